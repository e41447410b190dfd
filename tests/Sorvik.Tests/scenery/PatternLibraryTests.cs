/*
 * Feeds small note lists, built as bytes, to PatternLibrary directly and through a PatternShelf
 * that reads them from a temporary content folder. The direct tests look at which records are
 * kept, what is refused and when the whole list throws; the shelf tests look at when it reads and
 * what it warns, as caught by the WarningLog. Shelves keep what they read until
 * EngineRuntime.Reset, so each test starts and ends with a reset.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.ContentGen.Formats;
using Sorvik.Engine.Core;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;
using Sorvik.Tests.TestSupport;
using Refusal = Sorvik.Scenery.SceneryPatterns.Refusal;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The library every pattern family shares, over a small family of notes (a name, a prop and a text): which
/// records a list keeps and in what order, what it refuses and for which field, and how the shelf in the content
/// folder loads once, warns once per refusal or damaged file, and reads again after a reset.
/// </summary>
public sealed class PatternLibraryTests : IDisposable
{
    private const string JsonFile = "scenery/notes.json";
    private const string MeshFile = "scenery/notes.mesh";

    private readonly WarningLog log;
    private readonly TempContentFolder content = new();

    public PatternLibraryTests()
    {
        // The reset comes before the log opens, so the log starts with an engine that holds
        // nothing from an earlier test.
        EngineRuntime.Reset();
        log = new WarningLog();
    }

    public void Dispose()
    {
        log.Dispose();
        EngineRuntime.Reset();
        content.Dispose();
    }

    /// <summary>
    /// A well-formed pack with nothing in it, so that a list can be read without the mesh file
    /// being a fault.
    /// </summary>
    private static readonly byte[] NoMeshes = new MeshPackWriter().ToBytes();

    /// <summary>A note list: each record is (name, prop, text), a null leaving the field out.</summary>
    private static byte[] Notes(params (string? Name, string? Prop, string? Text)[] records)
    {
        // Fields are left out, not written as JSON null. There is no way to give "after" here, so
        // the test that needs it writes its JSON out.
        var list = new JsonArray();
        foreach (var (name, prop, text) in records)
        {
            var record = new JsonObject();
            if (name is not null)
            {
                record["name"] = name;
            }
            if (prop is not null)
            {
                record["prop"] = prop;
            }
            if (text is not null)
            {
                record["text"] = text;
            }
            list.Add(record);
        }
        var root = new JsonObject { ["format"] = "sorvik.notes", ["version"] = 1, ["patterns"] = list };
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    // A note reads its text, and may name one note read before it in the same list ("after").
    private static PatternLibrary<string> Read(byte[] json, byte[] meshPack, Func<string, string>? restate = null) =>
        PatternLibrary<string>.Read(json, meshPack, JsonFile, MeshFile, "sorvik.notes", 1, "note list",
            _ =>
            {
                // The outer function makes one reader for a list and the inner one runs for its
                // records. The set lives between them, so records of one list share it and the
                // next Read gets an empty one.
                var earlier = new HashSet<string>(StringComparer.Ordinal);
                return p =>
                {
                    string name = PatternFileReader.Text(p, "name") ?? throw new PatternFileReader.Fault("name");
                    string text = PatternFileReader.Text(p, "text") ?? throw new PatternFileReader.Fault("text");
                    // The string given to a Fault becomes the field of the refusal. "after" is
                    // optional, and its check comes before the note's own name is added, so a note
                    // cannot satisfy it by naming itself.
                    if (PatternFileReader.Text(p, "after") is { } after && !earlier.Contains(after))
                    {
                        throw new PatternFileReader.Fault("after");
                    }
                    earlier.Add(name);
                    return text;
                };
            },
            text => text == "broken" ? "it is broken" : null, restate);

    private static string Warning(Refusal refusal) => $"Note '{refusal.Name}' ({refusal.Field}).";

    /// <summary>
    /// "Note" heads the warning for a damaged file and "note and memo" ends it; Warning words the
    /// refusal of a single record.
    /// </summary>
    private PatternShelf<string> Shelf() => new(JsonFile, MeshFile, (j, m) => Read(j, m), "Note", "note and memo", Warning);

    /// <summary>
    /// A null array stands for a file that is absent from the content folder.
    /// </summary>
    private void UseContent(byte[]? json, byte[]? mesh) => content.Use((JsonFile, json), (MeshFile, mesh));

    /// <summary>
    /// Two records pass. The others fail in different ways: no text, a name already taken, a text
    /// the check rejects, and no name.
    /// </summary>
    private static readonly (string?, string?, string?)[] Mixed =
    [
        ("first", "prop_a", "one"),
        ("untold", "prop_b", null),
        ("first", "prop_c", "again"),
        ("cracked", "prop_d", "broken"),
        (null, "prop_e", "nameless"),
        ("last", "prop_f", "two"),
    ];

    [Fact]
    public void ListKeepsPassingRecordsInFileOrderAndRefusesTheRestByField()
    {
        var library = Read(Notes(Mixed), NoMeshes);

        Assert.Equal(new[] { "first", "last" }, library.Order);
        // The first record of a repeated name wins; "again" must not replace "one".
        Assert.Equal("one", library.Patterns["first"]);
        Assert.Equal("two", library.Patterns["last"]);
        Assert.Equal("prop_a", library.Props["first"]);
        Assert.Equal("prop_f", library.Props["last"]);
        // A record without a name goes by its zero-based place in the list, so the fifth is "#4".
        // A text that fails the check puts the check's message in the field.
        Assert.Equal(new Refusal[]
        {
            new("untold", "prop_b", "text"),
            new("first", "prop_c", "name"),
            new("cracked", "prop_d", "it is broken"),
            new("#4", "prop_e", "name"),
        }, library.Refusals);
    }

    [Fact]
    public void RestatedFieldsReplaceEveryRefusalsFieldAndNothingElse()
    {
        // The restating function sees the check's message as well as plain field names, so "it is
        // broken" gets its brackets too.
        var library = Read(Notes(Mixed), NoMeshes, field => $"<{field}>");

        Assert.Equal(new[] { "first", "last" }, library.Order);
        Assert.Equal(new[] { "<text>", "<name>", "<it is broken>", "<name>" }, library.Refusals.Select(r => r.Field));
        Assert.Equal(new[] { "untold", "first", "cracked", "#4" }, library.Refusals.Select(r => r.Name));
    }

    [Fact]
    public void RecordsOfOneListShareTheirReaderAndAnotherListStartsAfresh()
    {
        var json = Encoding.UTF8.GetBytes("""
            {"format":"sorvik.notes","version":1,"patterns":[
              {"name":"base","prop":"p","text":"a"},
              {"name":"later","prop":"p","text":"b","after":"base"},
              {"name":"early","prop":"p","text":"c","after":"nowhere"}]}
            """);

        for (int pass = 0; pass < 2; pass++)
        {
            var library = Read(json, NoMeshes);
            Assert.Equal(new[] { "base", "later" }, library.Order);
            Assert.Equal(new[] { new Refusal("early", "p", "after") }, library.Refusals);
        }
        var alone = Encoding.UTF8.GetBytes("""
            {"format":"sorvik.notes","version":1,"patterns":[{"name":"later","prop":"p","text":"b","after":"base"}]}
            """);
        // "base" was read twice above, but in other lists. If the set outlived a Read, this note
        // would be accepted.
        Assert.Equal(new[] { new Refusal("later", "p", "after") }, Read(alone, NoMeshes).Refusals);
    }

    [Theory]
    [InlineData("""{"format":"sorvik.patterns","version":1,"patterns":[]}""", "is not a version 1 note list")]
    [InlineData("""{"format":"sorvik.notes","version":2,"patterns":[]}""", "is not a version 1 note list")]
    [InlineData("""{"format":"sorvik.notes","version":1}""", "has no \"patterns\" list")]
    [InlineData("""{"format":"sorvik.notes",""", "is not valid JSON")]
    public void FaultOfTheWholeListThrowsNamingTheFile(string json, string says)
    {
        // Unlike a bad record, which is only refused, these faults leave no list to keep. Only the
        // start of the message is compared, so detail may follow it.
        var e = Assert.Throws<InvalidDataException>(() => Read(Encoding.UTF8.GetBytes(json), NoMeshes));
        Assert.StartsWith($"Content file '{JsonFile}' {says}", e.Message);
    }

    [Fact]
    public void ShelfWarnsOncePerRefusalInFileOrderHowEverOftenItIsAsked()
    {
        UseContent(Notes(Mixed), NoMeshes);
        var shelf = Shelf();

        // The first lookup makes the shelf load. The calls after it, Load included, must find it
        // loaded and add nothing to the four warnings.
        Assert.True(shelf.TryGet("first", out var first));
        Assert.Equal("one", first);
        shelf.Load();
        Assert.Equal(new[] { "first", "last" }, shelf.Library.Order);
        Assert.False(shelf.TryGet("cracked", out _));

        Assert.Equal(new[]
        {
            "Note 'untold' (text).",
            "Note 'first' (name).",
            "Note 'cracked' (it is broken).",
            "Note '#4' (name).",
        }, log.Texts);
    }

    public static TheoryData<string> FileFaults => new() { "no list", "no mesh pack", "list cut short", "mesh pack cut short" };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void DamagedFileGivesOneWarningAndAnEmptyShelf(string fault)
    {
        // The list also holds a record that would be refused. With a damaged mesh pack its refusal
        // must not show, neither as a second warning nor in the library.
        byte[]? json = Notes(("first", "p", "one"), ("cracked", "p", "broken")), mesh = NoMeshes;
        switch (fault)
        {
            case "no list": json = null; break;
            case "no mesh pack": mesh = null; break;
            case "list cut short": json = json[..(json.Length / 2)]; break;
            // Slicing an array copies it, so the shared NoMeshes stays intact.
            case "mesh pack cut short": mesh = mesh[..(mesh.Length - 1)]; break;
        }
        UseContent(json, mesh);
        var shelf = Shelf();

        Assert.False(shelf.TryGet("first", out _));
        Assert.Empty(shelf.Library.Order);
        Assert.Empty(shelf.Library.Refusals);
        // A failed load counts as done: asking again must not repeat the warning.
        shelf.Load();
        // The fault's own message stands between the family's head and what stays whole.
        Assert.Matches(@"^Note patterns are not loaded: .*'scenery/notes\.(json|mesh)'.* Every note and memo stays whole\.$",
            Assert.Single(log.Texts));
    }

    [Fact]
    public void ShelfHoldsWhatItReadUntilTheEngineResets()
    {
        UseContent(Notes(("old", "p", "one")), NoMeshes);
        var shelf = Shelf();
        Assert.True(shelf.TryGet("old", out _));

        // The files change under a loaded shelf, which must go on answering from what it read.
        UseContent(Notes(("new", "p", "two")), NoMeshes);
        Assert.True(shelf.TryGet("old", out _));
        Assert.False(shelf.TryGet("new", out _));

        // The same shelf object is used on purpose: the reset alone has to make it forget "old"
        // and read the folder again at the next lookup.
        EngineRuntime.Reset();
        UseContent(Notes(("new", "p", "two")), NoMeshes);
        Assert.False(shelf.TryGet("old", out _));
        Assert.True(shelf.TryGet("new", out var text));
        Assert.Equal("two", text);
    }

    [Fact]
    public void NoNameFindsNoPatternInAnyFamily()
    {
        UseContent(Notes(("first", "p", "one")), NoMeshes);
        Assert.False(Shelf().TryGet(null, out _));

        EngineRuntime.Reset();
        Assert.False(TrunkPatterns.TryGet(null!, out _));
        Assert.False(MonumentPatterns.TryGet(null!, out _));
        Assert.False(MasonryPatterns.TryGet(null!, out _));
        // This family answers with null where the others return false. In each of them a missing
        // name is a plain miss, with no exception and no warning.
        Assert.Null(SceneryStockPatterns.Find(null!));
        Assert.Empty(log.Texts);
    }
}
