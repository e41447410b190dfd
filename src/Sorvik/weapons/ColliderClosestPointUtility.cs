using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>
/// Whether the physics answers the closest point on a collider exactly. Callers that place effects on a surface
/// ask first and keep the point they already have when the answer is no.
/// </summary>
public static class ColliderClosestPointUtility
{
    /// <summary>
    /// True for box, sphere and capsule colliders (of any derived kind) and for mesh colliders marked convex;
    /// false for a non-convex mesh collider, any other kind (terrain and the like) and for no collider.
    /// </summary>
    public static bool SupportsExactClosestPoint(Collider? candidate)
    {
        if (!EngineObject.Exists(candidate))
        {
            return false;
        }
        return candidate switch
        {
            BoxCollider or SphereCollider or CapsuleCollider => true,
            MeshCollider mesh => mesh.Convex,
            _ => false,
        };
    }
}
