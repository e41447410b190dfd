using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

// Weapons, projectiles and spawned effects under the battle scale.
public static partial class BattleScaleCheats
{
    /// <summary>The battle presentation scale of a weapon's shots now: its projectile world scale.</summary>
    public static float GetCurrentWeaponPresentationScale(Sorvik.Weapons.Weapon? weapon) => GetProjectileWorldScale(weapon);

    /// <summary>Scales a spawned projectile by its weapon's projectile world scale (see the other overload).</summary>
    public static void ScaleSpawnedProjectile(Engine.Core.SceneObject? projectile, Sorvik.Weapons.Weapon? weapon) =>
        ScaleSpawnedProjectile(projectile, GetProjectileWorldScale(weapon));

    /// <summary>
    /// Scales a spawned projectile to <paramref name="projectileWorldScale"/> (not a number, infinite or not above 0
    /// gives 1, else at least 0.0001): its object to its authored size times the scale, and its rigid-body and
    /// collision-damage parts by the same scale. Applying it again replaces the earlier scale.
    /// </summary>
    public static void ScaleSpawnedProjectile(Engine.Core.SceneObject? projectile, float projectileWorldScale)
    {
        if (projectile is null || !projectile)
        {
            return;
        }
        float s = !float.IsFinite(projectileWorldScale) || projectileWorldScale <= 0f ? 1f : MathF.Max(projectileWorldScale, 0.0001f);
        // PERF: at battle scale 1 a projectile never scaled before keeps its authored size without a scale record.
        if (s != 1f || projectile.GetComponent<Sorvik.Weapons.SpawnedEffectScale>() is not null)
        {
            Sorvik.Weapons.ImpactEffects.ApplyToSpawnedEffect(projectile.Transform, s);
        }
        projectile.GetComponent<Sorvik.Weapons.RigidbodyProjectile>()?.ApplyBattleScale(s);
        projectile.GetComponent<Sorvik.Weapons.DamageOnCollision>()?.ApplyBattleScale(s);
    }

    /// <summary>
    /// The world scale of a spawned effect: the snapshot stored on it or a parent, else the scale of the weapon it
    /// belongs to, else that of the unit whose health it sits under, else <see cref="WorldEffectScale"/>.
    /// </summary>
    public static float GetSpawnedEffectWorldScale(Transform? effect)
    {
        if (effect == null)
        {
            return WorldEffectScale;
        }
        var o = effect!.SceneObject;
        if (o.GetComponentInParent<Sorvik.Weapons.SpawnedEffectScale>(true) is { } snapshot)
        {
            return snapshot.Scale;
        }
        if (o.GetComponentInParent<Sorvik.Weapons.Weapon>(true) is { } weapon)
        {
            return GetWeaponWorldScale(weapon);
        }
        if (o.GetComponentInParent<Health>(true) is { } health)
        {
            return GetActorScale(health);
        }
        return WorldEffectScale;
    }

    /// <summary>Scales a spawned effect by <paramref name="scale"/> and stores it as the effect's world-scale snapshot.</summary>
    public static void ApplyToSpawnedEffect(SceneObject? effect, float scale)
    {
        if (effect is null || !effect)
        {
            return;
        }
        Sorvik.Weapons.ImpactEffects.ApplyToSpawnedEffect(effect.Transform, scale);
    }

    // SKELETON: equip, drop and refresh of weapons.
    public static void PrepareWeaponForEquip(Sorvik.Weapons.Weapon? weapon) { }

    public static void FinishWeaponEquip(Sorvik.Weapons.Weapon? weapon) { }

    public static void RefreshExistingEquippedWeapon(Sorvik.Weapons.Weapon? weapon, float actorScale) { }

    public static void ApplyDroppedWeaponScale(Sorvik.Weapons.Weapon? weapon) { }
}
