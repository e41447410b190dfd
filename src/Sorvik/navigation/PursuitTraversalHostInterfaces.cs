using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The pursuit motor reaches its unit only through these interfaces. It holds the unit as an
// IPursuitTraversalHost and looks for the others on the same object when it needs them, so a host that lacks one
// simply lacks that capability. Operations are listed in slot order; the order is part of the contract.

/// <summary>Native path commands a unit's agent cannot finish: capture, currency, acquisition, validation, release.</summary>
public interface IPursuitTraversalCommandHost
{
    /// <summary>A command qualifies this frame; the record is all zero otherwise.</summary>
    bool TryCaptureNativeCommand(out PursuitTraversalCommand command);

    /// <summary>The command still describes the agent's current command.</summary>
    bool IsNativeCommandCurrent(PursuitTraversalCommand command);

    /// <summary>The command belongs to the unit's current pursuit lifetime.</summary>
    bool IsNativeCommandLifetimeCurrent(PursuitTraversalCommand command);

    /// <summary>Takes movement from the agent to carry the command.</summary>
    bool TryAcquireNativeCommand(PursuitTraversalCommand command);

    /// <summary>The physical support point lies on the command's goal within the tolerance.</summary>
    bool TryValidateCommandGoal(PursuitTraversalCommand command, Vector3 physicalSupport, float tolerance);

    /// <summary>The landing root candidate is an acceptable end of the command's descent.</summary>
    bool TryValidateCommandLanding(PursuitTraversalCommand command, Vector3 candidate, float tolerance);

    /// <summary>The planned descent matches the command's reference; the count carries the allowance in and the queries used out.</summary>
    bool TryValidateCommandReference(PursuitTraversalGeometry.Plan candidate, ref int queries);

    /// <summary>The carried command may be released now.</summary>
    bool CanReleaseNativeCommand { get; }

    /// <summary>Ends the host's observation of the command for that motor.</summary>
    void EndNativeCommandObservation(PursuitTraversalMotor owner);

    /// <summary>Gives the command back to the agent for that motor.</summary>
    void RelinquishNativeCommand(PursuitTraversalMotor owner);
}

/// <summary>The unit as the motor's host: its capsule, walking on supports, movement hand-over and the climb animation.</summary>
public interface IPursuitTraversalHost
{
    /// <summary>The unit's body capsule and climbing profile; false when the unit cannot have one now.</summary>
    bool TryGetCapsule(out PursuitTraversalCapsule capsule);

    /// <summary>How fast and how close the unit walks on a support.</summary>
    bool TryGetSupportedLocomotion(out float speed, out float stopDistance);

    /// <summary>True for a missing collider and for any collider that belongs to a unit; units are never supports.</summary>
    bool IsActorCollider(Collider? collider);

    /// <summary>Takes movement from the path agent.</summary>
    bool TryAcquireMovement();

    /// <summary>Keeps the path agent still while the motor owns movement.</summary>
    void HoldMovement();

    /// <summary>Puts the unit root at the pose.</summary>
    void WritePose(Vector3 position, Quaternion rotation);

    /// <summary>Gives movement back to the path agent at the supported root.</summary>
    bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance);

    /// <summary>Starts the climb animation; only ascents are animated.</summary>
    bool TryBeginTraversalAnimation(bool ascent);

    /// <summary>Samples the climb animation at the traversal's progress.</summary>
    void UpdateTraversalAnimation(float progress, Vector3 velocity);

    /// <summary>Ends the climb animation.</summary>
    void EndTraversalAnimation(bool terminal);
}

/// <summary>How near a melee unit may walk up to its enemy on a support.</summary>
public interface IPursuitTraversalSpacingHost
{
    /// <summary>The smallest distance to keep; false when no spacing applies.</summary>
    bool TryGetSupportedMeleeSpacing(out float minimum);
}

/// <summary>The posed body's clearance during an ascent, as a two-phase transaction.</summary>
public interface IPursuitTraversalPoseHost
{
    /// <summary>Admits the climb pose for the candidate plan at its initial step.</summary>
    bool TryBeginContactAnimation(PursuitTraversalGeometry.Plan candidate, PursuitTraversalPoseStep initialStep, ref int queryCount);

    /// <summary>Prepares the pose of the next step.</summary>
    bool TryPrepareTraversalPose(PursuitTraversalPoseStep step, ref int queryCount);

    /// <summary>Commits the prepared pose.</summary>
    void CommitPreparedTraversalPose();

    /// <summary>Discards the prepared pose.</summary>
    void DiscardPreparedTraversalPose();
}

/// <summary>Evidence that a return target is still the one being chased.</summary>
public interface IPursuitTraversalTargetSupportHost
{
    /// <summary>Captures the current target for that known root.</summary>
    bool TryCaptureReturnTarget(Vector3 knownRoot, out PursuitTraversalTargetEvidence evidence);

    /// <summary>The evidence still describes the current target and its knowledge.</summary>
    bool IsReturnTargetCurrent(PursuitTraversalTargetEvidence evidence);
}

/// <summary>Whether the path agent carries the unit at its physical root.</summary>
public interface IPursuitTraversalNativeNavigationHost
{
    /// <summary>The agent moves the unit itself and stands within the tolerance of the root.</summary>
    bool IsNativeNavigationCurrent(Vector3 physicalRoot, float tolerance);
}

/// <summary>Probes of the navigation graph at a supported root.</summary>
public interface IPursuitTraversalNativeAcquisitionHost
{
    /// <summary>The host can probe at all.</summary>
    bool CanProbeNativeNavigation { get; }

    /// <summary>The supported root is a point the agent could take the unit back at.</summary>
    bool TryProbeNativeNavigation(Vector3 supportedRoot, float tolerance);
}

/// <summary>The agent whose published poses the motor follows.</summary>
public interface IPursuitTraversalNativeContinuityHost
{
    /// <summary>The unit's path agent, or none.</summary>
    PathAgent? NativeContinuitySource { get; }
}

/// <summary>The animated core body: path proofs and the restore of the climbing body.</summary>
public interface IPursuitTraversalCoreHost
{
    /// <summary>The current core body, carried by the root along the path, is clear.</summary>
    bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
        in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount);

    /// <summary>Prepares the restore of the body at the validated root.</summary>
    bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked);

    /// <summary>Commits the prepared restore.</summary>
    bool CommitPreparedTraversalRestore();

    /// <summary>Discards the prepared restore.</summary>
    void DiscardPreparedTraversalRestore();
}

/// <summary>Actors a committed traversal may pass through.</summary>
public interface IPursuitTraversalActorOverlapHost
{
    /// <summary>The collider belongs to an actor the committed traversal passes through.</summary>
    bool IsCommittedPassThroughActor(Collider? collider);
}
