using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Navigation;

namespace Sorvik.Saves;

// The walk of a map object: "PathToLocation" sends it to a point, "KillPathing" stops it.
public sealed partial class LegacyMapMessageProcessor
{
    /// <summary>Longest wait between two searches of a map object's agent on its own, in seconds.</summary>
    public const float MapAgentMaxRepathPeriod = 6f;

    private readonly List<PathAgent> pathAgents = new();
    private readonly List<LocalAvoidanceAgent> avoidanceAgents = new();

    /// <summary>
    /// "PathToLocation": [0] the map object, [1] the destination, [2] agent radius, [3] agent height, [4] maximum
    /// speed, [5] rotation speed (degrees a second; 0 or less turns rotation off). Every element is read before
    /// anything changes, so a malformed request throws and leaves the object as it was.
    /// </summary>
    public void PathToLocation(object?[] arr)
    {
        ArgumentNullException.ThrowIfNull(arr);
        if (arr.Length < 6)
        {
            throw new ArgumentException($"PathToLocation takes 6 values, not {arr.Length}.", nameof(arr));
        }
        var who = arr[0] as SceneObject ?? throw new ArgumentException("PathToLocation: element 0 is not a scene object.", nameof(arr));
        if (!who)
        {
            throw new ArgumentException("PathToLocation: the scene object is gone.", nameof(arr));
        }
        var destination = Read<Vector3>(arr, 1, "the destination");
        float radius = Read<float>(arr, 2, "the radius");
        float height = Read<float>(arr, 3, "the height");
        float speed = Read<float>(arr, 4, "the maximum speed");
        float turnSpeed = Read<float>(arr, 5, "the rotation speed");

        var agent = KeepFirstPathAgent(who);
        ActorMovement.For(agent)!.UseLegacyPolicy();

        (who.GetComponent<FunnelModifier>() ?? who.AddComponent<FunnelModifier>()).splitAtEveryPortal = false;
        var smooth = who.GetComponent<SimpleSmoothModifier>() ?? who.AddComponent<SimpleSmoothModifier>();
        smooth.smoothType = SmoothType.Bezier;
        smooth.bezierTangentLength = 0.4f;
        smooth.subdivisions = 2;

        agent.radius = radius;
        agent.height = height;
        agent.maxRepathPeriod = MapAgentMaxRepathPeriod;
        agent.maxSpeed = speed;
        agent.rotationSpeed = turnSpeed;
        agent.enableRotation = turnSpeed > 0f;
        agent.Enabled = true;

        var avoidance = FirstLive(who, avoidanceAgents) ?? who.AddComponent<LocalAvoidanceAgent>();
        avoidance.agent = agent;
        avoidance.agentTimeHorizon = 2f;
        avoidance.obstacleTimeHorizon = 2f;
        avoidance.maxNeighbours = 10;
        avoidance.priority = 0.5f;
        bool avoid = GameSettings.TryGetValue("aiAvoidance", out float setting) && setting == 1f;
        avoidance.Enabled = avoid;
        // The switch may already stand where it is asked to, so its enable callbacks need not run: say it here.
        agent.avoidance = avoid;

        NavigationQueue.Add(agent, destination, false);
    }

    /// <summary>
    /// "KillPathing": the object's path agents leave the destination queue and stop, its local avoidance is
    /// switched off. Nothing is destroyed, so a later "PathToLocation" walks it again with the same components.
    /// </summary>
    public void KillPathing(SceneObject Requester)
    {
        ArgumentNullException.ThrowIfNull(Requester);
        pathAgents.Clear();
        Requester.GetComponents(pathAgents);
        foreach (var agent in pathAgents)
        {
            if (Live(agent))
            {
                NavigationQueue.Unregister(agent);
                var movement = ActorMovement.For(agent);
                if (movement is not null)
                {
                    movement.enabled = false;
                }
            }
        }
        pathAgents.Clear();
        avoidanceAgents.Clear();
        Requester.GetComponents(avoidanceAgents);
        foreach (var avoidance in avoidanceAgents)
        {
            if (Live(avoidance))
            {
                avoidance.Enabled = false;
            }
        }
        avoidanceAgents.Clear();
    }

    // The object's first path agent (or a new one); every further one leaves the queue, loses its facade and goes.
    private PathAgent KeepFirstPathAgent(SceneObject who)
    {
        pathAgents.Clear();
        who.GetComponents(pathAgents);
        PathAgent? kept = null;
        foreach (var agent in pathAgents)
        {
            if (!Live(agent))
            {
                continue;
            }
            if (kept is null)
            {
                kept = agent;
                continue;
            }
            NavigationQueue.Unregister(agent);
            ActorMovement.For(agent)?.Retire();
            agent.Enabled = false;
            Destroy(agent);
        }
        pathAgents.Clear();
        return kept ?? who.AddComponent<PathAgent>();
    }

    private static T? FirstLive<T>(SceneObject who, List<T> scratch) where T : Component
    {
        scratch.Clear();
        who.GetComponents(scratch);
        T? found = null;
        foreach (var c in scratch)
        {
            if (Live(c))
            {
                found = c;
                break;
            }
        }
        scratch.Clear();
        return found;
    }

    private static T Read<T>(object?[] arr, int index, string what) where T : struct =>
        arr[index] is T value ? value : throw new ArgumentException($"PathToLocation: element {index} ({what}) is not a {typeof(T).Name}.", nameof(arr));
}
