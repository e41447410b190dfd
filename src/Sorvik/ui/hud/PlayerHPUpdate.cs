using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// The controlled soldier's health display: a slider with the fraction of the starting health and the text
/// "HP: " with the whole hit points (1 while any health is left). Under invincibility a soldier at 0 gets its
/// starting health back; otherwise an empty health forces the death. The text changes only when the number does.
/// </summary>
public sealed class PlayerHPUpdate : Component
{
    /// <summary>Prefix of the text.</summary>
    public const string TextPrefix = "HP: ";

    /// <summary>The text showing the hit points.</summary>
    public Label? hpText;

    /// <summary>The slider showing the fraction.</summary>
    public Slider? hpSlider;

    /// <summary>The controlled soldier's health.</summary>
    public Component? phealth;

    /// <summary>The controlled soldier's death handler.</summary>
    public Component? pds;

    /// <summary>The number shown; the smallest int before anything was shown.</summary>
    public int displayedHealth = int.MinValue;

    /// <summary>The fraction shown; not a number before anything was shown.</summary>
    public float displayedHealth01 = float.NaN;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Brings the display up to date with the health, restores an invincible soldier and forces an empty one's death.</summary>
    public void Refresh()
    {
        var health = phealth;
        if (health == null)
        {
            return;
        }
        var world = ControllerUiServices.World;
        bool invincible = world.CheatSettingsIsInvincible(health);
        if (invincible && world.HealthHealth(health) <= 0f)
        {
            float starting = world.HealthStartingHealth(health);
            world.HealthSetHealth(health, starting > 1f ? starting : 1f);
        }
        float fraction = world.HealthHealth01(health);
        if (float.IsNaN(displayedHealth01) || !ApproximatelyEqual(fraction, displayedHealth01))
        {
            if (hpSlider != null)
            {
                hpSlider!.Value = fraction;
            }
            displayedHealth01 = fraction;
        }
        float hp = world.HealthHealth(health);
        int shown = ShownNumber(hp, fraction);
        if (shown != displayedHealth)
        {
            displayedHealth = shown;
            if (hpText != null)
            {
                hpText!.Text = TextPrefix + shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        if (!invincible && (fraction <= 0f || world.HealthIsDead(health)))
        {
            world.PlayerDeathScriptForceDieOn(pds);
        }
    }

    /// <summary>The whole hit points, but 1 while any health is left.</summary>
    public static int ShownNumber(float health, float fraction)
    {
        int n = (int)health;
        return n < 1 && fraction > 0f ? 1 : n;
    }

    /// <summary>Equal within 1e-6 of the larger magnitude, or 8 × the smallest positive float.</summary>
    public static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
