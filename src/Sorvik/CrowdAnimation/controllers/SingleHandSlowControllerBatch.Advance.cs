/*
 * Moves one actor's animation layer forward in time and reports the clip events it passes.
 * AdvanceActor guards the slot and turns an exception into a fault; Step cuts the time at the
 * nearest boundary, moves the phases, has EmitBoth report what has fallen due, then finishes or
 * starts transitions. These methods share the per-slot arrays, and after a callback a changed
 * generation or a cleared active flag tells them to stop. WriteMotionGroup turns a state and its
 * phase into weighted clips, with the same blend weights that StateRate uses for the phase speed.
 */
namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class SingleHandSlowControllerBatch
{
    private DirectionalWeightMemo weightMemo;

    /// <summary>
    /// Advances the slot by <paramref name="scaledElapsed"/> seconds in sub-steps that end on the next event,
    /// exit or transition end, reporting due events to <paramref name="observeEvent"/> (when given) in time order.
    /// Conditions and exits are judged once, from the layer and parameters at entry; a condition's transition
    /// starts at the end of the advance, over 0.25 s. The callback may call back into the batch;
    /// a reset or deactivation of this slot ends the advance after the current event.
    /// </summary>
    /// <returns>False when nothing was advanced: a non-positive or non-finite step, or an inactive slot.</returns>
    /// <exception cref="InvalidOperationException">A nested advance of the slot from its own callback (the slot is
    /// untouched), or a step that cannot progress (the slot faults).</exception>
    /// <exception cref="ArgumentOutOfRangeException">The clock would not stay finite ("scaledElapsed").</exception>
    /// <exception cref="OverflowException">The event sequence or the generation is exhausted (the slot faults).</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<SingleHandSlowEvent>? observeEvent)
    {
        CheckActor(actor);
        // The negated comparison also turns away NaN, for which an ordering test is false.
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // This throw lies outside the try block, so the outer advance keeps its flag. If the
        // callback lets the exception escape, it passes through the outer advance, whose catch
        // then faults the slot.
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive SingleHandSlow evaluation.");
        }
        double clockAtEntry = clocks[actor];
        if (!double.IsFinite(clockAtEntry + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        int generation = generations[actor];
        evaluating[actor] = true;
        try
        {
            Step(actor, generation, scaledElapsed, clockAtEntry, observeEvent);
            return true;
        }
        catch
        {
            // An unchanged generation means the failure belongs to the playback that began here;
            // after a reset in the callback, the new playback is left alone. The two flags are set
            // before NextGeneration is called, so the slot is already marked if that call throws
            // as well.
            if (generations[actor] == generation)
            {
                active[actor] = false;
                faulted[actor] = true;
                generations[actor] = NextGeneration(actor);
            }
            throw;
        }
        finally
        {
            evaluating[actor] = false;
        }
    }

    private void Step(int actor, int generation, double scaledElapsed, double clockAtEntry, Action<SingleHandSlowEvent>? observer)
    {
        ref readonly var p = ref parameters[actor];
        var entry = layers[actor];
        bool conditionFired = false;
        var conditionTo = SingleHandSlowState.SlowMovement;
        bool exitPending = false;
        var exitTo = SingleHandSlowState.SlowMovement;
        double exitAt = 0, exitSeconds = 0;
        if (!entry.InTransition)
        {
            // Condition and exit do not compete: TryCondition returns false for an attack, and
            // only an attack has exits. A running transition blocks both.
            conditionFired = TryCondition(entry.Current, p, out conditionTo);
            if (!conditionFired && ActionIndex(entry.Current) >= 0)
            {
                double start = entry.CurrentNormalizedTime;
                // The exit is looked for over the whole step at once. With a rate of 0.5 cycles
                // per second, a phase of 0.7 and a step of 0.4 s, end is 0.9, so an exit fraction
                // of 0.8 lies inside and falls due after 0.2 s.
                double end = AcceptedPhase(start, scaledElapsed, StateRate(entry.Current, p));
                exitPending = TryExit(entry.Current, start, end, out exitTo, out exitAt, out exitSeconds);
            }
        }

        double remaining = scaledElapsed, consumed = 0;
        while (remaining > 0)
        {
            // Events already due, such as one at time 0 of a state just entered, are reported
            // before boundaries are measured. That moves the cursor past them, so the next event
            // lies ahead at a distance above zero.
            if (EmitBoth(actor, generation, observer))
            {
                return;
            }
            ref var layer = ref layers[actor];
            double rateC = StateRate(layer.Current, p);
            double rateN = layer.InTransition ? StateRate(layer.Next, p) : 0;
            double cnt = layer.CurrentNormalizedTime;
            double untilExit = exitPending
                ? AcceptedBoundary(cnt, rateC, remaining, exitAt, (exitAt - cnt) / rateC)
                : double.PositiveInfinity;
            double rawCurrent = EventBoundary(layer, false, out double thresholdC);
            double untilCurrent = AcceptedBoundary(cnt, rateC, remaining, thresholdC, rawCurrent);
            double thresholdN = 0;
            double untilNext = double.PositiveInfinity;
            if (layer.InTransition)
            {
                double rawNext = EventBoundary(layer, true, out thresholdN);
                untilNext = AcceptedBoundary(layer.NextNormalizedTime, rateN, remaining, thresholdN, rawNext);
            }
            double untilEnd = layer.InTransition ? layer.TransitionDuration - layer.TransitionElapsed : double.PositiveInfinity;
            double step = Math.Min(remaining, Math.Min(untilExit, Math.Min(untilEnd, Math.Min(untilCurrent, untilNext))));
            // Math.Min passes NaN on, and the negated test catches it along with zero and negative
            // steps. A step of zero would leave remaining unchanged and the loop would not end.
            if (!(step > 0))
            {
                throw new InvalidOperationException("Invalid SingleHandSlow boundary progress.");
            }

            // The step is the minimum of these very values, so the exact comparison is reliable.
            // Landing on the threshold itself matters, because EmitDueEvents compares the phase
            // with the same quotient, and a phase rounded to just below it would leave the event
            // waiting.
            layer.CurrentNormalizedTime = step == untilCurrent ? thresholdC : AcceptedPhase(cnt, step, rateC);
            if (layer.InTransition)
            {
                layer.TransitionElapsed = step == untilEnd ? layer.TransitionDuration : (float)layer.TransitionElapsed + (float)step;
                layer.NextNormalizedTime = step == untilNext ? thresholdN : AcceptedPhase(layer.NextNormalizedTime, step, rateN);
            }
            // The clock is set before the callbacks run, so an event carries the time of its own
            // boundary.
            clocks[actor] = clockAtEntry + consumed + step;

            if (EmitBoth(actor, generation, observer))
            {
                return;
            }
            layer = ref layers[actor];
            // Completion comes after EmitBoth, so an event of the outgoing state that falls on the
            // last instant is still reported, with weight 0.
            if (layer.InTransition && layer.TransitionElapsed >= layer.TransitionDuration)
            {
                // The destination keeps its phase and event cursor as it becomes the current
                // state, so events it reported during the blend are not reported again. The fields
                // left out take their defaults, which ends the transition.
                layer = new SingleHandSlowLayerSnapshot
                {
                    Current = layer.Next,
                    CurrentNormalizedTime = layer.NextNormalizedTime,
                    CurrentEventCursor = layer.NextEventCursor,
                };
            }
            // An exit starts its transition inside the advance, so the time still remaining
            // already plays the blend.
            if (exitPending && step == untilExit)
            {
                layer.CurrentNormalizedTime = exitAt;
                StartTransition(ref layer, exitTo, exitSeconds);
                exitPending = false;
            }
            remaining -= step;
            consumed += step;
        }

        ref var after = ref layers[actor];
        if (conditionFired && after.Current == entry.Current && !after.InTransition)
        {
            StartTransition(ref after, conditionTo, TransitionSeconds);
        }
    }

    // Reports the due events of the current state, then of the next; true when the advance has to end because
    // the callback reset or deactivated the slot.
    private bool EmitBoth(int actor, int generation, Action<SingleHandSlowEvent>? observer)
    {
        EmitDueEvents(actor, generation, false, observer);
        if (!active[actor] || generations[actor] != generation)
        {
            return true;
        }
        EmitDueEvents(actor, generation, true, observer);
        return !active[actor] || generations[actor] != generation;
    }

    /// <summary>
    /// The movement change is tested before the attack, so an attacking actor that crosses 0.5
    /// changes its blend first. A magnitude of exactly 0.5 satisfies neither comparison, and the
    /// actor keeps the blend it has.
    /// </summary>
    private static bool TryCondition(SingleHandSlowState state, in SingleHandSlowParameters p, out SingleHandSlowState next)
    {
        next = SingleHandSlowState.SlowMovement;
        if (state == SingleHandSlowState.FastMovement && p.Magnitude < 0.5f)
        {
            return true;
        }
        if (state == SingleHandSlowState.SlowMovement && p.Magnitude > 0.5f)
        {
            next = SingleHandSlowState.FastMovement;
            return true;
        }
        if (ActionIndex(state) >= 0 || !p.Attacking)
        {
            return false;
        }
        var offered = state == SingleHandSlowState.SlowMovement ? slowStyleOrder : fastStyleOrder;
        if (Array.IndexOf(offered, p.AttackStyle) < 0)
        {
            return false;
        }
        next = (SingleHandSlowState)(p.AttackStyle + 2);
        return true;
    }

    // Column 0 (slow movement) is tested before column 1 (fast movement); the first crossed wins.
    private static bool TryExit(SingleHandSlowState state, double start, double end, out SingleHandSlowState next,
        out double threshold, out double duration)
    {
        next = SingleHandSlowState.SlowMovement;
        threshold = 0;
        duration = 0;
        int attack = ActionIndex(state);
        if (attack < 0)
        {
            return false;
        }
        for (int column = 0; column < 2; column++)
        {
            double at = SampledThreshold(start, end, exitTimes[attack, column]);
            // The interval is open at the start, so an exit met exactly at the end of one advance
            // does not fire again when the next begins at that phase.
            if (start < at && at <= end)
            {
                next = column == 0 ? SingleHandSlowState.SlowMovement : SingleHandSlowState.FastMovement;
                threshold = at;
                duration = exitDurations[attack, column];
                return true;
            }
        }
        return false;
    }

    // The exit fires once per crossing of the fraction in the cycle being played.
    private static double SampledThreshold(double start, double end, double fraction)
    {
        // Phases count whole cycles. From 1.9 to 2.3 with fraction 0.25, the first candidate 1.25
        // is already behind, so 2.25 is returned and counts as crossed; if the step ended at 1.95,
        // the result would be 1.25 and the caller's test would fail.
        double inStart = Math.Floor(start) + fraction;
        return inStart > start ? inStart : Math.Floor(end) + fraction;
    }

    // A phase step as the authored machine takes it: in single precision.
    private static double AcceptedPhase(double phase, double elapsed, double rate) => (float)elapsed * (float)rate + (float)phase;

    // A boundary just past the end of the step that the single-precision phase arithmetic already reaches is
    // taken within this step.
    private static double AcceptedBoundary(double phase, double rate, double remaining, double threshold, double boundary)
    {
        // TryExit judges the crossing in single precision, while the boundary here is a double.
        // Without this rule the distance could come out slightly beyond remaining, the exit would
        // not be taken, and the next advance would start at or past its threshold and miss it.
        if (double.IsFinite(boundary) && boundary > remaining && (float)rate * (float)remaining + (float)phase >= (float)threshold)
        {
            return remaining;
        }
        return boundary;
    }

    private static int ActionIndex(SingleHandSlowState state) => state >= SingleHandSlowState.AttackLeft ? (int)state - 2 : -1;

    private static int ActionClip(SingleHandSlowState state) => state >= SingleHandSlowState.AttackLeft ? (int)state + 7 : -1;

    /// <summary>
    /// The current state keeps its phase and cursor, so it goes on playing and reporting its events
    /// during the blend.
    /// </summary>
    private static void StartTransition(ref SingleHandSlowLayerSnapshot layer, SingleHandSlowState next, double seconds)
    {
        layer.Next = next;
        layer.NextEventCursor = 0;
        layer.NextNormalizedTime = 0;
        layer.TransitionElapsed = 0;
        layer.InTransition = true;
        layer.TransitionDuration = seconds;
    }

    // Seconds until the pending event of the current (or next) state, with its normalized time; +∞ when none.
    private double EventBoundary(in SingleHandSlowLayerSnapshot layer, bool next, out double threshold)
    {
        threshold = 0;
        if (next && !layer.InTransition)
        {
            return double.PositiveInfinity;
        }
        var state = next ? layer.Next : layer.Current;
        int slot = ActionClip(state);
        int cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
        // The cursor is not wound back when the phase passes 1, so an event is reported at most
        // once per entry into its state.
        if (slot < 0 || cursor >= eventOrder[slot].Length)
        {
            return double.PositiveInfinity;
        }
        double duration = durations[slot];
        threshold = clipEvents[slot][eventOrder[slot][cursor]].Time / duration;
        double normalized = next ? layer.NextNormalizedTime : layer.CurrentNormalizedTime;
        return (threshold - normalized) / (ActionSpeed / duration);
    }

    private void EmitDueEvents(int actor, int generation, bool next, Action<SingleHandSlowEvent>? observer)
    {
        ref var layer = ref layers[actor];
        if (next && !layer.InTransition)
        {
            return;
        }
        var state = next ? layer.Next : layer.Current;
        int slot = ActionClip(state);
        if (slot < 0)
        {
            return;
        }
        var order = eventOrder[slot];
        var events = clipEvents[slot];
        double duration = durations[slot];
        int cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
        for (; cursor < order.Length; cursor++)
        {
            var e = events[order[cursor]];
            double normalized = next ? layer.NextNormalizedTime : layer.CurrentNormalizedTime;
            // Leaving at the first event that is not due relies on eventOrder listing the events
            // by ascending time.
            if (e.Time / duration > normalized)
            {
                return;
            }
            // The cursor moves before the callback runs, so the event counts as reported even if
            // the callback throws. Without an observer the cursor still moves, but no sequence
            // number is used.
            if (next)
            {
                layer.NextEventCursor = cursor + 1;
            }
            else
            {
                layer.CurrentEventCursor = cursor + 1;
            }
            if (observer is not null)
            {
                long sequence = sequences[actor];
                if (sequence == long.MaxValue)
                {
                    throw new OverflowException("The SingleHandSlow slot's event sequence is exhausted.");
                }
                sequences[actor] = ++sequence;
                // At 0.1 s into a 0.25 s transition u is 0.4, so an event of the current state
                // carries 0.6 and one of the destination 0.4.
                double u = layer.InTransition ? Math.Min(1.0, layer.TransitionElapsed / layer.TransitionDuration) : 0;
                observer(new SingleHandSlowEvent(actor, generation, sequence, clipIndices[slot], order[cursor], state, clocks[actor],
                    (float)(next ? u : 1 - u), next, e));
                if (!active[actor] || generations[actor] != generation)
                {
                    return;
                }
                layer = ref layers[actor];
            }
        }
    }

    /// <summary>
    /// Gives cycles per second. An attack ignores the cadence, while a blend divides it by the
    /// weighted length of its five clips: equal halves of 1.0 s and 1.4 s make 1.2 s, and a cadence
    /// of 0.6 then gives half a cycle per second.
    /// </summary>
    private double StateRate(SingleHandSlowState state, in SingleHandSlowParameters p)
    {
        int slot = ActionClip(state);
        if (slot >= 0)
        {
            return ActionSpeed / (double)durations[slot];
        }
        var w = weightMemo.Of(p.X, p.Y, state == SingleHandSlowState.FastMovement ? FastRadius : SlowRadius);
        double length = 0;
        length += w.Get(weightChildren[0]) * durations[MotionSlot(state, 0)];
        length += w.Get(weightChildren[1]) * durations[MotionSlot(state, 1)];
        length += w.Get(weightChildren[2]) * durations[MotionSlot(state, 2)];
        length += w.Get(weightChildren[3]) * durations[MotionSlot(state, 3)];
        length += w.Get(weightChildren[4]) * durations[MotionSlot(state, 4)];
        return p.LocomotionCadence / length;
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, SingleHandSlowState state, double phase, in SingleHandSlowParameters p)
    {
        int slot = ActionClip(state);
        if (slot >= 0)
        {
            // An attack writes only the count and the first entry, which is why the group must
            // arrive zeroed.
            group.Count = 1;
            group.A = Influence(slot, phase, 1f);
            return;
        }
        var w = weightMemo.Of(p.X, p.Y, state == SingleHandSlowState.FastMovement ? FastRadius : SlowRadius);
        group.Count = 5;
        group.A = Influence(MotionSlot(state, 0), phase, w.Get(weightChildren[0]));
        group.B = Influence(MotionSlot(state, 1), phase, w.Get(weightChildren[1]));
        group.C = Influence(MotionSlot(state, 2), phase, w.Get(weightChildren[2]));
        group.D = Influence(MotionSlot(state, 3), phase, w.Get(weightChildren[3]));
        group.E = Influence(MotionSlot(state, 4), phase, w.Get(weightChildren[4]));
    }

    /// <summary>
    /// Scaling one phase by each clip's own length keeps the clips of a blend in step. The phase is
    /// not wrapped here: 1.5 in a clip of 1.2 s gives 1.8 s.
    /// </summary>
    private BakedClipInfluence Influence(int slot, double phase, float weight) =>
        new(clipIndices[slot], durations[slot] * phase, 0f, weight);

    // Idle is slot 0 in both blends; the walks are slots 1 to 4, the runs 5 to 8.
    private static int MotionSlot(SingleHandSlowState state, int child) =>
        child == 0 || state == SingleHandSlowState.SlowMovement ? child : child + 4;
}
