using System.Numerics;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The attack component of a rocket launcher: one rocket, then a reload. It runs a two-state cycle (no rocket,
/// rocket loaded) with a timed load and a timed recovery after each shot, puts the loading controller on the
/// wielder's animator while loading and the firing controller once loaded, and carries the visible rocket from the
/// launcher to the left hand and back during the reload animation ("SpawnVisual", "InsertVisual"). The rocket
/// itself is launched by the weapon's <see cref="ProjectileWeapon"/> on "SpawnProjectile". Times are level
/// seconds (scaled); every duration passes through the weapon's player action scaling. With the player's
/// infinite ammunition the launcher stays loaded.
/// </summary>
public partial class RPGHelper : RequestAttackAi
{
    public const int NoRocket = 0;
    public const int RocketLoaded = 1;

    /// <summary>Seconds an AI wielder waits after the equip before its first shot.</summary>
    public const float AiInitialFireDelay = 0.6f;

    /// <summary>Seconds a reload takes.</summary>
    public const float LoadDuration = 4f;

    /// <summary>Seconds after a shot before the launcher acts again.</summary>
    public const float FireRecoveryDuration = 1.1f;

    /// <summary>Seconds an abandoned shot keeps the launcher from acting.</summary>
    public const float CancelDuration = 0.25f;

    /// <summary>The weapon, looked up on first need.</summary>
    public Weapon? w;

    /// <summary>The controllers the wielder's animator runs while reloading and while loaded.</summary>
    public AnimatorController? load_ac, fire_ac;

    /// <summary>Names of the generated controllers for <see cref="load_ac"/> and <see cref="fire_ac"/>, made fresh for every copy on wake; none keeps the fields.</summary>
    public string? loadControllerName, fireControllerName;

    /// <summary>The visible rocket; its first child is its grip point.</summary>
    public Transform? visualRPG;

    /// <summary>The aim target of the upper-body aim, put under the wielder's head on equip.</summary>
    public Transform? ikAim;

    /// <summary>The rocket's local pose on the launcher, cached once.</summary>
    public Vector3 starting_local_pos;
    public Quaternion starting_local_rotation = Quaternion.Identity;
    public bool startingPoseCached;

    /// <summary>The player asked for a reload while empty.</summary>
    public bool manualReloadRequested;

    /// <summary>The rocket is in the left hand.</summary>
    public bool holding_rpg;

    /// <summary>Earliest level time of the next shot.</summary>
    public float nextAttackTime = -1f;

    /// <summary>The animator that receives "Attacking".</summary>
    public Animator? _cAnim;

    /// <summary>Latched once the current action's time has passed; cleared when a load or shot starts.</summary>
    public bool canFireAgain;

    /// <summary>An AI shot is under way.</summary>
    public bool aiAttackInProgress;

    /// <summary>Level time at which the current action (load, fire recovery, cancel) ends.</summary>
    public float stateTimer = -1f;

    /// <summary>-1 before the first equip, then <see cref="NoRocket"/> or <see cref="RocketLoaded"/>.</summary>
    public int state = -1;

    private static readonly Quaternion AimTargetOffset = Sorvik.Core.CameraMath.Euler(-9.948f, -6.768f, -13.078f);

    private static float Now => Time.TimeSinceLevelLoad;

    // The load as a deferred action, made once.
    private Action? beginLoad;

    private Weapon? W
    {
        get
        {
            if (w is null || !w)
            {
                w = GetComponent<Weapon>();
            }
            return w;
        }
    }

    protected override void Awake()
    {
        if (loadControllerName is not null)
        {
            load_ac = Sorvik.Content.AnimationLibrary.Instantiate(loadControllerName) ?? load_ac;
        }
        if (fireControllerName is not null)
        {
            fire_ac = Sorvik.Content.AnimationLibrary.Instantiate(fireControllerName) ?? fire_ac;
        }
        CacheStartingPose();
    }

    protected override void OnDisable() => manualReloadRequested = false;

    private bool ActionPassed => stateTimer < Now;

    private bool ShotDue => nextAttackTime <= Now;

    private AnimatorController? CurrentController => W?.ac;

    private Animator? AttackAnimator => _cAnim != null ? _cAnim : W?.GetAnim();

    private float ScaleActionDuration(float seconds) => W is { } weapon ? weapon.ScalePlayerActionDuration(seconds) : seconds;

    private void SetAttacking(bool value)
    {
        if (AttackAnimator is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, AttackingAnimatorParameter, value);
        }
    }

    /// <summary>The weapon is the player's and is its weapon controller's current weapon.</summary>
    public bool HasControlledOwner => W is { } weapon && weapon.isPlayer && weapon.wc != null && ReferenceEquals(weapon.wc!.GetWeapon(), weapon);

    /// <summary>The player's infinite ammunition applies to the weapon.</summary>
    public bool UsesInfinitePlayerAmmo() => W is { } weapon && weapon.UsesInfinitePlayerAmmo;

    // ---- The attack request ----

    public override void RequestAttackAI(Animator? cachedAnim)
    {
        if (state == RocketLoaded && !ShotDue)
        {
            return;
        }
        if (ActionPassed)
        {
            canFireAgain = true;
        }
        if (!canFireAgain)
        {
            return;
        }
        _cAnim = cachedAnim;
        Attack();
    }

    public override bool CanStartAiAttack(Animator? cachedAnim) =>
        state == RocketLoaded && W is { } weapon && fire_ac is not null && ReferenceEquals(weapon.ac, fire_ac) && ShotDue && (canFireAgain || ActionPassed);

    public override bool ShouldValidateAiFireSafety(Animator? cachedAnim) => CanStartAiAttack(cachedAnim);

    public override bool IsAiAttackInProgress(Animator? cachedAnim) => aiAttackInProgress && state == NoRocket;

    // ---- Messages ----

    /// <summary>"Equipped": the player's launcher starts empty (loaded with infinite ammunition), an AI's loaded with its first shot a moment away.</summary>
    public void Equipped()
    {
        manualReloadRequested = false;
        holding_rpg = false;
        canFireAgain = false;
        aiAttackInProgress = false;
        CacheStartingPose();
        var weapon = W;
        _cAnim = weapon?.GetAnim();
        float now = Now;
        AnimatorController? controller;
        bool shown;
        if (weapon is { isPlayer: true })
        {
            if (UsesInfinitePlayerAmmo())
            {
                state = RocketLoaded;
                stateTimer = now;
                controller = fire_ac;
                shown = true;
            }
            else
            {
                state = NoRocket;
                stateTimer = 0f;
                controller = load_ac;
                shown = false;
            }
            nextAttackTime = -1f;
        }
        else
        {
            state = RocketLoaded;
            stateTimer = nextAttackTime = now + AiInitialFireDelay;
            controller = fire_ac;
            shown = true;
        }
        SetWeaponController(controller, true);
        ResetRocketVisual(shown);
        SetAttacking(false);
        if (ikAim != null && weapon?.wc is { } wc && wc.head != null)
        {
            ikAim.SetParent(wc.head, worldPositionStays: false);
            ikAim.LocalPosition = Vector3.Zero;
            ikAim.LocalRotation = AimTargetOffset;
        }
    }

    /// <summary>"Attack" (and the AI's request): fires when loaded and due, starts the load when empty; nothing while the current action runs.</summary>
    public void Attack()
    {
        manualReloadRequested = false;
        if (UsesInfinitePlayerAmmo() && !ReferenceEquals(CurrentController, fire_ac))
        {
            MakeRocketReadyForInfiniteAmmo(true);
        }
        if (ActionPassed)
        {
            canFireAgain = true;
        }
        if (!canFireAgain)
        {
            return;
        }
        if (state == RocketLoaded)
        {
            if (fire_ac is not null && ReferenceEquals(CurrentController, fire_ac) && ShotDue)
            {
                BeginFire();
            }
        }
        else if (state == NoRocket)
        {
            BeginLoad();
        }
    }

    /// <summary>The AI's attack: the same as <see cref="Attack"/>.</summary>
    public void AttackAi() => Attack();

    /// <summary>"SpawnProjectile": the rocket has left; the visual on the launcher is hidden and the next shot is timed.</summary>
    public void SpawnProjectile()
    {
        if (visualRPG != null)
        {
            visualRPG.LocalPosition = starting_local_pos;
            visualRPG.SceneObject.SetActive(false);
        }
        W?.successful_attack();
        nextAttackTime = UsesInfinitePlayerAmmo() ? stateTimer : Now + ScaleActionDuration(1f + GameRandom.Range(1.2f, 2.5f));
    }

    /// <summary>"EmptyOut", the player's forced reload: loads when empty and the current action has passed.</summary>
    public void EmptyOut()
    {
        if (Time.TimeScale <= 0f || !HasControlledOwner || UsesInfinitePlayerAmmo() || state != NoRocket)
        {
            return;
        }
        manualReloadRequested = true;
        if (ActionPassed)
        {
            BeginLoad();
        }
    }

    /// <summary>"CancelBufferedAttack": forgets a reload the player asked for.</summary>
    public void CancelBufferedAttack() => manualReloadRequested = false;

    /// <summary>Abandons a shot: loaded again, free to act a quarter second later.</summary>
    public void CancelProjectileAttack()
    {
        state = RocketLoaded;
        canFireAgain = true;
        aiAttackInProgress = false;
        stateTimer = nextAttackTime = Now + ScaleActionDuration(CancelDuration);
        SetAttacking(false);
    }

    // ---- Load and fire ----

    /// <summary>Starts the load: loaded at once in state, but the firing controller comes in when the load time has passed.</summary>
    public void BeginLoad()
    {
        // A copy of this component may carry the original's delegate: it is made again for this one.
        if (!ReferenceEquals(beginLoad?.Target, this))
        {
            beginLoad = BeginLoad;
        }
        if (DeferAnimationChange(beginLoad))
        {
            return;
        }
        if (UsesInfinitePlayerAmmo())
        {
            MakeRocketReadyForInfiniteAmmo(true);
            return;
        }
        aiAttackInProgress = false;
        manualReloadRequested = false;
        stateTimer = Now + ScaleActionDuration(LoadDuration);
        state = RocketLoaded;
        canFireAgain = false;
        SetWeaponController(load_ac, true);
        SetAttacking(true);
    }

    /// <summary>Fires the loaded rocket through the weapon and starts the recovery.</summary>
    public void BeginFire()
    {
        aiAttackInProgress = true;
        stateTimer = Now + ScaleActionDuration(FireRecoveryDuration);
        if (W is not { } weapon || !weapon.TrySpawnProjectileActual())
        {
            return;
        }
        state = UsesInfinitePlayerAmmo() ? RocketLoaded : NoRocket;
        canFireAgain = false;
        SetAttacking(true);
    }

    /// <summary>Loaded at once on the firing controller, for the player's infinite ammunition.</summary>
    public void MakeRocketReadyForInfiniteAmmo(bool applyControllerImmediately)
    {
        if (W is { } weapon && weapon.GetAnim() is not null)
        {
            weapon.StopAttack();
        }
        float now = Now;
        state = RocketLoaded;
        stateTimer = now;
        nextAttackTime = MathF.Min(nextAttackTime, now);
        canFireAgain = true;
        aiAttackInProgress = false;
        SetWeaponController(fire_ac, applyControllerImmediately);
        ResetRocketVisual(true);
        SetAttacking(false);
    }

    protected override void Update()
    {
        if (W is not { } weapon || Time.TimeScale <= 0f)
        {
            return;
        }
        if (manualReloadRequested)
        {
            if (!HasControlledOwner || UsesInfinitePlayerAmmo() || state != NoRocket)
            {
                manualReloadRequested = false;
            }
            else if (ActionPassed)
            {
                BeginLoad();
            }
        }
        if (UsesInfinitePlayerAmmo() && (state == NoRocket || (load_ac is not null && ReferenceEquals(CurrentController, load_ac))))
        {
            MakeRocketReadyForInfiniteAmmo(true);
        }
        if (state == NoRocket && ActionPassed)
        {
            aiAttackInProgress = false;
            if (!weapon.isPlayer && weapon.wc != null)
            {
                // AI wielders reload by themselves.
                _cAnim = weapon.GetAnim();
                BeginLoad();
            }
            else if (load_ac is not null && !ReferenceEquals(CurrentController, load_ac))
            {
                SetWeaponController(load_ac, false);
            }
        }
        else if (state == RocketLoaded && ActionPassed)
        {
            aiAttackInProgress = false;
            if (fire_ac is not null && !ReferenceEquals(CurrentController, fire_ac))
            {
                SetWeaponController(fire_ac, false);
            }
            if (visualRPG != null && !visualRPG.SceneObject.ActiveSelf)
            {
                ResetRocketVisual(true);
            }
        }
        if (weapon.UsesRapidPlayerFire && weapon.wc is { } wc && ReferenceEquals(wc.GetWeapon(), weapon) && wc.IsPrimaryAttackHeld
            && ActionPassed && ShotDue)
        {
            wc.useWeapon();
        }
    }
}
