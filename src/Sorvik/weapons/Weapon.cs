using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Lod;

namespace Sorvik.Weapons;

/// <summary>
/// The component on the root of every weapon model (held, lying loose or previewed). It holds the weapon's
/// authored data, is the one object the wielder's <see cref="WeaponController"/>, the unit AI and the player drive
/// the weapon through, and relays every step of an attack, reload or secondary action to the attack components on
/// the same object as named messages. Animation parameters on the wielder's animator go through
/// <see cref="CrowdRifleGameplayBridge"/>. Distances are in metres at normal battle scale.
/// </summary>
public partial class Weapon : Component, ILoosePropBlocker
{
    private static readonly int AttackingHash = AnimatorHash.Of("Attacking");
    private static readonly int AttackStyleHash = AnimatorHash.Of("AttackStyle");
    private static readonly int UseSecondaryHash = AnimatorHash.Of("UseSecondary");
    private static readonly int RangedShieldBlockingHash = AnimatorHash.Of("RangedShieldBlocking");
    private static readonly int ReloadingHash = AnimatorHash.Of("Reloading");
    private static readonly int SingleInsertHash = AnimatorHash.Of("SingleInsert");
    private static readonly int IsBoltingHash = AnimatorHash.Of("isBolting");

    /// <summary>Factor on the wielder's movement speed while equipped. Default 1.</summary>
    public float walkSpeedMultiplier = 1f;

    /// <summary>The weapon controller wielding the weapon, or none while it lies unused.</summary>
    public WeaponController? wc;

    /// <summary>The weapon's own level-of-detail component, used while nobody wields it.</summary>
    public AutomaticLOD? _aLOD;

    /// <summary>The AI wielder's upper-body aim solver (set by the AI on equip, cleared on its death).</summary>
    public AiAim? aiAim;

    /// <summary>Held in the right hand holder (false: the left one). Default true.</summary>
    public bool rightHand = true;

    /// <summary>A dropped weapon becomes a free rigid body. Default true.</summary>
    public bool physical = true;

    /// <summary>What the secondary button does. Default None.</summary>
    public SecondaryType hasSecondary = SecondaryType.None;

    /// <summary>The weapon's name, a localisation key ("$$mauser_kar98k"); the pickers list weapons by it and collection weapon codes hash it.</summary>
    public string name = "";

    /// <summary>The animation controller the wielder's animator runs while this weapon is equipped.</summary>
    public AnimatorController? ac;

    /// <summary>Name of the generated controller this weapon animates with (made fresh for every copy on wake); none keeps <see cref="ac"/>.</summary>
    public string? animationControllerName;

    /// <summary>Aim reference of the weapon: the AI's aim point and the last-resort muzzle.</summary>
    public Transform? useAimIK;

    /// <summary>The grip point brought onto the wielder's hand holder.</summary>
    public Transform? hand_holder;

    /// <summary>The wielder's animator bound to the weapon.</summary>
    public Animator? cachedAnim;

    /// <summary>The weapon is held by the player's soldier.</summary>
    public bool isPlayer;

    /// <summary>A ranged weapon (false: melee).</summary>
    public bool range;

    /// <summary>A ranged weapon whose secondary action is a shield block.</summary>
    public bool ranged_shield_block;

    /// <summary>The player may fire while holding the ranged shield block. Default false.</summary>
    public bool allowPlayerFireWhileRangedShieldBlocking;

    /// <summary>Movement factor of the player during a ranged shield block. Default 0.</summary>
    public float rangedShieldBlockMovementMultiplier;

    /// <summary>Factor on the player's shot cooldown during a ranged shield block. Default 1.</summary>
    public float rangedShieldBlockShotCooldownMultiplier = 1f;

    /// <summary>The wielder may attack from somewhat beyond <see cref="attackRange"/>. Default true.</summary>
    public bool allowExtraRange = true;

    /// <summary>The animator rapid fire sped up, its speed before, and whether it is sped up now.</summary>
    public Animator? rapidFireAnimator;
    public float animatorSpeedBeforeRapidFire = 1f;
    public bool rapidFireAnimatorAccelerated;

    /// <summary>Override of the derived movement mode while attacking. Default Auto.</summary>
    public AiAttackMovementMode aiAttackMovementMode = AiAttackMovementMode.Auto;

