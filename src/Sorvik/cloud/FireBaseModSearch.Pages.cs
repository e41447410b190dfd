using System.Collections;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

public sealed partial class FireBaseModSearch
{
    /// <summary>Order by relevance to the tag field's terms, or by hot score without terms (spelled so).</summary>
    public const string RelevanceOrder = "RELEVENCY";

    /// <summary>Order by update date, latest first.</summary>
    public const string NewestOrder = "NEWEST";

    /// <summary>Order by update date, earliest first.</summary>
    public const string OldestOrder = "OLDEST";

    /// <summary>Order by up votes, most first.</summary>
    public const string HighestOrder = "HIGHEST";

    /// <summary>Order by down votes, most first.</summary>
    public const string LowestOrder = "LOWEST";

    private static readonly char[] WordSeparators = { ' ', '\r', '\n' };

    private static readonly IReadOnlyList<string> NoTerms = Array.Empty<string>();

    /// <summary>
    /// Orders the last results into the curated list by <see cref="order_sort"/> (stable: ties keep the answer's
    /// order; an unknown order lists nothing; relevance with terms keeps only matching mods) and shows page 1.
    /// </summary>
    public void Resort()
    {
        mr_curated_results.Clear();
        for (int i = 0; i < mr_search_results.Count; i++)
        {
            mr_search_results[i].search_match = 0f;
        }
        IReadOnlyList<string> terms = te != null ? te.detected_tags : NoTerms;
        switch (order_sort)
        {
            case RelevanceOrder when terms.Count == 0:
                mr_curated_results.AddRange(mr_search_results);
                StableSort(mr_curated_results, static (a, b) => b.hot_relevency.CompareTo(a.hot_relevency));
                break;
            case RelevanceOrder:
                for (int i = 0; i < mr_search_results.Count; i++)
                {
                    var rating = mr_search_results[i];
                    if (mod_uuid_to_dict.TryGetValue(rating.mod_uuid, out var mod) && mod is not null)
                    {
                        rating.search_match = Relevance(mod, terms);
                    }
                    if (rating.search_match > 0f)
                    {
                        mr_curated_results.Add(rating);
                    }
                }
                StableSort(mr_curated_results, static (a, b) => b.search_match.CompareTo(a.search_match));
                break;
            case NewestOrder:
                mr_curated_results.AddRange(mr_search_results);
                StableSort(mr_curated_results, static (a, b) => b.update_timestamp.CompareTo(a.update_timestamp));
                break;
            case OldestOrder:
                mr_curated_results.AddRange(mr_search_results);
                StableSort(mr_curated_results, static (a, b) => a.update_timestamp.CompareTo(b.update_timestamp));
                break;
            case HighestOrder:
                mr_curated_results.AddRange(mr_search_results);
                StableSort(mr_curated_results, static (a, b) => b.up.CompareTo(a.up));
                break;
            case LowestOrder:
                mr_curated_results.AddRange(mr_search_results);
                StableSort(mr_curated_results, static (a, b) => b.down.CompareTo(a.down));
                break;
        }
        SetPage(0);
    }

    /// <summary>
    /// How well one mod record matches the search terms: 1 per tag equal to a term; per term, its occurrences in
    /// the name and in the description, each divided by that text's word count (from 2 words); once, the share of
    /// the author name covered by the longest term it contains.
    /// </summary>
    public static float Relevance(Dictionary<string, object?> mod, IReadOnlyList<string> terms)
    {
        ArgumentNullException.ThrowIfNull(mod);
        ArgumentNullException.ThrowIfNull(terms);
        string description = mod.TryGetValue("DESC", out object? d) ? TextOf(d) : "";
        string name = mod.TryGetValue("NAME", out object? n) ? TextOf(n) : "";
        string authorName = mod.TryGetValue("AUTHOR", out object? a) && a is IDictionary<string, object?> author
            && author.TryGetValue("NAME", out object? an) ? TextOf(an) : "";
        float match = 0f;
        if (mod.TryGetValue("TAGS", out object? tags) && tags is IList tagList)
        {
            foreach (object? tag in tagList)
            {
                if (tag is not null && Contains(terms, TextOf(tag)))
                {
                    match += 1f;
                }
            }
        }
        int descriptionWords = description.Split(WordSeparators, StringSplitOptions.RemoveEmptyEntries).Length;
        int nameWords = name.Split(WordSeparators, StringSplitOptions.RemoveEmptyEntries).Length;
        int longestAuthorTerm = 0;
        float authorShare = 0f;
        for (int i = 0; i < terms.Count; i++)
        {
            string term = terms[i];
            if (string.IsNullOrEmpty(term))
            {
                continue;
            }
            if (authorName.Contains(term, StringComparison.OrdinalIgnoreCase) && term.Length > longestAuthorTerm)
            {
                longestAuthorTerm = term.Length;
                authorShare = authorName.Length == 0 ? 0f : (float)term.Length / authorName.Length;
            }
            if (name.Contains(term, StringComparison.OrdinalIgnoreCase))
            {
                match += (float)CountOccurrences(name, term) / (nameWords >= 2 ? nameWords : 1);
            }
            if (description.Contains(term, StringComparison.OrdinalIgnoreCase))
            {
                match += (float)CountOccurrences(description, term) / (descriptionWords >= 2 ? descriptionWords : 1);
            }
        }
        return match + authorShare;
    }

