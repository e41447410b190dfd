using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Core;

/// <summary>
/// Marks an object that climbing and walking units may rely on as a support. Stands in until pursuit traversal
/// keeps support revisions: the notice is accepted and changes nothing.
/// </summary>
public sealed class PursuitTraversalSupportEpoch : Component
{
    /// <summary>Called before scenery disables, re-shapes or detaches <paramref name="collider"/>; does nothing yet.</summary>
    public static void NotifyBeforeColliderChange(Collider? collider)
    {
    }
}
