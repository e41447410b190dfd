using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// One positional voice: which clip it plays, how loud, whether it loops and how much of it is placed in
/// the world. It keeps its state as data; the mixer that makes it audible arrives with the audio device.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float spatialBlend;

    /// <summary>Name of the clip played; null plays nothing.</summary>
    public string? clip { get; set; }

    /// <summary>Volume, 0 to 1. Default 1. Values outside are clamped; non-finite values are ignored.</summary>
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

    /// <summary>0 plays the sound flat, 1 fully positional. Default 0. Clamped to 0..1; non-finite values are ignored.</summary>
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

    /// <summary>True for logarithmic roll-off with distance, false for linear. Default false.</summary>
    public bool LogarithmicRolloff { get; set; }

    /// <summary>Distance in metres beyond which the sound is no longer heard. Default 500.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> (a clip is needed).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Starts the clip from its beginning; nothing without a clip.</summary>
    public void Play() => IsPlaying = !string.IsNullOrEmpty(clip);

    /// <summary>Stops playback.</summary>
    public void Stop() => IsPlaying = false;

    protected override void OnDisable() => IsPlaying = false;
}
