/*
 * Takes one mod through SubScribedMods.DownloadMod: plan, transfer, unpacking, install, record and
 * commit. Subscribe fills the static tables with the mod's document and queue entry, Run drives
 * the main loop until the download ends, and the tests read what was left behind. FakeSteps
 * replaces DownloadSteps.Current; it moves real files in a temporary folder, notes each step and
 * has switches that make a step fail or act in the middle of it. The tables are static, so they
 * are emptied before and after each test.
 */
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using DownloadSteps = Sorvik.Cloud.Mods.SubScribedMods.DownloadSteps;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// One mod's download from its document to an installed copy, against stand-in transfers, archives and
/// install steps that work on real folders: rows, records, the cache, cancellation and the retry schedule.
/// </summary>
public sealed class DownloadModTests : IDisposable
{
    private const string Id = "mod-1";

    private readonly TempDataFolder data = new("sorvik-downloadmod-");
    /// <summary>
    /// Read before the constructor body installs the main loop's context, so Dispose can give the
    /// thread back what it had.
    /// </summary>
    private readonly SynchronizationContext? previousContext = SynchronizationContext.Current;
    private readonly IMessageWindows previousWindows = PlayerNotices.Windows;
    private readonly FakeSteps steps;
    private readonly SubScribedMods sync;
    private readonly ShownMessages windows = new();

    public DownloadModTests()
    {
        // The context goes in first, so that awaits in the download return to the loop that Run
        // pumps.
        MainLoopContext.Install();
        ClearShared();
        steps = new FakeSteps(data.Path);
        DownloadSteps.Current = steps;
        PlayerNotices.Windows = windows;
        var holder = new SceneObject("SubScribedMods");
        // The holder is made inactive before the component joins it; the tests call DownloadMod
        // themselves.
        holder.SetActive(false);
        sync = holder.AddComponent<SubScribedMods>();
        sync.moddownload_location = Path.Combine(data.Path, "SorvikModDownloads");
        Directory.CreateDirectory(sync.moddownload_location);
        // The fake transfer writes into the folder the sync uses as its cache, which is what lets
        // AssertCacheEmpty see whether the sync cleaned up.
        steps.Cache = sync.moddownload_location;
        // Must match the user id that IsAccountCurrent accepts, or the download would count as
        // belonging to another session.
        sync.loadedUserId = "uid-1";
        Subscribe(Id, "LEVEL", "MOD/mod-1/harbour.zip", version: 2, name: "Harbour");
    }

    public void Dispose()
    {
        ClearShared();
        PlayerNotices.Windows = previousWindows;
        // Current is static, so a left-over fake would serve whatever runs next.
        DownloadSteps.Current = new DownloadSteps();
        SynchronizationContext.SetSynchronizationContext(previousContext);
        data.Dispose();
    }

    private static void ClearShared()
    {
        SubScribedMods.mods_to_download.Clear();
        SubScribedMods.owned_mods.Clear();
        SubScribedMods.uuid_to_mod.Clear();
        SubScribedMods.cancelledDownloads.Clear();
        SubScribedMods.downloadAttempts.Clear();
        SubScribedMods.retryAfter.Clear();
    }

    /// <summary>
    /// Enters the mod in all three tables a download looks at: owned, document by id, and queue.
    /// LNX_URL is the field that GetPlatformDownloadField names in FakeSteps.
    /// </summary>
    private static void Subscribe(string id, string type, string location, int version, string? name)
    {
        var document = new Dictionary<string, object?> { ["TYPE"] = type, ["LNX_URL"] = location, ["VERSION"] = version };
        document["NAME"] = name;
        SubScribedMods.owned_mods.Add(id);
        SubScribedMods.uuid_to_mod[id] = document;
        SubScribedMods.mods_to_download.Add(id);
    }

