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

    /// <summary>
    /// Places a decal of <paramref name="collection"/> at a world point facing a surface normal, sized per axis
    /// (width, height, depth in m), under <paramref name="parent"/> or under nothing, drawing on the environment
    /// when <paramref name="allowENV"/> is set. Least form: places nothing until wound decals (wounds, blood,
    /// body splitting) give the pool its decals.
    /// </summary>
    public static void SpawnDecalManual(System.Numerics.Vector3 size, System.Numerics.Vector3 world_pos, System.Numerics.Vector3 world_normal,
        DecalCollection? collection, Transform? parent, bool allowENV)
    {
    }

    private static void ResetState() => DecalLimit = 0;
}
