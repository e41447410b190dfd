/*
 * Checks that a weapon keeps the cheat state its action started with and applies it when the hit
 * arrives later. The titan tests start a swing or a throw with the cheat on, switch it off, and
 * then deliver the hit by hand through the melee dispatcher or the collision strike. The gap
 * between start and hit is what tells a stored source from a look at the current setting. The last
 * test sends a zivozu hit through the general dispatcher.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using static Sorvik.Tests.Combat.Cheats.CombatCheatRig;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>Weapons carry the source their action started with to the hits it delivers.</summary>
public sealed class CombatCheatWeaponTests : IDisposable
{
    private readonly CombatCheatRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ASwingStartedAsTitanHitsTenTimesHarderThroughTheDispatcherAfterTitanIsOff()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        var unit = rig.Unit("Axis", Team.Axis, new[] { Team.Axis }, 1000f);
        var blade = WeaponOf(player).SceneObject.AddComponent<MeleeWeapon>();
        Cheat("cheat_titan_mode", true);
        // The swing takes its source here, so this must come before titan is switched off.
        blade.Attack();
        Cheat("cheat_titan_mode", false);

        MeleeWeapon.NotifierDispatch(new MeleeHit(blade, unit.Transform, null, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 10f, 5f));
        // 10 × 10 = 100 off 1000.
        Assert.Equal(900f, unit.health!.health, 3);
        // The dispatcher must remove the context it pushed, or the next unrelated hit would
        // inherit titan damage.
        Assert.Null(CombatCheatDamageContext.Current);

        // The next swing starts without titan.
        blade.CompleteStop();
        // A new Attack replaces the stored source, so the second hit takes a plain 10, from 900 to
        // 890.
        blade.Attack();
        MeleeWeapon.NotifierDispatch(new MeleeHit(blade, unit.Transform, null, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 10f, 5f));
        Assert.Equal(890f, unit.health.health, 3);
    }

    [Fact]
    public void AThrownWeaponLaunchedByTheTitanStillDealsTenTimesWhenItLandsAfterTitanIsOff()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        var unit = rig.Unit("Axis", Team.Axis, new[] { Team.Axis }, 1000f);
        var body = new SceneObject("Chest");
        body.Transform.SetParent(unit.Transform, worldPositionStays: false);
        // The collider sits on a child without a health of its own, so the strike has to find the
        // unit's health further up.
        var chest = body.AddComponent<BoxCollider>();
        var knife = new SceneObject("Knife").AddComponent<DamageOnCollision>();
        knife.velocityRange = new Vector2(1f, 1f);
        Cheat("cheat_titan_mode", true);
        knife.Initialize(player.Transform, WeaponOf(player), 20f);
        Cheat("cheat_titan_mode", false);

        float dealt = knife.Strike(chest, 5f, Vector3.Zero, -Vector3.UnitZ, 1f);

        // Strike reports the damage before the titan factor: it returns 20 while the unit loses
        // 200.
        Assert.Equal(20f, dealt);
        Assert.Equal(800f, unit.health!.health, 3);
    }

    [Fact]
    public void TheDispatcherDeliversNothingOfAHitThatZivozuConverts()
    {
        var player = rig.Player(Team.Ally, new[] { Team.Ally });
        var unit = rig.Unit("Police", Team.Police, new[] { Team.Police });
        Cheat("cheat_zivozu_mode", true);

        bool delivered = Notifier.TakeDamage(unit.Transform, 40f, Vector3.Zero, Vector3.UnitZ, player.Transform, null, false, 0f,
            DismembermentStrength.Weakest, Vector3.UnitY, null);

        // A hit consumed by conversion still counts as delivered, so callers cannot read true as
        // health lost.
        Assert.True(delivered);
        Assert.Equal(100f, unit.health!.health);
        Assert.Equal(Team.Ally, unit.selfTarget!.team);
    }
}
