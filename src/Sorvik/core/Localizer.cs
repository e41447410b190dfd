using System.Globalization;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

/// <summary>
/// The localisation service, a start-up singleton under the persistent root. Player-facing texts are written
/// with keys: a word that starts with "$$" is replaced by the current language's entry, and a key no table
/// holds shows its readable fallback ("$$mod_install_storage" reads "mod install storage"). Languages are the
/// built-in tables of <see cref="defaults"/> followed by every table in <see cref="language_location"/>; the
/// chosen one is the setting "localization" (an index into that list). Tracked labels are re-localised from
/// their keyed source text on every switch.
/// </summary>
/// <remarks>
/// Labels asked for before the localiser exists show their fallback at once and are localised on its first
/// frame step. Writes the localiser makes itself raise <see cref="IsApplyingLocalization"/>, so the label
/// companions ignore them. Main thread only.
/// </remarks>
public sealed partial class Localizer : Component
{
    /// <summary>Frames between prunes of destroyed labels.</summary>
    public const int ReferenceCleanupIntervalFrames = 300;

    /// <summary>The marker that starts a key.</summary>
    public const string KeyMarker = "$$";

    /// <summary>Settings key of the chosen language index.</summary>
    public const string LanguageSetting = "localization";

    /// <summary>Most substitution passes a label gets before it shows its fallback.</summary>
    public const int MaximumPasses = 100;

    private readonly List<Label> all_labels = new();
    private readonly Dictionary<Label, string> old_label_text = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Label, FontAsset?> original_fonts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, string> current_language_keys = new(StringComparer.Ordinal);
    private Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> keyLookup;
    private int nextReferenceCleanupFrame;

    static Localizer()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Creates a localiser with no languages; configure <see cref="defaults"/> before it starts.</summary>
    public Localizer()
    {
        keyLookup = current_language_keys.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>The live localiser, or null before it starts.</summary>
    public static Localizer? instance { get; private set; }

    /// <summary>The language buttons of the settings pages, refilled once the languages are loaded. Connected when the game assembly loads.</summary>
    public static ILanguageList LanguageList { get; set; } = null!;

    /// <summary>Raised after every language switch (the first one at start-up included).</summary>
    public static event Action? LanguageChanged;

    /// <summary>The built-in languages, in their configured order (they come first in the list).</summary>
    public List<Text_Font> defaults { get; } = new();

    /// <summary>The English table: the base every language falls back to for keys it lacks.</summary>
    public string english_text { get; set; } = "";

    /// <summary>Font for labels that had none of their own; null keeps the label's font.</summary>
    public FontAsset? english_font { get; set; }

    /// <summary>The current language list: built-in languages, then the folder's tables.</summary>
    public List<Text_Font> languages { get; } = new();

    /// <summary>Display names of <see cref="languages"/>, same order.</summary>
    public List<string> language_names { get; } = new();

    /// <summary>Font of the current language, or null (folder tables have none).</summary>
    public FontAsset? current_language_font { get; private set; }

    /// <summary>Index of the current language in <see cref="languages"/>.</summary>
    public int CurrentLanguageIndex { get; private set; }

    /// <summary>The key table of the current language (English entries under the language's own).</summary>
    public IReadOnlyDictionary<string, string> CurrentLanguageKeys => current_language_keys;

    /// <summary>Number of labels re-localised on every switch.</summary>
    public int TrackedLabelCount => all_labels.Count;

    /// <summary>Switches language when a localiser exists.</summary>
    public static void SwitchLanguageStatic(int index) => instance?.SwitchLanguage(index);

    /// <summary>Rebuilds the language list when a localiser exists (after a language table was installed).</summary>
    public static void LoadLanguagesStatic() => instance?.LoadLanguages();

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            // One localiser per process: the first one keeps the labels it tracks.
            Destroy(this);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    /// <inheritdoc />
    protected override void OnDisable() => SceneManager.SceneUnloaded -= OnSceneUnloaded;

    /// <inheritdoc />
    protected override void Start()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(this);
            return;
        }
        instance = this;
        LoadLanguages();
        int stored = StoredLanguageIndex();
        if (stored >= languages.Count && languages.Count > 0)
        {
            // The store only knows the index is a whole number; which languages exist is known here.
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Setting \"{LanguageSetting}\" is {stored}, but only {languages.Count} languages are installed; using language 0."));
        }
        SwitchLanguage(stored);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Time.FrameCount >= nextReferenceCleanupFrame)
        {
            nextReferenceCleanupFrame = Time.FrameCount + ReferenceCleanupIntervalFrames;
            PruneDestroyedTextReferences();
        }
        if (preInit_labels.Count > 0)
        {
            ReplayPendingLabels();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// Switches to language <paramref name="index"/> (an index outside the list selects 0), stores it as
    /// "localization", rebuilds the key table (English under the language's entries), re-localises every
    /// tracked label from its saved source and raises <see cref="LanguageChanged"/>.
    /// </summary>
    public void SwitchLanguage(int index)
    {
        PruneDestroyedTextReferences();
        if (index < 0 || index >= languages.Count)
        {
            index = 0;
        }
        CurrentLanguageIndex = index;
        if (GameSettings.TryGetValue(LanguageSetting, out _))
        {
            GameSettings.SetValue(LanguageSetting, index);
        }
        current_language_keys.Clear();
        MergeEntries(english_text, current_language_keys);
        if (index < languages.Count)
        {
            MergeEntries(languages[index].Language, current_language_keys);
            current_language_font = languages[index].text_font;
        }
        else
        {
            current_language_font = null;
        }
        for (int i = 0; i < all_labels.Count; i++)
        {
            var label = all_labels[i];
            if (!label)
            {
                ForgetLabel(label);
                all_labels.RemoveAt(i--);
                continue;
            }
            Localize(label, true);
        }
        RaiseLanguageChanged();
    }

    /// <summary>Switches to the stored language index + 1; past the last language this is language 0.</summary>
    public void CycleLanguage() => SwitchLanguage(StoredLanguageIndex() + 1);

    /// <summary>Drops destroyed labels from every table the localiser keeps.</summary>
    public void PruneDestroyedTextReferences()
    {
        runtimeLiteralTexts.RemoveWhere(static l => !l);
        foreach (var label in original_fonts.Keys)
        {
            if (!label)
            {
                original_fonts.Remove(label);
            }
        }
        for (int i = all_labels.Count - 1; i >= 0; i--)
        {
            var label = all_labels[i];
            if (!label)
            {
                ForgetLabel(label);
                all_labels.RemoveAt(i);
            }
        }
    }

    private void ForgetLabel(Label label)
    {
        old_label_text.Remove(label);
        original_fonts.Remove(label);
    }

    private void OnSceneUnloaded(Scene scene) => PruneDestroyedTextReferences();

    private static int StoredLanguageIndex() =>
        GameSettings.TryGetValue(LanguageSetting, out float stored) && float.IsFinite(stored) ? (int)stored : 0;

    private static void RaiseLanguageChanged()
    {
        var handlers = LanguageChanged;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                // One listener's fault must not keep the others on the old language.
                Log.Exception(e, "LanguageChanged listener");
            }
        }
    }

    private static void ResetState()
    {
        instance = null;
        LanguageChanged = null;
        localizationApplicationDepth = 0;
        runtimeLiteralTexts.Clear();
        preInit_labels.Clear();
        preInit_labelSource.Clear();
        _ll = "";
    }
}
