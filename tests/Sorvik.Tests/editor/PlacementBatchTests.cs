/*
 * Checks how PlaceItem queues accepted placement batches and spawns them over several frames.
 * Accept puts poses straight into the queue, scene.Frames lets the drain work through it, and
 * counting the copies shows how far it got. Time is simulated: a copy's SpawnCost adds to the
 * static clock when it wakes, and the drain reads that clock through batchClock, so the time
 * budget gives the same counts on a fast or slow machine. The last test covers the step before the
 * queue, where previews are captured as poses.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Graphics;

namespace Sorvik.Tests.Editor;

public sealed class PlacementBatchTests : IDisposable
{
    private const string CostlyName = "costly";

    // The drain's real-time clock is this fake one; a copy "costs" SpawnCost.Seconds of it when it wakes.
    private static double now;

    private readonly TempDataFolder data = new("sorvik-batches-");
    private readonly PlacementTestScene scene;
    /// <summary>
    /// The builder adds SpawnCost to the template, so its copies carry the component and charge the
    /// clock.
    /// </summary>
    private readonly ObjectTemplate costly = new(CostlyName, static root => root.AddComponent<SpawnCost>());

    public PlacementBatchTests()
    {
        // The clock and the cost are static and outlive the test instance, so values from an
        // earlier case must be cleared before the scene is built.
        now = 0;
        SpawnCost.Seconds = 0;
        scene = new PlacementTestScene();
        PlaceItem.batchClock = static () => now;
    }

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(RuntimePerformanceTier.Desktop, 0.0, 4)]
    [InlineData(RuntimePerformanceTier.WeakConsole, 0.0, 2)]
    [InlineData(RuntimePerformanceTier.Constrained, 0.0, 1)]
    [InlineData(RuntimePerformanceTier.Mobile, 0.0, 1)]
    [InlineData(RuntimePerformanceTier.Desktop, 0.0015, 3)]
    [InlineData(RuntimePerformanceTier.WeakConsole, 0.0015, 2)]
    [InlineData(RuntimePerformanceTier.WeakConsole, 0.0025, 1)]
    [InlineData(RuntimePerformanceTier.Desktop, 0.01, 1)]
    public void EachFrameSpawnsWithinTheUnitAndTimeBudgetOfTheTier(RuntimePerformanceTier tier, double secondsPerCopy, int perFrame)
    {
        RuntimePerformanceProfile.Tier = tier;
        SpawnCost.Seconds = secondsPerCopy;
        Accept(Line(10));

        scene.Frames(1);
        Assert.Equal(perFrame, PlacementTestScene.Copies(CostlyName + "(Clone)").Count);

        // The clock is not set back between frames, so a second equal share shows that time is
        // measured from the start of the frame's own work.
        scene.Frames(1);
        Assert.Equal(Math.Min(10, 2 * perFrame), PlacementTestScene.Copies(CostlyName + "(Clone)").Count);
    }

    [Fact]
    public void BatchesSpawnInOrderAndTheQueueEmpties()
    {
        Accept(Line(3));
        Accept(Line(3, z: 5f));

        scene.Frames(1);
        // The first batch finishes with 3 units; the second starts only in the next frame.
        Assert.Equal(3, PlacementTestScene.Copies(CostlyName + "(Clone)").Count);
        Assert.True(PlaceItem.HasAcceptedPlacementBatches);

        scene.Frames(1);
        // The three copies of the second batch are told apart by z = 5.
        var copies = PlacementTestScene.Copies(CostlyName + "(Clone)");
        Assert.Equal(6, copies.Count);
        Assert.Equal(3, copies.Count(c => c.Transform.Position.Z == 5f));
        Assert.False(PlaceItem.HasAcceptedPlacementBatches);
    }

    [Fact]
    public void AFailedGridProjectionIsSkippedAndStillUsesTheBudget()
    {
        // Far off the ground, so projection fails for this first pose. It uses one of the four
        // places in the frame, leaving three copies now and the last one for the next frame.
        var poses = new List<PlacementPose> { new(new Vector3(500f, 0f, 500f), Quaternion.Identity) };
        for (int i = 0; i < 4; i++)
        {
            poses.Add(new PlacementPose(new Vector3(i, 0.2f, 0f), Quaternion.Identity));
        }
        Accept(poses, new GridSpawnFootprint(0.3f, 1.83f, 0));

        scene.Frames(1);
        var copies = PlacementTestScene.Copies(CostlyName + "(Clone)");
        Assert.Equal(3, copies.Count);
        // Projected onto the ground under the cell.
        Assert.All(copies, c => Assert.Equal(0f, c.Transform.Position.Y, 3));

        scene.Frames(1);
        Assert.Equal(4, PlacementTestScene.Copies(CostlyName + "(Clone)").Count);
        Assert.False(PlaceItem.HasAcceptedPlacementBatches);
    }

    [Fact]
    public void PausedBatchesWaitAndResume()
    {
        Accept(Line(6));
        Time.TimeScale = 0f;
        // Three paused frames are not made up for: after resuming, one frame spawns the usual 4
        // and not more.
        scene.Frames(3);
        Assert.Empty(PlacementTestScene.Copies(CostlyName + "(Clone)"));

        Time.TimeScale = 1f;
        scene.Frames(1);
        Assert.Equal(4, PlacementTestScene.Copies(CostlyName + "(Clone)").Count);
    }

    [Fact]
    public void TwoPlacementComponentsDrainOncePerFrame()
    {
        scene.AddPlacementComponent("Second placement");
        Accept(Line(10));

        scene.Frames(1);

        // Eight copies would mean that each component had drained the shared queue with a budget
        // of its own.
        Assert.Equal(4, PlacementTestScene.Copies(CostlyName + "(Clone)").Count);
    }

    [Fact]
    public void ADestroyedTemplateDropsItsBatchWithOneMessage()
    {
        var template = costly.Prototype;
        Accept(Line(10));
        scene.Frames(1);
        Assert.Equal(4, PlacementTestScene.Copies(CostlyName + "(Clone)").Count);

        EngineObject.DestroyImmediate(template);
        // Six poses are still waiting. They are dropped together, so three more frames log one
        // message instead of one per pose or frame, and the four finished copies stay.
        scene.Frames(3);

        Assert.Equal(1, scene.Logged("Cannot complete a placement batch because its prefab was destroyed."));
        Assert.False(PlaceItem.HasAcceptedPlacementBatches);
        Assert.Equal(4, PlacementTestScene.Copies(CostlyName + "(Clone)").Count);
    }

    [Theory]
    [InlineData(RuntimePerformanceTier.Desktop, 1023, 1023, false)]
    [InlineData(RuntimePerformanceTier.Desktop, 1024, 1024, true)]
    [InlineData(RuntimePerformanceTier.Desktop, 1100, 1024, true)]
    [InlineData(RuntimePerformanceTier.Constrained, 300, 256, true)]
    public void CapturedFormationsAreCappedAndThePreviewsReleased(RuntimePerformanceTier tier, int previews, int kept, bool warned)
    {
        RuntimePerformanceProfile.Tier = tier;
        scene.Place.setSpawn(costly.Prototype, false, "{}");
        var list = new List<Transform>();
        for (int i = 0; i < previews; i++)
        {
            list.Add(new SceneObject("preview").Transform);
        }
        // Kept aside because the capture empties the list, and the preview's fate is checked
        // afterwards.
        var first = list[0];

        scene.Place.CaptureAndReleasePlacementPreviews(list, gridCells: false);

        Assert.Equal(kept, scene.Place.pendingPlacementPoses.Count);
        Assert.True(scene.Place.pendingPlacementBatch);
        Assert.Empty(list);
        // Release has two stages: previews are inactive as soon as the call returns, and destroyed
        // once the next frame has run.
        Assert.False(first.SceneObject.ActiveSelf);
        int cap = tier == RuntimePerformanceTier.Desktop ? 1024 : 256;
        Assert.Equal(warned ? 1 : 0, scene.Logged("Placement batch was capped at " + cap + " units to avoid a runtime memory spike."));
        scene.Frames(1);
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// Skips choosing and previewing, so the tests control the exact poses. Only the grid
    /// projection test passes a footprint.
    /// </summary>
    private void Accept(List<PlacementPose> poses, GridSpawnFootprint? footprint = null) =>
        PlaceItem.AcceptPlacementBatch(new PlacementBatch(poses, costly.Prototype.Transform, Vector3.One, "{}", false, footprint));

    /// <summary>
    /// Poses stand 1 m apart along x, starting at 0; z sets one batch apart from another.
    /// </summary>
    private static List<PlacementPose> Line(int count, float z = 0f)
    {
        var poses = new List<PlacementPose>();
        for (int i = 0; i < count; i++)
        {
            poses.Add(new PlacementPose(new Vector3(i, 0f, z), Quaternion.Identity));
        }
        return poses;
    }

    private sealed class SpawnCost : Component
    {
        /// <summary>
        /// Static, so a cost set after the template was built still applies to copies made later.
        /// </summary>
        public static double Seconds;

        /// <summary>
        /// Runs while the drain is creating the copy, so the cost has been added by the time the
        /// drain next reads its clock.
        /// </summary>
        protected override void Awake() => now += Seconds;
    }
}
