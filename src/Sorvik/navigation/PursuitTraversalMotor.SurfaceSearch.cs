using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The surface search: once an ordinary sample found a higher support whose plan failed, up to 46 samples over that
// one support's top. Near samples lie on a line along the support's long axis from its end nearest the unit; wide
// samples cover the rest of the top, and each group is refined around its best residual. A unit with the player
// profile searches the near interval first, one without it the whole top first. At most two supports are searched
// per ascent search, the second only once the first is done and only when it is static.
public sealed partial class PursuitTraversalMotor
{
    internal const int SurfaceCoarseCandidates = 7;
    internal const int SurfaceNearCandidateCount = 13;
    internal const int SurfacePriorityWideEnd = 9;
    internal const int SurfacePriorityPollEnd = 33;
    internal const int SurfaceNearCoarseEnd = 40;
    internal const int SurfaceReorderedNearEnd = 46;
    internal const int SurfaceWideCoarseCandidates = 9;
    internal const int SurfaceWideRefinementStart = 22;
    internal const int SurfaceCandidateCount = 46;

    // cos 11.25 degrees: a circle's radius over that of the inscribed 16-gon's apothem.
    private const float SurfaceRingEnclosure = 0.98078525f;

    private PursuitTraversalGeometry.SupportSnapshot? surfaceCandidateSupport;
    private int surfaceCandidateIndex;
    private Vector3 surfaceCandidateSeed;
    private Vector3 surfaceCandidateAxis;
    private float surfaceIntervalLength;
    private float surfaceCoarseSpacing;
    private float surfaceFullLength;
    private float surfaceCrossHalfWidth;
    private bool surfaceWideAvailable;
    private Vector3 surfaceBestPoint;
    private float surfaceBestResidual = float.PositiveInfinity;
    private Vector3 surfacePollOrigin;
    private Vector3 surfacePendingPoint;
    private float surfacePendingResidual = float.PositiveInfinity;
    private Vector3 surfaceWideBestPoint;
    private float surfaceWideBestResidual = float.PositiveInfinity;
    private Vector3 surfaceWidePollOrigin;
    private Vector3 surfaceWidePendingPoint;
    private float surfaceWidePendingResidual = float.PositiveInfinity;
    private int surfaceWidePreparedPoll = -1;
    private bool surfaceCandidatesConsumed;
    private PursuitTraversalGeometry.SupportSnapshot? surfaceFirstConsumedSupport;
    private PursuitTraversalGeometry.SupportSnapshot? surfaceSecondConsumedSupport;
    private bool surfaceOptionalTurn;
    private bool surfaceRefreshPending;
    private int surfaceLastOrdinaryBoundary = -1;

    private bool SurfaceSearchRunning => surfaceCandidateSupport is not null && surfaceCandidateIndex < SurfaceCandidateCount;

    private float SurfaceEdgeMargin => GuidanceRadius / SurfaceRingEnclosure + 2f * GuidancePadding;

    private void ResetSurfaceSearch()
    {
        surfaceCandidateSupport = null;
        surfaceCandidateIndex = 0;
        surfaceCandidateSeed = Vector3.Zero;
        surfaceCandidateAxis = Vector3.Zero;
        surfaceCandidatesConsumed = false;
        surfaceFirstConsumedSupport = null;
        surfaceSecondConsumedSupport = null;
        surfaceRefreshPending = false;
        ResetSurfaceResults();
    }

    private void ResetSurfaceResults()
    {
        surfaceBestResidual = float.PositiveInfinity;
        surfacePendingResidual = float.PositiveInfinity;
        surfaceWideBestResidual = float.PositiveInfinity;
        surfaceWidePendingResidual = float.PositiveInfinity;
        surfaceBestPoint = Vector3.Zero;
        surfacePollOrigin = Vector3.Zero;
        surfacePendingPoint = Vector3.Zero;
        surfaceWideBestPoint = Vector3.Zero;
        surfaceWidePollOrigin = Vector3.Zero;
        surfaceWidePendingPoint = Vector3.Zero;
        surfaceWidePreparedPoll = -1;
        surfaceOptionalTurn = false;
        surfaceLastOrdinaryBoundary = -1;
        surfaceIntervalLength = 0f;
        surfaceCoarseSpacing = 0f;
        surfaceFullLength = 0f;
        surfaceCrossHalfWidth = 0f;
        surfaceWideAvailable = false;
    }

