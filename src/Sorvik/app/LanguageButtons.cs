using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;
using UINavigation = Sorvik.Engine.UI.Navigation;

namespace Sorvik.App;

/// <summary>
/// The language list of the settings page: one button per language of the localiser, 75 units apart below
/// an inactive template button, each in its language's font. The buttons are linked for keyboard and
/// controller navigation: up and down along the list (the page's top-most and bottom-most defaults at the
/// ends) and left to <see cref="languageSideButton"/>.
/// </summary>
public sealed class LanguageButtons : Component
{
    /// <summary>Vertical distance between buttons, canvas units.</summary>
    public const float ButtonSpacing = 75f;

    /// <summary>Height the list area adds to the buttons, canvas units.</summary>
    public const float ListPadding = 30f;

    static LanguageButtons()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>The language list in use, found (also when inactive) the first time the languages load.</summary>
    public static LanguageButtons? instance { get; private set; }

    /// <summary>The scrolled area that holds the buttons; its height follows the number of languages.</summary>
    public UIRect? content { get; set; }

    /// <summary>The inactive button every language button copies.</summary>
    public LanguageButton? templateButton { get; set; }

    /// <summary>The buttons made by the last rebuild, in language order.</summary>
    public List<LanguageButton> created_buttons { get; } = new();

    /// <summary>The control left of the list; the buttons lead to it and it leads to the first button.</summary>
    public Selectable? languageSideButton { get; set; }

    /// <summary>The page's top-most default control: above the first button, and it leads down to it.</summary>
    public Selectable? defaultTopMost { get; set; }

    /// <summary>The page's bottom-most default control: below the last button, and it leads up to it.</summary>
    public Selectable? defaultBottomMost { get; set; }

    /// <summary>Rebuilds the language list's buttons when there is one (found on first use, inactive too).</summary>
    public static void ReloadButtonsStatic(Localizer localizer)
    {
        if (instance == null)
        {
            instance = FindList();
        }
        instance?.ReloadButtons(localizer);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // A list made after the languages loaded (a settings page opened later) fills itself.
        var localizer = Localizer.instance;
        if (instance == null)
        {
            instance = this;
        }
        if (localizer != null && ReferenceEquals(instance, this))
        {
            ReloadButtons(localizer);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Destroys the buttons of the last rebuild and makes one per language of <paramref name="localizer"/>.</summary>
    public void ReloadButtons(Localizer localizer)
    {
        ArgumentNullException.ThrowIfNull(localizer);
        foreach (var old in created_buttons)
        {
            if (old != null)
            {
                DestroyImmediate(old.SceneObject);
            }
        }
        created_buttons.Clear();
        var template = templateButton;
        if (template == null || template.Transform.Parent is null)
        {
            return;
        }
        var templateRect = template.rt ?? template.GetComponent<UIRect>();
        var start = templateRect?.AnchoredPosition ?? Vector2.Zero;
        for (int k = 0; k < localizer.languages.Count; k++)
        {
            var button = template.CloneUnder(template.Transform.Parent);
            button.SceneObject.Name = "Language " + k;
            if (button.rt != null)
            {
                button.rt.AnchoredPosition = start - new Vector2(0f, ButtonSpacing * k);
            }
            button.language_id = k;
            if (button.t != null)
            {
                var font = localizer.languages[k].text_font;
                if (font is not null)
                {
                    button.t.Font = font;
                }
                button.t.Text = k < localizer.language_names.Count ? localizer.language_names[k] : "";
            }
            button.SceneObject.SetActive(true);
            created_buttons.Add(button);
        }
        LinkNavigation();
        if (content != null)
        {
            content.SetSizeWithCurrentAnchors(1, created_buttons.Count * ButtonSpacing + ListPadding);
        }
    }

    private void LinkNavigation()
    {
        int count = created_buttons.Count;
        for (int k = 0; k < count; k++)
        {
            var button = created_buttons[k].Button;
            if (button == null)
            {
                continue;
            }
            var up = k == 0 ? defaultTopMost : created_buttons[k - 1].Button;
            var down = k == count - 1 ? defaultBottomMost : created_buttons[k + 1].Button;
            button.Navigation = UINavigation.Explicit(up, down, languageSideButton, null);
        }
        if (count == 0)
        {
            return;
        }
        var first = created_buttons[0].Button;
        var last = created_buttons[count - 1].Button;
        // Controls with automatic navigation find the buttons by position; explicit ones are told.
        if (defaultTopMost != null && defaultTopMost.Navigation.Mode == NavigationMode.Explicit)
        {
            defaultTopMost.Navigation = defaultTopMost.Navigation with { SelectOnDown = first };
        }
        if (defaultBottomMost != null && defaultBottomMost.Navigation.Mode == NavigationMode.Explicit)
        {
            defaultBottomMost.Navigation = defaultBottomMost.Navigation with { SelectOnUp = last };
        }
        if (languageSideButton != null && languageSideButton.Navigation.Mode == NavigationMode.Explicit)
        {
            languageSideButton.Navigation = languageSideButton.Navigation with { SelectOnRight = first };
        }
        for (int k = 0; k < count; k++)
        {
            ControllerUINav.LinkGenerated(created_buttons[k].Button);
        }
        ControllerUINav.LinkGenerated(defaultTopMost);
        ControllerUINav.LinkGenerated(defaultBottomMost);
        ControllerUINav.LinkGenerated(languageSideButton);
    }

    private static LanguageButtons? FindList()
    {
        var roots = new List<SceneObject>();
        for (int i = 0; i < SceneManager.LoadedSceneCount; i++)
        {
            SceneManager.GetSceneAt(i).GetRootObjects(roots);
        }
        SceneManager.PersistentScene.GetRootObjects(roots);
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<LanguageButtons>(includeInactive: true);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
