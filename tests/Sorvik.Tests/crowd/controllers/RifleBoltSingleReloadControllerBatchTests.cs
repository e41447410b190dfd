/*
 * Exercises a bolt rifle controller that loads rounds one at a time: the upper layer alternates
 * between two insert states while SingleInsert is above zero, then closes to the bolt and goes
 * back to movement. Tests set parameters, advance an actor by chosen times, and read layer
 * snapshots and events. Blends started by a condition begin at the end of a call with zero
 * elapsed, and a call in which a blend ends evaluates no condition, so some tests need an extra
 * advance. Exits by time are instead placed at their exact threshold within the call.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using static Sorvik.Tests.Crowd.Controllers.BoltFamilyFixture;
using State = Sorvik.CrowdAnimation.Controllers.RifleBoltSingleReloadState;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class RifleBoltSingleReloadControllerBatchTests
{
    /// <summary>
    /// The speeds serve undivided as normalized time per second, which holds for clips 1 s long. A
    /// fixture with other lengths would need speed over length here.
    /// </summary>
    private const double BoltRate = RifleBoltSingleReloadControllerBatch.BoltSpeed;
    private const double InsertRate = RifleBoltSingleReloadControllerBatch.InsertSpeed;

    private static RifleBoltParameters With(bool reloading = false, bool bolting = false, float magnitude = 0f, int rounds = 0) =>
        RifleBoltParameters.Defaults with { Reloading = reloading, IsBolting = bolting, Magnitude = magnitude, SingleInsert = rounds };

    // Puts the actor in the bolt, past its entry blend, with no event left but the end.
    private static RifleBoltSingleReloadControllerBatch InBolt(int capacity)
    {
        // The order matters: the first advance starts the entry blend, the flag is then cleared so
        // that nothing asks for the bolt again, and 0.3 s outlasts the blend. The rack, at time
        // zero, passes during that second advance with no callback to receive it.
        var batch = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), capacity);
        for (int a = 0; a < capacity; a++)
        {
            batch.SetParameters(a, With(bolting: true));
            batch.AdvanceActor(a, 0.01f, null);
            batch.SetParameters(a, With());
            batch.AdvanceActor(a, 0.3f, null);
            Assert.Equal(State.Bolt, batch.GetLayerSnapshot(a, 1).Current);
        }
        return batch;
    }

    [Fact]
    public void AFreshActorProjectsSlowLocomotionOnBothLayersAndTheUpperRunPlaysTheLeftStrafe()
    {
        var asset = RifleBoltSingleReload();
        var batch = new RifleBoltSingleReloadControllerBatch(asset, 1);
        var fresh = batch.Project(0);
        Assert.Equal((5, 5, 1f, 1f), (fresh.LowerCurrent.Count, fresh.UpperCurrent.Count, fresh.LowerCurrent.A.Weight, fresh.UpperCurrent.A.Weight));
        batch.SetParameters(0, With(magnitude: 1f) with { X = 1f });
        // Starts the fast blend at the end of this call; the next one, of 0.3 s, completes it.
        batch.AdvanceActor(0, 0.1f, null);
        batch.AdvanceActor(0, 0.3f, null);
        var running = batch.Project(0);
        Assert.Equal(IndexOf(asset, "Rifle_StrafeRunRightLoop"), running.LowerCurrent.E.Clip);
        Assert.Equal(IndexOf(asset, "Rifle_StrafeRunLeftLoop"), running.UpperCurrent.E.Clip);
    }

    [Fact]
    public void AnInsertEmitsItsEventAtTheExactInstantAndTheLoopAlternatesWhileRoundsRemain()
    {
        var batch = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), 1);
        batch.SetParameters(0, With(reloading: true, rounds: 3));
        batch.AdvanceActor(0, 1f / 60f, null);
        Assert.Equal(State.Insert, batch.GetLayerSnapshot(0, 1).Next);
        // Reloading is needed only to enter the first insert. From here the rounds alone keep the
        // loop going, and the test holds them at 3.
        batch.SetParameters(0, With(rounds: 3));
        var events = new List<RifleBoltSingleReloadEvent>();
        var visited = new List<State> { State.Insert };
        for (int frame = 0; frame < 300; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, events.Add);
            var upper = batch.GetLayerSnapshot(0, 1);
            // A blend counts as its destination, so a state is recorded once, as soon as the layer
            // starts to enter it.
            var now = upper.InTransition ? upper.Next : upper.Current;
            if (now != visited[^1])
            {
                visited.Add(now);
            }
        }
        Assert.Equal([State.Insert, State.InsertAlternate, State.Insert, State.InsertAlternate], visited.Take(4));
        Assert.All(events, e => Assert.Equal("SingleInsert", e.Data.FunctionName));
        Assert.Equal(Enumerable.Range(1, events.Count).Select(i => (long)i), events.Select(e => e.Sequence));
        // The first insert reaches its event 0.6 of the way through, 0.6 / 0.7 s after it began.
        Assert.Equal(1f / 60f + 0.6 / InsertRate, events[0].SimulationTime, 6);
        // The entry blend is over by then, so the insert is the current state at full weight.
        Assert.Equal((1f, false, State.Insert), (events[0].Weight, events[0].TransitionDestination, events[0].State));
        Assert.Equal(State.InsertAlternate, events[1].State);
    }

    [Theory]
    [InlineData(State.Insert, RifleBoltSingleReloadControllerBatch.InsertCloseSeconds)]
    [InlineData(State.InsertAlternate, RifleBoltSingleReloadControllerBatch.AlternateCloseSeconds)]
    public void AnInsertWithNoRoundsLeftClosesToTheBolt(State from, float seconds)
    {
        var batch = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), 1);
        batch.SetParameters(0, With(reloading: true, rounds: 1));
        batch.AdvanceActor(0, 0.01f, null);
        batch.SetParameters(0, With(rounds: 1));
        // The single round is left in place so that the inserts keep alternating until the wanted
        // one is current and at rest. Clearing it sooner could close to the bolt from the other
        // insert.
        while (!(batch.GetLayerSnapshot(0, 1) is { InTransition: false } s && s.Current == from))
        {
            batch.AdvanceActor(0, 1f / 60f, null);
        }
        // With() puts the rounds back to 0. The next call sees that at its end and starts the
        // closing blend, whose length depends on which insert is being left.
        batch.SetParameters(0, With());
        batch.AdvanceActor(0, 1f / 60f, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal((from, State.Bolt, (double)seconds, 0.0), (upper.Current, upper.Next, upper.TransitionDuration, upper.TransitionElapsed));
    }

    [Fact]
    public void TheBoltRacksAtOnceInTheCallAfterItsBlendBegins()
    {
        var batch = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), 1);
        batch.SetParameters(0, With(bolting: true, magnitude: 1f));
        // Three calls are needed: the first starts the speed blend, the second ends it without
        // evaluating a condition, and the third sees bolting and starts the bolt at 1.5 s.
        batch.AdvanceActor(0, 0.5f, null);
        batch.AdvanceActor(0, 0.5f, null);
        batch.AdvanceActor(0, 0.5f, null);
        // Fast movement with bolting: the speed is unchanged, so the bolt starts.
        Assert.Equal((State.FastMovement, State.Bolt), (batch.GetLayerSnapshot(0, 1).Current, batch.GetLayerSnapshot(0, 1).Next));
        var events = new List<RifleBoltSingleReloadEvent>();
        batch.AdvanceActor(0, 1f / 60f, events.Add);
        var rack = Assert.Single(events);
        Assert.Equal("RackSound", rack.Data.FunctionName);
        // The rack sits at time 0 of the bolt, so it is due at 1.5 s, the very start of the blend,
        // where the incoming weight is still 0. Its index is 1 because it comes second in the
        // clip's event array.
        Assert.Equal((0f, true, 1.5, 1), (rack.Weight, rack.TransitionDestination, rack.SimulationTime, rack.EventIndex));
    }

    [Fact]
    public void AFastReloadWaitsForItsPointInTheRunCycle()
    {
        var batch = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), 1);
        batch.SetParameters(0, With(magnitude: 1f));
        batch.AdvanceActor(0, 0.1f, null);
        batch.AdvanceActor(0, 0.3f, null);
        batch.SetParameters(0, With(reloading: true, magnitude: 1f, rounds: 1));
        // Taken before any further advance, as the base from which the next exit point is worked
        // out below.
        double before = batch.GetLayerSnapshot(0, 1).CurrentNormalizedTime;
        var upper = batch.GetLayerSnapshot(0, 1);
        while (!upper.InTransition)
        {
            batch.AdvanceActor(0, 1f / 60f, null);
            upper = batch.GetLayerSnapshot(0, 1);
        }
        // The run blend at rest plays the 2 s idle: half a cycle a second.
        Assert.Equal((State.FastMovement, State.Insert), (upper.Current, upper.Next));
        // The exit point recurs in each cycle, and the next one strictly ahead is expected. With a
        // fraction of 0.3, a start at 2.4 gives 2.3, already passed, and so 3.3. Subtracting the
        // run's progress since the blend began recovers the time at which it left.
        double threshold = Math.Floor(before) + RifleBoltSingleReloadControllerBatch.FastReloadExitTime;
        Assert.Equal(threshold > before ? threshold : threshold + 1, upper.CurrentNormalizedTime - upper.TransitionElapsed * 0.5, 12);
    }

    [Fact]
    public void AReloadAskedWhileRunningAndSlowingStartsByConditionOnceTheSlowBlendHasEnded()
    {
        var batch = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), 1);
        batch.SetParameters(0, With(magnitude: 1f));
        batch.AdvanceActor(0, 0.1f, null);
        batch.AdvanceActor(0, 0.3f, null);
        // The reload and the lower speed arrive together. The speed change wins, so the layer goes
        // to SlowMovement first and the reload has to wait for that blend.
        batch.SetParameters(0, With(reloading: true, magnitude: 0.2f, rounds: 1));
        batch.AdvanceActor(0, 0.1f, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal((State.FastMovement, State.SlowMovement), (upper.Current, upper.Next));
        // The call in which the slow blend ends evaluates no condition; the next one starts the reload.
        batch.AdvanceActor(0, 0.3f, null);
        Assert.Equal((State.SlowMovement, false), (batch.GetLayerSnapshot(0, 1).Current, batch.GetLayerSnapshot(0, 1).InTransition));
        batch.AdvanceActor(0, 0.1f, null);
        upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal((State.SlowMovement, State.Insert, 0.0), (upper.Current, upper.Next, upper.TransitionElapsed));
    }

    /// <summary>
    /// Each row gives the normalized time at which the call ends. A window up to 0.8926 reaches the
    /// slow exit alone; one up to 0.95 takes in both, and the fast exit is chosen. Magnitude is 0
    /// in both rows, so the window, not the speed, decides the destination.
    /// </summary>
    [Theory]
    [InlineData(0.8926f, State.SlowMovement, RifleBoltSingleReloadControllerBatch.BoltSlowExitTime, RifleBoltSingleReloadControllerBatch.BoltSlowExitSeconds)]
    [InlineData(0.95f, State.FastMovement, RifleBoltSingleReloadControllerBatch.BoltFastExitTime, RifleBoltSingleReloadControllerBatch.BoltFastExitSeconds)]
    public void TheBoltLeavesByTheExitItsCallsWindowReaches(float end, State destination, float threshold, float seconds)
    {
        var batch = InBolt(1);
        double c = batch.GetLayerSnapshot(0, 1).CurrentNormalizedTime;
        // Dividing the normalized distance by the rate gives the seconds that end the call at the
        // wanted point.
        batch.AdvanceActor(0, (float)((end - c) / BoltRate), null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal((State.Bolt, destination, (double)seconds), (upper.Current, upper.Next, upper.TransitionDuration));
        // Removing the progress made during the blend shows that the bolt left exactly at its
        // threshold, even though the call ran beyond it.
        Assert.Equal((double)threshold, upper.CurrentNormalizedTime - upper.TransitionElapsed * BoltRate, 9);
    }

    [Fact]
    public void ABoltStillBlendingInAtEntryTakesNoExitInThatCall()
    {
        var batch = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), 1);
        batch.SetParameters(0, With(bolting: true));
        batch.AdvanceActor(0, 0.01f, null);
        batch.SetParameters(0, With());
        var events = new List<RifleBoltSingleReloadEvent>();
        // Three seconds carry the bolt through its entry blend, both events and past its exit
        // fractions in one call. It still stays in the bolt, unlike the RifleBolt controller,
        // whose long advance goes on to slow movement within the same call.
        batch.AdvanceActor(0, 3f, events.Add);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.Bolt, upper.Current);
        Assert.False(upper.InTransition);
        Assert.Equal(["RackSound", "ReloadEndSingle"], events.Select(e => e.Data.FunctionName));
        Assert.True(events[0].SimulationTime < events[1].SimulationTime);
    }

    /// <summary>
    /// The clip count is exact, so both one too many and one too few are refused. Two insert events
    /// fail because ShotgunInsert must carry just one. Moving the rack to 0.01 is refused as well,
    /// since it has to sit at time 0, and naming both bolt events RackSound fails on identity.
    /// </summary>
    public static TheoryData<string, Action<BakedAnimationAsset>> BrokenAssets => new()
    {
        { "Require exactly eleven reachable clips. (Parameter 'asset')", a => a.Clips = [.. a.Clips!, Clip("Spare", 1f, false)] },
        { "Require exactly eleven reachable clips. (Parameter 'asset')", a => a.Clips = a.Clips![..10] },
        { "Require the RifleBoltSingleReload controller recipe. (Parameter 'asset')", a => a.SourceController = "" },
        { "Missing positive-duration RifleBoltSingleReload clip: ShotgunInsert", a => Named(a, "ShotgunInsert").Duration = float.NaN },
        { "Unexpected RifleBoltSingleReload loop policy: ShotgunInsert", a => Named(a, "ShotgunInsert").Loop = true },
        { "Missing imported rifle single-reload events.", a => Named(a, "ShotgunInsert").Events = [Event("SingleInsert", 0.1f), Event("SingleInsert", 0.2f)] },
        { "Invalid imported rifle single-reload event identity/time.", a => Named(a, "Rifle_Bolt").Events![1].Time = 0.01f },
        { "Invalid imported rifle single-reload event identity/time.", a => Named(a, "Rifle_Bolt").Events![0].FunctionName = "RackSound" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void ConstructionRefusesABrokenAsset(string message, Action<BakedAnimationAsset> breakIt)
    {
        var asset = RifleBoltSingleReload();
        breakIt(asset);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new RifleBoltSingleReloadControllerBatch(asset, 1)).Message);
    }

    [Fact]
    public void ARaisingCallbackFaultsTheActor()
    {
        var batch = new RifleBoltSingleReloadControllerBatch(RifleBoltSingleReload(), 1);
        batch.SetParameters(0, With(bolting: true));
        batch.AdvanceActor(0, 0.01f, null);
        // The rack is due as soon as the bolt begins, so even 0.1 s reaches the callback. Its
        // exception comes out unchanged, and the fault and the later reset each raise the
        // generation by one.
        Assert.Throws<TimeoutException>(() => batch.AdvanceActor(0, 0.1f, _ => throw new TimeoutException()));
        Assert.True(batch.IsFaulted(0));
        Assert.Equal(2, batch.Generation(0));
        Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true));
        batch.Reset(0);
        Assert.Equal(3, batch.Generation(0));
    }
}
