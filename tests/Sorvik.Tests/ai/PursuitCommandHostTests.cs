/*
 * Drives a real unit by hand through the life of a native command: capture, use within one frame,
 * acquisition and release. Unit builds the world and runs five frames; after that StopShortOf and
 * Pose supply the stalled path and the poses, and NextFrame raises the frame count alone. A record
 * needs one failed capture, which starts the observation, and then two poses, an order that
 * Captured packs into one call. The melee tests use a known enemy and a stall time written
 * straight into the unit instead of a stalled path. The player template and the active mesh are
 * static state, so Dispose has to undo both.
 */
using System.Numerics;
using System.Reflection;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

// A real unit whose agent stands at the end of a path that stops a metre above its destination, observed through
// the poses a grounded agent publishes: capture, the one-frame life of a record, what makes it stale, acquisition,
// and the melee unit's own descent.
public sealed class PursuitCommandHostTests : IDisposable
{
    /// <summary>
    /// Written through reflection, because a pose is only believable if the agent's own sequence
    /// number rises together with the one in the pose.
    /// </summary>
    private static readonly PropertyInfo SequenceProperty = typeof(PathAgent).GetProperty(nameof(PathAgent.SorvikNativePoseSequence))!;
    private static readonly PropertyInfo FrameProperty = typeof(Time).GetProperty(nameof(Time.FrameCount))!;

    private readonly DecisionRig rig = new();
    /// <summary>
    /// Field initialisers run before the constructor body and before Unit swaps the source, so this
    /// holds whatever was there before the test.
    /// </summary>
    private readonly IPursuitPlayerTemplate? templateBefore = PursuitPlayerTemplate.Source;

    public PursuitCommandHostTests() => DecisionRig.Battle();

