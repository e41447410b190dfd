using Raylib_cs;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The sound card through one Raylib audio stream (16-bit stereo) fed with our own mix on the main thread: each
/// frame fills every sub-buffer the stream has finished with. Every Raylib audio call is guarded, since without
/// a device most of them do nothing or are unsafe.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // Two sub-buffers of this many frames: about 46 ms each at 44.1 kHz, enough for slow software-drawn frames.
    private const int SubBufferFrames = 2048;

    private AudioStream stream;
    private bool deviceOpen;
    private bool streamOpen;
    private float[] mix = new float[SubBufferFrames * 2];
    private short[] pcm = new short[SubBufferFrames * 2];

    public string Name => "raylib stream";

    public bool HasOutput => streamOpen;

    /// <summary>Output rate in Hz.</summary>
    public int SampleRate { get; private set; } = 44100;

    public bool Open(AudioConfiguration configuration, out string? error)
    {
        SampleRate = Math.Clamp(configuration.SampleRate, 22050, 96000);
        if (!DesktopProbe.MayHaveSoundOutput())
        {
            // Asking the sound library would print a page of its backends' failures to say the same.
            error = "no sound card or sound server was found";
            return false;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            // Nothing was opened, so there is nothing to close.
            error = "the sound system reported no usable output device";
            return false;
        }
        deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        stream = Raylib.LoadAudioStream((uint)SampleRate, 16, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Close();
            error = "the output stream could not be created";
            return false;
        }
        streamOpen = true;
        Raylib.PlayAudioStream(stream);
        error = null;
        return true;
    }

    public bool Update(float realDelta)
    {
        if (!streamOpen || !Raylib.IsAudioDeviceReady() || !Raylib.IsAudioStreamValid(stream))
        {
            return false;
        }
        // At most both sub-buffers a frame; a stalled frame is heard as a gap, never as a burst of catch-up.
        for (int fills = 0; fills < 2 && Raylib.IsAudioStreamProcessed(stream); fills++)
        {
            AudioEngine.Mix(mix, SubBufferFrames, SampleRate);
            for (int i = 0; i < pcm.Length; i++)
            {
                pcm[i] = (short)Math.Clamp((int)(mix[i] * 32767f), -32768, 32767);
            }
            fixed (short* data = pcm)
            {
                Raylib.UpdateAudioStream(stream, data, SubBufferFrames);
            }
        }
        if (!Raylib.IsAudioStreamPlaying(stream))
        {
            Raylib.PlayAudioStream(stream);
        }
        return true;
    }

    public void Close()
    {
        if (streamOpen)
        {
            streamOpen = false;
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
        }
        if (deviceOpen)
        {
            deviceOpen = false;
            Raylib.CloseAudioDevice();
        }
    }
}
