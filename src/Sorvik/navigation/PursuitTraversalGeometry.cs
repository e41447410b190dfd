using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>
/// The traversal planner: proves with physics queries alone that a unit's capsule can get from the support it
/// stands on onto another, up (an ascent) or down off an edge (a descent), and proves the steps of a committed
/// plan. One call spends at most <see cref="MaxQueriesPerCall"/> queries into fixed buffers; a full buffer is an
/// unusable answer. Main thread only, not re-entrant; every public operation resets <see cref="LastQueryCount"/>.
/// Checks answer false and never throw on game data; a rejection's reason code goes only to
/// <see cref="RejectRuntimeDebug"/>.
/// </summary>
public sealed partial class PursuitTraversalGeometry
{
    /// <summary>Candidates a planning decision may try.</summary>
    public const int MaxCandidatesPerDecision = 3;

    /// <summary>Physics queries one public operation may spend.</summary>
    public const int MaxQueriesPerCall = 96;

    /// <summary>Length of the ordinary query buffers.</summary>
    public const int MaxQueryResults = 64;

    /// <summary>Ring samples of a footprint (the centre comes on top).</summary>
    public const int FootprintRingSamples = 16;

    /// <summary>Seam supports a plan may rely on.</summary>
    public const int MaxDepartureSeamSupports = 32;

    /// <summary>Queries of one contact footprint.</summary>
    public const int MaxContactSupportQueries = 6;

    private const int CommittedQueryResults = 256;

    /// <summary>
    /// Receives every rejection's reason code. Keeps nothing; tests install an observer here to read the codes.
    /// </summary>
    internal static Action<string>? RejectionObserver;

    private readonly RaycastHit[] hits = new RaycastHit[MaxQueryResults];
    private readonly Collider[] overlaps = new Collider[MaxQueryResults];
    private RaycastHit[]? committedHits;
    private Collider[]? committedOverlaps;
    private Func<Collider, bool>? ignoredCommittedActor;

    // Contact-support proofs reuse snapshots across calls.
    private readonly DepartureSeamCollector contactCollector = new(true);

    /// <summary>Makes a planner with its buffers.</summary>
    public PursuitTraversalGeometry()
    {
    }

    /// <summary>Queries spent by the current (or last) public operation.</summary>
    public int LastQueryCount { get; set; }

    /// <summary>The last <see cref="TryPlan"/> failed at the clearance of its path.</summary>
    public bool LastPathRejected { get; set; }

    /// <summary>The last <see cref="TryPlan"/> failed because the landing root lay beyond the horizontal reach.</summary>
    public bool LastLandingReachRejected { get; set; }

    /// <summary>Worst residual of the last failing landing footprint; +infinity when none.</summary>
    public float LastLandingFootprintResidual { get; set; } = float.PositiveInfinity;

    /// <summary>Diagnostic record of the last rejection. Nothing writes it.</summary>
    public string? RuntimeDebugReason { get; }

    /// <summary>Diagnostic record of the last rejection. Nothing writes it.</summary>
    public string? RuntimeDebugStage { get; }

    /// <summary>Diagnostic record of the last rejection. Nothing writes it.</summary>
    public Vector3 RuntimeDebugPoint { get; }

    /// <summary>Diagnostic record of the last rejection. Nothing writes it.</summary>
    public Collider? RuntimeDebugBlocker { get; }

    /// <summary>Diagnostic record of the last rejection. Nothing writes it.</summary>
    public float RuntimeDebugValue { get; }

    /// <summary>Marks the start of a diagnostic stage ("plan", "validate-step"). Does nothing.</summary>
    public void BeginRuntimeDebug(string stage)
    {
    }

    /// <summary>Passes a rejection's reason code to the diagnostic observer and answers false.</summary>
    public bool RejectRuntimeDebug(string reason, Vector3 point, Collider? blocker, float value)
    {
        RejectionObserver?.Invoke(reason);
        return false;
    }

    /// <summary>The hit buffer of the current call: 256 entries while an ignored-actor predicate is installed.</summary>
    internal RaycastHit[] ActiveHits()
        => ignoredCommittedActor is null ? hits : committedHits ??= new RaycastHit[CommittedQueryResults];