    /// <summary>
    /// Begins a surface search on <paramref name="support"/>, the higher support an ordinary sample found: true when
    /// its top is wide enough for the unit's footprint and the search now runs.
    /// </summary>
    internal bool TryBeginSurfaceCandidates(Collider? support)
    {
        if (budgetDenied || !lastCandidateSupportsAdmitted || support is null)
        {
            return false;
        }
        if (surfaceCandidatesConsumed
            && (surfaceFirstConsumedSupport is null || surfaceSecondConsumedSupport is not null
                || surfaceFirstConsumedSupport.Collider == support || support.AttachedRigidbody is not null || SurfaceSearchRunning))
        {
            return false;
        }
        var snapshot = PursuitTraversalGeometry.SupportSnapshot.Capture(support, supportRevision);
        if (!snapshot.IsCurrent())
        {
            return false;
        }
        if (!surfaceCandidatesConsumed)
        {
            surfaceFirstConsumedSupport = snapshot;
        }
        else
        {
            surfaceSecondConsumedSupport = snapshot;
        }
        surfaceCandidatesConsumed = true;
        ResetSurfaceResults();

        var bounds = snapshot.ShapeBounds;
        var c = bounds.Center;
        var extents = bounds.Extents;
        float e = SurfaceEdgeMargin;
        if (!IsFinite(c) || !IsFinite(extents) || !snapshot.IsCurrent())
        {
            return false;
        }
        bool alongX = extents.X >= extents.Z;
        var axis = alongX ? Vector3.UnitX : Vector3.UnitZ;
        float longHalf = alongX ? extents.X : extents.Z;
        float shortHalf = alongX ? extents.Z : extents.X;
        float footprint = GuidanceRadius / SurfaceRingEnclosure + 2f * padding;
        if (!(longHalf > e) || !(extents.X >= footprint) || !(extents.Z >= footprint))
        {
            return false;
        }
        float b = longHalf - e;
        var first = c - b * axis;
        var second = c + b * axis;
        var rootPosition = root.Position;
        bool secondNearer = HorizontalDistanceSquared(second, rootPosition) < HorizontalDistanceSquared(first, rootPosition);
        surfaceCandidateSeed = secondNearer ? second : first;
        surfaceCandidateAxis = secondNearer ? -axis : axis;
        surfaceFullLength = 2f * b;
        surfaceIntervalLength = MathF.Min(2f * GuidanceRadius, 2f * b);
        surfaceCoarseSpacing = surfaceIntervalLength / 6f;
        surfaceCrossHalfWidth = shortHalf - e;
        surfaceWideAvailable = float.IsFinite(surfaceFullLength) && float.IsFinite(surfaceCrossHalfWidth)
            && surfaceFullLength > surfaceIntervalLength && surfaceCrossHalfWidth > 0f;

        surfaceCandidateSupport = snapshot;
        surfaceCandidateIndex = 0;
        SkipUnavailableSurfaceCandidates();
        return true;
    }

    private static float HorizontalDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>The sample kind of the current surface index (0..45; 46 when exhausted).</summary>
    internal int SurfaceSampleIndex => PlayerSupport ? PlayerSurfaceSampleAt(surfaceCandidateIndex) : SurfaceSampleAt(surfaceCandidateIndex);

    /// <summary>The whole top first: wide coarse, wide refinement, near coarse, then near refinement.</summary>
    internal static int SurfaceSampleAt(int index) => index switch
    {
        0 => 14,
        1 => 13,
        2 => 15,
        < 33 => index + 13,
        < 46 => index - 33,
        _ => SurfaceCandidateCount,
    };

    /// <summary>The near interval first: near coarse, wide coarse, wide refinement, then near refinement.</summary>
    internal static int PlayerSurfaceSampleAt(int index) => index switch
    {
        < 7 => index,
        7 => 14,
        8 => 13,
        9 => 15,
        < 40 => index + 6,
        < 46 => index - 33,
        _ => SurfaceCandidateCount,
    };

    /// <summary>The current index is one of the nine wide coarse samples.</summary>
    internal bool IsWideCoarseSurfaceSample
    {
        get
        {
            int s = SurfaceSampleIndex;
            return s >= 13 && s < SurfaceWideRefinementStart;
        }
    }

