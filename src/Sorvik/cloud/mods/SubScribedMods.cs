using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Net;
using Sorvik.Engine.Storage;
using Sorvik.Saves;

namespace Sorvik.Cloud.Mods;

/// <summary>
/// Keeps the signed-in player's subscribed mods downloaded, checked and installed. Once a frame it walks a small
/// state machine (<see cref="gotmods"/>): wait for a signed-in user, read the profile's "SUBSCRIPTIONS", fetch each
/// subscribed mod's "MOD" document, compare it with the install record, queue what is missing or outdated, and hand
/// queued mods one at a time to <see cref="DownloadMod"/>. A map ("LEVEL") is installed as a folder in the mods
/// folder, a language table ("LANGUAGE") as one file in the language folder.
/// </summary>
/// <remarks>
/// The object carrying the component is activated by the cloud client after a sign-in; its creation empties the
/// download cache and recovers interrupted installs. A session belongs to one user: any change of the signed-in
/// user id resets it, aborts the running requests and cancels the running install, and every asynchronous
/// operation re-checks <see cref="IsAccountCurrent"/> after each wait. Main loop only, except the
/// <see cref="InstalledMapsChanged"/> handler list, which any thread may change.
/// </remarks>
public sealed partial class SubScribedMods : Component, IModDownloadPlanner
{
    /// <summary>Most entries an archive may hold.</summary>
    public const int MaxArchiveEntries = 100000;

    /// <summary>Deepest folder nesting of an archive entry.</summary>
    public const int MaxArchivePathDepth = 64;

    /// <summary>Most path separators all entry names of an archive may hold together.</summary>
    public const int MaxArchivePathSeparators = ModStorage.MaxArchivePathSeparators;

    /// <summary>Largest central directory read, bytes (8 MiB).</summary>
    public const int MaxCentralDirectoryBytes = 8388608;

    /// <summary>Bytes read from an archive's end to find its directory: the largest comment and the end records.</summary>
    public const int ZipTailBytes = 65577;

    /// <summary>Smallest storage reserve, bytes (16 MiB).</summary>
    public const long MinimumStorageReserveBytes = ModStorage.MinimumStorageReserveBytes;

    /// <summary>Largest storage reserve, bytes (64 MiB).</summary>
    public const long MaximumStorageReserveBytes = ModStorage.MaximumStorageReserveBytes;

    /// <summary>Seconds an object-metadata read may take.</summary>
    public const int MetadataRequestTimeoutSeconds = 20;

    /// <summary>Seconds a range read may go without receiving anything.</summary>
    public const int StorageRangeInactivityTimeoutSeconds = 30;

    /// <summary>Seconds a file download may go without receiving anything.</summary>
    public const int DownloadInactivityTimeoutSeconds = 90;

    /// <summary>Largest archive or file downloaded, bytes (1 GiB).</summary>
    public const long MaxCompressedDownloadBytes = 1073741824;

    /// <summary>Largest unpacked size of an archive, bytes (2 GiB).</summary>
    public const long MaxExtractedBytes = 2147483648;

    /// <summary>Allowance per unpacked file or folder when the allocation unit is unknown, bytes.</summary>
    public const long EstimatedEntryAllocationBytes = ModStorage.EstimatedEntryAllocationBytes;

    /// <summary>Download attempts per mod and session; the last failure is final.</summary>
    public const int MaxDownloadAttempts = 3;

    /// <summary>Name of the download cache folder in the data folder.</summary>
    public const string DownloadCacheFolderName = "SorvikModDownloads";

    /// <summary>Seconds to wait before the subscription list is read, at creation and after every reset.</summary>
    public const float ListReadDelaySeconds = 3f;

    /// <summary>Document fetches per mod id and session.</summary>
    public const int MaxDocumentFetches = 3;

    // ---- Process-wide state: created once, never replaced; emptied by session resets and runtime resets. ----

