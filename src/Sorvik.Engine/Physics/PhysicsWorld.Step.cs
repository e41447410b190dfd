using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Engine.Physics;

internal static partial class PhysicsWorld
{
    private static readonly ProfilerMarker stepMarker = new("Sorvik.Physics.Step");
    private static readonly ProfilerMarker syncMarker = new("Sorvik.Physics.Sync");
    /// <summary>Bodies with a finite depenetration limit in the current step.</summary>
    private static readonly List<Rigidbody> limited = new();
    private static int pairCleanupCountdown;
    /// <summary>The change epoch opened by the last sync of the static colliders.</summary>
    private static long staticsSeenEpoch;

    private static void StepFromFrameLoop()
    {
        if (Physics.SimulationMode != SimulationMode.FixedUpdate)
        {
            return;
        }
        Step(Time.FixedDeltaTime);
    }

    public static void Simulate(float step)
    {
        if (!float.IsFinite(step) || step <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(step), step, "A simulation step is a positive number of seconds.");
        }
        if (Physics.SimulationMode == SimulationMode.FixedUpdate && Time.InFixedTimeStep)
        {
            throw new InvalidOperationException("Physics.Simulate cannot run inside a fixed step while the world steps automatically.");
        }
        Step(step);
        ContactEvents.Dispatch();
    }

    /// <summary>One simulation step: sync, hooks, Jitter2 step, write-back, joint and contact bookkeeping.</summary>
    private static void Step(float dt)
    {
        using var _ = stepMarker.Auto();
        var w = World;
        long t0 = Stopwatch.GetTimestamp();
        long jointsVisited = Joints.Visited;
        // PERF: parked workers take about half a millisecond to come back (each passes the pool's wake event's
        // lock in turn), so they are woken first and come back while this thread syncs the bodies (the hit
        // volumes' placing in the sync then runs on them).
        bool wake = Physics.MultiThreaded && w.RigidBodies.ActiveCount >= ParallelStepBodies;
        long bytes, t1, t2, t3;
        int posesMarked;
        if (wake)
        {
            Physics.WakeWorkers();
        }
        try
        {
            SyncAll();
            Joints.BuildPending();
            ApplyStepSettings(w, dt);
            CapsulePush.Run(dt);
            Physics.RaiseBeforeSimulate();
            t1 = Stopwatch.GetTimestamp();
            bytes = GC.GetAllocatedBytesForCurrentThread();
            StepWorld(w, dt);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The workers are still awake: the write-back's reading half runs on them now.
            posesMarked = MarkBodiesSideBySide(markPoses);
            t2 = Stopwatch.GetTimestamp();
            WriteBack(posesMarked);
            Joints.CheckBreaks(w.SubstepCount / dt);
            t3 = Stopwatch.GetTimestamp();
            // Still awake: the contacts' reading half runs on them.
            ContactEvents.Collect();
        }
        finally
        {
            if (wake)
            {
                Physics.RestWorkers();
            }
        }
        long t4 = Stopwatch.GetTimestamp();
        LastTimings = new PhysicsStepTimings(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), bytes, HitVolumeSet.LastPlaced, hot.Count, w.RawData.ActiveContacts.Length, Joints.Visited - jointsVisited);
        StepCount++;
        if (--pairCleanupCountdown <= 0)
        {
            pairCleanupCountdown = 60;
            CollisionFilter.ForgetDestroyed();
        }
        Physics.RaiseAfterSimulate();
    }

    /// <summary>
    /// Steps Jitter2. Its worker threads spin while they wait for work, which slows everything else the
    /// main thread does (transform reads, queries) on a busy machine, so they rest between steps.
    /// </summary>
    private static void StepWorld(Jitter2.World w, float dt)
    {
        // PERF: waking the workers, Jitter2's fork/joins (its pair scan always forks) and pausing them again cost
        // a few tenths of a millisecond whatever the work; a world with few awake bodies steps faster alone.
        bool threads = Physics.MultiThreaded && w.RigidBodies.ActiveCount >= ParallelStepBodies;
        if (threads)
        {
            Physics.WakeWorkers();
        }
        substepsBegun = 0;
        int hotBefore = hot.Count;
        try
        {
            w.Step(dt, threads);
            OrderWokenBodies(hotBefore);
        }
        finally
        {
            if (threads)
            {
                Physics.RestWorkers();
            }
            // The limited bodies are this step's: none is held past it (a body destroyed before the next step, or a
            // step of the world made elsewhere, must not find it).
            limited.Clear();
            redetected.Clear();
        }
    }

    /// <summary>Below this many awake bodies the world steps on the calling thread.</summary>
    internal const int ParallelStepBodies = 64;

    /// <summary>Where the time of the last step went.</summary>
    public static PhysicsStepTimings LastTimings { get; private set; }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Pushes transform changes to bodies, static colliders and hit volumes.</summary>
    public static void SyncTransforms()
    {
        if (world is null)
        {
            return;
        }
        SyncAll();
    }

    // One sample of the sync marker: bodies and static colliders, then the hit volumes.
    private static void SyncAll()
    {
        using var _ = syncMarker.Auto();
        SyncBodiesAndStatics();
        HitVolumeSet.Refit();
    }

    /// <summary>Pushes transform changes to bodies and static colliders (the hit volumes follow in <see cref="HitVolumeSet.Refit"/>).</summary>
    private static void SyncBodiesAndStatics()
    {
        int marked = MarkBodiesSideBySide(markUnsynced);
        for (int i = 0; i < hot.Count; i++)
        {
            // Slots past the marked ones are bodies that joined the list after the pass, in this loop.
            if (i >= marked)
            {
                SyncBody(hot[i]);
            }
            else if (hotMarks[i] != 0)
            {
                SyncBodyAndKeep(hot[i]);
            }
        }
        // The stamps the bodies' sync kept above are safe only because this opens a new epoch before any write.
        long since = staticsSeenEpoch;
        staticsSeenEpoch = Transform.BeginChangeWindow();
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            SyncStatic(statics[i], since);
        }
    }

    private static void SyncBody(Rigidbody b)
    {
        if (!InSync(b))
        {
            SyncBodyAndKeep(b);
        }
    }

    /// <summary>
    /// Nothing to sync: the last write-back placed the body (or a sync found it unmoved) and nothing touched it
    /// since, so there is no pose to compare and no setting, shape, collider or layer to bring over. Reads only.
    /// </summary>
    private static bool InSync(Rigidbody b)
    {
        var state = b.Phys;
        return state.Transform!.ChangeStamp == state.SyncedStamp && !state.CollidersChanged && !state.ChildColliders && !state.PoseStale
            && !state.ShapesDirty && !state.SettingsDirty && !state.MassDirty;
    }

    private static void SyncBodyAndKeep(Rigidbody b)
    {
        var state = b.Phys;
        var t = state.Transform!;
        SyncBodyInFull(b, state, t);
        // Safe to keep: no write comes before the sync opens the next change epoch (see SyncBodiesAndStatics).
        state.SyncedStamp = t.ChangeStamp;
        state.CollidersChanged = false;
    }

    private static void SyncBodyInFull(Rigidbody b, BodyState state, Transform t)
    {
        PrepareShapes(b);
        var matrix = t.LocalToWorldMatrix;
        bool moved = matrix != state.SyncedMatrix;
        // A rebuild below returns before the colliders are all looked at: the next sync looks again.
        state.ChildColliders = true;
        if (moved && t.LossyScale != state.SyncedScale)
        {
            RebuildBodyShapes(b);
            return;
        }
        // Child colliders moved against the body (an animated compound) rebuild the compound.
        var colliders = state.Colliders;
        bool children = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.Phys.Layer = c.SceneObject.Layer;
            if (c.Phys.Mode == ColliderMode.OnBody && !ReferenceEquals(c.Transform, t))
            {
                children = true;
                if (RelativeMatrix(c, t) != c.Phys.SyncedRelative)
                {
                    RebuildBodyShapes(b);
                    return;
                }
            }
        }
        state.ChildColliders = children;
        if (b.IsKinematic && state.Shapes.Count == 0 && state.JointCount == 0)
        {
            // PERF: a kinematic body of hit volumes only has nothing to collide with; Jitter2 need not know
            // where it is until it gets shapes or a joint (both place it first).
            if (moved)
            {
                state.SyncedMatrix = matrix;
                state.PoseStale = true;
            }
            return;
        }
        if (moved || state.PoseStale)
        {
            PlaceBodyFromTransform(b);
            state.Sim!.SetActivationState(true);
        }
    }

    private static void SyncStatic(Collider c, long since)
    {
        var state = c.Phys;
        var t = c.Transform;
        state.Layer = c.SceneObject.Layer;
        bool terrainChanged = c is TerrainCollider terrain && (terrain.TerrainData?.Version ?? -1) != terrain.BuiltVersion;
        if (!state.GeometryDirty && !terrainChanged && t.ChangeStamp < since)
        {
            // Not moved since the last sync.
            return;
        }
        var matrix = t.LocalToWorldMatrix;
        if (state.GeometryDirty || terrainChanged || (matrix != state.SyncedMatrix && t.LossyScale != state.SyncedScale))
        {
            Unregister(c, sendExits: false);
            Register(c);
            return;
        }
        if (matrix != state.SyncedMatrix && state.StaticSim is { } sim)
        {
            // PERF: the position goes in unannounced and the orientation through its setter, which moves each
            // shape in the tree once at the final pose, drops the body's cached contacts and wakes what touches it;
            // setting both (and refreshing the boxes after) moved every shape three times.
            sim.Data.Position = t.Position;
            sim.Orientation = t.Rotation;
            state.SyncedMatrix = matrix;
            ShapeIndex.StaticMoved();
        }
    }

    private static void ApplyStepSettings(Jitter2.World w, float dt)
    {
        w.Gravity = Physics.Gravity;
        w.SubstepCount = Physics.SubstepCount;
        int iterations = Physics.DefaultSolverIterations;
        // Only on a change: Jitter2's setter checks the value with Enum.IsDefined, which now and then allocates.
        var mode = Physics.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        if (w.SolveMode != mode)
        {
            w.SolveMode = mode;
        }
        limited.Clear();
        float inverse = 1f / dt;
        stepDt = dt;
        // PERF: one pass over the list for the settings and the kinematic moves; with many bodies the reading half
        // runs side by side and this thread then visits only the bodies marked. Each body's velocity is read before
        // its move sets it, and a wake-up asked for here comes with the step, so no body sees another's.
        int marked = MarkBodiesSideBySide(markSettings);
        for (int k = 0; k < markedChunks; k++)
        {
            iterations = Math.Max(iterations, chunkIterations[k]);
        }
        for (int i = 0; i < hot.Count; i++)
        {
            var b = hot[i];
            byte mark = i < marked ? hotMarks[i] : ReadStepSettings(b, dt, ref iterations);
            if (mark == 0)
            {
                continue;
            }
            var state = b.Phys;
            if ((mark & MarkDamping) != 0)
            {
                // Drag as velocity / (1 + drag × dt) per step; Jitter2 multiplies by (1 − damping).
                state.AppliedDamping = b.Drag;
                state.AppliedAngularDamping = b.AngularDrag;
                state.AppliedStep = dt;
                float linear = b.Drag * dt / (1f + b.Drag * dt);
                float angular = b.AngularDrag * dt / (1f + b.AngularDrag * dt);
                state.Sim!.Damping = (linear, angular);
            }
            if ((mark & MarkLimited) != 0)
            {
                limited.Add(b);
            }
            if ((mark & MarkKinematic) != 0)
            {
                DriveKinematic(state, state.Sim!, inverse);
            }
        }
        w.SolverIterations = (iterations, Physics.DefaultSolverVelocityIterations);
    }

    /// <summary>
    /// Jitter2 woke an island (a contact from an awake body, a joint to one, a force or a velocity): its bodies that
    /// slept off the per-step list come back to it, so this step's write-back and contacts see them. Runs inside the
    /// world's step, on the calling thread; only the list changes here.
    /// </summary>
    private static void IslandWoke(Jitter2.Collision.Island island)
    {
        foreach (var sim in island.Bodies)
        {
            if (sim.Tag is Rigidbody b && b.Phys.HotSlot < 0 && ReferenceEquals(b.Phys.Sim, sim))
            {
                b.Phys.SleepRequested = false;
                MarkHot(b, keepParked: true);
            }
        }
    }

    /// <summary>
    /// Puts the bodies the step woke (the per-step list from <paramref name="from"/> on) in the order of their
    /// object ids. Jitter2 hands woken islands over in the order its collision passes met them, and an island's
    /// bodies in its set's order, neither of which is the same from run to run; the per-step list orders the
    /// query tree of bodies, and with it which of two equally near colliders a ray or an overlap names first, so
    /// a seeded battle would not replay. Insertion sort: a step wakes a handful of bodies, now and then a pile.
    /// </summary>
    private static void OrderWokenBodies(int from)
    {
        int count = hot.Count;
        if (from < 0 || count - from < 2)
        {
            return;
        }
        var list = CollectionsMarshal.AsSpan(hot);
        for (int i = from + 1; i < count; i++)
        {
            var body = list[i];
            int id = body.InstanceId;
            int j = i - 1;
            while (j >= from && list[j].InstanceId > id)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = body;
        }
        for (int i = from; i < count; i++)
        {
            list[i].Phys.HotSlot = i;
        }
    }

    /// <summary>A kinematic body with a move target gets the velocity that reaches it in one step.</summary>
    private static void DriveKinematic(BodyState state, RigidBody sim, float inverse)
    {
        if (!state.HasMoveTarget && !state.HasMoveRotationTarget)
        {
            if (sim.Velocity != JVector.Zero)
            {
                // A kinematic body only moves for the step it was asked to.
                sim.Velocity = JVector.Zero;
                sim.AngularVelocity = JVector.Zero;
            }
            return;
        }
        if (state.HasMoveTarget)
        {
            var targetCentre = state.MoveTarget + Vector3.Transform(state.FrameCenterOfMass, state.HasMoveRotationTarget ? state.MoveRotationTarget : (Quaternion)sim.Orientation);
            sim.Velocity = (targetCentre - (Vector3)sim.Position) * inverse;
        }
        if (state.HasMoveRotationTarget)
        {
            var delta = state.MoveRotationTarget * Quaternion.Conjugate(sim.Orientation);
            if (delta.W < 0f)
            {
                delta = -delta;
            }
            float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float s = MathF.Sqrt(MathF.Max(1f - delta.W * delta.W, 0f));
            var axis = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s : Vector3.Zero;
            sim.AngularVelocity = axis * (angle * inverse);
        }
        sim.SetActivationState(true);
    }

    private static void PreSubStep(Jitter2.TimeStep timeStep)
    {
        for (int i = 0; i < limited.Count; i++)
        {
            var state = limited[i].Phys;
            state.SubstepStartVelocity = state.Sim!.Velocity;
        }
        Joints.BeforeSubstep(timeStep.SubstepDt);
        if (substepsBegun++ == 0)
        {
            if (World.SubstepCount > 1)
            {
                FindRedetected();
            }
        }
        else
        {
            RedetectStaticContacts();
        }
    }

    /// <summary>
    /// Jitter2 pushes overlapping bodies apart at up to 100 m/s and has no per-body limit, so the limit is
    /// applied here: a substep may not make a limited body faster than its free-flight speed or its limit,
    /// whichever is larger. Only bodies with a finite limit pay for this.
    /// </summary>
    private static void PostSubStep(Jitter2.TimeStep timeStep)
    {
        var g = (Vector3)World.Gravity * timeStep.SubstepDt;
        for (int i = 0; i < limited.Count; i++)
        {
            var b = limited[i];
            var sim = b.Phys.Sim!;
            Vector3 v = sim.Velocity;
            var free = (Vector3)b.Phys.SubstepStartVelocity + (b.UseGravity ? g : Vector3.Zero);
            float allowed = MathF.Max(free.Length(), b.MaxDepenetrationVelocity);
            float speed = v.Length();
            if (speed > allowed && speed > 0f)
            {
                // The substep already moved the body with the full speed: take the excess travel back too.
                var clamped = v * (allowed / speed);
                sim.Velocity = clamped;
                sim.Position = (Vector3)sim.Position - (v - clamped) * timeStep.SubstepDt;
            }
        }
    }

    /// <summary>
    /// Writes the poses of awake dynamic bodies to their transforms, snaps kinematic moves, and lets idle bodies go.
    /// The first <paramref name="posesMarked"/> slots of the per-step list take the pose the side-by-side pass read.
    /// </summary>
    private static void WriteBack(int posesMarked)
    {
        for (int i = hot.Count - 1; i >= 0; i--)
        {
            var b = hot[i];
            var state = b.Phys;
            state.SleepRequested = false;
            byte mark;
            Vector3 position;
            Quaternion q;
            if (i < posesMarked)
            {
                mark = hotMarks[i];
                position = posePositions[i];
                q = poseRotations[i];
            }
            else
            {
                mark = ReadPose(b, out position, out q);
            }
            if (mark == MarkKinematicPose)
            {
                if (state.HasMoveTarget || state.HasMoveRotationTarget)
                {
                    var t = state.Transform!;
                    var rotation = state.HasMoveRotationTarget ? state.MoveRotationTarget : t.Rotation;
                    var target = state.HasMoveTarget ? state.MoveTarget : t.Position;
                    t.SetPositionAndRotation(target, rotation);
                    state.HasMoveTarget = state.HasMoveRotationTarget = false;
                    PlaceBodyFromTransform(b);
                }
                else if (state.Shapes.Count == 0 && state.JointCount == 0 && !state.ShapesDirty && !state.SettingsDirty && !state.MassDirty)
                {
                    // Nothing to simulate: the body waits off the list until it changes (see MarkHot).
                    state.PoseStale = true;
                    RemoveHot(b);
                }
                continue;
            }
            if (mark == 0)
            {
                if (state.Parked || state.SleepsOffStep)
                {
                    // Asleep: it waits off the list until it changes (see MarkHot) or its island wakes (IslandWoke).
                    RemoveHot(b);
                }
                continue;
            }
            if ((mark & MarkSpin) != 0)
            {
                var sim = state.Sim!;
                Vector3 w = sim.AngularVelocity;
                sim.AngularVelocity = w * (b.MaxAngularVelocity / w.Length());
            }
            var transform = state.Transform!;
            transform.SetPositionAndRotation(position, q);
            state.SyncedMatrix = transform.LocalToWorldMatrix;
            state.SyncedStamp = transform.ChangeStamp;
            // Any later write that moves this transform (an ancestor body's just below, anyone's after the step)
            // must give it another stamp than the one kept.
            Transform.BeginChangeWindow();
        }
        ShapeIndex.AfterStep();
    }
}
