using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>
/// On a risen zombie whose weapon was hidden during the rise: once the zombie's AI runs and holds its weapon (no
/// weapon still waiting to be equipped), it gives the weapon's renderers, colliders and pose writers back the
/// enabled flags they had, then removes itself. Checked in the late step of every frame; a zombie that is gone
/// takes the component with it.
/// </summary>
public sealed class ZombieReanimationWeaponReveal : Component
{
    /// <summary>The zombie's AI.</summary>
    public AI? actor;

    /// <summary>The weapon's renderers and their enabled flags to restore.</summary>
    public List<Renderer>? renderers;
    public List<bool>? rendererStates;

    /// <summary>The weapon's colliders and their enabled flags to restore.</summary>
    public List<Collider>? colliders;
    public List<bool>? colliderStates;

    /// <summary>The components that write the weapon's pose (aim and grip solvers) and their enabled flags to restore.</summary>
    public List<Component>? poseWriters;
    public List<bool>? poseWriterStates;

    /// <summary>The unit and, each with its flags, the weapon's renderers and colliders and the pose writers to restore.</summary>
    public void Configure(AI? targetActor, List<Renderer>? targetRenderers, List<bool>? targetRendererStates,
        List<Collider>? targetColliders, List<bool>? targetColliderStates, List<Component>? targetPoseWriters, List<bool>? targetPoseWriterStates)
    {
        actor = targetActor;
        renderers = targetRenderers;
        rendererStates = targetRendererStates;
        colliders = targetColliders;
        colliderStates = targetColliderStates;
        poseWriters = targetPoseWriters;
        poseWriterStates = targetPoseWriterStates;
    }

    protected override void LateUpdate()
    {
        var unit = actor;
        if (unit is null || !unit)
        {
            Destroy(this);
            return;
        }
        if (!unit.Enabled || unit.spawnWeapon != null)
        {
            return;
        }
        RestoreStates(renderers, rendererStates);
        RestoreStates(colliders, colliderStates);
        RestoreStates(poseWriters, poseWriterStates);
        Destroy(this);
    }

    /// <summary>
    /// Sets each present component's enabled flag from the flag at its index, up to the shorter list; nothing when
    /// either list is missing.
    /// </summary>
    public static void RestoreStates<T>(List<T>? components, List<bool>? states) where T : Component
    {
        if (components is null || states is null)
        {
            return;
        }
        int n = Math.Min(components.Count, states.Count);
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (c is not null && c)
            {
                c.Enabled = states[i];
            }
        }
    }
}
