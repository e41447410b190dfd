namespace Sorvik.Engine.Physics;

public static partial class Physics
{
    /// <summary>
    /// Builds now every enabled joint whose bodies are simulated, instead of at the next step. Joint limits are
    /// measured from the pose a joint is built in, so code that builds a jointed body in its rest pose and then
    /// poses it (a ragdoll taking a dying unit's pose) calls this between the two. Bodies should be placed from
    /// their transforms first (<see cref="Rigidbody.SyncPoseFromTransform"/>).
    /// </summary>
    public static void BuildPendingJoints()
    {
        if (PhysicsWorld.WorldIfCreated is null)
        {
            return;
        }
        Joints.BuildPending();
    }
}
