/*
 * Carries the unit through a fall and decides when it ends. BeginFall enters phase Falling;
 * AdvanceFall then settles any pending retreat, animation restore or overlap and repeats
 * FallSubStepOnce until a sub-step returns false. A sub-step lands through LandAfterFall, slides
 * along what it hit or drops freely, and when the posed body cannot follow a free drop,
 * TryHorizontalFallStep tries the sideways part alone. Each WritePose here comes after
 * ValidateCurrentCorePath has accepted the path. The steps share root, velocity, motionTime and
 * budgetDenied, and a denied query budget makes the current step give up.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Falls: the motor's own gravity, swept capsule sub-steps, slides, landing on the first acceptable support,
// penetration recovery with a temporary capsule, and the hand-back to navigation after a landing.
public sealed partial class PursuitTraversalMotor
{
    private const float FallGravity = 9.81f;
    /// <summary>
    /// Target length of a sub-step in seconds. The cap of four holds it only up to a 0.1 s frame; a
    /// 0.2 s frame still gets four sub-steps, each 0.05 s long.
    /// </summary>
    private const float FallSubStep = 0.025f;
    private const int FallSubStepsPerFrame = 4;
    /// <summary>
    /// Multiplied by the capsule height to give the fastest downward speed, so a capsule 2 high
    /// falls at no more than 40 units per second.
    /// </summary>
    private const float TerminalSpeedPerHeight = 20f;
    /// <summary>
    /// Least upward part of a hit normal that a swept fall may land on, about 42 degrees from
    /// level. Steeper hits are slid along instead.
    /// </summary>
    private const float LandingSlopeCosine = 0.7431448f;
    private const float PushOutSlope = 0.7f;
    private const int PenetrationPasses = 3;
    /// <summary>
    /// Longest step the animated body fall and the horizontal step accept. A longer one is refused,
    /// not shortened.
    /// </summary>
    private const float MaximumFallStepTime = 0.1f;
    private const string RecoveryCapsuleName = "Pursuit traversal recovery query";

    private CapsuleCollider? recoveryCapsule;

    /// <summary>Enters phase Falling, dropping the plan, the ticket, the standing surface and any horizontal motion.</summary>
    internal void BeginFall()
    {
        ClearReturnApproach();
        ClearNativeAcquisition();
        // Decided before CancelIntent and the resets below, while the raised retreat can still be
        // checked against the state it was made in.
        bool keepRaised = raisedRetreatPlan is not null && RestoreRetreatPoseCurrent();
        landingRestorePending = false;
        ResetAscentSearch();
        returnCandidateCursor = 0;
        history.CancelIntent();
        if (keepRaised)
        {
            // Stamped after CancelIntent, so the retreat that is kept carries the intent
            // generation now in force.
            raisedRetreatIntentGeneration = history.IntentGeneration;
        }
        else if (raisedRetreatPlan is not null)
        {
            ClearRestoreRetreat();
        }
        ticket = default;
        plan = null;
        standing = null;
        // Must come before Phase is set: NoteFallBegins counts a fall only while the phase is not
        // yet Falling, so the other order would count none.
        NoteFallBegins();
        Phase = PursuitTraversalMotorPhase.Falling;
        EndAnimation(false);
        // Keeps downward speed and drops the rest: (3, -2, 1) becomes (0, -2, 0), and (3, 4, 1)
        // becomes zero.
        velocity = new Vector3(0f, MathF.Min(velocity.Y, 0f), 0f);
    }

    /// <summary>One frame of falling: frees the unit from geometry, then up to four swept gravity sub-steps.</summary>
    internal void AdvanceFall(float dt)
    {
        bool clear = ClearPose(root.Position, false);
        // With the budget denied, a false answer from ClearPose does not prove an overlap, so no
        // recovery is started on it.
        if (budgetDenied)
        {
            return;
        }
        if (animatedAscentReverse && HasServiceableRestoreRetreat())
        {
            // A reversed ascent with a usable retreat keeps backing out while the capsule is
            // obstructed or the host has no core rig. Only a clear capsule on a core host goes on
            // to try restoring the animation.
            if (!clear || host is not IPursuitTraversalCoreHost coreHost)
            {
                TryAnimatedAscentRetreat(dt);
                return;
            }
            bool supported = TryStanding(root.Position, out var under) && Footprint(under, false);
            if (budgetDenied)
            {
                return;
            }
            if (!RestoreAnimationAtValidatedRoot(coreHost, out bool geometryBlocked, out bool accountingValid, supported))
            {
                // Only a restore refused by geometry, with a valid query count, leads to the
                // retreat. After any other refusal the unit stays put for this frame.
                if (geometryBlocked && accountingValid && !budgetDenied)
                {
                    TryAnimatedAscentRetreat(dt);
                }
                return;
            }
            ClearRestoreRetreat();
        }
        else if (!clear)
        {
            // While the climb animation is being recovered, the overlap is answered by a plain
            // drop of the root instead of a push out of the geometry.
            if (animatedAscentRecovery)
            {
                TryAnimatedBodyFall(dt);
                return;
            }
            ClearRestoreRetreat();
            if (!RecoverPenetration())
            {
                return;
            }
        }
        // A raised retreat that takes this frame replaces gravity altogether, so the sub-steps
        // below are skipped.
        if (TryRaisedRestoreRetreat(dt))
        {
            return;
        }

        // A frame of 0.06 s gives ceil(2.4) = 3 sub-steps of 0.02 s. The lower clamp keeps n at 1
        // when dt is zero, which avoids a division by zero.
        int n = Math.Clamp((int)MathF.Ceiling(dt / FallSubStep), 1, FallSubStepsPerFrame);
        float h = dt / n;
        float g = FallGravity * h;
        for (int i = 0; i < n; i++)
        {
            if (!FallSubStepOnce(dt, h, g))
            {
                return;
            }
        }
    }

    /// <summary>One swept sub-step of a fall; false when the frame ends here.</summary>
    private bool FallSubStepOnce(float dt, float h, float g)
    {
        var from = root.Position;
        var rotation = root.Rotation;
        // Support already under the root ends the fall before gravity is added. The frame stops
        // here even if LandAfterFall declines, and dt goes along so that a blocked restore can
        // spend it on a grounded retreat.
        if (TryStanding(from, out var ground) && Footprint(ground, false) && ClearPose(from, false))
        {
            LandAfterFall(ground, false, dt);
            return false;
        }
        if (budgetDenied)
        {
            return false;
        }
        if (raisedRetreatPlan is null)
        {
            ClearRestoreRetreat();
        }
        // Version and clock are taken before the move, because RefreshRaisedRetreatAfterFall is
        // given the state the step started from.
        uint retreatVersion = restoreRetreatVersion;
        float clock = motionTime;
        // Speed is updated before the distance is worked out. From rest with h = 0.02, v.Y becomes
        // -0.1962 and the drop is 0.003924. The new velocity stays local until a pose is written,
        // so a refused step leaves the old one in place.
        var v = new Vector3(velocity.X, MathF.Max(velocity.Y - g, -TerminalSpeedPerHeight * capsule.Height), velocity.Z);
        var motion = v * h;
        if (!Sweep(from, motion, out var hit, out bool blocked, false))
        {
            return false;
        }
        Vector3 target;
        var contact = from;
        if (!blocked)
        {
            target = from + motion;
            if (!ClearPose(target, false))
            {
                return false;
            }
        }
        else
        {
            // Stops half a padding short of the surface so that the capsule does not end up
            // touching it; the floor at zero prevents a backward move when the hit is closer than
            // that.
            float travel = MathF.Max(hit.Distance - 0.5f * padding, 0f);
            float length = motion.Length();
            contact = length > 0f ? from + motion * (travel / length) : from;
            if (!ClearPose(contact, false))
            {
                return false;
            }
            // A shallow slope is not enough: the collider must be eligible and the whole footprint
            // must rest on it. Otherwise the hit is treated as something to slide off.
            if (hit.Normal.Y >= LandingSlopeCosine && EligibleSupport(hit.Collider)
                && TryStanding(contact, out var landing) && Footprint(landing, false))
            {
                if (budgetDenied)
                {
                    return false;
                }
                // This proves the body along the way to the contact, which is why LandAfterFall is
                // told the core is validated and skips its own stationary proof.
                if (!ValidateCurrentCorePath(CoreSegment(from, contact), rotation) || Paused)
                {
                    return false;
                }
                WritePose(contact, rotation);
                velocity = v;
                motionTime += h;
                RefreshRaisedRetreatAfterFall(retreatVersion, from, contact, clock, h);
                // The zero retreat time rules out a grounded retreat in this frame. If the landing
                // is declined, the phase stays Falling and the next frame starts from this
                // contact.
                LandAfterFall(landing, true, 0f);
                return false;
            }
            if (budgetDenied)
            {
                return false;
            }
            var normal = hit.Normal;
            float nn = Vector3.Dot(normal, normal);
            // Removes the part of the motion that runs into the surface; dividing by nn keeps this
            // right for a normal that is not unit length. Motion (0, -0.1, 0) on normal (0.6, 0.8,
            // 0) leaves (0.048, -0.036, 0).
            var rest = nn > 0f ? motion - normal * (Vector3.Dot(motion, normal) / nn) : motion;
            // A drop straight onto a near-level surface leaves nothing to slide with, so a unit
            // refused a landing there would hang on the edge. It is nudged outwards instead: 0.04
            // for h = 0.02 and height 2.
            if (rest.LengthSquared() <= 1e-7f && normal.Y > PushOutSlope)
            {
                rest = PushOffDirection(hit.Collider, from) * (h * capsule.Height);
            }
            target = contact;
            if (rest.LengthSquared() > 1e-7f && ClearSegment(contact, contact + rest, false) && ClearPose(contact + rest, false))
            {
                target = contact + rest;
            }
            if (budgetDenied)
            {
                return false;
            }
            // Speed into the surface is removed even when the slide was refused, so it does not
            // build up while the unit stays against the obstacle.
            if (nn > 0f)
            {
                v -= normal * (Vector3.Dot(v, normal) / nn);
            }
        }

        var path = blocked ? CoreSegment(from, contact) : CoreSegment(from, target);
        // A slide bends at the contact, so the body is proven along both legs rather than along a
        // straight line that would cut the corner.
        if (blocked && target != contact)
        {
            path.End1 = target;
            path.SegmentCount = 2;
        }
        if (ValidateCurrentCorePath(path, rotation, out bool accountingValid, true))
        {
            if (Paused)
            {
                return false;
            }
            WritePose(target, rotation);
            velocity = v;
            motionTime += h;
            RefreshRaisedRetreatAfterFall(retreatVersion, from, target, clock, h);
            return true;
        }
        // The root could drop but the posed body could not. The fallback relies on velocity still
        // holding its old value, since it checks the target's X and Z against it exactly.
        if (!blocked && accountingValid)
        {
            TryHorizontalFallStep(from, from + motion, h);
        }
        return false;
    }

    /// <summary>Horizontal unit direction from a flat top's centre to the root, for a fall that would rest on an edge.</summary>
    private Vector3 PushOffDirection(Collider? collider, Vector3 from)
    {
        // The bounds centre stands for the middle of the top. A root 3 and 4 units from it in X
        // and Z gives (0.6, 0, 0.8). Without a collider, or right above the centre, the root's
        // forward direction is used, and zero is returned if that has no horizontal part.
        var centre = collider is null ? from : collider.Bounds.Center;
        var d = new Vector3(from.X - centre.X, 0f, from.Z - centre.Z);
        if (d.LengthSquared() < 1e-6f)
        {
            var forward = root.Forward;
            d = new Vector3(forward.X, 0f, forward.Z);
        }
        float length = d.Length();
        return length > 1e-5f ? d / length : Vector3.Zero;
    }

    private static PursuitTraversalCorePath CoreSegment(Vector3 start, Vector3 end)
        => new() { Start = start, End0 = end, SegmentCount = 1 };

    /// <summary>Lands the fall on <paramref name="hit"/>: the unit stands there and is handed back to navigation when it can.</summary>
    private void LandAfterFall(RaycastHit hit, bool coreValidated, float retreatDeltaTime)
    {
        var position = root.Position;
        var rotation = root.Rotation;
        if (!coreValidated && !ValidateCurrentCorePath(PursuitTraversalCorePath.Stationary(position), rotation))
        {
            return;
        }
        if (host is IPursuitTraversalCoreHost coreHost)
        {
            // The restore calls out to the host, so version, intent, pose and clock are noted
            // first. The retreat below runs only if none of them changed meanwhile.
            uint version = restoreRetreatVersion;
            uint intent = history.IntentGeneration;
            float time = motionTime;
            if (!RestoreAnimationAtValidatedRoot(coreHost, out bool geometryBlocked, out _, true))
            {
                if (geometryBlocked && retreatDeltaTime > 0f && !budgetDenied && version == restoreRetreatVersion
                    && intent == history.IntentGeneration && root.Position == position && root.Rotation == rotation && time == motionTime)
                {
                    TryGroundedRestoreRetreat(retreatDeltaTime, hit, version, intent);
                }
                return;
            }
        }
        ClearRestoreRetreat();
        history.Reset();
        var collider = hit.Collider!;
        standing = SurfaceForPoint(collider, hit.Point, hit.Normal, true);
        standingContact = CurrentContactSnapshot(collider);
        standingPoint = hit.Point;
        standingNormal = hit.Normal;
        Phase = PursuitTraversalMotorPhase.Supported;
        velocity = Vector3.Zero;
        // Without a surface record the unit stays in phase Supported, still owned by the motor,
        // and no hand-back is tried.
        if (standing is null)
        {
            return;
        }
        // Movement ownership is released only after navigation has accepted the unit; if it has
        // not, the phase stays Supported on this surface.
        if (TryReturnToNavigation(true))
        {
            SetMovementOwnership(false);
            standing = null;
            Phase = PursuitTraversalMotorPhase.None;
        }
        PruneSurfaces();
    }

    /// <summary>
    /// Casts the unit capsule at <paramref name="from"/> along <paramref name="delta"/>; the nearest hit that is not
    /// the unit's own (nor a pass-through actor, nor, when asked, any unit) blocks. False when the cast could not be made.
    /// </summary>
    private bool Sweep(Vector3 from, Vector3 delta, out RaycastHit nearest, out bool blocked, bool ignoreActorObstacles)
    {
        nearest = default;
        blocked = false;
        float length = delta.Length();
        // A motion this short counts as unblocked and costs no query.
        if (length <= 1e-5f)
        {
            return true;
        }
        if (!SpendQueries(1))
        {
            return false;
        }
        CapsuleAt(from, out var bottom, out var top);
        var buffer = committedActorClassifier is null ? hits : committedHits;
        int count = Physics.CapsuleCastNonAlloc(bottom, top, capsule.Radius, delta / length, buffer, length, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        // A full buffer may have left hits out, perhaps the nearest one, so the cast counts as
        // failed rather than clear.
        if (count >= buffer.Length)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            var h = buffer[i];
            var c = h.Collider;
            if (c is null || IsSelf(c) || (committedActorClassifier is not null && committedActorClassifier(c))
                || (ignoreActorObstacles && host.IsActorCollider(c)))
            {
                continue;
            }
            if (!blocked || h.Distance < nearest.Distance)
            {
                nearest = h;
                blocked = true;
            }
        }
        return true;
    }

    /// <summary>
    /// Pushes a unit whose capsule cuts into geometry out along the penetration directions, in up to three passes,
    /// and writes the root at the first clear candidate. False leaves the unit where it is.
    /// </summary>
    internal bool RecoverPenetration()
    {
        var start = root.Position;
        var rotation = root.Rotation;
        var probe = SizeRecoveryCapsule(start);
        var candidate = start;
        for (int pass = 0; pass < PenetrationPasses; pass++)
        {
            if (!SpendQueries(1))
            {
                return false;
            }
            CapsuleAt(candidate, out var bottom, out var top);
            var buffer = committedActorClassifier is null ? overlaps : committedOverlaps;
            int count = Physics.OverlapCapsuleNonAlloc(bottom, top, capsule.Radius, buffer, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            if (count >= buffer.Length)
            {
                return false;
            }
            for (int i = 0; i < count; i++)
            {
                var c = buffer[i];
                if (c is null || IsSelf(c) || ReferenceEquals(c, probe) || (committedActorClassifier is not null && committedActorClassifier(c)))
                {
                    continue;
                }
                if (!SpendQueries(1))
                {
                    return false;
                }
                if (!Physics.ComputePenetration(probe, candidate, Quaternion.Identity, c, c.Transform.Position, c.Transform.Rotation, out var direction, out float depth))
                {
                    continue;
                }
                if (!float.IsFinite(depth) || !Finite(direction) || depth > capsule.Height)
                {
                    return false;
                }
                // Each push starts from the already shifted candidate, so pushes add up within and
                // across passes. A depth of 0.1 with padding 0.02 moves it 0.12; the total
                // distance from the start may not exceed one capsule height.
                var next = candidate + direction * (depth + padding);
                if (Vector3.Distance(next, start) > capsule.Height)
                {
                    return false;
                }
                candidate = next;
            }
            if (!ClearPose(candidate, false))
            {
                if (budgetDenied)
                {
                    return false;
                }
                // Pushing out of one collider can press the capsule into another, so the next pass
                // gathers overlaps again at the shifted candidate.
                continue;
            }
            if (!ValidateCurrentCorePath(CoreSegment(start, candidate), rotation) || Paused)
            {
                return false;
            }
            WritePose(candidate, rotation);
            velocity = Vector3.Zero;
            history.Reset();
            return true;
        }
        return false;
    }

    /// <summary>The hidden, disabled capsule used to measure penetration, sized to the unit capsule around <paramref name="rootPosition"/>.</summary>
    private CapsuleCollider SizeRecoveryCapsule(Vector3 rootPosition)
    {
        var probe = recoveryCapsule;
        if (probe is null || !probe.IsAttached)
        {
            var holder = new SceneObject(RecoveryCapsuleName);
            probe = holder.AddComponent<CapsuleCollider>();
            // Kept disabled because only its shape is needed: ComputePenetration is handed the
            // position to test it at.
            probe.Enabled = false;
            probe.Direction = 1;
            recoveryCapsule = probe;
        }
        CapsuleAt(rootPosition, out var bottom, out var top);
        probe.Radius = capsule.Radius;
        // CapsuleAt gives the centres of the end spheres, so a radius is added at both ends:
        // centres 1 apart with radius 0.5 make a height of 2.
        probe.Height = Vector3.Distance(bottom, top) + 2f * capsule.Radius;
        probe.Center = (bottom + top) * 0.5f - rootPosition;
        return probe;
    }

    /// <summary>Destroys the temporary recovery capsule; the motor's lifetime reset calls this.</summary>
    internal void DestroyRecoveryCapsule()
    {
        if (recoveryCapsule is { } probe)
        {
            recoveryCapsule = null;
            if (probe.IsAttached)
            {
                EngineObject.Destroy(probe.SceneObject);
            }
        }
    }

    /// <summary>A gravity-only fall of the root while the climb animation still poses the unit's body.</summary>
    private bool TryAnimatedBodyFall(float dt)
    {
        if (!AnimatedBodyFallAllowed(dt))
        {
            return false;
        }
        var from = root.Position;
        var rotation = root.Rotation;
        uint version = restoreRetreatVersion;
        uint intent = history.IntentGeneration;
        float time = motionTime;
        var v = velocity;
        // Any upward speed is dropped before gravity is applied, and the whole frame is taken as
        // one step.
        float vy = MathF.Max(MathF.Min(v.Y, 0f) - FallGravity * dt, -TerminalSpeedPerHeight * capsule.Height);
        var target = from + Vector3.UnitY * (vy * dt);
        if (!Finite(target) || !(target.Y < from.Y))
        {
            return false;
        }
        // The capsule was found obstructed before this call, so the path is checked without
        // claiming root clearance, and a wrong query count also refuses the move.
        if (!ValidateCurrentCorePath(CoreSegment(from, target), rotation, out bool accountingValid, false) || !accountingValid
            || Paused || budgetDenied)
        {
            return false;
        }
        // The host ran during validation, so everything the target was computed from must be
        // unchanged before the pose is written.
        if (!AnimatedBodyFallAllowed(dt) || version != restoreRetreatVersion || intent != history.IntentGeneration
            || root.Position != from || root.Position != lastProjectedRoot || root.Rotation != rotation || time != motionTime || v != velocity)
        {
            return false;
        }
        WritePose(target, rotation);
        motionTime += dt;
        velocity = new Vector3(0f, vy, 0f);
        return true;
    }

    private bool AnimatedBodyFallAllowed(float dt)
        => !Paused && !budgetDenied && dt > 0f && dt <= MaximumFallStepTime && float.IsFinite(dt)
            && animatedAscentRecovery && !animatedAscentReverse && ownsMovement && Phase == PursuitTraversalMotorPhase.Falling
            && host is IPursuitTraversalPoseHost && host is IPursuitTraversalCoreHost && (animationOwned || restoreServiceActive)
            && Finite(velocity) && root.Position == lastProjectedRoot;

    /// <summary>
    /// Moves the root horizontally by one sub-step of its fall velocity when the posed body cannot make the drop itself.
    /// </summary>
    private bool TryHorizontalFallStep(Vector3 expectedRoot, Vector3 downward, float step)
    {
        if (!HorizontalFallAllowed(step, expectedRoot, downward))
        {
            return false;
        }
        var from = root.Position;
        var rotation = root.Rotation;
        var v = velocity;
        // The target must be exactly the free drop that was refused, with some sideways speed to
        // use; otherwise there is no horizontal part to take.
        if (!(downward.Y < from.Y) || (v.X == 0f && v.Z == 0f)
            || downward.X != from.X + v.X * step || downward.Z != from.Z + v.Z * step)
        {
            return false;
        }
        var stepPoint = new Vector3(downward.X, from.Y, downward.Z);
        float horizontal = new Vector2(stepPoint.X - from.X, stepPoint.Z - from.Z).Length();
        if (!(horizontal > 0f) || !float.IsFinite(horizontal) || horizontal > SupportRadius)
        {
            return false;
        }
        uint version = restoreRetreatVersion;
        uint intent = history.IntentGeneration;
        float time = motionTime;
        if (!ClearSegment(from, stepPoint, false) || !ClearPose(stepPoint, false)
            || !ValidateCurrentCorePath(CoreSegment(from, stepPoint), rotation, out bool accountingValid, true) || !accountingValid)
        {
            return false;
        }
        if (!HorizontalFallAllowed(step, expectedRoot, downward) || version != restoreRetreatVersion || intent != history.IntentGeneration
            || root.Rotation != rotation || v != velocity || time != motionTime)
        {
            return false;
        }
        WritePose(stepPoint, rotation);
        // The drop did not happen, so vertical speed returns to zero and gravity builds up afresh
        // in the next sub-step.
        velocity = new Vector3(v.X, 0f, v.Z);
        motionTime += step;
        RefreshRaisedRetreatAfterFall(version, from, stepPoint, time, step);
        return true;
    }

    /// <summary>
    /// Asked both before and after the proofs; the exact position matches ensure that nothing else
    /// has moved the root in between.
    /// </summary>
    private bool HorizontalFallAllowed(float step, Vector3 expectedRoot, Vector3 downward)
        => !Paused && !budgetDenied && step > 0f && step <= MaximumFallStepTime && float.IsFinite(step) && ownsMovement
            && (animationOwned || restoreServiceActive) && Phase == PursuitTraversalMotorPhase.Falling
            && Finite(downward) && Finite(velocity) && root.Position == lastProjectedRoot && root.Position == expectedRoot;
}
