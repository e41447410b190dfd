using System.Globalization;
using System.Text;
using System.Text.Json;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Cloud.Mods;

// Votes on a mod: the counts are read fresh from the "MOD" document and written back as absolute values in one
// masked patch (a vote for the other side moves the player's vote in the same request), then the player's
// "UPVOTE" and "DOWNVOTE" lists are written to the profile. One vote runs at a time in the process.
public sealed partial class ModBig
{
    /// <summary>Up-votes the selected mod (bound to the up-vote button); a second press withdraws the vote.</summary>
    public void RatingUp() => AdjustRating(1);

    /// <summary>Down-votes the selected mod (bound to the down-vote button); a second press withdraws the vote.</summary>
    public void RatingDown() => AdjustRating(-1);

    /// <summary>Starts a vote of <paramref name="i"/> on the selected mod unless one is in flight for this view.</summary>
    public void AdjustRating(int i)
    {
        if (updating_rating || !TryGetSelectedModUuid(out string uuid))
        {
            return;
        }
        updating_rating = true;
        RatingTask = AdjustRatingTask(uuid, i);
    }

    /// <summary>
    /// Votes <paramref name="amount"/> (+1 up, −1 down) on the mod <paramref name="mod_uuid"/>. Stops without a
    /// change as soon as the signed-in record or its profile is no longer the one the vote began with; failures are
    /// only logged. Never fails.
    /// </summary>
    public async Task AdjustRatingTask(string mod_uuid, int amount)
    {
        int v = selectionVersion;
        var tile = modSmall;
        var record = FireBaseInitializer.user;
        string userId = GetUserValue(record, "userId");
        if (userId.Length == 0)
        {
            updating_rating = false;
            return;
        }
        AsyncGate? taken = null;
        try
        {
            var gate = RatingGate;
            await gate.WaitAsync();
            taken = gate;
            if (!IsCurrentUserSession(record, userId))
            {
                return;
            }
            var ownProfile = FireBaseInitializer.profile;
            if (ownProfile is null)
            {
                return;
            }
            var upvoted = VotesOf(ownProfile, "UPVOTE");
            var downvoted = VotesOf(ownProfile, "DOWNVOTE");
            string idToken = GetUserValue(record, "idToken");
            if (idToken.Length == 0)
            {
                return;
            }
            string document = ModDocumentUrl(mod_uuid);

            string answer = await FireBaseInitializer.GetRequest(document + "?access_token=" + Uri.EscapeDataString(idToken));
            if (!IsCurrentUserSession(record, userId, ownProfile))
            {
                return;
            }
            if (!FirebaseHelper.TryParseJson(answer, out object? parsed))
            {
                throw new FormatException("The mod document is not JSON.");
            }
            var fields = FirebaseHelper.FlattenFirebaseResponse(parsed);
            var fresh = new ModRating { mod_uuid = mod_uuid, up = Math.Max(ReadCount(fields, "RATING_UP"), 0), down = Math.Max(ReadCount(fields, "RATING_DOWN"), 0) };
            Recount(fresh);

            if (amount == 0)
            {
                return;
            }
            var update = new List<(string Field, int Value)>(2);
            int upChange = 0;
            int downChange = 0;
            if (amount > 0)
            {
                upChange = upvoted.Contains(mod_uuid) ? -1 : 1;
                update.Add(("RATING_UP", Floor(fresh.up + upChange)));
                if (downvoted.Contains(mod_uuid))
                {
                    downChange = -1;
                    update.Add(("RATING_DOWN", Floor(fresh.down - 1)));
                }
            }
            else
            {
                downChange = downvoted.Contains(mod_uuid) ? -1 : 1;
                update.Add(("RATING_DOWN", Floor(fresh.down + downChange)));
                if (upvoted.Contains(mod_uuid))
                {
                    upChange = -1;
                    update.Add(("RATING_UP", Floor(fresh.up - 1)));
                }
            }

            var mask = new StringBuilder();
            for (int i = 0; i < update.Count; i++)
            {
                mask.Append(i == 0 ? "?updateMask.fieldPaths=" : "&updateMask.fieldPaths=").Append(update[i].Field);
            }
            if (!IsCurrentUserSession(record, userId, ownProfile))
            {
                return;
            }
            await FireBaseInitializer.PatchRequest(document + mask + "&access_token=" + Uri.EscapeDataString(idToken), CountsBody(update));
            if (!IsCurrentUserSession(record, userId, ownProfile))
            {
                return;
            }

            for (int i = 0; i < update.Count; i++)
            {
                if (update[i].Field == "RATING_UP")
                {
                    fresh.up = update[i].Value;
                }
                else
                {
                    fresh.down = update[i].Value;
                }
            }
            Recount(fresh);
            Move(downvoted, mod_uuid, downChange);
            Move(upvoted, mod_uuid, upChange);

            string profileUrl = FireBaseInitializer.DocumentUrl("/PROFILES/" + EscapeSegment(userId)
                + "?updateMask.fieldPaths=UPVOTE&updateMask.fieldPaths=DOWNVOTE&access_token=" + Uri.EscapeDataString(idToken));
            if (!IsCurrentUserSession(record, userId, ownProfile))
            {
                return;
            }
            await FireBaseInitializer.PatchRequest(profileUrl, VoteListsBody(upvoted, downvoted));
            if (!IsCurrentUserSession(record, userId, ownProfile))
            {
                return;
            }

            ownProfile["UPVOTE"] = AsProfileList(upvoted);
            ownProfile["DOWNVOTE"] = AsProfileList(downvoted);
            if (EngineObject.Exists(tile) && tile!.mr is { } tileRating)
            {
                tileRating.Copy(fresh, partial: true);
                tile.refreshDisplayScore();
            }
            if (IsCurrentSelection(v, mod_uuid))
            {
                displayedRating.Copy(fresh, partial: true);
                up_button?.voted(upvoted.Contains(mod_uuid));
                down_button?.voted(downvoted.Contains(mod_uuid));
                refreshDisplayScore();
            }
        }
        catch (Exception e)
        {
            Log.Warning("Could not update rating for mod " + mod_uuid + ": " + e.Message);
        }
        finally
        {
            taken?.Release();
            if (Alive && selectionVersion == v)
            {
                updating_rating = false;
            }
        }
    }

