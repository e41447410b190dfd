/*
 * Builds the effects JSON in memory and returns it as bytes. Small preset methods such as Debris,
 * Dust and Sparks each return one Emitter, and the tables combine them into impacts, overriding
 * single values through "with" where a surface differs. Write walks those tables in order, sends
 * every emitter through WriteEmitter, then passes the same JsonText to the explosion, fire and
 * vehicle fire writers while the root object is still open. The sections refer to each other by
 * plain strings: materials name an impact, weapons name a flash family, so a renamed entry has to
 * be renamed at each place that uses it.
 */
using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Effects;

/// <summary>
/// Writes "effects.json": the impact effect of every surface kind (layered particle emitters with the kind's
/// impact sound), the setting variants of the flesh kinds, a muzzle flash per gun family with the weapons that
/// use it, and the blast and rocket trail of <see cref="ExplosionContent"/>. Sizes and speeds are authored for a
/// hit of damage 70 at world scale 1; the effect's +z axis points out of the surface (or back at the shooter).
/// </summary>
internal static partial class EffectContent
{
    /// <summary>
    /// A "with" copy shares the burst and curve arrays of its source, because only the references
    /// are copied. Replace an array as a whole; changing an element in place would alter other
    /// emitters that hold the same one.
    /// </summary>
    internal sealed record Emitter(string Sprite)
    {
        public double Duration { get; init; } = 0.05;
        /// <summary>
        /// Pairs of start time and particle count. An emitter that leaves both this and Rate at
        /// their defaults asks for no particles. Times are kept within Duration: the rolling smoke
        /// of the blast bursts at 0.02, 0.12 and 0.3 and therefore raises Duration to 0.4.
        /// </summary>
        public (double T, int N)[] Bursts { get; init; } = Array.Empty<(double, int)>();
        public double Rate { get; init; }
        public (double, double) Life { get; init; } = (1, 1);
        public (double, double) Speed { get; init; } = (1, 1);
        public (double, double) Size { get; init; } = (0.1, 0.1);
        public double Aspect { get; init; } = 1;
        public (double, double) Spin { get; init; } = (0, 0);
        public string ColorA { get; init; } = "#FFFFFFFF";
        public string ColorB { get; init; } = "#FFFFFFFF";
        public double Cone { get; init; } = 25;
        public double Radius { get; init; }
        public double Gravity { get; init; }
        public double Drag { get; init; }
        public (double T, double V)[] SizeCurve { get; init; } = Array.Empty<(double, double)>();
        public (double T, string C)[] ColorCurve { get; init; } = Array.Empty<(double, string)>();
        public double Stretch { get; init; }
        public double GroundFade { get; init; } = 0.15;
        /// <summary>
        /// The default lies below zero, apart from the 0.1 to 0.45 that the impact tables use. The
        /// muzzle sparks set -1 again to undo the 0.3 they get from Sparks.
        /// </summary>
        public double Bounce { get; init; } = -1;
        /// <summary>Particles collide with surfaces and each strike leaves a blood droplet mark.</summary>
        public bool Marks { get; init; }
    }

    /// <summary>
    /// Name is what the material list refers to. Kind is not unique: the plain, the no-blood and
    /// the blood level impacts all carry "Flesh". The flesh impacts lower MaxScale to 2.
    /// </summary>
    internal sealed record Impact(string Name, string Kind, string Sound, Emitter[] Emitters, double MaxScale = 2.5);

    /// <summary>
    /// Curve keys run in ascending time from 0 to 1. In these three colour curves the RGB part
    /// stays FF and only the last two digits, the alpha, change. The arrays are shared by every
    /// emitter built from them, so an edit here changes many effects at once.
    /// </summary>
    private static readonly (double, string)[] FadeOut = { (0, "#FFFFFFFF"), (0.6, "#FFFFFFCC"), (1, "#FFFFFF00") };
    private static readonly (double, string)[] SoftInOut = { (0, "#FFFFFF00"), (0.05, "#FFFFFFFF"), (0.5, "#FFFFFFB4"), (1, "#FFFFFF00") };
    private static readonly (double, string)[] LateFade = { (0, "#FFFFFFFF"), (0.8, "#FFFFFFFF"), (1, "#FFFFFF00") };
    private static readonly (double, double)[] Grow = { (0, 0.45), (0.3, 1), (1, 1.9) };
    private static readonly (double, double)[] GrowWide = { (0, 0.5), (0.25, 1.1), (1, 2.4) };
    private static readonly (double, double)[] Shrink = { (0, 1), (1, 0.35) };

