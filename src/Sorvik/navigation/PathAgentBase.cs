using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Navigation;

/// <summary>
/// The process-wide side of the path-following agents: the agent world over the active navigation mesh, the
/// registered <see cref="PathAgent"/> components and the once-a-frame batched pass that steps them and writes
/// their poses. The world is rebuilt when the active mesh changes; agents re-register into it. Main thread only.
/// </summary>
public static class PathAgentBase
{
    private static readonly List<PathAgent> agents = new();
    // PERF: who is registered, by identity: a restore registers thousands of agents one a frame, and a search of
    // the list through the objects' own equality (under which destroyed objects all compare equal) grew with each.
    private static readonly HashSet<PathAgent> registered = new(ReferenceEqualityComparer.Instance);
    // The shared pool the world was made with.
    private static WorkerPool? workers;
    private static int lastSteppedFrame = -1;
    private static readonly ProfilerMarker stepMarker = new("Sorvik.Navigation.AgentStep");
    private static readonly ProfilerMarker prepareMarker = new("Sorvik.Navigation.AgentStep.Prepare");
    private static readonly ProfilerMarker worldMarker = new("Sorvik.Navigation.AgentStep.World");
    private static readonly ProfilerMarker posesMarker = new("Sorvik.Navigation.AgentStep.Poses");
    private static readonly DeferralSink deferral = new();
    // Agents by their slot in the world, for answers that arrive during a pause.
    private static PathAgent?[] bySlot = new PathAgent?[64];
    private static readonly List<PathAgent> deferredSnapshot = new();
    private static AgentRateClasses? rateClasses;
    private static AgentRateInput[] rateInputs = new AgentRateInput[64];

    static PathAgentBase()
    {
        EngineRuntime.RegisterReset(ResetState);
        EngineRuntime.RegisterReset(PathAgent.ResetWallSamplingPhases);
        NavMesh.Changed += OnMeshChanged;
    }

    /// <summary>The agents' world over the active mesh; none without a mesh.</summary>
    public static AgentWorld? World { get; private set; }

    /// <summary>Every enabled agent component.</summary>
    public static IReadOnlyList<PathAgent> Agents => agents;

    /// <summary>The most agents seen moving faster than 0.1 m/s after one batched pass.</summary>
    public static int MovingPeak { get; private set; }

    /// <summary>
    /// Level time of the first batched pass that found no agent moving after an earlier pass had found some (they
    /// stopped); -1 until then.
    /// </summary>
    public static float StoodAt { get; private set; } = -1f;

    /// <summary>True between a pause preparation and the next stepped frame: results that arrive stay deferred.</summary>
    public static bool Paused { get; private set; }

    /// <summary>Some agent recorded a pause that no drain has resumed yet.</summary>
    internal static bool PauseObserved;

    /// <summary>Every registered automatic path-following agent records its pause state before the game pauses. No result.</summary>
    public static void SorvikPrepareForGameplayPause()
    {
        Paused = true;
        for (int i = 0; i < agents.Count; i++)
        {
            agents[i].SorvikObserveAutomaticPause();
        }
    }

    /// <summary>
    /// Before anyone moves in the first running frame after a pause: every agent resumes (and is reconciled with
    /// its transform), then the answers held during the pause are given to their agents in the order the agents
    /// registered.
    /// </summary>
    public static void SorvikDrainDeferredPathsBeforeBatch()
    {
        // Only a frame after a pause has anything to drain: running frames skip the walk over every agent.
        if (Time.TimeScale <= 0f || !PauseObserved)
        {
            return;
        }
        PauseObserved = false;
        deferredSnapshot.Clear();
        try
        {
            for (int i = 0; i < agents.Count; i++)
            {
                agents[i].SorvikResumeAutomaticMovementIfNeeded();
                if (agents[i].SorvikHasDeferredPath)
                {
                    deferredSnapshot.Add(agents[i]);
                }
            }
            foreach (var a in deferredSnapshot)
            {
                a.SorvikApplyDeferredPath();
            }
        }
        finally
        {
            deferredSnapshot.Clear();
        }
    }

    internal static AgentWorld? EnsureWorld()
    {
        if (World is null && NavMesh.Query is { } q)
        {
            // The process's one pool, as it is now: a world lives no longer than the count it was made with.
            workers = WorkerPool.Shared;
            World = new AgentWorld(q, workers) { UseRateClasses = true };
            rateClasses = new AgentRateClasses(q.Mesh);
        }
        return World;
    }

    internal static void Register(PathAgent agent)
    {
        if (registered.Add(agent))
        {
            agents.Add(agent);
            membership++;
            if (Time.TimeScale <= 0f)
            {
                agent.SorvikObserveAutomaticPause();
            }
        }
    }

