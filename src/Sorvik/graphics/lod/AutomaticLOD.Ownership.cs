using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

// Hierarchy ownership: a weapon taken into a hand, a worn part or a skin's visual follows its unit's root while
// attached and evaluates on its own again once dropped, cut off or ragdolled. Members are gathered depth first,
// parents before children, inactive objects included, through process-wide scratch lists (not re-entrant).
public sealed partial class AutomaticLOD
{
    private static readonly List<AutomaticLOD> ownershipScratch = new(64);
    private static readonly List<AutomaticLOD> bindMemberScratch = new(32);
    private static readonly List<AutomaticLOD> previousRootScratch = new(8);
    private static readonly List<AutomaticLOD> settledHierarchyScratch = new(64);
    private static readonly List<AutomaticLOD> cloneSourceScratch = new(64);
    private static readonly List<AutomaticLOD> cloneTargetScratch = new(64);
    private static readonly List<Renderer> hierarchyRendererScratch = new(64);

    // Settled: a root at rest re-checks its level only at this interval (seconds, 0 = not settled).
    private float settledLODCheckIntervalSeconds;
    private float nextSettledLODCheckTime;

    /// <summary>The settled re-check interval in seconds; 0 while not settled.</summary>
    public float SettledCheckIntervalSeconds => settledLODCheckIntervalSeconds;

    /// <summary>Unscaled time of the next settled re-check.</summary>
    public float NextSettledCheckTime => nextSettledLODCheckTime;

    /// <summary>
    /// Whether a settled root may be evaluated now (always when not settled); at a due check the next one is set
    /// an interval later.
    /// </summary>
    public bool ConsumeSettledCheck()
    {
        if (settledLODCheckIntervalSeconds <= 0f)
        {
            return true;
        }
        float now = Time.UnscaledTime;
        if (now < nextSettledLODCheckTime)
        {
            return false;
        }
        nextSettledLODCheckTime = now + settledLODCheckIntervalSeconds;
        return true;
    }

    /// <summary>
    /// Makes the level-of-detail components of the hierarchy under <paramref name="root"/> (inactive objects
    /// included; the owner itself excepted) follow <paramref name="owner"/>'s evaluation root, and re-evaluates
    /// that root at once. A missing root or owner is ignored.
    /// </summary>
    public static void BindHierarchyToOwner(Transform? root, AutomaticLOD? owner)
    {
        if (root == null || owner == null)
        {
            return;
        }
        ReleaseRuntimeSkinnedReplacementsInHierarchy(root, "hierarchy bound to LOD owner");
        GatherMembers(root!);
        BindGathered(owner!, root, null);
    }

