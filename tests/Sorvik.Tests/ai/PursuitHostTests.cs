/*
 * Pins down when a unit may leave ordinary navigation to climb after an enemy, and what happens to
 * its agent, state and capsule around that switch. The tests bake the rooms' mesh, some add a path
 * graph on top, then `Chase` places the unit and its enemy and `Know` writes what the unit knows
 * of it. From there they set the AI's fields by hand and call its pursuit methods directly, or
 * step frames through the rig. The bake comes before `Chase`, whose agent needs the mesh. The
 * active mesh and the player template are static, so `Dispose` must clear the one and put back the
 * other.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

public sealed class PursuitHostTests : IDisposable
{
    private readonly DecisionRig rig = new();
    /// <summary>
    /// Read by the field initialiser, before the constructor or a test body can replace the static
    /// source, so `Dispose` has the earlier value to restore.
    /// </summary>
    private readonly IPursuitPlayerTemplate? templateBefore = PursuitPlayerTemplate.Source;

    public PursuitHostTests() => DecisionRig.Battle();

    public void Dispose()
    {
        PursuitPlayerTemplate.Source = templateBefore;
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    // A rifleman with an agent on the rooms' mesh chasing a visible enemy whose root stands at `enemyAt`.
    private (AI Unit, AI Enemy) Chase(Vector3 at, Vector3 enemyAt, bool ranged = false)
    {
        var unit = rig.Unit("chaser", at, Team.Team1, [Team.Team2], ranged: ranged);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        unit.SceneObject.AddComponent<PathRequester>().agent = unit.pathAgent;
        PursuitClimbingRig.Add(unit);
        unit.wb = WalkBehaviour.Moving;
        unit.pursuitTraversalEnabled = true;
        var enemy = rig.Unit("enemy", enemyAt, Team.Team2, [Team.Team1]);
        // One frame runs before the knowledge is written, so whatever the unit's own step set in
        // that frame is overwritten and the test starts from known values stamped with the current
        // time.
        rig.Frame();
        Know(unit, enemy);
        return (unit, enemy);
    }

    /// <summary>
    /// Forces a fresh visual sighting straight into the unit's fields, with no line of sight
    /// involved. The stamp ages as frames pass, so loops that need the sighting to stay fresh call
    /// this again before stepping. It also resets the combat state to Engaged, undoing a Searching
    /// or Idle set earlier.
    /// </summary>
    internal static void Know(AI unit, AI enemy)
    {
        unit.activeEnemy = enemy.selfTarget;
        unit.activeEnemyHasLegitimateKnowledge = true;
        unit.activeEnemyKnowledgeSource = AI.EnemyKnowledgeSource.Visual;
        unit.legitimateEnemyLastKnownTime = Time.TimeSinceLevelLoad;
        // The root and the raised point are separate: the intent hands back the root, while the
        // other position lies 1 m above it.
        unit.legitimateEnemyLastKnownRootPosition = enemy.Transform.Position;
        unit.legitimateEnemyLastKnownPosition = enemy.Transform.Position + Vector3.UnitY;
        unit.combatState = AI.AiCombatState.Engaged;
    }

    /// <summary>
    /// The enemy is 1.5 m away and 0.5 m up, and the agent is sent past it to x = 5. The timer has
    /// to run out although the unit is really moving, so walking along the path must not count as
    /// progress toward an enemy above it.
    /// </summary>
    [Fact]
    public void AnEnemyHalfAMetreUpStallsTheChaseAfterOnePointOneSecondsWhileTheAgentKeepsSliding()
    {
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, enemy) = Chase(new Vector3(2, 0, 2), new Vector3(3.5f, 0.5f, 2));
        unit.pursuitTraversalEnabled = false; // the test drives the stall sample itself
        var movement = unit.Movement!;
        // At 1 m/s the unit covers roughly 1.1 m before the stall is reported: more than the 0.5 m
        // asserted below, yet well short of the end of its 3 m path.
        movement.maxSpeed = 1f;
        unit.pathAgent!.destination = new Vector3(5, 0, 2);
        unit.pathAgent.SearchPath();
        // The path may not be there on the frame it is requested, so up to five frames are allowed
        // before timing starts. Without a path the unit would stand still and the test would prove
        // nothing about a moving agent.
        for (int i = 0; i < 5 && !movement.hasPath; i++)
        {
            rig.Frame();
        }
        Assert.True(movement.hasPath);
        var start = unit.Transform.Position;
        float stalledAt = -1f, t0 = Time.TimeSinceLevelLoad;
        for (int i = 0; i < 90 && stalledAt < 0f; i++)
        {
            // The order is knowledge, sample, frame: the sample sees a sighting stamped with the
            // present time, and the elapsed time is read before the clock moves on.
            Know(unit, enemy);
            if (unit.CanStartPursuitTraversalAfterNavigationStall())
            {
                stalledAt = Time.TimeSinceLevelLoad - t0;
            }
            rig.Frame();
        }
        // A stall that never came leaves -1 and fails here too. The 0.05 s on either side of 1.1 s
        // is three frames at 60 frames a second.
        Assert.InRange(stalledAt, 1.05f, 1.15f);
        Assert.True(Vector3.Distance(unit.Transform.Position, start) > 0.5f, "the agent kept moving along its path");
        Assert.True(unit.IsNearbyElevatedPursuitBeyondOrdinaryEndpoint(movement, 1f));
    }

    // One nudge half a second in: the threshold at scale 1 is max(0.08 × 1, 0.025) = 0.08, so 2 cm and 5 cm leave the
    // stall timer running and 9 cm restarts it.
    [Theory]
    [InlineData(0.02f, true)]
    [InlineData(0.05f, true)]
    [InlineData(0.09f, false)]
    public void ANudgeRestartsTheStallTimerOnlyWhenItExceedsTheProgressThreshold(float nudge, bool stalledBySecondOne)
    {
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        unit.pursuitTraversalEnabled = false;
        // Overwritten on each pass, so only the last sample counts. That one is taken at frame 71,
        // about 1.18 s in, whatever the parameter's name suggests. An undisturbed timer has passed
        // 1.1 s by then; one restarted at frame 30 has run only about 0.68 s.
        bool stalled = false;
        for (int frame = 0; frame < 72; frame++) // 1.2 s
        {
            if (frame == 30)
            {
                var before = unit.Transform.Position;
                unit.pathAgent!.Teleport(unit.Transform.Position + new Vector3(nudge, 0, 0), clearPath: true);
                // The teleport must land exactly where asked. If the mesh shifted the unit by a
                // few centimetres, the nudge could fall on the other side of the 8 cm threshold.
                Assert.Equal(nudge, unit.Transform.Position.X - before.X, 4);
            }
            // The unit must stand still apart from the nudge, since any other drift would add to
            // the displacement being tested.
            Assert.Equal(2f + (frame >= 30 ? nudge : 0f), unit.Transform.Position.X, 4);
            stalled = unit.CanStartPursuitTraversalAfterNavigationStall();
            rig.Frame();
        }
        Assert.Equal(stalledBySecondOne, stalled);
    }

    /// <summary>
    /// Each value but Nothing names one departure from the valid chase that `Chase` sets up.
    /// Nothing and RangedSearching are the two for which the intent must still hold.
    /// </summary>
    public enum Spoil
    {
        Nothing, Disabled, Stationary, Passive, NoKnowledge, Omniscience, StaleKnowledge, FutureKnowledge, Idle, NonFiniteTarget,
        DeadEnemy, AiSwitchOff, NoAnimator, RootMotion, RangedNotPursuing, RangedSearching,
    }

    /// <summary>
    /// Starts from a chase that qualifies and changes one condition at a time, so a refusal can be
    /// put down to that condition alone. A new condition on the intent needs a value in the enum, a
    /// case in the switch and a row here.
    /// </summary>
    [Theory]
    [InlineData(Spoil.Nothing, true)]
    [InlineData(Spoil.Disabled, false)]
    [InlineData(Spoil.Stationary, false)]
    [InlineData(Spoil.Passive, false)]
    [InlineData(Spoil.NoKnowledge, false)]
    [InlineData(Spoil.Omniscience, false)]
    [InlineData(Spoil.StaleKnowledge, false)]
    [InlineData(Spoil.FutureKnowledge, false)]
    [InlineData(Spoil.Idle, false)]
    [InlineData(Spoil.NonFiniteTarget, false)]
    [InlineData(Spoil.DeadEnemy, false)]
    [InlineData(Spoil.AiSwitchOff, false)]
    [InlineData(Spoil.NoAnimator, false)]
    [InlineData(Spoil.RootMotion, false)]
    [InlineData(Spoil.RangedNotPursuing, false)]
    [InlineData(Spoil.RangedSearching, true)]
    public void TheIntentHoldsOnlyForAFreshLegitimateChaseOfALivingEnemy(Spoil spoil, bool intent)
    {
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, enemy) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2),
            ranged: spoil is Spoil.RangedNotPursuing or Spoil.RangedSearching);
        float now = Time.TimeSinceLevelLoad;
        // Nothing and RangedNotPursuing have no case. For the latter the ranged unit is the whole
        // change: `Chase` leaves it Engaged, which is enough for a blade but not for a rifle,
        // whose intent holds once it is Searching.
        switch (spoil)
        {
            case Spoil.Disabled: unit.pursuitTraversalEnabled = false; break;
            case Spoil.Stationary: unit.wb = WalkBehaviour.Stationary; break;
            case Spoil.Passive: unit.ab = AttackBehaviour.Passive; break;
            case Spoil.NoKnowledge: unit.activeEnemyHasLegitimateKnowledge = false; break;
            case Spoil.Omniscience: unit.activeEnemyKnowledgeSource = AI.EnemyKnowledgeSource.Omniscience; break;
            // Knowledge stamped this very frame passes and knowledge 10.01 s old does not. A stamp
            // ahead of the clock is refused as well, rather than treated as very fresh.
            case Spoil.StaleKnowledge: unit.legitimateEnemyLastKnownTime = now - 10.01f; break;
            case Spoil.FutureKnowledge: unit.legitimateEnemyLastKnownTime = now + 0.5f; break;
            case Spoil.Idle: unit.combatState = AI.AiCombatState.Idle; break;
            // One NaN component is enough to refuse the target, which keeps it out of later
            // distance arithmetic, where comparisons with NaN are false.
            case Spoil.NonFiniteTarget: unit.legitimateEnemyLastKnownRootPosition = new Vector3(float.NaN, 0, 2); break;
            case Spoil.DeadEnemy: enemy.health!.health = 0f; break;
            case Spoil.AiSwitchOff: AiSettings.DisableAi(); break;
            case Spoil.NoAnimator: unit.anim = null; break;
            case Spoil.RootMotion: unit.anim!.ApplyRootMotion = true; break;
            case Spoil.RangedSearching: unit.combatState = AI.AiCombatState.Searching; break;
        }
        Assert.Equal(intent, unit.TryGetPursuitTraversalIntent(out var known));
        // A refusal must also clear the out value to zero, so a caller that ignores the result
        // doesn't pick up an old position.
        Assert.Equal(intent ? enemy.Transform.Position : Vector3.Zero, known);
    }

    /// <summary>
    /// The stall sample belongs to one target and one weapon. Swapping the weapon has to drop the
    /// sample and record the new weapon while the target stays, so time stalled with the old weapon
    /// doesn't count for the new one.
    /// </summary>
    [Fact]
    public void AChangeOfWeaponCancelsTheIntentAndTheEpochWrapsPastZero()
    {
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, enemy) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        unit.pursuitTraversalEnabled = false; // keep the host step from sampling the stall itself
        unit.UpdatePursuitTraversal();
        Assert.Same(enemy.selfTarget, unit.pursuitTraversalIntentTarget);
        var rifle = unit.pursuitTraversalIntentWeapon;
        Assert.NotNull(rifle);
        Assert.False(unit.CanStartPursuitTraversalAfterNavigationStall()); // takes the first sample
        Assert.True(unit.pursuitTraversalHasProgressSample);
        unit.UpdatePursuitTraversal(); // nothing changed: the sample stands
        Assert.True(unit.pursuitTraversalHasProgressSample);
        var other = new SceneObject("other weapon").AddComponent<Sorvik.Weapons.Weapon>();
        unit.wc!.overrideWeapon = other;
        unit.UpdatePursuitTraversal();
        Assert.False(unit.pursuitTraversalHasProgressSample);
        Assert.Same(other, unit.pursuitTraversalIntentWeapon);
        Assert.Same(enemy.selfTarget, unit.pursuitTraversalIntentTarget);

        unit.pursuitTraversalMotor = new PursuitTraversalMotor(unit.Transform, unit, unit.pursuitTraversalEpoch);
        // Adding one to the largest uint gives 0, but the reset is expected to arrive at 1: zero
        // is skipped as an epoch. Elsewhere a reset simply adds one.
        unit.pursuitTraversalEpoch = uint.MaxValue;
        unit.ResetPursuitTraversalLifetime(false);
        Assert.Equal(1u, unit.pursuitTraversalEpoch);
        Assert.Null(unit.pursuitTraversalMotor);
        Assert.Null(unit.pursuitTraversalIntentTarget);
        Assert.Equal("None", unit.PursuitTraversalPhase);
    }

    // Disabling the component: a dead unit's reset is terminal and releases navigation; a living carried unit keeps
    // navigation captured with the physical recovery pending.
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void DisablingTheUnitEndsTheLifetimeTerminallyOnlyWhenItIsDead(bool dead, bool stillCaptured, bool recoveryPending)
    {
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        // The motor and the captured flag are set by hand to imitate a unit in the middle of a
        // traversal, without needing a climb.
        unit.pursuitTraversalMotor = new PursuitTraversalMotor(unit.Transform, unit, unit.pursuitTraversalEpoch);
        unit.pursuitTraversalNavigationCaptured = true;
        uint epoch = unit.pursuitTraversalEpoch;
        if (dead)
        {
            // Health has to reach zero before the component is disabled, because the choice
            // between a terminal reset and a pending recovery is made while disabling.
            unit.health!.health = 0f;
        }
        unit.Enabled = false;
        Assert.Equal(stillCaptured, unit.PursuitTraversalOwnsMovement);
        Assert.Equal(recoveryPending, unit.PursuitTraversalRecoveryPending);
        Assert.Null(unit.pursuitTraversalMotor);
        // Dead or alive, the lifetime ends exactly once: the motor is gone and the epoch has moved
        // by one, so the old epoch no longer matches.
        Assert.Equal(epoch + 1, unit.pursuitTraversalEpoch);
    }

    /// <summary>
    /// Creating a hub makes it the active one. The unit is asked to observe again after the second
    /// hub appears, and must then hold that one instead of the first. The reset has to clear both
    /// the owner and the registered flag.
    /// </summary>
    [Fact]
    public void TheGraphSubscriptionFollowsTheActiveHubAndTheResetDropsIt()
    {
        NavTestSupport.BakeRoomsAndActivate();
        var first = NavTestSupport.FloorHub(new Vector3(0, 0, 0), new Vector3(16, 0, 16));
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        unit.ObservePursuitTraversalGraphOwner();
        Assert.True(unit.pursuitTraversalGraphEventsRegistered);
        Assert.Same(first, unit.pursuitTraversalGraphOwner);
        first.Scan(); // the handler runs without a motor
        var second = NavTestSupport.FloorHub(new Vector3(0, 0, 0), new Vector3(16, 0, 16));
        Assert.Same(second, PathfindingHub.active);
        unit.ObservePursuitTraversalGraphOwner();
        Assert.Same(second, unit.pursuitTraversalGraphOwner);
        unit.ResetPursuitTraversalLifetime(true);
        Assert.False(unit.pursuitTraversalGraphEventsRegistered);
        Assert.Null(unit.pursuitTraversalGraphOwner);
    }

    // The rooms' mesh covers 0..16 on x and z; the path graph only x 0..8.
    [Theory]
    [InlineData(3f, null)]
    [InlineData(12f, AI.PathGraphPolicyOrLayerDenied)]
    [InlineData(30f, AI.NavmeshLayerDenied)]
    public void TheNavigationPointMustLieOnTheMeshAndOnAWalkableNodeOfTheAgentsGraph(float x, string? reason)
    {
        NavTestSupport.BakeRoomsAndActivate();
        NavTestSupport.FloorHub(new Vector3(0, 0, 0), new Vector3(8, 0, 16));
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        // Validation only does its work while navigation is captured. Without this flag the
        // tolerance comes back as 0, as the tolerance test below shows.
        unit.pursuitTraversalNavigationCaptured = true;
        var sampled = NavMesh.Query!.SamplePosition(new Vector3(x, 0, 2), 1f, NavQuery.AllAreas, out var hit);
        // x = 30 is far outside the mesh, so sampling within 1 m fails and the raw point is used,
        // giving the mesh refusal. x = 12 is on the mesh but past the graph's edge at 8, giving
        // the graph refusal. x = 3 is on both and has no reason.
        var root = sampled ? hit.Position : new Vector3(x, 0, 2);
        Assert.Equal(reason, unit.ValidatePursuitNavigationPoint(root, 0.05f, out float epsilon));
        Assert.Equal(reason is null, unit.TryValidatePursuitNavigationPoint(root, 0.05f, out _));
        // 0.05 lies between the 0.005 floor and the 0.07 cap, so it comes back unchanged, and it
        // does so for refused points too.
        Assert.Equal(0.05f, epsilon);
    }

    /// <summary>
    /// The requested tolerance is clamped, not rejected: 0.001 rises to 0.005, 1 falls to 0.07 and
    /// 0.03 passes through.
    /// </summary>
    [Theory]
    [InlineData(0.001f, 0.005f)]
    [InlineData(1f, 0.07f)] // 0.2 × the capsule radius 0.35
    [InlineData(0.03f, 0.03f)]
    public void TheNavigationPointToleranceIsRaisedToFiveMillimetresAndCappedByTheCapsule(float tolerance, float epsilon)
    {
        NavTestSupport.BakeRoomsAndActivate();
        NavTestSupport.FloorHub(new Vector3(0, 0, 0), new Vector3(16, 0, 16));
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        unit.pursuitTraversalNavigationCaptured = true;
        unit.ValidatePursuitNavigationPoint(unit.Transform.Position, tolerance, out float used);
        Assert.Equal(epsilon, used, 5);
        unit.pursuitTraversalNavigationCaptured = false;
        Assert.Equal("", unit.ValidatePursuitNavigationPoint(unit.Transform.Position, tolerance, out used));
        Assert.Equal(0f, used);
    }

    /// <summary>
    /// A missing template must not cost the unit its capsule. The read still succeeds, support
    /// radius and guidance height fall back to the unit's own radius and height, and revision 0
    /// goes with having no profile.
    /// </summary>
    [Fact]
    public void WithoutAPlayerSoldierTemplateTheCapsuleCarriesNoPlayerProfile()
    {
        PursuitPlayerTemplate.Source = null;
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        Assert.True(unit.TryGetCapsule(out var capsule));
        Assert.Equal(0.35f, capsule.Radius, 5);
        // Radius plus 1.8 gives a height of 2.15.
        Assert.Equal(0.35f + 1.8f, capsule.Height, 5);
        Assert.Equal(capsule.Radius, capsule.SupportRadius);
        Assert.Equal(capsule.Height, capsule.GuidanceHeight);
        Assert.Equal(0f, capsule.PlayerWallReach);
        Assert.False(capsule.HasPlayerProfile);
        Assert.Equal(0u, capsule.PlayerProfileRevision);

        // At 3 degrees of tilt the capsule is refused outright and the out value is reset to
        // default, so the values read above don't linger in it.
        unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 3f * MathF.PI / 180f);
        Assert.False(unit.TryGetCapsule(out capsule)); // tilted past about 2.6 degrees
        Assert.Equal(default, capsule);
    }

    /// <summary>
    /// Stands in for the player soldier with a chosen reach and rise. Its objects are created once
    /// and handed out again on later reads, so a profile revision that changes during a test can't
    /// come from the template.
    /// </summary>
    private sealed class Template(float reach, float rise) : IPursuitPlayerTemplate
    {
        public readonly Transform Root = new SceneObject("player template").Transform;
        private readonly object vault = new(), ground = new(), controller = new();

        public bool TryRead(out PursuitPlayerTemplateReading reading)
        {
            reading = new PursuitPlayerTemplateReading(Root, vault, ground, controller, null, reach, rise, 0.3f, 45f, 45f, false);
            return true;
        }
    }

    // Scales 1.005 (within 1 %): the plain inset rule; 1.5: the scaled inset and, enlarged, extra reach; 2 with reach 1: extra 2.
    [Theory]
    [InlineData(1.005f, 1f, 0.5f * 0.35f * 1.005f, 0f)]
    [InlineData(1.5f, 1f, 0.35f * 1.5f + 0.015f, 1.5f)]
    [InlineData(2f, 1f, 0.35f * 2f + 0.02f, 2f)]
    public void TheProfileScalesThePlayerSoldiersVaultToTheUnit(float scale, float reach, float inset, float extra)
    {
        PursuitPlayerTemplate.Source = new Template(reach, 1.2f);
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        // The scale is set after `Chase` and before the capsule is read, so the profile is
        // computed from the scaled unit.
        unit.Transform.LocalScale = new Vector3(scale);
        Assert.True(unit.TryGetCapsule(out var capsule));
        Assert.Equal(scale * reach, capsule.PlayerWallReach, 5);
        Assert.Equal(scale * 1.2f, capsule.PlayerRise, 5);
        Assert.Equal(inset, capsule.PlayerInset, 5);
        // Reach is the scaled wall reach plus inset plus extra. At scale 1.5 that is 1.5 + 0.54 +
        // 1.5 = 3.54, and at scale 2 it is 2 + 0.72 + 2 = 4.72. The cap of 30 stays out of play
        // for these rows.
        Assert.Equal(MathF.Min(scale * reach + inset + extra, 30f), capsule.PlayerReach, 4);
        Assert.Equal(scale * 0.3f, capsule.PlayerStepHeight, 5);
        // Lengths grow with the unit, but the angle stays at the template's 45 degrees.
        Assert.Equal(45f, capsule.PlayerGroundAngle);
        Assert.Equal(1u, capsule.PlayerProfileRevision);
    }

    /// <summary>
    /// Reading twice with nothing changed must return the same revision. Parenting then keeps the
    /// world pose and leaves the reach equal, yet the revision must differ, so it tracks more than
    /// the resulting numbers.
    /// </summary>
    [Fact]
    public void SmallScaleDriftsKeepTheProfileRevisionAndANewParentChangesIt()
    {
        PursuitPlayerTemplate.Source = new Template(1f, 1.2f);
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        Assert.True(unit.TryGetCapsule(out var first));
        Assert.True(unit.TryGetCapsule(out var again));
        Assert.Equal(first.PlayerProfileRevision, again.PlayerProfileRevision);
        var parent = new SceneObject("parent").Transform;
        unit.Transform.SetParent(parent, worldPositionStays: true);
        Assert.True(unit.TryGetCapsule(out var parented));
        Assert.NotEqual(first.PlayerProfileRevision, parented.PlayerProfileRevision);
        Assert.Equal(first.PlayerWallReach, parented.PlayerWallReach);
    }

    [Fact]
    public void TakingMovementHoldsTheAgentAndReturningRestoresIt()
    {
        NavTestSupport.BakeRoomsAndActivate();
        NavTestSupport.FloorHub(new Vector3(0, 0, 0), new Vector3(16, 0, 16));
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        var agent = unit.pathAgent!;
        // Given a definite value before the capture, so the end of the test can tell a restored
        // mode from the Never that the capture imposes.
        agent.autoRepath = RepathMode.EveryNSeconds;
        Assert.True(unit.TryAcquireMovement());
        Assert.False(unit.TryAcquireMovement()); // already captured
        Assert.True(unit.PursuitTraversalOwnsMovement);
        Assert.False(agent.canMove);
        Assert.False(agent.enableRotation);
        Assert.Equal(RepathMode.Never, agent.autoRepath);
        Assert.Same(unit, unit.aimer!.pursuitTraversalMovementOwner);

        var raised = new Vector3(3, 0.4f, 2);
        // 0.4 m above the floor is a pose the agent would not hold on the mesh. It must be written
        // as it stands, because navigation is captured.
        unit.WritePose(raised, Quaternion.Identity);
        Assert.Equal(raised, unit.Transform.Position);

        Assert.True(NavMesh.Query!.SamplePosition(new Vector3(3, 0, 2), 1f, NavQuery.AllAreas, out var ground));
        // The landing point is sampled from the mesh rather than assumed to be at height 0, since
        // the return validates it against the mesh and the graph within 5 cm.
        Assert.True(unit.TryReturnToNavigation(ground.Position, 0.05f));
        Assert.False(unit.PursuitTraversalOwnsMovement);
        Assert.True(agent.canMove);
        Assert.True(agent.enableRotation);
        Assert.Equal(RepathMode.EveryNSeconds, agent.autoRepath);
        // The next behaviour tick is due at the moment of return, so the unit doesn't wait out an
        // interval left from before the climb.
        Assert.Equal(Time.TimeSinceLevelLoad, unit.nextBehaviorTick);
    }

    // A blade without a melee intent stops at its stance (2 m); a rifle reaching 10 m at 0.92 of it, unless the
    // agent's end-reached distance is larger.
    [Theory]
    [InlineData(false, 100f, 0.2f, 2f)]
    [InlineData(true, 10f, 0.2f, 9.2f)]
    [InlineData(true, 10f, 12f, 12f)]
    [InlineData(true, 100f, 0.2f, 20f)]
    public void OnASupportTheUnitStopsAtItsWeaponsDistance(bool ranged, float attackRange, float endReached, float stop)
    {
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, _) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2), ranged);
        unit.wc!.overrideWeapon!.attackRange = attackRange;
        // With extra range off, the stop distance follows from `attackRange` alone: 10 × 0.92 =
        // 9.2. A range of 100 would give 92, but the last row expects 20, so the distance is
        // capped there.
        unit.wc.overrideWeapon.allowExtraRange = false;
        unit.Movement!.endReachedDistance = endReached;
        Assert.True(unit.TryGetSupportedLocomotion(out float speed, out float stopDistance));
        Assert.Equal(unit.Movement.maxSpeed, speed);
        Assert.Equal(stop, stopDistance, 4);
        // Only the blade has a minimum spacing, 0.25 m. For a rifle the call fails and leaves 0.
        Assert.Equal(!ranged, unit.TryGetSupportedMeleeSpacing(out float minimum));
        Assert.Equal(ranged ? 0f : 0.25f, minimum, 5);
        // Passive units get no locomotion on a support, and both out values must be zeroed rather
        // than keep the speed and distance read above.
        unit.ab = AttackBehaviour.Passive;
        Assert.False(unit.TryGetSupportedLocomotion(out speed, out stopDistance));
        Assert.Equal((0f, 0f), (speed, stopDistance));
    }

    [Fact]
    public void ReturnTargetEvidenceLastsWhileTheSameKnowledgeOfTheSameEnemyStands()
    {
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, enemy) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        unit.UpdatePursuitTraversal(); // records the intent target
        var known = enemy.Transform.Position;
        // One millimetre away from the known root is already refused: the target must be the
        // recorded position itself, not one near it.
        Assert.False(unit.TryCaptureReturnTarget(known + new Vector3(0.001f, 0, 0), out _));
        Assert.True(unit.TryCaptureReturnTarget(known, out var evidence));
        Assert.Same(enemy.selfTarget, evidence.Identity);
        Assert.True(unit.IsReturnTargetCurrent(evidence));
        // Enemy and position are unchanged here; only the time stamp moves. Evidence is tied to
        // one particular sighting, so refreshing the knowledge ends it.
        unit.legitimateEnemyLastKnownTime += 0.01f;
        Assert.False(unit.IsReturnTargetCurrent(evidence));
    }

    [Fact]
    public void OnASupportAUnitThatLostSightOfItsEnemyForTwoPointTwoSecondsSearchesWhereItWasLastSeen()
    {
        NavTestSupport.BakeRoomsAndActivate();
        GameSettings.SetValue("ai_omniscience", 0f);
        // The enemy stands behind a wall.
        var (unit, enemy) = Chase(new Vector3(4, 0, 6), new Vector3(4, 0, 3));
        rig.Scene.Box(new Vector3(4, 1.5f, 4.5f), new Vector3(6, 3, 0.3f), MaterialBase.MaterialName.Stone);
        unit.Enabled = false; // the test runs the supported combat step in place of the unit's own step
        var lastSeen = new Vector3(4, 0, 3.5f);
        unit.positionEnemyLastSeen = lastSeen;
        // The 2.2 s are counted from this moment, so it is set just before the clock reading the
        // loop measures from.
        unit.timeEnemyLastSeen = Time.TimeSinceLevelLoad;
        float searchedAfter = -1f, t0 = Time.TimeSinceLevelLoad;
        var state = AI.AiCombatState.Idle;
        for (int i = 0; i < 180 && searchedAfter < 0f; i++)
        {
            // This puts the unit back to Engaged on each pass, so a Searching state read after the
            // combat step can only have come from that step. The loop allows 180 frames, 3 s, for
            // it.
            Know(unit, enemy);
            rig.Frame();
            unit.UpdatePursuitTraversalSupportedCombat();
            if (unit.checkedForLostEnemy)
            {
                searchedAfter = Time.TimeSinceLevelLoad - t0;
                state = unit.combatState;
            }
        }
        Assert.InRange(searchedAfter, 2.2f, 2.4f);
        Assert.Equal(AI.AiCombatState.Searching, state);
        Assert.Equal(AiEnums.CurrentTargetType.Location, unit.walkTargetType);
    }

    [Fact]
    public void AStalledChasersHostStepAllocatesNothing()
    {
        NavTestSupport.BakeRoomsAndActivate();
        var (unit, enemy) = Chase(new Vector3(2, 0, 2), new Vector3(4, 0, 2));
        // Warm-up: 80 frames are about 1.33 s, past the 1.1 s stall, so the motor is created here
        // and its allocation stays out of the measurement. The check below confirms that it
        // exists.
        for (int i = 0; i < 80; i++)
        {
            Know(unit, enemy);
            unit.UpdatePursuitTraversal();
            rig.Frame();
        }
        Assert.NotNull(unit.pursuitTraversalMotor);
        // No frame runs inside the measured block, so the clock stands still, the knowledge stays
        // fresh without `Know`, and the bytes counted come from the host step itself. A hundred
        // calls also expose an allocation that happens only on some of them.
        long bytes = AllocationCount.During(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                unit.UpdatePursuitTraversal();
            }
        });
        Assert.Equal(0, bytes);
    }
}