    /// <summary>
    /// The address of the "MOD" document <paramref name="modUuid"/>. The id comes from a document others wrote, so
    /// it is escaped as one path segment; an id that no segment can carry ("", "." or "..", which an address
    /// resolves as steps of the path) is refused.
    /// </summary>
    /// <exception cref="ArgumentException">The id cannot name a document.</exception>
    public static string ModDocumentUrl(string modUuid)
    {
        if (string.IsNullOrEmpty(modUuid) || modUuid is "." or "..")
        {
            throw new ArgumentException("The mod id \"" + modUuid + "\" cannot name a document.", nameof(modUuid));
        }
        return FireBaseInitializer.DocumentUrl("/MOD/" + EscapeSegment(modUuid));
    }

    /// <summary>
    /// <paramref name="value"/> as one URL path segment: every character other than an ASCII letter, an ASCII digit
    /// or "-" is percent-encoded (its UTF-8 bytes), so the usual uuids pass unchanged.
    /// </summary>
    public static string EscapeSegment(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = new StringBuilder(value.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(value))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9' or (byte)'-')
            {
                text.Append((char)b);
            }
            else
            {
                text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    // A count of the mod document: a whole 32-bit number; missing or anything else is an error.
    private static int ReadCount(Dictionary<string, object?> fields, string field)
    {
        if (!fields.TryGetValue(field, out object? value) || value is null)
        {
            throw new FormatException("The mod document has no " + field + ".");
        }
        if (value is not (long or int or string)
            || !int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count))
        {
            throw new FormatException("The mod document's " + field + " is not a whole number.");
        }
        return count;
    }

    private static int Floor(long value) => (int)Math.Clamp(value, 0, int.MaxValue);

    private static void Recount(ModRating rating)
    {
        rating.total = (int)Math.Min((long)rating.up + rating.down, int.MaxValue);
        rating.ratio = rating.total == 0 ? 1f : (float)((double)rating.up / rating.total);
    }

    // +1 appends the id, −1 removes its first occurrence.
    private static void Move(List<string> list, string id, int change)
    {
        if (change > 0)
        {
            list.Add(id);
        }
        else if (change < 0)
        {
            list.Remove(id);
        }
    }

    private static List<object?> AsProfileList(List<string> ids)
    {
        var list = new List<object?>(ids.Count);
        foreach (string id in ids)
        {
            list.Add(id);
        }
        return list;
    }

    private static string CountsBody(List<(string Field, int Value)> update) => WriteJson(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("fields");
        foreach (var (field, value) in update)
        {
            w.WriteStartObject(field);
            w.WriteString("integerValue", value.ToString(CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });

    private static string VoteListsBody(List<string> upvoted, List<string> downvoted) => WriteJson(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("fields");
        WriteList(w, "UPVOTE", upvoted);
        WriteList(w, "DOWNVOTE", downvoted);
        w.WriteEndObject();
        w.WriteEndObject();
    });

    private static void WriteList(Utf8JsonWriter w, string name, List<string> ids)
    {
        w.WriteStartObject(name);
        w.WriteStartObject("arrayValue");
        w.WriteStartArray("values");
        foreach (string id in ids)
        {
            w.WriteStartObject();
            w.WriteString("stringValue", id);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static string WriteJson(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            write(writer);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
