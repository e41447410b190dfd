using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Weapons;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Combat.Cheats;

// Spawned effects under the battle scale: the spawn-time pass that adds and sets the effect scalers, and the
// particle policy they follow.
public static partial class BattleScaleCheats
{
    /// <summary>
    /// Scales a spawned or restarted effect: by the snapshot of a projectile or effect snapshot above it, with that
    /// snapshot in force; else by <see cref="GetSpawnedEffectWorldScale"/>. Nothing for none.
    /// </summary>
    public static void ApplyToSpawnedEffect(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return;
        }
        if (BattleScaleEffects.TryGetSnapshot(effect, out float snapshot))
        {
            ApplyToSpawnedEffectInternal(effect, snapshot, true);
        }
        else
        {
            ApplyToSpawnedEffectInternal(effect, GetSpawnedEffectWorldScale(effect), false);
        }
    }

    /// <inheritdoc cref="ApplyToSpawnedEffect(Transform?)"/>
    public static void ApplyToSpawnedEffect(SceneObject? effect) => ApplyToSpawnedEffect(effect is not null && effect ? effect.Transform : null);

    /// <summary>
    /// Stores <paramref name="worldScaleSnapshot"/> (sanitised) as the effect's world-scale snapshot and scales the
    /// effect by it; the effect keeps that scale through later cheat changes. Nothing for none.
    /// </summary>
    public static void ApplyToSpawnedEffect(Transform? effect, float worldScaleSnapshot)
    {
        if (effect is null || !effect)
        {
            return;
        }
        float snapshot = SanitizeScale(worldScaleSnapshot);
        var o = effect.SceneObject;
        var record = o.GetComponent<BattleScaleEffectSnapshot>();
        if (record is null)
        {
            // PERF: an effect at scale 1 that would read 1 without a record and carries no scaler needs none, so
            // the spawns of a normal battle add no components.
            if (ApproximatelyEqual(snapshot, 1f) && ApproximatelyEqual(GetSpawnedEffectWorldScale(effect), 1f)
                && o.GetComponent<ToyArmySpawnedEffectScale>() is null && !HasAnyEffectScaler(o))
            {
                return;
            }
            record = o.AddComponent<BattleScaleEffectSnapshot>();
        }
        record.Set(snapshot);
        ApplyToSpawnedEffectInternal(effect, snapshot, true);
    }

    /// <inheritdoc cref="ApplyToSpawnedEffect(Transform?, float)"/>
    public static void ApplyToSpawnedEffect(SceneObject? effect, float worldScaleSnapshot) =>
        ApplyToSpawnedEffect(effect is not null && effect ? effect.Transform : null, worldScaleSnapshot);

    /// <summary>
    /// The factor a caller that sizes an effect itself must still apply: 1 when an effect root above already
    /// carries the effect's world scale, or a projectile or explosion does; else the effect's world scale when it
    /// must shrink itself, else 1.
    /// </summary>
    public static float GetSpawnedEffectScale(Transform? effect)
    {
        if (effect is null || !effect)
        {
            return 1f;
        }
        float ws = GetSpawnedEffectWorldScale(effect);
        if (BattleScaleEffects.TryGetNearestRootFactor(effect, out float root) && ApproximatelyEqual(root, ws))
        {
            return 1f;
        }
        var o = effect.SceneObject;
        if (o.GetComponentInParent<ToyArmyProjectileScale>(true) is not null || o.GetComponentInParent<Explosion>(true) is not null)
        {
            return 1f;
        }
        return BattleScaleEffects.RequiresIndependentToyScaling(effect) ? ws : 1f;
    }

    /// <summary>
    /// How a particle system is to be scaled: the factor on its own local scale and the factor on its
    /// distance-like module values, by its authored scaling mode and by whether its own root or a parent already
    /// carries its world scale. Both 1 for none or at world scale 1.
    /// </summary>
    public static void GetParticleScalePolicy(Transform? particle, ParticleScalingMode authoredMode, out float localScaleFactor, out float moduleDistanceFactor)
    {
        localScaleFactor = 1f;
        moduleDistanceFactor = 1f;
        if (particle is null || !particle)
        {
            return;
        }
        float ws = GetSpawnedEffectWorldScale(particle);
        if (ApproximatelyEqual(ws, 1f))
        {
            return;
        }
        var own = particle.SceneObject.GetComponent<ToyArmySpawnedEffectScale>();
        bool ownRoot = own is not null && ApproximatelyEqual(own.AppliedFactor, ws);
        bool parentCarries = false;
        if (!ownRoot)
        {
            parentCarries = BattleScaleEffects.TryGetNearestRootFactor(particle, out float nearest) && ApproximatelyEqual(nearest, ws)
                || !BattleScaleEffects.RequiresIndependentToyScaling(particle);
        }
        switch (authoredMode)
        {
            case ParticleScalingMode.Local:
                localScaleFactor = ownRoot ? 1f : ws;
                break;
            case ParticleScalingMode.Shape:
                localScaleFactor = ownRoot || parentCarries ? 1f : ws;
                moduleDistanceFactor = ws;
                break;
            default:
                localScaleFactor = ownRoot || parentCarries ? 1f : ws;
                break;
        }
    }

    /// <summary>
    /// The spawn-time pass: scales the effect's root (when it may and must), then every particle system, trail,
    /// light and fast light on it or below it (inactive ones too), each from its captured authored values, adding
    /// the scalers that are missing unless the factor is 1.
    /// </summary>
    internal static void ApplyToSpawnedEffectInternal(Transform? effect, float desiredScale, bool usesSpawnSnapshot)
    {
        if (effect is null || !effect)
        {
            return;
        }
        float factor = SanitizeScale(desiredScale);
        bool nearOne = ApproximatelyEqual(factor, 1f);
        var o = effect.SceneObject;
        bool scaleRoot = !nearOne && (usesSpawnSnapshot || BattleScaleEffects.RequiresIndependentToyScaling(effect)) && BattleScaleEffects.CanScaleRoot(effect);
        var rootScaler = o.GetComponent<ToyArmySpawnedEffectScale>();
        bool hasState = (o.GetComponent<ToyArmyProjectileScale>() is { HasScaledPresentationState: true }) || rootScaler is not null;
        if (!hasState && nearOne && usesSpawnSnapshot)
        {
            hasState = HasAnyEffectScaler(o);
        }
        if (nearOne && !hasState)
        {
            return;
        }
        if (scaleRoot && rootScaler is null)
        {
            rootScaler = o.AddComponent<ToyArmySpawnedEffectScale>();
        }
        bool mayAdd = !nearOne;
        var systems = EffectListPool<ParticleSystem>.Take();
        var particleScalers = EffectListPool<ToyArmyParticleScale>.Take();
        try
        {
            o.GetComponentsInChildren(systems, includeInactive: true);
            for (int i = 0; i < systems.Count; i++)
            {
                var so = systems[i].SceneObject;
                var scaler = so.GetComponent<ToyArmyParticleScale>();
                if (scaler is null && mayAdd)
                {
                    scaler = so.AddComponent<ToyArmyParticleScale>();
                }
                if (scaler is not null)
                {
                    scaler.Capture();
                    particleScalers.Add(scaler);
                }
            }
            rootScaler?.PrepareForSpawn(scaleRoot ? factor : 1f);
            for (int i = 0; i < particleScalers.Count; i++)
            {
                particleScalers[i].PrepareForSpawn();
            }
        }
        finally
        {
            EffectListPool<ParticleSystem>.Return(systems);
            EffectListPool<ToyArmyParticleScale>.Return(particleScalers);
        }
        PrepareAll<ProjectileTrail, ToyArmyTrailScale>(o, factor, mayAdd);
        PrepareAll<Light, ToyArmyLightScale>(o, factor, mayAdd);
        PrepareAll<IFastLightRange, ToyArmyFastLightScale>(o, factor, mayAdd);
    }

    // Every component of kind T on the effect or below gets its value scaler S (added when allowed) set to factor.
    private static void PrepareAll<T, S>(SceneObject root, float factor, bool mayAdd) where T : class where S : ToyArmyValueScale<S>, new()
    {
        var found = EffectListPool<T>.Take();
        try
        {
            root.GetComponentsInChildren(found, includeInactive: true);
            for (int i = 0; i < found.Count; i++)
            {
                if (found[i] is not Component c)
                {
                    continue;
                }
                var so = c.SceneObject;
                var scaler = so.GetComponent<S>();
                if (scaler is null && mayAdd)
                {
                    scaler = so.AddComponent<S>();
                }
                scaler?.PrepareForSpawn(factor);
            }
        }
        finally
        {
            EffectListPool<T>.Return(found);
        }
    }

    /// <summary>Makes the effect pass's component lists ahead (a battle's fill), so its first effect allocates none.</summary>
    public static void WarmEffectLists()
    {
        EffectListPool<ParticleSystem>.Warm();
        EffectListPool<ToyArmyParticleScale>.Warm();
        EffectListPool<ProjectileTrail>.Warm();
        EffectListPool<Light>.Warm();
        EffectListPool<IFastLightRange>.Warm();
    }

    /// <summary>
    /// Scales a copy just taken from the effect pool, which comes back at its authored values. A copy whose every
    /// part takes the scale of its root (particle systems in hierarchy mode, no trail or light) and that carries
    /// no scaler is scaled by its root alone; any other goes through the spawn pass with the scale as its snapshot.
    /// </summary>
    public static void ScalePooledCopy(Transform copy, float scale)
    {
        if (copy is null || !copy)
        {
            return;
        }
        if (ScalesByRootAlone(copy.SceneObject))
        {
            copy.LocalScale *= SanitizeScale(scale);
            return;
        }
        ApplyToSpawnedEffect(copy, scale);
    }

    // PERF: the test walks the copy with pooled lists and allocates nothing, so a prewarmed copy plays without
    // adding components.
    private static bool ScalesByRootAlone(SceneObject o)
    {
        if (o.GetComponent<BattleScaleEffectSnapshot>() is not null || o.GetComponent<ToyArmySpawnedEffectScale>() is not null || HasAnyEffectScaler(o)
            || o.GetComponentInChildren<ProjectileTrail>(true) is not null || o.GetComponentInChildren<Light>(true) is not null
            || o.GetComponentInChildren<IFastLightRange>(true) is not null)
        {
            return false;
        }
        var systems = EffectListPool<ParticleSystem>.Take();
        try
        {
            o.GetComponentsInChildren(systems, includeInactive: true);
            for (int i = 0; i < systems.Count; i++)
            {
                if (systems[i].ScalingMode != ParticleScalingMode.Hierarchy)
                {
                    return false;
                }
            }
            return true;
        }
        finally
        {
            EffectListPool<ParticleSystem>.Return(systems);
        }
    }

    private static bool HasAnyEffectScaler(SceneObject o) =>
        o.GetComponentInChildren<ToyArmyParticleScale>(true) is not null
        || o.GetComponentInChildren<ToyArmyTrailScale>(true) is not null
        || o.GetComponentInChildren<ToyArmyLightScale>(true) is not null
        || o.GetComponentInChildren<ToyArmyFastLightScale>(true) is not null;

    /// <summary>Rescales every registered effect scaler after toy army changed: roots first, so particles read their new factors.</summary>
    public static void RefreshEffectScalers()
    {
        ToyArmySpawnedEffectScale.RefreshAll();
        ToyArmyParticleScale.RefreshAll();
        ToyArmyTrailScale.RefreshAll();
        ToyArmyLightScale.RefreshAll();
        ToyArmyFastLightScale.RefreshAll();
    }

    /// <summary>Forgets every registered weapon and effect scaler.</summary>
    public static void ResetEffectRegistries()
    {
        BattleScaleWeaponScale.ResetStatics();
        ToyArmySpawnedEffectScale.ResetStatics();
        ToyArmyParticleScale.ResetStatics();
        ToyArmyTrailScale.ResetStatics();
        ToyArmyLightScale.ResetStatics();
        ToyArmyFastLightScale.ResetStatics();
    }
}