    /// <summary>The overlap buffer of the current call: 256 entries while an ignored-actor predicate is installed.</summary>
    internal Collider[] ActiveOverlaps()
        => ignoredCommittedActor is null ? overlaps : committedOverlaps ??= new Collider[CommittedQueryResults];

    /// <summary>The collider neither blocks nor supports: the unit's own, or accepted by the installed predicate.</summary>
    private bool IgnoredByClearance(in Request request, Collider collider)
        => IsSelf(request, collider) || (ignoredCommittedActor is { } ignored && ignored(collider));

    /// <summary>Plans a traversal; on failure <paramref name="plan"/> is null.</summary>
    public bool TryPlan(in Request request, out Plan? plan)
    {
        LastQueryCount = 0;
        LastLandingFootprintResidual = float.PositiveInfinity;
        LastPathRejected = false;
        LastLandingReachRejected = false;
        plan = null;
        BeginRuntimeDebug("plan");
        var start = request.StartRootPosition;

        if (!ValidRequest(request) || !EligibleSupport(request, request.DepartureSupport)
            || !EligibleSupport(request, request.LandingSupport))
        {
            return RejectRuntimeDebug("request-or-support-ineligible", start, null, 0f);
        }

        var departure = SupportSnapshot.Capture(request.DepartureSupport!, request.SupportShapeRevision);
        var landing = SupportSnapshot.Capture(request.LandingSupport!, request.SupportShapeRevision);
        var collector = new DepartureSeamCollector(false);

        if (!TryDeparture(request, out var departureHit))
        {
            return RejectRuntimeDebug("departure-center", start, departureHit.Collider, 0f);
        }
        if (!TrySurface(request, request.LandingSurfacePoint, request.LandingSupport, out var landingHit, false))
        {
            return RejectRuntimeDebug("landing-center", request.LandingSurfacePoint, landingHit.Collider, 0f);
        }
        if (!Footprint(request, departureHit.Point, departureHit.Normal, request.DepartureSupport, true, collector, null))
        {
            return RejectRuntimeDebug("departure-footprint", departureHit.Point, null, 0f);
        }
        if (!LandingFootprintHolds(request, landingHit, collector))
        {
            return RejectRuntimeDebug("landing-footprint", landingHit.Point, null, LastLandingFootprintResidual);
        }

        float rise = landingHit.Point.Y - departureHit.Point.Y;
        float padding = request.Padding;
        bool riseFits = request.Kind == TraversalKind.Ascent
            ? rise > 2f * padding && rise <= request.MaxRise
            : rise < -2f * padding && -rise <= request.MaxDrop;
        if (!riseFits)
        {
            return RejectRuntimeDebug("rise-or-drop-limit", landingHit.Point, null, rise);
        }

        var landingRoot = RootAtSurface(request, landingHit.Point, landingHit.Normal);
        float reach = request.MaxHorizontalDistance + request.MaxGroundApproachDistance;
        float c = HorizontalDistanceSquared(start, landingRoot);
        if (c <= padding * padding || c > reach * reach)
        {
            LastLandingReachRejected = c > reach * reach;
            return RejectRuntimeDebug("horizontal-reach-limit", landingRoot, null, c);
        }

        var launch = start;
        if (request.HasApproach && !ApproachHolds(request, departureHit, landingRoot, c, collector))
        {
            return false;
        }
        if (request.HasApproach)
        {
            launch = request.ApproachRootPosition;
        }

        float outsideHeight = MathF.Max(landingRoot.Y, launch.Y) + 2f * padding;
        var outside = new Vector3(launch.X, outsideHeight, launch.Z);
        var over = new Vector3(landingRoot.X, outsideHeight, landingRoot.Z);

        Vector3[] points;
        float walkDuration = 0f, fallDuration = 0f, stepStartDistance = 0f;
        var edgePosition = Vector3.Zero;
        bool clear;
        if (request.Kind == TraversalKind.Ascent)
        {
            if (request.AnimatedAscent)
            {
                points = CompactAnimatedPath(request, launch, landingRoot);
                clear = ClearAnimatedAscentEndpoints(request, launch, landingRoot);
            }
            else
            {
                var fallback = request.HasApproach ? new[] { start, launch, outside, over, landingRoot } : new[] { start, outside, over, landingRoot };
                points = SelectAscentPath(request, fallback, launch, outside, over, landingRoot);
                clear = ClearPath(request, points);
            }
        }
        else
        {
            clear = TryGravityDescent(request, departureHit, landingRoot, out points!, out walkDuration, out fallDuration,
                out edgePosition, out stepStartDistance);
        }
        if (!clear)
        {
            LastPathRejected = true;
            return false;
        }

        if (!departure.IsCurrent() || !landing.IsCurrent() || !collector.IsCurrent(request))
        {
            return RejectRuntimeDebug("support-changed-during-plan", start, null, 0f);
        }

        plan = new Plan(request, departure, landing, departureHit, landingHit, points, collector.Copy(), landingRoot,
            walkDuration, fallDuration, edgePosition, stepStartDistance);
        return true;
    }

