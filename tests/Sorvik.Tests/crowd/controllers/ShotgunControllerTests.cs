/*
 * Checks the shotgun's batch controller on baked content. A lower layer handles walk and run; an
 * upper layer adds two alternating insert states and a pump. Tests set parameters, advance in
 * frames of 1/60 s or in one chosen step, and read snapshots, projections and logged events.
 * Conditions take effect at the end of an advance, while an exit mark inside a step splits it at
 * the exact time, so expected values are computed from rates and remaining time. The last class
 * runs this controller and the single-reload rifle together and requires that their frames
 * allocate no memory.
 */
using System;
using System.Collections.Generic;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The shotgun's batch state machine on the shipped content: transitions, boundary stepping, events, faults, projection.</summary>
public sealed class ShotgunControllerTests
{
    private const float Frame = 1f / 60f;
    // Shipped content: the insert clip lasts 1 s with its event at 0.6 s, the pump 0.8 s with the rack at 0 and the completion at 0.56 s.
    private const double InsertRate = 0.7f / 1.0;
    /// <summary>
    /// Rates are normalized time per second, a speed divided by the clip's seconds. The pump runs
    /// at 0.95 / 0.8 = 1.1875, so its completion at 0.56 s of the clip, or 0.7 normalized, comes
    /// about 0.59 s after the pump starts.
    /// </summary>
    private const double PumpRate = 0.95f / (double)0.8f;

    /// <summary>
    /// Layer 1 is the upper body and layer 0 the lower, the numbering StatePath uses too.
    /// </summary>
    private static ShotgunLayerSnapshot Upper(ShotgunControllerBatch c) => c.GetLayerSnapshot(0, 1);

    private static ShotgunLayerSnapshot Lower(ShotgunControllerBatch c) => c.GetLayerSnapshot(0, 0);

    private static void Set(ShotgunControllerBatch c, float magnitude = 0f, bool reloading = false, bool bolting = false, int shells = 0,
        float x = 0f, float y = 0f, float cadence = 1f)
    {
        // An argument left out is written back as its default and not kept: Set(c, shells: 0) also
        // clears Reloading, IsBolting and Magnitude and puts the cadence at 1.
        var p = c.GetParameters(0);
        (p.Magnitude, p.Reloading, p.IsBolting, p.SingleInsert, p.X, p.Y, p.LocomotionCadence) = (magnitude, reloading, bolting, shells, x, y, cadence);
        c.SetParameters(0, p);
    }

    /// <summary>Advances until the upper layer has finished any transition and rests in <paramref name="state"/>.</summary>
    private static void SettleIn(ShotgunControllerBatch c, ShotgunUpperState state, Action<ShotgunEvent>? observer = null)
    {
        // The cap of 600 frames is 10 s; if the state is not reached by then, the assertions below
        // report it instead of a test that hangs. An actor already at rest in the state is not
        // advanced.
        for (int i = 0; i < 600 && !(Upper(c).Current == (byte)state && !Upper(c).InTransition); i++)
        {
            c.AdvanceActor(0, Frame, observer);
        }
        Assert.Equal((byte)state, Upper(c).Current);
        Assert.False(Upper(c).InTransition);
    }

    [Fact]
    public void AFreshActorProjectsTwoIdleLocomotionGroups()
    {
        var c = InsertLoopFixture.Shotgun(3);
        Assert.Equal(1, c.Generation(2));
        Assert.Equal(0, c.RackSoundEventIndex);
        var p = c.Project(2);
        Assert.Equal(1, p.Active);
        foreach (var g in new[] { p.LowerCurrent, p.UpperCurrent })
        {
            // The count covers the five blend children even at weight 0; with no movement the idle
            // clip in A takes the whole weight. An absent transition shows as a next group with
            // count 0.
            Assert.Equal(5, g.Count);
            Assert.Equal(1f, g.A.Weight);
            Assert.Equal(0, g.A.Clip);
            for (int i = 1; i < 5; i++)
            {
                Assert.Equal(0f, g.Get(i).Weight);
                Assert.Equal(i, g.Get(i).Clip);
            }
        }
        Assert.Equal(0, p.LowerNext.Count);
        Assert.Equal(0, p.UpperNext.Count);
        Assert.Equal(0f, p.UpperTransition);
    }

