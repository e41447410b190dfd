/*
 * Checks how ModStorage works out the room a mod needs and which folder it blames when there is
 * too little. FakeVolumes answers for free space and allocation units from dictionaries keyed by
 * full path, so a test sets the numbers per folder and a folder left out counts as unknown. A
 * small text table is loaded into a Localizer, which makes the needed size, the free size and the
 * place readable in the exception messages. The preflight tests add FakePlanner, which returns a
 * prepared plan or failure and records what it was asked. The expected needs are built with
 * ModStorage.AddStorageReserve, whose own results are pinned by a separate theory.
 */
using Sorvik.Cloud;
using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Cloud;

/// <summary>Room for a mod download: reserves, unpacked footprints, the checks of each place and the preflight.</summary>
public sealed class ModStorageTests : IDisposable
{
    private const long MiB = 1024 * 1024;
    /// <summary>
    /// One key and its text per line. In the first message {0} is the need, {1} the free space and
    /// {2} the place; in the second {0} is the place. The tests compare the finished sentences, so
    /// a change here changes what they expect.
    /// </summary>
    private const string Table = "NAME,Test\n$$mod_not_enough_space,Need {0} with {1} free in {2}\n$$mod_space_unverified,Unknown space in {0}\n"
        + "$$mod_temp_download_storage,the download cache\n$$mod_temp_unpack_storage,the unpack cache\n$$mod_install_storage,the install folder\n"
        + "$$mod_storage_not_ready,Not ready\n$$mod_download_unavailable,Unavailable\n$$mod_type_unsupported,Unsupported\n$$mod_size_unverified,Size unknown\n";

    private readonly TempDataFolder data = new("sorvik-modstorage-");
    private readonly FakeVolumes volumes = new();
    private readonly string cache;

    // 1000 entries under 50 folders, 300 MiB unpacked.
    private static readonly RemoteZipInfo Map = new() { UncompressedBytes = 300 * MiB, EntryCount = 1000, PathSeparatorCount = 120, DirectoryCount = 50 };

    public ModStorageTests()
    {
        // Lies inside the temporary data folder, so folders created by a check go away with it.
        cache = Path.Combine(data.Path, "SorvikModDownloads");
        ModStorage.Volumes = volumes;
        var localizer = new SceneObject("Localizer").AddComponent<Localizer>();
        localizer.defaults.Add(new Text_Font(Table));
        localizer.english_text = Table;
        FrameLoop.RunFrame(1f / 60f, 1f / 60f);
    }

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Asked for at each use and not stored once when the class loads, so it follows the current
    /// setting.
    /// </summary>
    private static string Mods => LegacyAssetMapCatalog.LegacyModsDirectory;

    /// <summary>
    /// Five percent of 100 MiB is 5 and is raised to 16, 500 MiB gives 25 as it is, 1280 MiB meets
    /// the upper limit exactly at 64, and 2048 MiB would give 102.4 and is cut to 64.
    /// </summary>
    [Theory]
    [InlineData(0L, 16L * MiB)]
    [InlineData(100L * MiB, 16L * MiB)]
    [InlineData(500L * MiB, 25L * MiB)]
    [InlineData(1280L * MiB, 64L * MiB)]
    [InlineData(2048L * MiB, 64L * MiB)]
    public void TheReserveIsFivePercentOfTheNeedBetween16And64MiB(long need, long reserve)
    {
        Assert.Equal(need + reserve, ModStorage.AddStorageReserve(need));
    }

    [Fact]
    public void NegativeOrOverflowingSizesAreRefusedAsData()
    {
        // Covers a negative operand on either side, a sum and a product beyond the range of long,
        // and a need that fits by itself but overflows once the reserve is added.
        Action[] refused =
        [
            () => ModStorage.CheckedStorageAdd(-1, 5),
            () => ModStorage.CheckedStorageAdd(long.MaxValue, 1),
            () => ModStorage.CheckedMultiply(5, -1),
            () => ModStorage.CheckedMultiply(long.MaxValue / 2, 3),
            () => ModStorage.AddStorageReserve(long.MaxValue - 1),
        ];
        foreach (var action in refused)
        {
            Assert.Equal("The mod requires an invalid amount of storage.", Assert.Throws<InvalidDataException>(action).Message);
        }
        // Zero times the largest value is a valid product, so the overflow check must let it
        // through.
        Assert.Equal(0, ModStorage.CheckedMultiply(0, long.MaxValue));
    }

