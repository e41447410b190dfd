using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// The per-unit side of the stock crowd owner: which unit may leave its engine animator for a cohort, when it is
/// tried, how a reset candidate is admitted, and the unit and equipment hooks that hand units back to the engine
/// animator before their rig changes. Admission always follows a native reset through the unit's reset lease.
/// </summary>
public sealed partial class StockRifleGameplayOwner
{
    /// <summary>Prefix of the warning an admission that failed with an error logs.</summary>
    public const string AdmissionWarning = "Stock rifle admission retained the native owner: ";

    /// <summary>Prefix of the warning a failed flush before an equipment change logs.</summary>
    public const string FlushWarning = "Ordinary rifle flush failed; use the actual equipment reset: ";

    /// <summary>The full-body melee families: one layer, integer attack parameters, events right after their advance.</summary>
    public static bool IsFullBodyMelee(StockRangedRecipeKind kind) => CrowdRifleGameplayBridge.Cohort.IsFullBodyMeleeKind(kind);

    /// <summary>
    /// Whether the unit's weapon template, skin template and rig are approved. Every unit passes without a proof
    /// registry; with one, the unit's skin record must still describe its visual.
    /// </summary>
    public static bool HasOrdinaryProof(AI? actor, Transform? weaponSource)
    {
        var registry = proofRegistry;
        if (registry is null)
        {
            return true;
        }
        if (!EngineObject.Exists(actor) || !EngineObject.Exists(actor!.anim))
        {
            return false;
        }
        var skin = actor.GetComponent<StockAnimationSkinSourceLease>();
        if (skin is null || !skin.TryRead(actor, out var skinSource))
        {
            return false;
        }
        return registry.Allows(weaponSource, skinSource, actor.anim!.Avatar);
    }

    /// <summary>
    /// Whether the unit may leave its engine animator for a cohort of <paramref name="recipe"/>: approved, an
    /// ordinary living unit with its own plain weapon controller, the recipe's controller and rig on a plain
    /// animator at speed 1, and a weapon the family accepts in its idle state. <paramref name="allowFirstLod"/>
    /// lets a full-body melee unit pass on its automatic set-up alone before its first on-screen read-back.
    /// </summary>
    public static bool CanConsider(AI? actor, WeaponController? wc, StockRangedRecipe? recipe, Transform? source, bool allowFirstLod)
    {
        if (recipe is null || !HasOrdinaryProof(actor, source))
        {
            return false;
        }
        if (!EngineObject.Exists(actor) || actor!.GetType() != typeof(AI) || !actor.IsActiveAndEnabled || actor.died
            || actor.health is null || !actor.health || actor.health.isDead() || actor.ab == AiEnums.AttackBehaviour.Passive)
        {
            return false;
        }
        if (!EngineObject.Exists(wc) || wc!.GetType() != typeof(WeaponController) || wc.pai != null || !ReferenceEquals(wc.ai, actor))
        {
            return false;
        }
        var animator = actor.anim;
        if (!EngineObject.Exists(animator) || !ReferenceEquals(wc.anim, animator))
        {
            return false;
        }
        if (!ReferenceEquals(CrowdRifleGameplayBridge.Cohort.ControllerAssetOf(animator!.Controller), recipe.Controller)
            || !ReferenceEquals(animator.Avatar, recipe.Avatar) || animator.ApplyRootMotion
            || animator.UpdateMode != AnimatorUpdateMode.Normal || animator.Speed != 1f)
        {
            return false;
        }
        var weapon = wc.GetWeapon();
        if (!EngineObject.Exists(weapon) || !ReferenceEquals(weapon!.wc, wc)
            || !ReferenceEquals(CrowdRifleGameplayBridge.Cohort.ControllerAssetOf(weapon.ac), recipe.Controller))
        {
            return false;
        }
        if (IsFullBodyMelee(recipe.Kind))
        {
            return BladeCandidate(actor, animator, weapon, recipe, source, allowFirstLod);
        }
        if (weapon.GetType() != typeof(Weapon))
        {
            return false;
        }
        var gun = weapon.GetComponent<RaycastWeapon>();
        var projectile = weapon.GetComponent<ProjectileGunWeapon>();
        if (recipe.Kind == StockRangedRecipeKind.Shotgun
            && (weapon.isPlayer || projectile is not null || gun is null || gun.GetType() != typeof(RaycastWeapon)))
        {
            return false;
        }
        return recipe.SupportsExactIdleWeapon(source, weapon, gun, projectile);
    }

