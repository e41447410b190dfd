using Sorvik.Engine.Diagnostics;

namespace Sorvik.Weapons;

/// <summary>
/// The firing data of every hit-scan gun, by weapon key: magazine, seconds between shots, damage, spread, pellets,
/// action and sounds. A gun whose magazine or cooldown is unusable is reported once, naming its key, and runs with
/// the gun cycle's clamps.
/// </summary>
public static class GunProfiles
{
    /// <summary>One gun's firing data.</summary>
    public sealed record Profile(int AmmoClip, float CoolDown, float Damage, float Innacuracy, bool Automatic, bool BoltAction,
        bool SingleInsert, int BulletsPerShot, string ShotSfx, string ReloadSfx, string RackSfx);

    private static readonly Dictionary<string, Profile> profiles = new(StringComparer.Ordinal)
    {
        ["mauser_kar98k"] = new(5, 1.2f, 95f, 6f, false, true, true, 1, "gun_bolt_rifle_0", "shell_insert", "bolt_close"),
        ["lee_enfield"] = new(10, 1.0f, 90f, 7f, false, true, false, 1, "gun_bolt_rifle_1", "reload_mag_in", "bolt_close"),
        ["mosin_nagant"] = new(5, 1.3f, 95f, 7f, false, true, true, 1, "gun_bolt_rifle_2", "shell_insert", "bolt_open"),
        ["gewehr_98"] = new(5, 1.2f, 95f, 6f, false, true, true, 1, "gun_bolt_rifle_0", "shell_insert", "bolt_close"),
        ["lebel_1886"] = new(8, 1.4f, 90f, 8f, false, true, true, 1, "gun_bolt_rifle_1", "shell_insert", "bolt_open"),
        ["repeater_rifle"] = new(10, 0.8f, 60f, 10f, false, true, true, 1, "gun_semi_rifle_2", "shell_insert", "bolt_open"),
        ["m1_garand"] = new(8, 0.35f, 70f, 10f, false, false, false, 1, "gun_semi_rifle_0", "reload_mag_in", "bolt_close"),
        ["m4_carbine"] = new(30, 0.09f, 35f, 14f, true, false, false, 1, "gun_assault_rifle_0", "reload_mag_in", "bolt_close"),
        ["mp40"] = new(32, 0.11f, 28f, 18f, true, false, false, 1, "gun_smg_0", "reload_mag_in", "bolt_close"),
        ["rem_870"] = new(6, 0.9f, 120f, 60f, false, false, true, 8, "gun_shotgun_0", "shell_insert", "pump_forward"),
        ["double_barrel_shotgun"] = new(2, 0.3f, 130f, 70f, false, false, false, 9, "gun_shotgun_1", "shell_insert", "pump_back"),
        ["mg_42"] = new(50, 0.05f, 35f, 20f, true, false, false, 1, "gun_mg_0", "reload_mag_in", "bolt_close"),
        ["m249"] = new(100, 0.07f, 32f, 18f, true, false, false, 1, "gun_mg_1", "reload_mag_in", "bolt_close"),
        ["luger"] = new(8, 0.3f, 30f, 16f, false, false, false, 1, "gun_pistol_0", "reload_mag_in", "bolt_close"),
        ["webley_revolver"] = new(6, 0.45f, 40f, 18f, false, false, true, 1, "gun_revolver_0", "shell_insert", "revolver_cylinder"),
        ["colt_python"] = new(6, 0.4f, 45f, 16f, false, false, true, 1, "gun_revolver_1", "shell_insert", "revolver_cylinder"),
        ["m9_pistol"] = new(15, 0.25f, 28f, 16f, false, false, false, 1, "gun_pistol_1", "reload_mag_in", "bolt_close"),
    };

    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>Every gun's key and firing data.</summary>
    public static IReadOnlyDictionary<string, Profile> All => profiles;

    /// <summary>Writes the firing data of <paramref name="key"/> into <paramref name="gun"/>; a key without data keeps the defaults.</summary>
    public static void Apply(string key, RaycastWeapon gun)
    {
        if (!profiles.TryGetValue(key, out var p))
        {
            return;
        }
        gun.ammoClip = p.AmmoClip;
        gun.coolDown = p.CoolDown;
        gun.damage = p.Damage;
        gun.innacuracy = p.Innacuracy;
        gun.automatic = p.Automatic;
        gun.boltAction = p.BoltAction;
        gun.singleInsert = p.SingleInsert;
        gun.bulletsPerShot = p.BulletsPerShot;
        gun.shotSFX = p.ShotSfx;
        gun.reloadSFX = p.ReloadSfx;
        gun.rackSFX = p.RackSfx;
        Validate(key, gun);
    }

    /// <summary>Reports once per key a magazine below 1 or a negative cooldown; the gun cycle's clamps then apply.</summary>
    public static bool Validate(string key, RaycastWeapon gun)
    {
        if (gun.ammoClip >= 1 && gun.coolDown >= 0f)
        {
            return true;
        }
        if (reported.Add(key))
        {
            Log.Warning($"Gun '{key}' has an unusable magazine or cooldown (ammoClip {gun.ammoClip}, coolDown {gun.coolDown}); it fires as the gun cycle's limits allow.");
        }
        return false;
    }
}
