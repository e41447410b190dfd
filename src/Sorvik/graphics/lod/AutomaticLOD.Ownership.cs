using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Lod;

// Hierarchy ownership: a weapon taken into a hand, a worn part or a skin's visual follows its unit's root while
// attached and evaluates on its own again once dropped, cut off or ragdolled. Members are gathered depth first,
// parents before children, inactive objects included, through process-wide scratch lists (not re-entrant).
public sealed partial class AutomaticLOD
{
    private static readonly List<AutomaticLOD> ownershipScratch = new(64);
    private static readonly List<AutomaticLOD> bindMemberScratch = new(32);
    private static readonly List<AutomaticLOD> previousRootScratch = new(8);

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
        GatherMembers(root!);
        BindGathered(owner!);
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
                GatherMembers(roots[i]!);
            }
        }
        BindGathered(owner!);
    }

    /// <summary>
    /// Lets the level-of-detail components under <paramref name="root"/> evaluate on their own again after the
    /// hierarchy left its owner: the shallowest enabled and active one (else the shallowest) becomes their root.
    /// A missing root is ignored.
    /// </summary>
    public static void ReleaseHierarchyToWorld(Transform? root)
    {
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
                return;
            }
            CollectPreviousRoots(members, null);
            AutomaticLOD? shallowest = null, shallowestLive = null;
            int depth = int.MaxValue, liveDepth = int.MaxValue;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                m.CaptureAuthoredRootIfNeeded();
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
            newRoot.NonRecursiveSwapRoot(null);
            for (int i = 0; i < members.Count; i++)
            {
                if (!ReferenceEquals(members[i], newRoot))
                {
                    members[i].NonRecursiveSwapRoot(newRoot);
                }
            }
            RefreshRuntimeRootImmediately(newRoot, wakeFromSettled: true);
            RefreshPreviousRoots();
        }
        finally
        {
            members.Clear();
            previousRootScratch.Clear();
        }
    }

    private static void BindGathered(AutomaticLOD owner)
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
                m.WakeRuntimeEvaluation();
                if (!ReferenceEquals(m, target))
                {
                    m.NonRecursiveSwapRoot(target);
                }
            }
            target.WakeRuntimeEvaluation();
            target.RebindRuntimeEvaluationRoot();
            RefreshRuntimeRootImmediately(target, wakeFromSettled: true);
            RefreshPreviousRoots();
        }
        finally
        {
            members.Clear();
            previousRootScratch.Clear();
        }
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
            RefreshRuntimeRootImmediately(previousRootScratch[i], wakeFromSettled: false);
        }
    }

    /// <summary>Follows <paramref name="replacement"/> from now on (none: evaluates on its own) and rebinds.</summary>
    public void NonRecursiveSwapRoot(AutomaticLOD? replacement)
    {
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
        runtimeEvaluationDirty = true;
        InvalidateRuntimeCullingBounds();
    }

    /// <summary>
    /// Re-evaluates a root now with the game camera, so an attach or detach shows the right level in the same
    /// frame; a root that cannot run now is queued instead.
    /// </summary>
    public static void RefreshRuntimeRootImmediately(AutomaticLOD? root, bool wakeFromSettled)
    {
        if (root is null || !root)
        {
            return;
        }
        root.WakeRuntimeEvaluation();
        root.RebindRuntimeEvaluationRoot();
        root.computedCenter = 0;
        root.runtimeHasEvaluationInput = false;
        root.runtimeHasPublishedState = false;
        root.runtimeAppliedStateRevision = -1;
        if (!Application.IsPlaying || !root.IsActiveAndEnabled || !ReferenceEquals(root.GetRuntimeEvaluationRoot(), root))
        {
            root.QueueRuntimePriorityUpdate();
            return;
        }
        root.InvalidateRuntimePriorityUpdate();
        root.runtimeLastManagedUpdateFrame = Time.FrameCount;
        root.RuntimeManagedUpdate(GetRuntimeFallbackCamera());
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
        ownershipScratch.Clear();
        bindMemberScratch.Clear();
        previousRootScratch.Clear();
    }
}