    internal static void Unregister(PathAgent agent)
    {
        if (!registered.Remove(agent))
        {
            return;
        }
        // The others keep their order (the order they registered in, which answers held over a pause follow).
        // PERF: references are compared, no agent is read.
        var list = CollectionsMarshal.AsSpan(agents);
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], agent))
            {
                agents.RemoveAt(i);
                break;
            }
        }
        membership++;
    }

    internal static void BindSlot(PathAgent agent, AgentHandle h)
    {
        if (h.Slot >= bySlot.Length)
        {
            Array.Resize(ref bySlot, Math.Max(h.Slot + 1, bySlot.Length * 2));
        }
        bySlot[h.Slot] = agent;
    }

    internal static void UnbindSlot(PathAgent agent, AgentHandle h)
    {
        if (!h.IsNone && h.Slot < bySlot.Length && ReferenceEquals(bySlot[h.Slot], agent))
        {
            bySlot[h.Slot] = null;
        }
    }

    // Answers that arrive during a pause go to their agent's deferral record.
    private sealed class DeferralSink : IPathResultSink
    {
        public void OnPathResult(in PathResult result)
        {
            int s = result.Agent.Slot;
            if ((uint)s < (uint)bySlot.Length && bySlot[s] is { } agent && agent.Handle == result.Agent)
            {
                agent.SorvikDeferPathCompletion(result);
            }
        }
    }

    /// <summary>
    /// The batched pass of one frame (runs once however often it is called): steps the world by the scaled frame
    /// time and writes each agent's pose to its transform. Nothing moves while the time scale is 0.
    /// </summary>
    public static void StepFrame()
    {
        if (lastSteppedFrame == Time.FrameCount)
        {
            return;
        }
        lastSteppedFrame = Time.FrameCount;
        using var _ = stepMarker.Auto();
        float dt = Time.DeltaTime;
        var world = World;
        if (Time.TimeScale <= 0f)
        {
            // Paused: nobody moves; answers are held by their agents and the searches asked for still run.
            for (int i = 0; i < agents.Count; i++)
            {
                agents[i].SorvikObserveAutomaticPause();
            }
            if (world is not null && !Sorvik.Core.GameState.isEditing)
            {
                world.Hold(deferral);
            }
            return;
        }
        if (dt <= 0f)
        {
            return;
        }
        Paused = false;
        if (world is null || Sorvik.Core.GameState.isEditing)
        {
            return;
        }
        using (prepareMarker.Auto())
        {
            SorvikDrainDeferredPathsBeforeBatch();
            Prepare();
            AssignRateClasses(world);
        }
        float step = MathF.Min(dt, 0.1f);
        try
        {
            using var __ = worldMarker.Auto();
            world.Step(step);
        }
        catch (WorkerJobException e)
        {
            // A failed job leaves the agents half stepped: the battle ends rather than go on from that state.
            Sorvik.Core.BattleFailure.End(DescribeFailure(e));
            return;
        }
        using var poses = posesMarker.Auto();
        int moving = 0;
        // The step runs no game code unless someone listens for path answers: the agents are as the preparation found them.
        LastPosesApart = (preparedApart && world.PathApplied is null) || PosesApart();
        if (LastPosesApart)
        {
            // Sized here: listeners of path answers may have added agents during the step.
            if (agentNotes.Length < NoteIndex(agents.Count) + 1)
            {
                agentNotes = new byte[Math.Max(NoteIndex(agents.Count) + 1, agentNotes.Length * 2)];
            }
            try
            {
                rootWrites.Run(workers!, agents.Count, writePose, "agent poses");
            }
            catch (WorkerJobException e)
            {
                Sorvik.Core.BattleFailure.End(DescribeFailure(e));
                return;
            }
            for (int i = 0; i < agents.Count; i++)
            {
                var notes = (PathAgent.PoseNotes)agentNotes[NoteIndex(i)];
                if ((notes & PathAgent.PoseNotes.Failure) != 0)
                {
                    agents[i].NotePoseFailures();
                }
                moving += (notes & PathAgent.PoseNotes.Moving) != 0 ? 1 : 0;
            }
        }
        else
        {
            for (int i = 0; i < agents.Count; i++)
            {
                agents[i].FinalisePose(step);
                if (agents[i].velocity.LengthSquared() > 0.01f)
                {
                    moving++;
                }
            }
        }
        if (moving == 0 && MovingPeak > 0 && StoodAt < 0f)
        {
            StoodAt = Time.TimeSinceLevelLoad;
        }
        MovingPeak = Math.Max(MovingPeak, moving);
    }

    /// <summary>Off: the agents are prepared and posed in order on the calling thread instead of on the workers (the same frames either way).</summary>
    internal static bool WritePosesOnWorkers = true;

    /// <summary>Whether the last stepped frame wrote the poses on the workers.</summary>
    internal static bool LastPosesApart { get; private set; }

    private static readonly TransformRootWrites rootWrites = new();

    // What each agent's pose write found for the main thread (a PathAgent.PoseNotes), at NoteIndex of its index.
    private static byte[] agentNotes = new byte[64];

    // PERF: each chunk of the pose job writes its notes in a cache line of its own, not in lines it shares with the
    // chunks other threads write.
    private static int NoteIndex(int agent) =>
        agent / TransformRootWrites.RootsPerChunk * 64 + agent % TransformRootWrites.RootsPerChunk;

    private static readonly Action<int> writePose = i =>
    {
        try
        {
            // PERF: an agent's loads (component, transform, state) wait on one another and on other cores' writes;
            // the next agents' are asked for while this one's hierarchy is walked (a chunk writes its agents in order).
            var list = CollectionsMarshal.AsSpan(agents);
            var world = World!;
            int chunkEnd = (i / TransformRootWrites.RootsPerChunk + 1) * TransformRootWrites.RootsPerChunk;
            PrefetchAhead(list, i, Math.Min(list.Length, chunkEnd), world);
            agentNotes[NoteIndex(i)] = (byte)list[i].WritePoseApart(world);
        }
        catch (Exception e) when (e is not WorkerJobException)
        {
            throw new WorkerJobException("agent poses", i / TransformRootWrites.RootsPerChunk, agents[i].Handle.Slot, e);
        }
    };

    // Asks for what the agents after agent i (below end) are read for first: the next one's transform and state,
    // the one after its component (whose fields name them).
    private static void PrefetchAhead(Span<PathAgent> list, int i, int end, AgentWorld world)
    {
        if (i + 1 < end)
        {
            list[i + 1].PrefetchPose(world);
            if (i + 2 < end)
            {
                list[i + 2].PrefetchSelf();
            }
        }
    }

    /// <summary>Agents one chunk of the preparation takes.</summary>
    private const int PrepareChunk = 64;

    // Whether the last preparation ran on the workers and found every agent's pose writable apart.
    private static bool preparedApart;

    /// <summary>Whether the last stepped frame prepared every agent on the workers.</summary>
    internal static bool LastPreparedApart => preparedApart;
    // Chunks of the preparation that left their agents to the main thread (an agent in them is not a root of its own).
    private static bool[] prepareLeft = new bool[4];

    private static readonly Action<int> prepareChunk = chunk =>
    {
        int end = Math.Min(agents.Count, (chunk + 1) * PrepareChunk);
        int from = chunk * PrepareChunk;
        var list = CollectionsMarshal.AsSpan(agents);
        var world = World!;
        for (int i = from; i < end; i++)
        {
            // PERF: the first look at each agent waits on its component, then its transform; the next ones' are
            // asked for meanwhile (and stay at hand for the preparation below).
            PrefetchAhead(list, i, end, world);
            if (!list[i].PoseWritableApart)
            {
                prepareLeft[chunk] = true;
                return;
            }
        }
        for (int i = from; i < end; i++)
        {
            PrepareAgent(i);
        }
    };

    // Before the step: each agent's own catch-up with its transform and pursuit, and what its unit reported for
    // its rate class. An agent touches only its own state and reads its transform, so agents whose transforms are
    // roots of their own (read by no one else) are prepared on the workers; the rest on this thread.
    private static void Prepare()
    {
        int n = agents.Count;
        if (rateInputs.Length < n)
        {
            rateInputs = new AgentRateInput[Math.Max(n, rateInputs.Length * 2)];
        }
        preparedApart = false;
        if (!WritePosesOnWorkers || workers is null || workers.WorkerCount < 2 || n < AgentWorld.InlineBelow || AgentsShareTransforms())
        {
            for (int i = 0; i < n; i++)
            {
                PrepareAgent(i);
            }
            return;
        }
        int chunks = (n + PrepareChunk - 1) / PrepareChunk;
        if (prepareLeft.Length < chunks)
        {
            prepareLeft = new bool[Math.Max(chunks, prepareLeft.Length * 2)];
        }
        Array.Clear(prepareLeft, 0, chunks);
        try
        {
            workers.Run(chunks, prepareChunk, "agent preparation");
        }
        catch (WorkerJobException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        bool apart = true;
        for (int c = 0; c < chunks; c++)
        {
            if (prepareLeft[c])
            {
                apart = false;
                for (int i = c * PrepareChunk; i < Math.Min(n, (c + 1) * PrepareChunk); i++)
                {
                    PrepareAgent(i);
                }
            }
        }
        preparedApart = apart;
    }

    private static void PrepareAgent(int i)
    {
        var a = agents[i];
        a.BeforeStep();
        if (rateClasses is not null)
        {
            // Where the agent stands is read here, on the thread that prepared it, not again by the assignment.
            bool placed = World!.IsAlive(a.Handle);
            rateInputs[i] = new AgentRateInput
            {
                Handle = a.Handle, OnScreen = a.rateOnScreen, Team = a.rateTeam, Enemies = a.rateEnemies,
                Placed = placed, Position = placed ? World.SlotOf(a.Handle).Position : default,
            };
        }
    }

    // True when the poses of this frame can be written on the workers: more agents than one chunk holds, and each
    // agent's transform a root of its own that no other agent shares, with no pose event to raise in between
    // (otherwise the writes run one after another, as the listeners and the parents' poses require).
    private static bool PosesApart()
    {
        if (!WritePosesOnWorkers || workers is null || workers.WorkerCount < 2 || agents.Count <= TransformRootWrites.RootsPerChunk)
        {
            return false;
        }
        if (AgentsShareTransforms())
        {
            return false;
        }
        for (int i = 0; i < agents.Count; i++)
        {
            if (!agents[i].PoseWritableApart)
            {
                return false;
            }
        }
        return true;
    }

    private static bool AgentsShareTransforms()
    {
        if (sharedTransformsChecked != membership)
        {
            sharedTransformsChecked = membership;
            agentsShareTransforms = ShareTransforms();
        }
        return agentsShareTransforms;
    }

    // Whether two registered agents sit on one object (asked again after the agents changed: an agent keeps its
    // object for life).
    private static bool ShareTransforms()
    {
        sharedTransformsScratch.Clear();
        bool shared = false;
        for (int i = 0; i < agents.Count && !shared; i++)
        {
            shared = !sharedTransformsScratch.Add(agents[i].Transform);
        }
        sharedTransformsScratch.Clear();
        return shared;
    }

    private static readonly HashSet<Transform> sharedTransformsScratch = new(ReferenceEqualityComparer.Instance);
    private static int sharedTransformsChecked = -1;
    // Counts registrations and removals.
    private static int membership;
    private static bool agentsShareTransforms;

    /// <summary>The rate classes chosen for the last stepped frame (none without a world).</summary>
    public static AgentRateClasses? RateClasses => rateClasses;

    // Each agent's step rate from what its unit reported (gathered by the preparation) and the game's camera (the one levels of detail use).
    private static void AssignRateClasses(AgentWorld world)
    {
        if (rateClasses is null)
        {
            return;
        }
        var camera = Sorvik.Graphics.Lod.AutomaticLOD.GetRuntimeFallbackCamera();
        Vector3? at = camera is not null ? camera.Transform.Position : null;
        if (preparedApart)
        {
            // PERF: the classes are set on the workers, in a job of their own: the main thread setting them would meet
            // every agent's state in another core's cache.
            rateClasses.Assign(world, rateInputs, agents.Count, at, workers!);
        }
        else
        {
            rateClasses.Assign(world, rateInputs.AsSpan(0, agents.Count), at);
        }
    }

    /// <summary>The failure in words, naming the unit whose agent holds the failed slot when there is one.</summary>
    internal static string DescribeFailure(WorkerJobException e)
    {
        string unit = "";
        for (int i = 0; i < agents.Count && e.Slot >= 0; i++)
        {
            if (agents[i].Handle.Slot == e.Slot && World is { } w && w.IsAlive(agents[i].Handle))
            {
                unit = $" for unit '{agents[i].SceneObject.Name}'";
                break;
            }
        }
        return $"The navigation job '{e.Job}' failed{unit} (agent slot {e.Slot}, chunk {e.Chunk}): {e.InnerException?.GetType().Name}: {e.InnerException?.Message}";
    }

    private static void OnMeshChanged()
    {
        var old = agents.ToArray();
        foreach (var a in old)
        {
            a.DetachFromWorld();
        }
        World = null;
        rateClasses = null;
        foreach (var a in old)
        {
            a.AttachToWorld();
        }
    }

    private static void ResetState()
    {
        MovingPeak = 0;
        StoodAt = -1f;
        Paused = false;
        PauseObserved = false;
        agents.Clear();
        registered.Clear();
        membership++;
        Array.Clear(bySlot);
        deferredSnapshot.Clear();
        World = null;
        rateClasses = null;
        lastSteppedFrame = -1;
    }
}

/// <summary>Runs the agents' batched pass once a frame; lives on the persistent navigation queue object.</summary>
public sealed class PathAgentRunner : Component
{
    protected override void Update() => PathAgentBase.StepFrame();
}
