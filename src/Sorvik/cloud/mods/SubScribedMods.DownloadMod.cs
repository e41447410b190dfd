/*
 * Drives one mod from its queue entry to an installed copy or a failure shown on its row.
 * DownloadMod claims the shared slot (downloading, activeDownloadUuid) and hands over to a
 * DownloadRun, whose Download does the work, whose Classify turns an exception into row text and a
 * retry choice, and whose Finish cleans up and frees the slot, in that order. Account and
 * subscription can change during an await, so the run checks them again before it goes on.
 * Transfers, archive work and installs go through DownloadSteps, and ModDownloadLog keeps attempts
 * and results per mod.
 */
using System.Globalization;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Saves;

namespace Sorvik.Cloud.Mods;

/// <summary>
/// The download of one queued mod: plan, storage check, pinned download, (for a map) unpacking and validation,
/// the install transaction, the install record, the progress row, and whether a failed attempt is tried again.
/// </summary>
public sealed partial class SubScribedMods
{
    /// <summary>
    /// These texts travel as the message of an OperationCanceledException, and Classify puts that
    /// message on the row unchanged, so the player reads them as written here.
    /// </summary>
    private const string CancelledText = "The mod download was cancelled.";
    private const string AccountChangedText = "The signed-in account changed while downloading.";
    private const string UnsubscribedDownloadingText = "The mod was unsubscribed while downloading.";
    private const string UnsubscribedInstallingText = "The mod was unsubscribed while installing.";

    /// <summary>
    /// Takes the queued mod <paramref name="m_uuid"/> from its document to an installed, recorded copy. The
    /// per-frame step starts it with <c>downloading</c> set; at most one runs at a time. Never fails: every
    /// failure ends on the progress row (and, when worth it, queues a later attempt).
    /// </summary>
    public async Task DownloadMod(string m_uuid)
    {
        // Read once, so the whole run uses the same steps even if Current is replaced while it
        // waits.
        var steps = DownloadSteps.Current;
        string id = m_uuid ?? "";
        Dictionary<string, object?>? document = null;
        if (string.IsNullOrWhiteSpace(id) || !uuid_to_mod.TryGetValue(id, out document) || !steps.IsSupportedDownload(document))
        {
            // An entry that cannot be downloaded must leave the queue, or it would be picked
            // again. The flag is released here because Finish does not run on this path.
            RemoveFirst(mods_to_download, id);
            downloading = false;
            return;
        }
        // The account generation and user id are captured now; IsCurrent later compares against
        // these values to notice that the session changed during an await.
        var run = new DownloadRun(this, steps, id, accountGeneration, loadedUserId);
        if (!run.IsCurrent())
        {
            // The queue entry stays in place here; only the slot is given back.
            downloading = false;
            return;
        }
        // The id has to leave the queue before the work starts, because WorthRetrying takes an id
        // that is still queued as already scheduled and refuses a retry.
        RemoveFirst(mods_to_download, id);
        activeDownloadUuid = id;

        ModDownloadLog.Started(id);
        try
        {
            await run.Download();
        }
        catch (Exception failure)
        {
            // Must come before Finish, which reads the failure text and the retry choice set here.
            run.Classify(failure);
        }
        run.Finish();
    }

    private static void RemoveFirst(List<string> list, string id)
    {
        // Only the first match goes: removing "a" from [a, b, a] leaves [b, a], and the mod is
        // still queued once.
        int at = list.IndexOf(id);
        if (at >= 0)
        {
            list.RemoveAt(at);
        }
    }

