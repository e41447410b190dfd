/*
 * Spawns the catalogue's column, checks how its MonumentScenery is set up, then sends shots
 * through the damage dispatcher until a cell breaks out. The constructor resets the static engine
 * and scenery state that each test starts from, and Frame drives the engine by hand, which the
 * spawned prop needs before its components are examined.
 */
using System.Numerics;
using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery;
using Xunit;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>The placed column prop as a monument: what its receiver block gives it and how shots reach its cells.</summary>
public sealed class MonumentPropTests : IDisposable
{
    private float clock;

    public MonumentPropTests()
    {
        EngineRuntime.Reset();
        Application.IsPlaying = true;
        Time.TimeScale = 1f;
        SceneryRandom.InitState(11);
        GameState.DisableEditingMode();
        SceneryBroken.Reset();
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    /// <summary>
    /// The assignment yields the new value, so each frame is given the time at its end.
    /// </summary>
    private void Frame() => FrameLoop.RunFrame(1f / 30f, clock += 1f / 30f);

    [Fact]
    public void APlacedColumnIsAMonumentWhoseCellsTakeTheDispatchersShots()
    {
        var column = PropCatalog.Get("column").Spawn(0, new Vector3(3f, 0f, 5f), 40f);
        Frame();
        var monument = column.GetComponent<MonumentScenery>()!;
        Assert.True(MonumentPatterns.TryGet("column", out var pattern));
        Assert.Same(pattern, monument.pattern);
        Assert.Same(column.GetComponent<MeshRenderer>(), monument.intact);
        // The cells' surface is the collider; the prop's boxes would stand in the holes.
        Assert.All(column.GetComponents<BoxCollider>(), box => Assert.False(box.Enabled));
        var hull = monument.hull!;
        Assert.True(hull.Enabled);

        Physics.SyncTransforms();
        var direction = column.Transform.Forward;
        // Starts one unit before the column's axis at height 2, so a ray of length 2 crosses the
        // shaft whatever its turn.
        var origin = column.Transform.Position + new Vector3(0f, 2f, 0f) - direction;
        Assert.True(hull.Raycast(new Ray(origin, direction), out var hit, 2f));
        // All three shots reuse the first hit's point; the third, at 15 damage in total, takes out
        // exactly one cell.
        for (int i = 0; i < 3; i++)
        {
            Notifier.TakeDamage(hull.Transform, 5f, hit.Point, direction, null, hull.Transform, false, 0f, DismembermentStrength.Weakest,
                hit.Normal, null, DamageCause.Bullet);
        }

        Assert.True(monument.IsOpen);
        Assert.Equal(1, SceneryBroken.monumentCellsRemoved);
        // Once a cell is gone, the whole column's collider and renderer must both be off, or the
        // hole would stay filled.
        Assert.False(hull.Enabled);
        Assert.False(monument.intact!.Enabled);
    }
}
