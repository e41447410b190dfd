using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Glass;

namespace Sorvik.Weapons.Ballistics;

public partial class Projectile
{
    /// <summary>Identifiers of the ricochet sounds: "ricochet_" followed by 1 to 5.</summary>
    public static readonly string[] RicochetSounds = ["ricochet_1", "ricochet_2", "ricochet_3", "ricochet_4", "ricochet_5"];

    /// <summary>Hands a contact to the hit handler, with no knocked-off piece yet to pass the next push to.</summary>
    public void DispatchProjectileHit(in HitInfo hitInfo)
    {
        pendingAttachmentImpulseSelectionIdentity = 0;
        OnProjectileHit(hitInfo);
    }

    /// <summary>
    /// The hit handler, called once for every contact with a ballistic effect: opens the worn-attachment impact
    /// of the contact (a helmet may absorb it or be knocked off), plays the ricochet, retires a bullet whose
    /// contact dealt nothing, and sends the damage to the damage dispatcher unless the helmet absorbed it.
    /// </summary>
    public virtual void OnProjectileHit(in HitInfo hitInfo)
    {
        var kind = hitInfo.hitType switch
        {
            HitType.Penetration => CharacterAttachmentImpactKind.BallisticPenetration,
            HitType.Ricochet => CharacterAttachmentImpactKind.BallisticRicochet,
            _ => CharacterAttachmentImpactKind.BallisticStopped,
        };
        CalculateAttachmentImpactTransfer(hitInfo, out float momentum, out float energy);
        var collider = hitInfo.HitCollider;
        bool trigger = collider is not null && collider.IsTrigger;
        var receiver = hitInfo.HitObject?.Transform.Root;
        using var impact = trigger
            ? default
            : CharacterAttachmentImpact.Begin(kind, receiver, collider?.Transform, hitInfo.EntryHit.Point, SafeDirection(Velocity),
                hitInfo.EntryHit.Normal, curDamage, true, momentum, energy, true, 0f, 0f, false);
        pendingAttachmentImpulseSelectionIdentity = impact.ExternalImpulseSelectionIdentity;
        if (hitInfo.hitType == HitType.Ricochet)
        {
            // Which ricochet is heard is cosmetic: drawn from the sound stream, never the battle's.
            string id = RicochetSounds[Math.Min((int)(Sound.CosmeticValue() * RicochetSounds.Length), RicochetSounds.Length - 1)];
            Sound.PlaySound(id, null, Vector3.Zero, hitInfo.EntryHit.Point, CalculateRicochetVolume(hitInfo), false);
        }
        if (curDamage <= 0f)
        {
            deathTime = simulationTime;
            return;
        }
        // A helmet that absorbed the contact takes no damage for it; the bullet flies on or stops by its own outcome.
        if (impact.SuppressDamage)
        {
            return;
        }
        // A trigger takes damage only when it is glass routed to a breakable owner; anything solid takes it all.
        float damage = collider is null ? curDamage : BreakableGlass.ProjectileContactDamage(collider, curDamage);
        if (collider is not null && !trigger)
        {
            IncendiaryBulletCheat.TryIgniteCapturedProjectile(incendiaryAtLaunch, sourceWeapon, collider.Transform, collider,
                hitInfo.EntryHit.Point, hitInfo.EntryHit.Normal);
        }
        var direction = hitInfo.EntryHit.Point - startPos;
        float length = direction.Length();
        direction = length >= 0.00001f ? direction / length : Vector3.Zero;
        float impactEnergy = Config is null ? -1f : hitInfo.EntryEnergy * hitInfo.EntryEnergy * Config.MaxEnergy;
        var source = _owner is not null && _owner ? _owner.Root : null;
        try
        {
            DispatchDamage(hitInfo, damage, direction, source, impactEnergy);
        }
        finally
        {
            RefreshCosmeticProxyRoot();
        }
    }

    // TODO: the ragdoll push policy (dead bodies left to the contact's own impulse) wraps this call once its scope allocates nothing.
    private void DispatchDamage(in HitInfo hitInfo, float damage, Vector3 direction, Transform? source, float impactEnergy)
    {
        using var attribution = CombatCheatDamageContext.Push(combatCheatSourceAtLaunch);
        var receiver = hitInfo.HitObject?.Transform.Root;
        var part = hitInfo.HitCollider?.Transform;
        Notifier.TakeBulletDamage(receiver, damage, hitInfo.EntryHit.Point, direction, source, part, disMembChance,
            (DismembermentStrength)disMembStr, hitInfo.EntryHit.Normal, dc, impactEnergy);
    }

    /// <summary>
    /// The momentum (kg m/s) and kinetic energy (J) a contact hands to what it struck, at normal battle scale:
    /// all of it for a stop, the difference to the outgoing velocity for a pierce or a ricochet.
    /// </summary>
    public void CalculateAttachmentImpactTransfer(in HitInfo hitInfo, out float transferredMomentum, out float transferredEnergy)
    {
        transferredMomentum = 0f;
        transferredEnergy = 0f;
        var v = Velocity / MathF.Max(battleProjectileSpeedScale, 1e-4f);
        float s = v.Length();
        if (s <= 1e-4f || Config is null)
        {
            return;
        }
        float c = 0f;
        if (hitInfo.hitType != HitType.Hit && hitInfo.EntryEnergy > 1e-4f)
        {
            c = Math.Clamp(hitInfo.ExitEnergy / hitInfo.EntryEnergy, 0f, 1f);
        }
        var d = v / s;
        if (hitInfo.hitType == HitType.Ricochet)
        {
            var n = hitInfo.EntryHit.Normal;
            var mirrored = d - 2f * Vector3.Dot(d, n) * n;
            float ml = mirrored.Length();
            d = ml > 0.00001f ? mirrored / ml : Vector3.Zero;
        }
        var u = s * c * d;
        float mass = Config.Mass;
        transferredMomentum = (v - u).Length() * mass;
        transferredEnergy = MathF.Max(0f, 0.5f * mass * s * s - 0.5f * mass * u.LengthSquared());
    }

    /// <summary>Loudness of a ricochet, 0..1: denser, faster bullets ring louder.</summary>
    public float CalculateRicochetVolume(in HitInfo hitInfo)
    {
        if (Config is null)
        {
            return 0f;
        }
        return MathF.Min(1f, 0.45f * MathF.Sqrt(Config.Density * 0.001f * 0.001f * hitInfo.EntryEnergy * Config.StartSpeed));
    }
}