    private void Run(string id = Id)
    {
        // The flag is raised here on behalf of the caller, and the tests then check that
        // DownloadMod lowers it again however the download ends.
        sync.downloading = true;
        var task = sync.DownloadMod(id);
        Assert.True(MainLoopContext.Instance.PumpUntil(() => task.IsCompleted, TimeSpan.FromSeconds(20)), "the download did not finish");
        // Rethrows anything that escaped from DownloadMod, which is expected to put failures on
        // the row instead of throwing.
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Looks at files and folders alike, so neither the archive nor the unpacking folder may
    /// remain.
    /// </summary>
    private void AssertCacheEmpty() => Assert.Empty(Directory.EnumerateFileSystemEntries(sync.moddownload_location));

    [Fact]
    public void AMapIsPlannedDownloadedUnpackedInstalledAndRecorded()
    {
        Run();

        var row = Assert.Single(steps.Rows);
        Assert.Equal("Harbour", steps.RowNames[0]);
        // These are the texts that the plan, the transfer, the unpacking and the replacement found
        // on the row as each began. The empty one belongs to the transfer.
        Assert.Equal(new[] { "Checking storage", "", "Extracting", "Installing" }, steps.RowTexts);
        Assert.Equal("Done!", row.error);
        Assert.True(row.kill);
        // A finished row goes after 3 seconds, while SetProgressError in FakeSteps asks for 5.
        Assert.Equal(3f, row.killtime);
        string installed = Path.Combine(steps.Mods, "rurudarar-" + Id);
        Assert.Equal(new[] { (Id, "FOLDER", installed, 2) }, steps.Records);
        Assert.True(File.Exists(Path.Combine(installed, "map.json")), "the unpacked map was not moved into the mods folder");
        // The record is written between preparing and committing, while a rollback is still
        // possible; the map list is told after the commit, when the new copy is final.
        Assert.Equal(new[] { "prepare", "record", "commit", "maps-changed" }, steps.Journal);
        AssertCacheEmpty();
        Assert.False(sync.downloading);
        Assert.Equal("", sync.activeDownloadUuid);
        Assert.Null(sync.activeInstallCancellation);
        Assert.Empty(SubScribedMods.mods_to_download);
    }

    [Fact]
    public void ALanguageTableIsInstalledAsOneFileAndTheLanguagesAreReadAgain()
    {
        // The constructor has already queued a map; it is taken out so that the language table is
        // the one entry in the queue.
        SubScribedMods.mods_to_download.Clear();
        // The trailing space in the type is part of the data, and the download must still treat it
        // as a language table. The missing name reaches the row as null.
        Subscribe("lang-1", "language ", "MOD/lang-1/pirate.csv", version: 1, name: null);

        Run("lang-1");

        Assert.Equal(new string?[] { null }, steps.RowNames);
        // A single file needs no unpacking, so there is no Extracting; Updating is what
        // LoadLanguages finds after the commit.
        Assert.Equal(new[] { "Checking storage", "", "Installing", "Updating" }, steps.RowTexts);
        Assert.Equal("Done!", steps.Rows[0].error);
        string installed = Path.Combine(steps.Languages, "rurudarar-lang-1.csv");
        Assert.Equal(new[] { ("lang-1", "FILE", installed, 1) }, steps.Records);
        Assert.True(File.Exists(installed));
        Assert.Equal(new[] { "prepare", "record", "commit", "languages" }, steps.Journal);
        AssertCacheEmpty();
    }

    /// <summary>
    /// Each row fails on the mod's data before any transfer starts. In a%2Fb.zip the escaped slash
    /// decodes to a/b.zip, which GetStorageFileName in FakeSteps refuses.
    /// </summary>
    public static TheoryData<string, string, int, string> DataErrors => new()
    {
        { "LEVEL", "MOD/mod-1/harbour.rar", 1, "Level mods must be supplied as a ZIP archive." },
        { "LEVEL", "MOD/mod-1/a%2Fb.zip", 1, "The download file name is unsafe." },
        { "LEVEL", "MOD/mod-1/harbour.zip", -1, "The mod has an invalid version." },
        { "SKIN", "MOD/mod-1/harbour.zip", 1, "Unsupported mod type: SKIN" },
    };

    [Theory]
    [MemberData(nameof(DataErrors))]
    public void DataErrorsEndOnTheRowAndAreNeverRetried(string type, string location, int version, string text)
    {
        SubScribedMods.owned_mods.Clear();
        SubScribedMods.mods_to_download.Clear();
        Subscribe(Id, type, location, version, "Harbour");
        // Lets SKIN past the check for supported documents, so that the later check of the type
        // has to report it.
        steps.Supported = _ => true;

        Run();

        Assert.Equal("Download failed: " + text, steps.LastError);
        Assert.Empty(SubScribedMods.mods_to_download);
        // No attempt is counted, because trying again would meet the same data.
        Assert.False(SubScribedMods.downloadAttempts.ContainsKey(Id));
        Assert.Empty(steps.Downloads);
        Assert.Empty(steps.Records);
        Assert.False(sync.downloading);
    }

    [Fact]
    public void NetworkFailuresAreRetriedTwoThenFourSecondsLaterAndTheThirdIsFinal()
    {
        steps.FailDownloads = 3;
        var retries = new List<float>();
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            // The clock reads 100, 200 and 300, well past each waiting time. The first failure
            // sets the retry to 102 and the second to 204, which gives the delays of 2 and 4
            // seconds.
            steps.Clock = 100f * attempt;
            Run();
            Assert.Equal("Download failed: connection reset", steps.LastError);
            Assert.Equal(attempt, SubScribedMods.downloadAttempts[Id]);
            if (attempt < 3)
            {
                Assert.Equal(new[] { Id }, SubScribedMods.mods_to_download);
                retries.Add(SubScribedMods.retryAfter[Id] - steps.Clock);
            }
        }
        Assert.Equal(new[] { 2f, 4f }, retries);
        Assert.Empty(SubScribedMods.mods_to_download);
        // Three plans for three attempts: a failure drops the stored plan, so the next try asks
        // the server side again instead of trusting old sizes.
        Assert.Equal(3, steps.Plans);
        Assert.Empty(sync.downloadPlans);
        Assert.Empty(steps.Records);
    }

