namespace Sorvik.Engine.Core;

/// <summary>
/// The clock of the frame loop. All values are seconds. Scaled values follow <see cref="TimeScale"/>;
/// unscaled and real values do not. The frame loop writes the read-only values; game code sets
/// <see cref="TimeScale"/>, <see cref="FixedDeltaTime"/> and <see cref="MaximumDeltaTime"/>.
/// </summary>
public static class Time
{
    static Time()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Scaled time of this frame: min(real frame time × scale, <see cref="MaximumDeltaTime"/>). Inside a fixed step it is the fixed step.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real time of this frame, not scaled and not clamped.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float GameTime { get; internal set; }

    /// <summary>Scaled seconds since the active level finished loading.</summary>
    public static float TimeSinceLevelLoad => GameTime - LevelLoadTime;

    internal static float LevelLoadTime { get; set; }

    /// <summary>Unscaled seconds since the loop started (the sum of unscaled frame times).</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up, as the host's clock reads them.</summary>
    public static float RealtimeSinceStartup { get; internal set; }

    /// <summary>Number of frames begun since start-up (the first frame is 1).</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Number of fixed steps run since start-up.</summary>
    public static long FixedStepCount { get; internal set; }

    /// <summary>Scaled time at the start of the current fixed step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool InFixedTimeStep { get; internal set; }

    private static float timeScale;
    private static float fixedDeltaTime;
    private static float maximumDeltaTime;

    /// <summary>Scale of game time against real time; 0 pauses. Default 1. Negative values are stored as 0.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Game seconds advanced by one fixed step. Default 1/30.</summary>
    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                fixedDeltaTime = value;
            }
        }
    }

    /// <summary>Longest scaled frame step in seconds; a longer frame advances game time (and the fixed steps) by this much only. Default 0.15. Values that are not finite and above 0 are ignored.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (float.IsFinite(value) && value > 0f)
            {
                maximumDeltaTime = value;
            }
        }
    }

    private static void ResetState()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        GameTime = 0f;
        LevelLoadTime = 0f;
        UnscaledTime = 0f;
        RealtimeSinceStartup = 0f;
        FrameCount = 0;
        FixedStepCount = 0;
        FixedTime = 0f;
        InFixedTimeStep = false;
        timeScale = 1f;
        fixedDeltaTime = 1f / 30f;
        maximumDeltaTime = 0.15f;
    }
}
