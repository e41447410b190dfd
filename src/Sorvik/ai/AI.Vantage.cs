using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// Where a ranged unit can see and shoot from. A unit on a roof, balcony or crest whose own floor edge hides a target
// below steps to the edge instead of walking down (the elevated observation point); every ranged position search
// tests its candidates with an observation line from an eye point or a prospective fire line from the candidate's
// muzzle; and a unit with no way to its enemy looks for any point inside its range with a clear fire line (the
// vantage point). Each search says through its deferred flag when it stopped only for want of navigation samples.
public sealed partial class AI
{
    /// <summary>
    /// The unit may look for an elevated observation point toward <paramref name="knownPosition"/>: time runs, it walks
    /// Moving with an enabled path agent, holds a ranged weapon firing straight-flying shots, a path graph is active and
    /// it stands more than 1.75 × its scale above the position.
    /// </summary>
    public bool CanSeekElevatedObservation(Vector3 knownPosition, Weapon? currentWeapon) =>
        Time.TimeScale > 0f && wb == AiEnums.WalkBehaviour.Moving && HasPathAgent && MovementEnabled
        && currentWeapon is not null && currentWeapon && currentWeapon.range && !currentWeapon.UsesGravityDrivenAiProjectile()
        && HasActivePathGraph && Transform.Position.Y - knownPosition.Y > 1.75f * ActorScale;

    private bool CanSeekElevatedObservation(Vector3 knownPosition) => CanSeekElevatedObservation(knownPosition, weapon);

    /// <summary>
    /// A point on the unit's own level, toward the x/z of <paramref name="knownPosition"/>, from which the line to it is
    /// clear: for a heard sound (<paramref name="soundOnly"/>) the observation line to the position, otherwise the
    /// fire line and the observation line to where the active enemy was last seen. The destination is the unit's own
    /// position when none is found.
    /// </summary>
    public bool TryGetElevatedObservationPoint(Vector3 knownPosition, Weapon? currentWeapon, bool soundOnly, float minimumRange,
        out Vector3 destination, out bool budgetDeferred)
    {
        var here = Transform.Position;
        destination = here;
        budgetDeferred = false;
        if (!CanSeekElevatedObservation(knownPosition, currentWeapon))
        {
            return false;
        }
        int area = GetConnectedNavigationArea();
        if (area <= 0)
        {
            return false;
        }
        if (!TryReserveNavigationFallbackSamples(ElevatedObservationNavigationProbeCost))
        {
            budgetDeferred = true;
            return false;
        }
        var nearest = GetNearestConnectedNavigationPoint(new Vector3(knownPosition.X, here.Y, knownPosition.Z));
        if (nearest.node is not { } node || node.Area != (uint)area || !NavMeshGraphImporter.IsInitializedFor(PathfindingHub.active)
            || !IsCurrentNavMeshGraphNode(node))
        {
            return false;
        }
        var candidate = nearest.position;
        float s = ActorScale;
        if (MathF.Abs(candidate.Y - here.Y) > 0.6f * s)
        {
            return false;
        }
        float toKnown = HorizontalDistance(knownPosition, here);
        if (toKnown <= 0.5f * s || HorizontalDistance(candidate, here) <= 0.25f * s)
        {
            return false;
        }
        var towards = new Vector3(knownPosition.X - here.X, 0f, knownPosition.Z - here.Z) / toKnown;
        float step = Vector3.Dot(new Vector3(candidate.X - here.X, 0f, candidate.Z - here.Z), towards);
        float candidateToKnown = HorizontalDistance(candidate, knownPosition);
        if (step < 0.25f * s || candidateToKnown >= toKnown || candidateToKnown < MathF.Max(0.5f * s, 0.7f * minimumRange))
        {
            return false;
        }
        if (NavMesh.Query is not { } query || !query.SamplePosition(here, 0.2f * s, NavQuery.AllAreas, out var from)
            || !query.SamplePosition(candidate, 0.2f * s, NavQuery.AllAreas, out var to))
        {
            return false;
        }
        if (query.Raycast(from.Position, to.Position, NavQuery.AllAreas, out _)
            && !TryValidateElevatedObservationDetour(from.Position, to.Position, here.Y, s, out budgetDeferred))
        {
            return false;
        }
        var head = aimer is not null && aimer ? aimer.aiHead : null;
        if (head is null)
        {
            return false;
        }
        if (!TryReserveInvestigatedSoundProbeRays())
        {
            budgetDeferred = true;
            return false;
        }
        var eye = candidate + (head.Position - here);
        bool clear;
        if (soundOnly)
        {
            var owner = auditoryFocusStimulus?.helperComponent is TargetPoint tp && tp && tp.target is { } t && t ? t.Root : null;
            if (ObservationLineIsClear(head.Position, knownPosition, owner))
            {
                return false;
            }
            clear = ObservationLineIsClear(eye, knownPosition, owner);
        }
        else
        {
            if (!IsValidEnemyTarget(activeEnemy) || activeEnemy!.target is not { } enemyTarget || !enemyTarget
                || !ProspectiveFireLineReaches(candidate, currentWeapon, positionEnemyLastSeen, out _))
            {
                return false;
            }
            clear = ObservationLineIsClear(eye, positionEnemyLastSeen, enemyTarget.Root);
        }
        if (!clear)
        {
            return false;
        }
        destination = candidate;
        return true;
    }

