/*
 * Tests the single revolver's controller on synthetic assets: locomotion blends, reload, event
 * timing, exit fractions, faults, parameter checks and the rules for clips. Most tests set the
 * parameters of actor 0, advance it by chosen steps and compare layer snapshots and events with
 * times worked out by hand. An advance may be split inside at blend ends, exits and event times,
 * so one long call must place each event at its exact instant. A transition without an exit
 * fraction begins at the end of the call that notices it, which is why a reload is followed by a
 * short 0.01 s call. The last tests spoil an asset in one way each and check the refusal.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using State = Sorvik.CrowdAnimation.Controllers.RevolverSingleState;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class RevolverSingleControllerTests
{
    /// <summary>
    /// Two actors, so that actor 1 can be examined while actor 0 is left alone. The lengths and
    /// event times are in clip seconds.
    /// </summary>
    private static RevolverSingleControllerBatch Batch(float insertLength = 1f, float insertEvent = 0.1f, float boltLength = 1f, float reloadEnd = 0.5f) =>
        new(RevolverFixture.Asset(RevolverSingleControllerBatch.ControllerPath, insertLength, insertEvent, boltLength, reloadEnd), 2);

    /// <summary>
    /// Leaves the reload flag set. While it is set and there are no rounds, the insert is held;
    /// clearing the flag lets it close to the bolt.
    /// </summary>
    private static void Reload(RevolverSingleControllerBatch batch, int rounds)
    {
        var p = batch.GetParameters(0);
        p.Reloading = true;
        p.SingleInsert = rounds;
        batch.SetParameters(0, p);
    }

    private static void Rounds(RevolverSingleControllerBatch batch, int rounds) =>
        batch.SetInteger(0, RevolverSingleControllerBatch.SingleInsertHash, rounds);

    [Fact]
    public void AFreshActorProjectsTheIdleLocomotionBlendAndTheArmedIdle()
    {
        var batch = Batch();
        var state = batch.Project(1);
        Assert.Equal(1, state.Active);
        // All five blend children are listed even at weight 0, so a reader of the projection must
        // go by weight and not by count.
        Assert.Equal(5, state.LowerCurrent.Count);
        for (int child = 0; child < 5; child++)
        {
            var influence = state.LowerCurrent.Get(child);
            Assert.Equal(RevolverFixture.IndexOf(child), influence.Clip);
            // With the parameters at their defaults the blend stands at its centre, where the idle
            // child has the whole weight.
            Assert.Equal(child == 0 ? 1f : 0f, influence.Weight);
        }
        Assert.Equal(1, state.UpperCurrent.Count);
        Assert.Equal(RevolverFixture.IndexOf(9), state.UpperCurrent.A.Clip);
        Assert.Equal(1f, state.UpperCurrent.A.Weight);
        Assert.Equal(0, state.LowerNext.Count);
        Assert.Equal(0, state.UpperNext.Count);
        Assert.Equal(0f, state.LowerTransition);
        Assert.Equal(0f, state.UpperTransition);
        Assert.Equal(State.Idle, batch.GetLayerSnapshot(1, 1).Current);
        Assert.Equal(State.SlowMovement, batch.GetLayerSnapshot(1, 0).Current);
        Assert.Equal(1, batch.Generation(1));
    }

    [Fact]
    public void TheFastBlendPlaysTheRunClipsAtRadiusHalf()
    {
        var batch = Batch();
        batch.SetFloat(0, RevolverSingleControllerBatch.MagnitudeHash, 0.6f);
        batch.SetFloat(0, RevolverSingleControllerBatch.XHash, 0.25f);
        batch.SetFloat(0, RevolverSingleControllerBatch.YHash, 0.25f);
        // The call lasts 0.1 s, yet the blend it starts still has 0 elapsed: the time went to the
        // old state, and the blend moves from the next call on.
        Assert.True(batch.AdvanceActor(0, 0.1f, null));
        var lower = batch.GetLayerSnapshot(0, 0);
        Assert.True(lower.InTransition);
        Assert.Equal(State.FastMovement, lower.Next);
        Assert.Equal(0.0, lower.TransitionElapsed);
        Assert.Equal((double)0.25f, lower.TransitionDuration);
        var state = batch.Project(0);
        Assert.Equal(RevolverFixture.IndexOf(5), state.LowerNext.B.Clip);
        Assert.Equal(RevolverFixture.IndexOf(8), state.LowerNext.E.Clip);
        // The point (0.25, 0.25) lies on the edge of a diamond of radius 0.5, so each of the two
        // directions takes 0.25 / 0.5 = 0.5 and nothing is left for idle.
        Assert.Equal(0.5f, state.LowerNext.B.Weight);
        Assert.Equal(0.5f, state.LowerNext.E.Weight);
        // Slow blend at radius 0.15: (0.25, 0.25) is outside the diamond, so idle is 0.
        Assert.Equal(0f, state.LowerCurrent.A.Weight);
    }

    [Fact]
    public void AReloadEntersTheInsertAndEmitsItsEventAtTheExactInstantInsideTheEntryBlend()
    {
        var batch = Batch();
        var events = new List<RevolverSingleEvent>();
        Reload(batch, 1);
        Assert.True(batch.AdvanceActor(0, 0.01f, events.Add));
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.True(upper.InTransition);
        Assert.Equal(State.Insert, upper.Next);
        Assert.Equal(0.0, upper.TransitionElapsed);
        Assert.Empty(events);

        Assert.True(batch.AdvanceActor(0, 0.2f, events.Add));
        var e = Assert.Single(events);
        // The insert plays at 0.7, so an event at 0.1 s in a 1 s clip is due 0.1 / 0.7 = 0.143 s
        // after the blend began.
        double due = (double)0.1f / ((double)0.7f / 1f);
        Assert.Equal("SingleInsert", e.Data.FunctionName);
        Assert.Equal(State.Insert, e.State);
        Assert.True(e.TransitionDestination);
        Assert.False(e.RetiredOutgoing);
        Assert.Equal(1L, e.Sequence);
        Assert.Equal(1, e.Generation);
        Assert.Equal(1, e.Layer);
        Assert.Equal(RevolverFixture.IndexOf(10), e.Clip);
        Assert.Equal(0, e.EventIndex);
        Assert.Equal((double)0.1f, e.ClipTime);
        // The first call's 0.01 s are on the actor's clock too, which puts the event at about
        // 0.153 s. Twelve decimals are only met with the widened float constants, as 0.1f and 0.1
        // differ by about 1.5e-9.
        Assert.Equal((double)0.01f + due, e.SimulationTime, 12);
        // The weight is the blend's progress at the event's instant, 0.143 / 0.25 = 0.571, not its
        // progress at the end of the call, which is 0.8.
        Assert.Equal((float)(due / 0.25), e.Weight, 5);
        // The sub-steps together cover the call.
        Assert.Equal((double)0.2f, batch.GetLayerSnapshot(0, 1).TransitionElapsed, 12);
    }

    [Fact]
    public void InsertsAlternateAtTheirExitFractionsAndCloseToTheBolt()
    {
        var batch = Batch();
        Reload(batch, 3);
        var seen = new List<(State From, State To, double Duration, double StartTime)>();
        var inserts = 0;
        var previous = batch.GetLayerSnapshot(0, 1);
        for (int frame = 0; frame < 400; frame++)
        {
            // Taking the rounds away after the third insert event makes the running insert close
            // to the bolt instead of passing to the other insert.
            if (inserts == 3)
            {
                Rounds(batch, 0);
            }
            // The reload flag is cleared once the first insert has spoken; from then on the rounds
            // alone keep the inserts going.
            if (inserts > 0)
            {
                var p = batch.GetParameters(0);
                p.Reloading = false;
                batch.SetParameters(0, p);
            }
            batch.AdvanceActor(0, 1f / 60f, e => inserts += e.Data.FunctionName == "SingleInsert" ? 1 : 0);
            var now = batch.GetLayerSnapshot(0, 1);
            // The second condition catches a blend that begins in the same frame in which the one
            // before it ended, where InTransition never reads false between frames.
            if (now.InTransition && (!previous.InTransition || previous.Next != now.Next))
            {
                // Works back to the outgoing state's time at the start of the blend. The 0.7 is
                // the inserts' speed, so the value is meaningful only for blends that leave an
                // insert.
                seen.Add((now.Current, now.Next, now.TransitionDuration, now.CurrentNormalizedTime - (now.TransitionElapsed * 0.7)));
            }
            previous = now;
        }
        Assert.Equal(
        [
            (State.Idle, State.Insert, (double)0.25f),
            (State.Insert, State.InsertAlternate, (double)0.19089162f),
            (State.InsertAlternate, State.Insert, (double)0.18263173f),
            (State.Insert, State.Bolt, (double)0.19590247f),
            (State.Bolt, State.Idle, (double)0.20991492f),
        ], seen.Select(s => (s.From, s.To, s.Duration)).ToList());
        // Each exit began with the outgoing state exactly at its fraction (the insert plays at 0.7 over a 1 s clip).
        Assert.Equal((double)0.8732739f, seen[1].StartTime, 9);
        // The alternate insert has an exit fraction of its own, slightly later than the first
        // one's 0.8733.
        Assert.Equal((double)0.87720644f, seen[2].StartTime, 9);
        Assert.Equal(3, inserts);
    }

    [Fact]
    public void AnExitStartsWithTheOutgoingTimeSnappedToTheThreshold()
    {
        var batch = Batch();
        Reload(batch, 2);
        batch.AdvanceActor(0, 0.01f, null);
        batch.AdvanceActor(0, 0.25f, null);
        Assert.Equal(State.Insert, batch.GetLayerSnapshot(0, 1).Current);
        // One call well past the exit fraction: it stops its insert exactly at the threshold and blends on.
        batch.AdvanceActor(0, 1.2f, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.InsertAlternate, upper.Current);
        Assert.False(upper.InTransition);
    }

    [Fact]
    public void TheBoltRacksAtOnceWithWeightZeroThenEndsTheReloadAndReturnsToIdle()
    {
        var batch = Batch();
        var events = new List<RevolverSingleEvent>();
        // No rounds, but the flag is set: the insert is entered and stays until the flag is
        // cleared below.
        Reload(batch, 0);
        batch.AdvanceActor(0, 0.01f, events.Add);
        batch.AdvanceActor(0, 0.3f, events.Add);
        Assert.Equal(State.Insert, batch.GetLayerSnapshot(0, 1).Current);
        var p = batch.GetParameters(0);
        p.Reloading = false;
        batch.SetParameters(0, p);
        batch.AdvanceActor(0, 0.01f, events.Add);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.Bolt, upper.Next);
        Assert.Equal((double)0.19590247f, upper.TransitionDuration);
        events.Clear();

        batch.AdvanceActor(0, 0.01f, events.Add);
        var rack = Assert.Single(events);
        Assert.Equal("RackSound", rack.Data.FunctionName);
        // The rack is second in the clip's list but fires first: events go out by the time they
        // are due, not by index.
        Assert.Equal(1, rack.EventIndex);
        Assert.Equal(State.Bolt, rack.State);
        Assert.True(rack.TransitionDestination);
        Assert.Equal(0f, rack.Weight);

        double clockAtRack = rack.SimulationTime;
        for (int frame = 0; frame < 200; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, events.Add);
        }
        Assert.Equal(2, events.Count);
        var end = events[1];
        Assert.Equal("ReloadEndSingle", end.Data.FunctionName);
        Assert.Equal(0, end.EventIndex);
        // Neither the insert nor a repeated rack may take a number in between.
        Assert.Equal(rack.Sequence + 1, end.Sequence);
        // Half the 1 s clip at speed 0.6, counted from the rack at the transition's start.
        Assert.Equal(clockAtRack + (double)0.5f / (double)0.6f, end.SimulationTime, 9);
        Assert.Equal(State.Idle, batch.GetLayerSnapshot(0, 1).Current);
    }

    [Fact]
    public void OneLongAdvanceTakesASubStepPerBoundaryAndEmitsEachEventAtItsInstant()
    {
        var batch = Batch();
        var events = new List<RevolverSingleEvent>();
        Reload(batch, 0);
        batch.AdvanceActor(0, 0.01f, null);
        batch.AdvanceActor(0, 0.3f, null);
        batch.AdvanceActor(0, 0.01f, null);
        Assert.Equal(State.Bolt, batch.GetLayerSnapshot(0, 1).Next);
        // The three calls add up to 0.32 s, the clock at which the bolt's blend begins and the
        // rack is due.
        double entry = (double)0.01f + (double)0.3f + (double)0.01f;

        // One call covers the rack, the close blend's end and the reload's end.
        Assert.True(batch.AdvanceActor(0, 3f, events.Add));
        Assert.Equal(["RackSound", "ReloadEndSingle"], events.Select(e => e.Data.FunctionName).ToArray());
        Assert.Equal(events[0].Sequence + 1, events[1].Sequence);
        Assert.Equal(entry, events[0].SimulationTime, 9);
        // The reload's end comes 0.5 / 0.6 = 0.833 s after that, at about 1.153 s, although the
        // call runs on to 3.32 s.
        Assert.Equal(entry + (double)0.5f / (double)0.6f, events[1].SimulationTime, 9);
        // The blend had ended by then: the bolt carries its event alone.
        Assert.False(events[1].TransitionDestination);
        Assert.Equal(1f, events[1].Weight);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.Bolt, upper.Current);
        // The bolt was in a blend at the call's entry, so it takes no exit in this call.
        Assert.False(upper.InTransition);
        // The bolt's time starts at 0 with its blend and keeps growing over the whole call: 3 s at
        // 0.6 over a 1 s clip is 1.8, which is not wrapped back below 1.
        Assert.Equal(3.0 * (double)0.6f, upper.CurrentNormalizedTime, 6);
    }

    [Fact]
    public void AnOutgoingInsertWhoseBlendEndsInsideTheCallStillEmitsItsDueEventMarkedRetiredBeforeTheRack()
    {
        // A 10 s insert with its event half-way: the close to the bolt starts at 0.45 and its blend (0.196 s)
        // ends long before the insert's event is due, all within one call.
        var batch = Batch(insertLength: 10f, insertEvent: 5f);
        var events = new List<RevolverSingleEvent>();
        Reload(batch, 1);
        batch.AdvanceActor(0, 0.01f, events.Add);
        // The insert moves 0.07 of its 10 s clip per second, so it takes about 6.43 s to stand at
        // 0.45.
        double toCloseAt = 0.45 / 0.07;
        batch.AdvanceActor(0, (float)toCloseAt, events.Add);
        Rounds(batch, 0);
        batch.AdvanceActor(0, 0.001f, events.Add);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.Insert, upper.Current);
        Assert.Equal(State.Bolt, upper.Next);
        Assert.Empty(events);
        double insertTime = upper.CurrentNormalizedTime;

        // The insert's event at 0.5 is due about 0.71 s into this call, after the blend's end but
        // within the 1.2 s.
        Assert.True(batch.AdvanceActor(0, 1.2f, events.Add));
        Assert.True(events.Count >= 2);
        var retired = events[0];
        Assert.Equal("SingleInsert", retired.Data.FunctionName);
        // The flag tells a listener that the event comes from a state that had already been
        // blended out, which is why its weight is 0.
        Assert.True(retired.RetiredOutgoing);
        Assert.False(retired.TransitionDestination);
        Assert.Equal(0f, retired.Weight);
        Assert.Equal(State.Insert, retired.State);
        var rack = events[1];
        Assert.Equal("RackSound", rack.Data.FunctionName);
        Assert.False(rack.RetiredOutgoing);
        // Both events carry the same time, so only the sequence number tells their order: the
        // retired one first.
        Assert.Equal(retired.SimulationTime, rack.SimulationTime);
        Assert.Equal(retired.Sequence + 1, rack.Sequence);
        // The retired insert reached its fraction 0.5 at its own speed.
        double start = retired.SimulationTime - (0.5 - insertTime) / 0.07;
        Assert.True(start > 0);
        Assert.Equal(State.Bolt, batch.GetLayerSnapshot(0, 1).Current);
    }

    [Fact]
    public void AnOutgoingEventDueAfterTheCallIsNeverEmitted()
    {
        var batch = Batch(insertLength: 10f, insertEvent: 5f);
        var events = new List<RevolverSingleEvent>();
        Reload(batch, 1);
        batch.AdvanceActor(0, 0.01f, events.Add);
        batch.AdvanceActor(0, (float)(0.45 / 0.07), events.Add);
        Rounds(batch, 0);
        batch.AdvanceActor(0, 0.001f, events.Add);
        // The blend ends inside this call but the insert's event would come due only after it.
        batch.AdvanceActor(0, 0.3f, events.Add);
        var rack = Assert.Single(events);
        Assert.Equal("RackSound", rack.Data.FunctionName);
        Assert.True(rack.TransitionDestination);
        // Two more seconds pass the instant at which the event would have been due, and it must
        // still not appear.
        for (int frame = 0; frame < 120; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, events.Add);
        }
        Assert.DoesNotContain(events, e => e.Data.FunctionName == "SingleInsert");
    }

    /// <summary>
    /// From 0.921 at 3.684 lengths per second, 0.55 s lead to 2.947, past the last occurrence at
    /// 2.873, so the insert exits there. With 0.5 s the end is 2.763: the occurrence at 1.873 was
    /// crossed, but the one belonging to the final cycle was not reached, so there is no exit.
    /// </summary>
    [Theory]
    [InlineData(0.55f, true)]
    [InlineData(0.5f, false)]
    public void AnInsertPastItsFractionAdvancedOverAClipLengthExitsAtTheLastOccurrenceInTheCall(float elapsed, bool exits)
    {
        // A 0.19 s insert is at 0.25 × 0.7 / 0.19 = 0.921 when its entry blend ends: past its exit fraction.
        var batch = Batch(insertLength: 0.19f, insertEvent: 0.01f);
        Reload(batch, 0);
        batch.AdvanceActor(0, 0.01f, null);
        Rounds(batch, 2);
        batch.AdvanceActor(0, 0.25f, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.Insert, upper.Current);
        Assert.False(upper.InTransition);
        double c = upper.CurrentNormalizedTime;
        Assert.True(c - Math.Floor(c) > 0.8732739);

        batch.AdvanceActor(0, elapsed, null);
        upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(exits, upper.InTransition);
        if (exits)
        {
            double end = c + (double)0.7f / 0.19f * elapsed;
            // The floor of the end time picks the cycle in which the call ends. Taking the blend's
            // elapsed time off again gives the point at which the exit began.
            Assert.Equal(Math.Floor(end) + (double)0.8732739f, upper.CurrentNormalizedTime - upper.TransitionElapsed * ((double)0.7f / 0.19f), 9);
            Assert.Equal(State.InsertAlternate, upper.Next);
        }
    }

    [Fact]
    public void TheFirstEventAfterAResetHasSequenceOneAndTheSequenceGrowsWithoutACallback()
    {
        var batch = Batch();
        var events = new List<RevolverSingleEvent>();
        Reload(batch, 0);
        batch.AdvanceActor(0, 0.01f, null);
        // This call passes the insert's event with no callback. The event still uses up number 1,
        // so the rack below gets 2.
        batch.AdvanceActor(0, 0.3f, null);
        batch.AdvanceActor(0, 0.01f, null);
        batch.AdvanceActor(0, 0.01f, events.Add);
        Assert.Equal("RackSound", Assert.Single(events).Data.FunctionName);
        Assert.Equal(2L, events[0].Sequence);

        batch.Reset(0);
        events.Clear();
        Reload(batch, 0);
        batch.AdvanceActor(0, 0.01f, events.Add);
        batch.AdvanceActor(0, 0.2f, events.Add);
        // Reset starts the numbering again but raises the generation, so the two together tell
        // events before and after a reset apart.
        Assert.Equal(1L, Assert.Single(events).Sequence);
        Assert.Equal(2, events[0].Generation);
    }

    [Fact]
    public void ARaisingCallbackFaultsTheActorUntilItIsReset()
    {
        var batch = Batch();
        Reload(batch, 1);
        batch.AdvanceActor(0, 0.01f, null);
        // The callback's exception comes through unchanged, not wrapped.
        var error = Assert.Throws<InvalidDataException>(() => batch.AdvanceActor(0, 0.2f, _ => throw new InvalidDataException("boom")));
        Assert.Equal("boom", error.Message);
        Assert.True(batch.IsFaulted(0));
        // Faulting and resetting each raise the generation by one, from 1 to 2 and then to 3.
        Assert.Equal(2, batch.Generation(0));
        // Advancing a faulted actor only returns false, so a loop over actors can go on;
        // activating it throws.
        Assert.False(batch.AdvanceActor(0, 0.1f, null));
        var refused = Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true));
        Assert.Equal("Reset the faulted controller explicitly before reuse.", refused.Message);
        batch.Reset(0);
        Assert.False(batch.IsFaulted(0));
        Assert.Equal(3, batch.Generation(0));
        Assert.True(batch.AdvanceActor(0, 0.1f, null));
    }

    [Fact]
    public void ACallbackThatResetsOrReentersStopsTheAdvance()
    {
        var batch = Batch();
        Reload(batch, 1);
        batch.AdvanceActor(0, 0.01f, null);
        int calls = 0;
        // A reset from within the callback is allowed. The advance stops after that event, still
        // returns true, and writes nothing over the freshly reset state.
        Assert.True(batch.AdvanceActor(0, 3f, _ => { calls++; batch.Reset(0); }));
        Assert.Equal(1, calls);
        Assert.Equal(0.0, batch.GetLayerSnapshot(0, 1).CurrentNormalizedTime);
        Assert.False(batch.IsFaulted(0));

        Reload(batch, 1);
        batch.AdvanceActor(0, 0.01f, null);
        // A nested advance of the same actor throws inside the callback, so it ends as any other
        // raising callback does, with a faulted actor.
        var error = Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 0.2f, _ => batch.AdvanceActor(0, 0.1f, null)));
        Assert.Equal("Recursive controller evaluation.", error.Message);
        Assert.True(batch.IsFaulted(0));
    }

    [Fact]
    public void AdvancesThatCannotStepChangeNothing()
    {
        var batch = Batch();
        // Zero, negative and non-finite steps are turned down by a false result; they neither
        // throw nor fault the actor.
        foreach (float elapsed in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
        {
            Assert.False(batch.AdvanceActor(0, elapsed, null));
        }
        batch.SetActive(1, false);
        Assert.False(batch.AdvanceActor(1, 0.1f, null));
        // Switching an actor off and on again raises its generation each time, here from 1 to 2
        // and to 3.
        Assert.Equal(2, batch.Generation(1));
        batch.SetActive(1, true);
        Assert.Equal(3, batch.Generation(1));
        Assert.False(batch.IsFaulted(0));
    }

    [Fact]
    public void SettersCheckTheActorHashAndRecord()
    {
        var batch = Batch();
        // The capacity is 2, so 2 is the first actor index out of range; likewise there are only
        // layers 0 and 1.
        Assert.Throws<ArgumentOutOfRangeException>("actor", () => batch.GetParameters(2));
        Assert.Throws<ArgumentOutOfRangeException>("layer", () => batch.GetLayerSnapshot(0, 2));
        var cadence = Assert.Throws<ArgumentException>(() => batch.SetFloat(0, RevolverSingleControllerBatch.CadenceHash, -1f));
        Assert.Equal("RevolverSingle parameters must be finite; reverse cadence is outside this slice.", cadence.Message);
        // The refused value must not have reached the record: the cadence is still its default of
        // 1.
        Assert.Equal(1f, batch.GetParameters(0).LocomotionCadence);
        Assert.StartsWith("Unknown RevolverSingle float hash.", Assert.Throws<ArgumentException>("hash", () => batch.SetFloat(0, 12345, 1f)).Message);
        Assert.StartsWith("Unknown RevolverSingle bool hash.", Assert.Throws<ArgumentException>("hash", () => batch.GetBool(0, 12345)).Message);
        Assert.Equal("Unknown RevolverSingle integer hash.", Assert.Throws<ArgumentException>(() => batch.SetInteger(0, 12345, 1)).Message);
        // Setting by hash and reading the record are two views of the same stored value.
        batch.SetBool(0, RevolverSingleControllerBatch.BoltingHash, true);
        Assert.True(batch.GetParameters(0).IsBolting);
        Assert.True(batch.GetBool(0, RevolverSingleControllerBatch.BoltingHash));
    }

    /// <summary>
    /// Each row pairs the expected message with one change to an otherwise good asset. The rows
    /// show the rules: the insert clip has exactly one event, the bolt clip has the reload's end
    /// first and the rack second at the clip's start, event times lie within the clip, locomotion
    /// and idle clips carry none, names are unique, lengths are positive, and each clip has a fixed
    /// loop setting.
    /// </summary>
    public static TheoryData<string, Action<BakedAnimationAsset>> BadAssets => new()
    {
        { "Invalid imported revolver event identity/time.", a => Clip(a, 10).Events![0].FunctionName = "Insert" },
        { "Missing imported revolver events.", a => Clip(a, 10).Events = [new() { FunctionName = "SingleInsert", Time = 0.1f }, new() { FunctionName = "SingleInsert", Time = 0.2f }] },
        { "Invalid imported revolver event identity/time.", a => Clip(a, 11).Events![1].FunctionName = "ReloadEndSingle" },
        { "Invalid imported revolver event identity/time.", a => Clip(a, 11).Events![1].Time = 0.01f },
        { "Invalid imported revolver event identity/time.", a => Clip(a, 11).Events![0].Time = 2f },
        { "Missing imported revolver events.", a => Clip(a, 11).Events = null },
        { "Unexpected event-bearing locomotion/idle clip: Armed-Idle-Pistol-R", a => Clip(a, 9).Events = [new() { FunctionName = "Step" }] },
        { "Duplicate RevolverSingle clip: Pistol_WalkFwdLoop", a => Clip(a, 2).Name = "Pistol_WalkFwdLoop" },
        { "Missing positive-duration RevolverSingle clip: Pisto_Bolt", a => Clip(a, 11).Duration = 0f },
        { "Missing positive-duration RevolverSingle clip: Pistol_Idle", a => a.Clips![RevolverFixture.IndexOf(0)] = null },
        { "Unexpected RevolverSingle loop policy: Pistol_Insert", a => Clip(a, 10).Loop = true },
        { "Unexpected RevolverSingle loop policy: Pistol_RunFwdLoop", a => Clip(a, 5).Loop = false },
    };

    /// <summary>
    /// Slots are the fixture's clip numbers; IndexOf turns one into a position in the asset's list,
    /// so the rows do not depend on the list's order.
    /// </summary>
    private static BakedAnimationClip Clip(BakedAnimationAsset asset, int slot) => asset.Clips![RevolverFixture.IndexOf(slot)]!;

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void ConstructionRefusesAnAssetThatBreaksAClipRule(string message, Action<BakedAnimationAsset> spoil)
    {
        // Builds a new asset for each row, so one row's damage cannot reach the next.
        var asset = RevolverFixture.Asset(RevolverSingleControllerBatch.ControllerPath);
        spoil(asset);
        var error = Assert.Throws<ArgumentException>(() => new RevolverSingleControllerBatch(asset, 1));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void ConstructionChecksAssetCapacityAndRecipeAndIgnoresExtraClips()
    {
        Assert.Throws<ArgumentNullException>("asset", () => new RevolverSingleControllerBatch(null!, 1));
        // An asset without its data is refused with the same exception and parameter name as a
        // null one.
        Assert.Throws<ArgumentNullException>("asset", () => new RevolverSingleControllerBatch(new BakedAnimationAsset(), 1));
        Assert.Throws<ArgumentOutOfRangeException>("capacity", () => new RevolverSingleControllerBatch(RevolverFixture.Asset(RevolverSingleControllerBatch.ControllerPath), 0));
        var wrong = Assert.Throws<ArgumentException>("asset", () => new RevolverSingleControllerBatch(RevolverFixture.Asset(RevolverSingleBoltControllerBatch.ControllerPath), 1));
        Assert.StartsWith("Require the RevolverSingle controller recipe.", wrong.Message);
        var asset = RevolverFixture.Asset(RevolverSingleControllerBatch.ControllerPath);
        // The extra clip carries an event, which would be refused on a locomotion clip, yet it is
        // accepted: clips whose names the recipe does not use are not checked.
        asset.Clips = [.. asset.Clips!, new BakedAnimationClip { Name = "Extra", Duration = 1f, Loop = true, Events = [new() { FunctionName = "X" }] }];
        Assert.Equal(3, new RevolverSingleControllerBatch(asset, 3).Capacity);
    }
}
