using Sorvik.Engine.Core;

namespace Sorvik.Engine.Audio;

/// <summary>
/// A positional voice: a clip played at a volume, pitch and priority, placed in the world (spatial blend 1) or
/// flat (0), fading with distance by its roll-off, and routed to a mixer group. The audio engine mixes the most
/// important playing sources as real voices and keeps the rest virtual (playing and advancing, but silent).
/// Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioSource() => AudioEngine.SourcesMade++;

    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private int priority = 128;
    private AudioClip? clip;

    // Playback state, read and written by the engine's mixer.
    internal double Position;        // in clip frames
    internal bool Playing;           // started and not stopped (also while paused)
    internal bool Paused;
    internal bool Virtual;
    internal int ActiveIndex = -1;   // position in the engine's voice list
    internal float LastLeft = -1f;   // gains of the last mixed block, -1 before the first
    internal float LastRight;

    /// <summary>The clip played. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (!ReferenceEquals(clip, value))
            {
                Stop();
                clip = value;
                Position = 0;
            }
        }
    }

    /// <summary>Volume, 0 to 1. Default 1. Clamped; non-finite values are ignored.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            if (float.IsFinite(value))
            {
                volume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Playback rate factor, 0 to 3 (0 holds the voice still). Default 1. Non-finite values are ignored.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            if (float.IsFinite(value))
            {
                pitch = Math.Clamp(value, 0f, 3f);
            }
        }
    }

    /// <summary>0 plays flat, 1 fully positional. Default 0. Clamped; non-finite values are ignored.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set
        {
            if (float.IsFinite(value))
            {
                spatialBlend = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Start again at the end. Default false.</summary>
    public bool Loop { get; set; }

    /// <summary>Start when the source is enabled. Default false.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>How the volume falls with distance. Default logarithmic.</summary>
    public AudioRolloffMode RolloffMode { get; set; }

    /// <summary>Volume factor over distance in metres for <see cref="AudioRolloffMode.Custom"/>; null counts as no fade.</summary>
    public AudioCurve? CustomRolloffCurve { get; set; }

    /// <summary>Distance in metres within which the source is at full volume. Default 1; at least 0.</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            if (float.IsFinite(value))
            {
                minDistance = MathF.Max(0f, value);
            }
        }
    }

    /// <summary>Distance in metres where the fade ends. Default 500; at least 0.001.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            if (float.IsFinite(value))
            {
                maxDistance = MathF.Max(0.001f, value);
            }
        }
    }

    /// <summary>Doppler strength (kept for callers; this mixer applies no doppler shift). Default 1.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Voice priority, 0 (most important) to 256 (least). Default 128. Clamped.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>The mixer group the voice feeds; null goes straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True while the source plays (audible or virtual) and is not paused.</summary>
    public bool IsPlaying => Playing && !Paused;

    /// <summary>True while the source plays but is not mixed, because more important voices take every real voice.</summary>
    public bool IsVirtual => Playing && Virtual;

    /// <summary>True while paused by <see cref="Pause"/>.</summary>
    public bool IsPaused => Playing && Paused;

    /// <summary>Playback position in seconds (0 without a clip). Setting it clamps into the clip.</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(Position / clip.Frequency);
        set
        {
            if (clip is not null && float.IsFinite(value))
            {
                Position = Math.Clamp(value * (double)clip.Frequency, 0, Math.Max(0, clip.Samples - 1));
            }
        }
    }

    /// <summary>Playback position in sample frames (0 without a clip). Setting it clamps into the clip.</summary>
    public int TimeSamples
    {
        get => clip is null ? 0 : (int)Position;
        set
        {
            if (clip is not null)
            {
                Position = Math.Clamp(value, 0, Math.Max(0, clip.Samples - 1));
            }
        }
    }

    /// <summary>Starts the clip from its beginning (again when it was playing). Nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }
        Position = 0;
        Paused = false;
        Playing = true;
        LastLeft = -1f;
        AudioEngine.AddVoice(this);
    }

    /// <summary>Stops playback; the position goes back to the start.</summary>
    public void Stop()
    {
        Playing = false;
        Paused = false;
        Virtual = false;
        Position = 0;
        AudioEngine.RemoveVoice(this);
    }

    /// <summary>Holds a playing source where it is.</summary>
    public void Pause()
    {
        if (Playing)
        {
            Paused = true;
        }
    }

    /// <summary>Continues a paused source.</summary>
    public void UnPause() => Paused = false;

    protected override void OnEnable()
    {
        if (PlayOnAwake && clip is not null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => AudioEngine.RemoveVoice(this);

    /// <summary>Called by the mixer when a one-shot reached its end.</summary>
    internal void Finish()
    {
        Playing = false;
        Paused = false;
        Virtual = false;
        Position = 0;
    }
}
