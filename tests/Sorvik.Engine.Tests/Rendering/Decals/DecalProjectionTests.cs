/*
 * Checks how decals are projected onto meshes and gathered for drawing. DecalProjection.Build cuts
 * the triangles of the receivers to the decal's box and keeps positions, normals, UVs and a
 * fragment for each receiver, while DecalBatches.Build collects the visible decals into one mesh
 * with a submesh per texture. Receiver and Decal create the scene, and Area measures what was
 * covered, so most expected values are plain box geometry. Mask and colour changes need
 * RefreshProperties before a build uses them.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Decals;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Rendering.Decals;

public sealed class DecalProjectionTests
{
    /// <summary>
    /// Reaches 200 units to each side of the origin and 400 along the depth, far more than the
    /// scenes here, so culling plays no part unless a test passes another frustum.
    /// </summary>
    private static readonly Frustum everywhere = Frustum.FromMatrix(Matrix4x4.CreateOrthographic(400, 400, -400, 400));
    private readonly List<MeshRenderer> scratch = new();

    public DecalProjectionTests() => Frames.StartClean();

    /// <summary>
    /// The position is set after parenting and as a local one, so it is relative to the parent when
    /// there is one.
    /// </summary>
    private static MeshRenderer Receiver(string name, Vector3 at, Mesh mesh, int maskLayer, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.decalMaskLayer = maskLayer;
        return r;
    }

    /// <summary>
    /// Unlike Receiver, this takes a world position: the object is placed first and then parented
    /// with its world placement kept. The scale is the size of the projection box, which looks
    /// along its own +Z.
    /// </summary>
    private static DecalRenderer Decal(Vector3 at, Vector3 scale, Transform? parent = null, Quaternion? rotation = null)
    {
        var o = new SceneObject("decal");
        o.Transform.Position = at;
        o.Transform.Rotation = rotation ?? Quaternion.Identity;
        o.Transform.LocalScale = scale;
        if (parent is not null) o.Transform.SetParent(parent, worldPositionStays: true);
        var d = o.AddComponent<DecalRenderer>();
        d.texture = Texture2D.Solid(4, 4, Color.White);
        return d;
    }

    /// <summary>
    /// Vertices come in threes without indices, and half the length of the cross product is each
    /// triangle's area. Triangles that overlapped would be counted twice, so an exact total also
    /// shows that nothing is doubled.
    /// </summary>
    private static float Area(DecalProjection p)
    {
        float area = 0;
        for (int i = 0; i < p.VertexCount; i += 3)
        {
            area += Vector3.Cross(p.Positions[i + 1] - p.Positions[i], p.Positions[i + 2] - p.Positions[i]).Length() * 0.5f;
        }
        return area;
    }

    /// <summary>
    /// Box and face are both 1 wide, so the overlap is 1 - |x|, but not below 0. At x = 0.5 the box
    /// spans 0 to 1 and the face ends at 0.5, which leaves an area of 0.5 and U from 0 to 0.5.
    /// </summary>
    [Theory]
    // Box centre x, expected covered area of the cube's front face, expected U range.
    [InlineData(0.5f, 0.5f, 0f, 0.5f)]   // half over the cube: the right half of the face, the left half of the box
    [InlineData(0f, 1f, 0f, 1f)]         // square over the face: all of it, U 0 to 1
    [InlineData(2f, 0f, 0f, 0f)]         // beside the cube: nothing
    public void A_box_over_a_cube_takes_only_the_facing_triangles_inside_it_with_uvs_across_the_box(float x, float area, float uMin, float uMax)
    {
        var cube = Receiver("cube", Vector3.Zero, Primitives.CreateBox(Vector3.One), maskLayer: 2);
        // Projects along +Z onto the face at z = -0.5; the box is deep enough to reach the cube's far face too.
        var decal = Decal(new Vector3(x, 0, -0.3f), new Vector3(1, 1, 2));
        // A depth of 2 around z = -0.3 spans -1.3 to 0.7 and takes in both faces at -0.5 and 0.5,
        // so only the facing check can leave the far one out.
        decal.Projection.Build(decal, scratch);
        var p = decal.Projection;

        Assert.Equal(area, Area(p), 3);
        // With nothing covered there are no vertices, and the UV limits below would keep their
        // starting values, so the case ends here.
        if (area == 0)
        {
            Assert.Empty(p.Fragments);
            return;
        }
        Assert.Same(cube, Assert.Single(p.Fragments).Receiver);
        // Each limit starts at the opposite end of the 0 to 1 range, so the vertices have to pull
        // it to its expected value.
        float lo = 1, hi = 0, vlo = 1, vhi = 0;
        for (int i = 0; i < p.VertexCount; i++)
        {
            var v = p.Positions[i];
            Assert.Equal(-0.5f, v.Z, 4); // the front face only: the sides are edge-on and the back faces away
            Assert.InRange(v.X, x - 0.5f - 1e-4f, x + 0.5f + 1e-4f);
            Assert.Equal(new Vector3(0, 0, -1), p.Normals[i]);
            // U follows the box's x, V its y, 0 to 1 from one side of the box to the other.
            Assert.Equal(v.X - x + 0.5f, p.Uvs[i].X, 4);
            Assert.Equal(v.Y + 0.5f, p.Uvs[i].Y, 4);
            lo = MathF.Min(lo, p.Uvs[i].X); hi = MathF.Max(hi, p.Uvs[i].X);
            vlo = MathF.Min(vlo, p.Uvs[i].Y); vhi = MathF.Max(vhi, p.Uvs[i].Y);
        }
        Assert.Equal(uMin, lo, 4);
        Assert.Equal(uMax, hi, 4);
        Assert.Equal(0f, vlo, 4);
        Assert.Equal(1f, vhi, 4);
    }

    [Fact]
    public void A_small_box_on_a_big_face_is_cut_to_the_box()
    {
        Receiver("wall", Vector3.Zero, Primitives.CreateBox(new Vector3(10, 10, 1)), maskLayer: 2);
        // The box spans z from -0.85 to -0.35 and crosses the wall's face at -0.5. Turning it
        // about Z does not change the area, which stays 0.4 * 0.4 = 0.16, but the cut edges no
        // longer line up with the mesh.
        var decal = Decal(new Vector3(1, 2, -0.6f), new Vector3(0.4f, 0.4f, 0.5f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));
        decal.Projection.Build(decal, scratch);

        Assert.Equal(0.16f, Area(decal.Projection), 3);
    }

    [Theory]
    // Mode, masked layers, and which of the terrain (1), a prop (2) and a body (4) receive it.
    [InlineData(DecalMaskMode.Exclude, new int[0], true, true, true)]
    [InlineData(DecalMaskMode.Exclude, new[] { 1, 2 }, false, false, true)]   // a wound: bodies only
    [InlineData(DecalMaskMode.Exclude, new[] { 4 }, true, true, false)]      // a scorch: the environment only
    [InlineData(DecalMaskMode.Include, new[] { 4 }, false, false, true)]
    [InlineData(DecalMaskMode.Include, new[] { 1, 2 }, true, true, false)]
    [InlineData(DecalMaskMode.Include, new int[0], false, false, false)]
    public void Masks_choose_the_receivers(DecalMaskMode mode, int[] masked, bool terrain, bool prop, bool body)
    {
        var ground = Receiver("ground", new Vector3(0, -0.5f, 0), Primitives.CreatePlane(4, 4, 2), maskLayer: 1);
        var crate = Receiver("crate", new Vector3(0.6f, 0, 0), Primitives.CreateBox(new Vector3(0.5f, 0.5f, 0.5f)), maskLayer: 2);
        var unit = new SceneObject("unit");
        var chest = Receiver("chest", new Vector3(-0.6f, 0, 0), Primitives.CreateBox(new Vector3(0.5f, 0.5f, 0.5f)), maskLayer: 4, unit.Transform);
        // The weapon lies inside the decal's box just as the chest does, so only its layer of 0
        // can keep it out.
        Receiver("weapon", new Vector3(-0.6f, 0.1f, 0), Primitives.CreateBox(new Vector3(0.3f, 0.3f, 0.3f)), maskLayer: 0, unit.Transform);
        // Looking straight down over all three, parented to the unit as a wound is.
        var decal = Decal(new Vector3(0, 0.2f, 0), new Vector3(3, 3, 2), unit.Transform, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        decal.maskMode = mode;
        foreach (int layer in masked) decal.SetMaskLayer(layer, true);
        decal.RefreshProperties();
        decal.Projection.Build(decal, scratch);

        var got = decal.Projection.Fragments.Select(f => f.Receiver).ToList();
        Assert.Equal(terrain, got.Contains(ground));
        Assert.Equal(prop, got.Contains(crate));
        Assert.Equal(body, got.Contains(chest));
        // Equal counts also rule out a receiver that is listed twice, which the Contains checks
        // would miss.
        Assert.Equal(got.Count, (terrain ? 1 : 0) + (prop ? 1 : 0) + (body ? 1 : 0)); // never the weapon (layer 0)
    }

    [Fact]
    public void Masks_take_effect_at_the_refresh()
    {
        Receiver("ground", Vector3.Zero, Primitives.CreatePlane(4, 4, 1), maskLayer: 1);
        var decal = Decal(new Vector3(0, 0.1f, 0), Vector3.One, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var batches = new DecalBatches();
        // Build returns whether there is anything to draw, and ~0 lets all layers through. The
        // mask mode is left at its default, in which a masked layer is left out.
        Assert.True(batches.Build(everywhere, ~0));

        decal.SetMaskLayer(1, true);
        Assert.True(decal.GetMaskLayer(1));
        Assert.True(batches.Build(everywhere, ~0)); // not applied yet

        decal.RefreshProperties();
        Assert.False(batches.Build(everywhere, ~0));
    }

    [Fact]
    public void A_decal_on_a_moving_body_follows_it_and_a_moved_decal_is_projected_again()
    {
        var unit = new SceneObject("unit");
        var chest = Receiver("chest", Vector3.Zero, Primitives.CreateBox(Vector3.One), maskLayer: 4, unit.Transform);
        // The box spans z from -0.85 to -0.35, so it crosses the chest's front face and covers 0.5
        // * 0.5 = 0.25 of it.
        var decal = Decal(new Vector3(0, 0, -0.6f), new Vector3(0.5f, 0.5f, 0.5f), chest.Transform);
        decal.SetColor(0, new Color(0.5f, 0.1f, 0.1f));
        decal.RefreshProperties();
        var batches = new DecalBatches();
        Assert.True(batches.Build(everywhere, ~0));
        Assert.Equal(0.25f, Area(decal.Projection), 3);
        // A copy of the vertex value, so the next build cannot change it.
        var before = batches.Mesh.Vertices[0];
        Assert.Equal(new Color(0.5f, 0.1f, 0.1f), batches.Mesh.Colors[0]);

        unit.Transform.Position = new Vector3(5, 0, 0);
        Frames.Run(1);
        Assert.True(batches.Build(everywhere, ~0));
        // Vertices are in world space: moving the unit by 5 must shift the drawn vertex by the
        // same 5, though the decal was not touched.
        Assert.Equal(before + new Vector3(5, 0, 0), batches.Mesh.Vertices[0]);

        // Moved off the chest (a recycled decal placed elsewhere): it covers nothing there.
        decal.Transform.LocalPosition = new Vector3(0, 5, 0);
        Frames.Run(1);
        Assert.False(batches.Build(everywhere, ~0));
    }

    [Fact]
    public void Decals_of_one_texture_share_a_submesh_and_off_or_unseen_decals_are_not_drawn()
    {
        Receiver("ground", Vector3.Zero, Primitives.CreatePlane(20, 20, 4), maskLayer: 1);
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var blood = Texture2D.Solid(4, 4, Color.White, "blood");
        var soot = Texture2D.Solid(4, 4, Color.Black, "soot");
        var decals = new List<DecalRenderer>();
        for (int i = 0; i < 6; i++)
        {
            // Centres run from -5 to 5 in steps of 2 and each box is 1 wide, so no two decals
            // overlap and all lie on the 20 by 20 ground.
            var d = Decal(new Vector3(i * 2 - 5, 0.1f, 0), Vector3.One, rotation: down);
            d.texture = i < 4 ? blood : soot;
            decals.Add(d);
        }
        var batches = new DecalBatches();
        Assert.True(batches.Build(everywhere, ~0));
        // Six decals but two textures, hence two materials; blood comes first, as its decals were
        // created first.
        Assert.Equal(2, batches.Materials.Count);
        Assert.Same(blood, batches.Materials[0].MainTexture);
        int all = batches.TriangleCount;
        int first = decals[0].Projection.TriangleCount, last = decals[5].Projection.TriangleCount;
        Assert.True(first > 0 && last > 0);

        decals[0].SceneObject.SetActive(false);
        // The other way to drop out: this decal stays active but has no texture. One soot decal
        // remains, so the total falls by exactly the two counts taken above.
        decals[5].texture = null;
        Assert.True(batches.Build(everywhere, ~0));
        Assert.Equal(all - first - last, batches.TriangleCount);

        // The translation is applied after the projection, so it shifts clip space: x becomes 2x +
        // 50, and only x from -25.5 to -24.5 is in view. The decals lie between -5.5 and 5.5.
        var nowhere = Frustum.FromMatrix(Matrix4x4.CreateOrthographic(1, 1, -1, 1) * Matrix4x4.CreateTranslation(50, 0, 0));
        Assert.False(batches.Build(nowhere, ~0));
    }

    [Fact]
    public void Drawing_warm_decals_allocates_nothing()
    {
        var unit = new SceneObject("unit");
        var chest = Receiver("chest", Vector3.Zero, Primitives.CreateBox(Vector3.One), maskLayer: 4, unit.Transform);
        Receiver("ground", new Vector3(0, -0.5f, 0), Primitives.CreatePlane(20, 20, 8), maskLayer: 1);
        var down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        for (int i = 0; i < 40; i++)
        {
            // Integer division lays the 40 decals out in rows of 8: x runs from -4 to 3 and z from
            // -2 to 2. The boxes span y from -0.9 to 0.1 and so reach the ground at -0.5.
            Decal(new Vector3(i % 8 - 4, -0.4f, i / 8 - 2), Vector3.One, rotation: down);
            // Five heights from -0.3 to 0.3, each box 0.3 high, stay within the chest's front
            // face, which ends at 0.5.
            Decal(new Vector3(0, (i % 5) * 0.15f - 0.3f, -0.6f), new Vector3(0.3f, 0.3f, 0.4f), chest.Transform);
        }
        var batches = new DecalBatches();
        void Draw()
        {
            for (int frame = 0; frame < 10; frame++)
            {
                // Moving the unit makes the chest's decals follow it in each build, while those on
                // the ground stay where they are.
                unit.Transform.Position = new Vector3(frame * 0.01f, 0, 0);
                batches.Build(everywhere, ~0);
            }
        }
        // The first run lets buffers grow to their full size. The measured run repeats the same
        // ten positions, so it needs no more room.
        Draw();
        int triangles = batches.TriangleCount;

        long bytes = AllocationCount.During(Draw);
        // An equal count shows that the measured run drew the same decals; a build that did
        // nothing would also allocate nothing.
        Assert.Equal(triangles, batches.TriangleCount);
        Assert.Equal(0, bytes);
    }
}
