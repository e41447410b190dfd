using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// PENDING(lodmesh): the level-mesh accessor of the component's profiles, needed by the replacement checks.
public sealed partial class AutomaticLOD
{
    /// <summary>The mesh a level shows: the original mesh when the level uses it, else its own; none out of range.</summary>
    public static Mesh? GetMeshForLODLevel(AutomaticLOD? lod, int level)
    {
        var levels = lod?.m_listLODLevels;
        if (levels is null || level < 0 || level >= levels.Count || levels[level] is not { } record)
        {
            return null;
        }
        return record.m_bUsesOriginalMesh ? lod!.m_originalMesh : record.m_mesh;
    }
}
