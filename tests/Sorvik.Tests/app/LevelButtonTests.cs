using System.Text.Json;
using Sorvik.App;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.App;

/// <summary>The settings menu's level button: shown on battle maps only, and it leads back to the main menu.</summary>
public sealed class LevelButtonTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-level-button-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void OnABattleMapTheMainMenuButtonOfTheSettingsReturnsToTheMainMenu()
    {
        var script = Path.Combine(RepoRoot(), "tests", "smoke", "level-to-menu.input");
        var host = new HeadlessHost(GameCommandLine.Parse(new[]
        {
            "--headless", "--map", "field", "--input-script", script, "--until-scene", "1", "--frames-after-scene", "60", "--frames", "3000",
            "--report", folder.File("report.json"), "--data-dir", folder.Path,
        }));
        Assert.Equal(0, host.Run(SorvikGame.Boot));

        // The click on the button (only shown on a battle map) brought the run from the map to the main menu.
        var report = JsonDocument.Parse(File.ReadAllText(folder.File("report.json"))).RootElement;
        Assert.Equal((1, 5, 0), (report.GetProperty("activeScene").GetInt32(), report.GetProperty("inputScriptApplied").GetInt32(),
            report.GetProperty("errorsLogged").GetInt32()));
        Assert.Equal(1, SettingsSetup.instance!.current_level);

        // Opened again in the main menu, the button is hidden.
        SettingsSetup.instance.Open();
        Assert.False(SettingsSetup.instance.levelButton!.ActiveSelf);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Sorvik.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("The repository root was not found.");
    }
}
