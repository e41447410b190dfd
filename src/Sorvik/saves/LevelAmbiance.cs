using Sorvik.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>A started ambience sound and the playback generation it had when it was started.</summary>
/// <param name="sound">The world sound, or null when the sound service gave none.</param>
/// <param name="generation">The sound's playback generation at start; 0 when no sound was given.</param>
public readonly record struct AmbiancePlayback(WorldSound? sound, uint generation);

/// <summary>
/// A level's ambient sound: when it starts it plays every authored clip, looping, at its own transform through the
/// sound pool, and keeps each handle so the sound-area constraint can make them flat or positional.
/// </summary>
public sealed class LevelAmbiance : Component
{
    /// <summary>Share of the authored volume the clips are played at.</summary>
    public const float VolumeFactor = 0.7f;

    /// <summary>The authored clips, in order.</summary>
    public List<AudioClip_Volume> acv { get; } = new();

    /// <summary>One record per clip that was started, in clip order.</summary>
    public List<AmbiancePlayback> worldSounds { get; } = new();

    protected override void Start()
    {
        for (int i = 0; i < acv.Count; i++)
        {
            var entry = acv[i];
            if (entry is null || string.IsNullOrEmpty(entry.clip))
            {
                continue;
            }
            var clip = SoundLibrary.GetClip(entry.clip);
            if (clip is null)
            {
                continue;
            }
            float volume = entry.volume * VolumeFactor;
            var sound = entry.useLog
                ? Sound.PlayAmbianceLog(clip, Transform, entry.maxLinearDistance, volume, true, true)
                : Sound.PlayAmbiance(clip, Transform, volume, true, true);
            worldSounds.Add(new AmbiancePlayback(sound, sound is null ? 0u : sound.playbackGeneration));
        }
    }

    /// <summary>
    /// Sets the spatial blend of the level's ambience: 0 flat, 1 fully positional. Sounds that are gone, were
    /// recycled for something else or have stopped are left alone.
    /// </summary>
    public void Set3DMode(float amount)
    {
        for (int i = 0; i < worldSounds.Count; i++)
        {
            var record = worldSounds[i];
            var sound = record.sound;
            if (!sound || !sound!.IsPlaybackActive(record.generation))
            {
                continue;
            }
            var source = sound.selfSource;
            if (source)
            {
                source!.SpatialBlend = amount;
            }
        }
    }
}
