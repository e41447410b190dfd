/*
 * Answers whether points, actors, body extents and depth pairs can be read from a camera pose. The
 * pose, and for most tests the field of view, comes in as an argument, so a proposed shot can be
 * judged without moving the live camera. The tests here answer no.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Stand-ins for methods other parts of the director provide; removed when those parts are merged.
public partial class CinematicDirector
{
    internal ActionFocus CurrentActionFocus() => default;

    /// <summary>
    /// TryPose passes the focus it resolved for the candidate; a no rejects the sample before the
    /// region frame is asked about.
    /// </summary>
    internal bool HasActionSight(ActionFocus action, Vector3 position) => false;

    internal bool HasActionRegionFrame(ActionFocus action, Vector3 position, Quaternion rotation, float fov) => false;

    internal bool IsPointReadableWithLens(Vector3 point, Vector3 position, Quaternion rotation, float fov) => false;

    internal bool HasLivingActorFrameWithLens(TargetPoint target, int style, Vector3 position, Quaternion rotation, float fov, bool requireFullBody) => false;

    internal bool HasCrowdedCloseForegroundWithLens(Transform owner, Vector3 position, Quaternion rotation, float focusDistance, float fov) => false;

    /// <summary>
    /// An extent of 0 that comes with false is not a measured size, so check the result first.
    /// </summary>
    internal bool TryBodyScreenExtent(Bounds bounds, Vector3 position, Quaternion rotation, float fov, out float extent)
    {
        extent = 0f;
        return false;
    }

    internal bool ValidateSemanticFrameWithLens(Candidate candidate, int style, Vector3 primary, Vector3 secondary, Vector3 position, Quaternion rotation, float fov) => false;

    internal bool IsDepthPairReadable(Vector3 near, Vector3 far, Vector3 position, Quaternion rotation, float fov, float nearSize, float farSize) => false;

    internal bool HasMeasuredDepthPair(TargetPoint nearActor, TargetPoint farActor, bool nearBody, bool farBody, Bounds bodyBounds, Vector3 position, Quaternion rotation, float fov) => false;

    /// <summary>
    /// The reason reads "none" even though the shot is refused, so callers must go by the returned
    /// value and not by the text.
    /// </summary>
    internal bool ValidateFamilyFrame(Shot option, Vector3 position, Quaternion rotation, float future, out string reason)
    {
        reason = "none";
        return false;
    }
}