    /// <summary>
    /// One burst of n chunks at time 0. Light materials keep this shape but override Gravity and
    /// Drag afterwards, as fabric does with 0.35 and 2.0.
    /// </summary>
    private static Emitter Debris(string a, string b, int n, double speedLo, double speedHi, double sizeLo, double sizeHi, double bounce = 0.25, double aspect = 1.2) =>
        new("Chunk")
        {
            Bursts = new[] { (0.0, n) },
            Life = (0.9, 1.5),
            Speed = (speedLo, speedHi),
            Size = (sizeLo, sizeHi),
            Aspect = aspect,
            Spin = (180, 720),
            ColorA = a,
            ColorB = b,
            Cone = 38,
            Gravity = 1,
            Drag = 0.4,
            ColorCurve = LateFade,
            GroundFade = 0,
            Bounce = bounce,
        };

    /// <summary>
    /// The size, life and speed arguments are the upper ends; the lower ends are fixed shares of
    /// them. The dirt puffs pass 0.5, 1.6 and 2.4, which gives sizes 0.35 to 0.5, lives 1.04 to 1.6
    /// and speeds 0.84 to 2.4. A Gravity set through "with" replaces the -0.1 here and is not added
    /// to it.
    /// </summary>
    private static Emitter Dust(string a, string b, int n, double size, double cone = 22, double life = 1.4, double speed = 1.8) =>
        new("Puff")
        {
            Bursts = new[] { (0.0, n) },
            Life = (life * 0.65, life),
            Speed = (speed * 0.35, speed),
            Size = (size * 0.7, size),
            Spin = (10, 45),
            ColorA = a,
            ColorB = b,
            Cone = cone,
            Gravity = -0.1,
            Drag = 2.6,
            SizeCurve = Grow,
            ColorCurve = SoftInOut,
        };

    /// <summary>
    /// Takes a single colour and uses it for both ends, so the puffs do not vary in tint. The cone
    /// of 82 is far wider than the ones the other presets set, which spreads the puffs out along
    /// the surface instead of away from it.
    /// </summary>
    private static Emitter Ring(string a, int n, double size) =>
        new("Puff")
        {
            Bursts = new[] { (0.0, n) },
            Life = (1.1, 1.9),
            Speed = (1.0, 2.2),
            Size = (size * 0.7, size),
            Spin = (5, 30),
            ColorA = a,
            ColorB = a,
            Cone = 82,
            Drag = 3.2,
            SizeCurve = GrowWide,
            ColorCurve = SoftInOut,
        };

    /// <summary>
    /// Only the top speed and longest life are passed in. Metal's 9.5 and 0.5 become speeds 4.275
    /// to 9.5 and lives 0.25 to 0.5.
    /// </summary>
    private static Emitter Sparks(int n, double speedHi, double life, string hot = "#FFF0C0FF", string cool = "#FFB050FF") =>
        new("Spark")
        {
            Bursts = new[] { (0.0, n) },
            Life = (life * 0.5, life),
            Speed = (speedHi * 0.45, speedHi),
            Size = (0.035, 0.06),
            ColorA = hot,
            ColorB = cool,
            Cone = 55,
            Gravity = 0.7,
            Drag = 1.2,
            Stretch = 0.035,
            ColorCurve = new[] { (0.0, "#FFFFFFFF"), (0.6, "#FFD090FF"), (1.0, "#FF702000") },
            GroundFade = 0,
            Bounce = 0.3,
        };

    /// <summary>
    /// A single particle at rest whose life and size ranges have equal ends, so each hit looks the
    /// same. Glass overrides the burst, speed, cone, life and size to turn it into four small
    /// moving glints.
    /// </summary>
    private static Emitter Glow(string color, double size, double life) =>
        new("Glow")
        {
            Bursts = new[] { (0.0, 1) },
            Life = (life, life),
            Speed = (0, 0),
            Size = (size, size),
            ColorA = color,
            ColorB = color,
            SizeCurve = new[] { (0.0, 0.6), (0.3, 1.0), (1.0, 0.8) },
            ColorCurve = FadeOut,
            GroundFade = 0,
        };

