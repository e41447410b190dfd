using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Navigation;

/// <summary>
/// A unit's path-following agent: a thin component over one agent of <see cref="PathAgentBase.World"/>. Settings
/// written before the agent exists are kept and applied when it registers; the agent's pose is written back to
/// the transform after each batched pass. Main thread only.
/// </summary>
public sealed partial class PathAgent : Component
{
    private AgentHandle handle;
    private AgentParams settings = AgentParams.Default;
    private bool canMoveFlag = true;
    private Vector3 destinationValue = new(float.PositiveInfinity, 0, 0);
    private bool offMeshLogged;

    // Local pursuit: a point walked to straight, without a path, until it expires.
    private Vector3 pursuitTarget;
    private float pursuitStopDistance, pursuitExpiresAt;
    private int pursuitGeneration;
    // The agent's path is the pursuit's straight line (set each step while it runs), not a searched one.
    private bool pursuitSteering;

    // Failures handed over by the entity backend, waiting to be consumed (0 for none).
    private int handoffFailureGeneration;

    // Walls are gathered in one frame of five; agents are dealt the frames in turn as they first ask.
    public const int WallSamplingPhaseCount = 5;
    private static int nextWallSamplingPhase;
    private int wallSamplingPhase = -1;

    public bool enableRotation { get; set; } = true;
    /// <summary>The destination of the last failed path.</summary>
    public Vector3 SorvikLastFailedDestination { get; private set; }
    /// <summary>Failed path results so far; never 0 after the first.</summary>
    public int SorvikPathFailureGeneration { get; internal set; }
    public bool SorvikLocalPursuitActive => pursuitGeneration != 0;
    public int SorvikLocalPursuitGeneration => pursuitGeneration;
    public Vector3 SorvikLocalPursuitTarget => pursuitTarget;

    /// <summary>This agent's wall frame (0 to 4), dealt from the shared counter on first read.</summary>
    public int WallSamplingPhase
    {
        get
        {
            if (wallSamplingPhase < 0)
            {
                wallSamplingPhase = nextWallSamplingPhase;
                nextWallSamplingPhase = (nextWallSamplingPhase + 1) % WallSamplingPhaseCount;
            }
            return wallSamplingPhase;
        }
    }

    /// <summary>Deals wall frames from 0 again (once a process, before the first scene).</summary>
    public static void ResetWallSamplingPhases() => nextWallSamplingPhase = 0;

    /// <summary>The next failure generation: one more, skipping 0 when the counter wraps.</summary>
    internal static int NextFailureGeneration(int old) => old == -1 ? 1 : unchecked(old + 1);

    /// <summary>The entity backend hands the agent back after a failed path to <paramref name="failedDestination"/>.</summary>
    public void SorvikRecordEcsPathFailure(Vector3 failedDestination)
    {
        IncrementSorvikPathFailure(failedDestination);
        handoffFailureGeneration = SorvikPathFailureGeneration;
    }

    public void IncrementSorvikPathFailure(Vector3 failedDestination)
    {
        SorvikLastFailedDestination = failedDestination;
        SorvikPathFailureGeneration = NextFailureGeneration(SorvikPathFailureGeneration);
    }

    /// <summary>True when <paramref name="generation"/> is the hand-off failure waiting; the waiting one is forgotten either way.</summary>
    public bool SorvikConsumeEcsHandoffFailure(int generation)
    {
        bool match = generation != 0 && generation == handoffFailureGeneration;
        handoffFailureGeneration = 0;
        return match;
    }

    public AgentHandle Handle => handle;
    private AgentWorld? World => PathAgentBase.World;

    // What the agent's rate class is chosen from, as its unit last reported it (on screen and fighting no one
    // until then: a full-rate agent).
    internal bool rateOnScreen = true;
    internal ulong rateTeam, rateEnemies;

    /// <summary>
    /// The unit's view of the agent's step rate: whether it is on screen, its team and the teams it fights (team
    /// bits). Far units out of sight and out of contact are stepped less often.
    /// </summary>
    public void SetRateInputs(bool onScreen, ulong team, ulong enemies)
    {
        rateOnScreen = onScreen;
        rateTeam = team;
        rateEnemies = enemies;
    }
    private bool Live => World is { } w && w.IsAlive(handle);

    public bool canMove
    {
        get => canMoveFlag;
        set
        {
            canMoveFlag = value;
            if (Live)
            {
                World!.SetCanMove(handle, value);
            }
        }
    }

