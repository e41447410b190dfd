using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Cinema;

/// <summary>What the action point of a focus is.</summary>
public enum ActionFocusKind
{
    /// <summary>No specific body part: the subject's chest or a midpoint.</summary>
    Unknown = 0,
    /// <summary>The subject's head.</summary>
    Head = 1,
    /// <summary>The contact region between a striker and a receiver.</summary>
    Contact = 2,
    /// <summary>The point where the subject was just hit.</summary>
    Impact = 3,
    /// <summary>A dead body.</summary>
    Body = 4,
    /// <summary>The subject's hands.</summary>
    Hands = 5,
    /// <summary>The subject's weapon (melee blade region or muzzle).</summary>
    Weapon = 6,
}

/// <summary>Phase of the filmed action.</summary>
public enum ActionPhase
{
    /// <summary>Nothing is happening.</summary>
    Quiet = 0,
    /// <summary>The pair is closing in.</summary>
    Approach = 1,
    /// <summary>Blows or shots are traded without a damaging melee weapon.</summary>
    Exchange = 2,
    /// <summary>A damaging melee weapon is in play.</summary>
    Strike = 3,
    /// <summary>The subject has just fired.</summary>
    Fire = 4,
    /// <summary>The subject has just been hit.</summary>
    Reaction = 5,
    /// <summary>A unit has died.</summary>
    Fall = 6,
}

/// <summary>How the camera moves during a shot.</summary>
public enum CameraMovement
{
    /// <summary>The camera holds its pose.</summary>
    Hold = 0,
    /// <summary>The camera moves in.</summary>
    Push = 1,
    /// <summary>The camera travels with a moving subject.</summary>
    Travel = 2,
    /// <summary>The camera moves sideways to reveal.</summary>
    Lateral = 3,
}

/// <summary>The bones and weapon parts of one unit that framing uses. Every field may be null.</summary>
public struct ActorAnatomy
{
    /// <summary>The unit the anatomy belongs to.</summary>
    public TargetPoint? target;
    /// <summary>Head bone.</summary>
    public Transform? head;
    /// <summary>Hips (pelvis) bone.</summary>
    public Transform? hips;
    /// <summary>Upper chest bone (the chest, or the spine, when there is no upper chest).</summary>
    public Transform? upperChest;
    /// <summary>First foot bone.</summary>
    public Transform? leftFoot;
    /// <summary>Second foot bone.</summary>
    public Transform? rightFoot;
    /// <summary>First hand bone.</summary>
    public Transform? leftHand;
    /// <summary>Second hand bone.</summary>
    public Transform? rightHand;
    /// <summary>The melee part of the unit's current weapon, or null.</summary>
    public MeleeWeapon? melee;
    /// <summary>The aiming muzzle of the unit's current weapon when it is ranged, else null.</summary>
    public Transform? muzzle;
}

/// <summary>What the director knows of one member of the filmed pair or of a hero.</summary>
public struct Participant
{
    /// <summary>The member's anatomy, captured when the story began.</summary>
    public ActorAnatomy anatomy;
    /// <summary>The weapon seen at the last sample.</summary>
    public Weapon? weapon;
    /// <summary>The weapon's successful-attack counter at the last sample.</summary>
    public uint revision;
    /// <summary>The weapon is a ranged weapon.</summary>
    public bool ranged;
    /// <summary>Root position at the last sample (world space).</summary>
    public Vector3 position;
    /// <summary>Smoothed velocity, metres per second.</summary>
    public Vector3 velocity;
    /// <summary>Smoothed agreement of successive velocity measurements, 0..1.</summary>
    public float velocityConfidence;
    /// <summary>Samples taken, saturating at 8.</summary>
    public int velocitySamples;
}

/// <summary>Where the action is at this moment, and in which phase (world space).</summary>
public struct ActionFocus
{
    /// <summary>The point the audience must see: the look-at of composition.</summary>
    public Vector3 point;
    /// <summary>The subject's head (or the chest raised 0.42 m).</summary>
    public Vector3 head;
    /// <summary>Contact point between striker and receiver.</summary>
    public Vector3 contact;
    /// <summary>Where the subject was just hit.</summary>
    public Vector3 impact;
    /// <summary>What <see cref="point"/> is.</summary>
    public ActionFocusKind kind;
    /// <summary>Phase of the action.</summary>
    public ActionPhase phase;
    /// <summary>The focus may be used: the subject is visible, or the shot is on a body.</summary>
    public bool valid;
    /// <summary>The action is fast (contact, strike, fire, reaction).</summary>
    public bool fast;
    /// <summary><see cref="head"/> comes from a head bone.</summary>
    public bool headValid;
    /// <summary><see cref="contact"/> comes from a real region.</summary>
    public bool contactValid;
    /// <summary><see cref="impact"/> is set.</summary>
    public bool impactValid;
    /// <summary>First end of the action region (striker's hands or blade, shooter's hands).</summary>
    public Vector3 regionA;
    /// <summary>Second end of the action region (receiver's chest, second hand, muzzle).</summary>
    public Vector3 regionB;
    /// <summary>Near end of the weapon (blade lower corner, or the hands of a shooter).</summary>
    public Vector3 weaponNear;
    /// <summary>Far end of the weapon (blade upper corner, or the muzzle).</summary>
    public Vector3 weaponFar;
    /// <summary><see cref="regionA"/> and <see cref="regionB"/> are set.</summary>
    public bool regionValid;
    /// <summary><see cref="weaponNear"/> and <see cref="weaponFar"/> are set.</summary>
    public bool weaponValid;
    /// <summary>Root of the unit that owns <see cref="regionA"/>.</summary>
    public Transform? regionOwnerA;
    /// <summary>Root of the unit that owns <see cref="regionB"/>.</summary>
    public Transform? regionOwnerB;
}

/// <summary>The published aim of a ranged unit at its enemy (world space).</summary>
public struct AimLine
{
    /// <summary>The aim line is usable.</summary>
    public bool valid;
    /// <summary>Whether the target's visibility has been decided (false when built).</summary>
    public bool visibilityKnown;
    /// <summary>The target is visible along the line (false when built).</summary>
    public bool targetVisible;
    /// <summary>Muzzle position.</summary>
    public Vector3 origin;
    /// <summary>Unit aim direction.</summary>
    public Vector3 direction;
    /// <summary>Origin plus the direction times the distance to the enemy along the line, 3..60 m.</summary>
    public Vector3 aimPoint;
    /// <summary>The enemy's chest.</summary>
    public Vector3 targetPoint;
    /// <summary>The enemy.</summary>
    public TargetPoint? target;
    /// <summary>"published-corrected" (corrected projectile aim) or "muzzle-bore" (muzzle direction).</summary>
    public string? sourceKind;
}
