using Sorvik.ContentGen.Formats;
using static Sorvik.ContentGen.Effects.EffectContent;

namespace Sorvik.ContentGen.Effects;

/// <summary>
/// The vehicle fire effects of "effects.json", each sized for a weight of 1 (their owners scale them). The car
/// fire is a blaze about a metre across: tongues that lick up off the bodywork and curl away, a white-hot root,
/// quick flickers and rising embers, with an orange light. The car smoke is a thick column of oily black smoke
/// that billows up from a small seat and spreads as it climbs; small, it is the grey wisp of a shot engine. The
/// gas jet is burning gas blown hard out of a hole along +z: a blue-white root at the hole, a roaring yellow
/// tongue that frays into orange and a little soot.
/// </summary>
internal static class VehicleFireContent
{
    private static readonly (double, string)[] Tongue =
    {
        (0, "#FFF2C8F0"), (0.12, "#FFC258F0"), (0.4, "#F87A24E0"), (0.7, "#B43C14A0"), (1, "#3A1A1000"),
    };

    private static readonly (double, string)[] Billow =
    {
        (0, "#FFFFFF00"), (0.08, "#FFFFFFB8"), (0.45, "#FFFFFFA0"), (0.8, "#FFFFFF50"), (1, "#FFFFFF00"),
    };

    private static readonly (double, string)[] Ember = { (0, "#FFFFFFFF"), (0.5, "#FFC070FF"), (1, "#FF401000") };

    /// <summary>The car fire's tongues, on its root.</summary>
    public static Emitter FlameTongues() => new("Puff")
    {
        Duration = 1, Rate = 46, Life = (0.55, 0.95), Speed = (0.3, 0.9), Size = (0.34, 0.52), Spin = (50, 160),
        ColorA = "#FFFFFFFF", ColorB = "#FFE4B8FF", Cone = 180, Radius = 0.32, Gravity = -0.6, Drag = 1.4,
        SizeCurve = new[] { (0.0, 0.5), (0.25, 1.0), (0.7, 0.85), (1.0, 0.35) }, ColorCurve = Tongue, GroundFade = 0,
    };

    /// <summary>The rest of the car fire, one emitter a child object.</summary>
    public static Emitter[] FlameBody() => new[]
    {
        // The white-hot root where the fuel burns.
        new Emitter("Glow")
        {
            Duration = 1, Rate = 26, Life = (0.22, 0.4), Speed = (0.05, 0.25), Size = (0.55, 0.8),
            ColorA = "#FFC868FF", ColorB = "#FF9440FF", Cone = 180, Radius = 0.22, Gravity = -0.15,
            SizeCurve = new[] { (0.0, 0.75), (0.4, 1.0), (1.0, 0.6) }, ColorCurve = new[] { (0.0, "#FFFFFFC8"), (1.0, "#FFFFFF00") },
            GroundFade = 0,
        },
        // Quick bright flickers that dart up through the tongues.
        new Emitter("Glow")
        {
            Duration = 1, Rate = 30, Life = (0.18, 0.32), Speed = (1.2, 2.4), Size = (0.16, 0.26), Aspect = 1.8,
            ColorA = "#FFE8A8FF", ColorB = "#FFB050FF", Cone = 20, Radius = 0.28, Gravity = -0.3, Stretch = 0.05,
            SizeCurve = new[] { (0.0, 0.6), (0.3, 1.0), (1.0, 0.2) }, ColorCurve = new[] { (0.0, "#FFFFFFF0"), (1.0, "#FFFFFF00") },
            GroundFade = 0,
        },
        // Embers carried up by the heat.
        new Emitter("Spark")
        {
            Duration = 1, Rate = 9, Life = (0.9, 1.6), Speed = (0.8, 2.2), Size = (0.015, 0.03),
            ColorA = "#FFE0A0FF", ColorB = "#FFA040FF", Cone = 35, Radius = 0.3, Gravity = -0.18, Drag = 0.5, Stretch = 0.02,
            ColorCurve = Ember, GroundFade = 0,
        },
    };

