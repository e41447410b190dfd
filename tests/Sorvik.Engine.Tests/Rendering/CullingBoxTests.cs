using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>A renderer's own culling box, for meshes drawn away from where their bounds lie.</summary>
public sealed class CullingBoxTests
{
    private readonly Camera camera;
    private readonly RenderBatcher batcher = new();

    public CullingBoxTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -20);
        camera = o.AddComponent<Camera>();
    }

    // A cube well to the side of the view, out of sight by its own bounds.
    private static MeshRenderer Aside()
    {
        var o = new SceneObject("panel");
        o.Transform.Position = new Vector3(60f, 0f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Get(PrimitiveShape.Cube);
        r.SharedMaterial = new Material();
        return r;
    }

    [Fact]
    public void AWidenedBoxKeepsARendererInViewAndResettingItCullsByTheMeshAgain()
    {
        var r = Aside();
        Assert.Equal(r.Mesh!.Bounds, r.localBounds);
        batcher.Build(camera);
        Assert.Equal(0, batcher.InstanceCount);
        // Drawn up to 60 m to its left by its shader: the box reaches back into view.
        r.localBounds = new Bounds(new Vector3(-30f, 0f, 0f), new Vector3(62f, 2f, 2f));
        Assert.True(r.HasLocalBounds);
        Assert.True(Vector3.Distance(new Vector3(-1f, -1f, -1f), r.Bounds.Min) < 1e-4f, $"{r.Bounds}");
        Frames.Run(1);
        batcher.Build(camera);
        Assert.Equal(1, batcher.InstanceCount);
        r.ResetLocalBounds();
        Assert.False(r.HasLocalBounds);
        Frames.Run(1);
        batcher.Build(camera);
        Assert.Equal(0, batcher.InstanceCount);
    }
}
