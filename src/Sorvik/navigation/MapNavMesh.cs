using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;


namespace Sorvik.Navigation;

/// <summary>
/// The navigation mesh of a built-in map: baked from its terrain and props (or taken from the bake cache) when
/// the map is built, and installed as the engine's active mesh.
/// </summary>
public static class MapNavMesh
{
    /// <summary>Bake settings of every level: sized for the canonical soldier.</summary>
    public static NavBakeSettings Settings { get; } = NavBakeSettings.Default;

    /// <summary>Where the active mesh came from at its last install.</summary>
    public static NavMeshSource LastSource { get; private set; }

    /// <summary>Adds "navmeshTriangles" (triangles of the active mesh) to the exit report.</summary>
    public static void RegisterReportField() => HostReport.Register("navmeshTriangles", () => NavMesh.TriangleCount);

    /// <summary>
    /// Bakes (or loads) the mesh of the hierarchies under <paramref name="roots"/> for level <paramref name="levelId"/>
    /// and makes it the active one; degenerate prop colliders are left out with a warning naming them.
    /// </summary>
    public static NavMeshData? Install(string levelId, IReadOnlyList<SceneObject> roots)
    {
        var warnings = new List<string>();
        var input = NavSceneSource.Gather(roots, 1 << Layers.Env, warnings);
        foreach (var w in warnings)
        {
            Log.Warning(w);
        }
        if (input is null)
        {
            NavMesh.SetActive(null);
            Log.Error($"Level '{levelId}' has no height-field ground to bake a navigation mesh from.");
            return null;
        }
        var mesh = NavBakeCache.LoadOrBake(levelId, input, Settings, threads: 0, out var source);
        LastSource = source;
        NavMesh.SetActive(mesh);
        return mesh;
    }
}
