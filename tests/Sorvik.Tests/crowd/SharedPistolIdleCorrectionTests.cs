/*
 * Exercises StockPistolIdleRotationResidual.Apply, which turns three bones of a retargeted frame
 * by residual rotations read from tables at the idle clip's phase. Tables and Frame build fresh
 * inputs, Idle builds a playback state that qualifies, and a test alters one of them before
 * calling Apply. Apply edits the frame in place and answers whether it did, so tests check both
 * the return value and the array. AssertCorrected recomputes the expected turn from the same
 * formulas that filled the inputs.
 */
using System.Numerics;
using Sorvik.CrowdAnimation;

namespace Sorvik.Tests.Crowd;

/// <summary>
/// The pistol idle correction of one retargeted frame. Residual frame f of bone i turns about axis i by
/// 0.1 + 0.002 f radians, so the frame read shows in the result; the retargeted bones carry their own turns.
/// </summary>
public sealed class SharedPistolIdleCorrectionTests
{
    /// <summary>
    /// One axis per corrected bone, so using another bone's table gives a visibly wrong turn.
    /// </summary>
    private static readonly Vector3[] axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];

    private static Quaternion Residual(int bone, float frame) => Quaternion.CreateFromAxisAngle(axes[bone], 0.1f + 0.002f * frame);

    /// <summary>
    /// Each table holds 481 frames of X, Y, Z, W. The cycle has 480 steps, and the extra frame
    /// gives phases between 479 and 480 an upper neighbour. Frame 480 turns by 1.06 radians and
    /// frame 0 by 0.1, so confusing them at the wrap is caught.
    /// </summary>
    private static float[][] Tables()
    {
        var tables = new float[3][];
        for (int i = 0; i < 3; i++)
        {
            tables[i] = new float[481 * 4];
            for (int f = 0; f < 481; f++)
            {
                var q = Residual(i, f);
                tables[i][4 * f] = q.X;
                tables[i][4 * f + 1] = q.Y;
                tables[i][4 * f + 2] = q.Z;
                tables[i][4 * f + 3] = q.W;
            }
        }
        return tables;
    }

    /// <summary>
    /// The angles vary with the bone, so a rotation taken from the wrong bone does not pass.
    /// </summary>
    private static Quaternion Retargeted(int bone) =>
        Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.3f + 0.01f * bone, -0.2f, 0.7f - 0.02f * bone));

    /// <summary>
    /// A bone takes seven floats: position at 7b to 7b + 2, then the rotation's X, Y, Z, W at 7b +
    /// 3 to 7b + 6.
    /// </summary>
    private static float[] Frame()
    {
        var frame = new float[CanonicalPoseRig.RetargetedChannels];
        for (int b = 0; b < CanonicalPoseRig.BoneCount; b++)
        {
            var q = Retargeted(b);
            frame[7 * b] = b;
            frame[7 * b + 1] = 0.5f * b;
            frame[7 * b + 2] = -b;
            frame[7 * b + 3] = q.X;
            frame[7 * b + 4] = q.Y;
            frame[7 * b + 5] = q.Z;
            frame[7 * b + 6] = q.W;
        }
        return frame;
    }

    private static Quaternion RotationOf(float[] frame, int bone) =>
        new(frame[7 * bone + 3], frame[7 * bone + 4], frame[7 * bone + 5], frame[7 * bone + 6]);

    /// <summary>
    /// The defaults meet the conditions for the correction: a single upper influence of clip 9 with
    /// full weight and speed 0, and no upper transition. The optional arguments let a test break
    /// one condition at a time.
    /// </summary>
    private static BakedLayeredPlaybackState Idle(double time, int clip = 9, float weight = 1f, float speed = 0f) => new()
    {
        LowerCurrent = BakedPoseFixture.Group((0, time, 1f)),
        UpperCurrent = new BakedMotionGroup { Count = 1, A = new BakedClipInfluence(clip, time, speed, weight) },
        Active = 1,
    };

    // The corrected bone must turn a vector as the retargeted rotation followed by the residual does.
    private static void AssertCorrected(float[] frame, int index, int bone, float residualFrame)
    {
        var corrected = RotationOf(frame, bone);
        Assert.Equal(1f, corrected.Length(), 5);
        var v = new Vector3(0.3f, -1f, 0.6f);
        // Retargeted turn first, residual second, which as a quaternion product is residual *
        // retargeted. Comparing turned vectors also makes the sign of the corrected quaternion
        // irrelevant.
        var expected = Vector3.Transform(Vector3.Transform(v, Retargeted(bone)), Residual(index, residualFrame));
        Assert.True(Vector3.Distance(expected, Vector3.Transform(v, corrected)) < 2e-5f, $"bone {bone} at frame {residualFrame}");
    }

    [Theory]
    // A phase just under a whole cycle reads between frames 479 and 480; a whole cycle is frame 0 again.
    [InlineData(2.0 * 479.5 / 480.0, 479.5f)]
    [InlineData(2.0, 0f)]
    [InlineData(4.0 + 2.0 * 0.25, 120f)]
    [InlineData(0.0, 0f)]
    public void ThePureIdleTakesTheResidualAtItsPhaseOnTheLeft(double time, float residualFrame)
    {
        var frame = Frame();
        var untouched = Frame();
        // A cycle lasts 2 seconds, so the frame is 240 times the time within the cycle: 4.5
        // seconds leaves 0.5, which is frame 120.
        Assert.True(StockPistolIdleRotationResidual.Apply(Tables(), frame, Idle(time)));
        for (int i = 0; i < 3; i++)
        {
            AssertCorrected(frame, i, StockPistolIdleRotationResidual.Bones[i], residualFrame);
        }
        for (int b = 0; b < CanonicalPoseRig.BoneCount; b++)
        {
            // Positions never change, nor any bone but the three.
            Assert.Equal(untouched.AsSpan(7 * b, 3).ToArray(), frame.AsSpan(7 * b, 3).ToArray());
            if (b is < 24 or > 26)
            {
                Assert.Equal(untouched.AsSpan(7 * b, 7).ToArray(), frame.AsSpan(7 * b, 7).ToArray());
            }
        }
    }

    [Fact]
    public void ResidualFramesOnOppositeHemispheresMixTheShortWay()
    {
        var tables = Tables();
        // Negates frame 121 of the first table only. It is still the same rotation, but halfway
        // from frame 120 a plain mix would nearly cancel to zero unless the signs are aligned
        // first.
        for (int k = 4 * 121; k < 4 * 122; k++)
        {
            tables[0][k] = -tables[0][k];
        }
        var frame = Frame();
        Assert.True(StockPistolIdleRotationResidual.Apply(tables, frame, Idle(2.0 * 120.5 / 480.0)));
        AssertCorrected(frame, 0, 24, 120.5f);
    }

    [Fact]
    public void AZeroResidualActsAsTheIdentityAndTheResultIsNormalised()
    {
        var tables = Tables();
        // Every residual of bone 25 becomes the zero quaternion, which cannot be normalised. Used
        // as it stands, it would wipe out the bone's rotation.
        Array.Clear(tables[1]);
        var frame = Frame();
        // A retargeted rotation of length 2 comes back unit length.
        for (int k = 7 * 25 + 3; k < 7 * 25 + 7; k++)
        {
            frame[k] *= 2f;
        }
        Assert.True(StockPistolIdleRotationResidual.Apply(tables, frame, Idle(0.7)));
        var expected = Retargeted(25);
        var actual = RotationOf(frame, 25);
        // The absolute value accepts either sign, as q and -q are the same rotation.
        Assert.True(Math.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-6f);
        Assert.Equal(1f, actual.Length(), 6);
    }

    public static TheoryData<string> NotThePureIdle() => ["upper transition", "two influences", "half weight", "clip 8", "moving clock"];

    [Theory]
    [MemberData(nameof(NotThePureIdle))]
    public void AnyOtherUpperPlaybackIsLeftAsRetargeted(string change)
    {
        // Each case breaks one condition of the pure idle; the last arm serves "moving clock".
        var state = change switch
        {
            "upper transition" => Idle(0.5) with { UpperTransition = 0.25f, UpperNext = BakedPoseFixture.Group((10, 0.0, 1f)) },
            "two influences" => Idle(0.5) with { UpperCurrent = BakedPoseFixture.Group((9, 0.5, 1f), (10, 0.5, 1f)) },
            "half weight" => Idle(0.5, weight: 0.5f),
            "clip 8" => Idle(0.5, clip: 8),
            _ => Idle(0.5, speed: 1f),
        };
        var frame = Frame();
        Assert.False(StockPistolIdleRotationResidual.Apply(Tables(), frame, state));
        // Exact equality with a fresh frame shows that a refusal writes nothing, not even a
        // renormalised rotation.
        Assert.Equal(Frame(), frame);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-0.25)]
    public void AnInvalidIdleClockIsAnError(double time)
    {
        // The state otherwise qualifies, so a bad clock throws instead of returning false, and a
        // negative time is not wrapped into the cycle.
        var error = Assert.Throws<InvalidOperationException>(() => StockPistolIdleRotationResidual.Apply(Tables(), Frame(), Idle(time)));
        Assert.Equal("Shared pistol idle clock is invalid.", error.Message);
    }
}
