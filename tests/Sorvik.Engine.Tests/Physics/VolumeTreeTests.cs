using System.Numerics;
using Sorvik.Engine.Physics;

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

    private static void Put(VolumeTree tree, int item, Random random, float spread)
    {
        var centre = new Vector3((float)random.NextDouble(), (float)random.NextDouble() * 0.2f, (float)random.NextDouble()) * spread;
        var half = new Vector3(0.1f + (float)random.NextDouble() * 0.4f);
        tree.ItemMin[item] = centre - half;
        tree.ItemMax[item] = centre + half;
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
        }
        Assert.Equal(identity.Count, tree.Count);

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
                int item = random.Next(n);
                int last = n - 1;
                tree.Remove(item);
                if (item != last)
                {
                    tree.ItemMin[item] = tree.ItemMin[last];
                    tree.ItemMax[item] = tree.ItemMax[last];
                    tree.MoveItem(last, item);
                }
                n--;
                Assert.Equal(Enumerable.Range(0, n).ToList(), Box(tree, everything.Min, everything.Max));
            }
            Assert.Equal(0, tree.Count);
            Assert.Equal((-1, 1000f), Ray(tree, new Vector3(-5f, 0.2f, 1f), Vector3.UnitX));
        }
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
}
