using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// Lets a piece thrown out of a trunk pass out of the wood it was cut from: for <see cref="Grace"/> seconds its
/// hull ignores every collider of its owner it touches; after that each pair collides again as soon as the two no
/// longer overlap. The watch ends when nothing is ignored any more or after <see cref="GiveUp"/> seconds, when
/// pairs still overlapping stay ignored for good. Runs in the physics step, so it waits while the game is paused.
/// </summary>
internal sealed class TrunkDebrisClearance : Component
{
    /// <summary>Seconds of game time during which contacts with the owner are always ignored.</summary>
    public const float Grace = 0.3f;

    /// <summary>Seconds of game time after which the watch ends even if pairs still overlap.</summary>
    public const float GiveUp = 2f;

    private Collider? hull;
    private Transform? owner;
    private readonly List<Collider> ignored = new(4);
    private float since = -1f;

    /// <summary>The owner colliders whose contacts with the hull are ignored now.</summary>
    public IReadOnlyList<Collider> Ignored => ignored;

    /// <summary>Starts (or refreshes, keeping its first time) the watch of <paramref name="shape"/> against the colliders of <paramref name="wood"/>.</summary>
    public void Watch(Collider shape, Transform wood)
    {
        hull = shape;
        owner = wood;
        if (since < 0f)
        {
            since = Time.GameTime;
        }
        Ignore();
    }

    /// <summary>Ignores contacts between the hull and every owner collider touching it now.</summary>
    public void Ignore()
    {
        if (hull is null || !hull || owner is null || !owner)
        {
            return;
        }
        var near = TrunkDebris.Touching(owner, hull.Bounds);
        for (int i = 0; i < near.Count; i++)
        {
            var other = near[i];
            Physics.IgnoreCollision(hull, other);
            if (!ignored.Contains(other))
            {
                ignored.Add(other);
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (hull is null || !hull || !hull.Enabled)
        {
            Destroy(this);
            return;
        }
        float elapsed = Time.GameTime - since;
        if (elapsed < Grace)
        {
            Ignore();
            for (int i = 0; i < ignored.Count; i++)
            {
                var other = ignored[i];
                if (other is not null && other && other.Enabled)
                {
                    Physics.IgnoreCollision(hull, other);
                }
            }
            return;
        }
        var ht = hull.Transform;
        for (int i = ignored.Count - 1; i >= 0; i--)
        {
            var other = ignored[i];
            if (other is null || !other || !other.Enabled || !other.SceneObject.ActiveInHierarchy)
            {
                ignored.RemoveAt(i);
                continue;
            }
            var ot = other.Transform;
            if (Physics.ComputePenetration(hull, ht.Position, ht.Rotation, other, ot.Position, ot.Rotation, out _, out _))
            {
                continue;
            }
            Physics.IgnoreCollision(hull, other, ignore: false);
            ignored.RemoveAt(i);
        }
        if (elapsed > GiveUp || ignored.Count == 0)
        {
            Destroy(this);
        }
    }
}
