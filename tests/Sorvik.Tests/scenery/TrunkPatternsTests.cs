/*
 * Builds a small good pair of trunk patterns in memory, has the generator write it to bytes, and
 * checks what the reader makes of those bytes, sound or damaged. Fixture supplies the pair and
 * Files turns it into JSON and mesh bytes, with an optional edit to the JSON. Some tests hand the
 * bytes straight to TrunkPatterns.Read; others go through UseContent, which lays them in a
 * temporary folder so that the static lookups load them from there. The last tests break the
 * definitions themselves and expect the generator to throw. The log handler and content folder are
 * process-wide, so the constructor and Dispose bracket each test, with the warnings gathered in
 * between.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Content;
using Sorvik.ContentGen;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The trunk pattern library as read from scenery/trunks.json and trunks.mesh: every field of a good pair read back,
/// what a pattern that does not hold together is refused for (with the range it breaks, the rest still loading), a
/// damaged file leaving every trunk whole with one warning, the generator's own checks, and the repository's trunk
/// content: every pattern loads, and trees, fences, wire and counter are cut the way their receivers read them.
/// </summary>
public sealed class TrunkPatternsTests : IDisposable
{
    /// <summary>
    /// Filled by Collect in the order logged; xUnit makes a new instance for each test case, so the
    /// list starts empty every time.
    /// </summary>
    private readonly List<string> warnings = new();
    /// <summary>
    /// Null until UseContent makes the folder, so tests that only work on bytes leave Dispose
    /// nothing to delete.
    /// </summary>
    private string? folder;

    public TrunkPatternsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += Collect;
    }

    public void Dispose()
    {
        // The log event is static: a handler left on it would keep this instance alive and go on
        // collecting other tests' warnings.
        Log.MessageLogged -= Collect;
        EngineRuntime.Reset();
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Collect(LogLevel level, string text)
    {
        // Only the Warning level is kept, so the exact counts below are not upset by messages of
        // other levels.
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    /// <summary>
    /// The three colours differ so that a mix-up of slots shows: the stump is painted WoodDark and
    /// must read back as #402010.
    /// </summary>
    private static readonly string[] palette = PropPalette.Of(wood: "#804020", woodDark: "#402010", metal: "#102030");

    private static MeshBuilder Box(DVec3 center, DVec3 size, byte slot = PropSlots.WoodDark)
    {
        var m = new MeshBuilder().Paint(slot);
        Shapes.Box(m, center, size);
        return m;
    }

    // A sapling (stump, a log that splits into seven splinters in offcuts of three, a crown) and a wire (two posts
    // and a span, a contact each); between them every field of the format.
    private static IReadOnlyList<TrunkPatternDef> Fixture()
    {
        // Add returns the section's index, here stump 0, log 1 and crown 2, and the expected
        // contacts and refusal texts below rely on that order.
        var tree = new TrunkBody();
        int stump = tree.Add(Box(new DVec3(0, 0, 0), new DVec3(0.3, 0.6, 0.3)), grounded: true, stump: true);
        // Centres step 0.02 along X, so the last of the seven, k = 6, lies at 0.12, the number the
        // read-back test looks for.
        var splinters = Enumerable.Range(0, 7).Select(k => Box(new DVec3(0.02 * k, 0.8, 0), new DVec3(0.05, 0.4, 0.05))).ToList();
        int log = tree.Add(Box(new DVec3(0, 0.8, 0), new DVec3(0.25, 0.4, 0.25)), splinters: splinters, shreds: 3);
        int crown = tree.Add(Box(new DVec3(0, 1.5, 0), new DVec3(1, 1, 1), PropSlots.Foliage), blossom: true);
        // A link is recorded on both sections: these two calls give the stump contacts [1], the
        // log [0, 2] and the crown [1].
        tree.Link(stump, log);
        tree.Link(log, crown);
        var wire = new TrunkBody { Fence = true, BarbedWire = true, WireLayers = 1, WireSpans = 1 };
        int a = wire.Add(Box(new DVec3(-1, 0.5, 0), new DVec3(0.05, 1, 0.05)), grounded: true, stump: true, upright: true);
        int b = wire.Add(Box(new DVec3(1, 0.5, 0), new DVec3(0.05, 1, 0.05)), grounded: true, stump: true, upright: true);
        int span = wire.Add(Box(new DVec3(0, 0.6, 0.03), new DVec3(2, 0.01, 0.01), PropSlots.Metal));
        wire.Link(span, a);
        wire.Link(span, b);
        // One contact per section, each at its section's centre. Three is also the most allowed
        // here, so a single extra one is enough to break the pattern.
        wire.WireContacts.AddRange([new DVec3(-1, 0.5, 0), new DVec3(1, 0.5, 0), new DVec3(0, 0.6, 0.03)]);
        return [tree.Pattern("sapling", "test_sapling", palette), wire.Pattern("wire", "test_wire", palette)];
    }

    /// <summary>
    /// Damage is done to the JSON after writing, because TrunkContent.Write itself throws on
    /// several of these faults. The mesh bytes are returned untouched, so whatever is refused comes
    /// from the list alone.
    /// </summary>
    private static (byte[] Json, byte[] Mesh) Files(Action<JsonObject>? damage = null)
    {
        var (json, mesh) = TrunkContent.Write(Fixture());
        if (damage is null)
        {
            return (json, mesh);
        }
        var root = JsonNode.Parse(json)!.AsObject();
        damage(root);
        return (Encoding.UTF8.GetBytes(root.ToJsonString()), mesh);
    }

    /// <summary>
    /// Returns the live node, so edits to it change the root that Files then serializes; a name
    /// that is not there makes First throw.
    /// </summary>
    private static JsonObject Pattern(JsonObject root, string name) =>
        root["patterns"]!.AsArray().Select(p => p!.AsObject()).First(p => (string?)p["name"] == name);

    [Fact]
    public void GoodFilesReadBackEveryField()
    {
        var (json, mesh) = Files();
        var library = TrunkPatterns.Read(json, mesh);

        Assert.Empty(library.Refusals);
        Assert.Equal(new[] { "sapling", "wire" }, library.Order);
        Assert.Equal("test_wire", library.Props["wire"]);

        var tree = library.Patterns["sapling"];
        Assert.Equal("sapling", tree.name);
        Assert.False(tree.fence || tree.cactus || tree.counter || tree.woodenFence || tree.barbedWire);
        Assert.Equal(3, tree.sections.Length);
        var stump = tree.sections[0];
        Assert.True(stump.stump && stump.grounded && !stump.blossom && !stump.upright);
        Assert.Equal(new[] { 1 }, stump.contacts);
        Assert.Equal(new[] { 0, 2 }, tree.sections[1].contacts);
        Assert.True(tree.sections[2].blossom);
        // Each mesh sits around its own centre; the centre puts it back where it was modelled.
        Assert.Equal(new System.Numerics.Vector3(0, 0.8f, 0), tree.sections[1].shape.center);
        // The log's box is 0.4 high and modelled at Y 0.8: the mesh keeps the height but is
        // centred on 0, while the 0.8 is carried by the shape's centre.
        Assert.Equal(0.4f, tree.sections[1].shape.mesh.Bounds.Size.Y, 4);
        Assert.Equal(0f, tree.sections[1].shape.mesh.Bounds.Center.Y, 4);
        Assert.Equal(7, tree.sections[1].splinters.Length);
        Assert.Equal(3, tree.sections[1].shreds);
        Assert.Equal(0.12f, tree.sections[1].splinters[6].center.X, 4);
        Assert.Empty(tree.sections[0].splinters);
        Assert.Equal(Color.FromHex("#402010"), tree.sections[0].shape.mesh.Colors[0]);
        // The section bounds are in the pattern's space, with the centre already added, so the
        // crown's lie at 1.5 and not at 0.
        Assert.Equal(new System.Numerics.Vector3(0, 1.5f, 0), tree.LocalSectionBounds[2].Center);

        var wire = library.Patterns["wire"];
        Assert.True(wire.fence && wire.barbedWire && !wire.woodenFence);
        Assert.Equal((1, 1), (wire.wireLayers, wire.wireSpans));
        Assert.Equal(new System.Numerics.Vector3(0, 0.6f, 0.03f), wire.wireContacts[2]);
        Assert.True(wire.sections[0].upright && wire.sections[1].stump);
        // The span was linked to both posts, so it names 0 and 1 though it was added after them.
        Assert.Equal(new[] { 0, 1 }, wire.sections[2].contacts);
    }

    /// <summary>
    /// The description must match a case in Damage, and the last text is compared whole with the
    /// refusal's Field. Broken ranges are told with their numbers, while values that cannot be read
    /// are told by their path, such as sections[1].contacts.
    /// </summary>
    public static TheoryData<string, string, string> Damages => new()
    {
        // description, pattern it is done to, what the refusal says is broken
        { "contact past the sections", "sapling", "section 1 names contact 40 of 3 sections" },
        { "negative contact", "wire", "section 2 names contact -1 of 3 sections" },
        { "section without a mesh", "sapling", "section 2 of 3 has no mesh" },
        { "splinter without a mesh", "sapling", "section 1 splinter 4 of 7 has no mesh" },
        { "more wire contacts than sections", "wire", "4 wire contacts for 3 sections" },
        { "layered wire without spans", "wire", "1 wire layers of 0 spans" },
        { "no sections", "wire", "no sections" },
        { "section mesh not in the pack", "sapling", "field 'sections[0].shape.mesh' is missing or malformed" },
        { "contact that is not a number", "sapling", "field 'sections[1].contacts' is missing or malformed" },
        { "wire contact of two numbers", "wire", "field 'wireContacts[1]' is missing or malformed" },
        { "flag that is not true or false", "wire", "field 'barbedWire' is missing or malformed" },
        { "shreds missing", "sapling", "field 'sections[1].shreds' is missing or malformed" },
        { "name given twice", "wire", "field 'name' is missing or given twice" },
    };

    private static void Damage(string description, JsonObject root)
    {
        // Both patterns are looked up before anything is changed, so renaming one cannot mislead
        // the search for the other.
        var tree = Pattern(root, "sapling");
        var wire = Pattern(root, "wire");
        JsonObject Section(JsonObject p, int i) => p["sections"]![i]!.AsObject();
        switch (description)
        {
            // Contact 0 stays good, so the refusal has to pick out 40; with three sections the
            // valid indices are 0 to 2.
            case "contact past the sections": Section(tree, 1)["contacts"] = new JsonArray(0, 40); break;
            case "negative contact": Section(wire, 2)["contacts"] = new JsonArray(-1, 1); break;
            case "section without a mesh": Section(tree, 2)["shape"]!["mesh"] = null; break;
            case "splinter without a mesh": Section(tree, 1)["splinters"]![4]!["mesh"] = null; break;
            // The fixture has three wire contacts for three sections, so this makes four.
            case "more wire contacts than sections": wire["wireContacts"]!.AsArray().Add(new JsonArray(0, 0, 0)); break;
            case "layered wire without spans": wire["wireSpans"] = 0; break;
            case "no sections": wire["sections"] = new JsonArray(); break;
            case "section mesh not in the pack": Section(tree, 0)["shape"]!["mesh"] = "sapling/nowhere"; break;
            case "contact that is not a number": Section(tree, 1)["contacts"] = new JsonArray(0, "two"); break;
            case "wire contact of two numbers": wire["wireContacts"]![1] = new JsonArray(1, 0.5); break;
            case "flag that is not true or false": wire["barbedWire"] = 1; break;
            case "shreds missing": Section(tree, 1).Remove("shreds"); break;
            // The wire comes second in the list, so it is the repeat that is refused and the real
            // sapling that still loads.
            case "name given twice": wire["name"] = "sapling"; break;
            // A row in Damages without a case here fails loudly instead of testing undamaged
            // files.
            default: throw new ArgumentException(description);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void PatternThatDoesNotHoldTogetherIsRefusedNamingTheBrokenRangeWhileTheOtherLoads(string description, string pattern, string broken)
    {
        var (json, mesh) = Files(root => Damage(description, root));
        var library = TrunkPatterns.Read(json, mesh);

        var refusal = Assert.Single(library.Refusals);
        Assert.Equal(broken, refusal.Field);
        var other = pattern == "sapling" ? "wire" : "sapling";
        Assert.Equal(new[] { other }, library.Order);
        // With the name given twice, the refused entry no longer calls itself "wire", so the
        // refusal is not held to that name.
        if (description != "name given twice")
        {
            Assert.Equal(pattern, refusal.Name);
            Assert.False(library.Patterns.ContainsKey(pattern));
        }
    }

    // Puts the two files, and a manifest that vouches for them, into a content folder of their own.
    private void UseContent(byte[]? json, byte[]? mesh)
    {
        // Stored in the field at once, so Dispose removes the folder even if a later step throws.
        folder = Directory.CreateTempSubdirectory("sorvik-trunks-").FullName;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (json is not null)
        {
            files[TrunkPatterns.JsonFile] = json;
        }
        if (mesh is not null)
        {
            files[TrunkPatterns.MeshFile] = mesh;
        }
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(folder, path);
            // The file names carry a subfolder, scenery/, which has to exist before the write.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        // Built from the very bytes written, damaged or not, and only from the files present, so a
        // missing file is missing from the manifest as well.
        File.WriteAllBytes(Path.Combine(folder, ContentFolder.ManifestName), ContentGenerator.BuildManifest(files));
        ContentFolder.Path = folder;
    }

    [Fact]
    public void RefusedPatternIsWarnedOfOnceNamingItAndTheRangeAndIsFoundNowhere()
    {
        var (json, mesh) = Files(root => Damage("contact past the sections", root));
        UseContent(json, mesh);

        Assert.False(TrunkPatterns.TryGet("sapling", out var missing));
        Assert.Null(missing);
        Assert.True(TrunkPatterns.TryGet("wire", out var wire));
        Assert.True(wire.barbedWire);
        // Loads again after the lookups have already loaded the library; the single warning
        // expected below shows that this does not repeat it.
        TrunkPatterns.Load();

        Assert.Equal(new[] { "Trunk pattern 'sapling': section 1 names contact 40 of 3 sections; the prop stays whole." }, warnings);
        Assert.Equal(new[] { "wire" }, TrunkPatterns.Names);
    }

    /// <summary>
    /// Each name picks a case in the switch below; the two "no ..." faults leave a file out and the
    /// others spoil its bytes.
    /// </summary>
    public static TheoryData<string> FileFaults => new() { "mesh pack cut short", "list cut short", "no list", "list of another kind", "no mesh pack" };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void DamagedFileLeavesNoPatternsAndOneWarning(string fault)
    {
        var (json, mesh) = Files();
        byte[]? j = json, m = mesh;
        switch (fault)
        {
            case "mesh pack cut short": m = mesh[..(mesh.Length - 5)]; break;
            case "list cut short": j = json[..(json.Length / 2)]; break;
            case "no list": j = null; break;
            // Well-formed JSON with a version and an empty pattern list, so only the format name
            // gives it away as the wrong list.
            case "list of another kind": j = Encoding.UTF8.GetBytes("{\"format\":\"sorvik.stock\",\"version\":1,\"patterns\":[]}"); break;
            case "no mesh pack": m = null; break;
        }
        // Read takes both byte arrays, so a missing file can only be tried through the content
        // folder.
        if (j is not null && m is not null)
        {
            Assert.Throws<InvalidDataException>(() => TrunkPatterns.Read(j, m));
        }
        UseContent(j, m);

        Assert.False(TrunkPatterns.TryGet("sapling", out _));
        Assert.Empty(TrunkPatterns.Names);
        // TryGet and Names have both asked for the library by now, yet only one warning may have
        // been logged.
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Trunk patterns are not loaded: ", warning);
        // The text stops at the dot so that it matches whichever of the two files, .json or .mesh,
        // the warning names.
        Assert.Contains("scenery/trunks.", warning);
    }

    public static TheoryData<string, string> GeneratorFaults => new()
    {
        { "contact past the sections", "Prop 'test_sapling' has a bad trunk pattern 'sapling' (sections[1].contacts: 5 is not one of the 3 sections)." },
        { "contact one way only", "Prop 'test_sapling' has a bad trunk pattern 'sapling' (sections[2].contacts: section 0 does not name 2 back)." },
        { "section naming itself", "Prop 'test_sapling' has a bad trunk pattern 'sapling' (sections[0].contacts: the section names itself)." },
        { "section without triangles", "Prop 'test_wire' has a bad trunk pattern 'wire' (sections[1].shape: no mesh)." },
        { "splinter without triangles", "Prop 'test_sapling' has a bad trunk pattern 'sapling' (sections[1].splinters[2]: no mesh)." },
        { "more wire contacts than sections", "Prop 'test_wire' has a bad trunk pattern 'wire' (wireContacts: 4 for 3 sections)." },
        { "layered wire without spans", "Prop 'test_wire' has a bad trunk pattern 'wire' (wireSpans: 1 layers of 0 spans)." },
    };

    [Theory]
    [MemberData(nameof(GeneratorFaults))]
    public void ContentBuildFailsNamingPropPatternAndField(string fault, string message)
    {
        var list = Fixture().ToList();
        var tree = list[0];
        var wire = list[1];
        // Copies the sections into an array, so single entries can be swapped before the
        // definitions are put together again.
        TrunkSectionDef[] S(TrunkPatternDef p) => p.Sections.ToArray();
        var ts = S(tree);
        var ws = S(wire);
        // A fault without a case would leave the list good, and Assert.Throws would then fail.
        switch (fault)
        {
            case "contact past the sections": ts[1] = ts[1] with { Contacts = [0, 2, 5] }; break;
            // The crown now names the stump, but the stump's contacts are still [1], so section 0
            // does not name 2 back.
            case "contact one way only": ts[2] = ts[2] with { Contacts = [1, 0] }; break;
            case "section naming itself": ts[0] = ts[0] with { Contacts = [1, 0] }; break;
            case "section without triangles": ws[1] = ws[1] with { Shape = ws[1].Shape with { Mesh = new MeshBuilder() } }; break;
            case "splinter without triangles":
                var splinters = ts[1].Splinters.ToArray();
                splinters[2] = splinters[2] with { Mesh = new MeshBuilder() };
                ts[1] = ts[1] with { Splinters = splinters };
                break;
            case "more wire contacts than sections": wire = wire with { WireContacts = [.. wire.WireContacts, DVec3.Zero] }; break;
            // WireLayers stays at 1, which gives the "1 layers of 0 spans" of the message.
            case "layered wire without spans": wire = wire with { WireSpans = 0 }; break;
        }
        // Done after the switch so that both kinds of fault survive: edits to the section arrays,
        // and a wire replaced as a whole.
        list[0] = tree with { Sections = ts };
        list[1] = wire with { Sections = ws };

        var e = Assert.Throws<InvalidOperationException>(() => TrunkContent.Write(list));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void TrunkPropNamingAPatternNotMadeForItFailsTheBuild()
    {
        var props = new[] { new PropDef("test_sapling", "tree", new MeshBuilder(), [], [palette]) { Receiver = new("trunk", "nowhere") } };
        var e = Assert.Throws<InvalidOperationException>(() => TrunkContent.CheckReceivers(props, Fixture()));
        Assert.Equal("Prop 'test_sapling' has a bad receiver block (pattern: no trunk pattern 'nowhere').", e.Message);
        // This pattern exists but was written for test_wire, so the check has to compare the
        // prop's name too and not merely find the pattern.
        props = [props[0] with { Receiver = new("trunk", "wire") }];
        e = Assert.Throws<InvalidOperationException>(() => TrunkContent.CheckReceivers(props, Fixture()));
        Assert.Equal("Prop 'test_sapling' has a bad receiver block (pattern: 'wire' is made for prop 'test_wire').", e.Message);
    }
}
