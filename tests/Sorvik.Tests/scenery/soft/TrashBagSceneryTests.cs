/*
 * Drives whole bag piles through hits and frames and checks the state they end up in. Most tests
 * build a pile, strike a bag at its top through Hit, run enough frames for the litter to come out,
 * then read the bag's fields, its torn object and the list of litter. Damage adds up per bag: a
 * small first hit punctures it, and a total of 16 rips it. The random seed, the tear counters and
 * the time scale are shared static state, so the constructor and Dispose set them for each test
 * case.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Xunit;
using static Sorvik.Tests.Scenery.Soft.BagPileRig;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// Rubbish bag piles over real frames: hits traced to the bag they struck, punctures and rips with their litter,
/// the spill gate and limit, the pile redrawn without its torn bags, single bags, the look of a torn bag, and the
/// hits and piles that stay whole.
/// </summary>
public sealed class TrashBagSceneryTests : IDisposable
{
    private readonly SettleRig rig = new();

    public TrashBagSceneryTests()
    {
        SceneryRandom.InitState(3);
        // The counters are static, so without a reset the assertions on bagsTorn would include
        // bags torn by earlier tests.
        SceneryBroken.Reset();
        rig.Frames(1);
    }

    public void Dispose()
    {
        // A test that failed while paused would otherwise leave time stopped for the tests after
        // it.
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    /// <summary>
    /// Strikes the hull unless another part is given. Once a bag is torn, later hits on it must
    /// name its torn object, because the hull no longer answers for that bag.
    /// </summary>
    private static void Hit(TrashBagScenery pile, int bag, float damage, Transform? part = null) =>
        pile.take_damage(Payload(damage, Top(pile, bag), part ?? pile.hull!.Transform));

    private static Transform Torn(TrashBagScenery pile, int bag) => pile.bags![bag].torn ?? throw new Xunit.Sdk.XunitException($"bag {bag} has no torn object");

    private static string TornMeshName(TrashBagScenery pile, int bag) => Torn(pile, bag).SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Name;

    [Fact]
    public void A_first_hit_of_20_rips_the_struck_bag_and_throws_thirteen_pieces_in_the_rip_order()
    {
        var pile = Pile();

        Hit(pile, 0, 20f);
        // Pieces leave one every other physics step, so the thirteenth comes 24 steps after the
        // first; 30 frames cover that.
        rig.Frames(30);

        Assert.True(pile.bags![0].burst);
        Assert.Equal(TrashBagScenery.TornName, Torn(pile, 0).SceneObject.Name);
        Assert.Equal("Ripped rubbish bag", TornMeshName(pile, 0));
        Assert.Null(pile.bags[1].torn);
        var names = Litter().ConvertAll(p => p.Name);
        Assert.Equal(Array.ConvertAll(TrashSpill.burstContents, RefuseGeometry.NameOf), names);
        Assert.Equal(1, SceneryBroken.bagsTorn);
    }

    [Fact]
    public void A_first_hit_of_5_punctures_with_three_pieces_and_the_bag_rips_in_place_once_its_damage_reaches_16()
    {
        var pile = Pile();

        Hit(pile, 0, 5f);
        var bag = pile.bags![0];
        var tornObject = Torn(pile, 0);

        // 0.1 s after a spill the bag takes damage but throws nothing.
        rig.Frames(3);
        // The running total is 5, then 10 here, 15 after the next hit and 16 after the last. This
        // hit falls inside the gate, so its damage counts but the litter stays at three pieces.
        Hit(pile, 0, 5f, tornObject);
        rig.Frames(10);
        Assert.False(bag.burst);
        Assert.Equal(10f, bag.damage);
        Assert.Equal("Punctured rubbish bag", TornMeshName(pile, 0));
        Assert.Equal(["Rumpled paper", "Crushed can", "Rumpled paper"], Litter().ConvertAll(p => p.Name));
        var outlet = bag.tear!.Outlet;

        // Past the gate, 15 in all only spills again from the puncture.
        Hit(pile, 0, 5f, tornObject);
        rig.Frames(10);
        Assert.False(bag.burst);
        Assert.Equal(6, Litter().Count);

        // Reaching 16 rips it at once, gate or not, through the torn bag's own collider; the opening stays put.
        Hit(pile, 0, 1f, tornObject);
        rig.Frames(30);
        Assert.True(bag.burst);
        Assert.Same(tornObject, Torn(pile, 0));
        Assert.Equal("Ripped rubbish bag", TornMeshName(pile, 0));
        Assert.Equal(outlet, bag.tear.Outlet);
        Assert.Equal(6 + 13, Litter().Count);
        // The rip replaces the puncture's mesh instead of adding a second one, and the bag is
        // still counted as torn only once.
        Assert.Single(pile.tornMeshes);
        Assert.Equal(1, SceneryBroken.bagsTorn);
    }

    [Fact]
    public void Later_hits_on_a_ripped_bag_throw_three_piece_spills_until_it_has_spilled_three_times()
    {
        var pile = Pile();
        Hit(pile, 0, 20f);
        rig.Frames(30);
        var torn = Torn(pile, 0);

        // The rip was the first spill, so only two of these four hits can still throw. Sending
        // more hits than that shows that the limit, not the number of hits, sets the total of 19.
        for (int i = 0; i < 4; i++)
        {
            Hit(pile, 0, 1f, torn);
            rig.Frames(12);
        }

        Assert.Equal(13 + 3 + 3, Litter().Count);
        Assert.Equal(3, pile.bags![0].spills);
    }

    [Fact]
    public void An_opened_pile_is_redrawn_without_its_torn_bag_and_rays_through_the_hull_meet_only_untorn_bags()
    {
        var pile = Pile();

        Hit(pile, 1, 20f);
        rig.Frames(1);

        Assert.False(pile.intact!.Enabled);
        Assert.True(pile.revealed);
        var rest = pile.remainingFilter!;
        Assert.Equal(TrashBagScenery.RemainingName, rest.SceneObject.Name);
        // Only the renderer of the intact pile is switched off. Its transform stays in use as the
        // parent of both the redrawn rest and the torn bag.
        Assert.Same(pile.intact.Transform, rest.Transform.Parent);
        Assert.Same(pile.intact.Transform, Torn(pile, 1).Parent);
        // The pile has two bags of 12 triangles; with bag 1 torn, the 12 left all map to bag 0.
        Assert.Equal(12, rest.Mesh!.GetTriangles(0).Length / 3);
        Assert.All(pile.remainingFaceBags!, b => Assert.Equal(0, b));
        Assert.Equal(-1, pile.HitBag(pile.hull!.Transform, Top(pile, 1), Vector3.UnitY));
        Assert.Equal(0, pile.HitBag(pile.hull.Transform, Top(pile, 0), Vector3.UnitY));

        Hit(pile, 0, 20f);
        rig.Frames(1);
        // With both bags torn the remaining mesh is kept but has no triangles, while each bag
        // holds its own torn mesh.
        Assert.Empty(pile.remaining!.GetTriangles(0));
        Assert.Equal(2, pile.tornMeshes.Count);
    }

    [Fact]
    public void A_single_whole_mesh_bag_disables_the_hull_and_its_torn_collider_takes_the_later_hits()
    {
        var pile = Pile(single: true);

        Hit(pile, 0, 5f);
        rig.Frames(1);

        Assert.False(pile.hull!.Enabled);
        // With one bag there is nothing left over to draw, so no remaining mesh object is made.
        Assert.Null(pile.remainingFilter);
        var torn = Torn(pile, 0);
        Assert.Equal(-1, pile.HitBag(pile.hull.Transform, Top(pile, 0), Vector3.UnitY));
        Assert.Equal(0, pile.HitBag(torn, Top(pile, 0), Vector3.UnitY));
        // The torn bag's transform is registered with the pile as its owner, which is how a hit on
        // it finds its way back.
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(torn, out var owner));
        Assert.Same(pile.Transform, owner);
    }

    [Fact]
    public void Hits_reach_the_pile_through_the_dispatcher_on_its_hull_and_on_a_torn_bag()
    {
        var pile = Pile();
        var hull = pile.hull!.Transform;

        GameState.DisableEditingMode();
        Assert.True(Notifier.TakeDamage(hull, 5f, Top(pile, 0), -Vector3.UnitY, null, hull, false, 0f, 0, Vector3.UnitY, null));
        var torn = Torn(pile, 0);
        Assert.False(pile.bags![0].burst);

        // The torn bag carries no receiver of its own: the routing sends the hit to the pile.
        Assert.True(Notifier.TakeDamage(torn, 11f, Top(pile, 0), -Vector3.UnitY, null, torn, false, 0f, 0, Vector3.UnitY, null));
        Assert.True(pile.bags[0].burst);

        // Registration follows the pile's enabled state, and the torn bag must be registered again
        // along with it.
        pile.Enabled = false;
        Assert.False(SceneryDamageRouting.IsRegistered(torn));
        pile.Enabled = true;
        Assert.True(SceneryDamageRouting.IsRegistered(torn));
    }

    [Fact]
    public void A_grenade_beside_the_pile_tears_the_nearer_bag()
    {
        GameState.DisableEditingMode();
        var pile = Pile();
        rig.Frames(1);

        var blast = new SceneObject("Explosion");
        blast.Transform.Position = new Vector3(-1.2f, 0.6f, 0f);
        blast.AddComponent<Explosion>().Explode(1f, null);
        rig.Frames(30);

        // Bag 0 is the one nearer the blast; the state of bag 1 is left unchecked.
        Assert.NotNull(pile.bags![0].torn);
        Assert.NotEmpty(Litter());
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(8, false)]
    public void A_payload_without_a_usable_normal_strikes_along_the_reversed_damage_direction(int slots, bool zeroNormal)
    {
        var pile = Pile();

        pile.take_damage(Payload(20f, Top(pile, 0), pile.hull!.Transform, zeroNormal ? Vector3.Zero : null, slots));

        Assert.True(pile.bags![0].burst);
        // The tear must open upwards, against the blow. A dot product above 0.5 allows a tilt of
        // up to 60 degrees from straight up.
        Assert.True(Vector3.Dot(Vector3.UnitY, pile.bags[0].tear!.Outward) > 0.5f);
    }

    [Fact]
    public void A_torn_bag_shows_a_dark_lining_and_light_flaps_in_the_bag_material()
    {
        var pile = Pile();

        Hit(pile, 0, 20f);

        var view = Torn(pile, 0).SceneObject.GetComponent<MeshRenderer>()!;
        var material = pile.intact!.SharedMaterial;
        // The three slots are the skin, the lining and the flaps. They share one material and
        // differ only through property blocks per slot, so the pile's own material keeps its
        // colour.
        Assert.Equal([material, material, material], view.SharedMaterials);
        Assert.False(view.HasSlotPropertyBlock(0));
        var block = new MaterialPropertyBlock();
        view.GetPropertyBlock(block, 1);
        // The colour is read out before the same block is filled again for slot 2.
        var lining = block.GetColor("_Color");
        view.GetPropertyBlock(block, 2);
        var flaps = block.GetColor("_Color");
        Assert.Equal(BagColour.R * 0.22f, lining.R, 5);
        Assert.Equal(BagColour.B * 0.22f, lining.B, 5);
        Assert.Equal(BagColour.G * 1.6f, flaps.G, 5);
        // The brightening by 1.6 must leave alpha at 1.
        Assert.Equal(1f, flaps.A);
        Assert.Equal(MaterialBase.MaterialName.Plastic, Torn(pile, 0).SceneObject.GetComponent<ObjMaterial>()!.ObjMat);
        Assert.Equal(3, view.Mesh!.SubMeshCount);
    }

    [Fact]
    public void A_torn_bag_on_a_pile_carried_by_a_moving_body_gets_a_convex_collider_and_its_litter_moves_with_the_body()
    {
        var carrier = new SceneObject("Cart");
        carrier.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = carrier.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = false;
        var pile = Pile(carrier: body);
        body.Velocity = new Vector3(0f, 0f, 4f);

        Hit(pile, 0, 5f);

        Assert.True(Torn(pile, 0).SceneObject.GetComponent<MeshCollider>()!.Convex);
        // No frame has run since the hit, so the first piece is thrown within the call itself. The
        // cart moves at 4 along z, and the bound of 3 leaves room for the piece's own sideways
        // spread.
        var pieces = Litter();
        Assert.NotEmpty(pieces);
        Assert.True(pieces[0].GetComponent<Rigidbody>()!.Velocity.Z > 3f);
    }

    /// <summary>
    /// The first four rows fail by their damage value. The last four carry 20, which would rip a
    /// bag, and are stopped by a condition the test sets up from the row's name, so the names must
    /// match its comparisons.
    /// </summary>
    public static TheoryData<string, float> IgnoredHits => new()
    {
        { "zero", 0f },
        { "negative", -5f },
        { "infinite", float.PositiveInfinity },
        { "not a number", float.NaN },
        { "paused", 20f },
        { "disabled", 20f },
        { "a miss", 20f },
        { "no renderer", 20f },
    };

    [Theory]
    [MemberData(nameof(IgnoredHits))]
    public void Hits_that_cannot_tear_leave_the_pile_whole(string why, float damage)
    {
        var pile = Pile();
        var point = Top(pile, 0);
        if (why == "paused") Time.TimeScale = 0f;
        if (why == "disabled") pile.Enabled = false;
        if (why == "a miss") point += new Vector3(0f, 0f, 3f);
        // The renderer is kept here because one case clears the pile's reference to it, and the
        // test still has to see that it stayed on.
        var face = pile.intact!;
        if (why == "no renderer") pile.intact = null;

        pile.take_damage(Payload(damage, point, pile.hull!.Transform));
        // Time runs again before the frames, so a tear that had only been put off by the pause
        // would show up.
        Time.TimeScale = 1f;
        rig.Frames(5);

        Assert.Null(pile.bags![0].torn);
        Assert.False(pile.revealed);
        Assert.True(face.Enabled);
        Assert.Empty(Litter());
    }

    [Fact]
    public void The_building_scene_keeps_its_bags_whole()
    {
        SceneManager.RegisterBuildScene(4, TrashBagScenery.BuildingSceneName, static _ => { });
        SceneManager.LoadSceneAsync(4, LoadSceneMode.Single);
        // The frame lets the scene load finish before the pile is built in it.
        rig.Frames(1);
        var pile = Pile();

        Assert.False(SceneryDamageRouting.IsRegistered(pile.hull!.Transform));
        Hit(pile, 0, 20f);

        Assert.Null(pile.bags![0].torn);
        // The hit is dropped before it adds damage, so nothing builds up towards a later tear.
        Assert.Equal(0f, pile.bags[0].damage);
    }

    [Fact]
    public void Destroying_the_pile_lets_go_of_its_meshes_and_its_torn_bags()
    {
        var pile = Pile();
        Hit(pile, 0, 20f);

        // Fetched first, because the torn object could not be looked up through the pile once it
        // is gone.
        var tornObject = Torn(pile, 0);

        EngineObject.DestroyImmediate(pile.SceneObject);

        Assert.Empty(pile.tornMeshes);
        Assert.Null(pile.remaining);
        Assert.False(SceneryDamageRouting.IsRegistered(tornObject));
    }
}
