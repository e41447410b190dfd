using System.Collections;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The one simulation time controller, a start-up singleton under the persistent root. It owns the engine's
/// time scale: approaches a requested scale at 2 units per real second, treats scale 0 as pause and commits a
/// pause at the end of the frame in which it was requested (after preparing navigation, path agents, the
/// physics snapshot and the animator freeze), raises <see cref="GameplayPauseChanged"/>, and derives the
/// physics step from the time scale so physics runs 30 steps per real second at every scale.
/// </summary>
/// <remarks>
/// Between a pause request and its commit <see cref="GetCurrentTime"/> already reads 0 while the engine still
/// runs the frame at the old scale: code that must treat the game as paused checks both. The first controller
/// created is the <see cref="instance"/>; a later one destroys its object. Main thread only.
/// </remarks>
public partial class TimeSettings : Component
{
    /// <summary>Physics step at time scale 1, in seconds of game time (1/30 s).</summary>
    public const float BaseFixedDeltaTime = 1f / 30f;

    /// <summary>Smallest running time scale: a request above 0 and below it becomes it.</summary>
    public const float MinimumPlayableTimeScale = 0.01f;

    /// <summary>Smallest time scale the physics step is derived from.</summary>
    public const float MinimumPhysicsTimeScale = 0.01f;

    /// <summary>Preference key written by <see cref="SetPhysicsStepModeForNextLaunch"/>.</summary>
    public const string PhysicsStepModePreference = "sorvik.physicsStepMode.v1";

    private const float defaultBaseMaximumDeltaTime = 0.15f;

    private static float currentTime;
    private static float targetTime;
    private static bool timeLerp;
    private static float baseMaximumDeltaTime;

    /// <summary>True from a resume until the first frame after one physics step ran; at most one step runs per frame meanwhile.</summary>
    internal static bool resumePhysicsFenceActive;

    /// <summary>True once a physics step ran while the resume fence is active.</summary>
    internal static bool resumePhysicsStepObserved;

    /// <summary>The scene object of the time-scale controls, registered by the time-scale canvas; may be absent.</summary>
    public SceneObject? timeScaleUI;

    private Routine? pendingPauseCommit;

    static TimeSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
        // The time-scale controls belong to a level: gone with it, they are let go of.
        SceneManager.RegisterUnloadCleanup(static () =>
        {
            if (instance is { timeScaleUI.IsDestroyed: true } kept)
            {
                kept.timeScaleUI = null;
            }
        });
        ResetState();
        // The profile's hook is wiring that outlives runtime resets, so it is subscribed once per process.
        RuntimePerformanceProfile.BaseMaximumDeltaTimeChanged += SetBaseMaximumDeltaTime;
    }

    /// <summary>The active controller (the first one created), or null.</summary>
    public static TimeSettings? instance { get; private set; }

    /// <summary>The subsystems a pause, a resume and a time-scale change reach. Connected when the game assembly loads.</summary>
    public static ITimeSubsystems Subsystems { get; set; } = null!;

    private bool IsInstance => ReferenceEquals(instance, this);

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            return;
        }
        Destroy(SceneObject);
    }

    protected override void OnEnable()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        Application.PauseChanged += OnApplicationPauseChanged;
        if (IsInstance)
        {
            FreezeOrRestoreAnimators();
        }
    }

    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Application.PauseChanged -= OnApplicationPauseChanged;
        if (!IsInstance)
        {
            return;
        }
        // Routines outlive a disabled component but not a deactivated object, so a pending commit is settled
        // here rather than left to chance.
        bool commitPending = pendingPauseCommit is not null;
        CancelPauseCommit();
        if (commitPending && currentTime <= 0f && targetTime <= 0f && Time.TimeScale > 0f)
        {
            UpdateTimeScale(0f);
        }
        FreezeOrRestoreAnimators();
        if (resumePhysicsFenceActive)
        {
            PhysicsPauseSnapshot.DiscardPhysicsPauseSnapshot();
            resumePhysicsFenceActive = false;
            resumePhysicsStepObserved = false;
            ApplyPhysicsTiming(Time.TimeScale, false);
        }
    }

    protected override void OnDestroy()
    {
        if (!IsInstance)
        {
            return;
        }
        CancelPauseCommit();
        if (Time.TimeScale > 0f)
        {
            PhysicsPauseSnapshot.RestoreGameplayAnimatorPose();
        }
        PhysicsPauseSnapshot.DiscardPhysicsPauseSnapshot();
        instance = null;
        resumePhysicsFenceActive = false;
        resumePhysicsStepObserved = false;
    }

    protected override void Update()
    {
        if (!IsInstance)
        {
            return;
        }
        if (Subsystems.PendingBoundarySettings && Time.TimeScale > 0f)
        {
            Subsystems.CommitBoundarySettings(true);
        }
        if (Subsystems.HasPendingHopReady)
        {
            Subsystems.CommitPendingHop();
        }
        if (resumePhysicsFenceActive && resumePhysicsStepObserved)
        {
            PhysicsPauseSnapshot.CompletePhysicsResume();
            resumePhysicsFenceActive = false;
            resumePhysicsStepObserved = false;
            ApplyPhysicsTiming(Time.TimeScale, false);
        }
        if (timeLerp)
        {
            StepApproach(Time.UnscaledDeltaTime);
        }
    }

    protected override void FixedUpdate()
    {
        if (resumePhysicsFenceActive && IsInstance)
        {
            resumePhysicsStepObserved = true;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single || !IsInstance)
        {
            return;
        }
        // Every new level starts at scale 1 with the time-scale controls hidden.
        PhysicsPauseSnapshot.DiscardPhysicsPauseSnapshot();
        ApplyCurrentPhysicsTiming();
        ResetTime();
    }

    private void OnApplicationPauseChanged(bool backgrounded)
    {
        if (!IsInstance)
        {
            return;
        }
        if (backgrounded)
        {
            if (!PhysicsPauseSnapshot.HasValidPhysicsPauseSnapshot)
            {
                PhysicsPauseSnapshot.CapturePhysicsPauseSnapshot();
            }
        }
        else if (Time.TimeScale > 0f)
        {
            PhysicsPauseSnapshot.PreparePhysicsResume(Time.TimeScale);
        }
    }

    private static void FreezeOrRestoreAnimators()
    {
        if (Time.TimeScale <= 0f)
        {
            PhysicsPauseSnapshot.FreezeGameplayAnimatorPose();
        }
        else
        {
            PhysicsPauseSnapshot.RestoreGameplayAnimatorPose();
        }
    }

    private void QueuePauseCommit()
    {
        if (pendingPauseCommit is { IsDone: false })
        {
            return;
        }
        pendingPauseCommit = StartRoutine(CommitPauseAtEndOfFrame());
    }

    private void CancelPauseCommit()
    {
        pendingPauseCommit?.Stop();
        pendingPauseCommit = null;
    }

    private IEnumerator CommitPauseAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        pendingPauseCommit = null;
        if (currentTime <= 0f && targetTime <= 0f && Time.TimeScale > 0f)
        {
            UpdateTimeScale(0f);
        }
    }

    private static void ResetState()
    {
        instance = null;
        currentTime = 1f;
        targetTime = 1f;
        timeLerp = false;
        baseMaximumDeltaTime = defaultBaseMaximumDeltaTime;
        resumePhysicsFenceActive = false;
        resumePhysicsStepObserved = false;
        gameplayPauseChanged = null;
    }
}
