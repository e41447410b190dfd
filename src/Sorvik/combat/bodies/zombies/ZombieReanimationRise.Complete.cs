using Sorvik.Ai;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Weapons;

namespace Sorvik.Combat.Bodies.Zombies;

// The end of the rise: the victim's visual moves onto the zombie, the corpse is switched off, and the zombie
// takes its weapon, its identity and its AI.
public sealed partial class ZombieReanimationRise
{
    /// <summary>The weapon selection id of a zombie punch.</summary>
    public const int ZombiePunchSelectionID = 9999;

    // False, with nothing changed, when the victim's visual or the zombie's skeleton lacks a bone the hand-over needs.
    private bool Complete()
    {
        var victimBones = victimVisual.SceneObject.GetComponent<BoneFollow>();
        var zombieBones = selector.myBones;
        if (victimBones == null || zombieBones == null || selector.myInvis == null || generatedVisual == null
            || victimBones.bones.Length == 0 || zombieBones.bones.Length != victimBones.bones.Length)
        {
            return false;
        }
        for (int i = 0; i < victimBones.bones.Length; i++)
        {
            // A bone the skin does not use is empty by design; one it uses needs its zombie bone.
            if (victimBones.bones[i] != null && zombieBones.bones[i] == null)
            {
                return false;
            }
        }

        // The victim's visual takes the generated look's place and binds to the zombie's skeleton.
        var parent = generatedVisual.Parent;
        var localPosition = generatedVisual.LocalPosition;
        var localRotation = generatedVisual.LocalRotation;
        var localScale = generatedVisual.LocalScale;
        var owner = victimVisual.SceneObject.GetComponent<AutomaticLOD>();
        victimVisual.SetParent(parent, worldPositionStays: false);
        victimVisual.LocalPosition = localPosition;
        victimVisual.LocalRotation = localRotation;
        victimVisual.LocalScale = localScale;
        DestroyGeneratedVisualBones();
        victimBones.target = zombieBones;
        victimBones.root_root_target = selector.myInvis;
        victimBones.ForceSetup();
        victimBones.setup = true;
        CharacterAttachmentHitPolicy.RefreshHierarchyOwnership(victimVisual);
        // The moved visual takes the current head scale, and again with its new owner's bounds told.
        Sorvik.Combat.Cheats.BigHeadCheats.ReapplyVisualHierarchy(victimVisual, false);
        if (owner != null)
        {
            AutomaticLOD.BindHierarchyToOwner(victimVisual, owner);
            Sorvik.Combat.Cheats.BigHeadCheats.ReapplyVisualHierarchy(victimVisual, true);
        }
        TransferCorpseDecalsToReanimatedSkeleton();

        // The selection records the victim's look, so a save of the zombie brings the victim back as a zombie.
        selector.currentRoot = victimVisual;
        selector.currentMesh = FindActiveRenderer(victimVisual);
        if (IsValidVictimSelection())
        {
            selector.collectionNum = victimCollectionNum;
            selector.skinID = victimSkinID;
            selector.teamID = inheritedZombieTeamID;
            selector.walkBehaviour = victimWalkBehaviour;
            selector.wepID = liveWeaponSelectionID;
        }
        spawnedAi.aLOD = owner;

        DisableCorpseHierarchyForHandoff();
        RestoreStates(stagedRenderers, stagedRendererStates);
        RestoreStates(stagedColliders, stagedColliderStates);
        // The weapon stays hidden until the zombie holds it (the reveal shows it).
        SetEnabled(stagedWeaponRenderers, false);
        SetEnabled(stagedWeaponColliders, false);
        if (stagedAnimator != null)
        {
            stagedAnimator.CullingMode = previousCullingMode;
            stagedAnimator.Speed = previousAnimatorSpeed;
        }
        if (stagedTargetPoint != null)
        {
            stagedTargetPoint.Enabled = stagedTargetPointWasEnabled;
        }
        RestoreMovementAndPerception();
        CommitRetainedWeaponIfAvailable();
        ZombieInfection.ApplyReanimatedZombieIdentity(spawnedAi.health, zombieCombatProfile, inheritedZombieTeamID);
        DisableHierarchyForDeferredDestroy(generatedVisual);
        EngineObject.Destroy(generatedVisual.SceneObject);
        // The unit's own start-up runs now.
        spawnedAi.Enabled = true;
        return true;
    }

    // The zombie walks, avoids and is perceived again as before the rise.
    private void RestoreMovementAndPerception()
    {
        if (spawnedAi.pathAgent != null && spawnedAi.Movement is { } movement)
        {
            movement.enabled = stagedMovementWasEnabled;
        }
        if (spawnedAi.avoidanceAgent != null)
        {
            spawnedAi.avoidanceAgent.Enabled = stagedAvoidanceWasEnabled;
        }
        if (spawnedAi.selfGridEntity != null)
        {
            spawnedAi.selfGridEntity.Enabled = stagedGridEntityWasEnabled;
        }
    }

    private void CommitRetainedWeaponIfAvailable()
    {
        if (spawnedAi == null || spawnedAi.spawnWeapon == null)
        {
            return;
        }
        if (weaponReservation != null)
        {
            if (weaponReservation.TryClaim(out var claimed, out var claimedMelee, out float claimedMeleeDamage, out bool claimTakenByOther)
                && claimed != null)
            {
                if (claimedMelee != null)
                {
                    claimedMelee.damage = claimedMeleeDamage;
                }
                SwapStagedWeapon(claimed);
                return;
            }
            if (claimTakenByOther)
            {
                ReplaceStagedWeaponWithPunch();
                return;
            }
        }
        if (weaponRuntimeState != null)
        {
            weaponRuntimeState.PrepareFreshCopy(out bool sourceTakenByOther);
            if (sourceTakenByOther)
            {
                ReplaceStagedWeaponWithPunch();
                return;
            }
            if (weaponRuntimeState.HasFiniteAmmo)
            {
                spawnedRoot.SceneObject.AddComponent<ZombieReanimationFreshWeaponAmmo>().Configure(spawnedAi.spawnWeapon, weaponRuntimeState);
            }
        }
    }

