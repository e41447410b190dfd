namespace Sorvik.Engine.Audio;

/// <summary>
/// Where the mix goes. The engine calls <see cref="Update"/> once a frame; a device that outputs sound pulls
/// the mix with <see cref="AudioEngine.Mix"/>, one that does not advances the voices with
/// <see cref="AudioEngine.Advance"/>. Main thread only.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for the log ("null", "raylib stream").</summary>
    string Name { get; }

    /// <summary>True when the device makes sound.</summary>
    bool HasOutput { get; }

    /// <summary>Opens the device for the configuration; false with a reason when it cannot.</summary>
    bool Open(Core.AudioConfiguration configuration, out string? error);

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds; false when the device failed and must be replaced.</summary>
    bool Update(float realDelta);

    /// <summary>Releases the device.</summary>
    void Close();
}

/// <summary>No output: keeps every voice's time and state as if it were heard.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "null";

    public bool HasOutput => false;

    public bool Open(Core.AudioConfiguration configuration, out string? error)
    {
        error = null;
        return true;
    }

    public bool Update(float realDelta)
    {
        AudioEngine.Advance(realDelta);
        return true;
    }

    public void Close()
    {
    }
}

/// <summary>
/// Mixes each frame's share of output into a scratch buffer and drops it: the full mixing cost without a sound
/// card (benchmarks and tests that look at the mix).
/// </summary>
public sealed class OfflineAudioDevice(int sampleRate = 44100) : IAudioDevice
{
    private float[] buffer = new float[2 * 4096];
    private double owed;

    public string Name => "offline";

    public bool HasOutput => false;

    /// <summary>Output rate in Hz.</summary>
    public int SampleRate { get; } = sampleRate;

    /// <summary>Frames mixed so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Largest absolute sample of everything mixed so far.</summary>
    public float Peak { get; private set; }

    /// <summary>Sum of squared samples mixed so far (both channels).</summary>
    public double Energy { get; private set; }

    public bool Open(Core.AudioConfiguration configuration, out string? error)
    {
        error = null;
        return true;
    }

    public bool Update(float realDelta)
    {
        owed += realDelta * (double)SampleRate;
        int frames = (int)owed;
        owed -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, buffer.Length / 2);
            var span = buffer.AsSpan(0, n * 2);
            AudioEngine.Mix(span, n, SampleRate);
            for (int i = 0; i < span.Length; i++)
            {
                float a = MathF.Abs(span[i]);
                Peak = MathF.Max(Peak, a);
                Energy += span[i] * (double)span[i];
            }
            FramesMixed += n;
            frames -= n;
        }
        return true;
    }

    public void Close()
    {
    }
}
