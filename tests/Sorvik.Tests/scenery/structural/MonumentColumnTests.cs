using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Scenery;
using Xunit;
using Sorvik.Scenery.Structural;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>
/// The placed stone column of the generated content, hit through the damage dispatcher where a ray meets it:
/// worn and chipped, bitten by blasts, and cut so its top falls, without a warning or an error.
/// </summary>
public sealed class MonumentColumnTests : ScenerySceneFixture
{
    public MonumentColumnTests()
        : base(3)
    {
        SceneryBroken.Reset();
    }

    private MonumentScenery Column()
    {
        var column = PropCatalog.Get("column").Spawn(0, Vector3.Zero, 0f);
        Frame();
        var monument = column.GetComponent<MonumentScenery>();
        Assert.NotNull(monument);
        Assert.NotNull(monument!.pattern);
        return monument;
    }

    // A shot along +z at the given height, landing where the ray meets the column, delivered to the struck collider.
    private static bool Shoot(MonumentScenery monument, float height, float damage, DamageCause cause = DamageCause.Bullet, float x = 0f)
    {
        Physics.SyncTransforms();
        var origin = monument.Transform.Position + new Vector3(x, height, -5f);
        if (!Physics.Raycast(origin, Vector3.UnitZ, out var hit, 10f, ~0))
        {
            return false;
        }
        var at = hit.Collider!.Transform;
        Notifier.TakeDamage(at, damage, hit.Point, Vector3.UnitZ, null, at, false, 0f, DismembermentStrength.Weakest, hit.Normal, null, cause);
        return true;
    }

    private static float Height(MonumentScenery m) => m.pattern!.surface!.Bounds.Max.Y;

    [Fact]
    public void ThreeShotsOfFiveChipTheColumnAndLaterShotsReachIntoTheHole()
    {
        var monument = Column();
        float h = Height(monument) * 0.6f;
        Assert.True(Shoot(monument, h, 5f));
        Assert.True(Shoot(monument, h, 5f));
        Assert.Equal(0, SceneryBroken.monumentCellsRemoved);
        Assert.False(monument.IsOpen);

        Assert.True(Shoot(monument, h, 5f));
        Assert.True(SceneryBroken.monumentCellsRemoved >= 1);
        Assert.True(monument.IsOpen);
        Assert.Equal(monument.visibleIndices.Count, monument.worn!.IndexCount);

        int before = SceneryBroken.monumentCellsRemoved;
        for (int i = 0; i < 6; i++)
        {
            Assert.True(Shoot(monument, h, 12f));
        }
        Assert.True(SceneryBroken.monumentCellsRemoved > before);
        Assert.Empty(Problems);
    }

    [Fact]
    public void BlastsThroughTheShaftDropItsTopAsFallenStone()
    {
        var monument = Column();
        float h = Height(monument) * 0.5f;
        for (int i = 0; i < 8 && SceneryBroken.fallenStones == 0; i++)
        {
            Shoot(monument, h, 10000f, DamageCause.Explosion);
            Shoot(monument, h, 10000f, DamageCause.Explosion, x: 0.15f);
            Shoot(monument, h, 10000f, DamageCause.Explosion, x: -0.15f);
        }
        Assert.True(SceneryBroken.fallenStones >= 1);
        Assert.Contains(SceneManager.ActiveScene.GetRootObjects(), o => o.GetComponent<MonumentStoneRemnant>() is not null);
        // The stump still stands on its anchored plinth.
        var cells = monument.pattern!.cells;
        Assert.Contains(Enumerable.Range(0, cells.Length), c => cells[c].anchored && !monument.IsGone(c));
        for (int i = 0; i < 20; i++)
        {
            Frame();
        }
        Assert.Empty(Problems);
    }
}
