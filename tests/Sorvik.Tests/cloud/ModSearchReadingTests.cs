using Sorvik.Cloud;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Cloud;

/// <summary>How the mod browser reads "MOD" documents, scores them and builds its query.</summary>
public sealed class ModSearchReadingTests : IDisposable
{
    public ModSearchReadingTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    internal static Dictionary<string, object?> Mod(string uuid = "m1", Action<Dictionary<string, object?>>? change = null)
    {
        var mod = new Dictionary<string, object?>
        {
            ["MOD_UUID"] = uuid,
            ["AUTHOR"] = "a1",
            ["NAME"] = "Fort",
            ["TYPE"] = "LEVEL",
            ["VERSION"] = 1L,
            ["RATING_UP"] = 4L,
            ["RATING_DOWN"] = 1L,
            ["UPDATE_DATE"] = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc),
            ["LNX_URL"] = "mods/fort.zip",
        };
        change?.Invoke(mod);
        return mod;
    }

    [Fact]
    public void A_negative_up_count_is_listed_as_zero_with_a_whole_ratio_and_the_record_gets_its_text_fields()
    {
        var mod = Mod(change: m =>
        {
            m["RATING_UP"] = -3L;
            m["RATING_DOWN"] = 0L;
            m["DESC"] = null;
            m["TAGS"] = "not a list";
        });

        Assert.True(FireBaseModSearch.TryReadMod(mod, "LNX_URL", "LEVEL", out string uuid, out string author, out var rating));

        Assert.Equal(("m1", "a1"), (uuid, author));
        Assert.Equal((0, 0, 0, 1f), (rating!.up, rating.down, rating.total, rating.ratio));
        Assert.Equal(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), rating.update_timestamp);
        foreach (string field in new[] { "DESC", "KEYIMAGE", "IMAGE1", "IMAGE2", "IMAGE3" })
        {
            Assert.Equal("", mod[field]);
        }
        Assert.Empty(Assert.IsType<List<object?>>(mod["TAGS"]));
    }

    public static TheoryData<string, Action<Dictionary<string, object?>>> Refused => new()
    {
        { "version -1", m => m["VERSION"] = -1L },
        { "version text", m => m["VERSION"] = "one" },
        { "blank name", m => m["NAME"] = "  " },
        { "no name", m => m.Remove("NAME") },
        { "no Linux download", m => { m.Remove("LNX_URL"); m["WIN_URL"] = "mods/fort.zip"; } },
        { "blank Linux download", m => m["LNX_URL"] = " " },
        { "blank uuid", m => m["MOD_UUID"] = "" },
        { "no author", m => m.Remove("AUTHOR") },
        { "down votes not whole", m => m["RATING_DOWN"] = 1.5 },
        { "no update date", m => m.Remove("UPDATE_DATE") },
        { "update date not a date", m => m["UPDATE_DATE"] = "soon" },
        { "other type than asked", m => m["TYPE"] = "LANGUAGE" },
        { "unsupported type", m => m["TYPE"] = "SKIN" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_mod_missing_what_a_listing_needs_is_refused_with_empty_ids(string why, Action<Dictionary<string, object?>> change)
    {
        Assert.False(FireBaseModSearch.TryReadMod(Mod(change: change), "LNX_URL", "LEVEL", out string uuid, out string author, out var rating), why);
        Assert.Equal(("", ""), (uuid, author));
        Assert.Null(rating);
    }

    [Fact]
    public void A_dated_text_and_a_padded_lower_case_type_are_accepted()
    {
        var mod = Mod(change: m =>
        {
            m["UPDATE_DATE"] = "2026-01-02T00:00:00Z";
            m["TYPE"] = " level ";
        });
        Assert.True(FireBaseModSearch.TryReadMod(mod, "LNX_URL", "LEVEL", out _, out _, out var rating));
        Assert.Equal(new DateTimeOffset(2026, 1, 2, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), rating!.update_timestamp);
        Assert.Equal(0.8f, rating.ratio);
    }

    [Fact]
    public void The_hot_score_gains_one_per_tenfold_up_votes_and_loses_point_08_an_hour()
    {
        Assert.Equal(0f, FireBaseModSearch.HotScoreStatic(0, 0));
        Assert.Equal(2f, FireBaseModSearch.HotScoreStatic(100, 0), 5);
        Assert.Equal(1f - 0.08f, FireBaseModSearch.HotScoreStatic(10, 3600), 5);
    }

    [Fact]
    public void Relevance_counts_occurrences_per_word_tags_and_the_longest_author_match_once()
    {
        var name = new Dictionary<string, object?> { ["NAME"] = "abab ab" };
        Assert.Equal(1.5f, FireBaseModSearch.Relevance(name, new[] { "ab" }));
        Assert.Equal(3, FireBaseModSearch.CountOccurrences("ABab aB", "ab"));
        Assert.Equal(1, FireBaseModSearch.CountOccurrences("aaa", "aa"));

        var full = new Dictionary<string, object?>
        {
            ["NAME"] = "Harbour",
            ["DESC"] = "a harbour at night\nwith boats",
            ["TAGS"] = new List<object?> { "night", "sea", null },
            ["AUTHOR"] = new Dictionary<string, object?> { ["NAME"] = "Ada Lovelace" },
        };
        // "night": tag 1 + description 1/6 words; "ada": the author share 3/12; "love" is longer and replaces it: 4/12.
        float expected = 1f + 1f / 6f + 4f / 12f;
        Assert.Equal(expected, FireBaseModSearch.Relevance(full, new[] { "night", "ada", "love", "" }), 5);
        Assert.Equal(0f, FireBaseModSearch.Relevance(full, new[] { "zzz" }));
    }

    [Fact]
    public void The_query_asks_for_visible_published_mods_of_one_type_and_bounds_the_date_only_when_asked()
    {
        const string head = "{\"structuredQuery\":{\"from\":[{\"collectionId\":\"MOD\"}],\"where\":{\"compositeFilter\":{\"op\":\"AND\",\"filters\":["
            + "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"TYPE\"},\"op\":\"EQUAL\",\"value\":{\"stringValue\":\"LEVEL\"}}},"
            + "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"VISIBLE\"},\"op\":\"EQUAL\",\"value\":{\"booleanValue\":true}}},"
            + "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"PUBLISHED\"},\"op\":\"EQUAL\",\"value\":{\"booleanValue\":true}}}";
        Assert.Equal(head + "]}},\"orderBy\":[]}}", FireBaseModSearch.SerializeJson(FireBaseModSearch.BuildModQuery("LEVEL", "")));
        Assert.Equal(head + ",{\"fieldFilter\":{\"field\":{\"fieldPath\":\"PUBLISH_DATE\"},\"op\":\"GREATER_THAN_OR_EQUAL\",\"value\":{\"timestampValue\":\"2026-01-01T00:00:00Z\"}}}]}},\"orderBy\":[]}}",
            FireBaseModSearch.SerializeJson(FireBaseModSearch.BuildModQuery("LEVEL", "2026-01-01T00:00:00Z")));
    }

    [Theory]
    [InlineData("DAY", 1)]
    [InlineData("WEEK", 7)]
    [InlineData("MONTH", 30)]
    [InlineData("YEAR", 365)]
    public void A_time_filter_bounds_the_date_that_many_days_back_in_utc(string filter, int days)
    {
        var before = DateTime.UtcNow.AddDays(-days).AddSeconds(-1);
        string stamp = FireBaseModSearch.GetTimeStampForFilter(filter);
        var after = DateTime.UtcNow.AddDays(-days).AddSeconds(1);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", stamp);
        var when = DateTime.Parse(stamp, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange(when, before, after);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ALL")]
    [InlineData("day")]
    public void Any_other_time_filter_has_no_bound(string filter) => Assert.Equal("", FireBaseModSearch.GetTimeStampForFilter(filter));

    [Fact]
    public void An_unknown_author_is_named_by_the_uid()
    {
        var author = FireBaseModSearch.CreateUnknownAuthor("u9");
        Assert.Equal(new[] { "DESCRIPTION", "IMAGE", "JOIN_TIME", "NAME", "SUBSCRIPTIONS", "UPLOADS" }, author.Keys);
        Assert.Equal(("UNKNOWN u9", "u9", 0L), (author["DESCRIPTION"], author["NAME"], author["JOIN_TIME"]));
    }
}
