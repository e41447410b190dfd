using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Rendering;

namespace Sorvik.Navigation;

/// <summary>What the navigation cacher sizes from a level's mesh: the unit spatial grid.</summary>
public interface INavMeshSizedGrid
{
    /// <summary>Forgets the grid's size (the level's mesh went away).</summary>
    void Invalidate();

    /// <summary>Sizes the grid to cover <paramref name="max"/> and <paramref name="min"/> (whole units, from <see cref="NavMeshExtensions.TryGetBounds(out Vector3[])"/>).</summary>
    void CalculateGrid(Vector3 max, Vector3 min);
}

/// <summary>
/// Keeps the source mesh made from a level's navigation mesh and the verified topology per level id, so a
/// reload of the same level (Stop after Play) rebuilds neither; shows the mesh on its holder (drawn only while
/// the navigation overlay is on) and sizes the spatial grid from it. One authoritative instance, made from the
/// start-up resource "StartupSettings/NavMeshCacher". Main thread only.
/// </summary>
public sealed class NavMeshCacher : Component
{
    static NavMeshCacher()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The authoritative instance, or null.</summary>
    public static NavMeshCacher? instance { get; private set; }

    /// <summary>The level id whose mesh is cached; empty when none is.</summary>
    public static string cachedLEVEL_ID { get; private set; } = "";

    /// <summary>The holder that shows the generated mesh.</summary>
    public MeshRenderer? meshFilter { get; set; }
    /// <summary>The holder's transform.</summary>
    public Transform? meshChild { get; set; }
    /// <summary>The grid sized from the mesh. It is set by the spatial grid when one exists.</summary>
    public INavMeshSizedGrid? grid { get; set; }

    public Mesh? generatedMesh { get; private set; }
    public CachedTopology? verifiedTopology { get; private set; }
    public bool topologyCacheAllowed { get; private set; }

