using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// Approaches to a refused ascent's landing, the player-profile side approaches with their side-admission context,
// and the player-profile wall proposals. An approach retries the same landing launched from a few points around the
// unit (a run-up, or closer for a player-reach landing); a wall proposal casts one horizontal ray toward the target
// and tries the top of the wall it finds, alternating with the ordinary candidate kinds.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Positions of the wall-proposal cycle.</summary>
    internal const int PlayerWallProposalCount = 8;

    private const int PlayerWallHitCapacity = 256;

    // The pending approach: none while approachSupport is none.
    private PursuitTraversalGeometry.SupportSnapshot? approachSupport;
    private Vector3 approachLandingPoint;
    private Vector3 approachOffset;
    private int approachCandidateIndex;
    private int approachIndex;
    private bool approachIsSurfaceCandidate;
    private bool approachUsesPlayerReach;

    // The wall-proposal alternation; it survives search resets.
    private int playerWallCandidate;
    private bool playerWallFallbackDue;

    // PERF: one buffer for every motor (motors run on the main thread only), made ahead, not at a unit's first proposal.
    private static readonly RaycastHit[] playerWallHits = new RaycastHit[PlayerWallHitCapacity];

    /// <summary>Forgets the pending approach without finishing the sample it came from (the ascent search's reset).</summary>
    internal void ClearApproachCandidates()
    {
        approachSupport = null;
        approachLandingPoint = Vector3.Zero;
        approachOffset = Vector3.Zero;
        approachCandidateIndex = 0;
        approachIndex = 0;
        approachIsSurfaceCandidate = false;
        approachUsesPlayerReach = false;
    }

    /// <summary>Forgets the player-wall proposal and its due fallback.</summary>
    internal void ClearPlayerWallCandidate()
    {
        playerWallCandidate = 0;
        playerWallFallbackDue = false;
    }

    /// <summary>
    /// One attempt at the pending approach from <paramref name="departure"/>, the hit of the support under the unit;
    /// true when a traversal was committed. After the last attempt the approach gives up and finishes its sample.
    /// </summary>
    internal bool TryApproachCandidate(in RaycastHit departure)
    {
        if (approachSupport is not { } support)
        {
            return false;
        }
        if (approachUsesPlayerReach && approachIndex > 2)
        {
            return TryPlayerSideApproachCandidate(departure);
        }
        if (!RootExists || support.Collider is not { } collider)
        {
            FinishApproachCandidates();
            return false;
        }
        Vector3 rootPosition = root.Position;
        if (!TryAwayFromSupport(support, rootPosition, out Vector3 away))
        {
            FinishApproachCandidates();
            return false;
        }
        Vector3 lateral = UnitOrZero(Vector3.Cross(Vector3.UnitY, away));
        float lat = Vector3.Dot(lateral, approachLandingPoint - rootPosition);
        if (!float.IsFinite(lat))
        {
            FinishApproachCandidates();
            return false;
        }
        float radius = GuidanceRadius;
        int attempt = approachIndex;
        Vector3 launch;
        if (approachUsesPlayerReach)
        {
            launch = approachLandingPoint + away * (AscentReach - 2f * GuidancePadding - 0.5f * radius * attempt);
            launch.Y = rootPosition.Y;
        }
        else
        {
            if (attempt == 0 && !(MathF.Abs(lat) > GuidancePadding))
            {
                // Already in line with the landing: the straight run-up is the unit's own line.
                attempt = 1;
                approachIndex = 1;
            }
            float s = lat >= 0f ? 1f : -1f;
            float shift = attempt switch
            {
                0 => lat,
                1 => lat - s * radius,
                _ => lat + s * radius,
            };
            launch = rootPosition + lateral * shift + away * radius;
            launch.Y = rootPosition.Y;
        }
        if (TryCandidateWithContext(departure, approachLandingPoint, collider, false, true, launch, default))
        {
            CommitAscentCandidate();
            return true;
        }
        if (budgetDenied)
        {
            return false;
        }
        approachIndex = attempt + 1;
        if (attempt >= 2)
        {
            FinishApproachCandidates();
        }
        return false;
    }

    /// <summary>Ends the pending approach and finishes the surface or ordinary sample that started it.</summary>
    internal void FinishApproachCandidates()
    {
        bool surfaceSample = approachIsSurfaceCandidate;
        int index = approachCandidateIndex;
        Vector3 offset = approachOffset;
        approachSupport = null;
        approachIndex = 0;
        approachIsSurfaceCandidate = false;
        approachUsesPlayerReach = false;
        if (surfaceSample)
        {
            FinishSurfaceCandidate();
        }
        else
        {
            FinishAscentCandidate(index, offset, float.PositiveInfinity, null);
        }
    }

    /// <summary>
    /// A player-reach approach to <paramref name="landing"/> is worth trying: the landing lies just beyond the
    /// ascent reach but within a ground approach of it, below the target by more than the landing tolerance, and
    /// nearer the target than the unit is.
    /// </summary>
    internal bool PlayerApproachMakesProgress(Vector3 landing)
    {
        if (!PlayerSupport || !PursuitTraversalGeometry.Finite(landing) || !RootExists)
        {
            return false;
        }
        float groundApproach = MaxGroundApproach;
        float guidancePadding = GuidancePadding;
        if (!(groundApproach > guidancePadding))
        {
            return false;
        }
        Vector3 rootPosition = root.Position;
        float distance = HorizontalDistance(landing, rootPosition);
        float reach = AscentReach;
        if (!(distance > reach && distance <= reach + groundApproach) || !(searchTarget.Y > landing.Y + GuidanceLandingTolerance))
        {
            return false;
        }
        return FlatSquared(landing - searchTarget) + guidancePadding * guidancePadding < FlatSquared(rootPosition - searchTarget);
    }

    /// <summary>
    /// One player-side attempt (<c>approachIndex</c> 3: the root's side of the landing, 4: the far side): the landing
    /// moved across the support, launched from the player's reach, under a side-admission context that cancels the
    /// candidate should anything about the unit change while it is proven.
    /// </summary>
    internal bool TryPlayerSideApproachCandidate(in RaycastHit departure)
    {
        if (approachSupport is not { } source || !RootExists)
        {
            return false;
        }
        var context = new SideAdmissionContext(this, source, approachIndex, surfaceCandidateIndex, history.IntentGeneration,
            root.Position, root.Rotation, searchTarget);
        if (!PlayerSideApproachContextCurrent(source, context.Attempt, context.SurfaceIndex, context.Intent, context.Position,
                context.Rotation, context.Target))
        {
            return false;
        }
        Vector3 rootPosition = context.Position;
        float guidancePadding = GuidancePadding;
        if (TryPlayerSideApproachSample(source.ShapeBounds, context.Attempt - 3, out Vector3 sample, approachLandingPoint, rootPosition,
                GuidanceRadius, guidancePadding, MathF.Max(capsule.Radius, GuidanceRadius), padding))
        {
            var origin = new Vector3(sample.X, rootPosition.Y + MaxRise + 4f * guidancePadding, sample.Z);
            bool found = SupportRay(origin, MaxRise + GuidanceLandingTolerance + 8f * guidancePadding, true, out RaycastHit hit);
            if (!SideAdmissionCurrent(context, false))
            {
                return false;
            }
            if (found && ReferenceEquals(hit.Collider, source.Collider) && PlayerApproachMakesProgress(hit.Point)
                && TryAwayFromSupport(source, rootPosition, out Vector3 away))
            {
                Vector3 launch = hit.Point + away * (AscentReach - 2f * guidancePadding);
                launch.Y = rootPosition.Y;
                if (TryCandidateWithContext(departure, hit.Point, hit.Collider!, false, true, launch, context))
                {
                    CommitAscentCandidate();
                    return true;
                }
            }
        }
        else if (!SideAdmissionCurrent(context, false))
        {
            return false;
        }
        if (budgetDenied)
        {
            return false;
        }
        if (SideAdmissionCurrent(context, false))
        {
            // The far side follows the near side; then the straight player-reach run-ups 0, 1, 2.
            approachIndex = approachIndex == 3 ? 4 : 0;
        }
        return false;
    }

    /// <summary>
    /// The landing moved across the support's long axis, half the usable half-width toward the root's side
    /// (<paramref name="side"/> 0) or the other side (1); false when the support is too narrow, the inputs are not
    /// finite and positive, or the sample would leave too little room for the body.
    /// </summary>
    internal static bool TryPlayerSideApproachSample(Bounds bounds, int side, out Vector3 sample, Vector3 landing, Vector3 root,
        float guidanceRadius, float clearancePadding, float physicalRadius, float physicalPadding)
    {
        sample = default;
        if ((uint)side > 1u || !BoundsFinite(bounds) || !PursuitTraversalGeometry.Finite(landing) || !PursuitTraversalGeometry.Finite(root)
            || !IsPositiveFinite(guidanceRadius) || !IsPositiveFinite(clearancePadding) || !IsPositiveFinite(physicalRadius)
            || !IsPositiveFinite(physicalPadding))
        {
            return false;
        }
        Vector3 e = bounds.Extents;
        bool alongX = e.X >= e.Z;
        float halfWidth = alongX ? e.Z : e.X;
        Vector3 across = Vector3.Cross(Vector3.UnitY, alongX ? Vector3.UnitX : Vector3.UnitZ);
        float usable = halfWidth - (guidanceRadius / FootprintRingCosine + 2f * clearancePadding);
        if (!(usable > 0f) || !float.IsFinite(usable))
        {
            return false;
        }
        float toward = Vector3.Dot(across, root - landing) >= 0f ? 1f : -1f;
        if (side == 1)
        {
            toward = -toward;
        }
        Vector3 candidate = landing + across * (0.5f * usable * toward);
        if (!PursuitTraversalGeometry.Finite(candidate)
            || !(halfWidth >= 2f * physicalPadding + MathF.Abs(Vector3.Dot(across, candidate - bounds.Center)) + physicalRadius))
        {
            return false;
        }
        sample = candidate;
        return true;
    }

    /// <summary>
    /// The player-side approach the context was captured for is still the pending one, from the same surface sample,
    /// with the unit unmoved and unturned and the same target.
    /// </summary>
    internal bool PlayerSideApproachContextCurrent(PursuitTraversalGeometry.SupportSnapshot? source, int attempt, int surfaceIndex,
        uint intent, Vector3 position, Quaternion rotation, Vector3 target)
    {
        if (source is null || !source.IsCurrent() || !TimeRuns || !RootExists || !approachUsesPlayerReach || !approachIsSurfaceCandidate
            || !ReferenceEquals(source, approachSupport) || !ReferenceEquals(source, surfaceCandidateSupport))
        {
            return false;
        }
        return attempt is 3 or 4 && attempt == approachIndex && surfaceIndex == surfaceCandidateIndex
            && SurfaceSampleIndex is >= 0 and <= 6 && intent == history.IntentGeneration
            && root.Position == position && SameRotation(root.Rotation, rotation) && searchTarget == target;
    }

    /// <summary>The motor's own state still matches the context (lifetime, plan, ticket, phase, ownership, history, approach).</summary>
    internal bool SideAdmissionStateCurrent(in SideAdmissionContext context, bool acquiredHere) =>
        sideAdmissionLifetime == context.Lifetime && ReferenceEquals(plan, context.Plan)
        && ReferenceEquals(ticket.Identity, context.Ticket.Identity) && (int)Phase == context.Phase
        && (acquiredHere || context.Owned) == ownsMovement && history.Count == context.HistoryCount
        && PlayerSideApproachContextCurrent(context.Source, context.Attempt, context.SurfaceIndex, context.Intent, context.Position,
            context.Rotation, context.Target);

    /// <summary>
    /// The context still holds: always for the empty context; otherwise the motor's state, and the host's capsule
    /// equal to the captured one in every field, with the state read again after asking the host.
    /// </summary>
    internal bool SideAdmissionCurrent(in SideAdmissionContext context, bool acquiredHere)
    {
        if (!context.HasSource)
        {
            return true;
        }
        if (!SideAdmissionStateCurrent(context, acquiredHere) || !host.TryGetCapsule(out PursuitTraversalCapsule now)
            || !SameCapsule(now, context.Capsule))
        {
            return false;
        }
        return SideAdmissionStateCurrent(context, acquiredHere);
    }

    // The acceptance routine's test after a refused movement acquisition: the empty context, or the state still held.
    private bool SideAdmissionInState(in SideAdmissionContext context) =>
        !context.HasSource || SideAdmissionStateCurrent(context, false);

    /// <summary>
    /// Cancels the reservation's history intent; when movement was taken for this candidate alone and nothing else
    /// changed, keeps it with a pending cancellation so the ordinary cancellation hands it back.
    /// </summary>
    internal void AbortSideAdmission(in SideAdmissionContext context, in PursuitTraversalTicket reservation, bool acquiredHere)
    {
        history.CancelIntent(reservation);
        KeepAbortedMovement(context, acquiredHere);
    }

    // The acceptance routine's form: the reservation is the history's pending intent, opened by that very candidate.
    private void AbortSideAdmission(in SideAdmissionContext context, bool acquiredHere)
    {
        if (history.HasPendingIntent)
        {
            history.CancelIntent();
        }
        KeepAbortedMovement(context, acquiredHere);
    }

    private void KeepAbortedMovement(in SideAdmissionContext context, bool acquiredHere)
    {
        if (!acquiredHere || context.Owned || sideAdmissionLifetime != context.Lifetime || !ReferenceEquals(plan, context.Plan)
            || !ReferenceEquals(ticket.Identity, context.Ticket.Identity) || (int)Phase != context.Phase || !RootExists)
        {
            return;
        }
        SetMovementOwnership(true);
        lastProjectedRoot = root.Position;
        standing = null;
        cancellationPending = true;
    }

    /// <summary>Reads the motor state a side-admission context records.</summary>
    internal void ReadSideAdmissionState(out PursuitTraversalGeometry.Plan? currentPlan, out PursuitTraversalTicket currentTicket,
        out PursuitTraversalCapsule currentCapsule, out int historyCount, out uint lifetime, out int phase, out bool owned)
    {
        currentPlan = plan;
        currentTicket = ticket;
        currentCapsule = capsule;
        historyCount = history.Count;
        lifetime = sideAdmissionLifetime;
        phase = (int)Phase;
        owned = ownsMovement;
    }

    /// <summary>
    /// Whether this ascent decision is a wall proposal: with the player profile and no player-reach approach pending,
    /// every decision whose fallback is not due; a due fallback is consumed and the decision uses the ordinary kinds.
    /// </summary>
    internal bool SelectPlayerWallProposal()
    {
        if (!PlayerSupport || (approachUsesPlayerReach && approachSupport is not null))
        {
            return false;
        }
        if (playerWallFallbackDue)
        {
            playerWallFallbackDue = false;
            return false;
        }
        return true;
    }

    /// <summary>Moves the wall cycle past proposal <paramref name="proposal"/> and makes the next decision an ordinary one.</summary>
    internal void AdvancePlayerWallProposal(int proposal)
    {
        int next = (proposal + 1) % PlayerWallProposalCount;
        playerWallCandidate = next < 0 ? next + PlayerWallProposalCount : next;
        playerWallFallbackDue = true;
    }

    /// <summary>
    /// One wall proposal toward <paramref name="target"/> along <paramref name="direction"/> (the horizontal search
    /// direction): a ray finds a wall, whose top is surface-searched when it can be, else probed and tried as a
    /// landing. True when a traversal was committed.
    /// </summary>
    internal bool TryPlayerWallCandidate(in RaycastHit departure, Vector3 target, Vector3 direction)
    {
        if (!PlayerSupport || !RootExists || !PursuitTraversalGeometry.Finite(direction) || !(FlatSquared(direction) > 1e-6f))
        {
            return false;
        }
        int k = playerWallCandidate;
        float t = Math.Clamp(k / 7f, 0f, 1f);
        float low = 0.175f * capsule.PlayerAxialScale;
        float top = (capsule.Height - capsule.Radius) * 0.5f;
        float height = low + t * (top - low);
        float reach;
        if (k == 0)
        {
            reach = capsule.PlayerWallReach;
            if (height <= capsule.Radius)
            {
                height = MathF.Min(capsule.Radius, top);
            }
        }
        else
        {
            reach = 1.1f * capsule.Radius + t * (capsule.PlayerWallReach - 1.1f * capsule.Radius);
        }
        uint intent = history.IntentGeneration;
        if (!SpendQueries(1))
        {
            return false;
        }
        Vector3 rootPosition = root.Position;
        RaycastHit[] buffer = playerWallHits;
        int count = Physics.RaycastNonAlloc(rootPosition + Vector3.UnitY * (height + capsule.FootOffset), direction, buffer, reach,
            Physics.AllLayers, QueryTriggerInteraction.Ignore);
        bool committed = false;
        int nearest = count > 0 && count < buffer.Length && !Physics.LastQueryOverflowed ? NearestForeignHit(buffer, count, true) : -1;
        if (nearest >= 0 && buffer[nearest].Collider is { } wall && !IsSelf(wall) && EligibleSupport(wall))
        {
            RaycastHit wallHit = buffer[nearest];
            if (departure.Collider is { } departureCollider && TryAdmitSupport(departureCollider) && TryAdmitSupport(wall) && TimeRuns
                && history.IntentGeneration == intent)
            {
                bool admitted = lastCandidateSupportsAdmitted;
                bool begun;
                lastCandidateSupportsAdmitted = true;
                try
                {
                    begun = TryBeginSurfaceCandidates(wall);
                }
                finally
                {
                    lastCandidateSupportsAdmitted = admitted;
                }
                if (begun)
                {
                    AdvancePlayerWallProposal(k);
                    return false;
                }
            }
            committed = TryPlayerWallTop(departure, wallHit.Point, rootPosition, target, direction);
        }
        if (!budgetDenied && TimeRuns && history.IntentGeneration == intent)
        {
            AdvancePlayerWallProposal(k);
        }
        if (committed)
        {
            CommitAscentCandidate();
        }
        return committed;
    }

    // The top of a found wall, one player inset beyond the hit: clearly above the departure, within reach and nearer
    // the target, tried as an ascent landing.
    private bool TryPlayerWallTop(in RaycastHit departure, Vector3 wallPoint, Vector3 rootPosition, Vector3 target, Vector3 direction)
    {
        float inset = capsule.PlayerInset;
        var origin = new Vector3(wallPoint.X + direction.X * inset, rootPosition.Y + MaxRise + 4f * padding, wallPoint.Z + direction.Z * inset);
        if (!SupportRay(origin, MaxRise + LandingTolerance + 8f * padding, true, out RaycastHit top) || top.Collider is not { } collider)
        {
            return false;
        }
        if (!(top.Point.Y > departure.Point.Y + 2f * padding) || !(HorizontalDistance(top.Point, rootPosition) <= AscentReach)
            || !(FlatSquared(top.Point - target) + padding * padding < FlatSquared(rootPosition - target)))
        {
            return false;
        }
        return TryCandidateWithContext(departure, top.Point, collider, false, false, Vector3.Zero, default);
    }

    // A committed ascent candidate resets the ascent search (the pending approach with it) and the return cycle.
    private void CommitAscentCandidate()
    {
        ResetAscentSearch();
        ClearApproachCandidates();
        returnCandidateCursor = 0;
    }

    // The horizontal unit vector from the closest point of the support's box to the root; false when the root is
    // (almost) over the box.
    private static bool TryAwayFromSupport(PursuitTraversalGeometry.SupportSnapshot support, Vector3 rootPosition, out Vector3 away)
    {
        Vector3 closest = support.ShapeBounds.ClosestPoint(rootPosition);
        away = new Vector3(rootPosition.X - closest.X, 0f, rootPosition.Z - closest.Z);
        float squared = away.LengthSquared();
        if (!float.IsFinite(squared) || !(squared > 1e-6f))
        {
            away = Vector3.Zero;
            return false;
        }
        away = UnitOrZero(away);
        return true;
    }

    private static Vector3 UnitOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    private static float FlatSquared(Vector3 v) => v.X * v.X + v.Z * v.Z;

    private static bool IsPositiveFinite(float value) => float.IsFinite(value) && value > 0f;

    // All fourteen capsule fields equal exactly.
    private static bool SameCapsule(in PursuitTraversalCapsule a, in PursuitTraversalCapsule b) =>
        a.Radius == b.Radius && a.Height == b.Height && a.FootOffset == b.FootOffset && a.SupportRadius == b.SupportRadius
        && a.GuidanceHeight == b.GuidanceHeight && a.PlayerWallReach == b.PlayerWallReach && a.PlayerRise == b.PlayerRise
        && a.PlayerReach == b.PlayerReach && a.PlayerInset == b.PlayerInset && a.PlayerStepHeight == b.PlayerStepHeight
        && a.PlayerGroundAngle == b.PlayerGroundAngle && a.PlayerRadialScale == b.PlayerRadialScale
        && a.PlayerAxialScale == b.PlayerAxialScale && a.PlayerProfileRevision == b.PlayerProfileRevision;
}

