using System.Numerics;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// The unit as the host of native commands: a command its agent cannot finish (the path ends at a ledge above the
// destination) is captured as a record once the agent has published two consecutive poses standing at the end of
// its path, proven current again before each decisive step of the motor, acquired by taking the agent's movement
// away, and released back. The record is valid only in the frame of its capture.
public sealed partial class AI : IPursuitTraversalCommandHost
{
    /// <summary>Squared horizontal distance from the root within which a destination never qualifies.</summary>
    public const float NativeCommandMinimumDestinationSquared = 0.0009f;

    /// <summary>Longest step of a pose the observation accepts.</summary>
    public const float NativeCommandMaximumPoseDelta = 0.1f;

    /// <summary>Agent whose pose event the unit listens to; none when not observing.</summary>
    public PathAgent? nativeCommandObservedSource;

    /// <summary>The end of the last accepted pose; at the start of an observation the unit root.</summary>
    public Vector3 nativeCommandObservedRoot;

    /// <summary>The destination the observation was started for.</summary>
    public Vector3 nativeCommandDwellGoal;

    /// <summary>Advanced by every observation reset, so every record captured before it is stale.</summary>
    public uint nativeCommandObserverVersion;

    /// <summary>The agent pose epoch being followed.</summary>
    public uint nativeCommandObservedEpoch;

    /// <summary>Sequence of the last accepted pose.</summary>
    public ulong nativeCommandObservedSequence;

    /// <summary>Frame whose travel is accumulated; -1 for none.</summary>
    public int nativeCommandTravelFrame = -1;

    /// <summary>Horizontal travel of the poses accepted in that frame.</summary>
    public float nativeCommandTravel;

    /// <summary>A pose has been accepted since the last reset.</summary>
    public bool nativeCommandGrounded;

    /// <summary>Poses accepted in a row, at most 2.</summary>
    public int nativeCommandGroundedSamples;

    /// <summary>An acquired command has not been handed back to the agent yet.</summary>
    public bool nativeCommandHandbackPending;

    // The agent's current path as the commands compare it; renewed whenever the agent's path changes.
    private NativeCommandPath? nativeCommandPath;
    private ushort nativeCommandPathSerial;
    private Action<PathAgent, SorvikNativePose>? nativeCommandPoseHandler;

    /// <summary>
    /// The agent's current path as native commands see it: renewed for each path the agent follows (a new identifier),
    /// with the requester's graph mask, tags, penalties and provider as they were when the path was first seen, the
    /// end point it was searched for and the graph node under its last corner. One view a unit, rewritten in place.
    /// </summary>
    public sealed class NativeCommandPath
    {
        public PathAgent Agent { get; internal set; } = null!;
        public ushort Id { get; internal set; }
        public int CornerCount { get; internal set; }
        public Vector3 LastCorner { get; internal set; }
        public Vector3 RequestedEnd { get; internal set; }
        public bool Partial { get; internal set; }
        public float RepathAt { get; internal set; }
        public GraphNode? LastNode { get; internal set; }
        public NearestConstraint? Constraint { get; internal set; }
        public int EnabledTags { get; internal set; }
        public int[]? TagPenalties { get; internal set; }
        public Func<GraphNode, bool>? Provider { get; internal set; }

        internal bool Describes(in Agent a, Vector3 lastCorner) =>
            a.CornerCount == CornerCount && a.Is(AgentFlags.PartialPath) == Partial && a.RepathAt.Equals(RepathAt)
            && Same(a.SearchedDestination, RequestedEnd) && Same(lastCorner, LastCorner);
    }

    // ---- Actor gates ----

