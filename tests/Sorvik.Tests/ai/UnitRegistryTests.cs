/*
 * Hides or destroys four units in stages and checks after each stage that AI.CollectLoaded agrees
 * with a walk of the loaded scenes, and that Corpses.TeamsAlive names just the teams with a unit
 * left.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Ai;

public sealed class UnitRegistryTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose() => rig.Dispose();

    // The registry answers the set a walk of the loaded scenes finds: units under an inactive parent, on an
    // inactive object or destroyed are left out, and the teams still standing follow.
    [Fact]
    public void TheLoadedUnitsAreThoseAWalkOfTheScenesFinds()
    {
        DecisionRig.Battle();
        var a = rig.Unit("A", Vector3.Zero, AiEnums.Team.Team1, [AiEnums.Team.Team2]);
        var b = rig.Unit("B", new Vector3(5f, 0f, 0f), AiEnums.Team.Team2, [AiEnums.Team.Team1]);
        var c = rig.Unit("C", new Vector3(-5f, 0f, 0f), AiEnums.Team.Team2, [AiEnums.Team.Team1]);
        var holder = new SceneObject("Holder");
        var d = rig.Unit("D", new Vector3(0f, 0f, 5f), AiEnums.Team.Team2, [AiEnums.Team.Team1]);
        d.Transform.SetParent(holder.Transform, worldPositionStays: true);
        rig.Frame();
        // Both answers are compared as sets, so order and duplicates do not count. The name filter
        // lets units called anything else exist without being listed as expected.
        void Same(params AI[] expected)
        {
            var walked = new List<AI>();
            LoadedScenes.CollectComponents(walked, includeInactive: false);
            var registered = new List<AI>();
            AI.CollectLoaded(registered);
            Assert.Equal(walked.ToHashSet(), registered.ToHashSet());
            Assert.Equal(expected.ToHashSet(), registered.Where(u => u.Name is "A" or "B" or "C" or "D").ToHashSet());
        }
        Same(a, b, c, d);
        // D drops out through its parent and C through its own object, with no frame run in
        // between. B alone then keeps Team2 standing.
        holder.SetActive(false);
        c.SceneObject.SetActive(false);
        Same(a, b);
        Assert.Equal(["Team1", "Team2"], Corpses.TeamsAlive());
        // The frame lets the destroy take effect before the sets are compared.
        EngineObject.Destroy(b.SceneObject);
        rig.Frame();
        Same(a);
        Assert.Equal(["Team1"], Corpses.TeamsAlive());
    }
}
