using Sorvik.Ai;
using Sorvik.Combat.Bodies;

namespace Sorvik.Combat;

// Which receivers share a dispatch's payload array, which are given the cause and which a burning body's flail
// mutes. Membership in the sharing and cause lists is by exact class; muting and the decal-first pass hold for
// derived classes too. Receiver kinds not listed get a payload of their own, never the cause, and are never muted.
public static partial class Notifier
{
    /// <summary>Whether <paramref name="receiver"/> reads the cause slot for a hit of <paramref name="cause"/>.</summary>
    public static bool SupportsDamageCause(TakeDamage receiver, DamageCause cause)
    {
        if (cause == DamageCause.Bullet)
        {
            // Only burstable gas bottles tell bullets apart from other hits.
            return false;
        }
        return receiver is Health;
    }

    /// <summary>Whether <paramref name="receiver"/> only reads its payload and so may share the dispatch's array.</summary>
    public static bool CanShareDamagePayload(TakeDamage receiver)
    {
        var type = receiver.GetType();
        return type == typeof(AI) || type == typeof(DecalSpawner) || type == typeof(Health);
    }

    /// <summary>
    /// Whether a burning body's flail mutes <paramref name="receiver"/> for this fire hit: body receivers (health,
    /// ragdoll, dismemberment) stay untouched by fire once the body flails. False without an owner.
    /// </summary>
    public static bool SuppressRepeatedCorpseFire(TakeDamage? receiver, TakeDamage? fireDeathOwner)
    {
        if (fireDeathOwner is null || receiver is null || ReferenceEquals(receiver, fireDeathOwner))
        {
            return false;
        }
        return receiver is Health;
    }

    // The burning-death flail among the receivers that takes over a burning body's fire; none exists yet.
    private static TakeDamage? FindFireDeathOwner(List<TakeDamage> receivers) => null;
}
