using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Lod;

// Evaluation roots and followers: one component of each tree (its authored children and the hierarchies bound to
// it at run time) is registered with the loop, chooses the level and publishes it; every other member only applies
// what its root published. A departing follower's slot stays empty until the next compaction, so the slots of
// the others stay valid in between.
public sealed partial class AutomaticLOD
{
    private const int MaxRootLinks = 15;

    private AutomaticLOD? m_runtimeEvaluationRoot;
    private List<AutomaticLOD?>? runtimeFollowers;
    private int runtimeFollowerIndex = -1;
    private int runtimeFollowerNullSlots;
    private bool runtimeFollowerCoveredByAuthoredChildren;
    private bool runtimeHasPublishedState;
    private int runtimePublishedLOD = -1;
    private bool runtimePublishedOnScreen;
    private int runtimeStateRevision;
    private int runtimeAppliedStateRevision = -1;
    // The authored dependent children may hold destroyed entries: compacted before the next evaluation.
    private bool m_runtimeDependentChildrenNeedCompaction = true;

    /// <summary>Revision of this root's published level and flag (bumped at every change of the pair).</summary>
    internal int RuntimeStateRevision => runtimeStateRevision;

    /// <summary>The root this component is bound to: itself for a root, none while unbound.</summary>
    public AutomaticLOD? RuntimeEvaluationRoot => m_runtimeEvaluationRoot;

    /// <summary>The component whose evaluation this one follows after a run-time bind, or none.</summary>
    public AutomaticLOD? Owner => forceCustomLODRoot ? m_LODObjectRoot : null;

    /// <summary>Whether this component is a dependent of another (authored or persistent root link set).</summary>
    public bool IsDependent => m_LODObjectRoot is not null || m_LODObjectRootPersist is not null;

    /// <summary>One step of the root chain: this component when it is not dependent.</summary>
    public AutomaticLOD GetImmediateRuntimeEvaluationRoot()
    {
        if (!IsDependent)
        {
            return this;
        }
        var next = forceCustomLODRoot || m_LODObjectRootPersist is null ? m_LODObjectRoot : m_LODObjectRootPersist;
        return next is not null && next ? next : this;
    }

    /// <summary>The end of the root chain, at most 15 links away; a longer chain or a cycle gives this component.</summary>
    public AutomaticLOD GetRuntimeEvaluationRoot()
    {
        var current = this;
        for (int links = 0; links <= MaxRootLinks; links++)
        {
            var next = current.GetImmediateRuntimeEvaluationRoot();
            if (ReferenceEquals(next, current))
            {
                return current;
            }
            if (links == MaxRootLinks)
            {
                break;
            }
            current = next;
        }
        return this;
    }

    /// <summary>
    /// Binds this component to its current root: registers a root, adds a follower to its root. Only while playing
    /// and while it is active and enabled (enabling it binds it).
    /// </summary>
    public void RebindRuntimeEvaluationRoot()
    {
        if (!Application.IsPlaying || !IsActiveAndEnabled)
        {
            return;
        }
        var root = GetRuntimeEvaluationRoot();
        if (ReferenceEquals(m_runtimeEvaluationRoot, root) && HasValidRuntimeBinding())
        {
            if (!ReferenceEquals(root, this))
            {
                runtimeFollowerCoveredByAuthoredChildren = root.IsAuthoredDependentFollower(this);
                root.InvalidateRuntimeCullingBounds();
                root.MarkRuntimeEvaluationDirty();
                root.ApplyPublishedStateToFollower(this);
            }
            root.QueueRuntimePriorityUpdateRoot();
        }
        else
        {
            RemoveRuntimeBinding();
            m_runtimeEvaluationRoot = root;
            runtimeAppliedStateRevision = -1;
            if (ReferenceEquals(root, this))
            {
                runtimeEvaluationDirty = true;
                if (m_runtimeHasDeepGeometryHash)
                {
                    runtimeDeepGeometryDirty = true;
                }
                RegisterRuntimeEvaluationRoot();
            }
            else
            {
                root.AddRuntimeFollower(this);
            }
        }
        EnsureRuntimeUpdateDriver();
    }

