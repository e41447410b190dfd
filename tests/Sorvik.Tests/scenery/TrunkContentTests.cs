using System.Numerics;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;
using PropCatalog = Sorvik.ContentGen.Props.PropCatalog;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The repository's trunk content as the game reads it: every pattern loads without a warning, every trunk prop
/// draws exactly its pattern's sections, and trees, fences, wire and the counter are cut the way the receiver reads
/// them (stumps planted and nothing else, fence runs reaching the next post, wire posts found by their stumps).
/// </summary>
public sealed class TrunkContentTests : IDisposable
{
    private readonly List<string> warnings = new();

    public TrunkContentTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += Collect;
    }

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        EngineRuntime.Reset();
    }

    private void Collect(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    private static TrunkPattern Get(string name)
    {
        Assert.True(TrunkPatterns.TryGet(name, out var pattern), name);
        return pattern;
    }

    [Fact]
    public void RepositoryContentLoadsEveryTrunkPatternWithoutAWarning()
    {
        TrunkPatterns.Load();
        Assert.Empty(warnings);
        Assert.Empty(TrunkPatterns.Refused);
        var names = TrunkPatterns.Names;
        foreach (var prop in new[] { "tree_oak", "tree_pine", "tree_dead", "cactus", "fence_wood", "fence_picket_run", "fence_paddock", "wire_barbed", "counter" })
        {
            Assert.Contains(prop, names);
        }
        // A second colour variant has its own pattern in its own colours.
        Assert.Contains("tree_oak#1", names);
        Assert.NotEqual(Get("tree_oak").sections[^1].shape.mesh.Colors[0], Get("tree_oak#1").sections[^1].shape.mesh.Colors[0]);
    }

    public static TheoryData<string, int, int, int, string> Shapes => new()
    {
        // pattern, sections, logs (neither stump nor blossom), blossoms, kind flags
        { "tree_oak", 14, 8, 5, "" },
        { "tree_pine", 12, 7, 4, "" },
        { "tree_dead", 10, 9, 0, "" },
        { "cactus", 12, 11, 0, "cactus" },
        { "fence_wood", 4, 4, 0, "fence woodenFence" },
        { "fence_picket_run", 56, 56, 0, "fence woodenFence" },
        { "fence_paddock", 30, 30, 0, "fence woodenFence" },
        { "wire_barbed", 19, 12, 0, "fence barbedWire" },
        { "counter", 10, 10, 0, "counter" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PatternsAreCutAsTheirReceiverReadsThem(string name, int sections, int logs, int blossoms, string flags)
    {
        var p = Get(name);
        Assert.Equal(sections, p.sections.Length);
        Assert.Equal(logs, p.sections.Count(s => !s.stump && !s.blossom));
        Assert.Equal(blossoms, p.sections.Count(s => s.blossom));
        var kinds = new List<string>();
        if (p.cactus) kinds.Add("cactus");
        if (p.counter) kinds.Add("counter");
        if (p.fence) kinds.Add("fence");
        if (p.woodenFence) kinds.Add("woodenFence");
        if (p.barbedWire) kinds.Add("barbedWire");
        Assert.Equal(flags, string.Join(' ', kinds));
        // Trees stand on one planted stump; the stump starts every felled part's way to the ground.
        if (p.IsTree && !p.counter)
        {
            var stump = Assert.Single(p.sections, s => s.stump);
            Assert.True(stump.grounded);
        }
        // Every section is reachable from every other through contacts: nothing floats free from the start.
        var seen = new HashSet<int> { 0 };
        var queue = new Queue<int>([0]);
        while (queue.TryDequeue(out int i))
        {
            foreach (int c in p.sections[i].contacts)
            {
                if (seen.Add(c))
                {
                    queue.Enqueue(c);
                }
            }
        }
        Assert.Equal(sections, seen.Count);
    }

    [Fact]
    public void OakLogsSplitIntoSevenSplintersInOffcutsOfThree()
    {
        var oak = Get("tree_oak");
        var trunkLogs = oak.sections.Where(s => s.splinters.Length > 0).ToList();
        Assert.Equal(5, trunkLogs.Count);
        Assert.All(trunkLogs, s => Assert.Equal((7, 3), (s.splinters.Length, s.shreds)));
        // The splinters of a log fill the log: together their boxes span its box.
        var log = trunkLogs[0];
        var box = Union(log.splinters.Select(TrunkBoxes.Piece));
        var whole = TrunkBoxes.Piece(log.shape);
        Assert.Equal(whole.Size.Y, box.Size.Y, 2);
        Assert.InRange(box.Size.X, whole.Size.X * 0.95, whole.Size.X * 1.01);
    }

    public static TheoryData<string, float> Planting => new()
    {
        // pattern, planted depth the receiver uses; the prop is sunk 0.05 into the ground when placed
        { "tree_oak", 0.18f }, { "tree_pine", 0.18f }, { "tree_dead", 0.18f }, { "cactus", 0.075f },
    };

    [Theory]
    [MemberData(nameof(Planting))]
    public void OnlyTheStumpIsPlanted(string name, float depth)
    {
        var p = Get(name);
        var boxes = p.LocalSectionBounds;
        int stump = Array.FindIndex(p.sections, s => s.stump);
        Assert.True(boxes[stump].Min.Y < 0f);
        // The planted-wood search plants a stump's neighbour whose bottom lies below the ground plus the depth.
        foreach (int c in p.sections[stump].contacts)
        {
            Assert.True(p.sections[c].blossom || boxes[c].Min.Y > 0.05f + depth, $"{name} section {c} would be planted");
        }
    }

    [Fact]
    public void RailFenceSegmentsLeanOnTheNextSegmentsPost()
    {
        var p = Get("fence_wood");
        double half = FencesAndWalls.RailFenceLength / 2;
        var boxes = p.LocalSectionBounds;
        var posts = Enumerable.Range(0, p.sections.Length).Where(i => p.sections[i].upright).ToList();
        var rails = Enumerable.Range(0, p.sections.Length).Where(i => !p.sections[i].upright).ToList();
        Assert.Equal(2, posts.Count);
        Assert.All(posts, i => Assert.True(p.sections[i].grounded));
        // The left post starts at the segment's left end, where the previous segment's rails arrive ...
        Assert.InRange(posts.Min(i => boxes[i].Min.X), -half - 0.001, -half + 0.0325);
        // ... and every rail reaches this segment's right end, where the next segment's left post stands.
        Assert.All(rails, i => Assert.InRange(boxes[i].Max.X, half - 0.0325, half + 0.0325));
        Assert.All(rails, i => Assert.Equal(posts, p.sections[i].contacts));
    }

    [Theory]
    [InlineData("fence_picket_run", 6, 5)]
    [InlineData("fence_paddock", 12, 1)]
    public void StandingFencesSearchFootingOnlyUnderTheirPostsAndBraces(string name, int grounded, int blocks)
    {
        var p = Get(name);
        var boxes = p.LocalSectionBounds;
        float bottom = boxes.Min(b => b.Min.Y);
        Assert.Equal(grounded, p.sections.Count(s => s.grounded));
        // Pickets and rails stay above the band the footing search looks into.
        for (int i = 0; i < p.sections.Length; i++)
        {
            if (!p.sections[i].grounded)
            {
                Assert.True(boxes[i].Min.Y > bottom + 0.12f, $"{name} section {i} would be searched for footing");
            }
        }
        Assert.True(p.sections.Length >= 24);
        Assert.Equal(blocks, p.sections.Length >= 48 ? p.BlockCount : 1);
    }

    [Fact]
    public void BarbedWireSpansHangBetweenStakesAboveTheLowestQuarter()
    {
        var p = Get("wire_barbed");
        Assert.Equal((2, 6), (p.wireLayers, p.wireSpans));
        Assert.Equal(p.sections.Length, p.wireContacts.Length);
        var boxes = p.LocalSectionBounds;
        float top = boxes.Max(b => b.Max.Y);
        for (int i = 0; i < p.sections.Length; i++)
        {
            var s = p.sections[i];
            if (s.stump)
            {
                Assert.True(s.grounded && s.upright);
                continue;
            }
            // No span is a post by its height over the ground, so the stakes (the stumps) are the posts.
            Assert.True(boxes[i].Center.Y > 0.05f + (top - 0.05f) * 0.25f);
            Assert.Equal(2, s.contacts.Count(c => p.sections[c].stump));
            // Each span's wire contact lies on its own wire.
            Assert.True(boxes[i].SqrDistance(p.wireContacts[i]) < 0.0001f);
        }
    }

    [Fact]
    public void EveryTrunkPropDrawsExactlyItsPatternsSections()
    {
        var props = PropCatalog.All().Where(p => p.Receiver?.Kind == "trunk").ToList();
        Assert.Equal(9, props.Count);
        foreach (var prop in props)
        {
            var p = Get(prop.Receiver!.Pattern!);
            int triangles = p.sections.Sum(s => s.shape.mesh.GetTriangles(0).Length / 3);
            Assert.Equal(prop.Mesh.TriangleCount, triangles);
            var drawn = Union(p.LocalSectionBounds);
            double minY = prop.Mesh.Vertices.Min(v => v.Position.Y), maxY = prop.Mesh.Vertices.Max(v => v.Position.Y);
            Assert.Equal(minY, drawn.Min.Y, 3);
            Assert.Equal(maxY, drawn.Max.Y, 3);
        }
    }

    [Fact]
    public void CounterTopBoardsCarryTheJarsAndTheTill()
    {
        var p = Get("counter");
        var boxes = p.LocalSectionBounds;
        var tops = Enumerable.Range(0, p.sections.Length).Where(i => boxes[i].Max.Y >= (float)TrunkCounter.Top - 0.001f).ToList();
        Assert.Equal(3, tops.Count);
        var props = PropCatalog.All();
        foreach (var name in new[] { TrunkProps.Jar, TrunkProps.Till })
        {
            // The counter lets fall what is named as a loose prop and fits on one board.
            Assert.StartsWith(FracturableScenery.LoosePropPrefix, name);
            var loose = PropCatalog.Get(props, name);
            var size = Assert.Single(loose.Colliders).Size;
            Assert.All(tops, i => Assert.True(size.X / 2 <= boxes[i].Extents.X && size.Z / 2 <= boxes[i].Extents.Z));
        }
    }

    private static Bounds Union(IEnumerable<Bounds> boxes)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var b in boxes)
        {
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        return new Bounds((min + max) / 2, max - min);
    }

    private static class TrunkBoxes
    {
        public static Bounds Piece(SceneryFragmentPattern.Piece piece) => new(piece.mesh.Bounds.Center + piece.center, piece.mesh.Bounds.Size);
    }
}
