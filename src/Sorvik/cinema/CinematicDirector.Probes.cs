using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;

namespace Sorvik.Cinema;

// World probes: every placement, path and sight test of the director asks the physics world through these. Bodies,
// ragdolls and equipment of units never block the camera (it may pass through a unit, never through scenery), and
// trigger colliders never count. Main thread only.
public partial class CinematicDirector
{
    /// <summary>Radius of the camera's body in sphere casts and connection tests, metres.</summary>
    public const float CameraRadius = 0.24f;

    // Casts and overlaps shorter than this find nothing.
    private const float MinimumCastDistance = 1e-4f;

    // How far up the hierarchy a collider's unit is looked for, and how long an answer is trusted (unscaled seconds).
    private const int ActorOwnerSearchDepth = 24;
    private const float ColliderOwnershipSeconds = 0.25f;
    private const int MaximumColliderOwners = 511;

    // PERF: every probe fills these; only a query that fills the crowded buffer too allocates.
    private readonly RaycastHit[] cameraHits = new RaycastHit[32];
    private readonly RaycastHit[] crowdedCameraHits = new RaycastHit[128];
    private readonly Collider[] cameraOverlaps = new Collider[32];
    private readonly Collider[] crowdedCameraOverlaps = new Collider[128];

    // Keyed by reference: a destroyed collider compares equal to every other destroyed one.
    private readonly Dictionary<Collider, ColliderOwnership> cameraColliderOwners = new(128, ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Whether <paramref name="collider"/> belongs to a unit: its own transform or one of its first 24 ancestors
    /// carries a health, a unit AI, the player pawn's controller, a ragdoll, or is loose equipment. Answers are kept
    /// for 0.25 s of unscaled time and while the collider keeps its root and parent, so a limb torn off or a
    /// weapon dropped is looked at again at once. A missing collider is not a unit's.
    /// </summary>
    public bool IsActorCollider(Collider? collider)
    {
        if (collider == null)
        {
            return false;
        }
        var transform = collider!.Transform;
        var root = transform.Root;
        var parent = transform.Parent;
        float now = Time.UnscaledTime;
        if (cameraColliderOwners.TryGetValue(collider, out var known) && known.expiresAt > now
            && ReferenceEquals(known.root, root) && ReferenceEquals(known.parent, parent))
        {
            if (!known.actor)
            {
                return false;
            }
            if (known.owner != null && transform.IsChildOf(known.owner!))
            {
                return true;
            }
        }

        Transform? owner = null;
        var at = transform;
        for (int level = 0; level < ActorOwnerSearchDepth && at is not null; level++)
        {
            if (MarksActor(at))
            {
                owner = at;
                break;
            }
            at = at.Parent;
        }
        if (cameraColliderOwners.Count > MaximumColliderOwners)
        {
            cameraColliderOwners.Clear();
        }
        cameraColliderOwners[collider] = new ColliderOwnership
        {
            owner = owner,
            root = root,
            parent = parent,
            actor = owner is not null,
            expiresAt = now + ColliderOwnershipSeconds,
        };
        return owner is not null;
    }

    private static bool MarksActor(Transform at)
    {
        var scene = at.SceneObject;
        return scene.GetComponent<Health>() is not null || scene.GetComponent<AI>() is not null
            || scene.GetComponent<PlayerAI>() is not null || scene.GetComponent<RagdollController>() is not null
            || IsDetachedActorEquipment(at);
    }

    /// <summary>
    /// Whether <paramref name="candidate"/> is a unit's equipment that may lie loose: a weapon scaled for the battle,
    /// or a worn attachment knocked off its unit.
    /// </summary>
    public static bool IsDetachedActorEquipment(Transform? candidate)
    {
        if (candidate == null)
        {
            return false;
        }
        var scene = candidate!.SceneObject;
        if (scene.GetComponent<BattleScaleWeaponScale>() is not null)
        {
            return true;
        }
        var policy = scene.GetComponent<CharacterAttachmentHitPolicy>();
        return policy is not null && policy.detachedFromActor;
    }

    /// <summary>
    /// The nearest scenery hit of a ray (<paramref name="radius"/> 0) or a sphere swept along
    /// <paramref name="direction"/> for <paramref name="distance"/> metres on <paramref name="mask"/>; unit colliders
    /// and triggers are passed through. With <paramref name="reverseDistance"/> the hit's distance is measured from
    /// the far end (distance minus the reported distance, at least 0). False, with <paramref name="nearest"/>
    /// cleared, when nothing is hit or the distance is 1e-4 or less.
    /// </summary>
    public bool WorldCastOneWay(Vector3 origin, Vector3 direction, float distance, float radius, int mask, out RaycastHit nearest, bool reverseDistance)
    {
        nearest = default;
        if (!(distance > MinimumCastDistance))
        {
            return false;
        }
        var hits = CastAll(origin, direction, distance, radius, mask);
        bool found = false;
        float best = float.PositiveInfinity;
        for (int i = 0; i < hits.Length; i++)
        {
            ref readonly var hit = ref hits[i];
            if (IsActorCollider(hit.Collider))
            {
                continue;
            }
            float along = reverseDistance ? MathF.Max(distance - hit.Distance, 0f) : hit.Distance;
            if (!found || along < best)
            {
                found = true;
                best = along;
                nearest = hit;
                nearest.Distance = along;
            }
        }
        return found;
    }

    /// <summary>
    /// <see cref="WorldCastOneWay"/> forwards and, for a sphere, backwards from the far end too, so a surface the
    /// sphere starts inside or leaves through is found. The backward hit, its distance measured from the far end,
    /// replaces the forward one when it is strictly nearer. A ray is cast forwards only.
    /// </summary>
    public bool WorldCast(Vector3 origin, Vector3 direction, float distance, float radius, int mask, out RaycastHit nearest)
    {
        bool found = WorldCastOneWay(origin, direction, distance, radius, mask, out nearest, false);
        if (!(distance > MinimumCastDistance) || !(radius > 0f))
        {
            return found;
        }
        float length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return found;
        }
        var unit = direction / length;
        if (WorldCastOneWay(origin + unit * distance, -unit, distance, radius, mask, out var back, true)
            && (!found || back.Distance < nearest.Distance))
        {
            nearest = back;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Whether scenery stands between <paramref name="from"/> and <paramref name="to"/> on the visibility layers: a
    /// ray each way, so a surface seen from behind blocks too (the backward hit's distance is measured from
    /// <paramref name="to"/>). Units never block.
    /// </summary>
    public bool WorldLinecast(Vector3 from, Vector3 to, out RaycastHit result)
    {
        var line = to - from;
        float length = line.Length();
        var direction = length > 1e-5f ? line / length : Vector3.Zero;
        if (WorldCastOneWay(from, direction, length, 0f, visibilityMask, out result, false))
        {
            return true;
        }
        return WorldCastOneWay(to, -direction, length, 0f, visibilityMask, out result, false);
    }

    /// <summary>Whether scenery (not a unit, not a trigger) overlaps the sphere at <paramref name="position"/>.</summary>
    public bool HasWorldOverlap(Vector3 position, float radius)
    {
        var found = OverlapAll(position, radius, collisionMask);
        for (int i = 0; i < found.Length; i++)
        {
            if (found[i] != null && !IsActorCollider(found[i]))
            {
                return true;
            }
        }
        return false;
    }

    // Every hit of the cast: the small buffer, then the crowded one, then the kept overflow buffer (grown by
    // doubling) when the crowded one fills too, so no hit is ever lost and a crowd that stays costs nothing.
    private ReadOnlySpan<RaycastHit> CastAll(Vector3 origin, Vector3 direction, float distance, float radius, int mask)
    {
        int count = Cast(origin, direction, distance, radius, mask, cameraHits);
        if (count < cameraHits.Length)
        {
            return cameraHits.AsSpan(0, count);
        }
        count = Cast(origin, direction, distance, radius, mask, crowdedCameraHits);
        if (count < crowdedCameraHits.Length)
        {
            return crowdedCameraHits.AsSpan(0, count);
        }
        if (overflowCameraHits.Length <= crowdedCameraHits.Length)
        {
            overflowCameraHits = new RaycastHit[crowdedCameraHits.Length * 2];
        }
        while (true)
        {
            count = Cast(origin, direction, distance, radius, mask, overflowCameraHits);
            if (!Physics.LastQueryOverflowed)
            {
                return overflowCameraHits.AsSpan(0, count);
            }
            overflowCameraHits = new RaycastHit[overflowCameraHits.Length * 2];
        }
    }

    private static int Cast(Vector3 origin, Vector3 direction, float distance, float radius, int mask, RaycastHit[] into) =>
        radius > 0f
            ? Physics.SphereCastNonAlloc(origin, radius, direction, into, distance, mask, QueryTriggerInteraction.Ignore)
            : Physics.RaycastNonAlloc(origin, direction, into, distance, mask, QueryTriggerInteraction.Ignore);

    private ReadOnlySpan<Collider> OverlapAll(Vector3 position, float radius, int mask)
    {
        int count = Physics.OverlapSphereNonAlloc(position, radius, cameraOverlaps, mask, QueryTriggerInteraction.Ignore);
        if (count < cameraOverlaps.Length)
        {
            return cameraOverlaps.AsSpan(0, count);
        }
        count = Physics.OverlapSphereNonAlloc(position, radius, crowdedCameraOverlaps, mask, QueryTriggerInteraction.Ignore);
        if (count < crowdedCameraOverlaps.Length)
        {
            return crowdedCameraOverlaps.AsSpan(0, count);
        }
        if (overflowCameraOverlaps.Length <= crowdedCameraOverlaps.Length)
        {
            overflowCameraOverlaps = new Collider[crowdedCameraOverlaps.Length * 2];
        }
        while (true)
        {
            count = Physics.OverlapSphereNonAlloc(position, radius, overflowCameraOverlaps, mask, QueryTriggerInteraction.Ignore);
            if (!Physics.LastQueryOverflowed)
            {
                return overflowCameraOverlaps.AsSpan(0, count);
            }
            overflowCameraOverlaps = new Collider[overflowCameraOverlaps.Length * 2];
        }
    }
}
