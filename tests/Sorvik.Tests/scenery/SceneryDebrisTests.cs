/*
 * Exercises SceneryDebris by breaking pieces off real scene objects and reading back their
 * rigidbody, colliders, layer and mesh. Tests of a single piece build a transform with Source and
 * a mesh with Box, then call Show through Piece, which fills in the arguments they do not vary;
 * panel tests go through Panel and then ReleaseExistingPiece or CanSplitPanel. The scenery random
 * sequence, the sound store and the time scale are reached through statics, so the constructor
 * sets up the first two and Dispose resets the last. Throws are read before any frame runs, while
 * the blast, impact limit and lifetime tests advance time with rig.Frames.
 */
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// Broken-off pieces on real frames: their colliders and layers, mirrored sources, how splinters are thrown, the
/// blast that made a piece, which released panels come off whole, and the frame's limit of hit effects.
/// </summary>
public sealed class SceneryDebrisTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, and a field initialiser runs before the
    /// constructor body, so the rig exists by the time the constructor reads Sound.instance.
    /// </summary>
    private readonly DeathRig rig = new();

    /// <summary>
    /// Registers twelve silent clips of 2205 samples at 22050 Hz, a tenth of a second each, under
    /// the ids metalImpact, defaultImpact and wood_break_1 to wood_break_10. The fixed seed makes
    /// the throws repeatable in tests that do not seed for themselves.
    /// </summary>
    public SceneryDebrisTests()
    {
        var store = Sound.instance!.store!;
        foreach (var id in new[] { "metalImpact", "defaultImpact" }.Concat(Enumerable.Range(1, 10).Select(i => "wood_break_" + i)))
        {
            store.AddSound(id, 100f, SoundGroup.SFX, AudioClip.Create(id, new float[2205], 1, 22050));
        }
        // Runs after the loop so that all twelve sounds are in the store when it is indexed.
        Sound.SetupStoreIndex();
        SceneryRandom.InitState(11);
    }

    public void Dispose()
    {
        // The time scale is static and would carry over into the next test if anything in this one
        // had changed it.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    // An axis-aligned box mesh centred on the origin, with one normal per vertex (each corner's outward diagonal).
    private static Mesh Box(string name, Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        var n = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose the sign on x, y and z: i = 5 (binary 101) is the corner
            // (+, -, +). The triangle table below relies on this numbering.
            var s = new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f);
            v[i] = s * h;
            // Taken from the signs rather than from the scaled corner, so a box with a zero side,
            // such as a flat board, still gets a full diagonal normal.
            n[i] = Vector3.Normalize(s);
        }
        // Two triangles per face, wound so that the cross product of the first two edges points
        // outward: 0, 2, 1 gives up × right = -z, the side those corners lie on. The mirror test
        // depends on a consistent winding.
        int[] t =
        [
            0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4,
            2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
        ];
        var mesh = new Mesh(name) { Vertices = v, Normals = n };
        mesh.SetTriangles(t, 0);
        return mesh;
    }

    /// <summary>
    /// Makes an unparented source, so the position is a world position and the local scale is the
    /// whole scale; a null scale means one on each axis.
    /// </summary>
    private static Transform Source(Vector3 position, Vector3? scale = null)
    {
        var t = new SceneObject("Source").Transform;
        t.Position = position;
        t.LocalScale = scale ?? Vector3.One;
        return t;
    }

    /// <summary>
    /// Calls Show for a loose piece with one null material, no original shape and no carrying body.
    /// The result is asserted non-null because these callers pass a mesh and anchored: false; the
    /// cases where Show returns null are tested by calling it directly.
    /// </summary>
    private static Rigidbody Piece(Transform source, Mesh mesh, Vector3 localCenter, Vector3 point, Vector3 direction, float amount,
        bool ownsMesh = false, bool fittedSplinter = false, MaterialBase.MaterialName? impact = null, MaterialBase.MaterialName? panel = null,
        IReadOnlyList<Collider>? retained = null, float lifetime = 0f) =>
        SceneryDebris.Show(source, mesh, localCenter, [null], anchored: false, point, direction, amount, originalShape: null, retained,
            fromBody: null, ownsMesh, panel, authoredCollision: null, fittedSplinter, lifetime, impact)!;

    /// <summary>
    /// The board has no height at all, so its box side on y must come from MinimumBoxSide while the
    /// other two keep the mesh size. The local centre (0.5, 0, 0) under a source at (0, 2, 0) puts
    /// the piece at (0.5, 2, 0), and with no panel material it must not become a loose panel.
    /// </summary>
    [Fact]
    public void A_flat_piece_gets_a_box_at_least_two_and_a_half_centimetres_thick_on_layer_two_and_loose_in_the_scene()
    {
        var source = Source(new Vector3(0f, 2f, 0f));

        var body = Piece(source, Box("Board", new Vector3(1f, 0f, 0.3f)), new Vector3(0.5f, 0f, 0f), Vector3.Zero, Vector3.UnitX, 30f);

        var o = body.SceneObject;
        Assert.Equal("Board", o.Name);
        Assert.Null(o.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 2f, 0f), o.Transform.Position);
        Assert.Equal(Layers.IgnoreRaycast, o.Layer);
        var box = o.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(1f, SceneryDebris.MinimumBoxSide, 0.3f), box.Size);
        Assert.Equal(SceneryDebris.MaximumSpin, body.MaxAngularVelocity);
        Assert.NotNull(o.GetComponent<SceneryDebris>());
        Assert.Null(o.GetComponent<SceneryLoosePanel>());
    }

    // A board's world box grows as it turns; the board is as thin turned as upright and needs continuous contacts
    // either way, while a thick block turned the same way does not.
    [Theory]
    [InlineData(0.04f, 0f, true)]
    [InlineData(0.04f, 45f, true)]
    [InlineData(0.3f, 45f, false)]
    public void A_thin_piece_gets_continuous_contacts_however_it_is_turned(float thickness, float turnDegrees, bool continuous)
    {
        var source = Source(new Vector3(0f, 2f, 0f));
        // Yaw and roll together tilt the thin axis away from all the world axes. At 45 degrees the
        // 0.04 board's smallest world side grows to about 0.52, so a choice made from the world
        // box would take it for a thick block.
        source.Rotation = Quaternion.CreateFromYawPitchRoll(turnDegrees * MathF.PI / 180f, 0f, turnDegrees * MathF.PI / 180f);

        var body = Piece(source, Box("Board", new Vector3(0.7f, thickness, 0.3f)), Vector3.Zero, new Vector3(0f, 2f, -1f), Vector3.UnitZ, 30f);

        var bounds = body.SceneObject.GetComponent<BoxCollider>()!.Bounds;
        // Checks that the case tests what it claims; unturned, the world box is as thin as the
        // board and the condition would not hold.
        if (turnDegrees > 0f)
        {
            Assert.True(MathF.Min(bounds.Size.X, MathF.Min(bounds.Size.Y, bounds.Size.Z)) >= 0.15f, "the turn should widen the world box");
        }
        Assert.Equal(continuous, body.CollisionDetectionMode == CollisionDetectionMode.ContinuousSpeculative);
    }

    /// <summary>
    /// Show returns null in both cases, for different reasons: without a mesh there is nothing to
    /// make, while an anchored piece is made but has no rigidbody to return. That piece must
    /// therefore be looked up among the source's children. It takes the source's layer, gets a mesh
    /// collider and is not counted as debris.
    /// </summary>
    [Fact]
    public void Without_a_mesh_nothing_is_made_and_an_anchored_piece_stays_a_static_child_of_its_source()
    {
        var source = Source(new Vector3(0f, 2f, 0f));
        source.SceneObject.Layer = Layers.Env;
        Assert.Null(SceneryDebris.Show(source, null, Vector3.Zero, [null], false, Vector3.Zero, Vector3.UnitX, 30f, null, null, null, false,
            null, null, false, 0f, null));
        var shape = new SceneObject("Shape").AddComponent<MeshCollider>();

        var anchored = SceneryDebris.Show(source, Box("Stub", new Vector3(0.2f)), new Vector3(0f, 0.1f, 0f), [null], true, Vector3.Zero,
            Vector3.UnitX, 30f, shape, null, null, false, null, null, false, 0f, null);

        Assert.Null(anchored);
        var stub = Assert.Single(source.Children);
        Assert.Equal(Layers.Env, stub.SceneObject.Layer);
        Assert.NotNull(stub.SceneObject.GetComponent<MeshCollider>());
        Assert.Null(stub.SceneObject.GetComponent<Rigidbody>());
        Assert.Null(stub.SceneObject.GetComponent<SceneryDebris>());
        // Covers both calls above, since neither may leave a piece on the active list.
        Assert.Equal(0, SceneryDebris.ActiveCount);
    }

    /// <summary>
    /// The source scale (-2, 1, 1) mirrors x. Owned mesh data may be rewritten, so the sign moves
    /// from the scale into the vertices: -2 × x equals 2 × (-x), and nothing shifts in the world. A
    /// mesh the piece does not own must keep its data, so there the negative scale stays.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_piece_of_a_mirrored_source_that_owns_its_mesh_bakes_the_mirror_in_and_one_that_does_not_stays_mirrored(bool ownsMesh)
    {
        var source = Source(new Vector3(1f, 2f, 3f), new Vector3(-2f, 1f, 1f));
        var mesh = Box("Plank", new Vector3(0.4f, 0.2f, 0.1f));
        // Move the box off centre so a mirror shows in its bounds.
        var shifted = mesh.Vertices.Select(v => v + new Vector3(0.1f, 0f, 0f)).ToArray();
        mesh.Vertices = shifted;
        mesh.Normals = Box("n", new Vector3(0.4f, 0.2f, 0.1f)).Normals;
        // Copies are taken before the piece is made, because baking writes into this same mesh and
        // would otherwise change the expected values too.
        var vertices = (Vector3[])mesh.Vertices.Clone();
        var normals = (Vector3[])mesh.Normals.Clone();
        var triangles = (int[])mesh.GetTriangles(0).Clone();
        // World positions through the source as they are before the break, the reference for the
        // drawn positions compared at the end.
        var world = vertices.Select(v => source.TransformPoint(v)).ToArray();

        var body = Piece(source, mesh, Vector3.Zero, Vector3.Zero, Vector3.UnitX, 30f, ownsMesh);

        var t = body.Transform;
        if (!ownsMesh)
        {
            Assert.Equal(new Vector3(-2f, 1f, 1f), t.LocalScale);
            Assert.Equal(vertices, mesh.Vertices);
            Assert.Equal(normals, mesh.Normals);
            Assert.Equal(triangles, mesh.GetTriangles(0));
            return;
        }
        Assert.Equal(new Vector3(2f, 1f, 1f), t.LocalScale);
        Assert.Equal(vertices.Select(v => v * new Vector3(-1f, 1f, 1f)), mesh.Vertices);
        Assert.Equal(normals.Select(n => n * new Vector3(-1f, 1f, 1f)), mesh.Normals);
        // Negating one axis turns triangles inside out, so the second and third index of each are
        // swapped to keep them facing outward.
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Assert.Equal(new[] { triangles[i], triangles[i + 2], triangles[i + 1] }, mesh.GetTriangles(0)[i..(i + 3)]);
        }
        // Every vertex is drawn where it was, and the collider lies on the mirrored side.
        for (int i = 0; i < world.Length; i++)
        {
            Assert.True(Vector3.Distance(world[i], t.TransformPoint(mesh.Vertices[i])) < 1e-4f);
        }
        // The box was shifted by 0.1 on x, so its centre must come out at -0.1; a collider fitted
        // before the bake would sit at +0.1.
        Assert.True(Vector3.Distance(new Vector3(-0.1f, 0f, 0f), body.SceneObject.GetComponent<BoxCollider>()!.Center) < 1e-5f);
        // The component holds the very mesh it was given, not a copy, which records that the piece
        // owns it.
        Assert.Same(mesh, body.SceneObject.GetComponent<SceneryDebris>()!.ownedMesh);
    }

    /// <summary>
    /// Both splinters have the same size, place, blow and amount, and differ only in impact
    /// material, so the differences in position, velocity and contact mode follow from the material
    /// alone.
    /// </summary>
    [Fact]
    public void A_stone_splinter_is_ejected_clear_of_the_surface_and_a_wooden_one_is_launched_within_its_bounds()
    {
        // A wall whose face is the plane z = -0.5, facing -z; the splinter's centre lies 5 cm inside it.
        var point = new Vector3(0f, 1f, -0.5f);
        var normal = -Vector3.UnitZ;
        var centre = new Vector3(0f, 1f, -0.45f);

        var stone = Piece(Source(centre), Box("StoneChip", new Vector3(0.1f)), Vector3.Zero, point, normal, 25f,
            fittedSplinter: true, impact: MaterialBase.MaterialName.Stone);
        var wood = Piece(Source(centre), Box("WoodChip", new Vector3(0.1f)), Vector3.Zero, point, normal, 25f,
            fittedSplinter: true, impact: MaterialBase.MaterialName.Wood);

        // Stone: its nearest face 0.022 m in front of the wall, thrown straight out at the least speed, lifted a little.
        Assert.Equal(0.022f, Vector3.Dot(normal, stone.Position - point) - 0.05f, 4);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.55f, -1.25f), stone.Velocity) < 1e-4f, $"stone {stone.Velocity}");
        float stoneSpin = stone.AngularVelocity.Length();
        Assert.InRange(stoneSpin, 0.8f, 2.8f);
        Assert.Equal(CollisionDetectionMode.Discrete, stone.CollisionDetectionMode);
        Assert.Equal(0.13f, stone.Drag);
        // Wood stays where it broke: out of the wall by 0.65 × speed, along the blow by 0.35 × speed, lift in [1.1, 2.25].
        Assert.True(Vector3.Distance(centre, wood.Position) < 1e-5f);
        // 0.45 × √25, inside [1.8, 5].
        float speed = 2.25f;
        // Centre minus hit point is +z and the blow is -z, so the two shares are 1.4625 and
        // -0.7875, a net 0.675 along +z. Taking both off must leave only the random lift on y.
        var residual = wood.Velocity - Vector3.UnitZ * (0.65f * speed) - normal * (0.35f * speed);
        Assert.True(MathF.Abs(residual.X) < 1e-4f && MathF.Abs(residual.Z) < 1e-4f, $"wood {wood.Velocity}");
        Assert.InRange(residual.Y, 1.1f, 2.25f);
        Assert.InRange(wood.AngularVelocity.Length(), 2f, 6f);
        Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, wood.CollisionDetectionMode);
        // The diagonal is about 0.173, and 0.45 times that is 0.078, so this small chip ends at
        // the lower limit of 0.08.
        Assert.Equal(Math.Clamp(0.45f * new Vector3(0.1f).Length(), 0.08f, 1.7f), wood.Mass, 5);
        // Both splinters keep off the invisible footing.
        Assert.NotEqual(0, wood.ExcludeLayers & SettleGround.InvisibleWalkable);
        Assert.NotEqual(0, stone.ExcludeLayers & SettleGround.InvisibleWalkable);
    }

    /// <summary>
    /// Velocity and spin are read straight after Show, before a frame can add gravity or contacts,
    /// so the tuples can be compared exactly. Seeding inside Throw restarts the sequence on each
    /// call.
    /// </summary>
    [Fact]
    public void The_same_scenery_seed_throws_a_piece_the_same_way_and_another_seed_does_not()
    {
        (Vector3, Vector3) Throw(int seed)
        {
            SceneryRandom.InitState(seed);
            var body = Piece(Source(new Vector3(0f, 1f, 0f)), Box("Board", new Vector3(0.6f, 0.05f, 0.1f)), Vector3.Zero,
                new Vector3(0f, 1f, -0.3f), Vector3.UnitZ, 100f);
            return (body.Velocity, body.AngularVelocity);
        }

        var first = Throw(5);
        Assert.Equal(first, Throw(5));
        Assert.NotEqual(first, Throw(6));
    }

    /// <summary>
    /// The same seed is set before both pieces, so their random parts cancel and the only
    /// difference left is the carrier's 4 m/s on x. The carrier does not spin, so the point of
    /// breakage adds nothing.
    /// </summary>
    [Fact]
    public void A_piece_carries_the_motion_of_the_body_it_broke_from_and_keeps_out_of_the_remaining_hull()
    {
        var cart = new SceneObject("Cart");
        cart.Transform.Position = new Vector3(0f, 1f, 0f);
        var hull = cart.AddComponent<BoxCollider>();
        var off = cart.AddComponent<SphereCollider>();
        // A disabled collider is passed among the retained ones to show that it is skipped: only
        // the enabled hull gets an ignored pair with the new piece.
        off.Enabled = false;
        var carrier = cart.AddComponent<Rigidbody>();
        carrier.UseGravity = false;
        carrier.Velocity = new Vector3(4f, 0f, 0f);
        SceneryRandom.InitState(3);
        var still = Piece(Source(new Vector3(0f, 1f, 0f)), Box("Plank", new Vector3(0.3f)), Vector3.Zero, new Vector3(0f, 1f, -1f), Vector3.UnitZ, 30f);
        SceneryRandom.InitState(3);

        var moving = SceneryDebris.Show(Source(new Vector3(0f, 1f, 0f)), Box("Plank", new Vector3(0.3f)), Vector3.Zero, [null], false,
            new Vector3(0f, 1f, -1f), Vector3.UnitZ, 30f, null, [hull, off], carrier, false, null, null, false, 0f, null)!;

        Assert.True(Vector3.Distance(still.Velocity + new Vector3(4f, 0f, 0f), moving.Velocity) < 1e-4f);
        var own = moving.SceneObject.GetComponent<BoxCollider>()!;
        Assert.True(Physics.GetIgnoreCollision(hull, own));
        Assert.False(Physics.GetIgnoreCollision(off, own));
    }

    // Breaks a piece off inside its take_damage, as scenery does.
    private sealed class BreakOnHit : TakeDamage
    {
        /// <summary>
        /// Stays null until the blast hits the crate; the test reads it to reach a piece made deep
        /// inside the explosion's damage call.
        /// </summary>
        public Rigidbody? made;

        public override void take_damage(object?[] arr) =>
            made = Piece(Transform, Box("Splinter", new Vector3(0.1f)), Vector3.Zero, Transform.Position, Vector3.UnitX, 30f);
    }

    /// <summary>
    /// A piece takes the id of the blast that is being dealt while it is made. The crate's splinter
    /// is created inside take_damage and so gets the explosion's id, while the calm piece, made
    /// outside any blast, reports 0.
    /// </summary>
    [Fact]
    public void A_piece_made_during_a_blast_answers_that_blasts_id_until_it_retires()
    {
        var target = new SceneObject("Crate");
        target.Transform.Position = new Vector3(1f, 1f, 0f);
        target.AddComponent<SphereCollider>().Radius = 0.2f;
        var crate = target.AddComponent<BreakOnHit>();
        var calm = Piece(Source(new Vector3(5f, 1f, 0f)), Box("Calm", new Vector3(0.1f)), Vector3.Zero, Vector3.Zero, Vector3.UnitX, 10f);
        rig.Frames(2);
        var blast = new SceneObject("Explosion");
        blast.Transform.Position = new Vector3(0f, 1f, 0f);
        var explosion = blast.AddComponent<Explosion>();

        explosion.Explode(1f, null);
        rig.Frames(2);

        var body = crate.made!;
        Assert.NotNull(body);
        Assert.True(SceneryDebris.IsLooseBody(body, out int id));
        Assert.NotEqual(0, id);
        Assert.Equal(explosion.BlastId, id);
        Assert.True(SceneryDebris.IsLooseBody(calm, out int calmId));
        Assert.Equal(0, calmId);
        // The current id must be back to 0 after the blast, or pieces broken later by other causes
        // would be taken for its work.
        Assert.Equal(0, SceneryHitServices.CurrentBlastId);

        body.SceneObject.GetComponent<SceneryDebris>()!.Retire();
        // Retired, the piece no longer carries its blast; it counts as loose only while settling still tracks it.
        Assert.Equal(ScenerySettle.Tracks(body), SceneryDebris.IsLooseBody(body, out id));
        Assert.Equal(0, id);
        // Removes the settling component at once, leaving the retired piece with no ground for
        // still counting as loose.
        EngineObject.DestroyImmediate(body.SceneObject.GetComponent<ScenerySettle>());
        Assert.False(SceneryDebris.IsLooseBody(body, out id));
        Assert.Equal(0, id);
        // A later disable of a retired piece changes nothing; an ordinary piece leaves the list when disabled.
        body.SceneObject.SetActive(false);
        calm.SceneObject.SetActive(false);
        Assert.False(SceneryDebris.IsLooseBody(calm, out _));
    }

    // A panel mesh lying flat, square, with the given bounds diagonal, under a wooden prop.
    private static Transform Panel(string name, float diagonal)
    {
        var prop = new SceneObject("Prop");
        prop.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Wood;
        var piece = new SceneObject("Panel");
        piece.Transform.SetParent(prop.Transform, false);
        piece.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // A square's diagonal is its side times √2, so a diagonal of 0.8 needs sides of about
        // 0.566. The mesh has no height, so the bounds diagonal is exactly the value asked for.
        float side = diagonal / MathF.Sqrt(2f);
        piece.AddComponent<MeshRenderer>().Mesh = Box(name, new Vector3(side, 0f, side));
        return piece.Transform;
    }

    /// <summary>
    /// The two diagonals lie on either side of 0.7 m. The larger panel becomes a loose panel with a
    /// convex mesh collider, the prop's material and health of its own on the default layer; the
    /// smaller becomes ordinary debris with a box on the ignore-raycast layer.
    /// </summary>
    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(0.6f, false)]
    public void A_released_wooden_panel_comes_off_whole_only_when_its_diagonal_passes_seven_tenths_of_a_metre(float diagonal, bool loosePanel)
    {
        // The mesh name differs from the scene object's name, Panel, so the lookup by name below
        // cannot return the source piece instead of the released one.
        string name = "Panel" + diagonal;
        var piece = Panel(name, diagonal);

        SceneryDebris.ReleaseExistingPiece(piece, piece.Position, Vector3.UnitY, 30f, null);

        // The released copy is the piece's mesh made solid, named after it.
        var made = (SceneObject.Find(name + " (solid)") ?? SceneObject.Find(name))!;
        Assert.NotNull(made);
        Assert.Equal(loosePanel, made.GetComponent<SceneryLoosePanel>() is not null);
        Assert.Equal(loosePanel ? Layers.Default : Layers.IgnoreRaycast, made.Layer);
        if (loosePanel)
        {
            Assert.True(made.GetComponent<MeshCollider>()!.Convex);
            Assert.Equal(MaterialBase.MaterialName.Wood, made.GetComponent<ObjMaterial>()!.ObjMat);
            Assert.Equal(16f, made.GetComponent<SceneryLoosePanel>()!.health);
        }
        else
        {
            Assert.NotNull(made.GetComponent<BoxCollider>());
        }
        Assert.NotNull(made.GetComponent<Rigidbody>());
    }

    /// <summary>
    /// Three conditions are varied one at a time: the material (wood splits, stone does not), a
    /// billboard component on the parent, which lets even metal split, and the size, where 0.6
    /// fails although the surface is wood.
    /// </summary>
    [Fact]
    public void A_billboard_panel_of_any_surface_splits_and_a_small_or_stone_one_does_not()
    {
        var wood = Panel("WoodPanel", 0.8f).SceneObject.GetComponent<MeshRenderer>()!;
        var billboard = Panel("BillboardPanel", 0.8f);
        billboard.Parent!.SceneObject.AddComponent<BillboardAchievement>();
        var sign = billboard.SceneObject.GetComponent<MeshRenderer>()!;

        Assert.True(SceneryDebris.CanSplitPanel(wood, MaterialBase.MaterialName.Wood));
        Assert.False(SceneryDebris.CanSplitPanel(wood, MaterialBase.MaterialName.Stone));
        Assert.True(SceneryDebris.CanSplitPanel(sign, MaterialBase.MaterialName.Metal));
        Assert.False(SceneryDebris.CanSplitPanel(Panel("Small", 0.6f).SceneObject.GetComponent<MeshRenderer>(), MaterialBase.MaterialName.Wood));
    }

    [Fact]
    public void The_ninth_impact_of_a_frame_plays_neither_effect_nor_sound_and_the_next_frame_plays_again()
    {
        var settings = new SceneObject("Ballistic Settings").AddComponent<BallisticSettings>();
        // The list has only a Default entry, so the stone and wood impacts below can spawn an
        // effect only by falling back to it.
        settings.MatList.mats.Add(new MaterialTag { matName = MaterialBase.MaterialName.Default, fx = new ObjectTemplate("Chips", _ => { }) });
        // Starts a new frame, so the count of impacts begins at zero before the totals are noted.
        rig.Frames(1);
        long effects = ImpactEffects.effectsSpawned;
        long sounds = Sound.SoundsPlayed;

        // Silent impacts use up the scenery limit without using up the sound service's own. The
        // assertion after the loop also fixes ImpactsPerFrame at 8.
        for (int i = 0; i < SceneryDebris.ImpactsPerFrame; i++)
        {
            SceneryDebris.Impact(MaterialBase.MaterialName.Stone, new Vector3(i, 1f, 0f), Vector3.UnitZ, sound: false);
        }
        Assert.Equal(effects + 8, ImpactEffects.effectsSpawned);
        // The sound service would still start one more impact this frame; the scenery limit refuses it.
        SceneryDebris.Impact(MaterialBase.MaterialName.Stone, new Vector3(0f, 1f, 0f), Vector3.UnitZ, sound: true);
        Assert.Equal(effects + 8, ImpactEffects.effectsSpawned);
        Assert.Equal(sounds, Sound.SoundsPlayed);

        rig.Frames(1);
        SceneryDebris.Impact(MaterialBase.MaterialName.Wood, new Vector3(0f, 1f, 0f), Vector3.UnitZ, sound: true);
        // Eight from the first frame and one from this one; the refused ninth was dropped, not put
        // off to the next frame.
        Assert.Equal(effects + 9, ImpactEffects.effectsSpawned);
        Assert.Equal(sounds + 1, Sound.SoundsPlayed);
    }

    /// <summary>
    /// The piece must outlast 20 frames and be gone after 40, which holds for any frame step from
    /// 0.0125 up to 0.025 s with a lifetime of 0.5 s.
    /// </summary>
    [Fact]
    public void A_transient_piece_goes_after_its_lifetime_of_game_time()
    {
        var body = Piece(Source(new Vector3(0f, 1f, 0f)), Box("Chip", new Vector3(0.05f)), Vector3.Zero, Vector3.Zero, Vector3.UnitX, 10f,
            lifetime: 0.5f);
        // Kept from before the piece goes, because the checks below use the object's own
        // conversion to bool, which turns false once it is destroyed.
        var o = body.SceneObject;
        Assert.True(o.GetComponent<SceneryDebris>()!.Transient);

        rig.Frames(20);
        Assert.True(o);
        rig.Frames(20);
        Assert.False(o);
        Assert.False(SceneryDebris.IsLooseBody(body, out _));
    }
}
