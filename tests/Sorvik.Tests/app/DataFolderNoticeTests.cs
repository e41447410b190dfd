/*
 * Boots the whole game headless with a data path that cannot serve as a folder, and checks that
 * the run still ends normally with one notice to the player.
 */
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.App;

/// <summary>A data folder the game cannot write: the player is told once that nothing will be kept.</summary>
public sealed class DataFolderNoticeTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-notice-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ADataFolderThatIsAFileIsToldOnceInTheMessageWindow()
    {
        string file = folder.File("data-is-a-file");
        // An ordinary file at that path means no folder can be created there and nothing saved
        // beneath it.
        File.WriteAllText(file, "");

        var host = new HeadlessHost(GameCommandLine.Parse(new[] { "--headless", "--until-scene", "1", "--frames", "2000", "--data-dir", file }));
        Assert.Equal(0, host.Run(SorvikGame.Boot));

        Assert.True(MessageWindow.IsOpen());
        Assert.Contains("will not be kept", MessageWindow.wantedText);
        Assert.Single(PlayerNotices.Told, t => t.Contains("will not be kept", StringComparison.Ordinal));
    }
}
