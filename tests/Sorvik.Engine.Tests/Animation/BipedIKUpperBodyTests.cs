/*
 * Poses a small upright rig with the look-at and aim parts of BipedIK and measures, in degrees,
 * how far a bone's or the gun's Forward is from the direction to its target. Rig builds the chain
 * through Bone, and each test then sets weights and targets and calls Solve itself instead of
 * running frames. The last test also gives the rig an arm and records the order in which the
 * limbs' preSolve callbacks run.
 */
using System.Numerics;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Animation;

/// <summary>The look-at and aim solvers on a spine of two bones and a head, and the pre-solve callbacks of the limbs.</summary>
public sealed class BipedIKUpperBodyTests
{
    public BipedIKUpperBodyTests() => Frames.StartClean();

    /// <summary>A rig facing +Z: spine bones at 1 and 1.3 m, head at 1.6 m, and a gun held before the chest.</summary>
    private static (BipedIK ik, Transform gun) Rig()
    {
        var ik = new SceneObject("Body").AddComponent<BipedIK>();
        // Each bone hangs from the one before, so a turn of the spine carries the head and the gun
        // along.
        ik.spine1 = Bone("Spine1", ik.Transform, new Vector3(0f, 1f, 0f));
        ik.spine2 = Bone("Spine2", ik.spine1, new Vector3(0f, 1.3f, 0f));
        ik.head = Bone("Head", ik.spine2, new Vector3(0f, 1.6f, 0f));
        var gun = Bone("Gun", ik.spine2, new Vector3(0.2f, 1.4f, 0.4f));
        // Look-at is off from the start, so the aim tests see only the aim; look-at tests raise it
        // themselves.
        ik.lookAt.positionWeight = 0f;
        return (ik, gun);
    }

