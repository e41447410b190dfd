using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Physics;

public sealed class VolumeTreeTests
{
    private struct Collect(List<int> found) : IBoxLeafVisitor
    {
        public bool Visit(int item)
        {
            found.Add(item);
            return true;
        }
    }

    /// <summary>Nearest item whose box the ray enters (entry distance), like the hit-volume ray walk.</summary>
    private struct Nearest(RayProbe probe, Vector3[] min, Vector3[] max) : IRayLeafVisitor
    {
        public float Best = 1000f;
        public int Item = -1;

        public readonly float Limit => Best;

        public bool Visit(int item)
        {
            if (probe.Enters(min[item], max[item], Best, out float t) && (t < Best || (t == Best && item < Item)))
            {
                Best = t;
                Item = item;
            }
            return true;
        }
    }

    /// <summary>Every item visited, in order, while keeping the nearest entry (first visited wins a tie, as the hit sinks do).</summary>
    private struct Trace(RayProbe probe, Vector3[] min, Vector3[] max, Vector3 inflate, bool shrink, List<int> visits) : IRayLeafVisitor
    {
        public float Best = 1000f;
        public int Item = -1;

        public readonly float Limit => Best;

        public bool Visit(int item)
        {
            visits.Add(item);
            if (probe.Enters(min[item] - inflate, max[item] + inflate, Best, out float t) && shrink && t < Best)
            {
                Best = t;
                Item = item;
            }
            return true;
        }
    }

    private static void Put(VolumeTree tree, int item, Random random, float spread)
    {
        var centre = new Vector3((float)random.NextDouble(), (float)random.NextDouble() * 0.2f, (float)random.NextDouble()) * spread;
        var half = new Vector3(0.1f + (float)random.NextDouble() * 0.4f);
        tree.ItemMin[item] = centre - half;
        tree.ItemMax[item] = centre + half;
    }

    // Removes an item; the last one takes its number, as the volume set does.
    private static void RemoveSwappingLast(VolumeTree tree, int item, int last)
    {
        tree.Remove(item);
        if (item != last)
        {
            tree.ItemMin[item] = tree.ItemMin[last];
            tree.ItemMax[item] = tree.ItemMax[last];
            tree.MoveItem(last, item);
        }
    }

    private static List<int> Box(VolumeTree tree, Vector3 min, Vector3 max)
    {
        var found = new List<int>();
        var visitor = new Collect(found);
        tree.WalkBox(min, max, ref visitor);
        found.Sort();
        return found;
    }

    private static (int Item, float Distance) Ray(VolumeTree tree, Vector3 origin, Vector3 direction)
    {
        var probe = new RayProbe(origin, direction);
        var visitor = new Nearest(probe, tree.ItemMin, tree.ItemMax);
        tree.WalkRay(probe, Vector3.Zero, ref visitor);
        return (visitor.Item, visitor.Best);
    }

