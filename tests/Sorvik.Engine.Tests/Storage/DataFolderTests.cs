/*
 * Checks where game data is stored and that relative names cannot climb out of that place. The
 * temporary folder stands as DataFolder.Path, and one test switches it to show that Preferences
 * and Log follow the new path.
 */
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempDataFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/x")]
    [InlineData("saves/../../x")]
    [InlineData("saves\\..\\x")]
    [InlineData("")]
    public void CombineRejectsPathsThatLeaveTheFolder(string relative)
    {
        // The backslash row must fail on Unix too, where a backslash is otherwise an ordinary file
        // name character.
        Assert.Throws<ArgumentException>(() => DataFolder.Combine(relative));
    }

    [Fact]
    public void CombineGivesAPathInsideTheFolder()
    {
        Assert.Equal(Path.Combine(folder.Path, "saves/slot1.json"), DataFolder.Combine("saves/slot1.json"));
        // Two dots are refused only as a whole path segment; inside a name such as a..b they are
        // harmless.
        Assert.Equal(Path.Combine(folder.Path, "a..b"), DataFolder.Combine("a..b"));
    }

    [Theory]
    [InlineData("/srv/sorvik-data", "/xdg", "/home/ana", true, "/srv/sorvik-data")]
    [InlineData(null, "/xdg", "/home/ana", true, "/xdg/sorvik")]
    [InlineData("", "/xdg", "/home/ana", true, "/xdg/sorvik")]
    [InlineData(null, null, "/home/ana", true, "/home/ana/.local/share/sorvik")]
    [InlineData(null, "", "/home/ana", true, "/home/ana/.local/share/sorvik")]
    [InlineData(null, "relative/data", "/home/ana", true, "/home/ana/.local/share/sorvik")]
    [InlineData(null, "/xdg", "/home/ana", false, "/appdata/sorvik")]
    public void TheDefaultFolderFollowsTheOverrideThenXdg(string? overrideDir, string? xdg, string home, bool useXdg, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // The rows are Unix paths.
        }
        // An empty override or XDG value counts as unset, and a relative XDG path is passed over
        // for the home folder. With useXdg false, the /appdata argument wins even though an XDG
        // path is given.
        Assert.Equal(expected, DataFolder.ResolveDefault(overrideDir, xdg, home, "/appdata", useXdg));
    }

    [Fact]
    public void ThePathIsCreatedOnFirstUseAndSwitchesConsumers()
    {
        string nested = Path.Combine(folder.Path, "nested", "data");
        DataFolder.Path = nested;

        Assert.Equal(nested, DataFolder.Path);
        // Neither missing level, nested or data, was created by the test itself.
        Assert.True(Directory.Exists(nested));
        Assert.Equal(Path.Combine(nested, Preferences.FileName), Preferences.FilePath);
        Log.Info("here");
        Assert.True(File.Exists(Path.Combine(nested, Log.FileName)));
    }

    [Fact]
    public void FreeSpaceIsReportedForTheDataDrive()
    {
        Assert.True(DataFolder.FreeSpaceBytes() > 0);
    }
}
