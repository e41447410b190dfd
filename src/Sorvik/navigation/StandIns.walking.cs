/*
 * Gives supported walking a motor whose probes answer with fixed results while its capsule-derived
 * sizes are really computed. Support, footprint, clearance and native-return checks refuse,
 * whereas core-path validation and dependency retention accept, so a walking step that needs
 * ground or a free sweep gets a refusal. Out values are still assigned on refusal, so callers must
 * test the returned bool before using them. Poses leave the motor through WritePose, which hands
 * them to the host.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Minimal stand-ins for what supported walking calls of the motor, its supports, clearance, records and host
// interfaces. Each answers the least it can; the real ones replace this file.
#pragma warning disable CS0649

public enum PursuitTraversalMotorPhase : byte
{
    /// <summary>
    /// Zero, so a newly built motor is in this phase until Phase is assigned.
    /// </summary>
    None = 0,
    Traversing = 1,
    Supported = 2,
    Falling = 3,
    Approaching = 4,
    Preparing = 5,
    Descending = 6,
}

public struct PursuitTraversalCapsule
{
    public float Radius, Height, FootOffset, SupportRadius, GuidanceHeight, PlayerWallReach, PlayerReach, PlayerStepHeight;
}

public interface IPursuitTraversalHost
{
    bool TryGetCapsule(out PursuitTraversalCapsule capsule);

    void WritePose(Vector3 position, Quaternion rotation);
}

public interface IPursuitTraversalSpacingHost
{
    bool TryGetSupportedMeleeSpacing(out float minimum);
}

public sealed partial class PursuitTraversalGeometry
{
    public sealed class SupportSnapshot
    {
        public Collider? Collider;

        /// <summary>
        /// Two separate tests: the reference must be set, and the collider's own conversion to bool
        /// must also hold, so a non-null reference alone is not enough.
        /// </summary>
        public bool IsCurrent() => Collider is not null && Collider;
    }
}

public sealed class PursuitTraversalHistory
{
    /// <summary>
    /// Starts at 1, which keeps a generation field still at its default of 0 from matching a new
    /// history.
    /// </summary>
    public uint IntentGeneration { get; set; } = 1;
}

public struct PursuitTraversalCorePath
{
    public Vector3 Start, End0, End1, End2, End3;
    public int SegmentCount;

    /// <summary>
    /// Standing still is one segment of zero length, not zero segments, so code that walks the
    /// segments still visits the root once. End1 to End3 stay at the world origin and lie beyond
    /// SegmentCount; do not read them.
    /// </summary>
    public static PursuitTraversalCorePath Stationary(Vector3 root) => new() { Start = root, End0 = root, SegmentCount = 1 };
}

public struct NativeReturnApproachAdmission
{
    public object? Source;
    public PursuitTraversalMotor.Surface? Surface;
    public Vector3 Root, Goal;
    public float NativeTravel;
}

public sealed partial class PursuitTraversalMotor
{
    public sealed class Surface
    {
        public PursuitTraversalGeometry.SupportSnapshot? Snapshot;
        public Vector3 Point, Normal;
    }

    private readonly Transform root;
    private readonly IPursuitTraversalHost host;
    internal PursuitTraversalCapsule capsule;
    internal float padding;
    internal Surface? standing;
    private PursuitTraversalGeometry.SupportSnapshot? standingContact;
    private Vector3 standingPoint, standingNormal, velocity;
    private int contactProofSerial;
    private readonly PursuitTraversalHistory history = new();
    private bool ownsMovement;
    private bool nativeAcquisitionActive;
    private Vector3 nativeAcquisitionOrigin, nativeAcquisitionGoal;
    private uint returnApproachVersion;

    public PursuitTraversalMotor(Transform actorRoot, IPursuitTraversalHost actorHost, uint actorEpoch)
    {
        // A null root or host fails here, at construction, so later members can use both without
        // checking.
        root = actorRoot ?? throw new ArgumentNullException(nameof(actorRoot));
        host = actorHost ?? throw new ArgumentNullException(nameof(actorHost));
        _ = actorEpoch;
    }

    public PursuitTraversalMotorPhase Phase { get; set; }

    public bool SupportedWalkStopped { get; set; } = true;

    /// <summary>
    /// A support radius of 0 or less counts as absent: SupportRadius 0 with Radius 0.4 gives 0.4,
    /// and SupportRadius 0.3 gives 0.3.
    /// </summary>
    internal float GuidanceRadius => capsule.SupportRadius > 0f ? capsule.SupportRadius : capsule.Radius;

    /// <summary>
    /// Uses the same rule as GuidanceRadius, with the full capsule height as the fallback.
    /// </summary>
    internal float GuidanceHeight => capsule.GuidanceHeight > 0f ? capsule.GuidanceHeight : capsule.Height;

    /// <summary>
    /// A positive wall reach doubles as the switch for player-style support; there is no separate
    /// flag, so setting that reach also changes this answer.
    /// </summary>
    internal bool PlayerSupport => capsule.PlayerWallReach > 0f;

    /// <summary>
    /// The larger of two margins, so a tiny padding cannot shrink it to nothing. With radius 0.4
    /// the floor is 0.02: padding 0.002 gives 0.008 and the floor wins, while padding 0.01 gives
    /// 0.04 and the padding wins.
    /// </summary>
    internal float LandingTolerance => MathF.Max(4f * padding, 0.05f * capsule.Radius);

    internal bool SupportRay(Vector3 origin, float distance, bool ignoreActorObstacles, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    internal bool TryStanding(Vector3 position, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>
    /// Returns the surface point unchanged, so root and sole coincide and neither the normal nor
    /// the foot offset shifts the result.
    /// </summary>
    internal Vector3 RootAtSurface(Vector3 point, Vector3 normal) => point;

    internal bool OnPlane(Surface surface, Vector3 point, Vector3 normal) => false;

    internal bool FootprintWithinPlane(in RaycastHit center, bool allowDepartureSeam, float planeTolerance) => false;

    /// <summary>
    /// The count is set to 0 and the array is not written, so entries from an earlier call may
    /// remain in it; the count decides how many are meaningful.
    /// </summary>
    internal bool ContactFootprint(in RaycastHit center, PursuitTraversalGeometry.SupportSnapshot?[] dependencies, out int dependencyCount)
    {
        dependencyCount = 0;
        return false;
    }

    /// <summary>
    /// On refusal projected repeats rayRoot, not before, so it must not be mistaken for an accepted
    /// position.
    /// </summary>
    internal bool TrySupportedBottomRoot(Vector3 before, Vector3 rayRoot, float maximumSoleLift, out Vector3 projected,
        out PursuitTraversalGeometry.SupportSnapshot? contact)
    {
        projected = rayRoot;
        contact = null;
        return false;
    }

    internal PursuitTraversalGeometry.SupportSnapshot? CurrentContactSnapshot(Collider? collider) => null;

    internal static bool SurfaceCurrent(Surface? surface) => false;

    /// <summary>
    /// Keeps the root's present rotation whatever the direction, so a zero direction needs no
    /// special case.
    /// </summary>
    internal Quaternion Facing(Vector3 direction) => root.Rotation;

    internal bool ClearPose(Vector3 position, bool ignoreActorObstacles) => false;

    /// <summary>
    /// Reports blocked together with a default hit: the move is refused, but nearest names no
    /// obstacle to slide along or inspect.
    /// </summary>
    private bool Sweep(Vector3 from, Vector3 delta, out RaycastHit nearest, out bool blocked, bool ignoreActorObstacles)
    {
        nearest = default;
        blocked = true;
        return false;
    }

    private bool ValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRotation) => true;

    private static bool RetainPatchDependencies(Surface surface, PursuitTraversalGeometry.SupportSnapshot contact,
        PursuitTraversalGeometry.SupportSnapshot?[]? dependencies, int dependencyCount) => true;

    /// <summary>
    /// Does not touch root itself; whether root.Rotation, and with it Facing, changes afterwards
    /// depends on the host.
    /// </summary>
    public void WritePose(Vector3 position, Quaternion rotation) => host.WritePose(position, rotation);

    private bool NativeAcquisitionContextCurrent() => false;

    private bool NativeAcquisitionSupportsCurrent() => false;

    private bool NativeReturnApproachCurrent(in NativeReturnApproachAdmission admission) => false;

    private bool AcquireNativeReturnApproach(in NativeReturnApproachAdmission admission) => false;

    private bool NativeReturnApproachCapsuleMatches(in NativeReturnApproachAdmission admission, in PursuitTraversalCapsule capsule) => false;

    private bool ReturnApproachStepCurrent(uint version, Vector3 root, Quaternion rotation, Vector3 next) => false;

    private bool ReturnApproachContextCurrent() => false;
}
