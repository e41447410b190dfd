using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Routes a hit on a scenery collider to the scenery piece that owns it. No scenery piece registers colliders
/// yet, so every hit stays with the object the caller named.
/// </summary>
public static class SceneryDamageRouting
{
    /// <summary>The object that really receives a hit on <paramref name="hit"/> sent to <paramref name="messageReceiver"/>.</summary>
    public static Transform Resolve(Transform messageReceiver, Transform? hit) => messageReceiver;
}