    [Fact]
    public void ASuccessAfterTwoNetworkFailuresForgetsTheAttempts()
    {
        steps.FailDownloads = 2;
        // DownloadMod is called directly, so the retry time is not waited for although the clock
        // stands still; the third call is the one that succeeds.
        Run();
        Run();
        Run();

        Assert.Equal("Done!", steps.Rows[^1].error);
        Assert.False(SubScribedMods.downloadAttempts.ContainsKey(Id));
        Assert.False(SubScribedMods.retryAfter.ContainsKey(Id));
        Assert.Single(steps.Records);
    }

    [Fact]
    public void ATransferThatFailedOnItsOwnRowIsRetriedOnlyWhenItSaysSo()
    {
        // Here the transfer does not throw: it writes its error on the row and returns an empty
        // path. Whether to try again then depends on lastDownloadWasRetryable alone.
        steps.EmptyDownload = true;
        sync.lastDownloadWasRetryable = false;
        Run();
        Assert.Empty(SubScribedMods.mods_to_download);

        // The first run took the mod off the queue, so it is put back before the second.
        SubScribedMods.mods_to_download.Add(Id);
        sync.lastDownloadWasRetryable = true;
        Run();
        Assert.Equal(new[] { Id }, SubScribedMods.mods_to_download);
        Assert.Equal(1, SubScribedMods.downloadAttempts[Id]);
    }

