using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// One answer of a ray or shape cast. A default value is "no hit": <see cref="Collider"/> is null.
/// Space is world; distances in metres along the query direction.
/// </summary>
public struct RaycastHit
{
    /// <summary>The collider hit; null for no hit.</summary>
    public Collider? Collider;

    /// <summary>Point of contact. For a cast that starts overlapping a collider it is the query origin.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at <see cref="Point"/>, unit length, facing the query. For an initial overlap it is the opposite of the cast direction.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the query before the hit (0 for an initial overlap).</summary>
    public float Distance;

    /// <summary>Index of the triangle hit on a mesh or terrain collider; -1 for other colliders.</summary>
    public int TriangleIndex;

    /// <summary>The body the collider is attached to, or null.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The body's transform when the collider has a body, else the collider's own; null for no hit.</summary>
    public readonly Transform? Transform
    {
        get
        {
            if (Collider is null)
            {
                return null;
            }
            var body = Collider.AttachedRigidbody;
            return body is not null ? body.Transform : Collider.Transform;
        }
    }

    /// <summary>Builds a hit record.</summary>
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance, int triangleIndex = -1)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        TriangleIndex = triangleIndex;
    }

    public override readonly string ToString() => Collider is null ? "RaycastHit(none)" : $"RaycastHit({Collider.Name}, {Point}, d={Distance})";
}

/// <summary>One contact point of a <see cref="Collision"/>, in world space.</summary>
public struct ContactPoint
{
    /// <summary>World position of the contact.</summary>
    public Vector3 Point;

    /// <summary>Unit normal, pointing from <see cref="OtherCollider"/> towards <see cref="ThisCollider"/>.</summary>
    public Vector3 Normal;

    /// <summary>Impulse the solver applied at this point in the last step (newton-seconds, along the normal).</summary>
    public float Impulse;

    /// <summary>Signed distance between the surfaces (negative when they overlap), metres.</summary>
    public float Separation;

    /// <summary>The receiver's collider.</summary>
    public Collider? ThisCollider;

    /// <summary>The other collider.</summary>
    public Collider? OtherCollider;
}
