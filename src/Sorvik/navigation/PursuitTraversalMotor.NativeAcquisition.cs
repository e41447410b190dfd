using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Native navigation acquisition: a unit on a support that cannot be handed back where it stands searches, one
// candidate a decision, for a nearby root from which the navigation mesh can be reached, proves a straight
// supported walk there and walks it, so that a later hand-back succeeds. The search and the walk belong to the
// root pose, standing surface, history intent and depth and motor lifetime they began with; any change ends them.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Candidates of one search: eight directions on an inner ring, then the same eight on an outer one.</summary>
    public const int NativeAcquisitionCandidates = 16;

    /// <summary>Most support samples along a proven acquisition route.</summary>
    public const int NativeAcquisitionRouteSamples = 12;

    /// <summary>Same as <see cref="NativeAcquisitionCandidates"/>.</summary>
    private const int NativeAcquisitionCandidateCount = NativeAcquisitionCandidates;

    private const float NativeAcquisitionBlockedLimit = 0.6f;
    private const float NativeAcquisitionWalkLimit = 3f;
    private const int NativeAcquisitionProbeQueries = 3;

    private bool nativeAcquisitionActive;
    private bool nativeAcquisitionAlternate;
    private Surface? nativeAcquisitionSurface;
    // The id of the surface the search belongs to (0 for none), read by the tick's eligibility test.
    private int nativeAcquisitionSurfaceId;
    private Vector3 nativeAcquisitionOrigin;
    private Vector3 nativeAcquisitionGoal;
    private uint nativeAcquisitionIntent;
    private uint nativeAcquisitionLifetime;
    private int nativeAcquisitionDepth;
    // The next candidate to prove, 0 to 15; 16 when every one was tried.
    private int nativeAcquisitionTried;
    private int nativeAcquisitionDependencies;
    private int nativeAcquisitionDeflection;
    private bool nativeAcquisitionDeflectionPending;
    private float nativeAcquisitionBlockedTime;
    private float nativeAcquisitionElapsed;

    /// <summary>Radius of the outer candidate ring: the smaller of the profile's reach and radial scale.</summary>
    internal float NativeAcquisitionRadius => MathF.Min(capsule.PlayerReach, capsule.PlayerRadialScale);

    /// <summary>A proven acquisition route is being walked.</summary>
    internal bool NativeAcquisitionWalking => nativeAcquisitionActive;

    /// <summary>The goal root of the route being walked.</summary>
    internal Vector3 NativeAcquisitionGoal => nativeAcquisitionGoal;

    /// <summary>The next acquisition candidate to prove; <see cref="NativeAcquisitionCandidates"/> when all were tried.</summary>
    internal int NativeAcquisitionCandidate => nativeAcquisitionTried;

    /// <summary>Forgets the native acquisition and its supports.</summary>
    internal void ClearNativeAcquisition()
    {
        nativeAcquisitionActive = false;
        nativeAcquisitionAlternate = false;
        nativeAcquisitionSurface = null;
        nativeAcquisitionSurfaceId = 0;
        nativeAcquisitionOrigin = Vector3.Zero;
        nativeAcquisitionGoal = Vector3.Zero;
        nativeAcquisitionIntent = 0;
        nativeAcquisitionLifetime = 0;
        nativeAcquisitionDepth = 0;
        nativeAcquisitionTried = 0;
        ResetAcquisitionWalk();
        Array.Clear(nativeAcquisitionSupports);
        nativeAcquisitionDependencies = 0;
    }

    private void ResetAcquisitionWalk()
    {
        nativeAcquisitionDeflection = 0;
        nativeAcquisitionDeflectionPending = false;
        nativeAcquisitionBlockedTime = 0f;
        nativeAcquisitionElapsed = 0f;
    }

    /// <summary>
    /// Proves the next candidate of the search bound to the standing surface, history intent and motor lifetime; a
    /// new or exhausted search the unit has moved away from starts again from candidate 0. One candidate per call.
    /// </summary>
    internal bool TryFindNativeAcquisition()
    {
        if (!CanAcquireNativeNavigation || nativeAcquisitionActive || !queryAccount.DiscoveryServiceActive || standing is not { } surface)
        {
            return false;
        }
        var position = root.Position;
        var rotation = root.Rotation;
        uint lifetime = sideAdmissionLifetime;
        int depth = history.Count;
        uint intent = history.IntentGeneration;
        bool same = ReferenceEquals(nativeAcquisitionSurface, surface) && nativeAcquisitionSurfaceId == surface.Id
            && nativeAcquisitionIntent == intent && nativeAcquisitionLifetime == lifetime;
        if (same && nativeAcquisitionTried >= NativeAcquisitionCandidates
            && !(Vector3.Distance(position, nativeAcquisitionOrigin) > SupportRadius))
        {
            return false;
        }
        if (!same || nativeAcquisitionTried >= NativeAcquisitionCandidates)
        {
            ClearNativeAcquisition();
            nativeAcquisitionSurface = surface;
            nativeAcquisitionSurfaceId = surface.Id;
            nativeAcquisitionOrigin = position;
            nativeAcquisitionIntent = intent;
            nativeAcquisitionLifetime = lifetime;
            nativeAcquisitionDepth = depth;
        }
        int candidate = nativeAcquisitionTried;
        bool proven = TryProveNativeAcquisition(candidate, position, rotation, surface, intent, lifetime, depth);
        if (NativeAcquisitionContextCurrent(position, rotation, surface, intent, lifetime, depth))
        {
            nativeAcquisitionTried = candidate + 1;
        }
        return proven;
    }

    /// <summary>
    /// Proves one candidate root and, on success, starts the walk there: support within a step all along the straight
    /// route, the navigation mesh reachable at its end, the body clear of the scenery on the way.
    /// </summary>
    internal bool TryProveNativeAcquisition(int candidate, Vector3 position, Quaternion rotation, Surface surface, uint intent, uint lifetime, int depth)
    {
        if (candidate < 0 || candidate >= NativeAcquisitionCandidates || host is not IPursuitTraversalNativeAcquisitionHost acquisitionHost)
        {
            return false;
        }
        float tolerance = LandingTolerance;
        float r = NativeAcquisitionRadius * (candidate < 8 ? 0.5f : 1f);
        if (!float.IsFinite(r) || r <= tolerance)
        {
            return false;
        }
        float theta = (candidate % 8) * (MathF.PI / 4f);
        var point = position + new Vector3(r * MathF.Cos(theta), 0f, r * MathF.Sin(theta));
        float stepHeight = capsule.PlayerStepHeight;
        float h = stepHeight + tolerance;
        if (!SupportRay(point + Vector3.UnitY * (h + capsule.FootOffset), 2f * h, true, out var goalHit))
        {
            return false;
        }
        var goal = RootAtSurface(goalHit.Point, goalHit.Normal);
        var goalCollider = goalHit.Collider;
        if (MathF.Abs(goal.Y - position.Y) > stepHeight || Vector3.Distance(position, goal) > capsule.PlayerReach)
        {
            return false;
        }
        if (!NativeAcquisitionContextCurrent(position, rotation, surface, intent, lifetime, depth) || !SpendQueries(NativeAcquisitionProbeQueries))
        {
            return false;
        }
        if (!acquisitionHost.TryProbeNativeNavigation(goal, tolerance)
            || !NativeAcquisitionContextCurrent(position, rotation, surface, intent, lifetime, depth))
        {
            return false;
        }
        int n = (int)MathF.Ceiling(Vector3.Distance(position, goal) / MathF.Max(0.5f * SupportRadius, 0.01f));
        if (n < 1 || n > NativeAcquisitionRouteSamples)
        {
            return false;
        }
        Array.Clear(nativeAcquisitionSupports);
        nativeAcquisitionDependencies = 0;
        if (!AddNativeAcquisitionSupport(standingContact) || !TryStanding(position, out var here) || !MatchesStandingContact(here)
            || !ContactFootprint(here, out var footprint, out int footprintCount) || !AddNativeAcquisitionSupports(footprint, footprintCount)
            || !ClearPose(position, true))
        {
            return false;
        }
        var previous = position;
        float deviation = 0f;
        for (int i = 1; i <= n; i++)
        {
            var sample = position + (goal - position) * Math.Clamp((float)i / n, 0f, 1f);
            if (!SupportRay(sample + Vector3.UnitY * (h + capsule.FootOffset), 2f * h, true, out var hit))
            {
                return false;
            }
            var p = RootAtSurface(hit.Point, hit.Normal);
            if (MathF.Abs(p.Y - position.Y) > stepHeight || MathF.Abs(p.Y - previous.Y) > stepHeight)
            {
                return false;
            }
            if (!ContactFootprint(hit, out var stepFootprint, out int stepFootprintCount)
                || !AddNativeAcquisitionSupport(CurrentContactSnapshot(hit.Collider)) || !AddNativeAcquisitionSupports(stepFootprint, stepFootprintCount)
                || !ClearPose(p, true) || !ClearSegment(previous, p, true)
                || !NativeAcquisitionContextCurrent(position, rotation, surface, intent, lifetime, depth))
            {
                return false;
            }
            if (i == n && (!ReferenceEquals(hit.Collider, goalCollider) || Vector3.Distance(p, goal) > tolerance))
            {
                return false;
            }
            deviation = MathF.Max(deviation, Vector3.Distance(p, sample));
            previous = p;
        }
        var facing = Facing(goal - position);
        var path = PursuitTraversalCorePath.Stationary(position);
        path.End0 = goal;
        path.RootDeviation0 = deviation;
        if (!ValidateCurrentCorePath(path, facing) || !NativeAcquisitionContextCurrent(position, rotation, surface, intent, lifetime, depth)
            || !NativeAcquisitionSupportsCurrent())
        {
            return false;
        }
        nativeAcquisitionOrigin = position;
        nativeAcquisitionGoal = goal;
        nativeAcquisitionIntent = intent;
        nativeAcquisitionLifetime = lifetime;
        nativeAcquisitionDepth = depth;
        nativeAcquisitionActive = true;
        ResetAcquisitionWalk();
        return true;
    }

    private bool AddNativeAcquisitionSupports(PursuitTraversalGeometry.SupportSnapshot?[] supports, int count)
    {
        int n = Math.Min(count, supports.Length);
        for (int i = 0; i < n; i++)
        {
            if (!AddNativeAcquisitionSupport(supports[i]))
            {
                return false;
            }
        }
        return count >= 0;
    }

    /// <summary>
    /// One frame of the proven walk at <paramref name="speed"/>: true when the walk handled the unit's movement this
    /// frame (holding still included). A refused step deflects the next one by ±30° and ±60° in turn; the walk ends
    /// when its context breaks, the goal is no longer reachable, after 0.6 s without movement or after 3 s.
    /// </summary>
    internal bool WalkNativeAcquisition(float dt, float speed)
    {
        if (!nativeAcquisitionActive)
        {
            return false;
        }
        var position = root.Position;
        var rotation = root.Rotation;
        if (!NativeAcquisitionContextCurrent(position, rotation) || !NativeAcquisitionSupportsCurrent()
            || Vector3.Distance(position, nativeAcquisitionOrigin) > capsule.PlayerReach
            || host is not IPursuitTraversalNativeAcquisitionHost acquisitionHost)
        {
            nativeAcquisitionActive = false;
            return false;
        }
        if (!SpendQueries(NativeAcquisitionProbeQueries))
        {
            return true;
        }
        bool reachable = acquisitionHost.TryProbeNativeNavigation(nativeAcquisitionGoal, LandingTolerance);
        if (!NativeAcquisitionContextCurrent(position, rotation))
        {
            return true;
        }
        if (!reachable)
        {
            nativeAcquisitionActive = false;
            return false;
        }
        var target = nativeAcquisitionGoal;
        bool deflected = nativeAcquisitionDeflectionPending;
        if (deflected)
        {
            target = position + DeflectionTurn(nativeAcquisitionDeflection, new Vector3(target.X - position.X, 0f, target.Z - position.Z));
        }
        bool moved = WalkSupportedStep(dt, target, speed, 0f, deflected, false, default, null);
        if (!nativeAcquisitionActive || budgetDenied || !TimeRuns)
        {
            return true;
        }
        if (moved)
        {
            nativeAcquisitionDeflectionPending = false;
            nativeAcquisitionDeflection = 0;
        }
        else if (NativeAcquisitionContextCurrent(root.Position, root.Rotation) && NativeAcquisitionSupportsCurrent())
        {
            if (nativeAcquisitionDeflectionPending)
            {
                nativeAcquisitionDeflection = (nativeAcquisitionDeflection + 1) % 4;
            }
            nativeAcquisitionDeflectionPending = true;
        }
        nativeAcquisitionElapsed += dt;
        if (Vector3.DistanceSquared(root.Position, position) < 1e-6f)
        {
            nativeAcquisitionBlockedTime += dt;
            if (nativeAcquisitionBlockedTime > NativeAcquisitionBlockedLimit)
            {
                nativeAcquisitionActive = false;
            }
        }
        else
        {
            nativeAcquisitionBlockedTime = 0f;
        }
        if (nativeAcquisitionElapsed > NativeAcquisitionWalkLimit)
        {
            nativeAcquisitionActive = false;
        }
        return true;
    }

    // The horizontal direction turned about up by +30°, −30°, +60°, −60° for indices 0 to 3; a positive angle turns
    // +z towards +x.
    internal static Vector3 DeflectionTurn(int index, Vector3 direction)
    {
        float degrees = (index & 3) switch { 0 => 30f, 1 => -30f, 2 => 60f, _ => -60f };
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(direction.X * c + direction.Z * s, 0f, -direction.X * s + direction.Z * c);
    }

    /// <summary>
    /// The acquisition's context holds: the game runs under an unrefused budget, the root is exactly where it was
    /// read, the motor carries the unit in phase Supported on the same current surface and contact, with the same
    /// history intent and depth and lifetime, and nothing is planned or pending.
    /// </summary>
    internal bool NativeAcquisitionContextCurrent(Vector3 position, Quaternion rotation, Surface? surface, uint intent, uint lifetime, int depth)
    {
        if (!TimeRuns || budgetDenied || !RootExists || root.Position != position || !SameRotation(root.Rotation, rotation))
        {
            return false;
        }
        if (!ownsMovement || Phase != PursuitTraversalMotorPhase.Supported || cancellationPending || surface is null
            || !ReferenceEquals(surface, standing) || !SurfaceCurrent(surface) || standingContact is not { } contact || !contact.IsCurrent())
        {
            return false;
        }
        return history.IntentGeneration == intent && sideAdmissionLifetime == lifetime && history.Count == depth
            && !history.HasPendingIntent && !ticket.IsValid && plan is null;
    }

    /// <summary>The context check against the history intent the search recorded, for a caller that read the rest itself.</summary>
    internal bool NativeAcquisitionContextCurrent(Vector3 position, Quaternion rotation, Surface? surface, uint lifetime, int depth) =>
        NativeAcquisitionContextCurrent(position, rotation, surface, nativeAcquisitionIntent, lifetime, depth);

    // The context of the route being walked, at the given root pose.
    private bool NativeAcquisitionContextCurrent(Vector3 position, Quaternion rotation) =>
        NativeAcquisitionContextCurrent(position, rotation, nativeAcquisitionSurface, nativeAcquisitionIntent, nativeAcquisitionLifetime,
            nativeAcquisitionDepth);

    // The context of the route being walked, at the root as it is now.
    private bool NativeAcquisitionContextCurrent() =>
        RootExists && NativeAcquisitionContextCurrent(root.Position, root.Rotation);

    /// <summary>
    /// Lists a support the route rests on; a collider already listed is accepted as it is. Refused for a missing or
    /// stale snapshot, a rigid body, or a full list.
    /// </summary>
    internal bool AddNativeAcquisitionSupport(PursuitTraversalGeometry.SupportSnapshot? support)
    {
        if (support is null || !support.IsCurrent() || support.Collider?.AttachedRigidbody is not null)
        {
            return false;
        }
        for (int i = 0; i < nativeAcquisitionDependencies; i++)
        {
            if (ReferenceEquals(nativeAcquisitionSupports[i]?.Collider, support.Collider))
            {
                return true;
            }
        }
        if (nativeAcquisitionDependencies >= nativeAcquisitionSupports.Length)
        {
            return false;
        }
        nativeAcquisitionSupports[nativeAcquisitionDependencies++] = support;
        return true;
    }

    /// <summary>Every listed support of the route is current and has no rigid body.</summary>
    internal bool NativeAcquisitionSupportsCurrent()
    {
        for (int i = 0; i < nativeAcquisitionDependencies; i++)
        {
            if (nativeAcquisitionSupports[i] is not { } support || !support.IsCurrent() || support.Collider?.AttachedRigidbody is not null)
            {
                return false;
            }
        }
        return true;
    }
}
