using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Core;

/// <summary>
/// The process-wide registry from a hit collider's transform to the scenery piece that owns it. Breakable scenery
/// is built from many colliders that sit below other breakable scenery or are re-parented when pieces break off,
/// so the collider's own hierarchy does not say who takes the hit: the owners table does, innermost owner first,
/// and a second table binds the colliders of pushable loose props to their prop with a reference count. The
/// damage dispatcher asks <see cref="Resolve"/> for every hit. Both tables are cleared by the runtime reset (once
/// at start-up) and never between scenes: owners unregister when disabled. Main thread only; nothing throws.
/// </summary>
public static class SceneryDamageRouting
{
    /// <summary>Who answers for one routed collider: the innermost owner, and the further owners in registration order.</summary>
    public sealed class Ownership
    {
        /// <summary>The owner that answers for the collider.</summary>
        public Transform closest;

        /// <summary>Further owners that registered the same collider; none until a second owner registers.</summary>
        public List<Transform>? enclosing;

        internal Ownership(Transform closest) => this.closest = closest;
    }

    /// <summary>The loose prop a collider is bound to, with the number of bindings that still hold it (at least 1).</summary>
    public struct LooseProp
    {
        /// <summary>The prop's transform.</summary>
        public Transform prop;

        /// <summary>Bindings still held.</summary>
        public int count;
    }

    // PERF: identity maps, so a lookup never runs the engine's destroyed-aware equality.
    private static readonly Dictionary<Transform, Ownership> owners = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Transform, LooseProp> looseProps = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Collider> colliderScratch = new(16);

    static SceneryDamageRouting()
    {
        EngineRuntime.RegisterReset(Reset);
    }

    /// <summary>Collider transforms with an owners entry (stale ones included).</summary>
    public static int OwnerCount => owners.Count;

    /// <summary>Collider transforms bound to a loose prop.</summary>
    public static int LoosePropCount => looseProps.Count;

    /// <summary>Empties both tables. The runtime reset runs it once at start-up, before the first scene.</summary>
    public static void Reset()
    {
        owners.Clear();
        looseProps.Clear();
        colliderScratch.Clear();
    }

    /// <summary>
    /// Routes hits on <paramref name="colliderTransform"/> to <paramref name="owner"/>. An owner below the current
    /// one becomes the one that answers; an owner above it waits as an enclosing owner. Registering twice changes
    /// nothing; an entry whose owner was destroyed is replaced.
    /// </summary>
    public static void Register(Transform colliderTransform, Transform owner)
    {
        if (colliderTransform is null || owner is null)
        {
            return;
        }
        if (!owners.TryGetValue(colliderTransform, out var entry) || !entry.closest)
        {
            owners[colliderTransform] = new Ownership(owner);
            return;
        }
        if (ReferenceEquals(entry.closest, owner))
        {
            return;
        }
        entry.enclosing ??= new List<Transform>(2);
        if (entry.enclosing.Contains(owner))
        {
            return;
        }
        if (owner.IsChildOf(entry.closest))
        {
            entry.enclosing.Add(entry.closest);
            entry.closest = owner;
        }
        else
        {
            entry.enclosing.Add(owner);
        }
    }

    /// <summary>
    /// Withdraws <paramref name="owner"/> from <paramref name="colliderTransform"/>. When it was the owner that
    /// answered, the innermost enclosing owner that still contains the collider takes over; without one the entry
    /// goes and hits fall back to the caller's root.
    /// </summary>
    public static void Unregister(Transform? colliderTransform, Transform? owner)
    {
        if (!colliderTransform || owner is null || !owners.TryGetValue(colliderTransform!, out var entry))
        {
            return;
        }
        if (!ReferenceEquals(entry.closest, owner))
        {
            entry.enclosing?.Remove(owner);
            return;
        }
        Transform? successor = null;
        int at = -1;
        var enclosing = entry.enclosing;
        if (enclosing is not null)
        {
            for (int i = 0; i < enclosing.Count; i++)
            {
                var candidate = enclosing[i];
                if (!candidate || !colliderTransform!.IsChildOf(candidate))
                {
                    continue;
                }
                if (successor is null || candidate.IsChildOf(successor))
                {
                    successor = candidate;
                    at = i;
                }
            }
        }
        if (successor is null)
        {
            owners.Remove(colliderTransform!);
            return;
        }
        enclosing!.RemoveAt(at);
        entry.closest = successor;
    }

