/*
 * Checks how the quality level file is parsed, and how loading falls back when the file is bad.
 * Parsing tests work on the shipped file or on a copy that Damaged has altered in one place.
 * Loading tests put a replacement into a temporary content folder, call Load and read the engine's
 * static quality settings. Engine and log state are static too, so the constructor resets them and
 * subscribes an error collector, and Dispose undoes both.
 */
using System.Text;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Quality;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Graphics.Quality;

public sealed class QualityLevelsTests : IDisposable
{
    private readonly TempContentFolder content = new();
    /// <summary>
    /// Holds just the texts logged at Error level, so a test can demand none or exactly one
    /// whatever else is logged.
    /// </summary>
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate it added; a lambda written
    /// anew there would not match, and the static event would go on calling into a finished test.
    /// </summary>
    private readonly Action<LogLevel, string> collect;

    public QualityLevelsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        collect = (level, text) =>
        {
            if (level == LogLevel.Error) errors.Add(text);
        };
        Log.MessageLogged += collect;
    }

    public void Dispose()
    {
        Log.MessageLogged -= collect;
        EngineRuntime.Reset();
        content.Dispose();
    }

    [Fact]
    public void The_shipped_file_holds_six_levels_and_the_game_loads_them_into_the_engine()
    {
        var shipped = QualityLevels.Parse(ContentFolder.ReadFile(QualityLevels.FileName));
        Assert.Equal(QualitySettings.BuiltInLevels, shipped);

        // A file with its own table: the engine gets exactly that table.
        var edited = Encoding.UTF8.GetString(ContentFolder.ReadFile(QualityLevels.FileName)).Replace("\"shadowDistance\": 150", "\"shadowDistance\": 222");
        // Had the edit found no match, Replace would have returned the text unchanged, and the 222
        // expected below would expose that.
        content.Use((QualityLevels.FileName, Encoding.UTF8.GetBytes(edited)));
        Assert.True(QualityLevels.Load());
        // Levels count from 0, so 5 is the last of the six, the one whose shadow distance was
        // edited.
        QualitySettings.SetQualityLevel(5);
        Assert.Equal(222f, QualitySettings.ShadowDistance);
        Assert.Empty(errors);
    }

    /// <summary>
    /// The rows give a label, an edit for Damaged and a part of the expected message. An edit
    /// "old|new" swaps text, one ending in "|" deletes it, and one without a bar is the marker for
    /// removing a level or the whole file content.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "not JSON", "{ \"levels\": [", "not valid JSON" },
        { "another format", "\"format\": \"sorvik.quality\"|\"format\": \"sorvik.looks\"", "format" },
        { "five levels", "FIRST_LEVEL_REMOVED", "holds 5 levels instead of 6" },
        { "a missing field", "\"vSyncCount\": 0,|", "has no 'vSyncCount'" },
        { "a sample count that is none", "\"antiAliasing\": 0|\"antiAliasing\": 3", "'antiAliasing' of level 0 is 3" },
        { "an unknown shadow mode", "\"shadows\": \"Disable\"|\"shadows\": \"Soft\"", "'shadows' of level 0 is 'Soft'" },
        { "a number for a name", "\"shadows\": \"Disable\"|\"shadows\": \"1\"", "'shadows' of level 0 is '1'" },
        { "combined names", "\"shadows\": \"Disable\"|\"shadows\": \"Disable, HardOnly\"", "'shadows' of level 0" },
        { "a negative distance", "\"shadowDistance\": 15|\"shadowDistance\": -1", "'shadowDistance' of level 0" },
        { "a fractional light count", "\"pixelLightCount\": 0|\"pixelLightCount\": 0.5", "'pixelLightCount' of level 0" },
        { "text for a switch", "\"realtimeReflectionProbes\": false|\"realtimeReflectionProbes\": \"no\"", "'realtimeReflectionProbes' of level 0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_file_is_refused_naming_the_fault(string what, string edit, string message)
    {
        _ = what;
        // Assert.Throws wants this exact type, so a failed assertion inside Damaged also fails the
        // test and cannot pass for a refusal.
        var e = Assert.Throws<InvalidDataException>(() => QualityLevels.Parse(Damaged(edit)));
        Assert.Contains(message, e.Message);
        Assert.Contains(QualityLevels.FileName, e.Message);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("unlisted")]
    public void Without_a_good_file_the_error_is_logged_and_the_built_in_levels_are_used(string how)
    {
        // A table of one level first, so the fallback is seen to replace it.
        QualitySettings.DefineLevels([new QualityLevel { Name = "stale" }]);
        switch (how)
        {
            case "missing":
                content.Use((QualityLevels.FileName, Encoding.UTF8.GetBytes("{}")));
                // Deleting comes after Use, when ContentFolder.Path leads to the temporary folder
                // and the file is there to delete.
                File.Delete(Path.Combine(ContentFolder.Path, QualityLevels.FileName));
                break;
            case "damaged":
                // The argument is evaluated before Use runs, so Damaged still reads the shipped
                // file and not a replaced one.
                content.Use((QualityLevels.FileName, Damaged("\"antiAliasing\": 0|\"antiAliasing\": 3")));
                break;
            default:
                content.Use(("other.json", Encoding.UTF8.GetBytes("{}")));
                break;
        }

        Assert.False(QualityLevels.Load());

        Assert.Equal(QualitySettings.BuiltInLevels, QualitySettings.Levels);
        var error = Assert.Single(errors);
        Assert.Contains("quality levels", error);
        Assert.Contains("built-in levels are used", error);
    }

    // The shipped file with one edit "old|new" (first occurrence), the first level removed, or a text of its own.
    private static byte[] Damaged(string edit)
    {
        // The edits assume the shipped text, so it must first parse into six levels; otherwise the
        // helper throws before producing a misleading case.
        var text = Encoding.UTF8.GetString(QualityLevels.Parse(ContentFolder.ReadFile(QualityLevels.FileName)) is { Count: 6 }
            ? ContentFolder.ReadFile(QualityLevels.FileName)
            : throw new InvalidOperationException());
        if (edit == "FIRST_LEVEL_REMOVED")
        {
            int start = text.IndexOf("    {", StringComparison.Ordinal);
            // Searching from start + 1 finds the second level's opening. Cutting from start up to
            // it takes the first level with its trailing comma, so the JSON stays valid and five
            // levels remain.
            int end = text.IndexOf("    {", start + 1, StringComparison.Ordinal);
            return Encoding.UTF8.GetBytes(text.Remove(start, end - start));
        }
        int bar = edit.IndexOf('|');
        if (bar < 0)
        {
            return Encoding.UTF8.GetBytes(edit);
        }
        string old = edit[..bar], replacement = edit[(bar + 1)..];
        // The first match lies in the first level, which is why the expected messages speak of
        // level 0. The match is a plain substring: "15" would also fit the start of "150", so the
        // order in the file matters.
        int at = text.IndexOf(old, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{old}' is not in the shipped file");
        return Encoding.UTF8.GetBytes(text.Remove(at, old.Length).Insert(at, replacement));
    }
}
