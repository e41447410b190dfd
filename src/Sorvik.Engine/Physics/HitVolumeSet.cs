using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The hit volumes: box, sphere and capsule colliders kept out of Jitter2, placed in world space at each
/// refit and held in a <see cref="Bvh"/>. The tree is rebuilt when volumes come or go and every
/// <see cref="RebuildInterval"/> refits, and refitted in between (volumes move a little per step, so the
/// tree stays tight). Struct arrays, no allocation after growth; queries are read-only and thread-safe.
/// </summary>
internal static partial class HitVolumeSet
{
    /// <summary>Refits between full rebuilds.</summary>
    public const int RebuildInterval = 15;

    private static readonly Bvh tree = new();
    private static Collider[] colliders = new Collider[64];
    private static WorldPrimitive[] prims = new WorldPrimitive[64];
    private static int[] layers = new int[64];
    private static bool[] triggers = new bool[64];
    private static LocalPrimitive[] locals = new LocalPrimitive[64];
    private static Vector3[] localScales = new Vector3[64];
    private static int count;
    private static bool structureDirty;
    private static readonly Action<Jitter2.Parallelization.Parallel.Batch> placeBatch = PlaceBatch;

    /// <summary>Below this many volumes the refit runs on the calling thread.</summary>
    private const int ParallelThreshold = 2048;
    private static int refitsSinceBuild;

    static HitVolumeSet()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    public static int Count => count;

    public static void Add(Collider c)
    {
        if (count == colliders.Length)
        {
            int size = count * 2;
            Array.Resize(ref colliders, size);
            Array.Resize(ref prims, size);
            Array.Resize(ref layers, size);
            Array.Resize(ref triggers, size);
            Array.Resize(ref locals, size);
            Array.Resize(ref localScales, size);
        }
        tree.Reserve(count + 1);
        c.Phys.GeometryDirty = true;
        colliders[count] = c;
        c.Phys.Slot = count;
        Place(count);
        count++;
        structureDirty = true;
    }

    public static void Remove(Collider c)
    {
        int slot = c.Phys.Slot;
        if ((uint)slot >= (uint)count || !ReferenceEquals(colliders[slot], c))
        {
            return;
        }
        int last = count - 1;
        colliders[slot] = colliders[last];
        prims[slot] = prims[last];
        layers[slot] = layers[last];
        triggers[slot] = triggers[last];
        locals[slot] = locals[last];
        localScales[slot] = localScales[last];
        tree.ItemMin[slot] = tree.ItemMin[last];
        tree.ItemMax[slot] = tree.ItemMax[last];
        colliders[slot].Phys.Slot = slot;
        colliders[last] = null!;
        count = last;
        c.Phys.Slot = -1;
        structureDirty = true;
    }

    /// <summary>Rebuilds the tree if volumes came or went since it was built (main thread, before queries).</summary>
    public static void EnsureCurrent()
    {
        if (structureDirty)
        {
            Build();
        }
    }

    /// <summary>Places every volume at its transform's current pose and refits or rebuilds the tree.</summary>
    public static void Refit()
    {
        if (count >= ParallelThreshold && Physics.MultiThreaded)
        {
            // PERF: placing reads transforms only (see WorldMatrix), so it fans out over Jitter2's workers.
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            pool.ResumeWorkers();
            try
            {
                Jitter2.Parallelization.Parallel.ForBatch(0, count, Math.Min(count / 256, Environment.ProcessorCount * 4), placeBatch);
            }
            finally
            {
                pool.PauseWorkers();
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                Place(i);
            }
        }
        if (structureDirty || ++refitsSinceBuild >= RebuildInterval)
        {
            Build();
        }
        else
        {
            tree.Refit();
        }
    }

    private static void PlaceBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            Place(i);
        }
    }

    /// <summary>
    /// The world matrix of a transform computed from the local values up its parents, in the same order
    /// as <see cref="Transform.LocalToWorldMatrix"/> (parent first), but without touching its cache: pure
    /// reads, so many threads may do it at once while nothing moves.
    /// </summary>
    private static Matrix4x4 WorldMatrix(Transform t)
    {
        Span<Matrix4x4> chain = stackalloc Matrix4x4[16];
        int depth = 0;
        for (var x = t; x is not null; x = x.Parent)
        {
            if (depth == chain.Length)
            {
                // Deeper than any rig: the transform's own (cached) answer is exact, only not thread-safe.
                return t.LocalToWorldMatrix;
            }
            chain[depth++] = Matrix4x4.CreateScale(x.LocalScale) * Matrix4x4.CreateFromQuaternion(x.LocalRotation) * Matrix4x4.CreateTranslation(x.LocalPosition);
        }
        var world = chain[depth - 1];
        for (int i = depth - 2; i >= 0; i--)
        {
            world = chain[i] * world;
        }
        return world;
    }

    private static void Build()
    {
        structureDirty = false;
        refitsSinceBuild = 0;
        tree.Build(count);
    }

    private static void Place(int i)
    {
        var c = colliders[i];
        // PERF: one world matrix gives position, axes and scale; no quaternion is needed.
        var m = WorldMatrix(c.Transform);
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var scale = new Vector3(x.Length(), y.Length(), z.Length());
        if (scale.X > 1e-12f && scale.Y > 1e-12f && scale.Z > 1e-12f)
        {
            x /= scale.X;
            y /= scale.Y;
            z /= scale.Z;
        }
        else
        {
            x = Vector3.UnitX;
            y = Vector3.UnitY;
            z = Vector3.UnitZ;
        }
        // The local shape only changes with the scale or the collider's own sizes.
        if (c.Phys.GeometryDirty || localScales[i] != scale)
        {
            locals[i] = c.GetLocalPrimitive(scale);
            localScales[i] = scale;
            c.Phys.GeometryDirty = false;
        }
        ref var p = ref prims[i];
        p = WorldPrimitive.Place(in locals[i], m.Translation, x, y, z);
        tree.ItemMin[i] = p.Min;
        tree.ItemMax[i] = p.Max;
        layers[i] = c.SceneObject.Layer;
        triggers[i] = c.IsTrigger;
    }

    private static void ResetState()
    {
        Array.Clear(colliders);
        count = 0;
        tree.Clear();
        structureDirty = false;
        refitsSinceBuild = 0;
    }
}
