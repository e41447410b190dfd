using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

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

    internal override ColliderKind Kind => ColliderKind.Sphere;

    internal override LocalPrimitive GetLocalPrimitive(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float r = MathF.Max(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), 5e-5f);
        return new LocalPrimitive(ColliderKind.Sphere, center * lossyScale, Quaternion.Identity, new Vector3(r), r, 0f);
    }
}