/// <summary>
/// What a player-side approach relied on when its candidate started, compared at every step of the candidate; the
/// empty context (no source) is what every other candidate passes, and it is always current.
/// </summary>
internal readonly struct SideAdmissionContext
{
    /// <summary>Captures the motor's state for a player-side attempt on <paramref name="source"/>.</summary>
    public SideAdmissionContext(PursuitTraversalMotor motor, PursuitTraversalGeometry.SupportSnapshot? source, int attempt, int surfaceIndex,
        uint intent, Vector3 position, Quaternion rotation, Vector3 target)
    {
        ArgumentNullException.ThrowIfNull(motor);
        motor.ReadSideAdmissionState(out var plan, out var ticket, out var capsule, out int historyCount, out uint lifetime, out int phase,
            out bool owned);
        Source = source;
        Plan = plan;
        Ticket = ticket;
        Capsule = capsule;
        Attempt = attempt;
        SurfaceIndex = surfaceIndex;
        HistoryCount = historyCount;
        Intent = intent;
        Lifetime = lifetime;
        Position = position;
        Target = target;
        Rotation = rotation;
        Phase = phase;
        Owned = owned;
    }

    /// <summary>The approach support; none makes the context empty.</summary>
    public PursuitTraversalGeometry.SupportSnapshot? Source { get; }

    /// <summary>The context was made by a side admission and names its source support.</summary>
    public bool HasSource => Source is not null;

    public PursuitTraversalGeometry.Plan? Plan { get; }

    /// <summary>The motor's ticket, compared by its identity.</summary>
    public PursuitTraversalTicket Ticket { get; }

    public PursuitTraversalCapsule Capsule { get; }

    /// <summary>The approach attempt, 3 or 4.</summary>
    public int Attempt { get; }

    public int SurfaceIndex { get; }

    public int HistoryCount { get; }

    /// <summary>The history's intent generation.</summary>
    public uint Intent { get; }

    /// <summary>The motor's side-admission lifetime.</summary>
    public uint Lifetime { get; }

    /// <summary>The root position.</summary>
    public Vector3 Position { get; }

    /// <summary>The search target.</summary>
    public Vector3 Target { get; }

    /// <summary>The root rotation.</summary>
    public Quaternion Rotation { get; }

    /// <summary>The motor's phase.</summary>
    public int Phase { get; }

    /// <summary>The motor owned movement.</summary>
    public bool Owned { get; }
}
