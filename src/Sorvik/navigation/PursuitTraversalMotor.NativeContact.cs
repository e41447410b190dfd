using System.Numerics;

namespace Sorvik.Navigation;

// The native contact: where the path agent last carried the unit onto a support. The agent's steps are not
// observed yet, so no native contact is ever recorded and nothing matches it.
public sealed partial class PursuitTraversalMotor
{

    private bool NativeContactMatches(PursuitTraversalGeometry.SupportSnapshot snapshot, Vector3 point, Vector3 normal, Vector3 rootPosition) => false;
}
