using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Saves;

namespace Sorvik.Editor;

/// <summary>
/// Puts the player's own soldier (the pawn) into the battle: freshly at the spot the placement tool marked, or in
/// the place of a unit that is already fighting, which the pawn replaces with the unit's loadout, look, health,
/// zombie state and coalition. The spawner's object holds the pawn's objects (<see cref="objs"/>) as inactive
/// children; each spawn copies the whole object, detaches and activates the copied pawn objects and destroys the
/// rest of the copy (the shell). A failed take-over leaves the unit exactly as it was. Main thread only.
/// </summary>
public sealed partial class PlayerPawnSpawner : Component
{
    /// <summary>Logged when no spawner is registered.</summary>
    public const string SpawnerUnavailableMessage = "Cannot take control of the selected AI: PlayerPawnSpawner is unavailable.";

    /// <summary>Logged when the unit has no AI or no cached loadout.</summary>
    public const string SkinDataUnavailableMessage = "Cannot take control of the selected AI: its saved skin data is unavailable.";

    /// <summary>Logged when the registered spawner has no loadout selector.</summary>
    public const string SelectorMissingMessage = "Cannot take control of the selected AI: the player SkinSelector is missing.";

    /// <summary>Logged when a take-over cannot move the unit's infection state onto the pawn.</summary>
    public const string InfectionTransferMessage = "Could not transfer the selected AI's infection state. The original NPC was left untouched.";

    /// <summary>
    /// The pawn's objects, children of this object where they wait inactive. Element 0 is the pawn's root: it
    /// carries (itself or below) the player controller, the character movement with its capsule and rigid body
    /// and the death script; some element carries the third-person camera rig.
    /// </summary>
    public List<SceneObject?>? objs = new();

    /// <summary>Scene objects switched off while the player controls a pawn (editor interface, free camera).</summary>
    public List<SceneObject?>? disableObj = new();

    /// <summary>The player loadout: collection, skin, weapon, team and walk behaviour of the pawn to spawn.</summary>
    public SkinSelector? ss;

    /// <summary>The play button pressed to leave edit mode before a spawn.</summary>
    public PlayButton? pb;

    /// <summary>The registered spawner, or none.</summary>
    public static PlayerPawnSpawner? instance { get; private set; }

    static PlayerPawnSpawner()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    // A spawner already registered keeps the role; a destroyed one counts as none.
    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>
    /// Takes control of the unit behind <paramref name="handle"/> (the selected unit's grab handle). Refused
    /// silently while the scene is still being populated, for no handle or one that cannot be grabbed, and for a
    /// handle without a unit record, AI or cached loadout.
    /// </summary>
    public static bool TryTakeControl(Grab? handle)
    {
        if (GameState.ScenePopulationBlocksUnitInteraction || handle == null || !handle!.canGrab())
        {
            return false;
        }
        var save = handle.SceneObject.GetComponent<SaveAI>();
        var ai = UnitOf(save);
        if (ai == null || ai!.css is null)
        {
            return false;
        }
        return copy_char(save, handle.SceneObject.GetComponent<Health>());
    }

    /// <summary>
    /// The take-over inside one control transition: refused (logged) without a registered spawner, a unit record
    /// with its AI and cached loadout, or the player loadout selector; refused silently when the transition cannot
    /// begin (paused, a player already controlled, another transition, or one already begun this frame). The
    /// transition ends on every way out; an error raised by the take-over is passed on after it has ended.
    /// </summary>
    public static bool copy_char(SaveAI? saveAI, Health? health)
    {
        var spawner = instance;
        if (spawner == null)
        {
            Log.Error(SpawnerUnavailableMessage, withStack: false);
            return false;
        }
        var ai = UnitOf(saveAI);
        if (ai == null || ai!.css is null)
        {
            Log.Error(SkinDataUnavailableMessage, withStack: false);
            return false;
        }
        if (spawner!.ss == null)
        {
            Log.Error(SelectorMissingMessage, withStack: false);
            return false;
        }
        if (!GameState.TryBeginPlayerControlTransition(out uint token))
        {
            return false;
        }
        try
        {
            PlaceItem.CancelUncommittedPlacementsForControlTransition();
            return CopyCharacterDuringControlTransition(saveAI, health);
        }
        finally
        {
            GameState.EndPlayerControlTransition(token);
        }
    }

