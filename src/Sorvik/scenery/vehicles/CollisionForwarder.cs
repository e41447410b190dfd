using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery.Vehicles;

/// <summary>Takes the collisions of a part that another component answers for.</summary>
public interface CollisionListener
{
    /// <summary>A collision of <paramref name="child"/>'s collider started.</summary>
    void OnChildCollisionEnter(Collision collision, Transform child);
}

/// <summary>
/// Relays the collisions of its object's collider to <see cref="parent"/>: a loose car door or bonnet leaf tells
/// its car what struck it, so the car swings it.
/// </summary>
public sealed class CollisionForwarder : Component
{
    /// <summary>Who is told of the collisions; none tells nobody.</summary>
    public CollisionListener? parent;

    private void OnCollisionEnter(Collision collision) => parent?.OnChildCollisionEnter(collision, Transform);
}
