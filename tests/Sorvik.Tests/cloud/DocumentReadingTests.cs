/*
 * Covers the way back from stored documents to plain values. TryParseJson turns text into
 * dictionaries and lists, ExtractValue unwraps one typed value, and FlattenFirebaseResponse finds
 * the fields of a document or query element and unwraps them into a map. Odd shapes are expected
 * to give a raw value or an empty map and not an exception. The last test is separate and checks
 * which members ModRating.Copy takes over.
 */
using Sorvik.Cloud;

namespace Sorvik.Tests.Cloud;

/// <summary>Documents and query answers read back into plain values, whatever their shape.</summary>
public sealed class DocumentReadingTests
{
    /// <summary>
    /// Asserts success itself, so a typing slip in a test's JSON fails here and not later as a
    /// strange value.
    /// </summary>
    private static object? Parse(string json)
    {
        Assert.True(FirebaseHelper.TryParseJson(json, out object? value));
        return value;
    }

    private static object? Extract(string typedValue) => FirebaseHelper.ExtractValue(Parse(typedValue));

    [Fact]
    public void A_written_document_reads_back_as_the_values_it_was_written_from()
    {
        var when = new DateTime(2026, 5, 1, 12, 30, 0, DateTimeKind.Utc);
        var written = new Dictionary<string, object?>
        {
            ["NAME"] = "Line\n\"two\"",
            ["RATING_UP"] = 12,
            ["SCORE"] = 0.75,
            ["VISIBLE"] = true,
            ["PUBLISH_DATE"] = when,
            ["TAGS"] = new[] { "a", "b" },
            ["NOTE"] = null,
        };
        // A document read back holds further members beside its fields.
        var answer = (IDictionary<string, object?>)Parse(FirestorePayloadBuilder.CreateFirestorePayload(written))!;
        // These members stand outside "fields", so they must not turn up among the keys that are
        // read back.
        answer["name"] = "projects/p/databases/(default)/documents/MOD/1";
        answer["updateTime"] = "2026-05-01T12:30:00Z";
        var read = FirebaseHelper.FlattenFirebaseResponse(answer);

        Assert.Equal(["NAME", "RATING_UP", "SCORE", "VISIBLE", "PUBLISH_DATE", "TAGS", "NOTE"], read.Keys);
        Assert.Equal("Line\n\"two\"", read["NAME"]);
        // The int 12 returns as a long, because the stored form does not record the original
        // width. A caller that unboxes it as int would throw.
        Assert.Equal(12L, read["RATING_UP"]);
        Assert.Equal(0.75, read["SCORE"]);
        Assert.Equal(true, read["VISIBLE"]);
        Assert.Equal(when, read["PUBLISH_DATE"]);
        // DateTime equality ignores Kind, so it needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, ((DateTime)read["PUBLISH_DATE"]!).Kind);
        Assert.Equal(new List<object?> { "a", "b" }, read["TAGS"]);
        // A null value reads as its typed-value object, as the store sends it.
        Assert.True(read["NOTE"] is IDictionary<string, object?> nothing && nothing.ContainsKey("nullValue"));
    }

    /// <summary>
    /// A value that does not fit its kind comes back as the raw text, so callers must test the type
    /// before casting. Numbers may be quoted or bare, floatValue reads as a double, and "TRUE"
    /// shows that case is ignored. With both stringValue and integerValue present, the text "7" is
    /// taken and the 8 is ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"integerValue\": \"12\"}", 12L)]
    [InlineData("{\"integerValue\": 12}", 12L)]
    [InlineData("{\"integerValue\": \"x\"}", "x")]
    [InlineData("{\"doubleValue\": 2.5}", 2.5)]
    [InlineData("{\"floatValue\": \"-0.5\"}", -0.5)]
    [InlineData("{\"doubleValue\": \"many\"}", "many")]
    [InlineData("{\"booleanValue\": \"TRUE\"}", true)]
    [InlineData("{\"booleanValue\": false}", false)]
    [InlineData("{\"booleanValue\": \"maybe\"}", "maybe")]
    [InlineData("{\"stringValue\": \"7\", \"integerValue\": \"8\"}", "7")]
    [InlineData("{\"timestampValue\": \"soon\"}", "soon")]
    [InlineData("\"bare\"", "bare")]
    public void A_typed_value_reads_by_its_first_kind_and_stays_raw_when_it_does_not_parse(string typed, object expected)
    {
        Assert.Equal(expected, Extract(typed));
    }