    /// <summary>A root holds its registry slot; a follower holds its slot in its root's list.</summary>
    public bool HasValidRuntimeBinding()
    {
        var root = m_runtimeEvaluationRoot;
        if (root is null)
        {
            return false;
        }
        if (ReferenceEquals(root, this))
        {
            return runtimeUpdateIndex >= 0 && runtimeUpdateIndex < roots.Count && ReferenceEquals(roots[runtimeUpdateIndex], this);
        }
        return root.HasRuntimeFollowerAt(runtimeFollowerIndex, this);
    }

    /// <summary>Leaves the current root (or the registry, for a root).</summary>
    public void RemoveRuntimeBinding()
    {
        InvalidateRuntimePriorityUpdate();
        var root = m_runtimeEvaluationRoot;
        if (ReferenceEquals(root, this))
        {
            UnregisterRuntimeEvaluationRoot();
        }
        else if (root is not null)
        {
            root.RemoveRuntimeFollower(this, runtimeFollowerIndex);
            root.InvalidateRuntimeCullingBounds();
        }
        m_runtimeEvaluationRoot = null;
        runtimeFollowerCoveredByAuthoredChildren = false;
        runtimeFollowerIndex = -1;
        runtimeAppliedStateRevision = -1;
    }

    /// <summary>Whether slot <paramref name="index"/> of this root's follower list holds <paramref name="follower"/>.</summary>
    public bool HasRuntimeFollowerAt(int index, AutomaticLOD follower) =>
        index >= 0 && runtimeFollowers is not null && index < runtimeFollowers.Count && ReferenceEquals(runtimeFollowers[index], follower);

    /// <summary>Whether the follower is one of this root's authored dependent children.</summary>
    public bool IsAuthoredDependentFollower(AutomaticLOD? follower) => follower is not null && m_listDependentChildren.Contains(follower);

    /// <summary>
    /// Makes room for <paramref name="count"/> followers now, for a member that may become a root mid-battle (the
    /// top piece of a body whose corpse is released to the world takes the other pieces as its followers then).
    /// </summary>
    public void ReserveRuntimeFollowers(int count)
    {
        runtimeFollowers ??= new List<AutomaticLOD?>(Math.Max(count, 16));
        runtimeFollowers.EnsureCapacity(count);
    }

    /// <summary>Adds a follower to this root (once) and applies the published state to it.</summary>
    public void AddRuntimeFollower(AutomaticLOD? follower)
    {
        if (follower is null || ReferenceEquals(follower, this))
        {
            return;
        }
        runtimeFollowers ??= new List<AutomaticLOD?>(16);
        int at = runtimeFollowers.IndexOf(follower);
        if (at < 0)
        {
            at = runtimeFollowers.Count;
            runtimeFollowers.Add(follower);
        }
        follower.runtimeFollowerIndex = at;
        follower.runtimeFollowerCoveredByAuthoredChildren = IsAuthoredDependentFollower(follower);
        follower.runtimeAppliedStateRevision = -1;
        if (m_runtimeHasDeepGeometryHash)
        {
            runtimeDeepGeometryDirty = true;
        }
        InvalidateRuntimeCullingBounds();
        MarkRuntimeEvaluationDirty();
        ApplyPublishedStateToFollower(follower);
        m_runtimeLastDeepHasHiddenSkinnedRenderer |= follower.HasSkinnedRendererHiddenByLOD();
    }

