using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Weapons;

namespace Sorvik.Saves;

/// <summary>The battle's projectile and explosion figures in the exit report.</summary>
public static class ProjectileReport
{
    /// <summary>
    /// Adds "explosions" (blasts since Play), "projectilesLaunched" (projectiles spawned by guns, launchers and
    /// throwers since Play), "projectileHits" (their dispatches that reached a unit's health with positive
    /// damage) and "deathsByCause" (unit deaths by the cause of the killing hit, every cause named).
    /// </summary>
    public static void Register()
    {
        HostReport.Register("explosions", static () => ExplosionStats.Count);
        HostReport.Register("projectilesLaunched", static () => ProjectileStats.Launched);
        HostReport.Register("projectileHits", static () => ProjectileStats.Hits);
        HostReport.Register("deathsByCause", static () => DeathsByCauseByName());
    }

    /// <summary>Every <see cref="DamageCause"/> by name with the unit deaths its killing hits caused.</summary>
    public static Dictionary<string, long> DeathsByCauseByName()
    {
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var cause in Enum.GetValues<DamageCause>())
        {
            result[cause.ToString()] = Health.DeathsByCause(cause);
        }
        return result;
    }
}
