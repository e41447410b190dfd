using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Player;

/// <summary>
/// The controller of the one soldier the player drives. It sits on the player pawn, whose body walks with a
/// <see cref="CharacterMovement"/> and a <see cref="FirstPersonController"/> instead of the unit AI. On its first
/// active frame it captures what hands the soldier back to an AI (the release selection), takes the weapon
/// controller as the player's, applies the skin's speed profile and equips the loadout's weapon; afterwards it
/// limits sideways movement during melee attacks and shield blocks and turns the body toward the aim point while
/// a blade swings. Other systems read the soldier's parts through its fields. Main thread only.
/// </summary>
public sealed class PlayerAI : Component
{
    /// <summary>Slowest and fastest sideways speed drawn for one melee attack (m/s), before the walk-speed scale.</summary>
    public const float MinimumMeleeAttackMovementSpeed = 0.2f, MaximumMeleeAttackMovementSpeed = 0.35f;

    private readonly HashSet<AiEnums.Team> friendTeams = new();

    /// <summary>The start-up speed profile has been applied.</summary>
    public bool movementProfileStarted;

    /// <summary>Last frame a melee attack was running; last frame a shield block was active.</summary>
    public bool wasMeleeAttacking, wasMeleeBlocking;

    /// <summary>Sideways speed allowed during the current melee attack (m/s); +∞ while none is chosen.</summary>
    public float meleeAttackMovementSpeed = float.PositiveInfinity;

    /// <summary>Factor on the dismemberment odds of the pawn's victims' limbs. Default 1.</summary>
    public float dismemberment_odds_multiplier = 1f;

    /// <summary>Addition to those odds. Default 0.</summary>
    public float dismemberment_odds_addition;

    /// <summary>The head bone.</summary>
    public Transform? head;

    /// <summary>Death voice.</summary>
    public Death_Sound_Type deathSound;

    /// <summary>The pawn turns its victims into zombies.</summary>
    public bool zombifiesVictims;

    /// <summary>The pawn is a risen zombie.</summary>
    public bool reanimatedZombieIdentity;

    /// <summary>Always true: nothing clears it.</summary>
    public bool isAlive = true;

    /// <summary>The pawn's weapon controller.</summary>
    public WeaponController? wc;

    /// <summary>The weapon to equip at start, afterwards the held override weapon; none = fists.</summary>
    public Weapon? weapon;

    /// <summary>The pawn's animator.</summary>
    public Animator? anim;

    /// <summary>The hand, look-at and aim IK.</summary>
    public BipedIK? ik;

    /// <summary>The pawn's health.</summary>
    public Health? health;

    /// <summary>The walking body.</summary>
    public CharacterMovement? cm;

    /// <summary>The walking controller.</summary>
    public FirstPersonController? bfpc;

    /// <summary>The skin's walk-speed scale. Default 1.</summary>
    public float walkSpeedScale = 1f;

    /// <summary>The skin's factor on melee damage. Default 1.</summary>
    public float meleeStrengthScale = 1f;

    /// <summary>The pawn's targetable handle.</summary>
    public TargetPoint? tp;

    /// <summary>The pawn's loadout selector; removed at start-up once its visual root is handed over.</summary>
    public SkinSelector? ss;

    /// <summary>The visual root used for death and dismemberment, or none.</summary>
    public Transform? dismembermentVisualMesh;

    /// <summary>The part turned toward the aim point during melee attacks; the soldier's own transform when unset.</summary>
    public Transform? body;

    private Routine? pausedPoseRoutine;

    /// <summary>Read: the friendly teams. Write: replaces them (none clears them).</summary>
    public ICollection<AiEnums.Team>? friend
    {
        get => friendTeams;
        set
        {
            friendTeams.Clear();
            if (value is not null)
            {
                friendTeams.UnionWith(value);
            }
        }
    }

    /// <summary>The soldier declares no explicit friendly-team mask: always 0.</summary>
    public ulong SorvikExplicitFriendlyTeamsMask => 0UL;

