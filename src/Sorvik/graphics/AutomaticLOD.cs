using Sorvik.Engine.Core;

namespace Sorvik.Graphics;

/// <summary>
/// The level-of-detail component on a unit's visual root. This build draws every object at full detail: a
/// component only remembers the level it is forced to (<see cref="override_lod"/>) and the owner whose
/// evaluation it follows, so code that binds a unit's parts to their owner is already in place.
/// </summary>
public sealed class AutomaticLOD : Component
{
    /// <summary>−1 (default) chooses the level automatically; 0 or more forces that level (clamped to the last level).</summary>
    public int override_lod = -1;

    /// <summary>The component whose evaluation this one follows, or none when it evaluates on its own.</summary>
    public AutomaticLOD? Owner { get; private set; }

    /// <summary>
    /// Makes the level-of-detail components of the hierarchy under <paramref name="root"/> (inactive objects
    /// included; the owner itself excepted) follow <paramref name="owner"/>. A missing root or owner is ignored.
    /// </summary>
    public static void BindHierarchyToOwner(Transform? root, AutomaticLOD? owner)
    {
        if (root == null || owner == null)
        {
            return;
        }
        SetOwner(root!, owner);
    }

    /// <summary>The same as <see cref="BindHierarchyToOwner"/> for each root of a list; missing entries are skipped.</summary>
    public static void BindHierarchiesToOwner(IReadOnlyList<Transform?>? roots, AutomaticLOD? owner)
    {
        if (roots is null || owner == null)
        {
            return;
        }
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i] != null)
            {
                SetOwner(roots[i]!, owner);
            }
        }
    }

    /// <summary>
    /// Lets the level-of-detail components under <paramref name="root"/> evaluate on their own again after the
    /// hierarchy left its former owner. A missing root is ignored.
    /// </summary>
    public static void ReleaseHierarchyToWorld(Transform? root)
    {
        // TODO: restore authored bounds and mark evaluation dirty once levels are evaluated.
        if (root == null)
        {
            return;
        }
        SetOwner(root!, null);
    }

    private static void SetOwner(Transform t, AutomaticLOD? owner)
    {
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is AutomaticLOD lod && !lod.IsDestroyed && !ReferenceEquals(lod, owner))
            {
                lod.Owner = owner;
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SetOwner(children[i], owner);
        }
    }
}
