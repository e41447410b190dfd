namespace Sorvik.Weapons;

/// <summary>Projectile counts since Play.</summary>
public static class ProjectileStats
{
    /// <summary>Projectiles spawned by a gun, launcher or thrower since Play.</summary>
    public static long Launched { get; private set; }

    /// <summary>Projectile dispatches that reached a health with positive damage since Play.</summary>
    public static long Hits { get; private set; }

    public static void CountLaunch() => Launched++;

    public static void CountHit() => Hits++;

    public static void Reset()
    {
        Launched = 0;
        Hits = 0;
    }
}
