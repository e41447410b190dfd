using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Ai;

public sealed partial class SpatialGrid
{
    /// <summary>
    /// Files an entity in the cells its footprint of <paramref name="range"/> touches (0: its own cell). Nothing
    /// before the grid is ready, for an entity without transform or one already filed. A target entity whose
    /// target point is missing, disabled or of team None stays unfiled. A position that is not finite is filed
    /// off-grid with one log line.
    /// </summary>
    public static void Register(SpatialGridEntity? entity, float range)
    {
        if (instance is null || !gridReady || entity_List is not { Length: > 0 } buckets || entity is null || !entity || entity.self is null || entity.isRegistered)
        {
            return;
        }
        TargetPoint? owner = null;
        if (entity.entityType == SpatialGridEntity_Type.Target)
        {
            owner = entity.helperComponent as TargetPoint;
            if (owner is null || !owner || !owner.IsActiveAndEnabled || owner.team == AiEnums.Team.None)
            {
                entity.cachedTeam = owner is not null && owner ? owner.team : AiEnums.Team.None;
                entity.entity_coordinates.Clear();
                return;
            }
            entity.cachedTeam = owner.team;
        }
        var position = entity.self.Position;
        bool finite = IsFinite(position);
        entity.entity_coordinates.Clear();
        if (entity.entityType != SpatialGridEntity_Type.AttackSound)
        {
            if (finite)
            {
                GetAreaGrid(position, range, entity.entity_coordinates, registrationGridSetBuffer, distanceSorted: false);
            }
            if (entity.entity_coordinates.Count == 0)
            {
                entity.entity_coordinates.Add(other);
            }
            for (int i = 0; i < entity.entity_coordinates.Count; i++)
            {
                AddToCell(buckets, ConvertVector2IntToEntity_ListIndex(entity.entity_coordinates[i]), entity);
            }
        }
        entities_length[entity] = range;
        entity.cachedCoords = finite ? GetFlooredGridCoord(position) : other;
        if (!finite)
        {
            LogNonFinite(entity);
        }
        registeredEntities.Add(entity);
        entity.isRegistered = true;
        if (entity.entityType == SpatialGridEntity_Type.AttackSound)
        {
            AddRegisteredAttackSound(entity);
            PublishAttackSoundCoverage(entity, position, range);
        }
        if (owner is not null)
        {
            var counts = TeamCounts(owner.team, buckets.Length);
            for (int i = 0; i < entity.entity_coordinates.Count; i++)
            {
                counts[ConvertVector2IntToEntity_ListIndex(entity.entity_coordinates[i])]++;
            }
            calculatedDensityTime = -1f;
        }
    }

    /// <summary>Takes an entity out of every bucket, the counts and the filed list; nothing for an unfiled one.</summary>
    public static void DeRegister(SpatialGridEntity? entity)
    {
        if (entity is null || !entity.isRegistered)
        {
            return;
        }
        if (gridReady && entity_List is { Length: > 0 } buckets)
        {
            bool teamed = entity.entityType == SpatialGridEntity_Type.Target && entity.cachedTeam != AiEnums.Team.None;
            int[]? counts = null;
            if (teamed)
            {
                team_grid_count.TryGetValue(entity.cachedTeam, out counts);
            }
            RemoveFromCells(entity, buckets, counts);
            if (teamed)
            {
                calculatedDensityTime = -1f;
            }
        }
        entity.entity_coordinates.Clear();
        entities_length.Remove(entity);
        RemoveKeepingCursor(entity);
        RemoveAttackSound(entity);
        entity.isRegistered = false;
    }

    private static void RemoveFromCells(SpatialGridEntity entity, List<SpatialGridEntity>[] buckets, int[]? counts)
    {
        for (int i = 0; i < entity.entity_coordinates.Count; i++)
        {
            int index = ConvertVector2IntToEntity_ListIndex(entity.entity_coordinates[i]);
            if (index < 0 || index >= buckets.Length)
            {
                continue;
            }
            var bucket = buckets[index];
            int at = IndexOfSame(bucket, entity);
            if (at >= 0)
            {
                bucket.RemoveAt(at);
            }
            if (counts is not null && counts[index] > 0)
            {
                counts[index]--;
            }
        }
    }