    /// <summary>Seconds the AI wielder stays planted after an attack. Default 0.3.</summary>
    public float aiAttackRecoverySeconds = 0.3f;

    /// <summary>Override of the derived tactical role. Default Auto.</summary>
    public AiWeaponRole aiWeaponRole = AiWeaponRole.Auto;

    /// <summary>Override of the derived era (0 modern .. 1 oldest) when 0 or more. Default -1.</summary>
    public float aiWeaponEraOverride = -1f;

    /// <summary>Nearer and farther end of the wielder's preferred distance to its enemy.</summary>
    public Vector2 stanceRange;

    /// <summary>Distance from which the wielder attacks. Default 1.8 (arm's reach with a blade).</summary>
    public float attackRange = 1.8f;

    /// <summary>Number of authored attack styles ("AttackStyle" 0 .. rnd_attack - 1).</summary>
    public int rnd_attack;

    /// <summary>Styles the player never rolls.</summary>
    public List<int> player_ignore_attacks = new();

    /// <summary>Styles the AI never uses with calibrated reach.</summary>
    public List<int> ai_ignore_attacks = new();

    /// <summary>Styles that are shield blocks.</summary>
    public List<int> melee_block_attack_styles = new();

    /// <summary>2 marks valid calibrated melee reach. Default 0.</summary>
    public int ai_melee_reach_calibration_version;

    /// <summary>Strength written into the damage of this weapon's hits. Default Weak.</summary>
    public DismembermentStrength dismemberment_strength = DismembermentStrength.Weak;

    /// <summary>Dismember chance of its hits. Default 0.</summary>
    public float dismemberment_chance;

    /// <summary>The wound decal set its hits carry (the payload's decal slot); none leaves no wound.</summary>
    public Sorvik.Combat.Bodies.DecalCollection? decals;

    /// <summary>Counts successful attacks (wraps at 2^32); readers compare it with a value they remembered.</summary>
    public uint successfulAttackRevision;

    // Attack components on this object, looked up once per lifetime.
    private MeleeWeapon? meleeHelper;
    private OnOffWeapon? onOffHelper;
    private BowHelper? bowHelper;
    private NinjaThrowHelper? ninjaHelper;
    private RPGHelper? rpgHelper;
    private ProjectileWeapon? projectileHelper;
    private RaycastWeapon? raycastHelper;
    private ProjectileGunWeapon? projectileGunHelper;
    private bool weaponHelpersCached;

    private bool usesSuccessfulAttackSignalCached, usesSuccessfulAttackSignal;

    // AI style roll and ranged shield block state, kept by the AI attack request.
    internal float nextAiAttackStyleRollTime = -1f;
    internal bool cachedAiAttackDecisionWasShieldBlock;
    internal int cachedAiShieldBlockAttackStyle = -1;
    internal bool aiRangedShieldBlockActive;
    internal float aiRangedShieldBlockEndTime = -1f;

    protected override void Awake()
    {
        // A controller serves one animator at a time: every weapon copy gets its own.
        if (animationControllerName is not null)
        {
            ac = Sorvik.Content.AnimationLibrary.Instantiate(animationControllerName) ?? ac;
        }
        // The attack components are looked up on first need, once they are all on the object.
        weaponHelpersCached = false;
    }

    protected override void OnDisable()
    {
        ClearAiRangedShieldBlock();
        RestorePlayerAttackAnimationSpeed();
    }

    private void CacheWeaponHelpers()
    {
        if (weaponHelpersCached)
        {
            return;
        }
        weaponHelpersCached = true;
        meleeHelper = GetComponent<MeleeWeapon>();
        onOffHelper = GetComponent<OnOffWeapon>();
        bowHelper = GetComponent<BowHelper>();
        ninjaHelper = GetComponent<NinjaThrowHelper>();
        rpgHelper = GetComponent<RPGHelper>();
        projectileHelper = GetComponent<ProjectileWeapon>();
        raycastHelper = GetComponent<RaycastWeapon>();
        projectileGunHelper = GetComponent<ProjectileGunWeapon>();
    }

    /// <summary>The hit-scan gun on this weapon, or none.</summary>
    public RaycastWeapon? Raycast
    {
        get
        {
            CacheWeaponHelpers();
            return raycastHelper;
        }
    }