    /// <summary>The values of one download and its steps, in order.</summary>
    private sealed class DownloadRun
    {
        private readonly SubScribedMods sync;
        private readonly DownloadSteps steps;
        private readonly string m_uuid;
        /// <summary>
        /// Together with operationUserId this identifies the session the run belongs to; neither
        /// changes after construction.
        /// </summary>
        private readonly int operationGeneration;
        private readonly string operationUserId;
        private DLPercentage? progress;
        private bool installed;
        /// <summary>
        /// Stays false unless a failed transfer or the default case of Classify sets it, so
        /// cancellations and storage refusals are not tried again by themselves.
        /// </summary>
        private bool shouldRetry;
        /// <summary>
        /// Empty until the plan key is known. Classify uses that to tell whether there may be a
        /// cached plan to drop.
        /// </summary>
        private string activePlanKey = "";
        private int version;
        private string type = "";
        private bool isLevelMod;
        private string storageLocation = "";
        private string oldType = "";
        private string oldLocation = "";
        /// <summary>
        /// A non-empty path means the run still owns the file and Finish deletes it. It is cleared
        /// as soon as the file is deleted or handed to an install transaction; extractedPath
        /// follows the same rule.
        /// </summary>
        private string downloadedPath = "";
        private string extractedPath = "";
        private RemoteZipInfo? zipInfo;
        private string installedLocation = "";
        private CancellationTokenSource? installCancellation;
        /// <summary>
        /// Non-null only between a successful prepare and its commit or rollback, so it also
        /// answers whether there is anything to undo.
        /// </summary>
        private InstallTransaction? installTransaction;
        private long fallbackCopyBytes;
        private string installStorageDescription = "";
        private string failureText = "";

        public DownloadRun(SubScribedMods sync, DownloadSteps steps, string id, int generation, string userId)
        {
            this.sync = sync;
            this.steps = steps;
            m_uuid = id;
            operationGeneration = generation;
            operationUserId = userId;
        }

        public bool IsCurrent() => steps.IsAccountCurrent(sync, operationGeneration, operationUserId);

        /// <summary>
        /// False as soon as the session changed, the download was cancelled or the mod is no longer
        /// owned. Called after awaits, before steps that would leave something behind.
        /// </summary>
        private bool StillWanted() => IsCurrent() && !cancelledDownloads.Contains(m_uuid) && owned_mods.Contains(m_uuid);

        /// <summary>
        /// Leaves out the account check, because Finish makes it before it acts on shouldRetry. A
        /// mod that is queued again already needs no second entry.
        /// </summary>
        private bool WorthRetrying() => owned_mods.Contains(m_uuid) && !cancelledDownloads.Contains(m_uuid) && !mods_to_download.Contains(m_uuid);

        private void Show(string text)
        {
            // The row is created only after the document has been checked, so earlier failures
            // have no row to write to.
            if (progress is null)
            {
                return;
            }
            progress.error = text;
            progress.DLPV?.ForceUpdate();
        }

