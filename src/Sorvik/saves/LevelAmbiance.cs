using Sorvik.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Saves;

/// <summary>One ambience clip of a level, as authored.</summary>
public sealed class AmbianceClip
{
    /// <summary>Name of the clip; null or empty entries are skipped.</summary>
    public string? clip { get; set; }

    /// <summary>Authored volume, 0 to 1; played at 70 % of it.</summary>
    public float volume { get; set; } = 1f;

    /// <summary>Logarithmic roll-off up to <see cref="maxLinearDistance"/>; otherwise plain (flat) ambience.</summary>
    public bool useLog { get; set; }

    /// <summary>Maximum hearing distance in metres when <see cref="useLog"/> is set.</summary>
    public float maxLinearDistance { get; set; } = 500f;
}

/// <summary>A started ambience sound and the playback generation it had when it was started.</summary>
/// <param name="sound">The world sound, or null when the sound system gave none.</param>
/// <param name="generation">The sound's playback generation at start; 0 when no sound was given.</param>
public readonly record struct AmbiancePlayback(WorldSound? sound, uint generation);

/// <summary>
/// A level's ambient sound: on its first frame it starts every authored clip, looping, on a world sound
/// attached to its object, and remembers each so the sound-area constraint can make them flat or positional.
/// </summary>
public sealed class LevelAmbiance : Component
{
    /// <summary>Share of the authored volume the clips are played at.</summary>
    public const float VolumeFactor = 0.7f;

    /// <summary>The authored clips, in order.</summary>
    public List<AmbianceClip> acv { get; } = new();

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
            float volume = entry.volume * VolumeFactor;
            var sound = entry.useLog
                ? Sound.PlayAmbianceLog(entry.clip, Transform, entry.maxLinearDistance, volume, true, true)
                : Sound.PlayAmbiance(entry.clip, Transform, volume, true, true);
            worldSounds.Add(new AmbiancePlayback(sound, sound is null ? 0u : sound.playbackGeneration));
        }
    }

    /// <summary>
    /// Sets the spatial blend of the level's ambience: 0 flat, 1 fully positional. Sounds that are gone,
    /// were recycled for something else, have stopped or have no source are left alone.
    /// </summary>
    public void Set3DMode(float amount)
    {
        for (int i = 0; i < worldSounds.Count; i++)
        {
            var record = worldSounds[i];
            var sound = record.sound;
            if (!sound || sound!.playbackGeneration != record.generation || !sound.playing)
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