    /// <summary>The car smoke: one looping column.</summary>
    public static Emitter[] Smoke() => new[]
    {
        // Black billows that climb and spread.
        new Emitter("Puff")
        {
            Duration = 1, Rate = 16, Life = (3.2, 4.6), Speed = (0.6, 1.2), Size = (0.45, 0.7), Spin = (8, 30),
            ColorA = "#1E1C1AFF", ColorB = "#34302CFF", Cone = 18, Radius = 0.2, Gravity = -0.22, Drag = 0.9,
            SizeCurve = new[] { (0.0, 0.5), (0.3, 1.6), (1.0, 4.2) }, ColorCurve = Billow, GroundFade = 0,
        },
        // Lighter brown-grey edges that drift wider.
        new Emitter("Puff")
        {
            Duration = 1, Rate = 6, Life = (3.6, 5), Speed = (0.4, 0.9), Size = (0.5, 0.8), Spin = (5, 20),
            ColorA = "#4A443CFF", ColorB = "#5C554CFF", Cone = 40, Radius = 0.3, Gravity = -0.17, Drag = 1.0,
            SizeCurve = new[] { (0.0, 0.6), (0.4, 2.0), (1.0, 4.8) },
            ColorCurve = new[] { (0.0, "#FFFFFF00"), (0.15, "#FFFFFF70"), (0.7, "#FFFFFF40"), (1.0, "#FFFFFF00") }, GroundFade = 0,
        },
    };

    /// <summary>The gas jet, blown out along +z.</summary>
    public static Emitter[] GasJet() => new[]
    {
        // Blue-white root at the hole.
        new Emitter("Glow")
        {
            Duration = 1, Rate = 80, Life = (0.08, 0.14), Speed = (5, 7), Size = (0.06, 0.1),
            ColorA = "#C8DCFFFF", ColorB = "#FFF4E0FF", Cone = 5, GroundFade = 0,
            SizeCurve = new[] { (0.0, 0.5), (1.0, 2.0) }, ColorCurve = new[] { (0.0, "#FFFFFFFF"), (1.0, "#FFFFFF00") },
        },
        // The roaring tongue, yellow fraying to orange.
        new Emitter("Glow")
        {
            Duration = 1, Rate = 90, Life = (0.25, 0.4), Speed = (6, 9), Size = (0.09, 0.14), Spin = (60, 200),
            ColorA = "#FFE8A0FF", ColorB = "#FFB860FF", Cone = 6, Drag = 2.4, Gravity = -0.25,
            SizeCurve = new[] { (0.0, 0.5), (0.35, 2.2), (1.0, 3.4) }, ColorCurve = Tongue, GroundFade = 0,
        },
        // A little soot where the flame dies.
        new Emitter("Puff")
        {
            Duration = 1, Rate = 8, Life = (0.9, 1.4), Speed = (3, 4.5), Size = (0.12, 0.18), Spin = (10, 40),
            ColorA = "#2E2A26FF", ColorB = "#4A443EFF", Cone = 10, Drag = 2.2, Gravity = -0.25,
            SizeCurve = new[] { (0.0, 0.6), (0.4, 2.0), (1.0, 3.6) },
            ColorCurve = new[] { (0.0, "#FFFFFF00"), (0.35, "#FFFFFF00"), (0.55, "#FFFFFF70"), (1.0, "#FFFFFF00") }, GroundFade = 0,
        },
    };

    public static void Write(JsonText json)
    {
        var w = json.Writer;
        w.WriteStartObject("vehicle_fire");
        w.WriteStartObject("vehicle_flame");
        w.WritePropertyName("core");
        WriteEmitter(json, FlameTongues());
        Emitters(json, FlameBody());
        w.WriteString("lightColor", "#FF9440FF");
        json.Num("lightIntensity", 2.2);
        json.Num("lightRange", 4.5);
        w.WriteEndObject();
        w.WriteStartObject("vehicle_smoke");
        Emitters(json, Smoke());
        w.WriteEndObject();
        w.WriteStartObject("gas_jet");
        Emitters(json, GasJet());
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