    public float maxSpeed { get => settings.MaxSpeed; set { settings.MaxSpeed = value; Push(); } }
    public float acceleration { get => settings.Acceleration; set { settings.Acceleration = value; Push(); } }
    public float endReachedDistance { get => settings.EndReachedDistance; set { settings.EndReachedDistance = value; Push(); } }
    public float wallDist { get => settings.WallDistance; set { settings.WallDistance = value; Push(); } }
    public float radius { get => settings.Radius; set { settings.Radius = value; Push(); } }
    public float height { get => settings.Height; set { settings.Height = value; Push(); } }
    public RepathMode autoRepath { get => settings.Repath; set { settings.Repath = value; Push(); } }
    /// <summary>Turning speed in degrees a second. Default 360.</summary>
    public float rotationSpeed { get => settings.RotationSpeed; set { settings.RotationSpeed = value; Push(); } }
    /// <summary>Longest wait, in seconds, between the searches <see cref="RepathMode.Dynamic"/> makes on its own. Default 5.</summary>
    public float maxRepathPeriod { get => settings.MaxRepathPeriod; set { settings.MaxRepathPeriod = value; Push(); } }
    /// <summary>Seconds ahead the local avoidance looks for other agents. Default 1.5.</summary>
    internal float avoidanceTimeHorizon { get => settings.TimeHorizon; set { settings.TimeHorizon = value; Push(); } }
    /// <summary>Share of an avoidance this agent leaves to lower-priority agents (0 to 1). Default 0.5.</summary>
    internal float avoidancePriority { get => settings.Priority; set { settings.Priority = value; Push(); } }
    internal bool avoidance { get => settings.Avoidance; set { settings.Avoidance = value; Push(); } }

    public Vector3 position => Live ? World!.Get(handle).Position : Transform.Position;
    public Vector3 velocity => Live ? World!.Get(handle).Velocity : Vector3.Zero;

    /// <summary><see cref="position"/> and <see cref="velocity"/> in one look at the agents' world.</summary>
    public void ReadMotion(out Vector3 at, out Vector3 moving)
    {
        if (World is { } w && w.IsAlive(handle))
        {
            ref var a = ref w.Get(handle);
            at = a.Position;
            moving = a.Velocity;
            return;
        }
        at = Transform.Position;
        moving = Vector3.Zero;
    }
    public bool traversingOffMeshLink => Live && World!.Get(handle).Is(AgentFlags.OnLink);
    public bool hasPath => Live && World!.Get(handle).Is(AgentFlags.HasPath);
    public bool pathPending => Live && World!.Get(handle).Is(AgentFlags.PathPending | AgentFlags.DestinationChanged);
    /// <summary>A new destination waits for the link being crossed to end before it is searched.</summary>
    public bool pathUpdateDelayedByLink => Live && World!.Get(handle).Is(AgentFlags.OnLink) && World.Get(handle).Is(AgentFlags.DestinationChanged);
    public bool reachedEndOfPath => Live && World!.Get(handle).Is(AgentFlags.ReachedEndOfPath);
    public bool reachedDestination => Live && World!.Get(handle).Is(AgentFlags.ReachedDestination);

