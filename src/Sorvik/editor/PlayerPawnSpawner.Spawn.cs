using System.Collections;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;
using Sorvik.Player;
using Sorvik.Saves;
using Sorvik.Weapons;

namespace Sorvik.Editor;

// Spawning the pawn: the copy of the spawner, the loadout applied to it, the pawn objects detached and woken,
// and the undoing of a spawn that failed half way.
public sealed partial class PlayerPawnSpawner
{
    /// <summary>Logged, followed by the error, when a spawn fails after its copy was made.</summary>
    public const string SpawnFailedMessage = "Player pawn spawn failed before it could be completed.";

    /// <summary>
    /// A fresh player spawn at this object's pose (the placement tool moved it to the marker). Nothing while fresh
    /// placement is blocked; in edit mode the pose must first be resolvable near the marker, else
    /// <see cref="FreshSpawnClearanceMessage"/> is logged. The pawn's root, or none.
    /// </summary>
    public Transform? spawn()
    {
        if (GameState.BlocksFreshEditorPlacement)
        {
            return null;
        }
        if (GameState.isEditing && !TryResolvePendingPlayerSpawnPose())
        {
            Log.Error(FreshSpawnClearanceMessage, withStack: false);
            return null;
        }
        var pawnRoot = spawn(null, out var shell);
        if (pawnRoot != null)
        {
            DestroySpawnerShell(shell);
        }
        return pawnRoot;
    }

    /// <summary>A spawn with the look of <paramref name="appearanceSource"/> (none for a fresh one); the shell is destroyed on success.</summary>
    public Transform? spawn(SaveAI? appearanceSource)
    {
        var pawnRoot = spawn(appearanceSource, out var shell);
        if (pawnRoot != null)
        {
            DestroySpawnerShell(shell);
        }
        return pawnRoot;
    }

