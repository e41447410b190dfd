using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

// The support model over the world probes: the ground under the subject is captured once as a support plane, and a
// camera position is accepted only when it stands above the floor it belongs to, with room for the near plane, and
// can be reached from the subject's ground without crossing scenery.
public partial class CinematicDirector
{
    // Height above the reference at which the support rays start, metres.
    private const float SupportProbeLift = 0.06f;

    // Upward normal component below which a surface is too steep to stand on (about 63 degrees).
    private const float WalkableNormalY = 0.45f;

    private const float SupportCaptureLength = 8f;

    // A camera floor may lie this far above or below the subject's floor; an upper floor this far above is sought.
    private const float SupportFloorSpan = 2.5f;

    // An upper hit no more than this above the lower floor is the same floor.
    private const float SameFloorTolerance = 0.15f;

    private const float MinimumCameraClearance = 0.32f;
    private const float MaximumSupportLift = 3f;

    /// <summary>
    /// The floor under <paramref name="occupiedReference"/> (the subject's position): a ray 8 m straight down from
    /// 6 cm above it on the collision layers. Nothing hit gives an empty plane; a surface steeper than the walkable
    /// limit gives a blocked one.
    /// </summary>
    public SupportPlane CaptureWorldSupport(Vector3 occupiedReference)
    {
        var origin = occupiedReference + new Vector3(0f, SupportProbeLift, 0f);
        if (!WorldCastOneWay(origin, -Vector3.UnitY, SupportCaptureLength, 0f, collisionMask, out var hit, false))
        {
            return default;
        }
        if (hit.Collider == null || !(hit.Normal.Y >= WalkableNormalY))
        {
            return new SupportPlane { blocked = true };
        }
        return new SupportPlane
        {
            valid = true,
            point = hit.Point,
            normal = hit.Normal,
            occupiedPoint = occupiedReference,
            occupiedHeight = occupiedReference.Y + SupportProbeLift,
        };
    }

    /// <summary>
    /// How far the camera centre must stay above a floor, metres: the distance to a corner of its near plane (the
    /// lens taken at least 60 degrees) plus 4 cm, at least 0.32; 0.32 without a view camera.
    /// </summary>
    public float CameraSupportClearance()
    {
        var camera = viewCamera;
        if (camera == null)
        {
            return MinimumCameraClearance;
        }
        float fieldOfView = MathF.Max(camera!.FieldOfView, 60f);
        float t = MathF.Tan(fieldOfView * (MathF.PI / 180f) * 0.5f);
        float aspect = camera.Aspect;
        float corner = camera.NearClip * MathF.Sqrt(t * t * (aspect * aspect + 1f) + 1f) + 0.04f;
        return corner >= MinimumCameraClearance ? corner : MinimumCameraClearance;
    }

    /// <summary>Whether a body of <paramref name="radius"/> can travel from <paramref name="from"/> to <paramref name="to"/> without touching scenery.</summary>
    public bool HasWorldConnection(Vector3 from, Vector3 to, float radius) => HasWorldConnectionCore(from, to, radius, "world-connection");

    /// <summary>
    /// <see cref="HasWorldConnection"/>; <paramref name="detector"/> and <paramref name="checkedPosition"/> name the
    /// asking test for diagnostics only. Points closer than 1 mm are connected. A ray (radius 0) must also pass
    /// backwards, so a surface seen from behind blocks.
    /// </summary>
    public bool HasWorldConnectionCore(Vector3 from, Vector3 to, float radius, string detector, Vector3? checkedPosition = null)
    {
        var line = to - from;
        float lengthSquared = line.LengthSquared();
        if (lengthSquared < 1e-6f)
        {
            return true;
        }
        float length = MathF.Sqrt(lengthSquared);
        var direction = line / length;
        if (WorldCast(from, direction, length, radius, collisionMask, out _))
        {
            return false;
        }
        if (radius > 0f)
        {
            return true;
        }
        return !WorldCastOneWay(to, -direction, length, 0f, collisionMask, out _, false);
    }

