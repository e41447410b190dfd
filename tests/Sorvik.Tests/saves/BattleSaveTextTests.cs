/*
 * Pins down the text format of battle saves from the outside in: records separated by bars, then
 * tokens separated by semicolons, then the numbers within them. The token reader is stateful and
 * moves through a record one token per read, reporting failure by returning false with a value of
 * 0. It is more lenient than the leading item index, which accepts neither spaces nor a plus sign.
 * The last test writes floats and reads them back, tying both directions together.
 */
using System.Globalization;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>The battle save text: records, the tolerant token reader and the number forms, read and written.</summary>
public sealed class BattleSaveTextTests
{
    /// <summary>
    /// Runs before every case, since xUnit constructs the class anew for each one, so no case sees
    /// engine state left by another.
    /// </summary>
    public BattleSaveTextTests()
    {
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Empty pieces vanish, so "||5||" gives one record, but spaces inside a piece are kept. Null
    /// text gives an empty list, not an exception.
    /// </summary>
    [Theory]
    [InlineData("12|", new[] { "12" })]
    [InlineData("||5||", new[] { "5" })]
    [InlineData("", new string[0])]
    [InlineData("|||", new string[0])]
    [InlineData(" 5 |3;1", new[] { " 5 ", "3;1" })]
    public void TextIsCutAtBarsKeepingNonEmptyUntrimmedPieces(string text, string[] records)
    {
        Assert.Equal(records, BattleSaveText.SplitRecords(text));
        Assert.Empty(BattleSaveText.SplitRecords(null));
    }

    [Fact]
    public void JoinEndsEveryRecordWithOneBar()
    {
        Assert.Equal("5|1;2|", BattleSaveText.Join(new[] { "5", "1;2" }));
        Assert.Equal("", BattleSaveText.Join(Array.Empty<string>()));
    }

    /// <summary>
    /// The index is what stands before the first semicolon, and the rest is not checked:
    /// "-2147483648;x" still reads. One step beyond either end of the int range is refused rather
    /// than wrapped, and a refusal leaves 0.
    /// </summary>
    [Theory]
    [InlineData("17", true, 17)]
    [InlineData("17;1;2;3", true, 17)]
    [InlineData("-2147483648;x", true, int.MinValue)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData(" 17;1", false, 0)]
    [InlineData("17 ;1", false, 0)]
    [InlineData("+17", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("", false, 0)]
    [InlineData(";5", false, 0)]
    [InlineData("2147483648", false, 0)]
    [InlineData("-2147483649", false, 0)]
    [InlineData("1a", false, 0)]
    public void LeadingItemIndexIsReadWithoutTrimming(string record, bool ok, int index)
    {
        Assert.Equal(ok, BattleSaveText.TryParseLeadingItemIndex(record, out int value));
        Assert.Equal(index, value);
    }

    /// <summary>
    /// Comma and point both work as the decimal mark, and spaces around the token are ignored. Size
    /// is not a reason to refuse: "-1e39" lies beyond the float range of about 3.4e38 and reads as
    /// negative infinity, while "1e-99999" reads as 0.
    /// </summary>
    [Theory]
    [InlineData("1,5", 1.5f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("+1.5", 1.5f)]
    [InlineData("15e-1", 1.5f)]
    [InlineData("0.15E+1", 1.5f)]
    [InlineData("  1.5\t", 1.5f)]
    [InlineData("-.5", -0.5f)]
    [InlineData(".5", 0.5f)]
    [InlineData("5.", 5f)]
    [InlineData("-12", -12f)]
    [InlineData("1E-05", 1e-5f)]
    [InlineData("1.234568E+07", 12345680f)]
    [InlineData("0e1000", 0f)]
    [InlineData("1e400", float.PositiveInfinity)]
    [InlineData("-1e39", float.NegativeInfinity)]
    [InlineData("1e-99999", 0f)]
    public void FloatTokensRead(string token, float expected)
    {
        var reader = new SaveAI.SaveTokenReader(token);
        Assert.True(reader.TryReadFloat(out float value));
        Assert.Equal(expected, value, 6);
    }

    [Theory]
    [InlineData(".")]
    [InlineData(",")]
    [InlineData("-,")]
    [InlineData("+")]
    [InlineData("e5")]
    [InlineData("1e")]
    [InlineData("1e+")]
    [InlineData("1e5x")]
    [InlineData("1.5.2")]
    [InlineData("12x")]
    [InlineData("1 5")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1\u00a0000")]
    [InlineData("\u22121")]
    [InlineData("")]
    [InlineData("   ")]
    public void FloatTokensRefused(string token)
    {
        var reader = new SaveAI.SaveTokenReader(token);
        Assert.False(reader.TryReadFloat(out float value));
        Assert.Equal(0f, value);
    }

    [Theory]
    [InlineData("+7", true, 7)]
    [InlineData(" -2147483648 ", true, int.MinValue)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("007", true, 7)]
    [InlineData("2147483648", false, 0)]
    [InlineData("-2147483649", false, 0)]
    [InlineData("1.0", false, 0)]
    [InlineData("1 2", false, 0)]
    [InlineData("-", false, 0)]
    [InlineData("\u0663", false, 0)]
    public void IntTokens(string token, bool ok, int expected)
    {
        var reader = new SaveAI.SaveTokenReader(token);
        Assert.Equal(ok, reader.TryReadInt(out int value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The largest value has 20 digits, as do both oversized cases, so counting digits cannot tell
    /// them apart. A minus sign is refused even before 0.
    /// </summary>
    [Theory]
    [InlineData("18446744073709551615", true, ulong.MaxValue)]
    [InlineData("+5", true, 5UL)]
    [InlineData("0", true, 0UL)]
    [InlineData("18446744073709551616", false, 0UL)]
    [InlineData("99999999999999999999", false, 0UL)]
    [InlineData("-1", false, 0UL)]
    [InlineData("-0", false, 0UL)]
    public void ULongTokens(string token, bool ok, ulong expected)
    {
        var reader = new SaveAI.SaveTokenReader(token);
        Assert.Equal(ok, reader.TryReadULong(out ulong value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void EveryReadConsumesOneTokenAndAReadPastTheEndConsumesNothing()
    {
        var reader = new SaveAI.SaveTokenReader("x; ;7");
        // A failed read still uses up its token: "x" and the blank are passed over, so the third
        // read finds 7. Later fields thus keep their places after a bad one.
        Assert.False(reader.TryReadInt(out _));
        Assert.False(reader.TryReadInt(out _));
        Assert.True(reader.TryReadInt(out int seven));
        Assert.Equal(7, seven);
        int after = reader.nextIndex;
        Assert.False(reader.TryReadInt(out _));
        Assert.Equal(after, reader.nextIndex);

        // A trailing separator leaves one empty token, read as false.
        var trailing = new SaveAI.SaveTokenReader("5;");
        Assert.True(trailing.TryReadInt(out _));
        Assert.False(trailing.TryGetTokenBounds(out int start, out int end));
        // The text is two characters long, so 3 is one past its end: the empty last token has been
        // consumed. Its bounds come back as 0 and 0.
        Assert.Equal((0, 0, 3), (start, end, trailing.nextIndex));
        Assert.False(new SaveAI.SaveTokenReader(null).TryReadInt(out _));
    }

    /// <summary>
    /// Plain notation covers 0.0001 up to 9999999; 10000000 and 0.00001 already switch to an
    /// exponent of at least two digits.
    /// </summary>
    [Theory]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(10000000f, "1E+07")]
    [InlineData(9999999f, "9999999")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(1e-10f, "1E-10")]
    [InlineData(-3.4028235e38f, "-3.402823E+38")]
    [InlineData(0.1f, "0.1")]
    public void FloatsAreWrittenWithSevenDigitsAndCapitalExponents(float value, string text)
    {
        Assert.Equal(text, SaveNumbers.FormatFloat(value));
        var reader = new SaveAI.SaveTokenReader(text);
        Assert.True(reader.TryReadFloat(out float back));
        // Seven digits can lose a little: 12345678 is written as 1.234568E+07 and comes back as
        // 12345680. That is 2 off, within the allowed millionth of the value, about 12.
        Assert.Equal(value, back, MathF.Abs(value) * 1e-6f);
    }
}
