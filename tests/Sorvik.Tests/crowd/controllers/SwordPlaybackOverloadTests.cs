/*
 * Drives a long sword and a shield-and-sword controller frame by frame and feeds each result to a
 * humanoid pose batch, checking that the batch accepts it and publishes bones. In each family test
 * the controller gets its parameters, advances by a sixtieth of a second, and hands a projected
 * playback state and a layer snapshot to SetPlayback; SampleAndPublish then poses the rig from
 * BareRig. The handle comes from the publisher and must be bound to the batch before any playback
 * is set. A last test builds a batch on two clips and expects both sword overloads to throw.
 */
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;

namespace Sorvik.Tests.Crowd.Controllers;

/// <summary>
/// The long sword's and the shield-and-sword's projections go through the humanoid batches' family overloads: the
/// one layer drives both body layers, every frame of a walk, an attack and a raised shield is admitted and
/// published, and the two-clip form refuses them with the family's message.
/// </summary>
public sealed class SwordPlaybackOverloadTests
{
    /// <summary>
    /// Passing the library's error text as the assertion message makes a failed lookup report its
    /// cause instead of a bare false.
    /// </summary>
    private static CrowdPoseFamily Family(StockRangedRecipeKind kind)
    {
        Assert.True(CrowdPoseLibrary.TryGet(kind, out var family, out var error), error);
        return family!;
    }

