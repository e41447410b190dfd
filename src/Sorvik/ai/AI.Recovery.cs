using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// Recovery when the normal approach does not work: a firing position beside one whose lane is blocked (or a short
// step away from a melee attacker), recognising a long detour, giving up a target that cannot be reached
// (remembering where it stood so target selection skips it for a while), and getting a unit unstuck.
public sealed partial class AI
{
    /// <summary>
    /// A firing position a few steps back or to the side from which a shot reaches the enemy, when the lane from
    /// here is blocked or a ranged unit must step away from a melee attacker (<paramref name="boundedCloseMeleeEscape"/>:
    /// short sideways steps that back off at most 1.25 × weapon scale). Candidates are sampled on the navigation
    /// surface, kept to <paramref name="front"/> (which they must not break and must gain space on), away from the
    /// enemy, reachable and with a prospective fire line to where the enemy was last seen; the best by height,
    /// distance band and sideways preference wins. Without any, an elevated observation point may serve.
    /// <paramref name="destination"/> is the unit's position when nothing is found; <paramref name="budgetDeferred"/>
    /// says the frame's samples ran out before anything was found.
    /// </summary>
    public bool TryGetBlockedFireRepositionPoint(Weapon? currentWeapon, Vector3 enemyPosition, float minimumRange, float maximumRange,
        bool boundedCloseMeleeEscape, out Vector3 destination, out bool budgetDeferred, in RangedFront front)
    {
        var here = Transform.Position;
        destination = here;
        budgetDeferred = false;
        float w = currentWeapon is not null && currentWeapon ? MathF.Max(BattleScaleCheats.GetWeaponWorldScale(currentWeapon), 0.0001f) : 1f;
        var away = new Vector3(here.X - enemyPosition.X, 0f, here.Z - enemyPosition.Z);
        if (away.LengthSquared() <= 0.001f)
        {
            away = -GetPerceptionForward();
        }
        else
        {
            away = Vector3.Normalize(away);
        }
        var side = Vector3.Cross(Vector3.UnitY, away) * tacticalFlankSign;
        bool bounded = boundedCloseMeleeEscape;
        float tolerance = (bounded ? 0.65f : 2.25f) * w;
        float nearest = bounded ? 0.5f * w : MathF.Max(0.5f * w, 0.7f * minimumRange);
        float band = (minimumRange + maximumRange) * 0.5f;
        float currentDistance = Vector3.Distance(here, enemyPosition);
        bool acrossLevels = MathF.Abs(here.Y - enemyPosition.Y) > 1.4f * w;
        bool deferred = false, found = false;
        float best = float.NegativeInfinity;
        for (int i = 0; i < 6; i++)
        {
            var offset = bounded ? BoundedEscapeOffset(i, away, side, w) : RepositionOffset(i, away, side, w);
            var candidate = here + offset + new Vector3(0f, 0.1f * w, 0f);
            if (!TrySampleNavigationPoint(candidate, tolerance, out var p, out bool sampleDeferred))
            {
                deferred |= sampleDeferred;
                continue;
            }
            if (Vector3.Distance(p, here) < 0.8f * w || !front.Allows(p) || !front.GainsSpace(p, 0.5f * w))
            {
                continue;
            }
            float move = HorizontalDistance(p, here);
            float backOff = Vector3.Dot(new Vector3(p.X - here.X, 0f, p.Z - here.Z), away);
            if (bounded && (move > 3.25f * w || backOff < -0.35f * w || backOff > 1.25f * w))
            {
                continue;
            }
            if (HorizontalDistance(p, enemyPosition) < nearest)
            {
                continue;
            }
            if (!ProspectiveFireLineReaches(p, currentWeapon, positionEnemyLastSeen, out _))
            {
                continue;
            }
            if (!IsRangedApproachConnected(p, out bool connectionDeferred))
            {
                deferred |= connectionDeferred;
                continue;
            }
            float score = 1000f - 5f * MathF.Abs(p.Y - here.Y) / w;
            if (bounded)
            {
                score -= 0.08f * move * move / (w * w) + 0.5f * MathF.Abs(backOff) / w;
            }
            else
            {
                float distance = Vector3.Distance(p, enemyPosition);
                score -= 0.3f * MathF.Abs(distance - band) / w;
                if (acrossLevels)
                {
                    // Across levels a farther stand sees more of the other level.
                    score += 1.4f * (distance - currentDistance) / w;
                }
            }
            if (i >= 2)
            {
                score += 0.2f;
            }
            if (!found || score > best)
            {
                found = true;
                best = score;
                destination = p;
            }
        }
        if (!found && !deferred && !bounded && CanSeekElevatedObservation(enemyPosition, currentWeapon))
        {
            if (TryGetElevatedObservationPoint(enemyPosition, currentWeapon, false, minimumRange, out var edge, out bool edgeDeferred)
                && front.Allows(edge) && front.GainsSpace(edge, 0.5f * w))
            {
                destination = edge;
                found = true;
            }
            else
            {
                deferred |= edgeDeferred;
            }
        }
        budgetDeferred = deferred && !found;
        return found;
    }