    // The zombie is armed with another weapon than the one staged: it stays hidden until held, and the staged one goes.
    private void SwapStagedWeapon(Weapon? replacement)
    {
        if (replacement == null || spawnedAi == null)
        {
            return;
        }
        var renderers = new List<Renderer>();
        var rendererStates = new List<bool>();
        var colliders = new List<Collider>();
        var colliderStates = new List<bool>();
        Gather(replacement.Transform, rendererScratch, renderers);
        Gather(replacement.Transform, colliderScratch, colliders);
        CaptureStates(renderers, rendererStates);
        CaptureStates(colliders, colliderStates);
        SetEnabled(renderers, false);
        SetEnabled(colliders, false);
        var previous = spawnedAi.spawnWeapon;
        spawnedAi.spawnWeapon = replacement;
        if (stagedAnimator != null)
        {
            stagedAnimator.Controller = replacement.ac;
        }
        stagedWeaponRenderers = renderers;
        stagedWeaponRendererStates = rendererStates;
        stagedWeaponColliders = colliders;
        stagedWeaponColliderStates = colliderStates;
        if (weaponReveal == null)
        {
            weaponReveal = spawnedRoot.SceneObject.AddComponent<ZombieReanimationWeaponReveal>();
        }
        weaponReveal.Configure(spawnedAi, renderers, rendererStates, colliders, colliderStates, stagedPoseWriters, stagedPoseWriterStates);
        if (previous != null && !ReferenceEquals(previous, replacement))
        {
            previous.SceneObject.SetActive(false);
            EngineObject.Destroy(previous.SceneObject);
        }
    }

    // The victim's weapon cannot be had: the zombie fights with its claws.
    private void ReplaceStagedWeaponWithPunch()
    {
        if (punchFallbackTemplate == null)
        {
            return;
        }
        var copy = SceneObject.Instantiate(punchFallbackTemplate.SceneObject, spawnedRoot.Position, spawnedRoot.Rotation);
        var punch = copy.GetComponent<Weapon>();
        if (punch != null && punch.ac != null && punch.GetAiAttackHandler() != null)
        {
            SwapStagedWeapon(punch);
            selector.wepID = ZombiePunchSelectionID;
            return;
        }
        copy.SetActive(false);
        EngineObject.Destroy(copy);
    }

    // The victim's collection and skin still exist among the zombie's collections.
    private bool IsValidVictimSelection()
    {
        var collections = selector.sc;
        if (collections is null || (uint)victimCollectionNum >= (uint)collections.Length || collections[victimCollectionNum] is not { } collection)
        {
            return false;
        }
        var skins = collection.skins;
        return skins is not null && (uint)victimSkinID < (uint)skins.Length && skins[victimSkinID] is not null;
    }

    // The generated look's pieces hang on the zombie's bones, not under its root: each goes by itself.
    private void DestroyGeneratedVisualBones()
    {
        if (generatedBoneFollow == null)
        {
            return;
        }
        foreach (var bone in generatedBoneFollow.bones)
        {
            if (bone != null)
            {
                EngineObject.Destroy(bone.SceneObject);
            }
        }
    }

    // Nothing of the corpse is seen or hit once the zombie stands in its place.
    private void DisableCorpseHierarchyForHandoff()
    {
        if (corpseRagdoll != null)
        {
            DisableHierarchyForDeferredDestroy(corpseRagdoll.Transform);
        }
    }

    // Every collider and renderer under the root off (switched-off objects included), ahead of its destruction at the end of the frame.
    private static void DisableHierarchyForDeferredDestroy(Transform? root)
    {
        if (root == null)
        {
            return;
        }
        try
        {
            root.SceneObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
            SetEnabled(colliderScratch, false);
            root.SceneObject.GetComponentsInChildren(rendererScratch, includeInactive: true);
            SetEnabled(rendererScratch, false);
        }
        finally
        {
            colliderScratch.Clear();
            rendererScratch.Clear();
        }
    }

    /// <summary>
    /// The first renderer of the visual at <paramref name="root"/> on an active object, else its first renderer, else
    /// none. A visual's renderers are those under its root, then those of the pieces its bone list binds onto a
    /// skeleton (which hang on that skeleton's bones, not under the root).
    /// </summary>
    public static Renderer? FindActiveRenderer(Transform? root)
    {
        if (root == null)
        {
            return null;
        }
        try
        {
            root.SceneObject.GetComponentsInChildren(rendererScratch, includeInactive: true);
            if (root.SceneObject.GetComponent<BoneFollow>() is { } pieces)
            {
                foreach (var bone in pieces.bones)
                {
                    if (bone != null && !bone.IsChildOf(root))
                    {
                        bone.SceneObject.GetComponentsInChildren(pieceScratch, includeInactive: true);
                        rendererScratch.AddRange(pieceScratch);
                    }
                }
            }
            foreach (var r in rendererScratch)
            {
                if (r != null && r.SceneObject.ActiveInHierarchy)
                {
                    return r;
                }
            }
            return rendererScratch.Count > 0 ? rendererScratch[0] : null;
        }
        finally
        {
            rendererScratch.Clear();
            pieceScratch.Clear();
        }
    }

    private static readonly List<Renderer> pieceScratch = new();
}
