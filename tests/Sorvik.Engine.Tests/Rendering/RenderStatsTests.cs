/*
 * Checks the triangle statistics, both as counted draw by draw and as worked out from a built
 * batcher. The first test calls CountDraw between frames and reads the total, which changes only
 * when FrameLoop.RunFrame closes a frame. The second builds batches from a small scene and totals
 * those, with no frame run. The counts are static, so the engine is reset before and after each
 * test.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class RenderStatsTests : IDisposable
{
    public RenderStatsTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void TheCountIsTheLastFinishedFramesTrianglesTimesInstances()
    {
        var box = Primitives.CreateBox(Vector3.One); // 12 triangles
        float clock = 0f;
        Assert.False(RenderStats.HasRendererCounts);
        Assert.Equal(0, RenderStats.TrianglesDrawn);

        // Draws counted after this call belong to a frame that the next RunFrame finishes: (3 + 1)
        // instances of 12 triangles give 48.
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        RenderStats.CountDraw(box, 0, 3);
        RenderStats.CountDraw(box, 0, 1);
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        Assert.Equal(48, RenderStats.TrianglesDrawn);

        RenderStats.CountDraw(box, 0, 10);
        Assert.Equal(48, RenderStats.TrianglesDrawn); // the frame being drawn is not finished
        RenderStats.CountDraw(box, 5, 10);            // a submesh the mesh lacks draws nothing
        FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        // The new total replaces the old: 10 * 12 = 120, not 48 + 120.
        Assert.Equal(120, RenderStats.TrianglesDrawn);
        Assert.True(RenderStats.HasRendererCounts);
    }

    [Fact]
    public void ABatchBuildCountsWhatTheCameraWouldDraw()
    {
        var cameraObject = new SceneObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var material = DefaultMaterials.Lit;
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("Box");
            o.Transform.Position = new Vector3(i - 1f, 0f, 10f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.CreateBox(Vector3.One);
            r.SharedMaterial = material;
        }
        // The camera stands at the origin and sees the boxes at z = 10, so this one must be
        // culled; counted too, it would make 48 instead of 3 * 12 = 36.
        var behind = new SceneObject("Behind").AddComponent<MeshRenderer>();
        behind.Transform.Position = new Vector3(0f, 0f, -10f);
        behind.Mesh = Primitives.CreateBox(Vector3.One);
        behind.SharedMaterial = material;
        var batcher = new RenderBatcher();

        batcher.Build(camera);

        Assert.Equal(36, RenderStats.CountBatches(batcher));
    }
}
