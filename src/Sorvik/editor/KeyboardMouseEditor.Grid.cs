using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;

namespace Sorvik.Editor;

// The grid formation: a rectangle of previews from the anchor (where the press began) to the dragged corner,
// one unit every spacing, on an inclined plane between the two heights, each cell dropped onto the ground.
// Previews are pooled, and the layout is recomputed only when the segment counts or the height step change.
public sealed partial class KeyboardMouseEditor
{
    /// <summary>
    /// The grid size within a cell budget: the wish when it fits, else scaled down by the square root of the
    /// ratio (keeping at least 2 of a dimension wished above 1) and grown back one row or column at a time, the
    /// dimension further behind its wish first (rows on a tie). 100 × 100 in 1024 gives 32 × 32.
    /// </summary>
    public static void FitGridDimensionsToBudget(int desiredRows, int desiredColumns, int maximumCells, out int rows, out int columns)
    {
        rows = Math.Max(desiredRows, 1);
        columns = Math.Max(desiredColumns, 1);
        long product = (long)rows * columns;
        if (product <= maximumCells || product < 1)
        {
            return;
        }
        desiredRows = rows;
        desiredColumns = columns;
        int minimumRows = rows > 1 ? 2 : 1;
        int minimumColumns = desiredColumns > 1 ? 2 : 1;
        double f = Math.Sqrt((double)maximumCells / product);
        rows = Math.Clamp((int)Math.Floor(f * rows), minimumRows, desiredRows);
        columns = Math.Clamp((int)Math.Floor(f * columns), minimumColumns, desiredColumns);
        if ((long)rows * columns > maximumCells)
        {
            if (rows < columns)
            {
                columns = Math.Max(minimumColumns, maximumCells / rows);
            }
            else
            {
                rows = Math.Max(minimumRows, maximumCells / columns);
            }
        }
        while (true)
        {
            bool rowsCanGrow = rows < desiredRows && (long)columns * (rows + 1) <= maximumCells;
            bool columnsCanGrow = columns < desiredColumns && (long)(columns + 1) * rows <= maximumCells;
            if (!rowsCanGrow && !columnsCanGrow)
            {
                return;
            }
            if (!rowsCanGrow || (columnsCanGrow && (double)rows / desiredRows > (double)columns / desiredColumns))
            {
                columns++;
            }
            else
            {
                rows++;
            }
        }
    }

