using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Scenery.Soft;
using Xunit;
using static Sorvik.Tests.Scenery.Soft.LeakRig;

namespace Sorvik.Tests.Scenery.Soft;

/// <summary>
/// Sacks as damage receivers: hits through the cloth over a filled region leak, hits on the tie, outside the
/// filled part or on a sack without cloth data do not, the cloth test by ray and by geometry, the edge test, the
/// building scene, bad hits and the load check.
/// </summary>
public sealed class SackSceneryTests : IDisposable
{
    private readonly SettleRig rig = new();

    public SackSceneryTests()
    {
        SceneryRandom.InitState(9);
        SceneryBroken.Reset();
        rig.Frames(1);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        rig.Dispose();
    }

    private static readonly Vector3 SackAt = new(0f, 0.3f, 0f);

    // A shot into face +z (cloth) and one into the top (the tie), both from outside, normals out.
    private static object?[] Front(float damage = 20f, float x = 0f) =>
        Payload(damage, SackAt + new Vector3(x, 0f, SackHalf.Z), -Vector3.UnitZ, Vector3.UnitZ);

    private static object?[] Top(float damage = 20f) => Payload(damage, SackAt + new Vector3(0f, SackHalf.Y, 0f), -Vector3.UnitY, Vector3.UnitY);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHitThroughTheClothOverAFilledRegionLeaksAndOneOnTheTieDoesNot(bool collider)
    {
        var sack = Sack(SackAt, ClothRanges, [WholeSack], collider);
        sack.take_damage(Top());
        Assert.Empty(LeaksOf(sack.Transform));
        sack.take_damage(Front());
        var leak = Assert.Single(LeaksOf(sack.Transform));
        Assert.Equal("Spilled grain", leak.SceneObject.Name);
        // Poured out along the hit normal.
        Assert.True(Vector3.Distance(SackAt + new Vector3(0f, 0f, SackHalf.Z + 0.035f), leak.Transform.Position) < 1e-4f);
        Assert.Equal(1, SceneryBroken.leaksGrain);
    }

    [Fact]
    public void AHitOutsideEveryFilledRegionLeaksNothing()
    {
        // Only the left half of the sack holds anything.
        var left = new Bounds(new Vector3(-0.25f, 0f, 0f), new Vector3(0.5f, 0.6f, 0.4f));
        var sack = Sack(SackAt, ClothRanges, [left]);
        sack.take_damage(Front(x: 0.3f));
        Assert.Empty(LeaksOf(sack.Transform));
        sack.take_damage(Front(x: -0.3f));
        Assert.Single(LeaksOf(sack.Transform));
    }

    [Fact]
    public void ASackWithoutRegionsLeaksOnEveryHitAndOneWithoutClothDataButWithRegionsNever()
    {
        var open = Sack(SackAt, ranges: null, regions: null, name: "Open");
        open.take_damage(Top());
        Assert.Single(LeaksOf(open.Transform));
        var blind = Sack(SackAt + new Vector3(3f, 0f, 0f), ranges: null, regions: [WholeSack], name: "Blind");
        blind.take_damage(Payload(20f, blind.Transform.Position + new Vector3(0f, 0f, SackHalf.Z), -Vector3.UnitZ, Vector3.UnitZ));
        Assert.Empty(LeaksOf(blind.Transform));
    }

    [Theory]
    [InlineData(true, false, "Sand escaping")]
    [InlineData(false, true, "Spilled flour")]
    [InlineData(true, true, "Sand escaping")]
    public void TheSacksFillingNamesItsLeak(bool sand, bool flour, string name)
    {
        var sack = Sack(SackAt, ClothRanges, [WholeSack], sand: sand, flour: flour);
        sack.take_damage(Front());
        Assert.Equal(name, LeaksOf(sack.Transform)[0].SceneObject.Name);
    }

