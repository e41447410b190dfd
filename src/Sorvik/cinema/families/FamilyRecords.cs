using System.Numerics;
using Sorvik.Ai;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;

namespace Sorvik.Cinema.Families;

/// <summary>
/// The special shots the director knows besides its ordinary ones. HeadAim, ShoulderAim and GunAim ride a unit or
/// its weapon (the mounted families, bit mask 0x46 over the value).
/// </summary>
public enum ShotFamily
{
    /// <summary>Every ordinary shot; no rig.</summary>
    General = 0,
    /// <summary>Mounted: camera beside the subject's head, looking at the aim point.</summary>
    HeadAim = 1,
    /// <summary>Mounted: camera behind and beside the shoulder, looking at the aim point.</summary>
    ShoulderAim = 2,
    /// <summary>Declared only; never offered.</summary>
    LowAdvance = 3,
    /// <summary>Wide view along the line of a firing cohort of one team.</summary>
    VolleyLine = 4,
    /// <summary>Profile two-shot of a close exchange between subject and opponent.</summary>
    ProfileExchange = 5,
    /// <summary>Mounted: camera beside the weapon's muzzle, looking at the aim point.</summary>
    GunAim = 6,
}

/// <summary>
/// What a family shot captured of its featured unit, its weapon and its surroundings. World space unless said
/// otherwise; times unscaled seconds. The kill-victim and wearer-box arrays are allocated once here.
/// </summary>
public sealed class FamilyRig
{
    // Weapon and bore-section search.
    /// <summary>The subject's current weapon at capture, or null.</summary>
    public Weapon? weapon;
    /// <summary>The unit's transferred visual root at capture (the body that is drawn), or null.</summary>
    public Transform? visualRoot;
    /// <summary>The weapon's aiming muzzle at capture.</summary>
    public Transform? weaponMuzzle;
    /// <summary>The weapon's own transform.</summary>
    public Transform? weaponRoot;
    /// <summary>Rigid parts found under the weapon during bore capture.</summary>
    public int weaponPartCount;
    /// <summary>Rigid parts that received a bore section.</summary>
    public int weaponBoreParts;
    /// <summary>Bore parts whose renderer was drawable in the last search.</summary>
    public int weaponVisibleParts;
    /// <summary>Index of the rigid part last tried; -1 none.</summary>
    public int weaponSectionPart;
    /// <summary>Which section length (0, 1, 2) was last tried; -1 none.</summary>
    public int weaponSectionIndex;
    /// <summary>Outcome of the last search.</summary>
    public string? weaponSectionFailure;
    /// <summary>The check point that failed: "none", "muzzle", "near", "middle", "far".</summary>
    public string? weaponSectionPoint;
    /// <summary>Bore parts skipped: renderer missing, disabled or inactive.</summary>
    public int weaponDisabledParts;
    /// <summary>Bore parts skipped: rendering forced off.</summary>
    public int weaponForcedOffParts;
    /// <summary>Bore parts skipped: layer not in the lens's culling mask.</summary>
    public int weaponMaskedParts;
    /// <summary>Length in metres of the section last tried.</summary>
    public float weaponSectionLength;
    /// <summary>Viewport distance between its two ends.</summary>
    public float weaponSectionSpan;
    /// <summary>The section's inner end.</summary>
    public Vector3 weaponSectionNear;
    /// <summary>The section's muzzle-side end.</summary>
    public Vector3 weaponSectionFar;
    /// <summary>Viewport position of the inner end.</summary>
    public Vector2 weaponSectionNearVp;
    /// <summary>Viewport position of the muzzle-side end.</summary>
    public Vector2 weaponSectionFarVp;

    // Anatomy, aim and cohort.
    /// <summary>The subject's anatomy at capture.</summary>
    public ActorAnatomy actor;
    /// <summary>The opponent's anatomy at capture.</summary>
    public ActorAnatomy enemy;
    /// <summary>The subject's anatomy mapped onto its visual body, captured when the mount is configured.</summary>
    public ActorAnatomy retainedActor;
    /// <summary>The featured aim line (mounted families and the volley line).</summary>
    public AimLine aim;
    /// <summary>Meshes of the subject, its visual body, its head and its weapon (at most 96).</summary>
    public RigidPart[]? rigidParts;
    /// <summary>Volley line: the firing cohort, subject first; null otherwise.</summary>
    public TargetPoint?[]? members;
    /// <summary>Volley line: the members' anatomies, same order.</summary>
    public ActorAnatomy[]? memberAnatomy;

