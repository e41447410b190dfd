using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Engine.Hosting.Desktop;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Hosting;

/// <summary>
/// What the desktop host sends to the card for meshes with a reserved index buffer: a change of indices alone
/// sends no vertex bytes; vertex stream runs written alongside index changes all arrive, at their place, whatever
/// copy of the mesh uploaded first; and the draws read the submesh ranges.
/// </summary>
public sealed class GpuMeshUploadTests : IDisposable
{
    private readonly FakeCard card = FakeCard.Install();
    private readonly List<Mesh> meshes = new();

    public void Dispose()
    {
        card.Dispose();
        foreach (var mesh in meshes)
        {
            // The copies were made on the fake card: nothing real to free later.
            mesh.Native = null;
            mesh.OutlineNative = null;
        }
    }

    private static StreamVertex Vertex(int i, float shift = 0f) => new()
    {
        Position = new Vector3(i + shift, i % 7, 0.5f * i),
        Normal = Vector3.UnitZ,
        R = (byte)i, G = 40, B = 80, A = 255,
        Uv = new Vector2(0.1f * i, shift),
    };

    // A chipped surface in small: a 100-vertex stream, two submeshes as ranges of 60 reserved 16-bit indices.
    private Mesh StreamSurface()
    {
        var mesh = new Mesh("surface");
        meshes.Add(mesh);
        mesh.SetVertexBufferParams(100);
        var all = new StreamVertex[100];
        for (int i = 0; i < all.Length; i++) all[i] = Vertex(i);
        mesh.SetVertexBufferData<StreamVertex>(all, 0, 0, all.Length);
        mesh.SubMeshCount = 2;
        mesh.SetIndexBufferParams(60, IndexFormat.UInt16);
        SetRanges(mesh, new[] { 0, 1, 2, 3, 4, 5 }, new[] { 6, 7, 8 });
        return mesh;
    }

