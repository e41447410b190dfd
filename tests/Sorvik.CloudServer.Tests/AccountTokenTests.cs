/*
 * Follows id tokens and refresh tokens through their life: issue, rotation, use at the same
 * moment, use as a caller's credentials, and expiry. The first three tests get their tokens from
 * AccountCalls.SignUpAsync on a ServerFixture; the expiry test starts CloudServer itself because
 * it needs a lifetime of zero. Refreshes go over HTTP, while the question whom a token names is
 * put to Tokens directly against the live store.
 */
using Microsoft.AspNetCore.Http;

namespace Sorvik.CloudServer.Tests;

public sealed class AccountTokenTests
{
    /// <summary>
    /// With two dollar signs, {{token}} is the hole and single braces stay plain JSON.
    /// </summary>
    private static string RefreshBody(string token) => $$"""{"grant_type":"refresh_token","refresh_token":"{{token}}"}""";

    [Fact]
    public async Task A_refresh_rotates_the_refresh_token_and_the_spent_one_is_dead()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = await AccountCalls.SignUpAsync(fixture, "ada@example.org", "correct horse", "Ada");
        string uid = ada.GetProperty("localId").GetString()!;
        string first = ada.GetProperty("refreshToken").GetString()!;

        var (status, answer) = await AccountCalls.PostAsync(fixture, "/v1/token", RefreshBody(first));
        Assert.Equal(200, status);
        // The token route names the account user_id, where sign-up calls the same value localId.
        Assert.Equal(uid, answer.GetProperty("user_id").GetString());
        Assert.Equal("3600", answer.GetProperty("expires_in").GetString());
        string second = answer.GetProperty("refresh_token").GetString()!;
        string idToken = answer.GetProperty("id_token").GetString()!;
        Assert.True(Tokens.IsTokenText(second));
        Assert.NotEqual(first, second);
        Assert.Equal(uid, Tokens.UserOfIdToken(fixture.Server.Store, idToken));

        var (spent, spentBody) = await AccountCalls.PostAsync(fixture, "/v1/token", RefreshBody(first));
        Assert.Equal(400, spent);
        Assert.Equal("INVALID_REFRESH_TOKEN", spentBody.GetProperty("error").GetProperty("message").GetString());

        // The successor still works after the spent token was replayed, so a replay is refused
        // without ending the session.
        var (again, againBody) = await AccountCalls.PostAsync(fixture, "/v1/token", RefreshBody(second));
        Assert.Equal(200, again);
        Assert.Equal(uid, againBody.GetProperty("user_id").GetString());
    }

    [Fact]
    public async Task One_refresh_token_sent_twice_at_once_is_spent_once()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var ada = await AccountCalls.SignUpAsync(fixture, "ada@example.org", "correct horse", "Ada");
        string token = ada.GetProperty("refreshToken").GetString()!;
        var calls = new Task<(int Status, System.Text.Json.JsonElement Body)>[8];
        for (int i = 0; i < calls.Length; i++)
        {
            // Task.Run lets the eight posts overlap. Run one after another, they would not test
            // whether spending the token is atomic.
            calls[i] = Task.Run(() => AccountCalls.PostAsync(fixture, "/v1/token", RefreshBody(token)));
        }
        var results = await Task.WhenAll(calls);
        // Exactly one call may win. The next check holds the other seven to 400, which rules out a
        // server error from competing writes.
        Assert.Single(results, r => r.Status == 200);
        Assert.All(results, r => Assert.True(r.Status is 200 or 400));
        // The one live refresh token is the one that answer carried.
        Assert.Equal(1L, AccountCalls.CountRows(fixture, "refresh_tokens"));
    }

    [Fact]
    public async Task The_caller_is_read_from_the_bearer_header_or_the_access_token_query()
    {
        await using var fixture = await ServerFixture.StartAsync();
        var store = fixture.Server.Store;
        var ada = await AccountCalls.SignUpAsync(fixture, "ada@example.org", "correct horse", "Ada");
        var bo = await AccountCalls.SignUpAsync(fixture, "bo@example.org", "other horse", "Bo");
        string uid = ada.GetProperty("localId").GetString()!;
        string token = ada.GetProperty("idToken").GetString()!;
        string boToken = bo.GetProperty("idToken").GetString()!;
        string refresh = ada.GetProperty("refreshToken").GetString()!;

        // Builds a request in memory, so header and query can be combined freely and handed
        // straight to Tokens.UserOf. A null authorization leaves the header out altogether.
        string? Caller(string? authorization, string query)
        {
            var context = new DefaultHttpContext();
            if (authorization is not null)
            {
                context.Request.Headers.Authorization = authorization;
            }
            context.Request.QueryString = new QueryString(query);
            return Tokens.UserOf(store, context);
        }

        Assert.Equal(uid, Caller("Bearer " + token, ""));
        // The scheme is matched without regard to case.
        Assert.Equal(uid, Caller("bearer " + token, ""));
        Assert.Equal(uid, Caller(null, "?access_token=" + token));
        // When the parameter is repeated, the first one counts: ada's token precedes bo's.
        Assert.Equal(uid, Caller(null, "?x=1&access_token=" + token + "&access_token=" + boToken));
        // The header outranks the query when the two name different users.
        Assert.Equal(uid, Caller("Bearer " + token, "?access_token=" + boToken));
        Assert.Null(Caller(null, ""));
        // The token itself is live here, so the scheme alone causes the refusal.
        Assert.Null(Caller("Basic " + token, ""));
        // A refresh token does not serve as an id token, although it belongs to the same account.
        Assert.Null(Caller("Bearer " + refresh, ""));
        // Swaps the last character for A, or for B if it already is A, so the text has the same
        // length but surely differs from the live token.
        Assert.Null(Caller("Bearer " + token[..^1] + (token[^1] == 'A' ? 'B' : 'A'), ""));
        Assert.Null(Caller("Bearer ' OR 1=1 --", ""));
    }

    [Fact]
    public async Task An_expired_id_token_names_nobody()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sorvik-cloud-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A lifetime of zero seconds makes the token expired on issue, so the test needs no
            // waiting. The stacked usings close response, content and client before the server.
            await using (var server = await CloudServer.StartAsync(new CloudServerOptions { DataDirectory = folder, PasswordIterations = 1000, IdTokenSeconds = 0 }, TextWriter.Null))
            using (var http = new HttpClient { BaseAddress = new Uri(server.Address) })
            using (var content = new StringContent("""{"email":"ada@example.org","password":"correct horse"}""", System.Text.Encoding.UTF8, "application/json"))
            using (var response = await http.PostAsync("/v1/accounts:signUp?key=" + server.Store.ApiKey, content))
            {
                var body = await ServerFixture.JsonOf(response);
                // Shows that the setting reached the answer, so the null below is due to expiry.
                Assert.Equal("0", body.GetProperty("expiresIn").GetString());
                Assert.Null(Tokens.UserOfIdToken(server.Store, body.GetProperty("idToken").GetString()));
            }
        }
        finally
        {
            // Releases pooled file handles so that the folder can be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
