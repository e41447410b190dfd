/*
 * Feeds the projected state and layer snapshots of a magazine controller into the humanoid pose
 * batches and checks which are admitted. The rifle and pistol tests step a controller through a
 * script of walk, run and reload, and hand each frame to a HumanPoseRunningBatch built on the same
 * family's table. The other two tests cover refusal: snapshots of another family, and a table with
 * only two clips, both throw. An inactive actor is different, as it gives false with a reason.
 */
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// What the magazine controllers project is what the family's humanoid tables take: through the family playback
/// entries of both pose batches, every frame of a walk, a run and a reload is admitted.
/// </summary>
public sealed class MagazinePlaybackTests : IDisposable
{
    /// <summary>
    /// Each test binds this handle in its own batch before calling SetPlayback, so sharing the
    /// value carries no state between tests.
    /// </summary>
    private static readonly BakedTransformHandle Handle = new(0, 1);

    public MagazinePlaybackTests()
    {
        EngineRuntime.Reset();
        // The time scale is static and shared by the process, so it is set for each test, after
        // the reset.
        Time.TimeScale = 1f;
    }

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Asserts that the family loads and shows the library's error text if not, so callers can use
    /// the result without a null check.
    /// </summary>
    private static CrowdPoseFamily Content(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    /// <summary>
    /// Walks for 60 frames, then runs, with magnitudes on either side of the controllers' 0.5
    /// threshold. The reload is requested in frames 80 to 83, during the run, and the remaining
    /// frames of the 400 give it time to play out and blend back.
    /// </summary>
    private static RifleBoltParameters Script(int frame)
    {
        var p = RifleBoltParameters.Defaults;
        (p.X, p.Y, p.Magnitude) = frame < 60 ? (0.05f, 0.1f, 0.3f) : (-0.2f, 0.9f, 0.8f);
        p.Reloading = frame is >= 80 and < 84;
        return p;
    }

    [Fact]
    public void TheRifleBatchesTakeEveryFrameTheControllerProjects()
    {
        var family = Content(StockRangedRecipeKind.RifleMagazine);
        var controller = new RifleMagazineControllerBatch(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        batch.Bind(Handle);
        // The layered batch inside the running batch is offered the same frames directly, so both
        // entries are tested on identical input.
        var layered = batch.LayeredOwner!;
        bool reloaded = false;
        for (int frame = 0; frame < 400; frame++)
        {
            controller.SetParameters(0, Script(frame));
            controller.AdvanceActor(0, 1f / 60f, null);
            // The projection and both snapshots are read after the same advance. Taken from
            // different steps, they would not describe one frame.
            var state = controller.Project(0);
            var lower = controller.GetLayerSnapshot(0, 0);
            var upper = controller.GetLayerSnapshot(0, 1);
            reloaded |= upper.Current == RifleMagazineState.Reload || upper.Next == RifleMagazineState.Reload;
            Assert.True(batch.SetPlayback(Handle, state, lower, upper, out var reason), $"frame {frame}");
            Assert.Equal(HumanRunningFallback.None, reason);
            Assert.True(layered.SetPlayback(Handle, state, lower, upper, out reason), $"frame {frame}");
        }
        // Without this the test could pass on movement frames alone, with no reload ever offered.
        Assert.True(reloaded);
        // Deactivating the actor after the run shows that refusal is an ordinary result here:
        // SetPlayback returns false with the reason Inactive and does not throw.
        controller.SetActive(0, false);
        Assert.False(batch.SetPlayback(Handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), controller.GetLayerSnapshot(0, 1), out var inactive));
        Assert.Equal(HumanRunningFallback.Inactive, inactive);
    }

    [Fact]
    public void ThePistolBatchesTakeEveryFrameTheControllerProjects()
    {
        var family = Content(StockRangedRecipeKind.PistolMagazine);
        var controller = new PistolMagazineControllerBatch(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        batch.Bind(Handle);
        bool reloaded = false;
        for (int frame = 0; frame < 400; frame++)
        {
            controller.SetParameters(0, Script(frame));
            controller.AdvanceActor(0, 1f / 60f, null);
            var upper = controller.GetLayerSnapshot(0, 1);
            // Stricter than the rifle test: the reload has to become the current state, not just
            // the target of a blend.
            reloaded |= upper.Current == PistolMagazineState.Reload;
            Assert.True(batch.SetPlayback(Handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), upper, out var reason), $"frame {frame}");
            Assert.Equal(HumanRunningFallback.None, reason);
        }
        Assert.True(reloaded);
    }

    /// <summary>
    /// The pistol controller is valid on its own content, but the batch is built on the rifle
    /// table. The mismatch throws instead of giving a fallback reason, so a wrong pairing cannot
    /// pass for an inactive actor.
    /// </summary>
    [Fact]
    public void TheSnapshotsOfOneFamilyAreRefusedByAnother()
    {
        var rifle = Content(StockRangedRecipeKind.RifleMagazine);
        var pistol = Content(StockRangedRecipeKind.PistolMagazine);
        var controller = new PistolMagazineControllerBatch(pistol.Baked, 1);
        using var batch = new HumanPoseRunningBatch(rifle.Table, 1);
        batch.Bind(Handle);
        var error = Assert.Throws<InvalidOperationException>(() =>
            batch.SetPlayback(Handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), controller.GetLayerSnapshot(0, 1), out _));
        Assert.Equal("Layer snapshots do not belong to the selected pose recipe.", error.Message);
    }

    [Fact]
    public void ATwoClipBatchHasNoFormForTheMagazineFamilies()
    {
        // Takes everything from the rifle table except the clips, which are cut to entries 5 and
        // 7, so the clip selection is the difference under test.
        var table = Content(StockRangedRecipeKind.RifleMagazine).Table;
        var twoClip = new HumanPoseRunningAsset
        {
            Schema = HumanPoseRunningAsset.SupportedSchema,
            SourceBaked = table.SourceBaked,
            HumanoidRig = table.HumanoidRig,
            BonePaths = table.BonePaths,
            MuscleNames = table.MuscleNames,
            ParentIndices = table.ParentIndices,
            OwnedBones = table.OwnedBones,
            RequiredBones = table.RequiredBones,
            PublicationChannels = table.PublicationChannels,
            AuthoredBaseline = table.AuthoredBaseline,
            Clips = [table.Clips![5], table.Clips[7]],
            EngineVersion = table.EngineVersion,
            SourceProvenanceJson = table.SourceProvenanceJson,
            ChannelExtraction = table.ChannelExtraction,
            ProductionPoseAccepted = table.ProductionPoseAccepted,
        };
        using var batch = new HumanPoseRunningBatch(twoClip, 1);
        batch.Bind(Handle);
        // The state is marked active so that the refusal does not turn on an inactive actor. The
        // snapshots can stay at their defaults, because the overload chosen by their type decides
        // which family the message names.
        var state = new BakedLayeredPlaybackState { Active = 1 };
        Assert.Equal("Rifle magazine snapshots require the selected layered pose recipe.", Assert.Throws<InvalidOperationException>(() =>
            batch.SetPlayback(Handle, state, default(RifleMagazineLayerSnapshot), default(RifleMagazineLayerSnapshot), out _)).Message);
        Assert.Equal("Pistol magazine snapshots require the selected layered pose recipe.", Assert.Throws<InvalidOperationException>(() =>
            batch.SetPlayback(Handle, state, default(PistolMagazineLayerSnapshot), default(PistolMagazineLayerSnapshot), out _)).Message);
    }
}
