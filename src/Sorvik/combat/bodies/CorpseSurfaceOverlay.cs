namespace Sorvik.Combat.Bodies;

/// <summary>
/// The blood and dirt overlay drawn over corpses. Corpses carry no overlay yet, so nothing is cached; the overlay
/// meshes come with wounds, blood and body splitting. Main thread only.
/// </summary>
public static class CorpseSurfaceOverlay
{
    /// <summary>Clears the overlay's mesh cache and scratch lists; a no-op until overlay meshes are cached (wounds, blood, body splitting).</summary>
    public static void ReleaseSceneMeshCache()
    {
    }
}
