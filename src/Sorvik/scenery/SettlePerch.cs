using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>
/// Pieces frozen on a support that may still move (a corpse, a loose prop). Watching them, and letting them fall
/// again when their support moves, comes with breakable scenery's settling; until then a frozen piece stays where
/// it froze and nothing is watched.
/// </summary>
public static class SettlePerch
{
    /// <summary>Number of watched pieces.</summary>
    public static int Count => 0;

    /// <summary>Would watch <paramref name="body"/> resting on <paramref name="support"/>; watches nothing in this build.</summary>
    public static void Watch(Transform? body, Collider? support, bool rubble, int wakes)
    {
    }
}
