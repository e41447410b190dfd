using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// A damage receiver: every component that reacts to hits derives from it. The damage payload is an array read
/// by position (see <see cref="DamagePayload"/>): damage, point, direction, damager root, hit transform, melee
/// flag, dismember chance and strength, hit normal, wound decals, and for some receivers the cause. The base does
/// nothing. Payload arrays and their boxes are pooled by the dispatcher and reused after the dispatch returns: a
/// receiver reads what it needs during <see cref="take_damage"/> and keeps no reference to the array.
/// </summary>
public abstract class TakeDamage : Component
{
    /// <summary>Receives one hit's damage payload.</summary>
    public virtual void take_damage(object?[] arr)
    {
    }
}

/// <summary>What caused a hit.</summary>
public enum DamageCause
{
    Generic = 0,
    Fire = 1,
    Explosion = 2,
    Bullet = 3,
}

/// <summary>How strongly a hit dismembers (after the "dismemberment" setting it may lie outside this range).</summary>
public enum DismembermentStrength
{
    Weakest = 0,
    Weak = 1,
    Medium = 2,
    Strong = 3,
}
