/*
 * Takes a unit through approach, preparation, descent walking and the composed motion of a climb
 * or return, and settles what happens when a check fails on the way. Physics work is metered:
 * queries are spent before a proof and the unused ones given back, and in the composed motion a
 * denied spend leaves the frame undone while a failed proof ends the plan.
 * CancelPreparationAtSupport settles at once into standing or falling, whereas RejectApproach and
 * RejectComposedPlan raise interruption flags for the next tick. AdvanceComposedPlan works on
 * local copies and writes pose, time, distance and point index after its proofs have passed.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Support eligibility, anchors, the memory of a refused preparation, the approach and preparation exits, and the
// composed plan that carries phase Traversing along a committed plan's points on a fixed timeline.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Candidates compared with a refused preparation before it is forgotten.</summary>
    internal const int PreparationAlternativeCount = 12;

    /// <summary>
    /// The root stands still for the hold, covers the whole plan distance during the move, and
    /// stays at the last point while the settle time runs out.
    /// </summary>
    internal const float AscentHoldTime = 0.5f;
    internal const float AscentMoveTime = 0.57f;
    internal const float AscentSettleTime = 1.25f;
    /// <summary>
    /// The sum is 0.5 + 0.57 + 1.25 = 2.32 seconds, with root motion confined to the span from 0.5
    /// to 1.07.
    /// </summary>
    internal const float AscentDuration = AscentHoldTime + AscentMoveTime + AscentSettleTime;
    internal const float ReturnDuration = 2.5f;
    /// <summary>
    /// Hold and move are fractions of ReturnDuration and add up to 1, so the return reaches its
    /// last point just as the timeline ends: 0.7 seconds of hold, then 1.8 seconds of motion.
    /// </summary>
    private const float ReturnHoldFraction = 0.28f;
    private const float ReturnMoveFraction = 0.72f;
    /// <summary>
    /// Must not exceed the four end slots that SetEnd can fill in a core path.
    /// </summary>
    private const int ComposedPointsPerFrame = 4;
    private const int PoseStepQueries = 20;
    private const int MinimumPlanQueries = 96;
    /// <summary>
    /// Compared with squared lengths, so it stands for a linear or angular speed of 0.001.
    /// </summary>
    private const float AtRestSquaredSpeed = 1e-6f;

    /// <summary>
    /// Null means that no refusal is remembered; the root and point fields below have meaning only
    /// while this is set.
    /// </summary>
    private PursuitTraversalGeometry.SupportSnapshot? rejectedPreparationSupport;
    private Vector3 rejectedPreparationRoot;
    private Vector3 rejectedPreparationPoint;
    private int rejectedPreparationAlternatives;

    /// <summary>Why the last descent walking-support check refused, for diagnostics; none before the first refusal.</summary>
    internal string? DescentSupportFailure => descentSupportFailure;

    /// <summary>Whether <paramref name="collider"/> belongs to the unit: its transform is the root or below it.</summary>
    internal bool IsSelf(Collider? collider) => collider is not null && collider.Transform.IsChildOf(root);

    /// <summary>
    /// Whether the unit may stand on <paramref name="collider"/>: present, enabled, active, solid, not the unit's own
    /// nor another unit's, and either static or on a kinematic, colliding body at rest.
    /// </summary>
    internal bool EligibleSupport(Collider? collider)
    {
        if (collider is null || !collider.IsActiveAndEnabled || !collider.SceneObject.ActiveInHierarchy || collider.IsTrigger
            || IsSelf(collider) || host.IsActorCollider(collider))
        {
            return false;
        }
        // A collider without a body counts as static. One with a body has to pass the kinematic
        // and at-rest tests below, so a platform stops being eligible as soon as it moves or
        // turns.
        var body = collider.AttachedRigidbody;
        if (body is null)
        {
            return true;
        }
        return body.IsKinematic && body.DetectCollisions
            && body.Velocity.LengthSquared() <= AtRestSquaredSpeed && body.AngularVelocity.LengthSquared() <= AtRestSquaredSpeed;
    }

    /// <summary>
    /// The anchor of the surface under a plan endpoint at <paramref name="point"/>, recording the root position there.
    /// A new surface is admitted only when <paramref name="allowNew"/> is set.
    /// </summary>
    internal bool TryAnchor(PursuitTraversalGeometry.SupportSnapshot? snapshot, bool allowNew, out PursuitTraversalAnchor anchor, Vector3 point, Vector3 normal, Vector3 rootPosition)
    {
        anchor = default;
        if (snapshot is null || !snapshot.IsCurrent())
        {
            return false;
        }
        // Sources are tried from the strongest evidence down: the surface the unit stands on now,
        // then one earned or touched earlier, and last a lookup by point, which alone may admit a
        // new surface.
        Surface? surface = null;
        // The standing surface is reused only for an anchor at the unit's exact present root
        // position, on the same collider and within LandingTolerance of the recorded contact
        // point. An endpoint elsewhere on that collider has to be resolved by the lookups below.
        if (PlayerSupport && ownsMovement && Phase == PursuitTraversalMotorPhase.Supported && rootPosition == root.Position
            && SurfaceCurrent(standing) && standingContact is not null && standingContact.IsCurrent()
            && ReferenceEquals(standingContact.Collider, snapshot.Collider) && Vector3.Distance(point, standingPoint) <= LandingTolerance)
        {
            surface = standing;
        }
        if (surface is null && !allowNew)
        {
            if (PlayerSupport)
            {
                surface = SurfaceForEarnedPoint(snapshot.Collider, point, normal);
            }
            // Native contact is consulted when no earned surface was found, and whether or not the
            // player supplies the support.
            if (surface is null && NativeContactMatches(snapshot, point, normal, rootPosition))
            {
                surface = nativeContactSurface;
            }
        }
        surface ??= SurfaceForPoint(snapshot.Collider, point, normal, allowNew);
        if (surface is null)
        {
            return false;
        }
        anchor = new PursuitTraversalAnchor
        {
            Support = surface.Stamp,
            SurfaceId = surface.Id,
            NavigationId = 0,
            NavigationEpoch = 0,
            X = rootPosition.X,
            Y = rootPosition.Y,
            Z = rootPosition.Z,
        };
        return true;
    }

    /// <summary>Remembers an ascent whose pose preparation was refused, so that planning does not offer it again from here.</summary>
    internal void RememberRejectedPreparation(PursuitTraversalGeometry.Plan? expected, uint lifetime, uint intent, Vector3 position, Quaternion rotation)
    {
        // The arguments are values the caller captured earlier, and each must still equal the live
        // state. A replaced plan, a new intent or a root that moved at all means the refusal
        // belongs to an outdated situation, and storing it would suppress a candidate that was
        // never refused from here.
        if (!PlayerSupport || Paused || budgetDenied || expected is null || !ReferenceEquals(expected, plan)
            || lifetime != sideAdmissionLifetime || intent != history.IntentGeneration || !ticket.IsValid || !history.HasPendingIntent
            || !ownsMovement || Phase != PursuitTraversalMotorPhase.Preparing || cancellationPending || contactInterruptionPending
            || root.Position != position || root.Rotation != rotation
            || expected.Input.Kind != PursuitTraversalGeometry.TraversalKind.Ascent || !expected.SupportsCurrent)
        {
            return;
        }
        // A new refusal overwrites the previous one and restarts the count, so one refusal is
        // remembered at a time.
        rejectedPreparationSupport = expected.Landing;
        rejectedPreparationRoot = position;
        rejectedPreparationPoint = expected.LandingSurfacePoint;
        rejectedPreparationAlternatives = 0;
    }

    /// <summary>Forgets the refused preparation.</summary>
    private void ForgetRejectedPreparation()
    {
        rejectedPreparationSupport = null;
        rejectedPreparationAlternatives = 0;
    }

    /// <summary>
    /// Whether an ascent candidate onto <paramref name="support"/> at <paramref name="point"/>, launched from
    /// <paramref name="launch"/>, repeats the remembered refused preparation from the same spot.
    /// </summary>
    internal bool SkipRejectedPreparation(Collider? support, Vector3 point, Vector3 launch)
    {
        // Returning here leaves the memory and its count untouched, so a call made while paused or
        // with fewer than 96 queries left does not use up one of the compared candidates.
        if (Paused || budgetDenied || AvailableQueries() < MinimumPlanQueries)
        {
            return false;
        }
        var remembered = rejectedPreparationSupport;
        if (remembered is null)
        {
            return false;
        }
        // The larger of twice the padding and 5% of the guidance radius: with padding 0.02 and
        // radius 0.5 the tolerance is max(0.04, 0.025) = 0.04.
        float tolerance = MathF.Max(2f * padding, 0.05f * GuidanceRadius);
        var position = root.Position;
        if (remembered.IsCurrent() && Finite(position) && Vector3.Distance(position, rejectedPreparationRoot) <= tolerance
            && rejectedPreparationAlternatives < PreparationAlternativeCount)
        {
            // The count rises for every candidate compared, matching or not. The twelfth is still
            // compared, as the count goes from 11 to 12; the next call finds 12, forgets the
            // refusal and lets its candidate through.
            rejectedPreparationAlternatives++;
            return ReferenceEquals(support, remembered.Collider)
                && PreparationRetryMatches(rejectedPreparationAlternatives, rejectedPreparationRoot, launch, rejectedPreparationPoint, point, tolerance);
        }
        // Reached when the support is no longer current, the unit has left the spot or the count
        // is used up. In each case the old refusal says nothing about the present candidate.
        ForgetRejectedPreparation();
        return false;
    }

    /// <summary>Whether a launch and landing point lie within <paramref name="tolerance"/> of a refused preparation's.</summary>
    internal static bool PreparationRetryMatches(int alternatives, Vector3 previousRoot, Vector3 launch, Vector3 previousPoint, Vector3 point, float tolerance)
    {
        // Non-finite input never counts as a match, so a candidate with bad numbers is not skipped
        // on this ground. The upper limit on the count is kept by SkipRejectedPreparation, not
        // here.
        if (alternatives < 0 || !float.IsFinite(tolerance) || !(tolerance > 0f)
            || !Finite(previousRoot) || !Finite(launch) || !Finite(previousPoint) || !Finite(point))
        {
            return false;
        }
        return Vector3.Distance(launch, previousRoot) <= tolerance && Vector3.Distance(point, previousPoint) <= tolerance;
    }

    /// <summary>Whether the approach walk still serves the plan, intent and root pose it was committed with.</summary>
    private bool ApproachContextCurrent(PursuitTraversalGeometry.Plan? expected, uint intent, Vector3 position, Quaternion rotation)
        => !Paused && ownsMovement && Phase == PursuitTraversalMotorPhase.Approaching && !cancellationPending && !contactInterruptionPending
            && expected is not null && ReferenceEquals(expected, plan) && expected.SupportsCurrent
            && intent == history.IntentGeneration && intent == ticket.IntentGeneration && history.HasPendingIntent && ticket.IsValid
            && root.Position == position && root.Rotation == rotation;

    /// <summary>Abandons the approach: the next tick turns the interruption into a fall.</summary>
    private void RejectApproach()
    {
        // Plan and phase are left as they are; clearing the ticket and setting both flags already
        // makes ApproachContextCurrent false, so the walk cannot be continued before the tick
        // handles the interruption.
        history.CancelIntent();
        ticket = default;
        contactInterruptionPending = true;
        cancellationPending = true;
    }

    /// <summary>Renews the departure anchor at the launch point the approach walk has reached.</summary>
    private bool TryRenewApproachDeparture(RaycastHit supportHit)
    {
        var current = plan;
        // In a plan with an approach, point 1 is where the walk ends and the ascent launches. The
        // root must equal it exactly, because the renewed anchor takes its coordinates from the
        // root.
        if (Paused || !ownsMovement || cancellationPending || Phase != PursuitTraversalMotorPhase.Approaching || current is null
            || !current.Input.HasApproach || current.Input.Kind != PursuitTraversalGeometry.TraversalKind.Ascent || !current.SupportsCurrent
            || current.PointCount < 2 || root.Position != current.GetPoint(1) || !ticket.IsValid || ticket.Kind != PursuitTraversalKind.Ascent)
        {
            return false;
        }
        var departureCollider = current.Departure.Collider;
        var surface = FindSurface(committedDeparture);
        if (!SurfaceCurrent(surface) || !ReferenceEquals(surface!.Snapshot?.Collider, departureCollider)
            || !ReferenceEquals(supportHit.Collider, departureCollider))
        {
            return false;
        }
        // Player contact support is exempt from the plane test, since there the hit need not lie
        // on the stored surface plane; the collider checks above still apply to it.
        if (!(PlayerSupport && current.Input.ContactSupport) && !OnPlane(surface, supportHit.Point, supportHit.Normal))
        {
            return false;
        }
        // A plan that allowed a ground approach must also end on the departure plane it was built
        // with, so that walking on the same collider cannot carry the launch onto a differently
        // placed or tilted part.
        if (current.Input.MaxGroundApproachDistance > 0f
            && !PursuitTraversalGeometry.SameApproachDeparturePlane(current.Input, current.DepartureSurfacePoint, current.DepartureNormal, supportHit.Point, supportHit.Normal))
        {
            return false;
        }
        var position = root.Position;
        var renewed = committedDeparture with { X = position.X, Y = position.Y, Z = position.Z };
        // The old intent has to end before a verified ascent can begin from the new departure. If
        // that beginning is refused, the old intent is already gone and the ticket stays at
        // default, whereas the earlier refusals leave the ticket in place.
        if (!history.CancelIntent(ticket))
        {
            return false;
        }
        ticket = default;
        if (!history.TryBeginVerifiedAscent(renewed, committedArrival, out var renewedTicket))
        {
            return false;
        }
        ticket = renewedTicket;
        committedDeparture = renewed;
        return true;
    }

    /// <summary>Ends a preparation standing on the departure support, or in a fall when the unit no longer stands there.</summary>
    internal void CancelPreparationAtSupport(bool strictDepartureFootprint)
    {
        var current = plan;
        var position = root.Position;
        var rotation = root.Rotation;
        bool stands = TryStanding(position, out var hit);
        // The unit must still be on the plan's departure collider with its footprint and body
        // clear. A strict call passes false to Footprint, the same value the descent walk uses for
        // its full standing check.
        stands = stands && current is not null && ReferenceEquals(hit.Collider, current.Departure.Collider)
            && Footprint(hit, !strictDepartureFootprint) && ClearPose(position, false);
        // Tested before the result is judged, because a denied query also yields false and would
        // otherwise be read as lost support and start a fall.
        if (budgetDenied)
        {
            return;
        }
        var surface = FindSurface(committedDeparture);
        bool planeHolds = SurfaceCurrent(surface)
            && ((PlayerSupport && current is not null && current.Input.ContactSupport) || OnPlane(surface!, hit.Point, hit.Normal));
        if (!stands || !planeHolds)
        {
            BeginFall();
            return;
        }
        // Support alone is not enough to settle: the present body pose must also hold at this
        // position. If it does not, or the motor was paused meanwhile, the method returns before
        // changing plan, ticket or phase.
        if (!ValidateCurrentCorePath(PursuitTraversalCorePath.Stationary(position), rotation) || Paused)
        {
            return;
        }
        history.CancelIntent();
        plan = null;
        ticket = default;
        // The contact just measured becomes the standing record, which TryAnchor later compares
        // with plan endpoints while the phase is Supported.
        standing = surface;
        standingContact = CurrentContactSnapshot(hit.Collider!);
        standingPoint = hit.Point;
        standingNormal = hit.Normal;
        Phase = PursuitTraversalMotorPhase.Supported;
        velocity = Vector3.Zero;
        PruneSurfaces();
    }

    /// <summary>
    /// Has the pose host prepare <paramref name="step"/> with the <paramref name="reserved"/> queries the caller has
    /// already spent, giving back what the host did not use.
    /// </summary>
    private bool PreparePoseWithReservedQueries(IPursuitTraversalPoseHost poseHost, PursuitTraversalPoseStep step, bool admission, int reserved)
    {
        // Goes in as the allowance and comes back as the number used: with 20 reserved and 7
        // reported, 13 are given back.
        int count = reserved;
        bool answer;
        try
        {
            answer = admission && step.Plan is not null
                ? poseHost.TryBeginContactAnimation(step.Plan, step, ref count)
                : poseHost.TryPrepareTraversalPose(step, ref count);
        }
        catch
        {
            // A throwing host still gets its unused queries returned when the count is plausible;
            // the exception then continues to the caller.
            if (count >= 0 && count <= reserved)
            {
                GiveBackQueries(reserved - count);
            }
            throw;
        }
        if (count >= 0 && count <= reserved)
        {
            GiveBackQueries(reserved - count);
            return answer;
        }
        // A count below zero or above the reservation cannot be accounted for, so the host's
        // answer is ignored, nothing is given back and whatever it prepared is dropped. An
        // admission may also have started the animation, which is ended here.
        poseHost.DiscardPreparedTraversalPose();
        if (admission)
        {
            host.EndTraversalAnimation(false);
        }
        return false;
    }

    /// <summary>Whether the unit may stand at <paramref name="proposed"/> while it walks a descent to the edge.</summary>
    private bool DescentWalkingSupport(Vector3 proposed, out bool terminal)
    {
        terminal = false;
        var current = plan;
        if (current is null || !current.TryDescentWalkingContact(proposed, out terminal, out var rearContact))
        {
            descentSupportFailure = "descent-walk-outside-certified-segment";
            return false;
        }
        // Once the step over the edge has been entered, a full footprint can no longer be
        // demanded, and the terminal contact checks below decide alone.
        if (!(terminal && descentStepEntered))
        {
            // On the terminal stretch the footprint is taken at the step's start instead of the
            // proposed position, where the unit may already reach past the edge. Before that
            // stretch this check is sufficient by itself.
            var at = terminal ? current.DescentStepStart : proposed;
            if (!TryStanding(at, out var hit) || !OnDepartureSupport(current, hit) || !Footprint(hit, false))
            {
                descentSupportFailure = "descent-full-standing-footprint";
                return false;
            }
            if (!terminal)
            {
                return true;
            }
        }
        if (PlayerSupport && current.Input.ContactSupport)
        {
            // Captured before the proof and compared after it, so a pass counts only if intent,
            // lifetime, plan, phase and root pose are the same as when it was asked for.
            uint intent = history.IntentGeneration;
            uint lifetime = sideAdmissionLifetime;
            var position = root.Position;
            var rotation = root.Rotation;
            // A denied spend returns without writing a failure text, so DescentSupportFailure does
            // not name a geometric reason for it.
            if (!SpendQueries(1))
            {
                return false;
            }
            bool passed = geometry.ValidateDescentTerminalContact(current, proposed, committedActorClassifier);
            GiveBackQueries(1 - geometry.LastQueryCount);
            if (passed && !Paused && ownsMovement && Phase == PursuitTraversalMotorPhase.Descending && ReferenceEquals(plan, current)
                && intent == history.IntentGeneration && lifetime == sideAdmissionLifetime
                && root.Position == position && root.Rotation == rotation && current.SupportsCurrent)
            {
                return true;
            }
            descentSupportFailure = "descent-terminal-bottom-contact";
            return false;
        }
        // Without player contact support, the rear contact point must still find standing ground
        // on the departure surface while the front of the unit is over the edge.
        if (!TryStanding(rearContact, out var rear) || !OnDepartureSupport(current, rear))
        {
            descentSupportFailure = "descent-terminal-rear-contact";
            return false;
        }
        return true;
    }

    /// <summary>
    /// For unit normals, 0.98 allows a tilt of about 11.5 degrees. The offset is measured along the
    /// departure normal only, so a hit two metres away on the same plane passes while one raised by
    /// more than LandingTolerance does not.
    /// </summary>
    private bool OnDepartureSupport(PursuitTraversalGeometry.Plan current, RaycastHit hit)
        => ReferenceEquals(hit.Collider, current.Departure.Collider)
            && Vector3.Dot(hit.Normal, current.DepartureNormal) >= 0.98f
            && MathF.Abs(Vector3.Dot(current.DepartureNormal, hit.Point - current.DepartureSurfacePoint)) <= LandingTolerance;

    /// <summary>
    /// One frame of phase Traversing: moves the root along the plan's points on the plan's timeline, proving every
    /// step, and completes the landing once every point is reached and the timeline has run out.
    /// </summary>
    internal void AdvanceComposedPlan(float dt, IPursuitTraversalPoseHost? poseHost)
    {
        var current = plan;
        bool isReturn = current is not null && current.Input.Kind == PursuitTraversalGeometry.TraversalKind.Descent;
        float duration = isReturn ? ReturnDuration : AscentDuration;
        // The extra second allows for frames in which the points lag behind the timeline; past
        // 3.32 seconds for an ascent or 3.5 for a return the plan is given up. The interruption
        // flag is consumed here, and the fall takes its first step in the same frame.
        if (contactInterruptionPending || current is null || !current.SupportsCurrent || motionTime + dt > duration + 1f)
        {
            contactInterruptionPending = false;
            BeginFall();
            AdvanceFall(dt);
            return;
        }
        // An animated ascent depends on the pose host for its body proof, so it cannot fall back
        // on the plain path check used further down when no host is given.
        bool animated = !isReturn && current.Input.AnimatedAscent;
        if (animated && (poseHost is null || host is not IPursuitTraversalCoreHost))
        {
            RejectComposedPlan(poseHost);
            return;
        }

        float t = motionTime + dt;
        float progress = Math.Clamp(t / duration, 0f, 1f);
        // Progress drives the pose over the whole timeline, while this fraction drives the
        // distance. An ascent at 0.785 seconds gives 0.285 / 0.57 = 0.5, half the path; a return
        // at 1.6 seconds has progress 0.64 and gives 0.36 / 0.72, also half.
        float fraction = isReturn
            ? Math.Clamp((progress - ReturnHoldFraction) / ReturnMoveFraction, 0f, 1f)
            : Math.Clamp((t - AscentHoldTime) / AscentMoveTime, 0f, 1f);
        // Measured from the start of the plan and not per frame, so distance left over when the
        // point limit stops a frame is caught up in later ones. The floor at zero keeps the root
        // from being moved backwards.
        float remaining = MathF.Max(planDistance * fraction - travelledDistance, 0f);
        var from = root.Position;
        var position = from;
        float travelled = travelledDistance;
        int point = nextPoint;
        int walked = 0;
        var path = new PursuitTraversalCorePath { Start = from };

        // Each pass heads for one plan point. With 0.3 to cover and points 0.2 and then 0.5
        // further on, the first is reached and the second is approached by 0.1, one fifth of the
        // way, so it stays the next point.
        while (point < current.PointCount && walked < ComposedPointsPerFrame && remaining > 1e-5f)
        {
            var target = current.GetPoint(point);
            float distance = Vector3.Distance(position, target);
            var moved = distance <= remaining ? target : position + (target - position) * (remaining / distance);
            if (!ComposedStepHolds(current, animated, position, moved, out bool refused))
            {
                // A denied spend leaves motionTime and the root as they were, so the same stretch
                // is tried again in a later frame; a failed proof abandons the plan. Segments
                // already walked in this loop exist only in locals and are dropped either way.
                if (!refused)
                {
                    RejectComposedPlan(poseHost);
                }
                return;
            }
            SetEnd(ref path, walked, moved);
            walked++;
            float step = Vector3.Distance(position, moved);
            position = moved;
            travelled += step;
            remaining -= step;
            // The target was not reached, so the point index must not advance past it.
            if (distance > step + 1e-5f)
            {
                break;
            }
            point++;
            if (remaining <= 1e-5f)
            {
                break;
            }
        }

        // During the settle time there is no motion left, yet the final position is proved again
        // each frame, so an obstacle or lost support that appears after arrival still ends the
        // plan before landing.
        if (point >= current.PointCount && walked == 0)
        {
            if (!ComposedStepHolds(current, animated, position, position, out bool refused))
            {
                if (!refused)
                {
                    RejectComposedPlan(poseHost);
                }
                return;
            }
        }
        // A frame without motion still needs a path to prove, so it becomes a stationary one and
        // the body is checked in place.
        if (walked == 0)
        {
            path = PursuitTraversalCorePath.Stationary(position);
        }
        else
        {
            path.SegmentCount = walked;
        }

        var rotation = traversalFacing;
        // Uses the distance actually moved, so it is zero during hold and settle; dt must be
        // greater than zero.
        var stepVelocity = (position - from) / dt;
        if (poseHost is not null)
        {
            // The full reservation is taken before the host is called, and a denial returns before
            // anything has been prepared or written.
            if (!SpendQueries(PoseStepQueries))
            {
                return;
            }
            var step = new PursuitTraversalPoseStep
            {
                Plan = current,
                CorePath = path,
                RootPosition = position,
                Velocity = stepVelocity,
                RootRotation = rotation,
                Progress = progress,
                TravelledDistance = travelled,
                PlanDistance = planDistance,
                NextPoint = point,
            };
            if (!PreparePoseWithReservedQueries(poseHost, step, false, PoseStepQueries))
            {
                RejectComposedPlan(poseHost);
                return;
            }
            // The motor may have become paused during preparation; the prepared pose is then
            // discarded so that it cannot be committed later against another root position.
            if (Paused)
            {
                poseHost.DiscardPreparedTraversalPose();
                return;
            }
        }
        else
        {
            bool clear = ValidateCurrentCorePath(path, rotation);
            // A false result caused by the budget or a pause is not evidence of a blocked path, so
            // it must be sorted out before the plan is rejected.
            if (budgetDenied || Paused)
            {
                return;
            }
            if (!clear)
            {
                RejectComposedPlan(null);
                return;
            }
        }

        // From here on the frame is accepted. The root is written before the prepared pose is
        // committed, because that pose was prepared for this root position and rotation.
        WritePose(position, rotation);
        if (poseHost is not null)
        {
            poseHost.CommitPreparedTraversalPose();
        }
        else
        {
            host.UpdateTraversalAnimation(progress, stepVelocity);
        }
        if (animated && travelled > 0f)
        {
            animatedAscentRecovery = true;
        }
        motionTime = t;
        travelledDistance = travelled;
        nextPoint = point;
        velocity = stepVelocity;
        // Both conditions are needed: an ascent can reach its last point at about 1.07 seconds but
        // lands only once 2.32 have passed, and a path that lags behind delays the landing beyond
        // the timeline.
        if (nextPoint >= current.PointCount && motionTime >= duration)
        {
            CompleteLanding();
        }
    }

    /// <summary>
    /// Proves one step of the composed plan for 3 queries, giving back what the proof left: the committed-plan step
    /// proof pays for itself, an animated ascent's endpoint proof is paid here. <paramref name="refused"/> tells a
    /// refused spend (nothing may change this frame) from a failed proof.
    /// </summary>
    private bool ComposedStepHolds(PursuitTraversalGeometry.Plan current, bool animated, Vector3 from, Vector3 to, out bool refused)
    {
        refused = false;
        if (!animated)
        {
            // This proof does its own spending, so a denial is recognised afterwards from
            // budgetDenied and not from a spend made here.
            bool valid = ValidateCommittedPlanStep(current, from, to, 0f);
            refused = !valid && budgetDenied;
            return valid;
        }
        if (!SpendQueries(StepCheckQueries))
        {
            refused = true;
            return false;
        }
        // Only the end position is tested here; the stretch leading to it reaches the pose host as
        // part of the step's CorePath.
        bool passed = geometry.ValidateAnimatedAscentEndpoint(current, to, committedActorClassifier);
        GiveBackQueries(StepCheckQueries - geometry.LastQueryCount);
        return passed;
    }

    /// <summary>
    /// An index above 3 would overwrite End3, so the caller has to keep its segment count within
    /// four.
    /// </summary>
    private static void SetEnd(ref PursuitTraversalCorePath path, int index, Vector3 end)
    {
        switch (index)
        {
            case 0: path.End0 = end; break;
            case 1: path.End1 = end; break;
            case 2: path.End2 = end; break;
            default: path.End3 = end; break;
        }
    }

    /// <summary>Abandons the composed plan: the pending interruption turns into a fall at the next tick.</summary>
    private void RejectComposedPlan(IPursuitTraversalPoseHost? poseHost)
    {
        poseHost?.DiscardPreparedTraversalPose();
        // Runs while the intent and ticket are still in place, since the lines below clear them.
        CaptureRestoreRetreat();
        history.CancelIntent();
        ticket = default;
        contactInterruptionPending = true;
        cancellationPending = true;
        if (raisedRetreatPlan is not null)
        {
            // Read after CancelIntent, so the retreat is tied to the generation in force once the
            // abandoned plan's intent has ended.
            raisedRetreatIntentGeneration = history.IntentGeneration;
        }
    }

    /// <summary>Centres of the unit capsule's end spheres with the root at <paramref name="position"/>, the bottom lifted by the padding.</summary>
    internal void CapsuleAt(Vector3 position, out Vector3 bottom, out Vector3 top)
    {
        // With foot offset 0, height 1.8, radius 0.3 and padding 0.02, the top centre is at 1.5
        // and the bottom at 0.32. At height 0.6 the top is at 0.3, and the minimum holds the
        // bottom there too, so the spheres coincide instead of crossing.
        float topHeight = capsule.FootOffset + capsule.Height - capsule.Radius;
        top = position + Vector3.UnitY * topHeight;
        bottom = position + Vector3.UnitY * MathF.Min(capsule.FootOffset + capsule.Radius + padding, topHeight);
    }

    /// <summary>The unit capsule at <paramref name="position"/> as the proven clear root of a core-body proof.</summary>
    internal PursuitTraversalCoreGeometry.RootCapsule CoreRootAt(Vector3 position)
    {
        // The final true is asserted, not tested: no query is made here, so the caller must
        // already have shown that the capsule is clear at this position.
        CapsuleAt(position, out var bottom, out var top);
        return new PursuitTraversalCoreGeometry.RootCapsule(bottom, top, capsule.Radius, true);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
