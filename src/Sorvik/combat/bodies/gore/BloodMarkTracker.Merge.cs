using System.Numerics;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Gore;

public sealed partial class bloodMark_Tracker
{
    // Vertices a merged mesh may hold: it keeps 16-bit indices.
    private const int MaxMergedVertices = 65536;

    // The groups of one merge, one per distinct material, reused between merges.
    private readonly List<CombineGroup> groups = new(2);

    // The inputs of an in-place merge: filled, written and cleared within one merge on the main thread, so every
    // tracker made ahead shares them rather than carrying a full tracker's worth each.
    private static readonly CombineInstance[] appendInputs = new CombineInstance[MaxMarksPerTracker];

    /// <summary>
    /// Merges the pending marks, with the marks merged before, into a new "Combined Blood Marks" on the anchor:
    /// one submesh per material, in the order the materials first appear. True when merged, when there was
    /// nothing to merge, or when the anchor or its renderer is gone (the pending marks are then dropped and the
    /// tracker takes no more); false when the merge failed, which puts the previous mesh and materials back, keeps
    /// the pending marks drawn and logs <see cref="CombineFailureWarning"/> once per failure streak.
    /// </summary>
    public bool TryCombineMeshes()
    {
        if (pendingMarks.Count == 0)
        {
            return true;
        }
        if (tracked is null || !tracked || meshRenderer is null || !meshRenderer)
        {
            good_to_add = false;
            ClearPendingMarks();
            return true;
        }
        if (TryAppendInPlace())
        {
            ClearPendingMarks();
            loggedCombineFailure = false;
            return true;
        }
        var previousMesh = meshRenderer.Mesh;
        Material?[] previousMaterials = meshRenderer.SharedMaterials;
        Mesh? merged = null;
        Mesh[]? buckets = null;
        try
        {
            GroupInputs(previousMesh, previousMaterials);
            if (groups.Count == 0)
            {
                ClearPendingMarks();
                return true;
            }
            merged = CreateMesh(CombinedMeshName);
            var materials = new Material?[groups.Count];
            if (groups.Count == 1)
            {
                MeshCombiner.Combine(groups[0].inputs, merged, mergeSubMeshes: true);
                CheckVertexCount(merged.VertexCount);
                materials[0] = groups[0].material;
            }
            else
            {
                buckets = new Mesh[groups.Count];
                var bucketInputs = new CombineInstance[groups.Count];
                for (int g = 0; g < groups.Count; g++)
                {
                    buckets[g] = CreateMesh(BucketMeshName);
                    MeshCombiner.Combine(groups[g].inputs, buckets[g], mergeSubMeshes: true);
                    bucketInputs[g] = new CombineInstance(buckets[g], 0, Matrix4x4.Identity);
                    materials[g] = groups[g].material;
                }
                CheckVertexCount(Sum(buckets));
                MeshCombiner.Combine(bucketInputs, merged, mergeSubMeshes: false);
            }
            meshRenderer.Mesh = merged;
            meshRenderer.SharedMaterials = materials;
            var old = ownedMesh;
            ownedMesh = merged;
            // The rebuilt mesh is exact: later merges rebuild too.
            roomVertices = 0;
            ClearPendingMarks();
            loggedCombineFailure = false;
            if (old is not null && !ReferenceEquals(old, merged))
            {
                old.ReleaseNative();
            }
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or OverflowException or OutOfMemoryException)
        {
            if (meshRenderer is not null && meshRenderer)
            {
                meshRenderer.Mesh = previousMesh;
                meshRenderer.SharedMaterials = previousMaterials;
            }
            if (!loggedCombineFailure)
            {
                loggedCombineFailure = true;
                Log.Warning(CombineFailureWarning + e.Message);
            }
            return false;
        }
        finally
        {
            for (int i = 0; i < pendingDrawBatches.Count; i++)
            {
                pendingDrawBatches[i].combineGroup = null;
            }
            groups.Clear();
            if (buckets is not null)
            {
                foreach (var bucket in buckets)
                {
                    bucket?.ReleaseNative();
                }
            }
            if (merged is not null && !ReferenceEquals(merged, ownedMesh))
            {
                merged.ReleaseNative();
            }
        }
    }

    /// <summary>Gives a tracker made ahead the room its merged mesh has, and the lists a full tracker needs.</summary>
    internal void PrepareRoom(int vertices, int indices)
    {
        roomVertices = vertices;
        roomIndices = indices;
        pendingMarks.Capacity = MaxMarksPerTracker;
        pendingDrawBatches.Add(new PendingDrawBatch());
        pendingDrawBatches[0].marks.Capacity = MaxMarksPerTracker;
        pendingDrawBatches[0].worldMatrices = new Matrix4x4[MaxMarksPerTracker];
    }

    /// <summary>
    /// Runs a spare through taking, drawing and merging one uncounted mark, then empties it again: the first real
    /// mark of a battle then runs code that has run before (nothing of it is made on first use in a battle frame).
    /// </summary>
    internal void RehearseOnce()
    {
        init = true;
        AddLocal(BloodDroplet.Mesh, meshRenderer!.SharedMaterial, Matrix4x4.Identity, counted: false);
        DrawMeasured();
        MergeMeasured();
        var mesh = ownedMesh!;
        Array.Clear(mesh.Vertices, 0, usedVertices);
        Array.Clear(mesh.Normals, 0, usedVertices);
        Array.Clear(mesh.GetTriangles(0), 0, usedIndices);
        mesh.Bounds = default;
        mesh.MarkModified();
        usedVertices = 0;
        usedIndices = 0;
        markCount = 0;
        good_to_add = true;
        addWaitTime = CombineDelay;
        init = false;
    }