    [Theory]
    // Spread out, and packed into a few metres where every insertion and removal reshapes the same crowded subtrees.
    [InlineData(60f, 12)]
    [InlineData(4f, 13)]
    public void AfterTenThousandInsertionsRemovalsAndMovesQueriesMatchAFreshTree(float spread, int seed)
    {
        var random = new Random(seed);
        var tree = new VolumeTree();
        // Items keep an identity so the fresh tree can be built from the survivors in any order.
        var identity = new List<int>();
        int next = 0;
        for (int op = 0; op < 10000; op++)
        {
            int roll = random.Next(10);
            if (roll < 6 || identity.Count < 10)
            {
                int item = identity.Count;
                tree.Reserve(item + 1);
                Put(tree, item, random, spread);
                tree.Insert(item);
                identity.Add(next++);
            }
            else if (roll < 9)
            {
                // Remove like the owner does: the last item takes the removed one's number.
                int item = random.Next(identity.Count);
                int last = identity.Count - 1;
                tree.Remove(item);
                if (item != last)
                {
                    tree.ItemMin[item] = tree.ItemMin[last];
                    tree.ItemMax[item] = tree.ItemMax[last];
                    tree.MoveItem(last, item);
                    identity[item] = identity[last];
                }
                identity.RemoveAt(last);
            }
            else if (roll == 9 && op % 7 == 0)
            {
                // Everything moves at once: the whole-tree refit.
                var all = Enumerable.Range(0, identity.Count).ToArray();
                foreach (int item in all)
                {
                    Put(tree, item, random, spread);
                }
                tree.UpdateMany(all, all.Length);
                tree.RebuildIfDecayed();
            }
            else
            {
                int item = random.Next(identity.Count);
                Put(tree, item, random, spread);
                tree.Update(item);
                tree.RebuildIfDecayed();
            }
            if (op % 100 == 0)
            {
                // As the owner does: laid out after a rebuild or once worn, kept current in between.
                tree.Prepare();
            }
        }
        Assert.Equal(identity.Count, tree.Count);
        if (!tree.WalksWide)
        {
            tree.Prepare();
        }

        var fresh = new VolumeTree();
        fresh.Reserve(identity.Count);
        for (int i = 0; i < identity.Count; i++)
        {
            fresh.ItemMin[i] = tree.ItemMin[i];
            fresh.ItemMax[i] = tree.ItemMax[i];
            fresh.Insert(i);
        }
        fresh.Build();

        for (int q = 0; q < 500; q++)
        {
            var a = new Vector3((float)random.NextDouble() * spread, 0f, (float)random.NextDouble() * spread);
            var size = new Vector3((1f + (float)random.NextDouble() * 8f) * spread / 60f);
            var got = Box(tree, a, a + size);
            Assert.Equal(Box(fresh, a, a + size), got);
            int brute = 0;
            for (int i = 0; i < identity.Count; i++)
            {
                var min = tree.ItemMin[i];
                var max = tree.ItemMax[i];
                brute += min.X <= a.X + size.X && max.X >= a.X && min.Y <= a.Y + size.Y && max.Y >= a.Y && min.Z <= a.Z + size.Z && max.Z >= a.Z ? 1 : 0;
            }
            Assert.Equal(brute, got.Count);

            var origin = new Vector3(-5f, (float)random.NextDouble() * spread * 0.2f, (float)random.NextDouble() * spread);
            var direction = Vector3.Normalize(new Vector3(1f, -0.1f + (float)random.NextDouble() * 0.2f, -0.5f + (float)random.NextDouble()));
            Assert.Equal(Ray(fresh, origin, direction), Ray(tree, origin, direction));
        }
    }

    [Fact]
    public void ATreeEmptiedOneItemAtATimeAndFilledAgainAnswersLikeTheItemsItHolds()
    {
        var random = new Random(5);
        var tree = new VolumeTree();
        var everything = (Min: new Vector3(-10f), Max: new Vector3(10f));
        for (int round = 0; round < 2; round++)
        {
            int n = 400;
            tree.Reserve(n);
            for (int i = 0; i < n; i++)
            {
                // A few units' worth of volumes packed close together.
                Put(tree, i, random, 3f);
                tree.Insert(i);
            }
            if (round == 1)
            {
                tree.Build();
            }
            while (n > 0)
            {
                RemoveSwappingLast(tree, random.Next(n), --n);
                Assert.Equal(Enumerable.Range(0, n).ToList(), Box(tree, everything.Min, everything.Max));
            }
            Assert.Equal(0, tree.Count);
            Assert.Equal((-1, 1000f), Ray(tree, new Vector3(-5f, 0.2f, 1f), Vector3.UnitX));
        }
    }

    [Fact]
    public void EmptyingALaidOutTreeAllocatesNothing()
    {
        // Removals give wide nodes back faster than insertions take them, as when a battle's corpses leave together.
        var random = new Random(9);
        var tree = new VolumeTree();
        int n = 400;
        tree.Reserve(n);
        for (int i = 0; i < n; i++)
        {
            Put(tree, i, random, 3f);
            tree.Insert(i);
        }
        tree.Build();
        tree.Prepare();
        Assert.Equal(0, AllocationCount.Once(() =>
        {
            while (n > 0)
            {
                RemoveSwappingLast(tree, random.Next(n), --n);
            }
        }));
        Assert.Equal(0, tree.Count);
    }

