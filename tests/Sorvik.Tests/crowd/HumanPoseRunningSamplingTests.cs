/*
 * Checks the static per-actor steps of HumanPoseRunningBatch on made-up arrays, without transforms
 * or a publisher. SampleActor mixes two clip tables at one phase into a frame of human channels,
 * and ExtractActor turns a retargeted frame into local poses for the owned bones; both return
 * false on unusable data. Poison fills the required bones with NaN, so that ExtractActor refuses a
 * frame that was not written afterwards. The clip tables are static and shared, so a test that
 * needs damaged data clones them first.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The two-clip sampler's per-actor work. Table A has 5 frames, table B 9; in both, channel c of frame k reads
/// Base + k + 0.01 c (Base 0 for A, 10 for B), and the body rotation of frame k turns about Y (A) or X (B) by
/// 0.1 k or 0.05 k radians, so a sample shows which frames and weights made it.
/// </summary>
public sealed class HumanPoseRunningSamplingTests
{
    /// <summary>
    /// 5 and 9 frames span 4 and 8 intervals, so phase p falls on frame 4p of A and 8p of B: 0.25
    /// gives frames 1 and 2.
    /// </summary>
    private const int FramesA = 5, FramesB = 9, Channels = HumanPoseRunningBatch.HumanChannels;

    private static float[] Table(int frames, float offset, Func<int, Quaternion> turn)
    {
        var table = new float[frames * Channels];
        for (int k = 0; k < frames; k++)
        {
            for (int c = 0; c < Channels; c++)
            {
                // Frames are stored one after another. Frame 2, channel 50 of table B, for
                // example, reads 10 + 2 + 0.5 = 12.5.
                table[k * Channels + c] = offset + k + 0.01f * c;
            }
            var q = turn(k);
            // Channels 3 to 6 hold the body rotation as X, Y, Z, W and replace the pattern written
            // just above.
            table[k * Channels + 3] = q.X;
            table[k * Channels + 4] = q.Y;
            table[k * Channels + 5] = q.Z;
            table[k * Channels + 6] = q.W;
        }
        return table;
    }

    /// <summary>
    /// Takes a fractional frame so that expected values between frames can be computed directly:
    /// frame 1.2 is a turn of 0.12 radians.
    /// </summary>
    private static Quaternion TurnA(float k) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * k);

    private static Quaternion TurnB(float k) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.05f * k);

    private static readonly float[] tableA = Table(FramesA, 0f, k => TurnA(k));
    private static readonly float[] tableB = Table(FramesB, 10f, k => TurnB(k));

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, t));

    [Theory]
    // 2.25 cycles: a quarter of each clip, frames 1 of A and 2 of B exactly.
    [InlineData(2.25, 0.25f, 1f, 2f)]
    // 0.3 cycles: between frames, 1.2 of A and 2.4 of B; a negative phase counts from the cycle below.
    [InlineData(0.3, 0.6f, 1.2f, 2.4f)]
    [InlineData(-0.7, 0.6f, 1.2f, 2.4f)]
    [InlineData(0.0, 0f, 0f, 0f)]
    public void AFrameMixesEachClipsFramesAndThenTheClipsByTheBlend(double phase, float blend, float frameA, float frameB)
    {
        var human = new float[Channels];
        Assert.True(HumanPoseRunningBatch.SampleActor(tableA, FramesA, tableB, FramesB, phase, blend, human));
        for (int c = 0; c < Channels; c++)
        {
            // The four rotation channels are normalized after mixing, so the linear formula
            // doesn't hold for them; they are checked as a quaternion below.
            if (c is >= 3 and < 7)
            {
                continue;
            }
            // For phase 2.25 and channel 0, a is 1 and b is 12, and blend 0.25 gives 3.75. The
            // blend is the weight of clip B, so 0 leaves clip A alone.
            float a = frameA + 0.01f * c, b = 10f + frameB + 0.01f * c;
            Assert.Equal(a + (b - a) * blend, human[c], 4);
        }
        var expected = Nlerp(TurnA(frameA), TurnB(frameB), blend);
        var actual = new Quaternion(human[3], human[4], human[5], human[6]);
        Assert.True(Quaternion.Dot(expected, actual) > 1f - 1e-6f, $"{expected} != {actual}");
    }

    [Fact]
    public void BodyRotationsOnOppositeHemispheresMixTheShortWay()
    {
        var flipped = (float[])tableA.Clone();
        for (int c = 3; c < 7; c++)
        {
            // Negating all four components keeps the rotation of frame 2 but moves it to the other
            // hemisphere.
            flipped[2 * Channels + c] = -flipped[2 * Channels + c];
        }
        var plain = new float[Channels];
        var mixed = new float[Channels];
        // Phase 0.375 is frame 1.5 of A, halfway between frame 1 and the negated frame 2. Mixed
        // without a sign correction, the two would almost cancel, leaving a length of about 0.025
        // and a wrong direction after normalizing. Blend 0 keeps clip B out of the result.
        Assert.True(HumanPoseRunningBatch.SampleActor(tableA, FramesA, tableB, FramesB, 0.375, 0f, plain));
        Assert.True(HumanPoseRunningBatch.SampleActor(flipped, FramesA, tableB, FramesB, 0.375, 0f, mixed));
        var a = new Quaternion(plain[3], plain[4], plain[5], plain[6]);
        var b = new Quaternion(mixed[3], mixed[4], mixed[5], mixed[6]);
        // The absolute value is needed because the mix may come out as q or -q, and both are the
        // same rotation.
        Assert.True(Math.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f);
        Assert.Equal(1f, b.Length(), 5);
    }

    [Fact]
    public void AFrameThatIsNotFiniteOrHasNoBodyRotationIsInvalid()
    {
        var human = new float[Channels];
        Assert.False(HumanPoseRunningBatch.SampleActor(tableA, FramesA, tableB, FramesB, double.NaN, 0.5f, human));
        Assert.False(HumanPoseRunningBatch.SampleActor(tableA, FramesA, tableB, FramesB, double.PositiveInfinity, 0.5f, human));

        var broken = (float[])tableB.Clone();
        // Phase 0.25 reads exactly frame 2 of B, so the damaged channel is sure to be sampled.
        broken[2 * Channels + 50] = float.NaN;
        Assert.False(HumanPoseRunningBatch.SampleActor(tableA, FramesA, broken, FramesB, 0.25, 0.5f, human));
        // Weight 0 on clip B still reads it: NaN times 0 is NaN.
        Assert.False(HumanPoseRunningBatch.SampleActor(tableA, FramesA, broken, FramesB, 0.25, 0f, human));

        var still = (float[])tableA.Clone();
        var stillB = (float[])tableB.Clone();
        for (int k = 0; k < FramesB; k++)
        {
            // A zero quaternion is finite but can't be normalized. Both tables are cleared, so no
            // mix can supply a rotation; the guard is there because A has fewer frames than B.
            if (k < FramesA) still.AsSpan(k * Channels + 3, 4).Clear();
            stillB.AsSpan(k * Channels + 3, 4).Clear();
        }
        Assert.False(HumanPoseRunningBatch.SampleActor(still, FramesA, stillB, FramesB, 0.5, 0.5f, human));
    }

    /// <summary>
    /// Owned bones are the ones written out, and poses[k] belongs to owned[k]. Required bones are
    /// the ones checked, including 0 and 2, which are never written.
    /// </summary>
    private static readonly int[] owned = [1, 3];
    private static readonly int[] required = [0, 1, 2, 3];

    private static float[] Retargeted()
    {
        var frame = new float[HumanPoseRunningBatch.RetargetedChannels];
        for (int b = 0; b < HumanPoseRunningBatch.BoneCount; b++)
        {
            // Seven floats per bone: position, then rotation. Bone 3 reads (3, 6, 9) with a turn
            // of 0.3 radians about Z.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * b);
            frame.AsSpan(7 * b, 7).SetValues(b, 2f * b, 3f * b, q.X, q.Y, q.Z, q.W);
        }
        return frame;
    }

    private static SampledLocalPose[] Baseline()
    {
        var baseline = new SampledLocalPose[HumanPoseRunningBatch.BoneCount];
        for (int b = 0; b < baseline.Length; b++)
        {
            // Position and rotation differ from the retargeted ones, so a pose that took more than
            // the scale from the baseline would show. Bone 3 has scale (4, 1, 2).
            baseline[b] = new SampledLocalPose(new Vector3(-1, -1, -1), Quaternion.Identity, new Vector3(1 + b, 1, 2));
        }
        return baseline;
    }

    [Fact]
    public void ExtractedPosesAreTheRetargetedOwnedBonesWithTheBaselineScale()
    {
        var frame = Retargeted();
        // A bone outside the required set may be anything.
        frame[7 * 10] = float.NaN;
        var poses = new SampledLocalPose[2];
        Assert.True(HumanPoseRunningBatch.ExtractActor(frame, Baseline(), owned, required, poses));
        for (int k = 0; k < 2; k++)
        {
            int b = owned[k];
            Assert.Equal(new Vector3(b, 2f * b, 3f * b), poses[k].Position);
            Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * b), poses[k].Rotation);
            Assert.Equal(new Vector3(1 + b, 1, 2), poses[k].Scale);
        }
    }

    /// <summary>
    /// Bones 0 and 2 are required but not owned and still reject the actor. Offsets 0 and 1 are
    /// position X and Y; 6 is rotation W.
    /// </summary>
    [Theory]
    [InlineData(0, 1, float.NaN)]
    [InlineData(2, 0, float.PositiveInfinity)]
    [InlineData(3, 6, float.NaN)]
    public void ANonFiniteRequiredBoneRejectsTheActorAndWritesNothing(int bone, int offset, float value)
    {
        var frame = Retargeted();
        frame[7 * bone + offset] = value;
        var poses = new SampledLocalPose[2];
        Assert.False(HumanPoseRunningBatch.ExtractActor(frame, Baseline(), owned, required, poses));
        // When bone 3 is the bad one, the earlier owned bone 1 is still unwritten, so all checks
        // must come before the first write.
        Assert.Equal(new SampledLocalPose[2], poses);
    }

    [Fact]
    public void ADegenerateRequiredRotationRejectsTheActor()
    {
        var frame = Retargeted();
        // The limit for a usable rotation lies between lengths 1e-7 and 2e-6. Anything above it
        // passes, even far from unit length.
        frame.AsSpan(7 * 2 + 3, 4).SetValues(1e-7f, 0f, 0f, 0f);
        Assert.False(HumanPoseRunningBatch.ExtractActor(frame, Baseline(), owned, required, new SampledLocalPose[2]));
        frame.AsSpan(7 * 2 + 3, 4).SetValues(2e-6f, 0f, 0f, 0f);
        Assert.True(HumanPoseRunningBatch.ExtractActor(frame, Baseline(), owned, required, new SampledLocalPose[2]));
    }

    [Fact]
    public void PoisonCoversExactlyTheRequiredBones()
    {
        var frame = Retargeted();
        HumanPoseRunningBatch.Poison(frame, required);
        for (int b = 0; b < HumanPoseRunningBatch.BoneCount; b++)
        {
            for (int k = 0; k < 7; k++)
            {
                // The required bones are 0 to 3, so bone 4 and those after it must keep their
                // values in all seven floats.
                Assert.Equal(b < 4, float.IsNaN(frame[7 * b + k]));
            }
        }
        Assert.False(HumanPoseRunningBatch.ExtractActor(frame, Baseline(), owned, required, new SampledLocalPose[2]));
    }
}

internal static class SpanValues
{
    /// <summary>
    /// Copies the values to the start of the span and leaves any rest untouched; a span that is too
    /// short throws.
    /// </summary>
    public static void SetValues(this Span<float> span, params float[] values) => values.CopyTo(span);
}
