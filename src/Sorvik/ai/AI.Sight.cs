using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// Sight lines: one ray from the eyes to a point of the target's body through the shared hit buffer, with the
// see-through surfaces, the nearest-group rule, the choice of body point and the range and view-cone tests.
public sealed partial class AI
{
    /// <summary>The nearest group of hits on one sight ray.</summary>
    public struct SightRayMinimum
    {
        /// <summary>Distance of the group; +infinity when nothing counted.</summary>
        public float Distance;

        /// <summary>A hit on the target's root is in the group.</summary>
        public bool HasTarget;

        /// <summary>An opaque hit on anything else is in the group.</summary>
        public bool HasBlocker;

        /// <summary>The group mixes target hits only with hostile units, so it counts as reaching the target.</summary>
        public bool HostileTargetGroup;

        /// <summary>The hit that stands for the group.</summary>
        public PhysicsQueryHit Representative;

        /// <summary>The ray reaches the target: a target hit and no blocker, or only hostiles beside it.</summary>
        public readonly bool ReachesTarget => HasTarget && (!HasBlocker || HostileTargetGroup);
    }

    /// <summary>A point of a target's body that was seen, and where it was then (zero without a point).</summary>
    public readonly record struct PerceptionSightResult(Transform? point, Vector3 position);

    private static bool Severe => RuntimePerformanceProfile.UsesSeverePerformanceLimits;

    private static float LevelTime => Time.TimeSinceLevelLoad;

    private float ActorScale => MathF.Max(BattleScaleCheats.GetActorScale(health), 0.0001f);

    /// <summary>Capacity of the shared sight buffer, made at its full length ahead.</summary>
    internal static int SightRaycastBufferLength => sightRaycastBuffer.Length;

