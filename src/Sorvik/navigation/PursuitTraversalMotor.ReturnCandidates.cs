using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

// The return candidates a return decision walks through: the eight ways off the box of the support the unit stands
// on, the eight earned neighbours around the root the unit last climbed from, and the twelve offsets toward the
// target. They keep no state of their own; the cycle's cursor belongs to the planning decision.
public sealed partial class PursuitTraversalMotor
{
    /// <summary>Exits past the edges of the standing support's box.</summary>
    internal const int ReturnBoundsExitCount = 8;

    /// <summary>Neighbours around the root of the newest climb.</summary>
    internal const int EarnedReturnNeighbourCount = 8;

    /// <summary>Offsets toward the target.</summary>
    internal const int ReturnOffsetCount = 12;

    /// <summary>
    /// The earned neighbour a return-cycle position stands for: for c = cursor − 8, c / 2 when c is odd and below 16,
    /// else -1.
    /// </summary>
    internal static int ReturnNeighbourIndex(int c) => c >= 0 && c < 16 && (c & 1) == 1 ? c / 2 : -1;

    /// <summary>The return offset a return-cycle position stands for: for c = cursor − 8, c − 8 when c > 15, else c / 2.</summary>
    internal static int ReturnOriginalIndex(int c) => c > 15 ? c - 8 : c / 2;

    /// <summary>
    /// Support-bounds exit <paramref name="candidate"/> (0..7): a return past an edge of the box of the support under
    /// the unit. True when a return was committed. A refused return with a target verified in this frame hands over
    /// to the native return approach or latches a return approach toward the exit.
    /// </summary>
    internal bool TrySupportBoundsReturn(in RaycastHit departure, int candidate)
    {
        Collider? departureCollider = departure.Collider;
        if ((uint)candidate >= ReturnBoundsExitCount || !EngineObject.Exists(departureCollider)
            || departureCollider!.AttachedRigidbody is not null || !RootExists)
        {
            return false;
        }
        var contact = CurrentContactSnapshot(departureCollider);
        if (contact is null || !contact.IsCurrent())
        {
            return false;
        }
        Bounds bounds = contact.ShapeBounds;
        Vector3 rootPosition = root.Position;
        Surface? surface = standing;
        if (surface is null && history.TryGetCurrentAnchor(out PursuitTraversalAnchor anchor))
        {
            surface = FindSurface(anchor);
        }
        if (surface?.Snapshot is { } own && own.IsCurrent() && own.Collider?.AttachedRigidbody is null
            && BoundsFinite(own.ShapeBounds) && InsideHorizontally(own.ShapeBounds, rootPosition))
        {
            bounds.Encapsulate(own.ShapeBounds);
        }
        float margin = 2f * padding + MathF.Max(capsule.Radius, GuidanceRadius / FootprintRingCosine);
        if (candidate >= 4)
        {
            margin += 0.5f * GuidanceRadius;
        }
        if (!TrySupportBoundsExit(bounds, rootPosition, candidate, margin, out Vector3 exit)
            || !(HorizontalDistance(exit, rootPosition) <= ReturnCandidateReach))
        {
            return false;
        }

        float guidancePadding = GuidancePadding;
        var origin = new Vector3(exit.X, rootPosition.Y + MaxRise + 4f * guidancePadding, exit.Z);
        if (!SupportRay(origin, MaxRise + MaxDrop + 8f * guidancePadding, true, out RaycastHit hit)
            || !contact.IsCurrent() || !RootExists || root.Position != rootPosition
            || !(hit.Point.Y < departure.Point.Y - 2f * guidancePadding))
        {
            return false;
        }

        Quaternion rotation = root.Rotation;
        uint lifetime = sideAdmissionLifetime;
        int depth = history.Count;
        uint intent = history.IntentGeneration;
        var targetSupport = verifiedReturnTargetSupport;
        var evidence = verifiedReturnTargetEvidence;
        bool verified = targetSupport is not null && verifiedReturnTargetFrame == CurrentFrame;
        var landing = CurrentContactSnapshot(hit.Collider);
        bool admitted = false;
        NativeReturnApproachAdmission admission = default;
        if (!ownsMovement && nativeContinuityRequired && landing is not null && targetSupport is not null)
        {
            admission = new NativeReturnApproachAdmission(this, surface, departure, hit.Point, contact, landing, targetSupport, evidence);
            admitted = true;
        }

        if (TryCandidateWithContext(departure, hit.Point, hit.Collider!, true, false, Vector3.Zero, default))
        {
            return true;
        }
        if (!verified)
        {
            return false;
        }
        if (admitted)
        {
            return TryNativeReturnApproach(admission);
        }
        TryLatchReturnApproach(contact, landing, targetSupport, evidence, surface, intent, lifetime, hit.Point, rootPosition, rotation, depth);
        return false;
    }

