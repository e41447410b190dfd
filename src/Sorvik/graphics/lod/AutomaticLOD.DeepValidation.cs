namespace Sorvik.Graphics.Lod;

// What the staggered deep validation of a root remembers between its checks: the last of each deep hash, whether
// one was taken, whether a renderer was hidden by the level, and the frame of the next check.
public sealed partial class AutomaticLOD
{
    private bool m_runtimeHasDeepConfigurationHash, m_runtimeHasDeepGeometryHash, m_runtimeHasCoverageActivityHash;

    private int m_runtimeLastDeepConfigurationHash, m_runtimeLastDeepGeometryHash, m_runtimeLastCoverageActivityHash;

    private bool m_runtimeLastDeepHasHiddenSkinnedRenderer;

    private int m_runtimeNextDeepValidationFrame;

    // The root's own projected rectangle was kept by its last evaluation, so only followers need projecting.
    private bool HasCachedAuthoredScreenCoverage() => runtimeHasAuthoredScreenCoverage;
}
