using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// The process-wide pool of wound and burn decals. It holds the active-decal limit that the settings store applies
/// from "wound_decal"; placing and limiting decals waits for wound decals (wounds, blood, body splitting).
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

    /// <summary>
    /// Stops pre-warming and destroys every pooled decal instance (a level switch frees memory with it); a no-op
    /// until decals are placed (wounds, blood, body splitting).
    /// </summary>
    public static void PurgeForLowMemory()
    {
    }

    private static void ResetState() => DecalLimit = 0;
}