    [Fact]
    public void TheFootprintCountsTheUnpackedBytesAndOneAllocationUnitPerEntryAndFolder()
    {
        volumes.Unit[Full(cache)] = 4096;

        // With 4096 byte units this is 314,572,800 + 1050 * 4096 = 318,873,600 bytes.
        Assert.Equal(300 * MiB + 1050 * 4096, ModStorage.GetExtractedFootprint(Map, cache));
        // Asking for the footprint creates the folder as a side effect.
        Assert.True(Directory.Exists(cache));
        // A volume that does not tell its allocation unit, or tells 0, is allowed 64 KiB per entry.
        Assert.Equal(300 * MiB + 1050 * 65536, ModStorage.GetExtractedFootprint(Map, Mods));
        volumes.Unit[Full(Mods)] = 0;
        Assert.Equal(65536, ModStorage.GetEstimatedEntryAllocationBytes(Mods));
    }

    /// <summary>
    /// The first value names the case and is shown when the message check fails. The rows break one
    /// rule at a time: a directory must exist, have entries, have no negative size, and have no
    /// fewer separators than folders, and 1,000,001 separators are too many.
    /// </summary>
    public static TheoryData<string, RemoteZipInfo?> Unavailable => new()
    {
        { "no directory", null },
        { "no entry", new RemoteZipInfo { UncompressedBytes = 10, EntryCount = 0 } },
        { "negative size", new RemoteZipInfo { UncompressedBytes = -1, EntryCount = 1 } },
        { "more folders than separators", new RemoteZipInfo { UncompressedBytes = 10, EntryCount = 2, PathSeparatorCount = 1, DirectoryCount = 2 } },
        { "too many separators", new RemoteZipInfo { UncompressedBytes = 10, EntryCount = 2, PathSeparatorCount = 1000001, DirectoryCount = 2 } },
    };

    [Theory]
    [MemberData(nameof(Unavailable))]
    public void AnInvalidDirectoryHasNoFootprint(string what, RemoteZipInfo? info)
    {
        var e = Assert.Throws<InvalidDataException>(() => ModStorage.GetExtractedFootprint(info, cache));
        Assert.True(e.Message == "The mod's unpacked size is unavailable.", what);
    }

    [Fact]
    public void AMapNeedsTheArchiveAndItsFilesInTheCacheAndItsFilesInTheModsFolderEachWithItsReserve()
    {
        volumes.Unit[Full(cache)] = 4096;
        volumes.Unit[Full(Mods)] = 4096;
        long archive = 120 * MiB, files = 300 * MiB + 1050 * 4096;
        // The cache has to hold archive and files together, about 424 MiB, so five percent (about
        // 21 MiB) applies. The files alone are about 304 MiB, whose 15.2 MiB is raised to the
        // minimum of 16.
        long cacheNeed = ModStorage.AddStorageReserve(archive + files), modsNeed = ModStorage.AddStorageReserve(files);
        Assert.Equal(archive + files + (archive + files) / 20, cacheNeed);

        // Free space equal to the need is enough; the cases below take away a single byte.
        volumes.Free[Full(cache)] = cacheNeed;
        volumes.Free[Full(Mods)] = modsNeed;
        ModStorage.EnsureEnoughStorage(cache, archive, Map, "LEVEL");

        volumes.Free[Full(cache)] = cacheNeed - 1;
        // The mods folder is short as well, so a message naming the unpack cache shows that the
        // cache is checked first.
        volumes.Free[Full(Mods)] = 0;
        var e = Assert.Throws<InsufficientStorageException>(() => ModStorage.EnsureEnoughStorage(cache, archive, Map, "LEVEL"));
        Assert.Equal($"Need {BytesToString.Format(cacheNeed)} with {BytesToString.Format(cacheNeed - 1)} free in the unpack cache", e.Message);

        volumes.Free[Full(cache)] = cacheNeed;
        volumes.Free[Full(Mods)] = modsNeed - 1;
        e = Assert.Throws<InsufficientStorageException>(() => ModStorage.EnsureEnoughStorage(cache, archive, Map, "LEVEL"));
        Assert.Equal($"Need {BytesToString.Format(modsNeed)} with {BytesToString.Format(modsNeed - 1)} free in the install folder", e.Message);

        // After the download the archive is already on the volume: only the unpacked files are counted.
        volumes.Free[Full(cache)] = modsNeed;
        volumes.Free[Full(Mods)] = modsNeed;
        ModStorage.EnsureEnoughStorageAfterDownload(cache, Map);
        volumes.Free[Full(cache)] = modsNeed - 1;
        Assert.Contains("the unpack cache", Assert.Throws<InsufficientStorageException>(() => ModStorage.EnsureEnoughStorageAfterDownload(cache, Map)).Message);
    }

