using System.Numerics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Tests.Navigation;
using Xunit;

namespace Sorvik.Engine.Tests.Pathfinding;

public class WallIndexTests
{
    /// <summary>
    /// The agents' wall index must give what the mesh query gives, wall for wall and in the same order (the
    /// avoidance's lines and the wall push follow that order): on a prop field whose triangles also carry three
    /// areas, so walls between areas come and go with the mask, for reaches that cross bucket sides and lists
    /// cut short.
    /// </summary>
    [Fact]
    public void GivesTheMeshQuerysWallsInItsOrder()
    {
        var baked = NavBake.Bake(NavTestMaps.PropField());
        var areas = new byte[baked.TriangleCount];
        for (int t = 0; t < areas.Length; t++)
        {
            var c = baked.Centres[t];
            areas[t] = (byte)((int)(c.X / 7f) % 3 == 0 ? 0 : (int)(c.Z / 5f) % 2 + 1);
        }
        var mesh = new NavMeshData(baked.Vertices.ToArray(), baked.Triangles.ToArray(), areas);
        var q = new NavQuery(mesh);
        var index = new WallIndex(mesh);
        var r = new Random(19);
        Span<NavWall> expected = stackalloc NavWall[AgentWorld.MaxWalls];
        Span<NavWall> actual = stackalloc NavWall[AgentWorld.MaxWalls];
        int withWalls = 0, cut = 0;
        foreach (int mask in new[] { NavQuery.AllAreas, 1 << 0, (1 << 1) | (1 << 2), 1 << 2 })
        {
            for (int i = 0; i < 3000; i++)
            {
                var p = new Vector3(-2 + r.NextSingle() * 124, 0, -2 + r.NextSingle() * 124);
                float reach = i % 10 == 0 ? 4.5f : 0.2f + r.NextSingle() * 1.6f;
                int length = i % 7 == 0 ? 3 : AgentWorld.MaxWalls;
                int n = q.FindWalls(p, reach, mask, expected[..length]);
                Assert.Equal(n, index.Find(p, reach, mask, actual[..length]));
                Assert.True(expected[..n].SequenceEqual(actual[..n]), $"walls at {p}, reach {reach}, mask {mask}");
                withWalls += n > 0 ? 1 : 0;
                cut += n == length ? 1 : 0;
            }
        }
        // The cases mean something: most points see walls, and some lists are cut short.
        Assert.True(withWalls > 3000, $"{withWalls} points see walls");
        Assert.True(cut > 300, $"{cut} lists cut short");
        Assert.Equal(0, index.Find(new Vector3(60, 0, 60), -1f, NavQuery.AllAreas, actual));
    }
}
