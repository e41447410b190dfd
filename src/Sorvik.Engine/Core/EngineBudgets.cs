namespace Sorvik.Engine.Core;

/// <summary>Speaker layout of the audio output.</summary>
public enum AudioSpeakerMode
{
    Mono = 1,
    Stereo = 2,
    Quad = 3,
    Surround = 4,
    Mode5Point1 = 5,
    Mode7Point1 = 6,
}

/// <summary>
/// The audio engine's output configuration. <see cref="RealVoices"/> are sources mixed at once;
/// <see cref="VirtualVoices"/> are sources tracked (and swapped in by priority) in all.
/// </summary>
/// <param name="SpeakerMode">Speaker layout.</param>
/// <param name="DspBufferSize">Mixer buffer length in samples.</param>
/// <param name="SampleRate">Output rate in Hz.</param>
/// <param name="RealVoices">Voices mixed at once, at least 1.</param>
/// <param name="VirtualVoices">Voices tracked in all, at least 1.</param>
public readonly record struct AudioConfiguration(AudioSpeakerMode SpeakerMode, int DspBufferSize, int SampleRate, int RealVoices, int VirtualVoices);

/// <summary>
/// Engine-wide work budgets that the game sets per device and the physics, texture and audio layers read:
/// solver iterations, the sleep threshold, the texture streaming budget and the audio voice configuration.
/// Main thread only. <c>EngineRuntime.Reset</c> restores the defaults.
/// </summary>
public static class EngineBudgets
{
    /// <summary>Default solver iterations per physics step.</summary>
    public const int DefaultPhysicsSolverIterations = 6;

    /// <summary>Default velocity iterations per physics step.</summary>
    public const int DefaultPhysicsSolverVelocityIterations = 1;

    /// <summary>Default energy below which a body may fall asleep.</summary>
    public const float DefaultPhysicsSleepThreshold = 0.005f;

    /// <summary>Default texture streaming budget in MB.</summary>
    public const int DefaultTextureStreamingBudgetMB = 2048;

    /// <summary>The audio configuration of a fresh process.</summary>
    public static readonly AudioConfiguration DefaultAudioConfiguration = new(AudioSpeakerMode.Stereo, 1024, 48000, 32, 512);

    private static int solverIterations;
    private static int velocityIterations;
    private static float sleepThreshold;
    private static int textureStreamingBudgetMB;
    private static AudioConfiguration audio;

    static EngineBudgets()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Solver iterations per physics step, at least 1. Default 6.</summary>
    public static int PhysicsSolverIterations
    {
        get => solverIterations;
        set => solverIterations = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Solver iterations must be at least 1.");
    }

    /// <summary>Velocity iterations per physics step, at least 1. Default 1.</summary>
    public static int PhysicsSolverVelocityIterations
    {
        get => velocityIterations;
        set => velocityIterations = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Velocity iterations must be at least 1.");
    }

    /// <summary>Mass-normalised kinetic energy below which a body may sleep; finite, 0 or more. Default 0.005.</summary>
    public static float PhysicsSleepThreshold
    {
        get => sleepThreshold;
        set => sleepThreshold = float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The sleep threshold must be finite and not negative.");
    }

    /// <summary>Memory the texture streamer may use for mip levels, in MB, 0 or more. Default 2048.</summary>
    public static int TextureStreamingBudgetMB
    {
        get => textureStreamingBudgetMB;
        set => textureStreamingBudgetMB = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The streaming budget cannot be negative.");
    }

    /// <summary>
    /// Installed by the audio layer: reopens the output device with the given configuration and tells whether it
    /// worked. Without a handler the configuration is only recorded (the headless host has no device).
    /// <c>EngineRuntime.Reset</c> clears it; the audio layer installs it again when it opens its device.
    /// </summary>
    public static Func<AudioConfiguration, bool>? AudioDeviceReset { get; set; }

    /// <summary>The audio configuration in effect.</summary>
    public static AudioConfiguration GetAudioConfiguration() => audio;

    /// <summary>
    /// Reconfigures audio output. Returns false, changing nothing, when the configuration is invalid (voices,
    /// buffer size or sample rate below 1) or the device refused it; true once it is in effect.
    /// </summary>
    public static bool ResetAudio(AudioConfiguration configuration)
    {
        if (configuration.RealVoices < 1 || configuration.VirtualVoices < 1
            || configuration.DspBufferSize < 1 || configuration.SampleRate < 1)
        {
            return false;
        }
        var handler = AudioDeviceReset;
        if (handler is not null && !handler(configuration))
        {
            return false;
        }
        audio = configuration;
        return true;
    }

    private static void ResetState()
    {
        solverIterations = DefaultPhysicsSolverIterations;
        velocityIterations = DefaultPhysicsSolverVelocityIterations;
        sleepThreshold = DefaultPhysicsSleepThreshold;
        textureStreamingBudgetMB = DefaultTextureStreamingBudgetMB;
        audio = DefaultAudioConfiguration;
        AudioDeviceReset = null;
    }
}
