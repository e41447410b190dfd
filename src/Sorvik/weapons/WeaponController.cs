using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;
using Sorvik.Player;

namespace Sorvik.Weapons;

/// <summary>
/// Holds a unit's weapons: its default weapon (fists, or none) and the weapon it carries instead
/// (<see cref="overrideWeapon"/>). It equips and drops them (the grip on the hand's holder, a shield on the left
/// hand, worn parts on their bones), turns the player's input and the AI's requests into weapon operations,
/// assigns the weapon's animation controller to the unit's animator and forwards the unit's animation events to
/// the weapon. While batched animation evaluates the unit, operations that change the animator wait on the AI's
/// deferred-mutation queue.
/// </summary>
public sealed class WeaponController : Component
{
    /// <summary>The wielder's player pawn, or none.</summary>
    public PlayerAI? pai;

    /// <summary>The wielder's unit AI, or none.</summary>
    public AI? ai;

    /// <summary>The unit's animator, or none.</summary>
    public Animator? anim;

    /// <summary>The unit's built-in weapon (its fists), or none.</summary>
    public Weapon? defaultWeapon;

    /// <summary>The weapon model in hand instead of the default one, or none.</summary>
    public Weapon? overrideWeapon;

    /// <summary>Where a right-handed weapon's grip goes (the right hand's weapon holder bone).</summary>
    public Transform? weaponHolderRight;

    /// <summary>Where a left-handed weapon's grip or a shield goes (the left hand's weapon holder bone).</summary>
    public Transform? weaponHolderLeft;

    /// <summary>The head bone.</summary>
    public Transform? head;

    /// <summary>The wielder's animated skeleton, whose bones carry worn weapon parts (looked up by rig bone name).</summary>
    public BoneFollow? rig;

    /// <summary>The player holds the primary attack.</summary>
    public bool primaryAttackHeld;

    /// <summary>The secondary action (aiming, blocking) is on.</summary>
    public bool usingSecondary;

    /// <summary>The weapon controller of the unit the player controls, or none.</summary>
    public static WeaponController? ActivePlayerController { get; private set; }

    static WeaponController()
    {
        EngineRuntime.RegisterReset(static () => ActivePlayerController = null);
    }

    protected override void Awake()
    {
        if (defaultWeapon is not null && defaultWeapon)
        {
            defaultWeapon.wc = this;
            defaultWeapon.BindAnimator(anim);
        }
    }

