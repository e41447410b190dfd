namespace Sorvik.Engine.Audio;

/// <summary>
/// One bus of an <see cref="AudioMixer"/>: the sources routed to it are summed, filtered by its optional low-pass,
/// scaled by its volume and passed on to its parent. Main thread only.
/// </summary>
public sealed class AudioMixerGroup
{
    private float volumeDb;
    private float lowPassHz;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        Index = index;
    }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The group's name (its path segment, for example "Gun Far").</summary>
    public string Name { get; }

    /// <summary>The group this one feeds; null for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Position in the mixer's group list; parents come before their children.</summary>
    internal int Index { get; }

    /// <summary>Volume in dB, -80 (silent) to +20. Default 0. Non-finite values are ignored.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set
        {
            if (float.IsFinite(value))
            {
                volumeDb = Math.Clamp(value, -80f, 20f);
            }
        }
    }

    /// <summary>Cut-off of a one-pole low-pass in Hz; 0 (default) for none.</summary>
    public float LowPassHz
    {
        get => lowPassHz;
        set => lowPassHz = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Linear gain of this group alone (-80 dB counts as silence).</summary>
    internal float LinearGain => volumeDb <= -80f ? 0f : MathF.Pow(10f, volumeDb / 20f);

    // Mixing state (the mixer owns the buffers).
    internal float[] Bus = Array.Empty<float>();
    internal bool BusUsed;
    internal int BusDirty;           // floats of Bus written since it was last cleared
    internal float FilterLeft;
    internal float FilterRight;
    internal float AppliedGain = -1f;

    public override string ToString() => Name;
}
