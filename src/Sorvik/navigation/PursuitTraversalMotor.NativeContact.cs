using System.Numerics;

namespace Sorvik.Navigation;

// The native contact: where the path agent last carried the unit onto a support. The agent's steps are not
// observed yet, so no native contact is ever recorded and nothing matches it.
public sealed partial class PursuitTraversalMotor
{

    private bool NativeContactMatches(PursuitTraversalGeometry.SupportSnapshot snapshot, Vector3 point, Vector3 normal, Vector3 rootPosition) => false;

    // Native acquisition and the native return approach: no candidate is searched yet, so neither ever runs and
    // none of their contexts is current.
    private readonly Vector3 nativeAcquisitionGoal = Vector3.Zero;

    private bool NativeAcquisitionContextCurrent() => false;

    private bool NativeAcquisitionSupportsCurrent() => false;

    private bool NativeReturnApproachCurrent(in NativeReturnApproachAdmission admission) => false;

    private bool AcquireNativeReturnApproach(in NativeReturnApproachAdmission admission) => false;

    private bool NativeReturnApproachCapsuleMatches(in NativeReturnApproachAdmission admission, in PursuitTraversalCapsule capsule) => false;
}

/// <summary>
/// What admits a native return approach: the source of the admission, the surface it starts from, the root and
/// goal, and the native travel already made. No admission is granted yet, so none is ever current.
/// </summary>
public struct NativeReturnApproachAdmission
{
    public object? Source;
    public PursuitTraversalMotor.Surface? Surface;
    public Vector3 Root, Goal;
    public float NativeTravel;
}
