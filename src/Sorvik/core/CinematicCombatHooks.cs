using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What the damage path asks of the cinematic director and its hero boost, which sit above it. The game connects
/// its one implementation to <see cref="CinematicCombatHooks.Source"/> when its assembly loads. Every health
/// argument is the unit's <c>Health</c> component. Main thread only.
/// </summary>
public interface ICinematicCombatSource
{
    /// <summary>
    /// The damage a hit on <paramref name="health"/> deals after the hero boost, from the scaled and zone-multiplied
    /// <paramref name="damage"/>; <paramref name="damageSource"/> is the transform that dealt it, or none.
    /// </summary>
    float ApplyDamage(Component health, Transform? damageSource, float damage);

    /// <summary>
    /// Reports a hit that cost <paramref name="health"/> <paramref name="damage"/> (the health actually lost) at
    /// world point <paramref name="point"/>; <paramref name="lethal"/> when it left the unit at or below 0.
    /// </summary>
    void NotifyCombatImpact(Component health, Transform? attacker, Vector3 point, bool lethal, bool isMelee, float damage);

    /// <summary>Forgets everything kept about <paramref name="health"/>'s unit; called when the component is disabled or destroyed.</summary>
    void Forget(Component health);
}

/// <summary>The link through which a unit's health reaches the cinematic director; without a source hits pass unchanged.</summary>
public static class CinematicCombatHooks
{
    /// <summary>The director's side; none changes no damage and records nothing.</summary>
    public static ICinematicCombatSource? Source { get; set; }

    /// <summary>The damage after the hero boost; <paramref name="damage"/> itself without a source.</summary>
    public static float ApplyDamage(Component health, Transform? damageSource, float damage)
    {
        var source = Source;
        return source is null ? damage : source.ApplyDamage(health, damageSource, damage);
    }

    /// <summary>Reports a hit to the director; nothing without a source.</summary>
    public static void NotifyCombatImpact(Component health, Transform? attacker, Vector3 point, bool lethal, bool isMelee, float damage) =>
        Source?.NotifyCombatImpact(health, attacker, point, lethal, isMelee, damage);

    /// <summary>Forgets a unit's health in the director and the hero boost; nothing without a source.</summary>
    public static void Forget(Component health) => Source?.Forget(health);
}