    /// <summary>The unit and its agent, movement and animation can carry a native command at all.</summary>
    public bool NativeCommandActorAlive()
    {
        if (!IsActiveAndEnabled || GameState.isEditing || placementPoseInteractionActive || globallySuspended || !AiSettings.AiEnabled
            || died || health is null || !health || health.isDead())
        {
            return false;
        }
        var agent = pathAgent;
        var movement = Movement;
        if (agent is null || !agent || !agent.Enabled || !agent.SceneObject.ActiveInHierarchy || movement is null || movement.IsEcs
            || !movement.enabled || agent.traversingOffMeshLink)
        {
            return false;
        }
        return anim is not null && anim && anim.Avatar is { IsValid: true, IsHuman: true } && anim.HasController
            && !(pursuitTraversalClimbController is not null && ReferenceEquals(anim.Controller, pursuitTraversalClimbController))
            && !anim.ApplyRootMotion && !PursuitClimbLeaseHeld;
    }

    /// <summary>The actor gates hold and time runs in this frame.</summary>
    public bool NativeCommandActorCurrent() => NativeCommandActorAlive() && Time.TimeScale > 0f && Time.DeltaTime > 0f;

    // ---- Penalty hash ----

    /// <summary>17 for none; otherwise h = h × 31 + value for each value in order, wrapping.</summary>
    public static int NativeCommandPenaltyHash(int[]? values)
    {
        int h = 17;
        if (values is null)
        {
            return h;
        }
        unchecked
        {
            for (int i = 0; i < values.Length; i++)
            {
                h = h * 31 + values[i];
            }
        }
        return h;
    }

    /// <summary>All three components are finite.</summary>
    public static bool FinitePursuitPoint(Vector3 point) => float.IsFinite(point.X) && float.IsFinite(point.Y) && float.IsFinite(point.Z);

    private static bool Same(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);

    private static float HorizontalSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private PathRequester? NativeCommandRequester(PathAgent agent)
    {
        pursuitTraversalPathRequester ??= agent.GetComponent<PathRequester>();
        return pursuitTraversalPathRequester;
    }

    // ---- Endpoint qualification ----

    /// <summary>
    /// The agent stands at the end of a completed path that does not reach its destination, with every setting the
    /// command depends on readable; the queue's record and the path are handed out.
    /// </summary>
    public bool NativeCommandEndpoint(out NavigationQueue.CommandSnapshot snapshot, out NativeCommandPath? path)
    {
        snapshot = default;
        path = null;
        var agent = pathAgent;
        if (!(Time.TimeScale > 0f) || !(Time.DeltaTime > 0f) || agent is null || !agent || !agent.Enabled || !agent.SceneObject.ActiveInHierarchy
            || pursuitTraversalNavigationCaptured || pursuitTraversalRestoreNavigationPending || wb != AiEnums.WalkBehaviour.Moving
            || aiAttackMovementLocked || aiRangedAttackHeld)
        {
            return false;
        }
        // The agent writes the unit's position whenever it may move.
        if (!agent.canMove || !agent.hasPath || agent.pathPending || agent.reachedDestination)
        {
            return false;
        }
        var root = Transform.Position;
        var destination = agent.destination;
        if (!FinitePursuitPoint(destination) || !TryGetPursuitPathEnd(agent, out var end) || !FinitePursuitPoint(end)
            || !FinitePursuitPoint(agent.velocity) || !Same(agent.position, root))
        {
            return false;
        }
        float speed = agent.maxSpeed;
        if (!(speed > 0f) || !float.IsFinite(speed) || !(HorizontalSquared(root, destination) > NativeCommandMinimumDestinationSquared))
        {
            return false;
        }
        if (!NavigationQueue.TryReadCommand(agent, out snapshot) || snapshot.Pending || !Same(snapshot.Destination, destination)
            || !NativeCommandActorCurrent() || !TryGetCapsule(out var capsule))
        {
            return false;
        }
        if (!PursuitTraversalMotor.NativeCommandGoalResolutionEligible(capsule, root.Y, destination.Y))
        {
            return false;
        }
        if (!agent.reachedEndOfPath && HorizontalSquared(root, end) > capsule.Radius * capsule.Radius)
        {
            return false;
        }
        var requester = NativeCommandRequester(agent);
        path = CurrentNativeCommandPath(agent, requester);
        if (requester is null || path is null || path.LastNode is not { Destroyed: false } || path.Constraint is not { } constraint
            || constraint.graphMask != requester.graphMask || path.EnabledTags != requester.traversableTags
            || !ReferenceEquals(path.Provider, requester.traversalProvider)
            || NativeCommandPenaltyHash(path.TagPenalties) != NativeCommandPenaltyHash(requester.tagPenalties))
        {
            return false;
        }
        return Same(destination, path.RequestedEnd);
    }

