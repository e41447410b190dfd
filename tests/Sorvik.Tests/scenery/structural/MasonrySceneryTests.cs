/*
 * Fires single hits at small walls built in code and checks which points chip and what the drawn
 * mesh and the collider become. Front, WithReveal and WithBack describe the panels, MasonryRig's
 * Build turns them into a pattern, and Wall puts that on an object with a renderer, a mesh
 * collider and a MasonryScenery. Shoot then calls take_damage directly, and Samples pairs each
 * point's distance from the hit with its chipped flag so that cases can compare the two. State on
 * the wall, such as chipped, view and surface, stays null until a first hit chips something. The
 * constructor resets the static engine state, time scale, random seed and counters before each
 * case.
 */
using System.Numerics;
using Sorvik.ContentGen.Patterns;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Masonry walls on real objects: a 2 × 1 m wall face at z = 0 facing −z (25 cm source cells cut into 5 cm faces),
/// shot along +z, with, where a case needs them, the side of an opening at x = 1 reaching 40 cm back along z and a
/// back face 5 cm behind the front.
/// </summary>
public sealed class MasonrySceneryTests : IDisposable
{
    private static readonly Vector3 Into = Vector3.UnitZ;

    public MasonrySceneryTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(5);
        SceneryBroken.Reset();
    }

    /// <summary>
    /// The time scale is static and one case sets it to 0, so it is put back even when an assertion
    /// fails halfway.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    /// <summary>
    /// The order of the two edge vectors sets the facing: up crossed with +x gives −z, towards the
    /// shooter. Four cells over 1 m and eight over 2 m make the 25 cm cells, and five subdivisions
    /// make the 5 cm faces.
    /// </summary>
    private static MasonryBuilder Front(bool cuttable = true) =>
        new MasonryBuilder(7, subdivisions: 5).Panel(new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0), 4, 8, cuttable: cuttable);

    /// <summary>
    /// Up crossed with +z gives +x, so this side faces into the opening. Reveal number 1 marks its
    /// points, which the strip rule looks for.
    /// </summary>
    private static MasonryBuilder WithReveal(MasonryBuilder b) =>
        b.Panel(new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 0.4f), 4, 2, reveal: 1);

    /// <summary>
    /// The edges are swapped against Front, +x first and then up, which turns the normal to +z,
    /// away from the shooter.
    /// </summary>
    private static MasonryBuilder WithBack(MasonryBuilder b) =>
        b.Panel(new Vector3(-1, 0, 0.05f), new Vector3(2, 0, 0), new Vector3(0, 1, 0), 8, 4);

    /// <summary>
    /// Builds the object as a hit expects to find it: the renderer shows the source mesh while the
    /// collider holds the pattern's SourceShape, the very object that is compared when the first
    /// hit arrives. A pattern with a fault stops here, before it can blur a later assertion.
    /// </summary>
    private static MasonryScenery Wall(MasonryPattern pattern, string name = "Stone wall")
    {
        Assert.Null(pattern.FindFault());
        var wall = new SceneObject(name);
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.Mesh = pattern.source;
        renderer.SharedMaterial = new Material(name: "Wall stone");
        wall.AddComponent<MeshCollider>().Mesh = pattern.SourceShape;
        var masonry = wall.AddComponent<MasonryScenery>();
        masonry.pattern = pattern;
        return masonry;
    }

    private static void Shoot(MasonryScenery wall, float damage, float x, float y, bool blast = false) =>
        wall.take_damage(SceneryPayloads.Hit(damage, new Vector3(x, y, 0f), Into, blast));

    /// <summary>
    /// The flags do not exist before the first chip, so a null array counts as nothing chipped.
    /// </summary>
    private static bool Chipped(MasonryScenery wall, int sample) => wall.chipped is { } c && c[sample];

    // Distance from the hit point on the wall face to each sample, with the ids of the chipped ones.
    private static IEnumerable<(int id, MasonryPattern.Sample s, float d, bool chipped)> Samples(MasonryScenery wall, float x, float y)
    {
        var samples = wall.pattern!.samples;
        for (int i = 0; i < samples.Length; i++)
        {
            // The distance is taken from the rest place, which a chip does not move, so results
            // before and after a shot can be compared.
            yield return (i, samples[i], Vector3.Distance(samples[i].rest, new Vector3(x, y, 0f)), Chipped(wall, i));
        }
    }

    /// <summary>
    /// The limits show at the high end: from 100 to a million the root grows a hundredfold, yet the
    /// ordinary radius goes only from 11.5 to 15 cm. A blast of 1 already reaches 44 cm, far more
    /// than the strongest ordinary hit.
    /// </summary>
    [Theory]
    [InlineData(100f, false, 0.115f)]
    [InlineData(100f, true, 0.62f)]
    [InlineData(1f, true, 0.44f)]
    [InlineData(10000f, true, 1.05f)]
    [InlineData(4f, false, 0.08f)]
    [InlineData(1e6f, false, 0.15f)]
    public void TheChippedAreaGrowsWithTheRootOfTheAmountWithinItsLimits(float amount, bool blast, float radius) =>
        Assert.Equal(radius, MasonryScenery.Radius(amount, blast), 4);

    [Fact]
    public void ThreePointNineDoesNothingAndFourChipsTheNearestCornerOfTheStruckFace()
    {
        var wall = Wall(Front().Build("Test wall"));
        Shoot(wall, 3.9f, 0.012f, 0.51f);
        // A hit below the threshold must leave no trace at all: no flags, no view, and the
        // original renderer still on.
        Assert.Null(wall.chipped);
        Assert.Null(wall.view);
        Assert.True(wall.GetComponent<MeshRenderer>()!.Enabled);

        Shoot(wall, 4f, 0.012f, 0.51f);
        // The corner at (0, 0.5) is the nearest to the hit.
        var nearest = Samples(wall, 0.012f, 0.51f).MinBy(s => s.d);
        // The corner is about 1.6 cm from the hit, since the offsets are 1.2 and 1 cm, well inside
        // the 8 cm radius of a hit of 4.
        Assert.True(nearest.chipped);
        Assert.All(Samples(wall, 0.012f, 0.51f).Where(s => s.chipped), s => Assert.True(s.d <= 0.08f + 1e-4f));
        Assert.Equal(MasonryScenery.ViewName, wall.view!.SceneObject.Name);
        Assert.Same(wall.Transform, wall.view.Transform.Parent);
        Assert.Equal("Chipped Stone wall", wall.surface!.Name);
        Assert.False(wall.GetComponent<MeshRenderer>()!.Enabled);
        // Slot 0 keeps the wall's own material for whole faces and slot 1 takes the pattern's
        // fracture material for broken ones.
        Assert.Same(wall.pattern!.fracture, wall.view.GetSharedMaterial(1));
        Assert.Equal("Wall stone", wall.view.GetSharedMaterial(0)!.Name);
        Assert.True(SceneryBroken.masonrySamplesChipped > 0);
    }

    [Theory]
    [InlineData(100f, false, 0.115f)]
    [InlineData(100f, true, 0.62f)]
    public void EveryFacingPointWithinTheRadiusChipsAndNoneBeyond(float amount, bool blast, float radius)
    {
        var wall = Wall(Front().Build("Test wall"));
        Shoot(wall, amount, 0.01f, 0.49f, blast);
        foreach (var s in Samples(wall, 0.01f, 0.49f))
        {
            // Points within 2 mm of the edge of the radius are left unchecked, because rounding
            // could put them on either side.
            if (s.d < radius - 0.002f) Assert.True(s.chipped, $"sample {s.id} at {s.d:0.000} m stayed");
            if (s.d > radius + 0.002f) Assert.False(s.chipped, $"sample {s.id} at {s.d:0.000} m chipped");
        }
    }

    [Fact]
    public void AHitByAnOpeningBreaksTheStripAlongItsSideWithinThirtyCentimetresWhateverTheDepth()
    {
        var wall = Wall(WithReveal(Front()).Build("Window wall"));
        Shoot(wall, 4f, 0.985f, 0.5f);
        int reached = 0;
        foreach (var s in Samples(wall, 0.985f, 0.5f))
        {
            // Only the height difference counts for a point on the opening's side. One at the
            // hit's height but 40 cm back has an across of 0 and must chip, though it is five
            // times the 8 cm radius away.
            float across = MathF.Abs(s.s.rest.Y - 0.5f);
            if (s.s.reveal == 1)
            {
                // The strip ends at 30 cm; the centimetre left open on each side keeps rounding at
                // the limit out of the result.
                if (across <= 0.29f)
                {
                    Assert.True(s.chipped, $"reveal sample {s.id} at {s.s.rest} stayed");
                    reached += s.s.rest.Z > 0.39f ? 1 : 0;
                }
                if (across > 0.31f) Assert.False(s.chipped, $"reveal sample {s.id} at {s.s.rest} chipped");
            }
            else if (s.d > 0.081f)
            {
                Assert.False(s.chipped, $"ordinary sample {s.id} at {s.d:0.000} m chipped");
            }
        }
        // The far edge of the side, 40 cm back, breaks too: offsets along the side's depth do not count.
        Assert.True(reached > 0);
    }

    [Fact]
    public void OpeningLipsBreakAllThreeCornersOfTheStruckFace()
    {
        var pattern = Front().Build("Lipped wall", openingLips: true);
        var wall = Wall(pattern);
        Shoot(wall, 4f, 0.012f, 0.51f);
        // The struck face is looked up after the shot, so the ray meets the chipped collider and
        // ContactFace has to lead back from it to a face of the pattern.
        var contact = FaceAt(wall, 0.012f, 0.51f);
        var f = pattern.faces[contact];
        Assert.True(Chipped(wall, f.a) && Chipped(wall, f.b) && Chipped(wall, f.c));
        // With all three corners chipped the state is 7, that is 1 + 2 + 4, one bit for each
        // corner.
        Assert.Equal(7, wall.State(contact));
    }

    [Fact]
    public void APointFacingAwayIsChippedOnlyByABlast()
    {
        var ordinary = Wall(WithBack(Front()).Build("Thin wall"));
        Shoot(ordinary, 100f, 0f, 0.5f);
        // A normal with z above 0.5 picks out the back panel. Its nearest points are 5 cm from the
        // hit and the radius is 11.5 cm, so it is their facing that spares them and not the
        // distance.
        Assert.DoesNotContain(Samples(ordinary, 0f, 0.5f), s => s.chipped && s.s.normal.Z > 0.5f);
        Assert.Contains(Samples(ordinary, 0f, 0.5f), s => s.chipped);

        var blasted = Wall(WithBack(Front()).Build("Thin wall"));
        Shoot(blasted, 100f, 0f, 0.5f, blast: true);
        Assert.Contains(Samples(blasted, 0f, 0.5f), s => s.chipped && s.s.normal.Z > 0.5f);
    }

    [Fact]
    public void AFaceThatIsNotCuttableIgnoresOrdinaryHitsButABlastChipsIt()
    {
        var wall = Wall(Front(cuttable: false).Build("Plinth"));
        Shoot(wall, 400f, 0f, 0.5f);
        Assert.Null(wall.chipped);
        Assert.Null(wall.view);
        // Its points are not cuttable either: the blast goes on regardless of the face, yet nothing can sink.
        Shoot(wall, 400f, 0f, 0.5f, blast: true);
        Assert.Null(wall.view);

        var mixed = new MasonryBuilder(7, subdivisions: 5)
            .Panel(new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), 4, 4, cuttable: false)
            .Panel(new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), 4, 4).Build("Half plinth");
        var half = Wall(mixed);
        // The hit is 3 cm inside the uncuttable half, and cuttable points at x 0.05 lie 8 cm away,
        // within the 11.5 cm radius. Nothing chips all the same, because an ordinary hit is turned
        // down by the face it strikes.
        Shoot(half, 100f, -0.03f, 0.5f);
        Assert.Null(half.chipped);
        Shoot(half, 100f, -0.03f, 0.5f, blast: true);
        // Asking for x above 1 mm leaves out the seam at x 0, where both panels have points.
        Assert.Contains(Samples(half, -0.03f, 0.5f), s => s.chipped && s.s.rest.X > 0.001f);
    }

    [Fact]
    public void TheFirstChipUploadsEveryVertexAndTheSecondOnlyTheFacesItChanged()
    {
        var wall = Wall(Front().Build("Test wall"));
        Shoot(wall, 30f, -0.6f, 0.3f);
        int all = wall.render!.Length;
        Assert.Equal(all, wall.LastUploadVertices);
        Assert.Equal(all, wall.surface!.PendingStreamVertices);
        // Vertices and states are cloned because the next shot writes into the same arrays;
        // without copies the comparison would set the arrays against themselves.
        var before = (MasonryPattern.Vertex[])wall.render.Clone();
        var states = (byte[])wall.states!.Clone();

        // This hit is about 1.3 m from the first, so the two chipped areas cannot share a face.
        Shoot(wall, 4f, 0.61f, 0.71f);
        int count = wall.LastUploadVertices;
        Assert.InRange(count, 3, all / 10);
        var p = wall.pattern!;
        for (int f = 0; f < p.faces.Length; f++)
        {
            // Each face owns three render vertices in a row starting at this index, so a change in
            // one face never touches those of another.
            int v = p.faces[f].vertex;
            bool changed = wall.states[f] != states[f];
            if (changed)
            {
                // Its vertices were written since the first chip (which the card has not taken yet: all pending).
                Assert.Equal(wall.surface.VertexStream[v].Position, wall.render[v].position);
            }
            else
            {
                for (int c = 0; c < 3; c++) Assert.Equal(before[v + c], wall.render[v + c]);
            }
        }
    }

    [Fact]
    public void ChippedFacesDrawWithTheFractureMaterialAndWholeTrianglesStayOnTheirSharedCorners()
    {
        var pattern = Front().Build("Test wall");
        var wall = Wall(pattern);
        Shoot(wall, 4f, 0.012f, 0.51f);
        var whole = wall.surface!.GetTriangles(0);
        var broken = wall.surface.GetTriangles(1);
        Assert.NotEmpty(broken);
        int intactCorners = pattern.intactIndices.Length;
        // Render vertices hold the intact corners first and the separate corners of the small
        // faces after them, so an index tells which kind it is.
        Assert.All(broken, i => Assert.True(i >= intactCorners));
        // Most of the wall is untouched: drawn from the intact corners, three per source triangle.
        Assert.True(whole.Count(i => i < intactCorners) >= 3 * (pattern.SourceTriangles - 8));
        for (int i = 0; i < broken.Length; i += 3)
        {
            var v = wall.render![broken[i]];
            Assert.True(v.color.r is 205 or 247);
        }
        Assert.Equal(pattern.source!.Bounds, wall.surface.Bounds);
    }

    [Fact]
    public void TheColliderFollowsTheChippedPointsAndLaterHitsFindTheirFaceThroughIt()
    {
        var pattern = Front().Build("Test wall");
        var wall = Wall(pattern);
        Shoot(wall, 100f, 0f, 0.5f);
        var hull = wall.GetComponent<MeshCollider>()!;
        Assert.Same(wall.collision, hull.Mesh);
        Assert.Equal("Chipped Stone wall collision", wall.collision!.Name);
        Assert.True(hull.Raycast(new Ray(new Vector3(0f, 0.5f, -1f), Into), out var pit, 2f));
        // The shallowest inset is 2 cm, so the ray must go at least that far in, less a millimetre
        // for rounding.
        Assert.True(pit.Point.Z >= 0.019f, $"the pit is at {pit.Point.Z}");
        Assert.True(hull.Raycast(new Ray(new Vector3(-0.8f, 0.2f, -1f), Into), out var flat, 2f));
        Assert.Equal(0f, flat.Point.Z, 4);

        // A whole source triangle's collision triangle leads to its nearest face.
        int chippedBefore = wall.chipped!.Count(c => c);
        // The collider now holds the chipped mesh instead of the source shape, and a hit on an
        // untouched part must still be traced to a pattern face.
        Shoot(wall, 4f, -0.8f, 0.2f);
        Assert.True(wall.chipped!.Count(c => c) > chippedBefore);
        Assert.True(Chipped(wall, Samples(wall, -0.8f, 0.2f).MinBy(s => s.d).id));
    }

    [Theory]
    [InlineData(70_000, IndexFormat.UInt32)]
    [InlineData(60_000, IndexFormat.UInt16)]
    public void SixteenBitIndicesAreUsedWhileTheVerticesAllowIt(int vertices, IndexFormat format)
    {
        // 51 render vertices per source triangle at four faces an edge: 3 intact and 3 for each of 16 faces.
        int triangles = vertices / 51 + 1;
        // A cell gives two triangles, so half the count is used, rounded up. For 70,000 that is
        // 687 cells and 70,074 vertices, past the 65,536 that 16-bit indices can address; for
        // 60,000 it is 589 cells and 60,078 vertices, which fit.
        var pattern = new MasonryBuilder(3, subdivisions: 4)
            .Panel(Vector3.Zero, new Vector3(0, 1, 0), new Vector3(4, 0, 0), 1, (triangles + 1) / 2).Build("Long wall");
        var wall = Wall(pattern);
        Shoot(wall, 4f, 1.0f, 0.5f);
        Assert.NotNull(wall.surface);
        Assert.Equal(format, wall.surface!.IndexFormat);
    }

    [Fact]
    public void HitsThatCannotReachTheWallChangeNothing()
    {
        var wall = Wall(Front().Build("Test wall"));
        // Paused, a point 10 cm off the face (the probe ray is 5.2 cm long), no normal or direction.
        Time.TimeScale = 0f;
        Shoot(wall, 100f, 0f, 0.5f);
        Time.TimeScale = 1f;
        wall.take_damage(SceneryPayloads.Hit(100f, new Vector3(0f, 0.5f, -0.1f), Into));
        wall.take_damage(SceneryPayloads.Hit(100f, new Vector3(0f, 0.5f, 0f), Vector3.Zero));
        wall.take_damage(SceneryPayloads.Hit(float.NaN, new Vector3(0f, 0.5f, 0f), Into));
        Assert.Null(wall.chipped);

        // A collider that does not hold the pattern's source mesh before opening.
        var other = Wall(Front().Build("Other wall"), "Other wall");
        // The copy has the same geometry but is another mesh object, which is enough for the hit
        // to be ignored.
        other.GetComponent<MeshCollider>()!.Mesh = Front().Build("Copy").SourceShape;
        Shoot(other, 100f, 0f, 0.5f);
        Assert.Null(other.chipped);
    }

    /// <summary>
    /// Returns the pattern face under a point of the wall by casting from half a metre in front
    /// against the collider as it is now, source shape or chipped. The point must lie on the wall,
    /// or the assertion fails.
    /// </summary>
    private static int FaceAt(MasonryScenery wall, float x, float y)
    {
        var hull = wall.GetComponent<MeshCollider>()!;
        Assert.True(hull.Raycast(new Ray(new Vector3(x, y, -0.5f), Into), out var hit, 1f));
        return wall.ContactFace(hit);
    }
}
