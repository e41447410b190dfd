using System.Numerics;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Gore;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Batching;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Ai;

// The death hand-over: the living unit becomes a corpse. Its AI, movement and perception shut down, its weapon
// drops, a ragdoll takes its pose, velocity and the death push, the visible body moves onto the ragdoll, and the
// unit is destroyed.
public sealed partial class AI
{
    /// <summary>
    /// The "die" message handler: turns the unit into a corpse (see the class notes). Does nothing once the unit
    /// died. The payload is read by position and normalised (<see cref="NormalizeDeathData"/>).
    /// </summary>
    public void die(object?[]? payload)
    {
        if (died)
        {
            return;
        }
        // Every death normalises into the same array; a death handed over inside another's takes one of its own.
        bool ownsData = !deathDataBusy;
        var data = ownsData ? deathData : DeathData.Create();
        deathDataBusy = true;
        try
        {
            // 1. Payload, scaling, velocity and cause.
            NormalizeDeathData(payload, data);
            HandOver(data);
        }
        finally
        {
            DeathData.Release(data);
            deathDataBusy &= !ownsData;
        }
    }

    private static readonly object?[] deathData = DeathData.Create();
    private static bool deathDataBusy;

    private void HandOver(object?[] data)
    {
        BattleScaleCheats.ApplyToInitializedActor(this);
        var deathVelocity = CaptureDeathMovementVelocity();
        float deathScale = BattleScaleCheats.GetActorScale(health);
        var cause = (DamageCause)data[7]!;
        pendingDeathCause = DamageCause.Generic;
        // 2. The visible body to hand over.
        if (dismembermentVisualMesh == null && visual_mesh != null)
        {
            dismembermentVisualMesh = visual_mesh!.currentRoot;
        }
        // 3. Allies hear of the death. 4. The unit is dead from here on.
        BroadcastDeathAlert();
        InvalidatePerceptionOwner();
        died = true;
        ClearMeleeAttackIntent(true);
        ReleaseMeleeEngagementSlot();
        idleRoamNavigationPending = investigationNavigationPending = tacticalNavigationPending = false;
        WithdrawQueuedRequests();
        var follower = DeathFollower();
        // 5. The pose of the moment of death.
        bool ownsDeathPose = !deathPoseBusy;
        var snapshot = CaptureDeathRagdollPose(follower, ownsDeathPose ? DeathPoseFor(follower) : null);
        deathPoseBusy = true;
        ResetPursuitTraversalLifetime(true);
        // The burning unit's cries end.
        var fireRoot = Transform.Root;
        FireFlameThrowerDamage.StopLivingBurnVoice(fireRoot);
        // 6. Health, movement and aim stop.
        if (health != null)
        {
            health!.Enabled = false;
        }
        ReleaseAiAttackMovementLock(false);
        if (pathAgent != null)
        {
            // The agent leaves the destination queue now, not at the next level load.
            Sorvik.Navigation.NavigationQueue.Unregister(pathAgent);
            if (Movement is { } movement)
            {
                movement.enabled = false;
            }
        }
        if (avoidanceAgent != null)
        {
            avoidanceAgent!.Enabled = false;
        }
        if (aimer != null)
        {
            aimer!.Enabled = false;
        }
        // 7. A burning death marks the unit burnt; an explosion cries out at once.
        if (cause == DamageCause.Fire && health != null)
        {
            health!.MarkBurnExposure();
        }
        if (cause == DamageCause.Explosion)
        {
            DeathSound.PlayDeathSound(deathSound, Transform, true);
        }
        // 8. Perception of this unit ends.
        if (selfGridEntity != null)
        {
            selfGridEntity!.Enabled = false;
        }
        var fuelPack = FlamethrowerBackTank.TakeForCorpse(wc != null ? wc!.overrideWeapon : null);
        // 9. The weapon goes; the unit's controllers go.
        var held = weapon;
        if (held != null)
        {
            // A weapon kept for this unit's zombie swallows the message in this frame (it is sent at its release).
            if (!Sorvik.Combat.Bodies.Zombies.ZombieReanimationWeaponReservation.TrySuppressDropDeathNotification(held!.SceneObject))
            {
                held!.SceneObject.BroadcastMessage(Sorvik.Weapons.WeaponMessages.Die);
            }
            if (wc != null && ab != AiEnums.AttackBehaviour.Passive)
            {
                ReleaseAttack(held);
            }
        }
        dropWeaponDeath();
        if (wc != null)
        {
            Destroy(wc);
        }
        if (selfTarget != null)
        {
            selfTarget!.Enabled = false;
            Destroy(selfTarget);
        }
        if (pathAgent != null)
        {
            Destroy(pathAgent);
        }
        if (avoidanceAgent != null)
        {
            Destroy(avoidanceAgent);
        }
        foreach (var c in aiWalkStuff)
        {
            if (c != null)
            {
                Destroy(c);
            }
        }
        // 10. The hip carries the root from here.
        if (root_hip.Length >= 2 && root_hip[0] != null && root_hip[1] != null)
        {
            root_hip[1]!.SetParent(root_hip[0]!.Parent, worldPositionStays: true);
            root_hip[0]!.SetParent(root_hip[1], worldPositionStays: true);
        }
        // 11. No collider of the unit outlives it.
        DeleteOwnColliders();
        // 12-13. The body.
        // A death that freezes (freeze tag) always takes the plain ragdoll: the statue needs no puppet.
        bool freeze = FreezeTagCheats.ShouldFreezeDeath;
        bool active = !freeze && ChooseActiveRagdoll(GetDeathSetting("active_ragdoll"), onScreen, currentLOD, Sorvik.Core.RuntimePerformanceProfile.IsResourceConstrainedDevice);
        var template = active ? ragdoll : oldRagdoll;
        SceneObject? corpse = null;
        RagdollController? controller = null;
        try
        {
            if (template is null)
            {
                throw new InvalidOperationException("the unit has no ragdoll template");
            }
            // A tinted body changes the ragdoll's material component, so it takes a ragdoll of its own.
            bool tinted = SceneObject.GetComponent<ObjMaterial>() is ObjMaterialTint { hasOverrides: true };
            corpse = tinted ? SceneObject.Instantiate(template, Transform.Position, Transform.Rotation)
                : ReferenceEquals(template, RagdollTemplates.Plain) ? RagdollPool.Take(Transform.Position, Transform.Rotation)
                : ReferenceEquals(template, RagdollTemplates.Active) ? RagdollPool.TakeActive(Transform.Position, Transform.Rotation)
                : SceneObject.Instantiate(template, Transform.Position, Transform.Rotation);
            controller = corpse.GetComponent<RagdollController>() ?? throw new InvalidOperationException("the ragdoll has no controller");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            if (corpse != null)
            {
                Destroy(corpse);
            }
            deathPoseBusy &= !ownsDeathPose;
            Log.Error($"Unit '{SkinName()}' died without a corpse: {e.Message}.");
            if (fuelPack != null)
            {
                // Without a corpse to carry it the tank goes with the unit.
                Destroy(fuelPack!.SceneObject);
            }
            FinishDeath(null);
            return;
        }
        if (active && controller.puppet != null)
        {
            Sorvik.Combat.Bodies.Gore.GoreStats.CountActiveRagdoll();
        }
        controller.ApplyBattleScale(deathScale, false);
        // Joint limits are measured from the rest pose: build them now, before the pose of death is applied.
        controller.SyncKinematicPoseToPhysics();
        Physics.BuildPendingJoints();
        // 14. Surface material.
        ObjMaterialTint.CopySurface(SceneObject, corpse);
        // 15. Odds and pose options.
        var dismember = corpse.GetComponent<Dismember>();
        if (dismember != null)
        {
            dismember!.dismemberment_odds_multiplier = dismemberment_odds_multiplier;
            dismember.dismemberment_odds_addition = dismemberment_odds_addition;
        }
        var infection = health != null ? health!.ZombieInfectionController : null;
        var options = controller.ro;
        if (options != null)
        {
            options!.invisAnimBones = follower;
        }
        var alignment = active ? controller.CapturePuppetTargetPoseAlignment() : null;
        // 16. The unit's animation stops; a zombie's body only dies and weakens.
        if (anim != null)
        {
            Sorvik.Core.TimeSettings.RetireGameplayAnimator(anim);
            anim!.Enabled = false;
        }
        var reactions = corpse.GetComponent<PuppetAnimatorController>();
        if (active && reactions != null)
        {
            reactions.isZombie = deathSound == Death_Sound_Type.Zombie;
        }
        // 17. Pose.
        bool posed = snapshot is not null && options != null && options!.ApplyPose(snapshot);
        if (!posed && options != null)
        {
            options!.InverseCopy();
        }
        // 18. An active ragdoll's puppet takes the pose and its animated target starts; the bodies wait kinematic.
        if (active)
        {
            TakeOverPuppet(controller, alignment, reactions);
        }
        // 19. The visible body follows the ragdoll's bones.
        if (follower != null && options != null && options!.selfBones != null)
        {
            follower!.target = options.selfBones;
            follower.Enabled = true;
            follower.ForceSetup();
        }
        if (dismember != null)
        {
            if (active)
            {
                dismember!.reparentVisualRootTransform();
            }
            else
            {
                dismember!.reparentRootTransform();
            }
        }
        // 20. The visible body hangs under the ragdoll's visual root.
        if (dismembermentVisualMesh != null && dismember != null && dismember!.visualRootTransform != null)
        {
            dismembermentVisualMesh!.SetParent(dismember.visualRootTransform, worldPositionStays: true);
            dismembermentVisualMesh.LocalPosition = Vector3.Zero;
            // A unit burnt to death chars on every piece its body later splits into.
            if (health != null && health!.LethalDeathOverlayKind != DeathOverlayKind.None)
            {
                dismember.ApplySurfaceOverlayToFamily(health!.LethalDeathOverlayKind);
            }
            // A victim of the infection lies on as its corpse.
            if (infection != null && infection!.IsPendingReanimation)
            {
                infection.AttachToCorpse(dismember, controller);
            }
        }
        // 21. The pose once more, now the visual is in place.
        if (snapshot is not null && options != null)
        {
            posed = options!.ApplyPose(snapshot);
        }
        // Freeze tag: the posed ragdoll becomes one rigid body (none when it cannot, and the corpse goes limp).
        var frozen = freeze ? FreezeTagCheats.FreezeDeathRagdoll(controller, dismember, deathVelocity, posed ? snapshot : null) : null;
        deathPoseBusy &= !ownsDeathPose;
        // The big-head cheat follows the head onto the corpse: the visible body's head and the ragdoll's hitboxes.
        BigHeadCheats.ReapplyVisualHierarchy(dismembermentVisualMesh, true);
        BigHeadCheats.RegisterRagdoll(controller);
        // What is stuck in the body (arrows, thrown blades) goes with the corpse, onto the part where it stuck.
        MoveStuckObjectsOnto(controller);
        Graphics.Lod.AutomaticLOD.ReleaseHierarchyToWorld(dismembermentVisualMesh);
        // The back tank goes onto the corpse's back, still live.
        if (fuelPack != null)
        {
            fuelPack!.AttachToCorpse(controller, dismember != null ? dismember!.visualRootTransform : null);
        }
        if (active)
        {
            controller.ResetPuppetPoseHandoffVelocities();
        }
        // 22. Physics takes the body; a frozen one waits kinematic until the next running frame, its death push queued.
        var push = FreezeTagCheats.PrepareDeathPush(corpse, frozen, data);
        if (frozen == null)
        {
            controller.rb_unkin();
            if (active)
            {
                controller.set_velocity_zero();
            }
            ApplyInheritedRagdollVelocity(controller, deathVelocity);
            controller.isDead = true;
            controller.StartSleep();
            // 23-24. The death push on the body part hit.
            push.PushDeath(controller, data);
        }
        // The active ragdoll reacts to the lethal hit; a burning one only readies its limits for the flail.
        if (reactions != null)
        {
            if (cause != DamageCause.Fire)
            {
                reactions.EnableIK();
                reactions.take_damage_death(data);
            }
            else
            {
                reactions.PrepareFireDeath();
            }
        }
        // 25. The fire burning on the unit moves onto the corpse.
        FireFlameThrowerDamage.TransferActiveFire(fireRoot, corpse.Transform, controller, corpse.Transform);
        // A body killed by fire thrashes and screams.
        if (cause == DamageCause.Fire && frozen == null)
        {
            corpse.AddComponent<FireDeathFlail>().Initialize(controller, reactions, deathSound);
        }
        // 26. Dismemberment, and the death vocal one frame later for a plain death; a death that must not
        // dismember (the infection's own kill, a frozen corpse) only cries out.
        if (frozen != null || (health != null && health!.SuppressLethalDismemberment))
        {
            if (cause == DamageCause.Generic)
            {
                DeathSound.PlayDeathSound(deathSound, Transform, false);
            }
        }
        else if (dismember != null)
        {
            // The queued request waits a frame: it is the piece's own copy of this death's data.
            var request = dismember!.lethalRequest;
            DeathData.Copy(data, request);
            if (cause == DamageCause.Generic)
            {
                dismember.QueueDeathDismember(request, deathSound);
            }
            else
            {
                dismember.QueueDismember(request);
            }
        }
        FinishDeath(corpse);
    }

