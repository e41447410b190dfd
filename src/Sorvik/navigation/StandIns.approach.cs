/*
 * Keeps the motor's cursors for surface and ascent candidates and the tests that admit a return
 * approach. The finish methods just move a cursor past the candidate at hand, and
 * TryBeginSurfaceCandidates declines whatever support it is given. An admission captures the root
 * position at the moment it is made, and TryNativeReturnApproach accepts it for as long as the
 * currency check does.
 */
using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

#pragma warning disable CS0649

public sealed partial class PursuitTraversalMotor
{
    private Vector3 searchTarget;
    private PursuitTraversalGeometry.SupportSnapshot? surfaceCandidateSupport;
    private int surfaceCandidateIndex;

    private int SurfaceSampleIndex => surfaceCandidateIndex;

    private void FinishSurfaceCandidate() => surfaceCandidateIndex++;

    private void FinishAscentCandidate(int cursor, Vector3 offset, float residual, Collider? support)
    {
        _ = offset;
        _ = residual;
        _ = support;
        // Set from the caller's cursor, not incremented in place, so finishing the same candidate
        // twice leaves the search at the same spot.
        candidateCursor = cursor + 1;
    }

    private bool TryBeginSurfaceCandidates(Collider support)
    {
        _ = support;
        return false;
    }

    private PursuitTraversalGeometry.SupportSnapshot? verifiedReturnTargetSupport;
    private PursuitTraversalTargetEvidence verifiedReturnTargetEvidence;
    private int verifiedReturnTargetFrame = -1;

    private bool nativeContinuityRequired;

    private NativeReturnApproachAdmission NewNativeReturnApproachAdmission(Surface? surface, in RaycastHit ground, Vector3 goal,
        PursuitTraversalGeometry.SupportSnapshot contact, PursuitTraversalGeometry.SupportSnapshot landing,
        PursuitTraversalGeometry.SupportSnapshot targetSupport, in PursuitTraversalTargetEvidence evidence)
    {
        _ = ground;
        _ = contact;
        _ = landing;
        _ = targetSupport;
        _ = evidence;
        return new NativeReturnApproachAdmission { Source = this, Surface = surface, Root = root.Position, Goal = goal };
    }

    private bool TryNativeReturnApproach(in NativeReturnApproachAdmission admission) => NativeReturnApproachCurrent(admission);

    private bool IsSeparateReturnTarget(PursuitTraversalGeometry.SupportSnapshot? arrival, PursuitTraversalGeometry.SupportSnapshot? targetSupport,
        Vector3 target)
    {
        if (arrival is null || targetSupport is null || !PlayerSupport || !arrival.IsCurrent() || !targetSupport.IsCurrent()
            || ReferenceEquals(arrival.Collider, targetSupport.Collider) || !PursuitTraversalGeometry.Finite(target))
        {
            return false;
        }
        // The gap is measured per horizontal axis and is zero where the boxes overlap. With X
        // ranges 0 to 2 and 5 to 7 and overlapping Z, gx is 3 and gz is 0, so the gap of 3 passes
        // for a radius below 1.5.
        Bounds a = arrival.ShapeBounds, t = targetSupport.ShapeBounds;
        float rs = GuidanceRadius;
        float gx = MathF.Max(0f, MathF.Max(a.Min.X - t.Max.X, t.Min.X - a.Max.X));
        float gz = MathF.Max(0f, MathF.Max(a.Min.Z - t.Max.Z, t.Min.Z - a.Max.Z));
        if (!(MathF.Sqrt(gx * gx + gz * gz) > 2f * rs)
            || !(target.X >= t.Min.X && target.X <= t.Max.X && target.Z >= t.Min.Z && target.Z <= t.Max.Z))
        {
            return false;
        }
        Vector3 closest = a.ClosestPoint(target);
        // Vertical slack around the target's box: a radius of 0.5 gives 4 * 0.0125 = 0.05.
        float widen = MathF.Max(4f * MathF.Max(0.025f * rs, 0.0001f), 0.05f * rs);
        return HorizontalDistance(closest, target) > capsule.PlayerReach
            && target.Y >= t.Min.Y - widen && target.Y <= t.Max.Y + widen;
    }
}
