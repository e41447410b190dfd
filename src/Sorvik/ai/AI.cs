using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Graphics.Lod;
using Sorvik.Weapons;

namespace Sorvik.Ai;

/// <summary>
/// The controller of a computer-controlled unit. The loadout (<see cref="SkinSelector"/>) writes its scales,
/// teams and spawn weapon; on the unit's first frame it applies the movement profile, equips that weapon in the
/// hand, records where it started, copies the loadout into <see cref="css"/>, removes the loadout component and
/// works out the unit's behaviour profile. Every frame in battle it runs its per-frame step (see the frame part);
/// in edit mode it is held in its placement pose. A missing component reference (weapon controller, health,
/// animator) is skipped wherever it is used.
/// </summary>
public sealed partial class AI : TakeDamage
{
    private readonly TeamSet _hate = new();
    private readonly HashSet<AiEnums.Team> _friend = new();
    private bool missingPartsReported;

    /// <summary>The unit's loadout kept after the loadout component is gone (filled on the first frame).</summary>
    public CacheSkinSelector css = new();

    /// <summary>The unit's health, or none.</summary>
    public Health? health;

    /// <summary>The unit's weapon controller, or none.</summary>
    public WeaponController? wc;

    /// <summary>The weapon the loadout gave the unit; equipped on the first frame, then none.</summary>
    public Weapon? spawnWeapon;

    /// <summary>The unit is a risen zombie.</summary>
    public bool reanimatedZombieIdentity;

    /// <summary>The unit's loadout component until the first frame consumes it.</summary>
    public SkinSelector? visual_mesh;

    /// <summary>The level-of-detail component of the unit's visible body, or none.</summary>
    public AutomaticLOD? aLOD;

    /// <summary>The unit's own targetable handle.</summary>
    public TargetPoint? selfTarget;

    /// <summary>Walk behaviour. Default Moving.</summary>
    public AiEnums.WalkBehaviour wb = AiEnums.WalkBehaviour.Moving;

    /// <summary>Attack behaviour. Default Passive.</summary>
    public AiEnums.AttackBehaviour ab = AiEnums.AttackBehaviour.Passive;

    /// <summary>Loadout factor on walking speed. Default 1.</summary>
    public float walkSpeedScale = 1f;

    /// <summary>Loadout factor on melee damage. Default 1.</summary>
    public float meleeStrengthScale = 1f;

    /// <summary>Death voice.</summary>
    public Death_Sound_Type deathSound;

    /// <summary>The unit turns its victims into zombies.</summary>
    public bool zombifiesVictims;

    /// <summary>Factor on the odds of dismemberment by this unit. Default 1.</summary>
    public float dismemberment_odds_multiplier = 1f;

    /// <summary>Addition to the odds of dismemberment by this unit. Default 0.</summary>
    public float dismemberment_odds_addition;

    /// <summary>Root of the visible body chosen by the loadout, or none.</summary>
    public Transform? dismembermentVisualMesh;

    /// <summary>The unit has died.</summary>
    public bool died;

