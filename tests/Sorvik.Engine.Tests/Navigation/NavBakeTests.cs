using System.Numerics;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Navigation;

public sealed class NavBakeTests
{
    private static readonly NavBakeSettings SmallTiles = NavBakeSettings.Default with { TileCells = 40 };

    /// <summary>Ground-plane distance from p to an obstacle's footprint (0 inside).</summary>
    private static float FootprintDistance(Vector3 p, NavObstacle o)
    {
        var local = Vector3.Transform(p - o.Center, Quaternion.Inverse(o.Rotation));
        float dx = MathF.Max(MathF.Abs(local.X) - o.HalfExtents.X, 0), dz = MathF.Max(MathF.Abs(local.Z) - o.HalfExtents.Z, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static TheoryData<string> Maps => new() { "hills", "pillars", "doorway", "zigzag" };

    private static NavBakeInput Map(string name) => name switch
    {
        "hills" => NavTestMaps.Hills(),
        "pillars" => NavTestMaps.Pillars(),
        "doorway" => NavTestMaps.Doorway(),
        _ => NavTestMaps.ZigZag(),
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void MeshKeepsClearOfObstaclesAndIsWellFormed(string name)
    {
        var input = Map(name);
        var s = SmallTiles;
        var mesh = NavBake.Bake(input, s, threads: 4);
        Assert.True(mesh.TriangleCount > 0);
        var blocking = input.Obstacles.Where(o => o.Name != "platform").ToList();
        foreach (var v in mesh.Vertices)
        {
            foreach (var o in blocking)
            {
                Assert.True(FootprintDistance(v, o) >= s.AgentRadius - s.CellSize, $"{name}: corner {v} is {FootprintDistance(v, o)} m from {o.Name}");
            }
        }
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Assert.True(mesh.TriangleArea(t) > 1e-6f);
            for (int e = 0; e < 3; e++)
            {
                int n = mesh.Neighbours[3 * t + e];
                if (n < 0) continue;
                int back = Enumerable.Range(0, 3).Count(k => mesh.Neighbours[3 * n + k] == t);
                Assert.Equal(1, back);
                // The shared edge runs the other way round in the neighbour.
                int a = mesh.Triangles[3 * t + e], b = mesh.Triangles[3 * t + (e + 1) % 3];
                int k2 = Enumerable.Range(0, 3).First(k => mesh.Neighbours[3 * n + k] == t);
                Assert.Equal((b, a), (mesh.Triangles[3 * n + k2], mesh.Triangles[3 * n + (k2 + 1) % 3]));
            }
        }
    }

    /// <summary>Turned crates: their eroded footprints are cell staircases along every side.</summary>
    private static NavBakeInput TurnedCrates()
    {
        var list = new List<NavObstacle>();
        float[] degrees = { 15, 30, 45, 60 };
        for (int k = 0; k < degrees.Length; k++)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees[k] * MathF.PI / 180f);
            list.Add(new NavObstacle(new Vector3(5 + (k % 2) * 7, 0.5f, 5 + (k / 2) * 7), rotation, new Vector3(1.2f, 0.5f, 0.8f), $"crate {degrees[k]}"));
        }
        return NavTestMaps.Floor(17, list.ToArray());
    }

