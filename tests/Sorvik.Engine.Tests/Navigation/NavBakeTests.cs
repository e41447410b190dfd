/*
 * Bakes small test maps into navigation meshes and checks the geometry, the stored bytes and the
 * cache. The mesh tests compare corners, edge links and covered cells with the input's obstacles
 * and ground, using the helpers here as an independent measure. The folding test bakes a map
 * twice, with and without folding, and compares the two. The cache tests work in a temporary data
 * folder and follow a mesh from bake to memory to file, including files that are damaged or wrong.
 * Their calls must stay in order, because what LoadOrBake finds depends on the calls before it.
 */
using System.Numerics;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Navigation;

public sealed class NavBakeTests
{
    /// <summary>
    /// At 0.25 m a cell a tile is 10 m wide, so a map larger than that is baked in several tiles
    /// and the borders between them are tested too.
    /// </summary>
    private static readonly NavBakeSettings SmallTiles = NavBakeSettings.Default with { TileCells = 40 };

    /// <summary>Ground-plane distance from p to an obstacle's footprint (0 inside).</summary>
    private static float FootprintDistance(Vector3 p, NavObstacle o)
    {
        // Moves the point into the obstacle's own frame, where the footprint is a plain rectangle.
        // Beyond a half extent the excess counts, and within it 0: a local X of 1.5 against 1.2
        // gives 0.3.
        var local = Vector3.Transform(p - o.Center, Quaternion.Inverse(o.Rotation));
        float dx = MathF.Max(MathF.Abs(local.X) - o.HalfExtents.X, 0), dz = MathF.Max(MathF.Abs(local.Z) - o.HalfExtents.Z, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// The names go through Map, whose last arm takes any other name as the zigzag map, so a
    /// misspelt one would test that map without an error.
    /// </summary>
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
        // The platform is low enough to step onto, so the mesh may touch and cover it.
        var blocking = input.Obstacles.Where(o => o.Name != "platform").ToList();
        foreach (var v in mesh.Vertices)
        {
            foreach (var o in blocking)
            {
                // One cell less than the agent's radius is allowed, because the walkable area is
                // cut out in whole cells.
                Assert.True(FootprintDistance(v, o) >= s.AgentRadius - s.CellSize, $"{name}: corner {v} is {FootprintDistance(v, o)} m from {o.Name}");
            }
        }
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Assert.True(mesh.TriangleArea(t) > 1e-6f);
            for (int e = 0; e < 3; e++)
            {
                // Entry 3 * t + e is the triangle across the edge from corner e to corner e + 1 of
                // triangle t. A negative entry means an open edge.
                int n = mesh.Neighbours[3 * t + e];
                if (n < 0) continue;
                // Links must be mutual and single. Two links back would mean the same two
                // triangles share two edges.
                int back = Enumerable.Range(0, 3).Count(k => mesh.Neighbours[3 * n + k] == t);
                Assert.Equal(1, back);
                // The shared edge runs the other way round in the neighbour.
                int a = mesh.Triangles[3 * t + e], b = mesh.Triangles[3 * t + (e + 1) % 3];
                int k2 = Enumerable.Range(0, 3).First(k => mesh.Neighbours[3 * n + k] == t);
                Assert.Equal((b, a), (mesh.Triangles[3 * n + k2], mesh.Triangles[3 * n + (k2 + 1) % 3]));
            }
        }
    }

