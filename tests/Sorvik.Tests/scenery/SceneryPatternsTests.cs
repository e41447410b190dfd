using System.Numerics;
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
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// The pattern library as read from its two files: what a good pair holds, which field a broken pattern is
/// refused for (the rest still loading), and how a damaged file leaves every prop whole without a crash.
/// </summary>
public sealed class SceneryPatternsTests : IDisposable
{
    private readonly List<string> warnings = new();
    private string? folder;

    public SceneryPatternsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += Collect;
    }

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        EngineRuntime.Reset();
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void Collect(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    private static MeshBuilder Box(double x, double y, double z, byte slot = PropSlots.Wood)
    {
        var m = new MeshBuilder().Paint(slot);
        Shapes.Box(m, DVec3.Zero, new DVec3(x, y, z));
        return m;
    }

    private static readonly string[] palette = PropPalette.Of(wood: "#804020", metal: "#102030");

    // Three patterns, one of each style: a box in three slabs (the bottom one standing), a stall of a frame,
    // a basket and a sack joined in a chain, and a dent-style drum.
    private static IReadOnlyList<PatternDef> Fixture()
    {
        var slab = Box(1, 0.2, 1);
        var pieces = new PatternDef("slabs", "slab_box", palette)
        {
            SourceMesh = Box(1, 0.6, 1),
            Pieces = [new(slab, new DVec3(0, 0.1, 0)), new(slab, new DVec3(0, 0.3, 0)), new(Box(1, 0.2, 0.9), new DVec3(0, 0.5, 0), Box(1, 0.21, 0.91))],
            SupportPieces = [0],
            PreserveFootingOnBreak = true,
        };
        var stall = new PatternDef("stall", "market_stall", palette)
        {
            Assembly =
            [
                new("Frame", new(Box(2, 0.1, 1), new DVec3(0, 0.9, 0))) { JoinedTo = [1] },
                new("Basket", new(Box(0.4, 0.3, 0.4), new DVec3(0.5, 1.1, 0)))
                {
                    Fragments = [new(Box(0.2, 0.3, 0.02), new DVec3(0, 0, 0.19))],
                    SupportMask = [0, 31],
                    JoinedTo = [0, 2],
                },
                new("Sack", new(Box(0.3, 0.2, 0.3, PropSlots.Trim), new DVec3(-0.5, 1.05, 0)))
                {
                    FabricScraps = [Box(0.1, 0.01, 0.1, PropSlots.Trim)],
                    BearingBoard = true,
                    JoinedTo = [1],
                },
            ],
            Furniture = true,
            RollsOnImpact = true,
        };
        var drum = Box(0.6, 0.9, 0.6, PropSlots.Metal);
        var dent = new PatternDef("drum", "drum_dent", palette)
        {
            SourceMesh = drum,
            DentTemplate = drum,
            ShellVertices = [0, 1, 2, 3, 23],
            ShellHeight = (0.1, 0.8),
        };
        return [pieces, stall, dent];
    }

    private static (byte[] Json, byte[] Mesh) Files(Action<JsonObject>? damage = null)
    {
        var (json, mesh) = PatternContent.Write(Fixture());
        if (damage is null)
        {
            return (json, mesh);
        }
        var root = JsonNode.Parse(json)!.AsObject();
        damage(root);
        return (Encoding.UTF8.GetBytes(root.ToJsonString()), mesh);
    }

    private static JsonObject Pattern(JsonObject root, string name) =>
        root["patterns"]!.AsArray().Select(p => p!.AsObject()).First(p => (string?)p["name"] == name);

    [Fact]
    public void GoodFilesReadBackEveryFieldOfEveryStyle()
    {
        var (json, mesh) = Files();
        var library = SceneryPatterns.Read(json, mesh);

        Assert.Empty(library.Refusals);
        Assert.Equal(new[] { "slabs", "stall", "drum" }, library.Order);

        var slabs = library.Patterns["slabs"];
        Assert.Equal("slab_box", slabs.Prop);
        Assert.Equal(1, slabs.SupportPieces);
        var p = slabs.Pattern;
        Assert.True(p.preserveFootingOnBreak);
        Assert.False(p.rollsOnImpact || p.furniture || p.fittedFurniture || p.movableFurniture || p.releaseSupportedShell);
        Assert.Empty(p.assembly);
        Assert.Null(p.dentTemplate);
        Assert.Equal(new[] { 0.1f, 0.3f, 0.5f }, p.pieces.Select(x => x.center.Y));
        // One stored mesh used twice is one engine mesh; the solid visual is its own.
        Assert.Same(p.pieces[0].mesh, p.pieces[1].mesh);
        Assert.Null(p.pieces[0].solidVisual);
        Assert.NotNull(p.pieces[2].solidVisual);
        Assert.Equal(24, p.pieces[0].mesh.VertexCount);
        Assert.Equal(0.2f, p.pieces[0].mesh.Bounds.Size.Y, 4);
        Assert.Equal(0.6f, p.sourceMesh!.Bounds.Size.Y, 4);
        // Meshes are coloured by the pattern's palette.
        Assert.Equal(Color.FromHex("#804020"), p.pieces[0].mesh.Colors[0]);

        var stall = library.Patterns["stall"].Pattern;
        Assert.True(stall.furniture && stall.rollsOnImpact);
        Assert.Equal(new[] { PartKind.Frame, PartKind.Basket, PartKind.Sack }, stall.assembly.Select(a => a.kind));
        Assert.Equal(new[] { 0, 2 }, stall.assembly[1].joinedTo);
        Assert.Equal(1 | (1 << 31), stall.assembly[1].supportMask);
        Assert.True(stall.assembly[2].bearingBoard);
        Assert.Single(stall.assembly[1].fragments);
        Assert.Equal(0.19f, stall.assembly[1].fragments[0].center.Z, 5);
        Assert.Equal(new Vector3(0.5f, 1.1f, 0f), stall.assembly[1].shape.center);
        Assert.Single(stall.assembly[2].fabricScraps);
        Assert.Empty(stall.assembly[0].fuelSplinters);
        Assert.Equal(Color.FromHex(palette[PropSlots.Trim]), stall.assembly[2].shape.mesh.Colors[0]);

        var drum = library.Patterns["drum"].Pattern;
        Assert.Same(drum.sourceMesh, drum.dentTemplate);
        Assert.Equal(new[] { 0, 1, 2, 3, 23 }, drum.shellVertices);
        Assert.Equal(new Vector2(0.1f, 0.8f), drum.shellHeight);
        Assert.Equal(Color.FromHex("#102030"), drum.dentTemplate!.Colors[0]);
    }

    public static TheoryData<string, string, string> Damages => new()
    {
        // description, pattern it is done to, field the refusal names
        { "joined to a part past the assembly", "stall", "assembly[1].joinedTo" },
        { "joined to a negative part", "stall", "assembly[2].joinedTo" },
        { "shell vertex past the template", "drum", "shellVertices" },
        { "shell vertices without a template", "drum", "shellVertices" },
        { "band upside down", "drum", "shellHeight" },
        { "fragments missing", "stall", "assembly[1].fragments" },
        { "pieces missing", "slabs", "pieces" },
        { "assembly not a list", "slabs", "assembly" },
        { "piece mesh not in the pack", "slabs", "pieces[1].mesh" },
        { "piece mesh not in the pack and no centre", "slabs", "pieces[1].mesh" },
        { "fuel splinters missing", "stall", "assembly[1].fuelSplinters" },
        { "solid visual not in the pack", "slabs", "pieces[2].solidVisual" },
        { "fabric scrap not in the pack", "stall", "assembly[2].fabricScraps[0]" },
        { "source mesh not in the pack", "slabs", "sourceMesh" },
        { "support piece past bit 31", "slabs", "supportPieces" },
        { "support piece past the pieces", "slabs", "supportPieces" },
        { "part support past bit 31", "stall", "assembly[1].supportMask" },
        { "unknown part kind", "stall", "assembly[0].kind" },
        { "part kind given as a number", "stall", "assembly[0].kind" },
        { "fixed structure in fitted furniture", "stall", "assembly[0].kind" },
        { "flag that is not true or false", "stall", "furniture" },
        { "centre of two numbers", "slabs", "pieces[0].center" },
        { "palette of nine colours", "drum", "palette" },
        { "name given twice", "drum", "name" },
    };

    private static void Damage(string description, JsonObject root)
    {
        JsonObject P(string name) => Pattern(root, name);
        JsonObject Part(int i) => P("stall")["assembly"]!.AsArray()[i]!.AsObject();
        switch (description)
        {
            case "joined to a part past the assembly": Part(1)["joinedTo"] = new JsonArray(0, 3); break;
            case "joined to a negative part": Part(2)["joinedTo"] = new JsonArray(-1); break;
            case "shell vertex past the template": P("drum")["shellVertices"]!.AsArray().Add(24); break;
            case "shell vertices without a template": P("drum")["dentTemplate"] = null; break;
            case "band upside down": P("drum")["shellHeight"] = new JsonArray(0.8, 0.1); break;
            case "fragments missing": Part(1).Remove("fragments"); break;
            case "pieces missing": P("slabs").Remove("pieces"); break;
            case "assembly not a list": P("slabs")["assembly"] = new JsonObject(); break;
            case "piece mesh not in the pack": P("slabs")["pieces"]![1]!["mesh"] = "slabs/nowhere"; break;
            case "piece mesh not in the pack and no centre":
                P("slabs")["pieces"]![1]!["mesh"] = "slabs/nowhere";
                P("slabs")["pieces"]![1]!.AsObject().Remove("center");
                break;
            case "fuel splinters missing": Part(1).Remove("fuelSplinters"); break;
            case "solid visual not in the pack": P("slabs")["pieces"]![2]!["solidVisual"] = "slabs/nowhere"; break;
            case "fabric scrap not in the pack": Part(2)["fabricScraps"] = new JsonArray("stall/nowhere"); break;
            case "source mesh not in the pack": P("slabs")["sourceMesh"] = "slabs/nowhere"; break;
            case "support piece past bit 31": P("slabs")["supportPieces"] = new JsonArray(0, 32); break;
            case "support piece past the pieces": P("slabs")["supportPieces"] = new JsonArray(3); break;
            case "part support past bit 31": Part(1)["supportMask"] = new JsonArray(40); break;
            case "unknown part kind": Part(0)["kind"] = "Hinge"; break;
            case "part kind given as a number": Part(0)["kind"] = "8"; break;
            case "fixed structure in fitted furniture":
                Part(0)["kind"] = "FixedStructure";
                P("stall")["fittedFurniture"] = true;
                break;
            case "flag that is not true or false": P("stall")["furniture"] = 1; break;
            case "centre of two numbers": P("slabs")["pieces"]![0]!["center"] = new JsonArray(0, 1); break;
            case "palette of nine colours": P("drum")["palette"]!.AsArray().RemoveAt(0); break;
            case "name given twice": P("drum")["name"] = "slabs"; break;
            default: throw new ArgumentException(description);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void BrokenPatternIsRefusedNamingItsFieldWhileTheOthersLoad(string description, string pattern, string field)
    {
        var (json, mesh) = Files(root => Damage(description, root));
        var library = SceneryPatterns.Read(json, mesh);

        var refusal = Assert.Single(library.Refusals);
        Assert.Equal(field, refusal.Field);
        var others = new[] { "slabs", "stall", "drum" }.Where(n => n != pattern).ToArray();
        Assert.Equal(others, library.Order);
        if (description != "name given twice")
        {
            Assert.Equal(pattern, refusal.Name);
            Assert.False(library.Patterns.ContainsKey(pattern));
        }
    }

    [Fact]
    public void FixedStructureIsAcceptedOutsideFittedFurniture()
    {
        var (json, mesh) = Files(root => Pattern(root, "stall")["assembly"]![0]!["kind"] = "FixedStructure");
        var library = SceneryPatterns.Read(json, mesh);
        Assert.Empty(library.Refusals);
        Assert.Equal(PartKind.FixedStructure, library.Patterns["stall"].Pattern.assembly[0].kind);
    }

    // Puts the two files, and a manifest that vouches for them, into a content folder of their own.
    private void UseContent(byte[]? json, byte[]? mesh)
    {
        folder = Directory.CreateTempSubdirectory("sorvik-patterns-").FullName;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (json is not null)
        {
            files[SceneryPatterns.JsonFile] = json;
        }
        if (mesh is not null)
        {
            files[SceneryPatterns.MeshFile] = mesh;
        }
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        File.WriteAllBytes(Path.Combine(folder, ContentFolder.ManifestName), ContentGenerator.BuildManifest(files));
        ContentFolder.Path = folder;
    }

    [Fact]
    public void RefusedPatternIsWarnedOfOnceAndFoundNowhere()
    {
        var (json, mesh) = Files(root => Damage("joined to a part past the assembly", root));
        UseContent(json, mesh);

        Assert.Null(SceneryPatterns.Find("stall"));
        Assert.NotNull(SceneryPatterns.Find("slabs"));
        Assert.Null(SceneryPatterns.Find("stall"));
        SceneryPatterns.Load();

        Assert.Equal(new[] { "Scenery pattern 'stall' is inconsistent (assembly[1].joinedTo); the prop stays whole." }, warnings);
        Assert.Equal(new[] { "slabs", "drum" }, SceneryPatterns.Names);
    }

    public static TheoryData<string> FileFaults => new() { "mesh pack cut short", "list cut short", "no list", "list of another kind" };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void DamagedFileLeavesNoPatternsAndOneWarning(string fault)
    {
        var (json, mesh) = Files();
        switch (fault)
        {
            case "mesh pack cut short": mesh = mesh[..(mesh.Length - 7)]; break;
            case "list cut short": json = json[..(json.Length / 2)]; break;
            case "no list": json = null; break;
            case "list of another kind": json = Encoding.UTF8.GetBytes("{\"format\":\"sorvik.props\",\"version\":1,\"patterns\":[]}"); break;
        }
        if (fault == "mesh pack cut short" || fault == "list cut short")
        {
            Assert.Throws<InvalidDataException>(() => SceneryPatterns.Read(json!, mesh));
        }
        UseContent(json, mesh);

        Assert.Null(SceneryPatterns.Find("slabs"));
        Assert.Null(SceneryPatterns.Find("drum"));
        Assert.Empty(SceneryPatterns.Names);
        var warning = Assert.Single(warnings);
        Assert.StartsWith("Scenery patterns are not loaded: ", warning);
        Assert.Contains("scenery/patterns.", warning);
    }

    [Fact]
    public void ContentBuildFailsNamingPatternPropAndField()
    {
        var broken = Fixture().ToList();
        broken[1] = broken[1] with { Assembly = [broken[1].Assembly[0] with { JoinedTo = [7] }, .. broken[1].Assembly.Skip(1)] };
        var e = Assert.Throws<InvalidOperationException>(() => PatternContent.Write(broken));
        Assert.Equal("Scenery pattern 'stall' of prop 'market_stall' is inconsistent (assembly[0].joinedTo).", e.Message);

        broken = Fixture().ToList();
        broken[0] = broken[0] with { SupportPieces = [0, 33] };
        e = Assert.Throws<InvalidOperationException>(() => PatternContent.Write(broken));
        Assert.Equal("Scenery pattern 'slabs' of prop 'slab_box' is inconsistent (supportPieces).", e.Message);
    }

    [Theory]
    [InlineData("crate_wood")]
    [InlineData("crate_small")]
    public void GeneratedCrateShattersIntoItsBoardsTheGroundBoardsStanding(string name)
    {
        Assert.True(SceneryPatterns.TryGet(name, out var entry));
        var prop = Sorvik.Scenery.PropCatalog.Get(name);
        var boards = prop.GetBoards(0);
        var pattern = entry.Pattern;

        Assert.Equal(name, entry.Prop);
        Assert.Empty(pattern.assembly);
        Assert.Null(pattern.dentTemplate);
        Assert.Equal(boards.Count, pattern.pieces.Length);
        float height = prop.MeshBounds.Max.Y;
        Assert.Equal(height, pattern.sourceMesh!.Bounds.Max.Y, 4);
        int lying = 0;
        for (int i = 0; i < boards.Count; i++)
        {
            var piece = pattern.pieces[i];
            Assert.True(Vector3.Distance(boards[i].LocalCenter, piece.center) < 1e-4f, $"{name} piece {i}");
            Assert.Equal(boards[i].Mesh.Bounds.Size, piece.mesh.Bounds.Size);
            // A piece stands as support exactly when it lies on the ground, and only pieces 0 to 31 can.
            bool onGround = piece.center.Y + piece.mesh.Bounds.Max.Y <= height * 0.1f;
            bool support = i < 32 && (entry.SupportPieces & (1 << i)) != 0;
            Assert.True(onGround == support, $"{name} piece {i} at {piece.center}: support {support}");
            lying += support ? 1 : 0;
        }
        // Four bottom edge boards and the three planks of the crate's floor.
        Assert.Equal(7, lying);
    }

    [Fact]
    public void GeneratedDustbinDentsItsWallAndKeepsFootRimAndLid()
    {
        var pattern = SceneryPatterns.Find("dustbin");
        Assert.NotNull(pattern);
        var template = pattern!.dentTemplate!;
        Assert.Empty(pattern.assembly);
        Assert.Empty(pattern.pieces);
        Assert.True(pattern.shellHeight.X < pattern.shellHeight.Y && pattern.shellHeight.Y < template.Bounds.Max.Y);
        var shell = new HashSet<int>(pattern.shellVertices);
        var before = template.Vertices;
        foreach (int v in shell)
        {
            // The wall between foot and rim, never the lid above it.
            Assert.InRange(before[v].Y, 0.02f, pattern.shellHeight.Y + 0.03f);
        }

        var dented = pattern.CreateDentedMesh(new Vector3(0f, 0.4f, 1f), -Vector3.UnitZ);
        var after = dented.Vertices;
        Assert.Equal(before.Length, after.Length);
        float deepest = 0f;
        for (int i = 0; i < before.Length; i++)
        {
            float moved = Vector3.Distance(before[i], after[i]);
            Assert.True(shell.Contains(i) || moved == 0f, $"vertex {i} at {before[i]} is not shell but moved {moved}");
            Assert.True(after[i].Z <= before[i].Z + 1e-6f, $"vertex {i} moved outward");
            deepest = MathF.Max(deepest, moved);
        }
        // A dent of 0.6 of the bin's radius, at the front.
        Assert.InRange(deepest, 0.15f, 0.18f);
    }

    [Fact]
    public void RepositoryContentLoadsEveryPatternWithoutAWarning()
    {
        SceneryPatterns.Load();
        Assert.Empty(warnings);
        Assert.Empty(SceneryPatterns.Refused);
        // The committed files hold exactly what the generator makes today, in its order.
        Assert.Equal(Sorvik.ContentGen.Patterns.PatternContent.All().Select(p => p.Name), SceneryPatterns.Names);
    }

    [Fact]
    public void DustbinPropIsTheShapeItsPatternDents()
    {
        var prop = Dustbin.Prop();
        var pattern = SceneryPatterns.Find(Dustbin.Name)!;
        Assert.Equal(prop.Mesh.Vertices.Count, pattern.sourceMesh!.VertexCount);
        Assert.Equal(Dustbin.Palette, Assert.Single(prop.Palettes));
        Assert.Equal("Metal", prop.Material);
        // The one box it collides with holds the whole bin but the grip on its lid.
        var box = Assert.Single(prop.Colliders);
        var bounds = pattern.sourceMesh.Bounds;
        Assert.True(box.Center.Y - box.Size.Y / 2 <= bounds.Min.Y + 1e-6 && box.Center.Y + box.Size.Y / 2 >= pattern.shellHeight.Y);
        Assert.True(box.Size.X / 2 >= bounds.Max.X - 1e-4 && box.Size.Z / 2 >= bounds.Max.Z - 1e-4);
    }
}
