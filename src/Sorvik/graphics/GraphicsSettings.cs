using Sorvik.App;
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

    private static void ApplyStoredQuality(bool applyDeviceReconfiguration)
    {
        // TODO: select the quality level, apply the custom keys and the tier budgets, and with
        // applyDeviceReconfiguration the resolution and full-screen mode, once the renderer has quality levels.
    }

    private static void ResetState() => initialized = false;
}
