using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Hosting;
using Sorvik.Weapons;

namespace Sorvik.App;

/// <summary>The battle's animation figures in the exit report.</summary>
public static class AnimationReport
{
    /// <summary>
    /// Adds "animatorLeases" (hand-driven unit animators whose owed time the engine's animation step paid) and
    /// "reloadWatchdogs" (reload and bolt cycles a gun had to end by its watchdog because no animation event did).
    /// </summary>
    public static void Register()
    {
        HostReport.Register("animatorLeases", static () => SorvikAnimatorBatchScheduler.TotalNativeEvaluated);
        HostReport.Register("reloadWatchdogs", static () => GunWeapon.ReloadWatchdogExpiries);
    }
}
