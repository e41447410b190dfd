namespace Sorvik.Combat.Cheats;

/// <summary>
/// Battle scaling by the toy-army and titan cheats. This form answers the world effect scale that placement and
/// the editor's formations use; scaling units, weapons and projectiles joins it with those cheats' effects.
/// </summary>
public static class BattleScaleCheats
{
    /// <summary>World scale of the toy-army mode.</summary>
    public const float ToyArmyScale = 0.2f;

    /// <summary>0.2 while the toy-army mode is on, else 1.</summary>
    public static float WorldEffectScale => ToyArmyOn ? ToyArmyScale : 1f;

    // TODO: read the committed toy-army state once boundary commits apply it; until then the session state is it.
    private static bool ToyArmyOn => CheatSettings.GetSessionValue("cheat_toy_army") > 0f;

    /// <summary>True while toy-army or titan mode scales units, so perception compares both actors' scales.</summary>
    // TODO: titan mode joins when the titan cheat scales units.
    public static bool UsesScaledActors => false;

    /// <summary>The actor scale of a unit by its health component; 1 until battle scaling scales units.</summary>
    public static float GetActorScale(Health? health) => 1f;

    /// <summary>The world scale of a weapon; 1 until battle scaling scales weapons.</summary>
    public static float GetWeaponWorldScale(Sorvik.Weapons.Weapon? weapon) => 1f;
}
