/*
 * Checks materials beyond a renderer's submesh count, which draw the whole mesh once more, as an
 * outline does. MakeBody builds a body from Piece calls under a RendererGroup, and Highlight adds
 * or removes the outline in a piece's material list. Drawn and OutlineInstances rebuild the shared
 * batcher and report what it holds, so each call reflects the scene at that moment. Within a
 * group, an outline on one piece applies to all its pieces, and removing the last copy must
 * restore the earlier batches.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>Materials past the end of a renderer's submeshes (an appended outline), alone and in a group.</summary>
public sealed class ExtraMaterialTests
{
    private readonly Camera camera;
    private readonly RenderBatcher batcher = new();
    private readonly Mesh cube = Primitives.Get(PrimitiveShape.Cube);
    private readonly Mesh sphere = Primitives.Get(PrimitiveShape.Sphere);
    private readonly Mesh twoPart;
    private readonly Material cloth = new() { Name = "cloth", Color = new Color(0.8f, 0.7f, 0.6f) };
    private readonly Material accent = new() { Name = "accent", Color = new Color(0.9f, 0.1f, 0.1f) };
    private readonly Material outline = new(Shader.Outline, "outline") { Color = new Color(0.08f, 1f, 0.32f) };
    private static readonly Frustum everywhere = Frustum.FromMatrix(Matrix4x4.CreateOrthographic(400, 400, -400, 400));

    public ExtraMaterialTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -30);
        camera = o.AddComponent<Camera>();
        // Same vertices as the cube, with the first six indices (two triangles) in submesh 0 and
        // the rest in submesh 1. Two materials therefore fill its submeshes, and a third is an
        // extra one.
        twoPart = new Mesh("two") { Vertices = cube.Vertices };
        twoPart.SubMeshCount = 2;
        twoPart.SetTriangles(cube.GetTriangles(0)[..6], 0);
        twoPart.SetTriangles(cube.GetTriangles(0)[6..], 1);
    }

    private sealed record Body(SceneObject Root, RendererGroup Group, MeshRenderer Chest);

    // A body of three pieces (a two-part chest, an arm, a hand) drawn through the group on its root.
    private Body MakeBody(Vector3 at)
    {
        var root = new SceneObject("body");
        root.Transform.Position = at;
        var group = root.AddComponent<RendererGroup>();
        var chest = Piece("chest", root.Transform, new Vector3(0, 1, 0), twoPart);
        chest.SharedMaterials = new Material?[] { cloth, accent };
        var arm = Piece("arm", chest.Transform, new Vector3(0.6f, 0, 0), cube);
        // The pieces form a chain, root to chest to arm to hand, so the group has to find members
        // at any depth. The scale of 0.5 multiplies along it: 0.5, 0.25 and 0.125.
        Piece("hand", arm.Transform, new Vector3(0, -0.5f, 0), sphere);
        return new Body(root, group, chest);
    }

    private MeshRenderer Piece(string name, Transform parent, Vector3 local, Mesh mesh)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = new Vector3(0.5f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = cloth;
        r.DrawInGroup = true;
        return r;
    }

    // As the editor highlights: the shared list copied, the outline appended or its first copy removed, written back.
    private void Highlight(Renderer r, bool on)
    {
        var list = r.SharedMaterials.ToList();
        if (on) list.Add(outline); else list.Remove(outline);
        r.SharedMaterials = list.ToArray();
    }

    /// <summary>
    /// Gives one line per instance with its mesh, submesh, material, position and colour. Sorting
    /// drops the batch order, so two results are equal when the same things are drawn, however they
    /// were grouped.
    /// </summary>
    private List<string> Drawn()
    {
        batcher.Build(camera);
        var seen = new List<string>();
        foreach (var b in batcher.Batches)
        {
            foreach (var inst in b.Instances)
            {
                var m = inst.Matrix;
                seen.Add($"{b.Mesh.Name}/{b.SubMesh}/{b.Material.Name} {m.M41:F3},{m.M42:F3},{m.M43:F3} {inst.Color}");
            }
        }
        seen.Sort(StringComparer.Ordinal);
        return seen;
    }

    private int OutlineInstances()
    {
        batcher.Build(camera);
        // Counts instances, not batches, and matches the material by reference, so another
        // material with the same settings would not count.
        return batcher.Batches.Where(b => ReferenceEquals(b.Material, outline)).Sum(b => b.Count);
    }

    [Fact]
    public void AnExtraMaterialDrawsEverySubmeshOnceMoreInItsOwnColourAfterTheOpaqueOnesAndNotIntoShadows()
    {
        var o = new SceneObject("alone");
        o.Transform.Position = new Vector3(1, 2, 3);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = twoPart;
        r.SharedMaterials = new Material?[] { cloth, accent };
        var block = new MaterialPropertyBlock();
        // The red override applies to the whole renderer, which makes the later colour check
        // meaningful: the outline must keep its own green and not turn red.
        block.SetColor("_Color", new Color(1, 0, 0));
        r.SetPropertyBlock(block);
        var before = Drawn();

        Highlight(r, true);
        batcher.Build(camera);
        var batches = batcher.Batches;
        var over = batches.Where(b => ReferenceEquals(b.Material, outline)).ToList();
        Assert.Equal(new[] { 0, 1 }, over.Select(b => b.SubMesh).OrderBy(s => s));
        Assert.All(over, b => Assert.Equal(new Vector4(0.08f, 1f, 0.32f, 1f), Assert.Single(b.Instances.ToArray()).Color));
        // After the renderer's own batches.
        int lastOwn = batches.Select((b, i) => (b, i)).Where(p => !ReferenceEquals(p.b.Material, outline)).Max(p => p.i);
        Assert.All(over, b => Assert.True(batches.ToList().IndexOf(b) > lastOwn));
        // Same scene in the shadow pass, with a frustum that takes in everything, so the outline
        // can be missing only because of the pass.
        batcher.Build(everywhere, -1, RenderPass.Shadow, Vector3.Zero);
        Assert.DoesNotContain(batcher.Batches, b => ReferenceEquals(b.Material, outline));

        Highlight(r, false);
        Assert.Equal(before, Drawn());
    }

    [Fact]
    public void AnOutlineOnOnePieceOfAGroupRimsEveryPieceOfItAndTheGroupBatchesAsBeforeOnceItIsRemoved()
    {
        var bodies = Enumerable.Range(0, 3).Select(i => MakeBody(new Vector3(i * 3 - 3, 0, 0))).ToList();
        var before = Drawn();
        int batchesBefore = batcher.Batches.Count;
        // Taken before any outline, to show later that outlining a piece neither adds nor removes
        // active renderers.
        int alone = MeshRenderer.Active.Count;
        int instancesBefore = bodies[0].Group.InstanceCount;

        Highlight(bodies[0].Chest, true);
        // Every piece of that body once more (the chest's two submeshes, the arm, the hand), the others not.
        Assert.Equal(4, OutlineInstances());
        // Three members but four outline instances, because the chest counts once for each of its
        // two submeshes.
        Assert.Equal(3, bodies[0].Group.MemberCount);
        Assert.Equal(alone, MeshRenderer.Active.Count);
        Assert.Equal(instancesBefore + 4, bodies[0].Group.InstanceCount);
        Assert.Equal(1, bodies[0].Group.ExtraMaterialCount);
        Highlight(bodies[1].Chest, true);
        // A second outlined body joins the outline's batches instead of making its own.
        Assert.Equal(8, OutlineInstances());
        // Four more batches, not eight: the outline needs one for each distinct mesh and submesh
        // (two chest parts, cube, sphere), and both bodies share them.
        Assert.Equal(batchesBefore + 4, batcher.Batches.Count);

        Highlight(bodies[0].Chest, false);
        Highlight(bodies[1].Chest, false);
        // Compares the full list of instances, so a leftover outline or a changed colour or
        // position would show, not just a wrong count.
        Assert.Equal(before, Drawn());
        Assert.Equal(batchesBefore, batcher.Batches.Count);
        Assert.Equal(instancesBefore, bodies[0].Group.InstanceCount);
        Assert.Equal(0, bodies[0].Group.ExtraMaterialCount);
        Assert.Equal(alone, MeshRenderer.Active.Count);
    }

    [Fact]
    public void APieceJoiningAnOutlinedGroupIsOutlinedAndTheOutlineLeavesWithThePieceThatCarriesIt()
    {
        var body = MakeBody(Vector3.Zero);
        Highlight(body.Chest, true);
        Assert.Equal(4, OutlineInstances());

        // A weapon taken into the hand.
        var weapon = Piece("weapon", body.Root.Transform, new Vector3(0.3f, 0.8f, 0.4f), cube);
        // The weapon has no outline of its own; it takes the group's, and its single submesh
        // raises the count from 4 to 5.
        Assert.Equal(5, OutlineInstances());

        // The chest holds the only copy, so disabling it must clear the outline from the arm, hand
        // and weapon too: 0, not 3.
        body.Chest.Enabled = false;
        Assert.Equal(0, OutlineInstances());
        body.Chest.Enabled = true;
        Assert.Equal(5, OutlineInstances());

        // Two copies of the outline on two pieces: it shows once, and stays until the last copy goes.
        Highlight(weapon, true);
        Assert.Equal(5, OutlineInstances());
        // The weapon still holds a copy, so the chest stays outlined although its own list no
        // longer has the outline.
        Highlight(body.Chest, false);
        Assert.Equal(5, OutlineInstances());
        Highlight(weapon, false);
        Assert.Equal(0, OutlineInstances());
    }
}