    // The normal search: straight back, farther back, either side, and back to either side.
    private static Vector3 RepositionOffset(int i, Vector3 away, Vector3 side, float w) => i switch
    {
        0 => away * (3.5f * w),
        1 => away * (6f * w),
        2 => side * (3.5f * w),
        3 => -side * (3.5f * w),
        4 => away * (3.5f * w) + side * (3 * w),
        _ => away * (3.5f * w) - side * (3 * w),
    };

    // The bounded close-melee escape: wide sideways steps first, then shorter ones a little back, alternating sides.
    private static Vector3 BoundedEscapeOffset(int i, Vector3 away, Vector3 side, float w)
    {
        float back = i < 2 ? 0f : 0.9f * w;
        float lateral = (i < 2 ? 2.25f : i < 4 ? 2f : 1.35f) * w;
        if ((i & 1) == 1)
        {
            lateral = -lateral;
        }
        return away * back + side * lateral;
    }

    /// <summary>
    /// The walk under way is a long way round: its remaining path is more than 80 × scale longer than the straight
    /// line between its ends, and it does not lead away from the enemy (with <paramref name="otherGroundOnly"/> only
    /// for paths that change ground).
    /// </summary>
    public bool IsWalkALongWayRound(Vector3 enemy, float attackRange, bool otherGroundOnly)
    {
        var agent = pathAgent;
        if (agent is null || !agent || !agent.Enabled || !agent.hasPath || agent.pathPending)
        {
            return false;
        }
        float s = ActorScale;
        if (otherGroundOnly && MathF.Abs(agent.destination.Y - Transform.Position.Y) <= 4f * s)
        {
            return false;
        }
        agent.GetRemainingPath(rangedWalkBuffer);
        return IsLongWayRound(rangedWalkBuffer, enemy, attackRange, otherGroundOnly, s);
    }

