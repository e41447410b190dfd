using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// The world sound service. For now it keeps the playback speed that world sounds follow; playing sounds
/// read it once sound sources exist. Main thread only.
/// </summary>
public static partial class Sound
{
    static Sound()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Playback speed (pitch multiplier) of world sounds, taken from the time scale. Default 1; 0 while paused.</summary>
    public static float Speed { get; private set; } = 1f;

    /// <summary>
    /// Sets the playback speed (pitch) of every active world sound from the time scale. Negative or non-finite
    /// values count as 0. No result.
    /// </summary>
    public static void SetSpeed(float scale)
    {
        // TODO: apply to the pitch of every active world sound once sound sources exist.
        Speed = float.IsFinite(scale) && scale > 0f ? scale : 0f;
    }

    private static void ResetState() => Speed = 1f;
}
