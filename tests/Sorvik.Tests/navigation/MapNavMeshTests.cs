using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Navigation;
using Sorvik.Saves;
using Sorvik.Scenery;

namespace Sorvik.Tests.Navigation;

public sealed class MapNavMeshTests
{
    public MapNavMeshTests()
    {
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
}
