/*
 * Plays a short reload on each batch controller and passes the projection and both layer snapshots
 * of each frame to a humanoid pose batch, which must accept them. The order is fixed: the
 * publisher binds the unit and yields a handle, the pose batch binds that handle, and then each
 * frame sets parameters, advances and calls SetPlayback. Two refusals are covered too: an inactive
 * actor is turned down with a reason, snapshots of another family with an exception.
 */
using System;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>The insert-loop families' playback overloads hand every projection of a reload to the humanoid batch, which takes it.</summary>
public sealed class InsertLoopPlaybackTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// One shell is asked for from frame 60 to 299 and Reloading is held for the first 60 of those
    /// frames. The four seconds with a shell pending let the upper layer pass through both insert
    /// states before the count drops to 0.
    /// </summary>
    private static (float Magnitude, bool Reloading, int Shells) Script(int frame) => frame switch
    {
        < 60 => (0.3f, false, 0),
        < 120 => (1f, true, 1),
        < 300 => (1f, false, 1),
        < 420 => (1f, false, 0),
        _ => (0f, false, 0),
    };

    [Fact]
    public void EveryShotgunProjectionOfAReloadIsAcceptedAndPublished()
    {
        EngineRuntime.Reset();
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.Shotgun);
        var controller = InsertLoopFixture.Shotgun();
        var crowd = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        var handle = publisher.Bind(0, crowd.Transform, family.Channels);
        batch.Bind(handle);
        // One flag for each upper state, indexed by the snapshot's Current, so that the test can
        // prove the script reached them all.
        var states = new bool[5];
        for (int frame = 0; frame < 520; frame++)
        {
            var (magnitude, reloading, shells) = Script(frame);
            controller.SetFloat(0, ShotgunControllerBatch.YHash, 1f);
            controller.SetFloat(0, ShotgunControllerBatch.MagnitudeHash, magnitude);
            controller.SetBool(0, ShotgunControllerBatch.ReloadingHash, reloading);
            controller.SetInteger(0, ShotgunControllerBatch.SingleInsertHash, shells);
            controller.AdvanceActor(0, Frame, null);
            var lower = controller.GetLayerSnapshot(0, 0);
            var upper = controller.GetLayerSnapshot(0, 1);
            states[upper.Current] = true;
            Assert.True(batch.SetPlayback(handle, controller.Project(0), lower, upper, out var reason), $"frame {frame}: {reason}");
            // Playback is set in each frame, but sampling and publishing run on every twentieth,
            // 26 times in all; each must report one published actor.
            if (frame % 20 == 0)
            {
                Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
            }
        }
        Assert.All(states, Assert.True);
        controller.SetActive(0, false);
        // An inactive actor is an expected case, so it is answered with false and a reason instead
        // of an exception.
        Assert.False(batch.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), controller.GetLayerSnapshot(0, 1), out var inactive));
        Assert.Equal(HumanRunningFallback.Inactive, inactive);
    }

    [Fact]
    public void EveryRifleSingleReloadProjectionOfAReloadIsAccepted()
    {
        EngineRuntime.Reset();
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.RifleSingleReload);
        var controller = InsertLoopFixture.Rifle();
        var crowd = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        // The rifle goes through the layered batch. The publisher is needed here for the handle
        // alone, as this test publishes nothing.
        using var layered = new LayeredHumanPoseBatch(family.Table, 1);
        var handle = publisher.Bind(0, crowd.Transform, family.Channels);
        layered.Bind(handle);
        var states = new bool[5];
        for (int frame = 0; frame < 520; frame++)
        {
            var (magnitude, reloading, shells) = Script(frame);
            controller.SetFloat(0, RifleSingleReloadControllerBatch.YHash, 1f);
            controller.SetFloat(0, RifleSingleReloadControllerBatch.MagnitudeHash, magnitude);
            controller.SetBool(0, RifleSingleReloadControllerBatch.ReloadingHash, reloading);
            controller.SetInteger(0, RifleSingleReloadControllerBatch.SingleInsertHash, shells);
            controller.AdvanceActor(0, Frame, null);
            var upper = controller.GetLayerSnapshot(0, 1);
            states[upper.Current] = true;
            Assert.True(layered.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0, 0), upper, out var reason), $"frame {frame}: {reason}");
        }
        // Without this check the loop could pass on a script that never left the movement states.
        Assert.All(states, Assert.True);
    }

    [Fact]
    public void AnotherFamilysBatchRefusesTheShotgunsPlayback()
    {
        EngineRuntime.Reset();
        var family = InsertLoopFixture.Family(StockRangedRecipeKind.RifleSingleReload);
        // The shotgun controller is not advanced: its starting snapshots already belong to another
        // recipe than the rifle table the batch was built on.
        var shotgun = InsertLoopFixture.Shotgun();
        var crowd = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        var handle = publisher.Bind(0, crowd.Transform, family.Channels);
        batch.Bind(handle);
        var error = Assert.Throws<InvalidOperationException>(() =>
            batch.SetPlayback(handle, shotgun.Project(0), shotgun.GetLayerSnapshot(0, 0), shotgun.GetLayerSnapshot(0, 1), out _));
        // The message is compared as well, because the exception type is a general one and could
        // come from another failed precondition.
        Assert.Equal("Layer snapshots do not belong to the selected pose recipe.", error.Message);
    }
}