        public async Task Download()
        {
            string field = steps.GetPlatformDownloadField();
            if (field.Length == 0)
            {
                throw new InvalidOperationException("Mods are not supported on this platform.");
            }
            if (!uuid_to_mod.TryGetValue(m_uuid, out var mod) || mod is null)
            {
                throw new InvalidOperationException("The mod metadata is unavailable.");
            }
            string location = TextOf(mod, field);
            if (string.IsNullOrWhiteSpace(location))
            {
                throw new InvalidOperationException("This mod has no download for the current platform.");
            }
            // Writes straight into the version field, which RecordAndCommit later saves with the
            // install.
            if (!steps.TryGetVersion(mod, out version))
            {
                throw new InvalidDataException("The mod has an invalid version.");
            }
            string typeText = TextOf(mod, "TYPE");
            if (string.IsNullOrWhiteSpace(typeText))
            {
                throw new InvalidDataException("The mod type is missing.");
            }
            // Spelling is normalised before comparing, so " level " becomes "LEVEL" and is
            // accepted. The plan key is built from this form too.
            type = typeText.Trim().ToUpperInvariant();
            isLevelMod = type == "LEVEL";
            if (!isLevelMod && type != "LANGUAGE")
            {
                throw new InvalidDataException("Unsupported mod type: " + type);
            }
            storageLocation = location;
            // Set before the plan is requested, so a failure from here on makes Classify drop the
            // plan cached under this key.
            activePlanKey = steps.GetDownloadPlanKey(storageLocation, type);
            // Also serves as an early check: a malformed escape or an unusable name in the
            // location throws here, before any row or transfer exists.
            string fileName = steps.GetStorageFileName(storageLocation);
            if (isLevelMod && !string.Equals(Path.GetExtension(fileName), ".zip", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidDataException("Level mods must be supplied as a ZIP archive.");
            }

            // A document without NAME shows the mod's id. A NAME that is present but null gives
            // null, which CreateProgress turns into empty text.
            string? itemName = m_uuid;
            if (mod.TryGetValue("NAME", out var name))
            {
                itemName = name is null ? null : Convert.ToString(name, CultureInfo.InvariantCulture);
            }
            progress = steps.CreateProgress(sync, itemName);
            Show("Checking storage");

            var plan = await steps.GetDownloadPlan(sync, storageLocation, type);
            zipInfo = plan.ZipInfo;
            // The plan may have taken a while, so the wish for the mod is checked again before
            // space is measured and the transfer begins.
            if (!StillWanted())
            {
                throw new OperationCanceledException(CancelledText);
            }
            // Runs before the transfer so that a lack of space is reported without downloading
            // anything. For a map, zipInfo adds the unpacked side to the compressed size.
            steps.EnsureEnoughStorage(sync, plan.StorageInfo.SizeBytes, zipInfo, type);
            Show("");

            // Empty text means the transfer failed and has already explained itself on the row;
            // refusals such as a changed file arrive as exceptions instead. The path is stored
            // before the checks below, so Finish can delete the file whichever of them fails.
            downloadedPath = await steps.DownloadFile(sync, storageLocation, progress, plan.StorageInfo) ?? "";
            if (!IsCurrent())
            {
                throw new OperationCanceledException(AccountChangedText);
            }
            if (downloadedPath.Length == 0)
            {
                // The transfer failed and its error is already on the row.
                shouldRetry = sync.lastDownloadWasRetryable && WorthRetrying();
                // Returns without an exception, so Classify does not run: the cached plan is kept
                // and failureText stays empty.
                return;
            }
            if (cancelledDownloads.Contains(m_uuid) || !owned_mods.Contains(m_uuid))
            {
                throw new OperationCanceledException(UnsubscribedDownloadingText);
            }

            // Read before SaveInstalledMod runs, so the removal steps get the type and place of
            // the earlier install and not those of this one.
            oldType = Preferences.GetString(m_uuid + "_type");
            oldLocation = Preferences.GetString(m_uuid + "_loc");
            installedLocation = "";
            if (isLevelMod)
            {
                await InstallMap();
            }
            else if (type == "LANGUAGE")
            {
                await InstallLanguage();
            }
            else
            {
                throw new InvalidDataException("Unsupported mod type: " + type);
            }
            Show("Done!");
            progress.Kill(3f);
            // Set last, so an exception anywhere above leaves it false and Finish treats the run
            // as failed.
            installed = true;
        }

        /// <summary>
        /// Unpacks into a private folder first and swaps the result into the mods folder only after
        /// it has been validated, so a bad archive does not touch an installed copy.
        /// </summary>
        private async Task InstallMap()
        {
            var zip = zipInfo;
            steps.EnsureEnoughStorageAfterDownload(sync, zip);
            if (zip is null)
            {
                // The storage check refuses a map without its inspected directory; this only guards the reads below.
                throw new InvalidDataException("The level mod's archive was not inspected.");
            }
            Show("Extracting");
            // The new GUID gives each run its own folder, so leftovers of an earlier extraction
            // cannot mix with this one.
            extractedPath = Path.Combine(sync.moddownload_location, "extract-" + Guid.NewGuid().ToString("N"));
            var cancellation = BeginInstall();
            try
            {
                // The worker lambda captures these locals and not the fields, which the main-loop
                // code goes on to change.
                string archive = downloadedPath, target = extractedPath;
                // The byte, entry and separator counts come from the inspected directory, which
                // ties the unpacking to what the storage check was based on.
                await steps.RunOnWorker(() => steps.ExtractZipSafely(archive, target, zip.UncompressedBytes, zip.EntryCount,
                    zip.PathSeparatorCount, cancellation.Token));
                steps.ValidateExtractedPlainMap(extractedPath);
                // The archive is no longer needed once the folder is validated. Deleting it now
                // frees its space before the install, which may need room for a copy.
                steps.TryDeleteFile(downloadedPath);
                downloadedPath = "";
                if (!StillWanted())
                {
                    throw new OperationCanceledException(UnsubscribedInstallingText);
                }
                string mods = steps.WritableModsFolder();
                Directory.CreateDirectory(mods);
                // The empty extension is for a folder; a language file passes its own extension
                // instead.
                installedLocation = Path.Combine(mods, steps.GetStableInstallName(m_uuid, ""));
                // Unpacked footprint in the mods folder plus the storage reserve: the space handed
                // to the replacement step along with the text that describes it.
                fallbackCopyBytes = ModStorage.AddStorageReserve(ModStorage.GetExtractedFootprint(zip, mods));
                installStorageDescription = Localizer.Localize("$$mod_install_storage");
                Show("Installing");
                string source = extractedPath, destination = installedLocation, description = installStorageDescription;
                long copyBytes = fallbackCopyBytes;
                installTransaction = await steps.RunOnWorker(() => steps.PrepareDirectoryReplacement(source, destination, copyBytes,
                    description, cancellation.Token));
                // The prepared transaction now answers for the extracted content, so Finish must
                // not delete it. If preparing throws, the path is still set and Finish removes the
                // folder.
                extractedPath = "";
                await RecordAndCommit("FOLDER");
            }
            catch
            {
                // Runs before the finally block and before Classify, so the undo is complete when
                // the failure is shown and a retry is considered.
                await AfterFailedInstall("FOLDER");
                throw;
            }
            finally
            {
                EndInstall(cancellation);
            }
            // Reached only after a completed commit, since every failure above is rethrown.
            steps.NotifyInstalledMapsChanged();
        }

        /// <summary>
        /// The same prepare, record and commit path as a map, but for a single file: there is
        /// nothing to unpack, and the downloaded file itself is the source.
        /// </summary>
        private async Task InstallLanguage()
        {
            string fileName = Path.GetFileName(downloadedPath);
            steps.ValidateSimpleFileName(fileName, "language file");
            string folder = steps.LanguageFolder();
            Directory.CreateDirectory(folder);
            // The downloaded file's extension is kept, while the rest of the name is derived from
            // the mod's id.
            installedLocation = Path.Combine(folder, steps.GetStableInstallName(m_uuid, Path.GetExtension(fileName)));
            var cancellation = BeginInstall();
            try
            {
                Show("Installing");
                string source = downloadedPath, destination = installedLocation;
                installTransaction = await steps.RunOnWorker(() => steps.PrepareFileReplacement(source, destination, cancellation.Token));
                downloadedPath = "";
                await RecordAndCommit("FILE");
            }
            catch
            {
                await AfterFailedInstall("FILE");
                throw;
            }
            finally
            {
                EndInstall(cancellation);
            }
            Show("Updating");
            steps.LoadLanguages();
        }

        /// <summary>
        /// Publishes the cancellation source on the sync object, where code outside the run can
        /// reach it. The transaction is reset so that a failure before preparing finds nothing to
        /// roll back.
        /// </summary>
        private CancellationTokenSource BeginInstall()
        {
            installCancellation = new CancellationTokenSource();
            installTransaction = null;
            sync.activeInstallCancellation = installCancellation;
            return installCancellation;
        }

        private void EndInstall(CancellationTokenSource cancellation)
        {
            // The shared reference is cleared only if it is still this install's, and before the
            // dispose, so nobody picks up a disposed source from it.
            if (ReferenceEquals(sync.activeInstallCancellation, cancellation))
            {
                sync.activeInstallCancellation = null;
            }
            cancellation.Dispose();
            installCancellation = null;
        }

        // The prepared replacement is recorded and committed unless the player left meanwhile.
        private async Task RecordAndCommit(string installType)
        {
            if (!StillWanted())
            {
                // Rolls back at once; the later call from AfterFailedInstall then finds no
                // transaction and does nothing.
                await RollBack();
                throw new OperationCanceledException(UnsubscribedInstallingText);
            }
            // The order matters: the old install goes, the new one is marked and recorded, and the
            // commit comes last. Until then an exception still leaves a transaction to roll back.
            steps.RemovePreviousInstall(m_uuid, oldType, oldLocation, installedLocation);
            steps.MarkInstalledContentNoBackup(installedLocation);
            steps.SaveInstalledMod(m_uuid, installType, installedLocation, version);
            var transaction = installTransaction!;
            await steps.RunOnWorker(() => steps.CommitInstallTransaction(transaction));
            // After the commit there is nothing left to undo, so the exception below must not lead
            // to a rollback.
            installTransaction = null;
            if (!StillWanted())
            {
                // A mod cancelled during the commit is already installed and recorded. This
                // exception leads to AfterFailedInstall, which removes it when the id is in
                // cancelledDownloads.
                throw new OperationCanceledException(UnsubscribedInstallingText);
            }
        }

        private async Task RollBack()
        {
            var transaction = installTransaction;
            if (transaction is null)
            {
                return;
            }
            // Cleared before the await, so a second call cannot roll the same transaction back
            // again, even when the first attempt throws.
            installTransaction = null;
            await steps.RunOnWorker(() => steps.RollbackInstallTransaction(transaction));
        }

        private async Task AfterFailedInstall(string installType)
        {
            try
            {
                await RollBack();
            }
            catch (Exception e)
            {
                // The install's own failure is what the player is told; the rollback's is kept in the log.
                Log.Error("Could not roll back the install of mod '" + m_uuid + "': " + e);
            }
            // Only an explicit cancellation removes the install's traces here; after any other
            // failure the rollback is all that happens.
            if (cancelledDownloads.Contains(m_uuid))
            {
                steps.FinishCancelledInstallRemoval(m_uuid, oldType, oldLocation, installType, installedLocation);
            }
        }

        /// <summary>Sorts a failure of the download into its kind and tells the row (and the log or the message window).</summary>
        public void Classify(Exception failure)
        {
            string message = failure.Message;
            failureText = message;
            // The three kinds differ in what follows: a cancellation only tells the row, a storage
            // refusal also warns and opens a message, and anything else is logged, drops the
            // cached plan and may be retried.
            switch (failure)
            {
                case OperationCanceledException:
                    steps.SetProgressError(progress, message);
                    break;
                case ModStorageException:
                    Log.Warning("Mod download blocked by its storage preflight: " + message);
                    steps.SetProgressError(progress, message);
                    if (PlayerNotices.Windows is { IsReady: true } window)
                    {
                        window.Display(message);
                    }
                    break;
                default:
                    if (activePlanKey.Length > 0)
                    {
                        // The plan may be what was wrong, for example when the file changed after
                        // it was made, so the next attempt has to get a new one.
                        sync.downloadPlans.Remove(activePlanKey);
                    }
                    Log.Error("Failed to download/install mod '" + m_uuid + "': " + failure);
                    failureText = "Download failed: " + message;
                    steps.SetProgressError(progress, failureText);
                    shouldRetry = steps.IsRetryablePreflightException(failure) && WorthRetrying();
                    break;
            }
        }

        /// <summary>What runs after every download: the cache is emptied and, in the same session, the retry decided.</summary>
        public void Finish()
        {
            // Takes the first text that applies. A failed transfer leaves failureText empty, so
            // its result is the error the transfer wrote on the row.
            ModDownloadLog.Ended(m_uuid, installed ? "Done!" : failureText.Length > 0 ? failureText : progress?.error ?? "");
            // The cleanup comes before the session check, so the run's own files are deleted even
            // after the account changed.
            if (downloadedPath.Length > 0)
            {
                steps.TryDeleteFile(downloadedPath);
                downloadedPath = "";
            }
            if (extractedPath.Length > 0)
            {
                steps.TryDeleteDirectory(extractedPath);
                extractedPath = "";
            }
            // After a session change, or when another download holds the slot, the shared state is
            // no longer this run's to reset.
            if (!IsCurrent() || sync.activeDownloadUuid != m_uuid)
            {
                return;
            }
            sync.activeRequest = null;
            sync.activeDownloadUuid = "";
            if (installed)
            {
                downloadAttempts.Remove(m_uuid);
                retryAfter.Remove(m_uuid);
            }
            else if (shouldRetry && owned_mods.Contains(m_uuid) && !cancelledDownloads.Contains(m_uuid))
            {
                // The first failure counts as 1. The wait is 2 to the power n seconds: 2 after the
                // first failure, 4 after the second. Once n reaches MaxDownloadAttempts nothing
                // more is queued, and the count stays until an install succeeds.
                int n = downloadAttempts.TryGetValue(m_uuid, out int before) ? before + 1 : 1;
                downloadAttempts[m_uuid] = n;
                if (n < MaxDownloadAttempts)
                {
                    retryAfter[m_uuid] = steps.Now() + MathF.Pow(2f, n);
                    steps.QueueDownload(m_uuid);
                }
            }
            // A leftover mark would make StillWanted refuse a later download of the same mod.
            cancelledDownloads.Remove(m_uuid);
            // Released last, because the next download may start once this is false.
            sync.downloading = false;
        }

        /// <summary>
        /// A missing field and a null value both give empty text, so callers need one blank check.
        /// Other values are converted culture-independently, so the number 3 gives "3".
        /// </summary>
        private static string TextOf(Dictionary<string, object?> document, string field) =>
            document.TryGetValue(field, out var value) && value is not null
                ? Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""
                : "";
    }

