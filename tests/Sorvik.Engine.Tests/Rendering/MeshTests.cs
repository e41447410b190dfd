/*
 * Checks how Mesh stores vertices, submeshes, indices and normals, and also the winding of the
 * built-in shapes and the pixel storage of Texture2D. Several tests start from Quad, four vertices
 * with one triangle in each of two submeshes, then change one thing and look at what followed and
 * what stayed. Vertices are set before triangles, since indices are checked against the vertex
 * count. xUnit makes a new instance of the class for each test case, so Frames.StartClean in the
 * constructor runs ahead of each.
 */
using System.Numerics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class MeshTests
{
    public MeshTests() => Frames.StartClean();

    private static Mesh Quad()
    {
        var mesh = new Mesh("quad") { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) } };
        // The count has to be raised before submesh 1 is filled, because SetTriangles throws for a
        // submesh index at or beyond it.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 2, 3 }, 1);
        return mesh;
    }

    [Fact]
    public void ACopyHasItsOwnStreamsAndKeepsSubmeshesTopologyAndIndexWidth()
    {
        var mesh = Quad();
        mesh.Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        mesh.IndexFormat = IndexFormat.UInt32;
        // Four indices make two lines but no whole number of triangles, so a copy that fell back
        // to triangles could not hold them properly.
        mesh.SetIndices(new[] { 0, 1, 1, 2 }, MeshTopology.Lines, 1);
        var copy = mesh.Copy("copy");
        Assert.Equal(("copy", 2, IndexFormat.UInt32), (copy.Name, copy.SubMeshCount, copy.IndexFormat));
        Assert.Equal(mesh.GetIndices(0), copy.GetIndices(0));
        Assert.Equal(MeshTopology.Lines, copy.GetTopology(1));
        Assert.Equal(new[] { 0, 1, 1, 2 }, copy.GetIndices(1));
        // Writes into the copy's arrays must leave the source's values alone, which shows that the
        // two meshes share no vertex, normal or index array.
        copy.Vertices[0] = new Vector3(9f, 9f, 9f);
        copy.Normals[0] = Vector3.UnitX;
        copy.GetIndices(0)[0] = 3;
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(Vector3.UnitZ, mesh.Normals[0]);
        Assert.Equal(0, mesh.GetIndices(0)[0]);
    }

    [Fact]
    public void SubmeshesKeepTheirOwnTrianglesAndLieEndToEnd()
    {
        var mesh = Quad();
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        Assert.Equal(new[] { 0, 2, 3 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Triangles);
        // Submesh 0 holds three indices, so submesh 1 starts at 3 in the joined list.
        Assert.Equal(3, mesh.GetIndexStart(1));
        Assert.Equal(6, mesh.IndexCount);
        // Lowering the count discards the indices of the submesh cut off the end.
        mesh.SubMeshCount = 1;
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
    }

    /// <summary>
    /// With four vertices the valid indices are 0 to 3: the first case is one too high, the second
    /// is negative, and the third is not a whole triangle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, -1, 2 })]
    [InlineData(new[] { 0, 1 })]
    public void BadTrianglesAreRefusedAndTheOldOnesKept(int[] triangles)
    {
        var mesh = Quad();
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(triangles, 0));
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 2 }, 2));
    }

    [Fact]
    public void MoreThan65536VerticesSwitchToWideIndicesThatReachTheLastVertex()
    {
        int n = 70000;
        var vertices = new Vector3[n];
        // Lays the points out in rows of 300. The last index, 69999, falls in row 69999 / 300 =
        // 233 by integer division, so the bounds reach X = 299 and Z = 233.
        for (int i = 0; i < n; i++) vertices[i] = new Vector3(i % 300, 0, i / 300);
        var mesh = new Mesh { Vertices = vertices };
        // Assigning the vertices is enough to widen the format; no triangles exist yet.
        Assert.Equal(IndexFormat.UInt32, mesh.IndexFormat);
        mesh.SetTriangles(new[] { n - 3, n - 2, n - 1 }, 0);
        Assert.Equal(n - 1, mesh.GetTriangles(0)[2]);
        // A 16-bit index ends at 65535 and could not reach vertex 69999, so narrowing is refused.
        Assert.Throws<InvalidOperationException>(() => mesh.IndexFormat = IndexFormat.UInt16);
        Assert.Equal(new Vector3(299, 0, (n - 1) / 300), mesh.Bounds.Max);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Min);
    }

    [Fact]
    public void VertexDataOfAnotherLengthIsRefusedAndDroppedWhenPositionsChange()
    {
        var mesh = Quad();
        Assert.Throws<ArgumentException>(() => mesh.Normals = new Vector3[3]);
        mesh.Uv = new Vector2[4];
        // Going from four positions to five leaves the four Uv entries without a match, so they
        // are emptied, not padded.
        mesh.Vertices = new Vector3[5];
        Assert.Empty(mesh.Uv);
    }

    [Fact]
    public void NormalsPointOutOfClockwiseFrontsAndAverageOverSharedVertices()
    {
        // Two faces of a roof sharing the ridge (vertices 1 and 2): one facing -Z and up, one facing +Z and up.
        var v = new[] { new Vector3(0, 0, -1), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, -1), new Vector3(0, 0, 1), new Vector3(1, 0, 1) };
        var mesh = Mesh.FromTriangles("roof", v, new[] { 0, 1, 2, 0, 2, 3, 4, 2, 1, 4, 5, 2 });
        // Vertex 0 belongs to the first face alone, whose unit normal is about (0, 0.707, -0.707),
        // so 0.5 leaves room for rounding.
        Assert.True(mesh.Normals[0].Z < -0.5f && mesh.Normals[0].Y > 0.5f);
        Assert.True(mesh.Normals[4].Z > 0.5f);
        // At the ridge (0, 1, -1) and (0, 1, 1) add up to (0, 2, 0): the Z parts cancel and the
        // average points straight up.
        Assert.True(Vector3.Distance(Vector3.UnitY, mesh.Normals[1]) < 1e-4f);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Quad)]
    public void BuiltInShapesFaceOutward(PrimitiveShape shape)
    {
        // A face wound the wrong way is culled on screen: every triangle's front must agree with its normals.
        var mesh = Primitives.Get(shape);
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product of a triangle without area is near zero, so its direction means
            // nothing and the strict test below could fail.
            if (face.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
            // The sum is left unnormalised because the sign of the dot product is what counts.
            var normal = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void AppendMovesGeometryIntoASubmeshAndOffsetsIndices()
    {
        var mesh = Quad();
        // Submesh 2 does not exist yet, so Append raises the count to 3. The added quad's four
        // vertices follow the present four, which shifts its indices 0 to 3 up to 4 to 7.
        mesh.Append(Primitives.Get(PrimitiveShape.Quad), Matrix4x4.CreateTranslation(10, 0, 0), subMesh: 2);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(8, mesh.VertexCount);
        Assert.All(mesh.GetTriangles(2), i => Assert.InRange(i, 4, 7));
        Assert.Equal(10.5f, mesh.Bounds.Max.X, 4);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
    }

    [Fact]
    public void TexturePixelsRoundTripAndWritesOutsideAreIgnored()
    {
        var tex = new Texture2D(4, 2);
        int version = tex.Version;
        tex.SetPixel(3, 1, new Sorvik.Engine.Core.Color(1f, 0.5f, 0f));
        // Column 4 is one past the last, and the write must be dropped without an exception.
        tex.SetPixel(4, 0, new Sorvik.Engine.Core.Color(1f, 1f, 1f));
        // Four bytes per pixel, row by row: pixel (3, 1) starts at byte (4 + 3) * 4 = 28. Green is
        // 0.5 * 255 = 127.5, stored as 128, and reads back as about 0.502.
        Assert.Equal(255, tex.GetRawData()[(1 * 4 + 3) * 4]);
        Assert.Equal(128, tex.GetRawData()[(1 * 4 + 3) * 4 + 1]);
        Assert.Equal(0.5f, tex.GetPixel(3, 1).G, 2);
        Assert.True(tex.Version > version);
        // A 4 by 4 texture takes 64 bytes, so ten are refused.
        Assert.Throws<ArgumentException>(() => new Texture2D(4, 4, new byte[10]));
    }
}
