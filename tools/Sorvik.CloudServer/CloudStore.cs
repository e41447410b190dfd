using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Sorvik.CloudServer;

/// <summary>
/// The server's persistent state under its data folder: the SQLite database "cloud.db" (accounts, tokens, documents,
/// votes, file-store objects), the blob folder "blobs" (file contents named by their SHA-256, never by a received
/// location), the API key "api-key" (random, made at first start) and the settings file "server-settings.json".
/// Every SQL statement takes received values as parameters only.
/// </summary>
public sealed class CloudStore
{
    public const string ProjectId = "sorvik-local";
    public const string Bucket = "sorvik-local.files";
    public const int DefaultPasswordIterations = 600_000;

    private readonly string connectionString;

    public CloudStore(CloudServerOptions options)
    {
        DataDirectory = Path.GetFullPath(options.DataDirectory);
        Directory.CreateDirectory(DataDirectory);
        BlobDirectory = Path.Combine(DataDirectory, "blobs");
        Directory.CreateDirectory(BlobDirectory);
        DatabasePath = Path.Combine(DataDirectory, "cloud.db");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Shared,
            Pooling = true,
        }.ToString();
        ApiKey = LoadOrMakeApiKey();
        PasteDevKey = LoadOrMakePasteKey();
        PasswordIterations = options.PasswordIterations ?? ReadIterationsSetting();
        IdTokenSeconds = options.IdTokenSeconds;
        using var connection = Open();
        Schema.Ensure(connection);
    }

    public string DataDirectory { get; }
    public string BlobDirectory { get; }
    public string DatabasePath { get; }

    /// <summary>The API key clients put in the "key" query parameter of sign-in and token requests.</summary>
    public string ApiKey { get; }

    /// <summary>The paste service's developer key: 32 letters, digits or '_', random, made at first start ("paste-dev-key").</summary>
    public string PasteDevKey { get; }

    public int PasswordIterations { get; }
    public int IdTokenSeconds { get; }

    /// <summary>A new open connection (pooled); the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>The current time in whole milliseconds since 1970 (UTC).</summary>
    public static long NowMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private string LoadOrMakeApiKey()
    {
        var path = Path.Combine(DataDirectory, "api-key");
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (IsApiKey(kept))
            {
                return kept;
            }
        }
        // 39 characters of letters, digits, '-' and '_', as the client's settings expect.
        var bytes = RandomNumberGenerator.GetBytes(30);
        var key = "SK" + Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=')[..37];
        File.WriteAllText(path, key);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return key;
    }

    private string LoadOrMakePasteKey()
    {
        var path = Path.Combine(DataDirectory, "paste-dev-key");
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (IsPasteKey(kept))
            {
                return kept;
            }
        }
        // 32 characters of letters, digits and '_', as the client's settings expect.
        var bytes = RandomNumberGenerator.GetBytes(30);
        var key = Convert.ToBase64String(bytes).Replace('+', '_').Replace('/', '_').TrimEnd('=')[..32];
        File.WriteAllText(path, key);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        return key;
    }

    internal static bool IsPasteKey(string key)
    {
        if (key.Length != 32)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    internal static bool IsApiKey(string key)
    {
        if (key.Length != 39)
        {
            return false;
        }
        foreach (char c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }
        return true;
    }

    private int ReadIterationsSetting()
    {
        var path = Path.Combine(DataDirectory, "server-settings.json");
        if (!File.Exists(path))
        {
            return DefaultPasswordIterations;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.TryGetProperty("pbkdf2Iterations", out var v) && v.TryGetInt32(out int n) && n >= 1)
            {
                return n;
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + " does not parse: " + e.Message);
        }
        return DefaultPasswordIterations;
    }
}
