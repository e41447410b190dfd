/*
 * Moves one actor's two layers through time and reports the upper layer's clip events.
 * AdvanceActor checks the call and guards against re-entry, then Step cuts the elapsed time into
 * parts, each ending at the nearest event, exit time, blend end or the end of the advance. Every
 * part moves both layer clocks, emits due events, finishes completed blends and may start an exit
 * transition; parameter conditions are read only after the last part. Callbacks run in the middle
 * of this and may reset or deactivate the actor, so Stopped is checked after each emission and the
 * work ends once the generation has changed.
 */
using System;

namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class RevolverSingleControllerBatch
{
    /// <summary>
    /// Shared by all actors. StateRate and the pose projection both ask it with the same X, Y and
    /// radius, so playback speed and blended pose rest on the same directional weights.
    /// </summary>
    private DirectionalWeightMemo weightMemo;

    private const string BoundaryMessage = "Invalid revolver boundary progress.";

    /// <summary>
    /// Steps the actor by <paramref name="scaledElapsed"/> seconds in sub-steps that end at every event, exit
    /// boundary and transition end inside it, emitting the upper layer's due events in time order through
    /// <paramref name="onEvent"/> (the sequence grows without a callback too). Exit times are taken during the
    /// advance; conditions are read at its end, so a transition they start begins with no time elapsed. Returns
    /// false, changing nothing, for an elapsed time not above 0 or not finite and for an inactive actor. An error
    /// after stepping began (the callback's included) faults and deactivates the actor unless the callback had
    /// already reset or deactivated it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The actor is already being advanced (from its own callback),
    /// or a sub-step could make no progress.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The clock would not stay finite ("scaledElapsed").</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<RevolverSingleEvent>? onEvent)
    {
        CheckActor(actor);
        // The negated comparison also rejects NaN, for which every ordering test is false;
        // IsFinite then rejects positive infinity.
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // Thrown before the try block, so the nested call neither faults the actor nor clears the
        // flag held by the outer advance. If the callback lets the exception escape, the outer
        // catch faults the actor.
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive controller evaluation.");
        }
        // Checked before any state changes, so an overflowing clock is refused without faulting
        // the actor.
        if (!Finite(clocks[actor] + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        // The generation at entry identifies this run: a reset or deactivation from the callback
        // raises it, which is how Stopped and the catch block notice.
        int g = generations[actor];
        evaluating[actor] = true;
        try
        {
            Step(actor, g, scaledElapsed, onEvent);
            return true;
        }
        catch
        {
            // An unchanged generation means the callback did not reset or deactivate the actor, so
            // the half-finished step is marked faulted. Otherwise the newer state belongs to the
            // callback and must not be overwritten.
            if (generations[actor] == g)
            {
                active[actor] = false;
                faulted[actor] = true;
                // The flags are already set here, so the actor is inactive and faulted even when
                // its generation cannot be raised; this exception then replaces the first one.
                if (g == int.MaxValue)
                {
                    throw new OverflowException("RevolverSingle actor generation overflow.");
                }
                generations[actor] = g + 1;
            }
            throw;
        }
        finally
        {
            // Cleared on every way out. Reset does not touch this flag, so a callback that resets
            // the actor still cannot advance it until the outer call ends.
            evaluating[actor] = false;
        }
    }

    private bool Stopped(int actor, int g) => generations[actor] != g || !active[actor];

    private void Step(int actor, int g, double elapsed, Action<RevolverSingleEvent>? callback)
    {
        int lowerIndex = 2 * actor;
        int upperIndex = lowerIndex + 1;
        ref var lower = ref layers[lowerIndex];
        ref var upper = ref layers[upperIndex];
        // Read once at the start: a layer that is blending now does not test its conditions in
        // this advance, even if the blend ends during it.
        bool lowerConditions = !lower.InTransition;
        bool upperConditions = !upper.InTransition && upper.Current != RevolverSingleState.Bolt;
        // Only an upper layer that is settled at the start may take an exit time. One whose blend
        // ends during this advance waits for the next call.
        bool eligible = !upper.InTransition;
        bool retirable = upper.InTransition && ActionClip(upper.Current) >= 0;
        // Cursor of the outgoing state's first unsent event. Pending later compares against it to
        // see whether that event has gone out.
        int k0 = upper.CurrentEventCursor;
        bool outgoingDue = false;
        if (retirable)
        {
            int slot = ActionClip(upper.Current);
            var fractions = eventFractions[slot]!;
            // Predicts whether the blend ends within this advance and the outgoing event also
            // falls within it, measured over the whole elapsed time. With 0.1 s of blend left, an
            // event 0.15 s away and 0.2 s elapsed, it is due although the blend ends first.
            outgoingDue = k0 < fractions.Length
                && upper.TransitionDuration - upper.TransitionElapsed <= elapsed
                && fractions[k0] <= upper.CurrentNormalizedTime + StateRate(upper.Current, 1, parameters[actor]) * elapsed;
        }
        bool hasRetired = false;
        var retired = default(RevolverSingleLayerSnapshot);
        double remaining = elapsed;
        double consumed = 0;
        double start = clocks[actor];

        while (remaining > 0)
        {
            // Retired events go first because the cursor they move is passed to EmitPasses, which
            // uses it to decide whether the incoming state must still wait.
            if (hasRetired)
            {
                EmitRetiredOutgoingEvents(actor, g, ref retired, callback);
                if (Stopped(actor, g))
                {
                    return;
                }
            }
            // Emits before any time passes, so an event at fraction 0 of a state entered by the
            // previous part, or at the end of the previous advance, is sent at the clock of its
            // entry.
            if (!EmitPasses(actor, g, outgoingDue, k0, hasRetired, retired.CurrentEventCursor, callback, out bool pending))
            {
                return;
            }

            bool boundary = TryExitBoundary(actor, upper, remaining, eligible, out var exitTo, out double threshold, out double exitSeconds, out double untilExit);
            double part = remaining;
            if (boundary)
            {
                part = Math.Min(part, untilExit);
            }
            // The blend flags and remaining times are captured before the clocks move, because the
            // exact comparisons below need the same values that limited the part.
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
            // A state held back by a pending event may already have passed its own event, giving a
            // distance of zero or less that would trip the progress check below. Its boundary is
            // ignored until the pending event is sent.
            if (pending)
            {
                if (hasRetired)
                {
                    dc = double.PositiveInfinity;
                }
                else
                {
                    dn = double.PositiveInfinity;
                }
            }
            double tr = 0;
            double dr = hasRetired ? EventBoundary(retired, false, out tr) : double.PositiveInfinity;
            part = Math.Min(part, Math.Min(dr, Math.Min(dc, dn)));
            // Every part must move time forward or the loop would never end. The negated test
            // catches NaN as well as zero and negative parts.
            if (!(part > 0))
            {
                throw new InvalidOperationException(BoundaryMessage);
            }

            AdvanceLayerClock(actor, 0, part);
            AdvanceLayerClock(actor, 1, part);
            // Rebuilt from the starting clock and the consumed total, and set before the emissions
            // below so that events carry the time of the boundary.
            clocks[actor] = start + consumed + part;
            if (hasRetired)
            {
                retired.CurrentNormalizedTime += StateRate(retired.Current, 1, parameters[actor]) * part;
                // The part was picked by Math.Min from these same doubles, so equality is exact.
                // Landing on the threshold itself stops rounding from leaving the position just
                // short, which would delay the event and leave a minute extra part.
                if (part == dr)
                {
                    retired.CurrentNormalizedTime = tr;
                }
            }
            // Ends the blend exactly, since adding the part could round to just under the duration
            // and FinishLayer would then keep the layer in transition.
            if (lowerBlending && part == lowerLeft)
            {
                lower.TransitionElapsed = lower.TransitionDuration;
            }
            if (upperBlending && part == upperLeft)
            {
                upper.TransitionElapsed = upper.TransitionDuration;
            }
            if (part == dc)
            {
                upper.CurrentNormalizedTime = tc;
            }
            if (part == dn)
            {
                upper.NextNormalizedTime = tn;
            }

            if (hasRetired)
            {
                EmitRetiredOutgoingEvents(actor, g, ref retired, callback);
                if (Stopped(actor, g))
                {
                    return;
                }
            }
            if (!EmitPasses(actor, g, outgoingDue, k0, hasRetired, retired.CurrentEventCursor, callback, out _))
            {
                return;
            }

            // Copies the outgoing state before FinishLayer overwrites it. The copy lives only in
            // this call, so it can emit events up to the end of this advance and is then dropped.
            if (retirable && !hasRetired && upper.InTransition && upper.TransitionElapsed >= upper.TransitionDuration)
            {
                retired = upper;
                hasRetired = true;
            }
            FinishLayer(actor, 0);
            FinishLayer(actor, 1);
            // Starts the blend at the exact exit threshold, and any remaining time already runs
            // inside it. Clearing both flags allows the upper layer one new transition per
            // advance.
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
        // Conditions are tested after all events, so a parameter changed by a callback counts at
        // once: if the insert event's handler lowers SingleInsert from 1 to 0, the close to Bolt
        // can start at the end of this same advance.
        if (lowerConditions)
        {
            PrepareTransition(actor, 0);
        }
        if (upperConditions)
        {
            PrepareTransition(actor, 1);
        }
    }

    /// <summary>
    /// The predicted event is pending while the cursor that tracks the outgoing state still stands
    /// at k0. That cursor sits in the upper layer until the blend ends, then in the retired copy.
    /// </summary>
    private static bool Pending(bool outgoingDue, int k0, bool hasRetired, int retiredCursor, int upperCursor) =>
        outgoingDue && (hasRetired ? retiredCursor : upperCursor) == k0;

    // The current and then the next state's due events; while the outgoing state's predicted event is pending the
    // incoming state waits (pending tells the boundary search so). False when the callback reset or deactivated the actor.
    private bool EmitPasses(int actor, int g, bool outgoingDue, int k0, bool hasRetired, int retiredCursor, Action<RevolverSingleEvent>? callback,
        out bool pending)
    {
        pending = Pending(outgoingDue, k0, hasRetired, retiredCursor, layers[2 * actor + 1].CurrentEventCursor);
        // Once the outgoing state has been retired, the layer's current state is the former
        // incoming one, so it is the current pass that has to wait.
        if (!(pending && hasRetired))
        {
            EmitDueEvents(actor, g, false, callback);
            if (Stopped(actor, g))
            {
                return false;
            }
        }
        if (!pending)
        {
            EmitDueEvents(actor, g, true, callback);
            if (Stopped(actor, g))
            {
                return false;
            }
        }
        return true;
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

    /// <summary>
    /// Normalized times count clip lengths and are not wrapped at 1, which lets the exit search
    /// tell one loop from the next. During a blend both states move, each at its own rate.
    /// </summary>
    private void AdvanceLayerClock(int actor, int layer, double part)
    {
        ref var s = ref layers[2 * actor + layer];
        ref readonly var p = ref parameters[actor];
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
            // The incoming state takes over with its position and event cursor, so events sent
            // during the blend are not repeated. The fields left out return to their defaults,
            // which clears the transition.
            s = new RevolverSingleLayerSnapshot
            {
                Current = s.Next,
                CurrentNormalizedTime = s.NextNormalizedTime,
                CurrentEventCursor = s.NextEventCursor,
            };
        }
    }

    /// <summary>
    /// Finds the exit time the upper layer reaches within the remaining time, as a position and as
    /// seconds until it. Inserts alternate while SingleInsert is at least 1; below that they leave
    /// through TryConditionTransition instead.
    /// </summary>
    private bool TryExitBoundary(int actor, in RevolverSingleLayerSnapshot state, double remaining, bool eligible,
        out RevolverSingleState next, out double threshold, out double duration, out double untilExit)
    {
        next = RevolverSingleState.SlowMovement;
        threshold = 0;
        duration = 0;
        untilExit = 0;
        if (!eligible || state.InTransition)
        {
            return false;
        }
        ref readonly var p = ref parameters[actor];
        RevolverSingleState destination;
        float exitTime;
        float seconds;
        switch (state.Current)
        {
            case RevolverSingleState.Bolt:
                destination = RevolverSingleState.Idle;
                exitTime = BoltExitTime;
                seconds = BoltExitSeconds;
                break;
            case RevolverSingleState.InsertAlternate when p.SingleInsert >= 1:
                destination = RevolverSingleState.Insert;
                exitTime = AlternateExitTime;
                seconds = AlternateBlendSeconds;
                break;
            case RevolverSingleState.Insert when p.SingleInsert >= 1:
                destination = RevolverSingleState.InsertAlternate;
                exitTime = InsertExitTime;
                seconds = InsertBlendSeconds;
                break;
            default:
                return false;
        }
        double c = state.CurrentNormalizedTime;
        double rate = StateRate(state.Current, 1, p);
        double end = c + rate * remaining;
        // Takes this loop's exit point, or the next loop's if it is not ahead. For Insert,
        // position 0.5 gives about 0.873 and position 0.9 gives about 1.873.
        double t = Math.Floor(c) + exitTime;
        if (!(t > c))
        {
            t += 1;
        }
        // When the position is already past this loop's exit point and the step covers more than
        // one loop, the exit point of the loop where the step ends is used. From 0.9 to 2.95 that
        // is about 2.873, not 1.873.
        if (c - Math.Floor(c) >= exitTime && end - c > 1)
        {
            t = Math.Floor(end) + exitTime;
        }
        if (!(c < t && t <= end))
        {
            return false;
        }
        // Capped because the division can round slightly above the remaining time even when the
        // threshold lies within the step.
        untilExit = Math.Min(remaining, (t - c) / rate);
        next = destination;
        threshold = t;
        duration = seconds;
        return true;
    }

    /// <summary>
    /// Both insert states share one clip slot and so one event list. A result of -1 marks states
    /// without events, and callers test it before indexing the event arrays, which the constructor
    /// fills for these two slots only.
    /// </summary>
    private static int ActionClip(RevolverSingleState state) => state switch
    {
        RevolverSingleState.Insert or RevolverSingleState.InsertAlternate => InsertSlot,
        RevolverSingleState.Bolt => BoltSlot,
        _ => -1,
    };

    /// <summary>
    /// Gives the seconds until the state's next unsent event, or infinity if there is none, so that
    /// Math.Min ignores it. An insert at 0.15 with an event at 0.5 and a 1 s clip gives 0.35 / 0.7
    /// = 0.5 s.
    /// </summary>
    private double EventBoundary(in RevolverSingleLayerSnapshot s, bool next, out double threshold)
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
        // Cursors do not wrap when a clip loops, so a state sends each of its events at most once
        // per entry.
        if ((uint)cursor >= (uint)fractions.Length)
        {
            return double.PositiveInfinity;
        }
        double f = fractions[cursor];
        threshold = f;
        double position = next ? s.NextNormalizedTime : s.CurrentNormalizedTime;
        float speed = state == RevolverSingleState.Bolt ? BoltSpeed : InsertSpeed;
        return (f - position) / ((double)speed / Duration(slot));
    }

    private void EmitDueEvents(int actor, int generation, bool next, Action<RevolverSingleEvent>? callback)
    {
        int index = 2 * actor + 1;
        while (true)
        {
            // Fetched again on every pass, since the callback may have changed the layer.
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
            // The cursor moves before the callback runs, so an event whose handler throws or
            // inspects the layer already counts as sent.
            if (next)
            {
                s.NextEventCursor = cursor + 1;
            }
            else
            {
                s.CurrentEventCursor = cursor + 1;
            }
            // The blend fraction weights the incoming state and its complement the outgoing one:
            // 0.05 s into a 0.25 s blend gives 0.2 and 0.8. Outside a blend the current state has
            // weight 1.
            float a = s.InTransition ? (float)Math.Min(1.0, s.TransitionElapsed / s.TransitionDuration) : 0f;
            float weight = next ? a : 1f - a;
            long sequence = NextSequence(actor);
            callback?.Invoke(new RevolverSingleEvent(actor, generation, sequence, 1, clipIndices[slot], eventOrder[slot]![cursor], state,
                clocks[actor], weight, next, orderedEvents[slot]![cursor], false));
            if (Stopped(actor, generation))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Works like EmitDueEvents but moves the cursor of the caller's retired copy, not of the
    /// stored layer. The events carry weight 0 because the blend has already ended, and their last
    /// argument is true to set them apart.
    /// </summary>
    private void EmitRetiredOutgoingEvents(int actor, int generation, ref RevolverSingleLayerSnapshot source, Action<RevolverSingleEvent>? callback)
    {
        int slot = ActionClip(source.Current);
        if (slot < 0)
        {
            return;
        }
        var fractions = eventFractions[slot]!;
        while ((uint)source.CurrentEventCursor < (uint)fractions.Length && !(source.CurrentNormalizedTime < fractions[source.CurrentEventCursor]))
        {
            int cursor = source.CurrentEventCursor;
            source.CurrentEventCursor = cursor + 1;
            long sequence = NextSequence(actor);
            callback?.Invoke(new RevolverSingleEvent(actor, generation, sequence, 1, clipIndices[slot], eventOrder[slot]![cursor], source.Current,
                clocks[actor], 0f, false, orderedEvents[slot]![cursor], true));
            if (Stopped(actor, generation))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Reset sets the counter to 0, so each generation begun by a reset numbers its events from 1.
    /// Running out throws inside the step and therefore faults the actor.
    /// </summary>
    private long NextSequence(int actor)
    {
        if (sequences[actor] == long.MaxValue)
        {
            throw new OverflowException("RevolverSingle event sequence overflow.");
        }
        return ++sequences[actor];
    }

    private static bool TryConditionTransition(RevolverSingleState state, int layer, in RifleBoltParameters p,
        out RevolverSingleState destination, out double duration)
    {
        destination = RevolverSingleState.SlowMovement;
        duration = LocomotionTransitionSeconds;
        // Both comparisons are strict, so a magnitude of exactly 0.5 keeps whichever movement
        // state is playing.
        if (layer == 0)
        {
            if (state == RevolverSingleState.SlowMovement && p.Magnitude > 0.5f)
            {
                destination = RevolverSingleState.FastMovement;
                return true;
            }
            if (state == RevolverSingleState.FastMovement && p.Magnitude < 0.5f)
            {
                destination = RevolverSingleState.SlowMovement;
                return true;
            }
            return false;
        }
        switch (state)
        {
            case RevolverSingleState.Idle when p.Reloading:
                destination = RevolverSingleState.Insert;
                duration = ActionEntrySeconds;
                return true;
            case RevolverSingleState.Insert when p.SingleInsert < 1:
                destination = RevolverSingleState.Bolt;
                duration = InsertCloseSeconds;
                return true;
            case RevolverSingleState.InsertAlternate when p.SingleInsert < 1:
                destination = RevolverSingleState.Bolt;
                duration = AlternateCloseSeconds;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The current state's position and cursor are left alone, so it goes on playing and sending
    /// events through the blend. The new state starts at position 0 with all of its events unsent.
    /// </summary>
    private static void StartTransition(ref RevolverSingleLayerSnapshot state, RevolverSingleState destination, double seconds)
    {
        state.Next = destination;
        state.NextNormalizedTime = 0;
        state.TransitionElapsed = 0;
        state.TransitionDuration = seconds;
        state.InTransition = true;
        state.NextEventCursor = 0;
    }

    /// <summary>
    /// Returns clip lengths per second. Action and idle rates are fixed by speed and duration,
    /// while movement rates follow the actor's parameters and can change between parts if a
    /// callback sets them.
    /// </summary>
    private double StateRate(RevolverSingleState state, int layer, in RifleBoltParameters p)
    {
        switch (state)
        {
            case RevolverSingleState.Idle:
                return 1.0 / Duration(IdleSlot);
            case RevolverSingleState.Insert:
            case RevolverSingleState.InsertAlternate:
                return (double)InsertSpeed / Duration(InsertSlot);
            case RevolverSingleState.Bolt:
                return (double)BoltSpeed / Duration(BoltSlot);
        }
        var w = weightMemo.Of(p.X, p.Y, state == RevolverSingleState.FastMovement ? FastRadius : SlowRadius);
        // Movement clips share one normalized clock, so the cadence is divided by their weighted
        // mean length. Equal weights on a 1 s and a 2 s clip give 1.5 s, or about 0.67 loops per
        // second at cadence 1; cadence 0 holds the pose still.
        double length = 0;
        length += w.Idle * Duration(MotionSlot(state, layer, 0));
        length += w.Forward * Duration(MotionSlot(state, layer, 1));
        length += w.Backward * Duration(MotionSlot(state, layer, 2));
        length += w.Left * Duration(MotionSlot(state, layer, 3));
        length += w.Right * Duration(MotionSlot(state, layer, 4));
        return p.LocomotionCadence / length;
    }
}
