/*
 * Holds the data and bookkeeping for moving an actor between supports: a Request describes the
 * move, a Plan keeps the supports it depends on, and a history records finished traversals. The
 * history works in two steps, with TryBeginVerifiedAscent issuing a ticket and
 * TryCommitVerifiedLanding turning that ticket into a frame. The motor draws on one query
 * allowance, which SpendQueries charges and the two give-back methods refill with what was not
 * used. In a support stamp zero marks an unset id, epoch or revision, and NextEpoch and
 * ReadRevision keep to that rule.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Least forms of what other parts of the pursuit work own, so that the support code builds and can be tested alone.

public sealed partial class PursuitTraversalGeometry
{
    public const int MaxQueriesPerCall = 96;
    public const int MaxQueryResults = 64;
    public const int FootprintRingSamples = 16;
    public const int MaxDepartureSeamSupports = 32;
    public const int MaxContactSupportQueries = 6;

    private readonly RaycastHit[] hits = new RaycastHit[MaxQueryResults];
    private RaycastHit[]? committedHits;
    private Func<Collider, bool>? ignoredCommittedActor;
    private readonly DepartureSeamCollector contactCollector = new(true);

    public int LastQueryCount { get; set; }
    /// <summary>
    /// Starts at infinity, so before a landing footprint has been measured the value fails any
    /// "small enough" comparison.
    /// </summary>
    public float LastLandingFootprintResidual { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// Zero or a negative SupportRadius means "not given" and falls back to the body radius: Radius
    /// 0.4 with SupportRadius 0 gives 0.4, while SupportRadius 0.25 gives 0.25.
    /// </summary>
    internal static float FootprintRadius(in Request request) => request.SupportRadius > 0f ? request.SupportRadius : request.Radius;

    /// <summary>
    /// The 64-entry buffer serves until ignoredCommittedActor is set; from then on a 256-entry one
    /// is used, giving room for hits that the filter will discard. The larger buffer is allocated
    /// on first need and kept. Both are reused between calls, so read the results before the next
    /// query overwrites them.
    /// </summary>
    internal RaycastHit[] ActiveHits() =>
        ignoredCommittedActor is null ? hits : committedHits ??= new RaycastHit[256];

    public bool RejectRuntimeDebug(string reason, Vector3 point, Collider? blocker, float value) => false;

    /// <summary>
    /// Checks just the two references and the mask, since a mask of 0 selects no layer and could
    /// find no support. Radii, heights and distances are not examined here, so a request that
    /// passes may still carry zeros in them.
    /// </summary>
    internal static bool ValidRequest(in Request request) =>
        request.ActorRoot is not null && request.IsActorSupport is not null && request.SupportMask != 0;

    public enum TraversalKind
    {
        /// <summary>
        /// Being 0, this is also the kind of a Request whose Kind was never assigned.
        /// </summary>
        Ascent = 0,
        Descent = 1,
    }

    public struct Request
    {
        public Transform? ActorRoot;
        public Vector3 StartRootPosition;
        public bool HasApproach;
        public bool AscentLaunchRetreat;
        public bool AnimatedAscent;
        public Vector3 ApproachRootPosition;
        public Vector3 LandingSurfacePoint;
        public Collider? DepartureSupport;
        public Collider? LandingSupport;
        public Func<Collider, bool>? IsActorSupport;
        public Func<Collider, uint>? SupportShapeRevision;
        public float Radius;
        public float Height;
        public float FootOffset;
        public float SupportRadius;
        public bool ContactSupport;
        public float ContactStepHeight;
        public float ContactOffset;
        public float ContactBackstep;
        public float DescentSpeed;
        public float MaxRise;
        public float MaxDrop;
        public float MaxHorizontalDistance;
        public float MaxSlopeDegrees;
        public float MaxGroundApproachDistance;
        public float Padding;
        public int SupportMask;
        public TraversalKind Kind;
    }

    public sealed class Plan(Request input, SupportSnapshot departure, SupportSnapshot landing, SupportSnapshot[] seams)
    {
        public readonly Request Input = input;
        public readonly SupportSnapshot Departure = departure;
        public readonly SupportSnapshot Landing = landing;
        /// <summary>
        /// Cloned so that a caller may refill its seam array afterwards without changing the plan.
        /// The clone is shallow: the array is private to the plan, its elements are copied as they
        /// are.
        /// </summary>
        private readonly SupportSnapshot[] departureSeamSupports = seams.Length == 0 ? Array.Empty<SupportSnapshot>() : (SupportSnapshot[])seams.Clone();

        public int DepartureSeamSupportCount => departureSeamSupports.Length;
        public SupportSnapshot GetDepartureSeamSupport(int index) => departureSeamSupports[index];
        /// <summary>
        /// Evaluated again on each read, so the answer can change during a traversal; do not keep
        /// an old result in place of a new check.
        /// </summary>
        public bool SupportsCurrent => CurrentSupports(this);

        /// <summary>
        /// Wider than its name: the departure and landing colliders count as well as the seams. The
        /// existence test comes first, so a null or destroyed collider gets false and cannot match
        /// a snapshot whose own collider is null.
        /// </summary>
        public bool HasDepartureSeamSupport(Collider? collider)
        {
            if (!EngineObject.Exists(collider))
            {
                return false;
            }
            if (Departure.Collider == collider || Landing.Collider == collider)
            {
                return true;
            }
            foreach (SupportSnapshot seam in departureSeamSupports)
            {
                if (seam.Collider == collider)
                {
                    return true;
                }
            }
            return false;
        }
    }
}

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

public interface IPursuitTraversalHost
{
    bool TryGetCapsule(out PursuitTraversalCapsule capsule);
    bool IsActorCollider(Collider? collider);
    void EndTraversalAnimation(bool terminal);
}

public interface IPursuitTraversalActorOverlapHost
{
    bool IsCommittedPassThroughActor(Collider collider);
}

public struct PursuitTraversalCapsule
{
    public float Radius;
    public float Height;
    public float FootOffset;
    public float SupportRadius;
    public float GuidanceHeight;
    public float PlayerWallReach;
    public float PlayerRise;
    public float PlayerReach;
    public float PlayerInset;
    public float PlayerStepHeight;
    public float PlayerGroundAngle;
    public float PlayerRadialScale;
    public float PlayerAxialScale;
    public uint PlayerProfileRevision;
}

public readonly record struct PursuitSupportStamp(int Id, uint Epoch, uint Revision)
{
    /// <summary>
    /// A default stamp fails on all three parts. For example (7, 3, 0) is invalid, because a
    /// revision of 0 is what ReadRevision gives when no publisher is found.
    /// </summary>
    public bool IsValid => Id != 0 && Epoch != 0 && Revision != 0;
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
    /// X, Y and Z are left out on purpose of the comparison: two anchors at different points of one
    /// surface are equal here, while a new support epoch or revision makes them differ even at the
    /// same point.
    /// </summary>
    public static bool SameSurface(in PursuitTraversalAnchor a, in PursuitTraversalAnchor b) =>
        a.Support == b.Support && a.SurfaceId == b.SurfaceId && a.NavigationId == b.NavigationId && a.NavigationEpoch == b.NavigationEpoch;
}

public struct PursuitTraversalFrame
{
    public PursuitTraversalAnchor Departure;
    public PursuitTraversalAnchor Arrival;
}

public struct PursuitTraversalTicket
{
    public object? Owner;
    public object? Identity;
    public PursuitTraversalAnchor Departure;
    public PursuitTraversalAnchor Arrival;

    /// <summary>
    /// A default ticket has both references null and so is invalid, which is how ClearTicket
    /// retires one.
    /// </summary>
    public readonly bool IsValid => Owner is not null && Identity is not null;
}

public sealed class PursuitTraversalHistory
{
    private readonly PursuitTraversalFrame[] frames = new PursuitTraversalFrame[8];

    public int Count { get; private set; }

    /// <summary>
    /// The bound is Count, not the array length, so frames left behind by Reset cannot be read.
    /// Index 0 is the oldest frame.
    /// </summary>
    public bool TryGetFrame(int index, out PursuitTraversalFrame frame)
    {
        if (index < 0 || index >= Count)
        {
            frame = default;
            return false;
        }
        frame = frames[index];
        return true;
    }

    /// <summary>
    /// The ticket is filled in even when the history is full, so go by the return value and not by
    /// ticket.IsValid. With 8 frames stored, 8 &lt; 8 is false. Beginning reserves no slot; Count
    /// moves only at commit.
    /// </summary>
    public bool TryBeginVerifiedAscent(PursuitTraversalAnchor departure, PursuitTraversalAnchor arrival, out PursuitTraversalTicket ticket)
    {
        ticket = new PursuitTraversalTicket { Owner = this, Identity = new object(), Departure = departure, Arrival = arrival };
        return Count < frames.Length;
    }

    /// <summary>
    /// Needs a begin that returned true with no other commit since, because Count is used directly
    /// as the index of the free slot. The stored frame takes both anchors from the ticket, as they
    /// were when the ascent began.
    /// </summary>
    public bool TryCommitVerifiedLanding(PursuitTraversalTicket ticket, PursuitTraversalAnchor observedDeparture, PursuitTraversalAnchor observedArrival)
    {
        frames[Count++] = new PursuitTraversalFrame { Departure = ticket.Departure, Arrival = ticket.Arrival };
        return true;
    }

    /// <summary>
    /// Old frames stay in the array and are overwritten by later commits; lowering Count is enough
    /// to hide them.
    /// </summary>
    public void Reset() => Count = 0;

    public bool NotifySupportChanged(int supportId, uint retiredSupportEpoch) => false;
}

internal static class PursuitSupportEpochStandIn
{
    extension(PursuitTraversalSupportEpoch)
    {
        // Has a side effect: a live, enabled collider on an active object gains a publisher
        // component if it has none. Colliders on the same scene object therefore share one
        // publisher. If that publisher is disabled the result is false although the out value is
        // not null.
        public static bool TryAdmit(Collider? collider, out PursuitTraversalSupportEpoch? publisher)
        {
            publisher = null;
            if (!EngineObject.Exists(collider) || !collider!.Enabled || !collider.SceneObject.ActiveInHierarchy)
            {
                return false;
            }
            publisher = collider.SceneObject.GetComponent<PursuitTraversalSupportEpoch>() ?? collider.SceneObject.AddComponent<PursuitTraversalSupportEpoch>();
            return publisher.Enabled;
        }

        // Read-only counterpart of TryAdmit: it never adds a component, and reports 0 for a null
        // or destroyed collider or one without a publisher.
        public static uint ReadRevision(Collider? collider) =>
            EngineObject.Exists(collider) && collider!.SceneObject.GetComponent<PursuitTraversalSupportEpoch>() is not null ? 1u : 0u;
    }

    extension(PursuitTraversalSupportEpoch publisher)
    {
        // Must equal the nonzero value ReadRevision returns, or a stamp taken through one would
        // not match a check through the other.
        public uint Revision => 1u;
    }

    public static void Subscribe(PursuitTraversalSupportEpoch? publisher, PursuitTraversalMotor motor)
    {
    }

    public static void Unsubscribe(PursuitTraversalSupportEpoch? publisher, PursuitTraversalMotor motor)
    {
    }
}

public sealed partial class PursuitTraversalMotor
{
    private readonly Transform root;
    private readonly IPursuitTraversalHost host;
    private readonly PursuitTraversalHistory history = new();
    private readonly PursuitTraversalGeometry geometry = new();
    private Func<Collider, bool>? committedActorClassifier;
    private PursuitTraversalTicket ticket;
    private PursuitTraversalGeometry.Plan? plan;
    private bool ownsMovement;
    private bool budgetDenied;
    private uint nextSupportEpoch = 1;
    private readonly RaycastHit[] hits = new RaycastHit[QueryCapacity];
    private readonly Collider[] overlaps = new Collider[QueryCapacity];
    /// <summary>
    /// Separate from geometry because each instance owns its hit buffers and last-query results;
    /// contact queries thus leave those of the main instance untouched.
    /// </summary>
    private readonly PursuitTraversalGeometry contactGeometry = new();
    private readonly PursuitTraversalGeometry.SupportSnapshot?[] contactDependencies = new PursuitTraversalGeometry.SupportSnapshot?[8];
    private PursuitTraversalCapsule capsule;
    private float padding;
    private Surface? standing;
    private readonly Surface?[] surfaces = new Surface?[SurfaceCapacity];

    /// <summary>
    /// Unsubscribes before emptying the slot, since afterwards the table no longer leads to the
    /// surface and its publishers. An empty slot is left as it is, so releasing twice does no harm.
    /// </summary>
    internal void ReleaseSurface(int index)
    {
        if (surfaces[index] is { } surface)
        {
            UnsubscribeSurface(surface);
        }
        surfaces[index] = null;
    }
    private Vector3 standingPoint;
    private Vector3 standingNormal;

    public const int QueryCapacity = 64;

    /// <summary>
    /// The static-support test runs first, and the two ownership tests after it rely on a non-null
    /// collider. The actor's own colliders and those the host assigns to actors are refused, so an
    /// actor is not taken for ground.
    /// </summary>
    private bool EligibleSupport(Collider? collider)
    {
        if (!PursuitTraversalGeometry.IsStaticSupport(collider) || IsOwnCollider(collider!) || host.IsActorCollider(collider!))
        {
            return false;
        }
        return true;
    }

    /// <summary>A plane on one admitted support, held in the motor's surface table.</summary>
    public sealed class Surface
    {
        public PursuitTraversalGeometry.SupportSnapshot? Snapshot;
        public PursuitTraversalSupportEpoch? Publisher;
        public PursuitSupportStamp Stamp;
        public int Id;
        public Vector3 Point;
        public Vector3 Normal;
        /// <summary>
        /// Starts as an empty array rather than null, so a surface without contacts can be looped
        /// over directly.
        /// </summary>
        public PursuitTraversalGeometry.SupportSnapshot?[] ContactSupports = Array.Empty<PursuitTraversalGeometry.SupportSnapshot?>();
        public PursuitTraversalSupportEpoch?[] ContactPublishers = Array.Empty<PursuitTraversalSupportEpoch?>();
        public int ContactCount;
        public EarnedContact? DepartureContact;
    }

    public PursuitTraversalMotor(Transform actorRoot, IPursuitTraversalHost actorHost, uint actorEpoch)
    {
        root = actorRoot ?? throw new ArgumentNullException(nameof(actorRoot));
        host = actorHost ?? throw new ArgumentNullException(nameof(actorHost));
        // The overlap interface is optional for a host. Without it the classifier stays null.
        if (actorHost is IPursuitTraversalActorOverlapHost overlapHost)
        {
            committedActorClassifier = overlapHost.IsCommittedPassThroughActor;
        }
    }

    public PursuitTraversalMotorPhase Phase { get; private set; }

    /// <summary>Queries the stand-in budget still grants; unlimited unless a test sets it.</summary>
    internal int StandInQueryAllowance { get; set; } = int.MaxValue;

    internal bool OwnsMovementForTest { get => ownsMovement; set => ownsMovement = value; }

    internal PursuitTraversalHistory History => history;

    internal PursuitTraversalGeometry.Plan? Plan { get => plan; set => plan = value; }

    /// <summary>
    /// All or nothing: with 5 left, asking for 6 takes none, sets budgetDenied and returns false,
    /// while asking for 5 leaves 0. Nothing here clears budgetDenied, so it outlasts a later
    /// successful charge.
    /// </summary>
    private bool SpendQueries(int count)
    {
        if (StandInQueryAllowance < count)
        {
            budgetDenied = true;
            return false;
        }
        StandInQueryAllowance -= count;
        return true;
    }

    /// <summary>
    /// Pass just the unused part of an earlier charge, as the sum is not capped.
    /// </summary>
    private void GiveBackQueries(int unused) => StandInQueryAllowance += unused;

    /// <summary>
    /// Refunds the difference between the charge and the reported use: bound 6 and used 4 give back
    /// 2. A count below 0 or above the bound refunds nothing, leaving the full charge spent.
    /// </summary>
    private void GiveBackReported(int bound, int used)
    {
        if (used >= 0 && used <= bound)
        {
            StandInQueryAllowance += bound - used;
        }
    }

    /// <summary>
    /// Returns the current value, then advances. After uint.MaxValue comes 1, skipping 0, which
    /// PursuitSupportStamp.IsValid rejects.
    /// </summary>
    private uint NextEpoch()
    {
        uint epoch = nextSupportEpoch;
        nextSupportEpoch = nextSupportEpoch == uint.MaxValue ? 1u : nextSupportEpoch + 1;
        return epoch;
    }

    private void ClearTicket() => ticket = default;

    private void ClearPlayerWallCandidate()
    {
    }

    private void ResetAscentSearch()
    {
    }

    private void ClearRestoreRetreat()
    {
    }

    private void EndAnimation(bool terminal) => host.EndTraversalAnimation(terminal);

    private void EnterPhase(PursuitTraversalMotorPhase phase) => Phase = phase;

    private bool ClearPose(Vector3 position, bool ignoreActorObstacles) => true;

    private bool ClearSegment(Vector3 from, Vector3 to, bool ignoreActorObstacles) => true;
}