    /// <summary>
    /// The exit point of support-bounds candidate <paramref name="candidate"/> for a root inside the horizontal
    /// rectangle of <paramref name="bounds"/>, <paramref name="margin"/> past the box at root height. Candidates with
    /// bit 1 clear leave across the box's shorter horizontal dimension, the others across the longer; even candidates
    /// leave on the root's side of the centre (a root on the centre line counts as the positive side), odd ones on
    /// the far side.
    /// </summary>
    internal static bool TrySupportBoundsExit(Bounds bounds, Vector3 rootPosition, int candidate, float margin, out Vector3 exit)
    {
        exit = default;
        if ((uint)candidate >= ReturnBoundsExitCount || !float.IsFinite(margin) || !(margin > 0f) || !BoundsFinite(bounds)
            || !PursuitTraversalGeometry.Finite(rootPosition) || !InsideHorizontally(bounds, rootPosition))
        {
            return false;
        }
        Vector3 c = bounds.Center;
        Vector3 e = bounds.Extents;
        bool longer = (candidate & 2) != 0;
        bool farSide = (candidate & 1) != 0;
        bool alongX = (e.Z >= e.X) != longer;
        if (alongX)
        {
            bool positive = (rootPosition.X >= c.X) != farSide;
            exit = new Vector3(positive ? c.X + (e.X + margin) : c.X - (e.X + margin), rootPosition.Y, rootPosition.Z);
        }
        else
        {
            bool positive = (rootPosition.Z >= c.Z) != farSide;
            exit = new Vector3(rootPosition.X, rootPosition.Y, positive ? c.Z + (e.Z + margin) : c.Z - (e.Z + margin));
        }
        return PursuitTraversalGeometry.Finite(exit);
    }

    /// <summary>
    /// Earned neighbour <paramref name="sample"/> (0..7): a return onto the plane of the contact the newest climb
    /// departed from, one footprint radius around the root it departed at. True when a return was committed.
    /// </summary>
    internal bool TryEarnedReturnNeighbour(in RaycastHit departure, int sample)
    {
        if (!RootExists || !history.TryGetFrame(history.Count - 1, out PursuitTraversalFrame frame))
        {
            return false;
        }
        Vector3 rootPosition = root.Position;
        Vector3 recorded = Position(frame.Departure);
        if (!(HorizontalDistance(recorded, rootPosition) <= MaxReach) || !(rootPosition.Y - recorded.Y <= MaxDrop))
        {
            return false;
        }
        Surface? surface = FindSurface(frame.Departure);
        if (surface is null || !SurfaceCurrent(surface)
            || !TryEarnedContact(frame.Departure, out PursuitTraversalGeometry.SupportSnapshot? support, out _, out Vector3 normal)
            || support?.Collider is not { } collider)
        {
            return false;
        }
        if (!TryEarnedReturnSample(sample, out Vector3 neighbour, rootPosition, recorded, normal, GuidanceRadius)
            || !(HorizontalDistance(neighbour, rootPosition) <= MaxReach) || !(rootPosition.Y - neighbour.Y <= MaxDrop))
        {
            return false;
        }
        return TryCandidateWithContext(departure, ReturnLandingBelow(neighbour, normal), collider, true, false, Vector3.Zero, default);
    }

    /// <summary>
    /// Return offset <paramref name="f"/> (0..11) relative to the root along <paramref name="direction"/>, the
    /// horizontal unit direction to the target: three fans at four distances; zero for any other index.
    /// </summary>
    internal Vector3 ReturnOffset(int f, Vector3 direction)
    {
        if ((uint)f >= ReturnOffsetCount)
        {
            return Vector3.Zero;
        }
        float reach = ReturnCandidateReach;
        float ring = 4f * padding;
        (int fan, float distance) = f switch
        {
            0 => (0, reach),
            <= 3 => (f - 1, MathF.Min(reach, 2.5f * GuidanceRadius + ring)),
            <= 6 => (f - 4, MathF.Min(reach, 3.5f * GuidanceRadius + ring)),
            <= 9 => (f - 7, MathF.Min(reach, 4.5f * GuidanceRadius + ring)),
            _ => (f - 9, reach),
        };
        return FanDirection(fan, direction) * distance;
    }

    /// <summary>The point of the plane through <paramref name="planePoint"/> with <paramref name="normal"/> vertically in line with <paramref name="recordedRoot"/>.</summary>
    internal static Vector3 SupportPointAtRecordedRoot(Vector3 planePoint, Vector3 normal, Vector3 recordedRoot) =>
        new(recordedRoot.X,
            planePoint.Y - (normal.X * (recordedRoot.X - planePoint.X) + normal.Z * (recordedRoot.Z - planePoint.Z)) / normal.Y,
            recordedRoot.Z);

    /// <summary>
    /// The surface point under a recorded root over a contact with <paramref name="normal"/>: where the capsule's bottom
    /// sphere rests on the plane with the root at <paramref name="recordedRoot"/> (the inverse of <see cref="RootAtSurface"/>).
    /// </summary>
    internal Vector3 ReturnLandingBelow(Vector3 recordedRoot, Vector3 normal) =>
        recordedRoot + Vector3.UnitY * (capsule.FootOffset - padding - capsule.Radius * (1f / normal.Y - 1f));

    private static bool BoundsFinite(Bounds bounds) =>
        PursuitTraversalGeometry.Finite(bounds.Center) && PursuitTraversalGeometry.Finite(bounds.Extents);

    private static bool InsideHorizontally(Bounds bounds, Vector3 point)
    {
        Vector3 min = bounds.Min, max = bounds.Max;
        return point.X >= min.X && point.X <= max.X && point.Z >= min.Z && point.Z <= max.Z;
    }
}
