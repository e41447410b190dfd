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
    bool TryBeginContactAnimation(PursuitTraversalGeometry.Plan candidate, in PursuitTraversalPoseStep initialStep, ref int queryCount);
    bool TryPrepareTraversalPose(in PursuitTraversalPoseStep step, ref int queryCount);
    void CommitPreparedTraversalPose();
    void DiscardPreparedTraversalPose();
}

public interface IPursuitTraversalCoreHost
{
    bool TryValidateCurrentCorePath(in PursuitTraversalCorePath path, Quaternion proposedRootRotation,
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
    bool IsCommittedPassThroughActor(Collider collider);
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

public struct PursuitTraversalAnchor
{
    public PursuitSupportStamp Support;
    public int SurfaceId, NavigationId;
    public uint NavigationEpoch;
    public float X, Y, Z;
    public readonly bool IsValid => Support.IsValid && SurfaceId != 0 && float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);
    public static bool SameSurface(in PursuitTraversalAnchor a, in PursuitTraversalAnchor b) =>
        a.Support.Id == b.Support.Id && a.Support.Epoch == b.Support.Epoch && a.Support.Revision == b.Support.Revision
        && a.SurfaceId == b.SurfaceId && a.NavigationId == b.NavigationId && a.NavigationEpoch == b.NavigationEpoch;
}

public struct PursuitTraversalFrame
{
    public PursuitTraversalAnchor Departure, Arrival;
}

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

public sealed class PursuitTraversalHistory
{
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

    public int Count { get; private set; }
    public uint IntentGeneration { get; private set; } = 1;
    public bool HasPendingIntent => pending.IsValid;

    public bool TryBeginVerifiedAscent(in PursuitTraversalAnchor departure, in PursuitTraversalAnchor arrival, out PursuitTraversalTicket ticket)
    {
        ticket = default;
        if (HasPendingIntent || Count == 8 || !departure.IsValid || !arrival.IsValid || arrival.Y <= departure.Y
            || PursuitTraversalAnchor.SameSurface(departure, arrival))
        {
            return false;
        }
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

    public void CancelIntent()
    {
        pending = default;
        Advance();
    }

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

    private void Advance() => IntentGeneration = IntentGeneration == uint.MaxValue ? 1 : IntentGeneration + 1;
}

public sealed partial class PursuitTraversalGeometry
{
    public enum TraversalKind
    {
        Ascent = 0,
        Descent = 1,
    }

    public struct Request
    {
        public Transform ActorRoot;
        public Vector3 StartRootPosition;
        public bool HasApproach, AscentLaunchRetreat, AnimatedAscent;
        public Vector3 ApproachRootPosition, LandingSurfacePoint;
        public Collider DepartureSupport, LandingSupport;
        public Func<Collider?, bool> IsActorSupport;
        public Func<Collider, uint>? SupportShapeRevision;
        public float Radius, Height, FootOffset, SupportRadius;
        public bool ContactSupport;
        public float ContactStepHeight, ContactOffset, ContactBackstep, DescentSpeed, MaxRise, MaxDrop;
        public float MaxHorizontalDistance, MaxSlopeDegrees, MaxGroundApproachDistance, Padding;
        public int SupportMask;
        public TraversalKind Kind;
    }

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

        public bool IsCurrent() => EngineObject.Exists(Collider) && Collider.Enabled && Collider.SceneObject.ActiveInHierarchy
            && Collider.Transform.Position == position && Collider.Transform.Rotation == rotation;
    }

    public sealed class Plan
    {
        private readonly Vector3[] points;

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
    // Query budget.
    private static int standInBudgetFrame = -1;
    private static int standInQueriesRemaining;
    private bool budgetDenied;
    private bool queued;
    private uint queueGeneration;
    private float lastRequestedTime;

    internal bool TakeQueryTurn()
    {
        RefreshStandInBudget();
        if (!ownsMovement)
        {
            return TakeDiscoveryTurn();
        }
        int minimum = HasServiceableRestoreRetreat() ? 79 : Phase == PursuitTraversalMotorPhase.Falling ? 63 : 50;
        return standInQueriesRemaining >= minimum;
    }

    internal bool TakeDiscoveryTurn()
    {
        RefreshStandInBudget();
        return standInQueriesRemaining >= 160;
    }

    internal void DropDiscoveryRequest() => queued = false;

    internal bool SpendQueries(int count)
    {
        RefreshStandInBudget();
        if (standInQueriesRemaining < count)
        {
            budgetDenied = true;
            return false;
        }
        standInQueriesRemaining -= count;
        return true;
    }

    internal void RefundQueries(int count)
    {
        if (count > 0)
        {
            standInQueriesRemaining += count;
        }
    }

    internal void ReleaseQueryReservation()
    {
    }

    private void RegisterMovementOwner()
    {
    }

    private void UnregisterMovementOwner()
    {
    }

    private static void RefreshStandInBudget()
    {
        if (standInBudgetFrame != Time.FrameCount)
        {
            standInBudgetFrame = Time.FrameCount;
            standInQueriesRemaining = 256;
        }
    }

    // Support epoch and landing hints.
    private static bool TryAdmitSupport(Collider collider) => EngineObject.Exists(collider);

    private static readonly Func<Collider, uint> SupportShapeRevisionReader = static _ => 1u;

    private void PublishLandingHint(Surface surface, Vector3 point)
    {
    }

