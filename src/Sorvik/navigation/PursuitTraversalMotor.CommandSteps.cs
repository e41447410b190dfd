using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// A native command's proposals, the steps of its descent, the settle on the landing support and the hand-back to
// the path agent. A proposal is planned, validated by the host and given its first step in the frame the agent
// made its last move, and only then taken from the agent.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Turn of the second and third proposal away from the destination's direction, degrees.</summary>
    public const float CommandProposalTurn = 25f;

    /// <summary>Queries that must be left after a proven proposal for its first step.</summary>
    public const int CommandFirstStepQueries = 34;

    /// <summary>Edge probes a melee command tries before the turned directions.</summary>
    private const int MeleeEdgeProbeCount = 8;

    private const int CommandLandingQueries = 4;
    private const int CommandReferenceQueries = 48;
    private const float CommandGroundRise = 0.35f;
    private const float CommandGroundReach = 0.75f;
    private const float CommandGroundTolerance = 0.15f;
    private const float CommandLandingRayExtra = 0.7f;
    private const float CommandProbeShare = 0.65f;

    /// <summary>
    /// One proposal of the open episode: a gravity descent from the unit's ground toward the command's
    /// destination (or, for a melee command, over an edge of its ground). True when the motor now carries the
    /// command in <c>Descending</c> with its first step written.
    /// </summary>
    internal bool TryCommandCandidate(in PursuitTraversalCommand context, uint version, Vector3 before, Quaternion rotation, float dt)
    {
        var toDestination = context.Destination - before;
        var direction = new Vector3(toDestination.X, 0f, toDestination.Z);
        if (!Finite(direction) || !(direction.Length() > padding))
        {
            return false;
        }
        direction = Vector3.Normalize(direction);
        bool melee = context.MeleePursuit;
        int k = commandCandidate - (melee ? MeleeEdgeProbeCount : 0);
        float turn = k == 0 ? 0f : k == 1 ? CommandProposalTurn : -CommandProposalTurn;
        if (turn != 0f)
        {
            direction = Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * (MathF.PI / 180f)));
        }
        float reach = ReturnCandidateReach;
        var probe = before + direction * (CommandProbeShare * reach);

        bool grounded = SupportRay(before + Vector3.UnitY * CommandGroundRise, CommandGroundReach, true, out RaycastHit ground);
        if (!grounded || ground.Collider is not { } groundCollider || !(MathF.Abs(ground.Point.Y - before.Y) <= CommandGroundTolerance))
        {
            return false;
        }
        if (melee && commandCandidate < MeleeEdgeProbeCount && !TryMeleeEdgeProbe(groundCollider, before, commandCandidate, reach, out probe))
        {
            return false;
        }

        bool landed = SupportRay(probe + Vector3.UnitY * CommandGroundRise, MaxDrop + CommandLandingRayExtra, true, out RaycastHit landing);
        if (!landed || landing.Collider is not { } landingCollider || !TryAdmitSupport(groundCollider) || !TryAdmitSupport(landingCollider)
            || !CommandCandidateCurrent(context, version, before, rotation))
        {
            return false;
        }

        var start = before;
        if (melee)
        {
            bool supported = TrySupportedBottomRoot(before, before, capsule.PlayerStepHeight, out start, out var held);
            if (!supported || held?.Collider != groundCollider || !CommandCandidateCurrent(context, version, before, rotation))
            {
                return false;
            }
        }

        var request = CommandRequest(start, groundCollider, landing.Point, landingCollider, context.Speed, reach);
        if (!SpendQueries(PlanQueryAllowance))
        {
            return false;
        }
        bool planned = geometry.TryPlanIgnoringActors(request, committedActorClassifier, out var candidate);
        GiveBackReported(PlanQueryAllowance, geometry.LastQueryCount);
        if (!planned || candidate is null || !candidate.HasGravityDescent || candidate.PointCount != 10
            || !CommandCandidateCurrent(context, version, before, rotation))
        {
            return false;
        }

        var commandHost = (IPursuitTraversalCommandHost)host;
        float t = LandingTolerance;
        if (!SpendQueries(CommandLandingQueries))
        {
            return false;
        }
        if (!commandHost.TryValidateCommandLanding(context, candidate.LandingRootPosition, t)
            || !CommandCandidateCurrent(context, version, before, rotation) || !candidate.SupportsCurrent)
        {
            return false;
        }
        if (!SpendQueries(CommandReferenceQueries))
        {
            return false;
        }
        int used = CommandReferenceQueries;
        bool referenced = commandHost.TryValidateCommandReference(candidate, ref used);
        if (used >= 0 && used <= CommandReferenceQueries)
        {
            GiveBackQueries(CommandReferenceQueries - used);
        }
        if (!referenced || used < 0 || used > CommandReferenceQueries
            || !CommandCandidateCurrent(context, version, before, rotation) || !candidate.SupportsCurrent)
        {
            return false;
        }
        if (AvailableQueries() < CommandFirstStepQueries)
        {
            ExhaustCommandEpisode("command-egress-preflight-left-no-first-step-grant");
            return false;
        }

        // The agent already moved the unit part of this frame; the descent covers only what is left of it.
        var launchVelocity = candidate.EvaluateDescentVelocity(0f);
        float speed = new Vector3(launchVelocity.X, 0f, launchVelocity.Z).Length();
        float travel = context.NativeFrameTravel;
        if (!(speed > 0f) || !float.IsFinite(speed) || !(speed <= context.Speed) || !float.IsFinite(travel) || !(travel >= 0f))
        {
            return false;
        }
        float remaining = dt - travel / speed;
        if (!(remaining > 0f))
        {
            return false;
        }
        float to = MathF.Min(candidate.DescentDuration, remaining);

        var facing = melee ? Facing(probe - before) : rotation;
        bool stepped = start != before
            ? PrepareCommandStep(candidate, 0f, to, false, facing, out var proposed, out bool reached, start)
            : PrepareCommandStep(candidate, 0f, to, false, facing, out proposed, out reached);
        if (!stepped || !CommandProfileCurrent() || !CommandCandidateCurrent(context, version, before, rotation) || !candidate.SupportsCurrent)
        {
            return false;
        }
        float stepLength = MathF.Sqrt(HorizontalSquared(proposed - before));
        if (!(stepLength + travel <= context.Speed * dt + 0.001f * padding))
        {
            return false;
        }

        if (!commandHost.TryAcquireNativeCommand(context))
        {
            return false;
        }
        // From here the agent no longer moves the unit.
        uint lifetime = sideAdmissionLifetime;
        if (CommandProfileCurrent() && commandHost.IsNativeCommandLifetimeCurrent(context) && TimeRuns && RootExists
            && version == commandVersion && lifetime == commandLifetime && CommandHistoryCurrent()
            && history.IntentGeneration == commandIntent && !ownsMovement && root.Position == before
            && SameRotation(root.Rotation, rotation) && candidate.SupportsCurrent)
        {
            SetMovementOwnership(true);
            commandEpisode = false;
            commandOwned = true;
            commandContext = context;
            commandPlan = candidate;
            traversalFacing = facing;
            Phase = PursuitTraversalMotorPhase.Descending;
            travelledDistance = 0f;
            motionTime = 0f;
            standing = null;
            ticket = default;
            plan = null;
            cancellationPending = false;
            descentStepEntered = false;
            commandExhausted = true;
            commandExhaustedDestination = commandDestination;
            commandExhaustedRoot = commandOrigin;
            WritePose(proposed, facing);
            if (version == commandVersion && commandOwned && ownsMovement && lifetime == sideAdmissionLifetime)
            {
                motionTime = to;
                lastProjectedRoot = proposed;
                descentStepEntered = reached;
                velocity = candidate.EvaluateDescentVelocity(to);
            }
            return true;
        }
        // Acquired but not committable: the motor keeps the unit the agent gave up and lets it fall.
        if (RootExists && lifetime == sideAdmissionLifetime && !ownsMovement && commandHost.IsNativeCommandLifetimeCurrent(context))
        {
            SetMovementOwnership(true);
            commandEpisode = false;
            commandOwned = true;
            commandContext = context;
            commandPlan = null;
            lastProjectedRoot = root.Position;
            velocity = Vector3.Zero;
            if (TimeRuns)
            {
                BeginFall();
            }
        }
        return false;
    }

    private bool CommandCandidateCurrent(in PursuitTraversalCommand context, uint version, Vector3 before, Quaternion rotation) =>
        CommandProposalCurrent(context, version, before, rotation) && CommandGoalCurrent();

    // A melee command's edge probe: proposals 0 and 1 over the nearer and the opposite long side of the ground's
    // bounds, 2 and 3 over the short sides, 4 to 7 the same half a support radius farther out.
    private bool TryMeleeEdgeProbe(Collider ground, Vector3 before, int proposal, float reach, out Vector3 probe)
    {
        var bounds = ground.Bounds;
        var c = bounds.Center;
        var e = bounds.Extents;
        bool acrossX = (e.X > e.Z) ^ (proposal % 4 < 2);
        bool odd = (proposal & 1) == 1;
        float rs = SupportRadiusOrRadius;
        float offset = 2f * padding + MathF.Max(capsule.Radius, rs / RingEnclosure) + (proposal >= 4 ? 0.5f * rs : 0f);
        if (acrossX)
        {
            bool positive = (before.X >= c.X) ^ odd;
            probe = new Vector3(positive ? c.X + (e.X + offset) : c.X - (e.X + offset), before.Y, before.Z);
        }
        else
        {
            bool positive = (before.Z >= c.Z) ^ odd;
            probe = new Vector3(before.X, before.Y, positive ? c.Z + (e.Z + offset) : c.Z - (e.Z + offset));
        }
        return Finite(probe) && HorizontalSquared(probe - before) <= reach * reach;
    }

    // The planning request of a command's descent from start over the ground's edge to the landing point: the
    // planner's descent request with the player's contact support always on and the command's own reach.
    private PursuitTraversalGeometry.Request CommandRequest(Vector3 start, Collider ground, Vector3 landingPoint, Collider landing,
        float speed, float reach) =>
        BuildRequest(start, ground, landingPoint, landing, descent: true, hasApproach: false, Vector3.Zero, launchRetreat: false,
            animated: false, speed) with
        {
            ContactSupport = true,
            MaxHorizontalDistance = reach,
        };

    /// <summary>
    /// Proves the descent's step from <paramref name="from"/> to <paramref name="to"/> seconds: the walk still
    /// stands on the departure, every segment of the root's path is clear of the scenery, and the core body is
    /// clear along it. A normalized start (first step only) lifts the root onto the plan's start before it moves.
    /// </summary>
    internal bool PrepareCommandStep(PursuitTraversalGeometry.Plan? descent, float from, float to, bool entered, Quaternion facing,
        out Vector3 proposed, out bool reached, Vector3? normalizedStart = null)
    {
        reached = false;
        var rootPosition = root.Position;
        proposed = rootPosition;
        if (descent is null || !descent.SupportsCurrent)
        {
            return false;
        }
        proposed = descent.EvaluateDescent(to);
        float walk = descent.DescentWalkDuration;
        if (from < walk && !CommandWalkingSupport(descent, to <= walk ? proposed : descent.DescentLaunch, entered, out reached))
        {
            return false;
        }

        var path = PursuitTraversalCorePath.Stationary(rootPosition);
        path.End0 = proposed;
        bool crossing = from < walk && walk < to;
        if (normalizedStart is { } lifted)
        {
            if (from != 0f || crossing || lifted.Y < rootPosition.Y || lifted.X != rootPosition.X || lifted.Z != rootPosition.Z
                || lifted.Y - rootPosition.Y > capsule.PlayerStepHeight || lifted != descent.Input.StartRootPosition)
            {
                return false;
            }
            path.End0 = lifted;
            path.End1 = proposed;
            path.SegmentCount = 2;
        }
        else if (crossing)
        {
            path.End0 = descent.DescentLaunch;
            path.End1 = proposed;
            path.SegmentCount = 2;
        }
        float sag = PursuitTraversalCorePath.GravityDeviation(MathF.Max(0f, to - MathF.Max(walk, from)));
        if (path.SegmentCount == 2)
        {
            path.RootDeviation1 = sag;
        }
        else
        {
            path.RootDeviation0 = sag;
        }

        // The lift onto a normalized start is not a step of the plan; the plan's steps begin there.
        int first = normalizedStart is null ? 0 : 1;
        var segmentStart = normalizedStart ?? rootPosition;
        for (int i = first; i < path.SegmentCount; i++)
        {
            var segmentEnd = path.GetEnd(i);
            if (!ValidateCommittedPlanStep(descent, segmentStart, segmentEnd, path.GetRootDeviation(i)))
            {
                return false;
            }
            segmentStart = segmentEnd;
        }
        return ValidateCurrentCorePath(path, facing, out _, normalizedStart is null) && TimeRuns && descent.SupportsCurrent;
    }

    /// <summary>
    /// The walk part of a descent still stands on the departure at <paramref name="position"/>; once the step
    /// off the edge is reached its terminal contact must hold.
    /// </summary>
    internal bool CommandWalkingSupport(PursuitTraversalGeometry.Plan descent, Vector3 position, bool entered, out bool reached)
    {
        if (!descent.TryDescentWalkingContact(position, out reached, out _))
        {
            return false;
        }
        if (!(reached && entered))
        {
            var at = reached ? descent.DescentStepStart : position;
            if (!TryStanding(at, out RaycastHit hit) || !OnDepartureSupport(descent, hit) || !Footprint(hit, false))
            {
                return false;
            }
            if (!reached)
            {
                return true;
            }
        }
        if (!SpendQueries(1))
        {
            return false;
        }
        bool passed = geometry.ValidateDescentTerminalContact(descent, position, committedActorClassifier);
        GiveBackReported(1, geometry.LastQueryCount);
        return passed;
    }

    /// <summary>One frame of the carried descent: the next proven step, the landing at its end, or a fall.</summary>
    internal void AdvanceCommandDescent(float dt)
    {
        var descent = commandPlan;
        if (descent is null || !descent.SupportsCurrent)
        {
            commandPlan = null;
            BeginFall();
            return;
        }
        if (motionTime >= descent.DescentDuration)
        {
            FinishCommandLanding();
            return;
        }
        uint version = commandVersion;
        uint lifetime = sideAdmissionLifetime;
        var position = root.Position;
        var rotation = root.Rotation;
        float time = motionTime;
        if (!CommandProfileCurrent())
        {
            RelinquishCommandLease();
            return;
        }
        if (!CommandOwnedCurrent(version, position, rotation, descent, time))
        {
            return;
        }
        float to = MathF.Min(descent.DescentDuration, motionTime + dt);
        bool stepped = PrepareCommandStep(descent, motionTime, to, descentStepEntered, rotation, out var proposed, out bool reached);
        if (budgetDenied)
        {
            return;
        }
        if (!CommandProfileCurrent())
        {
            RelinquishCommandLease();
            return;
        }
        if (!CommandOwnedCurrent(version, position, rotation, descent, time))
        {
            return;
        }
        if (!stepped)
        {
            commandPlan = null;
            BeginFall();
            return;
        }
        WritePose(proposed, rotation);
        if (version == commandVersion && commandOwned && ownsMovement && lifetime == sideAdmissionLifetime)
        {
            motionTime = to;
            lastProjectedRoot = proposed;
            if (reached)
            {
                descentStepEntered = true;
            }
            velocity = to >= descent.DescentDuration ? Vector3.Zero : descent.EvaluateDescentVelocity(to);
        }
    }

    /// <summary>The carried descent is still this one, at this time and root, under a current command lifetime.</summary>
    internal bool CommandOwnedCurrent(uint version, Vector3 before, Quaternion rotation, PursuitTraversalGeometry.Plan? descent, float time) =>
        host is IPursuitTraversalCommandHost commandHost && commandHost.IsNativeCommandLifetimeCurrent(commandContext)
        && commandOwned && ownsMovement && TimeRuns && RootExists && version == commandVersion && sideAdmissionLifetime == commandLifetime
        && !ticket.IsValid && plan is null && Phase == PursuitTraversalMotorPhase.Descending && descent is not null
        && ReferenceEquals(descent, commandPlan) && descent.SupportsCurrent && time == motionTime
        && root.Position == before && SameRotation(root.Rotation, rotation);

    /// <summary>
    /// Settles the unit on the landing support at the end of the descent; every failed check waits for the next
    /// frame with the unit where the descent left it.
    /// </summary>
    internal void FinishCommandLanding()
    {
        var descent = commandPlan;
        var position = root.Position;
        var rotation = root.Rotation;
        if (!CommandOwnedCurrent(commandVersion, position, rotation, descent, motionTime))
        {
            return;
        }
        uint version = commandVersion;
        if (!TryStanding(position, out RaycastHit hit) || hit.Collider is not { } collider || collider != descent!.Landing.Collider
            || !ContactFootprint(hit, out _, out _))
        {
            return;
        }
        int serial = contactProofSerial;
        if (!ClearPose(position, false) || !ValidateCurrentCorePath(StationaryCorePath(position), rotation))
        {
            return;
        }
        if (!CommandProfileCurrent())
        {
            RelinquishCommandLease();
            return;
        }
        if (contactProofSerial != serial || !CommandOwnedCurrent(version, position, rotation, descent, motionTime))
        {
            return;
        }
        var surface = SurfaceForPoint(collider, hit.Point, hit.Normal, true);
        var contact = CurrentContactSnapshot(collider);
        if (surface is null || contact is null || !contact.IsCurrent() || contactProofSerial != serial
            || !CommandOwnedCurrent(version, position, rotation, descent, motionTime))
        {
            return;
        }
        standing = surface;
        standingContact = contact;
        standingPoint = hit.Point;
        standingNormal = hit.Normal;
        commandPlan = null;
        Phase = PursuitTraversalMotorPhase.Supported;
        velocity = Vector3.Zero;
        navigationClock = 0f;
    }

    /// <summary>
    /// Hands the settled unit back to its agent once the host may release the command and the unit is proven to
    /// stand clear on its contact; otherwise tries again next frame.
    /// </summary>
    internal void ReleaseCommandAtGround()
    {
        if (host is not IPursuitTraversalCommandHost commandHost || !commandHost.CanReleaseNativeCommand)
        {
            return;
        }
        var position = root.Position;
        var rotation = root.Rotation;
        uint version = commandVersion;
        if (!TryStanding(position, out RaycastHit hit) || !MatchesStandingContact(hit) || !ContactFootprint(hit, out _, out _))
        {
            return;
        }
        int serial = contactProofSerial;
        if (!ClearPose(position, false) || !ValidateCurrentCorePath(StationaryCorePath(position), rotation))
        {
            return;
        }
        if (!CommandProfileCurrent())
        {
            RelinquishCommandLease();
            return;
        }
        if (contactProofSerial != serial || !TimeRuns || version != commandVersion || !commandOwned || !ownsMovement
            || root.Position != position || !SameRotation(root.Rotation, rotation) || !commandHost.CanReleaseNativeCommand
            || !TryReturnToNavigation(true))
        {
            return;
        }
        CaptureCommandLandingContact();
        SetMovementOwnership(false);
        standing = null;
        Phase = PursuitTraversalMotorPhase.None;
        EndCommandOwnership();
        PursuitTraversalFigures.NoteNativeCommandCarried();
    }

    /// <summary>
    /// Records where the command left the unit as its native contact, so the agent's next steps are followed
    /// from there; with no current anchor to hold it, only clears the old contact.
    /// </summary>
    internal void CaptureCommandLandingContact()
    {
        ClearNativeContinuity(false);
        nativeContactProofVersion = NextCommandSerial(nativeContactProofVersion);
        nativeContactSurface = null;
        nativeContactSupport = null;
        if (!HasPlayerProfile || standing is not { } surface || !SurfaceCurrent(surface) || standingContact is not { } contact
            || !contact.IsCurrent() || !history.TryGetCurrentAnchor(out var anchor) || FindSurface(anchor) is not { } anchored
            || !SurfaceCurrent(anchored))
        {
            return;
        }
        nativeContactSurface = anchored;
        nativeContactSupport = contact;
        nativeContactRoot = root.Position;
        nativeContactPoint = standingPoint;
        nativeContactNormal = standingNormal;
        CaptureNativeContinuity();
    }

    /// <summary>The motor no longer carries the command; the host ends its observation.</summary>
    internal void EndCommandOwnership()
    {
        commandEpisode = false;
        commandOwned = false;
        commandPlan = null;
        if (host is IPursuitTraversalCommandHost commandHost)
        {
            commandHost.EndNativeCommandObservation(this);
        }
    }

    /// <summary>
    /// The destination lies lower than the root by more than the step height (less the goal tolerance) and by at
    /// most the largest drop plus that tolerance; false without a valid player profile.
    /// </summary>
    internal static bool NativeCommandGoalHeightEligible(in PursuitTraversalCapsule profile, float rootY, float destinationY)
    {
        if (!NativeCommandGoalBounds(profile, rootY, destinationY, out float g, out float m))
        {
            return false;
        }
        float s = profile.PlayerStepHeight;
        return m > s && destinationY - g < rootY - s && rootY - (g + destinationY) <= m;
    }

    /// <summary>
    /// A melee goal on another support than the one the unit arrived on, far enough apart that it is a target of
    /// its own: the gap between their bounds exceeds two support radii, the target lies within its support's
    /// bounds and beyond the player reach of the arrival's bounds.
    /// </summary>
    internal bool IsSeparateReturnTarget(PursuitTraversalGeometry.SupportSnapshot? arrival, PursuitTraversalGeometry.SupportSnapshot? targetSupport,
        Vector3 target)
    {
        if (arrival is null || targetSupport is null || !(capsule.PlayerWallReach > 0f) || !arrival.IsCurrent() || !targetSupport.IsCurrent()
            || arrival.Collider is null || targetSupport.Collider is null || arrival.Collider == targetSupport.Collider)
        {
            return false;
        }
        var a = arrival.ShapeBounds;
        var b = targetSupport.ShapeBounds;
        if (!Finite(target) || !Finite(a.Center) || !Finite(a.Extents) || !Finite(b.Center) || !Finite(b.Extents))
        {
            return false;
        }
        float rs = SupportRadiusOrRadius;
        Vector3 aMin = a.Min, aMax = a.Max, bMin = b.Min, bMax = b.Max;
        float gx = MathF.Max(0f, MathF.Max(aMin.X - bMax.X, bMin.X - aMax.X));
        float gz = MathF.Max(0f, MathF.Max(aMin.Z - bMax.Z, bMin.Z - aMax.Z));
        if (!(MathF.Sqrt(gx * gx + gz * gz) > 2f * rs))
        {
            return false;
        }
        if (!(bMin.X <= target.X && target.X <= bMax.X && bMin.Z <= target.Z && target.Z <= bMax.Z))
        {
            return false;
        }
        var closest = Vector3.Clamp(target, aMin, aMax);
        if (!(MathF.Sqrt(HorizontalSquared(target - closest)) > capsule.PlayerReach))
        {
            return false;
        }
        float widen = MathF.Max(4f * MathF.Max(0.025f * rs, 0.0001f), 0.05f * rs);
        return bMin.Y - widen <= target.Y && target.Y <= bMax.Y + widen;
    }

    /// <summary>x² + z².</summary>
    internal static float HorizontalSquared(Vector3 value) => value.X * value.X + value.Z * value.Z;
}
