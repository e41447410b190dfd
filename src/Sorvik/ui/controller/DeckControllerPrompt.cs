using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

/// <summary>
/// One on-screen controller prompt: a button glyph with a localised label, optionally a radial ring that fills
/// while the button is held and a group whose alpha lifts the prompt while its button is held. It changes its
/// object, sprite and label only when they differ, so showing it every frame costs nothing.
/// </summary>
public sealed class DeckControllerPrompt : Component
{
    /// <summary>The image showing the button's glyph.</summary>
    public Image? glyph;

    /// <summary>The label (a localisation key is set and localised).</summary>
    public Label? label;

    /// <summary>Optional radial fill shown during a hold.</summary>
    public Image? holdProgress;

    /// <summary>Optional group whose alpha emphasises the prompt.</summary>
    public CanvasGroup? presentation;

    /// <summary>Alpha of <see cref="presentation"/> while not emphasised. Default 0.72.</summary>
    public float idleAlpha = 0.72f;

    /// <summary>Alpha of <see cref="presentation"/> while emphasised. Default 1.</summary>
    public float activeAlpha = 1f;

    /// <summary>The last label text set, for change detection.</summary>
    public string? labelSource;

    /// <summary>
    /// Shows or hides the prompt (switching its object only when the state differs); when visible, shows
    /// <paramref name="control"/> as the glyph and <paramref name="description"/> as the localised label, each
    /// only when it changed.
    /// </summary>
    public void Show(Sprite? control, string? description, bool visible)
    {
        var owner = SceneObject;
        if (owner.ActiveSelf != visible)
        {
            owner.SetActive(visible);
        }
        if (!visible)
        {
            return;
        }
        if (glyph && !ReferenceEquals(glyph!.Sprite, control))
        {
            glyph.Sprite = control;
        }
        if (!string.Equals(description, labelSource, StringComparison.Ordinal))
        {
            labelSource = description;
            if (label)
            {
                label!.Text = description ?? "";
                Localizer.Localize(label, false);
            }
        }
    }

    /// <summary>Sets the presentation group's alpha to <see cref="activeAlpha"/> or <see cref="idleAlpha"/>.</summary>
    public void Emphasize(bool active)
    {
        if (presentation)
        {
            presentation!.Alpha = active ? activeAlpha : idleAlpha;
        }
    }

    /// <summary>
    /// With a hold ring: shows it filled to <paramref name="progress"/> (0 to 1) or hides it, and the prompt is
    /// emphasised exactly while it shows. Without a ring nothing changes.
    /// </summary>
    public void ShowHold(float progress, bool visible)
    {
        if (!holdProgress)
        {
            return;
        }
        var ring = holdProgress!.SceneObject;
        if (ring.ActiveSelf != visible)
        {
            ring.SetActive(visible);
        }
        if (visible)
        {
            holdProgress.FillAmount = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 0f;
        }
        Emphasize(visible);
    }
}
