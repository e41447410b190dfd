using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Sorvik.Engine.Core;
using JWorld = Jitter2.World;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The Jitter2 world behind <see cref="Physics"/>: registration of bodies, colliders and joints, the
/// fixed-step hooks, transform sync and write-back. Created on first use; <see cref="EngineRuntime.Reset"/>
/// disposes it. Main thread only.
/// </summary>
internal static partial class PhysicsWorld
{
    private static readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// Bodies that need work each step. A kinematic body without shapes or joints (a unit's bone carrying
    /// hit volumes) leaves this list until something about it changes.
    /// </summary>
    private static readonly List<Rigidbody> hot = new();
    private static readonly List<Collider> statics = new();
    /// <summary>Registered colliders without simulated geometry; queries test them one by one.</summary>
    private static readonly List<Collider> queryOnly = new();
    private static readonly Dictionary<ulong, Collider> shapeOwners = new();
    private static readonly Dictionary<ulong, Jitter2.Collision.Shapes.RigidBodyShape> shapesById = new();
    private static readonly List<Collider> scratchColliders = new();
    private static readonly Action simulateStep = StepFromFrameLoop;
    private static readonly Action afterSimulateStep = static () => ContactEvents.Dispatch();
    private static JWorld? world;
    private static bool hooked;

    static PhysicsWorld()
    {
        EngineRuntime.RegisterReset(ResetState);
        // The world outlives scene loads, and Jitter2 keeps its released contact records: the pairs reserved for the
        // bodies of an unloaded level are counted no more, so reloading it (every Play and Stop) reserves the same
        // total again, which the kept records already cover, instead of adding to it each time.
        // The query index is rebuilt at once, not at the next query: a menu asks none, and the index would keep
        // the shapes of the bodies destroyed with the level.
        SceneManager.RegisterUnloadCleanup(static () =>
        {
            ReservedPairs = 0;
            EnsureQueryIndex();
        });
    }

    /// <summary>The Jitter2 world, created on first use.</summary>
    public static JWorld World => world ??= CreateWorld();

    /// <summary>The world if it exists (queries on a world never made find nothing).</summary>
    public static JWorld? WorldIfCreated => world;

    public static ReadOnlySpan<Rigidbody> BodySpan => CollectionsMarshal.AsSpan(bodies);

    public static List<Collider> QueryOnlyColliders => queryOnly;

    public static long StepCount { get; private set; }

    /// <summary>The collider a Jitter2 shape id belongs to.</summary>
    public static Collider? OwnerOf(ulong shapeId) => shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    private static JWorld CreateWorld()
    {
        Physics.ApplyWorkerThreads();
        var w = new JWorld
        {
            BroadPhaseFilter = CollisionFilter.Instance,
            NarrowPhaseFilter = CollisionFilter.Instance,
            SubstepCount = Physics.SubstepCount,
        };
        w.PreSubStep += PreSubStep;
        w.PostSubStep += PostSubStep;
        w.IslandActivated += IslandWoke;
        // The default material is made on first use, which would be the first contact's collection (a battle's
        // first corpse): it is made now.
        RuntimeHelpers.RunClassConstructor(typeof(PhysicsMaterial).TypeHandle);
        WarmSweptPass();
        return w;
    }

    /// <summary>Puts the physics steps into the frame loop once per runtime generation.</summary>
    private static void EnsureHooked()
    {
        if (hooked)
        {
            return;
        }
        hooked = true;
        FrameLoop.Append(FrameSteps.Simulate, simulateStep);
        FrameLoop.Append(FrameSteps.AfterSimulate, afterSimulateStep);
    }

    private static bool Owns(RigidBody? sim) => sim is not null && world is not null && ReferenceEquals(sim.World, world);

    public static void ColliderEnabled(Collider c)
    {
        EnsureHooked();
        Register(c);
    }

    public static void ColliderDisabled(Collider c) => Unregister(c, sendExits: true);