    /// <summary>
    /// The take-over proper: spawns the pawn with the unit's loadout, places it at the unit's pose, gives it the
    /// unit's canonical health and infection state, then removes the unit. Every failure before the commit
    /// destroys the pawn, puts the player loadout and the switched-off scene objects back, logs why and returns
    /// false with the unit untouched.
    /// </summary>
    public static bool CopyCharacterDuringControlTransition(SaveAI? saveAI, Health? health)
    {
        var spawner = instance;
        var ai = UnitOf(saveAI);
        if (spawner == null || ai == null || spawner!.ss == null)
        {
            return false;
        }
        var selector = spawner.ss!;
        var flags = CaptureActiveStates(spawner.disableObj);
        var remembered = Loadout.Of(selector);
        var cache = ai!.css;
        selector.collectionNum = cache.collectionNum;
        selector.skinID = cache.skinID;
        selector.wepID = cache.wepID;
        selector.teamID = cache.teamID;
        selector.walkBehaviour = cache.walkBehaviour;

        var unitTransform = saveAI!.Transform;
        var unitPosition = unitTransform.Position;
        var unitForward = unitTransform.Forward;
        var unitRoot = unitTransform.Root;
        string unitName = saveAI.SceneObject.Name;

        health ??= ai.health;
        if (!BattleScaleCheats.TryGetCanonicalHealth(health, out float maximum, out float current))
        {
            maximum = current = 0f;
        }

        var pawnRoot = spawner.spawn(saveAI, out var shell);
        if (pawnRoot == null)
        {
            remembered.ApplyTo(selector);
            RestoreActiveStates(spawner.disableObj, flags);
            Log.Error("Could not take control of '" + unitName + "'. The original NPC was left untouched.", withStack: false);
            return false;
        }

        if (!TryResolveSpawnPose(pawnRoot, unitRoot, unitPosition, unitForward, out var resolved))
        {
            FailTakeOver(spawner, shell, pawnRoot, remembered, flags, TakeOverClearanceMessage);
            return false;
        }

        var pawnHealth = pawnRoot!.SceneObject.GetComponent<Health>() ?? pawnRoot.SceneObject.GetComponentInChildren<Health>(includeInactive: true);
        if (pawnHealth != null && maximum > 0f)
        {
            pawnHealth!.startingHealth = maximum;
            pawnHealth.health = current;
        }

        if (!Sorvik.Combat.Bodies.Zombies.ZombieInfection.TryTransferLivingState(health, pawnHealth))
        {
            FailTakeOver(spawner, shell, pawnRoot, remembered, flags, InfectionTransferMessage);
            return false;
        }

        // Commit: from here the unit goes and the pawn stays.
        CinematicDirector.EndForCommittedControlTransfer();
        var rig = FindSpawnedTpsController(shell);
        spawner.StartRoutine(spawner.OneFrameBufferCopyChar(pawnRoot, rig, unitForward, resolved));
        CrowdRifleGameplayBridge.RetireTerminal(ai);
        if (ai.wc != null)
        {
            ai.wc!.CancelPlayerActions(true);
        }
        unitRoot.SceneObject.SetActive(false);
        TimeSettings.RegisterPausedPhysicsHierarchy(pawnRoot);
        Destroy(unitRoot.SceneObject);
        DestroySpawnerShell(shell);
        return true;
    }

    /// <summary>The unit behind a unit record: its AI field, else the AI on its object.</summary>
    internal static AI? UnitOf(SaveAI? save)
    {
        if (save == null)
        {
            return null;
        }
        return save!.ai != null ? save.ai : save.GetComponent<AI>();
    }

    private static void FailTakeOver(PlayerPawnSpawner spawner, PlayerPawnSpawner? shell, Transform pawnRoot, Loadout remembered,
        bool[]? flags, string message)
    {
        RollbackSpawnedPlayer(shell, pawnRoot);
        if (spawner.ss != null)
        {
            remembered.ApplyTo(spawner.ss!);
        }
        RestoreActiveStates(spawner.disableObj, flags);
        Log.Error(message, withStack: false);
    }

    /// <summary>The five values of a loadout that a take-over changes and a failure puts back.</summary>
    private readonly record struct Loadout(int Collection, int Skin, int Weapon, int Team, AiEnums.WalkBehaviour Walk)
    {
        public static Loadout Of(SkinSelector s) => new(s.collectionNum, s.skinID, s.wepID, s.teamID, s.walkBehaviour);

        public void ApplyTo(SkinSelector s)
        {
            s.collectionNum = Collection;
            s.skinID = Skin;
            s.wepID = Weapon;
            s.teamID = Team;
            s.walkBehaviour = Walk;
        }
    }

    /// <summary>Each object's own active flag (false for a missing one); none for no list.</summary>
    public static bool[]? CaptureActiveStates(IReadOnlyList<SceneObject?>? objects)
    {
        if (objects is null)
        {
            return null;
        }
        var flags = new bool[objects.Count];
        for (int i = 0; i < flags.Length; i++)
        {
            var o = objects[i];
            flags[i] = o != null && o!.ActiveSelf;
        }
        return flags;
    }

    /// <summary>Sets each present object's active flag from the flag at its position, over the shorter list.</summary>
    public static void RestoreActiveStates(IReadOnlyList<SceneObject?>? objects, bool[]? flags)
    {
        if (objects is null || flags is null)
        {
            return;
        }
        int n = Math.Min(objects.Count, flags.Length);
        for (int i = 0; i < n; i++)
        {
            var o = objects[i];
            if (o != null)
            {
                o!.SetActive(flags[i]);
            }
        }
    }
}