    /// <summary>The path test of <see cref="IsWalkALongWayRound"/> on a list of path points.</summary>
    public static bool IsLongWayRound(IReadOnlyList<Vector3> path, Vector3 enemy, float attackRange, bool otherGroundOnly, float s)
    {
        if (path.Count < 2)
        {
            return false;
        }
        var first = path[0];
        var last = path[^1];
        if (otherGroundOnly && MathF.Abs(first.Y - last.Y) <= 4f * s)
        {
            return false;
        }
        float lastToEnemy = HorizontalDistance(last, enemy);
        if (lastToEnemy > attackRange && lastToEnemy > HorizontalDistance(first, enemy))
        {
            return false;
        }
        float length = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            length += Vector3.Distance(path[i - 1], path[i]);
        }
        return length > Vector3.Distance(first, last) + RangedLongWayExcess * s;
    }

    /// <summary>Remembers the detour so the solver does not walk it again at once (15.2 to 24.8 s).</summary>
    public void RememberLongWayRound(float now, Vector3 enemy)
    {
        if (rangedClosingOnProbation)
        {
            rangedClosingTarget = null;
        }
        rangedLongWayTarget = activeEnemy;
        rangedLongWayTargetAt = enemy;
        rangedLongWayFrom = Transform.Position;
        rangedLongWayUntil = now + RangedLongWayMemory * (1f + 3f * aiBehaviorVariance);
    }

    /// <summary>
    /// Gives up the active enemy as out of reach: its position goes into the two-entry memory for 40, 80, then 120 s
    /// (scaled by the unit's variance), with the unreachable island of the path graph it stands on when that island was
    /// seen at the previous give-up too; the decision tick then drops it while it is not seen.
    /// </summary>
    public void GiveUpOutOfReachTarget(float now)
    {
        var enemyAt = activeEnemy is { } e && e ? e.Transform.Position : Transform.Position;
        float until = now + RangedGivenUpMemory * MathF.Min(rangedGivenUpCount + 1, 3) * (1f + 3f * aiBehaviorVariance);
        uint island = 0;
        float s = ActorScale;
        if (HasActivePathGraph && PathfindingHub.active is { } hub)
        {
            var node = hub.GetNearest(enemyAt, WalkableNavigationConstraint);
            int area = GetConnectedNavigationArea();
            if (node.node is { } n && area >= 0 && n.Area != (uint)area && MathF.Abs(node.position.Y - enemyAt.Y) <= 1.75f * s
                && HorizontalDistance(node.position, enemyAt) <= 3.5f * s)
            {
                island = n.Area;
            }
            if (island != 0 && island == rangedNoWayIsland && now < rangedNoWayIslandUntil)
            {
                rangedGivenUpIsland = island;
                rangedGivenUpIslandAt = enemyAt;
                rangedGivenUpIslandUntil = until;
            }
        }
        rangedNoWayIsland = island;
        rangedNoWayIslandUntil = until;
        rangedGivenUpAt[rangedGivenUpNext] = enemyAt;
        rangedGivenUpUntil[rangedGivenUpNext] = until;
        rangedNoWaySince = -1f;
        rangedGivenUpCount++;
        rangedGivenUpNext = (rangedGivenUpNext + 1) % 2;
        rangedGiveUpTarget = activeEnemy;
    }

    /// <summary>A target standing where the unit gave up on one (within 5 × scale across, 2.5 × scale in height) or on a remembered unreachable island.</summary>
    public bool IsGivenUpAsOutOfReach(TargetPoint? candidate)
    {
        if (candidate is null || !candidate)
        {
            return false;
        }
        float now = LevelTime;
        bool islandLive = now < rangedGivenUpIslandUntil;
        if (!islandLive && now >= rangedGivenUpUntil[0] && now >= rangedGivenUpUntil[1])
        {
            return false;
        }
        float s = ActorScale;
        var at = candidate.Transform.Position;
        for (int i = 0; i < 2; i++)
        {
            if (now < rangedGivenUpUntil[i] && MathF.Abs(at.Y - rangedGivenUpAt[i].Y) <= 2.5f * s
                && HorizontalDistance(at, rangedGivenUpAt[i]) <= RangedGivenUpRadius * s)
            {
                return true;
            }
        }
        if (islandLive && HasActivePathGraph && PathfindingHub.active is { } hub && Vector3.Distance(at, rangedGivenUpIslandAt) <= 60f * s)
        {
            var node = hub.GetNearest(at, WalkableNavigationConstraint);
            return node.node is { } n && n.Area == rangedGivenUpIsland && MathF.Abs(node.position.Y - at.Y) <= 1.75f * s;
        }
        return false;
    }

    /// <summary>
    /// A better destination for a Moving unit whose walk makes no progress: after four checks without 0.1 × scale of
    /// progress, a new flee point or a reachable point within 15 × scale; off screen and unseen by the camera the unit
    /// is put there at once. Otherwise the given destination.
    /// </summary>
    private Vector3? getUnstuckLocationAI(Vector3? destination, Weapon? held, bool enemyVisible)
    {
        var m = Movement;
        var here = Transform.Position;
        float s = ActorScale;
        if (wb != AiEnums.WalkBehaviour.Moving || m is null || !m.enabled || !m.canMove || !m.hasPath)
        {
            return ResetStuck(destination, here);
        }
        if (Vector3.Distance(here, stuck_pos) >= 0.1f * s)
        {
            return ResetStuck(destination, here);
        }
        amt_stuck++;
        stuck_pos = here;
        if (amt_stuck < 4 || !TryReserveNavigationSamples(NavigationSampleOperation.Unstuck, 5))
        {
            return destination;
        }
        float now = LevelTime;
        if (combatState == AiCombatState.Fleeing)
        {
            if (TryCreateFleeDestination(investigationPosition, true, out var flee, out bool fleeDeferred))
            {
                amt_stuck = 0;
                investigationDestination = flee;
                investigationDestinationValid = true;
                fleeDestinationThreatAnchor = investigationPosition;
                nextInvestigationRepathTime = now + 2f;
                return flee;
            }
            if (!fleeDeferred)
            {
                amt_stuck = 0;
            }
            return destination;
        }
        var point = RandomNavPointWithinInRadiusBudgeted(here + Vector3.UnitY * s, 15f * s, false, out bool deferred);
        if (deferred)
        {
            return destination;
        }
        amt_stuck = 0;
        bool teleport = false;
        if (!onScreen && Sorvik.Engine.Physics.Physics.Raycast(point + Vector3.UnitY * 2000f, -Vector3.UnitY, out var hit, float.PositiveInfinity,
                Sorvik.Core.PhysicsSettings.TeleportRaycastLayers, Sorvik.Engine.Physics.QueryTriggerInteraction.Ignore))
        {
            if (MathF.Abs(hit.Point.Y - here.Y) > 1.2f * s || Vector3.Distance(hit.Point, point) > s)
            {
                return destination;
            }
            point = hit.Point;
            var camera = Sorvik.Engine.Rendering.Camera.Main;
            teleport = camera is not null && camera && !checkPositionOnScreen(camera, point);
        }
        if (teleport && Movement is { } mv)
        {
            mv.Teleport(point, true);
            stuck_pos = point;
            Transform.Position = point;
        }
        if (!IsValidEnemyTarget(activeEnemy) && aimer is not null && aimer)
        {
            aimer.SetTargetPosition(aimer.DefaultLocation, false);
        }
        return point;
    }

    private Vector3? ResetStuck(Vector3? destination, Vector3 here)
    {
        amt_stuck = 0;
        stuck_pos = here;
        if (destination is not null && !IsValidEnemyTarget(activeEnemy) && aimer is not null && aimer)
        {
            aimer.SetTargetPosition(aimer.DefaultLocation, false);
        }
        return destination;
    }
}
