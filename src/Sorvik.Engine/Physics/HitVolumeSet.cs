using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Parallel = Jitter2.Parallelization.Parallel;

namespace Sorvik.Engine.Physics;

/// <summary>
/// The hit volumes: box, sphere and capsule colliders kept out of Jitter2, placed in world space and held
/// in a <see cref="VolumeTree"/>. A volume joins and leaves the tree at once; at each sync only the volumes
/// whose transform moved since the last one (the watched transforms report it themselves) or whose size,
/// trigger flag or layer changed are placed again, and the tree is refitted over those alone and rebuilt
/// only when its quality has decayed. A still volume whose size, trigger flag or layer changes is placed
/// again before the next query. Struct arrays that grow by doubling, no allocation after growth; queries
/// are read-only and thread-safe.
/// </summary>
internal static partial class HitVolumeSet
{
    private const int StartCapacity = 64;
    private static VolumeTree tree = new();
    private static Collider[] colliders = new Collider[StartCapacity];
    // The collider's state by slot: the listed check reads it without going through the collider (a load
    // that waits for the one before). The placing takes the transform and state from the change list.
    private static ColliderState[] states = new ColliderState[StartCapacity];
    private static WorldPrimitive[] prims = new WorldPrimitive[StartCapacity];
    private static int[] layers = new int[StartCapacity];
    private static bool[] triggers = new bool[StartCapacity];
    private static LocalPrimitive[] locals = new LocalPrimitive[StartCapacity];
    private static Vector3[] localScales = new Vector3[StartCapacity];
    /// <summary>Slots to place in the current sync (filled by the change scan).</summary>
    private static int[] moved = new int[StartCapacity];
    private static int movedCount;
    private static int count;
    /// <summary>Volumes whose size, trigger flag or layer changed and that wait to be placed again.</summary>
    private static readonly List<Collider> refresh = new();
    /// <summary>The changed transforms being placed (set for the length of a sync).</summary>
    private static List<Transform>? changedList;
    private static readonly List<int> extra = new();
    /// <summary>A transform's note when it carries more than one volume: they are found among its components.</summary>
    private static readonly object severalVolumesTag = new();
    private const int SeveralVolumes = -2;

    /// <summary>The frame of the tree's last rebuild.</summary>
    private static int lastShapeChange = -QuietFramesBeforeLayout;

    /// <summary>Frames without a rebuild before the tree's wide nodes are laid out again (plus one per 8,192 volumes).</summary>
    private const int QuietFramesBeforeLayout = 2;

    /// <summary>Whether queries walk the tree's wide nodes now.</summary>
    public static bool WalksWide => tree.WalksWide;

    /// <summary>Below this many moved volumes the placing runs on the calling thread.</summary>
    private const int ParallelThreshold = 2048;

    static HitVolumeSet()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    public static int Count => count;

    /// <summary>Where a listed volume stands now.</summary>
    internal static WorldPrimitive PrimitiveOf(Collider c) => prims[c.Phys.Slot];

    /// <summary>How many volumes the last sync placed again.</summary>
    public static int LastPlaced { get; private set; }

    /// <summary>Full tree builds so far.</summary>
    public static int TreeBuilds => tree.Builds;

    public static void Add(Collider c)
    {
        if (count == colliders.Length)
        {
            int size = count * 2;
            Array.Resize(ref colliders, size);
            Array.Resize(ref states, size);
            Array.Resize(ref prims, size);
            Array.Resize(ref layers, size);
            Array.Resize(ref triggers, size);
            Array.Resize(ref locals, size);
            Array.Resize(ref localScales, size);
            Array.Resize(ref moved, size);
        }
        tree.Reserve(count + 1);
        c.Phys.GeometryDirty = true;
        colliders[count] = c;
        states[count] = c.Phys;
        var t = c.Transform;
        t.Watch(true);
        t.WatchTag = t.WatchTag is null ? c.Phys : severalVolumesTag;
        c.Phys.Slot = count;
        Place(count);
        tree.Insert(count);
        count++;
    }

    public static void Remove(Collider c)
    {
        int slot = c.Phys.Slot;
        if ((uint)slot >= (uint)count || !ReferenceEquals(colliders[slot], c))
        {
            return;
        }
        tree.Remove(slot);
        var t = c.Transform;
        t.Watch(false);
        t.WatchTag = !t.IsWatched ? null : ReferenceEquals(t.WatchTag, c.Phys) ? severalVolumesTag : t.WatchTag;
        int last = count - 1;
        if (slot != last)
        {
            colliders[slot] = colliders[last];
            states[slot] = states[last];
            prims[slot] = prims[last];
            layers[slot] = layers[last];
            triggers[slot] = triggers[last];
            locals[slot] = locals[last];
            localScales[slot] = localScales[last];
            tree.ItemMin[slot] = tree.ItemMin[last];
            tree.ItemMax[slot] = tree.ItemMax[last];
            tree.MoveItem(last, slot);
            colliders[slot].Phys.Slot = slot;
        }
        colliders[last] = null!;
        states[last] = null!;
        count = last;
        c.Phys.Slot = -1;
    }