    // Supports and surfaces.
    internal sealed class Surface
    {
        public PursuitTraversalGeometry.SupportSnapshot? Snapshot;
        public PursuitSupportStamp Stamp;
        public int Id;
        public Vector3 Point, Normal;
    }

    private PursuitTraversalGeometry.SupportSnapshot? standingContact;
    private uint contactProofSerial;
    private int standInNextSurfaceId = 1;

    private float GuidanceRadius => SupportRadiusOrRadius;
    private float GuidanceHeight => capsule.GuidanceHeight > 0f ? capsule.GuidanceHeight : capsule.Height;
    private float MaxRise => HasPlayerProfile ? capsule.PlayerRise : 0.75f * GuidanceHeight;
    private float MaxDrop => MathF.Min(1.15f * GuidanceHeight, 10f);
    private float MaxReach => 2f * GuidanceRadius + 1f;
    private float AscentReach => 2f * GuidanceRadius + 1f;
    private float SupportSlope => 42f;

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

    internal bool TryStanding(Vector3 position, out RaycastHit hit)
    {
        float a = capsule.Radius + 4f * padding;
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

    private bool MatchesStandingContact(in RaycastHit hit) => standingContact is not null && hit.Collider == standingContact.Collider;

    private static bool Footprint(in RaycastHit centerHit, bool allowDepartureSeam) => true;

    private static bool ContactFootprint(in RaycastHit centerHit, PursuitTraversalGeometry.SupportSnapshot?[] dependencies, out int dependencyCount)
    {
        dependencyCount = 0;
        return true;
    }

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

    internal bool ClearPose(Vector3 position) => true;

    // Composed plans, anchors and falls.
    internal void BeginFall()
    {
        landingRestorePending = false;
        history.CancelIntent();
        Phase = PursuitTraversalMotorPhase.Falling;
    }

    internal void AdvanceFall(float dt)
    {
        velocity = new Vector3(velocity.X, velocity.Y - 9.81f * dt, velocity.Z);
        WritePose(root.Position + velocity * dt, root.Rotation);
    }

    internal void AdvanceComposedPlan(float dt, IPursuitTraversalPoseHost? poseHost)
    {
        var committed = plan;
        if (committed is null || !committed.SupportsCurrent || contactInterruptionPending)
        {
            contactInterruptionPending = false;
            BeginFall();
            AdvanceFall(dt);
            return;
        }
        float t = motionTime + dt;
        if (t >= 2.32f)
        {
            WritePose(committed.LandingRootPosition, traversalFacing);
            motionTime = t;
            CompleteLanding();
            return;
        }
        motionTime = t;
    }

    private bool TryAnchor(PursuitTraversalGeometry.SupportSnapshot snapshot, bool allowNew, out PursuitTraversalAnchor anchor,
        Vector3 point, Vector3 normal, Vector3 rootPosition)
    {
        anchor = default;
        Surface? found = null;
        int free = -1;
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

    private bool ApproachContextCurrent(PursuitTraversalGeometry.Plan expected, uint intent, Vector3 position, Quaternion rotation) =>
        TimeRuns && ownsMovement && Phase == PursuitTraversalMotorPhase.Approaching && !cancellationPending
        && !contactInterruptionPending && ReferenceEquals(plan, expected) && expected.SupportsCurrent
        && intent == history.IntentGeneration && ticket.IsValid && ticket.IntentGeneration == intent && history.HasPendingIntent
        && root.Position == position && root.Rotation == rotation;

    private void RejectApproach()
    {
        history.CancelIntent();
        ticket = default;
        contactInterruptionPending = true;
        cancellationPending = true;
    }

    private bool TryRenewApproachDeparture(in RaycastHit supportHit) => true;

    private void CancelPreparationAtSupport(bool strictDepartureFootprint)
    {
        history.CancelIntent();
        standing = FindSurface(committedDeparture);
        standingContact = plan is null ? null : new PursuitTraversalGeometry.SupportSnapshot(plan.Departure.Collider);
        plan = null;
        ticket = default;
        Phase = PursuitTraversalMotorPhase.Supported;
        velocity = Vector3.Zero;
    }

    private bool PreparePoseWithReservedQueries(IPursuitTraversalPoseHost poseHost, in PursuitTraversalPoseStep step, bool admission, int reserved)
    {
        int count = reserved;
        bool ok = admission ? poseHost.TryBeginContactAnimation(step.Plan, step, ref count) : poseHost.TryPrepareTraversalPose(step, ref count);
        RefundQueries(reserved - count);
        return ok;
    }

    private bool DescentWalkingSupport(Vector3 proposed, out bool terminal)
    {
        terminal = false;
        return true;
    }

    internal void RejectComposedPlan(IPursuitTraversalPoseHost? poseHost)
    {
        poseHost?.DiscardPreparedTraversalPose();
        CaptureRestoreRetreat();
        history.CancelIntent();
        ticket = default;
        contactInterruptionPending = true;
        cancellationPending = true;
    }

    private void DestroyTemporaryRecoveryCapsule()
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
    private PursuitTraversalCoreGeometry.RootCapsule CoreRootAt(Vector3 position) =>
        new(position + Vector3.UnitY * (capsule.Radius + padding), position + Vector3.UnitY * (capsule.Height - capsule.Radius), capsule.Radius);
}
