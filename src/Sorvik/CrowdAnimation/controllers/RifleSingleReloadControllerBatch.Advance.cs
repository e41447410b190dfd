/*
 * Moves one actor slot of a two-layer rifle reload through time and turns the result into clip
 * influences for pose sampling. AdvanceActor runs AdvanceLayer for the lower layer, then the
 * upper; each call cuts the step into slices ending at the nearest event, exit time or transition
 * end. ImmediateDestination and Scheduled choose the next state, StateRate gives the playback
 * speed, and Emit hands due upper-layer events to the observer between slices. Project reads the
 * same per-actor arrays without moving time. An observer may change its own slot in mid-step, so
 * each Emit in AdvanceLayer is followed by a check of the active flag and generation.
 */
using System;

namespace Sorvik.CrowdAnimation.Controllers;

public sealed partial class RifleSingleReloadControllerBatch
{
    /// <summary>
    /// StateRate and WriteMotionGroup both take their blend weights from here with the same inputs,
    /// so playback speed and pose follow the same blend.
    /// </summary>
    private DirectionalWeightMemo weightMemo;

    /// <summary>
    /// The values must match the lower and upper state enums, because snapshots and events carry
    /// them as plain bytes. The lower layer uses only Slow and Fast. None is a "no transition"
    /// result and is never stored as a state.
    /// </summary>
    private const byte Slow = 0, Fast = 1, InsertA = 2, InsertB = 3, Bolt = 4, None = byte.MaxValue;

    /// <summary>
    /// Advances both layers of an active actor by <paramref name="scaledElapsed"/> seconds and hands the upper
    /// layer's due events to <paramref name="observeEvent"/> in time order. An error escaping the advance (the
    /// observer's included) faults the slot: inactive, generation + 1, until <see cref="Reset"/>.
    /// </summary>
    /// <returns>False, changing nothing, for an elapsed time not above 0 or not finite and for an inactive slot.</returns>
    /// <exception cref="InvalidOperationException">A nested advance of the same slot from its observer.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The clock would not stay finite ("scaledElapsed").</exception>
    public bool AdvanceActor(int actor, float scaledElapsed, Action<RifleSingleReloadEvent>? observeEvent)
    {
        CheckActor(actor);
        if (!(scaledElapsed > 0f) || !float.IsFinite(scaledElapsed) || !active[actor])
        {
            return false;
        }
        // The flag is per slot, so an observer may still advance other actors. This throw comes
        // before the try block and does not fault the slot by itself; the outer advance does so if
        // the observer lets the exception escape.
        if (evaluating[actor])
        {
            throw new InvalidOperationException("Recursive RifleSingleReload evaluation.");
        }
        double start = clocks[actor];
        double clock = start + scaledElapsed;
        if (!double.IsFinite(clock))
        {
            throw new ArgumentOutOfRangeException(nameof(scaledElapsed));
        }
        // Captured once and compared after each callback: a different value means the slot now
        // belongs to another run, which this advance must not touch.
        int g = generations[actor];
        evaluating[actor] = true;
        try
        {
            // The lower layer carries no events and goes first, so observers called by the upper
            // layer find the lower one already at the end of the step.
            AdvanceLayer(actor, g, 0, scaledElapsed, start, null);
            if (Unchanged(actor, g))
            {
                AdvanceLayer(actor, g, 1, scaledElapsed, start, observeEvent);
            }
            // Both layers measure event times from the old clock, so the new one is stored only
            // after both are done. If an observer changed the slot, its clock stays as that change
            // left it and the call still returns true.
            if (Unchanged(actor, g))
            {
                clocks[actor] = clock;
            }
            return true;
        }
        catch
        {
            // Only the run that failed is faulted; a slot already on a new generation stays
            // usable. Layer progress made before the error is not rolled back, and the clock is
            // not moved.
            if (generations[actor] == g)
            {
                active[actor] = false;
                faulted[actor] = true;
                generations[actor] = checked(g + 1);
            }
            throw;
        }
        finally
        {
            evaluating[actor] = false;
        }
    }

