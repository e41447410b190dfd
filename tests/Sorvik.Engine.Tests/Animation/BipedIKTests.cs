/*
 * Hangs a leg of plain scene objects from the origin and bends it toward a target, either directly
 * through BipedIK.SolveLimb or through a BipedIK component stepped by Frames. The solver writes
 * into the bone transforms, so each test captures the animated pose or the bone lengths first and
 * compares afterwards.
 */
using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Animation;

/// <summary>The two-bone limb solver: reach, stretch, weights, the bend side, and the late-step switch.</summary>
public sealed class BipedIKTests
{
    public BipedIKTests() => Frames.StartClean();

    /// <summary>A leg hanging from the origin: thigh, calf 0.5 m below with the knee a little forward, foot 1 m below.</summary>
    private static LimbSolver Leg()
    {
        var thigh = new SceneObject("Thigh").Transform;
        var calf = new SceneObject("Calf").Transform;
        calf.SetParent(thigh, worldPositionStays: false);
        // Set after parenting, since worldPositionStays is false. The 0.05 forward gives the knee
        // its bend side and makes each bone sqrt(0.5² + 0.05²), about 0.5025 long.
        calf.Position = new Vector3(0f, -0.5f, 0.05f);
        var foot = new SceneObject("Foot").Transform;
        foot.SetParent(calf, worldPositionStays: false);
        foot.Position = new Vector3(0f, -1f, 0f);
        return new LimbSolver { bone1 = thigh, bone2 = calf, bone3 = foot, target = new SceneObject("FootTarget").Transform };
    }

    [Theory]
    [InlineData(0.3f, -0.7f, 0.2f, 1f)]
    [InlineData(-0.2f, -0.4f, -0.3f, 1f)]
    [InlineData(0.4f, -0.6f, 0f, 0.5f)]
    public void TheFootReachesItsTargetByThePositionWeightAndTheBonesKeepTheirLengths(float x, float y, float z, float weight)
    {
        var leg = Leg();
        // Read before the solve, which moves this bone.
        var animated = leg.bone3!.Position;
        float upper = Vector3.Distance(leg.bone1!.Position, leg.bone2!.Position);
        float lower = Vector3.Distance(leg.bone2.Position, animated);
        leg.target!.Position = new Vector3(x, y, z);
        leg.positionWeight = weight;
        BipedIK.SolveLimb(leg);
        // At weight 0.5 the foot goes halfway: from (0, -1, 0) toward (0.4, -0.6, 0) it must end
        // at (0.2, -0.8, 0).
        var expected = Vector3.Lerp(animated, leg.target.Position, weight);
        Assert.True(Vector3.Distance(leg.bone3.Position, expected) < 1e-3f, $"{leg.bone3.Position} instead of {expected}");
        Assert.Equal(upper, Vector3.Distance(leg.bone1.Position, leg.bone2.Position), 4);
        Assert.Equal(lower, Vector3.Distance(leg.bone2.Position, leg.bone3.Position), 4);
        // The knee still bends forward.
        var a = leg.bone1.Position;
        var line = Vector3.Normalize(leg.bone3.Position - a);
        var knee = leg.bone2.Position - a;
        // Taking away the part along the thigh-to-foot line leaves the knee's sideways offset,
        // whose Z sign tells the bend side.
        Assert.True((knee - line * Vector3.Dot(knee, line)).Z > 0f, "the knee bent backwards");
    }

    [Fact]
    public void ATargetOutOfReachStretchesTheLimbStraightTowardIt()
    {
        var leg = Leg();
        // About 2.83 away, while the leg reaches only about 1.005.
        leg.target!.Position = new Vector3(2f, -2f, 0f);
        leg.positionWeight = 1f;
        BipedIK.SolveLimb(leg);
        var direction = Vector3.Normalize(leg.target.Position);
        var toFoot = leg.bone3!.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(toFoot), direction) > 0.9999f);
        // The upper bound is the two bone lengths together, about 1.00499, plus a little rounding.
        Assert.InRange(toFoot.Length(), 1.0f, 1.0051f);
    }

    [Fact]
    public void TheRotationWeightTurnsTheFootOntoItsTargetAndZeroWeightsLeaveTheLimbAsAnimated()
    {
        var leg = Leg();
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        leg.target!.SetPositionAndRotation(new Vector3(0.3f, -0.7f, 0.2f), turned);
        var before = (leg.bone1!.Rotation, leg.bone2!.Rotation, leg.bone3!.Rotation);
        BipedIK.SolveLimb(leg);
        // Compared exactly: with no weight set, a target that is moved and turned must not disturb
        // the bones at all.
        Assert.Equal(before, (leg.bone1.Rotation, leg.bone2.Rotation, leg.bone3.Rotation));
        leg.rotationWeight = 1f;
        BipedIK.SolveLimb(leg);
        // The absolute value is taken because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(leg.bone3.Rotation, turned)) > 0.99999f);
    }

    [Fact]
    public void TheSolverRunsInTheLateStepOnlyWhileEnabled()
    {
        var leg = Leg();
        var ik = new SceneObject("IK").AddComponent<BipedIK>();
        ik.leftFoot = leg;
        leg.target!.Position = new Vector3(0.3f, -0.7f, 0.2f);
        leg.positionWeight = 1f;
        ik.solverEnabled = false;
        var animated = leg.bone3!.Position;
        Frames.Run(2);
        // The weight is already 1 here, so only the switch holds the solver back.
        Assert.Equal(animated, leg.bone3.Position);
        ik.solverEnabled = true;
        Frames.Run(1);
        Assert.True(Vector3.Distance(leg.bone3.Position, leg.target.Position) < 1e-3f);
    }
}
