using Sorvik.ContentGen.Formats;
using static Sorvik.ContentGen.Effects.EffectContent;

namespace Sorvik.ContentGen.Effects;

/// <summary>
/// The blast and the rocket trail of "effects.json". A blast is authored for a default explosion (a 2 m reach)
/// at world scale 1 with +z pointing up out of the ground: a white flash, a fireball of hot glows inside orange
/// puffs that darken into rolling smoke, dirt flung in clods and plumes, a few sparks and a dust ring racing
/// along the ground. The trail is a looping smoke stream with a motor glow, emitted along the rocket's path.
/// </summary>
internal static class ExplosionContent
{
    private static readonly (double, string)[] FireToSmoke =
    {
        (0, "#FFF2C0FF"), (0.08, "#FFB040FF"), (0.3, "#C8501AF0"), (0.55, "#3C2C24C8"), (1, "#28221E00"),
    };

    private static readonly (double, string)[] SmokeFade = { (0, "#FFFFFF00"), (0.06, "#FFFFFFE0"), (0.55, "#FFFFFFA0"), (1, "#FFFFFF00") };

    /// <summary>The blast's point light: colour, range (m), peak intensity and seconds to fade out.</summary>
    public static (string Color, double Range, double Intensity, double Fade) Light => ("#FFB060FF", 14, 6, 0.45);

    public static Emitter[] Blast() => new[]
    {
        // Flash: one big white-hot glow that is gone in a tenth of a second.
        new Emitter("Glow")
        {
            Bursts = new[] { (0.0, 2) }, Life = (0.09, 0.13), Speed = (0, 0), Size = (4.2, 5.0),
            ColorA = "#FFF8E8FF", ColorB = "#FFE8B0FF", Cone = 180,
            SizeCurve = new[] { (0.0, 0.7), (0.25, 1.0), (1.0, 1.15) }, ColorCurve = new[] { (0.0, "#FFFFFFFF"), (1.0, "#FFFFFF00") }, GroundFade = 0,
        },
        // Fireball core: additive glows pushed out and braked hard, so the ball swells and stops.
        new Emitter("Glow")
        {
            Bursts = new[] { (0.0, 14) }, Life = (0.25, 0.5), Speed = (2.5, 6.5), Size = (1.3, 2.0),
            ColorA = "#FFD080FF", ColorB = "#FF9030FF", Cone = 100, Radius = 0.3, Drag = 6, Gravity = -0.1,
            SizeCurve = new[] { (0.0, 0.5), (0.3, 1.0), (1.0, 0.6) }, ColorCurve = new[] { (0.0, "#FFFFFFFF"), (0.5, "#FFC080C0"), (1.0, "#FF603000") }, GroundFade = 0,
        },
        // Fireball body: orange puffs that turn to dark smoke as they rise.
        new Emitter("Puff")
        {
            Bursts = new[] { (0.0, 20) }, Life = (0.8, 1.4), Speed = (2.0, 5.0), Size = (1.1, 1.7), Spin = (20, 70),
            ColorA = "#FFFFFFFF", ColorB = "#FFE8D0FF", Cone = 85, Radius = 0.35, Drag = 4.2, Gravity = -0.12,
            SizeCurve = new[] { (0.0, 0.55), (0.2, 1.0), (1.0, 1.7) }, ColorCurve = FireToSmoke,
        },
        // Rolling smoke: a slow dark column that climbs, spreads and lingers.
        new Emitter("Puff")
        {
            Bursts = new[] { (0.02, 10), (0.12, 8), (0.3, 6) }, Duration = 0.4, Life = (3.2, 5.5), Speed = (1.5, 4.0), Size = (1.4, 2.3), Spin = (8, 30),
            ColorA = "#4A4540D8", ColorB = "#6E6760C8", Cone = 40, Radius = 0.5, Drag = 1.1, Gravity = -0.18,
            SizeCurve = new[] { (0.0, 0.5), (0.25, 1.3), (1.0, 3.2) }, ColorCurve = SmokeFade,
        },
        // Flung dirt: clods thrown high that fall back and bounce.
        new Emitter("Chunk")
        {
            Bursts = new[] { (0.0, 46) }, Life = (1.4, 2.4), Speed = (5.5, 13), Size = (0.05, 0.15), Aspect = 1.3, Spin = (180, 720),
            ColorA = "#3A2A1AFF", ColorB = "#5E4630FF", Cone = 42, Radius = 0.4, Gravity = 1, Drag = 0.25, Bounce = 0.2, GroundFade = 0,
            ColorCurve = new[] { (0.0, "#FFFFFFFF"), (0.85, "#FFFFFFFF"), (1.0, "#FFFFFF00") },
        },
        // Dirt plumes: brown spray that shoots up with the clods and falls as it thins.
        new Emitter("Puff")
        {
            Bursts = new[] { (0.0, 14) }, Life = (0.9, 1.5), Speed = (4.5, 9), Size = (0.35, 0.6), Spin = (20, 60),
            ColorA = "#5A4632E0", ColorB = "#7A6248D0", Cone = 30, Radius = 0.3, Gravity = 0.55, Drag = 1.6,
            SizeCurve = new[] { (0.0, 0.4), (0.3, 1.0), (1.0, 2.0) }, ColorCurve = SmokeFade,
        },
        // Sparks: a few hot streaks.
        new Emitter("Spark")
        {
            Bursts = new[] { (0.0, 26) }, Life = (0.3, 0.7), Speed = (7, 16), Size = (0.04, 0.07),
            ColorA = "#FFF0C0FF", ColorB = "#FFB050FF", Cone = 80, Gravity = 0.8, Drag = 1.0, Stretch = 0.04, GroundFade = 0, Bounce = 0.3,
            ColorCurve = new[] { (0.0, "#FFFFFFFF"), (0.6, "#FFD090FF"), (1.0, "#FF702000") },
        },
        // Dust ring: a low sandy collar racing out along the ground and settling.
        new Emitter("Puff")
        {
            Bursts = new[] { (0.03, 32) }, Life = (1.4, 2.4), Speed = (6, 10), Size = (0.6, 1.0), Spin = (5, 25),
            ColorA = "#B8A88CC8", ColorB = "#CFC2A8B8", Cone = 87, Radius = 0.6, Drag = 3.0, Gravity = -0.02,
            SizeCurve = new[] { (0.0, 0.5), (0.3, 1.3), (1.0, 2.6) }, ColorCurve = SmokeFade,
        },
    };

