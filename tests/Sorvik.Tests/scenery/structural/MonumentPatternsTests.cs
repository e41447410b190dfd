/*
 * Sends a small hand-built pattern and the generated column through the content build, reads them
 * back with MonumentPatterns, and checks what is loaded, refused or warned of. Pair and Box make a
 * two-cell pattern whose counts can be worked out by hand, Files turns both patterns into JSON and
 * mesh bytes, and Damage breaks one rule in the pair's JSON. Tests hand the bytes straight to
 * MonumentPatterns.Read, or go through UseContent, which writes a content folder for TryGet to
 * load from. The constructor and Dispose run around each test, since the log event, the content
 * path and the scenery counters are static.
 */
using System.Numerics;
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
using Sorvik.Tests.TestSupport;
using Xunit;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// The monument pattern library as read from scenery/monuments.json and monuments.mesh: a good pair read back,
/// the range a pattern breaks when it is refused (the rest still loading), the one warning it gives, the content
/// build's own checks, and the generated column's cells.
/// </summary>
public sealed class MonumentPatternsTests : IDisposable
{
    /// <summary>
    /// Filled by Collect in the order the warnings are logged; xUnit makes a new instance per test,
    /// so it starts empty each time.
    /// </summary>
    private readonly List<string> warnings = new();
    /// <summary>
    /// Stays null in tests that never call UseContent, and then Dispose has nothing to delete.
    /// </summary>
    private string? folder;