    protected override void OnEnable()
    {
        if (anim != null)
        {
            TimeSettings.RegisterGameplayAnimator(anim);
        }
        if (pai != null && GetWeapon() is { isPlayer: true })
        {
            ActivePlayerController = this;
        }
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(ActivePlayerController, this))
        {
            ActivePlayerController = null;
        }
        if (pai != null || GetWeapon() is { isPlayer: true })
        {
            CancelPlayerActions(true);
        }
    }

    // ---- Queries ----

    /// <summary>The override weapon when one is carried, else the default weapon; may be none.</summary>
    public Weapon? GetWeapon() => overrideWeapon != null ? overrideWeapon : defaultWeapon == null ? null : defaultWeapon;

    /// <summary>The player holds the primary attack.</summary>
    public bool IsPrimaryAttackHeld => primaryAttackHeld;

    /// <summary>The secondary is on and the current weapon is melee with a melee-block secondary.</summary>
    public bool IsMeleeBlockActive => usingSecondary && GetWeapon() is { range: false } w && w.HasMeleeBlockSecondary;

    /// <summary>The secondary is on and the current weapon has a shield-block secondary.</summary>
    public bool IsShieldBlockActive => usingSecondary && GetWeapon() is { } w && w.HasShieldBlockSecondary;

    /// <summary>The current weapon's attack range (0 without one). Weapon distances are not battle-scaled yet.</summary>
    public float getAttackRange() => GetWeapon() is { } w ? w.attackRange : 0f;

    /// <summary>Both ends of the current weapon's stance range times its world scale.</summary>
    public Vector2 getStanceRange()
    {
        var w = GetWeapon();
        return w is null ? Vector2.Zero : w.stanceRange * BattleScaleCheats.GetWeaponWorldScale(w);
    }

    // ---- Deferral ----

    private bool TraversalOwnsAnimation => ai != null && ai!.PursuitTraversalOwnsAnimation;

    /// <summary>Batched animation owns this unit's common phase, so its animator may not change mid-evaluation.</summary>
    public bool HasCommonPhaseOwner
    {
        get
        {
            var a = ai;
            if (!SorvikAnimatorBatchScheduler.CommonPhaseEnabled || a == null || !a!.IsActiveAndEnabled || !ReferenceEquals(a.wc, this) || a.died)
            {
                return false;
            }
            return CrowdRifleGameplayBridge.IsAdmitted(a) || a.UsesCommonRangedAnimationPhase || a.HasCommonAnimationOwnership;
        }
    }

    /// <summary>Whether an operation must wait for the animation step (<paramref name="changesOwnership"/>: equip and drop).</summary>
    public bool MustDeferControllerOperation(bool changesOwnership)
    {
        if (TraversalOwnsAnimation || !HasCommonPhaseOwner || !(ai!.MustDeferAnimationMutation() || Time.TimeScale <= 0f))
        {
            return false;
        }
        if (Time.TimeScale <= 0f || changesOwnership)
        {
            return true;
        }
        var w = GetWeapon();
        return w is not null && anim != null && !ReferenceEquals(anim!.Controller, w.ac);
    }

    /// <summary>Readies an operation; false when it must not proceed.</summary>
    public bool PrepareControllerOperation(bool changesOwnership)
    {
        if (TraversalOwnsAnimation || (changesOwnership && !CrowdRifleGameplayBridge.BeforeEquipmentMutation(ai)))
        {
            return false;
        }
        if (!HasCommonPhaseOwner)
        {
            return true;
        }
        var w = GetWeapon();
        if (changesOwnership || (anim != null && w is not null && !ReferenceEquals(anim!.Controller, w.ac)))
        {
            ai!.FlushAnimationBeforeOwnershipMutation();
        }
        var a = ai;
        return a != null && ReferenceEquals(a!.wc, this) && a.IsActiveAndEnabled && !a.died && (a.health == null || !a.health!.isDead());
    }

    // Starts a deferrable operation: queues it (true: the caller returns) or refuses it (true), else false to proceed.
    // The retries handed to the animator's deferral, made once per controller: a method group makes a new
    // delegate on every conversion, and the player's trigger asks for one at every press and release.
    private Action? retryDrop, retryUse, retryRelease, retryUseSecondary, retryReleaseSecondary, retryReload, retryUseAi, retryDisableAttack;

    private bool DeferOrRefuse(bool changesOwnership, Action retry)
    {
        if (MustDeferControllerOperation(changesOwnership))
        {
            ai!.DeferAnimationMutation(retry);
            return true;
        }
        return !PrepareControllerOperation(changesOwnership);
    }

    /// <summary>Puts <paramref name="controller"/> on the unit's animator (nothing while a climb owns the animation).</summary>
    public void AssignAnimatorController(AnimatorController? controller, bool completeOrdinaryReset)
    {
        if (TraversalOwnsAnimation || anim == null || controller is null)
        {
            return;
        }
        if (ReferenceEquals(anim!.Controller, controller))
        {
            return;
        }
        if (ai != null)
        {
            // The unit cancels its batch sampling and evaluates the new pose at once.
            ai!.SwitchAnimatorControllerAndEvaluatePose(controller);
        }
        else
        {
            anim.Controller = controller;
        }
        // A reset owed to a unit that left its crowd cohort runs once its new controller is in place.
        CrowdRifleGameplayBridge.AfterPendingControllerReset(this);
    }

    // ---- Equip and drop ----

    /// <summary>Equips the override weapon (else the default weapon): grip onto the hand holder, its controller on the animator.</summary>
    public void equipWeapon(bool isPlayer)
    {
        if (DeferOrRefuse(true, () => equipWeapon(isPlayer)))
        {
            return;
        }
        if (ai != null)
        {
            SorvikAnimatorBatchScheduler.Cancel(ai);
        }
        var weapon = GetWeapon();
        if (weapon is null)
        {
            return;
        }
        bool isOverride = overrideWeapon != null;
        if (isOverride)
        {
            // A weapon taken up records its authored world size before any hand scales it.
            BattleScaleCheats.PrepareWeaponForEquip(weapon);
        }
        weapon.wc = this;
        weapon.isPlayer = isPlayer;
        if (isPlayer)
        {
            ActivePlayerController = this;
        }
        else if (ReferenceEquals(ActivePlayerController, this))
        {
            ActivePlayerController = null;
        }
        if (isOverride)
        {
            int layer = isPlayer ? PhysicsSettings.PlayerLayer : PhysicsSettings.AiLayer;
            if (layer >= 0)
            {
                weapon.SceneObject.SetLayerRecursive(layer);
            }
            HoldInHand(weapon);
            // Sized in the hand: its world scale becomes its holder's weapon scale, whatever the hand's scale is.
            // A unit's own weapon grows and shrinks with the unit, which refreshes it when it is rescaled.
            BattleScaleCheats.FinishWeaponEquip(weapon);
        }
        // A weapon kept for a rising zombie belongs to whoever equips it now.
        Sorvik.Combat.Bodies.Zombies.ZombieReanimationWeaponReservation.NotifyWeaponEquipped(weapon, this);
        primaryAttackHeld = false;
        usingSecondary = false;
        weapon.ReleaseAttack();
        weapon.ReleaseSecondaryAttack();
        weapon.ClearBufferedAttack();
        AssignAnimatorController(weapon.ac, false);
        weapon.BindAnimator(anim);
        AimWith(weapon);
        if (isOverride)
        {
            weapon.WeaponEquipped();
            BindEquippedWeaponLOD(weapon);
        }
        BattleScaleCheats.RefreshControlledPlayerCollisionProfile(pai);
        // With the weapon in hand the unit may (again) be a crowd candidate, or its owed reset runs.
        CrowdRifleGameplayBridge.AfterEquipmentReset(this);
    }

    // Parents the weapon to its hand holder so that its grip meets the holder, leaving the grip's own local pose as it was.
    private void HoldInHand(Weapon weapon)
    {
        var holder = weapon.rightHand ? weaponHolderRight : weaponHolderLeft;
        if (holder == null)
        {
            return;
        }
        var o = weapon.SceneObject;
        var model = o.GetComponent<WeaponModel>();
        var grip = weapon.hand_holder ?? model?.Grip;
        if (grip == null)
        {
            o.Transform.SetParent(holder, worldPositionStays: false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
        }
        else
        {
            AlignOn(o.Transform, grip!, holder!);
        }
        if (model is not null)
        {
            HoldParts(model);
        }
        o.SetActive(true);
    }

    /// <summary>Drops the override weapon (a physical one falls as a rigid body and gets "die") and takes up the default weapon.</summary>
    public void dropWeapon()
    {
        if (DeferOrRefuse(true, retryDrop ??= dropWeapon))
        {
            return;
        }
        if (ai != null)
        {
            SorvikAnimatorBatchScheduler.Cancel(ai);
        }
        CancelPlayerActions(true);
        var w = overrideWeapon;
        if (w != null)
        {
            Release(w!, sendDie: true, defaultLayer: false);
        }
        if (defaultWeapon != null)
        {
            AssignAnimatorController(defaultWeapon!.ac, false);
            defaultWeapon.wc = this;
            defaultWeapon.BindAnimator(anim);
            AimWith(defaultWeapon);
        }
        else
        {
            AimWith(null);
        }
        BattleScaleCheats.RefreshControlledPlayerCollisionProfile(pai);
        CrowdRifleGameplayBridge.AfterEquipmentReset(this);
    }

    // The AI's upper-body aim follows the held gun's muzzle (its aim reference without one); blades aim no muzzle.
    private void AimWith(Weapon? weapon)
    {
        var aimer = ai != null ? ai!.aimer : null;
        if (aimer is null || !aimer)
        {
            return;
        }
        if (weapon is not null)
        {
            weapon.aiAim = aimer;
        }
        aimer.AimPoint = weapon is not null && weapon.range ? weapon.GetAiMuzzleTransform() : null;
    }

    /// <summary>Drops the override weapon on the wielder's death: never deferred, no "die", nothing re-equipped.</summary>
    public void dropWeaponDeath()
    {
        if (ai != null)
        {
            SorvikAnimatorBatchScheduler.Cancel(ai);
        }
        CancelPlayerActions(true);
        var w = overrideWeapon;
        if (w != null)
        {
            Release(w!, sendDie: false, defaultLayer: true);
        }
        AimWith(null);
        BattleScaleCheats.RefreshControlledPlayerCollisionProfile(pai);
    }

    private void Release(Weapon w, bool sendDie, bool defaultLayer)
    {
        if (w.physical)
        {
            w.Transform.SetParent(null, worldPositionStays: true);
            BattleScaleCheats.ApplyDroppedWeaponScale(w);
            ReleaseDroppedWeaponLOD(w);
            if (defaultLayer)
            {
                w.SceneObject.SetLayerRecursive(PhysicsSettings.DefaultLayer);
            }
        }
        w.StopReload(true);
        w.StopAttack(anim);
        w.BindAnimator(null);
        w.isPlayer = false;
        w.aiAim = null;
        if (w.physical)
        {
            MakeLoose(w);
        }
        if (sendDie)
        {
            w.SendMessage(WeaponMessages.Die);
        }
        w.wc = null;
        overrideWeapon = null;
    }

    // A dropped weapon becomes a free rigid body with a box around its model, watched by a sleeper until it rests.
    private static void MakeLoose(Weapon w)
    {
        var o = w.SceneObject;
        bool needsBox = o.GetComponent<Collider>() is null;
        var body = o.GetComponent<Rigidbody>();
        if (body is null)
        {
            body = DroppedWeaponParts.AddBody(o);
            body.Mass = 3.5f;
        }
        if (needsBox && o.GetComponent<WeaponModel>() is { Descriptor: { } d })
        {
            var bounds = Sorvik.Editor.WeaponItemTemplates.ModelBounds(d);
            var box = DroppedWeaponParts.AddBox(o);
            box.Size = Vector3.Max(bounds.Size, new Vector3(0.03f));
            box.Center = bounds.Center;
        }
        var sleeper = o.GetComponent<RigidbodySleeper>() ?? DroppedWeaponParts.AddSleeper(o);
        sleeper.StartSleep(body);
        Sorvik.Combat.Bodies.Zombies.ZombieReanimationWeaponReservation.RegisterDropArtifacts(w, body, sleeper);
    }

    // ---- Player input ----

    /// <summary>The player's attack (refused during a shield block unless the weapon allows firing through it).</summary>
    public void useWeapon()
    {
        if (DeferOrRefuse(false, retryUse ??= useWeapon))
        {
            return;
        }
        var w = GetWeapon();
        if (w is null)
        {
            return;
        }
        if (usingSecondary && w.HasShieldBlockSecondary)
        {
            if (w.HasMeleeBlockSecondary)
            {
                if (!GameSettings.isMobile)
                {
                    primaryAttackHeld = false;
                    return;
                }
                releaseSecondary();
            }
            else if (!w.allowPlayerFireWhileRangedShieldBlocking)
            {
                primaryAttackHeld = false;
                return;
            }
        }
        primaryAttackHeld = true;
        AssignAnimatorController(w.ac, true);
        w.WeaponAttack(anim);
    }

    /// <summary>Releases the attack input.</summary>
    public void releaseAttack()
    {
        if (DeferOrRefuse(false, retryRelease ??= releaseAttack))
        {
            return;
        }
        primaryAttackHeld = false;
        var w = GetWeapon();
        if (w is null)
        {
            return;
        }
        AssignAnimatorController(w.ac, true);
        w.ReleaseAttack();
    }

    /// <summary>Starts the secondary action; a shield block cancels the primary attack first.</summary>
    public void useSecondary()
    {
        if (DeferOrRefuse(false, retryUseSecondary ??= useSecondary))
        {
            return;
        }
        var w = GetWeapon();
        if (w is null)
        {
            return;
        }
        AssignAnimatorController(w.ac, true);
        if (w.HasShieldBlockSecondary)
        {
            primaryAttackHeld = false;
            w.ReleaseAttack();
            w.ClearBufferedAttack();
            w.StopAttack(anim);
            if (w.IsReloadActionInProgress())
            {
                w.CancelReload();
            }
        }
        usingSecondary = true;
        w.SecondaryAttack(anim);
    }

    /// <summary>Ends the secondary action.</summary>
    public void releaseSecondary()
    {
        if (DeferOrRefuse(false, retryReleaseSecondary ??= releaseSecondary))
        {
            return;
        }
        usingSecondary = false;
        var w = GetWeapon();
        if (w is null)
        {
            return;
        }
        AssignAnimatorController(w.ac, true);
        w.ReleaseSecondaryAttack();
    }

    /// <summary>The touch secondary button: Toggle alternates, Hold uses, None does nothing.</summary>
    public void mobileUseSecondary()
    {
        switch (GetWeapon()?.hasSecondary)
        {
            case SecondaryType.Toggle when usingSecondary:
                releaseSecondary();
                break;
            case SecondaryType.Toggle:
            case SecondaryType.Hold:
                useSecondary();
                break;
        }
    }

    /// <summary>Releasing the touch secondary button ends a Hold secondary.</summary>
    public void mobileStopSecondary()
    {
        if (GetWeapon()?.hasSecondary == SecondaryType.Hold)
        {
            releaseSecondary();
        }
    }

    /// <summary>The player's reload (nothing during a climb or a shield block).</summary>
    public void ManualReload()
    {
        if (TraversalOwnsAnimation || DeferOrRefuse(false, retryReload ??= ManualReload))
        {
            return;
        }
        var w = GetWeapon();
        if (w is null || (usingSecondary && w.HasShieldBlockSecondary))
        {
            return;
        }
        AssignAnimatorController(w.ac, true);
        w.ForceReload(anim);
    }

    /// <summary>Clears the held inputs and stops the current weapon's attack (and reload when <paramref name="cancelReload"/>).</summary>
    public void CancelPlayerActions(bool cancelReload)
    {
        primaryAttackHeld = false;
        usingSecondary = false;
        var w = GetWeapon();
        if (w is null)
        {
            return;
        }
        w.ReleaseAttack();
        w.ReleaseSecondaryAttack();
        w.ClearBufferedAttack();
        w.StopAttack(anim);
        if (cancelReload && w.IsReloadActionInProgress())
        {
            w.CancelReload();
        }
    }

    // ---- AI ----

    /// <summary>The AI's attack with the current weapon.</summary>
    public void useWeaponAi()
    {
        if (DeferOrRefuse(false, retryUseAi ??= useWeaponAi))
        {
            return;
        }
        var w = GetWeapon();
        if (w is null)
        {
            return;
        }
        AssignAnimatorController(w.ac, true);
        w.WeaponAttackAi(anim);
    }

    /// <summary>The AI's attack from an authored melee distance; false when it cannot run now (nothing is queued).</summary>
    public bool useWeaponAi(float authoredMeleeDistance) => useWeaponAi(-1, authoredMeleeDistance);

    /// <summary>The AI's attack with an exact melee style; false when it cannot run now (nothing is queued).</summary>
    public bool useWeaponAi(int exactMeleeStyle, float authoredMeleeDistance)
    {
        if (MustDeferControllerOperation(false) || !PrepareControllerOperation(false))
        {
            return false;
        }
        var w = GetWeapon();
        if (w is null)
        {
            return false;
        }
        AssignAnimatorController(w.ac, true);
        return w.WeaponAttackAi(anim, exactMeleeStyle, authoredMeleeDistance);
    }

    /// <summary>Opens or closes the current weapon's melee damage window; opening is ignored during a climb.</summary>
    public void meleeDamageEnable(bool b)
    {
        if (b && TraversalOwnsAnimation)
        {
            return;
        }
        GetWeapon()?.SendMessage(WeaponMessages.EnableDamageMelee, b);
    }

    // ---- Animation events ----

    /// <summary>"AttackEnd": the attack animation ended.</summary>
    public void disableAttack()
    {
        if (DeferOrRefuse(false, retryDisableAttack ??= disableAttack))
        {
            return;
        }
        var w = GetWeapon();
        if (w is null)
        {
            return;
        }
        AssignAnimatorController(w.ac, true);
        w.StopAttack(anim);
    }

    /// <summary>"ReloadEnd".</summary>
    public void disableReload() => GetWeapon()?.StopReload(false);

    /// <summary>"ReloadEndSingle".</summary>
    public void disableReloadSinlge() => GetWeapon()?.StopReloadSingle();

    /// <summary>"SingleInsert".</summary>
    public void InsertSingleShot() => GetWeapon()?.InsertSingleShot();

    /// <summary>"RackSound".</summary>
    public void rackEvent() => GetWeapon()?.RackWeapon();

    /// <summary>"SpawnVisual".</summary>
    public void SpawnVisualWC() => GetWeapon()?.SpawnProjectVisual();

    /// <summary>"InsertVisual".</summary>
    public void InsertVisualWC() => GetWeapon()?.InsertProjectVisual();

    /// <summary>"SpawnProjectile".</summary>
    public void SpawnProjectileWC() => GetWeapon()?.SpawnProjectileActual();

    // ---- Level of detail ----

    /// <summary>Hands the equipped weapon's level-of-detail ownership to the unit's visual again.</summary>
    public void RefreshEquippedWeaponLODOwnership() => BindEquippedWeaponLOD(overrideWeapon != null ? overrideWeapon : GetWeapon());

    /// <summary>The unit's LOD root: the AI's LOD component, else none.</summary>
    public AutomaticLOD? ResolveActorLODRoot() => ai != null && ai!.aLOD != null ? ai.aLOD : null;

    /// <summary>Binds the weapon's hierarchy, and the part of it worn on the body, to the unit's LOD root.</summary>
    public void BindEquippedWeaponLOD(Weapon? equippedWeapon)
    {
        var owner = ResolveActorLODRoot();
        if (equippedWeapon is not null && equippedWeapon && owner != null)
        {
            AutomaticLOD.BindHierarchyToOwner(equippedWeapon.Transform, owner);
            // A part worn on the body (a back tank) sits outside the weapon's hierarchy.
            equippedWeapon.GetComponent<WeaponWornAttachment>()?.BindWornVisual(owner);
        }
    }

    /// <summary>
    /// The level-of-detail owner of a shield in this unit's hand: the AI's LOD component (the controller's AI or
    /// an AI on its object), else, for the player's pawn, the LOD component of the visual root it took over.
    /// </summary>
    public AutomaticLOD? ResolveShieldLODOwner()
    {
        var unit = ai != null ? ai : GetComponent<AI>();
        if (unit != null && unit!.aLOD != null)
        {
            return unit.aLOD;
        }
        if (pai != null && pai!.GetTransferredVisualRoot() is { } visual)
        {
            return visual.GetComponent<AutomaticLOD>();
        }
        return null;
    }

    /// <summary>
    /// The transform a shield block faces along: for the player's pawn the animator's transform, else the pawn's;
    /// for an AI its aim solver's body offset, else its animator's transform, else the AI's; none for neither.
    /// </summary>
    public Transform? ResolveShieldBodyReference()
    {
        if (pai != null)
        {
            return anim != null ? anim!.Transform : pai!.Transform;
        }
        if (ai != null)
        {
            var unit = ai!;
            if (unit.aimer != null && unit.aimer!.aiBodyOffset != null)
            {
                return unit.aimer.aiBodyOffset;
            }
            return unit.anim != null ? unit.anim!.Transform : unit.Transform;
        }
        return null;
    }

    /// <summary>Releases a dropped weapon's hierarchy to the world.</summary>
    public static void ReleaseDroppedWeaponLOD(Weapon? droppedWeapon)
    {
        if (droppedWeapon is not null && droppedWeapon)
        {
            AutomaticLOD.ReleaseHierarchyToWorld(droppedWeapon.Transform);
        }
    }

    private void HoldParts(WeaponModel model)
    {
        foreach (var (part, def) in model.Parts)
        {
            if (def.WornOn is not null && Bone(def.WornOn) is { } bone)
            {
                part.Transform.SetParent(bone, worldPositionStays: false);
                part.Transform.LocalPosition = def.Position;
                part.Transform.LocalRotation = def.Rotation;
                part.SetActive(true);
            }
            else if (def.Name == "Shield" && def.Grip is not null && weaponHolderLeft != null && model.Point(def.Grip.Name) is { } hold
                && model.GetComponent<EquipShield>() is null)
            {
                AlignOn(part.Transform, hold, weaponHolderLeft!);
            }
        }
    }

    /// <summary>The wielder's rig bone of that name (rig.json), or none without a rig.</summary>
    internal Transform? RigBone(string name) => Bone(name);

    private Transform? Bone(string name)
    {
        if (rig == null)
        {
            return null;
        }
        int i = ContentLibrary.Rig.IndexOf(name);
        var bones = rig!.bones;
        return i >= 0 && i < bones.Length && bones[i] != null ? bones[i] : null;
    }

    /// <summary>Parents <paramref name="item"/> to <paramref name="holder"/> so that its point <paramref name="grip"/> lands exactly on the holder, at unit scale.</summary>
    private static void AlignOn(Transform item, Transform grip, Transform holder)
    {
        Showcase.AlignOn(item, grip, holder);
        item.LocalScale = Vector3.One;
    }
}

