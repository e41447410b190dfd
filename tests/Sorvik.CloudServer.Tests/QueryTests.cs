/*
 * Drives the server's :runQuery endpoint over HTTP and checks which documents a structured query
 * finds, in which order, and with which fields. Each test starts its own server, stores documents
 * through signed-in callers or straight into the store, then posts a body that is mostly built by
 * Query and Text. Ids reduces an answer to document ids, so the assertions compare both content
 * and order. No state is shared between tests, since the fixture brings a fresh data folder.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sorvik.CloudServer.Tests;

public sealed class QueryTests
{
    /// <summary>A query in the client's form: members in order, AND of field filters, an empty order.</summary>
    private static string Query(string collection, params (string Field, string Op, string Value)[] filters)
    {
        // Field, operator and value go in as raw text. Only Text escapes its input, so a caller
        // can pass a value of the wrong JSON shape on purpose, such as {"stringValue":1}.
        var parts = filters.Select(f => "{\"fieldFilter\":{\"field\":{\"fieldPath\":\"" + f.Field + "\"},\"op\":\"" + f.Op + "\",\"value\":" + f.Value + "}}");
        return "{\"structuredQuery\":{\"from\":[{\"collectionId\":\"" + collection + "\"}],\"where\":{\"compositeFilter\":{\"op\":\"AND\",\"filters\":["
            + string.Join(",", parts) + "]}},\"orderBy\":[]}}";
    }

    /// <summary>
    /// Serialize adds the quotes and escapes the content, so quotes or SQL-like text reach the
    /// server as one string value: level-1 becomes {"stringValue":"level-1"}.
    /// </summary>
    private static string Text(string s) => "{\"stringValue\":" + JsonSerializer.Serialize(s) + "}";

    /// <summary>
    /// Elements without a document are skipped, so the answer to a search that finds nothing
    /// becomes an empty array. The id is the last segment of the document's name, and the server's
    /// order is kept.
    /// </summary>
    private static string[] Ids(JsonElement answer) => answer.EnumerateArray()
        .Where(e => e.TryGetProperty("document", out _))
        .Select(e => e.GetProperty("document").GetProperty("name").GetString()!.Split('/')[^1])
        .ToArray();

    [Fact]
    public async Task The_save_search_finds_the_visible_saves_of_one_level_and_an_empty_answer_has_one_element_without_a_document()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        // Uploaded out of id order, so the expected s1, s3 cannot come from insertion order. s2
        // differs by level, and s4 matches until it is hidden below.
        foreach (var (id, level) in new[] { ("s3", "level-1"), ("s1", "level-1"), ("s2", "level-2"), ("s4", "level-1") })
        {
            Assert.Equal(200, (await ada.UploadSave(id, level)).Status);
        }
        Assert.Equal(200, (await ada.Patch("/SAVE/s4?updateMask.fieldPaths=VISIBLE", "{\"fields\":{\"VISIBLE\":{\"booleanValue\":false}}}")).Status);
        string search = Query("SAVE", ("LEVEL_UUID", "EQUAL", Text("level-1")), ("VISIBLE", "EQUAL", "{\"booleanValue\": true}"));

        // The search needs no sign-in: the anonymous caller must get the same two saves as their
        // owner.
        foreach (var caller in new[] { ada, DocumentCaller.Anonymous(fixture) })
        {
            var (status, answer) = await caller.Post(":runQuery", search);
            Assert.Equal(200, status);
            Assert.Equal(["s1", "s3"], Ids(answer));
            Assert.Equal("level-1", answer[0].GetProperty("document").GetProperty("fields").GetProperty("LEVEL_UUID").GetProperty("stringValue").GetString());
        }

        // Quotes, a comment mark and a wildcard must be compared as plain text. If any of them
        // acted as query syntax, saves would be found here instead of one element without a
        // document.
        foreach (var value in new[] { "level-9", "x' OR 1=1", "level-1' --", "%" })
        {
            var (status, answer) = await ada.Post(":runQuery", Query("SAVE", ("LEVEL_UUID", "EQUAL", Text(value))));
            Assert.Equal(200, status);
            var only = Assert.Single(answer.EnumerateArray());
            Assert.False(only.TryGetProperty("document", out _), value);
        }
    }

    [Fact]
    public async Task Greater_or_equal_compares_numbers_by_size_instants_by_time_and_texts_whole()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        // The notes differ only in character 301, so a comparison that stops earlier would treat
        // all three as equal.
        string prefix = new('x', 300);
        // The values are chosen so that comparing them as text gives a wrong result: "9" sorts
        // after "10", and 13:00+02:00 sorts after 11:30Z although it is the earlier instant.
        var mods = new[] { ("m1", 9, "2026-01-01T00:00:00Z", prefix + "a"), ("m2", 10, "2026-06-01T12:00:00Z", prefix + "b"), ("m3", 100, "2026-06-01T13:00:00+02:00", prefix + "a") };
        foreach (var (id, version, date, tag) in mods)
        {
            string body = "{\"fields\":{\"AUTHOR\":" + Text("ada") + ",\"TYPE\":" + Text("LEVEL") + ",\"VERSION\":{\"integerValue\":\"" + version + "\"},"
                + "\"PUBLISH_DATE\":{\"timestampValue\":\"" + date + "\"},\"NOTE\":" + Text(tag) + ",\"PUBLISHED\":{\"booleanValue\":true}}}";
            Assert.Equal(200, (await ada.Post("/MOD?documentId=" + id, body)).Status);
        }
        var cases = new (string Query, string[] Ids)[]
        {
            (Query("MOD", ("VERSION", "GREATER_THAN_OR_EQUAL", "{\"integerValue\":\"10\"}")), ["m2", "m3"]),
            (Query("MOD", ("VERSION", "GREATER_THAN_OR_EQUAL", "{\"doubleValue\":9.5}")), ["m2", "m3"]),
            // 13:00 at +02:00 is 11:00 UTC, before noon.
            (Query("MOD", ("TYPE", "EQUAL", Text("LEVEL")), ("PUBLISH_DATE", "GREATER_THAN_OR_EQUAL", "{\"timestampValue\":\"2026-06-01T11:30:00Z\"}")), ["m2"]),
            // Texts longer than the index keeps are compared whole.
            (Query("MOD", ("NOTE", "EQUAL", Text(prefix + "a"))), ["m1", "m3"]),
            (Query("MOD", ("NOTE", "GREATER_THAN_OR_EQUAL", Text(prefix + "b"))), ["m2"]),
            // A value of another kind matches nothing.
            (Query("MOD", ("VERSION", "EQUAL", Text("10"))), []),
            (Query("MOD", ("PUBLISHED", "EQUAL", "{\"booleanValue\":true}"), ("VERSION", "EQUAL", "{\"integerValue\":\"100\"}")), ["m3"]),
        };
        foreach (var (query, ids) in cases)
        {
            var (status, answer) = await ada.Post(":runQuery", query);
            Assert.Equal(200, status);
            // Order counts here too: a query that matches several documents must return them by
            // ascending id.
            Assert.Equal(ids, Ids(answer));
        }
    }

    [Fact]
    public async Task Malformed_queries_and_field_paths_that_are_not_names_are_refused()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var nobody = DocumentCaller.Anonymous(fixture);
        // The bodies cover quotes in a field path, an unsupported operator, unsupported or
        // mistyped values, an OR filter, a non-empty order, an empty from list, a missing
        // structuredQuery and broken JSON. The caller is anonymous, so 400 also shows that the
        // refusal is about the body and not about signing in.
        var bad = new[]
        {
            Query("SAVE", ("LEVEL_UUID' OR '1'='1", "EQUAL", Text("x"))),
            Query("SAVE", ("NAME\"", "EQUAL", Text("x"))),
            Query("SAVE", ("LEVEL_UUID", "LESS_THAN", Text("x"))),
            Query("SAVE", ("LEVEL_UUID", "EQUAL", "{\"arrayValue\":{}}")),
            Query("SAVE", ("LEVEL_UUID", "EQUAL", "{\"stringValue\":1}")),
            Query("SAVE", ("VERSION", "EQUAL", "{\"integerValue\":\"1.5\"}")),
            "{\"structuredQuery\":{\"from\":[{\"collectionId\":\"SAVE\"}],\"where\":{\"compositeFilter\":{\"op\":\"OR\",\"filters\":[]}}}}",
            "{\"structuredQuery\":{\"from\":[{\"collectionId\":\"SAVE\"}],\"orderBy\":[{\"field\":{\"fieldPath\":\"NAME\"}}]}}",
            "{\"structuredQuery\":{\"from\":[]}}",
            "{\"query\":{}}",
            "[",
        };
        foreach (var body in bad)
        {
            var (status, answer) = await nobody.Post(":runQuery", body);
            // The body is passed as the failure message, because the loop would otherwise not show
            // which query was accepted.
            Assert.True(status == 400, body);
            Assert.True(answer.TryGetProperty("error", out _), body);
        }
    }

    [Fact]
    public async Task A_query_answers_at_most_a_thousand_documents_and_hides_the_private_fields_of_other_profiles()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var store = fixture.Server.Store;
        // The profiles go straight into the store in one transaction, which saves 1005 requests.
        // Without the commit, disposing the transaction would roll them all back and the query
        // would find nothing.
        using (var connection = store.Open())
        using (var transaction = connection.BeginTransaction())
        {
            for (int i = 0; i < 1005; i++)
            {
                var fields = (JsonObject)JsonNode.Parse("{\"NAME\":{\"stringValue\":\"p\"},\"SUBSCRIPTIONS\":{\"arrayValue\":{}},\"KIND\":{\"stringValue\":\"player\"}}")!;
                // Four digits make text order equal number order, so the first thousand ids are
                // exactly u0000 to u0999.
                DocumentStore.Insert(connection, transaction, "PROFILES", "u" + i.ToString("D4"), fields);
            }
            transaction.Commit();
        }
        // The caller owns the first profile of the answer, so element 0 shows an own profile and
        // element 1 somebody else's.
        var own = DocumentCaller.SignedIn(fixture, "u0000");
        var (status, answer) = await own.Post(":runQuery", Query("PROFILES", ("KIND", "EQUAL", Text("player"))));
        Assert.Equal(200, status);
        var ids = Ids(answer);
        Assert.Equal(1000, ids.Length);
        Assert.Equal("u0000", ids[0]);
        Assert.Equal("u0999", ids[^1]);
        Assert.True(answer[0].GetProperty("document").GetProperty("fields").TryGetProperty("SUBSCRIPTIONS", out _));
        // KIND is hidden as well, although the filter matched on it: the filter sees the stored
        // fields, and the hiding applies only to what is returned.
        Assert.Equal(["NAME"], answer[1].GetProperty("document").GetProperty("fields").EnumerateObject().Select(p => p.Name).ToArray());
    }
}
