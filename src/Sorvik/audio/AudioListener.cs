using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// The listener every world sound is heard through. For now it keeps the listener's master volume, which the
/// level switch mutes while the old scene is torn down; the mixer applies it once sound output exists.
/// Main thread only.
/// </summary>
public static class AudioListener
{
    private static float listenerVolume = 1f;

    static AudioListener()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Master volume of everything heard, 0 (silent) to 1. Default 1; values that are not finite count as 0.</summary>
    public static float volume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    private static void ResetState() => listenerVolume = 1f;
}
