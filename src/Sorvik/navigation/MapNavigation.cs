using Sorvik.Engine.Core;
using Sorvik.Engine.Pathfinding;

namespace Sorvik.Navigation;

/// <summary>What a built-in map's level object carries for navigation: its baked mesh, and the path graph hub with its importer.</summary>
public static class MapNavigation
{
    /// <summary>Installs the mesh of <paramref name="roots"/> and gives <paramref name="level"/> its hub (one navmesh graph) and importer.</summary>
    public static void Build(SceneObject level, string levelId, IReadOnlyList<SceneObject> roots)
    {
        MapNavMesh.Install(levelId, roots);
        var hub = level.AddComponent<PathfindingHub>();
        // The importer scans once the topology plan is ready; the hub must not scan on its own first.
        hub.scanOnStartup = false;
        hub.AddGraph(new NavmeshGraph { name = "Navmesh" });
        level.AddComponent<NavMeshGraphImporter>();
    }
}
