using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Scenery;

namespace Sorvik.Combat;

/// <summary>
/// Living units push the loose bodies they walk into. A unit has no body of its own (its hit volumes only answer
/// queries, and its path agent moves it), so nothing would open a door a soldier walks through: each physics step,
/// every unit with a path agent (a living one: the agent goes with the unit's death) stands as an upright capsule
/// of its agent's radius and height, moving with its agent's velocity, and pushes the awake dynamic bodies on
/// "Default" and "ENV" it overlaps as a kinematic body would (door leaves, released parts). Debris and ragdolls,
/// dead or alive, are left alone; sleeping bodies stay asleep. Main thread only; nothing allocates per step.
/// </summary>
public sealed class UnitPush : ICapsulePushSource
{
    private static readonly UnitPush source = new();
    private static readonly Predicate<Rigidbody> mayPush = MayPush;

    /// <summary>Connects the units to the physics step's push pass (once, at start-up).</summary>
    public static void Connect()
    {
        CapsulePush.Source = source;
        CapsulePush.MayPush = mayPush;
        CapsulePush.Layers = LayerMask.GetMask("Default", "ENV");
    }

    /// <summary>Whether a unit may push <paramref name="body"/>: not a debris piece, not a ragdoll's part.</summary>
    public static bool MayPush(Rigidbody body) =>
        body.GetComponent<SceneryDebris>() is null && body.GetComponentInParent<IRagdollBody>(includeInactive: true) is null;

    public int Count => PathAgentBase.Agents.Count;

    public int Fill(Span<PushCapsule> into)
    {
        var agents = PathAgentBase.Agents;
        int n = 0;
        // PERF: an indexed walk over the enabled agents; a unit that died took its agent with it.
        for (int i = 0; i < agents.Count && n < into.Length; i++)
        {
            var agent = agents[i];
            if (agent is null || !agent || !agent.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            float radius = agent.radius;
            float height = MathF.Max(agent.height, 2f * radius);
            agent.ReadMotion(out var feet, out var velocity);
            into[n++] = new PushCapsule
            {
                Bottom = feet + new Vector3(0f, radius, 0f),
                Top = feet + new Vector3(0f, height - radius, 0f),
                Radius = radius,
                Velocity = velocity,
            };
        }
        return n;
    }
}