    public static void ColliderModeChanged(Collider c)
    {
        if (c.Phys.Mode == ColliderMode.None)
        {
            return;
        }
        Unregister(c, sendExits: true);
        Register(c);
    }

    public static void ColliderGeometryChanged(Collider c)
    {
        c.Phys.GeometryDirty = true;
        if (c.Phys.Mode == ColliderMode.OnBody && c.Phys.Body is { } b)
        {
            b.Phys.ShapesDirty = true;
            MarkHot(b);
        }
        else if (c.Phys.Mode == ColliderMode.HitVolume)
        {
            HitVolumeSet.QueueRefresh(c);
        }
        else if (c.Phys.Mode is ColliderMode.Static or ColliderMode.QueryOnly && c.Phys.Body is null)
        {
            // A static collider (or one that had no geometry) is rebuilt as a whole.
            Unregister(c, sendExits: false);
            Register(c);
        }
    }

    /// <summary>The collider's object changed layer: a hit volume answers queries with the new one at once.</summary>
    public static void ColliderLayerChanged(Collider c)
    {
        ShapeIndex.LayerChanged(c.SceneObject.Layer);
        if (c.Phys.Body is { } body)
        {
            body.Phys.CollidersChanged = true;
        }
        if (c.Phys.Mode == ColliderMode.HitVolume)
        {
            HitVolumeSet.QueueRefresh(c);
        }
    }

    /// <summary>Where a newly enabled collider goes: a hit volume, a body's compound, or static geometry.</summary>
    private static void Register(Collider c)
    {
        var body = FindBody(c);
        var state = c.Phys;
        state.Body = body;
        state.GeometryDirty = true;
        state.Layer = c.SceneObject.Layer;
        // Hit volumes stay out of the simulation while their body is kinematic (alive); on a dynamic body
        // (a ragdoll) they are simulated like any collider.
        if (c.HitVolume && c.IsPrimitive && (body is null || body.IsKinematic))
        {
            state.Mode = ColliderMode.HitVolume;
            if (body is not null)
            {
                body.Phys.Colliders.Add(c);
                body.Phys.CollidersChanged = true;
            }
            HitVolumeSet.Add(c);
            return;
        }
        if (body is not null)
        {
            state.Mode = ColliderMode.OnBody;
            body.Phys.Colliders.Add(c);
            body.Phys.CollidersChanged = true;
            body.Phys.ShapesDirty = true;
            MarkHot(body);
            return;
        }
        if (BuildStatic(c))
        {
            state.Mode = ColliderMode.Static;
            state.Slot = statics.Count;
            statics.Add(c);
            ShapeIndex.StaticAdded(c);
        }
        else
        {
            MakeQueryOnly(c);
        }
    }

    private static void MakeQueryOnly(Collider c)
    {
        c.Phys.Mode = ColliderMode.QueryOnly;
        if (!queryOnly.Contains(c))
        {
            queryOnly.Add(c);
        }
    }

    private static void Unregister(Collider c, bool sendExits)
    {
        var state = c.Phys;
        if (sendExits)
        {
            ContactEvents.ColliderRemoved(c);
        }
        switch (state.Mode)
        {
            case ColliderMode.HitVolume:
                HitVolumeSet.Remove(c);
                if (state.Body is { } owner)
                {
                    owner.Phys.Colliders.Remove(c);
                    owner.Phys.CollidersChanged = true;
                }
                break;
            case ColliderMode.OnBody:
                if (state.Body is { } b)
                {
                    b.Phys.Colliders.Remove(c);
                    b.Phys.CollidersChanged = true;
                    b.Phys.ShapesDirty = true;
                    // The shapes must leave the world now: queries and contacts may not see a disabled collider.
                    RebuildBodyShapes(b);
                }
                break;
            case ColliderMode.Static:
                RemoveStatic(c);
                break;
        }
        queryOnly.Remove(c);
        state.Mode = ColliderMode.None;
        state.Body = null;
    }