    // The puppet snaps to its target's pose with the captured alignment, wakes, and its animator joins the pause
    // freezer. The bodies keep the motion they waited with until physics takes the body a few lines on (a ragdoll
    // just made has them kinematic, a pooled one dynamic and asleep): switching them to kinematic and back within
    // the hand-over only made the physics regroup them twice.
    private static void TakeOverPuppet(RagdollController controller, RagdollController.PuppetTargetPoseAlignment? alignment, PuppetAnimatorController? reactions)
    {
        controller.SnapPuppetToTargetPose(alignment);
        if (controller.puppet is { } puppet && puppet)
        {
            puppet.SceneObject.SetActive(true);
            puppet.Enabled = true;
        }
        if (reactions != null)
        {
            Sorvik.Core.TimeSettings.RegisterGameplayAnimator(reactions.anim);
        }
    }

    private static readonly List<Sorvik.Combat.Bodies.Gore.TransformTracker> stuckTrackers = new();

    // Each follower that stuck objects hang on moves, as it stands, from the living body's part to the corpse's
    // matching part (the first part when none matches); the living body goes with the unit.
    private void MoveStuckObjectsOnto(RagdollController controller)
    {
        SceneObject.GetComponentsInChildren(stuckTrackers, includeInactive: true);
        try
        {
            foreach (var host in stuckTrackers)
            {
                var follower = host.tracker;
                if (follower is null || !follower || follower.ChildCount == 0)
                {
                    continue;
                }
                Transform? part = null;
                if (controller.TryResolveImpactBody(host.Transform, out var body, out int index) && body != null)
                {
                    part = body.Transform;
                }
                else if ((uint)index < (uint)controller.connections.Count)
                {
                    part = controller.connections[index].RB_Transform;
                }
                if (part is null || !part || !ReferenceEquals(part.Root, controller.Transform.Root))
                {
                    part = controller.connections.Count > 0 ? controller.connections[0].RB_Transform : null;
                }
                if (part is null || !part)
                {
                    continue;
                }
                follower.SetParent(part, worldPositionStays: true);
                host.tracker = null;
            }
        }
        finally
        {
            stuckTrackers.Clear();
        }
    }