    // Capture and filtering.
    /// <summary>The subject's root position at capture.</summary>
    public Vector3 initialRoot;
    /// <summary>The subject's head position at capture.</summary>
    public Vector3 filteredHead;
    /// <summary>The subject's feet point at capture.</summary>
    public Vector3 filteredFeet;
    /// <summary>The point the mounted camera keeps in frame.</summary>
    public Vector3 acquiredAim;
    /// <summary>Advance velocity at capture.</summary>
    public Vector3 velocityAtCapture;
    /// <summary>The camera was placed right of the aim direction, so the featured unit fills the left of the frame.</summary>
    public bool ownerOnLeft;

    // Operator motion.
    /// <summary>Mount velocity of the previous frame.</summary>
    public Vector3 previousVelocity;
    /// <summary>Sprung positional sway of the mounted camera.</summary>
    public Vector3 bodyShift;
    /// <summary>Rate of <see cref="bodyShift"/>.</summary>
    public Vector3 bodyShiftVelocity;
    /// <summary>Sprung angular sway, degrees.</summary>
    public Vector3 angularWeight;
    /// <summary>Rate of <see cref="angularWeight"/>.</summary>
    public Vector3 angularWeightVelocity;
    /// <summary>Seconds the aim point has stayed off its place in frame.</summary>
    public float aimPressure;
    /// <summary>0 to 1; raised by each shot of the weapon, decays.</summary>
    public float recoilEnergy;
    /// <summary>Roll of the last accepted operator pose, degrees.</summary>
    public float roll;

    // Attacks, kills and death.
    /// <summary>The weapon's successful-attack counter last seen.</summary>
    public uint attackRevision;
    /// <summary>The same counter at capture.</summary>
    public uint routeAttackRevision;
    /// <summary>The followed action has ended.</summary>
    public bool routeActionEnded;
    /// <summary>The mount is configured and usable.</summary>
    public bool mounted;
    /// <summary>The weapon's physical flag at capture.</summary>
    public bool physicalWeapon;
    /// <summary>The featured unit died during the shot.</summary>
    public bool wearerDeath;
    /// <summary>When the featured unit died.</summary>
    public float wearerDeathAt;
    /// <summary>Distinct units killed by the featured unit during the shot.</summary>
    public readonly int[] killVictimIds = new int[16];
    /// <summary>Entries of <see cref="killVictimIds"/> in use.</summary>
    public int killVictimCount;
    /// <summary>Time of the first such kill.</summary>
    public float firstKillAt;
    /// <summary>The shot is held on until this time.</summary>
    public float killHoldUntil;
    /// <summary>The last victim's visual anatomy.</summary>
    public ActorAnatomy lastKilledAnatomy;
    /// <summary>The last victim's root.</summary>
    public Transform? lastKilledRoot;

    // Mount.
    /// <summary>The live anchor: head, upper torso, hips or muzzle.</summary>
    public Transform? mountAnchor;
    /// <summary>"head", "upper-torso", "hips-fallback" or "muzzle".</summary>
    public string? mountSource;
    /// <summary>The camera position in the anchor's space at configuration.</summary>
    public Vector3 mountLocalOffset;
    /// <summary>The camera rotation in the anchor's space at configuration.</summary>
    public Quaternion mountLocalRotation;
    /// <summary>The smoothed local rotation used each frame.</summary>
    public Quaternion filteredMountRotation;
    /// <summary>Camera position of the previous frame.</summary>
    public Vector3 previousMountPosition;
    /// <summary>The same anchor on the visual body (used after the wearer's death).</summary>
    public Transform? retainedMountAnchor;
    /// <summary>The camera position in that anchor's space.</summary>
    public Vector3 retainedMountOffset;
    /// <summary>The camera rotation in that anchor's space.</summary>
    public Quaternion retainedMountRotation;
    /// <summary>Ground support under the mount, renewed each frame.</summary>
    public SupportPlane mountSupport;
    /// <summary>This rig raised the director's camera recovery request.</summary>
    public bool mountRecoveryRequested;
    /// <summary>Why the last mounted frame failed, or null.</summary>
    public string? mountFailure;

