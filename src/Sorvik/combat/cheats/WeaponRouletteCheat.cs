using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Player;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The weapon-roulette cheat: every kill of an AI unit by the controlled player earns one weapon switch, carried
/// out one per frame while time runs, each to a weapon drawn from every weapon a skin of the game can carry. The
/// kills are counted for one player weapon controller; a new one (a new pawn, a hop, a release) starts again at 0.
/// Lives on a run-time object kept across scenes, made at the first counted kill. Main thread only.
/// </summary>
public sealed class WeaponRouletteCheat : Component
{
    /// <summary>The name of the run-time object.</summary>
    public const string RuntimeObjectName = "Weapon Roulette Cheat";

    private static WeaponRouletteCheat? instance;

    private readonly List<Transform> candidates = new(256);
    private readonly HashSet<Transform> seenCandidateTemplates = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> templateScratch = new(256);
    private WeaponController? trackedController;
    private int pendingKillSwitches;

    static WeaponRouletteCheat()
    {
        EngineRuntime.RegisterReset(ResetSessionState);
    }

    /// <summary>Switches earned and not yet carried out.</summary>
    public static int PendingSwitches => instance is { } i && i ? i.pendingKillSwitches : 0;

    /// <summary>
    /// Counts a kill for the roulette: called by the damage rule on every lethal hit with the victim and the damage
    /// source. Only a kill of an AI unit (never of a player soldier) by the controlled player's own action, with the
    /// controller that fired it still the player's, counts.
    /// </summary>
    public static void NotifyConfirmedKill(Health? victim, Transform? damageSource)
    {
        if (!CheatSettings.WeaponRouletteModeEnabled || victim is null || !victim || victim.ai is not { } ai || !ai || (victim.pai is { } pai && pai))
        {
            return;
        }
        var snapshot = CombatCheatDamageContext.Resolve(damageSource);
        if (!snapshot.IsCaptured || !snapshot.IsPlayerAction || snapshot.SourceHealth is not { } source || !source || ReferenceEquals(source, victim))
        {
            return;
        }
        if (snapshot.SourceRoot is { } sourceRoot && sourceRoot && ReferenceEquals(sourceRoot.Root, victim.Transform.Root))
        {
            return;
        }
        var controller = WeaponController.ActivePlayerController;
        if (controller is null || !controller)
        {
            return;
        }
        var player = controller.pai;
        if (!CanRoulettePlayer(controller, player) || !ReferenceEquals(source, player!.health))
        {
            return;
        }
        var roulette = EnsureRuntimeManager();
        if (!ReferenceEquals(roulette.trackedController, controller))
        {
            roulette.trackedController = controller;
            roulette.pendingKillSwitches = 0;
        }
        if (roulette.pendingKillSwitches < int.MaxValue)
        {
            roulette.pendingKillSwitches++;
        }
    }