    // The colliders of one death are listed in one reused list (a death handed over inside another's gets its own).
    private static readonly List<Collider> deathColliders = new();
    private static bool deathCollidersBusy;

    private void DeleteOwnColliders()
    {
        bool own = !deathCollidersBusy;
        var list = own ? deathColliders : new List<Collider>();
        deathCollidersBusy = true;
        try
        {
            SceneObject.GetComponentsInChildren(list, includeInactive: true);
            delete_list(list);
        }
        finally
        {
            list.Clear();
            deathCollidersBusy &= !own;
        }
    }

    // The death push's values, read by the push at once and not kept.

    // 27. The unit goes; the death counts.
    private void FinishDeath(SceneObject? corpse)
    {
        if (corpse != null)
        {
            Corpses.Register(corpse!);
        }
        Corpses.CountDeath();
        Destroy(SceneObject);
    }

    private string SkinName()
    {
        var root = dismembermentVisualMesh ?? (visual_mesh != null ? visual_mesh!.currentRoot : null);
        return root != null ? root!.Name : Name;
    }

    private static float GetDeathSetting(string name) => Sorvik.Core.GameSettings.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>
    /// Whether a death takes the active ragdoll: the setting at 1 or more, the unit on screen and at LOD 1 or
    /// less (0 on resource-constrained devices).
    /// </summary>
    public static bool ChooseActiveRagdoll(float activeRagdollSetting, bool onScreen, int lod, bool constrained) =>
        activeRagdollSetting >= 1f && onScreen && lod <= (constrained ? 0 : 1);