    // The family policy's lane (or, before the first read-back, its set-up), its idle action and idle parameters.
    private static bool BladeCandidate(AI actor, Animator animator, Weapon weapon, StockRangedRecipe recipe, Transform? source, bool allowFirstLod)
    {
        int index = Array.IndexOf(recipe.Sources, source);
        switch (recipe.Kind)
        {
            case StockRangedRecipeKind.SingleHandBlade:
                return (StockBladeGameplayPolicy.AutomaticLane(actor, animator) || (allowFirstLod && StockBladeGameplayPolicy.AutomaticSetup(actor, animator)))
                    && StockBladeGameplayPolicy.InitialActionIdle(weapon, out _)
                    && StockBladeGameplayPolicy.IdleParameters(StockBladeGameplayPolicy.Read(animator));
            case StockRangedRecipeKind.ShieldSword2:
                return (StockShieldSword2GameplayPolicy.AutomaticLane(actor, animator) || (allowFirstLod && StockShieldSword2GameplayPolicy.AutomaticSetup(actor, animator)))
                    && StockShieldSword2GameplayPolicy.InitialActionIdle(weapon, out _, out _)
                    && StockShieldSword2GameplayPolicy.IdleParameters(StockShieldSword2GameplayPolicy.Read(animator));
            case StockRangedRecipeKind.LongSword:
                return (StockLongSwordGameplayPolicy.AutomaticLane(actor, animator) || (allowFirstLod && StockLongSwordGameplayPolicy.AutomaticSetup(actor, animator)))
                    && StockLongSwordGameplayPolicy.InitialActionIdle(weapon, recipe.LongSwordPolicyIndex(source), out _)
                    && StockLongSwordGameplayPolicy.IdleParameters(StockLongSwordGameplayPolicy.Read(animator));
            case StockRangedRecipeKind.SingleHandSlow:
                return (StockSingleHandSlowGameplayPolicy.AutomaticLane(actor, animator) || (allowFirstLod && StockSingleHandSlowGameplayPolicy.AutomaticSetup(actor, animator)))
                    && StockSingleHandSlowGameplayPolicy.InitialActionIdle(weapon, index, out _)
                    && StockSingleHandSlowGameplayPolicy.IdleParameters(StockSingleHandSlowGameplayPolicy.Read(animator));
            case StockRangedRecipeKind.Katana:
                return (StockKatanaGameplayPolicy.AutomaticLane(actor, animator) || (allowFirstLod && StockKatanaGameplayPolicy.AutomaticSetup(actor, animator)))
                    && StockKatanaGameplayPolicy.InitialActionIdle(weapon, index, out _)
                    && StockKatanaGameplayPolicy.IdleParameters(StockKatanaGameplayPolicy.Read(animator));
            case StockRangedRecipeKind.Dagger:
                return (StockDaggerGameplayPolicy.AutomaticLane(actor, animator) || (allowFirstLod && StockDaggerGameplayPolicy.AutomaticSetup(actor, animator)))
                    && StockDaggerGameplayPolicy.InitialActionIdle(weapon, index, out _)
                    && StockDaggerGameplayPolicy.IdleParameters(StockDaggerGameplayPolicy.Read(animator));
            default:
                return false;
        }
    }

