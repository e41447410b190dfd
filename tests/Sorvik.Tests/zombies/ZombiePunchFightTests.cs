using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Tests.Combat;
using Sorvik.Tests.TestSupport;
using Sorvik.Weapons;

namespace Sorvik.Tests.Zombies;

/// <summary>
/// Placed units with a short melee weapon next to an enemy: they swing, and a zombie's punch lands. The enemy is
/// a dagger carrier whose own AI is off, so it stands where it was put.
/// </summary>
public sealed class ZombiePunchFightTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    private static readonly Quaternion FacingBack = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    // A still enemy at the origin, and a wielder of the weapon `distance` in front of it, facing it.
    private (AI Wielder, AI Enemy) Pair(string weaponKey, float distance)
    {
        var enemy = PlacedUnits.Spawn("dagger", Vector3.Zero, Quaternion.Identity, team: 1, behaviour: 0).GetComponent<AI>()!;
        var wielder = PlacedUnits.Spawn(weaponKey, new Vector3(0f, 0f, distance), FacingBack, team: 2, behaviour: 0).GetComponent<AI>()!;
        rig.Frames(2);
        enemy.Enabled = false;
        MeleeWeapon.ResetCounts();
        return (wielder, enemy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AZombieNextToAnEnemySwingsItsPunchAndHurtsItWithinAFewSeconds(int punch)
    {
        var (zombie, enemy) = Pair("zombie_punch_" + punch, 1f);
        Assert.Equal("ZombiePunch" + punch, zombie.weapon!.SceneObject.Name.Replace("(Clone)", "").Trim());
        float full = enemy.health!.health;

        int frames = 0;
        while (frames < 8 * 60 && enemy.health.health >= full)
        {
            rig.Frames(1);
            frames++;
        }
        Assert.True(MeleeWeapon.SwingsStarted > 0, "the zombie never swung");
        Assert.True(enemy.health.health < full, $"{MeleeWeapon.SwingsStarted} swings in 8 s, none landed");
        Assert.True(MeleeWeapon.HitsDealt > 0);
        Assert.Empty(rig.Messages);
    }

    public static TheoryData<string> CalibratedMeleeWeapons()
    {
        var keys = new TheoryData<string>();
        foreach (var w in ContentLibrary.Weapons.All)
        {
            if (!w.Ranged && MeleeCatalog.Find(w.Key) is not null)
            {
                keys.Add(w.Key);
            }
        }
        return keys;
    }

    // Every shipped melee weapon, its wielder put inside its first style's hit band, near its near end where
    // the short weapons strike from: the wielder swings within three seconds.
    [Theory]
    [MemberData(nameof(CalibratedMeleeWeapons))]
    public void AWielderStandingInsideItsWeaponsHitBandSwings(string key)
    {
        var band = MeleeCatalog.Find(key)!.Styles[0].hitBands[0];
        var (wielder, _) = Pair(key, band.X + 0.05f);

        rig.Frames(3 * 60);
        Assert.True(MeleeWeapon.SwingsStarted > 0, $"{key}: no swing from {band.X + 0.05f:0.00} m (band {band})");
        Assert.NotNull(wielder.activeEnemy);
    }
}
