using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// What a gun (or another ranged attack component) reads: damage of one shot (shared by its pellets), seconds
/// between shots, magazine, cartridges per attack, pellets per shot, firing action, spread in degrees, the
/// muzzle's recoil kick in degrees (pitch, yaw, roll), sound identifiers of the audio table (empty for none) and
/// the ballistic profile number of its cartridge (-1 for weapons that fire no simulated bullet).
/// </summary>
internal sealed record GunStats(
    double Damage, double CoolDown, int AmmoClip, int AmmoPerAttack, int BulletsPerShot,
    bool Automatic, bool BoltAction, bool SingleInsert, double Innacuracy, DVec3 Recoil,
    string ShotSfx, string ReloadSfx, string RackSfx, int BallisticProfile);

/// <summary>What a blade reads: damage of one hit, its swing sound and the hit sounds one of which plays per swing.</summary>
internal sealed record BladeStats(double Damage, string AttackSfx, string[] HitSfx)
{
    /// <summary>The striking edge's ends in weapon space when the weapon has no blade to measure (a zombie's claws); null measures the model.</summary>
    public (DVec3 Min, DVec3 Max)? Corners { get; init; }
}

/// <summary>
/// One weapon's statistics: distances in metres at normal battle scale (attack range, preferred stance band),
/// timings in seconds, attack styles, dismemberment values, the secondary action, an optional authored tactical
/// role (null derives it from the weapon) and the gun or blade block.
/// </summary>
internal sealed record WeaponStats(
    double AttackRange, double StanceNear, double StanceFar, bool AllowExtraRange, double AiAttackRecoverySeconds,
    double WalkSpeedMultiplier, int RndAttack, string DismembermentStrength, double DismembermentChance)
{
    public int[] PlayerIgnoreAttacks { get; init; } = [];

    public int[] AiIgnoreAttacks { get; init; } = [];

    public int[] MeleeBlockAttackStyles { get; init; } = [];

    public string HasSecondary { get; init; } = "None";

    public string? AiWeaponRole { get; init; }

    public GunStats? Gun { get; init; }

    public BladeStats? Blade { get; init; }
}

/// <summary>
/// The statistics of every weapon of <see cref="WeaponCatalog"/>, by key. A bolt rifle hits hard and slowly from
/// far off, a submachine gun fires fast and short, a shotgun spreads eight pellets close in; older designs are
/// slower to cycle and less accurate. Profile numbers index the ballistic settings' cartridge list
/// (0 9 mm Luger, 2 5.56×45, 4 12-gauge buckshot, 7 .44 Colt, 9 .357 Magnum, 16 7.62×54R, 26 .303 British,
/// 27 8 mm Lebel, 28 8 mm Mauser, 29 .455 Webley, 30 .30-06 Springfield).
/// </summary>
internal static class WeaponStatsTable
{
    private static readonly DVec3 RifleKick = new(-4.5, 0.8, 0), CarbineKick = new(-2.2, 0.6, 0), PistolKick = new(-6, 1.2, 0),
        ShotgunKick = new(-8, 1.5, 0), MachineGunKick = new(-1.6, 0.9, 0), NoKick = DVec3.Zero;

    private static WeaponStats Gun(double range, double near, double far, double recovery, double walk, GunStats gun, string strength = "Weak", double chance = 0.05) =>
        new(range, near, far, true, recovery, walk, 1, strength, chance) { Gun = gun };

    private static WeaponStats Blade(double range, double near, double far, double recovery, double walk, int styles, string strength, double chance, BladeStats blade) =>
        new(range, near, far, true, recovery, walk, styles, strength, chance) { Blade = blade };

    private static BladeStats Edge(double damage, int swing) => new(damage, "blade_swing_" + swing, ["blade_hit_flesh_0", "blade_hit_flesh_1", "blade_hit_metal_0"]);

