/*
 * Tests the bolt revolver's controller alone, on small synthetic assets whose clip lengths and
 * event times each test can choose. A test sets the parameters of actor 0, advances it by chosen
 * steps, and reads the layer snapshot or the events passed to the callback. Layer 1 is the upper
 * layer, where insert, bolt and idle play. A transition that needs no exit fraction starts at the
 * end of the call that finds its condition true, so many tests make a short 0.01 s call first and
 * look at the effects in the next. The last test also drives the single revolver, to measure
 * allocations of both.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using State = Sorvik.CrowdAnimation.Controllers.RevolverSingleBoltState;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class RevolverSingleBoltControllerTests
{
    /// <summary>
    /// Times are in clip seconds: by default both clips last 1 s, the insert's event lies at 0.1
    /// and the reload's end at 0.5.
    /// </summary>
    private static RevolverSingleBoltControllerBatch Batch(float insertLength = 1f, float insertEvent = 0.1f, float boltLength = 1f, float reloadEnd = 0.5f) =>
        new(RevolverFixture.Asset(RevolverSingleBoltControllerBatch.ControllerPath, insertLength, insertEvent, boltLength, reloadEnd), 1);

    /// <summary>
    /// Changes three fields of the actor's record and writes it back, leaving the locomotion values
    /// as they were.
    /// </summary>
    private static void Set(RevolverSingleBoltControllerBatch batch, bool reloading, bool bolting, int rounds)
    {
        var p = batch.GetParameters(0);
        p.Reloading = reloading;
        p.IsBolting = bolting;
        p.SingleInsert = rounds;
        batch.SetParameters(0, p);
    }

    [Fact]
    public void ABoltCycleFromIdleRacksThenEndsAndReturnsToIdle()
    {
        var batch = Batch();
        var events = new List<RevolverSingleBoltEvent>();
        // The request needs to be seen by one call only; it is dropped below, once the blend to
        // the bolt has begun, so the bolt is not asked for again.
        Set(batch, false, true, 0);
        batch.AdvanceActor(0, 0.01f, events.Add);
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.Bolt, upper.Next);
        Assert.Equal((double)0.25f, upper.TransitionDuration);
        Assert.Empty(events);
        Set(batch, false, false, 0);

        batch.AdvanceActor(0, 0.01f, events.Add);
        // The rack is due at the very start of the bolt clip, when the blend has made no progress,
        // hence the weight of 0 for the destination.
        var rack = Assert.Single(events);
        Assert.Equal("RackSound", rack.Data.FunctionName);
        Assert.True(rack.TransitionDestination);
        Assert.Equal(0f, rack.Weight);
        Assert.Equal(State.Bolt, rack.State);

        var exits = new List<(State, State, double)>();
        for (int frame = 0; frame < 200; frame++)
        {
            bool was = batch.GetLayerSnapshot(0, 1).InTransition;
            batch.AdvanceActor(0, 1f / 60f, events.Add);
            var now = batch.GetLayerSnapshot(0, 1);
            // Takes a blend only on the frame where it appears, so one that lasts many frames is
            // listed once.
            if (now.InTransition && !was)
            {
                exits.Add((now.Current, now.Next, now.TransitionDuration));
            }
        }
        Assert.Equal(["RackSound", "ReloadEndSingle"], events.Select(e => e.Data.FunctionName).ToArray());
        // The end lies 0.5 s into a clip played at 0.55, so it comes 0.5 / 0.55 = 0.909 s after
        // the rack. The casts widen the float constants first; plain double literals would differ
        // around the ninth decimal.
        Assert.Equal(rack.SimulationTime + (double)0.5f / (double)0.55f, events[1].SimulationTime, 9);
        Assert.Equal([(State.Bolt, State.Idle, (double)0.19016385f)], exits);
        Assert.Equal(State.Idle, batch.GetLayerSnapshot(0, 1).Current);
    }

    [Fact]
    public void AReloadWinsOverABoltCycle()
    {
        var batch = Batch();
        // Both conditions hold from idle in the same call, and the insert must be chosen.
        Set(batch, true, true, 1);
        batch.AdvanceActor(0, 0.01f, null);
        Assert.Equal(State.Insert, batch.GetLayerSnapshot(0, 1).Next);
    }

    [Fact]
    public void AnOutgoingStateStopsEmittingWhenItsBlendEndsAndNoEventIsRetired()
    {
        // The same long insert that the single revolver retires: here its event is lost with the blend's end.
        var batch = Batch(insertLength: 10f, insertEvent: 5f);
        var events = new List<RevolverSingleBoltEvent>();
        Set(batch, true, false, 1);
        batch.AdvanceActor(0, 0.01f, events.Add);
        // At speed 0.7 a 10 s clip moves 0.07 of its length per second, so this call of about 6.43
        // s brings the insert to 0.45.
        batch.AdvanceActor(0, (float)(0.45 / 0.07), events.Add);
        Set(batch, false, false, 0);
        batch.AdvanceActor(0, 0.001f, events.Add);
        // With no rounds and no reload flag, the insert closes to the bolt at once, well before
        // the fraction at which it would pass to the alternate insert.
        Assert.Equal(State.Bolt, batch.GetLayerSnapshot(0, 1).Next);
        Assert.Equal((double)0.22714365f, batch.GetLayerSnapshot(0, 1).TransitionDuration);
        batch.AdvanceActor(0, 0.6f, events.Add);
        Assert.Equal(["RackSound"], events.Select(e => e.Data.FunctionName).ToArray());
    }

    [Fact]
    public void AnInsertPastItsFractionExitsAtTheNextOccurrenceAfterItsTime()
    {
        // At speed 0.7 a 0.19 s clip moves 3.684 lengths per second. The 0.25 s entry blend
        // therefore ends at 0.921, already past the exit fraction of 0.886.
        var batch = Batch(insertLength: 0.19f, insertEvent: 0.01f);
        Set(batch, true, false, 0);
        batch.AdvanceActor(0, 0.01f, null);
        Set(batch, false, false, 2);
        batch.AdvanceActor(0, 0.25f, null);
        var upper = batch.GetLayerSnapshot(0, 1);
        double c = upper.CurrentNormalizedTime;
        Assert.True(c - Math.Floor(c) > 0.8862039);
        double rate = (double)0.7f / 0.19f;

        // A call over more than one clip length whose end lies before the fraction's last occurrence in it: the
        // single revolver would not exit; this family exits at the first occurrence after its time.
        batch.AdvanceActor(0, 0.3f, null);
        upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(State.InsertAlternate, upper.Next);
        // Takes the blend's elapsed time back off to find where the exit began. From 0.921 the
        // call runs to about 2.026, and the first occurrence after the start is 1.886.
        Assert.Equal(Math.Floor(c) + 1 + (double)0.8862039f, upper.CurrentNormalizedTime - upper.TransitionElapsed * rate, 9);
    }

    [Fact]
    public void TheFamilyNamesItselfInItsMessages()
    {
        var batch = Batch();
        // These messages are compared by their beginning because .NET appends the parameter's name
        // to an ArgumentException that has one; the integer message below carries none and is
        // compared whole.
        Assert.StartsWith("Unknown RevolverSingleBolt float hash.", Assert.Throws<ArgumentException>("hash", () => batch.SetFloat(0, 1, 0f)).Message);
        Assert.StartsWith("Unknown RevolverSingleBolt bool hash.", Assert.Throws<ArgumentException>("hash", () => batch.SetBool(0, 1, true)).Message);
        Assert.Equal("Unknown RevolverSingleBolt integer hash.", Assert.Throws<ArgumentException>(() => batch.GetInteger(0, 1)).Message);
        Assert.Equal("RevolverSingleBolt parameters must be finite; reverse cadence is outside this slice.",
            Assert.Throws<ArgumentException>(() => batch.SetFloat(0, RevolverSingleBoltControllerBatch.XHash, float.NaN)).Message);
        Assert.StartsWith("Require the RevolverSingleBolt controller recipe.",
            Assert.Throws<ArgumentException>("asset", () => new RevolverSingleBoltControllerBatch(RevolverFixture.Asset(RevolverSingleControllerBatch.ControllerPath), 1)).Message);
        var asset = RevolverFixture.Asset(RevolverSingleBoltControllerBatch.ControllerPath);
        // Slot 11 is the bolt clip, whose second event, the rack, may not be moved to 0.2 s.
        asset.Clips![RevolverFixture.IndexOf(11)]!.Events![1].Time = 0.2f;
        Assert.Equal("Invalid imported revolver event identity/time.", Assert.Throws<ArgumentException>(() => new RevolverSingleBoltControllerBatch(asset, 1)).Message);
        asset = RevolverFixture.Asset(RevolverSingleBoltControllerBatch.ControllerPath);
        // A locomotion clip must loop, and the message names the clip that does not.
        asset.Clips![RevolverFixture.IndexOf(3)]!.Loop = false;
        Assert.Equal("Unexpected RevolverSingleBolt loop policy: Pistol_StrafeLeftLoop", Assert.Throws<ArgumentException>(() => new RevolverSingleBoltControllerBatch(asset, 1)).Message);
    }

    [Fact]
    public void ARaisingCallbackFaultsTheActorUntilItIsReset()
    {
        var batch = Batch();
        Set(batch, false, true, 0);
        batch.AdvanceActor(0, 0.01f, null);
        // The callback's own exception reaches the caller. The actor is then faulted, its
        // generation goes from 1 to 2, and it cannot be activated until Reset.
        Assert.Throws<InvalidDataException>(() => batch.AdvanceActor(0, 0.01f, _ => throw new InvalidDataException()));
        Assert.True(batch.IsFaulted(0));
        Assert.Equal(2, batch.Generation(0));
        Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true));
        batch.Reset(0);
        Assert.True(batch.AdvanceActor(0, 0.1f, null));
    }

    [Fact]
    public void AdvancingAndProjectingAllocateNothing()
    {
        var single = new RevolverSingleControllerBatch(RevolverFixture.Asset(RevolverSingleControllerBatch.ControllerPath), 4);
        var bolt = Batch();
        long events = 0;
        // Both callbacks are made once, outside the measured loop: a lambda that captures a local
        // costs an allocation each time it is created.
        Action<RevolverSingleEvent> onSingle = _ => events++;
        Action<RevolverSingleBoltEvent> onBolt = _ => events++;
        void Frames(int count)
        {
            for (int frame = 0; frame < count; frame++)
            {
                // Starts from the defaults on each frame, so nothing carries over. Speed changes
                // every 100 frames, and every 300 frames there is a one-frame reload request and a
                // one-frame bolt request.
                var p = RifleBoltParameters.Defaults;
                p.Y = 1f;
                p.Magnitude = frame % 200 < 100 ? 0.8f : 0.2f;
                p.Reloading = frame % 300 == 10;
                p.SingleInsert = frame % 300 < 150 ? 2 : 0;
                p.IsBolting = frame % 300 == 200;
                single.SetParameters(0, p);
                bolt.SetParameters(0, p);
                single.AdvanceActor(0, 1f / 60f, onSingle);
                bolt.AdvanceActor(0, 1f / 60f, onBolt);
                _ = single.Project(0);
                _ = bolt.Project(0);
            }
        }
        // Two full rounds of the script run unmeasured, so that one-time costs of first use are
        // not counted.
        Frames(600);
        long allocated = AllocationCount.Once(() =>
        {
            Frames(1200);
        });
        Assert.Equal(0, allocated);
        // Shows that events really reached the callbacks; without them a count of zero bytes would
        // prove less.
        Assert.True(events > 4);
    }
}
