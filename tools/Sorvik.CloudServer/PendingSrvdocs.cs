/*
 * Issues bearer tokens and resolves them to account uids through the id_tokens table. Issue stores
 * the SHA-256 of a random token with its expiry, and UserOf hashes the token a request presents to
 * look up that row. Both must hash the same ASCII text, or an issued token would not be found.
 */
using System.Security.Cryptography;
using System.Text;

namespace Sorvik.CloudServer;

// Stand-ins for the account service's token members until it lands; removed at merge.

public sealed record IssuedTokens(string UserId, string IdToken, string RefreshToken);

public static class Tokens
{
    public static string? UserOf(CloudStore store, HttpContext context)
    {
        string? token = null;
        var header = context.Request.Headers.Authorization;
        // One header "Bearer abc" yields "abc". A header that is present but does not fit leaves
        // the token null, without falling back to the query's access_token.
        if (header.Count == 1 && header[0] is { } value && value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            token = value[7..].Trim();
        }
        else if (header.Count == 0 && context.Request.Query.TryGetValue("access_token", out var query) && query.Count > 0)
        {
            token = query[0];
        }
        if (string.IsNullOrEmpty(token))
        {
            return null;
        }
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM id_tokens WHERE token_hash = $hash AND expires_ms > $now";
        command.Parameters.AddWithValue("$hash", SHA256.HashData(Encoding.ASCII.GetBytes(token)));
        command.Parameters.AddWithValue("$now", CloudStore.NowMilliseconds());
        // Null when no row matches or the token has expired.
        return command.ExecuteScalar() as string;
    }

    public static IssuedTokens Issue(CloudStore store, string uid)
    {
        string idToken = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO id_tokens (token_hash, uid, expires_ms) VALUES ($hash, $uid, $expires)";
        command.Parameters.AddWithValue("$hash", SHA256.HashData(Encoding.ASCII.GetBytes(idToken)));
        command.Parameters.AddWithValue("$uid", uid);
        // Milliseconds, as UserOf compares them: 3600 seconds add 3,600,000, and at that exact
        // instant the token stops matching.
        command.Parameters.AddWithValue("$expires", CloudStore.NowMilliseconds() + store.IdTokenSeconds * 1000L);
        command.ExecuteNonQuery();
        return new IssuedTokens(uid, idToken, "");
    }
}
