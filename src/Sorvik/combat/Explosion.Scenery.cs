using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Combat;

// Scenery colliders in the blast: the exposed surface point the blast reaches, light cover it passes through
// weakened, and how many contacts an owner keeps.
public sealed partial class Explosion
{
    /// <summary>Damage factor through one layer of light cover.</summary>
    public const float TransmissionOneLayer = 0.65f;

    /// <summary>Damage factor through two layers of light cover.</summary>
    public const float TransmissionTwoLayers = 0.38f;

    /// <summary>Room of the cover buffer: a ray that meets this many colliders is blocked.</summary>
    public const int SceneryCoverBufferSize = 12;

    private static readonly RaycastHit[] sceneryCover = new RaycastHit[SceneryCoverBufferSize];

    // A collider registered to a scenery owner: its contact, when the blast reaches one, joins the owner's group.
    private void CollectSceneryHit(Collider c, Transform? registeredOwner, Vector3 position, ExplosionDamageBatch batch)
    {
        var ct = c.Transform;
        var owner = registeredOwner is not null && registeredOwner ? registeredOwner! : ct.Root;
        if (default_damage_center >= default_damage_edge && batch.TryGetGroup(owner, out var existing)
            && existing!.HasCloserContact(c.Bounds, position))
        {
            return;
        }
        // Wrecks take only contacts the blast sees in the open, within its own radius.
        bool vehicle = owner.SceneObject.GetComponent<VehicleCombustion>() is not null;
        if (!TryFindSceneryContact(c, allowTransmission: !vehicle, out var contact, out var normal, out float transmission))
        {
            return;
        }
        float reach = vehicle ? max_radius : SceneryRadius;
        float distance = Vector3.Distance(contact, position);
        if (distance > reach)
        {
            return;
        }
        var offset = contact - position;
        var direction = offset.LengthSquared() > 0.00001f ? Vector3.Normalize(offset) : Vector3.UnitY;
        float damage = Falloff(distance, center_radius, reach, default_damage_center, default_damage_edge) * transmission;
        var hit = new ExplosionHit(owner, damage, contact, direction, normal, ct, 0f, DismembermentStrength.Weakest, true, transmission == 1f);
        batch.GetOrCreateGroup(owner).AddSceneryHit(hit, position);
        ExplosionStats.RecordSceneryContact();
    }

    /// <summary>
    /// The point of <paramref name="target"/> this blast reaches, with the surface normal there and the damage
    /// factor of the cover it passed (1, 0.65 or 0.38). With <paramref name="allowTransmission"/> the search starts
    /// at <see cref="sceneryRayOrigin"/> and may pass light cover; without, it starts at the blast and must see the
    /// point in the open.
    /// </summary>
    public bool TryFindSceneryContact(Collider target, bool allowTransmission, out Vector3 contact, out Vector3 normal, out float transmission)
    {
        var origin = allowTransmission ? sceneryRayOrigin : Transform.Position;
        transmission = 1f;
        var bounds = target.Bounds;
        float reach = SceneryRadius;
        bool insidePrimitive = false;
        if (HasExactClosestPoint(target))
        {
            contact = target.ClosestPoint(origin);
            float sq = Vector3.DistanceSquared(contact, origin);
            insidePrimitive = sq <= 1e-10f;
            var away = insidePrimitive ? origin - bounds.Center : origin - contact;
            normal = away.LengthSquared() > 0f ? Vector3.Normalize(away) : Vector3.UnitY;
            if (sq > reach * reach)
            {
                return false;
            }
            if (!insidePrimitive && HasSceneryLineOfSight(target, origin, allowTransmission, ref contact, ref normal, out transmission))
            {
                return true;
            }
        }
        else if (TryExposedScenerySurface(target, origin, allowTransmission, bounds.ClosestPoint(origin) - origin, out contact, out normal, out transmission))
        {
            return true;
        }

        var toCenter = bounds.Center - origin;
        if (toCenter.LengthSquared() == 0f)
        {
            var e = bounds.Extents;
            toCenter = e.X < e.Y && e.X < e.Z ? Vector3.UnitX : e.Y < e.Z ? Vector3.UnitY : Vector3.UnitZ;
        }
        if (TryExposedScenerySurface(target, origin, allowTransmission, toCenter, out contact, out normal, out transmission))
        {
            return true;
        }

        // Probe round the nearest point of the box, along each axis long enough to matter.
        var p = bounds.ClosestPoint(origin);
        var extents = bounds.Extents;
        for (int axis = 0; axis < 3; axis++)
        {
            float along = 0.65f * Component(extents, axis);
            if (along < 0.08f)
            {
                continue;
            }
            var step = Axis(axis) * along;
            if (TryExposedScenerySurface(target, origin, allowTransmission, bounds.ClosestPoint(p + step) - origin, out contact, out normal, out transmission)
                || TryExposedScenerySurface(target, origin, allowTransmission, bounds.ClosestPoint(p - step) - origin, out contact, out normal, out transmission))
            {
                return true;
            }
        }

        // Barbed wire: its strands are too thin for the probes above, so the wire names the nearest point the blast
        // touches, seen through light cover like any other contact.
        if (allowTransmission && target is MeshCollider
            && SceneryDamageRouting.TryGetRegisteredOwner(target.Transform, out Transform? owner) && owner is not null && owner
            && owner.SceneObject.GetComponent<TrunkScenery>() is { } trunk
            && trunk.TryWireContact(target, origin, reach, out var wire))
        {
            contact = wire.Point;
            normal = wire.Normal;
            if (HasSceneryLineOfSight(target, origin, allowTransmission: true, ref contact, ref normal, out transmission))
            {
                return true;
            }
        }

        contact = origin;
        normal = toCenter.LengthSquared() > 0f ? -Vector3.Normalize(toCenter) : Vector3.UnitY;
        transmission = 1f;
        return insidePrimitive;
    }

