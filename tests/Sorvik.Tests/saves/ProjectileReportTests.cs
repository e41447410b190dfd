using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Saves;
using Sorvik.Tests.Combat;
using Sorvik.Weapons;

namespace Sorvik.Tests.Saves;

/// <summary>The exit report's projectile, explosion and death-cause fields, with units killed by real damage.</summary>
public sealed class ProjectileReportTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void EachDeathCountsOnceUnderTheCauseOfItsKillingDamage()
    {
        var blown = rig.Rifleman(new Vector3(-4f, 0f, 0f));
        var shot = rig.Rifleman(new Vector3(0f, 0f, 0f));
        var plain = rig.Rifleman(new Vector3(4f, 0f, 0f));
        blown.health!.take_damage(1000f, blown.Transform.Position, Vector3.UnitX, null, null, false, 0f, DismembermentStrength.Weak, Vector3.UnitY, DamageCause.Explosion);
        Notifier.TakeBulletDamage(shot.Transform, 1000f, shot.Transform.Position, Vector3.UnitX, null, null, 0f, 0, Vector3.UnitY, null, 1000f);
        plain.die(null);
        // A dead unit hit again, or told to die again, is not counted again.
        plain.die(null);
        Assert.True(blown.died && shot.died);

        var byName = DeathsByCause.ByName();
        Assert.Equal(Enum.GetNames<DamageCause>(), byName.Keys.ToArray());
        Assert.Equal(1, byName["Explosion"]);
        // The hit-scan bullet dispatches without a cause, so it and the plain death are Generic.
        Assert.Equal(2, byName["Generic"]);
        Assert.Equal(0, byName["Fire"]);
        Assert.Equal(3, byName.Values.Sum());
        Assert.Equal(1, DeathsByCause.Count(DamageCause.Explosion));

        DeathsByCause.Reset();
        Assert.All(DeathsByCause.ByName().Values, n => Assert.Equal(0, n));
    }

    [Fact]
    public void TheReportNamesTheBlastsTheProjectilesTheirHitsAndTheDeathsByCause()
    {
        ProjectileReport.Register();
        ExplosionStats.Count = 3;
        ProjectileStats.Launched = 7;
        ProjectileStats.Hits = 2;
        var unit = rig.Rifleman(Vector3.Zero);
        unit.health!.take_damage(1000f, Vector3.Zero, Vector3.UnitX, null, null, false, 0f, DismembermentStrength.Weak, Vector3.UnitY, DamageCause.Explosion);

        var report = HostReport.Collect();
        Assert.Equal(3, report["explosions"]);
        Assert.Equal(7, report["projectilesLaunched"]);
        Assert.Equal(2, report["projectileHits"]);
        var deaths = Assert.IsType<Dictionary<string, int>>(report["deathsByCause"]);
        Assert.Equal(1, deaths["Explosion"]);
    }
}
