using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// The dispatch scope of worn attachments: while a hit is dispatched, the attachment it struck can report how
/// much it absorbed. Worn parts have no hit rules yet, so no headgear is found protective and the scope records
/// nothing; scopes nest.
/// </summary>
public static class CharacterAttachmentImpact
{
    /// <summary>Opens the scope of one dispatch; dispose it when the dispatch returns.</summary>
    public static Scope BeginDamageDispatch(Transform root, Transform? hit, Vector3 point) => default;

    /// <summary>Tells the open scope how much of a hit a unit's health took.</summary>
    public static void ReportAppliedDamage(Health health, float applied, float before, float after)
    {
    }

    /// <summary>Opens the impact scope of one weapon hit on <paramref name="receiverRoot"/>; dispose it once the hit's damage was dealt or skipped.</summary>
    public static CharacterAttachmentImpactScope Begin(CharacterAttachmentImpactKind kind, Transform? receiverRoot, Transform? rawHitTransform,
        Vector3 point, Vector3 direction, Vector3 normal, float rawDamage, bool externalImpulseFollows, float ballisticTransferredMomentum,
        float ballisticTransferredEnergy, bool hasBallisticTransferSnapshot, float physicalSpeed, float physicalImpulse, bool hasPhysicalMotion) => default;

    /// <summary>An open dispatch scope.</summary>
    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
        }
    }
}

/// <summary>What kind of hit opens an attachment impact.</summary>
public enum CharacterAttachmentImpactKind
{
    Hitscan = 0,
    BallisticStopped = 1,
    BallisticPenetration = 2,
    BallisticRicochet = 3,
    FlightProjectile = 4,
    CollisionProjectile = 5,
    Fire = 6,
    Explosion = 7,
    Melee = 8,
    HeadDismemberment = 9,
}

/// <summary>An open attachment impact; <see cref="SuppressDamage"/> says a worn part absorbed the hit.</summary>
public struct CharacterAttachmentImpactScope : IDisposable
{
    /// <summary>True when no damage is to be dealt for the hit.</summary>
    public readonly bool SuppressDamage => false;

    public void Dispose()
    {
    }
}
