using System.Numerics;
using Sorvik.Ai;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    /// <summary>
    /// Whether the camera sees the action: the focus is valid, its region ends and weapon ends (when set) are in
    /// sight, and no world lies between the camera and the focus point.
    /// </summary>
    internal bool HasActionSight(ActionFocus action, Vector3 position)
    {
        if (!action.valid)
        {
            return false;
        }
        if (action.regionValid && (!HasRegionPointSight(position, action.regionA) || !HasRegionPointSight(position, action.regionB)))
        {
            return false;
        }
        if (action.weaponValid && (!HasRegionPointSight(position, action.weaponNear) || !HasRegionPointSight(position, action.weaponFar)))
        {
            return false;
        }
        return !WorldLinecast(position, action.point, out _);
    }

    /// <summary>
    /// Whether the action's region (and its weapon, when set) lies inside the frame's region bounds; an action
    /// without a region needs nothing.
    /// </summary>
    internal bool HasActionRegionFrame(ActionFocus action, Vector3 position, Quaternion rotation, float fov)
    {
        if (!action.regionValid)
        {
            return true;
        }
        if (!IsRegionPointFramed(action.regionA, position, rotation, fov) || !IsRegionPointFramed(action.regionB, position, rotation, fov))
        {
            return false;
        }
        return !action.weaponValid
            || (IsRegionPointFramed(action.weaponNear, position, rotation, fov) && IsRegionPointFramed(action.weaponFar, position, rotation, fov));
    }

    /// <summary>No world geometry lies between the camera and <paramref name="point"/>.</summary>
    internal bool HasRegionPointSight(Vector3 position, Vector3 point) => !WorldLinecast(position, point, out _);

    /// <summary>The point projects inside x 0.07..0.93 and y 0.09..0.91 of the frame.</summary>
    internal bool IsRegionPointFramed(Vector3 point, Vector3 position, Quaternion rotation, float fov) =>
        TryProject(point, position, rotation, fov, out var v) && InViewportBox(v, 0.07f, 0.09f);

    /// <summary>The point projects inside x 0.09..0.91 and y 0.12..0.88 of the frame and is in sight.</summary>
    internal bool IsPointReadableWithLens(Vector3 point, Vector3 position, Quaternion rotation, float fov) =>
        TryProject(point, position, rotation, fov, out var v) && InViewportBox(v, 0.09f, 0.12f) && HasSubjectSight(position, point);

    /// <summary><see cref="IsPointReadableWithLens"/> through the current shot's lens.</summary>
    internal bool IsPointReadable(Vector3 point, Vector3 position, Quaternion rotation) =>
        IsPointReadableWithLens(point, position, rotation, ShotLens(shot));

    /// <summary>
    /// Whether a unit reads from the pose: it is a usable subject, its target position projects through the view
    /// camera's current lens inside x 0.08..0.92 and y 0.12..0.88, and it is in sight.
    /// </summary>
    internal bool IsTargetReadable(TargetPoint? target, Vector3 position, Quaternion rotation)
    {
        if (target == null || !IsUsableSubject(target))
        {
            return false;
        }
        var point = TargetPosition(target!);
        return TryProject(point, position, rotation, 0f, out var v) && InViewportBox(v, 0.08f, 0.12f) && HasSubjectSight(position, point);
    }

    /// <summary>The current shot reads from the pose through its own lens.</summary>
    internal bool IsShotReadableFromPose(Vector3 position, Quaternion rotation) =>
        IsShotReadableWithLens(position, rotation, ShotLens(shot));

    /// <summary>
    /// The pose a mounted shot falls back to when it must be read again: <paramref name="current"/> is a copy of
    /// the current shot, given the mounted pose on success; <paramref name="reason"/> says why it failed.
    /// </summary>
    internal bool TryMountedReadPose(out Shot current, out string reason)
    {
        current = shot;
        reason = "mounted-read-unavailable";
        var camera = FreeCameraTransform;
        if (!shot.valid || !IsAimFamily(shot.family) || camera == null || !IsUsableSubject(shot.subject) || !IsUsableSubject(shot.opponent))
        {
            return false;
        }
        if (!TryMechanicalMount(shot, out var anchor, out _, out var local))
        {
            return false;
        }
        var rotation = Quaternion.Normalize(anchor!.Rotation * local);
        if (!TrySelectMountedPose(shot, rotation, out var position, out var support, out var selectFailure))
        {
            reason = selectFailure;
            return false;
        }
        if (HasWorldOverlap(camera.Position, CameraRadius) || !HasSupportClearance(camera.Position, support))
        {
            reason = "mounted-read-current-world";
            return false;
        }
        current.support = support;
        current.basePosition = position;
        current.position = position;
        current.baseRotation = rotation;
        current.rotation = rotation;
        reason = "current-mounted-pose";
        return true;
    }

    /// <summary>A heavy mounted foreground has blocked the view for at least <see cref="BlockedIncidentalForegroundSeconds"/>.</summary>
    internal bool HasStalledMountedForeground() =>
        HasHeavyMountedForeground() && shot.foregroundIncidentalDemandSeconds >= BlockedIncidentalForegroundSeconds;

    /// <summary>Fails a readability test: false, with <paramref name="reason"/> kept in <see cref="lastReadabilityFailure"/>.</summary>
    internal bool FailReadability(string reason)
    {
        lastReadabilityFailure = reason;
        return false;
    }

    /// <summary>Fails an anatomy test: false, with <paramref name="reason"/> kept in <see cref="lastAnatomyFailure"/>.</summary>
    internal bool FailAnatomyFrame(string reason)
    {
        lastAnatomyFailure = reason;
        return false;
    }

    /// <summary>The current shot's point of its primary or secondary subject.</summary>
    internal Vector3 PresentationShotPoint(bool primary) => CurrentShotPoint(primary);

    /// <summary>The viewport point lies inside [x, 1 − x] × [y, 1 − y].</summary>
    private static bool InViewportBox(Vector2 v, float x, float y) =>
        v.X >= x && v.X <= 1f - x && v.Y >= y && v.Y <= 1f - y;
}
