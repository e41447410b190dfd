// Stand-ins for members other parts of the cloud client provide. This file is removed when those parts land;
// nothing here is real behaviour.
#pragma warning disable CS1591, CS0649, CA1822, IDE0060

using Sorvik.Engine.Core;
using Sorvik.Engine.Net;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Mods
{
    public sealed partial class SubScribedMods : Component
    {
        public const int MaxDownloadAttempts = 3;

        /// <summary>
        /// These collections are static, so all components share them and their contents outlive
        /// any one component. They carry no lock, and readonly fixes only the reference: entries
        /// can still be added and removed.
        /// </summary>
        public static readonly List<string> mods_to_download = new();
        public static readonly List<string> owned_mods = new();
        /// <summary>
        /// A value may be null, so finding a key does not prove that there is a record behind it;
        /// check the value as well.
        /// </summary>
        public static readonly Dictionary<string, Dictionary<string, object?>?> uuid_to_mod = new();
        /// <summary>
        /// A set, so adding the same string twice leaves one entry and one Remove clears it.
        /// </summary>
        public static readonly HashSet<string> cancelledDownloads = new();
        public static readonly Dictionary<string, int> downloadAttempts = new();
        public static readonly Dictionary<string, float> retryAfter = new();
        public static SubScribedMods? instance;

        public bool init;
        /// <summary>
        /// Starts at 1, so a generation left at the int default of 0 does not equal that of a new
        /// component.
        /// </summary>
        public int accountGeneration = 1;
        /// <summary>
        /// Starts as an empty string and not as null, like activeDownloadUuid and
        /// moddownload_location; test for "no value" by length.
        /// </summary>
        public string loadedUserId = "";
        public string activeDownloadUuid = "";
        /// <summary>
        /// The two requests and the cancellation source below are nullable and start null, so code
        /// that wants to stop them has to check each one first.
        /// </summary>
        public WebTransfer? activeRequest;
        public WebTransfer? activeMetadataRequest;
        public CancellationTokenSource? activeInstallCancellation;
        public bool lastDownloadWasRetryable;
        public bool downloading;
        public string moddownload_location = "";
        /// <summary>
        /// Belongs to the instance, unlike the static collections above: a new component starts
        /// without plans while the shared lists, attempts and retry times carry over.
        /// </summary>
        public readonly Dictionary<string, DownloadPlan> downloadPlans = new();

        public static string GetPlatformDownloadField() => "";
        public static bool IsSupportedDownload(Dictionary<string, object?>? mod) => false;
        /// <summary>
        /// An out parameter must be assigned on each path, so version is 0 when the result is
        /// false. Read the result first, because 0 alone does not tell a failure from a version.
        /// </summary>
        public static bool TryGetVersion(Dictionary<string, object?>? mod, out int version) { version = 0; return false; }
        public bool IsAccountCurrent(int generation, string userId) => false;
        /// <summary>
        /// Each call makes a new record with percent 0 and an empty error, so two downloads do not
        /// share progress.
        /// </summary>
        public DLPercentage CreateProgress(string? itemName) => new();
        public static void SetProgressError(DLPercentage? progress, string? error) { }
        public static void NotifyInstalledMapsChanged() { }
        public static bool IsRetryablePreflightException(Exception exception) => false;
        public static void QueueDownload(string modUuid) { }
        public static void DeleteModFully(string mod_uuid) { }

        /// <summary>
        /// The failure travels in the returned task: the call itself does not throw, and the
        /// exception surfaces where the task is awaited.
        /// </summary>
        public Task<DownloadPlan> GetDownloadPlan(string storageLocation, string type, bool trackAsActiveDownload) =>
            Task.FromException<DownloadPlan>(new NotImplementedException());
        public static string GetDownloadPlanKey(string storageLocation, string type) => "";

        /// <summary>
        /// The task is already complete when returned, so an await on it continues in the same call
        /// without yielding.
        /// </summary>
        public Task<string> DownloadFile(string loc, DLPercentage progress, FirebaseStorageObjectInfo storageInfo) => Task.FromResult("");
        public static string GetStorageFileName(string storageLocation) => "";
        public static void ValidateSimpleFileName(string name, string description) { }
        public static void ExtractZipSafely(string archivePath, string destinationRoot, long expectedUncompressedBytes,
            int expectedEntryCount, int expectedPathSeparatorCount, CancellationToken cancellationToken) { }
        public static void ValidateExtractedPlainMap(string directory) { }

        public static string GetStableInstallName(string modUuid, string extension) => "";
        /// <summary>
        /// Hands back a new transaction on each call, never null; the caller keeps it, since
        /// CommitInstallTransaction and RollbackInstallTransaction both take it as their only
        /// argument.
        /// </summary>
        public static InstallTransaction PrepareDirectoryReplacement(string sourceDirectory, string destinationDirectory,
            long fallbackCopyBytes, string storageDescription, CancellationToken cancellationToken) => new();
        public static InstallTransaction PrepareFileReplacement(string sourceFile, string destinationFile, CancellationToken cancellationToken) => new();
        public static void CommitInstallTransaction(InstallTransaction transaction) { }
        public static void RollbackInstallTransaction(InstallTransaction transaction) { }
        public static void RemovePreviousInstall(string modUuid, string oldType, string oldLocation, string newLocation) { }
        public static void MarkInstalledContentNoBackup(string path) { }
        public static void SaveInstalledMod(string modUuid, string type, string location, int version) { }
        public static void FinishCancelledInstallRemoval(string modUuid, string oldType, string oldLocation, string newType, string newLocation) { }
        public static void TryDeleteFile(string path) { }
        public static void TryDeleteDirectory(string path) { }

        // The planning's inspection and the extraction the mods benchmark calls.
        public Task<RemoteZipInfo> InspectRemoteZip(string storageLocation, FirebaseStorageObjectInfo storageInfo, bool trackAsActiveDownload) =>
            Task.FromException<RemoteZipInfo>(new NotImplementedException());
    }

    /// <summary>
    /// Progress record of one download, made of plain fields without locking or change events: a
    /// reader sees a new value only by looking again.
    /// </summary>
    public sealed class DLPercentage
    {
        /// <summary>
        /// Null while no row is attached, so check it before calling ForceUpdate.
        /// </summary>
        public DLProgressVisual? DLPV;
        public double percent;
        public string error = "";
        public float killtime;
        public bool kill;
        /// <summary>
        /// Only records the request and starts no timer: Kill(2) leaves kill true and killtime 2
        /// for whoever reads the record. A second call replaces the time, and nothing in this class
        /// sets kill back to false.
        /// </summary>
        public void Kill(float time_to_die) { kill = true; killtime = time_to_die; }
    }

    public sealed class DLProgressVisual : Component
    {
        public void ForceUpdate() { }
    }

    public sealed class InstallTransaction
    {
    }
}