    /// <summary>The actor's weighted clip influences of both layers for the pose samplers.</summary>
    public RifleSingleReloadPlaybackState Project(int actor)
    {
        CheckActor(actor);
        ref readonly var p = ref parameters[actor];
        ref readonly var lower = ref layers[actor * LayerCount];
        ref readonly var upper = ref layers[actor * LayerCount + 1];
        // The fields not set here start at zero, so a layer outside a transition keeps an empty
        // destination group and a transition weight of 0. Groups are written for inactive slots
        // too, so readers must look at Active.
        var result = new RifleSingleReloadPlaybackState { Active = active[actor] ? (byte)1 : (byte)0 };
        WriteMotionGroup(ref result.LowerCurrent, 0, lower.Current, lower.CurrentNormalizedTime, p);
        WriteMotionGroup(ref result.UpperCurrent, 1, upper.Current, upper.CurrentNormalizedTime, p);
        if (lower.InTransition)
        {
            WriteMotionGroup(ref result.LowerNext, 0, lower.Next, lower.NextNormalizedTime, p);
            result.LowerTransition = (float)(lower.TransitionElapsed / lower.TransitionDuration);
        }
        if (upper.InTransition)
        {
            WriteMotionGroup(ref result.UpperNext, 1, upper.Next, upper.NextNormalizedTime, p);
            result.UpperTransition = (float)(upper.TransitionElapsed / upper.TransitionDuration);
        }
        return result;
    }

    /// <summary>
    /// Must be asked after anything that can run observer code, before the slot is read or written
    /// again.
    /// </summary>
    private bool Unchanged(int actor, int g) => active[actor] && generations[actor] == g;

