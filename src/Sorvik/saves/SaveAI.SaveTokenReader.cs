namespace Sorvik.Saves;

public partial class SaveAI
{
    /// <summary>
    /// A cursor over one unit record: tokens are separated by ";", and every try-read consumes exactly one
    /// token while any remain, whether or not it parses, so a record with a bad optional token still lines up
    /// the tokens after it. A read after the last token gives false and consumes nothing. Tokens are trimmed
    /// of white space. Numbers are accepted with "." or "," as the decimal separator, whatever the culture.
    /// A value on the stack of one read; no allocation.
    /// </summary>
    public struct SaveTokenReader
    {
        /// <summary>Creates a reader at the first token of <paramref name="input"/> (null reads as no text).</summary>
        public SaveTokenReader(string? input)
        {
            this.input = input;
            nextIndex = 0;
        }

        /// <summary>The record text being read.</summary>
        public string? input;

        /// <summary>Where the next token starts; 0 at first, one past the end once the last token was read.</summary>
        public int nextIndex;

        /// <summary>
        /// Consumes the next token and gives its trimmed bounds (<paramref name="end"/> exclusive). False with
        /// both bounds 0 when there is no text, no token left (cursor unchanged) or the token is blank (consumed).
        /// </summary>
        public bool TryGetTokenBounds(out int start, out int end)
        {
            start = 0;
            end = 0;
            if (input is null || nextIndex > input.Length)
            {
                return false;
            }
            int from = nextIndex;
            int separator = input.IndexOf(';', from);
            int to = separator >= 0 ? separator : input.Length;
            nextIndex = to + 1;
            while (from < to && char.IsWhiteSpace(input[from]))
            {
                from++;
            }
            while (to > from && char.IsWhiteSpace(input[to - 1]))
            {
                to--;
            }
            if (from == to)
            {
                return false;
            }
            start = from;
            end = to;
            return true;
        }

        /// <summary>Reads the next token as a signed 32-bit integer: an optional sign and decimal digits only.</summary>
        public bool TryReadInt(out int value)
        {
            value = 0;
            return TryGetTokenBounds(out int start, out int end) && SaveNumbers.TryParseInt(input.AsSpan(start, end - start), out value);
        }

        /// <summary>
        /// Reads the next token as a float: optional sign, digits with an optional "." or "," fraction and an
        /// optional exponent (".5" and "5." read; "NaN", "Infinity" and a lone point do not). A magnitude beyond
        /// the float range reads as an infinity.
        /// </summary>
        public bool TryReadFloat(out float value)
        {
            value = 0f;
            return TryGetTokenBounds(out int start, out int end) && SaveNumbers.TryParseFloat(input.AsSpan(start, end - start), out value);
        }

        /// <summary>Reads the next token as an unsigned 64-bit integer: an optional "+" and decimal digits only.</summary>
        public bool TryReadULong(out ulong value)
        {
            value = 0;
            return TryGetTokenBounds(out int start, out int end) && SaveNumbers.TryParseULong(input.AsSpan(start, end - start), out value);
        }
    }
}