    /// <summary>
    /// Casts a sight ray into the shared buffer against the gameplay layers, ignoring triggers. The hits are in no
    /// particular order; <paramref name="hitCount"/> is -1 when the ray had too many hits to tell.
    /// </summary>
    public static PhysicsQueryHit[] GetSightRaycastHits(Vector3 origin, Vector3 direction, float maxDistance, out int hitCount)
    {
        float length = direction.Length();
        direction = length > 0.00001f ? direction / length : Vector3.Zero;
        var ray = new Ray(origin, direction);
        SightRaysCast++;
        hitCount = PhysicsQueryBridge.RaycastNonAlloc(ray, sightRaycastBuffer, maxDistance, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        if (hitCount >= sightRaycastBuffer.Length)
        {
            hitCount = -1;
        }
        return sightRaycastBuffer;
    }

    /// <summary>The first surface component on the transform or its ancestors, or none.</summary>
    public static ObjMaterial? FindHitMaterial(Transform? transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var found = t.GetComponent<ObjMaterial>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>True when a hit lets sight through: no collider, a trigger, or a see-through surface kind.</summary>
    public static bool SightHitIsTransparent(in PhysicsQueryHit hit)
    {
        var collider = hit.Collider;
        if (collider is null || !collider || collider.IsTrigger)
        {
            return true;
        }
        var material = FindHitMaterial(collider.Transform);
        return material is not null && ObjMaterial.LetsSightThrough(material.ObjMat);
    }

    /// <summary>1, except in toy-army or titan mode: the larger actor scale of this unit and the point's unit.</summary>
    public float GetPerceptionGeometryScale(Transform? point)
    {
        if (!BattleScaleCheats.UsesScaledActors)
        {
            return 1f;
        }
        float scale = ActorScale;
        var other = point is null ? null : point.Root.GetComponent<Health>();
        if (other is not null)
        {
            scale = MathF.Max(scale, BattleScaleCheats.GetActorScale(other));
        }
        return MathF.Max(scale, 0.0001f);
    }

    /// <summary>The unit's actor scale.</summary>
    public float GetActorWorldScale() => ActorScale;

    /// <summary>The hit's root carries a live target point of a team friendly to this unit, other than its own.</summary>
    public bool SightHitBelongsToFriendlyCombatant(Transform? hitTransform)
    {
        if (hitTransform is null)
        {
            return false;
        }
        var tp = hitTransform.Root.GetComponent<TargetPoint>();
        return tp is not null && tp && !ReferenceEquals(tp, selfTarget) && tp.IsActiveAndEnabled
            && tp.target is not null && tp.target && tp.target.SceneObject.ActiveInHierarchy && AiEnums.isFriendly(tp.team, friend);
    }

    /// <summary>The root carries a target point that is a valid enemy of this unit and not of a friendly team.</summary>
    public bool IsSightTieEnemyRoot(Transform? root)
    {
        if (root is null)
        {
            return false;
        }
        var tp = root.GetComponent<TargetPoint>();
        return tp is not null && IsValidEnemyTarget(tp) && !AiEnums.isFriendly(tp.team, friend);
    }

    /// <summary>
    /// The nearest group of hits that count on a sight ray: hits on <paramref name="selfRoot"/> and see-through
    /// non-target hits are skipped; hits at exactly the same distance form one group.
    /// </summary>
    public SightRayMinimum FindNearestSightGroup(PhysicsQueryHit[] hits, int hitCount, Transform? selfRoot, Transform? targetRoot)
    {
        var group = new SightRayMinimum { Distance = float.PositiveInfinity };
        int representativeId = 0;
        for (int i = 0; i < hitCount; i++)
        {
            ref readonly var hit = ref hits[i];
            if (hit.Distance > group.Distance || hit.Transform is null)
            {
                continue;
            }
            var root = hit.Transform.Root;
            if (ReferenceEquals(root, selfRoot))
            {
                continue;
            }
            bool isTarget = ReferenceEquals(root, targetRoot);
            if (!isTarget && SightHitIsTransparent(hit))
            {
                continue;
            }
            int id = ColliderId(hit);
            if (hit.Distance < group.Distance)
            {
                group = new SightRayMinimum { Distance = hit.Distance, HasTarget = isTarget, HasBlocker = !isTarget, Representative = hit };
                representativeId = id;
                continue;
            }
            // The same distance joins the group; a blocker stands for it, then the lower collider id.
            if (!isTarget && !group.HasBlocker)
            {
                group.Representative = hit;
                representativeId = id;
            }
            else if ((!isTarget || !group.HasBlocker) && id < representativeId)
            {
                group.Representative = hit;
                representativeId = id;
            }
            group.HasTarget |= isTarget;
            group.HasBlocker |= !isTarget;
        }
        if (group.HasTarget && group.HasBlocker && IsSightTieEnemyRoot(targetRoot))
        {
            ResolveHostileTie(ref group, hits, hitCount, selfRoot, targetRoot);
        }
        return group;
    }

    private void ResolveHostileTie(ref SightRayMinimum group, PhysicsQueryHit[] hits, int hitCount, Transform? selfRoot, Transform? targetRoot)
    {
        bool found = false;
        PhysicsQueryHit best = default;
        int bestId = 0;
        for (int i = 0; i < hitCount; i++)
        {
            ref readonly var hit = ref hits[i];
            if (hit.Distance != group.Distance || hit.Transform is null)
            {
                continue;
            }
            var root = hit.Transform.Root;
            if (ReferenceEquals(root, selfRoot))
            {
                continue;
            }
            if (!ReferenceEquals(root, targetRoot))
            {
                if (!SightHitIsTransparent(hit) && !IsSightTieEnemyRoot(root))
                {
                    return;
                }
                continue;
            }
            int id = ColliderId(hit);
            if (!found || id < bestId)
            {
                found = true;
                best = hit;
                bestId = id;
            }
        }
        group.HostileTargetGroup = true;
        group.Representative = best;
    }

    private static int ColliderId(in PhysicsQueryHit hit) => hit.Collider is { } c ? c.InstanceId : int.MaxValue;

    /// <summary>The eyes: the aim component's head transform, or none.</summary>
    private Transform? Eyes => aimer is not null && aimer && aimer.aiHead is not null && aimer.aiHead ? aimer.aiHead : null;

    // The sight ray from the eyes to a point, 0.35 × the geometry scale beyond it. At the eyes (touching) is
    // reported by count 0 and touching true; no eyes, no point or an overfull ray by false.
    private bool CastSightRay(Transform? point, out PhysicsQueryHit[] hits, out int count, out float distance, out float gs, out bool touching)
    {
        hits = sightRaycastBuffer;
        count = 0;
        distance = 0f;
        gs = 1f;
        touching = false;
        var eyes = Eyes;
        if (point is null || !point || eyes is null)
        {
            return false;
        }
        var e = eyes.Position;
        var p = point.Position;
        gs = GetPerceptionGeometryScale(point);
        distance = Vector3.Distance(p, e);
        if (distance <= 0.001f * gs)
        {
            touching = true;
            return true;
        }
        hits = GetSightRaycastHits(e, p - e, distance + 0.35f * gs, out count);
        return count >= 0;
    }

    /// <summary>One sight ray from the eyes to <paramref name="point"/>: true when it reaches the point's body first.</summary>
    public bool sightLineCheck(Transform? point)
    {
        if (!CastSightRay(point, out var hits, out int count, out float a, out float gs, out bool touching))
        {
            return false;
        }
        if (touching)
        {
            return true;
        }
        var group = FindNearestSightGroup(hits, count, Transform.Root, point!.Root);
        if (group.ReachesTarget)
        {
            return true;
        }
        return !group.HasTarget && CheatSettings.IsNoclipEnabledFor(point) && group.Distance >= a - 0.05f * gs;
    }

    /// <summary>True when friendly units are the only thing between the eyes and a point of the target.</summary>
    public bool SightLineIsBlockedOnlyByFriendlyCombatants(Transform? point)
    {
        if (!CastSightRay(point, out var hits, out int count, out _, out _, out bool touching) || touching)
        {
            return false;
        }
        var selfRoot = Transform.Root;
        var targetRoot = point!.Root;
        float nearestFriendly = float.PositiveInfinity, nearest = float.PositiveInfinity;
        bool nearestIsTarget = false;
        for (int i = 0; i < count; i++)
        {
            ref readonly var hit = ref hits[i];
            if (hit.Transform is null)
            {
                continue;
            }
            var root = hit.Transform.Root;
            if (ReferenceEquals(root, selfRoot))
            {
                continue;
            }
            bool isTarget = ReferenceEquals(root, targetRoot);
            if (!isTarget)
            {
                if (SightHitIsTransparent(hit))
                {
                    continue;
                }
                if (SightHitBelongsToFriendlyCombatant(hit.Transform))
                {
                    nearestFriendly = MathF.Min(nearestFriendly, hit.Distance);
                    continue;
                }
            }
            if (hit.Distance < nearest)
            {
                nearest = hit.Distance;
                nearestIsTarget = isTarget;
            }
            else if (hit.Distance == nearest)
            {
                nearestIsTarget &= isTarget;
            }
        }
        return nearestFriendly < nearest && nearestIsTarget;
    }

    /// <summary>More than 1.25 × the actor scale below the eyes and at least 30 degrees below the horizontal.</summary>
    public bool IsSteepDownwardPerceptionPosition(Vector3 position)
    {
        var eyes = Eyes;
        if (eyes is null)
        {
            return false;
        }
        var d = position - eyes.Position;
        if (-d.Y <= ElevatedPerceptionHeightThreshold * ActorScale)
        {
            return false;
        }
        return d.Y * d.Y >= (d.X * d.X + d.Z * d.Z) * ElevatedPerceptionMinimumSlopeSquared;
    }

    /// <summary>The candidate unit's eyes when they are live, on the same body and at least 0.1 × its scale above its aim transform.</summary>
    public Transform? GetValidatedHeadSightPoint(TargetPoint? candidate)
    {
        if (candidate is null || !candidate || candidate.target is null || !candidate.target)
        {
            return null;
        }
        var unit = candidate.GetCachedAI();
        var head = unit?.aimer is { } aim && aim ? aim.aiHead : null;
        if (head is null || !head || !head.SceneObject.ActiveInHierarchy || !ReferenceEquals(head.Root, candidate.target.Root))
        {
            return null;
        }
        float scale = MathF.Max(BattleScaleCheats.GetActorScale(unit!.health), 0.0001f);
        return head.Position.Y - candidate.target.Position.Y >= 0.1f * scale ? head : null;
    }

    /// <summary>The sight point is live and on the same body as the candidate's aim transform.</summary>
    public static bool IsValidSightPointForCandidate(TargetPoint? candidate, Transform? sightPoint) =>
        candidate is not null && candidate && candidate.target is not null && candidate.target && sightPoint is not null && sightPoint
        && sightPoint.SceneObject.ActiveInHierarchy && ReferenceEquals(sightPoint.Root, candidate.target.Root);

    /// <summary>The body point to look at first: a remembered working point of the active enemy, the head when seen steeply from above, else the aim transform.</summary>
    public Transform? GetPerceptionSightPoint(TargetPoint? candidate)
    {
        if (candidate is null || !candidate || candidate.target is null || !candidate.target)
        {
            return null;
        }
        if (ReferenceEquals(candidate, activeEnemy) && activeEnemySightPoint is not null && IsValidSightPointForCandidate(candidate, activeEnemySightPoint)
            && (ReferenceEquals(activeEnemySightPoint, candidate.target) || LevelTime < activeEnemySightPreferenceUntil))
        {
            return activeEnemySightPoint;
        }
        if (Eyes is null)
        {
            return candidate.target;
        }
        if (IsSteepDownwardPerceptionPosition(candidate.target.Position))
        {
            return GetValidatedHeadSightPoint(candidate) ?? candidate.target;
        }
        return candidate.target;
    }

    /// <summary>The other body point for a second ray: the head, else the aim transform, whichever differs from the first.</summary>
    public Transform? GetSecondaryPerceptionSightPoint(TargetPoint? candidate, Transform? primary)
    {
        if (candidate is null || !candidate)
        {
            return null;
        }
        var head = GetValidatedHeadSightPoint(candidate);
        if (head is not null && !ReferenceEquals(head, primary))
        {
            return head;
        }
        var target = candidate.target;
        return target is not null && target && !ReferenceEquals(target, primary) ? target : null;
    }

    /// <summary>Reserves a second sight ray: at most 12 a frame for all units (4 under severe limits).</summary>
    public static bool TryReserveSecondarySightRay()
    {
        int frame = Time.FrameCount;
        if (frame != secondarySightBudgetFrame)
        {
            secondarySightBudgetFrame = frame;
            secondarySightRaysThisFrame = 0;
        }
        if (secondarySightRaysThisFrame >= (Severe ? 4 : 12))
        {
            return false;
        }
        secondarySightRaysThisFrame++;
        return true;
    }

    /// <summary>
    /// A sight line to the candidate: the primary point, then (budgeted) the other point. Counts the rays it casts
    /// in <paramref name="sightRaysUsed"/>.
    /// </summary>
    public bool TryGetPerceptionSightLine(TargetPoint? candidate, out PerceptionSightResult visibleSight, ref int sightRaysUsed, bool recordDebugFailure = false)
    {
        visibleSight = default;
        var primary = GetPerceptionSightPoint(candidate);
        if (primary is null)
        {
            return false;
        }
        sightRaysUsed++;
        if (sightLineCheck(primary))
        {
            visibleSight = new PerceptionSightResult(primary, primary.Position);
            return true;
        }
        var secondary = GetSecondaryPerceptionSightPoint(candidate, primary);
        if (secondary is null || !TryReserveSecondarySightRay())
        {
            return false;
        }
        sightRaysUsed++;
        if (sightLineCheck(secondary))
        {
            visibleSight = new PerceptionSightResult(secondary, secondary.Position);
            return true;
        }
        return false;
    }

    /// <summary>A sight line to the candidate; for the active enemy the working point is remembered.</summary>
    public bool HasPerceptionSightLine(TargetPoint? candidate, out PerceptionSightResult visibleSight)
    {
        int rays = 0;
        if (!TryGetPerceptionSightLine(candidate, out visibleSight, ref rays))
        {
            return false;
        }
        if (ReferenceEquals(candidate, activeEnemy))
        {
            RememberActiveEnemySight(candidate, visibleSight);
        }
        return true;
    }

    /// <summary>A sight line to the candidate, discarding the point.</summary>
    public bool HasPerceptionSightLine(TargetPoint? candidate) => HasPerceptionSightLine(candidate, out _);

    /// <summary>Remembers the body point that gave a sight line to the active enemy; a non-target point stays preferred for 0.75 s at a time.</summary>
    public void RememberActiveEnemySight(TargetPoint? candidate, PerceptionSightResult sight)
    {
        if (candidate is null || !ReferenceEquals(candidate, activeEnemy) || !IsValidSightPointForCandidate(candidate, sight.point))
        {
            return;
        }
        legitimateEnemyLastKnownRootPosition = candidate.Transform.Position;
        bool changed = !ReferenceEquals(sight.point, activeEnemySightPoint);
        activeEnemySightPoint = sight.point;
        activeEnemySightPosition = sight.position;
        float now = LevelTime;
        if (ReferenceEquals(sight.point, candidate.target))
        {
            activeEnemySightPreferenceUntil = -1f;
        }
        else if (changed || now >= activeEnemySightPreferenceUntil)
        {
            activeEnemySightPreferenceUntil = now + HeadSightPreferenceDuration;
        }
    }

    /// <summary>The candidate is a valid enemy within <paramref name="sightRange"/>, inside the view cone of <paramref name="fov"/> degrees and in sight.</summary>
    public bool CanCurrentlySeeTarget(TargetPoint? candidate, float sightRange, float fov)
    {
        if (!IsValidEnemyTarget(candidate))
        {
            return false;
        }
        var d = candidate!.target!.Position - Transform.Position;
        if (d.LengthSquared() > sightRange * sightRange)
        {
            return false;
        }
        var horizontal = new Vector3(d.X, 0f, d.Z);
        if (!IsWithinFOV(horizontal, GetPerceptionForward(), MathF.Cos(fov * 0.5f * (MathF.PI / 180f))))
        {
            return false;
        }
        return HasPerceptionSightLine(candidate);
    }

    /// <summary>While the damage reacquisition window for the target is open only sight counts; otherwise range, cone and sight.</summary>
    public bool CanSeeCombatTarget(TargetPoint? target, float sightRange, float fov)
    {
        if (HasDamageReacquisitionWindow(target))
        {
            return IsValidEnemyTarget(target) && HasPerceptionSightLine(target);
        }
        return CanCurrentlySeeTarget(target, sightRange, fov);
    }

    /// <summary>Sight range of target acquisition: 75 without weapon, else at least the weapon's range, at most 200 for ranged weapons.</summary>
    public static float GetTargetAcquisitionSightRange(Weapon? weapon)
    {
        if (weapon is null || !weapon)
        {
            return BaselineAcquisitionRange;
        }
        float range = MathF.Max(BaselineAcquisitionRange, weapon.attackRange);
        return weapon.range ? MathF.Min(range, MaximumAiRangedRange) : range;
    }
}
