/*
 * Publishes composed graph poses onto real bone hierarchies and checks which bones were written
 * and which calls were refused. The constructor builds one bank, makes the pose table, batch and
 * publisher from it, and binds a rig to each slot; a test then composes poses and hands the batch
 * to ProjectCurrentPose. Composition has to come first, and batch and publisher must share the
 * same bank instance and capacity. A refused call must write nothing at all, so those tests look
 * at the other rigs as well as the message. Several tests run with 63 and with 64 due actors, as a
 * bad pose is reported differently when the publisher is full.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Sorvik.Content;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Graph;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using static Sorvik.Tests.Crowd.PublisherTestSupport;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd.Graph;

/// <summary>
/// The bone publisher built from an exact-stream pose bank: binding with the bank's channels and publishing what
/// the graph pose batch composed, on 64 real rigs of the bank's 58-bone chain.
/// </summary>
public sealed class GraphPublicationTests : IDisposable
{
    private const int Capacity = 64;
    private const string Stale = "A due graph pose has an inactive or stale binding generation.";
    private const string Root = "A due graph rig has a destroyed or reparented root.";
    private const string Binding = "A due graph rig has an incomplete or changed binding.";
    private const string BadPose = "A due graph pose has non-finite channels or invalid rotation norm.";
    /// <summary>
    /// Expected for a bad pose when all 64 actors are due; with 63 the same fault gives BadPose.
    /// </summary>
    private const string Rejected = "A due graph actor has an invalid complete pose or destroyed binding; no due actor was published.";

    /// <summary>
    /// The publisher compares banks by identity, so this instance must serve both the table and the
    /// publisher.
    /// </summary>
    private readonly AutomatedHumanPoseClipBank bank;
    private readonly AutomatedHumanPoseClipRuntimeTable table;
    private readonly AutomatedGraphPoseBatchPrototype batch;
    private readonly BakedTransformPublisher publisher;
    private readonly PublisherRig[] units = new PublisherRig[Capacity];
    /// <summary>
    /// Entry s belongs to slot s, and due[s] is s, so the two arrays line up when the first count
    /// entries of both are used.
    /// </summary>
    private readonly BakedTransformHandle[] handles = new BakedTransformHandle[Capacity];
    private readonly int[] due = Enumerable.Range(0, Capacity).ToArray();

    public GraphPublicationTests()
    {
        EngineRuntime.Reset();
        bank = Bank();
        table = AutomatedHumanPoseClipRuntimeTable.Create(bank);
        batch = new AutomatedGraphPoseBatchPrototype(table, CanonicalRig.Humanoid, Capacity, [null], 1, false, (_, _) => new ChannelRetargeter());
        publisher = new BakedTransformPublisher(bank, Capacity);
        var paths = Array.ConvertAll(bank.BonePaths!, p => p!);
        // The rigs follow the bank's own bone paths and parents, because a hierarchy that differs
        // from the bank's could not stand for its channels.
        for (int s = 0; s < Capacity; s++)
        {
            units[s] = new PublisherRig("Unit" + s, paths, bank.ParentIndices!);
            handles[s] = publisher.Bind(s, units[s].Root);
        }
    }

    public void Dispose()
    {
        // Disposal runs in reverse order of construction, so the batch goes before the table it
        // was built over.
        publisher.Dispose();
        batch.Dispose();
        table.Dispose();
        EngineRuntime.Reset();
    }

    /// <summary>One 0.125 s clip: the body walks along x from (1, 2, 3), upright, muscle 0 at 0.5.</summary>
    private static AutomatedHumanPoseClipBank Bank()
    {
        var fixture = new PoseBankFixture(1);
        // The values lie frame after frame in one flat array. The 31 frames have 30 steps of 1/240
        // s between them, which gives the 0.125 s.
        var values = new float[31 * CanonicalPoseRig.HumanChannels];
        for (int h = 0; h < 31; h++)
        {
            var frame = values.AsSpan(h * CanonicalPoseRig.HumanChannels);
            // The first three channels are the body's position, so x runs from 1 in the first
            // frame to 1.3 in the last.
            frame[0] = 1f + 0.01f * h; frame[1] = 2f; frame[2] = 3f;
            // This is the w of the body's rotation; with the three channels before it left at zero
            // it forms the identity.
            frame[6] = 1f;
            frame[7] = 0.5f;
        }
        fixture.Clips[0].Values = values;
        return fixture.Build();
    }

    // Composes the first count actors, actor a at 0.001 a seconds into the clip.
    private ReadOnlyMemory<SampledLocalPose> Compose(int count)
    {
        // Each actor gets its own time, so a pose written to the wrong rig would show. The last
        // one, actor 63, is at 0.063 s, still inside the 0.125 s clip.
        for (int a = 0; a < count; a++)
        {
            batch.SetLayer(a, 0, 1f, [new AutomatedBatchClipInfluence(0, 0.001 * a, 1f)], 1);
        }
        // The layers must be set before this call, and only the actors composed here can be
        // published afterwards.
        batch.SampleAndCompose(due, count);
        return batch.CompletedPaletteForPublication(bank, Capacity, due, count);
    }

    /// <summary>
    /// This is a writable view of the same memory, not a copy, so a test can spoil a pose that the
    /// publisher is about to read.
    /// </summary>
    private static Span<SampledLocalPose> Writable(ReadOnlyMemory<SampledLocalPose> poses) =>
        MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(poses.Span), poses.Length);

    /// <summary>
    /// All 64 rigs are checked, including those beyond the count of the call.
    /// </summary>
    private void AssertNothingWritten()
    {
        for (int s = 0; s < Capacity; s++)
        {
            Assert.True(units[s].AllUntouched(), $"unit {s} was written");
        }
    }

    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    public void EveryDueActorGetsItsComposedPoseThroughTheBanksChannels(int count)
    {
        // The expected poses are copied out before publishing, so they cannot change along with
        // the batch.
        var poses = Compose(count).ToArray();

        publisher.ProjectCurrentPose(batch, due, handles, count);

        var channels = bank.PublicationChannels!;
        for (int s = 0; s < Capacity; s++)
        {
            for (int b = 0; b < 58; b++)
            {
                // A bone must stay as it was for either of two reasons: its actor is not due, as
                // slot 63 with a count of 63, or the bank gives the bone no channel.
                if (s >= count || channels[b] == LocalPoseChannels.None)
                {
                    Assert.True(units[s].Untouched(b), $"unit {s} bone {b} was written");
                }
                else
                {
                    // The bank publishes position and rotation only.
                    AssertWritten(poses[s * 58 + b], units[s].Bones[b], scale: false);
                }
            }
        }
    }

    [Fact]
    public void AnEvaluatedGraphPoseReachesTheBones()
    {
        // One state looping the bank's clip at half speed: after 0.1 s the clip is 0.05 s in.
        var clip = bank.Clips![0]!;
        // The graph's clip takes its GUID, local id and length from the bank's clip, so that the
        // evaluator's result can be found in the bank again.
        var graph = GraphEvaluatorFixture.Controller([],
            [new AutomatedGraphClip { Guid = clip.SourceGuid, LocalId = clip.SourceLocalId, Length = clip.Duration, Looping = true, Events = [] }],
            GraphEvaluatorFixture.Layer(0, "Base.Hold", [GraphEvaluatorFixture.State("Base.Hold",
                new AutomatedGraphMotion { Kind = "Clip", ClipGuid = clip.SourceGuid, ClipLocalId = clip.SourceLocalId }, speed: 0.5f)]));
        var evaluator = new AutomatedGraphEvaluator(graph);
        var pose = new AutomatedGraphClipInfluence[evaluator.MaximumPoseClipInfluences];
        evaluator.Advance(0.1f, null);

        // The buffer has room for the evaluator's maximum; the call returns how many entries it
        // filled, and only those are read. Single requires exactly one.
        var influence = pose[..evaluator.CurrentPoseClipsNonAlloc(0, pose)].Single();
        // The evaluator names a clip by GUID and local id while the batch wants an index, so
        // FindClipIndex translates between them.
        batch.SetLayer(0, 0, 1f, [new AutomatedBatchClipInfluence(batch.FindClipIndex(influence.Guid, influence.LocalId), influence.ClipTime, influence.Weight)], 1);
        batch.SampleAndCompose(due, 1);
        publisher.ProjectCurrentPose(batch, due, handles, 1);

        // The body's x at 0.05 s of a clip moving 0.01 per 1/240 s frame: 1 + 0.01 × 12.
        Assert.Equal(0.05, influence.ClipTime, 1e-6);
        Assert.Equal(1.12f, units[0].Bones[10].LocalPosition.X, 1e-4f);
        Assert.True(units[1].AllUntouched());
    }

    /// <summary>
    /// The spoilt pose belongs to actor 40, and a default rotation is all zeros, so its norm is 0
    /// instead of 1. The same fault gives a different message for each count.
    /// </summary>
    [Theory]
    [InlineData(63, BadPose)]
    [InlineData(64, Rejected)]
    public void OneUnusablePoseStopsTheWholeCall(int count, string message)
    {
        // An unpublished bone of one actor still blocks every actor.
        Writable(Compose(count))[40 * 58 + PoseBankFixture.UnpublishedBone].Rotation = default;

        AssertRefused(() => publisher.ProjectCurrentPose(batch, due, handles, count), message);

        AssertNothingWritten();
    }

    public static TheoryData<string, string, int> BindingFaults => new()
    {
        { "stale handle", Stale, 63 },
        { "stale handle", Stale, 64 },
        { "handle of another slot", Stale, 64 },
        { "retired slot", Stale, 64 },
        { "reparented root", Root, 63 },
        { "destroyed root", Root, 64 },
        { "reparented bone", Binding, 64 },
        { "destroyed bone", Binding, 63 },
        { "destroyed bone", Binding, 64 },
    };

    [Theory]
    [MemberData(nameof(BindingFaults))]
    public void ABrokenBindingStopsTheWholeCall(string fault, string message, int count)
    {
        // The poses are composed first and are valid, so only the binding can be the cause of the
        // refusal.
        Compose(count);
        var unit = units[30];
        // The call uses a copy of the handles, so one case can swap an entry without changing the
        // field.
        var call = (BakedTransformHandle[])handles.Clone();
        switch (fault)
        {
            case "stale handle":
                publisher.Retire(handles[30]);
                // The slot is in use again, but under a new generation; handles[30] still carries
                // the old one.
                publisher.Bind(30, unit.Root);
                break;
            case "handle of another slot":
                // This handle is valid in itself but belongs to slot 31, while the actor due at
                // this place is 30.
                call[30] = handles[31];
                break;
            case "retired slot":
                publisher.Retire(handles[30]);
                break;
            case "reparented root":
                unit.Root.SetParent(new SceneObject("Elsewhere").Transform);
                break;
            case "destroyed root":
                EngineObject.DestroyImmediate(unit.Root.SceneObject);
                break;
            case "reparented bone":
                // The root is left alone here, so the fault has to be found among the bones'
                // parents.
                unit.Bones[20].SetParent(unit.Bones[5]);
                break;
            case "destroyed bone":
                EngineObject.DestroyImmediate(unit.Bones[52].SceneObject);
                break;
        }

        AssertRefused(() => publisher.ProjectCurrentPose(batch, due, call, count), message);

        for (int s = 0; s < Capacity; s++)
        {
            // Unit 30 is left out because the fault itself may have moved or destroyed its
            // transforms.
            if (s != 30)
            {
                Assert.True(units[s].AllUntouched(), $"unit {s} was written");
            }
        }
    }

    [Fact]
    public void APausedGamePublishesNothingAndChecksNothing()
    {
        Compose(8);
        Time.TimeScale = 0f;

        publisher.ProjectCurrentPose(batch, due, handles, 8);
        // These arguments would be refused in a running game; that they pass shows the pause is
        // tested before any argument.
        publisher.ProjectCurrentPose(null, null, null, -1);

        AssertNothingWritten();
    }

    [Fact]
    public void ArgumentsAreCheckedBeforeTheComposition()
    {
        Compose(4);

        Assert.Equal("batch", Assert.Throws<ArgumentNullException>(() => publisher.ProjectCurrentPose(null, due, handles, 4)).ParamName);
        // The cases are no handles, a negative count, and three handles for four actors. All of
        // them are reported against dueHandles, even the one where only the count is wrong.
        foreach (var (dueHandles, count) in new (BakedTransformHandle[]?, int)[] { (null, 4), (handles, -1), (handles[..3], 4) })
        {
            var error = Assert.Throws<ArgumentException>(() => publisher.ProjectCurrentPose(batch, due, dueHandles, count));
            Assert.Equal("dueHandles", error.ParamName);
            Assert.StartsWith("A handle is required for every due actor.", error.Message, StringComparison.Ordinal);
        }
        // An actor the latest pass did not compose is the batch's refusal.
        AssertRefused(() => publisher.ProjectCurrentPose(batch, due, handles, 5), "Due actor has no pose in the latest complete graph composition.");
        // This bank has the same content but is another instance, so the refusal rests on identity
        // and not on equal values.
        using var other = new BakedTransformPublisher(Bank(), Capacity);
        AssertRefused(() => other.ProjectCurrentPose(batch, due, handles, 4), "Publisher and graph batch must share the exact bank and capacity.");
        AssertNothingWritten();
    }

    [Fact]
    public void AnAssetPublisherHasNoGraphPath()
    {
        using var assetPublisher = new BakedTransformPublisher(BakedPoseFixture.Asset(), 2);
        var rig = new PublisherRig("Asset", ["", "Root", "Root/Hips"], [-1, 0, 1]);

        AssertRefused(() => assetPublisher.Bind(0, rig.Root), "This overload requires an automated graph pose bank.");
        // A count of 0 leaves nothing to publish, yet the call is still refused: the kind of
        // publisher is checked even when there is no work.
        AssertRefused(() => assetPublisher.ProjectCurrentPose(batch, due, handles, 0), "Automated graph publication requires a bank-backed publisher.");
        Assert.Null(assetPublisher.SourceBank);
        Assert.Same(bank, publisher.SourceBank);
        Assert.Null(publisher.SourceAsset);
    }

    [Fact]
    public void ABankPublisherBindsOnlyWithTheBanksChannels()
    {
        using var second = new BakedTransformPublisher(bank, 2);
        var paths = Array.ConvertAll(bank.BonePaths!, p => p!);
        var rig = new PublisherRig("Second", paths, bank.ParentIndices!);
        var channels = (LocalPoseChannels[])bank.PublicationChannels!.Clone();
        // One entry is changed in a clone, so the bank's own array stays intact for the valid bind
        // below.
        channels[PoseBankFixture.UnpublishedBone] = LocalPoseChannels.Scale;

        var error = Assert.Throws<ArgumentException>(() => second.Bind(0, rig.Root, channels));
        Assert.StartsWith("Expected one parent-first hierarchy and explicit valid channels.", error.Message, StringComparison.Ordinal);
        // Generation 1 shows that the refused bind before it did not use up a generation of the
        // slot.
        Assert.Equal(1u, second.Bind(0, rig.Root, bank.PublicationChannels).Generation);
        // The capacity is 2, so slots 0 and 1 exist and 2 is the first one out of range.
        Assert.Equal("slot", Assert.Throws<ArgumentOutOfRangeException>(() => second.Bind(2, rig.Root)).ParamName);
    }

    [Fact]
    public void ABankPublisherChecksItsBankAndCapacity()
    {
        // The cast picks the constructor that takes a bank, since a bare null would fit the one
        // that takes an asset as well.
        Assert.Equal("bank", Assert.Throws<ArgumentNullException>(() => new BakedTransformPublisher((AutomatedHumanPoseClipBank?)null, 1)).ParamName);
        Assert.Equal("actorCapacity", Assert.Throws<ArgumentOutOfRangeException>(() => new BakedTransformPublisher(bank, 0)).ParamName);
        var admitted = new PoseBankFixture(1) { Qualified = true }.Build();
        AssertRefused(() => new BakedTransformPublisher(admitted, 1), "Incomplete or gameplay-admitted automated pose bank.");
    }

    [Fact]
    public void ABankPublisherRefusesTheSparsePathEvenWithoutAnAsset()
    {
        // The arrays are sized for the full capacity and the owned bones run from 1 upward, which
        // leaves the missing asset as the reason to refuse. A bank publisher's SourceAsset is null
        // too, so merely comparing the two assets would let this call through.
        var poses = new SampledLocalPose[Capacity * BakedTransformPublisher.SparseOwnedCount];
        var owned = Enumerable.Range(1, BakedTransformPublisher.SparseOwnedCount).ToArray();

        AssertRefused(() => publisher.ProjectSparseCurrentPose(null, Capacity, poses, new byte[Capacity], owned, new uint[Capacity], new bool[Capacity], null),
            "Sparse publisher requires the exact asset, capacity,47PR map and generation arrays.");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(64)]
    public void RepeatedPublicationAllocatesNothingAndRunsUnderItsMarker(int count)
    {
        Compose(count);
        // One publication runs before the measurement, so that costs of a first call are not
        // counted as repeated allocation.
        publisher.ProjectCurrentPose(batch, due, handles, count);

        long allocated = AllocationCount.Once(() =>
        {
            for (int frame = 0; frame < 10; frame++)
            {
                publisher.ProjectCurrentPose(batch, due, handles, count);
            }
        });
        Assert.Equal(0, allocated);

        // The profiler is switched on only after the allocation check and for a single call. The
        // count of 1 below therefore also shows that the eleven earlier publications were not
        // recorded.
        Profiler.Enabled = true;
        publisher.ProjectCurrentPose(batch, due, handles, count);
        Profiler.Enabled = false;
        Assert.True(Profiler.TryGetStats("Sorvik.CrowdAnimation.PublishTransformJobs", out long calls, out _));
        Assert.Equal(1, calls);
    }
}