    /// <summary>Teams this unit attacks. Writing replaces them with the given teams (a collection is required).</summary>
    public ICollection<AiEnums.Team> hate
    {
        get => _hate;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(value, _hate))
            {
                _hate.Clear();
                _hate.UnionWith(value);
            }
        }
    }

    /// <summary>Teams this unit never attacks. Writing replaces them (none leaves the set empty).</summary>
    public ICollection<AiEnums.Team>? friend
    {
        get => _friend;
        set
        {
            if (ReferenceEquals(value, _friend))
            {
                return;
            }
            _friend.Clear();
            if (value is not null)
            {
                _friend.UnionWith(value);
            }
        }
    }

    /// <summary>No explicit friendly-team mask: always 0.</summary>
    public ulong sorvikExplicitFriendlyTeamsMask => 0UL;

    /// <summary>No explicit friendly-team mask: always 0.</summary>
    public ulong SorvikExplicitFriendlyTeamsMask => 0UL;

    /// <summary>The weapon controller's current weapon, or none without a controller.</summary>
    public Weapon? weapon => wc != null ? wc!.GetWeapon() : null;

    /// <summary>The current weapon exists and is ranged.</summary>
    public bool usingRangedWeapon => weapon is { range: true };

    /// <summary>
    /// True when the unit is not walking anywhere: no agent, a disabled one, or one with no search pending, no path
    /// left to walk and hardly any speed.
    /// </summary>
    public bool notMoving => Movement is not { } m || !m.enabled
        || (!m.pathPending && (!m.hasPath || m.reachedEndOfPath) && m.velocity.LengthSquared() < 0.01f
            && !Sorvik.Navigation.NavigationQueue.HasPendingDestination(pathAgent, walkDestination, float.PositiveInfinity));

    /// <summary>The unit's path-following agent and its local avoidance, set by the unit template.</summary>
    public Sorvik.Navigation.PathAgent? pathAgent;
    public Sorvik.Navigation.LocalAvoidanceAgent? avoidanceAgent;

    /// <summary>The movement facade of the unit's path-following agent; none without one.</summary>
    public Sorvik.Navigation.ActorMovement? Movement
    {
        get
        {
            // PERF: asked many times a step; the facade is kept while the agent and the facades' epoch stay.
            var agent = pathAgent;
            if (agent is null || !agent)
            {
                return null;
            }
            int epoch = Sorvik.Navigation.ActorMovement.Epoch;
            if (!ReferenceEquals(agent, movementAgent) || movementEpoch != epoch)
            {
                movement = Sorvik.Navigation.ActorMovement.For(agent);
                movementAgent = agent;
                movementEpoch = epoch;
            }
            return movement;
        }
    }

    private Sorvik.Navigation.ActorMovement? movement;
    private Sorvik.Navigation.PathAgent? movementAgent;
    private int movementEpoch;

    /// <summary>The loadout descriptor, or the empty string.</summary>
    public string GetCharacterDescriptor() => aiCharacterDescriptor ?? "";

    /// <summary>The training level.</summary>
    public float GetTrainingLevel() => aiTrainingLevel;

    /// <summary>
    /// The active enemy while the unit has health, is alive and the enemy is still one it may fight
    /// (<see cref="IsValidEnemyTarget"/>); otherwise false with no enemy. Asked by the cinematic director.
    /// </summary>
    public bool TryGetCinematicEngagement(out TargetPoint? enemy)
    {
        enemy = null;
        if (health == null || health!.isDead() || died || !IsValidEnemyTarget(activeEnemy))
        {
            return false;
        }
        enemy = activeEnemy;
        return true;
    }

    /// <summary>The transform that carries the unit's visible body: the kept visual root, else the loadout's root, else none.</summary>
    public Transform? GetTransferredVisualRoot()
    {
        if (dismembermentVisualMesh != null)
        {
            return dismembermentVisualMesh;
        }
        return visual_mesh != null && visual_mesh!.currentRoot != null ? visual_mesh.currentRoot : null;
    }

    /// <summary>The hip (entry 1 of <see cref="root_hip"/>) when there is one, else the unit's own transform.</summary>
    public Transform GetFallbackDeathHitTransform()
    {
        if (root_hip.Length > 1 && root_hip[1] != null)
        {
            return root_hip[1]!;
        }
        return Transform;
    }

    protected override void Awake()
    {
        // Disabling the procedural leg animator while the leg-IK switch is off waits for procedural leg IK; units carry none.
        int phase = nextTimerPhase++;
        myTimer.SetDeterministicInitialPhase(phase);
        animationCadence.SetInitialPhase(phase);
        if (anim != null)
        {
            anim!.KeepAnimatorStateOnDisable = true;
            // Fleeing units switch to the coward controller; each unit gets its own.
            coward = AnimationLibrary.Instantiate(AnimationLibrary.CowardController) ?? coward;
            // The climb a chase may play; each unit gets its own.
            pursuitTraversalClimbController = AnimationLibrary.Instantiate(PursuitClimbAnimation.ControllerName) ?? pursuitTraversalClimbController;
        }
    }

    protected override void OnEnable()
    {
        nextRangedDamageRepositionTime = -1f;
        ResetPursuitTraversalLifetime(false);
        InvalidatePerceptionOwner();
        CrowdRifleGameplayBridge.Suspend(this, globallySuspended);
        StockRifleGameplayOwner.ObserveEnabled(this);
        placementPoseKnown = false;
        TimeSettings.RegisterGameplayAnimator(anim);
        if (movementProfileStarted)
        {
            Movement?.ResumeOwner();
            BattleScaleCheats.ApplyToInitializedActor(this);
        }
    }

    protected override void Start()
    {
        ReportMissingParts();
        myTimer.Clear();
        ApplyFirstFrameMovementProfile();
        movementProfileStarted = true;
        ApplyStartedMovementFactor();
        BattleScaleCheats.ApplyToInitializedActor(this);
        var defaultMelee = wc != null && wc!.defaultWeapon != null ? wc.defaultWeapon!.GetComponent<MeleeWeapon>() : null;
        if (defaultMelee is not null)
        {
            defaultMelee.damage *= meleeStrengthScale;
        }
        equipWeapon(spawnWeapon == null ? null : spawnWeapon);
        if (GameState.isEditing && anim != null && anim!.HasController && anim.IsActiveAndEnabled)
        {
            if (Time.TimeScale > 0f)
            {
                anim.Rebind();
                anim.Update(0f);
            }
            TimeSettings.RegisterGameplayAnimator(anim);
        }
        spawnWeapon = null;
        RefreshWeaponState();
        if (wc != null)
        {
            wc!.pai = null;
            wc.ai = this;
            wc.RefreshEquippedWeaponLODOwnership();
        }
        start_point = Transform.Position;
        placementForward = Transform.Forward;
        rangedFrontContact = null;
        stuck_pos = start_point;
        ConsumeLoadout();
        InitializeAiBehaviorProfile();
        BattleScaleCheats.ApplyToInitializedActor(this);
        Movement?.Initialize(avoidanceAgent, wb != AiEnums.WalkBehaviour.Stationary);
        // Fully set up (weapon controller wired, loadout and behaviour applied): the unit may now be a crowd candidate.
        stockRifleOwnerInitialized = true;
        CrowdRifleGameplayBridge.ObserveFreshPlacementReset(this);
    }

    private void ReportMissingParts()
    {
        if (missingPartsReported)
        {
            return;
        }
        missingPartsReported = true;
        string missing = (wc == null ? " weapon controller" : "") + (health == null ? " health" : "");
        if (missing.Length > 0)
        {
            Log.Warning("Unit '" + SceneObject.Name + "' has no" + missing + "; it runs with those parts skipped.");
        }
    }

    /// <summary>
    /// The unit's own walk: a walking unit takes the "aiAvoidance" setting on its local avoidance, its skin's walk
    /// speed scale on the agent's speed, an acceleration of at least twice that speed, and may move; a Stationary
    /// unit may not move at all. A unit without an agent has nothing to set.
    /// </summary>
    private void ApplyFirstFrameMovementProfile()
    {
        if (Movement is not { } m)
        {
            return;
        }
        if (wb == AiEnums.WalkBehaviour.Stationary)
        {
            m.canMove = false;
            return;
        }
        m.SetAvoidanceEnabled(avoidanceAgent, AvoidanceSettingOn);
        m.maxSpeed *= walkSpeedScale;
        m.acceleration = MathF.Max(m.acceleration, 2f * m.maxSpeed);
        m.canMove = true;
    }

    /// <summary>Local avoidance between units is on: the "aiAvoidance" setting is exactly 1 (a missing setting is off).</summary>
    private static bool AvoidanceSettingOn => GameSettings.TryGetValue("aiAvoidance", out float v) && v == 1f;

    /// <summary>
    /// Puts <paramref name="given"/> (or the default weapon when none) in the unit's hand and forgets all memory bound
    /// to the previous weapon. While time is stopped or animation is being evaluated the equip is retried later.
    /// </summary>
    public void equipWeapon(Weapon? given)
    {
        if (pursuitAnimationLease is not null)
        {
            return;
        }
        if (Time.TimeScale <= 0f || MustDeferAnimationMutation())
        {
            DeferAnimationMutation(() => equipWeapon(given));
            return;
        }
        if (!CrowdRifleGameplayBridge.BeforeEquipmentMutation(this) || IsDeadOrDied())
        {
            return;
        }
        pendingManualAnimatorDelta = 0f;
        SorvikAnimatorBatchScheduler.Cancel(this);
        placementPoseKnown = false;
        RestorePlacementPose();
        if (wc == null)
        {
            return;
        }
        if (wc!.overrideWeapon != null)
        {
            dropWeapon();
        }
        wc.ai = this;
        wc.pai = null;
        wc.overrideWeapon = given;
        wc.equipWeapon(false);
        var held = weapon;
        // The animator takes the weapon's controller; a weapon without one leaves the unit in its stance.
        var controller = held?.ac;
        if (anim != null && controller is not null)
        {
            SwitchAnimatorControllerAndEvaluatePose(controller);
        }
        else
        {
            UnitStance.Relaxed(wc.rig, held?.GetComponent<WeaponModel>()?.Descriptor, deathSound == Death_Sound_Type.Zombie);
        }
        if (given is not null)
        {
            // A carried weapon changes the walk speed; the speed before it comes back when the weapon is dropped.
            if (wb != AiEnums.WalkBehaviour.Stationary && Movement is { } m)
            {
                navSpeedBeforeOverrideWeapon = m.maxSpeed;
                m.maxSpeed *= given.walkSpeedMultiplier;
            }
            var melee = given.GetComponent<MeleeWeapon>();
            if (melee is not null)
            {
                melee.damage *= meleeStrengthScale;
            }
        }
        RefreshWeaponState();
    }

    /// <summary>Gives back the carried weapon (the unit holds its default weapon again) and forgets the weapon-bound memory.</summary>
    public void dropWeapon()
    {
        if (pursuitAnimationLease is not null)
        {
            return;
        }
        if (MustDeferAnimationMutation())
        {
            DeferAnimationMutation(dropWeapon);
            return;
        }
        if (!CrowdRifleGameplayBridge.BeforeEquipmentMutation(this) || IsDeadOrDied())
        {
            return;
        }
        if (wc != null)
        {
            bool carried = wc!.overrideWeapon != null;
            wc.dropWeaponDeath();
            if (carried)
            {
                RestoreSpeedBeforeOverrideWeapon();
            }
            wc.equipWeapon(false);
        }
        RefreshWeaponState();
    }

    /// <summary>Forgets everything bound to the previous weapon: held fire, pot-shot and glass memories, reposition requests, extra range, melee intent.</summary>
    public void RefreshWeaponState()
    {
        nextRangedDamageRepositionTime = -1f;
        ClearMeleeAttackIntent(true);
        ClearCloseMeleeHitEscape();
        extraRangeWeapon = weapon;
        extra_range = 0f;
        lastAttackRangeEvaluationTime = -1f;
        ForgetFireMemories();
    }

    private bool IsDeadOrDied() => died || (health != null && health!.isDead());

    private void ConsumeLoadout()
    {
        var loadout = visual_mesh;
        if (loadout == null)
        {
            return;
        }
        CaptureAiCharacterDescriptor(loadout);
        if (loadout!.currentRoot != null)
        {
            dismembermentVisualMesh = loadout.currentRoot;
            css.collectionNum = loadout.collectionNum;
            css.skinID = loadout.skinID;
            css.wepID = loadout.wepID;
            css.teamID = loadout.teamID;
            css.walkBehaviour = loadout.walkBehaviour;
            Destroy(loadout);
            visual_mesh = null;
        }
    }
}
