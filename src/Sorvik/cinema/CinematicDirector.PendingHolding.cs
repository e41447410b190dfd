/*
 * Holds the state of a pending cut, its prewarm ticket and the recovery requests, next to the
 * checks that ask whether the current shot may be held. Only the LOD prewarm does work of its own;
 * the checks give fixed answers that ignore their arguments.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Graphics.Lod;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    internal bool cameraRecoveryRequested;
    internal bool frameExitRecoveryRequested;
    internal PlannedCut pendingPrewarmCut;
    internal int cutPrewarmTicket;
    internal int pendingPrewarmFrame;
    internal float pendingPrewarmUnscaledAt;
    internal float pendingPrewarmScaledAt;

    /// <summary>
    /// Without a free camera no prewarm begins and the result is 0, so the view camera is handed on
    /// only when HasFreeCamera holds.
    /// </summary>
    internal int BeginCutLodPrewarm(Shot proposed) =>
        HasFreeCamera ? AutomaticLOD.BeginCameraPrewarm(viewCamera, proposed.position, proposed.rotation, ShotLens(proposed)) : 0;

    /// <summary>
    /// Reports no change: a bearing of 0, a scale of 1 and the same scope.
    /// </summary>
    internal void MeasureCompositionChange(Shot proposed, out float bearing, out float scale, out bool changedScope)
    {
        bearing = 0f;
        scale = 1f;
        changedScope = false;
    }

    internal void ContinueShotReading(ref Shot proposed)
    {
    }

    internal bool IsActionStoppedMove() => false;

    internal void RecordShotHistory()
    {
    }

    internal bool IsShotReadableWithLens(Vector3 position, Quaternion rotation, float fov) => true;

    internal bool IsCurrentFeaturedDeath() => false;

    internal bool HasFeaturedBodyClearance(Shot option, Vector3 position, Quaternion rotation) => true;

    internal bool HasRetainedBodyImage(ref Impact impact) => false;

    internal bool IsWithinMountedWearerDeathLinger() => false;

    internal bool HasSafeRetainedMountedPose() => false;

    internal bool FrameExitBeyondCorrection(TargetPoint target, Vector3 position, Quaternion rotation, float age) => false;

    /// <summary>
    /// Refuses whatever shot and pose it is given, and names the ground for it in the reason.
    /// </summary>
    internal bool ValidateFamilyFrame(Shot option, Vector3 position, Quaternion rotation, float future, out string reason)
    {
        reason = "family-world-safety";
        return false;
    }

    /// <summary>
    /// The aim line is only the default value when this returns false, so test the result before
    /// using it.
    /// </summary>
    internal bool TryResolveAimLine(Candidate candidate, out AimLine aim, out string reason)
    {
        aim = default;
        reason = "none";
        return false;
    }
}
