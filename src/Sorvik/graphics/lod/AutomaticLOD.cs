using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

/// <summary>
/// The level-of-detail component of a renderable object (a unit's visual root, a weapon, a prop). One component
/// of a tree, its evaluation root, chooses a level and an on-screen flag from the camera in the shared run-time
/// loop and publishes them to every member (its authored dependent children and the hierarchies bound to it at
/// run time). Gameplay reads <see cref="m_nCurrentLOD"/>, <see cref="GetOnScreen"/>, <see cref="GetMaxLODLevel"/>
/// and <see cref="TryGetRuntimePublishedState"/>. Levels that show the original mesh switch nothing but the
/// level and the flag. Main thread only.
/// </summary>
public sealed partial class AutomaticLOD : Component
{
    /// <summary>How a root chooses its level.</summary>
    public enum EvalMode
    {
        /// <summary>By the distance from the camera to the root's centre.</summary>
        CameraDistance = 0,
        /// <summary>By the fraction of the viewport the root's boxes cover.</summary>
        ScreenCoverage = 1,
    }

    /// <summary>What applying a level does to a member.</summary>
    public enum SwitchMode
    {
        /// <summary>Swaps the mesh of the member's own renderer.</summary>
        SwitchMesh = 0,
        /// <summary>Activates the level's object and disables the member's own renderer.</summary>
        SwitchLevelObject = 1,
        /// <summary>Left to an engine level-of-detail group; this component does not evaluate.</summary>
        EngineLODGroup = 2,
    }

    /// <summary>The platform whose level list and original mesh are used.</summary>
    public enum PlatformProfile
    {
        Desktop = 0,
        IOS = 1,
        Android = 2,
    }

    /// <summary>How many levels the authoring tools generate.</summary>
    public enum LevelsToGenerate
    {
        _1 = 1,
        _2 = 2,
        _3 = 3,
        _4 = 4,
        _5 = 5,
        _6 = 6,
    }

    // ---- Authored configuration (kept with the template) ----

    /// <summary>Carried for the authoring tools: level templates in use.</summary>
    public bool m_bEnableTemplateUsage;

    /// <summary>Carried for the authoring tools: where each platform's generated meshes are stored.</summary>
    public string? m_strAssetPathDesktop, m_strAssetPathIOS, m_strAssetPathAndroid;

    /// <summary>Carried for the authoring tools: the colour index the next new level gets.</summary>
    public int m_nColorEditorBarNewIndex;

    /// <summary>The platform whose levels the authoring tools show. Default <see cref="PlatformProfile.Desktop"/>.</summary>
    public PlatformProfile m_editorPlatformProfile = PlatformProfile.Desktop;

    /// <summary>Carried for the mesh simplifier: relevance spheres shown expanded. Default true.</summary>
    public bool m_bExpandRelevanceSpheres = true;

    /// <summary>Level generation takes the child objects' meshes in too. Default true.</summary>
    public bool m_bGenerateIncludeChildren = true;

    /// <summary>How many levels generation makes. Default 3.</summary>
    public LevelsToGenerate m_levelsToGenerate = LevelsToGenerate._3;

    /// <summary>The level data must be computed again. Default true.</summary>
    public bool m_bLODDataDirty = true;

    /// <summary>The authored evaluation mode. Default <see cref="EvalMode.ScreenCoverage"/>.</summary>
    public EvalMode m_evalMode = EvalMode.ScreenCoverage;

    /// <summary>The authored switch mode. Default <see cref="SwitchMode.EngineLODGroup"/> (not evaluated here).</summary>
    public SwitchMode m_switchMode = SwitchMode.EngineLODGroup;

    /// <summary>The largest camera distance (metres) used when level thresholds are laid out. Default 1000.</summary>
    public float m_fMaxCameraDistance = 1000f;

    /// <summary>Original meshes per platform.</summary>
    public Mesh? m_originalMeshDesktop, m_originalMeshIOS, m_originalMeshAndroid;

    /// <summary>Level lists per platform, finest first.</summary>
    public List<LODLevelData> m_listLODLevelsDesktop = new(), m_listLODLevelsIOS = new(), m_listLODLevelsAndroid = new();

    /// <summary>The authored root of a dependent child; none for a root.</summary>
    public AutomaticLOD? m_LODObjectRoot;