    /// <summary>Where the agent goes; x is +infinity for none. Setting it starts a search by the re-path mode.</summary>
    public Vector3 destination
    {
        get => destinationValue;
        set
        {
            if (!float.IsPositiveInfinity(value.X) && !(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)))
            {
                Log.Warning($"{SceneObject.Name}: a destination that is not finite ({value}) is refused.");
                return;
            }
            destinationValue = value;
            if (Live)
            {
                World!.SetDestination(handle, value);
            }
        }
    }

    public Quaternion rotation { set => Transform.Rotation = value; }

    /// <summary>Copies the corners of the path still to walk (the agent's position first) into <paramref name="into"/>; empty without a path.</summary>
    public void GetRemainingPath(List<Vector3> into)
    {
        into.Clear();
        if (!Live || !hasPath)
        {
            return;
        }
        into.Add(position);
        foreach (var c in World!.RemainingCorners(handle))
        {
            into.Add(c);
        }
    }

    /// <summary>Asks for a path to the destination now.</summary>
    public void SearchPath()
    {
        if (Live)
        {
            World!.SearchNow(handle);
        }
    }

    public void Teleport(Vector3 to, bool clearPath)
    {
        SorvikInvalidateNativePose();
        if (Live)
        {
            World!.Teleport(handle, to, clearPath);
            Transform.Position = World.Get(handle).Position;
        }
        else
        {
            Transform.Position = to;
        }
    }

    /// <summary>
    /// Walks straight toward <paramref name="target"/> until within <paramref name="stopDistance"/> or <paramref name="expiresAt"/>
    /// (level time). Refused, changing nothing, unless the game runs, the agent is active, enabled and free to move, and it
    /// has no path, no search waiting and no link under way; the generation must be positive, target and expiry finite
    /// and the expiry still ahead.
    /// </summary>
    public bool TrySetSorvikLocalPursuit(Vector3 target, float stopDistance, float expiresAt, int generation)
    {
        if (generation <= 0 || Time.TimeScale <= 0f || !Enabled || !SceneObject.ActiveInHierarchy || !canMoveFlag
            || traversingOffMeshLink || hasPath || pathPending || pathUpdateDelayedByLink
            || !float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)
            || !float.IsFinite(expiresAt) || expiresAt <= Time.TimeSinceLevelLoad)
        {
            return false;
        }
        pursuitTarget = target;
        pursuitStopDistance = stopDistance;
        pursuitExpiresAt = expiresAt;
        pursuitGeneration = generation;
        return true;
    }

    /// <summary>Ends the local pursuit started with <paramref name="generation"/>; 0 ends any.</summary>
    public void ClearSorvikLocalPursuit(int generation)
    {
        if (generation == 0 || generation == pursuitGeneration)
        {
            EndPursuit();
        }
    }

    // The pursuit's line goes with it, so the agent stops rather than walk on to the old point.
    private void EndPursuit()
    {
        pursuitGeneration = 0;
        pursuitTarget = Vector3.Zero;
        pursuitStopDistance = pursuitExpiresAt = 0f;
        if (pursuitSteering)
        {
            pursuitSteering = false;
            if (Live)
            {
                World!.ClearPath(handle);
            }
        }
    }

    /// <summary>Drops path, request and pursuit and stands still where the transform is (after a placement).</summary>
    public void ResetPlacementMovementState()
    {
        SorvikInvalidateNativePose();
        EndPursuit();
        if (Live)
        {
            World!.Teleport(handle, Transform.Position, clearPath: true);
            lastPose = World.Get(handle).Position;
        }
    }

    // The object's transform (an object keeps its transform for life), held so the batched pass reaches it in one step.
    private Transform? own;
    private Transform Own => own ??= Transform;

    protected override void OnEnable()
    {
        own ??= Transform;
        PathAgentBase.Register(this);
        AttachToWorld();
    }

    protected override void OnDisable()
    {
        ClearSorvikLocalPursuit(0);
        handoffFailureGeneration = 0;
        pausePending = false;
        SorvikInvalidateNativePose();
        DetachFromWorld();
        PathAgentBase.Unregister(this);
    }

    protected override void Update() => PathAgentBase.StepFrame();

    internal void AttachToWorld()
    {
        var world = PathAgentBase.EnsureWorld();
        if (world is null || world.IsAlive(handle))
        {
            return;
        }
        handle = world.Add(Transform.Position, settings);
        PathAgentBase.BindSlot(this, handle);
        var placed = world.Get(handle).Position;
        if (!offMeshLogged && !world.Query.SamplePosition(placed, 0.05f, settings.AreaMask, out _))
        {
            offMeshLogged = true;
            Log.Warning($"{SceneObject.Name} stands off the navigation mesh at {placed} and stays there.");
        }
        Transform.Position = placed;
        lastPose = placed;
        world.SetWallPhase(handle, WallSamplingPhase);
        world.SetCanMove(handle, canMoveFlag);
        if (!float.IsPositiveInfinity(destinationValue.X))
        {
            world.SetDestination(handle, destinationValue);
        }
    }

    internal void DetachFromWorld()
    {
        SorvikDiscardDeferredPath();
        PathAgentBase.UnbindSlot(this, handle);
        World?.Remove(handle);
        handle = AgentHandle.None;
    }

    private Vector3 lastPose;

    // Before the step: a transform moved by someone else (the editor, a placement) moves the agent with it; a
    // local pursuit steers the agent straight to its point.
    internal void BeforeStep()
    {
        if (!Live)
        {
            return;
        }
        var t = Own;
        // A root's world position is its local one, bit for bit, without building its matrix.
        var at = t.Parent is null ? t.LocalPosition : t.Position;
        if (AgentWorld.DistXZ(at, lastPose) > 0.01f || MathF.Abs(at.Y - lastPose.Y) > 0.5f)
        {
            World!.Teleport(handle, at, clearPath: false);
            lastPose = World.Get(handle).Position;
        }
        if (pursuitGeneration == 0)
        {
            return;
        }
        var w = World!;
        ref var a = ref w.Get(handle);
        // A new destination, a link or a hold ends the pursuit; a search asked for goes ahead.
        if (Time.TimeSinceLevelLoad >= pursuitExpiresAt || !canMoveFlag
            || a.Is(AgentFlags.OnLink | AgentFlags.PathPending | AgentFlags.DestinationChanged))
        {
            EndPursuit();
            return;
        }
        pursuitSteering = true;
        if (AgentWorld.DistXZ(a.Position, pursuitTarget) <= pursuitStopDistance + 0.001f)
        {
            Span<Vector3> here = stackalloc Vector3[] { a.Position };
            w.SetPath(handle, here);
            return;
        }
        Span<Vector3> line = stackalloc Vector3[] { a.Position, pursuitTarget };
        w.SetPath(handle, line);
    }

    // After the step: the pose goes to the transform; a failed search advances the failure generation once.
    internal void FinalisePose(float dt)
    {
        if (!Live)
        {
            return;
        }
        ref var a = ref World!.Get(handle);
        bool publish = SorvikNativePoseFinalized is not null;
        uint epoch = SorvikNativePoseEpoch;
        // Read only for the pose event: the getter may rebuild the root's matrix, which a battle pays per unit.
        var before = publish ? Transform.Position : default;
        WritePosition(in a);
        if (publish)
        {
            // The agent stands on the mesh's surface, which serves as its ground test.
            // The step time is the agent's own: a rate class steps it by the time since its last step.
            SorvikPublishNativePose(before, World!.LastStepTime(handle), rayPerformed: true, epoch);
        }
        WriteHeading(in a);
        NoteFailures(in a);
    }

    /// <summary>
    /// Whether <see cref="FinalisePose"/> may be split into <see cref="WritePoseApart"/>, run with the other agents'
    /// on workers, and <see cref="NotePoseFailures"/>: the agent's transform is a root (its writes stay in its own
    /// hierarchy and read no parent) and nobody listens for its pose event.
    /// </summary>
    internal bool PoseWritableApart => SorvikNativePoseFinalized is null && Own.Parent is null;

    /// <summary>
    /// The transform writes of <see cref="FinalisePose"/> in <paramref name="world"/> (the agent's), and what the
    /// main thread has left to do for the agent; touches nothing outside the agent's own hierarchy.
    /// </summary>
    internal PoseNotes WritePoseApart(AgentWorld world)
    {
        if (!world.IsAlive(handle))
        {
            return PoseNotes.None;
        }
        ref readonly var a = ref world.SlotOf(handle);
        WritePosition(in a);
        WriteHeading(in a);
        return Notes(in a);
    }

    /// <summary>
    /// Asks for the memory <see cref="WritePoseApart"/> reads first (the transform and the agent's state), for a
    /// caller that writes this agent's pose soon.
    /// </summary>
    internal void PrefetchPose(AgentWorld world)
    {
        CachePrefetch.Object(own, TransformBytes);
        CachePrefetch.Ref(in world.SlotOf(handle), AgentBytes);
    }

    /// <summary>Asks for this component's own fields, for a caller that reads them soon.</summary>
    internal void PrefetchSelf() => CachePrefetch.Object(this, SelfBytes);

    private static readonly int TransformBytes = CachePrefetch.InstanceBytes(typeof(Transform));
    private static readonly int SelfBytes = CachePrefetch.InstanceBytes(typeof(PathAgent));
    private static readonly int AgentBytes = System.Runtime.CompilerServices.Unsafe.SizeOf<Agent>();

    /// <summary>The rest of <see cref="FinalisePose"/> after <see cref="WritePoseApart"/>. Main thread.</summary>
    internal void NotePoseFailures()
    {
        if (Live)
        {
            NoteFailures(in World!.Get(handle));
        }
    }

    /// <summary>What the main thread does for an agent after its pose was written apart.</summary>
    [Flags]
    internal enum PoseNotes : byte
    {
        None = 0,
        /// <summary>Moves faster than 0.1 m/s.</summary>
        Moving = 1,
        /// <summary>A failed search that <see cref="NotePoseFailures"/> has yet to note.</summary>
        Failure = 2,
    }

    // What the main thread has left to do for an agent whose pose was written: reads only the agent.
    private PoseNotes Notes(in Agent a) =>
        (a.Velocity.LengthSquared() > 0.01f ? PoseNotes.Moving : 0) | (HasUnseenFailure(in a) ? PoseNotes.Failure : 0);

    // A failed search this agent has not noted yet.
    private bool HasUnseenFailure(in Agent a) => a.FailureGeneration != 0 && a.FailureGeneration != lastSeenFailures;

    private void WritePosition(in Agent a)
    {
        if (AgentWorld.DistXZ(a.Position, lastPose) > 1e-5f || MathF.Abs(a.Position.Y - lastPose.Y) > 1e-5f)
        {
            Own.Position = a.Position;
            lastPose = a.Position;
        }
    }

    private void WriteHeading(in Agent a)
    {
        if (enableRotation && a.Velocity.LengthSquared() > 0.01f)
        {
            Own.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.Yaw);
        }
    }

    private void NoteFailures(in Agent a)
    {
        if (HasUnseenFailure(in a))
        {
            lastSeenFailures = a.FailureGeneration;
            SorvikPathFailureGeneration = NextFailureGeneration(SorvikPathFailureGeneration);
            SorvikLastFailedDestination = a.SearchedDestination;
            if (handoffFailureGeneration != 0)
            {
                handoffFailureGeneration = SorvikPathFailureGeneration;
            }
            Log.Info($"{SceneObject.Name}: no path to {a.SearchedDestination}.");
        }
    }

    private int lastSeenFailures;

    private void Push()
    {
        if (Live)
        {
            World!.Get(handle).Params = settings;
        }
    }
}

