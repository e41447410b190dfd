using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The ordinary ascent cycle: 63 horizontal offsets around the root, probed one per decision. The first 21 are three
// fans toward the target at three distances and two lateral shifts; the next 24 refine around the best of them with a
// compass of eight directions at three shrinking steps; the last 18 lie behind the unit. The best and pending results
// are the planner's landing-footprint residuals, smaller being better. Also the landing-hint attempt of a decision.
public sealed partial class PursuitTraversalMotor
{
    internal const int AscentCoarseCandidates = 21;
    internal const int AscentRefinedCandidates = 45;
    internal const int AscentCandidateCycle = 63;

    // The refinement compass: (along the fan, to its right) for directions 0..7.
    private static readonly sbyte[] CompassAlong = [1, 0, -1, 0, 1, -1, -1, 1];
    private static readonly sbyte[] CompassAcross = [0, 1, 0, -1, 1, 1, -1, -1];

    // The coarse visiting order: near row first, then the far row, then the lateral shifts.
    private static readonly byte[] CoarseOrder = [0, 1, 2, 12, 13, 14, 3, 4, 5, 6, 7, 8, 9, 10, 11, 15, 16, 17, 18, 19, 20];

    // Search identity, captured when the search starts.
    private PursuitTraversalGeometry.SupportSnapshot? searchDeparture;
    private Vector3 searchRoot;
    private Vector3 searchTarget;
    private Vector3 searchDirection;
    private PursuitTraversalCapsule searchCapsule;
    private float searchGuidanceRadius;
    private float searchGuidanceHeight;

    // The ordinary cycle.
    private int candidateCursor;
    private Vector3 bestOffset;
    private float bestResidual = float.PositiveInfinity;
    private int bestFan = -1;
    private PursuitTraversalGeometry.SupportSnapshot? bestSeedSupport;
    private Vector3 pendingOffset;
    private float pendingResidual = float.PositiveInfinity;
    private PursuitTraversalGeometry.SupportSnapshot? pendingSeedSupport;
    private Vector3 pollOrigin;
    private Vector3 refinementForward;
    private Vector3 refinementRight;

    // Landing hints: the support planning last admitted without a direct candidate, and the hint found for it.
    private PursuitTraversalGeometry.SupportSnapshot? hintAdmittedSupport;
    private LandingHint? pendingLandingHint;

    /// <summary>Clears the ascent and surface candidate search, and any pending approach, to its starting values.</summary>
    internal void ResetAscentSearch()
    {
        searchDeparture = null;
        searchRoot = Vector3.Zero;
        searchTarget = Vector3.Zero;
        searchDirection = Vector3.Zero;
        searchCapsule = default;
        searchGuidanceRadius = 0f;
        searchGuidanceHeight = 0f;

        candidateCursor = 0;
        bestOffset = Vector3.Zero;
        bestResidual = float.PositiveInfinity;
        bestFan = -1;
        bestSeedSupport = null;
        pendingOffset = Vector3.Zero;
        pendingResidual = float.PositiveInfinity;
        pendingSeedSupport = null;
        pollOrigin = Vector3.Zero;
        refinementForward = Vector3.Zero;
        refinementRight = Vector3.Zero;
        pendingLandingHint = null;

        approachSupport = null;
        approachLandingPoint = Vector3.Zero;
        approachOffset = Vector3.Zero;
        approachCandidateIndex = 0;
        approachIndex = 0;
        approachIsSurfaceCandidate = false;
        approachUsesPlayerReach = false;

        ResetSurfaceSearch();
    }

    /// <summary>
    /// Restarts only the ordinary cycle, keeping the surface state, so that a second support can be found.
    /// </summary>
    internal void ResetOrdinaryAscentCycle()
    {
        candidateCursor = 0;
        bestSeedSupport = null;
        pendingSeedSupport = null;
        bestFan = -1;
        surfaceOptionalTurn = false;
        surfaceRefreshPending = true;
        bestResidual = float.PositiveInfinity;
        pendingResidual = float.PositiveInfinity;
        surfaceLastOrdinaryBoundary = -1;
    }

    /// <summary>
    /// Keeps the running search while the unit, its support, the target and the profile stay where they were, and
    /// restarts it otherwise or once it is exhausted. Skips the refinement when no coarse sample was measured.
    /// </summary>
    internal void PrepareAscentSearch(Collider departure, Vector3 target, Vector3 direction)
    {
        bool exhausted = candidateCursor >= AscentCandidateCycle && approachSupport is null && !SurfaceSearchRunning;
        if (exhausted)
        {
            ClearAttemptedLandingHints();
        }
        if (SearchContinues(departure, target))
        {
            if (exhausted)
            {
                if (!surfaceRefreshPending && surfaceFirstConsumedSupport is not null && surfaceSecondConsumedSupport is null)
                {
                    ResetOrdinaryAscentCycle();
                }
                else
                {
                    RestartAscentSearch(departure, target, direction);
                }
            }
        }
        else
        {
            RestartAscentSearch(departure, target, direction);
        }
        int refinementStart = PlayerSupport ? AscentCoarseCandidates + 3 : AscentCoarseCandidates;
        if (candidateCursor == refinementStart && !float.IsFinite(bestResidual))
        {
            candidateCursor = PlayerSupport ? AscentRefinedCandidates + 3 : AscentRefinedCandidates;
        }
    }

