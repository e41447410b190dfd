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

public static partial class Physics
{
    // Pair identifiers counted down from the top, far from the shape identifiers Jitter2 hands out from zero.
    private const ulong ReservedPairIds = ulong.MaxValue - 1;

    /// <summary>
    /// Makes room in the query index for <paramref name="shapes"/> more shapes of moving bodies (bodies that will
    /// wake during a battle), so that its rebuilds grow no array then.
    /// </summary>
    public static void ReserveMovingShapes(int shapes) => ShapeIndex.ReserveBodies(shapes);

    /// <summary>
    /// Makes room now for <paramref name="pairs"/> touching pairs at once, so contacts that begin later (bodies
    /// piling up over a battle) reuse what is made here instead of growing the simulation's records during a
    /// step: that many contact records are made and released, and the world's table of them keeps its size.
    /// </summary>
    public static void ReserveContacts(int pairs)
    {
        if (pairs <= 0)
        {
            return;
        }
        var world = PhysicsWorld.World;
        var first = world.CreateRigidBody();
        var second = world.CreateRigidBody();
        var made = new List<Jitter2.Dynamics.Arbiter>(pairs);
        try
        {
            for (int i = 0; i < pairs; i++)
            {
                ulong id = ReservedPairIds - 2UL * (ulong)i;
                world.GetOrCreateArbiter(id - 1, id, first, second, out var arbiter);
                made.Add(arbiter);
            }
        }
        finally
        {
            foreach (var arbiter in made)
            {
                world.Remove(arbiter);
            }
            world.Remove(first);
            world.Remove(second);
        }
    }
}