    /// <summary>Non-overlapping occurrences of <paramref name="value"/> in <paramref name="source"/>, ignoring case.</summary>
    public static int CountOccurrences(string? source, string? value)
    {
        if (string.IsNullOrEmpty(source) || string.IsNullOrEmpty(value))
        {
            return 0;
        }
        int count = 0;
        int at = 0;
        while (at <= source.Length)
        {
            int hit = source.IndexOf(value, at, StringComparison.OrdinalIgnoreCase);
            if (hit < 0)
            {
                break;
            }
            count++;
            at = hit + value.Length;
        }
        return count;
    }

    /// <summary>The number of pages of the curated list: 0 without slots or results.</summary>
    public int GetPageCount()
    {
        int size = positions.Count;
        if (size == 0 || mr_curated_results.Count == 0)
        {
            return 0;
        }
        return (mr_curated_results.Count + size - 1) / size;
    }

    /// <summary>
    /// Shows page <paramref name="i"/> (clamped to the pages there are): the old tiles go, one new tile per slot
    /// with a result, each copied from the template into its slot's place and filled.
    /// </summary>
    public void SetPage(int i)
    {
        ClearTiles();
        int count = GetPageCount();
        page = count == 0 || i < 0 ? 0 : Math.Min(i, count - 1);
        if (pageNumOBJ != null && pageNumOBJ.ActiveSelf != (count > 0))
        {
            pageNumOBJ.SetActive(count > 0);
        }
        if (page_num != null)
        {
            page_num.Text = count == 0 ? "0" : (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var template = small_mod_template;
        if (count == 0 || template == null || template.IsDestroyed)
        {
            return;
        }
        var parent = template.Transform.Parent;
        var templateRect = template.GetComponent<UIRect>();
        int size = positions.Count;
        using var presentation = EngineObject.PresentationIds();
        for (int j = 0; j < size; j++)
        {
            int index = size * page + j;
            var slot = positions[j];
            if (index >= mr_curated_results.Count || parent == null || slot == null)
            {
                continue;
            }
            var rating = mr_curated_results[index];
            var copy = UIClone.Clone(template, parent, active: true);
            var tile = copy.GetComponent<ModSmall>();
            if (tile != null && tile.rt != null && templateRect != null
                && mod_uuid_to_dict.TryGetValue(rating.mod_uuid, out var mod) && mod is not null)
            {
                existing_small_mods.Add(tile);
                tile.rt.AnchoredPosition = slot.AnchoredPosition;
                tile.rt.SizeDelta = templateRect.SizeDelta;
                tile.Init(mod, rating);
            }
            else
            {
                EngineObject.Destroy(copy);
            }
        }
    }

    /// <summary>The next page, the first after the last.</summary>
    public void NextPage()
    {
        int count = GetPageCount();
        SetPage(count == 0 ? 0 : (page + 1) % count);
    }

    /// <summary>The previous page, the last before the first.</summary>
    public void PrevPage()
    {
        int count = GetPageCount();
        SetPage(count == 0 ? 0 : (count + page - 1) % count);
    }

    private void ClearTiles()
    {
        for (int i = 0; i < existing_small_mods.Count; i++)
        {
            var tile = existing_small_mods[i];
            if (tile != null && !tile.IsDestroyed)
            {
                // The tile gives its picture back now, not at the end of the frame.
                tile.ReleaseForRemoval();
                EngineObject.Destroy(tile.SceneObject);
            }
        }
        existing_small_mods.Clear();
    }

    private static bool Contains(IReadOnlyList<string> terms, string text)
    {
        for (int i = 0; i < terms.Count; i++)
        {
            if (string.Equals(terms[i], text, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    // An insertion sort: stable, so ties keep the answer's order.
    private static void StableSort(List<ModRating> list, Comparison<ModRating> comparison)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && comparison(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
