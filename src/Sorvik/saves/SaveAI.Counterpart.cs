using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Saves;

// The AI counterpart of the player's soldier: when the player hands control back, a fresh unit of the catalogue's
// unit template takes the soldier's place with its release loadout, look, health, zombie state, team conversion
// and weapon. It is built inactive, committed once the release is certain and activated as the release's last
// step; until then it can be rolled back without a trace. The player is never changed by a failed counterpart.
public partial class SaveAI
{
    /// <summary>Logged when there is no live player to release.</summary>
    public const string ReleaseUnavailableMessage = "Cannot release player control because the live player is unavailable.";

    /// <summary>Logged when the player's loadout was not kept when control began.</summary>
    public const string ReleaseSelectionMissingMessage = "Cannot release player control because its resolved skin selection was not preserved.";

    /// <summary>Logged, followed by the error, when building the counterpart failed.</summary>
    public const string CounterpartFailureMessage = "Could not replace the controlled player with an AI counterpart.";

    /// <summary>
    /// Builds the inactive AI counterpart of <paramref name="player"/> at the given pose, from the loadout the
    /// player kept when control began (<see cref="PlayerAI.TryGetReleaseSelection"/>). False, with the reason
    /// logged, for a missing or dead player or a loadout that was not kept; a failure while building rolls the
    /// copy back and logs <see cref="CounterpartFailureMessage"/> with the error.
    /// </summary>
    public static bool TrySpawnPlayerCounterpart(PlayerAI? player, Vector3 position, Quaternion rotation, out SceneObject? root)
    {
        root = null;
        if (!IsLivePlayer(player))
        {
            Log.Error(ReleaseUnavailableMessage, withStack: false);
            return false;
        }
        if (!player!.TryGetReleaseSelection(out int collection, out int skin, out int weaponId, out int team, out var walk))
        {
            Log.Error(ReleaseSelectionMissingMessage, withStack: false);
            return false;
        }
        return TrySpawnPlayerCounterpart(player, position, rotation, collection, skin, weaponId, team, walk, out root);
    }

    /// <summary>The build itself, from a given release loadout (the player must be live).</summary>
    internal static bool TrySpawnPlayerCounterpart(PlayerAI player, Vector3 position, Quaternion rotation,
        int collection, int skin, int weaponId, int team, AiEnums.WalkBehaviour walk, out SceneObject? root)
    {
        root = null;
        if (!IsLivePlayer(player))
        {
            Log.Error(ReleaseUnavailableMessage, withStack: false);
            return false;
        }
        var playerHealth = player.health!;
        bool zombie = player.reanimatedZombieIdentity;
        var profile = zombie ? ZombieInfection.CaptureReanimatedZombieCombatProfile(playerHealth) : default;
        bool hasCoalition = ZivozuConvertedActor.TryCapture(playerHealth, out var coalition);

        var copy = ObjectList.SpawnInactive(0, out var staging);
        if (copy == null)
        {
            return false;
        }
        try
        {
            var save = copy.GetComponent<SaveAI>();
            var copyAi = save != null ? save!.Controller() : null;
            var selector = copyAi != null ? copyAi!.visual_mesh : null;
            var copyHealth = copyAi != null ? copyAi!.health ?? copy.GetComponent<Health>() : null;
            if (copyAi == null || selector == null || copyHealth == null)
            {
                throw new InvalidOperationException(CanonicalTemplateMessage);
            }
            copy.Transform.SetPositionAndRotation(position, rotation);
            selector!.collectionNum = collection;
            selector.skinID = skin;
            selector.teamID = team;
            selector.walkBehaviour = walk;

            var weapon = player.weapon != null ? player.weapon : player.wc != null ? player.wc!.GetWeapon() : null;
            var defaultWeapon = player.wc != null ? player.wc!.defaultWeapon : null;
            bool punch = ZombieReanimationSpawner.ShouldRestoreZombiePunch(zombie, weaponId, weapon);
            ZombieReanimationWeaponRuntimeState? weaponState = null;
            if (punch)
            {
                selector.wepID = ZombiePunchWeaponId;
            }
            else
            {
                selector.wepID = ResolveCloneWeaponId(selector, weapon, defaultWeapon, weaponId, out bool mapped);
                if (mapped)
                {
                    weaponState = ZombieReanimationWeaponRuntimeState.Capture(weapon, null);
                }
            }
            if (!selector.spawn(true))
            {
                throw new InvalidOperationException("The released player's AI counterpart rejected its skin/loadout configuration.");
            }
            if (zombie)
            {
                if (punch && !ZombieReanimationSpawner.TryRestoreReanimatedZombieWeapon(selector, weapon, 0, out _))
                {
                    throw new InvalidOperationException("The released reanimated zombie has no valid authored ZombiePunch.");
                }
                ZombieInfection.ApplyReanimatedZombieIdentity(copyHealth, profile);
            }
            StagePlayerCounterpartWeapon(save, copy);
            CopyRandomizedAppearance(selector, player.dismembermentVisualMesh);
            CopyCanonicalHealth(playerHealth, copyHealth!);
            if (weaponState is { HasFiniteAmmo: true } && copyAi!.spawnWeapon != null)
            {
                copyAi.SceneObject.AddComponent<ZombieReanimationFreshWeaponAmmo>().Configure(copyAi.spawnWeapon, weaponState);
            }
            if (hasCoalition && !ZivozuConvertedActor.TryRestore(copyHealth, coalition))
            {
                throw new InvalidOperationException("The released AI could not restore its Zivozu coalition.");
            }
            // The loadout switches its unit on; under the inactive staging object nothing of it ran. It stays off
            // once out of there, until the release wakes it.
            copy.SetActive(false);
            copy.Transform.SetParent(null, worldPositionStays: true);
            root = copy;
            return true;
        }
        catch (Exception e)
        {
            RollbackPlayerCounterpart(copy);
            LogCopyFailure(CounterpartFailureMessage, e);
            return false;
        }
        finally
        {
            if (staging != null)
            {
                staging!.SetActive(false);
                DestroyImmediate(staging);
            }
        }
    }

