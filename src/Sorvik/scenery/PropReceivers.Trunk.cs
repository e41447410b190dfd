using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Structural;

namespace Sorvik.Scenery;

/// <summary>Trees, cacti, fences, counters and barbed wire: the trunk scenery.</summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Makes a placed prop trunk scenery cut by the trunk pattern its block names (the prop's own name when it
    /// names none), over the prop's renderer and colliders. A colour variant after the first takes the pattern of
    /// its own colours ("NAME#1") when the library has one. A prop whose pattern is missing or was refused stays
    /// whole (the trunk library has warned).
    /// </summary>
    static partial void AttachTrunk(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        string name = block.Pattern is { Length: > 0 } named ? named : t.Name;
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        if (!(variant > 0 && TrunkPatterns.TryGet($"{name}#{variant}", out var pattern)) && !TrunkPatterns.TryGet(name, out pattern))
        {
            return;
        }
        var trunk = root.AddComponent<TrunkScenery>();
        trunk.pattern = pattern;
        trunk.intact = renderer;
        trunk.hulls = root.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
    }
}
