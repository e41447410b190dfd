/*
 * Pins down two behaviours of a skin collection: the weighted weapon draw of a skin and the
 * display order of the picker. The draw tests compare the results with the cached weight tables
 * and with a replayed random stream. The picker tests set pickerOrder and call RebuildPickerOrder
 * before they ask for positions or cycle, since the lookups work on the rebuilt order.
 */
using Sorvik.Editor;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Editor;

public sealed class SkinCollectionTests
{
    public SkinCollectionTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void WeightedPickCachesCumulativeWeightsAndNeverDrawsWeightZero()
    {
        var a = Weapon("a", "$$a");
        var b = Weapon("b", "$$b");
        var c = Weapon("c", "$$c");
        var skin = Skin(Entry(a, 3), Entry(b, 0), Entry(c, 2));

        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        for (int i = 0; i < 500; i++)
        {
            counts[skin.getWeightedWeapon()!.Name]++;
        }

        // Weights 3, 0 and 2 give the running bounds 0, 3, 5, and the second list names the entry
        // that ends at each bound. A draw of 4 lies between 3 and 5 and so gives entry 2, weapon
        // c; the weightless entry 1 gets no slot.
        Assert.Equal([0, 3, 5], skin.rndWepDivision);
        Assert.Equal([0, 0, 2], skin.rndWepIndexes);
        Assert.Equal(0, counts["b"]);
        // Three to two, within a generous band for 500 seeded draws.
        Assert.InRange(counts["a"], 250, 350);
        // The two counts add up to the number of draws, so no draw came back empty or went
        // elsewhere.
        Assert.Equal(500, counts["a"] + counts["c"]);
    }

    [Fact]
    public void WeightedPickMapsEachDrawToItsEntry()
    {
        var a = Weapon("a", "$$a");
        var c = Weapon("c", "$$c");
        var skin = Skin(Entry(a, 3), Entry(Weapon("b", "$$b"), 0), Entry(c, 2));
        // The pick draws one integer in [0, 5); replaying the stream tells which draw each pick made.
        for (int seed = 0; seed < 40; seed++)
        {
            GameRandom.InitState(seed);
            int draw = GameRandom.Range(0, 5);
            // Seeding again rewinds the stream, so the pick sees the number just read: 2 gives a,
            // 3 gives c.
            GameRandom.InitState(seed);
            Assert.Same(draw < 3 ? a : c, skin.getWeightedWeapon());
        }
    }

    [Fact]
    public void ListsWithNothingDrawableDrawNone()
    {
        var w = Weapon("a", "$$a");
        // A negative weight counts as no weight, and a legacy entry is passed over even with
        // weight 5.
        Assert.Null(Skin(Entry(w, 0), Entry(w, -4)).getWeightedWeapon());
        Assert.Null(Skin(Entry(w, 5, legacy: true)).getWeightedWeapon());
        Assert.Null(Skin().getWeightedWeapon());
        Assert.Null(new Skin { WeightedWeapons = null }.getWeightedWeapon());
    }

    [Fact]
    public void PickerOrderKeepsValidFirstSeenIdsThenTheRest()
    {
        var collection = Collection("c", new Skin(), new Skin(), new Skin(), new Skin());
        // The second 2 is a duplicate and 7 is outside ids 0 to 3, so both are dropped; the
        // unnamed ids 1 and 3 then follow in ascending order.
        collection.pickerOrder = [2, 2, 7, 0];
        collection.RebuildPickerOrder();

        Assert.Equal([2, 0, 1, 3], collection.orderedSkinIds!);
        Assert.Equal(1, collection.PickerIndexOf(0));
        Assert.Equal(1, collection.SkinIdAtPickerIndex(2));
    }

    /// <summary>
    /// The display order is 2, 0, 1, 3. Id 3 is last, so a step forward wraps to 2, and a step back
    /// from 2 wraps to 3. Id 9 is not in the order, and stepping forward from it lands on the first
    /// shown skin.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2)]
    [InlineData(2, -1, 3)]
    [InlineData(2, 1, 0)]
    [InlineData(0, -1, 2)]
    [InlineData(9, 1, 2)]
    public void CyclingFollowsTheDisplayOrderAndWraps(int from, int direction, int expected)
    {
        var collection = Collection("c", new Skin(), new Skin(), new Skin(), new Skin());
        collection.pickerOrder = [2, 0, 1, 3];
        collection.RebuildPickerOrder();

        Assert.Equal(expected, collection.CyclePickerSkin(from, direction));
    }

    [Fact]
    public void WithoutPickerOrderPositionsAreSkinIds()
    {
        var collection = Collection("c", new Skin(), new Skin(), new Skin());
        collection.RebuildPickerOrder();

        Assert.Null(collection.orderedSkinIds);
        Assert.Equal(2, collection.SkinIdAtPickerIndex(2));
        Assert.Equal(1, collection.PickerIndexOf(1));
        Assert.Equal(0, collection.CyclePickerSkin(2, 1));
        Assert.Equal(2, collection.CyclePickerSkin(0, -1));
        // A collection without skins has nothing to cycle through.
        Assert.Equal(5, Collection("empty").CyclePickerSkin(5, 1));
    }
}
