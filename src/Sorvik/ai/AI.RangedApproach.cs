using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// Ranged approach points: where a ranged unit that must move to shoot goes. The point is reachable, inside the
// attack range of the enemy and inside the unit's front, preferably on a ring around the enemy at a share of the
// range that grows with how far back the unit was deployed, and, when asked, with a clear fire line. Four candidates
// in a fixed order, the first acceptable one wins; every sampling is budgeted and a search that ran out of samples
// says so through its deferred flag, so the caller retries on a later decision.
public sealed partial class AI
{
    /// <summary>
    /// Maps <paramref name="candidate"/> to a navigation point that can be walked to from <paramref name="origin"/>: a
    /// near sample at about its height, or, with a positive <paramref name="riseCap"/>, a point found by climbing its
    /// column, rising at most half a metre per metre away (never more than the cap).
    /// </summary>
    public bool TrySampleRangedApproachPoint(Vector3 candidate, Vector3 origin, float scale, float riseCap, out Vector3 point, out bool budgetDeferred)
    {
        budgetDeferred = false;
        point = candidate;
        bool sampled = TrySampleNavigationPoint(candidate, 1.5f * scale, out var p, out bool deferred);
        if (sampled && MathF.Abs(p.Y - origin.Y) <= 1.75f * scale)
        {
            point = p;
            return true;
        }
        if (riseCap <= 0f || deferred || !HasNavigationData)
        {
            budgetDeferred = deferred;
            return false;
        }
        if (!TryReserveNavigationFallbackSamples((int)RangedApproachSurfaceProbeCost))
        {
            budgetDeferred = true;
            return false;
        }
        // Climb to the candidate's level: each probe takes the height of the surface found under its column.
        var found = candidate;
        bool near = false;
        for (int probe = 0; probe < 3 && !near; probe++)
        {
            if (HasActivePathGraph)
            {
                var nearest = GetNearestConnectedNavigationPoint(candidate);
                if (nearest.node is null)
                {
                    return false;
                }
                found = nearest.position;
            }
            else if (!SampleNavMesh(candidate, (probe == 0 ? 12f : 3f) * scale, out found))
            {
                return false;
            }
            candidate.Y = found.Y;
            near = HorizontalDistance(found, candidate) <= 3f * scale;
        }
        if (!near)
        {
            return false;
        }
        p = TrySampleNavigationPoint(candidate, 1.5f * scale, out var again, out _) ? again : found;
        if (MathF.Abs(p.Y - origin.Y) > MathF.Min(riseCap, 1.75f * scale + RangedApproachGradient * HorizontalDistance(p, origin)))
        {
            return false;
        }
        point = p;
        return true;
    }

    /// <summary>
    /// The unit can walk to <paramref name="point"/>: with a path graph, when it stands in a connected area (points are
    /// sampled inside that area); otherwise when a complete navigation-mesh path joins them (one sample).
    /// </summary>
    public bool IsRangedApproachConnected(Vector3 point, out bool budgetDeferred)
    {
        budgetDeferred = false;
        if (HasActivePathGraph)
        {
            return GetConnectedNavigationArea() > 0;
        }
        if (NavMesh.Query is not { } query)
        {
            return false;
        }
        if (!TryReserveNavigationFallbackSamples(1))
        {
            budgetDeferred = true;
            return false;
        }
        return TryCompleteValidationPath(query, Transform.Position, point);
    }

