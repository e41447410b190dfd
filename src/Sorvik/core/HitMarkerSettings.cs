using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

/// <summary>
/// When hit markers flash on the crosshair, kept in "hit_markers" (0 on, 1 only from the hip, 2 off). The crosshair
/// asks <see cref="ShouldShow"/> before it shows one; the component is the settings menu's cycling button label.
/// </summary>
public sealed class HitMarkerSettings : Component
{
    /// <summary>The settings key.</summary>
    public const string SettingKey = "hit_markers";

    /// <summary>The hit-marker modes, in stored order.</summary>
    public enum Mode
    {
        /// <summary>Always.</summary>
        On = 0,

        /// <summary>Only while not aiming down sights.</summary>
        Hipfire = 1,

        /// <summary>Never.</summary>
        Off = 2,
    }

    private static readonly string[] labels = { "$$hit_markers: $$on", "$$hit_markers: $$hipfire", "$$hit_markers: $$off" };

    /// <summary>The button's label.</summary>
    public Label? settingText;

    /// <summary>
    /// The stored mode: "hit_markers" rounded to the nearest whole number (halves to even) and clamped to
    /// On … Off; On while the store is not initialised or the key is missing (and for a value that is not a number).
    /// </summary>
    public static Mode CurrentMode
    {
        get
        {
            if (!GameSettings.IsInitialized || !GameSettings.TryGetValue(SettingKey, out float value) || float.IsNaN(value))
            {
                return Mode.On;
            }
            float whole = MathF.Round(value, MidpointRounding.ToEven);
            return whole <= 0f ? Mode.On : whole >= 2f ? Mode.Off : Mode.Hipfire;
        }
    }

    /// <summary>Whether a hit marker shows: always when On, only while not aiming when Hipfire, never when Off.</summary>
    public static bool ShouldShow(bool isAiming) => CurrentMode switch
    {
        Mode.On => true,
        Mode.Hipfire => !isAiming,
        _ => false,
    };

    /// <summary>The label of a mode.</summary>
    public static string LabelText(Mode mode) => labels[(int)mode];

    /// <summary>Steps the mode On, Hipfire, Off, On and refreshes; nothing while the store is not initialised.</summary>
    public void Cycle()
    {
        if (!GameSettings.IsInitialized || !GameSettings.TryGetValue(SettingKey, out _))
        {
            return;
        }
        GameSettings.SetValue(SettingKey, ((int)CurrentMode + 1) % 3);
        Refresh();
    }

    /// <summary>Shows the current mode on <see cref="settingText"/>.</summary>
    public void Refresh()
    {
        if (settingText != null)
        {
            settingText!.Text = LabelText(CurrentMode);
        }
    }

    /// <inheritdoc />
    protected override void Awake() => Refresh();

    /// <inheritdoc />
    protected override void OnEnable() => Refresh();
}
