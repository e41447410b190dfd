using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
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
public sealed partial class PlayerAI : Component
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

    // Least form: binds nothing until the cheat registry binds players; then CheatSettings.BindPlayer(this, the
    // PlayerDeathScript on this object).
    private void BindToCheats()
    {
    }

    // Least form: nothing to apply while the battle-scale cheats leave the player's soldier at scale 1; then
    // BattleScaleCheats.ApplyToInitializedActor(health).
    private void ApplyBattleScaleToActor()
    {
    }
}
