using System.Text;
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Maps;

namespace Sorvik.ContentGen.Decals;

/// <summary>
/// The projected decal textures ("decals/*.tex", RGBA) and their list "decals/textures.json". Wounds, cuts and
/// blood are near white where the game tints them (blood colour or a skin's flesh tint multiplies them) and dark
/// where the wound is deep; bruises, scorches and the environment's bullet holes carry their own colours. Every
/// texture fades to transparent before its border, so a decal box never shows its edge. Colour is kept where the
/// alpha is zero too, so filtered edges do not darken.
/// </summary>
internal static class DecalTextures
{
    public const string IndexFile = "decals/textures.json";

    private readonly record struct Texel(double R, double G, double B, double A)
    {
        public static Texel Of(Rgb c, double a) => new(c.R, c.G, c.B, Math.Clamp(a, 0, 1));
    }

    private sealed record Def(string Key, int Size, Func<double, double, Texel> Paint);

    private static IEnumerable<Def> All()
    {
        yield return new("wound_bullet_a", 64, (x, y) => BulletWound(x, y, 0xB01));
        yield return new("wound_bullet_b", 64, (x, y) => BulletWound(x, y, 0xB02));
        yield return new("wound_cut_a", 128, (x, y) => Cut(x, y, 0xC01, 0.0));
        yield return new("wound_cut_b", 128, (x, y) => Cut(x, y, 0xC02, 0.18));
        yield return new("bruise_blunt_a", 64, (x, y) => Bruise(x, y, 0xD01));
        yield return new("bruise_blunt_b", 64, (x, y) => Bruise(x, y, 0xD02));
        yield return new("blood_splat_a", 128, (x, y) => Splat(x, y, 0xE01));
        yield return new("blood_splat_b", 128, (x, y) => Splat(x, y, 0xE02));
        yield return new("blood_splat_c", 128, (x, y) => Splat(x, y, 0xE03));
        yield return new("scorch_blast", 128, (x, y) => BlastScorch(x, y, 0xF01));
        yield return new("scorch_flame_a", 128, (x, y) => FlameScorch(x, y, 0xF11));
        yield return new("scorch_flame_b", 128, (x, y) => FlameScorch(x, y, 0xF12));
        yield return new("hole_wood", 64, (x, y) => Hole(x, y, 0xA01, HoleKind.Wood));
        yield return new("hole_stone", 64, (x, y) => Hole(x, y, 0xA02, HoleKind.Stone));
        yield return new("hole_metal", 64, (x, y) => Hole(x, y, 0xA03, HoleKind.Metal));
    }

    public static void AddTo(IDictionary<string, byte[]> files)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.decals");
        w.WriteNumber("version", 1);
        w.WriteStartArray("textures");
        foreach (var def in All())
        {
            string file = "decals/" + def.Key + ".tex";
            files[file] = Write(def);
            w.WriteStartObject();
            w.WriteString("key", def.Key);
            w.WriteString("file", file);
            w.WriteNumber("width", def.Size);
            w.WriteNumber("height", def.Size);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        files[IndexFile] = json.ToBytes();
    }

    /// <summary>The texels of one texture, rows bottom to top, as the game reads them (for previews and tests).</summary>
    public static IReadOnlyList<(string Key, int Size, byte[] Rgba)> Images() =>
        All().Select(d => (d.Key, d.Size, Pixels(d))).ToList();

    private static byte[] Write(Def def)
    {
        var rgba = Pixels(def);
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        bw.Write("SVKT"u8);
        bw.Write((ushort)1);
        bw.Write((ushort)4);
        bw.Write((ushort)def.Size);
        bw.Write((ushort)def.Size);
        bw.Write(rgba);
        bw.Flush();
        return ms.ToArray();
    }

