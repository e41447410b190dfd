using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Lod;

// Platform profiles: which profile the tools edit, mobile profiles derived from the desktop one, platform mesh
// names, and evaluation settings borrowed from another root when a hierarchy is bound to an owner.
public sealed partial class AutomaticLOD
{
    /// <summary>The vertex amounts of a derived iOS profile's visible levels.</summary>
    public static readonly float[] IOSMobileVertexAmounts = [1f, 0.45f, 0.15f];

    /// <summary>The vertex amounts of a derived profile of any other mobile platform.</summary>
    public static readonly float[] OtherMobileVertexAmounts = [1f, 0.38f, 0.12f];

    /// <summary>Coverage of the hidden last level of a derived mobile profile, unless half the level before is smaller.</summary>
    public const float MobileCulledCoverage = 0.000064f;

    private static readonly string[] PlatformMeshPrefixes = ["d_", "ios_", "adr_"];

    /// <summary>The profile the authoring tools edit.</summary>
    public PlatformProfile EditorPlatformProfile => m_editorPlatformProfile;

    /// <summary>Grows by one whenever borrowed settings are taken or dropped.</summary>
    public int IndependentSettingsRevision => runtimeIndependentSettingsRevision;

    /// <summary>Whether the profile's own level list holds at least one level (no fallback to the desktop list).</summary>
    public bool HasExplicitProfile(PlatformProfile profile) => GetLODLevelsForProfile(profile) is { Count: > 0 };

