/*
 * Drives a blade controller batch directly through its public calls and checks its recipe
 * validation, slot life cycle, transitions, events and clip weights against times worked out by
 * hand. Most tests build a batch from MeleeFamilyFixture, write parameters to slot 0, advance it
 * by a chosen step and then read the layer snapshot or the projection. Conditions are judged at
 * the end of a step, so a test usually takes one short step to start a transition and a second to
 * play it. InLocomotion and InAttackAt do that setup, and both go through Advance, which also
 * moves the clock that event times are measured from. Expected attack times come from AttackRate,
 * which must agree with the clip lengths of the fixture.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;
using State = Sorvik.CrowdAnimation.Controllers.SingleHandBladeState;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class SingleHandBladeControllerBatchTests
{
    // The slot 0 clock as the helpers advanced it.
    private double clock;

    /// <summary>
    /// Clip slot 9, the first attack, sits at baked index 6 in the fixture's bake. Slot and baked
    /// index differ, so an event that reported the slot in place of the baked index would fail the
    /// test that uses this.
    /// </summary>
    private static readonly int Slot9Baked = 15 - 9;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the engine is reset before each one and
    /// the clock field starts again from 0.
    /// </summary>
    public SingleHandBladeControllerBatchTests() => EngineRuntime.Reset();

    // ----- construction -----

    public static TheoryData<string, Action<HumanPoseTableFixture.Table, SingleHandBladeClipBinding[]>, string> BrokenRecipes => new()
    {
        { "another controller", (t, _) => t.Baked!.SourceController = "Assets/Animations/Dagger.controller",
            "Require the exact SingleHandBlade controller and sixteen explicit clip bindings." },
        { "two bindings of one clip", (_, b) => b[2] = b[1] with { SourceGuid = b[2].SourceGuid, SourceLocalId = b[2].SourceLocalId },
            "Invalid or repeated blade source binding." },
        { "a binding off its source", (_, b) => b[3] = b[3] with { SourceLocalId = b[3].SourceLocalId + 1 }, "Invalid or repeated blade source binding." },
        { "a baked index past the clips", (_, b) => b[0] = b[0] with { BakedClipIndex = 16 }, "Invalid or repeated blade source binding." },
        { "a renamed clip", (t, _) => t.Twin(10).Name = "Sword-Attack-R9", "Blade clip name/duration/loop policy differs." },
        { "a looping attack", (t, _) => t.Twin(12).Loop = true, "Blade clip name/duration/loop policy differs." },
        { "a clip without length", (t, _) => t.Twin(5).Duration = 0f, "Blade clip name/duration/loop policy differs." },
        { "a locomotion event before a broken attack", (t, _) =>
            {
                // Slot 3 and slot 9 are both broken here. The expected message is the one for
                // locomotion, which pins that the fault of the earlier slot is the one reported.
                t.Twin(3).Events = [new BakedAnimationEvent { FunctionName = "EnableDamage" }];
                t.Twin(9).Events = [];
            }, "Unexpected locomotion events." },
        { "an attack with two events", (t, _) => t.Twin(11).Events = t.Twin(11).Events![..2], "Require three imported blade events per action." },
        { "an attack without events", (t, _) => t.Twin(15).Events = null, "Require three imported blade events per action." },
        { "two damage starts", (t, _) => t.Twin(9).Events![1].FunctionName = "EnableDamage", "Invalid imported blade event identity or time." },
        { "a sent event", (t, _) => t.Twin(9).Events![2].FunctionName = "SendEvent", "Invalid imported blade event identity or time." },
        { "an event past the clip", (t, _) => t.Twin(13).Events![2].Time = 9f, "Invalid imported blade event identity or time." },
        { "a non-finite event argument", (t, _) => t.Twin(14).Events![0].FloatParameter = float.NaN, "Invalid imported blade event identity or time." },
    };

    /// <summary>
    /// Each row breaks one valid recipe and names the exact message it must give, so the rows also
    /// pin which check answers for which fault. In the repeated binding row only the baked index is
    /// taken from its neighbour, while the source identity stays its own. Index 16 is the first one
    /// past sixteen clips. The event at 9 s lies far beyond slot 13, which lasts 1 + 0.125 * 13 =
    /// 2.625 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenRecipes))]
    public void ABrokenRecipeIsRefusedWithItsMessage(string what, Action<HumanPoseTableFixture.Table, SingleHandBladeClipBinding[]> breakIt, string message)
    {
        // The row changes the table and the bindings in place, so both are built anew for each
        // case.
        var table = MeleeFamilyFixture.BladeTable();
        var bindings = MeleeFamilyFixture.BladeBindings(table.Asset);
        breakIt(table, bindings);
        // The capacity of 2 is valid, which leaves the broken recipe as the only ground for
        // refusal.
        var e = Assert.Throws<ArgumentException>(() => new SingleHandBladeControllerBatch(table.Baked!, bindings, 2));
        // Comparing by hand lets a failure print which row it was along with the message that came
        // instead.
        Assert.True(e.Message == message, what + ": " + e.Message);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so the fifteen bindings of the last
    /// line must give a plain ArgumentException and not one of its derived types.
    /// </summary>
    [Fact]
    public void ConstructionNamesAMissingAssetAndABadCapacity()
    {
        var table = MeleeFamilyFixture.BladeTable();
        var bindings = MeleeFamilyFixture.BladeBindings(table.Asset);
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new SingleHandBladeControllerBatch(null!, bindings, 1)).ParamName);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new SingleHandBladeControllerBatch(table.Baked!, bindings, 0)).ParamName);
        Assert.Throws<ArgumentException>(() => new SingleHandBladeControllerBatch(table.Baked!, bindings[..15], 1));
    }

    /// <summary>
    /// A fresh slot equals the default snapshot, so slow movement must remain the zero value of the
    /// state enum and normalized time must start at 0. Generation counts from 1, which leaves 0
    /// free of any live slot.
    /// </summary>
    [Fact]
    public void EverySlotStartsActiveInSlowMovementAtGenerationOne()
    {
        var batch = MeleeFamilyFixture.Blade(3);
        for (int actor = 0; actor < 3; actor++)
        {
            Assert.Equal(1, batch.Generation(actor));
            Assert.False(batch.IsFaulted(actor));
            Assert.Equal(default, batch.GetLayerSnapshot(actor));
            Assert.Equal(SingleHandBladeParameters.Defaults, batch.GetParameters(actor));
            Assert.Equal(1, batch.Project(actor).Active);
        }
    }

    /// <summary>
    /// With two slots the valid actors are 0 and 1, so the rows probe the first index outside each
    /// end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void EverySlotOperationChecksTheActor(int actor)
    {
        var batch = MeleeFamilyFixture.Blade(2);
        // The other arguments are valid for their calls, so the actor is the only thing that can
        // be refused. A new operation that takes an actor should be added to this list.
        Action[] calls =
        [
            () => batch.Generation(actor), () => batch.IsFaulted(actor), () => batch.GetParameters(actor), () => batch.GetLayerSnapshot(actor),
            () => batch.Reset(actor), () => batch.SetActive(actor, false), () => batch.SetParameters(actor, SingleHandBladeParameters.Defaults),
            () => batch.SetFloat(actor, SingleHandBladeControllerBatch.XHash, 0f), () => batch.GetBool(actor, SingleHandBladeControllerBatch.AttackingHash),
            () => batch.SetBool(actor, SingleHandBladeControllerBatch.AttackingHash, true),
            () => batch.GetInteger(actor, SingleHandBladeControllerBatch.AttackStyleHash),
            () => batch.SetInteger(actor, SingleHandBladeControllerBatch.AttackStyleHash, 1), () => batch.AdvanceActor(actor, 0.1f, null),
            () => batch.Project(actor),
        ];
        foreach (var call in calls)
        {
            Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(call).ParamName);
        }
    }

    /// <summary>
    /// The stab has a path of its own name even though its clip is called Sword-Attack-R4, so a
    /// path must not be built from clip names. Value 9 is the first past the nine states, two of
    /// locomotion and seven attacks.
    /// </summary>
    [Fact]
    public void StatePathsAreTheLayerAndTheStateName()
    {
        Assert.Equal("UpperBodyLayer.SlowMovement", SingleHandBladeControllerBatch.StatePath(State.SlowMovement));
        Assert.Equal("UpperBodyLayer.Sword-Attack-STAB", SingleHandBladeControllerBatch.StatePath(State.AttackStab));
        Assert.Equal("UpperBodyLayer.Sword-Attack-R7", SingleHandBladeControllerBatch.StatePath(State.AttackR7));
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => SingleHandBladeControllerBatch.StatePath((State)9)).ParamName);
    }

    // ----- parameters -----

    [Fact]
    public void ParametersGoByNameHashAndBadValuesChangeNothing()
    {
        // Five values are written through their hashes and read back as one record. That record is
        // then the reference for the refused writes below, and the last assertion compares the
        // whole of it, so a setter that stored a value before checking it would be caught.
        var batch = MeleeFamilyFixture.Blade();
        batch.SetFloat(0, SingleHandBladeControllerBatch.MagnitudeHash, 0.7f);
        batch.SetFloat(0, SingleHandBladeControllerBatch.CadenceHash, 1.5f);
        batch.SetBool(0, SingleHandBladeControllerBatch.SecondaryHash, true);
        batch.SetInteger(0, SingleHandBladeControllerBatch.AttackStyleHash, 5);
        batch.SetInteger(0, SingleHandBladeControllerBatch.SingleInsertHash, 3);
        var p = batch.GetParameters(0);
        Assert.Equal((0.7f, 1.5f, true, 5, 3), (p.Magnitude, p.LocomotionCadence, p.UseSecondary, p.AttackStyle, p.SingleInsert));
        Assert.True(batch.GetBool(0, SingleHandBladeControllerBatch.SecondaryHash));
        Assert.Equal(5, batch.GetInteger(0, SingleHandBladeControllerBatch.AttackStyleHash));

        Assert.Equal("Finite blade inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => batch.SetFloat(0, SingleHandBladeControllerBatch.XHash, float.NaN)).Message);
        Assert.Throws<ArgumentException>(() => batch.SetFloat(0, SingleHandBladeControllerBatch.CadenceHash, -0.1f));
        Assert.Throws<ArgumentException>(() => batch.SetParameters(0, p with { Y = float.PositiveInfinity }));
        // A hash that exists but belongs to another type is as unknown to a setter as one that
        // doesn't exist: the attacking flag is refused as a float, and X is refused as a bool.
        Assert.Equal("Unknown blade float hash.", Assert.Throws<ArgumentException>(() => batch.SetFloat(0, SingleHandBladeControllerBatch.AttackingHash, 1f)).Message);
        Assert.Equal("Unknown blade bool hash.", Assert.Throws<ArgumentException>(() => batch.GetBool(0, SingleHandBladeControllerBatch.XHash)).Message);
        Assert.Equal("Unknown blade bool hash.", Assert.Throws<ArgumentException>(() => batch.SetBool(0, SingleHandBladeControllerBatch.AttackHash, true)).Message);
        Assert.Equal("Unknown blade integer hash.", Assert.Throws<ArgumentException>(() => batch.GetInteger(0, SingleHandBladeControllerBatch.YHash)).Message);
        Assert.Equal("Unknown blade integer hash.", Assert.Throws<ArgumentException>(() => batch.SetInteger(0, SingleHandBladeControllerBatch.ReloadingHash, 1)).Message);
        Assert.Equal(p, batch.GetParameters(0));
    }

    // ----- advancing -----

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AStepThatIsNotAPositiveFiniteTimeAdvancesNothing(float step)
    {
        // Magnitude 0.6 would start a transition if the step were judged at all, so an unchanged
        // snapshot shows that neither time nor conditions were handled. The callback throws, so an
        // event would fail the test too.
        var batch = MeleeFamilyFixture.Blade();
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Magnitude = 0.6f });
        Assert.False(batch.AdvanceActor(0, step, _ => throw new InvalidOperationException()));
        Assert.Equal(default, batch.GetLayerSnapshot(0));
        // The second half uses a good step of 0.1 s on an inactive slot, which must also return
        // false and leave the layer alone.
        batch.SetActive(0, false);
        Assert.False(batch.AdvanceActor(0, 0.1f, null));
        Assert.Equal(default, batch.GetLayerSnapshot(0));
    }

    /// <summary>
    /// The 0.1 s are played in slow movement first and the magnitude is judged afterwards. The
    /// transition therefore begins at the end of the step with nothing elapsed, and the fast group
    /// is already projected but at a transition weight of 0.
    /// </summary>
    [Fact]
    public void AConditionIsJudgedAfterTheStepAndStartsItsTransitionThere()
    {
        var batch = MeleeFamilyFixture.Blade();
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Magnitude = 0.6f });
        Assert.True(batch.AdvanceActor(0, 0.1f, null));
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal((State.SlowMovement, State.FastMovement, true), (layer.Current, layer.Next, layer.InTransition));
        // Idle alone plays at the idle clip's length, 1 s.
        Assert.Equal(0.1, layer.CurrentNormalizedTime, 1e-6);
        Assert.Equal((0.0, 0.25), (layer.TransitionElapsed, layer.TransitionDuration));
        var play = batch.Project(0);
        Assert.Equal((5, 5, 0f), (play.Current.Count, play.Next.Count, play.Transition));

        // The transition ends inside the next advance, with the magnitude dropped: that advance judges nothing.
        batch.SetFloat(0, SingleHandBladeControllerBatch.MagnitudeHash, 0.3f);
        // The step of 0.3 s outlasts the 0.25 s transition. The layer lands in fast movement
        // although the magnitude is already 0.3, and only the following 0.01 s step judges it and
        // turns back.
        Assert.True(batch.AdvanceActor(0, 0.3f, null));
        layer = batch.GetLayerSnapshot(0);
        Assert.Equal((State.FastMovement, false), (layer.Current, layer.InTransition));
        Assert.True(batch.AdvanceActor(0, 0.01f, null));
        layer = batch.GetLayerSnapshot(0);
        Assert.Equal((State.FastMovement, State.SlowMovement, true), (layer.Current, layer.Next, layer.InTransition));
    }

    /// <summary>
    /// The comparison is strict. One half has an exact float value, so no rounding can push it over
    /// the threshold.
    /// </summary>
    [Fact]
    public void AMagnitudeOfExactlyOneHalfStaysWhereItIs()
    {
        var batch = MeleeFamilyFixture.Blade();
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Magnitude = 0.5f });
        batch.AdvanceActor(0, 0.2f, null);
        Assert.False(batch.GetLayerSnapshot(0).InTransition);
    }

    /// <summary>
    /// The style number is not the attack number: style 6 starts R1 and style 5 the stab. Styles 7
    /// and -1 match no attack, and the flag alone then starts nothing. Magnitude 0.3 rests in slow
    /// movement and 0.7 in fast movement, so each row is tried from both.
    /// </summary>
    [Theory]
    [InlineData(6, State.AttackR1)]
    [InlineData(0, State.AttackR2)]
    [InlineData(1, State.AttackR3)]
    [InlineData(5, State.AttackStab)]
    [InlineData(2, State.AttackR5)]
    [InlineData(3, State.AttackR6)]
    [InlineData(4, State.AttackR7)]
    [InlineData(7, null)]
    [InlineData(-1, null)]
    public void AStyleChoosesTheSameAttackFromEitherPace(int style, State? expected)
    {
        foreach (float magnitude in new[] { 0.3f, 0.7f })
        {
            var batch = MeleeFamilyFixture.Blade();
            var layer = InLocomotion(batch, magnitude);
            // Only the attack fields change. Keeping the magnitude matters, since a change of pace
            // would win over the attack.
            batch.SetParameters(0, batch.GetParameters(0) with { Attacking = true, AttackStyle = style });
            batch.AdvanceActor(0, 0.01f, null);
            var after = batch.GetLayerSnapshot(0);
            Assert.Equal(expected is not null, after.InTransition);
            if (expected is { } attack)
            {
                Assert.Equal((layer.Current, attack, 0.25), (after.Current, after.Next, after.TransitionDuration));
            }
        }
    }

    /// <summary>
    /// State and clip names part company here: the state ends in STAB and its clip in R4. The
    /// projected clip number is a baked index, so the name is looked up in the baked clips and not
    /// in the table's slots. An attack projects a single clip, where locomotion projects five.
    /// </summary>
    [Fact]
    public void TheStabPlaysTheFourthAttackClip()
    {
        var table = MeleeFamilyFixture.BladeTable();
        var batch = new SingleHandBladeControllerBatch(table.Baked!, MeleeFamilyFixture.BladeBindings(table.Asset), 1);
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Attacking = true, AttackStyle = 5 });
        batch.AdvanceActor(0, 0.01f, null);
        var next = batch.Project(0).Next;
        Assert.Equal(1, next.Count);
        Assert.Equal("Sword-Attack-R4", table.Baked!.Clips![next.A.Clip]!.Name);
    }

    /// <summary>
    /// From fast movement, magnitude 0.4 and style 2 both satisfy a transition in the same step.
    /// The change of pace is taken, so the order in which conditions are tried is part of the
    /// behaviour.
    /// </summary>
    [Fact]
    public void ALocomotionChangeComesBeforeAnAttack()
    {
        var batch = MeleeFamilyFixture.Blade();
        InLocomotion(batch, 0.7f);
        batch.SetParameters(0, batch.GetParameters(0) with { Magnitude = 0.4f, Attacking = true, AttackStyle = 2 });
        batch.AdvanceActor(0, 0.01f, null);
        Assert.Equal(State.SlowMovement, batch.GetLayerSnapshot(0).Next);
    }

    [Fact]
    public void AnAttackLeavesAtItsSlowExitWhenAStepCrossesBothExits()
    {
        // AttackR3 from 0.8 to 0.9 crosses its own exit (0.8105879) and the common 0.85. The exit's transition
        // ends within the step, and the idle (1 s) has played since the exit began.
        var batch = MeleeFamilyFixture.Blade();
        // Slot 11 lasts 2.375 s and plays at 0.66 speed, which gives about 0.278 of the clip per
        // second. The exit lies about 0.038 s into a step of about 0.36 s. Some 0.32 s remain,
        // more than the blend of about 0.239 s, so the layer ends in slow movement alone with its
        // idle at about 0.32.
        double rate = AttackRate(11);
        InAttackAt(batch, 1, 0.8);
        float step = (float)(0.1 / rate);
        double start = batch.GetLayerSnapshot(0).CurrentNormalizedTime;
        batch.AdvanceActor(0, step, null);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal((State.SlowMovement, false), (layer.Current, layer.InTransition));
        Assert.Equal(step - (0.8105879f - start) / rate, layer.CurrentNormalizedTime, 1e-6);
    }

    [Fact]
    public void AnAttackAlreadyPastItsSlowExitLeavesForFastMovementAtTheCommonExit()
    {
        // A long transition into AttackR1 carries it to 0.845 without judging exits; the next step crosses 0.85.
        var batch = MeleeFamilyFixture.Blade();
        InAttackAt(batch, 6, 0.845);
        double start = batch.GetLayerSnapshot(0).CurrentNormalizedTime;
        // This guards the setup: the start has to lie between R1's own slow exit at 0.8434959 and
        // the common exit, or the test would show something else.
        Assert.InRange(start, 0.8434959, 0.85);
        // At about 0.311 of the clip per second, 0.85 is reached about 0.016 s into the step. The
        // other 0.084 s or so belong to the transition, which is what the elapsed time must show.
        // An exit that was passed earlier isn't taken up again.
        batch.AdvanceActor(0, 0.1f, null);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal((State.AttackR1, State.FastMovement), (layer.Current, layer.Next));
        Assert.Equal(0.1984657f, (float)layer.TransitionDuration);
        Assert.Equal(0.1 - (0.85f - start) / AttackRate(9), layer.TransitionElapsed, 1e-6);
    }

    [Fact]
    public void AnExitTransitionCanCompleteInsideTheStepAndHandTheRestToTheDestination()
    {
        var batch = MeleeFamilyFixture.Blade();
        InAttackAt(batch, 1, 0.8);
        double rate = AttackRate(11);
        // The step is put together from three parts: about 0.038 s up to the exit, the blend of
        // 0.23938388 s, and 0.1 s beyond it. A step that stopped at either boundary would lose the
        // rest and leave the idle short of 0.339.
        double toExit = (0.8105879f - batch.GetLayerSnapshot(0).CurrentNormalizedTime) / rate;
        batch.AdvanceActor(0, (float)(toExit + 0.23938388f + 0.1), null);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal((State.SlowMovement, false), (layer.Current, layer.InTransition));
        // The idle (1 s) has played since the exit began, the last 0.1 s on its own.
        Assert.Equal(0.23938388 + 0.1, layer.CurrentNormalizedTime, 1e-5);
    }

    // ----- events -----

    [Fact]
    public void OneStepReportsEveryDueEventInTimeOrderAtItsMoment()
    {
        var batch = MeleeFamilyFixture.Blade();
        // The start has a narrow window. The 0.25 s transition carries R1 to about 0.078, and its
        // first event lies at 0.2 / 2.125, about 0.094. At 0.085 the attack is alone on the layer
        // and no event has been passed.
        InAttackAt(batch, 6, 0.085);
        var events = new List<SingleHandBladeEvent>();
        double start = batch.GetLayerSnapshot(0).CurrentNormalizedTime;
        double rate = AttackRate(9);
        // Two seconds bring the clip from 0.085 to about 0.706, past its third event at about
        // 0.376 but short of its first exit at 0.843. The batch is advanced directly and not
        // through the helper, so the clock still holds the time at which this step began.
        batch.AdvanceActor(0, 2f, events.Add);
        Assert.Equal(["EnableDamage", "DisableDamage", "AttackEnd"], events.Select(e => e.Data.FunctionName));
        Assert.Equal([1L, 2L, 3L], events.Select(e => e.Sequence));
        float[] times = [0.2f, 0.4f, 0.8f];
        for (int i = 0; i < 3; i++)
        {
            var e = events[i];
            Assert.Equal((0, 0, Slot9Baked, i, State.AttackR1, false, 1f, 1), (e.Actor, e.Layer, e.Clip, e.EventIndex, e.State, e.TransitionDestination, e.Weight, e.Generation));
            Assert.Equal(times[i], e.ClipTime);
            // The expected moment is found by turning the event's clip time into a normalized time
            // and dividing the way left to it by the rate. The first event falls about 0.029 s
            // into the step and the third about 0.94 s, so stamping them with the start or end of
            // the step would fail.
            Assert.Equal(clock + (times[i] / 2.125 - start) / rate, e.SimulationTime, 1e-9);
        }
    }

    [Fact]
    public void EventsWithoutACallbackAreConsumedAndStillCounted()
    {
        var batch = MeleeFamilyFixture.Blade();
        InAttackAt(batch, 6, 0.5);
        // At normalized 0.5 the attack has passed its three events with a null callback, and the
        // cursor has moved beyond them. They can't be delivered late to a callback given in a
        // later step.
        Assert.Equal(3, batch.GetLayerSnapshot(0).CurrentEventCursor);
        // Out through the exit and its transition, then the same attack again, now heard.
        Advance(batch, 1.5f);
        Assert.Equal(State.SlowMovement, batch.GetLayerSnapshot(0).Current);
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Attacking = true, AttackStyle = 6 });
        Advance(batch, 0.01f);
        var events = new List<SingleHandBladeEvent>();
        // The new play of the attack reaches clip time 0.33 s, past its event at 0.2 s and short
        // of the one at 0.4 s. The number 4 shows that the three unheard events used up 1 to 3,
        // and that replaying a state doesn't restart the count.
        batch.AdvanceActor(0, 0.5f, events.Add);
        Assert.Equal(4L, events[0].Sequence);
    }

    [Fact]
    public void EventsOfTheDestinationCarryTheTransitionFraction()
    {
        var table = MeleeFamilyFixture.BladeTable();
        // The event is moved before the batch is built, so the construction reads the changed
        // time. At its usual 0.2 s it would fall after the transition.
        table.Twin(9).Events![0].Time = 0.05f;
        var batch = new SingleHandBladeControllerBatch(table.Baked!, MeleeFamilyFixture.BladeBindings(table.Asset), 1);
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Attacking = true, AttackStyle = 6 });
        batch.AdvanceActor(0, 0.01f, null);
        var events = new List<SingleHandBladeEvent>();
        // The first step ended by starting the transition, so this one covers it from 0 to its
        // full 0.25 s. The event at clip time 0.05 s is reached after 0.05 / 0.66, about 0.076 s,
        // where the destination has a weight of about 0.303.
        batch.AdvanceActor(0, 0.25f, events.Add);
        var e = Assert.Single(events);
        Assert.True(e.TransitionDestination);
        double at = 0.05f / 2.125 / AttackRate(9);
        Assert.Equal((float)(at / 0.25), e.Weight, 1e-5f);
        Assert.Equal(0.01f + at, e.SimulationTime, 1e-9);
        Assert.Equal(1L, e.Sequence);
    }

    /// <summary>
    /// Three events are due in the 2 s step, but the reset inside the first call must drop the
    /// other two and the rest of the time. The snapshot would differ from the default if the outer
    /// advance wrote its state back after the callback. The call still returns true and the slot is
    /// not faulted.
    /// </summary>
    [Fact]
    public void ACallbackThatResetsItsSlotEndsTheAdvance()
    {
        var batch = MeleeFamilyFixture.Blade();
        InAttackAt(batch, 6, 0.085);
        int calls = 0;
        Assert.True(batch.AdvanceActor(0, 2f, _ =>
        {
            calls++;
            batch.Reset(0);
        }));
        Assert.Equal(1, calls);
        Assert.Equal(2, batch.Generation(0));
        Assert.Equal(default, batch.GetLayerSnapshot(0));
        Assert.False(batch.IsFaulted(0));
    }

    /// <summary>
    /// The guard is per slot: slot 1 advances inside the callback of slot 0, while slot 0 itself is
    /// refused. The callback throws the inner exception on, and the same object must come out of
    /// the outer call unwrapped. The faulted slot then projects as inactive, ignores advances and
    /// refuses activation, and only Reset brings it back.
    /// </summary>
    [Fact]
    public void ANestedAdvanceOfTheSlotFaultsItUntilItIsReset()
    {
        var batch = MeleeFamilyFixture.Blade(2);
        InAttackAt(batch, 6, 0.085);
        InvalidOperationException? inner = null;
        var e = Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 2f, _ =>
        {
            // Another slot may be advanced from the callback.
            Assert.True(batch.AdvanceActor(1, 0.1f, null));
            inner = Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 0.1f, null));
            throw inner;
        }));
        Assert.Equal("Recursive blade evaluation.", e.Message);
        Assert.Same(inner, e);
        Assert.True(batch.IsFaulted(0));
        Assert.Equal(2, batch.Generation(0));
        Assert.Equal(0, batch.Project(0).Active);
        Assert.False(batch.AdvanceActor(0, 0.1f, null));
        Assert.Equal("Reset a faulted blade before reuse.", Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true)).Message);
        batch.Reset(0);
        Assert.False(batch.IsFaulted(0));
        Assert.True(batch.AdvanceActor(0, 0.1f, null));
    }

    /// <summary>
    /// Asking for the state a slot already has changes nothing. A real change adds one to the
    /// generation, from 1 to 2 to 3 here. Deactivation keeps the parameters, so magnitude 0.3 is
    /// still readable, and activation puts the defaults back.
    /// </summary>
    [Fact]
    public void DeactivationAndActivationMoveTheGeneration()
    {
        var batch = MeleeFamilyFixture.Blade();
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Magnitude = 0.3f });
        batch.SetActive(0, true);
        Assert.Equal(1, batch.Generation(0));
        batch.SetActive(0, false);
        Assert.Equal((2, 0.3f), (batch.Generation(0), batch.GetParameters(0).Magnitude));
        batch.SetActive(0, false);
        Assert.Equal(2, batch.Generation(0));
        batch.SetActive(0, true);
        Assert.Equal((3, 0f), (batch.Generation(0), batch.GetParameters(0).Magnitude));
    }

    // ----- projection -----

    [Theory]
    [InlineData(0.075f, 0.075f, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(-0.3f, 0.3f, 0f, 0f, 0.5f, 0.5f)]
    public void LocomotionProjectsIdleRightLeftForwardBackward(float x, float y, float idle, float right, float left, float forward)
    {
        var table = MeleeFamilyFixture.BladeTable();
        var batch = new SingleHandBladeControllerBatch(table.Baked!, MeleeFamilyFixture.BladeBindings(table.Asset), 1);
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { X = x, Y = y });
        batch.AdvanceActor(0, 0.2f, null);
        var play = batch.Project(0);
        double phase = batch.GetLayerSnapshot(0).CurrentNormalizedTime;
        Assert.Equal((5, 0, 0f), (play.Current.Count, play.Next.Count, play.Transition));
        // The order of elements is idle, right, left, forward, backward. An equal share of two
        // directions gives one half each both at 0.075 and at 0.3, so at these lengths the
        // direction alone decides, and the idle has weight only at the centre. Zero weights are
        // still projected, which keeps the count at five.
        float[] weights = [idle, right, left, forward, 0f];
        for (int element = 0; element < 5; element++)
        {
            var influence = play.Current.Get(element);
            var clip = table.Asset.Clips![element]!;
            Assert.Equal(clip.BakedClipIndex, influence.Clip);
            // The five clips share one phase, and each turns it into seconds by its own length.
            // Clips of different length therefore stay in step while they blend.
            Assert.Equal(clip.Duration * phase, influence.Time);
            Assert.Equal((0f, weights[element]), (influence.Speed, influence.Weight));
        }
    }

    [Fact]
    public void FastMovementProjectsTheRunsAroundTheSharedIdle()
    {
        var table = MeleeFamilyFixture.BladeTable();
        var batch = new SingleHandBladeControllerBatch(table.Baked!, MeleeFamilyFixture.BladeBindings(table.Asset), 1);
        InLocomotion(batch, 0.7f);
        var group = batch.Project(0).Current;
        // The fast group takes its idle from slot 0, as the slow group does, and its four
        // directions from slots 5 to 8. The slots are turned into baked indices before comparing,
        // since the projection speaks in those.
        int[] slots = [0, 5, 6, 7, 8];
        for (int element = 0; element < 5; element++)
        {
            Assert.Equal(table.Asset.Clips![slots[element]]!.BakedClipIndex, group.Get(element).Clip);
        }
    }

    /// <summary>
    /// The controller's projection has to be acceptable to the batch that poses the humans, frame
    /// by frame. The inputs lead from slow to fast movement and on into the attack of style 3, so
    /// single groups as well as transitions are offered during the 200 frames.
    /// </summary>
    [Fact]
    public void AProjectionIsAdmittedByTheFamilysHumanoidBatch()
    {
        var table = MeleeFamilyFixture.BladeTable();
        var batch = new SingleHandBladeControllerBatch(table.Baked!, MeleeFamilyFixture.BladeBindings(table.Asset), 1);
        using var publisher = new BakedTransformPublisher(table.Baked!, 1);
        using var humans = new HumanPoseRunningBatch(table.Asset, 1);
        var unit = HumanPublisherFixture.Unit("blade");
        // The publisher hands out the handle and the human batch is bound with it, so this order
        // can't be turned round. The using declarations dispose in reverse, the human batch before
        // the publisher.
        var handle = publisher.Bind(0, unit.Root, table.Channels!);
        humans.Bind(handle);
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { X = 0.1f, Y = 0.3f, Magnitude = 0.7f, Attacking = true, AttackStyle = 3 });
        for (int frame = 0; frame < 200; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, null);
            Assert.True(humans.SetPlayback(handle, batch.Project(0), batch.GetLayerSnapshot(0), out var reason), $"frame {frame}");
            Assert.Equal(HumanRunningFallback.None, reason);
        }
        // An inactive slot still projects something, but it must be refused with the reason
        // Inactive, which sets a stopped slot apart from an invalid projection.
        batch.SetActive(0, false);
        Assert.False(humans.SetPlayback(handle, batch.Project(0), batch.GetLayerSnapshot(0), out var inactive));
        Assert.Equal(HumanRunningFallback.Inactive, inactive);
    }

    // ----- helpers -----

    private static double AttackRate(int slot) => 0.66f / (double)(1f + 0.125f * slot);

    /// <summary>
    /// Settles the slot in the pace of the magnitude. The first step starts a transition if one is
    /// due, and the second, longer than 0.25 s, finishes it. A magnitude of 0.3 needs no transition
    /// and just plays on.
    /// </summary>
    private SingleHandBladeLayerSnapshot InLocomotion(SingleHandBladeControllerBatch batch, float magnitude)
    {
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Magnitude = magnitude });
        Advance(batch, 0.1f);
        Advance(batch, 0.3f);
        var layer = batch.GetLayerSnapshot(0);
        Assert.False(layer.InTransition);
        return layer;
    }

    // Starts the attack of the style and carries it, in one long step through its 0.25 s transition (which judges
    // no exit), to about the normalized time given.
    private void InAttackAt(SingleHandBladeControllerBatch batch, int style, double normalized)
    {
        batch.SetParameters(0, SingleHandBladeParameters.Defaults with { Attacking = true, AttackStyle = style });
        Advance(batch, 0.01f);
        // The attack flag is cleared once the transition has begun, so the slot doesn't start
        // another attack when it gets back to locomotion.
        batch.SetParameters(0, SingleHandBladeParameters.Defaults);
        // The place of a style in the slow order gives its clip, counted from slot 9: style 6
        // stands first and gives slot 9, style 1 stands third and gives slot 11.
        int slot = Array.IndexOf(SingleHandBladeControllerBatch.SlowStyleOrder.ToArray(), style) + 9;
        // The attack's time starts from 0 with the transition, so the whole way is covered by this
        // one step. It must last at least 0.25 s, or the layer is still in transition and the
        // check below fails.
        Advance(batch, (float)(normalized / AttackRate(slot)));
        var layer = batch.GetLayerSnapshot(0);
        Assert.False(layer.InTransition);
        Assert.Equal(normalized, layer.CurrentNormalizedTime, 1e-5);
    }

    /// <summary>
    /// Events passed here go unheard. A test that compares event times has to make its earlier
    /// steps through this method, because a direct call to the batch leaves the clock behind.
    /// </summary>
    private void Advance(SingleHandBladeControllerBatch batch, float step)
    {
        Assert.True(batch.AdvanceActor(0, step, null));
        clock += step;
    }
}
