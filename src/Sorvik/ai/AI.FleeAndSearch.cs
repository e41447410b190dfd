using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// Where a unit walks without a visible enemy: away from a threat (fleeing), toward a heard sound or a reported
// position (investigating, with observation points for ranged units), and around the place a lost enemy was last
// seen (searching: the anchor, then points beside it on alternating flanks; ranged units step between observation
// points, units hurt by the enemy follow it by long-range waypoints). Every search is paid from the navigation-sample
// budget and waits for a later decision when the frame's samples are spent.
public sealed partial class AI
{
    private const float InvestigationRepathInterval = 1.25f;
    private const float SearchWaypointInterval = 1.25f;

    /// <summary>
    /// A point 6 to 11 × scale away from <paramref name="threatPosition"/> (from the start point for a Guarding unit),
    /// bent a little to the unit's own side by its variance. With <paramref name="sampleReachablePoint"/> the point is
    /// sampled on the navigation surface and refused when the sample lies within one scale of where the flight starts
    /// or bends more than about 69.5 degrees back toward the threat; a refused or deferred sample leaves the current
    /// investigation destination in <paramref name="destination"/> and answers false.
    /// </summary>
    public bool TryCreateFleeDestination(Vector3 threatPosition, bool sampleReachablePoint, out Vector3 destination, out bool budgetDeferred)
    {
        budgetDeferred = false;
        float s = ActorScale;
        var from = wb == AiEnums.WalkBehaviour.Guarding ? start_point : Transform.Position;
        var away = new Vector3(from.X - threatPosition.X, 0f, from.Z - threatPosition.Z);
        if (away.LengthSquared() <= 0.01f * s * s)
        {
            var f = GetPerceptionForward();
            away = new Vector3(-f.X, 0f, -f.Z);
            if (away.LengthSquared() <= 0.01f * s * s)
            {
                away = new Vector3(0f, 0f, -1f);
            }
        }
        away = Vector3.Normalize(away);
        float v = Math.Clamp(3.5f * aiBehaviorVariance, -0.28f, 0.28f);
        var dir = Vector3.Normalize(new Vector3(away.X - away.Z * v, 0f, away.Z + away.X * v));
        var candidate = from + dir * GameRandom.Range(6f * s, 11f * s);
        if (!sampleReachablePoint)
        {
            destination = candidate;
            return true;
        }
        if (TrySampleNavigationPoint(candidate, 2.5f * s, out var sample, out budgetDeferred) && IsFleeSampleAcceptable(from, away, sample, s))
        {
            destination = sample;
            return true;
        }
        destination = investigationDestination;
        return false;
    }

    /// <summary>
    /// A sampled flee point is taken when it lies at least <paramref name="scale"/> from <paramref name="from"/> across
    /// and its direction from there is within about 69.5 degrees of <paramref name="away"/> (cosine at least 0.35).
    /// </summary>
    public static bool IsFleeSampleAcceptable(Vector3 from, Vector3 away, Vector3 sample, float scale)
    {
        var d = new Vector3(sample.X - from.X, 0f, sample.Z - from.Z);
        float length = d.Length();
        return length >= scale && Vector3.Dot(d / length, away) >= 0.35f;
    }

