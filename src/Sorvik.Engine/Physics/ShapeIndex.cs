using System.Numerics;
using Jitter2.Collision.Shapes;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The query-side index of the simulated colliders' Jitter2 shapes, kept apart from Jitter2's own
/// tree (whose shape for long rays over a big triangle terrain costs tens of microseconds a ray):
/// one tree for static shapes, built whole at a scene's load; a small one for the statics added since,
/// rebuilt when it changes (a removed static's entries in the big tree are emptied, and the walks pass
/// over them), with a whole build once the two grow past a share of the big tree; one for the bodies'
/// shapes, refitted after each step from Jitter2's bounds and rebuilt every <see cref="RebuildInterval"/>
/// steps; and the terrains, answered from their height fields. Main thread maintains it; walks are read-only.
/// </summary>
internal static class ShapeIndex
{
    public const int RebuildInterval = 15;

    /// <summary>
    /// The statics added and removed since the last whole build may hold this many shapes, plus one in
    /// <see cref="WholeBuildShare"/> of the big tree's, before the next query builds the big tree whole again.
    /// </summary>
    public const int AddedShapeFloor = 64;

    public const int WholeBuildShare = 8;

    /// <summary>The static shapes as of the last whole build; a removed collider's entries in <see cref="StaticShapes"/> are null.</summary>
    public static readonly Bvh Statics = new();
    /// <summary>The shapes of the static colliders added since the last whole build.</summary>
    public static readonly Bvh AddedStatics = new();
    public static readonly Bvh Bodies = new();
    public static RigidBodyShape[] StaticShapes = new RigidBodyShape[16];
    public static RigidBodyShape[] AddedStaticShapes = new RigidBodyShape[16];
    public static RigidBodyShape[] BodyShapes = new RigidBodyShape[16];

    /// <summary>
    /// Mask of the layers the colliders in <see cref="Statics"/> and <see cref="AddedStatics"/> stand on (at least:
    /// a layer change adds its layer until the next whole build); an overlap on none of them need not walk the trees.
    /// </summary>
    public static int StaticLayers = ~0;

    /// <summary>As <see cref="StaticLayers"/>, for <see cref="Bodies"/>.</summary>
    public static int BodyLayers = ~0;
    public static readonly List<TerrainCollider> Terrains = new();
    private static bool staticsDirty;
    // The statics added since the last whole build (each one's ColliderState.IndexSlot is its place here).
    private static readonly List<Collider> added = new();
    private static bool addedDirty;
    // Entries of the big tree emptied since its build, by removed statics.
    private static int removedShapes;
    private static bool removedSinceCheck;
    // The layers of the big tree's colliders, with every layer change since its build.
    private static int wholeLayers = ~0;
    private static bool staticBoundsDirty;
    private static bool bodiesDirty;
    private static bool bodyBoundsDirty;
    private static int refitsSinceBuild;
    // Body shapes reserved for since the last scene unload (or the most indexed then).
    private static int reservedBodies;

    static ShapeIndex()
    {
        EngineRuntime.RegisterReset(ResetState);
        // The shapes reserved for an unloaded level's bodies are counted no more: reloading it (every Play and Stop)
        // reserves the same again on top of the bodies indexed then, instead of on top of every earlier visit's.
        SceneManager.RegisterUnloadCleanup(static () => reservedBodies = 0);
    }

    /// <summary>The static trees are built whole before the next query.</summary>
    public static void StaticsChanged() => staticsDirty = true;

    /// <summary>A static collider came, its shapes built: the small tree takes it until the next whole build.</summary>
    public static void StaticAdded(Collider c)
    {
        var state = c.Phys;
        state.IndexSlot = -1;
        state.IndexCount = 0;
        state.IndexAdded = false;
        if (staticsDirty)
        {
            return;
        }
        if (c is TerrainCollider)
        {
            // Terrains are answered from their list, made by the whole build.
            staticsDirty = true;
            return;
        }
        state.IndexSlot = added.Count;
        state.IndexAdded = true;
        added.Add(c);
        addedDirty = true;
    }

