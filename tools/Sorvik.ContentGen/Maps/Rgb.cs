/*
 * Keeps colours as fractions, so blending and scaling add no byte rounding; Times may push a
 * channel past 1, and only Byte, used by ToHex, clamps it.
 */
using System.Globalization;

namespace Sorvik.ContentGen.Maps;

/// <summary>A colour with channels 0 to 1.</summary>
internal readonly record struct Rgb(double R, double G, double B)
{
    public static Rgb Hex(string hex)
    {
        // Drops the first character unchecked: "#ff8000" parses as 0xff8000, giving G 128/255.
        int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgb(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0);
    }

    public static Rgb Lerp(Rgb a, Rgb b, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Rgb(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    public Rgb Times(double k) => new(R * k, G * k, B * k);

    public string ToHex() => "#" + Byte(R).ToString("x2", CultureInfo.InvariantCulture) + Byte(G).ToString("x2", CultureInfo.InvariantCulture)
        + Byte(B).ToString("x2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Clamping before the cast stops wrap-around: 1.2 gives 306, then 255.
    /// </summary>
    public static byte Byte(double channel) => (byte)Math.Clamp(Math.Round(channel * 255.0, MidpointRounding.AwayFromZero), 0, 255);
}
