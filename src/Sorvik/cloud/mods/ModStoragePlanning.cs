namespace Sorvik.Cloud.Mods;

/// <summary>
/// The checked central directory of a map's ZIP archive: what its extraction must reproduce exactly and what
/// the storage estimates count.
/// </summary>
public sealed class RemoteZipInfo
{
    /// <summary>Sum of the entries' uncompressed sizes, bytes (at most 2 GiB).</summary>
    public long UncompressedBytes { get; init; }

    /// <summary>Number of central directory entries (1 to 100,000).</summary>
    public int EntryCount { get; init; }

    /// <summary>Number of "/" and "\" bytes in all entry names together (at most 1,000,000).</summary>
    public int PathSeparatorCount { get; init; }

    /// <summary>Number of distinct folder prefixes over all entry names.</summary>
    public int DirectoryCount { get; init; }
}

/// <summary>What is about to be downloaded: the file-store object and, for a map, its inspected archive.</summary>
public sealed class DownloadPlan
{
    /// <summary>The object's size and generation.</summary>
    public required FirebaseStorageObjectInfo StorageInfo { get; init; }

    /// <summary>The inspected directory of a map; null for a language table.</summary>
    public RemoteZipInfo? ZipInfo { get; init; }

    /// <summary>Real-time clock value (seconds since start) until which the plan may be reused.</summary>
    public float ValidUntil { get; init; }
}

/// <summary>
/// The mod sync as the storage preflight sees it: whether its download cache is ready, where that cache is, and
/// its download planning. The live mod sync registers itself in <see cref="ModStorage.Planner"/>.
/// </summary>
public interface IModDownloadPlanner
{
    /// <summary>True once the download cache folder is ready and start-up recovery ran.</summary>
    bool init { get; }

    /// <summary>The download cache folder.</summary>
    string moddownload_location { get; }

    /// <summary>The plan of the object at <paramref name="storageLocation"/> for a mod of <paramref name="type"/>.</summary>
    Task<DownloadPlan> GetDownloadPlan(string storageLocation, string type, bool trackAsActiveDownload);
}
