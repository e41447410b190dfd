/*
 * Plays each actor slot's state machine forward in time and turns the result into clip influences.
 * AdvanceActor settles conditions and exits first, then repeats one cycle: StateRate and
 * EventBoundary size the next step, the layer moves, and EmitDueEvents reports what has come due.
 * Project reads the stored layer and can be called between advances, using the same blend weights
 * that set the pace of locomotion. Layer, clock and sequence are written back before each
 * callback, so the observer sees the slot as it stands at that event. A changed generation is the
 * signal that a callback has taken the slot away from the running advance.
 */
namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class ShieldSword2ControllerBatch
{
    /// <summary>
    /// Shared by all slots and asked by blend coordinates and radius. StateRate and
    /// WriteMotionGroup both go through it, so the weights that set the cycle length match the
    /// weights that are projected.
    /// </summary>
    private DirectionalWeightMemo weightMemo;

    /// <summary>
    /// Advances the slot by <paramref name="scaledElapsed"/> seconds: conditions are read once from the layer as it
    /// stands (a firing one suppresses the exit test), the layer is stepped to the nearest event, exit or transition end at a time, due events go to
    /// <paramref name="observeEvent"/> in time order, and a condition's transition starts at the end of the call.
    /// The callback may call back into the batch; a reset or deactivation of this slot ends the advance. Allocates
    /// nothing.
    /// </summary>
    /// <returns>False when nothing was advanced (a step not above 0 or not finite, or an inactive slot).</returns>
    /// <exception cref="InvalidOperationException">A nested advance of the same slot; or, faulting the slot, no progress.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A bad actor, or a clock that would not stay finite ("scaledElapsed").</exception>
    /// <exception cref="OverflowException">The event sequence or the generation overflowed (the slot faults).</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<ShieldSword2Event>? observeEvent)
    {
        CheckActor(actor);
        // Written as a negated comparison so that NaN is turned away here too.
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // Set only while an advance of this slot is on the stack, so this is reached from an
        // observer callback. A reset inside the callback does not clear the flag, so advancing the
        // slot from there still throws.
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive ShieldSword2 evaluation.");
        }
        double entryClock = clocks[actor];
        // Tested before the slot is marked as evaluating, so this error leaves it unchanged and
        // does not fault it.
        if (!double.IsFinite(entryClock + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        // Reset and SetActive raise the generation, so comparing with this value shows whether a
        // callback has replaced or stopped the slot.
        int g = generations[actor];
        evaluating[actor] = true;
        try
        {
            var layer = layers[actor];
            var entryState = layer.Current;
            bool condition = false, exitPending = false;
            var conditionNext = ShieldSword2State.SlowMovement;
            var exitNext = ShieldSword2State.SlowMovement;
            double conditionSeconds = 0, theta = 0, exitSeconds = 0;
            // A running transition cannot be interrupted: neither conditions nor the exit are
            // looked at until a later call that begins outside one.
            if (!layer.InTransition)
            {
                condition = TryCondition(layer.Current, parameters[actor], out conditionNext, out conditionSeconds);
                if (!condition && layer.Current >= ShieldSword2State.AttackR3)
                {
                    double rate = StateRate(layer.Current, parameters[actor]);
                    double start = layer.CurrentNormalizedTime;
                    // The exit is looked for over the whole span of this call. For a 1.1 s attack
                    // clip the rate is 0.55 / 1.1 = 0.5 per second; from 0.8, a call of 0.2 s ends
                    // at 0.9, so the 0.85 exit is found and falls due after about 0.1 s.
                    exitPending = TryExit(layer.Current, parameters[actor], start, start + rate * scaledElapsed, out exitNext, out theta, out exitSeconds);
                }
            }
            double remaining = scaledElapsed, consumed = 0;
            while (remaining > 0)
            {
                // Clears events already due at the present phase, such as one at time 0 of a state
                // just entered. Left pending, it would give a boundary of 0 and trip the progress
                // check below.
                if (EmitDueEvents(actor, g, false, observeEvent) || EmitDueEvents(actor, g, true, observeEvent))
                {
                    return true;
                }
                layer = layers[actor];
                // Read again on each pass, so a cadence set by a callback changes the pace of the
                // time still left, while the condition and exit chosen at entry stand.
                ref readonly var p = ref parameters[actor];
                double rateC = StateRate(layer.Current, p);
                double rateN = layer.InTransition ? StateRate(layer.Next, p) : 0;
                double cnt = layer.CurrentNormalizedTime;
                // The exit is pending only in an attack or the block, whose rates come from a
                // fixed speed and do not drop to 0 with the cadence.
                double exitBoundary = exitPending ? (theta - cnt) / rateC : double.PositiveInfinity;
                double currentEvent = EventBoundary(layer, false, out double tauC);
                double tauN = 0, nextEvent = double.PositiveInfinity, transitionEnd = double.PositiveInfinity;
                if (layer.InTransition)
                {
                    nextEvent = EventBoundary(layer, true, out tauN);
                    transitionEnd = layer.TransitionDuration - layer.TransitionElapsed;
                }
                double step = Math.Min(remaining, Math.Min(exitBoundary, Math.Min(transitionEnd, Math.Min(currentEvent, nextEvent))));
                // The negated test also catches NaN, which Math.Min passes on. Thrown inside the
                // try, the error faults the slot.
                if (!(step > 0))
                {
                    throw new InvalidOperationException("Invalid ShieldSword2 boundary progress.");
                }
                // On an event boundary the phase takes the event's exact threshold. A rounded sum
                // could fall just short, and the due test in EmitDueEvents would then miss the
                // event at this step.
                layer.CurrentNormalizedTime = step == currentEvent ? tauC : cnt + step * rateC;
                if (layer.InTransition)
                {
                    // Partial steps are summed in single precision, but the last one takes the
                    // duration itself, so the completion test below is met exactly.
                    layer.TransitionElapsed = step == transitionEnd ? layer.TransitionDuration : (double)((float)layer.TransitionElapsed + (float)step);
                    layer.NextNormalizedTime = step == nextEvent ? tauN : layer.NextNormalizedTime + step * rateN;
                }
                layers[actor] = layer;
                // Stored before events are emitted, so each event carries the time of its own
                // boundary and not the end of the call.
                clocks[actor] = entryClock + consumed + step;
                // Runs before a transition is completed or an exit begun, so an event that falls
                // on the same instant is still reported under the state that owns it, current
                // before next.
                if (EmitDueEvents(actor, g, false, observeEvent) || EmitDueEvents(actor, g, true, observeEvent))
                {
                    return true;
                }
                layer = layers[actor];
                if (layer.InTransition && layer.TransitionElapsed >= layer.TransitionDuration)
                {
                    // The incoming state keeps its phase and its event cursor, so events it
                    // reported during the blend are not reported again.
                    layer.Current = layer.Next;
                    layer.CurrentNormalizedTime = layer.NextNormalizedTime;
                    layer.CurrentEventCursor = layer.NextEventCursor;
                    layer.Next = ShieldSword2State.SlowMovement;
                    layer.NextNormalizedTime = 0;
                    layer.NextEventCursor = 0;
                    layer.TransitionElapsed = 0;
                    layer.TransitionDuration = 0;
                    layer.InTransition = false;
                }
                if (exitPending && step == exitBoundary)
                {
                    // Pins the phase to the exit point. The rest of the call then plays both
                    // states, since the new transition starts with time still remaining.
                    layer.CurrentNormalizedTime = theta;
                    StartTransition(ref layer, exitNext, exitSeconds);
                    exitPending = false;
                }
                layers[actor] = layer;
                remaining -= step;
                consumed += step;
            }
            layer = layers[actor];
            // The call's time was spent in the old state; the new transition is stored with 0
            // elapsed and first moves in the next advance.
            if (condition && layer.Current == entryState && !layer.InTransition)
            {
                StartTransition(ref layer, conditionNext, conditionSeconds);
                layers[actor] = layer;
            }
            return true;
        }
        catch when (generations[actor] == g)
        {
            // Reached for errors thrown by the observer as well. The filter leaves out a slot that
            // the callback reset or deactivated before throwing, so a fresh generation is not
            // marked as faulted. Both flags are set before the checked increment, so they hold
            // even if that overflows.
            active[actor] = false;
            faulted[actor] = true;
            // At the largest generation the overflow replaces the first error.
            generations[actor] = checked(g + 1);
            throw;
        }
        finally
        {
            evaluating[actor] = false;
        }
    }

    /// <summary>The slot's current weighted clip influences, from its parameters as they stand. Only reads.</summary>
    public ShieldSword2PlaybackState Project(int actor)
    {
        CheckActor(actor);
        ref readonly var layer = ref layers[actor];
        ref readonly var p = ref parameters[actor];
        var result = new ShieldSword2PlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref result.Current, layer.Current, layer.CurrentNormalizedTime, p);
        if (layer.InTransition)
        {
            // Next stays zeroed outside a transition. The blend fraction is returned separately
            // and is not multiplied into the weights of either group.
            WriteMotionGroup(ref result.Next, layer.Next, layer.NextNormalizedTime, p);
            result.Transition = (float)(layer.TransitionElapsed / layer.TransitionDuration);
        }
        return result;
    }

    // The first rule that applies decides: the shield goes up from every other state, holds while "UseSecondary"
    // is set and is left to an attack or to locomotion when it drops; then pace, then the attack the style names.
    private static bool TryCondition(ShieldSword2State state, in ShieldSword2Parameters p, out ShieldSword2State next, out double duration)
    {
        if (state != ShieldSword2State.Block && p.UseSecondary)
        {
            next = ShieldSword2State.Block;
            duration = SecondaryBlockTransitionSeconds;
            return true;
        }
        if (state == ShieldSword2State.Block)
        {
            if (p.UseSecondary)
            {
                next = ShieldSword2State.SlowMovement;
                duration = 0;
                return false;
            }
            // With "Attacking" set, style 2 or an unknown style fires nothing: the block is not
            // released either, and only its timed exit can end it.
            if (p.Attacking)
            {
                return TryAttackStyle(p.AttackStyle, out next, out duration, BlockAttackTransitionSeconds, includeBlock: false);
            }
            next = p.Magnitude > 0.5f ? ShieldSword2State.FastMovement : ShieldSword2State.SlowMovement;
            duration = BlockReleaseTransitionSeconds;
            return true;
        }
        // Both pace tests are strict, so a magnitude of exactly 0.5 keeps whichever locomotion
        // state is playing.
        if (state == ShieldSword2State.SlowMovement && p.Magnitude > 0.5f)
        {
            next = ShieldSword2State.FastMovement;
            duration = LocomotionTransitionSeconds;
            return true;
        }
        if (state == ShieldSword2State.FastMovement && p.Magnitude < 0.5f)
        {
            next = ShieldSword2State.SlowMovement;
            duration = LocomotionTransitionSeconds;
            return true;
        }
        // The block has returned above, so this stops the three attacks: raising the shield is the
        // only condition that cuts one short.
        if (state >= ShieldSword2State.AttackR3 || !p.Attacking)
        {
            next = ShieldSword2State.SlowMovement;
            duration = 0;
            return false;
        }
        return TryAttackStyle(p.AttackStyle, out next, out duration, LocomotionTransitionSeconds, includeBlock: true);
    }

    // Style 0 → R3, 1 → R7, 2 → the block (from locomotion only), 3 → the stab.
    private static bool TryAttackStyle(int style, out ShieldSword2State next, out double duration, double seconds, bool includeBlock)
    {
        // SlowMovement doubles as the "no match" result, which works because no style leads to it.
        next = style switch
        {
            0 => ShieldSword2State.AttackR3,
            1 => ShieldSword2State.AttackR7,
            2 when includeBlock => ShieldSword2State.Block,
            3 => ShieldSword2State.AttackStab,
            _ => ShieldSword2State.SlowMovement,
        };
        bool fired = next != ShieldSword2State.SlowMovement;
        duration = fired ? seconds : 0;
        return fired;
    }

    // Attacks and the block leave at 0.85 to slow movement; the block not while the shield is held.
    private static bool TryExit(ShieldSword2State state, in ShieldSword2Parameters p, double start, double end, out ShieldSword2State next,
        out double threshold, out double duration)
    {
        next = ShieldSword2State.SlowMovement;
        threshold = 0;
        duration = 0;
        if (state < ShieldSword2State.AttackR3 || (state == ShieldSword2State.Block && p.UseSecondary))
        {
            return false;
        }
        double t = SampledThreshold(start, end, ExitTime);
        // The start is excluded and the end included, so an exit landing exactly on the end of one
        // call fires there and not again in the next.
        if (!(start < t && t <= end))
        {
            return false;
        }
        threshold = t;
        // The table begins at the first attack, so AttackR3, state value 2, reads entry 0.
        duration = state == ShieldSword2State.Block ? BlockExitTransitionSeconds : attackSlowBlend[(int)state - 2];
        return true;
    }

    // The exit fires once per crossing of its fraction in the cycle being played.
    private static double SampledThreshold(double start, double end, float fraction)
    {
        // From 0.8 the threshold is 0.85. From 0.9 to 1.9 that point has passed, so the end's
        // cycle gives 1.85; from 0.9 to 1.0 it also gives 1.85, which lies past the end, and the
        // caller rejects it.
        double t = Math.Floor(start) + fraction;
        return t > start ? t : Math.Floor(end) + fraction;
    }

    /// <summary>
    /// Changes only the caller's copy, which must be stored afterwards. The current phase and
    /// cursor are left alone, so the outgoing state plays on and can still report events during the
    /// blend.
    /// </summary>
    private static void StartTransition(ref ShieldSword2LayerSnapshot layer, ShieldSword2State next, double seconds)
    {
        layer.Next = next;
        layer.NextEventCursor = 0;
        layer.NextNormalizedTime = 0;
        layer.TransitionElapsed = 0;
        layer.InTransition = true;
        layer.TransitionDuration = seconds;
    }

    // Seconds until the pending event of the current (or next) state, with its normalized time.
    private double EventBoundary(in ShieldSword2LayerSnapshot layer, bool next, out double threshold)
    {
        threshold = 0;
        if (next && !layer.InTransition)
        {
            return double.PositiveInfinity;
        }
        var state = next ? layer.Next : layer.Current;
        int slot = ActionClip(state);
        int cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
        // The cursor does not rewind when the phase passes 1, so an event is reported once per
        // entry into the state.
        if (slot < 0 || cursor >= eventOrder[slot].Length)
        {
            return double.PositiveInfinity;
        }
        double duration = Duration(slot);
        threshold = SourceAsset.Clips![clipIndices[slot]]!.Events![eventOrder[slot][cursor]].Time / duration;
        double phase = next ? layer.NextNormalizedTime : layer.CurrentNormalizedTime;
        // For a 2 s attack clip with an event at 0.5 s, the threshold is 0.25 and the rate 0.55 /
        // 2 = 0.275 per second; from phase 0.05 the event is 0.2 / 0.275, about 0.73 s away.
        return (threshold - phase) / (Speed(state) / duration);
    }

    // Reports the due events of the current (or next) state; true when the slot was reset or deactivated meanwhile.
    private bool EmitDueEvents(int actor, int generation, bool next, Action<ShieldSword2Event>? observer)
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
            // Must be the same division as in EventBoundary, so that a phase set to that threshold
            // compares as due.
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
            // The cursor is stored before the callback, so the event already counts as consumed if
            // the observer throws or reads the layer.
            layers[actor] = layer;
            long sequence = checked(sequences[actor] + 1);
            sequences[actor] = sequence;
            if (observer is not null)
            {
                double u = layer.InTransition ? Math.Min(1.0, layer.TransitionElapsed / layer.TransitionDuration) : 0;
                // The weight is the state's share of the blend: 0.0625 s into a 0.25 s transition,
                // an event of the current state carries 0.75 and one of the next state 0.25.
                observer(new ShieldSword2Event(actor, generation, sequence, clipIndices[slot], order[cursor], state, clocks[actor],
                    (float)(next ? u : 1 - u), next, e));
            }
            if (!active[actor] || generations[actor] != generation)
            {
                return true;
            }
            layer = layers[actor];
        }
    }

    // Normalized time per second of a state.
    private double StateRate(ShieldSword2State state, in ShieldSword2Parameters p)
    {
        if (state >= ShieldSword2State.AttackR3)
        {
            return Speed(state) / Duration(ActionClip(state));
        }
        var w = weightMemo.Of(p.X, p.Y, state == ShieldSword2State.FastMovement ? FastRadius : SlowRadius);
        // The weighted mean of the five clip lengths is the length of the shared cycle. Equal
        // weights on a 2 s and a 1 s clip give 1.5 s, so a cadence of 1.5 plays one cycle per
        // second. Cadence 0 holds the phase while time still runs.
        double length = 0;
        length += w.Get(weightChildren[0]) * (float)Duration(MotionSlot(state, 0));
        length += w.Get(weightChildren[1]) * (float)Duration(MotionSlot(state, 1));
        length += w.Get(weightChildren[2]) * (float)Duration(MotionSlot(state, 2));
        length += w.Get(weightChildren[3]) * (float)Duration(MotionSlot(state, 3));
        length += w.Get(weightChildren[4]) * (float)Duration(MotionSlot(state, 4));
        return p.LocomotionCadence / length;
    }

    /// <summary>
    /// Meaningful only for attacks and the block; callers sort out the locomotion states first.
    /// </summary>
    private static float Speed(ShieldSword2State state) => state == ShieldSword2State.Block ? BlockSpeed : AttackSpeed;

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, ShieldSword2State state, double phase, in ShieldSword2Parameters p)
    {
        if (state >= ShieldSword2State.AttackR3)
        {
            group.Count = 1;
            group.A = Influence(ActionClip(state), phase, 1f);
            return;
        }
        var w = weightMemo.Of(p.X, p.Y, state == ShieldSword2State.FastMovement ? FastRadius : SlowRadius);
        // All five clips get the same normalized phase, which keeps clips of different lengths in
        // step. The order of slots and weights must match StateRate.
        group.Count = 5;
        group.A = Influence(MotionSlot(state, 0), phase, w.Get(weightChildren[0]));
        group.B = Influence(MotionSlot(state, 1), phase, w.Get(weightChildren[1]));
        group.C = Influence(MotionSlot(state, 2), phase, w.Get(weightChildren[2]));
        group.D = Influence(MotionSlot(state, 3), phase, w.Get(weightChildren[3]));
        group.E = Influence(MotionSlot(state, 4), phase, w.Get(weightChildren[4]));
    }

    /// <summary>
    /// Converts the phase to clip seconds without wrapping: phase 1.25 of a 2 s clip gives 2.5 s.
    /// </summary>
    private BakedClipInfluence Influence(int slot, double phase, float weight) => new(clipIndices[slot], Duration(slot) * phase, 0f, weight);
}
