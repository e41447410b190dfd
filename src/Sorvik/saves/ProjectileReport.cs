using Sorvik.Combat;
using Sorvik.Engine.Hosting;
using Sorvik.Weapons;

namespace Sorvik.Saves;

/// <summary>The battle's projectile and explosion figures in the exit report.</summary>
public static class ProjectileReport
{
    /// <summary>
    /// Adds "explosions" (blasts since Play), "projectilesLaunched" (projectiles spawned by guns, launchers and
    /// throwers since Play), "projectileHits" (their dispatches that reached a unit's health with positive
    /// damage) and "deathsByCause" (unit deaths since Play by the cause of the killing damage, every cause named).
    /// </summary>
    public static void Register()
    {
        HostReport.Register("explosions", static () => ExplosionStats.Count);
        HostReport.Register("projectilesLaunched", static () => ProjectileStats.Launched);
        HostReport.Register("projectileHits", static () => ProjectileStats.Hits);
        HostReport.Register("deathsByCause", static () => DeathsByCause.ByName());
    }
}