    /// <summary>
    /// The core of both spawns: validates the spawner (each refusal logged), leaves edit mode through the play
    /// button, copies this object, applies the loadout to the copy (with the zombie identity, coalition and look
    /// of <paramref name="appearanceSource"/> when given), detaches and activates the copied pawn objects and binds
    /// the pawn as the controlled player. The pawn's root and the copied spawner (the shell, for the caller to
    /// destroy), or none with no trace left.
    /// </summary>
    public Transform? spawn(SaveAI? appearanceSource, out PlayerPawnSpawner? shell)
    {
        shell = null;
        if (!ValidateForSpawn())
        {
            return null;
        }
        if (GameState.isEditing)
        {
            if (pb == null)
            {
                Log.Error("Cannot spawn player pawn: PlayButton is missing.", withStack: false);
                return null;
            }
            pb!.TogglePlay();
            if (GameState.isEditing)
            {
                return null;
            }
        }

        var sourceAi = UnitOf(appearanceSource);
        bool hasCoalition = false;
        ZivozuCoalitionData coalition = default;
        if (sourceAi != null)
        {
            hasCoalition = ZivozuConvertedActor.TryCapture(sourceAi!.health, out coalition);
        }

        SceneObject? copyObject = null;
        PlayerPawnSpawner? copy = null;
        Transform? pawnRoot = null;
        try
        {
            copyObject = SceneObject.Instantiate(SceneObject, Transform.Position, Transform.Rotation);
            copy = copyObject.GetComponent<PlayerPawnSpawner>();
            if (copy == null || copy!.ss == null)
            {
                copy = null;
                throw new InvalidOperationException("the cloned PlayerPawnSpawner or SkinSelector is missing");
            }
            CarryRuntimeStateOnto(copy);
            var copySelector = copy.ss!;

            bool zombie = sourceAi != null && sourceAi!.reanimatedZombieIdentity;
            ReanimatedZombieCombatProfile profile = default;
            Weapon? zombieWeapon = null;
            ZombieReanimationWeaponRuntimeState? zombieWeaponState = null;
            if (zombie)
            {
                profile = ZombieInfection.CaptureReanimatedZombieCombatProfile(sourceAi!.health);
                zombieWeapon = sourceAi.spawnWeapon != null ? sourceAi.spawnWeapon : sourceAi.wc != null ? sourceAi.wc!.GetWeapon() : null;
                zombieWeaponState = ZombieReanimationWeaponRuntimeState.Capture(zombieWeapon, null);
            }

            if (!copySelector.spawn(true))
            {
                // The selector has logged its reason.
                RollbackSpawnedPlayer(copy, null);
                return null;
            }

            if (zombie)
            {
                int weaponId = sourceAi!.css is { } cache ? cache.wepID : copySelector.wepID;
                if (ZombieReanimationSpawner.ShouldRestoreZombiePunch(true, weaponId, zombieWeapon)
                    && !ZombieReanimationSpawner.TryRestoreReanimatedZombieWeapon(copySelector, zombieWeapon, 0, out _))
                {
                    throw new InvalidOperationException("the reanimated zombie's authored ZombiePunch could not be restored");
                }
                var zombiePawn = copySelector.pAi;
                var zombieHealth = zombiePawn != null ? zombiePawn!.health : null;
                if (zombieHealth == null)
                {
                    throw new InvalidOperationException("the inactive reanimated player has no Health component");
                }
                ZombieInfection.ApplyReanimatedZombieIdentity(zombieHealth, profile);
                if (zombieWeaponState is { HasFiniteAmmo: true } && zombiePawn!.weapon != null)
                {
                    zombiePawn.SceneObject.AddComponent<ZombieReanimationFreshWeaponAmmo>().Configure(zombiePawn.weapon, zombieWeaponState);
                }
            }

            if (hasCoalition)
            {
                var pawnHealth = copySelector.pAi != null ? copySelector.pAi!.health : null;
                if (!ZivozuConvertedActor.TryRestore(pawnHealth, coalition))
                {
                    throw new InvalidOperationException("the inactive player pawn could not restore its Zivozu coalition");
                }
            }

            if (appearanceSource != null)
            {
                appearanceSource!.CopyRandomizedAppearanceTo(copySelector);
            }

            CheckCopiedLists(copy);
            pawnRoot = copy.objs![0]!.Transform;
            var player = pawnRoot.SceneObject.GetComponent<PlayerAI>() ?? pawnRoot.SceneObject.GetComponentInChildren<PlayerAI>(includeInactive: true)
                ?? throw new InvalidOperationException("the spawned-player hierarchy has no PlayerAI component");

            var visualRoot = player.GetTransferredVisualRoot() ?? copySelector.currentRoot
                ?? throw new InvalidOperationException("the spawned player has no resolved visual root");
            player.dismembermentVisualMesh = visualRoot;

            var deathScript = pawnRoot.SceneObject.GetComponent<PlayerDeathScript>() ?? pawnRoot.SceneObject.GetComponentInChildren<PlayerDeathScript>(includeInactive: true);
            if (deathScript != null)
            {
                deathScript!.ConfigureControlSource(appearanceSource != null);
            }

            var quad = FullScreenQuad.Find() ?? throw new InvalidOperationException("FullScreenQuad is unavailable");
            quad.Transform.SetParent(null, worldPositionStays: true);

            foreach (var o in copy.disableObj!)
            {
                o!.SetActive(false);
            }
            foreach (var o in copy.objs)
            {
                o!.Transform.SetParent(null, worldPositionStays: true);
            }
            foreach (var o in copy.objs)
            {
                o!.SetActive(true);
            }

            shell = copy;
            CheatSettings.BindPlayer(player, deathScript);
            TimeSettings.RegisterFreshGameplayAnimator(player.anim, false);
            if (appearanceSource == null)
            {
                TimeSettings.RegisterPausedPhysicsHierarchy(pawnRoot);
            }
            return pawnRoot;
        }
        catch (Exception e)
        {
            LogFailure(SpawnFailedMessage, e);
            shell = null;
            if (copy != null)
            {
                RollbackSpawnedPlayer(copy, pawnRoot);
            }
            else if (copyObject != null)
            {
                copyObject!.SetActive(false);
                Destroy(copyObject);
            }
            return null;
        }
    }

    // The failure line, then the error: its message for a refusal of ours, everything for anything else.
    private static void LogFailure(string message, Exception e) =>
        Log.Error(e is InvalidOperationException ? message + " " + e.Message : message + "\n" + e, withStack: false);

