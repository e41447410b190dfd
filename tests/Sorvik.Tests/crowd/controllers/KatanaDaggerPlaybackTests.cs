/*
 * Runs real katana and dagger controllers against the humanoid pose batch, using the family
 * content from the library. A frame sets the controller's parameters, advances it, then passes its
 * projected state and layer snapshot to the batch, which samples and publishes onto a bare bone
 * hierarchy. The handle from the publisher's Bind must be bound to the batch before playback is
 * set. The last two tests cover refusals: a dagger controller on a katana batch, and melee states
 * on a two-clip table.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The katana and dagger playback overloads of the humanoid batches: what the family controller projects is what
/// the layered batch admits and publishes, frame after frame through walking, attacking and the transitions
/// between; the two-clip form has no melee form.
/// </summary>
public sealed class KatanaDaggerPlaybackTests : IDisposable
{
    public KatanaDaggerPlaybackTests()
    {
        // Engine state and the time scale are static, so another test may have changed them.
        // Dispose resets the engine again for whatever runs next.
        EngineRuntime.Reset();
        Time.TimeScale = 1f;
    }

    public void Dispose() => EngineRuntime.Reset();

    private static CrowdPoseFamily Family(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    /// <summary>
    /// Builds the bones in rig order and returns the root. The parent must already exist when a
    /// child is attached, so the rig has to list parents before children.
    /// </summary>
    private static Transform BareRig()
    {
        var rig = ContentLibrary.Rig;
        var bones = new Transform[rig.Paths.Count];
        for (int b = 0; b < bones.Length; b++)
        {
            bones[b] = new SceneObject(b == 0 ? "Unit" : rig.Names[b]).Transform;
            if (b > 0)
            {
                // With worldPositionStays false the child keeps its local transform and is not
                // adjusted to hold its world position.
                bones[b].SetParent(bones[rig.Parents[b]], worldPositionStays: false);
            }
        }
        return bones[0];
    }

    /// <summary>Sixty frames a second of walking, an attack request, then standing, as (x, y, magnitude, attacking).</summary>
    private static (float X, float Y, float Magnitude, bool Attacking) Script(int frame) =>
        frame < 40 ? (0.05f, 0.1f, 0.3f, false) : frame < 50 ? (0f, 0f, 0.2f, true) : (0f, 0f, 0f, false);

    [Fact]
    public void WhatTheKatanaProjectsTheHumanoidBatchAdmitsAndPublishes()
    {
        var family = Family(StockRangedRecipeKind.Katana);
        // The bindings come from the table's own clips, so controller and batch mean the same
        // baked clip by the same index.
        var controller = new KatanaControllerBatch(family.Baked,
            [.. family.Table.Clips!.Select(c => new KatanaClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))], 1);
        // Declared before the batch, so it is disposed after it: using declarations are released
        // in reverse order.
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        var handle = publisher.Bind(0, BareRig(), family.Channels);
        batch.Bind(handle);
        var seen = new HashSet<(KatanaState, bool)>();
        for (int frame = 0; frame < 200; frame++)
        {
            var (x, y, magnitude, attacking) = Script(frame);
            // The with expression starts from the current parameters, so those the script does not
            // set keep their values.
            controller.SetParameters(0, controller.GetParameters(0) with { X = x, Y = y, Magnitude = magnitude, Attacking = attacking });
            controller.AdvanceActor(0, 1f / 60f, null);
            // Read after the advance, as is the projection below, so both describe the same
            // moment.
            var layer = controller.GetLayerSnapshot(0);
            seen.Add((layer.Current, layer.InTransition));
            Assert.True(batch.SetPlayback(handle, controller.Project(0), layer, out var reason), $"frame {frame}");
            Assert.Equal(HumanRunningFallback.None, reason);
            // The batch has room for one actor and the mask has one entry, so the expected count
            // is 1. A playback that was admitted but not published would fail here.
            Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
        }
        // Without these checks the loop could pass on walking alone. They prove that the 200
        // frames, about 3.3 seconds, contained the attack both settled and in transition, and slow
        // movement in transition.
        Assert.Contains((KatanaState.Style0Oriental, false), seen);
        Assert.Contains((KatanaState.Style0Oriental, true), seen);
        Assert.Contains((KatanaState.SlowMovement, true), seen);

        // An inactive actor is turned down with false and a reason, not with an exception, in
        // contrast to a playback from the wrong family.
        controller.SetActive(0, false);
        Assert.False(batch.LayeredOwner!.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0), out var inactive));
        Assert.Equal(HumanRunningFallback.Inactive, inactive);
    }

    [Fact]
    public void WhatTheDaggerProjectsTheHumanoidBatchAdmitsAndPublishes()
    {
        var family = Family(StockRangedRecipeKind.Dagger);
        var controller = new DaggerControllerBatch(family.Baked,
            [.. family.Table.Clips!.Select(c => new DaggerClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))], 1);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        var handle = publisher.Bind(0, BareRig(), family.Channels);
        batch.Bind(handle);
        var seen = new HashSet<DaggerState>();
        for (int frame = 0; frame < 200; frame++)
        {
            // The script's attack flag is dropped. The request here lasts from frame 40 to 79, 40
            // frames in place of the script's 10, and magnitude is 0.8 up to frame 39, then the
            // script's 0.2 and later 0.
            var (x, y, magnitude, _) = Script(frame);
            // Run first (the fast blend's run clips must be the ones the table plays), and ask for the attack
            // until the slowing down is over.
            controller.SetParameters(0, controller.GetParameters(0) with
            {
                X = x, Y = y, Magnitude = frame < 40 ? 0.8f : magnitude, Attacking = frame is >= 40 and < 80,
            });
            controller.AdvanceActor(0, 1f / 60f, null);
            var layer = controller.GetLayerSnapshot(0);
            seen.Add(layer.Current);
            // Goes straight to the layered owner, where the katana test goes through the outer
            // batch.
            Assert.True(batch.LayeredOwner!.SetPlayback(handle, controller.Project(0), layer, out _), $"frame {frame}");
            Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
        }
        // Three different current states must have occurred, so a run that never left locomotion
        // fails.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void AMeleePlaybackOnAnotherFamilysBatchIsRefused()
    {
        var katana = Family(StockRangedRecipeKind.Katana);
        var dagger = Family(StockRangedRecipeKind.Dagger);
        var controller = new DaggerControllerBatch(dagger.Baked,
            [.. dagger.Table.Clips!.Select(c => new DaggerClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex))], 1);
        // Publisher, batch and handle all belong to the katana, so the dagger controller is the
        // only mismatch.
        using var publisher = new BakedTransformPublisher(katana.Baked, 1);
        using var batch = new HumanPoseRunningBatch(katana.Table, 1);
        var handle = publisher.Bind(0, BareRig(), katana.Channels);
        batch.Bind(handle);
        Assert.Equal("Layer snapshots do not belong to the selected pose recipe.",
            Assert.Throws<InvalidOperationException>(() => batch.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0), out _)).Message);
    }

    [Fact]
    public void TheTwoClipFormHasNoMeleeForm()
    {
        var table = Family(StockRangedRecipeKind.RifleMagazine).Table;
        // Takes two clips of the rifle table and sets the schema to SupportedSchema. The rest is
        // assigned from that table, so the result is a usable table and only the melee calls are
        // refused.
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
        using var publisher = new BakedTransformPublisher(twoClip.SourceBaked, 1);
        using var batch = new HumanPoseRunningBatch(twoClip, 1);
        var handle = publisher.Bind(0, BareRig(), twoClip.PublicationChannels);
        batch.Bind(handle);
        // Both states are marked active, so the refusal cannot come from inactivity. Default layer
        // snapshots are enough because the recipe check is expected to throw.
        var katana = new KatanaPlaybackState { Active = 1 };
        var dagger = new DaggerPlaybackState { Active = 1 };
        Assert.Equal("Katana snapshots require the selected full-body pose recipe.",
            Assert.Throws<InvalidOperationException>(() => batch.SetPlayback(handle, katana, default(KatanaLayerSnapshot), out _)).Message);
        Assert.Equal("Dagger snapshots require the selected full-body pose recipe.",
            Assert.Throws<InvalidOperationException>(() => batch.SetPlayback(handle, dagger, default(DaggerLayerSnapshot), out _)).Message);
    }
}
