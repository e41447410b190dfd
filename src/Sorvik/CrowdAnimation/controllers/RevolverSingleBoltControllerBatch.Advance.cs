/*
 * Moves one actor's two-layer state machine through time. AdvanceActor guards the call and hands
 * over to Step, which loops: TryExitBoundary and EventBoundary say how far it may go, both layer
 * clocks move by the shortest distance, due events go out, finished blends are folded and an exit
 * transition may start. PrepareTransition reads the conditions after the loop. The layer snapshots
 * share one array, the lower layer at twice the actor index and the upper right after it. The
 * actor's generation travels through the calls, so a callback that resets the actor ends the step
 * early.
 */
using System;

namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class RevolverSingleBoltControllerBatch
{
    private DirectionalWeightMemo weightMemo;

    private const string BoundaryMessage = "Invalid revolver boundary progress.";

    /// <summary>
    /// Steps the actor by <paramref name="scaledElapsed"/> seconds in sub-steps that end at every event, exit
    /// boundary and transition end inside it, emitting the upper layer's due events in time order through
    /// <paramref name="onEvent"/> (the sequence grows without a callback too); an outgoing state's events stop with the
    /// sub-step in which its blend ends. Exit times are taken during the
    /// advance; conditions are read at its end, so a transition they start begins with no time elapsed. Returns
    /// false, changing nothing, for an elapsed time not above 0 or not finite and for an inactive actor. An error
    /// after stepping began (the callback's included) faults and deactivates the actor unless the callback had
    /// already reset or deactivated it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The actor is already being advanced (from its own callback),
    /// or a sub-step could make no progress.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The clock would not stay finite ("scaledElapsed").</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<RevolverSingleBoltEvent>? onEvent)
    {
        CheckActor(actor);
        // The negated comparison also turns NaN away, since NaN > 0 is false; a plain "<= 0" test
        // would let it through.
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // The flag is per actor and is checked after the elapsed time, so a nested call with a
        // zero step returns false instead of throwing.
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive controller evaluation.");
        }
        // Tested before anything is changed, so this error leaves the actor as it was and does not
        // fault it.
        if (!Finite(clocks[actor] + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        int g = generations[actor];
        evaluating[actor] = true;
        try
        {
            // Step also returns normally when a callback stopped the actor midway, so true means
            // that stepping began, not that the whole time was consumed.
            Step(actor, g, scaledElapsed, onEvent);
            return true;
        }
        catch
        {
            // A changed generation means the slot already belongs to a new life, which must not be
            // faulted for an error of the old one.
            if (generations[actor] == g)
            {
                active[actor] = false;
                faulted[actor] = true;
                // The actor is already inactive and faulted here; at the highest generation the
                // overflow exception takes the place of the one being handled.
                if (g == int.MaxValue)
                {
                    throw new OverflowException("RevolverSingleBolt actor generation overflow.");
                }
                generations[actor] = g + 1;
            }
            throw;
        }
        finally
        {
            evaluating[actor] = false;
        }
    }

    /// <summary>
    /// Both tests are needed: a reset may leave the slot active again under another generation, and
    /// a deactivated slot must stop even if its generation is unchanged.
    /// </summary>
    private bool Stopped(int actor, int g) => generations[actor] != g || !active[actor];

    private void Step(int actor, int g, double elapsed, Action<RevolverSingleBoltEvent>? callback)
    {
        ref var lower = ref layers[2 * actor];
        ref var upper = ref layers[2 * actor + 1];
        // Taken before stepping: a layer that enters the call inside a transition does not read
        // its conditions in this call, even if the blend ends on the way. The same holds for an
        // upper layer that enters in Bolt.
        bool lowerConditions = !lower.InTransition;
        bool upperConditions = !upper.InTransition && upper.Current != RevolverSingleBoltState.Bolt;
        // An exit time counts only if the upper layer entered the call outside a transition, and
        // the flag is cleared once an exit is taken, so one call starts at most one exit
        // transition.
        bool eligible = !upper.InTransition;
        double remaining = elapsed;
        double consumed = 0;
        double start = clocks[actor];

        while (remaining > 0)
        {
            // Clears events that are already due, such as one at fraction 0 of a state just
            // entered. Afterwards each pending event lies ahead, which keeps the distances from
            // EventBoundary positive.
            if (!EmitPasses(actor, g, callback))
            {
                return;
            }
            bool boundary = TryExitBoundary(actor, upper, remaining, eligible, out var exitTo, out double threshold, out double exitSeconds, out double untilExit);
            double part = remaining;
            if (boundary)
            {
                part = Math.Min(part, untilExit);
            }
            bool lowerBlending = lower.InTransition;
            double lowerLeft = lower.TransitionDuration - lower.TransitionElapsed;
            bool upperBlending = upper.InTransition;
            double upperLeft = upper.TransitionDuration - upper.TransitionElapsed;
            if (lowerBlending)
            {
                part = Math.Min(part, lowerLeft);
            }
            if (upperBlending)
            {
                part = Math.Min(part, upperLeft);
            }
            double dc = EventBoundary(upper, false, out double tc);
            double dn = EventBoundary(upper, true, out double tn);
            part = Math.Min(part, Math.Min(dc, dn));
            // A zero part would loop forever without using up the remaining time. The negated test
            // also catches NaN, which Math.Min passes on from any of the distances.
            if (!(part > 0))
            {
                throw new InvalidOperationException(BoundaryMessage);
            }

            AdvanceLayerClock(actor, 0, part);
            AdvanceLayerClock(actor, 1, part);
            // Set before the events go out, because each event carries this clock as its time.
            clocks[actor] = start + consumed + part;
            // Math.Min returns one of its operands unchanged, so the equality is exact. Writing
            // the full duration removes the rounding error of the addition, which could otherwise
            // leave the blend just short of its end.
            if (lowerBlending && part == lowerLeft)
            {
                lower.TransitionElapsed = lower.TransitionDuration;
            }
            if (upperBlending && part == upperLeft)
            {
                upper.TransitionElapsed = upper.TransitionDuration;
            }
            // The same snapping for events: a position rounded to just below the fraction would
            // not count as due in EmitDueEvents. An infinite distance cannot match, as the part is
            // at most the remaining time.
            if (part == dc)
            {
                upper.CurrentNormalizedTime = tc;
            }
            if (part == dn)
            {
                upper.NextNormalizedTime = tn;
            }
            // Must run before FinishLayer, which discards the outgoing state together with its
            // event cursor; an event that falls exactly on the blend's end would be lost.
            if (!EmitPasses(actor, g, callback))
            {
                return;
            }
            FinishLayer(actor, 0);
            FinishLayer(actor, 1);
            // Comes after the emission, so an event at the same instant as the exit is reported
            // while its state still has full weight. Later parts of the loop then play the new
            // blend with the time that is left.
            if (boundary && part == untilExit)
            {
                upper.CurrentNormalizedTime = threshold;
                StartTransition(ref upper, exitTo, exitSeconds);
                eligible = false;
                upperConditions = false;
            }
            remaining -= part;
            consumed += part;
        }
        if (lowerConditions)
        {
            PrepareTransition(actor, 0);
        }
        if (upperConditions)
        {
            PrepareTransition(actor, 1);
        }
    }

    // The current and then the next state's due events. False when the callback reset or deactivated the actor.
    private bool EmitPasses(int actor, int g, Action<RevolverSingleBoltEvent>? callback)
    {
        EmitDueEvents(actor, g, false, callback);
        if (Stopped(actor, g))
        {
            return false;
        }
        EmitDueEvents(actor, g, true, callback);
        return !Stopped(actor, g);
    }

    private void PrepareTransition(int actor, int layer)
    {
        ref var s = ref layers[2 * actor + layer];
        if (s.InTransition)
        {
            return;
        }
        if (TryConditionTransition(s.Current, layer, parameters[actor], out var destination, out double duration))
        {
            StartTransition(ref s, destination, duration);
        }
    }

    private void AdvanceLayerClock(int actor, int layer, double part)
    {
        ref var s = ref layers[2 * actor + layer];
        ref readonly var p = ref parameters[actor];
        // The outgoing state keeps running during a blend, so its events can still fall due.
        s.CurrentNormalizedTime += StateRate(s.Current, layer, p) * part;
        if (s.InTransition)
        {
            s.NextNormalizedTime += StateRate(s.Next, layer, p) * part;
            s.TransitionElapsed += part;
        }
    }

    private void FinishLayer(int actor, int layer)
    {
        ref var s = ref layers[2 * actor + layer];
        if (s.InTransition && s.TransitionElapsed >= s.TransitionDuration)
        {
            // The incoming state keeps its position and event cursor, so its clip neither restarts
            // nor repeats events. The fields not named here fall back to zero.
            s = new RevolverSingleBoltLayerSnapshot
            {
                Current = s.Next,
                CurrentNormalizedTime = s.NextNormalizedTime,
                CurrentEventCursor = s.NextEventCursor,
            };
        }
    }

    private bool TryExitBoundary(int actor, in RevolverSingleBoltLayerSnapshot state, double remaining, bool eligible,
        out RevolverSingleBoltState next, out double threshold, out double duration, out double untilExit)
    {
        next = RevolverSingleBoltState.SlowMovement;
        threshold = 0;
        duration = 0;
        untilExit = 0;
        if (!eligible || state.InTransition)
        {
            return false;
        }
        ref readonly var p = ref parameters[actor];
        RevolverSingleBoltState destination;
        float exitTime;
        float seconds;
        switch (state.Current)
        {
            case RevolverSingleBoltState.Bolt:
                destination = RevolverSingleBoltState.Idle;
                exitTime = BoltExitTime;
                seconds = BoltExitSeconds;
                break;
            case RevolverSingleBoltState.InsertAlternate when p.SingleInsert >= 1:
                destination = RevolverSingleBoltState.Insert;
                exitTime = AlternateExitTime;
                seconds = AlternateBlendSeconds;
                break;
            case RevolverSingleBoltState.Insert when p.SingleInsert >= 1:
                destination = RevolverSingleBoltState.InsertAlternate;
                exitTime = InsertExitTime;
                seconds = InsertBlendSeconds;
                break;
            default:
                return false;
        }
        double c = state.CurrentNormalizedTime;
        double rate = StateRate(state.Current, 1, p);
        double end = c + rate * remaining;
        // Finds the next exit point strictly ahead of an unwrapped position. With an exit time of
        // 0.9, position 1.3 gives 1.9, while position 1.95 has passed 1.9 and gives 2.9. Standing
        // exactly on the point also means waiting one more length.
        double t = Math.Floor(c) + exitTime;
        if (!(t > c))
        {
            t += 1;
        }
        if (!(c < t && t <= end))
        {
            return false;
        }
        // The division can round to slightly more than the remaining time although the point lies
        // within reach; the cap keeps the exit inside this call.
        untilExit = Math.Min(remaining, (t - c) / rate);
        next = destination;
        threshold = t;
        duration = seconds;
        return true;
    }

    /// <summary>
    /// Both insert states play the same clip and so share one event list; states without action
    /// events give -1.
    /// </summary>
    private static int ActionClip(RevolverSingleBoltState state) => state switch
    {
        RevolverSingleBoltState.Insert or RevolverSingleBoltState.InsertAlternate => InsertSlot,
        RevolverSingleBoltState.Bolt => BoltSlot,
        _ => -1,
    };

    /// <summary>
    /// Seconds until the state's next pending event, or infinity if there is none. With the event
    /// at 0.5, the position at 0.2, speed 1.5 and a 2 s clip, the rate is 0.75 lengths per second
    /// and the result 0.4 s.
    /// </summary>
    private double EventBoundary(in RevolverSingleBoltLayerSnapshot s, bool next, out double threshold)
    {
        threshold = 0;
        if (next && !s.InTransition)
        {
            return double.PositiveInfinity;
        }
        var state = next ? s.Next : s.Current;
        int slot = ActionClip(state);
        if (slot < 0)
        {
            return double.PositiveInfinity;
        }
        int cursor = next ? s.NextEventCursor : s.CurrentEventCursor;
        var fractions = eventFractions[slot]!;
        if ((uint)cursor >= (uint)fractions.Length)
        {
            return double.PositiveInfinity;
        }
        double f = fractions[cursor];
        threshold = f;
        double position = next ? s.NextNormalizedTime : s.CurrentNormalizedTime;
        // Must be the same rate that StateRate gives for these states, or sub-steps would end
        // beside the event.
        float speed = state == RevolverSingleBoltState.Bolt ? BoltSpeed : InsertSpeed;
        return (f - position) / ((double)speed / Duration(slot));
    }

    /// <summary>
    /// Loops because several events can be due at the same position. Fractions are compared with
    /// the unwrapped position and the cursor only grows, so each event goes out once per entry into
    /// the state.
    /// </summary>
    private void EmitDueEvents(int actor, int generation, bool next, Action<RevolverSingleBoltEvent>? callback)
    {
        int index = 2 * actor + 1;
        while (true)
        {
            ref var s = ref layers[index];
            if (next && !s.InTransition)
            {
                return;
            }
            var state = next ? s.Next : s.Current;
            int slot = ActionClip(state);
            if (slot < 0)
            {
                return;
            }
            int cursor = next ? s.NextEventCursor : s.CurrentEventCursor;
            var fractions = eventFractions[slot]!;
            if ((uint)cursor >= (uint)fractions.Length)
            {
                return;
            }
            double position = next ? s.NextNormalizedTime : s.CurrentNormalizedTime;
            if (position < fractions[cursor])
            {
                return;
            }
            // The cursor moves before the callback runs, so an event whose callback throws is not
            // handed out a second time.
            if (next)
            {
                s.NextEventCursor = cursor + 1;
            }
            else
            {
                s.CurrentEventCursor = cursor + 1;
            }
            // Share of the incoming state: 0.05 s into a 0.2 s blend it is 0.25, which leaves 0.75
            // for the outgoing one. Outside a transition the current state has weight 1.
            float a = s.InTransition ? (float)Math.Min(1.0, s.TransitionElapsed / s.TransitionDuration) : 0f;
            float weight = next ? a : 1f - a;
            long sequence = NextSequence(actor);
            // The cursor counts in time order; eventOrder turns it into the event's index in the
            // clip's own array.
            callback?.Invoke(new RevolverSingleBoltEvent(actor, generation, sequence, 1, clipIndices[slot], eventOrder[slot]![cursor], state,
                clocks[actor], weight, next, orderedEvents[slot]![cursor]));
            if (Stopped(actor, generation))
            {
                return;
            }
        }
    }

    private long NextSequence(int actor)
    {
        if (sequences[actor] == long.MaxValue)
        {
            throw new OverflowException("RevolverSingleBolt event sequence overflow.");
        }
        return ++sequences[actor];
    }

    /// <summary>
    /// Looks at conditions alone, while exit times are left to TryExitBoundary. At a magnitude of
    /// exactly 0.5 neither locomotion state changes.
    /// </summary>
    private static bool TryConditionTransition(RevolverSingleBoltState state, int layer, in RifleBoltParameters p,
        out RevolverSingleBoltState destination, out double duration)
    {
        destination = RevolverSingleBoltState.SlowMovement;
        duration = LocomotionTransitionSeconds;
        if (layer == 0)
        {
            if (state == RevolverSingleBoltState.SlowMovement && p.Magnitude > 0.5f)
            {
                destination = RevolverSingleBoltState.FastMovement;
                return true;
            }
            if (state == RevolverSingleBoltState.FastMovement && p.Magnitude < 0.5f)
            {
                destination = RevolverSingleBoltState.SlowMovement;
                return true;
            }
            return false;
        }
        switch (state)
        {
            // Case order matters: if both flags are set, reloading wins over bolting.
            case RevolverSingleBoltState.Idle when p.Reloading:
                destination = RevolverSingleBoltState.Insert;
                duration = ActionEntrySeconds;
                return true;
            case RevolverSingleBoltState.Idle when p.IsBolting:
                destination = RevolverSingleBoltState.Bolt;
                duration = ActionEntrySeconds;
                return true;
            // The opposite of the exit-time test, which needs SingleInsert of at least 1: the two
            // insert states alternate until the value drops below 1, then close through Bolt.
            case RevolverSingleBoltState.Insert when p.SingleInsert < 1:
                destination = RevolverSingleBoltState.Bolt;
                duration = InsertCloseSeconds;
                return true;
            case RevolverSingleBoltState.InsertAlternate when p.SingleInsert < 1:
                destination = RevolverSingleBoltState.Bolt;
                duration = AlternateCloseSeconds;
                return true;
            default:
                return false;
        }
    }

    private static void StartTransition(ref RevolverSingleBoltLayerSnapshot state, RevolverSingleBoltState destination, double seconds)
    {
        state.Next = destination;
        state.NextNormalizedTime = 0;
        state.TransitionElapsed = 0;
        state.TransitionDuration = seconds;
        state.InTransition = true;
        state.NextEventCursor = 0;
    }

    /// <summary>
    /// Lengths of the state's motion played per second, which is what turns elapsed seconds into
    /// normalized time.
    /// </summary>
    private double StateRate(RevolverSingleBoltState state, int layer, in RifleBoltParameters p)
    {
        switch (state)
        {
            case RevolverSingleBoltState.Idle:
                return 1.0 / Duration(IdleSlot);
            case RevolverSingleBoltState.Insert:
            case RevolverSingleBoltState.InsertAlternate:
                return (double)InsertSpeed / Duration(InsertSlot);
            case RevolverSingleBoltState.Bolt:
                return (double)BoltSpeed / Duration(BoltSlot);
        }
        var w = weightMemo.Of(p.X, p.Y, state == RevolverSingleBoltState.FastMovement ? FastRadius : SlowRadius);
        // The five directions share one blended length. Weights 0.75 and 0.25 on clips of 1.0 s
        // and 0.6 s give 0.9 s, so a cadence of 1.8 plays 2 lengths per second.
        double length = 0;
        length += w.Idle * Duration(MotionSlot(state, layer, 0));
        length += w.Forward * Duration(MotionSlot(state, layer, 1));
        length += w.Backward * Duration(MotionSlot(state, layer, 2));
        length += w.Left * Duration(MotionSlot(state, layer, 3));
        length += w.Right * Duration(MotionSlot(state, layer, 4));
        return p.LocomotionCadence / length;
    }
}
