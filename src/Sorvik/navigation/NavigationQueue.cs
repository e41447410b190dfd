/*
 * Holds unit destinations back until a frame step writes them to the units' movement. Add stores
 * the point in the agent's Nav_Info and puts a ticket, made of that record and a version, into one
 * of two lists. Step, called from each enabled component's Update, redeems the tickets whose
 * version and state still match. The point lives in the record, so a later Add can change it
 * without a second ticket. Editor releases wait in a linked list and run at the end of Step, after
 * the destinations. PrepareForSceneChange closes the intake and a single-mode scene load reopens
 * it; both empty the shared static state.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

public enum NavigationRequestState : byte
{
    None = 0,
    Queued = 1,
    Immediate = 2,
}

/// <summary>The queue's record of one agent.</summary>
public sealed class Nav_Info
{
    public PathAgent? agent;
    public Vector3 dest;
    public NavigationRequestState requestState;
    /// <summary>
    /// Goes up with every new ticket and every cancel, but not when a waiting request only gets a
    /// new point, nor when it is delivered.
    /// </summary>
    public int requestVersion;
}

/// <summary>
/// A ticket for the record's destination at redemption time; it is void once the record's version
/// has moved past its own.
/// </summary>
public readonly record struct NavigationRequest(Nav_Info info, int version);

/// <summary>
/// The mode to restore on resume, with the first frame in which that may happen; a newer version
/// for the same agent replaces this one.
/// </summary>
public readonly record struct EditorGrabResumeRequest(PathAgent agent, byte repathMode, int version, int eligibleFrame);

/// <summary>
/// The destination queue: hands destinations to the units' movement facades at most <see cref="npc_per_frame"/> a
/// frame in arrival order, urgent ones at the next step without budget; requests coalesce per agent and go stale
/// by version. It also resumes units the editor released from a grab, and is reset at each scene change. The
/// component lives on "StartupSettings/NavQueue"; all state is static. Main thread only.
/// </summary>
public sealed class NavigationQueue : Component
{
    private static readonly List<NavigationQueue> activeProcessors = new();
    /// <summary>
    /// Keyed by reference, so an agent is found by identity alone, whatever equality its type
    /// defines.
    /// </summary>
    private static readonly Dictionary<PathAgent, Nav_Info> registered_units = new(ReferenceEqualityComparer.Instance);
    private static readonly List<NavigationRequest> queue = new();
    /// <summary>
    /// Index of the next ticket to read. Taking one only moves this index, which spares shifting
    /// the list each time; Step trims the read part later.
    /// </summary>
    private static int queueHead;
    private static readonly List<NavigationRequest> immediate = new();
    private static readonly LinkedList<EditorGrabResumeRequest> editorGrabResumeQueue = new();
    /// <summary>
    /// Maps each agent to its node in the resume list, so a replaced or cancelled resume is
    /// unlinked without a search.
    /// </summary>
    private static readonly Dictionary<PathAgent, LinkedListNode<EditorGrabResumeRequest>> pendingEditorGrabResumes = new(ReferenceEqualityComparer.Instance);
    private static int editorGrabResumeVersion;
    private static bool listening;

    /// <summary>
    /// An explicit static constructor runs before the first use of any static member, so the reset
    /// is registered before there is state to clear.
    /// </summary>
    static NavigationQueue()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Queued requests applied per frame.</summary>
    public int npc_per_frame = 1;

    /// <summary>True when destination requests are taken; false from a level switch's start until the next scene has loaded.</summary>
    public static bool acceptingRequests { get; private set; } = true;

    /// <summary>What <see cref="TryReadCommand"/> reads of an agent's record.</summary>
    public readonly record struct CommandSnapshot(Nav_Info? Identity, int Version, Vector3 Destination, bool Pending);

    /// <summary>Entries waiting in the FIFO (stale ones included).</summary>
    internal static int QueuedEntries => queue.Count - queueHead;

    /// <summary>Builds the start-up object: the queue with the authored budget, and the agents' per-frame runner.</summary>
    public static void Build(SceneObject root)
    {
        // The largest battles' first destinations drain within a few frames; the path service's searches a frame stay the limit.
        root.AddComponent<NavigationQueue>().npc_per_frame = AuthoredNpcPerFrame;
        root.AddComponent<PathAgentRunner>();
    }

    /// <summary>The start-up object's budget.</summary>
    public const int AuthoredNpcPerFrame = 2048;

    /// <summary>
    /// A unit held by the editor may have its movement switched off, yet it still takes
    /// destinations while its resume is pending.
    /// </summary>
    private static bool CanTake(PathAgent? agent) =>
        agent is not null && agent && ((ActorMovement.For(agent)?.enabled ?? false) || pendingEditorGrabResumes.ContainsKey(agent));

    public static void Add(PathAgent? agent, Vector3 destination, bool skip_queue)
    {
        if (!acceptingRequests || agent is null || !agent || !CanTake(agent))
        {
            return;
        }
        if (!registered_units.TryGetValue(agent, out var info))
        {
            info = new Nav_Info();
            registered_units[agent] = info;
        }
        // Written before the state checks below, so a request already waiting delivers this newest
        // point and keeps its place in line.
        info.agent = agent;
        info.dest = destination;
        if (skip_queue)
        {
            if (info.requestState == NavigationRequestState.Immediate)
            {
                return;
            }
            // Upgrades a queued request. If the FIFO ticket has version 1, the record moves to 2
            // and only the urgent ticket matches; the old one is skipped later at no cost to the
            // budget.
            info.requestState = NavigationRequestState.Immediate;
            info.requestVersion++;
            immediate.Add(new NavigationRequest(info, info.requestVersion));
            return;
        }
        // One ticket per agent is enough. An urgent request also stays urgent when an ordinary
        // call follows it.
        if (info.requestState != NavigationRequestState.None)
        {
            return;
        }
        info.requestState = NavigationRequestState.Queued;
        info.requestVersion++;
        queue.Add(new NavigationRequest(info, info.requestVersion));
    }

    /// <summary>
    /// Makes the queue's record of <paramref name="agent"/> before its first destination and keeps room in the
    /// queues for every registered agent, so a unit's first walk in a battle allocates nothing.
    /// </summary>
    public static void Prepare(PathAgent? agent)
    {
        if (agent is null || !agent || registered_units.ContainsKey(agent))
        {
            return;
        }
        registered_units[agent] = new Nav_Info { agent = agent };
        // Count still includes tickets already read but not yet trimmed, so the room for one more
        // per agent is added on top of it.
        queue.EnsureCapacity(queue.Count + registered_units.Count);
        immediate.EnsureCapacity(registered_units.Count);
    }

    /// <summary>
    /// Voids the waiting ticket without searching the lists. The record and its last point stay, so
    /// TryReadCommand still returns that point, with Pending false.
    /// </summary>
    public static void Cancel(PathAgent? agent)
    {
        if (agent is not null && registered_units.TryGetValue(agent, out var info))
        {
            info.requestState = NavigationRequestState.None;
            info.requestVersion++;
        }
    }

    /// <summary>
    /// Cancels first so that no waiting ticket sends the unit off again, then makes its own
    /// position the destination. A unit that cannot take destinations is only cancelled.
    /// </summary>
    public static void Stop(PathAgent? agent)
    {
        Cancel(agent);
        if (CanApplyDestination(agent))
        {
            var m = ActorMovement.For(agent)!;
            m.destination = m.enabled ? m.position : agent!.Transform.Position;
        }
    }

    /// <summary>
    /// The cancel has to precede the removal, because it finds the record through the map.
    /// </summary>
    public static void Unregister(PathAgent? agent)
    {
        Cancel(agent);
        CancelEditorGrabResume(agent, out _);
        if (agent is not null)
        {
            registered_units.Remove(agent);
        }
    }

    /// <summary>
    /// Compare Identity as well as Version: an agent registered anew gets a fresh record whose
    /// version starts at 0. Version alone does not show a changed point, since a coalesced Add
    /// leaves it as it was. A prepared agent without any request reads as true with Pending false.
    /// </summary>
    public static bool TryReadCommand(PathAgent? agent, out CommandSnapshot snapshot)
    {
        if (agent is null || !agent || !registered_units.TryGetValue(agent, out var info))
        {
            snapshot = default;
            return false;
        }
        snapshot = new CommandSnapshot(info, info.requestVersion, info.dest, info.requestState != NavigationRequestState.None);
        return true;
    }

    /// <summary>
    /// The tolerance is compared with a squared distance: pass 0.25 to accept points up to 0.5
    /// apart.
    /// </summary>
    public static bool HasPendingDestination(PathAgent? agent, Vector3 destination, float squaredTolerance) =>
        agent is not null && registered_units.TryGetValue(agent, out var info) && info.requestState != NavigationRequestState.None
        && Vector3.DistanceSquared(info.dest, destination) <= squaredTolerance;

    public static bool CanApplyDestination(PathAgent? agent) => CanTake(agent);

    public static void ScheduleEditorGrabResume(PathAgent? agent, byte repathMode)
    {
        if (agent is null || !agent)
        {
            return;
        }
        // With no processor to run the list, the resume would wait for nothing, so it is done at
        // once.
        if (!HasActiveProcessor())
        {
            ResumeEditorGrabAgent(agent, repathMode);
            return;
        }
        editorGrabResumeVersion++;
        var request = new EditorGrabResumeRequest(agent, repathMode, editorGrabResumeVersion, Time.FrameCount + 1);
        // The older request is unlinked and the new one goes to the tail. Eligible frames
        // therefore never decrease along the list, which RunEditorGrabResumes relies on.
        if (pendingEditorGrabResumes.TryGetValue(agent, out var old))
        {
            editorGrabResumeQueue.Remove(old);
        }
        pendingEditorGrabResumes[agent] = editorGrabResumeQueue.AddLast(request);
    }

    public static bool CancelEditorGrabResume(PathAgent? agent, out byte repathMode)
    {
        // Without a pending resume the caller gets the movement's current mode, or 0 for no agent.
        // With one, the saved mode replaces it below.
        repathMode = agent is not null && agent ? ActorMovement.For(agent)!.RepathMode : (byte)0;
        if (agent is null || !pendingEditorGrabResumes.TryGetValue(agent, out var node))
        {
            return false;
        }
        pendingEditorGrabResumes.Remove(agent);
        editorGrabResumeQueue.Remove(node);
        repathMode = node.Value.repathMode;
        return true;
    }

    public static bool IsEditorGrabResumePending(PathAgent? agent) => agent is not null && pendingEditorGrabResumes.ContainsKey(agent);

    public static bool HasActiveProcessor()
    {
        // Runs backwards so that removing a dead entry does not shift those still to be visited.
        for (int i = activeProcessors.Count - 1; i >= 0; i--)
        {
            var p = activeProcessors[i];
            if (!p)
            {
                activeProcessors.RemoveAt(i);
                continue;
            }
            if (p.SceneObject.ActiveInHierarchy && p.Enabled && p.npc_per_frame > 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A level switch begins: refuse requests until the next scene, drop every request and halt every agent.</summary>
    public static void PrepareForSceneChange()
    {
        if (!acceptingRequests)
        {
            return;
        }
        acceptingRequests = false;
        ActorMovement.PrepareForSceneChange();
        ClearState();
        if (!listening)
        {
            listening = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
        // Walks a copy, so the loop holds even if halting an agent changes the registered list.
        foreach (var agent in PathAgentBase.Agents.ToArray())
        {
            if (agent && agent.SceneObject.ActiveInHierarchy && agent.Enabled)
            {
                agent.autoRepath = Engine.Pathfinding.RepathMode.Never;
                var m = ActorMovement.For(agent);
                if (m is not null)
                {
                    m.canMove = false;
                }
                // Teleporting the agent to where it already stands is done for clearPath, which
                // drops its route.
                agent.Teleport(agent.position, clearPath: true);
            }
        }
    }

    protected override void OnEnable()
    {
        if (!activeProcessors.Contains(this))
        {
            activeProcessors.Add(this);
        }
        if (!listening)
        {
            listening = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    protected override void OnDisable() => activeProcessors.Remove(this);

    /// <summary>
    /// The queue is shared, so two enabled components would each spend their own budget on it in
    /// the same frame.
    /// </summary>
    protected override void Update() => Step(npc_per_frame);

    /// <summary>One processed frame of the queue with a budget of <paramref name="perFrame"/> queued requests.</summary>
    internal static void Step(int perFrame)
    {
        // While the game is paused or population blocks units, tickets stay in the lists and wait;
        // Add still accepts new ones during a pause.
        if (Time.TimeScale <= 0f || !acceptingRequests || GameState.ScenePopulationBlocksUnitInteraction)
        {
            return;
        }
        for (int i = immediate.Count - 1; i >= 0; i--)
        {
            var e = immediate[i];
            if (!IsLive(e, NavigationRequestState.Immediate))
            {
                continue;
            }
            // Cleared even if CanTake then refuses: a unit that can no longer take destinations
            // loses the request, and it is not tried again.
            e.info.requestState = NavigationRequestState.None;
            if (CanTake(e.info.agent))
            {
                ActorMovement.For(e.info.agent)!.destination = e.info.dest;
            }
        }
        immediate.Clear();
        int applied = 0;
        while (applied < perFrame && queueHead < queue.Count)
        {
            var e = queue[queueHead++];
            // Stale and refused tickets use no budget. With a budget of 2 and the tickets stale,
            // A, B, C, this frame reads three, applies A and B, and leaves C.
            if (!IsLive(e, NavigationRequestState.Queued))
            {
                continue;
            }
            e.info.requestState = NavigationRequestState.None;
            if (CanTake(e.info.agent))
            {
                ActorMovement.For(e.info.agent)!.destination = e.info.dest;
                applied++;
            }
        }
        if (queueHead >= queue.Count)
        {
            queue.Clear();
            queueHead = 0;
        }
        else if (queueHead > 255 && queueHead >= queue.Count / 2)
        {
            // Trims only when at least 256 tickets are read and they make up half the list, so the
            // shift moves about as many entries as it frees, or fewer. With 600 entries this
            // happens once the head reaches 300.
            queue.RemoveRange(0, queueHead);
            queueHead = 0;
        }
        RunEditorGrabResumes(perFrame);
    }

    /// <summary>
    /// The record must still be the one registered for the agent, so tickets of a record dropped by
    /// Unregister do not count.
    /// </summary>
    private static bool IsLive(NavigationRequest e, NavigationRequestState state) =>
        e.info.agent is { } a && registered_units.TryGetValue(a, out var rec) && ReferenceEquals(rec, e.info)
        && e.info.requestVersion == e.version && e.info.requestState == state;

    private static void RunEditorGrabResumes(int perFrame)
    {
        // At least one unit resumes a frame, while at least 64 entries may be looked at: a budget
        // of 1 gives 1 and 64, and 2048 gives 2048 for both.
        int budget = Math.Max(1, perFrame), limit = Math.Max(64, budget);
        int inspected = 0, resumed = 0;
        int frame = Time.FrameCount;
        while (editorGrabResumeQueue.First is { } node)
        {
            // The list is ordered by eligible frame, so nothing behind this entry is due either.
            if (frame < node.Value.eligibleFrame)
            {
                return;
            }
            editorGrabResumeQueue.RemoveFirst();
            inspected++;
            var r = node.Value;
            if (r.agent && pendingEditorGrabResumes.TryGetValue(r.agent, out var current) && current.Value.version == r.version)
            {
                // Resumes only once no destination is waiting, so that the search made on resuming
                // uses the new point.
                if (!registered_units.TryGetValue(r.agent, out var info) || info.requestState == NavigationRequestState.None)
                {
                    pendingEditorGrabResumes.Remove(r.agent);
                    ResumeEditorGrabAgent(r.agent, r.repathMode);
                    resumed++;
                    if (inspected >= limit || resumed >= budget)
                    {
                        return;
                    }
                    continue;
                }
                // Goes to the tail for the next frame with the same version, and the map must
                // point to the new node for it to count as current.
                pendingEditorGrabResumes[r.agent] = editorGrabResumeQueue.AddLast(r with { eligibleFrame = frame + 1 });
            }
            if (inspected >= limit)
            {
                return;
            }
        }
    }

    private static void ResumeEditorGrabAgent(PathAgent? agent, byte repathMode)
    {
        if (agent is null || !agent)
        {
            return;
        }
        var m = ActorMovement.For(agent)!;
        // Mode 0 stands while the movement is enabled and placed. The saved mode returns
        // afterwards, and a search follows only if it is not 0 and a destination is set.
        m.RepathMode = 0;
        if (!agent.SceneObject.ActiveInHierarchy)
        {
            m.RepathMode = repathMode;
            return;
        }
        bool wasEnabled = m.enabled;
        m.enabled = true;
        if (wasEnabled || m.IsEcs || !m.canMove)
        {
            m.Teleport(agent.Transform.Position, false);
        }
        m.RepathMode = repathMode;
        if (repathMode != 0 && !float.IsPositiveInfinity(m.destination.X))
        {
            m.SearchPath();
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // An additive load neither drops requests nor reopens the intake.
        if (mode == LoadSceneMode.Single)
        {
            ClearState();
            acceptingRequests = true;
        }
    }

    /// <summary>
    /// The resume list and its map are emptied together, because the map holds nodes of that list.
    /// </summary>
    private static void ClearState()
    {
        immediate.Clear();
        queue.Clear();
        queueHead = 0;
        editorGrabResumeQueue.Clear();
        pendingEditorGrabResumes.Clear();
        editorGrabResumeVersion = 0;
        registered_units.Clear();
    }

    private static void ResetState()
    {
        acceptingRequests = true;
        ClearState();
        activeProcessors.Clear();
        // The scene manager drops its listeners on reset too.
        listening = false;
    }
}
