/*
 * Checks how an enlarged character gets over, or is stopped by, obstacles when
 * enlargedObstacleTraversalEnabled is on, and that nothing is tried when it is off. Titan settles
 * a capsule on the ground and places it at a chosen distance from the plane z = FaceZ, and
 * Obstacle then builds a box whose near face lies on that plane. Most tests call
 * TryEnlargedObstacleStep once and compare height and velocity before and after, while the ledge
 * test lets a walker drive the character through whole physics steps. The last two tests need no
 * obstacle: one follows the ground detector's overlap mask as the switch changes, the other the
 * capsule's measures under scale.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// A soldier's capsule (radius 0.5, height 2) scaled five times, so radius 2.5, a step limit of 1.5 and a skin of
/// 0.05, standing on ground whose top is y = 0 in front of an obstacle whose face is at z = 3.
/// </summary>
public sealed class EnlargedObstacleTraversalTests
{
    private const float FaceZ = 3f;

    /// <summary>
    /// Runs before each test case. The step counts below rest on this step length: 30 steps are one
    /// second and 40 are about 1.33 seconds.
    /// </summary>
    public EnlargedObstacleTraversalTests()
    {
        PhysicsScene.StartClean();
        Time.FixedDeltaTime = 1f / 30f;
        PhysicsScene.Ground();
    }

    // Settled on open ground, then set down with its centre line <paramref name="fromFace"/> short of the obstacle's
    // face; the default puts the full capsule 1 cm from a 0.4 m kerb's edge.
    private static CharacterMovement Titan(float fromFace = 1.4927f + 0.01f)
    {
        var o = new SceneObject("Titan");
        o.Transform.Position = new Vector3(0f, 0.2f, -5f);
        o.Transform.LocalScale = new Vector3(5f);
        o.AddComponent<Rigidbody>();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);
        var m = o.AddComponent<CharacterMovement>();
        m.GroundDetector = new CharacterGroundDetector();
        // Settling happens at z = -5, well away from the obstacle plane, and must end grounded.
        // The body is then moved in z only, keeping its settled height; the default distance puts
        // the centre line at 3 - 1.5027 = 1.4973.
        PhysicsScene.Steps(30);
        Assert.True(m.isGrounded);
        var body = m.ResolveBody()!;
        body.Position = new Vector3(0f, body.Position.Y, FaceZ - fromFace);
        return m;
    }

    private static BoxCollider Obstacle(float height, bool onBody = false, bool kinematic = false)
    {
        // Half the height as the centre puts the underside on y = 0, and a depth of 6 centred at z
        // = 6 runs from the face at z = 3 to z = 9.
        var box = PhysicsScene.StaticBox(new Vector3(0f, height * 0.5f, FaceZ + 3f), new Vector3(20f, height, 6f), "Obstacle");
        if (onBody)
        {
            var body = box.SceneObject.AddComponent<Rigidbody>();
            body.IsKinematic = kinematic;
            // Without gravity a dynamic obstacle stays where it was put, so both body cases
            // present the same kerb.
            body.UseGravity = false;
        }
        // Several tests call the step directly with no physics step in between, so the new box has
        // to be handed to the physics queries here.
        Sorvik.Engine.Physics.Physics.SyncTransforms();
        return box;
    }

    [Fact]
    public void AScaledSoldierIsLiftedOntoAKerbByItsHeightAndOneSkin()
    {
        var m = Titan();
        Obstacle(0.4f);
        m.enlargedObstacleTraversalEnabled = true;
        m.velocity = new Vector3(0f, 0f, 9f);
        float before = m.Transform.Position.Y;

        Assert.True(m.TryEnlargedObstacleStep(new Vector3(0f, 0f, 9f), 9f));

        // The rise is the kerb's 0.4 plus the skin of 0.05, and the forward speed is kept.
        Assert.Equal(0.45f, m.Transform.Position.Y - before, 3);
        Assert.Equal(9f, m.velocity.Z, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKerbCarriedByARigidBodyIsNeverSteppedOnto(bool kinematic)
    {
        var m = Titan();
        Obstacle(0.4f, onBody: true, kinematic: kinematic);
        m.enlargedObstacleTraversalEnabled = true;
        m.velocity = new Vector3(0f, 0f, 9f);
        float before = m.Transform.Position.Y;

        Assert.False(m.TryEnlargedObstacleStep(new Vector3(0f, 0f, 9f), 9f));

        Assert.Equal(before, m.Transform.Position.Y, 5);
    }

    [Fact]
    public void WalkingIntoAThreeMetreWallSlidesAlongIt()
    {
        // The radius of 2.5 plus the skin of 0.05 puts the capsule's side one skin away from the
        // wall.
        var m = Titan(2.55f);
        Obstacle(3f);
        m.enlargedObstacleTraversalEnabled = true;
        m.velocity = new Vector3(3f, 0f, 9f);
        float before = m.Transform.Position.Y;

        Assert.False(m.TryEnlargedObstacleStep(new Vector3(3f, 0f, 9f), 9f));

        Assert.Equal(before, m.Transform.Position.Y, 5);
        // The call returns false yet still changes the velocity: the part into the wall goes to
        // zero and the part along it stays, so (3, 0, 9) becomes (3, 0, 0).
        Assert.Equal(0f, m.velocity.Z, 4);
        Assert.Equal(3f, m.velocity.X, 4);
    }

    private sealed class Walker : CharacterController { }

    // A rounded capsule rides over a kerb by itself; a ledge whose edge meets it steeper than the slope limit
    // (here 1.2 m against a 2.5 m radius) stops it unless the enlarged step lifts it on.
    [Theory]
    [InlineData(true, 1.2f)]
    [InlineData(false, 0f)]
    public void WalkingIntoALedgeWithinTheStepLimitEndsOnTopOnlyWithTheSwitchOn(bool on, float endHeight)
    {
        // The centre line starts at z = 0, and 40 steps at speed 4 would carry it about 5.3 m on
        // open ground, enough to pass the face at z = 3. With the switch on it ends 1.2 m up, the
        // ledge's own height, because the extra skin of the lift has settled out by then.
        var m = Titan(3f);
        Obstacle(1.2f);
        m.enlargedObstacleTraversalEnabled = on;
        var walker = m.SceneObject.AddComponent<Walker>();
        walker.forwardSpeed = 4f;
        walker.moveDirection = Vector3.UnitZ;
        float start = m.Transform.Position.Y;

        PhysicsScene.Steps(40);

        Assert.Equal(endHeight, m.Transform.Position.Y - start, 2);
        Assert.True(m.isGrounded);
        Assert.Equal(on, m.Transform.Position.Z > FaceZ);
    }

    [Theory]
    [InlineData(false, 1.25f)]
    [InlineData(true, 0f)]
    public void ALowCeilingLeavesNoRoomForEitherRise(bool ceiling, float lift)
    {
        // The capsule meets a 1.2 m ledge's edge 2.19 m ahead of its centre line; its top is 10 m up.
        var m = Titan(2.2f);
        Obstacle(1.2f);
        if (ceiling)
        {
            // The ceiling's underside is at 11 - 0.5 = 10.5. The capsule's top at 10 fits below
            // it, but a lift of 1.2 + 0.05 would bring the top to 11.25. The refused step then
            // takes the forward speed away, as a wall does.
            PhysicsScene.StaticBox(new Vector3(0f, 11f, 0.8f), new Vector3(20f, 1f, 6f), "Ceiling");
            Sorvik.Engine.Physics.Physics.SyncTransforms();
        }
        m.enlargedObstacleTraversalEnabled = true;
        m.velocity = new Vector3(0f, 0f, 9f);
        float before = m.Transform.Position.Y;

        Assert.Equal(!ceiling, m.TryEnlargedObstacleStep(new Vector3(0f, 0f, 9f), 9f));

        Assert.Equal(lift, m.Transform.Position.Y - before, 3);
        Assert.Equal(ceiling ? 0f : 9f, m.velocity.Z, 4);
    }

    [Fact]
    public void WithTheSwitchOffNothingIsTried()
    {
        var m = Titan();
        Obstacle(0.4f);
        m.velocity = new Vector3(0f, 0f, 9f);
        float before = m.Transform.Position.Y;

        Assert.False(m.TryEnlargedObstacleStep(new Vector3(0f, 0f, 9f), 9f));

        Assert.Equal(before, m.Transform.Position.Y, 5);
        // Compared without a tolerance: with the switch off not even the slide along an obstacle
        // is applied.
        Assert.Equal(9f, m.velocity.Z);
    }

    [Fact]
    public void TheSwitchWidensTheOverlapMaskOnceAndPutsTheSavedMaskBack()
    {
        var o = new SceneObject("Walker");
        var m = o.AddComponent<CharacterMovement>();
        var detector = new CharacterGroundDetector { GroundMask = 0b0110, OverlapMask = 0b1000 };
        m.GroundDetector = detector;

        // Turning on joins the ground mask to the overlap mask, 0110 | 1000 = 1110, and remembers
        // 1000. Turning on a second time must not save again, so turning off gives back 1000 and
        // not the 1111 written in between.
        m.enlargedObstacleTraversalEnabled = true;
        Assert.Equal(0b1110, detector.OverlapMask);
        detector.OverlapMask = 0b1111;
        m.enlargedObstacleTraversalEnabled = true;
        m.enlargedObstacleTraversalEnabled = false;
        Assert.Equal(0b1000, detector.OverlapMask);

        // Off again with nothing saved leaves the mask alone.
        detector.OverlapMask = 0b0001;
        m.enlargedObstacleTraversalEnabled = false;
        Assert.Equal(0b0001, detector.OverlapMask);
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f, 2f)]
    [InlineData(5f, 5f, 5f, 2.5f, 10f)]
    [InlineData(-2f, 3f, 1f, 1f, 6f)]
    [InlineData(5f, 0.1f, 5f, 2.5f, 5f)] // flattened: never shorter than its two end spheres
    public void CapsuleMeasuresFollowTheAbsoluteWorldScale(float sx, float sy, float sz, float radius, float height)
    {
        var parent = new SceneObject("Parent");
        // The x scale sits on the parent and the y and z scales on the child, so the right answer
        // needs the combined world scale. For (-2, 3, 1) the larger sideways scale is 2, giving
        // radius 0.5 × 2 = 1 and height 2 × 3 = 6. For (5, 0.1, 5) the height would be 0.2, but is
        // held at twice the radius, 5.
        parent.Transform.LocalScale = new Vector3(sx, 1f, 1f);
        var o = new SceneObject("Body");
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalScale = new Vector3(1f, sy, sz);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        capsule.Center = new Vector3(0f, 1f, 0f);

        Assert.Equal(radius, ScaledCapsuleUtility.Radius(capsule, o.Transform), 4);
        Assert.Equal(height, ScaledCapsuleUtility.Height(capsule, o.Transform), 4);
        Assert.Equal(new Vector3(0f, MathF.Abs(sy), 0f), ScaledCapsuleUtility.Center(capsule, o.Transform));
    }
}