namespace Sorvik.Cloud.Mods
{
    public sealed class ModSmall : Component
    {
        public Dictionary<string, object?>? mod;
        public void OpenLargeMod() { }
    }

    public sealed class ModBig : Component
    {
        /// <summary>
        /// One static slot, so a later assignment replaces the earlier panel; null when none is
        /// set.
        /// </summary>
        public static ModBig? Active;
        public Dictionary<string, object?>? mod;
        public Button? subButton;
        /// <summary>
        /// Kept apart from updating_rating, so a subscription change and a rating change can each
        /// be marked as running without hiding the other.
        /// </summary>
        public bool updating_sub_state;
        public bool updating_rating;
        public void Subscribe_or_Unsubscribe() { }
        public void RatingUp() { }
        public void RatingDown() { }
    }
}

namespace Sorvik.Cloud.Saves
{
    /// <summary>
    /// The strings start empty and the votes at 0, so a new record can be read without null checks.
    /// </summary>
    public sealed class SaveStruct
    {
        public string save_uuid = "";
        public string lvl_uuid = "";
        public string lvl_content = "";
        public string save_name = "";
        public string author_uuid = "";
        public int up;
        public int down;
    }

    public sealed class FireBaseSaveSearch : Component
    {
        public static FireBaseSaveSearch? Active;
        public string searched_uuid = "";
        public string searching = "";
        /// <summary>
        /// The list object stays the same for the component's life, so a new result means clearing
        /// and refilling it. Clearing saves does not touch spawned_saves; the two have to be kept
        /// in step by hand.
        /// </summary>
        public readonly List<SaveStruct> saves = new();
        public readonly List<SceneObject> spawned_saves = new();
        /// <summary>
        /// Returns a task without a value, so a caller has nothing to read from the await itself.
        /// </summary>
        public Task DBSearch(string lvl_save_uuid) => Task.CompletedTask;
    }

    public sealed class SaveUploader : Component
    {
        public static SaveUploader? Active;
        public InputField? title_input;
        public InputField? desc_input;
        public Button? b;
        public bool updating;
        public void Init(string save_name, string save_content, string uuid) { }
        public void FixInputTitle() { }
        public void FixInputDesc() { }
    }

    public sealed class SaveDetails : Component
    {
        public SaveStruct? s;
        public SaveDownloader? sd;
        public bool updating_rating;
        public void OpenDetails() { }
        public void RatingUp() { }
        public void RatingDown() { }
    }

    public sealed class SaveDownloader : Component
    {
        public Button? b;
        public Button? del_button;
        public bool delete;
    }
}

namespace Sorvik.Cloud
{
    // The mod browser's members the cloud script presses, until the browser's own members replace these calls.
    public static class PendingModSearch
    {
        /// <summary>
        /// Always null here, so test it before handing it to the methods below, whose panel
        /// parameter is not nullable.
        /// </summary>
        public static FireBaseModSearch? Active => null;
        public static void SwitchType(FireBaseModSearch panel, string type) { }
        public static void ReSearchDB(FireBaseModSearch panel) { }
        /// <summary>
        /// Reads the panel's own flag at the moment of the call. This is the one method here that
        /// touches the panel, so a null argument throws.
        /// </summary>
        public static bool Searching(FireBaseModSearch panel) => panel.searching;
        public static int ResultCount(FireBaseModSearch panel) => 0;
        /// <summary>
        /// An empty list and not null, so it can be looped over without a check, and it agrees with
        /// ResultCount, which is 0.
        /// </summary>
        public static IReadOnlyList<Sorvik.Cloud.Mods.ModSmall> Tiles(FireBaseModSearch panel) => Array.Empty<Sorvik.Cloud.Mods.ModSmall>();
        public static int GetPageCount(FireBaseModSearch panel) => 0;
        public static void NextPage(FireBaseModSearch panel) { }
    }
}
