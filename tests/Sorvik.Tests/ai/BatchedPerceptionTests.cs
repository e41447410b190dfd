/*
 * Checks that perception searches run as a batch choose the same enemies as the searches units run
 * themselves, and that the batch keeps its rules on timing, pausing and ownership. Units queue
 * encounter or acquisition requests; while a wave is open, draining those queues only captures the
 * searches, and completing the wave commits the choices. AI.ProcessBatchedPerceptionPhase does
 * this for a whole frame, while some tests open and complete a wave by hand to step in between.
 * The queues, switches and counters are static on AI, so EngineRuntime.Reset runs after each test.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class BatchedPerceptionTests : IDisposable
{
    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Direct leaves the batch switched off. Job and Reference both switch it on and differ only in
    /// AI.perceptionReferenceMode.
    /// </summary>
    private enum Mode { Direct, Job, Reference }

    /// <summary>
    /// Gives the unit a ranged weapon and an aggressive stance. The range of 60 covers the widest
    /// gap between an observer and an enemy in these scenes, about 58 units, so weapon range does
    /// not decide who is chosen.
    /// </summary>
    private static void Arm(AI unit)
    {
        var wc = unit.SceneObject.AddComponent<WeaponController>();
        var gun = new SceneObject("Rifle").AddComponent<Weapon>();
        gun.range = true;
        gun.attackRange = 60f;
        wc.defaultWeapon = gun;
        unit.wc = wc;
        unit.ab = AiEnums.AttackBehaviour.Aggresive;
    }

    /// <summary>
    /// Builds the world the tests share: editing mode off, AI on, and a grid from -80 to 80 in x
    /// and z that holds the units they place.
    /// </summary>
    private static PerceptionRig Battle()
    {
        var rig = new PerceptionRig();
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(new Vector3(-80f, -5f, -80f), new Vector3(80f, 5f, 80f)));
        return rig;
    }

    // One recorded frame: eight observers with encounter or acquisition searches due, a crowd of twenty enemies in
    // front of the first (more than a shortlist holds), a wall hiding the nearest enemy of the third, and a
    // retaliation target of a team the sixth does not hate. Returns each observer's choice after the frame's searches.
    private static string[] RecordedFrame(Mode mode)
    {
        var rig = Battle();
        var observers = new List<AI>();
        for (int i = 0; i < 8; i++)
        {
            // Observers stand at x = -30, -22 and so on up to 26. Indices 2 and 5 are turned round
            // to face negative z, where the hidden enemy, the open one and the neutral stand.
            var unit = rig.Unit("Observer " + i, new Vector3(-30f + 8f * i, 0f, 0f), Team.Axis, new[] { Team.Ally }, yawDegrees: i % 3 == 2 ? 180f : 0f);
            Arm(unit);
            observers.Add(unit);
        }
        for (int i = 0; i < 20; i++)
        {
            // Five columns 0.8 apart and four rows 1.7 apart put the crowd at x -31 to -27.8,
            // right in front of the first observer at x = -30.
            rig.Unit("Crowd " + i, new Vector3(-31f + (i % 5) * 0.8f, 0f, 3f + (i / 5) * 1.7f), Team.Ally, new[] { Team.Axis }, 180f, withHead: false);
        }
        rig.Unit("Hidden", new Vector3(-14f, 0f, -5f), Team.Ally, new[] { Team.Axis }, withHead: false);
        // The wall spans x -16 to -12 at z = -2.5, between the third observer at (-14, 0) and
        // "Hidden" at z = -5. The line to "Open" at (-6, -8) crosses that depth at x = -11.5, just
        // past the wall's end, so the farther enemy is the visible one.
        rig.Box(new Vector3(-14f, 1.5f, -2.5f), new Vector3(4f, 3f, 0.3f), MaterialBase.MaterialName.Stone);
        rig.Unit("Open", new Vector3(-6f, 0f, -8f), Team.Ally, new[] { Team.Axis }, withHead: false);
        for (int i = 0; i < 6; i++)
        {
            rig.Unit("Field " + i, new Vector3(-8f + 7f * i, 0f, 6f + 3f * (i % 3)), Team.Ally, new[] { Team.Axis }, withHead: false);
        }
        var neutral = rig.Unit("Neutral", new Vector3(11f, 0f, -6f), Team.Police, new[] { Team.Axis }, withHead: false);
        observers[5].defensiveRetaliationTarget = neutral.selfTarget;
        // No frame runs between placing the objects and searching, so the transforms are pushed to
        // physics here; otherwise sight checks could miss the wall.
        Physics.SyncTransforms();

        for (int i = 0; i < observers.Count; i++)
        {
            // Even observers use the encounter queue and odd ones the acquisition queue, so one
            // frame covers both kinds of request, four of each.
            if (i % 2 == 0)
            {
                observers[i].QueueEncounterAwarenessRequest();
            }
            else
            {
                observers[i].QueueTargetAcquisitionRequest(false);
            }
        }
        if (mode == Mode.Direct)
        {
            // The units' own drains: one search per call, as many calls as the frame's units make.
            for (int i = 0; i < observers.Count; i++)
            {
                AI.ProcessEncounterAwarenessQueue();
                AI.ProcessTargetAcquisitionQueues();
            }
        }
        else
        {
            AI.BatchedPerceptionEnabled = true;
            AI.perceptionReferenceMode = mode == Mode.Reference;
            // Switched on, the units' own drains leave everything to the phase.
            AI.ProcessEncounterAwarenessQueue();
            AI.ProcessTargetAcquisitionQueues();
            Assert.All(observers, o => Assert.Null(o.activeEnemy));
            AI.ProcessBatchedPerceptionPhase();
            var counters = AI.GetBatchedPerceptionCounters();
            // The counters prove which path ran: two waves in the chosen mode and none in the
            // other. Without this check, equal results could come from both modes running the same
            // path.
            Assert.Equal(mode == Mode.Job ? (2L, 0L) : (0L, 2L), (counters.jobWaves, counters.referenceWaves));
            Assert.Null(AI.BatchedPerceptionFault);
        }
        // The choice, and what the search kept besides: the overflow count and its sample.
        return observers.Select(o => $"{o.activeEnemy?.SceneObject.Name}/{o.enemyOverflowCandidateCount}/{o.enemyOverflowCandidate?.SceneObject.Name}").ToArray();
    }

    /// <summary>
    /// Takes the part before the first slash, which is empty when no enemy was chosen. Unit names
    /// must therefore contain no slash.
    /// </summary>
    private static string Choice(string observed) => observed.Split('/')[0];

    [Fact]
    public void SwitchedOnTheBatchedPhaseChoosesTheEnemiesTheDirectSearchChoosesInJobAndReferenceMode()
    {
        // Each call builds its own scene, so the units differ between runs; names and counts are
        // compared in place of objects.
        var direct = RecordedFrame(Mode.Direct);
        var job = RecordedFrame(Mode.Job);
        var reference = RecordedFrame(Mode.Reference);

        Assert.Equal(direct, job);
        Assert.Equal(direct, reference);
        // The frame decides something: most observers found an enemy, the third looked past the hidden one,
        // the sixth took its retaliation target; the first met more of the crowd than a shortlist keeps.
        Assert.True(direct.Count(n => Choice(n) != "") >= 6, string.Join(", ", direct));
        Assert.StartsWith("Crowd", Choice(direct[0]));
        Assert.NotEqual("0", direct[0].Split('/')[1]);
        Assert.Equal("Open", Choice(direct[2]));
        Assert.Equal("Neutral", Choice(direct[5]));
    }

    [Fact]
    public void SwitchedOnTheSearchesOfAFrameRunInTheBeginPhaseBeforeTheAnimationStep()
    {
        var rig = Battle();
        Assert.True(SorvikAnimatorBatchScheduler.EnsureDriver());
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 8f), Team.Ally, new[] { Team.Axis }, 180f);
        Arm(observer);
        AI.BatchedPerceptionEnabled = true;
        observer.QueueEncounterAwarenessRequest();
        // The unit's own step drains nothing while the switch is on; only the begin phase serves the request.
        FrameLoop.Remove(SorvikAnimatorPhaseLoop.BeforeAnimation.Name);
        rig.Frame();
        Assert.Null(observer.activeEnemy);
        // The whole phase loop is removed before EnsureDriver installs it again, which brings the
        // missing phase back. The request queued earlier is still waiting and is served in the
        // next frame.
        SorvikAnimatorPhaseLoop.Remove();
        Assert.True(SorvikAnimatorBatchScheduler.EnsureDriver());
        rig.Frame();
        Assert.Same(enemy.selfTarget, observer.activeEnemy);
    }

    [Fact]
    public void SwitchedOffThePhaseDoesNothingAndTheStartUpResetSwitchesItOff()
    {
        var rig = Battle();
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 8f), Team.Ally, new[] { Team.Axis }, 180f);
        Arm(observer);
        observer.QueueEncounterAwarenessRequest();

        AI.ProcessBatchedPerceptionPhase();
        Assert.Null(observer.activeEnemy);
        // The request must survive the idle phase call, because the unit's own drain below still
        // has to serve it.
        Assert.Single(AI.encounterAwarenessQueue);
        // With no batch running, beginning a search and capturing a candidate both return false
        // and record nothing.
        Assert.False(observer.BeginBatchedPerceptionSearch(16f, 250f, true, true, false, Vector3.UnitZ));
        Assert.False(observer.CaptureBatchedPerceptionCandidate(enemy.selfTarget));
        AI.ProcessEncounterAwarenessQueue();
        Assert.Same(enemy.selfTarget, observer.activeEnemy);

        // All three values are set away from their defaults first, so the checks after the reset
        // cannot pass by accident.
        AI.BatchedPerceptionEnabled = true;
        AI.perceptionReferenceMode = true;
        AI.BatchedPerceptionFault = "earlier fault";
        EngineRuntime.Reset();
        Assert.False(AI.BatchedPerceptionEnabled);
        Assert.False(AI.GetBatchedPerceptionCounters().referenceMode);
        Assert.Null(AI.BatchedPerceptionFault);
        // A frame of -1 means that no batched frame has been counted since the reset.
        Assert.Equal(-1, AI.GetBatchedPerceptionCounters().frame);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AUnitDisabledBeforeTheCommitIsDroppedAndAPausedCommitQueuesEverySearchAgain(bool pauseDuringPhase)
    {
        var rig = Battle();
        var a = rig.Unit("A", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var b = rig.Unit("B", new Vector3(3f, 0f, 0f), Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(1f, 0f, 8f), Team.Ally, new[] { Team.Axis }, 180f);
        Arm(a);
        Arm(b);
        a.QueueEncounterAwarenessRequest();
        b.QueueEncounterAwarenessRequest();

        // Opening a wave by hand is enough to make the drains capture, even though
        // BatchedPerceptionEnabled is not set here. Each drain call takes one search, hence two
        // calls for two units, and neither unit has an enemy until the wave is completed.
        AI.BeginPerceptionWave();
        AI.ProcessEncounterAwarenessQueue();
        AI.ProcessEncounterAwarenessQueue();
        Assert.Null(a.activeEnemy);
        Assert.Null(b.activeEnemy);
        // Both saw the same enemy and each other: three targets, each captured once, so the enemy's handle is one
        // of the first three slots (a second capture would have taken a new one).
        var handle = AI.CapturePerceptionTarget(enemy.selfTarget);
        Assert.Same(enemy.selfTarget, AI.ResolvePerceptionHandle(handle));
        Assert.InRange(handle.Slot, 0, 2);
        Assert.Equal(handle, AI.CapturePerceptionTarget(enemy.selfTarget));
        // The unit is switched off between capture and commit, the gap in which a captured search
        // can go stale. Its result must be dropped and its request not queued again, paused or
        // not.
        a.SceneObject.SetActive(false);
        if (pauseDuringPhase)
        {
            // A time scale of zero counts as paused. The commit then chooses nothing and puts the
            // search of the unit still active back in the queue, so it is delayed and not lost.
            Time.TimeScale = 0f;
        }
        AI.CompletePerceptionWave();

        Assert.Null(a.activeEnemy);
        Assert.False(a.HasQueuedEncounterAwarenessRequest());
        if (pauseDuringPhase)
        {
            Assert.Null(b.activeEnemy);
            Assert.True(b.HasQueuedEncounterAwarenessRequest());
        }
        else
        {
            Assert.Same(enemy.selfTarget, b.activeEnemy);
            Assert.False(b.HasQueuedEncounterAwarenessRequest());
        }
    }

    [Fact]
    public void AWaveRefusesASecondSearchOfOneUnitAndCandidatesOfAnotherUnit()
    {
        var rig = Battle();
        var a = rig.Unit("A", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var b = rig.Unit("B", new Vector3(3f, 0f, 0f), Team.Axis, new[] { Team.Ally });
        AI.BeginPerceptionWave();
        Assert.True(a.BeginBatchedPerceptionSearch(16f, 250f, true, true, false, Vector3.UnitZ));
        // While the search of a is open, candidates may come only from a. The throw keeps one
        // unit's input from landing in another's search.
        var foreign = Assert.Throws<InvalidOperationException>(() => b.CaptureBatchedPerceptionCandidate(a.selfTarget));
        Assert.Equal("Perception input belongs to a different observer.", foreign.Message);
        AI.EndBatchedPerceptionSearch(0);
        // One unit may search once per wave: even with its first search ended, a second one
        // throws.
        var overlapping = Assert.Throws<InvalidOperationException>(() => a.BeginBatchedPerceptionSearch(16f, 250f, true, true, false, Vector3.UnitZ));
        Assert.Equal("A perception wave received overlapping requests for one observer.", overlapping.Message);
        // Drops the captured search without committing it, so the open wave does not carry over.
        AI.ClearPerceptionWave();
    }
}
