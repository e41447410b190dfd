/*
 * Checks how the bone publisher binds actor slots to live transform hierarchies, retires them, and
 * copies a batch's completed poses into the bound bones. A typical test builds an asset, a
 * publisher and a batch over that same asset, binds units to slots, projects the pose for a
 * selection of actors, then compares each transform with the completed pose or with the marker
 * values the rig started with. Poses and list entries are addressed by slot times bone count plus
 * bone. Handles pair a slot with a generation, so a stale handle can be told from the current one.
 * Engine state is static, hence the reset around each test.
 */
using System.Numerics;
using System.Reflection;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using static Sorvik.Tests.Crowd.BakedPoseFixture;
using static Sorvik.Tests.Crowd.PublisherTestSupport;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// Binding, retirement and dense publication of the bone publisher over the three-bone baked fixture, on real
/// transform hierarchies.
/// </summary>
public sealed class BakedTransformPublisherTests : IDisposable
{
    /// <summary>
    /// Expected text is matched as well as the exception type, because several different refusals
    /// in Bind share one type and only the message tells which check fired.
    /// </summary>
    private const string BadHierarchy = "Expected one parent-first hierarchy and explicit valid channels.";
    /// <summary>
    /// The path of the offending bone is appended to this prefix. The root's path is empty, so a
    /// refusal over the root yields the bare prefix.
    /// </summary>
    private const string BadBone = "Missing, aliased, already owned or reparented bone: ";
    private const LocalPoseChannels PR = LocalPoseChannels.Position | LocalPoseChannels.Rotation;
    /// <summary>
    /// One array is shared by the whole class, so a test that needs to alter a channel must clone
    /// it first.
    /// </summary>
    private static readonly LocalPoseChannels[] all = [LocalPoseChannels.All, LocalPoseChannels.All, LocalPoseChannels.All];
    private static readonly float[] lowerOnly = [0f, 0f, 0f];

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and clears static
    /// engine state left by earlier tests.
    /// </summary>
    public BakedTransformPublisherTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Paths and parent indices run in parallel and parent first: the unit root has an empty path
    /// and parent -1. Without hips the rig lacks the path Root/Hips that the asset asks for, which
    /// makes a binding fail on its last bone.
    /// </summary>
    private static PublisherRig Unit(string name, bool withHips = true) =>
        withHips ? new(name, ["", "Root", "Root/Hips"], [-1, 0, 1]) : new(name, ["", "Root"], [-1, 0]);

    /// <summary>A batch over <paramref name="asset"/> whose actor a plays the walk at 0.3 + 0.1 a seconds.</summary>
    private static BakedLayeredAnimationBatch Sampled(BakedAnimationAsset asset, int capacity)
    {
        var batch = new BakedLayeredAnimationBatch(asset, capacity, lowerOnly);
        for (int a = 0; a < capacity; a++)
        {
            // Staggered times keep actors apart: actor 0 plays at 0.3 s and actor 2 at 0.5 s, so a
            // pose written to the wrong actor has a chance to show.
            batch.SetPlayback(a, Playing(Group((0, 0.3 + 0.1 * a, 1f))));
        }
        // Playback only takes effect on the completed poses once they are sampled, so this must
        // follow the loop and precede any publication.
        batch.SampleCurrentPose();
        return batch;
    }

    /// <summary>
    /// Completed poses lie actor by actor: with three bones, actor 1 bone 2 is element 5.
    /// </summary>
    private static SampledLocalPose Completed(BakedLayeredAnimationBatch batch, int actor, int bone) =>
        batch.CompletedPoses[actor * Bones + bone];

    /// <summary>
    /// Builds the mask with one flag per actor that publication expects. A slot at or above the
    /// capacity throws here, before the publisher is reached.
    /// </summary>
    private static bool[] Select(int capacity, params int[] slots)
    {
        var selection = new bool[capacity];
        foreach (int s in slots)
        {
            selection[s] = true;
        }
        return selection;
    }

