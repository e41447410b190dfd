using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using Xunit;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Monuments built from small cell grids: wear and the backing cell, bites of heavy hits and blasts, permanent
/// cells, how chips are chosen, the worn surface's triangles and index reserve, section colliders, fragments
/// and cell collision meshes.
/// </summary>
public sealed class MonumentSceneryTests : IDisposable
{
    public MonumentSceneryTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(5);
        SceneryBroken.Reset();
    }

    public void Dispose() => Time.TimeScale = 1f;

    // A shot along +z into the front face of cell (x, y, 0), at the face's centre.
    private static void Shoot(MonumentScenery monument, MonumentRig rig, int x, int y, float damage, bool blast = false, Transform? part = null)
    {
        var c = rig.Centre(x, y, 0);
        var point = monument.Transform.TransformPoint(new Vector3(c.X, c.Y, 0f));
        monument.take_damage(SceneryPayloads.Hit(damage, point, Vector3.UnitZ, blast, part: part));
    }

    private static int[] Gone(MonumentScenery monument) =>
        Enumerable.Range(0, monument.pattern!.cells.Length).Where(monument.IsGone).ToArray();

    private static int CountRoots(string name) => SceneManager.ActiveScene.GetRootObjects().Count(o => o.Name == name);

    // A wall three cells wide and high whose cells are 1 cm deep, two deep: a shot's travel reaches the cell behind.
    private static MonumentRig ThinWall() => new(3, 3, 2, new Vector3(0.1f, 0.1f, 0.01f));

    [Theory]
    [InlineData(new[] { 5f, 5f, 5f })]
    [InlineData(new[] { 12f })]
    [InlineData(new[] { 11.9f, 0.2f })]
    [InlineData(new[] { 4f, 4f, 3f, 2f })]
    public void WornCellGivesWayAtTwelveTakingTheCellBehindAsOneChip(float[] hits)
    {
        var rig = ThinWall();
        var monument = MonumentRig.Place(rig.Pattern());
        for (int i = 0; i < hits.Length - 1; i++)
        {
            Shoot(monument, rig, 1, 1, hits[i]);
            Assert.Empty(Gone(monument));
            Assert.False(monument.IsOpen);
            Assert.True(monument.intact!.Enabled);
        }
        Shoot(monument, rig, 1, 1, hits[^1]);

        Assert.Equal(new[] { rig.Id(1, 1, 0), rig.Id(1, 1, 1) }.Order(), Gone(monument));
        Assert.Equal(2, SceneryBroken.monumentCellsRemoved);
        Assert.True(monument.IsOpen);
        Assert.False(monument.intact!.Enabled);
        Assert.False(monument.hull!.Enabled);
        Assert.Equal(1, CountRoots("Monument stone flake"));
    }

    [Fact]
    public void AHitBesideEveryExposedFaceAddsNoWear()
    {
        var rig = ThinWall();
        var monument = MonumentRig.Place(rig.Pattern());
        var c = rig.Centre(1, 1, 0);
        monument.take_damage(SceneryPayloads.Hit(50f, new Vector3(c.X, c.Y, -0.05f), Vector3.UnitZ));

        Assert.All(monument.wear!, w => Assert.Equal(0f, w));
        Assert.False(monument.IsOpen);
    }

    [Theory]
    [InlineData(90f, false, 0.1138f)]
    [InlineData(10f, true, 0.18f)]
    [InlineData(100f, true, 0.43f)]
    [InlineData(10000f, true, 0.9f)]
    [InlineData(50f, false, 0.095f)]
    [InlineData(1000f, false, 0.23f)]
    public void BiteRadiusGrowsWithTheRootOfTheDamageWithinItsBounds(float damage, bool blast, float radius) =>
        Assert.Equal(radius, MonumentScenery.BiteRadius(damage, blast), 3);

    [Theory]
    [InlineData(90f, false)]
    [InlineData(100f, true)]
    public void ABiteTakesTheCellsWhoseCentresLieWithinItsRadius(float damage, bool blast)
    {
        var rig = new MonumentRig(21, 21, 1, new Vector3(0.05f));
        var monument = MonumentRig.Place(rig.Pattern());
        Shoot(monument, rig, 10, 10, damage, blast);

        var c = rig.Centre(10, 10, 0);
        var point = new Vector3(c.X, c.Y, 0f);
        float r = MonumentScenery.BiteRadius(damage, blast);
        var expected = Enumerable.Range(0, monument.pattern!.cells.Length)
            .Where(id => Vector3.Distance(rig.Centre(id), point) <= r).ToArray();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Gone(monument));
        // Only the bite: the ring around it keeps everything standing.
        Assert.Equal(expected.Length, SceneryBroken.monumentCellsRemoved);
        Assert.Equal(blast ? Math.Min(10, expected.Length) : expected.Length, CountRoots("Monument stone flake"));
    }

    [Fact]
    public void APermanentCellOnlySpreadsABlast()
    {
        // The bottom course is anchored and permanent.
        var rig = new MonumentRig(3, 2, 1) { permanent = (x, y, z) => y == 0 };
        var monument = MonumentRig.Place(rig.Pattern());

        Shoot(monument, rig, 1, 0, 50f);
        Assert.Empty(Gone(monument));
        Assert.All(monument.wear!, w => Assert.Equal(0f, w));

        Shoot(monument, rig, 1, 0, 10f, blast: true);
        Assert.Equal(new[] { rig.Id(0, 1, 0), rig.Id(1, 1, 0), rig.Id(2, 1, 0) }, Gone(monument));
        Assert.Equal(0f, monument.wear![rig.Id(1, 0, 0)]);
    }

    [Theory]
    [InlineData(25, true, new[] { 0, 2, 5, 7, 10, 12, 15, 17, 20, 22 })]
    [InlineData(4, true, new[] { 0, 1, 2, 3 })]
    [InlineData(3, false, new[] { 0, 1, 2 })]
    public void ChipsAreSpreadEvenlyOverTheChippedList(int count, bool blast, int[] positions)
    {
        var rig = new MonumentRig(5, 5, 1) { chip = id => Named(Primitives.CreateBox(new Vector3(0.08f)), "chip " + id) };
        var monument = MonumentRig.Place(rig.Pattern());
        monument.Prepare();
        // The list runs backwards, so a position names cell 24 - position.
        var chipped = Enumerable.Range(0, count).Select(i => 24 - i).ToList();
        monument.DropChips(chipped, new Vector3(0.25f, 0.25f, 0f), -Vector3.UnitZ, 100f, blast, monument.Transform, null);

        var thrown = SceneManager.ActiveScene.GetRootObjects().Where(o => o.Name.StartsWith("chip ", StringComparison.Ordinal))
            .Select(o => int.Parse(o.Name[5..])).Order().ToArray();
        Assert.Equal(positions.Select(p => 24 - p).Order(), thrown);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void TwoNeighbouringCellsFallAsOneChipUnlessABlastTookThem(bool blast, int chips)
    {
        var rig = new MonumentRig(2, 1, 1);
        var monument = MonumentRig.Place(rig.Pattern());
        monument.Prepare();
        monument.DropChips(new List<int> { 0, 1 }, Vector3.Zero, -Vector3.UnitZ, 20f, blast, monument.Transform, null);
        Assert.Equal(chips, CountRoots("Monument stone flake"));
    }

    private static Mesh Named(Mesh mesh, string name)
    {
        mesh.Name = name;
        return mesh;
    }

    [Theory]
    [InlineData(10000, 12048)]
    [InlineData(20000, 22500)]
    [InlineData(0, 2048)]
    [InlineData(16384, 18432)]
    public void TheIndexReserveAddsAnEighthOrAtLeast2048(int needed, int reserved) =>
        Assert.Equal(reserved, MonumentScenery.ReservedIndices(needed));

    [Fact]
    public void TheWornSurfaceDrawsExactlyTheExposedFacesFromAReserveThatNeverShrinks()
    {
        var rig = ThinWall();
        var monument = MonumentRig.Place(rig.Pattern());
        Shoot(monument, rig, 1, 1, 12f);

        var worn = monument.worn!;
        int n = monument.visibleIndices.Count;
        Assert.Equal(MonumentScenery.ReservedIndices(n), worn.IndexBufferLength);
        Assert.Equal(monument.visibleIndices, worn.GetIndices(0));
        Assert.Equal(ExposedCorners(monument), monument.visibleIndices.Order());
        Assert.Equal(monument.pattern!.surface!.Bounds, worn.Bounds);
        int reserve = worn.IndexBufferLength;

        Shoot(monument, rig, 0, 2, 12f);
        Assert.Equal(ExposedCorners(monument), monument.visibleIndices.Order());
        Assert.Equal(reserve, worn.IndexBufferLength);
        Assert.Equal(monument.visibleIndices.Count, worn.IndexCount);
    }

    // Every corner of every face of a present cell that borders the skin or a removed cell, in surface numbers.
    private static int[] ExposedCorners(MonumentScenery monument)
    {
        var p = monument.pattern!;
        var all = new List<int>();
        for (int id = 0; id < p.cells.Length; id++)
        {
            if (monument.IsGone(id)) continue;
            var section = p.sections[p.cells[id].section];
            foreach (var face in p.cells[id].faces)
            {
                if (face.neighbor >= 0 && !monument.IsGone(face.neighbor)) continue;
                for (int e = face.start; e < face.start + face.count; e++) all.Add(section.indices[e] + section.vertexStart);
            }
        }
        return all.Order().ToArray();
    }

    [Fact]
    public void SectionCollidersStandInForTheHullAndAHitOnOneSearchesOnlyItsSection()
    {
        var rig = ThinWall();
        var monument = MonumentRig.Place(rig.Pattern());
        Shoot(monument, rig, 1, 1, 12f);

        var colliders = monument.regions!.Select(r => r.collider!).ToArray();
        Assert.Equal(new[] { "Monument layer 0", "Monument layer 1", "Monument layer 2" }, colliders.Select(c => c.SceneObject.Name));
        Assert.All(colliders, c => Assert.True(c.Enabled));
        Assert.All(colliders, c => Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(c.Transform, out var owner) && owner == monument.Transform));
        // The middle layer was rebuilt: its collider holds the exposed faces of what is left of it.
        Assert.Equal("layer 1 collision", monument.regions![1].writable!.Name);
        Assert.NotNull(colliders[1].Mesh);

        int top = rig.Id(0, 2, 0);
        Shoot(monument, rig, 0, 2, 5f, part: colliders[0].Transform);
        Assert.Equal(0f, monument.wear![top]);
        Shoot(monument, rig, 0, 2, 5f, part: colliders[2].Transform);
        Assert.Equal(5f, monument.wear![top]);
        Shoot(monument, rig, 0, 2, 5f, part: monument.Transform);
        Assert.Equal(10f, monument.wear![top]);
    }

    [Fact]
    public void ALayerLeftWithoutExposedFacesLosesItsCollider()
    {
        // One column of single cells: a blast through the middle cell leaves its layer empty.
        var rig = new MonumentRig(1, 3, 1, new Vector3(0.1f, 0.1f, 0.1f));
        var monument = MonumentRig.Place(rig.Pattern());
        monument.Prepare();
        monument.Open();
        var chipped = new List<int> { rig.Id(0, 1, 0) };
        monument.RemoveCell(chipped[0]);
        monument.RefreshStanding();

        var middle = monument.regions![1].collider!;
        Assert.False(middle.Enabled);
        Assert.False(SceneryDamageRouting.IsRegistered(middle.Transform));
        Assert.True(monument.regions[0].collider!.Enabled);
    }

    [Fact]
    public void AFragmentLeavesOutFacesSharedByItsMembers()
    {
        var rig = new MonumentRig(3, 1, 1);
        var monument = MonumentRig.Place(rig.Pattern());
        monument.Prepare();

        var one = monument.MakeFragment(new List<int> { 1 }, "one", out var centreOne, null)!;
        Assert.Equal(36, one.GetTriangles(0).Length);
        Assert.Equal(rig.Centre(1), centreOne);

        var two = monument.MakeFragment(new List<int> { 0, 1 }, "two", out var centreTwo, null)!;
        Assert.Equal(60, two.GetTriangles(0).Length);
        Assert.Equal((rig.Centre(0) + rig.Centre(1)) * 0.5f, centreTwo);
        // Positions are about the centre; the rig's normals are carried over.
        Assert.Equal(new Vector3(-0.1f, -0.05f, -0.05f), two.Bounds.Min, new Vector3Comparer(1e-5f));
        Assert.Equal(two.VertexCount, two.Normals.Length);

        var reused = monument.MakeFragment(new List<int> { 2 }, "ignored", out _, two);
        Assert.Same(two, reused);
        Assert.Equal("two", reused!.Name);
        Assert.Equal(36, reused.GetTriangles(0).Length);
    }

    [Fact]
    public void ACellWithoutAuthoredMeshesGetsOneWeldedCollisionMesh()
    {
        var rig = new MonumentRig(2, 1, 1);
        var monument = MonumentRig.Place(rig.Pattern());
        monument.Prepare();

        var hull = monument.GetCellHull(0);
        Assert.Equal("Loose stone collision", hull.Name);
        Assert.Equal(8, hull.VertexCount);
        Assert.Equal(36, hull.GetTriangles(0).Length);
        Assert.Same(hull, monument.GetCellHull(0));
    }

    [Fact]
    public void AShotWithNeitherNormalNorDirectionStillFindsTheNearestFace()
    {
        var rig = ThinWall();
        var monument = MonumentRig.Place(rig.Pattern());
        var c = rig.Centre(2, 1, 0);
        monument.take_damage(SceneryPayloads.Hit(12f, new Vector3(c.X, c.Y, 0f), Vector3.Zero));
        // Without a direction there is no travel, so no cell behind.
        Assert.Equal(new[] { rig.Id(2, 1, 0) }, Gone(monument));
    }

    [Fact]
    public void AnOpenedMonumentsSectionsNeverPassABlastOn()
    {
        var rig = ThinWall();
        var monument = MonumentRig.Place(rig.Pattern());
        Shoot(monument, rig, 1, 1, 12f);
        Assert.All(monument.regions!, r => Assert.False(Sorvik.Combat.Explosion.TransmitsBlast(r.collider!)));
    }

    [Fact]
    public void TheFirstMonumentOfAPatternQueuesItsSectionsAndAuthoredChipsForCooking()
    {
        // Three layers of four cells; two cells carry an authored chip.
        var rig = new MonumentRig(2, 3, 2) { chip = id => id is 1 or 6 ? Named(Primitives.CreateBox(new Vector3(0.08f)), "chip " + id) : null };
        var pattern = rig.Pattern();
        int before = Sorvik.Scenery.CollisionCookAhead.Pending;
        MonumentRig.Place(pattern);
        Assert.Equal(before + 3 + 2, Sorvik.Scenery.CollisionCookAhead.Pending);
        MonumentRig.Place(pattern, new Vector3(3f, 0f, 0f));
        Assert.Equal(before + 3 + 2, Sorvik.Scenery.CollisionCookAhead.Pending);
    }

    [Fact]
    public void HitsWhilePausedOrWithoutAPatternDoNothing()
    {
        var rig = ThinWall();
        var monument = MonumentRig.Place(rig.Pattern());
        Time.TimeScale = 0f;
        Shoot(monument, rig, 1, 1, 50f);
        Assert.Null(monument.regions);
        Time.TimeScale = 1f;
        monument.pattern = null;
        Shoot(monument, rig, 1, 1, 50f);
        Assert.Null(monument.regions);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
