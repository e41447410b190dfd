/*
 * Drives PursuitTraversalMotor through whole traversals and checks its phase, credited history,
 * support and calls to the host. Build sets up the course, Commit submits the crate-top landing,
 * and Tick runs one engine frame and then the motor, so a test steps through approaching,
 * preparing, traversing and supported, or into a fall. The fake hosts record what the motor asks
 * of them and give answers set by the test. The engine is static, so every test resets it on both
 * sides, and the clock field has to advance with each frame.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The pursuit motor on a small course: a floor and a 1 m crate, a unit on the floor in front of it, and a fake
// host that writes poses straight onto the root. Candidates go through the motor's acceptance routine.
public sealed class PursuitMotorTests : IDisposable
{
    /// <summary>
    /// Default step in seconds; the tick counts expected below are worked out from it.
    /// </summary>
    private const float Frame = 0.1f;
    private float clock;

    public PursuitMotorTests()
    {
        EngineRuntime.Reset();
        Time.TimeScale = 1f;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Stands in for the unit's movement side. Fields without a setter call from the motor are
    /// knobs for the test, such as Speed and ReturnSucceeds; the counters and the list are what the
    /// motor's calls leave behind.
    /// </summary>
    private class FakeHost(Transform root) : IPursuitTraversalHost
    {
        public float Speed = 2f;
        public bool PlayerProfile;
        public bool ReturnSucceeds;
        public int ReturnAttempts;
        public int Holds;
        /// <summary>
        /// One entry per end of an animation, holding its terminal flag, so a comparison with the
        /// whole list also proves how often it ended.
        /// </summary>
        public readonly List<bool> AnimationEnds = [];
        /// <summary>
        /// Sampled inside the callback, because ownership read after the call can't show which of
        /// the two ended first.
        /// </summary>
        public bool OwnedWhenAnimationEnded;
        public PursuitTraversalMotor? Motor;

        public bool TryGetCapsule(out PursuitTraversalCapsule capsule)
        {
            capsule = PursuitReturnCourse.UnitCapsule(PlayerProfile, 1);
            return true;
        }

        public bool TryGetSupportedLocomotion(out float speed, out float stopDistance)
        {
            speed = Speed;
            stopDistance = 0.5f;
            // A speed of 0 tells the motor that there is no supported locomotion.
            return Speed > 0f;
        }

        /// <summary>
        /// A null collider counts as the actor's own, as does anything on the root or below it in
        /// the hierarchy.
        /// </summary>
        public bool IsActorCollider(Collider? collider) => collider is null || collider.Transform.IsChildOf(root);

        public bool TryAcquireMovement() => true;

        public void HoldMovement() => Holds++;

        public void WritePose(Vector3 position, Quaternion rotation) => root.SetPositionAndRotation(position, rotation);

        public bool TryReturnToNavigation(Vector3 supportedRoot, float tolerance)
        {
            ReturnAttempts++;
            return ReturnSucceeds;
        }

        public bool TryBeginTraversalAnimation(bool ascent) => true;

        public void UpdateTraversalAnimation(float progress, Vector3 velocity)
        {
        }

        public void EndTraversalAnimation(bool terminal)
        {
            AnimationEnds.Add(terminal);
            OwnedWhenAnimationEnded = Motor?.OwnsMovement ?? false;
        }
    }

    // A host that also restores the climbing body: it answers each restore as told and records what it saw.
    private sealed class CoreHost(Transform root) : FakeHost(root), IPursuitTraversalCoreHost
    {
        /// <summary>
        /// Prepares is the answer to a restore request and Blocks the reason given for a refusal.
        /// With both false the restore is refused without geometry being the cause.
        /// </summary>
        public bool Prepares, Blocks;
        public int Used = 4;
        public int Prepared, Committed, Discarded;
        public bool ProjectionSeen;

        public bool TryValidateCurrentCorePath(PursuitTraversalCorePath path, Quaternion proposedRootRotation,
            in PursuitTraversalCoreGeometry.RootCapsule validatedFinalRoot, ref int queryCount) => true;

        public bool TryPrepareTraversalRestore(in PursuitTraversalCoreGeometry.RootCapsule validatedCurrentRoot, ref int queryCount, out bool geometryBlocked)
        {
            Prepared++;
            // Read during the request because the motor permits the projection only for a time; it
            // is off again once the unit stands.
            ProjectionSeen = Motor!.AllowsSupportedRestoreProjection;
            // Overwrites the caller's count with a fixed number, so the outcome does not depend on
            // real queries.
            queryCount = Used;
            geometryBlocked = Blocks;
            return Prepares;
        }

        public bool CommitPreparedTraversalRestore()
        {
            Committed++;
            return true;
        }

        public void DiscardPreparedTraversalRestore() => Discarded++;
    }

    /// <summary>
    /// Keeps the pieces a test needs to disturb: the root for pushes, the colliders to switch off,
    /// and the host to set answers.
    /// </summary>
    private sealed record Course(PursuitTraversalMotor Motor, FakeHost Host, Transform Root, BoxCollider Floor, BoxCollider Crate);

    private static BoxCollider Box(string name, Vector3 centre, Vector3 size)
    {
        var box = new SceneObject(name);
        box.Transform.Position = centre;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        return collider;
    }

    /// <summary>
    /// The floor's top is at 0, and the crate's top at 1, spanning z from 1 to 3. The unit starts
    /// at z 0.4, facing the crate, with its root 0.0075 above the floor.
    /// </summary>
    private static Course Build(bool coreHost = false)
    {
        var floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var crate = Box("Crate", new Vector3(0f, 0.5f, 2f), new Vector3(2f, 1f, 2f));
        var root = new SceneObject("Unit").Transform;
        root.Position = new Vector3(0f, 0.0075f, 0.4f);
        var host = coreHost ? new CoreHost(root) : new FakeHost(root);
        var motor = new PursuitTraversalMotor(root, host, 1u);
        // The motor takes its host at construction, so the host can only learn of the motor
        // afterwards; callbacks that read Motor depend on this line.
        host.Motor = motor;
        return new Course(motor, host, root, floor, crate);
    }

    /// <summary>
    /// Advances the clock by the same step that the frame is given, so frame time and total time
    /// agree.
    /// </summary>
    private void NextFrame(float dt = Frame) => FrameLoop.RunFrame(dt, clock += dt);

    private bool Tick(Course c, bool eligible = true, float dt = Frame)
    {
        // The frame comes first: query turns are dealt out per frame, so a second motor tick in
        // the same frame would not stand for a new one.
        NextFrame(dt);
        // The target is on the crate top, beyond the landing point, so an eligible unit still has
        // somewhere to walk after landing.
        return c.Motor.Tick(dt, eligible, new Vector3(0f, 1f, 2.5f));
    }

    // Submits the crate-top landing as a candidate; the motor must take movement for it.
    private static void Commit(Course c)
    {
        // Reads the capsule by hand because no tick has run yet to do it.
        c.Motor.ReadCapsule();
        // Starts 0.5 above the root and reaches 1 m down, so it finds the floor the unit stands
        // on; that hit is the support the candidate leaves from.
        Assert.True(Physics.Raycast(c.Root.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit under, 1f));
        // The landing point is 0.6 m in from the crate's near edge at z 1, which leaves the unit's
        // whole footprint on the top.
        Assert.True(c.Motor.TryCandidate(under, new Vector3(0f, 1f, 1.6f), c.Crate, false, false, Vector3.Zero));
        Assert.True(c.Motor.OwnsMovement);
    }

    /// <summary>
    /// Runs no tick if the phase is already reached. The limit turns a motor that is stuck into a
    /// failed assertion instead of an endless loop; 200 ticks are 20 s.
    /// </summary>
    private void TickUntil(Course c, PursuitTraversalMotorPhase phase, int limit = 200, bool eligible = true)
    {
        for (int i = 0; i < limit && c.Motor.Phase != phase; i++)
        {
            Tick(c, eligible);
        }
        Assert.Equal(phase, c.Motor.Phase);
    }

    private void ClimbOntoCrate(Course c)
    {
        Commit(c);
        TickUntil(c, PursuitTraversalMotorPhase.Supported);
        // A history of one marks the landing as credited to the climb; landings after a fall leave
        // it at zero.
        Assert.Equal(1, c.Motor.HistoryCount);
        Assert.Same(c.Crate, c.Motor.CurrentSupport);
    }

    [Fact]
    public void Construction_without_a_root_or_a_host_names_the_missing_argument()
    {
        var root = new SceneObject("Unit").Transform;
        Assert.Equal("actorRoot", Assert.Throws<ArgumentNullException>(() => new PursuitTraversalMotor(null!, new FakeHost(root), 1u)).ParamName);
        Assert.Equal("actorHost", Assert.Throws<ArgumentNullException>(() => new PursuitTraversalMotor(root, null!, 1u)).ParamName);
    }

    [Fact]
    public void A_committed_candidate_approaches_prepares_climbs_and_lands_on_the_crate()
    {
        var c = Build();
        Commit(c);
        Assert.Equal(PursuitTraversalMotorPhase.Approaching, c.Motor.Phase);
        TickUntil(c, PursuitTraversalMotorPhase.Preparing);
        TickUntil(c, PursuitTraversalMotorPhase.Traversing);
        // Read after the tick that entered the climb, so the measured time is that of the
        // traversal alone.
        float started = clock;
        TickUntil(c, PursuitTraversalMotorPhase.Supported, limit: 40);
        // The climb lasts at least 2.32 s; with steps of 0.1 s the landing can be seen at 2.4 s at
        // the earliest. The small allowance covers rounding in the summed clock.
        Assert.True(clock - started >= 2.32f - 1e-3f, $"landed after {clock - started} s");
        Assert.Equal(1, c.Motor.HistoryCount);
        Assert.Same(c.Crate, c.Motor.CurrentSupport);
        Assert.InRange(c.Root.Position.Y, 0.99f, 1.02f);
        // Exactly one end, and not a terminal one: the animation finished with the landing.
        Assert.Equal([false], c.Host.AnimationEnds);
    }

    // A candidate that cannot be committed leaves the motor as it was: no movement taken, no phase, no intent.
    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void A_refused_candidate_leaves_no_half_committed_state(bool paused, float landingHeight)
    {
        var c = Build();
        c.Motor.ReadCapsule();
        Assert.True(Physics.Raycast(c.Root.Position + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit under, 1f));
        var landing = landingHeight > 0f ? c.Crate : c.Floor;
        // Paused only after the capsule and the ground are read, so the refusal comes from the
        // candidate itself.
        Time.TimeScale = paused ? 0f : 1f;
        var point = landingHeight > 0f ? new Vector3(0f, landingHeight, 1.6f) : new Vector3(1f, 0f, 0.4f);
        Assert.False(c.Motor.TryCandidate(under, point, landing, false, false, Vector3.Zero));
        Assert.False(c.Motor.OwnsMovement);
        Assert.Equal(PursuitTraversalMotorPhase.None, c.Motor.Phase);
        Assert.Equal(0, c.Motor.HistoryCount);
        Assert.Equal(0, c.Host.Holds);
    }

    // An approach moves at the walking speed, but never more than 0.75 of the support radius in one tick.
    [Theory]
    [InlineData(4f, 0.225f)]
    [InlineData(1f, 0.1f)]
    public void An_approach_tick_is_capped_at_three_quarters_of_the_support_radius(float speed, float expected)
    {
        var c = Build();
        c.Host.Speed = speed;
        Commit(c);
        var before = c.Root.Position;
        Tick(c);
        Assert.Equal(PursuitTraversalMotorPhase.Approaching, c.Motor.Phase);
        Assert.Equal(expected, Vector3.Distance(before, c.Root.Position), 4);
    }

    // A motor refused its query turn carries the refused frames' time over, up to 0.1 s; a frame without a tick
    // between refusals drops it. Other falling owners registered first take the frame's owner shares (four of 63
    // fit in 256) in rotation, so the motor is refused until its turn comes round. A fall from rest shows the
    // step it was granted as its speed (9.81 m/s² × step).
    [Theory]
    [InlineData(15, 3, false, 0.1f)]
    [InlineData(7, 1, false, 0.066f)]
    [InlineData(15, 2, true, 0.033f)]
    [InlineData(0, 0, false, 0.033f)]
    public void Refused_frames_carry_their_time_to_the_next_granted_tick(int others, int refusedFrames, bool gapBeforeGrant, float expectedStep)
    {
        const float dt = 0.033f;
        NextFrame(dt);
        var owners = new List<PursuitTraversalMotor>();
        for (int i = 0; i < others; i++)
        {
            var otherRoot = new SceneObject($"Other{i}").Transform;
            otherRoot.Position = new Vector3(3f * i + 3f, 50f, 0f);
            var other = new PursuitTraversalMotor(otherRoot, new FakeHost(otherRoot), (uint)i + 2u);
            // Resuming ownership enters each motor in the rotation, so these loops must run before
            // the tested motor resumes. The course has no floor here, so nobody lands.
            Assert.True(other.ResumeUncreditedOwnership());
            owners.Add(other);
        }
        var root = new SceneObject("Unit").Transform;
        root.Position = new Vector3(0f, 50f, 0f);
        var host = new FakeHost(root);
        var motor = new PursuitTraversalMotor(root, host, 1u);
        Assert.True(motor.ResumeUncreditedOwnership());

        // The others only claim their query turns; they are not ticked, so they use up shares
        // without falling.
        void OthersAsk()
        {
            foreach (var other in owners)
            {
                other.TakeQueryTurn();
            }
        }

        for (int i = 0; i < refusedFrames; i++)
        {
            NextFrame(dt);
            OthersAsk();
            // A refused tick still answers true, since the motor keeps movement, but the speed
            // stays at zero.
            Assert.True(motor.Tick(dt, false, Vector3.Zero));
            Assert.Equal(Vector3.Zero, motor.Velocity);
        }
        if (gapBeforeGrant)
        {
            NextFrame(dt);
            // The others ask in the gap as well, which keeps the rotation moving although the
            // tested motor does not tick.
            OthersAsk();
        }
        NextFrame(dt);
        OthersAsk();
        Assert.True(motor.Tick(dt, false, Vector3.Zero));
        // A granted step of 0.1 s gives -0.981 m/s and one of 0.033 s about -0.324 m/s.
        Assert.Equal(-9.81f * expectedStep, motor.Velocity.Y, 3);
        // Held once on resuming and in every frame it ticked, granted or not.
        Assert.Equal(refusedFrames + 2, host.Holds);
    }

    // Turning runs at 360°/s; once facing the traversal the unit holds still 0.2 s before the climb starts.
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(180f, 8)]
    public void Preparation_turns_to_face_the_climb_and_holds_before_it_starts(float yawDegrees, int preparingTicks)
    {
        var c = Build();
        c.Root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        Commit(c);
        TickUntil(c, PursuitTraversalMotorPhase.Preparing);
        int ticks = 0;
        // Counting starts after the tick that entered the phase, and the cap of 20 keeps a motor
        // that never climbs from hanging the test.
        while (c.Motor.Phase == PursuitTraversalMotorPhase.Preparing && ticks < 20)
        {
            Tick(c);
            ticks++;
        }
        Assert.Equal(PursuitTraversalMotorPhase.Traversing, c.Motor.Phase);
        Assert.Equal(preparingTicks, ticks);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation; identity faces the crate.
        Assert.True(MathF.Abs(Quaternion.Dot(c.Root.Rotation, Quaternion.Identity)) > 0.99999f);
    }

    [Fact]
    public void A_push_of_ten_centimetres_on_the_crate_empties_the_history_and_falls()
    {
        var c = Build();
        ClimbOntoCrate(c);
        // Something else lifts the unit off the crate top; the fall lands it back on the crate, uncredited.
        c.Root.Position += new Vector3(0f, 0.1f, 0f);
        Tick(c);
        Assert.Equal(PursuitTraversalMotorPhase.Falling, c.Motor.Phase);
        Assert.Equal(0, c.Motor.HistoryCount);
        // The motor keeps movement through the fall, since navigation can't take over a unit in
        // the air.
        Assert.True(c.Motor.OwnsMovement);
        TickUntil(c, PursuitTraversalMotorPhase.Supported, limit: 10);
        Assert.Same(c.Crate, c.Motor.CurrentSupport);
        Assert.Equal(0, c.Motor.HistoryCount);
    }

    // A push along the crate top that leaves the unit standing lands it at once where it was pushed to.
    [Fact]
    public void A_sideways_push_on_the_crate_empties_the_history_and_lands_where_it_stands()
    {
        var c = Build();
        ClimbOntoCrate(c);
        var pushed = c.Root.Position + new Vector3(0.1f, 0f, 0f);
        c.Root.Position = pushed;
        // Not eligible, so the motor has no reason to walk toward the target and the pose can be
        // compared exactly.
        Tick(c, eligible: false);
        Assert.Equal(PursuitTraversalMotorPhase.Supported, c.Motor.Phase);
        Assert.Equal(0, c.Motor.HistoryCount);
        Assert.Same(c.Crate, c.Motor.CurrentSupport);
        Assert.Equal(pushed, c.Root.Position);
    }

    [Fact]
    public void Switching_the_crate_collider_off_drops_the_surface_and_the_unit_falls()
    {
        var c = Build();
        ClimbOntoCrate(c);
        // Removes the ground without moving the unit, so the motor has to notice through its
        // support and not through the pose.
        c.Crate.Enabled = false;
        Tick(c);
        Assert.Equal(PursuitTraversalMotorPhase.Falling, c.Motor.Phase);
        Assert.Null(c.Motor.CurrentSupport);
        Assert.Equal(0, c.Motor.HistoryCount);
    }

    [Fact]
    public void Switching_the_crate_collider_off_mid_climb_falls_instead_of_landing()
    {
        var c = Build();
        Commit(c);
        TickUntil(c, PursuitTraversalMotorPhase.Traversing);
        // Once the climb has lifted the unit well off the floor.
        for (int i = 0; i < 40 && c.Root.Position.Y < 0.5f; i++)
        {
            Tick(c);
        }
        Assert.Equal(PursuitTraversalMotorPhase.Traversing, c.Motor.Phase);
        Assert.True(c.Root.Position.Y >= 0.5f);
        c.Crate.Enabled = false;
        Tick(c);
        Assert.Equal(PursuitTraversalMotorPhase.Falling, c.Motor.Phase);
        Assert.Equal(0, c.Motor.HistoryCount);
        // With the crate gone the fall ends on the floor, and no credit is given for the broken
        // climb.
        TickUntil(c, PursuitTraversalMotorPhase.Supported, limit: 20);
        Assert.Same(c.Floor, c.Motor.CurrentSupport);
        Assert.Equal(0, c.Motor.HistoryCount);
    }

    [Fact]
    public void Losing_eligibility_mid_ascent_lets_the_ascent_land()
    {
        var c = Build();
        Commit(c);
        TickUntil(c, PursuitTraversalMotorPhase.Traversing);
        // An ascent under way is finished even though every further tick is ineligible, and it is
        // still credited; an approach, in the next test, is not.
        Tick(c, eligible: false);
        Assert.Equal(PursuitTraversalMotorPhase.Traversing, c.Motor.Phase);
        TickUntil(c, PursuitTraversalMotorPhase.Supported, limit: 40, eligible: false);
        Assert.Equal(1, c.Motor.HistoryCount);
    }

    [Fact]
    public void Losing_eligibility_mid_approach_cancels_the_pursuit_and_falls()
    {
        var c = Build();
        Commit(c);
        Tick(c);
        Assert.Equal(PursuitTraversalMotorPhase.Approaching, c.Motor.Phase);
        // The history is empty before and after, so only the changed revision shows that the
        // pursuit was cancelled.
        uint generation = c.Motor.HistoryRevision;
        Tick(c, eligible: false);
        Assert.Equal(PursuitTraversalMotorPhase.Falling, c.Motor.Phase);
        Assert.NotEqual(generation, c.Motor.HistoryRevision);
        Assert.Equal(0, c.Motor.HistoryCount);
    }

    [Fact]
    public void A_graph_rescan_clears_the_history_but_leaves_the_unit_standing_on_its_support()
    {
        var c = Build();
        ClimbOntoCrate(c);
        var where = c.Root.Position;
        c.Motor.RevokeNavigationPublication();
        // Checked before any tick: the revocation empties the history itself.
        Assert.Equal(0, c.Motor.HistoryCount);
        Tick(c);
        Tick(c);
        Assert.Equal(PursuitTraversalMotorPhase.Supported, c.Motor.Phase);
        Assert.Same(c.Crate, c.Motor.CurrentSupport);
        // It walks on toward the target, on the crate top.
        Assert.Equal(where.Y, c.Root.Position.Y, 4);
        Assert.True(c.Motor.OwnsMovement);
    }

    [Fact]
    public void A_rescan_mid_approach_drops_the_ticket_and_the_approach_falls()
    {
        var c = Build();
        Commit(c);
        Tick(c);
        c.Motor.RevokeNavigationPublication();
        // The tick is still eligible, so the lost ticket is the only cause of the fall.
        Tick(c);
        Assert.Equal(PursuitTraversalMotorPhase.Falling, c.Motor.Phase);
    }

    // Without a player profile a unit on a support tries the navigation mesh at most every 0.3 s.
    [Fact]
    public void A_unit_without_a_player_profile_retries_the_navigation_mesh_every_three_tenths_of_a_second()
    {
        var c = Build();
        ClimbOntoCrate(c);
        // Drops the attempts made while landing, so the count covers only the ticks that follow.
        c.Host.ReturnAttempts = 0;
        Tick(c);
        Assert.Equal(1, c.Host.ReturnAttempts);
        Tick(c);
        Tick(c);
        Assert.Equal(1, c.Host.ReturnAttempts);
        // The interval is up around the fourth tick, but the summed float clock may fall just
        // short of 0.3 s there; two ticks allow for that and still leave room for only one more
        // attempt.
        Tick(c);
        Tick(c);
        Assert.Equal(2, c.Host.ReturnAttempts);
    }

    // With a player profile a unit that moved on its support beyond the landing tolerance retries at once.
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_unit_with_a_player_profile_retries_the_navigation_mesh_at_once_after_moving(bool profile, int attempts)
    {
        var c = Build();
        c.Host.PlayerProfile = profile;
        ClimbOntoCrate(c);
        c.Host.ReturnAttempts = 0;
        Tick(c);
        // Moved through the motor, not straight on the root as in the push tests, where the motor
        // treats the change as outside interference. The next tick comes 0.1 s after the first
        // attempt, too early for the 0.3 s retry.
        c.Motor.WritePose(c.Root.Position + new Vector3(0.1f, 0f, 0f), c.Root.Rotation);
        Tick(c);
        Assert.Equal(attempts, c.Host.ReturnAttempts);
        Assert.Equal(PursuitTraversalMotorPhase.Supported, c.Motor.Phase);
    }

    [Fact]
    public void A_successful_return_hands_movement_back()
    {
        var c = Build();
        ClimbOntoCrate(c);
        // Set only after the climb, or the landing could already hand the unit back. Four ticks
        // then span the longest wait for the next attempt.
        c.Host.ReturnSucceeds = true;
        for (int i = 0; i < 4 && c.Motor.OwnsMovement; i++)
        {
            Tick(c);
        }
        Assert.False(c.Motor.OwnsMovement);
        Assert.Equal(PursuitTraversalMotorPhase.None, c.Motor.Phase);
        Assert.Null(c.Motor.CurrentSupport);
    }

    [Fact]
    public void A_lifetime_reset_mid_climb_ends_the_animation_with_its_terminal_flag_before_giving_up_movement()
    {
        var c = Build();
        Commit(c);
        TickUntil(c, PursuitTraversalMotorPhase.Traversing);
        c.Motor.ResetLifetime(terminal: true);
        Assert.Equal([true], c.Host.AnimationEnds);
        // The host still saw the motor owning movement inside the callback, which fixes the order:
        // animation first, then release.
        Assert.True(c.Host.OwnedWhenAnimationEnded);
        Assert.False(c.Motor.OwnsMovement);
        Assert.Equal(PursuitTraversalMotorPhase.None, c.Motor.Phase);
        Assert.Equal(0, c.Motor.HistoryCount);
    }

    // With a core host the landing waits for the restore of the climbing body: restored, it stands on the crate;
    // refused without a geometric block it retries every tick; blocked by geometry, the climb is given up.
    [Fact]
    public void A_landing_with_a_core_host_stands_once_the_body_is_restored()
    {
        var c = Build(coreHost: true);
        var core = (CoreHost)c.Host;
        // Has to be set before the climb, because the restore is requested at the landing.
        core.Prepares = true;
        ClimbOntoCrate(c);
        Assert.Equal(1, core.Committed);
        Assert.Equal(0, core.Discarded);
        Assert.True(core.ProjectionSeen);
        Assert.False(c.Motor.AllowsSupportedRestoreProjection);
        // With the body restored through the core host, the plain end of the animation is not
        // called.
        Assert.Empty(c.Host.AnimationEnds);
    }

    [Theory]
    [InlineData(false, PursuitTraversalMotorPhase.Traversing)]
    [InlineData(true, PursuitTraversalMotorPhase.Falling)]
    public void A_refused_restore_at_the_landing_retries_unless_geometry_blocks_it(bool blocks, PursuitTraversalMotorPhase after)
    {
        var c = Build(coreHost: true);
        var core = (CoreHost)c.Host;
        core.Blocks = blocks;
        Commit(c);
        TickUntil(c, PursuitTraversalMotorPhase.Traversing);
        // Stops at the first restore request; 30 ticks are 3 s, enough for the climb. Neither row
        // leaves the traversing phase on this tick.
        for (int i = 0; i < 30 && core.Prepared == 0; i++)
        {
            Tick(c);
        }
        Assert.Equal(1, core.Prepared);
        Assert.Equal(PursuitTraversalMotorPhase.Traversing, c.Motor.Phase);
        // Refused, the landing retries every tick; blocked, the climb is rejected, the next tick turns that into
        // a fall, and the fall's landing on the crate asks for the restore again, staying in the fall while refused.
        Tick(c);
        Tick(c);
        Assert.Equal(after, c.Motor.Phase);
        Assert.Equal(3, core.Prepared);
        // Each refused preparation is discarded, blocked or not, so nothing prepared is left over
        // for a later commit.
        Assert.Equal(core.Prepared, core.Discarded);
        Assert.Equal(0, core.Committed);
        Assert.Equal(0, c.Motor.HistoryCount);
    }

    [Fact]
    public void Without_a_core_host_no_restore_is_attempted()
    {
        var c = Build();
        Commit(c);
        // The motor holds movement at this point, so the refusal comes from the host lacking the
        // core interface.
        Assert.False(c.Motor.TryRestoreTraversalAnimation());
        Assert.False(c.Motor.HasServiceableRestoreRetreat());
    }

    [Fact]
    public void A_paused_frame_neither_moves_nor_carries_time()
    {
        var c = Build();
        Commit(c);
        var before = c.Root.Position;
        Time.TimeScale = 0f;
        NextFrame();
        // The motor answers true while paused because it keeps movement; only the pose stands
        // still.
        Assert.True(c.Motor.Tick(Frame, true, new Vector3(0f, 1f, 2.5f)));
        Assert.Equal(before, c.Root.Position);
    }
}
