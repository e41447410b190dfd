using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>
/// A capsule: a cylinder with half-sphere caps along axis <see cref="Direction"/> (0 X, 1 Y, 2 Z of the
/// object's local space), <see cref="Height"/> from cap tip to cap tip. The height scales with that axis of
/// the transform's scale, the radius with the larger of the other two. A height below twice the radius
/// makes a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    /// <summary>Centre in the object's local space. Default zero.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>Radius in local units, at least 0.0001. Default 0.5.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = float.IsFinite(value) ? MathF.Max(MathF.Abs(value), 1e-4f) : 0.5f;
            GeometryChanged();
        }
    }

    /// <summary>Total height, tip to tip, in local units, 0 or more. Default 2.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = float.IsFinite(value) ? MathF.Abs(value) : 2f;
            GeometryChanged();
        }
    }

    /// <summary>Axis of the capsule: 0 X, 1 Y (default), 2 Z. Other values throw.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            }
            direction = value;
            GeometryChanged();
        }
    }

    internal override ColliderKind Kind => ColliderKind.Capsule;

    // PERF: asked again whenever a moving volume's scale changes in its last bits, which turning bones do
    // nearly every frame; the two turns are made once.
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    internal override LocalPrimitive GetLocalPrimitive(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float axisScale = direction == 0 ? s.X : direction == 1 ? s.Y : s.Z;
        float radialScale = direction == 0 ? MathF.Max(s.Y, s.Z) : direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Max(radius * radialScale, 5e-5f);
        float halfLength = MathF.Max(height * axisScale * 0.5f - r, 0f);
        // The primitive's axis is its local Y; turn Y onto X or Z for the other directions.
        var rotation = direction switch
        {
            0 => YToX,
            2 => YToZ,
            _ => Quaternion.Identity,
        };
        return new LocalPrimitive(ColliderKind.Capsule, center * lossyScale, rotation, new Vector3(r, halfLength + r, r), r, halfLength, direction);
    }
}

/// <summary>
/// A box, sphere or capsule in its collider's frame (the transform's position and rotation, without
/// scale): centre, rotation, and scaled sizes. A capsule's segment runs along the rotation's Y axis,
/// <see cref="HalfLength"/> each way, which is the collider frame's axis <see cref="Axis"/> (0 X, 1 Y, 2 Z);
/// <see cref="HalfExtents"/> is the box's half size (for the others, the local bounding half size).
/// </summary>
internal readonly record struct LocalPrimitive(ColliderKind Kind, Vector3 Center, Quaternion Rotation, Vector3 HalfExtents, float Radius, float HalfLength, int Axis = 1);
