/*
 * Covers what happens to a mesh's CPU data around UploadMeshData. Passing false keeps the data and
 * only asks for another upload, while passing true gives it up. Without a window host the release
 * is immediate. After Mesh.HostUploads it waits until Mesh.UploadPendingFinal has handed the mesh
 * to the host's callback. Host mode is static state, so the test that turns it on has to turn it
 * off again.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class MeshFinalUploadTests
{
    public MeshFinalUploadTests() => Frames.StartClean();

    private static Mesh Quad(string name = "patch")
    {
        var mesh = new Mesh(name)
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1) },
        };
        mesh.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        mesh.Uv = new Vector2[4];
        // Wound so that the face points up: the edges (1, 0, 1) and (1, 0, 0) have the cross
        // product (0, 1, 0), in line with the normals given.
        mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        return mesh;
    }

    [Fact]
    public void AnUploadThatIsNotTheLastKeepsTheDataAndAsksForAnotherUpload()
    {
        var mesh = Quad();
        // Taken after the mesh is complete, so a later difference can only come from the upload
        // call.
        int version = mesh.Version;
        mesh.UploadMeshData(false);
        Assert.True(mesh.IsReadable);
        Assert.Equal(4, mesh.Vertices.Length);
        Assert.NotEqual(version, mesh.Version);
    }

    [Fact]
    public void HeadlessTheLastUploadReleasesTheDataAtOnceButKeepsCountsBoundsAndDrawing()
    {
        var mesh = Quad();
        // A mesh marked dynamic has to be released by the last upload as well.
        mesh.MarkDynamic();
        // Read while the vertices still exist. The comparison below needs a value from before the
        // release.
        var bounds = mesh.Bounds;
        mesh.UploadMeshData(true);
        Assert.False(mesh.IsReadable);
        Assert.True(mesh.IsCpuCopyReleased);
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Normals);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(bounds, mesh.Bounds);
        // The triangles can still be read after the release, unlike the vertices and normals.
        Assert.Equal(6, mesh.GetTriangles(0).Length);

        // Still gathered for drawing and culled by its kept bounds.
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // Five units back on z, facing the patch. Moved to z = -50, the patch lies behind the
        // camera and has to be culled, which only works if the bounds outlived the vertices.
        camera.Transform.Position = new Vector3(0.5f, 0f, -5f);
        var o = new SceneObject("patch");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material();
        var batcher = new RenderBatcher();
        batcher.Build(camera);
        Assert.Equal(1, Assert.Single(batcher.Batches).Count);
        o.Transform.Position = new Vector3(0f, 0f, -50f);
        batcher.Build(camera);
        Assert.Empty(batcher.Batches);
    }

    [Fact]
    public void AReleasedMeshTakesNoDecalsInsteadOfReadingDataItNoLongerHas()
    {
        // Both receivers have the same box, place and mask layer. The final upload is the only
        // difference, so it alone can explain why one of them is left out.
        var kept = new SceneObject("kept").AddComponent<MeshRenderer>();
        kept.Mesh = Primitives.CreateBox(Vector3.One);
        kept.decalMaskLayer = 2;
        var released = new SceneObject("released").AddComponent<MeshRenderer>();
        released.Mesh = Primitives.CreateBox(Vector3.One);
        released.Mesh.UploadMeshData(true);
        released.decalMaskLayer = 2;
        var o = new SceneObject("decal");
        o.Transform.Position = new Vector3(0f, 0f, -0.3f);
        o.Transform.LocalScale = new Vector3(1f, 1f, 2f);
        var decal = o.AddComponent<Sorvik.Engine.Rendering.Decals.DecalRenderer>();
        decal.texture = Texture2D.Solid(4, 4, Color.White);
        decal.Projection.Build(decal, new List<MeshRenderer>());
        Assert.Same(kept, Assert.Single(decal.Projection.Fragments).Receiver);
    }

    [Fact]
    public void WithAWindowHostTheLastUploadSendsTheDataOnceAtItsNextFrameAndThenReleasesIt()
    {
        // Switches to waiting for a host. The finally block undoes it even when an assertion
        // fails, or later tests that expect an immediate release would find the data still there.
        Mesh.HostUploads();
        try
        {
            var sealedPatch = Quad("sealed");
            var rewritten = Quad("rewritten");
            sealedPatch.UploadMeshData(true);
            rewritten.UploadMeshData(true);
            // Not yet uploaded: the data waits for the host, though no longer readable to the game.
            Assert.False(sealedPatch.IsReadable);
            Assert.Equal(4, sealedPatch.Vertices.Length);
            // New vertices between the final upload call and the host's frame withdraw the pending
            // release of this mesh.
            rewritten.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
            var sent = new List<(Mesh Mesh, int Vertices)>();
            // The callback records the vertex count at the moment of sending. Four proves that the
            // data is still there while the host reads it and is dropped only afterwards.
            Mesh.UploadPendingFinal(m => sent.Add((m, m.Vertices.Length)));
            Assert.Equal((sealedPatch, 4), Assert.Single(sent));
            Assert.True(sealedPatch.IsCpuCopyReleased);
            Assert.Empty(sealedPatch.Vertices);
            Assert.Equal(4, sealedPatch.VertexCount);
            // New data made the other readable again: it stays with its data and uploads as any mesh.
            Assert.True(rewritten.IsReadable);
            Assert.Equal(3, rewritten.VertexCount);
            // Once only.
            Mesh.UploadPendingFinal(m => sent.Add((m, m.Vertices.Length)));
            Assert.Single(sent);
        }
        finally
        {
            Mesh.HostUploads(false);
        }
    }
}