    /// <summary>A persistent root link that wins over <see cref="m_LODObjectRoot"/> unless <see cref="forceCustomLODRoot"/> is set.</summary>
    public AutomaticLOD? m_LODObjectRootPersist;

    /// <summary>The authored root captured before the first run-time root swap.</summary>
    public AutomaticLOD? original_m_LODObjectRoot;

    /// <summary>A root's authored dependent children (entries may be destroyed).</summary>
    public List<AutomaticLOD?> m_listDependentChildren = new();

    /// <summary>The component keeps its own settings instead of its authored root's.</summary>
    public bool m_bOverrideRootSettings;

    /// <summary>The loop chooses this component's level from the camera. Default true.</summary>
    public bool m_bUseAutomaticCameraLODSwitch = true;

    // ---- Evaluation state ----

    /// <summary><see cref="m_LODObjectRoot"/> was set by a run-time swap and wins over the persistent link.</summary>
    public bool forceCustomLODRoot;

    /// <summary>−1 (default) chooses the level automatically; 0 or more forces that level (clamped to the last level).</summary>
    public int override_lod = -1;

    private int currentLevel = -1;

    /// <summary>The level applied; −1 before the first switch.</summary>
    public int m_nCurrentLOD
    {
        get => currentLevel;
        set
        {
            if (currentLevel != value)
            {
                currentLevel = value;
                NoteWatchedStateChange();
            }
        }
    }

    /// <summary>Point in the component's local space from which camera distances are measured.</summary>
    public Vector3 m_localCenter;

    private bool runtimeAuthoredRootCaptured;
    private bool onScreenValue = true;
    private int computedCenter = 2;
    private MeshRenderer? ownRenderer;
    private bool ownRendererLooked;
    private bool rigidRendererHiddenByLODCull;
    private bool rigidRendererEnabledBeforeLODCull = true;

    // A box in the component's local space that widens its root's bounds (a unit's body, an enlarged head).
    private bool hasVisualBoundsContribution;
    private Bounds visualBoundsContributionLocal;
    // The box of each anchor that set one, in this component's space; the two fields above hold their union.
    private List<(Transform Anchor, Bounds Local)>? visualBoundsContributions;

    /// <summary>Whether the root was on screen at its last evaluation. Default true.</summary>
    public bool onScreen
    {
        get => onScreenValue;
        set
        {
            if (onScreenValue != value)
            {
                onScreenValue = value;
                NoteWatchedStateChange();
            }
        }
    }

    /// <summary>
    /// The one consumer that wants to hear when this component's level or on-screen state changes (set and cleared
    /// by that consumer); while set, each change puts the component once on <see cref="WatchedStateChanges"/>.
    /// </summary>
    internal object? StateWatcher;
    private bool stateChangeQueued;
    private static readonly List<AutomaticLOD> watchedStateChanges = new();

    /// <summary>Watched components whose level or on-screen state changed since the list was last taken.</summary>
    internal static List<AutomaticLOD> WatchedStateChanges => watchedStateChanges;

    /// <summary>Empties <see cref="WatchedStateChanges"/>; later changes queue again.</summary>
    internal static void TakeWatchedStateChanges()
    {
        for (int i = 0; i < watchedStateChanges.Count; i++)
        {
            watchedStateChanges[i].stateChangeQueued = false;
        }
        watchedStateChanges.Clear();
    }

    private void NoteWatchedStateChange()
    {
        if (StateWatcher is not null && !stateChangeQueued)
        {
            stateChangeQueued = true;
            watchedStateChanges.Add(this);
        }
    }

    /// <summary>The selected platform's level list; a mobile platform without levels reads the desktop list.</summary>
    public List<LODLevelData> m_listLODLevels
    {
        get
        {
            var own = GetLODLevelsForProfile(GetSelectedPlatformProfile());
            return own is { Count: > 0 } ? own : m_listLODLevelsDesktop;
        }
        set => SetLODLevelsForProfile(GetSelectedPlatformProfile(), value);
    }

    /// <summary>The selected platform's original mesh; a mobile platform without one reads the desktop mesh.</summary>
    public Mesh? m_originalMesh
    {
        get
        {
            var profile = GetSelectedPlatformProfile();
            var own = GetOriginalMeshForProfile(profile);
            return own is null && profile != PlatformProfile.Desktop ? m_originalMeshDesktop : own;
        }
        set => SetOriginalMeshForProfile(GetSelectedPlatformProfile(), value);
    }

