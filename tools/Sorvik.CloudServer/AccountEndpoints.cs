/*
 * Signs users up and in, deletes accounts and renews tokens against the SQLite store. Each handler
 * reads its request through AccountRequest.ReadAsync, stops at the first refusal, then works
 * through CloudStore, Passwords and Tokens and answers with one JSON object. The class keeps no
 * state of its own; accounts live in the store's accounts table. Addresses are lower-cased both
 * when stored and when looked up, and the two must stay alike for sign-in to find an account.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Sorvik.CloudServer;

/// <summary>
/// The account requests: "/v1/accounts:signUp", ":signInWithPassword" and ":delete", and the token service
/// "/v1/token", each a JSON POST carrying the API key as the "key" query parameter. Refusals are 400 with the
/// upper-case reason in the error body (EMAIL_EXISTS, INVALID_PASSWORD, EMAIL_NOT_FOUND, ...), which the client reads.
/// Sign-up and sign-in share the per-address attempt limit.
/// </summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Counted in UTF-16 units. It is tested at sign-up and not at sign-in, so raising it does not
    /// shut out accounts with shorter passwords.
    /// </summary>
    public const int MinimumPasswordLength = 6;
    public const int MaximumEmailLength = 254;
    /// <summary>
    /// 28 characters drawn from 62 give about 166 random bits, so user ids are made without first
    /// looking for a clash.
    /// </summary>
    private const int UserIdLength = 28;
    private const string UserIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// The colon in these routes is literal text, since it stands outside braces. The rate-limit
    /// policy named here has to be registered with the application under the same name.
    /// </summary>
    public static void Map(WebApplication app, CloudStore store)
    {
        app.MapPost("/v1/accounts:signUp", context => SignUpAsync(context, store)).RequireRateLimiting(CloudServer.SignInPolicy);
        app.MapPost("/v1/accounts:signInWithPassword", context => SignInAsync(context, store)).RequireRateLimiting(CloudServer.SignInPolicy);
        app.MapPost("/v1/accounts:delete", context => DeleteAsync(context, store));
        app.MapPost("/v1/token", context => RefreshAsync(context, store));
    }

    private static async Task SignUpAsync(HttpContext context, CloudStore store)
    {
        var body = await AccountRequest.ReadAsync(context, store);
        if (body.Refusal is { } refusal)
        {
            await Refuse(context, refusal);
            return;
        }
        string? email = body.Text("email");
        string? password = body.Text("password");
        // A missing or non-string name becomes empty text rather than null, because FindAccount
        // reads the column with GetString, which throws on a database null.
        string displayName = body.Text("displayName") ?? "";
        // The chain yields the first fault found: address, then missing password, then short
        // password. The last term is reached only with a non-empty password, so its length can be
        // read. "abcde" has 5 characters and gives WEAK_PASSWORD.
        string? invalid = CheckEmail(email) ?? (string.IsNullOrEmpty(password) ? "MISSING_PASSWORD" : null)
            ?? (password!.Length < MinimumPasswordLength ? "WEAK_PASSWORD" : null);
        if (invalid is not null)
        {
            await Refuse(context, invalid);
            return;
        }
        email = email!.ToLowerInvariant();
        // An early answer that spares the password derivation for a known address. It does not
        // guarantee uniqueness; the constraint met by the insert below does.
        if (FindAccount(store, email) is not null)
        {
            await Refuse(context, "EMAIL_EXISTS");
            return;
        }
        var salt = Passwords.NewSalt();
        // Read once and stored beside the hash, so that changing the setting later leaves existing
        // accounts verifiable with the count they were made with.
        int iterations = store.PasswordIterations;
        var hash = Passwords.Derive(password!, salt, iterations);
        string uid = RandomNumberGenerator.GetString(UserIdAlphabet, UserIdLength);
        IssuedTokens issued;
        // The account and its first tokens are written in one transaction: if issuing fails,
        // disposal without a commit rolls the account back too, and the address stays free for
        // another try.
        using (var connection = store.Open())
        using (var transaction = connection.BeginTransaction())
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO accounts (uid, email, password_salt, password_hash, password_iterations, display_name, created_ms)
                VALUES ($uid, $email, $salt, $hash, $iterations, $name, $now)
                """;
            insert.Parameters.AddWithValue("$uid", uid);
            insert.Parameters.AddWithValue("$email", email);
            insert.Parameters.AddWithValue("$salt", salt);
            insert.Parameters.AddWithValue("$hash", hash);
            insert.Parameters.AddWithValue("$iterations", iterations);
            insert.Parameters.AddWithValue("$name", displayName);
            insert.Parameters.AddWithValue("$now", CloudStore.NowMilliseconds());
            try
            {
                // Result code 19 is SQLite's constraint violation; other database errors pass
                // through the filter and leave the handler as exceptions.
                insert.ExecuteNonQuery();
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19)
            {
                // Another sign-up of the same address won the race since the look-up above.
                await Refuse(context, "EMAIL_EXISTS");
                return;
            }
            // Comes after the insert because token rows refer to the account by foreign key, and
            // uses the same connection and transaction so that it sees the uncommitted row.
            issued = Tokens.Issue(store, connection, transaction, uid);
            transaction.Commit();
        }
        // Written only after the commit and after the connection is closed, so the client receives
        // no tokens for an account that was not saved, and a slow client does not hold the
        // database.
        await WriteSignedInAsync(context, store, issued, email, displayName);
    }

    /// <summary>
    /// Does not call CheckEmail: a malformed address simply matches no account and is answered with
    /// EMAIL_NOT_FOUND.
    /// </summary>
    private static async Task SignInAsync(HttpContext context, CloudStore store)
    {
        var body = await AccountRequest.ReadAsync(context, store);
        if (body.Refusal is { } refusal)
        {
            await Refuse(context, refusal);
            return;
        }
        string? email = body.Text("email");
        string? password = body.Text("password");
        if (string.IsNullOrEmpty(email))
        {
            await Refuse(context, "MISSING_EMAIL");
            return;
        }
        if (string.IsNullOrEmpty(password))
        {
            await Refuse(context, "MISSING_PASSWORD");
            return;
        }
        // An address of 255 characters or more cannot have been stored by sign-up, so the query is
        // skipped.
        var account = email.Length <= MaximumEmailLength ? FindAccount(store, email.ToLowerInvariant()) : null;
        if (account is null)
        {
            await Refuse(context, "EMAIL_NOT_FOUND");
            return;
        }
        // Derives with the account's own salt and iteration count, not the store's present
        // setting.
        if (!Passwords.Matches(password, account.Salt, account.Iterations, account.Hash))
        {
            await Refuse(context, "INVALID_PASSWORD");
            return;
        }
        IssuedTokens issued;
        try
        {
            // Inserting tokens for a uid that has no account row breaks the foreign key, which
            // surfaces as code 19 below.
            issued = Tokens.Issue(store, account.Uid);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // The account was deleted between the look-up and the issue.
            await Refuse(context, "EMAIL_NOT_FOUND");
            return;
        }
        // Sends back the stored, lower-cased address, which may differ in case from what the user
        // typed.
        await WriteSignedInAsync(context, store, issued, account.Email, account.DisplayName);
    }

    private static async Task DeleteAsync(HttpContext context, CloudStore store)
    {
        var body = await AccountRequest.ReadAsync(context, store);
        if (body.Refusal is { } refusal)
        {
            await Refuse(context, refusal);
            return;
        }
        // The account to delete comes from the id token alone; a uid or address in the body is not
        // looked at.
        string? uid = Tokens.UserOfIdToken(store, body.Text("idToken"));
        if (uid is null)
        {
            await Refuse(context, "INVALID_ID_TOKEN");
            return;
        }
        using (var connection = store.Open())
        using (var delete = connection.CreateCommand())
        {
            // The account's id and refresh tokens go with it (foreign keys cascade).
            delete.CommandText = "DELETE FROM accounts WHERE uid = $uid";
            delete.Parameters.AddWithValue("$uid", uid);
            // The row count is not examined, so an account that has vanished since the token was
            // checked still gets the success answer, an empty JSON object.
            delete.ExecuteNonQuery();
        }
        await AccountRequest.WriteJsonAsync(context, writer => { });
    }

    private static async Task RefreshAsync(HttpContext context, CloudStore store)
    {
        var body = await AccountRequest.ReadAsync(context, store);
        if (body.Refusal is { } refusal)
        {
            await Refuse(context, refusal);
            return;
        }
        if (body.Text("grant_type") != "refresh_token")
        {
            await Refuse(context, "INVALID_GRANT_TYPE");
            return;
        }
        string? token = body.Text("refresh_token");
        if (string.IsNullOrEmpty(token))
        {
            await Refuse(context, "MISSING_REFRESH_TOKEN");
            return;
        }
        // Null means the token was not accepted. Otherwise the answer carries the refresh token
        // from the result, not the one the client sent.
        var issued = Tokens.Refresh(store, token);
        if (issued is null)
        {
            await Refuse(context, "INVALID_REFRESH_TOKEN");
            return;
        }
        await AccountRequest.WriteJsonAsync(context, writer =>
        {
            // The token service uses snake_case names, unlike the camelCase of WriteSignedInAsync;
            // clients read these names, so the two sets cannot be merged.
            writer.WriteString("id_token", issued.IdToken);
            writer.WriteString("refresh_token", issued.RefreshToken);
            writer.WriteString("user_id", issued.UserId);
            writer.WriteString("expires_in", store.IdTokenSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
    }

    private static Task WriteSignedInAsync(HttpContext context, CloudStore store, IssuedTokens issued, string email, string displayName) =>
        AccountRequest.WriteJsonAsync(context, writer =>
        {
            writer.WriteString("idToken", issued.IdToken);
            writer.WriteString("localId", issued.UserId);
            writer.WriteString("refreshToken", issued.RefreshToken);
            writer.WriteString("email", email);
            writer.WriteString("displayName", displayName);
            // The lifetime in seconds goes out as a JSON string, not a number, with invariant
            // digits whatever the server's culture.
            writer.WriteString("expiresIn", store.IdTokenSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        });

    /// <summary>
    /// Only writes the answer; it does not end the handler. Callers must return after it, or a
    /// second body would follow on the same response.
    /// </summary>
    private static Task Refuse(HttpContext context, string code) =>
        ErrorBody.WriteAsync(context, StatusCodes.Status400BadRequest, code, context.RequestAborted);

    /// <summary>The refusal of an unusable address, or null for a usable one.</summary>
    internal static string? CheckEmail(string? email)
    {
        if (string.IsNullOrEmpty(email))
        {
            return "MISSING_EMAIL";
        }
        int at = email.IndexOf('@');
        if (email.Length > MaximumEmailLength || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1)
        {
            return "INVALID_EMAIL";
        }
        foreach (char c in email)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return "INVALID_EMAIL";
            }
        }
        return null;
    }

    private sealed record Account(string Uid, string Email, byte[] Salt, byte[] Hash, int Iterations, string DisplayName);

    /// <summary>
    /// Expects an address already in lower case and returns null when no row matches. It opens its
    /// own connection, so it takes no part in a caller's transaction.
    /// </summary>
    private static Account? FindAccount(CloudStore store, string email)
    {
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid, email, password_salt, password_hash, password_iterations, display_name FROM accounts WHERE email = $email";
        command.Parameters.AddWithValue("$email", email);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        // Columns are read by position, so the order of the SELECT list above and these indices
        // must change together.
        return new Account(reader.GetString(0), reader.GetString(1), (byte[])reader[2], (byte[])reader[3], reader.GetInt32(4), reader.GetString(5));
    }
}
