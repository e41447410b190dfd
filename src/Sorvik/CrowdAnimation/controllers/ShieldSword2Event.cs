namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>One clip event of a ShieldSword2 actor as it fell due, with the slot's generation and event sequence.</summary>
public readonly struct ShieldSword2Event
{
    /// <summary>Actor slot.</summary>
    public readonly int Actor;

    /// <summary>The actor's generation when the advance that reported the event began.</summary>
    public readonly int Generation;

    /// <summary>Always 0: the family has one layer.</summary>
    public readonly int Layer;

    /// <summary>Index of the clip in the baked asset.</summary>
    public readonly int Clip;

    /// <summary>Index of the event in that clip's event array.</summary>
    public readonly int EventIndex;

    /// <summary>The actor's event sequence number; the first event after a reset is 1.</summary>
    public readonly long Sequence;

    /// <summary>The state whose clip owns the event.</summary>
    public readonly ShieldSword2State State;

    /// <summary>The actor's clock (seconds since its reset) when the event fell due.</summary>
    public readonly double SimulationTime;

    /// <summary>The event's own time in seconds within the clip.</summary>
    public readonly double ClipTime;

    /// <summary>Weight of the owning state in the running transition; 1 outside a transition.</summary>
    public readonly float Weight;

    /// <summary>The event belongs to the transition's destination.</summary>
    public readonly bool TransitionDestination;

    /// <summary>The imported event itself.</summary>
    public readonly BakedAnimationEvent Data;

    public ShieldSword2Event(int actor, int generation, long sequence, int clip, int eventIndex, ShieldSword2State state, double simulationTime,
        float weight, bool destination, BakedAnimationEvent data)
    {
        Actor = actor;
        Generation = generation;
        Layer = 0;
        Clip = clip;
        EventIndex = eventIndex;
        Sequence = sequence;
        State = state;
        SimulationTime = simulationTime;
        ClipTime = data.Time;
        Weight = weight;
        TransitionDestination = destination;
        Data = data;
    }
}