    /// <summary>The download queue of mod ids, oldest first, without duplicates.</summary>
    public static readonly List<string> mods_to_download = new();

    /// <summary>The subscribed mod ids in the profile's order, without duplicates or blanks; the detail view appends on subscribe.</summary>
    public static readonly List<string> owned_mods = new();

    /// <summary>
    /// Mod id → its flattened "MOD" document, or a present key with null when the document could not be had. A
    /// present key means the id is processed.
    /// </summary>
    public static readonly Dictionary<string, Dictionary<string, object?>?> uuid_to_mod = new(StringComparer.Ordinal);

    /// <summary>Document fetches started per mod id in this session.</summary>
    public static readonly Dictionary<string, int> attempts = new(StringComparer.Ordinal);

    /// <summary>The mod id whose document fetch is in flight; empty when none.</summary>
    public static string processing = "";

    /// <summary>The live component, or null.</summary>
    public static SubScribedMods? instance;

    /// <summary>Mod ids the player unsubscribed while they may still be in flight.</summary>
    public static readonly HashSet<string> cancelledDownloads = new(StringComparer.Ordinal);

    /// <summary>Failed download attempts per mod id.</summary>
    public static readonly Dictionary<string, int> downloadAttempts = new(StringComparer.Ordinal);

    /// <summary>Mod id → the real-time clock value before which it must not be downloaded again.</summary>
    public static readonly Dictionary<string, float> retryAfter = new(StringComparer.Ordinal);

    /// <summary>Subscription changes written to the profile in this process; a list read they overtook is read again.</summary>
    public static int subscriptionEdits;

    // ---- Per component. ----

    /// <summary>Step of the sync: 0 waiting, 1 reading the list, 2 fetching documents, 3 comparing, 4 serving the queue.</summary>
    public int gotmods;

    /// <summary>True once the download cache is ready and start-up recovery ran; nothing runs without it.</summary>
    public bool init { get; private set; }

    /// <summary>Download plans cached per plan key.</summary>
    public readonly Dictionary<string, DownloadPlan> downloadPlans = new(StringComparer.Ordinal);

    /// <summary>The mod id being downloaded; empty when none.</summary>
    public string activeDownloadUuid = "";

    /// <summary>The running file or range request of the active download, kept so that it can be aborted.</summary>
    public WebTransfer? activeRequest;

    /// <summary>The running object-metadata request of the active download.</summary>
    public WebTransfer? activeMetadataRequest;

    /// <summary>Cancels the worker steps of the active install.</summary>
    public CancellationTokenSource? activeInstallCancellation;

    /// <summary>The last failed file download ended in a way worth retrying.</summary>
    public bool lastDownloadWasRetryable;

    /// <summary>Session counter: 1 at creation, raised at every account change and at destruction.</summary>
    public int accountGeneration;

    /// <summary>The user id the session state belongs to; empty when signed out.</summary>
    public string loadedUserId = "";

    /// <summary>The download cache folder: "SorvikModDownloads" in the data folder, with a trailing separator.</summary>
    public string moddownload_location { get; internal set; } = "";

    /// <summary>Seconds still to wait before the subscription list is read.</summary>
    public float buffer = ListReadDelaySeconds;

    /// <summary>A download is in flight; at most one runs at a time.</summary>
    public bool downloading;

    /// <summary>The progress rows on screen.</summary>
    public readonly List<DLProgressVisual> dl_notifications = new();

    /// <summary>The authored template row copied for each download; none shows no rows.</summary>
    public DLProgressVisual? dl_template;

