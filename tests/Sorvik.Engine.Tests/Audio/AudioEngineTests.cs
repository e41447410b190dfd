/*
 * Checks the audio engine without a sound card, by reading back its static state after each step.
 * Small WAV images built in memory go through the decoder, and generated sine clips are played by
 * sources on fresh scene objects. The tests then drive the engine by hand through voice
 * assignment, time advance, mixing or a device update, so no frame loop is needed. Because the
 * engine, its device and the listener override are shared statics, the runtime is reset around
 * each test. A nested fake device supplies failures on demand.
 */
using System.Buffers.Binary;
using System.Numerics;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Tests.Audio;

/// <summary>Clips from WAV, the voice split by priority, roll-off and the mix through mixer groups.</summary>
public sealed class AudioEngineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset runs before every one,
    /// including each row of a theory.
    /// </summary>
    public AudioEngineTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Builds a 44-byte PCM header followed by the samples. The byte rate at offset 28 and the
    /// block alignment at 32 stay zero, so tests that expect a successful decode also rely on the
    /// decoder accepting that. Samples are written only for 16 bits; another depth gets a data
    /// chunk of the right size filled with zeros.
    /// </summary>
    private static byte[] Wav(short[] samples, int channels = 1, int rate = 22050, int bits = 16, int format = 1)
    {
        int bytesPer = bits / 8;
        var b = new byte[44 + samples.Length * bytesPer];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the eight bytes of the tag and of the size itself: four samples
        // give 52 bytes in all and 44 here.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * bytesPer);
        for (int i = 0; i < samples.Length && bits == 16; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), samples[i]);
        }
        return b;
    }

    /// <summary>
    /// A mono sine at half amplitude. It repeats about every 31 samples, so a mix of 1024 frames
    /// covers many periods and its summed level hardly depends on phase.
    /// </summary>
    private static AudioClip Tone(float seconds, int rate = 22050)
    {
        var data = new float[(int)(seconds * rate)];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = MathF.Sin(i * 0.2f) * 0.5f;
        }
        return AudioClip.Create("tone", data, 1, rate);
    }

    private static AudioSource Source(AudioClip clip, Vector3 at = default)
    {
        var o = new SceneObject("Voice");
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// Full scale is 32768, so 16384 becomes 0.5 and -32768 becomes exactly -1.
    /// </summary>
    [Fact]
    public void A_16_bit_wav_decodes_to_its_samples_rate_and_length()
    {
        var clip = WavDecoder.Decode("c", Wav(new short[] { 0, 16384, -32768, 32767 }, rate: 44100));
        Assert.Equal((44100, 1, 4), (clip.Frequency, clip.Channels, clip.Samples));
        Assert.Equal(0.5f, clip.Data[1], 4);
        Assert.Equal(-1f, clip.Data[2]);
    }

    /// <summary>
    /// Each kind names a way to spoil the file; the first has no case of its own, so its text
    /// itself becomes the bytes. The truncated file declares 200 bytes of data but keeps only 16
    /// after the header.
    /// </summary>
    [Theory]
    [InlineData("not a wav at all, just text")]
    [InlineData("truncated")]
    [InlineData("compressed")]
    [InlineData("empty data")]
    public void Bad_wav_files_are_refused_with_a_reason(string kind)
    {
        byte[] bytes = kind switch
        {
            "truncated" => Wav(new short[100])[..60],
            "compressed" => Wav(new short[10], format: 2),
            "empty data" => Wav(Array.Empty<short>()),
            _ => System.Text.Encoding.ASCII.GetBytes(kind),
        };
        var e = Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("bad", bytes));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    /// <summary>
    /// A lower number is more important. With two real voices, 10 wins the first and the tie at 100
    /// goes to mid1, which started before mid2. The source at 200 starts first and still loses, so
    /// start order only breaks ties. A virtual voice continues to count as playing.
    /// </summary>
    [Fact]
    public void The_most_important_voices_are_real_and_the_rest_virtual_in_start_order()
    {
        var clip = Tone(1f);
        var low = Source(clip);
        low.Priority = 200;
        var high = Source(clip);
        high.Priority = 10;
        var mid1 = Source(clip);
        mid1.Priority = 100;
        var mid2 = Source(clip);
        mid2.Priority = 100;
        foreach (var s in new[] { low, high, mid1, mid2 })
        {
            s.Play();
        }
        AudioEngine.AssignVoices(2);
        Assert.Equal((false, false, true, true), (high.IsVirtual, mid1.IsVirtual, mid2.IsVirtual, low.IsVirtual));
        Assert.Equal((2, 2), (AudioEngine.RealVoiceCount, AudioEngine.VirtualVoiceCount));
        Assert.True(low.IsPlaying);
    }

    /// <summary>
    /// At pitch 2 the loop covers 1.5 s of its one-second clip in 0.75 s and wraps to 0.5. The
    /// second step takes the one-shot to 1.25 s, past its end, so it stops while the loop goes on.
    /// </summary>
    [Fact]
    public void The_null_device_keeps_time_ends_one_shots_and_holds_paused_voices()
    {
        var clip = Tone(1f);
        var once = Source(clip);
        var loop = Source(clip);
        loop.Loop = true;
        var paused = Source(clip);
        once.Play();
        loop.Play();
        paused.Play();
        paused.Pause();
        loop.Pitch = 2f;
        AudioEngine.Advance(0.75f);
        Assert.Equal(0.75f, once.Time, 3);
        Assert.Equal(0.5f, loop.Time, 3);
        Assert.Equal(0f, paused.Time);
        AudioEngine.Advance(0.5f);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
    }

    /// <summary>
    /// Distances are held between 2 and 10. Logarithmic gain is the minimum over the distance: 2/4
    /// is 0.5, and beyond the maximum it stays at 2/10 instead of fading out. Linear gain falls to
    /// zero at the maximum: (10 - 6) / (10 - 2) is 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 100f, 0.2f)]
    [InlineData(AudioRolloffMode.Linear, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 20f, 0f)]
    public void Rolloff_follows_its_mode(AudioRolloffMode mode, float distance, float expected)
    {
        var s = Source(Tone(0.1f));
        s.RolloffMode = mode;
        s.MinDistance = 2f;
        s.MaxDistance = 10f;
        Assert.Equal(expected, AudioEngine.Rolloff(s, distance), 3);
    }

    [Fact]
    public void The_mix_goes_through_the_group_volume_and_pans_towards_the_source()
    {
        var mixer = new AudioMixer("m");
        var group = mixer.AddGroup("SFX");
        mixer.Expose("SFXVolume", group);
        var s = Source(Tone(1f), new Vector3(5, 0, 0));
        s.SpatialBlend = 1f;
        s.RolloffMode = AudioRolloffMode.Linear;
        // The source is 5 units away, well inside this minimum distance, so the left and right
        // levels compare panning and not roll-off.
        s.MinDistance = 100f;
        s.OutputAudioMixerGroup = group;
        s.Play();
        var listener = new SceneObject("Ears");
        AudioListener.Override = listener.Transform;
        // The pose is taken from the override, so this has to follow the assignment above and come
        // before the mix.
        AudioListener.UpdatePose();
        var buffer = new float[2 * 1024];

        AudioEngine.Mix(buffer, 1024, 44100);
        double left = 0, right = 0;
        for (int i = 0; i < 1024; i++)
        {
            left += MathF.Abs(buffer[2 * i]);
            right += MathF.Abs(buffer[2 * i + 1]);
        }
        Assert.True(right > left * 2 && left > 0, $"left {left} right {right}");

        Assert.True(mixer.SetFloat("SFXVolume", -80f));
        // Only the second of these buffers is checked, which leaves the first free to carry the
        // change from the old gain. The buffer is reused, so silence also shows that a mix
        // replaces earlier contents.
        AudioEngine.Mix(buffer, 1024, 44100);
        AudioEngine.Mix(buffer, 1024, 44100);
        Assert.All(buffer, v => Assert.Equal(0f, v));
        // Three mixes of 1024 frames at 44100 Hz move a 22050 Hz clip by half a sample per frame,
        // 1536 in all; a muted voice still advances.
        Assert.Equal(1024 * 3 / 2.0, s.TimeSamples, 2);
    }

    [Fact]
    public void A_device_that_fails_falls_back_to_the_null_device_and_voices_go_on()
    {
        var failing = new FailingDevice();
        Assert.True(AudioEngine.OpenDevice(failing));
        var s = Source(Tone(2f));
        s.Play();
        bool changed = false;
        // Subscribed after the device was opened, so the flag can only come from the fallback.
        AudioEngine.ConfigurationChanged += _ => changed = true;
        failing.Fail = true;
        AudioEngine.Update();
        Assert.IsType<NullAudioDevice>(AudioEngine.Device);
        Assert.True(changed && failing.Closed);
        Assert.True(s.IsPlaying);
        // A device that refuses to open makes the call return false and leaves the null device in
        // place.
        Assert.False(AudioEngine.OpenDevice(new FailingDevice { RefuseOpen = true }));
        Assert.IsType<NullAudioDevice>(AudioEngine.Device);
    }

    private sealed class FailingDevice : IAudioDevice
    {
        public bool Fail, RefuseOpen, Closed;

        public string Name => "test";

        public bool HasOutput => true;

        public bool Open(AudioConfiguration configuration, out string? error)
        {
            error = RefuseOpen ? "refused" : null;
            return !RefuseOpen;
        }

        /// <summary>
        /// Returning false is how a device reports that it has failed while running.
        /// </summary>
        public bool Update(float realDelta) => !Fail;

        public void Close() => Closed = true;
    }
}
