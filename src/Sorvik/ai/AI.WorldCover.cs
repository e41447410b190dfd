using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Navigation;

namespace Sorvik.Ai;

public sealed partial class AI
{
    /// <summary>
    /// Whether a hit is world cover (scenery, props, vehicles): false without a collider, on a unit (its root carries a
    /// target point) or on a body (the collider lies under a ragdoll controller).
    /// </summary>
    public static bool IsWorldCover(in PhysicsQueryHit hit)
    {
        var collider = hit.Collider;
        if (collider is null || !collider)
        {
            return false;
        }
        if (collider.Transform.Root.GetComponent<TargetPoint>() is not null)
        {
            return false;
        }
        return collider.GetComponentInParent<RagdollController>(true) is null;
    }
}
