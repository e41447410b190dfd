namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// One animation event of a bolt revolver actor, handed to the advance's callback by value. <see cref="Generation"/>
/// is the slot's generation when the advance began, so a consumer can drop events of an earlier life of the slot.
/// </summary>
public readonly struct RevolverSingleBoltEvent
{
    public readonly int Actor;
    public readonly int Generation;

    /// <summary>Always 1: only the upper layer has action states.</summary>
    public readonly int Layer;

    /// <summary>Index of the clip in the baked asset's clip array.</summary>
    public readonly int Clip;

    /// <summary>Index of the event in that clip's event array.</summary>
    public readonly int EventIndex;

    /// <summary>The actor's event sequence number: 1 for the first event after a reset, then one more per event.</summary>
    public readonly long Sequence;

    /// <summary>The state whose clip carries the event.</summary>
    public readonly RevolverSingleBoltState State;

    /// <summary>The actor's clock when the event was emitted (seconds).</summary>
    public readonly double SimulationTime;

    /// <summary>The event's authored time in its clip (seconds).</summary>
    public readonly double ClipTime;

    /// <summary>Weight of the carrying state at that moment.</summary>
    public readonly float Weight;

    /// <summary>The event belongs to the incoming state of a transition.</summary>
    public readonly bool TransitionDestination;

    /// <summary>The baked event, shared with the asset.</summary>
    public readonly BakedAnimationEvent Data;

    public RevolverSingleBoltEvent(int actor, int generation, long sequence, int layer, int clip, int eventIndex, RevolverSingleBoltState state,
        double simulationTime, float weight, bool destination, BakedAnimationEvent data)
    {
        Actor = actor;
        Generation = generation;
        Layer = layer;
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
