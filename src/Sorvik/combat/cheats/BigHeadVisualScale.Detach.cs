using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Combat.Cheats;

// Detached and cloned pieces: a worn piece or body part that leaves its unit as a physics object of its own takes
// its heads with it. They keep their size but stop acting for their former owner: they touch the world again and
// no longer widen its drawn bounds.
public sealed partial class BigHeadVisualScale
{
    private static readonly List<BigHeadVisualScale> detachScratch = new();

    /// <summary>
    /// A piece at <paramref name="detachedRoot"/> left its unit (or is a clone of the piece at
    /// <paramref name="clonedFromRoot"/>): every head inside it becomes independent, and the colliders of the piece
    /// (or of its clone) get their recorded contact settings back from the head that owned them. A visible change
    /// while time runs reaches the physics at once.
    /// </summary>
    public static void PrepareDetachedHierarchy(Transform? detachedRoot, Transform? clonedFromRoot)
    {
        if (detachedRoot == null)
        {
            return;
        }
        bool changed = false;
        detachedRoot!.SceneObject.GetComponentsInChildren(detachScratch, includeInactive: true);
        try
        {
            foreach (var s in detachScratch)
            {
                changed |= s.PrepareForIndependentPhysics(detachedRoot);
            }
        }
        finally
        {
            detachScratch.Clear();
        }
        if (clonedFromRoot != null && clonedFromRoot!.SceneObject.GetComponentInParent<BigHeadVisualScale>(includeInactive: true) is { } owner)
        {
            if (!ReferenceEquals(clonedFromRoot, detachedRoot))
            {
                changed |= owner.RestoreSnapshotsToClone(clonedFromRoot, detachedRoot);
            }
            else
            {
                bool restored = owner.RestoreSnapshotsToClone(clonedFromRoot, detachedRoot);
                bool released = owner.ReleaseDetachedSnapshots(detachedRoot);
                changed |= restored | released;
            }
        }
        if (changed && Application.IsPlaying && Time.TimeScale > 0f)
        {
            Physics.SyncTransforms();
        }
    }

    /// <summary>
    /// This head left its unit inside <paramref name="detachedRoot"/>: it drops out of its former owner's drawn
    /// bounds, forgets the owner, keeps its size, and its colliders touch the world again. True when the scale or a
    /// contact setting changed; false before the capture.
    /// </summary>
    public bool PrepareForIndependentPhysics(Transform? detachedRoot)
    {
        if (!captured)
        {
            return false;
        }
        // The former owner's drawn bounds lose the head's box whichever of the two left: a head cut off with its
        // piece would otherwise keep widening the body it no longer sits on.
        if (visualRoot != null && visualRoot!.SceneObject.GetComponent<AutomaticLOD>() is { } lod)
        {
            lod.SetRuntimeVisualBoundsContribution(Transform, default, enabled: false);
        }
        visualRoot = null;
        detachedForIndependentPhysics = true;
        cameraHidden = false;
        lodGeometryDirty = false;
        bool changed = false;
        var desired = GetDesiredScale();
        if (!BigHeadHitboxScale.Approximately(Transform.LocalScale, desired))
        {
            Transform.LocalScale = desired;
            changed = true;
        }
        changed |= RestoreSnapshotsWithin(detachedRoot);
        contactsSuppressed = false;
        return changed;
    }

    /// <summary>Gives every recorded collider at or under <paramref name="detachedRoot"/> its recorded settings back; the records stay.</summary>
    public bool RestoreSnapshotsWithin(Transform? detachedRoot)
    {
        if (colliderContactSnapshots is not { } list || detachedRoot == null)
        {
            return false;
        }
        bool changed = false;
        foreach (var s in list)
        {
            if (s.Collider != null && IsSameOrChildOf(s.Collider.Transform, detachedRoot))
            {
                changed |= Restore(s.Collider, s);
            }
        }
        return changed;
    }

