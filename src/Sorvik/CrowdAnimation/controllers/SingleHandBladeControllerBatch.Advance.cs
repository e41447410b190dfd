/*
 * Moves one actor slot of the blade state machine through time and turns its states into weighted
 * clip influences. An advance guards the slot, then repeats one cycle: report events already due,
 * find the nearest boundary, move the playing states and the clock onto it, report again, then
 * finish a transition or start an exit. Positions are normalized clip times, so rates are cycles
 * per second and boundaries are compared in seconds. The generation captured at entry tells the
 * loop, after a callback, whether the slot is still the one it was advancing. Projection pairs
 * weights and clips exactly as the rates do.
 */
namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class SingleHandBladeControllerBatch
{
    /// <summary>
    /// One memo serves all slots of the batch; both the rate and the projection ask it with the
    /// slot's X and Y and the radius of the state in question.
    /// </summary>
    private DirectionalWeightMemo weightMemo;

    /// <summary>
    /// Advances the slot by <paramref name="scaledElapsed"/> seconds in sub-steps that end on the next event,
    /// exit or transition end, reporting due events to <paramref name="observeEvent"/> (when given) in time order.
    /// An exit is judged once from the layer at entry; a condition is judged once after the time step, and only by
    /// an advance that began in locomotion with no transition running. The callback may call back into the batch;
    /// a reset or deactivation of this slot ends the advance after the current event.
    /// </summary>
    /// <returns>False when nothing was advanced: a non-positive or non-finite step, or an inactive slot.</returns>
    /// <exception cref="InvalidOperationException">A nested advance of the slot from its own callback (the slot is
    /// untouched), or a step that cannot progress (the slot faults).</exception>
    /// <exception cref="ArgumentOutOfRangeException">The clock would not stay finite ("scaledElapsed").</exception>
    /// <exception cref="OverflowException">The event sequence or the generation is exhausted (the slot faults).</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<SingleHandBladeEvent>? observeEvent)
    {
        CheckActor(actor);
        // The negated comparison also turns away NaN, for which "greater than" is false.
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive blade evaluation.");
        }
        double clockAtEntry = clocks[actor];
        // Tested before the slot is marked as evaluating and outside the try, so this refusal
        // neither faults the slot nor moves its clock.
        if (!double.IsFinite(clockAtEntry + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        // Kept for the whole advance: a reset or deactivation raises the stored generation, and
        // the difference from this copy reveals it.
        int generation = generations[actor];
        evaluating[actor] = true;
        try
        {
            Step(actor, generation, scaledElapsed, clockAtEntry, observeEvent);
            return true;
        }
        catch
        {
            // Faults only the life of the slot that failed. If the callback reset the slot and
            // then threw, the generation differs and the fresh slot stays active. The flags are
            // set before the generation is raised, so the slot is already inactive and faulted if
            // NextGeneration itself throws.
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
            // Only this clears the flag; a reset from the callback does not, so a nested advance
            // is still refused after it.
            evaluating[actor] = false;
        }
    }

    private void Step(int actor, int generation, double scaledElapsed, double clockAtEntry, Action<SingleHandBladeEvent>? observer)
    {
        // A reference, not a copy: cadence or direction changed by a callback affects the rates of
        // the following sub-steps.
        ref readonly var p = ref parameters[actor];
        var entry = layers[actor];
        bool beganInLocomotion = !entry.InTransition && ActionClip(entry.Current) < 0;
        bool exitPending = false;
        var exitTo = SingleHandBladeState.SlowMovement;
        double exitAt = 0, exitSeconds = 0;
        // Exits are looked for only in an attack that plays alone. The end time assumes the whole
        // step is spent at the attack's rate, and the crossing found here becomes a boundary for
        // the loop below.
        if (!entry.InTransition && ActionClip(entry.Current) >= 0)
        {
            double start = entry.CurrentNormalizedTime;
            double end = start + StateRate(entry.Current, p) * scaledElapsed;
            exitPending = TryExit(entry.Current, start, end, out exitTo, out exitAt, out exitSeconds);
        }

        double remaining = scaledElapsed, consumed = 0;
        while (remaining > 0)
        {
            // Clears events due at the present time, such as one at time 0 of an attack just
            // started. Left pending, such an event would give a distance of 0 and trip the
            // progress check below.
            if (EmitBoth(actor, generation, observer))
            {
                return;
            }
            ref var layer = ref layers[actor];
            double rateC = StateRate(layer.Current, p);
            double rateN = layer.InTransition ? StateRate(layer.Next, p) : 0;
            double untilExit = exitPending ? (exitAt - layer.CurrentNormalizedTime) / rateC : double.PositiveInfinity;
            double untilCurrent = EventBoundary(layer, false, out double thresholdC);
            double thresholdN = 0;
            double untilNext = layer.InTransition ? EventBoundary(layer, true, out thresholdN) : double.PositiveInfinity;
            double untilEnd = layer.InTransition ? layer.TransitionDuration - layer.TransitionElapsed : double.PositiveInfinity;
            // The shortest distance wins, so no event, exit or transition end is jumped over. With
            // 0.10 s remaining, an event in 0.04 s and a transition end in 0.07 s, the sub-steps
            // are 0.04, 0.03 and 0.03 s.
            double step = Math.Min(remaining, Math.Min(untilExit, Math.Min(untilEnd, Math.Min(untilCurrent, untilNext))));
            // Also catches NaN; without progress the loop would not end.
            if (!(step > 0))
            {
                throw new InvalidOperationException("Invalid blade boundary progress.");
            }

            // Landing on an event assigns its threshold instead of adding. A rounded sum could
            // stop just below it, and the due test, which computes the same quotient, would then
            // miss the event.
            layer.CurrentNormalizedTime = step == untilCurrent ? thresholdC : layer.CurrentNormalizedTime + step * rateC;
            if (layer.InTransition)
            {
                layer.NextNormalizedTime = step == untilNext ? thresholdN : layer.NextNormalizedTime + step * rateN;
                layer.TransitionElapsed = step == untilEnd ? layer.TransitionDuration : layer.TransitionElapsed + step;
            }
            // Written before the events are reported, because they carry this clock value.
            clocks[actor] = clockAtEntry + consumed + step;

            // Runs before the transition is finished, so an event of the outgoing state that falls
            // exactly on the end is still reported, with weight 0.
            if (EmitBoth(actor, generation, observer))
            {
                return;
            }
            layer = ref layers[actor];
            if (layer.InTransition && layer.TransitionElapsed >= layer.TransitionDuration)
            {
                // The next state becomes the current one with its time and event cursor, so events
                // reported during the blend are not repeated. Fields not named here return to
                // their defaults, which ends the transition; events the old state had not reached
                // are dropped.
                layer = new SingleHandBladeLayerSnapshot
                {
                    Current = layer.Next,
                    CurrentNormalizedTime = layer.NextNormalizedTime,
                    CurrentEventCursor = layer.NextEventCursor,
                };
            }
            // The attack stays current and keeps playing while it blends out, and the rest of the
            // step already advances the blend.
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
        // Runs after all time is spent, so a transition started here has elapsed 0 when the
        // advance returns and first blends in the next one.
        if (beganInLocomotion && !after.InTransition && TryCondition(after.Current, parameters[actor], out var next))
        {
            StartTransition(ref after, next, TransitionSeconds);
        }
    }

    // Reports the due events of the current state, then of the next; true when the advance has to end because
    // the callback reset or deactivated the slot.
    private bool EmitBoth(int actor, int generation, Action<SingleHandBladeEvent>? observer)
    {
        EmitDueEvents(actor, generation, false, observer);
        // Both tests matter: a reset leaves the slot active and shows only in the generation.
        // Going on would report events from the fresh layer under the old generation.
        if (!active[actor] || generations[actor] != generation)
        {
            return true;
        }
        EmitDueEvents(actor, generation, true, observer);
        return !active[actor] || generations[actor] != generation;
    }

    /// <summary>
    /// The speed change is tested before the attack, so slow movement with magnitude 0.6 goes to
    /// fast movement even while Attacking is set. At exactly 0.5 neither speed change applies.
    /// </summary>
    private static bool TryCondition(SingleHandBladeState state, in SingleHandBladeParameters p, out SingleHandBladeState next)
    {
        next = SingleHandBladeState.SlowMovement;
        if (state == SingleHandBladeState.FastMovement && p.Magnitude < 0.5f)
        {
            return true;
        }
        if (state == SingleHandBladeState.SlowMovement && p.Magnitude > 0.5f)
        {
            next = SingleHandBladeState.FastMovement;
            return true;
        }
        if (ActionClip(state) >= 0 || !p.Attacking)
        {
            return false;
        }
        var offered = state == SingleHandBladeState.SlowMovement ? slowStyleOrder : fastStyleOrder;
        if (Array.IndexOf(offered, p.AttackStyle) < 0)
        {
            return false;
        }
        // The state number comes from the slow order whichever state is left. Style 5 is at index
        // 3 and gives state 5, the stab; a style outside 0 to 6 has already been refused.
        next = (SingleHandBladeState)(2 + Array.IndexOf(slowStyleOrder, p.AttackStyle));
        return true;
    }

    /// <summary>
    /// Looks for an exit crossed between two normalized times, the slow one first. For the first
    /// attack, a step from 0.80 to 0.90 crosses both 0.8435 and 0.85 and leaves for slow movement;
    /// a step from 0.845 to 0.86 has the slow exit behind it and leaves for fast movement.
    /// </summary>
    private static bool TryExit(SingleHandBladeState state, double start, double end, out SingleHandBladeState next,
        out double threshold, out double duration)
    {
        next = SingleHandBladeState.SlowMovement;
        threshold = 0;
        duration = 0;
        int attack = (int)state - 2;
        if (attack < 0)
        {
            return false;
        }
        double slow = SampledThreshold(start, end, slowExits[attack]);
        // The start is excluded and the end included, so two adjoining steps cannot both claim the
        // same threshold.
        if (start < slow && slow <= end)
        {
            threshold = slow;
            duration = slowBlends[attack];
            return true;
        }
        double fast = SampledThreshold(start, end, FastExit);
        if (start < fast && fast <= end)
        {
            next = SingleHandBladeState.FastMovement;
            threshold = fast;
            duration = fastBlends[attack];
            return true;
        }
        return false;
    }

    // The exit fires once per crossing of the fraction in the cycle being played.
    private static double SampledThreshold(double start, double end, double fraction)
    {
        double inStart = Math.Floor(start) + fraction;
        // With fraction 0.85, a step from 0.2 to 0.9 gives 0.85 and one from 0.9 to 1.9 gives
        // 1.85. The result can lie outside the step, as 1.85 does for 0.9 to 1.1, so the caller
        // has to compare it with both ends.
        return inStart > start ? inStart : Math.Floor(end) + fraction;
    }

    /// <summary>
    /// Attack states 2 to 8 map to clip slots 9 to 15, so the stab, state 5, uses slot 12. The
    /// value -1 marks locomotion, which has no events or exits.
    /// </summary>
    private static int ActionClip(SingleHandBladeState state) => state >= SingleHandBladeState.AttackR1 ? (int)state + 7 : -1;

    /// <summary>
    /// Leaves the current state's time and cursor alone, so it plays on during the blend. The
    /// duration must be above 0, since the blend fraction divides by it.
    /// </summary>
    private static void StartTransition(ref SingleHandBladeLayerSnapshot layer, SingleHandBladeState next, double seconds)
    {
        layer.Next = next;
        layer.NextEventCursor = 0;
        layer.NextNormalizedTime = 0;
        layer.TransitionElapsed = 0;
        layer.InTransition = true;
        layer.TransitionDuration = seconds;
    }

    // Seconds until the pending event of the current (or next) state, with its normalized time; +∞ when none.
    private double EventBoundary(in SingleHandBladeLayerSnapshot layer, bool next, out double threshold)
    {
        threshold = 0;
        if (next && !layer.InTransition)
        {
            return double.PositiveInfinity;
        }
        var state = next ? layer.Next : layer.Current;
        int slot = ActionClip(state);
        int cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
        if (slot < 0 || cursor >= eventOrder[slot].Length)
        {
            return double.PositiveInfinity;
        }
        double duration = durations[slot];
        threshold = clipEvents[slot][eventOrder[slot][cursor]].Time / duration;
        double normalized = next ? layer.NextNormalizedTime : layer.CurrentNormalizedTime;
        // An event at 0.5 s of a 2 s clip has threshold 0.25; from normalized time 0.1 at speed
        // 0.66 it is 0.15 / 0.33, about 0.45 s away. An event already due gives 0 or less.
        return (threshold - normalized) / (ActionSpeed / duration);
    }

    private void EmitDueEvents(int actor, int generation, bool next, Action<SingleHandBladeEvent>? observer)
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
            // The events are in time order, so the first one not yet due ends the search.
            if (e.Time / duration > normalized)
            {
                return;
            }
            // The cursor moves on before the callback runs, so an event is not reported again if
            // the callback throws or reads the layer.
            if (next)
            {
                layer.NextEventCursor = cursor + 1;
            }
            else
            {
                layer.CurrentEventCursor = cursor + 1;
            }
            long sequence = sequences[actor];
            if (sequence == long.MaxValue)
            {
                throw new OverflowException("The blade slot's event sequence is exhausted.");
            }
            // Counts events even without an observer; the first after a reset is number 1.
            sequences[actor] = ++sequence;
            if (observer is not null)
            {
                // Blend fraction at the event: 0.1 s into a 0.25 s transition gives the next
                // state's event weight 0.4 and the current state's 0.6. Outside a transition the
                // current state weighs 1.
                double u = layer.InTransition ? Math.Min(1.0, layer.TransitionElapsed / layer.TransitionDuration) : 0;
                observer(new SingleHandBladeEvent(actor, generation, sequence, clipIndices[slot], order[cursor], state, clocks[actor],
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
    /// Gives normalized cycles per second. In locomotion the five clips share one phase, so the
    /// cadence is divided by their weighted length: 0.25 of a 1.0 s clip and 0.75 of a 1.2 s clip
    /// make 1.15 s, and cadence 1 gives about 0.87. Cadence 0 holds the phase still.
    /// </summary>
    private double StateRate(SingleHandBladeState state, in SingleHandBladeParameters p)
    {
        int slot = ActionClip(state);
        if (slot >= 0)
        {
            return ActionSpeed / (double)durations[slot];
        }
        var w = weightMemo.Of(p.X, p.Y, state == SingleHandBladeState.FastMovement ? FastRadius : SlowRadius);
        double length = 0;
        length += w.Get(weightChildren[0]) * durations[MotionSlot(state, 0)];
        length += w.Get(weightChildren[1]) * durations[MotionSlot(state, 1)];
        length += w.Get(weightChildren[2]) * durations[MotionSlot(state, 2)];
        length += w.Get(weightChildren[3]) * durations[MotionSlot(state, 3)];
        length += w.Get(weightChildren[4]) * durations[MotionSlot(state, 4)];
        return p.LocomotionCadence / length;
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, SingleHandBladeState state, double phase, in SingleHandBladeParameters p)
    {
        int slot = ActionClip(state);
        if (slot >= 0)
        {
            // Only the first element is written; the others keep the zeros the caller supplied.
            group.Count = 1;
            group.A = Influence(slot, phase, 1f);
            return;
        }
        var w = weightMemo.Of(p.X, p.Y, state == SingleHandBladeState.FastMovement ? FastRadius : SlowRadius);
        // Element i joins the weight of child weightChildren[i] to clip slot MotionSlot(state, i),
        // as in StateRate. Changing the pairing in one place only would make the phase run at the
        // speed of a different mix from the one shown.
        group.Count = 5;
        group.A = Influence(MotionSlot(state, 0), phase, w.Get(weightChildren[0]));
        group.B = Influence(MotionSlot(state, 1), phase, w.Get(weightChildren[1]));
        group.C = Influence(MotionSlot(state, 2), phase, w.Get(weightChildren[2]));
        group.D = Influence(MotionSlot(state, 3), phase, w.Get(weightChildren[3]));
        group.E = Influence(MotionSlot(state, 4), phase, w.Get(weightChildren[4]));
    }

    /// <summary>
    /// Turns the shared phase into seconds of this clip without wrapping it: phase 2.5 of a 1.2 s
    /// loop is passed on as 3.0 s.
    /// </summary>
    private BakedClipInfluence Influence(int slot, double phase, float weight) =>
        new(clipIndices[slot], durations[slot] * phase, 0f, weight);

    // Idle is slot 0 in both blends; the walks are slots 1 to 4, the runs 5 to 8.
    private static int MotionSlot(SingleHandBladeState state, int child) =>
        child == 0 || state == SingleHandBladeState.SlowMovement ? child : child + 4;
}
