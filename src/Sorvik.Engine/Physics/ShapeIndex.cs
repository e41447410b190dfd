using System.Numerics;
using Jitter2.Collision.Shapes;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The query-side index of the simulated colliders' Jitter2 shapes, kept apart from Jitter2's own
/// tree (whose shape for long rays over a big triangle terrain costs tens of microseconds a ray):
/// one tree for static shapes, rebuilt when they change; one for the bodies' shapes, refitted after
/// each step from Jitter2's bounds and rebuilt every <see cref="RebuildInterval"/> steps; and the
/// terrains, answered from their height fields. Main thread maintains it; walks are read-only.
/// </summary>
internal static class ShapeIndex
{
    public const int RebuildInterval = 15;

    public static readonly Bvh Statics = new();
    public static readonly Bvh Bodies = new();
    public static RigidBodyShape[] StaticShapes = new RigidBodyShape[16];
    public static RigidBodyShape[] BodyShapes = new RigidBodyShape[16];

    /// <summary>
    /// Mask of the layers the colliders in <see cref="Statics"/> stand on (at least: a layer change adds its
    /// layer until the next build); an overlap on none of them need not walk the tree.
    /// </summary>
    public static int StaticLayers = ~0;

    /// <summary>As <see cref="StaticLayers"/>, for <see cref="Bodies"/>.</summary>
    public static int BodyLayers = ~0;
    public static readonly List<TerrainCollider> Terrains = new();
    private static bool staticsDirty;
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

    /// <summary>Static colliders came or went.</summary>
    public static void StaticsChanged() => staticsDirty = true;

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
        if (staticsDirty)
        {
            RebuildStatics(statics);
        }
        else if (staticBoundsDirty)
        {
            CopyBounds(Statics, StaticShapes);
            Statics.Refit();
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

    private static void RebuildStatics(List<Collider> statics)
    {
        staticsDirty = false;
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
        StaticLayers = Fill(ref StaticShapes, Statics, count, statics, null);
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
        BodyLayers = Fill(ref BodyShapes, Bodies, count, null, bodies);
        Bodies.Build(count);
    }

    /// <summary>A collider changed layer: both trees may hold it on that layer now.</summary>
    public static void LayerChanged(int layer)
    {
        StaticLayers |= 1 << layer;
        BodyLayers |= 1 << layer;
    }

    /// <summary>Fills the tree's shapes and bounds; returns the mask of the layers their colliders stand on.</summary>
    private static int Fill(ref RigidBodyShape[] shapes, Bvh tree, int count, List<Collider>? statics, List<Rigidbody>? bodies)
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
                var list = statics[i].Phys.Shapes;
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
            var box = shapes[i].WorldBoundingBox;
            min[i] = box.Min;
            max[i] = box.Max;
        }
    }

    private static void ResetState()
    {
        // Start sizes again: a battle's trees and shape arrays would stay with the process after its run.
        Statics.Release();
        Bodies.Release();
        StaticShapes = new RigidBodyShape[16];
        BodyShapes = new RigidBodyShape[16];
        Terrains.Clear();
        staticsDirty = staticBoundsDirty = bodiesDirty = bodyBoundsDirty = false;
        StaticLayers = BodyLayers = ~0;
        refitsSinceBuild = 0;
        reservedBodies = 0;
    }
}
