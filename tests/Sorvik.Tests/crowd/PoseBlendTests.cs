/*
 * Checks SampledLocalPose.Blend, which mixes positions and scales linearly and turns rotations
 * along the shorter arc at an even angular rate, with a normalised linear mix when the two are
 * nearly equal. Tests of plain interpolation blend the shared From and To poses and compare with
 * values worked out by hand, while the rotation edge cases build their own pairs. Rotation results
 * go through AssertRotation, which allows for rounding but not for a flipped sign.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Crowd;

public sealed class PoseBlendTests
{
    /// <summary>
    /// 120° about Y has a dot product of cos 60° = 0.5 with the identity, far below the 0.9995
    /// limit, so blends of From and To use the spherical path.
    /// </summary>
    private static readonly Quaternion Turn120 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 2f / 3f);

    private static SampledLocalPose Pose(Vector3 position, Quaternion rotation, Vector3 scale) => new(position, rotation, scale);

    private static readonly SampledLocalPose From = Pose(new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(1, 1, 1));
    private static readonly SampledLocalPose To = Pose(new Vector3(-3, 6, 0.5f), Turn120, new Vector3(2, 0.5f, 1));

    private static void AssertRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-6f)
    {
        // q and -q are one rotation, but the blend always answers on a's side, so compare components.
        Assert.True(Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance &&
                    Math.Abs(expected.Z - actual.Z) <= tolerance && Math.Abs(expected.W - actual.W) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void WeightZeroGivesTheFirstPoseAndWeightOneTheSecond()
    {
        var atZero = SampledLocalPose.Blend(From, To, 0f);
        // Position and scale are compared exactly at both ends; only the rotation is given a
        // tolerance.
        Assert.Equal(From.Position, atZero.Position);
        Assert.Equal(From.Scale, atZero.Scale);
        AssertRotation(From.Rotation, atZero.Rotation);

        var atOne = SampledLocalPose.Blend(From, To, 1f);
        Assert.Equal(To.Position, atOne.Position);
        Assert.Equal(To.Scale, atOne.Scale);
        AssertRotation(To.Rotation, atOne.Rotation);
    }

    [Fact]
    public void RotationsMoveAtAnEvenAngularRate()
    {
        // A quarter of the way from 0° to 120° is 30°; a normalised linear mix would give about 27.8°.
        var quarter = SampledLocalPose.Blend(From, To, 0.25f);
        AssertRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6f), quarter.Rotation);
        // Position stays linear: 1 - 4/4 = 0, 2 + 4/4 = 3 and 3 - 2.5/4 = 2.375.
        Assert.Equal(new Vector3(0, 3, 2.375f), quarter.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void ARotationBlendedWithItsNegationIsThatRotation(float weight)
    {
        var q = Quaternion.Normalize(new Quaternion(0.2f, -0.4f, 0.1f, 0.85f));
        var a = Pose(Vector3.Zero, q, Vector3.One);
        // The dot product of q and -q is -1, so the blend has to flip b first. Without the flip,
        // weight 1 would answer -q, which the component comparison rejects.
        var b = Pose(Vector3.Zero, -q, Vector3.One);
        AssertRotation(q, SampledLocalPose.Blend(a, b, weight).Rotation);
    }

    [Fact]
    public void NearlyEqualRotationsTakeTheNormalisedLinearMix()
    {
        // A dot product of exactly 0.9995 is on the linear side.
        float w = 0.9995f, x = MathF.Sqrt(1f - w * w);
        // The dot product with the identity is just this quaternion's W, which puts the pair
        // exactly on the limit.
        var near = Pose(Vector3.Zero, new Quaternion(x, 0, 0, w), Vector3.One);
        var identity = Pose(Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Mixed W is 0.6 * 1 + 0.4 * w, written here as 1 - 0.4 * (1 - w).
        var expected = Quaternion.Normalize(new Quaternion(0.4f * x, 0, 0, 1f - 0.4f * (1f - w)));
        AssertRotation(expected, SampledLocalPose.Blend(identity, near, 0.4f).Rotation);

        // Equal rotations would divide by a zero sine on the spherical path.
        var q = Quaternion.Normalize(new Quaternion(0.3f, 0.1f, -0.2f, 0.9f));
        var same = Pose(Vector3.Zero, q, Vector3.One);
        AssertRotation(q, SampledLocalPose.Blend(same, same, 0.7f).Rotation);

        // Only the linear path divides the mix by its length: the spherical one would take arccos of 2.
        var longer = Pose(Vector3.Zero, q * 2f, Vector3.One);
        // The dot product is 2, and the mix 0.5q + 0.5 * 2q = 1.5q normalises back to q.
        AssertRotation(q, SampledLocalPose.Blend(same, longer, 0.5f).Rotation);
    }

    [Fact]
    public void WeightsOutsideZeroToOneExtrapolatePositionAndScale()
    {
        var twice = SampledLocalPose.Blend(From, To, 2f);
        // Weights are not clamped: at 2, X is 1 + 2 * -4 = -7, and scale Y is 1 + 2 * -0.5 = 0.
        Assert.Equal(new Vector3(-7, 10, -2), twice.Position);
        Assert.Equal(new Vector3(3, 0, 1), twice.Scale);
        var back = SampledLocalPose.Blend(From, To, -1f);
        // Weight -1 steps the other way from From: 1 + 4 = 5, 2 - 4 = -2 and 3 + 2.5 = 5.5.
        Assert.Equal(new Vector3(5, -2, 5.5f), back.Position);
    }

    [Fact]
    public void BlendingAllocatesNothing()
    {
        var sum = Vector3.Zero;
        long bytes = AllocationCount.During(() =>
        {
            for (int i = 0; i <= 100; i++)
            {
                sum += SampledLocalPose.Blend(From, To, i / 100f).Position;
            }
        });
        Assert.Equal(0, bytes);
        // Reading the sum gives the blend results a use outside the measured loop.
        Assert.True(float.IsFinite(sum.X));
    }
}
