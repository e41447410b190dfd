using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

/// <summary>
/// Per-font outline presets of a label: when the localiser (or another caller) gives the label a font, the
/// preset listed for that font becomes the label's outline. A font without a preset is reported once per
/// component until a preset is found again; the label then keeps its outline.
/// </summary>
public sealed class SorvikTextOutlineStyle : Component
{
    /// <summary>One font and the outline it is drawn with.</summary>
    public sealed class FontPreset
    {
        /// <summary>The font this preset applies to.</summary>
        public FontAsset? font { get; set; }

        /// <summary>The outline drawn with that font; a preset without one is skipped.</summary>
        public TextOutline? material { get; set; }
    }

    /// <summary>The presets, first match wins. Empty by default.</summary>
    public FontPreset[] m_Presets { get; set; } = Array.Empty<FontPreset>();

    /// <summary>True after a missing preset was reported and no preset has been found since.</summary>
    public bool reportedMissingPreset { get; private set; }

    /// <summary>Number of presets; 0 without a list.</summary>
    public int PresetCount => m_Presets?.Length ?? 0;

    /// <summary>The outline of the first preset for <paramref name="font"/> that has one.</summary>
    public bool TryGetPreset(FontAsset? font, out TextOutline? material)
    {
        material = null;
        if (font is null || m_Presets is null)
        {
            return false;
        }
        foreach (var preset in m_Presets)
        {
            if (preset is not null && ReferenceEquals(preset.font, font) && preset.material is not null)
            {
                material = preset.material;
                return true;
            }
        }
        return false;
    }

    /// <summary>Gives <paramref name="label"/> the outline of the preset for <paramref name="font"/>; nothing without either.</summary>
    public void ApplyForFont(Label? label, FontAsset? font)
    {
        if (!label || font is null)
        {
            return;
        }
        if (TryGetPreset(font, out var material))
        {
            reportedMissingPreset = false;
            if (!ReferenceEquals(label!.Outline, material))
            {
                label.Outline = material;
            }
            return;
        }
        if (!reportedMissingPreset)
        {
            Log.Error("No outline preset for font '" + font.Name + "' on '" + Name + "'");
            reportedMissingPreset = true;
        }
    }
}
