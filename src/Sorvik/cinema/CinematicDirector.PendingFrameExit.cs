using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// Stand-ins for methods built in other files of the director; replaced by the real ones when merged.
public partial class CinematicDirector
{
    internal Bounds AnatomicalEnvelope(TargetPoint target, Vector3 chest, int style) => default;

    internal static Vector3 EvaluateCameraPath(in Shot planned, float age) => planned.position;

    internal Quaternion ClampOperatorRotation(Quaternion rotation) => rotation;

    internal bool HasSubjectSight(Vector3 position, Vector3 point) => false;

    internal bool HasDominatingForeground(Vector3 position, Quaternion rotation, float fov, float focusDistance) => false;

    internal bool HasContactSight(Transform? primaryRoot, Transform? secondaryRoot, Vector3 position, Vector3 primary, Vector3 secondary) => false;
}
