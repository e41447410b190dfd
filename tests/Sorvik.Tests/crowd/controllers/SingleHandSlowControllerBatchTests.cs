/*
 * Exercises the controller that drives the slow single-hand melee layer: two movement states and
 * three attacks, advanced per actor slot. Tests set a slot's parameters, call AdvanceActor, then
 * read the layer snapshot or the events passed to the callback. A transition whose condition
 * already holds starts at the end of a step, so many tests take a short 0.01 s step first and let
 * the next one run the transition. Further tests cover refused recipes and arguments, faults
 * raised from callbacks, and the hand-over of projections to the humanoid batch.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;
using State = Sorvik.CrowdAnimation.Controllers.SingleHandSlowState;

namespace Sorvik.Tests.Crowd.Controllers;

public sealed class SingleHandSlowControllerBatchTests
{
    public SingleHandSlowControllerBatchTests() => EngineRuntime.Reset();

    /// <summary>
    /// Each action damages a valid table or its binding array before the controller is constructed.
    /// Twelve clips make 0 to 11 the valid baked indices, so 12 is the first one outside. Movement
    /// clips may carry no events and attacks need exactly three: dropping the first event of an
    /// attack fails on the count, while renaming one or giving it a negative time keeps the count
    /// and fails on the content.
    /// </summary>
    public static TheoryData<string, Action<HumanPoseTableFixture.Table, SingleHandSlowClipBinding[]>, string> BrokenRecipes => new()
    {
        { "another controller", (t, _) => t.Baked!.SourceController = SingleHandBladeControllerBatch.ControllerPath,
            "Require the exact SingleHandSlow controller and twelve explicit clip bindings." },
        { "two bindings of one clip", (_, b) => b[2] = b[2] with { BakedClipIndex = b[1].BakedClipIndex }, "Invalid or repeated SingleHandSlow source binding." },
        { "a baked index past the clips", (_, b) => b[0] = b[0] with { BakedClipIndex = 12 }, "Invalid or repeated SingleHandSlow source binding." },
        { "another source", (_, b) => b[9] = b[9] with { SourceGuid = b[10].SourceGuid }, "Invalid or repeated SingleHandSlow source binding." },
        { "a renamed clip", (t, _) => t.Twin(0).Name = "FightIdle", "SingleHandSlow clip identity, duration or loop policy differs." },
        { "a looping attack", (t, _) => t.Twin(10).Loop = true, "SingleHandSlow clip identity, duration or loop policy differs." },
        { "a locomotion event", (t, _) => t.Twin(6).Events = [new BakedAnimationEvent { FunctionName = "AttackEnd" }], "SingleHandSlow imported callback count differs." },
        { "an attack with two events", (t, _) => t.Twin(11).Events = t.Twin(11).Events![1..], "SingleHandSlow imported callback count differs." },
        { "two damage ends", (t, _) => t.Twin(9).Events![0].FunctionName = "DisableDamage", "SingleHandSlow accepts only its exact damage/completion callbacks." },
        { "an event before the clip", (t, _) => t.Twin(10).Events![0].Time = -0.1f, "SingleHandSlow accepts only its exact damage/completion callbacks." },
    };

    [Theory]
    [MemberData(nameof(BrokenRecipes))]
    public void ABrokenRecipeIsRefusedWithItsMessage(string what, Action<HumanPoseTableFixture.Table, SingleHandSlowClipBinding[]> breakIt, string message)
    {
        var table = MeleeFamilyFixture.SlowTable();
        var bindings = MeleeFamilyFixture.SlowBindings(table.Asset);
        breakIt(table, bindings);
        // Assert.Throws accepts the exact exception type only, so a derived one such as
        // ArgumentOutOfRangeException would fail the test even with a matching message.
        var e = Assert.Throws<ArgumentException>(() => new SingleHandSlowControllerBatch(table.Baked!, bindings, 1));
        Assert.True(e.Message == message, what + ": " + e.Message);
    }

    [Fact]
    public void SlotsParametersAndPathsAreCheckedWithTheFamilysMessages()
    {
        // Two slots make 0 and 1 valid, so the calls below probe one index past the end and one
        // before the start.
        var batch = MeleeFamilyFixture.Slow(2);
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => batch.Project(2)).ParamName);
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => batch.AdvanceActor(-1, 0.1f, null)).ParamName);
        Assert.Equal("UpperBodyLayer.Attack_Move_slow_Lup", SingleHandSlowControllerBatch.StatePath(State.AttackLeftUp));
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => SingleHandSlowControllerBatch.StatePath((State)5)).ParamName);
        Assert.Equal("Finite SingleHandSlow inputs and nonnegative cadence required.",
            Assert.Throws<ArgumentException>(() => batch.SetFloat(0, SingleHandSlowControllerBatch.MagnitudeHash, float.NaN)).Message);
        // These hashes are real parameters of another type: the style is an integer, X a float and
        // Attacking a bool. Each accessor knows only the hashes of its own type and calls the rest
        // unknown.
        Assert.Equal("Unknown SingleHandSlow float hash.", Assert.Throws<ArgumentException>(() => batch.SetFloat(0, SingleHandSlowControllerBatch.AttackStyleHash, 1f)).Message);
        Assert.Equal("Unknown SingleHandSlow bool hash.", Assert.Throws<ArgumentException>(() => batch.SetBool(0, SingleHandSlowControllerBatch.XHash, true)).Message);
        Assert.Equal("Unknown SingleHandSlow integer hash.", Assert.Throws<ArgumentException>(() => batch.GetInteger(0, SingleHandSlowControllerBatch.AttackingHash)).Message);
        // Slot 0 still equals the defaults, which also shows that the refused writes above left
        // nothing behind.
        Assert.Equal(SingleHandSlowParameters.Defaults, batch.GetParameters(0));
        Assert.Equal(1, batch.GetInteger(1, SingleHandSlowControllerBatch.AttackStyleHash));
    }

    [Fact]
    public void AConditionReadAtEntryStartsItsTransitionAtTheEnd()
    {
        var batch = MeleeFamilyFixture.Slow();
        batch.SetParameters(0, SingleHandSlowParameters.Defaults with { Magnitude = 0.6f });
        Assert.True(batch.AdvanceActor(0, 0.1f, null));
        var layer = batch.GetLayerSnapshot(0);
        // The whole 0.1 s is spent in SlowMovement, whose phase reaches 0.1, and only then does
        // the 0.25 s transition begin, with zero time elapsed.
        Assert.Equal((State.SlowMovement, State.FastMovement, true, 0.0, 0.25), (layer.Current, layer.Next, layer.InTransition, layer.TransitionElapsed, layer.TransitionDuration));
        Assert.Equal(0.1f, (float)layer.CurrentNormalizedTime);
    }

    /// <summary>
    /// The style selects the state numbered two above it: 0 is AttackLeft, 1 AttackLeftUp and 2
    /// AttackRightDown. Styles 3 and -1 match no attack and start no transition. A null style keeps
    /// the default of 1. The magnitudes 0.3 and 0.7 start the attack from slow and from fast
    /// movement.
    /// </summary>
    [Theory]
    [InlineData(0.3f, null, State.AttackLeftUp)]
    [InlineData(0.7f, 2, State.AttackRightDown)]
    [InlineData(0.3f, 0, State.AttackLeft)]
    [InlineData(0.7f, 3, null)]
    [InlineData(0.3f, -1, null)]
    public void AStyleIsTheAttackTwoAboveIt(float magnitude, int? style, State? expected)
    {
        var batch = MeleeFamilyFixture.Slow();
        var layer = InLocomotion(batch, magnitude);
        var p = batch.GetParameters(0) with { Attacking = true };
        batch.SetParameters(0, style is { } s ? p with { AttackStyle = s } : p);
        batch.AdvanceActor(0, 0.01f, null);
        var after = batch.GetLayerSnapshot(0);
        Assert.Equal(expected is not null, after.InTransition);
        if (expected is { } attack)
        {
            Assert.Equal((layer.Current, attack), (after.Current, after.Next));
        }
    }

    [Fact]
    public void FastMovementSlowingDownGoesToSlowMovementNotToTheAttack()
    {
        var batch = MeleeFamilyFixture.Slow();
        InLocomotion(batch, 0.7f);
        // Both exits of FastMovement now have their conditions met, the slowdown and the attack,
        // so the result shows which one takes precedence.
        batch.SetParameters(0, batch.GetParameters(0) with { Magnitude = 0.3f, Attacking = true, AttackStyle = 2 });
        batch.AdvanceActor(0, 0.01f, null);
        Assert.Equal((State.FastMovement, State.SlowMovement), (batch.GetLayerSnapshot(0).Current, batch.GetLayerSnapshot(0).Next));
    }

    [Fact]
    public void AnAttackAlwaysLeavesForSlowMovement()
    {
        var batch = MeleeFamilyFixture.Slow();
        InLocomotion(batch, 0.9f);
        batch.SetParameters(0, batch.GetParameters(0) with { Attacking = true, AttackStyle = 2 });
        batch.AdvanceActor(0, 0.01f, null);
        batch.SetParameters(0, batch.GetParameters(0) with { Attacking = false });
        batch.AdvanceActor(0, 0.3f, null);
        Assert.Equal(State.AttackRightDown, batch.GetLayerSnapshot(0).Current);
        // Together with the 0.3 s before it, this puts the attack at 2.1 s of its 2.375 s clip, a
        // phase of about 0.88. That is past the exit near 0.85 but still inside the exit
        // transition of about 0.233 s. The target is SlowMovement although the magnitude is still
        // 0.9.
        batch.AdvanceActor(0, 1.8f, null);
        var layer = batch.GetLayerSnapshot(0);
        Assert.Equal((State.AttackRightDown, State.SlowMovement, true), (layer.Current, layer.Next, layer.InTransition));
        Assert.Equal(0.23345947f, (float)layer.TransitionDuration);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void AStepEndingExactlyOnTheLowerExitTimeTakesOnlyThatExit(int style, bool exits)
    {
        // 0.84999996 is one single-precision step below the left attack's 0.85. Some attack phases cannot reach it
        // exactly in one single-precision step; try a few until one can.
        float rate = (float)(1.0 / (1f + 0.125f * (style + 9)));
        for (int attempt = 0; attempt < 64; attempt++)
        {
            var batch = MeleeFamilyFixture.Slow();
            batch.SetParameters(0, SingleHandSlowParameters.Defaults with { Attacking = true, AttackStyle = style });
            batch.AdvanceActor(0, 0.01f, null);
            batch.SetParameters(0, SingleHandSlowParameters.Defaults);
            // Past the transition and the last event, so that the last step is one sub-step.
            batch.AdvanceActor(0, 1f + 0.001f * attempt, null);
            var layer = batch.GetLayerSnapshot(0);
            Assert.Equal(((State)(style + 2), 3), (layer.Current, layer.CurrentEventCursor));
            float phase = (float)layer.CurrentNormalizedTime;
            // The division gives a first estimate that rounding may leave slightly off. The loop
            // then moves the step by single float increments, at most 16 times, until the product
            // and sum land on the target exactly; if none does, the next attempt starts from a
            // phase about 1 ms further on.
            float step = (0.84999996f - phase) / rate;
            for (int i = 0; i < 16 && step * rate + phase != 0.84999996f; i++)
            {
                step = step * rate + phase < 0.84999996f ? MathF.BitIncrement(step) : MathF.BitDecrement(step);
            }
            if (step * rate + phase != 0.84999996f)
            {
                continue;
            }
            batch.AdvanceActor(0, step, null);
            layer = batch.GetLayerSnapshot(0);
            Assert.Equal(exits, layer.InTransition);
            Assert.Equal(0.84999996f, (float)layer.CurrentNormalizedTime);
            return;
        }
        // Without this failure the test would pass without having checked an exit, had none of the
        // 64 attempts found a usable step.
        Assert.Fail("No step reaches 0.84999996 exactly.");
    }

    [Fact]
    public void OneStepReportsTheAttacksEventsInTimeOrderWithConsecutiveSequences()
    {
        var batch = MeleeFamilyFixture.Slow();
        batch.SetParameters(0, SingleHandSlowParameters.Defaults with { Attacking = true, AttackStyle = 0 });
        batch.AdvanceActor(0, 0.01f, null);
        var events = new List<SingleHandSlowEvent>();
        // The attack's transition starts at 0.01 s, so events 0.2, 0.4 and 0.8 s into the attack
        // are reported at 0.21, 0.41 and 0.81. At the first, 0.2 of the 0.25 s transition has
        // passed, which gives the weight 0.8; the later two come after it ends and weigh 1.
        batch.AdvanceActor(0, 1f, events.Add);
        Assert.Equal(["EnableDamage", "DisableDamage", "AttackEnd"], events.Select(e => e.Data.FunctionName));
        Assert.Equal([1L, 2L, 3L], events.Select(e => e.Sequence));
        // The first falls inside the transition into the attack and belongs to its destination.
        Assert.Equal((true, 0.8f), (events[0].TransitionDestination, events[0].Weight));
        Assert.Equal((false, 1f), (events[1].TransitionDestination, events[1].Weight));
        Assert.Equal([0.21, 0.41, 0.81], events.Select(e => Math.Round(e.SimulationTime, 4)));
        Assert.All(events, e => Assert.Equal((State.AttackLeft, 11 - 9, 1), (e.State, e.Clip, e.Generation)));
    }

    [Fact]
    public void WithoutACallbackTheCursorsMoveAndTheSequenceDoesNot()
    {
        var batch = MeleeFamilyFixture.Slow();
        batch.SetParameters(0, SingleHandSlowParameters.Defaults with { Attacking = true });
        batch.AdvanceActor(0, 0.01f, null);
        batch.AdvanceActor(0, 1f, null);
        Assert.Equal(3, batch.GetLayerSnapshot(0).CurrentEventCursor);
        // Attacking is held: the attack runs out, its exit completes, and the next advance starts it anew.
        batch.AdvanceActor(0, 1.5f, null);
        Assert.Equal((State.SlowMovement, false), (batch.GetLayerSnapshot(0).Current, batch.GetLayerSnapshot(0).InTransition));
        batch.AdvanceActor(0, 0.01f, null);
        Assert.Equal(State.AttackLeftUp, batch.GetLayerSnapshot(0).Next);
        var events = new List<SingleHandSlowEvent>();
        batch.AdvanceActor(0, 0.5f, events.Add);
        // Three events passed unreported during the first attack, yet the first one delivered is
        // number 1: the sequence counts deliveries, not cursor moves.
        Assert.Equal(1L, events[0].Sequence);
    }

    [Fact]
    public void ANestedAdvanceOfTheSlotFaultsItUntilItIsReset()
    {
        var batch = MeleeFamilyFixture.Slow();
        batch.SetParameters(0, SingleHandSlowParameters.Defaults with { Attacking = true });
        batch.AdvanceActor(0, 0.01f, null);
        // The callback runs inside the outer advance, so advancing the same slot there is
        // recursion. The exception leaves through the outer call, marks the slot as faulted and
        // raises its generation from 1 to 2. SetActive is then refused, and Reset clears the fault
        // and raises the generation again.
        var e = Assert.Throws<InvalidOperationException>(() => batch.AdvanceActor(0, 1f, _ => batch.AdvanceActor(0, 0.1f, null)));
        Assert.Equal("Recursive SingleHandSlow evaluation.", e.Message);
        Assert.Equal((true, 2), (batch.IsFaulted(0), batch.Generation(0)));
        Assert.Equal("Reset a faulted SingleHandSlow actor before reuse.", Assert.Throws<InvalidOperationException>(() => batch.SetActive(0, true)).Message);
        batch.Reset(0);
        Assert.Equal((false, 3, 1), (batch.IsFaulted(0), batch.Generation(0), batch.GetParameters(0).AttackStyle));
    }

    [Fact]
    public void ACallbackThatDeactivatesItsSlotEndsTheAdvance()
    {
        var batch = MeleeFamilyFixture.Slow();
        batch.SetParameters(0, SingleHandSlowParameters.Defaults with { Attacking = true });
        batch.AdvanceActor(0, 0.01f, null);
        int calls = 0;
        // Deactivating from a callback is allowed, unlike a nested advance. The outer call still
        // returns true, the attack's two remaining events are not delivered, and the generation
        // rises without a fault.
        Assert.True(batch.AdvanceActor(0, 1f, _ =>
        {
            calls++;
            batch.SetActive(0, false);
        }));
        Assert.Equal((1, 2, false), (calls, batch.Generation(0), batch.IsFaulted(0)));
        Assert.Equal(0, batch.Project(0).Active);
    }

    [Fact]
    public void AProjectionIsAdmittedByTheFamilysHumanoidBatch()
    {
        var table = MeleeFamilyFixture.SlowTable();
        var batch = new SingleHandSlowControllerBatch(table.Baked!, MeleeFamilyFixture.SlowBindings(table.Asset), 1);
        using var publisher = new BakedTransformPublisher(table.Baked!, 1);
        using var humans = new HumanPoseRunningBatch(table.Asset, 1);
        var handle = publisher.Bind(0, HumanPublisherFixture.Unit("slow").Root, table.Channels!);
        humans.Bind(handle);
        batch.SetParameters(0, SingleHandSlowParameters.Defaults with { X = -0.2f, Y = 0.4f, Magnitude = 0.7f, Attacking = true });
        // 240 frames of 1/60 s make 4 s, long enough for the 2.25 s default attack to start, run
        // and leave again, so the humanoid batch meets movement, attack and transition snapshots.
        // Each must be accepted without a fallback.
        for (int frame = 0; frame < 240; frame++)
        {
            batch.AdvanceActor(0, 1f / 60f, null);
            Assert.True(humans.SetPlayback(handle, batch.Project(0), batch.GetLayerSnapshot(0), out var reason), $"frame {frame}");
            Assert.Equal(HumanRunningFallback.None, reason);
        }
    }

    /// <summary>
    /// Brings a slot to settled movement at the given magnitude. The first advance starts the
    /// change to FastMovement if the magnitude calls for it, and the second, 0.3 s long, outlasts
    /// that 0.25 s transition. At 0.3 the slot stays in SlowMovement. Attacking must remain off
    /// here, or an attack would start instead, so callers switch it on afterwards.
    /// </summary>
    private static SingleHandSlowLayerSnapshot InLocomotion(SingleHandSlowControllerBatch batch, float magnitude)
    {
        batch.SetParameters(0, SingleHandSlowParameters.Defaults with { Magnitude = magnitude });
        batch.AdvanceActor(0, 0.1f, null);
        batch.AdvanceActor(0, 0.3f, null);
        var layer = batch.GetLayerSnapshot(0);
        Assert.False(layer.InTransition);
        return layer;
    }
}