    // Binding ----------------------------------------------------------------------------------------------------

    public static TheoryData<string, int> BrokenDescriptions => new()
    {
        { "bone 0 has a path", 0 },
        { "a bone has no parent", 1 },
        { "a channel above All", 2 },
    };

    /// <summary>
    /// Each case breaks one input while the rest stays valid. The publisher constructor accepts the
    /// damaged asset, so these faults surface only at Bind, which must leave the slot unbound and
    /// the transform list empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenDescriptions))]
    public void BindRefusesARigThatIsNotOneParentFirstHierarchyWithValidChannels(string description, int kind)
    {
        var asset = Asset();
        // Cloned because the last case writes into the array, which would otherwise spoil the
        // shared one for later tests.
        var channels = (LocalPoseChannels[])all.Clone();
        switch (kind)
        {
            case 0: asset.BonePaths![0] = "Unit"; break;
            // A second -1 makes the hips another root, so the bones no longer form a single
            // hierarchy.
            case 1: asset.ParentIndices![2] = -1; break;
            default: channels[1] = (LocalPoseChannels)8; break;
        }
        using var publisher = new BakedTransformPublisher(asset, 2);
        var unit = Unit("Unit");
        AssertInvalid(() => publisher.Bind(0, unit.Root, channels), BadHierarchy, null);
        Assert.False(publisher.IsBound(0));
        Assert.True(publisher.TransformCount == 0, description);
    }

    /// <summary>
    /// The three causes share one message, so the appended path is what tells a maintainer which
    /// bone is at fault. Slot 1 is used for two failures and then a success, to show that a refusal
    /// leaves nothing behind.
    /// </summary>
    [Fact]
    public void BindNamesTheBoneThatIsMissingAlreadyOwnedOrReparented()
    {
        using var publisher = new BakedTransformPublisher(Asset(), 3);
        var unit = Unit("Unit");
        publisher.Bind(0, unit.Root, all);

        // The same unit again: its root, whose path is empty, already belongs to slot 0.
        AssertInvalid(() => publisher.Bind(1, unit.Root, all), BadBone, null);
        var missing = Unit("NoHips", withHips: false);
        AssertInvalid(() => publisher.Bind(1, missing.Root, all), BadBone + "Root/Hips", null);
        // The incomplete unit's first two bones could be found, yet the count is still the three
        // of slot 0: a binding is added whole or not at all.
        Assert.Equal(Bones, publisher.TransformCount);

        // The failed binding kept nothing: the unit binds once its rig is complete.
        var hips = new SceneObject("Hips").Transform;
        // The new object joins under the bone named Root, which completes the path Root/Hips.
        hips.SetParent(missing.Bones[1], worldPositionStays: false);
        var handle = publisher.Bind(1, missing.Root, all);
        // Generation 1 shows that the two refused attempts on slot 1 did not use up a generation.
        Assert.Equal((1, 1u), (handle.Slot, handle.Generation));
        Assert.Equal(2 * Bones, publisher.TransformCount);

        // Hips found by its path but bound as a child of the unit root: it sits under another parent.
        var reparented = Asset();
        // The parent index of bone 2 now says 0, while the real hips transform is a child of bone
        // 1, so path lookup succeeds and the parent check fails.
        reparented.ParentIndices = [-1, 0, 0];
        using var other = new BakedTransformPublisher(reparented, 1);
        AssertInvalid(() => other.Bind(0, Unit("Other").Root, all), BadBone + "Root/Hips", null);
    }

