/*
 * Tests a static check that takes a mesh and a list of bags and returns null or a message about a
 * fault, then tests what a live pile does when that check fails. xUnit builds a new instance for
 * each test case, so the constructor and Dispose bracket each case with a fresh rig and a fixed
 * random seed. The tests of the check pass small meshes straight to it; only the last test builds
 * a pile and sends it hits.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Soft;
using Xunit;
using static Sorvik.Tests.Scenery.Soft.BagPileRig;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// The load check of a rubbish bag pile: bag ranges inside the pile's triangles and every bag a closed skin by
/// exact corner positions; a pile that fails stays whole with one warning naming it and the check.
/// </summary>
public sealed class TrashBagCheckTests : IDisposable
{
    private readonly SettleRig rig = new();

    public TrashBagCheckTests()
    {
        SceneryRandom.InitState(2);
        rig.Frames(1);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Each argument is one bag: a flat list of start and end pairs with the end left out, so [0,
    /// 5, 5, 12] means triangles 0 to 4 and 5 to 11. An empty list gives the bag the whole mesh.
    /// </summary>
    private static TrashBagScenery.Bag[] Bags(params int[][] ranges) =>
        Array.ConvertAll(ranges, r => new TrashBagScenery.Bag { triangleRanges = r });

    /// <summary>
    /// The two boxes have 12 triangles each. Cutting bag 0 at 11 leaves the three edges beside
    /// triangle 11 without a partner; bag 1 is then open too, but the message names bag 0.
    /// </summary>
    public static TheoryData<string, int[][], string?> Ranges => new()
    {
        { "two closed bags", [[0, 12], [12, 24]], null },
        { "one bag over the whole mesh", [[]], null },
        { "ranges in pieces", [[0, 5, 5, 12], [12, 24]], null },
        { "past the last triangle", [[0, 12], [12, 30]], "bag 1: triangle range 12 to 30 lies outside the pile's 24 triangles" },
        { "an empty range", [[0, 12], [12, 12]], "bag 1: triangle range 12 to 12 lies outside the pile's 24 triangles" },
        { "a negative start", [[-1, 12]], "bag 0: triangle range -1 to 12 lies outside the pile's 24 triangles" },
        { "half a pair", [[0, 12], [12]], "bag 1: triangle ranges are not whole pairs" },
        { "a bag cut short", [[0, 11], [11, 24]], "bag 0: not a closed skin" },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Bag_ranges_must_lie_inside_the_pile_and_close_each_bag(string why, int[][] ranges, string? fault)
    {
        string? found = TrashBagScenery.Check(SoftSkins.TwoBoxes(), Bags(ranges));

        if (fault is null)
        {
            Assert.True(found is null, $"{why}: {found}");
        }
        else
        {
            Assert.NotNull(found);
            Assert.StartsWith(fault, found);
        }
    }

    [Fact]
    public void A_skin_counts_as_closed_by_exact_corner_positions_even_without_shared_vertices()
    {
        var welded = SoftSkins.Box(Vector3.One);
        var flat = Unweld(welded);
        Assert.Null(TrashBagScenery.Check(flat, Bags(Array.Empty<int>())));

        // A corner off by a hair leaves two seams open.
        var vertices = flat.Vertices;
        // After unwelding, vertex 0 belongs to one triangle alone, so the neighbouring corners
        // stay behind when it moves.
        vertices[0] += new Vector3(1e-5f, 0f, 0f);
        flat.Vertices = vertices;
        Assert.StartsWith("bag 0: not a closed skin", TrashBagScenery.Check(flat, Bags(Array.Empty<int>())));

        // So does a face turned inside out.
        var flipped = SoftSkins.Box(Vector3.One);
        // Swapping two indices reverses the winding without moving a corner, so matching positions
        // alone is not enough to pass.
        var t = flipped.GetTriangles(0);
        (t[1], t[2]) = (t[2], t[1]);
        flipped.SetTriangles(t, 0);
        Assert.StartsWith("bag 0: not a closed skin", TrashBagScenery.Check(flipped, Bags(Array.Empty<int>())));
    }

    [Fact]
    public void A_pile_with_no_mesh_triangles_or_bags_fails()
    {
        Assert.StartsWith("source", TrashBagScenery.Check(null, Bags(Array.Empty<int>())));
        // A whole-mesh bag over an empty mesh is reported as a source fault, not as a bad range.
        Assert.StartsWith("source", TrashBagScenery.Check(new Mesh("Empty"), Bags(Array.Empty<int>())));
        Assert.StartsWith("bags", TrashBagScenery.Check(SoftSkins.TwoBoxes(), []));
    }

    [Fact]
    public void A_pile_that_fails_its_check_stays_whole_with_one_warning_naming_it_and_the_check()
    {
        var pile = Pile(ranges: [[0, 12], [12, 30]], name: "Alley bags");

        // The hull is not registered for damage routing, so the hits below call the pile directly.
        Assert.False(SceneryDamageRouting.IsRegistered(pile.hull!.Transform));
        for (int i = 0; i < 3; i++)
        {
            pile.take_damage(Payload(20f, Top(pile, 0), pile.hull.Transform));
            rig.Frames(10);
        }
        // Switching the pile off and on gives it another chance to warn; the single message
        // asserted below shows that it stays silent.
        pile.Enabled = false;
        pile.Enabled = true;

        Assert.Null(pile.bags![0].torn);
        Assert.True(pile.intact!.Enabled);
        Assert.Empty(Litter());
        var warning = Assert.Single(rig.Messages);
        Assert.Contains("Alley bags", warning);
        Assert.Contains("bag 1: triangle range 12 to 30", warning);
        Assert.Contains("stays whole", warning);
    }

    // The same skin with three vertices of its own per triangle.
    private static Mesh Unweld(Mesh mesh)
    {
        var source = mesh.Vertices;
        var t = mesh.GetTriangles(0);
        var positions = new Vector3[t.Length];
        var indices = new int[t.Length];
        for (int i = 0; i < t.Length; i++)
        {
            positions[i] = source[t[i]];
            indices[i] = i;
        }
        var flat = new Mesh("Flat bag") { Vertices = positions };
        flat.SetTriangles(indices, 0);
        return flat;
    }
}
