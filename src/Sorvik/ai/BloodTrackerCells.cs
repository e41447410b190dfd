/*
 * Tags objects as blood-tracker entities for the spatial grid, and looks up those registered in
 * the cell of a position.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>The spatial grid's blood-tracker entries (<see cref="SpatialGridEntity_Type.BloodTracker"/>). Main thread only.</summary>
internal sealed class BloodTrackerCells : IBloodTrackerGrid
{
    /// <summary>
    /// Scratch for the grid query, which needs a list of the concrete type; callers pass a list of
    /// components.
    /// </summary>
    private readonly List<SpatialGridEntity> found = new(8);

    public Component AddStaticTrackerEntry(SceneObject trackerObject)
    {
        var entity = trackerObject.AddComponent<SpatialGridEntity>();
        entity.entityType = SpatialGridEntity_Type.BloodTracker;
        entity.helperComponent = trackerObject.Transform;
        entity.isStatic = true;
        return entity;
    }

    /// <summary>
    /// Replaces whatever the caller's list held; neighbouring cells are not searched, however close
    /// the position is to a border.
    /// </summary>
    public void GetTrackerEntriesInCell(Vector3 position, List<Component> entries)
    {
        entries.Clear();
        SpatialGrid.GetRegisteredEntitiesAtGrid(SpatialGrid.GetGridCoord(position), SpatialGridEntity_Type.BloodTracker, found);
        for (int i = 0; i < found.Count; i++)
        {
            entries.Add(found[i]);
        }
        // Keeps the scratch from holding on to entities between calls.
        found.Clear();
    }
}
