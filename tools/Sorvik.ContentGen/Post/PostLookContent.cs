using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Post;

/// <summary>
/// "postprocess.json": the post-processing looks of the settings page, each in four qualities. A look is a colour
/// grade with its vignette, grain, fringing and bloom tint; the qualities add cost as they rise: fast, tight bloom
/// and no occlusion at Low; wider bloom at Medium; full bloom, ambient occlusion and eye adaptation at High; the
/// widest bloom, stronger occlusion, a far depth of field and motion blur at Ultra. Look 23 is the natural grade.
/// </summary>
internal static class PostLookContent
{
    /// <summary>The file's name in the content folder.</summary>
    public const string FileName = "postprocess.json";

    /// <summary>
    /// One look. Grade: white-balance temperature and tint (−100..100), saturation and contrast (−100..100), exposure
    /// in stops, a colour filter and lift/gamma/gain (colour offsets from neutral, w the overall offset; written as
    /// the engine's trackball values, colour 1 + offset, so a zero offset is neutral). Vignette strength,
    /// grain strength and size, chromatic aberration strength, and the bloom's tint, strength and threshold.
    /// </summary>
    private sealed record Look(
        string Key,
        double Temperature, double Tint, double Saturation, double Contrast, double Exposure,
        double[] Filter, double[] Lift, double[] Gamma, double[] Gain,
        double Vignette, double[] VignetteColor, double Grain, double GrainSize, double Aberration,
        double[] BloomColor, double BloomIntensity, double BloomThreshold);

    private static readonly double[] White = [1, 1, 1, 1];
    private static readonly double[] Black = [0, 0, 0, 1];
    private static readonly double[] Zero = [0, 0, 0, 0];

    private static double[] C(double r, double g, double b) => [r, g, b, 1];

    private static double[] O(double r, double g, double b, double w = 0) => [r, g, b, w];

    // The grade's lift, gamma and gain take a colour whose neutral is white (1, 1, 1) and an overall offset
    // whose neutral is 0: the table's colour offsets become that colour.
    private static double[] Trackball(double[] offset) => [1 + offset[0], 1 + offset[1], 1 + offset[2], offset[3]];