    // The view of the agent's current completed path; a changed path gets a new view and a new identifier.
    private NativeCommandPath? CurrentNativeCommandPath(PathAgent agent, PathRequester? requester)
    {
        if (PathAgentBase.World is not { } world || !world.IsAlive(agent.Handle))
        {
            return null;
        }
        ref readonly var a = ref world.Get(agent.Handle);
        if (!a.Is(AgentFlags.HasPath) || a.Is(AgentFlags.Failed) || a.CornerCount == 0)
        {
            return null;
        }
        var corners = world.RemainingCorners(agent.Handle);
        if (corners.Length == 0)
        {
            return null;
        }
        var last = corners[^1];
        if (nativeCommandPath is { } known && ReferenceEquals(known.Agent, agent) && known.Describes(a, last))
        {
            return known;
        }
        if (requester is null)
        {
            return null;
        }
        nativeCommandPathSerial = nativeCommandPathSerial == ushort.MaxValue ? (ushort)1 : (ushort)(nativeCommandPathSerial + 1);
        // PERF: the view, its constraint and its penalty copy are rewritten in place; a command holding the view
        // goes stale with the new identifier.
        var view = nativeCommandPath ??= new NativeCommandPath();
        var constraint = view.Constraint ?? new NearestConstraint();
        constraint.graphMask = requester.graphMask;
        GraphNode? node = PathfindingHub.active is { } hub ? hub.GetNearest(last, constraint).node : null;
        int[]? penalties = null;
        if (requester.tagPenalties is { } p)
        {
            penalties = view.TagPenalties is { } kept && kept.Length == p.Length ? kept : new int[p.Length];
            Array.Copy(p, penalties, p.Length);
        }
        view.Agent = agent;
        view.Id = nativeCommandPathSerial;
        view.CornerCount = a.CornerCount;
        view.LastCorner = last;
        view.RequestedEnd = a.SearchedDestination;
        view.Partial = a.Is(AgentFlags.PartialPath);
        view.RepathAt = a.RepathAt;
        view.LastNode = node;
        view.Constraint = constraint;
        view.EnabledTags = requester.traversableTags;
        view.TagPenalties = penalties;
        view.Provider = requester.traversalProvider;
        return nativeCommandPath;
    }

    // ---- Pose observation ----

    /// <summary>Stops listening to the agent's poses and forgets what was accepted; every earlier record goes stale.</summary>
    public void ResetNativeCommandObservation()
    {
        if (nativeCommandObservedSource is { } source && nativeCommandPoseHandler is not null)
        {
            source.SorvikNativePoseFinalized -= nativeCommandPoseHandler;
        }
        nativeCommandObservedSource = null;
        nativeCommandTravelFrame = -1;
        nativeCommandGrounded = false;
        nativeCommandGroundedSamples = 0;
        nativeCommandTravel = 0f;
        nativeCommandObserverVersion = unchecked(nativeCommandObserverVersion + 1u);
    }

    // Starts listening to the agent's poses from the unit root, for that goal.
    private void StartNativeCommandObservation(PathAgent agent, Vector3 goal)
    {
        ResetNativeCommandObservation();
        nativeCommandObservedSource = agent;
        nativeCommandObservedRoot = Transform.Position;
        nativeCommandDwellGoal = goal;
        nativeCommandObservedEpoch = agent.SorvikNativePoseEpoch;
        nativeCommandObservedSequence = agent.SorvikNativePoseSequence;
        nativeCommandPoseHandler ??= ObserveNativeCommandPose;
        agent.SorvikNativePoseFinalized += nativeCommandPoseHandler;
    }

