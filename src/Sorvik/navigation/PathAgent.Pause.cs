using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>Where an agent's automatic step moved it: published after each step to whoever takes its movement over.</summary>
public readonly record struct SorvikNativePose(
    uint Epoch, ulong Sequence, Vector3 From, Vector3 To, float DeltaTime, PhysicsQueryHit Ground, bool Automatic, bool FreshGround);

// The pause record, the answers held while the game is paused, and the finalised-pose event.
public sealed partial class PathAgent
{
    private const int MaxDeferredNodes = 16;

    private bool pausePending;
    private Vector3 pausePosition;
    private Quaternion pauseRotation;

    private PathResult deferredResult;
    private bool hasDeferred;
    private readonly GraphNode?[] deferredNodes = new GraphNode?[MaxDeferredNodes];
    private int deferredNodeCount;

    /// <summary>Raised after each automatic step with where the agent moved (and with a continuity break, <see cref="SorvikNativePose.Automatic"/> false).</summary>
    public event Action<PathAgent, SorvikNativePose>? SorvikNativePoseFinalized;

    /// <summary>Bumped whenever pose continuity breaks; never 0 after the first bump.</summary>
    public uint SorvikNativePoseEpoch { get; private set; }
    /// <summary>Bumped for every published pose.</summary>
    public ulong SorvikNativePoseSequence { get; private set; }
    /// <summary>Bumped each time an answer is held during a pause.</summary>
    public ulong SorvikDeferredPathGeneration { get; private set; }
    /// <summary>True while the agent holds an answer that arrived during a pause.</summary>
    public bool SorvikHasDeferredPath => hasDeferred;
    /// <summary>True between the pause record and the resume.</summary>
    public bool SorvikAutomaticPausePending => pausePending;
    internal int SorvikDeferredNodeCount => deferredNodeCount;

    /// <summary>Records the pose the agent has when the game pauses (once until it resumes).</summary>
    public void SorvikObserveAutomaticPause()
    {
        if (pausePending)
        {
            return;
        }
        pausePending = true;
        PathAgentBase.PauseObserved = true;
        pausePosition = Transform.Position;
        pauseRotation = Transform.Rotation;
    }

    /// <summary>
    /// After a pause: an agent whose transform was moved meanwhile starts from there with zero velocity and a broken
    /// pose continuity; an unmoved one keeps its velocity (a local pursuit starts again from standing).
    /// </summary>
    public void SorvikResumeAutomaticMovementIfNeeded()
    {
        if (!pausePending)
        {
            return;
        }
        pausePending = false;
        var p = Transform.Position;
        var r = Transform.Rotation;
        bool poseChanged = p != pausePosition || r != pauseRotation;
        if (!Live)
        {
            return;
        }
        if (poseChanged || SorvikLocalPursuitActive)
        {
            World!.Teleport(handle, p, clearPath: false);
            lastPose = World.Get(handle).Position;
            if (World.Get(handle).Position != p)
            {
                Transform.Position = lastPose;
            }
        }
        if (poseChanged)
        {
            SorvikInvalidateNativePose();
        }
    }

    /// <summary>Breaks pose continuity: the next published pose does not continue the last one.</summary>
    public void SorvikInvalidateNativePose()
    {
        SorvikNativePoseEpoch = SorvikNativePoseEpoch == uint.MaxValue ? 1u : SorvikNativePoseEpoch + 1;
        SorvikNativePoseFinalized?.Invoke(this, new SorvikNativePose(SorvikNativePoseEpoch, SorvikNativePoseSequence, default, default, 0f, default, false, false));
    }

    // The ground of a published step: the agent walks on the mesh, so the nearest collider straight under its new
    // root that is not its own stands for the ground its step ended on. One buffer for every agent: poses are
    // published on the main thread only.
    private static readonly RaycastHit[] groundHits = new RaycastHit[8];

    /// <summary>How far above the root the ground ray of a published step starts, and how far below it it reaches, metres.</summary>
    private float GroundProbeReach => MathF.Max(0.25f, 0.5f * MathF.Max(settings.Radius, 0.01f));

