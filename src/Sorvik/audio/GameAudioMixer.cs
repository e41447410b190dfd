using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// The game's mixer: effects, guns (near, middle and far bands, the far ones duller and quieter), weather and
/// ambience, and music under one master, with "SFXVolume", "GunVolume", "WeatherVolume" and "MusicVolume"
/// exposed in dB. One per runtime; made on first use.
/// </summary>
public static class GameAudioMixer
{
    private static Groups? current;

    static GameAudioMixer()
    {
        EngineRuntime.RegisterReset(static () => current = null);
    }

    /// <summary>The mixer and its groups.</summary>
    public sealed record Groups(AudioMixer Mixer, AudioMixerGroup Sfx, AudioMixerGroup Gun, AudioMixerGroup GunNear,
        AudioMixerGroup GunMiddle, AudioMixerGroup GunFar, AudioMixerGroup Weather, AudioMixerGroup Music);

    /// <summary>This runtime's mixer.</summary>
    public static Groups Current => current ??= Build();

    private static Groups Build()
    {
        var mixer = new AudioMixer("Sorvik Mixer");
        var sfx = mixer.AddGroup("SFX");
        var gun = mixer.AddGroup("Gun");
        var near = mixer.AddGroup("Gun Near", gun);
        var middle = mixer.AddGroup("Gun Middle", gun);
        middle.VolumeDb = -2f;
        middle.LowPassHz = 7000f;
        var far = mixer.AddGroup("Gun Far", gun);
        far.VolumeDb = -4f;
        far.LowPassHz = 2200f;
        var weather = mixer.AddGroup("Weather");
        var music = mixer.AddGroup("Music");
        mixer.Expose("SFXVolume", sfx);
        mixer.Expose("GunVolume", gun);
        mixer.Expose("WeatherVolume", weather);
        mixer.Expose("MusicVolume", music);
        return new Groups(mixer, sfx, gun, near, middle, far, weather, music);
    }
}
