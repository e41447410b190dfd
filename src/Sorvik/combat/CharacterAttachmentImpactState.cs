using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// The record of one hit on a unit's worn attachments: what the hit was, which attachment it may knock off (by
/// policy and the selection identity it had when the hit began) and what the hit did. Reused from a pool; a reset
/// record holds the defaults below.
/// </summary>
public sealed class CharacterAttachmentImpactState
{
    public CharacterAttachmentImpactKind Kind;
    public CharacterAttachmentHitPolicy? Policy;
    public long SelectionIdentity;
    public Transform? ReceiverRoot;
    public Transform? RawHitTransform;
    public Health? LivingHealth;
    public Vector3 Point;
    public Vector3 Direction;
    public Vector3 Normal;

    /// <summary>Damage the caller intends, never negative.</summary>
    public float RawDamage;
    public float BallisticTransferredMomentum;
    public float BallisticTransferredEnergy;

    /// <summary>The two transfer values are valid.</summary>
    public bool HasBallisticTransferSnapshot;

    /// <summary>Speed of the hitting object (m/s), never negative.</summary>
    public float PhysicalSpeed;

    /// <summary>Contact impulse, never negative.</summary>
    public float PhysicalImpulse;

    /// <summary>Speed and impulse are meaningful.</summary>
    public bool HasPhysicalMotion;

    /// <summary>The wearer's knock-off difficulty. Default 1.</summary>
    public float KnockOffHealthDifficulty = 1f;

    /// <summary>Closeness of the hit to the head, 0..1. Default 1.</summary>
    public float HeadgearProximityFalloff = 1f;
    public bool DirectHeadgearContact;
    public bool AnatomicalHeadContact;

    /// <summary>A protective attachment absorbed the hit: no damage is dealt.</summary>
    public bool SuppressDamage;

    /// <summary>The caller pushes a knocked-off attachment itself.</summary>
    public bool ExternalImpulseFollows;
    public bool DamageAccepted;
    public bool Lethal;
    public float AppliedDamage;

    /// <summary>Wound decal placed by this hit.</summary>
    public Transform? DamageDecal;

    /// <summary>A damage dispatch has adopted the impact.</summary>
    public bool DispatchActive;

    /// <summary>Back to the defaults, dropping every reference.</summary>
    public void Reset()
    {
        Kind = CharacterAttachmentImpactKind.Hitscan;
        Policy = null;
        SelectionIdentity = 0;
        ReceiverRoot = null;
        RawHitTransform = null;
        LivingHealth = null;
        Point = Direction = Normal = Vector3.Zero;
        RawDamage = BallisticTransferredMomentum = BallisticTransferredEnergy = 0f;
        HasBallisticTransferSnapshot = false;
        PhysicalSpeed = PhysicalImpulse = 0f;
        HasPhysicalMotion = false;
        KnockOffHealthDifficulty = 1f;
        HeadgearProximityFalloff = 1f;
        DirectHeadgearContact = AnatomicalHeadContact = SuppressDamage = ExternalImpulseFollows = false;
        DamageAccepted = Lethal = false;
        AppliedDamage = 0f;
        DamageDecal = null;
        DispatchActive = false;
    }
}