    [Fact]
    public void NotEnoughSpaceIsShownOnTheRowAndInTheMessageWindowAndNotRetried()
    {
        const string space = "Not enough space: 300 MB needed, 10 MB free in the install folder";
        // The message is expected on the row without the "Download failed: " prefix that other
        // failures get.
        steps.Storage = () => throw new InsufficientStorageException(space);

        Run();

        Assert.Equal(space, steps.LastError);
        Assert.Equal(new[] { space }, windows.Shown);
        Assert.Empty(SubScribedMods.mods_to_download);
        Assert.False(SubScribedMods.downloadAttempts.ContainsKey(Id));
        Assert.Empty(steps.Downloads);
    }

    [Fact]
    public void UnsubscribingWhileUnpackingDeletesTheCacheFolderAndLeavesNoRecord()
    {
        string? extractFolder = null;
        steps.Extract = (target, token) =>
        {
            extractFolder = target;
            Directory.CreateDirectory(target);
            // A half-written file makes the folder non-empty, so cleaning up needs a recursive
            // delete.
            File.WriteAllText(Path.Combine(target, "half.bin"), "partial");
            // The player unsubscribes now: what the sync's unsubscribe does to a running download.
            SubScribedMods.cancelledDownloads.Add(Id);
            SubScribedMods.owned_mods.Remove(Id);
            sync.activeInstallCancellation?.Cancel();
            // Waits for the cancellation to arrive through the token given to the unpacking. If
            // the two were not connected, the wait would end after ten seconds without a throw and
            // the mod would be installed, failing the checks below.
            token.WaitHandle.WaitOne(TimeSpan.FromSeconds(10));
            token.ThrowIfCancellationRequested();
        };

        Run();

        Assert.NotNull(extractFolder);
        Assert.False(Directory.Exists(extractFolder), "the unpacking folder was kept");
        AssertCacheEmpty();
        Assert.Empty(steps.Records);
        // There was no earlier install, so the old type and place are empty, and the new place is
        // empty because nothing had been moved yet.
        Assert.Equal(new[] { (Id, "", "", "FOLDER", "") }, steps.CancelledRemovals);
        Assert.Equal("The operation was canceled.", steps.LastError);
        Assert.Equal("The operation was canceled.", steps.Rows[0].error);
        Assert.Empty(SubScribedMods.mods_to_download);
        // The cancellation mark is used up, so a later subscription to the same mod is not stopped
        // by it.
        Assert.DoesNotContain(Id, SubScribedMods.cancelledDownloads);
        Assert.False(sync.downloading);
    }

    [Fact]
    public void UnsubscribingAfterTheCommitRemovesTheNewCopyAgain()
    {
        // The hook runs inside CommitInstallTransaction after the commit is noted, the latest
        // moment at which an unsubscribe can still overtake the install.
        steps.AfterCommit = () =>
        {
            SubScribedMods.cancelledDownloads.Add(Id);
            SubScribedMods.owned_mods.Remove(Id);
        };

        Run();

        string installed = Path.Combine(steps.Mods, "rurudarar-" + Id);
        Assert.Equal("The mod was unsubscribed while installing.", steps.LastError);
        // The commit has already happened, so the copy is taken away by its installed path instead
        // of by a rollback.
        Assert.Equal(new[] { (Id, "", "", "FOLDER", installed) }, steps.CancelledRemovals);
        Assert.DoesNotContain("rollback", steps.Journal);
        Assert.DoesNotContain("maps-changed", steps.Journal);
    }

    [Fact]
    public void AFailingCommitRollsTheReplacementBackAndIsRetried()
    {
        // Plays an earlier install, stored under the mod's id with the endings _type and _loc.
        Preferences.SetString(Id + "_type", "FOLDER");
        Preferences.SetString(Id + "_loc", "/old/place");
        steps.CommitFailure = new IOException("disk busy");

        Run();

        // There is no commit entry, because the fake throws before noting it.
        Assert.Equal(new[] { "prepare", "record", "rollback" }, steps.Journal);
        Assert.Equal("Download failed: disk busy", steps.LastError);
        Assert.Equal(new[] { (Id, "FOLDER", "/old/place", Path.Combine(steps.Mods, "rurudarar-" + Id)) }, steps.PreviousRemovals);
        // An IOException counts as retryable, so the mod is still in the queue for another
        // attempt.
        Assert.Equal(new[] { Id }, SubScribedMods.mods_to_download);
        AssertCacheEmpty();
    }