    /// <summary>Empties the follower's slot (compacted later) and re-evaluates this root.</summary>
    public void RemoveRuntimeFollower(AutomaticLOD follower, int index)
    {
        if (!HasRuntimeFollowerAt(index, follower))
        {
            return;
        }
        runtimeFollowers![index] = null;
        runtimeFollowerNullSlots++;
        m_runtimeDependentChildrenNeedCompaction = true;
        if (m_runtimeHasDeepGeometryHash)
        {
            runtimeDeepGeometryDirty = true;
        }
        InvalidateRuntimeCullingBounds();
        MarkRuntimeEvaluationDirty();
    }

    /// <summary>Drops emptied slots and followers bound elsewhere, keeping the order and rewriting slot numbers.</summary>
    public void CompactRuntimeFollowers()
    {
        if (runtimeFollowers is null || runtimeFollowerNullSlots == 0)
        {
            return;
        }
        int kept = 0;
        for (int i = 0; i < runtimeFollowers.Count; i++)
        {
            var f = runtimeFollowers[i];
            if (f is not null && f && ReferenceEquals(f.m_runtimeEvaluationRoot, this))
            {
                f.runtimeFollowerIndex = kept;
                runtimeFollowers[kept++] = f;
            }
        }
        runtimeFollowers.RemoveRange(kept, runtimeFollowers.Count - kept);
        runtimeFollowerNullSlots = 0;
    }

