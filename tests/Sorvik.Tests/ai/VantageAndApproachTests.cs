using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Core;
using Sorvik.Tests.Navigation;
using Sorvik.Tests.TestSupport;
using Kind = Sorvik.Core.MaterialBase.MaterialName;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Ai;

/// <summary>
/// Where ranged units go to shoot: elevated observation points, observation and fire lines, vantage points and
/// approach points, on hand-made or flat navigation meshes with scenery boxes in the lanes.
/// </summary>
public sealed class VantageAndApproachTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public VantageAndApproachTests() => Time.TimeScale = 1f;

    public void Dispose() => rig.Dispose();

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    // A mesh of 1 m cells over [x0, x1] × [z0, z1] whose vertex heights come from height(x, z); cells for which keep
    // says no are left out.
    private static NavMeshData Grid(int x0, int x1, int z0, int z1, Func<int, int, float> height, Func<int, int, bool>? keep = null)
    {
        int nx = x1 - x0 + 1, nz = z1 - z0 + 1;
        var vertices = new Vector3[nx * nz];
        for (int i = 0; i < nx; i++)
        {
            for (int k = 0; k < nz; k++)
            {
                vertices[i * nz + k] = new Vector3(x0 + i, height(x0 + i, z0 + k), z0 + k);
            }
        }
        var triangles = new List<int>();
        for (int i = 0; i < nx - 1; i++)
        {
            for (int k = 0; k < nz - 1; k++)
            {
                if (keep is not null && !keep(x0 + i, z0 + k))
                {
                    continue;
                }
                int a = i * nz + k, b = i * nz + k + 1, c = (i + 1) * nz + k + 1, d = (i + 1) * nz + k;
                triangles.AddRange([a, b, c, a, c, d]);
            }
        }
        return new NavMeshData(vertices, triangles.ToArray(), new byte[triangles.Count / 3]);
    }

    // A ranged unit and its visible enemy standing where given, with the flat ground's mesh active and the enemy's
    // chest as the place it was last seen.
    private (AI Unit, AI Enemy) Pair(Vector3 unitAt, Vector3 enemyAt)
    {
        FlatNavMesh.Activate();
        var unit = rig.Unit("Unit", unitAt, Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", enemyAt, Team.Team2, [Team.Team1], 180f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        unit.positionEnemyLastSeen = enemy.selfTarget!.target!.Position;
        AI.RefreshNavigationSampleBudgetFrame();
        return (unit, enemy);
    }

    [Theory]
    [InlineData(1.7f, false)]
    [InlineData(1.8f, true)]
    public void ElevatedObservationIsSoughtOnlyFromMoreThanOneAndThreeQuarterScalesAbove(float above, bool seeks)
    {
        NavTestSupport.FloorHub(new Vector3(-10, 0, -10), new Vector3(10, 0, 10));
        var unit = rig.Unit("Unit", Vector3.Zero, Team.Team1, [Team.Team2]);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        unit.wb = Sorvik.Core.AiEnums.WalkBehaviour.Moving;
        rig.Frame();
        AI.activePathGraphCacheFrame = -1;
        Assert.Equal(seeks, unit.CanSeekElevatedObservation(new Vector3(5f, -above, 0f), unit.wc!.overrideWeapon));
    }

    // A 3 m high plateau (x 0..10) over ground: the unit on it near its back edge, a sound 10 m out in front below.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheEdgeOfARoofIsAnObservationPointOnlyWhenTheHeadCannotSeeTheSoundFromWhereItIs(bool roofHidesTheSound, bool found)
    {
        NavMeshCacher.Build(new SceneObject("NavMeshCacher"));
        NavMesh.SetActive(Grid(0, 10, -5, 5, (_, _) => 3f));
        var level = new SceneObject("Level");
        level.AddComponent<LevelSaveCode>().uuid = "plateau";
        var hub = level.AddComponent<PathfindingHub>();
        hub.scanOnStartup = false;
        hub.AddGraph(new NavmeshGraph());
        level.AddComponent<NavMeshGraphImporter>();
        for (int i = 0; i < 4 && !NavMeshGraphImporter.IsInitializedFor(hub); i++)
        {
            rig.Frame();
        }
        Assert.True(NavMeshGraphImporter.IsInitializedFor(hub));
        if (roofHidesTheSound)
        {
            rig.Scene.Box(new Vector3(5f, 1.5f, 0f), new Vector3(10f, 3f, 10f), Kind.Stone);
        }
        var unit = rig.Unit("Unit", new Vector3(2f, 3f, 0f), Team.Team1, [Team.Team2]);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        rig.Frame();
        AI.activePathGraphCacheFrame = -1;
        AI.RefreshNavigationSampleBudgetFrame();
        var sound = new Vector3(20f, 0f, 0f);
        Assert.Equal(found, unit.TryGetElevatedObservationPoint(sound, unit.wc!.overrideWeapon, true, 0f, out var p, out bool deferred));
        Assert.False(deferred);
        if (found)
        {
            Assert.InRange(p.X, 9.5f, 10.01f);
            Assert.Equal(3f, p.Y, 2);
        }
        else
        {
            Assert.Equal(unit.Transform.Position, p);
        }
    }

    // An L-shaped walk on a 2 m roof whose inner corner sinks by dip: the detour to the edge stays on the roof only
    // while the corner stays within 0.6 m of the roof.
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.7f, false)]
    public void AWalkThatDipsMoreThanSixTenthsOfAScaleOffTheLevelIsNoDetour(float dip, bool valid)
    {
        NavMesh.SetActive(Grid(0, 6, 0, 8, (x, z) => x == 4 && z == 2 ? 2f - dip : 2f, (x, z) => z < 2 || x >= 4));
        var unit = rig.Unit("Unit", new Vector3(1f, 2f, 1f), Team.Team1, [Team.Team2]);
        AI.RefreshNavigationSampleBudgetFrame();
        Assert.Equal(valid, unit.TryValidateElevatedObservationDetour(new Vector3(1f, 2f, 1f), new Vector3(5f, 2f, 7f), 2f, 1f, out bool deferred));
        Assert.False(deferred);
    }

    // The lane between the unit and its enemy 20 m away holds a wall, another unit or a fallen body.
    [Theory]
    [InlineData("clear", true, false)]
    [InlineData("wall", false, true)]
    [InlineData("unit", false, false)]
    [InlineData("body", false, false)]
    public void AFireLineBlockedByUnitsOrBodiesIsNotBlockedByCover(string lane, bool reaches, bool cover)
    {
        var (unit, _) = Pair(Vector3.Zero, new Vector3(0f, 0f, 20f));
        var middle = new Vector3(0f, 1.3f, 10f);
        switch (lane)
        {
            case "wall":
                rig.Scene.Box(middle, new Vector3(4f, 3f, 0.3f), Kind.Stone);
                break;
            case "unit":
                rig.Unit("Bystander", new Vector3(0f, 0f, 10f), Team.Team1, [Team.Team2]);
                break;
            case "body":
                var body = new SceneObject("Body");
                body.AddComponent<RagdollController>();
                var part = new SceneObject("Torso");
                part.Transform.SetParent(body.Transform, false);
                part.Transform.Position = middle;
                part.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.4f);
                break;
        }
        Physics.SyncTransforms();
        Assert.Equal(reaches, unit.ProspectiveFireLineReaches(Vector3.Zero, unit.wc!.overrideWeapon, unit.positionEnemyLastSeen, out bool coverInLane));
        Assert.Equal(cover, coverInLane);
    }

    // The unit on a terrace at height 0, the enemy floating 1 m up over ground that lies h below the terrace: every
    // vantage candidate lands on that ground, 3.72 m out, which puts it at the 4 m range for h = 0.7397.
    [Theory]
    [InlineData(0.98f, true)]
    [InlineData(1.002f, false)]
    public void AVantageCandidateAtTheAttackRangeIsRefused(float share, bool found)
    {
        float range = 4f, e = 1f;
        float h = (MathF.Sqrt(range * range - 0.93f * 0.93f * (range * range - e * e)) - e) * share;
        NavMesh.SetActive(Grid(-10, 10, -10, 10, (_, z) => z <= -6 ? 0f : -h));
        var unit = rig.Unit("Unit", new Vector3(0f, 0f, -8f), Team.Team1, [Team.Team2]);
        var enemy = rig.Unit("Enemy", new Vector3(0f, e, 0f), Team.Team2, [Team.Team1], 180f);
        rig.Frame();
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        unit.positionEnemyLastSeen = enemy.selfTarget!.target!.Position;
        var at = enemy.Transform.Position;
        for (int i = 0; i < 5; i++)
        {
            AI.RefreshNavigationSampleBudgetFrame();
            // A minimum beyond the outer ring puts every candidate on it.
            Assert.Equal(found, unit.TryFindVantage(at, unit.wc!.overrideWeapon, range, range, default, out var p, out bool deferred));
            Assert.False(deferred);
            if (found)
            {
                Assert.Equal(-h, p.Y, 3);
                Assert.InRange(Vector3.Distance(p, at), range - 0.1f, range);
            }
        }
    }

    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(10f, false)]
    public void AnEnemyWhoseHeightUsesUpTheRangeHasNoApproachPoint(float above, bool found)
    {
        var (unit, _) = Pair(Vector3.Zero, new Vector3(0f, 0f, 20f));
        var enemy = new Vector3(0f, above, 20f);
        Assert.Equal(found, unit.TryFindRangedApproachPoint(enemy, unit.wc!.overrideWeapon, 10f, 0f, default, true, false, out var p, out bool deferred));
        Assert.False(deferred);
        if (found)
        {
            Assert.True(Vector3.Distance(p, enemy) < 10f);
        }
        else
        {
            Assert.Equal(Vector3.Zero, p);
        }
    }

    // The enemy 100 m off, a front that lets the unit advance only 20 m: every ring point lies past it.
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AFreeLastCandidateOnlyHasToCloseInAndStaysWithinEighteenScales(bool requireClearLine, bool found)
    {
        var (unit, _) = Pair(new Vector3(0f, 0f, -50f), new Vector3(0f, 0f, 50f));
        var here = unit.Transform.Position;
        var enemy = new Vector3(0f, 0f, 50f);
        var front = new AI.RangedFront(here, enemy, enemy, -unit.placementForward, 10f, 1f, 80f);
        Assert.Equal(found, unit.TryFindRangedApproachPoint(enemy, unit.wc!.overrideWeapon, 60f, 10f, front, true, requireClearLine, out var p, out _));
        if (found)
        {
            Assert.InRange(Flat(p, here), 1f, 18.01f);
            Assert.True(Flat(p, enemy) < Flat(here, enemy));
        }
    }

    // An enemy 3 m in front of a unit whose front wants 10 m: the escape backs away; with a wall shutting every lane
    // only the last, half step is taken, without a fire line.
    [Theory]
    [InlineData(false, 6f)]
    [InlineData(true, 3f)]
    public void ACompressedFrontBacksAwayAtMostEightScalesAndTakesItsLastStepUnchecked(bool wall, float back)
    {
        var (unit, _) = Pair(Vector3.Zero, new Vector3(0f, 0f, 3f));
        if (wall)
        {
            rig.Scene.Box(new Vector3(0f, 1.5f, 1.5f), new Vector3(30f, 3f, 0.3f), Kind.Stone);
            Physics.SyncTransforms();
        }
        var enemy = new Vector3(0f, 0f, 3f);
        var front = new AI.RangedFront(Vector3.Zero, enemy, enemy, -unit.placementForward, 10f, 1f, 10f);
        Assert.True(front.compressed);
        Assert.True(unit.TryFindRangedApproachPoint(enemy, unit.wc!.overrideWeapon, 100f, 10f, front, true, true, out var p, out _));
        Assert.Equal(back, -p.Z, 1);
        Assert.Equal(0f, p.X, 1);
        Assert.True(Vector3.Distance(p, Vector3.Zero) <= 8f);
    }

    // A wall 5 m before the enemy shuts every lane from the unit's side.
    [Theory]
    [InlineData(false, 40f, true)]
    [InlineData(true, 40f, false)]
    [InlineData(false, 0f, false)]
    public void LanesShutByCoverRelieveTheFrontOnlyOutsideFrontRankSearches(bool frontRank, float standoff, bool relieved)
    {
        var (unit, _) = Pair(new Vector3(0f, 0f, -60f), Vector3.Zero);
        rig.Scene.Box(new Vector3(0f, 2f, -5f), new Vector3(150f, 4f, 0.3f), Kind.Stone);
        Physics.SyncTransforms();
        var here = unit.Transform.Position;
        var front = standoff > 0f ? new AI.RangedFront(here, Vector3.Zero, Vector3.Zero, -unit.placementForward, 10f, 1f, standoff) : default;
        float now = Time.TimeSinceLevelLoad;
        Assert.False(unit.TryFindRangedApproachPoint(Vector3.Zero, unit.wc!.overrideWeapon, 100f, 10f, front, true, true, out _, out bool deferred, frontRank));
        Assert.False(deferred);
        Assert.Equal(relieved ? now + AI.RangedFrontCoverReliefTime : -1f, unit.rangedFrontCoverReliefUntil, 3);
    }

    [Fact]
    public void AFarHoldingUnitClosesTheRanksOnlyAfterItsHoldAndStartsTheHoldAgain()
    {
        var (unit, _) = Pair(new Vector3(0f, 0f, -80f), Vector3.Zero);
        unit.aiBehaviorVariance = -0.08f;
        var front = new AI.RangedFront(unit.Transform.Position, Vector3.Zero, Vector3.Zero, -unit.placementForward, 10f, 1f, 10f);
        float t0 = 50f;
        Vector3 p;
        Assert.False(unit.TryCloseRangedRanks(unit.wc!.overrideWeapon, Vector3.Zero, 80f, 100f, 10f, front, t0, out p));
        Assert.Equal(t0, unit.rangedFarHoldSince);
        AI.RefreshNavigationSampleBudgetFrame();
        Assert.False(unit.TryCloseRangedRanks(unit.wc.overrideWeapon, Vector3.Zero, 80f, 100f, 10f, front, t0 + 5.95f, out p));
        Assert.Equal(unit.Transform.Position, p);
        Assert.True(unit.TryCloseRangedRanks(unit.wc.overrideWeapon, Vector3.Zero, 80f, 100f, 10f, front, t0 + 6.05f, out p));
        Assert.Equal(t0 + 6.05f, unit.rangedFarHoldSince);
        // The front-rank ring lies at 0.59 of the range.
        Assert.Equal(59f, Flat(p, Vector3.Zero), 0);
        // Within three quarters of the range the hold is over.
        Assert.False(unit.TryCloseRangedRanks(unit.wc.overrideWeapon, Vector3.Zero, 75f, 100f, 10f, front, t0 + 20f, out _));
        Assert.Equal(-1f, unit.rangedFarHoldSince);
    }

    // The anchor where the enemy was reported, 36 or 50 m behind the unit's report direction; the front keeps the
    // unit 30 m (its front minimum) out.
    [Theory]
    [InlineData(50f, 42f, true)]
    [InlineData(36f, 31f, false)]
    public void AnObservationPointInRangeStepsInAlongTheReportToBesideTheFrontMinimum(float away, float stepTo, bool anotherStep)
    {
        var (unit, _) = Pair(new Vector3(0f, 0f, -away), new Vector3(40f, 0f, 40f));
        unit.tacticalFlankSign = 1;
        Assert.True(unit.TryGetRangedObservationPoint(Vector3.Zero, unit.wc!.overrideWeapon, out var p, out bool deferred, out bool more, new Vector3(0f, 0f, -1f)));
        Assert.False(deferred);
        Assert.Equal(3f, MathF.Abs(p.X), 2);
        Assert.Equal(-stepTo, p.Z, 2);
        Assert.Equal(anotherStep, more);
    }

    [Fact]
    public void ANoWayAnswerWalksToAVantagePointAndRemembersItForTwentyFiveSeconds()
    {
        var (unit, enemy) = Pair(new Vector3(0f, 0f, -60f), Vector3.Zero);
        float now = 30f;
        Assert.True(unit.AnswerNoWay(now));
        Assert.Same(enemy.selfTarget, unit.rangedVantageTarget);
        Assert.Equal(now + AI.RangedVantageWalkTime, unit.rangedVantageUntil);
        Assert.Equal(unit.rangedVantagePoint, unit.tacticalDestination);
        Assert.True(Vector3.Distance(unit.rangedVantagePoint, Vector3.Zero) < unit.wc!.overrideWeapon!.attackRange);
        Assert.Equal(-1f, unit.rangedNoWaySince);
    }

    [Fact]
    public void WithoutNavigationDataEverySearchFailsWithoutDeferring()
    {
        var (unit, _) = Pair(Vector3.Zero, new Vector3(0f, 0f, 30f));
        NavMesh.SetActive(null);
        var gun = unit.wc!.overrideWeapon;
        var enemy = new Vector3(0f, 0f, 30f);
        // The frame's samples are spent, so a search that tried to sample would defer.
        AI.navigationSamplesReservedThisFrame = AI.GetNavigationSampleBudget();
        Assert.False(unit.TryFindRangedApproachPoint(enemy, gun, 20f, 5f, default, true, false, out _, out bool a));
        Assert.False(unit.TryFindVantage(enemy, gun, 20f, 5f, default, out _, out bool b));
        Assert.False(unit.TryStepTowardTargetOnOwnGround(enemy, 20f, false, default, out _, out bool c));
        Assert.False(unit.IsRangedApproachConnected(enemy, out bool d));
        Assert.False(unit.TryGetRangedObservationPoint(enemy, gun, out _, out bool e, out _, Vector3.Zero));
        Assert.Equal([false, false, false, false, false], new[] { a, b, c, d, e });
    }
}
