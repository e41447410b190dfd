using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// How often agents are stepped, from what their units report and where the camera is.
public sealed class AgentRateClassTests
{
    private const ulong Red = 1UL << 4, Blue = 1UL << 6, Green = 1UL << 5;
    private static readonly Lazy<NavQuery> Strip = new(() =>
        new NavQuery(NavBake.Bake(new NavBakeInput(Vector3.Zero, new Vector2(400, 24)), NavBakeSettings.Default, 2)));

    private static int[] StepsOver(AgentWorld world, AgentRateClasses rates, AgentRateInput[] inputs, Vector3? camera, int frames)
    {
        var steps = new int[inputs.Length];
        for (int f = 0; f < frames; f++)
        {
            rates.Assign(world, inputs, camera);
            world.Step(1f / 60f);
            for (int i = 0; i < inputs.Length; i++)
            {
                if (world.LastSteppedFrame(inputs[i].Handle) == world.Frame)
                {
                    steps[i]++;
                }
            }
        }
        return steps;
    }

    [Fact]
    public void FarUnitsOutOfSightStepLessOftenAndUnitsInViewOrNearAnEnemyEveryFrame()
    {
        using var pool = new WorkerPool(2);
        var world = new AgentWorld(Strip.Value, pool) { UseRateClasses = true };
        var rates = new AgentRateClasses(Strip.Value.Mesh);
        var camera = new Vector3(2, 1.7f, 12);
        AgentRateInput Unit(float x, float z, bool onScreen, ulong team, ulong enemies) => new()
        {
            Handle = world.Add(new Vector3(x, 0, z), AgentParams.Default),
            OnScreen = onScreen,
            Team = team,
            Enemies = enemies,
        };
        var inputs = new[]
        {
            Unit(6, 12, false, Red, Blue),      // 4 m from the camera, out of sight: every second frame
            Unit(300, 12, true, Red, Blue),     // far, but on screen
            Unit(100, 12, false, Red, Blue),    // within 120 m
            Unit(200, 12, false, Red, Blue),    // far and out of sight: every fourth frame
            Unit(360, 4, false, Red, Blue),     // far, with an enemy 16 m off
            Unit(360, 20, false, Blue, Red),    //   that enemy
            Unit(250, 4, false, Red, Blue),     // far, beside a unit of a team it does not fight
            Unit(250, 8, false, Green, 0),      //   that unit
        };
        var steps = StepsOver(world, rates, inputs, camera, 16);
        Assert.Equal(new[] { 8, 16, 8, 4, 16, 16, 4, 4 }, steps);
        Assert.Equal((3, 2, 3), (rates.FullRate, rates.HalfRate, rates.QuarterRate));

        // A unit in view of nobody counts as near the camera when there is none.
        Assert.Equal(8, StepsOver(world, rates, inputs, null, 16)[3]);

        // A position the caller read is taken as it stands: the far unit said to be by the camera steps every second frame.
        var placed = (AgentRateInput[])inputs.Clone();
        placed[3].Placed = true;
        placed[3].Position = new Vector3(6, 0, 12);
        Assert.Equal(8, StepsOver(world, rates, placed, camera, 16)[3]);

        // Gone agents are passed over.
        world.Remove(inputs[0].Handle);
        rates.Assign(world, inputs, camera);
        Assert.Equal(7, rates.FullRate + rates.HalfRate + rates.QuarterRate);
    }

    [Fact]
    public void ClassesSetOnTheWorkersAreTheClassesSetInOrder()
    {
        // A crowd over several chunks of the job: two teams along the strip, some on screen, some gone.
        using var pool = new WorkerPool(4);
        var world = new AgentWorld(Strip.Value, pool) { UseRateClasses = true };
        var rates = new AgentRateClasses(Strip.Value.Mesh);
        var random = new Random(3);
        var inputs = new AgentRateInput[700];
        for (int i = 0; i < inputs.Length; i++)
        {
            bool red = random.Next(3) != 0;
            inputs[i] = new AgentRateInput
            {
                Handle = world.Add(new Vector3(red ? random.Next(2, 230) : random.Next(200, 398), 0, random.Next(2, 22)), AgentParams.Default),
                OnScreen = random.Next(9) == 0,
                Team = red ? Red : Blue,
                Enemies = red ? Blue : Red,
            };
        }
        for (int i = 0; i < inputs.Length; i += 37)
        {
            world.Remove(inputs[i].Handle);
        }
        var camera = new Vector3(60, 1.7f, 12);
        rates.Assign(world, inputs, camera);
        var inOrder = inputs.Select(r => world.IsAlive(r.Handle) ? world.Get(r.Handle).RateClass : -1).ToArray();
        var counts = (rates.FullRate, rates.HalfRate, rates.QuarterRate);
        Assert.True(inOrder.Distinct().Count() == 4, "the crowd holds every class");
        foreach (var r in inputs.Where(r => world.IsAlive(r.Handle)))
        {
            world.SetRateClass(r.Handle, 1);
        }

        rates.Assign(world, inputs, inputs.Length, camera, pool);

        Assert.Equal(inOrder, inputs.Select(r => world.IsAlive(r.Handle) ? world.Get(r.Handle).RateClass : -1));
        Assert.Equal(counts, (rates.FullRate, rates.HalfRate, rates.QuarterRate));
    }

