using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The native return approach: while the path agent carries the unit on a raised support and the descent from where
// it stands was refused for its geometry, the motor takes the unit back in the same frame and walks it towards a
// point the return can be made from. The admission freezes everything the proof relied on and lives one frame.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Queries a native return attempt needs available before it steps.</summary>
    private const int NativeReturnMinimumQueries = 32;

    private float nativeReturnApproachDelta;
    private bool nativeReturnEpisodeSpent;
    private uint nativeReturnEpisodeIntent;
    private uint nativeReturnEpisodeLifetime;
    private int nativeReturnEpisodeDepth;
    private int nativeReturnEpisodeSurface;

    /// <summary>
    /// What a native return approach was admitted on, frozen in the frame it was built: the agent, the surface and
    /// supports, the target, the capsule, the root pose, the goal and every serial the proof read.
    /// </summary>
    public readonly struct NativeReturnApproachAdmission
    {
        public readonly PathAgent? Source;
        public readonly Surface? Surface;
        public readonly PursuitTraversalGeometry.SupportSnapshot? Contact;
        public readonly PursuitTraversalGeometry.SupportSnapshot? Landing;
        public readonly PursuitTraversalGeometry.SupportSnapshot? TargetSupport;
        public readonly PursuitTraversalTargetEvidence Target;
        public readonly PursuitTraversalCapsule Capsule;
        public readonly Vector3 Root;
        public readonly Vector3 Point;
        public readonly Vector3 Normal;
        public readonly Vector3 Goal;
        public readonly Quaternion Rotation;
        public readonly uint Intent;
        public readonly uint Lifetime;
        public readonly uint Epoch;
        public readonly uint Proof;
        public readonly uint Version;
        public readonly ulong Sequence;
        public readonly int Depth;
        public readonly int Frame;
        public readonly float NativeTravel;

        /// <summary>Freezes the motor's state now, for a walk from where the unit stands on <paramref name="ground"/> to <paramref name="goal"/>.</summary>
        public NativeReturnApproachAdmission(PursuitTraversalMotor motor, Surface? surface, in RaycastHit ground, Vector3 goal,
            PursuitTraversalGeometry.SupportSnapshot? contact, PursuitTraversalGeometry.SupportSnapshot? landing,
            PursuitTraversalGeometry.SupportSnapshot? targetSupport, PursuitTraversalTargetEvidence target)
        {
            ArgumentNullException.ThrowIfNull(motor);
            Source = motor.nativeContinuitySource;
            Surface = surface;
            Contact = contact;
            Landing = landing;
            TargetSupport = targetSupport;
            Target = target;
            Capsule = motor.capsule;
            Root = motor.root.Position;
            Rotation = motor.root.Rotation;
            Point = ground.Point;
            Normal = ground.Normal;
            Goal = goal;
            Intent = motor.history.IntentGeneration;
            Lifetime = motor.sideAdmissionLifetime;
            Epoch = motor.nativeContinuityEpoch;
            Proof = motor.nativeContactProofVersion;
            Version = motor.returnApproachVersion;
            Sequence = motor.nativeContinuitySequence;
            Depth = motor.history.Count;
            Frame = CurrentFrame;
            NativeTravel = motor.nativeContinuityTravelFrame == Frame ? motor.nativeContinuityFrameTravel : 0f;
        }
    }

    /// <summary>
    /// The last accepted agent step ends exactly at <paramref name="position"/> with <paramref name="sequence"/>, the
    /// agent stands there and the navigation mesh carries the unit there.
    /// </summary>
    internal bool NativeContinuityEndpointCurrent(Vector3 position, ulong sequence)
    {
        if (host is not IPursuitTraversalNativeNavigationHost navigationHost || !navigationHost.IsNativeNavigationCurrent(position, LandingTolerance)
            || !nativeContinuityValid || !NativeContinuityIdentityCurrent() || nativeContinuitySource is not { } source)
        {
            return false;
        }
        return sequence == source.SorvikNativePoseSequence && sequence == nativeContinuitySequence
            && position == nativeContinuityRoot && position == source.position && RootExists && position == root.Position;
    }

    /// <summary>The unit still stands where the native contact was last proven, on the same support and plane.</summary>
    internal bool NativeContactMatches(PursuitTraversalGeometry.SupportSnapshot? support, Vector3 point, Vector3 normal, Vector3 position)
    {
        if (!NativeContactCurrent(nativeContactSurface) || !RootExists || position != root.Position || position != nativeContactRoot)
        {
            return false;
        }
        return support is not null && support.IsCurrent() && nativeContactSupport is { } recorded
            && ReferenceEquals(support.Collider, recorded.Collider) && Vector3.Distance(point, nativeContactPoint) <= LandingTolerance
            && Vector3.Dot(normal, nativeContactNormal) >= NormalAgreement;
    }

    /// <summary>Every field of the two capsules is exactly equal.</summary>
    internal static bool NativeReturnApproachCapsuleMatches(in NativeReturnApproachAdmission admission, in PursuitTraversalCapsule current)
    {
        var a = admission.Capsule;
        return a.Radius == current.Radius && a.Height == current.Height && a.FootOffset == current.FootOffset
            && a.SupportRadius == current.SupportRadius && a.GuidanceHeight == current.GuidanceHeight
            && a.PlayerWallReach == current.PlayerWallReach && a.PlayerRise == current.PlayerRise && a.PlayerReach == current.PlayerReach
            && a.PlayerInset == current.PlayerInset && a.PlayerStepHeight == current.PlayerStepHeight
            && a.PlayerGroundAngle == current.PlayerGroundAngle && a.PlayerRadialScale == current.PlayerRadialScale
            && a.PlayerAxialScale == current.PlayerAxialScale && a.PlayerProfileRevision == current.PlayerProfileRevision;
    }

    /// <summary>The admission still describes the motor, the unit and the agent in this frame, without the continuity proofs.</summary>
    internal bool NativeReturnApproachLocalCurrent(in NativeReturnApproachAdmission admission)
    {
        if (!TimeRuns || budgetDenied || !HasPlayerProfile || !RootExists || admission.Source is not { } source
            || host is not IPursuitTraversalNativeContinuityHost continuityHost || !ReferenceEquals(continuityHost.NativeContinuitySource, source)
            || admission.Frame != CurrentFrame)
        {
            return false;
        }
        if (ownsMovement || Phase != PursuitTraversalMotorPhase.None || cancellationPending || nativeAcquisitionActive || plan is not null
            || ticket.IsValid || history.HasPendingIntent || returnApproachSpent)
        {
            return false;
        }
        if (returnApproachVersion != admission.Version || history.Count <= 0 || history.Count != admission.Depth
            || history.IntentGeneration != admission.Intent || sideAdmissionLifetime != admission.Lifetime)
        {
            return false;
        }
        if (root.Position != admission.Root || !SameRotation(root.Rotation, admission.Rotation) || !EngineObject.Exists(source)
            || !ReferenceEquals(source.Transform, root) || !source.Enabled || !source.SceneObject.ActiveInHierarchy
            || source.SorvikNativePoseEpoch != admission.Epoch || source.SorvikNativePoseSequence != admission.Sequence
            || source.position != admission.Root)
        {
            return false;
        }
        if (nativeContactProofVersion != admission.Proof || !SurfaceCurrent(admission.Surface) || admission.Contact is not { } contact
            || !contact.IsCurrent() || admission.Landing is not { } landing || !landing.IsCurrent()
            || admission.TargetSupport is not { } targetSupport || !targetSupport.IsCurrent() || !IsFinite(admission.Goal))
        {
            return false;
        }
        if (!(HorizontalDistance(admission.Root, admission.Goal) <= ReturnCandidateReach))
        {
            return false;
        }
        if (!history.TryGetCurrentAnchor(out var anchor) || !ReferenceEquals(FindSurface(anchor), admission.Surface))
        {
            return false;
        }
        return !(nativeReturnEpisodeSpent && nativeReturnEpisodeIntent == admission.Intent && nativeReturnEpisodeLifetime == admission.Lifetime
            && nativeReturnEpisodeDepth == admission.Depth && nativeReturnEpisodeSurface == admission.Surface!.Id);
    }

    /// <summary>
    /// The admission is current in full: locally, and the agent has not stepped since, stands at rest at the endpoint
    /// of its accepted steps on the proven contact, the target is still current and the capsule unchanged.
    /// </summary>
    internal bool NativeReturnApproachCurrent(in NativeReturnApproachAdmission admission)
    {
        if (!NativeReturnApproachLocalCurrent(admission) || !nativeContinuityRequired || !nativeContinuityValid
            || !ReferenceEquals(nativeContinuitySource, admission.Source) || !NativeContinuityEndpointCurrent(admission.Root, admission.Sequence)
            || !NativeContactMatches(admission.Contact, admission.Point, admission.Normal, admission.Root))
        {
            return false;
        }
        var agentVelocity = admission.Source!.velocity;
        float travel = NativeContinuityTravelOf(admission.Frame);
        if (!IsFinite(agentVelocity) || agentVelocity.Length() > LandingTolerance || !float.IsFinite(admission.NativeTravel)
            || admission.NativeTravel < 0f || admission.NativeTravel != travel)
        {
            return false;
        }
        if (host is not IPursuitTraversalTargetSupportHost targetHost || !targetHost.IsReturnTargetCurrent(admission.Target)
            || !host.TryGetCapsule(out var current) || !NativeReturnApproachCapsuleMatches(admission, current))
        {
            return false;
        }
        return NativeReturnApproachLocalCurrent(admission) && NativeContinuityEndpointCurrent(admission.Root, admission.Sequence);
    }

    private float NativeContinuityTravelOf(int frame) => nativeContinuityTravelFrame == frame ? nativeContinuityFrameTravel : 0f;

    /// <summary>
    /// After the ordinary descent from where the agent holds the unit was refused for its geometry: one supported step
    /// towards the admission's goal, which takes the unit back from the agent as it moves.
    /// </summary>
    internal bool TryNativeReturnApproach(in NativeReturnApproachAdmission admission)
    {
        if (!lastDescentGeometryRejected || !float.IsFinite(nativeReturnApproachDelta) || !(nativeReturnApproachDelta > 0f))
        {
            return false;
        }
        if (!NativeReturnApproachCurrent(admission) || host is not IPursuitTraversalCoreHost
            || !host.TryGetSupportedLocomotion(out float speed, out _) || !float.IsFinite(speed) || !(speed > 0f)
            || !NativeReturnApproachCurrent(admission))
        {
            return false;
        }
        if (AvailableQueries() < NativeReturnMinimumQueries)
        {
            budgetDenied = true;
            return false;
        }
        return WalkSupportedStep(nativeReturnApproachDelta, admission.Goal, speed, 0f, false, false, admission, null);
    }

    /// <summary>
    /// Takes the unit's movement from the agent for a native return step about to move it, and latches the return
    /// approach the step belongs to. A context that broke during the host's hand-over keeps the movement only to
    /// cancel it on the next tick.
    /// </summary>
    internal bool AcquireNativeReturnApproach(in NativeReturnApproachAdmission admission)
    {
        if (!NativeReturnApproachCurrent(admission) || !host.TryAcquireMovement())
        {
            return false;
        }
        if (!NativeReturnApproachLocalCurrent(admission))
        {
            if (sideAdmissionLifetime != admission.Lifetime || ownsMovement || Phase != PursuitTraversalMotorPhase.None
                || plan is not null || ticket.IsValid)
            {
                return false;
            }
            SetMovementOwnership(true);
            lastProjectedRoot = root.Position;
            standing = null;
            cancellationPending = true;
            return false;
        }
        var surface = admission.Surface!;
        nativeReturnEpisodeSpent = true;
        nativeReturnEpisodeIntent = admission.Intent;
        nativeReturnEpisodeLifetime = admission.Lifetime;
        nativeReturnEpisodeDepth = admission.Depth;
        nativeReturnEpisodeSurface = surface.Id;
        SetMovementOwnership(true);
        SetStanding(surface, admission.Contact, admission.Point, admission.Normal);
        lastProjectedRoot = admission.Root;
        Phase = PursuitTraversalMotorPhase.Supported;
        velocity = Vector3.Zero;
        TryLatchReturnApproach(admission.Contact!, admission.Landing!, admission.TargetSupport!, admission.Target, surface, admission.Intent,
            admission.Lifetime, admission.Goal, admission.Root, admission.Rotation, admission.Depth);
        if (!returnApproachActive || !host.TryGetCapsule(out var current) || !NativeReturnApproachCapsuleMatches(admission, current)
            || !ReturnApproachContextCurrent())
        {
            return false;
        }
        returnApproachElapsed = nativeReturnApproachDelta;
        return true;
    }
}
