using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

public sealed partial class AutomaticLOD
{
    // PENDING(lodsel): the vertex amount a member's level uses: its authored root's unless it overrides root settings.
    public static float GetEffectiveVertexAmount(AutomaticLOD? member, int level)
    {
        if (member is null)
        {
            return 0f;
        }
        var source = !member.m_bOverrideRootSettings && member.m_LODObjectRoot is { } root && root ? root : member;
        var levels = source.m_listLODLevels;
        return levels is not null && level >= 0 && level < levels.Count && levels[level] is { } record ? record.m_fMeshVerticesAmount : 0f;
    }

    // PENDING(lodsel): a skinned member in mesh-switch mode with a cloth companion only shows or hides its original mesh.
    public static bool IsTopologyPreservingClothLOD(AutomaticLOD? c) =>
        c is not null && c && c.LODSwitchMode == SwitchMode.SwitchMesh
        && c.GetComponent<SkinnedMeshRenderer>() is not null && c.GetComponent<Cloth>() is not null;

    // PENDING(lodsel): the renderer facade's skinned mesh assignment.
    internal static void SetRuntimeSkinMesh(SkinnedMeshRenderer renderer, Mesh? mesh)
    {
        _ = renderer;
        _ = mesh;
    }
}
