/*
 * Follows a reserved index buffer through its life. SetIndexBufferParams reserves the room,
 * SetIndexBufferData fills a range of it, and SetSubMesh says which range is drawn, after which
 * GetTriangles reads it back. The reserve has to exist before it is written, and a descriptor has
 * to lie inside it. SetTriangles drops the reserve and returns the mesh to plain arrays.
 */
using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Xunit;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>
/// A reserved index buffer written in ranges: submeshes read their range, vertex data is left as uploaded, the
/// bounds are the caller's, the reserve keeps its entries when it grows, and setting plain arrays ends it.
/// </summary>
public sealed class MeshIndexBufferTests
{
    // Two quads side by side: eight corners, four triangles.
    private static Mesh TwoQuads()
    {
        var mesh = new Mesh("two quads")
        {
            Vertices = new[]
            {
                new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0),
                new Vector3(2, 0, 0), new Vector3(2, 1, 0), new Vector3(3, 1, 0), new Vector3(3, 0, 0),
            },
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, 0);
        return mesh;
    }

    [Fact]
    public void ASubmeshReadsItsRangeWithTheBoundsItWasGiven()
    {
        var mesh = TwoQuads();
        // Much more room than is used, so the reserved length (32) and the drawn count (6) can be
        // told apart.
        mesh.SetIndexBufferParams(32, IndexFormat.UInt32);
        // The leading 9 must be skipped: the write starts at entry 1 of the list, goes to entry 0
        // of the buffer and takes six. With eight vertices, 9 would not even be a valid index.
        var list = new List<int> { 9, 4, 5, 6, 4, 6, 7 };
        mesh.SetIndexBufferData(list, 1, 0, 6);
        // Deliberately not what the vertices would give (x 0 to 3, y 0 to 1), so bounds worked out
        // from the mesh would fail the comparison.
        var box = new Bounds(new Vector3(5f), new Vector3(20f));
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6, MeshTopology.Triangles, box, 0, mesh.VertexCount));

        Assert.True(mesh.HasIndexBuffer);
        Assert.Equal(32, mesh.IndexBufferLength);
        Assert.Equal(new[] { 4, 5, 6, 4, 6, 7 }, mesh.GetTriangles(0));
        Assert.Equal(6, mesh.IndexCount);
        Assert.Equal(box, mesh.Bounds);
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        // The copy a reader gets follows the next write.
        mesh.SetIndexBufferData(new[] { 0, 1, 2 }, 0, 0, 3);
        // The descriptor has to shrink along with the write. Entries 3 to 5 still hold the old
        // indices and would be drawn too.
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3, MeshTopology.Triangles, box, 0, 8));
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
    }

    [Fact]
    public void IndexWritesLeaveTheVerticesAsUploadedButOtherChangesDoNot()
    {
        var mesh = TwoQuads();
        mesh.SetIndexBufferParams(12, IndexFormat.UInt16);
        // Taken after the reserve is made, so only the index write and the new range lie between
        // this version and the check.
        int uploaded = mesh.Version;
        mesh.SetIndexBufferData(new[] { 0, 1, 2 }, 0, 0, 3);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3, MeshTopology.Triangles, mesh.Bounds, 0, 8));
        Assert.NotEqual(uploaded, mesh.Version);
        Assert.True(mesh.VerticesUnchangedSince(uploaded));

        // A change to vertex data afterwards ends the guarantee for the older version, even though
        // the index writes before it did not.
        mesh.Normals = new Vector3[8];
        Assert.False(mesh.VerticesUnchangedSince(uploaded));
    }

    [Fact]
    public void GrowingTheReserveKeepsItsEntriesAndRangesOutsideAreRefused()
    {
        var mesh = TwoQuads();
        mesh.SetIndexBufferParams(6, IndexFormat.UInt32);
        mesh.SetIndexBufferData(new[] { 0, 1, 2, 0, 2, 3 }, 0, 0, 6);
        // Growing from 6 to 12 without writing again: the range set next can only read the six
        // entries if they were carried over.
        mesh.SetIndexBufferParams(12, IndexFormat.UInt32);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6, MeshTopology.Triangles, mesh.Bounds, 0, 8));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.GetTriangles(0));

        // Entries 9 to 14 would run past the end of a reserve of 12.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            mesh.SetSubMesh(0, new SubMeshDescriptor(9, 6, MeshTopology.Triangles, mesh.Bounds, 0, 8)));
        // Here 10 + 3 = 13 is one entry too many.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndexBufferData(new[] { 0, 1, 2 }, 0, 10, 3));
    }

    [Fact]
    public void PlainTrianglesEndTheReserveAndCopiesKeepWhatItDrew()
    {
        var mesh = TwoQuads();
        mesh.SetIndexBufferParams(12, IndexFormat.UInt32);
        mesh.SetIndexBufferData(new[] { 4, 5, 6 }, 0, 0, 3);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3, MeshTopology.Triangles, mesh.Bounds, 0, 8));

        // The copy gets the three drawn indices as plain triangles and not the reserve of 12, so
        // later writes to the source's buffer have nothing to reach in it.
        var copy = mesh.Copy("copy");
        Assert.Equal(new[] { 4, 5, 6 }, copy.GetTriangles(0));
        Assert.False(copy.HasIndexBuffer);

        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        Assert.False(mesh.HasIndexBuffer);
        Assert.Equal(0, mesh.IndexBufferLength);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        // With the reserve gone there is nothing to write into until SetIndexBufferParams is
        // called again.
        Assert.Throws<InvalidOperationException>(() => mesh.SetIndexBufferData(new[] { 0, 1, 2 }, 0, 0, 3));
    }
}