    private void BeginGridPreviewGesture(Transform marker)
    {
        gridAnchorPosition = marker.Position;
        gridBody = GridSpawnFootprint.FromTemplate(activeLateSpawnItem);
        gridPreviewRotation = marker.Rotation;
        var forward = marker.Forward with { Y = 0f };
        gridForward = forward.LengthSquared() < 0.0001f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, gridForward);
        gridRight = right.Length() > 0.00001f ? Vector3.Normalize(right) : Vector3.Zero;
        gridRowCount = gridColumnCount = 1;
        lastGridRightSegments = lastGridForwardSegments = 0;
        lastGridHeightStep = 0;
        if (gridBody.TryProject(gridAnchorPosition, activePlacementWorldScale, GridFloorReach, out var point))
        {
            gridPreviews[(0, 0)] = AcquireGridPreview(point);
        }
        gridPreviewTargets[(0, 0)] = gridAnchorPosition;
        pi!.SuppressAiPlacementMarkerVisual = true;
    }

    private void UpdateGridPreviewGesture()
    {
        float scale = activePlacementWorldScale;
        float spacing = spawnRadius * scale;
        float stepHeight = 0.2f * scale;
        var delta = pi!.aiPlacementMarker!.Position - gridAnchorPosition;
        float along = Vector3.Dot(delta, gridRight);
        float across = Vector3.Dot(delta, gridForward);
        int rightSegments = (int)MathF.Floor(MathF.Abs(along) / spacing) * MathF.Sign(along);
        int forwardSegments = (int)MathF.Floor(MathF.Abs(across) / spacing) * MathF.Sign(across);
        int heightStep = (int)MathF.Round(delta.Y / stepHeight, MidpointRounding.ToEven);
        if (rightSegments == lastGridRightSegments && forwardSegments == lastGridForwardSegments && heightStep == lastGridHeightStep)
        {
            return;
        }
        lastGridRightSegments = rightSegments;
        lastGridForwardSegments = forwardSegments;
        lastGridHeightStep = heightStep;
        FitGridDimensionsToBudget(Math.Abs(rightSegments) + 1, Math.Abs(forwardSegments) + 1, MaximumPlacementPreviewCount, out int rows, out int columns);
        gridRowCount = rows;
        gridColumnCount = columns;

        float rightSpan = spacing * rightSegments;
        float forwardSpan = spacing * forwardSegments;
        float rowStep = rows > 1 ? rightSpan / (rows - 1) : 0f;
        float columnStep = columns > 1 ? forwardSpan / (columns - 1) : 0f;
        float spanSq = rightSpan * rightSpan + forwardSpan * forwardSpan;
        float slope = spanSq > 0f ? stepHeight * heightStep / spanSq : 0f;

        gridKeysToRemove.Clear();
        foreach (var key in gridPreviewTargets.Keys)
        {
            if (key.Row >= rows || key.Column >= columns)
            {
                gridKeysToRemove.Add(key);
            }
        }
        for (int k = 0; k < gridKeysToRemove.Count; k++)
        {
            var key = gridKeysToRemove[k];
            if (gridPreviews.Remove(key, out var stale))
            {
                ReleaseGridPreview(stale);
            }
            gridPreviewTargets.Remove(key);
        }
        gridKeysToRemove.Clear();

        var marker = pi!.aiPlacementMarker!.Position;
        float reach = MathF.Max(scale, GridFloorReach);
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < columns; j++)
            {
                float r = rowStep * i;
                float c = columnStep * j;
                float t = rightSpan * r + forwardSpan * c;
                var target = gridAnchorPosition + r * gridRight + c * gridForward + Vector3.UnitY * (slope * t);
                // A cell follows the floor from the nearer end of the diagonal first.
                bool farHalf = spanSq < 2f * t;
                bool followed = farHalf
                    ? TryFollowGridFloor(marker, ref target) || TryFollowGridFloor(gridAnchorPosition, ref target)
                    : TryFollowGridFloor(gridAnchorPosition, ref target) || TryFollowGridFloor(marker, ref target);
                var key = (i, j);
                bool hasPreview = gridPreviews.TryGetValue(key, out var preview) && preview != null;
                if (hasPreview && gridPreviewTargets.TryGetValue(key, out var known) && Vector3.DistanceSquared(known, target) <= GridTargetEpsilonSq)
                {
                    continue;
                }
                if (gridBody.TryProject(target, scale, followed ? GridFloorReach : reach, out var point))
                {
                    if (hasPreview)
                    {
                        preview!.SetPositionAndRotation(point, gridPreviewRotation);
                    }
                    else
                    {
                        gridPreviews[key] = AcquireGridPreview(point);
                    }
                }
                else if (gridPreviews.Remove(key, out var missed))
                {
                    ReleaseGridPreview(missed);
                }
                gridPreviewTargets[key] = target;
            }
        }
        PublishPlacementPreviewCount();
    }

    /// <summary>
    /// Lets a cell follow the navigation-mesh floor (any area): when the mesh can be traced unblocked from
    /// <paramref name="origin"/> to right under <paramref name="cell"/> (within 1 mm horizontally), the cell takes
    /// the floor's height there. False, with the cell unchanged, otherwise or without a mesh.
    /// </summary>
    public static bool TryFollowGridFloor(Vector3 origin, ref Vector3 cell)
    {
        if (NavMesh.Query is not { } query || query.Raycast(origin, cell, NavQuery.AllAreas, out var hit))
        {
            return false;
        }
        float dx = hit.Position.X - cell.X, dz = hit.Position.Z - cell.Z;
        if (dx * dx + dz * dz > 0.001f * 0.001f)
        {
            return false;
        }
        cell.Y = hit.Position.Y;
        return true;
    }

    private Transform AcquireGridPreview(Vector3 position)
    {
        Transform? preview = null;
        while (preview == null && gridPreviewPool.Count > 0)
        {
            preview = gridPreviewPool.Pop();
        }
        if (preview == null)
        {
            return MakePreview(position, gridPreviewRotation);
        }
        preview!.SetPositionAndRotation(position, gridPreviewRotation);
        preview.LocalScale = pi!.aiPlacementMarker!.LossyScale;
        preview.SceneObject.SetActive(true);
        return preview;
    }

    private void ReleaseGridPreview(Transform preview)
    {
        if (preview == null)
        {
            return;
        }
        preview.SceneObject.SetActive(false);
        gridPreviewPool.Push(preview);
    }
}