    // In setting order: "postProcessEffect" n selects row n − 1.
    private static readonly Look[] looks =
    [
        // Low sun through dust: amber highlights, violet shadows, soft orange bloom.
        new("warm_dusk", 28, 6, 8, 14, 0, C(1, 0.93, 0.84), O(0.03, 0, 0.05), Zero, O(0.06, 0.02, -0.04),
            0.3, C(0.12, 0.04, 0.02), 0, 1, 0, C(1, 0.72, 0.45), 1.4, 0.95),
        // Blue-grey metal light: cold, drained, hard.
        new("cold_steel", -32, -4, -28, 26, -0.1, C(0.88, 0.95, 1), O(-0.02, 0, 0.04), O(0, 0, 0.02), O(-0.03, 0, 0.03),
            0.25, C(0, 0.02, 0.05), 0.1, 0.8, 0.05, C(0.75, 0.86, 1), 0.7, 1.1),
        // Silver retained: low colour, crushed contrast, bright whites.
        new("bleach_bypass", 0, 0, -58, 48, 0.15, White, O(-0.02, -0.02, -0.02), Zero, O(0.02, 0.02, 0.02),
            0.3, Black, 0.25, 1, 0, C(1, 1, 1), 0.8, 1.05),
        // An old brown print: monochrome, warm, worn at the edges.
        new("sepia_archive", 20, 4, -100, 8, 0.05, C(1, 0.84, 0.62), O(0.04, 0.02, -0.01), Zero, O(0.02, 0, -0.04),
            0.45, C(0.1, 0.06, 0.02), 0.5, 1.4, 0, C(1, 0.85, 0.65), 0.9, 1),
        // Black and white with deep blacks and a dark frame.
        new("noir", 0, 0, -100, 62, -0.15, White, O(-0.05, -0.05, -0.05), Zero, O(0.03, 0.03, 0.03),
            0.5, Black, 0.35, 1, 0, C(1, 1, 1), 1.1, 0.9),
        // Heat shimmer: pale, washed, warm, bright.
        new("desert_haze", 36, 2, -12, -16, 0.25, C(1, 0.95, 0.86), O(0.06, 0.04, 0.01), Zero, O(0.04, 0.02, -0.03),
            0.15, C(0.1, 0.07, 0.03), 0.05, 1, 0, C(1, 0.9, 0.7), 1.8, 0.8),
        // Wet green air: lush greens, soft glow, heavy shadows.
        new("jungle_humid", 6, -18, 22, 6, -0.05, C(0.9, 1, 0.88), O(0, 0.03, 0.01), O(0, 0.02, 0), O(-0.02, 0.03, -0.02),
            0.35, C(0, 0.05, 0.02), 0.1, 1, 0, C(0.85, 1, 0.8), 1.5, 0.85),
        // Ash and snow: near-grey, cyan-cold, lifted and flat.
        new("nuclear_winter", -40, 4, -62, -12, 0.2, C(0.9, 0.96, 1), O(0.04, 0.06, 0.08), Zero, O(-0.02, 0, 0.02),
            0.3, C(0.05, 0.06, 0.08), 0.3, 1.2, 0.05, C(0.85, 0.95, 1), 1.2, 0.9),
        // Three-strip colour: rich reds and blues, strong contrast.
        new("technicolor", 4, 4, 46, 30, 0, White, O(-0.02, -0.01, 0.02), Zero, O(0.06, 0, 0.02),
            0.2, Black, 0, 1, 0, C(1, 0.95, 0.95), 1, 1),
        // An image intensifier: green monochrome, noisy, fringed, tunnelled.
        new("night_vision", 0, -30, -100, 20, 1.2, C(0.45, 1, 0.45), O(0, 0.04, 0), Zero, O(0, 0.06, 0),
            0.6, Black, 0.85, 1.6, 0.45, C(0.6, 1, 0.6), 2.2, 0.6),
        // The hour before sunset: gold everywhere, glowing highlights.
        new("golden_hour", 40, 8, 16, 10, 0.1, C(1, 0.9, 0.7), O(0.03, 0.01, -0.02), Zero, O(0.07, 0.04, -0.05),
            0.25, C(0.1, 0.05, 0), 0, 1, 0, C(1, 0.8, 0.5), 2, 0.8),
        // A grey sky: cool, muted, soft.
        new("overcast", -10, 0, -22, -10, -0.05, C(0.95, 0.97, 1), O(0.02, 0.02, 0.03), Zero, Zero,
            0.2, Black, 0.1, 1, 0, C(0.95, 0.97, 1), 0.5, 1.2),
        // A red eclipse: dark, blood-tinted, vignetted.
        new("blood_moon", 12, 22, -20, 22, -0.45, C(1, 0.62, 0.58), O(0.04, -0.02, -0.02), Zero, O(0.05, -0.02, -0.02),
            0.5, C(0.15, 0, 0), 0.25, 1.2, 0.1, C(1, 0.4, 0.35), 1.4, 0.85),
        // Sun off snow: blinding, cold, clipped whites.
        new("arctic_glare", -22, 0, -8, 10, 0.55, C(0.94, 0.98, 1), O(0.02, 0.03, 0.05), Zero, O(0, 0.02, 0.04),
            0.1, Black, 0, 1, 0, C(0.9, 0.96, 1), 2.4, 0.7),
        // Old colour stock: faded blacks, gentle colour, fine grain.
        new("faded_film", 8, 2, -22, -26, 0.05, C(1, 0.97, 0.92), O(0.08, 0.07, 0.06), Zero, O(-0.02, -0.02, -0.03),
            0.3, C(0.08, 0.06, 0.04), 0.4, 1.1, 0.1, C(1, 0.95, 0.88), 0.8, 1),
        // Cross-processed film: cyan shadows, yellow highlights, punchy.
        new("cross_process", 4, 10, 22, 22, 0, White, O(-0.03, 0.04, 0.06), Zero, O(0.06, 0.05, -0.06),
            0.3, Black, 0.2, 1, 0.1, C(1, 1, 0.85), 1, 1),
        // Teal shadows and orange skin: the action grade.
        new("teal_orange", 6, 0, 16, 18, 0, White, O(-0.03, 0.02, 0.05), Zero, O(0.06, 0.02, -0.04),
            0.25, Black, 0, 1, 0, C(1, 0.85, 0.7), 1.1, 1),
        // Night under a full moon: blue, dark, quiet.
        new("moonlit_blue", -46, 4, -32, 12, -0.65, C(0.78, 0.88, 1), O(0, 0.01, 0.05), Zero, O(-0.03, 0, 0.05),
            0.4, C(0, 0.02, 0.08), 0.2, 1, 0, C(0.7, 0.8, 1), 1.2, 0.9),
        // Industrial smog: brown-yellow murk, low contrast, dim.
        new("smog_city", 18, 10, -28, -8, -0.15, C(1, 0.92, 0.72), O(0.04, 0.03, 0), Zero, O(0.02, 0.01, -0.04),
            0.35, C(0.08, 0.06, 0.02), 0.2, 1.2, 0, C(1, 0.9, 0.7), 1.3, 0.85),
        // Fresh spring day: clean, vivid, slightly cool greens.
        new("vivid_spring", -6, -6, 30, 10, 0.05, White, Zero, Zero, O(0, 0.02, 0.01),
            0.1, Black, 0, 1, 0, C(0.95, 1, 0.95), 0.8, 1.05),
        // A wartime newsreel: harsh monochrome, heavy grain, dark corners.
        new("old_newsreel", 0, 0, -100, 38, 0, White, O(-0.03, -0.03, -0.03), Zero, O(0.04, 0.04, 0.04),
            0.6, Black, 1, 1.8, 0.2, C(1, 1, 1), 1, 0.9),
        // Lit by fire: deep amber, glowing embers, smoky shadows.
        new("ember_glow", 50, 10, 24, 24, -0.2, C(1, 0.82, 0.62), O(0.03, 0, -0.02), Zero, O(0.08, 0.02, -0.06),
            0.4, C(0.1, 0.02, 0), 0.15, 1, 0.05, C(1, 0.6, 0.3), 1.8, 0.8),
        // The natural grade: filmic tone mapping, a touch of contrast and colour, a faint frame.
        new("natural", 0, 0, 4, 6, 0, White, Zero, Zero, Zero,
            0.15, Black, 0, 1, 0, C(1, 1, 1), 0.6, 1.1),
        // Tactical clarity: drained colour, hard contrast, no glow to hide in.
        new("tactical", -6, 0, -18, 36, 0, White, O(-0.02, -0.02, -0.01), Zero, O(0.02, 0.02, 0.02),
            0.2, Black, 0.05, 0.8, 0, C(1, 1, 1), 0.3, 1.3),
    ];

