namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>One clip event of a katana actor, reported when its time was reached.</summary>
public readonly struct KatanaEvent
{
    /// <summary>Actor slot.</summary>
    public readonly int Actor;

    /// <summary>The actor's generation when the advance that reported it began.</summary>
    public readonly int Generation;

    /// <summary>Layer index, always 0.</summary>
    public readonly int Layer;

    /// <summary>Index of the clip in the baked asset (not the controller's slot).</summary>
    public readonly int Clip;

    /// <summary>Index of the event in that clip's event array.</summary>
    public readonly int EventIndex;

    /// <summary>The actor's event sequence number; the first event after a reset is 1.</summary>
    public readonly long Sequence;

    /// <summary>The state whose clip owns the event.</summary>
    public readonly KatanaState State;

    /// <summary>The actor's clock, in seconds since its reset, when the event was reported.</summary>
    public readonly double SimulationTime;

    /// <summary>The event's own time within its clip, in seconds.</summary>
    public readonly double ClipTime;

    /// <summary>Share of the owning state in the blend: 1 − transition fraction for the playing state, the fraction for the destination, 1 outside a transition.</summary>
    public readonly float Weight;

    /// <summary>The event belongs to the transition's destination.</summary>
    public readonly bool TransitionDestination;

    /// <summary>The imported event itself.</summary>
    public readonly BakedAnimationEvent Data;

    /// <summary>An event from its fields; <see cref="ClipTime"/> is the event's own time and <see cref="Layer"/> 0.</summary>
    public KatanaEvent(int actor, int generation, long sequence, int clip, int eventIndex, KatanaState state, double simulationTime,
        float weight, bool transitionDestination, BakedAnimationEvent data)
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
        TransitionDestination = transitionDestination;
        Data = data;
    }
}
