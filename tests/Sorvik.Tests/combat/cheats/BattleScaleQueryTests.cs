/*
 * Checks the scale factors that BattleScaleCheats reports for soldiers, weapons, projectiles and
 * effects under the combinations of two session cheats. The constructor builds one bound player
 * with two weapons and one unit nobody controls; a test then switches the cheats through the
 * Cheats helper and queries the static class. In the numbers here toy army is a factor of 0.2 for
 * the whole world, and titan a factor of 5 for the controlled soldier and the weapon in use. The
 * cheats, the player binding and the scene are shared static state, so the engine is reset before
 * and after each test.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Tests.Combat.Cheats;

/// <summary>
/// What the toy-army and titan cheats make of units, weapons, turning, movement and projectiles: a bound player
/// soldier holding a current rifle and a spare pistol, and an AI unit with a rifle of its own.
/// </summary>
public sealed class BattleScaleQueryTests : IDisposable
{
    private readonly PlayerAI player;
    private readonly Weapon current;
    private readonly Weapon spare;
    /// <summary>
    /// Stands for a unit nobody controls: it has no PlayerAI until the effect test gives it one.
    /// </summary>
    private readonly Health other;
    private readonly Weapon otherWeapon;

    public BattleScaleQueryTests()
    {
        EngineRuntime.Reset();
        var root = new SceneObject("Pawn");
        var health = root.AddComponent<Health>();
        player = root.AddComponent<PlayerAI>();
        player.health = health;
        health.pai = player;
        var weapons = root.AddComponent<WeaponController>();
        player.wc = weapons;
        weapons.pai = player;
        current = PlayerWeapon("Rifle", weapons);
        spare = PlayerWeapon("Pistol", weapons);
        // Makes the rifle the weapon in use. The pistol is tied to the same controller but not
        // selected, and that difference alone keeps the titan factor from it.
        weapons.overrideWeapon = current;
        // Enabled again with a soldier and a player weapon: it becomes the active player controller.
        weapons.Enabled = false;
        weapons.Enabled = true;
        // Titan needs a controlled soldier to act on. The test with nobody controlled undoes this
        // binding and also clears the active player flag.
        CheatSettings.BindPlayer(player, null);

        other = new SceneObject("Unit").AddComponent<Health>();
        otherWeapon = new SceneObject("Unit rifle").AddComponent<Weapon>();
        // This controller has no PlayerAI, so its weapon counts as an AI unit's and follows the
        // world scale alone.
        otherWeapon.wc = other.SceneObject.AddComponent<WeaponController>();
    }

    public void Dispose() => EngineRuntime.Reset();

    private static Weapon PlayerWeapon(string name, WeaponController weapons)
    {
        var w = new SceneObject(name).AddComponent<Weapon>();
        // The flag does not bring the titan factor by itself: a flagged weapon moved to another
        // unit's controller drops back to the world scale.
        w.isPlayer = true;
        w.wc = weapons;
        return w;
    }

    private static void Cheats(bool toy, bool titan)
    {
        // Both values are written on each call, so a test states the full combination and does not
        // lean on defaults.
        CheatSettings.SetSessionValue("cheat_toy_army", toy);
        CheatSettings.SetSessionValue("cheat_titan_mode", titan);
    }

    /// <summary>
    /// With both cheats on the player comes to 0.2 × 5 = 1 while the other unit stays at 0.2. Turn
    /// and movement follow that combined size and not the titan switch: titan alone gives 0.35 and
    /// 0.9, both cheats give 1 and 1. Toy army alone slows movement to 0.2 but leaves turning at 1.
    /// </summary>
    [Theory]
    //          toy    titan  player other  weapon AI gun turn   move  W
    [InlineData(false, false, 1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(true, false, 0.2f, 0.2f, 0.2f, 0.2f, 1f, 0.2f, 0.2f)]
    [InlineData(false, true, 5f, 1f, 5f, 1f, 0.35f, 0.9f, 1f)]
    [InlineData(true, true, 1f, 0.2f, 1f, 0.2f, 1f, 1f, 0.2f)]
    public void TheControlledSoldierAndItsWeaponTakeTheTitanFactorOnTopOfTheToyScale(bool toy, bool titan,
        float playerScale, float otherScale, float playerWeaponScale, float otherWeaponScale, float turn, float movement, float world)
    {
        Cheats(toy, titan);

        Assert.Equal(playerScale, BattleScaleCheats.GetActorScale(player.health));
        Assert.Equal(playerScale, BattleScaleCheats.ControlledPlayerWorldScale);
        Assert.Equal(otherScale, BattleScaleCheats.GetActorScale(other));
        // With no unit to ask about, the answer is the world scale, 0.2 under toy army and
        // otherwise 1. The cast selects the overload that takes a Health.
        Assert.Equal(world, BattleScaleCheats.GetActorScale((Health?)null));
        Assert.Equal(playerWeaponScale, BattleScaleCheats.GetWeaponWorldScale(current));
        Assert.Equal(playerWeaponScale, BattleScaleCheats.GetProjectileWorldScale(current));
        Assert.Equal(otherWeaponScale, BattleScaleCheats.GetWeaponWorldScale(otherWeapon));
        Assert.Equal(world, BattleScaleCheats.GetWeaponWorldScale(null));
        Assert.Equal(turn, BattleScaleCheats.PlayerTurnScale);
        Assert.Equal(movement, BattleScaleCheats.ControlledPlayerMovementWorldScale);
        Assert.Equal(world, BattleScaleCheats.WorldEffectScale);
        Assert.Equal(world, BattleScaleCheats.GetProjectileWorldScale());
        Assert.Equal(10f * playerWeaponScale, BattleScaleCheats.ScaleWeaponDistance(current, 10f), 5);
        // Stays true with both cheats on, although the player's own factor is then 1, because the
        // other units are still at 0.2.
        Assert.Equal(toy || titan, BattleScaleCheats.UsesScaledActors);
    }

    [Fact]
    public void WithTitanAloneAndNobodyControlledEveryUnitAndWeaponIsAtOne()
    {
        // The rifle keeps its player flag and remains its controller's override weapon, so the
        // results of 1 below show that neither is enough without a controlled player.
        CheatSettings.UnbindPlayer();
        GameState.activePlayer = false;
        Cheats(toy: false, titan: true);

        Assert.Equal(1f, BattleScaleCheats.GetActorScale(player.health));
        Assert.Equal(1f, BattleScaleCheats.GetActorScale(other));
        Assert.Equal(1f, BattleScaleCheats.GetWeaponWorldScale(current));
        Assert.Equal(1f, BattleScaleCheats.GetWeaponWorldScale(otherWeapon));
    }

    /// <summary>
    /// The rifle in use comes to 1 × 5 = 5 or 0.2 × 5 = 1, while the pistol stays at 1 or 0.2.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.2f)]
    public void AWeaponTheTitanHoldsButDoesNotUseIsAtTheWorldScale(bool toy, float world)
    {
        Cheats(toy, titan: true);

        Assert.Equal(world, BattleScaleCheats.GetWeaponWorldScale(spare));
        Assert.Equal(world * 5f, BattleScaleCheats.GetWeaponWorldScale(current));
        // A player weapon of a controller that is not the active player's counts as anyone's.
        spare.wc = otherWeapon.wc;
        Assert.Equal(world, BattleScaleCheats.GetWeaponWorldScale(spare));
    }

    /// <summary>
    /// Toy army multiplies both values by 0.2, so 100 becomes 20 and 2 becomes 0.4. Each titan row
    /// repeats the numbers of the row before it, which proves that titan has no part in them.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100f, 2f)]
    [InlineData(false, true, 100f, 2f)]
    [InlineData(true, false, 20f, 0.4f)]
    [InlineData(true, true, 20f, 0.4f)]
    public void ProjectileSpeedAndGravityFollowTheToyArmyAndNeverTheTitan(bool toy, bool titan, float speed, float gravity)
    {
        Cheats(toy, titan);

        Assert.Equal(speed, BattleScaleCheats.ScaleProjectileSpeed(100f), 4);
        Assert.Equal(gravity, BattleScaleCheats.ScaleProjectileGravity(2f), 5);
    }

    /// <summary>
    /// Values that cannot be a size (not a number, infinite, zero or negative) become the neutral
    /// 1, whereas a tiny positive one is raised to the floor of 0.0001.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-2f, 1f)]
    [InlineData(0.00000001f, 0.0001f)]
    [InlineData(0.2f, 0.2f)]
    public void ScalesFromOutsideAreSanitised(float scale, float expected) =>
        Assert.Equal(expected, BattleScaleCheats.SanitizeScale(scale));

    /// <summary>
    /// 0.2 cubed is 0.008 and is raised to 0.05; 5 cubed is 125 and is cut to 25; 0.5 cubed is
    /// 0.125 and lies inside the bounds, so it passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.05f)]
    [InlineData(1f, 1f)]
    [InlineData(5f, 25f)]
    [InlineData(0.5f, 0.125f)]
    public void TheMassFactorIsTheCubeOfTheScaleKeptBetweenAFiftiethAndTwentyFive(float scale, float factor) =>
        Assert.Equal(factor, BattleScaleCheats.GetMassScale(scale), 5);

    [Fact]
    public void AnEffectTakesItsSnapshotElseWhatItHangsUnderElseTheWorldScale()
    {
        Cheats(toy: true, titan: false);
        var blast = new SceneObject("Blast");
        // The component on the parent is enough to make Smoke count as using a spawn scale; no
        // scale is recorded on either object here.
        blast.AddComponent<Explosion>();
        var smoke = Child(blast, "Smoke");
        var unitFlash = Child(other.SceneObject, "Blood");
        var free = new SceneObject("Dust").Transform;
        var muzzle = Child(current.SceneObject, "Muzzle");

        // Spawned with a snapshot: it keeps it; under an explosion it keeps its spawn scale and never shrinks itself.
        Assert.True(BattleScaleCheats.UsesSpawnSnapshotEffectScale(smoke));
        Assert.False(BattleScaleCheats.RequiresIndependentToyEffectScaling(smoke));
        Assert.False(BattleScaleCheats.TryGetSpawnedEffectScaleSnapshot(free, out float none));
        // The out value is the neutral 1 even when the method returns false, so multiplying by it
        // changes nothing.
        Assert.Equal(1f, none);
        // A free-standing effect shrinks itself under toy army, and only then.
        Assert.True(BattleScaleCheats.RequiresIndependentToyEffectScaling(free));
        Assert.False(BattleScaleCheats.RequiresIndependentToyEffectScaling(null));
        // A unit that carries its battle scale shrinks what hangs under it.
        other.pai = player;
        // Once the unit itself is shrunk, its children shrink with it through the hierarchy. An
        // effect that also shrank itself would end at 0.2 × 0.2 = 0.04.
        BattleScaleCheats.ApplyActor(other);
        Assert.False(BattleScaleCheats.RequiresIndependentToyEffectScaling(unitFlash));
        // Roots that may be scaled on their own: not a unit, weapon, explosion or scaled body.
        Assert.True(BattleScaleCheats.CanScaleSpawnedEffectRoot(free));
        // Hanging under a weapon does not rule an effect out; the weapon's own transform is
        // refused, its child is not.
        Assert.True(BattleScaleCheats.CanScaleSpawnedEffectRoot(muzzle));
        Assert.False(BattleScaleCheats.CanScaleSpawnedEffectRoot(current.Transform));
        Assert.False(BattleScaleCheats.CanScaleSpawnedEffectRoot(blast.Transform));
        Assert.False(BattleScaleCheats.CanScaleSpawnedEffectRoot(other.Transform));
        Assert.False(BattleScaleCheats.CanScaleSpawnedEffectRoot(null));

        Cheats(toy: false, titan: false);
        Assert.False(BattleScaleCheats.RequiresIndependentToyEffectScaling(free));
    }

    private static Transform Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // Keeping the local values instead of the world ones puts the child at its parent's origin
        // and lets it inherit the parent's scale.
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o.Transform;
    }
}