    /// <summary>
    /// Cell centres (as x, z cell indices of the 0.25 m lattice from the input's origin) that the mesh covers seen
    /// from above, with the mesh's height there; also fails when a triangle's winding turns.
    /// </summary>
    private static Dictionary<(int, int), float> CoveredCells(NavMeshData mesh, NavBakeInput input, float cs)
    {
        var covered = new Dictionary<(int, int), float>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = mesh.Vertices[mesh.Triangles[3 * t]];
            var b = mesh.Vertices[mesh.Triangles[3 * t + 1]];
            var c = mesh.Vertices[mesh.Triangles[3 * t + 2]];
            // Twice the signed area in the X-Z plane, negative for the winding the mesh uses:
            // corners (1, 1), (1, 2), (2, 1) give -1. Zero is a flat triangle and a positive value
            // one that is turned over.
            float d = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            Assert.True(d < -1e-6f, $"triangle {t} is flat or turned over ({d})");
            // The triangle's bounding box in cell indices, rounded outwards so that no cell centre
            // inside it is missed.
            int i0 = (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - input.Origin.X) / cs), i1 = (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - input.Origin.X) / cs);
            int j0 = (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - input.Origin.Z) / cs), j1 = (int)MathF.Ceiling((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - input.Origin.Z) / cs);
            for (int j = j0; j <= j1; j++)
            {
                for (int i = i0; i <= i1; i++)
                {
                    float px = input.Origin.X + (i + 0.5f) * cs, pz = input.Origin.Z + (j + 0.5f) * cs;
                    // The weights of corners b and c at the cell centre; corner a has the rest, 1
                    // - wb - wc. The centre is inside when none of the three is negative.
                    float wb = ((px - a.X) * (c.Z - a.Z) - (pz - a.Z) * (c.X - a.X)) / d;
                    float wc = ((b.X - a.X) * (pz - a.Z) - (b.Z - a.Z) * (px - a.X)) / d;
                    // The small tolerance counts a centre that lies right on a shared edge, which
                    // rounding could otherwise put outside both triangles.
                    if (wb >= -1e-5f && wc >= -1e-5f && 1 - wb - wc >= -1e-5f)
                    {
                        covered[(i, j)] = a.Y + wb * (b.Y - a.Y) + wc * (c.Y - a.Y);
                    }
                }
            }
        }
        return covered;
    }

    /// <summary>Ground-plane length of the half-edges with no triangle across them.</summary>
    private static double BoundaryLength(NavMeshData mesh)
    {
        double length = 0;
        // Half-edge h is edge h % 3 of triangle h / 3. For h = 5 that is edge 2 of triangle 1,
        // from corner 2 back round to corner 0.
        for (int h = 0; h < mesh.Neighbours.Length; h++)
        {
            if (mesh.Neighbours[h] < 0)
            {
                var a = mesh.Vertex(h / 3, h % 3);
                var b = mesh.Vertex(h / 3, (h % 3 + 1) % 3);
                length += Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
            }
        }
        return length;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void FoldingKeepsTheWalkableCellsAndTheFloorAndLeavesFewerTriangles(string name)
    {
        var input = Map(name);
        var s = SmallTiles;
        // A longest fold edge of 0 turns folding off, which gives the plain strips to compare
        // with.
        var strips = NavBake.Bake(input, s with { FoldMaxEdge = 0f }, threads: 2);
        var folded = NavBake.Bake(input, s, threads: 2);
        Assert.True(folded.TriangleCount < 0.8f * strips.TriangleCount, $"{name}: {folded.TriangleCount} triangles folded, {strips.TriangleCount} in strips");
        // A collapse that doubles or turns an edge leaves it unlinked: a crack inside the mesh, or an island split off.
        // The outline's straight runs merge, so fewer boundary edges remain, but their length must stay.
        Assert.Equal(strips.IslandCount, folded.IslandCount);
        Assert.Equal(BoundaryLength(strips), BoundaryLength(folded), 1e-3f);
        var before = CoveredCells(strips, input, s.CellSize);
        var after = CoveredCells(folded, input, s.CellSize);
        // The keys are sorted because a dictionary promises no order. The two sets must match
        // exactly: folding may neither lose nor add a walkable cell.
        Assert.Equal(before.Keys.OrderBy(k => k), after.Keys.OrderBy(k => k));
        // Where folding changed the mesh, every covered cell's floor (the ground, or the platform's top) lies within
        // the surface deviation of it; but for the ring of cells at the platform's foot, whose corners stand on the
        // step's top. (Where a strip's triangles stay, they keep their heights.)
        float worst = 0;
        foreach (var ((i, j), h) in after)
        {
            float x = input.Origin.X + (i + 0.5f) * s.CellSize, z = input.Origin.Z + (j + 0.5f) * s.CellSize;
            // The platform's footprint on the hills map is 8 to 12 m in x and z. These numbers
            // must follow the map if it changes.
            bool onPlatform = name == "hills" && x > 8 && x < 12 && z > 8 && z < 12;
            if (name == "hills" && !onPlatform && x > 8 - s.CellSize && x < 12 + s.CellSize && z > 8 - s.CellSize && z < 12 + s.CellSize)
            {
                continue;
            }
            float floorHeight = onPlatform ? NavTestMaps.PlatformTop : input.GroundHeight(x, z);
            if (h != before[(i, j)])
            {
                worst = MathF.Max(worst, MathF.Abs(h - floorHeight));
            }
        }
        // The extra millimetre allows for float rounding in the heights.
        Assert.True(worst <= s.MaxSurfaceDeviation + 1e-3f, $"{name}: the folded mesh strays {worst} m from the floor");
    }

    /// <summary>Turned crates: their eroded footprints are cell staircases along every side.</summary>
    private static NavBakeInput TurnedCrates()
    {
        var list = new List<NavObstacle>();
        float[] degrees = { 15, 30, 45, 60 };
        // Places the crates in a two by two grid at 5 and 12 m, turned by 15, 30, 45 and 60
        // degrees, on a floor 17 m wide.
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
        // Samples the floor every 0.1 m. The margin keeps the points out of the strip along the
        // outer border that the agent's radius takes away.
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
                // A point is lost when the mesh has nothing within 5 cm, or when the nearest place
                // is more than a millimetre to the side. Height is left out of the second check.
                if (!q.SamplePosition(p, 0.05f, NavQuery.AllAreas, out var hit) || Vector2.Distance(new Vector2(hit.Position.X, hit.Position.Z), new Vector2(x, z)) > 1e-3f)
                {
                    lost++;
                }
            }
        }
        // Guards against an empty success: if nearly every point were skipped, no loss would prove
        // nothing.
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
        // Searches from half a metre above the platform within 1 m. The hit must be at the
        // platform's height and in the main island, which shows that its top is linked to the
        // ground.
        Assert.True(query.SamplePosition(new Vector3(10, top + 0.5f, 10), 1f, NavQuery.AllAreas, out var hit));
        Assert.Equal(top, hit.Position.Y, 2);
        Assert.Equal(main.Key, mesh.Islands[hit.Triangle]);
    }

    [Fact]
    public void BakeIsByteIdenticalForOneAndSixteenThreads()
    {
        // Tiles may finish in any order on many threads, so equal bytes show that the order does
        // not reach the result.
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
        // Writing the loaded mesh again must give the same bytes, which covers whatever the format
        // stores without comparing it field by field.
        Assert.Equal(bytes, back.ToBytes());
        Assert.Equal(mesh.IslandCount, back.IslandCount);
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(bytes.AsSpan(0, bytes.Length - 9)));
        var flipped = (byte[])bytes.Clone();
        // Flips one bit in the middle. The length stays right, so only a check of the contents can
        // notice.
        flipped[bytes.Length / 2] ^= 0x40;
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes(flipped));
        Assert.Throws<InvalidDataException>(() => NavMeshData.FromBytes("not a mesh at all, not even close"u8));
    }

    [Fact]
    public void CacheServesMemoryThenFileAndRebakesAnUnusableFileWithOneWarning()
    {
        // While this folder exists the cache lives below it, in "navcache", so the test starts
        // with no cache files.
        using var folder = new TempDataFolder();
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var input = NavTestMaps.Doorway();
        var first = NavBakeCache.LoadOrBake("level-a", input, null, 2, out var s1);
        var again = NavBakeCache.LoadOrBake("level-a", input, null, 2, out var s2);
        Assert.Equal((NavMeshSource.Baked, NavMeshSource.Memory), (s1, s2));
        Assert.Same(first, again);
        // With the memory cache emptied, the next call has to go to the file written by the first
        // bake.
        NavBakeCache.ClearMemory();
        var loaded = NavBakeCache.LoadOrBake("level-a", input, null, 2, out var s3);
        Assert.Equal(NavMeshSource.CacheFile, s3);
        Assert.Equal(first.ToBytes(), loaded.ToBytes());

        // The file name depends on the content hash, and the settings are part of that. The calls
        // pass null for the settings, which means the defaults, so this hash leads to the same
        // file.
        string file = NavBakeCache.FilePath("level-a", input.ContentHash(NavBakeSettings.Default));
        // Keeps only the first 100 bytes, as an interrupted write might.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        NavBakeCache.ClearMemory();
        NavBakeCache.LoadOrBake("level-a", input, null, 2, out var s4);
        Assert.Equal(NavMeshSource.Baked, s4);
        Assert.Single(warnings, w => w.Contains("is unusable"));

        // Other settings hash to another file; a level id cannot lead out of the cache folder.
        Assert.NotEqual(input.ContentHash(NavBakeSettings.Default), input.ContentHash(NavBakeSettings.Default with { AgentRadius = 0.5f }));
        Assert.StartsWith(Path.Combine(folder.Path, "navcache"), NavBakeCache.FilePath("../../etc/x", "h"));
    }

    [Theory]
    [InlineData("empty", "it holds no triangles")]
    [InlineData("flat", "triangle 0 is flat or turned over")]
    [InlineData("turned over", "triangle 0 is flat or turned over")]
    [InlineData("off the ground", "lies off the level's ground")]
    public void ACacheFileWhoseMeshNoBakeWouldMakeIsBakedAgainAndReplaced(string kind, string reason)
    {
        using var folder = new TempDataFolder();
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var input = NavTestMaps.Doorway();
        string hash = input.ContentHash(NavBakeSettings.Default);
        // In the X-Z plane the flat corners lie on one line and the turned ones have a signed area
        // of the wrong sign. The last triangle is wound correctly but stands at x 500, far outside
        // the level, so only a comparison with the input can reject it.
        Vector3[] corners = kind switch
        {
            "empty" => [],
            "flat" => [new(1, 0, 1), new(2, 0, 1), new(3, 0, 1)],
            "turned over" => [new(1, 0, 1), new(2, 0, 1), new(1, 0, 2)],
            _ => [new(500, 0, 1), new(500, 0, 2), new(501, 0, 1)],
        };
        // The checksum and the content hash are right: only the mesh itself is wrong.
        var forged = new NavMeshData(corners, corners.Length == 0 ? [] : [0, 1, 2], new byte[corners.Length / 3], hash);
        // The forged file takes the very name the cache will look for; otherwise it would just be
        // a miss and a plain bake.
        string file = NavBakeCache.FilePath("level-a", hash);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, forged.ToBytes());

        var mesh = NavBakeCache.LoadOrBake("level-a", input, null, 2, out var source);

        Assert.Equal(NavMeshSource.Baked, source);
        Assert.Null(NavBakeCache.FindFault(mesh, input));
        Assert.Contains(warnings, w => w.Contains("is unusable") && w.Contains(reason));
        // Loading once more from disk shows that the good mesh has replaced the forged file.
        NavBakeCache.ClearMemory();
        Assert.Equal(mesh.ToBytes(), NavBakeCache.LoadOrBake("level-a", input, null, 2, out var again).ToBytes());
        Assert.Equal(NavMeshSource.CacheFile, again);
    }

    [Fact]
    public void AFailedCacheWriteLeavesNoTemporaryFileBehind()
    {
        using var folder = new TempDataFolder();
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var input = NavTestMaps.Doorway();
        string file = NavBakeCache.FilePath("level-a", input.ContentHash(NavBakeSettings.Default));
        // A folder where the file should go: the temporary file is written, and moving it into place fails.
        Directory.CreateDirectory(file);

        var mesh = NavBakeCache.LoadOrBake("level-a", input, null, 2, out var source);

        // A failed write costs only the cache file: the caller still gets the baked mesh, and a
        // warning is logged.
        Assert.Equal(NavMeshSource.Baked, source);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Single(warnings, w => w.Contains("could not be written"));
        Assert.False(File.Exists(file + ".tmp"));
        // The one entry left is the folder made above, so a temporary file under any other name
        // would be noticed too.
        Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(file)!));
    }

    [Fact]
    public void DegenerateObstacleIsLeftOutWithAWarningNamingIt()
    {
        // The first crate has no height and the second has NaN in its centre. Neither may stop the
        // bake, and each gets its own warning.
        var input = NavTestMaps.Floor(10, new NavObstacle(new Vector3(5, 1, 5), Quaternion.Identity, new Vector3(1, 0, 1), "Props/flat crate"),
            new NavObstacle(new Vector3(float.NaN, 1, 5), Quaternion.Identity, Vector3.One, "Props/lost crate"));
        var warnings = new List<string>();
        var mesh = NavBake.Bake(input, null, 1, warnings);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'Props/flat crate'"));
        Assert.Contains(warnings, w => w.Contains("'Props/lost crate'"));
        // The point is the middle of the flat crate's footprint. Finding mesh within a centimetre
        // shows that the crate blocked nothing.
        Assert.True(new NavQuery(mesh).SamplePosition(new Vector3(5, 0, 5), 0.01f, NavQuery.AllAreas, out _));
    }
}
