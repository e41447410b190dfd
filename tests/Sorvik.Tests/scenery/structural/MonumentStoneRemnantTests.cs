using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;
using Xunit;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// Fallen stones cut from hand-built cell grids: how a column's cut drops its top as one stone, how shots chip a
/// stone, expose the cells beneath and split it, its mass, and the hits it ignores.
/// </summary>
public sealed class MonumentStoneRemnantTests : IDisposable
{
    public MonumentStoneRemnantTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(7);
        SceneryBroken.Reset();
    }

    public void Dispose() => Time.TimeScale = 1f;

    private static MonumentStoneRemnant[] Stones() => SceneManager.ActiveScene.GetRootObjects()
        .Where(o => o && !o.IsDestroyed && o.ActiveSelf).Select(o => o.GetComponent<MonumentStoneRemnant>())
        .OfType<MonumentStoneRemnant>().ToArray();

    private static int[] Cells(MonumentStoneRemnant stone) => stone.shapes.Keys.ToArray();

    private static int Colliders(MonumentStoneRemnant stone) =>
        stone.SceneObject.GetComponents<MeshCollider>().Count(c => c.Enabled && !c.IsDestroyed);

    private static int CountRoots(string name) => SceneManager.ActiveScene.GetRootObjects().Count(o => o.Name == name && !o.IsDestroyed);

    // A stone made straight from cells of a prepared monument, as the support flood makes one.
    private static MonumentStoneRemnant Stone(MonumentRig rig, float scale, params int[] cells)
    {
        var monument = MonumentRig.Place(rig.Pattern());
        monument.Transform.LocalScale = new Vector3(scale);
        monument.Prepare();
        return MonumentStoneRemnant.Create(monument, cells.ToList(), Vector3.Zero, -Vector3.UnitZ, 10f)!;
    }

    // A shot along +z at the centre of the front face (z = 0) of cell (x, y, z) of a stone, in the stone's frame.
    private static object?[] FrontShot(MonumentStoneRemnant stone, MonumentRig rig, int x, int y, float damage, bool blast = false,
        bool withNormal = true)
    {
        var c = rig.Centre(x, y, 0);
        var t = stone.Transform;
        var point = t.TransformPoint(new Vector3(c.X, c.Y, 0f));
        var payload = SceneryPayloads.Hit(damage, point, t.TransformDirection(Vector3.UnitZ), blast);
        if (!withNormal)
        {
            payload[8] = Vector3.Zero;
        }
        return payload;
    }

    [Fact]
    public void CuttingAColumnsMiddleDropsTheTopAsOneStoneThatSplitsInTwoWhenShotInItsMiddle()
    {
        var rig = new MonumentRig(1, 6, 1);
        var monument = MonumentRig.Place(rig.Pattern());
        var c = rig.Centre(0, 2, 0);
        monument.take_damage(SceneryPayloads.Hit(12f, new Vector3(c.X, c.Y, 0f), Vector3.UnitZ));

        var stone = Assert.Single(Stones());
        Assert.Equal("Fallen monument layer 3", stone.SceneObject.Name);
        Assert.Equal(new[] { 3, 4, 5 }, Cells(stone));
        Assert.Equal(3, Colliders(stone));
        Assert.Equal(1, SceneryBroken.fallenStones);
        Assert.Same(stone.SceneObject, stone.surface!.Transform.Parent!.SceneObject);
        Assert.Equal(MonumentStoneRemnant.SurfaceName, stone.surface.SceneObject.Name);

        var body = stone.body!;
        body.Velocity = new Vector3(1f, 2f, 0f);
        body.AngularVelocity = Vector3.Zero;
        stone.take_damage(FrontShot(stone, rig, 0, 4, 5f));

        var stones = Stones();
        Assert.Equal(2, stones.Length);
        Assert.Equal(new[] { 3 }, Cells(stone));
        Assert.Same(body, stone.body);
        var split = Assert.Single(stones, s => s != stone);
        Assert.Equal(new[] { 5 }, Cells(split));
        Assert.Equal("Fallen monument layer 5", split.SceneObject.Name);
        Assert.Equal(1, Colliders(stone));
        Assert.Equal(1, Colliders(split));
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 0f), split.body!.Velocity) < 1e-4f);
        // A split is no new fall.
        Assert.Equal(1, SceneryBroken.fallenStones);
    }

    // Cells in a row, cell side, world scale → mass after a refresh: 0.45 × the fragment's scaled size, 0.08 to 1.7.
    [Theory]
    [InlineData(1, 0.1f, 1f, 0.08f)]
    [InlineData(3, 0.3f, 1f, 0.44774f)]
    [InlineData(1, 0.1f, 2f, 0.15588f)]
    [InlineData(3, 1f, 1f, 1.49248f)]
    [InlineData(3, 2f, 1f, 1.7f)]
    public void AStonesMassFollowsItsFragmentsSize(int count, float side, float scale, float mass)
    {
        var rig = new MonumentRig(count, 1, 1, new Vector3(side));
        var stone = Stone(rig, scale, Enumerable.Range(0, count).ToArray());
        stone.Refresh();
        Assert.Equal(mass, stone.body!.Mass, 3);
    }

    [Fact]
    public void AStoneReducedToOneTenCentimetreCubeWeighsTheMinimum()
    {
        var rig = new MonumentRig(2, 1, 1);
        var stone = Stone(rig, 1f, 0, 1);
        stone.take_damage(FrontShot(stone, rig, 1, 0, 5f));

        Assert.Equal(new[] { 0 }, Cells(stone));
        Assert.Equal(0.08f, stone.body!.Mass, 4);
    }

    [Fact]
    public void ABlastTakesThePickedCellAndEveryCellWithinItsRadius()
    {
        // 100 bites 0.36: from the front of cell 0 the centres of cells 1 to 3 lie within it, cell 4's at 0.403 does not.
        Assert.Equal(0.36f, MonumentStoneRemnant.BlastRadius(100f), 5);
        var rig = new MonumentRig(5, 1, 1);
        var stone = Stone(rig, 1f, 0, 1, 2, 3, 4);
        stone.take_damage(FrontShot(stone, rig, 0, 0, 100f, blast: true));

        Assert.Equal(new[] { 4 }, Assert.Single(Stones()).shapes.Keys.ToArray());
        Assert.Equal(4, CountRoots("Monument stone flake"));
    }

    [Fact]
    public void ChippingASurfaceCellGivesTheCellBehindItsCollider()
    {
        var rig = new MonumentRig(3, 3, 3);
        var stone = Stone(rig, 1f, Enumerable.Range(0, 27).ToArray());
        int centre = rig.Id(1, 1, 1);
        Assert.Null(stone.shapes[centre]);
        Assert.Equal(26, Colliders(stone));

        stone.take_damage(FrontShot(stone, rig, 1, 1, 5f));

        Assert.False(stone.shapes.ContainsKey(rig.Id(1, 1, 0)));
        Assert.NotNull(stone.shapes[centre]);
        Assert.Equal(26, Colliders(stone));
        Assert.Single(Stones());
    }

    [Fact]
    public void ChipsLeaveFromWhereTheStoneHasGoneAndKeepItsMotion()
    {
        var rig = new MonumentRig(2, 1, 1);
        var stone = Stone(rig, 1f, 0, 1);
        stone.Transform.SetPositionAndRotation(new Vector3(5f, 1f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Physics.SyncTransforms();
        stone.body!.Velocity = new Vector3(0f, 0f, 3f);
        stone.body.AngularVelocity = Vector3.Zero;
        var cellCentre = stone.Transform.TransformPoint(rig.Centre(1, 0, 0));
        stone.take_damage(FrontShot(stone, rig, 1, 0, 5f));

        var chip = SceneManager.ActiveScene.GetRootObjects().Single(o => o.Name == "Monument stone flake" && !o.IsDestroyed);
        Assert.True(Vector3.Distance(cellCentre, chip.GetComponent<Rigidbody>()!.WorldCenterOfMass) < 0.15f);
        // Thrown straight out of the face (along world -x once the stone has turned), plus the stone's own speed.
        var velocity = chip.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(velocity.X < -1f && MathF.Abs(velocity.Z - 3f) < 0.1f, $"{velocity}");
    }

    [Fact]
    public void AStoneWhoseLastCellIsShotGoesLeavingAChip()
    {
        var rig = new MonumentRig(1, 1, 1);
        var stone = Stone(rig, 1f, 0);
        stone.take_damage(FrontShot(stone, rig, 0, 0, 5f));

        Assert.False(stone.SceneObject.ActiveSelf);
        Assert.Empty(Stones());
        Assert.Equal(1, CountRoots("Monument stone flake"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutAHitNormalTheShotsDirectionProbes(bool withNormal)
    {
        var rig = new MonumentRig(2, 1, 1);
        var stone = Stone(rig, 1f, 0, 1);
        stone.take_damage(FrontShot(stone, rig, 0, 0, 5f, withNormal: withNormal));
        Assert.Equal(new[] { 1 }, Cells(stone));
    }

    public enum Ignored { Paused, Zero, NotANumber, Infinite, BesideTheStone, MonumentGone }

    [Theory]
    [InlineData(Ignored.Paused)]
    [InlineData(Ignored.Zero)]
    [InlineData(Ignored.NotANumber)]
    [InlineData(Ignored.Infinite)]
    [InlineData(Ignored.BesideTheStone)]
    [InlineData(Ignored.MonumentGone)]
    public void HitsItCannotTakeChangeNothing(Ignored why)
    {
        var rig = new MonumentRig(2, 1, 1);
        var stone = Stone(rig, 1f, 0, 1);
        var payload = FrontShot(stone, rig, 0, 0, why switch
        {
            Ignored.Zero => 0f,
            Ignored.NotANumber => float.NaN,
            Ignored.Infinite => float.PositiveInfinity,
            _ => 50f,
        });
        switch (why)
        {
            case Ignored.Paused:
                Time.TimeScale = 0f;
                break;
            case Ignored.BesideTheStone:
                // 3 cm in front of the face: farther than 2.5 cm from every collider surface.
                payload[1] = stone.Transform.TransformPoint(new Vector3(0.05f, 0.05f, -0.03f));
                break;
            case Ignored.MonumentGone:
                EngineObject.DestroyImmediate(stone.source!.SceneObject);
                break;
        }
        stone.take_damage(payload);

        Assert.Equal(new[] { 0, 1 }, Cells(stone));
        Assert.Equal(0, CountRoots("Monument stone flake"));
    }

    [Fact]
    public void AStoneIsGivenTheCauseOfBlastsOnly()
    {
        var rig = new MonumentRig(2, 1, 1);
        var stone = Stone(rig, 1f, 0, 1);
        Assert.True(Notifier.SupportsDamageCause(stone, DamageCause.Explosion));
        Assert.False(Notifier.SupportsDamageCause(stone, DamageCause.Bullet));
        Assert.False(Notifier.SupportsDamageCause(stone, DamageCause.Generic));
        Assert.False(Notifier.SupportsDamageCause(stone, DamageCause.Fire));
        Assert.False(Notifier.CanShareDamagePayload(stone));
        // Hits on its colliders reach it: its own transform is registered to itself.
        Assert.True(SceneryDamageRouting.TryGetRegisteredOwner(stone.Transform, out var owner));
        Assert.Same(stone.Transform, owner);
    }
}
