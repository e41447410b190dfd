using Sorvik.Engine.Core;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// Battle scaling by the toy-army and titan cheats. This form answers the world effect scale that placement and
/// the editor's formations use; scaling units, weapons and projectiles joins it with those cheats' effects.
/// </summary>
public static partial class BattleScaleCheats
{
    /// <summary>World scale of the toy-army mode.</summary>
    public const float ToyArmyScale = 0.2f;

    /// <summary>0.2 while the toy-army mode is on, else 1.</summary>
    public static float WorldEffectScale => ToyArmyOn ? ToyArmyScale : 1f;

    /// <summary>World scale of the soldier the player controls. The player's soldier is not scaled yet: always 1.</summary>
    public static float ControlledPlayerWorldScale => 1f;

    /// <summary>Factor on the controlled soldier's movement distances and speeds. The player's soldier is not scaled yet: always 1.</summary>
    public static float ControlledPlayerMovementWorldScale => 1f;

    /// <summary>Factor on the player's look speed. The player's soldier is not scaled yet: always 1.</summary>
    public static float PlayerTurnScale => 1f;

    /// <summary>Rebases the remembered authored movement speeds of the player's soldier by <paramref name="ratio"/>. Nothing is remembered while the soldier is not scaled.</summary>
    public static void RebasePlayerMovementProfile(Health? health, float ratio) { }

    /// <summary>A unit's body scale under the battle-scale cheats. Units are not scaled yet: always 1.</summary>
    public static float GetActorScale(Ai.AI? ai) => 1f;

    /// <summary>Applies the battle-scale cheats to a unit that has started. Units are not scaled yet: nothing to do.</summary>
    public static void ApplyToInitializedActor(Ai.AI? ai)
    {
    }

    /// <summary>Refreshes the collision profile of the soldier the player controls. The player cannot take control yet: nothing to do.</summary>
    public static void RefreshControlledPlayerCollisionProfile(Player.PlayerAI? player)
    {
    }

    // TODO: read the toy-army state the boundary commit applied, when the cheats keep boundary requests; the
    // session state stands in.
    private static bool ToyArmyOn => CheatSettings.GetSessionValue("cheat_toy_army") > 0f;

    /// <summary>True while toy-army or titan mode scales units, so perception compares both actors' scales.</summary>
    // TODO: titan mode joins when the titan cheat scales units.
    public static bool UsesScaledActors => false;

    /// <summary>
    /// A unit's maximum and current health without the battle-scaling multiplier: the maximum is its starting health
    /// (or the current health raised to at least 1 when that is not above 0) and the current value its health
    /// clamped to 0 .. maximum, since no cheat scales health yet. False (both 0) without a health.
    /// </summary>
    public static bool TryGetCanonicalHealth(Health? health, out float maximum, out float current)
    {
        if (health is null || !health)
        {
            maximum = current = 0f;
            return false;
        }
        maximum = health.startingHealth > 0f ? health.startingHealth : MathF.Max(health.health, 1f);
        current = Math.Clamp(health.health, 0f, maximum);
        return true;
    }

    /// <summary>The actor scale of a unit by its health component; 1 until battle scaling scales units.</summary>
    public static float GetActorScale(Health? health) => 1f;

    /// <summary>The world scale of a weapon; 1 until battle scaling scales weapons.</summary>
    public static float GetWeaponWorldScale(Sorvik.Weapons.Weapon? weapon) => 1f;

    /// <summary>W: the toy-army flag's world scale.</summary>
    public static float GetProjectileWorldScale() => WorldEffectScale;

    /// <summary>The world scale of a weapon's shots and their tracers: the weapon's world scale.</summary>
    public static float GetProjectileWorldScale(Sorvik.Weapons.Weapon? weapon) => GetWeaponWorldScale(weapon);

    /// <summary>A distance of a weapon's reach scaled by the weapon's world scale.</summary>
    public static float ScaleWeaponDistance(Sorvik.Weapons.Weapon? weapon, float distance) => distance * GetWeaponWorldScale(weapon);

    /// <summary>A projectile's speed under the battle scale: a fifth in toy-army mode.</summary>
    public static float ScaleProjectileSpeed(float speed) => ToyArmyOn ? speed * ToyArmyScale : speed;

    /// <summary>A projectile's gravity factor under the battle scale: a fifth in toy-army mode.</summary>
    public static float ScaleProjectileGravity(float gravityScale) => ToyArmyOn ? gravityScale * ToyArmyScale : gravityScale;

    /// <summary>A scale that is not a number, not above 0 or infinite is 1; any other is at least 0.0001.</summary>
    public static float SanitizeScale(float scale) => !float.IsFinite(scale) || scale <= 0f ? 1f : MathF.Max(scale, 0.0001f);

    /// <summary>|a − b| below a millionth of the larger magnitude (or eight denormals).</summary>
    public static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);

    /// <summary>Called by the cheat registry after it committed the titan, toy-army or moon-gravity flags.</summary>
    // SKELETON: the refresh of units, weapons, ragdolls, effects, gravity and loop pitch.
    public static void ApplySettingChanges(bool scaleChanged, bool moonChanged, bool toyChanged)
    {
        if (moonChanged)
        {
            Sorvik.Core.PhysicsSettings.RefreshCheatGravity();
        }
        if (toyChanged)
        {
            Sorvik.Audio.Sound.RefreshToyAiLoopPitch();
        }
    }

    /// <summary>Start-of-application state: no runtime and empty registries.</summary>
    public static void ResetStatics()
    {
    }
}