    /// <summary>The rocket's trail: white-grey smoke spreading behind it and the orange glow of its motor.</summary>
    public static Emitter[] RocketTrail() => new[]
    {
        new Emitter("Puff")
        {
            Duration = 1, Rate = 240, Life = (1.4, 2.6), Speed = (0.1, 0.6), Size = (0.3, 0.45), Spin = (10, 40),
            ColorA = "#ECE8E2A0", ColorB = "#CCC8C090", Cone = 180, Drag = 1.5, Gravity = -0.02,
            SizeCurve = new[] { (0.0, 0.7), (0.12, 1.6), (1.0, 4.5) }, ColorCurve = SmokeFade,
        },
        new Emitter("Glow")
        {
            Duration = 1, Rate = 60, Life = (0.05, 0.09), Speed = (0, 0), Size = (0.28, 0.4),
            ColorA = "#FFC070FF", ColorB = "#FF9040FF", Cone = 0, GroundFade = 0,
            ColorCurve = new[] { (0.0, "#FFFFFFFF"), (1.0, "#FFFFFF00") },
        },
    };

    public static void Write(JsonText json)
    {
        var w = json.Writer;
        w.WriteStartObject("explosion");
        w.WriteString("name", "explosion");
        var (color, range, intensity, fade) = Light;
        w.WriteString("lightColor", color);
        json.Num("lightRange", range);
        json.Num("lightIntensity", intensity);
        json.Num("lightFade", fade);
        w.WriteStartArray("emitters");
        foreach (var e in Blast())
        {
            WriteEmitter(json, e);
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartArray("trails");
        w.WriteStartObject();
        w.WriteString("name", "rocket_smoke");
        w.WriteStartArray("emitters");
        foreach (var e in RocketTrail())
        {
            WriteEmitter(json, e);
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndArray();
    }
}
