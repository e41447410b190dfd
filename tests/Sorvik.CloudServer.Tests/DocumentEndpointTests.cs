/*
 * Exercises the document routes: create, read, patch under a mask and delete. DocumentCaller binds
 * one user id and its token to a fixture and turns short paths into full requests;
 * DocumentEndpointTests puts several callers on one server to compare what the owner, another user
 * and nobody may do. Signed-in callers are written straight into the store, so a test picks
 * readable user ids such as "ada" and can use them in paths and expected names. The refusal tests
 * end by reading documents back to show that nothing changed.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Sorvik.CloudServer.Tests;

/// <summary>A signed-in account of a test server, and document requests as the game's client sends them.</summary>
public sealed class DocumentCaller
{
    /// <summary>
    /// Paths given to the methods below are appended to this and start with a slash: "/SAVE/s1"
    /// becomes ".../documents/SAVE/s1".
    /// </summary>
    public const string Base = "/v1/projects/" + CloudStore.ProjectId + "/databases/(default)/documents";

    /// <summary>
    /// Borrowed from the test, which disposes it; a caller is of no use after that.
    /// </summary>
    private readonly ServerFixture fixture;

    /// <summary>
    /// Private, so that a caller comes from Anonymous or SignedIn and its user id and token belong
    /// together.
    /// </summary>
    private DocumentCaller(ServerFixture fixture, string userId, string? idToken)
    {
        this.fixture = fixture;
        UserId = userId;
        IdToken = idToken;
    }

    /// <summary>
    /// Also the default document id and author in CreateProfile and UploadSave. It is empty for the
    /// anonymous caller.
    /// </summary>
    public string UserId { get; }
    /// <summary>
    /// Null means that a request goes out without credentials, neither header nor query.
    /// </summary>
    public string? IdToken { get; }

    /// <summary>Nobody signed in.</summary>
    public static DocumentCaller Anonymous(ServerFixture fixture) => new(fixture, "", null);

    /// <summary>A new account with a live id token.</summary>
    public static DocumentCaller SignedIn(ServerFixture fixture, string userId)
    {
        // The row is inserted by SQL and the sign-up route is bypassed, which allows a chosen uid
        // and costs no hashing. The one-byte salt and hash are enough because these tests use the
        // account through its token and do not sign in with a password.
        var store = fixture.Server.Store;
        using (var connection = store.Open())
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO accounts (uid, email, password_salt, password_hash, password_iterations, display_name, created_ms) VALUES ($uid, $email, x'00', x'00', 1, '', 0)";
            insert.Parameters.AddWithValue("$uid", userId);
            insert.Parameters.AddWithValue("$email", userId + "@example.org");
            insert.ExecuteNonQuery();
        }
        // The token is issued after the insert, so it belongs to an account that already exists.
        return new DocumentCaller(fixture, userId, Tokens.Issue(store, userId).IdToken);
    }

    /// <summary>The path and query with the caller's token last, as the client writes it; the header is sent too.</summary>
    public HttpRequestMessage Request(HttpMethod method, string pathAndQuery, string? body = null)
    {
        string url = Base + pathAndQuery;
        if (IdToken is not null)
        {
            // The separator depends on whether a query is present: "/SAVE/s1" gets
            // "?access_token=", while "/SAVE?documentId=s1" gets "&access_token=".
            url += (pathAndQuery.Contains('?') ? "&" : "?") + "access_token=" + IdToken;
        }
        var request = new HttpRequestMessage(method, url);
        if (IdToken is not null)
        {
            // Adds the header text as it stands, without the client library parsing it first.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + IdToken);
        }
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        return request;
    }

    public async Task<(int Status, JsonElement Body)> SendAsync(HttpMethod method, string pathAndQuery, string? body = null)
    {
        using var response = await fixture.Http.SendAsync(Request(method, pathAndQuery, body));
        var text = await response.Content.ReadAsStringAsync();
        // An empty body becomes a default JsonElement, on which GetProperty would throw, so a test
        // should check the status first. Clone detaches the element from the JsonDocument that
        // parsed it.
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return ((int)response.StatusCode, json);
    }

    public Task<(int Status, JsonElement Body)> Get(string path) => SendAsync(HttpMethod.Get, path);
    public Task<(int Status, JsonElement Body)> Post(string path, string body) => SendAsync(HttpMethod.Post, path, body);
    public Task<(int Status, JsonElement Body)> Patch(string path, string body) => SendAsync(HttpMethod.Patch, path, body);
    public Task<(int Status, JsonElement Body)> Delete(string path) => SendAsync(HttpMethod.Delete, path);

    /// <summary>A shared save as the upload writes it.</summary>
    public static string SaveBody(string uuid, string author, string level, int up = 0, int down = 0, bool visible = true, string name = "Hill fight") =>
        "{\"fields\":{\"SAVE_UUID\":{\"stringValue\":\"" + uuid + "\"},\"NAME\":{\"stringValue\":\"" + name + "\"},\"DESC\":{\"stringValue\":\"d\"},"
        + "\"AUTHOR\":{\"stringValue\":\"" + author + "\"},\"LEVEL_UUID\":{\"stringValue\":\"" + level + "\"},\"SAVE_CONTENT\":{\"stringValue\":\"{}\"},"
        + "\"RATING_UP\":{\"integerValue\":\"" + up + "\"},\"RATING_DOWN\":{\"integerValue\":\"" + down + "\"},"
        + "\"VISIBLE\":{\"booleanValue\":" + (visible ? "true" : "false") + "},\"PUBLISH_DATE\":{\"timestampValue\":\"2026-12-30T10:00:00Z\"}}}";

    /// <summary>
    /// The uuid goes into the query and into the SAVE_UUID field unchanged, so an id with reserved
    /// characters must be escaped by the test. The author defaults to the caller; passing another
    /// name builds the forged uploads that the server must refuse.
    /// </summary>
    public Task<(int Status, JsonElement Body)> UploadSave(string uuid, string level, string? author = null) =>
        Post("/SAVE?documentId=" + uuid, SaveBody(uuid, author ?? UserId, level));

    /// <summary>The profile the registration creates, in the client's own writing.</summary>
    public Task<(int Status, JsonElement Body)> CreateProfile(string? documentId = null) =>
        Post("/PROFILES?documentId=" + (documentId ?? UserId),
            "{ \"fields\": {\"NAME\": {\"stringValue\": \"Ada\"}, \"IMAGE\": {\"stringValue\": \"\"}, \"DESCRIPTION\": {\"stringValue\": \"\"}, "
            + "\"JOIN_TIME\": {\"integerValue\": \"1767088800000\"}, \"UPLOADS\": {\"arrayValue\": {\"values\": []}}, "
            + "\"SUBSCRIPTIONS\": {\"arrayValue\": {\"values\": []}}, \"UPVOTE\": {\"arrayValue\": {\"values\": []}}, \"DOWNVOTE\": {\"arrayValue\": {\"values\": []}}} }");
}

public sealed class DocumentEndpointTests
{
    /// <summary>
    /// Returns the names in the order the server wrote them, so comparing with a list checks the
    /// order as well as the selection.
    /// </summary>
    private static string[] FieldNames(JsonElement document) =>
        document.GetProperty("fields").EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public async Task A_profile_is_created_read_patched_under_its_mask_and_shows_others_only_its_public_fields()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        var bob = DocumentCaller.SignedIn(fixture, "bob");
        var nobody = DocumentCaller.Anonymous(fixture);

        var (created, createdBody) = await ada.CreateProfile();
        Assert.Equal(200, created);
        // The returned name is the document's path without the leading "/v1/".
        Assert.Equal("projects/sorvik-local/databases/(default)/documents/PROFILES/ada", createdBody.GetProperty("name").GetString());
        // Creating the same id again is a conflict and does not overwrite the profile.
        Assert.Equal(409, (await ada.CreateProfile()).Status);

        var (own, ownBody) = await ada.Get("/PROFILES/ada");
        Assert.Equal(200, own);
        Assert.Equal(["NAME", "IMAGE", "DESCRIPTION", "JOIN_TIME", "UPLOADS", "SUBSCRIPTIONS", "UPVOTE", "DOWNVOTE"], FieldNames(ownBody));
        // Integers travel as JSON strings here, so the value is compared as text.
        Assert.Equal("1767088800000", ownBody.GetProperty("fields").GetProperty("JOIN_TIME").GetProperty("integerValue").GetString());
        // An empty list comes back without "values".
        Assert.False(ownBody.GetProperty("fields").GetProperty("UPLOADS").GetProperty("arrayValue").TryGetProperty("values", out _));

        // A signed-in stranger and an anonymous reader get the same five fields. SUBSCRIPTIONS,
        // UPVOTE and DOWNVOTE are held back without an error.
        foreach (var other in new[] { bob, nobody })
        {
            var (status, body) = await other.Get("/PROFILES/ada");
            Assert.Equal(200, status);
            Assert.Equal(["NAME", "IMAGE", "DESCRIPTION", "JOIN_TIME", "UPLOADS"], FieldNames(body));
        }

        // The mask lists two fields but the body carries just SUBSCRIPTIONS, which sets up the
        // removal of IMAGE checked below.
        var (patched, _) = await ada.Patch("/PROFILES/ada?updateMask.fieldPaths=SUBSCRIPTIONS&updateMask.fieldPaths=IMAGE",
            "{\"fields\":{\"SUBSCRIPTIONS\":{\"arrayValue\":{\"values\":[{\"stringValue\":\"m1\"},{\"stringValue\":\"m2\"}]}}}}");
        Assert.Equal(200, patched);
        var (_, after) = await ada.Get("/PROFILES/ada");
        var subscriptions = after.GetProperty("fields").GetProperty("SUBSCRIPTIONS").GetProperty("arrayValue").GetProperty("values");
        Assert.Equal(["m1", "m2"], subscriptions.EnumerateArray().Select(v => v.GetProperty("stringValue").GetString()!).ToArray());
        // A masked field the body leaves out is removed; the others stay as they were.
        Assert.DoesNotContain("IMAGE", FieldNames(after));
        Assert.Equal("Ada", after.GetProperty("fields").GetProperty("NAME").GetProperty("stringValue").GetString());
        Assert.Equal(404, (await ada.Get("/PROFILES/nobody-here")).Status);
    }

    [Fact]
    public async Task Other_users_can_neither_create_change_nor_delete_a_profile_or_a_save_that_is_not_theirs()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        var bob = DocumentCaller.SignedIn(fixture, "bob");
        var nobody = DocumentCaller.Anonymous(fixture);
        // Both targets must exist first, so that the refusals below come from ownership and not
        // from a missing document.
        Assert.Equal(200, (await ada.CreateProfile()).Status);
        Assert.Equal(200, (await ada.UploadSave("s1", "level-1")).Status);

        // Each row holds a label, a request and the expected status. The requests are functions,
        // so they are sent one by one in the loop and not while the array is built. Callers
        // without a token get 401; signed-in callers who may not do it get 403. The owner is bound
        // as well: ada may neither set RATING_UP on her own save nor hand its AUTHOR to bob.
        var refusals = new (string Case, Func<Task<(int Status, JsonElement Body)>> Request, int Status)[]
        {
            ("profile under another id", () => bob.CreateProfile("ada2"), 403),
            ("profile by nobody", () => nobody.CreateProfile("zed"), 401),
            ("patch of another's profile", () => bob.Patch("/PROFILES/ada?updateMask.fieldPaths=NAME", "{\"fields\":{\"NAME\":{\"stringValue\":\"Bob\"}}}"), 403),
            ("delete of another's profile", () => bob.Delete("/PROFILES/ada"), 403),
            ("save in another's name", () => bob.UploadSave("s2", "level-1", author: "ada"), 403),
            ("save with counts", () => bob.Post("/SAVE?documentId=s3", DocumentCaller.SaveBody("s3", "bob", "level-1", up: 5)), 403),
            ("hidden save", () => bob.Post("/SAVE?documentId=s4", DocumentCaller.SaveBody("s4", "bob", "level-1", visible: false)), 403),
            ("save by nobody", () => nobody.UploadSave("s5", "level-1", author: ""), 401),
            ("edit of another's save", () => bob.Patch("/SAVE/s1?updateMask.fieldPaths=NAME", "{\"fields\":{\"NAME\":{\"stringValue\":\"mine\"}}}"), 403),
            ("delete of another's save", () => bob.Delete("/SAVE/s1"), 403),
            ("author writing the counts", () => ada.Patch("/SAVE/s1?updateMask.fieldPaths=NAME&updateMask.fieldPaths=RATING_UP",
                "{\"fields\":{\"NAME\":{\"stringValue\":\"x\"},\"RATING_UP\":{\"integerValue\":\"900\"}}}"), 403),
            ("author giving the save away", () => ada.Patch("/SAVE/s1?updateMask.fieldPaths=AUTHOR", "{\"fields\":{\"AUTHOR\":{\"stringValue\":\"bob\"}}}"), 403),
            ("mod in another's name", () => bob.Post("/MOD?documentId=m1", "{\"fields\":{\"AUTHOR\":{\"stringValue\":\"ada\"}}}"), 403),
        };
        foreach (var (name, request, status) in refusals)
        {
            var (actual, body) = await request();
            // Uses a message with the label and the actual status, since a bare comparison would
            // not say which row failed.
            Assert.True(status == actual, name + ": " + actual);
            // The expected code is derived from the status, which works because the table holds
            // 403 and 401 alone. A row with another status would need its own code here.
            Assert.Equal(status == 403 ? "PERMISSION_DENIED" : "UNAUTHENTICATED", body.GetProperty("error").GetProperty("message").GetString());
        }

        var (_, save) = await bob.Get("/SAVE/s1");
        // One refused patch paired NAME with RATING_UP. The old name shows that such a patch is
        // rejected as a whole and its permitted part is not applied.
        Assert.Equal("Hill fight", save.GetProperty("fields").GetProperty("NAME").GetProperty("stringValue").GetString());
        Assert.Equal("0", save.GetProperty("fields").GetProperty("RATING_UP").GetProperty("integerValue").GetString());
        // The refused creation under another id left no document behind.
        Assert.Equal(404, (await bob.Get("/PROFILES/ada2")).Status);

        // The author edits and deletes his own save.
        Assert.Equal(200, (await ada.Patch("/SAVE/s1?updateMask.fieldPaths=VISIBLE", "{\"fields\":{\"VISIBLE\":{\"booleanValue\":false}}}")).Status);
        // The save was hidden by the patch just before, so this also shows that an author can
        // delete a hidden save.
        Assert.Equal(200, (await ada.Delete("/SAVE/s1")).Status);
        Assert.Equal(404, (await bob.Get("/SAVE/s1")).Status);
        Assert.Equal(200, (await ada.Delete("/PROFILES/ada")).Status);
    }

    [Fact]
    public async Task Bad_requests_are_refused_with_an_error_body_and_change_nothing()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        // The profile has to exist so that the bad patches fail for their content with 400, not
        // with 404.
        Assert.Equal(200, (await ada.CreateProfile()).Status);
        var forged = DocumentCaller.Anonymous(fixture);

        // Malformed content gives 400; a path that leads to no document gives 404; a token that
        // was not issued gives 401. The escaping hides what is sent: the second row's field name
        // is NA"ME, and %27 in the mask is an apostrophe. The last row bypasses DocumentCaller,
        // which would append ada's real token, and wraps its response in the same tuple with an
        // empty body.
        var cases = new (string Case, Func<Task<(int Status, JsonElement Body)>> Request, int Status)[]
        {
            ("malformed JSON", () => ada.Post("/SAVE?documentId=s1", "{\"fields\": {"), 400),
            ("field name with a quote", () => ada.Post("/SAVE?documentId=s1", "{\"fields\":{\"NA\\\"ME\":{\"stringValue\":\"x\"}}}"), 400),
            ("lower-case field name", () => ada.Patch("/PROFILES/ada?updateMask.fieldPaths=name", "{\"fields\":{\"name\":{\"stringValue\":\"x\"}}}"), 400),
            ("mask path with a quote", () => ada.Patch("/PROFILES/ada?updateMask.fieldPaths=NAME%27%20OR%201%3D1", "{\"fields\":{}}"), 400),
            ("field outside the mask", () => ada.Patch("/PROFILES/ada?updateMask.fieldPaths=NAME", "{\"fields\":{\"IMAGE\":{\"stringValue\":\"x\"}}}"), 400),
            ("no mask", () => ada.Patch("/PROFILES/ada", "{\"fields\":{\"NAME\":{\"stringValue\":\"x\"}}}"), 400),
            ("unknown value kind", () => ada.Patch("/PROFILES/ada?updateMask.fieldPaths=NAME", "{\"fields\":{\"NAME\":{\"bytesValue\":\"AA==\"}}}"), 400),
            ("integer that is no number", () => ada.Patch("/PROFILES/ada?updateMask.fieldPaths=JOIN_TIME", "{\"fields\":{\"JOIN_TIME\":{\"integerValue\":\"x\"}}}"), 400),
            ("duplicate field", () => ada.Patch("/PROFILES/ada?updateMask.fieldPaths=NAME", "{\"fields\":{\"NAME\":{\"stringValue\":\"x\"},\"NAME\":{\"stringValue\":\"y\"}}}"), 400),
            ("no document id", () => ada.Post("/SAVE", DocumentCaller.SaveBody("s1", "ada", "l")), 400),
            ("unknown collection", () => ada.Get("/USERS/ada"), 404),
            ("missing document", () => ada.Patch("/PROFILES/ghost?updateMask.fieldPaths=NAME", "{\"fields\":{}}"), 404),
            ("path below a document", () => ada.Get("/PROFILES/ada/more"), 404),
            ("unknown token", () => fixture.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, DocumentCaller.Base + "/PROFILES/ada?access_token=" + new string('A', 43)))
                .ContinueWith(t => ((int)t.Result.StatusCode, default(JsonElement))), 401),
        };
        foreach (var (name, request, status) in cases)
        {
            // Compares the status alone, because the last row supplies no body.
            Assert.True(status == (await request()).Status, name);
        }
        // NAME was the target of several refused patches and s1 of several refused creations, so
        // these two reads cover both kinds of write.
        var (_, profile) = await ada.Get("/PROFILES/ada");
        Assert.Equal("Ada", profile.GetProperty("fields").GetProperty("NAME").GetProperty("stringValue").GetString());
        Assert.Equal(404, (await ada.Get("/SAVE/s1")).Status);

        // Written without Base because the project id is what differs; another project's path is
        // not found.
        using var other = new HttpRequestMessage(HttpMethod.Get, "/v1/projects/another/databases/(default)/documents/PROFILES/ada");
        Assert.Equal(HttpStatusCode.NotFound, (await fixture.Http.SendAsync(other)).StatusCode);
    }

    [Fact]
    public async Task A_nine_mebibyte_document_is_413()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        // The server answers as soon as it reads the length, so the request is written by hand: a client library
        // would fail on the closed connection before reading the answer.
        var address = new Uri(fixture.Server.Address);
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(address.Host, address.Port);
        var stream = socket.GetStream();
        // Announces 9 * 1024 * 1024 = 9,437,184 bytes. Host takes the authority, which includes
        // the port the server listens on.
        string head = "POST " + DocumentCaller.Base + "/SAVE?documentId=big HTTP/1.1\r\nHost: " + address.Authority
            + "\r\nAuthorization: Bearer " + ada.IdToken + "\r\nContent-Type: application/json\r\nContent-Length: " + (9 * 1024 * 1024) + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        // Sends little more than 64 KiB and leaves the JSON open, so the refusal has to rest on
        // the announced length and not on the bytes received.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("{\"fields\":{\"SAVE_CONTENT\":{\"stringValue\":\"" + new string('x', 64 * 1024)));
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        int read;
        // The answer may arrive in pieces, so the text gathered so far is searched before each
        // read. Finding the code ends the loop without another read, which could wait on a
        // connection left open; a read of 0 means that the server closed it.
        while (!answer.ToString().Contains("PAYLOAD_TOO_LARGE") && (read = await stream.ReadAsync(buffer)) > 0)
        {
            answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        Assert.StartsWith("HTTP/1.1 413", answer.ToString());
        Assert.Contains("PAYLOAD_TOO_LARGE", answer.ToString());
        // Asked over the ordinary client on a separate request: the refused upload stored nothing.
        Assert.Equal(404, (await ada.Get("/SAVE/big")).Status);
    }

    [Fact]
    public async Task An_id_escaped_as_one_segment_names_one_document()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = DocumentCaller.SignedIn(fixture, "ada");
        // EscapeDataString turns a/b?c into a%2Fb%3Fc. Unescaped, the question mark and slash
        // would be read as part of the URL's structure.
        Assert.Equal(200, (await ada.UploadSave(Uri.EscapeDataString("a/b?c"), "l")).Status);
        var (status, body) = await ada.Get("/SAVE/" + Uri.EscapeDataString("a/b?c"));
        Assert.Equal(200, status);
        // The server escapes the id again when it writes the name, so the name still ends in one
        // segment.
        Assert.EndsWith("/SAVE/a%2Fb%3Fc", body.GetProperty("name").GetString());
        // With a plain slash the path has one segment too many, and "a" alone was not created.
        // Together the two checks show that the id was not cut at its slash.
        Assert.Equal(404, (await ada.Get("/SAVE/a/b")).Status);
        Assert.Equal(404, (await ada.Get("/SAVE/a")).Status);
    }
}
