using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// The authored melee descent: a melee unit whose agent stalls on a support above its target, or out of its reach on
// other ground, makes a native command of its own toward the target's known position. The record carries the
// target's evidence and the weapon in place of a path and a queue record, and reuses the pose observation.
public sealed partial class AI
{
    /// <summary>Squared horizontal agent speed at or below which the agent counts as standing.</summary>
    public const float MeleeDescentStandingSpeedSquared = 0.01f;

    /// <summary>The unit may author a melee descent toward <paramref name="known"/>, its target's known position.</summary>
    public bool CanPlanMeleeAuthoredDescent(out Vector3 known)
    {
        known = Vector3.Zero;
        var held = weapon;
        if (held is null || held.range || held.IsAiAttackInProgress() || aiAttackMovementLocked || aiRangedAttackHeld
            || !NativeCommandActorCurrent() || pursuitTraversalNavigationCaptured || pursuitTraversalRestoreNavigationPending)
        {
            return false;
        }
        if ((pursuitTraversalMotor is { } motor && motor.HistoryCount != 0) || !(pursuitTraversalStalledSeconds >= PursuitStallSeconds))
        {
            return false;
        }
        var agent = pathAgent!;
        var root = Transform.Position;
        var velocity = agent.velocity;
        if (!agent.canMove || agent.pathPending || !Same(agent.position, root) || !FinitePursuitPoint(velocity)
            || !(velocity.X * velocity.X + velocity.Z * velocity.Z <= MeleeDescentStandingSpeedSquared))
        {
            return false;
        }
        if (!TryGetPursuitTraversalIntent(out var target) || !TryGetCapsule(out var capsule))
        {
            return false;
        }
        bool below = target.Y - root.Y < -capsule.PlayerStepHeight;
        bool beyond = HorizontalSquared(target, root) > capsule.PlayerReach * capsule.PlayerReach;
        if (!below && !beyond)
        {
            return false;
        }
        known = target;
        return true;
    }

    /// <summary>Captures a melee command toward <paramref name="known"/> once two poses in a row were accepted.</summary>
    public bool TryCaptureMeleeAuthoredDescent(Vector3 known, out PursuitTraversalCommand command)
    {
        command = default;
        var agent = pathAgent!;
        if (!ReferenceEquals(nativeCommandObservedSource, agent))
        {
            StartNativeCommandObservation(agent, known);
            return false;
        }
        if (!NativeCommandObservationGrounded(agent) || PathfindingHub.active is not { } hub || !TryCaptureReturnTarget(known, out var evidence))
        {
            return false;
        }
        if (NativeCommandRequester(agent) is not { } requester)
        {
            return false;
        }
        command = new PursuitTraversalCommand
        {
            MeleePursuit = true,
            Target = evidence,
            MeleeWeapon = weapon,
            Source = agent,
            Graph = hub,
            Destination = known,
            PublishedRoot = Transform.Position,
            Lifetime = pursuitTraversalEpoch,
            ObserverVersion = nativeCommandObserverVersion,
            NativeEpoch = nativeCommandObservedEpoch,
            NativeSequence = nativeCommandObservedSequence,
            GraphMask = requester.graphMask,
            Tags = requester.traversableTags,
            PenaltyHash = NativeCommandPenaltyHash(requester.tagPenalties),
            Provider = requester.traversalProvider,
            Speed = agent.maxSpeed,
            Frame = Time.FrameCount,
            NativeFrameTravel = NativeCommandFrameTravel,
        };
        return true;
    }

    /// <summary>The melee command still holds: same target position, weapon, evidence, frame, agent and settings.</summary>
    public bool IsMeleeAuthoredDescentCurrent(PursuitTraversalCommand command)
    {
        if (!CanPlanMeleeAuthoredDescent(out var known) || !Same(known, command.Destination) || command.MeleeWeapon is null
            || !ReferenceEquals(command.MeleeWeapon, weapon) || !IsReturnTargetCurrent(command.Target))
        {
            return false;
        }
        var agent = pathAgent!;
        var root = Transform.Position;
        if (command.Frame != Time.FrameCount || !ReferenceEquals(command.Source, agent) || command.Graph is null
            || !ReferenceEquals(command.Graph, PathfindingHub.active) || command.Lifetime != pursuitTraversalEpoch
            || command.ObserverVersion != nativeCommandObserverVersion || command.NativeEpoch != agent.SorvikNativePoseEpoch
            || command.NativeSequence != agent.SorvikNativePoseSequence || !Same(root, command.PublishedRoot)
            || !nativeCommandGrounded || !Same(root, nativeCommandObservedRoot) || command.NativeSequence != nativeCommandObservedSequence)
        {
            return false;
        }
        return NativeCommandRequester(agent) is { } requester && command.GraphMask == requester.graphMask
            && command.Tags == requester.traversableTags && ReferenceEquals(command.Provider, requester.traversalProvider)
            && command.PenaltyHash == NativeCommandPenaltyHash(requester.tagPenalties)
            && command.Speed.Equals(agent.maxSpeed) && command.NativeFrameTravel.Equals(NativeCommandFrameTravel);
    }
}
