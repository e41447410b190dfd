/*
 * Answers debris and damage-routing calls without creating, moving or recording anything: Show
 * yields null, Launch leaves the body as it was, and the routing calls keep no table, so a lookup
 * finds no owner even straight after Register.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

public sealed partial class SceneryDebris
{
    public static Rigidbody? Show(Transform source, Mesh? mesh, Vector3 localCenter, Material?[] materials, bool anchored,
        Vector3 point, Vector3 direction, float amount, MeshCollider? originalShape, IReadOnlyList<Collider>? retainedHull,
        Rigidbody? fromBody, bool ownsMesh, MaterialBase.MaterialName? loosePanelMaterial, Mesh? authoredCollision,
        bool fittedSplinter, float lifetime, MaterialBase.MaterialName? impactMaterial) => null;

    public static void Launch(Rigidbody body, Bounds bounds, Vector3 point, Vector3 direction, float amount, Rigidbody? fromBody)
    {
    }
}

internal static class PendingBlastRouting
{
    /// <summary>
    /// Static extension members, so callers write SceneryDamageRouting.Register(...) as if the type
    /// declared it; an applicable method on the type itself would be chosen over these.
    /// </summary>
    extension(SceneryDamageRouting)
    {
        public static void Register(Transform colliderTransform, Transform owner)
        {
        }

        public static void Unregister(Transform colliderTransform, Transform owner)
        {
        }

        public static bool TryGetRegisteredOwner(Transform? hit, out Transform? owner)
        {
            owner = null;
            return false;
        }
    }
}
