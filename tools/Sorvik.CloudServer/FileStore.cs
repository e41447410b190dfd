using System.Security.Cryptography;

namespace Sorvik.CloudServer;

/// <summary>One stored generation of a file-store object.</summary>
public sealed record FileObjectInfo(string Location, long Generation, long Size, string ContentType, string Blob, long UpdatedMs);

/// <summary>
/// File-store objects: a location (a key, never a path) with numbered generations whose contents sit in the blob
/// folder under their SHA-256. A received location is only ever compared with the database's keys; the file read for
/// an object is always the blob the database names.
/// </summary>
public static class FileStore
{
    public const int MaxLocationLength = 1024;

    /// <summary>
    /// True for a text that may name an object: 1 to 1024 characters, no control character, not "." or ".." (which no
    /// request could name: a URL path drops such a segment).
    /// </summary>
    public static bool IsValidLocation(string? location)
    {
        if (string.IsNullOrEmpty(location) || location.Length > MaxLocationLength || location is "." or "..")
        {
            return false;
        }
        foreach (char c in location)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Stores <paramref name="content"/> as the next generation of <paramref name="location"/>.</summary>
    public static FileObjectInfo Put(CloudStore store, string location, byte[] content, string contentType)
    {
        using var source = new MemoryStream(content, writable: false);
        return Put(store, location, source, contentType);
    }

    /// <summary>Stores the file at <paramref name="path"/> as the next generation of <paramref name="location"/>.</summary>
    public static FileObjectInfo PutFile(CloudStore store, string location, string path)
    {
        CheckLocation(location);
        using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return Put(store, location, source, ContentTypeOf(path));
    }

    /// <summary>
    /// Stores what <paramref name="source"/> holds from its position to its end as the next generation of
    /// <paramref name="location"/>. The content is copied once into the blob folder while it is hashed, so an object
    /// of any size passes without being held in memory.
    /// </summary>
    public static FileObjectInfo Put(CloudStore store, string location, Stream source, string contentType)
    {
        CheckLocation(location);
        var temporary = Path.Combine(store.BlobDirectory, "put-" + Guid.NewGuid().ToString("N") + ".new");
        string blob;
        long size;
        try
        {
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            using (var target = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920))
            {
                var buffer = new byte[81920];
                size = 0;
                int read;
                while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    target.Write(buffer, 0, read);
                    size += read;
                }
                target.Flush(flushToDisk: true);
                blob = Convert.ToHexStringLower(hash.GetHashAndReset());
            }
            var path = Path.Combine(store.BlobDirectory, blob);
            if (File.Exists(path) && new FileInfo(path).Length == size)
            {
                File.Delete(temporary);
            }
            else
            {
                // Same name, same bytes: a concurrent put of the same content may replace it harmlessly.
                File.Move(temporary, path, overwrite: true);
            }
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }

        using var connection = store.Open();
        // An immediate transaction: two puts of one location never read the same last generation.
        using var transaction = connection.BeginTransaction(deferred: false);
        using var next = connection.CreateCommand();
        next.Transaction = transaction;
        next.CommandText = "SELECT COALESCE(MAX(generation), 0) FROM file_objects WHERE location = $location";
        next.Parameters.AddWithValue("$location", location);
        long previous = (long)next.ExecuteScalar()!;
        long now = CloudStore.NowMilliseconds();
        // Generations grow with time (microseconds) and never repeat for a location.
        long generation = Math.Max(previous + 1, now * 1000);
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO file_objects (location, generation, blob, size, content_type, updated_ms) VALUES ($location, $generation, $blob, $size, $type, $now)";
        insert.Parameters.AddWithValue("$location", location);
        insert.Parameters.AddWithValue("$generation", generation);
        insert.Parameters.AddWithValue("$blob", blob);
        insert.Parameters.AddWithValue("$size", size);
        insert.Parameters.AddWithValue("$type", contentType);
        insert.Parameters.AddWithValue("$now", now);
        insert.ExecuteNonQuery();
        transaction.Commit();
        return new FileObjectInfo(location, generation, size, contentType, blob, now);
    }

    /// <summary>
    /// The stored generation <paramref name="generation"/> of <paramref name="location"/>, or its newest one when
    /// <paramref name="generation"/> is null; null when there is none.
    /// </summary>
    public static FileObjectInfo? Find(CloudStore store, string location, long? generation = null)
    {
        if (!IsValidLocation(location))
        {
            return null;
        }
        using var connection = store.Open();
        using var command = connection.CreateCommand();
        command.CommandText = generation is null
            ? "SELECT generation, blob, size, content_type, updated_ms FROM file_objects WHERE location = $location ORDER BY generation DESC LIMIT 1"
            : "SELECT generation, blob, size, content_type, updated_ms FROM file_objects WHERE location = $location AND generation = $generation";
        command.Parameters.AddWithValue("$location", location);
        if (generation is { } wanted)
        {
            command.Parameters.AddWithValue("$generation", wanted);
        }
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return new FileObjectInfo(location, reader.GetInt64(0), reader.GetInt64(2), reader.GetString(3), reader.GetString(1), reader.GetInt64(4));
    }

    /// <summary>
    /// The blob file of a stored object, or null when the database's blob name is not a SHA-256 in hexadecimal
    /// (the database was changed by hand): only such names are ever joined to the blob folder.
    /// </summary>
    public static string? BlobPath(CloudStore store, FileObjectInfo info)
    {
        if (info.Blob.Length != 64)
        {
            return null;
        }
        foreach (char c in info.Blob)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return null;
            }
        }
        return Path.Combine(store.BlobDirectory, info.Blob);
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

    private static void CheckLocation(string location)
    {
        if (!IsValidLocation(location))
        {
            throw new ArgumentException("A location is 1 to 1024 characters without control characters, and not \".\" or \"..\".");
        }
    }
}
