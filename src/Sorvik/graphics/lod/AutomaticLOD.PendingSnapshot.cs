/*
 * Copies another component's level thresholds and its evaluation and switch modes into this
 * component's own runtime fields. A source that cannot serve ends a borrow in use instead. Both
 * outcomes mark the evaluation dirty and raise the settings revision.
 */
namespace Sorvik.Graphics.Lod;

// PENDING(lodmesh): the settings snapshot of the component's profiles, needed when a released part keeps its
// former owner's thresholds.
public sealed partial class AutomaticLOD
{
    /// <summary>Borrows <paramref name="source"/>'s thresholds (remapped onto this component's levels) and modes.</summary>
    public void SnapshotIndependentEvaluationSettingsFrom(AutomaticLOD? source)
    {
        var own = m_listLODLevels;
        var theirs = source?.m_listLODLevels;
        int t = own?.Count ?? 0, s = theirs?.Count ?? 0;
        if (source is null || ReferenceEquals(source, this) || t == 0 || s == 0)
        {
            if (!runtimeUsesIndependentEvaluationSettings)
            {
                return;
            }
            // The arrays stay allocated, so a later borrow for the same level count writes in
            // place.
            runtimeUsesIndependentEvaluationSettings = false;
        }
        else
        {
            // IndependentThreshold answers NaN unless the array length equals the level count.
            if (runtimeIndependentScreenCoverageThresholds?.Length != t) runtimeIndependentScreenCoverageThresholds = new float[t];
            if (runtimeIndependentCameraDistanceThresholds?.Length != t) runtimeIndependentCameraDistanceThresholds = new float[t];
            for (int i = 0; i < t; i++)
            {
                // Levels match by relative place, halves rounding to even: t = 4, s = 3 reads
                // source levels 0, 1, 1, 2, and t = 3, s = 2 reads 0, 0, 1.
                int k = s == t || t == 1 ? Math.Min(i, s - 1)
                    : i == t - 1 ? s - 1
                    : Math.Clamp((int)Math.Round((double)i / (t - 1) * (s - 1), MidpointRounding.ToEven), 0, s - 1);
                if (theirs![k] is not null)
                {
                    runtimeIndependentScreenCoverageThresholds[i] = source.GetRuntimeScreenCoverageThreshold(k, theirs);
                    runtimeIndependentCameraDistanceThresholds[i] = source.GetRuntimeCameraDistanceThreshold(k, theirs);
                }
                else
                {
                    // An empty source slot leaves this level its own values, or 0 if its own slot
                    // is empty too.
                    runtimeIndependentScreenCoverageThresholds[i] = own![i]?.m_fScreenCoverage ?? 0f;
                    runtimeIndependentCameraDistanceThresholds[i] = own[i]?.m_fMaxCameraDistance ?? 0f;
                }
            }
            runtimeIndependentEvalMode = source.RuntimeEvalMode;
            runtimeIndependentSwitchMode = source.LODSwitchMode;
            runtimeUsesIndependentEvaluationSettings = true;
        }
        runtimeDeepConfigurationDirty = true;
        runtimeEvaluationDirty = true;
        runtimeHasEvaluationInput = false;
        // Grows even when the copied values equal the old ones, since nothing is compared.
        runtimeIndependentSettingsRevision++;
    }
}
