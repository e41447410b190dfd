using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Core;

public partial class TimeSettings
{
    // The scale moves this many units per second of real time while approaching a request.
    private const float approachRate = 2f;

    // The approach ends when the scale is this close to the target, relative to the larger of the two.
    private const float approachRelativeTolerance = 1e-6f;

    private static Action<bool>? gameplayPauseChanged;

    /// <summary>
    /// Raised with true when a pause is committed and with false when time runs again (not for a pause that was
    /// cancelled in the frame it was requested). A listener that throws is logged; the others still run.
    /// </summary>
    public static event Action<bool>? GameplayPauseChanged
    {
        add => gameplayPauseChanged += value;
        remove => gameplayPauseChanged -= value;
    }

    /// <summary>
    /// A requested time scale as the controller takes it: negative and non-finite values become 0 (pause),
    /// values above 0 and below <see cref="MinimumPlayableTimeScale"/> become that minimum; others stay.
    /// </summary>
    public static float NormalizeRequestedTimeScale(float value)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            return 0f;
        }
        return value < MinimumPlayableTimeScale ? MinimumPlayableTimeScale : value;
    }

    /// <summary>
    /// The normal time-scale request: approaches the normalised scale smoothly. A pause (0), or any request while
    /// paused or while a pause is pending, takes effect through <see cref="SetTimeScaleInstant"/> instead.
    /// </summary>
    public static void setTimeScale(float f)
    {
        f = NormalizeRequestedTimeScale(f);
        if (f <= 0f || currentTime <= 0f)
        {
            SetTimeScaleInstant(f);
            return;
        }
        targetTime = f;
        timeLerp = true;
    }

    /// <summary>
    /// Stops any approach and stands at the normalised scale at once. A pause requested while the game runs in
    /// play is committed at the end of the current frame (when an active, enabled controller exists); any other
    /// scale, or a pause with no controller to commit it, applies now and cancels a pending pause.
    /// </summary>
    public static void SetTimeScaleInstant(float f)
    {
        timeLerp = false;
        f = NormalizeRequestedTimeScale(f);
        currentTime = f;
        targetTime = f;
        var controller = instance;
        if (f <= 0f && Time.TimeScale > 0f && Application.IsPlaying && controller != null && controller.IsActiveAndEnabled)
        {
            controller.QueuePauseCommit();
            return;
        }
        if (controller != null)
        {
            controller.CancelPauseCommit();
        }
        UpdateTimeScale(f);
    }

    /// <summary>The scale the controller stands at (1 at start); 0 while paused, and already 0 while a pause is pending.</summary>
    public static float GetCurrentTime() => currentTime;

    /// <summary>Deactivates the time-scale controls when the controller and the controls exist.</summary>
    public static void HideUI() => SetTimeScaleUIActive(false);

    /// <summary>Activates the time-scale controls when the controller and the controls exist.</summary>
    public static void ShowUI() => SetTimeScaleUIActive(true);

    /// <summary>Hides the time-scale controls and stands at scale 1 at once.</summary>
    public static void ResetTime()
    {
        HideUI();
        SetTimeScaleInstant(1f);
    }

    /// <summary>
    /// Applies a time scale to the engine. A pause that begins prepares, in order, navigation, the game worlds'
    /// jobs, the path agents, the physics snapshot and the animator freeze; a resume prepares the physics resume
    /// fence and restores the animators. Listeners hear of a change between paused and running.
    /// </summary>
    internal static void UpdateTimeScale(float f)
    {
        f = NormalizeRequestedTimeScale(f);
        float old = Time.TimeScale;
        bool paused = f <= 0f;
        bool wasPaused = old <= 0f;
        if (paused && !wasPaused)
        {
            Subsystems.PrepareForPause();
            PhysicsPauseSnapshot.CapturePhysicsPauseSnapshot();
            PhysicsPauseSnapshot.FreezeGameplayAnimatorPose();
        }
        if (paused)
        {
            resumePhysicsFenceActive = false;
            resumePhysicsStepObserved = false;
        }
        else if (!wasPaused)
        {
            ApplyPhysicsTiming(f, resumePhysicsFenceActive);
        }
        else
        {
            PhysicsPauseSnapshot.PreparePhysicsResume(f);
            PhysicsPauseSnapshot.RestoreGameplayAnimatorPose();
        }
        Time.TimeScale = f;
        if (wasPaused != paused)
        {
            NotifyGameplayPauseChanged(paused);
        }
        if (wasPaused && !paused && Subsystems.HasPendingHopReady)
        {
            Subsystems.CommitPendingHop();
        }
        Subsystems.SetSoundSpeed(f);
    }

    private static void StepApproach(float unscaledDeltaTime)
    {
        float step = approachRate * unscaledDeltaTime;
        float remaining = targetTime - currentTime;
        if (step >= MathF.Abs(remaining))
        {
            currentTime = targetTime;
        }
        else
        {
            currentTime += remaining > 0f ? step : -step;
        }
        if (MathF.Abs(targetTime - currentTime) <= approachRelativeTolerance * MathF.Max(MathF.Abs(currentTime), MathF.Abs(targetTime)))
        {
            timeLerp = false;
            currentTime = targetTime;
        }
        UpdateTimeScale(currentTime);
    }

    private static void NotifyGameplayPauseChanged(bool paused)
    {
        var listeners = gameplayPauseChanged;
        if (listeners is null)
        {
            return;
        }
        // Only on pause changes, never per frame, so the invocation list may allocate.
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<bool>)listener)(paused);
            }
            catch (Exception e)
            {
                Log.Exception(e, "gameplay pause listener");
            }
        }
    }

    private static void SetTimeScaleUIActive(bool active)
    {
        var controller = instance;
        if (controller != null && controller.timeScaleUI != null)
        {
            controller.timeScaleUI.SetActive(active);
        }
    }

    /// <summary>
    /// The handheld d-pad's time-scale steps (first match wins): up sets 1, down sets 0, right moves up to the
    /// next tenth and left down to the previous one (a value already on a tenth moves a whole tenth), within 0..1.
    /// Returns the new value, or <paramref name="value"/> when no d-pad input went down.
    /// </summary>
    public static float DpadTimeScale(float value, bool up, bool down, bool right, bool left)
    {
        if (up)
        {
            return 1f;
        }
        if (down)
        {
            return 0f;
        }
        if (right)
        {
            double c = Math.Ceiling(value * 10.0) / 10.0;
            if (Math.Abs(value - c) <= 0.0001)
            {
                c += 0.1;
            }
            return (float)Math.Min(c, 1.0);
        }
        if (left)
        {
            double c = Math.Floor(value * 10.0) / 10.0;
            if (Math.Abs(value - c) <= 0.0001)
            {
                c -= 0.1;
            }
            return (float)Math.Max(c, 0.0);
        }
        return value;
    }
}
