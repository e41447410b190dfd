using System.Numerics;
using Sorvik.Engine.Navigation;

namespace Sorvik.Tests.TestSupport;

/// <summary>The navigation mesh of the editor rigs' flat ground: 200 m square with its top at y = 0, baked once.</summary>
internal static class FlatNavMesh
{
    private static NavMeshData? mesh;

    /// <summary>Makes the flat ground's mesh the active one (baked on first use).</summary>
    public static NavMeshData Activate()
    {
        mesh ??= NavBake.Bake(new NavBakeInput(new Vector3(-100f, 0f, -100f), new Vector2(200f, 200f)));
        NavMesh.SetActive(mesh);
        return mesh;
    }
}