    /// <summary>The projectile gun on this weapon, or none.</summary>
    public ProjectileGunWeapon? ProjectileGun
    {
        get
        {
            CacheWeaponHelpers();
            return projectileGunHelper;
        }
    }

    /// <summary>The blade on this weapon, or none.</summary>
    public MeleeWeapon? Melee
    {
        get
        {
            CacheWeaponHelpers();
            return meleeHelper;
        }
    }

    private static bool Exists(Component? c) => c is not null && c;

    // ---- Binding and queries ----

    /// <summary>Binds the wielder's animator; a different animator that rapid fire had sped up gets its speed back first.</summary>
    public void BindAnimator(Animator? ownerAnimator)
    {
        if (rapidFireAnimatorAccelerated && !ReferenceEquals(rapidFireAnimator, ownerAnimator))
        {
            RestorePlayerAttackAnimationSpeed();
        }
        cachedAnim = ownerAnimator;
    }

    /// <summary>The bound animator, or none.</summary>
    public Animator? GetAnim() => cachedAnim != null ? cachedAnim : null;

    private Animator? Anim => cachedAnim != null ? cachedAnim : null;

    /// <summary>
    /// Where the weapon is aimed: for an AI wielder its aim solver's target; none for the player's weapon (no
    /// screen-centre aim point exists without the player's camera) or without a source.
    /// </summary>
    public Vector3? GetAimPosition()
    {
        if (isPlayer)
        {
            return null;
        }
        return aiAim is not null && aiAim ? aiAim.Target.Position : null;
    }

    private AI? WielderAi => wc != null && wc!.ai != null ? wc.ai : null;

    /// <summary>The AI wielder's level of detail; -1 for the player's weapon; else the weapon's own applied level, 0 without a component.</summary>
    public int GetLODLevel()
    {
        if (isPlayer)
        {
            return -1;
        }
        if (WielderAi is { } ai)
        {
            return ai.currentLOD;
        }
        return _aLOD != null ? _aLOD!.m_nCurrentLOD : 0;
    }

    /// <summary>The AI wielder's on-screen flag; true for the player's weapon; else the weapon's own, true without one.</summary>
    public bool GetOnScreen()
    {
        if (isPlayer)
        {
            return true;
        }
        if (WielderAi is { } ai)
        {
            return ai.onScreen;
        }
        return _aLOD == null || _aLOD!.GetOnScreen();
    }

    /// <summary>A plain AI gun: exactly a weapon, ranged, not the player's, and a lone hit-scan or projectile gun as its attack handler.</summary>
    public bool SupportsCommonRangedAnimationPhase
    {
        get
        {
            CacheWeaponHelpers();
            if (GetType() != typeof(Weapon) || !range || isPlayer || Exists(meleeHelper) || Exists(onOffHelper) || Exists(bowHelper)
                || Exists(ninjaHelper) || Exists(rpgHelper) || Exists(projectileHelper))
            {
                return false;
            }
            var handler = GetAiAttackHandler();
            if (handler is null)
            {
                return false;
            }
            return (handler.GetType() == typeof(RaycastWeapon) && !Exists(projectileGunHelper))
                || (handler.GetType() == typeof(ProjectileGunWeapon) && !Exists(raycastHelper));
        }
    }

    /// <summary>A hit-scan gun, projectile gun or rocket launcher is present.</summary>
    public bool SupportsManualReload
    {
        get
        {
            CacheWeaponHelpers();
            return Exists(raycastHelper) || Exists(projectileGunHelper) || Exists(rpgHelper);
        }
    }

    /// <summary>The gun is reloading, has a reload requested, or is in a bolt state other than idle.</summary>
    public bool IsReloadActionInProgress()
    {
        CacheWeaponHelpers();
        if (Exists(raycastHelper))
        {
            return raycastHelper!.isReloading || raycastHelper.reloadRequested || raycastHelper.boltState != 0;
        }
        if (Exists(projectileGunHelper))
        {
            return projectileGunHelper!.isReloading || projectileGunHelper.reloadRequested || projectileGunHelper.boltState != 0;
        }
        return false;
    }

    /// <summary>Either gun is reloading or cycling its bolt.</summary>
    public bool IsReloadOrCycleInProgress()
    {
        CacheWeaponHelpers();
        return (Exists(raycastHelper) && (raycastHelper!.isReloading || raycastHelper.boltState == 2))
            || (Exists(projectileGunHelper) && (projectileGunHelper!.isReloading || projectileGunHelper.boltState == 2));
    }

