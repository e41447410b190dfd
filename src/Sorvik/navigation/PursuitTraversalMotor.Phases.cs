/*
 * Drives four phases through the shared Phase field. AdvanceApproach walks to the plan's point 1
 * and sets Preparing; AdvancePreparation turns and holds the unit, then StartTraversal sets
 * Traversing for an ascent or Descending for a gravity descent. AdvanceDescent follows the descent
 * curve by motionTime and calls CompleteLanding at its end, which leaves the unit Supported or
 * Falling. The steps share plan, ticket, motionTime and nextPoint, and read budgetDenied to tell a
 * refused query from a disproved move. Plan, intent and pose are captured before longer proofs and
 * compared afterwards, so a result is not applied to a situation that has changed.
 */
using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The phase steps that carry a committed plan from its approach to its landing: approach, preparation, landing
// and descent. Each proves its move before it writes the pose; a refused query stops the step for this tick and
// is never a failure.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Aligned time before a traversal may start, seconds.</summary>
    public const float PreparationDuration = 0.2f;

    /// <summary>Turning speed while preparing, degrees per second.</summary>
    public const float PreparationYawSpeed = 360f;

    private const int StepCheckQueries = 3;
    /// <summary>
    /// StartAscent spends this amount up front and passes the same number on as the reserve for
    /// preparing the pose, so the two uses must stay equal.
    /// </summary>
    private const int PosePreparationQueries = 8;

    /// <summary>Walks toward the committed plan's approach root; arriving exactly there starts the preparation.</summary>
    internal void AdvanceApproach(float dt, bool pursuitEligible)
    {
        // The flag is consumed before the fall begins, and the fall is advanced with the same dt,
        // so the interrupted tick still moves the unit.
        if (contactInterruptionPending)
        {
            contactInterruptionPending = false;
            BeginFall();
            AdvanceFall(dt);
            return;
        }
        // Captured for ApproachContextCurrent, which is asked again after the proofs below.
        var expected = plan;
        uint intent = history.IntentGeneration;
        var p = root.Position;
        var q = root.Rotation;
        float speed = 0f;
        // The host is asked for a speed only once the plan is known to be usable. The speed must
        // be finite and above zero, because it sets the step length; NaN fails both tests.
        if (!pursuitEligible || cancellationPending || expected is null || !expected.SupportsCurrent
            || !host.TryGetSupportedLocomotion(out speed, out _) || !float.IsFinite(speed) || !(speed > 0f))
        {
            BeginFall();
            return;
        }
        if (!ApproachContextCurrent(expected, intent, p, q))
        {
            return;
        }
        var t = expected.GetPoint(1);
        var d = t - p;
        var n = t;
        // The step is limited to three quarters of the support radius, even for a large dt. Within
        // reach, n becomes t itself, not a computed neighbour, so the exact comparisons below can
        // succeed. With speed 3 and dt 0.02 the step is 0.06, if the cap is larger: a distance of
        // 0.05 ends on t, a distance of 0.6 covers a tenth of d.
        if (d != Vector3.Zero)
        {
            float step = MathF.Min(speed * dt, 0.75f * SupportRadiusOrRadius);
            float length = d.Length();
            n = length <= step ? t : p + d * (step / length);
        }
        bool standingFound = TryStanding(n, out RaycastHit hit);
        if (budgetDenied)
        {
            return;
        }
        // The ground under the proposed point must belong to the departure collider; standing on a
        // neighbouring one is not enough, since the plan was committed from this support.
        if (!standingFound || hit.Collider != expected.Departure.Collider || !Footprint(hit, true))
        {
            RejectApproach();
            return;
        }
        // The step proof pays its own queries; a refused spend holds the unit for this frame.
        bool stepValid = ValidateCommittedPlanStep(expected, p, n, 0f);
        if (!stepValid && budgetDenied)
        {
            return;
        }
        // Checked before the step's result is used, so that a failure found for an outdated plan,
        // intent or pose does not reject the current approach.
        if (!ApproachContextCurrent(expected, intent, p, q))
        {
            return;
        }
        if (!stepValid)
        {
            RejectApproach();
            return;
        }
        // No movement results either from standing on t or from a step too small to change the
        // position. In the second case the unit waits with zero velocity and does not start
        // preparing. A dt of 0 gives step 0 and ends here too, ahead of the division by dt further
        // down.
        if (n == p)
        {
            if (p != t)
            {
                velocity = Vector3.Zero;
                return;
            }
            if (expected.Input.Kind == PursuitTraversalGeometry.TraversalKind.Ascent && !TryRenewApproachDeparture(hit))
            {
                RejectApproach();
                return;
            }
            // Point 1 has been reached, so the next one is 2, and planDistance is measured from
            // point 1 to match a travelledDistance that starts at 0. The facing is fixed here and
            // stays the target for the whole preparation.
            preparationTime = 0f;
            traversalFacing = Facing(expected.LandingRootPosition - p);
            nextPoint = 2;
            planDistance = PlanLengthFrom(expected, 1);
            travelledDistance = 0f;
            motionTime = 0f;
            Phase = PursuitTraversalMotorPhase.Preparing;
            velocity = Vector3.Zero;
            return;
        }
        // A launch retreat keeps the present rotation while moving; any other approach faces the
        // direction of the step.
        var r = expected.Input.AscentLaunchRetreat ? q : Facing(d);
        if (CorePathClear(p, n, r))
        {
            if (!ApproachContextCurrent(expected, intent, p, q))
            {
                return;
            }
            WritePose(n, r);
            // Taken from the real displacement, so it drops below the host's speed when the step
            // was capped or ended on the target.
            velocity = (n - p) / dt;
            return;
        }
        // A false core proof can also mean a refused query or a changed context; neither may count
        // against the plan, so only the remaining case rejects it.
        if (budgetDenied || !ApproachContextCurrent(expected, intent, p, q))
        {
            return;
        }
        RejectApproach();
    }

    /// <summary>Turns the unit to face the traversal and, once aligned for a moment, starts it.</summary>
    internal void AdvancePreparation(float dt, bool pursuitEligible)
    {
        if (contactInterruptionPending)
        {
            contactInterruptionPending = false;
            BeginFall();
            return;
        }
        var committed = plan;
        if (committed is null || !committed.SupportsCurrent)
        {
            BeginFall();
            return;
        }
        // The supports are still current at this point, so losing eligibility or the ticket
        // cancels at the support, while a lost plan or support above leads to a fall.
        if (!pursuitEligible || cancellationPending || !ticket.IsValid)
        {
            CancelPreparationAtSupport(false);
            return;
        }
        var rotation = root.Rotation;
        // A quaternion and its negation are the same rotation, hence the absolute value. The cap
        // at 1 keeps rounding from giving Acos an argument that yields NaN. A dot of 0.9239 gives
        // 2 * 22.5 = 45 degrees.
        float c = MathF.Min(MathF.Abs(Quaternion.Dot(rotation, traversalFacing)), 1f);
        float theta = 2f * MathF.Acos(c) * (180f / MathF.PI);
        // Near 1 the arc cosine is imprecise, so the dot is also tested directly. That test
        // accepts roughly 0.16 degrees, more than the 0.05 of the angle test; the rest of the
        // error disappears when the traversal writes traversalFacing itself.
        bool aligned = c > 0.999999f || theta <= 0.05f;
        // Tested before this tick adds any time, so the start comes one tick after the hold is
        // full: with dt 0.1, two aligned ticks reach 0.2 and the third one starts.
        if (aligned && preparationTime >= PreparationDuration)
        {
            StartTraversal(committed);
            return;
        }
        var proposed = rotation;
        if (!aligned && theta != 0f)
        {
            // The fraction is this tick's turn divided by the angle left: at dt 0.02 the unit may
            // turn 7.2 degrees, which is 0.08 of a remaining 90. The cap at 1 ends the last turn
            // on the facing instead of beyond it.
            proposed = SlerpUnclamped(rotation, traversalFacing, MathF.Min(dt * PreparationYawSpeed / theta, 1f));
        }
        var position = root.Position;
        // Start and end are the same point: the unit does not move, but the plan has to hold in
        // every waiting tick, not just at the start.
        bool stepValid = ValidateCommittedPlanStep(committed, position, position, 0f);
        if (!stepValid && budgetDenied)
        {
            return;
        }
        if (!stepValid)
        {
            RejectApproach();
            return;
        }
        if (CorePathClear(position, position, proposed))
        {
            // Read again after the proofs; if time has stopped, neither the pose nor the hold time
            // changes.
            if (TimeRuns)
            {
                WritePose(position, proposed);
                // Only time spent facing the traversal counts toward the hold; turning does not.
                if (aligned)
                {
                    preparationTime += dt;
                }
                velocity = Vector3.Zero;
            }
            return;
        }
        if (!budgetDenied)
        {
            RejectApproach();
        }
    }

    // Aligned and held: the last proofs at the departure, then the climb or the descent begins.
    private void StartTraversal(PursuitTraversalGeometry.Plan committed)
    {
        var position = root.Position;
        bool standingFound = TryStanding(position, out RaycastHit hit);
        if (budgetDenied)
        {
            return;
        }
        // The approach checked this ground before the turn and the hold, so it is probed again
        // before the unit leaves it.
        if (!standingFound || hit.Collider != committed.Departure.Collider || !Footprint(hit, true))
        {
            RejectApproach();
            return;
        }
        bool stepValid = ValidateCommittedPlanStep(committed, position, position, 0f);
        if (!stepValid && budgetDenied)
        {
            return;
        }
        if (!stepValid)
        {
            RejectApproach();
            return;
        }
        if (committed.Input.Kind == PursuitTraversalGeometry.TraversalKind.Ascent)
        {
            StartAscent(committed);
            return;
        }
        // An ascent has already branched off, so a plan without a gravity descent is rejected
        // below. The body is proved at traversalFacing, the rotation the descent will write, not
        // at the slightly different present one.
        if (committed.HasGravityDescent && CorePathClear(position, position, traversalFacing))
        {
            if (!TimeRuns)
            {
                return;
            }
            // AdvanceDescent evaluates the curve at motionTime, so it must start from 0 here.
            motionTime = 0f;
            descentStepEntered = false;
            descentSupportFailure = null;
            Phase = PursuitTraversalMotorPhase.Descending;
            return;
        }
        if (!budgetDenied)
        {
            RejectApproach();
        }
    }

    /// <summary>
    /// Begins the climb in one of two ways: a pose host prepares a first pose that is committed
    /// only after the root has been written, while any other host just starts its animation. Until
    /// the start succeeds the phase stays Preparing, so an early return is retried by the next
    /// preparation tick.
    /// </summary>
    private void StartAscent(PursuitTraversalGeometry.Plan committed)
    {
        var poseHost = host as IPursuitTraversalPoseHost;
        if (poseHost is not null && !SpendQueries(PosePreparationQueries))
        {
            return;
        }
        uint lifetime = sideAdmissionLifetime;
        uint intent = history.IntentGeneration;
        var position = root.Position;
        var rotation = root.Rotation;
        bool started;
        if (poseHost is not null)
        {
            var step = new PursuitTraversalPoseStep
            {
                Plan = committed,
                CorePath = StationaryCorePath(position),
                RootPosition = position,
                Velocity = Vector3.Zero,
                RootRotation = traversalFacing,
                Progress = 0f,
                TravelledDistance = 0f,
                PlanDistance = planDistance,
                NextPoint = nextPoint,
            };
            started = PreparePoseWithReservedQueries(poseHost, step, true, PosePreparationQueries);
        }
        else
        {
            started = host.TryBeginTraversalAnimation(true);
        }
        if (started)
        {
            // The claim is recorded as soon as the start succeeds, even if time has stopped
            // meanwhile. In that case the prepared pose is discarded and the phase is left alone.
            animationOwned = true;
            if (!TimeRuns)
            {
                poseHost?.DiscardPreparedTraversalPose();
                return;
            }
            WritePose(position, traversalFacing);
            poseHost?.CommitPreparedTraversalPose();
            motionTime = 0f;
            Phase = PursuitTraversalMotorPhase.Traversing;
            return;
        }
        // The start may have failed because something changed during the call. Only with the same
        // plan, lifetime and intent, and below with the same pose, is the failure recorded and the
        // approach rejected.
        if (!TimeRuns || !ReferenceEquals(plan, committed) || sideAdmissionLifetime != lifetime || history.IntentGeneration != intent)
        {
            return;
        }
        if (root.Position == position && SameRotation(root.Rotation, rotation))
        {
            RememberRejectedPreparation(committed, lifetime, intent, position, rotation);
            RejectApproach();
        }
        // Otherwise the unit moved meanwhile: try again in the next tick.
    }

    /// <summary>
    /// Completes the landing after an ascent, a descent or a composed plan: the unit must stand on the landing
    /// support; a verified landing is committed to the history and a new stance begins.
    /// </summary>
    internal void CompleteLanding()
    {
        var committed = plan;
        if (committed is null || !committed.SupportsCurrent)
        {
            BeginFall();
            return;
        }
        var coreHost = host as IPursuitTraversalCoreHost;
        if (coreHost is not null)
        {
            // Raised before the proofs, so a return for lack of queries leaves it standing. It is
            // lowered when the restore is blocked by geometry and when the landing is complete.
            landingRestorePending = true;
        }
        var position = root.Position;
        bool profile = HasPlayerProfile;
        int dependencyCount = 0;
        PursuitTraversalGeometry.SupportSnapshot?[]? dependencies = null;
        bool found = TryStanding(position, out RaycastHit hit);
        // The collider is compared first, so a wrong support costs no footprint or clearance
        // check. With a player profile the footprint also collects the supports it depends on,
        // which are retained with the surface further down.
        bool passed = found && hit.Collider == committed.Landing.Collider
            && (profile ? ContactFootprint(hit, out dependencies, out dependencyCount) : Footprint(hit, false))
            && ClearPose(position, false);
        if (budgetDenied)
        {
            return;
        }
        if (!passed)
        {
            CaptureRestoreRetreat();
            BeginFall();
            return;
        }
        // Taken after the footprint proof and compared after the restore: if the number has moved
        // on, the collected dependencies are not used and the landing is not completed in this
        // tick.
        int proofSerial = contactProofSerial;
        uint intent = history.IntentGeneration;
        if (coreHost is not null)
        {
            if (!RestoreAnimationAtValidatedRoot(coreHost, out bool geometryBlocked, out _, true))
            {
                // Blocked geometry is final and rejects the plan. Other failures only return,
                // keeping the plan and the pending flag for another attempt.
                if (geometryBlocked)
                {
                    landingRestorePending = false;
                    RejectComposedPlan(host as IPursuitTraversalPoseHost);
                }
                return;
            }
        }
        if (profile && !LandingContextCurrent(committed, intent, position) || profile && contactProofSerial != proofSerial)
        {
            return;
        }
        // May be null. With a profile that leads to a fall; without one the landing goes on, the
        // history is emptied and the phase ends as Falling.
        var surface = FindSurface(committedArrival);
        if (profile)
        {
            var contact = hit.Collider is null ? null : CurrentContactSnapshot(hit.Collider);
            if (surface is null || !committed.SupportsCurrent || contact is null
                || !RetainPatchDependencies(surface, contact, dependencies, dependencyCount))
            {
                BeginFall();
                return;
            }
            if (!LandingContextCurrent(committed, intent, position))
            {
                return;
            }
            // Looked up again because the record must still be the same object, and current, after
            // the dependencies were retained.
            var again = FindSurface(committedArrival);
            if (!ReferenceEquals(again, surface) || !SurfaceCurrent(surface))
            {
                return;
            }
        }
        // Must run before the ticket is cleared, since it reads the ticket's validity and kind.
        VerifyLanding(committed, surface, hit, profile);
        NoteLandingCompleted(surface is not null);
        ticket = default;
        ClearRestoreRetreat();
        standing = surface;
        standingContact = hit.Collider is null ? null : CurrentContactSnapshot(hit.Collider);
        standingPoint = hit.Point;
        standingNormal = hit.Normal;
        plan = null;
        velocity = Vector3.Zero;
        EndAnimation(false);
        landingRestorePending = false;
        // Depends only on whether a surface record was found. A landing that failed verification
        // on a known surface still stands there, with an empty history.
        Phase = surface is not null ? PursuitTraversalMotorPhase.Supported : PursuitTraversalMotorPhase.Falling;
        PruneSurfaces();
    }

    /// <summary>
    /// Positions are compared exactly, so even a tiny displacement since the proof makes the
    /// landing context stale.
    /// </summary>
    private bool LandingContextCurrent(PursuitTraversalGeometry.Plan committed, uint intent, Vector3 position) =>
        TimeRuns && ownsMovement && ReferenceEquals(plan, committed) && history.IntentGeneration == intent
        && root.Position == position;

    // Commits a verified landing to the history; an ascent's landing earns its departure contact and leaves a
    // landing hint for the support. A landing that cannot be verified empties the history.
    private void VerifyLanding(PursuitTraversalGeometry.Plan committed, Surface? surface, in RaycastHit hit, bool profile)
    {
        // The contact must lie on the recorded surface's plane. A return with a player profile may
        // instead match a contact earned earlier on that surface.
        bool verified = surface is not null && ticket.IsValid && SurfaceCurrent(surface)
            && (OnPlane(surface, hit.Point, hit.Normal)
                || (profile && ticket.Kind == PursuitTraversalKind.Return && hit.Collider is not null
                    && MatchesEarnedContact(surface, hit.Collider, hit.Point, hit.Normal)));
        if (verified)
        {
            var position = root.Position;
            // Support and surface come from the committed arrival, but the coordinates are where
            // the unit really stands. The navigation fields are left at 0.
            var arrival = new PursuitTraversalAnchor
            {
                Support = committedArrival.Support,
                SurfaceId = committedArrival.SurfaceId,
                NavigationId = 0,
                NavigationEpoch = 0,
                X = position.X,
                Y = position.Y,
                Z = position.Z,
            };
            verified = history.TryCommitVerifiedLanding(ticket, committedDeparture, arrival);
        }
        if (!verified)
        {
            history.Reset();
            return;
        }
        if (ticket.Kind != PursuitTraversalKind.Ascent)
        {
            return;
        }
        if (profile)
        {
            // The departure's record may be gone by now; then nothing is earned, but the landing
            // hint is still published.
            var departureSurface = FindSurface(committedDeparture);
            if (departureSurface is not null)
            {
                EarnDepartureContact(departureSurface, committedDeparture, committed.Departure,
                    committed.DepartureSurfacePoint, committed.DepartureNormal);
            }
        }
        PursuitLandingHints.PublishLandingHint(surface, SurfaceCurrent(surface), hit.Point);
    }

    /// <summary>Walks off the support along the plan's gravity descent, then falls along it to the landing.</summary>
    internal void AdvanceDescent(float dt)
    {
        var committed = plan;
        if (contactInterruptionPending)
        {
            InterruptDescent(committed, dt);
            return;
        }
        if (committed is null || !committed.HasGravityDescent || !committed.SupportsCurrent)
        {
            BeginFall();
            AdvanceFall(dt);
            return;
        }
        float walk = committed.DescentWalkDuration;
        float duration = committed.DescentDuration;
        // Clamped to the duration, so the last step ends on the curve's end whatever dt is.
        float t = MathF.Min(duration, motionTime + dt);
        var x = committed.EvaluateDescent(t);
        var p = root.Position;
        var launch = committed.DescentLaunch;
        bool entered = false;
        // The walking part needs ground underfoot. A step that passes the edge is probed at the
        // launch point, because x is already in the air. The entered result is stored only after
        // the pose is written, so a refused step leaves no trace.
        if (motionTime < walk)
        {
            bool supported = DescentWalkingSupport(t > walk ? launch : x, out entered);
            if (budgetDenied)
            {
                return;
            }
            if (!supported)
            {
                RejectApproach();
                return;
            }
        }
        // Example with walk 0.3, motionTime 0.28 and dt 0.04: t is 0.32, the step crosses the
        // edge, and only 0.02 s of it is falling, a deviation of about 0.002. A step entirely in
        // the walk gives a fall time of 0.
        bool crossing = motionTime < walk && t > walk;
        float fallTime = MathF.Max(0f, t - MathF.Max(motionTime, walk));
        float deviation = GravityDeviation(fallTime);
        float summed;
        if (crossing)
        {
            // Split at the launch point, since a straight line from p to x would cut the corner of
            // the path. Only the part after the edge may deviate.
            if (!CheckDescentSegment(committed, p, launch, 0f) || !CheckDescentSegment(committed, launch, x, deviation))
            {
                return;
            }
            summed = Vector3.Distance(p, launch) + Vector3.Distance(launch, x);
        }
        else
        {
            if (!CheckDescentSegment(committed, p, x, motionTime >= walk ? deviation : 0f))
            {
                return;
            }
            summed = Vector3.Distance(p, x);
        }
        // Passing x as both middle and end makes the second form a single segment.
        bool clear = crossing
            ? CorePathClear(p, launch, x, deviation, traversalFacing)
            : CorePathClear(p, x, x, motionTime >= walk ? deviation : 0f, traversalFacing);
        if (!clear)
        {
            if (!budgetDenied)
            {
                RejectApproach();
            }
            return;
        }
        if (!TimeRuns)
        {
            return;
        }
        WritePose(x, traversalFacing);
        // Advanced only after all proofs and the write, so a step stopped earlier is repeated from
        // the same time.
        motionTime = t;
        if (entered)
        {
            descentStepEntered = true;
        }
        travelledDistance += summed;
        velocity = t >= duration ? Vector3.Zero : committed.EvaluateDescentVelocity(t);
        float fall = committed.DescentFallDuration;
        // The fall is divided into eight equal time slices, the first leading to point 2, with the
        // result capped at the last index. With walk 0.25, fall 0.5 and motionTime 0.5 the
        // quotient is 4, so the next point is 6 if the plan has that many.
        nextPoint = motionTime < walk
            ? 1
            : Math.Min(committed.PointCount - 1, (int)MathF.Floor(8f * (motionTime - walk) / fall) + 2);
        // If the landing is held up by a refused query, the phase stays Descending. The next tick
        // clamps t to the duration again, makes a step of no length and retries the landing.
        if (t >= duration)
        {
            nextPoint = committed.PointCount;
            CompleteLanding();
        }
    }

    // A step rejected during a descent: in its walking part the unit goes back to standing on the support,
    // otherwise it falls.
    private void InterruptDescent(PursuitTraversalGeometry.Plan? committed, float dt)
    {
        bool walking = committed is not null && committed.HasGravityDescent && committed.SupportsCurrent
            && motionTime < committed.DescentWalkDuration;
        if (!walking)
        {
            BeginFall();
            contactInterruptionPending = false;
            AdvanceFall(dt);
            return;
        }
        CancelPreparationAtSupport(true);
        // The interruption flag stays raised here, so the next tick comes back to this method and
        // tries the cancellation again.
        if (budgetDenied || !TimeRuns)
        {
            return;
        }
        // Still Descending means the cancellation did not put the unit back on its support, so it
        // falls. The last branch covers a phase already changed to something else, where only the
        // fall is advanced.
        if (Phase == PursuitTraversalMotorPhase.Descending)
        {
            BeginFall();
            contactInterruptionPending = false;
            AdvanceFall(dt);
        }
        else if (Phase == PursuitTraversalMotorPhase.Supported)
        {
            contactInterruptionPending = false;
            cancellationPending = false;
            decisionClock = DecisionInterval;
        }
        else
        {
            contactInterruptionPending = false;
            AdvanceFall(dt);
        }
    }

    /// <summary>
    /// False means either a refused query or a disproved segment. The second has already been
    /// rejected here, so callers only need to return.
    /// </summary>
    private bool CheckDescentSegment(PursuitTraversalGeometry.Plan committed, Vector3 from, Vector3 to, float deviation)
    {
        bool valid = ValidateCommittedPlanStep(committed, from, to, deviation);
        if (!valid && !budgetDenied)
        {
            RejectApproach();
        }
        return valid;
    }

    // How far a body falls from rest in the given time: the deviation a falling segment may show.
    private static float GravityDeviation(float seconds) => seconds > 0f ? 0.5f * 9.81f * seconds * seconds : 0f;

    /// <summary>
    /// Sums the legs from the given point to the last one: with five points and first 1 it adds
    /// 1-2, 2-3 and 3-4. Starting at the last point gives 0.
    /// </summary>
    private static float PlanLengthFrom(PursuitTraversalGeometry.Plan p, int first)
    {
        float sum = 0f;
        for (int i = first + 1; i < p.PointCount; i++)
        {
            sum += Vector3.Distance(p.GetPoint(i - 1), p.GetPoint(i));
        }
        return sum;
    }

    // Core-path proofs of the posed body: one segment, or two with the fall deviation on the second.
    private bool CorePathClear(Vector3 from, Vector3 to, Quaternion rotation)
    {
        // One rotation is proved for the whole segment, so callers pass the rotation they are
        // about to write, not the present one.
        var path = PursuitTraversalCorePath.Stationary(from);
        path.End0 = to;
        return ValidateCurrentCorePath(path, rotation);
    }

    private bool CorePathClear(Vector3 from, Vector3 via, Vector3 to, float lastDeviation, Quaternion rotation)
    {
        // The fall deviation of the last segment is proved by the committed step checks before this.
        _ = lastDeviation;
        var path = PursuitTraversalCorePath.Stationary(from);
        path.End0 = via;
        // A second segment is added only when it has length; otherwise the path stays at one.
        if (via != to)
        {
            path.End1 = to;
            path.SegmentCount = 2;
        }
        return ValidateCurrentCorePath(path, rotation);
    }

    private static PursuitTraversalCorePath StationaryCorePath(Vector3 position) => PursuitTraversalCorePath.Stationary(position);

    // Spherical interpolation that does not clamp its fraction.
    private static Quaternion SlerpUnclamped(Quaternion from, Quaternion to, float t)
    {
        float cos = Quaternion.Dot(from, to);
        // Negating one end keeps the same rotation but takes the shorter way round.
        if (cos < 0f)
        {
            to = Quaternion.Negate(to);
            cos = -cos;
        }
        // Almost equal rotations, about 0.001 radians apart, have a sine close to 0 that would
        // spoil the divisions below, so a normalized linear blend is used.
        if (cos > 0.9999995f)
        {
            return Quaternion.Normalize(Quaternion.Lerp(from, to, t));
        }
        float angle = MathF.Acos(MathF.Min(cos, 1f));
        float sin = MathF.Sin(angle);
        // The angle here is half the turn in space: for a 90 degree turn it is 45, and at t 0.5
        // both weights are 0.383 / 0.707, about 0.541.
        float a = MathF.Sin((1f - t) * angle) / sin;
        float b = MathF.Sin(t * angle) / sin;
        return Quaternion.Normalize(new Quaternion(from.X * a + to.X * b, from.Y * a + to.Y * b, from.Z * a + to.Z * b, from.W * a + to.W * b));
    }
}