    /// <inheritdoc cref="SorvikExplicitFriendlyTeamsMask"/>
    public ulong sorvikExplicitFriendlyTeamsMask => 0UL;

    /// <summary><see cref="dismembermentVisualMesh"/> when set, else the current skin root of the pawn's loadout selector, else none.</summary>
    public Transform? GetTransferredVisualRoot()
    {
        if (dismembermentVisualMesh != null)
        {
            return dismembermentVisualMesh;
        }
        return ss != null && ss!.currentRoot != null ? ss.currentRoot : null;
    }

    /// <summary>The loadout's collection and skin names captured at start-up, or the empty text.</summary>
    public string GetCharacterDescriptor() => characterDescriptor ?? "";

    /// <summary>The primary attack of the held weapon, for a binding that wants one entry point.</summary>
    public void att() => wc?.useWeapon();

    /// <summary>A release selection was captured at start-up; once true it stays true.</summary>
    public bool hasReleaseSelection;

    /// <summary>The release selection: skin collection index, skin index, encoded weapon id and team override index.</summary>
    public int releaseCollectionNum, releaseSkinID, releaseWeaponID, releaseTeamID;

    /// <summary>The release selection's walk behaviour.</summary>
    public AiEnums.WalkBehaviour releaseWalkBehaviour = AiEnums.WalkBehaviour.Moving;

    /// <summary>Collection asset name, collection name, skin name and skin description, separated by blanks; empty until captured.</summary>
    public string characterDescriptor = "";

    /// <summary>Always writes the five release values; true when a release selection was captured.</summary>
    public bool TryGetReleaseSelection(out int collection, out int skin, out int weaponId, out int team, out AiEnums.WalkBehaviour walkBehaviour)
    {
        collection = releaseCollectionNum;
        skin = releaseSkinID;
        weaponId = releaseWeaponID;
        team = releaseTeamID;
        walkBehaviour = releaseWalkBehaviour;
        return hasReleaseSelection;
    }

    /// <summary>Records the weapon the soldier hands back with; false (nothing changes) without a selection or for a negative id.</summary>
    public bool TrySetRuntimeReleaseWeaponID(int weaponID)
    {
        if (!hasReleaseSelection || weaponID < 0)
        {
            return false;
        }
        releaseWeaponID = weaponID;
        return true;
    }

    /// <summary><see cref="SetReleaseTeamOverride"/> with 0: no team override.</summary>
    public void ClearReleaseTeamOverride() => SetReleaseTeamOverride(0);

    /// <summary>
    /// Copies the loadout selector's collection, skin, weapon, team and walk behaviour into the release selection,
    /// and its names into <see cref="characterDescriptor"/> when the collection and skin exist. Nothing without a
    /// loadout selector.
    /// </summary>
    public void CaptureReleaseSelection()
    {
        if (ss == null)
        {
            return;
        }
        var selector = ss!;
        releaseCollectionNum = selector.collectionNum;
        releaseSkinID = selector.skinID;
        releaseWeaponID = selector.wepID;
        releaseTeamID = selector.teamID;
        releaseWalkBehaviour = selector.walkBehaviour;
        hasReleaseSelection = true;
        var collections = selector.sc;
        if (collections is null || (uint)releaseCollectionNum >= (uint)collections.Length || collections[releaseCollectionNum] is not { } collection)
        {
            return;
        }
        var skins = collection.skins;
        if (skins is null || (uint)releaseSkinID >= (uint)skins.Length || skins[releaseSkinID] is not { } skin)
        {
            return;
        }
        characterDescriptor = collection.ObjectName + " " + collection.Name + " " + skin.Name + " " + skin.Description;
    }

    /// <summary>
    /// Sets the team override the soldier hands back with (an id that is not a valid team override becomes 0), and
    /// the loadout selector's team while it still exists.
    /// </summary>
    public void SetReleaseTeamOverride(int teamID)
    {
        if (!SkinSelector.IsValidTeamOverrideID(teamID))
        {
            teamID = 0;
        }
        releaseTeamID = teamID;
        if (ss != null)
        {
            ss!.teamID = teamID;
        }
    }