    /// <summary>Records the cause of death unless the unit already died.</summary>
    public void SetPendingDeathCause(DamageCause cause)
    {
        if (!died)
        {
            pendingDeathCause = cause;
        }
    }

    /// <summary>
    /// The eight-slot death payload: hit point, damage direction, hit part, dismember chance, strength, damage,
    /// hit normal, cause. A slot replaces its default only when it holds a value of exactly that type (a hit part
    /// must still exist).
    /// </summary>
    public object?[] NormalizeDeathData(object?[]? payload)
    {
        var result = DeathData.Create();
        NormalizeDeathData(payload, result);
        return result;
    }

    // The same, written into an array made by DeathData.Create.
    private void NormalizeDeathData(object?[]? payload, object?[] into)
    {
        var fallbackHit = GetFallbackDeathHitTransform();
        int n = payload?.Length ?? 0;
        DeathData.Write(into,
            n > 0 && payload![0] is Vector3 point ? point : Vector3.Zero,
            n > 1 && payload![1] is Vector3 direction ? direction : Vector3.Zero,
            n > 2 && payload![2] is Transform hit && hit != null ? hit : fallbackHit,
            n > 3 && payload![3] is float chance ? chance : 0f,
            n > 4 && payload![4] is DismembermentStrength strength ? strength : DismembermentStrength.Weakest,
            n > 5 && payload![5] is float damage ? damage : 0f,
            n > 6 && payload![6] is Vector3 normal ? normal : Vector3.Zero,
            n > 7 && payload![7] is DamageCause cause ? cause : pendingDeathCause);
    }