/// <summary>A unit's local avoidance: enabled and locked flags over its path agent's avoidance.</summary>
public sealed class LocalAvoidanceAgent : Component
{
    private bool isLocked;
    private PathAgent? boundAgent;
    private float agentHorizon = AgentParams.Default.TimeHorizon;
    private float agentPriority = AgentParams.Default.Priority;
    private bool settingsChanged;

    /// <summary>The path agent whose avoidance this switches; settings changed here are handed to it.</summary>
    public PathAgent? agent
    {
        get => boundAgent;
        set
        {
            boundAgent = value;
            PushSettings();
        }
    }

    /// <summary>Seconds ahead other agents are avoided. Default 1.5 (the agent's own until set).</summary>
    public float agentTimeHorizon
    {
        get => agentHorizon;
        set
        {
            agentHorizon = value;
            settingsChanged = true;
            PushSettings();
        }
    }

    /// <summary>
    /// Seconds ahead walls are avoided. Default 2. Kept with the other settings; the agents' world keeps walls
    /// off with its own short horizon.
    /// </summary>
    public float obstacleTimeHorizon { get; set; } = 2f;

    /// <summary>
    /// Most neighbours taken into account. Default 10. Kept with the other settings; the agents' world looks at
    /// no more than <see cref="AgentWorld.MaxNeighbours"/>.
    /// </summary>
    public int maxNeighbours { get; set; } = 10;

