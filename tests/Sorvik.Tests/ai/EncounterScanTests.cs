/*
 * Tests how a unit finds and picks an enemy in an encounter scan, at two levels: the shared
 * request queue, served by ProcessEncounterAwarenessQueue, and the search itself, FindAndSetEnemy,
 * called directly. A search gathers candidates from the spatial grid when one is ready and
 * otherwise from the registry, keeps a limited number and sets activeEnemy. The queue and the
 * candidate buffers are static on AI, so LastSearchCandidates and LastSearchInspected describe the
 * latest search and have to be read before another one runs.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;
using Source = Sorvik.Ai.AI.EnemyKnowledgeSource;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

public sealed class EncounterScanTests : IDisposable
{
    private readonly PerceptionRig rig = new();

    public void Dispose() => EngineRuntime.Reset();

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
    /// A test that needs the grid calls this before it adds its units; without it the search falls
    /// back on registry entries.
    /// </summary>
    private static void MakeGrid(float half = 60f)
    {
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(new Vector3(-half, -5f, -half), new Vector3(half, 5f, half)));
    }

    private static int Kept()
    {
        int n = 0;
        foreach (var c in AI.LastSearchCandidates)
        {
            n += c is null ? 0 : 1;
        }
        return n;
    }

    /// <summary>
    /// An active enemy seen by a fresh fast-lane result counts as a commitment. Setting
    /// nextEncounterAwarenessTime to 0 makes the scan due, yet the update queues nothing and moves
    /// the time to the end of the commit window.
    /// </summary>
    [Fact]
    public void ACommittedUnitQueuesNoEncounterScanAndWaitsForItsWindowToEnd()
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 10f), Team.Ally, new[] { Team.Axis }, 180f);
        Arm(observer);
        observer.SetActiveEnemy(enemy.selfTarget, Source.Visual);
        observer.fastLaneTarget = enemy.selfTarget;
        observer.fastLaneVisible = true;
        observer.fastLaneVisibilityTime = Time.TimeSinceLevelLoad;
        observer.nextEncounterAwarenessTime = 0f;
        observer.UpdateNearbyEncounterAwareness();
        Assert.False(observer.HasQueuedEncounterAwarenessRequest());
        Assert.Equal(observer.activeEnemyCommitUntil, observer.nextEncounterAwarenessTime);

        // A stale fast-lane result no longer commits a ranged unit.
        observer.fastLaneVisibilityTime = Time.TimeSinceLevelLoad - 0.3f;
        Assert.False(observer.HasCommittedEncounterTarget(Time.TimeSinceLevelLoad));
    }

    /// <summary>
    /// The second request from a adds nothing, so the queue holds 2 entries, not 3. Requests are
    /// served in order of arrival: the first call gives only a its enemy, the second gives b the
    /// same one.
    /// </summary>
    [Fact]
    public void ADueUnitQueuesOneRequestAndTheDrainServesOneScanPerCall()
    {
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
        var a = rig.Unit("A", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var b = rig.Unit("B", new Vector3(2f, 0f, 0f), Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 8f), Team.Ally, new[] { Team.Axis }, 180f);
        Arm(a);
        Arm(b);
        a.nextEncounterAwarenessTime = b.nextEncounterAwarenessTime = 0f;
        a.QueueEncounterAwarenessRequest();
        b.QueueEncounterAwarenessRequest();
        a.QueueEncounterAwarenessRequest();
        Assert.Equal(2, AI.encounterAwarenessQueue.Count);
        AI.ProcessEncounterAwarenessQueue();
        Assert.Same(enemy.selfTarget, a.activeEnemy);
        Assert.Null(b.activeEnemy);
        Assert.False(a.HasQueuedEncounterAwarenessRequest());
        AI.ProcessEncounterAwarenessQueue();
        Assert.Same(enemy.selfTarget, b.activeEnemy);
    }

    /// <summary>
    /// The enemy stands 8 m ahead, where a served request would find it, so a null activeEnemy
    /// proves that nothing was served. A request can be withdrawn by the unit or dropped with the
    /// scene, and the second way must also clear the unit's own queued state.
    /// </summary>
    [Fact]
    public void ACancelledOrEarlierSessionRequestIsNeverServed()
    {
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
        var a = rig.Unit("A", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        rig.Unit("Enemy", new Vector3(0f, 0f, 8f), Team.Ally, new[] { Team.Axis }, 180f);
        Arm(a);
        a.QueueEncounterAwarenessRequest();
        a.CancelEncounterAwarenessRequest();
        AI.ProcessEncounterAwarenessQueue();
        Assert.Null(a.activeEnemy);
        Assert.Empty(AI.encounterAwarenessQueue);

        a.QueueEncounterAwarenessRequest();
        AI.HandleEncounterAwarenessSceneUnloaded(SceneManager.ActiveScene);
        Assert.Empty(AI.encounterAwarenessQueue);
        Assert.False(a.HasQueuedEncounterAwarenessRequest());
        AI.ProcessEncounterAwarenessQueue();
        Assert.Null(a.activeEnemy);
    }

    /// <summary>
    /// The 40 enemies fill x 1 to 8 and z 1.5 to 7.5, a single 10 m cell; the observer at x -3
    /// falls in another. The farthest is about 11.5 m away, inside the 12 m range used without a
    /// weapon, so distance excludes none of them.
    /// </summary>
    [Fact]
    public void FortyEnemiesInOneCellAreInspectedTwentyFourAPassKeepingTheSixteenNearestAndOneOverflow()
    {
        MakeGrid();
        var observer = rig.Unit("Observer", new Vector3(-3f, 0f, 5f), Team.Axis, new[] { Team.Ally }, 90f);
        var enemies = new List<AI>();
        for (int i = 0; i < 40; i++)
        {
            enemies.Add(rig.Unit("Enemy " + i, new Vector3(1f + (i % 8), 0f, 1.5f + (i / 8) * 1.5f), Team.Ally, new[] { Team.Axis }, 270f, withHead: false));
        }
        Assert.Equal(40, SpatialGrid.GetEntitiesAtSpace(new GridCell(0, 0)).Count);
        observer.FindAndSetEnemy(AI.GetEncounterAwarenessRange(null), 250f, true, true, false);
        // 24 in each pass from the enemies' cell, and the observer's own entry once in each pass from its cell.
        Assert.Equal(50, AI.LastSearchInspected);
        // The second pass starts 24 further on, so every one of the 40 was offered.
        Assert.Equal(40, AI.enemyCandidateSetBuffer.Count);
        // At most 16 candidates are kept, so 40 - 16 = 24 is the most that can overflow; just one
        // of those is remembered, in enemyOverflowCandidate.
        Assert.Equal(16, Kept());
        Assert.InRange(observer.enemyOverflowCandidateCount, 1, 24);
        Assert.NotNull(observer.enemyOverflowCandidate);
        Assert.DoesNotContain(observer.enemyOverflowCandidate, AI.LastSearchCandidates.ToArray());
        var here = observer.Transform.Position;
        float previous = 0f;
        foreach (var c in AI.LastSearchCandidates)
        {
            float d = Vector3.DistanceSquared(c!.target!.Position, here);
            Assert.True(d >= previous);
            previous = d;
        }
        // The kept candidates are sorted by squared distance, so the last one read is the
        // farthest; an enemy left out must be no nearer than that.
        float farthestKept = previous;
        foreach (var e in enemies)
        {
            if (Array.IndexOf(AI.LastSearchCandidates.ToArray(), e.selfTarget) < 0)
            {
                Assert.True(Vector3.DistanceSquared(e.selfTarget!.target!.Position, here) >= farthestKept);
            }
        }
    }

    /// <summary>
    /// Both enemies are 3 m to the side and 6 m ahead, so distance and angle are equal and only the
    /// order of candidates can decide.
    /// </summary>
    [Fact]
    public void OfEqualScoresTheFirstConsideredWins()
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        rig.Unit("Left", new Vector3(-3f, 0f, 6f), Team.Ally, new[] { Team.Axis });
        rig.Unit("Right", new Vector3(3f, 0f, 6f), Team.Ally, new[] { Team.Axis });
        observer.FindAndSetEnemy(16f, 250f, true, true, false);
        Assert.Equal(2, Kept());
        Assert.Same(AI.LastSearchCandidates[0], observer.activeEnemy);
    }

    /// <summary>
    /// The offset (-0.6, 0, 0.8) has length 1, so a distance of 6 puts the attacker at (-3.6, 0,
    /// 4.8). The cases change one condition at a time: 6 m is near enough and 7 m isn't, 0.5 s is
    /// past the switch delay and 0.3 s isn't.
    /// </summary>
    [Theory]
    [InlineData(6f, 0.5f, true)]
    [InlineData(7f, 0.5f, false)]
    [InlineData(6f, 0.3f, false)]
    public void ANearAttackerIsWeighedInsideTheCommitWindowOnlyWhenCloseEnoughAndAfterTheSwitchDelay(float attackerDistance, float after, bool switches)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var current = rig.Unit("Current", new Vector3(0f, 0f, 10f), Team.Ally, new[] { Team.Axis });
        var attacker = rig.Unit("Attacker", new Vector3(-0.6f, 0f, 0.8f) * attackerDistance, Team.Ally, new[] { Team.Axis });
        observer.SetActiveEnemy(current.selfTarget, Source.Visual);
        rig.Wait(after);
        // Rules out an expired commit window as the cause of a switch. Recent damage is set in
        // each case, so it isn't enough by itself.
        Assert.True(Time.TimeSinceLevelLoad < observer.activeEnemyCommitUntil);
        observer.recentDamageTarget = attacker.selfTarget;
        observer.recentDamageTargetUntil = Time.TimeSinceLevelLoad + 4f;
        observer.FindAndSetEnemy(16f, 250f, true, true, false);
        Assert.Same(switches ? attacker.selfTarget : current.selfTarget, observer.activeEnemy);
    }

    /// <summary>
    /// The far enemy is 40 m off, beyond the 16 m scan, and known by omniscience alone. Once the
    /// commit window has ended, the near one, about 9.8 m away, takes its place with Visual as the
    /// source.
    /// </summary>
    [Fact]
    public void OutsideTheCommitWindowAnEncounterScanReplacesAnEnemyNotSeenNow()
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var far = rig.Unit("Far", new Vector3(0f, 0f, 40f), Team.Ally, new[] { Team.Axis });
        var near = rig.Unit("Near", new Vector3(4f, 0f, 9f), Team.Ally, new[] { Team.Axis });
        observer.SetActiveEnemy(far.selfTarget, Source.Omniscience);
        rig.Wait(2f);
        observer.FindAndSetEnemy(16f, 250f, true, true, false);
        Assert.Same(near.selfTarget, observer.activeEnemy);
        Assert.Equal(Source.Visual, observer.activeEnemyKnowledgeSource);
    }

    /// <summary>
    /// Thirty enemies, six for each of five teams, stand 12 degrees apart at radii from 3.5 to
    /// 3.79, so even those behind the observer are eligible. The encounter search takes 12 registry
    /// entries and keeps them all; the all-round search takes 24 but still keeps no more than 16.
    /// </summary>
    [Fact]
    public void BeforeTheGridIsReadyFiveHatedTeamsShareTheRegistryEntries()
    {
        var hated = new[] { Team.Ally, Team.Police, Team.Pirate, Team.Viking, Team.Roman };
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, hated);
        int k = 0;
        foreach (var team in hated)
        {
            for (int i = 0; i < 6; i++, k++)
            {
                // A spiral inside the all-round ring, each farther than the one before.
                float angle = k * (MathF.PI * 2f / 30f), radius = 3.5f + 0.01f * k;
                rig.Unit($"{team} {i}", new Vector3(MathF.Sin(angle) * radius, -PerceptionRig.ChestHeight, MathF.Cos(angle) * radius), team, new[] { Team.Axis }, withHead: false);
            }
        }
        Assert.False(SpatialGrid.IsReady);
        observer.FindAndSetEnemy(16f, 250f, true, true, false);
        Assert.Equal(12, AI.enemyCandidateSetBuffer.Count);
        Assert.Equal(12, Kept());
        observer.FindAndSetEnemy(16f, 360f, false, false, false);
        Assert.Equal(24, AI.enemyCandidateSetBuffer.Count);
        Assert.Equal(16, Kept());
    }

    /// <summary>
    /// A 250 degree view covers 125 degrees to either side, so an enemy straight behind, at 180, is
    /// outside it. Only the all-round ring can admit it, and its edge lies between the two cases.
    /// </summary>
    [Theory]
    [InlineData(4f, true)]
    [InlineData(5f, false)]
    public void AnEnemyDirectlyBehindIsACandidateOnlyInsideTheAllRoundRing(float behind, bool candidate)
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var enemy = rig.Unit("Behind", new Vector3(0f, -PerceptionRig.ChestHeight, -behind), Team.Ally, new[] { Team.Axis });
        observer.FindAndSetEnemy(16f, 250f, true, true, false);
        Assert.Equal(candidate, ReferenceEquals(AI.LastSearchCandidates[0], enemy.selfTarget));
    }

    /// <summary>
    /// The destroyed unit was the nearer of the two, so it would have come first if the search
    /// still took it.
    /// </summary>
    [Fact]
    public void ADestroyedCandidateIsSkipped()
    {
        MakeGrid();
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        var gone = rig.Unit("Gone", new Vector3(0f, 0f, 5f), Team.Ally, new[] { Team.Axis });
        var kept = rig.Unit("Kept", new Vector3(2f, 0f, 8f), Team.Ally, new[] { Team.Axis });
        EngineObject.DestroyImmediate(gone.SceneObject);
        observer.FindAndSetEnemy(16f, 250f, true, true, false);
        Assert.Same(kept.selfTarget, observer.activeEnemy);
    }

    [Fact]
    public void RegisteredEnemiesAreAskedPerHatedTeam()
    {
        var observer = rig.Unit("Observer", Vector3.Zero, Team.Axis, new[] { Team.Ally });
        Assert.False(observer.HasRegisteredEnemy());
        var enemy = rig.Unit("Enemy", new Vector3(0f, 0f, 5f), Team.Ally, new[] { Team.Axis });
        Assert.True(observer.HasRegisteredEnemy());
        // Team membership is read from the target itself, so a change of team takes effect at
        // once. A retaliation target then counts although its team isn't hated.
        enemy.selfTarget!.team = Team.Police;
        Assert.False(observer.HasRegisteredEnemy());
        observer.defensiveRetaliationTarget = enemy.selfTarget;
        Assert.True(observer.HasRegisteredEnemy());
        // The assignment inside the condition yields true, so the expression passes the weapon on
        // with range set. A ranged weapon gives 16 m, no weapon 12.
        Assert.Equal(16f, AI.GetEncounterAwarenessRange(new SceneObject("Gun").AddComponent<Weapon>() is var w && (w.range = true) ? w : null));
        Assert.Equal(12f, AI.GetEncounterAwarenessRange(null));
    }
}
