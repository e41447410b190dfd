using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// PENDING(lodmesh): the cloth side of the component and the engine LOD group hand-over. Until the engine's
// cloth and LOD group exist no member is a cloth member and none holds a group.
public sealed partial class AutomaticLOD
{
    /// <summary>The engine's level-of-detail group this component hands its level to; none here.</summary>
    public Component? m_LODGroup;

    private void ForceEngineLODGroupLevel(int level)
    {
    }

    /// <summary>Whether a member keeps its cloth topology (mesh switching, a skinned renderer and a cloth).</summary>
    public static bool IsTopologyPreservingClothLOD(AutomaticLOD? member) => false;

    /// <summary>Shows a cloth member with its original mesh or hides it.</summary>
    public static void SetTopologyPreservingClothVisibility(AutomaticLOD? member, SkinnedMeshRenderer? skin, bool requestedVisible)
    {
    }

    private void RestoreClothAfterLODCull(bool clothWasEnabled)
    {
    }
}
