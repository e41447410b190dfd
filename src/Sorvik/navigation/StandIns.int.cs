/*
 * Declares the calls through which pursuit traversal reaches the unit it moves, split by concern:
 * movement and animation, contact poses, core restore, command release, actor overlap, native
 * navigation probing and melee spacing. The capsule measurements travel back by value in one
 * struct. Nothing here runs by itself; behaviour lies with the implementers. Try methods report
 * success in their bool result, and several also take a ref query count. Poses and restores come
 * as separate prepare, commit and discard calls, so a prepared state can still be dropped before
 * it takes effect.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

#pragma warning disable CS0414, CS0649

// Stand-ins for what other work provides; removed when that work is merged.

public interface IPursuitTraversalHost
{
    bool TryGetCapsule(out PursuitTraversalCapsule capsule);
    bool TryGetSupportedLocomotion(out float speed, out float stopDistance);
    bool IsActorCollider(Collider? collider);
    bool TryAcquireMovement();
    void HoldMovement();
    void WritePose(Vector3 position, Quaternion rotation);
    bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance);
    bool TryBeginTraversalAnimation(bool ascent);
    void UpdateTraversalAnimation(float progress, Vector3 velocity);
    void EndTraversalAnimation(bool terminal);
}

public interface IPursuitTraversalPoseHost
{
    /// <summary>
    /// The count comes in holding the queries the caller set aside; the motor's
    /// PreparePoseWithReservedQueries hands back the difference to what it holds on return.
    /// </summary>
    bool TryBeginContactAnimation(PursuitTraversalGeometry.Plan candidate, PursuitTraversalPoseStep initialStep, ref int queryCount);
    bool TryPrepareTraversalPose(PursuitTraversalPoseStep step, ref int queryCount);
    void CommitPreparedTraversalPose();
    void DiscardPreparedTraversalPose();
}

public interface IPursuitTraversalCoreHost
{
    bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
        in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount);
    bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked);
    bool CommitPreparedTraversalRestore();
    void DiscardPreparedTraversalRestore();
}

public interface IPursuitTraversalCommandHost
{
    bool CanReleaseNativeCommand { get; }
}

public interface IPursuitTraversalActorOverlapHost
{
    bool IsCommittedPassThroughActor(Collider? collider);
}

public interface IPursuitTraversalNativeAcquisitionHost
{
    bool CanProbeNativeNavigation { get; }
    bool TryProbeNativeNavigation(Vector3 supportedRoot, float tolerance);
}

public struct PursuitTraversalCapsule
{
    public float Radius, Height, FootOffset, SupportRadius, GuidanceHeight;
    public float PlayerWallReach, PlayerRise, PlayerReach, PlayerInset, PlayerStepHeight, PlayerGroundAngle;
    public float PlayerRadialScale, PlayerAxialScale;
    public uint PlayerProfileRevision;
}


public interface IPursuitTraversalSpacingHost
{
    bool TryGetSupportedMeleeSpacing(out float minimum);
}