    private static readonly Dictionary<string, WeaponStats> byKey = new(StringComparer.Ordinal)
    {
        ["mauser_kar98k"] = Gun(60, 30, 52, 0.6, 0.95, new(110, 1.4, 5, 1, 1, false, true, false, 0.5, RifleKick, "gun_bolt_rifle_0", "reload_mag_in", "bolt_close", 28), "Medium", 0.12),
        ["lee_enfield"] = Gun(60, 30, 52, 0.55, 0.95, new(105, 1.2, 10, 1, 1, false, true, false, 0.55, RifleKick, "gun_bolt_rifle_1", "reload_mag_in", "bolt_close", 26), "Medium", 0.12),
        ["mosin_nagant"] = Gun(62, 32, 54, 0.65, 0.95, new(115, 1.5, 5, 1, 1, false, true, false, 0.55, RifleKick, "gun_bolt_rifle_2", "reload_mag_in", "bolt_close", 16), "Medium", 0.12),
        ["gewehr_98"] = Gun(60, 30, 52, 0.65, 0.95, new(110, 1.5, 5, 1, 1, false, true, false, 0.6, RifleKick, "gun_bolt_rifle_0", "reload_mag_in", "bolt_close", 28), "Medium", 0.12),
        ["lebel_1886"] = Gun(58, 28, 50, 0.7, 0.95, new(105, 1.6, 8, 1, 1, false, true, true, 0.7, RifleKick, "gun_bolt_rifle_1", "shell_insert", "bolt_close", 27), "Medium", 0.12),
        ["repeater_rifle"] = Gun(45, 22, 38, 0.5, 1, new(70, 0.75, 12, 1, 1, false, false, true, 1.1, RifleKick, "gun_revolver_2", "shell_insert", "bolt_open", 7)),
        // A semi-automatic battle rifle: fights as a rifleman, not a marksman, though its range would say so.
        ["m1_garand"] = Gun(45, 24, 40, 0.4, 1, new(80, 0.3, 8, 1, 1, false, false, false, 1.0, RifleKick, "gun_semi_rifle_0", "reload_mag_in", "bolt_close", 30)) with { AiWeaponRole = "Rifle" },
        ["m4_carbine"] = Gun(40, 18, 34, 0.25, 1, new(38, 0.085, 30, 1, 1, true, false, false, 1.6, CarbineKick, "gun_assault_rifle_0", "reload_mag_in", "bolt_close", 2)),
        ["mp40"] = Gun(22, 8, 18, 0.2, 1.05, new(26, 0.11, 32, 1, 1, true, false, false, 2.4, CarbineKick, "gun_smg_0", "reload_mag_in", "bolt_open", 0)),
        ["rem_870"] = Gun(14, 4, 11, 0.45, 1, new(120, 0.9, 6, 1, 8, false, true, true, 5, ShotgunKick, "gun_shotgun_0", "shell_insert", "pump_forward", 4), "Strong", 0.3),
        ["double_barrel_shotgun"] = Gun(12, 3, 10, 0.45, 1, new(130, 0.25, 2, 1, 8, false, true, true, 6, ShotgunKick, "gun_shotgun_1", "shell_insert", "bolt_close", 4), "Strong", 0.3),
        ["mg_42"] = Gun(55, 25, 48, 0.3, 0.8, new(45, 0.05, 50, 1, 1, true, false, false, 2.2, MachineGunKick, "gun_mg_0", "reload_mag_in", "bolt_close", 28), "Medium", 0.12),
        ["m249"] = Gun(50, 22, 44, 0.3, 0.82, new(36, 0.07, 100, 1, 1, true, false, false, 2.0, MachineGunKick, "gun_mg_1", "reload_mag_in", "bolt_close", 2)),
        // Handguns are drawn and fired on the move, whatever their action.
        ["luger"] = Gun(20, 6, 16, 0.2, 1.05, new(34, 0.22, 8, 1, 1, false, false, false, 2.2, PistolKick, "gun_pistol_0", "reload_mag_in", "bolt_open", 0)) with { AiWeaponRole = "MobileClose" },
        ["webley_revolver"] = Gun(20, 6, 16, 0.25, 1.05, new(48, 0.45, 6, 1, 1, false, false, true, 2.4, PistolKick, "gun_revolver_0", "revolver_cylinder", "bolt_open", 29)) with { AiWeaponRole = "MobileClose" },
        ["colt_python"] = Gun(22, 6, 17, 0.25, 1.05, new(52, 0.4, 6, 1, 1, false, false, true, 2.0, PistolKick, "gun_revolver_1", "shell_insert", "revolver_cylinder", 9)) with { AiWeaponRole = "MobileClose" },
        ["m9_pistol"] = Gun(20, 6, 16, 0.2, 1.05, new(30, 0.18, 15, 1, 1, false, false, false, 2.0, PistolKick, "gun_pistol_1", "reload_mag_in", "bolt_open", 0)),
        ["rpg_7"] = Gun(55, 25, 50, 0.8, 0.9, new(300, 2.5, 1, 1, 1, false, false, false, 1.5, new(-3, 0, 0), "rocket_launch", "reload_mag_in", "", -1), "Strong", 0.6),
        ["flamethrower"] = Gun(9, 3, 8, 0.3, 0.85, new(20, 0.1, 100, 1, 1, true, false, false, 4, NoKick, "", "reload_mag_in", "", -1), "Weakest", 0),
        ["bow"] = Gun(40, 18, 34, 0.6, 1, new(70, 1.2, 1, 1, 1, false, false, false, 1.2, NoKick, "bow_release", "", "", -1)),
        // A lobbed grenade: one round, broken open and reloaded by hand; the blast does the killing.
        ["m79_grenade_launcher"] = Gun(45, 20, 40, 0.8, 0.95, new(60, 1.6, 1, 1, 1, false, false, true, 1.5, new(-7, 1, 0), "grenade_thump", "shell_insert", "", -1), "Strong", 0.4),
        // Thrown blades: a pause between throws rather than a magazine; the flight carries the damage.
        ["kunai"] = Gun(22, 8, 18, 0.5, 1.05, new(55, 1.0, 1, 1, 1, false, false, false, 1.5, NoKick, "throw_whoosh", "", "", -1), "Weak", 0.05),
        ["shuriken"] = Gun(20, 7, 16, 0.45, 1.05, new(40, 0.8, 1, 1, 1, false, false, false, 2.0, NoKick, "throw_whoosh", "", "", -1), "Weakest", 0.02),
        ["katana"] = Blade(2.1699998f, 0.9, 1.8, 0.35, 1, 5, "Strong", 0.35, Edge(60, 0)),
        ["long_sword"] = Blade(2.47, 1.0, 2.0, 0.4, 0.97, 7, "Strong", 0.3, Edge(65, 1)),
        // Style 2 of the shield weapons raises the shield; the computer never swings it as an attack.
        ["sword_and_shield"] = Blade(1.8, 0.9, 1.7, 0.35, 0.95, 4, "Medium", 0.2, Edge(50, 0)) with { MeleeBlockAttackStyles = [2], AiIgnoreAttacks = [2], HasSecondary = "Hold" },
        ["gladius_and_scutum"] = Blade(1.6, 0.8, 1.5, 0.35, 0.95, 4, "Medium", 0.2, Edge(48, 2)) with { MeleeBlockAttackStyles = [2], AiIgnoreAttacks = [2], HasSecondary = "Hold" },
        // The short knives' edges start at the guard, below where a sword's edge is measured from.
        ["dagger"] = Blade(1.485, 0.6, 1.2, 0.2, 1.05, 0, "Weak", 0.1, Edge(35, 2) with { Corners = (new DVec3(0, 0.07, 0), new DVec3(0, 0.19, 0)) }),
        ["machete"] = Blade(1.6, 0.8, 1.5, 0.3, 1.02, 7, "Medium", 0.25, Edge(45, 1)),
        ["war_axe"] = Blade(1.8499999f, 0.9, 1.7, 0.5, 0.95, 3, "Strong", 0.4, Edge(70, 2)),
        // A banner is carried, not fought with: no enemy is ever within its range, and its pole strikes for nothing.
        ["war_banner"] = Blade(NeverInRange, 1.0, 2.0, 0.4, 0.97, 0, "Weakest", 0, new(0, "blade_swing_1", ["blade_hit_wood_0", "blade_hit_wood_1"])),
        // A struggling chinchilla lands soft blows.
        ["chinchilla"] = Blade(1.8, 0.6, 1.2, 0.45, 1.0, 3, "Weakest", 0, new(6, "blade_swing_1", ["blade_hit_wood_0", "blade_hit_wood_1"])),
        ["baseball_bat"] = Blade(1.7, 0.9, 1.6, 0.4, 1, 3, "Weak", 0.05, new(40, "blade_swing_1", ["blade_hit_wood_0", "blade_hit_wood_1"])),
        // The crowd families' further weapons; a bar's or a hammer's striking length is given where the model's shaft has no
        // points of its own to measure. Ranges are single-precision values, written as the game reads them.
        ["street_katana"] = Blade(2.385f, 1.0, 1.9, 0.35, 1, 5, "Strong", 0.35, Edge(58, 0)),
        ["ninjato"] = Blade(2.2949998f, 0.9, 1.8, 0.3, 1.02, 5, "Medium", 0.3, Edge(55, 2)),
        ["odachi"] = Blade(2.425f, 1.1, 2.1, 0.45, 0.96, 5, "Strong", 0.4, Edge(70, 1)),
        ["ninja_dagger"] = Blade(1.4699999f, 0.6, 1.2, 0.2, 1.05, 0, "Weak", 0.1, Edge(33, 2) with { Corners = (new DVec3(0, 0.055, 0), new DVec3(0, 0.16, 0)) }),
        ["boarding_axe"] = Blade(2.21f, 0.9, 1.9, 0.45, 0.97, 7, "Strong", 0.35, Edge(62, 2)),
        ["naginata"] = Blade(3.29f, 1.3, 2.8, 0.45, 0.96, 7, "Strong", 0.35, Edge(60, 1)),
        // A halberd strikes with its head: its edge runs from the blade's foot to the spike's point.
        ["halberd"] = Blade(2.695f, 1.0, 2.3, 0.45, 0.95, 7, "Strong", 0.4, Edge(70, 1) with { Corners = (new DVec3(0, 1.06, 0.1), new DVec3(0, 1.62, 0.05)) }),
        ["great_hammer"] = Blade(2.0449998f, 0.9, 1.8, 0.6, 0.92, 6, "Strong", 0.25, Blunt(78)),
        ["great_axe"] = Blade(2.34f, 1.0, 2.0, 0.55, 0.93, 6, "Strong", 0.45, Edge(78, 2)),
        ["crowbar"] = Blade(1.905f, 0.8, 1.6, 0.45, 1, 3, "Medium", 0.1, Blunt(42) with { Corners = (new DVec3(0, 0.14, 0), new DVec3(0, 0.5, 0.05)) }),
        ["lead_pipe"] = Blade(1.9449999f, 0.8, 1.6, 0.45, 1, 3, "Weak", 0.05, Blunt(38) with { Corners = (new DVec3(0, 0.14, 0), new DVec3(0, 0.59, 0.04)) }),
        ["hand_hammer"] = Blade(1.9649999f, 0.8, 1.6, 0.5, 1, 3, "Medium", 0.15, Blunt(50) with { Corners = (new DVec3(0, 0.22, 0), new DVec3(0, 0.39, 0.05)) }),
        ["war_hammer"] = Blade(1.8299999f, 0.8, 1.6, 0.5, 0.97, 3, "Strong", 0.25, Blunt(60) with { Corners = (new DVec3(0, 0.24, 0), new DVec3(0, 0.43, 0.05)) }),
        ["war_club"] = Blade(2.065f, 0.9, 1.8, 0.5, 0.97, 3, "Medium", 0.1, new(46, "blade_swing_1", ["blade_hit_wood_0", "blade_hit_wood_1"])),
        ["lever_shotgun"] = Gun(13, 4, 10, 0.5, 1, new(115, 1.0, 5, 1, 8, false, true, true, 5.5, ShotgunKick, "gun_shotgun_0", "shell_insert", "bolt_open", 4), "Strong", 0.3),
        ["trench_shotgun"] = Gun(14, 4, 11, 0.45, 1, new(120, 0.8, 6, 1, 8, false, true, true, 5, ShotgunKick, "gun_shotgun_0", "shell_insert", "pump_forward", 4), "Strong", 0.3),
        ["saddle_carbine"] = Gun(42, 20, 36, 0.5, 1, new(66, 0.7, 10, 1, 1, false, false, true, 1.2, RifleKick, "gun_revolver_2", "shell_insert", "bolt_open", 7)),
        ["slide_rifle"] = Gun(45, 22, 38, 0.5, 1, new(72, 0.7, 14, 1, 1, false, false, true, 1.1, RifleKick, "gun_revolver_2", "shell_insert", "pump_forward", 7)),
        ["arming_sword_and_round_shield"] = Shielded(1.8, 50, 0),
        ["arming_sword_and_kite_shield"] = Shielded(1.8, 50, 0),
        ["arming_sword_and_buckler"] = Shielded(1.8, 50, 1) with { AiAttackRecoverySeconds = 0.3 },
        ["gladius_and_round_shield"] = Shielded(1.6, 48, 2),
        ["spatha_and_round_shield"] = Shielded(1.9, 52, 1),
        ["spatha_and_kite_shield"] = Shielded(1.9, 52, 1),
        ["falchion_and_buckler"] = Shielded(1.8, 56, 2) with { AiAttackRecoverySeconds = 0.3 },
        ["falchion_and_heater_shield"] = Shielded(1.8, 56, 2),
        // A zombie's claws and teeth: short reach, slow recovery, torn flesh.
        ["zombie_punch_1"] = Claws(2, 26, "Weak", 0.12),
        ["zombie_punch_2"] = Claws(2, 26, "Weak", 0.12),
        ["zombie_punch_3"] = Claws(2, 30, "Medium", 0.15),
        ["zombie_punch_4"] = Claws(2, 32, "Weak", 0.1),
        ["zombie_punch_5"] = Claws(2, 28, "Weak", 0.12),
        ["zombie_punch_6"] = Claws(3, 28, "Medium", 0.15),
    };

