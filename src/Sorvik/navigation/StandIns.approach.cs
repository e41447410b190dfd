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
        if (arrival is null || targetSupport is null || !arrival.IsCurrent() || !targetSupport.IsCurrent()
            || ReferenceEquals(arrival.Collider, targetSupport.Collider))
        {
            return false;
        }
        Bounds t = targetSupport.ShapeBounds;
        return target.X >= t.Min.X && target.X <= t.Max.X && target.Z >= t.Min.Z && target.Z <= t.Max.Z;
    }
}