    /// <summary>The pose handler: accepts a pose that continues the last one exactly, and resets the observation otherwise.</summary>
    public void ObserveNativeCommandPose(PathAgent source, SorvikNativePose pose)
    {
        var observed = nativeCommandObservedSource;
        bool accepted = Time.TimeScale > 0f && pose.Automatic && pose.FreshGround && observed is not null && ReferenceEquals(source, observed)
            && source && source.Enabled && source.SceneObject.ActiveInHierarchy && source.canMove && !pursuitTraversalNavigationCaptured
            && pose.Epoch == nativeCommandObservedEpoch && pose.Sequence == unchecked(nativeCommandObservedSequence + 1UL)
            && FinitePursuitPoint(pose.From) && FinitePursuitPoint(pose.To) && Same(pose.From, nativeCommandObservedRoot)
            && Same(Transform.Position, pose.To) && Same(source.position, pose.To)
            && pose.DeltaTime > 0f && pose.DeltaTime <= NativeCommandMaximumPoseDelta && float.IsFinite(pose.DeltaTime);
        if (!accepted)
        {
            ResetNativeCommandObservation();
            return;
        }
        nativeCommandObservedRoot = pose.To;
        nativeCommandObservedSequence = pose.Sequence;
        nativeCommandGrounded = true;
        nativeCommandGroundedSamples = Math.Min(nativeCommandGroundedSamples + 1, 2);
        int frame = Time.FrameCount;
        if (nativeCommandTravelFrame != frame)
        {
            nativeCommandTravelFrame = frame;
            nativeCommandTravel = 0f;
        }
        nativeCommandTravel += MathF.Sqrt(HorizontalSquared(pose.To, pose.From));
    }

    // Horizontal travel of the poses accepted in this frame.
    private float NativeCommandFrameTravel => nativeCommandTravelFrame == Time.FrameCount ? nativeCommandTravel : 0f;

    // Two poses in a row accepted, the root where the last one ended and the agent's pose counters unchanged since.
    private bool NativeCommandObservationGrounded(PathAgent agent) =>
        nativeCommandGroundedSamples > 1 && nativeCommandGrounded && Same(Transform.Position, nativeCommandObservedRoot)
        && nativeCommandObservedSequence == agent.SorvikNativePoseSequence && nativeCommandObservedEpoch == agent.SorvikNativePoseEpoch;

    // ---- Capture ----

    /// <summary>Captures the agent's command when it qualifies in this frame; the record is all zero otherwise.</summary>
    public bool TryCaptureNativeCommand(out PursuitTraversalCommand command)
    {
        command = default;
        if (CanPlanMeleeAuthoredDescent(out var known))
        {
            return TryCaptureMeleeAuthoredDescent(known, out command);
        }
        if (!NativeCommandEndpoint(out var snapshot, out var path) || path is null)
        {
            ResetNativeCommandObservation();
            return false;
        }
        var agent = pathAgent!;
        if (!ReferenceEquals(nativeCommandObservedSource, agent))
        {
            StartNativeCommandObservation(agent, agent.destination);
            return false;
        }
        if (!Same(agent.destination, nativeCommandDwellGoal))
        {
            ResetNativeCommandObservation();
            return false;
        }
        if (!NativeCommandObservationGrounded(agent))
        {
            return false;
        }
        var requester = pursuitTraversalPathRequester!;
        TryGetPursuitPathEnd(agent, out var end);
        command = new PursuitTraversalCommand
        {
            Source = agent,
            Graph = PathfindingHub.active,
            Path = path,
            QueueIdentity = snapshot.Identity,
            Destination = agent.destination,
            Endpoint = end,
            PublishedRoot = Transform.Position,
            QueueVersion = unchecked((uint)snapshot.Version),
            Lifetime = pursuitTraversalEpoch,
            ObserverVersion = nativeCommandObserverVersion,
            NativeEpoch = nativeCommandObservedEpoch,
            NativeSequence = nativeCommandObservedSequence,
            PathId = path.Id,
            GraphMask = requester.graphMask,
            Tags = requester.traversableTags,
            PenaltyHash = NativeCommandPenaltyHash(requester.tagPenalties),
            Provider = requester.traversalProvider,
            Speed = agent.maxSpeed,
            Frame = Time.FrameCount,
            NativeFrameTravel = NativeCommandFrameTravel,
            MeleePursuit = false,
        };
        return command.Graph is not null;
    }

