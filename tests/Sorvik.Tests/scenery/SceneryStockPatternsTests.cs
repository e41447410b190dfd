/*
 * Checks that stock patterns survive the trip from the content build to the game's reader, and
 * that bad ones are stopped at either end. Fixture builds two small patterns, StockContent.Write
 * turns them into a JSON list and a mesh pack, and Files returns the bytes, with the JSON edited
 * first if a test asks. A test then hands them straight to SceneryStockPatterns.Read, or has
 * UseContent write them to a temporary content folder so that the static Find, Load and Names read
 * from disk. The log and the content path are static too, so the constructor and Dispose bracket
 * each test.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Content;
using Sorvik.ContentGen;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Scenery;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The stock pattern library as read from scenery/stock.json and stock.mesh: every field of a good pair read back,
/// which field a pattern failing its checks is refused for (the rest still loading), a damaged file leaving every
/// fixture whole with one warning, and the content build refusing what the game would.
/// </summary>
public sealed class SceneryStockPatternsTests : IDisposable
{
    /// <summary>
    /// Filled by Collect. xUnit makes a new instance for each test case, so the counts and exact
    /// lists asserted below start from empty.
    /// </summary>
    private readonly List<string> warnings = new();
    /// <summary>
    /// Stays null unless UseContent ran; Dispose deletes the directory only when it is set.
    /// </summary>
    private string? folder;

    public SceneryStockPatternsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        // With console and file output off, this event is how the tests see what was logged.
        Log.MessageLogged += Collect;
    }

    public void Dispose()
    {
        // The event is static: without this, the finished instance would stay subscribed and go on
        // collecting the warnings of later tests.
        Log.MessageLogged -= Collect;
        EngineRuntime.Reset();
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Collect(LogLevel level, string text)
    {
        // Other levels are dropped, so an information message cannot upset the tests that expect
        // one warning or none.
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    /// <summary>
    /// The stone colour is checked again in GoodFilesReadBackEveryField, against the vertex colours
    /// of the stand's item 1; change the two together.
    /// </summary>
    private static readonly string[] palette = PropPalette.Of(wood: "#804020", metal: "#102030", stone: "#a0b0c0");

    /// <summary>
    /// A cube of edge size around center, painted with one slot. It comes to 12 triangles, or 36
    /// indices, and the triangle and slot figures in the tests are counted from that.
    /// </summary>
    private static MeshBuilder Box(DVec3 center, double size, byte slot = PropSlots.Wood)
    {
        var m = new MeshBuilder().Paint(slot);
        Shapes.Box(m, center, new DVec3(size, size, size));
        return m;
    }

    // A stand (a frame, a door holding a pane, two papers one on the other) and a set (housing, screen, a
    // bowl-like support of two items and a cloth with a scrap), between them every field of the format.
    private static IReadOnlyList<StockPatternDef> Fixture()
    {
        // Items are numbered from 0 in the order they are added, and the index lists below depend
        // on it: 0 the board, 1 the pane, 2 and 3 the papers. The frame is no item and shows up as
        // -1 in the triangle table.
        var stand = new StockBuilder("test_stand");
        stand.Frame(Box(new DVec3(0, 0.5, -0.2), 0.1));
        stand.Item("Board", Box(new DVec3(0, 0.5, 0), 0.1), [PieceShapes.Centered(Box(new DVec3(0.02, 0.5, 0), 0.05))]);
        stand.Item("Solid", Box(new DVec3(0, 0.5, 0.1), 0.08, PropSlots.Stone));
        stand.Item("Newspaper", Box(new DVec3(0.3, 0.2, 0), 0.1));
        stand.Item("Newspaper", Box(new DVec3(0.3, 0.32, 0), 0.1));
        // Glass item 1 is paired with mount 0, the board. Each paperAbove entry gives the item
        // lying on top of that one, or -1: entry 2 is 3, because the paper at height 0.32 lies
        // over the one at 0.2.
        var a = stand.Pattern("stand", palette) with
        {
            HasShelf = true, Carton = true, GlassItems = [1], GlassMounts = [0], PaperAbove = [-1, -1, 3, -1], LooseMaterial = "Metal",
        };
        var set = new StockBuilder("test_set");
        // The solid flag is what gives this item a solidVisual when read back; the stand's board,
        // added without it, reads back null.
        set.Item("Solid", Box(new DVec3(0, 1, 0), 0.3, PropSlots.Metal), solid: true);
        set.Item("Solid", Box(new DVec3(0, 1, 0.16), 0.2));
        set.Item("Clothing", Box(new DVec3(0, 0.2, 0), 0.2), fabricScraps: [Box(DVec3.Zero, 0.05)]);
        // The pattern's name differs from its prop's, so a message that mixed up the two would be
        // caught. The spill support starts at item 0 and runs for 2, covering the housing and the
        // screen but not the cloth at 2.
        var b = set.Pattern("set_Wall_", palette) with
        {
            Television = true, TelevisionHousing = [PieceShapes.Centered(Box(new DVec3(0, 1, -0.05), 0.3))], FruitBowl = true,
            LaundryBin = true, LayeredClothes = true, SpillSupport = 0, SpillSupportCount = 2, LooseMaterial = "Plastic",
        };
        return [a, b];
    }

    /// <summary>
    /// The damage is done to the JSON after writing, because StockContent.Write throws on an
    /// inconsistent pattern and would never produce such a file. The mesh pack is left as written,
    /// and without a callback so is the JSON.
    /// </summary>
    private static (byte[] Json, byte[] Mesh) Files(Action<JsonObject>? damage = null)
    {
        var (json, mesh) = StockContent.Write(Fixture());
        if (damage is null)
        {
            return (json, mesh);
        }
        var root = JsonNode.Parse(json)!.AsObject();
        damage(root);
        return (Encoding.UTF8.GetBytes(root.ToJsonString()), mesh);
    }

    /// <summary>
    /// Finds a pattern by the name it has at that moment, and throws if there is none. An edit that
    /// renames a pattern must therefore come after the lookups.
    /// </summary>
    private static JsonObject Pattern(JsonObject root, string name) =>
        root["patterns"]!.AsArray().Select(p => p!.AsObject()).First(p => (string?)p["name"] == name);

    [Fact]
    public void GoodFilesReadBackEveryField()
    {
        var (json, mesh) = Files();
        var library = SceneryStockPatterns.Read(json, mesh);

        Assert.Empty(library.Refusals);
        // Order follows the sequence in which Fixture lists the patterns.
        Assert.Equal(new[] { "stand", "set_Wall_" }, library.Order);
        Assert.Equal("test_stand", library.Props["stand"]);

        var stand = library.Patterns["stand"];
        Assert.Null(stand.Check());
        Assert.True(stand.hasShelf && stand.carton);
        Assert.False(stand.television || stand.fruitBowl || stand.laundryBin || stand.layeredClothes);
        Assert.Equal(new[] { PartKind.Board, PartKind.Solid, PartKind.Newspaper, PartKind.Newspaper }, stand.items.Select(i => i.kind));
        // Twelve faces a box: the frame's first, then each item's in turn.
        Assert.Equal(Enumerable.Repeat(-1, 12).Concat(Enumerable.Range(0, 4).SelectMany(i => Enumerable.Repeat(i, 12))), stand.triangleItems);
        // One sub-mesh ending at index 180: the frame and four items make five boxes of 36 indices
        // each.
        Assert.Equal(new[] { 5 * 36 }, stand.slotEnds);
        Assert.Equal(5 * 36, stand.Indices.Length);
        Assert.Equal(new[] { 1 }, stand.glassItems);
        Assert.Equal(new[] { 0 }, stand.glassMounts);
        Assert.Equal(new[] { -1, -1, 3, -1 }, stand.paperAbove);
        // The fixture sets no spill support on the stand, and -1 is how that reads back.
        Assert.Equal(-1, stand.spillSupport);
        Assert.Equal(MaterialBase.MaterialName.Metal, stand.looseMaterial);
        // Item shapes sit around their centres in the fixture; fragments around the item's centre.
        Assert.Equal(new System.Numerics.Vector3(0.3f, 0.32f, 0f), stand.items[3].shape.center);
        // Compared to four decimals, since the size comes from subtracting rounded float
        // positions.
        Assert.Equal(0.1f, stand.items[3].shape.mesh.Bounds.Size.Y, 4);
        Assert.Equal(0.02f, Assert.Single(stand.items[0].fragments).center.X, 4);
        Assert.StartsWith("SM_Prop_", stand.items[2].shape.mesh.Name);
        Assert.Equal(Color.FromHex("#a0b0c0"), stand.items[1].shape.mesh.Colors[0]);
        Assert.Null(stand.items[0].shape.solidVisual);

        var set = library.Patterns["set_Wall_"];
        Assert.True(set.television && set.fruitBowl && set.laundryBin && set.layeredClothes);
        Assert.Equal(-0.05f, Assert.Single(set.televisionHousing).center.Z, 4);
        Assert.Equal(0.3f, set.items[0].shape.solidVisual!.Bounds.Size.X, 4);
        Assert.Single(set.items[2].fabricScraps);
        Assert.Equal((0, 2), (set.spillSupport, set.spillSupportCount));
        // The range is start plus count with the end left out: 0 and 2 take in items 0 and 1.
        Assert.True(set.IsSpillSupport(1) && !set.IsSpillSupport(2));
        // A pattern without stacked papers has an empty list, not one of -1 entries. Empty passes
        // the check, while a list that is present but shorter than the items is refused.
        Assert.Empty(set.paperAbove);
        Assert.Equal(MaterialBase.MaterialName.Plastic, set.looseMaterial);
    }

    /// <summary>
    /// The first string must match a case in Damage word for word, and the last is the exact field
    /// path expected, with list positions counted from 0.
    /// </summary>
    public static TheoryData<string, string, string> Damages => new()
    {
        // description, pattern it is done to, field the refusal names
        { "triangle table one short", "stand", "triangleItems" },
        { "triangle of an item past the list", "stand", "triangleItems" },
        { "slot end short of the faces", "stand", "slotEnds" },
        { "two slot ends for one sub-mesh", "stand", "slotEnds" },
        { "glass item past the items", "stand", "glassItems" },
        { "no mount beside the glass", "stand", "glassMounts" },
        { "glass mount past the items", "stand", "glassMounts" },
        { "paper chain coming round", "stand", "paperAbove" },
        { "paper resting on a board", "stand", "paperAbove" },
        { "paper list shorter than the items", "stand", "paperAbove" },
        { "spill support past the items", "set_Wall_", "spillSupport" },
        { "spill support running off the end", "set_Wall_", "spillSupportCount" },
        { "template not in the pack", "set_Wall_", "template" },
        { "unknown surface", "set_Wall_", "looseMaterial" },
        { "item kind unknown", "set_Wall_", "items[1].kind" },
        { "housing piece without its centre", "set_Wall_", "televisionHousing[0].center" },
        { "housing piece mesh not in the pack", "set_Wall_", "televisionHousing[0].mesh" },
        // The centre is read before the piece's mesh is looked up in the pack.
        { "housing piece mesh not in the pack and no centre", "set_Wall_", "televisionHousing[0].center" },
        { "fabric scrap not in the pack", "set_Wall_", "items[1].fabricScraps[0]" },
        { "flag that is not true or false", "stand", "carton" },
        { "name given twice", "set_Wall_", "name" },
    };

    /// <summary>
    /// Edits the parsed list in place, one fault per case. The numbers lean on the fixture: the
    /// stand has 60 triangles, 180 indices and items 0 to 3, the set has items 0 to 2.
    /// </summary>
    private static void Damage(string description, JsonObject root)
    {
        JsonObject P(string name) => Pattern(root, name);
        var stand = P("stand");
        var set = P("set_Wall_");
        switch (description)
        {
            case "triangle table one short": stand["triangleItems"]!.AsArray().RemoveAt(0); break;
            // Triangle 20 belongs to item 0, as 0 to 11 are the frame's and 12 to 23 the board's;
            // 4 is the first number past the last item.
            case "triangle of an item past the list": stand["triangleItems"]![20] = 4; break;
            // 177 is still a whole number of triangles, so the only thing wrong is that it stops
            // one triangle before 180.
            case "slot end short of the faces": stand["slotEnds"] = new JsonArray(177); break;
            // The last end is the right total, 180, so what is refused is the number of ends.
            case "two slot ends for one sub-mesh": stand["slotEnds"] = new JsonArray(90, 180); break;
            case "glass item past the items": stand["glassItems"] = new JsonArray(4); break;
            case "no mount beside the glass": stand["glassMounts"] = new JsonArray(); break;
            case "glass mount past the items": stand["glassMounts"] = new JsonArray(6); break;
            // Item 2 has 3 above it and 3 has 2 above it, so following the chain would never end.
            case "paper chain coming round": stand["paperAbove"] = new JsonArray(-1, -1, 3, 2); break;
            // Entry 2 now points at item 0, which exists but is a board and not a newspaper.
            case "paper resting on a board": stand["paperAbove"] = new JsonArray(-1, -1, 0, -1); break;
            case "paper list shorter than the items": stand["paperAbove"] = new JsonArray(-1, -1, 3); break;
            case "spill support past the items": set["spillSupport"] = 3; break;
            // The start, 0, is still good, but four items from there run past the three in the
            // set, so the count is the field named.
            case "spill support running off the end": set["spillSupportCount"] = 4; break;
            case "template not in the pack": set["template"] = "set/nowhere"; break;
            case "unknown surface": set["looseMaterial"] = "Jelly"; break;
            case "item kind unknown": set["items"]![1]!["kind"] = "Hinge"; break;
            case "housing piece without its centre": set["televisionHousing"]![0]!.AsObject().Remove("center"); break;
            case "housing piece mesh not in the pack": set["televisionHousing"]![0]!["mesh"] = "set/nowhere"; break;
            case "housing piece mesh not in the pack and no centre":
                set["televisionHousing"]![0]!["mesh"] = "set/nowhere";
                set["televisionHousing"]![0]!.AsObject().Remove("center");
                break;
            case "fabric scrap not in the pack": set["items"]![1]!["fabricScraps"] = new JsonArray("set/nowhere"); break;
            // A number is not taken for a flag, even 1.
            case "flag that is not true or false": stand["carton"] = 1; break;
            // The stand comes first in the list and keeps the name; the renamed second pattern is
            // the one refused.
            case "name given twice": set["name"] = "stand"; break;
            // A misspelt description stops here instead of passing on an undamaged file.
            default: throw new ArgumentException(description);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void PatternFailingACheckIsRefusedNamingItsFieldWhileTheOtherLoads(string description, string pattern, string field)
    {
        var (json, mesh) = Files(root => Damage(description, root));
        var library = SceneryStockPatterns.Read(json, mesh);

        // Exactly one refusal: a pattern is reported for one field, and its neighbour is not drawn
        // in.
        var refusal = Assert.Single(library.Refusals);
        Assert.Equal(field, refusal.Field);
        var other = pattern == "stand" ? "set_Wall_" : "stand";
        Assert.Equal(new[] { other }, library.Order);
        // Here the refused pattern no longer goes by its old name in the file, so the name checks
        // do not apply.
        if (description != "name given twice")
        {
            Assert.Equal(pattern, refusal.Name);
            Assert.False(library.Patterns.ContainsKey(pattern));
        }
    }

    // Puts the two files, and a manifest that vouches for them, into a content folder of their own.
    private void UseContent(byte[]? json, byte[]? mesh)
    {
        // Call this once per test: the field holds a single folder, and Dispose deletes only that
        // one.
        folder = Directory.CreateTempSubdirectory("sorvik-stock-").FullName;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // A null file is left out of both the folder and the manifest, which is how a missing file
        // is played.
        if (json is not null)
        {
            files[SceneryStockPatterns.JsonFile] = json;
        }
        if (mesh is not null)
        {
            files[SceneryStockPatterns.MeshFile] = mesh;
        }
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        // The manifest is built from the same bytes that were written, damaged or not, so it
        // agrees with the folder and the fault is left for the pattern reader to find.
        File.WriteAllBytes(Path.Combine(folder, ContentFolder.ManifestName), ContentGenerator.BuildManifest(files));
        ContentFolder.Path = folder;
    }

    [Fact]
    public void RefusedPatternIsWarnedOfOnceAndFoundNowhere()
    {
        var (json, mesh) = Files(root => Damage("paper chain coming round", root));
        UseContent(json, mesh);

        // Nothing has called Load yet, so the lookup itself has to bring the patterns in. The Load
        // further down must then not repeat the warning.
        Assert.Null(SceneryStockPatterns.Find("stand"));
        Assert.NotNull(SceneryStockPatterns.Find("set_Wall_"));
        SceneryStockPatterns.Load();

        Assert.Equal(new[] { "Scenery pattern 'stand' is inconsistent (paperAbove); the prop stays whole." }, warnings);
        Assert.Equal(new[] { "set_Wall_" }, SceneryStockPatterns.Names);
    }

    public static TheoryData<string> FileFaults => new() { "mesh pack cut short", "list cut short", "no list", "list of another kind", "no mesh pack" };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void DamagedFileLeavesNoPatternsAndOneWarning(string fault)
    {
        var (json, mesh) = Files();
        byte[]? j = json, m = mesh;
        switch (fault)
        {
            // Losing the last 5 bytes leaves the beginning of the pack intact, so the loss has to
            // be noticed further in.
            case "mesh pack cut short": m = mesh[..(mesh.Length - 5)]; break;
            case "list cut short": j = json[..(json.Length / 2)]; break;
            case "no list": j = null; break;
            // Well-formed JSON with an empty list, so the refusal cannot come from a parse error
            // or from a bad pattern.
            case "list of another kind": j = Encoding.UTF8.GetBytes("{\"format\":\"sorvik.patterns\",\"version\":1,\"patterns\":[]}"); break;
            case "no mesh pack": m = null; break;
        }
        // Read needs both byte arrays, so a missing file can only be tried through the content
        // folder below.
        if (j is not null && m is not null)
        {
            // Damage to a whole file throws, unlike a bad pattern, which ends up in Refusals while
            // the rest load.
            Assert.Throws<InvalidDataException>(() => SceneryStockPatterns.Read(j, m));
        }
        UseContent(j, m);

        Assert.Null(SceneryStockPatterns.Find("stand"));
        Assert.Null(SceneryStockPatterns.Find("set_Wall_"));
        Assert.Empty(SceneryStockPatterns.Names);
        // Two lookups and a listing came before this, so a failed load must not warn again each
        // time it is asked.
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Stock patterns are not loaded: ", warning);
        // The common start of both file names, as the file at fault differs from case to case.
        Assert.Contains("scenery/stock.", warning);
    }

    [Fact]
    public void ContentBuildFailsNamingPatternPropAndField()
    {
        var broken = Fixture().ToList();
        // Leaves 59 entries for 60 triangles. The game skips such a pattern and goes on, whereas
        // the build stops with an exception.
        broken[0] = broken[0] with { TriangleItems = broken[0].TriangleItems.Skip(1).ToList() };
        var e = Assert.Throws<InvalidOperationException>(() => StockContent.Write(broken));
        Assert.Equal("Scenery pattern 'stand' of prop 'test_stand' is inconsistent (triangleItems).", e.Message);

        // Starts from a fresh fixture, because the stand in the old list is still damaged and
        // would be reported instead.
        broken = Fixture().ToList();
        // Item 2 exists, so glassItems itself passes; one pane with no mount makes glassMounts the
        // field named.
        broken[1] = broken[1] with { GlassItems = [2], GlassMounts = [] };
        e = Assert.Throws<InvalidOperationException>(() => StockContent.Write(broken));
        Assert.Equal("Scenery pattern 'set_Wall_' of prop 'test_set' is inconsistent (glassMounts).", e.Message);

        // A stock prop naming a pattern that is not there, or one made for another prop.
        var props = new[] { new PropDef("test_stand", "shop", new MeshBuilder(), [], [palette]) { Receiver = new("stock", "nowhere") } };
        e = Assert.Throws<InvalidOperationException>(() => StockContent.CheckReceivers(props, Fixture()));
        Assert.Equal("Prop 'test_stand' has a bad receiver block (pattern: no stock pattern 'nowhere').", e.Message);
        props = [props[0] with { Receiver = new("stock", "set_Wall_") }];
        e = Assert.Throws<InvalidOperationException>(() => StockContent.CheckReceivers(props, Fixture()));
        Assert.Equal("Prop 'test_stand' has a bad receiver block (pattern: 'set_Wall_' is made for prop 'test_set').", e.Message);
    }

    [Fact]
    public void RepositoryContentLoadsEveryStockPatternWithoutAWarning()
    {
        // UseContent is not called, so this reads the folder ContentFolder.Path already points to.
        SceneryStockPatterns.Load();
        Assert.Empty(warnings);
        Assert.Empty(SceneryStockPatterns.Refused);
        // Compares the order as well as the names, so adding, removing or moving a stock pattern
        // means changing this list too.
        Assert.Equal(new[] { "shelf_goods", "carton_stack", "newspaper_stand", "glass_cabinet", "TV_Wall_Flat", "TV_Standing_Cabinet",
            "fruit_bowl", "laundry_bin", "clothes_pile", "timber_pile" }, SceneryStockPatterns.Names);
    }
}