    /// <summary>The weapon has a component whose attacks advance <see cref="SuccessfulAttackRevision"/>.</summary>
    public bool UsesSuccessfulAttackSignal
    {
        get
        {
            if (!usesSuccessfulAttackSignalCached)
            {
                CacheWeaponHelpers();
                usesSuccessfulAttackSignal = Exists(raycastHelper) || Exists(projectileGunHelper) || Exists(bowHelper) || Exists(ninjaHelper)
                    || Exists(rpgHelper) || Exists(onOffHelper) || Exists(meleeHelper);
                usesSuccessfulAttackSignalCached = true;
            }
            return usesSuccessfulAttackSignal;
        }
    }

    /// <summary>The successful-attack counter.</summary>
    public uint SuccessfulAttackRevision => successfulAttackRevision;

    /// <summary>The successful-attack counter.</summary>
    public uint GetSuccessfulAttackRevision() => successfulAttackRevision;

    /// <summary>An attack component reports a successful attack ("successful_attack").</summary>
    public void successful_attack() => successfulAttackRevision = unchecked(successfulAttackRevision + 1);

    /// <summary>The infinite-ammunition cheat applies: this is the controlled player's current weapon while it is on.</summary>
    public bool UsesInfinitePlayerAmmo => CheatSettings.IsInfiniteAmmoEnabledFor(this);

    /// <summary>The rapid-fire cheat applies: this is the controlled player's current weapon while it is on.</summary>
    public bool UsesRapidPlayerFire => CheatSettings.IsRapidFireEnabledFor(this);

    /// <summary>The incendiary-bullets cheat applies: this is the controlled player's current hit-scan or projectile gun while it is on.</summary>
    public bool UsesIncendiaryBullets => CheatSettings.IsIncendiaryBulletsEnabledFor(this);

    /// <summary>A player action's duration under rapid fire: a quarter for blades, the cheat's twentieth otherwise.</summary>
    public float ScalePlayerActionDuration(float normalDuration)
    {
        if (!UsesRapidPlayerFire)
        {
            return normalDuration;
        }
        CacheWeaponHelpers();
        return Exists(meleeHelper) ? MathF.Max(normalDuration, 0f) * 0.25f : CheatSettings.ScalePlayerActionDuration(this, normalDuration);
    }

    /// <summary>The player's shot cooldown: rapid-fire scaled, and slowed during a ranged shield block that allows fire.</summary>
    public float ScalePlayerShotCooldown(float normalDuration)
    {
        float d = ScalePlayerActionDuration(normalDuration);
        if (IsPlayerRangedShieldBlockActive && allowPlayerFireWhileRangedShieldBlocking)
        {
            d *= MathF.Max(rangedShieldBlockShotCooldownMultiplier, 1f);
        }
        return d;
    }

    /// <summary>The player's weapon, current for its controller, is held in a ranged shield block.</summary>
    public bool IsPlayerRangedShieldBlockActive =>
        isPlayer && wc != null && ReferenceEquals(wc!.GetWeapon(), this) && wc.IsShieldBlockActive && range && ranged_shield_block && hasSecondary != SecondaryType.None;

    // ---- Shield-block styles ----

