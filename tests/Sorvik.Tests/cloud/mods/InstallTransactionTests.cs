/*
 * Runs the install, commit, rollback and recovery calls of SubScribedMods against real folders
 * under a temporary data folder. A test puts an old map or language file at the destination,
 * prepares a replacement, and checks which copy stands there and what is left in the transaction
 * folder. The static hook InterruptInstallAt is called with a step name: returning true makes the
 * prepare call stop and leave the disk as a kill would, while throwing or cancelling inside it
 * exercises the rollback. Recovery is then called as the next start would call it, with no more
 * than the install folder to go by. The hook outlives a call, so tests that simulate a kill clear
 * it before they go on.
 */
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>
/// Replacing an installed map folder or language file: the old or the new copy survives a kill at every step,
/// failures and cancellations roll back, the next start settles what a killed process left, and transaction
/// folders the recovery cannot trust are left alone.
/// </summary>
public sealed class InstallTransactionTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the temporary folder is in place
    /// before the constructor asks for the mods directory.
    /// </summary>
    private readonly TempDataFolder data = new("sorvik-install-tx-");
    private readonly List<string> logged = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs an equal delegate; a second lambda with the same
    /// text would not remove the first.
    /// </summary>
    private readonly Action<LogLevel, string> collect;
    private readonly string mods;
    private readonly string destination;

    public InstallTransactionTests()
    {
        Log.FileEnabled = false;
        collect = (_, text) => logged.Add(text);
        Log.MessageLogged += collect;
        mods = LegacyAssetMapCatalog.LegacyModsDirectory;
        destination = Path.Combine(mods, SubScribedMods.GetStableInstallName("harbour", ""));
    }

    /// <summary>
    /// The log event is static, so a handler left subscribed would keep this instance alive and go
    /// on collecting the messages of later tests.
    /// </summary>
    public void Dispose()
    {
        Log.MessageLogged -= collect;
        data.Dispose();
    }

    /// <summary>
    /// The transaction root is a sibling of the install folder, not a child: a folder "Mods" gets
    /// ".Mods-sorvik-transactions" beside it. Unfinished installs therefore do not show up when the
    /// mods folder is listed.
    /// </summary>
    private string TransactionRoot => Path.Combine(data.Path, ".Mods-sorvik-transactions");

    private string Languages => Path.Combine(data.Path, "Languages");

    // A map folder with a version file and a nested folder.
    private static string MakeMap(string folder, string version)
    {
        // Creating the innermost folder creates its parents too, so a caller may pass a path of
        // which nothing exists yet.
        Directory.CreateDirectory(Path.Combine(folder, "Linux", "scenes"));
        File.WriteAllText(Path.Combine(folder, "version.txt"), version);
        File.WriteAllText(Path.Combine(folder, "Linux", "scenes", "map.txt"), "map " + version);
        return folder;
    }

    private static string VersionOf(string folder) => File.ReadAllText(Path.Combine(folder, "version.txt"));

    /// <summary>
    /// The source lies under the same data folder as the destination, so these tests stay on one
    /// volume; the copying path has its own test at the end of the class.
    /// </summary>
    private string Extracted(string version) => MakeMap(Path.Combine(data.Path, "SorvikModDownloads", "extract-" + version), version);

    [Fact]
    public void AReplacementMovesTheNewFolderInAndTheCommitDropsTheOldOne()
    {
        MakeMap(destination, "1");
        string source = Extracted("2");

        // The destination is passed with a trailing slash on purpose. The note checked below must
        // hold the path without it, since recovery later reads the destination back from that
        // note.
        var transaction = SubScribedMods.PrepareDirectoryReplacement(source, destination + "/", 0, "mods", CancellationToken.None);

        Assert.Equal("2", VersionOf(destination));
        Assert.Equal("map 2", File.ReadAllText(Path.Combine(destination, "Linux", "scenes", "map.txt")));
        Assert.False(Directory.Exists(source));
        Assert.True(transaction.HadExisting && transaction.DestinationReplaced && transaction.IsDirectory);
        // Until the commit the old version stays in the backup, which is what makes a rollback
        // possible after the new folder is already in place.
        Assert.Equal("1", VersionOf(transaction.BackupPath));
        Assert.Equal(TransactionRoot, Path.GetDirectoryName(transaction.TransactionDirectory));
        Assert.Equal(destination, File.ReadAllText(Path.Combine(transaction.TransactionDirectory, "destination.path")));

        SubScribedMods.CommitInstallTransaction(transaction);
        Assert.False(Directory.Exists(transaction.TransactionDirectory));
        Assert.Equal("2", VersionOf(destination));
        // Committing null must do nothing, so a caller without a transaction need not check first.
        SubScribedMods.CommitInstallTransaction(null);
    }

    [Theory]
    // Killed before the old folder moved away: the old one stays.
    [InlineData("staged", "1")]
    // Killed between moving the old folder to the backup and moving the new one in: the old one comes back.
    [InlineData("backed-up", "1")]
    // Killed after the new folder moved in: the new one stays, even without its record.
    [InlineData("replaced", "2")]
    public void TheNextStartKeepsWhatStandsAtTheDestinationOrRestoresTheBackup(string killedAfter, string survivor)
    {
        MakeMap(destination, "1");
        // Returning true at the chosen step ends the prepare call there without a rollback, so the
        // staged copy, backup and note stay as a killed process would leave them.
        SubScribedMods.InterruptInstallAt = step => step == killedAfter;
        var transaction = SubScribedMods.PrepareDirectoryReplacement(Extracted("2"), destination, 0, "mods", CancellationToken.None);
        SubScribedMods.InterruptInstallAt = null;
        Assert.True(Directory.Exists(transaction.TransactionDirectory));
        // The destination is missing in one state only: after "backed-up" the old folder has moved
        // out and the new one has not yet moved in.
        Assert.Equal(killedAfter != "backed-up", Directory.Exists(destination));

        // Recovery gets no transaction object and decides from the disk: a folder standing at the
        // destination wins, otherwise the backup is moved back. For "replaced" that keeps version
        // 2, for "backed-up" it restores version 1.
        SubScribedMods.RecoverInstallTransactions(mods);

        Assert.Equal(survivor, VersionOf(destination));
        Assert.Equal("map " + survivor, File.ReadAllText(Path.Combine(destination, "Linux", "scenes", "map.txt")));
        Assert.False(Directory.Exists(TransactionRoot));
        // Exactly one folder may remain, so neither a staged copy nor a backup has ended up among
        // the installed maps.
        Assert.Single(Directory.GetDirectories(mods));
    }

    [Theory]
    [InlineData("backed-up", "old table")]
    [InlineData("replaced", "new table")]
    public void ALanguageFileKilledMidwayIsSettledTheSameWay(string killedAfter, string survivor)
    {
        string target = Path.Combine(Languages, SubScribedMods.GetStableInstallName("pack", ".csv"));
        Directory.CreateDirectory(Languages);
        File.WriteAllText(target, "old table");
        string download = Path.Combine(data.Path, "download.csv");
        File.WriteAllText(download, "new table");

        SubScribedMods.InterruptInstallAt = step => step == killedAfter;
        // The returned transaction is dropped because recovery has to manage with the files alone.
        SubScribedMods.PrepareFileReplacement(download, target, CancellationToken.None);
        SubScribedMods.InterruptInstallAt = null;
        SubScribedMods.RecoverInstallTransactions(Languages);

        Assert.Equal(survivor, File.ReadAllText(target));
        // The root's name follows the install folder, here "Languages", so maps and language files
        // are recovered separately.
        Assert.False(Directory.Exists(Path.Combine(data.Path, ".Languages-sorvik-transactions")));
        Assert.Single(Directory.GetFiles(Languages));
    }

    [Fact]
    public void AFirstInstallKilledBeforeItsMoveLeavesNothingBehind()
    {
        // The "backed-up" step is reported even when there was nothing to back up. Recovery then
        // finds neither a destination nor a backup, and has only the staged copy to throw away.
        SubScribedMods.InterruptInstallAt = step => step == "backed-up";
        var transaction = SubScribedMods.PrepareDirectoryReplacement(Extracted("1"), destination, 0, "mods", CancellationToken.None);
        SubScribedMods.InterruptInstallAt = null;
        Assert.False(transaction.HadExisting);

        SubScribedMods.RecoverInstallTransactions(mods);

        Assert.False(Directory.Exists(destination));
        Assert.False(Directory.Exists(TransactionRoot));
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("traversal")]
    [InlineData("root")]
    [InlineData("no-note")]
    public void TransactionsTheRecoveryCannotTrustAreKeptAndLoggedAtEveryStart(string kind)
    {
        string elsewhere = Path.Combine(data.Path, "Elsewhere", "map");
        // The name is 32 hexadecimal digits, the shape of a GUID without dashes. What sets these
        // folders apart is their note, not their name.
        string folder = Path.Combine(TransactionRoot, "0123456789abcdef0123456789abcdef");
        MakeMap(Path.Combine(folder, "backup"), "1");
        // "outside" names a folder beside the mods folder; "traversal" begins with the mods path
        // but leads out of it through ".."; "root" is the mods folder itself, which a restore
        // would replace as a whole. The last case writes no note, so the target is unknown.
        string? note = kind switch
        {
            "outside" => elsewhere,
            "traversal" => Path.Combine(mods, "..", "Elsewhere", "map"),
            "root" => mods,
            _ => null,
        };
        if (note is not null)
        {
            File.WriteAllText(Path.Combine(folder, "destination.path"), note);
        }
        string expected = note is null
            ? "Preserving an unrecognized mod transaction for manual recovery: " + folder
            : "Preserving a mod transaction with an invalid destination: " + folder;

        SubScribedMods.RecoverInstallTransactions(mods);
        // The second call stands for another start. It must find the folder still there and log
        // the same line again, hence the count of 2 below.
        SubScribedMods.RecoverInstallTransactions(mods);

        Assert.Equal(2, logged.Count(text => text == expected));
        Assert.Equal("1", VersionOf(Path.Combine(folder, "backup")));
        Assert.False(Directory.Exists(elsewhere));
        // The mods folder may not exist in this test, and listing a missing folder throws, so
        // existence is tested first.
        Assert.False(Directory.Exists(mods) && Directory.GetDirectories(mods).Length > 0);
    }

    [Fact]
    public void AnUntrustedTransactionDoesNotHoldBackTheOthers()
    {
        // An empty folder has no destination note, so recovery keeps it. It shares the root with a
        // recoverable transaction to show that the loop carries on past it.
        string bad = Path.Combine(TransactionRoot, "ffffffffffffffffffffffffffffffff");
        Directory.CreateDirectory(bad);
        SubScribedMods.InterruptInstallAt = step => step == "backed-up";
        MakeMap(destination, "1");
        SubScribedMods.PrepareDirectoryReplacement(Extracted("2"), destination, 0, "mods", CancellationToken.None);
        SubScribedMods.InterruptInstallAt = null;

        SubScribedMods.RecoverInstallTransactions(mods);

        Assert.Equal("1", VersionOf(destination));
        // The good transaction is gone and the bad one remains, so the root itself has to stay as
        // well.
        Assert.Equal(new[] { bad }, Directory.GetDirectories(TransactionRoot));
    }

    [Theory]
    [InlineData("staged", false)]
    [InlineData("backed-up", false)]
    [InlineData("backed-up", true)]
    [InlineData("replaced", false)]
    [InlineData("replaced", true)]
    public void AFailedOrCancelledReplacementRollsBackToTheOldFolderAndItsRecord(string step, bool cancel)
    {
        MakeMap(destination, "1");
        // Writes the install record that is read back at the end as "harbour_version" and
        // "harbour_loc"; a rollback has to leave it pointing at version 1.
        SubScribedMods.SaveInstalledMod("harbour", "FOLDER", destination, 1);
        using var cancellation = new CancellationTokenSource();
        // The hook returns false here, so the install is not treated as killed. It either throws
        // or trips the token and lets the prepare call notice that itself; both must lead to a
        // rollback within the same call.
        SubScribedMods.InterruptInstallAt = reached =>
        {
            if (reached == step)
            {
                if (!cancel)
                {
                    throw new IOException("The disk went away.");
                }
                cancellation.Cancel();
            }
            return false;
        };

        // ThrowsAny accepts subclasses, which matters because a cancellation may surface as a type
        // derived from OperationCanceledException.
        Exception failure = Assert.ThrowsAny<Exception>(() =>
            SubScribedMods.PrepareDirectoryReplacement(Extracted("2"), destination, 0, "mods", cancellation.Token));

        Assert.True(cancel ? failure is OperationCanceledException : failure.Message == "The disk went away.");
        Assert.Equal("1", VersionOf(destination));
        // The transaction's own folder must be gone while the root remains; listing a missing root
        // would throw and fail the test.
        Assert.Empty(Directory.GetDirectories(TransactionRoot));
        // The default of -1 tells a lost record apart from the expected version 1.
        Assert.Equal(1, Preferences.GetInt("harbour_version", -1));
        Assert.Equal(destination, Preferences.GetString("harbour_loc"));
    }

    [Fact]
    public void ACancelledLanguageInstallKeepsTheOldFile()
    {
        string target = Path.Combine(Languages, SubScribedMods.GetStableInstallName("pack", ".csv"));
        Directory.CreateDirectory(Languages);
        File.WriteAllText(target, "old table");
        string download = Path.Combine(data.Path, "download.csv");
        File.WriteAllText(download, "new table");
        using var cancellation = new CancellationTokenSource();
        SubScribedMods.InterruptInstallAt = step =>
        {
            // Cancelling at "replaced" is the latest point tried: the new file already stands at
            // the target, so the rollback has to take it out before the backup can return.
            if (step == "replaced")
            {
                cancellation.Cancel();
            }
            return false;
        };

        Assert.ThrowsAny<OperationCanceledException>(() => SubScribedMods.PrepareFileReplacement(download, target, cancellation.Token));

        Assert.Equal("old table", File.ReadAllText(target));
        Assert.Empty(Directory.GetDirectories(Path.Combine(data.Path, ".Languages-sorvik-transactions")));
    }

    [Fact]
    public void ABackupThatCannotGoBackFailsKeepsTheTransactionAndTheNextStartKeepsTheDestination()
    {
        MakeMap(destination, "1");
        SubScribedMods.InterruptInstallAt = step => step == "backed-up";
        var transaction = SubScribedMods.PrepareDirectoryReplacement(Extracted("2"), destination, 0, "mods", CancellationToken.None);
        SubScribedMods.InterruptInstallAt = null;
        // Something else takes the destination while the old folder is still in the backup, so
        // moving the backup back would collide with it.
        MakeMap(destination, "other");

        // The rollback refuses to overwrite the occupant and leaves the backup where it is, so
        // version 1 is not lost by the failure itself.
        var failure = Assert.Throws<IOException>(() => SubScribedMods.RollbackInstallTransaction(transaction));

        Assert.Equal("The previous mod folder could not be restored because the destination is occupied.", failure.Message);
        Assert.True(Directory.Exists(transaction.BackupPath));
        // At the next start the occupied destination counts as the surviving copy, so "other"
        // stays and the transaction is removed together with its backup of version 1.
        SubScribedMods.RecoverInstallTransactions(mods);
        Assert.Equal("other", VersionOf(destination));
        Assert.False(Directory.Exists(TransactionRoot));
    }

    [Fact]
    public void MissingSourcesAndRootsWithoutParentAreRefused()
    {
        var folder = Assert.Throws<DirectoryNotFoundException>(() =>
            SubScribedMods.PrepareDirectoryReplacement(Path.Combine(data.Path, "none"), destination, 0, "mods", CancellationToken.None));
        Assert.Equal("The extracted mod folder is missing.", folder.Message);
        Assert.Throws<FileNotFoundException>(() =>
            SubScribedMods.PrepareFileReplacement(Path.Combine(data.Path, "none.csv"), Path.Combine(Languages, "x.csv"), CancellationToken.None));

        // A trailing slash must not change the result; taken literally, the last path segment
        // would be empty and so would the name built from it.
        Assert.Equal(Path.Combine(data.Path, ".Mods-sorvik-transactions"), SubScribedMods.GetInstallTransactionRoot(mods + "/"));
        // The root "/" has no parent to hold a sibling folder, and a blank path names no folder;
        // both are refused as invalid data.
        var root = Assert.Throws<InvalidDataException>(() => SubScribedMods.GetInstallTransactionRoot("/"));
        Assert.Equal("The mod install root is invalid.", root.Message);
        Assert.Throws<InvalidDataException>(() => SubScribedMods.GetInstallTransactionRoot(" "));
        var destinationRoot = Assert.Throws<InvalidDataException>(() =>
            SubScribedMods.PrepareDirectoryReplacement(Extracted("1"), "/", 0, "mods", CancellationToken.None));
        Assert.Equal("The destination mod folder is invalid.", destinationRoot.Message);
    }

    [Fact]
    public void FolderCopiesKeepEveryFolderAndByteAndStopWhenCancelled()
    {
        string source = Extracted("7");
        // These folders hold no files, so a copy that created folders only on the way to a file
        // would lose them.
        Directory.CreateDirectory(Path.Combine(source, "empty", "deeper"));
        byte[] big = new byte[200_000];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(3).NextBytes(big);
        File.WriteAllBytes(Path.Combine(source, "Linux", "big.bin"), big);
        string copy = Path.Combine(data.Path, "copy");

        SubScribedMods.CopyDirectory(source, copy, CancellationToken.None);

        Assert.Equal(big, File.ReadAllBytes(Path.Combine(copy, "Linux", "big.bin")));
        Assert.Equal("map 7", File.ReadAllText(Path.Combine(copy, "Linux", "scenes", "map.txt")));
        Assert.True(Directory.Exists(Path.Combine(copy, "empty", "deeper")));
        // A copy never overwrites a file that is already there.
        Assert.Throws<IOException>(() => SubScribedMods.CopyFile(Path.Combine(source, "version.txt"), Path.Combine(copy, "version.txt"), CancellationToken.None));
        // A small buffer copies in many chunks; a cancellation stops after the chunk it was noticed at.
        string chunked = Path.Combine(data.Path, "chunked.bin");
        // With a 4096-byte buffer the 200,000 bytes take 48 full chunks and a last one of 3,392,
        // which covers the partly filled buffer at the end.
        SubScribedMods.CopyFile(Path.Combine(source, "Linux", "big.bin"), chunked, new byte[4096], CancellationToken.None);
        Assert.Equal(big, File.ReadAllBytes(chunked));
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => SubScribedMods.CopyDirectory(source, Path.Combine(data.Path, "copy2"), cancelled.Token));
        File.Delete(Path.Combine(source, "Linux", "big.bin"));
        // The token is already cancelled and the file holds a single byte, so a copy that fits in
        // one chunk must still report the cancellation.
        Assert.ThrowsAny<OperationCanceledException>(() =>
            SubScribedMods.CopyFile(Path.Combine(source, "version.txt"), Path.Combine(data.Path, "v.txt"), cancelled.Token));
        // File.Delete does not complain about a missing file, so this holds whether or not the
        // cancelled copy left one.
        File.Delete(Path.Combine(data.Path, "v.txt"));
    }

    [Fact]
    public void AMoveAcrossVolumesIsCopiedAfterTheFreeSpaceDemand()
    {
        // A second volume is needed; tmpfs in /dev/shm usually is one.
        if (!Directory.Exists("/dev/shm"))
        {
            return;
        }
        string probe = Directory.CreateTempSubdirectory("sorvik-volume-probe-").FullName;
        string other = Path.Combine("/dev/shm", "sorvik-install-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(other);
            // A directory cannot be moved between volumes by Directory.Move, which throws
            // IOException. A successful move thus shows there is just one volume; the folder is
            // moved back first so that the cleanup in the finally block finds it.
            try
            {
                Directory.Move(other, probe + "-moved");
                Directory.Move(probe + "-moved", other);
                return; // same volume: nothing to prove here
            }
            catch (IOException)
            {
            }
            var volumes = new FreeSpace();
            ModStorage.Volumes = volumes;
            MakeMap(destination, "1");
            string source = MakeMap(Path.Combine(other, "extract-2"), "2");

            // 1,000 free bytes against a demand of 5,000 must fail before anything is touched: the
            // old map, the source and an empty transaction root are checked afterwards.
            volumes.Bytes = 1000;
            Assert.Throws<InsufficientStorageException>(() =>
                SubScribedMods.PrepareDirectoryReplacement(source, destination, 5000, "the mods folder", CancellationToken.None));
            Assert.Equal("1", VersionOf(destination));
            Assert.True(Directory.Exists(source));
            Assert.Empty(Directory.GetDirectories(TransactionRoot));

            // Exactly as many free bytes as demanded is enough, so the limit is inclusive.
            volumes.Bytes = 5000;
            var transaction = SubScribedMods.PrepareDirectoryReplacement(source, destination, 5000, "the mods folder", CancellationToken.None);
            Assert.Equal("2", VersionOf(destination));
            Assert.False(Directory.Exists(source));
            // Free space is asked for inside the transaction folder, which is where the copy is
            // staged, and not on the volume the source comes from.
            Assert.StartsWith(transaction.TransactionDirectory, volumes.AskedFor);
        }
        finally
        {
            Directory.Delete(probe, recursive: true);
            Directory.Delete(other, recursive: true);
        }
    }

    /// <summary>
    /// Answers free-space queries with a number set by the test and remembers the last folder asked
    /// about, so the result does not depend on the real disk.
    /// </summary>
    private sealed class FreeSpace : IStorageVolumeQuery
    {
        public long Bytes { get; set; }

        public string AskedFor { get; private set; } = "";

        public bool TryGetAvailableBytes(string folder, out long bytes)
        {
            AskedFor = folder;
            bytes = Bytes;
            return true;
        }

        public bool TryGetAllocationUnit(string folder, out long bytes)
        {
            bytes = 4096;
            return true;
        }
    }
}