    /// <summary>Share of an avoidance left to lower-priority agents (0 to 1). Default 0.5.</summary>
    public float priority
    {
        get => agentPriority;
        set
        {
            agentPriority = value;
            settingsChanged = true;
            PushSettings();
        }
    }

    // Only settings written here reach the agent, so a unit built without touching them keeps the agent's own.
    private void PushSettings()
    {
        if (settingsChanged && boundAgent is { } a && a)
        {
            a.avoidanceTimeHorizon = agentHorizon;
            a.avoidancePriority = agentPriority;
        }
    }

    /// <summary>Others go around this unit; it keeps its own velocity.</summary>
    public bool locked
    {
        get => isLocked;
        set
        {
            isLocked = value;
            if (agent is { } a && PathAgentBase.World is { } w && w.IsAlive(a.Handle))
            {
                w.SetLocked(a.Handle, value);
            }
        }
    }

    protected override void OnEnable()
    {
        if (agent is not null)
        {
            agent.avoidance = true;
        }
    }

    protected override void OnDisable()
    {
        if (agent is not null)
        {
            agent.avoidance = false;
        }
    }
}

/// <summary>Starts a path search for a unit on request (the agent itself decides when to search again).</summary>
public sealed class PathRequester : Component
{
    public PathAgent? agent { get; set; }

    /// <summary>Bit g set: graph g may answer the requester's nearest-node searches.</summary>
    public int graphMask { get; set; } = -1;

    /// <summary>Bit t set: nodes tagged t may be walked.</summary>
    public int traversableTags { get; set; } = -1;

    /// <summary>Extra cost per tag, or none.</summary>
    public int[]? tagPenalties { get; set; }

    /// <summary>Which nodes the requester may walk beyond its tags, or none.</summary>
    public Func<GraphNode, bool>? traversalProvider { get; set; }

    /// <summary>Sends the agent to <paramref name="destination"/> and searches at once.</summary>
    public void Request(Vector3 destination)
    {
        if (agent is null)
        {
            return;
        }
        agent.destination = destination;
        agent.SearchPath();
    }
}