    [Fact]
    public void TheUpperRunPlaysTheLeftStrafeRunForItsRightChild()
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, magnitude: 1f, x: 0.5f);
        SettleIn(c, ShotgunUpperState.FastMovement);
        var p = c.Project(0);
        // With x at 0.5 and y at 0 the right child E has the full weight, which brings out a
        // difference between the layers: clip 7 above, clip 8 below.
        Assert.Equal(7, p.UpperCurrent.E.Clip);
        Assert.Equal(8, p.LowerCurrent.E.Clip);
        Assert.Equal(1f, p.UpperCurrent.E.Weight);
        // Every child samples at the state's normalized time in its own clip's seconds.
        Assert.Equal(0.72f * Upper(c).CurrentNormalizedTime, p.UpperCurrent.E.Time, 12);
        Assert.Equal(0.7f * Upper(c).CurrentNormalizedTime, p.UpperCurrent.B.Time, 12);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.6f, true)]
    public void AMagnitudeAboveHalfStartsBothLocomotionTransitionsAtTheEndOfTheCall(float magnitude, bool starts)
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, magnitude: magnitude);
        // The comparison with 0.5 is strict, so 0.5 itself stays in the walk. A transition begun
        // at the end of the step has used none of it, hence an elapsed time and a destination time
        // of 0.
        Assert.True(c.AdvanceActor(0, Frame, null));
        foreach (var s in new[] { Lower(c), Upper(c) })
        {
            Assert.Equal(starts, s.InTransition);
            if (starts)
            {
                Assert.Equal((byte)1, s.Next);
                Assert.Equal(0.25, s.TransitionDuration);
                Assert.Equal(0, s.TransitionElapsed);
                Assert.Equal(0, s.NextNormalizedTime);
            }
        }
        Assert.Equal(starts ? 0f : 0f, c.Project(0).UpperTransition);
    }

    [Fact]
    public void ReloadingFromTheWalkStartsTheInsertAtTheEndOfTheAdvance()
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, reloading: true, shells: 2);
        c.AdvanceActor(0, Frame, null);
        var u = Upper(c);
        Assert.True(u.InTransition);
        Assert.Equal((byte)ShotgunUpperState.InsertA, u.Next);
        Assert.Equal(0.25, u.TransitionDuration);
        Assert.Equal(0, u.TransitionElapsed);
        Assert.False(Lower(c).InTransition);
        var p = c.Project(0);
        // The next group is filled as soon as the transition exists, and an insert is one clip at
        // full weight within its group.
        Assert.Equal(1, p.UpperNext.Count);
        Assert.Equal(9, p.UpperNext.A.Clip);
        Assert.Equal(1f, p.UpperNext.A.Weight);
    }

    [Fact]
    public void ReloadingFromTheRunWaitsForTheNextMarkAndStartsThere()
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, magnitude: 1f);
        SettleIn(c, ShotgunUpperState.FastMovement);
        Set(c, magnitude: 1f, reloading: true, shells: 2);
        double rate = 1.0 / 2.4f;  // idle only: the run blend at (0, 0) is all idle
        for (int i = 0; i < 400; i++)
        {
            double before = Upper(c).CurrentNormalizedTime;
            // Marks repeat at 0.85 of each cycle. From 0.5 the next one is 0.85; from 1.9 the mark
            // at 1.85 is behind, so 2.85 is taken.
            double mark = Math.Floor(before) + 0.85f;
            if (before >= mark)
            {
                mark += 1;
            }
            c.AdvanceActor(0, Frame, null);
            var u = Upper(c);
            // A step that lands within a millionth of the mark asserts nothing, because there
            // rounding decides which side it falls on.
            bool crossed = before + rate * Frame >= mark + 1e-6;
            if (!crossed && before + rate * Frame < mark - 1e-6)
            {
                Assert.False(u.InTransition);
                continue;
            }
            if (!crossed)
            {
                continue;
            }
            Assert.True(u.InTransition);
            Assert.Equal((byte)ShotgunUpperState.InsertA, u.Next);
            // The step is split at the mark. From 0.846 to 0.85 takes 0.004 * 2.4 = 0.0096 s, so
            // about 0.0071 s of a 0.0167 s frame goes into the transition, while the run keeps
            // playing to the end of the frame.
            double spent = (mark - before) / rate;
            Assert.Equal(Frame - spent, u.TransitionElapsed, 5);
            Assert.Equal(mark + (Frame - spent) * rate, u.CurrentNormalizedTime, 5);
            return;
        }
        // 400 frames are 6.67 s, or 2.78 cycles of 2.4 s, so a mark should have been passed well
        // before the loop ends.
        Assert.Fail("No mark was crossed.");
    }

    /// <summary>
    /// Reloading is on in each row. Magnitude 0.3 wins over a crossed mark; bolting loses to a
    /// crossed mark and wins when the step ends short of it.
    /// </summary>
    public static IEnumerable<object[]> RunConflicts() =>
    [
        // magnitude, bolting, crossing the mark in this advance, expected destination
        [0.3f, false, true, ShotgunUpperState.SlowMovement],
        [1f, true, true, ShotgunUpperState.InsertA],
        [1f, true, false, ShotgunUpperState.Pump],
    ];

    [Theory]
    [MemberData(nameof(RunConflicts))]
    public void InTheRunAnImmediateRowBeatsTheInsertMarkExceptThePump(float magnitude, bool bolting, bool crossing, ShotgunUpperState expected)
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, magnitude: 1f);
        SettleIn(c, ShotgunUpperState.FastMovement);
        double rate = 1.0 / 2.4f;
        // Walk up to just before a mark with reloading off, then take one advance that does or does not cross it.
        double p0 = Upper(c).CurrentNormalizedTime;
        double mark = Math.Floor(p0) + 0.85f + (p0 >= Math.Floor(p0) + 0.85f ? 1 : 0);
        // Stops 0.002 before the mark, about 0.0048 s at this rate, so the 0.01 s step below
        // crosses it and the 0.001 s step does not.
        c.AdvanceActor(0, (float)((mark - 0.002 - p0) / rate), null);
        Set(c, magnitude: magnitude, reloading: true, bolting: bolting, shells: 2);
        c.AdvanceActor(0, crossing ? 0.01f : 0.001f, null);
        var u = Upper(c);
        Assert.True(u.InTransition);
        Assert.Equal((byte)expected, u.Next);
    }

    [Fact]
    public void TheInsertLoopDispatchesEachInsertAtItsExactTimeThenPumpsAndRacksAtTimeZero()
    {
        var c = InsertLoopFixture.Shotgun();
        var log = new InsertLoopFixture.Log<ShotgunEvent>();
        Set(c, reloading: true, shells: 2);
        c.AdvanceActor(0, Frame, log.Add);
        double clock = Frame;
        // InsertA from the next advance on: its single event at 0.6 of the clip, reached after 0.6 / rate seconds.
        while (log.Events.Count < 1)
        {
            c.AdvanceActor(0, Frame, log.Add);
            clock += Frame;
        }
        var first = log.Events[0];
        Assert.Equal(("SingleInsert", 1L, (byte)ShotgunUpperState.InsertA, 9, 0), (first.Data.FunctionName, first.Sequence, first.State, first.Clip, first.EventIndex));
        // The event is stamped with its own time and not the end of the step: the transition
        // starts after one frame, and 0.6 at a rate of 0.7 takes 0.857 s, about 0.874 s in all.
        Assert.Equal(Frame + 0.6 / InsertRate, first.SimulationTime, 5);
        // By then the 0.25 s transition into the insert has completed.
        Assert.False(first.TransitionDestination);
        Assert.Equal(1f, first.Weight);
        Assert.Equal(0.6, first.ClipTime, 6);
        Assert.Equal(1, first.Layer);
        Assert.Equal(c.Generation(0), first.Generation);

        // The loop alternates at the insert's exit time.
        while (!(Upper(c).InTransition && Upper(c).Next == (byte)ShotgunUpperState.InsertB))
        {
            c.AdvanceActor(0, Frame, log.Add);
        }
        Assert.Equal(0.148245692f, Upper(c).TransitionDuration);
        while (log.Events.Count < 2)
        {
            c.AdvanceActor(0, Frame, log.Add);
        }
        Assert.Equal((byte)ShotgunUpperState.InsertB, log.Events[1].State);
        Assert.Equal(2L, log.Events[1].Sequence);

        // No shells left: the pump starts at the end of the advance, and its rack waits for the transition to move.
        SettleIn(c, ShotgunUpperState.InsertB, log.Add);
        Set(c, shells: 0);
        c.AdvanceActor(0, Frame, log.Add);
        // The rack lies at time 0 of the pump but is not dispatched in the step that merely starts
        // the transition; the next frame sends it.
        Assert.Equal(2, log.Events.Count);
        Assert.Equal((byte)ShotgunUpperState.Pump, Upper(c).Next);
        Assert.Equal(0.2166667, Upper(c).TransitionDuration);
        c.AdvanceActor(0, Frame, log.Add);
        Assert.Equal(3, log.Events.Count);
        var rack = log.Events[2];
        Assert.Equal(("RackSound", 3L, (byte)ShotgunUpperState.Pump, 10, 0, true), (rack.Data.FunctionName, rack.Sequence, rack.State, rack.Clip, rack.EventIndex, rack.TransitionDestination));
        // The weight is the transition's progress at the end of that frame, (1/60) / 0.2166667 or
        // about 0.077, although the clip time reported is 0.
        Assert.Equal((float)(Frame / 0.2166667), rack.Weight, 5);
        Assert.Equal(0, rack.ClipTime);

        // The pump goes on to FastMovement though Magnitude is 0, and its completion event has
        // been passed by the time the layer rests there.
        SettleIn(c, ShotgunUpperState.FastMovement, log.Add);
        Assert.Equal(4, log.Events.Count);
        Assert.Equal(("ReloadEndSingle", 4L), (log.Events[3].Data.FunctionName, log.Events[3].Sequence));
        Assert.True(log.Events[3].SimulationTime > rack.SimulationTime);
    }

    [Fact]
    public void ALongFirstPumpStepRacksAsTheCurrentStateWithFullWeight()
    {
        var c = InsertLoopFixture.Shotgun();
        var log = new InsertLoopFixture.Log<ShotgunEvent>();
        Set(c, bolting: true);
        c.AdvanceActor(0, Frame, log.Add);
        Assert.Equal((byte)ShotgunUpperState.Pump, Upper(c).Next);
        Assert.Empty(log.Events);
        // 0.3 s outlasts the 0.25 s transition, so the rack is sent once the pump has become the
        // current state, stamped at the transition's end and with weight 1.
        c.AdvanceActor(0, 0.3f, log.Add);
        var rack = Assert.Single(log.Events);
        Assert.Equal(("RackSound", false, 1f), (rack.Data.FunctionName, rack.TransitionDestination, rack.Weight));
        Assert.Equal(Frame + 0.25, rack.SimulationTime, 6);
        Assert.False(Upper(c).InTransition);
        Assert.Equal((byte)ShotgunUpperState.Pump, Upper(c).Current);
        // The destination's time ran from the transition's start.
        Assert.Equal(0.3f * PumpRate, Upper(c).CurrentNormalizedTime, 5);
    }

    [Fact]
    public void ASourceEventInsideATransitionCarriesTheRemainingWeight()
    {
        var c = InsertLoopFixture.Shotgun();
        var log = new InsertLoopFixture.Log<ShotgunEvent>();
        Set(c, reloading: true, shells: 1);
        SettleIn(c, ShotgunUpperState.InsertA, log.Add);
        // The transition to the pump lasts 0.213 s, which is 0.149 of the insert at its rate, so
        // leaving the insert just after 0.5 keeps its event at 0.6 inside the transition.
        while (Upper(c).CurrentNormalizedTime < 0.5)
        {
            c.AdvanceActor(0, Frame, log.Add);
        }
        Assert.Empty(log.Events);
        Set(c, shells: 0);
        c.AdvanceActor(0, Frame, log.Add);
        double start = Upper(c).CurrentNormalizedTime;
        Assert.Equal((byte)ShotgunUpperState.Pump, Upper(c).Next);
        for (int i = 0; i < 30 && log.Events.Count < 2; i++)
        {
            c.AdvanceActor(0, Frame, log.Add);
        }
        // The pump's rack came first, as the destination; the insert's own event then fired from the source side.
        Assert.Equal(["RackSound", "SingleInsert"], log.Events.Select(e => e.Data.FunctionName));
        var insert = log.Events[1];
        Assert.False(insert.TransitionDestination);
        // Seconds from the transition's start to the event, as a share of its duration. With start
        // at 0.52 that is 0.08 / 0.7 = 0.114 s, a progress of 0.54, and the source keeps the
        // weight 0.46.
        double progress = (0.6 - start) / InsertRate / 0.21296287;
        Assert.Equal((float)(1 - progress), insert.Weight, 4);
        Assert.Equal((float)(Frame / 0.21296287), log.Events[0].Weight, 5);
    }

    [Fact]
    public void WithoutAnObserverTheCursorsMoveButTheSequenceDoesNot()
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, bolting: true);
        c.AdvanceActor(0, Frame, null);
        c.AdvanceActor(0, 0.3f, null);
        // The rack has been passed, which the cursor shows, but an event that nobody hears takes
        // no number, so the completion heard later is number 1. ShieldSword2ControllerBatch
        // numbers unheard events as well.
        Assert.Equal(1, Upper(c).CurrentEventCursor);
        var log = new InsertLoopFixture.Log<ShotgunEvent>();
        for (int i = 0; i < 60 && log.Events.Count == 0; i++)
        {
            c.AdvanceActor(0, Frame, log.Add);
        }
        var end = Assert.Single(log.Events);
        Assert.Equal(("ReloadEndSingle", 1L), (end.Data.FunctionName, end.Sequence));
    }

    [Fact]
    public void AnObserverThatRaisesFaultsTheSlotUntilReset()
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, bolting: true);
        c.AdvanceActor(0, Frame, null);
        int generation = c.Generation(0);
        var before = Upper(c);
        // The observer's own exception comes out unwrapped. The fault raises the generation by
        // one, and a later advance returns false instead of throwing until the slot is reset,
        // which raises the generation again.
        var error = Assert.Throws<InvalidTimeZoneException>(() => c.AdvanceActor(0, Frame, _ => throw new InvalidTimeZoneException("observer")));
        Assert.Equal("observer", error.Message);
        Assert.True(c.IsFaulted(0));
        Assert.Equal(generation + 1, c.Generation(0));
        Assert.False(c.AdvanceActor(0, Frame, null));
        // The dispatched event's cursor stands; nothing is repaired.
        Assert.Equal(1, Upper(c).NextEventCursor);
        Assert.Equal(before.Next, Upper(c).Next);
        // Activation does not clear a fault; Reset has to come first.
        var reuse = Assert.Throws<InvalidOperationException>(() => c.SetActive(0, true));
        Assert.Equal("Reset a faulted Shotgun actor before reuse.", reuse.Message);
        c.Reset(0);
        Assert.False(c.IsFaulted(0));
        Assert.Equal(generation + 2, c.Generation(0));
        Assert.True(c.AdvanceActor(0, Frame, null));
    }

    [Fact]
    public void ANestedAdvanceIsRefusedAndAResetFromTheObserverEndsTheAdvance()
    {
        var c = InsertLoopFixture.Shotgun(2);
        Set(c, bolting: true);
        c.AdvanceActor(0, Frame, null);
        string? nested = null;
        c.AdvanceActor(0, Frame, _ =>
        {
            // The refusal is caught inside the observer, so nothing escapes the outer advance and
            // slot 0 is not faulted. The guard is per slot: advancing slot 1 from here works.
            nested = Assert.Throws<InvalidOperationException>(() => c.AdvanceActor(0, Frame, null)).Message;
            Assert.True(c.AdvanceActor(1, Frame, null));
        });
        Assert.Equal("Recursive Shotgun evaluation.", nested);
        Assert.False(c.IsFaulted(0));

        var d = InsertLoopFixture.Shotgun();
        Set(d, bolting: true);
        d.AdvanceActor(0, Frame, null);
        int generation = d.Generation(0);
        // A reset in the middle of the step makes the outer advance stop without writing its
        // progress back: it still returns true, but both layers are at their defaults and the
        // generation has risen by the reset's one.
        Assert.True(d.AdvanceActor(0, 0.5f, _ => d.Reset(0)));
        Assert.Equal(generation + 1, d.Generation(0));
        Assert.Equal(default, Upper(d));
        Assert.Equal(default, Lower(d));
        // The clock stayed at 0: the next event is stamped from a fresh start.
        var log = new InsertLoopFixture.Log<ShotgunEvent>();
        Set(d, bolting: true);
        d.AdvanceActor(0, Frame, null);
        d.AdvanceActor(0, Frame, log.Add);
        // One frame to start the transition and one to send the rack give 2 * Frame; time left
        // over from before the reset would make it larger.
        Assert.Equal(2 * Frame, Assert.Single(log.Events).SimulationTime, 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void AnElapsedTimeNotAboveZeroOrNotFiniteChangesNothing(float elapsed)
    {
        var c = InsertLoopFixture.Shotgun();
        // Magnitude 1 would start a transition in a step that counted, so an unchanged snapshot
        // shows that none was taken.
        Set(c, magnitude: 1f);
        Assert.False(c.AdvanceActor(0, elapsed, null));
        Assert.Equal(default, Upper(c));
        // An inactive slot is refused the same way, with false and no exception.
        c.SetActive(0, false);
        Assert.False(c.AdvanceActor(0, Frame, null));
        Assert.Equal(default, Upper(c));
    }

    [Fact]
    public void ACadenceOfZeroHoldsTheLocomotionTime()
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, magnitude: 0.3f, y: 1f, cadence: 0f);
        for (int i = 0; i < 10; i++)
        {
            c.AdvanceActor(0, Frame, null);
        }
        // Zero is allowed as a cadence and holds both layers' clocks at 0; negative values are
        // refused on writing.
        Assert.Equal(0, Upper(c).CurrentNormalizedTime);
        Assert.Equal(0, Lower(c).CurrentNormalizedTime);
        Set(c, magnitude: 0.3f, y: 1f);
        // 0.11 s of a 1.1 s cycle is 0.1, now that Set has put the cadence back to 1.
        c.AdvanceActor(0, 0.11f, null);
        // Walking forward at radius 0.15 is all forward walk: 1.1 s a cycle.
        Assert.Equal(0.1, Lower(c).CurrentNormalizedTime, 6);
    }

    [Fact]
    public void DeactivationCutsTheHistoryAndActivationResets()
    {
        var c = InsertLoopFixture.Shotgun();
        Set(c, magnitude: 1f);
        c.AdvanceActor(0, Frame, null);
        c.SetActive(0, false);
        Assert.Equal(2, c.Generation(0));
        // Deactivation raises the generation but leaves the layers as they were, so the transition
        // can still be read; the reset comes with activation. Repeating either call in the state
        // it asks for changes nothing.
        Assert.True(Upper(c).InTransition);
        c.SetActive(0, false);
        Assert.Equal(2, c.Generation(0));
        c.SetActive(0, true);
        Assert.Equal(3, c.Generation(0));
        Assert.Equal(default, Upper(c));
        Assert.Equal(ShotgunParameters.Defaults, c.GetParameters(0));
        c.SetActive(0, true);
        Assert.Equal(3, c.Generation(0));
    }

    [Fact]
    public void ParametersAreCheckedAndRoutedByNameHash()
    {
        var c = InsertLoopFixture.Shotgun();
        c.SetFloat(0, ShotgunControllerBatch.MagnitudeHash, 0.7f);
        c.SetFloat(0, ShotgunControllerBatch.CadenceHash, 2f);
        c.SetBool(0, ShotgunControllerBatch.BoltingHash, true);
        // SingleInsert takes a negative value, in contrast to the cadence, whose lower limit is 0.
        c.SetInteger(0, ShotgunControllerBatch.SingleInsertHash, -5);
        var p = c.GetParameters(0);
        Assert.Equal((0.7f, 2f, true, -5), (p.Magnitude, p.LocomotionCadence, p.IsBolting, p.SingleInsert));
        Assert.True(c.GetBool(0, Sorvik.Engine.Animation.AnimatorHash.Of("isBolting")));
        Assert.Equal(-5, c.GetInteger(0, ShotgunControllerBatch.SingleInsertHash));

        int unknown = Sorvik.Engine.Animation.AnimatorHash.Of("Nothing");
        Assert.Equal("Unknown Shotgun float hash.", Assert.Throws<ArgumentException>(() => c.SetFloat(0, unknown, 1f)).Message);
        Assert.Equal("Unknown Shotgun bool hash.", Assert.Throws<ArgumentException>(() => c.GetBool(0, unknown)).Message);
        // XHash is a known hash, but of a float, so the bool setter treats it as unknown.
        Assert.Equal("Unknown Shotgun bool hash.", Assert.Throws<ArgumentException>(() => c.SetBool(0, ShotgunControllerBatch.XHash, true)).Message);
        Assert.Equal("Unknown Shotgun integer hash.", Assert.Throws<ArgumentException>(() => c.GetInteger(0, unknown)).Message);
        Assert.Equal("Unknown Shotgun integer hash.", Assert.Throws<ArgumentException>(() => c.SetInteger(0, unknown, 1)).Message);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity })
        {
            Assert.Equal("Finite Shotgun inputs and nonnegative cadence required.",
                Assert.Throws<ArgumentException>(() => c.SetFloat(0, ShotgunControllerBatch.XHash, bad)).Message);
        }
        Assert.Throws<ArgumentException>(() => c.SetFloat(0, ShotgunControllerBatch.CadenceHash, -0.1f));
        Assert.Equal(p, c.GetParameters(0));
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => c.GetParameters(1)).ParamName);
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => c.AdvanceActor(-1, Frame, null)).ParamName);
        Assert.Equal("layer", Assert.Throws<ArgumentOutOfRangeException>(() => c.GetLayerSnapshot(0, 2)).ParamName);
    }

    [Fact]
    public void StatePathsAreTheAuthoredNames()
    {
        string[] expected = ["LowerBody.SlowMovement", "LowerBody.FastMovement", "UpperBody.SlowMovement", "UpperBody.FastMovement",
            "UpperBody.ShotgunInsert", "UpperBody.ShotgunInsert 3", "UpperBody.ShotgunPumpNEW"];
        string[] actual = [ShotgunControllerBatch.StatePath(0, 0), ShotgunControllerBatch.StatePath(0, 1),
            .. new byte[] { 0, 1, 2, 3, 4 }.Select(s => ShotgunControllerBatch.StatePath(1, s))];
        Assert.Equal(expected, actual);
        // The lower layer has two states, the upper five. An excess state is reported by parameter
        // name for the lower layer; the other two refusals carry no parameter name.
        Assert.Equal("state", Assert.Throws<ArgumentOutOfRangeException>(() => ShotgunControllerBatch.StatePath(0, 2)).ParamName);
        Assert.Null(Assert.Throws<ArgumentOutOfRangeException>(() => ShotgunControllerBatch.StatePath(1, 5)).ParamName);
        Assert.Null(Assert.Throws<ArgumentOutOfRangeException>(() => ShotgunControllerBatch.StatePath(2, 0)).ParamName);
    }

    public static IEnumerable<object[]> BrokenInputs() =>
    [
        ["wrong controller", "Require the exact Shotgun controller and eleven explicit clip bindings."],
        ["ten bindings", "Require the exact Shotgun controller and eleven explicit clip bindings."],
        ["foreign guid", "Invalid or repeated Shotgun source binding."],
        ["repeated clip", "Invalid or repeated Shotgun source binding."],
        ["renamed clip", "Shotgun clip identity, duration or loop policy differs."],
        ["looping insert", "Shotgun clip identity, duration or loop policy differs."],
        ["zero duration", "Shotgun clip identity, duration or loop policy differs."],
        ["third pump event", "Shotgun action callback count differs."],
        ["late rack", "Shotgun accepts only exact insert, completion and time-zero rack metadata."],
        ["renamed insert event", "Shotgun accepts only exact insert, completion and time-zero rack metadata."],
        ["event past the clip", "Invalid Shotgun callback metadata."],
        ["walk with an event", "Shotgun locomotion clips cannot contain callbacks."],
    ];

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void ConstructionRefusesAForeignAssetOrBinding(string fault, string message)
    {
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.Shotgun);
        var asset = InsertLoopFixture.CopyOf(family.Baked);
        var bindings = InsertLoopFixture.ShotgunBindings(family);
        var clips = asset.Clips!;
        var ev = new BakedAnimationEvent { FunctionName = "Footstep", Time = 0.1f };
        // The strings from BrokenInputs select the edit. A string without a case would leave the
        // asset valid, and the row would fail because nothing is thrown.
        switch (fault)
        {
            case "wrong controller": asset.SourceController = "Assets/Animations/Pistol/Rifle.controller"; break;
            case "ten bindings": bindings = bindings[..10]; break;
            case "foreign guid": bindings[3].SourceGuid = bindings[5].SourceGuid; break;
            case "repeated clip": bindings[4].BakedClipIndex = bindings[3].BakedClipIndex; break;
            case "renamed clip": clips[2]!.Name = "Rifle_Walk"; break;
            case "looping insert": clips[9]!.Loop = true; break;
            case "zero duration": clips[10]!.Duration = 0f; break;
            case "third pump event": clips[10]!.Events = [.. clips[10]!.Events!, ev]; break;
            // The rack has to sit at exactly 0 and the insert clip is 1 s long, so 0.1 here and
            // 1.5 two cases below are both refused.
            case "late rack": clips[10]!.Events![0].Time = 0.1f; break;
            case "renamed insert event": clips[9]!.Events![0].FunctionName = "Insert"; break;
            case "event past the clip": clips[9]!.Events![0].Time = 1.5f; break;
            case "walk with an event": clips[1]!.Events = [ev]; break;
        }
        var error = Assert.Throws<ArgumentException>(() => new ShotgunControllerBatch(asset, bindings, 1));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void ConstructionNamesAMissingAssetOrCapacity()
    {
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.Shotgun);
        var bindings = InsertLoopFixture.ShotgunBindings(family);
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new ShotgunControllerBatch(null!, bindings, 1)).ParamName);
        // An asset with no content is reported like a null one, under the name asset. Null
        // bindings below give a plain ArgumentException, since Assert.Throws rejects derived
        // types.
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new ShotgunControllerBatch(new BakedAnimationAsset(), bindings, 1)).ParamName);
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new ShotgunControllerBatch(family.Baked, bindings, 0)).ParamName);
        Assert.Throws<ArgumentException>(() => new ShotgunControllerBatch(family.Baked, null!, 1));
    }

    [Fact]
    public void ThePumpsEventsDispatchRackFirstWhateverTheirOrderInTheClip()
    {
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.Shotgun);
        var asset = InsertLoopFixture.CopyOf(family.Baked);
        var events = asset.Clips![10]!.Events!;
        // The order in the clip is reversed while the times stay, so the rack moves to index 1.
        // EventIndex goes on naming the place in the clip, and dispatch follows time, which gives
        // 1 before 0.
        asset.Clips[10]!.Events = [events[1], events[0]];
        var c = new ShotgunControllerBatch(asset, InsertLoopFixture.ShotgunBindings(family), 1);
        Assert.Equal(1, c.RackSoundEventIndex);
        var log = new InsertLoopFixture.Log<ShotgunEvent>();
        Set(c, bolting: true);
        c.AdvanceActor(0, Frame, log.Add);
        c.AdvanceActor(0, 2f, log.Add);
        Assert.Equal([("RackSound", 1), ("ReloadEndSingle", 0)], log.Events.Select(e => (e.Data.FunctionName, e.EventIndex)));
    }
}

