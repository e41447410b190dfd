using System.Security.Cryptography;

namespace Sorvik.CloudServer;

/// <summary>One stored generation of a file-store object.</summary>
public sealed record FileObjectInfo(string Location, long Generation, long Size, string ContentType, string Blob, long UpdatedMs);

/// <summary>
/// File-store objects: a location (a key, never a path) with numbered generations whose contents sit in the blob
/// folder under their SHA-256.
/// </summary>
public static class FileStore
{
    /// <summary>Stores <paramref name="content"/> as the next generation of <paramref name="location"/>.</summary>
    public static FileObjectInfo Put(CloudStore store, string location, byte[] content, string contentType)
    {
        if (string.IsNullOrEmpty(location) || location.Length > 1024 || location.Contains('\0'))
        {
            throw new ArgumentException("A location is 1 to 1024 characters without NUL.");
        }
        var blob = Convert.ToHexStringLower(SHA256.HashData(content));
        var path = Path.Combine(store.BlobDirectory, blob);
        if (!File.Exists(path))
        {
            var temporary = path + "." + Guid.NewGuid().ToString("N") + ".new";
            File.WriteAllBytes(temporary, content);
            File.Move(temporary, path, overwrite: true);
        }
        using var connection = store.Open();
        using var transaction = connection.BeginTransaction();
        using var next = connection.CreateCommand();
        next.Transaction = transaction;
        next.CommandText = "SELECT COALESCE(MAX(generation), 0) FROM file_objects WHERE location = $location";
        next.Parameters.AddWithValue("$location", location);
        long previous = (long)next.ExecuteScalar()!;
        // Generations grow with time, as a real file store's do, and never repeat for a location.
        long generation = Math.Max(previous + 1, CloudStore.NowMilliseconds() * 1000);
        long now = CloudStore.NowMilliseconds();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO file_objects (location, generation, blob, size, content_type, updated_ms) VALUES ($location, $generation, $blob, $size, $type, $now)";
        insert.Parameters.AddWithValue("$location", location);
        insert.Parameters.AddWithValue("$generation", generation);
        insert.Parameters.AddWithValue("$blob", blob);
        insert.Parameters.AddWithValue("$size", (long)content.Length);
        insert.Parameters.AddWithValue("$type", contentType);
        insert.Parameters.AddWithValue("$now", now);
        insert.ExecuteNonQuery();
        transaction.Commit();
        return new FileObjectInfo(location, generation, content.Length, contentType, blob, now);
    }

    /// <summary>The content type stored for a file put by name.</summary>
    public static string ContentTypeOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".zip" => "application/zip",
        ".json" => "application/json",
        ".txt" => "text/plain",
        _ => "application/octet-stream",
    };
}
