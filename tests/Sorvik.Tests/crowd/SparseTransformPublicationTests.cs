/*
 * Drives BakedTransformPublisher.ProjectSparseCurrentPose from bound units to written bones. Bound
 * creates a publisher, its units and an Extraction whose generations come from the bindings;
 * Publish then hands over the buffers with the Extraction itself as the job to complete. Tests
 * spoil one input, either before publishing or through AfterFill once the job has filled the
 * buffers. Marker poses on the units show which bones were written, and Ran shows that the job was
 * completed even when publication is refused.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Crowd.PublisherTestSupport;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The bone publisher's sparse path on the unit skeleton: the 47 owned bones of each selected actor from
/// extracted poses, which a dependency job produces only when it is completed.
/// </summary>
public sealed class SparseTransformPublicationTests : IDisposable
{
    /// <summary>
    /// Also the stride of the pose buffer: actor a's pose for owned bone k is at a * Owned + k.
    /// </summary>
    private const int Owned = BakedTransformPublisher.SparseOwnedCount;
    private const string Mismatch = "Sparse publisher requires the exact asset, capacity,47PR map and generation arrays.";
    private const string Stale = "Selected sparse pose refers to an inactive or stale publisher generation.";

    /// <summary>
    /// xUnit makes a new instance for each test, so the engine is reset before and after each one.
    /// </summary>
    public SparseTransformPublicationTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The buffers a humanoid batch hands to the sparse path. Its job fills the poses and the complete-pose flags
    /// when completed; until then every pose is all zeros and no actor is complete, so a publication that read
    /// before completing the job would reject every actor.
    /// </summary>
    private sealed class Extraction : ICrowdPoseJob
    {
        /// <summary>
        /// Indexed by actor and by position in OwnedBones, not by skeleton bone number.
        /// </summary>
        public readonly SampledLocalPose[] Poses;
        public readonly byte[] Required;
        public readonly int[] OwnedBones = HumanPublisherFixture.OwnedBones();
        public readonly uint[] Generations;
        public readonly bool[] Selected;
        public bool Ran;
        /// <summary>
        /// Runs at the end of the fill, because damage done to poses or flags any earlier would be
        /// overwritten.
        /// </summary>
        public Action<Extraction>? AfterFill;

        public Extraction(int capacity)
        {
            Poses = new SampledLocalPose[capacity * Owned];
            Required = new byte[capacity];
            Generations = new uint[capacity];
            Selected = new bool[capacity];
        }

        /// <summary>
        /// Position and rotation differ by actor and ordinal, so swapped bones or actors are
        /// detected. Scale 5 differs from the marker scale, so a write of scale would be noticed
        /// too.
        /// </summary>
        public static SampledLocalPose PoseOf(int actor, int ordinal) => new(
            new Vector3(actor, ordinal, 0.5f),
            Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, ordinal, 2f)), 0.1f + 0.01f * ordinal + 0.05f * actor),
            new Vector3(5f));

        public void Complete()
        {
            // Only the first call fills the buffers. A later publication therefore keeps whatever
            // a test has since written into Poses.
            if (Ran)
            {
                return;
            }
            Ran = true;
            for (int a = 0; a < Required.Length; a++)
            {
                Required[a] = 1;
                for (int k = 0; k < Owned; k++)
                {
                    Poses[a * Owned + k] = PoseOf(a, k);
                }
            }
            AfterFill?.Invoke(this);
        }

        public void Publish(BakedTransformPublisher publisher, BakedAnimationAsset? source = null) =>
            publisher.ProjectSparseCurrentPose(source ?? publisher.SourceAsset, Required.Length, Poses, Required, OwnedBones,
                Generations, Selected, this);
    }

    private static (BakedTransformPublisher Publisher, PublisherRig[] Units, Extraction Frame) Bound(int capacity)
    {
        var publisher = new BakedTransformPublisher(HumanPublisherFixture.Asset(), capacity);
        var units = new PublisherRig[capacity];
        var frame = new Extraction(capacity);
        var channels = HumanPublisherFixture.Channels();
        for (int s = 0; s < capacity; s++)
        {
            units[s] = HumanPublisherFixture.Unit($"Unit{s}");
            // A pose is accepted only with the generation its slot was bound with, so the one
            // returned by Bind is kept for publication.
            frame.Generations[s] = publisher.Bind(s, units[s].Root, channels).Generation;
            frame.Selected[s] = true;
        }
        return (publisher, units, frame);
    }

    private static void AssertPublished(PublisherRig unit, int actor, int[] ownedBones)
    {
        for (int b = 0; b < unit.Bones.Length; b++)
        {
            // The position in the owned list selects the expected pose; -1 means the bone is not
            // owned and must keep its marker.
            int ordinal = Array.IndexOf(ownedBones, b);
            if (ordinal < 0)
            {
                Assert.True(unit.Untouched(b), $"bone {b} is not owned but was written");
                continue;
            }
            // With scale false, the check requires the marker scale to be still in place.
            AssertWritten(Extraction.PoseOf(actor, ordinal), unit.Bones[b], scale: false);
        }
    }

    [Fact]
    public void OnlyOwnedBonesGetPositionAndRotationAfterTheDependencyRan()
    {
        var (publisher, units, frame) = Bound(20);
        using var _ = publisher;
        // One actor left out in the middle shows that its neighbours still get their own poses,
        // with no shift.
        frame.Selected[7] = false;
        frame.Publish(publisher);
        Assert.True(frame.Ran);
        // A repeated entry would let fewer than 47 bones pass as the full set.
        Assert.Equal(Owned, frame.OwnedBones.Distinct().Count());
        for (int s = 0; s < units.Length; s++)
        {
            if (s == 7)
            {
                Assert.True(units[s].AllUntouched());
                continue;
            }
            AssertPublished(units[s], s, frame.OwnedBones);
        }
    }

    [Fact]
    public void RepeatedSparsePublicationAllocatesNothing()
    {
        var (publisher, units, frame) = Bound(64);
        using var _ = publisher;
        // A few frames first: the write job's move logs and groups settle at their size.
        for (int warm = 0; warm < 3; warm++)
        {
            frame.Publish(publisher);
        }
        long allocated = AllocationCount.Once(() =>
        {
            for (int f = 1; f <= 10; f++)
            {
                // New poses each frame, so every owned bone is written again.
                for (int k = 0; k < frame.Poses.Length; k++)
                {
                    // The job has already run during the warm-up, so completing it again does not
                    // overwrite this value.
                    frame.Poses[k].Position.Z = f;
                }
                frame.Publish(publisher);
            }
        });
        Assert.Equal(0, allocated);
        // The last actor holds the last frame's value, so the measured calls really did write.
        Assert.Equal(10f, units[63].Bones[frame.OwnedBones[0]].LocalPosition.Z);
    }

    /// <summary>
    /// Each row gives the rejected actors, the actor the error must name, and the fault. [3, 1]
    /// expects 1, so the name follows the lowest actor and not the order of the list.
    /// </summary>
    public static TheoryData<int[], int, int> Rejections => new()
    {
        { [2], 2, 0 },
        { [3, 1], 1, 0 },
        { [0], 0, 1 },
        { [2, 3], 2, 2 },
        { [1], 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void AnIncompleteOrUnusableActorIsLeftWholeAndTheLowestIsNamed(int[] rejected, int named, int fault)
    {
        var (publisher, units, frame) = Bound(4);
        using var _ = publisher;
        frame.AfterFill = f =>
        {
            foreach (int s in rejected)
            {
                // One damaged bone out of 47 has to reject the whole actor; for actor 2 it is pose
                // 2 * 47 + 30 = 124.
                ref var pose = ref f.Poses[s * Owned + 30];
                switch (fault)
                {
                    case 0: f.Required[s] = 0; break;
                    // The default quaternion is all zeros and has no direction to normalise.
                    case 1: pose.Rotation = default; break;
                    // Scale is never written, but an unusable one still rejects the actor.
                    case 2: pose.Scale.X = float.NaN; break;
                    default: pose.Position.Z = float.NegativeInfinity; break;
                }
            }
        };
        var error = Assert.Throws<InvalidOperationException>(() => frame.Publish(publisher));
        Assert.Equal($"Actor {named} has unavailable required native PR, invalid sparse pose or destroyed binding; none of its bones were published. Retire before repair or reuse.", error.Message);
        for (int s = 0; s < 4; s++)
        {
            if (rejected.Contains(s))
            {
                Assert.True(units[s].AllUntouched());
                continue;
            }
            // The error does not stop the others: actors with usable poses are published in the
            // same call that throws.
            AssertPublished(units[s], s, frame.OwnedBones);
        }
    }

    [Fact]
    public void ADestroyedBoneOutsideTheOwnedListStillRejectsItsActor()
    {
        var (publisher, units, frame) = Bound(2);
        using var _ = publisher;
        // Starts at 1 to leave out the root, and takes a bone without children so that destroying
        // it removes just that one bone.
        int notOwned = Enumerable.Range(1, units[0].Bones.Length - 1).First(b => !frame.OwnedBones.Contains(b) && units[0].Bones[b].ChildCount == 0);
        EngineObject.DestroyImmediate(units[1].Bones[notOwned].SceneObject);
        var error = Assert.Throws<InvalidOperationException>(() => frame.Publish(publisher));
        Assert.StartsWith("Actor 1 has", error.Message);
        AssertPublished(units[0], 0, frame.OwnedBones);
    }

    [Fact]
    public void WhilePausedSparsePublicationIsRefusedButItsDependencyCompletes()
    {
        var (publisher, units, frame) = Bound(2);
        using var _ = publisher;
        Time.TimeScale = 0f;
        AssertRefused(() => frame.Publish(publisher), "Sparse running publication cannot rebuild the composed pause pose.");
        // The job has to be completed even though the call is refused.
        Assert.True(frame.Ran);
        Assert.True(units[0].AllUntouched() && units[1].AllUntouched());
        Time.TimeScale = 1f;
        // The same buffers publish once time runs again, so the refusal left the bindings usable.
        frame.Publish(publisher);
        AssertPublished(units[1], 1, frame.OwnedBones);
    }

    [Fact]
    public void APoseBoundWithAnEarlierGenerationOrToAnUnboundSlotIsStale()
    {
        var (publisher, units, frame) = Bound(2);
        using var _ = publisher;
        var handle = new BakedTransformHandle(1, frame.Generations[1]);
        Assert.True(publisher.Retire(handle));
        // With actor 0 deselected, only slot 1 can cause the refusal.
        frame.Selected[0] = false;
        AssertRefused(() => frame.Publish(publisher), Stale);
        // Binding the slot again moves it to generation 2 while the frame still carries 1, so the
        // old pose must not reach the new binding.
        Assert.Equal(2u, publisher.Bind(1, units[1].Root, HumanPublisherFixture.Channels()).Generation);
        AssertRefused(() => frame.Publish(publisher), Stale);
        frame.Generations[1] = 2;
        frame.Publish(publisher);
        AssertPublished(units[1], 1, frame.OwnedBones);
        Assert.True(units[0].AllUntouched());
    }

    public static TheoryData<int> Mismatches => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void BuffersThatDoNotFitThePublisherAreRefusedAndTheDependencyStillCompletes(int kind)
    {
        var (publisher, units, frame) = Bound(2);
        using var _ = publisher;
        int poses = frame.Poses.Length, required = 2, owned = Owned, generations = 2, capacity = 2;
        var source = publisher.SourceAsset;
        var selected = frame.Selected;
        // Each case spoils one argument and leaves the others fitting. Case 0 passes an equal
        // asset built separately, so the publisher has to compare identity and not content.
        switch (kind)
        {
            case 0: source = HumanPublisherFixture.Asset(); break;
            case 1: capacity = 1; break;
            case 2: poses--; break;
            case 3: required--; break;
            case 4: owned--; break;
            case 5: generations--; break;
            case 6: selected = null; break;
            default: selected = [true]; break;
        }
        var error = Assert.Throws<InvalidOperationException>(() => publisher.ProjectSparseCurrentPose(source, capacity,
            frame.Poses.AsSpan(0, poses), frame.Required.AsSpan(0, required), frame.OwnedBones.AsSpan(0, owned),
            frame.Generations.AsSpan(0, generations), selected, frame));
        Assert.Equal(Mismatch, error.Message);
        // The job completes even when the arguments are refused, so a caller is not left with it
        // pending.
        Assert.True(frame.Ran);
        Assert.True(units[0].AllUntouched());
    }

    [Fact]
    public void TheSparsePathNeedsTheUnitSkeleton()
    {
        // Publish passes this publisher's own asset and buffers sized for one actor, so neither
        // asset identity nor capacity is the reason for the refusal.
        using var publisher = new BakedTransformPublisher(BakedPoseFixture.Asset(), 1);
        var frame = new Extraction(1);
        AssertRefused(() => frame.Publish(publisher), Mismatch);
    }

    [Fact]
    public void TheOwnedMapIsBuiltOnceFromUniqueNonRootBonesAndMustNotChange()
    {
        var (publisher, units, frame) = Bound(1);
        using var _ = publisher;
        // This is the same array as the frame's, and the loop below overwrites it. The three bad
        // lists are therefore built beforehand, and the good list is fetched afresh afterwards.
        int[] good = frame.OwnedBones;
        int[] withRoot = [0, .. good[1..]];
        int[] repeated = [good[1], .. good[1..]];
        // BoneCount is one past the last valid bone index.
        int[] beyond = [.. good[..^1], publisher.BoneCount];
        foreach (var bad in new[] { withRoot, repeated, beyond })
        {
            bad.CopyTo(frame.OwnedBones, 0);
            AssertRefused(() => frame.Publish(publisher), "Sparse47PR map must contain unique non-root source bones.");
        }
        // A refused list left no map behind: the right one is taken.
        good = HumanPublisherFixture.OwnedBones();
        good.CopyTo(frame.OwnedBones, 0);
        frame.Publish(publisher);
        AssertPublished(units[0], 0, good);

        (frame.OwnedBones[0], frame.OwnedBones[1]) = (frame.OwnedBones[1], frame.OwnedBones[0]);
        // The swapped list holds the same bones and would be valid for a new publisher, but the
        // accepted order is fixed by the first successful publication.
        AssertRefused(() => frame.Publish(publisher), "Sparse owned-bone order changed under an existing publisher.");
    }

    [Fact]
    public void ABindingWhoseChannelsAreNotTheOwnedLayoutIsRefused()
    {
        using var publisher = new BakedTransformPublisher(HumanPublisherFixture.Asset(), 2);
        var frame = new Extraction(2);
        var channels = HumanPublisherFixture.Channels();
        var unit = HumanPublisherFixture.Unit("Right");
        frame.Generations[0] = publisher.Bind(0, unit.Root, channels).Generation;
        int owned = frame.OwnedBones[5];
        // Adds scale to one owned bone, whose layout should be position and rotation only. The
        // edit comes after slot 0 was bound, and slot 0 must still publish.
        channels[owned] = LocalPoseChannels.All;
        frame.Generations[1] = publisher.Bind(1, HumanPublisherFixture.Unit("Wrong").Root, channels).Generation;
        frame.Selected[0] = true;
        // Slot 1 is already bound with the wrong channels here, but that matters only once it is
        // selected.
        frame.Publish(publisher);
        frame.Selected[1] = true;
        AssertRefused(() => frame.Publish(publisher), "Sparse47PR channels must exactly match the current retained publisher binding.");
    }

    [Fact]
    public void NothingSelectedPublishesNothingAndAnEmptyPublisherNeedsNoBindings()
    {
        using var publisher = new BakedTransformPublisher(HumanPublisherFixture.Asset(), 2);
        // Selected starts all false and the generations all zero, so nothing refers to the unbound
        // slots.
        var frame = new Extraction(2);
        frame.Publish(publisher);
        Assert.True(frame.Ran);
    }

    [Fact]
    public void ADisposedPublisherRefusesSparsePublicationAndStillCompletesTheDependency()
    {
        var (publisher, _, frame) = Bound(1);
        publisher.Dispose();
        Assert.Equal(nameof(BakedTransformPublisher), Assert.Throws<ObjectDisposedException>(() => frame.Publish(publisher)).ObjectName);
        // The disposed check must not skip completing the job, so Ran is true although the call
        // threw.
        Assert.True(frame.Ran);
    }
}
