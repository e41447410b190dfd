namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>One SingleHandSlow clip event as it falls due, with the slot's generation and event sequence.</summary>
public readonly struct SingleHandSlowEvent
{
    /// <summary>An event record; the clip time is the event's own time.</summary>
    public SingleHandSlowEvent(int actor, int generation, long sequence, int clip, int eventIndex, SingleHandSlowState state,
        double simulationTime, float weight, bool destination, BakedAnimationEvent data)
    {
        Actor = actor;
        Generation = generation;
        Sequence = sequence;
        Clip = clip;
        EventIndex = eventIndex;
        State = state;
        SimulationTime = simulationTime;
        ClipTime = data.Time;
        Weight = weight;
        TransitionDestination = destination;
        Data = data;
    }

    /// <summary>Actor slot.</summary>
    public int Actor { get; }

    /// <summary>The slot's generation when the advance began.</summary>
    public int Generation { get; }

    /// <summary>Always 0: the family has one layer.</summary>
    public int Layer => 0;

    /// <summary>Index of the clip in the baked asset (not the slot).</summary>
    public int Clip { get; }

    /// <summary>Index of the event in that clip's event array.</summary>
    public int EventIndex { get; }

    /// <summary>The slot's event sequence number; the first event after a reset is 1.</summary>
    public long Sequence { get; }

    /// <summary>The state whose clip owns the event.</summary>
    public SingleHandSlowState State { get; }

    /// <summary>The slot's clock (seconds since its reset) when the event was reported.</summary>
    public double SimulationTime { get; }

    /// <summary>The event's time in seconds within its clip.</summary>
    public double ClipTime { get; }

    /// <summary>1 minus the transition fraction for an event of the current state, the fraction for the destination's; 1 outside a transition.</summary>
    public float Weight { get; }

    /// <summary>The event belongs to the transition's destination.</summary>
    public bool TransitionDestination { get; }

    /// <summary>The imported event itself.</summary>
    public BakedAnimationEvent Data { get; }
}