    [Fact]
    public void ASignInAsSomeoneElseWhileDownloadingEndsWithoutTouchingTheNewSession()
    {
        // Runs in the middle of the transfer. DownloadFile then still writes its file and returns
        // the path, so the old download has to notice the change itself and delete that file.
        steps.AfterDownload = () =>
        {
            // The session reset of the sync: a new user, emptied tables, nothing in flight.
            steps.SignedIn = false;
            ClearShared();
            sync.activeDownloadUuid = "";
            sync.downloading = false;
        };

        Run();

        Assert.Equal("The signed-in account changed while downloading.", steps.LastError);
        Assert.Empty(steps.Records);
        Assert.Empty(SubScribedMods.mods_to_download);
        // The old download must not count an attempt or queue a retry, since these tables now
        // belong to the new session.
        Assert.Empty(SubScribedMods.downloadAttempts);
        Assert.False(sync.downloading);
        AssertCacheEmpty();
    }

    [Fact]
    public void AModWithoutASupportedDocumentLeavesTheQueueWithoutARow()
    {
        // This id has no document, so it is dropped before a row is made, while the mod queued by
        // the constructor stays.
        SubScribedMods.mods_to_download.Add("gone");
        Run("gone");

        Assert.Empty(steps.Rows);
        Assert.Equal(new[] { Id }, SubScribedMods.mods_to_download);
        Assert.False(sync.downloading);
    }

    /// <summary>The message window as the download sees it: what it was asked to show.</summary>
    private sealed class ShownMessages : IMessageWindows
    {
        /// <summary>
        /// Keeps the plain text as it was passed in, without localising or formatting, so tests can
        /// compare it word for word.
        /// </summary>
        public readonly List<string> Shown = new();
        public bool IsReady => true;
        public bool IsOpenWith(string text) => Shown.Contains(text);
        public void Display(string? text) => Shown.Add(text ?? "");
        public void DisplayError(string? friendlyText, object? rawError) => Shown.Add(friendlyText ?? "");
        public void DisplayUntil(string? text, Func<bool>? condition) => Shown.Add(text ?? "");
        public bool CloseStatusIfDisplaying(string text) => false;
        public string SanitizeDiagnostic(object? rawError) => rawError?.ToString() ?? "";
        public string FormatDiagnostic(string? friendlyText, object? rawError) => friendlyText ?? "";
        public string PrepareDiagnosticText(string? text) => text ?? "";
        public bool IsFormattedDiagnostic(string? text) => false;
        public void DisplayDiagnostic(string? formattedText) => Shown.Add(formattedText ?? "");
    }

    /// <summary>Transfers, archives and installs that work on real folders under the test's data folder.</summary>
    private sealed class FakeSteps : DownloadSteps
    {
        /// <summary>
        /// The two folders are only named here, not created. Moving a file or folder needs the
        /// parent of its destination to exist, so it has to be there before the Prepare steps below
        /// run.
        /// </summary>
        public FakeSteps(string root)
        {
            Mods = Path.Combine(root, "Mods");
            Languages = Path.Combine(root, "Languages");
        }

