using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Navigation;
using Sorvik.Saves;
using Sorvik.Scenery;
using Xunit.Abstractions;

namespace Sorvik.Tests.Navigation;

public sealed class MapNavMeshTests
{
    private readonly ITestOutputHelper output;

    public MapNavMeshTests(ITestOutputHelper output)
    {
        this.output = output;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
    }

    [Fact]
    public void EveryOpenHouseOfTheTownCanBeWalkedIntoFromOutside()
    {
        Assert.True(BuiltInMaps.Register() > 0);
        Assert.True(BuiltInMaps.TryFind("town", out var map));
        var mesh = MapNavMesh.Install(map.LevelId, new[] { MapSceneBuilder.BuildTerrain(map), MapSceneBuilder.BuildProps(map) })!;
        var q = new NavQuery(mesh);
        var path = new NavPath();
        int houses = 0;
        foreach (var p in map.Props)
        {
            Assert.True(PropCatalog.TryGet(p.Prop, out var template));
            if (!template.Enterable)
            {
                continue;
            }
            houses++;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f);
            Assert.True(q.SamplePosition(p.Position + new Vector3(0, 0.5f, 0), 1.5f, NavQuery.AllAreas, out var inside), $"no floor inside {p.Prop} at {p.Position}");
            // On the raised floor, not on the ground beside the house.
            Assert.InRange(inside.Position.Y - p.Position.Y, 0.15f * p.Scale, 0.3f * p.Scale);
            float reach = template.Footprint * p.Scale + 3f;
            bool entered = false;
            foreach (var side in new[] { Vector3.UnitZ, -Vector3.UnitZ })
            {
                if (q.SamplePosition(p.Position + Vector3.Transform(side * reach, turn), 3f, NavQuery.AllAreas, out var outside)
                    && q.CalculatePath(outside.Position, inside.Position, NavQuery.AllAreas, path) && path.Status == NavPathStatus.Complete)
                {
                    entered = true;
                }
            }
            Assert.True(entered, $"{p.Prop} at {p.Position} cannot be walked into");
        }
        Assert.True(houses > 0);
    }
    [Fact]
    public void NoShopRoofOfTheTownIsOnTheNavigationMesh()
    {
        Assert.True(BuiltInMaps.Register() > 0);
        Assert.True(BuiltInMaps.TryFind("town", out var map));
        var mesh = MapNavMesh.Install(map.LevelId, new[] { MapSceneBuilder.BuildTerrain(map), MapSceneBuilder.BuildProps(map) })!;
        var q = new NavQuery(mesh);
        int shops = 0;
        foreach (var p in map.Props)
        {
            if (p.Prop != "house_shop")
            {
                continue;
            }
            shops++;
            // A unit standing up there has no way down, and nobody has a way up: the roof is no walking ground.
            var roof = p.Position + new Vector3(0f, 7.1f * p.Scale, 0f);
            Assert.False(q.SamplePosition(roof, 3f, NavQuery.AllAreas, out var hit) && hit.Position.Y > p.Position.Y + 3f,
                $"the roof of the shop at {p.Position} is on the navigation mesh");
        }
        Assert.True(shops > 0);
    }

    /// <summary>
    /// The goods yard's climbing props: name, height of the top a unit lands on (metres) and whether that top is
    /// walking ground of its own (the platform's deck, built up in courses lower than a step) or none at all (a crate
    /// or the wall, one box taller than a step).
    /// </summary>
    private static readonly (string Prop, float Height, bool Island)[] yardTops =
    [
        ("cargo_crate_low", 0.8f, false), ("cargo_crate", 1.2f, false), ("cargo_crate_tall", 1.6f, false), ("cargo_crate_step", 0.8f, false),
        ("loading_platform", 1.2f, true), ("yard_wall", 1.0f, false),
    ];

    [Fact]
    public void EveryTopOfTheTownYardStandsAtItsHeightWithNoPathUpFromTheGround()
    {
        Assert.True(BuiltInMaps.Register() > 0);
        Assert.True(BuiltInMaps.TryFind("town", out var map));
        var mesh = MapNavMesh.Install(map.LevelId, new[] { MapSceneBuilder.BuildTerrain(map), MapSceneBuilder.BuildProps(map) })!;
        var q = new NavQuery(mesh);
        var path = new NavPath();
        foreach (var (prop, height, expectIsland) in yardTops)
        {
            Assert.True(PropCatalog.TryGet(prop, out var template));
            int found = 0;
            foreach (var p in map.Props)
            {
                // The yard lies south of the houses, east of the country road.
                if (p.Prop != prop || p.Position.Z > -78f || p.Position.X < 15f)
                {
                    continue;
                }
                found++;
                float top = TopOverOrigin(template) * p.Scale;
                Assert.InRange(top, height - 0.01f, height + 0.07f);
                var summit = p.Position + new Vector3(0f, top, 0f);
                // The ground beside it is walking ground level with its foot.
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, p.Yaw * MathF.PI / 180f);
                Assert.True(q.SamplePosition(p.Position + Vector3.Transform(new Vector3(0f, 0f, -3.5f), turn), 0.5f, NavQuery.AllAreas, out var ground),
                    $"no walking ground beside {prop} at {p.Position}");
                Assert.InRange(ground.Position.Y - p.Position.Y, -0.2f, 0.2f);
                // Its top is no walking ground at all, or an island of its own that no path from the ground reaches.
                bool island = q.SamplePosition(summit, 0.5f, NavQuery.AllAreas, out var onTop) && onTop.Position.Y > summit.Y - 0.3f;
                Assert.True(island == expectIsland, $"the top of {prop} at {p.Position} is {(island ? "" : "not ")}walking ground");
                if (island)
                {
                    Assert.False(q.CalculatePath(ground.Position, onTop.Position, NavQuery.AllAreas, path) && path.Status == NavPathStatus.Complete,
                        $"a path leads from the ground onto {prop} at {p.Position}");
                    Assert.False(q.CalculatePath(onTop.Position, ground.Position, NavQuery.AllAreas, path) && path.Status == NavPathStatus.Complete,
                        $"a path leads down from {prop} at {p.Position}");
                }
                output.WriteLine($"{prop} at {p.Position}: top {top:0.00} m, {(island ? "an island of its own" : "no walking ground")}");
            }
            Assert.True(found > 0, $"no {prop} in the town's yard");
        }
    }

    // Height of the highest collision box over the prop's origin, in its own space.
    private static float TopOverOrigin(PropTemplate template)
    {
        float top = 0f;
        foreach (var box in template.Colliders)
        {
            var half = box.Size * 0.5f;
            if (MathF.Abs(box.Center.X) <= half.X && MathF.Abs(box.Center.Z) <= half.Z)
            {
                top = MathF.Max(top, box.Center.Y + half.Y);
            }
        }
        return top;
    }
}
