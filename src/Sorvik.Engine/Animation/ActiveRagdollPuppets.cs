using Sorvik.Engine.Core;

namespace Sorvik.Engine.Animation;

/// <summary>The live active-ragdoll puppets, in registration order. Main thread only.</summary>
public static class ActiveRagdollPuppets
{
    private static readonly List<IActiveRagdollPuppet> puppets = new();

    static ActiveRagdollPuppets()
    {
        EngineRuntime.RegisterReset(puppets.Clear);
    }

    /// <summary>Number of registered puppets.</summary>
    public static int Count => puppets.Count;

    /// <summary>The puppet at an index, 0 to <see cref="Count"/> − 1.</summary>
    public static IActiveRagdollPuppet Get(int index) => puppets[index];

    /// <summary>Room for <paramref name="count"/> puppets listed at once (a battle's pooled active ragdolls), so none grows the list mid-battle.</summary>
    public static void Reserve(int count) => puppets.EnsureCapacity(count);

    /// <summary>Adds a puppet (a puppet already registered is not added again).</summary>
    public static void Register(IActiveRagdollPuppet puppet)
    {
        ArgumentNullException.ThrowIfNull(puppet);
        if (!puppets.Contains(puppet))
        {
            puppets.Add(puppet);
        }
    }

    /// <summary>Removes a puppet; false when it was not registered.</summary>
    public static bool Unregister(IActiveRagdollPuppet puppet) => puppet is not null && puppets.Remove(puppet);

    /// <summary>
    /// Clears the muscle velocity samples of every initialised puppet, or only of those whose root lies under
    /// <paramref name="hierarchyRoot"/> (the root included) when one is given.
    /// </summary>
    public static void ClearVelocitySamples(Transform? hierarchyRoot = null)
    {
        for (int i = 0; i < puppets.Count; i++)
        {
            var puppet = puppets[i];
            if (!puppet.IsPuppetInitialized)
            {
                continue;
            }
            var root = puppet.PuppetRoot;
            if (root == null || (hierarchyRoot is not null && !root.IsChildOf(hierarchyRoot)))
            {
                continue;
            }
            puppet.ClearMuscleVelocitySamples();
        }
    }
}
