using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

// PENDING(psel): MobilePostProcessPressureMode and PostProcessSettings.SetMobileMemoryPressure / MobilePressureMode.
// The stand-in only stores the mode; the real one also refreshes every camera's effects.

public enum MobilePostProcessPressureMode
{
    Normal = 0,
    Reduced = 1,
    Disabled = 2,
}

public static class PostProcessSettings
{
    static PostProcessSettings()
    {
        EngineRuntime.RegisterReset(static () => MobilePressureMode = MobilePostProcessPressureMode.Normal);
    }

    public static MobilePostProcessPressureMode MobilePressureMode { get; private set; }

    public static void SetMobileMemoryPressure(MobilePostProcessPressureMode mode) => MobilePressureMode = mode;
}
