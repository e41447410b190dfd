using System.Numerics;

namespace Sorvik.Ai;

public sealed partial class AI
{
    // Least form of the step toward a hidden enemy on the unit's own ground: no step is found, so a waiting unit
    // keeps waiting until its patience runs out. The ranged approach points supply the real search.
    private bool TryStepTowardTargetOnOwnGround(Vector3 enemy, float attackRange, bool withinReach, RangedFront front, out Vector3 destination, out bool budgetDeferred)
    {
        destination = Transform.Position;
        budgetDeferred = false;
        return false;
    }
}
