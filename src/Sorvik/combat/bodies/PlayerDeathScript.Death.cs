using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies;

// The player's death: the soldier becomes a plain ragdoll corpse in the same way a unit does, its weapon drops,
// the free camera and the editor come back and the active-player state ends. The soldier's root stays; what is
// the player's alone (the objects and components the template lists) goes.
public sealed partial class PlayerDeathScript
{
    private static readonly List<Collider> deathColliders = new();

    /// <summary>
    /// The "die" message handler: turns the controlled soldier into a corpse. Nothing for an invincible soldier or
    /// a second time; a soldier without a visual root logs <see cref="MissingVisualRootMessage"/> and stays alive.
    /// </summary>
    public void die(object?[]? values)
    {
        // 1.
        if (died || IsInvincible())
        {
            return;
        }
        // 2.
        var visualRoot = ResolveDeathVisualRoot(pAi);
        if (visualRoot == null)
        {
            Log.Error(MissingVisualRootMessage, withStack: false);
            return;
        }
        // 3.
        died = true;
        var data = NormalizeDeathData(values);
        // 4. The killer a lethal hit captured for the body hopper; the soldier is no longer the controlled player.
        var playerHealth = pAi!.health;
        var hopTarget = playerHealth != null ? playerHealth!.ConsumeLethalBodyHopperTarget() : null;
        float scale = BattleScaleCheats.GetActorScale(playerHealth);
        CheatSettings.UnbindPlayer(pAi);
        // 5. Its cries end; enemies lose their target.
        var fireRoot = Transform.Root;
        FireFlameThrowerDamage.StopLivingBurnVoice(fireRoot);
        var target = tp != null ? tp : pAi.tp;
        if (target != null)
        {
            target!.Enabled = false;
            Destroy(target);
        }
        // 6.
        DeathSound.PlayDeathSound(pAi.deathSound, pAi.head != null ? pAi.head : Transform, false);
        // 7.
        var snapshot = CaptureDeathRagdollPose();
        var weapons = wc != null ? wc : pAi.wc;
        var fuelPack = FlamethrowerBackTank.TakeForCorpse(weapons != null ? weapons!.overrideWeapon : null);
        // 8. The visible body waits under its holder while the corpse is built.
        if (invisPlayer != null)
        {
            invisPlayer!.Transform.SetParent(null, worldPositionStays: true);
            visualRoot!.SetParent(invisPlayer.Transform, worldPositionStays: true);
        }
        // 9. The free camera takes the live camera's place, turned by the death mount.
        if (flyCamera != null)
        {
            var rotation = flyCamera!.Transform.Rotation;
            if (deathCamPosition != null)
            {
                flyCamera.Transform.SetParent(deathCamPosition!.Transform, worldPositionStays: false);
                flyCamera.Transform.LocalPosition = Vector3.Zero;
                flyCamera.Transform.LocalRotation = Quaternion.Identity;
                rotation = flyCamera.Transform.Rotation;
            }
            if (liveCam != null)
            {
                RestoreFreeCamera(rotation);
            }
            else
            {
                flyCamera.Transform.SetParent(null, worldPositionStays: true);
                flyCamera.SetActive(true);
            }
        }
        if (editorUI != null)
        {
            editorUI!.SetActive(true);
        }
        // 10.
        if (pi != null)
        {
            pi!.DeathReset();
        }
        // 11. The water-lighting quad outlives what the player's own parts take with them.
        DetachFullScreenQuad();
        foreach (var component in invisPlayerComponentsToDelete)
        {
            if (component != null)
            {
                Destroy(component);
            }
        }
        DetachFullScreenQuad();
        foreach (var o in runtimePlayerToDisable)
        {
            if (o != null)
            {
                Destroy(o);
            }
        }
        DetachFullScreenQuad();
        // 12.
        GameState.ClearActivePlayer();
        if (weapons != null)
        {
            weapons!.dropWeaponDeath();
            // A dead soldier's controller still counting as the player's weapons would keep every later
            // take-over and fresh placement refused; switching it off lets go of that role.
            weapons.Enabled = false;
        }
        SceneObject.GetComponentsInChildren(deathColliders, includeInactive: true);
        foreach (var collider in deathColliders)
        {
            Destroy(collider);
        }
        deathColliders.Clear();
        // 13. Always the plain ragdoll.
        var corpse = MakeCorpse(out var controller);
        if (corpse == null)
        {
            Log.Error("The player's soldier died without a corpse: its ragdoll could not be made.", withStack: false);
            if (fuelPack != null)
            {
                Destroy(fuelPack!.SceneObject);
            }
            DeactivateRuntimeObjects();
            Corpses.CountDeath();
            BodyHopperCheat.CompletePlayerDeath(hopTarget, flyCamera, editorUI);
            return;
        }
        controller!.ApplyBattleScale(scale, true);
        // Joint limits are measured from the rest pose: build them before the pose of death is applied.
        controller.SyncKinematicPoseToPhysics();
        Physics.BuildPendingJoints();
        ObjMaterialTint.CopySurface(SceneObject, corpse);
        var dismember = corpse.GetComponent<Dismember>();
        if (dismember != null)
        {
            dismember!.dismemberment_odds_multiplier = pAi.dismemberment_odds_multiplier;
            dismember.dismemberment_odds_addition = pAi.dismemberment_odds_addition;
        }
        var infection = playerHealth != null ? playerHealth!.ZombieInfectionController : null;
        // 14.
        var options = controller.ro;
        if (options != null)
        {
            options!.invisAnimBones = bf;
            if (snapshot is null || !options.ApplyPose(snapshot))
            {
                options.InverseCopy();
            }
        }
        // 15. The soldier's animation stops; its visible body follows the corpse's bones.
        var animator = anim != null ? anim : pAi.anim;
        if (animator != null)
        {
            TimeSettings.RetireGameplayAnimator(animator);
            animator!.Enabled = false;
        }
        if (bf != null && options != null && options!.selfBones != null)
        {
            bf!.target = options.selfBones;
            bf.Enabled = true;
            bf.ForceSetup();
        }
        // 16.
        if (dismember != null)
        {
            dismember!.reparentRootTransform();
            if (dismember.visualRootTransform != null)
            {
                visualRoot!.SetParent(dismember.visualRootTransform, worldPositionStays: true);
                visualRoot.LocalPosition = Vector3.Zero;
            }
        }
        // 17.
        if (dismember != null && playerHealth != null && playerHealth!.LethalDeathOverlayKind != DeathOverlayKind.None)
        {
            dismember!.ApplySurfaceOverlayToFamily(playerHealth.LethalDeathOverlayKind);
        }
        if (infection != null && infection!.IsPendingReanimation)
        {
            infection.AttachToCorpse(dismember, controller);
        }
        // 18.
        bool posed = false;
        if (snapshot is not null && options != null)
        {
            posed = options!.ApplyPose(snapshot);
        }
        // Freeze tag: the posed ragdoll becomes one rigid body at rest (none when it cannot, and it goes limp).
        var frozen = FreezeTagCheats.ShouldFreezeDeath
            ? FreezeTagCheats.FreezeDeathRagdoll(controller, dismember, Vector3.Zero, posed ? snapshot : null)
            : null;
        // The corpse is no longer the camera's: a head the first person hid shows again, and the big-head cheat
        // follows the head onto the corpse.
        BigHeadCheats.PrepareVisualHierarchyForOwnershipTransfer(visualRoot);
        BigHeadCheats.ReapplyVisualHierarchy(visualRoot, true);
        BigHeadCheats.RegisterRagdoll(controller);
        // 19.
        Sorvik.Graphics.Lod.AutomaticLOD.ReleaseHierarchyToWorld(visualRoot);
        if (fuelPack != null)
        {
            fuelPack!.AttachToCorpse(controller, dismember != null ? dismember!.visualRootTransform : null);
        }
        // 20-21. Physics takes the body; a frozen one waits kinematic for the next running frame, its push queued.
        var push = FreezeTagCheats.PrepareDeathPush(corpse, frozen, data);
        if (frozen == null)
        {
            controller.rb_unkin();
            controller.isDead = true;
            controller.StartSleep();
            // 22-23. The death push on the part hit (or the one its connection names).
            push.PushDeath(controller, data);
        }
        // The fire moves on; the body may split.
        var hitPart = (Transform)data[2]!;
        FireFlameThrowerDamage.TransferActiveFire(fireRoot, corpse.Transform, controller, corpse.Transform);
        if (frozen == null && dismember != null && (playerHealth == null || !playerHealth!.SuppressLethalDismemberment))
        {
            var request = dismember!.lethalRequest;
            DeathData.Write(request, (Vector3)data[0]!, (Vector3)data[1]!, hitPart, (float)data[3]!, (DismembermentStrength)data[4]!,
                (float)data[5]!, (Vector3)data[6]!, DamageCause.Generic);
            dismember.QueueDismember(request);
        }
        Corpses.Register(corpse);
        Corpses.CountDeath();
        // 24.
        DeactivateRuntimeObjects();
        // 25. Last: control may pass to the killer in a later running frame.
        BodyHopperCheat.CompletePlayerDeath(hopTarget, flyCamera, editorUI);
    }

    private void DeactivateRuntimeObjects()
    {
        foreach (var o in runtimePlayerToDisable)
        {
            if (o != null)
            {
                o.SetActive(false);
            }
        }
    }

    // A copy of the plain ragdoll at this node's pose: a pooled one unless the soldier's tinted body needs a
    // material component of its own; none when the template makes no ragdoll.
    private SceneObject? MakeCorpse(out RagdollController? controller)
    {
        controller = null;
        var template = oldRagdoll ?? RagdollTemplates.Plain;
        bool tinted = SceneObject.GetComponent<ObjMaterial>() is ObjMaterialTint { hasOverrides: true };
        SceneObject? corpse = null;
        try
        {
            corpse = !tinted && ReferenceEquals(template, RagdollTemplates.Plain)
                ? RagdollPool.Take(Transform.Position, Transform.Rotation)
                : SceneObject.Instantiate(template, Transform.Position, Transform.Rotation);
            controller = corpse.GetComponent<RagdollController>();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error("The player's ragdoll could not be made: " + e.Message, withStack: false);
            controller = null;
        }
        if (controller == null)
        {
            if (corpse != null)
            {
                Destroy(corpse);
            }
            return null;
        }
        return corpse;
    }
}
