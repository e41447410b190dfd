using System;

namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class DaggerControllerBatch
{
    private DirectionalWeightMemo weightMemo;

    /// <summary>
    /// Advances the slot by <paramref name="scaledElapsed"/> seconds (the unit's animation speed times its pending
    /// time). Conditions and exits are judged once, from the layer as it stands at entry; the time is then spent in
    /// sub-steps that each end on the nearest event, exit or transition end, and a condition's transition starts at
    /// the end of the call. Due events go to <paramref name="observeEvent"/> in time order, those of the playing
    /// state before those of the destination. Every due event takes the next sequence number; without a callback
    /// it is consumed silently, its number spent. The callback may
    /// reset or deactivate the slot, which ends the advance after that event.
    /// </summary>
    /// <returns>False, changing nothing, for a time that is not finite and above 0 or an inactive slot.</returns>
    /// <exception cref="ArgumentOutOfRangeException">Bad slot ("actor"), or the clock would stop being finite ("scaledElapsed").</exception>
    /// <exception cref="InvalidOperationException">A nested advance of the same slot; or no progress could be made, which faults the slot.</exception>
    /// <exception cref="OverflowException">The event sequence overflowed (faults the slot).</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<DaggerEvent>? observeEvent)
    {
        CheckActor(actor);
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        if (evaluating[actor])
        {
            throw new InvalidOperationException(RecursiveMessage);
        }
        double entryClock = clocks[actor];
        if (!double.IsFinite(entryClock + scaledElapsed))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed), scaledElapsed, "The actor's clock would stop being finite.");
        }
        int g = generations[actor];
        evaluating[actor] = true;
        try
        {
            Step(actor, g, entryClock, scaledElapsed, observeEvent);
            return true;
        }
        catch
        {
            if (generations[actor] == g)
            {
                active[actor] = false;
                faulted[actor] = true;
                generations[actor] = checked(generations[actor] + 1);
            }
            throw;
        }
        finally
        {
            evaluating[actor] = false;
        }
    }

    /// <summary>The slot's weighted clip influences as it stands now, with its parameters as they stand. Changes no slot state.</summary>
    public DaggerPlaybackState Project(int actor)
    {
        CheckActor(actor);
        ref readonly var layer = ref layers[actor];
        ref readonly var p = ref parameters[actor];
        var result = new DaggerPlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref result.Current, layer.Current, layer.CurrentNormalizedTime, p);
        if (layer.InTransition)
        {
            WriteMotionGroup(ref result.Next, layer.Next, layer.NextNormalizedTime, p);
            result.Transition = (float)(layer.TransitionElapsed / layer.TransitionDuration);
        }
        return result;
    }

    private void Step(int actor, int g, double entryClock, float scaledElapsed, Action<DaggerEvent>? observer)
    {
        var layer = layers[actor];
        var entryState = layer.Current;
        bool conditionFired = false, exitPending = false;
        DaggerState conditionNext = default, exitNext = default;
        double theta = 0;
        float exitDuration = 0;
        if (!layer.InTransition)
        {
            conditionFired = TryCondition(layer.Current, parameters[actor], out conditionNext);
            if (!conditionFired && layer.Current == DaggerState.AttackR1)
            {
                double rate = StateRate(layer.Current, parameters[actor]);
                exitPending = TryExit(layer.Current, layer.CurrentNormalizedTime, AcceptedPhase(layer.CurrentNormalizedTime, scaledElapsed, rate),
                    out exitNext, out theta, out exitDuration);
            }
        }

        double remaining = scaledElapsed, consumed = 0;
        while (remaining > 0)
        {
            if (EmitDueEvents(actor, g, false, observer) || EmitDueEvents(actor, g, true, observer))
            {
                return;
            }
            layer = layers[actor];
            ref readonly var p = ref parameters[actor];
            double rateC = StateRate(layer.Current, p);
            double rateN = layer.InTransition ? StateRate(layer.Next, p) : 0;
            double exitBoundary = exitPending
                ? AcceptedBoundary(layer.CurrentNormalizedTime, rateC, remaining, theta, (theta - layer.CurrentNormalizedTime) / rateC)
                : double.PositiveInfinity;
            double currentBoundary = EventBoundary(layer, false, out double tauC);
            double currentEvent = AcceptedBoundary(layer.CurrentNormalizedTime, rateC, remaining, tauC, currentBoundary);
            double nextEvent = double.PositiveInfinity, tauN = 0, transitionEnd = double.PositiveInfinity;
            if (layer.InTransition)
            {
                double nextBoundary = EventBoundary(layer, true, out tauN);
                nextEvent = AcceptedBoundary(layer.NextNormalizedTime, rateN, remaining, tauN, nextBoundary);
                transitionEnd = layer.TransitionDuration - layer.TransitionElapsed;
            }
            double step = Math.Min(remaining, Math.Min(exitBoundary, Math.Min(transitionEnd, Math.Min(currentEvent, nextEvent))));
            if (!(step > 0))
            {
                throw new InvalidOperationException(ProgressMessage);
            }

            layer.CurrentNormalizedTime = step == currentEvent ? tauC : AcceptedPhase(layer.CurrentNormalizedTime, step, rateC);
            if (layer.InTransition)
            {
                layer.TransitionElapsed = step == transitionEnd ? layer.TransitionDuration : (double)((float)layer.TransitionElapsed + (float)step);
                layer.NextNormalizedTime = step == nextEvent ? tauN : AcceptedPhase(layer.NextNormalizedTime, step, rateN);
            }
            layers[actor] = layer;
            clocks[actor] = entryClock + consumed + step;

            if (EmitDueEvents(actor, g, false, observer) || EmitDueEvents(actor, g, true, observer))
            {
                return;
            }
            layer = layers[actor];
            if (layer.InTransition && layer.TransitionElapsed >= layer.TransitionDuration)
            {
                layer = new DaggerLayerSnapshot
                {
                    Current = layer.Next,
                    CurrentNormalizedTime = layer.NextNormalizedTime,
                    CurrentEventCursor = layer.NextEventCursor,
                };
            }
            if (exitPending && step == exitBoundary)
            {
                layer.CurrentNormalizedTime = theta;
                layer.Next = exitNext;
                layer.NextNormalizedTime = 0;
                layer.NextEventCursor = 0;
                layer.TransitionElapsed = 0;
                layer.TransitionDuration = exitDuration;
                layer.InTransition = true;
                exitPending = false;
            }
            layers[actor] = layer;
            remaining -= step;
            consumed += step;
        }

        if (conditionFired)
        {
            layer = layers[actor];
            if (layer.Current == entryState && !layer.InTransition)
            {
                StartTransition(ref layer, conditionNext, TransitionSeconds);
                layers[actor] = layer;
            }
        }
    }

    private static bool TryCondition(DaggerState state, in DaggerParameters p, out DaggerState next)
    {
        next = DaggerState.SlowMovement;
        if (state == DaggerState.FastMovement && p.Magnitude < 0.5f)
        {
            return true;
        }
        if (state == DaggerState.SlowMovement && p.Magnitude > 0.5f)
        {
            next = DaggerState.FastMovement;
            return true;
        }
        if (state == DaggerState.AttackR1 || !p.Attacking || p.AttackStyle != 0)
        {
            return false;
        }
        next = DaggerState.AttackR1;
        return true;
    }

    /// <summary>The attack's exits: the fast one is tested first, so an advance crossing both leaves towards fast movement.</summary>
    private static bool TryExit(DaggerState state, double start, double end, out DaggerState next, out double threshold, out float duration)
    {
        if (state == DaggerState.AttackR1)
        {
            double fast = SampledThreshold(start, end, FastExit);
            double slow = SampledThreshold(start, end, SlowExit);
            if (start < fast && fast <= end)
            {
                next = DaggerState.FastMovement;
                threshold = fast;
                duration = FastExitBlend;
                return true;
            }
            if (start < slow && slow <= end)
            {
                next = DaggerState.SlowMovement;
                threshold = slow;
                duration = SlowExitBlend;
                return true;
            }
        }
        next = DaggerState.SlowMovement;
        threshold = 0;
        duration = 0;
        return false;
    }

    /// <summary>The crossing of <paramref name="fraction"/> in the cycle being played: in the start's cycle when still ahead, else in the end's.</summary>
    private static double SampledThreshold(double start, double end, float fraction)
    {
        double t = Math.Floor(start) + fraction;
        return t > start ? t : Math.Floor(end) + fraction;
    }

    // Phase steps are taken in single precision, as the authored controller's clock is; every step uses this form.
    private static double AcceptedPhase(double phase, double elapsed, double rate)
    {
        float e = (float)elapsed, r = (float)rate, ph = (float)phase;
        float product = e * r;
        return product + ph;
    }

    /// <summary>
    /// A boundary past the remaining time whose threshold the single-precision phase step already reaches counts
    /// as reached within this step: the remaining time is returned in its place.
    /// </summary>
    private static double AcceptedBoundary(double phase, double rate, double remaining, double threshold, double boundary)
    {
        if (double.IsFinite(boundary) && boundary > remaining)
        {
            float product = (float)rate * (float)remaining;
            float reached = product + (float)phase;
            if (reached >= (float)threshold)
            {
                return remaining;
            }
        }
        return boundary;
    }

    private static void StartTransition(ref DaggerLayerSnapshot layer, DaggerState next, float seconds)
    {
        layer.Next = next;
        layer.NextEventCursor = 0;
        layer.NextNormalizedTime = 0;
        layer.TransitionElapsed = 0;
        layer.InTransition = true;
        layer.TransitionDuration = seconds;
    }

    /// <summary>Seconds until the pending event of the playing (or destination) state; +∞ when it has none.</summary>
    private double EventBoundary(in DaggerLayerSnapshot layer, bool next, out double threshold)
    {
        threshold = 0;
        if (next && !layer.InTransition)
        {
            return double.PositiveInfinity;
        }
        var state = next ? layer.Next : layer.Current;
        int slot = ActionClip(state);
        int cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
        if (slot < 0 || cursor >= eventOrder.Length)
        {
            return double.PositiveInfinity;
        }
        double duration = durations[slot];
        threshold = attackEvents[eventOrder[cursor]].Time / duration;
        double normalized = next ? layer.NextNormalizedTime : layer.CurrentNormalizedTime;
        return (threshold - normalized) / (ActionSpeed / duration);
    }

    /// <summary>Reports the due events of one state of the layer; true when the advance must end (slot retired or restarted).</summary>
    private bool EmitDueEvents(int actor, int generation, bool next, Action<DaggerEvent>? observer)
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
        var order = eventOrder;
        var events = attackEvents;
        double duration = durations[slot];
        int cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
        while (cursor < order.Length)
        {
            var data = events[order[cursor]];
            double normalized = next ? layer.NextNormalizedTime : layer.CurrentNormalizedTime;
            if (data.Time / duration > normalized)
            {
                break;
            }
            cursor++;
            if (next)
            {
                layer.NextEventCursor = cursor;
            }
            else
            {
                layer.CurrentEventCursor = cursor;
            }
            layers[actor] = layer;
            long sequence = checked(sequences[actor] + 1);
            sequences[actor] = sequence;
            if (observer is not null)
            {
                double u = layer.InTransition ? Math.Min(1.0, layer.TransitionElapsed / layer.TransitionDuration) : 0.0;
                float weight = (float)(next ? u : 1.0 - u);
                observer(new DaggerEvent(actor, generation, sequence, clipIndices[slot], order[cursor - 1], state, clocks[actor], weight, next, data));
            }
            if (!active[actor] || generations[actor] != generation)
            {
                return true;
            }
            layer = layers[actor];
            cursor = next ? layer.NextEventCursor : layer.CurrentEventCursor;
        }
        return false;
    }

    private double StateRate(DaggerState state, in DaggerParameters p)
    {
        if (state == DaggerState.AttackR1)
        {
            return ActionSpeed / (double)Duration(AttackSlot);
        }
        var w = weightMemo.Of(p.X, p.Y, state == DaggerState.FastMovement ? FastRadius : SlowRadius);
        double length = 0;
        length += w.Get(WeightChildren[0]) * Duration(MotionSlot(state, 0));
        length += w.Get(WeightChildren[1]) * Duration(MotionSlot(state, 1));
        length += w.Get(WeightChildren[2]) * Duration(MotionSlot(state, 2));
        length += w.Get(WeightChildren[3]) * Duration(MotionSlot(state, 3));
        length += w.Get(WeightChildren[4]) * Duration(MotionSlot(state, 4));
        return p.LocomotionCadence / length;
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, DaggerState state, double phase, in DaggerParameters p)
    {
        int slot = ActionClip(state);
        if (slot >= 0)
        {
            group.Count = 1;
            group.A = Influence(slot, phase, 1f);
            return;
        }
        var w = weightMemo.Of(p.X, p.Y, state == DaggerState.FastMovement ? FastRadius : SlowRadius);
        group.Count = LocomotionSlots;
        group.A = Influence(MotionSlot(state, 0), phase, w.Get(WeightChildren[0]));
        group.B = Influence(MotionSlot(state, 1), phase, w.Get(WeightChildren[1]));
        group.C = Influence(MotionSlot(state, 2), phase, w.Get(WeightChildren[2]));
        group.D = Influence(MotionSlot(state, 3), phase, w.Get(WeightChildren[3]));
        group.E = Influence(MotionSlot(state, 4), phase, w.Get(WeightChildren[4]));
    }

    private BakedClipInfluence Influence(int slot, double phase, float weight) =>
        new(clipIndices[slot], Duration(slot) * phase, 0f, weight);
}