    // The family policy's set-up check and idle-parameter reading, for the first read-back of a dormant admission.
    private static bool BladeAutomaticIdle(StockRangedRecipeKind kind, AI actor, Animator animator) => kind switch
    {
        StockRangedRecipeKind.SingleHandBlade => StockBladeGameplayPolicy.AutomaticSetup(actor, animator)
            && StockBladeGameplayPolicy.IdleParameters(StockBladeGameplayPolicy.Read(animator)),
        StockRangedRecipeKind.ShieldSword2 => StockShieldSword2GameplayPolicy.AutomaticSetup(actor, animator)
            && StockShieldSword2GameplayPolicy.IdleParameters(StockShieldSword2GameplayPolicy.Read(animator)),
        StockRangedRecipeKind.LongSword => StockLongSwordGameplayPolicy.AutomaticSetup(actor, animator)
            && StockLongSwordGameplayPolicy.IdleParameters(StockLongSwordGameplayPolicy.Read(animator)),
        StockRangedRecipeKind.SingleHandSlow => StockSingleHandSlowGameplayPolicy.AutomaticSetup(actor, animator)
            && StockSingleHandSlowGameplayPolicy.IdleParameters(StockSingleHandSlowGameplayPolicy.Read(animator)),
        StockRangedRecipeKind.Katana => StockKatanaGameplayPolicy.AutomaticSetup(actor, animator)
            && StockKatanaGameplayPolicy.IdleParameters(StockKatanaGameplayPolicy.Read(animator)),
        StockRangedRecipeKind.Dagger => StockDaggerGameplayPolicy.AutomaticSetup(actor, animator)
            && StockDaggerGameplayPolicy.IdleParameters(StockDaggerGameplayPolicy.Read(animator)),
        _ => false,
    };

    /// <summary>Admits a unit after its successful native reset, when it still qualifies; errors leave it on the engine animator.</summary>
    public static void TryAdmitReset(AI? actor, StockRifleActorResetLease? lease)
    {
        if (!Requested || !EngineObject.Exists(actor) || !actor!.IsActiveAndEnabled || !EngineObject.Exists(actor.wc))
        {
            return;
        }
        var wc = actor.wc!;
        var weapon = wc.GetWeapon();
        if (!TrySource(weapon, out var source, out var recipe) || !CanConsider(actor, wc, recipe, source, false))
        {
            return;
        }
        try
        {
            var cohort = ChunkFor(recipe!);
            if (cohort.TryAdmitOrdinaryReset(actor, source, weapon!.Transform)
                && CrowdRifleGameplayBridge.TryGetOrdinaryEntry(actor, out var entry) && lease is not null)
            {
                lease.Bound(actor, entry!.Animator, entry.OriginalEnabled, entry.OriginalKeepState);
            }
        }
        catch (Exception e) when (e is not (OutOfMemoryException or StackOverflowException))
        {
            Warn(actor, AdmissionWarning + e.Message);
        }
    }

    /// <summary>
    /// May the unit's native reset run now, and must it keep the idle blade action? A ranged or unknown weapon may
    /// always be reset; a full-body melee one only while the unit is an admissible candidate.
    /// </summary>
    public static bool TryGetNativeResetActionPolicy(AI? actor, out bool preserveIdleMacheteAction)
    {
        preserveIdleMacheteAction = false;
        if (!EngineObject.Exists(actor) || !EngineObject.Exists(actor!.wc))
        {
            return true;
        }
        var wc = actor.wc!;
        if (!TrySource(wc.GetWeapon(), out var source, out var recipe) || !IsFullBodyMelee(recipe!.Kind))
        {
            return true;
        }
        if (!HasOrdinaryProof(actor, source))
        {
            return false;
        }
        preserveIdleMacheteAction = CanConsider(actor, wc, recipe, source, false);
        return preserveIdleMacheteAction;
    }

    /// <summary>The unit's level-of-detail component has published this frame's level and on-screen flag.</summary>
    public static bool HasCurrentPublishedLodReadback(AI? actor)
    {
        if (!EngineObject.Exists(actor))
        {
            return false;
        }
        var lod = actor!.aLOD;
        if (!EngineObject.Exists(lod) || !lod!.IsActiveAndEnabled || !lod.TryGetRuntimePublishedState(out int level, out bool onScreen))
        {
            return false;
        }
        return level >= 0 && level == actor.currentLOD && onScreen == actor.onScreen;
    }

    /// <summary>A full-body melee candidate must wait for its first on-screen read-back before its reset and admission.</summary>
    public static bool WaitingForFirstBladeLod(AI? actor)
    {
        if (!EngineObject.Exists(actor) || !EngineObject.Exists(actor!.wc))
        {
            return false;
        }
        var wc = actor.wc!;
        if (!TrySource(wc.GetWeapon(), out var source, out var recipe) || !IsFullBodyMelee(recipe!.Kind)
            || !CanConsider(actor, wc, recipe, source, true))
        {
            return false;
        }
        return !HasCurrentPublishedLodReadback(actor) || !CanConsider(actor, wc, recipe, source, false);
    }