    /// <summary>
    /// Hides and disarms the counterpart's weapon until the counterpart runs: the weapon moves under
    /// <paramref name="root"/> (keeping its pose) and joins the unit's level-of-detail owner; its renderers and
    /// colliders (inactive ones included) are switched off, and a reveal component on the root switches each
    /// back to what it was once the unit holds the weapon. Nothing without the weapon or the root.
    /// </summary>
    public static void StagePlayerCounterpartWeapon(SaveAI? save, SceneObject? root)
    {
        var unit = save != null ? save!.Controller() : null;
        var weapon = unit != null ? unit!.spawnWeapon : null;
        if (weapon == null || root == null)
        {
            return;
        }
        var holder = weapon!.Transform;
        holder.SetParent(root!.Transform, worldPositionStays: true);
        if (unit!.aLOD != null)
        {
            AutomaticLOD.BindHierarchyToOwner(holder, unit.aLOD);
        }
        var renderers = weapon.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        var rendererStates = new List<bool>(renderers.Count);
        foreach (var renderer in renderers)
        {
            rendererStates.Add(renderer.Enabled);
            renderer.Enabled = false;
        }
        var colliders = weapon.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true);
        var colliderStates = new List<bool>(colliders.Count);
        foreach (var collider in colliders)
        {
            colliderStates.Add(collider.Enabled);
            collider.Enabled = false;
        }
        root.AddComponent<ZombieReanimationWeaponReveal>().Configure(unit, renderers, rendererStates, colliders, colliderStates, null, null);
    }

    /// <summary>
    /// Commits a built counterpart: moves the player's zombie infection state onto it. False when the player is
    /// missing, without health or dead, when the root is missing or already active, or when the counterpart's
    /// health is missing or dead.
    /// </summary>
    public static bool TryCommitPlayerCounterpart(PlayerAI? player, SceneObject? root)
    {
        if (!IsLivePlayer(player) || root == null || root!.ActiveInHierarchy)
        {
            return false;
        }
        var save = root.GetComponent<SaveAI>();
        var unit = save != null ? save!.Controller() : null;
        var health = unit != null && unit!.health != null ? unit.health : root.GetComponent<Health>();
        if (health == null || health!.isDead())
        {
            return false;
        }
        return ZombieInfection.TryTransferLivingState(player!.health, health);
    }

    /// <summary>Destroys an uncommitted counterpart with the weapon it never equipped; nothing for none.</summary>
    public static void RollbackPlayerCounterpart(SceneObject? root)
    {
        if (root == null)
        {
            return;
        }
        var save = root!.GetComponent<SaveAI>();
        var unit = save != null ? save!.Controller() : null;
        if (unit != null)
        {
            ZombieReanimationSpawner.DestroyLooseSpawnWeapon(unit);
        }
        root.SetActive(false);
        Destroy(root);
    }

    /// <summary>
    /// Wakes the counterpart as the release's last step and, once it is active in the scene, adds its bodies to
    /// the physics pause snapshot; nothing for none.
    /// </summary>
    public static void ActivatePlayerCounterpart(SceneObject? root)
    {
        if (root == null)
        {
            return;
        }
        root!.SetActive(true);
        if (root.ActiveInHierarchy)
        {
            TimeSettings.RegisterPausedPhysicsHierarchy(root.Transform);
            // Posed at once: the unit wakes mid-frame and would otherwise be drawn in its bind pose until its
            // first animation step.
            var animator = root.GetComponentInChildren<Animator>();
            if (animator != null && animator!.HasController && animator.IsActiveAndEnabled && Time.TimeScale > 0f)
            {
                animator.Rebind();
                animator.Update(0f);
            }
        }
    }

    private static bool IsLivePlayer(PlayerAI? player) =>
        player != null && player!.health != null && !player.health!.isDead();
}