    // ---- Currency ----

    /// <summary>Every fact the record captured still holds in this frame.</summary>
    public bool IsNativeCommandCurrent(PursuitTraversalCommand command)
    {
        if (command.MeleePursuit)
        {
            return IsMeleeAuthoredDescentCurrent(command);
        }
        if (!NativeCommandEndpoint(out var snapshot, out var path) || path is null)
        {
            return false;
        }
        var agent = pathAgent!;
        var requester = pursuitTraversalPathRequester;
        var root = Transform.Position;
        if (command.Frame != Time.FrameCount || !ReferenceEquals(command.Source, agent) || command.Graph is null
            || !ReferenceEquals(command.Graph, PathfindingHub.active) || command.Lifetime != pursuitTraversalEpoch
            || command.ObserverVersion != nativeCommandObserverVersion || !ReferenceEquals(command.QueueIdentity, snapshot.Identity)
            || command.QueueVersion != unchecked((uint)snapshot.Version) || !Same(command.Destination, agent.destination)
            || !TryGetPursuitPathEnd(agent, out var end) || !Same(command.Endpoint, end)
            || !ReferenceEquals(command.Path, path) || command.PathId != path.Id)
        {
            return false;
        }
        if (command.NativeEpoch != agent.SorvikNativePoseEpoch || command.NativeSequence != agent.SorvikNativePoseSequence
            || !Same(command.PublishedRoot, root) || !nativeCommandGrounded || !Same(root, nativeCommandObservedRoot)
            || command.NativeSequence != nativeCommandObservedSequence)
        {
            return false;
        }
        return requester is not null && command.GraphMask == requester.graphMask && command.Tags == requester.traversableTags
            && ReferenceEquals(command.Provider, requester.traversalProvider)
            && command.PenaltyHash == NativeCommandPenaltyHash(requester.tagPenalties)
            && command.Speed.Equals(agent.maxSpeed) && command.NativeFrameTravel.Equals(NativeCommandFrameTravel);
    }

    /// <summary>An acquired command still belongs to this unit's lifetime and agent, with the agent held.</summary>
    public bool IsNativeCommandLifetimeCurrent(PursuitTraversalCommand command)
    {
        var agent = pathAgent;
        return NativeCommandActorAlive() && agent is not null && ReferenceEquals(command.Source, agent) && command.Lifetime == pursuitTraversalEpoch
            && command.Speed.Equals(agent.maxSpeed) && pursuitTraversalNavigationCaptured && !agent.canMove;
    }

    // ---- Acquisition ----

    /// <summary>Takes the agent's movement for the motor to carry a current command.</summary>
    public bool TryAcquireNativeCommand(PursuitTraversalCommand command)
    {
        if (!IsNativeCommandCurrent(command) || evaluatingAnimatorPose || MustDeferAnimationMutation()
            || SorvikAnimatorBatchScheduler.IsInAnimationEvaluation)
        {
            return false;
        }
        var agent = pathAgent!;
        pendingManualAnimatorDelta += SorvikAnimatorBatchScheduler.Cancel(this);
        pursuitTraversalSavedCanMove = agent.canMove;
        pursuitTraversalSavedUpdatePosition = true;
        pursuitTraversalSavedUpdateRotation = true;
        pursuitTraversalSavedEnableRotation = agent.enableRotation;
        pursuitTraversalSavedRepath = agent.autoRepath;
        pursuitTraversalSavedAvoidance = avoidanceAgent is not null && avoidanceAgent && avoidanceAgent.Enabled;
        SetPursuitNavigationCaptured(true);
        pursuitTraversalRestoreNavigationPending = false;
        nativeCommandHandbackPending = true;
        if (aimer is not null && aimer)
        {
            aimer.pursuitTraversalMovementOwner = this;
        }
        ResetNativeCommandObservation();
        if (PathAgentBase.World is { } world && world.IsAlive(agent.Handle))
        {
            world.ClearPath(agent.Handle);
        }
        HoldPursuitTraversalMovement();
        return true;
    }

