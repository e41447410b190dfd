using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Combat.Bodies.Zombies;

/// <summary>Shows a risen zombie's weapon once the zombie holds it. Least form: shows nothing.</summary>
public sealed class ZombieReanimationWeaponReveal : Component
{
    /// <summary>The unit and, each with its flags, the weapon's renderers and colliders and the pose writers to restore.</summary>
    public void Configure(AI? targetActor, List<Renderer>? targetRenderers, List<bool>? targetRendererStates,
        List<Collider>? targetColliders, List<bool>? targetColliderStates, List<Component>? targetPoseWriters, List<bool>? targetPoseWriterStates)
    {
    }
}
