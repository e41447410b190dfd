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

    /// <summary>
    /// Diagnostics: joints the engine's joint walks have visited since the world began (building, keeping the live
    /// lists, substeps, break checks, bodies removed). It grows with the live and changed joints, not with the
    /// joints of parked bodies.
    /// </summary>
    public static long JointsVisited => Joints.Visited;
}

public static partial class Physics
{
    /// <summary>
    /// Makes room in the query index for <paramref name="shapes"/> more shapes of moving bodies (bodies that will
    /// wake during a battle), so that its rebuilds grow no array then.
    /// </summary>
    public static void ReserveMovingShapes(int shapes) => ShapeIndex.ReserveBodies(shapes);

    /// <summary>
    /// Makes room now for <paramref name="pairs"/> more touching pairs at once, added to what earlier calls made
    /// room for in this world, so contacts that begin later (bodies piling up over a battle) reuse what is made
    /// here instead of growing the simulation's records during a step.
    /// </summary>
    public static void ReserveContacts(int pairs) => PhysicsWorld.ReserveContacts(pairs);

    /// <summary>
    /// Makes the simulation's records of bodies now, until <paramref name="count"/> wait, for bodies enabled later in
    /// a battle (a weapon its wielder drops), which then take them instead of making their own: any body enabled
    /// takes one while some are left.
    /// </summary>
    public static void ReserveBodies(int count) => PhysicsWorld.ReserveBodies(count);

    /// <summary>
    /// Makes the simulation's shape of a box, sphere or capsule collider now, for a collider made ahead and attached
    /// later in a battle (a dropped weapon's box), whose first build then takes it instead of making its own.
    /// </summary>
    public static void MakeShapeAhead(Collider collider) => PhysicsWorld.MakeShapeAhead(collider);

    /// <summary>
    /// Makes room in every static body's contact records for <paramref name="contacts"/> touching it at once, so
    /// scenery first reached in a battle (a corpse falling onto sandbags) records its contacts without growing them.
    /// </summary>
    public static void ReserveStaticContacts(int contacts) => PhysicsWorld.ReserveStaticContacts(contacts);

    /// <summary>
    /// Makes room in the body's own contact records for <paramref name="contacts"/> bodies touching it at once
    /// (and joining the group of bodies it is simulated with), for a body that will touch others later, such as a
    /// ragdoll kept ready for a death. The body must be enabled.
    /// </summary>
    public static void ReserveBodyContacts(Rigidbody body, int contacts)
    {
        ArgumentNullException.ThrowIfNull(body);
        PhysicsWorld.ReserveBodyContacts(body, contacts);
    }
}