    /// <summary>
    /// A reachable point from which the unit can fight <paramref name="enemy"/>: inside <paramref name="attackRange"/>
    /// and <paramref name="front"/>, on a ring around the enemy on the unit's side, or, with a compressed front, a
    /// step of at most 8 × scale that reopens the gap. <paramref name="lineWeapon"/> lets the unit stand nearer than
    /// <paramref name="minimumRange"/>; <paramref name="requireClearLine"/> asks for a fire line to where the enemy
    /// was last seen; <paramref name="frontRank"/> closes to the front rank's ring; <paramref name="ownGroundOnly"/>
    /// keeps the point within 4 × scale of the unit's height. Destination defaults to the unit's position.
    /// </summary>
    public bool TryFindRangedApproachPoint(Vector3 enemy, Weapon? weapon, float attackRange, float minimumRange, in RangedFront front,
        bool lineWeapon, bool requireClearLine, out Vector3 destination, out bool budgetDeferred, bool frontRank = false, bool ownGroundOnly = false)
    {
        var here = Transform.Position;
        destination = here;
        budgetDeferred = false;
        float s = ActorScale;
        float dy = enemy.Y - here.Y;
        float reachSq = attackRange * attackRange - dy * dy;
        if (s * s >= reachSq || (HasActivePathGraph && GetConnectedNavigationArea() <= 0))
        {
            return false;
        }
        var toSelf = new Vector3(here.X - enemy.X, 0f, here.Z - enemy.Z);
        float hd = toSelf.Length();
        var dir = hd > 0.00001f ? toSelf / hd : Vector3.Zero;
        bool tooClose = !lineWeapon && MathF.Abs(dy) <= 1.75f * s && hd < minimumRange;

        // Units roughly on their deployment axis line up along it.
        var fwd = FlatDirection(placementForward);
        float m = Vector3.Dot(dir, fwd);
        Vector3 axis;
        if (MathF.Abs(m) < 0.65f)
        {
            axis = hd > 0.00001f ? dir : -FlatDirection(GetPerceptionForward());
        }
        else
        {
            axis = m <= -0.65f ? -fwd : fwd;
        }
        float reach = MathF.Sqrt(reachSq);
        float h = 0.59f;
        if (!frontRank)
        {
            float behind = MathF.Max(Vector3.Dot(axis, start_point - enemy) - reach, 0f);
            h = 0.59f + 0.34f * behind / (0.5f * reach + behind);
        }
        float ring = MathF.Min(0.93f * reach, MathF.Max(h * reach, minimumRange));
        if (tooClose)
        {
            ring = MathF.Min(ring, MathF.Min(minimumRange + 1.5f * s, hd + 6f * s));
        }
        if (requireClearLine && front.standoff > 0f && !front.compressed)
        {
            ring = MathF.Min(ring, MathF.Max(hd, front.standoff));
        }
        // Keep the unit's side of the enemy, softly limited near the ring's edge.
        var lateral = new Vector3(axis.Z, 0f, -axis.X);
        float t = Vector3.Dot(toSelf, lateral);
        float side = t;
        if (MathF.Abs(t) > 0.7f * ring)
        {
            float v = MathF.Abs(t) - 0.7f * ring;
            side = MathF.Sign(t) * (0.7f * ring + 0.25f * ring * v / (0.25f * ring + v));
        }
        float flank = tacticalFlankSign < 0f ? -1f : 1f;
        float flankStep = MathF.Min(0.48f * ring, 12f * s) * flank;
        var gap = front.compressed ? front.GapDirection(flank) : Vector3.Zero;
        float riseCap = front.compressed || tooClose ? 0f : requireClearLine || ownGroundOnly ? 4f * s : float.PositiveInfinity;
        float rangeSq = attackRange * attackRange;
        float currentSq = Vector3.DistanceSquared(here, enemy);
        bool coverBlocked = false;
        for (int i = 0; i < 4; i++)
        {
            bool last = i == 3;
            bool lastFree = last && !requireClearLine;
            Vector3 candidate;
            if (front.compressed)
            {
                float step = MathF.Min(6f * s, 1.5f * s + minimumRange - front.distance) * (last ? 0.5f : 1f);
                float offset = s * 2.5f * flank * (i == 1 ? 1f : i == 2 ? -1f : 0f);
                candidate = here + gap * step + new Vector3(gap.Z, 0f, -gap.X) * offset;
            }
            else
            {
                float c = ring;
                float flankOffset = i == 1 ? flankStep : i == 2 ? -flankStep : 0f;
                if (last && requireClearLine)
                {
                    float d = front.standoff > 0f ? MathF.Max(front.standoff, hd - 8f * s) : 0f;
                    c = MathF.Min(c, MathF.Max(MathF.Max(0.45f * ring, minimumRange), d));
                    flankOffset = 0f;
                }
                float f = Math.Clamp(side + flankOffset, -0.95f * c, 0.95f * c);
                float g = MathF.Sqrt(MathF.Max(c * c - f * f, 0f));
                candidate = enemy + lateral * f + axis * g;
                candidate.Y = here.Y;
            }
            if (lastFree)
            {
                float far = HorizontalDistance(candidate, here);
                if (far > 18f * s)
                {
                    var back = new Vector3(candidate.X - here.X, 0f, candidate.Z - here.Z) * (18f * s / far);
                    candidate = new Vector3(here.X + back.X, candidate.Y, here.Z + back.Z);
                }
            }
            if (!TrySampleRangedApproachPoint(candidate, here, s, riseCap, out var p, out bool sampleDeferred))
            {
                budgetDeferred |= sampleDeferred;
                continue;
            }
            float moveSq = Vector3.DistanceSquared(here, p);
            float toEnemySq = Vector3.DistanceSquared(p, enemy);
            if (moveSq < s * s || !front.Allows(p))
            {
                continue;
            }
            if (!front.compressed && toEnemySq >= (lastFree ? currentSq : rangeSq))
            {
                continue;
            }
            if (front.compressed && (!front.GainsSpace(p, 0.5f * s) || (currentSq < rangeSq && toEnemySq >= rangeSq) || moveSq > 64f * s * s))
            {
                continue;
            }
            if (tooClose && (HorizontalDistance(p, enemy) <= hd || moveSq > 64f * s * s))
            {
                continue;
            }
            if (!IsRangedApproachConnected(p, out bool connectDeferred))
            {
                budgetDeferred |= connectDeferred;
                continue;
            }
            bool cover = false;
            if ((front.compressed && last) || !requireClearLine || ProspectiveFireLineReaches(p, weapon, positionEnemyLastSeen, out cover))
            {
                destination = p;
                budgetDeferred = false;
                return true;
            }
            coverBlocked |= cover;
        }
        if (coverBlocked && front.standoff > 0f && !frontRank)
        {
            // Every lane was shut by cover: for a while the front lets the unit close to its minimum.
            rangedFrontCoverReliefUntil = LevelTime + RangedFrontCoverReliefTime;
        }
        return false;
    }