    private static void SetRanges(Mesh mesh, int[] outside, int[] inside)
    {
        mesh.SetIndexBufferData(outside, 0, 0, outside.Length);
        mesh.SetIndexBufferData(inside, 0, outside.Length, inside.Length);
        var box = new Bounds(Vector3.Zero, new Vector3(200f));
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, outside.Length, MeshTopology.Triangles, box, 0, mesh.VertexCount));
        mesh.SetSubMesh(1, new SubMeshDescriptor(outside.Length, inside.Length, MeshTopology.Triangles, box, 0, mesh.VertexCount));
    }

    private static void Write(Mesh mesh, int from, int count)
    {
        var run = new StreamVertex[count];
        for (int i = 0; i < count; i++) run[i] = Vertex(from + i, shift: 1000f);
        mesh.SetVertexBufferData<StreamVertex>(run, 0, from, count);
    }

    private void AssertStreamOnCard(Mesh mesh) =>
        Assert.True(MemoryMarshal.AsBytes(mesh.VertexStream).SequenceEqual(card.Bound(Gl.ArrayBuffer)),
            "the card's vertex buffer differs from the stream");

    private void AssertIndicesOnCard(Mesh mesh)
    {
        var expected = new ushort[mesh.IndexBufferLength];
        for (int i = 0; i < expected.Length; i++) expected[i] = (ushort)mesh.IndexBuffer[i];
        Assert.Equal(MemoryMarshal.AsBytes<ushort>(expected).ToArray(), card.Bound(Gl.ElementArrayBuffer));
    }

    [Fact]
    public void StreamRunsAndTheReservedIndicesBothArriveAndIndicesAloneSendNoVertexBytes()
    {
        var mesh = StreamSurface();
        var gpu = GpuMesh.For(mesh);
        Assert.Equal(100 * StreamVertex.Size, card.VertexBytes);
        AssertStreamOnCard(mesh);
        AssertIndicesOnCard(mesh);

        // A chip: new triangle lists, then two runs of rewritten corners (written in either order).
        card.ResetCounts();
        SetRanges(mesh, new[] { 0, 1, 2, 40, 41, 42, 3, 4, 5, 9, 10, 11 }, new[] { 70, 71, 72, 6, 7, 8, 12, 13, 14 });
        Write(mesh, 40, 3);
        Write(mesh, 70, 2);
        Assert.Same(gpu, GpuMesh.For(mesh));
        Assert.Equal(5 * StreamVertex.Size, card.VertexBytes);
        AssertStreamOnCard(mesh);
        AssertIndicesOnCard(mesh);
        gpu.Draw(0, 1);
        gpu.Draw(1, 1);
        Assert.Equal(new[] { (Gl.Triangles, 12, Gl.UnsignedShort, (nint)0), (Gl.Triangles, 9, Gl.UnsignedShort, (nint)24) }, card.Draws);

        // A cut that only shortens the lists: the vertices on the card stand.
        card.ResetCounts();
        SetRanges(mesh, new[] { 0, 1, 2 }, new[] { 70, 71, 72 });
        GpuMesh.For(mesh);
        Assert.Equal(0, card.VertexBytes);
        Assert.Equal(60 * 2, card.IndexBytes);
        AssertIndicesOnCard(mesh);
        gpu.Draw(0, 1);
        gpu.Draw(1, 1);
        Assert.Equal(new[] { (Gl.Triangles, 3, Gl.UnsignedShort, (nint)0), (Gl.Triangles, 3, Gl.UnsignedShort, (nint)6) }, card.Draws);
    }

    [Fact]
    public void AnOutlineCopyUploadingFirstLeavesTheStreamRunsForTheDrawnCopy()
    {
        var mesh = StreamSurface();
        GpuMesh.For(mesh);
        GpuMesh.ForOutline(mesh);
        Write(mesh, 10, 2);
        SetRanges(mesh, new[] { 10, 11, 12 }, new[] { 6, 7, 8 });

        // The outline pass draws before the scene: its copy takes every vertex in its own layout.
        GpuMesh.ForOutline(mesh);
        card.ResetCounts();
        GpuMesh.For(mesh);
        Assert.Equal(2 * StreamVertex.Size, card.VertexBytes);
        AssertStreamOnCard(mesh);
        AssertIndicesOnCard(mesh);
    }

    [Fact]
    public void APlainMeshWithAReservedListSendsItsVerticesOnlyWhenTheyChange()
    {
        // A standing fence's copy: ordinary vertex arrays, its one triangle list in a reserve of the whole length.
        var mesh = new Mesh("fence remaining")
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX, new Vector3(2, 0, 0), new Vector3(2, 1, 0) },
        };
        meshes.Add(mesh);
        var whole = new[] { 0, 1, 2, 0, 2, 3, 3, 2, 5, 3, 5, 4 };
        mesh.SetTriangles(whole, 0);
        mesh.SetIndexBufferParams(12, IndexFormat.UInt16);
        mesh.SetIndexBufferData(whole, 0, 0, 12);
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, 12, MeshTopology.Triangles, mesh.Bounds, 0, 6));
        var gpu = GpuMesh.For(mesh);
        Assert.Equal(6 * GpuMesh.Stride, card.VertexBytes);

        var cases = new (string what, Action change, long vertexBytes)[]
        {
            ("a cut", () =>
            {
                mesh.SetIndexBufferData(new[] { 3, 2, 5, 3, 5, 4 }, 0, 0, 6);
                mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6, MeshTopology.Triangles, mesh.Bounds, 0, 6));
            }, 0),
            ("a range alone", () => mesh.SetSubMesh(0, new SubMeshDescriptor(0, 3, MeshTopology.Triangles, mesh.Bounds, 0, 6)), 0),
            ("new normals", () => mesh.Normals = new Vector3[6], 6 * GpuMesh.Stride),
        };
        foreach (var (what, change, vertexBytes) in cases)
        {
            card.ResetCounts();
            change();
            GpuMesh.For(mesh);
            Assert.True(vertexBytes == card.VertexBytes, $"{what}: {card.VertexBytes} vertex bytes, expected {vertexBytes}");
            AssertIndicesOnCard(mesh);
        }
        gpu.Draw(0, 1);
        Assert.Equal((Gl.Triangles, 3, Gl.UnsignedShort, (nint)0), card.Draws[^1]);
    }
}
