using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>Slot of <see cref="recentSubjectIds"/> the next outgoing subject is written to (0..5).</summary>
    internal int recentCursor;

    /// <summary>The free camera's transform, or null without a free camera.</summary>
    internal Transform? FreeCameraTransform => freeCamera != null ? freeCamera!.Transform : null;

    /// <summary>
    /// Commits a planned cut: the outgoing subject joins the recent subjects, the proposal becomes the current shot
    /// and the free camera jumps to its pose with its lens. <paramref name="unscaledDelay"/> and
    /// <paramref name="scaledDelay"/> are the seconds the cut waited on the unscaled and the game clock (0 for a cut
    /// made at once); the shot's clocks move later by them.
    /// </summary>
    internal void CommitPlannedCut(PlannedCut cut, float unscaledDelay, float scaledDelay)
    {
        float t = cut.now;
        var next = cut.proposed;
        if (unscaledDelay > 0f)
        {
            next.startedAt += unscaledDelay;
            if (next.protectedUntil != 0f)
            {
                next.protectedUntil += unscaledDelay;
            }
            if (next.lastExposureAt != 0f)
            {
                next.lastExposureAt += unscaledDelay;
            }
            if (next.readingStartedAt != 0f)
            {
                next.readingStartedAt += unscaledDelay;
            }
            t += unscaledDelay;
        }
        if (scaledDelay > 0f && next.handheldConfigured)
        {
            next.handheldStartedAt += scaledDelay;
        }

        // A cut away from a subject puts it on the recent list, which discovery penalises for a while.
        if (shot.valid && shot.subject != next.subject && shot.subjectId != 0)
        {
            recentSubjectIds[recentCursor] = shot.subjectId;
            recentSubjectTimes[recentCursor] = t;
            recentCursor = (recentCursor + 1) % recentSubjectIds.Length;
        }
        blockedReviewSince = -1f;
        blockedReviewActive = false;

        shot = next;
        lastSpectatedSubject = shot.subject;
        excludedDirectorSubject = null;
        requestedControllerSubject = null;
        EndDiscoveryQueue();

        shotImpact = shot.aftermath ? storyImpact : default;
        lastShotReadable = false;
        shotSequence++;
        if (shot.valid && (shot.family == ShotFamily.HeadAim || shot.family == ShotFamily.ShoulderAim || shot.family == ShotFamily.GunAim))
        {
            lastCommittedSpecialFamily = shot.family;
        }
        pendingDirectorSelection = false;
        bestCount = 0;

        PlaceFreeCameraForShot();
        nextPoseTraceAt = t;
        DirectorReport.RecordCut(t, shot.subjectId, shot.style, shotSequence);
    }

    /// <summary>Puts the free camera at the current shot's pose and gives the view camera the shot's lens.</summary>
    private void PlaceFreeCameraForShot()
    {
        var camera = Fly();
        if (camera == null)
        {
            return;
        }
        if (viewCamera != null)
        {
            viewCamera!.FieldOfView = ShotLens(shot);
        }
        if (shot.familyRig is { mounted: true })
        {
            camera.ApplyMountedCinematicPose(shot.position, shot.rotation);
        }
        else
        {
            camera.ApplyDirectedPose(shot.position, shot.rotation);
        }
    }
}
