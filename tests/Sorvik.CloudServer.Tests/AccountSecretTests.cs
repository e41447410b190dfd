/*
 * Checks how account passwords and tokens are kept, from the bare key derivation up to a running
 * server. The first test calls Passwords directly. The second sends account requests through
 * AccountCalls to a ServerFixture, then searches the database files and the log for the secrets it
 * used. The third starts CloudServer twice on one data folder with different costs. The last two
 * also query the accounts table through the store's own connection, so they depend on its column
 * names.
 */
using System.Text;

namespace Sorvik.CloudServer.Tests;

public sealed class AccountSecretTests
{
    [Fact]
    public void Passwords_hash_with_pbkdf2_sha256()
    {
        // PBKDF2-HMAC-SHA256("passwd", "salt", 1), the published test vector (first 32 bytes).
        var hash = Passwords.Derive("passwd", Encoding.ASCII.GetBytes("salt"), 1);
        // Comparing the whole result as hex fixes its length too: 64 digits mean exactly 32 bytes.
        Assert.Equal("55ac046e56e3089fec1691c22544b605f94185216dde0465e68b9d57c20dacbc", Convert.ToHexStringLower(hash));
        var salt = Passwords.NewSalt();
        var stored = Passwords.Derive("correct horse", salt, 1000);
        Assert.True(Passwords.Matches("correct horse", salt, 1000, stored));
        // The three refusals change one input of the successful match at a time: the last letter,
        // the iteration count, then the salt. A Matches that ignored one of them would fail here.
        Assert.False(Passwords.Matches("correct horsf", salt, 1000, stored));
        Assert.False(Passwords.Matches("correct horse", salt, 999, stored));
        Assert.False(Passwords.Matches("correct horse", Passwords.NewSalt(), 1000, stored));
    }

    [Fact]
    public async Task The_database_and_the_log_hold_no_password_and_no_token()
    {
        await using var fixture = await ServerFixture.StartAsync();
        const string password = "Tr0ub4dor&3-unique";
        var ada = await AccountCalls.SignUpAsync(fixture, "ada@example.org", password, "Ada");
        var bo = await AccountCalls.SignUpAsync(fixture, "bo@example.org", password, "Bo");
        // The statuses are dropped here, but a refusal would still fail the test, because
        // GetProperty below throws when the token member is missing.
        var (_, signedIn) = await AccountCalls.PostAsync(fixture, "/v1/accounts:signInWithPassword", $$"""{"email":"ada@example.org","password":"{{password}}"}""");
        var (_, refreshed) = await AccountCalls.PostAsync(fixture, "/v1/token",
            $$"""{"grant_type":"refresh_token","refresh_token":"{{bo.GetProperty("refreshToken").GetString()}}"}""");
        var secrets = new[]
        {
            password,
            ada.GetProperty("idToken").GetString()!, ada.GetProperty("refreshToken").GetString()!,
            signedIn.GetProperty("idToken").GetString()!, signedIn.GetProperty("refreshToken").GetString()!,
            refreshed.GetProperty("id_token").GetString()!, refreshed.GetProperty("refresh_token").GetString()!,
        };

        // Same password, two accounts: different salts, different hashes, the configured cost.
        using (var connection = fixture.Server.Store.Open())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT password_salt, password_hash, password_iterations FROM accounts ORDER BY email";
            using var reader = command.ExecuteReader();
            Assert.True(reader.Read());
            var (saltA, hashA) = ((byte[])reader[0], (byte[])reader[1]);
            Assert.Equal(1000, reader.GetInt32(2));
            Assert.True(reader.Read());
            var (saltB, hashB) = ((byte[])reader[0], (byte[])reader[1]);
            Assert.Equal(Passwords.SaltBytes, saltA.Length);
            Assert.Equal(Passwords.HashBytes, hashA.Length);
            Assert.NotEqual(saltA, saltB);
            Assert.NotEqual(hashA, hashB);
        }

        // Latin-1 turns each byte into one character, so binary pages can be searched as text. The
        // pattern also takes in side files such as a write-ahead log, where recent rows may still
        // lie.
        var files = new StringBuilder();
        foreach (var path in Directory.GetFiles(fixture.Folder, "cloud.db*"))
        {
            // The server still has the database open, so the share flags must allow its writing
            // handle.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var memory = new MemoryStream();
            stream.CopyTo(memory);
            files.Append(Encoding.Latin1.GetString(memory.ToArray()));
        }
        string log = fixture.Log.ToString();
        // Proves that the log recorded requests; otherwise the absence checks below would pass on
        // an empty log.
        Assert.Contains("POST /v1/accounts:signUp 200", log);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, files.ToString());
            Assert.DoesNotContain(secret, log);
        }
    }

    [Fact]
    public async Task An_account_keeps_its_hash_cost_when_the_setting_changes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "sorvik-cloud-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first server before the second one opens the same folder.
            await using (var cheap = await CloudServer.StartAsync(new CloudServerOptions { DataDirectory = folder, PasswordIterations = 1000 }, TextWriter.Null))
            {
                Assert.Equal(200, await PostAsync(cheap, "/v1/accounts:signUp", """{"email":"ada@example.org","password":"correct horse"}"""));
            }
            await using var dearer = await CloudServer.StartAsync(new CloudServerOptions { DataDirectory = folder, PasswordIterations = 2000 }, TextWriter.Null);
            // Ada's hash was made with 1000 iterations, so this sign-in under a setting of 2000
            // succeeds when the count comes from her row.
            Assert.Equal(200, await PostAsync(dearer, "/v1/accounts:signInWithPassword", """{"email":"ada@example.org","password":"correct horse"}"""));
            Assert.Equal(200, await PostAsync(dearer, "/v1/accounts:signUp", """{"email":"bo@example.org","password":"other horse"}"""));
            using var connection = dearer.Store.Open();
            using var command = connection.CreateCommand();
            // The inner query puts ada before bo, which gives "1000,2000".
            command.CommandText = "SELECT group_concat(password_iterations, ',') FROM (SELECT password_iterations FROM accounts ORDER BY email)";
            Assert.Equal("1000,2000", command.ExecuteScalar());
        }
        finally
        {
            // Pooled connections can hold the database file open after the server is disposed,
            // which would make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Serves servers started without a fixture, so it builds its own client and takes the key from
    /// the store.
    /// </summary>
    private static async Task<int> PostAsync(CloudServer server, string path, string json)
    {
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        using var content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path + "?key=" + server.Store.ApiKey, content);
        return (int)response.StatusCode;
    }
}
