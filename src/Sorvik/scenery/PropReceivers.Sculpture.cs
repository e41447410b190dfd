using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Structural;

namespace Sorvik.Scenery;

/// <summary>Statues and carvings that lose their sections: the chippable sculptures.</summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Gives a placed sculpture its hull, the exact surface of its whole mesh (so a shot between an arm and the
    /// body flies on), and makes it a chippable sculpture of the pattern its block names with the block's mass.
    /// Without that pattern (missing or refused; the library has warned) it keeps the hull and stays whole.
    /// </summary>
    static partial void AttachSculpture(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        var hull = root.AddComponent<MeshCollider>();
        hull.Mesh = CollisionCookAhead.CollisionMesh(renderer.Mesh);
        if (block.Pattern is not { Length: > 0 } name || SceneryPatterns.Find(name) is not { } pattern)
        {
            return;
        }
        var sculpture = root.AddComponent<ChippableSculpture>();
        sculpture.pattern = pattern;
        sculpture.intact = renderer;
        sculpture.hull = hull;
        if (block.Mass > 0f)
        {
            sculpture.mass = block.Mass;
        }
    }
}