    /// <summary>
    /// The members a download calls, in one place so tests can stand in for the transfers, the archive and the
    /// file system. The default forwards to the mod sync's own members.
    /// </summary>
    internal class DownloadSteps
    {
        /// <summary>
        /// Registered once, on first use of the class; a runtime reset then discards a replaced set
        /// of steps.
        /// </summary>
        static DownloadSteps() => EngineRuntime.RegisterReset(() => Current = new DownloadSteps());

        /// <summary>The steps downloads use.</summary>
        public static DownloadSteps Current { get; set; } = new();

        /// <summary>
        /// In seconds, the unit in which Finish computes retryAfter.
        /// </summary>
        public virtual float Now() => Time.RealtimeSinceStartup;
        public virtual bool IsAccountCurrent(SubScribedMods sync, int generation, string userId) => sync.IsAccountCurrent(generation, userId);
        public virtual bool IsSupportedDownload(Dictionary<string, object?>? mod) => SubScribedMods.IsSupportedDownload(mod);
        public virtual bool TryGetVersion(Dictionary<string, object?> mod, out int version) => SubScribedMods.TryGetVersion(mod, out version);
        public virtual string GetPlatformDownloadField() => SubScribedMods.GetPlatformDownloadField();
        public virtual DLPercentage CreateProgress(SubScribedMods sync, string? itemName) => sync.CreateProgress(itemName ?? "");
        public virtual void SetProgressError(DLPercentage? progress, string error) => SubScribedMods.SetProgressError(progress, error);
        public virtual bool IsRetryablePreflightException(Exception failure) => SubScribedMods.IsRetryablePreflightException(failure);
        public virtual void QueueDownload(string id) => SubScribedMods.QueueDownload(id);
        public virtual void NotifyInstalledMapsChanged() => SubScribedMods.NotifyInstalledMapsChanged();