    static SubScribedMods()
    {
        EngineRuntime.RegisterReset(ResetProcessState);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
        loadedUserId = GetCurrentUserId();
        accountGeneration = 1;
        ResetModSessionState(false);
        moddownload_location = Path.Combine(DataFolder.Path, DownloadCacheFolderName) + Path.DirectorySeparatorChar;
        try
        {
            PrepareDownloadCache(moddownload_location);
            string writable = LegacyAssetMapCatalog.LegacyModsDirectory;
            string adjacent = LegacyAssetMapCatalog.LegacyAdjacentModsDirectory;
            RecoverInstallTransactions(writable);
            if (!PathsEqual(writable, adjacent))
            {
                RecoverInstallTransactions(adjacent);
            }
            RecoverInstallTransactions(Localizer.language_location);
            init = true;
        }
        catch (Exception e)
        {
            init = false;
            Log.Error("Unable to initialize the mod download cache: " + e.Message);
        }
        ModStorage.Planner = this;
    }

    /// <inheritdoc />
    protected override void Update() => StepFrame(Time.UnscaledDeltaTime);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        accountGeneration++;
        ResetModSessionState(true);
        instance = null;
        if (ReferenceEquals(ModStorage.Planner, this))
        {
            ModStorage.Planner = null;
        }
    }

    /// <summary>
    /// One frame of the sync, <paramref name="unscaledDeltaTime"/> seconds after the last: the identity check, the
    /// state machine and the progress rows. Allocates nothing while idle.
    /// </summary>
    internal void StepFrame(float unscaledDeltaTime)
    {
        SynchronizeAccountIdentity();
        if (!init || SceneManager.ActiveScene.BuildIndex == 0)
        {
            return;
        }
        if (FireBaseInitializer.inited && FireBaseInitializer.user is not null && gotmods == 0)
        {
            if (buffer > 0f)
            {
                buffer -= unscaledDeltaTime;
                return;
            }
            gotmods = 1;
            _ = GetSubscribedModUUID();
        }
        else if (gotmods == 3)
        {
            QueueMissingOrOutdated();
            gotmods = 4;
        }
        else if (gotmods == 2 && processing.Length == 0)
        {
            string? next = FirstUnprocessedSubscription();
            if (next is null)
            {
                gotmods = 3;
            }
            else
            {
                processing = next;
                _ = ProcessModUUID(next);
            }
        }
        else if (gotmods == 4 && mods_to_download.Count > 0 && !downloading && TryGetNextReadyDownload(out string ready))
        {
            downloading = true;
            _ = DownloadMod(ready);
        }
        StepProgressRows(unscaledDeltaTime);
    }

    private static string? FirstUnprocessedSubscription()
    {
        for (int i = 0; i < owned_mods.Count; i++)
        {
            if (!uuid_to_mod.ContainsKey(owned_mods[i]))
            {
                return owned_mods[i];
            }
        }
        return null;
    }

    // Every supported document with a valid version whose installed copy is older, missing or unusable is queued.
    private static void QueueMissingOrOutdated()
    {
        foreach (var (id, mod) in uuid_to_mod)
        {
            if (mod is null || !IsSupportedDownload(mod) || !TryGetVersion(mod, out int version))
            {
                continue;
            }
            string type = Preferences.GetString(id + "_type");
            string location = Preferences.GetString(id + "_loc");
            int recorded = Preferences.GetInt(id + "_version", -1);
            if (recorded < version || !IsInstalledCopyValid(type, location))
            {
                QueueDownload(id);
            }
        }
    }

    // Creates the cache folder when missing and empties it: every file, then every folder with its contents.
    private static void PrepareDownloadCache(string folder)
    {
        var cache = Directory.CreateDirectory(folder);
        foreach (var file in cache.EnumerateFiles())
        {
            file.Delete();
        }
        foreach (var sub in cache.EnumerateDirectories())
        {
            sub.Delete(recursive: true);
        }
    }

    private static void ResetProcessState()
    {
        mods_to_download.Clear();
        owned_mods.Clear();
        uuid_to_mod.Clear();
        attempts.Clear();
        processing = "";
        instance = null;
        cancelledDownloads.Clear();
        downloadAttempts.Clear();
        retryAfter.Clear();
        installedMapsChanged = null;
    }
}