    /// <summary>
    /// Casts at <paramref name="target"/> alone from <paramref name="origin"/> along <paramref name="direction"/>
    /// (and, missing, back from the far end of the blast's scenery reach); the face it finds counts when the blast
    /// sees it (<see cref="HasSceneryLineOfSight"/>).
    /// </summary>
    public bool TryExposedScenerySurface(Collider target, Vector3 origin, bool allowTransmission, Vector3 direction,
        out Vector3 contact, out Vector3 normal, out float transmission)
    {
        contact = origin;
        normal = Vector3.Zero;
        transmission = 1f;
        float length = direction.Length();
        if (length < 0.00001f)
        {
            return false;
        }
        var unit = direction / length;
        float reach = SceneryRadius;
        if (!target.Raycast(new Ray(origin, unit), out var hit, reach)
            && !target.Raycast(new Ray(origin + unit * reach, -unit), out hit, reach))
        {
            return false;
        }
        contact = hit.Point;
        normal = hit.Normal;
        return HasSceneryLineOfSight(target, origin, allowTransmission, ref contact, ref normal, out transmission);
    }

    /// <summary>
    /// Whether the blast at <paramref name="origin"/> sees <paramref name="contact"/> on <paramref name="target"/>:
    /// in the open (factor 1; a ray that strikes the target first moves the contact to where it struck), or with
    /// <paramref name="allowTransmission"/> through one or two distinct pieces of light cover (0.65, 0.38). A third
    /// piece, any cover that does not transmit, or a full cover buffer blocks it.
    /// </summary>
    public static bool HasSceneryLineOfSight(Collider target, Vector3 origin, bool allowTransmission, ref Vector3 contact, ref Vector3 normal,
        out float transmission) =>
        HasSceneryLineOfSight(target, origin, allowTransmission, ref contact, ref normal, out transmission, transmitsBlast);

    // PERF: the cover rule as a delegate made once.
    private static readonly Predicate<Collider> transmitsBlast = TransmitsBlast;

    /// <summary>The same walk along the ray with the cover rule <paramref name="transmits"/> in place of <see cref="TransmitsBlast"/>.</summary>
    internal static bool HasSceneryLineOfSight(Collider target, Vector3 origin, bool allowTransmission, ref Vector3 contact, ref Vector3 normal,
        out float transmission, Predicate<Collider> transmits)
    {
        transmission = 1f;
        var offset = contact - origin;
        float length = offset.Length();
        if (length <= 0.0001f)
        {
            return true;
        }
        var direction = offset / length;
        if (!Physics.Raycast(origin, direction, out var first, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            return true;
        }
        if (ReferenceEquals(first.Collider, target))
        {
            contact = first.Point;
            normal = first.Normal;
            return true;
        }
        // Something met within a hair of the contact is where the contact is.
        if (first.Distance >= length - 0.0001f)
        {
            return true;
        }
        if (!allowTransmission || first.Collider is not { } obstacle || !transmits(obstacle))
        {
            return false;
        }
        int n = Physics.RaycastNonAlloc(origin, direction, sceneryCover, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        try
        {
            if (n >= sceneryCover.Length)
            {
                return false;
            }
            Transform? one = null, two = null;
            for (int i = 0; i < n; i++)
            {
                var cover = sceneryCover[i];
                if (cover.Collider is not { } shape || ReferenceEquals(shape, target) || cover.Distance >= length - 0.0001f)
                {
                    continue;
                }
                var t = shape.Transform;
                if (ReferenceEquals(t, one) || ReferenceEquals(t, two))
                {
                    continue;
                }
                if (!transmits(shape) || two is not null)
                {
                    return false;
                }
                if (one is null)
                {
                    one = t;
                }
                else
                {
                    two = t;
                }
            }
            transmission = two is not null ? TransmissionTwoLayers : one is not null ? TransmissionOneLayer : 1f;
            return true;
        }
        finally
        {
            Array.Clear(sceneryCover, 0, n);
        }
    }

    /// <summary>
    /// Whether a blast passes <paramref name="shape"/> weakened: scenery (a live registered owner) whose surface
    /// is wood, glass or fabric that does not stop projectiles. Anything else is solid cover.
    /// </summary>
    public static bool TransmitsBlast(Collider shape)
    {
        var t = shape.Transform;
        if (!SceneryDamageRouting.TryGetRegisteredOwner(t, out Transform? owner) || owner is null || !owner)
        {
            return false;
        }
        // Masonry, monuments and wrecks never transmit; light cover does, and so do parts and props that roll loose
        // when struck.
        if (owner.SceneObject.GetComponent<MonumentScenery>() is not null || owner.SceneObject.GetComponent<MasonryScenery>() is not null
            || owner.SceneObject.GetComponent<VehicleCombustion>() is not null)
        {
            return false;
        }
        if (shape.SceneObject.GetComponent<ObjMaterial>() is { stopsProjectiles: false } surface
            && surface.ObjMat is MaterialBase.MaterialName.Wood or MaterialBase.MaterialName.Glass or MaterialBase.MaterialName.Fabric)
        {
            return true;
        }
        var o = owner.SceneObject;
        return o.GetComponent<SceneryAssemblyPart>() is { rollsOnImpact: true }
            || o.GetComponent<FracturableScenery>() is { RollsOnImpact: true };
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 Axis(int axis) => axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
}