    /// <summary>Reads whether a dormant blade admission's unit stands idle with <paramref name="expectedWeapon"/>.</summary>
    public static bool TryReadDormantBladeAdmissionIdle(AI? actor, Weapon? expectedWeapon, out bool admissionIdle)
    {
        admissionIdle = false;
        if (!Requested || !EngineObject.Exists(actor) || !EngineObject.Exists(actor!.wc) || !EngineObject.Exists(expectedWeapon))
        {
            return false;
        }
        var wc = actor.wc!;
        if (!ReferenceEquals(wc.GetWeapon(), expectedWeapon) || !TrySource(expectedWeapon, out _, out var recipe) || !IsFullBodyMelee(recipe!.Kind))
        {
            return false;
        }
        var melee = expectedWeapon!.GetComponent<MeleeWeapon>();
        if (melee is null || !ReferenceEquals(melee.wep, expectedWeapon))
        {
            return false;
        }
        var animator = actor.anim;
        bool idle = EngineObject.Exists(animator) && BladeAutomaticIdle(recipe.Kind, actor, animator!);
        admissionIdle = melee.StockBladeActionIdle && idle;
        return true;
    }

    /// <summary>The unit finished its start-up: it becomes a candidate.</summary>
    public static void ObserveFreshReset(AI? actor)
    {
        if (Requested && EngineObject.Exists(actor) && actor!.stockRifleOwnerInitialized)
        {
            AfterEquipmentReset(actor.wc);
        }
    }

    /// <summary>A weapon was equipped or dropped: a pending reset runs, or the unit becomes a candidate again.</summary>
    public static void AfterEquipmentReset(WeaponController? wc)
    {
        if (!EngineObject.Exists(wc))
        {
            return;
        }
        var actor = wc!.ai;
        if (!EngineObject.Exists(actor) || !actor!.stockRifleOwnerInitialized || !ReferenceEquals(actor.wc, wc) || !EngineObject.Exists(actor.anim))
        {
            return;
        }
        var existing = actor.stockRifleResetLease;
        if (EngineObject.Exists(existing))
        {
            if (existing!.Pending)
            {
                existing.Request();
                return;
            }
            if (existing.DormantAdmission)
            {
                existing.Terminal();
            }
        }
        if (!Requested || CrowdRifleGameplayBridge.IsAdmitted(actor) || !TrySource(wc.GetWeapon(), out var source, out var recipe)
            || !CanConsider(actor, wc, recipe, source, true))
        {
            return;
        }
        var lease = Lease(actor)!;
        lease.CaptureFresh(actor, actor.anim);
        lease.Request();
    }

    /// <summary>The unit's animation controller was switched or assigned: a pending reset runs.</summary>
    public static void AfterPendingControllerReset(WeaponController? wc)
    {
        if (!EngineObject.Exists(wc))
        {
            return;
        }
        var actor = wc!.ai;
        if (EngineObject.Exists(actor) && ReferenceEquals(actor!.wc, wc) && EngineObject.Exists(actor.stockRifleResetLease) && actor.stockRifleResetLease!.Pending)
        {
            actor.stockRifleResetLease.Request();
        }
    }

