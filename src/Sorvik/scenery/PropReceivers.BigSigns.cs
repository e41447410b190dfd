using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

/// <summary>
/// The big signs: a three-panel board between two posts, and billboards (and light boxes) of separate pieces.
/// Both are built from the prop's loose boards: the copy's own drawing and colliders give way to one object per
/// board, so every panel, piece and post can move or go on its own.
/// </summary>
internal static partial class PropReceivers
{
    /// <summary>Loose boards of a three-piece sign: the left and right posts, then the left, middle and right panels.</summary>
    public const int ThreePieceBoards = 5;

    /// <summary>
    /// Makes a three-piece sign of a prop whose boards are its two posts (each around the bolt the board hangs
    /// from) and its three panels. The posts become kinematic anchors, the panels go under one "Board" container
    /// centred on the middle panel, each with a box collider of its mesh's bounds. A prop with other boards
    /// stays as it is and takes no hits.
    /// </summary>
    static partial void AttachThreePiece(SceneObject root, PropTemplate t, PropReceiverBlock block)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        if (boards.Count != ThreePieceBoards)
        {
            Log.Warning($"Sign prop '{t.Name}' has {boards.Count} loose boards, not two posts and three panels; it stays fixed.");
            return;
        }
        Unpack(root);
        var left = Piece(root.Transform, "Left post", boards[0], boards[0].LocalCenter).AddComponent<Rigidbody>();
        var right = Piece(root.Transform, "Right post", boards[1], boards[1].LocalCenter).AddComponent<Rigidbody>();
        left.IsKinematic = true;
        right.IsKinematic = true;
        var container = new SceneObject("Board") { Layer = root.Layer };
        container.Transform.SetParent(root.Transform, worldPositionStays: false);
        container.Transform.LocalPosition = boards[3].LocalCenter;
        string[] names = ["Left panel", "Middle panel", "Right panel"];
        var panels = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var board = boards[2 + i];
            panels[i] = Piece(container.Transform, names[i], board, board.LocalCenter - boards[3].LocalCenter).Transform;
        }
        var sign = root.AddComponent<ThreePieceSign>();
        sign.rootPieceContainer = container.Transform;
        sign.leftPiece = panels[0];
        sign.middlePiece = panels[1];
        sign.rightPiece = panels[2];
        sign.lj_RB = left;
        sign.rj_RB = right;
        Rearm(sign);
    }

    /// <summary>
    /// Makes a billboard of a prop whose first loose board is its stand and every later board a piece, each
    /// worn by the block's authored health and glass where the block's glass mask says so. A block whose piece
    /// health does not match the boards leaves the prop whole.
    /// </summary>
    static partial void AttachBillboard(SceneObject root, PropTemplate t, PropReceiverBlock block)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        if (boards.Count < 2 || block.PieceHealth is not { } healths || healths.Length != boards.Count - 1)
        {
            Log.Warning($"Billboard prop '{t.Name}' has {boards.Count} loose boards and {block.PieceHealth?.Length ?? 0} piece healths; it stays whole.");
            return;
        }
        var stand = new SceneObject("Stand") { Layer = root.Layer };
        stand.Transform.SetParent(root.Transform, worldPositionStays: false);
        stand.Transform.LocalPosition = boards[0].LocalCenter;
        Draw(stand, boards[0]);
        // The stand keeps the copy's own colliders: its legs, post and case stay put whatever happens to the pieces.
        root.GetComponent<MeshRenderer>()!.Enabled = false;
        var billboard = root.AddComponent<DamageBillBoard>();
        for (int i = 1; i < boards.Count; i++)
        {
            var piece = Piece(root.Transform, $"Piece {i}", boards[i], boards[i].LocalCenter);
            bool glass = i - 1 < 32 && (block.GlassPieces & (1 << (i - 1))) != 0;
            billboard.pieceList.Add(new Transform_Health
            {
                piece = piece.Transform,
                glassSource = glass ? boards[i].Mesh : null,
                panelSource = boards[i].Mesh,
                remainingHealth = healths[i - 1],
            });
        }
        root.AddComponent<BillboardAchievement>();
        Rearm(billboard);
    }

    // The copy stops drawing and colliding as one piece; its boards take over.
    private static void Unpack(SceneObject root)
    {
        root.GetComponent<MeshRenderer>()!.Enabled = false;
        var own = new List<Collider>(4);
        root.GetComponentsInChildren(own, includeInactive: true);
        foreach (var c in own)
        {
            c.Enabled = false;
        }
    }

    // A board as an object of its own under parent at localPosition: drawn with its mesh and colliding with
    // the box round it.
    private static SceneObject Piece(Transform parent, string name, PropBoard board, Vector3 localPosition)
    {
        var o = new SceneObject(name) { Layer = parent.SceneObject.Layer };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = localPosition;
        Draw(o, board);
        var bounds = board.Mesh.Bounds;
        var box = o.AddComponent<BoxCollider>();
        box.Center = bounds.Center;
        box.Size = bounds.Size;
        return o;
    }

    private static void Draw(SceneObject o, PropBoard board)
    {
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = board.Mesh;
        renderer.SharedMaterials = board.Materials;
        renderer.decalMaskLayer = 2;
    }

    // A receiver routes its pieces when it is enabled; switching it off and on again routes the pieces it was
    // given after it was added.
    private static void Rearm(Component receiver)
    {
        receiver.Enabled = false;
        receiver.Enabled = true;
    }
}