    private void SorvikPublishNativePose(Vector3 before, float dt, bool rayPerformed, uint epoch)
    {
        var w = World!;
        // A step published for the agent's own automatic movement: the world stepped it this frame, by dt.
        bool armed = w.LastSteppedFrame(handle) == w.Frame;
        bool ok = armed && epoch == SorvikNativePoseEpoch && Time.TimeScale > 0f && dt > 0f && Enabled && SceneObject.ActiveInHierarchy
            && canMoveFlag && rayPerformed && SceneObject.GetComponent<Rigidbody>() is null
            && !(SceneObject.GetComponent<CharacterController>() is { } controller && controller.Enabled)
            && Transform.Position == w.Get(handle).Position;
        if (!ok)
        {
            SorvikInvalidateNativePose();
            return;
        }
        var to = Transform.Position;
        var ground = ProbeGround(to);
        SorvikNativePoseSequence++;
        SorvikNativePoseFinalized?.Invoke(this, new SorvikNativePose(SorvikNativePoseEpoch, SorvikNativePoseSequence, before, to, dt, ground,
            true, ground.Collider is not null));
    }

    // The nearest collider under the root, not the agent's own; no hit when there is none or the buffer filled.
    private PhysicsQueryHit ProbeGround(Vector3 at)
    {
        float reach = GroundProbeReach;
        int n = Physics.RaycastNonAlloc(at + Vector3.UnitY * reach, -Vector3.UnitY, groundHits, 2f * reach, Physics.AllLayers,
            QueryTriggerInteraction.Ignore);
        if (n <= 0 || n >= groundHits.Length || Physics.LastQueryOverflowed)
        {
            return default;
        }
        int nearest = -1;
        for (int i = 0; i < n; i++)
        {
            var c = groundHits[i].Collider;
            if (c is null || !EngineObject.Exists(c) || (c.IsAttached && c.Transform.IsChildOf(Transform)))
            {
                continue;
            }
            if (nearest < 0 || groundHits[i].Distance < groundHits[nearest].Distance)
            {
                nearest = i;
            }
        }
        if (nearest < 0)
        {
            return default;
        }
        var hit = groundHits[nearest];
        return new PhysicsQueryHit
        {
            Collider = hit.Collider, Transform = hit.Rigidbody?.Transform ?? hit.Collider!.Transform, Point = hit.Point, Normal = hit.Normal,
            Distance = hit.Distance, nativeHit = hit,
        };
    }

    /// <summary>
    /// An answer that arrived while the game is paused: kept (with a claim on its path) until the agent resumes; a
    /// later one replaces it. The path graph's nodes under its corners are noted so that a graph rebuilt during
    /// the pause is seen. Answers for a request the agent no longer waits for are dropped.
    /// </summary>
    internal void SorvikDeferPathCompletion(in PathResult result)
    {
        var w = World!;
        if (!Enabled || !w.Awaits(handle, result.Id))
        {
            return;
        }
        SorvikObserveAutomaticPause();
        SorvikDiscardDeferredPath();
        result.Path?.Claim();
        deferredResult = result;
        hasDeferred = true;
        SorvikDeferredPathGeneration++;
        deferredNodeCount = 0;
        if (result.Path is { } path && PathfindingHub.active is { Graphs.Count: > 0 } hub)
        {
            var corners = path.Path.Corners;
            for (int i = 0; i < corners.Length && deferredNodeCount < MaxDeferredNodes; i++)
            {
                var near = hub.GetNearest(corners[i]);
                if (near.node is not null)
                {
                    deferredNodes[deferredNodeCount++] = near.node;
                }
            }
        }
    }

    /// <summary>Forgets the held answer and gives its path back.</summary>
    public void SorvikDiscardDeferredPath()
    {
        if (!hasDeferred)
        {
            return;
        }
        hasDeferred = false;
        World?.Paths.ReleasePath(deferredResult.Path);
        deferredResult = default;
        Array.Clear(deferredNodes);
        deferredNodeCount = 0;
    }

    /// <summary>
    /// Gives the held answer to the agent, unless a node of its path was destroyed during the pause: then it is
    /// dropped and, when the agent re-paths on its own, searched again. Nothing while the game is paused.
    /// </summary>
    public void SorvikApplyDeferredPath()
    {
        if (Time.TimeScale <= 0f || !hasDeferred || !Live)
        {
            return;
        }
        var result = deferredResult;
        bool usable = CanApplySorvikDeferredPath();
        result.Path?.Claim(); // kept through the discard below
        SorvikDiscardDeferredPath();
        var w = World!;
        if (usable)
        {
            w.ApplyPathResult(result);
        }
        else
        {
            w.CancelRequest(handle);
            if (settings.Repath != RepathMode.Never)
            {
                w.SearchNow(handle);
            }
        }
        w.Paths.ReleasePath(result.Path);
    }

    private bool CanApplySorvikDeferredPath()
    {
        for (int i = 0; i < deferredNodeCount; i++)
        {
            var n = deferredNodes[i];
            if (n is null || n.Destroyed)
            {
                return false;
            }
        }
        return true;
    }
}
