using System.Globalization;

namespace Sorvik.Cloud.Saves;

/// <summary>
/// One shared battle save as the shared-save list shows it: read from a "SAVE" document and its author's profile.
/// A new record has every text empty and every number 0. Main thread only.
/// </summary>
public sealed class SaveStruct
{
    /// <summary>"PUBLISH_DATE" in whole seconds since 1970-01-01 UTC.</summary>
    public long publish_timestamp;

    /// <summary>"NAME" of the author's profile (the author's user id when there is no profile).</summary>
    public string author_name = "";

    /// <summary>"AUTHOR": the author's user id.</summary>
    public string author_uuid = "";

    /// <summary>"SAVE_UUID": the shared save's id, also its document id.</summary>
    public string save_uuid = "";

    /// <summary>"LEVEL_UUID": the level id of the map the save belongs to.</summary>
    public string lvl_uuid = "";

    /// <summary>"SAVE_CONTENT": the battle save text.</summary>
    public string lvl_content = "";

    /// <summary>"NAME": the save's title.</summary>
    public string save_name = "";

    /// <summary>"DESC": the save's description.</summary>
    public string desc = "";

    /// <summary>"RATING_UP".</summary>
    public int up;

    /// <summary>"RATING_DOWN".</summary>
    public int down;

    /// <summary><see cref="up"/> + <see cref="down"/>.</summary>
    public int total;

    /// <summary><see cref="up"/> / <see cref="total"/>; 1 when <see cref="total"/> is 0.</summary>
    public float ratio;

    /// <summary>Recomputes <see cref="total"/> and <see cref="ratio"/> from the two counts.</summary>
    public void Recount()
    {
        total = up + down;
        ratio = total == 0 ? 1f : (float)up / total;
    }

    /// <summary>
    /// A vote count written short, surplus digits cut off: below 1000 the number itself ("999"); up to 9999 with a
    /// thousands comma ("1,234"); then thousands with two, then one decimal ("12.34K", "123.4K"); from a million on
    /// millions likewise ("1.23M", "12.34M", "123.4M") and from a billion on billions ("2.14B").
    /// </summary>
    public static string NumFormat(int i)
    {
        if (i < 0)
        {
            return i.ToString(CultureInfo.InvariantCulture);
        }
        if (i < 1000)
        {
            return i.ToString(CultureInfo.InvariantCulture);
        }
        string digits = i.ToString(CultureInfo.InvariantCulture);
        if (i < 10000)
        {
            return digits[..1] + "," + digits[1..];
        }
        if (i < 1_000_000)
        {
            return Scaled(digits, 3, "K");
        }
        if (i < 1_000_000_000)
        {
            return Scaled(digits, 6, "M");
        }
        return Scaled(digits, 9, "B");
    }

    // The whole part (digits before the last `scale` digits) and as many further digits as make three or four in all.
    private static string Scaled(string digits, int scale, string unit)
    {
        int whole = digits.Length - scale;
        int fraction = whole == 1 ? 2 : whole == 2 ? 2 : 1;
        return digits[..whole] + "." + digits.Substring(whole, fraction) + unit;
    }
}
