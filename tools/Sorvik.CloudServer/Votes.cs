using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Sorvik.CloudServer;

/// <summary>
/// Votes on shared saves and mods. Clients write the counts RATING_UP and RATING_DOWN as they expect them after
/// their vote; the server reads that as the caller's vote instead of taking the numbers: a written count above the
/// stored one casts the caller's vote on that side (moving it from the other side), one below withdraws the
/// caller's vote from that side. A single count written equal to the stored one was reckoned before another voter
/// moved it, so it flips the caller's vote on that side. Each user holds at most one vote per document, kept in the
/// "votes" table, and the stored counts move only with those votes, so two voters at the same moment both count
/// and no client can write a number of its own.
/// </summary>
public static class Votes
{
    private const int Up = 1;
    private const int Down = -1;
    private const int None = 0;

    /// <summary>True when a write to <paramref name="collection"/> with this mask is a vote: the counts and nothing else.</summary>
    public static bool IsVote(string collection, IReadOnlyList<string> mask)
    {
        if (collection is not (DocumentRules.Saves or DocumentRules.Mods) || mask.Count == 0)
        {
            return false;
        }
        foreach (var field in mask)
        {
            if (field is not (DocumentRules.RatingUp or DocumentRules.RatingDown))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Applies the caller's vote that <paramref name="written"/> expresses to <paramref name="document"/> inside
    /// <paramref name="transaction"/>; the document as stored afterwards, or a refusal.
    /// </summary>
    public static StoredDocument Apply(SqliteConnection connection, SqliteTransaction transaction, StoredDocument document,
        string caller, JsonObject written, out Refusal? refusal)
    {
        refusal = null;
        long up = Math.Max(DocumentRules.IntegerOf(document.Fields, DocumentRules.RatingUp) ?? 0, 0);
        long down = Math.Max(DocumentRules.IntegerOf(document.Fields, DocumentRules.RatingDown) ?? 0, 0);
        int before = SideOf(connection, transaction, document, caller);
        int after = before;
        int? upWish = Wish(written, DocumentRules.RatingUp, up, ref refusal);
        int? downWish = Wish(written, DocumentRules.RatingDown, down, ref refusal);
        if (refusal is not null)
        {
            return document;
        }
        if (upWish > 0 && downWish > 0)
        {
            refusal = Refusal.Invalid("INVALID_VOTE");
            return document;
        }
        if (upWish > 0 || downWish > 0)
        {
            // A raised count casts the vote on its side; the other count moves with it, whatever was written there.
            after = upWish > 0 ? Up : Down;
        }
        else if (upWish is not null && downWish is not null)
        {
            if ((upWish < 0 && before == Up) || (downWish < 0 && before == Down))
            {
                after = None;
            }
        }
        else if (upWish is not null || downWish is not null)
        {
            int side = upWish is not null ? Up : Down;
            int wish = upWish ?? downWish ?? 0;
            // A count written equal to the stored one was computed before another voter moved it by one: the caller
            // meant to change its own vote on that side, so the vote flips.
            after = wish < 0 || (wish == 0 && before == side)
                ? (before == side ? None : before)
                : side;
        }
        if (after != before)
        {
            up += (after == Up ? 1 : 0) - (before == Up ? 1 : 0);
            down += (after == Down ? 1 : 0) - (before == Down ? 1 : 0);
            SetSide(connection, transaction, document, caller, after);
        }
        var fields = (JsonObject)document.Fields.DeepClone();
        fields[DocumentRules.RatingUp] = Count(Math.Max(up, 0));
        fields[DocumentRules.RatingDown] = Count(Math.Max(down, 0));
        return DocumentStore.Update(connection, transaction, document, fields);
    }

    /// <summary>
    /// How the written count of one side compares with the stored one: above (+1), below (-1) or equal (0); null when
    /// it is not written. A count that is not a whole number is refused.
    /// </summary>
    private static int? Wish(JsonObject written, string field, long stored, ref Refusal? refusal)
    {
        if (!written.ContainsKey(field))
        {
            return null;
        }
        long? value = DocumentRules.IntegerOf(written, field);
        if (value is null)
        {
            refusal ??= Refusal.Invalid("INVALID_VOTE");
            return null;
        }
        return Math.Sign(value.Value.CompareTo(stored));
    }

    private static JsonObject Count(long n) => new() { ["integerValue"] = n.ToString(CultureInfo.InvariantCulture) };

    private static int SideOf(SqliteConnection connection, SqliteTransaction transaction, StoredDocument document, string caller)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT side FROM votes WHERE collection = $collection AND id = $id AND uid = $uid";
        command.Parameters.AddWithValue("$collection", document.Collection);
        command.Parameters.AddWithValue("$id", document.Id);
        command.Parameters.AddWithValue("$uid", caller);
        return command.ExecuteScalar() is long side ? Math.Sign(side) : None;
    }

    private static void SetSide(SqliteConnection connection, SqliteTransaction transaction, StoredDocument document, string caller, int side)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = side == None
            ? "DELETE FROM votes WHERE collection = $collection AND id = $id AND uid = $uid"
            : "INSERT INTO votes (collection, id, uid, side) VALUES ($collection, $id, $uid, $side) ON CONFLICT (collection, id, uid) DO UPDATE SET side = excluded.side";
        command.Parameters.AddWithValue("$collection", document.Collection);
        command.Parameters.AddWithValue("$id", document.Id);
        command.Parameters.AddWithValue("$uid", caller);
        command.Parameters.AddWithValue("$side", side);
        command.ExecuteNonQuery();
    }
}