    [Fact]
    public void TurnedCratesKeepTheirClearanceAndTheWalkableAreaWithinTheContourError()
    {
        var input = TurnedCrates();
        var s = NavBakeSettings.Default;
        var mesh = NavBake.Bake(input, s, threads: 2);
        var q = new NavQuery(mesh);
        foreach (var v in mesh.Vertices)
        {
            foreach (var o in input.Obstacles)
            {
                Assert.True(FootprintDistance(v, o) >= s.AgentRadius - s.CellSize, $"corner {v} is {FootprintDistance(v, o)} m from {o.Name}");
            }
        }
        // Points clear of every crate by the radius, the contour error and the cells' rounding (one and a half diagonals) stay on the mesh.
        float keep = s.AgentRadius + s.ContourError + s.CellSize * 2.2f, edge = s.AgentRadius + s.CellSize;
        int lost = 0, checkedPoints = 0;
        for (float x = edge; x <= 17 - edge; x += 0.1f)
        {
            for (float z = edge; z <= 17 - edge; z += 0.1f)
            {
                var p = new Vector3(x, 0, z);
                if (input.Obstacles.Any(o => FootprintDistance(p, o) < keep))
                {
                    continue;
                }
                checkedPoints++;
                if (!q.SamplePosition(p, 0.05f, NavQuery.AllAreas, out var hit) || Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(x, z)) > 1e-3f)
                {
                    lost++;
                }
            }
        }
        Assert.True(checkedPoints > 15_000, $"{checkedPoints} points");
        // The staircases are followed by leaning sides, not by a rectangle per step.
        Assert.True(mesh.TriangleCount <= 240, $"{mesh.TriangleCount} triangles");
        Assert.Equal(0, lost);
    }

    [Fact]
    public void TileBordersSplitNothingAndALowPlatformIsSteppedOnto()
    {
        var input = NavTestMaps.Hills();
        var mesh = NavBake.Bake(input, SmallTiles, threads: 2);
        // Tile borders split nothing: all but pockets shut in by crates is one island.
        var main = Enumerable.Range(0, mesh.TriangleCount).GroupBy(t => mesh.Islands[t]).MaxBy(g => g.Count())!;
        Assert.True(main.Count() > 0.99 * mesh.TriangleCount);
        var query = new NavQuery(mesh);
        float top = NavTestMaps.PlatformTop;
        Assert.True(query.SamplePosition(new Vector3(10, top + 0.5f, 10), 1f, NavQuery.AllAreas, out var hit));
        Assert.Equal(top, hit.Position.Y, 2);
        Assert.Equal(main.Key, mesh.Islands[hit.Triangle]);
    }

    [Fact]
    public void BakeIsByteIdenticalForOneAndSixteenThreads()
    {
        var one = NavBake.Bake(NavTestMaps.Hills(), SmallTiles, threads: 1).ToBytes();
        var many = NavBake.Bake(NavTestMaps.Hills(), SmallTiles, threads: 16).ToBytes();
        Assert.Equal(one, many);
    }

    [Fact]
    public void MeshBytesRoundTripAndDamageIsRefused()
    {
        var mesh = NavBake.Bake(NavTestMaps.Doorway());
        var bytes = mesh.ToBytes();
        var back = NavMeshData.FromBytes(bytes);
        Assert.Equal(bytes, back.ToBytes());
        Assert.Equal(mesh.IslandCount, back.IslandCount);
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(bytes.AsSpan(0, bytes.Length - 9)));
        var flipped = (byte[])bytes.Clone();
        flipped[bytes.Length / 2] ^= 0x40;
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(flipped));
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes("not a mesh at all, not even close"u8));
    }

    [Fact]
    public void CacheServesMemoryThenFileAndRebakesAnUnusableFileWithOneWarning()
    {
        using var folder = new TempDataFolder();
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var input = NavTestMaps.Doorway();
        var first = NavBakeCache.LoadOrBake("level-a", input, null, 2, out var s1);
        var again = NavBakeCache.LoadOrBake("level-a", input, null, 2, out var s2);
        Assert.Equal((NavMeshSource.Baked, NavMeshSource.Memory), (s1, s2));
        Assert.Same(first, again);
        NavBakeCache.ClearMemory();
        var loaded = NavBakeCache.LoadOrBake("level-a", input, null, 2, out var s3);
        Assert.Equal(NavMeshSource.CacheFile, s3);
        Assert.Equal(first.ToBytes(), loaded.ToBytes());

        string file = NavBakeCache.FilePath("level-a", input.ContentHash(NavBakeSettings.Default));
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        NavBakeCache.ClearMemory();
        NavBakeCache.LoadOrBake("level-a", input, null, 2, out var s4);
        Assert.Equal(NavMeshSource.Baked, s4);
        Assert.Single(warnings, w => w.Contains("is unusable"));

        // Other settings hash to another file; a level id cannot lead out of the cache folder.
        Assert.NotEqual(input.ContentHash(NavBakeSettings.Default), input.ContentHash(NavBakeSettings.Default with { AgentRadius = 0.5f }));
        Assert.StartsWith(Path.Combine(folder.Path, "navcache"), NavBakeCache.FilePath("../../etc/x", "h"));
    }

    [Fact]
    public void DegenerateObstacleIsLeftOutWithAWarningNamingIt()
    {
        var input = NavTestMaps.Floor(10, new NavObstacle(new Vector3(5, 1, 5), Quaternion.Identity, new Vector3(1, 0, 1), "Props/flat crate"),
            new NavObstacle(new Vector3(float.NaN, 1, 5), Quaternion.Identity, Vector3.One, "Props/lost crate"));
        var warnings = new List<string>();
        var mesh = NavBake.Bake(input, null, 1, warnings);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'Props/flat crate'"));
        Assert.Contains(warnings, w => w.Contains("'Props/lost crate'"));
        Assert.True(new NavQuery(mesh).SamplePosition(new Vector3(5, 0, 5), 0.01f, NavQuery.AllAreas, out _));
    }
}
