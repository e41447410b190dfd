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
}
