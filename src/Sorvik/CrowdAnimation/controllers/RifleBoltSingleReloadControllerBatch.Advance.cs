/*
 * Runs the single-reload rifle controller over time: AdvanceActor moves both layers of one actor
 * through a time step, and Project turns the result into clip influences. Each pass of
 * AdvanceActor emits due events, takes the shortest time to the next boundary, moves both layer
 * clocks by it, emits again, then completes blends and starts an exit if one was reached.
 * Condition transitions are looked at after the whole step. Snapshots lie in pairs in layers,
 * lower at 2 * actor and upper right after it. A change of generation or activity during a
 * callback ends the step.
 */
using System;

namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class RifleBoltSingleReloadControllerBatch
{
    /// <summary>
    /// Supplies the five directional weights to both StateRate and WriteMotionGroup, which ask with
    /// the same coordinates and the same choice of radius, so the speed of a blend and its
    /// projected influences rest on the same weights.
    /// </summary>
    private DirectionalWeightMemo weightMemo;

    /// <summary>
    /// Steps the actor by <paramref name="scaledElapsed"/> seconds in sub-steps that end at the upper layer's event
    /// instants, at exit times and at transition ends, reporting each event through <paramref name="onEvent"/> at
    /// its instant. Exit times are found during the call, conditions at its end. An error past the start faults the
    /// actor (inactive, generation + 1) and is raised again.
    /// </summary>
    /// <returns>True when the actor was stepped; false for an elapsed time not above 0 or not finite, or an inactive actor.</returns>
    /// <exception cref="InvalidOperationException">The callback advances the same actor ("Recursive controller evaluation.").</exception>
    /// <exception cref="ArgumentOutOfRangeException">The clock would leave the finite range ("scaledElapsed").</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<RifleBoltSingleReloadEvent>? onEvent)
    {
        CheckActor(actor);
        // The negated comparison also turns away NaN, which would pass a plain test for 0 or less.
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // This stands before the try, so the inner call neither faults the actor nor clears the
        // outer call's flag. If the callback lets the exception out, it reaches the outer call's
        // catch and faults the actor there.
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive controller evaluation.");
        }
        if (!double.IsFinite(clocks[actor] + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        // Identifies this life of the actor. Later comparisons with g tell whether a callback has
        // replaced it, in which case the remaining time must not be applied.
        int g = generations[actor];
        evaluating[actor] = true;
        try
        {
            int lowerIndex = 2 * actor, upperIndex = lowerIndex + 1;
            // This is a reference into the array, not a copy, so entry values must be taken from
            // it before the loop changes the layer.
            ref readonly var upperAtEntry = ref layers[upperIndex];
            // Taken at entry so that a blend which ends during this call is not followed by a
            // condition transition until the next call.
            bool lowerConditions = !layers[lowerIndex].InTransition;
            bool upperConditions = !upperAtEntry.InTransition && upperAtEntry.Current != RifleBoltSingleReloadState.Bolt;
            // Allows one exit at most per call, and none when the upper layer was blending at
            // entry, even if that blend ends early in the step.
            bool exitEligible = !upperAtEntry.InTransition;
            // The bolt's exits are judged over the whole call's window, fixed at entry.
            double boltStart = 0.0, boltEnd = 0.0;
            if (!upperAtEntry.InTransition && upperAtEntry.Current == RifleBoltSingleReloadState.Bolt)
            {
                boltStart = upperAtEntry.CurrentNormalizedTime;
                boltEnd = boltStart + StateRate(RifleBoltSingleReloadState.Bolt, 1, parameters[actor]) * scaledElapsed;
            }
            double remaining = scaledElapsed, consumed = 0.0, start0 = clocks[actor];
            while (remaining > 0.0)
            {
                EmitDueEvents(actor, g, false, onEvent);
                // The callback may have stopped or replaced the actor. The step then ends at once,
                // with no clock moved and no transition started on the new state.
                if (generations[actor] != g || !active[actor])
                {
                    return true;
                }
                EmitDueEvents(actor, g, true, onEvent);
                if (generations[actor] != g || !active[actor])
                {
                    return true;
                }

                // The references are taken again on each pass, after the callbacks, so that the
                // code below works on the layers as the callbacks left them.
                ref var lower = ref layers[lowerIndex];
                ref var upper = ref layers[upperIndex];
                bool exit = TryExitBoundary(actor, upper, remaining, exitEligible, boltStart, boltEnd, out var destination,
                    out double threshold, out double seconds, out double untilExit);
                // The sub-step starts as all the time left and is cut to the nearest exit, blend
                // end or event. With 0.10 s left, a blend ending in 0.04 s and an event due in
                // 0.03 s, it is 0.03 s.
                double part = remaining;
                if (exit)
                {
                    part = Math.Min(part, untilExit);
                }
                bool lowerBlending = lower.InTransition, upperBlending = upper.InTransition;
                double lowerLeft = lower.TransitionDuration - lower.TransitionElapsed;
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
                // Due events were emitted above and finished blends removed, so each boundary
                // should lie ahead. A zero, negative or NaN part would keep the loop from
                // progressing, so it throws, which faults the actor.
                if (!(part > 0.0))
                {
                    throw new InvalidOperationException("Invalid rifle single-reload boundary progress.");
                }

                AdvanceLayerClock(actor, 0, part);
                AdvanceLayerClock(actor, 1, part);
                // The clock is set before the events are emitted because each event carries it as
                // its instant.
                clocks[actor] = start0 + consumed + part;
                // Events are met at exactly their fractions and blends end at exactly their lengths.
                if (lowerBlending && part == lowerLeft)
                {
                    lower.TransitionElapsed = lower.TransitionDuration;
                }
                if (upperBlending && part == upperLeft)
                {
                    upper.TransitionElapsed = upper.TransitionDuration;
                }
                // Puts the time on the very fraction EmitDueEvents compares with, so the event is
                // due now and not a rounding error later. With no event left dc is infinite and
                // cannot equal part.
                if (part == dc)
                {
                    upper.CurrentNormalizedTime = tc;
                }
                if (part == dn)
                {
                    upper.NextNormalizedTime = tn;
                }

                // Must come before FinishLayer: an event at the instant a blend ends still needs
                // the blend's weights, and the outgoing state's cursor is lost once the blend is
                // completed.
                EmitDueEvents(actor, g, false, onEvent);
                if (generations[actor] != g || !active[actor])
                {
                    return true;
                }
                EmitDueEvents(actor, g, true, onEvent);
                if (generations[actor] != g || !active[actor])
                {
                    return true;
                }
                FinishLayer(actor, 0);
                FinishLayer(actor, 1);
                // If an event or blend end came first, the exit is not taken yet and is worked out
                // again on the next pass from the time reached.
                if (exit && part == untilExit)
                {
                    upper = ref layers[upperIndex];
                    upper.CurrentNormalizedTime = threshold;
                    StartTransition(ref upper, destination, seconds);
                    exitEligible = false;
                    // Having left by an exit, the upper layer skips the condition test as well,
                    // even if the new blend is already over by the end of the call.
                    upperConditions = false;
                }
                remaining -= part;
                consumed += part;
            }
            // A transition started here has no time applied to it in this call. An incoming event
            // at time 0 is emitted at the start of the next step, with weight 0.
            if (lowerConditions)
            {
                PrepareTransition(actor, 0);
            }
            if (upperConditions)
            {
                PrepareTransition(actor, 1);
            }
            return true;
        }
        catch
        {
            // Faults only the life this call was stepping. If the callback had already moved the
            // generation on, the new state is left alone and the exception just passes through.
            if (generations[actor] == g)
            {
                active[actor] = false;
                faulted[actor] = true;
                // The generation cannot grow past its maximum, so the overflow replaces the first
                // exception; the actor is already inactive and marked as faulted by then.
                if (g == int.MaxValue)
                {
                    throw new OverflowException();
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

    /// <summary>The actor's state as weighted clip influences of both layers; inactive and faulted actors are projected too.</summary>
    public BakedLayeredPlaybackState Project(int actor)
    {
        CheckActor(actor);
        ref readonly var p = ref parameters[actor];
        ref readonly var lower = ref layers[2 * actor];
        ref readonly var upper = ref layers[2 * actor + 1];
        // The state starts zeroed, so outside a blend the next group and the transition share of
        // that layer stay zero.
        var state = new BakedLayeredPlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref state.LowerCurrent, lower.Current, 0, lower.CurrentNormalizedTime, p);
        WriteMotionGroup(ref state.UpperCurrent, upper.Current, 1, upper.CurrentNormalizedTime, p);
        if (lower.InTransition)
        {
            WriteMotionGroup(ref state.LowerNext, lower.Next, 0, lower.NextNormalizedTime, p);
            state.LowerTransition = (float)(lower.TransitionElapsed / lower.TransitionDuration);
        }
        if (upper.InTransition)
        {
            WriteMotionGroup(ref state.UpperNext, upper.Next, 1, upper.NextNormalizedTime, p);
            state.UpperTransition = (float)(upper.TransitionElapsed / upper.TransitionDuration);
        }
        return state;
    }

    private void PrepareTransition(int actor, int layer)
    {
        ref var state = ref layers[2 * actor + layer];
        if (!state.InTransition && TryConditionTransition(state.Current, layer, parameters[actor], out var destination, out double duration))
        {
            StartTransition(ref state, destination, duration);
        }
    }

    /// <summary>
    /// Outgoing and incoming states each run at their own rate, and the outgoing one keeps moving
    /// during the blend. Parameters are read on each call, so a change between sub-steps affects
    /// only the time after it.
    /// </summary>
    private void AdvanceLayerClock(int actor, int layer, double part)
    {
        ref var state = ref layers[2 * actor + layer];
        ref readonly var p = ref parameters[actor];
        state.CurrentNormalizedTime += StateRate(state.Current, layer, p) * part;
        if (state.InTransition)
        {
            state.NextNormalizedTime += StateRate(state.Next, layer, p) * part;
            state.TransitionElapsed += part;
        }
    }

    private void FinishLayer(int actor, int layer)
    {
        ref var state = ref layers[2 * actor + layer];
        if (state.InTransition && state.TransitionElapsed >= state.TransitionDuration)
        {
            // The whole snapshot is replaced, so the fields not named here fall back to zero. The
            // incoming state keeps the time and event cursor gained during the blend; events the
            // old state had not reached are dropped.
            state = new RifleBoltSingleReloadLayerSnapshot
            {
                Current = state.Next,
                CurrentNormalizedTime = state.NextNormalizedTime,
                CurrentEventCursor = state.NextEventCursor,
            };
        }
    }

    // The bolt leaves by two unconditional exits judged over the call's window, the fast one tested first; the
    // inserts go on while rounds remain, and fast movement starts the reload at a point of its cycle.
    private bool TryExitBoundary(int actor, in RifleBoltSingleReloadLayerSnapshot state, double remaining, bool eligible,
        double boltSampleStart, double boltSampleEnd, out RifleBoltSingleReloadState next, out double threshold, out double duration,
        out double untilExit)
    {
        next = RifleBoltSingleReloadState.SlowMovement;
        threshold = duration = untilExit = 0.0;
        if (!eligible || state.InTransition)
        {
            return false;
        }
        ref readonly var p = ref parameters[actor];
        double c = state.CurrentNormalizedTime;
        double rate = StateRate(state.Current, 1, p);
        double e;
        switch (state.Current)
        {
            case RifleBoltSingleReloadState.Bolt:
            {
                // The fast exit wins when both lie in the window, even if the slow one comes
                // earlier. The window excludes its start and includes its end.
                double tf = SampledBoltThreshold(boltSampleStart, boltSampleEnd, BoltFastExitTime);
                double ts = SampledBoltThreshold(boltSampleStart, boltSampleEnd, BoltSlowExitTime);
                if (boltSampleStart < tf && tf <= boltSampleEnd)
                {
                    next = RifleBoltSingleReloadState.FastMovement;
                    threshold = tf;
                    duration = BoltFastExitSeconds;
                }
                else if (boltSampleStart < ts && ts <= boltSampleEnd)
                {
                    next = RifleBoltSingleReloadState.SlowMovement;
                    threshold = ts;
                    duration = BoltSlowExitSeconds;
                }
                else
                {
                    return false;
                }
                // The window was computed in one go but the time in several sub-steps, so rounding
                // can put the threshold slightly beyond the time left. The limit makes the exit
                // fall at the end of this call.
                untilExit = Math.Min(remaining, (threshold - c) / rate);
                return true;
            }
            // With no round left the inserts have no exit here; TryConditionTransition then sends
            // them to the bolt at the end of the call.
            case RifleBoltSingleReloadState.Insert when p.SingleInsert >= 1:
                next = RifleBoltSingleReloadState.InsertAlternate;
                e = InsertExitTime;
                duration = InsertBlendSeconds;
                break;
            case RifleBoltSingleReloadState.InsertAlternate when p.SingleInsert >= 1:
                next = RifleBoltSingleReloadState.Insert;
                e = AlternateExitTime;
                duration = AlternateBlendSeconds;
                break;
            case RifleBoltSingleReloadState.FastMovement when p.Magnitude >= 0.5f && p.Reloading:
                next = RifleBoltSingleReloadState.Insert;
                e = FastReloadExitTime;
                duration = ActionEntrySeconds;
                break;
            default:
                return false;
        }
        double at = NextFractionalThreshold(c, e);
        // Rejects a threshold beyond this step's reach, and a phase so large that adding 1 no
        // longer changes it. A rate of 0 also ends here, before the division below.
        if (!(c < at) || at > c + rate * remaining)
        {
            next = RifleBoltSingleReloadState.SlowMovement;
            duration = 0.0;
            return false;
        }
        threshold = at;
        untilExit = Math.Min(remaining, (at - c) / rate);
        return true;
    }

    /// <summary>
    /// Looks in the cycle of the start, then in that of the end. With fraction 0.1, a window from
    /// 0.7 to 1.2 gives 1.1, one from 0.7 to 2.5 gives 2.1, and one from 0.7 to 0.9 gives 0.1,
    /// which the caller rejects.
    /// </summary>
    private static double SampledBoltThreshold(double start, double end, double fraction)
    {
        double at = Math.Floor(start) + fraction;
        return at > start ? at : Math.Floor(end) + fraction;
    }

    /// <summary>
    /// The next point strictly after the phase: with fraction 0.75, phase 0.3 gives 0.75, while
    /// phases 0.75 and 0.8 give 1.75. Being strict stops an exit from firing again at the point
    /// already reached.
    /// </summary>
    private static double NextFractionalThreshold(double phase, double fraction)
    {
        double at = Math.Floor(phase) + fraction;
        return at > phase ? at : at + 1.0;
    }

    /// <summary>
    /// Both inserts share one slot, hence one clip, length and event list. The -1 marks states that
    /// play a directional blend and emit no events.
    /// </summary>
    private static int ActionClip(RifleBoltSingleReloadState state) => state switch
    {
        RifleBoltSingleReloadState.Insert or RifleBoltSingleReloadState.InsertAlternate => InsertSlot,
        RifleBoltSingleReloadState.Bolt => BoltSlot,
        _ => -1,
    };

    // Seconds until the next unemitted event of the current (next false) or incoming state comes due, with its
    // fraction as the threshold; +∞ when there is none.
    private double EventBoundary(in RifleBoltSingleReloadLayerSnapshot state, bool next, out double threshold)
    {
        threshold = 0.0;
        if (next && !state.InTransition)
        {
            return double.PositiveInfinity;
        }
        var which = next ? state.Next : state.Current;
        int slot = ActionClip(which);
        int cursor = next ? state.NextEventCursor : state.CurrentEventCursor;
        // The cursor only grows while a state plays and the time does not wrap, so each event
        // comes once per entry into the state, even if the clip runs past its length.
        if (slot < 0 || cursor >= events[slot].Length)
        {
            return double.PositiveInfinity;
        }
        double duration = durations[slot];
        double f = events[slot][eventOrder[slot][cursor]].Time / duration;
        threshold = f;
        double speed = which == RifleBoltSingleReloadState.Bolt ? BoltSpeed : InsertSpeed;
        // The divisor must equal StateRate for the same state, or the snap in AdvanceActor would
        // make the time jump. For a 2 s clip at speed 1 with an event at 1.5 s, from 0.25 the wait
        // is (0.75 - 0.25) / 0.5 = 1 s.
        return (f - (next ? state.NextNormalizedTime : state.CurrentNormalizedTime)) / (speed / duration);
    }

    // Emits, in time order, every event of the upper layer's current (next false) or incoming state that its
    // normalized time has reached, with the clock and weight of this instant.
    private void EmitDueEvents(int actor, int generation, bool next, Action<RifleBoltSingleReloadEvent>? callback)
    {
        int index = 2 * actor + 1;
        ref var state = ref layers[index];
        if (next && !state.InTransition)
        {
            return;
        }
        var which = next ? state.Next : state.Current;
        int slot = ActionClip(which);
        if (slot < 0)
        {
            return;
        }
        double position = next ? state.NextNormalizedTime : state.CurrentNormalizedTime;
        var clipEvents = events[slot];
        var order = eventOrder[slot];
        while (true)
        {
            state = ref layers[index];
            int cursor = next ? state.NextEventCursor : state.CurrentEventCursor;
            if (cursor >= clipEvents.Length)
            {
                return;
            }
            int eventIndex = order[cursor];
            var e = clipEvents[eventIndex];
            // The same quotient as in EventBoundary, so a time snapped to that threshold counts as
            // reached.
            if (position < e.Time / (double)durations[slot])
            {
                return;
            }
            // The cursor moves before the callback runs, so an event whose callback throws is not
            // emitted a second time.
            if (next)
            {
                state.NextEventCursor = cursor + 1;
            }
            else
            {
                state.CurrentEventCursor = cursor + 1;
            }
            // The two sides share a weight of 1: at 0.05 s of a 0.2 s blend an incoming event gets
            // 0.25 and an outgoing one 0.75. Outside a blend the current state has the full 1.
            float incoming = state.InTransition ? (float)Math.Min(1.0, state.TransitionElapsed / state.TransitionDuration) : 0f;
            float weight = next ? incoming : 1f - incoming;
            if (sequences[actor] == long.MaxValue)
            {
                throw new OverflowException();
            }
            // The number is used up even with no callback, so numbering does not depend on whether
            // anyone listens.
            long sequence = ++sequences[actor];
            callback?.Invoke(new RifleBoltSingleReloadEvent(actor, generation, sequence, 1, clipIndices[slot], eventIndex, which,
                clocks[actor], weight, next, e));
            if (generations[actor] != generation || !active[actor])
            {
                return;
            }
        }
    }

    // A speed change comes first; fast movement starts the reload only at its exit time, never by condition.
    private static bool TryConditionTransition(RifleBoltSingleReloadState state, int layer, in RifleBoltParameters p,
        out RifleBoltSingleReloadState destination, out double duration)
    {
        destination = RifleBoltSingleReloadState.SlowMovement;
        duration = 0.25f;
        // Both layers share these speed changes. A magnitude of exactly 0.5 meets neither test, so
        // the layer keeps the movement state it has.
        switch (state)
        {
            case RifleBoltSingleReloadState.SlowMovement when p.Magnitude > 0.5f:
                destination = RifleBoltSingleReloadState.FastMovement;
                duration = LocomotionTransitionSeconds;
                return true;
            case RifleBoltSingleReloadState.FastMovement when p.Magnitude < 0.5f:
                destination = RifleBoltSingleReloadState.SlowMovement;
                duration = LocomotionTransitionSeconds;
                return true;
        }
        if (layer == 0)
        {
            return false;
        }
        // Upper layer only, and order matters: in slow movement with both flags set, the reload
        // wins over the bolt. In fast movement IsBolting acts here, while Reloading waits for
        // TryExitBoundary.
        switch (state)
        {
            case RifleBoltSingleReloadState.SlowMovement when p.Reloading:
                destination = RifleBoltSingleReloadState.Insert;
                duration = ActionEntrySeconds;
                return true;
            case RifleBoltSingleReloadState.SlowMovement or RifleBoltSingleReloadState.FastMovement when p.IsBolting:
                destination = RifleBoltSingleReloadState.Bolt;
                duration = ActionEntrySeconds;
                return true;
            // Exact complement of the test in TryExitBoundary: from 1 up the inserts alternate at
            // their exit times, below 1 they close at the end of the call without waiting for one.
            case RifleBoltSingleReloadState.Insert when p.SingleInsert < 1:
                destination = RifleBoltSingleReloadState.Bolt;
                duration = InsertCloseSeconds;
                return true;
            case RifleBoltSingleReloadState.InsertAlternate when p.SingleInsert < 1:
                destination = RifleBoltSingleReloadState.Bolt;
                duration = AlternateCloseSeconds;
                return true;
        }
        return false;
    }

    /// <summary>
    /// The duration must be above 0, since the blend's progress is divided by it and a zero length
    /// would give AdvanceActor an empty sub-step. The current state's time and cursor are kept,
    /// because it goes on playing.
    /// </summary>
    private static void StartTransition(ref RifleBoltSingleReloadLayerSnapshot state, RifleBoltSingleReloadState destination, double seconds)
    {
        state.Next = destination;
        state.NextNormalizedTime = 0.0;
        state.TransitionElapsed = 0.0;
        state.TransitionDuration = seconds;
        state.InTransition = true;
        state.NextEventCursor = 0;
    }

    /// <summary>Growth of normalized time per second. A blend runs as one clip of its children's weight-averaged length.</summary>
    private double StateRate(RifleBoltSingleReloadState state, int layer, in RifleBoltParameters p)
    {
        switch (state)
        {
            case RifleBoltSingleReloadState.Insert:
            case RifleBoltSingleReloadState.InsertAlternate:
                return InsertSpeed / (double)durations[InsertSlot];
            case RifleBoltSingleReloadState.Bolt:
                return BoltSpeed / (double)durations[BoltSlot];
        }
        // Half weight on a 1 s clip and half on a 2 s clip makes a length of 1.5 s, so at cadence
        // 1 the time grows by 2/3 per second. A cadence of 0 holds the blend still.
        var w = weightMemo.Of(p.X, p.Y, state == RifleBoltSingleReloadState.FastMovement ? FastRadius : SlowRadius);
        double length = 0.0;
        length += w.Idle * durations[MotionSlot(state, layer, 0)];
        length += w.Forward * durations[MotionSlot(state, layer, 1)];
        length += w.Backward * durations[MotionSlot(state, layer, 2)];
        length += w.Left * durations[MotionSlot(state, layer, 3)];
        length += w.Right * durations[MotionSlot(state, layer, 4)];
        return p.LocomotionCadence / length;
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, RifleBoltSingleReloadState state, int layer, double normalized, in RifleBoltParameters p)
    {
        int action = ActionClip(state);
        if (action >= 0)
        {
            group.Count = 1;
            group.A = Influence(action, normalized, 1f);
            return;
        }
        var w = weightMemo.Of(p.X, p.Y, state == RifleBoltSingleReloadState.FastMovement ? FastRadius : SlowRadius);
        // A to E follow the child numbers of MotionSlot: idle, forward, backward, left, right.
        // StateRate uses the same order, and the two must change together.
        group.Count = 5;
        group.A = Influence(MotionSlot(state, layer, 0), normalized, w.Idle);
        group.B = Influence(MotionSlot(state, layer, 1), normalized, w.Forward);
        group.C = Influence(MotionSlot(state, layer, 2), normalized, w.Backward);
        group.D = Influence(MotionSlot(state, layer, 3), normalized, w.Left);
        group.E = Influence(MotionSlot(state, layer, 4), normalized, w.Right);
    }

    /// <summary>
    /// The clip time is in seconds and not wrapped: a 1.2 s clip at normalized time 2.5 gives 3.0
    /// s.
    /// </summary>
    private BakedClipInfluence Influence(int slot, double normalized, float weight) =>
        new(clipIndices[slot], durations[slot] * normalized, 0f, weight);

    // The upper layer's fast blend plays the left strafe run for its right child as well.
    private static int MotionSlot(RifleBoltSingleReloadState state, int layer, int child)
    {
        // Idle is slot 0 at both speeds, slow directions are slots 1 to 4 and fast ones 5 to 8, so
        // fast left is 3 + 4 = 7, the slot the upper layer also takes for right.
        if (child == 0 || state == RifleBoltSingleReloadState.SlowMovement)
        {
            return child;
        }
        return child == 4 && layer == 1 ? 7 : child + 4;
    }
}
