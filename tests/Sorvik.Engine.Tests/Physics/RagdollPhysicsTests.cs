using System.Numerics;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>What ragdolls need of the physics at 30 steps a second: posing then handing over, hinge limits, rest.</summary>
public sealed class RagdollPhysicsTests
{
    public RagdollPhysicsTests() => PhysicsScene.StartClean();

    [Fact]
    public void AKinematicBodyPosedThenMadeDynamicStartsFromThePoseWithTheVelocityGivenInTheSameFrame()
    {
        var body = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.5f);
        body.IsKinematic = true;
        PhysicsScene.Steps(2);

        body.Transform.Position = new Vector3(3f, 5f, 0f);
        body.SyncPoseFromTransform();
        body.IsKinematic = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        body.AddForce(new Vector3(0f, 0f, 2f), ForceMode.Impulse);
        PhysicsScene.Steps(1);

        var p = body.Transform.Position;
        Assert.Equal(3f + 1f / 30f, p.X, 3);
        Assert.Equal(2f / 30f, p.Z, 3);
        Assert.InRange(p.Y, 4.98f, 5f);
    }

    [Fact]
    public void JointsBuiltInTheRestPoseMeasureTheirLimitsFromItAfterTheBodiesAreMoved()
    {
        // A shin hinged at the knee, built straight, then posed bent by 60 degrees before the first step: the
        // bend counts against the hinge's range, so a hard push further only reaches the limit.
        var thigh = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.2f, "Thigh");
        thigh.IsKinematic = true;
        var (shin, joint) = Shin(thigh, low: 0f, high: 90f);
        shin.SyncPoseFromTransform();
        thigh.SyncPoseFromTransform();
        Sorvik.Engine.Physics.Physics.BuildPendingJoints();
        Assert.True(joint.IsBuilt);
        var knee = new Vector3(0f, 4.9f, 0f);
        var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * MathF.PI / 180f);
        shin.Transform.SetPositionAndRotation(knee + Vector3.Transform(new Vector3(0f, -0.25f, 0f), bend), bend);
        shin.SyncPoseFromTransform();
        PhysicsScene.Steps(1);
        float widest = 0f;
        for (int i = 0; i < 60; i++)
        {
            shin.AddTorque(new Vector3(3f, 0f, 0f), ForceMode.Force);
            PhysicsScene.Steps(1);
            widest = MathF.Max(widest, KneeAngle(shin, knee));
        }
        Assert.InRange(widest, 80f, 100f);
    }

    [Theory]
    [InlineData(-1f, -6f, 6f)]
    [InlineData(1f, 134f, 150f)]
    public void AKneeHingeOpensOnlyTheNaturalWayAndHoldsStillAtItsLimit(float pushBackwards, float least, float most)
    {
        // The shin hangs straight below a fixed thigh with a 0 to 140 degree hinge about +X: pushed forwards it
        // stays straight, pushed backwards it folds, never past the range, and then rests without jitter.
        var thigh = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.2f, "Thigh");
        thigh.IsKinematic = true;
        var (shin, _) = Shin(thigh, low: 0f, high: 140f);
        PhysicsScene.Steps(2);
        var knee = new Vector3(0f, 4.9f, 0f);
        float widest = 0f;
        for (int i = 0; i < 45; i++)
        {
            shin.AddTorque(new Vector3(3f * pushBackwards, 0f, 0f), ForceMode.Force);
            PhysicsScene.Steps(1);
            widest = MathF.Max(widest, KneeAngle(shin, knee));
        }
        Assert.InRange(widest, least, most + 15f);
        var rest = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            shin.AddTorque(new Vector3(3f * pushBackwards, 0f, 0f), ForceMode.Force);
            PhysicsScene.Steps(1);
            if (i >= 60)
            {
                rest.Add(shin.AngularVelocity.Length());
            }
        }
        Assert.InRange(KneeAngle(shin, knee), least, most);
        Assert.True(rest.Max() < 0.05f, $"the shin still turns at {rest.Max()} rad/s at its limit");
    }

    [Fact]
    public void AtTheDefaultIterationsAKneePressedOnItsLimitBouncesWhichIsWhyRagdollBodiesAskForMore()
    {
        var thigh = PhysicsScene.DynamicBox(new Vector3(0f, 5f, 0f), 0.2f, "Thigh");
        thigh.IsKinematic = true;
        var (shin, _) = Shin(thigh, low: 0f, high: 140f);
        shin.SolverIterations = -1;
        float fastest = 0f;
        for (int i = 0; i < 135; i++)
        {
            shin.AddTorque(new Vector3(3f, 0f, 0f), ForceMode.Force);
            PhysicsScene.Steps(1);
            if (i >= 105)
            {
                fastest = MathF.Max(fastest, shin.AngularVelocity.Length());
            }
        }
        Assert.True(fastest > 0.5f, $"{fastest}");
    }

    [Fact]
    public void AJointedPairLyingOnTheGroundFallsAsleep()
    {
        PhysicsScene.Ground();
        var a = PhysicsScene.DynamicBox(new Vector3(0f, 0.3f, 0f), 0.3f, "A");
        var b = PhysicsScene.DynamicBox(new Vector3(0.32f, 0.3f, 0f), 0.3f, "B");
        var joint = b.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = a;
        joint.Anchor = new Vector3(-0.16f, 0f, 0f);
        int steps = 0;
        while (!(a.IsSleeping() && b.IsSleeping()) && steps < 30 * 10)
        {
            PhysicsScene.Steps(1);
            steps++;
        }
        Assert.True(a.IsSleeping() && b.IsSleeping(), "the pair never slept in 10 s");
    }

    private static (Rigidbody Shin, CharacterJoint Joint) Shin(Rigidbody thigh, float low, float high)
    {
        var shin = PhysicsScene.DynamicBox(new Vector3(0f, 4.65f, 0f), 0.1f, "Shin");
        shin.Mass = 4f;
        // Against a limit at 30 steps a second the solver needs more than the default iterations to hold still.
        shin.SolverIterations = 12;
        // No gravity: the turning pushes alone fold the knee, all the way to its limit.
        shin.UseGravity = false;
        var joint = shin.SceneObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = thigh;
        joint.Anchor = new Vector3(0f, 0.25f, 0f);
        joint.Axis = Vector3.UnitX;
        joint.SwingAxis = Vector3.UnitY;
        joint.LowTwistLimit = new SoftJointLimit(low);
        joint.HighTwistLimit = new SoftJointLimit(high);
        joint.Swing1Limit = new SoftJointLimit(5f);
        joint.Swing2Limit = new SoftJointLimit(5f);
        return (shin, joint);
    }

    /// <summary>How far the shin has folded backwards (towards −Z) from hanging straight down, degrees.</summary>
    private static float KneeAngle(Rigidbody shin, Vector3 knee)
    {
        var down = Vector3.Normalize(shin.Transform.Position - knee);
        float angle = MathF.Atan2(-down.Z, -down.Y) * 180f / MathF.PI;
        return angle < -90f ? angle + 360f : angle;
    }
}
