/*
 * Checks markup parsing, font measuring and the label's change and overflow reports, all without a
 * window. The markup test turns the parsed runs into one short string through Describe, so that
 * each case can be written as a pair of input and expected text. The label tests compare the
 * label's own measures with those of TextLayout for the same font, size and style. The constructor
 * starts a fresh scene for each case.
 */
using System.Text;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class TextTests
{
    public TextTests() => UITestScene.Start();

    /// <summary>
    /// Runs are separated by '|' and their tags follow ':'. Styles may overlap: closing i inside b
    /// leaves b open. A size in percent is taken from the base size, so 50% of 20 is 10. Short
    /// colours are widened, #f00 to FF0000, and without an alpha FF is used. Unknown, stray or
    /// invalid tags stay in the text as typed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a<b>b</b>c", "a|b:B|c")]
    [InlineData("<b><i>x</i></b>y", "x:BI|y")]
    [InlineData("<i>x<b>y</i>z</b>", "x:I|y:BI|z:B")]
    [InlineData("<color=#FF0000>r</color><color=#00ff0080>g</color>", "r:#FF0000FF|g:#00FF0080")]
    [InlineData("<color=#f00>r<color=white>w</color>r</color>", "r:#FF0000FF|w:#FFFFFFFF|r:#FF0000FF")]
    [InlineData("<size=30>big</size><size=50%>half", "big:30|half:10")]
    [InlineData("<b>unclosed", "unclosed:B")]
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("<u>x</u> <color=nope>y</color>", "<u>x</u> <color=nope>y</color>")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<size=-4>x</size> <size=abc>", "<size=-4>x</size> <size=abc>")]
    public void Rich_text_markup_splits_styled_runs_and_shows_what_it_cannot_read(string markup, string expected)
    {
        var runs = new List<TextRun>();
        RichText.Parse(markup, 20f, runs);
        Assert.Equal(expected, Describe(markup, runs));
    }

    [Fact]
    public void Fonts_measure_without_a_window_and_cover_the_scripts_of_the_language_tables()
    {
        var font = FontAsset.Default;
        var metrics = font.MetricsFor(FontStyle.Normal);
        foreach (char c in "AzÉßΩЖжЁё€…")
        {
            Assert.True(metrics.HasGlyph(c), $"no glyph for '{c}'");
            Assert.True(FontAsset.IsRenderable(c), $"'{c}' is not rasterised");
        }
        Assert.True(TextLayout.MeasureWidth(font, 20, FontStyle.Normal, "W") > TextLayout.MeasureWidth(font, 20, FontStyle.Normal, "i"));
        Assert.True(TextLayout.MeasureWidth(font, 20, FontStyle.Bold, "Menu") > TextLayout.MeasureWidth(font, 20, FontStyle.Normal, "Menu"));
        // A character outside the drawn set shows, and measures, as '?'.
        Assert.Equal(TextLayout.MeasureWidth(font, 20, FontStyle.Normal, "?"), TextLayout.MeasureWidth(font, 20, FontStyle.Normal, "中"));

        var canvas = UIBuilder.Canvas("Canvas");
        var label = UIBuilder.Label(canvas.Transform, "Настройки", 20);
        float plain = label.PreferredWidth;
        Assert.Equal(TextLayout.MeasureWidth(font, 20, FontStyle.Normal, "Настройки"), plain, 3);
        label.Text = "<b>Настройки</b>";
        Assert.True(label.PreferredWidth > plain);
        label.RichText = false;
        // With markup off the tags are shown as characters, so the label becomes wider than the
        // bold word alone.
        Assert.True(label.PreferredWidth > TextLayout.MeasureWidth(font, 20, FontStyle.Bold, "Настройки"));
    }

    [Fact]
    public void A_label_reports_text_changes_once_and_knows_when_it_overflows()
    {
        var canvas = UIBuilder.Canvas("Canvas");
        // One line is 20 high, so a box of 40 is too low for the text wrapped at 120.
        var label = UIBuilder.Label(canvas.Transform, "", 20, TextAnchor.UpperLeft, new System.Numerics.Vector2(120, 40));
        int changes = 0;
        label.TextChanged += _ => changes++;

        label.Text = "Short";
        // Setting the same text again must not count as a change.
        label.Text = "Short";
        Assert.Equal(1, changes);
        Assert.False(label.IsOverflowing);

        label.Text = "A much longer text that wraps onto more lines than fit";
        Assert.Equal(2, changes);
        Assert.True(label.IsOverflowing);
        Assert.True(label.GetPreferredHeight(120) > 40);
        // At this width the text fits on one line, which gives the plain line height.
        Assert.Equal(20, label.GetPreferredHeight(100000), 3);
        // Unwrapped, the text is one line and fits the height; running past the width does not
        // count as overflow.
        label.Wrap = false;
        Assert.False(label.IsOverflowing);
    }

    private static string Describe(string source, List<TextRun> runs)
    {
        var sb = new StringBuilder();
        foreach (var run in runs)
        {
            if (sb.Length > 0)
            {
                sb.Append('|');
            }
            // Start and Length point into the markup itself, so a run's text is cut from the
            // source without its tags.
            sb.Append(source, run.Start, run.Length);
            var tags = new StringBuilder();
            if ((run.Style & FontStyle.Bold) != 0) tags.Append('B');
            if ((run.Style & FontStyle.Italic) != 0) tags.Append('I');
            if (run.HasColor) tags.Append(Hex(run.Color));
            // Size is above 0 only where a size tag applies; the invariant culture keeps the
            // output the same on each machine.
            if (run.Size > 0) tags.Append(run.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (tags.Length > 0)
            {
                sb.Append(':').Append(tags);
            }
        }
        return sb.ToString();
    }

    private static string Hex(Color c)
    {
        // Rounding is needed because a channel such as 0x80 / 255 may come back from float
        // arithmetic as slightly under 128.
        static int B(float v) => (int)MathF.Round(v * 255f);
        return $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }
}
