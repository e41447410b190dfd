/*
 * Checks how property blocks set on one material slot combine with a block set on the whole
 * renderer and with the material's colour. Most checks go through the batcher: a bag with three
 * submeshes sharing one material is built into batches, and the colour or overrides of each
 * submesh are read back. As the slots share a material, differences between them come from the
 * blocks alone.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering;

/// <summary>Property overrides of one material slot of a renderer, against the renderer's own and the materials'.</summary>
public sealed class SlotPropertyTests
{
    private readonly Camera camera;
    private readonly RenderBatcher batcher = new();
    private readonly Mesh threePart;
    private readonly Material plastic = new() { Name = "plastic", Color = new Color(0.2f, 0.3f, 0.5f) };

    public SlotPropertyTests()
    {
        Frames.StartClean();
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -30);
        camera = o.AddComponent<Camera>();
        var cube = Primitives.Get(PrimitiveShape.Cube);
        var all = cube.GetTriangles(0);
        threePart = new Mesh("three") { Vertices = cube.Vertices };
        threePart.SubMeshCount = 3;
        // Twelve indices are four triangles; the third submesh takes whatever is left after the
        // first 24.
        threePart.SetTriangles(all[..12], 0);
        threePart.SetTriangles(all[12..24], 1);
        threePart.SetTriangles(all[24..], 2);
    }

    private MeshRenderer Bag()
    {
        var r = new SceneObject("bag").AddComponent<MeshRenderer>();
        r.Mesh = threePart;
        r.SharedMaterials = [plastic, plastic, plastic];
        return r;
    }

    private static MaterialPropertyBlock Tint(Color c)
    {
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", c);
        return block;
    }

    // Instance colour drawn for each submesh of the mesh, in submesh order.
    private Vector4[] Colours()
    {
        batcher.Build(camera);
        // A submesh that isn't drawn keeps the zero vector, which fails against these tests'
        // opaque colours. Reading the first instance is enough because each test has a single bag.
        var found = new Vector4[3];
        foreach (var b in batcher.Batches)
        {
            if (ReferenceEquals(b.Mesh, threePart))
            {
                found[b.SubMesh] = b.Instances[0].Color;
            }
        }
        return found;
    }

    private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    [Fact]
    public void A_slot_tint_colours_its_own_submesh_and_wins_over_the_renderer_tint_there()
    {
        var r = Bag();
        var dark = new Color(0.044f, 0.066f, 0.11f);
        var light = new Color(0.32f, 0.48f, 0.8f);
        var red = new Color(1f, 0f, 0f);

        r.SetPropertyBlock(Tint(dark), 1);
        r.SetPropertyBlock(Tint(light), 2);
        Assert.Equal([V(plastic.Color), V(dark), V(light)], Colours());

        // The tint for the whole renderer reaches only slot 0, as slots 1 and 2 have blocks of
        // their own, even though it was set after them.
        r.SetPropertyBlock(Tint(red));
        Assert.Equal([V(red), V(dark), V(light)], Colours());

        // Null removes the slot's block, and the slot falls back to the renderer's red, not to the
        // material's colour.
        r.SetPropertyBlock(null, 1);
        Assert.Equal([V(red), V(red), V(light)], Colours());
        Assert.False(r.HasSlotPropertyBlock(1));
        Assert.True(r.HasSlotPropertyBlock(2));
        Assert.True(r.HasSlotPropertyBlocks);
    }

    [Fact]
    public void Slot_values_are_copied_in_and_out_and_a_slot_with_more_than_colours_batches_alone()
    {
        var r = Bag();
        var block = Tint(new Color(0.5f, 0.5f, 0.5f));
        block.SetFloat("_Glossiness", 0.9f);
        r.SetPropertyBlock(block, 2);
        // Changing the caller's block after handing it over must not reach the renderer, which
        // still answers 0.9 below.
        block.SetFloat("_Glossiness", 0.1f);

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read, 2);
        Assert.Equal(0.9f, read.GetFloat("_Glossiness"));
        // Slot 0 has no block, so reading it must also clear the 0.9 left in the target by the
        // read before.
        r.GetPropertyBlock(read, 0);
        Assert.True(read.IsEmpty);

        batcher.Build(camera);
        foreach (var b in batcher.Batches)
        {
            if (!ReferenceEquals(b.Mesh, threePart)) continue;
            if (b.SubMesh == 2)
            {
                // A float can't travel as an instance colour, so the slot's batch carries the
                // block itself; slots without a block carry none.
                Assert.Equal(0.9f, b.Overrides!.GetFloat("_Glossiness"));
            }
            else
            {
                Assert.Null(b.Overrides);
            }
        }
    }

    [Fact]
    public void A_grouped_renderer_with_slot_tints_draws_alone_with_them()
    {
        var root = new SceneObject("pile");
        root.AddComponent<RendererGroup>();
        var r = Bag();
        r.Transform.SetParent(root.Transform, worldPositionStays: false);
        r.DrawInGroup = true;
        var dark = new Color(0.1f, 0.1f, 0.1f);

        // The slot block alone takes the renderer out of its group, though DrawInGroup stays true
        // and it still lies under the root.
        r.SetPropertyBlock(Tint(dark), 1);

        Assert.Null(r.Group);
        Assert.Equal(V(dark), Colours()[1]);
    }
}
