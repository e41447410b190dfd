/*
 * Answers sight and framing questions for a camera pose. Only the subject sight test queries the
 * world; the other checks return a constant.
 */
using System.Numerics;

namespace Sorvik.Cinema;

public partial class CinematicDirector
{
    internal const float BlockedIncidentalForegroundSeconds = 0.9f;

    /// <summary>
    /// Sight is clear when the linecast from camera to point hits nothing; the hit itself is
    /// discarded.
    /// </summary>
    internal bool HasSubjectSight(Vector3 position, Vector3 point) => !WorldLinecast(position, point, out _);

    internal bool HasNearForeground(Vector3 position, Quaternion rotation, float distance) => false;

    internal bool IsShotReadableWithLens(Vector3 position, Quaternion rotation, float fov) => false;

    internal bool HasHeavyMountedForeground() => false;
}
