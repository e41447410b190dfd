namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>
/// One clip event of a magazine-pistol actor, handed to the advance's callback by value. <see cref="Generation"/>
/// and <see cref="Sequence"/> tell a consumer which life of the slot the event belongs to and its order in it.
/// </summary>
public readonly struct PistolMagazineEvent
{
    public PistolMagazineEvent(int actor, int generation, long sequence, int layer, int clip, int eventIndex,
        double simulationTime, float weight, bool destination, BakedAnimationEvent data)
    {
        Actor = actor;
        Generation = generation;
        Layer = layer;
        Clip = clip;
        EventIndex = eventIndex;
        Sequence = sequence;
        State = PistolMagazineState.Reload;
        SimulationTime = simulationTime;
        ClipTime = data.Time;
        Weight = weight;
        TransitionDestination = destination;
        Data = data;
    }

    public int Actor { get; }

    /// <summary>The actor's generation when the advance began.</summary>
    public int Generation { get; }

    /// <summary>Always 1: only the upper layer has an action state.</summary>
    public int Layer { get; }

    /// <summary>Index of the clip in the baked asset's clip array.</summary>
    public int Clip { get; }

    /// <summary>Index of the event in that clip's event array.</summary>
    public int EventIndex { get; }

    /// <summary>The actor's event sequence number; the first event after a reset is 1.</summary>
    public long Sequence { get; }

    /// <summary>Always <see cref="PistolMagazineState.Reload"/>.</summary>
    public PistolMagazineState State { get; }

    /// <summary>The actor's clock at the event, seconds.</summary>
    public double SimulationTime { get; }

    /// <summary>The event's authored time in its clip, seconds.</summary>
    public double ClipTime { get; }

    /// <summary>Weight of the state carrying the event at that moment.</summary>
    public float Weight { get; }

    /// <summary>True when the event came from the incoming state of a transition.</summary>
    public bool TransitionDestination { get; }

    /// <summary>The baked event, shared with the asset.</summary>
    public BakedAnimationEvent Data { get; }
}
