/*
 * These tests drive a LongSwordControllerBatch built on the fixture asset and check its states,
 * transitions, events and refusals. A typical test writes a slot's parameters with SetParameters,
 * advances it by a chosen number of seconds and reads the result through GetLayerSnapshot, Project
 * or the event callback. Conditions are evaluated at the end of an advance, so one step starts a
 * transition and a later one runs it. Tests that need an attack under way go through EnterAttack
 * first, and their expected times count from the normalized time 0.25 it leaves behind. Generation
 * and IsFaulted show how a slot's life changes on reset, deactivation and failure.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using S = Sorvik.CrowdAnimation.Controllers.LongSwordState;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class LongSwordControllerBatchTests
{
    /// <summary>
    /// Builds a separate batch for each caller, so no slot state passes between tests. The capacity
    /// is the number of slots, and valid actor indices run from 0 to capacity - 1.
    /// </summary>
    private static LongSwordControllerBatch Batch(int capacity = 1) => new(SwordFixtures.LongSword(), SwordFixtures.LongSwordBindings(), capacity);

    /// <summary>
    /// A null callback with a delegate type, which lets the conditionals in EnterAttack pair it
    /// with the method group events.Add.
    /// </summary>
    private static readonly Action<LongSwordEvent>? None = null;

    // Starts the attack of `style` from slow movement and lets its 0.25 s transition complete: the attack then
    // plays at normalized time 0.25 with no event reported yet (the fixture's first event is at 0.5).
    private static void EnterAttack(LongSwordControllerBatch batch, int style, List<LongSwordEvent>? events = null)
    {
        // The 0.01 s step is spent in slow movement and only starts the transition at its end. The
        // 0.25 s step then runs the transition to completion while the attack already plays as its
        // destination, which is why the attack stands at 0.25 and not at 0.
        var p = LongSwordParameters.Defaults;
        p.Attacking = true;
        p.AttackStyle = style;
        batch.SetParameters(0, p);
        Assert.True(batch.AdvanceActor(0, 0.01f, events is null ? None : events.Add));
        // The request is withdrawn while the transition is still running, which does not cancel
        // it. Left set, it would start another attack once this one had exited.
        p.Attacking = false;
        batch.SetParameters(0, p);
        Assert.True(batch.AdvanceActor(0, 0.25f, events is null ? None : events.Add));
        var layer = batch.GetLayerSnapshot(0);
        // The two locomotion states come first in the enum, so style 0 is state 2 and style 6 is
        // state 8.
        Assert.Equal((S)(style + 2), layer.Current);
        Assert.False(layer.InTransition);
        Assert.Equal(0.25, layer.CurrentNormalizedTime, 6);
    }

    /// <summary>
    /// Each row holds a label, a spoiler and the expected message. The spoiler may change the asset
    /// in place, and the bindings it returns are the ones used, so a row can break either side.
    /// Apart from its one change the input is the valid fixture, which ties the message to that
    /// change.
    /// </summary>
    public static TheoryData<string, Func<BakedAnimationAsset, LongSwordClipBinding[], LongSwordClipBinding[]>, string> BadConstructions => new()
    {
        { "ten bindings", (a, b) => b[..10], "Require the exact LongSword controller and sixteen explicit clip bindings." },
        { "ten clips", (a, b) => { a.Clips = a.Clips![..10]; return b; }, "Require the exact LongSword controller and sixteen explicit clip bindings." },
        { "another controller", (a, b) => { a.SourceController = "Assets/Animations/Katana.controller"; return b; },
            "Require the exact LongSword controller and sixteen explicit clip bindings." },
        { "wrong GUID", (a, b) => { b[3].SourceGuid = b[4].SourceGuid; return b; }, "Invalid or repeated LongSword source binding." },
        { "wrong local id", (a, b) => { b[9].SourceLocalId++; return b; }, "Invalid or repeated LongSword source binding." },
        { "index past the clips", (a, b) => { b[2].BakedClipIndex = 16; return b; }, "Invalid or repeated LongSword source binding." },
        { "one clip bound twice", (a, b) => { b[5].BakedClipIndex = 4; return b; }, "Invalid or repeated LongSword source binding." },
        { "clip renamed", (a, b) => { a.Clips![11]!.Name = "Longs_Attack_p_R 0"; return b; }, "LongSword clip identity, duration or loop policy differs." },
        { "attack looping", (a, b) => { a.Clips![9]!.Loop = true; return b; }, "LongSword clip identity, duration or loop policy differs." },
        { "zero duration", (a, b) => { a.Clips![0]!.Duration = 0f; return b; }, "LongSword clip identity, duration or loop policy differs." },
        { "locomotion event", (a, b) => { a.Clips![3]!.Events = [SwordFixtures.Event("AttackEnd", 0.1f)]; return b; }, "LongSword imported callback count differs." },
        { "two events", (a, b) => { a.Clips![12]!.Events = a.Clips[12]!.Events![..2]; return b; }, "LongSword imported callback count differs." },
        { "two EnableDamage", (a, b) => { a.Clips![12]!.Events![0].FunctionName = "EnableDamage"; return b; },
            "LongSword accepts only its exact damage/completion callbacks; SendEvent is forbidden." },
        { "a SendEvent", (a, b) => { a.Clips![13]!.Events![2].FunctionName = "SendEvent"; return b; },
            "LongSword accepts only its exact damage/completion callbacks; SendEvent is forbidden." },
        { "event past the end", (a, b) => { a.Clips![14]!.Events![1].Time = 1.01f; return b; },
            "LongSword accepts only its exact damage/completion callbacks; SendEvent is forbidden." },
    };

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException, so a derived type such as
    /// ArgumentNullException would fail the row. The label is joined to the actual message because
    /// several rows expect the same text and would otherwise be hard to tell apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadConstructions))]
    public void ConstructionRefusesAnAssetOrBindingThatIsNotTheFamilys(string what, Func<BakedAnimationAsset, LongSwordClipBinding[], LongSwordClipBinding[]> spoil, string message)
    {
        var asset = SwordFixtures.LongSword();
        var bindings = spoil(asset, SwordFixtures.LongSwordBindings());
        var error = Assert.Throws<ArgumentException>(() => new LongSwordControllerBatch(asset, bindings, 1));
        Assert.True(error.Message == message, what + ": " + error.Message);
    }

    /// <summary>
    /// These two refusals use derived exception types and are told apart by parameter name. A
    /// capacity of 0 is the smallest value past the valid range.
    /// </summary>
    [Fact]
    public void ConstructionNamesAMissingAssetAndABadCapacity()
    {
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new LongSwordControllerBatch(null!, SwordFixtures.LongSwordBindings(), 1)).ParamName);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new LongSwordControllerBatch(SwordFixtures.LongSword(), SwordFixtures.LongSwordBindings(), 0)).ParamName);
    }

    /// <summary>
    /// A state path is the layer name, a dot and the state name with its trailing " 0", while the
    /// clip name has no such ending. Attack n is state n + 2 and clip n + 9, hence the offset of 7
    /// from state to clip. The states number nine, so 9 is the first value out of range.
    /// </summary>
    [Fact]
    public void StatePathsCarryTheStateNamesThatEndInZero()
    {
        Assert.Equal("UpperBodyLayer.SlowMovement 0", LongSwordControllerBatch.StatePath(S.SlowMovement));
        Assert.Equal("UpperBodyLayer.Longs_Attack_p_R 0", LongSwordControllerBatch.StatePath(S.AttackPR));
        Assert.Equal("Longs_Attack_p_R", LongSwordControllerBatch.ClipNames[(int)S.AttackPR + 7]);
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => LongSwordControllerBatch.StatePath((S)9)).ParamName);
    }

    /// <summary>
    /// Slot 1 of 2 is read so that the test covers more than the first slot, and actor 2 is the
    /// first index past the end. A new slot is active at generation 1 without any call to Reset or
    /// SetActive.
    /// </summary>
    [Fact]
    public void AFreshSlotPlaysSlowMovementWithTheWalksAroundTheIdle()
    {
        var batch = Batch(2);
        Assert.Equal(1, batch.Generation(1));
        Assert.False(batch.IsFaulted(1));
        var p = batch.Project(1);
        Assert.Equal(1, p.Active);
        Assert.Equal(5, p.Current.Count);
        Assert.Equal(0, p.Next.Count);
        Assert.Equal(0f, p.Transition);
        // Slots 0 to 4: idle, walk right, left, forward, backward; a still actor is all idle.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i, p.Current.Get(i).Clip);
            Assert.Equal(i == 0 ? 1f : 0f, p.Current.Get(i).Weight);
        }
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => batch.Project(2)).ParamName);
    }

    /// <summary>
    /// The condition is tested after the step's time has been spent, so the whole 0.1 s goes to
    /// slow movement and the new transition has elapsed 0.
    /// </summary>
    [Fact]
    public void AMagnitudeAboveHalfStartsFastMovementAtTheEndOfTheAdvance()
    {
        var batch = Batch();
        var p = LongSwordParameters.Defaults;
        p.Magnitude = 0.6f;
        p.Y = 1f;
        batch.SetParameters(0, p);
        Assert.True(batch.AdvanceActor(0, 0.1f, None));
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(S.SlowMovement, layer.Current);
        Assert.True(layer.InTransition);
        Assert.Equal(S.FastMovement, layer.Next);
        Assert.Equal(0, layer.TransitionElapsed);
        Assert.Equal(0.25, layer.TransitionDuration, 6);
        // Walking forward at radius 0.15: the whole 0.1 s went into the forward walk (slot 3, 0.95 s).
        Assert.Equal(0.1 / 0.95, layer.CurrentNormalizedTime, 5);
        // The destination is projected as soon as the transition exists, even though its blend is
        // still 0.
        var projected = batch.Project(0);
        Assert.Equal(0f, projected.Transition);
        Assert.Equal(5, projected.Next.Count);
        // Fast movement plays the idle with the runs (slots 5 to 8), its forward run at weight 1.
        Assert.Equal(0, projected.Next.Get(0).Clip);
        // Entry 3 is the forward direction in both states. Slow movement takes it from clip 3 and
        // fast movement from clip 3 + 4 = 7.
        Assert.Equal(7, projected.Next.Get(3).Clip);
        Assert.Equal(1f, projected.Next.Get(3).Weight);
    }

    /// <summary>
    /// The rows sit on the edges: a magnitude of exactly 0.5 does not count as fast, styles 0 and 6
    /// are the first and last that attack, and -1 and 7 select nothing even with Attacking set.
    /// Next reads SlowMovement when no transition runs, so InTransition has to be checked with it.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 6, false, S.SlowMovement, false)]
    [InlineData(0.5f, 6, true, S.AttackThrust2, true)]
    [InlineData(0.3f, 6, true, S.AttackThrust2, true)]
    [InlineData(0.3f, 0, true, S.AttackRD2, true)]
    [InlineData(0.3f, 7, true, S.SlowMovement, false)]
    [InlineData(0.3f, -1, true, S.SlowMovement, false)]
    [InlineData(0.3f, 3, false, S.SlowMovement, false)]
    public void FromSlowMovementTheStyleChoosesTheAttack(float magnitude, int style, bool attacking, S next, bool transition)
    {
        var batch = Batch();
        var p = LongSwordParameters.Defaults;
        p.Magnitude = magnitude;
        p.AttackStyle = style;
        p.Attacking = attacking;
        batch.SetParameters(0, p);
        batch.AdvanceActor(0, 0.05f, None);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(transition, layer.InTransition);
        Assert.Equal(next, layer.Next);
    }

    /// <summary>
    /// Fast movement is reached first: 0.05 s starts the transition, and 0.3 s covers its 0.25 s
    /// with some to spare. Then a lower magnitude and an attack request hold in the same step, and
    /// the pace change must win.
    /// </summary>
    [Fact]
    public void APaceChangeComesBeforeAnAttackRequest()
    {
        var batch = Batch();
        var p = LongSwordParameters.Defaults;
        p.Magnitude = 0.8f;
        batch.SetParameters(0, p);
        batch.AdvanceActor(0, 0.05f, None);
        batch.AdvanceActor(0, 0.3f, None);
        Assert.Equal(S.FastMovement, batch.GetLayerSnapshot(0).Current);
        p.Magnitude = 0.4f;
        p.Attacking = true;
        p.AttackStyle = 2;
        batch.SetParameters(0, p);
        batch.AdvanceActor(0, 0.05f, None);
        Assert.Equal(S.SlowMovement, batch.GetLayerSnapshot(0).Next);
    }

    /// <summary>
    /// The step takes the attack from 0.25 to 0.75, past the events at 0.5, 0.6 and 0.7, so a
    /// single advance has to report all three.
    /// </summary>
    [Fact]
    public void OneAdvanceReportsEveryEventItCrossesInTimeOrderAtItsMoment()
    {
        var batch = Batch();
        EnterAttack(batch, 1);
        // The simulated time already spent in EnterAttack, 0.01 + 0.25 s. The first event is
        // therefore due at 0.26 + 0.5 - 0.25 = 0.51 s and the others at 0.61 and 0.71 s, not at
        // the end of the step.
        double clock = 0.26;
        var events = new List<LongSwordEvent>();
        Assert.True(batch.AdvanceActor(0, 0.5f, events.Add));
        Assert.Equal(["EnableDamage", "DisableDamage", "AttackEnd"], events.Select(e => e.Data.FunctionName));
        Assert.Equal([1L, 2L, 3L], events.Select(e => e.Sequence));
        // EventIndex is the position in the clip's own event array, which is not in time order
        // here: AttackEnd is entry 0 but fires last.
        Assert.Equal([1, 2, 0], events.Select(e => e.EventIndex));
        for (int i = 0; i < 3; i++)
        {
            var e = events[i];
            Assert.Equal(clock + (0.5 + 0.1 * i) - 0.25, e.SimulationTime, 5);
            Assert.Equal(S.AttackPRD, e.State);
            Assert.Equal(10, e.Clip);
            Assert.Equal(1f, e.Weight);
            Assert.False(e.TransitionDestination);
            Assert.Equal(1, e.Generation);
            Assert.Equal(0, e.Layer);
        }
        // The cursor counts events already passed, so 3 means the clip has none left to report.
        Assert.Equal(3, batch.GetLayerSnapshot(0).CurrentEventCursor);
    }

    /// <summary>
    /// The first pass crosses three events with no callback. The cursor moves past them, but they
    /// must use up no sequence numbers: the first event delivered after the reset still gets 1,
    /// under generation 2.
    /// </summary>
    [Fact]
    public void WithoutACallbackEventsAreConsumedAndTheSequenceStands()
    {
        var batch = Batch();
        EnterAttack(batch, 1);
        Assert.True(batch.AdvanceActor(0, 0.5f, None));
        Assert.Equal(3, batch.GetLayerSnapshot(0).CurrentEventCursor);
        batch.Reset(0);
        var events = new List<LongSwordEvent>();
        EnterAttack(batch, 1, events);
        // From 0.25 this reaches 0.55, far enough for the event at 0.5 but not for the one at 0.6.
        batch.AdvanceActor(0, 0.3f, events.Add);
        Assert.Equal(1L, events[0].Sequence);
        Assert.Equal(2, events[0].Generation);
    }

    // AttackLD: column 0 leaves to fast movement at 0.8884963 over 0.22410238 s, column 1 to slow movement at
    // 0.8674984 over 0.25647414 s; the column crossed wins, and column 0 when both are.
    [Theory]
    [InlineData(0.63f, S.SlowMovement, 0.25647414f, 0.8674984f)]
    [InlineData(0.64f, S.FastMovement, 0.22410238f, 0.8884963f)]
    public void AnExitStartsExactlyAtItsTimeAndTheRestOfTheAdvanceRunsTheTransition(float seconds, S destination, float duration, float exitTime)
    {
        var batch = Batch();
        EnterAttack(batch, 3);
        // The attack advances one normalized unit per second. 0.63 s ends at 0.88, past column 1's
        // exit only, so 0.88 - 0.8674984 = 0.0125 s of the transition has run. 0.64 s ends at
        // 0.89, past both exits, so column 0 wins although column 1's time came earlier, and
        // 0.0015 s has run.
        batch.AdvanceActor(0, seconds, None);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(S.AttackLD, layer.Current);
        Assert.True(layer.InTransition);
        Assert.Equal(destination, layer.Next);
        Assert.Equal((double)duration, layer.TransitionDuration);
        Assert.Equal(0.25 + seconds - exitTime, layer.TransitionElapsed, 5);
        // Both locomotion states of a still actor play the 0.8 s idle.
        Assert.Equal(layer.TransitionElapsed / 0.8, layer.NextNormalizedTime, 4);
    }

    /// <summary>
    /// The destination's time counts from the start of the transition, not from its end. The exit
    /// uses 0.6384963 of the 1.0 s, and the remaining 0.3615037 s all plays in fast movement,
    /// giving 0.3615037 / 0.8 = 0.452. The step reaches past both exits, so column 0 sends it to
    /// fast movement.
    /// </summary>
    [Fact]
    public void AnExitTransitionCompletingInsideAnAdvanceHandsTheRestToTheDestination()
    {
        var batch = Batch();
        EnterAttack(batch, 3);
        batch.AdvanceActor(0, 1.0f, None);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(S.FastMovement, layer.Current);
        Assert.False(layer.InTransition);
        // 1.0 s from 0.25: exit at 0.8884963, 0.22410238 s of transition, the rest in fast movement (idle, 0.8 s).
        Assert.Equal((1.0 - (0.8884963 - 0.25)) / 0.8, layer.CurrentNormalizedTime, 4);
    }

    /// <summary>
    /// The request is held for 120 frames of 1/60 s, two seconds in all. SlowMovement has to show
    /// up between the two attacks: Current changes only when a transition completes, so a restart
    /// taken during the exit would leave it out of the list.
    /// </summary>
    [Fact]
    public void HoldingAttackingRestartsTheAttackOnlyAfterTheExitTransitionEnded()
    {
        var batch = Batch();
        var p = LongSwordParameters.Defaults;
        p.Attacking = true;
        batch.SetParameters(0, p);
        var seen = new List<(int Frame, S State)>();
        for (int frame = 0; frame < 120; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, None);
            var layer = batch.GetLayerSnapshot(0);
            // Only a change of the current state is recorded, which folds the 120 frames into the
            // order in which states were reached.
            if (seen.Count == 0 || seen[^1].State != layer.Current)
            {
                seen.Add((frame, layer.Current));
            }
        }
        Assert.Equal([S.SlowMovement, S.AttackRD2, S.SlowMovement, S.AttackRD2], seen.Select(s => s.State));
    }

    /// <summary>
    /// The step would cross three events, but the reset inside the first callback drops the other
    /// two and the rest of the time. The slot stays at the start of slow movement, and the
    /// interrupted call still returns true.
    /// </summary>
    [Fact]
    public void ACallbackThatResetsItsSlotEndsTheAdvance()
    {
        var batch = Batch();
        EnterAttack(batch, 0);
        var events = new List<LongSwordEvent>();
        Assert.True(batch.AdvanceActor(0, 0.5f, e =>
        {
            events.Add(e);
            batch.Reset(0);
        }));
        Assert.Single(events);
        Assert.Equal(2, batch.Generation(0));
        Assert.Equal(S.SlowMovement, batch.GetLayerSnapshot(0).Current);
        Assert.Equal(0, batch.GetLayerSnapshot(0).CurrentNormalizedTime);
    }

    /// <summary>
    /// The inner call comes from the event at 0.5 while the outer advance is still running. Its
    /// exception passes out through the outer call and leaves the slot faulted, inactive in
    /// projection and one generation higher. After that, AdvanceActor returns false while SetActive
    /// throws. Reset clears the fault and raises the generation again, from 2 to 3.
    /// </summary>
    [Fact]
    public void ANestedAdvanceFaultsTheSlotUntilItIsReset()
    {
        var batch = Batch();
        EnterAttack(batch, 0);
        var error = Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 0.5f, _ => batch.AdvanceActor(0, 0.1f, None)));
        Assert.Equal("Recursive LongSword evaluation.", error.Message);
        Assert.True(batch.IsFaulted(0));
        Assert.Equal(2, batch.Generation(0));
        Assert.Equal(0, batch.Project(0).Active);
        Assert.False(batch.AdvanceActor(0, 0.1f, None));
        Assert.Equal("Reset a faulted LongSword actor before reuse.", Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true)).Message);
        batch.Reset(0);
        Assert.False(batch.IsFaulted(0));
        Assert.Equal(3, batch.Generation(0));
    }

    /// <summary>
    /// The magnitude of 0.9 would start a transition at the end of any accepted step. A snapshot
    /// that still equals default thus shows that neither time nor conditions were processed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AStepThatIsNotAPositiveFiniteTimeAdvancesNothing(float seconds)
    {
        var batch = Batch();
        var p = LongSwordParameters.Defaults;
        p.Magnitude = 0.9f;
        batch.SetParameters(0, p);
        Assert.False(batch.AdvanceActor(0, seconds, None));
        Assert.Equal(default, batch.GetLayerSnapshot(0));
    }

    /// <summary>
    /// Only a real change of the active flag raises the generation: 1 to 2 when switched off, still
    /// 2 when switched off again, and 3 when switched on.
    /// </summary>
    [Fact]
    public void DeactivationRaisesTheGenerationAndStopsAdvances()
    {
        var batch = Batch();
        batch.SetActive(0, false);
        Assert.Equal(2, batch.Generation(0));
        Assert.False(batch.AdvanceActor(0, 0.1f, None));
        batch.SetActive(0, false);
        Assert.Equal(2, batch.Generation(0));
        batch.SetActive(0, true);
        Assert.Equal(3, batch.Generation(0));
    }

    /// <summary>
    /// A hash is accepted only by the accessors of its own type, so the integer AttackStyle hash is
    /// unknown to SetFloat.
    /// </summary>
    [Fact]
    public void ParametersAreWrittenByNameHashWithTheRecordsChecks()
    {
        var batch = Batch();
        batch.SetFloat(0, LongSwordControllerBatch.MagnitudeHash, 0.7f);
        batch.SetBool(0, LongSwordControllerBatch.AttackingHash, true);
        batch.SetInteger(0, LongSwordControllerBatch.AttackStyleHash, 5);
        Assert.Equal(0.7f, batch.GetParameters(0).Magnitude);
        Assert.True(batch.GetBool(0, LongSwordControllerBatch.AttackingHash));
        Assert.Equal(5, batch.GetInteger(0, LongSwordControllerBatch.AttackStyleHash));
        Assert.Equal("Finite LongSword inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => batch.SetFloat(0, LongSwordControllerBatch.XHash, float.NaN)).Message);
        Assert.Equal("Finite LongSword inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => batch.SetFloat(0, LongSwordControllerBatch.CadenceHash, -1f)).Message);
        Assert.Equal("Unknown LongSword float hash.", Assert.Throws<ArgumentException>(() => batch.SetFloat(0, LongSwordControllerBatch.AttackStyleHash, 1f)).Message);
        Assert.Equal("Unknown LongSword bool hash.", Assert.Throws<ArgumentException>(() => batch.GetBool(0, LongSwordControllerBatch.XHash)).Message);
        Assert.Equal("Unknown LongSword integer hash.", Assert.Throws<ArgumentException>(() => batch.SetInteger(0, LongSwordControllerBatch.AttackingHash, 1)).Message);
        // The refused NaN and -1 must leave no trace: X and the cadence still hold their defaults
        // of 0 and 1.
        Assert.Equal(0f, batch.GetParameters(0).X);
        Assert.Equal(1f, batch.GetParameters(0).LocomotionCadence);
    }

    /// <summary>
    /// Zero is a valid cadence, unlike a negative one. The first step starts the transition to fast
    /// movement at its end, and the second runs 0.1 s of it. The transition counts plain seconds,
    /// so it moves on while the clip time stays at 0.
    /// </summary>
    [Fact]
    public void ACadenceOfZeroFreezesLocomotionWhileTransitionsRun()
    {
        var batch = Batch();
        var p = LongSwordParameters.Defaults;
        p.LocomotionCadence = 0f;
        p.Magnitude = 0.9f;
        batch.SetParameters(0, p);
        batch.AdvanceActor(0, 0.1f, None);
        batch.AdvanceActor(0, 0.1f, None);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal(0, layer.CurrentNormalizedTime);
        Assert.Equal(0.1, layer.TransitionElapsed, 6);
    }
}
