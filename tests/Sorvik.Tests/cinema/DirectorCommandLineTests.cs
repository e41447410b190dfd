/*
 * Checks that bad director and screenshot options are refused with an error while parsing, and how
 * numbered screenshot files are named.
 */
using Sorvik.App;
using Sorvik.Engine.Hosting;

namespace Sorvik.Tests.Cinema;

/// <summary>The command line's director mode and the numbered screenshots of a filmed run.</summary>
public sealed class DirectorCommandLineTests
{
    [Theory]
    [InlineData("0", true)]
    [InlineData("2", true)]
    [InlineData("3", false)]
    [InlineData("-1", false)]
    [InlineData("1.5", false)]
    [InlineData("cinema", false)]
    public void TheDirectorModeIsZeroToTwoAndAnythingElseIsABadCommandLine(string mode, bool accepted)
    {
        string[] line = ["--map", "field", "--play", "--director", mode];
        if (accepted)
        {
            // An accepted line keeps its arguments unchanged and in order.
            Assert.Equal(line, GameCommandLine.Parse(line).Arguments);
            return;
        }
        var e = Assert.Throws<ArgumentException>(() => GameCommandLine.Parse(line));
        // The error must name both the option and the rejected value, so the user can see what to
        // correct.
        Assert.Contains("'--director'", e.Message);
        Assert.Contains("'" + mode + "'", e.Message);
    }

    [Fact]
    public void NumberedScreenshotsNeedTheScreenshotFileTheyAreNamedAfter()
    {
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--screenshot-every", "300"]));
        Assert.Contains("--screenshot FILE", e.Message);
        // An interval of zero is refused even when the file is given.
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--screenshot", "shot.png", "--screenshot-every", "0"]));

        var options = HostOptions.Parse(["--screenshot", "out/shot.png", "--screenshot-every", "300"]);
        Assert.Equal(300, options.ScreenshotEvery);
        // The number is padded to six digits and goes before the extension; a name without one
        // gets `.png`.
        Assert.Equal("out/shot-000300.png", HostOptions.NumberedScreenshotPath("out/shot.png", 300));
        Assert.Equal("out/film-001200.png", HostOptions.NumberedScreenshotPath("out/film", 1200));
    }
}
