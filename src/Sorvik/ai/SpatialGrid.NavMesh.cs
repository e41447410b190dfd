using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Ai;

/// <summary>The grid is sized from the loaded level's navigation mesh: the cacher calls it whenever it provides one.</summary>
public sealed partial class SpatialGrid : INavMeshSizedGrid
{
    void INavMeshSizedGrid.Invalidate() => InvalidateGrid();

    void INavMeshSizedGrid.CalculateGrid(Vector3 max, Vector3 min) => CalculateGrid(Bounds.FromMinMax(min, max));

    /// <summary>Offers this grid to the navigation cacher, which sizes it from each level's mesh.</summary>
    private void AttachToNavMeshCacher()
    {
        var cacher = NavMeshCacher.instance;
        if (cacher is not null && ReferenceEquals(instance, this))
        {
            cacher.grid = this;
        }
    }

    private void DetachFromNavMeshCacher()
    {
        var cacher = NavMeshCacher.instance;
        if (cacher is not null && ReferenceEquals(cacher.grid, this))
        {
            cacher.grid = null;
        }
    }
}
