using Sorvik.Engine.Core;

namespace Sorvik.Engine.Navigation;

/// <summary>
/// The navigation mesh of the loaded level and its queries. A level installs its baked mesh with
/// <see cref="SetActive"/>; queries read <see cref="Query"/>. Main thread sets; any thread may query.
/// </summary>
public static class NavMesh
{
    private static NavMeshData? active;
    private static NavQuery? query;

    static NavMesh()
    {
        EngineRuntime.RegisterReset(() =>
        {
            Changed = null;
            active = null;
            query = null;
        });
    }

    /// <summary>The active mesh, or null when the loaded level has none.</summary>
    public static NavMeshData? Active => active;

    /// <summary>Queries over the active mesh, or null.</summary>
    public static NavQuery? Query => query;

    /// <summary>Triangles of the active mesh (0 without one).</summary>
    public static int TriangleCount => active?.TriangleCount ?? 0;

    /// <summary>Raised after the active mesh changed.</summary>
    public static event Action? Changed;

    public static void SetActive(NavMeshData? mesh)
    {
        if (ReferenceEquals(mesh, active))
        {
            return;
        }
        active = mesh;
        query = mesh is null ? null : new NavQuery(mesh);
        Changed?.Invoke();
    }

    /// <summary>The active mesh's triangulation (empty without one).</summary>
    public static NavMeshTriangulation CalculateTriangulation() =>
        active?.ExportTriangulation() ?? new NavMeshTriangulation(Array.Empty<System.Numerics.Vector3>(), Array.Empty<int>(), Array.Empty<int>());
}