    /// <summary>
    /// The lowest height the camera centre may take at <paramref name="position"/> over the floor that belongs to
    /// <paramref name="support"/>, in <paramref name="minimumY"/> (minus infinity when no support is known). False
    /// for a blocked support, or when no walkable floor within 2.5 m of the support's height lies under the
    /// position. Under an upper floor (a bridge deck, an overhang) the camera keeps the lower floor's minimum when
    /// it can reach the subject, else it must clear the upper floor.
    /// </summary>
    public bool TrySupportFloor(Vector3 position, SupportPlane support, out float minimumY)
    {
        minimumY = float.NegativeInfinity;
        if (support.blocked)
        {
            return false;
        }
        if (!support.valid)
        {
            return true;
        }
        float top = support.occupiedHeight;
        float length = MathF.Max(top - support.point.Y, 0.5f) + 3f;
        var down = -Vector3.UnitY;
        if (!WorldCastOneWay(new Vector3(position.X, top, position.Z), down, length, 0f, collisionMask, out var floor, false)
            || floor.Collider == null || !(floor.Normal.Y >= WalkableNormalY)
            || !(MathF.Abs(floor.Point.Y - support.point.Y) <= SupportFloorSpan))
        {
            return false;
        }
        float clearance = CameraSupportClearance();
        minimumY = floor.Point.Y + clearance / floor.Normal.Y;

        if (!WorldCastOneWay(new Vector3(position.X, top + SupportFloorSpan, position.Z), down, length + SupportFloorSpan, 0f, collisionMask, out var upper, false)
            || upper.Collider == null || !(upper.Normal.Y >= WalkableNormalY)
            || upper.Point.Y <= floor.Point.Y + SameFloorTolerance)
        {
            return true;
        }
        if (position.Y < upper.Point.Y
            && HasWorldConnectionCore(position, support.occupiedPoint, CameraRadius, "upper-support-connection", position))
        {
            return true;
        }
        minimumY = MathF.Max(minimumY, upper.Point.Y + clearance / upper.Normal.Y);
        return true;
    }

    /// <summary>
    /// Whether the camera may stand at <paramref name="position"/>: above its floor's minimum height (5 mm
    /// tolerance) and, when the support is known, reachable from the support's reference point.
    /// </summary>
    public bool HasSupportClearance(Vector3 position, SupportPlane support)
    {
        if (!TrySupportFloor(position, support, out float minimumY) || position.Y < minimumY - 0.005f)
        {
            return false;
        }
        return !support.valid || HasWorldConnectionCore(position, support.occupiedPoint, CameraRadius, "support-connection", position);
    }

    /// <summary><see cref="HasSupportClearance"/> against the support captured under <paramref name="reference"/>.</summary>
    public bool HasWorldSupportClearance(Vector3 position, Vector3 reference) => HasSupportClearance(position, CaptureWorldSupport(reference));

    /// <summary>
    /// Raises <paramref name="position"/> to 2.5 cm above its floor's minimum height when it is below it. False,
    /// with the position unchanged, when there is no support floor, the lift would exceed 3 m, the lifted camera
    /// would overlap scenery or would fail <see cref="HasSupportClearance"/>. A position already high enough is
    /// kept and answers <see cref="HasSupportClearance"/>.
    /// </summary>
    public bool TryLiftAboveSupport(ref Vector3 position, SupportPlane support)
    {
        if (!TrySupportFloor(position, support, out float minimumY))
        {
            return false;
        }
        if (minimumY <= position.Y)
        {
            return HasSupportClearance(position, support);
        }
        var lifted = new Vector3(position.X, minimumY + 0.025f, position.Z);
        if (lifted.Y - position.Y > MaximumSupportLift || HasWorldOverlap(lifted, CameraSupportClearance())
            || !HasSupportClearance(lifted, support))
        {
            return false;
        }
        position = lifted;
        return true;
    }
}
