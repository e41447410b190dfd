/*
 * Checks how queued destination requests reach path agents, and how agents walk and pursue on a
 * baked floor split by a wall with a doorway. The inherited constructor resets the engine and
 * activates that mesh before each test, and disposal clears it again. The queue tests call
 * NavigationQueue.Step by hand with a budget of one and read the outcome from the agent's
 * destination, without running a frame. The walking and pursuit tests advance the game with Frame,
 * 1/60 s at a time, so their loop counts are time limits.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class NavigationQueueTests : RoomsAgentTests
{
    [Fact]
    public void FacadesAreSharedUntilASceneChangeAndADisabledAgentDiesStill()
    {
        var agent = Agent(3, 3);
        var m = ActorMovement.For(agent);
        Assert.Same(m, ActorMovement.For(agent));
        ActorMovement.PrepareForSceneChange();
        Assert.NotSame(m, ActorMovement.For(agent));
        Assert.Null(ActorMovement.For(null));
        Assert.False(ActorMovement.For(agent)!.IsEcs);
        agent.Enabled = false;
        Assert.Equal(Vector3.Zero, ActorMovement.For(agent)!.CaptureDeathVelocity());
    }

    [Fact]
    public void QueuedRequestsCoalesceUpgradeCancelAndRespectTheBudget()
    {
        var a = Agent(3, 3);
        var b = Agent(3, 5);
        NavigationQueue.Add(a, new Vector3(4, 0, 4), false);
        NavigationQueue.Add(a, new Vector3(5, 0, 5), false);
        Assert.Equal(1, NavigationQueue.QueuedEntries);
        Assert.True(NavigationQueue.HasPendingDestination(a, new Vector3(5, 0, 5), 0f));
        Assert.False(NavigationQueue.HasPendingDestination(a, new Vector3(4, 0, 4), 0f));
        // An upgrade applies at the next step; its old entry is then skipped without budget.
        NavigationQueue.Add(b, new Vector3(2, 0, 6), false);
        NavigationQueue.Add(b, new Vector3(2, 0, 7), true);
        // Both agents get their destination from a budget of one: a's ordinary request uses it up,
        // and b's upgraded request comes on top.
        NavigationQueue.Step(1);
        Assert.Equal(new Vector3(5, 0, 5), a.destination);
        Assert.Equal(new Vector3(2, 0, 7), b.destination);
        NavigationQueue.Add(a, new Vector3(6, 0, 6), false);
        NavigationQueue.Cancel(a);
        // The step has budget to spend, so a keeping (5, 0, 5) shows that the cancelled request is
        // gone, not merely waiting.
        NavigationQueue.Step(1);
        Assert.Equal(new Vector3(5, 0, 5), a.destination);
        Assert.False(NavigationQueue.HasPendingDestination(a, new Vector3(6, 0, 6), 1f));

        var many = Enumerable.Range(0, 12).Select(i => Agent(2 + i * 0.5f, 2)).ToList();
        foreach (var x in many)
        {
            NavigationQueue.Add(x, new Vector3(4, 0, 14), false);
        }
        for (int f = 1; f <= 12; f++)
        {
            NavigationQueue.Step(1);
            // An agent that was never given a destination holds positive infinity, so this counts
            // the agents served: exactly one more per step.
            Assert.Equal(f, many.Count(x => !float.IsPositiveInfinity(x.destination.X)));
        }
    }

    [Fact]
    public void NothingAppliesWhilePausedAndEverythingIsKept()
    {
        var a = Agent(3, 3);
        NavigationQueue.Add(a, new Vector3(5, 0, 5), false);
        Time.TimeScale = 0f;
        NavigationQueue.Step(1);
        Assert.True(float.IsPositiveInfinity(a.destination.X));
        Time.TimeScale = 1f;
        Assert.True(NavigationQueue.HasPendingDestination(a, new Vector3(5, 0, 5), 0f));
        NavigationQueue.Step(1);
        Assert.Equal(new Vector3(5, 0, 5), a.destination);
    }

    [Fact]
    public void AnAgentWalksToItsDestinationOnTheMeshThroughTheDoorway()
    {
        var a = Agent(3, 8);
        a.destination = new Vector3(13, 0, 8);
        // 400 frames are about 6.7 s for a 10 m walk; the cap keeps a stuck agent from hanging the
        // test.
        for (int i = 0; i < 400 && !a.reachedDestination; i++)
        {
            Frame();
        }
        Assert.True(a.reachedDestination);
        Assert.True(Vector3.Distance(a.Transform.Position with { Y = 0 }, new Vector3(13, 0, 8)) < 0.3f);
        Assert.True(NavMesh.Query!.SamplePosition(a.Transform.Position, 0.05f, NavQuery.AllAreas, out _));
    }

    [Fact]
    public void LocalPursuitRefusalsGenerationsAndBraking()
    {
        var a = Agent(3, 3);
        Frame();
        float now = Time.TimeSinceLevelLoad;
        Assert.False(a.TrySetSorvikLocalPursuit(new Vector3(5, 0, 3), 0.5f, now + 5, 0));
        Assert.False(a.TrySetSorvikLocalPursuit(new Vector3(5, 0, 3), 0.5f, now - 1, 7));
        Assert.False(a.TrySetSorvikLocalPursuit(new Vector3(float.NaN, 0, 3), 0.5f, now + 5, 7));
        Assert.True(a.TrySetSorvikLocalPursuit(new Vector3(5, 0, 3), 0.5f, now + 5, 7));
        // Clearing with generation 8 must not end the pursuit started as 7, so a late caller
        // cannot stop a newer one.
        a.ClearSorvikLocalPursuit(8);
        Assert.True(a.SorvikLocalPursuitActive);
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }
        // The target at x = 5 less the stop distance of 0.5 gives 4.5, with a small margin on both
        // sides.
        Assert.InRange(a.Transform.Position.X, 4.3f, 4.6f); // braked within the stop distance of the target
        a.ClearSorvikLocalPursuit(7);
        Assert.False(a.SorvikLocalPursuitActive);
    }
}