    public void Dispose()
    {
        // Unit leaves its own template and a baked mesh in static state. Without these two lines
        // the next test to run would start with them.
        PursuitPlayerTemplate.Source = templateBefore;
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    private sealed class Template : IPursuitPlayerTemplate
    {
        /// <summary>
        /// The four objects are made once per template, so repeated reads hand out the same
        /// references and a reader that compares them sees one unchanged profile.
        /// </summary>
        private readonly Transform root = new SceneObject("player template").Transform;
        private readonly object vault = new(), ground = new(), controller = new();

        public bool TryRead(out PursuitPlayerTemplateReading reading)
        {
            reading = new PursuitPlayerTemplateReading(root, vault, ground, controller, null, 1f, 1.2f, 0.3f, 45f, 45f, false);
            return true;
        }
    }

    // A unit with a player profile standing still on the floor, its frames settled, no frame run after this.
    private AI Unit(bool ranged = true)
    {
        PursuitPlayerTemplate.Source = new Template();
        NavTestSupport.BakeRoomsAndActivate();
        NavTestSupport.FloorHub(new Vector3(0, 0, 0), new Vector3(16, 0, 16));
        var unit = rig.Unit("chaser", new Vector3(3f, 0f, 4f), Team.Team1, [Team.Team2], ranged: ranged);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        // The requester holds the tag penalties that go into a command's hash. It sits on the
        // agent's own object, which is how the Penalties case finds it again.
        unit.SceneObject.AddComponent<PathRequester>().agent = unit.pathAgent;
        PursuitClimbingRig.Add(unit);
        unit.wb = WalkBehaviour.Moving;
        unit.pursuitTraversalEnabled = true;
        for (int i = 0; i < 5; i++)
        {
            rig.Frame();
        }
        return unit;
    }

    // Sends the agent toward the destination through the queue and leaves it at the end of a path that stops where it stands.
    private static void StopShortOf(AI unit, Vector3 destination)
    {
        var agent = unit.pathAgent!;
        // With repathing off the agent starts no search of its own, so the path written below
        // stays as the test left it.
        agent.autoRepath = RepathMode.Never;
        NavigationQueue.Add(agent, destination, skip_queue: true);
        NavigationQueue.Step(1);
        var world = PathAgentBase.World!;
        var root = unit.Transform.Position;
        // Both points are the unit's own position: the path has no length and ends where the unit
        // stands, and partial marks it as falling short of the destination.
        world.SetPath(agent.Handle, [root, root], partial: true);
        // SetPath is given no destination, so the searched one is written by hand to agree with
        // the request that was queued above.
        world.Get(agent.Handle).SearchedDestination = destination;
        Assert.Equal(destination, agent.destination);
    }

    // One step of a grounded agent standing still, as it publishes it.
    private static void Pose(AI unit, float deltaTime = 1f / 60f, Vector3? from = null)
    {
        var agent = unit.pathAgent!;
        // The number goes up by exactly one per pose and is stored on the agent before the unit
        // sees the pose, so the two agree when the unit compares them.
        ulong sequence = agent.SorvikNativePoseSequence + 1;
        SequenceProperty.SetValue(agent, sequence);
        var root = unit.Transform.Position;
        // Without a from the step begins and ends at the root, which is a unit standing still. An
        // explicit from breaks the link to the previous pose.
        unit.ObserveNativeCommandPose(agent, new SorvikNativePose(agent.SorvikNativePoseEpoch, sequence, from ?? root, root, deltaTime, default, true, true));
    }

    /// <summary>
    /// Raises the counter without running any update, so a record that goes stale after this does
    /// so by its frame number and not because the unit or its agent changed.
    /// </summary>
    private static void NextFrame() => FrameProperty.SetValue(null, Time.FrameCount + 1);

    private static PursuitTraversalCommand Captured(AI unit)
    {
        // This call has to fail. It binds the agent as the observed source, and the two poses that
        // follow are then counted for it.
        Assert.False(unit.TryCaptureNativeCommand(out _));
        Pose(unit);
        Pose(unit);
        Assert.True(unit.TryCaptureNativeCommand(out var command));
        return command;
    }

    /// <summary>
    /// Four metres along Z from the unit's start at (3, 0, 4) and one metre under its floor.
    /// </summary>
    private static readonly Vector3 Below = new(3f, -1f, 8f);

    [Fact]
    public void No_record_comes_before_two_accepted_poses_and_a_record_is_stale_in_the_next_frame()
    {
        var unit = Unit();
        StopShortOf(unit, Below);

        Assert.False(unit.TryCaptureNativeCommand(out var none));
        Assert.Equal(default, none);
        // The refused capture still has an effect: from here on the unit observes this agent,
        // which the poses below depend on.
        Assert.Same(unit.pathAgent, unit.nativeCommandObservedSource);
        Pose(unit);
        Assert.False(unit.TryCaptureNativeCommand(out _));
        Pose(unit);
        Assert.True(unit.TryCaptureNativeCommand(out var command));

        Assert.False(command.MeleePursuit);
        Assert.Same(unit.pathAgent, command.Source);
        Assert.Equal(Below, command.Destination);
        Assert.Equal(unit.Transform.Position, command.PublishedRoot);
        Assert.Equal(unit.pathAgent!.SorvikNativePoseSequence, command.NativeSequence);
        // 17 is the hash of an agent without tag penalties, the bare seed with nothing mixed in.
        Assert.Equal(17, command.PenaltyHash);
        Assert.True(unit.IsNativeCommandCurrent(command));

        NextFrame();
        Assert.False(unit.IsNativeCommandCurrent(command));
        // A stale record is refused at acquisition as well, and the refusal takes nothing:
        // movement stays with the agent.
        Assert.False(unit.TryAcquireNativeCommand(command));
        Assert.False(unit.PursuitTraversalOwnsMovement);
    }

    /// <summary>
    /// Each row breaks one condition. The first has an unbroken from but a step of 0.11 s; the
    /// second has an ordinary step whose from is 0.000001 off in X. Near X = 3 neighbouring floats
    /// are about 0.00000024 apart, so that offset survives the addition.
    /// </summary>
    [Theory]
    [InlineData(0.11f, 0f)]
    [InlineData(1f / 60f, 1e-6f)]
    public void A_long_step_or_a_broken_from_resets_the_observation(float deltaTime, float fromOffset)
    {
        var unit = Unit();
        StopShortOf(unit, Below);
        Assert.False(unit.TryCaptureNativeCommand(out _));
        Pose(unit);
        // Read after one accepted pose, so the single increase checked below comes from the bad
        // pose alone.
        uint version = unit.nativeCommandObserverVersion;

        Pose(unit, deltaTime, unit.Transform.Position + new Vector3(fromOffset, 0f, 0f));

        Assert.Equal(version + 1, unit.nativeCommandObserverVersion);
        Assert.Null(unit.nativeCommandObservedSource);
        Assert.Equal(0, unit.nativeCommandGroundedSamples);
        Assert.False(unit.TryCaptureNativeCommand(out _));
    }

    /// <summary>
    /// The destination lies a metre below the unit, so a distance in space would be over three
    /// centimetres in both rows. Only the horizontal distance can tell 0.029 from 0.031.
    /// </summary>
    [Theory]
    [InlineData(0.029f, false)]
    [InlineData(0.031f, true)]
    public void A_destination_within_three_centimetres_never_qualifies(float distance, bool qualifies)
    {
        var unit = Unit();
        var root = unit.Transform.Position;
        StopShortOf(unit, new Vector3(root.X + distance, -1f, root.Z));
        Assert.Equal(qualifies, unit.NativeCommandEndpoint(out _, out _));
        Assert.False(unit.TryCaptureNativeCommand(out _));
        Pose(unit);
        Pose(unit);
        // Two good poses do not make up for an endpoint that is too close: the capture gives the
        // same answer as the endpoint check.
        Assert.Equal(qualifies, unit.TryCaptureNativeCommand(out _));
    }

    public enum Change
    {
        Speed,
        Penalties,
        Path,
        QueueVersion,
        Destination,
    }

    /// <summary>
    /// Each row changes the agent after the capture but within the same frame, so the frame number
    /// cannot be the reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData(Change.Speed)]
    [InlineData(Change.Penalties)]
    [InlineData(Change.Path)]
    [InlineData(Change.QueueVersion)]
    [InlineData(Change.Destination)]
    public void A_changed_agent_path_speed_or_penalty_drops_the_command_and_the_agent_keeps_the_unit(Change change)
    {
        var unit = Unit();
        StopShortOf(unit, Below);
        var command = Captured(unit);
        var agent = unit.pathAgent!;
        var world = PathAgentBase.World!;
        switch (change)
        {
            case Change.Speed:
                agent.maxSpeed += 0.5f;
                break;
            case Change.Penalties:
                // These penalties hash to 16370, while the record was captured with the bare seed
                // 17.
                agent.GetComponent<PathRequester>()!.tagPenalties = [1, 2];
                break;
            case Change.Path:
                var root = unit.Transform.Position;
                // The detour goes one centimetre out and back. Start, end and searched destination
                // match the captured path, so the new path has to be noticed by something other
                // than its ends.
                world.SetPath(agent.Handle, [root, root + new Vector3(0.01f, 0f, 0f), root], partial: true);
                world.Get(agent.Handle).SearchedDestination = Below;
                break;
            case Change.QueueVersion:
                // The same destination is asked for again. The place is equal, but it is a new
                // request, and the record belongs to the earlier one.
                NavigationQueue.Add(agent, Below, skip_queue: true);
                NavigationQueue.Step(1);
                break;
            case Change.Destination:
                StopShortOf(unit, Below + new Vector3(0.5f, 0f, 0f));
                break;
        }

        Assert.False(unit.IsNativeCommandCurrent(command));
        Assert.False(unit.TryAcquireNativeCommand(command));
        Assert.False(unit.PursuitTraversalOwnsMovement);
        Assert.True(agent.canMove);
    }

    [Fact]
    public void Acquisition_holds_the_agent_and_only_the_units_own_motor_relinquishes()
    {
        var unit = Unit();
        StopShortOf(unit, Below);
        var command = Captured(unit);
        var agent = unit.pathAgent!;
        uint version = unit.nativeCommandObserverVersion;

        Assert.True(unit.TryAcquireNativeCommand(command));

        Assert.True(unit.PursuitTraversalOwnsMovement);
        Assert.True(unit.nativeCommandHandbackPending);
        Assert.False(agent.canMove);
        Assert.False(agent.hasPath);
        Assert.Equal(RepathMode.Never, agent.autoRepath);
        Assert.Equal(version + 1, unit.nativeCommandObserverVersion);
        // The lifetime check still holds although the agent has just lost the path from which the
        // command was captured.
        Assert.True(unit.IsNativeCommandLifetimeCurrent(command));
        Assert.True(unit.CanReleaseNativeCommand);
        // The request is only queued and never stepped. A waiting request is already enough to
        // forbid the release.
        NavigationQueue.Add(agent, Below, skip_queue: true);
        Assert.False(unit.CanReleaseNativeCommand);

        // Built for this unit and with its current epoch, but not yet stored as its motor. The
        // first call below therefore shows that the identity of the motor decides, not its epoch.
        var stranger = new PursuitTraversalMotor(unit.Transform, unit, unit.pursuitTraversalEpoch);
        uint epoch = unit.pursuitTraversalEpoch;
        unit.RelinquishNativeCommand(stranger);
        Assert.Equal(epoch, unit.pursuitTraversalEpoch);
        Assert.True(unit.PursuitTraversalOwnsMovement);

        // The unit's own motor: the lifetime ends with navigation left captured for the recovery to restore.
        unit.pursuitTraversalMotor = stranger;
        unit.RelinquishNativeCommand(stranger);
        Assert.NotEqual(epoch, unit.pursuitTraversalEpoch);
        Assert.Null(unit.pursuitTraversalMotor);
        Assert.True(unit.PursuitTraversalOwnsMovement);
        Assert.True(unit.PursuitTraversalRecoveryPending);
        Assert.False(unit.IsNativeCommandLifetimeCurrent(command));
    }

    [Fact]
    public void No_hand_back_pending_releases_even_a_dead_unit()
    {
        var unit = Unit();
        // Nothing was acquired, so no hand-back is owed to the agent, and being dead is no reason
        // to refuse.
        unit.died = true;
        Assert.True(unit.CanReleaseNativeCommand);
    }

    /// <summary>
    /// Null and empty both leave the seed. For 1 and 2: 17 * 31 + 1 = 528, then 528 * 31 + 2 =
    /// 16370. The last row passes the top of the int range and wraps to -2147483122 instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(null, 17)]
    [InlineData(new int[0], 17)]
    [InlineData(new[] { 1, 2 }, 16370)]
    [InlineData(new[] { int.MaxValue }, unchecked(17 * 31 + int.MaxValue))]
    public void The_penalty_hash_starts_at_17_and_multiplies_by_31_wrapping(int[]? values, int hash) =>
        Assert.Equal(hash, AI.NativeCommandPenaltyHash(values));

    // ---- Melee descent ----

    private AI MeleeChaser(Vector3 target)
    {
        // No path is set up here, since a melee descent starts from the known enemy. Callers add
        // the stall time themselves.
        var unit = Unit(ranged: false);
        var enemy = rig.Unit("enemy", target, Team.Team2, [Team.Team1]);
        PursuitHostTests.Know(unit, enemy);
        // As the host step of the frames before the stall recorded it.
        unit.pursuitTraversalIntentTarget = enemy.selfTarget;
        return unit;
    }

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(1.1f, true)]
    public void A_melee_unit_authors_its_descent_after_a_stall_of_one_point_one_seconds(float stalled, bool plans)
    {
        // Half a metre down is more than a step, so the target qualifies by height and the stall
        // time alone decides the row.
        var unit = MeleeChaser(new Vector3(3f, -0.5f, 5f));
        unit.pursuitTraversalStalledSeconds = stalled;
        Assert.Equal(plans, unit.CanPlanMeleeAuthoredDescent(out var known));
        // A refusal has to leave the out position at zero and not hand out the enemy's place.
        Assert.Equal(plans ? new Vector3(3f, -0.5f, 5f) : Vector3.Zero, known);
    }