    /// <summary>
    /// The walk of a soldier that rose as a zombie: the scale (at least 0.01) replaces <see cref="walkSpeedScale"/>
    /// and the walk behaviour becomes Moving. After start-up the controller's three speeds and the body's lateral
    /// and rise limits change by the ratio of the new scale to the old one; before it, start-up applies the new scale.
    /// </summary>
    public void ApplyReanimatedZombieMovementProfile(float desiredWalkSpeedScale)
    {
        float desired = MathF.Max(desiredWalkSpeedScale, 0.01f);
        if (movementProfileStarted)
        {
            float ratio = desired / MathF.Max(walkSpeedScale, 0.01f);
            if (bfpc != null)
            {
                bfpc!.forwardSpeed *= ratio;
                bfpc.backwardSpeed *= ratio;
                bfpc.strafeSpeed *= ratio;
            }
            if (cm != null)
            {
                cm!.maxLateralSpeed *= ratio;
                cm.maxRiseSpeed *= ratio;
            }
            BattleScaleCheats.RebasePlayerMovementProfile(health, ratio);
        }
        walkSpeedScale = desired;
        releaseWalkBehaviour = AiEnums.WalkBehaviour.Moving;
        if (ss != null)
        {
            ss!.walkBehaviour = AiEnums.WalkBehaviour.Moving;
        }
    }

    protected override void Start()
    {
        CaptureReleaseSelection();
        BindToCheats();
        if (wc != null)
        {
            wc!.pai = this;
            wc.ai = null;
        }
        ApplyStartSpeedProfile();
        movementProfileStarted = true;
        ApplyBattleScaleToActor();
        if (wc != null && wc!.defaultWeapon != null && wc.defaultWeapon!.Melee is { } fists && fists)
        {
            fists.damage *= meleeStrengthScale;
        }
        equipWeapon(weapon);
        // Segmented bodies follow their bones on and off screen, so the skin needs no off-screen switch here.
        if (ss != null && ss!.currentRoot != null)
        {
            dismembermentVisualMesh = ss.currentRoot;
            Destroy(ss);
            ss = null;
        }
        ApplyBattleScaleToActor();
        if (Time.TimeScale <= 0f)
        {
            pausedPoseRoutine = StartRoutine(ShowPausedPose(), pausedPoseRoutine);
        }
    }

    protected override void OnEnable()
    {
        if (movementProfileStarted)
        {
            ApplyBattleScaleToActor();
        }
    }

    protected override void OnDisable() => ResetMeleeMovementLimit();

    protected override void Update()
    {
        if (Time.TimeScale > 0f)
        {
            FixMeleeAttack();
        }
    }

    // The skin's walk scale: the body's lateral and rise limits only ever grow by it, the controller's speeds follow it.
    private void ApplyStartSpeedProfile()
    {
        if (cm != null)
        {
            cm!.maxLateralSpeed = MathF.Max(cm.maxLateralSpeed, cm.maxLateralSpeed * walkSpeedScale);
            cm.maxRiseSpeed = MathF.Max(cm.maxRiseSpeed, cm.maxRiseSpeed * walkSpeedScale);
        }
        if (bfpc != null)
        {
            bfpc!.forwardSpeed *= walkSpeedScale;
            bfpc.backwardSpeed *= walkSpeedScale;
            bfpc.strafeSpeed *= walkSpeedScale;
        }
    }

    // A pawn spawned while paused shows its posed, aiming body one frame later instead of the rest pose.
    private System.Collections.IEnumerator ShowPausedPose()
    {
        yield return null;
        if (TimeSettings.InitializeGameplayAnimatorPoseWhilePaused(anim) && ik != null && ik!.Enabled)
        {
            ik.Solve();
        }
    }

