/*
 * Checks the generated masonry walls from stored layout to chipped mesh. The spawning cases take a
 * prop from PropCatalog, call Frame, then fire through the fixture's Shoot and read the outcome
 * from the wall's MasonryScenery and from the static SceneryBroken counter, so a second shot is
 * judged by how far that counter grows. The layout cases go straight to MasonryPatterns, either
 * for a loaded pattern or, through WriteUnchecked and Read, for a deliberately damaged one. Two
 * cases cover failure: a face index out of range refuses the layout, and an unknown layout name
 * leaves a prop with a plain box collider.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Combat;
using Sorvik.ContentGen.Patterns;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// The generated masonry walls: every layout loads, a placed wall collides with its layout's mesh and pits where a
/// bullet or a blast lands through the dispatcher, the ruined house's openings carry reveal numbers, and a layout the
/// loader refuses gives one warning naming it and the range and leaves its wall whole.
/// </summary>
public sealed class MasonryPropsTests : ScenerySceneFixture
{
    public MasonryPropsTests()
        : base(5)
    {
    }

    [Fact]
    public void EveryMasonryPropHasALayoutPerColourVariantAndNoneIsRefused()
    {
        MasonryPatterns.Load();
        Assert.Empty(Warnings);
        foreach (var name in new[] { "wall_stone", "wall_ruin", "house_ruin" })
        {
            var template = PropCatalog.Get(name);
            Assert.Equal(PropReceiverBlock.Masonry, template.Receiver!.Kind);
            for (int v = 0; v < template.Palettes.Count; v++)
            {
                // Variant 0 is stored under the bare prop name and later ones under name#v, so the
                // second palette of wall_stone is looked up as wall_stone#1.
                Assert.True(MasonryPatterns.TryGet(v == 0 ? name : $"{name}#{v}", out var pattern), $"{name} variant {v}");
                Assert.NotNull(pattern.fracture);
                // The distance from a point's rest place to its inset place is how deep it sinks
                // when chipped: 2 to 6 cm, with a millimetre of slack at each end.
                Assert.All(pattern.samples, s => Assert.InRange(Vector3.Distance(s.rest, s.inset), 0.019f, 0.061f));
            }
        }
    }

    [Theory]
    [InlineData("wall_stone", 0, 0.5f)]
    [InlineData("wall_stone", 1, 0.5f)]
    [InlineData("wall_ruin", 0, 0.9f)]
    [InlineData("house_ruin", 1, 1.0f)]
    public void APlacedWallPitsWhereABulletLandsAndTheFirstChipShowsTheChippedSurface(string name, int variant, float height)
    {
        var wall = PropCatalog.Get(name).Spawn(variant, Vector3.Zero, 0f);
        Frame();
        var masonry = wall.GetComponent<MasonryScenery>();
        Assert.NotNull(masonry);
        var hull = wall.GetComponent<MeshCollider>()!;
        // Before the first chip the collider must hold the pattern's own source shape, the same
        // object and not an equal copy, because hits on a different mesh are ignored.
        Assert.Same(masonry!.pattern!.SourceShape, hull.Mesh);
        float x = name == "house_ruin" ? -3.1f : 0.3f;
        Assert.NotNull(Shoot(x, height, 40f));
        Assert.True(SceneryBroken.masonrySamplesChipped > 0, $"{name}: nothing chipped");
        Assert.NotNull(masonry.view);
        // The chipped wall is drawn by its own view, so the prop's renderer has to go off; with
        // both on, the intact surface would cover the pits.
        Assert.False(wall.GetComponent<MeshRenderer>()!.Enabled);
        // The wall's colours carry over: an untouched corner draws as the prop's mesh did.
        var colors = wall.GetComponent<MeshRenderer>()!.Mesh!.Colors;
        var first = masonry.render![masonry.pattern.intactIndices[0]].color;
        // The first intact index and the mesh's first triangle index stand for the same corner.
        // Mesh colours run from 0 to 1 and render colours are bytes, so a red of 0.2 must arrive
        // as 51.
        Assert.Equal((byte)Math.Round(colors[wall.GetComponent<MeshRenderer>()!.Mesh!.GetTriangles(0)[0]].R * 255f), first.r);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("wall_stone", 0.2f, 0.8f)]
    [InlineData("wall_ruin", -1.4f, 0.4f)]
    public void ALaterBulletSendsUnderOneTwentiethOfTheWallsVerticesToTheCard(string name, float x, float y)
    {
        var wall = PropCatalog.Get(name).Spawn(0, Vector3.Zero, 0f);
        Frame();
        var masonry = wall.GetComponent<MasonryScenery>()!;
        Assert.NotNull(Shoot(x, y, 40f));
        Assert.Equal(masonry.render!.Length, masonry.LastUploadVertices);
        int chipped = SceneryBroken.masonrySamplesChipped;
        // This shot lands about 46 cm from the first one, so it finds points that are still whole
        // and the counter can rise.
        Assert.NotNull(Shoot(x + 0.45f, y + 0.1f, 40f));
        Assert.True(SceneryBroken.masonrySamplesChipped > chipped);
        // Three vertices are one face, the least a chip can change. The upper bound is an integer
        // division, so 10,050 vertices would allow 502.
        Assert.InRange(masonry.LastUploadVertices, 3, masonry.render.Length / 20);
    }

    [Fact]
    public void ABlastAtTheStoneWallGougesAWideCraterWithoutLettingTheBlastThrough()
    {
        var wall = PropCatalog.Get("wall_stone").Spawn(0, Vector3.Zero, 0f);
        Frame();
        Assert.NotNull(Shoot(0f, 0.5f, 100f, DamageCause.Explosion));
        int blasted = SceneryBroken.masonrySamplesChipped;
        Assert.True(blasted > 40, $"{blasted} points");
        // Sinking points makes a crater and no hole: the collider still stops a blast after more
        // than 40 points have gone in.
        Assert.False(Explosion.TransmitsBlast(wall.GetComponent<MeshCollider>()!));
    }

    [Fact]
    public void TheRuinedHouseNumbersTheSidesOfItsDoorsAndWindowsAsReveals()
    {
        Assert.True(MasonryPatterns.TryGet("house_ruin", out var pattern));
        Assert.True(pattern.openingLips);
        // Zero marks a point on no opening. Distinct folds the many points of one side into a
        // single number, so the count below is of reveals and not of points.
        var numbers = pattern.samples.Select(s => s.reveal).Where(r => r != 0).Distinct().ToArray();
        // The door and windows still standing: in walls along x (positive) and along z (negative); the window in
        // the fallen corner is gone.
        Assert.Contains(numbers, n => n > 0);
        Assert.Contains(numbers, n => n < 0);
        Assert.InRange(numbers.Length, 3, 5);
        Assert.True(MasonryPatterns.TryGet("wall_stone", out var stone));
        Assert.False(stone.openingLips);
        Assert.All(stone.samples, s => Assert.Equal(0, s.reveal));
    }

    [Fact]
    public void AnInconsistentLayoutIsRefusedWithOneWarningNamingItAndTheBrokenRange()
    {
        var def = MasonryPatternsOfProps.All(Sorvik.ContentGen.Props.PropCatalog.All()).First(p => p.Name == "wall_ruin");
        // The array is cloned before face 812 is spoilt, because a with expression copies only the
        // reference and the edit would otherwise reach the generated definition.
        var faces = (MasonryPatternDef.Cut[])def.Faces.Clone();
        faces[812] = faces[812] with { B = 90000 };
        var broken = def with { Faces = faces };
        var (json, mesh) = WriteUnchecked(broken);
        var library = MasonryPatterns.Read(json, mesh);
        var refusal = Assert.Single(library.Refusals);
        Assert.Equal($"Masonry pattern 'wall_ruin': face 812 names sample 90000 of {def.Samples.Length} samples; the prop stays whole.",
            MasonryPattern.Refused(refusal.Name, refusal.Field));
        Assert.Empty(library.Patterns);
    }

    [Fact]
    public void AWallWhoseLayoutIsMissingStaysWholeAndInert()
    {
        var template = PropCatalog.Get("wall_stone");
        var json = JsonNode.Parse(Sorvik.Content.ContentFolder.ReadFile("props/props.json"))!;
        var prop = json["props"]!.AsArray().First(p => (string?)p!["name"] == "wall_stone")!;
        // Only the parsed copy of the catalogue is edited, so the prop keeps its colliders and
        // palettes and differs from the real one in its layout name alone.
        prop["receiver"]!["pattern"] = "no_such_wall";
        var renamed = PropCatalog.Read(Encoding.UTF8.GetBytes(json.ToJsonString())).First(t => t.Name == "wall_stone");
        var wall = renamed.Spawn(0, Vector3.Zero, 0f);
        Frame();
        Assert.Null(wall.GetComponent<MasonryScenery>());
        Assert.True(wall.GetComponent<BoxCollider>()!.Enabled);
        Assert.NotNull(template);
    }

    private static (byte[] Json, byte[] Mesh) WriteUnchecked(MasonryPatternDef def)
    {
        // The writer fills the pack while it produces the JSON, so the mesh bytes may be taken
        // only after Write has returned.
        var pack = new Sorvik.ContentGen.Formats.MeshPackWriter();
        var json = MasonryJson.Write([def], pack);
        return (json, pack.ToBytes());
    }
}