    // The profile's step height is 0.3 and its reach about 1.2: lower than a step qualifies near, level ground only beyond reach.
    [Theory]
    [InlineData(-0.5f, 0.5f, true)]
    [InlineData(0f, 0.5f, false)]
    [InlineData(0f, 4f, true)]
    public void A_melee_descent_needs_a_target_below_a_step_or_beyond_reach(float rise, float distance, bool plans)
    {
        // The unit stands at Z = 4. A distance of 0.5 puts the enemy at 4.5, well within reach, so
        // only its height can qualify it; a distance of 4 puts it at 8, out of reach even on level
        // ground.
        var unit = MeleeChaser(new Vector3(3f, rise, 4f + distance));
        unit.pursuitTraversalStalledSeconds = 2f;
        Assert.Equal(plans, unit.CanPlanMeleeAuthoredDescent(out _));
    }

    [Fact]
    public void A_ranged_unit_never_authors_a_melee_descent()
    {
        var unit = Unit(ranged: true);
        // An enemy half a metre down and a stall of two seconds satisfy the height and the stall
        // rule, yet the ranged unit must still refuse.
        var enemy = rig.Unit("enemy", new Vector3(3f, -0.5f, 5f), Team.Team2, [Team.Team1]);
        PursuitHostTests.Know(unit, enemy);
        unit.pursuitTraversalStalledSeconds = 2f;
        Assert.False(unit.CanPlanMeleeAuthoredDescent(out _));
    }

