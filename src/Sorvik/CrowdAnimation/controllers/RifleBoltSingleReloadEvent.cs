namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// One insert or bolt event of a single-reload bolt rifle actor, handed to the advance's callback by value at the
/// instant it comes due. <see cref="Data"/> is the baked event itself, shared with the asset.
/// </summary>
public readonly struct RifleBoltSingleReloadEvent
{
    public readonly int Actor;

    /// <summary>The actor's generation when the advance began; an older value belongs to an earlier life of the slot.</summary>
    public readonly int Generation;

    /// <summary>Always 1, the upper layer.</summary>
    public readonly int Layer;

    /// <summary>Index of the event's clip in the asset's clip list.</summary>
    public readonly int Clip;

    /// <summary>Index of the event in the clip's event list.</summary>
    public readonly int EventIndex;

    /// <summary>The actor's event sequence number; the first event after a reset has 1.</summary>
    public readonly long Sequence;

    /// <summary>The state whose clip carries the event.</summary>
    public readonly RifleBoltSingleReloadState State;

    /// <summary>The actor's clock when the event came due, seconds.</summary>
    public readonly double SimulationTime;

    /// <summary>The event's authored time in its clip, seconds.</summary>
    public readonly double ClipTime;

    /// <summary>Weight of the state that carries the event at that instant.</summary>
    public readonly float Weight;

    /// <summary>The event came from the incoming state of a transition.</summary>
    public readonly bool TransitionDestination;

    public readonly BakedAnimationEvent Data;

    public RifleBoltSingleReloadEvent(int actor, int generation, long sequence, int layer, int clip, int eventIndex,
        RifleBoltSingleReloadState state, double simulationTime, float weight, bool destination, BakedAnimationEvent data)
    {
        Actor = actor;
        Generation = generation;
        Sequence = sequence;
        Layer = layer;
        Clip = clip;
        EventIndex = eventIndex;
        State = state;
        SimulationTime = simulationTime;
        ClipTime = data.Time;
        Weight = weight;
        TransitionDestination = destination;
        Data = data;
    }
}
