using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// The blood droplet marks of one surface group, posed relative to the anchor <see cref="tracked"/>. New marks are
/// drawn instanced every frame; <see cref="CombineDelay"/> seconds of game time after the last one they are merged,
/// with every earlier mark, into the mesh "Combined Blood Marks" that an ordinary renderer on the anchor draws.
/// Takes at most <see cref="MaxMarksPerTracker"/> marks. Switched on only while it has marks to merge.
/// Main thread only.
/// </summary>
public sealed partial class bloodMark_Tracker : Component
{
    /// <summary>Marks one tracker takes before it is full.</summary>
    public const int MaxMarksPerTracker = 512;

    /// <summary>Seconds of game time after the last new mark before the merge.</summary>
    public const float CombineDelay = 1.5f;

    /// <summary>Name of the merged mesh.</summary>
    public const string CombinedMeshName = "Combined Blood Marks";

    /// <summary>Name of a per-material mesh of a merge with several materials.</summary>
    public const string BucketMeshName = "Blood Mark Material Bucket";

    /// <summary>
    /// Warning of a merge that failed, followed by the error's message; logged once per failure streak.
    /// </summary>
    public const string CombineFailureWarning = "Blood mark batch could not be committed yet; keeping pending marks visible and retrying. ";

    // Instanced draws carry at most this many copies each.
    private const int MaxInstancesPerDraw = 512;

    // Releasing a full tracker's lists swaps in their types' shared empty arrays; made here, with the first
    // tracker, not when the first tracker of a battle fills.
    private static readonly object[] emptyListsMade = { new List<PendingMark>(), new List<PendingDrawBatch>() };

    private static readonly ProfilerMarker pendingMarker = new("Sorvik.Gore.PendingMarks");
    private static readonly ProfilerMarker mergedMarker = new("Sorvik.Gore.MergedMarks");

    /// <summary>Grid entry of a static tracker (blood-tracker kind); none for a moving surface.</summary>
    public Component? sge;

    /// <summary>The anchor the marks are posed relative to; the merged mesh is drawn on its object.</summary>
    public Transform? tracked;

    /// <summary>Set once by <see cref="Initialize"/>.</summary>
    public bool init;

    /// <summary>Marks taken so far, merged ones included.</summary>
    public int markCount;

    /// <summary>The renderer on the anchor's object that holds and draws the merged mesh.</summary>
    public MeshRenderer? meshRenderer;

    /// <summary>The merged mesh this tracker made and owns.</summary>
    public Mesh? ownedMesh;

    /// <summary>Marks not merged yet, in arrival order.</summary>
    public List<PendingMark> pendingMarks = new(64);

    // A tracker made ahead has merged-mesh room for this many vertices and indices (0: none, merges rebuild).
    private int roomVertices;
    private int roomIndices;
    private int usedVertices;
    private int usedIndices;
    private Vector3 usedMin;
    private Vector3 usedMax;

    /// <summary>The pending marks grouped by mesh and material.</summary>
    public List<PendingDrawBatch> pendingDrawBatches = new(3);

    /// <summary>True once a failed merge has been logged since the last success.</summary>
    public bool loggedCombineFailure;

    /// <summary>True while the tracker still takes marks.</summary>
    public bool good_to_add = true;

    /// <summary>Seconds of game time left before the next merge attempt.</summary>
    public float addWaitTime = CombineDelay;

    /// <summary>One mark not merged yet.</summary>
    public struct PendingMark
    {
        /// <summary>The draw batch of its mesh and material.</summary>
        public PendingDrawBatch batch;

        /// <summary>Its pose relative to <see cref="tracked"/>.</summary>
        public Matrix4x4 localMatrix;
    }

    /// <summary>Pending marks of one mesh and material, with their world matrices for instanced drawing.</summary>
    public sealed class PendingDrawBatch
    {
        public Mesh? mesh;
        public Material? material;

        /// <summary>Indices into <see cref="pendingMarks"/> of this batch's marks.</summary>
        public readonly List<int> marks = new(16);

        /// <summary>World matrices of the marks, grown to the next power of two of their count.</summary>
        public Matrix4x4[] worldMatrices = Array.Empty<Matrix4x4>();

        /// <summary>The anchor's local-to-world matrix the world matrices were computed for.</summary>
        public Matrix4x4 lastPose;

        /// <summary>How many world matrices are valid for <see cref="lastPose"/>.</summary>
        public int validMatrices;

        /// <summary>Submesh count of the mesh, taken during a merge.</summary>
        public int subMeshes;

