using Sorvik.Engine.Core;

namespace Sorvik.Cloud.Mods;

public sealed partial class SubScribedMods
{
    /// <summary>Seconds a download plan may be reused after it was made.</summary>
    public const float DownloadPlanLifetimeSeconds = 30f;

    /// <summary>
    /// The real-time clock (seconds since start-up) that dates the cached plans; the host's clock unless replaced.
    /// </summary>
    internal Func<float> planClock = static () => Time.RealtimeSinceStartup;

    /// <summary>
    /// What downloading the mod of <paramref name="type"/> at <paramref name="storageLocation"/> means: the object's
    /// size and generation and, for a map ("LEVEL"), its archive directory inspected remotely. A plan is reused for
    /// 30 s of real time; a refused or failed planning caches nothing. When <paramref name="trackAsActiveDownload"/>
    /// is set, the requests are the active download's (an unsubscription or a session reset aborts them).
    /// Completes on the main loop; failures are data errors (<see cref="InvalidDataException"/>) with the refusal
    /// text, or the input-output and time-out errors of the reads.
    /// </summary>
    public async Task<DownloadPlan> GetDownloadPlan(string storageLocation, string type, bool trackAsActiveDownload)
    {
        string key = GetDownloadPlanKey(storageLocation, type);
        if (downloadPlans.TryGetValue(key, out var cached) && planClock() <= cached.ValidUntil)
        {
            return cached;
        }
        var storageInfo = await GetStorageObjectInfo(storageLocation, trackAsActiveDownload);
        if (storageInfo.SizeBytes > MaxCompressedDownloadBytes)
        {
            throw new InvalidDataException("The mod download is larger than the supported limit.");
        }
        RemoteZipInfo? zipInfo = null;
        // Compared as the storage checks compare it, so a map is always planned with its directory.
        if (string.Equals(type?.Trim(), "LEVEL", StringComparison.OrdinalIgnoreCase))
        {
            if (!GetStorageFileName(storageLocation).EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException("Level mods must be supplied as a ZIP archive.");
            }
            zipInfo = await InspectRemoteZip(storageLocation, storageInfo, trackAsActiveDownload);
        }
        var plan = new DownloadPlan
        {
            StorageInfo = storageInfo,
            ZipInfo = zipInfo,
            ValidUntil = planClock() + DownloadPlanLifetimeSeconds,
        };
        downloadPlans[key] = plan;
        return plan;
    }

    /// <summary>The cache key of a plan: <paramref name="type"/> + "\n" + <paramref name="storageLocation"/>.</summary>
    public static string GetDownloadPlanKey(string storageLocation, string type) => type + "\n" + storageLocation;

    /// <summary>
    /// The size and generation of the object at <paramref name="storageLocation"/>. Tracked, the request is kept in
    /// <see cref="activeMetadataRequest"/> while it runs (20 s time-out) and the earlier value is put back when it
    /// ends; untracked, the cloud client's plain read is used. Fails as the cloud client's metadata read fails.
    /// </summary>
    public async Task<FirebaseStorageObjectInfo> GetStorageObjectInfo(string storageLocation, bool trackAsActiveDownload)
    {
        if (!trackAsActiveDownload)
        {
            return await FireBaseInitializer.GetStorageObjectInfo(storageLocation);
        }
        var remembered = activeMetadataRequest;
        try
        {
            return await FireBaseInitializer.GetStorageObjectInfo(storageLocation, request => activeMetadataRequest = request,
                (int)MetadataRequestTimeoutSeconds);
        }
        finally
        {
            if (!ReferenceEquals(activeMetadataRequest, remembered))
            {
                activeMetadataRequest = remembered;
            }
        }
    }
}