    private void RestartAscentSearch(Collider departure, Vector3 target, Vector3 direction)
    {
        ResetAscentSearch();
        // The first candidate admits the departure support, which starts its revision; admitted first, the
        // snapshot stays current across that admission instead of restarting the search at the next decision.
        TryAdmitSupport(departure);
        searchDeparture = PursuitTraversalGeometry.SupportSnapshot.Capture(departure, supportRevision);
        searchRoot = root.Position;
        searchCapsule = capsule;
        searchTarget = target;
        searchDirection = direction;
        searchGuidanceRadius = GuidanceRadius;
        searchGuidanceHeight = GuidanceHeight;
    }

    private bool SearchContinues(Collider departure, Vector3 target)
    {
        if (searchDeparture is null || !searchDeparture.IsCurrent() || searchDeparture.Collider != departure
            || !NoneOrCurrent(bestSeedSupport) || !NoneOrCurrent(pendingSeedSupport) || !NoneOrCurrent(approachSupport)
            || !NoneOrCurrent(surfaceCandidateSupport) || !NoneOrCurrent(surfaceFirstConsumedSupport)
            || !NoneOrCurrent(surfaceSecondConsumedSupport))
        {
            return false;
        }
        if (!(Vector3.Distance(root.Position, searchRoot) <= GuidancePadding)
            || !(Vector3.Distance(target, searchTarget) <= 0.5f * GuidanceRadius)
            || !(MathF.Abs(searchGuidanceRadius - GuidanceRadius) <= 1e-4f)
            || !(MathF.Abs(searchGuidanceHeight - GuidanceHeight) <= 1e-4f))
        {
            return false;
        }
        return capsule.GuidanceHeight != 0f
            || (MathF.Abs(searchCapsule.Radius - capsule.Radius) <= 1e-4f
                && MathF.Abs(searchCapsule.SupportRadius - capsule.SupportRadius) <= 1e-4f
                && MathF.Abs(searchCapsule.Height - capsule.Height) <= 1e-4f
                && MathF.Abs(searchCapsule.FootOffset - capsule.FootOffset) <= 1e-4f);
    }

    private static bool NoneOrCurrent(PursuitTraversalGeometry.SupportSnapshot? snapshot) => snapshot is null || snapshot.IsCurrent();

    /// <summary>
    /// The sample of a cursor position: with the player profile the three short fans come first (cursor 0..2 map to
    /// 45..47) and the rest shift by three; without it the identity.
    /// </summary>
    internal int AscentSampleIndex(int cursor)
    {
        if (!PlayerSupport)
        {
            return cursor;
        }
        return cursor < 3 ? cursor + AscentRefinedCandidates : cursor < 48 ? cursor - 3 : cursor;
    }

    /// <summary>The coarse visiting order: index 0..20 to coarse sample.</summary>
    internal static int AscentCoarseSampleAt(int index) => CoarseOrder[index];

    /// <summary>Distance of the plain fans: within the ascent reach, at least 3.5 footprint radii or 0.75 heights.</summary>
    internal float CandidateReach => MathF.Min(AscentReach, MathF.Max(3.5f * GuidanceRadius, 0.75f * GuidanceHeight));

    /// <summary>
    /// The horizontal offset from the root of the sample at <paramref name="cursor"/>. A refinement position that
    /// starts a level first takes the best result as that level's centre.
    /// </summary>
    internal Vector3 AscentOffset(int cursor)
    {
        int j = AscentSampleIndex(cursor);
        if (j < AscentCoarseCandidates)
        {
            return CoarseAscentOffset(AscentCoarseSampleAt(j));
        }
        if (j >= AscentRefinedCandidates)
        {
            return CoarseAscentOffset(j - 24);
        }
        int k = (j - AscentCoarseCandidates) / 8;
        int o = (j - AscentCoarseCandidates) % 8;
        if (j == AscentCoarseCandidates)
        {
            refinementForward = FanDirection(bestFan < 0 ? 0 : bestFan, searchDirection);
            refinementRight = RightOf(refinementForward);
        }
        if (o == 0)
        {
            pendingOffset = bestOffset;
            pendingResidual = bestResidual;
            pendingSeedSupport = bestSeedSupport;
            pollOrigin = bestOffset;
        }
        float step = 0.5f * GuidanceRadius / (1 << k);
        var offset = pollOrigin + (CompassAlong[o] * refinementForward + CompassAcross[o] * refinementRight) * step;
        return CapLength(offset, AscentReach);
    }

