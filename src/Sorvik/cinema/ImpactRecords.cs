using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Cinema;

/// <summary>
/// A recorded hit that concerns the story: where it landed, who dealt it, what the audience knows of the pair and,
/// for a kill, where the body lies and which bones make it up. World space; times unscaled seconds.
/// </summary>
public struct Impact
{
    /// <summary>The hit unit.</summary>
    public TargetPoint? victim;
    /// <summary>The unit that dealt the hit; null when unknown or when it is the victim itself.</summary>
    public TargetPoint? attacker;
    /// <summary>The hit point.</summary>
    public Vector3 point;
    /// <summary>Time of the hit.</summary>
    public float at;
    /// <summary>Start of the burst this hit belongs to.</summary>
    public float clusterStartedAt;
    /// <summary>A kill the director must show.</summary>
    public bool outcomeRequired;
    /// <summary>The audience knows the victim alone.</summary>
    public bool victimKnown;
    /// <summary>The audience knows the victim together with the attacker, or with the hero cast's foreground unit.</summary>
    public bool relationshipKnown;
    /// <summary>The victim is the hero cast's foreground unit, or a cast member the audience knows.</summary>
    public bool heroVictim;
    /// <summary>For a kill: the world support under the victim's chest; otherwise empty.</summary>
    public SupportPlane support;
    /// <summary>Health lost, summed over the burst.</summary>
    public float damage;
    /// <summary>The director's impact sequence after this hit was counted.</summary>
    public int sequence;
    /// <summary>The hit killed.</summary>
    public bool lethal;
    /// <summary>The hit came from a melee weapon.</summary>
    public bool melee;
    /// <summary>For a kill: the victim's visual body root; else null.</summary>
    public Transform? visualRoot;
    /// <summary>For a kill: the body's hips bone; else null.</summary>
    public Transform? bodyAnchor;
    /// <summary>The attacker's root, null without attacker.</summary>
    public Transform? attackerRoot;
    /// <summary>For a kill: up to 128 bones of the body; else null.</summary>
    public Transform?[]? bodyBones;
    /// <summary>Instance id of the victim's target point.</summary>
    public int victimId;
    /// <summary>Instance id of the attacker's target point, 0 without attacker.</summary>
    public int attackerId;
    /// <summary>Position of the attacker's target transform at the hit; the hit point without attacker.</summary>
    public Vector3 attackerPoint;
    /// <summary>Box around the hit (0.6 m), refined to the body for a kill.</summary>
    public Bounds bodyBounds;
    /// <summary>An attacker is known.</summary>
    public bool attributionKnown;
    /// <summary>For a kill: the attacker's anatomy captured at the hit; else empty.</summary>
    public ActorAnatomy attackerAnatomy;
    /// <summary>The victim's skeleton point nearest to the hit.</summary>
    public Transform? pointAnchor;
    /// <summary>The hit point in <see cref="pointAnchor"/>'s local space; zero without anchor.</summary>
    public Vector3 pointLocal;
}

/// <summary>One entry of the ring of recent hits: who hit whom, when, and how.</summary>
public struct CombatInterest
{
    /// <summary>The hit unit.</summary>
    public TargetPoint? victim;
    /// <summary>The unit that dealt the hit, or null.</summary>
    public TargetPoint? attacker;
    /// <summary>Unscaled time of the hit.</summary>
    public float at;
    /// <summary>The hit came from a melee weapon.</summary>
    public bool melee;
    /// <summary>The hit killed.</summary>
    public bool lethal;
}
