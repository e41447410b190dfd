/*
 * Exercises a batched animation controller for a bolt rifle, in which layer 0 drives the lower
 * body and layer 1 the upper. Batches are built from a fixture asset; a test then sets parameters,
 * advances an actor by chosen seconds, and reads back snapshots, projections, events or the
 * generation counter. A condition that starts a blend acts at the end of the call that sees it, so
 * a short advance usually starts a blend and a longer one runs through it. Reload and bolt belong
 * to the upper layer. Event callbacks run inside the advance, where they may throw, reset the
 * actor or deactivate it.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using static Sorvik.Tests.Crowd.Controllers.BoltFamilyFixture;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class RifleBoltControllerBatchTests
{
    /// <summary>
    /// Starts from Defaults, so parameters not named here keep their default values. The tests pass
    /// the result to SetParameters as a whole set, which is why a later With() without arguments
    /// clears an earlier reload or bolt request.
    /// </summary>
    private static RifleBoltParameters With(bool reloading = false, bool bolting = false, float magnitude = 0f) =>
        RifleBoltParameters.Defaults with { Reloading = reloading, IsBolting = bolting, Magnitude = magnitude };

    /// <summary>
    /// Actor 1 is read without being advanced, so the expected state comes from construction alone:
    /// all weight on the first of five clips, and nothing incoming. Generation 1 is the base for
    /// the counts in the fault and reset tests.
    /// </summary>
    [Fact]
    public void AFreshActorProjectsIdleLocomotionOnBothLayers()
    {
        var asset = RifleBolt();
        var batch = new RifleBoltControllerBatch(asset, 2);
        var state = batch.Project(1);
        Assert.Equal(1, state.Active);
        Assert.Equal(0, state.LowerNext.Count);
        Assert.Equal(0, state.UpperNext.Count);
        Assert.Equal(0f, state.UpperTransition);
        foreach (var group in new[] { state.LowerCurrent, state.UpperCurrent })
        {
            Assert.Equal(5, group.Count);
            Assert.Equal(IndexOf(asset, "Rifle_Idle"), group.A.Clip);
            Assert.Equal([1f, 0f, 0f, 0f, 0f], Enumerable.Range(0, 5).Select(i => group.Get(i).Weight));
        }
        Assert.Equal(1, batch.Generation(1));
    }

    [Fact]
    public void TheUpperFastBlendPlaysTheLeftStrafeRunForItsRightChild()
    {
        var asset = RifleBolt();
        var batch = new RifleBoltControllerBatch(asset, 1);
        batch.SetParameters(0, RifleBoltParameters.Defaults with { Magnitude = 1f, X = 1f });
        // The first advance only starts the move to FastMovement, at the end of its 0.1 s. The 0.3
        // s that follow outlast the blend and make the fast state current.
        batch.AdvanceActor(0, 0.1f, null);
        batch.AdvanceActor(0, 0.3f, null);
        var state = batch.Project(0);
        Assert.Equal(RifleBoltState.FastMovement, batch.GetLayerSnapshot(0, 1).Current);
        // With X at 1, slot E carries the whole weight. The two layers play opposite strafe clips
        // in that slot, so one clip table shared by both layers would break this.
        Assert.Equal(IndexOf(asset, "Rifle_StrafeRunRightLoop"), state.LowerCurrent.E.Clip);
        Assert.Equal(IndexOf(asset, "Rifle_StrafeRunLeftLoop"), state.UpperCurrent.E.Clip);
        Assert.Equal(1f, state.UpperCurrent.E.Weight);
    }

    /// <summary>
    /// The first row sets both flags and must give Bolt. The other rows show that each flag alone
    /// reaches its own state, so the first result comes from the order of the tests.
    /// </summary>
    [Theory]
    [InlineData(true, true, RifleBoltState.Bolt)]
    [InlineData(true, false, RifleBoltState.ReloadNoBolt)]
    [InlineData(false, true, RifleBoltState.Bolt)]
    public void BoltingTakesPrecedenceOverReloading(bool reloading, bool bolting, RifleBoltState expected)
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(), 1);
        batch.SetParameters(0, With(reloading, bolting));
        Assert.True(batch.AdvanceActor(0, 0.05f, null));
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.True(upper.InTransition);
        Assert.Equal(expected, upper.Next);
        // Zero elapsed means the 0.05 s were spent in the old state and the blend began at the end
        // of the call.
        Assert.Equal(0.0, upper.TransitionElapsed);
        Assert.False(batch.GetLayerSnapshot(0, 0).InTransition);
    }

    [Fact]
    public void TheReloadHandsOverToTheBoltAtItsExitTimeWithItsTimeSnapped()
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(), 1);
        batch.SetParameters(0, With(reloading: true));
        batch.AdvanceActor(0, 1f / 60f, null);
        // Clearing the request after one frame leaves no flag set, so only the reload's own exit
        // time can bring on the bolt.
        batch.SetParameters(0, With());
        RifleBoltLayerSnapshot upper = default;
        // The cap of 400 frames, about 6.7 s, ends the loop even if the handover never comes; the
        // asserts below then fail.
        for (int frame = 0; frame < 400 && !(upper.InTransition && upper.Next == RifleBoltState.Bolt); frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, null);
            upper = batch.GetLayerSnapshot(0, 1);
        }
        Assert.Equal(RifleBoltState.ReloadNoBolt, upper.Current);
        Assert.Equal(RifleBoltState.Bolt, upper.Next);
        // The reload's time was set to the threshold when the blend began and has run on since at its rate.
        double reloadRate = RifleBoltControllerBatch.ReloadSpeed / 2.0;
        // Taking away the progress made since the blend began gives the reload's time at its
        // start. Normalized time runs at speed over clip length: the reload's speed is divided by
        // 2 s, while the bolt, checked next, uses its speed undivided, as fits a 1 s clip starting
        // from zero.
        Assert.Equal((double)RifleBoltControllerBatch.ReloadExitTime, upper.CurrentNormalizedTime - upper.TransitionElapsed * reloadRate, 12);
        Assert.Equal(upper.NextNormalizedTime, upper.TransitionElapsed * RifleBoltControllerBatch.BoltSpeed, 12);
        Assert.Equal((double)RifleBoltControllerBatch.ReloadToBoltSeconds, upper.TransitionDuration);
    }

    [Fact]
    public void OneLongAdvanceCarriesTheReloadThroughTheBoltAndEmitsBothEventsInTimeOrder()
    {
        var asset = RifleBolt();
        var batch = new RifleBoltControllerBatch(asset, 1);
        batch.SetParameters(0, With(reloading: true));
        batch.AdvanceActor(0, 0.01f, null);
        var events = new List<RifleBoltEvent>();
        // One call has to stop at each boundary inside its 10 s: the end of the reload's entry,
        // the exit to the bolt, both events, and the bolt's exit and blend. Reloading stays set
        // all along, yet the layer ends at rest.
        Assert.True(batch.AdvanceActor(0, 10f, events.Add));
        Assert.Equal(["RackSound", "ReloadEndSingle"], events.Select(e => e.Data.FunctionName));
        // Sequence counts the emitted events from 1, whereas EventIndex is the position in the
        // clip's event array.
        Assert.Equal([1L, 2L], events.Select(e => e.Sequence));
        Assert.Equal([0, 1], events.Select(e => e.EventIndex));
        Assert.All(events, e => Assert.Equal(IndexOf(asset, "Rifle_Bolt"), e.Clip));
        Assert.All(events, e => Assert.Equal(RifleBoltState.Bolt, e.State));
        Assert.True(events[0].SimulationTime < events[1].SimulationTime);
        // Simulation time carries on across calls: 0.01 s from the first and 10 s from the second
        // give the upper bound of 10.01.
        Assert.InRange(events[1].SimulationTime, 0.01, 10.01);
        // The bolt left to slow movement by its own exit and that blend ended within the call.
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(RifleBoltState.SlowMovement, upper.Current);
        Assert.False(upper.InTransition);
    }

    [Fact]
    public void ABoltClipWithItsEndBeforeItsRackEmitsTheEndFirstWithItsOwnIndex()
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(boltEvents: [Event("RackSound", 0.6f), Event("ReloadEndSingle", 0.05f)]), 1);
        batch.SetParameters(0, With(bolting: true));
        // At speed 0.55 on a 1 s bolt, the end event is due after 0.05 / 0.55 = 0.09 s, inside the
        // 0.25 s entry blend, and the rack after 0.6 / 0.55 = 1.09 s, well past it. Emission
        // follows time, not array order, while EventIndex keeps the array position, hence 1 and
        // then 0.
        batch.AdvanceActor(0, 0.01f, null);
        var events = new List<RifleBoltEvent>();
        batch.AdvanceActor(0, 3f, events.Add);
        Assert.Equal(["ReloadEndSingle", "RackSound"], events.Select(e => e.Data.FunctionName));
        Assert.Equal([1, 0], events.Select(e => e.EventIndex));
        // Only the first event fell inside the entry blend: its weight is the incoming one.
        Assert.True(events[0].TransitionDestination);
        Assert.InRange(events[0].Weight, 0f, 1f);
        Assert.False(events[1].TransitionDestination);
        Assert.Equal(1f, events[1].Weight);
    }

    [Fact]
    public void ABoltAlreadyPastItsExitsWhenItBecomesCurrentNeverLeaves()
    {
        // 0.05 s of bolt at speed 0.55: the entry blend of 0.25 s carries it past both exit fractions.
        var batch = new RifleBoltControllerBatch(RifleBolt(boltLength: 0.05f, boltEvents: [Event("RackSound", 0f), Event("ReloadEndSingle", 0.01f)]), 1);
        batch.SetParameters(0, With(bolting: true));
        batch.AdvanceActor(0, 0.01f, null);
        batch.SetParameters(0, With());
        // By the end of the entry blend the bolt has run 0.25 * 0.55 / 0.05 = 2.75 cycles. Exit
        // fractions crossed while the bolt was still incoming do not count, and the 5 s of frames
        // here give no second chance in a later cycle.
        for (int frame = 0; frame < 300; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, null);
        }
        var upper = batch.GetLayerSnapshot(0, 1);
        Assert.Equal(RifleBoltState.Bolt, upper.Current);
        Assert.False(upper.InTransition);
    }

    [Fact]
    public void ARaisingCallbackFaultsTheActorUntilItIsReset()
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(), 1);
        batch.SetParameters(0, With(bolting: true));
        batch.AdvanceActor(0, 0.01f, null);
        // The callback's exception reaches the caller unwrapped. The fault moves the generation
        // from 1 to 2, and the reset further down moves it to 3.
        var error = Assert.Throws<InvalidTimeZoneException>(() => batch.AdvanceActor(0, 1f, _ => throw new InvalidTimeZoneException()));
        Assert.NotNull(error);
        Assert.True(batch.IsFaulted(0));
        Assert.Equal(2, batch.Generation(0));
        // A faulted actor answers in two ways: an advance returns false without throwing, while
        // SetActive throws. Reset clears the fault and also drops the bolt, putting the upper
        // layer back in SlowMovement.
        Assert.False(batch.AdvanceActor(0, 0.1f, null));
        Assert.Equal("Reset the faulted controller explicitly before reuse.",
            Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true)).Message);
        batch.Reset(0);
        Assert.False(batch.IsFaulted(0));
        Assert.Equal(3, batch.Generation(0));
        Assert.Equal(RifleBoltState.SlowMovement, batch.GetLayerSnapshot(0, 1).Current);
    }

    [Fact]
    public void ACallbackThatResetsItsActorEndsTheAdvanceAndAReentryFaults()
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(), 1);
        batch.SetParameters(0, With(bolting: true));
        batch.AdvanceActor(0, 0.01f, null);
        int seen = 0;
        // Five seconds would cover both bolt events, but the reset in the first callback discards
        // the rest of the call, so one event is seen. The call still returns true, because the
        // actor did advance.
        Assert.True(batch.AdvanceActor(0, 5f, e => { seen++; batch.Reset(0); }));
        Assert.Equal(1, seen);
        Assert.Equal(2, batch.Generation(0));
        Assert.False(batch.GetLayerSnapshot(0, 1).InTransition);

        batch.SetParameters(0, With(bolting: true));
        batch.AdvanceActor(0, 0.01f, null);
        // The inner advance throws inside the callback, and the exception passes out through the
        // outer advance, which faults the actor as it would for any other raising callback.
        Assert.Equal("Recursive controller evaluation.",
            Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 5f, e => batch.AdvanceActor(0, 0.1f, null))).Message);
        Assert.True(batch.IsFaulted(0));
    }

    /// <summary>
    /// The rows bracket the speed threshold: 0.5 still counts as slow and 0.6 as fast. Both rows
    /// also ask for a reload, which the upper layer takes up only in the slow one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, true)]
    public void ASpeedChangeStartsAtTheEndOfTheCallThatSeesIt(float magnitude, bool changes)
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(), 1);
        batch.SetParameters(0, With(magnitude: magnitude, reloading: true));
        batch.AdvanceActor(0, 0.1f, null);
        var (lower, upper) = (batch.GetLayerSnapshot(0, 0), batch.GetLayerSnapshot(0, 1));
        Assert.Equal(changes, lower.InTransition);
        // The speed test comes first: a layer that changes speed ignores the reload in that evaluation.
        Assert.Equal(changes ? RifleBoltState.FastMovement : RifleBoltState.ReloadNoBolt, upper.Next);
        Assert.Equal(0.0, upper.TransitionElapsed);
        batch.AdvanceActor(0, 0.3f, null);
        Assert.Equal(changes ? RifleBoltState.FastMovement : RifleBoltState.ReloadNoBolt, batch.GetLayerSnapshot(0, 1).Current);
    }

    [Fact]
    public void ACallbackThatDeactivatesItsActorStopsTheAdvanceAfterThatEvent()
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(), 2);
        batch.SetParameters(0, With(bolting: true));
        batch.AdvanceActor(0, 0.01f, null);
        var seen = new List<RifleBoltEvent>();
        // Deactivating from the callback ends the advance without a fault. The event still carries
        // generation 1, stamped before the deactivation raised the actor's counter to 2.
        Assert.True(batch.AdvanceActor(0, 5f, e => { seen.Add(e); batch.SetActive(0, false); }));
        Assert.Single(seen);
        Assert.Equal(1, seen[0].Generation);
        Assert.Equal(2, batch.Generation(0));
        Assert.False(batch.IsFaulted(0));
        Assert.Equal(0, batch.Project(0).Active);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnElapsedTimeNotAboveZeroOrNotFiniteChangesNothing(float elapsed)
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(), 1);
        // Magnitude 1 would start a speed blend in a call that evaluated the actor, so a lower
        // layer still at rest shows that these elapsed times are turned away before evaluation.
        batch.SetParameters(0, With(magnitude: 1f));
        Assert.False(batch.AdvanceActor(0, elapsed, null));
        Assert.False(batch.GetLayerSnapshot(0, 0).InTransition);
    }

    [Fact]
    public void ParametersAreCheckedAndAddressedByNameHash()
    {
        var batch = new RifleBoltControllerBatch(RifleBolt(), 1);
        batch.SetFloat(0, RifleBoltControllerBatch.CadenceHash, 2f);
        // A refused value leaves the stored one alone, so cadence still reads 2 afterwards.
        // Negative zero is accepted further down because -0 does not compare as less than 0.
        Assert.Equal("Rifle parameters must be finite; reverse cadence is outside this slice.",
            Assert.Throws<ArgumentException>(() => batch.SetFloat(0, RifleBoltControllerBatch.CadenceHash, -1f)).Message);
        Assert.Equal(2f, batch.GetParameters(0).LocomotionCadence);
        batch.SetFloat(0, RifleBoltControllerBatch.CadenceHash, -0f);
        batch.SetBool(0, RifleBoltControllerBatch.BoltingHash, true);
        Assert.True(batch.GetParameters(0).IsBolting);
        batch.SetInteger(0, RifleBoltControllerBatch.SingleInsertHash, 4);
        Assert.Equal(4, batch.GetInteger(0, RifleBoltControllerBatch.SingleInsertHash));
        // Each accessor knows only the hashes of its own type: the reloading hash is a bool and X
        // is a float, so both are unknown to the methods called here. StartsWith is needed because
        // ArgumentException appends the parameter name to its message when it has one.
        var floatError = Assert.Throws<ArgumentException>(() => batch.SetFloat(0, RifleBoltControllerBatch.ReloadingHash, 1f));
        Assert.StartsWith("Unknown rifle float hash.", floatError.Message);
        Assert.Equal("hash", floatError.ParamName);
        Assert.StartsWith("Unknown rifle bool hash.", Assert.Throws<ArgumentException>(() => batch.GetBool(0, RifleBoltControllerBatch.XHash)).Message);
        Assert.Equal("Unknown rifle integer hash.", Assert.Throws<ArgumentException>(() => batch.SetInteger(0, 1, 1)).Message);
        // Actor 1 and hash 1 are both invalid here; the actor is the one reported, so its range is
        // checked before the hash.
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetFloat(1, 1, 1f)).ParamName);
        Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => batch.GetLayerSnapshot(0, 2)).ParamName);
    }

    /// <summary>
    /// Each action breaks one rule of a valid asset and is paired with the exact message expected.
    /// Two RackSound events pass the count of two and then fail on identity. A renamed clip and a
    /// zero-length one share a message. Event times are fractions of the clip, so 1.5 lies out of
    /// range.
    /// </summary>
    public static TheoryData<string, Action<BakedAnimationAsset>> BrokenAssets => new()
    {
        { "Duplicate rifle clip: Rifle_Idle", a => a.Clips = [.. a.Clips!, Clip("Rifle_Idle", 1f, true)] },
        { "Missing positive-duration rifle clip: Rifle_WalkFwdLoop", a => Named(a, "Rifle_WalkFwdLoop").Duration = 0f },
        { "Missing positive-duration rifle clip: Rifle_Reload_NOBOLT", a => Named(a, "Rifle_Reload_NOBOLT").Name = "Other" },
        { "Unexpected rifle loop policy: Rifle_Bolt", a => Named(a, "Rifle_Bolt").Loop = true },
        { "Unexpected event-bearing locomotion/reload clip: Rifle_Reload_NOBOLT", a => Named(a, "Rifle_Reload_NOBOLT").Events = [Event("RackSound", 0f)] },
        { "Require the two imported Bolt events.", a => Named(a, "Rifle_Bolt").Events = [.. Named(a, "Rifle_Bolt").Events!, Event("RackSound", 0f)] },
        { "Unexpected/duplicate Bolt event identity.", a => Named(a, "Rifle_Bolt").Events = [Event("RackSound", 0f), Event("RackSound", 0.5f)] },
        { "Invalid Bolt event time.", a => Named(a, "Rifle_Bolt").Events![1].Time = 1.5f },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void ConstructionRefusesABrokenAsset(string message, Action<BakedAnimationAsset> breakIt)
    {
        // The action edits the asset in place, so each row needs a fresh one.
        var asset = RifleBolt();
        breakIt(asset);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => new RifleBoltControllerBatch(asset, 1)).Message);
    }

    [Fact]
    public void ConstructionNamesAMissingAssetAndABadCapacity()
    {
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new RifleBoltControllerBatch(null!, 1)).ParamName);
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new RifleBoltControllerBatch(new BakedAnimationAsset(), 1)).ParamName);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new RifleBoltControllerBatch(RifleBolt(), 0)).ParamName);
        // Neither the source controller nor the clip count is the bolt rifle's business.
        var asset = RifleBolt();
        // The single-reload controller refuses both of these changes; this one finds the clips it
        // needs by name and ignores the rest.
        asset.SourceController = "elsewhere";
        asset.Clips = [.. asset.Clips!, Clip("Spare", 1f, false)];
        Assert.Equal(3, new RifleBoltControllerBatch(asset, 3).Capacity);
    }
}
