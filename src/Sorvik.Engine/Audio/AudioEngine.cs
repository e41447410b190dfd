using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Audio;

/// <summary>
/// The audio engine: the list of playing voices, their split into real voices (mixed) and virtual ones (kept
/// in time, silent) by priority, the output device, and the notification when the audio configuration is reset.
/// Every host starts with the null device; the window host opens a real one. Main thread only.
/// </summary>
public static partial class AudioEngine
{
    /// <summary>Name of the frame step that updates the listener, assigns voices and runs the device.</summary>
    public const string StepName = "Audio";

    private static readonly List<AudioSource> voices = new();
    private static readonly int[] priorityCounts = new int[257];
    private static IAudioDevice device = new NullAudioDevice();
    private static string? reportedDevice;
    private static int installedGeneration = -1;
    private static bool failureLogged;

    static AudioEngine()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The device in use.</summary>
    public static IAudioDevice Device => device;

    /// <summary>True when the device in use makes sound.</summary>
    public static bool HasOutput => device.HasOutput;

    /// <summary>Playing (and paused) voices.</summary>
    public static int VoiceCount => voices.Count;

    /// <summary>Voices mixed in the last update.</summary>
    public static int RealVoiceCount { get; private set; }

    /// <summary>Playing voices kept silent in the last update because the real voices were taken.</summary>
    public static int VirtualVoiceCount { get; private set; }

    /// <summary>Number of sources started since the last runtime reset.</summary>
    public static long VoicesStarted { get; private set; }

    /// <summary>
    /// Raised after the audio configuration was reset (new voice counts) or the device changed; the argument tells
    /// whether the device itself changed. Sources keep playing across it.
    /// </summary>
    public static event Action<bool>? ConfigurationChanged;

    /// <summary>
    /// The output the run's report names: the last device opened, "null" once the engine is installed without one
    /// (or after a device failed to open), none before it is installed in this runtime.
    /// </summary>
    public static string? ReportedDevice => reportedDevice;

    /// <summary>
    /// Opens <paramref name="candidate"/> as the output; when it fails, logs one line with the reason and keeps (or
    /// goes back to) the null device. Returns whether the candidate is now in use.
    /// </summary>
    public static bool OpenDevice(IAudioDevice candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        EnsureInstalled();
        string? error;
        bool opened;
        try
        {
            opened = candidate.Open(EngineBudgets.GetAudioConfiguration(), out error);
        }
        catch (Exception e)
        {
            opened = false;
            error = e.Message;
        }
        if (!opened)
        {
            Log.Warning($"No audio device could be opened ({error ?? "unknown reason"}); the game runs silent.");
            UseNullDevice();
            reportedDevice = "null";
            return false;
        }
        if (!ReferenceEquals(device, candidate))
        {
            device.Close();
        }
        device = candidate;
        failureLogged = false;
        reportedDevice = candidate.Name;
        ConfigurationChanged?.Invoke(true);
        return true;
    }

    /// <summary>Closes the device in use and goes back to the null device.</summary>
    public static void CloseDevice()
    {
        if (device is NullAudioDevice)
        {
            return;
        }
        device.Close();
        device = new NullAudioDevice();
    }

    /// <summary>Installs the audio frame step for this runtime generation (after the late step, before drawing).</summary>
    public static void EnsureInstalled()
    {
        if (installedGeneration == EngineRuntime.Generation && FrameLoop.Find(StepName) is not null)
        {
            return;
        }
        installedGeneration = EngineRuntime.Generation;
        EngineBudgets.AudioDeviceReset = ResetDevice;
        reportedDevice = "null";
        if (FrameLoop.Find(StepName) is null)
        {
            FrameLoop.InsertBefore(FrameSteps.Draw, StepName, Update);
        }
    }

