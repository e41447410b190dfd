using System.Security.Cryptography;
using System.Text.Json;
using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>
/// Where the generated content lives and how it is read: every file is checked against the SHA-256 and size
/// that manifest.json lists, so a damaged or hand-edited file fails with a clear error instead of loading
/// half-right data. The folder is SORVIK_CONTENT_DIR when set, else the nearest "content" folder holding a
/// manifest at or above the application folder (or the working folder).
/// </summary>
public static class ContentFolder
{
    /// <summary>Name of the checksum list in the content folder.</summary>
    public const string ManifestName = "manifest.json";

    private static string? path;
    private static Dictionary<string, (long Bytes, string Sha256)>? manifest;

    static ContentFolder()
    {
        EngineRuntime.RegisterReset(ResetState);
        // The engine's decal textures are generated content too, read and checked like the rest.
        Engine.Rendering.Decals.DecalTemplates.ContentReader ??= ReadFile;
    }

    /// <summary>The content folder (absolute). Setting it forgets the manifest read so far.</summary>
    public static string Path
    {
        get => path ??= Locate() ?? throw new DirectoryNotFoundException(
            "The content folder was not found: set SORVIK_CONTENT_DIR or run from inside the repository (a 'content' folder with manifest.json).");
        set
        {
            path = System.IO.Path.GetFullPath(value);
            manifest = null;
        }
    }

    /// <summary>True when a content folder can be found (or was set).</summary>
    public static bool Exists => path is not null || Locate() is not null;

    /// <summary>Reads a content file (path relative to the folder, with '/') after checking it against the manifest.</summary>
    public static byte[] ReadFile(string relative)
    {
        var entries = Manifest();
        if (!entries.TryGetValue(relative, out var expected))
        {
            throw new InvalidDataException($"Content file '{relative}' is not listed in {ManifestName}.");
        }
        var full = System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));
        if (!File.Exists(full))
        {
            throw new FileNotFoundException($"Content file '{relative}' is missing from '{Path}'.", full);
        }
        var bytes = File.ReadAllBytes(full);
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (bytes.Length != expected.Bytes || !string.Equals(sha, expected.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"Content file '{relative}' does not match its checksum in {ManifestName}; regenerate the content.");
        }
        return bytes;
    }

    /// <summary>Relative paths listed in the manifest, in manifest order.</summary>
    public static IReadOnlyCollection<string> Files => Manifest().Keys;

    private static Dictionary<string, (long Bytes, string Sha256)> Manifest()
    {
        if (manifest is not null)
        {
            return manifest;
        }
        var file = System.IO.Path.Combine(Path, ManifestName);
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"The content folder '{Path}' has no {ManifestName}.", file);
        }
        var result = new Dictionary<string, (long Bytes, string Sha256)>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("files", out var files)
                || files.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"{ManifestName} in '{Path}' has no \"files\" list.");
            }
            int index = 0;
            foreach (var entry in files.EnumerateArray())
            {
                var (rel, bytes, sha) = ReadEntry(entry, index++);
                result[rel] = (bytes, sha);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"{ManifestName} in '{Path}' cannot be read: {e.Message}", e);
        }
        manifest = result;
        return result;
    }

    // One entry of the "files" list; a fault names the manifest, the entry (its path when that reads, else its
    // position) and the field.
    private static (string Path, long Bytes, string Sha256) ReadEntry(JsonElement entry, int index)
    {
        string where = $"entry {index + 1}";
        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw EntryFault($"{where} is {Json(entry)}, not an object");
        }
        string rel = StringField(entry, "path", where);
        where = $"entry {index + 1} ('{rel}')";
        if (rel.Length == 0 || rel.Contains("..", StringComparison.Ordinal) || System.IO.Path.IsPathRooted(rel))
        {
            throw new InvalidDataException($"{ManifestName} lists an invalid path '{rel}'.");
        }
        if (!entry.TryGetProperty("bytes", out var size) || size.ValueKind != JsonValueKind.Number
            || !size.TryGetInt64(out long bytes) || bytes < 0)
        {
            throw EntryFault($"{where}: \"bytes\" is {Json(size)}, not a whole number of bytes");
        }
        return (rel, bytes, StringField(entry, "sha256", where));
    }

    private static string StringField(JsonElement entry, string field, string where)
    {
        if (!entry.TryGetProperty(field, out var value) || value.ValueKind != JsonValueKind.String)
        {
            throw EntryFault($"{where}: \"{field}\" is {Json(value)}, not a text");
        }
        return value.GetString()!;
    }

    private static InvalidDataException EntryFault(string what)
    {
        return new InvalidDataException($"{ManifestName} in '{Path}': {what}.");
    }

    // The value as it stands in the file (shortened), or "missing" for a field that is not there.
    private static string Json(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Undefined)
        {
            return "missing";
        }
        string raw = value.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    private static string? Locate()
    {
        var env = Environment.GetEnvironmentVariable("SORVIK_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env))
        {
            return System.IO.Path.GetFullPath(env);
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                if (File.Exists(System.IO.Path.Combine(candidate, ManifestName)))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    private static void ResetState()
    {
        path = null;
        manifest = null;
    }
}
