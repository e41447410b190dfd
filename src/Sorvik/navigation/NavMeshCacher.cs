using Sorvik.Engine.Core;

namespace Sorvik.Navigation;

/// <summary>
/// Keeps a level's generated navigation mesh across a reload of the same level. Levels have no generated mesh
/// yet, so this form only answers the level switch's memory release: there is never a mesh worth keeping.
/// Main thread only.
/// </summary>
public static class NavMeshCacher
{
    static NavMeshCacher()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The level id whose mesh is cached; empty when none is.</summary>
    public static string cachedLEVEL_ID { get; private set; } = "";

    /// <summary>Number of scene-change preparations since start-up or the last runtime reset.</summary>
    internal static int ScenePreparations { get; private set; }

    /// <summary>What the last preparation was asked: keep the mesh for a reload of the same level.</summary>
    internal static bool LastPreserveRequest { get; private set; }

    /// <summary>
    /// Called while a level switch releases memory: keeps the generated mesh only when
    /// <paramref name="preserveForSameLevelReload"/> is set and the mesh still has usable triangles, else forgets
    /// the cached level. TODO: invalidate the spatial grid and release the mesh once both exist.
    /// </summary>
    public static void PrepareForSceneChange(bool preserveForSameLevelReload)
    {
        ScenePreparations++;
        LastPreserveRequest = preserveForSameLevelReload;
        // No mesh is ever generated, so none has usable triangles to keep.
        cachedLEVEL_ID = "";
    }

    private static void ResetState()
    {
        cachedLEVEL_ID = "";
        ScenePreparations = 0;
        LastPreserveRequest = false;
    }
}