        public virtual string GetDownloadPlanKey(string location, string type) => SubScribedMods.GetDownloadPlanKey(location, type);
        public virtual Task<DownloadPlan> GetDownloadPlan(SubScribedMods sync, string location, string type) =>
            sync.GetDownloadPlan(location, type, trackAsActiveDownload: true);
        public virtual void EnsureEnoughStorage(SubScribedMods sync, long compressedBytes, RemoteZipInfo? zipInfo, string type) =>
            ModStorage.EnsureEnoughStorage(sync.moddownload_location, compressedBytes, zipInfo, type);
        public virtual void EnsureEnoughStorageAfterDownload(SubScribedMods sync, RemoteZipInfo? zipInfo) =>
            ModStorage.EnsureEnoughStorageAfterDownload(sync.moddownload_location, zipInfo);

        public virtual Task<string> DownloadFile(SubScribedMods sync, string location, DLPercentage progress, FirebaseStorageObjectInfo info) =>
            sync.DownloadFile(location, progress, info);
        public virtual string GetStorageFileName(string location) => SubScribedMods.GetStorageFileName(location);
        public virtual void ValidateSimpleFileName(string name, string description) => SubScribedMods.ValidateSimpleFileName(name, description);
        public virtual void ExtractZipSafely(string archive, string target, long bytes, int entries, int separators, CancellationToken token) =>
            SubScribedMods.ExtractZipSafely(archive, target, bytes, entries, separators, token);
        public virtual void ValidateExtractedPlainMap(string directory) => SubScribedMods.ValidateExtractedPlainMap(directory);

