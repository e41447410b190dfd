using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The blood and dirt overlay drawn over corpses. Corpses have no overlay yet, so this form keeps only the
/// release a level switch asks for when it frees memory. Main thread only.
/// </summary>
public static class CorpseSurfaceOverlay
{
    static CorpseSurfaceOverlay()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Number of cache releases since start-up or the last runtime reset.</summary>
    internal static int CacheReleases { get; private set; }

    /// <summary>Clears the overlay's mesh cache and scratch lists. TODO: drop the cached overlay meshes once they exist.</summary>
    public static void ReleaseSceneMeshCache() => CacheReleases++;

    private static void ResetState() => CacheReleases = 0;
}