    // Wearer geometry and coverage.
    /// <summary>Colliders of the subject and its visual body (at most 256).</summary>
    public Collider?[]? wearerColliders;
    /// <summary>World boxes of the drawable wearer parts of the current frame.</summary>
    public LensBox[] wearerBoxes = new LensBox[96];
    /// <summary>Whether each wearer box hangs under the head.</summary>
    public bool[] wearerHeadBoxes = new bool[96];
    /// <summary>Wearer boxes filled.</summary>
    public int wearerBoxCount;
    /// <summary>The part or collider limit was reached at capture.</summary>
    public bool wearerGeometryIncomplete;
    /// <summary>Share of the frame covered by the wearer's body (0 to 1).</summary>
    public float wearerCoverage;
    /// <summary>Share of the frame covered by its head (0 to 1).</summary>
    public float headCoverage;
    /// <summary>Share of the central region covered by body (0 to 1).</summary>
    public float innerCoverage;
    /// <summary>Viewport length of the visible bore section.</summary>
    public float weaponSpan;
    /// <summary>Viewport position of the bore section's near end.</summary>
    public Vector2 weaponNearVp;
    /// <summary>Viewport position of the bore section's far end.</summary>
    public Vector2 weaponFarVp;

    /// <summary>
    /// A copy for a trial validation against another opponent: every reference is shared with this rig except the
    /// wearer boxes and their head flags, which are copied, so the trial can rebuild them without touching this rig.
    /// </summary>
    public FamilyRig CloneForRelationshipTrial()
    {
        var copy = (FamilyRig)MemberwiseClone();
        copy.wearerBoxes = (LensBox[])wearerBoxes.Clone();
        copy.wearerHeadBoxes = (bool[])wearerHeadBoxes.Clone();
        return copy;
    }
}

/// <summary>One mesh of a rig's featured unit or weapon.</summary>
public struct RigidPart
{
    /// <summary>The mesh's transform.</summary>
    public Transform? transform;
    /// <summary>The mesh's renderer.</summary>
    public Renderer? renderer;
    /// <summary>The mesh's own bounds in the part's local space.</summary>
    public Bounds authoredBounds;
    /// <summary>The part carries a bore section.</summary>
    public bool hasWeaponBore;
    /// <summary>Muzzle-side end of the bore section, the part's local space.</summary>
    public Vector3 boreFront;
    /// <summary>Inner end of the bore section, the part's local space.</summary>
    public Vector3 boreBack;
}

/// <summary>An oriented box in world space.</summary>
public struct LensBox
{
    /// <summary>Centre of the box.</summary>
    public Vector3 center;
    /// <summary>Half extents along the three axes.</summary>
    public Vector3 half;
    /// <summary>First unit axis.</summary>
    public Vector3 x;
    /// <summary>Second unit axis.</summary>
    public Vector3 y;
    /// <summary>Third unit axis.</summary>
    public Vector3 z;
}

/// <summary>When a ranged unit last fired, as the director saw it.</summary>
public struct CohortFire
{
    /// <summary>The unit.</summary>
    public TargetPoint? actor;
    /// <summary>Its weapon at the last look.</summary>
    public Weapon? weapon;
    /// <summary>The weapon's successful-attack counter at the last look.</summary>
    public uint revision;
    /// <summary>Unscaled time of the last look.</summary>
    public float observedAt;
    /// <summary>Unscaled time a change of the counter was seen.</summary>
    public float firedAt;
    /// <summary>A shot was seen.</summary>
    public bool emitted;
}

/// <summary>How much wearer body and weapon occlusion a family frame may show; inactive means no allowance.</summary>
public struct FamilyContentAllowance
{
    /// <summary>The allowance applies.</summary>
    public bool active;
    /// <summary>The weapon may be occluded.</summary>
    public bool weaponOccluded;
    /// <summary>Allowed share of the frame covered by the wearer's body.</summary>
    public float wearerCoverage;
    /// <summary>Allowed share covered by its head.</summary>
    public float headCoverage;
    /// <summary>Allowed share of the central region covered by body.</summary>
    public float innerCoverage;
}
