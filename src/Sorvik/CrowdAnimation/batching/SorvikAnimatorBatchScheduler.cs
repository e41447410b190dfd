using System.Runtime.ExceptionServices;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Batching;

/// <summary>
/// The frame bookkeeping around the engine's animation step. The begin phase runs just before the engine
/// animates, the end phase just after (before any late step), and a hidden driver's late step finishes the frame.
/// Units and weapons hand work that must see this frame's pose to the end phase (continuations and consumers) or
/// to the driver's late step (<see cref="SorvikPostPoseGameplayQueue"/>); a refusal means the caller does the work
/// at once. Hand-driven unit animators may be leased to the engine's animation step (sampling leases). Each phase
/// runs at most once per frame and neither runs in a paused frame. Main thread only.
/// </summary>
public static partial class SorvikAnimatorBatchScheduler
{
    /// <summary>Message of the error raised when the crowd begin step and the lease step both fail.</summary>
    public const string BeginBothFailedMessage = "Baked sampling and stock phase preparation both failed.";

    /// <summary>Message of the error raised when the crowd event dispatch and the end phase's own work both fail.</summary>
    public const string EndBothFailedMessage = "Baked events and stock phase cleanup both failed.";

    /// <summary>Name of the driver's hidden object.</summary>
    public const string DriverObjectName = "Sorvik animator batch";

    private static bool diagnosticEnabled;
    private static bool commonPhaseEnabled;
    private static bool nativePhaseActive;
    private static bool beginningPhase;
    private static bool dispatchingCallbacks;
    private static int synchronousEvaluationDepth;
    private static int phaseStartedFrame = -1;
    private static int phaseCompletedFrame = -1;
    private static SorvikAnimatorBatchDriver? driver;

    static SorvikAnimatorBatchScheduler()
    {
        ReadStartupMode(out diagnosticEnabled, out commonPhaseEnabled);
        EngineRuntime.RegisterReset(ResetSession);
    }

    /// <summary>The engine is animating, the begin phase runs or the end phase dispatches, or an evaluation is in progress.</summary>
    public static bool IsWorking => nativePhaseActive || beginningPhase || dispatchingCallbacks || synchronousEvaluationDepth > 0;

    /// <summary>Animation is being evaluated (dispatching does not count): animator changes must wait.</summary>
    public static bool IsInAnimationEvaluation => nativePhaseActive || beginningPhase || synchronousEvaluationDepth > 0;

    /// <summary>Leases are armed for the engine's own animation step. On.</summary>
    public static bool DiagnosticEnabled => diagnosticEnabled;

    /// <summary>Units and weapons may defer work to the phases. On.</summary>
    public static bool CommonPhaseEnabled => commonPhaseEnabled;

    /// <summary>Frame number of the last begin phase; −1 for none.</summary>
    public static int PhaseStartedFrame => phaseStartedFrame;

    /// <summary>Frame number of the last end phase; −1 for none.</summary>
    public static int PhaseCompletedFrame => phaseCompletedFrame;

    /// <summary>True while the end phase runs continuations and consumers.</summary>
    public static bool DispatchingCallbacks => dispatchingCallbacks;

    /// <summary>The start-up switches: both on.</summary>
    public static void ReadStartupMode(out bool native, out bool common)
    {
        native = true;
        common = true;
    }

    /// <summary>Makes sure the phase steps are installed and the driver exists; false when the steps cannot be installed.</summary>
    public static bool EnsureDriver()
    {
        if (!SorvikAnimatorPhaseLoop.EnsureInstalled())
        {
            return false;
        }
        if (driver != null)
        {
            return true;
        }
        var o = new SceneObject(DriverObjectName);
        EngineObject.DontDestroyOnLoad(o);
        driver = o.AddComponent<SorvikAnimatorBatchDriver>();
        return true;
    }

    /// <summary><see cref="EnsureDriver"/> under the name the post-pose queue uses.</summary>
    public static bool EnsurePostPoseDriver() => EnsureDriver();

