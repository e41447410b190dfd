using Sorvik.ContentGen.Formats;
using static Sorvik.ContentGen.Effects.EffectContent;

namespace Sorvik.ContentGen.Effects;

/// <summary>
/// The fire effects of "effects.json". The flame stream is authored along +z from the nozzle: a jet of burning
/// fuel that leaves fast and narrow, brakes and swells into rolling orange tongues, rises as it cools into dark
/// smoke and sheds falling embers; only its core emitter collides (the one that burns what it reaches, about 9 m
/// out). The fire patch is a fire sized to a limb (about 0.3 m across) that stands up along world up whatever
/// its rotation: licking tongues, a hot glow at the root, a thin smoke column and a few embers, with a small
/// flickering light and a soft crackle. The tank jet is a punctured fuel tank's burning gas, blown out along +z.
/// </summary>
internal static class FireContent
{
    private static readonly (double, string)[] FlameColour =
    {
        (0, "#FFF6D8FF"), (0.12, "#FFD070FF"), (0.4, "#FF8A2AE8"), (0.7, "#C8401AA0"), (1, "#50201000"),
    };

    private static readonly (double, string)[] FlameToSmoke =
    {
        (0, "#FFE6A8F0"), (0.15, "#FFA040F0"), (0.4, "#D05A1CD0"), (0.62, "#4A3A30A8"), (1, "#2A262200"),
    };

    private static readonly (double, string)[] LateSmoke =
    {
        (0, "#FFFFFF00"), (0.25, "#FFFFFF00"), (0.45, "#FFFFFF90"), (0.8, "#FFFFFF50"), (1, "#FFFFFF00"),
    };

    private static readonly (double, string)[] EmberColour = { (0, "#FFFFFFFF"), (0.5, "#FFC070FF"), (1, "#FF401000") };

    /// <summary>The burning core: the emitter that collides and carries the flame damage, so it is the stream's root.</summary>
    public static Emitter StreamCore() => new("Glow")
    {
        Duration = 1, Rate = 36, Life = (0.9, 1.1), Speed = (15, 17), Size = (0.1, 0.16),
        ColorA = "#FFF0C8FF", ColorB = "#FFD890FF", Cone = 2.5, Drag = 1.2, Gravity = 0.12,
        SizeCurve = new[] { (0.0, 0.5), (0.3, 2.4), (1.0, 5.0) }, ColorCurve = FlameColour, GroundFade = 0,
    };

    /// <summary>The visible stream beside its core, one emitter a child object.</summary>
    public static Emitter[] StreamBody() => new[]
    {
        // Nozzle flame: a short white-hot tongue that flickers at the barrel's end.
        new Emitter("Glow")
        {
            Duration = 1, Rate = 50, Life = (0.05, 0.09), Speed = (2, 4), Size = (0.14, 0.22),
            ColorA = "#FFF4D0FF", ColorB = "#FFC060FF", Cone = 6, GroundFade = 0,
            SizeCurve = new[] { (0.0, 0.7), (1.0, 1.3) }, ColorCurve = new[] { (0.0, "#FFFFFFFF"), (1.0, "#FFFFFF00") },
        },
        // Flame body: dense additive glows that swell from a pencil to a metre-wide roll.
        new Emitter("Glow")
        {
            Duration = 1, Rate = 110, Life = (0.55, 0.85), Speed = (11, 17), Size = (0.12, 0.2), Spin = (30, 120),
            ColorA = "#FFE8B0FF", ColorB = "#FFB050FF", Cone = 3.5, Drag = 1.3, Gravity = -0.12,
            SizeCurve = new[] { (0.0, 0.4), (0.25, 2.2), (0.7, 4.6), (1.0, 5.4) }, ColorCurve = FlameColour, GroundFade = 0,
        },
        // Rolling tongues: lit puffs that go from orange to sooty as they slow and climb.
        new Emitter("Puff")
        {
            Duration = 1, Rate = 48, Life = (0.9, 1.3), Speed = (9.5, 16), Size = (0.16, 0.26), Spin = (40, 140),
            ColorA = "#FFFFFFFF", ColorB = "#FFE0C0FF", Cone = 4.5, Drag = 1.45, Gravity = -0.2,
            SizeCurve = new[] { (0.0, 0.5), (0.3, 2.6), (1.0, 5.5) }, ColorCurve = FlameToSmoke,
        },
        // Smoke: dark billows that show where the flame dies and climb away.
        new Emitter("Puff")
        {
            Duration = 1, Rate = 18, Life = (1.8, 2.6), Speed = (10, 13), Size = (0.3, 0.45), Spin = (10, 40),
            ColorA = "#2E2A26FF", ColorB = "#4A443EFF", Cone = 5, Drag = 1.8, Gravity = -0.14,
            SizeCurve = new[] { (0.0, 0.6), (0.4, 2.6), (1.0, 5.0) }, ColorCurve = LateSmoke,
        },
        // Embers: sparks thrown out with the fuel that fall and skip along the ground.
        new Emitter("Spark")
        {
            Duration = 1, Rate = 26, Life = (0.7, 1.3), Speed = (9, 15), Size = (0.02, 0.04),
            ColorA = "#FFE8B0FF", ColorB = "#FFA040FF", Cone = 8, Drag = 1.0, Gravity = 0.35, Stretch = 0.025,
            ColorCurve = EmberColour, GroundFade = 0, Bounce = 0.2,
        },
    };

