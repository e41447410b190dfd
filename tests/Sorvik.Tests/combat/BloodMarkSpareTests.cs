using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Engine.Tests.TestSupport;
using P = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Tests.Combat;

/// <summary>Blood that reaches a new surface once the battle's spare trackers are used up.</summary>
public sealed class BloodMarkSpareTests
{
    public BloodMarkSpareTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        P.MultiThreaded = false;
        P.Deterministic = true;
    }

    private float clock;

    private void RunFor(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds * 60f); i < n; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    /// <summary>
    /// With no spare left, the tracker blood needs is made whole, as a spare is, filed in the grid and hung on its
    /// own object: later sprays on the same ground take, merge and draw their marks without allocating, and every
    /// mark is kept.
    /// </summary>
    [Fact]
    public void ATrackerMadeWithNoSpareLeftMergesItsMarksWithoutAllocating()
    {
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(new Vector3(-50f, 0f, -50f), new Vector3(50f, 5f, 50f)));
        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var o = new SceneObject("Blood spray");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var spray = o.AddComponent<ParticleSystem>();
        spray.ConeAngle = 10f;
        spray.StartSpeed = new ParticleRange(5f);
        spray.StartLifetime = new ParticleRange(2f);
        spray.GroundFade = 0f;
        spray.Bursts = new[] { new ParticleBurst(0f, 10) };
        spray.Duration = 0.05f;
        BloodDroplet.AddMarks(o, spray);
        spray.Play();
        Assert.Equal(0, BloodMarkTrackerPool.SpareCount);

        // The first strikes make the tracker and its first merge runs, before measuring.
        RunFor(2f);
        var all = new List<bloodMark_Tracker>();
        LoadedScenes.CollectComponents(all, includeInactive: true);
        var tracker = Assert.Single(all);
        Assert.Equal(10, tracker.markCount);
        Assert.Equal("BMT_0", tracker.SceneObject.Name);
        Assert.NotNull(tracker.sge);
        Assert.Same(ground.Transform, tracker.tracked!.Parent);
        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            spray.Play();
            bytes += AllocationCount.During(() => RunFor(2f));
        }
        Assert.Equal(0, bytes);
        Assert.Equal(40, tracker.markCount);
        Assert.Equal(40 * BloodDroplet.Mesh.VertexCount, tracker.MergedVertexCount);
        Assert.False(tracker.Enabled);
    }
}
