using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

/// <summary>
/// The test every window pane's mesh must pass, in the content build and again when the game loads the prop: the
/// glass is cut from this mesh at its first hit, so it must hold triangles over real points, each with an area, all
/// facing one way (the faces of one flat pane).
/// </summary>
public static class PaneMeshCheck
{
    /// <summary>Name of the check, as its faults give it.</summary>
    public const string Name = "readable pane meshes";

    /// <summary>
    /// What is wrong with a pane mesh of <paramref name="positions"/> and triangle <paramref name="indices"/>, as
    /// "mesh: …"; null when the glass can be cut from it.
    /// </summary>
    public static string? Fault(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices)
    {
        if (indices.Count < 3)
        {
            return "mesh: holds no triangle";
        }
        if (indices.Count % 3 != 0)
        {
            return $"mesh: {indices.Count} indices do not make whole triangles";
        }
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                return $"mesh: vertex {i} is not a finite point";
            }
        }
        Vector3 facing = Vector3.Zero;
        for (int t = 0; t < indices.Count / 3; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            if ((uint)a >= (uint)positions.Count || (uint)b >= (uint)positions.Count || (uint)c >= (uint)positions.Count)
            {
                return $"mesh: triangle {t} names a vertex beyond the {positions.Count} it has";
            }
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            float length = n.Length();
            if (length < 1e-6f)
            {
                return $"mesh: triangle {t} has no area";
            }
            n /= length;
            if (facing == Vector3.Zero)
            {
                facing = n;
            }
            else if (MathF.Abs(Vector3.Dot(facing, n)) < 0.98f)
            {
                return $"mesh: triangle {t} does not lie in the pane's plane";
            }
        }
        return null;
    }

    /// <summary>The fault of an engine mesh: also one whose vertex data cannot be read, or is missing.</summary>
    public static string? Fault(Mesh? mesh)
    {
        if (mesh is null)
        {
            return "mesh: missing";
        }
        if (!mesh.IsReadable || mesh.IsCpuCopyReleased)
        {
            return "mesh: its vertex data cannot be read";
        }
        return Fault(mesh.Vertices, mesh.Triangles);
    }
}

/// <summary>Window glass: panes that break where they are shot.</summary>
internal static partial class PropReceivers
{
    /// <summary>Name of the child that draws and holds a framed pane's frame.</summary>
    public const string PaneFrameName = "Pane frame";

    /// <summary>Name of the clear material window panes draw with.</summary>
    public const string WindowGlassName = "Window glass";

    // Made once and kept: it never changes.
    private static Material? windowGlass;

    /// <summary>
    /// The clear, lightly tinted material of window panes (the tint comes from the pane's vertex colours), shared by
    /// every pane; its name tells the window binder the pane is glazing of its own.
    /// </summary>
    public static Material WindowGlass => windowGlass ??= MakeWindowGlass();

    private static Material MakeWindowGlass()
    {
        var glass = new Material(Shader.LitTransparent, WindowGlassName) { Color = new Color(1f, 1f, 1f, 0.3f) };
        glass.SetFloat("_Glossiness", 0.85f);
        return glass;
    }

    /// <summary>
    /// Makes a placed pane prop a window pane the window binder turns into breakable glass when the map loads: it
    /// draws in <see cref="WindowGlass"/>, and its boxes become triggers that shots pass through and break, unless
    /// the block keeps them solid. A prop with a loose board is a framed pane: the board is its painted frame, a
    /// child <see cref="PaneFrameName"/> of its own surface kind whose mesh collider holds the glass (the mount of
    /// the pane's own group). A pane whose mesh fails <see cref="PaneMeshCheck"/> keeps its intact form, drawn
    /// and colliding as it was built and never bound, with one warning naming the prop and the check.
    /// </summary>
    static partial void AttachPane(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        if (!PassesCheck(t, renderer.Mesh, static mesh => PaneMeshCheck.Fault(mesh),
                static (name, fault) => $"Pane prop '{name}' fails the check of {PaneMeshCheck.Name} ({fault}); it stays intact."))
        {
            return;
        }
        renderer.SharedMaterial = WindowGlass;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        if (!block.KeepColliders)
        {
            foreach (var collider in root.GetComponentsInChildren<Collider>(includeInactive: true))
            {
                collider.IsTrigger = true;
            }
        }
        int variant = root.GetComponent<PropInstance>()?.Variant ?? 0;
        var boards = t.GetBoards(variant);
        if (boards.Count == 0)
        {
            return;
        }
        var frame = new SceneObject(PaneFrameName) { Layer = root.Layer };
        frame.Transform.SetParent(root.Transform, worldPositionStays: false);
        frame.Transform.LocalPosition = boards[0].LocalCenter;
        frame.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Wood;
        Draw(frame, boards[0]);
        var mount = frame.AddComponent<MeshCollider>();
        mount.Mesh = CollisionCookAhead.CollisionMesh(boards[0].Mesh);
        root.AddComponent<SubDestructable>().glassMount = mount;
    }
}
