using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Draws the mesh renderers below its object that ask for it (<see cref="MeshRenderer.DrawInGroup"/>) through
/// shared instance sets, one per mesh, submesh, material and draw setting, with one visibility test for the
/// whole group instead of one per renderer. Made for units: a body of thirty-odd pieces is tested once, and a
/// body that stands still costs nothing a frame, since its instances are rewritten only after one of its
/// pieces moved. The renderers stay the truth: enabling, disabling, re-materialling or re-parenting one is
/// followed as it happens, and what is drawn is what the renderers alone would draw, with one exception: an
/// extra material on a member (past its mesh's submeshes, such as a selection outline) is drawn over every
/// member, so the whole body is outlined. A renderer with a property block is drawn on its own. Main thread only.
/// </summary>
public sealed class RendererGroup : Component, ITransformMoveListener
{
    private readonly record struct SetKey(Mesh Mesh, int SubMesh, Material Material, bool Receive, ShadowCastingMode Shadows, int Layer);

    private struct Entry
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public MeshInstanceSet Set;
        public int Handle;
        // The renderer's transform in the node table.
        public int Node;
        // Drawn for an extra material some member carries (see Join), not for one of the renderer's own.
        public Material? Extra;
    }

    private static readonly Dictionary<SetKey, MeshInstanceSet> sets = new();
    private static readonly List<RendererGroup> moved = new();
    private static readonly Stack<int> freeIds = new();
    private static readonly List<MeshRenderer> scratch = new();
    // Per group id: world bounding sphere (xyz centre, w radius; negative when there is nothing to draw).
    private static Vector4[] spheres = new Vector4[64];
    private static int[] seenFrame = new int[64];
    private static int idCount;

    static RendererGroup()
    {
        EngineRuntime.RegisterReset(ResetState);
        SceneManager.RegisterUnloadCleanup(ForgetDestroyedMoved);
        Transform.Reparented += FollowReparenting;
        // A renderer's first leaving (a battle's first dropped weapon) searches the members: the runtime's comparer
        // for them is made with the type instead.
        _ = EqualityComparer<MeshRenderer>.Default;
    }

    /// <summary>
    /// A renderer carried into or out of a group's hierarchy (a weapon taken into a hand, a hat knocked off)
    /// is drawn by the group it now lies under, or on its own.
    /// </summary>
    private static void FollowReparenting(Transform moved)
    {
        if (idCount == 0)
        {
            return;
        }
        var found = reparentScratch;
        found.Clear();
        moved.SceneObject.GetComponentsInChildren(found, includeInactive: false);
        for (int i = 0; i < found.Count; i++)
        {
            var r = found[i];
            if (r.DrawInGroup && r.IsDrawing && !ReferenceEquals(r.FindGroup(), r.Group))
            {
                r.Redraw();
            }
            else if (r.Group is { } g)
            {
                // Same group, new path up to its root (a weapon moved from the hand to the back).
                g.layoutStale = true;
            }
        }
        found.Clear();
    }

    // Room for the renderers of any one hierarchy a battle moves (a dropped weapon, a unit's body going to its ragdoll).
    private static readonly List<MeshRenderer> reparentScratch = new(64);

    // Below this many moved groups a frame, refreshing on one thread is cheaper than waking the workers: waking
    // them costs about as much as rewriting one unit's body.
    private const int ParallelThreshold = 32;
    // Groups per worker batch at least: small enough that a tenth of a crowd moving still spreads out.
    private const int GroupsPerBatch = 8;
    private static readonly Action<Jitter2.Parallelization.Parallel.Batch> refreshBatch = RefreshBatch;

    private readonly List<Entry> entries = new();
    private readonly List<MeshRenderer> members = new();
    // Extra materials members brought when they joined (materials past their mesh's submeshes, an outline):
    // one row per member and material. The group draws each distinct one over every member.
    private readonly List<(MeshRenderer Holder, Material Material)> extraGrants = new();
    // Every transform between the root (not included) and the members, parents before children, with the
    // index of each one's parent in the table (-1: the root). A refresh computes the world matrices top-down
    // over it, each from its parent's, instead of walking up from every piece.
    private Transform[] nodes = new Transform[48];
    private int[] nodeParent = new int[48];
    private Matrix4x4[] nodeWorld = new Matrix4x4[48];
    private int nodeCount;
    private bool layoutStale = true;
    // A member lies outside the root's hierarchy (a knocked-off hat): the table does not hold it, and the
    // group is refreshed on the main thread, reading that member's pose the ordinary way.
    private bool outsideHierarchy;
    private int id = -1;
    private bool queued;
    private bool deferred;

    /// <summary>Renderers drawn through this group now.</summary>
    public int MemberCount => members.Count;

    /// <summary>Instances this group holds in the shared sets (one per drawn submesh of each member).</summary>
    public int InstanceCount => entries.Count;

    /// <summary>True when a camera drew the group in the last drawn frame.</summary>
    public bool IsVisible => id >= 0 && seenFrame[id] >= 0 && seenFrame[id] >= Time.FrameCount - 1;

    /// <summary>Groups whose instances were rewritten in the current frame so far (for benchmarks).</summary>
    public static int RefreshedThisFrame => refreshedFrame == Time.FrameCount ? refreshed : 0;

    /// <summary>Milliseconds spent rewriting moved groups in the current frame so far (for benchmarks).</summary>
    public static double RefreshMillisecondsThisFrame => refreshedFrame == Time.FrameCount ? refreshTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency : 0;

    private static int refreshed, refreshedFrame = -1;
    private static long refreshTicks;

    /// <summary>Number of groups enabled now.</summary>
    internal static int LiveCount => idCount - freeIds.Count;

    /// <summary>Number of group ids in use or freed (the size of the visibility table a batcher fills).</summary>
    internal static int IdCount => idCount;

    internal static ReadOnlySpan<Vector4> Spheres => spheres.AsSpan(0, idCount);

    internal static void MarkSeen(int group, int frame) => seenFrame[group] = frame;

    internal int Id => id;

    protected override void OnEnable()
    {
        id = freeIds.Count > 0 ? freeIds.Pop() : idCount++;
        if (id >= spheres.Length)
        {
            Array.Resize(ref spheres, spheres.Length * 2);
            Array.Resize(ref seenFrame, seenFrame.Length * 2);
        }
        // Room for every id there is in the free ids and the moved list, so a group that leaves (a unit's
        // death) or a frame in which every group moves grows neither.
        freeIds.EnsureCapacity(idCount);
        moved.EnsureCapacity(idCount);
        spheres[id] = new Vector4(0f, 0f, 0f, -1f);
        seenFrame[id] = -1;
        // Renderers below that were enabled before this group come over now.
        scratch.Clear();
        SceneObject.GetComponentsInChildren(scratch, includeInactive: false);
        for (int i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            if (r.DrawInGroup && r.IsDrawing && r.Group is null)
            {
                r.Redraw();
            }
        }
        scratch.Clear();
    }

    protected override void OnDisable()
    {
        // Members go back to drawing on their own; the ones below are disabled right after.
        for (int i = members.Count - 1; i >= 0; i--)
        {
            var r = members[i];
            r.Group = null;
            r.DrawAlone();
        }
        members.Clear();
        extraGrants.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            entries[i].Set.Remove(entries[i].Handle);
        }
        entries.Clear();
        spheres[id] = new Vector4(0f, 0f, 0f, -1f);
        freeIds.Push(id);
        id = -1;
        Array.Clear(nodes, 0, nodeCount);
        nodeCount = 0;
        layoutStale = true;
    }

    /// <summary>True while the group can take members (between its enable and disable).</summary>
    internal bool IsLive => id >= 0;

    /// <summary>
    /// Starts drawing <paramref name="r"/> through this group. Materials past the end of its mesh's submeshes (an
    /// outline appended to its list) are drawn by the group over every member, so one piece carrying an outline
    /// outlines the whole body; the member draws the extras the others brought as well.
    /// </summary>
    internal void Join(MeshRenderer r)
    {
        r.Group = this;
        members.Add(r);
        r.Transform.MoveListener = this;
        layoutStale = true;
        var mesh = r.Mesh;
        if (mesh is not null)
        {
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.GetTriangles(s).Length == 0)
                {
                    continue;
                }
                var set = SetFor(new SetKey(mesh, s, r.MaterialFor(s), r.ReceiveShadows, r.ShadowCastingMode, r.SceneObject.Layer));
                entries.Add(new Entry { Renderer = r, Mesh = mesh, Set = set, Handle = set.Add(Matrix4x4.Identity, null, id), Node = -1 });
            }
            int before = extraGrants.Count;
            for (int g = 0; g < before; g++)
            {
                if (FirstGrant(extraGrants[g].Material) == g)
                {
                    AddExtraEntries(r, extraGrants[g].Material);
                }
            }
            for (int k = mesh.SubMeshCount; k < r.SharedMaterialCount; k++)
            {
                if (r.GetSharedMaterial(k) is not { } extra)
                {
                    continue;
                }
                if (FirstGrant(extra) < 0)
                {
                    for (int i = 0; i < members.Count; i++)
                    {
                        AddExtraEntries(members[i], extra);
                    }
                }
                extraGrants.Add((r, extra));
            }
        }
        TransformMoved();
    }

    /// <summary>Stops drawing <paramref name="r"/> through this group, and the extra materials it brought over the others.</summary>
    internal void Leave(MeshRenderer r)
    {
        r.Group = null;
        layoutStale = true;
        int at = members.IndexOf(r);
        if (at >= 0)
        {
            members[at] = members[^1];
            members.RemoveAt(members.Count - 1);
        }
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(entries[i].Renderer, r))
            {
                RemoveEntry(i);
            }
        }
        for (int g = extraGrants.Count - 1; g >= 0; g--)
        {
            if (!ReferenceEquals(extraGrants[g].Holder, r))
            {
                continue;
            }
            var extra = extraGrants[g].Material;
            extraGrants.RemoveAt(g);
            if (FirstGrant(extra) >= 0)
            {
                continue;
            }
            // No member brings it any more: it leaves every piece.
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(entries[i].Extra, extra))
                {
                    RemoveEntry(i);
                }
            }
        }
        TransformMoved();
    }

    /// <summary>Distinct extra materials drawn over the whole group now (for tools and tests).</summary>
    public int ExtraMaterialCount
    {
        get
        {
            int n = 0;
            for (int g = 0; g < extraGrants.Count; g++)
            {
                if (FirstGrant(extraGrants[g].Material) == g) n++;
            }
            return n;
        }
    }

    private int FirstGrant(Material extra)
    {
        for (int g = 0; g < extraGrants.Count; g++)
        {
            if (ReferenceEquals(extraGrants[g].Material, extra))
            {
                return g;
            }
        }
        return -1;
    }

    // Every triangle submesh of the member once more with the extra material.
    private void AddExtraEntries(MeshRenderer r, Material extra)
    {
        var mesh = r.Mesh;
        if (mesh is null)
        {
            return;
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTriangles(s).Length == 0)
            {
                continue;
            }
            var set = SetFor(new SetKey(mesh, s, extra, r.ReceiveShadows, r.ShadowCastingMode, r.SceneObject.Layer));
            entries.Add(new Entry { Renderer = r, Mesh = mesh, Set = set, Handle = set.Add(Matrix4x4.Identity, null, id), Node = -1, Extra = extra });
        }
        layoutStale = true;
    }

    private void RemoveEntry(int i)
    {
        entries[i].Set.Remove(entries[i].Handle);
        entries[i] = entries[^1];
        entries.RemoveAt(entries.Count - 1);
    }

    void ITransformMoveListener.TransformMoved() => TransformMoved();

    private void TransformMoved()
    {
        if (!queued && id >= 0)
        {
            queued = true;
            moved.Add(this);
        }
    }

    /// <summary>Writes the instances and bounds of every group whose pieces moved since the last call.</summary>
    internal static void UpdateMoved()
    {
        if (refreshedFrame != Time.FrameCount)
        {
            refreshedFrame = Time.FrameCount;
            refreshed = 0;
            refreshTicks = 0;
        }
        int n = moved.Count;
        if (n == 0)
        {
            return;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        refreshed += n;
        if (n >= ParallelThreshold && Physics.Physics.MultiThreaded)
        {
            RefreshInParallel(n);
        }
        else
        {
            // PERF: index loop; a group is queued once however many of its pieces moved.
            for (int i = 0; i < n; i++)
            {
                var g = moved[i];
                if (g.id >= 0)
                {
                    g.Refresh();
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            moved[i].queued = false;
        }
        moved.Clear();
        refreshTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// A crowd in motion (every unit animated) is refreshed over the physics workers. Reading a world pose fills
    /// the pose caches of the transforms above it, so first every group's own root is read here (its parents are
    /// shared); then each worker reads only poses below one group's root, which no other group's pieces touch.
    /// A group with a piece moved out of its hierarchy (a knocked-off hat) is left to the end and done here.
    /// </summary>
    private static void RefreshInParallel(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var g = moved[i];
            if (g.id >= 0)
            {
                _ = g.Transform.LocalToWorldMatrix;
            }
        }
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        pool.ResumeWorkers();
        try
        {
            Jitter2.Parallelization.Parallel.ForBatch(0, n, Math.Clamp(n / GroupsPerBatch, 1, Environment.ProcessorCount * 4), refreshBatch);
        }
        finally
        {
            pool.PauseWorkers();
        }
        for (int i = 0; i < n; i++)
        {
            var g = moved[i];
            if (g.deferred)
            {
                g.deferred = false;
                g.Refresh();
            }
        }
    }

    private static void RefreshBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            var g = moved[i];
            if (g.id < 0)
            {
                continue;
            }
            // Building the table only reads the hierarchy; refreshing touches only poses below this root.
            if (g.layoutStale)
            {
                g.BuildLayout();
            }
            if (g.outsideHierarchy)
            {
                g.deferred = true;
            }
            else
            {
                g.Refresh();
            }
        }
    }

    /// <summary>Fills the node table from the members' paths up to the root and points each entry at its node.</summary>
    private void BuildLayout()
    {
        layoutStale = false;
        outsideHierarchy = false;
        Array.Clear(nodes, 0, nodeCount);
        nodeCount = 0;
        var root = Transform;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var t = e.Renderer.Transform;
            if (!t.IsChildOf(root) || ReferenceEquals(t, root))
            {
                // Read straight from the transform (the root's own renderer, or one carried out of the hierarchy).
                outsideHierarchy |= !ReferenceEquals(t, root);
                e.Node = -1;
            }
            else
            {
                e.Node = NodeOf(t, root);
            }
            entries[i] = e;
        }
    }

    private int NodeOf(Transform t, Transform root)
    {
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            if (ReferenceEquals(nodes[i], t))
            {
                return i;
            }
        }
        var parent = t.Parent!;
        int p = ReferenceEquals(parent, root) ? -1 : NodeOf(parent, root);
        if (nodeCount == nodes.Length)
        {
            Array.Resize(ref nodes, nodeCount * 2);
            Array.Resize(ref nodeParent, nodeCount * 2);
            Array.Resize(ref nodeWorld, nodeCount * 2);
        }
        nodes[nodeCount] = t;
        nodeParent[nodeCount] = p;
        return nodeCount++;
    }

    private void Refresh()
    {
        if (layoutStale)
        {
            BuildLayout();
        }
        // Top-down over the table: every world matrix from its parent's, as the transforms themselves compute
        // and cache it, so what is drawn and what the transforms report stay the same bits.
        var root = Transform;
        var rootWorld = root.LocalToWorldMatrix;
        var world = nodeWorld;
        var parents = nodeParent;
        var table = nodes;
        for (int i = 0; i < nodeCount; i++)
        {
            int p = parents[i];
            if (p < 0)
            {
                world[i] = table[i].WorldUnder(root, in rootWorld);
            }
            else
            {
                world[i] = table[i].WorldUnder(table[p], in world[p]);
            }
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var span = CollectionsMarshal.AsSpan(entries);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var e = ref span[i];
            var m = e.Node >= 0 ? world[e.Node] : e.Renderer.Transform.LocalToWorldMatrix;
            var lb = e.Mesh.Bounds;
            float radius = InstanceData.WorldSphere(in m, lb.Center, lb.Extents.Length(), out var center);
            min = Vector3.Min(min, center - new Vector3(radius));
            max = Vector3.Max(max, center + new Vector3(radius));
            e.Set.SetMatrix(e.Handle, in m);
        }
        spheres[id] = entries.Count == 0
            ? new Vector4(0f, 0f, 0f, -1f)
            : new Vector4((min + max) * 0.5f, (max - min).Length() * 0.5f);
    }

    private static MeshInstanceSet SetFor(SetKey key)
    {
        if (!sets.TryGetValue(key, out var set))
        {
            set = new MeshInstanceSet(key.Mesh, key.Material, key.SubMesh, key.Mesh.Name)
            {
                Layer = key.Layer,
                ShadowCastingMode = key.Shadows,
                ReceiveShadows = key.Receive,
            };
            sets.Add(key, set);
        }
        return set;
    }

    // After a scene unload: groups queued as moved but never drawn since (a run with no window draws nothing)
    // that were destroyed with the scene leave the queue, which would keep them and their scene alive.
    private static void ForgetDestroyedMoved()
    {
        for (int i = moved.Count - 1; i >= 0; i--)
        {
            if (moved[i].IsDestroyed)
            {
                moved[i].queued = false;
                moved.RemoveAt(i);
            }
        }
    }

    private static void ResetState()
    {
        sets.Clear();
        moved.Clear();
        freeIds.Clear();
        idCount = 0;
    }
}
