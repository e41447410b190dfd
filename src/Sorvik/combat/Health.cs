using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// Hit points of a unit. The loadout writes the skin's hit points into <see cref="health"/>; damage lowers it
/// (scaled by <see cref="damageScale"/>) and the unit is dead at 0 or below.
/// </summary>
public sealed class Health : Component
{
    /// <summary>Current hit points. Default 100.</summary>
    public float health = 100f;

    /// <summary>Multiplier of damage taken. Default 1.</summary>
    public float damageScale = 1f;

    /// <summary>Maximum hit points. Default 100.</summary>
    public float startingHealth = 100f;

    /// <summary>True when the health is at most 0.</summary>
    public bool isDead() => health <= 0f;
}