    [Fact]
    public void ALanguageTableIsCheckedInTheLanguageFolderNotTheModsFolder()
    {
        // 2 MiB plus the minimum reserve of 16 MiB makes 18 MiB. A language table has no zip
        // directory, so null is accepted for it here.
        long need = ModStorage.AddStorageReserve(2 * MiB);
        volumes.Free[Full(cache)] = need;
        volumes.Free[Full(Localizer.language_location)] = need;
        // With no room at all in the mods folder the check still passes, which shows that this
        // folder is not consulted for a language table.
        volumes.Free[Full(Mods)] = 0;

        ModStorage.EnsureEnoughStorage(cache, 2 * MiB, null, "LANGUAGE");

        volumes.Free[Full(cache)] = need - 1;
        var e = Assert.Throws<InsufficientStorageException>(() => ModStorage.EnsureEnoughStorage(cache, 2 * MiB, null, "LANGUAGE"));
        Assert.EndsWith("free in the download cache", e.Message);
        volumes.Free[Full(cache)] = need;
        volumes.Free[Full(Localizer.language_location)] = need - 1;
        Assert.EndsWith("free in the install folder", Assert.Throws<InsufficientStorageException>(() => ModStorage.EnsureEnoughStorage(cache, 2 * MiB, null, "LANGUAGE")).Message);
    }

    [Fact]
    public void UnknownFreeSpaceStopsTheCheckAtTheDownloadCacheAndBadSizesAreData()
    {
        // The cache has no entry and so counts as unknown, while the mods folder has plenty; the
        // failure must therefore come from the cache.
        volumes.Free[Full(Mods)] = long.MaxValue;

        var e = Assert.Throws<ModStorageException>(() => ModStorage.EnsureEnoughStorage(cache, 10, Map, "LEVEL"));

        // Unknown space is reported with the more general exception, so a caller can tell it from
        // a measured shortage.
        Assert.IsNotType<InsufficientStorageException>(e);
        Assert.Equal("Unknown space in the unpack cache", e.Message);
        // The cache's free space is still unknown here, so getting the size message proves that
        // the sizes are checked before the volumes are asked.
        Assert.Equal("The mod download size is invalid.", Assert.Throws<InvalidDataException>(() => ModStorage.EnsureEnoughStorage(cache, -1, Map, "LEVEL")).Message);
        Assert.Equal("The mod's unpacked size is unavailable.", Assert.Throws<InvalidDataException>(() => ModStorage.EnsureEnoughStorage(cache, 10, null, "LEVEL")).Message);
        // A blank path is answered with false and 0 and does not throw.
        Assert.False(ModStorage.TryGetAvailableStorageBytes("  ", out long none));
        Assert.Equal(0, none);
    }

