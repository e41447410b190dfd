using Sorvik.Engine.Core;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The registered agents: who is in, in what order, as agents come and go.
public sealed class PathAgentRegistryTests : IDisposable
{
    public PathAgentRegistryTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    private static PathAgent Agent(string name, bool active = true)
    {
        var o = new SceneObject(name);
        o.SetActive(active);
        return o.AddComponent<PathAgent>();
    }

    private static void AssertRegistered(params PathAgent[] expected)
    {
        Assert.Equal(expected.Length, PathAgentBase.Agents.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Same(expected[i], PathAgentBase.Agents[i]);
        }
    }

    [Fact]
    public void AgentsComingAndGoingKeepTheOthersInTheOrderTheyRegistered()
    {
        var agents = Enumerable.Range(0, 6).Select(i => Agent($"Unit{i}")).ToArray();
        AssertRegistered(agents);

        agents[2].Enabled = false;
        agents[4].SceneObject.SetActive(false);
        AssertRegistered(agents[0], agents[1], agents[3], agents[5]);
        // A second leave or a second arrival changes nothing.
        PathAgentBase.Unregister(agents[2]);
        PathAgentBase.Register(agents[0]);
        AssertRegistered(agents[0], agents[1], agents[3], agents[5]);

        // Coming back puts an agent last; a destroyed one leaves.
        agents[2].Enabled = true;
        EngineObject.DestroyImmediate(agents[1].SceneObject);
        AssertRegistered(agents[0], agents[3], agents[5], agents[2]);
        agents[4].SceneObject.SetActive(true);
        AssertRegistered(agents[0], agents[3], agents[5], agents[2], agents[4]);
    }

    [Fact]
    public void AgentsAreToldApartByIdentityNotByEquality()
    {
        // Destroyed objects compare equal to one another (each is "absent"); the registry must still hold each
        // agent it was given and let go of the one it is told to.
        var first = Agent("First", active: false);
        var second = Agent("Second", active: false);
        var live = Agent("Live");
        EngineObject.DestroyImmediate(first);
        EngineObject.DestroyImmediate(second);
        Assert.True(first.Equals(second));

        PathAgentBase.Register(first);
        PathAgentBase.Register(second);
        AssertRegistered(live, first, second);
        PathAgentBase.Unregister(second);
        AssertRegistered(live, first);
        PathAgentBase.Unregister(second);
        PathAgentBase.Unregister(first);
        AssertRegistered(live);
    }
}
