using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Carries a change of the toy-army or titan cheat to everything that exists: units (through their
/// <see cref="BattleScaleCheatActor"/>), loose weapons and the effect scalers. Lives on an object of its own, kept
/// across scene loads, made by <see cref="BattleScaleCheats.EnsureRuntime"/>. Its first frame runs a full refresh
/// unless a settings change ran one first. Main thread only.
/// </summary>
public sealed class BattleScaleCheatRuntime : Component
{
    /// <summary>Name of the runtime's object.</summary>
    public const string ObjectName = "Battle Scale Cheat Runtime";

    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker findMarker = new("Sorvik.Cheats.BattleScaleFind");
    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker actorsMarker = new("Sorvik.Cheats.BattleScaleActors");
    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker weaponsMarker = new("Sorvik.Cheats.BattleScaleWeapons");
    private static readonly Sorvik.Engine.Diagnostics.ProfilerMarker syncMarker = new("Sorvik.Cheats.BattleScaleSync");

    // PERF: the actor pass reuses these; a commit walks every unit and weapon of the battle.
    private readonly List<Health> healthScratch = new(256);
    private readonly List<Sorvik.Weapons.Weapon> weaponScratch = new(256);
    private readonly List<SceneObject> rootScratch = new(256);
    // The world scale the last loose-weapon pass applied; none before the first.
    private float looseWeaponWorldScale = float.NaN;

    /// <summary>A full refresh is due on the next frame; set at construction.</summary>
    public bool refreshRequested = true;

    /// <summary>The last actor pass ran with a scale cheat on, so units may carry a scale other than 1.</summary>
    public bool actorsWereScaled;

    /// <summary>Clears <see cref="refreshRequested"/> and refreshes now.</summary>
    public void RefreshImmediately(bool refreshEffects, bool syncPhysics)
    {
        refreshRequested = false;
        RefreshCurrentState(refreshEffects, syncPhysics);
    }

    /// <summary>
    /// Refreshes units (and loose weapons) while a scale cheat is on, and once more after both went off so every
    /// unit returns to its captured values; units never scaled are left alone. Pushes transforms to the physics
    /// engine when <paramref name="syncPhysics"/> is set, and refreshes the effect scalers when
    /// <paramref name="refreshEffects"/> is.
    /// </summary>
    public void RefreshCurrentState(bool refreshEffects, bool syncPhysics)
    {
        bool scaled = BattleScaleCheats.UsesScaledActors;
        if (!scaled && !actorsWereScaled)
        {
            if (refreshEffects)
            {
                RefreshEffects();
            }
            return;
        }
        RefreshActors();
        actorsWereScaled = scaled;
        if (syncPhysics)
        {
            using (syncMarker.Auto())
            {
                Physics.SyncTransforms();
            }
        }
        if (refreshEffects)
        {
            RefreshEffects();
        }
    }

    /// <summary>Every active unit (a health with a unit AI or a player pawn) takes the current scale; every loose weapon the loose scale.</summary>
    public void RefreshActors()
    {
        using (findMarker.Auto())
        {
            BattleScaleCheats.CollectActiveUnits(healthScratch);
        }
        try
        {
            using var _ = actorsMarker.Auto();
            for (int i = 0; i < healthScratch.Count; i++)
            {
                var health = healthScratch[i];
                if (health && (health.ai != null || health.pai != null))
                {
                    BattleScaleCheats.ApplyActor(health);
                }
            }
        }
        finally
        {
            healthScratch.Clear();
        }
        // A loose weapon's scale is W alone: a pass at the W the last one applied (a titan change) has nothing to do.
        float w = BattleScaleCheats.WorldEffectScale;
        if (w == looseWeaponWorldScale)
        {
            return;
        }
        looseWeaponWorldScale = w;
        using (findMarker.Auto())
        {
            CollectLooseWeapons();
        }
        try
        {
            using var _ = weaponsMarker.Auto();
            for (int i = 0; i < weaponScratch.Count; i++)
            {
                var weapon = weaponScratch[i];
                if (weapon && weapon.wc == null && weapon.SceneObject.GetComponentInParent<Sorvik.Weapons.WeaponController>(true) is null)
                {
                    BattleScaleCheats.ApplyDroppedWeaponScale(weapon);
                }
            }
        }
        finally
        {
            weaponScratch.Clear();
        }
    }

    // Active loose weapons of the loaded scenes. A weapon lying loose is an object of its own: dropping unparents
    // it and the editor places it at the top, so only the scenes' root objects are looked at. A weapon below
    // another object is held (its holder refreshes it) or belongs to what carries it.
    // PERF: the roots only; the battle's units, props and pooled effects are not walked.
    private void CollectLooseWeapons()
    {
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            rootScratch.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(rootScratch);
            for (int i = 0; i < rootScratch.Count; i++)
            {
                var root = rootScratch[i];
                if (root.ActiveSelf && root.GetComponent<Sorvik.Weapons.Weapon>() is { } weapon)
                {
                    weaponScratch.Add(weapon);
                }
            }
        }
        rootScratch.Clear();
    }

    /// <summary>The effect scalers rescale every registered free-standing effect to the current toy-army scale.</summary>
    public void RefreshEffects() => BattleScaleCheats.RefreshEffectScalersNow();

    protected override void Update()
    {
        if (refreshRequested)
        {
            refreshRequested = false;
            RefreshCurrentState(true, true);
        }
    }
}