    /// <summary>The platform this process runs on.</summary>
    public static PlatformProfile GetSelectedPlatformProfile() =>
        OperatingSystem.IsAndroid() ? PlatformProfile.Android : OperatingSystem.IsIOS() ? PlatformProfile.IOS : PlatformProfile.Desktop;

    /// <summary>The level list of one platform, without fallback.</summary>
    public List<LODLevelData> GetLODLevelsForProfile(PlatformProfile profile) => profile switch
    {
        PlatformProfile.IOS => m_listLODLevelsIOS,
        PlatformProfile.Android => m_listLODLevelsAndroid,
        _ => m_listLODLevelsDesktop,
    };

    /// <summary>The original mesh of one platform, without fallback.</summary>
    public Mesh? GetOriginalMeshForProfile(PlatformProfile profile) => profile switch
    {
        PlatformProfile.IOS => m_originalMeshIOS,
        PlatformProfile.Android => m_originalMeshAndroid,
        _ => m_originalMeshDesktop,
    };

    /// <summary>Stores a platform's level list (a missing list becomes empty) and re-evaluates the tree.</summary>
    public void SetLODLevelsForProfile(PlatformProfile profile, List<LODLevelData>? levels)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(IsAttached ? Transform : null, "LOD profile changed");
        levels ??= new List<LODLevelData>();
        switch (profile)
        {
            case PlatformProfile.IOS: m_listLODLevelsIOS = levels; break;
            case PlatformProfile.Android: m_listLODLevelsAndroid = levels; break;
            default: m_listLODLevelsDesktop = levels; break;
        }
        NotifyRuntimeLODConfigurationChanged();
    }

    /// <summary>Stores a platform's original mesh and re-evaluates the tree.</summary>
    public void SetOriginalMeshForProfile(PlatformProfile profile, Mesh? mesh)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(IsAttached ? Transform : null, "original LOD mesh changed");
        switch (profile)
        {
            case PlatformProfile.IOS: m_originalMeshIOS = mesh; break;
            case PlatformProfile.Android: m_originalMeshAndroid = mesh; break;
            default: m_originalMeshDesktop = mesh; break;
        }
        NotifyRuntimeLODConfigurationChanged();
    }

    /// <summary>The effective switch mode: the persistent or run-time root's while this component follows one.</summary>
    public SwitchMode LODSwitchMode
    {
        get
        {
            if (runtimeUsesIndependentEvaluationSettings)
            {
                return runtimeIndependentSwitchMode;
            }
            if (forceCustomLODRoot && m_LODObjectRoot is null)
            {
                return m_switchMode;
            }
            if (m_LODObjectRootPersist is not null)
            {
                return m_LODObjectRootPersist.m_switchMode;
            }
            return m_LODObjectRoot is not null ? m_LODObjectRoot.m_switchMode : m_switchMode;
        }
    }

    // Evaluation settings borrowed from another root (a part released from its owner switches with its owner's
    // thresholds, remapped onto its own levels, and modes); the revision counts every change of them.
    private bool runtimeUsesIndependentEvaluationSettings;
    private EvalMode runtimeIndependentEvalMode;
    private SwitchMode runtimeIndependentSwitchMode;
    private float[]? runtimeIndependentScreenCoverageThresholds;
    private float[]? runtimeIndependentCameraDistanceThresholds;
    private int runtimeIndependentSettingsRevision;

    /// <summary>Whether this component evaluates with settings borrowed from another root.</summary>
    public bool UsesIndependentEvaluationSettings => runtimeUsesIndependentEvaluationSettings;

    private int RuntimeIndependentSettingsRevisionValue => runtimeIndependentSettingsRevision;

    /// <summary>The effective evaluation mode: the borrowed one while independent settings are in use.</summary>
    public EvalMode RuntimeEvalMode => runtimeUsesIndependentEvaluationSettings ? runtimeIndependentEvalMode : m_evalMode;

    /// <summary>The screen-coverage threshold of a level: the borrowed one when the borrowed array matches the list.</summary>
    public float GetRuntimeScreenCoverageThreshold(int level, List<LODLevelData>? levels)
    {
        if (runtimeUsesIndependentEvaluationSettings && levels is not null && runtimeIndependentScreenCoverageThresholds is { } a
            && (uint)level < (uint)a.Length && a.Length == levels.Count)
        {
            return a[level];
        }
        return levels is not null && (uint)level < (uint)levels.Count ? levels[level]?.m_fScreenCoverage ?? 0f : 0f;
    }

    /// <summary>The camera-distance threshold of a level (metres), borrowed as the coverage threshold is.</summary>
    public float GetRuntimeCameraDistanceThreshold(int level, List<LODLevelData>? levels)
    {
        if (runtimeUsesIndependentEvaluationSettings && levels is not null && runtimeIndependentCameraDistanceThresholds is { } a
            && (uint)level < (uint)a.Length && a.Length == levels.Count)
        {
            return a[level];
        }
        return levels is not null && (uint)level < (uint)levels.Count ? levels[level]?.m_fMaxCameraDistance ?? 0f : 0f;
    }

    /// <summary>Stops using borrowed settings: a new settings revision, deep configuration dirty, a fresh evaluation.</summary>
    public void ClearRuntimeIndependentEvaluationSettings()
    {
        if (!runtimeUsesIndependentEvaluationSettings)
        {
            return;
        }
        runtimeUsesIndependentEvaluationSettings = false;
        runtimeIndependentSettingsRevision++;
        runtimeDeepConfigurationDirty = true;
        runtimeEvaluationDirty = true;
        runtimeHasEvaluationInput = false;
    }

    /// <summary>Whether the root was on screen at its last evaluation.</summary>
    public bool GetOnScreen() => onScreenValue;

    /// <summary>The level applied (<see cref="m_nCurrentLOD"/>), −1 before the first switch.</summary>
    public int GetCurrentLODLevel() => m_nCurrentLOD;

    /// <summary>Number of levels of the selected platform.</summary>
    public int GetLODLevelCount() => m_listLODLevels?.Count ?? 0;

    /// <summary>The coarsest level index (level count − 1).</summary>
    public int GetMaxLODLevel() => GetLODLevelCount() - 1;

    /// <summary>
    /// Widens the root's bounds by a box given in <paramref name="anchor"/>'s local space (a unit's body, an enlarged
    /// head), or withdraws it when <paramref name="enabled"/> is false. Each anchor holds one box, placed in this
    /// component's space when it is set; the bounds are the union of all of them, so a head's box never replaces
    /// the body's. Withdrawing with an anchor removes that anchor's box only; with none, every box. A box equal to
    /// the one its anchor holds changes nothing. Main thread only; allocates only for the first box of a second anchor.
    /// </summary>
    public void SetRuntimeVisualBoundsContribution(Transform? anchor, Bounds anchorLocalBounds, bool enabled)
    {
        int slot = anchor is null ? -1 : IndexOfContribution(anchor);
        if (enabled)
        {
            if (anchor is null)
            {
                return;
            }
            var toLocal = ReferenceEquals(anchor, Transform) ? Matrix4x4.Identity : anchor.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
            if (!TryTransformBounds(anchorLocalBounds, toLocal, out var local))
            {
                return;
            }
            if (slot >= 0)
            {
                var held = visualBoundsContributions![slot].Local;
                if (Vector3.DistanceSquared(local.Center, held.Center) <= 1e-10f && Vector3.DistanceSquared(local.Size, held.Size) <= 1e-10f)
                {
                    return;
                }
                visualBoundsContributions[slot] = (anchor, local);
            }
            else
            {
                (visualBoundsContributions ??= new List<(Transform Anchor, Bounds Local)>(1)).Add((anchor, local));
            }
        }
        else if (anchor is null && visualBoundsContributions is { Count: > 0 })
        {
            visualBoundsContributions.Clear();
        }
        else if (slot >= 0)
        {
            visualBoundsContributions!.RemoveAt(slot);
        }
        else
        {
            return;
        }
        MergeVisualBoundsContributions();
        runtimeDeepGeometryDirty = true;
        InvalidateRuntimeCullingBounds();
        var root = m_runtimeEvaluationRoot ?? this;
        if (!ReferenceEquals(root, this))
        {
            root.runtimeDeepGeometryDirty = true;
            root.InvalidateRuntimeCullingBounds();
        }
        root.RecomposeRuntimeSkinnedBounds();
        // The root is evaluated at its next turn rather than at once: a template sets its body's box before the
        // game runs, and the big-heads cheat may change it every frame.
        MarkRuntimeEvaluationDirty();
    }

    /// <summary>How many anchors widen the bounds now.</summary>
    internal int VisualBoundsContributionCount => visualBoundsContributions?.Count ?? 0;

    /// <summary>The box <paramref name="anchor"/> holds, in this component's space; false when it holds none.</summary>
    internal bool TryGetVisualBoundsContribution(Transform anchor, out Bounds local)
    {
        int slot = IndexOfContribution(anchor);
        local = slot >= 0 ? visualBoundsContributions![slot].Local : default;
        return slot >= 0;
    }

    private int IndexOfContribution(Transform anchor)
    {
        if (visualBoundsContributions is { } list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (ReferenceEquals(list[i].Anchor, anchor))
                {
                    return i;
                }
            }
        }
        return -1;
    }

    // The boxes of every anchor as one box in this component's space, which the culling and coverage read.
    private void MergeVisualBoundsContributions()
    {
        hasVisualBoundsContribution = false;
        if (visualBoundsContributions is not { } list)
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            Grow(ref visualBoundsContributionLocal, ref hasVisualBoundsContribution, list[i].Local);
        }
    }

    /// <summary>The smallest box holding a box's eight corners after <paramref name="matrix"/>; false (zero box) on a non-finite corner.</summary>
    public static bool TryTransformBounds(Bounds source, Matrix4x4 matrix, out Bounds result)
    {
        var c = source.Center;
        var e = source.Extents;
        Vector3 min = default, max = default;
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(Corner(c, e, i), matrix);
            if (!float.IsFinite(corner.X) || !float.IsFinite(corner.Y) || !float.IsFinite(corner.Z))
            {
                result = default;
                return false;
            }
            min = i == 0 ? corner : Vector3.Min(min, corner);
            max = i == 0 ? corner : Vector3.Max(max, corner);
        }
        result = Bounds.FromMinMax(min, max);
        return true;
    }

    // Corner i of a box: +extent on x for bit 0, on y for bit 1, on z for bit 2, else −extent.
    private static Vector3 Corner(Vector3 c, Vector3 e, int i) =>
        new(c.X + ((i & 1) != 0 ? e.X : -e.X), c.Y + ((i & 2) != 0 ? e.Y : -e.Y), c.Z + ((i & 4) != 0 ? e.Z : -e.Z));

    protected override void Awake()
    {
        CaptureAuthoredRootIfNeeded();
        var mesh = m_originalMesh;
        if (mesh is not null && OwnRenderer() is { } renderer)
        {
            // A skinned renderer keeps its bones: it takes the mesh as its bind-pose mesh, not as the drawn pose.
            if (renderer is SkinnedMeshRenderer skin)
            {
                if (IsTopologyPreservingClothLOD(this))
                {
                    SetTopologyPreservingClothVisibility(this, skin, true);
                }
                else
                {
                    SetRuntimeSkinMesh(skin, mesh);
                }
            }
            else
            {
                renderer.Mesh = mesh;
            }
        }
        m_localCenter = Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        if (Application.IsPlaying)
        {
            ResetRuntimeEvaluationInputs();
            RebindRuntimeEvaluationRoot();
        }
        else
        {
            // Enabled before the game runs (a scene built before the first frame): bound by the loop's first step.
            QueueBindingBeforePlay(this);
        }
    }

    protected override void OnDisable()
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "LOD disabled");
        LeaveSkinnedRendererLODCull();
        RemoveRuntimeBinding();
    }

    protected override void OnDestroy()
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(IsAttached ? Transform : null, "LOD destroyed");
        RemoveRuntimeBinding();
        ReleaseRuntimeFollowers();
    }

    // The culling sphere keeps its members' layers: the roots this component counts in rebuild theirs.
    protected override void OnLayerChanged()
    {
        InvalidateRuntimeCullingBounds();
        m_runtimeEvaluationRoot?.InvalidateRuntimeCullingBounds();
        GetRuntimeEvaluationRoot().InvalidateRuntimeCullingBounds();
    }

    /// <summary>Records the authored root once, before any run-time swap.</summary>
    public void CaptureAuthoredRootIfNeeded()
    {
        if (runtimeAuthoredRootCaptured)
        {
            return;
        }
        original_m_LODObjectRoot = m_LODObjectRootPersist ?? m_LODObjectRoot;
        runtimeAuthoredRootCaptured = true;
    }

    /// <summary>After a change of levels or meshes: forgets the applied level and re-evaluates (while playing).</summary>
    public void NotifyRuntimeLODConfigurationChanged()
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(IsAttached ? Transform : null, "LOD configuration changed");
        if (!Application.IsPlaying)
        {
            return;
        }
        runtimeDeepConfigurationDirty = true;
        m_nCurrentLOD = -1;
        runtimeAppliedStateRevision = -1;
        InvalidateRuntimePublishedState();
    }

    /// <summary>
    /// The centre of the members' renderer boxes in world space (members with an original mesh), else of their
    /// bounds contributions, else this component's own position.
    /// </summary>
    public Vector3 ComputeWorldCenter()
    {
        bool has = false;
        Bounds box = default;
        AddRendererBox(this, ref box, ref has);
        for (int i = 0; i < m_listDependentChildren.Count; i++)
        {
            if (m_listDependentChildren[i] is { } child && child)
            {
                AddRendererBox(child, ref box, ref has);
            }
        }
        if (!has)
        {
            // A tree without meshes (a unit drawn from pieces) is centred on its contributions.
            AddContributionBox(this, ref box, ref has);
            for (int i = 0; i < m_listDependentChildren.Count; i++)
            {
                if (m_listDependentChildren[i] is { } child && child)
                {
                    AddContributionBox(child, ref box, ref has);
                }
            }
        }
        return has ? box.Center : Transform.Position;
    }

    private static void AddRendererBox(AutomaticLOD member, ref Bounds box, ref bool has)
    {
        if (member.m_originalMesh is null || member.OwnRenderer() is not { } renderer)
        {
            return;
        }
        Grow(ref box, ref has, GetRuntimeRendererBounds(renderer));
    }

    private static void AddContributionBox(AutomaticLOD member, ref Bounds box, ref bool has)
    {
        if (member.hasVisualBoundsContribution && TryTransformBounds(member.visualBoundsContributionLocal, member.Transform.LocalToWorldMatrix, out var world))
        {
            Grow(ref box, ref has, world);
        }
    }

    private static void Grow(ref Bounds box, ref bool has, Bounds add)
    {
        if (has)
        {
            box.Encapsulate(add);
        }
        else
        {
            box = add;
            has = true;
        }
    }

    private MeshRenderer? OwnRenderer()
    {
        if (!ownRendererLooked || (ownRenderer is not null && !ownRenderer))
        {
            ownRenderer = GetComponent<MeshRenderer>();
            ownRendererLooked = true;
        }
        return ownRenderer;
    }

    // Hidden-by-LOD state: a flag means a level without geometry turned the renderer off; its companion keeps the
    // renderer's logical enabled state from before, given back when a level with geometry comes.
    private bool skinnedRendererHiddenByLODCull;
    private bool skinnedRendererEnabledBeforeLODCull = true;
    private bool clothHiddenByLOD;
    private bool clothRendererEnabledBeforeLODCull = true;
    private bool clothEnabledBeforeLODCull = true;

    /// <summary>Gives the renderers back the enabled states they had before a level without geometry hid them.</summary>
    public void LeaveSkinnedRendererLODCull()
    {
        if (!HasSkinnedRendererHiddenByLOD())
        {
            return;
        }
        var renderer = OwnRenderer();
        if (rigidRendererHiddenByLODCull && renderer is not null and not SkinnedMeshRenderer
            && GetRuntimeRendererEnabled(renderer) != rigidRendererEnabledBeforeLODCull)
        {
            SetRuntimeRendererEnabled(renderer, rigidRendererEnabledBeforeLODCull);
        }
        if ((clothHiddenByLOD || skinnedRendererHiddenByLODCull) && OwnSkinnedRenderer() is { } skin)
        {
            bool wanted = clothHiddenByLOD ? clothRendererEnabledBeforeLODCull : skinnedRendererEnabledBeforeLODCull;
            if (GetRuntimeRendererEnabled(skin) != wanted)
            {
                SetRuntimeRendererEnabled(skin, wanted);
            }
            if (clothHiddenByLOD)
            {
                RestoreClothAfterLODCull(clothEnabledBeforeLODCull);
            }
        }
        rigidRendererHiddenByLODCull = false;
        skinnedRendererHiddenByLODCull = false;
        clothHiddenByLOD = false;
    }

    /// <summary>Whether a level without geometry keeps a renderer (rigid, skinned or cloth) off.</summary>
    public bool HasSkinnedRendererHiddenByLOD() => rigidRendererHiddenByLODCull || skinnedRendererHiddenByLODCull || clothHiddenByLOD;
}
