/*
 * Checks three figures of the tactics report: units indoors per team with their peak, units at
 * their vantage point, and ranged stand-offs. Each test places units in a DecisionRig scene, lets
 * TacticsReport sample or measure them, and reads the result back by name through
 * HostReport.Collect. The report must be registered and HostReport.Requested set first, because
 * sampling records nothing while no report is requested.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Physics;
using Sorvik.Saves;
using Sorvik.Tests.Ai;

namespace Sorvik.Tests.Saves;

public sealed class TacticsReportTests : IDisposable
{
    private static readonly AiEnums.Team[] hatesTwo = [AiEnums.Team.Team2];
    private static readonly AiEnums.Team[] hatesOne = [AiEnums.Team.Team1];

    private readonly DecisionRig rig = new();

    public TacticsReportTests()
    {
        // Field initialisers run before this body, so the rig already exists. Requested is static
        // and one test switches it off, so it is set afresh for each test.
        TacticsReport.Register();
        HostReport.Requested = true;
        DecisionRig.Battle();
    }

    public void Dispose() => rig.Dispose();

    private static object? Field(string name) => HostReport.Collect()[name];

    private void Roof(Vector3 at, float aboveHead, int layer = Layers.Env)
    {
        // The box is 0.2 m thick and its centre sits 0.1 m higher than asked, so aboveHead is the
        // gap from eye height to the underside: 5 puts the ceiling 5 m over the eyes.
        var box = rig.Scene.Box(at + new Vector3(0f, PerceptionRig.EyeHeight + aboveHead + 0.1f, 0f), new Vector3(3f, 0.2f, 3f), MaterialBase.MaterialName.Stone);
        box.SceneObject.Layer = layer;
        Physics.SyncTransforms();
    }

    [Fact]
    public void LivingUnitsWithSceneryWithinTwelveMetresOverTheHeadCountIndoorsPerTeamAndThePeakKeepsTheMost()
    {
        // Units stand 20 m apart and a roof is 3 m wide, so each roof covers one unit. Only
        // "inside" may count; every other unit breaks one condition.
        var inside = rig.Unit("inside", new Vector3(0f, 0f, 0f), AiEnums.Team.Team1, hatesTwo);
        rig.Unit("high roof", new Vector3(20f, 0f, 0f), AiEnums.Team.Team1, hatesTwo);
        var dead = rig.Unit("dead", new Vector3(40f, 0f, 0f), AiEnums.Team.Team2, hatesOne);
        rig.Unit("unit roof", new Vector3(60f, 0f, 0f), AiEnums.Team.Team2, hatesOne);
        rig.Unit("open sky", new Vector3(80f, 0f, 0f), AiEnums.Team.Team2, hatesOne);
        Roof(new Vector3(0f, 0f, 0f), 5f);
        Roof(new Vector3(20f, 0f, 0f), 12.5f);
        Roof(new Vector3(40f, 0f, 0f), 2f);
        // Not scenery: a box on the units' own layer.
        Roof(new Vector3(60f, 0f, 0f), 2f, Layers.AI);
        dead.died = true;

        // A run that writes no report samples nothing.
        HostReport.Requested = false;
        TacticsReport.Sample();
        Assert.Empty(Assert.IsType<Dictionary<string, int>>(Field("unitsIndoors")));

        HostReport.Requested = true;
        TacticsReport.Sample();
        Assert.Equal(new Dictionary<string, int> { ["Team1"] = 1, ["Team2"] = 0 }, Field("unitsIndoors"));

        inside.Transform.Position = new Vector3(0f, 0f, 30f);
        Physics.SyncTransforms();
        TacticsReport.Sample();
        Assert.Equal(new Dictionary<string, int> { ["Team1"] = 0, ["Team2"] = 0 }, Field("unitsIndoors"));
        // The unit is now 30 m from its roof, so the current count falls to 0 while the peak keeps
        // the 1 of the earlier sample.
        Assert.Equal(new Dictionary<string, int> { ["Team1"] = 1, ["Team2"] = 0 }, Field("unitsIndoorsPeak"));
    }

    [Fact]
    public void UnitsWithinOneAndAHalfWeaponScalesOfTheirRememberedVantagePointCountAtVantage()
    {
        var near = rig.Unit("near", new Vector3(0f, 0f, 0f), AiEnums.Team.Team1, hatesTwo);
        var far = rig.Unit("far", new Vector3(10f, 0f, 0f), AiEnums.Team.Team1, hatesTwo);
        var forgotten = rig.Unit("forgotten", new Vector3(20f, 0f, 0f), AiEnums.Team.Team1, hatesTwo);
        var enemy = rig.Unit("enemy", new Vector3(0f, 0f, 80f), AiEnums.Team.Team2, hatesOne);
        // The points lie 1.4 m from near and 1.6 m from far, on either side of the limit. The unit
        // "forgotten" stands exactly on its point but has no vantage target, so it does not count.
        near.rangedVantageTarget = enemy.selfTarget;
        near.rangedVantagePoint = new Vector3(1.4f, 0f, 0f);
        far.rangedVantageTarget = enemy.selfTarget;
        far.rangedVantagePoint = new Vector3(11.6f, 0f, 0f);
        forgotten.rangedVantagePoint = new Vector3(20f, 0f, 0f);

        TacticsReport.Sample();
        Assert.Equal(1, Field("unitsAtVantage"));

        // The most seen in one frame stays when the unit walks on.
        near.Transform.Position = new Vector3(0f, 0f, 10f);
        TacticsReport.Sample();
        Assert.Equal(1, Field("unitsAtVantage"));
    }

    [Fact]
    public void TheStandoffIsTheDistanceToTheSeenEnemyOverTheAttackReachOfTheUnitsThatHold()
    {
        Assert.Null(Field("rangedStandoff"));
        var enemy = rig.Unit("enemy", new Vector3(0f, 0f, 100f), AiEnums.Team.Team2, hatesOne);
        var units = new List<AI>();
        foreach (float distance in new[] { 30f, 60f, 90f, 45f, 50f })
        {
            var unit = rig.Unit("at " + distance, new Vector3(0f, 0f, 100f - distance), AiEnums.Team.Team1, hatesTwo);
            unit.SetActiveEnemy(enemy.selfTarget, AI.EnemyKnowledgeSource.Visual);
            unit.activeEnemyVisible = true;
            units.Add(unit);
        }
        // The unseen unit at 45 m and the dead one at 50 m lie between the smallest and largest
        // distance, so only the median would betray them: with all five counted it would be 0.5,
        // not 0.6.
        units[3].activeEnemyVisible = false;
        units[4].died = true;
        // Stand-offs are measured to the enemy's target point (its chest), 1.2 m over its feet like theirs.
        TacticsReport.TakeStandoffs(units);

        var standoff = Assert.IsType<Dictionary<string, float>>(Field("rangedStandoff"));
        Assert.Equal(0.3f, standoff["min"], 3);
        Assert.Equal(0.6f, standoff["median"], 3);
        Assert.Equal(0.9f, standoff["max"], 3);
    }
}