    /// <summary>The attack range of a weapon carried, not fought with: no enemy is ever within it.</summary>
    private const double NeverInRange = -1000;

    private static BladeStats Blunt(double damage) => new(damage, "blade_swing_2", ["blade_hit_flesh_0", "blade_hit_flesh_1", "blade_hit_metal_0"]);

    // A sword-and-shield pairing: style 2 raises the shield, and the computer never swings it as an attack.
    private static WeaponStats Shielded(double range, double damage, int swing) =>
        Blade(range, range / 2, range - 0.1, 0.35, 0.95, 4, "Medium", 0.2, Edge(damage, swing)) with { MeleeBlockAttackStyles = [2], AiIgnoreAttacks = [2], HasSecondary = "Hold" };

    private static WeaponStats Claws(int styles, double damage, string strength, double chance) =>
        Blade(1.7, 0.6, 1.3, 0.55, 1, styles, strength, chance, new(damage, "blade_swing_2", ["blade_hit_flesh_0", "blade_hit_flesh_1"]) { Corners = ZombiePunches.Claws });

    /// <summary>The ends of a weapon's striking edge in weapon space: its statistics' own, else those measured on its model.</summary>
    public static (DVec3 Min, DVec3 Max) EdgeOf(WeaponDef d) => For(d.Key).Blade?.Corners ?? BladeCorners(d.Mesh);

