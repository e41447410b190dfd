using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using Xunit;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// What falls when cells go: the part of a column above a cut as one stone, a lone cell as a chip, two groups as
/// two stones, a pattern without anchors that falls apart, and the colliders of the sections left empty.
/// </summary>
public sealed class MonumentSupportTests : IDisposable
{
    public MonumentSupportTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(7);
        SceneryBroken.Reset();
    }

    public void Dispose() => Time.TimeScale = 1f;

    private static MonumentStoneRemnant[] Stones() =>
        SceneManager.ActiveScene.GetRootObjects().Select(o => o.GetComponent<MonumentStoneRemnant>()).OfType<MonumentStoneRemnant>().ToArray();

    private static int Chips() => SceneManager.ActiveScene.GetRootObjects().Count(o => o.Name == "Monument stone flake");

    [Fact]
    public void CuttingAColumnThroughItsMiddleDropsTheTopAsOneStone()
    {
        var rig = new MonumentRig(1, 6, 1);
        var monument = MonumentRig.Place(rig.Pattern());
        var c = rig.Centre(0, 3, 0);
        monument.take_damage(SceneryPayloads.Hit(12f, new Vector3(c.X, c.Y, 0f), Vector3.UnitZ));

        Assert.Equal(new[] { 3, 4, 5 }, Enumerable.Range(0, 6).Where(monument.IsGone));
        var stone = Assert.Single(Stones());
        Assert.Equal("Fallen monument layer 4", stone.SceneObject.Name);
        Assert.Equal(new[] { 4, 5 }, stone.shapes.Keys.Order());
        Assert.Equal(1, SceneryBroken.fallenStones);
        Assert.Equal(3, SceneryBroken.monumentCellsRemoved);
        // The struck cell went as a chip; the stump keeps its colliders, the emptied layers lose theirs.
        Assert.Equal(1, Chips());
        Assert.True(monument.regions![2].collider!.Enabled);
        Assert.All(monument.regions.Skip(3), r => Assert.False(r.collider!.Enabled));
    }

    [Theory]
    // A lone cell above the cut falls as a chip.
    [InlineData(1, 3, true, new[] { 1 }, 0, 1)]
    // Without anchors the two halves of a row fall as two stones.
    [InlineData(5, 1, false, new[] { 2 }, 2, 0)]
    // Without anchors every neighbour of a removed cell that is left alone falls as a chip.
    [InlineData(3, 1, false, new[] { 1 }, 0, 2)]
    // A removed cell beside the anchored base starts no flood from it; the rest stays up around the gap.
    [InlineData(3, 3, true, new[] { 4 }, 0, 0)]
    public void CellsCutOffFromTheAnchorsFall(int width, int height, bool anchored, int[] removed, int stones, int chips)
    {
        var rig = new MonumentRig(width, height, 1) { anchoredBottom = anchored };
        var monument = MonumentRig.Place(rig.Pattern());
        monument.Prepare();
        monument.Open();
        var list = removed.ToList();
        foreach (int cell in list) monument.RemoveCell(cell);
        monument.DropUnsupported(list, Vector3.Zero, -Vector3.UnitZ, 20f);
        monument.RefreshStanding();

        Assert.Equal(stones, Stones().Length);
        Assert.Equal(chips, Chips());
        int fell = Stones().Sum(s => s.shapes.Count) + chips;
        Assert.Equal(removed.Length + fell, Enumerable.Range(0, width * height).Count(monument.IsGone));
    }

    [Fact]
    public void TwoRebuiltSectionsAreCookedTogetherBeforeEitherIsAssigned()
    {
        var rig = new MonumentRig(2, 3, 1);
        var monument = MonumentRig.Place(rig.Pattern());
        monument.Prepare();
        monument.Open();
        monument.RemoveCell(rig.Id(0, 1, 0));
        monument.RefreshStanding();

        // The removed cell's layer and the layers across its faces were rebuilt, each from its own exposed faces.
        for (int i = 0; i < 3; i++)
        {
            var region = monument.regions![i];
            Assert.NotNull(region.writable);
            Assert.Same(Sorvik.Scenery.CollisionCookAhead.CollisionMesh(region.writable), region.collider!.Mesh);
            Assert.Equal(region.data.damageBounds, region.writable!.Bounds);
            Assert.Equal(region.visible.Count, region.writable.GetTriangles(0).Length);
            Assert.All(region.colliderIds!, id => Assert.Equal(0, id));
        }
        Assert.Empty(monument.rebuilt);
    }
}
