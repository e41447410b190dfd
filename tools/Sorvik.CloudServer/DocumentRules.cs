using System.Text.Json.Nodes;

namespace Sorvik.CloudServer;

/// <summary>A refused request: the status and the upper-case code of its error body.</summary>
public sealed record Refusal(int Status, string Code)
{
    public static readonly Refusal SignInNeeded = new(StatusCodes.Status401Unauthorized, "UNAUTHENTICATED");
    public static readonly Refusal NotOwner = new(StatusCodes.Status403Forbidden, "PERMISSION_DENIED");
    public static readonly Refusal NotFound = new(StatusCodes.Status404NotFound, "NOT_FOUND");

    public static Refusal Invalid(string code) => new(StatusCodes.Status400BadRequest, code);
}

/// <summary>
/// Who may do what with the three collections. A profile ("PROFILES", id = its user id) is created only under the
/// caller's own id and changed or deleted only by its user; others see only its public fields. A shared save
/// ("SAVE") is created only by its AUTHOR with both vote counts 0 and VISIBLE true, and changed or deleted only by
/// its author. A mod ("MOD") is written only by its AUTHOR. The vote counts of saves and mods are the server's: a
/// write that names them alone is a vote (see <see cref="Votes"/>), and no other write may set them.
/// </summary>
public static class DocumentRules
{
    public const string Profiles = "PROFILES";
    public const string Saves = "SAVE";
    public const string Mods = "MOD";
    public const string Author = "AUTHOR";
    public const string RatingUp = "RATING_UP";
    public const string RatingDown = "RATING_DOWN";
    public const string Visible = "VISIBLE";

    /// <summary>The fields of a profile that everyone may read.</summary>
    public static readonly string[] PublicProfileFields = ["NAME", "IMAGE", "DESCRIPTION", "JOIN_TIME", "UPLOADS"];

    public static bool IsCollection(string name) => name is Profiles or Saves or Mods;

    /// <summary>True for a document id of 1 to 1024 characters without control characters.</summary>
    public static bool IsDocumentId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 1024)
        {
            return false;
        }
        foreach (char c in id)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The user id that owns a document: a profile's own id, a save's or mod's AUTHOR text.</summary>
    public static string? OwnerOf(string collection, string id, JsonObject fields) =>
        collection == Profiles ? id : TextOf(fields, Author);

    /// <summary>Null when <paramref name="caller"/> may create this document, else why not.</summary>
    public static Refusal? CheckCreate(string collection, string id, string? caller, JsonObject fields)
    {
        if (caller is null)
        {
            return Refusal.SignInNeeded;
        }
        if (OwnerOf(collection, id, fields) != caller)
        {
            return Refusal.NotOwner;
        }
        switch (collection)
        {
            case Saves:
                if (IntegerOf(fields, RatingUp) != 0 || IntegerOf(fields, RatingDown) != 0 || BooleanOf(fields, Visible) != true)
                {
                    return Refusal.NotOwner;
                }
                break;
            case Mods:
                if ((fields.ContainsKey(RatingUp) && IntegerOf(fields, RatingUp) != 0)
                    || (fields.ContainsKey(RatingDown) && IntegerOf(fields, RatingDown) != 0))
                {
                    return Refusal.NotOwner;
                }
                break;
        }
        return null;
    }

    /// <summary>
    /// Null when <paramref name="caller"/> may write the masked fields of <paramref name="document"/> (a write that
    /// is not a vote), else why not. <paramref name="written"/> holds the new values of the fields it sets.
    /// </summary>
    public static Refusal? CheckPatch(StoredDocument document, string? caller, IReadOnlyList<string> mask, JsonObject written)
    {
        if (caller is null)
        {
            return Refusal.SignInNeeded;
        }
        if (OwnerOf(document.Collection, document.Id, document.Fields) != caller)
        {
            return Refusal.NotOwner;
        }
        if (document.Collection is Saves or Mods)
        {
            foreach (var field in mask)
            {
                if (field is RatingUp or RatingDown)
                {
                    return Refusal.NotOwner;
                }
                if (field == Author && TextOf(written, Author) != caller)
                {
                    return Refusal.NotOwner;
                }
            }
        }
        return null;
    }

    /// <summary>Null when <paramref name="caller"/> may delete <paramref name="document"/>, else why not.</summary>
    public static Refusal? CheckDelete(StoredDocument document, string? caller)
    {
        if (caller is null)
        {
            return Refusal.SignInNeeded;
        }
        return OwnerOf(document.Collection, document.Id, document.Fields) == caller ? null : Refusal.NotOwner;
    }

    /// <summary>The fields <paramref name="caller"/> may read: all, except another user's profile, of which only the public ones.</summary>
    public static JsonObject VisibleFields(StoredDocument document, string? caller)
    {
        if (document.Collection != Profiles || document.Id == caller)
        {
            return document.Fields;
        }
        var visible = new JsonObject();
        foreach (var name in PublicProfileFields)
        {
            if (document.Fields.TryGetPropertyValue(name, out var value))
            {
                visible[name] = value?.DeepClone();
            }
        }
        return visible;
    }

    /// <summary>The text of a "stringValue" field, else null.</summary>
    public static string? TextOf(JsonObject fields, string name) =>
        fields[name] is JsonObject typed && typed["stringValue"] is JsonValue v && v.TryGetValue(out string? text) ? text : null;

    /// <summary>The number of an "integerValue" field, else null.</summary>
    public static long? IntegerOf(JsonObject fields, string name) =>
        fields[name] is JsonObject typed && typed.ContainsKey("integerValue") && DocumentValues.TryInteger(typed["integerValue"], out long n) ? n : null;

    private static bool? BooleanOf(JsonObject fields, string name) =>
        fields[name] is JsonObject typed && typed["booleanValue"] is JsonValue v && v.TryGetValue(out bool b) ? b : null;
}
