/*
 * Lends the unit's body to a pursuit motor that moves it in place of the path agent, and later
 * gives it back. TryAcquireMovement saves the agent's settings and sets the capture flag;
 * WritePose and the navigation-point validation refuse to work unless that flag is set.
 * TryReturnToNavigation validates the landing point, teleports the agent there and only then
 * restores the saved settings and clears the flag. TryGetCapsule measures the body for the motor
 * and also for the validation, so a unit with no usable capsule cannot be handed back. The
 * spacing, target-evidence and native-navigation queries mostly read current state and answer
 * false when a precondition fails.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The unit as its pursuit motor's host: the capsule and climbing profile, walking on supports, taking, holding and
// writing movement, the return to navigation with its navigation-point validation, melee spacing, return-target
// evidence and the native-navigation probes.
public sealed partial class AI : IPursuitTraversalHost, IPursuitTraversalSpacingHost, IPursuitTraversalTargetSupportHost,
    IPursuitTraversalNativeNavigationHost, IPursuitTraversalNativeAcquisitionHost, IPursuitTraversalNativeContinuityHost
{
    /// <summary>Refusal reasons of the navigation-point validation.</summary>
    public const string NavmeshLayerDenied = "navmesh-layer-denied", PathGraphPolicyOrLayerDenied = "path-graph-policy-or-layer-denied";

    /// <summary>What a unit's climbing profile was derived from; two sources are the same when every reference and number is.</summary>
    public readonly record struct PursuitPlayerProfileSource(Transform Template, object Vault, object Ground, object? Controller,
        object? Movement, PathAgent? Navigation, Transform? Parent, Vector3 LocalScale, float WallReach, float Rise, float Step,
        float GroundAngle, float SlopeAngle, float Radius, float Height, bool Slides)
    {
        /// <summary>Every reference is the same object, every number exactly equal and the sliding flag equal.</summary>
        public bool Same(in PursuitPlayerProfileSource other) =>
            ReferenceEquals(Template, other.Template) && ReferenceEquals(Vault, other.Vault) && ReferenceEquals(Ground, other.Ground)
            && ReferenceEquals(Controller, other.Controller) && ReferenceEquals(Movement, other.Movement)
            && ReferenceEquals(Navigation, other.Navigation) && ReferenceEquals(Parent, other.Parent)
            && LocalScale.X.Equals(other.LocalScale.X) && LocalScale.Y.Equals(other.LocalScale.Y) && LocalScale.Z.Equals(other.LocalScale.Z)
            && WallReach.Equals(other.WallReach) && Rise.Equals(other.Rise) && Step.Equals(other.Step)
            && GroundAngle.Equals(other.GroundAngle) && SlopeAngle.Equals(other.SlopeAngle)
            && Radius.Equals(other.Radius) && Height.Equals(other.Height) && Slides == other.Slides;
    }

    /// <summary>The player soldier template and its vault and ground settings, re-read when the template changes.</summary>
    public Transform? pursuitPlayerTemplate;
    /// <summary>
    /// Held beside the template and filled together with it; if either is null the whole set is
    /// read again, even when the template is unchanged.
    /// </summary>
    public object? pursuitPlayerVaultProfile, pursuitPlayerGroundProfile;

    /// <summary>The retained profile source; meaningful while <see cref="pursuitPlayerProfileRevision"/> is not 0.</summary>
    public PursuitPlayerProfileSource pursuitPlayerProfileSource;

    /// <summary>The agent's path requester, looked up once.</summary>
    public PathRequester? pursuitTraversalPathRequester;

    /// <summary>
    /// At a time scale of 0 the queries here fail and the movement writes do nothing, so a pause
    /// leaves a capture as it was.
    /// </summary>
    private bool PursuitTimeRuns => Time.TimeScale > 0f;

    /// <summary>
    /// These gates are also tested one by one in PursuitTraversalFence to name the first that
    /// blocks; a gate added here needs its counterpart there for the two to agree.
    /// </summary>
    private bool PursuitUnitLive =>
        IsActiveAndEnabled && !GameState.isEditing && !placementPoseInteractionActive && !globallySuspended && AiSettings.AiEnabled
        && !died && health is not null && health && !health.isDead();

    // ---- Capsule and profile ----

    /// <summary>The unit's capsule and, with a usable player soldier template, its climbing profile.</summary>
    public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
    {
        // Cleared first so the early refusals hand back an empty capsule. Later refusals can leave
        // radius and height filled in, so callers must go by the returned bool and not by the
        // fields.
        capsule = default;
        var agent = pathAgent;
        if (!PursuitTimeRuns || agent is null || !agent || anim is null || !anim || anim.Avatar is not { IsValid: true, IsHuman: true })
        {
            return false;
        }
        var root = Transform;
        // A dot product of 0.999 allows about 2.5 degrees of lean. The capsule is described by a
        // radius, a height and no axis, so it only fits a unit that stands upright.
        if (Vector3.Dot(root.Up, Vector3.UnitY) < 0.999f)
        {
            return false;
        }
        var m = root.LocalToWorldMatrix;
        // The first three rows of the matrix are the unit's local axes in world space, so their
        // lengths are its world scale with every parent's scale included.
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        if (!IsFinite(x) || !IsFinite(y) || !IsFinite(z))
        {
            return false;
        }
        float lx = x.LengthSquared(), ly = y.LengthSquared(), lz = z.LengthSquared();
        // These are squared lengths, so 1e-6 means an axis shorter than 0.001. Refusing those here
        // keeps the divisions below away from zero.
        if (lx < 1e-6f || ly < 1e-6f || lz < 1e-6f)
        {
            return false;
        }
        lx = MathF.Sqrt(lx);
        ly = MathF.Sqrt(ly);
        lz = MathF.Sqrt(lz);
        var nx = x / lx;
        var ny = y / ly;
        var nz = z / lz;
        // Axes that are no longer at right angles mean a sheared transform, as a rotated child of
        // an unevenly scaled parent can be. One radial and one axial scale could not describe that
        // body.
        if (MathF.Abs(Vector3.Dot(nx, ny)) > 0.001f || MathF.Abs(Vector3.Dot(nx, nz)) > 0.001f || MathF.Abs(Vector3.Dot(ny, nz)) > 0.001f)
        {
            return false;
        }
        // The wider of the two horizontal axes sets the radius, so an unevenly scaled unit is
        // still covered: scales of 1.0 on X and 1.2 on Z give a radial scale of 1.2.
        float radial = MathF.Max(lx, lz), axial = ly;
        float radius = radial * agent.radius, body = axial * agent.height;
        // The comparisons are written as negations so that NaN is refused too. The body must be at
        // least as long as the capsule's diameter.
        if (!float.IsFinite(radius) || !(radius > 0f) || !float.IsFinite(body) || !(body >= 2f * radius))
        {
            return false;
        }
        // The radius is added to the scaled agent height, not contained in it. An agent of radius
        // 0.4 and height 1.6 at scale 1 gives radius 0.4, body 1.6 and a capsule height of 2.0.
        capsule.Radius = capsule.SupportRadius = radius;
        capsule.Height = capsule.GuidanceHeight = radius + body;
        capsule.FootOffset = 0f;
        // The capsule's own radius and height are settled by now from the measured scales; this
        // step adds only player fields, or refuses the whole capsule.
        return TryReadAuthoredTraversalProfile(radial, axial, ref capsule);
    }

    /// <summary>
    /// Fills the player fields from the player soldier template scaled to the unit. Without a template the capsule keeps
    /// no player profile and is still usable; a template whose vault or ground settings are unusable gives no capsule.
    /// </summary>
    public bool TryReadAuthoredTraversalProfile(float radial, float axial, ref PursuitTraversalCapsule capsule)
    {
        var agent = pathAgent;
        // With no readable template the player fields keep their defaults. A profile revision of 0
        // then marks a capsule without a climbing profile, since RetainPursuitProfileScale never
        // leaves the revision at 0.
        if (agent is null || PursuitPlayerTemplate.Source is not { } source || !source.TryRead(out var reading) || reading.Template is null)
        {
            return true;
        }
        // The profile source below is built from the fresh reading and not from these fields, so
        // vault or ground settings swapped under the same template still advance the revision.
        if (!ReferenceEquals(reading.Template, pursuitPlayerTemplate) || pursuitPlayerVaultProfile is null || pursuitPlayerGroundProfile is null)
        {
            pursuitPlayerTemplate = reading.Template;
            pursuitPlayerVaultProfile = reading.Vault;
            pursuitPlayerGroundProfile = reading.Ground;
        }
        if (reading.Controller is null || !float.IsFinite(reading.Rise) || !(reading.Rise > 0f)
            || !float.IsFinite(reading.WallReach) || !(reading.WallReach > 0f)
            || !float.IsFinite(radial) || !(radial > 0f) || !float.IsFinite(axial) || !(axial > 0f))
        {
            return false;
        }
        var root = Transform;
        var parent = root.Parent;
        var profileSource = new PursuitPlayerProfileSource(reading.Template, reading.Vault, reading.Ground, reading.Controller,
            reading.Movement, agent, parent, root.LocalScale, reading.WallReach, reading.Rise, reading.Step, reading.GroundAngle,
            reading.SlopeAngle, agent.radius, agent.height, reading.Slides);
        // Must run before any player field is computed, because it may replace both scales with
        // the retained ones. Fields under one revision then come from identical scales and do not
        // flicker with rounding.
        RetainPursuitProfileScale(profileSource, ref radial, ref axial);
        capsule.PlayerProfileRevision = pursuitPlayerProfileRevision;
        // Without a parent the scales come straight from the local scale and can be compared
        // exactly. With one they were measured from a matrix and carry rounding, which the two
        // scale tests then tolerate.
        bool exact = parent is null;
        bool scaled = PursuitScaleIsScaled(axial, exact) || PursuitScaleIsScaled(radial, exact);
        bool enlarged = PursuitScaleIsEnlarged(axial, exact) || PursuitScaleIsEnlarged(radial, exact);
        // At normal size the inset is half the agent's radius; at other sizes it is the full
        // radius plus a small margin. For radius 0.4 that is 0.2 at scale 1, and 0.8 + 0.02 = 0.82
        // at scale 2.
        float inset = scaled ? agent.radius * radial + 0.01f * MathF.Min(axial, radial) : 0.5f * agent.radius * radial;
        float extra = 0f;
        if (enlarged)
        {
            // Extra reach for enlarged units, counted in steps of g and limited to 15 of them. At
            // scale 2 with a wall reach of 0.5, g is 0.24, t is 1.0 and n is 5, so extra is
            // min(1.0, 1.2) = 1.0. With a wall reach of 2, t is 4.0 but n stops at 15, so extra is
            // 3.6.
            float g = MathF.Max(0.12f * radial, 0.01f);
            float t = MathF.Max(2f * g, axial * reading.WallReach);
            int n = Math.Min(Math.Max((int)MathF.Ceiling(t / g) + 1, 3), 16) - 1;
            extra = MathF.Min(t, g * n);
        }
        float groundAngle = reading.GroundAngle;
        // When the player's movement slides on slopes, ground steeper than the slope angle does
        // not count as standable: a ground angle of 50 with a slope angle of 45 gives 45.
        if (reading.Movement is not null && reading.Slides)
        {
            groundAngle = MathF.Min(groundAngle, reading.SlopeAngle);
        }
        // Rise and total reach are cut to 30, but the wall reach is not: a wall reach above 30
        // fails the check below and refuses the profile. Scale 2, wall reach 0.5 and radius 0.4
        // give 1.0 + 0.82 + 1.0 = 2.82 of total reach.
        capsule.PlayerWallReach = radial * reading.WallReach;
        capsule.PlayerRise = MathF.Min(axial * reading.Rise, 30f);
        capsule.PlayerReach = MathF.Min(capsule.PlayerWallReach + inset + extra, 30f);
        capsule.PlayerInset = inset;
        capsule.PlayerRadialScale = radial;
        capsule.PlayerAxialScale = axial;
        capsule.PlayerStepHeight = axial * reading.Step;
        capsule.PlayerGroundAngle = groundAngle;
        bool valid = float.IsFinite(radial) && radial > 0f && float.IsFinite(axial) && axial > 0f
            && float.IsFinite(capsule.PlayerWallReach) && capsule.PlayerWallReach > 0f && capsule.PlayerWallReach <= 30f
            && float.IsFinite(capsule.PlayerRise) && capsule.PlayerRise > 0f
            && float.IsFinite(capsule.PlayerReach) && capsule.PlayerReach >= capsule.PlayerWallReach
            && float.IsFinite(inset) && inset > 0f && inset <= capsule.PlayerReach
            && float.IsFinite(capsule.PlayerStepHeight) && capsule.PlayerStepHeight >= 0f && capsule.PlayerStepHeight <= 10f
            && float.IsFinite(groundAngle) && groundAngle > 0f && groundAngle <= 88f;
        if (!valid)
        {
            // Wipes the radius and height as well, so nothing of a body with an unusable profile
            // is passed on.
            capsule = default;
        }
        return valid;
    }

    /// <summary>Keeps the retained scales through small drifts; a new source or a real change of scale advances the revision.</summary>
    public void RetainPursuitProfileScale(in PursuitPlayerProfileSource source, ref float radial, ref float axial)
    {
        // A unit without a parent uses its local scale in place of the measured axis lengths,
        // which avoids the matrix rounding. The absolute values keep a mirrored unit's scales
        // positive.
        if (source.Parent is null)
        {
            radial = MathF.Max(MathF.Abs(source.LocalScale.X), MathF.Abs(source.LocalScale.Z));
            axial = MathF.Abs(source.LocalScale.Y);
        }
        // The comparison is against the retained scales, not the last observed ones, so slow drift
        // cannot creep along unnoticed: once the total passes the tolerance the revision advances.
        // The source includes the exact local scale, so the tolerance only matters for scales
        // measured under a parent.
        if (pursuitPlayerProfileRevision != 0 && source.Same(pursuitPlayerProfileSource)
            && PursuitSameScale(radial, pursuitPlayerProfileRadial) && PursuitSameScale(axial, pursuitPlayerProfileAxial))
        {
            radial = pursuitPlayerProfileRadial;
            axial = pursuitPlayerProfileAxial;
            return;
        }
        pursuitPlayerProfileSource = source;
        pursuitPlayerProfileRadial = radial;
        pursuitPlayerProfileAxial = axial;
        // Wraps from the largest value to 1, because 0 is reserved for a unit that has no retained
        // profile yet.
        pursuitPlayerProfileRevision = pursuitPlayerProfileRevision == uint.MaxValue ? 1u : pursuitPlayerProfileRevision + 1u;
    }

    // Two positive finite values within a relative 2^-20 of each other.
    internal static bool PursuitNearlyEqual(float a, float b) =>
        float.IsFinite(a) && float.IsFinite(b) && a > 0f && b > 0f && MathF.Abs(a - b) <= MathF.Max(a, b) * (1f / 1048576f);

    /// <summary>
    /// Scales from 0.99 to 1.01 count as normal size. For measured scales, a value within rounding
    /// of either limit is taken as lying on it, so 1.0100001 under a parent is still unscaled while
    /// the same local scale without a parent is scaled.
    /// </summary>
    internal static bool PursuitScaleIsScaled(float scale, bool exact)
    {
        if (!exact)
        {
            if (!float.IsFinite(scale) || !(scale > 0f))
            {
                return true;
            }
            if (PursuitNearlyEqual(scale, 0.99f) || PursuitNearlyEqual(scale, 1.01f))
            {
                return false;
            }
        }
        return MathF.Abs(scale - 1f) > 0.01f;
    }

    /// <summary>
    /// Only growth counts here: a unit at 0.5 is scaled but not enlarged, so it gets the larger
    /// inset but no extra reach.
    /// </summary>
    internal static bool PursuitScaleIsEnlarged(float scale, bool exact)
    {
        if (!exact && PursuitNearlyEqual(scale, 1.01f))
        {
            return false;
        }
        return scale > 1.01f;
    }

    /// <summary>
    /// A zero, negative or non-finite scale never matches, not even itself, so such a value always
    /// leads to a new revision.
    /// </summary>
    internal static bool PursuitSameScale(float observed, float retained) => PursuitNearlyEqual(observed, retained);

    // ---- Supported locomotion and melee spacing ----

    /// <summary>How fast the unit walks on a support and how close to its enemy it stops.</summary>
    public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
    {
        speed = 0f;
        stopDistance = 0f;
        var movement = Movement;
        // The unit must want to move and be free to: a stationary or passive unit, one locked or
        // held by an attack, or one whose movement is run by the ECS gets no walking speed from
        // here.
        if (!PursuitTimeRuns || !PursuitUnitLive || wb != AiEnums.WalkBehaviour.Moving || ab == AiEnums.AttackBehaviour.Passive
            || aiAttackMovementLocked || aiRangedAttackHeld || pathAgent is null || !pathAgent || movement is null || movement.IsEcs
            || !movement.enabled)
        {
            return false;
        }
        var held = weapon;
        if (held is null || held.IsAiAttackInProgress())
        {
            return false;
        }
        float maxSpeed = movement.maxSpeed;
        if (!(maxSpeed > 0f) || !float.IsFinite(maxSpeed))
        {
            return false;
        }
        float s = BattleScaleCheats.GetWeaponWorldScale(held);
        // The stance range may be given in either order, so it is sorted first. At weapon scale 1
        // a range of 0.8 to 1.5 gives max(0.25 + 0.8, 1.5) = 1.5, and a narrow one of 1.0 to 1.1
        // gives max(1.25, 1.1) = 1.25.
        float near = MathF.Min(held.stanceRange.X, held.stanceRange.Y), far = MathF.Max(held.stanceRange.X, held.stanceRange.Y);
        float c = MathF.Max(0.25f * s + MathF.Max(0.25f * s, s * near), s * far);
        // A melee weapon with an attack band stops at the band's upper edge instead; without a
        // band it keeps the stance distance.
        if (!held.range && TryGetMeleeAttackIntentWorldBand(held, out _, out float upper))
        {
            c = upper;
        }
        else if (held.range && !held.allowExtraRange)
        {
            // A firearm without extra range must stop inside its reach, so the distance is cut to
            // 92 percent of it, but not below half the weapon scale. A reach of 1 at scale 1 turns
            // 1.25 into 0.92; a reach of 0 leaves the distance alone.
            float r = ClampAiFirearmRange(held, MathF.Max(wc != null ? wc.getAttackRange() : 0f, 0f));
            if (r > 0f)
            {
                c = MathF.Min(c, MathF.Max(0.5f * s, 0.92f * r));
            }
        }
        // The agent's own end distance is a lower limit, so the unit is not asked to come closer
        // than its navigation would take it.
        float stop = MathF.Max(movement.endReachedDistance, c);
        if (!float.IsFinite(stop) || stop < 0f)
        {
            return false;
        }
        speed = maxSpeed;
        stopDistance = stop;
        return true;
    }

    /// <summary>The smallest distance a melee unit keeps from its enemy on a support.</summary>
    public bool TryGetSupportedMeleeSpacing(out float minimum)
    {
        minimum = 0f;
        var held = weapon;
        if (!PursuitTimeRuns || held is null || held.range || !activeEnemyHasLegitimateKnowledge)
        {
            return false;
        }
        // Uses the lower edge of the same band whose upper edge is the stopping distance in
        // TryGetSupportedLocomotion, so both must keep reading one band.
        if (TryGetMeleeAttackIntentWorldBand(held, out float lower, out _))
        {
            minimum = lower;
            return true;
        }
        float s = BattleScaleCheats.GetWeaponWorldScale(held);
        // Without a band the stopping distance is at least this value plus a quarter of the weapon
        // scale, which leaves a gap between the two: a near stance of 0.8 at scale 1 gives a
        // minimum of 0.8 and a stop of at least 1.05.
        float value = MathF.Max(0.25f * s, s * MathF.Min(held.stanceRange.X, held.stanceRange.Y));
        if (!float.IsFinite(value) || !(value > 0f))
        {
            return false;
        }
        minimum = value;
        return true;
    }

    /// <summary>True for a missing collider and for any collider with a unit, body-part or player-movement component above it.</summary>
    public bool IsActorCollider(Collider? collider)
    {
        if (collider is null || !collider)
        {
            // A missing collider is reported as an actor, so a caller looking for ground or walls
            // to use will pass it over.
            return true;
        }
        return collider.GetComponentInParent<Health>(true) is not null
            || collider.GetComponentInParent<AI>(true) is not null
            || collider.GetComponentInParent<CharacterMovement>(true) is not null
            || collider.GetComponentInParent<RagdollController>(true) is not null
            || collider.GetComponentInParent<DismembermentConnection>(true) is not null
            || collider.GetComponentInParent<Dismember>(true) is not null;
    }

    // ---- Movement hand-over ----

    /// <summary>Takes movement from the path agent for the motor.</summary>
    public bool TryAcquireMovement()
    {
        var agent = pathAgent;
        var movement = Movement;
        // Refusing while already captured protects the saved settings: a second take would store
        // the held agent's values over the real ones, and the return would then restore a stopped
        // agent.
        if (!PursuitTimeRuns || pursuitTraversalNavigationCaptured || !TryGetPursuitTraversalIntent(out _) || agent is null || !agent
            || movement is null || movement.IsEcs || !movement.enabled || !movement.canMove || aiAttackMovementLocked)
        {
            return false;
        }
        if (!PursuitClimbLeaseHeld)
        {
            // Without a climb lease the animator may still be in batched evaluation, so movement
            // is not taken in the middle of it. Cancelling the batch returns an amount that is
            // carried over into the manual delta instead of being lost.
            if (evaluatingAnimatorPose || MustDeferAnimationMutation() || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation)
            {
                return false;
            }
            pendingManualAnimatorDelta += SorvikAnimatorBatchScheduler.Cancel(this);
        }
        // The settings must be read before HoldMovement at the end changes them. Everything that
        // can refuse has been tested by this point, so a failed call leaves no half-made capture.
        pursuitTraversalSavedCanMove = agent.canMove;
        pursuitTraversalSavedUpdatePosition = true;
        pursuitTraversalSavedUpdateRotation = true;
        pursuitTraversalSavedEnableRotation = agent.enableRotation;
        pursuitTraversalSavedRepath = agent.autoRepath;
        pursuitTraversalSavedAvoidance = avoidanceAgent is not null && avoidanceAgent && avoidanceAgent.Enabled;
        SetPursuitNavigationCaptured(true);
        if (aimer is not null && aimer)
        {
            aimer.pursuitTraversalMovementOwner = this;
        }
        pursuitTraversalRestoreNavigationPending = false;
        // Queued requests, pending flags, the tactical path and the agent's current path are all
        // withdrawn, so no navigation asked for earlier can steer the unit while the motor has it.
        WithdrawQueuedRequests();
        tacticalNavigationPending = idleRoamNavigationPending = investigationNavigationPending = false;
        CancelTacticalPath();
        NavigationQueue.Unregister(agent);
        if (PathAgentBase.World is { } world && world.IsAlive(agent.Handle))
        {
            world.ClearPath(agent.Handle);
        }
        InvalidateInvalidPathPursuit(movement);
        // Attack intent, engagement slot and ranged hold belong to the movement that just ended.
        // The lock flags and timers are reset after them so that no attack lock outlives the
        // hand-over.
        ClearMeleeAttackIntent(true);
        ReleaseMeleeEngagementSlot();
        ReleaseAiRangedAttack();
        aiAttackMovementLocked = false;
        navStateCapturedForAiAttackLock = false;
        aiAttackRecoveryUntil = -1f;
        aiAttackHardUnlockTime = -1f;
        HoldMovement();
        return true;
    }

    /// <summary>Keeps the agent, root motion and local avoidance still while the motor owns movement.</summary>
    public void HoldMovement()
    {
        if (PursuitTimeRuns)
        {
            HoldPursuitTraversalMovement();
        }
    }

    /// <summary>Puts the unit root at the pose and lets the agent adopt it.</summary>
    public void WritePose(Vector3 position, Quaternion rotation)
    {
        var agent = pathAgent;
        var movement = Movement;
        if (!PursuitTimeRuns || !pursuitTraversalNavigationCaptured || agent is null || !agent || movement is null || movement.IsEcs
            || !IsFinite(position))
        {
            return;
        }
        // The root moves first and the movement state is reset second, because the agent takes up
        // its new place from the root.
        Transform.SetPositionAndRotation(position, rotation);
        movement.ResetMovementState();
    }

    /// <summary>Gives movement back to the agent at the supported root when the navigation graph takes the unit there.</summary>
    public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance)
    {
        // The validation only accepts a captured unit with a live agent, which is why the agent
        // can be used below without another null test.
        if (!PursuitTimeRuns || !TryValidatePursuitNavigationPoint(supportedRoot, tolerance, out float epsilon))
        {
            return false;
        }
        var agent = pathAgent!;
        agent.Teleport(supportedRoot, clearPath: true);
        // The teleport may end somewhere else than asked. In that case the root is written back to
        // the supported position and the capture stays, so the motor still owns the unit and can
        // try again.
        if (Vector3.Distance(agent.position, supportedRoot) > epsilon)
        {
            WritePose(supportedRoot, Transform.Rotation);
            return false;
        }
        RestorePursuitNavigationPolicy();
        // Makes the next behaviour tick due at once, so the unit chooses a new path without
        // waiting out its old interval.
        nextBehaviorTick = LevelTime;
        return true;
    }

    // Puts back the agent's settings as they were when movement was taken, and ends the capture.
    private void RestorePursuitNavigationPolicy()
    {
        ResetPursuitLocomotionAnimationState();
        var agent = pathAgent;
        if (pursuitTraversalNavigationCaptured && agent is not null && agent)
        {
            agent.enableRotation = pursuitTraversalSavedEnableRotation;
            agent.autoRepath = pursuitTraversalSavedRepath;
            Movement?.ResetMovementState();
            // A unit that died, was suspended or was paused meanwhile is released but not set
            // moving, and a stationary one keeps its agent still.
            bool active = PursuitTimeRuns && PursuitUnitLive;
            if (active && wb != AiEnums.WalkBehaviour.Stationary)
            {
                agent.canMove = pursuitTraversalSavedCanMove;
            }
            // Avoidance is only ever switched on here, and only if it was on at the take; one that
            // was off before is left alone.
            if (pursuitTraversalSavedAvoidance && active && agent.Enabled && avoidanceAgent is not null && avoidanceAgent)
            {
                avoidanceAgent.Enabled = true;
            }
        }
        // Runs even when the agent is gone, so the capture cannot outlive it. It comes after the
        // restore because that block depends on the flag.
        SetPursuitNavigationCaptured(false);
        pursuitTraversalRestoreNavigationPending = false;
        nativeCommandHandbackPending = false;
        ClearPursuitStallSample();
    }

    /// <summary>Validates a supported root as a point the agent can take the unit back at; epsilon is the match distance used.</summary>
    public bool TryValidatePursuitNavigationPoint(Vector3 supportedRoot, float tolerance, out float epsilon)
    {
        string? reason = ValidatePursuitNavigationPoint(supportedRoot, tolerance, out epsilon);
        if (reason is null)
        {
            return true;
        }
        NotePursuitTraversal(PursuitDiagnosticChannel.Handoff, reason);
        return false;
    }

    /// <summary>The validation's refusal reason, empty text for a point refused before any test of the graph, or none when accepted.</summary>
    internal string? ValidatePursuitNavigationPoint(Vector3 supportedRoot, float tolerance, out float epsilon)
    {
        epsilon = 0f;
        var agent = pathAgent;
        var movement = Movement;
        if (!pursuitTraversalNavigationCaptured || agent is null || !agent || !agent.Enabled || movement is null || movement.IsEcs
            || died || health is null || !health || health.isDead() || !IsFinite(supportedRoot) || PathfindingHub.active is not { } hub
            || !TryGetCapsule(out var capsule))
        {
            return "";
        }
        // The tolerance is held between 0.005 and a fifth of the radius, that limit itself being
        // at least 0.01. For a radius of 0.4, a tolerance of 0 becomes 0.005, 0.05 stays, and 0.5
        // becomes 0.08.
        epsilon = tolerance < 0.005f ? 0.005f : MathF.Min(tolerance, MathF.Max(0.2f * capsule.Radius, 0.01f));
        var p = supportedRoot + Vector3.UnitY * capsule.FootOffset;
        // The distance is measured again after sampling, so acceptance rests on the returned
        // position itself and not only on the query's search radius.
        if (NavMesh.Query is not { } query || !query.SamplePosition(p, epsilon, NavQuery.AllAreas, out var sample) || !sample.Hit
            || Vector3.Distance(sample.Position, p) > epsilon)
        {
            return NavmeshLayerDenied;
        }
        pursuitTraversalPathRequester ??= agent.GetComponent<PathRequester>();
        if (pursuitTraversalPathRequester is null)
        {
            return PathGraphPolicyOrLayerDenied;
        }
        // A node's position here is the closest point on it to p.
        var returnNode = hub.GetNearest(p, NearestConstraint.Walkable);
        // The second lookup ignores walkability. If the nearest node of any kind lies on another
        // graph than the nearest walkable one, the point is refused, as the agent could be taken
        // up by the wrong graph.
        var nearest = hub.GetNearest(p, NearestConstraint.None);
        if (returnNode.node is null || nearest.node is null || !returnNode.node.Walkable || !ReferenceEquals(returnNode.node.Graph, nearest.node.Graph)
            || Vector3.Distance(returnNode.position, p) > epsilon || Vector3.Distance(nearest.position, p) > epsilon)
        {
            return PathGraphPolicyOrLayerDenied;
        }
        return null;
    }

    // ---- Return-target evidence ----

    /// <summary>Captures the chased enemy and its knowledge for that known root.</summary>
    public bool TryCaptureReturnTarget(Vector3 knownRoot, out PursuitTraversalTargetEvidence evidence)
    {
        evidence = default;
        var enemy = activeEnemy;
        // The known root must match exactly, with no tolerance, so the smallest update of the
        // enemy's known position makes earlier evidence stale. IsReturnTargetCurrent relies on
        // this by capturing again and comparing the results.
        if (!PursuitTimeRuns || enemy is null || !ReferenceEquals(enemy, pursuitTraversalIntentTarget) || !TryGetPursuitTraversalIntent(out var known)
            || !known.X.Equals(knownRoot.X) || !known.Y.Equals(knownRoot.Y) || !known.Z.Equals(knownRoot.Z))
        {
            return false;
        }
        evidence = new PursuitTraversalTargetEvidence(enemy, knownRoot, legitimateEnemyLastKnownTime, (int)activeEnemyKnowledgeSource);
        return true;
    }

    /// <summary>The evidence still names the chased enemy with the same knowledge.</summary>
    public bool IsReturnTargetCurrent(PursuitTraversalTargetEvidence evidence) =>
        TryCaptureReturnTarget(evidence.KnownRoot, out var now) && ReferenceEquals(now.Identity, evidence.Identity)
        && now.KnowledgeTime.Equals(evidence.KnowledgeTime) && now.KnowledgeSource == evidence.KnowledgeSource;

    // ---- Native navigation ----

    /// <summary>The agent carries the unit itself and stands within the tolerance of the physical root.</summary>
    public bool IsNativeNavigationCurrent(Vector3 physicalRoot, float tolerance)
    {
        var agent = pathAgent;
        var movement = Movement;
        // The opposite state to a capture: no capture, pending restore or climb lease may exist,
        // and the animator must not be running the climb controller.
        if (!PursuitTimeRuns || !(Time.DeltaTime > 0f) || !PursuitUnitLive || agent is null || !agent || !agent.Enabled || !agent.canMove
            || agent.traversingOffMeshLink || movement is null || movement.IsEcs || pursuitTraversalNavigationCaptured
            || pursuitTraversalRestoreNavigationPending || PursuitClimbLeaseHeld || anim is null || !anim || !anim.HasController
            || (pursuitTraversalClimbController is not null && ReferenceEquals(anim.Controller, pursuitTraversalClimbController)))
        {
            return false;
        }
        var root = Transform.Position;
        // The caller's root must equal the transform's exactly, which shows that it was read from
        // the present pose. The tolerance applies only to the gap between the agent and that root.
        if (!IsFinite(physicalRoot) || !root.X.Equals(physicalRoot.X) || !root.Y.Equals(physicalRoot.Y) || !root.Z.Equals(physicalRoot.Z)
            || !float.IsFinite(tolerance) || !(tolerance > 0f))
        {
            return false;
        }
        return Vector3.Distance(agent.position, physicalRoot) <= tolerance;
    }

    /// <summary>The unit can always probe.</summary>
    public bool CanProbeNativeNavigation => true;

    /// <summary>The navigation-point validation at the supported root.</summary>
    public bool TryProbeNativeNavigation(Vector3 supportedRoot, float tolerance) =>
        PursuitTimeRuns && TryValidatePursuitNavigationPoint(supportedRoot, tolerance, out _);

    /// <summary>The unit's path agent.</summary>
    public PathAgent? NativeContinuitySource => pathAgent;

    // ---- Diagnostics ----

    /// <summary>The last contact failure text, or none.</summary>
    public string? PursuitTraversalContactFailure => pursuitContactFailure;

    /// <summary>The motor's phase as a number; 0 without a motor.</summary>
    public int PursuitTraversalPhaseValue => pursuitTraversalMotor is { } m ? (int)m.Phase : 0;

    /// <summary>The first gate that keeps the host step from running.</summary>
    public string PursuitTraversalFence
    {
        get
        {
            // The order decides the answer when several gates are closed: a dead unit that is also
            // suspended reports the missing health, not the suspension.
            if (!PursuitTimeRuns)
            {
                return "outer-paused";
            }
            if (!IsActiveAndEnabled)
            {
                return "outer-inactive-or-disabled";
            }
            if (GameState.isEditing)
            {
                return "outer-editing";
            }
            if (placementPoseInteractionActive)
            {
                return "outer-placement";
            }
            if (died || health is null || !health || health.isDead())
            {
                return "outer-dead-or-no-health";
            }
            if (globallySuspended)
            {
                return "outer-suspended";
            }
            if (!AiSettings.AiEnabled)
            {
                return "outer-ai-disabled";
            }
            if (Movement is { IsEcs: true })
            {
                return "outer-ecs-navigation";
            }
            if (stockRifleResetLease is { DormantAdmission: true })
            {
                return "outer-dormant-pose";
            }
            if (pursuitAnimationLease is { RestorePending: true })
            {
                return "outer-animation-restore-pending";
            }
            // Passing these gates does not mean movement can be taken; TryAcquireMovement also
            // needs an intent, a movable agent and no attack lock.
            return "outer-ready-not-an-admission-proof";
        }
    }

    /// <summary>Channels of the pursuit diagnostics log.</summary>
    public enum PursuitDiagnosticChannel
    {
        Handoff = 0,
    }

    /// <summary>Forwards a channel and reason to the pursuit diagnostics log, which keeps nothing.</summary>
    public void NotePursuitTraversal(PursuitDiagnosticChannel channel, string reason)
    {
    }

    /// <summary>A reject that always answers false.</summary>
    public bool RejectPursuitTraversal(string reason) => false;
}
