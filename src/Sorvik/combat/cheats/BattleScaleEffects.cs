using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The scaled unit and corpse components' answers about an effect that sits under them, joined where those
/// components live: whether a scaled unit carries the effect, and a corpse's own answer.
/// </summary>
internal interface IBattleScaleBodies
{
    /// <summary>True when a unit's battle-scale component lies on <paramref name="effect"/>'s object or above it.</summary>
    bool HasScaledActorInOrAbove(Transform effect);

    /// <summary>
    /// True when a corpse's battle-scale state lies on <paramref name="effect"/>'s object or above it, with
    /// whether an effect under it must still shrink itself.
    /// </summary>
    bool TryGetRagdollAnswer(Transform effect, out bool requiresIndependentToyScaling);

    /// <summary>True when <paramref name="o"/> itself carries a unit's or a corpse's battle-scale component.</summary>
    bool IsScaledBody(SceneObject o);

    /// <summary>True when the battle-scale state of a corpse that is not titan-eligible (not the controlled player's) lies on <paramref name="source"/>'s object or above.</summary>
    bool HasUnitCorpseStateInOrAbove(Transform source);
}

/// <summary>
/// Who carries an effect's battle scale: snapshots under projectiles and spawned effects, scaled weapons, units
/// and corpses above it. Shared by the effect pass and the effect scalers. Main thread only.
/// </summary>
internal static class BattleScaleEffects
{
    /// <summary>Smallest factor ever applied or divided by.</summary>
    public const float Floor = 0.0001f;

    /// <summary>The scaled units and corpses; none counts as no scaled body anywhere.</summary>
    public static IBattleScaleBodies? Bodies;

    /// <summary>
    /// The launch scale of the nearest projectile in itself or above that has one, else the world-scale snapshot of
    /// the nearest effect snapshot; false (scale 1) when neither is captured.
    /// </summary>
    public static bool TryGetSnapshot(Transform? effect, out float scale)
    {
        scale = 1f;
        if (effect is null || !effect)
        {
            return false;
        }
        var o = effect.SceneObject;
        if (o.GetComponentInParent<ToyArmyProjectileScale>(true) is { HasScaleSnapshot: true } projectile)
        {
            scale = projectile.AppliedWorldScale;
            return true;
        }
        if (o.GetComponentInParent<BattleScaleEffectSnapshot>(true) is { HasSnapshot: true } snapshot)
        {
            scale = snapshot.WorldScale;
            return true;
        }
        return false;
    }

    /// <summary>True when a projectile, an explosion or an effect snapshot lies in itself or above (captured or not).</summary>
    public static bool UsesSpawnSnapshot(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return false;
        }
        var o = effect.SceneObject;
        return o.GetComponentInParent<ToyArmyProjectileScale>(true) is not null
            || o.GetComponentInParent<Explosion>(true) is not null
            || o.GetComponentInParent<BattleScaleEffectSnapshot>(true) is not null;
    }

    /// <summary>
    /// True when the effect must shrink itself under toy army because nothing scaled above it does: false with toy
    /// army off, under a projectile, an explosion or a scaled unit; a corpse's own answer under a corpse; else true
    /// unless a scaled weapon lies in itself or above.
    /// </summary>
    public static bool RequiresIndependentToyScaling(Transform? effect)
    {
        if (effect is null || !effect || !CheatSettings.ToyArmyModeEnabled)
        {
            return false;
        }
        var o = effect.SceneObject;
        if (o.GetComponentInParent<ToyArmyProjectileScale>(true) is not null || o.GetComponentInParent<Explosion>(true) is not null)
        {
            return false;
        }
        if (Bodies is { } bodies)
        {
            if (bodies.HasScaledActorInOrAbove(effect))
            {
                return false;
            }
            if (bodies.TryGetRagdollAnswer(effect, out bool requires))
            {
                return requires;
            }
        }
        return o.GetComponentInParent<BattleScaleWeaponScale>(true) is null;
    }

    /// <summary>True when the effect's own transform may be scaled without scaling a unit, weapon, projectile or corpse with it.</summary>
    public static bool CanScaleRoot(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return false;
        }
        var o = effect.SceneObject;
        if (Bodies is { } bodies && bodies.IsScaledBody(o))
        {
            return false;
        }
        return o.GetComponent<ToyArmyProjectileScale>() is null
            && o.GetComponent<BattleScaleWeaponScale>() is null
            && o.GetComponent<Explosion>() is null
            && o.GetComponent<MuzzleFlash>() is null
            && o.GetComponent<Health>() is null
            && o.GetComponent<Weapon>() is null
            && o.GetComponent<RagdollController>() is null;
    }

    /// <summary>The applied factor of the nearest effect-root scaler in itself or above (1 when it has not captured); false without one.</summary>
    public static bool TryGetNearestRootFactor(Transform effect, out float factor)
    {
        factor = 1f;
        if (effect.SceneObject.GetComponentInParent<ToyArmySpawnedEffectScale>(true) is { } root)
        {
            factor = root.AppliedFactor;
            return true;
        }
        return false;
    }
}

/// <summary>Reusable component lists for the effect pass; a list comes back empty. Main thread only.</summary>
internal static class EffectListPool<T> where T : class
{
    private static readonly Stack<List<T>> free = new();

    public static List<T> Take() => free.Count > 0 ? free.Pop() : new List<T>(8);

    public static void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