    // Without a path graph or a navigation mesh a search fails at once instead of spending samples.
    private static bool HasNavigationData => HasActivePathGraph || NavMesh.Query is not null;

    private static Vector3 FlatDirection(Vector3 v)
    {
        var f = new Vector3(v.X, 0f, v.Z);
        float length = f.Length();
        return length > 0.00001f ? f / length : Vector3.Zero;
    }

    /// <summary>
    /// <see cref="TryFindRangedApproachPoint"/> with a front of its own: a plain front against the enemy at
    /// <paramref name="minimumRange"/> for weapons that hold a firing position, else one that allows everything.
    /// </summary>
    public bool TryGetRangedApproachPoint(Vector3 enemy, Weapon? weapon, float attackRange, float minimumRange, bool requireClearLine,
        out Vector3 destination, out bool budgetDeferred)
    {
        bool prefers = PrefersRangedFiringPosition(weapon);
        var front = minimumRange > 0f && prefers
            ? new RangedFront(Transform.Position, enemy, enemy, -placementForward, minimumRange, ActorScale, 0f)
            : default;
        return TryFindRangedApproachPoint(enemy, weapon, attackRange, minimumRange, front, prefers && minimumRange > 0f, requireClearLine,
            out destination, out budgetDeferred);
    }

    /// <summary>
    /// A waypoint from which to look at <paramref name="anchor"/> (where an enemy was or a shot was heard), never
    /// nearer it along <paramref name="reportAway"/> than the unit's front minimum allows. A unit already in range
    /// steps in along that direction; otherwise it takes an approach point. <paramref name="needsAnotherStep"/> says
    /// the waypoint is not yet a place to look from.
    /// </summary>
    public bool TryGetRangedObservationPoint(Vector3 anchor, Weapon? weapon, out Vector3 point, out bool budgetDeferred,
        out bool needsAnotherStep, Vector3 reportAway)
    {
        var here = Transform.Position;
        point = here;
        budgetDeferred = false;
        needsAnotherStep = false;
        if (weapon is null || !weapon)
        {
            return false;
        }
        float attackRange = ClampAiFirearmRange(weapon, wc != null ? wc!.getAttackRange() : weapon.attackRange);
        if (!(attackRange > 0f))
        {
            return false;
        }
        float w = MathF.Max(BattleScaleCheats.GetWeaponWorldScale(weapon), 0.0001f);
        var stance = weapon.stanceRange;
        float minimum = RangedFrontMinimum(w * MathF.Min(stance.X, stance.Y), w * MathF.Max(stance.X, stance.Y), attackRange);
        var front = combatState == AiCombatState.Searching && activeEnemyHasLegitimateKnowledge
            ? GetRangedFront(here, anchor, minimum, w, 0f)
            : new RangedFront(here, anchor, anchor, -placementForward, minimum, w, 0f);
        var toSelf = new Vector3(here.X - anchor.X, 0f, here.Z - anchor.Z);
        float d = toSelf.Length();
        float g = MathF.Min(minimum, Vector3.Dot(reportAway, toSelf));
        if (d >= minimum && !front.compressed && Vector3.Distance(here, anchor) < attackRange && MathF.Abs(here.Y - anchor.Y) <= 4f * w)
        {
            if (d <= 0f)
            {
                return false;
            }
            if (reportAway == Vector3.Zero)
            {
                reportAway = toSelf / d;
            }
            float e = Vector3.Dot(reportAway, here - anchor);
            float l = Math.Clamp(e - minimum - w, 0f, 8f * w);
            var stepBase = here - reportAway * l;
            var side = new Vector3(reportAway.Z, 0f, -reportAway.X) * (3f * w * (tacticalFlankSign < 0f ? -1f : 1f));
            for (int i = 0; i < 3; i++)
            {
                var candidate = i == 0 ? stepBase + side : i == 1 ? stepBase - side : stepBase;
                if (!TrySampleNavigationPoint(candidate, w, out var p, out bool sampleDeferred))
                {
                    budgetDeferred |= sampleDeferred;
                    continue;
                }
                float move = Vector3.Distance(p, here);
                float out_ = Vector3.Dot(p - anchor, reportAway);
                if (move < w || move > 10.5f * w || MathF.Abs(p.Y - here.Y) > 1.75f * w || !front.Allows(p) || out_ < MathF.Min(e, minimum))
                {
                    continue;
                }
                if (!IsRangedApproachConnected(p, out bool connectDeferred))
                {
                    budgetDeferred |= connectDeferred;
                    continue;
                }
                point = p;
                budgetDeferred = false;
                needsAnotherStep = l > w && out_ > 2f * w + minimum;
                return true;
            }
            return false;
        }
        if (!TryFindRangedApproachPoint(anchor, weapon, attackRange, minimum, front, true, false, out var found, out budgetDeferred))
        {
            return false;
        }
        if (Vector3.Dot(found - anchor, reportAway) < g)
        {
            return false;
        }
        point = found;
        needsAnotherStep = Vector3.Distance(found, anchor) >= attackRange || HorizontalDistance(found, anchor) < minimum
            || (front.compressed && front.distance + Vector3.Dot(found - front.origin, front.away) < minimum);
        return true;
    }