        public virtual string WritableModsFolder() => LegacyAssetMapCatalog.LegacyModsDirectory;
        public virtual string LanguageFolder() => Localizer.language_location;
        public virtual void LoadLanguages() => Localizer.LoadLanguagesStatic();
        public virtual string GetStableInstallName(string id, string extension) => SubScribedMods.GetStableInstallName(id, extension);
        public virtual InstallTransaction PrepareDirectoryReplacement(string source, string destination, long copyBytes, string description, CancellationToken token) =>
            SubScribedMods.PrepareDirectoryReplacement(source, destination, copyBytes, description, token);
        public virtual InstallTransaction PrepareFileReplacement(string source, string destination, CancellationToken token) =>
            SubScribedMods.PrepareFileReplacement(source, destination, token);
        public virtual void CommitInstallTransaction(InstallTransaction transaction) => SubScribedMods.CommitInstallTransaction(transaction);
        public virtual void RollbackInstallTransaction(InstallTransaction transaction) => SubScribedMods.RollbackInstallTransaction(transaction);
        public virtual void RemovePreviousInstall(string id, string oldType, string oldLocation, string newLocation) =>
            SubScribedMods.RemovePreviousInstall(id, oldType, oldLocation, newLocation);
        public virtual void MarkInstalledContentNoBackup(string path) => SubScribedMods.MarkInstalledContentNoBackup(path);
        public virtual void SaveInstalledMod(string id, string type, string location, int version) =>
            SubScribedMods.SaveInstalledMod(id, type, location, version);
        public virtual void FinishCancelledInstallRemoval(string id, string oldType, string oldLocation, string newType, string newLocation) =>
            SubScribedMods.FinishCancelledInstallRemoval(id, oldType, oldLocation, newType, newLocation);
        public virtual void TryDeleteFile(string path) => SubScribedMods.TryDeleteFile(path);
        public virtual void TryDeleteDirectory(string path) => SubScribedMods.TryDeleteDirectory(path);

