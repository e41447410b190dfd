namespace Sorvik.CloudServer;

/// <summary>Where the server keeps its data and how it listens.</summary>
public sealed class CloudServerOptions
{
    /// <summary>The folder of the database, the blobs, the API key and the client settings file.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The loopback port; 0 takes any free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// PBKDF2-SHA256 iterations for new password hashes; null reads "pbkdf2Iterations" from the data folder's
    /// "server-settings.json", else 600,000. Tests lower it to keep sign-ups fast.
    /// </summary>
    public int? PasswordIterations { get; init; }

    /// <summary>Seconds an id token lives. Default one hour.</summary>
    public int IdTokenSeconds { get; init; } = 3600;
}