    /// <summary>A still volume's size, trigger flag or layer changed: it is placed again before the next query.</summary>
    public static void QueueRefresh(Collider c)
    {
        if (!c.Phys.RefreshQueued)
        {
            c.Phys.RefreshQueued = true;
            refresh.Add(c);
        }
    }

    /// <summary>Places the volumes queued by <see cref="QueueRefresh"/> (main thread, before queries).</summary>
    public static void EnsureCurrent()
    {
        for (int i = 0; i < refresh.Count; i++)
        {
            var c = refresh[i];
            c.Phys.RefreshQueued = false;
            int slot = c.Phys.Slot;
            if (IsListed(c))
            {
                Place(slot);
                tree.Update(slot);
            }
        }
        refresh.Clear();
        // PERF: insertions and removals keep the wide nodes current in place; a full layout (linear in the
        // volumes) is needed only after a rebuild, or once many of them have worn it, and then
        // waits until the tree has not been rebuilt for a few frames, more in a larger crowd.
        if (tree.LayoutDue && Time.FrameCount - lastShapeChange >= QuietFramesBeforeLayout + count / 8192)
        {
            tree.Prepare();
        }
    }

    /// <summary>
    /// Places the volumes whose transform changed since the last call (and the refresh list), refits
    /// the tree over them and rebuilds it when it has decayed. Nothing moved costs one pass of reads.
    /// </summary>
    public static void Refit()
    {
        EnsureCurrent();
        // PERF: the transforms report their own moves (watched while they carry a volume), so an idle
        // crowd costs nothing here; size and trigger changes come through the refresh list. Each changed
        // transform names its volume (see Add), so the placing goes straight from the list, fanned out
        // over workers when long: the physics workers when the step holds them awake, else the shared
        // pool's (placing reads transforms only, see WorldMatrix, and writes only its own entries).
        changedList = Transform.WatchedChanges;
        int n = changedList.Count;
        if (moved.Length < n)
        {
            Array.Resize(ref moved, n);
        }
        if (n >= ParallelThreshold && Physics.MultiThreaded)
        {
            placeChunks = Math.Min(n / 256, Environment.ProcessorCount * 4);
            if (Physics.WorkersHeldAwake)
            {
                // PERF: the step woke the physics workers before the bodies' sync, so they are spinning by now.
                Parallel.ForBatch(0, placeChunks, placeChunks, placeBatch);
            }
            else
            {
                // PERF: parked physics workers come back late (the calling thread then places a quarter of the
                // list itself); the shared pool has just posed the bones and its workers still look for work.
                WorkerPool.Shared.Run(placeChunks, placeChunk, "hit-volume placing");
            }
        }
        else
        {
            PlaceRange(0, n);
        }
        // Keep the placed slots; transforms with several volumes (or none any more) are seen to here.
        movedCount = 0;
        extra.Clear();
        for (int i = 0; i < n; i++)
        {
            int slot = moved[i];
            if (slot >= 0)
            {
                moved[movedCount++] = slot;
            }
            else if (slot == SeveralVolumes)
            {
                var components = changedList[i].SceneObject.Components;
                for (int k = 0; k < components.Count; k++)
                {
                    if (components[k] is Collider c && IsListed(c))
                    {
                        Place(c.Phys.Slot);
                        extra.Add(c.Phys.Slot);
                    }
                }
            }
        }
        // The leaves of the volumes placed from the list hold their bounds already (written with the placing).
        int leavesWritten = movedCount;
        for (int i = 0; i < extra.Count; i++)
        {
            moved[movedCount++] = extra[i];
        }
        extra.Clear();
        changedList = null;
        Transform.TakeWatchedChanges(released: true);
        LastPlaced = movedCount;
        if (movedCount > 0)
        {
            tree.UpdateMany(moved, movedCount, leavesWritten);
        }
        // Also when nothing moved: volumes that were only added (a crowd restored and left standing) make a
        // tree several times looser than a build, and every ray through it pays for that.
        if (tree.RebuildIfDecayed())
        {
            lastShapeChange = Time.FrameCount;
        }
    }

    private static int placeChunks;
    private static readonly Action<int> placeChunk = PlaceChunk;
    private static readonly Action<Parallel.Batch> placeBatch = static b =>
    {
        for (int k = b.Start; k < b.End; k++)
        {
            PlaceChunk(k);
        }
    };

