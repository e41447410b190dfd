/*
 * Turns the chased target's position into at most one committed traversal per call. TryPlanPursuit
 * checks the unit's footing and its recorded history, derives a horizontal direction, then hands
 * over to PlanReturn or PlanAscent. PlanAscent and TryProbeCandidate pick a landing and pass it to
 * TryCandidateWithContext, which plans the path, opens a history intent, takes movement and only
 * then writes the plan fields. A refusal leaves its reason in the last* fields, which the caller
 * must read before the next candidate overwrites them. budgetDenied marks a query refused for lack
 * of budget, so such a result is not treated as a verdict on the candidate.
 */
using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The descent outcome of the last candidate is read by the return approaches.
#pragma warning disable CS0414

// The planning decision and the one acceptance routine through which every candidate traversal is planned,
// proven and committed. One decision tries exactly one candidate: a return from the return cycle, or one ascent
// candidate (a wall proposal, a landing hint, an approach, a surface sample or an ordinary sample). A refused
// candidate moves its cursor on, so successive decisions walk through the patterns of candidates.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>
    /// Reserved in full before the geometry planner runs, because its real cost is known only
    /// afterwards; the unused part is given back.
    /// </summary>
    private const int PlanQueryAllowance = 96;

    private uint descentGeometryAttempt;
    /// <summary>
    /// Set only when the geometry planner itself refuses a descent. A descent stopped earlier, for
    /// example by a missing locomotion speed, leaves it false.
    /// </summary>
    private bool lastDescentGeometryRejected;
    /// <summary>
    /// Positive infinity means that no landing footprint was measured for the last candidate.
    /// </summary>
    private float lastCandidateResidual = float.PositiveInfinity;
    /// <summary>
    /// Tells TryProbeCandidate that the landing may still be reached from another launch point, so
    /// it opens an approach instead of finishing the sample.
    /// </summary>
    private bool lastCandidatePathRejected;
    private bool lastCandidateLandingReachRejected;
    private bool lastCandidateSupportsAdmitted;

    /// <summary>
    /// One planning decision toward <paramref name="target"/>, the chased target's known root position; true when a
    /// traversal was committed.
    /// </summary>
    internal bool TryPlanPursuit(Vector3 target)
    {
        var rootPosition = root.Position;
        // The direction and every height comparison below rest on this support hit, so a unit
        // without a full footprint plans nothing.
        if (!TryStanding(rootPosition, out RaycastHit standingHit) || !Footprint(standingHit, true))
        {
            return false;
        }
        // History is reconciled only while the motor does not own movement, since that is when the
        // unit may have walked away from its recorded anchor.
        if (!ownsMovement && history.TryGetCurrentAnchor(out PursuitTraversalAnchor current) && !ReconcileHistory(current, standingHit))
        {
            return false;
        }

        var d = new Vector3(target.X - rootPosition.X, 0f, target.Z - rootPosition.Z);
        float guidance = GuidanceRadius;
        // Horizontally within the guidance radius the flat direction says too little. Planning
        // goes on only with player support and a target higher than one step, and then searches
        // along the unit's own facing. With a radius of 0.5, a target 0.3 away and level ends
        // here, while one 0.5 away does not, because the comparison is strict.
        if (d.LengthSquared() < guidance * guidance)
        {
            // Written as a negated comparison so that a NaN height also refuses.
            if (!PlayerSupport || !(target.Y - rootPosition.Y > capsule.PlayerStepHeight))
            {
                return false;
            }
            var forward = Vector3.Transform(Vector3.UnitZ, root.Rotation);
            d = new Vector3(forward.X, 0f, forward.Z);
            // A squared length under 1e-4 is a flat facing shorter than 0.01: the unit points
            // almost straight up or down and gives no usable heading.
            if (d.LengthSquared() < 1e-4f)
            {
                return false;
            }
        }
        float length = d.Length();
        // A NaN length fails this comparison too, so a target that is not a number yields a zero
        // direction rather than spreading NaN.
        d = length > 1e-5f ? d / length : Vector3.Zero;

        bool planReturn = ShouldPlanReturn(target);
        // A refused query under the target decides nothing: the return cursor must not fall back to 0 for it.
        if (budgetDenied)
        {
            return false;
        }
        return planReturn ? PlanReturn(standingHit, d) : PlanAscent(standingHit, target, d);
    }

    // A unit back on the navigation mesh after earlier traversals keeps its history only while it still stands where
    // that history says.
    private bool ReconcileHistory(in PursuitTraversalAnchor current, in RaycastHit standingHit)
    {
        if (PlayerSupport)
        {
            // A failed retirement blocks planning only when an ancestor is present. The history is
            // then read again, because retiring may have changed its current anchor: an empty
            // history passes, and a remaining anchor must be seen in contact with the standing
            // hit.
            if (!TryRetireNativeHistory(standingHit, out bool ancestorPresent) && ancestorPresent)
            {
                return false;
            }
            return !history.TryGetCurrentAnchor(out PursuitTraversalAnchor remaining)
                || TryObserveNativeContact(FindSurface(remaining), standingHit);
        }
        // Without player support a mismatch does not block planning. The history is dropped, and
        // the decision goes on as if the unit had never climbed.
        var surface = FindSurface(current);
        if (surface is null || surface.Snapshot?.Collider != standingHit.Collider || !OnPlane(surface, standingHit.Point, standingHit.Normal))
        {
            history.Reset();
            PruneSurfaces();
        }
        return true;
    }

    // One ascent decision: the wall proposal on its turn, a landing hint, a pending approach, a due surface sample,
    // or else the ordinary sample at the cursor.
    private bool PlanAscent(in RaycastHit departure, Vector3 target, Vector3 direction)
    {
        if (!budgetDenied)
        {
            returnApproachSuspended = false;
            returnApproachActive = false;
        }
        // Leaves before the return cursor is cleared, so a deferred return support does not lose
        // its place in the return cycle.
        if (returnSupportDeferred)
        {
            return false;
        }
        returnCandidateCursor = 0;
        PrepareAscentSearch(departure.Collider!, target, direction);
        // Read after PrepareAscentSearch, so that it holds whatever position that call leaves in
        // the cursor.
        int i = candidateCursor;
        // Wall proposals alternate with the other kinds: a finished proposal sets
        // playerWallFallbackDue, and the next decision clears it and falls through. A proposal
        // refused for budget does not set it, so the same one is tried again. A pending
        // player-reach approach skips the alternation and keeps its turn.
        if (PlayerSupport && !(approachUsesPlayerReach && approachSupport is not null))
        {
            if (!playerWallFallbackDue)
            {
                return TryPlayerWallCandidate(departure, target, searchDirection);
            }
            playerWallFallbackDue = false;
        }
        if (TryLandingHint(departure, out bool consumedTurn))
        {
            return true;
        }
        // The hint can use up the decision without committing; going on would try a second
        // candidate in the same decision.
        if (consumedTurn)
        {
            return false;
        }
        if (approachSupport is not null)
        {
            return TryApproachCandidate(departure);
        }
        if (ShouldTrySurfaceCandidate())
        {
            return TrySurfaceCandidate(departure);
        }
        if (i >= AscentCandidateCycle)
        {
            return false;
        }
        return TryProbeCandidate(departure, AscentOffset(i), false, i);
    }

    // The probe of a return offset or an ordinary ascent sample: one support ray down at the offset, and the candidate
    // it finds when that is clearly lower (a return) or clearly higher (an ascent) than the support under the unit.
    private bool TryProbeCandidate(in RaycastHit departure, Vector3 offset, bool returnDecision, int i)
    {
        var rootPosition = root.Position;
        float pad = GuidancePadding;
        // The ray starts four pads above the highest reachable landing and ends four pads below
        // the lowest accepted one. With MaxRise 3, pad 0.05 and drop 0.1 it starts 3.2 above the
        // root and is 3.5 long, so it ends 0.3 below the root.
        var origin = new Vector3(rootPosition.X + offset.X, rootPosition.Y + MaxRise + 4f * pad, rootPosition.Z + offset.Z);
        float drop = returnDecision ? MaxDrop : GuidanceLandingTolerance;
        bool found = SupportRay(origin, MaxRise + drop + 8f * pad, true, out RaycastHit hit);
        bool usable = false;
        bool descent = false;
        if (found)
        {
            float m = hit.Point.Y - departure.Point.Y;
            descent = m < -2f * pad;
            // Heights within two pads of the departure count as the same level and are refused:
            // with pad 0.05, a difference of 0.08 is neither a return nor an ascent. A return
            // decision also accepts a higher support, which is then planned as an ascent. Only
            // ascents need a free history slot.
            usable = returnDecision
                ? descent || (m > 2f * pad && history.Count < PursuitTraversalHistory.Capacity)
                : !descent && m > 2f * pad && history.Count < PursuitTraversalHistory.Capacity;
        }
        if (usable)
        {
            if (TryCandidateWithContext(departure, hit.Point, hit.Collider!, descent, false, Vector3.Zero, default))
            {
                ResetAscentSearch();
                returnCandidateCursor = 0;
                return true;
            }
        }
        if (returnDecision)
        {
            // Puts the cursor back on this offset, so a query refused for budget does not cost the
            // return cycle a candidate.
            if (budgetDenied)
            {
                returnCandidateCursor = i;
            }
            return false;
        }
        if (!usable)
        {
            FinishAscentCandidate(i, offset, float.PositiveInfinity, null);
            return false;
        }
        // Both supports were admitted, so the landing's surface is worth remembering even though
        // this point failed. This runs before the path test below, because that branch returns.
        if (!budgetDenied && lastCandidateSupportsAdmitted)
        {
            hintAdmittedSupport = PursuitTraversalGeometry.SupportSnapshot.Capture(hit.Collider, supportRevision);
            TryBeginSurfaceCandidates(hit.Collider);
        }
        // The sample is left open here: its index and offset are stored with the approach, and
        // FinishApproachCandidates finishes it once the launch points are used up. Calling
        // FinishAscentCandidate here as well would finish it twice.
        if (!budgetDenied && lastCandidatePathRejected)
        {
            approachSupport = PursuitTraversalGeometry.SupportSnapshot.Capture(hit.Collider, supportRevision);
            approachLandingPoint = hit.Point;
            approachOffset = offset;
            approachCandidateIndex = i;
            approachIndex = 0;
            approachIsSurfaceCandidate = false;
            approachUsesPlayerReach = false;
            return false;
        }
        FinishAscentCandidate(i, offset, lastCandidateResidual, hit.Collider);
        return false;
    }

    /// <summary><see cref="TryCandidateWithContext"/> with an empty side context.</summary>
    internal bool TryCandidate(in RaycastHit departure, Vector3 landingPoint, Collider landingCollider, bool descent,
        bool hasApproach, Vector3 approach) =>
        TryCandidateWithContext(departure, landingPoint, landingCollider, descent, hasApproach, approach, default);

    /// <summary>
    /// Plans, proves and commits one candidate traversal: from the support under the unit
    /// (<paramref name="departure"/>) to <paramref name="landingPoint"/> on <paramref name="landingCollider"/>,
    /// a return when <paramref name="descent"/> is set, else an ascent, optionally launched from
    /// <paramref name="approach"/>. True when the motor now owns movement in <c>Approaching</c> or
    /// <c>Preparing</c> with a plan, a history ticket and both anchors; false leaves no half-committed state.
    /// </summary>
    internal bool TryCandidateWithContext(in RaycastHit departure, Vector3 landingPoint, Collider landingCollider,
        bool descent, bool hasApproach, Vector3 approach, in SideAdmissionContext side)
    {
        // An empty context passes every one of these checks. For a player-side attempt the check
        // is repeated after calls that may change the unit, and the first one comes before the
        // resets, so a stale context leaves the previous outcome fields untouched.
        if (!SideAdmissionCurrent(side, false))
        {
            return false;
        }
        lastDescentGeometryRejected = false;
        lastCandidateLandingReachRejected = false;
        lastCandidatePathRejected = false;
        lastCandidateSupportsAdmitted = false;
        lastCandidateResidual = float.PositiveInfinity;
        // Wraps to 0 after uint.MaxValue instead of throwing in a checked build.
        unchecked { descentGeometryAttempt++; }

        var departureCollider = departure.Collider;
        if (departureCollider is null || landingCollider is null || !RootExists
            || !TryAdmitSupport(departureCollider) || !TryAdmitSupport(landingCollider) || !SideAdmissionCurrent(side, false))
        {
            return false;
        }
        lastCandidateSupportsAdmitted = true;

        var rootPosition = root.Position;
        bool animated = !descent && host is IPursuitTraversalPoseHost && host is IPursuitTraversalCoreHost;
        bool launchRetreat = false;
        if (!descent)
        {
            var launch = hasApproach ? approach : rootPosition;
            // A preparation already rejected from this launch point is reported as a path
            // rejection, so the caller moves on to an approach without paying for the planner
            // again.
            if (SkipRejectedPreparation(landingCollider, landingPoint, launch))
            {
                lastCandidatePathRejected = true;
                return false;
            }
            // An ascent without the animated hosts needs a run-up. If none can be found, the path
            // flag stays false, so the caller finishes the sample rather than opening an approach.
            if (!animated && !hasApproach)
            {
                if (!TryRunUp(rootPosition, landingPoint, out approach))
                {
                    return false;
                }
                hasApproach = true;
                launchRetreat = true;
            }
        }
        float descentSpeed = 0f;
        if (descent && (!host.TryGetSupportedLocomotion(out descentSpeed, out _) || !float.IsFinite(descentSpeed) || !(descentSpeed > 0f)))
        {
            return false;
        }
        if (!SideAdmissionCurrent(side, false))
        {
            return false;
        }

        var request = BuildRequest(rootPosition, departureCollider, landingPoint, landingCollider, descent, hasApproach,
            approach, launchRetreat, animated, descentSpeed);
        if (!SpendQueries(PlanQueryAllowance))
        {
            return false;
        }
        bool planned = geometry.TryPlanIgnoringActors(request, committedActorClassifier, out var candidate);
        // Runs whether or not planning succeeded. If the planner used 30 queries, 66 go back to
        // the budget.
        GiveBackQueries(PlanQueryAllowance - geometry.LastQueryCount);
        if (!planned || candidate is null)
        {
            if (descent)
            {
                lastDescentGeometryRejected = true;
            }
            else
            {
                lastCandidateResidual = geometry.LastLandingFootprintResidual;
                lastCandidatePathRejected = geometry.LastPathRejected;
                lastCandidateLandingReachRejected = geometry.LastLandingReachRejected;
            }
            return false;
        }
        if (!SideAdmissionCurrent(side, false)
            || !ValidateCurrentCorePath(StationaryCorePath(root.Position), root.Rotation) || !TimeRuns)
        {
            return false;
        }

        // The departure anchor can succeed before the arrival anchor fails, so the failure branch
        // prunes surfaces that no anchor ended up using.
        if (!TryAnchor(candidate.Departure, !descent && history.Count == 0, out var departureAnchor,
                candidate.DepartureSurfacePoint, candidate.DepartureNormal, candidate.Input.StartRootPosition)
            || !TryAnchor(candidate.Landing, !descent, out var arrivalAnchor,
                candidate.LandingSurfacePoint, candidate.LandingNormal, candidate.LandingRootPosition)
            || !SideAdmissionCurrent(side, false))
        {
            PruneSurfaces();
            return false;
        }
        // From here on an intent is open in the history, and each refusal below has to cancel it,
        // directly or through AbortSideAdmission.
        bool opened = descent
            ? history.TryBeginVerifiedReturn(departureAnchor, arrivalAnchor, out var opening)
            : history.TryBeginVerifiedAscent(departureAnchor, arrivalAnchor, out opening);
        if (!opened)
        {
            PruneSurfaces();
            return false;
        }
        if (!candidate.SupportsCurrent || !SideAdmissionCurrent(side, false))
        {
            history.CancelIntent(opening);
            PruneSurfaces();
            return false;
        }

        animationOwned = false;
        // Remembers whether this candidate took movement itself; only then may an abort keep that
        // movement for a pending cancellation.
        bool ownedBefore = ownsMovement;
        if (!ownedBefore && !host.TryAcquireMovement())
        {
            history.CancelIntent(opening);
            if (!SideAdmissionInState(side))
            {
                return false;
            }
            PruneSurfaces();
            return false;
        }
        // Passes false because ownsMovement has not been updated yet, although the host may
        // already have granted movement. After SetMovementOwnership the same check passes
        // !ownedBefore, so that the context expects the motor to own movement.
        if (!SideAdmissionCurrent(side, false) || (side.HasSource && !candidate.SupportsCurrent))
        {
            AbortSideAdmission(side, !ownedBefore);
            return false;
        }
        SetMovementOwnership(true);
        lastProjectedRoot = root.Position;
        host.HoldMovement();
        if (!SideAdmissionCurrent(side, !ownedBefore) || (side.HasSource && !candidate.SupportsCurrent))
        {
            AbortSideAdmission(side, !ownedBefore);
            return false;
        }

        // Written only after the last context check, because that check compares plan, ticket and
        // phase with their captured values; setting them earlier would make a valid context look
        // stale.
        standing = null;
        plan = candidate;
        ticket = opening;
        committedDeparture = departureAnchor;
        committedArrival = arrivalAnchor;
        nextPoint = 1;
        motionTime = 0f;
        travelledDistance = 0f;
        planDistance = PlanLengthFrom(candidate, 0);
        Phase = candidate.Input.HasApproach ? PursuitTraversalMotorPhase.Approaching : PursuitTraversalMotorPhase.Preparing;
        preparationTime = 0f;
        // With an approach the climb starts at point 1, so the facing is measured from there to
        // the landing, not from where the unit stands now.
        var facingFrom = candidate.Input.HasApproach ? candidate.GetPoint(1) : root.Position;
        traversalFacing = Facing(candidate.LandingRootPosition - facingFrom);
        landingRestorePending = false;
        velocity = Vector3.Zero;
        return true;
    }

    // A run-up for an ascent the climb animation does not carry: a short launch retreat behind the root, away
    // from the landing.
    private bool TryRunUp(Vector3 rootPosition, Vector3 landingPoint, out Vector3 approach)
    {
        approach = Vector3.Zero;
        var flat = new Vector3(landingPoint.X - rootPosition.X, 0f, landingPoint.Z - rootPosition.Z);
        float squared = flat.LengthSquared();
        // A landing within the padding horizontally gives no reliable direction to back away from;
        // NaN and infinite distances are refused as well.
        if (!float.IsFinite(squared) || !(squared > padding * padding))
        {
            return false;
        }
        var dir = flat / MathF.Sqrt(squared);
        float guidance = 2f * GuidanceRadius;
        // Slightly less than twice the guidance radius. The margin is 2^-20 of the largest
        // coordinate, growing as float rounding does, so that the rounded point should not land
        // beyond that distance. With radius 0.5 and the root at X = 1024, back is 1 -
        // 1024/1048576, about 0.99902. Very large coordinates make it zero or negative, which is
        // refused below.
        float back = guidance - MathF.Max(guidance, MathF.Max(MathF.Abs(rootPosition.X), MathF.Abs(rootPosition.Z))) * (1f / 1048576f);
        if (!float.IsFinite(back) || !(back > 0f) || !IsFinite(dir))
        {
            return false;
        }
        approach = new Vector3(rootPosition.X - back * dir.X, rootPosition.Y, rootPosition.Z - back * dir.Z);
        return true;
    }

    /// <summary>
    /// Fills in the differences between the two kinds: ascents use AscentReach and no descent
    /// speed, returns use MaxReach. A ground approach distance is allowed only for an animated
    /// ascent with a player profile, launched from a pending player-reach approach; otherwise it is
    /// 0. It reads that approach state from the motor, so the state must still be in place when a
    /// candidate is tried.
    /// </summary>
    private PursuitTraversalGeometry.Request BuildRequest(Vector3 rootPosition, Collider departureCollider, Vector3 landingPoint,
        Collider landingCollider, bool descent, bool hasApproach, Vector3 approach, bool launchRetreat, bool animated,
        float descentSpeed)
    {
        bool profile = HasPlayerProfile;
        return new PursuitTraversalGeometry.Request
        {
            ActorRoot = root,
            StartRootPosition = rootPosition,
            HasApproach = hasApproach,
            AscentLaunchRetreat = launchRetreat,
            AnimatedAscent = animated,
            ApproachRootPosition = hasApproach ? approach : Vector3.Zero,
            LandingSurfacePoint = landingPoint,
            DepartureSupport = departureCollider,
            LandingSupport = landingCollider,
            IsActorSupport = actorColliderTest,
            SupportShapeRevision = supportRevision,
            Radius = capsule.Radius,
            Height = capsule.Height,
            FootOffset = capsule.FootOffset,
            SupportRadius = capsule.SupportRadius,
            ContactSupport = profile,
            ContactStepHeight = capsule.PlayerStepHeight,
            ContactOffset = 0.001f * capsule.PlayerRadialScale,
            ContactBackstep = 0.05f * capsule.PlayerAxialScale,
            DescentSpeed = descent ? descentSpeed : 0f,
            MaxRise = MaxRise,
            MaxDrop = MaxDrop,
            MaxHorizontalDistance = descent ? MaxReach : AscentReach,
            MaxSlopeDegrees = SupportSlope,
            MaxGroundApproachDistance = animated && hasApproach && profile && approachUsesPlayerReach && approachSupport is not null
                ? MaxGroundApproach
                : 0f,
            Padding = padding,
            SupportMask = -1,
            Kind = descent ? PursuitTraversalGeometry.TraversalKind.Descent : PursuitTraversalGeometry.TraversalKind.Ascent,
        };
    }
}
