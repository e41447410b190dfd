using System.Numerics;

namespace Sorvik.Ai.Hud;

/// <summary>
/// Finds where a large team is densest: its members are counted in square ground cells, and the fullest cell
/// (the one nearest the team's mean among equals) gives the focus, its members' centroid. The chosen cell is
/// kept while it stays among the fullest, so the focus does not hop between equal cells. One per compass;
/// the cell dictionary is reused, so steady refreshes allocate nothing.
/// </summary>
public sealed class TeamCompassFocusSolver
{
    /// <summary>Members and their position sum in one cell.</summary>
    public struct DensityCell
    {
        public int count;
        public Vector3 positionSum;
    }

    /// <summary>Ground cell (floor(x / size), floor(z / size)) to its members, refilled on every solve.</summary>
    public readonly Dictionary<(int X, int Z), DensityCell> densityCells = new();

    /// <summary>Whether <see cref="previousDensityCell"/> holds the cell chosen last.</summary>
    public bool hasPreviousDensityCell;

    /// <summary>The cell chosen by the last successful solve.</summary>
    public (int X, int Z) previousDensityCell;

    /// <summary>Forgets the cells and the previous choice.</summary>
    public void Reset()
    {
        densityCells.Clear();
        hasPreviousDensityCell = false;
        previousDensityCell = default;
    }

    /// <summary>Lower x first, then lower z.</summary>
    public static bool IsBefore((int X, int Z) candidate, (int X, int Z) current) =>
        candidate.X < current.X || (candidate.X == current.X && candidate.Z < current.Z);

    /// <summary>
    /// The centroid of the fullest cell of size <paramref name="cellSize"/> (at least 0.01) on x and z. Fails when
    /// there is no finite position or no two share a cell; the caller then points at the nearest member.
    /// </summary>
    public bool TrySelectFocus(List<Vector3>? positions, float cellSize, out Vector3 focusPosition)
    {
        focusPosition = Vector3.Zero;
        densityCells.Clear();
        if (positions is null || positions.Count == 0)
        {
            hasPreviousDensityCell = false;
            return false;
        }
        // PERF: room for one cell a position, so members spreading out over a battle never grow the table mid-fight.
        densityCells.EnsureCapacity(positions.Count);
        float cs = MathF.Max(cellSize, 0.01f);
        int overallCount = 0;
        var overallSum = Vector3.Zero;
        int top = 0;
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            if (!TeamCompassMath.IsFinite(p))
            {
                continue;
            }
            var key = ((int)MathF.Floor(p.X / cs), (int)MathF.Floor(p.Z / cs));
            densityCells.TryGetValue(key, out var cell);
            cell.count++;
            cell.positionSum += p;
            densityCells[key] = cell;
            if (cell.count > top)
            {
                top = cell.count;
            }
            overallCount++;
            overallSum += p;
        }
        if (overallCount == 0)
        {
            hasPreviousDensityCell = false;
            return false;
        }
        var mean = overallSum / overallCount;
        if (top <= 1)
        {
            hasPreviousDensityCell = false;
            return false;
        }
        if (hasPreviousDensityCell && densityCells.TryGetValue(previousDensityCell, out var previous) && previous.count == top)
        {
            focusPosition = previous.positionSum / top;
            return true;
        }
        bool chosen = false;
        (int X, int Z) chosenCell = default;
        var chosenCentroid = Vector3.Zero;
        float chosenDistance = 0f;
        // PERF: the struct enumerator of the dictionary; no LINQ.
        foreach (var entry in densityCells)
        {
            if (entry.Value.count != top)
            {
                continue;
            }
            var centroid = entry.Value.positionSum / top;
            float dx = centroid.X - mean.X;
            float dz = centroid.Z - mean.Z;
            float d = dx * dx + dz * dz;
            if (!chosen
                || d < chosenDistance - 0.0001f
                || (MathF.Abs(d - chosenDistance) <= 0.0001f && IsBefore(entry.Key, chosenCell)))
            {
                chosen = true;
                chosenCell = entry.Key;
                chosenCentroid = centroid;
                chosenDistance = d;
            }
        }
        if (!chosen)
        {
            focusPosition = mean;
            hasPreviousDensityCell = false;
            return true;
        }
        focusPosition = chosenCentroid;
        previousDensityCell = chosenCell;
        hasPreviousDensityCell = true;
        return true;
    }
}
