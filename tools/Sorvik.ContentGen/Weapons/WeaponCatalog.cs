/*
 * Builds the complete weapon list in memory, pairing each mesh from the shape builders with its
 * role, family, palette and hold points. All() appends to one list through four local helpers:
 * Long for shouldered guns, BoltRifle on top of it, Hand for pistols and Melee for blades and
 * clubs. Weapons that need settings those helpers do not expose are added directly as WeaponDef
 * records. Two shared variables carry the muzzle and support points out of each builder into the
 * entry being made. WeaponSources.Apply runs last, because it looks up finished entries by key and
 * family.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// Every weapon model. Roles and families are written as the names the game's enumerations use; families
/// are the fifteen animation families, and weapons outside them (machine guns, launchers, bow, flame) have none.
/// </summary>
internal static class WeaponCatalog
{
    /// <summary>
    /// Nothing is cached: each call runs the mesh builders again and returns a new list, so a
    /// caller that needs the same instances twice should keep the result.
    /// </summary>
    public static IReadOnlyList<WeaponDef> All()
    {
        // The local functions below capture this list and append to it, so the order of the
        // statements is the order of the catalogue. New weapons belong after the older ones to
        // keep existing positions stable.
        var list = new List<WeaponDef>();

        // Attack stays null here, which selects the attack component of the role. An omitted
        // palette becomes WoodAndSteel and omitted parts become an empty list, so Parts is never
        // null for these guns.
        void Long(string key, string name, string role, string? family, double era, MeshBuilder mesh, WeaponPoint muzzle, WeaponPoint support, Bodies.Palette? palette = null, IReadOnlyList<WeaponPart>? parts = null) =>
            list.Add(new WeaponDef(key, name, role, family, mesh, palette ?? WoodAndSteel) { Ranged = true, Era = era, Muzzle = muzzle, Points = [support], Parts = parts ?? [] });

        // A bolt rifle carries its knife bayonet: on the muzzle, or in its scabbard on the hip.
        void BoltRifle(string key, string name, string family, double era, Rifles.BoltShape shape)
        {
            // The builder must run first, since it fills the muzzle and support points that the
            // entry needs.
            var mesh = Rifles.Bolt(shape, out var muzzle, out var support);
            // The bayonet parts are derived from the same barrel end as the mesh, so changing
            // BarrelEndZ moves both together: 0.69 for the Lee-Enfield, 0.86 for the Mosin-Nagant.
            // The role is fixed to "Precision" for rifles added this way.
            Long(key, name, "Precision", family, era, mesh, muzzle, support, parts: Bayonets.For(shape.BarrelEndZ, Rifles.BoreHeight));
        }

        // Both are overwritten by one builder after another. This works because C# evaluates
        // arguments from left to right: the builder call with its out arguments stands before the
        // m and s that read them. Putting m or s ahead of the mesh argument would pass the
        // previous weapon's point, or fail to compile on first use.
        WeaponPoint m, s;
        BoltRifle("mauser_kar98k", "Kar98k", "RifleBolt", 0.65, new Rifles.BoltShape());
        BoltRifle("lee_enfield", "Lee-Enfield", "RifleBolt", 0.65, new Rifles.BoltShape { WoodEndZ = 0.66, BarrelEndZ = 0.69, BoxMagazine = 0.07, Handguard = true, Bands = [0.3] });
        BoltRifle("mosin_nagant", "Mosin-Nagant", "RifleBolt", 0.65, new Rifles.BoltShape { ButtZ = -0.42, WoodEndZ = 0.66, BarrelEndZ = 0.86, BentBolt = false, ReceiverSides = 6, Bands = [0.33, 0.6] });
        BoltRifle("gewehr_98", "Gewehr 98", "RifleBolt", 0.7, new Rifles.BoltShape { WoodEndZ = 0.68, BarrelEndZ = 0.84, BentBolt = false, Bands = [0.4] });
        // The only bolt rifle here outside the "RifleBolt" family: with TubeMagazine set it goes
        // to "RifleBoltSingleReload" instead.
        BoltRifle("lebel_1886", "Lebel 1886", "RifleBoltSingleReload", 0.75, new Rifles.BoltShape { ButtZ = -0.41, WoodEndZ = 0.62, BarrelEndZ = 0.86, BentBolt = false, TubeMagazine = true, Bands = [0.32] });
        // Calls Long directly rather than BoltRifle, so it shares the "Precision" role but gets no
        // bayonet parts.
        Long("repeater_rifle", "Lever-action rifle", "Precision", "RifleSingleReload", 0.9, Rifles.Lever(out m, out s), m, s);
        Long("m1_garand", "M1 Garand", "Rifle", "RifleMagazine", 0.55, Rifles.Garand(out m, out s), m, s);
        Long("m4_carbine", "M4 carbine", "Rifle", "RifleMagazine", 0.0, Carbines.Carbine(out m, out s), m, s, Polymer);
        Long("mp40", "MP 40", "MobileClose", "RifleMagazine", 0.5, Carbines.SubMachineGun(out m, out s), m, s);
        Long("rem_870", "Pump shotgun", "Shotgun", "Shotgun", 0.1, Carbines.Pump(out m, out s), m, s);
        Long("double_barrel_shotgun", "Double-barrel shotgun", "Shotgun", "Shotgun", 0.5, Carbines.DoubleBarrel(out m, out s), m, s);
        // The family is null because machine guns lie outside the animation families; the role
        // alone classifies them.
        Long("mg_42", "MG 42", "Support", null, 0.5, HeavyWeapons.WartimeMachineGun(out m, out s), m, s);
        Long("m249", "M249", "Support", null, 0.0, HeavyWeapons.LightMachineGun(out m, out s), m, s, Polymer);

        // Pistols get no support point, so Points keeps its empty default. The role is the same
        // for all of them, and the palette has no fallback and must be given.
        void Hand(string key, string name, string family, double era, MeshBuilder mesh, WeaponPoint muzzle, Bodies.Palette palette) =>
            list.Add(new WeaponDef(key, name, "MobileClose", family, mesh, palette) { Ranged = true, Era = era, Muzzle = muzzle });

        Hand("luger", "Luger P08", "PistolOneArm", 0.6, Handguns.Toggle(out m), m, WoodAndSteel);
        // This and the next entry share one builder and differ by its flag, and they also go to
        // different families, so the two must not be merged.
        Hand("webley_revolver", "Webley revolver", "RevolverSingleBolt", 0.7, Handguns.Revolver(false, out m), m, WoodAndSteel);
        Hand("colt_python", "Colt Python", "RevolverSingle", 0.2, Handguns.Revolver(true, out m), m, WoodAndSteel);
        Hand("m9_pistol", "M9 pistol", "PistolMagazine", 0.0, Handguns.Slide(out m), m, Polymer);

        // Built ahead of the record because the initializer needs both results: the muzzle and the
        // separate rocket part. The support point is not returned by this builder and comes from
        // GunKit.SupportAt instead.
        var rpg = HeavyWeapons.RocketLauncher(out m, out var rocket);
        // Role "Explosive" is also used by the grenade launcher, so Attack is named explicitly to
        // tell the two apart. The half turn about Y points the back-blast along -Z, opposite to
        // the line of fire, from 0.62 behind the grip.
        list.Add(new WeaponDef("rpg_7", "RPG-7", "Explosive", null, rpg, Military)
        {
            Ranged = true, Era = 0.1, Muzzle = m, Points = [GunKit.SupportAt(0.22, 0.07)], Parts = [rocket], Attack = "RPGHelper", Projectile = "rpg_rocket",
            // The tube's open back, looking rearward: the back-blast leaves there.
            OnAttackSpawn = ("launcher", new WeaponPoint("BackBlast", new DVec3(0, 0.11, -0.62), DQuat.AxisAngle(DVec3.UnitY, 180))),
        });
        var flamer = HeavyWeapons.Flamethrower(out m, out s, out var tank);
        // Each list holds levels 0 to 4, nearest first, so the position in the list is the level.
        // An entry gives share, cap, shadow type and shadow map size. At desktop level 0, 100
        // particles would give 20 lights by the 0.2 share, but the cap holds them to 8; the last
        // mobile level allows none.
        list.Add(new WeaponDef("flamethrower", "Flamethrower", "Flame", null, flamer, Military)
        {
            Ranged = true, Era = 0.5, Muzzle = m, Points = [s], Parts = [tank],
            // Near and on screen a stream lights its surroundings with a handful of its flames; far off, one or none.
            Flame = new FlameLights(
                [new(0.2, 8, "Soft", 1024), new(0.14, 6, "Hard", 512), new(0.1, 4, "Hard", 256), new(0.06, 2, "None", 256), new(0.03, 1, "None", 128)],
                [new(0.1, 4, "Hard", 512), new(0.07, 3, "None", 256), new(0.05, 2, "None", 256), new(0.03, 1, "None", 128), new(0.0, 0, "None", 128)]),
        });
        var bow = Bows.Recurve(out m, out var arrow);
        // The one entry here that sets RightHand to false. The arrow in the hand is a part of the
        // bow, while the one that flies is named separately by the projectile key.
        list.Add(new WeaponDef("bow", "Bow", "BowOrThrown", null, bow, WoodAndSteel with { Hair = "#d8d0c0" }) { Ranged = true, RightHand = false, Era = 1.0, Material = "Wood", Muzzle = m, Parts = [arrow], Attack = "BowHelper", Projectile = "arrow" });

        // Ranged stays false and Muzzle null for these. Points is given only for weapons whose
        // builder returns a second hold point; otherwise it is empty. The palette falls back to
        // Blade and the material to "Metal", so wooden weapons must pass "Wood" to get matching
        // hit effects.
        void Melee(string key, string name, string family, double era, MeshBuilder mesh, IReadOnlyList<WeaponPoint>? points = null, IReadOnlyList<WeaponPart>? parts = null, Bodies.Palette? palette = null, string material = "Metal", ShieldBlock? block = null) =>
            list.Add(new WeaponDef(key, name, "Melee", family, mesh, palette ?? Blade) { Era = era, Points = points ?? [], Parts = parts ?? [], Material = material, ShieldBlock = block });

        // Palette members are named after body slots, which weapons reuse: Hair colours the Misc
        // slot, Trim the Brass slot, Top the Wood slot. The with expression copies Blade, so the
        // shared palette is unchanged.
        Melee("katana", "Katana", "Katana", 0.85, Blades.Katana(out s), [s], palette: Blade with { Hair = "#1f2430", Trim = "#b8933f" });
        Melee("long_sword", "Long sword", "LongSword", 0.9, Blades.LongSword(out s), [s]);
        // The shield mesh and its block pose are passed separately and nothing here checks that
        // they match, so change both together when swapping a shield.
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
        // Hair recolours the cord-wrapped grip, which the mesh paints in the Misc slot.
        list.Add(new WeaponDef("kunai", "Kunai", "BowOrThrown", null, ThrownWeapons.Kunai(), Blade with { Hair = "#3a2a22" })
        {
            // The release height of 0.1 lies on the blade, which starts at 0.05 above the grip.
            // The knife is held up along +Y, but the identity rotation keeps the throw along +Z.
            Ranged = true, Era = 0.85, Attack = "NinjaThrowHelper", Projectile = "kunai",
            // The release point, where the throw lets go of the blade.
            Muzzle = new WeaponPoint("Muzzle", new DVec3(0, 0.1, 0), DQuat.Identity),
        });
        // The star is only a few millimetres thick along Z, so a release point 0.05 forward lies
        // clear in front of it.
        list.Add(new WeaponDef("shuriken", "Shuriken", "BowOrThrown", null, ThrownWeapons.Shuriken(), Blade)
        {
            Ranged = true, Era = 0.85, Attack = "NinjaThrowHelper", Projectile = "shuriken",
            Muzzle = new WeaponPoint("Muzzle", new DVec3(0, 0.02, 0.05), DQuat.Identity),
        });
        // Carried, not fought with: the pole is posed like a long sword, its hits do no harm and it stands where its bearer falls.
        list.Add(new WeaponDef("war_banner", "War banner", "Melee", "LongSword", Banners.Wrap(), Blade with { Top = "#9a7a52", Bottom = "#5e4530", Trim = "#c9a448", Light = "#efe6cf" })
        {
            // FlagPole takes the name from Banners, as the pole part does its mesh, so the part to
            // plant is found by name. The "LongSword" family is also required by the candidate
            // table, which lists this key.
            Era = 0.9, Material = "Wood", Parts = [Banners.Pole()], FlagPole = Banners.PoleName, NoWeaponDamage = true,
        });
        // A live chinchilla swung by its harness: its blows barely hurt, and when dropped it lands and hops away.
        list.Add(new WeaponDef("chinchilla", "Chinchilla", "Melee", "SingleHandSlow", Chinchillas.Harness(), Chinchillas.Fur)
        {
            Era = 0.0, Material = "Fabric", Parts = [Chinchillas.Animal()], Points = [Chinchillas.EffectPoint],
        });
        // A zombie's own claws and teeth, one weapon per way of attacking.
        list.AddRange(ZombiePunches.All());

        // The crowd families' further weapons: more swords, knives, polearms, hammers and guns of the same kinds.
        Melee("street_katana", "Street katana", "Katana", 0.1, Blades.Tachi(new Blades.TachiShape { BladeLength = 0.74, Sweep = 0.035, WrapBands = 8 }, out s), [s],
            palette: Blade with { Hair = "#121216", Dark = "#1c1c20", Trim = "#8d939b", Light = "#f0f3f6" });
        Melee("ninjato", "Ninjato", "Katana", 0.85, Blades.Tachi(new Blades.TachiShape { BladeLength = 0.6, Sweep = 0.004, SquareGuard = true, ChiselPoint = true, BaseWidth = 0.017, PointWidth = 0.016 }, out s), [s],
            palette: Blade with { Hair = "#16161b", Dark = "#141416", Trim = "#5a5f66" });
        Melee("odachi", "Odachi", "Katana", 0.9, Blades.Tachi(new Blades.TachiShape { GripLength = 0.36, BladeLength = 1.0, Sweep = 0.07, BaseWidth = 0.018, PointWidth = 0.014, WrapBands = 10 }, out s), [s],
            palette: Blade with { Hair = "#6a1f1c", Trim = "#c9a448" });
        Melee("ninja_dagger", "Ninja dagger", "Dagger", 0.85, Blades.NinjaDagger(), palette: Blade with { Hair = "#1b1b22", Dark = "#18181b" });
        // An axe in the "LongSword" family, unlike the war axe: it has a support point for the
        // second hand, and the candidate table lists it under that family. Moving it to another
        // family would make WeaponSources.Apply throw.
        Melee("boarding_axe", "Boarding axe", "LongSword", 0.7, PoleArms.BoardingAxe(out s), [s], palette: Blade with { Top = "#3e2c1e", Dark = "#2b2e33", Hair = "#b9a77f" });
        Melee("naginata", "Naginata", "LongSword", 0.9, PoleArms.Naginata(out s), [s], palette: Blade with { Top = "#3a1712", Bottom = "#1a0d0a", Dark = "#1e1e22", Trim = "#c9a448" });
        Melee("halberd", "Halberd", "LongSword", 0.9, PoleArms.Halberd(out s), [s]);
        Melee("great_hammer", "Great hammer", "LongSword", 0.95, PoleArms.HammerLarge(out s), [s], palette: Blade with { Top = "#6b4a2e", Metal = "#7d8288" });
        Melee("great_axe", "Great axe", "LongSword", 0.95, PoleArms.LargeAxe(out s), [s], palette: Blade with { Top = "#6e4b2c" });
        Melee("crowbar", "Crowbar", "SingleHandSlow", 0.05, Bludgeons.Crowbar(), palette: Blade with { Accent = "#a3262a" });
        Melee("lead_pipe", "Lead pipe", "SingleHandSlow", 0.1, Bludgeons.Pipe(), palette: Blade with { Metal = "#767b80", Hair = "#2a2a2a" });
        Melee("hand_hammer", "Hand hammer", "SingleHandSlow", 0.95, Bludgeons.Hammer(new Bludgeons.HammerShape(0.36, 0.16, 0.05, false)));
        Melee("war_hammer", "War hammer", "SingleHandSlow", 0.95, Bludgeons.Hammer(new Bludgeons.HammerShape(0.4, 0.2, 0.045, true)), palette: Blade with { Top = "#4e3320" });
        Melee("war_club", "War club", "SingleHandSlow", 1.0, Bludgeons.Club(), palette: Blade with { Top = "#7a5533", Bottom = "#4a321e" }, material: "Wood");
        // The lever shotgun, saddle carbine and slide rifle come from one Repeater builder and
        // differ by shape settings. Role and family are set separately, so a shape change does not
        // alter how the weapon is classed.
        Long("lever_shotgun", "Lever-action shotgun", "Shotgun", "Shotgun", 0.85,
            Rifles.Repeater(new Rifles.RepeaterShape { ButtZ = -0.38, BarrelEndZ = 0.62, TubeEndZ = 0.56, BarrelRadius = 0.016, BrassReceiver = false }, out m, out s), m, s);
        Long("trench_shotgun", "Trench shotgun", "Shotgun", "Shotgun", 0.6, Carbines.TrenchPump(out m, out s), m, s, Military);
        Long("saddle_carbine", "Saddle-ring carbine", "Precision", "RifleSingleReload", 0.85,
            Rifles.Repeater(new Rifles.RepeaterShape { ButtZ = -0.34, BarrelEndZ = 0.5, TubeEndZ = 0.46, ForendEndZ = 0.32, BrassReceiver = false, SaddleRing = true }, out m, out s), m, s);
        Long("slide_rifle", "Slide-action rifle", "Precision", "RifleSingleReload", 0.75,
            Rifles.Repeater(new Rifles.RepeaterShape { BarrelEndZ = 0.66, TubeEndZ = 0.58, BrassReceiver = false, Slide = true }, out m, out s), m, s);
        // Shared by two round-shield entries; the gladius set copies it again with its own Hair
        // colour.
        var round = Blade with { Accent = "#2f5f8a", Light = "#e8dcc0" };
        Melee("arming_sword_and_round_shield", "Sword and round shield", "ShieldSword2", 0.95, Blades.ArmingSword(), parts: [Shields.Round()], block: Shields.RoundBlock, palette: round);
        Melee("arming_sword_and_kite_shield", "Sword and kite shield", "ShieldSword2", 0.95, Blades.ArmingSword(), parts: [Shields.Kite()], block: Shields.KiteBlock);
        Melee("arming_sword_and_buckler", "Sword and buckler", "ShieldSword2", 0.8, Blades.ArmingSword(), parts: [Shields.Buckler()], block: Shields.BucklerBlock);
        Melee("gladius_and_round_shield", "Gladius and round shield", "ShieldSword2", 1.0, Blades.Gladius(), parts: [Shields.Round()], block: Shields.RoundBlock,
            palette: round with { Hair = "#e0c070" });
        Melee("spatha_and_round_shield", "Spatha and round shield", "ShieldSword2", 1.0, Blades.Spatha(), parts: [Shields.Round()], block: Shields.RoundBlock,
            palette: Blade with { Accent = "#7a2a22", Light = "#d8cfb0" });
        Melee("spatha_and_kite_shield", "Spatha and kite shield", "ShieldSword2", 0.95, Blades.Spatha(), parts: [Shields.Kite()], block: Shields.KiteBlock,
            palette: Blade with { Accent = "#2a5a34" });
        Melee("falchion_and_buckler", "Falchion and buckler", "ShieldSword2", 0.85, Blades.Falchion(), parts: [Shields.Buckler()], block: Shields.BucklerBlock);
        Melee("falchion_and_heater_shield", "Falchion and heater shield", "ShieldSword2", 0.9, Blades.Falchion(), parts: [Shields.Heater()], block: Shields.HeaterBlock,
            palette: Blade with { Accent = "#8a6a1c" });
        // Must stay after every addition, because a candidate key that is absent or has a
        // different family throws InvalidOperationException. Matching entries are replaced in
        // place with copies, so order is kept: "katana" gains a source path and the object name
        // SM_Wep_Sword_02, while "dagger" gains only a path and keeps its own object name.
        return WeaponSources.Apply(list);
    }
}
