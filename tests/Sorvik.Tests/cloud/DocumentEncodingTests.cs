/*
 * Pins the exact text that FirestorePayloadBuilder gives for documents and single values.
 * ConvertToFirestoreField wraps one value in its type name, CreateFirestorePayload puts the named
 * fields into a body, and EscapeJson covers the strings inside. Most tests compare whole strings,
 * so a change in spacing or order fails them, while the last one reads a body back through
 * FirebaseHelper.
 */
using System.Globalization;
using Sorvik.Cloud;

namespace Sorvik.Tests.Cloud;

/// <summary>Document bodies written field by field as typed values, to the byte.</summary>
public sealed class DocumentEncodingTests
{
    [Fact]
    public void A_new_profile_body_is_written_to_the_byte_in_insertion_order()
    {
        var profile = new Dictionary<string, object?>
        {
            ["NAME"] = "Ada",
            ["JOIN_TIME"] = 1735689600123L,
            ["UPLOADS"] = new List<string>(),
        };
        // Fields follow the order in which they were added. The integer is quoted as text, which
        // keeps a long exact in readers that hold numbers as doubles, and an empty list still
        // writes its "values" member.
        Assert.Equal(
            "{ \"fields\": {\"NAME\": {\"stringValue\": \"Ada\"}, \"JOIN_TIME\": {\"integerValue\": \"1735689600123\"}, "
            + "\"UPLOADS\": {\"arrayValue\": {\"values\": []}}} }",
            FirestorePayloadBuilder.CreateFirestorePayload(profile));
        Assert.Equal("{ \"fields\": {} }", FirestorePayloadBuilder.CreateFirestorePayload(new Dictionary<string, string>()));
    }

    /// <summary>
    /// Only int and long become integers; short and uint fall through to text. A decimal keeps its
    /// scale, so 2.50 does not shrink to 2.5. Times are converted to UTC and cut to whole seconds:
    /// 05:06:07.890 at +03:00 becomes 02:06:07Z. Lists are converted element by element, nested
    /// ones included.
    /// </summary>
    public static TheoryData<object?, string> Values() => new()
    {
        { null, "{\"nullValue\": null}" },
        { true, "{\"booleanValue\": true}" },
        { false, "{\"booleanValue\": false}" },
        { -42, "{\"integerValue\": \"-42\"}" },
        { long.MaxValue, "{\"integerValue\": \"9223372036854775807\"}" },
        { 1.5, "{\"doubleValue\": \"1.5\"}" },
        { 0.25f, "{\"doubleValue\": \"0.25\"}" },
        { 2.50m, "{\"doubleValue\": \"2.50\"}" },
        // Other number widths travel as text.
        { (short)7, "{\"stringValue\": \"7\"}" },
        { 7u, "{\"stringValue\": \"7\"}" },
        { new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.FromHours(3)), "{\"timestampValue\": \"2026-03-04T02:06:07Z\"}" },
        { new DateTime(2026, 12, 31, 23, 59, 59, DateTimeKind.Utc), "{\"timestampValue\": \"2026-12-31T23:59:59Z\"}" },
        { new object?[] { "a", 1, new[] { true } },
            "{\"arrayValue\": {\"values\": [{\"stringValue\": \"a\"}, {\"integerValue\": \"1\"}, {\"arrayValue\": {\"values\": [{\"booleanValue\": true}]}}]}}" },
        { "say \"hi\"\\\nnow\t\u0001", "{\"stringValue\": \"say \\\"hi\\\"\\\\\\nnow\\t\\u0001\"}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_kind_gets_its_typed_value_text(object? value, string expected)
    {
        Assert.Equal(expected, FirestorePayloadBuilder.ConvertToFirestoreField(value));
    }

    [Fact]
    public void Escaping_doubles_backslashes_escapes_quotes_and_control_characters_and_keeps_the_rest()
    {
        Assert.Equal("a\\\"b\\\\c\\nd\\r\\b\\f\\u001f é ☃", FirestorePayloadBuilder.EscapeJson("a\"b\\c\nd\r\b\f\u001f é ☃"));
        Assert.Equal("", FirestorePayloadBuilder.EscapeJson(null));
    }

    [Fact]
    public void A_numbers_text_does_not_follow_the_players_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // The invariant culture is read-only, so a clone is changed. Under it a culture-bound
            // conversion would give "1234,5".
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = " ";
            CultureInfo.CurrentCulture = comma;
            Assert.Equal("{\"doubleValue\": \"1234.5\"}", FirestorePayloadBuilder.ConvertToFirestoreField(1234.5));
        }
        finally
        {
            // The culture belongs to the thread, which may run other tests afterwards.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_nested_map_is_refused_and_a_name_with_a_quote_still_gives_a_well_formed_body()
    {
        // A map is refused both as a value itself and, below, inside a list, whatever its value
        // type, instead of being written as text.
        Assert.Throws<ArgumentException>(() => FirestorePayloadBuilder.ConvertToFirestoreField(new Dictionary<string, object> { ["A"] = 1 }));
        Assert.Throws<ArgumentException>(() => FirestorePayloadBuilder.CreateFirestorePayload(
            new Dictionary<string, object?> { ["TAGS"] = new List<object> { new Dictionary<string, int>() } }));

        // Field names need escaping just as values do; an unescaped quote would end the name early
        // and break the parse.
        string body = FirestorePayloadBuilder.CreateFirestorePayload(new Dictionary<string, object?> { ["A\"B"] = "x" });
        Assert.True(FirebaseHelper.TryParseJson(body, out object? parsed));
        Assert.Equal("x", FirebaseHelper.FlattenFirebaseResponse(parsed)["A\"B"]);
    }
}
