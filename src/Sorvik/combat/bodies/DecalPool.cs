using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The process-wide pool of wound and burn decals. For now it holds only the active-decal limit that the
/// settings store applies from "wound_decal"; the pool itself enforces it once decals are placed.
/// </summary>
public class DecalPool : Component
{
    static DecalPool()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Decals that may be on at once: any negative value is unlimited, 0 none. 0 at start-up, so that no decal
    /// shows before the settings are applied.
    /// </summary>
    public static int DecalLimit { get; set; }

    /// <summary>Number of low-memory purges since start-up or the last runtime reset.</summary>
    internal static int LowMemoryPurges { get; private set; }

    /// <summary>
    /// Stops pre-warming and destroys every pooled decal instance (a level switch frees memory with it).
    /// TODO: destroy the pooled instances once decals are placed.
    /// </summary>
    public static void PurgeForLowMemory() => LowMemoryPurges++;

    private static void ResetState()
    {
        DecalLimit = 0;
        LowMemoryPurges = 0;
    }
}