    // Each refusal before the copy is logged; false when one applies.
    private bool ValidateForSpawn()
    {
        if (ss == null)
        {
            Log.Error("Cannot spawn player pawn: SkinSelector is missing.", withStack: false);
            return false;
        }
        if (!ss!.CanSpawn(out var reason))
        {
            Log.Error("Cannot spawn player pawn: " + reason, withStack: false);
            return false;
        }
        if (objs is null || objs.Count == 0 || objs[0] == null)
        {
            Log.Error("Cannot spawn player pawn: the spawned-player object list is empty.", withStack: false);
            return false;
        }
        if (disableObj is null)
        {
            Log.Error("Cannot spawn player pawn: the disable-object list is null.", withStack: false);
            return false;
        }
        for (int i = 0; i < objs.Count; i++)
        {
            if (objs[i] == null)
            {
                Log.Error("Cannot spawn player pawn: spawned-player object " + i + " is null.", withStack: false);
                return false;
            }
        }
        for (int j = 0; j < disableObj.Count; j++)
        {
            if (disableObj[j] == null)
            {
                Log.Error("Cannot spawn player pawn: disable object " + j + " is null.", withStack: false);
                return false;
            }
        }
        return true;
    }

    // A copy is built again from the spawner's recipe, so what changed on this spawner since it was built (the
    // loadout a take-over wrote, the scene objects and the play button wired in the scene) is carried over.
    private void CarryRuntimeStateOnto(PlayerPawnSpawner copy)
    {
        var from = ss!;
        var to = copy.ss!;
        to.collectionNum = from.collectionNum;
        to.skinID = from.skinID;
        to.wepID = from.wepID;
        to.teamID = from.teamID;
        to.walkBehaviour = from.walkBehaviour;
        copy.disableObj = disableObj is null ? null : new List<SceneObject?>(disableObj);
        if (copy.pb == null)
        {
            copy.pb = pb;
        }
    }

    private static void CheckCopiedLists(PlayerPawnSpawner copy)
    {
        if (copy.objs is null || copy.objs.Count == 0)
        {
            throw new InvalidOperationException("the clone has no spawned-player objects");
        }
        for (int i = 0; i < copy.objs.Count; i++)
        {
            if (copy.objs[i] == null)
            {
                throw new InvalidOperationException("spawned-player object " + i + " is null on the clone");
            }
        }
        if (copy.disableObj is null)
        {
            throw new InvalidOperationException("the clone's disable-object list is null");
        }
        for (int k = 0; k < copy.disableObj.Count; k++)
        {
            if (copy.disableObj[k] == null)
            {
                throw new InvalidOperationException("disable object " + k + " is null on the clone");
            }
        }
    }

    /// <summary>
    /// Moves this spawner to a clear pose near where it stands, with the capsule of the character movement on
    /// <see cref="objs"/> element 0 (or below it). False without one or when nothing near is clear.
    /// </summary>
    public bool TryResolvePendingPlayerSpawnPose()
    {
        var first = objs is { Count: > 0 } ? objs[0] : null;
        if (first == null)
        {
            return false;
        }
        var movement = first!.GetComponent<CharacterMovement>() ?? first.GetComponentInChildren<CharacterMovement>(includeInactive: true);
        var capsule = movement != null ? movement!.ResolveCapsule() : null;
        if (movement == null || capsule == null)
        {
            return false;
        }
        return TryResolveSpawnPoseCore(Transform, null, capsule, movement, BattleScaleCheats.ControlledPlayerWorldScale,
            Transform.Position, Transform.Forward, out _);
    }

    /// <summary>
    /// Undoes a partial spawn: unbinds the pawn when it is the controlled player or owns the active player weapon
    /// controller (clearing the active player), destroys its equipped weapon, then the shell's pawn objects and
    /// the shell, or without a shell the pawn's root.
    /// </summary>
    public static void RollbackSpawnedPlayer(PlayerPawnSpawner? shell, Transform? pawnRoot)
    {
        var player = FindPendingPlayer(shell, pawnRoot);
        if (player != null)
        {
            bool ownsWeapons = player!.wc != null && ReferenceEquals(player.wc, WeaponController.ActivePlayerController);
            if (CheatSettings.IsControlledPlayer(player) || ownsWeapons)
            {
                CheatSettings.UnbindPlayer(player);
                GameState.ClearActivePlayer();
            }
        }
        DestroyPendingPlayerWeapon(shell, player);
        if (shell != null && shell!.objs is { } objects)
        {
            foreach (var o in objects)
            {
                if (o != null)
                {
                    o!.SetActive(false);
                    Destroy(o);
                }
            }
            Destroy(shell.SceneObject);
        }
        else if (pawnRoot != null)
        {
            pawnRoot!.SceneObject.SetActive(false);
            Destroy(pawnRoot.SceneObject);
        }
    }