    /// <summary>A static collider goes (its shapes still listed): its entries leave whichever tree holds them.</summary>
    public static void StaticRemoved(Collider c)
    {
        var state = c.Phys;
        int slot = state.IndexSlot, count = state.IndexCount;
        bool wasAdded = state.IndexAdded;
        state.IndexSlot = -1;
        state.IndexCount = 0;
        state.IndexAdded = false;
        if (staticsDirty)
        {
            return;
        }
        if (c is not TerrainCollider)
        {
            if (wasAdded)
            {
                if ((uint)slot < (uint)added.Count && ReferenceEquals(added[slot], c))
                {
                    var last = added[^1];
                    added[slot] = last;
                    last.Phys.IndexSlot = slot;
                    added.RemoveAt(added.Count - 1);
                    addedDirty = true;
                    return;
                }
            }
            else if (slot >= 0 && HoldsAt(slot, count, state.Shapes))
            {
                Array.Clear(StaticShapes, slot, count);
                removedShapes += count;
                removedSinceCheck = true;
                return;
            }
        }
        // A terrain, or a collider the index does not hold where it says: build whole.
        staticsDirty = true;
    }

    private static bool HoldsAt(int slot, int count, List<RigidBodyShape> shapes)
    {
        if (count != shapes.Count || slot + count > Statics.ItemCount)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!ReferenceEquals(StaticShapes[slot + i], shapes[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>A static collider moved.</summary>
    public static void StaticMoved() => staticBoundsDirty = true;

    /// <summary>Bodies' shapes came or went.</summary>
    public static void BodiesChanged() => bodiesDirty = true;

    /// <summary>Makes room for <paramref name="extra"/> more body shapes, beyond what the index holds or was reserved for before.</summary>
    public static void ReserveBodies(int extra)
    {
        int count = reservedBodies = Math.Max(reservedBodies, Bodies.ItemCount) + Math.Max(0, extra);
        if (BodyShapes.Length < count)
        {
            Array.Resize(ref BodyShapes, Math.Max(count, BodyShapes.Length * 2));
        }
        Bodies.ReserveBuild(count);
    }

    /// <summary>A body was placed outside a step.</summary>
    public static void BodyMoved() => bodyBoundsDirty = true;

    /// <summary>After a step: body bounds moved (and now and then the tree is rebuilt for tightness).</summary>
    public static void AfterStep()
    {
        if (++refitsSinceBuild >= RebuildInterval)
        {
            bodiesDirty = true;
        }
        bodyBoundsDirty = true;
    }

    /// <summary>Brings both trees up to date before queries (main thread).</summary>
    public static void EnsureCurrent(List<Collider> statics, List<Rigidbody> bodies)
    {
        if (!staticsDirty && (addedDirty || removedSinceCheck))
        {
            UpdateAdded();
        }
        if (staticsDirty)
        {
            RebuildStatics(statics);
        }
        else if (staticBoundsDirty)
        {
            CopyBounds(Statics, StaticShapes);
            Statics.Refit();
            CopyBounds(AddedStatics, AddedStaticShapes);
            AddedStatics.Refit();
        }
        staticBoundsDirty = false;
        if (bodiesDirty)
        {
            RebuildBodies(bodies);
        }
        else if (bodyBoundsDirty)
        {
            CopyBounds(Bodies, BodyShapes);
            Bodies.Refit();
        }
        bodyBoundsDirty = false;
    }

    /// <summary>Rebuilds the small tree of added statics, or asks for a whole build once the changes outgrow their share.</summary>
    private static void UpdateAdded()
    {
        removedSinceCheck = false;
        int count = 0;
        for (int i = 0; i < added.Count; i++)
        {
            count += added[i].Phys.Shapes.Count;
        }
        if (count + removedShapes > AddedShapeFloor + Statics.ItemCount / WholeBuildShare)
        {
            staticsDirty = true;
            return;
        }
        if (addedDirty)
        {
            addedDirty = false;
            StaticLayers = wholeLayers | Fill(ref AddedStaticShapes, AddedStatics, count, added, null, recordSlots: false);
            AddedStatics.Build(count);
        }
    }

    private static void RebuildStatics(List<Collider> statics)
    {
        staticsDirty = false;
        addedDirty = removedSinceCheck = false;
        removedShapes = 0;
        for (int i = 0; i < added.Count; i++)
        {
            added[i].Phys.IndexAdded = false;
        }
        added.Clear();
        Array.Clear(AddedStaticShapes);
        AddedStatics.Clear();
        Terrains.Clear();
        int count = 0;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c is TerrainCollider terrain)
            {
                Terrains.Add(terrain);
                continue;
            }
            count += c.Phys.Shapes.Count;
        }
        StaticLayers = wholeLayers = Fill(ref StaticShapes, Statics, count, statics, null, recordSlots: true);
        Statics.Build(count);
    }

    private static void RebuildBodies(List<Rigidbody> bodies)
    {
        bodiesDirty = false;
        refitsSinceBuild = 0;
        int count = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            count += bodies[i].Phys.Shapes.Count;
        }
        BodyLayers = Fill(ref BodyShapes, Bodies, count, null, bodies, recordSlots: false);
        Bodies.Build(count);
    }

