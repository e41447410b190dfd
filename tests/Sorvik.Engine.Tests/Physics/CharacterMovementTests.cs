/*
 * Drives a walking capsule through small scenes and checks where it ends up, how fast it moves and
 * whether it counts as grounded. A test builds ground and obstacles through PhysicsScene, gets a
 * Walker from Character, sets inputs such as moveDirection or jumpRequested, and runs
 * PhysicsScene.Steps before reading velocity, isGrounded and the transform. The scene and
 * Time.FixedDeltaTime are shared static state, so the constructor prepares both ahead of each
 * test. Expected values are worked out from speed, step count and GroundedY, so a change to the
 * step length or the capsule's size shifts many of them.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Engine.Tests.Physics;

/// <summary>
/// A walking capsule (radius 0.3, height 1.8, on a kinematic body) driven by a controller on ground whose top is
/// y = 0, stepped at 30 Hz.
/// </summary>
public sealed class CharacterMovementTests
{
    // The shrunk capsule (radius 0.2925, ends one skin of 0.0075 further in) rests 1.25 % of its radius above ground.
    private const float GroundedY = 0.2925f * 1.0125f - (0.3f + 0.0075f);

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every one. With 1/30 s
    /// per step, 30 steps are one second, and step counts turn into distances on that basis.
    /// </summary>
    public CharacterMovementTests()
    {
        PhysicsScene.StartClean();
        Time.FixedDeltaTime = 1f / 30f;
    }

    /// <summary>
    /// Caps the base controller's desired velocity across Up and leaves the part along Up alone.
    /// The infinite default limit changes nothing, so a test that leaves lateralLimit alone sees
    /// the plain controller's motion.
    /// </summary>
    private sealed class Walker : CharacterController
    {
        public float lateralLimit = float.PositiveInfinity;

        protected override Vector3 CalcDesiredVelocity() =>
            CharacterMovement.ClampLateral(base.CalcDesiredVelocity(), CharacterMovement.Up, lateralLimit);
    }

    /// <summary>
    /// Places the character by its feet: the centre's 0.9 offset is half the height, so the
    /// capsule's lowest point lies at the transform's position. The shrunk capsule ends 0.015 above
    /// the feet and stops about 0.0037 above the ground, so at rest the transform is at GroundedY,
    /// about -0.0113.
    /// </summary>
    private static Walker Character(Vector3 position, string name = "Walker")
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<Rigidbody>();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        o.AddComponent<CharacterMovement>();
        return o.AddComponent<Walker>();
    }

    /// <summary>
    /// Leaves out the vertical part, so falling or climbing does not count towards the walking
    /// speed.
    /// </summary>
    private static float LevelSpeed(CharacterMovement m) => new Vector2(m.velocity.X, m.velocity.Z).Length();

    [Fact]
    public void AStandingCharacterRestsAContactGapAboveTheGroundWithoutDrifting()
    {
        PhysicsScene.Ground();
        // Starts half a metre up, so the character has to fall and land; that takes about a third
        // of a second, and the 60 steps leave the rest for settling.
        var walker = Character(new Vector3(0f, 0.5f, 0f));

        PhysicsScene.Steps(60);
        var m = walker.movement!;

        Assert.True(m.isGrounded);
        Assert.Equal(GroundedY, walker.Transform.Position.Y, 4);
        Assert.Equal(Vector3.UnitY, m.groundNormal);
        // The second measurement compares against the settled position rather than GroundedY, so
        // it catches slow creep in any direction, even below the tolerance used above.
        var rested = walker.Transform.Position;
        PhysicsScene.Steps(30);
        Assert.True(Vector3.Distance(rested, walker.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void WalkingReachesTheForwardSpeedAndStopsWhenTheInputEnds()
    {
        PhysicsScene.Ground();
        var walker = Character(new Vector3(-5f, GroundedY, 0f));
        walker.forwardSpeed = 4f;
        walker.moveDirection = Vector3.UnitZ;

        // The first half second covers acceleration; only the next 15 steps are measured, at
        // constant speed: 4 m/s for 0.5 s gives the expected 2 m.
        PhysicsScene.Steps(15);
        var m = walker.movement!;
        Assert.Equal(4f, LevelSpeed(m), 3);
        Assert.True(m.isGrounded);
        float z = walker.Transform.Position.Z;
        PhysicsScene.Steps(15);
        Assert.Equal(2f, walker.Transform.Position.Z - z, 2);

        walker.moveDirection = Vector3.Zero;
        PhysicsScene.Steps(10);
        // No tolerance here: braking has to end at exactly zero, not at a small leftover speed
        // that would make the character creep.
        Assert.Equal(0f, LevelSpeed(m));
        Assert.Equal(GroundedY, walker.Transform.Position.Y, 4);
        var stopped = walker.Transform.Position;
        PhysicsScene.Steps(5);
        Assert.True(Vector3.Distance(stopped, walker.Transform.Position) < 1e-5f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0.6f, 0.8f)]
    public void TheMoveDirectionIsTakenInTheCharactersOwnFrame(float x, float z)
    {
        PhysicsScene.Ground();
        var walker = Character(new Vector3(0f, GroundedY, 0f));
        // Rotate is needed before the first step, so movement is assigned by hand here instead of
        // being read after stepping as in the other tests.
        walker.movement = walker.GetComponent<CharacterMovement>();
        walker.movement!.Rotate(90f);
        walker.moveDirection = new Vector3(x, 0f, z);

        PhysicsScene.Steps(20);

        // Turned right by 90 degrees: its forward is +X and its right is −Z; strafe 3.5, forward 4, backward 3.
        var expected = new Vector3(z * (z >= 0f ? 4f : 3f), 0f, -x * 3.5f);
        var velocity = walker.movement.velocity;
        Assert.True(Vector3.Distance(expected, velocity) < 0.01f, $"{velocity}");
    }

    /// <summary>
    /// At 150 m/s one step covers 5 m, fifty times the wall's thickness, so a move that only tested
    /// its end point would land beyond the wall.
    /// </summary>
    [Fact]
    public void AWallStopsTheCapsuleAtAnySpeedAndTheCharacterSlidesAlongIt()
    {
        // This ground reaches 50 m each way with its top at y = 0, because the slide, near 30 m/s
        // for 20 steps, can carry the character up to about 20 m sideways.
        PhysicsScene.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f));
        PhysicsScene.StaticBox(new Vector3(0f, 1f, 3f), new Vector3(100f, 2f, 0.1f), "Wall");
        var walker = Character(new Vector3(0f, GroundedY, 0f));
        var m = walker.GetComponent<CharacterMovement>()!;
        // Raised above the requested speed so that the lateral limit does not slow the approach;
        // the acceleration below adds up to 333 m/s per step, so full speed comes in the first
        // one.
        m.maxLateralSpeed = 200f;
        walker.forwardSpeed = 150f;
        walker.strafeSpeed = 150f;
        walker.acceleration = 10000f;
        walker.moveDirection = new Vector3(0.2f, 0f, 1f);

        PhysicsScene.Steps(20);

        // The wall's face is at z = 2.95: the shrunk capsule (radius 0.2925) stops a contact gap short of it.
        Assert.InRange(walker.Transform.Position.Z, 2.652f, 2.655f);
        Assert.True(walker.Transform.Position.X > 5f);
        Assert.True(m.isGrounded);
    }

    /// <summary>
    /// The two heights lie on either side of the default step offset, which the test leaves
    /// untouched. The ledge's near face is at z = 2 and its top at the given height.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void ALedgeUpToTheStepOffsetIsSteppedOntoAndAHigherOneStops(float height, bool climbs)
    {
        PhysicsScene.Ground();
        PhysicsScene.StaticBox(new Vector3(0f, height / 2f, 4f), new Vector3(4f, height, 4f), "Ledge");
        var walker = Character(new Vector3(0f, GroundedY, 0f));
        walker.moveDirection = Vector3.UnitZ;

        PhysicsScene.Steps(45);

        var m = walker.movement!;
        Assert.True(m.isGrounded);
        if (climbs)
        {
            Assert.True(walker.Transform.Position.Z > 3f, $"{walker.Transform.Position}");
            Assert.Equal(height + GroundedY, walker.Transform.Position.Y, 3);
        }
        else
        {
            // Stopped at the face: 2 less the shrunk radius 0.2925 and the contact gap 0.0037
            // gives about 1.704.
            Assert.InRange(walker.Transform.Position.Z, 1.6f, 1.71f);
            Assert.Equal(GroundedY, walker.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void ACapsuleSetDownInsideAWallIsPushedOutOfIt()
    {
        PhysicsScene.Ground();
        PhysicsScene.StaticBox(new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 0.1f), "Wall");
        // The wall's face is at z = 2.95 and the centre 0.15 in front of it, so the capsule
        // overlaps the wall by half its radius. No input is given: the whole way back to about
        // 2.654 comes from resolving the overlap.
        var walker = Character(new Vector3(0f, GroundedY, 2.8f));

        PhysicsScene.Steps(2);

        Assert.InRange(walker.Transform.Position.Z, 2.64f, 2.655f);
        Assert.Equal(GroundedY, walker.Transform.Position.Y, 3);
    }

    [Fact]
    public void AnotherCharactersCapsuleBlocksTheWay()
    {
        PhysicsScene.Ground();
        var other = Character(new Vector3(0f, GroundedY, 2f), "Other");
        var walker = Character(new Vector3(0f, GroundedY, 0f));
        walker.moveDirection = Vector3.UnitZ;

        PhysicsScene.Steps(30);

        float gap = other.Transform.Position.Z - walker.Transform.Position.Z;
        // Two full radii would be 0.6; the skin lets the walker come slightly closer. Unblocked, a
        // second at 4 m/s would take it well past the other character.
        Assert.InRange(gap, 0.57f, 0.6f);
        // The character that is walked into must hold its place, so blocking does not turn into
        // pushing.
        Assert.Equal(2f, other.Transform.Position.Z, 3);
    }

    [Fact]
    public void HitVolumesOfLivingUnitsNeverStopItAndALooseCrateIsPushedAside()
    {
        PhysicsScene.Ground();
        // The bar lies across the path at chest height, where the capsule would hit it if hit
        // volumes counted as obstacles.
        PhysicsScene.Shape<BoxCollider>(new Vector3(0f, 1f, 1.5f), Quaternion.Identity, kinematicBody: true, hitVolume: true, "Arm").Size = new Vector3(1f, 0.2f, 0.2f);
        var crate = PhysicsScene.DynamicBox(new Vector3(0f, 0.25f, 4f), 0.5f, "Crate");
        var walker = Character(new Vector3(0f, GroundedY, 0f));
        walker.moveDirection = Vector3.UnitZ;

        PhysicsScene.Steps(60);

        Assert.True(walker.Transform.Position.Z > 6f, $"{walker.Transform.Position}");
        // Either direction of escape counts, since a crate may be shoved ahead or slip off to one
        // side of the round capsule.
        Assert.True(crate.Transform.Position.Z > 4.2f || MathF.Abs(crate.Transform.Position.X) > 0.5f, $"{crate.Transform.Position}");
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void TheSlopeLimitDecidesWhetherTheCharacterStandsOrSlides(float degrees, bool stands)
    {
        var ramp = PhysicsScene.StaticBox(Vector3.Zero, new Vector3(10f, 1f, 40f), "Ramp");
        // The negative angle raises the ramp's +Z end, so downhill is towards -Z.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        // The middle of the ramp's top face after the turn; starting there keeps the drop short
        // whatever the angle.
        var surface = Vector3.Transform(new Vector3(0f, 0.5f, 0f), ramp.Transform.Rotation);
        var walker = Character(surface + new Vector3(0f, 0.1f, 0f));
        var m = walker.GetComponent<CharacterMovement>()!;
        m.SlopeLimit = 45f;

        // These steps cover landing and are not measured. Standing must then show almost no
        // movement, while sliding must cover over a metre and lose height.
        PhysicsScene.Steps(20);
        var start = walker.Transform.Position;
        PhysicsScene.Steps(30);
        float moved = Vector3.Distance(start, walker.Transform.Position);

        Assert.Equal(stands, m.isGrounded);
        if (stands)
        {
            Assert.True(moved < 1e-4f, $"{moved}");
        }
        else
        {
            Assert.True(moved > 1f && walker.Transform.Position.Y < start.Y, $"{moved}");
        }
    }

    [Fact]
    public void WalkingUpAWalkableSlopeKeepsTheLevelSpeedAndTheGround()
    {
        var ramp = PhysicsScene.StaticBox(Vector3.Zero, new Vector3(10f, 1f, 40f), "Ramp");
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathF.PI / 180f);
        // Starts 5 m down the ramp from its middle, so a second of walking towards +Z stays on the
        // slope.
        var surface = Vector3.Transform(new Vector3(0f, 0.5f, -5f), ramp.Transform.Rotation);
        var walker = Character(surface + new Vector3(0f, 0.05f, 0f));
        PhysicsScene.Steps(10);
        walker.moveDirection = Vector3.UnitZ;
        var start = walker.Transform.Position;

        PhysicsScene.Steps(30);

        var m = walker.movement!;
        Assert.True(m.isGrounded);
        var moved = walker.Transform.Position - start;
        // The speed applies to the level distance, not the length along the slope: at most 4 m in
        // one second, with the lower bound allowing for acceleration.
        Assert.InRange(moved.Z, 3.5f, 4.01f);
        // Rise over level distance must match the ramp, tan 20° or about 0.364; hopping or sinking
        // along the way would change the ratio.
        Assert.Equal(MathF.Tan(20f * MathF.PI / 180f), moved.Y / moved.Z, 2);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.25f)]
    public void AJumpRisesToItsHeightWhateverTheGravityScale(float height, float gravityScale)
    {
        PhysicsScene.Ground();
        var walker = Character(new Vector3(0f, GroundedY, 0f));
        var m = walker.GetComponent<CharacterMovement>()!;
        m.gravityScale = gravityScale;
        walker.baseJumpHeight = height;
        // The character must be grounded before it asks to jump, because a request made in the air
        // is dropped.
        PhysicsScene.Steps(2);

        walker.jumpRequested = true;
        float peak = float.NegativeInfinity;
        bool left = false;
        // Ends at the first landing after take-off; without left the loop would stop at once, as
        // the character starts grounded. The slowest case, height 1 at a quarter of gravity, flies
        // for about 1.8 s or 54 steps, far below the cap of 200.
        for (int i = 0; i < 200 && !(left && m.isGrounded); i++)
        {
            PhysicsScene.Steps(1);
            left |= !m.isGrounded;
            peak = MathF.Max(peak, walker.Transform.Position.Y);
        }

        Assert.True(left && m.isGrounded);
        Assert.Equal(GroundedY + height, peak, 2);
        Assert.Equal(GroundedY, walker.Transform.Position.Y, 4);
    }

    [Fact]
    public void AJumpRequestInTheAirIsDropped()
    {
        var walker = Character(new Vector3(0f, 10f, 0f));
        var m = walker.GetComponent<CharacterMovement>()!;
        walker.jumpRequested = true;

        PhysicsScene.Steps(3);

        // The request has to be consumed even though no jump follows; if it stayed set, the
        // character would jump by itself on landing.
        Assert.False(walker.jumpRequested);
        Assert.True(m.velocity.Y < 0f);
    }

    [Theory]
    [InlineData(1f, 40f)]
    [InlineData(0.2f, 40f)]
    [InlineData(1f, 5f)]
    public void AFallAcceleratesByTheScaledGravityUpToTheFallLimit(float gravityScale, float maxFall)
    {
        var walker = Character(new Vector3(0f, 100f, 0f));
        var m = walker.GetComponent<CharacterMovement>()!;
        m.gravityScale = gravityScale;
        m.maxFallSpeed = maxFall;

        PhysicsScene.Steps(30);

        // After one second the speed is gravity times scale, unless the limit is lower: 9.81,
        // 1.962 and, for the limit of 5, exactly 5.
        float expected = MathF.Min(9.81f * gravityScale, maxFall);
        Assert.Equal(-expected, m.velocity.Y, 2);
        Assert.False(m.isGrounded);
    }

    [Fact]
    public void RiseAndLateralSpeedsAreHeldUnderTheirLimits()
    {
        var walker = Character(new Vector3(0f, 100f, 0f));
        var m = walker.GetComponent<CharacterMovement>()!;
        m.useGravity = false;
        m.maxRiseSpeed = 3f;
        m.maxLateralSpeed = 2f;
        // Both parts exceed their limits. Gravity is off so that the vertical result is the limit
        // alone, without a step of falling taken from it.
        m.velocity = new Vector3(10f, 20f, 0f);

        PhysicsScene.Steps(1);

        Assert.Equal(new Vector3(2f, 3f, 0f), m.velocity);
        // The height gained is 3/30, not 20/30, so the limit has to act before the capsule is
        // moved.
        Assert.Equal(100f + 3f / 30f, walker.Transform.Position.Y, 4);
    }

    [Fact]
    public void VerticalMovementOnlyFollowsTheDesiredVelocityWhenAllowed()
    {
        var walker = Character(new Vector3(0f, 50f, 0f));
        var m = walker.GetComponent<CharacterMovement>()!;
        walker.moveDirection = new Vector3(0f, 1f, 0f);

        PhysicsScene.Steps(10);
        // Upward input has no effect yet: a third of a second of free fall gives about -3.3 m/s.
        Assert.True(m.velocity.Y < -2f);

        m.allowVerticalMovement = true;
        PhysicsScene.Steps(10);
        Assert.Equal(walker.forwardSpeed, m.velocity.Y, 3);
    }

    [Fact]
    public void ASubclassClampsTheLateralPartOfItsDesiredVelocity()
    {
        PhysicsScene.Ground();
        var walker = Character(new Vector3(0f, GroundedY, 0f));
        walker.lateralLimit = 0.3f;
        walker.moveDirection = Vector3.UnitZ;

        PhysicsScene.Steps(20);

        Assert.Equal(0.3f, LevelSpeed(walker.movement!), 3);
        Assert.Equal(new Vector3(0.3f, 5f, 0f), CharacterMovement.ClampLateral(new Vector3(3f, 5f, 0f), Vector3.UnitY, 0.3f));
        // A negative limit acts as zero: the lateral part vanishes and the vertical 5 stays.
        Assert.Equal(new Vector3(0f, 5f, 0f), CharacterMovement.ClampLateral(new Vector3(3f, 5f, 4f), Vector3.UnitY, -1f));
        Assert.Equal(new Vector3(3f, 5f, 4f), CharacterMovement.ClampLateral(new Vector3(3f, 5f, 4f), Vector3.UnitY, float.PositiveInfinity));
    }

    [Fact]
    public void TheSameWalkTwiceEndsAtTheSamePoint()
    {
        // Each call rebuilds the scene and sets the step length again, so the second walk starts
        // from the same state as the first. The route takes in a fall, a wall, turns and a jump,
        // and the two end points are compared without tolerance.
        Vector3 Walk()
        {
            PhysicsScene.StartClean();
            Time.FixedDeltaTime = 1f / 30f;
            PhysicsScene.Ground();
            PhysicsScene.StaticBox(new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 0.1f), "Wall");
            var walker = Character(new Vector3(0f, 1f, 0f));
            walker.moveDirection = new Vector3(0.4f, 0f, 1f);
            for (int i = 0; i < 40; i++)
            {
                walker.jumpRequested = i == 20;
                // Turns by 3 degrees on steps 0, 7, 14 and so on; the null check covers a movement
                // that is not yet set before the first step.
                walker.movement?.Rotate(i % 7 == 0 ? 3f : 0f);
                PhysicsScene.Steps(1);
            }
            return walker.Transform.Position;
        }

        Assert.Equal(Walk(), Walk());
    }

    [Fact]
    public void TheStepAllocatesNothing()
    {
        PhysicsScene.Ground();
        PhysicsScene.StaticBox(new Vector3(0f, 1f, 3f), new Vector3(20f, 2f, 0.1f), "Wall");
        var walker = Character(new Vector3(0f, GroundedY, 0f));
        walker.moveDirection = new Vector3(0.3f, 0f, 1f);
        var m = walker.GetComponent<CharacterMovement>()!;
        PhysicsScene.Steps(30);
        // The walk's own steps once first, so query buffers a reset of an earlier test left small have grown.
        for (int i = 0; i < 30; i++)
        {
            // Calls the movement directly, as the measured loop does, so the count covers the
            // character's step and not the rest of the scene.
            m.Step(1f / 30f);
        }

        long allocated = AllocationCount.Once(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                m.Step(1f / 30f);
            }
        });
        Assert.Equal(0, allocated);
    }
}
