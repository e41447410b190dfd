using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// One animation event of any of the fifteen family controllers, held by value so that a unit's entry can buffer
/// its events in one fixed array whatever its family. <see cref="Kind"/> names the family; that family's member
/// (<see cref="Katana"/> for a katana event, and so on) gives the event back and every other family member is all
/// zero. A zero record reads as an empty bolt-rifle event. Immutable; main thread.
/// </summary>
/// <remarks>
/// PERF: the family events share one layout, so the record keeps one copy of their fields (about 70 bytes) rather
/// than fifteen side by side (close to a kilobyte), which would make every unit's 64-event buffer some 60 KB.
/// A family member is rebuilt from that copy with the family's own constructor; every family constructor takes
/// its clip time from the baked event's time and fixes its layer and, where the family has one reporting state,
/// that state, so the rebuilt event equals the wrapped one.
/// </remarks>
public readonly struct StockRangedEvent
{
    /// <summary>The family whose member holds the event.</summary>
    public readonly StockRangedRecipeKind Kind;

    private readonly byte state;
    private readonly bool transitionDestination;
    private readonly bool retiredOutgoing;
    private readonly int actor;
    private readonly int generation;
    private readonly int layer;
    private readonly int clip;
    private readonly int eventIndex;
    private readonly float weight;
    private readonly long sequence;
    private readonly double simulationTime;
    private readonly double clipTime;
    private readonly BakedAnimationEvent? data;

    // Every family constructor copies the same twelve fields (the single-action revolver's also its retired flag).
    private StockRangedEvent(StockRangedRecipeKind kind, int actor, int generation, int layer, int clip, int eventIndex, long sequence, byte state,
        double simulationTime, double clipTime, float weight, bool transitionDestination, bool retiredOutgoing, BakedAnimationEvent? data)
    {
        Kind = kind;
        this.actor = actor;
        this.generation = generation;
        this.layer = layer;
        this.clip = clip;
        this.eventIndex = eventIndex;
        this.sequence = sequence;
        this.state = state;
        this.simulationTime = simulationTime;
        this.clipTime = clipTime;
        this.weight = weight;
        this.transitionDestination = transitionDestination;
        this.retiredOutgoing = retiredOutgoing;
        this.data = data;
    }

    /// <summary>Wraps one RifleBolt controller event.</summary>
    public StockRangedEvent(RifleBoltEvent value)
        : this(StockRangedRecipeKind.RifleBolt, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one PistolOneArm controller event.</summary>
    public StockRangedEvent(PistolOneArmEvent value)
        : this(StockRangedRecipeKind.PistolOneArm, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one RevolverSingleBolt controller event.</summary>
    public StockRangedEvent(RevolverSingleBoltEvent value)
        : this(StockRangedRecipeKind.RevolverSingleBolt, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one RifleMagazine controller event.</summary>
    public StockRangedEvent(RifleMagazineEvent value)
        : this(StockRangedRecipeKind.RifleMagazine, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one RifleBoltSingleReload controller event.</summary>
    public StockRangedEvent(RifleBoltSingleReloadEvent value)
        : this(StockRangedRecipeKind.RifleBoltSingleReload, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one PistolMagazine controller event.</summary>
    public StockRangedEvent(PistolMagazineEvent value)
        : this(StockRangedRecipeKind.PistolMagazine, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one SingleHandBlade controller event.</summary>
    public StockRangedEvent(SingleHandBladeEvent value)
        : this(StockRangedRecipeKind.SingleHandBlade, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one RevolverSingle controller event.</summary>
    public StockRangedEvent(RevolverSingleEvent value)
        : this(StockRangedRecipeKind.RevolverSingle, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, value.RetiredOutgoing, value.Data)
    {
    }

    /// <summary>Wraps one ShieldSword2 controller event.</summary>
    public StockRangedEvent(ShieldSword2Event value)
        : this(StockRangedRecipeKind.ShieldSword2, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one LongSword controller event.</summary>
    public StockRangedEvent(LongSwordEvent value)
        : this(StockRangedRecipeKind.LongSword, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one SingleHandSlow controller event.</summary>
    public StockRangedEvent(SingleHandSlowEvent value)
        : this(StockRangedRecipeKind.SingleHandSlow, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one Shotgun controller event.</summary>
    public StockRangedEvent(ShotgunEvent value)
        : this(StockRangedRecipeKind.Shotgun, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one Katana controller event.</summary>
    public StockRangedEvent(KatanaEvent value)
        : this(StockRangedRecipeKind.Katana, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one RifleSingleReload controller event.</summary>
    public StockRangedEvent(RifleSingleReloadEvent value)
        : this(StockRangedRecipeKind.RifleSingleReload, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>Wraps one Dagger controller event.</summary>
    public StockRangedEvent(DaggerEvent value)
        : this(StockRangedRecipeKind.Dagger, value.Actor, value.Generation, value.Layer, value.Clip, value.EventIndex, value.Sequence, (byte)value.State,
            value.SimulationTime, value.ClipTime, value.Weight, value.TransitionDestination, false, value.Data)
    {
    }

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.SingleHandBlade"/>; otherwise all zero.</summary>
    public SingleHandBladeEvent Blade => Kind != StockRangedRecipeKind.SingleHandBlade || data is null ? default : new(actor, generation, sequence, clip, eventIndex, (SingleHandBladeState)state, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RifleBolt"/>; otherwise all zero.</summary>
    public RifleBoltEvent Rifle => Kind != StockRangedRecipeKind.RifleBolt || data is null ? default : new(actor, generation, sequence, layer, clip, eventIndex, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.PistolOneArm"/>; otherwise all zero.</summary>
    public PistolOneArmEvent Pistol => Kind != StockRangedRecipeKind.PistolOneArm || data is null ? default : new(actor, generation, sequence, layer, clip, eventIndex, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RevolverSingleBolt"/>; otherwise all zero.</summary>
    public RevolverSingleBoltEvent Revolver => Kind != StockRangedRecipeKind.RevolverSingleBolt || data is null ? default : new(actor, generation, sequence, layer, clip, eventIndex, (RevolverSingleBoltState)state, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RevolverSingle"/>; otherwise all zero.</summary>
    public RevolverSingleEvent RevolverSingle => Kind != StockRangedRecipeKind.RevolverSingle || data is null ? default : new(actor, generation, sequence, layer, clip, eventIndex, (RevolverSingleState)state, simulationTime, weight, transitionDestination, data, retiredOutgoing);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RifleMagazine"/>; otherwise all zero.</summary>
    public RifleMagazineEvent Magazine => Kind != StockRangedRecipeKind.RifleMagazine || data is null ? default : new(actor, generation, sequence, layer, clip, eventIndex, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RifleBoltSingleReload"/>; otherwise all zero.</summary>
    public RifleBoltSingleReloadEvent RifleSingleReload => Kind != StockRangedRecipeKind.RifleBoltSingleReload || data is null ? default : new(actor, generation, sequence, layer, clip, eventIndex, (RifleBoltSingleReloadState)state, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.RifleSingleReload"/>; otherwise all zero.</summary>
    public RifleSingleReloadEvent RifleNoBoltSingleReload => Kind != StockRangedRecipeKind.RifleSingleReload ? default : new()
    {
        Actor = actor,
        Generation = generation,
        Layer = layer,
        Clip = clip,
        EventIndex = eventIndex,
        Sequence = sequence,
        State = state,
        SimulationTime = simulationTime,
        ClipTime = clipTime,
        Weight = weight,
        TransitionDestination = transitionDestination,
        Data = data!,
    };

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.PistolMagazine"/>; otherwise all zero.</summary>
    public PistolMagazineEvent PistolMagazine => Kind != StockRangedRecipeKind.PistolMagazine || data is null ? default : new(actor, generation, sequence, layer, clip, eventIndex, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.ShieldSword2"/>; otherwise all zero.</summary>
    public ShieldSword2Event Shield => Kind != StockRangedRecipeKind.ShieldSword2 || data is null ? default : new(actor, generation, sequence, clip, eventIndex, (ShieldSword2State)state, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.LongSword"/>; otherwise all zero.</summary>
    public LongSwordEvent LongSword => Kind != StockRangedRecipeKind.LongSword || data is null ? default : new(actor, generation, sequence, clip, eventIndex, (LongSwordState)state, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.SingleHandSlow"/>; otherwise all zero.</summary>
    public SingleHandSlowEvent SingleHandSlow => Kind != StockRangedRecipeKind.SingleHandSlow || data is null ? default : new(actor, generation, sequence, clip, eventIndex, (SingleHandSlowState)state, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.Shotgun"/>; otherwise all zero.</summary>
    public ShotgunEvent Shotgun => Kind != StockRangedRecipeKind.Shotgun ? default : new()
    {
        Actor = actor,
        Generation = generation,
        Layer = layer,
        Clip = clip,
        EventIndex = eventIndex,
        Sequence = sequence,
        State = state,
        SimulationTime = simulationTime,
        ClipTime = clipTime,
        Weight = weight,
        TransitionDestination = transitionDestination,
        Data = data!,
    };

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.Katana"/>; otherwise all zero.</summary>
    public KatanaEvent Katana => Kind != StockRangedRecipeKind.Katana || data is null ? default : new(actor, generation, sequence, clip, eventIndex, (KatanaState)state, simulationTime, weight, transitionDestination, data);

    /// <summary>The event when <see cref="Kind"/> is <see cref="StockRangedRecipeKind.Dagger"/>; otherwise all zero.</summary>
    public DaggerEvent Dagger => Kind != StockRangedRecipeKind.Dagger || data is null ? default : new(actor, generation, sequence, clip, eventIndex, (DaggerState)state, simulationTime, weight, transitionDestination, data);

    /// <summary>The controller slot that emitted the event (the cohort slot); 0 in a zero record.</summary>
    public int Actor => actor;

    /// <summary>The controller slot's generation when the event was emitted; 0 in a zero record.</summary>
    public int Generation => generation;

    /// <summary>The baked event, whose function name names the event; null in a zero record.</summary>
    public BakedAnimationEvent? Data => data;
}
