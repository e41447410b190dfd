/*
 * Moves an actor's two layers through time and turns their state into weighted clip influences.
 * AdvanceActor cuts the elapsed time into sub-steps that stop at transition ends and at the
 * reload's exit. Each sub-step advances both layer clocks, emits reload events, finishes
 * transitions and then starts the exit; conditions are tested once all the time is spent. Project
 * reads the layers and parameters that these steps leave behind. The callback runs in the middle
 * of a sub-step and may reset or deactivate the actor, so the generation taken at the start is
 * compared again after it.
 */
using System;

namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class PistolOneArmControllerBatch
{
    /// <summary>
    /// One memo serves both layers of every actor and is used from its default value, as the
    /// constructor does not set it. It is not readonly, so a call that changes the memo changes
    /// this field and not a temporary copy.
    /// </summary>
    private DirectionalWeightMemo weightMemo;

    /// <summary>
    /// Steps the actor by <paramref name="scaledElapsed"/> seconds in sub-steps that end at the reload's exit time and
    /// at transition ends, reporting "ReloadEnd" through <paramref name="onEvent"/> when the reload reaches it;
    /// condition transitions start at the end of the call, for layers outside a transition and the reload when it
    /// began. An error past the start faults the actor (inactive, generation + 1) and is raised again.
    /// </summary>
    /// <returns>True when the actor was stepped; false for an elapsed time not above 0 or not finite, or an inactive actor.</returns>
    /// <exception cref="InvalidOperationException">The callback advances the same actor ("Recursive controller evaluation.").</exception>
    /// <exception cref="ArgumentOutOfRangeException">The clock would leave the finite range ("scaledElapsed").</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<PistolOneArmEvent>? onEvent)
    {
        CheckActor(actor);
        // The negated comparison also catches NaN. An inactive actor returns before the recursion
        // test, so a callback that has deactivated its own actor gets false here, not an
        // exception.
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // Reset does not clear this flag, so a callback that resets its actor still cannot advance
        // it. The exception leaves before the inner call's try block; if the callback lets it
        // through, the outer call's catch faults the actor.
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive controller evaluation.");
        }
        if (!double.IsFinite(clocks[actor] + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        int g = generations[actor];
        evaluating[actor] = true;
        try
        {
            int lowerIndex = 2 * actor, upperIndex = lowerIndex + 1;
            // Eligibility is fixed before any time passes. A layer whose transition ends during
            // this call therefore waits for the next call before it can leave its new state,
            // however long the elapsed time is.
            bool lowerEligible = CanEvaluateCondition(layers[lowerIndex]);
            bool upperEligible = CanEvaluateCondition(layers[upperIndex]);
            bool exitEligible = !layers[upperIndex].InTransition && layers[upperIndex].Current == PistolOneArmState.Reload;
            double remaining = scaledElapsed, consumed = 0.0, start0 = clocks[actor];
            while (remaining > 0.0)
            {
                if (generations[actor] != g || !active[actor])
                {
                    break;
                }
                var lowerBefore = layers[lowerIndex];
                var upperBefore = layers[upperIndex];
                bool exit = TryExitBoundary(actor, upperBefore, exitEligible, remaining, out var destination, out double threshold,
                    out double seconds, out double untilExit);
                // The sub-step is the shortest of the time left, the time to the exit and the rest
                // of each running transition. With 0.3 s left and 0.1 s of a lower transition to
                // go, it is 0.1 s, and the loop comes round for the other 0.2 s.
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
                // Each candidate should be above zero, since FinishLayer removes completed
                // transitions and an exit lies strictly ahead. A zero part would leave the
                // remaining time unchanged and the loop would not end.
                if (!(part > 0.0))
                {
                    throw new InvalidOperationException("Invalid transition progress.");
                }
                AdvanceLayerClock(actor, 0, part);
                AdvanceLayerClock(actor, 1, part);
                double start = start0 + consumed;
                clocks[actor] = start + part;
                // Events go out before FinishLayer, which turns the incoming reload into the
                // current one and clears the transition times that the event's weight needs. The
                // times from before the sub-step let the event be placed inside it.
                EmitReloadEvents(actor, upperIndex, g, false, upperBefore.CurrentNormalizedTime, part, start, upperBefore.TransitionElapsed, onEvent);
                if (generations[actor] != g || !active[actor])
                {
                    return true;
                }
                EmitReloadEvents(actor, upperIndex, g, true, upperBefore.NextNormalizedTime, part, start, upperBefore.TransitionElapsed, onEvent);
                if (generations[actor] != g || !active[actor])
                {
                    return true;
                }
                FinishLayer(actor, 0);
                FinishLayer(actor, 1);
                // Exact equality works because Math.Min returns one of its operands unchanged.
                // When a lower transition ends first, the parts differ and the exit is worked out
                // again in the next sub-step. Writing the threshold back removes the rounding of
                // the clock step.
                if (exit && part == untilExit)
                {
                    ref var upper = ref layers[upperIndex];
                    upper.CurrentNormalizedTime = threshold;
                    StartTransition(ref upper, destination, seconds);
                }
                remaining -= part;
                consumed += part;
            }
            // Conditions read the parameters as they are now, including changes made by the
            // callback. A transition started here has zero elapsed time and first advances in the
            // next call.
            if (lowerEligible)
            {
                PrepareTransition(actor, 0);
            }
            if (upperEligible)
            {
                PrepareTransition(actor, 1);
            }
            return true;
        }
        catch
        {
            // A different generation means the callback already reset or deactivated the actor
            // before the error, so that newer state is left alone. At the largest generation the
            // actor is still marked inactive and faulted, but an OverflowException replaces the
            // caught error.
            if (generations[actor] == g)
            {
                active[actor] = false;
                faulted[actor] = true;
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
        var state = new BakedLayeredPlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref state.LowerCurrent, lower.Current, 0, lower.CurrentNormalizedTime, p);
        WriteMotionGroup(ref state.UpperCurrent, upper.Current, 1, upper.CurrentNormalizedTime, p);
        if (lower.InTransition)
        {
            WriteMotionGroup(ref state.LowerNext, lower.Next, 0, lower.NextNormalizedTime, p);
            // The division needs a positive duration, which StartTransition's callers supply. For
            // example, 0.1 s into a 0.25 s transition gives 0.4. Outside a transition the next
            // group and this fraction stay zero.
            state.LowerTransition = (float)(lower.TransitionElapsed / lower.TransitionDuration);
        }
        if (upper.InTransition)
        {
            WriteMotionGroup(ref state.UpperNext, upper.Next, 1, upper.NextNormalizedTime, p);
            state.UpperTransition = (float)(upper.TransitionElapsed / upper.TransitionDuration);
        }
        return state;
    }

    private static bool CanEvaluateCondition(in PistolOneArmLayerSnapshot state) => !state.InTransition && state.Current != PistolOneArmState.Reload;

    private void PrepareTransition(int actor, int layer)
    {
        ref var state = ref layers[2 * actor + layer];
        if (!state.InTransition && TryConditionTransition(state.Current, layer, parameters[actor], out var destination))
        {
            StartTransition(ref state, destination, destination == PistolOneArmState.Reload ? ReloadEntrySeconds : LocomotionTransitionSeconds);
        }
    }

    /// <summary>
    /// The rate is read anew in each sub-step, so parameters changed by the callback apply to the
    /// rest of the call. With cadence 0 a locomotion state stands still while its transition keeps
    /// running.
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

    // A transition that rounding leaves just short of its length ends in a later sub-step, which takes the remainder.
    private void FinishLayer(int actor, int layer)
    {
        ref var state = ref layers[2 * actor + layer];
        if (state.InTransition && state.TransitionElapsed >= state.TransitionDuration)
        {
            // The incoming state keeps its time and does not restart, and its cursor comes along
            // so that an event emitted during the entry is not repeated. Fields not named here
            // return to zero, which also clears InTransition.
            state = new PistolOneArmLayerSnapshot
            {
                Current = state.Next,
                CurrentNormalizedTime = state.NextNormalizedTime,
                CurrentEventCursor = state.NextEventCursor,
            };
        }
    }

    // The reload's one exit has no condition: the next occurrence of the exit fraction after the current time.
    private bool TryExitBoundary(int actor, in PistolOneArmLayerSnapshot state, bool eligible, double remaining, out PistolOneArmState next,
        out double threshold, out double duration, out double untilExit)
    {
        next = PistolOneArmState.SlowMovement;
        threshold = duration = untilExit = 0.0;
        if (!eligible || state.InTransition || state.Current != PistolOneArmState.Reload)
        {
            return false;
        }
        double rate = StateRate(PistolOneArmState.Reload, 1, parameters[actor]);
        double c = state.CurrentNormalizedTime;
        // Normalized time is not wrapped, so the exit recurs once per whole unit. From 0.5 the
        // next exit is 0.92991054; from 0.95 that point has passed and the next is 1.92991054.
        double at = Math.Floor(c) + ReloadExitTime;
        if (!(at > c))
        {
            at += 1.0;
        }
        // The first test fails when the time is so large that adding to it no longer changes it.
        // The second rejects an exit beyond the time left.
        if (!(at > c) || at > c + rate * remaining)
        {
            return false;
        }
        next = PistolOneArmState.Idle;
        threshold = at;
        duration = ReloadExitSeconds;
        // The minimum keeps rounding in the division from giving a time beyond what is left. With
        // a 2 s clip the rate is 0.325 per second, so an exit 0.13 ahead is 0.4 s away.
        untilExit = Math.Min(remaining, (at - c) / rate);
        return true;
    }

    // Emits "ReloadEnd" when the upper layer's current (next false) or incoming (next true) reload reached it in
    // this sub-step, with its time interpolated inside the sub-step.
    private void EmitReloadEvents(int actor, int layerIndex, int generation, bool next, double previous, double part, double start,
        double transitionBefore, Action<PistolOneArmEvent>? callback)
    {
        ref var state = ref layers[layerIndex];
        if (next && !state.InTransition)
        {
            return;
        }
        if ((next ? state.Next : state.Current) != PistolOneArmState.Reload)
        {
            return;
        }
        int cursor = next ? state.NextEventCursor : state.CurrentEventCursor;
        // The cursor lets each play of the reload emit once, although its time stays past the
        // event afterwards. StartTransition sets it back to 0 for a new play.
        if (cursor >= 1)
        {
            return;
        }
        double r = next ? state.NextNormalizedTime : state.CurrentNormalizedTime;
        double f = (double)reloadEvent.Time / durations[ReloadSlot];
        if (r < f)
        {
            return;
        }
        if (next)
        {
            state.NextEventCursor = 1;
        }
        else
        {
            state.CurrentEventCursor = 1;
        }
        // The fraction of the sub-step at which the event was reached. Going from 0.90 to 1.00
        // with the event at 0.95 gives 0.5, so a 0.1 s sub-step starting at 2 s reports 2.05 s.
        double b = r > previous ? Math.Clamp((f - previous) / (r - previous), 0.0, 1.0) : 0.0;
        // The transition's progress at the event, not at the sub-step's end. A current reload that
        // is already fading out gets the rest of the weight, so with 0.6 incoming it reports 0.4.
        float incoming = state.InTransition ? (float)Math.Min(1.0, (b * part + transitionBefore) / state.TransitionDuration) : 0f;
        float weight = next ? incoming : 1f - incoming;
        if (sequences[actor] == long.MaxValue)
        {
            throw new OverflowException();
        }
        // The number rises even without a callback, so sequence numbers do not depend on whether
        // anyone listens.
        long sequence = ++sequences[actor];
        callback?.Invoke(new PistolOneArmEvent(actor, generation, sequence, 1, clipIndices[ReloadSlot], 0, start + b * part, weight, next, reloadEvent));
    }

    private static bool TryConditionTransition(PistolOneArmState state, int layer, in RifleBoltParameters p, out PistolOneArmState destination)
    {
        destination = PistolOneArmState.SlowMovement;
        if (layer == 0)
        {
            // Both comparisons are strict, so a magnitude of exactly 0.5 keeps whichever movement
            // state is playing.
            if (state == PistolOneArmState.SlowMovement && p.Magnitude > 0.5f)
            {
                destination = PistolOneArmState.FastMovement;
                return true;
            }
            if (state == PistolOneArmState.FastMovement && p.Magnitude < 0.5f)
            {
                destination = PistolOneArmState.SlowMovement;
                return true;
            }
            return false;
        }
        if (state == PistolOneArmState.Idle && p.Reloading)
        {
            destination = PistolOneArmState.Reload;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Leaves the current state and its time alone, so it plays on while fading out. The seconds
    /// must be above zero, or the next sub-step would have no length and AdvanceActor would throw.
    /// </summary>
    private static void StartTransition(ref PistolOneArmLayerSnapshot state, PistolOneArmState destination, double seconds)
    {
        state.Next = destination;
        state.NextNormalizedTime = 0.0;
        state.TransitionElapsed = 0.0;
        state.TransitionDuration = seconds;
        state.InTransition = true;
        state.NextEventCursor = 0;
    }

    /// <summary>Growth of normalized time per second. A blend runs as one clip of its children's weight-averaged length.</summary>
    private double StateRate(PistolOneArmState state, int layer, in RifleBoltParameters p)
    {
        switch (state)
        {
            case PistolOneArmState.Idle:
                return 1.0 / durations[IdleSlot];
            case PistolOneArmState.Reload:
                return ReloadSpeed / (double)durations[ReloadSlot];
        }
        // The radius depends on the state, so the same X and Y can give different weights in slow
        // and fast movement. WriteMotionGroup asks with the same arguments, which keeps the rate
        // in step with the projected weights.
        var w = weightMemo.Of(p.X, p.Y, state == PistolOneArmState.FastMovement ? FastRadius : SlowRadius);
        double length = 0.0;
        length += w.Idle * durations[MotionSlot(state, layer, 0)];
        length += w.Forward * durations[MotionSlot(state, layer, 1)];
        length += w.Backward * durations[MotionSlot(state, layer, 2)];
        length += w.Left * durations[MotionSlot(state, layer, 3)];
        length += w.Right * durations[MotionSlot(state, layer, 4)];
        // With weights of 0.5 on clips of 1 s and 2 s the length is 1.5 s, and cadence 1 gives
        // about 0.667 per second.
        return p.LocomotionCadence / length;
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, PistolOneArmState state, int layer, double normalized, in RifleBoltParameters p)
    {
        switch (state)
        {
            case PistolOneArmState.Idle:
                group.Count = 1;
                group.A = Influence(IdleSlot, normalized, 1f);
                return;
            case PistolOneArmState.Reload:
                group.Count = 1;
                group.A = Influence(ReloadSlot, normalized, 1f);
                return;
        }
        var w = weightMemo.Of(p.X, p.Y, state == PistolOneArmState.FastMovement ? FastRadius : SlowRadius);
        // All five children share one normalized time, which keeps loops of different lengths in
        // phase. Children with zero weight are still written and counted.
        group.Count = 5;
        group.A = Influence(MotionSlot(state, layer, 0), normalized, w.Idle);
        group.B = Influence(MotionSlot(state, layer, 1), normalized, w.Forward);
        group.C = Influence(MotionSlot(state, layer, 2), normalized, w.Backward);
        group.D = Influence(MotionSlot(state, layer, 3), normalized, w.Left);
        group.E = Influence(MotionSlot(state, layer, 4), normalized, w.Right);
    }

    /// <summary>
    /// Turns normalized time into clip seconds without wrapping it: 2.5 on a 1.2 s clip gives 3 s.
    /// </summary>
    private BakedClipInfluence Influence(int slot, double normalized, float weight) =>
        new(clipIndices[slot], durations[slot] * normalized, 0f, weight);

    /// <summary>
    /// Child 0 is slot 0 for both movement states. Slow directions use slots 1 to 4 and fast ones 5
    /// to 8, so fast child 1 is slot 5, the forward run. The order must match clipNames.
    /// </summary>
    private static int MotionSlot(PistolOneArmState state, int layer, int child) =>
        child == 0 || state == PistolOneArmState.SlowMovement ? child : child + 4;
}