        // File steps run on a worker; each step observes the install's own cancellation, and its failure reaches
        // the awaiting main-loop code with its type.
        public virtual Task RunOnWorker(Action step) => WorkerTask.Run(_ => step(), CancellationToken.None);
        public virtual Task<T> RunOnWorker<T>(Func<T> step) => WorkerTask.Run(_ => step(), CancellationToken.None);
    }
}

/// <summary>
/// What the downloads of this run came to, per mod: how many attempts started and the last one's row text
/// ("Done!" or its failure text). Read by the run report.
/// </summary>
public static class ModDownloadLog
{
    private static readonly List<Outcome> outcomes = new();

    /// <summary>
    /// Empties the list in place, so a reference obtained earlier from Outcomes shows the reset as
    /// well.
    /// </summary>
    static ModDownloadLog() => EngineRuntime.RegisterReset(outcomes.Clear);

    /// <summary>One mod's downloads: its id, the attempts started and the last result.</summary>
    public sealed class Outcome
    {
        internal Outcome(string uuid) => Uuid = uuid;

        public string Uuid { get; }
        public int Attempts { get; internal set; }
        public string Result { get; internal set; } = "";
    }

    /// <summary>The mods downloaded in this run, in the order of their first attempt.</summary>
    public static IReadOnlyList<Outcome> Outcomes => outcomes;

    /// <summary>
    /// Counted at the start, so an attempt that fails or is cancelled is included. Ended overwrites
    /// the result, which leaves only the last one.
    /// </summary>
    internal static void Started(string uuid) => Find(uuid).Attempts++;

    internal static void Ended(string uuid, string result) => Find(uuid).Result = result;

    /// <summary>
    /// Searches in order and appends an id it has not seen, which keeps the list in order of first
    /// attempt with one entry per mod.
    /// </summary>
    private static Outcome Find(string uuid)
    {
        foreach (var outcome in outcomes)
        {
            if (outcome.Uuid == uuid)
            {
                return outcome;
            }
        }
        var added = new Outcome(uuid);
        outcomes.Add(added);
        return added;
    }
}

