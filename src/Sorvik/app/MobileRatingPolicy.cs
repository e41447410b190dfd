using System.Globalization;
using System.Text;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The rules of the rating offer and the promotion panels: when to offer, how sheet numbers are read, and the
/// platform services both use (<see cref="Platform"/>). Main thread only.
/// </summary>
public static partial class MobileRatingPolicy
{
    // A setting counts as set from this value up.
    private const float setThreshold = 0.1f;

    static MobileRatingPolicy()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// <paramref name="text"/> read as a whole number (optional sign and surrounding white space, invariant
    /// culture) when it is above 0; otherwise the larger of 1 and <paramref name="fallback"/>.
    /// </summary>
    public static int PositiveSetting(string? text, int fallback)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out int value) && value > 0)
        {
            return value;
        }
        return Math.Max(1, fallback);
    }

    /// <summary>Offer only when the device is online and the player has neither declined ("never_rate") nor rated ("rating").</summary>
    public static bool ShouldOfferRating(bool online, float neverRate, float rating) =>
        online && neverRate < setThreshold && rating < setThreshold;

    /// <summary>The remote sheet's published table, or null when the sheet gave none.</summary>
    public static IReadOnlyDictionary<string, string>? PublishedSheet() => sheetSource();

    // Where the table comes from: the remote sheet loader; replaced in tests.
    internal static Func<IReadOnlyDictionary<string, string>?> sheetSource = LoaderSheet;

    private static IReadOnlyDictionary<string, string>? LoaderSheet() =>
        GoogleSheetLoader.succesful_fetch ? GoogleSheetLoader.fetched_data : null;

    /// <summary>True when a setting value counts as set (0.1 and above).</summary>
    public static bool IsSet(float value) => value >= setThreshold;

    /// <summary>
    /// Shows a text of "$$" keys joined by line breaks on a label, each line localised on its own (a key
    /// ends at a line break here, which the label companions do not know).
    /// </summary>
    public static void SetKeyedLines(Label? label, string keyedText)
    {
        if (label == null)
        {
            return;
        }
        var lines = keyedText.Split('\n');
        var text = new StringBuilder(keyedText.Length + 32);
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0)
            {
                text.Append('\n');
            }
            text.Append(Localizer.Localize(lines[i]));
        }
        label!.Text = text.ToString();
    }

    private static void ResetState()
    {
        Platform = new DefaultMobileStorePlatform();
        sheetSource = LoaderSheet;
    }
}
