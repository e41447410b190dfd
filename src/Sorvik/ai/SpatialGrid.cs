using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Ai;

/// <summary>
/// The broad phase of perception: square cells over the level's navigation-mesh bounds, each with the bucket of
/// grid entities whose footprint touches it, plus one off-grid bucket (<see cref="other"/>) for everything outside.
/// A budgeted pass re-files moving entities every frame; per-team counts are kept per bucket. One authoritative
/// component, kept across scene loads, owns the static state. Main thread only; callers read buckets in place and
/// must not keep one across a frame in which entities may be filed.
/// </summary>
public sealed partial class SpatialGrid : Component
{
    /// <summary>The off-grid cell key: every position outside the grid; the key of the last bucket.</summary>
    public static readonly GridCell other = new(int.MaxValue, int.MaxValue);

    /// <summary>The authoritative grid component, or none.</summary>
    public static SpatialGrid? instance { get; private set; }

    /// <summary>Every filed entity in filing order; the re-filing cursor walks it.</summary>
    public static readonly List<SpatialGridEntity> registeredEntities = new();

    /// <summary>[column, row] → bucket index; none while the grid is not ready.</summary>
    public static int[,]? coordinates_EntityListIndex { get; private set; }

    /// <summary>Buckets, one per cell, the off-grid bucket last; none while the grid is not ready.</summary>
    public static List<SpatialGridEntity>[]? entity_List { get; private set; }

    /// <summary>Cell keys parallel to <see cref="entity_List"/> (the last is <see cref="other"/>).</summary>
    public static GridCell[]? rawCoordinates_List { get; private set; }

    /// <summary>Per team, how many filed target entities each bucket holds (parallel to <see cref="entity_List"/>).</summary>
    public static readonly Dictionary<AiEnums.Team, int[]> team_grid_count = new();

    /// <summary>Entity → the range it was filed with; an entity without an entry is treated as lost.</summary>
    public static readonly Dictionary<SpatialGridEntity, float> entities_length = new();

    /// <summary>Filed attack sounds, in filing order.</summary>
    public static readonly List<SpatialGridEntity> registeredAttackSounds = new();

    /// <summary>The grid has been calculated.</summary>
    public static bool gridReady { get; private set; }

    /// <summary>Level time until which the densest-cell cache holds; -1 when it must be recomputed.</summary>
    public static float calculatedDensityTime = -1f;

    private static readonly List<SpatialGridEntity> emptyEntityList = new();
    private static readonly HashSet<GridCell> registrationGridSetBuffer = new();
    private static readonly Dictionary<AiEnums.Team, int> densest_grid_cache = new();
    private static readonly HashSet<int> densestGridIndexSetBuffer = new();
    private static readonly List<SpatialGridEntity> allEntitiesBuffer = new();
    private static bool subscribed;

    /// <summary>Cell size in world units, at least 1. Default 10.</summary>
    public int gridSize = 10;

    /// <summary>Entities each cell's bucket has room for before it first grows.</summary>
    public const int InitialCellCapacity = 4;

    /// <summary>Centre of the bounds the grid was built from.</summary>
    public Vector3 center;

    /// <summary>Size of the bounds the grid was built from.</summary>
    public Vector3 size;

    /// <summary>[0] the maximum corner, [1] the minimum corner of the bounds; none while not ready.</summary>
    public Vector3[]? worldBounds;

    /// <summary>[0] the highest cell, [1] the lowest cell; none while not ready.</summary>
    public GridCell[]? gridMaxMin;

    /// <summary>Entities examined for movement this frame: 40, or 20 under severe performance limits.</summary>
    public int maxUpdatesPerFrame = 40;

    /// <summary>Cursor of the re-filing pass into <see cref="registeredEntities"/>.</summary>
    public int startCounter;

    static SpatialGrid()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>True once the grid is calculated, an instance exists and it has buckets.</summary>
    public static bool IsReady => gridReady && instance is not null && entity_List is { Length: > 0 };

    private static int CellSize => instance is null ? 10 : Math.Max(1, instance.gridSize);