    /// <summary>
    /// The walk from <paramref name="start"/> to <paramref name="end"/> over the navigation mesh stays on the level at
    /// <paramref name="actorHeight"/>: a complete path of 2 to 15 corners, none more than 0.6 × scale above or below,
    /// whose legs cross no boundary except a degenerate touch at a leg's start.
    /// </summary>
    public bool TryValidateElevatedObservationDetour(Vector3 start, Vector3 end, float actorHeight, float scale, out bool budgetDeferred)
    {
        budgetDeferred = false;
        if (NavMesh.Query is not { } query)
        {
            return false;
        }
        if (!TryReserveNavigationFallbackSamples(1))
        {
            budgetDeferred = true;
            return false;
        }
        if (!TryCompleteValidationPath(query, start, end))
        {
            return false;
        }
        var corners = elevatedObservationPathCorners;
        int count = navMeshValidationPath.CornerCount;
        if (count < 2 || count >= corners.Length)
        {
            return false;
        }
        navMeshValidationPath.Corners.CopyTo(corners);
        if (Vector3.Distance(corners[0], start) > 0.2f * scale || Vector3.Distance(corners[count - 1], end) > 0.2f * scale)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!IsFinite(corners[i]) || MathF.Abs(corners[i].Y - actorHeight) > 0.6f * scale)
            {
                return false;
            }
        }
        if (!TryReserveNavigationFallbackSamples(count - 1))
        {
            budgetDeferred = true;
            return false;
        }
        for (int i = 1; i < count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            if (!query.Raycast(a, b, NavQuery.AllAreas, out var hit))
            {
                continue;
            }
            // A leg that starts exactly on a boundary reports a hit at its start; it is walkable when the reverse
            // ray runs clear over the whole leg back to that start.
            if (!IsDegenerateLegStart(hit, a, scale))
            {
                return false;
            }
            if (!TryReserveNavigationFallbackSamples(1))
            {
                budgetDeferred = true;
                return false;
            }
            float length = HorizontalDistance(a, b);
            if (query.Raycast(b, a, NavQuery.AllAreas, out var back) || back.Hit || back.Mask == 0 || !IsFinite(back.Position)
                || MathF.Abs(back.Position.Y - a.Y) > 0.025f * scale || HorizontalDistance(back.Position, a) > 0.001f * scale
                || !float.IsFinite(back.Distance) || back.Distance < 0f || MathF.Abs(back.Distance - length) > 0.025f * scale)
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsDegenerateLegStart(in NavHit hit, Vector3 legStart, float scale) =>
        hit.Hit && hit.Mask == 0 && IsFinite(hit.Position) && IsFinite(hit.Normal) && float.IsFinite(hit.Distance) && hit.Distance >= 0f
        && hit.Distance <= 0.025f * scale && MathF.Abs(hit.Position.Y - legStart.Y) <= 0.025f * scale
        && HorizontalDistance(hit.Position, legStart) <= 0.001f * scale;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The sight line from <paramref name="origin"/> to <paramref name="knownPosition"/> is clear: nothing opaque in the
    /// way, or the nearest group on it is the heard owner's body (<paramref name="heardOwnerRoot"/>). A degenerate or
    /// failed cast is not clear.
    /// </summary>
    public bool ObservationLineIsClear(Vector3 origin, Vector3 knownPosition, Transform? heardOwnerRoot)
    {
        float distance = Vector3.Distance(origin, knownPosition);
        if (!float.IsFinite(distance) || distance <= 0.05f * ActorScale)
        {
            return false;
        }
        var hits = GetSightRaycastHits(origin, knownPosition - origin, distance, out int count);
        if (count < 0)
        {
            return false;
        }
        var group = FindNearestSightGroup(hits, count, Transform.Root, heardOwnerRoot);
        return !(group.HasTarget || group.HasBlocker) || group.ReachesTarget;
    }

    /// <summary>
    /// A shot fired from the muzzle of a unit standing at <paramref name="candidateRootPosition"/> toward
    /// <paramref name="aimPosition"/> would reach the active enemy. When it would not because world cover stands in
    /// the lane (not a unit or a body), <paramref name="coverInLane"/> is set. Without a muzzle the head aims.
    /// </summary>
    public bool ProspectiveFireLineReaches(Vector3 candidateRootPosition, Weapon? currentWeapon, Vector3 aimPosition, out bool coverInLane)
    {
        coverInLane = false;
        if (!IsValidEnemyTarget(activeEnemy) || activeEnemy!.target is not { } enemyTarget || !enemyTarget)
        {
            return false;
        }
        var muzzle = currentWeapon is not null && currentWeapon ? currentWeapon.GetAiMuzzleTransform() : null;
        muzzle ??= aimer is not null && aimer ? aimer.aiHead : null;
        if (muzzle is null)
        {
            return false;
        }
        var eye = candidateRootPosition + (muzzle.Position - Transform.Position);
        float gs = GetPerceptionGeometryScale(enemyTarget);
        float distance = Vector3.Distance(eye, aimPosition);
        if (distance <= 0.05f * gs)
        {
            return true;
        }
        var hits = GetSightRaycastHits(eye, aimPosition - eye, distance + 0.35f * gs, out int count);
        if (count < 0)
        {
            return false;
        }
        var group = FindNearestSightGroup(hits, count, Transform.Root, enemyTarget.Root);
        bool reaches = group.ReachesTarget;
        if (!reaches && group.HasBlocker)
        {
            coverInLane = IsWorldCover(group.Representative);
        }
        return reaches;
    }

    /// <summary><see cref="ProspectiveFireLineReaches(Vector3, Weapon?, Vector3, out bool)"/> without the cover flag.</summary>
    public bool ProspectiveFireLineReachesTarget(Vector3 candidateRootPosition, Weapon? currentWeapon, Vector3 aimPosition) =>
        ProspectiveFireLineReaches(candidateRootPosition, currentWeapon, aimPosition, out _);

    /// <summary>
    /// Any reachable point inside <paramref name="attackRange"/> of <paramref name="enemy"/>, no nearer than the front's
    /// standoff or <paramref name="minimumRange"/>, allowed by <paramref name="front"/>, from which a fire line reaches
    /// where the enemy was last seen or its head: three random bearings, no scoring.
    /// </summary>
    public bool TryFindVantage(Vector3 enemy, Weapon? weapon, float attackRange, float minimumRange, in RangedFront front,
        out Vector3 destination, out bool budgetDeferred)
    {
        var here = Transform.Position;
        destination = here;
        budgetDeferred = false;
        float s = ActorScale;
        float dy = enemy.Y - here.Y;
        float reachSq = attackRange * attackRange - dy * dy;
        if (reachSq <= s * s || (HasActivePathGraph && GetConnectedNavigationArea() <= 0))
        {
            return false;
        }
        var headPoint = GetValidatedHeadSightPoint(activeEnemy);
        float outer = 0.93f * MathF.Sqrt(reachSq);
        float inner = MathF.Min(MathF.Max(front.standoff, minimumRange), outer);
        for (int i = 0; i < 3; i++)
        {
            float bearing = GameRandom.Range(0f, 360f) * (MathF.PI / 180f);
            float distance = inner + (outer - inner) * GameRandom.Range(0f, 1f);
            var candidate = new Vector3(enemy.X + MathF.Sin(bearing) * distance, here.Y, enemy.Z + MathF.Cos(bearing) * distance);
            if (!TrySampleRangedApproachPoint(candidate, here, s, float.PositiveInfinity, out var p, out bool sampleDeferred))
            {
                budgetDeferred |= sampleDeferred;
                continue;
            }
            if (Vector3.DistanceSquared(p, here) < 4f * s * s || !front.Allows(p) || Vector3.Distance(p, enemy) >= attackRange)
            {
                continue;
            }
            if (!IsRangedApproachConnected(p, out bool connectDeferred))
            {
                budgetDeferred |= connectDeferred;
                continue;
            }
            if (ProspectiveFireLineReaches(p, weapon, positionEnemyLastSeen, out _)
                || (headPoint is not null && ProspectiveFireLineReaches(p, weapon, headPoint.Position, out _)))
            {
                destination = p;
                budgetDeferred = false;
                return true;
            }
        }
        return false;
    }
}
