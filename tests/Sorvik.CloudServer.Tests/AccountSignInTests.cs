/*
 * Sends sign-up, sign-in, delete and refresh requests over HTTP and compares the status and JSON
 * of the answers. Each test, and each case of a theory, starts its own server, so accounts and
 * attempts start from a known state. AccountCalls, at the end, does the posting with the server's
 * key and is shared with the other account tests. Where an answer alone proves too little, the
 * tests look a token up with Tokens.UserOfIdToken or count rows in the store.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Sorvik.CloudServer.Tests;

public sealed class AccountSignInTests
{
    [Fact]
    public async Task Sign_up_then_sign_in_answers_the_members_the_client_reads()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var (status, up) = await AccountCalls.PostAsync(fixture, "/v1/accounts:signUp",
            """{"email":"Ada@Example.org","password":"correct horse","displayName":"Ada","returnSecureToken":true}""");
        Assert.Equal(200, status);
        Assert.Equal("ada@example.org", up.GetProperty("email").GetString());
        Assert.Equal("Ada", up.GetProperty("displayName").GetString());
        // The lifetime is a JSON string of seconds; GetString would throw if it became a number.
        Assert.Equal("3600", up.GetProperty("expiresIn").GetString());
        string uid = up.GetProperty("localId").GetString()!;
        Assert.False(string.IsNullOrEmpty(uid));
        Assert.True(Tokens.IsTokenText(up.GetProperty("idToken").GetString()));
        Assert.True(Tokens.IsTokenText(up.GetProperty("refreshToken").GetString()));

        // The address is matched without regard to case; the account keeps its name.
        var (inStatus, signedIn) = await AccountCalls.PostAsync(fixture, "/v1/accounts:signInWithPassword",
            """{"email":"ADA@example.org","password":"correct horse","returnSecureToken":true}""");
        Assert.Equal(200, inStatus);
        Assert.Equal(uid, signedIn.GetProperty("localId").GetString());
        Assert.Equal("Ada", signedIn.GetProperty("displayName").GetString());
        Assert.Equal("3600", signedIn.GetProperty("expiresIn").GetString());
        string idToken = signedIn.GetProperty("idToken").GetString()!;
        // A sign-in issues a new id token without ending the earlier one: the two differ, yet both
        // name the same uid below.
        Assert.NotEqual(up.GetProperty("idToken").GetString(), idToken);
        Assert.Equal(uid, Tokens.UserOfIdToken(fixture.Server.Store, idToken));
        Assert.Equal(uid, Tokens.UserOfIdToken(fixture.Server.Store, up.GetProperty("idToken").GetString()));
    }

    /// <summary>
    /// Rows hold path, body, expected status and expected error code. An empty password counts as
    /// missing, while "12345" is present but weak. A body cut off in the middle and a well-formed
    /// array both give INVALID_JSON, since an object is expected. The last row carries a name of 70
    /// * 1024 = 71,680 characters and is refused for its size with 413, before EMAIL_EXISTS or
    /// another field error could apply.
    /// </summary>
    public static TheoryData<string, string, int, string> Refusals => new()
    {
        { "/v1/accounts:signUp", """{"password":"secret-1","returnSecureToken":true}""", 400, "MISSING_EMAIL" },
        { "/v1/accounts:signUp", """{"email":"no-at-sign","password":"secret-1"}""", 400, "INVALID_EMAIL" },
        { "/v1/accounts:signUp", """{"email":"a b@example.org","password":"secret-1"}""", 400, "INVALID_EMAIL" },
        { "/v1/accounts:signUp", """{"email":"bo@example.org","password":""}""", 400, "MISSING_PASSWORD" },
        { "/v1/accounts:signUp", """{"email":"bo@example.org","password":"12345"}""", 400, "WEAK_PASSWORD" },
        { "/v1/accounts:signUp", """{"email":"ADA@EXAMPLE.ORG","password":"another one","displayName":"Ada 2"}""", 400, "EMAIL_EXISTS" },
        { "/v1/accounts:signInWithPassword", """{"email":"ada@example.org","password":"wrong horse"}""", 400, "INVALID_PASSWORD" },
        { "/v1/accounts:signInWithPassword", """{"email":"nobody@example.org","password":"correct horse"}""", 400, "EMAIL_NOT_FOUND" },
        { "/v1/accounts:signInWithPassword", """{"email":"ada@example.org"}""", 400, "MISSING_PASSWORD" },
        { "/v1/accounts:signInWithPassword", """{"email":"ada@example.org","password":""", 400, "INVALID_JSON" },
        { "/v1/accounts:signInWithPassword", """["ada@example.org","correct horse"]""", 400, "INVALID_JSON" },
        { "/v1/accounts:delete", """{"idToken":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA"}""", 400, "INVALID_ID_TOKEN" },
        { "/v1/token", """{"grant_type":"password","refresh_token":"x"}""", 400, "INVALID_GRANT_TYPE" },
        { "/v1/token", """{"grant_type":"refresh_token","refresh_token":"' OR 1=1 --"}""", 400, "INVALID_REFRESH_TOKEN" },
        { "/v1/accounts:signUp", "{\"email\":\"big@example.org\",\"password\":\"secret-1\",\"displayName\":\"" + new string('x', 70 * 1024) + "\"}", 413, "PAYLOAD_TOO_LARGE" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_account_request_names_its_reason_in_the_error_body(string path, string body, int expectedStatus, string expectedCode)
    {
        await using var fixture = await ServerFixture.StartAsync();
        // Several rows need this account: EMAIL_EXISTS finds it despite the capitals, and
        // INVALID_PASSWORD differs from EMAIL_NOT_FOUND through its existence.
        await AccountCalls.SignUpAsync(fixture, "ada@example.org", "correct horse", "Ada");
        var (status, answer) = await AccountCalls.PostAsync(fixture, path, body);
        Assert.Equal(expectedStatus, status);
        // The error object holds the reason under "message" and repeats the HTTP status as a
        // number under "code".
        Assert.Equal(expectedCode, answer.GetProperty("error").GetProperty("message").GetString());
        Assert.Equal(expectedStatus, answer.GetProperty("error").GetProperty("code").GetInt32());
    }

    /// <summary>
    /// The cases are no key parameter, an empty key and a wrong key. The request goes through
    /// fixture.Http directly because AccountCalls.PostAsync would append the real key.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("?key=")]
    [InlineData("?key=SKwrongwrongwrongwrongwrongwrongwrongwro")]
    public async Task A_request_without_the_servers_key_is_refused(string query)
    {
        await using var fixture = await ServerFixture.StartAsync();
        using var content = new StringContent("""{"email":"ada@example.org","password":"correct horse"}""", Encoding.UTF8, "application/json");
        using var response = await fixture.Http.PostAsync("/v1/accounts:signUp" + query, content);
        Assert.Equal(400, (int)response.StatusCode);
        var body = await ServerFixture.JsonOf(response);
        Assert.Equal("API_KEY_INVALID", body.GetProperty("error").GetProperty("message").GetString());
        // The body was a valid sign-up, so zero rows show that the key is checked before an
        // account is written.
        Assert.Equal(0L, AccountCalls.CountRows(fixture, "accounts"));
    }

    [Fact]
    public async Task The_eleventh_sign_in_or_sign_up_attempt_in_a_minute_is_429_while_refreshes_go_on()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = await AccountCalls.SignUpAsync(fixture, "ada@example.org", "correct horse", "Ada");
        // Ada's sign-up was attempt one; these four make five.
        for (int i = 0; i < 4; i++)
        {
            var (status, _) = await AccountCalls.PostAsync(fixture, "/v1/accounts:signUp", $$"""{"email":"u{{i}}@example.org","password":"secret-{{i}}"}""");
            Assert.Equal(200, status);
        }
        // Attempts six to ten. They still answer 400, so the tenth is let through, and the 429
        // that follows shows that failed sign-ins count as well.
        for (int i = 0; i < 5; i++)
        {
            var (status, _) = await AccountCalls.PostAsync(fixture, "/v1/accounts:signInWithPassword", """{"email":"ada@example.org","password":"wrong horse"}""");
            Assert.Equal(400, status);
        }
        // The password is right this time, so the refusal can come from the limit alone.
        var (limited, body) = await AccountCalls.PostAsync(fixture, "/v1/accounts:signInWithPassword", """{"email":"ada@example.org","password":"correct horse"}""");
        Assert.Equal(429, limited);
        Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", body.GetProperty("error").GetProperty("message").GetString());
        // A sign-up is refused too, so both routes draw on one count.
        var (signUpLimited, _) = await AccountCalls.PostAsync(fixture, "/v1/accounts:signUp", """{"email":"late@example.org","password":"secret-9"}""");
        Assert.Equal(429, signUpLimited);
        // Ada and u0 to u3 make five; the limited sign-up left no row.
        Assert.Equal(5L, AccountCalls.CountRows(fixture, "accounts"));

        // Refreshing stays open after the limit is reached, so a signed-in player can keep the
        // session going.
        var (refreshed, _) = await AccountCalls.PostAsync(fixture, "/v1/token",
            $$"""{"grant_type":"refresh_token","refresh_token":"{{ada.GetProperty("refreshToken").GetString()}}"}""");
        Assert.Equal(200, refreshed);
    }

    [Fact]
    public async Task A_deleted_account_takes_its_tokens_with_it()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = await AccountCalls.SignUpAsync(fixture, "ada@example.org", "correct horse", "Ada");
        var bo = await AccountCalls.SignUpAsync(fixture, "bo@example.org", "other horse", "Bo");
        string idToken = ada.GetProperty("idToken").GetString()!;
        // The account to delete is named by its id token; neither uid nor password is sent.
        var (status, _) = await AccountCalls.PostAsync(fixture, "/v1/accounts:delete", $$"""{"idToken":"{{idToken}}"}""");
        Assert.Equal(200, status);

        // Three ways back in are tried in turn: the old id token, the old refresh token and the
        // password. Each must fail as if the account had not existed.
        Assert.Null(Tokens.UserOfIdToken(fixture.Server.Store, idToken));
        var (refresh, refreshBody) = await AccountCalls.PostAsync(fixture, "/v1/token",
            $$"""{"grant_type":"refresh_token","refresh_token":"{{ada.GetProperty("refreshToken").GetString()}}"}""");
        Assert.Equal(400, refresh);
        Assert.Equal("INVALID_REFRESH_TOKEN", refreshBody.GetProperty("error").GetProperty("message").GetString());
        var (signIn, signInBody) = await AccountCalls.PostAsync(fixture, "/v1/accounts:signInWithPassword", """{"email":"ada@example.org","password":"correct horse"}""");
        Assert.Equal(400, signIn);
        Assert.Equal("EMAIL_NOT_FOUND", signInBody.GetProperty("error").GetProperty("message").GetString());

        // The other account is untouched.
        Assert.Equal(bo.GetProperty("localId").GetString(), Tokens.UserOfIdToken(fixture.Server.Store, bo.GetProperty("idToken").GetString()));
        // Two sign-ups less one deletion leave one row.
        Assert.Equal(1L, AccountCalls.CountRows(fixture, "accounts"));
    }
}

/// <summary>Account requests as the game's client makes them.</summary>
internal static class AccountCalls
{
    /// <summary>
    /// Appends "?key=" itself, so the path must not carry a query of its own. The status is
    /// returned unchecked, which lets the same helper serve tests that expect a refusal.
    /// </summary>
    public static async Task<(int Status, JsonElement Body)> PostAsync(ServerFixture fixture, string path, string json)
    {
        // This constructor labels the content text/plain, so the header is replaced on the next
        // line; the result is application/json without a charset.
        using var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await fixture.Http.PostAsync(path + "?key=" + fixture.ApiKey, content);
        return ((int)response.StatusCode, await ServerFixture.JsonOf(response));
    }

    /// <summary>
    /// Asserts success, so a failed setup stops the test here and not at a later, misleading check.
    /// Every call counts as one attempt towards the sign-up limit. The returned body holds localId,
    /// idToken and refreshToken.
    /// </summary>
    public static async Task<JsonElement> SignUpAsync(ServerFixture fixture, string email, string password, string name)
    {
        var (status, body) = await PostAsync(fixture, "/v1/accounts:signUp",
            JsonSerializer.Serialize(new { email, password, displayName = name, returnSecureToken = true }));
        Assert.Equal(200, status);
        return body;
    }

    /// <summary>
    /// A table name cannot be a SQL parameter, so it is joined into the text; callers pass fixed
    /// names. SQLite returns COUNT(*) as a 64-bit integer, hence the cast to long and the 1L style
    /// of the expected values.
    /// </summary>
    public static long CountRows(ServerFixture fixture, string table)
    {
        using var connection = fixture.Server.Store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }
}
