using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// Every weapon model. Roles and families are written as the names the game's enumerations use; families
/// are the fifteen animation families, and weapons outside them (machine guns, launchers, bow, flame) have none.
/// </summary>
internal static class WeaponCatalog
{
    public static IReadOnlyList<WeaponDef> All()
    {
        var list = new List<WeaponDef>();

        void Long(string key, string name, string role, string? family, double era, MeshBuilder mesh, WeaponPoint muzzle, WeaponPoint support, Bodies.Palette? palette = null, IReadOnlyList<WeaponPart>? parts = null) =>
            list.Add(new WeaponDef(key, name, role, family, mesh, palette ?? WoodAndSteel) { Ranged = true, Era = era, Muzzle = muzzle, Points = [support], Parts = parts ?? [] });

        // A bolt rifle carries its knife bayonet: on the muzzle, or in its scabbard on the hip.
        void BoltRifle(string key, string name, string family, double era, Rifles.BoltShape shape)
        {
            var mesh = Rifles.Bolt(shape, out var muzzle, out var support);
            Long(key, name, "Precision", family, era, mesh, muzzle, support, parts: Bayonets.For(shape.BarrelEndZ, Rifles.BoreHeight));
        }

        WeaponPoint m, s;
        BoltRifle("mauser_kar98k", "Kar98k", "RifleBolt", 0.65, new Rifles.BoltShape());
        BoltRifle("lee_enfield", "Lee-Enfield", "RifleBolt", 0.65, new Rifles.BoltShape { WoodEndZ = 0.66, BarrelEndZ = 0.69, BoxMagazine = 0.07, Handguard = true, Bands = [0.3] });
        BoltRifle("mosin_nagant", "Mosin-Nagant", "RifleBolt", 0.65, new Rifles.BoltShape { ButtZ = -0.42, WoodEndZ = 0.66, BarrelEndZ = 0.86, BentBolt = false, ReceiverSides = 6, Bands = [0.33, 0.6] });
        BoltRifle("gewehr_98", "Gewehr 98", "RifleBolt", 0.7, new Rifles.BoltShape { WoodEndZ = 0.68, BarrelEndZ = 0.84, BentBolt = false, Bands = [0.4] });
        BoltRifle("lebel_1886", "Lebel 1886", "RifleBoltSingleReload", 0.75, new Rifles.BoltShape { ButtZ = -0.41, WoodEndZ = 0.62, BarrelEndZ = 0.86, BentBolt = false, TubeMagazine = true, Bands = [0.32] });
        Long("repeater_rifle", "Lever-action rifle", "Precision", "RifleSingleReload", 0.9, Rifles.Lever(out m, out s), m, s);
        Long("m1_garand", "M1 Garand", "Rifle", "RifleMagazine", 0.55, Rifles.Garand(out m, out s), m, s);
        Long("m4_carbine", "M4 carbine", "Rifle", "RifleMagazine", 0.0, Carbines.Carbine(out m, out s), m, s, Polymer);
        Long("mp40", "MP 40", "MobileClose", "RifleMagazine", 0.5, Carbines.SubMachineGun(out m, out s), m, s);
        Long("rem_870", "Pump shotgun", "Shotgun", "Shotgun", 0.1, Carbines.Pump(out m, out s), m, s);
        Long("double_barrel_shotgun", "Double-barrel shotgun", "Shotgun", "Shotgun", 0.5, Carbines.DoubleBarrel(out m, out s), m, s);
        Long("mg_42", "MG 42", "Support", null, 0.5, HeavyWeapons.WartimeMachineGun(out m, out s), m, s);
        Long("m249", "M249", "Support", null, 0.0, HeavyWeapons.LightMachineGun(out m, out s), m, s, Polymer);

        void Hand(string key, string name, string family, double era, MeshBuilder mesh, WeaponPoint muzzle, Bodies.Palette palette) =>
            list.Add(new WeaponDef(key, name, "MobileClose", family, mesh, palette) { Ranged = true, Era = era, Muzzle = muzzle });

        Hand("luger", "Luger P08", "PistolOneArm", 0.6, Handguns.Toggle(out m), m, WoodAndSteel);
        Hand("webley_revolver", "Webley revolver", "RevolverSingleBolt", 0.7, Handguns.Revolver(false, out m), m, WoodAndSteel);
        Hand("colt_python", "Colt Python", "RevolverSingle", 0.2, Handguns.Revolver(true, out m), m, WoodAndSteel);
        Hand("m9_pistol", "M9 pistol", "PistolMagazine", 0.0, Handguns.Slide(out m), m, Polymer);

        var rpg = HeavyWeapons.RocketLauncher(out m, out var rocket);
        list.Add(new WeaponDef("rpg_7", "RPG-7", "Explosive", null, rpg, Military)
        {
            Ranged = true, Era = 0.1, Muzzle = m, Points = [GunKit.SupportAt(0.22, 0.07)], Parts = [rocket], Attack = "RPGHelper", Projectile = "rpg_rocket",
            // The tube's open back, looking rearward: the back-blast leaves there.
            OnAttackSpawn = ("launcher", new WeaponPoint("BackBlast", new DVec3(0, 0.11, -0.62), DQuat.AxisAngle(DVec3.UnitY, 180))),
        });
        var flamer = HeavyWeapons.Flamethrower(out m, out s, out var tank);
        list.Add(new WeaponDef("flamethrower", "Flamethrower", "Flame", null, flamer, Military)
        {
            Ranged = true, Era = 0.5, Muzzle = m, Points = [s], Parts = [tank],
            // Near and on screen a stream lights its surroundings with a handful of its flames; far off, one or none.
            Flame = new FlameLights(
                [new(0.2, 8, "Soft", 1024), new(0.14, 6, "Hard", 512), new(0.1, 4, "Hard", 256), new(0.06, 2, "None", 256), new(0.03, 1, "None", 128)],
                [new(0.1, 4, "Hard", 512), new(0.07, 3, "None", 256), new(0.05, 2, "None", 256), new(0.03, 1, "None", 128), new(0.0, 0, "None", 128)]),
        });
        var bow = Bows.Recurve(out m, out var arrow);
        list.Add(new WeaponDef("bow", "Bow", "BowOrThrown", null, bow, WoodAndSteel with { Hair = "#d8d0c0" }) { Ranged = true, RightHand = false, Era = 1.0, Material = "Wood", Muzzle = m, Parts = [arrow], Attack = "BowHelper", Projectile = "arrow" });

        void Melee(string key, string name, string family, double era, MeshBuilder mesh, IReadOnlyList<WeaponPoint>? points = null, IReadOnlyList<WeaponPart>? parts = null, Bodies.Palette? palette = null, string material = "Metal", ShieldBlock? block = null) =>
            list.Add(new WeaponDef(key, name, "Melee", family, mesh, palette ?? Blade) { Era = era, Points = points ?? [], Parts = parts ?? [], Material = material, ShieldBlock = block });

        Melee("katana", "Katana", "Katana", 0.85, Blades.Katana(out s), [s], palette: Blade with { Hair = "#1f2430", Trim = "#b8933f" });
        Melee("long_sword", "Long sword", "LongSword", 0.9, Blades.LongSword(out s), [s]);
        Melee("sword_and_shield", "Sword and shield", "ShieldSword2", 0.9, Blades.ArmingSword(), parts: [Shields.Heater()], block: Shields.HeaterBlock);
        Melee("gladius_and_scutum", "Gladius and scutum", "ShieldSword2", 1.0, Blades.Gladius(), parts: [Shields.Scutum()], block: Shields.ScutumBlock, palette: Blade with { Light = "#d9cfb8", Hair = "#e0c070" });
        Melee("dagger", "Dagger", "Dagger", 0.5, Blades.Dagger());
        Melee("machete", "Machete", "SingleHandBlade", 0.2, Blades.Machete());
        Melee("war_axe", "War axe", "SingleHandSlow", 0.9, Blades.WarAxe());
        Melee("baseball_bat", "Baseball bat", "SingleHandSlow", 0.1, Blades.Bat(), palette: Blade with { Top = "#c49a64", Bottom = "#6b4a2e", Hair = "#222222" }, material: "Wood");
        // Weapons added since the first catalogue come last, so the catalogue order of the older ones stays.
        var m79 = GrenadeLaunchers.BreakAction(out m, out s);
        list.Add(new WeaponDef("m79_grenade_launcher", "M79 grenade launcher", "Explosive", null, m79, WoodAndSteel)
        {
            // A gun whose shot is a lobbed 40 mm grenade: it fights as the explosive weapon it is.
            Ranged = true, Era = 0.2, Muzzle = m, Points = [s], Attack = "ProjectileGunWeapon", Projectile = "grenade_40mm",
        });
        list.Add(new WeaponDef("kunai", "Kunai", "BowOrThrown", null, ThrownWeapons.Kunai(), Blade with { Hair = "#3a2a22" })
        {
            Ranged = true, Era = 0.85, Attack = "NinjaThrowHelper", Projectile = "kunai",
            // The release point, where the throw lets go of the blade.
            Muzzle = new WeaponPoint("Muzzle", new DVec3(0, 0.1, 0), DQuat.Identity),
        });
        list.Add(new WeaponDef("shuriken", "Shuriken", "BowOrThrown", null, ThrownWeapons.Shuriken(), Blade)
        {
            Ranged = true, Era = 0.85, Attack = "NinjaThrowHelper", Projectile = "shuriken",
            Muzzle = new WeaponPoint("Muzzle", new DVec3(0, 0.02, 0.05), DQuat.Identity),
        });
        // Carried, not fought with: the pole is posed like a long sword, its hits do no harm and it stands where its bearer falls.
        list.Add(new WeaponDef("war_banner", "War banner", "Melee", "LongSword", Banners.Wrap(), Blade with { Top = "#9a7a52", Bottom = "#5e4530", Trim = "#c9a448", Light = "#efe6cf" })
        {
            Era = 0.9, Material = "Wood", Parts = [Banners.Pole()], FlagPole = Banners.PoleName, NoWeaponDamage = true,
        });
        // A live chinchilla swung by its harness: its blows barely hurt, and when dropped it lands and hops away.
        list.Add(new WeaponDef("chinchilla", "Chinchilla", "Melee", "SingleHandSlow", Chinchillas.Harness(), Chinchillas.Fur)
        {
            Era = 0.0, Material = "Fabric", Parts = [Chinchillas.Animal()], Points = [Chinchillas.EffectPoint],
        });
        // A zombie's own claws and teeth, one weapon per way of attacking.
        list.AddRange(ZombiePunches.All());
        return list;
    }
}
