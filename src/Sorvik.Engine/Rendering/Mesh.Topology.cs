namespace Sorvik.Engine.Rendering;

/// <summary>How the indices of one submesh are read.</summary>
public enum MeshTopology
{
    /// <summary>Three indices per triangle.</summary>
    Triangles = 0,
    /// <summary>Two indices per line segment.</summary>
    Lines = 1,
}

public sealed partial class Mesh
{
    private MeshTopology[] topologies = Array.Empty<MeshTopology>();

    /// <summary>How submesh <paramref name="subMesh"/> is read; triangles unless set otherwise.</summary>
    public MeshTopology GetTopology(int subMesh) => (uint)subMesh < (uint)topologies.Length ? topologies[subMesh] : MeshTopology.Triangles;

    /// <summary>
    /// Sets the indices of one submesh and how they are read: triangles as <see cref="SetTriangles"/>, or lines,
    /// two indices per segment, checked against the vertex count. The array is kept, not copied.
    /// </summary>
    public void SetIndices(int[] indices, MeshTopology topology, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (topology == MeshTopology.Triangles)
        {
            SetTriangles(indices, subMesh);
            SetTopology(subMesh, topology);
            return;
        }
        if ((uint)subMesh >= (uint)subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {subMeshes.Length} submeshes.");
        }
        if (indices.Length % 2 != 0)
        {
            throw new ArgumentException($"Mesh '{Name}': {indices.Length} indices is not a whole number of lines.", nameof(indices));
        }
        DropIndexBuffer();
        int n = vertices.Length;
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)n)
            {
                throw new ArgumentException($"Mesh '{Name}': index {indices[i]} at {i} is outside the {n} vertices.", nameof(indices));
            }
        }
        subMeshes[subMesh] = indices;
        SetTopology(subMesh, topology);
        MarkModified();
    }

    /// <summary>
    /// The stored indices of one submesh whatever their kind: three per triangle or two per line (see
    /// <see cref="GetTopology"/>). The stored array: do not modify without <see cref="MarkModified"/>.
    /// </summary>
    public int[] GetIndices(int subMesh)
    {
        if ((uint)subMesh >= (uint)subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {subMeshes.Length} submeshes.");
        }
        CutRanges();
        return subMeshes[subMesh];
    }

    private void SetTopology(int subMesh, MeshTopology topology)
    {
        if (topologies.Length < subMeshes.Length)
        {
            Array.Resize(ref topologies, subMeshes.Length);
        }
        topologies[subMesh] = topology;
    }
}