    /// <summary>The statistics of the weapon with this key; a weapon without an entry is a fault of the table.</summary>
    public static WeaponStats For(string key) =>
        byKey.TryGetValue(key, out var s) ? s : throw new InvalidOperationException($"Weapon '{key}' has no statistics.");

    /// <summary>
    /// The two ends of a blade's cutting edge in weapon space: the lowest and highest point of the blade above the
    /// hand, along its edge side. Blades rise along +Y from the grip with the edge toward +Z.
    /// </summary>
    public static (DVec3 Min, DVec3 Max) BladeCorners(MeshBuilder mesh)
    {
        const double AboveHand = 0.12;
        double minY = double.MaxValue, maxY = double.MinValue, edgeZ = double.MinValue;
        foreach (var v in mesh.Vertices)
        {
            if (v.Position.Y < AboveHand)
            {
                continue;
            }
            minY = Math.Min(minY, v.Position.Y);
            maxY = Math.Max(maxY, v.Position.Y);
            edgeZ = Math.Max(edgeZ, v.Position.Z);
        }
        if (maxY < minY)
        {
            return (new DVec3(0, AboveHand, 0), new DVec3(0, 0.6, 0));
        }
        double z = Math.Max(0, edgeZ * 0.5);
        return (new DVec3(0, minY, z), new DVec3(0, maxY, z));
    }