/// <summary>The per-frame path of both insert-loop controllers allocates nothing, events included.</summary>
public sealed class InsertLoopAllocationTests
{
    private static long events;
    /// <summary>
    /// Kept in static fields so that the calls inside the measured loop pass existing delegates and
    /// create none.
    /// </summary>
    private static readonly Action<ShotgunEvent> countShotgun = _ => events++;
    private static readonly Action<RifleSingleReloadEvent> countRifle = _ => events++;

    [Fact]
    public void AdvancingAndProjectingAReloadAllocatesNothing()
    {
        var shotgun = InsertLoopFixture.Shotgun(4);
        var rifle = InsertLoopFixture.Rifle(4);
        // Takes four actors of each controller through one frame. The frame number drives the
        // scenario: magnitude 1 at first, reloading from 21, magnitude 0.3 from 100 and shells at
        // 0 from 200.
        void Frame(int f)
        {
            for (int a = 0; a < 4; a++)
            {
                shotgun.SetFloat(a, ShotgunControllerBatch.MagnitudeHash, f < 100 ? 1f : 0.3f);
                shotgun.SetBool(a, ShotgunControllerBatch.ReloadingHash, f > 20);
                shotgun.SetInteger(a, ShotgunControllerBatch.SingleInsertHash, f < 200 ? 1 : 0);
                shotgun.AdvanceActor(a, 1f / 60f, countShotgun);
                _ = shotgun.Project(a);
                rifle.SetFloat(a, RifleSingleReloadControllerBatch.MagnitudeHash, f < 100 ? 1f : 0.3f);
                rifle.SetBool(a, RifleSingleReloadControllerBatch.ReloadingHash, f > 20);
                rifle.SetInteger(a, RifleSingleReloadControllerBatch.SingleInsertHash, f < 200 ? 1 : 0);
                rifle.AdvanceActor(a, 1f / 60f, countRifle);
                _ = rifle.Project(a);
            }
        }
        // One frame runs outside the measurement, so allocations made on first use in it are not
        // counted.
        Frame(0);
        long allocated = AllocationCount.Once(() =>
        {
            for (int f = 1; f < 400; f++)
            {
                Frame(f);
            }
        });
        Assert.Equal(0, allocated);
        // Zero allocations would mean little if no event was sent; more than 8 over eight actors
        // shows that dispatch was part of the measured run.
        Assert.True(events > 8);
    }
}
