/*
 * Checks that a MeshRenderer's overlayMaterial is drawn as additional batches over its own
 * material, with overlayProperties carried in the instance data. The constructor resets the frame
 * state, then makes a camera and an overlay shader with per-instance channels. Piece adds a
 * renderer in the body material, and BatchesOf rebuilds the batcher and picks out one material's
 * batches. Tests change the overlay fields directly and call BatchesOf again, so each call
 * reflects the renderer's state at that moment.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

public sealed class OverlaySlotTests
{
    private readonly Camera camera;
    /// <summary>
    /// Field initialisers run before the constructor body, so these objects exist before
    /// Frames.StartClean, while the camera's scene object is made after it.
    /// </summary>
    private readonly RenderBatcher batcher = new();
    private readonly Mesh cube = Primitives.Get(PrimitiveShape.Cube);
    private readonly Material body = new() { Name = "body" };
    private readonly Material overlay;

    public OverlaySlotTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -20);
        camera = o.AddComponent<Camera>();
        // The channels fill the instance Color in order: _Burn goes to X, and component 1 of
        // _Offset, its Y, goes to Y. _Scale is listed as derived, so renderers may differ in it
        // and still share a batch.
        var shader = new Shader("Test/Overlay", lit: true, BlendMode.Transparent)
        {
            InstanceChannels = new[] { new ShaderInstanceChannel("_Burn"), new ShaderInstanceChannel("_Offset", 1) },
            DerivedPerInstance = new[] { Shader.PropertyToID("_Scale") },
        };
        overlay = new Material(shader, "overlay");
    }

    private MeshRenderer Piece(Vector3 at, Mesh? mesh = null, Transform? parent = null)
    {
        var o = new SceneObject("piece");
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? cube;
        r.SharedMaterial = body;
        return r;
    }

    private List<RenderBatch> BatchesOf(Material material)
    {
        batcher.Build(camera);
        // ToList runs the filter against this Build; a lazy query would read whatever the batcher
        // held when it was enumerated later.
        return batcher.Batches.Where(b => ReferenceEquals(b.Material, material)).ToList();
    }

    [Fact]
    public void AnOverlayDrawsEverySubmeshOnceMoreOverTheRenderersOwnAndGoesWhenCleared()
    {
        var twoPart = new Mesh("two") { Vertices = cube.Vertices };
        twoPart.SubMeshCount = 2;
        // Six indices are two whole triangles; the rest of the cube goes to submesh 1, so both
        // parts are drawable.
        twoPart.SetTriangles(cube.GetTriangles(0)[..6], 0);
        twoPart.SetTriangles(cube.GetTriangles(0)[6..], 1);
        var r = Piece(new Vector3(1, 2, 3), twoPart);
        r.overlayMaterial = overlay;
        r.overlayProperties.SetFloat("_Burn", 0.5f);

        var own = BatchesOf(body);
        var over = BatchesOf(overlay);
        // Sorted because the order among the overlay's own batches is not under test.
        Assert.Equal(new[] { 0, 1 }, over.Select(b => b.SubMesh).OrderBy(s => s));
        Assert.All(over, b => Assert.Equal(r.Transform.LocalToWorldMatrix, Assert.Single(b.Instances.ToArray()).Matrix));
        // The overlay's values never reach the renderer's own materials.
        Assert.All(own, b => Assert.Equal(Vector4.One, Assert.Single(b.Instances.ToArray()).Color));
        // Opaque first, the overlay after what it lies on.
        batcher.Build(camera);
        var order = batcher.Batches.ToList();
        Assert.True(order.FindLastIndex(b => b.Material == body) < order.FindIndex(b => b.Material == overlay));

        r.overlayMaterial = null;
        Assert.Empty(BatchesOf(overlay));
        Assert.Equal(2, BatchesOf(body).Count);
    }

    [Fact]
    public void RenderersWithDifferentInstanceValuesShareOneOverlayBatchAndOtherValuesSplitIt()
    {
        var a = Piece(new Vector3(-2, 0, 0));
        var b = Piece(new Vector3(2, 0, 0));
        a.overlayMaterial = overlay;
        b.overlayMaterial = overlay;
        a.overlayProperties.SetFloat("_Burn", 0.25f);
        // The 9 in X must not show up in the instance values, since the channel reads Y.
        a.overlayProperties.SetVector("_Offset", new Vector4(9f, 0.75f, 0f, 0f));
        b.overlayProperties.SetFloat("_Burn", 1f);
        b.overlayProperties.SetVector("_Scale", new Vector4(2f, 2f, 2f, 0f));

        var batch = Assert.Single(BatchesOf(overlay));
        // Sorting by _Burn puts a's values first whatever order the batch holds its instances in.
        var values = batch.Instances.ToArray().Select(i => i.Color).OrderBy(c => c.X).ToArray();
        Assert.Equal(new Vector4(0.25f, 0.75f, 0f, 0f), values[0]);
        // b never set _Offset, so its channel reads 0, as do the two components without a channel.
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), values[1]);

        // A value the shader does not take per instance gives that renderer a batch of its own.
        b.overlayProperties.SetTexture("_MainTex", new Texture2D(2, 2));
        Assert.Equal(2, BatchesOf(overlay).Count);
    }

    [Fact]
    public void AGroupedPieceWithAnOverlayIsDrawnOnItsOwnAndRejoinsItsGroupWithout()
    {
        var root = new SceneObject("unit");
        root.AddComponent<RendererGroup>();
        var r = Piece(Vector3.Zero, parent: root.Transform);
        r.DrawInGroup = true;
        // The group takes the piece over during a frame, and the piece then leaves
        // MeshRenderer.Active.
        Frames.Run(1);
        Assert.DoesNotContain(r, MeshRenderer.Active);

        r.overlayMaterial = overlay;
        // No frame is run between the assignment and this check: setting the overlay puts the
        // piece back in Active at once, and clearing it below takes it out just as directly.
        Assert.Contains(r, MeshRenderer.Active);
        Assert.Single(BatchesOf(overlay));

        r.overlayMaterial = null;
        Assert.DoesNotContain(r, MeshRenderer.Active);
        Assert.Empty(BatchesOf(overlay));
    }
}