    /// <summary>When flagged: removes destroyed or empty entries from the authored dependent children, keeping the order.</summary>
    public void CompactNullDependentChildren()
    {
        if (!m_runtimeDependentChildrenNeedCompaction)
        {
            return;
        }
        m_runtimeDependentChildrenNeedCompaction = false;
        var list = m_listDependentChildren;
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not null && c)
            {
                list[kept++] = c;
            }
        }
        if (kept < list.Count)
        {
            list.RemoveRange(kept, list.Count - kept);
        }
    }

    /// <summary>At a root's destruction: every active follower becomes a registered root of its own.</summary>
    public void ReleaseRuntimeFollowers()
    {
        if (runtimeFollowers is null)
        {
            return;
        }
        for (int i = 0; i < runtimeFollowers.Count; i++)
        {
            var f = runtimeFollowers[i];
            if (f is null || !ReferenceEquals(f.m_runtimeEvaluationRoot, this))
            {
                continue;
            }
            f.m_runtimeEvaluationRoot = null;
            f.runtimeFollowerIndex = -1;
            f.runtimeFollowerCoveredByAuthoredChildren = false;
            f.runtimeAppliedStateRevision = -1;
            if (Application.IsPlaying && f && f.IsActiveAndEnabled)
            {
                f.InvalidateRuntimePublishedState();
                f.m_runtimeEvaluationRoot = f;
                f.RegisterRuntimeEvaluationRoot();
            }
        }
        runtimeFollowers.Clear();
        runtimeFollowerNullSlots = 0;
        InvalidateRuntimeCullingBounds();
    }

    /// <summary>Publishes a level and on-screen flag: applies them to this root and to every follower bound to it.</summary>
    public void PublishRuntimeState(int level, bool isOnScreen)
    {
        if (runtimeHasPublishedState && runtimePublishedLOD == level && runtimePublishedOnScreen == isOnScreen)
        {
            return;
        }
        runtimePublishedLOD = level;
        runtimePublishedOnScreen = isOnScreen;
        runtimeHasPublishedState = true;
        runtimeStateRevision++;
        ApplyRuntimeState(level, isOnScreen);
        bool hidden = HasSkinnedRendererHiddenByLOD();
        if (runtimeFollowers is null)
        {
            m_runtimeLastDeepHasHiddenSkinnedRenderer = hidden;
            return;
        }
        for (int i = 0; i < runtimeFollowers.Count; i++)
        {
            var f = runtimeFollowers[i];
            if (f is null)
            {
                continue;
            }
            if (!f || !ReferenceEquals(f.m_runtimeEvaluationRoot, this))
            {
                runtimeFollowers[i] = null;
                runtimeFollowerNullSlots++;
                continue;
            }
            ApplyPublishedStateToFollower(f);
            hidden |= f.HasSkinnedRendererHiddenByLOD();
        }
        m_runtimeLastDeepHasHiddenSkinnedRenderer = hidden;
        CompactRuntimeFollowers();
    }

    /// <summary>Applies a level and flag to this component: a switch for a level, only the values without one.</summary>
    public void ApplyRuntimeState(int level, bool isOnScreen)
    {
        if (level >= 0)
        {
            SwitchToLOD(level, isOnScreen, false);
        }
        else
        {
            m_nCurrentLOD = level;
            onScreenValue = isOnScreen;
        }
    }

    /// <summary>Gives a follower this root's published state unless it already applied the current revision.</summary>
    public void ApplyPublishedStateToFollower(AutomaticLOD? follower)
    {
        if (!runtimeHasPublishedState || follower is null || !follower || !follower.IsActiveAndEnabled)
        {
            return;
        }
        if (follower.m_bUseAutomaticCameraLODSwitch && follower.LODSwitchMode != SwitchMode.EngineLODGroup)
        {
            if (follower.runtimeAppliedStateRevision == runtimeStateRevision)
            {
                return;
            }
            follower.ApplyRuntimeState(runtimePublishedLOD, runtimePublishedOnScreen);
        }
        else
        {
            follower.LeaveSkinnedRendererLODCull();
        }
        follower.runtimeAppliedStateRevision = runtimeStateRevision;
    }

    /// <summary>Drops the published state of this component and of its root, so both are evaluated again soon.</summary>
    public void InvalidateRuntimePublishedState()
    {
        runtimeHasPublishedState = false;
        runtimeEvaluationDirty = true;
        InvalidateRuntimeCullingBounds();
        QueueRuntimePriorityUpdate();
        var root = m_runtimeEvaluationRoot;
        if (root is not null && !ReferenceEquals(root, this))
        {
            root.runtimeHasPublishedState = false;
            root.runtimeEvaluationDirty = true;
            root.InvalidateRuntimeCullingBounds();
            root.QueueRuntimePriorityUpdateRoot();
        }
    }

    /// <summary>Marks this component (and its root) for evaluation and queues the root first in the loop.</summary>
    public void MarkRuntimeEvaluationDirty()
    {
        runtimeEvaluationDirty = true;
        QueueRuntimePriorityUpdate();
        var root = m_runtimeEvaluationRoot;
        if (root is not null && !ReferenceEquals(root, this))
        {
            root.runtimeEvaluationDirty = true;
            root.QueueRuntimePriorityUpdateRoot();
        }
    }

    /// <summary>
    /// The level and flag this component really shows: true only when it and its root are active, the root has
    /// published a state and this component has applied it; else −1 and false.
    /// </summary>
    public bool TryGetRuntimePublishedState(out int level, out bool isOnScreen)
    {
        level = -1;
        isOnScreen = false;
        var root = m_runtimeEvaluationRoot;
        if (!IsActiveAndEnabled || root is null || !root || !root.IsActiveAndEnabled || !root.runtimeHasPublishedState)
        {
            return false;
        }
        if (!ReferenceEquals(root, this) && runtimeAppliedStateRevision != root.runtimeStateRevision)
        {
            return false;
        }
        if (m_nCurrentLOD != root.runtimePublishedLOD || onScreenValue != root.runtimePublishedOnScreen)
        {
            return false;
        }
        level = m_nCurrentLOD;
        isOnScreen = onScreenValue;
        return true;
    }

    // 1 + authored children (destroyed entries included) + followers that the children do not already cover.
    private int GetRuntimeManagedMemberCheckCount()
    {
        int count = 1 + m_listDependentChildren.Count;
        if (runtimeFollowers is not null)
        {
            for (int i = 0; i < runtimeFollowers.Count; i++)
            {
                var f = runtimeFollowers[i];
                if (f is not null && ReferenceEquals(f.m_runtimeEvaluationRoot, this) && !f.runtimeFollowerCoveredByAuthoredChildren)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