    /// <summary>
    /// Builds the hierarchy in index order, so a bone's parent must have a lower index than the
    /// bone itself; otherwise SetParent would get an empty array slot. Bone 0 is the unit's root
    /// and takes no parent.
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
                bones[b].SetParent(bones[rig.Parents[b]], worldPositionStays: false);
            }
        }
        return bones[0];
    }

    // 120 frames: walking, then an attack requested (with the shield raised halfway through for the shield family).
    private static IEnumerable<(float Magnitude, bool Attacking, bool Secondary)> Script()
    {
        // Frame 10 yields (0.3, false, false), frame 35 (0, true, false), frame 60 (0, false,
        // false) and frame 100 (0, false, true). The attack request lasts ten frames, and the
        // forty idle frames after it let the attack play on before the shield is requested.
        for (int frame = 0; frame < 120; frame++)
        {
            yield return (frame < 30 ? 0.3f : 0f, frame is >= 30 and < 40, frame >= 80);
        }
    }

    [Fact]
    public void EveryLongSwordFrameIsAdmittedAndPublished()
    {
        var family = Family(StockRangedRecipeKind.LongSword);
        var bindings = family.Table.Clips!.Select(c => new LongSwordClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();
        var controller = new LongSwordControllerBatch(family.Baked, bindings, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        var handle = publisher.Bind(0, BareRig(), family.Channels);
        batch.Bind(handle);
        // These flags keep the loop from passing on an idle controller: a blend between states and
        // the attack state for the requested style must each have been seen at least once.
        bool transitioned = false, attacked = false;
        foreach (var (magnitude, attacking, _) in Script())
        {
            var p = controller.GetParameters(0);
            p.Y = 1f;
            p.Magnitude = magnitude;
            p.Attacking = attacking;
            p.AttackStyle = 4;
            controller.SetParameters(0, p);
            // Advancing comes before the snapshot and the projection, so both describe the same
            // moment; no event callback is given because this test looks only at playback.
            controller.AdvanceActor(0, 1f / 60f, null);
            var layer = controller.GetLayerSnapshot(0);
            transitioned |= layer.InTransition;
            attacked |= layer.Current == LongSwordState.AttackL2;
            Assert.True(batch.SetPlayback(handle, controller.Project(0), layer, out var reason));
            Assert.Equal(HumanRunningFallback.None, reason);
            // The mask turns on the single actor, and a result of 1 shows its pose was written in
            // this frame and not skipped.
            Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
        }
        Assert.True(transitioned && attacked);
        Assert.True(batch.LayeredOwner!.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0), out _));
        // An inactive actor is refused through the return value and the reason, unlike a wrong
        // recipe, which throws.
        controller.SetActive(0, false);
        Assert.False(batch.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0), out var inactive));
        Assert.Equal(HumanRunningFallback.Inactive, inactive);
    }

    [Fact]
    public void EveryShieldSword2FrameIsAdmittedAndPublished()
    {
        var family = Family(StockRangedRecipeKind.ShieldSword2);
        var bindings = family.Table.Clips!.Select(c => new ShieldSword2ClipBinding(c!.SourceGuid, c.SourceLocalId, c.BakedClipIndex)).ToArray();
        var controller = new ShieldSword2ControllerBatch(family.Baked, bindings, 1);
        using var batch = new HumanPoseRunningBatch(family.Table, 1);
        using var publisher = new BakedTransformPublisher(family.Baked, 1);
        var handle = publisher.Bind(0, BareRig(), family.Channels);
        batch.Bind(handle);
        foreach (var (magnitude, attacking, secondary) in Script())
        {
            var p = controller.GetParameters(0);
            p.Y = 1f;
            p.Magnitude = magnitude;
            p.Attacking = attacking;
            p.AttackStyle = 3;
            // The shield request is held from frame 80 to the end, forty frames or two thirds of a
            // second, which is long enough for the layer to have settled in Block when the loop
            // ends.
            p.UseSecondary = secondary;
            controller.SetParameters(0, p);
            controller.AdvanceActor(0, 1f / 60f, null);
            Assert.True(batch.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0), out var reason));
            Assert.Equal(HumanRunningFallback.None, reason);
            Assert.Equal(1, batch.SampleAndPublish(publisher, [true]));
        }
        Assert.Equal(ShieldSword2State.Block, controller.GetLayerSnapshot(0).Current);
        Assert.True(batch.LayeredOwner!.SetPlayback(handle, controller.Project(0), controller.GetLayerSnapshot(0), out _));
    }

    [Fact]
    public void TheTwoClipFormHasNoSwordForms()
    {
        var rifle = Family(StockRangedRecipeKind.RifleMagazine).Table;
        // Everything but the clip list and the schema is taken from the rifle table, so the rig,
        // bones and channels still match the baked source used by the publisher below.
        var twoClip = new HumanPoseRunningAsset
        {
            Schema = HumanPoseRunningAsset.SupportedSchema,
            SourceBaked = rifle.SourceBaked,
            HumanoidRig = rifle.HumanoidRig,
            BonePaths = rifle.BonePaths,
            MuscleNames = rifle.MuscleNames,
            ParentIndices = rifle.ParentIndices,
            OwnedBones = rifle.OwnedBones,
            RequiredBones = rifle.RequiredBones,
            PublicationChannels = rifle.PublicationChannels,
            AuthoredBaseline = rifle.AuthoredBaseline,
            Clips = [rifle.Clips![5], rifle.Clips[7]],
            EngineVersion = rifle.EngineVersion,
            SourceProvenanceJson = rifle.SourceProvenanceJson,
            ChannelExtraction = rifle.ChannelExtraction,
            ProductionPoseAccepted = rifle.ProductionPoseAccepted,
        };
        using var batch = new HumanPoseRunningBatch(twoClip, 1);
        using var publisher = new BakedTransformPublisher(rifle.SourceBaked!, 1);
        var handle = publisher.Bind(0, BareRig(), rifle.PublicationChannels);
        batch.Bind(handle);
        // The playback is marked active, so the refusal comes from the kind of recipe and not from
        // an inactive actor. The exact message is compared because it names the family that was
        // refused.
        Assert.Equal("LongSword snapshots require the selected full-body pose recipe.", Assert.Throws<InvalidOperationException>(
            () => batch.SetPlayback(handle, new LongSwordPlaybackState { Active = 1 }, default(LongSwordLayerSnapshot), out _)).Message);
        Assert.Equal("ShieldSword2 snapshots require the selected full-body pose recipe.", Assert.Throws<InvalidOperationException>(
            () => batch.SetPlayback(handle, new ShieldSword2PlaybackState { Active = 1 }, default(ShieldSword2LayerSnapshot), out _)).Message);
    }
}