    /// <summary>
    /// Before an equipment or controller change: true when the change may happen now (an admitted unit then leaves
    /// its cohort with a pending reset), false when the caller must defer it.
    /// </summary>
    public static bool BeforeEquipmentMutation(AI? actor)
    {
        if (!CrowdRifleGameplayBridge.TryGetOrdinaryEntry(actor, out var entry))
        {
            return true;
        }
        if (Time.TimeScale <= 0f || !EngineObject.Exists(actor) || actor!.MustDeferAnimationMutation())
        {
            return false;
        }
        var wc = actor.wc;
        bool sameWeapon = ReferenceEquals(actor.anim, entry!.Animator) && ReferenceEquals(wc, entry.WeaponController)
            && EngineObject.Exists(wc) && ReferenceEquals(wc!.ai, actor) && ReferenceEquals(wc.GetWeapon(), entry.Weapon);
        if (entry.Cohort.IsFullBodyMelee)
        {
            if (entry.Pending)
            {
                return false;
            }
        }
        else if (sameWeapon)
        {
            try
            {
                actor.FlushAnimationBeforeOwnershipMutation();
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException)
            {
                Warn(actor, FlushWarning + e.Message);
            }
        }
        if (!EngineObject.Exists(actor) || actor.died || actor.health is null || !actor.health || actor.health.isDead() || !actor.IsActiveAndEnabled
            || !CrowdRifleGameplayBridge.TryGetOrdinaryEntry(actor, out var still) || !ReferenceEquals(still, entry)
            || !EngineObject.Exists(entry.WeaponController) || !ReferenceEquals(actor.wc, entry.WeaponController)
            || !ReferenceEquals(entry.WeaponController.ai, actor) || !ReferenceEquals(actor.anim, entry.Animator)
            || (sameWeapon && !ReferenceEquals(entry.WeaponController.GetWeapon(), entry.Weapon)) || Time.TimeScale <= 0f)
        {
            return false;
        }
        var lease = Lease(actor)!;
        lease.Capture(actor, entry.Animator, entry.OriginalEnabled, entry.OriginalKeepState);
        entry.Cohort.Retire(entry, sameWeapon);
        return true;
    }

    /// <summary>True when the unit's skin may change now.</summary>
    public static bool BeforeSkinMutation(AI? actor)
    {
        EnsureInitialized();
        return proofRegistry is null || actor is null || BeforeEquipmentMutation(actor);
    }

    /// <summary>Records the skin template a unit's visual was made from, while a proof registry is loaded.</summary>
    public static void ObserveSkinSource(AI? actor, Transform? source, Transform? clone, int collection, int skin)
    {
        EnsureInitialized();
        if (proofRegistry is null || !EngineObject.Exists(actor) || !EngineObject.Exists(source) || !EngineObject.Exists(clone))
        {
            return;
        }
        var lease = actor!.GetComponent<StockAnimationSkinSourceLease>() ?? actor.SceneObject.AddComponent<StockAnimationSkinSourceLease>();
        lease.Initialize(actor, source, clone, collection, skin);
    }

    /// <summary>The unit was enabled: a held reset retries, and a dormant admission starts over.</summary>
    public static void ObserveEnabled(AI? actor)
    {
        if (!EngineObject.Exists(actor) || !actor!.stockRifleOwnerInitialized)
        {
            return;
        }
        var lease = actor.stockRifleResetLease;
        bool ended = false;
        if (EngineObject.Exists(lease))
        {
            if (lease!.DormantAdmission)
            {
                lease.Terminal();
                ended = true;
            }
            else if (lease.Pending)
            {
                lease.Enabled = true;
            }
        }
        if (ended && !CrowdRifleGameplayBridge.IsAdmitted(actor))
        {
            AfterEquipmentReset(actor.wc);
        }
    }

    /// <summary>The unit was disabled: it leaves its cohort, with a pending reset when it is alive.</summary>
    public static void ObserveDisabled(AI? actor)
    {
        if (!EngineObject.Exists(actor))
        {
            return;
        }
        var lease = actor!.stockRifleResetLease;
        if ((EngineObject.Exists(lease) && lease!.DormantAdmission) || !CrowdRifleGameplayBridge.TryGetOrdinaryEntry(actor, out var entry))
        {
            return;
        }
        if (actor.died || actor.health is null || !actor.health || actor.health.isDead())
        {
            entry!.Cohort.Retire(entry, false);
            return;
        }
        var held = Lease(actor)!;
        held.Capture(actor, entry!.Animator, entry.OriginalEnabled, entry.OriginalKeepState);
        entry.Cohort.Retire(entry, false);
        held.Enabled = true;
    }

    /// <summary>The unit died or is being destroyed: its lease ends.</summary>
    public static void ObserveTerminal(AI? actor)
    {
        if (actor is not null && EngineObject.Exists(actor.stockRifleResetLease))
        {
            actor.stockRifleResetLease!.Terminal();
        }
    }

    /// <summary>The unit's ordinary entry, if any, leaves its cohort.</summary>
    public static void ForgetActor(AI? actor)
    {
        if (CrowdRifleGameplayBridge.TryGetOrdinaryEntry(actor, out var entry))
        {
            entry!.Cohort.Retire(entry, false);
        }
    }
}
