using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;

namespace Sorvik.Editor;

public sealed partial class SkinRandomizer
{
    /// <summary>
    /// Makes this randomizer's tree look like <paramref name="source"/>'s (the unit clone): every mark of this tree
    /// is cleared first, then body materials, active states and selection marks are copied position by position
    /// over the categories and choices both have, recursing into the randomizers of selected choices. Detached parts
    /// of this tree are left alone; a detached part of the source reads as off.
    /// </summary>
    public void CopyAppearanceFrom(SkinRandomizer? source)
    {
        var cleared = RentRandomizerSet();
        var copied = RentRandomizerSet();
        try
        {
            ClearSelectionMarkers(cleared);
            CopyFrom(source, copied);
        }
        finally
        {
            Return(cleared);
            Return(copied);
        }
    }

    /// <summary>
    /// Binds the active parts of this skin visual to the unit's level-of-detail owner: this randomizer's own object
    /// and every chosen part that is active below <paramref name="boundary"/> (with the parts of their own randomizers).
    /// Nothing when either argument is missing.
    /// </summary>
    public void BindActiveLODHierarchies(AutomaticLOD? owner, Transform? boundary)
    {
        if (owner == null || boundary == null)
        {
            return;
        }
        var roots = RentList();
        var visitedRoots = RentTransformSet();
        var visited = RentRandomizerSet();
        try
        {
            CollectActiveLODHierarchies(roots, visitedRoots, visited, boundary);
            AutomaticLOD.BindHierarchiesToOwner(roots, owner);
        }
        finally
        {
            Return(roots);
            Return(visitedRoots);
            Return(visited);
        }
    }

    /// <summary>Gathers the roots <see cref="BindActiveLODHierarchies"/> binds: each added once, each randomizer walked once.</summary>
    public void CollectActiveLODHierarchies(List<Transform> roots, HashSet<Transform> visitedRoots, HashSet<SkinRandomizer> visited, Transform boundary)
    {
        if (!visited.Add(this))
        {
            return;
        }
        if (!CharacterAttachmentHitPolicy.IsDetachedChoice(Transform) && visitedRoots.Add(Transform))
        {
            roots.Add(Transform);
        }
        if (items is null)
        {
            return;
        }
        foreach (var category in items)
        {
            if (category?.objs is null)
            {
                continue;
            }
            foreach (var choice in category.objs)
            {
                if (!IsChoiceActiveBelowBoundary(choice, boundary))
                {
                    continue;
                }
                if (visitedRoots.Add(choice!))
                {
                    roots.Add(choice!);
                }
                choice!.SceneObject.GetComponent<SkinRandomizer>()?.CollectActiveLODHierarchies(roots, visitedRoots, visited, boundary);
            }
        }
    }

    private void CopyFrom(SkinRandomizer? source, HashSet<SkinRandomizer> visited)
    {
        if (source == null || !visited.Add(this))
        {
            return;
        }
        if (skinRenderer != null && source!.skinRenderer != null)
        {
            skinRenderer!.SharedMaterial = source.skinRenderer!.SharedMaterial;
        }
        if (skinRenderers is not null && source!.skinRenderers is not null)
        {
            int n = Math.Min(skinRenderers.Length, source.skinRenderers.Length);
            for (int i = 0; i < n; i++)
            {
                if (skinRenderers[i] != null && source.skinRenderers[i] != null)
                {
                    skinRenderers[i]!.SharedMaterial = source.skinRenderers[i]!.SharedMaterial;
                }
            }
        }
        if (items is null || source!.items is null)
        {
            return;
        }
        int categories = Math.Min(items.Length, source.items.Length);
        for (int c = 0; c < categories; c++)
        {
            var mine = items[c];
            var theirs = source.items[c];
            if (mine?.objs is null || theirs?.objs is null)
            {
                continue;
            }
            int choices = Math.Min(mine.objs.Length, theirs.objs.Length);
            for (int i = 0; i < choices; i++)
            {
                var target = mine.objs[i];
                var from = theirs.objs[i];
                if (target == null || from == null || CharacterAttachmentHitPolicy.IsDetachedChoice(target))
                {
                    continue;
                }
                bool sourceDetached = CharacterAttachmentHitPolicy.IsDetachedChoice(from);
                var fromObject = from!.SceneObject;
                target!.SceneObject.SetActive(!sourceDetached && fromObject.ActiveSelf);
                var policy = fromObject.GetComponent<CharacterAttachmentHitPolicy>();
                bool selected = !sourceDetached && (policy is not null ? policy.selected : fromObject.ActiveInHierarchy);
                CharacterAttachmentHitPolicy.SetSkinChoiceSelected(target, selected);
                if (!selected)
                {
                    continue;
                }
                var nestedTarget = target.SceneObject.GetComponent<SkinRandomizer>();
                var nestedSource = fromObject.GetComponent<SkinRandomizer>();
                if (nestedTarget is not null && nestedSource is not null)
                {
                    nestedTarget.CopyFrom(nestedSource, visited);
                }
            }
        }
    }
}