    [Fact]
    public void A_melee_record_needs_two_poses_and_goes_stale_in_the_next_frame_or_with_another_weapon()
    {
        var target = new Vector3(3f, -0.5f, 5f);
        var unit = MeleeChaser(target);
        unit.pursuitTraversalStalledSeconds = 2f;
        var command = Captured(unit);
        Assert.True(command.MeleePursuit);
        Assert.Equal(target, command.Destination);
        // A melee record carries no path, so its validity rests on other things, among them the
        // weapon checked below.
        Assert.Null(command.Path);
        Assert.Same(unit.weapon, command.MeleeWeapon);
        Assert.True(unit.IsNativeCommandCurrent(command));

        var other = new SceneObject("other blade").AddComponent<Sorvik.Weapons.Weapon>();
        var held = unit.wc!.overrideWeapon;
        unit.wc.overrideWeapon = other;
        Assert.False(unit.IsNativeCommandCurrent(command));
        unit.wc.overrideWeapon = held;
        // Putting the first weapon back makes the same record valid again: the check compares
        // afresh on each call and does not mark the record as spent.
        Assert.True(unit.IsNativeCommandCurrent(command));

        NextFrame();
        Assert.False(unit.IsNativeCommandCurrent(command));
    }

    // ---- Validation ----

    [Theory]
    [InlineData(0.5f, 0.3f, 0.06f)]
    [InlineData(0.001f, 0.3f, 0.005f)]
    [InlineData(0.03f, 0.3f, 0.03f)]
    public void The_landing_sample_tolerance_follows_the_capsule(float requested, float radius, float used) =>
        Assert.Equal(used, AI.NativeCommandLandingTolerance(requested, radius), 6);

