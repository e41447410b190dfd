/*
 * Covers the batch that mixes a lower and an upper animation layer for many actors. SetPlayback
 * checks and stores one actor's state, SampleCurrentPose works out the poses of the active actors,
 * and CompletedPoses holds the result until the next sample. A layer has a current group of
 * weighted clips and may have a next group to blend towards; the upper mask then decides how much
 * of the upper layer a bone shows. Expected poses come from the fixture, whose positions tell the
 * clip and the time they were taken from.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Diagnostics;
using static Sorvik.Tests.Crowd.BakedPoseFixture;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd;

public sealed class BakedLayeredAnimationBatchTests : IDisposable
{
    /// <summary>
    /// AssertInvalid compares these texts word for word, so they must change together with the
    /// messages the batch gives.
    /// </summary>
    private const string FlagOrTransition = "Invalid active flag or transition fraction.";
    private const string GroupCount = "A group contains zero to five influences.";
    private const string BadInfluence = "Invalid clip influence.";
    private const string NoWeight = "A configured group needs a positive weight sum.";
    private const string NoGroups = "Transitions require configured source and destination groups.";

    // Upper layer on the last bone only, half on the middle one.
    private static readonly float[] mask = [0f, 0.5f, 1f];

    public BakedLayeredAnimationBatchTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// The default capacity of 4 makes actors 0 to 3 valid, which the tests on actor range and on
    /// shape rely on.
    /// </summary>
    private static BakedLayeredAnimationBatch Batch(int capacity = 4) => new(Asset(), capacity, mask);

    /// <summary>
    /// Poses lie actor by actor, so bone 1 of actor 2 is at 2 × 3 + 1 = 7.
    /// </summary>
    private static SampledLocalPose Pose(BakedLayeredAnimationBatch batch, int actor, int bone) =>
        batch.CompletedPoses[actor * Bones + bone];

    [Theory]
    [InlineData(null, "Explicit upper mask must cover the complete rig.")]
    [InlineData(new[] { 0f, 1f }, "Explicit upper mask must cover the complete rig.")]
    [InlineData(new[] { 0f, 1.5f, 1f }, "Upper mask weights must be finite and in [0,1].")]
    [InlineData(new[] { 0f, float.NaN, 1f }, "Upper mask weights must be finite and in [0,1].")]
    [InlineData(new[] { -0.1f, 0f, 1f }, "Upper mask weights must be finite and in [0,1].")]
    public void ABadUpperMaskIsRefused(float[]? upperMask, string text) =>
        AssertInvalid(() => _ = new BakedLayeredAnimationBatch(Asset(), 2, upperMask), text, null);

    /// <summary>
    /// One frame of three bones does not match the clip's 15 poses and is below the minimum of two.
    /// The constructor must pass on the asset check's text and argument name unchanged.
    /// </summary>
    [Fact]
    public void ABrokenAssetIsRefusedByTheAssetCheck()
    {
        var asset = Asset();
        asset.Clips![0]!.FrameCount = 1;
        AssertInvalid(() => _ = new BakedLayeredAnimationBatch(asset, 2, mask), "Invalid baked clip range.", "asset");
    }

    [Fact]
    public void EveryActorStartsInTheBindPoseWithUnitRotations()
    {
        using var batch = Batch(20);
        Assert.Equal((Bones, 20, true), (batch.BoneCount, batch.Capacity, batch.IsCreated));
        var bind = Asset().BindPose!;
        for (int a = 0; a < 20; a++)
        {
            for (int b = 0; b < Bones; b++)
            {
                // The fixture stores the root's bind rotation as (0, 0, 0, 2), so the identity
                // expected here shows it was scaled to unit length. A tolerance of zero demands
                // exact values.
                AssertPose(new SampledLocalPose(bind[b].Position, Quaternion.Identity, bind[b].Scale), Pose(batch, a, b), 0f);
            }
        }
    }

    [Fact]
    public void WeightsAreStoredNormalised()
    {
        using var batch = Batch();
        // The weights 1 and 3 sum to 4 and are stored as 0.25 and 0.75; clips and times must come
        // through untouched.
        batch.SetPlayback(1, Playing(Group((0, 0.5, 1f), (1, 0.25, 3f))));
        var stored = batch.StoredState(1).LowerCurrent;
        Assert.Equal((0.25f, 0.75f), (stored.A.Weight, stored.B.Weight));
        Assert.Equal((0, 0.5, 1, 0.25), (stored.A.Clip, stored.A.Time, stored.B.Clip, stored.B.Time));
    }

    public static TheoryData<string, BakedLayeredPlaybackState, string, string?> BadStates()
    {
        // One sound group serves as the base, so that a case differs from a valid state only in
        // its named fault. Faults in the flag, the transitions or the set of groups name the
        // argument "state"; faults inside a group name none. The "lower next" case is inactive,
        // which shows that such states are checked too, and the last group is spoiled in two cases
        // so that the check must reach it after accepting the others.
        var walk = Group((0, 0.5, 1f));
        var data = new TheoryData<string, BakedLayeredPlaybackState, string, string?>
        {
            { "active 2", new() { LowerCurrent = walk, Active = 2 }, FlagOrTransition, "state" },
            { "lower transition -0.1", new() { LowerCurrent = walk, LowerNext = walk, LowerTransition = -0.1f, Active = 1 }, FlagOrTransition, "state" },
            { "lower transition 1.1", new() { LowerCurrent = walk, LowerNext = walk, LowerTransition = 1.1f, Active = 1 }, FlagOrTransition, "state" },
            { "upper transition NaN", new() { LowerCurrent = walk, UpperCurrent = walk, UpperNext = walk, UpperTransition = float.NaN, Active = 1 }, FlagOrTransition, "state" },
            { "six influences", Playing(new BakedMotionGroup { Count = 6 }), GroupCount, null },
            { "negative count in the last group", new() { LowerCurrent = walk, UpperCurrent = walk, UpperNext = new BakedMotionGroup { Count = -1 }, Active = 1 }, GroupCount, null },
            { "clip past the list", Playing(Group((4, 0.0, 1f))), BadInfluence, null },
            { "negative clip", Playing(Group((-1, 0.0, 1f))), BadInfluence, null },
            { "negative time", Playing(Group((0, -0.5, 1f))), BadInfluence, null },
            { "NaN time", Playing(Group((0, double.NaN, 1f))), BadInfluence, null },
            { "negative weight", Playing(Group((0, 0.0, 1f), (1, 0.0, -1f))), BadInfluence, null },
            { "zero weights", Playing(Group((0, 0.0, 0f), (1, 0.0, 0f))), NoWeight, null },
            { "bad upper next after normalised groups", new() { LowerCurrent = Group((0, 0.0, 2f)), UpperCurrent = walk, UpperNext = Group((1, 0.0, 0f)), Active = 1 }, NoWeight, null },
            { "active with no lower group", new() { UpperCurrent = walk, Active = 1 }, NoGroups, "state" },
            { "lower transition with no next group", new() { LowerCurrent = walk, LowerTransition = 0.5f, Active = 1 }, NoGroups, "state" },
            { "lower next with no current group", new() { LowerNext = walk }, NoGroups, "state" },
            { "upper next with no current group", new() { LowerCurrent = walk, UpperNext = walk, Active = 1 }, NoGroups, "state" },
            { "upper transition with no next group", new() { LowerCurrent = walk, UpperCurrent = walk, UpperTransition = 1f, Active = 1 }, NoGroups, "state" },
        };
        // Group takes no speed, so this case sets it afterwards and is added by itself.
        var negativeSpeed = walk;
        negativeSpeed.A.Speed = -1f;
        data.Add("negative speed", Playing(negativeSpeed), BadInfluence, null);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadStates))]
    public void ABadStateIsRefusedWithItsTextAndNothingIsStored(string name, BakedLayeredPlaybackState state, string text, string? argument)
    {
        // The name only tells the cases apart in the test report.
        _ = name;
        using var batch = Batch();
        // Actor 2 gets a sound state first. Any part of the refused one that was written before
        // the error, such as groups already normalised, would then show up in the comparison.
        batch.SetPlayback(2, Playing(Group((0, 0.5, 1f), (1, 0.25, 3f))));
        var before = batch.StoredState(2);
        AssertInvalid(() => batch.SetPlayback(2, state), text, argument);
        Assert.Equal(before, batch.StoredState(2));
    }

    [Fact]
    public void TheInactiveStateIsAcceptedAndActorsOutsideTheBatchAreNot()
    {
        using var batch = Batch();
        batch.SetPlayback(0, Playing(Group((0, 0.5, 1f))));
        // A default state has no groups at all, which is allowed only because it is inactive. It
        // must replace the earlier state completely.
        batch.SetPlayback(0, default);
        Assert.Equal(default, batch.StoredState(0));
        // Actor 4 is the first index past the capacity. Even the harmless default state is refused
        // there, so the index is checked whatever the state holds.
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetPlayback(4, default)).ParamName);
        Assert.Equal("actor", Assert.Throws<ArgumentOutOfRangeException>(() => batch.SetPlayback(-1, default)).ParamName);
    }

    /// <summary>
    /// The last value is the clip time whose pose must appear. Frames of both clips are 0.5 s
    /// apart, so 3.75 s in the 2 s loop becomes 1.75 s, halfway between frame 3 at 1.5 s and frame
    /// 4 at 2 s.
    /// </summary>
    [Theory]
    // A 2 s loop at 5 s shows 1 s; at exactly 4 s, frame 0; between frames it interpolates.
    [InlineData(0, 5.0, 1f)]
    [InlineData(0, 4.0, 0f)]
    [InlineData(0, 0.25, 0.25f)]
    [InlineData(0, 3.75, 1.75f)]
    // A 1 s clip that does not loop holds its last frame after its end.
    [InlineData(1, 2.0, 1f)]
    [InlineData(1, 1.0, 1f)]
    [InlineData(1, 0.75, 0.75f)]
    public void ClipsWrapOrHoldAtTheirEnds(int clip, double time, float shows)
    {
        // The steps of 13 touch actors 0, 13, 26 and 39, the last being the final actor of the
        // batch.
        using var batch = Batch(40);
        // Actors past the first work items too.
        for (int a = 0; a < 40; a += 13)
        {
            batch.SetPlayback(a, Playing(Group((clip, time, 1f))));
        }
        batch.SampleCurrentPose();
        for (int a = 0; a < 40; a += 13)
        {
            for (int b = 0; b < Bones; b++)
            {
                AssertPose(At(clip, b, shows), Pose(batch, a, b));
            }
        }
    }

    [Fact]
    public void InactiveActorsKeepTheirLastPose()
    {
        using var batch = Batch();
        batch.SetPlayback(0, Playing(Group((0, 1.0, 1f))));
        batch.SampleCurrentPose();
        var kept = Pose(batch, 0, 2);
        AssertPose(At(0, 2, 1f), kept);
        // Switching the actor off after it has been posed must leave that pose in place. Actor 1
        // changes in the same sample, which proves the pass really ran.
        batch.SetPlayback(0, default);
        batch.SetPlayback(1, Playing(Group((1, 0.5, 1f))));
        batch.SampleCurrentPose();
        Assert.Equal(kept, Pose(batch, 0, 2));
        AssertPose(At(1, 2, 0.5f), Pose(batch, 1, 2));
        // Actor 3 never received a state and still shows the bind position of the root.
        Assert.Equal(Vector3.Zero, Pose(batch, 3, 0).Position);
    }

    [Fact]
    public void TheHeaviestInfluenceSetsTheRotationHemisphere()
    {
        // The two held rotations are stored on opposite hemispheres: the mix answers on the dominant one's side,
        // the first of equal weights.
        using var batch = Batch();
        // Actors 0 and 1 hold the same pair in opposite order, so a tie must go to whichever comes
        // first. Actor 2 puts weight 3 on the second influence, which must win over the order.
        batch.SetPlayback(0, Playing(Group((2, 0.0, 1f), (3, 0.0, 1f))));
        batch.SetPlayback(1, Playing(Group((3, 0.0, 1f), (2, 0.0, 1f))));
        batch.SetPlayback(2, Playing(Group((2, 0.0, 1f), (3, 0.0, 3f))));
        batch.SampleCurrentPose();
        var low = Pose(batch, 0, 1).Rotation;
        var high = Pose(batch, 1, 1).Rotation;
        Assert.True(Quaternion.Dot(low, AimLowRotation) > 0f);
        Assert.True(Quaternion.Dot(high, AimHighRotation) > 0f);
        // A quaternion and its negative are the same turn, but AssertPose compares component by
        // component, so one side is negated before the two mixes are compared.
        AssertPose(Pose(batch, 0, 1) with { Rotation = -low }, Pose(batch, 1, 1));
        Assert.True(Quaternion.Dot(Pose(batch, 2, 1).Rotation, AimHighRotation) > 0f);

        // Equal weights: the flipped sum of the two, made unit length; positions and scales mix evenly.
        var expected = Quaternion.Normalize(AimLowRotation + -AimHighRotation);
        // The held positions (1, 0, 0) and (0, 0, 3) average to (0.5, 0, 1.5). The stored
        // rotations have a dot product of about -0.88, so adding them without the flip would
        // nearly cancel them out.
        AssertPose(new SampledLocalPose(new Vector3(0.5f, 0, 1.5f), expected, Vector3.One), Pose(batch, 0, 1));
        Assert.Equal(1f, Pose(batch, 0, 1).Rotation.Length(), 5);
    }

    [Fact]
    public void TheUpperLayerReplacesTheLowerOneByTheMask()
    {
        using var batch = Batch();
        var walk = Group((0, 0.5, 1f));
        var reload = Group((1, 0.75, 1f));
        batch.SetPlayback(0, new() { LowerCurrent = walk, UpperCurrent = reload, Active = 1 });
        // An upper transition with no upper current group is refused, so an empty upper layer is the only way
        // to have none: every bone shows the lower layer.
        batch.SetPlayback(1, Playing(walk));
        batch.SampleCurrentPose();
        // The mask is 0, 0.5 and 1: the root shows only the walk, the middle bone an even mix and
        // the last bone only the reload.
        AssertPose(At(0, 0, 0.5f), Pose(batch, 0, 0));
        AssertPose(SampledLocalPose.Blend(At(0, 1, 0.5f), At(1, 1, 0.75f), 0.5f), Pose(batch, 0, 1));
        AssertPose(At(1, 2, 0.75f), Pose(batch, 0, 2));
        for (int b = 0; b < Bones; b++)
        {
            AssertPose(At(0, b, 0.5f), Pose(batch, 1, b));
        }
    }

    [Fact]
    public void TransitionsBlendTowardsTheNextGroups()
    {
        using var batch = Batch();
        batch.SetPlayback(0, new()
        {
            LowerCurrent = Group((0, 0.5, 1f)), LowerNext = Group((1, 0.25, 1f)), LowerTransition = 0.25f,
            UpperCurrent = Group((1, 0.5, 1f)), UpperNext = Group((0, 1.5, 1f)), UpperTransition = 0.5f, Active = 1,
        });
        batch.SampleCurrentPose();
        // Each layer finishes its own transition before the mask mixes the two. Bone 1 is the one
        // to test, because its mask of 0.5 makes the pose depend on all four groups; bone 0 would
        // hide the upper pair and bone 2 the lower one.
        var lower = SampledLocalPose.Blend(At(0, 1, 0.5f), At(1, 1, 0.25f), 0.25f);
        var upper = SampledLocalPose.Blend(At(1, 1, 0.5f), At(0, 1, 1.5f), 0.5f);
        AssertPose(SampledLocalPose.Blend(lower, upper, 0.5f), Pose(batch, 0, 1));
    }

    [Fact]
    public void SamplingIsMarkedAndAllocatesNothing()
    {
        using var batch = Batch(64);
        var state = new BakedLayeredPlaybackState
        {
            LowerCurrent = Group((0, 0.5, 1f), (1, 0.25, 3f), (2, 0.1, 1f)), LowerNext = Group((0, 1.5, 1f)), LowerTransition = 0.3f,
            UpperCurrent = Group((3, 0.2, 1f), (1, 0.9, 1f)), Active = 1,
        };
        for (int a = 0; a < 64; a++)
        {
            batch.SetPlayback(a, state);
        }
        // A first sample outside the count lets one-time work, such as starting workers, happen
        // before allocations are measured.
        batch.SampleCurrentPose();

        // The measured loop stores every state again before sampling, as a game would each frame,
        // so SetPlayback is held to zero allocations as well.
        long allocated = AllocationCount.Once(() =>
        {
            for (int frame = 0; frame < 10; frame++)
            {
                for (int a = 0; a < 64; a++)
                {
                    batch.SetPlayback(a, state);
                }
                batch.SampleCurrentPose();
            }
        });
        Assert.Equal(0, allocated);

        // The profiler is on for a single sample, so exactly one call must be recorded under the
        // marker. It is switched off before the asserts so that a failing one does not leave it
        // on.
        Profiler.Enabled = true;
        batch.SampleCurrentPose();
        Profiler.Enabled = false;
        Assert.True(Profiler.TryGetStats("Sorvik.CrowdAnimation.SampleLayered", out long calls, out _));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void PosesAreTheSameOnOneWorkerAndOnMany()
    {
        // The worker count is static and outlives the test, so the finally block puts it back even
        // when the comparison fails.
        int workers = WorkerPool.MachineWorkers;
        try
        {
            SampledLocalPose[] Sample(int count)
            {
                // The count is set before the batch is built, so construction and sampling both
                // run under it.
                WorkerPool.MachineWorkers = count;
                using var batch = Batch(70);
                // Only even actors get a state, which mixes posed actors with ones left in the
                // bind pose. The values vary by actor: 0.07 × 68 = 4.76 s wraps the 2 s loop
                // twice, a % 3 gives some second influences a weight of zero, and the transition
                // climbs from 0 to 68/70.
                for (int a = 0; a < 70; a += 2)
                {
                    batch.SetPlayback(a, new()
                    {
                        LowerCurrent = Group((0, 0.07 * a, 1f), (2, 0.0, a % 3)), UpperCurrent = Group((1, 0.013 * a, 1f)),
                        UpperNext = Group((3, 0.0, 1f)), UpperTransition = a / 70f, Active = 1,
                    });
                }
                batch.SampleCurrentPose();
                // The poses are copied out before the using statement disposes the batch.
                return batch.CompletedPoses.ToArray();
            }
            // Arrays are compared without a tolerance, so splitting the work differently may not
            // change a pose even in its last digit.
            Assert.Equal(Sample(1), Sample(4));
        }
        finally
        {
            WorkerPool.MachineWorkers = workers;
        }
    }

    [Fact]
    public void ADisposedBatchRefusesItsWorkAndStillAnswersItsShape()
    {
        var batch = Batch();
        batch.Dispose();
        // A second Dispose must do nothing. Afterwards the shape and source asset can still be
        // read, while storing, sampling and reading poses throw with the batch's own name.
        batch.Dispose();
        Assert.False(batch.IsCreated);
        Assert.Equal((Bones, 4), (batch.BoneCount, batch.Capacity));
        Assert.NotNull(batch.SourceAsset);
        Assert.Equal("BakedLayeredAnimationBatch", Assert.Throws<ObjectDisposedException>(() => batch.SetPlayback(0, default)).ObjectName);
        Assert.Equal("BakedLayeredAnimationBatch", Assert.Throws<ObjectDisposedException>(batch.SampleCurrentPose).ObjectName);
        Assert.Equal("BakedLayeredAnimationBatch", Assert.Throws<ObjectDisposedException>(() => _ = batch.CompletedPoses.Length).ObjectName);
    }
}