    private Vector3 CoarseAscentOffset(int n)
    {
        var fan = FanDirection(n % 3, searchDirection);
        var offset = fan * CandidateReach;
        if (n < 3)
        {
            return offset;
        }
        int row = n / 3;
        float along = row <= 3 ? 0.25f : row <= 6 ? 0.75f : row <= 9 ? -0.25f : -0.75f;
        int shift = (row - 1) % 3;
        float lateral = shift == 0 ? 0f : shift == 1 ? -0.25f : 0.25f;
        offset += (along * fan + lateral * RightOf(fan)) * GuidanceRadius;
        return CapLength(offset, AscentReach);
    }

    private static Vector3 RightOf(Vector3 f) => new(f.Z, 0f, -f.X);

    private static Vector3 CapLength(Vector3 offset, float limit)
    {
        float length = offset.Length();
        return length > limit && length > 0f ? offset * (limit / length) : offset;
    }

    /// <summary>
    /// Records the result of the sample at <paramref name="cursor"/> (a residual, +infinity when unmeasured) and moves
    /// on. After a refused query nothing changes: the same sample is tried again.
    /// </summary>
    internal void FinishAscentCandidate(int cursor, Vector3 offset, float residual, Collider? support)
    {
        if (budgetDenied)
        {
            return;
        }
        int j = AscentSampleIndex(cursor);
        if (support is not null && float.IsFinite(residual))
        {
            if (j < AscentCoarseCandidates)
            {
                if (residual < bestResidual)
                {
                    bestResidual = residual;
                    bestOffset = offset;
                    bestFan = j % 3;
                    bestSeedSupport = PursuitTraversalGeometry.SupportSnapshot.Capture(support, supportRevision);
                }
            }
            else if (j < AscentRefinedCandidates && residual < pendingResidual)
            {
                pendingResidual = residual;
                pendingOffset = offset;
                pendingSeedSupport = PursuitTraversalGeometry.SupportSnapshot.Capture(support, supportRevision);
            }
        }
        if (j >= AscentCoarseCandidates && j < AscentRefinedCandidates && (j - AscentCoarseCandidates) % 8 == 7)
        {
            bestResidual = pendingResidual;
            bestOffset = pendingOffset;
            bestSeedSupport = pendingSeedSupport;
        }
        candidateCursor = cursor + 1;
    }

    /// <summary>
    /// One landing-hint attempt: a hinted point on the support planning last admitted (or the one being surface-searched)
    /// is planned straight. <paramref name="consumedTurn"/> tells that a candidate was tried, so the decision ends here.
    /// </summary>
    internal bool TryLandingHint(in RaycastHit departure, out bool consumedTurn)
    {
        consumedTurn = false;
        if (GamePaused || budgetDenied || history.Count >= PursuitTraversalHistory.Capacity)
        {
            return false;
        }
        var support = hintAdmittedSupport ?? surfaceCandidateSupport;
        if (support is null || !support.IsCurrent())
        {
            pendingLandingHint = null;
            return false;
        }
        var collider = support.Collider;
        int slot = LandingHintAttemptSlot(collider);
        if (slot < 0)
        {
            pendingLandingHint = null;
            return false;
        }
        if (pendingLandingHint is null || !PursuitLandingHints.LandingHintCurrent(pendingLandingHint)
            || pendingLandingHint.Support?.Collider != collider)
        {
            pendingLandingHint = PursuitLandingHints.FindLandingHint(collider);
        }
        var hint = pendingLandingHint;
        if (hint is null)
        {
            return false;
        }
        float rise = hint.Point.Y - departure.Point.Y;
        if (!float.IsFinite(rise) || rise <= 2f * padding || rise > MaxRise || !CurrentLandingHintWithinReach(hint.Point))
        {
            return false;
        }
        consumedTurn = true;
        bool committed = TryCandidateWithContext(departure, hint.Point, collider!, false, false, Vector3.Zero, default);
        if (budgetDenied || GamePaused)
        {
            return false;
        }
        attemptedLandingHints[slot] = support;
        pendingLandingHint = null;
        if (!committed)
        {
            return false;
        }
        ResetAscentSearch();
        returnCandidateCursor = 0;
        return true;
    }

    private int LandingHintAttemptSlot(Collider? collider)
    {
        int free = -1;
        for (int i = 0; i < attemptedLandingHints.Length; i++)
        {
            var shape = attemptedLandingHints[i];
            bool current = shape is not null && shape.IsCurrent();
            if (current && shape!.Collider == collider)
            {
                return -1;
            }
            if (free < 0 && !current)
            {
                free = i;
            }
        }
        return free;
    }

    private bool CurrentLandingHintWithinReach(Vector3 point)
    {
        var start = root.Position;
        if (host is IPursuitTraversalPoseHost && host is IPursuitTraversalCoreHost)
        {
            return PursuitLandingHints.DirectLandingHintWithinReach(start, point, padding, AscentReach);
        }
        return PursuitLandingHints.LandingHintWithinReach(start, point, GuidanceRadius, padding, AscentReach, out _);
    }
}