    private void BindToCheats() => CheatSettings.BindPlayer(this, SceneObject.GetComponent<PlayerDeathScript>());

    private void ApplyBattleScaleToActor() => BattleScaleCheats.ApplyToInitializedActor(health);

    // ---- Weapons, aim IK and the melee sideways limit ----

    private static readonly int attackingHash = AnimatorHash.Of("Attacking");

    /// <summary>
    /// Drops the held weapon and equips <paramref name="newWeapon"/> as the player's (none = fists). A weapon's
    /// walk-speed multiplier becomes the controller's walk-speed scale, a blade's damage is multiplied by
    /// <see cref="meleeStrengthScale"/>, and the aim IK follows the weapon.
    /// </summary>
    public void equipWeapon(Weapon? newWeapon)
    {
        dropWeapon();
        weapon = newWeapon;
        if (newWeapon != null)
        {
            // The sights are fitted as the player takes the gun, before it hears "Equipped".
            WeaponAssembly.Finish(newWeapon!.SceneObject);
        }
        if (wc != null)
        {
            wc!.overrideWeapon = newWeapon;
            wc.equipWeapon(true);
        }
        if (newWeapon is null)
        {
            return;
        }
        if (bfpc != null)
        {
            bfpc!.walkSpeedScale = newWeapon.walkSpeedMultiplier;
        }
        if (!newWeapon.range && newWeapon.Melee is { } blade && blade)
        {
            blade.damage *= meleeStrengthScale;
        }
        adjustIK();
    }

    /// <summary>
    /// Drops the held weapon into the world and takes up the fists. The controller's walk-speed scale keeps the
    /// dropped weapon's multiplier until another weapon is equipped.
    /// </summary>
    public void dropWeapon()
    {
        // Only a weapon in the hand is dropped: the loadout's weapon waits parked until start-up equips it.
        if (wc != null && wc!.overrideWeapon != null)
        {
            wc.dropWeapon();
        }
        weapon = null;
        if (wc != null)
        {
            wc!.overrideWeapon = null;
            wc.equipWeapon(true);
        }
        adjustIK();
    }

    /// <summary>
    /// A weapon with an aim-IK transform aims through the aim solver with the body's look-at off; fists and weapons
    /// without one leave the aim solver off and look with the whole body.
    /// </summary>
    public void adjustIK()
    {
        if (ik == null)
        {
            return;
        }
        var solver = ik!;
        if (weapon == null || weapon!.useAimIK == null)
        {
            solver.aim.transform = null;
            solver.aim.positionWeight = 0f;
            solver.lookAt.bodyWeight = 1f;
            return;
        }
        solver.lookAt.bodyWeight = 0f;
        solver.aim.transform = weapon.useAimIK;
        solver.aim.positionWeight = 1f;
    }

    /// <summary>
    /// The per-frame melee step (while time runs): the sideways limit of the current attack or block, the look-at
    /// weight easing off during a swing, and the body turning toward the aim point while it swings.
    /// </summary>
    public void FixMeleeAttack()
    {
        var current = wc != null ? wc!.GetWeapon() : null;
        UpdateMeleeMovementLimit(current);
        if (current is null || current.range)
        {
            return;
        }
        bool attacking = CrowdRifleGameplayBridge.GetBool(anim, attackingHash);
        float dt = Time.DeltaTime;
        if (ik != null)
        {
            float blend = Math.Clamp(dt * 25f, 0f, 1f);
            ref float weight = ref ik!.lookAt.positionWeight;
            weight += ((attacking ? 0f : 1f) - weight) * blend;
        }
        body ??= Transform;
        if (!attacking || ScreenCenter.instance is not { } aim || !aim)
        {
            return;
        }
        var turned = body!;
        var from = turned.Rotation;
        var forward = aim.Transform.Position - turned.Position;
        forward.Y = 0f;
        if (!CameraMath.TryLookRotation(forward, Vector3.UnitY, out var facing))
        {
            return;
        }
        turned.Rotation = Quaternion.Slerp(from, facing, MathF.Min(dt * 15f, 1f));
    }

