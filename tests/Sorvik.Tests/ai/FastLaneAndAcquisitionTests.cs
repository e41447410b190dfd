/*
 * Exercises the AI's static per-frame work queues: fast-lane rechecks of an enemy already engaged,
 * and target acquisition searches. Tests typically place units through DecisionRig, queue requests
 * on them, then call the static Process methods many times without advancing the frame, so that
 * the frame's budget and not the number of calls decides how many are served. Results are read
 * from the static counters and queues and from the fields each unit keeps. Other tests cover
 * refusal for melee units, stale requests, and the rule of one attack decision a frame.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Weapons;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class FastLaneAndAcquisitionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no units are carried from one
    /// case to the next through this field.
    /// </summary>
    private readonly DecisionRig rig = new();

    public void Dispose()
    {
        // The tier is static and outlives the test instance; left at Constrained it would shrink
        // the budgets of tests that run later and expect the Desktop numbers.
        RuntimePerformanceProfile.Tier = RuntimePerformanceTier.Desktop;
        rig.Dispose();
    }

    /// <summary>
    /// Stands 30 m along +Z, turned by 180 degrees towards the observers around z = 0. Callers get
    /// the selfTarget, which is what a unit's activeEnemy refers to.
    /// </summary>
    private TargetPoint Enemy() => rig.Unit("Enemy", new Vector3(0f, 0f, 30f), Team.Ally, new[] { Team.Axis }, 180f).selfTarget!;

    // Observers in a row facing the enemy, each already engaged with it.
    private List<AI> EngagedObservers(int count, TargetPoint enemy)
    {
        var units = new List<AI>();
        for (int i = 0; i < count; i++)
        {
            // Centres the row on x = 0: with 30 units it runs from -12 to 11.2 in steps of 0.8 m.
            var ai = rig.Unit("Observer " + i, new Vector3(i * 0.8f - count * 0.4f, 0f, 0f), Team.Axis, new[] { Team.Ally });
            // Set directly, so that no search has to find the enemy before a recheck can be
            // queued.
            ai.activeEnemy = enemy;
            units.Add(ai);
        }
        return units;
    }

    private static void ServeFastLane(int calls)
    {
        for (int i = 0; i < calls; i++)
        {
            AI.ProcessFastLaneQueue();
        }
    }

    private static void ServeAcquisition(int calls)
    {
        for (int i = 0; i < calls; i++)
        {
            AI.ProcessTargetAcquisitionQueues();
        }
    }

    /// <summary>
    /// On Desktop 12 urgent and 12 normal rechecks are served, 24 of the 60 queued; on the
    /// constrained tier 8 and 10, 18 in all. Urgent requests therefore cannot starve the normal
    /// ones.
    /// </summary>
    [Theory]
    [InlineData(false, 12, 12)]
    [InlineData(true, 8, 10)]
    public void AFrameServesUrgentThenNormalRechecksWithinTheBudget(bool severe, int urgentServed, int normalServed)
    {
        RuntimePerformanceProfile.Tier = severe ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        DecisionRig.Battle();
        var enemy = Enemy();
        var urgent = EngagedObservers(30, enemy);
        // This group stands on the same spots as the urgent one, so only the flag passed when
        // queueing sets the two apart.
        var normal = EngagedObservers(30, enemy);
        urgent.ForEach(u => u.QueueFastLaneRequest(true));
        normal.ForEach(u => u.QueueFastLaneRequest(false));

        ServeFastLane(60);

        // fastLaneTarget stays null until a unit's check has run, so a non-null value marks a
        // served unit.
        Assert.Equal(urgentServed, urgent.Count(u => u.fastLaneTarget is not null));
        Assert.Equal(normalServed, normal.Count(u => u.fastLaneTarget is not null));
        Assert.Equal(urgentServed + normalServed, AI.FastLaneChecksThisFrame);
        // The served urgent ones are the first queued.
        Assert.All(urgent.Take(urgentServed), u => Assert.NotNull(u.fastLaneTarget));
    }

    /// <summary>
    /// Without urgent requests the normal ones still stop at 12 or 10, the same share as beside a
    /// full urgent queue; they do not take over the unused urgent part.
    /// </summary>
    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 10)]
    public void OnlyNormalRechecksAreServedUpToTheirReserve(bool severe, int served)
    {
        RuntimePerformanceProfile.Tier = severe ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        DecisionRig.Battle();
        var normal = EngagedObservers(30, Enemy());
        normal.ForEach(u => u.QueueFastLaneRequest(false));

        ServeFastLane(30);

        Assert.Equal(served, AI.FastLaneChecksThisFrame);
        // Unserved units keep their queued flag and go on waiting: 30 - 12 = 18 on Desktop, 30 -
        // 10 = 20 on the constrained tier.
        Assert.Equal(30 - served, normal.Count(u => u.fastLaneRequestQueued));
    }

    [Fact]
    public void ANormalRequestMadeUrgentIsServedOnceFromTheUrgentQueue()
    {
        var unit = EngagedObservers(1, Enemy())[0];
        unit.QueueFastLaneRequest(false);
        rig.Frame();
        unit.QueueFastLaneRequest(true);
        // Raising the urgency adds an entry to the urgent queue and leaves the old one in the
        // normal queue, so the outdated entry has to be skipped when it is reached.
        Assert.Single(AI.fastLaneNormalQueue);
        Assert.Single(AI.fastLaneUrgentQueue);
        DecisionRig.Battle();

        ServeFastLane(5);

        Assert.Equal(1, AI.FastLaneChecksThisFrame);
        // Zero here shows that the single check was charged to the urgent share and that the
        // leftover normal entry cost nothing.
        Assert.Equal(0, AI.fastLaneNonUrgentChecksThisFrame);
        Assert.Empty(AI.fastLaneUrgentQueue);
        Assert.False(unit.fastLaneRequestQueued);
    }

    [Fact]
    public void AMeleeUnitNeverUsesTheFastLaneAndLosesItsResult()
    {
        DecisionRig.Battle();
        var enemy = Enemy();
        var melee = rig.Unit("Blade", Vector3.Zero, Team.Axis, new[] { Team.Ally }, ranged: false);
        melee.activeEnemy = enemy;
        // A result is planted by hand, as if left from an earlier check, so that clearing it can
        // be observed.
        melee.fastLaneTarget = enemy;
        melee.fastLaneVisible = true;
        // A due time of 0 rules out the timer as the reason why nothing gets queued.
        melee.nextFastLaneTime = 0f;

        melee.UpdateEngagedCombatFastLane();

        Assert.False(melee.fastLaneRequestQueued);
        Assert.Empty(AI.fastLaneNormalQueue);
        Assert.Null(melee.fastLaneTarget);
        Assert.False(melee.fastLaneVisible);
        Assert.False(melee.ExecuteEngagedCombatFastLaneCheck());
    }

    [Fact]
    public void RequestsQueuedBeforeASceneUnloadAreNeverServed()
    {
        DecisionRig.Battle();
        var units = EngagedObservers(4, Enemy());
        units.ForEach(u => u.QueueFastLaneRequest(false));
        units.ForEach(u => u.QueueTargetAcquisitionRequest(true));

        // Both kinds of request are waiting when the handler is called directly. The calls below
        // would be enough to reach all four of each, so the zero counters mean the requests were
        // discarded, not delayed.
        AI.HandleEncounterAwarenessSceneUnloaded(SceneManager.ActiveScene);
        ServeFastLane(4);
        ServeAcquisition(4);

        Assert.Equal(0, AI.FastLaneChecksThisFrame);
        Assert.Equal(0, AI.TargetAcquisitionScansThisFrame);
        Assert.All(units, u => Assert.Null(u.fastLaneTarget));
    }

    /// <summary>A gun's attack that fires nothing and needs no fire-safety check; it notes the frame of every request.</summary>
    private sealed class RecordingTrigger : RequestAttackAi
    {
        public readonly List<int> requestFrames = new();

        public override void RequestAttackAI(Animator? animator) => requestFrames.Add(Time.FrameCount);

        public override bool ShouldValidateAiFireSafety(Animator? animator) => false;
    }

    [Fact]
    public void TheFastLaneAndTheDecisionTickShareOneAttackDecisionAFrame()
    {
        DecisionRig.Battle();
        var enemy = Enemy();
        var unit = EngagedObservers(1, enemy)[0];
        // Sits on the spawned weapon's own object, so the unit's attack requests reach this
        // recorder.
        var trigger = unit.spawnWeapon!.SceneObject.AddComponent<RecordingTrigger>();
        int frame = Time.FrameCount;

        // The fast lane sees the enemy and asks the gun to fire; the decision tick's attack in the same frame is
        // suppressed, however often it comes.
        Assert.True(unit.ExecuteEngagedCombatFastLaneCheck());
        Assert.True(unit.fastLaneVisible);
        unit.TryAttackVisibleEnemyFromBehavior(30f, unit.weapon);
        unit.TryAttackVisibleEnemyFromBehavior(30f, unit.weapon);
        // One entry after three attempts: the fast-lane check used up the frame's decision and
        // both behaviour attacks were held back.
        Assert.Equal(new[] { frame }, trigger.requestFrames);

        // The next frame has a decision of its own (the unit's own step or this call), again only one.
        rig.Frame();
        unit.TryAttackVisibleEnemyFromBehavior(30f, unit.weapon);
        unit.ExecuteEngagedCombatFastLaneCheck();
        Assert.Equal(new[] { frame, frame + 1 }, trigger.requestFrames);
    }

    /// <summary>
    /// Ten reassessments wait, yet only 2 are searched on Desktop and 1 on the constrained tier.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void OnlyReassessmentsWaitingGetTheirReserveOfSearches(bool severe, int served)
    {
        RuntimePerformanceProfile.Tier = severe ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        DecisionRig.Battle();
        var units = EngagedObservers(10, Enemy());
        units.ForEach(u => u.QueueTargetAcquisitionRequest(true));

        ServeAcquisition(10);

        Assert.Equal(served, AI.TargetReassessmentScansThisFrame);
        // A reassessment also counts towards the total, so equal counters mean that no other
        // search ran in this frame.
        Assert.Equal(served, AI.TargetAcquisitionScansThisFrame);
    }

    [Fact]
    public void AcquisitionSearchesFindADistantEnemyInViewWithinTheBudget()
    {
        DecisionRig.Battle();
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 60f), Team.Ally, new[] { Team.Axis }, 180f).selfTarget!;
        var units = new List<AI>();
        for (int i = 0; i < 10; i++)
        {
            var ai = rig.Unit("Observer " + i, new Vector3(i * 2f - 10f, 0f, 0f), Team.Axis, new[] { Team.Ally });
            ai.QueueTargetAcquisitionRequest(false);
            units.Add(ai);
        }

        ServeAcquisition(10);

        // Six of the ten requests fit into one Desktop frame. The other four units, the last one
        // among them, are still waiting, which the replacement check below relies on.
        Assert.Equal(6, AI.TargetAcquisitionScansThisFrame);
        Assert.Equal(6, units.Count(u => ReferenceEquals(u.activeEnemy, enemy) && u.searchEnemyState == 1));
        // A request of the other kind replaces a waiting one.
        var last = units[^1];
        last.QueueTargetAcquisitionRequest(true);
        Assert.True(last.targetAcquisitionRequestReassessment);
        // The replaced entry stays at the tail of this queue but no longer counts as current, so
        // code that reads the queue must test an entry before using it.
        Assert.False(AI.IsCurrentTargetAcquisitionRequest(AI.targetAcquisitionQueue.Last()));
    }

    [Fact]
    public void AnEnemyDestroyedBeforeItsUseIsDroppedQuietly()
    {
        var enemy = Enemy();
        var units = EngagedObservers(5, enemy);
        units.ForEach(u => u.QueueFastLaneRequest(false));
        // Destroyed while five units hold it as activeEnemy and have a recheck queued, so both
        // references are dead before the first battle frame.
        EngineObject.DestroyImmediate(enemy.SceneObject);
        DecisionRig.Battle();

        rig.Wait(2f);

        Assert.All(units, u => Assert.Null(u.activeEnemy));
        Assert.All(units, u => Assert.Null(u.fastLaneTarget));
        // Dropping the enemy must leave no collected message, besides clearing the references.
        Assert.Empty(rig.Messages);
    }
}