    private static byte[] Pixels(Def def)
    {
        int n = def.Size;
        var rgba = new byte[n * n * 4];
        for (int py = 0; py < n; py++)
        {
            for (int px = 0; px < n; px++)
            {
                // Centred coordinates, -1 to 1 across the texture.
                double x = (px + 0.5) / n * 2 - 1, y = (py + 0.5) / n * 2 - 1;
                var t = def.Paint(x, y);
                // Nothing may reach the border: the box's edge would show as a straight line.
                double edge = ValueNoise.SmoothStep(1.0, 0.9, Math.Max(Math.Abs(x), Math.Abs(y)));
                int i = (py * n + px) * 4;
                rgba[i] = Rgb.Byte(t.R);
                rgba[i + 1] = Rgb.Byte(t.G);
                rgba[i + 2] = Rgb.Byte(t.B);
                rgba[i + 3] = Rgb.Byte(t.A * edge);
            }
        }
        return rgba;
    }

    // Noise around a circle: the same direction always gives the same value, with no angle function needed.
    private static double Around(double x, double y, ulong salt, double frequency, int octaves = 3)
    {
        double r = Math.Sqrt(x * x + y * y);
        double dx = r > 1e-9 ? x / r : 1, dy = r > 1e-9 ? y / r : 0;
        return ValueNoise.Fbm(5.3 + dx * frequency, 9.1 + dy * frequency, salt, octaves);
    }

    private static double Grain(double x, double y, ulong salt, double scale, int octaves = 3) =>
        ValueNoise.Fbm(x * scale + 11.7, y * scale + 3.2, salt, octaves);

    /// <summary>A dark puncture in a torn, near-white rim (tinted to flesh and blood), with a few flecks around.</summary>
    private static Texel BulletWound(double x, double y, ulong salt)
    {
        double r = Math.Sqrt(x * x + y * y);
        double hole = 0.16 + 0.07 * (Around(x, y, salt, 3) - 0.5);
        double rim = 0.36 + 0.2 * (Around(x, y, salt + 1, 5) - 0.5) + 0.08 * (Around(x, y, salt + 2, 14, 2) - 0.5);
        double grain = Grain(x, y, salt + 3, 9);
        var deep = new Rgb(0.16, 0.05, 0.05);
        var torn = new Rgb(0.62, 0.5, 0.48).Times(0.85 + 0.3 * grain);
        var wet = new Rgb(0.95, 0.92, 0.92).Times(0.85 + 0.2 * grain);
        double toRim = ValueNoise.SmoothStep(hole - 0.03, hole + 0.06, r);
        var c = Rgb.Lerp(deep, torn, toRim);
        c = Rgb.Lerp(c, wet, ValueNoise.SmoothStep(hole + 0.08, rim, r));
        double a = 1 - ValueNoise.SmoothStep(rim - 0.03, rim + 0.03, r);
        // Flecks thrown out of the wound.
        double fleck = Grain(x, y, salt + 4, 14, 2);
        if (r < 0.75 && fleck > 0.7 - 0.15 * (0.75 - r))
        {
            a = Math.Max(a, ValueNoise.SmoothStep(0.7, 0.76, fleck + 0.15 * (0.75 - r)) * 0.9);
        }
        return Texel.Of(c, a);
    }

    /// <summary>A long gash across the texture: a dark, deep middle, wet near-white lips, and blood run down from it.</summary>
    private static Texel Cut(double x, double y, ulong salt, double slant)
    {
        // The gash runs along x, bent a little by noise and tilted by the slant.
        double along = x;
        double centre = slant * x + 0.08 * (ValueNoise.Fbm(x * 2.5 + 1.3, 0.7, salt, 2) - 0.5);
        double across = y - centre;
        double span = Math.Max(0, 1 - along * along / (0.78 * 0.78));
        double half = 0.13 * Math.Sqrt(span) * (0.8 + 0.4 * ValueNoise.Fbm(x * 6 + 4.1, 2.2, salt + 1, 2));
        double d = Math.Abs(across);
        double grain = Grain(x, y, salt + 2, 12);
        var deep = new Rgb(0.2, 0.05, 0.05).Times(0.8 + 0.4 * grain);
        var lip = new Rgb(0.98, 0.95, 0.95).Times(0.85 + 0.2 * grain);
        double inner = half * 0.45;
        var c = Rgb.Lerp(deep, lip, ValueNoise.SmoothStep(inner * 0.6, inner + 0.02, d));
        double a = half > 0.005 ? 1 - ValueNoise.SmoothStep(half, half + 0.035, d) : 0;
        // Runs of blood from a few places along the lower lip, down the surface (-y).
        double drop = -across - half;
        if (drop > 0 && span > 0)
        {
            double lane = ValueNoise.At(x * 7 + 0.5, 0.3, salt + 3);
            double length = (0.15 + 0.55 * ValueNoise.At(x * 3 + 2.5, 1.7, salt + 4)) * span;
            if (lane > 0.58 && drop < length)
            {
                double run = ValueNoise.SmoothStep(0.58, 0.68, lane) * (1 - ValueNoise.SmoothStep(length * 0.7, length, drop));
                a = Math.Max(a, run);
            }
        }
        return Texel.Of(c, a);
    }

