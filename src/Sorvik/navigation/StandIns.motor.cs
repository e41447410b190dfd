/*
 * Supports pursuit units that leave the navigation mesh: a history of climbs, plan geometry, the
 * motor's surface table with its plan following and falling, and a physics-query budget shared by
 * the motors. A history ticket stays current until a commit, cancel or reset advances the intent
 * generation. A plan snapshots both supports, and a support that changes turns the plan into a
 * fall. The budget is static: TakeQueryTurn sets the clock and refreshes the pool once per frame,
 * SpendQueries pays before a query is made, and ReleaseQueryReservation ends the turn.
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
    /// PreparePoseWithReservedQueries calls this for an admission and TryPrepareTraversalPose
    /// otherwise. In both, the count enters as the reserved bound, and whatever it is below that
    /// bound on return is given back.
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

/// <summary>
/// A default stamp is all zeros and therefore invalid, so an anchor that was never filled in fails
/// its own IsValid through this one.
/// </summary>
public struct PursuitSupportStamp
{
    public int Id;
    public uint Epoch, Revision;
    public readonly bool IsValid => Id != 0 && Epoch != 0 && Revision != 0;
}

public enum PursuitTraversalKind
{
    None = 0,
    Ascent = 1,
    Return = 2,
}

/// <summary>
/// Names a spot on a surface. The coordinates are those of the unit's root, as TryAnchor fills
/// them, not of the contact point on the support.
/// </summary>
public struct PursuitTraversalAnchor
{
    public PursuitSupportStamp Support;
    public int SurfaceId, NavigationId;
    public uint NavigationEpoch;
    public float X, Y, Z;
    public readonly bool IsValid => Support.IsValid && SurfaceId != 0 && float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);
    /// <summary>
    /// Compares identity only and ignores X, Y and Z, so two spots on one surface count as the
    /// same. TryBeginVerifiedAscent uses this to refuse a climb that ends on the surface it started
    /// from.
    /// </summary>
    public static bool SameSurface(in PursuitTraversalAnchor a, in PursuitTraversalAnchor b) =>
        a.Support.Id == b.Support.Id && a.Support.Epoch == b.Support.Epoch && a.Support.Revision == b.Support.Revision
        && a.SurfaceId == b.SurfaceId && a.NavigationId == b.NavigationId && a.NavigationEpoch == b.NavigationEpoch;
}

public struct PursuitTraversalFrame
{
    public PursuitTraversalAnchor Departure, Arrival;
}

/// <summary>
/// A value copy of the history's pending intent. Holding one proves nothing by itself: IsValid only
/// tells a filled ticket from a default one, and PursuitTraversalHistory.IsCurrent decides whether
/// it still counts.
/// </summary>
public struct PursuitTraversalTicket
{
    public object? Owner, Identity;
    public int ActorId;
    public uint ActorEpoch, IntentGeneration;
    public PursuitTraversalKind Kind;
    public PursuitTraversalAnchor Departure, Arrival;
    public int RemainingDepth;
    public readonly bool IsValid => Owner is not null && Identity is not null;
}

public struct PursuitTraversalPoseStep
{
    public PursuitTraversalGeometry.Plan Plan;
    public PursuitTraversalCorePath CorePath;
    public Vector3 RootPosition, Velocity;
    public Quaternion RootRotation;
    public float Progress, TravelledDistance, PlanDistance;
    public int NextPoint;
}

/// <summary>
/// Holds at most one pending intent and up to eight landed ascents. An intent is begun, then either
/// committed or cancelled; each of these endings advances IntentGeneration, which makes copies of
/// the old ticket stale.
/// </summary>
public sealed class PursuitTraversalHistory
{
    /// <summary>
    /// A private object that no other history shares, so a ticket issued by another history fails
    /// the reference test in IsCurrent even if its numbers match.
    /// </summary>
    private readonly object owner = new();
    private readonly PursuitTraversalFrame[] frames = new PursuitTraversalFrame[8];
    private readonly int actorId;
    private readonly uint actorEpoch;
    private readonly float tolerance;
    private PursuitTraversalTicket pending;

    public PursuitTraversalHistory(int actorId, uint actorEpoch, float endpointTolerance)
    {
        this.actorId = actorId;
        this.actorEpoch = actorEpoch;
        tolerance = endpointTolerance;
    }

    /// <summary>
    /// Doubles as the index of the next free frame. Entries at or above it are leftovers, because
    /// Reset lowers the count without clearing the array.
    /// </summary>
    public int Count { get; private set; }
    /// <summary>
    /// Starts at 1 and skips 0 when it wraps, so the generation of a default ticket never matches.
    /// </summary>
    public uint IntentGeneration { get; private set; } = 1;
    public bool HasPendingIntent => pending.IsValid;

    /// <summary>
    /// Refuses while another intent is pending, when eight frames are stored, for an invalid
    /// anchor, for an arrival not strictly higher than the departure, or for a climb within one
    /// surface. The ticket is default on refusal. The depth counts the climb being started: with
    /// two frames stored, RemainingDepth is 3.
    /// </summary>
    public bool TryBeginVerifiedAscent(in PursuitTraversalAnchor departure, in PursuitTraversalAnchor arrival, out PursuitTraversalTicket ticket)
    {
        ticket = default;
        // The limit of eight is checked here and not at commit. That is enough because only one
        // intent can be pending and Count does not grow while it is, so the write in
        // TryCommitVerifiedLanding stays inside the array.
        if (HasPendingIntent || Count == 8 || !departure.IsValid || !arrival.IsValid || arrival.Y <= departure.Y
            || PursuitTraversalAnchor.SameSurface(departure, arrival))
        {
            return false;
        }
        // The new Identity object sets this intent apart from earlier ones, even if the generation
        // should one day wrap round to a number used before.
        pending = new PursuitTraversalTicket
        {
            Owner = owner, Identity = new object(), ActorId = actorId, ActorEpoch = actorEpoch,
            IntentGeneration = IntentGeneration, Kind = PursuitTraversalKind.Ascent, Departure = departure,
            Arrival = arrival, RemainingDepth = Count + 1,
        };
        ticket = pending;
        return true;
    }

    public bool TryBeginVerifiedReturn(in PursuitTraversalAnchor departure, in PursuitTraversalAnchor arrival, out PursuitTraversalTicket ticket)
    {
        ticket = default;
        return false;
    }

    public bool IsCurrent(in PursuitTraversalTicket ticket) =>
        HasPendingIntent && ReferenceEquals(ticket.Owner, owner) && ReferenceEquals(ticket.Identity, pending.Identity)
        && ticket.IntentGeneration == IntentGeneration;

    /// <summary>
    /// Succeeds once per ticket: clearing the pending intent and advancing the generation makes a
    /// second commit with the same ticket return false. For an ascent, the stored frame takes both
    /// anchors from the ticket.
    /// </summary>
    public bool TryCommitVerifiedLanding(in PursuitTraversalTicket ticket, in PursuitTraversalAnchor observedDeparture, in PursuitTraversalAnchor observedArrival)
    {
        if (!IsCurrent(ticket))
        {
            return false;
        }
        if (ticket.Kind == PursuitTraversalKind.Ascent)
        {
            frames[Count++] = new PursuitTraversalFrame { Departure = ticket.Departure, Arrival = ticket.Arrival };
        }
        pending = default;
        Advance();
        return true;
    }

    /// <summary>
    /// Looks for the support in the pending intent and in the stored frames, on either end. One
    /// match drops the whole history rather than a single frame, so no chain with a gap in it
    /// remains. Returns whether that happened.
    /// </summary>
    public bool NotifySupportChanged(int supportId, uint epoch)
    {
        bool hit = pending.IsValid && (pending.Departure.Support.Id == supportId || pending.Arrival.Support.Id == supportId);
        for (int i = 0; i < Count; i++)
        {
            hit |= frames[i].Departure.Support.Id == supportId || frames[i].Arrival.Support.Id == supportId;
        }
        if (hit)
        {
            Reset();
        }
        return hit;
    }

    /// <summary>
    /// Keeps the landed frames and drops only the pending intent. The generation advances even when
    /// nothing was pending, so code that remembered the old number sees a change.
    /// </summary>
    public void CancelIntent()
    {
        pending = default;
        Advance();
    }

    /// <summary>
    /// Cancels only for the holder of the current ticket. A late caller with an old ticket gets
    /// false and leaves a newer intent alone.
    /// </summary>
    public bool CancelIntent(in PursuitTraversalTicket ticket)
    {
        if (!IsCurrent(ticket))
        {
            return false;
        }
        CancelIntent();
        return true;
    }

    public void Reset()
    {
        pending = default;
        Advance();
        Count = 0;
    }

    /// <summary>
    /// Wraps from uint.MaxValue to 1, because 0 is what a default ticket carries.
    /// </summary>
    private void Advance() => IntentGeneration = IntentGeneration == uint.MaxValue ? 1 : IntentGeneration + 1;
}

public sealed partial class PursuitTraversalGeometry
{
    /// <summary>
    /// The numbers differ from PursuitTraversalKind, where Ascent is 1 and 0 means None. A cast
    /// between the two would change the meaning, and a default Request is an Ascent.
    /// </summary>
    public enum TraversalKind
    {
        Ascent = 0,
        Descent = 1,
    }

    /// <summary>
    /// ApproachRootPosition is read by TryPlanIgnoringActors only when HasApproach is set;
    /// otherwise the start position takes its place in the plan.
    /// </summary>
    public struct Request
    {
        public Transform ActorRoot;
        public Vector3 StartRootPosition;
        public bool HasApproach, AscentLaunchRetreat, AnimatedAscent;
        public Vector3 ApproachRootPosition, LandingSurfacePoint;
        public Collider DepartureSupport, LandingSupport;
        public Func<Collider, bool>? IsActorSupport;
        public Func<Collider, uint>? SupportShapeRevision;
        public float Radius, Height, FootOffset, SupportRadius;
        public bool ContactSupport;
        public float ContactStepHeight, ContactOffset, ContactBackstep, DescentSpeed, MaxRise, MaxDrop;
        public float MaxHorizontalDistance, MaxSlopeDegrees, MaxGroundApproachDistance, Padding;
        public int SupportMask;
        public TraversalKind Kind;
    }

    /// <summary>
    /// Remembers the pose a collider had when the snapshot was made. The position and rotation are
    /// compared exactly, so even a tiny movement ends its currency, and moving back to the same
    /// pose restores it.
    /// </summary>
    public sealed class SupportSnapshot
    {
        private readonly Vector3 position;
        private readonly Quaternion rotation;

        public SupportSnapshot(Collider collider)
        {
            Collider = collider;
            position = collider.Transform.Position;
            rotation = collider.Transform.Rotation;
        }

        public Collider Collider { get; }

        /// <summary>
        /// Existence is tested first, so the short-circuit keeps the later properties from being
        /// read on a collider that is gone. Disabling the collider or deactivating its object also
        /// ends currency.
        /// </summary>
        public bool IsCurrent() => EngineObject.Exists(Collider) && Collider.Enabled && Collider.SceneObject.ActiveInHierarchy
            && Collider.Transform.Position == position && Collider.Transform.Rotation == rotation;
    }

    public sealed class Plan
    {
        private readonly Vector3[] points;

        /// <summary>
        /// Both snapshots are taken here, so SupportsCurrent answers whether the supports have
        /// changed since the plan was made. The points array is kept by reference and must not be
        /// altered by the caller afterwards.
        /// </summary>
        public Plan(Request input, Vector3[] points, Vector3 landingRoot)
        {
            Input = input;
            this.points = points;
            Departure = new SupportSnapshot(input.DepartureSupport);
            Landing = new SupportSnapshot(input.LandingSupport);
            LandingRootPosition = landingRoot;
            LandingSurfacePoint = input.LandingSurfacePoint;
            LandingNormal = Vector3.UnitY;
            DepartureNormal = Vector3.UnitY;
            DepartureSurfacePoint = input.StartRootPosition;
        }

        public Request Input { get; }
        public SupportSnapshot Departure { get; }
        public SupportSnapshot Landing { get; }
        public Vector3 DepartureSurfacePoint { get; }
        public Vector3 DepartureNormal { get; }
        public Vector3 LandingSurfacePoint { get; }
        public Vector3 LandingNormal { get; }
        public Vector3 LandingRootPosition { get; }
        public float DescentWalkDuration => 0f;
        public float DescentFallDuration => 0f;
        public float DescentDuration => 0f;
        public bool HasGravityDescent => false;
        /// <summary>
        /// Needs at least two points. TryPlanIgnoringActors meets this by repeating the start when
        /// there is no approach.
        /// </summary>
        public Vector3 DescentLaunch => points[1];
        public int PointCount => points.Length;
        public Vector3 GetPoint(int index) => points[index];
        public Vector3 EvaluateDescent(float elapsed) => points[^1];
        public Vector3 EvaluateDescentVelocity(float elapsed) => Vector3.Zero;
        public bool SupportsCurrent => Departure.IsCurrent() && Landing.IsCurrent();
    }

    public int LastQueryCount { get; set; }
    public bool LastPathRejected { get; set; }
    public bool LastLandingReachRejected { get; set; }
    public float LastLandingFootprintResidual { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Builds three points: start, approach or start again, and landing root. The landing root lies
    /// Padding above the landing surface, so a surface at height 2 with padding 0.01 gives a root
    /// at 2.01.
    /// </summary>
    public bool TryPlanIgnoringActors(in Request request, Func<Collider, bool>? ignoredActor, out Plan? plan)
    {
        LastQueryCount = 10;
        var landingRoot = request.LandingSurfacePoint + Vector3.UnitY * request.Padding;
        var start = request.StartRootPosition;
        var points = request.HasApproach
            ? new[] { start, request.ApproachRootPosition, landingRoot }
            : new[] { start, start, landingRoot };
        plan = new Plan(request, points, landingRoot);
        return true;
    }
}

public sealed partial class PursuitTraversalMotor
{
    /// <summary>
    /// A null slot is free. Surfaces are found by scanning for an id or a collider, so slot order
    /// carries no meaning and a released slot can be filled again.
    /// </summary>
    private readonly Surface?[] surfaces = new Surface?[18];

    internal void ReleaseSurface(int slot)
    {
        // The standing reference has to go with the slot, or the motor would go on standing on a
        // surface that FindSurface can no longer find.
        if (ReferenceEquals(standing, surfaces[slot]))
        {
            standing = null;
        }
        surfaces[slot] = null;
    }

    // Support epoch and landing hints.
    private static bool TryAdmitSupport(Collider collider) => EngineObject.Exists(collider);

    private static readonly Func<Collider, uint> SupportShapeRevisionReader = static _ => 1u;


    // Supports and surfaces.
    public sealed class Surface
    {
        public PursuitTraversalGeometry.SupportSnapshot? Snapshot;
        public PursuitSupportStamp Stamp;
        public int Id;
        public Vector3 Point, Normal;
    }

    private PursuitTraversalGeometry.SupportSnapshot? standingContact;
    private int contactProofSerial;
    /// <summary>
    /// Starts at 1 because PursuitTraversalAnchor.IsValid treats surface id 0 as no surface.
    /// </summary>
    private int standInNextSurfaceId = 1;

    private float GuidanceRadius => SupportRadiusOrRadius;
    /// <summary>
    /// Falls back to the full capsule height when the host gives no positive guidance height.
    /// </summary>
    private float GuidanceHeight => capsule.GuidanceHeight > 0f ? capsule.GuidanceHeight : capsule.Height;
    /// <summary>
    /// Without a player profile the limit is three quarters of the guidance height, so a height of
    /// 2 allows a rise of 1.5.
    /// </summary>
    private float MaxRise => HasPlayerProfile ? capsule.PlayerRise : 0.75f * GuidanceHeight;
    /// <summary>
    /// A guidance height of 2 allows a drop of 2.3; from a height of about 8.7 upwards the cap of
    /// 10 applies.
    /// </summary>
    private float MaxDrop => MathF.Min(1.15f * GuidanceHeight, 10f);
    private float MaxReach => 2f * GuidanceRadius + 1f;
    private float AscentReach => 2f * GuidanceRadius + 1f;
    private float SupportSlope => 42f;

    /// <summary>
    /// On failure the capsule and padding read earlier stay in place. The negated comparison
    /// rejects a NaN radius as well as zero and negative ones. A radius of 0.4 gives a padding of
    /// 0.01, and the floor of 0.0001 takes over below a radius of 0.004.
    /// </summary>
    internal bool ReadCapsule()
    {
        if (!host.TryGetCapsule(out var read) || !(read.Radius > 0f))
        {
            return false;
        }
        capsule = read;
        padding = Math.Clamp(read.Radius * 0.025f, 0.0001f, read.Radius * 0.1f);
        return true;
    }

    /// <summary>
    /// Casts one ray down through the root position and accepts a hit only if a root resting
    /// padding above it would be within ReturnLandingTolerance of the present height. With radius
    /// 0.4, padding 0.01 and no foot offset, the ray runs from 0.44 above the position to 0.44
    /// below it. After a hit that fails the tolerance, the out value still holds that hit.
    /// </summary>
    internal bool TryStanding(Vector3 position, out RaycastHit hit)
    {
        float a = capsule.Radius + 4f * padding;
        // The query is paid for before the cast. A refused payment returns false with a default
        // hit, so false alone does not prove that there is no ground.
        if (!SpendQueries(1))
        {
            hit = default;
            return false;
        }
        if (!Physics.Raycast(position + Vector3.UnitY * (a + capsule.FootOffset), -Vector3.UnitY, out hit, 2f * a))
        {
            return false;
        }
        return MathF.Abs(hit.Point.Y + padding - position.Y) <= ReturnLandingTolerance;
    }

    private static bool SurfaceCurrent(Surface? surface) => surface?.Snapshot is not null && surface.Snapshot.IsCurrent();

    /// <summary>
    /// Ids are handed out by a counter and not by slot, so an anchor to a released surface gives
    /// null rather than whichever surface took over the slot.
    /// </summary>
    private Surface? FindSurface(in PursuitTraversalAnchor anchor)
    {
        for (int i = 0; i < surfaces.Length; i++)
        {
            if (surfaces[i] is { } s && s.Id == anchor.SurfaceId)
            {
                return s;
            }
        }
        return null;
    }

    private void PruneSurfaces()
    {
    }

    private static PursuitTraversalGeometry.SupportSnapshot CurrentContactSnapshot(Collider collider) => new(collider);

    /// <summary>
    /// Compares only the collider, not its pose. A support that moved still matches here, while the
    /// snapshot's IsCurrent would report the change.
    /// </summary>
    private bool MatchesStandingContact(in RaycastHit hit) => standingContact is not null && hit.Collider == standingContact.Collider;

    private static bool Footprint(in RaycastHit centerHit, bool allowDepartureSeam) => true;

    /// <summary>
    /// The array handed out is the motor's own contactDependencies buffer, so the count, and not
    /// the array's length, tells how many entries hold.
    /// </summary>
    private bool ContactFootprint(RaycastHit centerHit, out PursuitTraversalGeometry.SupportSnapshot?[] dependencies, out int dependencyCount)
    {
        dependencies = contactDependencies;
        dependencyCount = 0;
        return true;
    }

    /// <summary>
    /// Projects the offset from the surface point onto the surface normal. The result is a distance
    /// only if that normal has unit length; movement along the plane adds nothing to it.
    /// </summary>
    private bool OnPlane(Surface surface, Vector3 point, Vector3 normal) =>
        MathF.Abs(Vector3.Dot(point - surface.Point, surface.Normal)) <= ReturnLandingTolerance;

    private static bool MatchesEarnedContact(Surface surface, Collider collider, Vector3 point, Vector3 normal) => false;

    private void EarnDepartureContact(Surface surface, in PursuitTraversalAnchor departure, PursuitTraversalGeometry.SupportSnapshot support,
        Vector3 point, Vector3 normal)
    {
    }

    private static void UnsubscribeSurface(Surface surface)
    {
    }

    /// <summary>
    /// Turns a direction into a yaw about the vertical axis and ignores its height. Direction (0,
    /// 0, 1) gives no turn and (1, 0, 0) gives 90 degrees. A nearly vertical or zero direction has
    /// no usable heading and gives the identity rotation.
    /// </summary>
    private static Quaternion Facing(Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Z));
    }

    // Planner.
    internal bool ValidateCommittedPlanStep(PursuitTraversalGeometry.Plan candidate, Vector3 from, Vector3 to, float verticalAllowance)
    {
        geometry.LastQueryCount = 1;
        return true;
    }

    internal bool ClearPose(Vector3 position, bool ignoreActorObstacles) => true;

    // Composed plans, anchors and falls.
    internal void BeginFall()
    {
        landingRestorePending = false;
        history.CancelIntent();
        Phase = PursuitTraversalMotorPhase.Falling;
    }

    /// <summary>
    /// Gravity is added before the move, so the new velocity already counts in this step. From rest
    /// with a dt of 0.1, the vertical speed becomes -0.981 and the root drops by 0.0981. Horizontal
    /// speed and rotation are kept.
    /// </summary>
    internal void AdvanceFall(float dt)
    {
        velocity = new Vector3(velocity.X, velocity.Y - 9.81f * dt, velocity.Z);
        WritePose(root.Position + velocity * dt, root.Rotation);
    }

    /// <summary>
    /// Checks plan and supports before any time is added. Until the end time is reached only
    /// motionTime advances; the step that reaches it puts the root on the landing position and
    /// completes the landing.
    /// </summary>
    internal void AdvanceComposedPlan(float dt, IPursuitTraversalPoseHost? poseHost)
    {
        var committed = plan;
        if (committed is null || !committed.SupportsCurrent || contactInterruptionPending)
        {
            // The interruption flag is used up here so that it does not end a later plan. The fall
            // takes its first step with the same dt, so the unit does not hang in place for a
            // tick.
            contactInterruptionPending = false;
            BeginFall();
            AdvanceFall(dt);
            return;
        }
        float t = motionTime + dt;
        if (t >= 2.32f)
        {
            // The final pose is written first, so the root already stands at the landing position
            // when CompleteLanding runs.
            WritePose(committed.LandingRootPosition, traversalFacing);
            motionTime = t;
            CompleteLanding();
            return;
        }
        motionTime = t;
    }

    /// <summary>
    /// Finds the surface for a collider, or adds one if allowed and a slot is free, and fills an
    /// anchor with the given root position. A known surface keeps its stamp, snapshot, point and
    /// normal; the values passed in serve only a new one. On failure the anchor is default.
    /// </summary>
    private bool TryAnchor(PursuitTraversalGeometry.SupportSnapshot snapshot, bool allowNew, out PursuitTraversalAnchor anchor,
        Vector3 point, Vector3 normal, Vector3 rootPosition)
    {
        anchor = default;
        Surface? found = null;
        int free = -1;
        // The scan does not stop at the first free slot, because the collider may sit further on.
        // With slot 0 released and the collider in slot 3, stopping early would register it twice
        // under two ids.
        for (int i = 0; i < surfaces.Length; i++)
        {
            if (surfaces[i] is { } s && s.Snapshot?.Collider == snapshot.Collider)
            {
                found = s;
            }
            else if (surfaces[i] is null && free < 0)
            {
                free = i;
            }
        }
        if (found is null)
        {
            if (!allowNew || free < 0)
            {
                return false;
            }
            // Epoch and revision are set to 1 because a stamp with a zero in either is invalid,
            // and the anchor built from it would be too.
            found = new Surface
            {
                Snapshot = snapshot,
                Stamp = new PursuitSupportStamp { Id = snapshot.Collider.InstanceId, Epoch = 1, Revision = 1 },
                Id = standInNextSurfaceId++,
                Point = point,
                Normal = normal,
            };
            surfaces[free] = found;
        }
        anchor = new PursuitTraversalAnchor
        {
            Support = found.Stamp, SurfaceId = found.Id, X = rootPosition.X, Y = rootPosition.Y, Z = rootPosition.Z,
        };
        return true;
    }

    private bool SkipRejectedPreparation(Collider support, Vector3 point, Vector3 launch) => false;

    private void ForgetRejectedPreparation()
    {
    }

    private void RememberRejectedPreparation(PursuitTraversalGeometry.Plan expected, uint lifetime, uint intent, Vector3 position, Quaternion rotation)
    {
    }

    /// <summary>
    /// Tells whether what a caller noted down earlier still holds: same plan object, same intent,
    /// same exact root pose, and no cancellation or interruption pending. The intent is compared
    /// with both the history and the ticket, so a cancel and a new begin in between is noticed even
    /// if the plan is unchanged.
    /// </summary>
    private bool ApproachContextCurrent(PursuitTraversalGeometry.Plan expected, uint intent, Vector3 position, Quaternion rotation) =>
        TimeRuns && ownsMovement && Phase == PursuitTraversalMotorPhase.Approaching && !cancellationPending
        && !contactInterruptionPending && ReferenceEquals(plan, expected) && expected.SupportsCurrent
        && intent == history.IntentGeneration && ticket.IsValid && ticket.IntentGeneration == intent && history.HasPendingIntent
        && root.Position == position && root.Rotation == rotation;

    /// <summary>
    /// Only marks the approach as failed; plan and phase stay as they are. The interruption flag
    /// makes the next AdvanceComposedPlan start a fall, and either flag makes
    /// ApproachContextCurrent false.
    /// </summary>
    private void RejectApproach()
    {
        history.CancelIntent();
        ticket = default;
        contactInterruptionPending = true;
        cancellationPending = true;
    }

    private bool TryRenewApproachDeparture(in RaycastHit supportHit) => true;

    /// <summary>
    /// Returns the motor to supported standing instead of letting it fall. The standing surface
    /// becomes null if the departure surface has been released meanwhile.
    /// </summary>
    private void CancelPreparationAtSupport(bool strictDepartureFootprint)
    {
        history.CancelIntent();
        standing = FindSurface(committedDeparture);
        // Has to run before the plan is cleared, since the collider comes from it. A new snapshot
        // is made so that the contact is judged by the support's present pose and not by its pose
        // at planning time.
        standingContact = plan is null ? null : new PursuitTraversalGeometry.SupportSnapshot(plan.Departure.Collider);
        plan = null;
        ticket = default;
        Phase = PursuitTraversalMotorPhase.Supported;
        velocity = Vector3.Zero;
    }

    /// <summary>
    /// The caller must already have paid for the reserved queries. The host starts from that number
    /// and leaves its own count: with 12 reserved and 5 on return, 7 go back. A host that does not
    /// touch the count gets the full reserve charged, and the refund is made on failure too.
    /// </summary>
    private bool PreparePoseWithReservedQueries(IPursuitTraversalPoseHost poseHost, PursuitTraversalPoseStep step, bool admission, int reserved)
    {
        int count = reserved;
        bool ok = admission ? poseHost.TryBeginContactAnimation(step.Plan, step, ref count) : poseHost.TryPrepareTraversalPose(step, ref count);
        GiveBackQueries(reserved - count);
        return ok;
    }

    private bool DescentWalkingSupport(Vector3 proposed, out bool terminal)
    {
        terminal = false;
        return true;
    }

    /// <summary>
    /// The prepared pose is dropped first, so it cannot be committed for a plan that no longer
    /// holds; without a pose host there is none to drop. The two flags leave the change of phase to
    /// later calls.
    /// </summary>
    internal void RejectComposedPlan(IPursuitTraversalPoseHost? poseHost)
    {
        poseHost?.DiscardPreparedTraversalPose();
        CaptureRestoreRetreat();
        history.CancelIntent();
        ticket = default;
        contactInterruptionPending = true;
        cancellationPending = true;
    }

    internal void DestroyRecoveryCapsule()
    {
    }

    // Supported walking.
    private void WalkSupported(float dt, Vector3 knownTarget, float speed, float stopDistance)
    {
        SupportedWalkStopped = true;
    }
}

public sealed partial class PursuitTraversalMotor
{
    /// <summary>
    /// Builds the capsule from the centres of its end spheres. With radius 0.4, height 2 and
    /// padding 0.01, the centres lie at 0.41 and 1.6 above the root, so the shape spans 0.01 to 2.
    /// The padding lifts only the lower end and keeps it off the floor.
    /// </summary>
    private PursuitTraversalCoreGeometry.RootCapsule CoreRootAt(Vector3 position) =>
        new(position + Vector3.UnitY * (capsule.Radius + padding), position + Vector3.UnitY * (capsule.Height - capsule.Radius), capsule.Radius, true);

    private bool ValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRotation) => true;

    private void CaptureRestoreRetreat()
    {
    }
}

public static class PursuitLandingHints
{
    public static void PublishLandingHint(PursuitTraversalMotor.Surface? surface, bool surfaceCurrent, Vector3 point)
    {
    }
}

public struct PursuitTraversalCorePath
{
    public Vector3 Start, End0, End1, End2, End3;
    public int SegmentCount;

    /// <summary>
    /// Standing still is one segment of zero length rather than no segment, so a reader that goes
    /// by SegmentCount still visits the root position once.
    /// </summary>
    public static PursuitTraversalCorePath Stationary(Vector3 root) => new() { Start = root, End0 = root, SegmentCount = 1 };
}

public sealed class PursuitTraversalCoreGeometry
{
    /// <summary>
    /// Bottom and Top are sphere centres, as CoreRootAt passes them; the shape reaches one radius
    /// beyond each.
    /// </summary>
    public readonly struct RootCapsule(Vector3 bottom, Vector3 top, float radius, bool hasClearanceProof)
    {
        public Vector3 Bottom { get; } = bottom;
        public Vector3 Top { get; } = top;
        public float Radius { get; } = radius;
        public bool HasClearanceProof { get; } = hasClearanceProof;
    }
}


/// <summary>
/// What the shared query budget needs of a pursuit motor. The motor implements it; the budget keeps the
/// motor's own budget fields in <see cref="QueryAccount"/>.
/// </summary>
public interface IPursuitQueryClient
{
    /// <summary>The client's per-motor budget state, made once with the motor.</summary>
    PursuitQueryAccount QueryAccount { get; }

    /// <summary>The unit's root transform still exists.</summary>
    bool QueryRootExists { get; }

    /// <summary>The motor carries its unit off the navigation mesh.</summary>
    bool QueryOwnsMovement { get; }

    /// <summary>The motor walks on a support (phase Supported).</summary>
    bool QueryPhaseSupported { get; }

    /// <summary>The motor falls (phase Falling).</summary>
    bool QueryPhaseFalling { get; }

    /// <summary>The motor has a restore retreat it can still serve; the test may clear a retreat that no longer is.</summary>
    bool QueryHasServiceableRestoreRetreat();

    /// <summary>
    /// Takes movement through the motor's ownership operation: the motor registers with
    /// <see cref="PursuitQueryBudget.RegisterMovementOwner"/> and withdraws its discovery request.
    /// </summary>
    void QueryEnterMovementOwnership();
}

/// <summary>One motor's fields in the shared query budget.</summary>
public sealed class PursuitQueryAccount
{
    /// <summary>The motor is in the budget's movement-owner list.</summary>
    public bool RegisteredMovementOwner { get; internal set; }

    /// <summary>Frame in which <see cref="ReservedQueries"/> holds; -1 when none.</summary>
    public int ReservationFrame { get; internal set; } = -1;

    /// <summary>The motor's unspent owner reservation.</summary>
    public int ReservedQueries { get; internal set; }

    /// <summary>Last game time at which the motor asked for a query turn.</summary>
    public float LastRequestedTime { get; internal set; }

    /// <summary>The motor has a live entry in the discovery queue.</summary>
    public bool Queued { get; internal set; }

    /// <summary>Bumped at every enqueue and every withdrawal, so older queue entries go stale.</summary>
    public uint QueueGeneration { get; internal set; }

    /// <summary>Last game time at which the motor asked for a discovery turn.</summary>
    public float LastDiscoveryRequestedTime { get; internal set; }

    /// <summary>A discovery turn was granted and the current tick runs under it.</summary>
    public bool DiscoveryServiceActive { get; internal set; }

    /// <summary>A spend was refused during the current tick. The motor clears it at the start of every granted tick.</summary>
    public bool BudgetDenied { get; set; }

    /// <summary>
    /// Forgets any queue entry (it goes stale) without touching the discovery reservation; used by the motor's
    /// lifetime reset.
    /// </summary>
    public void InvalidateQueueEntry()
    {
        Queued = false;
        // The entry itself stays in the queue. PruneDiscoveryQueue discards it on reaching the
        // head, where its older generation no longer matches.
        QueueGeneration++;
    }
}

/// <summary>
/// The physics-query budget every pursuit motor shares: 256 queries per rendered frame, a minimum share for
/// each movement owner, and one first-in-first-out queue of 160-query discovery turns for planners.
/// All members run on the main thread.
/// </summary>
public static class PursuitQueryBudget
{
    /// <summary>Queries per frame for all motors together.</summary>
    public const int MaxQueriesPerFrame = 256;

    /// <summary>The minimum share of a movement owner.</summary>
    public const int MinimumTurnBudget = 50;

    /// <summary>The minimum share of a falling movement owner.</summary>
    public const int FallingTurnBudget = 63;

    /// <summary>The minimum share of a movement owner with a serviceable restore retreat.</summary>
    public const int RetreatTurnBudget = 79;

    /// <summary>Queries a discovery turn needs, and the size of the queue head's reservation.</summary>
    public const int DiscoveryTurnBudget = 160;

    /// <summary>Refreshes with a waiting queue after which its head is reserved.</summary>
    public const int DiscoveryReserveInterval = 4;

    /// <summary>The motor's decision clock: at most one planning decision per this many game seconds.</summary>
    public const float DecisionInterval = 0.3f;

    /// <summary>Owners and queue entries not renewed within this many game seconds are dropped.</summary>
    public const float StaleTime = 0.5f;

    /// <summary>A place in the discovery queue; live only while its generation is the motor's current one and the motor is queued.</summary>
    public readonly record struct QueryRequest(IPursuitQueryClient Motor, uint Generation);

    private const int InitialCapacity = 64;

    /// <summary>
    /// List order is the order of the round robin in RefreshQueryBudget, with nextOwnerCursor
    /// pointing to where the next round starts.
    /// </summary>
    private static readonly List<IPursuitQueryClient> movementOwners = new(InitialCapacity);
    /// <summary>
    /// Only the head is ever examined or removed, so stale entries may sit behind it for a while.
    /// Whether an entry is live is decided by the account's generation, not by its presence here.
    /// </summary>
    private static readonly Queue<QueryRequest> waiting = new(InitialCapacity);

    /// <summary>
    /// Frame of the last refresh. Together with clockFrame it shows whether the pool and the
    /// reservations belong to the current turn or to an earlier frame.
    /// </summary>
    private static int budgetFrame = -1;
    /// <summary>
    /// Includes the queries that are reserved. What a motor without a reservation may use is this
    /// number minus queriesReserved and discoveryReservedQueries.
    /// </summary>
    private static int queriesRemaining = MaxQueriesPerFrame;
    private static int queriesReserved;
    private static int nextOwnerCursor;
    private static int discoveryReservedQueries;
    /// <summary>
    /// Counts refreshes with a waiting queue, capped at DiscoveryReserveInterval. A granted turn or
    /// an empty queue sets it back to zero.
    /// </summary>
    private static int discoveryWaitFrames;
    private static IPursuitQueryClient? discoveryReservationOwner;
    private static int clockFrame = -1;
    private static float clockTime;
    private static int queriesPeak;

    /// <summary>
    /// Runs before the first use of the class's static state and after the field initialisers, so
    /// the owner list and the queue exist by the time a reset can call ResetStaticState.
    /// </summary>
    static PursuitQueryBudget() => EngineRuntime.RegisterReset(ResetStaticState);

    /// <summary>The most queries spent in one frame since the last reset (queries given back are not counted).</summary>
    public static int QueriesPeak => Math.Max(queriesPeak, FrameSpent);

    /// <summary>Queries not yet spent in the frame of the last refresh.</summary>
    public static int QueriesRemaining => queriesRemaining;

    /// <summary>Sum of the movement owners' unspent reservations in this frame.</summary>
    public static int QueriesReserved => queriesReserved;

    /// <summary>Queries held back for the head of the discovery queue.</summary>
    public static int DiscoveryReservedQueries => discoveryReservedQueries;

    /// <summary>The motor holding the discovery reservation, if any.</summary>
    public static IPursuitQueryClient? DiscoveryReservationOwner => discoveryReservationOwner;

    /// <summary>Registered movement owners.</summary>
    public static int MovementOwnerCount => movementOwners.Count;

    /// <summary>Entries in the discovery queue, stale ones included.</summary>
    public static int WaitingCount => waiting.Count;

    /// <summary>
    /// Net spending: after 60 queries are spent and 20 given back it is 40. Before the first
    /// refresh there is no frame to count.
    /// </summary>
    private static int FrameSpent => budgetFrame < 0 ? 0 : MaxQueriesPerFrame - queriesRemaining;

    /// <summary>Returns the budget to its state at process start: no owners, an empty queue, no refresh yet.</summary>
    public static void ResetStaticState()
    {
        // The accounts must be cleared while the lists still name their motors. A motor left with
        // RegisteredMovementOwner or Queued set would believe it was listed and would not enter
        // itself again.
        foreach (var owner in movementOwners)
        {
            ForgetAccount(owner.QueryAccount);
        }

        foreach (var entry in waiting)
        {
            ForgetAccount(entry.Motor.QueryAccount);
        }

        movementOwners.Clear();
        waiting.Clear();
        budgetFrame = -1;
        queriesRemaining = MaxQueriesPerFrame;
        queriesReserved = 0;
        nextOwnerCursor = 0;
        discoveryReservedQueries = 0;
        discoveryWaitFrames = 0;
        discoveryReservationOwner = null;
        clockFrame = -1;
        clockTime = 0f;
        queriesPeak = 0;
    }

    /// <summary>The minimum share of a movement owner: 79 with a serviceable restore retreat, 63 falling, else 50.</summary>
    public static int MinimumOwnedQueries(IPursuitQueryClient motor)
    {
        // The retreat is tested first, so a falling motor that has one asks for 79 and not 63.
        if (motor.QueryHasServiceableRestoreRetreat())
        {
            return RetreatTurnBudget;
        }

        return motor.QueryPhaseFalling ? FallingTurnBudget : MinimumTurnBudget;
    }

    /// <summary>The unreserved pool plus the motor's own reservation, and the discovery reservation while its turn runs.</summary>
    public static int AvailableQueries(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        // With 256 remaining, one owner holding 50 and 160 held for discovery, 46 are free to all.
        // The owner sees 96, and a discovery holder that is not an owner sees 206 once its turn
        // runs.
        int available = queriesRemaining - queriesReserved - discoveryReservedQueries;
        // A reservation counts only in the frame it was made for; a number left from an earlier
        // frame adds nothing.
        if (account.ReservationFrame == clockFrame)
        {
            available += account.ReservedQueries;
        }

        // The holder must be in its discovery turn. In an ordinary tick it could otherwise use up
        // the queries held for planning.
        if (ReferenceEquals(discoveryReservationOwner, motor) && account.DiscoveryServiceActive)
        {
            available += discoveryReservedQueries;
        }

        return available;
    }

    /// <summary>As <see cref="AvailableQueries"/>, but the discovery reservation counts for its holder before its turn runs.</summary>
    public static int DiscoveryAvailableQueries(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        int available = queriesRemaining - queriesReserved - discoveryReservedQueries;
        if (account.ReservationFrame == clockFrame)
        {
            available += account.ReservedQueries;
        }

        // TakeDiscoveryTurnAt asks this before it sets DiscoveryServiceActive. With
        // AvailableQueries the holder of the reservation in the example above would see 46, below
        // the 160 needed, and could not start the turn held for it.
        if (ReferenceEquals(discoveryReservationOwner, motor))
        {
            available += discoveryReservedQueries;
        }

        return available;
    }

    /// <summary>The gate of every motor tick: true when the motor may run this frame.</summary>
    public static bool TakeQueryTurn(IPursuitQueryClient motor) => TakeQueryTurn(motor, Time.FrameCount, Time.TimeSinceLevelLoad);

    internal static bool TakeQueryTurn(IPursuitQueryClient motor, int frame, float now)
    {
        // The clock comes first, because the refresh and the reservation tests compare against
        // clockFrame.
        SetClock(frame, now);
        var account = motor.QueryAccount;
        // Set before the refresh, which drops owners whose last request is too old; a motor
        // returning after a pause would otherwise lose its place in the very tick that renews it.
        account.LastRequestedTime = now;
        if (!motor.QueryOwnsMovement)
        {
            return TakeDiscoveryTurnAt(motor, now);
        }

        // Entering before the refresh lets a new owner share in this frame's distribution if it is
        // the first to ask. If the frame is already refreshed, it gets no reservation until the
        // next one and has to find its minimum in the free pool.
        if (!account.RegisteredMovementOwner)
        {
            motor.QueryEnterMovementOwnership();
        }

        RefreshQueryBudget(now);
        // A reservation is not required: an owner passed over in the distribution still runs if
        // enough unreserved queries are left.
        return AvailableQueries(motor) >= MinimumOwnedQueries(motor);
    }

    /// <summary>Asks for a 160-query discovery turn; asking every frame keeps the motor's place in the queue.</summary>
    public static bool TakeDiscoveryTurn(IPursuitQueryClient motor) => TakeDiscoveryTurn(motor, Time.FrameCount, Time.TimeSinceLevelLoad);

    /// <summary>
    /// Renews only the discovery request time. A movement owner still has to call TakeQueryTurn, or
    /// it goes stale in the owner list.
    /// </summary>
    internal static bool TakeDiscoveryTurn(IPursuitQueryClient motor, int frame, float now)
    {
        SetClock(frame, now);
        return TakeDiscoveryTurnAt(motor, now);
    }

    private static bool TakeDiscoveryTurnAt(IPursuitQueryClient motor, float now)
    {
        var account = motor.QueryAccount;
        account.LastDiscoveryRequestedTime = now;
        // Queues the motor once however often it asks. The new generation tells this entry from
        // older ones of the same motor that may still be in the queue.
        if (!account.Queued)
        {
            account.Queued = true;
            account.QueueGeneration++;
            waiting.Enqueue(new QueryRequest(motor, account.QueueGeneration));
        }

        RefreshQueryBudget(now);
        // The refresh prunes only on the first call of a frame, so later callers need their own
        // pass to clear a head that has gone stale since.
        PruneDiscoveryQueue(now);
        // Turns are granted strictly in queue order; even with plenty of queries left, a motor
        // behind the head waits. The queue can be empty here if the caller's own entry was just
        // pruned.
        if (waiting.Count == 0 || !ReferenceEquals(waiting.Peek().Motor, motor))
        {
            return false;
        }

        // A head that is short of queries keeps its place and tries again on its next request.
        if (DiscoveryAvailableQueries(motor) < DiscoveryTurnBudget)
        {
            return false;
        }

        // The entry leaves the queue, but a reservation the motor holds stays until
        // ReleaseQueryReservation. Resetting the wait counter makes the next head wait its own
        // full interval.
        waiting.Dequeue();
        account.Queued = false;
        account.DiscoveryServiceActive = true;
        discoveryWaitFrames = 0;
        return true;
    }

    /// <summary>Withdraws the motor's discovery request; the discovery reservation goes too unless a turn runs under it.</summary>
    public static void DropDiscoveryRequest(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        if (account.Queued)
        {
            account.Queued = false;
            // A queue cannot give up an entry from its middle, so the entry is left there and made
            // stale.
            account.QueueGeneration++;
        }

        if (!account.DiscoveryServiceActive && ReferenceEquals(discoveryReservationOwner, motor))
        {
            discoveryReservationOwner = null;
            discoveryReservedQueries = 0;
        }
    }

    /// <summary>
    /// Pays for <paramref name="count"/> queries before they are made. Refused whole, setting
    /// <see cref="PursuitQueryAccount.BudgetDenied"/>, when the motor sees fewer.
    /// </summary>
    public static bool SpendQueries(IPursuitQueryClient motor, int count)
    {
        var account = motor.QueryAccount;
        if (AvailableQueries(motor) < count)
        {
            account.BudgetDenied = true;
            return false;
        }

        // Draws on the discovery reservation first, then the motor's own, then the free pool. With
        // 256 remaining, 160 held for discovery and 50 of its own, a spend of 180 leaves 76
        // remaining, 0 for discovery and 30 of its own. The free pool is 46 before and after, so
        // other motors lose nothing.
        queriesRemaining -= count;
        if (account.DiscoveryServiceActive && ReferenceEquals(discoveryReservationOwner, motor))
        {
            int fromDiscovery = Math.Min(discoveryReservedQueries, count);
            discoveryReservedQueries -= fromDiscovery;
            count -= fromDiscovery;
        }

        if (account.ReservationFrame == clockFrame)
        {
            int fromOwn = Math.Min(account.ReservedQueries, count);
            account.ReservedQueries -= fromOwn;
            queriesReserved -= fromOwn;
        }

        return true;
    }

    /// <summary>Gives back the unused part of a spent upper bound to the common pool.</summary>
    public static void GiveBackQueries(int unused) => queriesRemaining += unused;

    /// <summary>
    /// Gives back bound - used when a host operation or the contact geometry reports a count between 0 and the
    /// bound; any other report gives nothing back.
    /// </summary>
    public static void GiveBackReported(int bound, int used)
    {
        // For a bound of 12, a report of 5 returns 7 and a report of 0 returns all 12, while -1 or
        // 13 returns nothing.
        if (used >= 0 && used <= bound)
        {
            queriesRemaining += bound - used;
        }
    }

    /// <summary>
    /// Ends the motor's turn: its unspent reservation flows back to the pool, and a discovery turn it held ends.
    /// Called after every granted tick (also when it throws) and when the motor gives up movement.
    /// </summary>
    public static void ReleaseQueryReservation(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        // Subtracts only if the reservation is part of the present queriesReserved. If the clock
        // has moved on without a refresh, that sum is about to be zeroed and must not be reduced
        // as well.
        if (account.ReservationFrame == budgetFrame && account.ReservationFrame == clockFrame)
        {
            queriesReserved -= account.ReservedQueries;
        }

        account.ReservationFrame = -1;
        account.ReservedQueries = 0;
        // Also applies when the motor held the reservation without having its turn. Its queue
        // entry stays, and since the wait counter is not reset, the next refresh can reserve for
        // it again.
        if (ReferenceEquals(discoveryReservationOwner, motor))
        {
            discoveryReservationOwner = null;
            discoveryReservedQueries = 0;
        }

        account.DiscoveryServiceActive = false;
    }

    /// <summary>
    /// Enters the motor in the movement-owner list once and stamps its request time with the time of the current
    /// turn; part of taking movement, called from within the motor's tick.
    /// </summary>
    public static void RegisterMovementOwner(IPursuitQueryClient motor) => RegisterMovementOwner(motor, clockTime);

    internal static void RegisterMovementOwner(IPursuitQueryClient motor, float now)
    {
        var account = motor.QueryAccount;
        if (!account.RegisteredMovementOwner)
        {
            account.RegisteredMovementOwner = true;
            movementOwners.Add(motor);
        }

        // Stamped even for a motor already listed, which protects it from the staleness test of
        // the next refresh.
        account.LastRequestedTime = now;
    }

    /// <summary>Removes the motor from the movement-owner list; part of giving movement up.</summary>
    public static void UnregisterMovementOwner(IPursuitQueryClient motor)
    {
        var account = motor.QueryAccount;
        if (!account.RegisteredMovementOwner)
        {
            return;
        }

        account.RegisteredMovementOwner = false;
        // Later owners move down one place. The cursor needs no correction because the next
        // refresh takes it modulo the new count. A reservation is not returned here;
        // ReleaseQueryReservation does that.
        int index = IndexOfOwner(motor);
        if (index >= 0)
        {
            movementOwners.RemoveAt(index);
        }
    }

    /// <summary>
    /// Only moves the clock. Until RefreshQueryBudget runs, the pool still describes the frame in
    /// budgetFrame.
    /// </summary>
    private static void SetClock(int frame, float now)
    {
        clockFrame = frame;
        clockTime = now;
    }

    /// <summary>
    /// The first motor to ask in a frame does this work for all; later calls in that frame return
    /// at once. The order is: empty the reservations, drop dead or stale owners, prune the queue,
    /// reserve for discovery, then share out what is left among the owners.
    /// </summary>
    private static void RefreshQueryBudget(float now)
    {
        if (budgetFrame == clockFrame)
        {
            return;
        }

        // Must come before the next two lines, which overwrite the numbers FrameSpent is worked
        // out from.
        queriesPeak = Math.Max(queriesPeak, FrameSpent);
        budgetFrame = clockFrame;
        queriesRemaining = MaxQueriesPerFrame;
        queriesReserved = 0;
        discoveryReservedQueries = 0;
        discoveryReservationOwner = null;

        // Runs backwards so that RemoveAt does not make the loop skip an owner. Old reservations
        // are wiped for each one, so a matching ReservationFrame below can only come from this
        // pass.
        for (int i = movementOwners.Count - 1; i >= 0; i--)
        {
            var owner = movementOwners[i];
            var account = owner.QueryAccount;
            account.ReservationFrame = -1;
            account.ReservedQueries = 0;
            // A gap of exactly 0.5 seconds is kept. Being dropped does not take movement from the
            // motor; its next TakeQueryTurn enters it again.
            if (!owner.QueryRootExists || !owner.QueryOwnsMovement || now - account.LastRequestedTime > StaleTime)
            {
                account.RegisteredMovementOwner = false;
                movementOwners.RemoveAt(i);
            }
        }

        // Pruning first ensures that the head counted and reserved for below is a live request.
        PruneDiscoveryQueue(now);
        // With a queue that stays occupied and no turn granted, the counter reads 1, 2, 3, 4, so
        // the fourth refresh makes the reservation. The cap keeps it at 4, and later refreshes
        // reserve again until a turn is granted.
        discoveryWaitFrames = waiting.Count != 0 ? Math.Min(discoveryWaitFrames + 1, DiscoveryReserveInterval) : 0;
        if (waiting.Count != 0 && discoveryWaitFrames >= DiscoveryReserveInterval)
        {
            discoveryReservationOwner = waiting.Peek().Motor;
            discoveryReservedQueries = DiscoveryTurnBudget;
        }

        int n = movementOwners.Count;
        if (n == 0)
        {
            nextOwnerCursor = 0;
            return;
        }

        // Taken before any reservation, since ReserveOwner moves the cursor. The modulo is needed
        // because owners may have left since it was set.
        int start = nextOwnerCursor % n;
        var planner = discoveryReservationOwner;
        // A planner that is also a movement owner is served first, so that its own minimum is not
        // used up by others while its turn is due. After 160 for discovery 96 remain, which covers
        // even the largest minimum of 79.
        if (planner is not null && planner.QueryOwnsMovement)
        {
            int k = IndexOfOwner(planner);
            if (k >= 0)
            {
                int required = MinimumOwnedQueries(planner);
                if (MaxQueriesPerFrame - discoveryReservedQueries >= required)
                {
                    ReserveOwner(planner, required, k, n);
                }
            }
        }

        // One round from the cursor. With six owners at 50 and no discovery reservation, five get
        // 250 and the sixth does not fit in the remaining 6; the cursor then points to the sixth,
        // which starts the next frame's round.
        for (int i = 0; i < n; i++)
        {
            int index = (start + i) % n;
            var owner = movementOwners[index];
            if (owner.QueryAccount.ReservationFrame == budgetFrame)
            {
                continue;
            }

            int required = MinimumOwnedQueries(owner);
            // An owner that does not fit is passed over without ending the round: with 56 left, a
            // falling owner needing 63 gets nothing, but a later one needing 50 still does.
            if (MaxQueriesPerFrame - queriesReserved - discoveryReservedQueries >= required)
            {
                ReserveOwner(owner, required, index, n);
            }
        }
    }

    /// <summary>
    /// Reserves the full minimum or is not called at all, so there are no partial shares. The
    /// cursor ends up just after the last owner served.
    /// </summary>
    private static void ReserveOwner(IPursuitQueryClient owner, int required, int index, int n)
    {
        var account = owner.QueryAccount;
        account.ReservationFrame = budgetFrame;
        account.ReservedQueries = required;
        queriesReserved += required;
        nextOwnerCursor = (index + 1) % n;
    }

    /// <summary>
    /// Removes entries from the head until a live one is found or the queue is empty. A request
    /// lives while its motor exists, has renewed it within 0.5 seconds, and either owns no movement
    /// or is walking on a support, so a falling motor loses its place.
    /// </summary>
    private static void PruneDiscoveryQueue(float now)
    {
        while (waiting.Count != 0)
        {
            var head = waiting.Peek();
            var motor = head.Motor;
            var account = motor.QueryAccount;
            bool live = head.Generation == account.QueueGeneration && account.Queued;
            if (live
                && motor.QueryRootExists
                && (!motor.QueryOwnsMovement || motor.QueryPhaseSupported)
                && now - account.LastDiscoveryRequestedTime <= StaleTime)
            {
                return;
            }

            waiting.Dequeue();
            // An outdated entry must not clear the flag, because the same motor may have a newer,
            // live entry further back. Clearing it would kill that one as well.
            if (head.Generation == account.QueueGeneration)
            {
                account.Queued = false;
            }

            // The reservation is meant for the head, so it goes back to the pool when that motor's
            // entry is dropped; the next head does not inherit it.
            if (ReferenceEquals(discoveryReservationOwner, motor))
            {
                discoveryReservationOwner = null;
                discoveryReservedQueries = 0;
            }
        }
    }

    /// <summary>
    /// Compares by reference, so a client that defines its own equality cannot be mistaken for
    /// another.
    /// </summary>
    private static int IndexOfOwner(IPursuitQueryClient motor)
    {
        for (int i = 0; i < movementOwners.Count; i++)
        {
            if (ReferenceEquals(movementOwners[i], motor))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Leaves QueueGeneration alone, so numbering goes on from where it was. Running it twice on
    /// one account does no harm, which matters because a motor can be in both the owner list and
    /// the queue.
    /// </summary>
    private static void ForgetAccount(PursuitQueryAccount account)
    {
        account.RegisteredMovementOwner = false;
        account.ReservationFrame = -1;
        account.ReservedQueries = 0;
        account.Queued = false;
        account.DiscoveryServiceActive = false;
    }
}
