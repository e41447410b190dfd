using Sorvik.Core;

namespace Sorvik.Ai;

// The link between a target point and the spatial-grid entity that represents it in the grid.
public sealed partial class TargetPoint
{
    private SpatialGridEntity? cachedSpatialGridEntity;
    private bool ownsSpatialGridEntity;
    private readonly List<SpatialGridEntity> gridEntitySearchBuffer = new();

    /// <summary>The grid entity that represents this target, or none.</summary>
    public SpatialGridEntity? SpatialGridEntity => cachedSpatialGridEntity is { } e && e ? e : null;

    /// <summary>
    /// The first target entity that is free or already this target's: on this object, on <see cref="target"/>'s
    /// object, then anywhere in this object's hierarchy (inactive ones too) in hierarchy order; none when absent.
    /// </summary>
    public SpatialGridEntity? FindSpatialGridEntity()
    {
        var own = GetComponent<SpatialGridEntity>();
        if (Adoptable(own))
        {
            return own;
        }
        if (target is not null && target)
        {
            var onTarget = target.GetComponent<SpatialGridEntity>();
            if (Adoptable(onTarget))
            {
                return onTarget;
            }
        }
        gridEntitySearchBuffer.Clear();
        SceneObject.GetComponentsInChildren(gridEntitySearchBuffer, includeInactive: true);
        for (int i = 0; i < gridEntitySearchBuffer.Count; i++)
        {
            if (Adoptable(gridEntitySearchBuffer[i]))
            {
                var found = gridEntitySearchBuffer[i];
                gridEntitySearchBuffer.Clear();
                return found;
            }
        }
        gridEntitySearchBuffer.Clear();
        return null;
    }

    private bool Adoptable(SpatialGridEntity? e) =>
        e is not null && e && e.entityType == SpatialGridEntity_Type.Target && (e.helperComponent is null || !e.helperComponent || ReferenceEquals(e.helperComponent, this));

    /// <summary>Makes <paramref name="entity"/> this target's grid entity; <paramref name="ownsEntity"/> means this target point destroys it.</summary>
    public void BindSpatialGridEntity(SpatialGridEntity? entity, bool ownsEntity)
    {
        if (cachedSpatialGridEntity is { } old && old && ReferenceEquals(old.helperComponent, this))
        {
            SpatialGrid.DeRegister(old);
        }
        cachedSpatialGridEntity = entity;
        ownsSpatialGridEntity = ownsEntity;
        if (entity is not null && entity)
        {
            entity.helperComponent = this;
            entity.entityType = SpatialGridEntity_Type.Target;
            RefreshGridEntityTeam();
        }
    }

    /// <summary>Destroys a grid entity this target point created, then forgets it.</summary>
    public void ReleaseOwnedSpatialGridEntity()
    {
        if (cachedSpatialGridEntity is null || !ownsSpatialGridEntity)
        {
            return;
        }
        var entity = cachedSpatialGridEntity;
        if (entity && ReferenceEquals(entity.helperComponent, this))
        {
            SpatialGrid.DeRegister(entity);
            entity.Enabled = false;
            Destroy(entity);
        }
        cachedSpatialGridEntity = null;
        ownsSpatialGridEntity = false;
    }

    // Re-files the grid entity under the current team, filed only while this and the entity are live and the team is not None.
    private void RefreshGridEntityTeam()
    {
        if (cachedSpatialGridEntity is { } held && (!held || (held.helperComponent is not null && held.helperComponent && !ReferenceEquals(held.helperComponent, this))))
        {
            cachedSpatialGridEntity = null;
            ownsSpatialGridEntity = false;
        }
        cachedSpatialGridEntity ??= FindSpatialGridEntity();
        var entity = cachedSpatialGridEntity;
        if (entity is null || entity.entityType != SpatialGridEntity_Type.Target)
        {
            return;
        }
        if (entity.helperComponent is null || !entity.helperComponent)
        {
            entity.helperComponent = this;
        }
        bool filed = IsActiveAndEnabled && _team != AiEnums.Team.None && entity.IsActiveAndEnabled;
        SpatialGrid.DeRegister(entity);
        entity.cachedTeam = _team;
        if (filed)
        {
            SpatialGrid.Register(entity, 0f);
        }
    }

    private void UnfileOwnGridEntity()
    {
        if (cachedSpatialGridEntity is { } entity && entity && ReferenceEquals(entity.helperComponent, this))
        {
            SpatialGrid.DeRegister(entity);
        }
    }
}
