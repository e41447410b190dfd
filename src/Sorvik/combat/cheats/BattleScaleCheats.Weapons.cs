using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

// Weapons and projectiles under the battle scale.
public static partial class BattleScaleCheats
{
    /// <summary>
    /// The battle presentation scale of a weapon's action now: the weapon's measured world factor when its scaler
    /// can measure it, else <see cref="GetWeaponWorldScale"/>.
    /// </summary>
    public static float GetCurrentWeaponPresentationScale(Weapon? weapon)
    {
        if (weapon is not null && weapon && weapon.GetComponent<BattleScaleWeaponScale>() is { } scaler && scaler.TryGetCurrentWorldFactor(out float factor))
        {
            return factor;
        }
        return GetWeaponWorldScale(weapon);
    }

    /// <summary>Scales a spawned projectile by the world scale of the weapon that fired it (see the other overload).</summary>
    public static void ScaleSpawnedProjectile(SceneObject? projectile, Weapon? sourceWeapon) =>
        ScaleSpawnedProjectile(projectile, GetWeaponWorldScale(sourceWeapon));

    /// <summary>
    /// Scales a spawned projectile to <paramref name="projectileWorldScale"/> (sanitised), its launch scale for the
    /// whole flight: its object to the local scale first seen times the scale, the effects it carries by the same
    /// scale (put back to 1 on a pooled projectile reused at 1), its launch force and its impact-damage speeds.
    /// Applying it again (a pooled projectile) replaces the earlier scale.
    /// </summary>
    public static void ScaleSpawnedProjectile(SceneObject? projectile, float projectileWorldScale)
    {
        if (projectile is null || !projectile)
        {
            return;
        }
        float scale = SanitizeScale(projectileWorldScale);
        var record = projectile.GetComponent<ToyArmyProjectileScale>();
        if (record is null)
        {
            // PERF: a projectile at scale 1 that was never scaled keeps its authored size, effects, force and
            // damage without a record (and its effects read 1 without one), so the shots of a normal battle add no
            // component.
            if (ApproximatelyEqual(scale, 1f) && ApproximatelyEqual(GetSpawnedEffectWorldScale(projectile.Transform), 1f))
            {
                return;
            }
            record = projectile.AddComponent<ToyArmyProjectileScale>();
        }
        record.Apply(scale);
        bool nearOne = ApproximatelyEqual(scale, 1f);
        bool embedded = record.HasEmbeddedScalableEffects;
        if (embedded && (!nearOne || record.HasScaledPresentationState))
        {
            ApplyToSpawnedEffect(projectile.Transform);
        }
        if (!embedded || nearOne)
        {
            record.MarkEffectPresentationRestored();
        }
        projectile.GetComponent<RigidbodyProjectile>()?.ApplyBattleScale(scale);
        projectile.GetComponent<DamageOnCollision>()?.ApplyBattleScale(scale);
    }

    /// <summary>
    /// The world scale of a spawned effect: the snapshot of a projectile or effect snapshot in itself or above,
    /// else the world scale of the weapon it belongs to, else that of the unit whose health it sits under, else
    /// <see cref="WorldEffectScale"/>.
    /// </summary>
    public static float GetSpawnedEffectWorldScale(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return WorldEffectScale;
        }
        if (BattleScaleEffects.TryGetSnapshot(effect, out float snapshot))
        {
            return snapshot;
        }
        var o = effect.SceneObject;
        if (o.GetComponentInParent<Weapon>(true) is { } weapon)
        {
            return GetWeaponWorldScale(weapon);
        }
        if (o.GetComponentInParent<Health>(true) is { } health)
        {
            return GetActorScale(health);
        }
        return WorldEffectScale;
    }

    /// <summary>Records a loose weapon's authored world scale before a hand takes it (once per weapon).</summary>
    public static void PrepareWeaponForEquip(Weapon? weapon)
    {
        if (weapon is null || !weapon || SkipsUnscaledWeapon(weapon))
        {
            return;
        }
        Scaler(weapon).CaptureLoose(weapon);
    }

    /// <summary>
    /// Gives a weapon its holder's weapon world scale (<see cref="GetWeaponWorldScale"/>); a weapon first seen in a
    /// hand records its authored world scale as its world scale over that factor.
    /// </summary>
    public static void FinishWeaponEquip(Weapon? weapon) => EquipWithCapture(weapon, float.NaN);

    /// <summary>As <see cref="FinishWeaponEquip"/> for a weapon already in a hand whose holder is rescaled to <paramref name="actorScale"/>.</summary>
    public static void RefreshExistingEquippedWeapon(Weapon? weapon, float actorScale) => EquipWithCapture(weapon, actorScale);

    /// <summary>Gives a loose weapon the loose world scale (<see cref="WorldEffectScale"/>), whatever its holder's size was.</summary>
    public static void ApplyDroppedWeaponScale(Weapon? weapon)
    {
        if (weapon is null || !weapon || SkipsUnscaledWeapon(weapon))
        {
            return;
        }
        var scaler = Scaler(weapon);
        scaler.CaptureLoose(weapon);
        scaler.ApplyLoose();
    }

    private static void EquipWithCapture(Weapon? weapon, float actorScale)
    {
        if (weapon is null || !weapon || SkipsUnscaledWeapon(weapon))
        {
            return;
        }
        var scaler = weapon.GetComponent<BattleScaleWeaponScale>();
        if (scaler is null)
        {
            scaler = weapon.SceneObject.AddComponent<BattleScaleWeaponScale>();
            scaler.CaptureEquipped(weapon, float.IsNaN(actorScale) ? GetWeaponWorldScale(weapon) : actorScale);
        }
        else
        {
            scaler.CaptureLoose(weapon);
        }
        scaler.ApplyEquipped();
    }

    // PERF: while neither size cheat is on, a weapon that never had a scaler is at its authored world scale, and
    // the first cheat change gives it one (the actor pass for loose weapons, its holder for held ones); equipping
    // a normal battle's units then adds no components.
    private static bool SkipsUnscaledWeapon(Weapon weapon) =>
        !CheatSettings.ToyArmyModeEnabled && !CheatSettings.TitanModeEnabled && weapon.GetComponent<BattleScaleWeaponScale>() is null;

    private static BattleScaleWeaponScale Scaler(Weapon weapon) =>
        weapon.GetComponent<BattleScaleWeaponScale>() ?? weapon.SceneObject.AddComponent<BattleScaleWeaponScale>();
}