    /// <summary>Destroys the equipped weapon of the shell's pawn and clears it from the pawn and its weapon controller.</summary>
    public static void DestroyPendingPlayerWeapon(PlayerPawnSpawner? shell) => DestroyPendingPlayerWeapon(shell, FindPendingPlayer(shell, null));

    private static void DestroyPendingPlayerWeapon(PlayerPawnSpawner? shell, PlayerAI? player)
    {
        player ??= FindPendingPlayer(shell, null);
        if (player == null || player!.weapon == null)
        {
            return;
        }
        var weapon = player.weapon!;
        player.weapon = null;
        if (player.wc != null && ReferenceEquals(player.wc!.overrideWeapon, weapon))
        {
            player.wc.overrideWeapon = null;
        }
        weapon.SceneObject.SetActive(false);
        Destroy(weapon.SceneObject);
    }

    // The pawn's player controller: the shell selector's, else on the pawn's root (or the shell's first object) or below.
    private static PlayerAI? FindPendingPlayer(PlayerPawnSpawner? shell, Transform? pawnRoot)
    {
        if (shell != null && shell!.ss != null && shell.ss!.pAi != null)
        {
            return shell.ss.pAi;
        }
        var root = pawnRoot != null ? pawnRoot!.SceneObject
            : shell != null && shell!.objs is { Count: > 0 } list ? list[0] : null;
        if (root == null)
        {
            return null;
        }
        return root!.GetComponent<PlayerAI>() ?? root.GetComponentInChildren<PlayerAI>(includeInactive: true);
    }

    /// <summary>Deactivates and destroys the shell's object; nothing for none.</summary>
    public static void DestroySpawnerShell(PlayerPawnSpawner? shell)
    {
        if (shell == null)
        {
            return;
        }
        shell!.SceneObject.SetActive(false);
        Destroy(shell.SceneObject);
    }

    /// <summary>The first camera rig found under the shell's pawn objects (inactive ones included), or none.</summary>
    public static TPSController? FindSpawnedTpsController(PlayerPawnSpawner? shell)
    {
        if (shell == null || shell!.objs is not { } objects)
        {
            return null;
        }
        foreach (var o in objects)
        {
            if (o == null)
            {
                continue;
            }
            var rig = o!.GetComponent<TPSController>() ?? o.GetComponentInChildren<TPSController>(includeInactive: true);
            if (rig != null)
            {
                return rig;
            }
        }
        return null;
    }

    /// <summary>
    /// Lines the spawned camera rig up with the replaced unit one frame after a take-over (and after any pause):
    /// faces it along the unit's forward and puts it and the soldier it follows at the resolved position, only
    /// while the pawn is live in the scene, the active player, the live rig and the controlled player.
    /// </summary>
    public IEnumerator OneFrameBufferCopyChar(Transform? pawnRoot, TPSController? rig, Vector3 unitForward, Vector3 resolvedPosition)
    {
        yield return null;
        while (!(Time.TimeScale > 0f))
        {
            yield return null;
        }
        if (pawnRoot == null || !pawnRoot!.SceneObject.ActiveInHierarchy || !GameState.activePlayer
            || rig == null || !ReferenceEquals(TPSController.instance, rig) || TPSController.instance == null
            || !CheatSettings.IsControlledPlayer(pawnRoot))
        {
            yield break;
        }
        var rigTransform = rig!.Transform;
        var flat = unitForward with { Y = 0f };
        if (CameraMath.TryLookRotation(flat.LengthSquared() > 1e-8f ? flat : unitForward, Vector3.UnitY, out var facing))
        {
            rigTransform.Rotation = facing;
        }
        rigTransform.Position = resolvedPosition;
        if (rig.charController != null)
        {
            rig.charController!.Position = resolvedPosition;
        }
    }
}