    [Fact]
    public void ItemsInsertedInALineStayQueryableAndAMovedItemIsFoundAtItsNewPlace()
    {
        // Sorted insertion makes a lopsided tree until a rebuild; walks must not lose anything on the way.
        var tree = new VolumeTree();
        const int n = 3000;
        tree.Reserve(n);
        for (int i = 0; i < n; i++)
        {
            tree.ItemMin[i] = new Vector3(i, 0f, 0f);
            tree.ItemMax[i] = new Vector3(i + 0.5f, 1f, 1f);
            tree.Insert(i);
        }
        for (int i = 0; i < n; i += 97)
        {
            Assert.Equal([i], Box(tree, new Vector3(i + 0.1f, 0.5f, 0.5f), new Vector3(i + 0.2f, 0.6f, 0.6f)));
        }
        Assert.Equal((n - 1, 0f), Ray(tree, new Vector3(n - 0.75f, 0.5f, 0.5f), -Vector3.UnitX));

        tree.ItemMin[5] = new Vector3(-50f, 0f, 0f);
        tree.ItemMax[5] = new Vector3(-49f, 1f, 1f);
        tree.Update(5);
        Assert.Empty(Box(tree, new Vector3(5.1f, 0.5f, 0.5f), new Vector3(5.2f, 0.6f, 0.6f)));
        Assert.Equal(5, Ray(tree, new Vector3(-100f, 0.5f, 0.5f), Vector3.UnitX).Item);
        Assert.True(tree.RebuildIfDecayed() || tree.Decay <= VolumeTree.DecayFactor);
        Assert.Equal(5, Ray(tree, new Vector3(-100f, 0.5f, 0.5f), Vector3.UnitX).Item);
    }

