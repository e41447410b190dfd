/*
 * Frees memory after a warning and later undoes the quality cuts that came with it. Requests reach
 * the clean-up loop through the queued flags, which it drains one pass at a time. The recovery
 * loop waits for an unbroken calm spell, which a running clean-up routine prevents, and then
 * restores the settings. Each routine clears its own handle when it ends, since the handles decide
 * whether a new one may start.
 */
using System.Collections;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

// The clean-up pass and the recovery, both stepped once a frame by the component's routines.
public sealed partial class LowMemory
{
    /// <summary>
    /// NaN marks a clock that is not running, because zero could be a real time; test it with
    /// IsNaN, as NaN never equals itself.
    /// </summary>
    private const float CalmClockUnset = float.NaN;

    private static bool LevelLoading => ControllerUiServices.World.LoadLevelLoadingLevel;

    private IEnumerator CleanupRoutine()
    {
        // Requests arriving before the next step merge into one pass, which is critical if one of
        // them was.
        yield return null;
        while (cleanupQueued)
        {
            // The request is copied and cleared before the work, so a critical warning during a
            // normal pass can queue another turn of the loop.
            bool critical = criticalCleanupQueued;
            cleanupQueued = false;
            criticalCleanupQueued = false;
            cleanupRunning = true;
            currentCleanupIsCritical = critical;

            // A level load frees and rebuilds on its own: this pass is dropped, the relief already applied stays.
            if (LevelLoading)
            {
                EndPass();
                continue;
            }

            CleanupInProgress = true;
            cleanupOwner = this;
            if (critical)
            {
                ControllerUiServices.World.DecalPoolPurgeForLowMemory();
                Sound.TrimForLowMemory();
            }

            yield return null;
            // Checked again because a load may have begun during the yield; a critical pass has
            // already purged its pools by then.
            if (LevelLoading)
            {
                EndPass();
                continue;
            }

            // Unloading finishes within the call: there is nothing to wait for afterwards.
            Application.UnloadUnusedAssets();
            if (critical)
            {
                // The request itself already collected if due, so this usually falls within the 5
                // s cooldown and does nothing.
                CollectManagedMemoryIfDue();
            }
            EndPass();
        }
        cleanupRoutine = null;
    }

    private void EndPass()
    {
        ReleaseCleanupFlag();
        cleanupRunning = false;
        currentCleanupIsCritical = false;
    }

    private void StopCleanupRoutine()
    {
        StopRoutine(cleanupRoutine);
        cleanupRoutine = null;
        EndPass();
    }

    private void ScheduleTextureRecovery()
    {
        // A recovery already under way is left alone, so repeated calm reports do not restart its
        // clock.
        if ((textureSettingsCaptured || PostProcessSettings.MobilePressureMode != MobilePostProcessPressureMode.Normal)
            && !IsRunning(textureRecoveryRoutine))
        {
            textureRecoveryRoutine = StartRoutine(RecoveryRoutine());
        }
    }

    private void StopRecoveryRoutine()
    {
        StopRoutine(textureRecoveryRoutine);
        textureRecoveryRoutine = null;
    }

    private IEnumerator RecoveryRoutine()
    {
        // A native build eases back on its timer; elsewhere the platform's usage reports must stay calm meanwhile.
        bool timed = RuntimePerformanceProfile.IsNativeMobileRuntime;
        // Decided once at the start: after a critical warning a native build needs 10 s of calm,
        // then another 15 s, so 25 s at least.
        bool staged = timed && PostProcessSettings.MobilePressureMode == MobilePostProcessPressureMode.Disabled;
        int stages = staged ? 2 : 1;
        recoveryStabilityInterrupted = false;
        for (int stage = 0; stage < stages; stage++)
        {
            float required = staged && stage == 0 ? ReducedRecoveryDelaySeconds : FullRecoveryDelaySeconds;
            float calmSince = CalmClockUnset;
            while (true)
            {
                yield return null;
                if (!timed && latestMemoryUsage is ApplicationMemoryUsage.High or ApplicationMemoryUsage.Critical)
                {
                    textureRecoveryRoutine = null;
                    yield break;
                }
                // Catches a pause or focus loss that came and went between two steps, which the
                // check below would miss.
                if (recoveryStabilityInterrupted)
                {
                    recoveryStabilityInterrupted = false;
                    calmSince = CalmClockUnset;
                }
                float now = Time.RealtimeSinceStartup;
                if (!RecoveryIsSafe())
                {
                    calmSince = CalmClockUnset;
                    continue;
                }
                if (float.IsNaN(calmSince))
                {
                    calmSince = now;
                }
                if (now - calmSince >= required)
                {
                    break;
                }
            }
            if (staged && stage == 0)
            {
                PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Reduced);
            }
        }
        textureRecoveryRoutine = null;
        RestorePressureSettings();
    }

    /// <summary>No pass pending, the game in the foreground, no level loading and no battle restore waiting.</summary>
    private bool RecoveryIsSafe() => !IsRunning(cleanupRoutine) && !applicationPaused && Application.IsFocused
        && !LevelLoading && ControllerUiServices.World.SaveStateCanStartBattle;
}
