using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// One submesh as a range of a mesh's reserved index buffer (see <see cref="Mesh.SetIndexBufferParams"/>):
/// its first index and index count in the buffer, how they are read, its local bounds, and the vertices it uses.
/// Indices are relative to vertex 0; <paramref name="firstVertex"/> and <paramref name="vertexCount"/> only say
/// which vertices the range reaches.
/// </summary>
public readonly record struct SubMeshDescriptor(int indexStart, int indexCount, MeshTopology topology, Bounds bounds,
    int firstVertex, int vertexCount);

// A reserved index buffer written in ranges: for meshes whose triangle list changes often while their vertices
// stay (a surface that shows or hides faces). Writes are copied without checks and the bounds are the caller's.
public sealed partial class Mesh
{
    private int[]? indexBuffer;
    private SubMeshDescriptor[] ranges = Array.Empty<SubMeshDescriptor>();
    // Submesh arrays cut from the buffer for readers that want arrays; made again after any buffer change.
    private bool rangesCut;
    // Version of the last change that was not an index-buffer write (vertex streams, submesh arrays, format).
    private int vertexVersion;

    /// <summary>True while the submeshes are ranges of a reserved index buffer.</summary>
    public bool HasIndexBuffer => indexBuffer is not null;

    /// <summary>Length of the reserved index buffer in entries; 0 without one.</summary>
    public int IndexBufferLength => indexBuffer?.Length ?? 0;

    /// <summary>
    /// The reserved index buffer itself (read only; the window host uploads from it); empty without one.
    /// Entries past the submesh ranges are unspecified.
    /// </summary>
    public ReadOnlySpan<int> IndexBuffer => indexBuffer;

    /// <summary>
    /// True when every change since <paramref name="version"/> was an index-buffer write or a submesh range, so
    /// vertex data uploaded at that version is still current.
    /// </summary>
    public bool VerticesUnchangedSince(int version) => vertexVersion <= version;

    /// <summary>
    /// Reserves an index buffer of <paramref name="count"/> entries read at <paramref name="format"/>: from now on
    /// every submesh is a range of it (<see cref="SetSubMesh"/>), each empty at first. Entries already in a
    /// reserved buffer are kept up to the new length; a mesh without one starts zeroed. 16-bit is refused for a
    /// mesh with more than 65,536 vertices.
    /// </summary>
    public void SetIndexBufferParams(int count, IndexFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        IndexFormat = format;
        var old = indexBuffer;
        var buffer = new int[count];
        if (old is not null)
        {
            Array.Copy(old, buffer, Math.Min(old.Length, count));
        }
        indexBuffer = buffer;
        if (ranges.Length != subMeshes.Length)
        {
            ranges = new SubMeshDescriptor[subMeshes.Length];
        }
        else if (old is null)
        {
            Array.Clear(ranges);
        }
        for (int s = 0; s < ranges.Length; s++)
        {
            // A range must stay inside the buffer it reads.
            if (ranges[s].indexStart + ranges[s].indexCount > count)
            {
                ranges[s] = default;
            }
        }
        rangesCut = false;
        MarkModified();
    }

    /// <summary>
    /// Copies <paramref name="count"/> entries of <paramref name="data"/> from <paramref name="dataStart"/> into
    /// the reserved buffer at <paramref name="bufferStart"/>. Indices are not checked against the vertex count;
    /// only the ranges are (they must fit the data and the buffer). Vertex data stays as uploaded.
    /// </summary>
    public void SetIndexBufferData(ReadOnlySpan<int> data, int dataStart, int bufferStart, int count)
    {
        var buffer = indexBuffer ?? throw new InvalidOperationException($"Mesh '{Name}' has no reserved index buffer.");
        data.Slice(dataStart, count).CopyTo(buffer.AsSpan(bufferStart, count));
        rangesCut = false;
        MarkIndicesModified();
    }

    /// <summary>The same as the span form, from a list.</summary>
    public void SetIndexBufferData(List<int> data, int dataStart, int bufferStart, int count) =>
        SetIndexBufferData(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(data), dataStart, bufferStart, count);

    /// <summary>
    /// Makes submesh <paramref name="subMesh"/> the range <paramref name="descriptor"/> of the reserved buffer and
    /// its bounds the mesh's bounds (for a single submesh the descriptor's), without checking the indices and
    /// without recomputing bounds from the vertices. The range must lie inside the buffer.
    /// </summary>
    public void SetSubMesh(int subMesh, SubMeshDescriptor descriptor)
    {
        if (indexBuffer is null)
        {
            throw new InvalidOperationException($"Mesh '{Name}' has no reserved index buffer.");
        }
        if ((uint)subMesh >= (uint)subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has {subMeshes.Length} submeshes.");
        }
        if (descriptor.indexStart < 0 || descriptor.indexCount < 0 || descriptor.indexStart + descriptor.indexCount > indexBuffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(descriptor), descriptor,
                $"Mesh '{Name}': the range runs past the {indexBuffer.Length} reserved indices.");
        }
        if (ranges.Length != subMeshes.Length)
        {
            Array.Resize(ref ranges, subMeshes.Length);
        }
        ranges[subMesh] = descriptor;
        SetTopology(subMesh, descriptor.topology);
        if (subMeshes.Length == 1)
        {
            bounds = descriptor.bounds;
        }
        rangesCut = false;
        MarkIndicesModified();
    }

    /// <summary>The range of submesh <paramref name="subMesh"/>; default without a reserved buffer.</summary>
    public SubMeshDescriptor GetSubMesh(int subMesh) =>
        indexBuffer is not null && (uint)subMesh < (uint)ranges.Length ? ranges[subMesh] : default;

    // Readers of submesh arrays get copies cut from the ranges; made once per change, so drawing never asks.
    private void CutRanges()
    {
        if (rangesCut || indexBuffer is null)
        {
            return;
        }
        for (int s = 0; s < subMeshes.Length; s++)
        {
            var r = s < ranges.Length ? ranges[s] : default;
            subMeshes[s] = r.indexCount == 0 ? Array.Empty<int>() : indexBuffer.AsSpan(r.indexStart, r.indexCount).ToArray();
        }
        rangesCut = true;
    }

    // Setting submesh arrays again ends the reserved buffer: what the ranges held becomes plain arrays first.
    private void DropIndexBuffer()
    {
        if (indexBuffer is null)
        {
            return;
        }
        CutRanges();
        indexBuffer = null;
        ranges = Array.Empty<SubMeshDescriptor>();
        rangesCut = false;
    }

    private void MarkIndicesModified()
    {
        int keep = vertexVersion;
        MarkModified();
        vertexVersion = keep;
    }
}