    [Theory]
    // Spread out, and packed tight with copies of one box and rays starting inside boxes, where entries tie.
    [InlineData(60f, 21)]
    [InlineData(3f, 22)]
    public void TheWideWalksVisitWhatTheBinaryWalksVisitInTheSameOrderAndFindTheNearest(float spread, int seed)
    {
        var random = new Random(seed);
        // Two trees given the same changes: one walked through its wide nodes, kept current through the
        // insertions and removals and laid out again only after a rebuild or once worn, one never laid out.
        var wide = new VolumeTree();
        var binary = new VolumeTree();
        int n = 0;
        for (int op = 0; op < 4000; op++)
        {
            int roll = random.Next(10);
            if (roll < 5 || n < 10)
            {
                wide.Reserve(n + 1);
                binary.Reserve(n + 1);
                if (n > 0 && random.Next(4) == 0)
                {
                    // An exact copy of another item's box.
                    int other = random.Next(n);
                    wide.ItemMin[n] = wide.ItemMin[other];
                    wide.ItemMax[n] = wide.ItemMax[other];
                }
                else
                {
                    Put(wide, n, random, spread);
                }
                Both(wide, binary, t => t.Insert(n), n);
                n++;
            }
            else if (roll < 7)
            {
                int item = random.Next(n);
                int last = n - 1;
                wide.Remove(item);
                binary.Remove(item);
                if (item != last)
                {
                    wide.ItemMin[item] = wide.ItemMin[last];
                    wide.ItemMax[item] = wide.ItemMax[last];
                    Both(wide, binary, t => t.MoveItem(last, item), item);
                }
                n--;
            }
            else
            {
                int item = random.Next(n);
                Put(wide, item, random, spread);
                Both(wide, binary, t => t.Update(item), item);
            }
            if (op % 50 != 25)
            {
                continue;
            }
            // The last 50 changes were laid into the wide nodes as they came.
            Assert.Equal(op > 50, wide.WalksWide);
            if (wide.WalksWide)
            {
                CompareWalks(wide, binary, n, random, spread);
            }
            Assert.Equal(binary.RebuildIfDecayed(), wide.RebuildIfDecayed());
            if (!wide.WalksWide)
            {
                // Only before the first layout and after a rebuild.
                Assert.True(wide.LayoutDue);
            }
            wide.Prepare();
            Assert.True(wide.WalksWide);
            Assert.False(binary.WalksWide);
            CompareWalks(wide, binary, n, random, spread);
            // Moves alone keep the layout: the changed bounds are written into the lanes in place.
            int layouts = wide.Layouts;
            for (int move = 0; move < 30; move++)
            {
                int item = random.Next(n);
                Put(wide, item, random, spread);
                Both(wide, binary, t => t.Update(item), item);
            }
            var some = Enumerable.Range(0, n).Where(_ => random.Next(3) == 0).ToArray();
            foreach (int item in some)
            {
                Put(wide, item, random, spread);
                binary.ItemMin[item] = wide.ItemMin[item];
                binary.ItemMax[item] = wide.ItemMax[item];
            }
            wide.UpdateMany(some, some.Length);
            binary.UpdateMany(some, some.Length);
            wide.Prepare();
            Assert.Equal(layouts, wide.Layouts);
            Assert.True(wide.WalksWide);
            CompareWalks(wide, binary, n, random, spread);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARefitSideBySideOnWorkerThreadsGivesTheBoundsAndSurfaceOfTheSerialOne(bool physicsWorkersAwake)
    {
        // Two trees of 12,000 items given the same changes; one refits side by side, on the awake physics workers
        // or on the shared pool, one on this thread. Rounds move a tenth or half of the items, with insertions and removals between some of them so the order is listed again.
        var random = new Random(31);
        var side = new VolumeTree();
        var serial = new VolumeTree();
        int n = 0;
        for (; n < 12000; n++)
        {
            side.Reserve(n + 1);
            serial.Reserve(n + 1);
            Put(side, n, random, 60f);
            Both(side, serial, t => t.Insert(n), n);
        }
        Assert.True(side.RebuildIfDecayed());
        Assert.True(serial.RebuildIfDecayed());
        bool threads = Sorvik.Engine.Physics.Physics.MultiThreaded;
        try
        {
            var sideBySide = new bool[2];
            for (int round = 0; round < 10; round++)
            {
                if (round % 4 == 3)
                {
                    for (int change = 0; change < 40; change++)
                    {
                        int item = random.Next(n);
                        Put(side, item, random, 60f);
                        Both(side, serial, t => t.Remove(item), item);
                        Both(side, serial, t => t.Insert(item), item);
                    }
                }
                if (round == 4)
                {
                    side.Prepare();
                    serial.Prepare();
                }
                bool half = round % 2 == 1;
                var some = Enumerable.Range(0, n).Where(_ => random.Next(half ? 2 : 10) == 0).ToArray();
                foreach (int item in some)
                {
                    // Small steps, as a crowd moves, so the tree seldom decays into a rebuild.
                    var step = new Vector3((float)random.NextDouble() - 0.5f, 0f, (float)random.NextDouble() - 0.5f);
                    side.ItemMin[item] += step;
                    side.ItemMax[item] += step;
                    serial.ItemMin[item] = side.ItemMin[item];
                    serial.ItemMax[item] = side.ItemMax[item];
                }
                Sorvik.Engine.Physics.Physics.MultiThreaded = false;
                serial.UpdateMany(some, some.Length);
                Sorvik.Engine.Physics.Physics.MultiThreaded = true;
                int before = side.SideBySideRefits;
                if (physicsWorkersAwake)
                {
                    using var awake = Sorvik.Engine.Physics.Physics.KeepWorkersAwake();
                    side.UpdateMany(some, some.Length);
                }
                else
                {
                    side.UpdateMany(some, some.Length);
                }
                sideBySide[half ? 1 : 0] |= side.SideBySideRefits > before;
                Assert.Equal(serial.WalksWide, side.WalksWide);
                CompareWalks(side, serial, n, random, 60f);
                // The way a tree is refitted follows the tree alone, so the surface total (which decides
                // rebuilds) is the same to the bit whether the workers helped or not.
                Assert.Equal(serial.Decay, side.Decay);
                Assert.Equal(serial.RebuildIfDecayed(), side.RebuildIfDecayed());
            }
            // Both kinds of round ran side by side at least once (the order is listed on this thread first).
            Assert.Equal([true, true], sideBySide);
        }
        finally
        {
            Sorvik.Engine.Physics.Physics.MultiThreaded = threads;
        }
    }

    /// <summary>Rays (some starting inside boxes, some along an axis, some inflated) and boxes through both trees and by brute force.</summary>
    private static void CompareWalks(VolumeTree wide, VolumeTree binary, int n, Random random, float spread)
    {
        for (int q = 0; q < 40; q++)
        {
            var origin = q % 3 == 0
                ? wide.ItemMin[random.Next(n)] + new Vector3(0.05f)
                : new Vector3((float)random.NextDouble(), (float)random.NextDouble() * 0.2f, (float)random.NextDouble()) * spread * 1.2f - new Vector3(0.1f * spread, 0f, 0.1f * spread);
            var direction = q % 7 == 0
                ? (q % 2 == 0 ? Vector3.UnitX : -Vector3.UnitZ)
                : Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() * 0.4f - 0.2f, (float)random.NextDouble() - 0.5f));
            var inflate = q % 5 == 0 ? new Vector3(0.3f, 0.1f, 0.2f) : Vector3.Zero;
            bool shrink = q % 4 != 0;
            var (wideItem, wideVisits) = RayTrace(wide, origin, direction, inflate, shrink);
            var (binaryItem, binaryVisits) = RayTrace(binary, origin, direction, inflate, shrink);
            Assert.Equal(binaryVisits, wideVisits);
            Assert.Equal(binaryItem, wideItem);
            if (shrink)
            {
                // Brute force: the nearest entry over all items, the tree's choice among ties.
                var probe = new RayProbe(origin, direction);
                float best = 1000f;
                for (int i = 0; i < n; i++)
                {
                    if (probe.Enters(wide.ItemMin[i] - inflate, wide.ItemMax[i] + inflate, best, out float t) && t < best)
                    {
                        best = t;
                    }
                }
                if (best < 1000f)
                {
                    Assert.True(probe.Enters(wide.ItemMin[wideItem] - inflate, wide.ItemMax[wideItem] + inflate, 1000f, out float got));
                    Assert.Equal(best, got);
                }
                else
                {
                    Assert.Equal(-1, wideItem);
                }
            }

            var a = origin;
            var size = new Vector3((0.5f + (float)random.NextDouble() * 6f) * spread / 60f);
            var wideBox = new List<int>();
            var binaryBox = new List<int>();
            var wv = new Collect(wideBox);
            var bv = new Collect(binaryBox);
            wide.WalkBox(a, a + size, ref wv);
            binary.WalkBox(a, a + size, ref bv);
            Assert.Equal(binaryBox, wideBox);
            int brute = 0;
            for (int i = 0; i < n; i++)
            {
                var min = wide.ItemMin[i];
                var max = wide.ItemMax[i];
                brute += min.X <= a.X + size.X && max.X >= a.X && min.Y <= a.Y + size.Y && max.Y >= a.Y && min.Z <= a.Z + size.Z && max.Z >= a.Z ? 1 : 0;
            }
            Assert.Equal(brute, wideBox.Count);
        }
    }

    /// <summary>Copies <paramref name="item"/>'s bounds from the first tree to the second, then applies the change to both.</summary>
    private static void Both(VolumeTree first, VolumeTree second, Action<VolumeTree> change, int item)
    {
        second.ItemMin[item] = first.ItemMin[item];
        second.ItemMax[item] = first.ItemMax[item];
        change(first);
        change(second);
    }

    private static (int Item, List<int> Visits) RayTrace(VolumeTree tree, Vector3 origin, Vector3 direction, Vector3 inflate, bool shrink)
    {
        var probe = new RayProbe(origin, direction);
        var visits = new List<int>();
        var visitor = new Trace(probe, tree.ItemMin, tree.ItemMax, inflate, shrink, visits);
        tree.WalkRay(probe, inflate, ref visitor);
        return (visitor.Item, visits);
    }
}
