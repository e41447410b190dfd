using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Graphics;

/// <summary>
/// Turns the stored graphics settings into engine state. For now it runs the start-up crash-safety check:
/// a quality raise that was not confirmed by drawn frames before the application died is taken back one step.
/// </summary>
public class GraphicsSettings : Component
{
    // The safety check runs once per process, on the first settings initialisation.
    private static bool initialized;

    static GraphicsSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Applies the stored graphics settings; with <paramref name="applyDeviceReconfiguration"/> also the
    /// resolution and full-screen mode. On the first call in a process, a set "graphics_safety" flag lowers
    /// "quality" by one (not below 0) and clears the flag.
    /// </summary>
    public static void Initialize(bool applyDeviceReconfiguration)
    {
        if (!initialized)
        {
            initialized = true;
            if (GameSettings.GetValue("graphics_safety") > 0.1f)
            {
                GameSettings.SetValue("quality", MathF.Max(0f, GameSettings.GetValue("quality") - 1f));
                GameSettings.SetValue("graphics_safety", 0f);
            }
        }
        ApplyStoredQuality(applyDeviceReconfiguration);
    }

    /// <summary>
    /// The quality level applied for the moment without being stored, 0 to 6; −1 when the stored quality is in
    /// force. Set while a level switch shows its transition, ended by <see cref="RestoreQuality"/>.
    /// </summary>
    public static int temporaryQualityLevel { get; private set; } = -1;

    /// <summary>Applies quality level <paramref name="level"/> (clamped to 0 .. 6) for the moment, without storing it.</summary>
    public static void UpdateQualityTemporary(int level)
    {
        temporaryQualityLevel = Math.Clamp(level, 0, 6);
        // TODO: select the engine quality level and refresh the quality-dependent services once quality levels exist.
    }

    /// <summary>Re-applies the stored quality settings, ending a temporary quality level.</summary>
    public static void RestoreQuality()
    {
        temporaryQualityLevel = -1;
        ApplyStoredQuality(true);
    }

    private static void ApplyStoredQuality(bool applyDeviceReconfiguration)
    {
        // TODO: select the quality level, apply the custom keys and the tier budgets, and with
        // applyDeviceReconfiguration the resolution and full-screen mode, once the renderer has quality levels.
    }

    private static void ResetState()
    {
        initialized = false;
        temporaryQualityLevel = -1;
    }
}