    [Fact]
    public void WithoutAHitNormalTheLeakPoursBackAlongTheShot()
    {
        var sack = Sack(SackAt, ClothRanges, [WholeSack]);
        sack.take_damage(Payload(20f, SackAt + new Vector3(0f, 0f, SackHalf.Z), -Vector3.UnitZ, Vector3.Zero, slots: 8));
        var leak = Assert.Single(LeaksOf(sack.Transform));
        Assert.True(Vector3.Distance(SackAt + new Vector3(0f, 0f, SackHalf.Z + 0.035f), leak.Transform.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void DamageThatIsNotAPositiveFiniteNumberLeaksNothing(float damage)
    {
        var sack = Sack(SackAt, null, null);
        sack.take_damage(Front(damage));
        Assert.Empty(SceneryGrainLeak.active);
    }

    [Fact]
    public void APausedGameOrADisabledSackLeaksNothing()
    {
        var sack = Sack(SackAt, null, null);
        Time.TimeScale = 0f;
        sack.take_damage(Front());
        Time.TimeScale = 1f;
        sack.Enabled = false;
        sack.take_damage(Front());
        Assert.Empty(SceneryGrainLeak.active);
        Assert.False(SceneryDamageRouting.IsRegistered(sack.Transform));
        sack.Enabled = true;
        Assert.True(SceneryDamageRouting.IsRegistered(sack.Transform));
    }

    [Fact]
    public void SacksInTheBuildingSceneStayWholeAndUnrouted()
    {
        SceneManager.RegisterBuildScene(4, SackScenery.BuildingSceneName, static _ => { });
        SceneManager.LoadSceneAsync(4, LoadSceneMode.Single);
        rig.Frames(1);
        Assert.Equal(SackScenery.BuildingSceneName, SceneManager.ActiveScene.Name);
        var sack = Sack(SackAt, null, null);
        Assert.False(SceneryDamageRouting.IsRegistered(sack.Transform));
        sack.take_damage(Front());
        Assert.Empty(SceneryGrainLeak.active);
    }

    [Fact]
    public void TheRayTestTrustsTheTriangleItMeetsOverTheGeometry()
    {
        // The collider's ray meets the top face, which is not cloth: no leak though a cloth edge lies near.
        var sack = Sack(SackAt, ClothRanges, [WholeSack]);
        var nearEdge = SackAt + new Vector3(0f, SackHalf.Y, SackHalf.Z - 0.01f);
        Assert.False(sack.OnCloth(sack.Transform.InverseTransformPoint(nearEdge), nearEdge, Vector3.UnitY));
        // Without a collider the point lies within 0.015 of the front face's top edge: on the cloth.
        var bare = Sack(SackAt, ClothRanges, [WholeSack], collider: false, name: "Bare");
        Assert.True(bare.OnCloth(bare.Transform.InverseTransformPoint(nearEdge), nearEdge, Vector3.UnitY));
    }

    [Theory]
    // On the front face, a little off it, and too far off it.
    [InlineData(0.1f, 0f, 0.2f, true)]
    [InlineData(0.1f, 0f, 0.212f, true)]
    [InlineData(0.1f, 0f, 0.23f, false)]
    // On the top, far from every cloth edge.
    [InlineData(0f, 0.3f, 0f, false)]
    // Beyond the front face's side, within the tolerance of the side face.
    [InlineData(0.51f, 0f, 0.1f, true)]
    public void TheGeometricClothTestTakesPointsOnOrNearClothTriangles(float x, float y, float z, bool on)
    {
        var sack = Sack(Vector3.Zero, ClothRanges, [WholeSack], collider: false);
        var local = new Vector3(x, y, z);
        // A short world normal keeps the tolerance at its floor of 0.015.
        Assert.Equal(on, sack.OnCloth(local, local, Vector3.UnitZ * 0.1f));
    }

    [Fact]
    public void TheClothToleranceGrowsWithTheSacksScale()
    {
        var sack = Sack(Vector3.Zero, ClothRanges, [WholeSack], collider: false);
        var off = new Vector3(0.1f, 0f, 0.23f);
        Assert.False(sack.OnCloth(off, off, Vector3.UnitZ * 0.1f));
        // A unit normal gives 0.085 in the world; at half scale that is 0.17 in the sack's space.
        sack.Transform.LocalScale = new Vector3(0.5f);
        Assert.True(sack.OnCloth(off, sack.Transform.TransformPoint(off), Vector3.UnitZ));
    }

    [Theory]
    [InlineData(0.5f, 0.099f, 0f, 0.01f, true)]
    [InlineData(0.5f, 0.101f, 0f, 0.01f, false)]
    // Beyond an end the distance is to that end.
    [InlineData(1.099f, 0f, 0f, 0.01f, true)]
    [InlineData(1.101f, 0f, 0f, 0.01f, false)]
    [InlineData(-0.2f, 0f, 0f, 0.01f, false)]
    public void NearEdgeComparesTheSquaredDistanceToTheSegment(float x, float y, float z, float radius, bool near)
    {
        Assert.Equal(near, SackScenery.NearEdge(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitX, radius));
    }

    [Fact]
    public void ADegenerateEdgeIsMeasuredFromItsPoint()
    {
        Assert.True(SackScenery.NearEdge(new Vector3(0.099f, 0f, 0f), Vector3.Zero, Vector3.Zero, 0.01f));
        Assert.False(SackScenery.NearEdge(new Vector3(0.2f, 0f, 0f), Vector3.Zero, Vector3.Zero, 0.01f));
    }

    public static TheoryData<int[]?, Bounds[]?, string?> Checks => new()
    {
        { [0, 4, 6, 12], [new Bounds(Vector3.Zero, new Vector3(1f, 0.6f, 0.4f))], null },
        { [0, 4, 6], null, "triangleRanges: the ranges are not whole pairs" },
        { [0, 13], null, "triangleRanges: range 0 to 13 lies outside the sack's 12 triangles" },
        { [4, 4], null, "triangleRanges: range 4 to 4 lies outside the sack's 12 triangles" },
        { [-1, 2], null, "triangleRanges: range -1 to 2 lies outside the sack's 12 triangles" },
        { null, [new Bounds(new Vector3(0.4f, 0f, 0f), new Vector3(0.4f, 0.2f, 0.2f))], "filledRegions: region 0 reaches outside the sack" },
        { null, [new Bounds(Vector3.Zero, Vector3.One * 0.1f), new Bounds(Vector3.Zero, new Vector3(float.NaN, 0f, 0f))], "filledRegions: region 1 is not a box" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void TheLoadCheckNamesTheBadField(int[]? ranges, Bounds[]? regions, string? fault)
    {
        Assert.Equal(fault, SackScenery.Check(Box(SackHalf), ranges, regions));
    }

    [Fact]
    public void ClothRangesWithoutAMeshFailTheCheck()
    {
        Assert.Equal("triangleRanges: cloth ranges without a sourceGeometry", SackScenery.Check(null, [0, 4], null));
        Assert.Null(SackScenery.Check(null, null, [WholeSack]));
    }

    [Fact]
    public void ASackFailingItsCheckStaysWholeWithOneWarningNamingIt()
    {
        rig.Messages.Clear();
        var sack = Sack(SackAt, [0, 40], null, name: "Bad sack");
        Assert.False(SceneryDamageRouting.IsRegistered(sack.Transform));
        sack.take_damage(Front());
        sack.take_damage(Front());
        Assert.Empty(SceneryGrainLeak.active);
        var warning = Assert.Single(rig.Messages);
        Assert.Contains("'Bad sack'", warning);
        Assert.Contains("triangleRanges", warning);
    }

    [Fact]
    public void ASackLeaksAgainAndAgainUntilItHasFourLeaks()
    {
        var sack = Sack(SackAt, ClothRanges, [WholeSack]);
        for (int i = 0; i < 6; i++)
        {
            sack.take_damage(Front(x: -0.45f + 0.18f * i));
        }
        Assert.Equal(4, LeaksOf(sack.Transform).Count);
    }
}
