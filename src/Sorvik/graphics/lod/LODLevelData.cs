using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

/// <summary>
/// One level of detail of an <see cref="AutomaticLOD"/>: the thresholds at which it applies and what it shows.
/// A new record has every field zero or empty.
/// </summary>
public sealed class LODLevelData
{
    /// <summary>Fraction of the viewport area (0–1) at or below which this level applies; level 0's is never compared.</summary>
    public float m_fScreenCoverage;

    /// <summary>Camera distance in metres from which this level applies (distance mode); level 0's is never compared.</summary>
    public float m_fMaxCameraDistance;

    /// <summary>Fraction of the original vertices the level's mesh keeps; 0 means the level shows nothing.</summary>
    public float m_fMeshVerticesAmount;

    /// <summary>Colour index of the level in the authoring tools.</summary>
    public int m_nColorEditorBarIndex;

    /// <summary>The level's own mesh; none when it shows the original mesh.</summary>
    public Mesh? m_mesh;

    /// <summary>The level shows the component's original mesh.</summary>
    public bool m_bUsesOriginalMesh;

    /// <summary>The object shown for this level when the component switches level objects.</summary>
    public SceneObject? m_gameObject;

    /// <summary>A new record with all seven fields copied (mesh and object by reference).</summary>
    public LODLevelData GetCopy() => new()
    {
        m_fScreenCoverage = m_fScreenCoverage,
        m_fMaxCameraDistance = m_fMaxCameraDistance,
        m_fMeshVerticesAmount = m_fMeshVerticesAmount,
        m_nColorEditorBarIndex = m_nColorEditorBarIndex,
        m_mesh = m_mesh,
        m_bUsesOriginalMesh = m_bUsesOriginalMesh,
        m_gameObject = m_gameObject,
    };
}
