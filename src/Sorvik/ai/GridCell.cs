namespace Sorvik.Ai;

/// <summary>
/// A spatial-grid cell key: the world coordinates (x, z) of the cell's low corner, multiples of the cell size,
/// or <see cref="SpatialGrid.other"/> for every place outside the grid.
/// </summary>
public readonly record struct GridCell(int x, int z)
{
    public override string ToString() => $"({x}, {z})";
}