    /// <summary>
    /// <see cref="TryPlan"/> with <paramref name="ignoredActor"/> accepted as pass-through by the clearance checks;
    /// the previous predicate comes back afterwards.
    /// </summary>
    public bool TryPlanIgnoringActors(in Request request, Func<Collider, bool>? ignoredActor, out Plan? plan)
    {
        var previous = ignoredCommittedActor;
        ignoredCommittedActor = ignoredActor;
        try
        {
            return TryPlan(request, out plan);
        }
        finally
        {
            ignoredCommittedActor = previous;
        }
    }

    /// <summary>
    /// Proves one root step of a committed plan: the supports are current, the poses at both ends and the sweep
    /// between them are clear with the capsule's top raised by <paramref name="verticalAllowance"/>, and the supports
    /// are still current. At most 3 queries.
    /// </summary>
    public bool ValidateStep(Plan? plan, Vector3 from, Vector3 to, float verticalAllowance)
    {
        LastQueryCount = 0;
        BeginRuntimeDebug("validate-step");
        if (plan is null || !Finite(from) || !Finite(to) || !Finite(verticalAllowance))
        {
            return RejectRuntimeDebug("validate-step-input", from, null, verticalAllowance);
        }
        if (!plan.SupportsCurrent)
        {
            return RejectRuntimeDebug("support-changed-during-plan", from, null, 0f);
        }
        var request = plan.Input;
        if (!ClearPose(request, from, verticalAllowance) || !ClearSegment(request, from, to, verticalAllowance)
            || !ClearPose(request, to, verticalAllowance))
        {
            return false;
        }
        return plan.SupportsCurrent || RejectRuntimeDebug("support-changed-during-plan", to, null, 0f);
    }

    /// <summary><see cref="ValidateStep"/> with <paramref name="ignoredActor"/> installed for the call.</summary>
    public bool ValidateCommittedStep(Plan? plan, Vector3 from, Vector3 to, Func<Collider, bool>? ignoredActor, float verticalAllowance)
    {
        var previous = ignoredCommittedActor;
        ignoredCommittedActor = ignoredActor;
        try
        {
            return ValidateStep(plan, from, to, verticalAllowance);
        }
        finally
        {
            ignoredCommittedActor = previous;
        }
    }

    private bool LandingFootprintHolds(in Request request, in RaycastHit landingHit, DepartureSeamCollector collector)
    {
        if (request.Kind == TraversalKind.Descent)
        {
            return Footprint(request, landingHit.Point, landingHit.Normal, request.LandingSupport, false, collector, null);
        }
        return request.ContactSupport
            ? ContactFootprint(request, landingHit.Point, landingHit.Normal, request.LandingSupport, collector, null)
            : LandingFootprint(request, landingHit.Point, landingHit.Normal, request.LandingSupport);
    }

