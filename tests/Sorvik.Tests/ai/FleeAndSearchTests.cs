using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;
using static Sorvik.Core.AiEnums;

namespace Sorvik.Tests.Ai;

public sealed class FleeAndSearchTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose()
    {
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    // A unit with a path agent on the rooms floor (16 m square, a wall at x = 8). The units stay in edit mode, so
    // their own steps hold them, while the AI switch is on so that navigation samples are granted.
    private AI Walker(Vector3 at, float yaw = 0f, bool ranged = true)
    {
        NavTestSupport.BakeRoomsAndActivate();
        var unit = rig.Unit("Walker", at, Team.Team1, [Team.Team2], yaw, ranged);
        unit.pathAgent = unit.SceneObject.AddComponent<PathAgent>();
        unit.aiBehaviorVariance = 0f;
        AiSettings.EnableAi();
        rig.Frame();
        return unit;
    }

    [Theory]
    // Direction of the sample from where the flight starts (degrees off straight away) and its distance.
    [InlineData(0f, 6f, true)]
    [InlineData(69f, 6f, true)]
    [InlineData(70f, 6f, false)]
    [InlineData(150f, 6f, false)]
    [InlineData(0f, 0.99f, false)]
    public void AFleeSampleMustLeadAwayWithinAbout69AndAHalfDegreesAndAtLeastOneScale(float offDegrees, float distance, bool accepted)
    {
        var from = new Vector3(2f, 0f, 3f);
        var away = new Vector3(0f, 0f, -1f);
        float a = offDegrees * MathF.PI / 180f;
        var sample = from + new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a)) * distance + new Vector3(0f, 0.4f, 0f);
        Assert.Equal(accepted, AI.IsFleeSampleAcceptable(from, away, sample, 1f));
    }

    [Fact]
    public void ARefusedFleeSampleKeepsThePreviousDestinationAndAGuardFleesFromItsPost()
    {
        // Backed against the floor's west edge with the threat east of it: nothing reachable lies away from it.
        var unit = Walker(new Vector3(0.6f, 0f, 8f));
        var before = new Vector3(3f, 0f, 9f);
        unit.investigationDestination = before;
        Assert.False(unit.TryCreateFleeDestination(new Vector3(6f, 0f, 8f), true, out var kept, out bool deferred));
        Assert.False(deferred);
        Assert.Equal(before, kept);

        // A Guarding unit runs from its post, wherever it stands.
        unit.wb = WalkBehaviour.Guarding;
        unit.start_point = new Vector3(4f, 0f, 4f);
        Assert.True(unit.TryCreateFleeDestination(new Vector3(4f, 0f, 10f), false, out var flight, out _));
        float run = Vector3.Distance(flight, unit.start_point);
        Assert.InRange(run, 6f, 11f);
        Assert.True(flight.Z < unit.start_point.Z - 5.9f, flight.ToString());

        // A sampled flight from the post lands on the floor, away from the threat.
        unit.start_point = new Vector3(4f, 0f, 13f);
        Assert.True(unit.TryCreateFleeDestination(new Vector3(4f, 0f, 16f), true, out var sampled, out _));
        Assert.True(sampled.Z < unit.start_point.Z - 3f, sampled.ToString());
    }

    [Fact]
    public void AFleeingUnitAlreadyWalkingToItsPointGetsNoDestinationUntilThatWalkEnds()
    {
        var unit = Walker(new Vector3(4f, 0f, 4f));
        unit.ab = AttackBehaviour.Passive;
        unit.BeginInvestigation(new Vector3(4f, 0f, 12f));
        Assert.Equal(AI.AiCombatState.Fleeing, unit.combatState);
        var point = unit.GetInvestigationDestination();
        Assert.NotNull(point);
        Assert.True(point!.Value.Z < 4f);
        Assert.True(unit.walk(point.Value, false, false));
        Assert.Null(unit.GetInvestigationDestination());
        NavigationQueue.Cancel(unit.pathAgent);
        Assert.Equal(point, unit.GetInvestigationDestination());

        // Once the investigation time is over there is nothing to walk to, and a pending preparation is dropped.
        unit.investigationNavigationPending = true;
        unit.investigationUntil = Time.TimeSinceLevelLoad;
        Assert.Null(unit.GetInvestigationDestination());
        Assert.False(unit.investigationNavigationPending);
    }

    [Theory]
    // Training 0.5 visits the anchor and one point beside it; 0.7 a second point on the other side.
    [InlineData(0.5f, 1)]
    [InlineData(0.7f, 2)]
    public void ASearchWalksToTheAnchorThenBesideItOnAlternatingFlanks(float training, int sidePoints)
    {
        // Facing +X, so the points beside the anchor lie along z.
        var unit = Walker(new Vector3(2f, 0f, 3f), 90f, ranged: false);
        var enemy = rig.Unit("Enemy", new Vector3(6f, 0f, 14f), Team.Team2, [Team.Team1]);
        unit.aiTrainingLevel = training;
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        var anchor = new Vector3(2f, 0f, 8f);
        unit.BeginSearch(anchor);
        Assert.Equal(anchor, unit.GetSearchDestination());
        var side = Vector3.Cross(Vector3.UnitY, unit.GetPerceptionForward());
        var points = new List<Vector3>();
        for (int i = 0; i < 6 && Time.TimeSinceLevelLoad < unit.searchUntil - 0.05f; i++)
        {
            rig.Wait(1.05f);
            var p = unit.GetSearchDestination();
            if (p is Vector3 q && (points.Count == 0 ? Vector3.Distance(q, anchor) > 0.01f : Vector3.Distance(q, points[^1]) > 0.01f))
            {
                points.Add(q);
            }
        }
        Assert.Equal(sidePoints, points.Count);
        float first = Vector3.Dot(points[0] - anchor, side);
        Assert.InRange(MathF.Abs(first), 4f - 1.6f - 0.3f, 4f + 1.6f + 0.3f);
        if (sidePoints == 2)
        {
            float second = Vector3.Dot(points[1] - anchor, side);
            Assert.True(MathF.Sign(first) != MathF.Sign(second), $"{first} then {second}");
            Assert.InRange(MathF.Abs(second), 5.5f - 2.2f - 0.3f, 5.5f + 2.2f + 0.3f);
        }
        // The steps are spent: no destination for the rest of the search.
        Assert.Null(unit.GetSearchDestination());
    }

    [Fact]
    public void ARangedSearchPlannedForAnotherWeaponStartsOverAtOnce()
    {
        var unit = Walker(new Vector3(3f, 0f, 3f));
        var enemy = rig.Unit("Enemy", new Vector3(6f, 0f, 14f), Team.Team2, [Team.Team1]);
        unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
        unit.BeginSearch(new Vector3(5f, 0f, 12f));
        float t = Time.TimeSinceLevelLoad;
        unit.GetSearchDestination();
        Assert.Same(unit.weapon, unit.rangedSearchWeapon);
        Assert.Equal(t + 1.25f, unit.nextSearchStepTime, 3);

        // Between steps nothing new is planned for the same weapon.
        rig.Wait(0.2f);
        unit.damagePursuitWaypointValid = false;
        unit.GetSearchDestination();
        Assert.Equal(t + 1.25f, unit.nextSearchStepTime, 3);

        // A plan made for another weapon is dropped with its tactical path, and the next step is planned now.
        unit.rangedSearchWeapon = new SceneObject("Pistol").AddComponent<Sorvik.Weapons.Weapon>();
        unit.tacticalDestinationEnemy = unit.activeEnemy;
        float now = Time.TimeSinceLevelLoad;
        unit.GetSearchDestination();
        Assert.Same(unit.weapon, unit.rangedSearchWeapon);
        Assert.Null(unit.tacticalDestinationEnemy);
        Assert.Equal(now + 1.25f, unit.nextSearchStepTime, 3);
    }
}