    /// <summary>
    /// Transitions are chosen once, from the parameters at the start of the step. An exit-time
    /// transition begins inside the step, at its threshold, and may also finish there; an immediate
    /// one begins only once the whole step has played. Because the two exclude each other and
    /// neither is chosen during a running transition, a layer starts at most one transition per
    /// call.
    /// </summary>
    private void AdvanceLayer(int actor, int g, int layer, float elapsed, double start, Action<RifleSingleReloadEvent>? observer)
    {
        int index = actor * LayerCount + layer;
        // The slot's layer in place: observers may reset it, so every read after one sees what they left.
        ref var s = ref layers[index];
        byte s0 = s.Current;
        byte immediate = None;
        byte scheduled = None;
        double threshold = 0, scheduledSeconds = 0;
        if (!s.InTransition)
        {
            ref readonly var p = ref parameters[actor];
            immediate = ImmediateDestination(layer, s.Current, p);
            if (immediate == None)
            {
                // An immediate row always wins; only without one is an exit time armed.
                double rate = StateRate(layer, s.Current, p);
                double pNow = s.CurrentNormalizedTime;
                // Computed in single precision like the phase update in the loop, so the
                // prediction agrees with where the phase will really land.
                double end = (float)elapsed * (float)rate + (float)pNow;
                scheduled = Scheduled(layer, s.Current, p, pNow, end, out threshold, out scheduledSeconds);
            }
        }

        double r = elapsed;
        double c = 0;
        while (r > 0 && Unchanged(actor, g))
        {
            Emit(actor, g, layer, false, start + c, observer);
            if (!Unchanged(actor, g))
            {
                return;
            }
            // An event at time 0 of a destination that has not moved yet is held back here, when
            // the transition weight is still 0. It fires after the next slice, with the weight
            // reached by then.
            if (!(s.NextNormalizedTime == 0 && PendingZeroDestination(layer, s)))
            {
                Emit(actor, g, layer, true, start + c, observer);
                if (!Unchanged(actor, g))
                {
                    return;
                }
            }

            // Rates are worked out again for each slice, since the state may have changed at the
            // last boundary and an observer may have run.
            ref readonly var prm = ref parameters[actor];
            double rCur = StateRate(layer, s.Current, prm);
            double rNext = s.InTransition ? StateRate(layer, s.Next, prm) : 0;
            // Each boundary below is a time in seconds from now, with infinity for one that does
            // not apply and so drops out of the minimum.
            double bs = scheduled != None
                ? AcceptedBoundary(s.CurrentNormalizedTime, rCur, r, threshold, (threshold - s.CurrentNormalizedTime) / rCur)
                : double.PositiveInfinity;
            double thetaC = Threshold(layer, s.Current, s.CurrentEventCursor);
            double bc = AcceptedBoundary(s.CurrentNormalizedTime, rCur, r, thetaC,
                EventBoundary(layer, s.Current, s.CurrentEventCursor, s.CurrentNormalizedTime, rCur, next: false));
            double thetaN = s.InTransition ? Threshold(layer, s.Next, s.NextEventCursor) : double.PositiveInfinity;
            double bn = s.InTransition
                ? AcceptedBoundary(s.NextNormalizedTime, rNext, r, thetaN,
                    EventBoundary(layer, s.Next, s.NextEventCursor, s.NextNormalizedTime, rNext, next: true))
                : double.PositiveInfinity;
            double bt = s.InTransition ? s.TransitionDuration - s.TransitionElapsed : double.PositiveInfinity;
            // The slice ends at whichever comes first. With 0.1 s left and an event 0.04 s ahead,
            // this pass plays 0.04 s, fires the event, and the next pass starts with 0.06 s.
            double m = Math.Min(Math.Min(r, bs), Math.Min(Math.Min(bt, bc), bn));
            // A slice without length would loop forever. The negated test also catches NaN, and
            // the exception faults the slot through AdvanceActor.
            if (!(m > 0))
            {
                throw new InvalidOperationException("Invalid RifleSingleReload boundary progress.");
            }

            float mf = (float)m;
            // On an event boundary the phase is set to the threshold itself, because a rounded sum
            // could fall just short and Emit would not see the event as due.
            s.CurrentNormalizedTime = m == bc ? thetaC : mf * (float)rCur + (float)s.CurrentNormalizedTime;
            if (s.InTransition)
            {
                s.NextNormalizedTime = m == bn ? thetaN : mf * (float)rNext + (float)s.NextNormalizedTime;
                s.TransitionElapsed = m == bt ? s.TransitionDuration : (float)s.TransitionElapsed + mf;
            }
            c += m;

            Emit(actor, g, layer, false, start + c, observer);
            if (!Unchanged(actor, g))
            {
                return;
            }
            // The transition ends in this slice with the destination's time-0 event still unfired.
            // It is left until the destination has become the current state, so that it goes out
            // with full weight and not as a destination event.
            bool deferred = s.InTransition && s.TransitionElapsed >= s.TransitionDuration && PendingZeroDestination(layer, s);
            if (!deferred)
            {
                Emit(actor, g, layer, true, start + c, observer);
                if (!Unchanged(actor, g))
                {
                    return;
                }
            }

            if (s.InTransition && s.TransitionElapsed >= s.TransitionDuration)
            {
                // The event cursor moves along with the state, so events already fired while it
                // was the destination do not fire again.
                s.Current = s.Next;
                s.CurrentNormalizedTime = s.NextNormalizedTime;
                s.CurrentEventCursor = s.NextEventCursor;
                s.Next = 0;
                s.NextNormalizedTime = 0;
                s.TransitionElapsed = 0;
                s.TransitionDuration = 0;
                s.NextEventCursor = 0;
                s.InTransition = false;
            }
            if (scheduled != None && m == bs)
            {
                s.Next = scheduled;
                // The source phase is pinned to the exit mark. Armed needs a phase strictly below
                // the mark, so this same mark cannot be armed a second time.
                s.CurrentNormalizedTime = threshold;
                s.NextNormalizedTime = 0;
                s.TransitionElapsed = 0;
                s.TransitionDuration = scheduledSeconds;
                s.NextEventCursor = 0;
                s.InTransition = true;
                scheduled = None;
            }
            if (deferred)
            {
                Emit(actor, g, layer, false, start + c, observer);
                if (!Unchanged(actor, g))
                {
                    return;
                }
            }
            r -= m;
        }

        // The source has played the full step by now, so the destination starts at 0 and first
        // moves on the next call. With Magnitude 0.6 in Slow and a step of 0.1 s, Slow plays 0.1 s
        // and the blend to Fast then stands at 0 s.
        if (immediate != None && Unchanged(actor, g))
        {
            if (s.Current == s0 && !s.InTransition)
            {
                s.Next = immediate;
                s.NextNormalizedTime = 0;
                s.TransitionElapsed = 0;
                s.NextEventCursor = 0;
                s.TransitionDuration = TransitionDuration(layer, s0, immediate);
                s.InTransition = true;
            }
        }
    }