    /// <summary>
    /// The clone at <paramref name="cloneRoot"/> of the piece at <paramref name="sourceRoot"/>: each recorded
    /// collider under the source has its counterpart in the clone (same place in the tree, same position among its
    /// object's colliders) take the recorded settings. True when anything was written.
    /// </summary>
    public bool RestoreSnapshotsToClone(Transform? sourceRoot, Transform? cloneRoot)
    {
        if (colliderContactSnapshots is not { } list || sourceRoot == null || cloneRoot == null)
        {
            return false;
        }
        bool changed = false;
        foreach (var s in list)
        {
            if (s.Collider == null || !IsSameOrChildOf(s.Collider.Transform, sourceRoot))
            {
                continue;
            }
            var counterpart = ResolveParallelCollider(s.Collider, ResolveCloneTransform(s.Collider.Transform, sourceRoot, cloneRoot));
            if (counterpart != null)
            {
                changed |= Restore(counterpart!, s);
            }
        }
        return changed;
    }

    /// <summary>
    /// Forgets the recorded colliders that were destroyed or left with <paramref name="detachedRoot"/>, giving the
    /// live ones their recorded settings first. True when anything was written.
    /// </summary>
    public bool ReleaseDetachedSnapshots(Transform? detachedRoot)
    {
        if (colliderContactSnapshots is not { } list || detachedRoot == null)
        {
            return false;
        }
        bool changed = false;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var s = list[i];
            if (s.Collider == null)
            {
                list.RemoveAt(i);
            }
            else if (IsSameOrChildOf(s.Collider.Transform, detachedRoot))
            {
                changed |= Restore(s.Collider, s);
                list.RemoveAt(i);
            }
        }
        return changed;
    }

    /// <summary>
    /// The transform of <paramref name="cloneRoot"/>'s tree at the place <paramref name="source"/> holds under
    /// <paramref name="sourceRoot"/> (by sibling index, level by level); none when source is not under sourceRoot
    /// or the clone's tree differs.
    /// </summary>
    public static Transform? ResolveCloneTransform(Transform? source, Transform? sourceRoot, Transform? cloneRoot)
    {
        if (source == null || sourceRoot == null || cloneRoot == null)
        {
            return null;
        }
        if (ReferenceEquals(source, sourceRoot))
        {
            return cloneRoot;
        }
        transformPathScratch.Clear();
        try
        {
            var t = source;
            while (t != null && !ReferenceEquals(t, sourceRoot))
            {
                transformPathScratch.Add(t!.GetSiblingIndex());
                t = t.Parent;
            }
            if (t == null)
            {
                return null;
            }
            var at = cloneRoot!;
            for (int i = transformPathScratch.Count - 1; i >= 0; i--)
            {
                int index = transformPathScratch[i];
                if (index < 0 || index >= at.ChildCount)
                {
                    return null;
                }
                at = at.GetChild(index);
            }
            return at;
        }
        finally
        {
            transformPathScratch.Clear();
        }
    }

    /// <summary>The collider at <paramref name="sourceCollider"/>'s position among its object's colliders, on <paramref name="cloneTransform"/>; none when there is none.</summary>
    public static Collider? ResolveParallelCollider(Collider? sourceCollider, Transform? cloneTransform)
    {
        if (sourceCollider == null || cloneTransform == null)
        {
            return null;
        }
        sourceCollider!.SceneObject.GetComponents(colliderScratch);
        int index = colliderScratch.IndexOf(sourceCollider);
        colliderScratch.Clear();
        if (index < 0)
        {
            return null;
        }
        cloneTransform!.SceneObject.GetComponents(colliderScratch);
        var found = index < colliderScratch.Count ? colliderScratch[index] : null;
        colliderScratch.Clear();
        return found;
    }

    /// <summary>Whether <paramref name="candidate"/> is <paramref name="root"/> or lies under it (both present).</summary>
    public static bool IsSameOrChildOf(Transform? candidate, Transform? root) =>
        candidate != null && root != null && (ReferenceEquals(candidate, root) || candidate!.IsChildOf(root!));

    private static bool Restore(Collider collider, ColliderContactSnapshot s)
    {
        if (collider.ExcludeLayers == s.ExcludeLayers && collider.LayerOverridePriority == s.Priority)
        {
            return false;
        }
        collider.ExcludeLayers = s.ExcludeLayers;
        collider.LayerOverridePriority = s.Priority;
        return true;
    }
}