    /// <summary>
    /// Takes both speed ends from the caller, but only the upper size; the lower is 0.55 of it. The
    /// life of at most 0.8 is short, so drops that must reach the ground need a longer Life through
    /// "with", as the marking drops in BloodLevels have.
    /// </summary>
    private static Emitter Drops(string a, string b, int n, double speedLo, double speedHi, double cone, double size) =>
        new("Drop")
        {
            Bursts = new[] { (0.0, n) },
            Life = (0.45, 0.8),
            Speed = (speedLo, speedHi),
            Size = (size * 0.55, size),
            ColorA = a,
            ColorB = b,
            Cone = cone,
            Gravity = 1,
            Drag = 0.5,
            Stretch = 0.022,
            SizeCurve = Shrink,
            ColorCurve = LateFade,
        };

    /// <summary>
    /// The blood colours differ per kind while counts, sizes and sound stay the same. In the second
    /// puff layer both colours given to Dust are replaced: ColorA becomes the light tone at alpha
    /// 88 and ColorB the dark tone at alpha 77.
    /// </summary>
    private static Impact Flesh(string name, string kind, string dark, string light) =>
        new(name, kind, "impact_flesh_0", new[]
        {
            Dust(dark, light, 6, 0.28, cone: 40, life: 0.65, speed: 1.5) with { Drag = 3.5, Gravity = 0.05 },
            Dust(light, light, 3, 0.42, cone: 30, life: 0.8, speed: 0.7) with { ColorA = Alpha(light, 0x88), ColorB = Alpha(dark, 0x77) },
            Drops(dark, light, 12, 1.2, 3.6, 45, 0.045),
        }, MaxScale: 2);

    /// <summary>
    /// Keeps the "#" and the six RGB digits and puts a new alpha behind them: "#7E1410EA" with 0x88
    /// gives "#7E141088". The alpha must be 0 to 255, since 256 would print three digits, and a
    /// string shorter than seven characters throws.
    /// </summary>
    private static string Alpha(string rgba, int a) => rgba[..7] + a.ToString("X2");

    /// <summary>
    /// Builds a fresh list on each call, with the blood level impacts appended after the fixed
    /// ones. Every fx name written in the material list or its variants has to occur here, either
    /// literally or through BloodLevelImpact.
    /// </summary>
    public static IReadOnlyList<Impact> Impacts() => new[]
    {
        new Impact("impact_default", "Default", "impact_default_0", new[]
        {
            Debris("#6E6A64FF", "#8F8A82FF", 7, 2.2, 4.8, 0.025, 0.05, 0.3),
            Dust("#8E887EE0", "#A8A298D0", 5, 0.38),
            Ring("#A09A9099", 4, 0.32),
        }),
        new Impact("impact_dirt", "Dirt", "impact_dirt_0", new[]
        {
            Debris("#3E2E1EFF", "#5A4430FF", 16, 2.4, 5.2, 0.035, 0.08, 0.22),
            Dust("#6E5A46EE", "#8A7460E0", 7, 0.5, cone: 18, life: 1.6, speed: 2.4),
            Ring("#806C56AA", 6, 0.4),
        }),
        new Impact("impact_metal", "Metal", "impact_metal_0", new[]
        {
            Sparks(20, 9.5, 0.5),
            Glow("#FFD89AFF", 0.5, 0.12),
            Dust("#4A4846AA", "#5C5A5699", 2, 0.2, cone: 20, life: 0.9, speed: 0.8),
        }),
        new Impact("impact_stone", "Stone", "impact_stone_0", new[]
        {
            Debris("#77736CFF", "#A19C93FF", 9, 3.0, 6.0, 0.02, 0.05, 0.35),
            Sparks(4, 7, 0.14),
            Dust("#9C968CE0", "#B4AEA4D0", 6, 0.4, cone: 24, life: 1.3, speed: 2.0),
        }),
        new Impact("impact_water", "Water", "impact_water_0", new[]
        {
            Drops("#DCEBFFDD", "#F4FAFFEE", 18, 2.6, 4.8, 11, 0.05) with { Life = (0.5, 0.85) },
            Drops("#CFE2F5CC", "#EEF6FFDD", 10, 1.4, 2.6, 65, 0.04),
            Dust("#E6F0FA99", "#FFFFFF88", 5, 0.3, cone: 16, life: 0.9, speed: 2.2) with { Gravity = 0.25 },
            Ring("#DDE9F566", 4, 0.3) with { Life = (0.6, 1.0) },
        }),
        new Impact("impact_wood", "Wood", "impact_wood_0", new[]
        {
            Debris("#8A6A42FF", "#B08A5AFF", 9, 2.4, 5.0, 0.018, 0.03, 0.2, aspect: 3.6),
            Dust("#9C8060E0", "#B49874D0", 5, 0.32, cone: 26, life: 1.1, speed: 1.6),
        }),
        new Impact("impact_glass", "Glass", "impact_glass_0", new[]
        {
            Debris("#CFE6EEBB", "#F2FBFFDD", 12, 2.0, 5.0, 0.015, 0.04, 0.3, aspect: 1.6),
            Glow("#E8F6FFAA", 0.12, 0.1) with { Bursts = new[] { (0.0, 4) }, Speed = (0.5, 2.5), Cone = 60, Life = (0.08, 0.22), Size = (0.05, 0.1) },
            Dust("#E4EEF288", "#FFFFFF77", 3, 0.22, cone: 30, life: 0.8, speed: 1.2),
        }),
        new Impact("impact_fabric", "Fabric", "impact_fabric_0", new[]
        {
            Dust("#B4A890AA", "#CFC4AE99", 4, 0.22, cone: 35, life: 0.9, speed: 1.0),
            Debris("#A89C84FF", "#CBBFA6FF", 6, 0.8, 2.0, 0.012, 0.022, 0.1) with { Gravity = 0.35, Drag = 2.0 },
        }),
        new Impact("impact_plastic", "Plastic", "impact_plastic_0", new[]
        {
            Debris("#D8D4CCFF", "#ECE8E0FF", 8, 2.2, 4.6, 0.015, 0.035, 0.45),
            Dust("#BEBAB2AA", "#D4D0C899", 3, 0.22, cone: 24, life: 0.9, speed: 1.4),
        }),
        Flesh("impact_flesh", "Flesh", "#5A0606F2", "#7E1410EA"),
        Flesh("impact_flesh_yellow", "Flesh_Yellow", "#8C7410F2", "#B89C24EA"),
        Flesh("impact_flesh_green", "Flesh_Green", "#2E6410F2", "#4E8C20EA"),
        new Impact("impact_flesh_noblood", "Flesh", "impact_flesh_0", new[]
        {
            Dust("#9C9486AA", "#B8B0A299", 4, 0.2, cone: 35, life: 0.7, speed: 1.1),
            Debris("#8C8476FF", "#A49C8EFF", 5, 0.8, 2.0, 0.01, 0.02, 0.1) with { Gravity = 0.4, Drag = 2.0 },
        }, MaxScale: 2),
    }.Concat(BloodLevels()).ToArray();