    /// <summary>The first immediate row of the state that holds, or <see cref="None"/>.</summary>
    private static byte ImmediateDestination(int layer, byte state, in RifleSingleReloadParameters p)
    {
        // Row order matters: on the upper layer a change of speed class wins over Reloading, so a
        // walking actor with Magnitude above 0.5 goes to Fast first and reaches the inserts
        // through that state's exit time. A Magnitude of exactly 0.5 keeps the current state. The
        // bolt has no immediate row and leaves only by exit time.
        if (layer == 0 || state is Slow or Fast)
        {
            if (state == Slow)
            {
                if (p.Magnitude > 0.5f) return Fast;
                if (layer == 1 && p.Reloading) return InsertA;
                return None;
            }
            return p.Magnitude < 0.5f ? Slow : None;
        }
        if (state is InsertA or InsertB)
        {
            return p.SingleInsert <= 0 ? Bolt : None;
        }
        return None;
    }

    /// <summary>
    /// The exit-time row armed over the span from <paramref name="phase"/> to the predicted <paramref name="end"/>,
    /// or <see cref="None"/>. The bolt tries its return to the run first, then its return to the walk.
    /// </summary>
    private static byte Scheduled(int layer, byte state, in RifleSingleReloadParameters p, double phase, double end,
        out double threshold, out double seconds)
    {
        threshold = 0;
        seconds = 0;
        if (layer == 0)
        {
            return None;
        }
        // The inserts alternate A, B, A while SingleInsert is 1 or more; at 0 or less
        // ImmediateDestination has already sent them to the bolt. The bolt ignores Magnitude, so a
        // return to the wrong speed class is put right by the locomotion rows on a later call.
        switch (state)
        {
            case Fast when p.Reloading:
                return Armed(phase, end, FastToInsertExit, LocomotionTransitionSeconds, InsertA, out threshold, out seconds);
            case InsertA when p.SingleInsert >= 1:
                return Armed(phase, end, InsertAToBExit, InsertAToBSeconds, InsertB, out threshold, out seconds);
            case InsertB when p.SingleInsert >= 1:
                return Armed(phase, end, InsertBToAExit, InsertBToASeconds, InsertA, out threshold, out seconds);
            case Bolt:
                byte toFast = Armed(phase, end, BoltToFastExit, BoltToFastSeconds, Fast, out threshold, out seconds);
                return toFast != None ? toFast : Armed(phase, end, BoltToSlowExit, BoltToSlowSeconds, Slow, out threshold, out seconds);
        }
        return None;
    }

    /// <summary>
    /// The mark must lie after the phase and no later than the end, so a mark met exactly at the
    /// end of one step belongs to that step alone. The out values are filled even when the result
    /// is None and mean nothing then.
    /// </summary>
    private static byte Armed(double phase, double end, float exit, double duration, byte destination, out double threshold, out double seconds)
    {
        threshold = SampledThreshold(phase, end, exit);
        seconds = duration;
        return phase < threshold && threshold <= end ? destination : None;
    }

    /// <summary>
    /// Serves immediate transitions only; exit-time rows bring their own duration from Scheduled. A
    /// pair that ImmediateDestination cannot produce throws.
    /// </summary>
    private static double TransitionDuration(int layer, byte source, byte destination)
    {
        if (layer == 0 || source is Slow or Fast)
        {
            return LocomotionTransitionSeconds;
        }
        if (destination == Bolt)
        {
            if (source == InsertB) return InsertBToBoltSeconds;
            if (source == InsertA) return InsertAToBoltSeconds;
        }
        throw new InvalidOperationException("Unexpected immediate RifleSingleReload transition.");
    }

    /// <summary>The first exit threshold after <paramref name="phase"/>: this cycle's mark if still ahead, else the mark of the predicted end's cycle.</summary>
    private static double SampledThreshold(double phase, double end, float exit)
    {
        // With an exit of 0.75, phase 0.5 gives 0.75. Phase 0.8 is past that mark, so a predicted
        // end of 1.9 gives 1.75, while an end of 1.2 also gives 1.75, which Armed then rejects as
        // beyond the step.
        double a = Math.Floor(phase) + exit;
        return phase < a ? a : Math.Floor(end) + exit;
    }