    /// <summary>A soft bruise: purple-blue at the heart, yellowing at the edge, mottled, never opaque.</summary>
    private static Texel Bruise(double x, double y, ulong salt)
    {
        double r = Math.Sqrt(x * x + y * y) * (0.85 + 0.3 * Around(x, y, salt, 2.5));
        double mottle = Grain(x, y, salt + 1, 6);
        var heart = new Rgb(0.34, 0.2, 0.38);
        var rim = new Rgb(0.55, 0.5, 0.3);
        var c = Rgb.Lerp(heart, rim, ValueNoise.SmoothStep(0.2, 0.7, r));
        double a = 0.7 * (1 - ValueNoise.SmoothStep(0.35, 0.75, r)) * (0.65 + 0.5 * mottle);
        return Texel.Of(c, a);
    }

    /// <summary>A near-white splat (tinted to blood): a ragged blob with drops and short streaks around it.</summary>
    private static Texel Splat(double x, double y, ulong salt)
    {
        double r = Math.Sqrt(x * x + y * y);
        double radius = 0.38 + 0.22 * (Around(x, y, salt, 3) - 0.5) + 0.1 * (Around(x, y, salt + 1, 9, 2) - 0.5);
        double grain = Grain(x, y, salt + 2, 10);
        var c = new Rgb(0.92, 0.9, 0.9).Times(0.82 + 0.25 * grain);
        double a = 1 - ValueNoise.SmoothStep(radius - 0.02, radius + 0.02, r);
        // Satellite drops: a cell pattern of round dots, denser near the blob.
        double cells = 9;
        double gx = (x + 1) * cells, gy = (y + 1) * cells;
        int ix = (int)Math.Floor(gx), iy = (int)Math.Floor(gy);
        double ox = Props.DetRandom.Hash(ix, iy, salt + 3), oy = Props.DetRandom.Hash(ix, iy, salt + 4);
        double size = Props.DetRandom.Hash(ix, iy, salt + 5);
        double cx = (ix + 0.2 + 0.6 * ox) / cells - 1, cy = (iy + 0.2 + 0.6 * oy) / cells - 1;
        double cr = Math.Sqrt(cx * cx + cy * cy);
        if (cr < 0.82 && size > 0.35 + 0.5 * cr)
        {
            double dropRadius = (0.012 + 0.035 * size) * (1 - cr * 0.6);
            double dd = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            a = Math.Max(a, 1 - ValueNoise.SmoothStep(dropRadius - 0.01, dropRadius + 0.01, dd));
        }
        return Texel.Of(c, a);
    }

    /// <summary>Radial soot: a black heart thinning outwards in streaks, brownish where thin.</summary>
    private static Texel BlastScorch(double x, double y, ulong salt)
    {
        double r = Math.Sqrt(x * x + y * y);
        double spokes = Around(x, y, salt, 16, 2);
        double reach = 0.55 + 0.35 * spokes;
        double soot = 1 - ValueNoise.SmoothStep(0.1, reach, r);
        double grain = Grain(x, y, salt + 1, 8);
        var black = new Rgb(0.04, 0.035, 0.03);
        var brown = new Rgb(0.22, 0.17, 0.12);
        var c = Rgb.Lerp(brown, black, ValueNoise.SmoothStep(0.15, 0.75, soot));
        double a = Math.Clamp(soot * 1.2, 0, 0.95) * (0.75 + 0.35 * grain);
        return Texel.Of(c, a);
    }

