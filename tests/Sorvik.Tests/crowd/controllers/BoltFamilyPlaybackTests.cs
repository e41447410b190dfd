/*
 * Runs one actor through 420 frames of walking, running, reloading and bolting and requires the
 * pose batch to accept each one. The publisher first gives a handle bound to the unit's transform,
 * and the pose batch is bound to that handle. Each frame then sets parameters, advances the
 * controller, and passes its projection and both layer snapshots to SetPlayback. Sampling and
 * publishing follow on some of the frames. A second test expects a deactivated actor to be refused
 * with its own reason.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// What the bolt rifle, one-arm pistol and single-reload bolt rifle controllers project, with their layer snapshots,
/// is taken frame after frame by the humanoid pose batch of the family's generated table, through the family's own
/// playback overloads, and published.
/// </summary>
public sealed class BoltFamilyPlaybackTests
{
    public static TheoryData<StockRangedRecipeKind> Families => [StockRangedRecipeKind.RifleBolt, StockRangedRecipeKind.PistolOneArm, StockRangedRecipeKind.RifleBoltSingleReload];

    [Theory]
    [MemberData(nameof(Families))]
    public void EveryFrameOfARunAndAReloadIsTakenForHumanoidPublication(StockRangedRecipeKind kind)
    {
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        var crowd = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        using var publisher = new BakedTransformPublisher(family!.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        // The handle comes from the publisher, so this must precede the pose batch's Bind and each
        // SetPlayback call.
        var handle = publisher.Bind(0, crowd.Transform, family.Channels);
        batch.Bind(handle);
        // The kind makes one of these three non-null, and the if chain below relies on that when
        // it reaches single with the null-forgiving operator.
        var rifle = kind == StockRangedRecipeKind.RifleBolt ? new RifleBoltControllerBatch(family.Baked, 1) : null;
        var pistol = kind == StockRangedRecipeKind.PistolOneArm ? new PistolOneArmControllerBatch(family.Baked, 1) : null;
        var single = kind == StockRangedRecipeKind.RifleBoltSingleReload ? new RifleBoltSingleReloadControllerBatch(family.Baked, 1) : null;
        int published = 0;
        for (int frame = 0; frame < 420; frame++)
        {
            // The actor runs from frame 30 to 199, so the reload at 60 to 69 begins during the
            // run. The insert count falls to 0 at frame 150, and the bolt at 300 to 304 comes
            // after the return to slow movement.
            var p = RifleBoltParameters.Defaults with
            {
                Y = 0.4f, X = frame < 200 ? 0.3f : -0.1f, Magnitude = frame is >= 30 and < 200 ? 1f : 0.2f,
                Reloading = frame is >= 60 and < 70, SingleInsert = frame < 150 ? 1 : 0, IsBolting = frame is >= 300 and < 305,
            };
            bool taken;
            HumanRunningFallback reason;
            if (rifle is not null)
            {
                rifle.SetParameters(0, p);
                // No event callback is passed, since this test looks at poses and not at events.
                rifle.AdvanceActor(0, 1f / 60f, null);
                taken = batch.SetPlayback(handle, rifle.Project(0), rifle.GetLayerSnapshot(0, 0), rifle.GetLayerSnapshot(0, 1), out reason);
            }
            else if (pistol is not null)
            {
                pistol.SetParameters(0, p);
                pistol.AdvanceActor(0, 1f / 60f, null);
                taken = batch.SetPlayback(handle, pistol.Project(0), pistol.GetLayerSnapshot(0, 0), pistol.GetLayerSnapshot(0, 1), out reason);
            }
            else
            {
                single!.SetParameters(0, p);
                single.AdvanceActor(0, 1f / 60f, null);
                taken = batch.SetPlayback(handle, single.Project(0), single.GetLayerSnapshot(0, 0), single.GetLayerSnapshot(0, 1), out reason);
            }
            // The reason given by the pose batch goes into the message, so a failure tells which
            // frame was refused and why.
            Assert.True(taken, $"frame {frame}: {reason}");
            if (frame % 35 == 0)
            {
                // Runs after SetPlayback, so the published pose is built from this frame's
                // playback. The array has one entry because there is one actor.
                published += batch.SampleAndPublish(publisher, [true]);
            }
        }
        // Frames 0, 35, 70 and so on up to 385 make 420 / 35 = 12 calls, which must add up to 12
        // published poses.
        Assert.Equal(12, published);
    }

    [Fact]
    public void AnInactiveActorIsNotTaken()
    {
        EngineRuntime.Reset();
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.PistolOneArm, out var family, out var error), error);
        var crowd = UnitFactory.Build(ContentLibrary.Skins.All[0]);
        using var publisher = new BakedTransformPublisher(family!.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        var handle = publisher.Bind(0, crowd.Transform, family.Channels);
        batch.Bind(handle);
        var pistol = new PistolOneArmControllerBatch(family.Baked, 1);
        // The actor is switched off before its first step. Project and GetLayerSnapshot are still
        // called, and the refusal is expected from SetPlayback.
        pistol.SetActive(0, false);
        Assert.False(batch.SetPlayback(handle, pistol.Project(0), pistol.GetLayerSnapshot(0, 0), pistol.GetLayerSnapshot(0, 1), out var reason));
        Assert.Equal(HumanRunningFallback.Inactive, reason);
    }
}
