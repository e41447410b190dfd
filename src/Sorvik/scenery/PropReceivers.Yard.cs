using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>Yard props: a grill's lid, drawn by itself on top of the body so that it can fly off whole.</summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Puts the lid board the block names on a placed copy as its own renderer ("Grill lid", no collider: the
    /// prop's boxes take the hits); null when the block names none or the prop has no such board.
    /// </summary>
    private static MeshRenderer? Lid(SceneObject root, PropReceiverBlock block)
    {
        if (block.LidBoard < 0 || root.GetComponent<PropInstance>() is not { Template: { } template } instance)
        {
            return null;
        }
        if (block.LidBoard >= template.BoardCount)
        {
            Log.Warning($"Prop '{template.Name}' names lid board {block.LidBoard} of its {template.BoardCount}; it has no lid.");
            return null;
        }
        var board = template.GetBoards(instance.Variant)[block.LidBoard];
        var lid = new SceneObject("Grill lid") { Layer = root.Layer };
        var t = lid.Transform;
        t.SetParent(root.Transform, worldPositionStays: false);
        t.LocalPosition = board.LocalCenter;
        var shown = lid.AddComponent<MeshRenderer>();
        shown.Mesh = board.Mesh;
        shown.SharedMaterials = board.Materials;
        shown.decalMaskLayer = 2;
        return shown;
    }
}
