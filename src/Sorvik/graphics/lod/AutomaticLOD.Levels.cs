using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Lod;

namespace Sorvik.Graphics.Lod;

// Level authoring: building a tree of components over a hierarchy, adding and removing levels, computing each
// level's mesh with the simplifier, filling the engine LOD group, restoring the original meshes and freeing what
// was generated. Every recursive operation walks the hierarchy below the root, children in order, and acts only
// on components of the root's tree; a component of another tree keeps its whole subtree out of the walk. Tools
// and content preparation run these; a battle frame never does.
public sealed partial class AutomaticLOD
{
    /// <summary>The simplifier on this object while LOD data exists.</summary>
    public MeshSimplifier? m_meshSimplifier;

    /// <summary>The root's relevance spheres (world space), passed to the simplifier.</summary>
    public RelevanceSphere[]? m_aRelevanceSpheres;

    /// <summary>The engine LOD group used in <see cref="SwitchMode.EngineLODGroup"/> mode.</summary>
    public LODGroup? m_LODGroup;

    public int GetNumberOfLevelsToGenerate() => (int)m_levelsToGenerate;

    public bool IsGenerateIncludeChildrenActive() => m_bGenerateIncludeChildren;

    /// <summary>Whether this component has no authored root.</summary>
    public bool IsRootAutomaticLOD() => m_LODObjectRoot is null;

    public bool HasDependentChildren() => m_listDependentChildren.Count > 0;

    public bool HasLODDataDirty() => m_bLODDataDirty;

    public void SetLODDataDirty(bool dirty) => m_bLODDataDirty = dirty;

    public MeshSimplifier? GetMeshSimplifier() => m_meshSimplifier;

    /// <summary>Levels exist and either a simplifier exists or this is cloth that keeps its topology and has an original mesh.</summary>
    public bool HasLODData()
    {
        var levels = m_listLODLevels;
        if (levels is not { Count: > 0 })
        {
            return false;
        }
        return m_meshSimplifier != null || IsTopologyPreservingClothLOD(this) && m_originalMesh is not null;
    }

