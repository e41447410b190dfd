using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// Members with a cloth companion keep their topology: they are shown with the original mesh or hidden, never
// switched to a reduced mesh. The engine's own level-of-detail group takes the level when a member has one.
public sealed partial class AutomaticLOD
{
    private void ForceEngineLODGroupLevel(int level) => m_LODGroup?.ForceLOD(level);

    /// <summary>Whether a member keeps its cloth topology (mesh switching, a skinned renderer and a cloth).</summary>
    public static bool IsTopologyPreservingClothLOD(AutomaticLOD? c) =>
        c is not null && !c.IsDestroyed && c.LODSwitchMode == SwitchMode.SwitchMesh
        && c.GetComponent<SkinnedMeshRenderer>() is not null && c.GetComponent<Cloth>() is not null;

    /// <summary>
    /// Shows a cloth member with its original mesh (when that mesh fits the cloth's coefficients) or hides it,
    /// remembering the renderer's and the cloth's states while hidden. Nothing without a skin or a cloth.
    /// </summary>
    public static void SetTopologyPreservingClothVisibility(AutomaticLOD? member, SkinnedMeshRenderer? skin, bool requestedVisible)
    {
        if (member is null || member.IsDestroyed || skin is null || member.GetComponent<Cloth>() is not { } cloth)
        {
            return;
        }
        var original = member.m_originalMesh;
        bool usable = original is not null && cloth.CoefficientCount > 0 && original.VertexCount == cloth.CoefficientCount;
        if (requestedVisible && usable)
        {
            bool hidden = member.clothHiddenByLOD;
            bool wantCloth = hidden ? member.clothEnabledBeforeLODCull : cloth.Enabled;
            bool wantRenderer = hidden ? member.clothRendererEnabledBeforeLODCull : GetRuntimeRendererEnabled(skin);
            bool reset;
            if (!ReferenceEquals(skin.SharedMesh, original))
            {
                if (cloth.Enabled)
                {
                    cloth.Enabled = false;
                }
                SetRuntimeSkinMesh(skin, original);
                cloth.coefficients = cloth.coefficients;
                reset = wantCloth;
            }
            else
            {
                reset = hidden && wantCloth;
            }
            if (cloth.Enabled && (!wantCloth || (wantRenderer && !GetRuntimeRendererEnabled(skin))))
            {
                cloth.Enabled = false;
            }
            if (GetRuntimeRendererEnabled(skin) != wantRenderer)
            {
                SetRuntimeRendererEnabled(skin, wantRenderer);
            }
            if (cloth.Enabled != wantCloth)
            {
                cloth.Enabled = wantCloth;
            }
            member.clothHiddenByLOD = false;
            if (Application.IsPlaying && reset)
            {
                cloth.ClearTransformMotion();
            }
            return;
        }
        if (!member.clothHiddenByLOD)
        {
            member.clothRendererEnabledBeforeLODCull = GetRuntimeRendererEnabled(skin);
            member.clothEnabledBeforeLODCull = cloth.Enabled;
            member.clothHiddenByLOD = true;
        }
        cloth.Enabled = false;
        SetRuntimeRendererEnabled(skin, false);
        if (usable && !ReferenceEquals(skin.SharedMesh, original))
        {
            SetRuntimeSkinMesh(skin, original);
            cloth.coefficients = cloth.coefficients;
        }
    }

    // Leaving the cull: the cloth takes back its remembered state; its motion starts afresh while playing.
    private void RestoreClothAfterLODCull(bool clothWasEnabled)
    {
        if (GetComponent<Cloth>() is not { } cloth)
        {
            return;
        }
        if (cloth.Enabled != clothWasEnabled)
        {
            cloth.Enabled = clothWasEnabled;
        }
        if (Application.IsPlaying && clothWasEnabled)
        {
            cloth.ClearTransformMotion();
        }
    }
}
