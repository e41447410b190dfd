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

    /// <summary>Whether <paramref name="hit"/> is a collider transform registered by a scenery piece; none registers yet, so false.</summary>
    public static bool IsRegistered(Transform? hit) => false;

    /// <summary>
    /// The scenery piece (or loose prop) that registered the collider transform <paramref name="hit"/>; the owner
    /// may have been destroyed since, so callers test it. None registers yet: false, with no owner.
    /// </summary>
    public static bool TryGetRegisteredOwner(Transform? hit, out Component? owner)
    {
        owner = null;
        return false;
    }
}
