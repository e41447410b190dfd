namespace Sorvik.Cloud;

/// <summary>
/// The vote summary of one published mod as the mod browser and the mod details hold it: the counts, their ratio,
/// the last update and the browser's two scores. A plain record; main thread.
/// </summary>
public sealed class ModRating
{
    /// <summary>The mod's uuid; empty for a new record.</summary>
    public string mod_uuid = "";

    /// <summary>Up votes.</summary>
    public int up;

    /// <summary>Down votes.</summary>
    public int down;

    /// <summary><see cref="up"/> + <see cref="down"/>.</summary>
    public int total;

    /// <summary><see cref="up"/> / <see cref="total"/>; 1 while <see cref="total"/> is 0 (a new record says 1).</summary>
    public float ratio = 1f;

    /// <summary>Last update of the mod, seconds since 1970-01-01 UTC.</summary>
    public long update_timestamp;

    /// <summary>Popularity score of the browser.</summary>
    public float hot_relevency;

    /// <summary>Text relevance of the browser's search.</summary>
    public float search_match;

    /// <summary>
    /// Copies the uuid, counts and ratio of <paramref name="c"/>; unless <paramref name="partial"/>, also its update
    /// time and both scores.
    /// </summary>
    public void Copy(ModRating c, bool partial)
    {
        ArgumentNullException.ThrowIfNull(c);
        mod_uuid = c.mod_uuid;
        up = c.up;
        down = c.down;
        total = c.total;
        ratio = c.ratio;
        if (!partial)
        {
            update_timestamp = c.update_timestamp;
            hot_relevency = c.hot_relevency;
            search_match = c.search_match;
        }
    }
}