        /// <summary>Its material's group during a merge.</summary>
        public CombineGroup? combineGroup;

        internal void Empty()
        {
            mesh = null;
            material = null;
            marks.Clear();
            validMatrices = 0;
            combineGroup = null;
        }
    }

    /// <summary>The inputs of one material during a merge.</summary>
    public sealed class CombineGroup
    {
        public Material? material;

        /// <summary>Inputs needed.</summary>
        public int count;

        /// <summary>The merge inputs: mesh, submesh, pose relative to the anchor.</summary>
        public CombineInstance[] inputs = Array.Empty<CombineInstance>();

        /// <summary>Inputs filled.</summary>
        public int written;
    }

    /// <summary>
    /// Prepares a new tracker once: a static one files itself in the spatial grid (switched off and on around it);
    /// the anchor's object gets the renderer of the merged mesh (the droplet material, casting no shadows,
    /// receiving them) holding a new empty "Combined Blood Marks".
    /// </summary>
    public void Initialize(Material material, bool isStatic)
    {
        if (init)
        {
            return;
        }
        init = true;
        if (roomVertices > 0)
        {
            // A tracker made ahead: its grid entry, anchor, renderer and mesh exist; the taker placed them.
            meshRenderer!.SharedMaterial = material;
            return;
        }
        if (isStatic && BloodTrackerGrid.Grid is { } grid)
        {
            var o = SceneObject;
            bool wasActive = o.ActiveSelf;
            o.SetActive(false);
            sge = grid.AddStaticTrackerEntry(o);
            o.SetActive(true);
            if (!wasActive)
            {
                o.SetActive(false);
            }
        }
        if (tracked is null || !tracked)
        {
            return;
        }
        var anchor = tracked.SceneObject;
        meshRenderer = anchor.GetComponent<MeshRenderer>() ?? anchor.AddComponent<MeshRenderer>();
        ownedMesh = CreateMesh(CombinedMeshName);
        meshRenderer.Mesh = ownedMesh;
        meshRenderer.SharedMaterial = material;
        meshRenderer.ShadowCastingMode = ShadowCastingMode.Off;
        meshRenderer.ReceiveShadows = true;
    }

    /// <summary>Vertices of the merged mesh that hold marks (the rest of a tracker made ahead is unused room).</summary>
    public int MergedVertexCount => roomVertices > 0 ? usedVertices : ownedMesh?.VertexCount ?? 0;

    /// <summary>A new empty mesh named <paramref name="meshName"/> with 16-bit indices.</summary>
    public static Mesh CreateMesh(string meshName) => new(meshName) { IndexFormat = IndexFormat.UInt16 };

    /// <summary>
    /// Adds one mark of <paramref name="mesh"/> in <paramref name="material"/> at <paramref name="localMatrix"/>
    /// relative to <see cref="tracked"/>. Nothing before <see cref="Initialize"/>, without mesh or material, or
    /// once full; the 512th mark makes the tracker full and takes it out of grid searches.
    /// </summary>
    public void AddLocal(Mesh? mesh, Material? material, Matrix4x4 localMatrix) => AddLocal(mesh, material, localMatrix, counted: true);

    private void AddLocal(Mesh? mesh, Material? material, Matrix4x4 localMatrix, bool counted)
    {
        if (!init || mesh is null || material is null)
        {
            return;
        }
        if (markCount >= MaxMarksPerTracker)
        {
            good_to_add = false;
            return;
        }
        var batch = AddPendingDraw(mesh, material);
        batch.marks.Add(pendingMarks.Count);
        pendingMarks.Add(new PendingMark { batch = batch, localMatrix = localMatrix });
        markCount++;
        if (counted)
        {
            GoreStats.CountBloodMark();
        }
        if (markCount >= MaxMarksPerTracker)
        {
            good_to_add = false;
            if (sge is not null && sge)
            {
                sge.Enabled = false;
            }
        }
        addWaitTime = CombineDelay;
        Enabled = true;
    }

    /// <summary>As <see cref="AddLocal"/> for a world pose, made relative to <see cref="tracked"/> first; nothing without it.</summary>
    public void Add(Mesh? mesh, Material? material, Matrix4x4 worldMatrix)
    {
        if (tracked is null || !tracked)
        {
            return;
        }
        AddLocal(mesh, material, worldMatrix * tracked.WorldToLocalMatrix);
    }

