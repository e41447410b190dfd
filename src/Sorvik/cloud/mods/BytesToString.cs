using System.Globalization;

namespace Sorvik.Cloud.Mods;

/// <summary>A byte count as a short text in decimal units, powers of 1000 from "B" to "TB" ("1.23 MB"). Any thread.</summary>
public static class BytesToString
{
    /// <summary>The units, each 1000 times the one before.</summary>
    public static readonly IReadOnlyList<string> Units = Array.AsReadOnly(new[] { "B", "KB", "MB", "GB", "TB" });

    /// <summary>
    /// <paramref name="bytes"/> in the largest unit that keeps the value under 1000 (or in "TB"), with 2 decimals
    /// under 10, 1 under 100 and none from 100, in the current culture: 999 → "999 B", 1000 → "1.00 KB",
    /// 999999 → "1.00 MB" (a value that rounds to 1000 moves up a unit), 10^16 → "10000 TB".
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="bytes"/> is negative.</exception>
    public static string Format(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bytes);
        if (bytes < 1000)
        {
            return bytes.ToString("0", CultureInfo.CurrentCulture) + " " + Units[0];
        }
        double value = bytes / 1000.0;
        int unit = 1;
        while (value >= 1000.0 && unit < Units.Count - 1)
        {
            value /= 1000.0;
            unit++;
        }
        int decimals = Decimals(value);
        if (unit < Units.Count - 1 && Math.Round(value, decimals, MidpointRounding.AwayFromZero) >= 1000.0)
        {
            value /= 1000.0;
            unit++;
            decimals = Decimals(value);
        }
        double shown = Math.Round(value, decimals, MidpointRounding.AwayFromZero);
        string pattern = decimals == 0 ? "0" : decimals == 1 ? "0.0" : "0.00";
        return shown.ToString(pattern, CultureInfo.CurrentCulture) + " " + Units[unit];
    }

    private static int Decimals(double value) => value >= 100.0 ? 0 : value >= 10.0 ? 1 : 2;
}