    /// <summary>
    /// Whether the player takes part: controller and soldier exist, the soldier is active, alive and the controlled
    /// player of a running battle whose scene is populated, and the controller holds a weapon.
    /// </summary>
    internal static bool CanRoulettePlayer(WeaponController? controller, PlayerAI? player)
    {
        if (controller is null || !controller || player is null || !player || !player.IsActiveAndEnabled || !player.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        if (!player.isAlive || player.health is not { } h || !h || h.isDead())
        {
            return false;
        }
        if (!GameState.activePlayer || GameState.isEditing || GameState.ScenePopulationBlocksUnitInteraction || !CheatSettings.IsControlledPlayer(player))
        {
            return false;
        }
        return controller.GetWeapon() is { } w && w;
    }

    /// <summary>Start-of-run state: no roulette object is known.</summary>
    public static void ResetSessionState()
    {
        instance = null;
    }

    private static WeaponRouletteCheat EnsureRuntimeManager()
    {
        if (instance is { } live && live)
        {
            return live;
        }
        var o = new SceneObject(RuntimeObjectName);
        DontDestroyOnLoad(o);
        return o.AddComponent<WeaponRouletteCheat>();
    }

    protected override void Awake()
    {
        if (instance is { } other && other && !ReferenceEquals(other, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    // One switch a frame while time runs; a new player controller starts its count again.
    protected override void Update()
    {
        if (!CheatSettings.WeaponRouletteModeEnabled)
        {
            if (trackedController is not null || pendingKillSwitches >= 1)
            {
                ResetTracking();
            }
            return;
        }
        if (Time.TimeScale == 0f)
        {
            return;
        }
        var controller = WeaponController.ActivePlayerController;
        var player = controller is not null && controller ? controller.pai : null;
        if (!CanRoulettePlayer(controller, player))
        {
            ResetTracking();
            return;
        }
        if (!ReferenceEquals(controller, trackedController))
        {
            trackedController = controller;
            pendingKillSwitches = 0;
            return;
        }
        if (pendingKillSwitches > 0)
        {
            pendingKillSwitches--;
            TrySwitchWeapon(player!, controller!);
        }
    }

    private void ResetTracking()
    {
        trackedController = null;
        pendingKillSwitches = 0;
        candidates.Clear();
        seenCandidateTemplates.Clear();
    }

    /// <summary>
    /// Gives the player a weapon drawn from every skin's weapons. A template whose global weapon identity is
    /// ambiguous is left out with an error and the draw is made again among the rest. The replaced weapon is
    /// destroyed (after its death message when an invincible player held it as a non-physical weapon), never the
    /// controller's default weapon. Nothing changes when any step fails.
    /// </summary>
    internal void TrySwitchWeapon(PlayerAI player, WeaponController controller)
    {
        if (!player.TryGetReleaseSelection(out _, out _, out _, out _, out _) || PlayerPawnControl.Source is not { } spawner)
        {
            return;
        }
        if (!CollectGlobalWeaponCandidates(spawner, candidates, seenCandidateTemplates) || candidates.Count == 0)
        {
            return;
        }
        Transform? chosen = null;
        int weaponId = -1;
        while (candidates.Count > 0)
        {
            int index = GameRandom.Range(0, candidates.Count);
            var template = candidates[index];
            weaponId = spawner.EncodeGlobalWeaponId(template);
            if (weaponId >= 0)
            {
                chosen = template;
                break;
            }
            candidates.RemoveAt(index);
            Log.Error("Weapon Roulette rejected an ambiguous global weapon identity for '" + template.SceneObject.Name + "'.", withStack: false);
        }
        if (chosen is null)
        {
            return;
        }
        var clone = SceneObject.Instantiate(chosen.SceneObject);
        var weapon = clone.GetComponent<Weapon>();
        if (!IsUsableWeapon(weapon))
        {
            Destroy(clone);
            return;
        }
        var replaced = controller.overrideWeapon is { } current && current ? current : null;
        bool sendsDeath = replaced is not null && !replaced.physical && CheatSettings.IsInvincible(replaced.Transform);
        player.equipWeapon(weapon);
        player.TrySetRuntimeReleaseWeaponID(weaponId);
        if (replaced is not null && !ReferenceEquals(replaced, controller.defaultWeapon) && !ReferenceEquals(replaced, weapon))
        {
            if (sendsDeath)
            {
                replaced.SceneObject.SendMessage("die");
            }
            Destroy(replaced.SceneObject);
        }
    }

    /// <summary>
    /// Every distinct weapon template of every skin, in collection, skin and entry order, that carries a weapon the
    /// player's hands can hold (an animator controller and a hand holder); weights play no part. False without the
    /// spawner's skin collections.
    /// </summary>
    internal bool CollectGlobalWeaponCandidates(IPlayerPawnControl spawner, List<Transform> destination, HashSet<Transform> seenTemplates)
    {
        destination.Clear();
        seenTemplates.Clear();
        templateScratch.Clear();
        bool found = spawner.AppendSkinWeaponTemplates(templateScratch);
        for (int i = 0; i < templateScratch.Count; i++)
        {
            var template = templateScratch[i];
            if (template && seenTemplates.Add(template) && IsUsableTemplate(template.SceneObject.GetComponent<Weapon>()))
            {
                destination.Add(template);
            }
        }
        templateScratch.Clear();
        return found;
    }

    // A template makes its animator controller when a copy of it wakes; naming one counts as carrying it.
    private static bool IsUsableTemplate(Weapon? weapon) =>
        weapon is not null && weapon && (weapon.ac is not null || weapon.animationControllerName is not null) && weapon.hand_holder is not null && weapon.hand_holder;

    private static bool IsUsableWeapon(Weapon? weapon) => weapon is not null && weapon && weapon.ac is not null && weapon.hand_holder is not null && weapon.hand_holder;
}
