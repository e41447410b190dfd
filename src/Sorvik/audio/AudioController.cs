using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// The start-up audio singleton: applies the player's volume settings to the mixer and brings looping audio
/// back after anything that may have silenced it. For now it only records the requests the settings store and
/// the performance profile make; the mixer and loop recovery read them once they exist.
/// </summary>
public class AudioController : Component
{
    static AudioController()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True when the mixer volumes are to be re-read from the settings on the next frame.</summary>
    public static bool RefreshRequested { get; private set; }

    /// <summary>True after a successful audio device reset until the loop recovery runs.</summary>
    public static bool RecoveryPending { get; private set; }

    /// <summary>Number of device-reset preparations since start-up or the last runtime reset.</summary>
    internal static int ConfigurationResetsPrepared { get; private set; }

    /// <summary>Marks the mixer volumes ("sfx", "sfx_sfx", "sfx_gun", "sfx_weather", "sfx_music") to be re-read next frame.</summary>
    public static void RequestRefresh() => RefreshRequested = true;

    /// <summary>Withdraws a refresh asked for earlier (a level switch mutes the listener and must not be undone by it).</summary>
    public static void WithdrawRefresh() => RefreshRequested = false;

    /// <summary>Called before the audio device is reopened with new voice counts.</summary>
    public static void PrepareForAudioConfigurationReset()
    {
        // TODO: record the playing loops so they can resume once sound sources exist.
        ConfigurationResetsPrepared++;
    }

    /// <summary>Called when the audio device was reopened successfully: arms the recovery of loops and music.</summary>
    public static void AudioConfigurationResetCompleted() => RecoveryPending = true;

    private static void ResetState()
    {
        RefreshRequested = false;
        RecoveryPending = false;
        ConfigurationResetsPrepared = 0;
    }
}
