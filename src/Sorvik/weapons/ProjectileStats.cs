namespace Sorvik.Weapons;

/// <summary>Projectile counts since Play.</summary>
public static class ProjectileStats
{
    /// <summary>Projectiles spawned by a gun, launcher or thrower since Play.</summary>
    public static int Launched;

    /// <summary>Projectile dispatches that reached a health with positive damage since Play.</summary>
    public static int Hits;

    public static void Reset()
    {
        Launched = 0;
        Hits = 0;
    }
}