    // PERF: a tracker made ahead whose marks share the renderer's one material writes the new marks into its
    // merged mesh's room, after the marks merged before, allocating nothing. False when that does not apply (the
    // full merge then runs).
    private bool TryAppendInPlace()
    {
        var mesh = ownedMesh;
        if (roomVertices == 0 || mesh is null || !ReferenceEquals(meshRenderer!.Mesh, mesh) || mesh.SubMeshCount != 1)
        {
            return false;
        }
        var material = meshRenderer.SharedMaterial;
        int inputs = 0;
        for (int b = 0; b < pendingDrawBatches.Count; b++)
        {
            var batch = pendingDrawBatches[b];
            if (batch.marks.Count == 0 || batch.mesh is null || batch.material is null)
            {
                continue;
            }
            if (!ReferenceEquals(batch.material, material))
            {
                return false;
            }
            inputs += batch.mesh.SubMeshCount * batch.marks.Count;
        }
        if (inputs > appendInputs.Length)
        {
            return false;
        }
        int n = 0;
        for (int i = 0; i < pendingMarks.Count; i++)
        {
            var mark = pendingMarks[i];
            var m = mark.batch.mesh;
            if (m is null || mark.batch.material is null)
            {
                continue;
            }
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                appendInputs[n++] = new CombineInstance(m, s, mark.localMatrix);
            }
        }
        int firstNew = usedVertices;
        bool written = MeshCombiner.AppendInPlace(new ReadOnlySpan<CombineInstance>(appendInputs, 0, n), mesh, 0, usedVertices, usedIndices,
            out int vertexEnd, out int indexEnd);
        Array.Clear(appendInputs, 0, n);
        if (!written)
        {
            return false;
        }
        var v = mesh.Vertices;
        if (firstNew == 0 && vertexEnd > 0)
        {
            usedMin = usedMax = v[0];
        }
        for (int i = firstNew; i < vertexEnd; i++)
        {
            usedMin = Vector3.Min(usedMin, v[i]);
            usedMax = Vector3.Max(usedMax, v[i]);
        }
        usedVertices = vertexEnd;
        usedIndices = indexEnd;
        mesh.Bounds = Sorvik.Engine.Physics.Bounds.FromMinMax(usedMin, usedMax);
        return true;
    }

    // One group per distinct material: the previous merged mesh's submeshes (identity pose) first, then every
    // pending mark, in order, one input per submesh of its batch's mesh at its local pose.
    private void GroupInputs(Mesh? previous, Material?[] previousMaterials)
    {
        groups.Clear();
        Material? first = previousMaterials.Length > 0 ? previousMaterials[0] : null;
        bool withPrevious = previous is not null && previous.VertexCount > 0;
        if (withPrevious)
        {
            for (int s = 0; s < previous!.SubMeshCount; s++)
            {
                var m = s < previousMaterials.Length ? previousMaterials[s] : first;
                if (m is not null)
                {
                    GroupOf(m).count++;
                }
            }
        }
        for (int b = 0; b < pendingDrawBatches.Count; b++)
        {
            var batch = pendingDrawBatches[b];
            if (batch.marks.Count == 0 || batch.material is null || batch.mesh is null)
            {
                continue;
            }
            batch.subMeshes = batch.mesh.SubMeshCount;
            if (batch.subMeshes == 0)
            {
                continue;
            }
            batch.combineGroup = GroupOf(batch.material);
            batch.combineGroup.count += batch.subMeshes * batch.marks.Count;
        }
        for (int g = 0; g < groups.Count; g++)
        {
            groups[g].inputs = new CombineInstance[groups[g].count];
        }
        if (withPrevious)
        {
            for (int s = 0; s < previous!.SubMeshCount; s++)
            {
                var m = s < previousMaterials.Length ? previousMaterials[s] : first;
                if (m is not null)
                {
                    Write(GroupOf(m), new CombineInstance(previous, s, Matrix4x4.Identity));
                }
            }
        }
        for (int i = 0; i < pendingMarks.Count; i++)
        {
            var mark = pendingMarks[i];
            var group = mark.batch.combineGroup;
            if (group is null)
            {
                continue;
            }
            for (int s = 0; s < mark.batch.subMeshes; s++)
            {
                Write(group, new CombineInstance(mark.batch.mesh!, s, mark.localMatrix));
            }
        }
    }

    private CombineGroup GroupOf(Material material)
    {
        for (int g = 0; g < groups.Count; g++)
        {
            if (ReferenceEquals(groups[g].material, material))
            {
                return groups[g];
            }
        }
        var group = new CombineGroup { material = material };
        groups.Add(group);
        return group;
    }

    private static void Write(CombineGroup group, CombineInstance input) => group.inputs[group.written++] = input;

    // A merged mesh keeps 16-bit indices: marks whose vertices pass what they reach cannot be merged.
    private static void CheckVertexCount(int vertices)
    {
        if (vertices > MaxMergedVertices)
        {
            throw new InvalidOperationException($"the merged marks need {vertices} vertices; 16-bit indices reach {MaxMergedVertices}.");
        }
    }

    private static int Sum(Mesh[] meshes)
    {
        int total = 0;
        foreach (var m in meshes)
        {
            total += m.VertexCount;
        }
        return total;
    }
}
