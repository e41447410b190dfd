using System.Numerics;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Ai;

// The grid is sized from the level's navigation mesh: the cacher calls these when the mesh comes and goes.
public sealed partial class SpatialGrid : INavMeshSizedGrid
{
    void INavMeshSizedGrid.Invalidate() => InvalidateGrid();

    void INavMeshSizedGrid.CalculateGrid(Vector3 max, Vector3 min)
    {
        var b = new Bounds((max + min) / 2f, max - min);
        CalculateGrid(b);
    }

    // The authoritative grid offers itself to the navigation cacher.
    private void RegisterWithNavMeshCacher()
    {
        if (NavMeshCacher.instance is { } cacher && ReferenceEquals(instance, this))
        {
            cacher.grid = this;
        }
    }
}