    private static Transform Bone(string name, Transform parent, Vector3 position)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, worldPositionStays: false);
        // A world position, set last because parenting with worldPositionStays false would move
        // the bone.
        t.Position = position;
        return t;
    }

    /// <summary>
    /// The clamp matters: rounding can push the dot product of two unit vectors just past 1, and
    /// Acos would then return NaN.
    /// </summary>
    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void TheHeadEndsFacingTheLookTargetWithTheChestTurnedByTheBodyWeight()
    {
        var (ik, _) = Rig();
        // At head height and equally far along X and Z, so the full turn is 45 degrees about Y.
        var point = new Vector3(5f, 1.6f, 5f);
        ik.lookAt.IKPosition = point;
        ik.lookAt.positionWeight = 1f;
        ik.lookAt.bodyWeight = 0.5f;
        ik.lookAt.headWeight = 1f;

        ik.Solve();

        Assert.True(Degrees(ik.head!.Forward, point - ik.head.Position) < 0.5f, $"{ik.head.Forward}");
        // The chest turned half of the 45 degrees.
        Assert.InRange(Degrees(ik.spine2!.Forward, Vector3.UnitZ), 22f, 23f);
    }

    [Fact]
    public void ALookTargetTransformWinsOverThePositionAndZeroWeightLeavesTheRig()
    {
        var (ik, _) = Rig();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(-3f, 1.6f, 3f);
        ik.lookAt.target = target;
        // Mirrored in X from the transform's position, so following the wrong one would leave the
        // head 90 degrees off.
        ik.lookAt.IKPosition = new Vector3(3f, 1.6f, 3f);

        ik.Solve();
        Assert.Equal(Quaternion.Identity, ik.head!.Rotation);

        ik.lookAt.positionWeight = 1f;
        ik.lookAt.bodyWeight = 0f;
        ik.Solve();
        // With no body weight the head makes the whole turn alone.
        Assert.Equal(Quaternion.Identity, ik.spine2!.Rotation);
        Assert.True(Degrees(ik.head.Forward, target.Position - ik.head.Position) < 0.5f);
    }

    [Theory]
    [InlineData(3f, 2f, 6f)]
    [InlineData(-4f, 0.5f, 2f)]
    [InlineData(0.5f, 3f, 1.5f)]
    public void TheAimTurnsTheSpineUntilTheHeldTransformPointsAtTheTarget(float x, float y, float z)
    {
        var (ik, gun) = Rig();
        var point = new Vector3(x, y, z);
        ik.aim.transform = gun;
        ik.aim.IKPosition = point;
        ik.aim.positionWeight = 1f;

        ik.Solve();

        // The gun sits off the spine's axis and moves as the spine turns, so the direction is
        // taken from where it ended up.
        Assert.True(Degrees(gun.Forward, point - gun.Position) < 0.5f, $"{Degrees(gun.Forward, point - gun.Position)}");
    }

    [Fact]
    public void AHalfAimWeightTurnsPartWayAndNoTransformTurnsNothing()
    {
        var (ik, gun) = Rig();
        // Level with the gun and straight to its side, so the aim starts 90 degrees off.
        var point = new Vector3(6f, 1.4f, 0.4f);
        ik.aim.IKPosition = point;
        ik.aim.positionWeight = 1f;
        ik.Solve();
        // Full weight but no transform to aim: the spine must stay as it was.
        Assert.Equal(Quaternion.Identity, ik.spine1!.Rotation);

        ik.aim.transform = gun;
        ik.aim.positionWeight = 0.5f;
        ik.Solve();
        float left = Degrees(gun.Forward, point - gun.Position);
        // Half the weight leaves roughly 45 degrees; the band is wide because the gun shifts with
        // the spine.
        Assert.InRange(left, 30f, 60f);
    }

    [Fact]
    public void PreSolveCallbacksRunAfterTheUpperBodyAndJustBeforeTheirLimbLeftHandBeforeRight()
    {
        var (ik, gun) = Rig();
        ik.aim.transform = gun;
        ik.aim.IKPosition = new Vector3(5f, 1.4f, 0f);
        ik.aim.positionWeight = 1f;
        var order = new List<string>();
        var handTarget = new SceneObject("Grip").Transform;
        ik.leftHand = Arm(ik.spine2!, handTarget);
        // The feet and the right hand get callbacks but no bones here, and their callbacks must
        // run all the same.
        ik.leftFoot.preSolve.Add(() => order.Add("leftFoot"));
        ik.rightFoot.preSolve.Add(() => order.Add("rightFoot"));
        ik.rightHand.preSolve.Add(() => order.Add("rightHand"));
        // Declared before it is assigned, because the lambda has to name itself to be removed.
        Action once = null!;
        once = () =>
        {
            order.Add("once");
            // Removal happens while the list is being run; the callback added after this one must
            // still run in the same solve.
            ik.leftHand.preSolve.Remove(once);
        };
        ik.leftHand.preSolve.Add(once);
        ik.leftHand.preSolve.Add(() =>
        {
            // The spine is aimed already; the grip moved here is where the hand reaches this solve.
            order.Add(ik.spine1!.Rotation == Quaternion.Identity ? "leftHand unaimed" : "leftHand");
            // The grip is about 0.47 from the shoulder, within the arm's reach of about 0.58.
            handTarget.Position = ik.leftHand.bone1!.Position + new Vector3(0.2f, -0.3f, 0.3f);
        });

        ik.Solve();
        ik.Solve();

        // Two solves in a row: "once" shows up only in the first, and "leftHand unaimed" would
        // betray a callback run before the aim.
        Assert.Equal(["leftFoot", "rightFoot", "once", "leftHand", "rightHand", "leftFoot", "rightFoot", "leftHand", "rightHand"], order);
        Assert.True(Vector3.Distance(ik.leftHand.bone3!.Position, handTarget.Position) < 1e-3f);
    }

    private static LimbSolver Arm(Transform chest, Transform target)
    {
        var upper = Bone("UpperArm", chest, chest.Position + new Vector3(-0.2f, 0.1f, 0f));
        // The 0.02 back takes the elbow off the straight line and so gives the arm a bend side.
        var fore = Bone("Forearm", upper, upper.Position + new Vector3(0f, -0.3f, -0.02f));
        var hand = Bone("Hand", fore, fore.Position + new Vector3(0f, -0.28f, 0f));
        return new LimbSolver { bone1 = upper, bone2 = fore, bone3 = hand, target = target, positionWeight = 1f };
    }
}