    /// <summary>Start-up hook before the first scene loads: installs the steps and makes the driver.</summary>
    public static void PrepareDriver() => EnsureDriver();

    /// <summary>
    /// Start-up hook: drops everything queued without running it, takes the steps out, forgets the driver and puts
    /// the frame state back to its start.
    /// </summary>
    public static void ResetSession()
    {
        RetireAll();
        SorvikPostPoseGameplayQueue.ResetSession();
        SorvikAnimatorPhaseLoop.Remove();
        driver = null;
        ReadStartupMode(out diagnosticEnabled, out commonPhaseEnabled);
        synchronousEvaluationDepth = 0;
        phaseStartedFrame = -1;
        phaseCompletedFrame = -1;
        nativePhaseActive = false;
        beginningPhase = false;
        dispatchingCallbacks = false;
        totalPostAnimationCallbacks = 0;
        totalPostAnimationConsumers = 0;
        ResetLeaseCounters();
    }

    /// <summary>
    /// The begin phase: the units' batched perception phase (off unless switched on), then, once a frame while
    /// time runs, the crowd bridge's begin step and the lease step. A failing perception phase still lets the
    /// crowd begin; its error is raised afterwards.
    /// </summary>
    public static void BeginAnimationPhase()
    {
        try
        {
            AI.ProcessBatchedPerceptionPhase();
        }
        finally
        {
            BeginCrowdAnimationPhase();
        }
    }

    private static void BeginCrowdAnimationPhase()
    {
        int frame = Time.FrameCount;
        if (phaseStartedFrame == frame)
        {
            return;
        }
        if (Time.TimeScale <= 0f)
        {
            // Paused after units reserved: their armed animators would still take this frame's step.
            DisarmPendingLeases();
            return;
        }
        phaseStartedFrame = frame;
        beginningPhase = true;
        Exception? bridgeError = null;
        Exception? leaseError = null;
        try
        {
            CrowdRifleGameplayBridge.BeginAnimationPhase();
        }
        catch (Exception e)
        {
            bridgeError = e;
        }
        try
        {
            PrepareLeases();
        }
        catch (Exception e)
        {
            leaseError = e;
        }
        finally
        {
            nativePhaseActive = true;
            beginningPhase = false;
        }
        if (leaseError is not null)
        {
            if (bridgeError is null)
            {
                ExceptionDispatchInfo.Capture(leaseError).Throw();
            }
            throw new AggregateException(BeginBothFailedMessage, bridgeError, leaseError);
        }
        if (bridgeError is not null)
        {
            ExceptionDispatchInfo.Capture(bridgeError).Throw();
        }
    }

    /// <summary>
    /// The end phase, once a frame after a begin phase: crowd events, lease completion, then (while time runs and
    /// the editor is off) the continuations and consumers and the list cleanup.
    /// </summary>
    public static void EndAnimationPhase()
    {
        int frame = Time.FrameCount;
        if (phaseCompletedFrame == frame || phaseStartedFrame != frame)
        {
            return;
        }
        Exception? eventError = null;
        try
        {
            CrowdRifleGameplayBridge.DispatchAnimationEvents();
        }
        catch (Exception e)
        {
            eventError = e;
        }
        try
        {
            nativePhaseActive = false;
            phaseCompletedFrame = frame;
            CompleteLeases();
            if (Time.TimeScale > 0f && !GameState.isEditing)
            {
                dispatchingCallbacks = true;
                try
                {
                    DispatchContinuations();
                    DispatchConsumers();
                }
                finally
                {
                    dispatchingCallbacks = false;
                }
                CleanUpLists();
            }
        }
        catch (Exception e)
        {
            if (eventError is null)
            {
                throw;
            }
            throw new AggregateException(EndBothFailedMessage, eventError, e);
        }
        if (eventError is not null)
        {
            ExceptionDispatchInfo.Capture(eventError).Throw();
        }
    }

    private static void CleanUpLists()
    {
        if (continuationIndices.Count == 0)
        {
            continuations.Clear();
        }
        ClearCompletedConsumers();
    }
}