    /// <summary>A boundary just beyond the step that single-precision accumulation already reaches is met at the step's end.</summary>
    private static double AcceptedBoundary(double phase, double rate, double remaining, double threshold, double boundary)
    {
        // Without this an armed exit could be lost: the division may place it a hair after the
        // step while the rounded phase already reaches it, and the next call would find the phase
        // no longer below the mark.
        if (double.IsFinite(boundary) && boundary > remaining
            && (float)rate * (float)remaining + (float)phase >= (float)threshold)
        {
            return remaining;
        }
        return boundary;
    }

    /// <summary>Normalized-time speed of a state in units per second.</summary>
    private double StateRate(int layer, byte state, in RifleSingleReloadParameters p)
    {
        // Action states run at a fixed speed over their clip length and ignore the locomotion
        // cadence.
        if (layer == 1 && state is InsertA or InsertB)
        {
            return InsertSpeed / (double)durations[InsertSlot];
        }
        if (layer == 1 && state == Bolt)
        {
            return BoltSpeed / (double)durations[BoltSlot];
        }
        bool fast = state == Fast;
        var w = weightMemo.Of(p.X, p.Y, fast ? FastRadius : SlowRadius);
        // Blend child i takes weight i: idle, forward, backward, left, right.
        var d = durations;
        // The blend is treated as one clip of the weighted mean length. Weights of 0.25 on a 2 s
        // clip and 0.75 on a 1 s clip give 1.25 s, so a cadence of 1 yields 0.8 cycles per second.
        double sum = 0;
        sum += w.Idle * d[MotionSlot(layer, fast, 0)];
        sum += w.Forward * d[MotionSlot(layer, fast, 1)];
        sum += w.Backward * d[MotionSlot(layer, fast, 2)];
        sum += w.Left * d[MotionSlot(layer, fast, 3)];
        sum += w.Right * d[MotionSlot(layer, fast, 4)];
        return p.LocomotionCadence / sum;
    }

    /// <summary>The logical clip of a locomotion blend child; the upper run plays the left strafe run for its right child.</summary>
    private static int MotionSlot(int layer, bool fast, int child)
    {
        // Walk children keep slots 0 to 4. Run children 1 to 4 become 5 to 8, while idle stays at
        // 0 for both; on the upper layer the run's right child takes 7, the slot of its left
        // child.
        if (child == 0 || !fast)
        {
            return child;
        }
        return layer == 1 && child == 4 ? 7 : child + 4;
    }

    /// <summary>
    /// A result of -1 marks a locomotion blend, or the lower layer, which has neither a single clip
    /// nor events to dispatch.
    /// </summary>
    private static int ActionSlot(int layer, byte state) =>
        layer != 1 ? -1 : state is InsertA or InsertB ? InsertSlot : state == Bolt ? BoltSlot : -1;

    /// <summary>Normalized time of the event at <paramref name="cursor"/> of the state's dispatch order; +∞ without one.</summary>
    private double Threshold(int layer, byte state, int cursor)
    {
        // The cursor returns to 0 only when a state is entered and the phase is never wrapped, so
        // an event fires at most once per visit, even if the clip plays past its end.
        int slot = ActionSlot(layer, state);
        if (slot < 0 || cursor >= eventOrder[slot].Length)
        {
            return double.PositiveInfinity;
        }
        return clipEvents[slot]![eventOrder[slot][cursor]].Time / (double)durations[slot];
    }

    /// <summary>
    /// Seconds until the next event at the given rate. A destination still at phase 0 with an event
    /// at 0 reports none, because a distance of 0 would trip the progress check in AdvanceLayer.
    /// </summary>
    private double EventBoundary(int layer, byte state, int cursor, double phase, double rate, bool next)
    {
        double theta = Threshold(layer, state, cursor);
        if (double.IsPositiveInfinity(theta) || (next && theta == 0 && phase == 0))
        {
            return double.PositiveInfinity;
        }
        return (theta - phase) / rate;
    }

    /// <summary>A transition into an action state whose next event sits at time 0 (the bolt's rack) has not fired it yet.</summary>
    private bool PendingZeroDestination(int layer, in RifleSingleReloadLayerSnapshot s)
    {
        if (layer != 1 || !s.InTransition)
        {
            return false;
        }
        int slot = ActionSlot(layer, s.Next);
        return slot >= 0 && s.NextEventCursor < eventOrder[slot].Length
            && clipEvents[slot]![eventOrder[slot][s.NextEventCursor]].Time == 0f;
    }