        public string Cache = "";
        public readonly string Mods;
        public readonly string Languages;
        public bool SignedIn = true;
        public float Clock;
        /// <summary>
        /// The number of transfers that still have to fail; DownloadFile counts it down with each
        /// throw.
        /// </summary>
        public int FailDownloads;
        public bool EmptyDownload;
        public int Plans;
        /// <summary>
        /// The or belongs to the pattern after is, so a null document gives false without being
        /// indexed, and the language type matches with its trailing space.
        /// </summary>
        public Func<Dictionary<string, object?>?, bool> Supported = mod => mod is not null && mod["TYPE"] is "LEVEL" or "language ";
        public Action? Storage;
        public Action? AfterDownload;
        public Action? AfterCommit;
        public Exception? CommitFailure;
        /// <summary>
        /// When set, it replaces the normal unpacking and must fill the target folder itself.
        /// </summary>
        public Action<string, CancellationToken>? Extract;
        public readonly List<DLPercentage> Rows = new();
        public readonly List<string?> RowNames = new();
        public readonly List<string> RowTexts = new();
        public readonly List<string> Downloads = new();
        /// <summary>
        /// The order of the install steps over all the fakes; the separate lists below hold the
        /// arguments instead.
        /// </summary>
        public readonly List<string> Journal = new();
        public readonly List<(string, string, string, int)> Records = new();
        public readonly List<(string, string, string, string)> PreviousRemovals = new();
        public readonly List<(string, string, string, string, string)> CancelledRemovals = new();
        public string LastError = "";

        // The row's text as the step being run finds it.
        private void Seen() => RowTexts.Add(Rows[^1].error);

        public override float Now() => Clock;
        public override bool IsAccountCurrent(SubScribedMods sync, int generation, string userId) => SignedIn && userId == "uid-1";
        public override bool IsSupportedDownload(Dictionary<string, object?>? mod) => Supported(mod);

        public override bool TryGetVersion(Dictionary<string, object?> mod, out int version)
        {
            // A missing integer becomes -1, which is refused just like a negative version.
            version = mod["VERSION"] is int v ? v : -1;
            return version >= 0;
        }

        public override string GetPlatformDownloadField() => "LNX_URL";

        public override DLPercentage CreateProgress(SubScribedMods sync, string? itemName)
        {
            var row = new DLPercentage();
            Rows.Add(row);
            RowNames.Add(itemName);
            return row;
        }

        public override void SetProgressError(DLPercentage? progress, string error)
        {
            // Noted even when there is no row, so a test can read the last error in either case.
            LastError = error;
            if (progress is not null)
            {
                progress.error = error;
                progress.Kill(5f);
            }
        }

        /// <summary>
        /// InvalidDataException does not derive from IOException, so a bad file name is final,
        /// while "connection reset" and "disk busy" are tried again.
        /// </summary>
        public override bool IsRetryablePreflightException(Exception failure) =>
            failure is IOException or TimeoutException;

        public override void QueueDownload(string id)
        {
            // The mod may still be in the queue when a retry is asked for, and a second entry
            // would download it twice.
            if (!SubScribedMods.mods_to_download.Contains(id))
            {
                SubScribedMods.mods_to_download.Add(id);
            }
        }

        public override void NotifyInstalledMapsChanged() => Journal.Add("maps-changed");
        public override string GetDownloadPlanKey(string location, string type) => type + "|" + location;

        public override Task<DownloadPlan> GetDownloadPlan(SubScribedMods sync, string location, string type)
        {
            Seen();
            Plans++;
            // The sizes 5000, 3 and 2 come back in ExtractZipSafely, which checks that the plan's
            // values reach the unpacking. A language table gets no archive details.
            var plan = new DownloadPlan
            {
                StorageInfo = new FirebaseStorageObjectInfo(1234, "77"),
                ZipInfo = type == "LEVEL" ? new RemoteZipInfo { UncompressedBytes = 5000, EntryCount = 3, PathSeparatorCount = 2, DirectoryCount = 1 } : null,
            };
            // The plan is stored in the sync as well, so tests can see whether a failed download
            // removes it.
            sync.downloadPlans[GetDownloadPlanKey(location, type)] = plan;
            return Task.FromResult(plan);
        }

        public override void EnsureEnoughStorage(SubScribedMods sync, long compressedBytes, RemoteZipInfo? zipInfo, string type) => Storage?.Invoke();
        public override void EnsureEnoughStorageAfterDownload(SubScribedMods sync, RemoteZipInfo? zipInfo) { }

