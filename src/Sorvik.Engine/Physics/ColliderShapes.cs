using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Sorvik.Engine.Physics;

/// <summary>A Jitter2 shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>
/// A convex shape of a collider, placed in its body's frame (relative to the centre of mass, or to the
/// static body's origin). Rays go to the inner shape's own ray test in its frame.
/// </summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 translation, Quaternion rotation)
        : base(inner, translation, JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner;
        Inner = inner;
        LocalRotation = rotation;
    }

    public Collider Owner { get; }

    public RigidBodyShape Inner { get; }

    /// <summary>Rotation of the inner shape in the body frame (the same as <see cref="TransformedShape.Transformation"/>).</summary>
    public Quaternion LocalRotation { get; private set; }

    /// <summary>Places the shape again in its body's frame (for a shape taken back by its collider, in no body).</summary>
    public void Place(Vector3 translation, Quaternion rotation)
    {
        Translation = translation;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
        LocalRotation = rotation;
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Into the inner shape's frame: the transformation is a pure rotation, so its transpose inverts it.
        var m = Transformation;
        JVector o = origin - Translation;
        JVector.TransposedTransform(in o, in m, out var localOrigin);
        JVector.TransposedTransform(in direction, in m, out var localDirection);
        if (!Inner.LocalRayCast(in localOrigin, in localDirection, out var localNormal, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        JVector.Transform(in localNormal, in m, out normal);
        return true;
    }
}

/// <summary>One triangle of a mesh or terrain collider; rays test both faces when back faces are wanted.</summary>
internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index, int sourceIndex)
        : base(mesh, index)
    {
        Owner = owner;
        SourceIndex = sourceIndex;
    }

    public Collider Owner { get; }

    /// <summary>The triangle's index in the collider's own mesh or height field.</summary>
    public int SourceIndex { get; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var v = Mesh.Vertices;
        bool hit = ShapeMath.RayTriangle(origin, direction, v[t.IndexA], v[t.IndexB], v[t.IndexC], Physics.QueriesHitBackfaces, out lambda, out var n);
        normal = n;
        return hit;
    }
}