    /// <summary>A collider changed layer: both trees may hold it on that layer now.</summary>
    public static void LayerChanged(int layer)
    {
        wholeLayers |= 1 << layer;
        StaticLayers |= 1 << layer;
        BodyLayers |= 1 << layer;
    }

    /// <summary>
    /// Fills the tree's shapes and bounds; returns the mask of the layers their colliders stand on. With
    /// <paramref name="recordSlots"/> each static collider keeps where its shapes begin.
    /// </summary>
    private static int Fill(ref RigidBodyShape[] shapes, Bvh tree, int count, List<Collider>? statics, List<Rigidbody>? bodies, bool recordSlots)
    {
        if (shapes.Length < count)
        {
            shapes = new RigidBodyShape[Math.Max(count, shapes.Length * 2)];
        }
        else
        {
            Array.Clear(shapes, count, shapes.Length - count);
        }
        tree.Reserve(count);
        int k = 0;
        if (statics is not null)
        {
            for (int i = 0; i < statics.Count; i++)
            {
                if (statics[i] is TerrainCollider)
                {
                    continue;
                }
                var state = statics[i].Phys;
                var list = state.Shapes;
                if (recordSlots)
                {
                    state.IndexSlot = k;
                    state.IndexCount = list.Count;
                    state.IndexAdded = false;
                }
                for (int s = 0; s < list.Count; s++)
                {
                    shapes[k++] = list[s];
                }
            }
        }
        if (bodies is not null)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var list = bodies[i].Phys.Shapes;
                for (int s = 0; s < list.Count; s++)
                {
                    shapes[k++] = list[s];
                }
            }
        }
        CopyBounds(tree, shapes, count);
        int layers = 0;
        for (int i = 0; i < count; i++)
        {
            if (shapes[i] is IColliderShape { Owner.Owner: { } owner })
            {
                layers |= 1 << owner.Layer;
            }
        }
        return layers;
    }

    private static void CopyBounds(Bvh tree, RigidBodyShape[] shapes) => CopyBounds(tree, shapes, tree.ItemCount);

    private static void CopyBounds(Bvh tree, RigidBodyShape[] shapes, int count)
    {
        // PERF: Jitter2 keeps each shape's world box up to date; copying them is one read per shape.
        var min = tree.ItemMin;
        var max = tree.ItemMax;
        for (int i = 0; i < count; i++)
        {
            // A removed static's entry keeps its last bounds: the walks pass over it.
            if (shapes[i] is not { } shape)
            {
                continue;
            }
            var box = shape.WorldBoundingBox;
            min[i] = box.Min;
            max[i] = box.Max;
        }
    }

    private static void ResetState()
    {
        // Start sizes again: a battle's trees and shape arrays would stay with the process after its run.
        Statics.Release();
        AddedStatics.Release();
        Bodies.Release();
        StaticShapes = new RigidBodyShape[16];
        AddedStaticShapes = new RigidBodyShape[16];
        added.Clear();
        added.TrimExcess();
        addedDirty = removedSinceCheck = false;
        removedShapes = 0;
        wholeLayers = ~0;
        BodyShapes = new RigidBodyShape[16];
        Terrains.Clear();
        staticsDirty = staticBoundsDirty = bodiesDirty = bodyBoundsDirty = false;
        StaticLayers = BodyLayers = ~0;
        refitsSinceBuild = 0;
        reservedBodies = 0;
    }
}
