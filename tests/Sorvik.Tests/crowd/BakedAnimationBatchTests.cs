/*
 * Drives a batch of crowd actors by writing BlendMask and States directly, calling Advance and
 * reading back Poses. Poses is one flat list in which bone b of an actor sits at actor * Bones +
 * b. The engine runtime is reset before and after each test, since xUnit builds a new instance of
 * the class for every one.
 */
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Core;
using static Sorvik.Tests.Crowd.BakedPoseFixture;

namespace Sorvik.Tests.Crowd;

/// <summary>The single-layer sampler: clocks advance by speed and stay advanced, the mask gates the secondary clip.</summary>
public sealed class BakedAnimationBatchTests : IDisposable
{
    public BakedAnimationBatchTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void ClocksAdvanceBySpeedAndTheSecondaryClipBlendsThroughTheMask()
    {
        using var batch = new BakedAnimationBatch(Asset(), 20);
        batch.BlendMask[0] = 0f;
        batch.BlendMask[1] = 0.5f;
        batch.States[17] = new BakedPlaybackState
        {
            Clip = 0, Time = 1.5, Speed = 2f, SecondaryClip = 1, SecondaryTime = 0.1, SecondarySpeed = 0.5f, Blend = 0.8f, Active = 1,
        };
        // No secondary clip: its blend is ignored and its clock stays.
        batch.States[3] = new BakedPlaybackState { Clip = 1, Time = 0.2, Speed = 1f, SecondaryClip = -1, SecondaryTime = 7, SecondarySpeed = 1f, Blend = 1f, Active = 1 };

        batch.Advance(0.5f);
        batch.Advance(0.5f);

        var s = batch.States[17];
        // Each step adds speed times 0.5 s: 1.5 + 2 × (2 × 0.5) = 3.5 and 0.1 + 2 × (0.5 × 0.5) =
        // 0.6.
        Assert.Equal((3.5, 0.6), (s.Time, s.SecondaryTime));
        Assert.Equal((1.2, 7.0), (batch.States[3].Time, batch.States[3].SecondaryTime));
        // 3.5 s of a 2 s loop is 1.5 s.
        AssertPose(At(0, 0, 1.5f), batch.Poses[17 * Bones + 0]);
        // The weight is Blend times the bone's mask, 0.8 × 0.5 = 0.4. Bone 2 was given no mask
        // value and still gets the full 0.8, so the mask starts at one.
        AssertPose(SampledLocalPose.Blend(At(0, 1, 1.5f), At(1, 1, 0.6f), 0.4f), batch.Poses[17 * Bones + 1]);
        AssertPose(SampledLocalPose.Blend(At(0, 2, 1.5f), At(1, 2, 0.6f), 0.8f), batch.Poses[17 * Bones + 2]);
        // Past its end the non-looping clip holds its last frame.
        AssertPose(At(1, 2, 1f), batch.Poses[3 * Bones + 2]);
    }

    [Fact]
    public void InactiveActorsNeitherAdvanceNorChangePose()
    {
        using var batch = new BakedAnimationBatch(Asset(), 2);
        // Active is left at zero, which must freeze the clock as well as the pose.
        batch.States[1] = new BakedPlaybackState { Clip = 0, Time = 0.5, Speed = 1f, SecondaryClip = -1 };
        var before = batch.Poses.ToArray();
        batch.Advance(1f);
        Assert.Equal(0.5, batch.States[1].Time);
        Assert.Equal(before, batch.Poses.ToArray());

        batch.Dispose();
        batch.Dispose();
        Assert.False(batch.IsCreated);
        Assert.Equal("BakedAnimationBatch", Assert.Throws<ObjectDisposedException>(() => batch.Advance(0f)).ObjectName);
    }
}