    [Theory]
    [InlineData(0.04f, false)]
    [InlineData(0.06f, true)]
    public void A_goal_support_counts_only_within_the_tolerance_of_the_destination(float tolerance, bool accepted)
    {
        var target = new Vector3(3f, -0.5f, 5f);
        var unit = MeleeChaser(target);
        unit.pursuitTraversalStalledSeconds = 2f;
        var command = Captured(unit);
        // The support is 0.05 away from the destination, which lies between the two tolerances:
        // 0.04 refuses it and 0.06 accepts it.
        Assert.Equal(accepted, unit.TryValidateCommandGoal(command, target + new Vector3(0.05f, 0f, 0f), tolerance));
    }

    // One floor, one region: a landing there is where the path already ends, which only a melee command may accept.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_landing_in_the_region_the_path_ends_in_is_refused_unless_the_command_is_melee(bool melee, bool accepted)
    {
        var target = new Vector3(3f, -0.5f, 5f);
        AI unit;
        if (melee)
        {
            unit = MeleeChaser(target);
            unit.pursuitTraversalStalledSeconds = 2f;
        }
        else
        {
            unit = Unit();
            StopShortOf(unit, Below);
        }
        var command = Captured(unit);
        Assert.Equal(melee, command.MeleePursuit);
        // Both rows judge the same floor point, one metre from where the unit was placed.
        Assert.Equal(accepted, unit.TryValidateCommandLanding(command, new Vector3(3f, 0f, 5f), 0.05f));
    }

    // A ten-point descent is proven in groups of 4, 4 and 1 segments; only the plan's first segment may not deviate.
    [Fact]
    public void The_reference_groups_a_ten_point_descent_into_four_four_and_one_segments()
    {
        // Ten points make nine segments, which is why the last group is left with a single one.
        var points = new Vector3[10];
        for (int i = 0; i < 10; i++)
        {
            points[i] = new Vector3(i, -0.1f * i, 0f);
        }
        var request = new PursuitTraversalGeometry.Request { Kind = PursuitTraversalGeometry.TraversalKind.Descent };
        // The supports are null because grouping has to work from the plan's points alone.
        var plan = new PursuitTraversalGeometry.Plan(request, null!, null!, default, default, points, [], points[9], 0.2f, 0.4f, points[1], 0f);

        var first = AI.NativeCommandGroupPath(plan, 0, 0.25f);
        var second = AI.NativeCommandGroupPath(plan, 4, 0.25f);
        var last = AI.NativeCommandGroupPath(plan, 8, 0.25f);

        Assert.Equal((4, 4, 1), (first.SegmentCount, second.SegmentCount, last.SegmentCount));
        // End3 closes a group's fourth segment and is the start of the next group, so the groups
        // join without a gap. The last group has one segment and therefore ends at End0.
        Assert.Equal((points[0], points[4]), (first.Start, first.End3));
        Assert.Equal((points[4], points[8]), (second.Start, second.End3));
        Assert.Equal((points[8], points[9]), (last.Start, last.End0));
        Assert.Equal((0f, 0.25f, 0.25f), (first.RootDeviation0, first.RootDeviation1, second.RootDeviation0));
    }
}