    /// <summary>The approach checks, in order; <paramref name="c"/> is the squared horizontal start-to-landing distance.</summary>
    private bool ApproachHolds(in Request request, in RaycastHit departureHit, Vector3 landingRoot, float c, DepartureSeamCollector collector)
    {
        var start = request.StartRootPosition;
        var approach = request.ApproachRootPosition;
        float padding = request.Padding;
        float d = HorizontalDistanceSquared(start, approach);
        float maxLaunch = request.MaxHorizontalDistance;
        bool tooFarFromLanding = HorizontalDistanceSquared(approach, landingRoot) > maxLaunch * maxLaunch;
        float groundApproach = request.MaxGroundApproachDistance;

        if (groundApproach > 0f && (d > groundApproach * groundApproach || tooFarFromLanding))
        {
            return RejectRuntimeDebug("player-ground-approach-or-launch-reach", approach, null, d);
        }
        float behind = HorizontalDot(approach - start, landingRoot - start);
        if (request.AscentLaunchRetreat)
        {
            float spacing = 2f * FootprintRadius(request);
            if (approach.Y != start.Y || behind >= 0f || d <= 0f || d > spacing * spacing || tooFarFromLanding)
            {
                return RejectRuntimeDebug("launch-spacing-limit", approach, null, d);
            }
        }
        else if (behind < 0f)
        {
            return RejectRuntimeDebug("approach-behind-departure", approach, null, behind);
        }
        if (HorizontalDot(landingRoot - approach, landingRoot - start) < 0f || c < d
            || MathF.Abs(approach.Y - start.Y) > 2f * padding)
        {
            return RejectRuntimeDebug("approach-length-height-or-direction", approach, null, d);
        }

        var fromApproach = request with { StartRootPosition = approach };
        if (!TryDeparture(fromApproach, out var approachHit)
            || !Footprint(fromApproach, approachHit.Point, approachHit.Normal, request.DepartureSupport, true, collector, null))
        {
            return RejectRuntimeDebug("approach-support-footprint", approach, approachHit.Collider, 0f);
        }
        if (groundApproach > 0f
            && !SameApproachDeparturePlane(request, departureHit.Point, departureHit.Normal, approachHit.Point, approachHit.Normal))
        {
            return RejectRuntimeDebug("approach-departure-plane-changed", approachHit.Point, approachHit.Collider, 0f);
        }
        return true;
    }

    /// <summary>Whether every field of the request is set, finite and within its range.</summary>
    internal static bool ValidRequest(in Request r)
    {
        if (r.ActorRoot is null || r.IsActorSupport is null || r.SupportMask == 0)
        {
            return false;
        }
        if (!Finite(r.StartRootPosition) || !Finite(r.LandingSurfacePoint))
        {
            return false;
        }
        if (r.HasApproach ? !Finite(r.ApproachRootPosition) || (r.AscentLaunchRetreat && r.Kind != TraversalKind.Ascent) : r.AscentLaunchRetreat)
        {
            return false;
        }
        if (!InRange(r.Radius, 0.01f, 10f) || !InRange(r.Height, 2f * r.Radius, 30f)
            || !(r.SupportRadius == 0f || InRange(r.SupportRadius, 0.01f, r.Radius))
            || !(r.DescentSpeed == 0f || InRange(r.DescentSpeed, 0.01f, 100f))
            || !InRange(r.FootOffset, -30f, 30f) || !InRange(r.Padding, 0.0001f, 0.1f * r.Radius)
            || !InRange(r.MaxRise, 0f, 30f) || !InRange(r.MaxDrop, 0f, 10f)
            || !InRange(r.MaxHorizontalDistance, 0.01f, 30f) || !InRange(r.MaxGroundApproachDistance, 0f, 30f)
            || r.MaxHorizontalDistance + r.MaxGroundApproachDistance > 30f)
        {
            return false;
        }
        if (r.MaxGroundApproachDistance != 0f
            && (!r.HasApproach || !r.AnimatedAscent || !r.ContactSupport || r.AscentLaunchRetreat || r.Kind != TraversalKind.Ascent))
        {
            return false;
        }
        if (!InRange(r.MaxSlopeDegrees, 0f, r.ContactSupport ? 88f : 50f))
        {
            return false;
        }
        if (r.ContactSupport && (!InRange(r.ContactStepHeight, 0f, 10f) || !InRange(r.ContactOffset, 0.00001f, 1f)
            || !InRange(r.ContactBackstep, 0.0001f, 10f)))
        {
            return false;
        }
        return r.Kind is TraversalKind.Ascent or TraversalKind.Descent;
    }

    /// <summary>Footprint radius of a request: <see cref="Request.SupportRadius"/> when above 0, else the capsule radius.</summary>
    internal static float FootprintRadius(in Request request) => request.SupportRadius > 0f ? request.SupportRadius : request.Radius;

    private static float HorizontalDistanceSquared(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, z = a.Z - b.Z;
        return x * x + z * z;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt(HorizontalDistanceSquared(a, b));

    private static float HorizontalDot(Vector3 a, Vector3 b) => a.X * b.X + a.Z * b.Z;
}
