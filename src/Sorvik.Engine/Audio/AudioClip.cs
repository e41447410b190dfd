namespace Sorvik.Engine.Audio;

/// <summary>
/// Decoded sound data held in memory: interleaved samples in -1..1 at <see cref="Frequency"/> Hz. Clips are
/// decoded once (from WAV, <see cref="WavDecoder"/>) and shared by every source that plays them.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
        Length = Samples / (float)frequency;
    }

    /// <summary>The clip's name (the file name without extension for decoded clips).</summary>
    public string Name { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Interleaved samples, -1..1. Not to be written after the clip is made.</summary>
    internal float[] Data { get; }

    /// <summary>
    /// Makes a clip from interleaved samples (copied). Throws on a bad channel count (1 or 2), a frequency outside
    /// 1000..192000 Hz or a sample count that does not fill whole frames.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        }
        if (frequency is < 1000 or > 192000)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Clip frequency must be 1000..192000 Hz.");
        }
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException("The sample count does not fill whole frames.", nameof(interleaved));
        }
        return new AudioClip(name, interleaved.ToArray(), channels, frequency);
    }

    public override string ToString() => Name;
}