    public MonumentPatternsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Log.MessageLogged += Collect;
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        // A fixed seed keeps the random draws the same from run to run.
        SceneryRandom.InitState(3);
        SceneryBroken.Reset();
    }

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and go on
        // collecting the warnings of later tests.
        Log.MessageLogged -= Collect;
        EngineRuntime.Reset();
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Keeps warnings alone; messages of other levels pass by, so the tests' counts of warnings do
    /// not cover errors.
    /// </summary>
    private void Collect(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            warnings.Add(text);
        }
    }

    // The six faces of a box cell; the face at +x goes to `right`, the one at -x to `left` (-1: skin).
    private static void Box(MonumentCells cells, int cell, DVec3 min, DVec3 max, int left, int right)
    {
        // Picks a corner of the box, 0 for the low side and 1 for the high side of each axis: for
        // the pair's left cell P(1, 0, 1) is (0.2, 0, 0.2).
        DVec3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        void Face(int neighbor, DVec3[] points)
        {
            if (neighbor < 0)
            {
                // A negative neighbour marks an outer face, which belongs to this cell alone.
                cells.Skin(cell, points, PropSlots.Stone, 128);
            }
            else if (neighbor > cell)
            {
                // A shared face is added once, by the cell with the lower index, and a neighbour
                // below this cell adds nothing. In the pair, cell 0 adds the face toward cell 1,
                // and cell 1 passes over its face toward cell 0; adding it from both sides would
                // double it.
                cells.Between(cell, neighbor, points, PropSlots.Stone, 150);
            }
        }
        // Each list walks round the edge of its face. Opposite faces are listed in the same sense
        // (both x faces turn toward +x), so the order of the points does not tell which side is
        // outside. The left and right faces come first, which is why the left cell's face 0 is
        // skin and its face 1 borders cell 1.
        Face(left, [P(0, 0, 0), P(0, 1, 0), P(0, 1, 1), P(0, 0, 1)]);
        Face(right, [P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1)]);
        Face(-1, [P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1)]);
        Face(-1, [P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1)]);
        Face(-1, [P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0)]);
        Face(-1, [P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1)]);
    }

    // Two 0.2 m cells side by side in two sections; the left one rests on the ground, the right one has a chip.
    private static MonumentPatternDef Pair()
    {
        // The cells are added before their faces, and their position in the list is the index that
        // Box and the neighbour lists use.
        var cells = new MonumentCells();
        cells.Cells.Add(new MonumentCells.Cell(0) { Anchored = true });
        cells.Cells.Add(new MonumentCells.Cell(1) { Chip = true });
        Box(cells, 0, new DVec3(0, 0, 0), new DVec3(0.2, 0.2, 0.2), -1, 1);
        Box(cells, 1, new DVec3(0.2, 0, 0), new DVec3(0.4, 0.2, 0.2), 0, -1);
        return cells.Build("pair", "test_pair", MonumentColumn.Palette, ["left", "right"], 1);
    }

    /// <summary>
    /// Gives the two files as the content build writes them, or with the pair's JSON changed by
    /// `damage`. The mesh bytes and the column's JSON values stay as written, so a refusal can only
    /// come from the edit.
    /// </summary>
    private static (byte[] Json, byte[] Mesh) Files(Action<JsonObject>? damage = null)
    {
        var (json, mesh) = MonumentContent.Write([Pair(), MonumentColumn.Pattern()]);
        if (damage is null)
        {
            return (json, mesh);
        }
        var root = JsonNode.Parse(json)!.AsObject();
        // The edit works on the node inside root, so the text made from root afterwards carries
        // it.
        damage(Pattern(root, "pair"));
        return (Encoding.UTF8.GetBytes(root.ToJsonString()), mesh);
    }

    /// <summary>
    /// Throws when no pattern has the name, so a misspelt one fails the test at once.
    /// </summary>
    private static JsonObject Pattern(JsonObject root, string name) =>
        root["patterns"]!.AsArray().Select(p => p!.AsObject()).First(p => (string?)p["name"] == name);

    [Fact]
    public void GoodFilesReadBackEveryField()
    {
        var (json, mesh) = Files();
        // Reads from bytes alone, with no content folder or manifest needed.
        var library = MonumentPatterns.Read(json, mesh);

        Assert.Empty(library.Refusals);
        Assert.Equal(new[] { "pair", "column" }, library.Order);
        Assert.Equal("test_pair", library.Props["pair"]);
        var pair = library.Patterns["pair"];
        Assert.Null(MonumentPatterns.Check(pair));
        Assert.Equal(new[] { "left", "right" }, pair.sections.Select(s => s.name));
        // A section's corners number its own stone's vertices from 0; vertexStart tells where that
        // stone's vertices begin in the surface.
        Assert.Equal(0, pair.sections[0].vertexStart);
        // Six faces of four corners each, every one with vertices of its own.
        Assert.Equal(24, pair.sections[1].vertexStart);
        Assert.Equal(48, pair.surface!.VertexCount);
        // The surface has the vertices of both copies of the shared face but draws none of its
        // triangles: ten outer faces of two triangles make 60 corners.
        Assert.Equal(10 * 6, pair.surface.Triangles.Length);
        Assert.Equal(5 * 6, pair.sections[0].stone!.GetTriangles(0).Length);
        // The section's corners take in the shared face too, 6 faces of 6 corners, while its
        // intact stone draws the 5 outer ones, 30 corners.
        Assert.Equal(36, pair.sections[0].indices.Length);
        Assert.Equal(new[] { 0 }, pair.sections[0].cells);
        var left = pair.cells[0];
        var right = pair.cells[1];
        Assert.True(left.anchored && !right.anchored && !left.permanent);
        Assert.Equal(new[] { 1 }, left.neighbors);
        Assert.Equal(new[] { 0 }, right.neighbors);
        // A face is its neighbour, its first corner and its corner count, so the second face
        // starts at 6, right after the first one's six.
        Assert.Equal(new MonumentPattern.Face(-1, 0, 6), left.faces[0]);
        Assert.Equal(new MonumentPattern.Face(1, 6, 6), left.faces[1]);
        // The right cell runs from 0.2 to 0.4 in x, so its centre is 0.3; extents are half sizes,
        // 0.1 on each axis.
        Assert.Equal(new Vector3(0.3f, 0.1f, 0.1f), right.bounds.Center);
        Assert.Equal(new Vector3(0.1f), right.bounds.Extents);
        Assert.Equal(new Vector3(0.1f), pair.sections[0].damageBounds.Extents);
        Assert.Null(left.chip);
        Assert.NotNull(right.chip);
        Assert.NotNull(right.hull);
        // A chip is the cell drawn in a little, where the cell is.
        Assert.InRange(right.chip!.Bounds.Size.X, 0.15f, 0.2f);
        // Compared to one decimal only, as the chip is smaller than its cell and need not be
        // centred exactly.
        Assert.Equal(0.3f, right.chip.Bounds.Center.X, 1);
        Assert.Equal(Color.FromHex("#cdbf9f").R, pair.surface.Colors[0].R, 2);
        // The left section holds the anchored cell, the right one has a cell that is neither
        // anchored nor permanent.
        Assert.False(pair.sections[0].fullyDestructible);
        Assert.True(pair.sections[1].fullyDestructible);
    }

    /// <summary>
    /// The first column has to match a case in Damage, whose default throws. The second takes two
    /// forms: a sentence when the values can be read but contradict each other, and the path of the
    /// field when a value itself is missing or malformed.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        // what is done to the pair, what its refusal names
        { "neighbour past the cells", "cell 0 names neighbour 9000 of 2 cells" },
        { "neighbour not named back", "cell 1 names neighbour 0, which does not name it back" },
        { "face past the corners", "cell 0 face 0 covers corners 30 to 35 of section 0's 24" },
        { "face of part of a triangle", "cell 0 face 0 covers corners 0 to 3 of section 0's 36" },
        { "face toward a cell that is no neighbour", "cell 0 face 1 borders cell 1, which is not among its neighbours" },
        { "face toward a cell past the cells", "cell 1 face 1 names neighbour 2 of 2 cells" },
        { "section's vertices past the surface", "section 1 takes vertices 40 to 63 of the surface's 48" },
        { "corner past the stone", "section 0 corner 5 names vertex 24 of its stone's 24" },
        { "cell in a section past the list", "cell 1 is in section 2 of 2 sections" },
        { "section listing a cell past the list", "section 0 lists cell 7 of 2 cells" },
        { "section listing another section's cell", "section 0 lists cell 1 of section 1" },
        { "cell its section does not list", "cell 1 is not listed by its section 1" },
        { "surface not in the pack", "surface" },
        { "chip not in the pack", "cells[1].chip" },
        { "faces not in threes", "cells[0].faces" },
        { "box of negative size", "cells[0].bounds.extents" },
        { "flag that is not true or false", "cells[0].anchored" },
    };

    /// <summary>
    /// Edits the pair's JSON in place. A cell's faces are one flat list of neighbour, first corner
    /// and corner count, so entry 1 is where face 0 starts and entry 3 is the neighbour of face 1.
    /// Where an edit would break a second rule as well, another edit goes with it, because the test
    /// expects one exact message.
    /// </summary>
    private static void Damage(string description, JsonObject pair)
    {
        var cells = pair["cells"]!.AsArray();
        var sections = pair["sections"]!.AsArray();
        switch (description)
        {
            case "neighbour past the cells": cells[0]!["neighbors"] = new JsonArray(9000); break;
            // Cell 0 forgets cell 1 and its face 1 becomes skin, so cell 0 agrees with itself and
            // only cell 1's claim is left unanswered.
            case "neighbour not named back":
                cells[0]!["neighbors"] = new JsonArray();
                cells[0]!["faces"]![3] = -1;
                break;
            // Corners 30 to 35 would still fit in the full 36, so the list is cut to 24 first. The
            // numbers are copied out because a JsonNode that has a parent cannot be put into
            // another array.
            case "face past the corners":
                sections[0]!["indices"] = new JsonArray(sections[0]!["indices"]!.AsArray().Take(24).Select(n => (JsonNode?)n!.GetValue<int>()).ToArray());
                cells[0]!["faces"]![1] = 30;
                break;
            // Four corners from 0 lie well inside the section's 36, but they are not a whole
            // number of triangles.
            case "face of part of a triangle": cells[0]!["faces"]![2] = 4; break;
            // Both lists are emptied, since emptying one would break the rule that neighbours name
            // each other. Each gets an array of its own, as a node can have only one parent.
            case "face toward a cell that is no neighbour": cells[1]!["neighbors"] = new JsonArray(); cells[0]!["neighbors"] = new JsonArray(); break;
            case "face toward a cell past the cells": cells[1]!["faces"]![3] = 2; break;
            // The section's 24 vertices from 40 on end at 63, past the surface's last, 47.
            case "section's vertices past the surface": sections[1]!["vertexStart"] = 40; break;
            // The stone's 24 vertices are numbered 0 to 23, so 24 is the first number out of
            // range.
            case "corner past the stone": sections[0]!["indices"]![5] = 24; break;
            // Section 1 must drop the cell as well, or it would be listing a cell that belongs to
            // another section.
            case "cell in a section past the list":
                cells[1]!["section"] = 2;
                sections[1]!["cells"] = new JsonArray();
                break;
            case "section listing a cell past the list": sections[0]!["cells"] = new JsonArray(0, 7); break;
            case "section listing another section's cell": sections[0]!["cells"] = new JsonArray(0, 1); break;
            case "cell its section does not list": sections[1]!["cells"] = new JsonArray(); break;
            case "surface not in the pack": pair["surface"] = "pair/nowhere"; break;
            case "chip not in the pack": cells[1]!["chip"] = "pair/nowhere"; break;
            // Takes one number out of the 18, and the 17 left do not divide into threes.
            case "faces not in threes": cells[0]!["faces"]!.AsArray().RemoveAt(0); break;
            case "box of negative size": cells[0]!["bounds"]!["extents"] = new JsonArray(0.1, -0.1, 0.1); break;
            case "flag that is not true or false": cells[0]!["anchored"] = 1; break;
            default: throw new ArgumentException(description);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void PatternFailingACheckIsRefusedNamingWhatItBreaksWhileTheOtherLoads(string description, string field)
    {
        var (json, mesh) = Files(pair => Damage(description, pair));
        var library = MonumentPatterns.Read(json, mesh);

        // Exactly one refusal, so one broken rule is not reported several times over.
        var refusal = Assert.Single(library.Refusals);
        Assert.Equal(("pair", "test_pair", field), (refusal.Name, refusal.Prop, refusal.Field));
        Assert.Equal(new[] { "column" }, library.Order);
        Assert.False(library.Patterns.ContainsKey("pair"));
    }

    // Puts the two files, and a manifest that vouches for them, into a content folder of their own.
    private void UseContent(byte[] json, byte[] mesh)
    {
        // The field holds one folder, so a test may call this once; a second call would leave the
        // first folder behind on disk.
        folder = Directory.CreateTempSubdirectory("sorvik-monuments-").FullName;
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [MonumentPatterns.JsonFile] = json,
            [MonumentPatterns.MeshFile] = mesh,
        };
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        File.WriteAllBytes(Path.Combine(folder, ContentFolder.ManifestName), ContentGenerator.BuildManifest(files));
        // Set last, when the files and their manifest are complete, and before the test first asks
        // MonumentPatterns for a pattern.
        ContentFolder.Path = folder;
    }

    [Theory]
    [InlineData("neighbour past the cells", "Monument pattern 'pair': cell 0 names neighbour 9000 of 2 cells; the prop stays whole.")]
    [InlineData("surface not in the pack", "Monument pattern 'pair': field 'surface' is missing or cannot be read; the prop stays whole.")]
    public void RefusedPatternIsWarnedOfOnceAndFoundNowhere(string description, string warning)
    {
        var (json, mesh) = Files(pair => Damage(description, pair));
        UseContent(json, mesh);

        Assert.False(MonumentPatterns.TryGet("pair", out _));
        Assert.True(MonumentPatterns.TryGet("column", out _));
        // The further TryGet and this Load must not repeat the warning that the first lookup gave.
        MonumentPatterns.Load();

        Assert.Equal(new[] { warning }, warnings);
        Assert.Equal(new[] { "column" }, MonumentPatterns.Names);
    }

    [Fact]
    public void ADamagedFileLeavesEveryColumnWholeWithOneWarning()
    {
        // The mesh is good and only the JSON cannot be parsed, which takes the whole library down,
        // unlike a single bad pattern.
        var (_, mesh) = Files();
        UseContent(Encoding.UTF8.GetBytes("{ not json"), mesh);

        Assert.False(MonumentPatterns.TryGet("column", out _));
        var warning = Assert.Single(warnings);
        // Only the two ends are compared; the reason between them is left open.
        Assert.StartsWith("Monument patterns are not loaded: ", warning);
        Assert.EndsWith("Every column stays whole.", warning);
    }

    /// <summary>
    /// The faults are put into the definition before it is written, so the messages use the build's
    /// own field paths rather than those of the reader.
    /// </summary>
    public static TheoryData<string, string> BuildFaults => new()
    {
        { "neighbour not named back", "cells[1].neighbors: neighbour 0 does not name cell 1 back" },
        { "neighbour past the cells", "cells[0].neighbors: neighbour 5 of 2 cells" },
        { "face past the corners", "cells[0].faces[5]: corners 36 to 41 of the section's 36" },
        { "face toward no neighbour", "cells[0].faces[1]: cell 1 is not among the neighbours" },
        { "section's vertices past the surface", "sections[1].vertexStart: vertices 30 to 53 of the surface's 48" },
        { "corner past the stone", "sections[0].indices: corner 0 names vertex 99 of the stone's 24" },
    };

    [Theory]
    [MemberData(nameof(BuildFaults))]
    public void TheContentBuildRefusesAnInconsistentPatternNamingPropAndField(string description, string field)
    {
        var p = Pair();
        // The arrays are copies and `with` makes new values, so p keeps its cells and sections
        // until broken is put together.
        var cells = p.Cells.ToArray();
        var sections = p.Sections.ToArray();
        switch (description)
        {
            // The faces are turned to skin along with the emptied neighbours, so that the missing
            // answer to cell 1 is the fault reported.
            case "neighbour not named back": cells[0] = cells[0] with { Neighbors = [], Faces = [.. cells[0].Faces.Select(f => f with { Neighbor = -1 })] }; break;
            case "neighbour past the cells": cells[0] = cells[0] with { Neighbors = [1, 5] }; break;
            // The last of the six faces is replaced by one starting at 36, just past the section's
            // corners 0 to 35.
            case "face past the corners": cells[0] = cells[0] with { Faces = [.. cells[0].Faces.Take(5), new MonumentFaceDef(-1, 36, 6)] }; break;
            // Neither cell names the other, so the neighbours agree and the face between them is
            // what fails.
            case "face toward no neighbour": cells[0] = cells[0] with { Neighbors = [] }; cells[1] = cells[1] with { Neighbors = [] }; break;
            case "section's vertices past the surface": sections[1] = sections[1] with { VertexStart = 30 }; break;
            case "corner past the stone": sections[0] = sections[0] with { Indices = [99, .. sections[0].Indices.Skip(1)] }; break;
            default: throw new ArgumentException(description);
        }
        var broken = p with { Cells = cells, Sections = sections };

        var e = Assert.Throws<InvalidOperationException>(() => MonumentContent.Write([broken]));
        Assert.Equal($"Monument pattern 'pair' of prop 'test_pair' is inconsistent ({field}).", e.Message);
    }

    [Fact]
    public void TheColumnRestsOnAnchoredPlinthCellsBelowAPermanentBaseCourseWithChipsAbove()
    {
        var (json, mesh) = Files();
        var column = MonumentPatterns.Read(json, mesh).Patterns["column"];
        // Cells are numbered course by course from the ground: level 0 is the plinth, level 1 the
        // base course, and Courses more lie above, hence the + 2.
        int perCourse = MonumentColumn.CellsPerCourse;
        Assert.Equal(perCourse * (MonumentColumn.Courses + 2), column.cells.Length);
        Assert.Equal("plinth", column.sections[0].name);
        for (int c = 0; c < column.cells.Length; c++)
        {
            var cell = column.cells[c];
            int level = c / perCourse;
            // The first four cells of a course are not part of its ring; only ring cells from
            // level 2 up carry a chip.
            bool ring = c % perCourse >= 4;
            Assert.Equal(level == 0, cell.anchored);
            Assert.Equal(level == 1, cell.permanent);
            Assert.Equal(ring && level >= 2, cell.chip is not null);
            // Ties the plinth's cells to section 0 and leaves the section of higher cells open.
            Assert.Equal(level == 0 ? 0 : cell.section, cell.section);
            // Every face winds outward from its cell, and the faces together cover the section's corners once.
            var section = column.sections[cell.section];
            var vertices = section.stone!.Vertices;
            foreach (var face in cell.faces)
            {
                // A face's corners index the section's list, and that list in turn indexes the
                // section's own stone, not the whole surface.
                for (int t = face.start; t < face.start + face.count; t += 3)
                {
                    var a = vertices[section.indices[t]];
                    var b = vertices[section.indices[t + 1]];
                    var d = vertices[section.indices[t + 2]];
                    var n = Vector3.Cross(b - a, d - a);
                    // The vector from the cell's centre to the triangle's middle points outward,
                    // so a positive product means the normal does too. A triangle without area
                    // gives 0 and fails.
                    Assert.True(Vector3.Dot(n, (a + b + d) / 3f - cell.bounds.Center) > 0f, $"cell {c} face toward {face.neighbor}");
                }
            }
        }
        foreach (var section in column.sections)
        {
            // The sum takes in faces between cells as well as skin, so a corner that belongs to no
            // face makes it fall short.
            int covered = section.cells.Sum(c => column.cells[c].faces.Sum(f => f.count));
            Assert.Equal(section.indices.Length, covered);
        }
        // The intact column is the cells' skin: the surface draws exactly the sections' outer triangles.
        Assert.Equal(column.sections.Sum(s => s.stone!.GetTriangles(0).Length), column.surface!.Triangles.Length);
    }

    [Fact]
    public void AHeavyBlastThroughTheShaftDropsTheColumnsTopAsOneStone()
    {
        var (json, mesh) = Files();
        var pattern = MonumentPatterns.Read(json, mesh).Patterns["column"];
        var monument = MonumentRig.Place(pattern);
        monument.take_damage(SceneryPayloads.Hit(10000f, new Vector3(0f, 1.9f, -0.37f), Vector3.UnitZ, explosion: true));

        // No frame is run after the hit, so the stone must be in the scene once take_damage
        // returns. OfType drops the nulls of root objects without the component.
        var stone = Assert.Single(SceneManager.ActiveScene.GetRootObjects()
            .Select(o => o.GetComponent<MonumentStoneRemnant>()).OfType<MonumentStoneRemnant>());
        Assert.Equal(1, SceneryBroken.fallenStones);
        // Everything above the cut falls with the top, nothing of the plinth goes.
        Assert.Contains(pattern.cells.Length - 1, stone.shapes.Keys);
        Assert.All(Enumerable.Range(0, MonumentColumn.CellsPerCourse), c => Assert.False(monument.IsGone(c) && !stone.shapes.ContainsKey(c)));
        Assert.All(Enumerable.Range(0, MonumentColumn.CellsPerCourse), c => Assert.False(monument.IsGone(c)));
        Assert.StartsWith(MonumentStoneRemnant.NamePrefix + "drum ", stone.SceneObject.Name);
    }
}