    /// <summary>The unit's movement velocity at death when it is finite and at least 0.1 m/s fast; zero otherwise.</summary>
    public Vector3 CaptureDeathMovementVelocity()
    {
        if (pursuitTraversalNavigationCaptured)
        {
            return pursuitLocomotionAnimationVelocity;
        }
        if (pathAgent == null || Movement is not { } movement)
        {
            return Vector3.Zero;
        }
        var v = movement.CaptureDeathVelocity();
        return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.LengthSquared() >= MinimumInheritedRagdollSpeedSquared ? v : Vector3.Zero;
    }

    /// <summary>Adds a velocity to every body of a ragdoll; nothing without one or for a velocity below 1e-5 m/s.</summary>
    public static void ApplyInheritedRagdollVelocity(RagdollController? ragdollController, Vector3 velocity)
    {
        if (ragdollController == null || ragdollController!.rb is not { } bodies || velocity.LengthSquared() < 1e-10f)
        {
            return;
        }
        foreach (var b in bodies)
        {
            if (b != null)
            {
                b!.Velocity += velocity;
            }
        }
    }

    /// <summary>Retires the unit's animation work and captures the pose of its visible body's bones.</summary>
    public ragdollOptions.PoseSnapshot? CaptureDeathRagdollPose() => CaptureDeathRagdollPose(bf);

    // The pose of the moment of death is only read during the hand-over, so every death writes the same one;
    // a death handed over inside another's (before its pose is applied) takes a pose of its own.
    private static readonly ragdollOptions.PoseSnapshot deathPose = new();
    private static bool deathPoseBusy;

    // Poses made ahead, one for each rig size among the battle's units (a pose's arrays are its rig's length), so
    // a death writes into one of its own size instead of making its arrays.
    private static readonly List<ragdollOptions.PoseSnapshot> deathPosesAhead = new();

