using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Structural;

namespace Sorvik.Scenery;

/// <summary>Stone walls and ruins that pit where they are shot: the masonry walls.</summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Makes a placed prop a masonry wall of the chip layout its block names (the colour variant's own copy, "NAME#v",
    /// after the first): a mesh collider on the layout's wall mesh takes the hits, in place of the prop's boxes, or
    /// over them as a trigger when the block keeps them for bodies and paths. A prop whose layout is missing or was
    /// refused stays whole (the masonry library has warned).
    /// </summary>
    static partial void AttachMasonry(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        if (block.Pattern is not { Length: > 0 } name
            || !MasonryPatterns.TryGet(variant == 0 ? name : $"{name}#{variant}", out var pattern) || pattern.SourceShape is not { } shape)
        {
            return;
        }
        if (block.KeepColliders)
        {
            var hull = root.AddComponent<MeshCollider>();
            hull.Mesh = shape;
            hull.IsTrigger = true;
        }
        else
        {
            foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
            {
                box.Enabled = false;
            }
            root.AddComponent<MeshCollider>().Mesh = shape;
        }
        root.AddComponent<MasonryScenery>().pattern = pattern;
    }
}