    /// <summary>The current index is one of the optional near-refinement samples.</summary>
    internal bool IsOptionalSurfaceCandidate => surfaceCandidateIndex >= SurfaceNearCoarseEnd;

    /// <summary>
    /// Whether this ascent decision is a surface sample: every decision while mandatory samples are left; then the
    /// optional near refinement alternates with ordinary samples, or runs at the start of the ordinary refinement's
    /// second and third levels while that refinement runs.
    /// </summary>
    internal bool ShouldTrySurfaceCandidate()
    {
        if (!SurfaceSearchRunning)
        {
            return false;
        }
        if (surfaceCandidateIndex < SurfaceNearCoarseEnd)
        {
            return true;
        }
        if (candidateCursor >= AscentCandidateCycle)
        {
            return true;
        }
        int b = AscentSampleIndex(candidateCursor);
        if (b < AscentCoarseCandidates || b >= AscentRefinedCandidates)
        {
            bool turn = surfaceOptionalTurn;
            surfaceOptionalTurn = !surfaceOptionalTurn;
            return turn;
        }
        if ((b == 29 || b == 37) && candidateCursor != surfaceLastOrdinaryBoundary)
        {
            surfaceLastOrdinaryBoundary = candidateCursor;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Moves the index past samples that cannot be taken: wide samples of a support too small for them, the wide
    /// refinement when no wide sample was measured, and the near refinement when no near sample was.
    /// </summary>
    internal void SkipUnavailableSurfaceCandidates()
    {
        if (PlayerSupport)
        {
            if (surfaceCandidateIndex >= SurfaceCoarseCandidates && surfaceCandidateIndex < 16 && !surfaceWideAvailable)
            {
                surfaceCandidateIndex = SurfaceNearCoarseEnd;
            }
            if (surfaceCandidateIndex == 16 && !float.IsFinite(surfaceWideBestResidual))
            {
                surfaceCandidateIndex = SurfaceNearCoarseEnd;
            }
        }
        else
        {
            if (surfaceCandidateIndex < SurfacePriorityWideEnd && !surfaceWideAvailable)
            {
                surfaceCandidateIndex = SurfacePriorityPollEnd;
            }
            if (surfaceCandidateIndex == SurfacePriorityWideEnd && !float.IsFinite(surfaceWideBestResidual))
            {
                surfaceCandidateIndex = SurfacePriorityPollEnd;
            }
        }
        if (surfaceCandidateIndex == SurfaceNearCoarseEnd && !float.IsFinite(surfaceBestResidual))
        {
            surfaceCandidateIndex = SurfaceReorderedNearEnd;
        }
        surfaceCandidateIndex = Math.Min(surfaceCandidateIndex, SurfaceCandidateCount);
    }

    /// <summary>Starts a wide-refinement level once, at its first direction: its centre and pending are the wide best.</summary>
    internal void PrepareWideSurfacePoll()
    {
        int s = SurfaceSampleIndex;
        if (s < SurfaceWideRefinementStart || s >= SurfaceCandidateCount)
        {
            return;
        }
        int k = (s - SurfaceWideRefinementStart) / 8;
        if ((s - SurfaceWideRefinementStart) % 8 != 0 || surfaceWidePreparedPoll == k)
        {
            return;
        }
        surfaceWidePendingPoint = surfaceWideBestPoint;
        surfaceWidePendingResidual = surfaceWideBestResidual;
        surfaceWidePollOrigin = surfaceWideBestPoint;
        surfaceWidePreparedPoll = k;
    }

    /// <summary>Ends the current sample: a finished refinement level makes its pending the best; then moves on.</summary>
    internal void FinishSurfaceCandidate()
    {
        PrepareWideSurfacePoll();
        int s = SurfaceSampleIndex;
        if (s >= 7 && s <= 12 && s % 2 == 0)
        {
            surfaceBestPoint = surfacePendingPoint;
            surfaceBestResidual = surfacePendingResidual;
        }
        else if (s >= SurfaceWideRefinementStart && s < SurfaceCandidateCount && (s - SurfaceWideRefinementStart) % 8 == 7)
        {
            surfaceWideBestPoint = surfaceWidePendingPoint;
            surfaceWideBestResidual = surfaceWidePendingResidual;
        }
        surfaceCandidateIndex++;
        SkipUnavailableSurfaceCandidates();
    }

    /// <summary>
    /// The point of the current wide sample, clamped to the top beyond the near interval; false when wide sampling is
    /// not available, the index is not a wide sample, or the point lies out of reach.
    /// </summary>
    internal bool TryWideSurfaceSample(out Vector3 point)
    {
        point = Vector3.Zero;
        int s = SurfaceSampleIndex;
        if (!surfaceWideAvailable || s < 13 || s >= SurfaceCandidateCount)
        {
            return false;
        }
        float full = surfaceFullLength;
        float interval = surfaceIntervalLength;
        float w = surfaceCrossHalfWidth;
        float along;
        float across;
        if (s < SurfaceWideRefinementStart)
        {
            int column = (s - 13) % 3;
            along = column == 0 ? 0.5f * full : interval + (column == 1 ? 0.25f : 0.75f) * (full - interval);
            int row = (s - 13) / 3;
            across = row == 0 ? 0f : row == 1 ? -0.5f * w : 0.5f * w;
        }
        else
        {
            int k = (s - SurfaceWideRefinementStart) / 8;
            int o = (s - SurfaceWideRefinementStart) % 8;
            var centre = o == 0 ? surfaceWideBestPoint : surfaceWidePollOrigin;
            float step = 0.5f * GuidanceRadius / (1 << k);
            along = SurfaceAlong(centre) + CompassAlong[o] * step;
            across = SurfaceAcross(centre) + CompassAcross[o] * step;
        }
        along = Math.Clamp(along, interval, full);
        across = Math.Clamp(across, -w, w);
        point = SurfacePoint(along, across);
        return WideSurfaceSampleWithinReach(point, root.Position, MaxReach, GuidanceRadius);
    }

    /// <summary>
    /// The point is finite and horizontally within maxReach − guidanceRadius of the root, less a rounding guard that
    /// grows with the coordinates' size.
    /// </summary>
    internal static bool WideSurfaceSampleWithinReach(Vector3 point, Vector3 rootPosition, float maxReach, float guidanceRadius)
    {
        if (!IsFinite(point))
        {
            return false;
        }
        float scale = MathF.Max(MathF.Max(maxReach, MathF.Abs(rootPosition.X)), MathF.Max(MathF.Abs(rootPosition.Z),
            MathF.Max(MathF.Abs(point.X), MathF.Abs(point.Z))));
        float r = maxReach - guidanceRadius - scale * (1f / 524288f);
        if (!float.IsFinite(r) || !(r > 0f))
        {
            return false;
        }
        return HorizontalDistanceSquared(point, rootPosition) <= r * r;
    }

    private Vector3 SurfaceSide => RightOf(surfaceCandidateAxis);

    private float SurfaceAlong(Vector3 point) =>
        (point.X - surfaceCandidateSeed.X) * surfaceCandidateAxis.X + (point.Z - surfaceCandidateSeed.Z) * surfaceCandidateAxis.Z;

    private float SurfaceAcross(Vector3 point)
    {
        var side = SurfaceSide;
        return (point.X - surfaceCandidateSeed.X) * side.X + (point.Z - surfaceCandidateSeed.Z) * side.Z;
    }

    private Vector3 SurfacePoint(float along, float across) => surfaceCandidateSeed + surfaceCandidateAxis * along + SurfaceSide * across;

    // The point of a near sample; a near-refinement level starts at its first (odd) sample.
    private Vector3 NearSurfaceSample(int s)
    {
        float along;
        if (s < SurfaceCoarseCandidates)
        {
            along = s * surfaceCoarseSpacing;
        }
        else
        {
            int level = (s - 7) / 2;
            if (s % 2 == 1)
            {
                surfacePendingPoint = surfaceBestPoint;
                surfacePendingResidual = surfaceBestResidual;
                surfacePollOrigin = surfaceBestPoint;
            }
            float delta = surfaceCoarseSpacing / (2 << level);
            along = SurfaceAlong(surfacePollOrigin) + (s % 2 == 1 ? delta : -delta);
        }
        return SurfacePoint(Math.Clamp(along, 0f, surfaceIntervalLength), 0f);
    }

    /// <summary>
    /// One surface sample, probed from above and planned when it finds the searched support higher up. True when a
    /// traversal was committed. A refusal for the path starts an approach to the same landing; under the player
    /// profile a near landing refused for reach starts a player-reach approach.
    /// </summary>
    internal bool TrySurfaceCandidate(in RaycastHit departure)
    {
        while (SurfaceSearchRunning && IsWideCoarseSurfaceSample && !TryWideSurfaceSample(out _))
        {
            FinishSurfaceCandidate();
        }
        if (!SurfaceSearchRunning)
        {
            return false;
        }
        int s = SurfaceSampleIndex;
        Vector3 point;
        if (s >= 13)
        {
            if (!TryWideSurfaceSample(out point))
            {
                FinishSurfaceCandidate();
                return false;
            }
        }
        else
        {
            point = NearSurfaceSample(s);
        }
        var rootPosition = root.Position;
        if (!IsFinite(point) || !(HorizontalDistanceSquared(point, rootPosition) <= MaxReach * MaxReach))
        {
            FinishSurfaceCandidate();
            return false;
        }
        var searched = surfaceCandidateSupport!;
        float probeY = rootPosition.Y + MaxRise + 4f * GuidancePadding;
        bool found = SupportRay(new Vector3(point.X, probeY, point.Z), MaxRise + GuidanceLandingTolerance + 8f * GuidancePadding,
            true, out RaycastHit hit);
        if (budgetDenied)
        {
            return false;
        }
        if (!found || hit.Collider != searched.Collider
            || !(hit.Point.Y - departure.Point.Y > 2f * GuidancePadding) || history.Count >= PursuitTraversalHistory.Capacity)
        {
            FinishSurfaceCandidate();
            return false;
        }
        uint intent = history.IntentGeneration;
        if (TryCandidateWithContext(departure, hit.Point, hit.Collider!, false, false, Vector3.Zero, default))
        {
            ResetAscentSearch();
            returnCandidateCursor = 0;
            return true;
        }
        if (budgetDenied)
        {
            return false;
        }
        var offset = new Vector3(point.X - rootPosition.X, probeY - rootPosition.Y, point.Z - rootPosition.Z);
        if (s < SurfaceCoarseCandidates && PlayerSupport && lastCandidateLandingReachRejected && TimeRuns
            && history.IntentGeneration == intent && RootExists && root.Position == rootPosition && searched.IsCurrent()
            && PlayerApproachMakesProgress(hit.Point))
        {
            BeginApproach(searched, hit.Point, offset, 3, true);
            return false;
        }
        float residual = lastCandidateResidual;
        if (s >= 13)
        {
            PrepareWideSurfacePoll();
            if (float.IsFinite(residual))
            {
                if (s < SurfaceWideRefinementStart)
                {
                    if (residual < surfaceWideBestResidual)
                    {
                        surfaceWideBestResidual = residual;
                        surfaceWideBestPoint = hit.Point;
                    }
                }
                else if (residual < surfaceWidePendingResidual)
                {
                    surfaceWidePendingResidual = residual;
                    surfaceWidePendingPoint = hit.Point;
                }
            }
            FinishSurfaceCandidate();
            return false;
        }
        if (float.IsFinite(residual))
        {
            if (s < SurfaceCoarseCandidates)
            {
                if (residual < surfaceBestResidual)
                {
                    surfaceBestResidual = residual;
                    surfaceBestPoint = hit.Point;
                }
            }
            else if (residual < surfacePendingResidual)
            {
                surfacePendingResidual = residual;
                surfacePendingPoint = hit.Point;
            }
        }
        if (!ReferenceEquals(searched, surfaceSecondConsumedSupport) && lastCandidatePathRejected)
        {
            BeginApproach(searched, hit.Point, offset, 0, false);
            return false;
        }
        FinishSurfaceCandidate();
        return false;
    }

    // An approach to a surface sample's landing; it finishes the sample when it gives up.
    private void BeginApproach(PursuitTraversalGeometry.SupportSnapshot support, Vector3 landing, Vector3 offset, int attempt, bool playerReach)
    {
        approachSupport = support;
        approachLandingPoint = landing;
        approachOffset = offset;
        approachCandidateIndex = candidateCursor;
        approachIndex = attempt;
        approachIsSurfaceCandidate = true;
        approachUsesPlayerReach = playerReach;
    }
}
