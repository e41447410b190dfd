using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>What a spatial-grid entity stands for. Values are stable; <see cref="Cover"/> is declared and unused.</summary>
public enum SpatialGridEntity_Type
{
    Default = 0,
    Target = 1,
    Cover = 2,
    BloodTracker = 3,
    AttackSound = 4,
}

/// <summary>
/// Something filed in the <see cref="SpatialGrid"/>: a unit's target point, a blood tracker or an attack sound.
/// It files itself while enabled (its own cell only) and leaves the grid when disabled.
/// </summary>
public sealed class SpatialGridEntity : Component
{
    /// <summary>The cells whose buckets hold this entity; empty while unfiled. Written by the grid only.</summary>
    public readonly List<GridCell> entity_coordinates = new(1);

    /// <summary>True while the grid has it filed.</summary>
    public bool isRegistered;

    /// <summary>What the entity stands for. Default <see cref="SpatialGridEntity_Type.Default"/>.</summary>
    public SpatialGridEntity_Type entityType;

    /// <summary>Cell of the entity's floored position when it was last filed or moved.</summary>
    public GridCell cachedCoords;

    /// <summary>The entity's own transform, taken when it is enabled; an entity without it is never filed.</summary>
    public Transform? self;

    /// <summary>The component that owns the entity: a target point for a <see cref="SpatialGridEntity_Type.Target"/>.</summary>
    public Component? helperComponent;

    /// <summary>The owner's team when the entity was last filed.</summary>
    public AiEnums.Team cachedTeam;

    /// <summary>A static entity (blood trackers) is never re-filed by the per-frame pass.</summary>
    public bool isStatic;

    /// <summary>Level time an attack sound was raised; -1 at creation.</summary>
    public float stimulusTime = -1f;

    /// <summary>How loud an attack sound was.</summary>
    public float stimulusStrength;

    /// <summary>Slot of an attack sound in the grid's sound list; -1 when none.</summary>
    public int registeredAttackSoundIndex = -1;

    /// <summary>The cells an attack sound is heard in, published when it is filed or moves.</summary>
    public AttackSoundCoverage attackSoundCoverage;

    protected override void OnEnable()
    {
        self = Transform;
        Register();
    }

    protected override void OnDisable() => Deregister();

    /// <summary>Files the entity in its own cell (nothing while the grid is not ready).</summary>
    public void Register() => SpatialGrid.Register(this, 0f);

    /// <summary>Takes the entity out of the grid.</summary>
    public void Deregister() => SpatialGrid.DeRegister(this);

    /// <summary>Forgets every cell without touching buckets (the grid's own bookkeeping).</summary>
    internal void MarkUnfiled()
    {
        isRegistered = false;
        entity_coordinates.Clear();
    }
}
