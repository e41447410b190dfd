using Sorvik.Ai;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Core;
using Sorvik.Scenery.Glass;
using Sorvik.Scenery.Props;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Combat;

// Which receivers share a dispatch's payload array, which are given the cause and which a burning body's flail
// mutes. Membership in the sharing and cause lists is by exact class; muting and the decal-first pass hold for
// derived classes too. Receiver kinds not listed get a payload of their own, never the cause, and are never muted.
public static partial class Notifier
{
    /// <summary>Whether <paramref name="receiver"/> reads the cause slot for a hit of <paramref name="cause"/>.</summary>
    public static bool SupportsDamageCause(TakeDamage receiver, DamageCause cause)
    {
        var type = receiver.GetType();
        if (cause == DamageCause.Bullet)
        {
            // Only burstable gas bottles tell bullets apart from other hits.
            return type == typeof(DamagePropane);
        }
        // Blast remnants and loose panels never read it: a remnant hit by a blast's delivery loses one panel.
        return receiver is Health or IFireDeathFlail || type == typeof(ZombieInfection) || type == typeof(DamagePropane)
            || type == typeof(VehicleCombustion)
            || (cause == DamageCause.Explosion && type == typeof(Sorvik.Scenery.FracturableScenery))
            || type == typeof(SubDestructable) || type == typeof(Sorvik.Scenery.DamageBillBoard)
            || type == typeof(Sorvik.Scenery.Vehicles.CarDamagePhysics)
            || receiver is Sorvik.Scenery.SceneryAssemblyPart { cargoOwner: not null } || type == typeof(Sorvik.Scenery.Vehicles.VehicleCargo)
            || (cause == DamageCause.Explosion && type == typeof(Sorvik.Scenery.SceneryStockFixture))
            || (cause == DamageCause.Explosion && type == typeof(Sorvik.Scenery.Structural.TrunkScenery))
            || (cause == DamageCause.Explosion && type == typeof(Sorvik.Scenery.Structural.MonumentScenery))
            || (cause == DamageCause.Explosion && type == typeof(Sorvik.Scenery.Structural.MonumentStoneRemnant))
            || (cause == DamageCause.Explosion && type == typeof(Sorvik.Scenery.Structural.MasonryScenery));
    }

    /// <summary>
    /// Whether <paramref name="receiver"/> only reads its payload and so may share the dispatch's array (exact
    /// class; the fire death flail is the one sealed class behind <see cref="IFireDeathFlail"/>). The vehicles'
    /// readers join the list with those receivers.
    /// </summary>
    public static bool CanShareDamagePayload(TakeDamage receiver)
    {
        var type = receiver.GetType();
        return type == typeof(AI) || type == typeof(DecalSpawner) || type == typeof(Dismember) || type == typeof(DamagePushPhysics)
            || receiver is IFireDeathFlail || type == typeof(Health) || type == typeof(ZombieInfection)
            || type == typeof(PuppetAnimatorController) || type == typeof(RagdollController) || type == typeof(DamagePropane)
            || type == typeof(SubDestructable) || type == typeof(Sorvik.Scenery.DamageBillBoard)
            || type == typeof(Sorvik.Scenery.ThreePieceSign)
            || type == typeof(Sorvik.Scenery.Soft.DamageWaterCooler) || type == typeof(VehicleCombustion)
            || type == typeof(Sorvik.Scenery.Vehicles.CarDamagePhysics) || type == typeof(DamageAddPhysics) || type == typeof(DamagePianoSound)
            || type == typeof(DamageSwapMulti) || type == typeof(DamageSwap) || type == typeof(DamageEnableDisable);
    }

    /// <summary>
    /// Whether a burning body's flail mutes <paramref name="receiver"/> for this fire hit: body receivers (health,
    /// ragdoll, dismemberment, active ragdoll) stay untouched by fire once the body flails. False without an owner.
    /// </summary>
    public static bool SuppressRepeatedCorpseFire(TakeDamage? receiver, TakeDamage? fireDeathOwner)
    {
        if (fireDeathOwner is null || receiver is null || ReferenceEquals(receiver, fireDeathOwner))
        {
            return false;
        }
        return receiver is RagdollController or DamagePushPhysics or DamageAddPhysics or Dismember or DismembermentConnection or Health
            or PuppetAnimatorController;
    }

    // The first fire death flail among the receivers: it takes over the burning body's fire.
    private static TakeDamage? FindFireDeathOwner(List<TakeDamage> receivers)
    {
        for (int i = 0; i < receivers.Count; i++)
        {
            if (receivers[i] is IFireDeathFlail)
            {
                return receivers[i];
            }
        }
        return null;
    }
}
