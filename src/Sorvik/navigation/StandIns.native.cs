/*
 * Answers the return-approach checks with a constant false and keeps the spent flag false for the
 * motor's whole life, so no return approach is latched and neither the step check nor the context
 * check reports current.
 */
using System.Numerics;

namespace Sorvik.Navigation;

// Stand-ins for the return approach walking, built alongside.
public sealed partial class PursuitTraversalMotor
{
    private readonly bool returnApproachSpent = false;

    private bool TryLatchReturnApproach(PursuitTraversalGeometry.SupportSnapshot contact, PursuitTraversalGeometry.SupportSnapshot landing,
        PursuitTraversalGeometry.SupportSnapshot targetSupport, PursuitTraversalTargetEvidence target, Surface surface, uint intent, uint lifetime,
        Vector3 goal, Vector3 rootPosition, Quaternion rotation, int depth) => false;

    private bool ReturnApproachStepCurrent(uint version, Vector3 from, Quaternion rotation, Vector3 next) => false;

    private bool ReturnApproachContextCurrent() => false;
}
