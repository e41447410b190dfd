using Sorvik.Engine.Hosting;

namespace Sorvik.Combat;

/// <summary>The battle's combat figures in the exit report.</summary>
public static class CombatReport
{
    /// <summary>Adds "shotsFired" (shots, a shotgun blast once), "hits" (hits that reached a unit's health with positive damage, bullets and blades alike) and "swings" (melee swings started).</summary>
    public static void Register()
    {
        HostReport.Register("hits", static () => Health.HitsTaken);
        HostReport.Register("shotsFired", static () => Sorvik.Weapons.RaycastWeapon.ShotsFired);
        HostReport.Register("swings", static () => Sorvik.Weapons.MeleeWeapon.SwingsStarted);
    }
}
