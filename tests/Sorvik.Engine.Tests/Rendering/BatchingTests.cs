/*
 * Builds small scenes in front of a camera and checks how RenderBatcher groups, culls and orders
 * what it draws. The constructor calls Frames.StartClean and places the camera; the tests then add
 * renderers, instance sets or immediate draws, call Build, and read Batches, InstanceCount and
 * CulledCount, which describe the latest build. Some tests step a frame or change a source and
 * build again with the same batcher, so state carried between builds is exercised too. The last
 * test leaves the batcher aside and checks how long debug lines live.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class BatchingTests
{
    private readonly Camera camera;
    private readonly RenderBatcher batcher = new();

    public BatchingTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        // The camera keeps its default rotation and looks along +Z, so a piece at the origin is 20
        // units ahead and one at z -40 is behind it.
        o.Transform.Position = new Vector3(0, 0, -20);
        camera = o.AddComponent<Camera>();
    }

    private static MeshRenderer Piece(Mesh mesh, Material material, Vector3 at, Color? color = null)
    {
        var o = new SceneObject("piece");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        // The tint goes into a property block and not into the material, so pieces can differ in
        // colour and still share one material, which their common batch depends on.
        if (color is { } c)
        {
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", c);
            r.SetPropertyBlock(block);
        }
        return r;
    }

    [Fact]
    public void ManyRenderersOfOneMeshAndMaterialAreOneBatchWithTheirOwnColours()
    {
        var mesh = Primitives.Get(PrimitiveShape.Cube);
        var material = new Material();
        for (int i = 0; i < 500; i++)
        {
            // The grid spans x -12 to 12 and y -10 to 9, 30 units ahead of the camera, so nothing
            // is culled and the count stays 500. Even indices are red, which gives 250.
            Piece(mesh, material, new Vector3(i % 25 - 12, i / 25 - 10, 10), i % 2 == 0 ? new Color(1, 0, 0) : new Color(0, 0, 1));
        }
        batcher.Build(camera);
        var batch = Assert.Single(batcher.Batches);
        Assert.Equal(500, batch.Count);
        int red = 0;
        foreach (var inst in batch.Instances)
        {
            if (inst.Color == new Vector4(1, 0, 0, 1)) red++;
        }
        Assert.Equal(250, red);
        // The same holds the next frame, when renderers come back to the batch they had.
        Frames.Run(1);
        batcher.Build(camera);
        Assert.Equal(500, Assert.Single(batcher.Batches).Count);
    }

    [Fact]
    public void MeshesMaterialsSubmeshesAndOtherOverridesSplitBatches()
    {
        var cube = Primitives.Get(PrimitiveShape.Cube);
        var sphere = Primitives.Get(PrimitiveShape.Sphere);
        var a = new Material();
        var b = new Material();
        Piece(cube, a, Vector3.Zero);
        Piece(cube, a, Vector3.One);
        Piece(sphere, a, Vector3.Zero);
        Piece(cube, b, Vector3.Zero);
        // Same mesh and material as the first two pieces, but a texture override cannot travel as
        // an instance colour does, so this piece needs a batch of its own.
        var textured = Piece(cube, a, Vector3.Zero);
        var block = new MaterialPropertyBlock();
        block.SetTexture("_MainTex", new Texture2D(2, 2));
        textured.SetPropertyBlock(block);
        var twoPart = new Mesh("two") { Vertices = cube.Vertices };
        twoPart.SubMeshCount = 2;
        // The first six indices (two triangles) form submesh 0 and the rest submesh 1, so the one
        // renderer below adds two instances, one per material.
        twoPart.SetTriangles(cube.GetTriangles(0)[..6], 0);
        twoPart.SetTriangles(cube.GetTriangles(0)[6..], 1);
        var r = Piece(twoPart, a, Vector3.Zero);
        r.SharedMaterials = new Material?[] { a, b };
        batcher.Build(camera);
        // The batches are cube with a (two pieces), sphere with a, cube with b, the textured cube,
        // and the two halves of the split mesh: six batches holding seven instances.
        Assert.Equal(6, batcher.Batches.Count);
        Assert.Equal(7, batcher.InstanceCount);
    }

    [Fact]
    public void CullingDropsWhatTheCameraCannotSeeAndHonoursTheMask()
    {
        var mesh = Primitives.Get(PrimitiveShape.Cube);
        var material = new Material();
        Piece(mesh, material, new Vector3(0, 0, 0));
        Piece(mesh, material, new Vector3(0, 0, -40));
        Piece(mesh, material, new Vector3(500, 0, 0));
        var hidden = Piece(mesh, material, new Vector3(0, 0, 5));
        hidden.SceneObject.Layer = 5;
        camera.CullingMask = ~(1 << 5);
        batcher.Build(camera);
        Assert.Equal(1, batcher.InstanceCount);
        // The two culled pieces are the one behind the camera and the one far to the side. The
        // piece on the masked layer is in view but appears in neither count.
        Assert.Equal(2, batcher.CulledCount);
    }

    [Fact]
    public void ShadowPassTakesCastersOnlyAndColourPassSkipsShadowOnlyOnes()
    {
        var mesh = Primitives.Get(PrimitiveShape.Cube);
        var material = new Material();
        Piece(mesh, material, Vector3.Zero).ShadowCastingMode = ShadowCastingMode.Off;
        Piece(mesh, material, Vector3.Zero).ShadowCastingMode = ShadowCastingMode.ShadowsOnly;
        Piece(mesh, material, Vector3.Zero);
        Piece(mesh, new Material(Shader.LitTransparent), Vector3.Zero);
        var all = Frustum.FromMatrix(Matrix4x4.CreateOrthographic(100, 100, -100, 100));
        batcher.Build(all, -1, RenderPass.Shadow, Vector3.Zero);
        // The shadow pass takes the shadow-only piece and the plain one; the piece with casting
        // off and the transparent one stay out. The colour pass below leaves out only the
        // shadow-only piece, hence three.
        Assert.Equal(2, batcher.InstanceCount);
        batcher.Build(camera);
        Assert.Equal(3, batcher.InstanceCount);
    }

    [Fact]
    public void InstanceSetsAndImmediateDrawsJoinRenderersOfTheSameMeshAndMaterial()
    {
        var mesh = Primitives.Get(PrimitiveShape.Cube);
        var material = new Material { Color = new Color(0.5f, 0.5f, 0.5f) };
        Piece(mesh, material, Vector3.Zero);
        var set = new MeshInstanceSet(mesh, material);
        int first = set.Add(Matrix4x4.CreateTranslation(1, 0, 0), new Color(1, 0, 0));
        int second = set.Add(Matrix4x4.CreateTranslation(2, 0, 0));
        set.Add(Matrix4x4.CreateTranslation(3, 0, 0));
        Assert.True(set.Remove(first));
        // A handle works for one removal; using it again returns false and must leave the other
        // instances alone. The handle in second still finds its own instance afterwards, as the
        // next lines check.
        Assert.False(set.Remove(first));
        set.SetMatrix(second, Matrix4x4.CreateTranslation(0, 2, 0));
        Assert.Equal(new Vector3(0, 2, 0), set.GetMatrix(second).Translation);
        Graphics.DrawMeshInstanced(mesh, 0, material, new[] { Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 1, 0) });
        batcher.Build(camera);
        var batch = Assert.Single(batcher.Batches);
        // One renderer, two instances left in the set and two immediate draws. The count falls to
        // 3 when the immediate draws end, and to 1 once the set is disposed.
        Assert.Equal(5, batch.Count);
        // Immediate draws last one frame; sets stay until removed.
        Frames.Run(1);
        batcher.Build(camera);
        Assert.Equal(3, Assert.Single(batcher.Batches).Count);
        set.Dispose();
        batcher.Build(camera);
        Assert.Equal(1, Assert.Single(batcher.Batches).Count);
    }

    [Fact]
    public void TransparentBatchesDrawAfterOpaqueOnesFarthestInstanceFirst()
    {
        var mesh = Primitives.Get(PrimitiveShape.Cube);
        var glass = new Material(Shader.LitTransparent);
        Piece(mesh, glass, new Vector3(0, 0, 0));
        Piece(mesh, glass, new Vector3(0, 0, 30));
        Piece(mesh, glass, new Vector3(0, 0, 10));
        Piece(mesh, new Material(), Vector3.Zero);
        batcher.Build(camera);
        // The opaque piece was created last, yet its batch comes first, so creation order does not
        // decide the drawing order.
        Assert.False(batcher.Batches[0].IsTransparent);
        var instances = batcher.Batches[1].Instances;
        // M43 is the z translation. The pieces were added at z 0, 30 and 10, and the order back to
        // front from the camera is 30, 10, 0.
        Assert.Equal(30f, instances[0].Matrix.M43);
        Assert.Equal(10f, instances[1].Matrix.M43);
        Assert.Equal(0f, instances[2].Matrix.M43);
    }

    [Fact]
    public void PrimitiveRenderersShareOneBatchPerShape()
    {
        for (int i = 0; i < 10; i++)
        {
            var p = new SceneObject("p").AddComponent<PrimitiveRenderer>();
            p.Shape = i < 6 ? PrimitiveShape.Cube : PrimitiveShape.Sphere;
            // Ten different colours must not split the batches; only the two shapes do.
            p.Color = new Color(i / 10f, 0, 0);
        }
        batcher.Build(camera);
        Assert.Equal(2, batcher.Batches.Count);
    }

    [Fact]
    public void SingleFrameDebugLinesLastUntilDrawnAndTimedOnesUntilTheyExpire()
    {
        DebugLines.Line(Vector3.Zero, Vector3.One, Color.White);
        DebugLines.Line(Vector3.Zero, Vector3.One, Color.White, duration: 1f);
        Frames.Run(1);
        // A frame passing does not remove the line without a duration; MarkDrawn does, while the
        // timed line outlives it until its one second has run out.
        Assert.Equal(2, DebugLines.Lines.Count);
        DebugLines.MarkDrawn();
        Assert.Single(DebugLines.Lines);
        Frames.RunFor(1.5f);
        Assert.Empty(DebugLines.Lines);
    }
}
