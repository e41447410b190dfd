using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The return test and the 28-position return cycle. A unit that climbed decides at every decision whether its target
// now lies off the support it stands on (a return) or still above it (another ascent). Returns walk a fixed cycle:
// eight exits past the support's bounds, offset 0 after a walk down the history to an earned departure contact, the
// eight earned neighbours interleaved with offsets 1..7, then offsets 8..11.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Positions of the return cycle.</summary>
    internal const int ReturnCandidateCount = 28;

    /// <summary>Support-bounds exits at the start of the return cycle.</summary>
    internal const int ReturnBoundsCandidateCount = 8;

    // The target stands clearly below and no return could be verified for it: nothing is planned while set.
    private bool returnSupportDeferred;
    private PursuitTraversalGeometry.SupportSnapshot? verifiedReturnTargetSupport;
    private PursuitTraversalTargetEvidence verifiedReturnTargetEvidence;
    private int verifiedReturnTargetFrame = -1;

    /// <summary>No traversal is planned because the target is below and no return to it could be verified.</summary>
    internal bool ReturnSupportDeferred => returnSupportDeferred;

    /// <summary>
    /// True when the next decision must plan a return: the unit has climbed, and its target is off the support it
    /// arrived on and beyond reach of it, on ground a return can land on. Also recomputes the deferral and, with a
    /// target-support host, remembers the verified target for this frame.
    /// </summary>
    internal bool ShouldPlanReturn(Vector3 target)
    {
        if (GamePaused)
        {
            return false;
        }
        returnSupportDeferred = false;
        verifiedReturnTargetFrame = -1;
        if (!IsFinite(target) || !history.TryGetFrame(history.Count - 1, out PursuitTraversalFrame frame))
        {
            return false;
        }
        var rootPosition = root.Position;
        float rise = frame.Arrival.Y - frame.Departure.Y;
        bool risePositive = float.IsFinite(rise) && rise > 0f;
        float h = risePositive ? MathF.Min(0.1f * GuidanceHeight, rise / 2f) : 0.1f * GuidanceHeight;
        float margin = MathF.Max(h, GuidanceLandingTolerance);
        bool below = target.Y < rootPosition.Y - margin;
        returnSupportDeferred = below;

        var departureSurface = FindSurface(frame.Departure);
        var arrivalSurface = FindSurface(frame.Arrival);
        if (!SurfaceCurrent(departureSurface) || !SurfaceCurrent(arrivalSurface))
        {
            return false;
        }
        if (!below)
        {
            var bounds = arrivalSurface!.Snapshot!.ShapeBounds;
            var min = bounds.Min;
            var max = bounds.Max;
            float dx = target.X - Math.Clamp(target.X, min.X, max.X);
            float dz = target.Z - Math.Clamp(target.Z, min.Z, max.Z);
            if (dx * dx + dz * dz <= AscentReach * AscentReach)
            {
                return false;
            }
        }
        var targetHost = host as IPursuitTraversalTargetSupportHost;
        PursuitTraversalTargetEvidence evidence = default;
        if (targetHost is not null && !targetHost.TryCaptureReturnTarget(target, out evidence))
        {
            return false;
        }
        if (!TryEarnedContact(frame.Departure, out var contact, out Vector3 p, out Vector3 n))
        {
            return false;
        }

        var rotation = root.Rotation;
        bool owned = ownsMovement;
        uint intent = history.IntentGeneration;
        int count = history.Count;
        float tolerance = GuidanceLandingTolerance;
        bool found = SupportRay(target + Vector3.UnitY * tolerance, 2f * tolerance, true, out RaycastHit hit);
        if (GamePaused || budgetDenied || !RootExists || root.Position != rootPosition || !SameRotation(root.Rotation, rotation)
            || ownsMovement != owned || history.IntentGeneration != intent || history.Count != count
            || !SurfaceCurrent(departureSurface) || !SurfaceCurrent(arrivalSurface)
            || (targetHost is not null && !targetHost.IsReturnTargetCurrent(evidence)))
        {
            return false;
        }
        if (!found || !EngineObject.Exists(hit.Collider) || !IsFinite(hit.Point) || !IsFinite(hit.Normal))
        {
            return false;
        }

        var targetSupport = PursuitTraversalGeometry.SupportSnapshot.Capture(hit.Collider, supportRevision);
        bool samePlane = hit.Collider == contact!.Collider && Vector3.Dot(hit.Normal, n) >= NormalAgreement
            && MathF.Abs(Vector3.Dot(hit.Point - p, n)) <= LandingTolerance;
        bool separate = IsSeparateReturnTarget(arrivalSurface, targetSupport, target);
        float drop = hit.Point.Y - p.Y;
        if (!float.IsFinite(drop) || !targetSupport.IsCurrent())
        {
            return false;
        }
        float hPrime = risePositive ? rise / 2f : GuidanceLandingTolerance;
        bool answer = below ? separate || samePlane || drop <= MathF.Min(GuidanceLandingTolerance, hPrime) : separate;
        returnSupportDeferred = false;
        if (answer && targetHost is not null)
        {
            verifiedReturnTargetSupport = targetSupport;
            verifiedReturnTargetEvidence = evidence;
            verifiedReturnTargetFrame = CurrentFrame;
        }
        return answer;
    }

    // One return decision: the candidate at the return cursor. The cursor moves on by one, and is put back when the
    // candidate was refused by the budget (and, for a bounds exit, while a return approach runs).
    private bool PlanReturn(in RaycastHit departure, Vector3 direction)
    {
        if (returnSupportDeferred)
        {
            return false;
        }
        ResetAscentSearch();
        int i = returnCandidateCursor;
        returnCandidateCursor = (i + 1) % ReturnCandidateCount;
        if (i < ReturnBoundsCandidateCount)
        {
            if (TrySupportBoundsReturn(departure, i))
            {
                returnCandidateCursor = 0;
                return true;
            }
            if (budgetDenied || returnApproachActive)
            {
                returnCandidateCursor = i;
            }
            return false;
        }
        int c = i - ReturnBoundsCandidateCount;
        if (c % 2 == 1 && c < 16)
        {
            return ReturnCandidateResult(TryEarnedReturnNeighbour(departure, c / 2), i);
        }
        int f = c > 15 ? c - 8 : c / 2;
        if (f == 0 && TryHistoryReturnLanding(out Vector3 landing, out Collider? support))
        {
            return ReturnCandidateResult(TryCandidate(departure, landing, support!, true, false, Vector3.Zero), i);
        }
        return TryProbeCandidate(departure, ReturnOffset(f, direction), true, i);
    }

    private bool ReturnCandidateResult(bool committed, int cursor)
    {
        if (committed)
        {
            returnCandidateCursor = 0;
            return true;
        }
        if (budgetDenied)
        {
            returnCandidateCursor = cursor;
        }
        return false;
    }

    // The newest history frame that departed within reach and not too far below, from an earned contact: the point
    // on that contact's plane under the root recorded at departure.
    private bool TryHistoryReturnLanding(out Vector3 landing, out Collider? support)
    {
        landing = Vector3.Zero;
        support = null;
        var rootPosition = root.Position;
        for (int k = history.Count - 1; k >= 0; k--)
        {
            if (!history.TryGetFrame(k, out PursuitTraversalFrame frame))
            {
                continue;
            }
            var recorded = frame.Departure.Position;
            if (!(HorizontalDistanceSquared(recorded, rootPosition) <= MaxReach * MaxReach) || !(rootPosition.Y - recorded.Y <= MaxDrop)
                || !SurfaceCurrent(FindSurface(frame.Departure))
                || !TryEarnedContact(frame.Departure, out var contact, out _, out Vector3 n))
            {
                continue;
            }
            landing = recorded + Vector3.UnitY * (capsule.FootOffset - padding - capsule.Radius * (1f / n.Y - 1f));
            support = contact!.Collider;
            return EngineObject.Exists(support);
        }
        return false;
    }
}
