using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Combat;

/// <summary>Base of the damagers that hurt their object at fixed intervals.</summary>
public class PeriodicDamage : Component
{
}

/// <summary>
/// Hurts the object it sits on by <see cref="damage"/> every <see cref="timeBetweenDamage"/> seconds of game
/// time, the first hit one period after it starts, at most one hit a frame, in the name of <see cref="wep"/>'s owner.
/// </summary>
public sealed class PeriodicDamageParent : PeriodicDamage
{
    /// <summary>The weapon whose owner deals the damage; none makes this damager its own source.</summary>
    public Weapon? wep;

    /// <summary>Damage of each hit. Default 1.</summary>
    public float damage = 1f;

    /// <summary>Seconds of game time between hits. Default 1.</summary>
    public float timeBetweenDamage = 1f;

    /// <summary>Game time of the next hit.</summary>
    public float lastDamageTime;

    /// <summary>The source as the combat cheats see it, captured at start.</summary>
    public CombatCheatDamageSourceSnapshot combatCheatSource;

    /// <summary>The attribution of the damage: always none.</summary>
    public SorvikActionContext? actionContext => null;

    protected override void Start()
    {
        lastDamageTime = Time.GameTime + timeBetweenDamage;
        combatCheatSource = CombatCheatDamageContext.CaptureIfNeeded(wep, wep != null ? wep!.Transform.Root : null);
    }

    protected override void Update()
    {
        if (Time.GameTime <= lastDamageTime)
        {
            return;
        }
        lastDamageTime = Time.GameTime + timeBetweenDamage;
        using var source = CombatCheatDamageContext.Push(combatCheatSource);
        Notifier.TakeDamage(Transform.Root, damage, Vector3.Zero, Vector3.Zero, wep != null ? wep!.Transform.Root : Transform, Transform.Parent,
            false, -100000f, DismembermentStrength.Weakest, Vector3.Zero, null);
    }
}