    /// <summary>Builds the start-up object: the cacher and its mesh holder child, drawn by the overlay.</summary>
    public static void Build(SceneObject root)
    {
        var child = new SceneObject("NavMeshView");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        var holder = child.AddComponent<MeshRenderer>();
        holder.Enabled = false;
        var cacher = root.AddComponent<NavMeshCacher>();
        cacher.meshFilter = holder;
        cacher.meshChild = child.Transform;
        NavMeshOverlay.Attach(child);
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            Log.Warning("Ignoring an additional NavMeshCacher. The persistent runtime cache remains authoritative.");
            Enabled = false;
            return;
        }
        instance = this;
        Application.LowMemory -= ReleaseTopologyCache;
        Application.LowMemory += ReleaseTopologyCache;
        SceneManager.SceneLoaded -= HandleSceneLoaded;
        SceneManager.SceneLoaded += HandleSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Application.LowMemory -= ReleaseTopologyCache;
        SceneManager.SceneLoaded -= HandleSceneLoaded;
        ReleaseGeneratedMesh();
        if (instance == this)
        {
            instance = null;
        }
    }

    private void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (instance == this && scene.BuildIndex is >= 0 and <= 2)
        {
            cachedLEVEL_ID = "";
            ReleaseGeneratedMesh();
        }
    }

    /// <summary>The source mesh of the loaded level's navigation mesh: kept when <paramref name="level_uuid"/> is the cached level, else made anew.</summary>
    public static Mesh? GetCachedMesh(string level_uuid)
    {
        var c = instance;
        if (c is null || c.meshFilter is null || c.meshChild is null)
        {
            return null;
        }
        c.meshChild.LocalPosition = Vector3.Zero;
        c.meshChild.LocalRotation = Quaternion.Identity;
        level_uuid ??= "";
        if (level_uuid.Length == 0 || level_uuid != cachedLEVEL_ID || !HasUsableTriangles(c.meshFilter.Mesh))
        {
            c.ReleaseGeneratedMesh();
            c.generatedMesh = NavMeshExtensions.GetSingleMesh();
            if (!HasUsableTriangles(c.generatedMesh))
            {
                c.ReleaseGeneratedMesh();
                c.meshFilter.Mesh = null;
                cachedLEVEL_ID = "";
                c.grid?.Invalidate();
                Log.Error("The loaded scene has no usable engine NavMesh triangulation.");
                return null;
            }
            c.generatedMesh.Name = level_uuid.Length == 0 ? "NavMesh" : level_uuid;
            c.meshFilter.Mesh = c.generatedMesh;
            c.topologyCacheAllowed = true;
        }
        if (HasUsableTriangles(c.meshFilter.Mesh))
        {
            RecomputeSpatialGrid(c);
        }
        cachedLEVEL_ID = level_uuid;
        NavMeshOverlay.Show(c.meshFilter.Mesh);
        return c.meshFilter.Mesh;
    }

    /// <summary>
    /// The one place the spatial grid is sized from the navigation mesh: without a grid there is nothing to do
    /// (the grid registers itself as <see cref="grid"/> when it exists).
    /// </summary>
    private static void RecomputeSpatialGrid(NavMeshCacher c)
    {
        if (c.grid is not null && NavMeshExtensions.TryGetBounds(out var bounds))
        {
            c.grid.CalculateGrid(bounds![0], bounds[1]);
        }
    }

    /// <summary>The verified topology for <paramref name="graph"/> when it was made for this very mesh and graph settings.</summary>
    public static CachedTopology? GetVerifiedTopology(NavmeshGraph? graph)
    {
        var c = instance;
        if (c is null || cachedLEVEL_ID.Length == 0 || graph is null || c.generatedMesh is null || !ReferenceEquals(graph.sourceMesh, c.generatedMesh))
        {
            return null;
        }
        return c.verifiedTopology is not null && c.verifiedTopology.Matches(graph) ? c.verifiedTopology : null;
    }

    /// <summary>Keeps the applied plan's topology for a reload of the same level.</summary>
    public static void StoreVerifiedTopology(NavmeshGraph? graph, RepairPlan? plan)
    {
        var c = instance;
        if (c is null || !c.topologyCacheAllowed || cachedLEVEL_ID.Length == 0 || graph is null || plan is null
            || c.generatedMesh is null || !ReferenceEquals(graph.sourceMesh, c.generatedMesh))
        {
            return;
        }
        c.verifiedTopology = plan.CreateVerifiedCache();
    }

    /// <summary>
    /// Called while a level switch releases memory: keeps everything when <paramref name="preserveForSameLevelReload"/>
    /// is set and the holder shows a usable mesh, else forgets the cached level and releases the mesh.
    /// </summary>
    public static void PrepareForSceneChange(bool preserveForSameLevelReload)
    {
        var c = instance;
        if (c is null)
        {
            return;
        }
        c.grid?.Invalidate();
        if (preserveForSameLevelReload && c.meshFilter is not null && HasUsableTriangles(c.meshFilter.Mesh))
        {
            return;
        }
        cachedLEVEL_ID = "";
        c.ReleaseGeneratedMesh();
    }

    /// <summary>Drops the topology, the permission to cache one and the generated mesh.</summary>
    public void ReleaseGeneratedMesh()
    {
        verifiedTopology = null;
        topologyCacheAllowed = false;
        if (meshFilter is not null && generatedMesh is not null && ReferenceEquals(meshFilter.Mesh, generatedMesh))
        {
            meshFilter.Mesh = null;
            NavMeshOverlay.Show(null);
        }
        generatedMesh?.ReleaseNative();
        generatedMesh = null;
    }

    /// <summary>Low memory: drops the verified topology (a full plan is built next time) but keeps the mesh.</summary>
    public void ReleaseTopologyCache()
    {
        verifiedTopology = null;
        topologyCacheAllowed = false;
    }

    /// <summary>True when the mesh has at least 3 vertices and some submesh more than 2 indices.</summary>
    public static bool HasUsableTriangles(Mesh? mesh)
    {
        if (mesh is null || mesh.VertexCount < 3)
        {
            return false;
        }
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (mesh.GetTriangles(s).Length > 2)
            {
                return true;
            }
        }
        return false;
    }

    private static void ResetState()
    {
        instance = null;
        cachedLEVEL_ID = "";
    }
}
