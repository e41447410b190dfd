/*
 * Checks which playback states and layer snapshots a HumanPoseRunningBatch refuses for the blade
 * and slow melee families. One test uses a two-clip table, the other feeds a blade controller's
 * output to a batch built on the slow table; both compare the whole exception message. The
 * constructor resets the engine runtime before each test.
 */
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The single-hand blade and slow playback entries of the humanoid batches.</summary>
public sealed class SingleHandMeleePlaybackTests
{
    public SingleHandMeleePlaybackTests() => EngineRuntime.Reset();

    [Fact]
    public void ATwoClipBatchHasNoFormForEitherFamily()
    {
        var table = HumanPoseTableFixture.Build(HumanPoseRunningAsset.SupportedSchema);
        using var batch = new HumanPoseRunningBatch(table.Asset, 1);
        // The handle is made by hand and not bound to the batch, so the recipe refusal has to come
        // without a binding.
        var handle = new BakedTransformHandle(0, 1);
        Assert.Equal("Blade snapshots require the selected full-body pose recipe.",
            Assert.Throws<InvalidOperationException>(() => batch.SetPlayback(handle, new SingleHandBladePlaybackState { Active = 1 }, default(SingleHandBladeLayerSnapshot), out _)).Message);
        Assert.Equal("SingleHandSlow snapshots require the selected full-body pose recipe.",
            Assert.Throws<InvalidOperationException>(() => batch.SetPlayback(handle, new SingleHandSlowPlaybackState { Active = 1 }, default(SingleHandSlowLayerSnapshot), out _)).Message);
    }

    [Fact]
    public void AFamilysPlaybackIsRefusedByAnotherFamilysBatch()
    {
        var table = MeleeFamilyFixture.SlowTable();
        var blade = MeleeFamilyFixture.Blade();
        using var publisher = new BakedTransformPublisher(table.Baked!, 1);
        using var humans = new HumanPoseRunningBatch(table.Asset, 1);
        var handle = publisher.Bind(0, HumanPublisherFixture.Unit("slow").Root, table.Channels!);
        humans.Bind(handle);
        // Advancing first yields a snapshot the blade controller really produced; with the handle
        // already bound, the message reports the mismatch of families.
        blade.AdvanceActor(0, 0.1f, null);
        Assert.Equal("Layer snapshots do not belong to the selected pose recipe.",
            Assert.Throws<InvalidOperationException>(() => humans.SetPlayback(handle, blade.Project(0), blade.GetLayerSnapshot(0), out _)).Message);
    }
}
