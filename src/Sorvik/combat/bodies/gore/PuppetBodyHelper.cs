using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// A set-up aid on the nodes of an active ragdoll: records the puppet body that belongs to its node (the body
/// named like the node). Main thread.
/// </summary>
public sealed class PuppetBodyHelper : Component
{
    /// <summary>The puppet rigid body of this node, or none.</summary>
    public Rigidbody? rb;

    private static readonly List<Rigidbody> bodies = new();

    static PuppetBodyHelper()
    {
        EngineRuntime.RegisterReset(bodies.Clear);
    }

    /// <summary>
    /// Finds the puppet under this node's root and its rigid bodies (inactive ones included); then this node and
    /// every node below it records, in a helper of its own (added when missing), the first body named like it.
    /// Nothing without a puppet.
    /// </summary>
    public void ff()
    {
        var puppet = Transform.Root.SceneObject.GetComponentInChildren<PuppetMaster>(includeInactive: true);
        if (puppet == null)
        {
            return;
        }
        puppet.SceneObject.GetComponentsInChildren(bodies, includeInactive: true);
        try
        {
            help(Transform, bodies);
        }
        finally
        {
            bodies.Clear();
        }
    }

    /// <summary>Records on <paramref name="node"/> and its descendants the first of <paramref name="candidates"/> named like each node.</summary>
    public static void help(Transform node, IReadOnlyList<Rigidbody> candidates)
    {
        Rigidbody? match = null;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] != null && string.Equals(candidates[i].Name, node.Name, StringComparison.Ordinal))
            {
                match = candidates[i];
                break;
            }
        }
        if (match != null)
        {
            var helper = node.SceneObject.GetComponent<PuppetBodyHelper>() ?? node.SceneObject.AddComponent<PuppetBodyHelper>();
            helper.rb = match;
        }
        for (int c = 0; c < node.ChildCount; c++)
        {
            help(node.GetChild(c), candidates);
        }
    }
}