    [Fact]
    public async Task ThePreflightAnswersAReasonOrNothingAndNeverFails()
    {
        // The type is padded and in lower case on purpose; the planner must receive it as "LEVEL".
        var mod = new Dictionary<string, object?> { [ModStorage.GetPlatformDownloadField()] = "mods/docks.zip", ["TYPE"] = " level " };
        Assert.Equal("Not ready", await ModStorage.GetStoragePreflightError(mod));
        // A planner that exists but has not finished its init gives the same answer as having
        // none.
        var planner = new FakePlanner(cache) { init = false };
        ModStorage.Planner = planner;
        Assert.Equal("Not ready", await ModStorage.GetStoragePreflightError(mod));
        planner.init = true;

        Assert.Equal("Unavailable", await ModStorage.GetStoragePreflightError(null));
        Assert.Equal("Unavailable", await ModStorage.GetStoragePreflightError(new Dictionary<string, object?> { ["TYPE"] = "LEVEL" }));
        Assert.Equal("Unavailable", await ModStorage.GetStoragePreflightError(new Dictionary<string, object?> { [ModStorage.GetPlatformDownloadField()] = " ", ["TYPE"] = "LEVEL" }));
        Assert.Equal("Unsupported", await ModStorage.GetStoragePreflightError(new Dictionary<string, object?> { [ModStorage.GetPlatformDownloadField()] = "x.zip", ["TYPE"] = "SKIN" }));
        // The records above were turned down from their own fields, before any plan was requested.
        Assert.Empty(planner.Asked);

        // No allocation unit is set in this test, so the check counts 64 KiB per entry, and the
        // free space leaves ample room for that.
        volumes.Free[Full(cache)] = long.MaxValue / 4;
        volumes.Free[Full(Mods)] = long.MaxValue / 4;
        planner.Plan = new DownloadPlan { StorageInfo = new FirebaseStorageObjectInfo(50 * MiB, "7"), ZipInfo = Map };
        Assert.Equal("", await ModStorage.GetStoragePreflightError(mod));
        // The false shows that a preflight asks for a plan without having it tracked as an active
        // download.
        Assert.Equal(("mods/docks.zip", "LEVEL", false), Assert.Single(planner.Asked));

        volumes.Free[Full(Mods)] = 5;
        Assert.StartsWith("Need ", await ModStorage.GetStoragePreflightError(mod));

        using var warnings = new WarningLog();
        // A failing planner must not fault the preflight: the player gets a general reason, and
        // the exception's message goes to one warning.
        planner.Failure = new IOException("Could not read the mod file metadata: timeout");
        Assert.Equal("Size unknown", await ModStorage.GetStoragePreflightError(mod));
        Assert.Equal("Could not complete the mod storage preflight: Could not read the mod file metadata: timeout", Assert.Single(warnings.Texts));
    }

    /// <summary>
    /// "/data/modsx" begins with the same letters but is a sibling, so a plain prefix test would be
    /// wrong. A trailing separator on either side makes no difference, and "/" contains every
    /// absolute path listed.
    /// </summary>
    [Theory]
    [InlineData("/data/mods", "/data/mods", true)]
    [InlineData("/data/mods/a/b", "/data/mods/", true)]
    [InlineData("/data/modsx", "/data/mods", false)]
    [InlineData("/data", "/data/mods", false)]
    [InlineData("/anything", "/", true)]
    [InlineData("/data/mods/", "/data/mods", true)]
    public void APathIsOnAStorageRootWhenItIsTheRootOrBeneathIt(string path, string root, bool on)
    {
        Assert.Equal(on, ModStorage.IsPathOnStorageRoot(path, root));
    }

    /// <summary>
    /// The fake looks folders up by exact text, so the keys must have the same full form that
    /// ModStorage passes to the query.
    /// </summary>
    private static string Full(string path) => Path.GetFullPath(path);

    /// <summary>
    /// A folder without an entry yields false and 0, which is how the tests express a volume that
    /// tells nothing.
    /// </summary>
    private sealed class FakeVolumes : IStorageVolumeQuery
    {
        public Dictionary<string, long> Free { get; } = new();

        public Dictionary<string, long> Unit { get; } = new();

        public bool TryGetAvailableBytes(string folder, out long bytes) => Free.TryGetValue(folder, out bytes);

        public bool TryGetAllocationUnit(string folder, out long bytes) => Unit.TryGetValue(folder, out bytes);
    }

    /// <summary>
    /// Stands in for the downloader. Set Plan or Failure before a call that gets this far; with
    /// neither, the task would deliver null.
    /// </summary>
    private sealed class FakePlanner(string cache) : IModDownloadPlanner
    {
        public bool init { get; set; } = true;

        public string moddownload_location { get; } = cache;

        public DownloadPlan? Plan { get; set; }

        public Exception? Failure { get; set; }

        public List<(string, string, bool)> Asked { get; } = new();

        public Task<DownloadPlan> GetDownloadPlan(string storageLocation, string type, bool trackAsActiveDownload)
        {
            // Recorded before the outcome is chosen, so failed requests appear in the list too.
            // Failure wins when both it and Plan are set.
            Asked.Add((storageLocation, type, trackAsActiveDownload));
            return Failure is not null ? Task.FromException<DownloadPlan>(Failure) : Task.FromResult(Plan!);
        }
    }
}