    /// <summary>
    /// Binds the colliders of a pushable loose prop to <paramref name="prop"/>, so hits on any of them reach the
    /// prop's receivers. A prop binds only when it looks like a loose prop (its mesh is named "SM_Prop_…" or
    /// "SM_Item_…", any case), unless <paramref name="authoredVessel"/> is set or <paramref name="movingBody"/> is
    /// a body below the prop (then only that body's colliders bind); a prop under a unit, a weapon or an older car
    /// never binds. Only colliders whose nearest damage receiver sits on the prop itself are bound.
    /// </summary>
    /// <returns>The bound collider transforms, to hand back to <see cref="UnregisterPhysicalProp"/>; none when nothing was bound.</returns>
    public static List<Transform>? RegisterPhysicalProp(Transform prop, bool authoredVessel, Rigidbody? movingBody)
    {
        if (!prop)
        {
            return null;
        }
        bool moving = movingBody && !ReferenceEquals(movingBody!.Transform, prop) && movingBody.Transform.IsChildOf(prop);
        if (!moving && !authoredVessel && !LooksLikeLooseProp(prop))
        {
            return null;
        }
        for (var t = prop; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ILoosePropBlocker>() is not null)
            {
                return null;
            }
        }
        var root = moving ? movingBody!.Transform : prop;
        var colliders = colliderScratch;
        colliders.Clear();
        root.SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
        List<Transform>? bound = null;
        var propObject = prop.SceneObject;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (moving && !ReferenceEquals(c.GetComponentInParent<Rigidbody>(includeInactive: true), movingBody))
            {
                continue;
            }
            var receiver = c.GetComponentInParent<TakeDamage>(includeInactive: true);
            if (receiver is null || !ReferenceEquals(receiver.SceneObject, propObject))
            {
                continue;
            }
            var ct = c.Transform;
            if (bound is not null && bound.Contains(ct))
            {
                continue;
            }
            int count = looseProps.TryGetValue(ct, out var held) && ReferenceEquals(held.prop, prop) ? held.count + 1 : 1;
            looseProps[ct] = new LooseProp { prop = prop, count = count };
            (bound ??= new List<Transform>(1)).Add(ct);
        }
        colliders.Clear();
        return bound;
    }

    // A loose prop is drawn from a mesh named as a prop or an item of the catalogue's kits.
    private static bool LooksLikeLooseProp(Transform prop)
    {
        var renderer = prop.SceneObject.GetComponent<MeshRenderer>();
        var name = renderer?.Mesh?.Name;
        return name is not null
            && (name.StartsWith("SM_Prop_", StringComparison.OrdinalIgnoreCase) || name.StartsWith("SM_Item_", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Drops one binding of each collider in <paramref name="bound"/> that is still bound to <paramref name="prop"/>;
    /// colliders another prop has taken over are left alone. Nothing without a list.
    /// </summary>
    public static void UnregisterPhysicalProp(Transform? prop, List<Transform>? bound)
    {
        if (bound is null || prop is null)
        {
            return;
        }
        for (int i = 0; i < bound.Count; i++)
        {
            var ct = bound[i];
            if (ct is null || !looseProps.TryGetValue(ct, out var held) || !ReferenceEquals(held.prop, prop))
            {
                continue;
            }
            if (held.count <= 1)
            {
                looseProps.Remove(ct);
            }
            else
            {
                looseProps[ct] = new LooseProp { prop = prop, count = held.count - 1 };
            }
        }
    }

    /// <summary>
    /// The owner of the collider transform <paramref name="hit"/>: the routed owner when one is registered, else the
    /// loose prop it is bound to. True also when a routed owner was destroyed without unregistering (then
    /// <paramref name="owner"/> is that absent owner), so callers test the owner before using it.
    /// </summary>
    public static bool TryGetRegisteredOwner(Transform? hit, out Transform? owner)
    {
        owner = null;
        if (hit is null)
        {
            return false;
        }
        bool routed = owners.TryGetValue(hit, out var entry);
        if (routed)
        {
            owner = entry!.closest;
            if (owner)
            {
                return true;
            }
        }
        if (looseProps.TryGetValue(hit, out var held) && held.prop && hit.IsChildOf(held.prop))
        {
            owner = held.prop;
            return true;
        }
        return routed;
    }

    /// <summary>
    /// The object whose receivers take a hit on <paramref name="hit"/>: its live registered owner, else
    /// <paramref name="originalRoot"/> (the root the caller would use without scenery). Two lookups, no allocation.
    /// </summary>
    public static Transform Resolve(Transform originalRoot, Transform? hit)
    {
        if (!hit || !TryGetRegisteredOwner(hit, out var owner) || !owner)
        {
            return originalRoot;
        }
        return owner!;
    }

    /// <summary>Whether <paramref name="hit"/> is a collider transform some scenery piece or loose prop registered.</summary>
    public static bool IsRegistered(Transform? hit) => TryGetRegisteredOwner(hit, out _);

    /// <summary>The ownership entry of a collider transform, or none.</summary>
    public static Ownership? GetOwnership(Transform? colliderTransform) =>
        colliderTransform is not null && owners.TryGetValue(colliderTransform, out var entry) ? entry : null;
}