    /// <summary>The same as <see cref="BindHierarchyToOwner"/> for each root of a list, with one refresh; missing entries are skipped.</summary>
    public static void BindHierarchiesToOwner(IReadOnlyList<Transform?>? roots, AutomaticLOD? owner)
    {
        if (roots is null || roots.Count == 0 || owner == null)
        {
            return;
        }
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i] != null)
            {
                ReleaseRuntimeSkinnedReplacementsInHierarchy(roots[i], "hierarchy bound to LOD owner");
            }
        }
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i] != null)
            {
                GatherMembers(roots[i]!);
            }
        }
        BindGathered(owner!, null, roots);
    }

    /// <summary>
    /// Lets the level-of-detail components under <paramref name="root"/> evaluate on their own again after the
    /// hierarchy left its owner: the shallowest enabled and active one (else the shallowest) becomes their root.
    /// A missing root is ignored.
    /// </summary>
    public static void ReleaseHierarchyToWorld(Transform? root) => ReleaseHierarchyToWorld(root, null);

    /// <summary>
    /// The same, naming the former owner: with no component in the hierarchy only the owner's root is refreshed;
    /// a released authored child that does not override its root's settings keeps its former owner's thresholds.
    /// </summary>
    public static void ReleaseHierarchyToWorld(Transform? root, AutomaticLOD? formerOwnerHint)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(root, "hierarchy released to world");
        if (root == null)
        {
            return;
        }
        GatherMembers(root!);
        var members = ownershipScratch;
        try
        {
            if (members.Count == 0)
            {
                if (formerOwnerHint is not null && formerOwnerHint)
                {
                    var hintRoot = formerOwnerHint.m_runtimeEvaluationRoot ?? formerOwnerHint;
                    hintRoot.RecomposeRuntimeSkinnedBounds();
                    RefreshRuntimeRootImmediately(hintRoot, hintRoot.Transform, wakeFromSettled: false);
                }
                return;
            }
            CollectPreviousRoots(members, null);
            AutomaticLOD? shallowest = null, shallowestLive = null;
            int depth = int.MaxValue, liveDepth = int.MaxValue;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                m.CaptureAuthoredRootIfNeeded();
                m.RestoreAuthoredSkinnedLocalBounds();
                m.WakeRuntimeEvaluation();
                int d = GetHierarchyDepth(root!, m.Transform);
                if (d < 0)
                {
                    continue;
                }
                if (d < depth)
                {
                    depth = d;
                    shallowest = m;
                }
                if (d < liveDepth && m.Enabled && IsActiveWithinHierarchy(root!, m.Transform))
                {
                    liveDepth = d;
                    shallowestLive = m;
                }
            }
            var newRoot = shallowestLive ?? shallowest;
            if (newRoot is null)
            {
                return;
            }
            // The part switches on with its former owner's thresholds and modes when it was an authored child.
            AutomaticLOD? settingsSource = null;
            var current = newRoot.m_runtimeEvaluationRoot;
            if (current is not null && current && !ReferenceEquals(current, newRoot) && !members.Contains(current))
            {
                settingsSource = current;
            }
            else if (formerOwnerHint is not null && formerOwnerHint)
            {
                var hintRoot = formerOwnerHint.m_runtimeEvaluationRoot ?? formerOwnerHint;
                if (!ReferenceEquals(hintRoot, newRoot) && !members.Contains(hintRoot))
                {
                    settingsSource = hintRoot;
                }
            }
            if (!newRoot.m_bOverrideRootSettings && (newRoot.original_m_LODObjectRoot is not null || newRoot.m_LODObjectRootPersist is not null)
                && settingsSource is not null)
            {
                newRoot.SnapshotIndependentEvaluationSettingsFrom(settingsSource);
            }
            else if (settingsSource is not null)
            {
                newRoot.DropIndependentEvaluationSettings();
            }
            newRoot.NonRecursiveSwapRoot(null);
            for (int i = 0; i < members.Count; i++)
            {
                if (!ReferenceEquals(members[i], newRoot))
                {
                    members[i].DropIndependentEvaluationSettings();
                    members[i].NonRecursiveSwapRoot(newRoot);
                }
            }
            if (TryComputeHierarchyWorldBounds(root!, out var released, includeInactive: true))
            {
                ApplyOwnershipBounds(members, released);
            }
            newRoot.RecomposeRuntimeSkinnedBounds();
            RefreshRuntimeRootImmediately(newRoot, root, wakeFromSettled: true);
            RefreshPreviousRoots();
        }
        finally
        {
            members.Clear();
            previousRootScratch.Clear();
        }
    }

    private static void BindGathered(AutomaticLOD owner, Transform? single, IReadOnlyList<Transform?>? several)
    {
        var members = ownershipScratch;
        try
        {
            if (members.Count == 0)
            {
                return;
            }
            var target = owner.m_runtimeEvaluationRoot ?? owner;
            CollectPreviousRoots(members, target);
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                m.CaptureAuthoredRootIfNeeded();
                m.DropIndependentEvaluationSettings();
                m.WakeRuntimeEvaluation();
                if (!ReferenceEquals(m, target))
                {
                    m.NonRecursiveSwapRoot(target);
                }
            }
            target.WakeRuntimeEvaluation();
            target.RebindRuntimeEvaluationRoot();
            bool hasTargetBox = TryComputeHierarchyWorldBounds(target.Transform, out var targetBox, includeInactive: false);
            bool hasUnion = hasTargetBox;
            var union = targetBox;
            if (single is not null)
            {
                AddHierarchyBox(single, ref union, ref hasUnion);
            }
            if (several is not null)
            {
                for (int i = 0; i < several.Count; i++)
                {
                    if (several[i] is { } h)
                    {
                        AddHierarchyBox(h, ref union, ref hasUnion);
                    }
                }
            }
            if (hasUnion)
            {
                ApplyOwnershipBounds(members, union);
            }
            target.RecomposeRuntimeSkinnedBounds();
            RefreshRuntimeRootImmediately(target, hasTargetBox, targetBox, wakeFromSettled: true);
            RefreshPreviousRoots();
        }
        finally
        {
            members.Clear();
            previousRootScratch.Clear();
        }
    }

    private static void AddHierarchyBox(Transform hierarchy, ref Bounds union, ref bool hasUnion)
    {
        if (TryComputeHierarchyWorldBounds(hierarchy, out var box, includeInactive: true))
        {
            if (hasUnion)
            {
                union.Encapsulate(box);
            }
            else
            {
                union = box;
                hasUnion = true;
            }
        }
    }

    // Borrowed settings end when a component is bound to an owner or follows a released part's new root.
    private void DropIndependentEvaluationSettings()
    {
        if (!runtimeUsesIndependentEvaluationSettings)
        {
            return;
        }
        runtimeUsesIndependentEvaluationSettings = false;
        runtimeDeepConfigurationDirty = true;
        runtimeEvaluationDirty = true;
        runtimeHasEvaluationInput = false;
        runtimeIndependentSettingsRevision++;
    }

    // Every AutomaticLOD under the hierarchy root, each once (the scratch may already hold other hierarchies').
    private static void GatherMembers(Transform hierarchyRoot)
    {
        bindMemberScratch.Clear();
        hierarchyRoot.SceneObject.GetComponentsInChildren(bindMemberScratch, includeInactive: true);
        for (int i = 0; i < bindMemberScratch.Count; i++)
        {
            var m = bindMemberScratch[i];
            if (m && !ownershipScratch.Contains(m))
            {
                ownershipScratch.Add(m);
            }
        }
        bindMemberScratch.Clear();
    }

    // The roots the members evaluated under before, outside the members and the new target: they lose coverage.
    private static void CollectPreviousRoots(List<AutomaticLOD> members, AutomaticLOD? target)
    {
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i].m_runtimeEvaluationRoot;
            if (r is not null && r && !ReferenceEquals(r, target) && !members.Contains(r) && !previousRootScratch.Contains(r))
            {
                previousRootScratch.Add(r);
            }
        }
    }

    private static void RefreshPreviousRoots()
    {
        for (int i = 0; i < previousRootScratch.Count; i++)
        {
            var r = previousRootScratch[i];
            if (r)
            {
                r.RecomposeRuntimeSkinnedBounds();
                RefreshRuntimeRootImmediately(r, r.Transform, wakeFromSettled: false);
            }
        }
    }

    /// <summary>Follows <paramref name="replacement"/> from now on (none: evaluates on its own) and rebinds.</summary>
    public void NonRecursiveSwapRoot(AutomaticLOD? replacement)
    {
        ReleaseRuntimeSkinnedReplacementsInHierarchy(Transform, "LOD owner changed");
        CaptureAuthoredRootIfNeeded();
        WakeRuntimeEvaluation();
        InvalidateRuntimePublishedState();
        computedCenter = 0;
        forceCustomLODRoot = true;
        m_LODObjectRoot = replacement;
        m_localCenter = Transform.InverseTransformPoint(ComputeWorldCenter());
        RebindRuntimeEvaluationRoot();
    }

    /// <summary>Marks the evaluation and the culling sphere dirty.</summary>
    public void WakeRuntimeEvaluation()
    {
        settledLODCheckIntervalSeconds = 0f;
        nextSettledLODCheckTime = 0f;
        runtimeEvaluationDirty = true;
        runtimeHasAuthoredScreenCoverage = false;
        InvalidateRuntimeCullingBounds();
    }

    /// <summary>Re-evaluates a root now, without moving its centre; see the form with a world box.</summary>
    public static void RefreshRuntimeRootImmediately(AutomaticLOD? root, bool wakeFromSettled) =>
        RefreshRuntimeRootImmediately(root, false, default, wakeFromSettled);

    /// <summary>
    /// Re-evaluates a root now, its centre moved to the box of the active renderers under <paramref name="boundsRoot"/>
    /// when there are any.
    /// </summary>
    public static void RefreshRuntimeRootImmediately(AutomaticLOD? root, Transform? boundsRoot, bool wakeFromSettled)
    {
        Bounds box = default;
        bool has = boundsRoot is not null && TryComputeHierarchyWorldBounds(boundsRoot, out box, includeInactive: false);
        RefreshRuntimeRootImmediately(root, has, box, wakeFromSettled);
    }

    /// <summary>
    /// Re-evaluates a root now with the game camera, so an attach or detach shows the right level in the same
    /// frame; with <paramref name="hasWorldBounds"/> its centre moves to the box's centre. Without waking, a
    /// settled root keeps its interval and is due at once. A root that cannot run now is queued instead.
    /// </summary>
    public static void RefreshRuntimeRootImmediately(AutomaticLOD? root, bool hasWorldBounds, Bounds worldBounds, bool wakeFromSettled)
    {
        if (root is null || !root)
        {
            return;
        }
        if (wakeFromSettled)
        {
            root.WakeRuntimeEvaluation();
        }
        else
        {
            root.runtimeEvaluationDirty = true;
            root.runtimeHasAuthoredScreenCoverage = false;
            root.InvalidateRuntimeCullingBounds();
            root.nextSettledLODCheckTime = Time.UnscaledTime;
        }
        root.RebindRuntimeEvaluationRoot();
        if (hasWorldBounds)
        {
            root.m_localCenter = root.Transform.InverseTransformPoint(worldBounds.Center);
        }
        root.computedCenter = 0;
        root.runtimeHasEvaluationInput = false;
        root.runtimeHasPublishedState = false;
        root.runtimeAppliedStateRevision = -1;
        root.InvalidateRuntimeCullingBounds();
        if (!Application.IsPlaying || !root.IsActiveAndEnabled || !ReferenceEquals(root.GetRuntimeEvaluationRoot(), root))
        {
            root.QueueRuntimePriorityUpdate();
            return;
        }
        root.InvalidateRuntimePriorityUpdate();
        root.runtimeLastManagedUpdateFrame = Time.FrameCount;
        root.RuntimeManagedUpdate(GetRuntimeFallbackCamera());
    }

    /// <summary>
    /// The world box of the renderers under <paramref name="root"/> (proxies and empty renderers left out; with
    /// <paramref name="includeInactive"/> false also those not active within the hierarchy), padded by
    /// max(2.5 cm, 5 % of its half-diagonal); false when no corner was finite.
    /// </summary>
    public static bool TryComputeHierarchyWorldBounds(Transform? root, out Bounds worldBounds, bool includeInactive)
    {
        worldBounds = root is null ? default : new Bounds(root.Position, Vector3.Zero);
        if (root is null)
        {
            return false;
        }
        bool found = false;
        Bounds box = default;
        hierarchyRendererScratch.Clear();
        try
        {
            root.SceneObject.GetComponentsInChildren(hierarchyRendererScratch, includeInactive: true);
            for (int i = 0; i < hierarchyRendererScratch.Count; i++)
            {
                var r = hierarchyRendererScratch[i];
                if (r is not MeshRenderer mr || !mr || mr.Mesh is null || IsRuntimeReplacementProxy(mr))
                {
                    continue;
                }
                if (!includeInactive && !IsActiveWithinHierarchy(root, mr.Transform))
                {
                    continue;
                }
                var local = mr.localBounds;
                if (mr is SkinnedMeshRenderer && mr.GetComponent<AutomaticLOD>() is { runtimeHasAuthoredSkinnedLocalBounds: true } lod)
                {
                    local = lod.runtimeAuthoredSkinnedLocalBounds;
                }
                AccumulateTransformedBounds(local, mr.Transform.LocalToWorldMatrix, ref box, ref found);
            }
        }
        finally
        {
            hierarchyRendererScratch.Clear();
        }
        if (!found)
        {
            return false;
        }
        float pad = MathF.Max(0.025f, 0.05f * box.Extents.Length());
        worldBounds = new Bounds(box.Center, (box.Extents + new Vector3(pad)) * 2f);
        return true;
    }

    /// <summary>Gives every skinned member local bounds covering <paramref name="worldBounds"/> (an empty box changes nothing).</summary>
    public static void ApplyOwnershipBounds(List<AutomaticLOD> members, Bounds worldBounds)
    {
        if (members is null || worldBounds.Size.LengthSquared() <= float.Epsilon)
        {
            return;
        }
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m is null || !m || m.OwnSkinnedRenderer() is not { } skin)
            {
                continue;
            }
            m.CaptureAuthoredSkinnedLocalBounds(skin);
            if (!TryTransformWorldBoundsToLocal(worldBounds, skin.Transform.WorldToLocalMatrix, out var local))
            {
                continue;
            }
            m.runtimeUsesOwnershipBounds = true;
            m.runtimeHasOwnershipSkinnedLocalBounds = true;
            m.runtimeUsesVisualContributionBounds = false;
            m.runtimeOwnershipSkinnedLocalBounds = local;
            SetRuntimeSkinBounds(skin, local);
            m.InvalidateRuntimeCullingBounds();
        }
    }

    /// <summary>Puts the skinned renderer's authored local bounds back when ownership or contribution bounds replaced them.</summary>
    public void RestoreAuthoredSkinnedLocalBounds()
    {
        if (!runtimeHasAuthoredSkinnedLocalBounds || !(runtimeUsesOwnershipBounds || runtimeUsesVisualContributionBounds))
        {
            return;
        }
        if (OwnSkinnedRenderer() is { } skin)
        {
            SetRuntimeSkinBounds(skin, runtimeAuthoredSkinnedLocalBounds);
        }
        runtimeUsesOwnershipBounds = false;
        runtimeHasOwnershipSkinnedLocalBounds = false;
        runtimeUsesVisualContributionBounds = false;
        InvalidateRuntimeCullingBounds();
    }

    /// <summary>
    /// Slows the roots inside the hierarchy to one level check per <paramref name="interval"/> seconds (at least
    /// 0.1); roots outside it (the owner of an attached part) are not slowed.
    /// </summary>
    public static void MarkHierarchyAsSettled(Transform? root, float interval)
    {
        if (root is null)
        {
            return;
        }
        settledHierarchyScratch.Clear();
        try
        {
            root.SceneObject.GetComponentsInChildren(settledHierarchyScratch, includeInactive: true);
            for (int i = 0; i < settledHierarchyScratch.Count; i++)
            {
                var r = settledHierarchyScratch[i].GetRuntimeEvaluationRoot();
                if (r && GetHierarchyDepth(root, r.Transform) >= 0)
                {
                    r.SetSettledCheckInterval(MathF.Max(interval, 0.1f));
                }
            }
        }
        finally
        {
            settledHierarchyScratch.Clear();
        }
    }

    /// <summary>
    /// Raises this root's settled interval (a shorter one changes nothing); the first check falls at a fixed
    /// per-component phase of the interval, so many settled roots spread their checks.
    /// </summary>
    public void SetSettledCheckInterval(float interval)
    {
        if (!(interval > settledLODCheckIntervalSeconds))
        {
            return;
        }
        settledLODCheckIntervalSeconds = interval;
        float phase = (float)(unchecked((uint)InstanceId * 2654435761u) % 65536u) / 65535f;
        nextSettledLODCheckTime = Time.UnscaledTime + phase * interval;
    }

    /// <summary>Wakes every component under <paramref name="root"/> and refreshes their roots at once.</summary>
    public static void WakeHierarchyFromSettled(Transform? root)
    {
        if (root is null)
        {
            return;
        }
        settledHierarchyScratch.Clear();
        cloneTargetScratch.Clear();
        try
        {
            root.SceneObject.GetComponentsInChildren(settledHierarchyScratch, includeInactive: true);
            for (int i = 0; i < settledHierarchyScratch.Count; i++)
            {
                var m = settledHierarchyScratch[i];
                m.WakeRuntimeEvaluation();
                var r = m.GetRuntimeEvaluationRoot();
                if (!cloneTargetScratch.Contains(r))
                {
                    cloneTargetScratch.Add(r);
                }
            }
            for (int i = 0; i < cloneTargetScratch.Count; i++)
            {
                RefreshRuntimeRootImmediately(cloneTargetScratch[i], root, wakeFromSettled: true);
            }
        }
        finally
        {
            settledHierarchyScratch.Clear();
            cloneTargetScratch.Clear();
        }
    }

    /// <summary>
    /// Copies the hidden-by-LOD and skinned-bounds state member by member (paired by order, up to the shorter
    /// hierarchy) onto a clone, which then applies its first level afresh; a renderer the source had hidden gets
    /// its remembered state back at the clone's first level with geometry.
    /// </summary>
    public static void CopyRuntimeCullStateToClone(Transform? source, Transform? clone)
    {
        if (source is null || clone is null)
        {
            return;
        }
        cloneSourceScratch.Clear();
        cloneTargetScratch.Clear();
        try
        {
            source.SceneObject.GetComponentsInChildren(cloneSourceScratch, includeInactive: true);
            clone.SceneObject.GetComponentsInChildren(cloneTargetScratch, includeInactive: true);
            int n = Math.Min(cloneSourceScratch.Count, cloneTargetScratch.Count);
            for (int i = 0; i < n; i++)
            {
                var s = cloneSourceScratch[i];
                var c = cloneTargetScratch[i];
                if (!s || !c)
                {
                    continue;
                }
                c.clothHiddenByLOD = s.clothHiddenByLOD;
                c.clothRendererEnabledBeforeLODCull = s.clothRendererEnabledBeforeLODCull;
                c.clothEnabledBeforeLODCull = s.clothEnabledBeforeLODCull;
                c.skinnedRendererHiddenByLODCull = s.skinnedRendererHiddenByLODCull;
                c.skinnedRendererEnabledBeforeLODCull = s.skinnedRendererEnabledBeforeLODCull;
                c.rigidRendererHiddenByLODCull = s.rigidRendererHiddenByLODCull;
                c.rigidRendererEnabledBeforeLODCull = s.rigidRendererEnabledBeforeLODCull;
                c.runtimeHasAuthoredSkinnedLocalBounds = s.runtimeHasAuthoredSkinnedLocalBounds;
                c.runtimeAuthoredSkinnedLocalBounds = s.runtimeAuthoredSkinnedLocalBounds;
                c.runtimeUsesOwnershipBounds = s.runtimeUsesOwnershipBounds;
                c.runtimeHasOwnershipSkinnedLocalBounds = s.runtimeHasOwnershipSkinnedLocalBounds;
                c.runtimeOwnershipSkinnedLocalBounds = s.runtimeOwnershipSkinnedLocalBounds;
                c.runtimeUsesVisualContributionBounds = false;
                c.m_nCurrentLOD = -1;
                c.InvalidateRuntimePublishedState();
                c.runtimeAppliedStateRevision = -1;
            }
            for (int i = 0; i < n; i++)
            {
                var c = cloneTargetScratch[i];
                if (c && ReferenceEquals(c.GetRuntimeEvaluationRoot(), c))
                {
                    c.RecomposeRuntimeSkinnedBounds();
                }
            }
        }
        finally
        {
            cloneSourceScratch.Clear();
            cloneTargetScratch.Clear();
        }
    }

    /// <summary>Parent steps from <paramref name="candidate"/> up to <paramref name="root"/> (0 for the root); −1 when the root is not above it.</summary>
    public static int GetHierarchyDepth(Transform root, Transform candidate)
    {
        int depth = 0;
        for (var t = candidate; t is not null; t = t.Parent, depth++)
        {
            if (ReferenceEquals(t, root))
            {
                return depth;
            }
        }
        return -1;
    }

    /// <summary>Whether every object from <paramref name="candidate"/> up to (not including) <paramref name="root"/> is active itself.</summary>
    public static bool IsActiveWithinHierarchy(Transform root, Transform candidate)
    {
        for (var t = candidate; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, root))
            {
                return true;
            }
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return false;
    }

    private static void ResetHierarchyScratch()
    {
        settledHierarchyScratch.Clear();
        cloneSourceScratch.Clear();
        cloneTargetScratch.Clear();
        hierarchyRendererScratch.Clear();
        ownershipScratch.Clear();
        bindMemberScratch.Clear();
        previousRootScratch.Clear();
    }
}
