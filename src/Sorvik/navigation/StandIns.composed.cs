/*
 * Carries the state of a committed traversal: the plan, its ticket, the surfaces stood on and the
 * query allowance. ReadCapsule must succeed before the clearance and standing tests mean anything,
 * because radius, padding and tolerances come from it. StandInCommit then installs a plan and
 * opens a history intent, and CompleteLanding closes both and leaves the motor Supported but still
 * owning movement. Physics probes first pay through SpendQueries, and a refusal latches
 * budgetDenied, which also blocks the return to navigation. Poses reach the actor through the
 * host, and the motor reads the root back afterwards.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

#pragma warning disable CS0414, CS0649

namespace Sorvik.Navigation;

// Minimal stand-ins for what the composed-plan and fall code calls of the motor core, the records, the supports,
// the planner, the budget and the host interfaces. This file goes when the work is merged.

public enum PursuitTraversalMotorPhase
{
    None = 0,
    Traversing = 1,
    Supported = 2,
    Falling = 3,
    Approaching = 4,
    Preparing = 5,
    Descending = 6,
}

public enum PursuitTraversalKind
{
    None = 0,
    Ascent = 1,
    Return = 2,
}

public struct PursuitSupportStamp
{
    public int Id;
    public uint Epoch;
    public uint Revision;

    /// <summary>
    /// Zero in any of the three fields means unset, so a default stamp is invalid.
    /// </summary>
    public readonly bool IsValid => Id != 0 && Epoch != 0 && Revision != 0;
}

public struct PursuitTraversalAnchor
{
    public PursuitSupportStamp Support;
    public int SurfaceId;
    public int NavigationId;
    public uint NavigationEpoch;
    public float X;
    public float Y;
    public float Z;

    /// <summary>
    /// The navigation id and epoch are not tested, so an anchor off the navigation graph can still
    /// be valid. NaN or infinite coordinates make it invalid.
    /// </summary>
    public readonly bool IsValid => Support.IsValid && SurfaceId != 0 && float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);
}

public struct PursuitTraversalTicket
{
    public object? Owner;
    public object? Identity;
    public uint IntentGeneration;
    public PursuitTraversalKind Kind;
    public PursuitTraversalAnchor Departure;
    public PursuitTraversalAnchor Arrival;

    public readonly bool IsValid => Owner is not null && Identity is not null;
}

public struct PursuitTraversalCapsule
{
    public float Radius;
    public float Height;
    public float FootOffset;
    public float SupportRadius;
    public float GuidanceHeight;
    public float PlayerWallReach;
}

public struct PursuitTraversalPoseStep
{
    public PursuitTraversalGeometry.Plan? Plan;
    public PursuitTraversalCorePath CorePath;
    public Vector3 RootPosition;
    public Vector3 Velocity;
    public Quaternion RootRotation;
    public float Progress;
    public float TravelledDistance;
    public float PlanDistance;
    public int NextPoint;
}

public struct PursuitTraversalCorePath
{
    public Vector3 Start;
    public Vector3 End0;
    public Vector3 End1;
    public Vector3 End2;
    public Vector3 End3;
    public int SegmentCount;

    /// <summary>
    /// A path without movement still has one segment, from the root to itself. End1 to End3 stay at
    /// zero, so readers must stop at SegmentCount.
    /// </summary>
    public static PursuitTraversalCorePath Stationary(Vector3 root) => new() { Start = root, End0 = root, SegmentCount = 1 };

    /// <summary>
    /// The index is checked against the four fields, not against SegmentCount: index 1 on a
    /// stationary path yields the zero vector instead of throwing.
    /// </summary>
    public readonly Vector3 GetEnd(int index) => index switch
    {
        0 => End0,
        1 => End1,
        2 => End2,
        3 => End3,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}

public sealed class PursuitTraversalCoreGeometry
{
    public readonly struct RootCapsule(Vector3 bottom, Vector3 top, float radius, bool hasClearanceProof)
    {
        public Vector3 Bottom { get; } = bottom;
        public Vector3 Top { get; } = top;
        public float Radius { get; } = radius;
        public bool HasClearanceProof { get; } = hasClearanceProof;
    }
}

/// <summary>
/// Holds at most one pending intent and a generation number that moves on with each cancel or
/// reset, so work begun under an older generation can be told apart.
/// </summary>
public sealed class PursuitTraversalHistory(int actorId, uint actorEpoch)
{
    private PursuitTraversalTicket pending;
    private readonly object owner = new();

    public uint IntentGeneration { get; private set; } = 1;
    public int Count { get; private set; }
    public bool HasPendingIntent => pending.IsValid;
    public int ActorId => actorId;
    public uint ActorEpoch => actorEpoch;

    /// <summary>
    /// The generation advances even when nothing was pending, so calling this is never without
    /// effect.
    /// </summary>
    public void CancelIntent()
    {
        pending = default;
        Advance();
    }

    /// <summary>
    /// Tickets are matched by the Identity reference, so an old ticket cannot cancel a newer
    /// intent. On a mismatch the generation stays as it was.
    /// </summary>
    public bool CancelIntent(PursuitTraversalTicket ticket)
    {
        if (!pending.IsValid || !ReferenceEquals(ticket.Identity, pending.Identity))
        {
            return false;
        }
        CancelIntent();
        return true;
    }

    public void Reset()
    {
        pending = default;
        Count = 0;
        Advance();
    }

    /// <summary>
    /// Refuses while another intent is pending and unless the arrival is strictly higher than the
    /// departure; equal heights fail. The ticket records the current generation without advancing
    /// it: begun at generation 3 it carries 3, and cancelling it moves the history to 4.
    /// </summary>
    public bool TryBeginVerifiedAscent(PursuitTraversalAnchor departure, PursuitTraversalAnchor arrival, out PursuitTraversalTicket ticket)
    {
        ticket = default;
        if (pending.IsValid || !departure.IsValid || !arrival.IsValid || arrival.Y <= departure.Y)
        {
            return false;
        }
        pending = new PursuitTraversalTicket { Owner = owner, Identity = new object(), IntentGeneration = IntentGeneration, Kind = PursuitTraversalKind.Ascent, Departure = departure, Arrival = arrival };
        ticket = pending;
        return true;
    }

    /// <summary>
    /// Wraps from the largest value to 1, so 0 is never a live generation.
    /// </summary>
    private void Advance() => IntentGeneration = IntentGeneration == uint.MaxValue ? 1u : IntentGeneration + 1u;
}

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
    bool TryBeginContactAnimation(PursuitTraversalGeometry.Plan candidate, PursuitTraversalPoseStep initialStep, ref int queryCount);
    bool TryPrepareTraversalPose(PursuitTraversalPoseStep step, ref int queryCount);
    void CommitPreparedTraversalPose();
    void DiscardPreparedTraversalPose();
}

public interface IPursuitTraversalCoreHost
{
    bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation, in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount);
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
        public bool HasApproach;
        public bool AnimatedAscent;
        public bool ContactSupport;
        public float MaxGroundApproachDistance;
        public TraversalKind Kind;
    }

    /// <summary>
    /// Remembers the collider's pose at construction and compares it exactly, without tolerance, so
    /// the smallest move or turn of the support makes the snapshot stale for as long as the pose
    /// differs.
    /// </summary>
    public sealed class SupportSnapshot(Collider collider)
    {
        private readonly Vector3 position = collider.Transform.Position;
        private readonly Quaternion rotation = collider.Transform.Rotation;

        public Collider Collider { get; } = collider;

        public bool IsCurrent() => Collider.IsActiveAndEnabled && Collider.Transform.Position == position && Collider.Transform.Rotation == rotation;
    }

    /// <summary>
    /// A path between two supports. The points array is kept by reference, so the caller must not
    /// change it after handing it over.
    /// </summary>
    public sealed class Plan(Request input, SupportSnapshot departure, SupportSnapshot landing, Vector3[] points, Vector3 landingSurfacePoint)
    {
        private readonly Vector3[] points = points;

        public Request Input { get; } = input;
        public SupportSnapshot Departure { get; } = departure;
        public SupportSnapshot Landing { get; } = landing;
        public Vector3 LandingSurfacePoint { get; } = landingSurfacePoint;
        public Vector3 DepartureSurfacePoint { get; init; }
        public Vector3 DepartureNormal { get; init; } = Vector3.UnitY;
        public Vector3 DescentStepStart { get; init; }
        public int PointCount => points.Length;
        /// <summary>
        /// Both ends must hold: a moved departure support invalidates the plan even when the
        /// landing is unchanged.
        /// </summary>
        public bool SupportsCurrent => Departure.IsCurrent() && Landing.IsCurrent();

        public Vector3 GetPoint(int index) => points[index];
    }

    public int LastQueryCount { get; set; }

    /// <summary>Answers whether a step may be made; the stand-in answers yes and spends nothing.</summary>
    internal static Func<Vector3, Vector3, bool>? StepCheck;

    /// <summary>Queries the stand-in step check reports as used.</summary>
    internal static int StandInStepQueries;

    /// <summary>
    /// Answers from the supports alone; the proposed position and the actor filter play no part.
    /// The query count is zeroed so that an earlier call's figure is not charged again.
    /// </summary>
    internal bool ValidateAnimatedAscentEndpoint(Plan plan, Vector3 proposed, Func<Collider, bool>? ignoredActor)
    {
        LastQueryCount = 0;
        return plan.SupportsCurrent;
    }

    /// <summary>
    /// Reports no walking contact, and hands the proposed position back as the rear contact so the
    /// out value is still usable.
    /// </summary>
    internal bool TryDescentWalkingContact(Plan plan, Vector3 proposed, out bool terminal, out Vector3 rearContact)
    {
        terminal = false;
        rearContact = proposed;
        return false;
    }

    internal bool ValidateDescentTerminalContact(Plan plan, Vector3 root, Func<Collider, bool>? ignoredActor)
    {
        LastQueryCount = 0;
        return false;
    }
}

public sealed partial class PursuitTraversalMotor
{
    private readonly Transform root;
    private readonly IPursuitTraversalHost host;
    private readonly PursuitTraversalHistory history;
    private readonly PursuitTraversalGeometry geometry = new();
    /// <summary>
    /// A result that fills this buffer may have been cut short, so TryStanding treats 64 hits as a
    /// failure. The overlap buffer follows the same rule in ClearPose.
    /// </summary>
    private readonly RaycastHit[] hits = new RaycastHit[64];
    private readonly Collider[] overlaps = new Collider[64];
    private readonly Surface?[] surfaces = new Surface?[18];
    private readonly Func<Collider, bool>? committedActorClassifier;
    private RaycastHit[]? committedHits;
    private Collider[]? committedOverlaps;
    /// <summary>
    /// Starts at 1 because an anchor with SurfaceId 0 counts as invalid.
    /// </summary>
    private int nextSurfaceId = 1;

    private bool ownsMovement;
    private bool animationOwned;
    private bool cancellationPending;
    private bool contactInterruptionPending;
    private bool landingRestorePending;
    private bool restoreServiceActive;
    private bool animatedAscentRecovery;
    private bool animatedAscentReverse;
    /// <summary>
    /// Set when SpendQueries refuses a request; while it is set, TryReturnToNavigation gives up
    /// before spending anything.
    /// </summary>
    private bool budgetDenied;
    private bool descentStepEntered;
    private PursuitTraversalGeometry.Plan? plan;
    private PursuitTraversalTicket ticket;
    private PursuitTraversalAnchor committedDeparture;
    private PursuitTraversalAnchor committedArrival;
    private PursuitTraversalCapsule capsule;
    private float padding;
    private Surface? standing;
    private PursuitTraversalGeometry.SupportSnapshot? standingContact;
    private Vector3 standingPoint;
    private Vector3 standingNormal;
    private Vector3 velocity;
    /// <summary>
    /// The root position as last seen by the motor, taken after a pose write or when movement is
    /// taken over.
    /// </summary>
    private Vector3 lastProjectedRoot;
    private float motionTime;
    private float planDistance;
    private float travelledDistance;
    private int nextPoint;
    private Quaternion traversalFacing = Quaternion.Identity;
    private uint sideAdmissionLifetime;
    private PursuitTraversalGeometry.Plan? raisedRetreatPlan;
    private uint raisedRetreatIntentGeneration;
    private uint restoreRetreatVersion;
    private int returnCandidateCursor;

    /// <summary>Queries the stand-in budget still grants (tests lower it to see refusals).</summary>
    internal static int StandInQueriesRemaining = int.MaxValue;

    /// <summary>Times the stand-in landing was completed.</summary>
    internal int StandInLandings;

    /// <summary>
    /// The actor's instance id and epoch are passed on to the history, which therefore belongs to
    /// this one actor. A null root or host throws.
    /// </summary>
    public PursuitTraversalMotor(Transform actorRoot, IPursuitTraversalHost actorHost, uint actorEpoch)
    {
        root = actorRoot ?? throw new ArgumentNullException(nameof(actorRoot));
        host = actorHost ?? throw new ArgumentNullException(nameof(actorHost));
        history = new PursuitTraversalHistory(actorRoot.InstanceId, actorEpoch);
        committedActorClassifier = null;
    }

    public PursuitTraversalMotorPhase Phase { get; set; }
    public bool OwnsMovement => ownsMovement;
    public Vector3 Velocity => velocity;
    public float ElapsedMotionTime => motionTime;
    public int HistoryCount => history.Count;
    public uint HistoryRevision => history.IntentGeneration;

    /// <summary>
    /// How far a root height or a contact point may be off and still count as resting there. For a
    /// radius of 0.5, padding is 0.0125, so the result is the larger of 0.05 and 0.025, which is
    /// 0.05.
    /// </summary>
    private float LandingTolerance => MathF.Max(4f * padding, 0.05f * capsule.Radius);
    /// <summary>
    /// Falls back to the body radius when the host gives no positive support radius.
    /// </summary>
    private float GuidanceRadius => capsule.SupportRadius > 0f ? capsule.SupportRadius : capsule.Radius;
    private float SupportRadius => GuidanceRadius;
    private bool PlayerSupport => capsule.PlayerWallReach > 0f;

    /// <summary>
    /// When the host has no capsule, the earlier capsule and padding are kept and false is
    /// returned. Padding is 2.5% of the radius with a floor of 0.0001: a radius of 0.5 gives
    /// 0.0125, while 0.002 would give 0.00005 and is raised to the floor.
    /// </summary>
    internal bool ReadCapsule()
    {
        if (!host.TryGetCapsule(out var read))
        {
            return false;
        }
        capsule = read;
        padding = Math.Clamp(read.Radius * 0.025f, 0.0001f, read.Radius * 0.1f);
        return true;
    }

    /// <summary>
    /// Installs a plan, takes movement and resets the progress counters. The plan needs at least
    /// one point, because the last one is read as the landing.
    /// </summary>
    internal void StandInCommit(PursuitTraversalGeometry.Plan committed, PursuitTraversalMotorPhase phase)
    {
        plan = committed;
        ownsMovement = true;
        Phase = phase;
        lastProjectedRoot = root.Position;
        traversalFacing = root.Rotation;
        motionTime = 0f;
        travelledDistance = 0f;
        // Point 0 is where the path starts, so the first point to head for is 1.
        nextPoint = 1;
        planDistance = 0f;
        for (int i = 1; i < committed.PointCount; i++)
        {
            // Sums the leg lengths: points (0,0,0), (0,2,0) and (1,2,0) give 2 + 1 = 3.
            planDistance += Vector3.Distance(committed.GetPoint(i - 1), committed.GetPoint(i));
        }
        // The departure is taken from the actor's actual root, not from the plan's first point.
        // The stamp and surface ids are non-zero because the anchor would otherwise fail IsValid
        // and the history would refuse it.
        committedDeparture = new PursuitTraversalAnchor { Support = new PursuitSupportStamp { Id = 1, Epoch = 1, Revision = 1 }, SurfaceId = 1, X = root.Position.X, Y = root.Position.Y, Z = root.Position.Z };
        var landing = committed.GetPoint(committed.PointCount - 1);
        committedArrival = new PursuitTraversalAnchor { Support = new PursuitSupportStamp { Id = 2, Epoch = 1, Revision = 1 }, SurfaceId = 2, X = landing.X, Y = landing.Y, Z = landing.Z };
        // If the landing is not above the root, or an intent is already pending, the ticket comes
        // back as default while the plan, phase and ownership set above remain.
        history.TryBeginVerifiedAscent(committedDeparture, committedArrival, out ticket);
    }

    /// <summary>
    /// Takes movement without a plan or ticket, for phases such as falling that follow no path.
    /// </summary>
    internal void StandInTakeMovement(PursuitTraversalMotorPhase phase)
    {
        ownsMovement = true;
        Phase = phase;
        lastProjectedRoot = root.Position;
    }

    /// <summary>
    /// Written as a negation so that a NaN time scale counts as paused, along with zero and
    /// negative values.
    /// </summary>
    private static bool Paused => !(Time.TimeScale > 0f);

    private int AvailableQueries() => StandInQueriesRemaining;

    /// <summary>
    /// Grants the whole count or nothing: with 3 left, a request for 4 sets budgetDenied and leaves
    /// the 3 untouched. The value int.MaxValue means unlimited and is not reduced.
    /// </summary>
    private bool SpendQueries(int count)
    {
        if (StandInQueriesRemaining < count)
        {
            budgetDenied = true;
            return false;
        }
        if (StandInQueriesRemaining != int.MaxValue)
        {
            StandInQueriesRemaining -= count;
        }
        return true;
    }

    /// <summary>
    /// An unlimited allowance is left alone, since adding to int.MaxValue would overflow. Zero and
    /// negative counts are ignored.
    /// </summary>
    private static void RefundQueries(int count)
    {
        if (count > 0 && StandInQueriesRemaining != int.MaxValue)
        {
            StandInQueriesRemaining += count;
        }
    }

    private void WritePose(Vector3 position, Quaternion rotation)
    {
        host.WritePose(position, rotation);
        // Read back from the root instead of copied from the argument, so it holds the position
        // the actor really has after the host's write.
        lastProjectedRoot = root.Position;
    }

    /// <summary>
    /// Giving up movement also ends any ascent recovery or reversal, which make no sense without
    /// ownership. Taking it leaves those flags as they are.
    /// </summary>
    private void SetMovementOwnership(bool value)
    {
        ownsMovement = value;
        if (!value)
        {
            animatedAscentRecovery = false;
            animatedAscentReverse = false;
        }
    }

    private bool TryReturnToNavigation(bool coreValidated)
    {
        // The spend comes last because the conditions short-circuit: a paused, denied or
        // unsupported motor is turned away without using up queries. The four queries are not
        // refunded if the host then declines.
        if (Paused || budgetDenied || !ownsMovement || Phase != PursuitTraversalMotorPhase.Supported || standing is null || !SpendQueries(4))
        {
            return false;
        }
        return host.TryReturnToNavigation(root.Position, LandingTolerance);
    }

    private void ClearReturnApproach() { }

    private void ClearNativeAcquisition() { }

    private void ResetAscentSearch() { }

    private bool RestoreRetreatPoseCurrent() => false;

    private bool HasServiceableRestoreRetreat() => false;

    /// <summary>
    /// The version moves on even when no retreat plan was held, so a version noted before this call
    /// no longer matches.
    /// </summary>
    private void ClearRestoreRetreat()
    {
        animatedAscentReverse = false;
        raisedRetreatPlan = null;
        restoreRetreatVersion++;
    }

    /// <summary>
    /// The flag is cleared before the host is called, so the host hears of the end once per owned
    /// animation, even if its handler leads back here.
    /// </summary>
    private void EndAnimation(bool terminal)
    {
        if (!animationOwned)
        {
            return;
        }
        animationOwned = false;
        host.EndTraversalAnimation(terminal);
    }

    /// <summary>
    /// Cancelling the intent advances the history generation, so HistoryRevision changes with each
    /// landing. Ownership is kept: the motor stands Supported until movement is returned or
    /// released separately.
    /// </summary>
    private void CompleteLanding()
    {
        StandInLandings++;
        plan = null;
        ticket = default;
        history.CancelIntent();
        Phase = PursuitTraversalMotorPhase.Supported;
        velocity = Vector3.Zero;
    }

    /// <summary>
    /// Reports failure without a geometry block and without valid accounting, so callers must not
    /// read the refusal as an obstacle.
    /// </summary>
    private bool RestoreAnimationAtValidatedRoot(IPursuitTraversalCoreHost coreHost, out bool geometryBlocked, out bool accountingValid, bool supportedProjection)
    {
        geometryBlocked = false;
        accountingValid = false;
        return false;
    }

    /// <summary>
    /// With a host that lacks the core interface, the caller's clearance proof decides the answer.
    /// A host that has it gets a refusal whatever the proof says. The accounting is reported as not
    /// valid on both paths.
    /// </summary>
    private bool ValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRotation, out bool accountingValid, bool rootHasClearanceProof)
    {
        accountingValid = false;
        if (host is not IPursuitTraversalCoreHost)
        {
            return rootHasClearanceProof;
        }
        return false;
    }

    /// <summary>
    /// Claims a clearance proof for the root, so this overload succeeds for hosts without the core
    /// interface.
    /// </summary>
    private bool ValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRotation) => ValidateCurrentCorePath(path, proposedRotation, out _, true);

    /// <summary>
    /// The query count is published before the verdict, so it is there for the caller even when the
    /// step is refused. Stale supports refuse the step without consulting StepCheck, and a missing
    /// StepCheck allows it.
    /// </summary>
    private bool ValidateCommittedPlanStep(PursuitTraversalGeometry.Plan candidate, Vector3 from, Vector3 to, float verticalAllowance)
    {
        geometry.LastQueryCount = PursuitTraversalGeometry.StandInStepQueries;
        return candidate.SupportsCurrent && (PursuitTraversalGeometry.StepCheck?.Invoke(from, to) ?? true);
    }

    /// <summary>
    /// Tests whether the capsule fits at a position, for one query. A refused query counts as not
    /// clear, so false does not prove an obstacle.
    /// </summary>
    private bool ClearPose(Vector3 position, bool ignoreActorObstacles)
    {
        if (!SpendQueries(1))
        {
            return false;
        }
        CapsuleAt(position, out var bottom, out var top);
        var buffer = overlaps;
        int count = Physics.OverlapCapsuleNonAlloc(bottom, top, capsule.Radius, buffer, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        // A full buffer may have dropped colliders, so the pose is reported as blocked instead of
        // judged on partial results.
        if (count >= buffer.Length)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            var c = buffer[i];
            // The actor's own colliders are skipped in any case, those of other actors just when
            // the caller asks for it.
            if (c is null || IsSelf(c) || (ignoreActorObstacles && host.IsActorCollider(c)))
            {
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary>
    /// The sweep takes a displacement, not an end point, hence the subtraction. It must both run
    /// and find nothing; a sweep that could not run counts as not clear.
    /// </summary>
    private bool ClearSegment(Vector3 from, Vector3 to, bool ignoreActorObstacles)
        => Sweep(from, to - from, out _, out bool blocked, ignoreActorObstacles) && !blocked;

    /// <summary>
    /// Looks for walkable ground that would hold the root at this height. The out hit can be filled
    /// even when the result is false, so read it only after true.
    /// </summary>
    private bool TryStanding(Vector3 position, out RaycastHit hit)
    {
        hit = default;
        float a = capsule.Radius + 4f * padding;
        if (!SpendQueries(1))
        {
            return false;
        }
        // The ray starts as far above the foot level as it reaches below it. With radius 0.5 and
        // padding 0.0125, a is 0.55, so the ray covers 1.1 in all.
        var origin = position + Vector3.UnitY * (a + capsule.FootOffset);
        int count = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, hits, 2f * a, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        if (count == 0 || count >= hits.Length)
        {
            return false;
        }
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            var h = hits[i];
            if (h.Collider is null || IsSelf(h.Collider) || host.IsActorCollider(h.Collider))
            {
                continue;
            }
            // The non-allocating raycast returns hits in no set order, so the nearest must be
            // picked by comparison.
            if (!found || h.Distance < hit.Distance)
            {
                hit = h;
                found = true;
            }
        }
        // The upward part of the normal must be at least cos 42°, about 0.743. This also keeps the
        // division by normal.Y in RootAtSurface away from zero.
        if (!found || !EligibleSupport(hit.Collider) || hit.Normal.Y < MathF.Cos(42f * MathF.PI / 180f))
        {
            return false;
        }
        var rest = RootAtSurface(hit.Point, hit.Normal);
        return MathF.Abs(rest.Y - position.Y) <= LandingTolerance;
    }

    /// <summary>
    /// Finds the root height at which a round-bottomed capsule rests on a slope. The bottom of the
    /// sphere hangs above the point by (1 / normal.Y - 1) * radius: nothing on flat ground, and
    /// 0.125 for radius 0.5 and normal.Y 0.8. The normal must point upwards, as zero would divide
    /// by zero.
    /// </summary>
    private Vector3 RootAtSurface(Vector3 point, Vector3 normal)
        => point + Vector3.UnitY * ((1f / normal.Y - 1f) * capsule.Radius - capsule.FootOffset + padding);

    private bool Footprint(RaycastHit center, bool allowDepartureSeam) => true;

    /// <summary>
    /// Same plane means normals within about 11.5 degrees (cosine 0.98) and a distance from the
    /// plane within the landing tolerance. Distance along the plane does not matter.
    /// </summary>
    private bool OnPlane(Surface surface, Vector3 point, Vector3 normal)
        => Vector3.Dot(normal, surface.Normal) >= 0.98f && MathF.Abs(Vector3.Dot(surface.Normal, point - surface.Point)) <= LandingTolerance;

    private bool SameApproachDeparturePlane(Vector3 departurePoint, Vector3 departureNormal, Vector3 point, Vector3 normal)
        => Vector3.Dot(normal, departureNormal) >= 0.98f && MathF.Abs(Vector3.Dot(departureNormal, point - departurePoint)) <= LandingTolerance;

    private static bool SurfaceCurrent(Surface? surface) => surface is not null && surface.Snapshot.IsCurrent();

    /// <summary>
    /// Matches by id alone and does not check that the surface is still current, so callers need
    /// SurfaceCurrent as well.
    /// </summary>
    private Surface? FindSurface(PursuitTraversalAnchor anchor)
    {
        foreach (var s in surfaces)
        {
            if (s is not null && s.Id == anchor.SurfaceId)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>
    /// Reuses a current surface on the same collider and plane, or else makes one in the first
    /// empty slot. Returns null when the table is full, when allowNew is false or when the collider
    /// is not eligible. The whole table is searched before a slot is filled, so a match behind a
    /// gap is not duplicated.
    /// </summary>
    private Surface? SurfaceForPoint(Collider collider, Vector3 point, Vector3 normal, bool allowNew)
    {
        int empty = -1;
        for (int i = 0; i < surfaces.Length; i++)
        {
            var s = surfaces[i];
            if (s is null)
            {
                if (empty < 0)
                {
                    empty = i;
                }
                continue;
            }
            // A surface whose collider has moved is passed over, so the same collider can take a
            // second slot until the old entry is pruned.
            if (ReferenceEquals(s.Snapshot.Collider, collider) && SurfaceCurrent(s) && OnPlane(s, point, normal))
            {
                return s;
            }
        }
        if (empty < 0 || !allowNew || !EligibleSupport(collider))
        {
            return null;
        }
        var made = new Surface
        {
            Snapshot = new PursuitTraversalGeometry.SupportSnapshot(collider),
            Stamp = new PursuitSupportStamp { Id = collider.InstanceId, Epoch = 1, Revision = 1 },
            Id = nextSurfaceId++,
            Point = point,
            Normal = normal,
        };
        surfaces[empty] = made;
        return made;
    }

    private Surface? SurfaceForEarnedPoint(Collider collider, Vector3 point, Vector3 normal) => null;

    private bool NativeContactMatches(PursuitTraversalGeometry.SupportSnapshot snapshot, Vector3 point, Vector3 normal, Vector3 rootPosition) => false;

    private Surface? nativeContactSurface;

    /// <summary>
    /// Prefers the snapshot already held for the standing contact, which keeps its original pose as
    /// the reference; a new one is taken when the collider differs or the old snapshot is stale.
    /// </summary>
    private PursuitTraversalGeometry.SupportSnapshot? CurrentContactSnapshot(Collider collider)
        => standingContact is not null && ReferenceEquals(standingContact.Collider, collider) && standingContact.IsCurrent()
            ? standingContact
            : new PursuitTraversalGeometry.SupportSnapshot(collider);

    /// <summary>
    /// Frees each slot except the one holding the standing surface, compared by reference. With no
    /// standing surface the table is emptied.
    /// </summary>
    private void PruneSurfaces()
    {
        for (int i = 0; i < surfaces.Length; i++)
        {
            if (surfaces[i] is not null && !ReferenceEquals(surfaces[i], standing))
            {
                surfaces[i] = null;
            }
        }
    }

    /// <summary>
    /// A plane on a collider: Point and Normal are those of the contact that first created it and
    /// serve as the reference for OnPlane.
    /// </summary>
    private sealed class Surface
    {
        public PursuitTraversalGeometry.SupportSnapshot Snapshot = null!;
        public PursuitSupportStamp Stamp;
        public int Id;
        public Vector3 Point;
        public Vector3 Normal;
    }
}
