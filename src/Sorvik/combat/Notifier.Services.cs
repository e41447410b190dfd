using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// The dispatch scope of worn attachments: while a hit is dispatched, the attachment it struck can report how
/// much it absorbed. Worn parts have no hit rules yet, so no headgear is found protective and the scope records
/// nothing; scopes nest.
/// </summary>
public static partial class CharacterAttachmentImpact
{
    /// <summary>Opens the scope of one dispatch; dispose it when the dispatch returns.</summary>
    public static CharacterAttachmentDamageDispatchScope BeginDamageDispatch(Transform root, Transform? hit, Vector3 point) => default;

    /// <summary>Closes a dispatch scope: an owned impact is released by the dispatch, <paramref name="previous"/> is current again.</summary>
    public static void EndDamageDispatch(CharacterAttachmentImpactState? state, CharacterAttachmentImpactState? previous, bool ownsState)
    {
    }

    /// <summary>Closes an impact scope: <paramref name="previous"/> is current again, and the knock-off is decided.</summary>
    public static void End(CharacterAttachmentImpactState? state, CharacterAttachmentImpactState? previous)
    {
    }

    /// <summary>Records the wound decal the current impact's hit placed (the first only).</summary>
    public static void ReportDamageDecal(Transform? decal)
    {
    }

    /// <summary>
    /// Makes one hit the current attachment impact (helmet deflection and knock-off decide from it) until the
    /// returned scope is disposed. Worn parts have no hit rules yet: the scope records nothing and never suppresses.
    /// </summary>
    public static CharacterAttachmentImpactScope Begin(CharacterAttachmentImpactKind kind, Transform? receiverRoot, Transform? rawHitTransform, Vector3 point, Vector3 direction,
        Vector3 normal, float rawDamage, bool externalImpulseFollows, float ballisticTransferredMomentum, float ballisticTransferredEnergy,
        bool hasBallisticTransferSnapshot, float physicalSpeed, float physicalImpulse, bool hasPhysicalMotion) => default;

    /// <summary>Opens the scope of one blast's hits on a unit (its headgear may be knocked off); dispose it after them.</summary>
    public static CharacterAttachmentImpactScope BeginExplosionImpact(Transform root, Vector3 blastPosition, float blastDamage, float impulse) => default;

    /// <summary>
    /// Opens the scope of the fire damage that kills <paramref name="livingHealth"/> (its headgear's record of the
    /// lethal hit); dispose it once the death went out. Worn parts have no hit rules yet: the scope records nothing.
    /// </summary>
    public static CharacterAttachmentImpactScope BeginLethalFireImpact(Health? livingHealth, Transform? rawHitTransform, Vector3 point, float appliedDamage) => default;

    /// <summary>Tells the open scope how much of a hit a unit's health took.</summary>
    public static void ReportAppliedDamage(Health health, float applied, float before, float after)
    {
    }

}

/// <summary>An open attachment impact; dispose it once, after the hit's damage was dealt or skipped.</summary>
public struct CharacterAttachmentImpactScope : IDisposable
{
    /// <summary>Protective headgear absorbed the hit: the caller must not apply its damage.</summary>
    public readonly bool SuppressDamage => false;

    /// <summary>The selection identity of the attachment the caller pushes itself (0 = none).</summary>
    public readonly long ExternalImpulseSelectionIdentity => 0;

    public void Dispose()
    {
    }
}

/// <summary>An open damage dispatch's hold on the current impact; dispose it when the dispatch returns.</summary>
public struct CharacterAttachmentDamageDispatchScope : IDisposable
{
    public void Dispose()
    {
    }
}

/// <summary>What made an attachment impact; 0 to 5 are the ranged physical kinds.</summary>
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
