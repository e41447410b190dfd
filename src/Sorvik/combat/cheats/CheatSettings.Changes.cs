using Sorvik.Ai;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

// What an applied cheat change refreshes beyond its flag: the incendiary configuration, the bound soldier's own
// cheats, the player's weapon under rapid fire, and the AI units' memory of a soldier that just became invisible.
public static partial class CheatSettings
{
    // Scratch for the units that forget an invisible player; made on first use and reused.
    private static List<AI>? unitsForgetting;

    private static void ApplyChangedCheat(string key, bool rapidFireBefore)
    {
        if (string.Equals(key, "cheat_incendiary_bullets", StringComparison.Ordinal) && !IncendiaryBulletsEnabled)
        {
            // Loaded again on its next use, so a changed incendiary resource is picked up.
            IncendiaryBulletCheat.ReleaseCachedConfig();
        }
        var controller = BoundController();
        controller?.ApplySettingsImmediately();
        if (string.Equals(key, "cheat_rapid_fire", StringComparison.Ordinal))
        {
            RefreshPlayerWeaponForRapidFire(rapidFireBefore);
        }
        if (string.Equals(key, "cheat_invisibility", StringComparison.Ordinal) && InvisibilityEnabled)
        {
            ForgetInvisiblePlayer(BoundController());
        }
    }

    private static void RefreshPlayerWeaponForRapidFire(bool rapidFireBefore)
    {
        var weapons = WeaponController.ActivePlayerController;
        if (weapons is null || !weapons)
        {
            return;
        }
        var current = weapons.GetWeapon();
        if (current is not null && current)
        {
            current.RefreshCheatSettings();
        }
        if (rapidFireBefore && !RapidFireEnabled)
        {
            // The held trigger is let go; a reload under way goes on.
            weapons.CancelPlayerActions(false);
        }
    }

    private static void ForgetInvisiblePlayer(PlayerCheatController? controller)
    {
        var soldier = controller?.player;
        if (soldier is null || !soldier || soldier.tp is not { } target || !target)
        {
            return;
        }
        var units = unitsForgetting ??= new List<AI>();
        units.Clear();
        AI.CollectLoaded(units);
        for (int i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (unit && unit.IsActiveAndEnabled)
            {
                unit.ForgetInvisibleTarget(target);
            }
        }
        units.Clear();
    }
}