    /// <summary>Dispatches the due events of the current or destination part at <paramref name="time"/>, stopping when the slot changes.</summary>
    private void Emit(int actor, int g, int layer, bool next, double time, Action<RifleSingleReloadEvent>? observer)
    {
        if (layer != 1)
        {
            return;
        }
        int index = actor * LayerCount + 1;
        while (true)
        {
            // Read afresh for each event, since the observer of the previous one may have altered
            // the layer. Dispatch stops at the first event that is not due, so the event order
            // must run by rising time.
            ref var s = ref layers[index];
            if (next && !s.InTransition)
            {
                return;
            }
            byte state = next ? s.Next : s.Current;
            int slot = ActionSlot(1, state);
            int cursor = next ? s.NextEventCursor : s.CurrentEventCursor;
            if (slot < 0 || cursor >= eventOrder[slot].Length)
            {
                return;
            }
            int eventIndex = eventOrder[slot][cursor];
            var e = clipEvents[slot]![eventIndex];
            double theta = e.Time / (double)durations[slot];
            if (!(theta <= (next ? s.NextNormalizedTime : s.CurrentNormalizedTime)))
            {
                return;
            }
            // The cursor moves before the callback, so an event is not delivered twice if the
            // observer throws. It also moves when there is no observer: such events are used up
            // without taking a sequence number.
            if (next)
            {
                s.NextEventCursor = cursor + 1;
            }
            else
            {
                s.CurrentEventCursor = cursor + 1;
            }
            // The two parts share a total weight of 1: at 0.05 s into a 0.2 s transition the
            // destination reports 0.25 and the current state 0.75. Outside a transition the
            // current state reports 1.
            double w = s.InTransition ? Math.Min(1.0, s.TransitionElapsed / s.TransitionDuration) : 0.0;
            if (observer is not null)
            {
                long sequence = checked(sequences[actor] + 1);
                sequences[actor] = sequence;
                observer(new RifleSingleReloadEvent
                {
                    Actor = actor,
                    Generation = g,
                    Layer = 1,
                    Clip = clipIndices[slot],
                    EventIndex = eventIndex,
                    Sequence = sequence,
                    State = state,
                    SimulationTime = time,
                    ClipTime = e.Time,
                    Weight = (float)(next ? w : 1.0 - w),
                    TransitionDestination = next,
                    Data = e,
                });
            }
            if (!Unchanged(actor, g))
            {
                return;
            }
        }
    }

    /// <summary>Fills a zeroed group with the state's influences.</summary>
    private void WriteMotionGroup(ref BakedMotionGroup group, int layer, byte state, double phase, in RifleSingleReloadParameters p)
    {
        int action = ActionSlot(layer, state);
        if (action >= 0)
        {
            group.Count = 1;
            group.A = Influence(action, phase, 1f);
            return;
        }
        bool fast = state == Fast;
        var w = weightMemo.Of(p.X, p.Y, fast ? FastRadius : SlowRadius);
        // The order must match the one StateRate uses for durations, or the speed would belong to
        // a different blend than the pose.
        group.Count = 5;
        group.A = Influence(MotionSlot(layer, fast, 0), phase, w.Idle);
        group.B = Influence(MotionSlot(layer, fast, 1), phase, w.Forward);
        group.C = Influence(MotionSlot(layer, fast, 2), phase, w.Backward);
        group.D = Influence(MotionSlot(layer, fast, 3), phase, w.Left);
        group.E = Influence(MotionSlot(layer, fast, 4), phase, w.Right);
    }

    /// <summary>
    /// Blend children share one normalized phase, so clips of unequal length stay in step: phase
    /// 0.5 is 1 s into a 2 s clip and 0.5 s into a 1 s clip. The time is not wrapped, so phase 1.25
    /// of a 2 s clip passes on 2.5 s.
    /// </summary>
    private BakedClipInfluence Influence(int slot, double phase, float weight) =>
        new(clipIndices[slot], durations[slot] * phase, 0f, weight);
}
