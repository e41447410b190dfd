using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>A box: <see cref="Size"/> (full size, local space, scaled by the transform) around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    /// <summary>Centre of the box in the object's local space. Default zero.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>Full size in local space, each axis at least 0.0001 (negative values are taken as their size). Default (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Max(Vector3.Abs(value), new Vector3(1e-4f));
            GeometryChanged();
        }
    }

    internal override ColliderKind Kind => ColliderKind.Box;

    internal override LocalPrimitive GetLocalPrimitive(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return new LocalPrimitive(ColliderKind.Box, center * lossyScale, Quaternion.Identity, Vector3.Max(size * s * 0.5f, new Vector3(5e-5f)), 0f, 0f);
    }
}