    private static void RemoveStatic(Collider c)
    {
        var state = c.Phys;
        int slot = state.Slot;
        if ((uint)slot < (uint)statics.Count && ReferenceEquals(statics[slot], c))
        {
            var last = statics[^1];
            statics[slot] = last;
            last.Phys.Slot = slot;
            statics.RemoveAt(statics.Count - 1);
        }
        state.Slot = -1;
        // Before the shapes are cleared: the index finds its entries by them.
        ShapeIndex.StaticRemoved(c);
        ForgetShapes(state.Shapes);
        state.Shapes.Clear();
        if (Owns(state.StaticSim))
        {
            world!.Remove(state.StaticSim!);
        }
        state.StaticSim = null;
        state.Triangles = null;
    }

    /// <summary>The nearest enabled, simulated body on the collider's object or a parent.</summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody rb && !rb.IsDestroyed && rb.IsActiveAndEnabled && Owns(rb.Phys.Sim))
                {
                    return rb;
                }
            }
        }
        return null;
    }

    public static void JointEnabled(Joint j)
    {
        EnsureHooked();
        Joints.Enabled(j);
    }

    public static void JointDisabled(Joint j) => Joints.Disabled(j);

    public static void JointChanged(Joint j) => Joints.Changed(j);

    /// <summary>Brings the query indexes up to date (main thread, before queries).</summary>
    public static void EnsureQueryIndex()
    {
        ShapeIndex.EnsureCurrent(statics, hot);
        HitVolumeSet.EnsureCurrent();
    }

    public static void GravityChanged()
    {
        if (world is not null)
        {
            world.Gravity = Physics.Gravity;
        }
    }

    public static void FilterChanged() => CollisionFilter.LayersChanged();

    public static void SetPairIgnored(Collider a, Collider b, bool ignore) => CollisionFilter.SetPairIgnored(a, b, ignore);

    public static bool IsPairIgnored(Collider a, Collider b) => CollisionFilter.IsPairIgnored(a, b);

    public static void ReserveIgnoredPairs(int more) => CollisionFilter.ReserveIgnoredPairs(more);

    public static int GetAwakeBodies(List<Rigidbody> results)
    {
        int added = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Phys.Sim is { } sim && (b.IsKinematic || (sim.IsActive && !b.Phys.SleepRequested)))
            {
                results.Add(b);
                added++;
            }
        }
        return added;
    }

    private static void RememberShape(Jitter2.Collision.Shapes.RigidBodyShape shape, Collider owner)
    {
        shapeOwners[shape.ShapeId] = owner;
        shapesById[shape.ShapeId] = shape;
    }

    private static void ForgetShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            shapeOwners.Remove(shapes[i].ShapeId);
            shapesById.Remove(shapes[i].ShapeId);
        }
    }

    private static void ResetState()
    {
        world?.Dispose();
        world = null;
        // The worker pool's kept tasks would hold the disposed world, and with it the last level.
        ThreadScratch.ForgetPooledTasks();
        hooked = false;
        // Trimmed as well as emptied: a battle leaves them sized for its tens of thousands of bodies and shapes.
        bodies.Clear();
        bodies.TrimExcess();
        hot.Clear();
        hot.TrimExcess();
        statics.Clear();
        statics.TrimExcess();
        queryOnly.Clear();
        queryOnly.TrimExcess();
        shapeOwners.Clear();
        shapeOwners.TrimExcess();
        shapesById.Clear();
        shapesById.TrimExcess();
        redetected.Clear();
        redetected.TrimExcess();
        scratchColliders.Clear();
        scratchColliders.TrimExcess();
        StepCount = 0;
        LastTimings = default;
        staticsSeenEpoch = 0;
        ReservedPairs = 0;
        spareSims.Clear();
        sparesMadeAtStep = long.MinValue / 2;
        shapeRemovalWarmed = null;
        reservedArbiters.TrimExcess();
        staticContactReserve = 0;
    }
}
