using Sorvik.Engine.UI;

namespace Sorvik.Core;

public sealed partial class Localizer
{
    private static readonly HashSet<Label> runtimeLiteralTexts = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Label, bool> preInit_labels = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Label, string> preInit_labelSource = new(ReferenceEqualityComparer.Instance);
    private static int localizationApplicationDepth;

    /// <summary>True while the localiser itself writes label texts; label companions ignore those changes.</summary>
    public static bool IsApplyingLocalization => localizationApplicationDepth > 0;

    /// <summary>
    /// Localises a label in place and tracks it, so every language switch localises it again. With
    /// <paramref name="useSaved"/> the label's saved keyed source is localised; without it its current text
    /// becomes the new source. Before a localiser exists the label shows its readable fallback and waits for
    /// the localiser's first frame. Runtime literals are left alone.
    /// </summary>
    public static void Localize(Label? label, bool useSaved)
    {
        if (!label || runtimeLiteralTexts.Contains(label!))
        {
            return;
        }
        var localizer = instance;
        if (localizer is null)
        {
            preInit_labels[label!] = useSaved;
            preInit_labelSource[label!] = label!.Text;
            SetTextWithoutDynamicTranslation(label, GetReadableFallback(label.Text));
            return;
        }
        localizationApplicationDepth++;
        try
        {
            localizer.LocalizeTracked(label!, useSaved);
        }
        finally
        {
            localizationApplicationDepth--;
        }
    }

    /// <summary>Marks a label as never localised (true) or localised again from its next text (false).</summary>
    public static void SetRuntimeLiteral(Label? label, bool literal)
    {
        if (label is null)
        {
            return;
        }
        if (!literal)
        {
            runtimeLiteralTexts.Remove(label);
            return;
        }
        runtimeLiteralTexts.Add(label);
        CancelPendingLocalization(label);
        var localizer = instance;
        if (localizer is null || !label)
        {
            return;
        }
        if (localizer.original_fonts.TryGetValue(label, out var font) && font is not null)
        {
            label.Font = font;
            label.GetComponent<SorvikTextOutlineStyle>()?.ApplyForFont(label, font);
        }
        localizer.all_labels.Remove(label);
        localizer.old_label_text.Remove(label);
    }

    /// <summary>Forgets a label that waits for the localiser to exist.</summary>
    public static void CancelPendingLocalization(Label? label)
    {
        if (label is null)
        {
            return;
        }
        preInit_labels.Remove(label);
        preInit_labelSource.Remove(label);
    }

    /// <summary>Sets a label's text without its companions translating the change.</summary>
    public static void SetTextWithoutDynamicTranslation(Label? label, string text)
    {
        if (!label)
        {
            return;
        }
        localizationApplicationDepth++;
        try
        {
            label!.Text = text;
        }
        finally
        {
            localizationApplicationDepth--;
        }
    }

    /// <summary>True when the label is re-localised on every switch.</summary>
    public bool IsTracked(Label label) => old_label_text.ContainsKey(label);

    private void LocalizeTracked(Label label, bool useSaved)
    {
        if (!old_label_text.ContainsKey(label))
        {
            all_labels.Add(label);
            old_label_text[label] = label.Text;
            original_fonts.TryAdd(label, label.Font);
        }
        ApplyFont(label);
        if (useSaved)
        {
            label.Text = old_label_text[label];
        }
        else
        {
            old_label_text[label] = label.Text;
        }
        for (int pass = 0; pass < MaximumPasses; pass++)
        {
            string before = label.Text;
            string after = LocalizeVariables(before);
            label.Text = after;
            if (!after.Contains(KeyMarker, StringComparison.Ordinal))
            {
                break;
            }
            if (after == before)
            {
                label.Text = GetReadableFallback(after);
                break;
            }
        }
        if (label.Text.Contains(KeyMarker, StringComparison.Ordinal))
        {
            label.Text = GetReadableFallback(label.Text);
        }
        label.Text = label.Text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    private void ApplyFont(Label label)
    {
        FontAsset? font = label.GetComponent<DynamicTranslation>() is not null && current_language_font is not null
            ? current_language_font
            : original_fonts.TryGetValue(label, out var own) && own is not null ? own : english_font;
        if (font is not null && !ReferenceEquals(font, label.Font))
        {
            label.Font = font;
        }
        label.GetComponent<SorvikTextOutlineStyle>()?.ApplyForFont(label, font);
    }

    private void ReplayPendingLabels()
    {
        // Copied first: localising may cancel or add pending entries.
        var pending = new KeyValuePair<Label, bool>[preInit_labels.Count];
        ((ICollection<KeyValuePair<Label, bool>>)preInit_labels).CopyTo(pending, 0);
        foreach (var (label, useSaved) in pending)
        {
            if (!label || !preInit_labelSource.TryGetValue(label, out var source))
            {
                continue;
            }
            SetTextWithoutDynamicTranslation(label, source);
            Localize(label, useSaved);
        }
        preInit_labels.Clear();
        preInit_labelSource.Clear();
    }
}
