using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Xunit;
using static Sorvik.Tests.Scenery.Structural.FenceRig;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Wooden fence footing and joints: what a post may stand on, which sections are searched at all, the second pass
/// onto raised surfaces, how touching fences join (once) and hold each other up.
/// </summary>
public sealed class FenceSupportTests : IDisposable
{
    public FenceSupportTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(5);
    }

    public void Dispose() => Time.TimeScale = 1f;

    // A post at x 0 with a rail hung from it at 0.5 m.
    private static TrunkPattern PostAndRail(string name = "Post and rail") =>
        Fence(name, Post(0f, contacts: 1), Rail(0.05f, 1f, 0.5f, 0));

    public static TheoryData<string, string, bool> FootingCases => new()
    {
        // why, what the post stands on, footing
        { "static ground bears a post", "ground", true },
        { "ground up to 3 cm under the post's foot still bears it", "ground 3 cm down", true },
        { "ground 5 cm under the foot is out of the ray's reach", "ground 5 cm down", false },
        { "a body that can move is no footing", "dynamic body", false },
        { "the walkable footing layer is no footing", "InvisibleWalkable", false },
        { "another trunk object is no footing", "trunk", false },
        { "a slope steeper than about 66 degrees is no footing", "steep", false },
    };

    [Theory]
    [MemberData(nameof(FootingCases))]
    public void A_post_has_footing_only_on_static_ground_that_is_not_scenery_or_walkable_footing(string why, string under, bool footing)
    {
        var min = new Vector3(-0.5f, -0.2f, -0.5f);
        var max = new Vector3(0.5f, 0f, 0.5f);
        switch (under)
        {
            case "ground":
                Ground(min, max);
                break;
            case "ground 3 cm down":
                Ground(min - new Vector3(0f, 0.03f, 0f), max - new Vector3(0f, 0.03f, 0f));
                break;
            case "ground 5 cm down":
                Ground(min - new Vector3(0f, 0.05f, 0f), max - new Vector3(0f, 0.05f, 0f));
                break;
            case "dynamic body":
                Ground(min, max).SceneObject.AddComponent<Rigidbody>().Mass = 20f;
                Physics.SyncTransforms();
                break;
            case "InvisibleWalkable":
                Ground(min, max, Layers.InvisibleWalkable);
                break;
            case "trunk":
                var tree = new SceneObject("Tree");
                tree.AddComponent<TrunkScenery>();
                Ground(min, max, parent: tree.Transform);
                break;
            case "steep":
                var slope = Ground(min, max);
                slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 70f * MathF.PI / 180f);
                slope.Transform.Position = new Vector3(0f, -0.02f, 0f);
                Physics.SyncTransforms();
                break;
        }
        var fence = Place(PostAndRail());
        fence.FindFenceSupports();
        Assert.True(fence.fenceFooting![0] == footing, why);
        Assert.False(fence.fenceFooting[1], "a rail 0.45 m up is never searched");
    }

    [Fact]
    public void Sections_higher_than_twelve_centimetres_above_the_fence_foot_are_never_searched_unless_grounded()
    {
        // A post, a bottom board 10 cm up and a rail 55 cm up, each resting on a shelf of its own that no other
        // section's ray meets.
        var pattern = Fence("Shelved",
            Post(0f, contacts: new[] { 1, 2 }),
            Section(new Vector3(0.25f, 0.15f, 0f), new Vector3(0.4f, 0.1f, 0.04f), contacts: 0),
            Section(new Vector3(0.75f, 0.6f, 0f), new Vector3(0.4f, 0.1f, 0.04f), contacts: 0));
        Ground(new Vector3(-0.5f, -0.2f, -0.5f), new Vector3(0.05f, 0f, 0.5f));
        Ground(new Vector3(0.1f, 0.05f, -0.3f), new Vector3(0.45f, 0.1f, 0.3f));
        Ground(new Vector3(0.55f, 0.45f, -0.3f), new Vector3(0.95f, 0.55f, 0.3f));
        var fence = Place(pattern);
        fence.FindFenceSupports();
        Assert.Equal(new[] { true, true, false }, fence.fenceFooting);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_board_resting_on_a_raised_ledge_gets_footing_in_the_second_pass_once_a_ray_saw_the_ledge(bool ledgeOverStake, bool footing)
    {
        // A 30 cm stake on the ground at x 0 and a loose board 50 cm up at x 1 lying on a ledge; the board is above
        // the low band, so only the second pass can find its footing, and only when the stake's ray met the ledge.
        var pattern = Fence("Ledge",
            Section(new Vector3(0f, 0.15f, 0f), new Vector3(0.1f, 0.3f, 0.1f), grounded: true, upright: true),
            Section(new Vector3(1f, 0.55f, 0f), new Vector3(0.3f, 0.1f, 0.04f)));
        Ground(new Vector3(-0.5f, -0.2f, -0.5f), new Vector3(0.5f, 0f, 0.5f));
        Ground(new Vector3(ledgeOverStake ? -0.2f : 0.5f, 0.45f, -0.2f), new Vector3(1.3f, 0.5f, 0.2f));
        var fence = Place(pattern);
        fence.FindFenceSupports();
        Assert.True(fence.fenceFooting![0]);
        Assert.Equal(footing, fence.fenceFooting[1]);
    }

    // Fence A: posts at x 0 and 2 with two rails; fence B: one panel hanging from A's second post, and with
    // ownPost a post of its own at x 4 that the panel is linked to.
    // With turned, B is instead placed at (2, 0, 1) of A's space turned 90 degrees about y, so its panel runs
    // along A's z from A's post, and the pair stands at (5, 0, -3) turned 30 degrees about y.
    private static (TrunkScenery a, TrunkScenery b) SharedPost(bool groundUnderA = true, bool ownPost = false, bool turned = false)
    {
        if (groundUnderA)
        {
            Ground(new Vector3(-0.5f, -0.2f, -0.5f), new Vector3(4.5f, 0f, 0.5f));
            if (turned)
            {
                Ground(new Vector3(-10f, -0.2f, -10f), new Vector3(10f, 0f, 10f));
            }
        }
        var pairTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turned ? MathF.PI / 6f : 0f);
        var pairAt = turned ? new Vector3(5f, 0f, -3f) : Vector3.Zero;
        var a = Place(Fence("Fence A",
            Post(0f, contacts: new[] { 2, 3 }), Post(2f, contacts: new[] { 2, 3 }),
            Rail(0.05f, 1.95f, 0.45f, 0, 1), Rail(0.05f, 1.95f, 0.95f, 0, 1)), pairAt, pairTurn);
        if (turned)
        {
            var turnedPanel = Section(new Vector3(0f, 0.65f, 0f), new Vector3(1.9f, 0.7f, 0.03f));
            return (a, Place(Fence("Fence B", turnedPanel), a.Transform.TransformPoint(new Vector3(2f, 0f, 1f)),
                pairTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)));
        }
        var panel = Section(new Vector3(3f, 0.65f, 0f), new Vector3(1.9f, 0.7f, 0.03f), contacts: ownPost ? new[] { 1 } : Array.Empty<int>());
        var b = Place(ownPost ? Fence("Fence B", panel, Post(4f, contacts: 0)) : Fence("Fence B", panel));
        return (a, b);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cutting_a_post_shared_by_two_fences_makes_the_other_recheck_and_drop_a_panel_left_without_support(bool ownPost)
    {
        SceneryBroken.Reset();
        var (a, b) = SharedPost(ownPost: ownPost);
        a.take_damage(Payload(10f, new Vector3(2f, 0.7f, -0.06f), Vector3.UnitZ));
        Assert.False(a.Present(1));
        Assert.Equal(new[] { 0, 2, 3 }, PresentSections(a));
        Assert.Equal(1, SceneryBroken.fenceRechecks);
        var fallen = SceneManager.ActiveScene.GetRootObjects().Where(o => o.Name == "Fence B fallen").ToArray();
        if (ownPost)
        {
            Assert.Empty(fallen);
            Assert.True(b.Present(0));
            Assert.True(b.IsActiveAndEnabled);
        }
        else
        {
            var part = Assert.Single(fallen);
            Assert.NotNull(part.GetComponent<Rigidbody>());
            Assert.False(b.Present(0));
            Assert.False(b.Enabled);
        }
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootObjects(), o => o.Name == "Fence A fallen");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Two_fences_join_once_whichever_searches_first_and_a_post_and_a_panel_hold_each_other_up(bool aFirst, bool turned)
    {
        var (a, b) = SharedPost(turned: turned);
        for (int round = 0; round < 2; round++)
        {
            (aFirst ? a : b).FindFenceSupports();
            (aFirst ? b : a).FindFenceSupports();
        }
        var postSide = JointsWith(a, 1, b);
        var panelSide = JointsWith(b, 0, a);
        Assert.Equal(new TrunkScenery.FenceJoint(b, 0, true), Assert.Single(postSide));
        Assert.Equal(new TrunkScenery.FenceJoint(a, 1, true), Assert.Single(panelSide));
        Assert.Empty(JointsWith(a, 0, b));
        Assert.Empty(JointsWith(a, 2, b));
        Assert.Contains(b, a.checkedFenceNeighbors!);
        Assert.Contains(a, b.checkedFenceNeighbors!);
        Assert.False(b.fenceFooting![0], "the panel hangs 30 cm above the ground");
    }

    [Fact]
    public void Of_two_stacked_boards_only_the_lower_holds_the_upper_and_two_thin_level_slats_hold_each_other()
    {
        Ground(new Vector3(-1f, -0.2f, -0.5f), new Vector3(3f, 0f, 0.5f));
        var low = Place(Fence("Low", Section(new Vector3(0f, 0.05f, 0f), new Vector3(1f, 0.1f, 0.1f), grounded: true)));
        var high = Place(Fence("High", Section(new Vector3(0f, 0.15f, 0f), new Vector3(1f, 0.1f, 0.1f), grounded: true)));
        // Two 2 cm slats end to end at one level: each one's bottom is within reach of the other's top.
        var slat = Place(Fence("Slat", Section(new Vector3(2f, 0.01f, 0f), new Vector3(1f, 0.02f, 0.1f), grounded: true)));
        var beside = Place(Fence("Beside", Section(new Vector3(3f, 0.01f, 0f), new Vector3(1f, 0.02f, 0.1f), grounded: true)));
        // Two 10 cm boards end to end at one level meet neither on top nor under: no joint.
        var thick = Place(Fence("Thick", Section(new Vector3(-1f, 0.05f, 0f), new Vector3(1f, 0.1f, 0.1f), grounded: true)));
        low.FindFenceSupports();
        high.FindFenceSupports();
        slat.FindFenceSupports();
        Assert.Equal(new TrunkScenery.FenceJoint(low, 0, true), Assert.Single(JointsWith(high, 0, low)));
        Assert.Equal(new TrunkScenery.FenceJoint(high, 0, false), Assert.Single(JointsWith(low, 0, high)));
        Assert.True(Assert.Single(JointsWith(slat, 0, beside)).supportsThis);
        Assert.True(Assert.Single(JointsWith(beside, 0, slat)).supportsThis);
        Assert.Empty(JointsWith(low, 0, thick));
        Assert.Contains(thick, low.checkedFenceNeighbors!);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_panel_without_footing_stands_through_the_neighbouring_post_only_when_that_fence_reaches_the_ground(bool groundUnderA, bool stands)
    {
        var (a, b) = SharedPost(groundUnderA);
        b.FindFenceSupports();
        Assert.Null(a.fenceFooting);
        Assert.Equal(stands, b.HasFenceSupportAcrossJoint(new[] { 0 }, 0, 1));
        // The walk searched the neighbour's footing on the way.
        Assert.NotNull(a.fenceFooting);
        Assert.Equal(groundUnderA, a.fenceFooting![0]);
    }

    [Fact]
    public void A_fence_that_falls_in_a_recheck_passes_the_recheck_on_to_the_fence_hanging_from_it()
    {
        SceneryBroken.Reset();
        var (a, b) = SharedPost();
        // Fence C: an upright board 30 cm off the ground, held only by the far end of B's panel.
        var c = Place(Fence("Fence C", Section(new Vector3(4f, 0.65f, 0f), new Vector3(0.1f, 0.7f, 0.03f), upright: true)));
        a.take_damage(Payload(10f, new Vector3(2f, 0.7f, -0.06f), Vector3.UnitZ));
        Assert.False(b.Present(0));
        Assert.False(c.Present(0));
        Assert.Equal(2, SceneryBroken.fenceRechecks);
        var fallen = SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name).Where(n => n.EndsWith(" fallen")).OrderBy(n => n);
        Assert.Equal(new[] { "Fence B fallen", "Fence C fallen" }, fallen);
        Assert.Equal(new[] { 0, 2, 3 }, PresentSections(a));
    }

    [Fact]
    public void A_board_is_not_held_up_by_the_board_lying_on_it_even_when_that_one_stands()
    {
        // The lower board floats; the upper one lies on it and on a block of its own.
        Ground(new Vector3(0.6f, 0f, -0.3f), new Vector3(1.5f, 0.4f, 0.3f));
        var lower = Place(Fence("Lower", Section(new Vector3(0f, 0.35f, 0f), new Vector3(1f, 0.1f, 0.1f), grounded: true)));
        var upper = Place(Fence("Upper", Section(new Vector3(1f, 0.45f, 0f), new Vector3(2f, 0.1f, 0.1f), grounded: true)));
        lower.FindFenceSupports();
        upper.FindFenceSupports();
        Assert.Equal(new[] { false }, lower.fenceFooting);
        Assert.Equal(new[] { true }, upper.fenceFooting);
        Assert.False(lower.HasFenceSupportAcrossJoint(new[] { 0 }, 0, 1));
    }

    public static TheoryData<string, bool, Vector3, float, bool> UprightCases => new()
    {
        // why, upright flag, box size, turn about z (degrees), upright in the world
        { "an upright post standing", true, new Vector3(0.1f, 1f, 0.1f), 0f, true },
        { "an upright post laid on its side", true, new Vector3(0.1f, 1f, 0.1f), 90f, false },
        { "a rail along x lying", false, new Vector3(1f, 0.1f, 0.04f), 0f, false },
        { "a rail along x stood on end", false, new Vector3(1f, 0.1f, 0.04f), 90f, true },
        { "a rail tilted 40 degrees is still flat", false, new Vector3(1f, 0.1f, 0.04f), 40f, false },
        { "a rail tilted 50 degrees counts as upright", false, new Vector3(1f, 0.1f, 0.04f), 50f, true },
        { "a board along z lies along z, whatever its turn about z", false, new Vector3(0.04f, 0.1f, 1f), 90f, false },
    };

    [Theory]
    [MemberData(nameof(UprightCases))]
    public void A_section_is_upright_when_its_length_axis_lies_within_45_degrees_of_vertical(string why, bool upright, Vector3 size, float degrees, bool expected)
    {
        var section = Section(Vector3.Zero, size, upright: upright);
        var box = new Bounds(Vector3.Zero, size);
        var turn = Matrix4x4.CreateRotationZ(degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(3f, 1f, 2f);
        Assert.True(TrunkScenery.IsUpright(section, box, turn) == expected, why);
    }
}
