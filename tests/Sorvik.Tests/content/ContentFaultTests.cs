/*
 * Each test works on its own copy of the content folder, which the constructor makes and then
 * announces through the SORVIK_CONTENT_DIR environment variable. A test damages, deletes or
 * rewrites a file there, mostly before starting the game headless through Run, and judges the
 * outcome by the exit status, the JSON report, the message window or the terminal text. The
 * manifest field tests read ContentFolder.Files directly to see the exception itself. The variable
 * is shared by the whole process and is put back in Dispose.
 */
using System.Text.Json;
using Sorvik.App;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Content;

/// <summary>
/// Damaged or missing content files, in a temporary copy of the content folder: the player is told which
/// file, the rest stays usable, and a start-up that cannot go on fails with its reason.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-content-fault-");
    private readonly string content;
    /// <summary>
    /// Read by the initialiser, before the constructor body changes the variable; null means it was
    /// not set, and setting it to null again removes it.
    /// </summary>
    private readonly string? previousContent = Environment.GetEnvironmentVariable("SORVIK_CONTENT_DIR");

    public ContentFaultTests()
    {
        // The source path is taken before the variable is redirected, otherwise the copy would be
        // made from the empty target.
        string source = ContentFolder.Path;
        content = folder.File("content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Environment.SetEnvironmentVariable("SORVIK_CONTENT_DIR", content);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SORVIK_CONTENT_DIR", previousContent);
        folder.Dispose();
    }

    /// <summary>
    /// Flips the lowest bit of the middle byte, for instance byte 500 of 1000. The length stays the
    /// same, so a check of the size alone would not notice the damage.
    /// </summary>
    private void FlipByte(string relative)
    {
        var path = Path.Combine(content, relative);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Starts the game to the main menu, which must fail to start; what it printed on the terminal.</summary>
    private string StartUpThatFails()
    {
        var terminal = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so it is put back even when the status
        // assertion throws.
        Console.SetError(terminal);
        try
        {
            var (status, _) = Run("--until-scene", "1");
            Assert.Equal(GameHost.ExitFailed, status);
        }
        finally
        {
            Console.SetError(previous);
        }
        return terminal.ToString();
    }

    /// <summary>
    /// Runs the game without a window and returns its exit status and report. The caller's
    /// arguments come first and the common ones after them. The report is null when this run wrote
    /// none.
    /// </summary>
    private (int Status, JsonElement? Report) Run(params string[] args)
    {
        string report = folder.File("report.json");
        // An earlier run's report must not be mistaken for this one's; File.Delete does nothing
        // when the file is absent.
        File.Delete(report);
        var all = new List<string>(args) { "--headless", "--frames", "3000", "--frames-after-scene", "20", "--report", report, "--data-dir", folder.Path };
        int status = new HeadlessHost(GameCommandLine.Parse(all)).Run(SorvikGame.Boot);
        return (status, File.Exists(report) ? JsonDocument.Parse(File.ReadAllText(report)).RootElement : null);
    }

    [Fact]
    public void ADamagedMapIsLeftOutAndNamedInTheMessageWindowWhileTheOthersStillOpen()
    {
        FlipByte("maps/town.height");

        var (status, report) = Run("--map", "town", "--until-scene", "1");

        Assert.Equal(0, status);
        // The named map was not opened: the run ends in scene 1 with status 0, so a damaged map
        // does not count as a failed start.
        Assert.Equal(1, report!.Value.GetProperty("activeScene").GetInt32());
        Assert.True(MessageWindow.IsOpen());
        Assert.Contains("maps/town.height", MessageWindow.wantedText);
        Assert.Equal(new[] { "field", "desert" }, BuiltInMaps.All.Select(m => m.Name));
        Assert.NotNull(BuiltInMaps.FaultOf("town"));

        Assert.True(LoadLevel.SwitchLevel(5));
        // Loading needs frames to run. The loop stops as soon as scene 5 is active and gives up
        // after 400 frames, about 6.7 seconds of game time; the assertion after it then fails.
        for (int i = 0; i < 400 && SceneManager.ActiveScene.BuildIndex != 5; i++)
        {
            FrameLoop.RunFrame(1f / 60f, i / 60f);
        }
        Assert.Equal("field", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// One row has the file missing and the other has it damaged; both must lead to the same
    /// result.
    /// </summary>
    [Theory]
    [InlineData("units.mesh", true)]
    [InlineData("skins.json", false)]
    public void BrokenUnitContentLeavesWeaponsAndPropsAndTheEditorButtons(string file, bool delete)
    {
        if (delete)
        {
            File.Delete(Path.Combine(content, file));
        }
        else
        {
            FlipByte(file);
        }

        var (status, report) = Run("--map", "field", "--until-scene", "5");

        Assert.Equal((0, 5), (status, report!.Value.GetProperty("activeScene").GetInt32()));
        Assert.True(MessageWindow.IsOpen());
        Assert.Contains($"'{file}'", MessageWindow.wantedText);
        // The fault stays with the units: weapons report none, which is why their page can still
        // be built.
        Assert.Null(ContentLibrary.Fault("weapons"));
        Assert.NotNull(ContentLibrary.Fault("units"));
        var names = new List<string>();
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            // Inactive objects are included, since a page that is not showing still counts as
            // present.
            foreach (var t in root.GetComponentsInChildren<Transform>(includeInactive: true))
            {
                names.Add(t.SceneObject.Name);
            }
        }
        Assert.Contains("WeaponPage", names);
        Assert.Contains("PropPage", names);
        Assert.Contains(names, n => n.Contains("Play", StringComparison.Ordinal));
        Assert.Contains(names, n => n.Contains("Save", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null stands for a manifest that is missing, and the lone brace for one that is not valid
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{")]
    public void AStartUpWithoutAReadableManifestFailsWithItsReason(string? manifest)
    {
        var path = Path.Combine(content, ContentFolder.ManifestName);
        if (manifest is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, manifest);
        }
        string terminal = StartUpThatFails();
        Assert.Contains("Cannot start", terminal);
        Assert.Contains("manifest.json", terminal);
    }

    // Each row rewrites one field of the first entry of the manifest (README.md); "{bytes}" and "{sha}" stand for
    // that entry's size and digest as the manifest holds them now, so regenerated content does not break the rows.
    [Theory]
    [InlineData("\"bytes\": {bytes}", "\"bytes\": {bytes}.5", "entry 1 ('README.md'): \"bytes\" is {bytes}.5, not a whole number of bytes")]
    [InlineData("\"bytes\": {bytes}", "\"bytes\": \"{bytes}\"", "entry 1 ('README.md'): \"bytes\" is \"{bytes}\", not a whole number of bytes")]
    [InlineData("\"bytes\": {bytes}", "\"bytes\": -1", "entry 1 ('README.md'): \"bytes\" is -1, not a whole number of bytes")]
    [InlineData("\"bytes\": {bytes}", "\"bytes\": 1e40", "entry 1 ('README.md'): \"bytes\" is 1e40, not a whole number of bytes")]
    [InlineData("\"bytes\": {bytes}", "\"size\": {bytes}", "entry 1 ('README.md'): \"bytes\" is missing, not a whole number of bytes")]
    [InlineData("\"sha256\": \"{sha}\"", "\"sha256\": 7", "entry 1 ('README.md'): \"sha256\" is 7, not a text")]
    [InlineData("\"path\": \"README.md\"", "\"path\": null", "entry 1: \"path\" is null, not a text")]
    public void AManifestEntryWithABadFieldNamesTheFileTheEntryAndTheField(string field, string replacement, string expected)
    {
        var path = Path.Combine(content, ContentFolder.ManifestName);
        string text = File.ReadAllText(path);
        // The placeholders are filled before searching. With a size of 120, the first row looks
        // for "bytes": 120, writes "bytes": 120.5 and expects 120.5 in the message.
        field = FirstEntry(text, field);
        replacement = FirstEntry(text, replacement);
        expected = FirstEntry(text, expected);
        int at = text.IndexOf(field, StringComparison.Ordinal);
        // The field must be found, and before the first audio path, so that the edit lands in the
        // first entry and not in a later one with the same value.
        Assert.True(at > 0 && at < text.IndexOf("audio/", StringComparison.Ordinal), "the manifest's first entry changed; update this test");
        File.WriteAllText(path, text[..at] + replacement + text[(at + field.Length)..]);
        ContentFolder.Path = content;

        var fault = Assert.Throws<InvalidDataException>(() => ContentFolder.Files);

        // The whole message is compared, so the folder, entry number, field and offending value
        // must all be worded exactly.
        Assert.Equal($"{ContentFolder.ManifestName} in '{content}': {expected}.", fault.Message);
    }

    [Fact]
    public void AStartUpWithAFractionalManifestSizeFailsNamingTheEntryAndTheField()
    {
        var path = Path.Combine(content, ContentFolder.ManifestName);
        string text = File.ReadAllText(path);
        File.WriteAllText(path, text.Replace(FirstEntry(text, "\"bytes\": {bytes}"), "\"bytes\": 1.5", StringComparison.Ordinal));
        string terminal = StartUpThatFails();
        Assert.Contains("Cannot start: manifest.json in '" + content + "': entry 1 ('README.md'): \"bytes\" is 1.5", terminal);
        // The reader must get the manifest's own explanation, not the general text of a number
        // parsing error.
        Assert.DoesNotContain("invalid format", terminal);
    }

    // Fills "{bytes}" and "{sha}" with the first manifest entry's size and digest.
    private static string FirstEntry(string manifest, string text)
    {
        // The size is taken as raw JSON text so that it matches the file character for character;
        // the digest is taken without its quotes, which the rows supply themselves.
        using var doc = System.Text.Json.JsonDocument.Parse(manifest);
        var entry = doc.RootElement.GetProperty("files")[0];
        return text.Replace("{bytes}", entry.GetProperty("bytes").GetRawText(), StringComparison.Ordinal)
            .Replace("{sha}", entry.GetProperty("sha256").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUntilSceneThatNeverComesEndsWithItsOwnStatus()
    {
        // Scene 9 is not reached within the frame limit, which has a status of its own, apart from
        // a failed start. The report is still written and shows scene 1.
        var (status, report) = Run("--until-scene", "9", "--frames", "120");
        Assert.Equal(GameHost.ExitSceneNotReached, status);
        Assert.Equal(1, report!.Value.GetProperty("activeScene").GetInt32());
    }
}
