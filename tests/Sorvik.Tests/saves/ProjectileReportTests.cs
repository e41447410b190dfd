/*
 * Registers the projectile report on a reset runtime and compares each collected field with the
 * live counter behind it, so the checks hold whatever the counters' values are.
 */
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Saves;
using Sorvik.Weapons;

namespace Sorvik.Tests.Saves;

/// <summary>The exit report's projectile, explosion and death-cause fields.</summary>
public sealed class ProjectileReportTests
{
    public ProjectileReportTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheReportNamesTheBlastsTheProjectilesTheirHitsAndEveryDeathCause()
    {
        ProjectileReport.Register();
        var report = HostReport.Collect();
        Assert.Equal(ExplosionStats.Count, report["explosions"]);
        Assert.Equal(ProjectileStats.Launched, report["projectilesLaunched"]);
        Assert.Equal(ProjectileStats.Hits, report["projectileHits"]);
        var deaths = Assert.IsType<Dictionary<string, long>>(report["deathsByCause"]);
        // A cause without deaths still needs its key, and the keys must follow the enum's order.
        Assert.Equal(Enum.GetNames<DamageCause>(), deaths.Keys.ToArray());
        foreach (var cause in Enum.GetValues<DamageCause>())
        {
            // Keys are the enum names as text.
            Assert.Equal(Health.DeathsByCause(cause), deaths[cause.ToString()]);
        }
    }
}
