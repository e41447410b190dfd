using Sorvik.Engine.Hosting;

namespace Sorvik.Combat;

/// <summary>The battle's combat figures in the exit report.</summary>
public static class CombatReport
{
    /// <summary>Adds "shotsFired" (shots, a shotgun blast once), "hits" (hits that reached a unit's health with positive damage, bullets and blades alike) "swings" (melee swings started), "helmetDeflections" (hits worn protective headgear absorbed) and "helmetsKnockedOff" (worn pieces knocked off).</summary>
    public static void Register()
    {
        HostReport.Register("hits", static () => Health.HitsTaken);
        HostReport.Register("shotsFired", static () => Sorvik.Weapons.RaycastWeapon.ShotsFired);
        HostReport.Register("swings", static () => Sorvik.Weapons.MeleeWeapon.SwingsStarted);
        HostReport.Register("helmetDeflections", static () => HeadgearStats.Deflections);
        HostReport.Register("helmetsKnockedOff", static () => HeadgearStats.KnockedOff);
    }
}