/// <summary>The companion on a unit's animated body that hands its weapon animation events to the unit's <see cref="WeaponController"/>.</summary>
public sealed class AnimationEventListener : Component, IAnimationEventReceiver
{
    /// <summary>The unit's weapon controller.</summary>
    public WeaponController? wc;

    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        switch (animationEvent.FunctionName)
        {
            case "EnableDamage": EnableDamage(); break;
            case "DisableDamage": DisableDamage(); break;
            case "AttackEnd": AttackEnd(); break;
            case "ReloadEnd": ReloadEnd(); break;
            case "ReloadEndSingle": ReloadEndSingle(); break;
            case "SingleInsert": SingleInsert(); break;
            case "RackSound": RackSound(); break;
            case "SpawnVisual": SpawnVisual(); break;
            case "InsertVisual": InsertVisual(); break;
            case "SpawnProjectile": SpawnProjectile(); break;
        }
    }

    private WeaponController? Controller => wc != null ? wc : null;

    public void EnableDamage() => Controller?.meleeDamageEnable(true);
    public void DisableDamage() => Controller?.meleeDamageEnable(false);
    public void AttackEnd() => Controller?.disableAttack();
    public void ReloadEnd() => Controller?.disableReload();
    public void ReloadEndSingle() => Controller?.disableReloadSinlge();
    public void SingleInsert() => Controller?.InsertSingleShot();
    public void RackSound() => Controller?.rackEvent();
    public void SpawnVisual() => Controller?.SpawnVisualWC();
    public void InsertVisual() => Controller?.InsertVisualWC();
    public void SpawnProjectile() => Controller?.SpawnProjectileWC();
}
