using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>The town's moving fittings: door leaves that swing on their hinge and signs that hang on one bolt.</summary>
internal static partial class PropReceivers
{
    private static readonly Dictionary<(PropTemplate, int), SceneryFragmentPattern> Fingerposts = new();

    /// <summary>
    /// Hangs a swing door on a door-leaf prop (hinge line through its origin). The leaf leaves the "ENV" layer
    /// for "Default": the navigation bake reads "ENV" colliders before the leaf's first frame gives it its body,
    /// and a closed leaf baked as a wall would shut the doorway to every path.
    /// </summary>
    static partial void AttachDoor(SceneObject root, PropTemplate t, PropReceiverBlock block)
    {
        SetLayer(root, Layers.Default);
        var door = root.AddComponent<ScenerySwingDoor>();
        if (float.IsFinite(block.SwingLimit) && block.SwingLimit > 0)
        {
            door.swingLimit = Math.Min(block.SwingLimit, 180f);
        }
    }

    /// <summary>
    /// Makes a sign board a hinged sign. A sign prop made of loose boards is a fingerpost: its tall board is
    /// the post and every other board a finger.
    /// </summary>
    static partial void AttachSign(SceneObject root, PropTemplate t, PropReceiverBlock block)
    {
        var renderer = root.GetComponent<MeshRenderer>();
        if (renderer?.Mesh is null)
        {
            Log.Warning($"Sign prop '{t.Name}' has no mesh; it stays fixed.");
            return;
        }
        var sign = root.AddComponent<SceneryHingedSign>();
        sign.board = renderer;
        if (t.BoardCount == 0)
        {
            sign.panelMesh = renderer.Mesh;
            return;
        }
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        sign.fingerpost = Fingerpost(t, variant);
    }

    /// <summary>The fingerpost pattern of a template's colour variant: one piece per loose board, shared by every copy.</summary>
    internal static SceneryFragmentPattern Fingerpost(PropTemplate t, int variant)
    {
        var boards = t.GetBoards(variant);
        if (Fingerposts.TryGetValue((t, variant), out var made) && made.pieces.Length == boards.Count)
        {
            return made;
        }
        var pieces = new SceneryFragmentPattern.Piece[boards.Count];
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i] = new SceneryFragmentPattern.Piece(boards[i].Mesh, null, boards[i].LocalCenter);
        }
        return Fingerposts[(t, variant)] = new SceneryFragmentPattern { sourceMesh = t.GetMesh(variant), pieces = pieces };
    }

    private static void SetLayer(SceneObject root, int layer)
    {
        root.Layer = layer;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i).SceneObject, layer);
        }
    }
}