    [Fact]
    public void AnAgentSteppedLessOftenCoversTheSameGroundAsOneSteppedEveryFrame()
    {
        using var pool = new WorkerPool(2);
        var world = new AgentWorld(Strip.Value, pool) { UseRateClasses = true };
        var p = AgentParams.Default with { Avoidance = false };
        var every = world.Add(new Vector3(20, 0, 4), p);
        var fourth = world.Add(new Vector3(20, 0, 12), p);
        var changing = world.Add(new Vector3(20, 0, 20), p);
        var flicking = world.Add(new Vector3(20, 0, 10), p);
        world.SetRateClass(fourth, AgentWorld.MaxRateClass);
        world.SetDestination(every, new Vector3(380, 0, 4));
        world.SetDestination(fourth, new Vector3(380, 0, 12));
        world.SetDestination(changing, new Vector3(380, 0, 20));
        world.SetDestination(flicking, new Vector3(380, 0, 10));
        for (int f = 0; f < 240; f++)
        {
            if (f % 37 == 0)
            {
                world.SetRateClass(changing, (byte)(f / 37 % 3));
            }
            // Slow only in the frames its slow class steps it: a step must not count the frames it was stepped already.
            world.SetRateClass(flicking, ((world.Frame + 1 + flicking.Slot) & 3) == 0 ? AgentWorld.MaxRateClass : (byte)0);
            world.Step(1f / 60f);
        }
        // Stepped agents may stand up to three frames behind: compare where the slow ones last stood against the
        // walk of every frame at that time.
        float walked = world.Get(every).Position.X - 20f;
        Assert.InRange(walked, 3.5f * 4f - 1f, 3.5f * 4f);
        foreach (var h in new[] { fourth, changing, flicking })
        {
            int behind = world.Frame - world.LastSteppedFrame(h);
            Assert.InRange(behind, 0, 3);
            Assert.InRange(world.Get(h).Position.X - 20f, walked - 3.5f * behind / 60f - 0.3f, walked - 3.5f * behind / 60f + 0.3f);
        }
    }
}

// The units' reports reach their agents' rate classes through the batched pass.
public sealed class PathAgentRateTests : RoomsAgentTests
{
    [Fact]
    public void AgentsStepByWhatTheirUnitsReport()
    {
        var silent = Agent(2, 2);
        var hidden = Agent(3, 2);
        var shown = Agent(4, 2);
        hidden.SetRateInputs(false, 1UL << 4, 1UL << 6);
        shown.SetRateInputs(true, 1UL << 4, 1UL << 6);
        var w = PathAgentBase.World!;
        var counts = new int[3];
        for (int f = 0; f < 12; f++)
        {
            Frame();
            var all = new[] { silent, hidden, shown };
            for (int i = 0; i < 3; i++)
            {
                counts[i] += w.LastSteppedFrame(all[i].Handle) == w.Frame ? 1 : 0;
            }
        }
        // No camera: the hidden unit counts as near it and steps every second frame.
        Assert.Equal(new[] { 12, 6, 12 }, counts);

        // An enemy in the room puts it back to every frame.
        var enemy = Agent(12, 12);
        enemy.SetRateInputs(false, 1UL << 6, 1UL << 4);
        Frame();
        Assert.Equal(0, w.Get(hidden.Handle).RateClass);
        Assert.Equal(0, w.Get(enemy.Handle).RateClass);
        enemy.SetRateInputs(false, 0, 0); // dead: counts for no team
        Frame();
        Assert.Equal(1, w.Get(hidden.Handle).RateClass);
    }
}