    /// <summary>Keeps the agent from moving, turning and re-pathing, root motion off and local avoidance off, while navigation is captured.</summary>
    public void HoldPursuitTraversalMovement()
    {
        var agent = pathAgent;
        if (!pursuitTraversalNavigationCaptured || agent is null || !agent)
        {
            return;
        }
        agent.canMove = false;
        agent.enableRotation = false;
        agent.autoRepath = RepathMode.Never;
        if (anim is not null && anim)
        {
            anim.ApplyRootMotion = false;
        }
        if (avoidanceAgent is not null && avoidanceAgent)
        {
            avoidanceAgent.Enabled = false;
        }
    }

    // ---- Release ----

    /// <summary>No hand-back is pending, or the agent has no navigation request still waiting in the queue.</summary>
    public bool CanReleaseNativeCommand
    {
        get
        {
            if (!nativeCommandHandbackPending)
            {
                return true;
            }
            if (!NativeCommandActorCurrent())
            {
                return false;
            }
            return !NavigationQueue.TryReadCommand(pathAgent, out var snapshot) || !snapshot.Pending;
        }
    }

    /// <summary>Clears the pending hand-back.</summary>
    public void CompleteNativeCommandHandback() => nativeCommandHandbackPending = false;

    /// <summary>Ends the observation when the motor asking is the unit's own.</summary>
    public void EndNativeCommandObservation(PursuitTraversalMotor owner)
    {
        if (ReferenceEquals(owner, pursuitTraversalMotor))
        {
            ResetNativeCommandObservation();
        }
    }

    /// <summary>
    /// The unit's own motor gives the command up: the pursuit lifetime ends, terminally when the unit or its agent is
    /// gone, otherwise with navigation left captured for the physical recovery to restore.
    /// </summary>
    public void RelinquishNativeCommand(PursuitTraversalMotor owner)
    {
        if (!ReferenceEquals(owner, pursuitTraversalMotor))
        {
            return;
        }
        var agent = pathAgent;
        if (!IsActiveAndEnabled || died || health is null || !health || health.isDead() || agent is null || !agent
            || !agent.SceneObject.ActiveInHierarchy)
        {
            ResetPursuitTraversalLifetime(true);
            return;
        }
        ResetPursuitTraversalLifetime(Movement is { IsEcs: true });
    }

    // ---- Per-frame service ----

    /// <summary>
    /// The native command's part of the host step, before the ordinary pursuit step: true when it consumed this
    /// frame's pursuit step, and <paramref name="owned"/> then tells whether the motor owns the unit's movement.
    /// </summary>
    public bool ServiceNativeCommandEgress(out bool owned)
    {
        owned = pursuitTraversalNavigationCaptured;
        var motor = pursuitTraversalMotor;
        bool active = motor is not null && motor.NativeCommandEgressActive;
        bool pending = motor is not null && motor.NativeCommandGoalResolutionPending;
        if (!active && pursuitTraversalNavigationCaptured)
        {
            if (pending)
            {
                motor!.RetireNativeCommandGoalResolution();
            }
            return false;
        }
        bool eligible = TryCaptureNativeCommand(out var command);
        // The capture may have run scene code; read the motor again.
        motor = pursuitTraversalMotor;
        bool serviced = motor is not null && motor.NativeCommandGoalResolutionServicedThisFrame;
        if (!serviced && !active && !pending && !eligible)
        {
            return false;
        }
        motor = EnsurePursuitTraversalMotor();
        ObservePursuitTraversalGraphOwner();
        bool ownedBefore = motor.OwnsMovement;
        motor.TickNativeCommandEgress(Time.DeltaTime, eligible, command);
        owned = pursuitTraversalNavigationCaptured;
        if (owned)
        {
            updateWalkAnim(currentLOD, onScreen);
        }
        if (active)
        {
            return true;
        }
        return motor.NativeCommandEgressActive || motor.NativeCommandGoalResolutionServicedThisFrame || ownedBefore || owned;
    }
}