    /// <summary>Writes the "stats" object of one weapon.</summary>
    public static void Write(JsonText json, WeaponDef d)
    {
        var s = For(d.Key);
        var w = json.Writer;
        w.WriteStartObject("stats");
        // The range is read as a single-precision number and compared exactly: write that number, unrounded.
        w.WritePropertyName("attackRange");
        w.WriteRawValue(((float)s.AttackRange).ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.WritePropertyName("stanceRange");
        w.WriteRawValue($"[{JsonText.Number(s.StanceNear)}, {JsonText.Number(s.StanceFar)}]");
        w.WriteBoolean("allowExtraRange", s.AllowExtraRange);
        json.Num("aiAttackRecoverySeconds", s.AiAttackRecoverySeconds);
        json.Num("walkSpeedMultiplier", s.WalkSpeedMultiplier);
        w.WriteNumber("rnd_attack", s.RndAttack);
        Ints(json, "player_ignore_attacks", s.PlayerIgnoreAttacks);
        Ints(json, "ai_ignore_attacks", s.AiIgnoreAttacks);
        Ints(json, "melee_block_attack_styles", s.MeleeBlockAttackStyles);
        w.WriteString("hasSecondary", s.HasSecondary);
        json.Text("aiWeaponRole", s.AiWeaponRole);
        w.WriteString("dismemberment_strength", s.DismembermentStrength);
        json.Num("dismemberment_chance", s.DismembermentChance);
        if (s.Gun is { } g)
        {
            w.WriteStartObject("gun");
            json.Num("damage", g.Damage);
            json.Num("coolDown", g.CoolDown);
            w.WriteNumber("ammoClip", g.AmmoClip);
            w.WriteNumber("ammoPerAttack", g.AmmoPerAttack);
            w.WriteNumber("bulletsPerShot", g.BulletsPerShot);
            w.WriteBoolean("automatic", g.Automatic);
            w.WriteBoolean("boltAction", g.BoltAction);
            w.WriteBoolean("singleInsert", g.SingleInsert);
            json.Num("innacuracy", g.Innacuracy);
            json.Vec("recoilAmount", g.Recoil);
            w.WriteString("shotSFX", g.ShotSfx);
            w.WriteString("reloadSFX", g.ReloadSfx);
            w.WriteString("rackSFX", g.RackSfx);
            w.WriteNumber("ballisticProfile", g.BallisticProfile);
            w.WriteEndObject();
        }
        if (s.Blade is { } b)
        {
            var (min, max) = EdgeOf(d);
            w.WriteStartObject("blade");
            json.Num("damage", b.Damage);
            json.Vec("minCorner", min);
            json.Vec("maxCorner", max);
            w.WriteString("attackSFX", b.AttackSfx);
            w.WriteStartArray("hitSFX");
            foreach (var id in b.HitSfx)
            {
                w.WriteStringValue(id);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static void Ints(JsonText json, string name, int[] values)
    {
        json.Writer.WritePropertyName(name);
        json.Writer.WriteRawValue("[" + string.Join(", ", values) + "]");
    }
}