    private static ragdollOptions.PoseSnapshot DeathPoseFor(BoneFollow? follower)
    {
        int n = follower != null ? follower!.bones.Length : -1;
        for (int i = 0; i < deathPosesAhead.Count; i++)
        {
            if (deathPosesAhead[i].bonePositions!.Length == n)
            {
                return deathPosesAhead[i];
            }
        }
        return deathPose;
    }

    /// <summary>
    /// Makes ahead what the battle's first deaths would make in their frame: a death pose for each rig size of the
    /// loaded units, room in the list of a death's colliders for twice the most any rig has, and room in the
    /// frame's destroy requests for <paramref name="deathsInAFrame"/> deaths (each its colliders, its controllers
    /// and itself). Main thread.
    /// </summary>
    public static void MakeDeathWorkAhead(int deathsInAFrame)
    {
        int colliders = 0;
        for (int i = 0; i < createdUnits.Count; i++)
        {
            var unit = createdUnits[i];
            if (!IsLoadedUnit(unit))
            {
                continue;
            }
            var follower = unit.DeathFollower();
            if (follower == null || follower!.bones.Length == 0 || DeathPoseFor(follower) != deathPose)
            {
                continue;
            }
            int n = follower.bones.Length;
            deathPosesAhead.Add(new ragdollOptions.PoseSnapshot
            {
                bonePositions = new Vector3[n],
                boneRotations = new Quaternion[n],
                boneNames = new string?[n],
                validBones = new bool[n],
            });
            // A rig's own colliders, and as many again for what it holds when it dies.
            unit.SceneObject.GetComponentsInChildren(deathColliders, includeInactive: true);
            colliders = Math.Max(colliders, 2 * deathColliders.Count);
            deathColliders.Clear();
        }
        deathColliders.EnsureCapacity(colliders);
        Component.ReserveDestroyRequests(deathsInAFrame * (colliders + DestroysBesideColliders));
    }

    // The follower a death takes its pose from: the unit's own, or its visible body's (the one the hand-over keeps
    // for dismemberment, which its step 2 takes from the loadout when there is none yet).
    private BoneFollow? DeathFollower()
    {
        if (bf is { } own)
        {
            return own;
        }
        var body = GetTransferredVisualRoot();
        return body != null ? body!.SceneObject.GetComponent<BoneFollow>() : null;
    }

    // What a death destroys beside its colliders: its weapon controller, target, agents, walk parts and itself.
    private const int DestroysBesideColliders = 16;

    private ragdollOptions.PoseSnapshot? CaptureDeathRagdollPose(BoneFollow? follower, ragdollOptions.PoseSnapshot? into = null)
    {
        CrowdRifleGameplayBridge.RetireTerminal(this);
        deferredAnimationMutations.Clear();
        hasSuspendedAnimatorTime = false;
        SorvikAnimatorBatchScheduler.Cancel(this);
        pendingManualAnimatorDelta = 0f;
        return ragdollOptions.CapturePose(follower, into);
    }

    /// <summary>The walk speed the carried weapon changed comes back (a walking unit with an agent); none is remembered after.</summary>
    private void RestoreSpeedBeforeOverrideWeapon()
    {
        if (pathAgent != null && wb != AiEnums.WalkBehaviour.Stationary && navSpeedBeforeOverrideWeapon >= 0f && Movement is { } movement)
        {
            movement.maxSpeed = navSpeedBeforeOverrideWeapon;
        }
        navSpeedBeforeOverrideWeapon = -1f;
    }

    /// <summary>
    /// Drops the weapon at death: melee speed and reach back, the override weapon
    /// let go by the weapon controller, the walk speed it changed restored; a weapon that is not physical is destroyed.
    /// </summary>
    public void dropWeaponDeath()
    {
        RestoreMeleeMovementSpeed();
        ReleaseMeleeGround();
        RestoreMeleeArrivalDistance();
        if (wc != null && wc!.overrideWeapon is { } overrideWeapon && overrideWeapon)
        {
            // The weapon's own flag, read before the controller gives a physical weapon its body.
            bool physical = overrideWeapon.physical;
            wc.dropWeaponDeath();
            RestoreSpeedBeforeOverrideWeapon();
            if (!physical && overrideWeapon)
            {
                Destroy(overrideWeapon.SceneObject);
            }
        }
        RefreshWeaponState();
    }
}