    /// <summary>
    /// Makes this component a root with <paramref name="levels"/> (the selected profile's list), the evaluation
    /// mode and far distance; with <paramref name="recurseIntoChildren"/> every object below with mesh data (and no
    /// component of another tree above it) becomes a dependent child with copies of the levels, each with a new
    /// empty mesh, and gets its level objects.
    /// </summary>
    public void SetLODLevels(List<LODLevelData>? levels, EvalMode evalMode, float maxCameraDistance, bool recurseIntoChildren)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "LOD levels replaced");
        m_listLODLevels = levels ?? new List<LODLevelData>();
        m_fMaxCameraDistance = maxCameraDistance;
        m_evalMode = evalMode;
        m_nColorEditorBarNewIndex = m_listLODLevels.Count;
        m_LODObjectRoot = null;
        m_LODObjectRootPersist = null;
        m_listDependentChildren = new List<AutomaticLOD?>();
        if (!recurseIntoChildren)
        {
            return;
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetLODLevelsRecursive(this, children[i].SceneObject);
        }
    }

    private static void SetLODLevelsRecursive(AutomaticLOD root, SceneObject o)
    {
        var member = o.GetComponent<AutomaticLOD>();
        if (member is not null && !IsRootOrBelongsToLODTree(member, root))
        {
            return;
        }
        bool configured = false;
        if (member is not null || HasValidMeshData(o))
        {
            member ??= o.AddComponent<AutomaticLOD>();
            member.m_fMaxCameraDistance = root.m_fMaxCameraDistance;
            member.m_nColorEditorBarNewIndex = root.m_nColorEditorBarNewIndex;
            member.m_evalMode = root.m_evalMode;
            var list = new List<LODLevelData>();
            member.m_LODObjectRoot = root;
            member.m_LODObjectRootPersist = root;
            root.m_listDependentChildren.Add(member);
            var rootLevels = root.m_listLODLevels;
            for (int i = 0; i < rootLevels.Count; i++)
            {
                var copy = rootLevels[i]?.GetCopy() ?? new LODLevelData();
                copy.m_mesh = CreateNewEmptyMesh(member);
                list.Add(copy);
            }
            member.m_listLODLevels = list;
            configured = true;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetLODLevelsRecursive(root, children[i].SceneObject);
        }
        if (configured)
        {
            var levels = member!.m_listLODLevels;
            for (int i = 0; i < levels.Count; i++)
            {
                CheckForAdditionalLODSetup(root, member, levels[i], i);
            }
        }
    }

    /// <summary>
    /// Inserts a level before or after <paramref name="index"/> on every member of the tree whose list has that
    /// index, with thresholds and amount laid out between its neighbours (or towards the far distance after the
    /// last); <paramref name="createMesh"/> gives it a new empty mesh and its level object. Stops at a cancel.
    /// </summary>
    public void AddLODLevel(int index, bool before, bool createMesh, bool recurseIntoChildren)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "LOD level added");
        var root = this;
        WalkTree(recurseIntoChildren, member =>
        {
            if (MeshSimplifier.Cancelled)
            {
                return false;
            }
            member.AddLevelTo(root, index, before, createMesh);
            return true;
        });
    }

    private void AddLevelTo(AutomaticLOD root, int index, bool before, bool createMesh)
    {
        var levels = m_listLODLevels;
        if (levels is null || index < 0 || index >= levels.Count)
        {
            return;
        }
        var record = new LODLevelData { m_gameObject = null, m_bUsesOriginalMesh = false, m_nColorEditorBarIndex = m_nColorEditorBarNewIndex++ };
        int at;
        if (before && index > 0)
        {
            var a = levels[index - 1];
            var b = levels[index];
            record.m_fScreenCoverage = 0.5f * (a.m_fScreenCoverage + b.m_fScreenCoverage);
            record.m_fMaxCameraDistance = 0.5f * (a.m_fMaxCameraDistance + b.m_fMaxCameraDistance);
            record.m_fMeshVerticesAmount = 0.5f * (a.m_fMeshVerticesAmount + b.m_fMeshVerticesAmount);
            at = index;
        }
        else if (before)
        {
            var first = levels[0];
            record.m_fScreenCoverage = first.m_fScreenCoverage;
            record.m_fMaxCameraDistance = first.m_fMaxCameraDistance;
            record.m_fMeshVerticesAmount = 1f;
            if (levels.Count >= 2)
            {
                first.m_fScreenCoverage = 0.5f * (levels[0].m_fScreenCoverage + levels[1].m_fScreenCoverage);
                first.m_fMaxCameraDistance = 0.5f * (record.m_fMaxCameraDistance + levels[1].m_fMaxCameraDistance);
            }
            else
            {
                first.m_fScreenCoverage *= 0.5f;
                float doubled = 2f * first.m_fMaxCameraDistance;
                if (MathF.Abs(doubled) < MathF.Max(1e-6f * MathF.Abs(doubled), 8f * float.Epsilon))
                {
                    doubled = 0.5f * m_fMaxCameraDistance;
                }
                first.m_fMaxCameraDistance = doubled;
            }
            at = 0;
        }
        else if (index == levels.Count - 1)
        {
            var last = levels[index];
            record.m_fScreenCoverage = 0.5f * last.m_fScreenCoverage;
            record.m_fMaxCameraDistance = 0.5f * (last.m_fMaxCameraDistance + m_fMaxCameraDistance);
            record.m_fMeshVerticesAmount = 0.5f * last.m_fMeshVerticesAmount;
            at = levels.Count;
        }
        else
        {
            var a = levels[index];
            var b = levels[index + 1];
            record.m_fScreenCoverage = 0.5f * (a.m_fScreenCoverage + b.m_fScreenCoverage);
            record.m_fMaxCameraDistance = 0.5f * (a.m_fMaxCameraDistance + b.m_fMaxCameraDistance);
            record.m_fMeshVerticesAmount = 0.5f * (a.m_fMeshVerticesAmount + b.m_fMeshVerticesAmount);
            at = index + 1;
        }
        if (createMesh)
        {
            record.m_mesh ??= CreateNewEmptyMesh(this);
        }
        levels.Insert(at, record);
        if (createMesh)
        {
            CheckForAdditionalLODSetup(root, this, record, at);
        }
        NotifyRuntimeLODConfigurationChanged();
    }

    /// <summary>
    /// Removes level <paramref name="index"/> on every member of the tree that has it and more than one level
    /// (a single level is kept); removing level 0 puts the next one at distance 0 and coverage 1.
    /// <paramref name="deleteMesh"/> also releases the level's mesh and destroys its level object.
    /// </summary>
    public void RemoveLODLevel(int index, bool deleteMesh, bool recurseIntoChildren)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "LOD level removed");
        WalkTree(recurseIntoChildren, member =>
        {
            var levels = member.m_listLODLevels;
            if (levels is null || index < 0 || index >= levels.Count || levels.Count <= 1)
            {
                return true;
            }
            var record = levels[index];
            if (deleteMesh && record is not null)
            {
                ReleaseLODMesh(member, record);
                DestroyLevelObject(record);
            }
            if (index == 0 && levels[1] is { } next)
            {
                next.m_fMaxCameraDistance = 0f;
                next.m_fScreenCoverage = 1f;
            }
            levels.RemoveAt(index);
            NameLevelObjects(levels);
            member.NotifyRuntimeLODConfigurationChanged();
            return true;
        });
    }

    /// <summary>
    /// Builds the simplifier's progressive data of every member of the tree from its original mesh (taken from
    /// its renderer when it has none) with the root's relevance spheres; cloth that keeps its topology gets none.
    /// A cancel stops everything, keeping what was built.
    /// </summary>
    public void ComputeLODData(bool recurseIntoChildren, Action<string, float>? progress = null)
    {
        var root = this;
        bool cancelled = false;
        WalkTree(recurseIntoChildren, member =>
        {
            if (MeshSimplifier.Cancelled)
            {
                cancelled = true;
                return false;
            }
            member.FreeMemberLODData();
            var renderer = member.OwnRenderer();
            Mesh? source = null;
            if (renderer is SkinnedMeshRenderer skin)
            {
                if (member.m_originalMesh is null && skin.SharedMesh is not null)
                {
                    member.SetOriginalMeshForProfile(GetSelectedPlatformProfile(), skin.SharedMesh);
                }
                source = IsTopologyPreservingClothLOD(member) ? null : member.m_originalMesh;
            }
            else if (renderer is not null)
            {
                if (member.m_originalMesh is null && renderer.Mesh is not null)
                {
                    member.SetOriginalMeshForProfile(GetSelectedPlatformProfile(), renderer.Mesh);
                }
                source = member.m_originalMesh;
            }
            if (source is not null)
            {
                DestroySimplifiers(member.SceneObject);
                var simplifier = member.SceneObject.AddComponent<MeshSimplifier>();
                simplifier.HideInInspector = true;
                member.m_meshSimplifier = simplifier;
                if (!MeshSimplifier.RunToCompletion(simplifier.ComputeProgressiveData(member.SceneObject, source, root.m_aRelevanceSpheres,
                    member.SceneObject.Name, progress)))
                {
                    cancelled = true;
                    return false;
                }
            }
            var levels = member.m_listLODLevels;
            for (int i = 0; i < levels.Count; i++)
            {
                if (levels[i] is { } record)
                {
                    ReleaseLODMesh(member, record);
                }
            }
            member.m_bLODDataDirty = false;
            return true;
        });
        _ = cancelled;
    }

    /// <summary>Computes the meshes of every level of the root in order, then sets up the LOD group (not after a cancel).</summary>
    public void ComputeAllLODMeshes(bool recurseIntoChildren, Action<string, float>? progress = null)
    {
        var levels = m_listLODLevels;
        int count = levels?.Count ?? 0;
        for (int level = 0; level < count; level++)
        {
            if (!ComputeLevelMeshes(level, recurseIntoChildren, progress))
            {
                return;
            }
        }
        SetupLODGroup();
    }

    /// <summary>Computes one level's meshes on the tree, then sets up the LOD group.</summary>
    public void ComputeLODMesh(int level, bool recurseIntoChildren, Action<string, float>? progress = null)
    {
        ComputeLevelMeshes(level, recurseIntoChildren, progress);
        SetupLODGroup();
    }

    // False when a cancel stopped it.
    private bool ComputeLevelMeshes(int level, bool recurse, Action<string, float>? progress)
    {
        var root = this;
        bool completed = true;
        WalkTree(recurse, member =>
        {
            if (MeshSimplifier.Cancelled)
            {
                completed = false;
                return false;
            }
            var levels = member.m_listLODLevels;
            if (levels is null || level < 0 || level >= levels.Count || levels[level] is not { } record)
            {
                return true;
            }
            float amount = GetEffectiveVertexAmount(member, level);
            if (IsTopologyPreservingClothLOD(member))
            {
                ReleaseLODMesh(member, record);
                DestroyLevelObject(record);
                record.m_bUsesOriginalMesh = amount > 0f;
                return true;
            }
            var simplifier = member.m_meshSimplifier;
            if (simplifier == null)
            {
                return true;
            }
            PrepareLODMeshForWrite(member, record);
            CheckForAdditionalLODSetup(root, member, record, level);
            int source = simplifier!.GetOriginalMeshVertexCount();
            int target = GetLevelTargetVertexCount(amount, source);
            if (target < source)
            {
                record.m_bUsesOriginalMesh = false;
                if (!MeshSimplifier.RunToCompletion(simplifier.ComputeMeshWithVertexCount(member.SceneObject, record.m_mesh!, target,
                    member.SceneObject.Name + " LOD " + level, progress)))
                {
                    completed = false;
                    return false;
                }
                if (record.m_gameObject is { } shown && shown.GetComponent<MeshRenderer>() is { } copy && copy is not SkinnedMeshRenderer)
                {
                    copy.Mesh = record.m_mesh;
                }
            }
            else
            {
                record.m_bUsesOriginalMesh = true;
                if (record.m_gameObject is { } shown && shown.GetComponent<Renderer>() is { } copy)
                {
                    copy.Enabled = false;
                }
            }
            member.NotifyRuntimeLODConfigurationChanged();
            return true;
        });
        return completed;
    }

    /// <summary>The vertex count a level of <paramref name="amount"/> asks of a source of <paramref name="sourceVertices"/> (nearest, a half to even).</summary>
    public static int GetLevelTargetVertexCount(float amount, int sourceVertices) =>
        (int)Math.Round((double)amount * sourceVertices, MidpointRounding.ToEven);

    /// <summary>
    /// Fills the engine LOD group of the root (kept in <see cref="m_LODGroup"/>) from the tree: entry i lists each
    /// member's renderer for level i (its own when the level shows the original mesh, else the level object's)
    /// for the levels to generate, later entries none; a member's own renderer stays on only while some level shows
    /// its original mesh. Nothing unless the root switches through the engine LOD group.
    /// </summary>
    public void SetupLODGroup()
    {
        var root = m_LODObjectRoot ?? this;
        if (root.m_switchMode != SwitchMode.EngineLODGroup)
        {
            return;
        }
        var group = root.m_LODGroup != null ? root.m_LODGroup! : root.GetComponent<LODGroup>() ?? root.SceneObject.AddComponent<LODGroup>();
        root.m_LODGroup = group;
        var entries = group.GetLODs();
        int wanted = root.GetNumberOfLevelsToGenerate();
        var lists = new List<Renderer?>[wanted];
        for (int i = 0; i < wanted; i++)
        {
            lists[i] = new List<Renderer?>();
        }
        root.WalkTree(true, member =>
        {
            var levels = member.m_listLODLevels;
            bool anyOriginal = false;
            for (int i = 0; levels is not null && i < levels.Count; i++)
            {
                var record = levels[i];
                if (record is null)
                {
                    continue;
                }
                anyOriginal |= record.m_bUsesOriginalMesh;
                Renderer? renderer = record.m_bUsesOriginalMesh ? member.GetComponent<Renderer>() : record.m_gameObject?.GetComponent<Renderer>();
                if (i < wanted && renderer is not null && !lists[i].Contains(renderer))
                {
                    lists[i].Add(renderer);
                }
            }
            if (member.GetComponent<Renderer>() is { } own)
            {
                own.Enabled = anyOriginal;
            }
            return true;
        });
        var rootLevels = root.m_listLODLevels;
        if (entries.Length < wanted)
        {
            int had = entries.Length;
            Array.Resize(ref entries, wanted);
            for (int i = had; i < wanted; i++)
            {
                float coverage = rootLevels is not null && i + 1 < rootLevels.Count ? rootLevels[i + 1].m_fScreenCoverage : 0f;
                entries[i] = new LOD(MathF.Sqrt(MathF.Max(coverage, 0f)), null);
            }
        }
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i].renderers = i < wanted ? lists[i].ToArray() : Array.Empty<Renderer?>();
        }
        group.SetLODs(entries);
        group.RecalculateBounds();
    }

    /// <summary>
    /// Puts the original meshes back on the tree (not in level-object mode, where the own renderer comes back and
    /// the level objects go away), leaves the LOD cull and forgets the applied level; the engine LOD group returns
    /// to automatic selection. <paramref name="deleteLODData"/> also frees the LOD data and empties the levels and
    /// the dependent children.
    /// </summary>
    public void RestoreOriginalMesh(bool deleteLODData, bool recurseIntoChildren)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "original mesh restoration");
        if (m_LODGroup != null)
        {
            m_LODGroup!.ForceLOD(-1);
        }
        WalkTree(recurseIntoChildren, member =>
        {
            var mode = member.LODSwitchMode;
            var original = member.m_originalMesh;
            if (mode != SwitchMode.SwitchLevelObject && original is not null)
            {
                var renderer = member.OwnRenderer();
                if (renderer is SkinnedMeshRenderer skin)
                {
                    if (!ReferenceEquals(skin.SharedMesh, original))
                    {
                        SetRuntimeSkinMesh(skin, original);
                    }
                }
                else if (renderer is not null && !ReferenceEquals(renderer.Mesh, original))
                {
                    renderer.Mesh = original;
                }
            }
            member.LeaveSkinnedRendererLODCull();
            member.m_nCurrentLOD = -1;
            member.onScreen = true;
            if (mode == SwitchMode.SwitchLevelObject)
            {
                if (member.OwnRenderer() is { } own)
                {
                    own.Enabled = true;
                }
                var levels = member.m_listLODLevels;
                for (int i = 0; levels is not null && i < levels.Count; i++)
                {
                    levels[i]?.m_gameObject?.SetActive(false);
                }
            }
            if (deleteLODData)
            {
                member.FreeMemberLODData();
                member.m_listLODLevels.Clear();
                member.SetLODLevelsForProfile(GetSelectedPlatformProfile(), new List<LODLevelData>());
                member.m_listDependentChildren.Clear();
            }
            return true;
        });
    }

    /// <summary>Leaves the authored root's dependent children and restores the original mesh, deleting the LOD data.</summary>
    public void RemoveFromLODTree()
    {
        if (m_LODObjectRoot is { } root && root)
        {
            root.m_listDependentChildren.Remove(this);
        }
        RestoreOriginalMesh(true, false);
    }

    /// <summary>Releases the level meshes and level objects, the simplifier and the engine LOD group of the tree's members.</summary>
    public void FreeLODData(bool recurseIntoChildren)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "LOD data freed");
        WalkTree(recurseIntoChildren, member =>
        {
            member.FreeMemberLODData();
            return true;
        });
    }

    private void FreeMemberLODData()
    {
        var levels = m_listLODLevels;
        for (int i = 0; levels is not null && i < levels.Count; i++)
        {
            if (levels[i] is not { } record)
            {
                continue;
            }
            ReleaseLODMesh(this, record);
            DestroyLevelObject(record);
            record.m_bUsesOriginalMesh = false;
        }
        DestroySimplifiers(SceneObject);
        m_meshSimplifier = null;
        if (GetComponent<LODGroup>() is { } group)
        {
            DestroyTransientObject(group);
        }
        m_LODGroup = null;
        m_bLODDataDirty = true;
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for this component and, with <paramref name="recurse"/>, for every member of
    /// its tree below (children in order); a component of another tree keeps its subtree out. A false answer stops
    /// the whole walk.
    /// </summary>
    private void WalkTree(bool recurse, Func<AutomaticLOD, bool> visit)
    {
        if (!visit(this) || !recurse)
        {
            return;
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!WalkBelow(this, children[i].SceneObject, visit))
            {
                return;
            }
        }
    }

    private static bool WalkBelow(AutomaticLOD root, SceneObject o, Func<AutomaticLOD, bool> visit)
    {
        var member = o.GetComponent<AutomaticLOD>();
        if (member is not null)
        {
            if (!IsRootOrBelongsToLODTree(member, root))
            {
                return true;
            }
            if (!visit(member))
            {
                return false;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!WalkBelow(root, children[i].SceneObject, visit))
            {
                return false;
            }
        }
        return true;
    }
}