    protected override void Start()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            Log.Warning("Ignoring an additional SpatialGrid. The persistent runtime grid remains authoritative.");
            Enabled = false;
            return;
        }
        instance = this;
    }

    protected override void OnEnable()
    {
        if (instance is null)
        {
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            Enabled = false;
            return;
        }
        if (!subscribed)
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            subscribed = true;
        }
        AttachToNavMeshCacher();
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        if (subscribed)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            subscribed = false;
        }
        ResetGridState(destroyAttackSounds: true);
        DetachFromNavMeshCacher();
        instance = null;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            ResetGridState(destroyAttackSounds: true);
        }
    }

    /// <summary>
    /// Builds the grid over the bounds of <paramref name="navMeshSource"/> (a mesh with at least one vertex).
    /// Without one the grid stays not ready and the error is logged. Authoritative instance only.
    /// </summary>
    public void CalculateGrid(Mesh? navMeshSource)
    {
        if (!ReferenceEquals(instance, this))
        {
            Log.Warning("A non-authoritative SpatialGrid attempted to calculate the shared grid and was ignored.");
            return;
        }
        InvalidateGrid();
        if (navMeshSource is null || navMeshSource.VertexCount == 0)
        {
            Log.Error("SpatialGrid cannot initialise: the loaded scene has no navigation-mesh triangulation.");
            return;
        }
        Build(navMeshSource.Bounds);
    }

    /// <summary>Builds the grid over explicit world bounds (the navigation mesh's). Authoritative instance only.</summary>
    public void CalculateGrid(Bounds bounds)
    {
        if (!ReferenceEquals(instance, this))
        {
            Log.Warning("A non-authoritative SpatialGrid attempted to calculate the shared grid and was ignored.");
            return;
        }
        InvalidateGrid();
        Build(bounds);
    }

    /// <summary>Forgets the grid: no buckets, queries answer empty or <see cref="other"/>. Authoritative instance only.</summary>
    public void InvalidateGrid()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        ResetGridState(destroyAttackSounds: true);
        worldBounds = null;
        gridMaxMin = null;
        center = Vector3.Zero;
        size = Vector3.Zero;
    }

    private void Build(Bounds bounds)
    {
        int g = Math.Max(1, gridSize);
        var max = bounds.Max;
        var min = bounds.Min;
        worldBounds = new[] { max, min };
        center = (max + min) / 2f;
        size = max - min;
        int x0 = LowEdge(min.X, g), xEnd = HighEdge(max.X, g);
        int z0 = LowEdge(min.Z, g), zEnd = HighEdge(max.Z, g);
        int columns = Math.Max(0, (xEnd - x0) / g), rows = Math.Max(0, (zEnd - z0) / g);
        var highest = new GridCell(-10000000, -10000000);
        var lowest = new GridCell(10000000, 10000000);
        var table = new int[columns, rows];
        var buckets = new List<SpatialGridEntity>[columns * rows + 1];
        var keys = new GridCell[columns * rows + 1];
        for (int i = 0; i < columns; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                var cell = new GridCell(x0 + g * i, z0 + g * j);
                if (highest.x < cell.x || highest.z < cell.z)
                {
                    highest = cell;
                }
                if (lowest.x > cell.x || lowest.z > cell.z)
                {
                    lowest = cell;
                }
                int index = i * rows + j;
                table[i, j] = index;
                // Room for a few from the start: a unit walking into a cell no one stood in allocates nothing.
                buckets[index] = new List<SpatialGridEntity>(InitialCellCapacity);
                keys[index] = cell;
            }
        }
        buckets[columns * rows] = new List<SpatialGridEntity>();
        keys[columns * rows] = other;
        gridMaxMin = new[] { highest, lowest };
        coordinates_EntityListIndex = table;
        entity_List = buckets;
        rawCoordinates_List = keys;
        gridReady = true;
        FileEveryLiveEntity();
    }

    // One extra cell below a positive minimum (and beyond a negative maximum): 13 gives 0, not 10.
    private static int LowEdge(float value, int g)
    {
        int c = TruncateToInt(value);
        int r = c % g;
        return r != 0 ? c - g - r : c;
    }

    private static int HighEdge(float value, int g)
    {
        int c = TruncateToInt(value);
        int r = c % g;
        return r != 0 ? c + g - r : c;
    }

    private static void FileEveryLiveEntity()
    {
        allEntitiesBuffer.Clear();
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            CollectEntities(SceneManager.GetSceneAt(s));
        }
        CollectEntities(SceneManager.PersistentScene);
        for (int i = 0; i < allEntitiesBuffer.Count; i++)
        {
            var entity = allEntitiesBuffer[i];
            if (!entity.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            entity.MarkUnfiled();
            Register(entity, 0f);
        }
        allEntitiesBuffer.Clear();
    }

    private static void CollectEntities(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
        {
            root.GetComponentsInChildren(allEntitiesBuffer, includeInactive: false);
        }
    }

    /// <summary>Clears the buckets, counts and filed state of every entity; with <paramref name="destroyAttackSounds"/> also their objects.</summary>
    private static void ResetGridState(bool destroyAttackSounds)
    {
        gridReady = false;
        registrationGridSetBuffer.Clear();
        for (int i = 0; i < registeredEntities.Count; i++)
        {
            var e = registeredEntities[i];
            e.MarkUnfiled();
            e.registeredAttackSoundIndex = -1;
        }
        if (destroyAttackSounds)
        {
            for (int i = 0; i < registeredAttackSounds.Count; i++)
            {
                var sound = registeredAttackSounds[i];
                if (sound)
                {
                    sound.SceneObject.SetActive(false);
                    Destroy(sound.SceneObject);
                }
            }
        }
        ResetAttackSoundState(destroyAttackSounds);
        registeredEntities.Clear();
        registeredAttackSounds.Clear();
        entities_length.Clear();
        team_grid_count.Clear();
        densest_grid_cache.Clear();
        densestGridIndexSetBuffer.Clear();
        coordinates_EntityListIndex = null;
        entity_List = null;
        rawCoordinates_List = null;
        calculatedDensityTime = -1f;
        if (instance is not null)
        {
            instance.startCounter = 0;
        }
    }

    private static void ResetStatics()
    {
        if (subscribed)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            subscribed = false;
        }
        ResetGridState(destroyAttackSounds: false);
        ClearSpareCellLists();
        instance = null;
    }

    protected override void Update()
    {
        ExpireAttackSounds();
        maxUpdatesPerFrame = RuntimePerformanceProfile.UsesSeverePerformanceLimits ? 20 : 40;
        RefileMovedEntities();
    }
}
