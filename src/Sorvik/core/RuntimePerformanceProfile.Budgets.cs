using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Core;

public static partial class RuntimePerformanceProfile
{
    // Budget rows have six entries (MobileLow to Desktop); Constrained and unknown tiers take the fallback.
    private static readonly int[] solverIterationsByTier = { 6, 6, 7, 6, 8, 8 };
    private static readonly int[] solverVelocityIterationsByTier = { 1, 2, 2, 1, 2, 2 };
    private static readonly float[] sleepThresholdByTier = { 0.006f, 0.005f, 0.005f, 0.006f, 0.005f, 0.005f };
    private static readonly float[] maximumDeltaTimeByTier = { 0.08f, 0.1f, 0.1f, 0.08f, 0.12f, 0.1f };
    private static readonly int[] textureStreamingCapMBByTier = { 256, 384, 512, 256, 768, 1536 };
    private static readonly int[] virtualVoicesByTier = { 192, 256, 384, 256, 768, 1024 };
    private static readonly int[] realVoicesByTier = { 144, 192, 192, 144, 192, 192 };

    /// <summary>
    /// Receives the tier's maximum frame delta time (seconds) each time the budgets are applied, as the base
    /// value the time controller restores after time-scale changes. The time controller subscribes once; the
    /// subscription is wiring, not state, so it is kept across <c>EngineRuntime.Reset</c>.
    /// </summary>
    public static event Action<float>? BaseMaximumDeltaTimeChanged;

    /// <summary>
    /// Applies the tier's engine budgets: physics solver iterations, velocity iterations and sleep threshold;
    /// the maximum frame delta (engine and time controller); a cap on the texture streaming budget (only ever
    /// lowered); the target frame rate when <paramref name="targetFps"/> is above 0 (rounded, halves to even);
    /// the audio voice counts when <paramref name="applyAudioReconfiguration"/>; and plain stack traces off for
    /// info and warning log lines.
    /// </summary>
    public static void ApplyRuntimeBudgets(float targetFps, bool applyAudioReconfiguration)
    {
        EngineBudgets.PhysicsSolverIterations = Row(solverIterationsByTier, 6);
        EngineBudgets.PhysicsSolverVelocityIterations = Row(solverVelocityIterationsByTier, 1);
        EngineBudgets.PhysicsSleepThreshold = Row(sleepThresholdByTier, 0.006f);

        float maximumDelta = Row(maximumDeltaTimeByTier, 0.1f);
        Time.MaximumDeltaTime = maximumDelta;
        BaseMaximumDeltaTimeChanged?.Invoke(maximumDelta);

        // Selecting an engine quality level resets the streaming budget to that level's value, so the quality
        // apply step calls this after every level change and the cap only ever lowers it.
        int cap = Row(textureStreamingCapMBByTier, 384);
        if (EngineBudgets.TextureStreamingBudgetMB > cap)
        {
            EngineBudgets.TextureStreamingBudgetMB = cap;
        }

        if (targetFps > 0f)
        {
            Application.TargetFrameRate = (int)MathF.Round(targetFps, MidpointRounding.ToEven);
        }

        if (applyAudioReconfiguration)
        {
            ApplyAudioVoiceBudget(Row(realVoicesByTier, 192), Row(virtualVoicesByTier, 384));
        }

        Log.StackTracesForInfo = false;
        Log.StackTracesForWarnings = false;
    }

    /// <summary>The audio controller, told around a reset of the audio output. Connected when the game assembly loads.</summary>
    public static IAudioOutputListener AudioOutput { get; set; } = null!;

    /// <summary>
    /// Reopens audio output with the given voice counts when they differ from the current ones, keeping speaker
    /// mode, buffer size and sample rate. The audio controller records playing loops before the reset and
    /// schedules their recovery after a successful one; a failed reset changes nothing further.
    /// </summary>
    public static void ApplyAudioVoiceBudget(int realVoices, int virtualVoices)
    {
        var current = EngineBudgets.GetAudioConfiguration();
        if (current.RealVoices == realVoices && current.VirtualVoices == virtualVoices)
        {
            return;
        }
        AudioOutput.PrepareForAudioConfigurationReset();
        if (EngineBudgets.ResetAudio(current with { RealVoices = realVoices, VirtualVoices = virtualVoices }))
        {
            AudioOutput.AudioConfigurationResetCompleted();
        }
    }
}
