namespace Sorvik.Core;

/// <summary>The ammunition counter's size beside the crosshair, read from "ammo_number_scale" and made safe.</summary>
public static class AmmoCounterSettings
{
    /// <summary>The settings key.</summary>
    public const string SettingKey = "ammo_number_scale";

    /// <summary>Largest scale. 2.</summary>
    public const float MaxScale = 2f;

    /// <summary>
    /// The counter's scale: 1 while the store is not initialised, the key is missing or the stored value is
    /// not finite; 0 (no counter) for a negative value; else the value, at most 2.
    /// </summary>
    public static float Scale =>
        GameSettings.IsInitialized && GameSettings.TryGetValue(SettingKey, out float value) ? Normalize(value) : 1f;

    /// <summary>The rule of <see cref="Scale"/> for a value: not finite gives 1, negative 0, else at most 2.</summary>
    public static float Normalize(float value)
    {
        if (!float.IsFinite(value))
        {
            return 1f;
        }
        return value < 0f ? 0f : MathF.Min(value, MaxScale);
    }
}
