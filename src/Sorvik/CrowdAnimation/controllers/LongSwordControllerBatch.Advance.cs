/*
 * Steps one actor slot of the long sword state machine through time and turns the slot's state
 * into clip influences. AdvanceActor decides at entry whether a condition or an attack exit
 * applies, then loops: emit due events, find the nearest boundary, move phases and clock there,
 * emit again, finish or start a transition. The layer is worked on as a local copy, so it has to
 * be written back before a callback runs and read again afterwards. The generation taken at entry
 * tells the loop whether a callback has reset or deactivated the slot. Project reads the stored
 * layer and parameters and draws its blend weights from the same source as StateRate, so playback
 * speed and pose blend agree.
 */
namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class LongSwordControllerBatch
{
    /// <summary>
    /// One instance serves all slots and both blend radii, so callers pass the full blend point and
    /// radius with each request.
    /// </summary>
    private DirectionalWeightMemo weightMemo;

    /// <summary>
    /// Advances the slot by <paramref name="scaledElapsed"/> seconds: conditions are read once from the layer as it
    /// stands, the layer is stepped to the nearest event, exit or transition end at a time, due events go to
    /// <paramref name="observeEvent"/> in time order, and a condition's transition starts at the end of the call.
    /// The callback may call back into the batch; a reset or deactivation of this slot ends the advance. Allocates
    /// nothing.
    /// </summary>
    /// <returns>False when nothing was advanced (a step not above 0 or not finite, or an inactive slot).</returns>
    /// <exception cref="InvalidOperationException">A nested advance of the same slot; or, faulting the slot, no progress.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A bad actor, or a clock that would not stay finite ("scaledElapsed").</exception>
    /// <exception cref="OverflowException">The event sequence or the generation overflowed (the slot faults).</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<LongSwordEvent>? observeEvent)
    {
        CheckActor(actor);
        // The comparison is negated so that NaN is refused together with zero and negative steps.
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // Reset leaves this flag alone, so a callback that resets its own slot still cannot
        // advance it until the outer call has returned. This throw comes before the try block and
        // therefore does not fault the slot.
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive LongSword evaluation.");
        }
        double entryClock = clocks[actor];
        if (!double.IsFinite(entryClock + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        // Reset and SetActive raise the generation, so a later mismatch means that the life of the
        // slot this call was advancing is over.
        int g = generations[actor];
        evaluating[actor] = true;
        try
        {
            var layer = layers[actor];
            var entryState = layer.Current;
            bool condition = false, exitPending = false;
            var conditionNext = LongSwordState.SlowMovement;
            var exitNext = LongSwordState.SlowMovement;
            double theta = 0, exitSeconds = 0;
            // A running transition is never interrupted: neither conditions nor exits are looked
            // at until a later call finds the layer out of transition.
            if (!layer.InTransition)
            {
                condition = TryCondition(layer.Current, parameters[actor], out conditionNext);
                if (!condition && layer.Current >= LongSwordState.AttackRD2)
                {
                    double rate = StateRate(layer.Current, parameters[actor]);
                    // The exit is searched over the whole step in advance. With AttackRD2 at phase
                    // 0.90 and a projected end of 0.92, column 0's 0.9158 is crossed, so the loop
                    // will stop there and leave for SlowMovement.
                    exitPending = TryExit(layer.Current, layer.CurrentNormalizedTime, AcceptedPhase(layer.CurrentNormalizedTime, scaledElapsed, rate),
                        out exitNext, out theta, out exitSeconds);
                }
            }
            double remaining = scaledElapsed, consumed = 0;
            while (remaining > 0)
            {
                // Events already due, such as one at time 0 of a state just entered, must go out
                // before boundaries are measured. Left pending, they would give a distance of zero
                // or less and trip the progress check below.
                if (EmitDueEvents(actor, g, false, observeEvent) || EmitDueEvents(actor, g, true, observeEvent))
                {
                    return true;
                }
                layer = layers[actor];
                // Parameters are read again on each pass, so a callback that changes them alters
                // the rates for the rest of the step, though not the condition or exit chosen at
                // entry.
                ref readonly var p = ref parameters[actor];
                double rateC = StateRate(layer.Current, p);
                double rateN = layer.InTransition ? StateRate(layer.Next, p) : 0;
                double cnt = layer.CurrentNormalizedTime;
                // Infinity stands for no such boundary and drops out of the minimum below.
                double exitBoundary = exitPending ? AcceptedBoundary(cnt, rateC, remaining, theta, (theta - cnt) / rateC) : double.PositiveInfinity;
                double tauN = 0;
                double raw = EventBoundary(layer, false, out double tauC);
                double currentEvent = AcceptedBoundary(cnt, rateC, remaining, tauC, raw);
                double nextEvent = double.PositiveInfinity, transitionEnd = double.PositiveInfinity;
                if (layer.InTransition)
                {
                    raw = EventBoundary(layer, true, out tauN);
                    nextEvent = AcceptedBoundary(layer.NextNormalizedTime, rateN, remaining, tauN, raw);
                    transitionEnd = layer.TransitionDuration - layer.TransitionElapsed;
                }
                // With 0.8 s remaining and an event 0.5 s away, this pass moves 0.5 s and the next
                // one the remaining 0.3 s, unless another boundary is nearer.
                double step = Math.Min(remaining, Math.Min(exitBoundary, Math.Min(transitionEnd, Math.Min(currentEvent, nextEvent))));
                // Negated so that NaN, which Math.Min passes on, also ends here instead of looping
                // forever. The throw is inside the try block and faults the slot.
                if (!(step > 0))
                {
                    throw new InvalidOperationException("Invalid LongSword boundary progress.");
                }
                // On an event boundary the phase is set to the threshold itself. A rounded sum
                // could land just below it, and EmitDueEvents would then not see the event as due.
                layer.CurrentNormalizedTime = step == currentEvent ? tauC : AcceptedPhase(cnt, step, rateC);
                if (layer.InTransition)
                {
                    // Reaching the end assigns the exact duration, so the completion test below
                    // cannot miss it through rounding.
                    layer.TransitionElapsed = step == transitionEnd ? layer.TransitionDuration : (double)((float)layer.TransitionElapsed + (float)step);
                    layer.NextNormalizedTime = step == nextEvent ? tauN : AcceptedPhase(layer.NextNormalizedTime, step, rateN);
                }
                layers[actor] = layer;
                // The clock is stored before the events go out, so each event carries the time of
                // its boundary and not that of the call's end.
                clocks[actor] = entryClock + consumed + step;
                if (EmitDueEvents(actor, g, false, observeEvent) || EmitDueEvents(actor, g, true, observeEvent))
                {
                    return true;
                }
                layer = layers[actor];
                // The incoming state takes over with its phase and event cursor, so events it
                // reported while blending in are not reported a second time.
                if (layer.InTransition && layer.TransitionElapsed >= layer.TransitionDuration)
                {
                    layer.Current = layer.Next;
                    layer.CurrentNormalizedTime = layer.NextNormalizedTime;
                    layer.CurrentEventCursor = layer.NextEventCursor;
                    layer.Next = LongSwordState.SlowMovement;
                    layer.NextNormalizedTime = 0;
                    layer.NextEventCursor = 0;
                    layer.TransitionElapsed = 0;
                    layer.TransitionDuration = 0;
                    layer.InTransition = false;
                }
                // Events due at the same instant have already been reported. The transition starts
                // inside the loop, so the time left in this call already advances it, and clearing
                // the flag limits a call to one exit.
                if (exitPending && step == exitBoundary)
                {
                    layer.CurrentNormalizedTime = theta;
                    StartTransition(ref layer, exitNext, exitSeconds);
                    exitPending = false;
                }
                layers[actor] = layer;
                remaining -= step;
                consumed += step;
            }
            layer = layers[actor];
            // Unlike an exit, this transition starts with zero elapsed time after the step is used
            // up and first moves in the next advance.
            if (condition && layer.Current == entryState && !layer.InTransition)
            {
                StartTransition(ref layer, conditionNext, TransitionSeconds);
                layers[actor] = layer;
            }
            return true;
        }
        catch when (generations[actor] == g)
        {
            // The filter lets an error pass without faulting when the callback had already reset
            // or deactivated the slot. Otherwise the slot, including one whose callback threw,
            // stays unusable until Reset, because SetActive refuses a faulted slot.
            active[actor] = false;
            faulted[actor] = true;
            // At the largest generation the overflow replaces the first error.
            generations[actor] = checked(g + 1);
            throw;
        }
        finally
        {
            // Runs on early returns and errors too; a flag left set would block later advances,
            // even after a reset.
            evaluating[actor] = false;
        }
    }

    /// <summary>The slot's current weighted clip influences, from its parameters as they stand. Only reads.</summary>
    public LongSwordPlaybackState Project(int actor)
    {
        CheckActor(actor);
        ref readonly var layer = ref layers[actor];
        ref readonly var p = ref parameters[actor];
        var result = new LongSwordPlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref result.Current, layer.Current, layer.CurrentNormalizedTime, p);
        if (layer.InTransition)
        {
            WriteMotionGroup(ref result.Next, layer.Next, layer.NextNormalizedTime, p);
            // The division is sound because a transition only starts with a positive duration,
            // from TransitionSeconds or the exit table.
            result.Transition = (float)(layer.TransitionElapsed / layer.TransitionDuration);
        }
        return result;
    }

    // Magnitude first (exactly 0.5 moves neither way), then the attack the style names; attacks end only by exits.
    private static bool TryCondition(LongSwordState state, in LongSwordParameters p, out LongSwordState next)
    {
        next = LongSwordState.SlowMovement;
        if (state == LongSwordState.FastMovement && p.Magnitude < 0.5f)
        {
            return true;
        }
        // Speed outranks attacking: a slow actor with magnitude 0.8 and Attacking set first blends
        // to FastMovement, and the attack can start only once that transition has ended.
        if (state == LongSwordState.SlowMovement && p.Magnitude > 0.5f)
        {
            next = LongSwordState.FastMovement;
            return true;
        }
        if (state >= LongSwordState.AttackRD2 || !p.Attacking || p.AttackStyle < 0 || p.AttackStyle > 6)
        {
            return false;
        }
        // Styles 0 to 6 map to state values 2 to 8, so style 3 gives state 5.
        next = (LongSwordState)(p.AttackStyle + 2);
        return true;
    }

    // Column 0 wins whenever its threshold lies in (start, end], even if column 1's time is earlier.
    private static bool TryExit(LongSwordState state, double start, double end, out LongSwordState next, out double threshold, out double duration)
    {
        int action = ActionIndex(state);
        for (int column = 0; action >= 0 && column < 2; column++)
        {
            // For action 2 (0.8754 and 0.8741), a step from 0.870 to 0.880 crosses both and takes
            // column 0, while a step from 0.870 to 0.8745 takes column 1.
            double t = SampledThreshold(start, end, exitTimes[action, column]);
            if (start < t && t <= end)
            {
                next = exitDestinations[action, column];
                threshold = t;
                duration = exitDurations[action, column];
                return true;
            }
        }
        next = LongSwordState.SlowMovement;
        threshold = 0;
        duration = 0;
        return false;
    }

    // The exit fires once per crossing of its fraction in the cycle being played.
    private static double SampledThreshold(double start, double end, float fraction)
    {
        // The result may lie outside the step, so TryExit tests it. For fraction 0.9158 and start
        // 0.95, an end of 0.97 gives 0.9158, which is rejected, and an end of 1.92 gives 1.9158,
        // which is accepted.
        double t = Math.Floor(start) + fraction;
        return t > start ? t : Math.Floor(end) + fraction;
    }

    /// <summary>
    /// Uses the same single-precision arithmetic as AcceptedBoundary, so the predicted and the
    /// stored phase agree on whether a threshold is reached.
    /// </summary>
    private static double AcceptedPhase(double phase, double elapsed, double rate) => (float)elapsed * (float)rate + (float)phase;

    // A threshold the single-precision phase step already reaches within the remaining time is taken within it.
    private static double AcceptedBoundary(double phase, double rate, double remaining, double threshold, double boundary) =>
        double.IsFinite(boundary) && boundary > remaining && (float)rate * (float)remaining + (float)phase >= (float)threshold ? remaining : boundary;

    /// <summary>
    /// The current state's phase and cursor are left alone: it keeps playing and reporting events
    /// while it fades out.
    /// </summary>
    private static void StartTransition(ref LongSwordLayerSnapshot layer, LongSwordState next, double seconds)
    {
        layer.Next = next;
        layer.NextEventCursor = 0;
        layer.NextNormalizedTime = 0;
        layer.TransitionElapsed = 0;
        layer.InTransition = true;
        layer.TransitionDuration = seconds;
    }

    // Seconds until the pending event of the current (or next) state, with its normalized time.
    private double EventBoundary(in LongSwordLayerSnapshot layer, bool next, out double threshold)
    {
        threshold = 0;
        if (next && !layer.InTransition)
        {
            return double.PositiveInfinity;
        }
        var state = next ? layer.Next : layer.Current;
        int slot = ActionClip(state);
        int cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
        // Locomotion has no events, and an attack's cursor does not rewind, so each event is
        // reported once per entry into the state.
        if (slot < 0 || cursor >= eventOrder[slot].Length)
        {
            return double.PositiveInfinity;
        }
        double duration = Duration(slot);
        threshold = SourceAsset.Clips![clipIndices[slot]]!.Events![eventOrder[slot][cursor]].Time / duration;
        double phase = next ? layer.NextNormalizedTime : layer.CurrentNormalizedTime;
        // An event at 0.6 s of a 1.5 s clip has threshold 0.4; from phase 0.1 that is 0.3 / (1 /
        // 1.5) = 0.45 s away.
        return (threshold - phase) / (ActionSpeed / duration);
    }

    // Reports the due events of the current (or next) state; true when the slot was reset or deactivated meanwhile.
    private bool EmitDueEvents(int actor, int generation, bool next, Action<LongSwordEvent>? observer)
    {
        ref readonly var head = ref layers[actor];
        if (next && !head.InTransition)
        {
            return false;
        }
        var state = next ? head.Next : head.Current;
        int slot = ActionClip(state);
        if (slot < 0)
        {
            return false;
        }
        // Only a state with events needs the layer copied.
        var layer = head;
        var clip = SourceAsset.Clips![clipIndices[slot]]!;
        var order = eventOrder[slot];
        double duration = clip.Duration;
        while (true)
        {
            int cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
            if (cursor >= order.Length)
            {
                return false;
            }
            var e = clip.Events![order[cursor]];
            double phase = next ? layer.NextNormalizedTime : layer.CurrentNormalizedTime;
            // Equality counts as due. The order is sorted by time, so the first event still ahead
            // ends the search.
            if (e.Time / duration > phase)
            {
                return false;
            }
            if (next)
            {
                layer.NextEventCursor = cursor + 1;
            }
            else
            {
                layer.CurrentEventCursor = cursor + 1;
            }
            // The cursor is stored before the callback, so the event counts as consumed whatever
            // the callback does, and also when there is no observer.
            layers[actor] = layer;
            if (observer is not null)
            {
                long sequence = checked(sequences[actor] + 1);
                sequences[actor] = sequence;
                // The event's weight is its state's share of the blend: 0.1 s into a 0.25 s
                // transition gives 0.4 for the next state and 0.6 for the current one.
                double u = layer.InTransition ? Math.Min(1.0, layer.TransitionElapsed / layer.TransitionDuration) : 0;
                observer(new LongSwordEvent(actor, generation, sequence, clipIndices[slot], order[cursor], state, clocks[actor],
                    (float)(next ? u : 1 - u), next, e));
            }
            // Checked before the local copy is used again, because writing that copy back would
            // overwrite the layer of a slot that was just reset.
            if (!active[actor] || generations[actor] != generation)
            {
                return true;
            }
            layer = layers[actor];
        }
    }

    // Normalized time per second of a state.
    private double StateRate(LongSwordState state, in LongSwordParameters p)
    {
        if (state >= LongSwordState.AttackRD2)
        {
            return ActionSpeed / Duration(ActionClip(state));
        }
        // The blend plays at the weighted mean clip length: weights of 0.5 on a 1 s and a 2 s clip
        // give 1.5 s, so cadence 1 advances the phase by about 0.667 per second.
        var w = weightMemo.Of(p.X, p.Y, state == LongSwordState.FastMovement ? FastRadius : SlowRadius);
        double length = 0;
        length += w.Get(weightChildren[0]) * (float)Duration(MotionSlot(state, 0));
        length += w.Get(weightChildren[1]) * (float)Duration(MotionSlot(state, 1));
        length += w.Get(weightChildren[2]) * (float)Duration(MotionSlot(state, 2));
        length += w.Get(weightChildren[3]) * (float)Duration(MotionSlot(state, 3));
        length += w.Get(weightChildren[4]) * (float)Duration(MotionSlot(state, 4));
        return p.LocomotionCadence / length;
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, LongSwordState state, double phase, in LongSwordParameters p)
    {
        if (state >= LongSwordState.AttackRD2)
        {
            group.Count = 1;
            group.A = Influence(ActionClip(state), phase, 1f);
            return;
        }
        var w = weightMemo.Of(p.X, p.Y, state == LongSwordState.FastMovement ? FastRadius : SlowRadius);
        group.Count = 5;
        // The five clips share one phase, which keeps their strides aligned even though their
        // lengths differ.
        group.A = Influence(MotionSlot(state, 0), phase, w.Get(weightChildren[0]));
        group.B = Influence(MotionSlot(state, 1), phase, w.Get(weightChildren[1]));
        group.C = Influence(MotionSlot(state, 2), phase, w.Get(weightChildren[2]));
        group.D = Influence(MotionSlot(state, 3), phase, w.Get(weightChildren[3]));
        group.E = Influence(MotionSlot(state, 4), phase, w.Get(weightChildren[4]));
    }

    /// <summary>
    /// Phase becomes clip seconds without wrapping: phase 1.25 of a 2 s clip is passed on as 2.5 s.
    /// </summary>
    private BakedClipInfluence Influence(int slot, double phase, float weight) => new(clipIndices[slot], Duration(slot) * phase, 0f, weight);
}