    private static void PlaceChunk(int k)
    {
        int n = changedList!.Count;
        PlaceRange((int)((long)n * k / placeChunks), (int)((long)n * (k + 1) / placeChunks));
    }

    /// <summary>Places the volumes of changed transforms <paramref name="start"/> to <paramref name="end"/> (exclusive).</summary>
    private static void PlaceRange(int start, int end)
    {
        // PERF: placing is a string of loads that wait on memory: the transform (just written by the
        // animation, often on another core), then its volume's state, then the slot's entries. Each is asked
        // for a few entries ahead, as soon as the load before it has arrived.
        var list = changedList!;
        ChainMemo memo = default;
        for (int i = start - PoseAhead; i < end; i++)
        {
            if (i + PoseAhead < end)
            {
                Transform.PrefetchPose(list[i + PoseAhead]);
            }
            if (i + StateAhead < end && i + StateAhead >= start && list[i + StateAhead].WatchTag is ColliderState ahead)
            {
                PrefetchState(ahead);
            }
            if (i + SlotAhead < end && i + SlotAhead >= start && list[i + SlotAhead].WatchTag is ColliderState near)
            {
                PrefetchSlot(near.Slot);
            }
            if (i >= start)
            {
                PlaceChanged(i, ref memo);
            }
        }
    }