    // The batch of this mesh and material: an existing one, else the first empty one reused, else a new one.
    private PendingDrawBatch AddPendingDraw(Mesh mesh, Material material)
    {
        PendingDrawBatch? empty = null;
        for (int i = 0; i < pendingDrawBatches.Count; i++)
        {
            var b = pendingDrawBatches[i];
            if (ReferenceEquals(b.mesh, mesh) && ReferenceEquals(b.material, material))
            {
                return b;
            }
            if (empty is null && b.marks.Count == 0)
            {
                empty = b;
            }
        }
        if (empty is null)
        {
            empty = new PendingDrawBatch();
            pendingDrawBatches.Add(empty);
        }
        empty.mesh = mesh;
        empty.material = material;
        empty.validMatrices = 0;
        return empty;
    }

    protected override void Update()
    {
        if (Time.TimeScale > 0f)
        {
            if (addWaitTime <= 0f)
            {
                if (MergeMeasured())
                {
                    Enabled = false;
                    return;
                }
                addWaitTime = 0.1f;
            }
            else
            {
                addWaitTime -= Time.DeltaTime;
            }
        }
        DrawMeasured();
    }

    private bool MergeMeasured()
    {
        using (mergedMarker.Auto())
        {
            return TryCombineMeshes();
        }
    }

    private void DrawMeasured()
    {
        using (pendingMarker.Auto())
        {
            DrawPendingMarks();
        }
    }

    /// <summary>Merges now and switches the tracker off when that worked.</summary>
    public void CombineMeshes()
    {
        if (TryCombineMeshes())
        {
            Enabled = false;
        }
    }

    /// <summary>
    /// Draws the pending marks this frame, one instanced call per batch and submesh (at most 512 copies a call),
    /// on the anchor's layer, casting no shadows. Nothing while the anchor is gone or switched off. World matrices
    /// are recomputed only for new marks while the anchor stays put.
    /// </summary>
    public void DrawPendingMarks()
    {
        if (pendingMarks.Count == 0 || tracked is null || !tracked || !tracked.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        var pose = tracked.LocalToWorldMatrix;
        int layer = tracked.SceneObject.Layer;
        // PERF: index loops over reused lists and arrays; nothing is allocated once the matrices have grown.
        for (int b = 0; b < pendingDrawBatches.Count; b++)
        {
            var batch = pendingDrawBatches[b];
            int n = batch.marks.Count;
            if (batch.mesh is null || batch.material is null || n == 0)
            {
                continue;
            }
            if (batch.worldMatrices.Length < n)
            {
                Array.Resize(ref batch.worldMatrices, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));
            }
            int from = batch.validMatrices;
            if (!batch.lastPose.Equals(pose))
            {
                batch.lastPose = pose;
                from = 0;
            }
            for (int i = from; i < n; i++)
            {
                batch.worldMatrices[i] = pendingMarks[batch.marks[i]].localMatrix * pose;
            }
            batch.validMatrices = n;
            int subMeshCount = batch.mesh.SubMeshCount;
            if (batch.material.EnableInstancing)
            {
                for (int s = 0; s < subMeshCount; s++)
                {
                    for (int start = 0; start < n; start += MaxInstancesPerDraw)
                    {
                        var span = new ReadOnlySpan<Matrix4x4>(batch.worldMatrices, start, Math.Min(MaxInstancesPerDraw, n - start));
                        Sorvik.Engine.Rendering.Graphics.DrawMeshInstanced(batch.mesh, s, batch.material, span, default, ShadowCastingMode.Off, true, layer);
                    }
                }
            }
            else
            {
                for (int i = 0; i < n; i++)
                {
                    for (int s = 0; s < subMeshCount; s++)
                    {
                        Sorvik.Engine.Rendering.Graphics.DrawMesh(batch.mesh, batch.worldMatrices[i], batch.material, layer, s, null, ShadowCastingMode.Off, true);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Forgets the pending marks. A full tracker also releases their storage and drops its batches; one that
    /// still takes marks keeps its batches, emptied, for reuse.
    /// </summary>
    public void ClearPendingMarks()
    {
        pendingMarks.Clear();
        if (!good_to_add)
        {
            pendingMarks.Capacity = 0;
            pendingDrawBatches.Clear();
            pendingDrawBatches.Capacity = 0;
            return;
        }
        for (int i = 0; i < pendingDrawBatches.Count; i++)
        {
            pendingDrawBatches[i].Empty();
        }
    }

    protected override void OnDestroy()
    {
        if (ownedMesh is not null)
        {
            if (meshRenderer is not null && meshRenderer && ReferenceEquals(meshRenderer.Mesh, ownedMesh))
            {
                meshRenderer.Mesh = null;
            }
            ownedMesh.ReleaseNative();
            ownedMesh = null;
        }
    }
}