    /// <summary>
    /// Sets the controller's sideways limit for this frame: during a shield block the ranged block speed (0 for
    /// other blocks), cut at once on the first blocking frame; during a melee attack one speed drawn when the attack
    /// begins, in [0.2, 0.35] × the walk-speed scale × the battle-scale movement factor, also applied at once;
    /// otherwise no limit. Nothing without a controller.
    /// </summary>
    public void UpdateMeleeMovementLimit(Weapon? current)
    {
        if (bfpc == null)
        {
            return;
        }
        bool melee = current is not null && !current.range;
        bool blocking = current is not null && wc != null && wc!.IsShieldBlockActive;
        bool attacking = melee && CrowdRifleGameplayBridge.GetBool(anim, attackingHash);
        if (blocking)
        {
            float limit = current!.HasRangedShieldBlockSecondary ? GetRangedShieldBlockMovementSpeed(current) : 0f;
            bfpc!.meleeActionLateralSpeedLimit = limit;
            if (!wasMeleeBlocking)
            {
                ClampCurrentLateralMovement(limit);
            }
        }
        else if (!attacking)
        {
            bfpc!.meleeActionLateralSpeedLimit = float.PositiveInfinity;
            meleeAttackMovementSpeed = float.PositiveInfinity;
        }
        else
        {
            if (!wasMeleeAttacking || float.IsInfinity(meleeAttackMovementSpeed))
            {
                meleeAttackMovementSpeed = GameRandom.Range(MinimumMeleeAttackMovementSpeed, MaximumMeleeAttackMovementSpeed)
                    * walkSpeedScale * BattleScaleCheats.ControlledPlayerMovementWorldScale;
                ClampCurrentLateralMovement(meleeAttackMovementSpeed);
            }
            bfpc!.meleeActionLateralSpeedLimit = meleeAttackMovementSpeed;
        }
        wasMeleeBlocking = blocking;
        wasMeleeAttacking = attacking;
    }

    /// <summary>
    /// Sideways speed while a ranged shield block holds (m/s): the controller's fastest speed × its walk-speed scale
    /// (at least 0) × the weapon's block multiplier (clamped to 0..1); 0 without a controller or weapon.
    /// </summary>
    public float GetRangedShieldBlockMovementSpeed(Weapon? blockWeapon)
    {
        if (bfpc == null || blockWeapon is null)
        {
            return 0f;
        }
        var c = bfpc!;
        float fastest = MathF.Max(c.forwardSpeed, MathF.Max(c.backwardSpeed, c.strafeSpeed));
        return fastest * MathF.Max(c.walkSpeedScale, 0f) * Math.Clamp(blockWeapon.rangedShieldBlockMovementMultiplier, 0f, 1f);
    }

    /// <summary>Cuts the body's current velocity across its up axis to <paramref name="maximumSpeed"/>, keeping the vertical part.</summary>
    public void ClampCurrentLateralMovement(float maximumSpeed)
    {
        if (cm == null)
        {
            return;
        }
        var movement = cm!;
        var up = movement.Transform.Up;
        var velocity = movement.velocity;
        var vertical = up.LengthSquared() < float.Epsilon ? Vector3.Zero : up * (Vector3.Dot(velocity, up) / up.LengthSquared());
        var lateral = velocity - vertical;
        if (lateral.LengthSquared() > maximumSpeed * maximumSpeed)
        {
            movement.velocity = vertical + Vector3.Normalize(lateral) * maximumSpeed;
        }
    }

    /// <summary>No attack or block is remembered and the controller's sideways limit is lifted.</summary>
    public void ResetMeleeMovementLimit()
    {
        wasMeleeAttacking = false;
        wasMeleeBlocking = false;
        meleeAttackMovementSpeed = float.PositiveInfinity;
        if (bfpc != null)
        {
            bfpc!.meleeActionLateralSpeedLimit = float.PositiveInfinity;
        }
    }
}