    /// <summary>
    /// Width and Height are written together as one "size" pair. SmokeSize is the upper end of the
    /// puff size, and a Sparks count of 0 leaves the spark emitter out.
    /// </summary>
    internal sealed record Flash(string Family, double Width, double Height, double Tongue, string Color, string Core, int SmokePuffs, double SmokeSize, int Sparks);

    /// <summary>
    /// Each Family must equal a string that FlashFamilyOf returns. "assault", "smg", "mg" and
    /// "launcher" are reached only through a weapon key, never through a weapon's own family.
    /// </summary>
    public static IReadOnlyList<Flash> Flashes() => new[]
    {
        new Flash("rifle", 7.5, 7.5, 11, "#FFC070FF", "#FFF4D8FF", 4, 0.12, 0),
        new Flash("assault", 6.5, 6.5, 9, "#FFC478FF", "#FFF4D8FF", 3, 0.1, 0),
        new Flash("smg", 5, 5, 6.5, "#FFCA80FF", "#FFF6E0FF", 2, 0.08, 0),
        new Flash("mg", 8, 8, 12, "#FFBC68FF", "#FFF2D0FF", 3, 0.12, 0),
        new Flash("pistol", 4.5, 4.5, 5, "#FFCC88FF", "#FFF6E0FF", 2, 0.07, 0),
        new Flash("revolver", 6, 6, 5.5, "#FFC070FF", "#FFF2D0FF", 3, 0.09, 2),
        new Flash("shotgun", 8.5, 8.5, 10, "#FFB460FF", "#FFF0C8FF", 4, 0.14, 5),
        new Flash("musket", 9, 9, 9, "#FFA850FF", "#FFEEC0FF", 8, 0.2, 3),
        new Flash("launcher", 12, 12, 8, "#FFB060FF", "#FFF0C8FF", 6, 0.3, 4),
    };

