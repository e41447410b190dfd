using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Weapons;

/// <summary>The flame stream's damage, patch placement and fire registry.</summary>
public sealed partial class FireFlameThrowerDamage : Component
{
    /// <summary>True when the collider exists, is enabled, is not a trigger and its object is active in the scene.</summary>
    public static bool IsUsableSurfaceCollider(Collider? candidate) =>
        candidate != null && candidate!.Enabled && !candidate.IsTrigger && candidate.SceneObject.ActiveInHierarchy;

    /// <summary>The point of the collider's surface facing <paramref name="preferredDirection"/> from its centre; the reference point for a collider without an exact closest point.</summary>
    public static Vector3 ProjectToColliderSurface(Collider? collider, Vector3 referencePoint, Vector3 preferredDirection)
    {
        if (!IsUsableSurfaceCollider(collider) || !ColliderClosestPointUtility.SupportsExactClosestPoint(collider))
        {
            return referencePoint;
        }
        var bounds = collider!.Bounds;
        var d = preferredDirection;
        if (d.LengthSquared() < 0.0001f)
        {
            d = referencePoint - bounds.Center;
        }
        if (d.LengthSquared() < 0.0001f)
        {
            d = Vector3.UnitY;
        }
        float length = d.Length();
        d = length > 0.00001f ? d / length : Vector3.Zero;
        var probe = bounds.Center + d * (bounds.Extents.Length() + 0.25f);
        return collider.ClosestPoint(probe);
    }
}
