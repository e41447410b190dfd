using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// Plays one table sound as an impact where its object is switched on (so a pooled effect plays it again each
/// time it is reused); the sound stays there.
/// </summary>
public sealed class OnAwakeSoundPlay : Component
{
    /// <summary>The sound identifier.</summary>
    public string? AudioName { get; set; }

    protected override void OnEnable()
    {
        var handle = Sound.PlayImpactSound(AudioName, Transform.Position, 1f);
        Sound.ApplyToyAiPitch(handle, Transform);
    }
}

/// <summary>Plays one of several table sounds, chosen at random, as an impact where its object starts.</summary>
public sealed class OnAwakeSoundPlayRandom : Component
{
    /// <summary>The identifiers to choose from; with none nothing plays.</summary>
    public string[]? AudioNames { get; set; }

    protected override void Start()
    {
        var names = AudioNames;
        if (names is null || names.Length == 0)
        {
            return;
        }
        var pick = names[Math.Min((int)(Sound.CosmeticValue() * names.Length), names.Length - 1)];
        var handle = Sound.PlayImpactSound(pick, Transform.Position, 1f);
        Sound.ApplyToyAiPitch(handle, Transform);
    }
}

/// <summary>A clip with its own group, distance and volume that follows its object, may loop and may stop with it.</summary>
public sealed class OneOffSoundEffect : Component
{
    public AudioMixerGroup? AUDIO_GROUP { get; set; }
    public AudioClip? clip { get; set; }
    public bool is2D { get; set; }
    public float max_distance { get; set; } = 50f;
    public float volume { get; set; } = 1f;
    public bool isLooping { get; set; }

    /// <summary>Play when the object starts. Default on.</summary>
    public bool playOnEnable { get; set; } = true;

    /// <summary>End the sound when the object is disabled.</summary>
    public bool disableOnDisable { get; set; }

    /// <summary>The playing handle, or null.</summary>
    public WorldSound? wS { get; private set; }

    /// <summary>The handle's generation when it was started; 0 when none.</summary>
    public uint worldSoundGeneration { get; private set; }

    protected override void Start()
    {
        if (!playOnEnable)
        {
            return;
        }
        wS = Sound.PlaySoundCUSTOM(clip, AUDIO_GROUP, Transform, is2D, max_distance, volume, isLooping, autoPlay: true);
        worldSoundGeneration = wS is null ? 0u : wS.playbackGeneration;
    }

    protected override void OnDisable()
    {
        if (!disableOnDisable)
        {
            return;
        }
        var handle = wS;
        if (handle && handle!.playbackGeneration == worldSoundGeneration)
        {
            if (handle.selfSource)
            {
                handle.selfSource!.Loop = false;
            }
            handle.ForceEnd(worldSoundGeneration);
        }
        wS = null;
        worldSoundGeneration = 0;
    }
}

/// <summary>A marker for authored scenes; no fields and no behaviour.</summary>
public sealed class GameVolume : Component
{
}
