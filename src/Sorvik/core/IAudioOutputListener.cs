namespace Sorvik.Core;

/// <summary>
/// Told around a reset of the audio output with new voice counts (<see cref="RuntimePerformanceProfile.ApplyAudioVoiceBudget"/>):
/// the audio controller records its playing loops before and recovers them after a reset that succeeded.
/// </summary>
public interface IAudioOutputListener
{
    /// <summary>The audio output is about to be reset.</summary>
    void PrepareForAudioConfigurationReset();

    /// <summary>The reset succeeded.</summary>
    void AudioConfigurationResetCompleted();
}
