using Sorvik.Core;

namespace Sorvik.Audio;

/// <summary>Passes audio output resets on to <see cref="AudioController"/>.</summary>
internal sealed class AudioOutputListener : IAudioOutputListener
{
    public void PrepareForAudioConfigurationReset() => AudioController.PrepareForAudioConfigurationReset();

    public void AudioConfigurationResetCompleted() => AudioController.AudioConfigurationResetCompleted();
}