    internal static void AddVoice(AudioSource source)
    {
        EnsureInstalled();
        VoicesStarted++;
        if (source.ActiveIndex >= 0 && source.ActiveIndex < voices.Count && ReferenceEquals(voices[source.ActiveIndex], source))
        {
            return;
        }
        source.ActiveIndex = voices.Count;
        voices.Add(source);
    }

    internal static void RemoveVoice(AudioSource source)
    {
        int i = source.ActiveIndex;
        source.ActiveIndex = -1;
        if (i < 0 || i >= voices.Count || !ReferenceEquals(voices[i], source))
        {
            return;
        }
        int last = voices.Count - 1;
        if (i != last)
        {
            var moved = voices[last];
            voices[i] = moved;
            moved.ActiveIndex = i;
        }
        voices.RemoveAt(last);
    }

    // Sources made since start-up (main thread). Each may play at once, so the voice list has room for all of them,
    // made in the frame they were: a battle's sounds starting together then grow nothing. The room doubles, so
    // sources made a few a frame reallocate the list only a few times.
    internal static int SourcesMade;

    /// <summary>The frame step: listener pose, real and virtual voices, then one frame of the device.</summary>
    public static void Update()
    {
        voices.EnsureCapacity(SourcesMade);
        AudioListener.UpdatePose();
        AssignVoices(EngineBudgets.GetAudioConfiguration().RealVoices);
        bool ok;
        try
        {
            ok = device.Update(Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            Log.Exception(e, "audio device");
            ok = false;
        }
        if (!ok && device is not NullAudioDevice)
        {
            if (!failureLogged)
            {
                Log.Warning($"The audio device '{device.Name}' stopped working; the game goes on silent.");
                failureLogged = true;
            }
            UseNullDevice();
            ConfigurationChanged?.Invoke(true);
        }
    }

    /// <summary>
    /// Marks the <paramref name="realVoices"/> most important playing voices real and the rest virtual: lower
    /// priority values first, in start order among equals. Paused voices take no real voice.
    /// </summary>
    internal static void AssignVoices(int realVoices)
    {
        // PERF: a counting pass over the 257 priorities instead of a sort; nothing is allocated.
        Array.Clear(priorityCounts);
        int playing = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Paused)
            {
                priorityCounts[v.Priority]++;
                playing++;
            }
        }
        int threshold = 257, atThreshold = 0, taken = 0;
        for (int p = 0; p < 257; p++)
        {
            if (taken + priorityCounts[p] >= realVoices)
            {
                threshold = p;
                atThreshold = realVoices - taken;
                break;
            }
            taken += priorityCounts[p];
        }
        int real = 0;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Paused)
            {
                v.Virtual = false;
                continue;
            }
            bool isReal = v.Priority < threshold || (v.Priority == threshold && atThreshold-- > 0);
            v.Virtual = !isReal;
            if (isReal)
            {
                real++;
            }
        }
        RealVoiceCount = real;
        VirtualVoiceCount = playing - real;
    }

    private static bool ResetDevice(AudioConfiguration configuration)
    {
        // The mixer reads the voice counts every frame; the device itself keeps its stream across a reset.
        ConfigurationChanged?.Invoke(false);
        return true;
    }

    private static void UseNullDevice()
    {
        if (device is not NullAudioDevice)
        {
            try
            {
                device.Close();
            }
            catch (Exception e)
            {
                Log.Exception(e, "closing the audio device");
            }
            device = new NullAudioDevice();
        }
    }

    private static void ResetState()
    {
        for (int i = 0; i < voices.Count; i++)
        {
            voices[i].ActiveIndex = -1;
        }
        voices.Clear();
        try
        {
            device.Close();
        }
        catch (Exception e)
        {
            Log.Exception(e, "closing the audio device");
        }
        device = new NullAudioDevice();
        failureLogged = false;
        ConfigurationChanged = null;
        RealVoiceCount = 0;
        VirtualVoiceCount = 0;
        VoicesStarted = 0;
        installedGeneration = -1;
        reportedDevice = null;
        MixReset();
    }
}