    /// <summary>The patch's flames, on its root: tongues that rise off the limb and curl away.</summary>
    public static Emitter PatchFlames() => new("Puff")
    {
        Duration = 1, Rate = 34, Life = (0.45, 0.8), Speed = (0.2, 0.6), Size = (0.16, 0.26), Spin = (60, 200),
        ColorA = "#FFFFFFFF", ColorB = "#FFE0B0FF", Cone = 180, Radius = 0.07, Gravity = -0.38, Drag = 1.5,
        SizeCurve = new[] { (0.0, 0.55), (0.25, 1.0), (1.0, 0.35) },
        ColorCurve = new[] { (0.0, "#FFE8A0F0"), (0.2, "#FFA038F0"), (0.6, "#D04A18B0"), (1.0, "#60201000") },
        GroundFade = 0,
    };

    /// <summary>The rest of the patch, one emitter a child object.</summary>
    public static Emitter[] PatchBody() => new[]
    {
        // The hot root of the fire against the limb.
        new Emitter("Glow")
        {
            Duration = 1, Rate = 22, Life = (0.18, 0.32), Speed = (0.05, 0.2), Size = (0.2, 0.3),
            ColorA = "#FFC868FF", ColorB = "#FF9040FF", Cone = 180, Radius = 0.05, Gravity = -0.12,
            SizeCurve = new[] { (0.0, 0.7), (0.4, 1.0), (1.0, 0.6) }, ColorCurve = new[] { (0.0, "#FFFFFFC0"), (1.0, "#FFFFFF00") },
            GroundFade = 0,
        },
        // A thin, dark column of smoke.
        new Emitter("Puff")
        {
            Duration = 1, Rate = 7, Life = (0.9, 1.3), Speed = (0.2, 0.5), Size = (0.16, 0.24), Spin = (10, 40),
            ColorA = "#2C2824FF", ColorB = "#46403AFF", Cone = 180, Radius = 0.05, Gravity = -0.3, Drag = 0.8,
            SizeCurve = new[] { (0.0, 0.6), (0.4, 1.6), (1.0, 3.0) },
            ColorCurve = new[] { (0.0, "#FFFFFF00"), (0.3, "#FFFFFF88"), (0.7, "#FFFFFF50"), (1.0, "#FFFFFF00") },
        },
        // A few embers that float up.
        new Emitter("Spark")
        {
            Duration = 1, Rate = 5, Life = (0.5, 0.9), Speed = (0.4, 1.2), Size = (0.012, 0.025),
            ColorA = "#FFE0A0FF", ColorB = "#FFA040FF", Cone = 180, Radius = 0.06, Gravity = -0.15, Drag = 0.6, Stretch = 0.02,
            ColorCurve = EmberColour, GroundFade = 0,
        },
    };

    /// <summary>The tank jet: burning gas blown out of a puncture along +z, brightest at the hole.</summary>
    public static Emitter[] TankJet() => new[]
    {
        new Emitter("Glow")
        {
            Duration = 1, Rate = 70, Life = (0.12, 0.22), Speed = (4, 6.5), Size = (0.05, 0.09),
            ColorA = "#FFF4D8FF", ColorB = "#C8D8FFFF", Cone = 7, GroundFade = 0,
            SizeCurve = new[] { (0.0, 0.6), (1.0, 2.6) }, ColorCurve = new[] { (0.0, "#FFFFFFFF"), (1.0, "#FFFFFF00") },
        },
        new Emitter("Puff")
        {
            Duration = 1, Rate = 40, Life = (0.3, 0.5), Speed = (3.5, 5.5), Size = (0.08, 0.13), Spin = (60, 180),
            ColorA = "#FFFFFFFF", ColorB = "#FFE8C8FF", Cone = 11, Drag = 2.2, Gravity = -0.3,
            SizeCurve = new[] { (0.0, 0.5), (0.3, 1.8), (1.0, 3.2) }, ColorCurve = FlameToSmoke, GroundFade = 0,
        },
        new Emitter("Puff")
        {
            Duration = 1, Rate = 10, Life = (1.0, 1.6), Speed = (2, 3), Size = (0.12, 0.18), Spin = (10, 40),
            ColorA = "#2E2A26FF", ColorB = "#4A443EFF", Cone = 14, Drag = 1.8, Gravity = -0.25,
            SizeCurve = new[] { (0.0, 0.6), (0.4, 2.0), (1.0, 4.0) }, ColorCurve = LateSmoke,
        },
    };

    /// <summary>Seconds a patch burns before it fades.</summary>
    public const double PatchDuration = 4;

    /// <summary>Fire damage per second a patch deals to what it burns.</summary>
    public const double PatchDamagePerSecond = 8;

    /// <summary>Flicker speed of the patch light (triangle-wave cycles of 2 / speed seconds).</summary>
    public const double PatchPulseSpeed = 1.6;

    public static void Write(JsonText json)
    {
        var w = json.Writer;
        w.WriteStartObject("fire");
        w.WriteStartObject("flame_stream");
        w.WritePropertyName("core");
        WriteEmitter(json, StreamCore());
        Emitters(json, StreamBody());
        w.WriteString("lightColor", "#FFA040FF");
        w.WriteEndObject();
        w.WriteStartObject("fire_patch");
        json.Num("flameDuration", PatchDuration);
        json.Num("pulseSpeed", PatchPulseSpeed);
        json.Num("damagePerSecond", PatchDamagePerSecond);
        w.WriteString("sound", "fire_crackle");
        w.WriteString("lightColor", "#FF9A3CFF");
        json.Num("lightIntensity", 1.6);
        w.WritePropertyName("core");
        WriteEmitter(json, PatchFlames());
        Emitters(json, PatchBody());
        w.WriteEndObject();
        w.WriteStartObject("tank_jet");
        Emitters(json, TankJet());
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Emitters(JsonText json, Emitter[] emitters)
    {
        json.Writer.WriteStartArray("emitters");
        foreach (var e in emitters)
        {
            WriteEmitter(json, e);
        }
        json.Writer.WriteEndArray();
    }
}
