using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Who carries an effect's battle scale: snapshots under projectiles and spawned effects, scaled weapons, units
/// and corpses above it. Shared by the effect pass and the effect scalers. Main thread only.
/// </summary>
internal static class BattleScaleEffects
{
    /// <summary>Smallest factor ever applied or divided by.</summary>
    public const float Floor = 0.0001f;

    /// <summary>The effect's spawn snapshot (<see cref="BattleScaleCheats.TryGetSpawnedEffectScaleSnapshot"/>).</summary>
    public static bool TryGetSnapshot(Transform? effect, out float scale) => BattleScaleCheats.TryGetSpawnedEffectScaleSnapshot(effect, out scale);

    /// <summary>Whether the effect keeps its spawn scale (<see cref="BattleScaleCheats.UsesSpawnSnapshotEffectScale"/>).</summary>
    public static bool UsesSpawnSnapshot(Transform? effect) => BattleScaleCheats.UsesSpawnSnapshotEffectScale(effect);

    /// <summary>Whether the effect must shrink itself (<see cref="BattleScaleCheats.RequiresIndependentToyEffectScaling"/>).</summary>
    public static bool RequiresIndependentToyScaling(Transform? effect) => BattleScaleCheats.RequiresIndependentToyEffectScaling(effect);

    /// <summary>Whether the effect's own transform may be scaled (<see cref="BattleScaleCheats.CanScaleSpawnedEffectRoot"/>).</summary>
    public static bool CanScaleRoot(Transform? effect) => BattleScaleCheats.CanScaleSpawnedEffectRoot(effect);

    /// <summary>True when the battle-scale state of a corpse that is not titan-eligible (not the controlled player's) lies on <paramref name="source"/>'s object or above.</summary>
    public static bool HasUnitCorpseStateInOrAbove(Transform source) =>
        source.SceneObject.GetComponentInParent<BattleScaleRagdollState>(true) is { TitanEligible: false };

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

    /// <summary>Makes the first list and the room to keep it now, so the pass's first use allocates nothing.</summary>
    public static void Warm() => Return(Take());

    public static void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
