/*
 * Advances one actor's lower and upper animation layers through elapsed time and reports the
 * reload clip's events on the way. AdvanceActor guards the call and turns an error into a faulted
 * slot, while Step cuts the time into sub-steps at the nearest transition end or reload exit.
 * Within a sub-step the order matters: clocks move first, then events are emitted from the still
 * unfinished transition, then ended transitions are folded and a reached exit starts its own.
 * State lives in per-actor arrays, with the two layers side by side at 2 * actor and 2 * actor +
 * 1. Callbacks may change that state, so the generation and active flag are checked again after
 * them.
 */
using System;

namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class RifleMagazineControllerBatch
{
    /// <summary>
    /// Steps the actor by <paramref name="scaledElapsed"/> seconds (its animation speed times its pending time):
    /// both layers advance together in sub-steps that end at transition ends and at the reload's exit time, the
    /// reload's event is reported through <paramref name="onEvent"/> in the sub-step it falls in, and condition
    /// transitions start at the end of the call for layers that could take one when it began. The callback may
    /// call anything on this controller except advancing the same actor; resetting or deactivating the actor
    /// from it ends the advance after that event.
    /// </summary>
    /// <returns>True when the actor was stepped; false, with nothing changed, for an elapsed time that is not a
    /// positive finite number or an inactive actor.</returns>
    /// <exception cref="InvalidOperationException">The actor's advance is already running (from its own callback).</exception>
    /// <exception cref="ArgumentOutOfRangeException">The actor is out of range ("actor"), or the clock would
    /// become infinite ("scaledElapsed").</exception>
    /// <remarks>An error raised while stepping (the callback's among them) leaves the actor inactive and faulted
    /// with the next generation, unless the callback changed the generation first; the error is raised again.</remarks>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<RifleMagazineEvent>? onEvent)
    {
        CheckActor(actor);
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // The refusals above come first, so a nested call with zero time, or after the callback
        // deactivated the actor, returns false instead of throwing.
        if (evaluating[actor])
        {
            throw new InvalidOperationException(RecursiveMessage);
        }
        double elapsed = scaledElapsed;
        if (!Finite(clocks[actor] + elapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        // This generation identifies the life being stepped; a different value later means that a
        // callback reset or deactivated the slot.
        int generation = generations[actor];
        evaluating[actor] = true;
        try
        {
            Step(actor, generation, elapsed, onEvent);
            return true;
        }
        catch (Exception error)
        {
            // If the callback changed the generation before the error, the slot already belongs to
            // another life and is left as the callback set it.
            if (generations[actor] == generation)
            {
                active[actor] = false;
                faulted[actor] = true;
                // At the largest value the generation cannot rise, so the slot stays inactive and
                // faulted, and the first error travels inside the overflow error.
                if (generation == int.MaxValue)
                {
                    throw new OverflowException("The slot's generation is exhausted.", error);
                }
                generations[actor] = generation + 1;
            }
            throw;
        }
        finally
        {
            evaluating[actor] = false;
        }
    }

    /// <summary>
    /// Eligibility is sampled once, before any time passes. A layer whose transition ends during
    /// this call therefore waits for a later call before it takes a condition or a reload exit,
    /// however much time is left over.
    /// </summary>
    private void Step(int actor, int generation, double elapsed, Action<RifleMagazineEvent>? onEvent)
    {
        int lowerIndex = 2 * actor, upperIndex = lowerIndex + 1;
        bool lowerConditions = CanEvaluateCondition(layers[lowerIndex]);
        bool upperConditions = CanEvaluateCondition(layers[upperIndex]);
        bool exitEligible = !layers[upperIndex].InTransition && layers[upperIndex].Current == RifleMagazineState.Reload;
        double remaining = elapsed, consumed = 0, clockBase = clocks[actor];
        while (remaining > 0)
        {
            if (generations[actor] != generation || !active[actor])
            {
                break;
            }
            var lowerBefore = layers[lowerIndex];
            var upperBefore = layers[upperIndex];
            bool exit = TryExitBoundary(actor, upperBefore, exitEligible, remaining,
                out var exitTo, out double threshold, out double exitSeconds, out double untilExit);
            // The sub-step is the shortest of the remaining time, the time to the exit and what is
            // left of either transition. With 0.4 s to play and 0.1 s left of a lower transition,
            // the parts are 0.1 and 0.3. Both layers take the same part, which keeps them on one
            // clock.
            double part = remaining;
            if (exit)
            {
                part = Math.Min(part, untilExit);
            }
            if (lowerBefore.InTransition)
            {
                part = Math.Min(part, lowerBefore.TransitionDuration - lowerBefore.TransitionElapsed);
            }
            if (upperBefore.InTransition)
            {
                part = Math.Min(part, upperBefore.TransitionDuration - upperBefore.TransitionElapsed);
            }
            // A part that is zero, negative or NaN would leave the loop without progress, so it is
            // raised as an error.
            if (!(part > 0))
            {
                throw new InvalidOperationException(ProgressMessage);
            }
            AdvanceLayerClock(actor, 0, part);
            AdvanceLayerClock(actor, 1, part);
            double start = clockBase + consumed;
            // The clock is stored before events go out, so a callback that reads it sees the end
            // of the sub-step, while each event carries its own earlier instant.
            clocks[actor] = start + part;
            SnapCompletedBlend(actor, 0, lowerBefore, part);
            SnapCompletedBlend(actor, 1, upperBefore, part);
            // Emission needs the times from before the sub-step to place each event, and must
            // precede FinishLayer, which clears the transition fields that the weights are
            // computed from.
            EmitReloadEvents(actor, upperIndex, generation, false, upperBefore.CurrentNormalizedTime, part, start,
                upperBefore.TransitionElapsed, onEvent);
            // After a reset the arrays hold a new life's state; going on would finish layers or
            // start transitions on it.
            if (generations[actor] != generation || !active[actor])
            {
                return;
            }
            EmitReloadEvents(actor, upperIndex, generation, true, upperBefore.NextNormalizedTime, part, start,
                upperBefore.TransitionElapsed, onEvent);
            if (generations[actor] != generation || !active[actor])
            {
                return;
            }
            FinishLayer(actor, 0);
            FinishLayer(actor, 1);
            // The equality is exact because Math.Min returned one of its operands. If a lower
            // transition cut the part shorter, the exit is searched again in the next sub-step.
            if (exit && part == untilExit)
            {
                ref var upper = ref layers[upperIndex];
                // Setting the time to the threshold removes the rounding of rate times part.
                upper.CurrentNormalizedTime = threshold;
                StartTransition(ref upper, exitTo, exitSeconds);
            }
            remaining -= part;
            consumed += part;
        }
        // Conditions read the parameters as they are now, including changes made by callbacks. A
        // transition started here has played 0 seconds and first moves in the next call.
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
    /// Reload is excluded because it is left by exit time, not by a condition.
    /// </summary>
    private static bool CanEvaluateCondition(in RifleMagazineLayerSnapshot state) =>
        !state.InTransition && state.Current != RifleMagazineState.Reload;

    private void PrepareTransition(int actor, int layer)
    {
        ref var state = ref layers[2 * actor + layer];
        if (state.InTransition)
        {
            return;
        }
        if (TryConditionTransition(state.Current, layer, parameters[actor], out var destination))
        {
            StartTransition(ref state, destination,
                destination == RifleMagazineState.Reload ? ReloadEntrySeconds : LocomotionTransitionSeconds);
        }
    }

    /// <summary>
    /// During a transition both states keep playing, each at its own rate. Parameters are read anew
    /// in each sub-step, so a cadence changed by a callback counts from the next one.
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

    // Rounding must not keep a transition alive past the sub-step that was cut at its end.
    private void SnapCompletedBlend(int actor, int layer, in RifleMagazineLayerSnapshot previous, double part)
    {
        if (previous.InTransition && part == previous.TransitionDuration - previous.TransitionElapsed)
        {
            ref var state = ref layers[2 * actor + layer];
            state.TransitionElapsed = state.TransitionDuration;
        }
    }

    /// <summary>
    /// The incoming state becomes current with its time and event cursor, so its motion continues
    /// and events already reported during the blend are not repeated. The fields not named here
    /// return to zero.
    /// </summary>
    private void FinishLayer(int actor, int layer)
    {
        ref var state = ref layers[2 * actor + layer];
        if (state.InTransition && state.TransitionElapsed >= state.TransitionDuration)
        {
            state = new RifleMagazineLayerSnapshot
            {
                Current = state.Next,
                CurrentNormalizedTime = state.NextNormalizedTime,
                CurrentEventCursor = state.NextEventCursor,
            };
        }
    }

    // The reload's next exit-time crossing within the remaining time, the slow exit first: both exits are
    // unconditional, and a step that reaches both leaves to slow movement.
    private bool TryExitBoundary(int actor, in RifleMagazineLayerSnapshot state, bool eligible, double remaining,
        out RifleMagazineState next, out double threshold, out double duration, out double untilExit)
    {
        next = RifleMagazineState.SlowMovement;
        threshold = 0;
        duration = 0;
        untilExit = 0;
        if (!eligible || state.InTransition || state.Current != RifleMagazineState.Reload)
        {
            return false;
        }
        double rate = StateRate(RifleMagazineState.Reload, 1, parameters[actor]);
        double c = state.CurrentNormalizedTime;
        double end = c + rate * remaining;
        double slow = NextFractionalThreshold(c, ReloadSlowExitTime);
        double fast = NextFractionalThreshold(c, ReloadFastExitTime);
        if (end >= slow && c < slow)
        {
            threshold = slow;
            duration = ReloadSlowExitSeconds;
        }
        else if (end >= fast && c < fast)
        {
            next = RifleMagazineState.FastMovement;
            threshold = fast;
            duration = ReloadFastExitSeconds;
        }
        else
        {
            return false;
        }
        // The division is sound: a threshold above c that the end reaches implies a positive rate.
        // The minimum keeps rounding from pushing the exit past the remaining time.
        untilExit = Math.Min(remaining, (threshold - c) / rate);
        return true;
    }

    // The first occurrence of the fraction strictly after the current time.
    private static double NextFractionalThreshold(double current, float authored)
    {
        // For a fraction of 0.75, a current time of 1.5 gives 1.75, while 1.75 itself gives 2.75,
        // so an exit exactly at the current time is not taken again.
        double at = Math.Floor(current) + authored;
        return at > current ? at : at + 1;
    }

    /// <summary>
    /// Reports the due reload events of the current or the incoming state. The loop stops at the
    /// first event not yet reached, so it relies on the events being in time order. The cursor is
    /// not wound back while the state plays, so an event comes at most once per entry, even when
    /// normalized time passes 1.
    /// </summary>
    private void EmitReloadEvents(int actor, int layerIndex, int generation, bool next, double previous, double part,
        double start, double transitionBefore, Action<RifleMagazineEvent>? callback)
    {
        ref var state = ref layers[layerIndex];
        if (next && !state.InTransition)
        {
            return;
        }
        if ((next ? state.Next : state.Current) != RifleMagazineState.Reload)
        {
            return;
        }
        var events = reloadEvents;
        int cursor = next ? state.NextEventCursor : state.CurrentEventCursor;
        double r = next ? state.NextNormalizedTime : state.CurrentNormalizedTime;
        double span = r - previous;
        double duration = Duration(ReloadSlot);
        for (int t = cursor; t < events.Length; t++)
        {
            var data = events[t];
            double f = data.Time / duration;
            if (r < f)
            {
                return;
            }
            // The cursor moves before the callback runs, so an event whose callback throws is not
            // reported a second time.
            if (next)
            {
                state.NextEventCursor = t + 1;
            }
            else
            {
                state.CurrentEventCursor = t + 1;
            }
            // Share of the sub-step played when the event came due. From 0.4 to 0.6 an event at
            // 0.45 gives 0.25; with a part of 0.1 s it falls 0.025 s after the start.
            double crossing = r > previous ? Math.Clamp((f - previous) / span, 0, 1) : 0;
            // Continuing that example, with 0.05 s of a 0.25 s transition already played, the
            // incoming weight is (0.025 + 0.05) / 0.25 = 0.3 and the outgoing state gets 0.7.
            // Outside a transition the current state has weight 1.
            float incoming = state.InTransition
                ? (float)Math.Min(1, (crossing * part + transitionBefore) / state.TransitionDuration)
                : 0f;
            long sequence = sequences[actor] == long.MaxValue
                ? throw new OverflowException("The slot's event sequence is exhausted.")
                : sequences[actor] + 1;
            sequences[actor] = sequence;
            // Without a callback the events are still consumed: cursor and sequence number have
            // already moved.
            if (callback is not null)
            {
                callback(new RifleMagazineEvent(actor, generation, sequence, 1, clipIndices[ReloadSlot], t,
                    start + crossing * part, next ? incoming : 1f - incoming, next, data));
                if (generations[actor] != generation || !active[actor])
                {
                    return;
                }
            }
        }
    }

    private static bool TryConditionTransition(RifleMagazineState state, int layer, in RifleBoltParameters p,
        out RifleMagazineState destination)
    {
        destination = RifleMagazineState.SlowMovement;
        switch (state)
        {
            // The speed cases are tested before the reload. In slow movement with magnitude 0.7
            // and Reloading set, the layer goes to fast movement first and can reload only once
            // that transition is over. A magnitude of exactly 0.5 matches neither speed case, so
            // the layer keeps its gait.
            case RifleMagazineState.SlowMovement when p.Magnitude > 0.5f:
                destination = RifleMagazineState.FastMovement;
                return true;
            case RifleMagazineState.FastMovement when p.Magnitude < 0.5f:
                destination = RifleMagazineState.SlowMovement;
                return true;
            case RifleMagazineState.SlowMovement or RifleMagazineState.FastMovement when layer == 1 && p.Reloading:
                destination = RifleMagazineState.Reload;
                return true;
            default:
                return false;
        }
    }

    private static bool Crossed(double previous, double current, double threshold) =>
        previous < threshold && threshold <= current;

    /// <summary>
    /// The current state's time and cursor are left alone, since it plays on while it fades out;
    /// the destination starts at time 0 with its events unreported.
    /// </summary>
    private static void StartTransition(ref RifleMagazineLayerSnapshot state, RifleMagazineState destination, double seconds)
    {
        state.Next = destination;
        state.NextNormalizedTime = 0;
        state.TransitionElapsed = 0;
        state.TransitionDuration = seconds;
        state.InTransition = true;
        state.NextEventCursor = 0;
    }

    private static bool Finite(double value) => double.IsFinite(value);
}