        public override async Task<string> DownloadFile(SubScribedMods sync, string location, DLPercentage progress, FirebaseStorageObjectInfo info)
        {
            Seen();
            Downloads.Add(location);
            // Makes the rest run as a continuation on the main loop, so DownloadMod really is
            // suspended in the middle as it would be by a network transfer.
            await Task.Yield();
            AfterDownload?.Invoke();
            if (FailDownloads > 0)
            {
                FailDownloads--;
                throw new IOException("connection reset");
            }
            if (EmptyDownload)
            {
                SetProgressError(progress, "Download failed: HTTP/1.1 503");
                return "";
            }
            string path = Path.Combine(Cache, GetStorageFileName(location));
            File.WriteAllText(path, "archive");
            return path;
        }

        public override string GetStorageFileName(string location)
        {
            // The last part is cut off before decoding, so an escaped slash survives the cut and
            // shows up in the check below.
            string name = Uri.UnescapeDataString(location[(location.LastIndexOf('/') + 1)..]);
            if (name.Contains('/'))
            {
                throw new InvalidDataException("The download file name is unsafe.");
            }
            return name;
        }

        public override void ExtractZipSafely(string archive, string target, long bytes, int entries, int separators, CancellationToken token)
        {
            Assert.Equal((5000L, 3, 2), (bytes, entries, separators));
            Assert.True(File.Exists(archive));
            Seen();
            if (Extract is not null)
            {
                Extract(target, token);
                return;
            }
            Directory.CreateDirectory(target);
            File.WriteAllText(Path.Combine(target, "map.json"), "{}");
        }

        // The unpacked stand-in is no real map; the map checks have tests of their own.
        public override void ValidateExtractedPlainMap(string directory) => Assert.True(Directory.Exists(directory));

        public override string WritableModsFolder() => Mods;
        public override string LanguageFolder() => Languages;
        public override void LoadLanguages()
        {
            Seen();
            Journal.Add("languages");
        }
        public override string GetStableInstallName(string id, string extension) => "rurudarar-" + id + extension;

        public override InstallTransaction PrepareDirectoryReplacement(string source, string destination, long copyBytes, string description, CancellationToken token)
        {
            Seen();
            Journal.Add("prepare");
            // Moves the folder out of the cache. Directory.Move refuses a destination that already
            // exists, so a test can install to the same place just once.
            Directory.Move(source, destination);
            return new InstallTransaction();
        }

        public override InstallTransaction PrepareFileReplacement(string source, string destination, CancellationToken token)
        {
            Seen();
            Journal.Add("prepare");
            File.Move(source, destination);
            return new InstallTransaction();
        }

        public override void CommitInstallTransaction(InstallTransaction transaction)
        {
            if (CommitFailure is not null)
            {
                // Thrown before the journal entry and the hook, so a failed commit leaves no trace
                // of having happened.
                throw CommitFailure;
            }
            Journal.Add("commit");
            AfterCommit?.Invoke();
        }

        public override void RollbackInstallTransaction(InstallTransaction transaction) => Journal.Add("rollback");

        public override void RemovePreviousInstall(string id, string oldType, string oldLocation, string newLocation) =>
            PreviousRemovals.Add((id, oldType, oldLocation, newLocation));

        public override void SaveInstalledMod(string id, string type, string location, int version)
        {
            Journal.Add("record");
            Records.Add((id, type, location, version));
        }

        public override void FinishCancelledInstallRemoval(string id, string oldType, string oldLocation, string newType, string newLocation) =>
            CancelledRemovals.Add((id, oldType, oldLocation, newType, newLocation));

        public override void TryDeleteFile(string path)
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }

        public override void TryDeleteDirectory(string path)
        {
            // Directory.Delete throws when the folder is missing, and the clean-up may ask for one
            // that was never created or has already been moved.
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }
}
