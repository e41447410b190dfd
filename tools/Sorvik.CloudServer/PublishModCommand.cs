using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Sorvik.CloudServer;

/// <summary>
/// <c>publish-mod --author EMAIL --type LEVEL|LANGUAGE --name N --version V --archive FILE [--images KEY,1,2,3]</c>:
/// publishes a map or a language table as the account of EMAIL. The archive and the pictures are stored as new
/// generations under "mods/" + the mod's uuid, and the "MOD" document is written with the same ownership rules a
/// client's write passes: its AUTHOR is the account's uid and the vote counts are the server's. A mod of the
/// same name by the same author is published again under its uuid with the given version (never a lower one); its
/// votes and first publication date stay. Prints the mod's uuid.
/// </summary>
public static class PublishModCommand
{
    public const string Usage = "cloud.sh publish-mod --data DIR --author EMAIL --type LEVEL|LANGUAGE --name N --version V --archive FILE [--images KEY,1,2,3]";

    /// <summary>The download fields, one per platform, each naming the same stored archive.</summary>
    public static readonly string[] DownloadFields = ["WIN_URL", "OSX_URL", "LNX_URL", "ADR_URL", "IOS_URL"];

    /// <summary>The picture fields, in the order of <c>--images</c>.</summary>
    public static readonly string[] ImageFields = ["KEYIMAGE", "IMAGE1", "IMAGE2", "IMAGE3"];

    /// <summary>What a publication names.</summary>
    public sealed record Request(string Author, string Type, string Name, long Version, string Archive, IReadOnlyList<string> Images);

    /// <summary>Runs the command on the arguments after the verb; 0 with the uuid printed, 2 for a usage error, 1 for a refusal.</summary>
    public static int Run(string dataDirectory, IReadOnlyList<string> arguments)
    {
        var request = Parse(arguments, out string? problem);
        if (request is null)
        {
            Console.Error.WriteLine("publish-mod: " + problem);
            Console.Error.WriteLine("usage: " + Usage);
            return 2;
        }
        var store = new CloudStore(new CloudServerOptions { DataDirectory = dataDirectory });
        string uuid = Publish(store, request);
        Console.WriteLine(uuid);
        return 0;
    }