    /// <summary>
    /// Prepares the investigation destination when one is pending and the frame's samples allow: an observation
    /// point for a ranged sound, an approach point for a sound above a ranged unit, else a reachable point near the
    /// heard position (an elevated observation point when that point would not move the unit; kept within the guard
    /// distance of a Guarding unit's post). Answers whether the destination is valid; a refused reservation or a
    /// deferred search leaves it pending for a later decision.
    /// </summary>
    public bool TryPrepareInvestigationDestination()
    {
        if (!investigationNavigationPending)
        {
            return investigationDestinationValid;
        }
        var held = weapon;
        float now = LevelTime;
        float s = ActorScale;
        bool elevated = CanSeekElevatedObservation(investigationPosition, held);
        if (!TryReserveNavigationSamples(NavigationSampleOperation.Investigation, 5))
        {
            return false;
        }
        investigationNavigationPending = false;
        if (investigatingRangedSound && PrefersRangedFiringPosition(held))
        {
            investigationDestinationValid = TryGetRangedObservationPoint(investigationPosition, held, out investigationDestination,
                out investigationNavigationPending, out rangedSoundNeedsAnotherStep, rangedSoundAway);
            if (investigationDestinationValid && auditoryFocusStimulus is { } stimulus && stimulus)
            {
                rangedSoundWaypointStimulusTime = stimulus.stimulusTime;
            }
            if (!investigationNavigationPending)
            {
                nextInvestigationRepathTime = now + InvestigationRepathInterval;
            }
            return investigationDestinationValid;
        }
        var here = Transform.Position;
        if (held is not null && held && held.range && wb == AiEnums.WalkBehaviour.Moving && !IsValidEnemyTarget(activeEnemy)
            && investigationPosition.Y - here.Y > 1.75f * s)
        {
            float attackRange = ClampAiFirearmRange(held, wc != null ? wc!.getAttackRange() : held.attackRange);
            if (attackRange > 0f)
            {
                if (!TryReserveNavigationFallbackSamples(5))
                {
                    investigationNavigationPending = true;
                    return false;
                }
                if (TryGetRangedApproachPoint(investigationPosition, held, attackRange, 0f, false, out var approach, out bool approachDeferred))
                {
                    return CommitInvestigationDestination(approach, now);
                }
                if (approachDeferred)
                {
                    investigationNavigationPending = true;
                    return false;
                }
            }
        }
        var point = RandomNavPointWithinInRadiusBudgeted(investigationPosition, MathF.Max(1.5f * s, 0.35f * maxGuardDistance()), false, out bool deferred);
        if (deferred)
        {
            investigationNavigationPending = true;
            return false;
        }
        if (elevated && Vector3.Distance(point, here) <= 0.2f * s)
        {
            // Walking to the sound would not move the unit from its height: look down from the edge instead.
            if (!TryGetElevatedObservationPoint(investigationPosition, held, true, 0f, out var edge, out bool edgeDeferred))
            {
                investigationDestinationValid = false;
                investigationNavigationPending = edgeDeferred;
                if (!edgeDeferred)
                {
                    nextInvestigationRepathTime = now + InvestigationRepathInterval;
                }
                return false;
            }
            point = edge;
        }
        if (wb == AiEnums.WalkBehaviour.Guarding)
        {
            point = ClampToGuardDistance(point);
        }
        return CommitInvestigationDestination(point, now);
    }

    private bool CommitInvestigationDestination(Vector3 point, float now)
    {
        investigationDestination = point;
        investigationDestinationValid = true;
        nextInvestigationRepathTime = now + InvestigationRepathInterval;
        return true;
    }

    /// <summary>
    /// Where an investigating or fleeing unit walks this decision: none once the investigation is over (its pending
    /// sample request is dropped) or while a fleeing unit already heads for its point. A ranged unit that arrived at
    /// an observation point from which it cannot look yet, or that heard a newer sound, plans its next step.
    /// </summary>
    public Vector3? GetInvestigationDestination()
    {
        float now = LevelTime;
        if (combatState is not (AiCombatState.Fleeing or AiCombatState.Investigating) || now >= investigationUntil)
        {
            investigationNavigationPending = false;
            CancelNavigationSampleRequest(NavigationSampleOperation.Investigation);
            return null;
        }
        var m = Movement;
        if (investigatingRangedSound && investigationDestinationValid && notMoving
            && (rangedSoundNeedsAnotherStep || (auditoryFocusStimulus is { } heard && heard && heard.stimulusTime > rangedSoundWaypointStimulusTime))
            && now >= nextInvestigationRepathTime && m is not null && !m.pathPending
            && !NavigationQueue.HasPendingDestination(pathAgent, investigationDestination, 0.04f))
        {
            investigationDestinationValid = false;
            investigationNavigationPending = true;
        }
        if (investigationNavigationPending && !TryPrepareInvestigationDestination())
        {
            return null;
        }
        if (!investigationDestinationValid)
        {
            return null;
        }
        if (combatState == AiCombatState.Fleeing && m is not null && m.enabled
            && (NavigationQueue.HasPendingDestination(pathAgent, investigationDestination, 0.04f)
                || (m.hasPath && !m.reachedEndOfPath && Vector3.Distance(m.destination, investigationDestination) <= 0.2f * ActorScale)))
        {
            // Already on the way: re-issuing the walk would only restart it.
            return null;
        }
        return investigationDestination;
    }

