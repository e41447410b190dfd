/*
 * Plays both sides of a contest for one data folder inside a single process. Each test calls Claim
 * on a temporary folder, then checks the lock's static state together with the log and preference
 * files on disk. That static state outlives a test instance, so Dispose has to undo it.
 */
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Storage;

/// <summary>A second running copy on one data folder keeps its own log and leaves the first copy's settings alone.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-lock-");

    public void Dispose()
    {
        // Releasing first means this process keeps no claim on the folder while it is being
        // disposed of.
        DataFolderLock.Release();
        folder.Dispose();
    }

    [Fact]
    public void AFolderHeldByAnotherCopyIsSeenAndNeitherItsLogNorItsSettingsAreTouched()
    {
        File.WriteAllText(folder.File(Log.FileName), "the other copy's log\n");
        File.WriteAllText(folder.File(Preferences.FileName), "{\"version\": 1, \"entries\": {\"a\": {\"int\": 1}}}");
        // The other copy: an exclusive hold on the lock file, as a running game has.
        using var other = new FileStream(folder.File(DataFolderLock.FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var failures = new List<string>();
        Preferences.SaveFailed += failures.Add;

        // The FileShare.None handle above makes the claim fail; the warning below must then land
        // in LogFileName instead of Log.FileName.
        Assert.False(DataFolderLock.Claim());
        Assert.True(DataFolderLock.SharedWithAnotherCopy);
        Log.Warning("second copy");
        Preferences.SetInt("a", 2);
        Preferences.Save();
        Log.Flush();

        Assert.Equal("the other copy's log\n", File.ReadAllText(folder.File(Log.FileName)));
        Assert.False(File.Exists(folder.File(Log.PreviousFileName)));
        Assert.Contains("second copy", folder.ReadShared(DataFolderLock.LogFileName));
        Assert.Contains("\"int\": 1", File.ReadAllText(folder.File(Preferences.FileName)));
        // The one Save is refused with a single message, so the file still holds 1 while memory
        // holds 2.
        Assert.Contains("another copy", Assert.Single(failures));
    }

    [Fact]
    public void TheFirstCopyHoldsTheFolderAndAFileInPlaceOfTheFolderIsNotWritable()
    {
        Assert.True(DataFolderLock.Claim());
        Assert.False(DataFolderLock.SharedWithAnotherCopy);
        Assert.Equal(Log.FileName, DataFolderLock.LogFileName);
        Assert.True(DataFolderLock.IsWritable(out _));

        File.WriteAllText(folder.File("not-a-folder"), "");
        DataFolder.Path = folder.File("not-a-folder");
        Assert.False(DataFolderLock.IsWritable(out string reason));
        Assert.Contains("not-a-folder", reason);
        // An unwritable folder is not mistaken for one held by another copy, so Claim still gives
        // true.
        Assert.True(DataFolderLock.Claim());
    }
}
