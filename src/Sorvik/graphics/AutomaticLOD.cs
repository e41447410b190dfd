using Sorvik.Engine.Core;

namespace Sorvik.Graphics;

/// <summary>
/// The level-of-detail component on a unit's visual root. This build draws every object at full detail and no
/// level-of-detail component follows an owner yet, so releasing a hierarchy has nothing to undo.
/// </summary>
public sealed class AutomaticLOD : Component
{
    /// <summary>
    /// Lets the level-of-detail components under <paramref name="root"/> evaluate on their own again after the
    /// hierarchy left its former owner. A missing root is ignored.
    /// </summary>
    public static void ReleaseHierarchyToWorld(Transform? root)
    {
        // TODO: restore authored bounds and mark evaluation dirty once components can follow an owner.
        _ = root;
    }
}