    /// <summary>
    /// A unit that has held more than 0.75 of its range back for 6 to 10 s (by its variance) takes a front-rank
    /// approach point that brings it more than 3 × scale nearer; each attempt restarts the hold.
    /// </summary>
    public bool TryCloseRangedRanks(Weapon? weapon, Vector3 enemy, float currentDistance, float attackRange, float minimumRange, in RangedFront front,
        float now, out Vector3 destination)
    {
        var here = Transform.Position;
        destination = here;
        if (currentDistance <= RangedCloseRanksShare * attackRange)
        {
            rangedFarHoldSince = -1f;
            return false;
        }
        if (rangedFarHoldSince < 0f)
        {
            rangedFarHoldSince = now;
            return false;
        }
        if (now - rangedFarHoldSince < RangedCloseRanksDelay + 25f * (aiBehaviorVariance + 0.08f) || now < rangedFrontCoverReliefUntil
            || !TryReserveNavigationFallbackSamples(4))
        {
            return false;
        }
        rangedFarHoldSince = now;
        var copy = front;
        if (!TryFindRangedApproachPoint(enemy, weapon, attackRange, minimumRange, copy, true, true, out var p, out _, frontRank: true))
        {
            return false;
        }
        if (HorizontalDistance(p, enemy) >= HorizontalDistance(here, enemy) - 3f * ActorScale)
        {
            return false;
        }
        destination = p;
        return true;
    }

    /// <summary>
    /// A step of up to 8 × scale toward <paramref name="enemy"/> on about the unit's own ground (rising at most
    /// 4 × scale), stopping at the front's standoff; with <paramref name="withinReach"/> it stays inside the range.
    /// </summary>
    public bool TryStepTowardTargetOnOwnGround(Vector3 enemy, float attackRange, bool withinReach, in RangedFront front,
        out Vector3 destination, out bool budgetDeferred)
    {
        var here = Transform.Position;
        destination = here;
        budgetDeferred = false;
        float s = ActorScale;
        float standoff = MathF.Abs(enemy.Y - here.Y) <= 4f * s ? front.standoff : 0f;
        float a = HorizontalDistance(here, enemy);
        float step = MathF.Min(8f * s, a - standoff);
        if (step < 2f * s || !HasNavigationData || (HasActivePathGraph && GetConnectedNavigationArea() <= 0))
        {
            return false;
        }
        var dir = new Vector3(enemy.X - here.X, 0f, enemy.Z - here.Z) / a;
        for (int i = 0; i < 2; i++)
        {
            if (!TryReserveNavigationFallbackSamples(1))
            {
                budgetDeferred = true;
                return false;
            }
            float length = i == 0 ? step : 0.5f * step;
            if (!TrySampleRangedApproachPoint(here + dir * length, here, s, 4f * s, out var p, out bool sampleDeferred))
            {
                if (sampleDeferred)
                {
                    budgetDeferred = true;
                    return false;
                }
                continue;
            }
            if (Vector3.Dot(p - here, dir) < 1.5f * s || !front.Allows(p) || (withinReach && Vector3.Distance(p, enemy) >= attackRange))
            {
                continue;
            }
            if (!IsRangedApproachConnected(p, out bool connectDeferred))
            {
                if (connectDeferred)
                {
                    budgetDeferred = true;
                    return false;
                }
                continue;
            }
            destination = p;
            return true;
        }
        return false;
    }
}
