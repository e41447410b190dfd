using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

// Which scale a spawned effect is to take, by what lies in itself or above it (the nearest component counting).
public static partial class BattleScaleCheats
{
    /// <summary>
    /// The world-scale snapshot an effect carries: the applied scale of the nearest captured projectile scale in
    /// itself or above, else the nearest captured effect snapshot. 1 and false for a missing effect or none.
    /// </summary>
    public static bool TryGetSpawnedEffectScaleSnapshot(Transform? effect, out float scale)
    {
        scale = 1f;
        if (effect is null || !effect)
        {
            return false;
        }
        var o = effect.SceneObject;
        if (TryGetProjectileScaleSnapshot(o, out scale) || TryGetEffectScaleSnapshot(o, out scale))
        {
            return true;
        }
        scale = 1f;
        return false;
    }

    /// <summary>True when the effect keeps the scale it was spawned with: a projectile scale, an explosion or an effect snapshot lies in itself or above (captured or not).</summary>
    public static bool UsesSpawnSnapshotEffectScale(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return false;
        }
        var o = effect.SceneObject;
        return HasProjectileScaleAbove(o) || o.GetComponentInParent<Explosion>(true) is not null || HasEffectSnapshotAbove(o);
    }

    /// <summary>
    /// True when toy army is on and no scaled parent shrinks the effect for it: false under a projectile, an
    /// explosion or a scaled unit; under a corpse the corpse's own answer; otherwise true unless a weapon scaler
    /// lies in itself or above.
    /// </summary>
    public static bool RequiresIndependentToyEffectScaling(Transform? effect)
    {
        if (effect is null || !effect || !ToyArmyModeActive)
        {
            return false;
        }
        var o = effect.SceneObject;
        if (HasProjectileScaleAbove(o) || o.GetComponentInParent<Explosion>(true) is not null || o.GetComponentInParent<BattleScaleCheatActor>(true) is not null)
        {
            return false;
        }
        if (o.GetComponentInParent<BattleScaleRagdollState>(true) is { } ragdoll)
        {
            return ragdoll.RequiresIndependentToyEffectScaling;
        }
        return !HasWeaponScaleAbove(o);
    }

    /// <summary>True when the effect's own transform may be scaled without scaling a unit, weapon, projectile, explosion, muzzle flash or corpse with it.</summary>
    public static bool CanScaleSpawnedEffectRoot(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return false;
        }
        var o = effect.SceneObject;
        return o.GetComponent<BattleScaleCheatActor>() is null && o.GetComponent<BattleScaleRagdollState>() is null
            && !HasOwnWeaponOrProjectileScale(o) && o.GetComponent<Explosion>() is null
            && o.GetComponent<Sorvik.Weapons.MuzzleFlash>() is null && o.GetComponent<Health>() is null
            && o.GetComponent<Sorvik.Weapons.Weapon>() is null && o.GetComponent<RagdollController>() is null;
    }

    // ---- The weapon and effect scalers' components ----

    private static bool TryGetProjectileScaleSnapshot(SceneObject o, out float scale)
    {
        if (o.GetComponentInParent<ToyArmyProjectileScale>(true) is { HasScaleSnapshot: true } projectile)
        {
            scale = projectile.AppliedWorldScale;
            return true;
        }
        scale = 1f;
        return false;
    }

    private static bool HasProjectileScaleAbove(SceneObject o) => o.GetComponentInParent<ToyArmyProjectileScale>(true) is not null;

    private static bool TryGetEffectScaleSnapshot(SceneObject o, out float scale)
    {
        if (o.GetComponentInParent<BattleScaleEffectSnapshot>(true) is { HasSnapshot: true } snapshot)
        {
            scale = snapshot.WorldScale;
            return true;
        }
        scale = 1f;
        return false;
    }

    private static bool HasEffectSnapshotAbove(SceneObject o) => o.GetComponentInParent<BattleScaleEffectSnapshot>(true) is not null;

    private static bool HasWeaponScaleAbove(SceneObject o) => o.GetComponentInParent<BattleScaleWeaponScale>(true) is not null;

    private static bool HasOwnWeaponOrProjectileScale(SceneObject o) =>
        o.GetComponent<BattleScaleWeaponScale>() is not null || o.GetComponent<ToyArmyProjectileScale>() is not null;

    // Registered weapon scalers that are not held take the loose scale again.
    private static void RefreshLooseWeaponScalers() => BattleScaleWeaponScale.RefreshAll();

    // The effect scalers' registries, effect roots first so the particle policy reads their new factors.
    internal static void RefreshEffectScalersNow() => RefreshEffectScalers();

    private static void ResetWeaponAndEffectRegistries() => ResetEffectRegistries();
}
