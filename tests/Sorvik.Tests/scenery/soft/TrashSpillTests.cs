/*
 * Tests the spill that throws litter out of a bag's opening. Emit makes a spill object at the
 * opening and throws the first piece at once; the rest follow over physics steps, with the bag's
 * current position and rotation deciding where they leave. Scatter throws one piece and is called
 * directly where a test needs many samples of size or speed. Pieces are children of the spill
 * object, not of the bag. The seed, counters and time scale are static, so they are set again
 * around each test case.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Xunit;
using static Sorvik.Tests.Scenery.Soft.BagPileRig;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// Litter thrown from a bag's opening over real frames: the run of pieces and its pace, each kind's body, collider
/// and throw, the bag's scene and motion, pauses and bags that go, the shared tinted meshes, and settled litter.
/// </summary>
public sealed class TrashSpillTests : IDisposable
{
    private readonly SettleRig rig = new();

    public TrashSpillTests()
    {
        SceneryRandom.InitState(11);
        SceneryBroken.Reset();
        rig.Frames(1);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    // A bag lying 1 m up, its opening on its +X side.
    private static Transform Bag(Vector3? at = null)
    {
        var bag = new SceneObject("Torn rubbish bag");
        bag.Transform.Position = at ?? new Vector3(0f, 1f, 0f);
        return bag.Transform;
    }

    /// <summary>
    /// Given in the bag's own space: with the bag at (4, 1, 0) the opening lies at (4.3, 1, 0).
    /// </summary>
    private static readonly Vector3 outlet = new(0.3f, 0f, 0f);

    [Theory]
    [InlineData(true, 13, 24)]
    [InlineData(false, 3, 4)]
    public void A_spill_throws_its_pieces_one_every_other_physics_step(bool pop, int pieces, int steps)
    {
        var bag = Bag();
        TrashSpill.Emit(bag, outlet, Vector3.UnitX, pop, null);
        // The first count is taken before any frame, so it includes what Emit threw by itself.
        var seen = new List<int> { Litter().Count };
        // Four frames beyond the expected run would reveal a piece too many.
        for (int i = 0; i < steps + 4; i++)
        {
            rig.Frames(1);
            seen.Add(Litter().Count);
        }

        Assert.Equal(pieces, seen[^1]);
        int last = seen.IndexOf(pieces);
        // Thirteen pieces have twelve gaps of two steps, which makes 24; three pieces have two
        // gaps, which makes 4. Both bounds are the same, so the pace must be exact.
        Assert.InRange(last - seen.FindIndex(n => n > 0), steps, steps);
        var kinds = Litter().ConvertAll(p => p.Name);
        Assert.Equal(Array.ConvertAll(pop ? TrashSpill.burstContents : TrashSpill.looseContents, RefuseGeometry.NameOf), kinds);
    }

    /// <summary>
    /// The columns after the surface are smallest size, largest size, mass, drag and angular drag.
    /// Kind 2 is the lightest and has by far the most drag; its size range also differs from that
    /// of the others.
    /// </summary>
    public static TheoryData<int, Type, MaterialBase.MaterialName, float, float, float, float, float> Kinds => new()
    {
        { 0, typeof(MeshCollider), MaterialBase.MaterialName.Metal, 0.10f, 0.16f, 0.14f, 0.12f, 0.75f },
        { 1, typeof(BoxCollider), MaterialBase.MaterialName.Fabric, 0.10f, 0.16f, 0.055f, 0.12f, 0.75f },
        { 2, typeof(BoxCollider), MaterialBase.MaterialName.Fabric, 0.12f, 0.19f, 0.025f, 0.85f, 1.5f },
        { 3, typeof(MeshCollider), MaterialBase.MaterialName.Plastic, 0.10f, 0.16f, 0.14f, 0.12f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_litter_is_a_loose_body_of_its_own_size_weight_and_surface(int kind, Type collider, MaterialBase.MaterialName surface,
        float smallest, float largest, float mass, float drag, float angularDrag)
    {
        // Emit is used only to get a live spill component; its own first piece is left out of the
        // checks, which look at the bodies returned by Scatter.
        var spill = TrashSpill.Emit(Bag(), outlet, Vector3.UnitX, true, null)!.GetComponent<TrashSpill>()!;
        var point = new Vector3(5f, 2f, 0f);

        // Size and jitter are random, so eight pieces are sampled and each is checked against its
        // own size. A piece of size 0.10 should start 0.062 out from the point.
        for (int i = 0; i < 8; i++)
        {
            var body = spill.Scatter(kind, point, Vector3.UnitX, pop: true, carrier: null);
            var piece = body.SceneObject;

            Assert.Equal(RefuseGeometry.NameOf(kind), piece.Name);
            Assert.Equal(PhysicsSettings.DefaultLayer, piece.Layer);
            Assert.Same(spill.Transform, piece.Transform.Parent);
            float size = piece.Transform.LocalScale.X;
            Assert.InRange(size, smallest, largest);
            Assert.Equal(new Vector3(size), piece.Transform.LocalScale);
            // Out along the normal by 0.62 of its size, jittered sideways by at most 0.018.
            var offset = piece.Transform.Position - point;
            Assert.Equal(0.62f * size, offset.X, 4);
            // The sideways limit is 0.018, with a little slack for rounding.
            Assert.InRange(new Vector2(offset.Y, offset.Z).Length(), 0f, 0.0181f);
            var shape = Assert.Single(piece.GetComponents<Collider>());
            Assert.IsType(collider, shape);
            if (shape is MeshCollider hull)
            {
                Assert.True(hull.Convex);
            }
            Assert.Equal(surface, piece.GetComponent<ObjMaterial>()!.ObjMat);
            Assert.Equal((mass, drag, angularDrag, 0.025f), (body.Mass, body.Drag, body.AngularDrag, body.SleepThreshold));
            Assert.Equal(CollisionDetectionMode.ContinuousSpeculative, body.CollisionDetectionMode);
            Assert.NotNull(piece.GetComponent<ScenerySettle>());
            Assert.Same(TrashSpill.Material, piece.GetComponent<MeshRenderer>()!.SharedMaterial);
        }
    }

    [Theory]
    [InlineData(true, 0.95f, 1.95f, 7f)]
    [InlineData(false, 0.45f, 0.85f, 4f)]
    public void A_rip_throws_harder_and_spins_faster_than_a_puncture(bool pop, float slowest, float fastest, float spin)
    {
        var spill = TrashSpill.Emit(Bag(), outlet, Vector3.UnitX, pop, null)!.GetComponent<TrashSpill>()!;

        // Forty throws give each of the four kinds ten tries. All share the same speed range
        // although their masses differ, so the throw sets a velocity that doesn't depend on
        // weight.
        for (int i = 0; i < 40; i++)
        {
            var body = spill.Scatter(i % 4, new Vector3(5f, 2f, 0f), Vector3.UnitX, pop, null);
            // The spread lies across the normal, so all the push along it is the throw's speed.
            Assert.InRange(body.Velocity.X, slowest - 1e-4f, fastest + 1e-4f);
            Assert.InRange(body.AngularVelocity.Length(), 0f, spin + 1e-4f);
        }
    }

    [Fact]
    public void The_spill_object_sits_at_the_opening_in_the_bag_scene_and_follows_a_bag_that_turns()
    {
        SceneManager.RegisterBuildScene(5, "Yard", static _ => { });
        SceneManager.LoadSceneAsync(5, LoadSceneMode.Additive);
        rig.Frames(1);
        var yard = SceneManager.GetSceneAt(SceneManager.LoadedSceneCount - 1);
        // An additive load leaves the active scene as it was. The bag is moved out of it, so a
        // spill that simply used the active scene would be caught.
        Assert.NotSame(yard, SceneManager.ActiveScene);
        var bag = Bag(new Vector3(4f, 1f, 0f));
        SceneManager.MoveObjectToScene(bag.SceneObject, yard);

        var spill = TrashSpill.Emit(bag, outlet, Vector3.UnitX, pop: false, carrier: null)!;
        Assert.Same(yard, spill.Scene);
        Assert.Equal(TrashSpill.SpillName, spill.Name);
        Assert.Equal(new Vector3(4.3f, 1f, 0f), spill.Transform.Position);

        // Turned a quarter about y, the opening now faces −z: later pieces leave that way.
        bag.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // A puncture throws three pieces, the first before the turn and the others within these
        // four frames. The last child is therefore one that left after the turn, near (4, 1,
        // -0.3).
        rig.Frames(4);
        var last = spill.Transform.GetChild(spill.Transform.ChildCount - 1);
        Assert.True(last.Position.Z < -0.25f, $"{last.Position}");
        Assert.Equal(4f, last.Position.X, 1);
    }

    [Fact]
    public void A_spill_from_a_bag_on_a_moving_body_starts_every_piece_with_the_body_velocity()
    {
        var cart = SettleRig.Piece(new Vector3(0f, 3f, 0f), gravity: false, name: "Cart");
        cart.Velocity = new Vector3(0f, 0f, 5f);
        var bag = Bag(new Vector3(0f, 3f, 0f));
        // The bag rides on the cart, but the cart's body is also handed to Emit as the carrier.
        bag.SetParent(cart.Transform, worldPositionStays: true);

        var spill = TrashSpill.Emit(bag, outlet, Vector3.UnitX, pop: true, carrier: cart)!;
        var first = spill.Transform.GetChild(0).SceneObject.GetComponent<Rigidbody>()!;

        // The throw goes along x, so only its sideways spread, at most 1.05 here, can move z away
        // from 5. A piece that ignored the cart would lie between -1.05 and 1.05.
        Assert.InRange(first.Velocity.Z, 5f - 1.05f, 5f + 1.05f);
        Assert.True(first.Velocity.Z > 3.9f);
    }

    [Fact]
    public void A_spill_while_paused_makes_nothing_and_a_running_spill_waits_out_a_pause()
    {
        Time.TimeScale = 0f;
        Assert.Null(TrashSpill.Emit(Bag(), outlet, Vector3.UnitX, true, null));
        Assert.Empty(Litter());
        // Refusing the spill must not leave an empty spill object behind in the scene.
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootObjects(), o => o.Name == TrashSpill.SpillName);

        Time.TimeScale = 1f;
        TrashSpill.Emit(Bag(), outlet, Vector3.UnitX, true, null);
        rig.Frames(4);
        int before = Litter().Count;
        Time.TimeScale = 0f;
        rig.Frames(30);
        Assert.Equal(before, Litter().Count);
        Time.TimeScale = 1f;
        rig.Frames(30);
        // The full thirteen show that the pause neither dropped pieces nor threw extra ones; the
        // refused spill above adds none.
        Assert.Equal(13, Litter().Count);
    }

    [Fact]
    public void A_bag_destroyed_during_its_spill_throws_no_more_pieces()
    {
        var bag = Bag();
        TrashSpill.Emit(bag, outlet, Vector3.UnitX, true, null);
        rig.Frames(4);
        int thrown = Litter().Count;
        // The bag has to go in the middle of the run: with nothing thrown yet, or all thirteen
        // out, the test would prove nothing.
        Assert.InRange(thrown, 1, 12);

        EngineObject.Destroy(bag.SceneObject);
        rig.Frames(40);

        // The equal count also shows that pieces already thrown outlive their bag.
        Assert.Equal(thrown, Litter().Count);
    }

    [Fact]
    public void Each_kind_has_three_shades_shared_by_every_piece_from_dark_to_light()
    {
        for (int kind = 0; kind < 4; kind++)
        {
            // Shade 0 is the dark tint, shade 2 the light one, and shade 1 lies halfway between
            // them.
            var meshes = new[] { TrashSpill.Litter(kind, 0), TrashSpill.Litter(kind, 1), TrashSpill.Litter(kind, 2) };
            Assert.Equal(3, meshes.Distinct().Count());
            for (int shade = 0; shade < 3; shade++)
            {
                // Asking again must return the same mesh, not an equal copy, because the pieces
                // share these.
                Assert.Same(meshes[shade], TrashSpill.Litter(kind, shade));
            }
            // The white bands take the tint itself, the grey ones about half of it.
            var white = WhiteBand(meshes[0]);
            Assert.Equal(TrashSpill.dark[kind], white);
            Assert.Equal(TrashSpill.light[kind], WhiteBand(meshes[2]));
            var mid = WhiteBand(meshes[1]);
            Assert.Equal((TrashSpill.dark[kind].G + TrashSpill.light[kind].G) * 0.5f, mid.G, 2);
            var grey = meshes[0].Colors[0];
            // The grey band keeps 128/255 of the tint, about 0.502, while its alpha stays at 1.
            Assert.Equal(white.R * 128f / 255f, grey.R, 2);
            Assert.Equal(1f, grey.A);
        }

        var spill = TrashSpill.Emit(Bag(), outlet, Vector3.UnitX, true, null)!;
        rig.Frames(30);
        // Five more rips bring the total to 78 pieces, far more than the twelve meshes they may
        // draw from.
        for (int i = 0; i < 5; i++)
        {
            TrashSpill.Emit(Bag(), outlet, Vector3.UnitX, true, null);
        }
        rig.Frames(30);
        var shared = Litter().ConvertAll(p => p.GetComponent<MeshRenderer>()!.Mesh!).Distinct().ToList();
        // Four kinds in at least one shade each give the lower bound; four kinds in three shades
        // give the upper one.
        Assert.InRange(shared.Count, 4, 12);
        // The index counts through kinds and shades together: 7 stands for kind 2, shade 1.
        Assert.All(shared, m => Assert.Contains(m, Enumerable.Range(0, 12).Select(i => TrashSpill.Litter(i / 3, i % 3))));
        Assert.NotNull(spill);
    }

    [Fact]
    public void The_litter_material_takes_the_spilled_grain_look_once_it_is_registered()
    {
        var early = TrashSpill.Material;
        Assert.Equal(TrashSpill.SpillName, early.Name);
        // What can be tested depends on whether the shader is already known. If it is, the
        // material must use it from the start, and the fallback below is not reached.
        if (Shader.Find(TrashSpill.ShaderName) is { } registered)
        {
            // The look is one of the engine's own: nothing to wait for.
            Assert.Same(registered, early.Shader);
            return;
        }
        Assert.Same(Shader.Lit, early.Shader);

        var look = new Shader(TrashSpill.ShaderName, lit: true, BlendMode.Opaque);
        Shader.Register(look);

        // The material object stays the same and only its shader changes, so pieces that already
        // refer to it take on the new look.
        Assert.Same(early, TrashSpill.Material);
        Assert.Same(look, early.Shader);
    }

    // The colour of the first side triangle between rings 1 and 2 (band 1, white for every kind).
    private static Engine.Core.Color WhiteBand(Mesh mesh) => mesh.Colors[9];

    [Fact]
    public void Thrown_litter_comes_to_rest_on_the_ground_and_is_frozen_there()
    {
        TrashSpill.Emit(Bag(new Vector3(0f, 0.6f, 0f)), outlet, Vector3.UnitX, true, null);
        rig.Frames(30);
        var pieces = Litter();
        Assert.Equal(13, pieces.Count);

        // A piece counts as frozen once its Rigidbody is gone. The wait ends after 40 at the
        // latest, and a result that isn't finite means the condition was not met.
        float took = rig.RunUntil(() => pieces.TrueForAll(p => !p || p.GetComponent<Rigidbody>() is null), 40f);

        Assert.True(float.IsFinite(took), "every piece was frozen");
        // The upper bound catches pieces frozen in mid-air; the opening they left was at 0.6.
        Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Y, -0.01f, 0.4f));
        Assert.Equal(13, SceneryBroken.litterThrown);
        // Once the litter is frozen, running frames must not allocate, so old rubbish adds no work
        // for the garbage collector.
        long allocated = AllocationCount.Once(() =>
        {
            rig.Frames(30);
        });
        Assert.Equal(0L, allocated);
    }
}
