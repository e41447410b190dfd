namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// The reload event of a one-arm pistol actor, handed to the advance's callback by value. <see cref="Data"/> is the
/// baked event itself, shared with the asset.
/// </summary>
public readonly struct PistolOneArmEvent
{
    public readonly int Actor;

    /// <summary>The actor's generation when the advance began; an older value belongs to an earlier life of the slot.</summary>
    public readonly int Generation;

    /// <summary>Always 1, the upper layer.</summary>
    public readonly int Layer;

    /// <summary>Index of the reload clip in the asset's clip list.</summary>
    public readonly int Clip;

    /// <summary>Index of the event in the clip's event list.</summary>
    public readonly int EventIndex;

    /// <summary>The actor's event sequence number; the first event after a reset has 1.</summary>
    public readonly long Sequence;

    /// <summary>Always <see cref="PistolOneArmState.Reload"/>.</summary>
    public readonly PistolOneArmState State;

    /// <summary>The actor's clock at the event, seconds.</summary>
    public readonly double SimulationTime;

    /// <summary>The event's authored time in its clip, seconds.</summary>
    public readonly double ClipTime;

    /// <summary>Weight of the reload state at that moment.</summary>
    public readonly float Weight;

    /// <summary>The event came from the incoming state of a transition.</summary>
    public readonly bool TransitionDestination;

    public readonly BakedAnimationEvent Data;

    public PistolOneArmEvent(int actor, int generation, long sequence, int layer, int clip, int eventIndex, double simulationTime,
        float weight, bool destination, BakedAnimationEvent data)
    {
        Actor = actor;
        Generation = generation;
        Sequence = sequence;
        Layer = layer;
        Clip = clip;
        EventIndex = eventIndex;
        State = PistolOneArmState.Reload;
        SimulationTime = simulationTime;
        ClipTime = data.Time;
        Weight = weight;
        TransitionDestination = destination;
        Data = data;
    }
}