    private static readonly string[] qualityKeys = ["$$low", "$$med", "$$high", "$$ultra"];

    public static void AddTo(SortedDictionary<string, byte[]> files) => files[FileName] = Write();

    private static byte[] Write()
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.postprocess");
        w.WriteNumber("version", 1);
        w.WriteStartArray("looks");
        foreach (var look in looks)
        {
            w.WriteStartObject();
            w.WriteString("name", "$$look_" + look.Key);
            w.WriteStartArray("qualities");
            for (int q = 0; q < qualityKeys.Length; q++)
            {
                w.WriteStartObject();
                w.WriteString("name", qualityKeys[q]);
                w.WriteStartArray("effects");
                WriteVariant(json, look, q);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }

    private static void WriteVariant(JsonText json, Look l, int q)
    {
        Effect(json, "ColorGrading", () =>
        {
            json.Writer.WriteString("tonemapper", "ACES");
            json.Num("temperature", l.Temperature);
            json.Num("tint", l.Tint);
            json.Num("saturation", l.Saturation);
            json.Num("contrast", l.Contrast);
            json.Num("postExposure", l.Exposure);
            Vec(json, "colorFilter", l.Filter);
            Vec(json, "lift", Trackball(l.Lift));
            Vec(json, "gamma", Trackball(l.Gamma));
            Vec(json, "gain", Trackball(l.Gain));
        });
        if (l.Vignette > 0)
        {
            Effect(json, "Vignette", () =>
            {
                json.Num("intensity", l.Vignette);
                json.Num("smoothness", 0.4);
                json.Num("roundness", 1);
                Vec(json, "color", l.VignetteColor);
            });
        }
        // Grain and fringing are the look's texture from Medium up; Low keeps only the grade and frame.
        if (l.Grain > 0 && q >= 1)
        {
            Effect(json, "Grain", () =>
            {
                json.Num("intensity", l.Grain);
                json.Num("size", l.GrainSize);
                json.Num("lumContrib", 0.8);
                json.Writer.WriteBoolean("colored", false);
            });
        }
        if (l.Aberration > 0 && q >= 1)
        {
            Effect(json, "ChromaticAberration", () =>
            {
                json.Num("intensity", l.Aberration);
                json.Writer.WriteBoolean("fastMode", q < 3);
            });
        }
        // Bloom widens with quality; Low and Medium use the fast path.
        double[] diffusion = [5, 6, 7, 8];
        Effect(json, "Bloom", () =>
        {
            json.Num("intensity", l.BloomIntensity * (q == 0 ? 0.75 : 1));
            json.Num("threshold", l.BloomThreshold);
            json.Num("diffusion", diffusion[q]);
            json.Num("anamorphicRatio", 0);
            json.Num("dirtIntensity", q == 3 ? 0.5 : 0);
            json.Writer.WriteBoolean("fastMode", q < 2);
            Vec(json, "color", l.BloomColor);
        });
        if (q >= 2)
        {
            Effect(json, "AmbientOcclusion", () =>
            {
                json.Num("intensity", q == 3 ? 0.8 : 0.5);
                json.Num("radius", q == 3 ? 0.35 : 0.25);
                json.Writer.WriteBoolean("ambientOnly", true);
            });
            // Eye adaptation about the scene as it is lit: a daylit field averages about 0.23 in linear light
            // (2^-2.1), which the key (0.18 × 1.3) leaves at its exposure; darker or brighter views adapt by
            // at most a stop either way (averages of 2^-3 to 2^-1).
            Effect(json, "AutoExposure", () =>
            {
                json.Num("minLuminance", -3);
                json.Num("maxLuminance", -1);
                json.Num("keyValue", 1.3);
                json.Num("speedUp", 2);
                json.Num("speedDown", 1);
            });
        }
        if (q == 3)
        {
            // Focus far away: only the horizon softens, never the fight in front of the camera.
            Effect(json, "DepthOfField", () =>
            {
                json.Num("focusDistance", 60);
                json.Num("aperture", 8);
                json.Num("focalLength", 35);
            });
            Effect(json, "MotionBlur", () =>
            {
                json.Num("shutterAngle", 180);
                json.Writer.WriteNumber("sampleCount", 8);
            });
        }
    }

    private static void Effect(JsonText json, string kind, Action values)
    {
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("kind", kind);
        w.WriteStartObject("values");
        values();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void Vec(JsonText json, string name, double[] v)
    {
        json.Writer.WritePropertyName(name);
        json.Writer.WriteRawValue("[" + string.Join(", ", v.Select(JsonText.Number)) + "]");
    }
}
