using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Structural;

namespace Sorvik.Scenery;

/// <summary>Stone columns cut into cells: the monuments.</summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Makes a placed prop a monument of the monument pattern its block names, over the prop's renderer. The
    /// pattern's surface becomes the prop's collider (the one the monument gives up at its first chip) in place of
    /// the prop's boxes, which would stand in holes shot through the stone. A prop whose pattern is missing or was
    /// refused keeps its boxes and stays whole (the monument library has warned).
    /// </summary>
    static partial void AttachMonument(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        if (block.Pattern is not { Length: > 0 } name || !MonumentPatterns.TryGet(name, out var pattern) || pattern.surface is null)
        {
            return;
        }
        foreach (var box in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            box.Enabled = false;
        }
        var hull = root.AddComponent<MeshCollider>();
        hull.Mesh = CollisionCookAhead.CollisionMesh(pattern.surface);
        var monument = root.AddComponent<MonumentScenery>();
        monument.pattern = pattern;
        monument.intact = renderer;
        monument.hull = hull;
    }
}