    /// <summary>The request the options name, or null with what is wrong.</summary>
    public static Request? Parse(IReadOnlyList<string> arguments, out string? problem)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < arguments.Count; i++)
        {
            string option = arguments[i];
            if (option is not ("--author" or "--type" or "--name" or "--version" or "--archive" or "--images"))
            {
                problem = "unknown argument '" + option + "'";
                return null;
            }
            if (i + 1 >= arguments.Count)
            {
                problem = option + " needs a value";
                return null;
            }
            if (!values.TryAdd(option, arguments[++i]))
            {
                problem = option + " is given twice";
                return null;
            }
        }
        foreach (var needed in new[] { "--author", "--type", "--name", "--version", "--archive" })
        {
            if (!values.TryGetValue(needed, out var given) || string.IsNullOrWhiteSpace(given))
            {
                problem = needed + " is missing";
                return null;
            }
        }
        string type = values["--type"].Trim().ToUpperInvariant();
        if (type is not ("LEVEL" or "LANGUAGE"))
        {
            problem = "--type must be LEVEL or LANGUAGE";
            return null;
        }
        if (!long.TryParse(values["--version"], NumberStyles.None, CultureInfo.InvariantCulture, out long version) || version > int.MaxValue)
        {
            problem = "--version must be a whole number from 0 to " + int.MaxValue;
            return null;
        }
        var images = new List<string>();
        if (values.TryGetValue("--images", out var list))
        {
            images.AddRange(list.Split(','));
            if (images.Count > ImageFields.Length || images.Exists(string.IsNullOrWhiteSpace))
            {
                problem = "--images takes one to four picture files separated by commas";
                return null;
            }
        }
        problem = null;
        return new Request(values["--author"].Trim(), type, values["--name"].Trim(), version, values["--archive"], images);
    }

    /// <summary>Stores the files and writes the "MOD" document; the mod's uuid.</summary>
    public static string Publish(CloudStore store, Request request)
    {
        if (!File.Exists(request.Archive))
        {
            throw new IOException("The archive " + request.Archive + " does not exist.");
        }
        foreach (var image in request.Images)
        {
            if (!File.Exists(image))
            {
                throw new IOException("The picture " + image + " does not exist.");
            }
        }

        using var connection = store.Open();
        string uid = FindAccount(connection, request.Author)
            ?? throw new ArgumentException("No account is registered for " + request.Author + ".");
        var earlier = FindMod(connection, uid, request.Name);
        if (earlier is not null && DocumentRules.IntegerOf(earlier.Fields, "VERSION") is long published && request.Version < published)
        {
            throw new ArgumentException("'" + request.Name + "' is published at version " + published + "; a new publication needs "
                + published + " or more.");
        }
        string uuid = earlier?.Id ?? Guid.NewGuid().ToString();

        // The files first: a document never names an object that is not there.
        string folder = "mods/" + uuid + "/";
        string archive = folder + Path.GetFileName(request.Archive);
        FileStore.PutFile(store, archive, request.Archive);
        var pictures = new string[ImageFields.Length];
        for (int i = 0; i < pictures.Length; i++)
        {
            if (i < request.Images.Count)
            {
                pictures[i] = folder + ImageFields[i].ToLowerInvariant() + Path.GetExtension(request.Images[i]).ToLowerInvariant();
                FileStore.PutFile(store, pictures[i], request.Images[i]);
            }
            else
            {
                pictures[i] = earlier is null ? "" : DocumentRules.TextOf(earlier.Fields, ImageFields[i]) ?? "";
            }
        }

        string now = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        var fields = new JsonObject
        {
            ["MOD_UUID"] = Text(uuid),
            ["NAME"] = Text(request.Name),
            ["DESC"] = earlier?.Fields["DESC"]?.DeepClone() ?? Text(""),
            ["AUTHOR"] = Text(uid),
            ["TYPE"] = Text(request.Type),
            ["VERSION"] = new JsonObject { ["integerValue"] = request.Version.ToString(CultureInfo.InvariantCulture) },
            ["TAGS"] = earlier?.Fields["TAGS"]?.DeepClone() ?? new JsonObject { ["arrayValue"] = new JsonObject() },
        };
        for (int i = 0; i < ImageFields.Length; i++)
        {
            fields[ImageFields[i]] = Text(pictures[i]);
        }
        foreach (var field in DownloadFields)
        {
            fields[field] = Text(archive);
        }
        fields[DocumentRules.RatingUp] = earlier?.Fields[DocumentRules.RatingUp]?.DeepClone() ?? Integer(0);
        fields[DocumentRules.RatingDown] = earlier?.Fields[DocumentRules.RatingDown]?.DeepClone() ?? Integer(0);
        fields[DocumentRules.Visible] = new JsonObject { ["booleanValue"] = true };
        fields["PUBLISHED"] = new JsonObject { ["booleanValue"] = true };
        fields["PUBLISH_DATE"] = earlier?.Fields["PUBLISH_DATE"]?.DeepClone() ?? Timestamp(now);
        fields["UPDATE_DATE"] = Timestamp(now);
        var normal = DocumentValues.NormalFields(fields, out string? reason)
            ?? throw new InvalidDataException("The mod document is not acceptable: " + reason);

        using var transaction = connection.BeginTransaction();
        var stored = DocumentStore.Read(connection, transaction, DocumentRules.Mods, uuid);
        if (stored is null)
        {
            Refused(DocumentRules.CheckCreate(DocumentRules.Mods, uuid, uid, normal));
            _ = DocumentStore.Insert(connection, transaction, DocumentRules.Mods, uuid, normal)
                ?? throw new IOException("A mod " + uuid + " was written meanwhile.");
        }
        else
        {
            // The vote counts stay the server's: the owner's write names every field but those two.
            var mask = new List<string>();
            foreach (var (name, _) in normal)
            {
                if (name is not (DocumentRules.RatingUp or DocumentRules.RatingDown))
                {
                    mask.Add(name);
                }
            }
            Refused(DocumentRules.CheckPatch(stored, uid, mask, normal));
            DocumentStore.Update(connection, transaction, stored, normal);
        }
        transaction.Commit();
        return uuid;
    }

    private static void Refused(Refusal? refusal)
    {
        if (refusal is not null)
        {
            throw new ArgumentException("The store refuses the mod document: " + refusal.Code + ".");
        }
    }

    private static string? FindAccount(SqliteConnection connection, string email)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT uid FROM accounts WHERE email = $email";
        command.Parameters.AddWithValue("$email", email);
        return command.ExecuteScalar() as string;
    }

    // The author's mod of that name, the oldest when there are several.
    private static StoredDocument? FindMod(SqliteConnection connection, string uid, string name)
    {
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT d.id FROM documents d
            JOIN document_fields a ON a.collection = d.collection AND a.id = d.id AND a.field = 'AUTHOR' AND a.kind = $text AND a.value = $uid
            JOIN document_fields n ON n.collection = d.collection AND n.id = d.id AND n.field = 'NAME' AND n.kind = $text AND n.value = $name
            WHERE d.collection = $collection
            ORDER BY d.create_ms, d.id LIMIT 1
            """;
        command.Parameters.AddWithValue("$collection", DocumentRules.Mods);
        command.Parameters.AddWithValue("$text", ScalarValue.Text);
        command.Parameters.AddWithValue("$uid", uid);
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteScalar() is string id ? DocumentStore.Read(connection, null, DocumentRules.Mods, id) : null;
    }

    private static JsonObject Text(string value) => new() { ["stringValue"] = value };

    private static JsonObject Integer(long value) => new() { ["integerValue"] = value.ToString(CultureInfo.InvariantCulture) };

    private static JsonObject Timestamp(string value) => new() { ["timestampValue"] = value };
}
