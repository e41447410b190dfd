using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Battle scaling by the toy-army and titan cheats. Toy army shrinks the whole battle to a fifth (world scale W =
/// 0.2); titan makes the controlled soldier, its current weapon and its corpse five times W. Every query reads the
/// applied cheat flags at the moment it is asked and caches nothing; a committed change reaches what exists through
/// <see cref="ApplySettingChanges"/> and the <see cref="BattleScaleCheatRuntime"/>. Queries never throw: a missing
/// unit, weapon or effect gives W. Main thread only.
/// </summary>
public static partial class BattleScaleCheats
{
    /// <summary>World scale W of the toy-army mode.</summary>
    public const float ToyArmyScale = 0.2f;

    /// <summary>Factor on W for the controlled titan, its current weapon and its corpse.</summary>
    public const float TitanFactor = 5f;

    /// <summary>The player's look-turn scale with titan on and toy army off.</summary>
    public const float TitanTurnScale = 0.35f;

    /// <summary>The controlled soldier's movement scale with titan alone.</summary>
    public const float TitanMovementWorldScale = 0.9f;

    /// <summary>The smallest scale or factor ever applied or divided by.</summary>
    public const float ScaleFloor = 0.0001f;

    /// <summary>An actor scale above this gives the controlled soldier the titan collision profile.</summary>
    public const float TitanCollisionThreshold = 1.01f;

    private static BattleScaleCheatRuntime? runtime;
    // The class is split over several files, so its start-of-application reset is registered by a field
    // initializer, which runs before the runtime field is first read.
    private static readonly bool resetRegistered = RegisterReset();

    /// <summary>The applied toy-army flag.</summary>
    public static bool ToyArmyModeActive => CheatSettings.ToyArmyModeEnabled;

    /// <summary>The applied titan flag.</summary>
    public static bool TitanModeActive => CheatSettings.TitanModeEnabled;

    /// <summary>W: 0.2 while the toy-army mode is on, else 1.</summary>
    public static float WorldEffectScale => ToyArmyModeActive ? ToyArmyScale : 1f;

    /// <summary>World scale of the controlled soldier: W × 5 with titan on, else W (0.2, 5, 1 with both, 1 with neither).</summary>
    public static float ControlledPlayerWorldScale => TitanModeActive ? WorldEffectScale * TitanFactor : WorldEffectScale;

    /// <summary>Factor on the controlled soldier's movement distances and speeds: 1 with both, 0.2 with toy army alone, 0.9 with titan alone, 1 with neither.</summary>
    public static float ControlledPlayerMovementWorldScale => (ToyArmyModeActive, TitanModeActive) switch
    {
        (true, true) => 1f,
        (true, false) => ToyArmyScale,
        (false, true) => TitanMovementWorldScale,
        _ => 1f,
    };

    /// <summary>Factor on the player's look speed: 0.35 with titan on and toy army off, else 1.</summary>
    public static float PlayerTurnScale => TitanModeActive && !ToyArmyModeActive ? TitanTurnScale : 1f;

    /// <summary>True while toy-army or titan mode is on, so units may carry a scale other than 1.</summary>
    public static bool UsesScaledActors => ToyArmyModeActive || TitanModeActive;

    /// <summary>A unit's body scale: W × 5 for the controlled titan, else W (also for no health).</summary>
    public static float GetActorScale(Health? health)
    {
        float w = WorldEffectScale;
        return health is not null && health && TitanModeActive && CheatSettings.IsControlledPlayer(health) ? w * TitanFactor : w;
    }

    /// <summary>A unit's body scale by its controller (see the <see cref="Health"/> overload).</summary>
    public static float GetActorScale(Ai.AI? ai) => GetActorScale(ai is not null && ai ? ai.health : null);

    /// <summary>A weapon's world scale: W × 5 for the controlled titan's current weapon, else W (a weapon it holds but does not use is W).</summary>
    public static float GetWeaponWorldScale(Sorvik.Weapons.Weapon? weapon)
    {
        float w = WorldEffectScale;
        return weapon is not null && weapon && TitanModeActive && CheatSettings.IsActivePlayerWeapon(weapon) ? w * TitanFactor : w;
    }

    /// <summary>W: the world scale of a projectile with no firing weapon.</summary>
    public static float GetProjectileWorldScale() => WorldEffectScale;

    /// <summary>The world scale of a weapon's shots and their tracers: the weapon's world scale.</summary>
    public static float GetProjectileWorldScale(Sorvik.Weapons.Weapon? weapon) => GetWeaponWorldScale(weapon);

    /// <summary>A distance of a weapon's reach (metres) scaled by the weapon's world scale.</summary>
    public static float ScaleWeaponDistance(Sorvik.Weapons.Weapon? weapon, float distance) => distance * GetWeaponWorldScale(weapon);

    /// <summary>A projectile speed in the AI's aiming formulas: a fifth in toy-army mode; titan never changes it.</summary>
    public static float ScaleProjectileSpeed(float speed) => ToyArmyModeActive ? speed * ToyArmyScale : speed;

    /// <summary>A projectile gravity factor in the AI's aiming formulas: a fifth in toy-army mode; titan never changes it.</summary>
    public static float ScaleProjectileGravity(float gravityScale) => ToyArmyModeActive ? gravityScale * ToyArmyScale : gravityScale;

    /// <summary>A scale that is not a number, not above 0 or infinite is 1; any other is at least 0.0001.</summary>
    public static float SanitizeScale(float scale) => !float.IsFinite(scale) || scale <= 0f ? 1f : MathF.Max(scale, ScaleFloor);

    /// <summary>|a − b| below a millionth of the larger magnitude (or eight denormals).</summary>
    public static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    /// <summary>Component by component <see cref="ApproximatelyEqual(float, float)"/>.</summary>
    public static bool ApproximatelyEqual(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        ApproximatelyEqual(a.X, b.X) && ApproximatelyEqual(a.Y, b.Y) && ApproximatelyEqual(a.Z, b.Z);

    /// <summary>Rigid-body mass factor of a body at <paramref name="scale"/>: clamp(scale³, 0.05, 25).</summary>
    public static float GetMassScale(float scale) => Math.Clamp(scale * scale * scale, 0.05f, 25f);

    // ---- Units ----

    /// <summary>
    /// Called with a unit's health when it starts, is enabled, dies or rises as a zombie: the big-head cheat first,
    /// then, with toy army or titan on, the unit takes the current battle scale. With both off nothing more happens
    /// here: a unit scaled earlier is put back by the runtime's refresh or its own enable step.
    /// </summary>
    public static void ApplyToInitializedActor(Health? actor)
    {
        if (actor is null || !actor)
        {
            return;
        }
        if (actor.ai != null || actor.pai != null)
        {
            RememberUnit(actor);
        }
        BigHeadCheats.ApplyToInitializedActor(actor);
        if (UsesScaledActors)
        {
            EnsureRuntime();
            ApplyActor(actor);
        }
    }

    /// <summary>The unit of <paramref name="ai"/> starts (see the <see cref="Health"/> overload); nothing without its health.</summary>
    public static void ApplyToInitializedActor(Ai.AI? ai)
    {
        if (ai is not null && ai)
        {
            ApplyToInitializedActor(ai.health);
        }
    }

    /// <summary>Scales one unit now: nothing for a health with neither a unit AI nor a player pawn; the unit keeps its <see cref="BattleScaleCheatActor"/> from then on.</summary>
    public static void ApplyActor(Health? actor)
    {
        if (actor is null || !actor || (actor.ai == null && actor.pai == null))
        {
            return;
        }
        var scaler = actor.SceneObject.GetComponent<BattleScaleCheatActor>() ?? actor.SceneObject.AddComponent<BattleScaleCheatActor>();
        scaler.Apply(actor);
    }

    /// <summary>
    /// Refreshes the titan collision profile of <paramref name="player"/> after its weapon is equipped or dropped,
    /// or when the units' avoidance setting changes. A player soldier not yet scaled is scaled when titan is on.
    /// </summary>
    public static void RefreshControlledPlayerCollisionProfile(Player.PlayerAI? player)
    {
        if (player is null || !player || player.health is not { } health || !health)
        {
            return;
        }
        if (health.SceneObject.GetComponent<BattleScaleCheatActor>() is { } scaler)
        {
            scaler.RefreshPlayerCollisionProfile();
        }
        else if (TitanModeActive)
        {
            ApplyActor(health);
        }
    }

    /// <summary>Puts back the colliders the titan profile changed when the player's control is unbound from <paramref name="actor"/>.</summary>
    public static void RestoreControlledPlayerCollisionProfile(Health? actor)
    {
        if (actor is not null && actor && actor.SceneObject.GetComponent<BattleScaleCheatActor>() is { } scaler)
        {
            scaler.RestorePlayerCollisionProfileForUnbind();
        }
    }

    /// <summary>Rebases the remembered authored movement speeds of a player pawn by <paramref name="ratio"/> (finite, above 0) when it takes a reanimated zombie's movement profile.</summary>
    public static void RebasePlayerMovementProfile(Health? actor, float ratio)
    {
        if (actor is null || !actor || !float.IsFinite(ratio) || ratio <= 0f)
        {
            return;
        }
        actor.SceneObject.GetComponent<BattleScaleCheatActor>()?.RebasePlayerMovementProfile(ratio);
    }

    /// <summary>
    /// A unit's maximum and current health as they would be without any scale multiplier, for saving, cloning,
    /// control transfers and infection: the unit's scaler answers when it has captured the unit; otherwise the
    /// maximum is its starting health (or the current health raised to at least 1 when that is not above 0) and the
    /// current value its health clamped to 0 .. maximum. False (both 0) without a health.
    /// </summary>
    public static bool TryGetCanonicalHealth(Health? health, out float maximum, out float current)
    {
        if (health is null || !health)
        {
            maximum = current = 0f;
            return false;
        }
        if (health.SceneObject.GetComponent<BattleScaleCheatActor>() is { } scaler && scaler.TryGetCanonicalHealth(health, out maximum, out current))
        {
            return true;
        }
        maximum = health.startingHealth > 0f ? health.startingHealth : MathF.Max(health.health, 1f);
        current = MathF.Min(MathF.Max(health.health, 0f), maximum);
        return true;
    }

    // ---- Settings change and the runtime ----

    /// <summary>
    /// Called by the cheat registry after it committed the titan, toy-army or moon-gravity flags: a scale change
    /// refreshes units at once (effects too when toy army changed), loose weapons, corpses and flame effects; a
    /// moon-gravity change re-applies gravity; a toy-army change re-pitches looping sounds. The push of transforms
    /// to the physics engine is the caller's.
    /// </summary>
    public static void ApplySettingChanges(bool scaleChanged, bool moonChanged, bool toyChanged)
    {
        if (scaleChanged)
        {
            EnsureRuntime();
            if (runtime is { } r && r)
            {
                r.refreshRequested = false;
                r.RefreshCurrentState(toyChanged, false);
            }
            RefreshLooseWeaponScalers();
            BattleScaleRagdollState.RefreshAll(false);
            Sorvik.Weapons.FlameEffectScript.RefreshAllBattleScaleEffects();
        }
        if (moonChanged)
        {
            PhysicsSettings.RefreshCheatGravity();
        }
        if (toyChanged)
        {
            Sorvik.Audio.Sound.RefreshToyAiLoopPitch();
        }
    }

    /// <summary>The runtime, or null before a scale cheat first needed it (or after <see cref="ResetStatics"/>).</summary>
    public static BattleScaleCheatRuntime? Runtime => runtime is { } r && r ? r : null;

    /// <summary>Creates the runtime object ("Battle Scale Cheat Runtime", kept across scene loads) when there is no live one.</summary>
    public static void EnsureRuntime()
    {
        if (runtime is { } r && r)
        {
            return;
        }
        var o = new SceneObject(BattleScaleCheatRuntime.ObjectName);
        EngineObject.DontDestroyOnLoad(o);
        runtime = o.AddComponent<BattleScaleCheatRuntime>();
    }

    /// <summary>Start-of-application state: no runtime (its object is left alone) and empty registries.</summary>
    public static void ResetStatics()
    {
        runtime = null;
        BattleScaleRagdollState.ResetStatics();
        ResetWeaponAndEffectRegistries();
    }

    private static bool RegisterReset()
    {
        EngineRuntime.RegisterReset(ResetStatics);
        return true;
    }
}
