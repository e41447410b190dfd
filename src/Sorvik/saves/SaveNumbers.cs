using System.Globalization;
using System.Text;

namespace Sorvik.Saves;

/// <summary>
/// The number forms of the battle save text. Numbers are written in the invariant form ("-" and "."), so a
/// save made on any machine reads on every other; the reader also takes "," as the decimal separator, so saves
/// written with a comma culture read too. Integers are decimal digits with an optional sign; floats have at
/// most 7 significant digits and switch to exponent notation (capital E, sign, at least two digits) at 10^7
/// and above or below 0.0001 (12345678 is "1.234568E+07", 0.00001 is "1E-05"). Pure functions, any thread.
/// </summary>
public static class SaveNumbers
{
    /// <summary>Appends a signed 32-bit integer ("-" before negative values). No allocation.</summary>
    public static StringBuilder AppendInt(StringBuilder text, int value) =>
        text.Append(CultureInfo.InvariantCulture, $"{value}");

    /// <summary>Appends a float in the general form with at most 7 significant digits. No allocation.</summary>
    public static StringBuilder AppendFloat(StringBuilder text, float value) =>
        text.Append(CultureInfo.InvariantCulture, $"{value:G7}");

    /// <summary>Appends an unsigned 64-bit integer in decimal digits. No allocation.</summary>
    public static StringBuilder AppendULong(StringBuilder text, ulong value) =>
        text.Append(CultureInfo.InvariantCulture, $"{value}");

    /// <summary>The float's save form (see <see cref="AppendFloat"/>).</summary>
    public static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses a whole (already trimmed) token as a signed 32-bit integer: an optional "-" or "+", then one or
    /// more ASCII digits and nothing else, from -2147483648 to 2147483647.
    /// </summary>
    public static bool TryParseInt(ReadOnlySpan<char> token, out int value) => TryParseInt(token, allowPlus: true, out value);

    /// <summary>As <see cref="TryParseInt(ReadOnlySpan{char}, out int)"/>; <paramref name="allowPlus"/> false refuses a "+" sign.</summary>
    public static bool TryParseInt(ReadOnlySpan<char> token, bool allowPlus, out int value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        if (token.Length > 0 && (token[0] == '-' || (allowPlus && token[0] == '+')))
        {
            negative = token[0] == '-';
            i = 1;
        }
        if (i == token.Length)
        {
            return false;
        }
        long limit = negative ? 2147483648L : 2147483647L;
        long accumulated = 0;
        for (; i < token.Length; i++)
        {
            int digit = token[i] - '0';
            if ((uint)digit > 9 || accumulated > (limit - digit) / 10)
            {
                return false;
            }
            accumulated = accumulated * 10 + digit;
        }
        value = (int)(negative ? -accumulated : accumulated);
        return true;
    }

    /// <summary>Parses a whole token as an unsigned 64-bit integer: an optional "+" (no "-"), then ASCII digits only.</summary>
    public static bool TryParseULong(ReadOnlySpan<char> token, out ulong value)
    {
        value = 0;
        int i = token.Length > 0 && token[0] == '+' ? 1 : 0;
        if (i == token.Length)
        {
            return false;
        }
        ulong accumulated = 0;
        for (; i < token.Length; i++)
        {
            uint digit = (uint)(token[i] - '0');
            if (digit > 9 || accumulated > (ulong.MaxValue - digit) / 10)
            {
                return false;
            }
            accumulated = accumulated * 10 + digit;
        }
        value = accumulated;
        return true;
    }

    /// <summary>
    /// Parses a whole token as a float: an optional sign; integer digits; an optional "." or "," followed by
    /// fraction digits; at least one digit in all; then an optional exponent ("e" or "E", an optional sign and
    /// one or more digits). Nothing may follow. The value is built in double precision and then narrowed, so
    /// magnitudes beyond the float range give an infinity; a text whose value cannot be computed gives false.
    /// </summary>
    public static bool TryParseFloat(ReadOnlySpan<char> token, out float value)
    {
        value = 0f;
        int n = token.Length;
        int i = 0;
        bool negative = false;
        if (i < n && (token[i] == '-' || token[i] == '+'))
        {
            negative = token[i] == '-';
            i++;
            if (i == n)
            {
                return false;
            }
        }
        double number = 0;
        bool sawDigit = false;
        for (; i < n && IsDigit(token[i]); i++)
        {
            number = number * 10 + (token[i] - '0');
            sawDigit = true;
        }
        if (i < n && (token[i] == '.' || token[i] == ','))
        {
            i++;
            double place = 0.1;
            for (; i < n && IsDigit(token[i]); i++)
            {
                number += (token[i] - '0') * place;
                place *= 0.1;
                sawDigit = true;
            }
        }
        // Checked after the separator too, so a lone "." or "-," is refused even when nothing follows it.
        if (!sawDigit)
        {
            return false;
        }
        if (i < n && (token[i] == 'e' || token[i] == 'E'))
        {
            i++;
            bool negativeExponent = false;
            if (i < n && (token[i] == '-' || token[i] == '+'))
            {
                negativeExponent = token[i] == '-';
                i++;
            }
            int exponent = 0;
            bool sawExponentDigit = false;
            for (; i < n && IsDigit(token[i]); i++)
            {
                // Past 999 the scale is 0 or infinite either way; stop growing so it cannot overflow.
                if (exponent <= 999)
                {
                    exponent = exponent * 10 + (token[i] - '0');
                }
                sawExponentDigit = true;
            }
            if (!sawExponentDigit)
            {
                return false;
            }
            // A zero stays zero whatever its exponent; otherwise 0 × 10^1000 would come out as no number.
            if (number != 0)
            {
                number *= Math.Pow(10, negativeExponent ? -exponent : exponent);
            }
        }
        if (i != n || double.IsNaN(number))
        {
            return false;
        }
        value = (float)(negative ? -number : number);
        return true;
    }

    private static bool IsDigit(char c) => (uint)(c - '0') <= 9;
}