    /// <summary>
    /// Where a searching unit walks this decision, until the search time ends. Ranged units step between observation
    /// points toward where the enemy was last known; a unit hurt by its enemy follows it by long-range waypoints while
    /// it is far; otherwise the unit walks to the anchor and then to points beside it on alternating flanks, one more
    /// with training at or above 0.65 (one fewer under severe performance limits), and then stands.
    /// </summary>
    public Vector3? GetSearchDestination()
    {
        float now = LevelTime;
        if (combatState != AiCombatState.Searching || now >= searchUntil)
        {
            return null;
        }
        var held = weapon;
        if (wb != AiEnums.WalkBehaviour.Stationary && PrefersRangedFiringPosition(held))
        {
            return GetRangedSearchDestination(held!, now);
        }
        if (rangedSearchWeapon is not null)
        {
            rangedSearchWeapon = null;
            searchStep = 0;
            damagePursuitWaypointValid = false;
        }
        float s = ActorScale;
        if (HasDamagePursuitMemory() && wb == AiEnums.WalkBehaviour.Moving)
        {
            float ws = held is not null && held ? MathF.Max(BattleScaleCheats.GetWeaponWorldScale(held), 0.0001f) : s;
            float reach = held is not null && held ? MathF.Max(held.stanceRange.X, held.stanceRange.Y) : 2f;
            if (HorizontalDistance(Transform.Position, searchAnchor) > 8f * ws + ws * reach)
            {
                return GetDamagePursuitWaypoint(now);
            }
            damagePursuitWaypointValid = false;
        }
        if (searchStep == 0)
        {
            searchDestination = searchAnchor;
            searchStep = 1;
            nextSearchStepTime = now + 1f;
            return searchDestination;
        }
        if (!notMoving || now < nextSearchStepTime)
        {
            return searchDestination;
        }
        bool severe = RuntimePerformanceProfile.UsesSeverePerformanceLimits;
        bool trained = aiTrainingLevel >= 0.65f;
        int limit = severe ? (trained ? 2 : 1) : (trained ? 3 : 2);
        if (searchStep >= limit || !TryReserveNavigationSamples(NavigationSampleOperation.SearchStep, 5))
        {
            return null;
        }
        float r = s * (1.5f * searchStep + 2.5f);
        var side = Vector3.Cross(Vector3.UnitY, GetPerceptionForward());
        var centre = searchAnchor + side * (tacticalFlankSign * r);
        var point = RandomNavPointWithinInRadiusBudgeted(centre, MathF.Max(s, 0.4f * r), false, out bool deferred);
        if (deferred)
        {
            return null;
        }
        tacticalFlankSign = -tacticalFlankSign;
        searchDestination = point;
        searchStep++;
        nextSearchStepTime = now + (aiTrainingLevel < 0f ? 1.7f : 1.7f - 0.7f * MathF.Min(aiTrainingLevel, 1f));
        return point;
    }

    // A unit hurt by its enemy heads for the far anchor by long-range waypoints, a new one each time it stands.
    private Vector3? GetDamagePursuitWaypoint(float now)
    {
        if (damagePursuitWaypointValid && (!notMoving || now < nextSearchStepTime))
        {
            return searchDestination;
        }
        if (!TryReserveNavigationSamples(NavigationSampleOperation.SearchApproach, 2))
        {
            return damagePursuitWaypointValid ? searchDestination : searchAnchor;
        }
        bool found = TryGetLongRangeApproachWaypoint(searchAnchor, out var waypoint, out bool deferred);
        if (deferred)
        {
            return damagePursuitWaypointValid ? searchDestination : searchAnchor;
        }
        searchDestination = found ? waypoint : searchAnchor;
        damagePursuitWaypointValid = true;
        nextSearchStepTime = now + SearchWaypointInterval;
        return searchDestination;
    }

    // The ranged search: observation steps toward where the enemy was last known, planned for the weapon in hand.
    private Vector3? GetRangedSearchDestination(Sorvik.Weapons.Weapon held, float now)
    {
        if (!ReferenceEquals(rangedSearchWeapon, held))
        {
            CancelTacticalPath();
            rangedSearchWeapon = held;
            damagePursuitWaypointValid = false;
            nextSearchStepTime = now;
        }
        else if (damagePursuitWaypointValid)
        {
            if (!AllowsRangedRecoveryPoint(searchDestination, held, false))
            {
                CancelTacticalPath();
                damagePursuitWaypointValid = false;
                nextSearchStepTime = now;
            }
            else
            {
                var m = Movement;
                if (!notMoving || now < nextSearchStepTime || (m is not null && m.pathPending)
                    || NavigationQueue.HasPendingDestination(pathAgent, searchDestination, 0.04f))
                {
                    return searchDestination;
                }
                if (Vector3.Distance(Transform.Position, searchDestination) <= ActorScale && !rangedSearchNeedsAnotherStep)
                {
                    return null;
                }
            }
        }
        if (now < nextSearchStepTime || !TryReserveNavigationSamples(NavigationSampleOperation.SearchApproach, 4))
        {
            return null;
        }
        var anchor = activeEnemyHasLegitimateKnowledge ? legitimateEnemyLastKnownRootPosition : searchAnchor;
        damagePursuitWaypointValid = TryGetRangedObservationPoint(anchor, held, out searchDestination, out bool deferred,
            out rangedSearchNeedsAnotherStep, Vector3.Zero);
        if (!deferred)
        {
            nextSearchStepTime = now + SearchWaypointInterval;
        }
        return damagePursuitWaypointValid ? searchDestination : null;
    }
}
