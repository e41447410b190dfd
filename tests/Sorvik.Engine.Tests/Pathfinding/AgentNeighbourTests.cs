using System.Numerics;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Tests.Navigation;

namespace Sorvik.Engine.Tests.Pathfinding;

public sealed class AgentNeighbourTests
{
    // Crowded and sparse ground, freed slots among the live ones, and agents that step less often (they are in the
    // grid all the same): every stepped agent heeds its nearest neighbours within the cell size where they stood
    // when the step began, nearest first, ties by slot, whether the grid is made on one worker or on several (the
    // slot pass runs on the workers from 4,096 slots).
    [Theory]
    [InlineData(1, 700)]
    [InlineData(4, 700)]
    [InlineData(4, 4300)]
    public void AnAgentHeedsItsNearestNeighboursWhereTheyStoodNearestFirst(int workers, int count)
    {
        using var pool = new WorkerPool(workers);
        // Most in a square where the lists fill up, the rest spread over the floor.
        float crowd = MathF.Sqrt(count) * 0.5f, floor = MathF.Max(60f, 2f * crowd);
        var q = new NavQuery(NavBake.Bake(NavTestMaps.Floor(floor)));
        var world = new AgentWorld(q, pool) { UseRateClasses = true };
        var r = new Random(11);
        var handles = new List<AgentHandle>();
        for (int i = 0; i < count; i++)
        {
            float size = i % 4 == 0 ? floor - 4f : crowd;
            var h = world.Add(new Vector3(2 + r.NextSingle() * size, 0, 2 + r.NextSingle() * size), AgentParams.Default);
            world.SetRateClass(h, (byte)(i % 3));
            world.SetDestination(h, new Vector3(2 + r.NextSingle() * (floor - 4f), 0, 2 + r.NextSingle() * (floor - 4f)));
            handles.Add(h);
        }
        for (int i = 5; i < handles.Count; i += 9)
        {
            world.Remove(handles[i]);
        }
        handles.RemoveAll(h => !world.IsAlive(h));
        var expected = new List<(float D2, int Slot)>();
        int checkedLists = 0, fullLists = 0;
        int frames = count > 1000 ? 3 : 12;
        for (int frame = 0; frame < frames; frame++)
        {
            var before = handles.ToDictionary(h => h.Slot, h => world.Get(h).Position);
            world.Step(1f / 30f);
            foreach (var h in handles)
            {
                if (world.LastSteppedFrame(h) != world.Frame)
                {
                    continue;
                }
                var p = before[h.Slot];
                expected.Clear();
                foreach (var (slot, o) in before)
                {
                    float dx = o.X - p.X, dz = o.Z - p.Z;
                    float d2 = dx * dx + dz * dz;
                    if (slot != h.Slot && d2 < AgentWorld.CellSize * AgentWorld.CellSize && MathF.Abs(o.Y - p.Y) <= AgentParams.Default.Height)
                    {
                        expected.Add((d2, slot));
                    }
                }
                expected.Sort();
                var want = expected.Take(AgentWorld.MaxNeighbours).Select(e => e.Slot).ToArray();
                Assert.Equal(want, world.NeighboursOf(h).ToArray());
                checkedLists++;
                fullLists += want.Length == AgentWorld.MaxNeighbours ? 1 : 0;
            }
        }
        Assert.True(checkedLists > 3000 && fullLists > checkedLists / 2, $"{checkedLists} lists, {fullLists} full");
    }
}
