/*
 * Pins down the split between the options the host understands and those the game adds, the text
 * of the help, and the wording used to refuse bad values. The same argument lines are given to
 * HostOptions and to GameCommandLine, since only the second may accept the game's own options. The
 * folder exists for the one test that needs a real directory on disk.
 */
using Sorvik.App;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.App;

/// <summary>The command line: who owns which option, what the help lists, and the values it refuses.</summary>
public sealed class GameCommandLineTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-command-line-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheHostKnowsNoneOfTheGamesOptionsAndTakesThemOnlyFromTheGame()
    {
        string[][] gameLines =
        [
            ["--map", "field"], ["--battle", "b.txt"], ["--showcase"], ["--play"], ["--seed", "3"],
            ["--camera", "1", "2", "3", "4", "5"], ["--show-gait", "1.5"], ["--show-crowd-pose"], ["--mod", "Harbour"],
            ["--director", "1"], ["--cloud-config", "c.json"],
            ["--cloud-script", "s.cloud"],
        ];
        foreach (var line in gameLines)
        {
            // The host must reject the line by its first word, and the game must accept the same
            // line and hand back its arguments unchanged and in order.
            var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(line));
            Assert.Equal($"Unknown option '{line[0]}'. Try --help.", e.Message);
            Assert.Equal(line, GameCommandLine.Parse(line).Arguments);
        }
        // Sorting both sides leaves the order free but not the content: a new game option needs a
        // sample line above, or this comparison fails.
        Assert.Equal(gameLines.Select(l => l[0]).Order(), GameCommandLine.Options.Select(o => o.Name).Order());
    }

    [Fact]
    public void HelpListsEveryOptionOfTheHostAndTheGameAndTheMapNames()
    {
        string help = GameCommandLine.Usage();

        foreach (var option in HostOptions.Own.Concat(GameCommandLine.Options))
        {
            // An option is listed after two spaces, and its value names follow only if it takes
            // values.
            Assert.Contains("  " + option.Name + (option.ValueCount > 0 ? " " + option.Values : ""), help);
        }
        Assert.Contains("--show-gait SPEED", help);
        Assert.Contains("(field, town, desert)", help);
        Assert.Contains("--help", help);
    }

    /// <summary>
    /// The first text is the expected message and the rest are the arguments. The test never
    /// creates "out/", so its refusal does not count on the folder being there.
    /// </summary>
    [Theory]
    [InlineData("Option '--data-dir' needs a path, not an empty text.", "--data-dir", "")]
    [InlineData("Option '--report' needs a path, not an empty text.", "--report", "")]
    [InlineData("Option '--report' needs a file, not the folder '/'.", "--report", "/")]
    [InlineData("Option '--report' needs a file, not the folder 'out/'.", "--report", "out/")]
    [InlineData("Option '--screenshot' needs a path, not an empty text.", "--screenshot", "")]
    [InlineData("Option '--input-script' needs a path, not an empty text.", "--input-script", "")]
    public void ABadValueIsRefusedWithAMessageNotACrash(string message, params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => GameCommandLine.Parse(["--headless", .. args]));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AReportPathThatIsAnExistingFolderIsRefused()
    {
        // Here the path is a directory that exists, so the refusal has to come while parsing,
        // before anything tries to write a report.
        var e = Assert.Throws<ArgumentException>(() => GameCommandLine.Parse(["--report", folder.Path]));
        Assert.Equal($"Option '--report' needs a file, not the folder '{folder.Path}'.", e.Message);
    }
}