    /// <summary>A charred blotch: black, cracked and ashy at the heart, a burnt brown rim.</summary>
    private static Texel FlameScorch(double x, double y, ulong salt)
    {
        double shape = Grain(x, y, salt, 2.2, 4);
        double r = Math.Sqrt(x * x + y * y);
        double body = 0.5 + 0.5 * (shape - 0.5) - r * 0.75;
        double grain = Grain(x, y, salt + 1, 14);
        var black = new Rgb(0.03, 0.025, 0.02);
        var ash = new Rgb(0.3, 0.29, 0.27);
        var brown = new Rgb(0.3, 0.18, 0.08);
        var c = Rgb.Lerp(brown, black, ValueNoise.SmoothStep(0.0, 0.18, body));
        double cracks = Math.Abs(ValueNoise.Fbm(x * 7 + 2, y * 7 + 5, salt + 2, 2) - 0.5);
        if (body > 0.15 && cracks < 0.04)
        {
            c = Rgb.Lerp(c, ash, 0.6);
        }
        c = c.Times(0.85 + 0.3 * grain);
        double a = ValueNoise.SmoothStep(-0.05, 0.08, body) * 0.92;
        return Texel.Of(c, a);
    }

    private enum HoleKind { Wood, Stone, Metal }

    /// <summary>A bullet hole in a hard surface: a black hole, then splinters, a chipped crater or a bright ring.</summary>
    private static Texel Hole(double x, double y, ulong salt, HoleKind kind)
    {
        double r = Math.Sqrt(x * x + y * y);
        double hole = 0.13 + 0.04 * (Around(x, y, salt, 4) - 0.5);
        double grain = Grain(x, y, salt + 1, 12);
        var dark = new Rgb(0.03, 0.03, 0.03);
        Rgb rimColor;
        double rim;
        switch (kind)
        {
            case HoleKind.Wood:
                // Splinters torn out along the grain (x), pale fresh wood.
                rimColor = new Rgb(0.78, 0.62, 0.42).Times(0.8 + 0.3 * grain);
                double splinter = ValueNoise.Fbm(y * 22 + 3, x * 2.5 + 1, salt + 2, 2);
                rim = 0.3 + 0.35 * Math.Max(0, splinter - 0.45) * 2 * (1 - Math.Min(1, Math.Abs(y) * 4));
                break;
            case HoleKind.Stone:
                rimColor = new Rgb(0.72, 0.7, 0.66).Times(0.8 + 0.3 * grain);
                rim = 0.3 + 0.18 * (Around(x, y, salt + 2, 7) - 0.5);
                break;
            default:
                rimColor = new Rgb(0.82, 0.83, 0.85).Times(0.9 + 0.15 * grain);
                rim = 0.22 + 0.03 * (Around(x, y, salt + 2, 10, 2) - 0.5);
                break;
        }
        var c = Rgb.Lerp(dark, rimColor, ValueNoise.SmoothStep(hole, hole + 0.05, r));
        if (kind == HoleKind.Metal)
        {
            // Scorched paint around the bright ring.
            c = Rgb.Lerp(c, new Rgb(0.15, 0.14, 0.13), ValueNoise.SmoothStep(rim - 0.04, rim + 0.08, r));
            rim += 0.14;
        }
        double a = 1 - ValueNoise.SmoothStep(rim - 0.04, rim + 0.04, r);
        if (kind == HoleKind.Stone)
        {
            // Dust around the crater.
            a = Math.Max(a, 0.35 * (1 - ValueNoise.SmoothStep(rim, rim + 0.3, r)) * grain);
        }
        return Texel.Of(c, a);
    }
}
