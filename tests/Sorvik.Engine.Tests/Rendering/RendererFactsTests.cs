/*
 * Checks two questions that can be asked without drawing anything: whether a camera's culling mask
 * admits a layer, and what box a renderer's mesh has. Each test builds its own objects after a
 * clean start and queries them directly, with no frame run or batch built.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>What code outside drawing may ask of cameras and renderers: which layers a camera draws, a renderer's mesh box.</summary>
public sealed class RendererFactsTests
{
    public RendererFactsTests() => Frames.StartClean();

    private static MeshRenderer Cube(SceneObject o)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get(PrimitiveShape.Cube);
        return r;
    }

    /// <summary>
    /// Layers outside 0 to 31 are refused even by a full mask. C# wraps shift counts, so a bare 1
    /// &lt;&lt; 32 would test layer 0 and 1 &lt;&lt; -1 layer 31, and both would wrongly pass.
    /// </summary>
    [Theory]
    [InlineData(-1, 8, true)]
    [InlineData(1 << 8, 8, true)]
    [InlineData(~(1 << 8), 8, false)]
    [InlineData(-1, 32, false)]
    [InlineData(-1, -1, false)]
    public void ACameraDrawsALayerWhenItsCullingMaskHoldsIt(int mask, int layer, bool drawn)
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.CullingMask = mask;

        Assert.Equal(drawn, camera.DrawsLayer(layer));
    }

    [Fact]
    public void AMeshRenderersMeshBoundsAreTheMeshsOwnWhateverItsTransformOrCullingBox()
    {
        var o = new SceneObject("panel");
        o.Transform.Position = new Vector3(5f, 2f, 1f);
        o.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        var r = Cube(o);
        // A culling box of another size than the mesh's, so the extents of 0.5 below can come only
        // from the mesh.
        r.localBounds = new Bounds(Vector3.Zero, new Vector3(40f));

        Assert.True(r.TryGetMeshBounds(out var local));
        Assert.Equal(r.Mesh!.Bounds, local);
        Assert.Equal(new Vector3(0.5f), local.Extents);

        r.Mesh = null;
        Assert.False(r.TryGetMeshBounds(out local));
        Assert.Equal(default, local);
    }
}