    /// <summary>
    /// Each call leaves later arguments invalid too, so the error that comes out reveals which
    /// check ran first: slot range, slot state, root, then channels.
    /// </summary>
    [Fact]
    public void BindChecksSlotStateRootAndChannelsInThatOrder()
    {
        using var publisher = new BakedTransformPublisher(Asset(), 2);
        var unit = Unit("Unit");
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(() => publisher.Bind(-1, null, null)).ParamName);
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(() => publisher.Bind(2, null, null)).ParamName);
        Assert.Equal("root", Assert.Throws<ArgumentNullException>(() => publisher.Bind(0, null, null)).ParamName);
        AssertInvalid(() => publisher.Bind(0, unit.Root, null), "Explicit channels must cover the complete rig.", null);
        // Two channels for three bones are refused in the same way as none at all; a partial list
        // is not padded.
        AssertInvalid(() => publisher.Bind(0, unit.Root, [PR, PR]), "Explicit channels must cover the complete rig.", null);
        publisher.Bind(0, unit.Root, all);
        // The null root goes unreported because the occupied slot is noticed first.
        AssertRefused(() => publisher.Bind(0, null, null), "Retire the previous owner before binding this slot.");
        // The overload without channels is refused on a publisher built from a plain asset, even
        // though slot 1 is free and in range.
        AssertRefused(() => publisher.Bind(1, unit.Root), "This overload requires an automated graph pose bank.");
    }

    /// <summary>
    /// A generation that wrapped round would let an old handle match a new binding, so a slot at
    /// the maximum must refuse further use.
    /// </summary>
    [Fact]
    public void AnExhaustedSlotRefusesToBindAndChangesNothing()
    {
        using var publisher = new BakedTransformPublisher(Asset(), 1);
        // Reaching the limit by binding would take over four billion rounds, so the counter is set
        // through reflection. The field holds an array, and writing to its elements changes the
        // publisher's own state. Renaming the field breaks this test.
        var generations = (uint[])typeof(BakedTransformPublisher)
            .GetField("generations", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(publisher)!;
        generations[0] = uint.MaxValue;
        var unit = Unit("Unit");
        AssertRefused(() => publisher.Bind(0, unit.Root, all), "Generation exhausted; recreate the publisher.");
        Assert.Equal(0, publisher.TransformCount);
        Assert.False(publisher.IsBound(0));
        // One below the limit still binds: the generation is raised by one and the maximum itself
        // is the last value handed out.
        generations[0] = uint.MaxValue - 1;
        Assert.Equal(uint.MaxValue, publisher.Bind(0, unit.Root, all).Generation);
    }

    // Retirement -------------------------------------------------------------------------------------------------

    [Fact]
    public void OnlyTheCurrentHandleRetiresItsSlot()
    {
        using var publisher = new BakedTransformPublisher(Asset(), 2);
        var unit = Unit("Unit");
        var first = publisher.Bind(0, unit.Root, all);
        Assert.True(publisher.Retire(first));
        Assert.False(publisher.Retire(first));
        var second = publisher.Bind(0, unit.Root, all);
        // Rebinding the same slot raises its generation from 1 to 2, which is what makes the first
        // handle stale although slot and unit are the same.
        Assert.Equal(2u, second.Generation);

        // Slot 0 is now at generation 2, so generation 1 and the default handle's 0 both miss. The
        // value 1 means slot 1 with generation 0, and that slot was not bound.
        Assert.False(publisher.Retire(first));
        Assert.False(publisher.Retire(default));
        Assert.False(publisher.Retire(BakedTransformHandle.FromValue(1)));
        Assert.True(publisher.IsBound(0));
        Assert.Equal(Bones, publisher.TransformCount);
        // The slot sits in the low 32 bits and the generation in the high 32, so this value is
        // slot 2, generation 1, one past the last slot of a capacity of 2.
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(
            () => publisher.Retire(BakedTransformHandle.FromValue((1UL << 32) | 2))).ParamName);
        Assert.True(publisher.Retire(second));
        Assert.Equal(0, publisher.TransformCount);
    }

    /// <summary>
    /// Retiring a slot while others stay bound must not disturb their entries. Slot 0 is refilled
    /// by another unit, then slot 1 is left empty and later refilled, with the whole list verified
    /// after each stage.
    /// </summary>
    [Fact]
    public void TheAccessListHoldsExactlyTheBoundBonesAcrossRetireAndRebind()
    {
        using var publisher = new BakedTransformPublisher(Asset(), 3);
        var units = new[] { Unit("A"), Unit("B"), Unit("C"), Unit("D") };
        var handles = new BakedTransformHandle[3];
        for (int s = 0; s < 3; s++)
        {
            handles[s] = publisher.Bind(s, units[s].Root, all);
        }
        Assert.True(publisher.Retire(handles[0]));
        handles[0] = publisher.Bind(0, units[3].Root, all);
        AssertListMatches(publisher, [units[3], units[1], units[2]]);

        Assert.True(publisher.Retire(handles[1]));
        AssertListMatches(publisher, [units[3], null, units[2]]);
        // A's bones were released with its slot and bind again elsewhere.
        publisher.Bind(1, units[0].Root, all);
        AssertListMatches(publisher, [units[3], units[0], units[2]]);
    }

    /// <summary>
    /// Checks the mapping both ways without assuming any order of entries. Each bound pose must
    /// lead to an entry that leads back to that pose and holds the right transform, so no two poses
    /// share an entry; the final count then rules out leftovers.
    /// </summary>
    private static void AssertListMatches(BakedTransformPublisher publisher, PublisherRig?[] bySlot)
    {
        int bound = 0;
        for (int s = 0; s < bySlot.Length; s++)
        {
            for (int b = 0; b < Bones; b++)
            {
                int pose = s * Bones + b;
                int entry = publisher.EntryOfPose(pose);
                if (bySlot[s] is not { } unit)
                {
                    // A pose of an empty slot must answer -1, so a retired slot leaves no entry
                    // that could still be looked up.
                    Assert.Equal(-1, entry);
                    continue;
                }
                bound++;
                Assert.Equal(pose, publisher.PoseIndexAt(entry));
                Assert.Same(unit.Bones[b], publisher.TransformAt(entry));
            }
        }
        Assert.Equal(bound, publisher.TransformCount);
    }

    // Dense publication ------------------------------------------------------------------------------------------

    [Fact]
    public void DensePublicationWritesTheBoundSelectedActorsAndPassesOverUnboundOnes()
    {
        var asset = Asset();
        const int capacity = 24;
        using var publisher = new BakedTransformPublisher(asset, capacity);
        using var batch = Sampled(asset, capacity);
        // Enough actors for several work items of the bone and actor checks.
        var units = new PublisherRig?[capacity];
        for (int s = 0; s < capacity; s++)
        {
            // Leaves out slots 1, 4, 7 and so on up to 22, so 16 of the 24 are bound and the gaps
            // are spread over the whole range.
            if (s % 3 != 1)
            {
                units[s] = Unit($"Unit{s}");
                publisher.Bind(s, units[s]!.Root, all);
            }
        }
        // Slot 5 is bound, since 5 % 3 is 2, but not selected. The unbound slots stay selected on
        // purpose.
        var selection = Select(capacity, Enumerable.Range(0, capacity).Where(s => s != 5).ToArray());
        publisher.ProjectCurrentPose(batch, selection);

        for (int s = 0; s < capacity; s++)
        {
            if (units[s] is not { } unit)
            {
                Assert.False(publisher.IsValidActor(s));
                continue;
            }
            if (s == 5)
            {
                Assert.True(unit.AllUntouched());
                continue;
            }
            Assert.True(publisher.IsValidActor(s));
            for (int b = 0; b < Bones; b++)
            {
                AssertWritten(Completed(batch, s, b), unit.Bones[b], scale: true);
            }
        }
    }

    /// <summary>
    /// Each row gives the damaged actors, the actor the error must name, and the kind of damage.
    /// The row with 3 before 1 shows that the lowest index is named, not the one damaged first.
    /// </summary>
    public static TheoryData<int[], int, int> RejectedActors => new()
    {
        { [2], 2, 0 },
        { [3, 1], 1, 0 },
        { [0], 0, 1 },
        { [3], 3, 2 },
        { [1], 1, 3 },
    };

    /// <summary>
    /// An actor is accepted or rejected as a whole. One bad actor neither stops the others from
    /// being written nor goes unreported: the exception is thrown once the valid actors have their
    /// poses.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectedActors))]
    public void ARejectedActorGetsNoBoneWrittenAndTheLowestIsNamedAfterTheOthersWereWritten(int[] rejected, int named, int fault)
    {
        var asset = Asset();
        using var publisher = new BakedTransformPublisher(asset, 4);
        using var batch = Sampled(asset, 4);
        var units = new PublisherRig[4];
        for (int s = 0; s < 4; s++)
        {
            units[s] = Unit($"Unit{s}");
            publisher.Bind(s, units[s].Root, all);
        }
        // Edits go straight into the batch's completed poses after sampling. Sampling again would
        // put fresh poses over the damage.
        var poses = Writable(batch);
        foreach (int s in rejected)
        {
            // The damage is on bone 1, between two good bones, so a publisher that wrote bone by
            // bone while checking would already have changed bone 0.
            ref var pose = ref poses[s * Bones + 1];
            // A zero quaternion cannot be normalised. The last kind has finite parts, but 1e20
            // squared is 1e40, beyond the float maximum of about 3.4e38, so its squared length
            // becomes infinite.
            switch (fault)
            {
                case 0: pose.Rotation = new Quaternion(0f, 0f, 0f, 0f); break;
                case 1: pose.Position.Y = float.NaN; break;
                case 2: pose.Scale.Z = float.PositiveInfinity; break;
                // Finite components whose squared length is not.
                default: pose.Rotation = new Quaternion(1e20f, 0f, 0f, 1f); break;
            }
        }
        var error = Assert.Throws<InvalidOperationException>(() => publisher.ProjectCurrentPose(batch, Select(4, 0, 1, 2, 3)));
        Assert.Equal($"Actor {named} has an invalid complete pose or destroyed binding; no bones of that actor were published. Retire its handle before repairing or reusing it.", error.Message);
        for (int s = 0; s < 4; s++)
        {
            if (rejected.Contains(s))
            {
                Assert.True(units[s].AllUntouched());
                // The validity flag is false here although the slot is still bound, so the two
                // answers must not be used for each other.
                Assert.False(publisher.IsValidActor(s));
                continue;
            }
            for (int b = 0; b < Bones; b++)
            {
                AssertWritten(Completed(batch, s, b), units[s].Bones[b], scale: true);
            }
        }
        // The bindings stay as they were: the caller decides whether to retire the rejected actor.
        Assert.True(publisher.IsBound(named));
    }

    /// <summary>
    /// Repeats the rejection rules at a size where actors are checked in parallel, where the first
    /// fault found need not belong to the lowest actor.
    /// </summary>
    [Fact]
    public void ALargeCohortIsDecidedActorByActorToo()
    {
        // Enough actors that the actor check is spread over the worker pool.
        const int capacity = 1040;
        var asset = Asset();
        using var publisher = new BakedTransformPublisher(asset, capacity);
        using var batch = Sampled(asset, capacity);
        var units = new PublisherRig[capacity];
        var selection = new bool[capacity];
        for (int s = 0; s < capacity; s++)
        {
            units[s] = Unit($"Unit{s}");
            publisher.Bind(s, units[s].Root, all);
            selection[s] = true;
        }
        var poses = Writable(batch);
        // The default rotation is the zero quaternion. The two faults lie far apart, near the end
        // and near the start, and on different bones, so the lower actor must win whatever order
        // the workers finish in.
        poses[1035 * Bones + 2].Rotation = default;
        poses[17 * Bones].Position.X = float.NaN;
        var error = Assert.Throws<InvalidOperationException>(() => publisher.ProjectCurrentPose(batch, selection));
        Assert.StartsWith("Actor 17 has", error.Message);
        for (int s = 0; s < capacity; s++)
        {
            Assert.Equal(s is not (17 or 1035), publisher.IsValidActor(s));
            Assert.Equal(s is 17 or 1035, units[s].AllUntouched());
        }
        // The very last bone of the last actor is checked, past both rejected ones, to show that
        // the tail of the range is published.
        AssertWritten(Completed(batch, 1039, 2), units[1039].Bones[2], scale: true);
    }

    [Fact]
    public void ADestroyedBoneRejectsItsActorOnly()
    {
        var asset = Asset();
        using var publisher = new BakedTransformPublisher(asset, 2);
        using var batch = Sampled(asset, 2);
        var units = new[] { Unit("A"), Unit("B") };
        publisher.Bind(0, units[0].Root, all);
        publisher.Bind(1, units[1].Root, all);
        // The hips go at once, after binding, so the publisher still holds an entry for a
        // transform that no longer exists when it projects.
        EngineObject.DestroyImmediate(units[0].Bones[2].SceneObject);
        var error = Assert.Throws<InvalidOperationException>(() => publisher.ProjectCurrentPose(batch, Select(2, 0, 1)));
        Assert.StartsWith("Actor 0 has", error.Message);
        // Only the two surviving bones can be read; they must keep their markers although their
        // own poses were valid.
        Assert.True(units[0].Untouched(0) && units[0].Untouched(1));
        AssertWritten(Completed(batch, 1, 2), units[1].Bones[2], scale: true);
    }

    public static TheoryData<LocalPoseChannels> WrittenChannels => new()
    {
        LocalPoseChannels.Position, LocalPoseChannels.Rotation, LocalPoseChannels.Scale, PR,
        LocalPoseChannels.Position | LocalPoseChannels.Scale, LocalPoseChannels.All,
    };

    /// <summary>
    /// Binds a single bone to the channels under test and the other two to none, so any stray write
    /// shows up as a lost marker.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrittenChannels))]
    public void ABoneGetsExactlyItsBoundChannelsWritten(LocalPoseChannels channel)
    {
        var asset = Asset();
        using var publisher = new BakedTransformPublisher(asset, 1);
        using var batch = Sampled(asset, 1);
        var unit = Unit("Unit");
        publisher.Bind(0, unit.Root, [LocalPoseChannels.None, LocalPoseChannels.None, channel]);
        publisher.ProjectCurrentPose(batch, [true]);
        var expected = Completed(batch, 0, 2);
        var hips = unit.Bones[2];
        // A channel outside the binding must keep the value the rig was made with: the marker
        // position, the marker scale or the identity rotation.
        Assert.Equal((channel & LocalPoseChannels.Position) != 0 ? expected.Position : PublisherRig.Marker(2), hips.LocalPosition);
        Assert.Equal((channel & LocalPoseChannels.Scale) != 0 ? expected.Scale : PublisherRig.MarkerScale, hips.LocalScale);
        var rotation = (channel & LocalPoseChannels.Rotation) != 0 ? Quaternion.Normalize(expected.Rotation) : Quaternion.Identity;
        // The sampled rotation is normalised before comparing, and the dot product allows for
        // rounding. It also fixes the sign, since the negated quaternion would give a value near
        // -1.
        Assert.True(Quaternion.Dot(rotation, hips.LocalRotation) > 0.999999f);
        Assert.True(unit.Untouched(0) && unit.Untouched(1));
    }

    /// <summary>
    /// Excluding a bone from writing does not exclude it from validation: a bad pose there still
    /// rejects the whole actor.
    /// </summary>
    [Fact]
    public void ABoneBoundToNoChannelIsNeverWrittenButItsPoseIsStillChecked()
    {
        var asset = Asset();
        using var publisher = new BakedTransformPublisher(asset, 2);
        using var batch = Sampled(asset, 2);
        var units = new[] { Unit("A"), Unit("B") };
        LocalPoseChannels[] channels = [LocalPoseChannels.All, LocalPoseChannels.None, LocalPoseChannels.All];
        publisher.Bind(0, units[0].Root, channels);
        publisher.Bind(1, units[1].Root, channels);
        publisher.ProjectCurrentPose(batch, [true, true]);
        Assert.True(units[0].Untouched(1));
        AssertWritten(Completed(batch, 0, 2), units[0].Bones[2], scale: true);

        // Element 4 is actor 1's middle bone, the one bound to no channel.
        Writable(batch)[1 * Bones + 1].Position.X = float.NaN;
        // The first publication has already overwritten this bone, so its marker is put back;
        // otherwise a second write could not be told from the first.
        units[1].Bones[0].LocalPosition = PublisherRig.Marker(0);
        var error = Assert.Throws<InvalidOperationException>(() => publisher.ProjectCurrentPose(batch, [true, true]));
        Assert.StartsWith("Actor 1 has", error.Message);
        Assert.Equal(PublisherRig.Marker(0), units[1].Bones[0].LocalPosition);
    }

    /// <summary>
    /// As in the binding order test, several things are wrong at once where possible, so the
    /// reported error shows which check comes first.
    /// </summary>
    [Fact]
    public void DensePublicationChecksItsArgumentsThenTheBatchThenThePairing()
    {
        var asset = Asset();
        // Not in a using declaration, because the test disposes it partway through to reach the
        // last checks.
        var publisher = new BakedTransformPublisher(asset, 2);
        using var batch = Sampled(asset, 2);
        Assert.Equal("batch", Assert.Throws<ArgumentNullException>(() => publisher.ProjectCurrentPose(null, null)).ParamName);
        Assert.Equal("selectedActors", Assert.Throws<ArgumentNullException>(() => publisher.ProjectCurrentPose(batch, null)).ParamName);

        const string mismatch = "Publisher and completed palette must share the exact asset and capacity.";
        // This batch has the same capacity and an equally built asset, but another instance: the
        // pairing goes by reference, not by content.
        using (var copy = Sampled(Asset(), 2))
        {
            AssertRefused(() => publisher.ProjectCurrentPose(copy, [true, true]), mismatch);
        }
        // Here the asset is the same instance and only the capacity differs, 3 against 2, so both
        // halves of the pairing rule are covered.
        using (var larger = Sampled(asset, 3))
        {
            AssertRefused(() => publisher.ProjectCurrentPose(larger, [true, true]), mismatch);
        }
        AssertInvalid(() => publisher.ProjectCurrentPose(batch, [true]), "Selection must cover the complete actor capacity.", "selectedActors");

        var disposedBatch = Sampled(asset, 2);
        disposedBatch.Dispose();
        publisher.Dispose();
        // The batch is checked before the publisher.
        Assert.Equal(nameof(BakedLayeredAnimationBatch),
            Assert.Throws<ObjectDisposedException>(() => publisher.ProjectCurrentPose(disposedBatch, [true, true])).ObjectName);
        Assert.Equal(nameof(BakedTransformPublisher),
            Assert.Throws<ObjectDisposedException>(() => publisher.ProjectCurrentPose(batch, [true, true])).ObjectName);
    }

    /// <summary>
    /// Projecting copies a pose that is already sampled, so a paused game clock must not hold it
    /// back.
    /// </summary>
    [Fact]
    public void DensePublicationIgnoresTheTimeScale()
    {
        var asset = Asset();
        using var publisher = new BakedTransformPublisher(asset, 1);
        using var batch = Sampled(asset, 1);
        var unit = Unit("Unit");
        publisher.Bind(0, unit.Root, all);
        Time.TimeScale = 0f;
        publisher.ProjectCurrentPose(batch, [true]);
        AssertWritten(Completed(batch, 0, 2), unit.Bones[2], scale: true);
    }

    /// <summary>
    /// Publishing runs each frame, so sampling and projecting must work without garbage. The marker
    /// name is checked as well, since profiling looks it up by that text.
    /// </summary>
    [Fact]
    public void DensePublicationAllocatesNothingAndRunsUnderItsMarker()
    {
        var asset = Asset();
        const int capacity = 64;
        using var publisher = new BakedTransformPublisher(asset, capacity);
        using var batch = Sampled(asset, capacity);
        var selection = new bool[capacity];
        for (int s = 0; s < capacity; s++)
        {
            publisher.Bind(s, Unit($"Unit{s}").Root, all);
            selection[s] = true;
        }
        // One publication before measuring keeps first-use costs out of the allocation count.
        publisher.ProjectCurrentPose(batch, selection);
        // Playback states are built ahead for 10 frames of 64 actors, 640 in all, so that making
        // them is not counted. Frame 2, actor 3 uses element 131, which plays at 1.36 s.
        var states = new BakedLayeredPlaybackState[10 * capacity];
        for (int k = 0; k < states.Length; k++)
        {
            states[k] = Playing(Group((0, 0.05 + 0.01 * k, 1f)));
        }

        long allocated = AllocationCount.Once(() =>
        {
            for (int frame = 0; frame < 10; frame++)
            {
                for (int a = 0; a < capacity; a++)
                {
                    batch.SetPlayback(a, states[frame * capacity + a]);
                }
                batch.SampleCurrentPose();
                publisher.ProjectCurrentPose(batch, selection);
            }
        });
        Assert.Equal(0, allocated);

        // The profiler is switched on for a single publication only, so exactly one call is
        // expected under the marker.
        Profiler.Enabled = true;
        publisher.ProjectCurrentPose(batch, selection);
        Profiler.Enabled = false;
        Assert.True(Profiler.TryGetStats("Sorvik.CrowdAnimation.PublishTransformJobs", out long calls, out _));
        Assert.Equal(1, calls);
    }

    // Construction and disposal ----------------------------------------------------------------------------------

    [Fact]
    public void ConstructionRunsTheAssetCheck()
    {
        // The cast gives the null a type, so that the constructor taking an asset is the one
        // called.
        Assert.Equal("asset", Assert.Throws<ArgumentNullException>(() => new BakedTransformPublisher((BakedAnimationAsset?)null, 1)).ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => new BakedTransformPublisher(Asset(), 0));
        var broken = Asset();
        // Two parents for three bones fail already at construction. Wrong values in a list of the
        // right length pass here and are caught by Bind.
        broken.ParentIndices = [-1, 0];
        AssertInvalid(() => _ = new BakedTransformPublisher(broken, 1), "Incomplete baked rig.", "asset");
    }

    [Fact]
    public void DisposeIsIdempotentAndLeavesEveryOtherOperationRefused()
    {
        var asset = Asset();
        var publisher = new BakedTransformPublisher(asset, 2);
        using var batch = Sampled(asset, 2);
        var unit = Unit("Unit");
        var handle = publisher.Bind(0, unit.Root, all);
        publisher.Dispose();
        publisher.Dispose();
        // The sizes stay readable after disposal; only the operations are refused.
        Assert.Equal((2, Bones), (publisher.Capacity, publisher.BoneCount));
        // The second Bind overload is refused on a live publisher of this kind as well, so getting
        // a disposal error from it shows that disposal is checked first.
        Action[] operations =
        [
            () => publisher.Bind(1, unit.Root, all),
            () => publisher.Bind(1, unit.Root),
            () => publisher.Retire(handle),
            () => publisher.ProjectCurrentPose(batch, [true, true]),
        ];
        foreach (var operation in operations)
        {
            Assert.Equal(nameof(BakedTransformPublisher), Assert.Throws<ObjectDisposedException>(operation).ObjectName);
        }
    }
}
