using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;

namespace Sorvik.App;

/// <summary>
/// The post-processing look and quality buttons of the graphics page. "postProcessEffect" is 0 for none or the
/// look's number; "postProcessQuality" is 0 to 3, or 4 for off. Every change is stored and applied to the cameras.
/// </summary>
public sealed class EffectButton : Component
{
    private const int QualityOff = 4;

    /// <summary>The quality button, interactable only while a look is chosen.</summary>
    public Button? qualityButton;

    /// <summary>The quality's label.</summary>
    public Label? qualityText;

    /// <summary>The look's label.</summary>
    public Label? effectText;

    /// <summary>The chosen look: 0 none, 1 to N the catalogue's looks.</summary>
    public int effect;

    /// <summary>The chosen quality, 0 to 3, 4 off.</summary>
    public int quality = QualityOff;

    /// <summary>The last press changed the look rather than the quality.</summary>
    public bool cycleEffect = true;

    /// <summary>The look the next change picks, or -1 to step to the next one.</summary>
    public int desired_effect = -1;

    /// <summary>Steps to the next look (after the last, none), stores and refreshes.</summary>
    public void CycleEffect()
    {
        cycleEffect = true;
        ChangeEffect();
    }

    /// <summary>Picks look <paramref name="i"/> (none when past the catalogue), stores and refreshes.</summary>
    public void SetEffect(int i)
    {
        cycleEffect = true;
        desired_effect = i;
        ChangeEffect();
    }

    /// <summary>Steps the quality down (3, 2, 1, 0, off, 3 ...), stores and refreshes.</summary>
    public void CycleQuality()
    {
        cycleEffect = false;
        StepQuality();
        Refresh();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        effect = SettingsButtonValues.ReadWhole("postProcessEffect");
        quality = SettingsButtonValues.ReadWhole("postProcessQuality");
        Refresh();
    }

    private void ChangeEffect()
    {
        int previous = effect;
        int next = desired_effect >= 0 ? desired_effect : effect + 1;
        desired_effect = -1;
        if (next > PostProcessSettings.length() || next < 0)
        {
            next = 0;
        }
        effect = next;
        SettingsButtonValues.Store("postProcessEffect", effect);
        // Turning a look on from none (or from quality off) starts at the best quality.
        if (previous == 0 || quality == QualityOff)
        {
            quality = QualityOff;
            StepQuality();
        }
        Refresh();
    }

    private void StepQuality()
    {
        quality--;
        if (quality < 0)
        {
            quality = QualityOff;
        }
        SettingsButtonValues.Store("postProcessQuality", quality);
    }

    private void Refresh()
    {
        bool on = effect != 0;
        if (effectText != null)
        {
            effectText!.Text = on ? "$$effect: " + PostProcessSettings.GetEffectName() : "$$effect: $$none";
        }
        if (qualityText != null)
        {
            qualityText!.Text = on ? "$$quality: " + PostProcessSettings.GetQualityName() : "$$quality: $$off";
        }
        if (qualityButton != null)
        {
            qualityButton!.Interactable = on;
        }
        PostProcessSettings.UpdateVisuals();
    }
}
