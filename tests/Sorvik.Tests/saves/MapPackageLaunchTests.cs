/*
 * Starts the whole game in the headless host with a map package installed in a temporary data
 * folder, then judges the run by the JSON report and the log it leaves. Install must come before
 * Run, because the package is looked up at launch. A last test compares the committed package
 * files with freshly generated ones, byte for byte.
 */
using System.Text.Json;
using Sorvik.App;
using Sorvik.Content;
using Sorvik.ContentGen.Packages;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>"--mod NAME" through the headless host, over the committed Harbour package.</summary>
public sealed class MapPackageLaunchTests : IDisposable
{
    /// <summary>
    /// The parent of the content folder; package paths are relative to it.
    /// </summary>
    private static readonly string Repository = Path.GetDirectoryName(ContentFolder.Path)!;

    private readonly TempDataFolder folder = new("sorvik-mod-launch-");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Whichever package is given lands in Mods/Harbour, so the broken one is also found under the
    /// name Harbour. File.Copy does not overwrite, so a second install in the same test would
    /// throw.
    /// </summary>
    private void Install(string package)
    {
        string source = Path.Combine(Repository, package);
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(folder.Path, "Mods", "Harbour", Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private JsonElement Run(int untilScene, int framesAfterScene, params string[] args)
    {
        string report = folder.File("report.json");
        var all = new List<string>(args)
        {
            "--headless", "--frames", "6000", "--frames-after-scene", framesAfterScene.ToString(), "--until-scene", untilScene.ToString(),
            "--report", report, "--data-dir", folder.Path,
        };
        // Exit code 0 is expected even when the package fails to open: that failure shows in the
        // report and the log.
        Assert.Equal(0, new HeadlessHost(GameCommandLine.Parse(all)).Run(SorvikGame.Boot));
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }

    [Fact]
    public void ThePackageOfThatNameInAnyCaseOpensInTheMapShell()
    {
        Install(HarbourPackage.Folder);

        // Lower case on purpose: the folder on disk is Harbour.
        var report = Run(14, 300, "--mod", "harbour");

        Assert.Equal((14, 0, true), (report.GetProperty("activeScene").GetInt32(), report.GetProperty("errorsLogged").GetInt32(),
            report.GetProperty("modLevelReady").GetBoolean()));
        Assert.Equal("6c1e9b52-4f7a-4d2b-9e35-1a8c0d7f2b64", report.GetProperty("modLevelId").GetString());
        Assert.Equal([0f, -7f, 0f], report.GetProperty("gravity").EnumerateArray().Select(v => v.GetSingle()));
    }

    [Theory]
    [InlineData("Nowhere", "There is no installed map package named 'Nowhere'. The installed packages are: Harbour.")]
    [InlineData("Harbour", "Could not load the map scene bundle.")]
    public void AMissingOrBrokenPackageIsAClearErrorAndTheMenuStays(string name, string error)
    {
        Install(HarbourPackage.BrokenFolder);

        var report = Run(1, 400, "--mod", name);

        string log = folder.ReadShared("sorvik.log");
        // The full log is the failure message, as the report alone gives only the number of
        // errors.
        Assert.True((1, 1, false) == (report.GetProperty("activeScene").GetInt32(), report.GetProperty("errorsLogged").GetInt32(),
            report.GetProperty("modLevelReady").GetBoolean()), log);
        Assert.True(log.Contains("[ERROR] " + error, StringComparison.Ordinal), log);
    }

    [Fact]
    public void TheCommittedPackageIsWhatTheGeneratorWrites()
    {
        foreach (var (path, bytes) in HarbourPackage.BuildFiles())
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Repository, path))), path + " differs from the generator's output");
        }
    }
}