    /// <summary>The flash family of a ranged weapon with a muzzle, or null for one without a flash (bows, flame guns).</summary>
    internal static string? FlashFamilyOf(string key, string? family)
    {
        // Exact keys are tried first and win over the family: "m4_carbine" gets "assault" even if
        // its family is "RifleMagazine", and "bow" gets no flash whatever its family says.
        switch (key)
        {
            case "mg_42" or "m249":
                return "mg";
            case "mp40":
                return "smg";
            case "m4_carbine":
                return "assault";
            case "rpg_7":
                return "launcher";
            case "m79_grenade_launcher":
                return "shotgun";
            case "bow" or "flamethrower":
                return null;
        }
        // A null or unlisted family ends in the last arm and yields null, so such a weapon gets no
        // entry under "weapons". A new family needs an arm here to have a flash.
        return family switch
        {
            "RifleBolt" or "RifleBoltSingleReload" or "RifleMagazine" => "rifle",
            "RifleSingleReload" => "musket",
            "Shotgun" => "shotgun",
            "PistolOneArm" or "PistolMagazine" => "pistol",
            "RevolverSingleBolt" or "RevolverSingle" => "revolver",
            _ => null,
        };
    }

    /// <summary>
    /// The order of the calls is the layout of the JSON, so each start needs its matching end
    /// before the next section begins. Weapon keys become property names and should be unique; an
    /// empty sequence gives an empty "weapons" object.
    /// </summary>
    public static byte[] Write(IEnumerable<(string Key, string? Family, bool Ranged, bool HasMuzzle)> weapons)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.effects");
        w.WriteNumber("version", 1);
        w.WriteStartArray("impacts");
        foreach (var impact in Impacts())
        {
            w.WriteStartObject();
            w.WriteString("name", impact.Name);
            w.WriteString("kind", impact.Kind);
            w.WriteString("sound", impact.Sound);
            json.Num("maxScale", impact.MaxScale);
            w.WriteStartArray("emitters");
            foreach (var e in impact.Emitters)
            {
                WriteEmitter(json, e);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // The material list: one tag per kind; the flesh kinds swap to the no-blood effect while "blood" is 0.
        w.WriteStartArray("materials");
        // Each fx must be the Name of an entry in Impacts. The no-blood and blood level effects
        // have no row of their own because they are reached only as variants.
        foreach (var (kind, fx) in new[]
        {
            ("Default", "impact_default"), ("Flesh", "impact_flesh"), ("Dirt", "impact_dirt"), ("Metal", "impact_metal"),
            ("Stone", "impact_stone"), ("Water", "impact_water"), ("Wood", "impact_wood"), ("Glass", "impact_glass"),
            ("Flesh_Yellow", "impact_flesh_yellow"), ("Flesh_Green", "impact_flesh_green"), ("Fabric", "impact_fabric"),
            ("Plastic", "impact_plastic"),
        })
        {
            w.WriteStartObject();
            w.WriteString("kind", kind);
            w.WriteString("fx", fx);
            // The prefix matches "Flesh", "Flesh_Yellow" and "Flesh_Green". A new kind whose name
            // starts with "Flesh" would get the blood setting as well.
            if (kind.StartsWith("Flesh", StringComparison.Ordinal))
            {
                w.WriteString("setting", "blood");
                w.WriteStartArray("variants");
                w.WriteStartObject();
                json.Num("value", 0);
                w.WriteString("fx", "impact_flesh_noblood");
                w.WriteEndObject();
                // Levels exist only in the red tones, so the yellow and green kinds keep just the
                // variant for 0. "Flesh" ends up with 0, 1, 2, 4, 5 and 6; level 3 has no variant
                // because the fx above already is that level.
                if (kind == "Flesh")
                {
                    WriteBloodLevelVariants(json);
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("muzzleFlashes");
        foreach (var f in Flashes())
        {
            w.WriteStartObject();
            w.WriteString("family", f.Family);
            w.WritePropertyName("size");
            w.WriteRawValue($"[{JsonText.Number(f.Width)}, {JsonText.Number(f.Height)}]");
            json.Num("tongue", f.Tongue);
            w.WriteString("color", f.Color);
            w.WriteString("core", f.Core);
            // The light values and the smoothing are the same for every family; only size, tongue,
            // colours, smoke and sparks differ.
            json.Num("lightRange", 2.7);
            json.Num("lightMin", 0.7);
            json.Num("lightMax", 1.2);
            w.WriteNumber("smoothing", 5);
            w.WriteStartArray("emitters");
            // The puffs start at 60 percent of SmokeSize, so the rifle's 0.12 gives 0.072 to 0.12.
            WriteEmitter(json, new Emitter("Puff")
            {
                Bursts = new[] { (0.0, f.SmokePuffs) },
                Life = (0.8, 1.5),
                Speed = (0.5, 1.5),
                Size = (f.SmokeSize * 0.6, f.SmokeSize),
                Spin = (10, 40),
                ColorA = "#C8C6C070",
                ColorB = "#DEDCD660",
                Cone = 14,
                Gravity = -0.03,
                Drag = 2.4,
                SizeCurve = new[] { (0.0, 0.6), (0.3, 1.6), (1.0, 3.2) },
                ColorCurve = SoftInOut,
            });
            // With a count of 0 the emitter is left out, not written with an empty burst.
            // Revolver, shotgun, musket and launcher are the families that have one.
            if (f.Sparks > 0)
            {
                // Narrows the cone from 55 to 10 so the sparks leave along the barrel, and turns
                // the bounce of the preset off.
                WriteEmitter(json, Sparks(f.Sparks, 8, 0.2) with { Cone = 10, Gravity = 0.3, Bounce = -1 });
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("weapons");
        // Ordinal order keeps the output the same whatever order the weapons arrive in and
        // whatever culture the tool runs under.
        foreach (var (key, family, ranged, hasMuzzle) in weapons.OrderBy(x => x.Key, StringComparer.Ordinal))
        {
            // The family is looked up only for ranged weapons with a muzzle. The pattern both
            // rejects null and binds the name that is written below.
            if (!ranged || !hasMuzzle || FlashFamilyOf(key, family) is not { } flash)
            {
                continue;
            }
            w.WriteString(key, flash);
        }
        w.WriteEndObject();
        // These writers add their own properties to the root, ExplosionContent for one adds
        // "explosion" and "trails". They must run after the "weapons" object is closed and before
        // the root is.
        ExplosionContent.Write(json);
        FireContent.Write(json);
        VehicleFireContent.Write(json);
        w.WriteEndObject();
        return json.ToBytes();
    }

    /// <summary>
    /// Also used by ExplosionContent. Values are written even when they equal the defaults, so a
    /// reader needs no defaults of its own for them; only "marks" is left out when false.
    /// </summary>
    internal static void WriteEmitter(JsonText json, Emitter e)
    {
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("sprite", e.Sprite);
        json.Num("duration", e.Duration);
        w.WritePropertyName("bursts");
        // Two bursts (0.02, 10) and (0.12, 8) become [[0.02, 10], [0.12, 8]], and no bursts become
        // []. Raw values bypass the writer's formatting, so the text built here must be complete
        // JSON by itself.
        w.WriteRawValue("[" + string.Join(", ", e.Bursts.Select(b => $"[{JsonText.Number(b.T)}, {b.N}]")) + "]");
        json.Num("rate", e.Rate);
        Pair(json, "life", e.Life);
        Pair(json, "speed", e.Speed);
        Pair(json, "size", e.Size);
        json.Num("aspect", e.Aspect);
        Pair(json, "spin", e.Spin);
        w.WriteString("colorA", e.ColorA);
        w.WriteString("colorB", e.ColorB);
        json.Num("cone", e.Cone);
        json.Num("radius", e.Radius);
        json.Num("gravity", e.Gravity);
        json.Num("drag", e.Drag);
        w.WritePropertyName("sizeCurve");
        w.WriteRawValue("[" + string.Join(", ", e.SizeCurve.Select(k => $"[{JsonText.Number(k.T)}, {JsonText.Number(k.V)}]")) + "]");
        w.WritePropertyName("colorCurve");
        // The quotes are put in by hand and nothing is escaped, so a curve colour must be a plain
        // "#RRGGBBAA" string without quotes or backslashes.
        w.WriteRawValue("[" + string.Join(", ", e.ColorCurve.Select(k => $"[{JsonText.Number(k.T)}, \"{k.C}\"]")) + "]");
        json.Num("stretch", e.Stretch);
        json.Num("groundFade", e.GroundFade);
        json.Num("bounce", e.Bounce);
        if (e.Marks)
        {
            w.WriteBoolean("marks", true);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes a range as a two-element array in the order given. The ends are not sorted or
    /// checked, so callers pass the lower one first.
    /// </summary>
    private static void Pair(JsonText json, string name, (double A, double B) v)
    {
        json.Writer.WritePropertyName(name);
        json.Writer.WriteRawValue($"[{JsonText.Number(v.A)}, {JsonText.Number(v.B)}]");
    }
}
