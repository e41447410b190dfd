using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// Battle counts of launched projectiles for the battle report: main thread only, reset when a battle starts
/// playing and with the runtime.
/// </summary>
public static class ProjectileStats
{
    static ProjectileStats()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Projectiles spawned by guns, launchers and throwers since Play.</summary>
    public static long Launched { get; private set; }

    /// <summary>Hits of projectiles that dealt positive damage to a unit's health since Play.</summary>
    public static long Hits { get; private set; }

    /// <summary>Counts one spawned projectile.</summary>
    public static void CountLaunch() => Launched++;

    /// <summary>Counts one projectile hit that reached a health with positive damage.</summary>
    public static void CountHit() => Hits++;

    /// <summary>Zeroes both counts (at Play).</summary>
    public static void Reset()
    {
        Launched = 0;
        Hits = 0;
    }
}
