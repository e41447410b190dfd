using System.Collections;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

// The single grab and letting go. On a handheld PC nothing is picked up while the time scale is 0 or below,
// and letting go waits until time runs again: the physical release of such a thing is deferred to a routine
// on the time controller, shared by every controller of the process.
public sealed partial class GrabItem
{
    private static readonly List<Grab> drainScratch = new();

    static GrabItem()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            ResetControllerReleases();
            activeGrabber = null;
        });
    }

    /// <summary>
    /// Acts on the target: nothing while unit interaction or touch targeting is blocked; on a phone or tablet
    /// outside selection mode a unit target is asked to be taken over; otherwise the target is grabbed.
    /// </summary>
    public void Grab()
    {
        if (GameState.ScenePopulationBlocksUnitInteraction || MobileTargetingContextIsBlocked())
        {
            return;
        }
        if (GameSettings.isMobile && !mobileSelectionMode && target is GrabAI)
        {
            Possess();
            return;
        }
        BeginSingleGrab(target);
    }

    /// <summary>
    /// Picks <paramref name="candidate"/> up alone: the group selection is dropped, the candidate becomes the
    /// held, highlighted target and this controller the active grabber. Refused on a paused handheld PC and for
    /// a missing or ungrabbable candidate.
    /// </summary>
    public bool BeginSingleGrab(Grab? candidate)
    {
        if (ControllerTimeStopped)
        {
            return false;
        }
        DrainControllerReleases();
        if (candidate == null || !candidate!.canGrab())
        {
            return false;
        }
        ClearGroupSelection();
        setTarget(candidate);
        grabbing = true;
        candidate.highlight(true);
        candidate.grab();
        activeGrabber = this;
        SetEditorButtonsMoving(true);
        return true;
    }

    /// <summary>
    /// Lets go of what is held. A mouse-carried group is put down at once, a crosshair-carried one after one more
    /// move in the late step; a single target is released and cleared. On a paused handheld PC the release is
    /// only requested, to happen once time runs.
    /// </summary>
    public void Release()
    {
        if (ControllerTimeStopped)
        {
            if (groupGrabbing)
            {
                controllerSelectionReleaseDeferred = true;
            }
            else if (grabbing)
            {
                controllerSingleReleaseRequested = true;
            }
            return;
        }
        controllerSingleReleaseRequested = false;
        if (!groupGrabbing)
        {
            StopBeingActiveGrabber();
            if (grabbing)
            {
                ReleasePhysicalGrab(target);
            }
            grabbing = false;
            setTarget(null);
            SetEditorButtonsMoving(false);
            return;
        }
        if (groupGrabUsesMobileCrosshair)
        {
            mobileGroupReleaseRequested = true;
        }
        else
        {
            StopGroupGrab(true);
        }
    }

    /// <summary>
    /// Calls <paramref name="held"/>'s release now, or on a paused handheld PC once the time scale is above 0
    /// (the thing waits in <see cref="deferredControllerReleases"/>).
    /// </summary>
    public static void ReleasePhysicalGrab(Grab? held)
    {
        if (held == null)
        {
            return;
        }
        if (!ControllerTimeStopped)
        {
            deferredControllerReleases.Remove(held!);
            held!.release();
            return;
        }
        deferredControllerReleases.Add(held!);
        ScheduleControllerReleases();
    }

    /// <summary>Starts the waiting routine on the time controller when releases wait and none runs.</summary>
    public static void ScheduleControllerReleases()
    {
        if (deferredControllerReleases.Count == 0 || (controllerReleaseRoutine is { IsDone: false }))
        {
            return;
        }
        var clock = TimeSettings.instance;
        if (clock == null || !clock!.IsActiveAndEnabled || !clock.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        controllerReleaseRoutine = clock.StartRoutine(WaitForRunningTimeThenRelease());
    }

    /// <summary>Releases every deferred thing that still exists, once the time scale is above 0.</summary>
    public static void DrainControllerReleases()
    {
        if (Time.TimeScale <= 0f || deferredControllerReleases.Count == 0)
        {
            return;
        }
        drainScratch.AddRange(deferredControllerReleases);
        deferredControllerReleases.Clear();
        try
        {
            for (int i = 0; i < drainScratch.Count; i++)
            {
                var held = drainScratch[i];
                if (held != null)
                {
                    held!.release();
                }
            }
        }
        finally
        {
            drainScratch.Clear();
        }
    }

    /// <summary>Forgets every deferred release and the routine (process start).</summary>
    public static void ResetControllerReleases()
    {
        deferredControllerReleases.Clear();
        drainScratch.Clear();
        controllerReleaseRoutine = null;
    }

    private static IEnumerator WaitForRunningTimeThenRelease()
    {
        while (Time.TimeScale <= 0f)
        {
            yield return null;
        }
        controllerReleaseRoutine = null;
        DrainControllerReleases();
    }
}
