/*
 * Tests the motor's falling phase in a physics scene: gravity stepping, landing, sliding, recovery
 * from overlaps and the choice of supports. Most tests place the unit with StartFalling, step it
 * with Fall or FallUntilLanded, then read the motor's phase and velocity and the root's position.
 * Each step opens a new scene frame before the motor advances. The recovery tests open that frame
 * themselves and call the motor directly, so that gravity does not blur the measured push.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

public sealed class PursuitFallTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// scene and Dispose tears it down afterwards.
    /// </summary>
    private readonly PursuitMotorTestScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Places the unit first, then gives the motor ownership of movement, then begins the fall. No
    /// time passes here, so a test can still read or change the motor before the first frame.
    /// </summary>
    private void StartFalling(Vector3 from)
    {
        scene.Place(from);
        scene.Motor.SetMovementOwnership(true);
        scene.Motor.BeginFall();
    }

    /// <summary>One granted frame of falling: the frame's shared budget first, as the tick takes its turn.</summary>
    private void Fall(float dt)
    {
        scene.NextFrame();
        scene.Motor.AdvanceFall(dt);
    }

    /// <summary>Frames of falling until the phase changes.</summary>
    private int FallUntilLanded(float dt, int frames = 200)
    {
        // The cap ends the loop when the unit never lands. A return value equal to the cap
        // therefore means no landing, and callers must check either the count or the phase.
        int frame = 0;
        while (scene.Motor.Phase == PursuitTraversalMotorPhase.Falling && frame < frames)
        {
            Fall(dt);
            frame++;
        }
        return frame;
    }

    /// <summary>
    /// The crate's top is at y = 0.5 + 0.5 = 1, so the root falls about 2 m. If navigation refuses
    /// the unit, the motor keeps ownership and stays Supported; if it accepts, the phase returns to
    /// None and ownership ends. Navigation is asked once in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, PursuitTraversalMotorPhase.Supported, true)]
    [InlineData(true, PursuitTraversalMotorPhase.None, false)]
    public void AFallLandsOnTheCrateTopAndStopsOrReturnsToNavigation(bool navigationAccepts, PursuitTraversalMotorPhase phase, bool owns)
    {
        PursuitMotorTestScene.Box(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "crate");
        scene.NavigationAccepts = navigationAccepts;
        StartFalling(new Vector3(0.2f, 3f, 0.1f));

        int frames = FallUntilLanded(0.033f);

        // The upper bound is one below the default cap of 200, so running out of frames fails
        // here.
        Assert.InRange(frames, 2, 199);
        Assert.Equal(phase, scene.Motor.Phase);
        Assert.Equal(owns, scene.Motor.OwnsMovement);
        Assert.Equal(1, scene.NavigationReturns);
        var rest = scene.Root.Position;
        // Within the landing tolerance (4 × padding) above the crate's top, where the standing test holds.
        Assert.InRange(rest.Y, 1f, 1f + 5f * PursuitMotorTestScene.Padding);
        Assert.Equal(0.2f, rest.X, 4);
        Assert.Equal(0.1f, rest.Z, 4);
        Assert.Equal(Vector3.Zero, scene.Motor.Velocity);
        // Handed back, the unit no longer stands on a recorded surface; kept, it stands on the crate's.
        Assert.Equal(!navigationAccepts, scene.Field<object?>("standing") is not null);
    }

    /// <summary>
    /// The step count is dt / 0.025 rounded up, with a ceiling of four: 0.06 gives 2.4, so 3 steps;
    /// 0.2 would need 8, so it gets 4 longer steps of 0.05 that still cover the whole frame.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1)]
    [InlineData(0.06f, 3)]
    [InlineData(0.2f, 4)]
    public void AFrameFallsInSubStepsOfAtMostAFortiethOfASecondAndAtMostFour(float dt, int subSteps)
    {
        StartFalling(new Vector3(0f, 50f, 0f));

        Fall(dt);

        float h = dt / subSteps;
        // Each sub-step adds gravity to the velocity before moving, so step k drops 9.81 × h² × k,
        // and the sum over n steps is n(n + 1) / 2 of those. For dt = 0.06, h is 0.02 and the drop
        // is 9.81 × 0.0004 × 6 = 0.0235 m.
        float drop = 9.81f * h * h * subSteps * (subSteps + 1) / 2f;
        Assert.Equal(50f - drop, scene.Root.Position.Y, 3);
        Assert.Equal(-9.81f * dt, scene.Motor.Velocity.Y, 4);
        Assert.Equal(dt, scene.Motor.ElapsedMotionTime, 5);
    }

    [Fact]
    public void AUnitTwoMetresTallNeverFallsFasterThanFortyMetresASecond()
    {
        scene.Capsule = scene.Capsule with { Height = 2f };
        // Six seconds of unlimited gravity would reach about 58.9 m/s, well past the limit. At 40
        // m/s the unit covers less than 240 m, so it is still high above the origin at the end.
        StartFalling(new Vector3(0f, 1000f, 0f));
        float fastest = 0f;
        for (int i = 0; i < 60; i++)
        {
            Fall(0.1f);
            fastest = MathF.Min(fastest, scene.Motor.Velocity.Y);
        }
        Assert.Equal(-40f, fastest, 4);
    }

    [Fact]
    public void AFallOntoASteepSlopeSlidesInsteadOfLandingOnIt()
    {
        // A 45° ramp: its hit normal is below the landing slope, so the sweep hit is slid along, not stood on.
        var ramp = new SceneObject("ramp");
        // Turned by 45°, the 4 m cube has its ridge at x = 0, about 2.83 m up. Starting at x = 0.3
        // puts the unit over the side that descends towards positive x, which is the direction the
        // final check expects.
        ramp.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        StartFalling(new Vector3(0.3f, 3.6f, 0f));

        for (int i = 0; i < 30 && scene.Motor.Phase == PursuitTraversalMotorPhase.Falling; i++)
        {
            Fall(0.05f);
        }

        Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
        Assert.True(scene.Root.Position.X > 0.35f, $"the unit slid to {scene.Root.Position}");
    }

    /// <summary>
    /// The 0.2 m drop takes about 0.2 s of the 0.5 s simulated, which leaves the remaining frames
    /// for the push. The start is offset from the box's centre only in x, so the push must raise x
    /// and leave z at zero.
    /// </summary>
    [Fact]
    public void AFallOntoAFlatTopThatIsNoSupportIsPushedAwayFromItsCentre()
    {
        // A body that is not kinematic is never a support, so its flat top leaves no motion to slide along.
        var loose = PursuitMotorTestScene.Box(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), "loose crate");
        loose.SceneObject.AddComponent<Rigidbody>();
        StartFalling(new Vector3(0.3f, 1.2f, 0f));

        for (int i = 0; i < 20; i++)
        {
            Fall(0.025f);
        }

        var at = scene.Root.Position;
        Assert.True(at.X > 0.3f + 0.02f, $"the unit stayed at {at}");
        Assert.Equal(0f, at.Z, 4);
        // The capsule hovers half a padding above the top; its bottom sits a padding above the root.
        Assert.True(at.Y > 1f - PursuitMotorTestScene.Padding - 1e-4f, $"the unit sank to {at}");
    }

    [Fact]
    public void ACapsulePushedIntoABoxIsRecoveredOutOfItAlongThePenetration()
    {
        PursuitMotorTestScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "ground");
        // The wall's face is at x = 0.3: the capsule of radius 0.4 at x = 0 cuts 0.1 into it.
        PursuitMotorTestScene.Box(new Vector3(1.3f, 1.5f, 0f), new Vector3(2f, 3f, 3f), "wall");
        StartFalling(new Vector3(0f, PursuitMotorTestScene.Padding, 0f));
        // Recovery moves the root outside any plan, so the revision must change; the value is
        // taken beforehand for comparison.
        uint intent = scene.Motor.HistoryRevision;
        scene.NextFrame();

        Assert.True(scene.Motor.RecoverPenetration());

        var root = scene.Root.Position;
        // The push is the 0.1 m overlap plus one padding of clearance, straight out of the wall's
        // face towards negative x.
        Assert.Equal(-(0.1f + PursuitMotorTestScene.Padding), root.X, 3);
        Assert.Equal(PursuitMotorTestScene.Padding, root.Y, 3);
        Assert.Equal(0f, root.Z, 3);
        Assert.Equal(Vector3.Zero, scene.Motor.Velocity);
        Assert.NotEqual(intent, scene.Motor.HistoryRevision);
    }

    /// <summary>
    /// RecoverPenetration is not called here: the falling frames must free the unit by themselves
    /// and then carry on down to the ground.
    /// </summary>
    [Fact]
    public void AFallingUnitInsideAWallIsFreedAndThenLands()
    {
        PursuitMotorTestScene.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "ground");
        PursuitMotorTestScene.Box(new Vector3(1.3f, 1.5f, 0f), new Vector3(2f, 3f, 3f), "wall");
        StartFalling(new Vector3(0f, 0.5f, 0f));

        FallUntilLanded(0.05f);

        Assert.Equal(PursuitTraversalMotorPhase.Supported, scene.Motor.Phase);
        Assert.True(scene.Root.Position.X < -0.1f);
        // A swept landing stops the capsule half a padding above the ground; its bottom sits a padding above the root.
        Assert.InRange(scene.Root.Position.Y, -PursuitMotorTestScene.Padding, 5f * PursuitMotorTestScene.Padding);
    }

    /// <summary>
    /// The block reaches 5 m from the origin on every side, so even the shortest way out is far
    /// longer than the capsule. Recovery must report failure and must not move the root part of the
    /// way.
    /// </summary>
    [Fact]
    public void AnOverlapDeeperThanTheCapsuleHeightIsNotRecoveredAndLeavesTheUnitInPlace()
    {
        PursuitMotorTestScene.Box(new Vector3(0f, 0f, 0f), new Vector3(10f, 10f, 10f), "block");
        StartFalling(new Vector3(0f, 0f, 0f));
        scene.NextFrame();

        Assert.False(scene.Motor.RecoverPenetration());
        Assert.Equal(Vector3.Zero, scene.Root.Position);
    }

    [Fact]
    public void BeginFallDropsThePlanAndHorizontalMotionButKeepsADownwardSpeed()
    {
        StartFalling(new Vector3(0f, 5f, 0f));
        // An upward speed is cleared along with the horizontal one, while the second call shows
        // that −3 downwards survives. Calling BeginFall during a fall is allowed and keeps the
        // phase Falling.
        scene.SetField("velocity", new Vector3(2f, 3f, -1f));
        scene.Motor.BeginFall();
        Assert.Equal(Vector3.Zero, scene.Motor.Velocity);
        scene.SetField("velocity", new Vector3(2f, -3f, -1f));
        scene.Motor.BeginFall();
        Assert.Equal(new Vector3(0f, -3f, 0f), scene.Motor.Velocity);
        Assert.Equal(PursuitTraversalMotorPhase.Falling, scene.Motor.Phase);
    }

    [Fact]
    public void SupportsAreStaticOrKinematicAtRestAndNeverTheUnitsOwnOrATrigger()
    {
        scene.Place(Vector3.Zero);
        var still = PursuitMotorTestScene.Box(new Vector3(5f, 0f, 0f), Vector3.One, "static");
        var trigger = PursuitMotorTestScene.Box(new Vector3(8f, 0f, 0f), Vector3.One, "trigger");
        trigger.IsTrigger = true;
        var own = new SceneObject("own");
        // Parenting under the unit's root is what makes this box the unit's own; it is otherwise
        // an ordinary static collider.
        own.Transform.SetParent(scene.Root);
        var ownBox = own.AddComponent<BoxCollider>();
        var kinematic = PursuitMotorTestScene.Box(new Vector3(11f, 0f, 0f), Vector3.One, "kinematic");
        kinematic.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var dynamic = PursuitMotorTestScene.Box(new Vector3(14f, 0f, 0f), Vector3.One, "dynamic");
        dynamic.SceneObject.AddComponent<Rigidbody>();
        var disabled = PursuitMotorTestScene.Box(new Vector3(17f, 0f, 0f), Vector3.One, "disabled");
        disabled.Enabled = false;
        // Pushes the new and changed colliders to the physics world before the motor is asked
        // about them.
        Physics.SyncTransforms();

        Assert.True(scene.Motor.EligibleSupport(still));
        Assert.True(scene.Motor.EligibleSupport(kinematic));
        Assert.False(scene.Motor.EligibleSupport(trigger));
        Assert.False(scene.Motor.EligibleSupport(ownBox));
        Assert.False(scene.Motor.EligibleSupport(dynamic));
        Assert.False(scene.Motor.EligibleSupport(disabled));
        Assert.False(scene.Motor.EligibleSupport(null));
    }
}
