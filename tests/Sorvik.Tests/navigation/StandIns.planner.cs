using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// Until the motor's constructor and the full host interface arrive: a motor with the fields the pose proof reads.
internal static class PlannerMotorStandIn
{
    internal sealed class UnitColliderHost : IPursuitTraversalHost
    {
        public bool IsActorCollider(Collider? collider) => collider is null || PursuitCourse.IsUnitCollider(collider);
    }

    internal static PursuitTraversalMotor Make(Transform root, PursuitTraversalCapsule capsule, float padding)
        => new() { root = root, host = new UnitColliderHost(), capsule = capsule, padding = padding };

    internal static void SetQueriesAvailable(PursuitTraversalMotor motor, int count) => motor.standInQueriesAvailable = count;

    internal static int QueriesAvailable(PursuitTraversalMotor motor) => motor.standInQueriesAvailable;
}
