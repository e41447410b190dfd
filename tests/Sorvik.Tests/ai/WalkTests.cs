/*
 * Puts one unit through a run of walk orders on an activated nav mesh, with each step changing the
 * state that the next relies on, and clears the active mesh afterwards.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;

namespace Sorvik.Tests.Ai;

public sealed class WalkTests : IDisposable
{
    private readonly DecisionRig rig = new();

    public void Dispose()
    {
        // The active mesh is static state, so it would carry over into later tests.
        NavMesh.SetActive(null);
        rig.Dispose();
    }

    [Fact]
    public void WalkRefusesShortMovesTheOriginAndUnitsWithoutAgents()
    {
        NavTestSupport.BakeRoomsAndActivate();
        var ai = rig.Unit("walker", new Vector3(3, 0, 3), AiEnums.Team.Team1, new[] { AiEnums.Team.Team2 });
        Assert.False(ai.walk(new Vector3(5, 0, 5), false, false)); // no agent yet
        ai.pathAgent = ai.SceneObject.AddComponent<PathAgent>();
        var at = ai.Transform.Position;
        Assert.False(ai.walk(at + new Vector3(0.3f, 0, 0), false, false));
        Assert.False(ai.walk(Vector3.Zero, false, false));
        Assert.False(ai.walk(new Vector3(float.NaN, 0, 4), false, false));
        // Half a metre is accepted where 0.3 m was refused.
        Assert.True(ai.walk(at + new Vector3(0.5f, 0, 0), false, false));
        Assert.True(NavigationQueue.HasPendingDestination(ai.pathAgent, at + new Vector3(0.5f, 0, 0), 1e-6f));
        ai.wb = AiEnums.WalkBehaviour.Stationary;
        // Two metres is far enough to be accepted, so this refusal comes from the stationary
        // behaviour.
        Assert.False(ai.walk(at + new Vector3(2f, 0, 0), false, false));
    }
}
