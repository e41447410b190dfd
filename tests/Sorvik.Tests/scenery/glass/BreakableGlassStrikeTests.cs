/*
 * Strikes panes through BreakableGlass.TryHit, mostly by way of the Hit helper, and compares the
 * broken flags of the cells with distances worked out in the test. TryHit returns whether the hit
 * was answered as glass, and its out value tells whether this very hit cleared the pane; many
 * tests turn on the difference. Tests that need special mounting build the glass first with
 * GlassRig.Build, edit mounted, and only then strike. The later ones cover DetonatePane,
 * ProjectileContactDamage and IsSeparateGlazing, which take a renderer, a collider or a transform.
 * Totals in SceneryBroken are compared as absolute numbers, so they must start from zero in each
 * test.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Glass;
using Xunit;

namespace Sorvik.Tests.Scenery.Glass;

/// <summary>
/// Strikes on built panes: which cells a hit knocks out, where a hit through a hole lands, what falls when the frame
/// no longer holds it, and what the first hit on glass that cannot be cut, absorbs shots or is no glass does.
/// </summary>
public sealed class BreakableGlassStrikeTests : IDisposable
{
    private readonly GlassRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A hit travelling along -Z on a still, solid pane with no mount given. Footing is kept, so
    /// loose props on the glass are left alone.
    /// </summary>
    private static bool Hit(SceneObject pane, Vector3 point, float damage, out bool cleared, bool blast = false) =>
        BreakableGlass.TryHit(pane.Transform, null, point, -Vector3.UnitZ, damage, out cleared, blast, retainFooting: true,
            mobile: false, mount: null);

    [Theory]
    [InlineData(1f, false, 0.27f)]
    [InlineData(25f, false, 0.37f)]
    [InlineData(400f, false, 0.85f)]
    [InlineData(400f, true, 1.65f)]
    [InlineData(4f, true, 0.52f)]
    public void A_strike_knocks_out_the_cells_of_its_pane_within_a_radius_set_by_the_damage(float damage, bool blast, float radius)
    {
        Assert.Equal(radius, BreakableGlass.StrikeRadius(damage, blast), 4);
        // The corners of a 4 m pane lie about 2.8 from its middle, beyond the widest radius of
        // 1.65, so no row can clear it.
        var pane = GlassRig.Pane(GlassRig.QuadMesh(4f, 4f));
        var point = new Vector3(0.1f, -0.05f, 0f);

        Assert.True(Hit(pane, point, damage, out bool cleared, blast));

        Assert.False(cleared);
        var glass = pane.GetComponent<BreakableGlass>()!;
        int broken = 0;
        for (int i = 0; i < glass.triangles.Count; i++)
        {
            // Reach is judged by the centre of a cell, not by its nearest corner.
            float d = (GlassRig.Centre(glass, i) - point).Length();
            if (glass.triangles[i].broken)
            {
                broken++;
                var (a, b, c) = GlassRig.Corners(glass, i);
                // A cell breaks for either of two reasons: its centre is within the radius, or the
                // hit point lies within 1 cm of its face (0.0001 is 0.01 squared). The second
                // makes sure the cell actually touched goes. Subtracting the point moves the hit
                // to the origin, from which the helper measures.
                Assert.True(d <= radius + 1e-4f || SceneryHitGeometry.DistanceToFaceSquared(a - point, b - point, c - point) <= 0.0001f,
                    $"cell {i} at {d} broke");
            }
            else
            {
                // No slack here: a cell whose centre is inside the radius must not survive.
                Assert.True(d > radius, $"cell {i} at {d} is whole");
            }
        }
        Assert.Equal(glass.triangles.Count - broken, glass.live);
        // The border still holds the rest, so cells go only by being struck, which lets the
        // counter below equal the broken ones exactly.
        Assert.Empty(GlassRig.FallingPieces());
        Assert.Equal(broken, SceneryBroken.glassCellsBroken);
    }

    [Fact]
    public void A_hit_through_a_hole_is_centred_on_the_nearest_cell_left()
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(4f, 4f));
        // Opens a hole of radius 0.85 around the origin for the next hit to pass through.
        Hit(pane, Vector3.Zero, 400f, out _);
        var glass = pane.GetComponent<BreakableGlass>()!;
        // Copied before the second hit, since that hit changes the flags in place and the fresh
        // breaks could no longer be told apart.
        var before = glass.triangles.Select(t => t.broken).ToArray();
        // The hit point is the origin, so the distance from the origin to each face needs no
        // shift. Nearest goes by face, not by centre.
        int nearest = Enumerable.Range(0, glass.triangles.Count).Where(i => !before[i])
            .OrderBy(i =>
            {
                var (a, b, c) = GlassRig.Corners(glass, i);
                return SceneryHitGeometry.DistanceToFaceSquared(a, b, c);
            }).First();
        var centre = GlassRig.Centre(glass, nearest);
        // The new centre is well beyond the 0.27 reach of a hit with damage 1, so a strike left at
        // the origin would find no cell to break.
        Assert.True(centre.Length() > 0.6f);

        Assert.True(Hit(pane, Vector3.Zero, 1f, out bool cleared));

        Assert.False(cleared);
        var fresh = Enumerable.Range(0, glass.triangles.Count).Where(i => glass.triangles[i].broken && !before[i]).ToList();
        Assert.Contains(nearest, fresh);
        Assert.True(fresh.Count > 1, "only the nearest cell broke: the strike was not centred on it");
        Assert.All(fresh, i => Assert.True((GlassRig.Centre(glass, i) - centre).Length() <= 0.27f + 1e-4f
            || i == nearest, $"cell {i} is {(GlassRig.Centre(glass, i) - centre).Length()} from the new centre"));
    }

    [Fact]
    public void A_pane_with_no_held_cell_drops_whole_at_its_first_strike()
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1f));
        var glass = GlassRig.Build(pane);
        // Marks each cell as not held, so whatever the strike leaves has nothing to hang from.
        Array.Clear(glass.mounted!);
        int cells = glass.triangles.Count;

        bool cleared = glass.Strike(new Vector3(0.3f, 0.3f, 0f), -Vector3.UnitZ, 1f, blast: false, retainFooting: true);

        Assert.True(cleared);
        Assert.Equal(0, glass.live);
        var piece = Assert.Single(GlassRig.FallingPieces());
        // The falling mesh has one triangle per cell, so the cells missing from it are those the
        // strike itself knocked out. The range below wants at least one such cell and at least one
        // that fell.
        int struck = cells - piece.GetComponent<MeshRenderer>()!.Mesh!.GetTriangles(0).Length / 3;
        Assert.InRange(struck, 1, cells - 1);
        Assert.NotNull(piece.GetComponent<Rigidbody>());
        // Compares with the whole mask, so each bit of it must be excluded, not just some.
        Assert.True((piece.GetComponent<Rigidbody>()!.ExcludeLayers & SettleGround.InvisibleWalkable) == SettleGround.InvisibleWalkable);
        Assert.False(glass.remaining!.Enabled);
        // Every piece of glass that fell is counted: this one and any loose splinter the strike threw.
        Assert.Equal(1 + GlassRig.Named("Glass fragment"), SceneryBroken.glassFragments);
    }

    [Fact]
    public void A_strip_held_only_through_cells_that_broke_falls_as_one_piece()
    {
        // The strip is 0.4 high, so a hole centred on its middle line with a radius over 0.2 cuts
        // it right through.
        var pane = GlassRig.Pane(GlassRig.QuadMesh(2.4f, 0.4f));
        var glass = GlassRig.Build(pane);
        // Held at its left end only, like a strip whose other fixings have gone.
        for (int i = 0; i < glass.triangles.Count; i++)
        {
            // Only cells centred in the last 0.2 at the left are held, as the strip starts at x =
            // -1.2.
            glass.mounted![i] = glass.triangles[i].center.X < -1f;
        }
        var point = new Vector3(-0.5f, 0f, 0f);

        Assert.True(Hit(pane, point, 100f, out bool cleared));

        Assert.False(cleared);
        var piece = Assert.Single(GlassRig.FallingPieces());
        var mesh = piece.GetComponent<MeshRenderer>()!.Mesh!;
        // Broken cells farther than 0.53 from the hit were not struck out but came loose and fell.
        // Cells that fall are marked broken as well, so distance is what tells the two apart.
        var fallen = Enumerable.Range(0, glass.triangles.Count)
            .Where(i => glass.triangles[i].broken && (GlassRig.Centre(glass, i) - point).Length() > 0.53f).ToList();
        Assert.Equal(fallen.Count, mesh.GetTriangles(0).Length / 3);
        Assert.All(fallen, i => Assert.True(glass.triangles[i].center.X > point.X));
        // What is left is the held end, up to the hole.
        Assert.All(Enumerable.Range(0, glass.triangles.Count).Where(i => !glass.triangles[i].broken),
            i => Assert.True(glass.triangles[i].center.X < point.X));
        Assert.True(glass.live > 0);
        // The piece is the strip where it hung: its world box matches the fallen cells'.
        var centreOfFallen = fallen.Aggregate(Vector3.Zero, (s, i) => s + GlassRig.Centre(glass, i)) / fallen.Count;
        // The position is compared with the mean of the fallen centres, loosely, because the two
        // need not be the same point.
        Assert.True((piece.Transform.Position - centreOfFallen).Length() < 0.3f);
    }

    [Fact]
    public void A_free_pane_held_at_its_border_loses_only_the_struck_hole()
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1.4f));

        Assert.True(Hit(pane, Vector3.Zero, 25f, out bool cleared));

        Assert.False(cleared);
        Assert.Empty(GlassRig.FallingPieces());
        var glass = pane.GetComponent<BreakableGlass>()!;
        // Both ends of the range matter: the strike broke something and left something.
        Assert.InRange(glass.live, 1, glass.triangles.Count - 1);
        // Cells on the far side of a hole are still drawn.
        Assert.Equal(3 * glass.live, glass.surface!.GetTriangles(0).Length);
    }

    [Fact]
    public void A_pane_whose_mesh_cannot_be_read_goes_whole_at_its_first_strike_and_later_hits_do_nothing()
    {
        var mesh = GlassRig.QuadMesh(1f, 1f);
        // Once marked as no longer readable, the mesh gives up the data that cutting needs, so no
        // cells can be made.
        mesh.UploadMeshData(markNoLongerReadable: true);
        var pane = GlassRig.Pane(mesh);

        Assert.True(Hit(pane, Vector3.Zero, 25f, out bool cleared));

        Assert.True(cleared);
        // Without cells there is no component to add; the pane's own renderer and collider are
        // switched off instead.
        Assert.Null(pane.GetComponent<BreakableGlass>());
        Assert.False(pane.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(pane.GetComponent<BoxCollider>()!.Enabled);
        Assert.Empty(GlassRig.FallingPieces());
        Assert.Equal(1, SceneryBroken.panesCleared);

        // Still answered as glass, but not cleared a second time, so a caller that acts on
        // clearing does so once.
        Assert.True(Hit(pane, Vector3.Zero, 25f, out bool again));
        Assert.False(again);
        Assert.Null(pane.GetComponent<BreakableGlass>());
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void A_strike_that_clears_the_pane_removes_the_component_and_what_it_made()
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(0.5f, 0.5f));

        Assert.True(Hit(pane, Vector3.Zero, 400f, out bool cleared, blast: true));
        // A frame runs before the checks, so removal that waits for the end of a frame is covered
        // too.
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);

        Assert.True(cleared);
        Assert.Null(pane.GetComponent<BreakableGlass>());
        // The colliders made for the remaining glass and the child that drew it must go along with
        // the component.
        Assert.Empty(pane.GetComponents<MeshCollider>());
        Assert.Equal(0, pane.Transform.ChildCount);
        Assert.True(Hit(pane, Vector3.Zero, 25f, out bool again));
        Assert.False(again);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_glass_top_frees_the_props_on_it_at_its_first_strike_unless_footing_is_kept(bool retainFooting, bool freed)
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1f));
        pane.Transform.Position = new Vector3(0f, 0.75f, 0f);
        // A quarter turn about X takes the pane's +Z to +Y, so it lies flat at height 0.75 like a
        // table top.
        pane.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        var cup = new SceneObject(FracturableScenery.LoosePropPrefix + "Cup");
        // The box is 0.1 high and centred at 0.8, so its underside rests exactly on the glass at
        // 0.75.
        cup.Transform.Position = new Vector3(0.3f, 0.8f, 0.3f);
        cup.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        cup.AddComponent<MeshRenderer>().Mesh = GlassRig.QuadMesh(0.1f, 0.1f, "Cup");
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);

        // The strike lands about 0.85 from the cup across the top, far beyond the 0.27 reach of
        // damage 1. The cup is thus freed because the top was hit, not because the glass under it
        // broke.
        Assert.True(BreakableGlass.TryHit(pane.Transform, null, new Vector3(-0.3f, 0.75f, -0.3f), -Vector3.UnitY, 1f, out _,
            blast: false, retainFooting, mobile: false, mount: null));

        // A prop counts as freed once it has a body of its own.
        Assert.Equal(freed, cup.GetComponent<Rigidbody>() is not null);
    }

    public static TheoryData<string, bool> Detonations => new()
    {
        // The pane, shattered whole.
        { "clear pane in a frame", true },
        { "opaque glass", false },
        { "bulletproof", false },
        { "no frame", false },
        { "struck before", true },
    };

    [Theory]
    [MemberData(nameof(Detonations))]
    public void A_blast_shatters_a_clear_framed_pane_whole_and_leaves_anything_else_to_its_caller(string what, bool shattered)
    {
        var frame = new SceneObject("Window frame");
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1f), parent: what == "no frame" ? null : frame.Transform);
        var renderer = pane.GetComponent<MeshRenderer>()!;
        // A queue of 2000 counts as opaque and 3000 as see-through; the blast takes only the
        // see-through pane.
        renderer.SharedMaterial!.RenderQueue = what == "opaque glass" ? 2000 : 3000;
        pane.GetComponent<ObjMaterial>()!.stopsProjectiles = what == "bulletproof";
        if (what == "struck before")
        {
            // Once struck, its own renderer is off: it is the glass left that goes.
            Hit(pane, Vector3.Zero, 1f, out _);
            // Set to opaque after the first strike, so the pane can only pass because it already
            // has cells, not because its material looks clear.
            renderer.SharedMaterial.RenderQueue = 2000;
        }

        Assert.Equal(shattered, BreakableGlass.DetonatePane(renderer, new Vector3(0f, 0f, 3f)));

        // A refused blast must change nothing, as the caller then deals with the object in its own
        // way.
        Assert.Equal(!shattered, renderer.Enabled);
        Assert.Equal(!shattered, pane.GetComponents<Collider>().Any(c => c.Enabled));
        if (shattered)
        {
            Assert.Null(pane.GetComponent<BreakableGlass>());
            Assert.Equal(1, SceneryBroken.panesCleared);
        }
    }

    [Fact]
    public void A_pane_of_more_than_sixty_five_thousand_cell_corners_draws_with_wide_indices()
    {
        var points = new List<Vector3>();
        var faces = new List<int>();
        // Each triangle is big enough to reach the cap of 1024 cells, so 23 of them give 23 x 1024
        // x 3 = 70656 corners. With 21 there would be 64512, too few for the test.
        for (int i = 0; i < 23; i++)
        {
            int s = points.Count;
            points.AddRange([new(i * 50f, 0, 0), new(i * 50f + 40f, 0, 0), new(i * 50f, 40f, 0)]);
            faces.AddRange([s, s + 2, s + 1]);
        }
        var glass = GlassRig.Build(GlassRig.Pane(GlassRig.MeshOf(points, faces, "Curtain wall")));

        Assert.True(glass.vertices.Count > 65535);
        // A 16-bit index cannot reach past 65535, so corners beyond that would wrap round to the
        // wrong cells.
        Assert.Equal(IndexFormat.UInt32, glass.surface!.IndexFormat);
    }

    public static TheoryData<string, bool, bool> Refusals => new()
    {
        // What, answered as glass, pane changed.
        { "not glass", false, false },
        { "bulletproof", true, false },
        { "zero damage", true, false },
        { "infinite damage", true, false },
        { "preview", false, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Hits_that_cannot_break_the_glass_leave_it_as_it_was(string what, bool glass, bool _)
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1f));
        float damage = 25f;
        switch (what)
        {
            case "not glass":
                pane.GetComponent<ObjMaterial>()!.ObjMat = MaterialBase.MaterialName.Wood;
                break;
            case "bulletproof":
                pane.GetComponent<ObjMaterial>()!.stopsProjectiles = true;
                break;
            case "zero damage":
                damage = 0f;
                break;
            case "infinite damage":
                damage = float.PositiveInfinity;
                break;
            case "preview":
                Application.IsPlaying = false;
                break;
        }

        // The first result only says whether the object counts as glass: bulletproof panes and
        // useless damage values still answer true, while wood and a scene that is not playing
        // answer false.
        Assert.Equal(glass, Hit(pane, Vector3.Zero, damage, out bool cleared));

        Assert.False(cleared);
        // No component means the hit was refused before any cutting was done, so nothing has to be
        // undone.
        Assert.Null(pane.GetComponent<BreakableGlass>());
        Assert.True(pane.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(pane.GetComponent<BoxCollider>()!.Enabled);
    }

    public static TheoryData<bool, bool, bool, float> Contacts => new()
    {
        // Trigger, routed, glass: damage dealt of 30.
        { false, false, false, 30f },
        { false, true, true, 30f },
        { false, false, true, 30f },
        { true, false, true, 0f },
        { true, true, false, 0f },
        { true, true, true, 30f },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_projectile_deals_full_damage_to_solids_and_routed_glass_triggers_and_none_to_other_triggers(bool trigger, bool routed,
        bool glass, float dealt)
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1f), trigger);
        // Changing the surface kind alone is enough, as it outranks the glass material.
        if (!glass)
        {
            pane.GetComponent<ObjMaterial>()!.ObjMat = MaterialBase.MaterialName.Metal;
        }
        if (routed)
        {
            // Routing by itself does not let a trigger take damage; the row with a routed metal
            // trigger still deals 0.
            SceneryDamageRouting.Register(pane.Transform, new SceneObject("Window").Transform);
        }

        Assert.Equal(dealt, BreakableGlass.ProjectileContactDamage(pane.GetComponent<BoxCollider>()!, 30f));
    }

    [Fact]
    public void Separate_glazing_is_told_by_its_material_its_mesh_or_a_light_name()
    {
        var pane = GlassRig.Pane(GlassRig.QuadMesh(1f, 1f, "Frame"));
        var mesh = pane.GetComponent<MeshRenderer>()!.Mesh;
        // The mesh is named Frame, so here the material alone decides.
        Assert.True(BreakableGlass.IsSeparateGlazing(pane.Transform, mesh));
        pane.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(name: "Paint");
        Assert.False(BreakableGlass.IsSeparateGlazing(pane.Transform, mesh));
        // With paint as material, the mesh name is now what makes the difference.
        Assert.True(BreakableGlass.IsSeparateGlazing(pane.Transform, GlassRig.QuadMesh(1f, 1f, "Side_Glass")));
        pane.Name = "light_Lamp";
        Assert.True(BreakableGlass.IsSeparateGlazing(pane.Transform, mesh));
        // Without a mesh the answer is no, even though the light name would otherwise be enough.
        Assert.False(BreakableGlass.IsSeparateGlazing(pane.Transform, null));
    }
}