    /// <summary>
    /// Where this very entity stands in a list, from the end (an entity filed just now, such as an attack sound made
    /// for the pool, is found at once). An entity is listed once, so the end it is sought from changes nothing. The
    /// engine's equality is not used: it takes every destroyed object for every other, and a destroyed entity leaving
    /// would take out the first destroyed one listed instead of itself.
    /// </summary>
    internal static int IndexOfSame(List<SpatialGridEntity> list, SpatialGridEntity entity)
    {
        var items = CollectionsMarshal.AsSpan(list);
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (ReferenceEquals(items[i], entity))
            {
                return i;
            }
        }
        return -1;
    }

    private static void RemoveKeepingCursor(SpatialGridEntity entity)
    {
        int index = IndexOfSame(registeredEntities, entity);
        if (index < 0)
        {
            return;
        }
        registeredEntities.RemoveAt(index);
        if (instance is { } grid)
        {
            if (index < grid.startCounter)
            {
                grid.startCounter--;
            }
            if (grid.startCounter >= registeredEntities.Count)
            {
                grid.startCounter = 0;
            }
        }
    }

    private static void RemoveAttackSound(SpatialGridEntity entity)
    {
        if (entity.entityType == SpatialGridEntity_Type.AttackSound)
        {
            RemoveRegisteredAttackSound(entity);
        }
    }

    private static int[] TeamCounts(AiEnums.Team team, int length)
    {
        if (!team_grid_count.TryGetValue(team, out var counts) || counts.Length != length)
        {
            counts = new int[length];
            team_grid_count[team] = counts;
        }
        return counts;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static void LogNonFinite(SpatialGridEntity entity) =>
        Log.Warning($"Spatial grid: '{entity.SceneObject.Name}' is at a position that is not a number; it is filed off the grid.");

    // Re-files up to maxUpdatesPerFrame entities in rotation; a one-cell entity that changed cell moves between two buckets.
    private void RefileMovedEntities()
    {
        if (!gridReady || entity_List is not { Length: > 0 } buckets)
        {
            return;
        }
        int visits = Math.Min(maxUpdatesPerFrame, registeredEntities.Count);
        for (int step = 0; step < visits && registeredEntities.Count > 0; step++)
        {
            int index = startCounter < registeredEntities.Count ? startCounter : 0;
            var entity = registeredEntities[index];
            startCounter = index + 1;
            if (!entity || entity.self is null || !entity.isRegistered)
            {
                DropLost(entity, index, buckets);
                continue;
            }
            if (entity.isStatic)
            {
                continue;
            }
            var position = entity.self.Position;
            bool finite = IsFinite(position);
            var cell = finite ? GetFlooredGridCoord(position) : other;
            if (cell == entity.cachedCoords)
            {
                continue;
            }
            if (!entities_length.TryGetValue(entity, out float range))
            {
                DropLost(entity, index, buckets);
                continue;
            }
            if (entity.entityType == SpatialGridEntity_Type.AttackSound)
            {
                PublishAttackSoundCoverage(entity, position, range);
                entity.cachedCoords = cell;
                continue;
            }
            if (range > 0.1f)
            {
                DeRegister(entity);
                Register(entity, range);
                if (index < registeredEntities.Count && !ReferenceEquals(registeredEntities[index], entity))
                {
                    startCounter = index;
                }
                continue;
            }
            MoveOneCellEntity(entity, cell, finite, buckets);
        }
        if (startCounter >= registeredEntities.Count)
        {
            startCounter = 0;
        }
    }

    private static void MoveOneCellEntity(SpatialGridEntity entity, GridCell cell, bool finite, List<SpatialGridEntity>[] buckets)
    {
        int[]? counts = entity.entityType == SpatialGridEntity_Type.Target && entity.cachedTeam != AiEnums.Team.None
            ? TeamCounts(entity.cachedTeam, buckets.Length)
            : null;
        RemoveFromCells(entity, buckets, counts);
        entity.entity_coordinates.Clear();
        var filed = CoordInGrid(cell) ? cell : other;
        int bucket = ConvertVector2IntToEntity_ListIndex(filed);
        AddToCell(buckets, bucket, entity);
        entity.entity_coordinates.Add(filed);
        if (counts is not null)
        {
            counts[bucket]++;
            calculatedDensityTime = -1f;
        }
        if (!finite)
        {
            LogNonFinite(entity);
        }
        // The real cell, also outside the grid, so the entity is not moved again until it changes that cell.
        entity.cachedCoords = cell;
    }

    // The safety path for an entity that was destroyed or lost its transform without unfiling: it also leaves its
    // buckets, so no reader can follow a destroyed entity.
    private void DropLost(SpatialGridEntity? entity, int index, List<SpatialGridEntity>[] buckets)
    {
        registeredEntities.RemoveAt(index);
        if (entity is not null)
        {
            int[]? counts = null;
            if (entity.entityType == SpatialGridEntity_Type.Target && entity.cachedTeam != AiEnums.Team.None)
            {
                team_grid_count.TryGetValue(entity.cachedTeam, out counts);
            }
            RemoveFromCells(entity, buckets, counts);
            RemoveAttackSound(entity);
            entities_length.Remove(entity);
            entity.MarkUnfiled();
        }
        startCounter = index;
    }

    /// <summary>
    /// The bucket index of the densest cell of each requested team (teams with no filed target are skipped); the
    /// answer is cached for 5 s of level time and recomputed after a filing change.
    /// </summary>
    public static List<int> GetDensestGridsPerTeam(ICollection<AiEnums.Team> teams, List<int> densestGridIndexes)
    {
        densestGridIndexes.Clear();
        densestGridIndexSetBuffer.Clear();
        if (teams.Count == 0)
        {
            return densestGridIndexes;
        }
        float now = Time.TimeSinceLevelLoad;
        if (now >= calculatedDensityTime)
        {
            densest_grid_cache.Clear();
            calculatedDensityTime = now + 5f;
            foreach (var (team, counts) in team_grid_count)
            {
                int best = -1, bestCount = 0;
                for (int i = 0; i < counts.Length; i++)
                {
                    if (counts[i] > bestCount)
                    {
                        bestCount = counts[i];
                        best = i;
                    }
                }
                if (best >= 0)
                {
                    densest_grid_cache[team] = best;
                }
            }
        }
        foreach (var team in teams)
        {
            if (densest_grid_cache.TryGetValue(team, out int index) && densestGridIndexSetBuffer.Add(index))
            {
                densestGridIndexes.Add(index);
            }
        }
        return densestGridIndexes;
    }

    /// <summary>As the filling overload, into a new list.</summary>
    public static List<int> GetDensestGridsPerTeam(ICollection<AiEnums.Team> teams) => GetDensestGridsPerTeam(teams, new List<int>());
}
