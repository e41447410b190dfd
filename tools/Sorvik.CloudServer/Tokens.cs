using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Sorvik.CloudServer;

/// <summary>A fresh id token and refresh token of one account.</summary>
public sealed record IssuedTokens(string UserId, string IdToken, string RefreshToken);

/// <summary>
/// Id tokens and refresh tokens. Each is 32 random bytes written as URL-safe base64 without padding (43 characters),
/// so a token reads the same in a query and in a header. The database keeps only each token's SHA-256: a copy of
/// the database signs nobody in. Id tokens live <see cref="CloudStore.IdTokenSeconds"/>; a refresh token lives until
/// it is used, when it is replaced by a new one.
/// </summary>
public static class Tokens
{
    public const int TokenBytes = 32;
    public const int TokenLength = 43;

    /// <summary>A new random token.</summary>
    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(TokenBytes));

    /// <summary>The stored form of a token.</summary>
    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.ASCII.GetBytes(token));

    /// <summary>True when the text has the form of a token; anything else is refused before the database.</summary>
    public static bool IsTokenText(string? text)
    {
        if (text is null || text.Length != TokenLength)
        {
            return false;
        }
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The user id of the caller: the id token of the "Authorization: Bearer" header or, when the request has no
    /// such header, of the "access_token" query parameter. Null when there is none, it is unknown or it has expired.
    /// </summary>
    public static string? UserOf(CloudStore store, HttpContext context)
    {
        string? token = null;
        var header = context.Request.Headers.Authorization;
        if (header.Count > 0)
        {
            var value = header[0];
            const string scheme = "Bearer ";
            if (header.Count != 1 || value is null || !value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            {
                return null;
            }
            token = value[scheme.Length..].Trim();
        }
        else if (context.Request.Query.TryGetValue("access_token", out var query) && query.Count > 0)
        {
            token = query[0];
        }
        return token is null ? null : UserOfIdToken(store, token);
    }

    /// <summary>The user id an id token belongs to, or null when it is unknown or has expired.</summary>
    public static string? UserOfIdToken(CloudStore store, string? idToken)
    {
        if (!IsTokenText(idToken))
        {
            return null;
        }
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM id_tokens WHERE token_hash = $hash AND expires_ms > $now";
        command.Parameters.AddWithValue("$hash", HashOf(idToken!));
        command.Parameters.AddWithValue("$now", CloudStore.NowMilliseconds());
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Issues a new id token and refresh token for <paramref name="uid"/> inside <paramref name="transaction"/>, and
    /// forgets that account's expired id tokens.
    /// </summary>
    public static IssuedTokens Issue(CloudStore store, SqliteConnection connection, SqliteTransaction transaction, string uid)
    {
        long now = CloudStore.NowMilliseconds();
        using (var prune = connection.CreateCommand())
        {
            prune.Transaction = transaction;
            prune.CommandText = "DELETE FROM id_tokens WHERE uid = $uid AND expires_ms <= $now";
            prune.Parameters.AddWithValue("$uid", uid);
            prune.Parameters.AddWithValue("$now", now);
            prune.ExecuteNonQuery();
        }
        string idToken = NewToken();
        string refreshToken = NewToken();
        using (var insertId = connection.CreateCommand())
        {
            insertId.Transaction = transaction;
            insertId.CommandText = "INSERT INTO id_tokens (token_hash, uid, expires_ms) VALUES ($hash, $uid, $expires)";
            insertId.Parameters.AddWithValue("$hash", HashOf(idToken));
            insertId.Parameters.AddWithValue("$uid", uid);
            insertId.Parameters.AddWithValue("$expires", now + store.IdTokenSeconds * 1000L);
            insertId.ExecuteNonQuery();
        }
        using (var insertRefresh = connection.CreateCommand())
        {
            insertRefresh.Transaction = transaction;
            insertRefresh.CommandText = "INSERT INTO refresh_tokens (token_hash, uid, created_ms) VALUES ($hash, $uid, $now)";
            insertRefresh.Parameters.AddWithValue("$hash", HashOf(refreshToken));
            insertRefresh.Parameters.AddWithValue("$uid", uid);
            insertRefresh.Parameters.AddWithValue("$now", now);
            insertRefresh.ExecuteNonQuery();
        }
        return new IssuedTokens(uid, idToken, refreshToken);
    }

    /// <summary>Issues tokens for <paramref name="uid"/> in a transaction of its own.</summary>
    public static IssuedTokens Issue(CloudStore store, string uid)
    {
        using var connection = store.Open();
        using var transaction = connection.BeginTransaction();
        var issued = Issue(store, connection, transaction, uid);
        transaction.Commit();
        return issued;
    }

    /// <summary>
    /// Spends a refresh token: it is deleted and a new id token and refresh token are issued in the same
    /// transaction, so a token works once even when two requests carry it at the same moment. Null when the token is
    /// unknown, already spent or its account is gone.
    /// </summary>
    public static IssuedTokens? Refresh(CloudStore store, string? refreshToken)
    {
        if (!IsTokenText(refreshToken))
        {
            return null;
        }
        using var connection = store.Open();
        using var transaction = connection.BeginTransaction();
        string? uid;
        using (var spend = connection.CreateCommand())
        {
            spend.Transaction = transaction;
            spend.CommandText = "DELETE FROM refresh_tokens WHERE token_hash = $hash RETURNING uid";
            spend.Parameters.AddWithValue("$hash", HashOf(refreshToken!));
            uid = spend.ExecuteScalar() as string;
        }
        if (uid is null)
        {
            return null;
        }
        var issued = Issue(store, connection, transaction, uid);
        transaction.Commit();
        return issued;
    }
}
