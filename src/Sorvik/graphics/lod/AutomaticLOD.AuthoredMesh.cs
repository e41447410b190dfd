using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// Levels drawn beside the authored mesh: a member that keeps its renderer's authored mesh shows its levels through
// the renderer's drawn override and never touches the renderer's mesh or its enabled state, which gameplay reads
// (a hit cuts, fractures or releases what the renderer holds). A level without geometry draws an empty mesh.
public sealed partial class AutomaticLOD
{
    // Drawn for a level without geometry: nothing.
    private static readonly Mesh s_noGeometry = new("[LOD culled level]");

    /// <summary>
    /// When true, a rigid renderer's levels are drawn through <see cref="MeshRenderer.LevelMesh"/>: its
    /// <see cref="MeshRenderer.Mesh"/> and enabled state stay what the object was built with whatever level is
    /// shown, and a mesh put on the renderer by anything else (no longer the original) is drawn as it is, at every
    /// level. Set before the component is added. Default false (the renderer's mesh is switched).
    /// </summary>
    public bool KeepsAuthoredMesh { get; set; }

    // The kept form of a level switch: the level's mesh as the drawn override, none at the original's levels.
    private void ShowKeptLevelMesh(MeshRenderer renderer, LODLevelData? record)
    {
        var original = m_originalMesh;
        if (original is null || !ReferenceEquals(renderer.Mesh, original))
        {
            // Replaced by gameplay: the replacement draws at full detail (replacing it cleared any override).
            return;
        }
        var mesh = record is null ? null : record.m_bUsesOriginalMesh ? original : record.m_mesh;
        var drawn = mesh is null || mesh.VertexCount == 0 ? s_noGeometry : ReferenceEquals(mesh, original) ? null : mesh;
        if (!ReferenceEquals(renderer.LevelMesh, drawn))
        {
            renderer.LevelMesh = drawn;
        }
    }
}
