/*
 * Sets the size, count and time limits for inspecting and downloading archives, and holds the
 * planner's state: plans by string key, the current requests and the cache folder.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.Net;

namespace Sorvik.Cloud.Mods;

// Stand-ins for members other parts of the mod sync declare; removed when those parts land.
public sealed partial class SubScribedMods : Component, IModDownloadPlanner
{
    public const int MaxArchiveEntries = 100000;
    public const int MaxArchivePathDepth = 64;
    public const int MaxArchivePathSeparators = 1000000;
    public const int MaxCentralDirectoryBytes = 8388608;
    public const int ZipTailBytes = 65577;
    public const int MetadataRequestTimeoutSeconds = 20;
    public const long MaxCompressedDownloadBytes = 1073741824;
    /// <summary>
    /// 2 GiB, one more than int.MaxValue, so totals checked against it must be long.
    /// </summary>
    public const long MaxExtractedBytes = 2147483648;

    internal readonly Dictionary<string, DownloadPlan> downloadPlans = new();
    internal WebTransfer? activeRequest;
    internal WebTransfer? activeMetadataRequest;

    public bool init { get; internal set; }

    public string moddownload_location { get; internal set; } = "";

    public Task<byte[]> DownloadStorageRange(string storageLocation, FirebaseStorageObjectInfo storageInfo, long start, long end, bool trackAsActiveDownload) =>
        throw new NotImplementedException();

    /// <summary>
    /// Takes the last segment after turning backslashes into slashes and dropping trailing ones:
    /// "maps\a.zip/" gives "a.zip". A name without slashes comes back whole.
    /// </summary>
    public static string GetStorageFileName(string storageLocation) =>
        storageLocation.Replace('\\', '/').TrimEnd('/').Split('/')[^1];
}
