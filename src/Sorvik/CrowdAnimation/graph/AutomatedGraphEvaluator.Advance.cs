namespace Sorvik.CrowdAnimation.Graph;

// Stepping: passes per layer that end on exit-time crossings and cross-fade ends, transition search and start, and
// the clip events a step crosses.
public sealed partial class AutomatedGraphEvaluator
{
    /// <summary>An event is crossed only when it lies this far past the step's start (normalized time).</summary>
    private const double EventTolerance = 2e-8;

    /// <summary>
    /// Advances every layer, in index order, by <paramref name="simulationDelta"/> seconds and reports the clip
    /// events crossed to <paramref name="observe"/> (none are produced without one). Exit-time transitions are
    /// judged before the step with the parameters of that moment, conditional ones after it; a running cross-fade
    /// is never interrupted, and a transition found at the end of an update starts blending in the next one. The
    /// observer may change parameters (later passes see them) but may not advance this evaluator. A delta of 0
    /// does nothing, even from inside the observer. Allocates nothing.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The delta is negative or not finite ("simulationDelta").</exception>
    /// <exception cref="InvalidOperationException">Called from inside its own observer; or a state, transition
    /// or blend tree of the graph cannot be played. Layers before the failing one keep their new state and the
    /// simulation time stays unchanged.</exception>
    /// <exception cref="KeyNotFoundException">A state's speed parameter or a condition names no parameter.</exception>
    public void Advance(float simulationDelta, Action<AutomatedGraphObservedEvent>? observe)
    {
        if (!float.IsFinite(simulationDelta) || simulationDelta < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(simulationDelta));
        }
        if (simulationDelta == 0f)
        {
            return;
        }
        if (advancing)
        {
            throw new InvalidOperationException("Recursive graph evaluation.");
        }
        advancing = true;
        try
        {
            for (int l = 0; l < layers.Length; l++)
            {
                AdvanceLayer(l, simulationDelta, simulationTime, observe);
            }
        }
        finally
        {
            advancing = false;
        }
        simulationTime += simulationDelta;
    }

    private void AdvanceLayer(int layer, double delta, double start, Action<AutomatedGraphObservedEvent>? observe)
    {
        var clock = layers[layer];
        double elapsed = 0;
        for (int pass = 0; pass < MaximumPasses && delta > NegligibleRemainder; pass++)
        {
            if (clock.InTransition)
            {
                double part = Math.Min(delta, clock.BlendDuration - clock.BlendElapsed);
                if (!(part > 0))
                {
                    throw new InvalidOperationException("Invalid graph transition progress.");
                }
                Step(layer, clock, part, start + elapsed, observe);
                delta -= part;
                elapsed += part;
                if (clock.BlendElapsed < clock.BlendDuration)
                {
                    continue;
                }
                clock.Current = clock.Next;
                clock.CurrentTime = clock.NextTime;
                clock.Next = -1;
                clock.NextTime = 0;
                clock.BlendElapsed = 0;
                clock.BlendDuration = 0;
                clock.InTransition = false;
                if (delta > NegligibleRemainder)
                {
                    // The rest of the update plays in the new state; no transition is sought for it.
                    Step(layer, clock, delta, start + elapsed, observe);
                    delta = 0;
                }
                break;
            }
            var exit = ExitCrossing(clock, delta, out double untilCrossing);
            double stepped = exit is null ? delta : untilCrossing;
            if (stepped > 0)
            {
                Step(layer, clock, stepped, start + elapsed, observe);
                delta -= stepped;
                elapsed += stepped;
            }
            if (exit is null)
            {
                if (ConditionalTransition(clock) is { } conditional)
                {
                    StartTransition(clock, conditional);
                }
                break;
            }
            StartTransition(clock, exit);
        }
        if (delta > NegligibleRemainder)
        {
            throw new InvalidOperationException("Graph exceeded its bounded transition/event work for one update.");
        }
    }

    // Steps the layer's clocks by part seconds from simulation time start and reports the events crossed.
    private void Step(int layer, LayerClock clock, double part, double start, Action<AutomatedGraphObservedEvent>? observe)
    {
        double oldCurrent = clock.CurrentTime;
        double oldNext = clock.NextTime;
        double oldBlend = clock.BlendElapsed;
        var current = clock.States[clock.Current];
        double currentRate = Rate(current);
        double nextRate = clock.InTransition ? Rate(clock.States[clock.Next]) : 0;
        // Normalized times advance in single precision, as the clips are timed.
        clock.CurrentTime = (float)oldCurrent + (float)(currentRate * part);
        if (clock.InTransition)
        {
            clock.NextTime = (float)oldNext + (float)(nextRate * part);
            clock.BlendElapsed += part;
        }
        if (observe is null)
        {
            return;
        }
        if (!clock.InTransition)
        {
            Emit(layer, current, oldCurrent, clock.CurrentTime, start, part, 1f, false, observe);
            return;
        }
        double fade = oldBlend / clock.BlendDuration;
        Emit(layer, current, oldCurrent, clock.CurrentTime, start, part, (float)(1.0 - fade), false, observe);
        Emit(layer, clock.States[clock.Next], oldNext, clock.NextTime, start, part, (float)fade, oldBlend == 0 && oldNext == 0, observe);
    }

    // Normalized time per second of a state: speed (times its speed parameter) over its motion's duration.
    private double Rate(CompiledState state)
    {
        double speed = state.Graph.Speed;
        if (state.Graph.SpeedParameterActive)
        {
            if (state.SpeedParameter < 0)
            {
                throw new KeyNotFoundException("Graph parameter is absent: " + state.Graph.SpeedParameter);
            }
            speed *= floats[state.SpeedParameter];
        }
        double duration = Duration(state.Motion);
        if (!double.IsFinite(speed) || speed < 0 || !double.IsFinite(duration) || !(duration > 0))
        {
            throw new InvalidOperationException("Unqualified graph state speed or duration: " + state.Path);
        }
        return speed / duration;
    }

    // The first-ordered exit-time transition of the current state whose exit time falls within delta seconds.
    private CompiledTransition? ExitCrossing(LayerClock clock, double delta, out double untilCrossing)
    {
        untilCrossing = 0;
        CompiledTransition? best = null;
        double rate = double.NaN;
        foreach (var transition in clock.Transitions)
        {
            var t = transition.Graph;
            if (t.AnyState || transition.Source != clock.Current || !t.HasExitTime || !Holds(transition))
            {
                continue;
            }
            if (double.IsNaN(rate))
            {
                rate = Rate(clock.States[clock.Current]);
            }
            double until = (t.ExitTime - clock.CurrentTime) / rate;
            if (until >= -NegligibleRemainder && until <= delta + NegligibleRemainder
                && (best is null || t.OrderIndex < best.Graph.OrderIndex))
            {
                best = transition;
                untilCrossing = Math.Max(0, until);
            }
        }
        return best;
    }

    // The conditional transition that holds now: any-state before the current state's, then the smallest order.
    private CompiledTransition? ConditionalTransition(LayerClock clock)
    {
        CompiledTransition? best = null;
        foreach (var transition in clock.Transitions)
        {
            var t = transition.Graph;
            if (t.HasExitTime || (!t.AnyState && transition.Source != clock.Current)
                || (transition.Destination == clock.Current && !t.CanTransitionToSelf) || !Holds(transition))
            {
                continue;
            }
            if (best is null || (t.AnyState && !best.Graph.AnyState)
                || (t.AnyState == best.Graph.AnyState && t.OrderIndex < best.Graph.OrderIndex))
            {
                best = transition;
            }
        }
        return best;
    }

    private bool Holds(CompiledTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            int p = condition.Parameter;
            if (p < 0)
            {
                throw new KeyNotFoundException("Graph parameter is absent: " + condition.Name);
            }
            bool holds = condition.Mode switch
            {
                ConditionMode.If => bools[p],
                ConditionMode.IfNot => !bools[p],
                ConditionMode.Greater => floats[p] > condition.Threshold,
                ConditionMode.Less => floats[p] < condition.Threshold,
                ConditionMode.Equals => ints[p] == Math.Truncate((double)condition.Threshold),
                _ => throw new InvalidOperationException("Unsupported graph condition mode."),
            };
            if (!holds)
            {
                return false;
            }
        }
        return true;
    }

    private static void StartTransition(LayerClock clock, CompiledTransition transition)
    {
        var t = transition.Graph;
        if (!t.HasFixedDuration || !(t.Duration > 0f))
        {
            throw new InvalidOperationException("Unqualified normalized or zero-length graph transition.");
        }
        clock.Next = transition.Destination;
        clock.NextTime = t.Offset;
        clock.BlendElapsed = 0;
        clock.BlendDuration = t.Duration;
        clock.InTransition = true;
    }

    // Reports the events of a state's clip whose positions lie in (from, to] of normalized time; with entryZero an
    // event at time 0 of the first cycle counts from 0 too, so a state entered at offset 0 reports its start.
    private void Emit(int layer, CompiledState state, double from, double to, double start, double part, float weight,
        bool entryZero, Action<AutomatedGraphObservedEvent> observe)
    {
        var clip = state.Motion.Clip;
        if (state.Motion.Kind != MotionKind.Clip || clip!.Events is not { Length: > 0 } events)
        {
            return;
        }
        double first = clip.Looping ? Math.Max(0, Math.Floor(from)) : 0;
        double last = clip.Looping ? Math.Floor(to) : 0;
        for (double c = first; c <= last; c++)
        {
            for (int j = 0; j < events.Length; j++)
            {
                var authored = events[j]!;
                double at = authored.Time / clip.Length + (float)c;
                if (at > to + EventTolerance)
                {
                    continue;
                }
                if (!(at > from + EventTolerance || (entryZero && c == 0 && authored.Time == 0f && from == 0)))
                {
                    continue;
                }
                double f = to > from ? Math.Clamp((at - from) / (to - from), 0, 1) : 0;
                observe(new AutomatedGraphObservedEvent
                {
                    Layer = layer,
                    EventIndex = j,
                    StatePath = state.Path,
                    ClipGuid = clip.Guid!,
                    ClipLocalId = clip.LocalId,
                    SimulationTime = start + part * f,
                    Weight = weight,
                    Data = authored,
                });
            }
        }
    }
}