    /// <summary>A melee weapon with at least one block style.</summary>
    public bool HasMeleeBlockSecondary
    {
        get
        {
            if (range)
            {
                return false;
            }
            foreach (int s in melee_block_attack_styles)
            {
                if (s >= 0)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>A ranged weapon with a shield-block secondary.</summary>
    public bool HasRangedShieldBlockSecondary => range && ranged_shield_block && hasSecondary != SecondaryType.None;

    /// <summary>Either kind of shield-block secondary.</summary>
    public bool HasShieldBlockSecondary => HasMeleeBlockSecondary || HasRangedShieldBlockSecondary;

    /// <summary>The style is a melee block style of this weapon.</summary>
    public bool IsMeleeBlockAttackStyle(int style) => HasMeleeBlockSecondary && style >= 0 && melee_block_attack_styles.Contains(style);

    /// <summary>The style is a shield-block style of this weapon.</summary>
    public bool IsShieldBlockAttackStyle(int style) => HasShieldBlockSecondary && style >= 0 && melee_block_attack_styles.Contains(style);

    // ---- Player and controller operations ----

    /// <summary>Starts an attack: rapid-fire speed-up, "Attack", a style roll and "Attacking" on. Nothing while time stands still.</summary>
    public void WeaponAttack()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }
        AcceleratePlayerAttackAnimation();
        SendMessage(WeaponMessages.Attack);
        if (Anim is { } a)
        {
            rndAttack();
            CrowdRifleGameplayBridge.SetBool(a, AttackingHash, true);
        }
    }

    /// <summary>Binds <paramref name="anim"/> (without the rapid-fire restore) and starts an attack.</summary>
    public void WeaponAttack(Animator? anim)
    {
        cachedAnim = anim;
        WeaponAttack();
    }

    /// <summary>
    /// The AI's attack: asks the attack handler to attack with the bound animator (the handler does the rest; the
    /// calibrated melee style choice joins with the melee attack request).
    /// </summary>
    public void WeaponAttackAi(Animator? anim)
    {
        cachedAnim = anim;
        RequestWeaponAttackAi(float.NaN, false, -1);
    }

    /// <summary>The AI's attack from an authored melee distance; true when the attack was handed on.</summary>
    public bool WeaponAttackAi(Animator? anim, float authoredMeleeDistance) => WeaponAttackAi(anim, -1, authoredMeleeDistance);

    /// <summary>The AI's attack with an exact melee style (-1: any); true when the attack was handed on.</summary>
    public bool WeaponAttackAi(Animator? anim, int exactMeleeStyle, float authoredMeleeDistance)
    {
        cachedAnim = anim;
        return RequestWeaponAttackAi(authoredMeleeDistance, true, exactMeleeStyle);
    }

    /// <summary>Releases the attack ("UnAttack"); a continuous weapon sped up by rapid fire stops its animation too.</summary>
    public void ReleaseAttack()
    {
        SendMessage(WeaponMessages.UnAttack);
        CacheWeaponHelpers();
        if (rapidFireAnimatorAccelerated && Exists(onOffHelper))
        {
            if (Anim is { } a)
            {
                CrowdRifleGameplayBridge.SetBool(a, AttackingHash, false);
            }
            RestorePlayerAttackAnimationSpeed();
        }
    }

    /// <summary>Ends the attack: an AI ranged shield block ends, "Attacking" off, "Stop", the speed restored.</summary>
    public void StopAttack()
    {
        if (aiRangedShieldBlockActive)
        {
            ClearAiRangedShieldBlock();
        }
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, AttackingHash, false);
        }
        SendMessage(WeaponMessages.Stop);
        RestorePlayerAttackAnimationSpeed();
    }

    /// <summary>Binds <paramref name="anim"/> and ends the attack.</summary>
    public void StopAttack(Animator? anim)
    {
        cachedAnim = anim;
        StopAttack();
    }

    /// <summary>Drops a buffered player attack ("CancelBufferedAttack").</summary>
    public void ClearBufferedAttack() => SendMessage(WeaponMessages.CancelBufferedAttack);

    /// <summary>Starts the secondary action: "UseSecondary" on and "Secondary".</summary>
    public void SecondaryAttack()
    {
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, UseSecondaryHash, true);
        }
        SendMessage(WeaponMessages.Secondary);
    }

    /// <summary>Binds <paramref name="anim"/> and starts the secondary action.</summary>
    public void SecondaryAttack(Animator? anim)
    {
        cachedAnim = anim;
        SecondaryAttack();
    }

    /// <summary>Ends the secondary action: "UseSecondary" off and "UnSecondary".</summary>
    public void ReleaseSecondaryAttack()
    {
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, UseSecondaryHash, false);
        }
        SendMessage(WeaponMessages.UnSecondary);
    }

    /// <summary>
    /// Rolls the attack style: any style for an AI wielder; for the player only styles that are neither shield
    /// blocks nor ignored, leaving "AttackStyle" as it is when none remains. Nothing without an animator or styles.
    /// </summary>
    public void rndAttack()
    {
        if (Anim is not { } a || rnd_attack < 1)
        {
            return;
        }
        if (!isPlayer)
        {
            CrowdRifleGameplayBridge.SetInteger(a, AttackStyleHash, GameRandom.Range(0, rnd_attack));
            return;
        }
        int candidates = 0;
        for (int s = 0; s < rnd_attack; s++)
        {
            if (IsPlayerStyle(s))
            {
                candidates++;
            }
        }
        if (candidates == 0)
        {
            return;
        }
        int pick = GameRandom.Range(0, candidates);
        for (int s = 0; s < rnd_attack; s++)
        {
            if (IsPlayerStyle(s) && pick-- == 0)
            {
                CrowdRifleGameplayBridge.SetInteger(a, AttackStyleHash, s);
                return;
            }
        }
    }

    private bool IsPlayerStyle(int style) => !IsShieldBlockAttackStyle(style) && !player_ignore_attacks.Contains(style);

    // ---- Reload and bolt ----

    /// <summary>Empties the gun and starts a reload ("EmptyOut"), unless infinite ammunition applies.</summary>
    public void ForceReload()
    {
        if (!UsesInfinitePlayerAmmo)
        {
            SendMessage(WeaponMessages.EmptyOut);
        }
    }

    /// <summary>Binds the animator and forces a reload.</summary>
    public void ForceReload(Animator? ownerAnimator)
    {
        BindAnimator(ownerAnimator);
        ForceReload();
    }

    /// <summary>A magazine reload starts ("Reload" from the gun): the reload animation, or at once "FinishReload" without an animator.</summary>
    public void Reload()
    {
        RestorePlayerAttackAnimationSpeed();
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, ReloadingHash, true);
        }
        else
        {
            SendMessage(WeaponMessages.FinishReload);
        }
    }

    /// <summary>A single-round reload of <paramref name="bullets"/> rounds starts; without an animator it finishes at once.</summary>
    public void SingleReload(int bullets)
    {
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetInteger(a, SingleInsertHash, bullets);
            CrowdRifleGameplayBridge.SetBool(a, ReloadingHash, true);
        }
        else
        {
            SendMessage(WeaponMessages.FinishReload);
        }
    }

    /// <summary>One round goes in: "SingleInsert" counts down and "InsertBullet" goes to the gun.</summary>
    public void InsertSingleShot()
    {
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetInteger(a, SingleInsertHash, CrowdRifleGameplayBridge.GetInteger(a, SingleInsertHash) - 1);
        }
        SendMessage(WeaponMessages.InsertBullet);
    }

    /// <summary>Ends the reload: cancelled when <paramref name="early"/>, else "Reloading" off and "FinishReload".</summary>
    public void StopReload(bool early)
    {
        if (early)
        {
            CancelReload();
            return;
        }
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, ReloadingHash, false);
        }
        SendMessage(WeaponMessages.FinishReload);
        RestorePlayerAttackAnimationSpeed();
    }

    /// <summary>Cuts a reload short: the reload (and bolt and insert) animation parameters reset, "FinishReloadEarly".</summary>
    public void CancelReload()
    {
        CacheWeaponHelpers();
        bool singleInsert = (Exists(raycastHelper) && raycastHelper!.singleInsert) || (Exists(projectileGunHelper) && projectileGunHelper!.singleInsert);
        bool bolt = !singleInsert && ((Exists(raycastHelper) && raycastHelper!.boltAction) || (Exists(projectileGunHelper) && projectileGunHelper!.boltAction));
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, ReloadingHash, false);
            if (singleInsert || bolt)
            {
                CrowdRifleGameplayBridge.SetBool(a, IsBoltingHash, false);
            }
            if (singleInsert)
            {
                CrowdRifleGameplayBridge.SetInteger(a, SingleInsertHash, -1);
            }
        }
        SendMessage(WeaponMessages.FinishReloadEarly);
        RestorePlayerAttackAnimationSpeed();
    }

    /// <summary>The trigger was pulled during a single-round reload with a round loaded: the reload ends.</summary>
    public void FinishSingleInsertEarly() => CancelReload();

    /// <summary>A bolt cycle starts ("ManualBolt"): the bolt animation, or its end at once without an animator.</summary>
    public void ManualBolt()
    {
        AcceleratePlayerAttackAnimation();
        if (Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, IsBoltingHash, true);
        }
        else
        {
            StopReloadSingle();
        }
    }

    /// <summary>End of one single-round step or of a bolt cycle.</summary>
    public void StopReloadSingle()
    {
        CacheWeaponHelpers();
        bool boltEnd = (Exists(raycastHelper) && raycastHelper!.boltAction && raycastHelper.isReloading && !raycastHelper.singleInsert)
            || (Exists(projectileGunHelper) && projectileGunHelper!.boltAction && projectileGunHelper.isReloading && !projectileGunHelper.singleInsert);
        if (boltEnd)
        {
            if (Anim is { } a)
            {
                CrowdRifleGameplayBridge.SetBool(a, IsBoltingHash, false);
            }
            StopReload(false);
        }
        else if (IsReloadOrCycleInProgress())
        {
            CancelReload();
        }
    }

    /// <summary>Sends "Rack".</summary>
    public void RackWeapon() => SendMessage(WeaponMessages.Rack);

    /// <summary>Sends "SpawnVisual".</summary>
    public void SpawnProjectVisual() => SendMessage(WeaponMessages.SpawnVisual);

    /// <summary>Sends "InsertVisual".</summary>
    public void InsertProjectVisual() => SendMessage(WeaponMessages.InsertVisual);

    /// <summary>Sends "SpawnProjectile", unless the bow looses this release itself at the end of the frame (the player's rapid fire); always true.</summary>
    public bool TrySpawnProjectileActual()
    {
        CacheWeaponHelpers();
        if (Exists(bowHelper) && bowHelper!.TryDeferRapidPlayerProjectile())
        {
            return true;
        }
        SendMessage(WeaponMessages.SpawnProjectile);
        return true;
    }

    /// <summary>Sends "SpawnProjectile".</summary>
    public void SpawnProjectileActual() => TrySpawnProjectileActual();

    // ---- Lifecycle ----

    /// <summary>After an equip: forgets the AI profile, sends "Equipped".</summary>
    public void WeaponEquipped()
    {
        InvalidateAiAttackMovementMode();
        SendMessage(WeaponMessages.Equipped);
    }

    /// <summary>Restores the animation speed when rapid fire no longer applies.</summary>
    public void RefreshCheatSettings()
    {
        if (!UsesRapidPlayerFire)
        {
            RestorePlayerAttackAnimationSpeed();
        }
    }

    /// <summary>Sets <see cref="_aLOD"/> to the weapon's own LOD component.</summary>
    public void gsa() => _aLOD = GetComponent<AutomaticLOD>();

    // ---- Rapid-fire animation ----

    private void AcceleratePlayerAttackAnimation()
    {
        var a = Anim;
        if (!UsesRapidPlayerFire || a is null)
        {
            return;
        }
        CacheWeaponHelpers();
        bool needs = Exists(meleeHelper) || Exists(bowHelper) || Exists(ninjaHelper) || Exists(rpgHelper) || Exists(projectileHelper)
            || (Exists(raycastHelper) && raycastHelper!.boltAction) || (Exists(projectileGunHelper) && projectileGunHelper!.boltAction);
        if (!needs)
        {
            return;
        }
        if (rapidFireAnimatorAccelerated)
        {
            if (ReferenceEquals(rapidFireAnimator, a))
            {
                return;
            }
            RestorePlayerAttackAnimationSpeed();
        }
        float s = ScalePlayerActionDuration(1f);
        float factor = s <= 1e-4f ? 100f : Math.Clamp(1f / s, 1f, 100f);
        rapidFireAnimator = a;
        animatorSpeedBeforeRapidFire = a.Speed;
        a.Speed = factor * a.Speed;
        rapidFireAnimatorAccelerated = true;
    }

    private void RestorePlayerAttackAnimationSpeed()
    {
        if (!rapidFireAnimatorAccelerated)
        {
            return;
        }
        if (rapidFireAnimator is not null && rapidFireAnimator)
        {
            rapidFireAnimator.Speed = animatorSpeedBeforeRapidFire;
        }
        rapidFireAnimator = null;
        rapidFireAnimatorAccelerated = false;
        animatorSpeedBeforeRapidFire = 1f;
    }

    private void ClearAiRangedShieldBlock()
    {
        if (aiRangedShieldBlockActive && Anim is { } a)
        {
            CrowdRifleGameplayBridge.SetBool(a, RangedShieldBlockingHash, false);
        }
        aiRangedShieldBlockActive = false;
        aiRangedShieldBlockEndTime = -1f;
    }
}