    [Fact]
    public void Arrays_and_timestamps_read_as_lists_and_utc_instants()
    {
        // A missing "values" member, or one that is not a list, gives an empty list, so callers
        // can loop without a null check.
        Assert.Equal(new List<object?>(), Extract("{\"arrayValue\": {}}"));
        Assert.Equal(new List<object?>(), Extract("{\"arrayValue\": {\"values\": \"no\"}}"));
        Assert.Equal(new List<object?> { "x", "y" }, Extract("{\"arrayValue\": {\"values\": [{\"stringValue\": \"x\"}, {\"stringValue\": \"y\"}]}}"));
        // The offset is applied and not dropped: 03:04:05 at +02:00 is 01:04:05 UTC.
        var instant = Assert.IsType<DateTime>(Extract("{\"timestampValue\": \"2026-01-02T03:04:05+02:00\"}"));
        Assert.Equal(new DateTime(2026, 1, 2, 1, 4, 5, DateTimeKind.Utc), instant);
        Assert.Equal(DateTimeKind.Utc, instant.Kind);
        Assert.Null(FirebaseHelper.ExtractValue(null));
    }

    [Theory]
    [InlineData("[{\"readTime\": \"2026-01-01T00:00:00Z\"}]")] // a query that matched nothing
    [InlineData("{\"document\": 5}")]
    [InlineData("{\"document\": {\"name\": \"n\"}}")] // a document with no fields
    [InlineData("{\"fields\": [1, 2]}")]
    [InlineData("\"text\"")]
    public void Shapes_without_fields_flatten_to_an_empty_map(string json)
    {
        object? parsed = Parse(json);
        // A query answer is a list of elements, and flattening works on one element, so the first
        // is taken out.
        object? element = parsed is List<object?> list ? list[0] : parsed;
        Assert.Empty(FirebaseHelper.FlattenFirebaseResponse(element));
        Assert.Empty(FirebaseHelper.FlattenFirebaseResponse(null));
    }

    [Fact]
    public void A_query_answer_element_flattens_its_document_and_malformed_text_does_not_parse()
    {
        // The fields sit one level deeper here, under "document"; flattening steps through that
        // wrapper and ignores readTime beside it.
        object? answer = Parse("[{\"document\": {\"fields\": {\"SAVE_UUID\": {\"stringValue\": \"u\"}, \"RATING_UP\": {\"integerValue\": \"3\"}}}, \"readTime\": \"t\"}]");
        var save = FirebaseHelper.FlattenFirebaseResponse(((List<object?>)answer!)[0]);
        Assert.Equal("u", save["SAVE_UUID"]);
        Assert.Equal(3L, save["RATING_UP"]);

        // Cut-off text gives false and a null value without throwing, and that null can be passed
        // straight on to flattening, as the last line shows.
        Assert.False(FirebaseHelper.TryParseJson("{\"fields\": ", out object? broken));
        Assert.Null(broken);
        Assert.False(FirebaseHelper.TryParseJson("", out _));
        Assert.Empty(FirebaseHelper.FlattenFirebaseResponse(broken));
    }

    [Fact]
    public void A_rating_copies_counts_always_and_scores_only_when_whole()
    {
        // The numbers agree with each other: 3 up and 1 down make 4, and 3 / 4 is the ratio 0.75.
        var source = new ModRating { mod_uuid = "m", up = 3, down = 1, total = 4, ratio = 0.75f, update_timestamp = 99, hot_relevency = 2f, search_match = 1.5f };
        var partial = new ModRating { update_timestamp = 5, hot_relevency = 6f, search_match = 7f };
        // A partial copy takes the id, the counts and the ratio, but leaves the target's timestamp
        // and both scores at 5, 6 and 7.
        partial.Copy(source, partial: true);
        Assert.Equal(("m", 3, 1, 4, 0.75f), (partial.mod_uuid, partial.up, partial.down, partial.total, partial.ratio));
        Assert.Equal((5L, 6f, 7f), (partial.update_timestamp, partial.hot_relevency, partial.search_match));

        var whole = new ModRating();
        // A new rating starts with ratio 1, not with the float default of 0.
        Assert.Equal(("", 1f), (whole.mod_uuid, whole.ratio));
        whole.Copy(source, partial: false);
        Assert.Equal((99L, 2f, 1.5f), (whole.update_timestamp, whole.hot_relevency, whole.search_match));
    }
}
