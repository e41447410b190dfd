using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// Answers the operating system's memory warnings on phones and tablets. A warning lowers the texture streaming
/// budget and degrades (high usage) or switches off (critical usage) the post effects at once, then runs a
/// clean-up pass when it is safe: critical passes purge the pooled decals and trim the pooled sounds; every pass
/// unloads unused resources, and critical ones collect managed memory (at most every 5 s). When the device has
/// stayed calm long enough the settings come back, in two stages after a critical warning. While a pass runs
/// <see cref="CleanupInProgress"/> is set and the battle restore waits. One component at a time listens; a
/// desktop never does. Main thread only.
/// </summary>
public sealed partial class LowMemory : Component
{
    /// <summary>Streaming budget cap under high memory usage, MB.</summary>
    public const int HighPressureMipBudgetMb = 192;

    /// <summary>Streaming budget cap under critical memory usage, MB.</summary>
    public const int CriticalPressureMipBudgetMb = 128;

    /// <summary>Shortest real time between two managed collections made here, seconds.</summary>
    public const float ManagedCollectionCooldownSeconds = 5f;

    /// <summary>Calm time after which a critical warning eases to reduced post effects, seconds.</summary>
    public const float ReducedRecoveryDelaySeconds = 10f;

    /// <summary>Calm time after which everything comes back (after the reduced stage, or after a high warning), seconds.</summary>
    public const float FullRecoveryDelaySeconds = 15f;

    private static LowMemory? activeHandler;
    private static LowMemory? cleanupOwner;

    static LowMemory()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True while a clean-up pass runs; saved battle items are not restored meanwhile.</summary>
    public static bool CleanupInProgress { get; private set; }

    /// <summary>The full managed collection; tests put a recorder in its place.</summary>
    internal static Action FullManagedCollection { get; set; } = CollectEverything;

    /// <summary>The component that listens to the memory warnings, or null (always null on a desktop).</summary>
    public static LowMemory? ActiveHandler => activeHandler is not null && activeHandler ? activeHandler : null;

    private Routine? cleanupRoutine;
    private Routine? textureRecoveryRoutine;
    private bool subscribed;
    private bool cleanupQueued;
    private bool criticalCleanupQueued;
    private bool cleanupRunning;
    private bool currentCleanupIsCritical;
    private bool applicationPaused;
    private bool recoveryStabilityInterrupted;
    private ApplicationMemoryUsage latestMemoryUsage;
    private float lastManagedCollectionTime = float.NegativeInfinity;

    private Action? onLowMemory;
    private Action<ApplicationMemoryUsage>? onMemoryUsage;
    private Action<bool>? onPause;
    private Action<bool>? onFocus;

    /// <summary>The last usage level the platform reported (Unknown at start and after a full recovery).</summary>
    public ApplicationMemoryUsage LatestMemoryUsage => latestMemoryUsage;

    /// <summary>True while the settings are on their way back after a warning.</summary>
    public bool Recovering => IsRunning(textureRecoveryRoutine);

    /// <summary>A phone or tablet: the platform says so, or the settings store's mobile flag is set.</summary>
    private static bool IsMobileDevice => Application.IsMobilePlatform || GameSettings.isMobile;

    /// <inheritdoc />
    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!IsMobileDevice || (ActiveHandler is { } other && other != this))
        {
            return;
        }
        activeHandler = this;
        Subscribe();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Unsubscribe();
        StopCleanupRoutine();
        StopRecoveryRoutine();
        applicationPaused = false;
        recoveryStabilityInterrupted = false;
        cleanupQueued = false;
        criticalCleanupQueued = false;
        ReleaseCleanupFlag();
        if (ReferenceEquals(activeHandler, this))
        {
            activeHandler = null;
            RestorePressureSettings();
        }
    }

    private void Subscribe()
    {
        onLowMemory ??= HandleLowMemory;
        onMemoryUsage ??= HandleMemoryUsageChanged;
        onPause ??= HandlePauseChanged;
        onFocus ??= HandleFocusChanged;
        // Never twice: an earlier subscription of this component goes first.
        Unsubscribe();
        Application.LowMemory += onLowMemory;
        Application.MemoryUsageChanged += onMemoryUsage;
        Application.PauseChanged += onPause;
        Application.FocusChanged += onFocus;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!subscribed)
        {
            return;
        }
        Application.LowMemory -= onLowMemory;
        Application.MemoryUsageChanged -= onMemoryUsage;
        Application.PauseChanged -= onPause;
        Application.FocusChanged -= onFocus;
        subscribed = false;
    }

    private void HandleLowMemory()
    {
        latestMemoryUsage = ApplicationMemoryUsage.Critical;
        RequestCleanup(critical: true);
    }

    private void HandleMemoryUsageChanged(ApplicationMemoryUsage usage)
    {
        latestMemoryUsage = usage;
        switch (usage)
        {
            case ApplicationMemoryUsage.Low:
            case ApplicationMemoryUsage.Medium:
                ScheduleTextureRecovery();
                break;
            case ApplicationMemoryUsage.High:
                RequestCleanup(critical: false);
                break;
            case ApplicationMemoryUsage.Critical:
                RequestCleanup(critical: true);
                break;
        }
    }

    private void HandlePauseChanged(bool paused)
    {
        applicationPaused = paused;
        if (paused)
        {
            recoveryStabilityInterrupted = true;
        }
    }

    private void HandleFocusChanged(bool focused)
    {
        if (!focused)
        {
            recoveryStabilityInterrupted = true;
        }
    }

    /// <summary>
    /// Lowers the budget and the post effects at once, then queues a clean-up pass. Warnings that arrive while a
    /// level loads still take effect here; only their pass is dropped.
    /// </summary>
    private void RequestCleanup(bool critical)
    {
        StopRecoveryRoutine();
        if (critical)
        {
            PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Disabled);
            ApplyTextureRelief(CriticalPressureMipBudgetMb);
            CollectManagedMemoryIfDue();
        }
        else
        {
            PostProcessSettings.SetMobileMemoryPressure(PostProcessSettings.MobilePressureMode == MobilePostProcessPressureMode.Disabled
                ? MobilePostProcessPressureMode.Disabled
                : MobilePostProcessPressureMode.Reduced);
            ApplyTextureRelief(HighPressureMipBudgetMb);
        }

        // A native phone or tablet build recovers on its timer, without waiting for a calmer usage report.
        if (RuntimePerformanceProfile.IsNativeMobileRuntime)
        {
            ScheduleTextureRecovery();
        }

        if (!cleanupRunning)
        {
            cleanupQueued = true;
            criticalCleanupQueued |= critical;
            if (!IsRunning(cleanupRoutine))
            {
                cleanupRoutine = StartRoutine(CleanupRoutine());
            }
        }
        else if (critical && !currentCleanupIsCritical)
        {
            // A normal pass cannot do a critical pass's work: one more pass follows it.
            cleanupQueued = true;
            criticalCleanupQueued = true;
        }
    }

    private static bool IsRunning(Routine? routine) => routine is { IsDone: false };

    private void CollectManagedMemoryIfDue()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - lastManagedCollectionTime < ManagedCollectionCooldownSeconds)
        {
            return;
        }
        FullManagedCollection();
        lastManagedCollectionTime = now;
    }

    private static void CollectEverything()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    private void ReleaseCleanupFlag()
    {
        if (ReferenceEquals(cleanupOwner, this))
        {
            CleanupInProgress = false;
            cleanupOwner = null;
        }
    }

    private static void ResetState()
    {
        CleanupInProgress = false;
        cleanupOwner = null;
        activeHandler = null;
        FullManagedCollection = CollectEverything;
    }
}