    private const int PoseAhead = 12;
    private const int StateAhead = 6;
    private const int SlotAhead = 2;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchState(ColliderState state)
    {
        if (Sse.IsSupported)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref state.Slot));
            Sse.Prefetch0(Unsafe.AsPointer(ref state.GeometryDirty));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchSlot(int slot)
    {
        if (Sse.IsSupported && (uint)slot < (uint)count)
        {
            Sse.Prefetch0(Unsafe.AsPointer(ref states[slot]));
            Sse.Prefetch0(Unsafe.AsPointer(ref localScales[slot]));
            Sse.Prefetch0(Unsafe.AsPointer(ref locals[slot]));
            ref var p = ref prims[slot];
            Sse.Prefetch0(Unsafe.AsPointer(ref p.Kind));
            Sse.Prefetch0(Unsafe.AsPointer(ref p.Max));
            Sse.Prefetch0(Unsafe.AsPointer(ref tree.ItemMin[slot]));
            Sse.Prefetch0(Unsafe.AsPointer(ref tree.ItemMax[slot]));
        }
    }

    /// <summary>Places the volume of changed transform <paramref name="i"/>; notes its slot, or why it has none, in moved[i].</summary>
    private static void PlaceChanged(int i, ref ChainMemo memo)
    {
        var t = changedList![i];
        t.ReleaseWatchedChange();
        if (!t.IsWatched)
        {
            moved[i] = -1;
        }
        else if (t.WatchTag is ColliderState state && IsListed(state))
        {
            Place(state.Slot, t, state, ref memo);
            tree.WriteLeaf(state.Slot);
            moved[i] = state.Slot;
        }
        else
        {
            moved[i] = SeveralVolumes;
        }
    }

    private static bool IsListed(Collider c) => IsListed(c.Phys);

    private static bool IsListed(ColliderState state) => state.Mode == ColliderMode.HitVolume && (uint)state.Slot < (uint)count && ReferenceEquals(states[state.Slot], state);

    /// <summary>Deepest chain of transforms the placing composes itself (deeper ones read the transform's cache).</summary>
    private const int ChainLimit = 16;

    [InlineArray(ChainLimit)]
    private struct ChainTransforms
    {
        private Transform? first;
    }

    [InlineArray(ChainLimit)]
    private struct ChainMatrices
    {
        private Matrix4x4 first;
    }

    [InlineArray(ChainLimit)]
    private struct ChainRigs
    {
        private RigPose? first;
    }

    [InlineArray(ChainLimit)]
    private struct ChainIndices
    {
        private int first;
    }

    /// <summary>
    /// The chain of world matrices composed for the last volume placed, from the root down: the next volume
    /// of the same body starts from the ancestors they share. One per thread and placing run.
    /// </summary>
    private struct ChainMemo
    {
        public ChainTransforms Transforms;
        public ChainMatrices Worlds;
        public int Depth;
    }

    /// <summary>
    /// The world matrix of a transform computed from the local values up its parents, in the same order
    /// as <see cref="Transform.LocalToWorldMatrix"/> (parent first), but without touching its cache: pure
    /// reads, so many threads may do it at once while nothing moves. Ancestors shared with the chain in
    /// <paramref name="memo"/> are taken from it, exactly as composed there.
    /// </summary>
    private static Matrix4x4 WorldMatrix(Transform t, ref ChainMemo memo)
    {
        // PERF: a body's volumes come one after another in the change list and share most of their
        // ancestors (hips, spine, shoulders); composing each chain from the root again was most of the
        // placing's arithmetic and its reads of scattered transforms.
        // The walk up stops at the first ancestor held there: the parent links are a chain of dependent
        // loads through the heap, so walking every chain to its root again cost more than the arithmetic.
        // Within a rig the walk goes by the rig's parent indices and reads the local values from its arrays,
        // touching no bone object; above the rig (and for transforms in none) it follows the transforms.
        ChainTransforms up = default;
        ChainRigs upRigs = default;
        ChainIndices upIndices = default;
        int depth = 0;
        int joined = -1;
        var x = t;
        var rig = t.Rig;
        int index = t.RigIndex;
        while (x is not null)
        {
            for (int j = memo.Depth - 1; j >= 0; j--)
            {
                if (ReferenceEquals(memo.Transforms[j], x))
                {
                    joined = j;
                    break;
                }
            }
            if (joined >= 0)
            {
                break;
            }
            if (depth == ChainLimit)
            {
                return Deep(t, ref memo);
            }
            up[depth] = x;
            upRigs[depth] = rig;
            upIndices[depth] = index;
            depth++;
            if (rig is not null && rig.ParentArray[index] is int p and >= 0)
            {
                // A bound bone's parent bone is bound too (a bone leaves its rig with its subtree).
                index = p;
                x = rig.BoneArray[p];
                continue;
            }
            x = rig is not null ? rig.Anchor : x.Parent;
            rig = x?.Rig;
            index = x?.RigIndex ?? 0;
        }
        if (joined + 1 + depth > ChainLimit)
        {
            return Deep(t, ref memo);
        }
        // up[depth - 1] lies one level below the joined ancestor, up[0] (t itself, unless it was held) at the bottom.
        var world = joined >= 0 ? memo.Worlds[joined] : default;
        int level = joined + 1;
        for (int k = depth - 1; k >= 0; k--, level++)
        {
            Matrix4x4 local;
            if (upRigs[k] is { } r)
            {
                int i = upIndices[k];
                local = Transform.LocalMatrix(r.Positions[i], r.Rotations[i], r.Scales[i]);
            }
            else
            {
                var o = up[k]!;
                local = Transform.LocalMatrix(o.LocalPosition, o.LocalRotation, o.LocalScale);
            }
            world = level == 0 ? local : local * world;
            memo.Transforms[level] = up[k];
            memo.Worlds[level] = world;
        }
        memo.Depth = level;
        return world;
    }

    /// <summary>Deeper than any rig: the transform's own (cached) answer is exact, only not thread-safe.</summary>
    private static Matrix4x4 Deep(Transform t, ref ChainMemo memo)
    {
        memo.Depth = 0;
        return t.LocalToWorldMatrix;
    }

    private static void Place(int i)
    {
        ChainMemo memo = default;
        var c = colliders[i];
        Place(i, c.Transform, c.Phys, ref memo);
        layers[i] = c.SceneObject.Layer;
        triggers[i] = c.IsTrigger;
    }

    /// <summary>
    /// Places volume <paramref name="i"/>, whose transform and state are <paramref name="t"/> and
    /// <paramref name="state"/>, at the transform's pose. Its layer and trigger flag are not read: they are
    /// taken when it joins and whenever they change (both changes queue it for a refresh).
    /// </summary>
    private static void Place(int i, Transform t, ColliderState state, ref ChainMemo memo)
    {
        // PERF: one world matrix gives position, axes and scale; no quaternion is needed.
        var m = WorldMatrix(t, ref memo);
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
        if (state.GeometryDirty || localScales[i] != scale)
        {
            locals[i] = colliders[i].GetLocalPrimitive(scale);
            localScales[i] = scale;
            state.GeometryDirty = false;
        }
        ref var p = ref prims[i];
        p = WorldPrimitive.Place(in locals[i], m.Translation, x, y, z);
        tree.ItemMin[i] = p.Min;
        tree.ItemMax[i] = p.Max;
    }

    private static void ResetState()
    {
        // Back to the start capacity: a crowd's arrays and tree (tens of megabytes at battle scale) would
        // otherwise stay with the process after its run.
        colliders = new Collider[StartCapacity];
        states = new ColliderState[StartCapacity];
        prims = new WorldPrimitive[StartCapacity];
        layers = new int[StartCapacity];
        triggers = new bool[StartCapacity];
        locals = new LocalPrimitive[StartCapacity];
        localScales = new Vector3[StartCapacity];
        moved = new int[StartCapacity];
        count = 0;
        tree = new VolumeTree();
        lastShapeChange = -QuietFramesBeforeLayout;
        movedCount = 0;
        LastPlaced = 0;
        changedList = null;
        extra.Clear();
        foreach (var c in refresh)
        {
            c.Phys.RefreshQueued = false;
        }
        refresh.Clear();
    }
}
