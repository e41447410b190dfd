/*
 * Exercises HumanPoseRunningBatch together with a BakedTransformPublisher on bare transform
 * hierarchies. A test usually builds a Scene, which holds the batch, the publisher and one rig and
 * handle per slot; it then gives an actor's layered playback to SetPlayback, calls
 * SampleAndPublish with a selection mask, and checks return values, counters, bone transforms or
 * exception messages. A completed SampleAndPublish uses up the playback requests, so SetPlayback
 * has to come again before the next frame. The engine runtime and Time.TimeScale are static state,
 * which the constructor and Dispose reset around each test.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The running batch on real tables and bare unit rigs: the two-clip form over the magazine rifle's run forward and
/// strafe run left tables (its clips 5 and 7), the family form over the magazine rifle's own table.
/// </summary>
public sealed class HumanPoseRunningBatchTests : IDisposable
{
    /// <summary>
    /// Slots in the batch, the publisher and each selection mask. Valid slots are 0 to 3, so
    /// Capacity itself is the first slot number out of range.
    /// </summary>
    private const int Capacity = 4;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one. The time scale has
    /// to be nonzero because the batch refuses to publish while the engine is paused.
    /// </summary>
    public HumanPoseRunningBatchTests()
    {
        EngineRuntime.Reset();
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Runs even when a test fails, so a pause test that stops halfway can't leave the time scale
    /// at 0 for the next one.
    /// </summary>
    public void Dispose()
    {
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Fetches the family from the library and uses the library's own error text as the assertion
    /// message. Past the assertion the lookup has succeeded, which is why the null-forgiving return
    /// is acceptable.
    /// </summary>
    private static CrowdPoseFamily Magazine()
    {
        Assert.True(CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RifleMagazine, out var family, out string? error), error);
        return family!;
    }

    /// <summary>A two-clip table made of the magazine rifle's run forward (5) and strafe run left (7) tables.</summary>
    private static HumanPoseRunningAsset TwoClip()
    {
        // The arrays and assets below are shared by reference with the family table, so writing
        // through the returned asset would change that table too.
        var table = Magazine().Table;
        // Only the clip list is cut down: index 0 holds the family's clip 5 and index 1 its clip
        // 7. Playback influences still name them 5 and 7.
        return new HumanPoseRunningAsset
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
    }

    /// <summary>A bare unit rig: one transform per bone of the unit skeleton, named and parented as the rig says.</summary>
    private static Transform[] BareRig(int seed)
    {
        var rig = ContentLibrary.Rig;
        var bones = new Transform[rig.Paths.Count];
        // Parents must come before their children in the rig's order, since each bone is attached
        // to an entry of the array that an earlier pass has filled.
        for (int b = 0; b < bones.Length; b++)
        {
            // The root's name carries the seed, such as Unit2 for slot 2; the other bones need
            // their names from the rig.
            bones[b] = new SceneObject(b == 0 ? $"Unit{seed}" : rig.Names[b]).Transform;
            if (b > 0)
            {
                // Local values stay as created, and no bind pose is applied. A bone that nothing
                // has written therefore still reads an identity local rotation, which a test uses
                // to detect stray writes.
                bones[b].SetParent(bones[rig.Parents[b]], worldPositionStays: false);
            }
        }
        return bones;
    }

    // How far apart two rotations put the unit axes, at most: about the angle between them, in radians.
    private static float Turned(Quaternion a, Quaternion b)
    {
        // Comparing rotated axes instead of quaternion components makes q and -q equal, as they
        // are the same rotation. A turn of 0.1 radians about X leaves UnitX in place and moves
        // UnitY and UnitZ by 2 sin 0.05, about 0.09996, so the result is close to 0.1.
        float most = 0f;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            most = MathF.Max(most, Vector3.Distance(Vector3.Transform(axis, a), Vector3.Transform(axis, b)));
        }
        return most;
    }

    /// <summary>
    /// A layer clock that the batch accepts: in the fast movement state and not in a transition.
    /// Most tests pass it for both layers.
    /// </summary>
    private static readonly LayerClock fast = new() { Current = HumanPoseRunningBatch.FastMovementState };

    /// <summary>
    /// Times are in seconds, not cycles. Both layers play the same group, with no second group to
    /// fade from or to.
    /// </summary>
    private static BakedLayeredPlaybackState Running(double timeA, float weightA, double timeB, float weightB)
    {
        // Influences are keyed by the family's clip numbers, not by the positions 0 and 1 that the
        // clips have in the two-clip table.
        var group = BakedPoseFixture.Group((5, timeA, weightA), (7, timeB, weightB));
        return new BakedLayeredPlaybackState { LowerCurrent = group, UpperCurrent = group, Active = 1 };
    }

    /// <summary>Both clips at <paramref name="phase"/> cycles (phases that scale the durations exactly).</summary>
    private static BakedLayeredPlaybackState Running(HumanPoseRunningAsset table, double phase, float weightA, float weightB) =>
        Running(phase * table.Clips![0]!.Duration, weightA, phase * table.Clips[1]!.Duration, weightB);

    /// <summary>
    /// Owns the batch and the publisher with all slots bound. Both must hold the same handle
    /// generation for a slot, or publishing that actor fails.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly HumanPoseRunningBatch Batch;
        public readonly BakedTransformPublisher Publisher;
        public readonly Transform[][] Rigs = new Transform[Capacity][];
        public readonly BakedTransformHandle[] Handles = new BakedTransformHandle[Capacity];

        public Scene(HumanPoseRunningAsset table)
        {
            Batch = new HumanPoseRunningBatch(table, Capacity);
            Publisher = new BakedTransformPublisher(table.SourceBaked, Capacity);
            for (int slot = 0; slot < Capacity; slot++)
            {
                Rigs[slot] = BareRig(slot);
                // The publisher issues the handle, so it binds first; the batch then takes that
                // same handle for the slot.
                Handles[slot] = Publisher.Bind(slot, Rigs[slot][0], table.PublicationChannels);
                Batch.Bind(Handles[slot]);
            }
        }

        public void Dispose()
        {
            Batch.Dispose();
            Publisher.Dispose();
        }
    }

    /// <summary>
    /// The empty asset has no data to work with, yet capacities 0 and -1 still give this argument
    /// message, so the check comes before the table's contents are examined.
    /// </summary>
    [Fact]
    public void AMissingTableOrACapacityBelowOneIsRefusedFirst()
    {
        foreach (var (table, capacity) in new[] { ((HumanPoseRunningAsset?)null, 4), (new HumanPoseRunningAsset(), 0), (new HumanPoseRunningAsset(), -1) })
        {
            BakedPoseFixture.AssertInvalid(() => _ = new HumanPoseRunningBatch(table!, capacity),
                "Explicit running data and positive capacity required.", null);
        }
    }

    /// <summary>
    /// With weight 1 on clip 5 and 0 on clip 7, the blend is clip 5 alone. The pose goes through
    /// human channels and retargeting before it reaches the bones, so it is compared with a
    /// tolerance of 1e-4 and not for equality.
    /// </summary>
    [Fact]
    public void ARunningActorIsPublishedAsTheBakeShowsTheSameFrame()
    {
        var table = TwoClip();
        using var scene = new Scene(table);
        // Clip 5 alone at its first frame: the retargeted pose is the baked frame 0.
        Assert.True(scene.Batch.SetPlayback(scene.Handles[1], Running(0.0, 1f, 0.0, 0f), fast, fast, out var reason));
        Assert.Equal(HumanRunningFallback.None, reason);
        // The mask is indexed by slot, so only slot 1 is sampled; the return value is the number
        // of actors published.
        Assert.Equal(1, scene.Batch.SampleAndPublish(scene.Publisher, [false, true, false, false]));
        Assert.Equal(1, scene.Batch.CompletedBatches);
        Assert.Equal(1, scene.Batch.CompletedActorSamples);
        // Poses are stored frame after frame, so a plain bone index reads frame 0.
        var baked = table.SourceBaked!.Clips![5]!.Poses!;
        foreach (int b in table.OwnedBones!)
        {
            var bone = scene.Rigs[1][b];
            Assert.True(Vector3.Distance(baked[b].Position, bone.LocalPosition) < 1e-4f, $"bone {b} position");
            // The baked rotation is normalized first because a quaternion that isn't unit length
            // would also scale the axes that Turned compares.
            Assert.True(Turned(Quaternion.Normalize(baked[b].Rotation), bone.LocalRotation) < 1e-4f, $"bone {b} rotation");
        }
        // Unselected rigs were never written.
        Assert.Equal(Quaternion.Identity, scene.Rigs[0][table.OwnedBones![5]].LocalRotation);
    }

    [Fact]
    public void AFrameOfPlaybackAndPublicationAllocatesNothing()
    {
        var table = TwoClip();
        using var scene = new Scene(table);
        var all = new bool[Capacity];
        Array.Fill(all, true);
        // The states are built ahead so that making them isn't measured. They step by 1/32 cycle,
        // which is exact in binary, from 0 to 0.3125.
        var states = new BakedLayeredPlaybackState[11];
        for (int frame = 0; frame < states.Length; frame++)
        {
            states[frame] = Running(table, 0.03125 * frame, 1f, 1f);
        }
        // The first frame warms up; the rest are measured.
        void Frame(int frame)
        {
            // Each slot needs a new request every frame, because the previous publication consumed
            // the last one.
            for (int slot = 0; slot < Capacity; slot++)
            {
                scene.Batch.SetPlayback(scene.Handles[slot], states[frame], fast, fast, out _);
            }
            scene.Batch.SampleAndPublish(scene.Publisher, all);
        }
        Frame(0);
        long allocated = AllocationCount.Once(() =>
        {
            for (int frame = 1; frame < states.Length; frame++)
            {
                Frame(frame);
            }
        });
        Assert.Equal(0, allocated);
        // The warm-up frame counts too: 11 batches of 4 actors make 44 actor samples.
        Assert.Equal(11, scene.Batch.CompletedBatches);
        Assert.Equal(11 * Capacity, scene.Batch.CompletedActorSamples);
    }

    [Fact]
    public void ASelectedSlotNeedsAnAcceptedPlaybackThisFrame()
    {
        var table = TwoClip();
        using var scene = new Scene(table);
        // LayerClock is copied by value here: fast itself stays out of transition and is accepted
        // again further down.
        var inTransition = fast;
        inTransition.InTransition = true;
        // One layer in transition is enough to refuse the actor. The refusal is a false return
        // with a reason, not an exception.
        Assert.False(scene.Batch.SetPlayback(scene.Handles[2], Running(table, 0.25, 1f, 1f), fast, inTransition, out var reason));
        Assert.Equal(HumanRunningFallback.StateOrTransition, reason);
        // Selecting a slot whose playback was refused throws instead of skipping it, so callers
        // must build the mask from what SetPlayback returned. This error doesn't fault the batch,
        // as the next SetPlayback succeeds.
        var error = Assert.Throws<InvalidOperationException>(() => scene.Batch.SampleAndPublish(scene.Publisher, [false, false, true, false]));
        Assert.Equal("Selected running slot has no current eligible input.", error.Message);

        // Nothing selected publishes nothing and counts nothing.
        Assert.True(scene.Batch.SetPlayback(scene.Handles[2], Running(table, 0.25, 1f, 1f), fast, fast, out _));
        Assert.Equal(0, scene.Batch.SampleAndPublish(scene.Publisher, new bool[Capacity]));
        Assert.Equal(0, scene.Batch.CompletedBatches);
        // Left unselected, the request was consumed.
        error = Assert.Throws<InvalidOperationException>(() => scene.Batch.SampleAndPublish(scene.Publisher, [false, false, true, false]));
        Assert.Equal("Selected running slot has no current eligible input.", error.Message);
    }

    [Fact]
    public void APausedEngineIsRefusedWithoutFaultingTheBatch()
    {
        var table = TwoClip();
        using var scene = new Scene(table);
        // This is the only request in the test. The publication after the pause succeeds with it,
        // so the pause check must come before requests are consumed.
        Assert.True(scene.Batch.SetPlayback(scene.Handles[0], Running(table, 0.5, 1f, 1f), fast, fast, out _));
        Time.TimeScale = 0f;
        var error = Assert.Throws<InvalidOperationException>(() => scene.Batch.SampleAndPublish(scene.Publisher, [true, false, false, false]));
        Assert.Equal("Running publication cannot rebuild a composed pause pose.", error.Message);
        Time.TimeScale = 1f;
        Assert.Equal(1, scene.Batch.SampleAndPublish(scene.Publisher, [true, false, false, false]));
    }

    [Fact]
    public void BindingNeedsAnIssuedHandleAndAFreeSlot()
    {
        using var scene = new Scene(TwoClip());
        var retire = "Retire the old running input before binding a slot.";
        // Scene has already bound slot 3, and an occupied slot is never silently replaced, even by
        // the very handle that holds it.
        Assert.Equal(retire, Assert.Throws<InvalidOperationException>(() => scene.Batch.Bind(scene.Handles[3])).Message);
        Assert.Equal(retire, Assert.Throws<InvalidOperationException>(() => scene.Batch.Bind(default)).Message);
        // Slot 4 is one past the last, and it is reported as an argument error, not as an occupied
        // slot.
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(() => scene.Batch.Bind(BakedTransformHandle.Issue(Capacity, 0))).ParamName);

        // Retiring frees the slot. A second attempt with the same handle returns false and doesn't
        // throw.
        Assert.True(scene.Batch.Retire(scene.Handles[3]));
        Assert.False(scene.Batch.Retire(scene.Handles[3]));
        var stale = Assert.Throws<InvalidOperationException>(() => scene.Batch.SetPlayback(scene.Handles[3], Running(0, 1, 0, 0), fast, fast, out _));
        Assert.Equal("Stale running input generation.", stale.Message);
        // Issued from the old handle's generation, the new handle gets a different one: after the
        // bind the old handle is still stale for slot 3, while this one is accepted.
        var next = BakedTransformHandle.Issue(3, scene.Handles[3].Generation);
        scene.Batch.Bind(next);
        Assert.Equal("Stale running input generation.",
            Assert.Throws<InvalidOperationException>(() => scene.Batch.SetPlayback(scene.Handles[3], Running(0, 1, 0, 0), fast, fast, out _)).Message);
        Assert.True(scene.Batch.SetPlayback(next, Running(0, 1, 0, 0), fast, fast, out _));
    }

    [Fact]
    public void APublicationFailureFaultsTheBatchForGood()
    {
        var table = TwoClip();
        using var scene = new Scene(table);
        Assert.True(scene.Batch.SetPlayback(scene.Handles[1], Running(table, 0.5, 1f, 1f), fast, fast, out _));
        // The publisher binds the slot again: its generation no longer matches the batch's, so it rejects the actor.
        Assert.True(scene.Publisher.Retire(scene.Handles[1]));
        scene.Publisher.Bind(1, scene.Rigs[1][0], table.PublicationChannels);
        // Only the failure matters here, not its type; the checks after it fix what the batch does
        // next.
        Assert.ThrowsAny<Exception>(() => scene.Batch.SampleAndPublish(scene.Publisher, [false, true, false, false]));
        Assert.Equal(0, scene.Batch.CompletedBatches);
        // The fault covers the whole batch: slot 0 had no part in the failed publication and is
        // refused as well.
        var faulted = Assert.Throws<InvalidOperationException>(() => scene.Batch.SetPlayback(scene.Handles[0], Running(table, 0.5, 1f, 1f), fast, fast, out _));
        Assert.Equal("Running input owner is faulted.", faulted.Message);
        // Even an empty selection, which a healthy batch answers with 0, is refused now.
        Assert.Equal("Invalid running publication owner/selection.",
            Assert.Throws<InvalidOperationException>(() => scene.Batch.SampleAndPublish(scene.Publisher, new bool[Capacity])).Message);
        // Retiring still works on a faulted batch.
        Assert.True(scene.Batch.Retire(scene.Handles[0]));
    }

    /// <summary>
    /// A two-clip table gives a batch without a layered owner. Its recipe overload still accepts a
    /// rifle recipe, but a pistol recipe throws instead of returning false with a fallback reason.
    /// </summary>
    [Fact]
    public void TheTwoClipFormHasNoFamilyForms()
    {
        using var scene = new Scene(TwoClip());
        Assert.Null(scene.Batch.LayeredOwner);
        var error = Assert.Throws<InvalidOperationException>(() => scene.Batch.SetPlayback(scene.Handles[0], Running(0, 1, 0, 0), fast, fast,
            LayeredHumanPoseBatch.Recipe.PistolOneArm, out _));
        Assert.Equal("Pistol snapshots require the selected layered pose recipe.", error.Message);
        Assert.True(scene.Batch.SetPlayback(scene.Handles[0], Running(0, 1, 0, 0), fast, fast, LayeredHumanPoseBatch.Recipe.RifleBolt, out _));
    }

    [Fact]
    public void DisposalIsIdempotentAndEndsEverySlotOperation()
    {
        // Not a using declaration, because the test disposes the scene itself and then the batch a
        // second time.
        var scene = new Scene(TwoClip());
        scene.Dispose();
        scene.Batch.Dispose();
        var error = Assert.Throws<ObjectDisposedException>(() => scene.Batch.Retire(scene.Handles[0]));
        Assert.Equal(nameof(HumanPoseRunningBatch), error.ObjectName);
        Assert.Throws<ObjectDisposedException>(() => scene.Batch.SampleAndPublish(scene.Publisher, new bool[Capacity]));
    }

    [Fact]
    public void AFamilyTableMakesAThinOwnerOfTheLayeredBatch()
    {
        var family = Magazine();
        // The full family table is what selects the layered form; the constructor call is the same
        // as for two clips.
        using var batch = new HumanPoseRunningBatch(family.Table, Capacity);
        using var publisher = new BakedTransformPublisher(family.Baked, Capacity);
        Assert.NotNull(batch.LayeredOwner);
        // Only slot 0 gets a rig. The others stay unbound, which is allowed as long as the mask
        // leaves them out.
        var rig = BareRig(0);
        var handle = publisher.Bind(0, rig[0], family.Channels);
        batch.Bind(handle);
        // Walking forward on both layers: the locomotion state's five children (clips 0 to 4), all weight on clip 1.
        const double normalized = 0.3;
        var walk = new BakedMotionGroup { Count = BakedMotionGroup.Capacity };
        for (int c = 0; c < BakedMotionGroup.Capacity; c++)
        {
            // Each child sits at 0.3 of its own duration, so all five share one phase, and it is
            // the phase the layer clock reports below.
            walk.Set(c, new BakedClipInfluence(c, (double)family.Table.Clips![c]!.Duration * normalized, 0f, c == 1 ? 1f : 0f));
        }
        var state = new BakedLayeredPlaybackState { LowerCurrent = walk, UpperCurrent = walk, Active = 1 };
        var locomotion = new LayerClock { Current = 0, CurrentNormalizedTime = normalized };
        Assert.True(batch.SetPlayback(handle, state, locomotion, locomotion, LayeredHumanPoseBatch.Recipe.RifleMagazine, out var reason), reason.ToString());
        // Read after SetPlayback, so the increase checked below comes from SampleAndPublish.
        long calls = batch.LayeredOwner!.NativeRetargetCalls;
        Assert.Equal(1, batch.SampleAndPublish(publisher, [true, false, false, false]));
        Assert.True(batch.LayeredOwner.NativeRetargetCalls > calls);
        Assert.Equal(1, batch.CompletedBatches);
        Assert.Equal(1, batch.CompletedActorSamples);
    }
}
