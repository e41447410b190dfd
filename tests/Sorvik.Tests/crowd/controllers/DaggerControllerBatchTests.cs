/*
 * Drives the Dagger controller batch on the fixture's bake and checks what it refuses, how it
 * changes state, how it numbers events and whether a frame allocates. The usual path is to set
 * parameters, advance an actor by a step in seconds, and read the layer snapshot or the
 * projection. Tests about leaving the attack or repeating it start from AttackAtThreeQuarters,
 * which leaves the actor at a known phase with its events already passed. They use Rate to turn a
 * wanted phase into the step that reaches it.
 */
using Sorvik.CrowdAnimation.Controllers;
using static Sorvik.Tests.Crowd.Controllers.KatanaDaggerFixture;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class DaggerControllerBatchTests
{
    /// <summary>
    /// Attack phase gained per second. Dividing a phase difference by it gives seconds, so going
    /// from 0.75 to 0.9 takes 0.15 / Rate.
    /// </summary>
    private const double Rate = DaggerControllerBatch.ActionSpeed / (double)AttackSeconds;

    // The attack started at clock 0.01 and advanced until its phase is 0.75, past its three events.
    private static DaggerControllerBatch AttackAtThreeQuarters(Action<DaggerEvent>? observe = null, bool running = false)
    {
        // Two steps are needed. The short one starts the attack, and the second alone carries its
        // phase from 0 to 0.75, as the phase check below confirms.
        var d = DaggerBatch();
        d.SetParameters(0, DaggerParameters.Defaults with { Attacking = true });
        Assert.True(d.AdvanceActor(0, 0.01f, null));
        Assert.True(d.AdvanceActor(0, (float)(0.75 / Rate), observe));
        var s = d.GetLayerSnapshot(0);
        Assert.Equal(DaggerState.AttackR1, s.Current);
        Assert.Equal(0.75, s.CurrentNormalizedTime, 1e-5);
        if (running)
        {
            d.SetFloat(0, DaggerControllerBatch.MagnitudeHash, 0.6f);
        }
        return d;
    }

    public static TheoryData<string, string> ConstructionFaults => new()
    {
        { "other controller", "Require the exact Dagger controller and ten explicit reachable clip bindings." },
        { "wrong guid", "Invalid or repeated Dagger source binding." },
        { "renamed clip", "Dagger clip name/duration/loop policy differs." },
        { "looping attack", "Dagger clip name/duration/loop policy differs." },
        { "locomotion event", "Unexpected locomotion events." },
        { "two attack events", "Require three imported Dagger events per action." },
        { "no attack events", "Require three imported Dagger events per action." },
        { "send event", "Invalid imported Dagger event identity or time." },
        { "negative time", "Invalid imported Dagger event identity or time." },
    };

    [Theory]
    [MemberData(nameof(ConstructionFaults))]
    public void ConstructionRefusesAnythingButTheDaggerBake(string fault, string message)
    {
        var (asset, bindings) = Dagger();
        // The same clip object as asset.Clips[Baked(9)], so the cases below change the asset
        // through either name.
        var attack = asset.Clips![Baked(9)]!;
        switch (fault)
        {
            case "other controller": asset.SourceController = "Assets/Animations/Katana.controller"; break;
            // The GUID is a real one from the controller's own list but belongs to another entry,
            // so a check for mere membership would not catch it.
            case "wrong guid": bindings[5].SourceGuid = DaggerControllerBatch.ClipGuids[1]; break;
            case "renamed clip": asset.Clips[Baked(9)]!.Name = "Dagger-Attack-R2"; break;
            case "looping attack": attack.Loop = true; break;
            // Puts an event that is valid on an attack onto clip 6, one of the runs, where no
            // events are allowed.
            case "locomotion event": asset.Clips[Baked(6)]!.Events = [new() { FunctionName = "EnableDamage" }]; break;
            case "two attack events": attack.Events = attack.Events![..2]; break;
            case "no attack events": attack.Events = null; break;
            // The count of three stays right here and in the next case, so the check on each
            // event's name and time has to catch them.
            case "send event": attack.Events![2].FunctionName = "SendEvent"; break;
            case "negative time": attack.Events![1].Time = -0.01f; break;
        }
        // Compares the whole message, because several faults share the exception type and the text
        // tells which rule refused the bake.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new DaggerControllerBatch(asset, bindings, 1)).Message);
    }

    [Fact]
    public void TheIdleAndWalksIdentitiesFollowTheirSources()
    {
        // Entries 0 and 4 share a name but not a GUID, while 1 and 3 share a GUID but not a local
        // id. Neither name nor GUID alone is enough to identify a clip.
        Assert.Equal(DaggerControllerBatch.ClipNames[0], DaggerControllerBatch.ClipNames[4]);
        Assert.NotEqual(DaggerControllerBatch.ClipGuids[0], DaggerControllerBatch.ClipGuids[4]);
        Assert.Equal(DaggerControllerBatch.ClipGuids[1], DaggerControllerBatch.ClipGuids[3]);
        Assert.NotEqual(DaggerControllerBatch.ClipLocalIds[1], DaggerControllerBatch.ClipLocalIds[3]);
        Assert.Equal(DaggerControllerBatch.ClipGuids[5], DaggerControllerBatch.ClipGuids[8]);
        Assert.NotEqual(DaggerControllerBatch.ClipGuids[1], DaggerControllerBatch.ClipGuids[5]);
    }

    /// <summary>
    /// A null expectation means that no transition starts. In the last row the attack is requested
    /// with style 0 too, but magnitude 0.6 sends the actor to FastMovement first.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0, DaggerState.AttackR1)]
    [InlineData(0.2f, 1, null)]
    [InlineData(0.2f, 2, null)]
    [InlineData(0.6f, 0, DaggerState.FastMovement)]
    public void OnlyStyleZeroStartsTheAttack(float magnitude, int style, DaggerState? expected)
    {
        var d = DaggerBatch();
        d.SetParameters(0, DaggerParameters.Defaults with { Magnitude = magnitude, Attacking = true, AttackStyle = style });
        d.AdvanceActor(0, 0.05f, null);
        var s = d.GetLayerSnapshot(0);
        Assert.Equal(expected is not null, s.InTransition);
        if (expected is { } next)
        {
            Assert.Equal(next, s.Next);
        }
    }

    [Fact]
    public void TheRunningBlendPlaysTheIdleWithTheFourRuns()
    {
        var d = DaggerBatch();
        d.SetParameters(0, DaggerParameters.Defaults with { Magnitude = 0.6f, X = 0.3f, Y = 0.2f });
        // The first step starts the transition to FastMovement and the second is long enough to
        // finish it, so the state is current when the blend is read.
        d.AdvanceActor(0, 0.01f, null);
        d.AdvanceActor(0, 0.3f, null);
        Assert.Equal(DaggerState.FastMovement, d.GetLayerSnapshot(0).Current);
        var g = d.Project(0).Current;
        // Element 0 is the idle, and elements 1 to 4 are the runs at entries 5 to 8.
        Assert.Equal(5, g.Count);
        Assert.Equal(Baked(0), g.Get(0).Clip);
        for (int element = 1; element < 5; element++)
        {
            Assert.Equal(Baked(element + 4), g.Get(element).Clip);
        }
        // The weights match each input's share of the sum: 0.3 / (0.3 + 0.2) = 0.6 for X and 0.2 /
        // 0.5 = 0.4 for Y.
        Assert.Equal(0.6f, g.Get(1).Weight, 1e-6f); // right
        Assert.Equal(0.4f, g.Get(3).Weight, 1e-6f); // forward
    }

    /// <summary>
    /// The first row stops at phase 0.82 and leaves towards slow movement. The second passes both
    /// exits in a single step and must choose fast movement, although the parameters are the same.
    /// </summary>
    [Theory]
    [InlineData(0.82, DaggerState.SlowMovement, DaggerControllerBatch.SlowExit, DaggerControllerBatch.SlowExitBlend)]
    [InlineData(0.9, DaggerState.FastMovement, DaggerControllerBatch.FastExit, DaggerControllerBatch.FastExitBlend)]
    public void TheAttackLeavesSlowAtTheEarlierExitAndFastWhenItCrossesBoth(double reach, DaggerState destination, float exit, float seconds)
    {
        var d = AttackAtThreeQuarters();
        float elapsed = (float)((reach - 0.75) / Rate);
        d.AdvanceActor(0, elapsed, null);
        var s = d.GetLayerSnapshot(0);
        Assert.True(s.InTransition);
        Assert.Equal(destination, s.Next);
        Assert.Equal(seconds, s.TransitionDuration);
        // The transition begins at the exit phase and not at the end of the step, so the time left
        // after the exit already counts. For a step to 0.9 that is (0.9 - exit) / Rate seconds.
        Assert.Equal(elapsed - (exit - 0.75) / Rate, s.TransitionElapsed, 1e-5);
    }

    [Fact]
    public void EventsWithoutACallbackStillSpendTheirSequenceNumbers()
    {
        var d = AttackAtThreeQuarters();
        // The helper was called without an observer, yet the cursor has moved past all three
        // events.
        Assert.Equal(3, d.GetLayerSnapshot(0).CurrentEventCursor);
        var events = new List<DaggerEvent>();
        // Allows up to four seconds and stops at the first frame that raises an event, so Single
        // below also requires that frame to raise just one.
        for (int frame = 0; frame < 240 && events.Count == 0; frame++)
        {
            d.AdvanceActor(0, 1f / 60f, events.Add); // "Attacking" still held: the attack comes round again
        }
        var first = Assert.Single(events);
        // Numbers 1 to 3 went to the unobserved events of the first attack, so the first one heard
        // is the fourth.
        Assert.Equal(4, first.Sequence);
        Assert.Equal(DaggerState.AttackR1, first.State);
        Assert.Equal("EnableDamage", first.Data.FunctionName);
    }

    [Fact]
    public void AFaultedSlotRefusesActivationUntilReset()
    {
        var d = DaggerBatch();
        d.SetParameters(0, DaggerParameters.Defaults with { Attacking = true });
        d.AdvanceActor(0, 0.01f, null);
        // The one-second step is long enough to raise an event, whose callback advances the same
        // actor again. The exception from that inner call passes out through the outer one and
        // leaves the slot faulted.
        var e = Assert.Throws<InvalidOperationException>(() => d.AdvanceActor(0, 1f, _ => d.AdvanceActor(0, 0.1f, null)));
        Assert.Equal("Recursive Dagger evaluation.", e.Message);
        Assert.True(d.IsFaulted(0));
        Assert.Equal(2, d.Generation(0));
        // Activating does not clear the fault. Reset does, and after it the next step succeeds.
        Assert.Equal("Reset a faulted Dagger before reuse.", Assert.Throws<InvalidOperationException>(() => d.SetActive(0, true)).Message);
        d.Reset(0);
        Assert.True(d.AdvanceActor(0, 0.1f, null));
    }

    [Fact]
    public void ParametersAndStatePathsAreTheDaggers()
    {
        var d = DaggerBatch();
        Assert.Equal("Finite Dagger inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => d.SetFloat(0, DaggerControllerBatch.CadenceHash, -1f)).Message);
        // The hash belongs to a real Dagger parameter, but an integer one. A setter must refuse a
        // known hash of another type just as it refuses an unknown one.
        Assert.Equal("Unknown Dagger float hash.", Assert.Throws<ArgumentException>(() => d.SetFloat(0, DaggerControllerBatch.AttackStyleHash, 1f)).Message);
        Assert.Equal("Unknown Dagger bool hash.", Assert.Throws<ArgumentException>(() => d.GetBool(0, DaggerControllerBatch.XHash)).Message);
        Assert.Equal("Unknown Dagger integer hash.", Assert.Throws<ArgumentException>(() => d.SetInteger(0, DaggerControllerBatch.YHash, 1)).Message);
        Assert.Equal("UpperBodyLayer.Dagger-Attack-R1", DaggerControllerBatch.StatePath(DaggerState.AttackR1));
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => DaggerControllerBatch.StatePath((DaggerState)3)).ParamName);
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => d.Project(2)).ParamName);
    }

    [Fact]
    public void TheFramePathAllocatesNothing()
    {
        var d = DaggerBatch(1);
        long events = 0;
        // Created once, outside the measured frames, so the delegate does not count as an
        // allocation of the frame path.
        Action<DaggerEvent> observe = _ => events++;
        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                // Attacking is held for 5 frames in each 200 and the speed changes every 150, so
                // the measured frames include attacks, events and both movement states.
                d.SetParameters(0, d.GetParameters(0) with { Attacking = frame % 200 < 5, Magnitude = frame % 300 < 150 ? 0.2f : 0.7f, Y = 0.3f });
                d.AdvanceActor(0, 1f / 60f, observe);
                _ = d.Project(0);
            }
        }
        // Warms up first, so that one-time costs of a first run fall outside the measurement.
        Frames(100);
        long allocated = AllocationCount.Once(() =>
        {
            Frames(2000);
        });
        Assert.Equal(0, allocated);
        // Shows that events were dispatched during the run; otherwise a count of zero bytes would
        // say nothing about that path.
        Assert.True(events > 0);
    }
}
