using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

/// <summary>Glass tables and shelf units: clear glass resting on a frame of separate legs.</summary>
internal static partial class PropReceivers
{
    /// <summary>Opacity of table and shelf glass.</summary>
    public const float TableGlassAlpha = 0.38f;

    private static Material? tableGlass;

    /// <summary>The look of table glass: the scenery colours, drawn see-through.</summary>
    internal static Material TableGlass => tableGlass ??= new Material(PropMeshes.SceneryMaterial)
    {
        Name = "Table glass",
        Shader = Shader.LitTransparent,
        Color = new Color(1f, 1f, 1f, TableGlassAlpha),
    };

    /// <summary>
    /// Makes a placed glass table or shelf unit of a prop whose boards are its frame (the legs, each a separate
    /// piece of one mesh) and its glass: the frame becomes the glass's mount, and a pane group on the copy takes
    /// the hits on the glass. A prop of one board is a floor light, glass with no legs under it: see
    /// <see cref="AttachFloorLight"/>. A prop that fails the table check keeps its intact form with one warning.
    /// </summary>
    static partial void AttachGlassTable(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        if (boards.Count == 1)
        {
            AttachFloorLight(root, t, boards[0], block);
            return;
        }
        if (boards.Count != 2)
        {
            Engine.Diagnostics.Log.Warning($"Glass table prop '{t.Name}' fails its check: it has {boards.Count} loose boards, not a frame and a top; it stays whole.");
            return;
        }
        var frameMesh = boards[0].Mesh;
        var legs = new PhysicsMesh(frameMesh.Vertices, frameMesh.Triangles, frameMesh.Name);
        if (!BreakableGlass.CheckTable(t.Name, legs, boards[1].Mesh, Matrix4x4.CreateTranslation(boards[1].LocalCenter)))
        {
            return;
        }
        Unpack(root);
        var frame = new SceneObject("Frame") { Layer = root.Layer };
        frame.Transform.SetParent(root.Transform, worldPositionStays: false);
        frame.Transform.LocalPosition = boards[0].LocalCenter;
        Draw(frame, boards[0]);
        frame.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Metal;
        var mount = frame.AddComponent<MeshCollider>();
        mount.Mesh = legs;

        var top = Piece(root.Transform, "Glass", boards[1], boards[1].LocalCenter);
        top.GetComponent<MeshRenderer>()!.SharedMaterial = TableGlass;
        top.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;

        var group = root.AddComponent<SubDestructable>();
        group.glassMount = mount;
        group.pieceList.Add(new Transform_Health
        {
            piece = top.Transform,
            glassSource = boards[1].Mesh,
            panelSource = boards[1].Mesh,
            remainingHealth = block.Health,
        });
        Rearm(group);
    }

    /// <summary>
    /// A glass light set in the floor or paving, walked over: the copy draws its surround, and its glass (the one
    /// board) becomes a free pane of a pane group on the copy, colliding as the box round it, so the pane breaks
    /// where it is struck and keeps walkable footing where it lay. Glass that is not level stays whole and
    /// unbreakable, with one warning.
    /// </summary>
    private static void AttachFloorLight(SceneObject root, PropTemplate t, PropBoard glass, PropReceiverBlock block)
    {
        var pane = Piece(root.Transform, "Glass", glass, glass.LocalCenter);
        if (!BreakableGlass.IsLevelBox(glass.Mesh.Bounds))
        {
            Engine.Diagnostics.Log.Warning($"Glass light prop '{t.Name}' fails its check: its glass is not flat and level; it stays whole.");
            return;
        }
        pane.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Glass;
        var group = root.AddComponent<SubDestructable>();
        group.pieceList.Add(new Transform_Health
        {
            piece = pane.Transform,
            glassSource = glass.Mesh,
            panelSource = glass.Mesh,
            remainingHealth = block.Health,
        });
        Rearm(group);
    }
}