    /// <summary>
    /// Makes <paramref name="profile"/> the one the tools edit, on this component and, with
    /// <paramref name="recurseIntoChildren"/>, on every level-of-detail component below it (inactive ones included).
    /// </summary>
    public void SetEditorPlatformProfile(PlatformProfile profile, bool recurseIntoChildren)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "LOD platform changed");
        m_editorPlatformProfile = profile;
        if (!recurseIntoChildren)
        {
            return;
        }
        var below = SceneObject.GetComponentsInChildren<AutomaticLOD>(includeInactive: true);
        for (int i = 0; i < below.Count; i++)
        {
            below[i].m_editorPlatformProfile = profile;
        }
    }

    /// <summary>The stored name of the edited profile's level list.</summary>
    public string GetLODLevelsSerializedFieldName() => m_editorPlatformProfile switch
    {
        PlatformProfile.IOS => "m_listLODLevelsIOS",
        PlatformProfile.Android => "m_listLODLevelsAndroid",
        _ => "m_listLODLevelsDesktop",
    };

    /// <summary>The prefix of a profile's mesh names: "ios_", "adr_" or "d_".</summary>
    public static string GetPlatformMeshPrefix(PlatformProfile profile) => profile switch
    {
        PlatformProfile.IOS => "ios_",
        PlatformProfile.Android => "adr_",
        _ => "d_",
    };

    /// <summary>
    /// A mesh name for <paramref name="profile"/>: a missing name becomes "mesh", the first platform prefix it
    /// starts with ("d_", "ios_", "adr_") is cut off, and the profile's prefix is put in front.
    /// </summary>
    public static string GetPlatformMeshName(PlatformProfile profile, string? meshName)
    {
        string name = string.IsNullOrEmpty(meshName) ? "mesh" : meshName;
        for (int i = 0; i < PlatformMeshPrefixes.Length; i++)
        {
            if (name.StartsWith(PlatformMeshPrefixes[i], StringComparison.Ordinal))
            {
                name = name[PlatformMeshPrefixes[i].Length..];
                break;
            }
        }
        return GetPlatformMeshPrefix(profile) + name;
    }

    /// <summary>The array 0 … <paramref name="count"/> − 1 (empty for none).</summary>
    public static int[] BuildSequentialIndices(int count)
    {
        var indices = new int[Math.Max(0, count)];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = i;
        }
        return indices;
    }

    /// <summary>The mesh a level shows: none for no component or a level outside the list, else the original or the level's own.</summary>
    public static Engine.Rendering.Mesh? GetMeshForLODLevel(AutomaticLOD? component, int level)
    {
        if (component is null)
        {
            return null;
        }
        var levels = component.m_listLODLevels;
        if (levels is null || level < 0 || level >= levels.Count || levels[level] is not { } record)
        {
            return null;
        }
        return record.m_bUsesOriginalMesh ? component.m_originalMesh : record.m_mesh;
    }

    /// <summary>Builds a mobile profile from the desktop levels with the amounts of its platform (iOS 1, 0.45, 0.15; others 1, 0.38, 0.12).</summary>
    public void InitializeMobileProfileFromDesktop(PlatformProfile profile) =>
        InitializeMobileProfileFromDesktop(profile, profile == PlatformProfile.IOS ? IOSMobileVertexAmounts : OtherMobileVertexAmounts);

    /// <summary>
    /// Builds <paramref name="profile"/>'s levels from the desktop ones on this component and on every component
    /// of its hierarchy (inactive ones included) whose authored root it is: desktop levels 0 … n − 1 when there are
    /// fewer than four, else 0, 2 and 3, with the given vertex amounts (the last one repeating), level 0 showing
    /// the original mesh; from four desktop levels on, a copy of the last one shows nothing at a coverage of at
    /// most <see cref="MobileCulledCoverage"/>. The profile's original mesh becomes the desktop one and the tools
    /// edit the profile. Nothing for <see cref="PlatformProfile.Desktop"/>; fewer than three amounts are refused
    /// with nothing changed.
    /// </summary>
    public void InitializeMobileProfileFromDesktop(PlatformProfile profile, IReadOnlyList<float>? vertexAmounts)
    {
        if (profile == PlatformProfile.Desktop)
        {
            return;
        }
        if (vertexAmounts is null || vertexAmounts.Count < 3)
        {
            throw new ArgumentException("A mobile LOD profile requires three visible vertex amounts.", nameof(vertexAmounts));
        }
        var members = SceneObject.GetComponentsInChildren<AutomaticLOD>(includeInactive: true);
        for (int m = 0; m < members.Count; m++)
        {
            var member = members[m];
            if (ReferenceEquals(member, this) || ReferenceEquals(member.m_LODObjectRoot, this))
            {
                member.BuildMobileProfile(profile, vertexAmounts);
            }
        }
    }

    private void BuildMobileProfile(PlatformProfile profile, IReadOnlyList<float> amounts)
    {
        var desktop = m_listLODLevelsDesktop ?? new List<LODLevelData>();
        int n = desktop.Count;
        var list = new List<LODLevelData>(4);
        if (n > 0)
        {
            int taken = n < 4 ? n : 3;
            for (int j = 0; j < taken; j++)
            {
                int index = n < 4 ? j : (j == 0 ? 0 : j + 1);
                var copy = desktop[index]?.GetCopy() ?? new LODLevelData();
                copy.m_fMeshVerticesAmount = amounts[Math.Min(j, amounts.Count - 1)];
                copy.m_mesh = null;
                copy.m_gameObject = null;
                copy.m_bUsesOriginalMesh = j == 0;
                copy.m_nColorEditorBarIndex = j;
                list.Add(copy);
            }
            if (n > 3)
            {
                float before = list[^1].m_fScreenCoverage;
                var culled = desktop[n - 1]?.GetCopy() ?? new LODLevelData();
                culled.m_fMeshVerticesAmount = 0f;
                culled.m_nColorEditorBarIndex = list.Count;
                culled.m_mesh = null;
                culled.m_gameObject = null;
                culled.m_bUsesOriginalMesh = false;
                culled.m_fScreenCoverage = before > 0f ? MathF.Min(0.5f * before, MobileCulledCoverage) : MobileCulledCoverage;
                list.Add(culled);
            }
        }
        SetLODLevelsForProfile(profile, list);
        SetOriginalMeshForProfile(profile, m_originalMeshDesktop);
        m_editorPlatformProfile = profile;
    }

    /// <summary>
    /// Makes the threshold arrays a borrow of settings fills for the levels this component has now, for a member
    /// that may be released to the world mid-battle (a worn part knocked off), so the borrow then writes in place.
    /// </summary>
    public void ReserveIndependentEvaluationSettings()
    {
        int t = m_listLODLevels?.Count ?? 0;
        if (t == 0)
        {
            return;
        }
        if (runtimeIndependentScreenCoverageThresholds?.Length != t)
        {
            runtimeIndependentScreenCoverageThresholds = new float[t];
        }
        if (runtimeIndependentCameraDistanceThresholds?.Length != t)
        {
            runtimeIndependentCameraDistanceThresholds = new float[t];
        }
    }

    /// <summary>
    /// Borrows the evaluation settings of <paramref name="source"/> (a hierarchy's owner): its evaluation and switch
    /// modes and, for each own level, the thresholds of the source level at the same relative place (own index i of
    /// t levels maps to i / (t − 1) × (s − 1), rounded half to even; the same index when the counts match or there
    /// is one own level; the last to the last), so a source that borrows passes its borrowed values on. No source,
    /// this component itself, or no levels on either side drops borrowed settings in use and otherwise does nothing.
    /// </summary>
    public void SnapshotIndependentEvaluationSettingsFrom(AutomaticLOD? source)
    {
        var own = m_listLODLevels;
        int t = own?.Count ?? 0;
        var theirs = source is null || ReferenceEquals(source, this) ? null : source.m_listLODLevels;
        int s = theirs?.Count ?? 0;
        if (source is null || theirs is null || t == 0 || s == 0)
        {
            if (!runtimeUsesIndependentEvaluationSettings)
            {
                return;
            }
            runtimeUsesIndependentEvaluationSettings = false;
        }
        else
        {
            if (runtimeIndependentScreenCoverageThresholds?.Length != t)
            {
                runtimeIndependentScreenCoverageThresholds = new float[t];
            }
            if (runtimeIndependentCameraDistanceThresholds?.Length != t)
            {
                runtimeIndependentCameraDistanceThresholds = new float[t];
            }
            for (int i = 0; i < t; i++)
            {
                int from = GetSnapshotSourceIndex(i, t, s);
                if (from >= 0 && from < s && theirs[from] is not null)
                {
                    runtimeIndependentScreenCoverageThresholds[i] = BorrowedScreenCoverageThreshold(source, from, theirs);
                    runtimeIndependentCameraDistanceThresholds[i] = BorrowedCameraDistanceThreshold(source, from, theirs);
                }
                else
                {
                    runtimeIndependentScreenCoverageThresholds[i] = own![i]?.m_fScreenCoverage ?? 0f;
                    runtimeIndependentCameraDistanceThresholds[i] = own![i]?.m_fMaxCameraDistance ?? 0f;
                }
            }
            runtimeIndependentEvalMode = source.runtimeUsesIndependentEvaluationSettings ? source.runtimeIndependentEvalMode : source.RuntimeEvalMode;
            runtimeIndependentSwitchMode = source.runtimeUsesIndependentEvaluationSettings ? source.runtimeIndependentSwitchMode : source.LODSwitchMode;
            runtimeUsesIndependentEvaluationSettings = true;
        }
        runtimeHasEvaluationInput = false;
        runtimeIndependentSettingsRevision++;
        MarkRuntimeEvaluationDirty();
    }

    /// <summary>The source level whose thresholds own level <paramref name="i"/> of <paramref name="t"/> borrows from <paramref name="s"/> levels.</summary>
    public static int GetSnapshotSourceIndex(int i, int t, int s)
    {
        if (s == t || t == 1)
        {
            return Math.Min(i, s - 1);
        }
        if (i == t - 1)
        {
            return s - 1;
        }
        double at = Math.Round((double)i / (t - 1) * (s - 1), MidpointRounding.ToEven);
        return Math.Clamp((int)at, 0, s - 1);
    }

    /// <summary>The borrowed screen-coverage threshold of a level while borrowed settings are in use, else none (NaN).</summary>
    public float GetIndependentScreenCoverageThreshold(int level, List<LODLevelData>? levels) =>
        IndependentThreshold(runtimeIndependentScreenCoverageThresholds, level, levels);

    /// <summary>The borrowed camera-distance threshold of a level while borrowed settings are in use, else none (NaN).</summary>
    public float GetIndependentCameraDistanceThreshold(int level, List<LODLevelData>? levels) =>
        IndependentThreshold(runtimeIndependentCameraDistanceThresholds, level, levels);

    private float IndependentThreshold(float[]? values, int level, List<LODLevelData>? levels) =>
        runtimeUsesIndependentEvaluationSettings && levels is not null && values is not null && level >= 0 && level < values.Length
            && values.Length == levels.Count ? values[level] : float.NaN;

    // What the source evaluates with: its own borrowed values first (so they pass on), else its thresholds.
    private static float BorrowedScreenCoverageThreshold(AutomaticLOD source, int level, List<LODLevelData> levels)
    {
        float borrowed = source.GetIndependentScreenCoverageThreshold(level, levels);
        return float.IsNaN(borrowed) ? source.GetRuntimeScreenCoverageThreshold(level, levels) : borrowed;
    }

    private static float BorrowedCameraDistanceThreshold(AutomaticLOD source, int level, List<LODLevelData> levels)
    {
        float borrowed = source.GetIndependentCameraDistanceThreshold(level, levels);
        return float.IsNaN(borrowed) ? source.GetRuntimeCameraDistanceThreshold(level, levels) : borrowed;
    }
}
