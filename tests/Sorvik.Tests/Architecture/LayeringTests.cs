/*
 * Keeps the game's folders in one import order by reading type references from the compiled
 * Sorvik.dll. Rank turns a namespace into its position in Order, and a reference to a higher
 * position fails unless its source file is listed in Allowed for that target folder. Three more
 * tests guard this check: one that the reader sees each kind of use, one that the entries in
 * Allowed are still needed, and one that namespaces follow folders. A new folder has to be placed
 * in Order, and paths in Allowed have to be spelled the way Relative returns them.
 */
using System.Text;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.Architecture;

/// <summary>
/// The game's folders import one way: each folder uses <c>core</c> and the folders below it in
/// <see cref="Order"/>, never one above. A call upward goes through an interface in <c>core</c> that the
/// higher folder implements and registers at start-up. Read from the compiled assembly, so a fully
/// qualified name or a partly qualified one counts like a <c>using</c>.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>The game's folders bottom to top. Layers are marked by blank comments; inside a layer
    /// a folder may use the ones listed before it, so the whole table is one order without cycles.</summary>
    internal static readonly string[] Order =
    [
        "core",
        // the target shortlist job: numbers, handles and masks only, so it can run on workers
        "Targeting",
        // content and presentation services
        "content", "audio", "graphics", "ui",
        // the world
        "navigation", "scenery",
        // arms and bodies: weapons hand each hit to the damage dispatcher and read and write animation
        // parameters through the crowd gameplay bridge, so both sit below them
        "combat", "CrowdAnimation", "weapons",
        // unit AI with its perception
        "ai",
        // the subsystems that drive units and battles; the cameras and the editor ask the cinematic director
        // whether it is active and blocks input, so it sits below them
        "cinema", "player", "editor", "saves", "cloud",
        "app",
    ];

    /// <summary>
    /// Upward uses the test still allows, by folder pair with the reason and the source files. These are the
    /// unit's controller, its loadout and its weapons, reached field by field from below, and a few calls that
    /// each side of a pair makes of the other; they move behind core interfaces in later work. A file not listed
    /// here that uses a folder above it fails the test, and so does a listed use that no longer happens.
    /// </summary>
    internal static readonly (string From, string To, string Reason, string[] Files)[] Allowed =
    [
        ("combat", "ai",
            "Health, the damage dispatcher, corpses, ragdolls, pre-warms and scale cheats read the unit's " +
            "controller AI and its TargetPoint field by field on the hit and death paths, a blast tells the AI's " +
            "hearing and a targeted fire reads its owner's and its target's teams; they wait for a core " +
            "contract of the unit (team, health, weapons, death) that AI implements.",
        [
            "src/Sorvik/combat/ContinousDamageTransform.cs",
            "src/Sorvik/combat/Explosion.cs",
            "src/Sorvik/combat/FirstHitPrewarm.cs",
            "src/Sorvik/combat/Health.cs",
            "src/Sorvik/combat/MessagePrewarm.cs",
            "src/Sorvik/combat/Notifier.Receivers.cs",
            "src/Sorvik/combat/Notifier.cs",
            "src/Sorvik/combat/bodies/Corpses.cs",
            "src/Sorvik/combat/bodies/RagdollController.Settle.cs",
            "src/Sorvik/combat/bodies/RagdollPool.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheatActor.Collision.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheatActor.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheats.cs",
            "src/Sorvik/combat/cheats/CheatSettings.Perception.cs",
        ]),
        ("combat", "ai",
            "Switching invisibility on makes every loaded unit forget the player's target point at once (AI's " +
            "memory of enemies and damage sources); it waits for the core unit contract.",
        [
            "src/Sorvik/combat/cheats/CheatSettings.Boundary.cs",
            "src/Sorvik/combat/cheats/CheatSettings.Changes.cs",
        ]),
        ("combat", "weapons",
            "The player cheats act on the controlled soldier's current weapon: the registry asks the weapon and its " +
            "controller whether it is that one, and a rapid-fire or incendiary change refreshes the weapon and the " +
            "incendiary configuration; it waits for a core weapon contract.",
        [
            "src/Sorvik/combat/cheats/CheatSettings.Changes.cs",
            "src/Sorvik/combat/cheats/CheatSettings.Weapons.cs",
        ]),
        ("CrowdAnimation", "ai",
            "The crowd batches run each unit's decision tick and aim solve as post-animation continuations, " +
            "lease each unit's own animator to the engine's animation step and route its animation parameters; the " +
            "blade policies read a unit's detail level and leg animator before it joins a cohort; a cohort admits, " +
            "retires and disposes of units by their controller. They wait for the same core unit contract.",
        [
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.Cohort.Admission.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.Cohort.Lifecycle.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.Cohort.Retirement.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.Cohort.cs",
            "src/Sorvik/CrowdAnimation/batching/SorvikAnimatorBatchDriver.cs",
            "src/Sorvik/CrowdAnimation/batching/SorvikAnimatorBatchScheduler.Continuations.cs",
            "src/Sorvik/CrowdAnimation/batching/SorvikAnimatorBatchScheduler.Leases.cs",
            "src/Sorvik/CrowdAnimation/batching/SorvikAnimatorBatchScheduler.cs",
            "src/Sorvik/CrowdAnimation/batching/SorvikPostPoseGameplayQueue.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.Placement.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockAnimationSkinSourceLease.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockRifleActorResetLease.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockRifleGameplayOwner.Admission.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockRifleGameplayOwner.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockBladeGameplayPolicy.Core.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockBladeGameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockDaggerGameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockKatanaGameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockLongSwordGameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockShieldSword2GameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockSingleHandSlowGameplayPolicy.cs",
        ]),
        ("weapons", "ai",
            "A weapon asks its holder's AI (target, aim, fire safety, grid neighbours) on every shot and swing, " +
            "and impact effects size their pools by the loaded units; they wait for the same core unit contract.",
        [
            "src/Sorvik/weapons/FireFlameThrowerDamage.Patches.cs",
            "src/Sorvik/weapons/GunWeapon.Flash.cs",
            "src/Sorvik/weapons/GunWeapon.cs",
            "src/Sorvik/weapons/ImpactEffects.cs",
            "src/Sorvik/weapons/MeleeWeapon.cs",
            "src/Sorvik/weapons/OnOffWeapon.cs",
            "src/Sorvik/weapons/ProjectileWeapon.cs",
            "src/Sorvik/weapons/RPGHelper.Visual.cs",
            "src/Sorvik/weapons/RaycastWeapon.Player.cs",
            "src/Sorvik/weapons/RaycastWeapon.Shot.cs",
            "src/Sorvik/weapons/Weapon.AiProfile.cs",
            "src/Sorvik/weapons/Weapon.AttackRequest.cs",
            "src/Sorvik/weapons/Weapon.cs",
            "src/Sorvik/weapons/WeaponController.cs",
        ]),
        ("audio", "ai",
            "Attack sounds register hearing entities in the AI's spatial grid and read the team registry; they " +
            "wait for a core hearing contract.",
        [
            "src/Sorvik/audio/Sound.Pool.cs",
            "src/Sorvik/audio/soundDeregister.cs",
        ]),
        ("combat", "player",
            "Health and the cheats ask whether a unit is the player's (PlayerAI); they wait for the core unit " +
            "contract.",
        [
            "src/Sorvik/combat/ContinousDamageTransform.cs",
            "src/Sorvik/combat/Health.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheatActor.Collision.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheatActor.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheats.cs",
            "src/Sorvik/combat/cheats/CheatSettings.Boundary.cs",
            "src/Sorvik/combat/cheats/CheatSettings.Changes.cs",
            "src/Sorvik/combat/cheats/CheatSettings.Player.cs",
            "src/Sorvik/combat/cheats/PlayerCheatController.cs",
        ]),
        ("weapons", "player",
            "The weapon controller asks whether its holder is the player's unit (PlayerAI); waits for the core " +
            "unit contract.",
        [
            "src/Sorvik/weapons/WeaponController.cs",
        ]),
        ("ai", "editor",
            "The unit loadout (SkinSelector, skins) is read by the AI for its profile and death; the loadout " +
            "record has to be split from the editor's skin and weapon building before it can move to core.",
        [
            "src/Sorvik/ai/AI.AgentRate.cs",
            "src/Sorvik/ai/AI.Death.cs",
            "src/Sorvik/ai/AI.Profile.cs",
            "src/Sorvik/ai/AI.cs",
        ]),
        ("combat", "player",
            "The player's death script ends the soldier's control (PlayerAI, the cameras); it waits for the core " +
            "unit contract.",
        [
            "src/Sorvik/combat/bodies/PlayerDeathScript.cs",
            "src/Sorvik/combat/bodies/PlayerDeathScript.Death.cs",
            "src/Sorvik/combat/bodies/PlayerDeathScript.Release.cs",
        ]),
        // ---- The player's death and hand-back ----
        ("combat", "ai",
            "The player's death script disables and removes the soldier's TargetPoint, which lives with the AI's " +
            "perception; it waits for the core unit contract.",
        [
            "src/Sorvik/combat/bodies/PlayerDeathScript.Death.cs",
            "src/Sorvik/combat/bodies/PlayerDeathScript.Release.cs",
        ]),
        ("combat", "weapons",
            "The player's death drops the soldier's weapon, takes a flamethrower's back tank for the corpse, moves " +
            "the fire onto it and reads a tinted body's material (ObjMaterialTint), as the unit death does; it waits " +
            "for a core weapon contract.",
        [
            "src/Sorvik/combat/bodies/PlayerDeathScript.Death.cs",
            "src/Sorvik/combat/bodies/PlayerDeathScript.Release.cs",
        ]),
        ("combat", "editor",
            "The player's death script resets the placement tool (PlaceItem) and carries the soldier's loadout " +
            "(SkinSelector) as the template sets them; the loadout record has to be split from the editor first.",
        [
            "src/Sorvik/combat/bodies/PlayerDeathScript.Death.cs",
            "src/Sorvik/combat/bodies/PlayerDeathScript.Release.cs",
        ]),
        ("combat", "cinema",
            "Handing the soldier back switches the cinematic director off for the committed transfer, as the take-over " +
            "does; one static call that a core hook would only forward.",
        [
            "src/Sorvik/combat/bodies/PlayerDeathScript.Release.cs",
        ]),
        ("combat", "saves",
            "Handing the soldier back builds, commits, rolls back and wakes its AI counterpart, which the unit record " +
            "(SaveAI) makes from the catalogue's unit template.",
        [
            "src/Sorvik/combat/bodies/PlayerDeathScript.Release.cs",
        ]),
        ("editor", "saves",
            "The take-over reads the unit's record (SaveAI: its AI and its randomised look) and keeps a converted " +
            "unit's coalition (ZivozuConvertedActor), which lives with the saves that store it.",
        [
            "src/Sorvik/editor/PlayerPawnSpawner.cs",
            "src/Sorvik/editor/PlayerPawnSpawner.Spawn.cs",
        ]),
        ("player", "editor",
            "The player's unit reads its loadout (SkinSelector); same split as above.",
        [
            "src/Sorvik/player/PlayerAI.cs",
        ]),
        ("combat", "weapons",
            "A death drops the unit's weapon (and a zombie's reservation is told of the drop), the combat report " +
            "names weapon kinds, pre-warms fire a first shot, the scale cheats resize weapons and their projectiles, " +
            "perfect accuracy asks whose weapon fires and damage volumes deal their damage in a weapon's name, and " +
            "the effect scalers size projectile trails and read a flickering light's configured range and whether a " +
            "weapon or muzzle flash carries an effect; they wait for a core weapon contract.",
        [
            "src/Sorvik/combat/CombatReport.cs",
            "src/Sorvik/combat/ContinousDamageTransform.cs",
            "src/Sorvik/combat/ContinuousDamager.cs",
            "src/Sorvik/combat/FirstHitPrewarm.cs",
            "src/Sorvik/combat/MessagePrewarm.cs",
            "src/Sorvik/combat/PeriodicDamage.cs",
            "src/Sorvik/combat/bodies/RagdollPool.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationWeaponReservation.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationFreshWeaponAmmo.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationWeaponRuntimeState.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheatActor.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheatRuntime.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheats.Effects.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheats.Resolution.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheats.Weapons.cs",
            "src/Sorvik/combat/cheats/BattleScaleCheats.cs",
            "src/Sorvik/combat/cheats/BattleScaleWeaponScale.cs",
            "src/Sorvik/combat/cheats/PerfectAccuracyCheat.cs",
            "src/Sorvik/combat/cheats/ToyArmyLightScale.cs",
            "src/Sorvik/combat/cheats/ToyArmyProjectileScale.cs",
            "src/Sorvik/combat/cheats/ToyArmyTrailScale.cs",
        ]),
        ("CrowdAnimation", "weapons",
            "The crowd batches run the weapons' after-animation steps and check that a leased animator's unit still " +
            "holds the same weapon; the controller driver tests the exact hitscan and projectile gun types and their " +
            "actions before a unit may join a cohort; crowd admission and the bridge check a unit's weapon controller, " +
            "exact weapon copy and its melee and shield parts, and deliver animation events to its weapon listener; the " +
            "recipes and blade policies test a unit's weapon components before it joins a cohort; they wait for a core " +
            "weapon contract.",
        [
            "src/Sorvik/CrowdAnimation/batching/SorvikAnimatorBatchScheduler.Continuations.cs",
            "src/Sorvik/CrowdAnimation/batching/SorvikAnimatorBatchScheduler.Leases.cs",
            "src/Sorvik/CrowdAnimation/batching/SorvikPostPoseGameplayQueue.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.Cohort.Admission.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.Cohort.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.Events.cs",
            "src/Sorvik/CrowdAnimation/gameplay/CrowdRifleGameplayBridge.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockBladeGameplayPolicy.Core.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockBladeGameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockDaggerGameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockKatanaGameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockLongSwordGameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockRangedControllerDriver.WeaponFit.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockRangedRecipe.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockRifleActorResetLease.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockRifleGameplayOwner.Admission.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockRifleGameplayOwner.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockShieldSword2GameplayPolicy.cs",
            "src/Sorvik/CrowdAnimation/gameplay/StockSingleHandSlowGameplayPolicy.cs",
        ]),
        ("combat", "saves",
            "Corpses add their resting places to the battle state hash, whose registry still reads units and " +
            "health.",
        [
            "src/Sorvik/combat/bodies/Corpses.cs",
        ]),
        ("ui", "player",
            "The handheld controller UI writes the player's virtual inputs (EasyInput, InputManager, " +
            "KeyboardListener); waits for the virtual-input layer in core.",
        [
            "src/Sorvik/ui/controller/DeckControllerInput.cs",
            "src/Sorvik/ui/controller/SteamDeckTextInput.cs",
            "src/Sorvik/ui/hud/UIBlocker.cs",
        ]),
        ("editor", "saves",
            "Play takes the in-memory snapshot and Stop reloads the level, unit and weapon templates are built " +
            "from save records, and the artillery tool cancels on a level switch; the Play-press warm-up lists " +
            "save types until the warm-up registry replaces it.",
        [
            "src/Sorvik/editor/ArtilleryBarrageController.cs",
            "src/Sorvik/editor/ObjectListCatalogue.cs",
            "src/Sorvik/editor/PlayButton.cs",
            "src/Sorvik/editor/PlayPressWarmup.cs",
            "src/Sorvik/editor/UnitTemplates.cs",
            "src/Sorvik/editor/WeaponItemTemplates.cs",
        ]),
        ("player", "saves",
            "The cameras read the saved editor camera, the level's ambience area and the map loader's state.",
        [
            "src/Sorvik/player/AreaConstraint.cs",
            "src/Sorvik/player/EditorCameraStart.cs",
            "src/Sorvik/player/Unparenter.cs",
        ]),
        ("saves", "app",
            "The map builder builds the battle HUD.",
        [
            "src/Sorvik/saves/MapSceneBuilder.cs",
        ]),
        ("cinema", "player",
            "The director moves the fly camera and the fly camera asks the director whether manual input is " +
            "allowed: each calls the other.",
        [
            "src/Sorvik/cinema/CinematicDirector.cs",
            "src/Sorvik/cinema/CinematicDirector.Cut.cs",
            "src/Sorvik/cinema/CinematicDirector.HandheldCamera.cs",
            "src/Sorvik/cinema/CinematicDirector.Mounted.cs",
            "src/Sorvik/cinema/CinematicDirector.Probes.cs",
        ]),
        ("cinema", "player",
            "The director's controls read the player's virtual inputs (EasyInput, InputManager), whether world input " +
            "is blocked (DesktopInputFocus) and the free camera's own look angles when the player flies it.",
        [
            "src/Sorvik/cinema/CinematicDirector.Controls.cs",
        ]),
        ("cinema", "player",
            "A hit on the player's soldier is recorded like one on a unit: the director reads the pawn's target point " +
            "and drawn body (PlayerAI); it waits for the core unit contract.",
        [
            "src/Sorvik/cinema/CinematicDirector.Impacts.cs",
        ]),
        ("cinema", "editor",
            "The director cancels the desktop editor's pending selection and placement gestures as it switches on " +
            "(KeyboardMouseEditor, set by the scene author); one call that a core hook would only forward.",
        [
            "src/Sorvik/cinema/CinematicDirector.cs",
        ]),
        ("weapons", "editor",
            "A dropped weapon is spawned from its catalogue item (WeaponItemTemplates).",
        [
            "src/Sorvik/weapons/WeaponController.cs",
        ]),
        // ---- The player cheats on the controlled soldier ----
        ("combat", "ai",
            "The body hopper and the weapon roulette check a unit's controller AI against its health and loadout record, " +
            "and invisibility hides the soldier's TargetPoint; they wait for the core unit contract.",
        [
            "src/Sorvik/combat/cheats/BodyHopperCheat.cs",
            "src/Sorvik/combat/cheats/PlayerCheatController.cs",
            "src/Sorvik/combat/cheats/WeaponRouletteCheat.cs",
        ]),
        ("combat", "player",
            "The body hopper refuses a player soldier's health (PlayerAI) and the roulette equips the player's soldier; " +
            "they wait for the core unit contract.",
        [
            "src/Sorvik/combat/cheats/BodyHopperCheat.cs",
            "src/Sorvik/combat/cheats/WeaponRouletteCheat.cs",
        ]),
        ("combat", "weapons",
            "Invisibility and noclip follow the soldier's current weapon, and the roulette clones, equips and destroys " +
            "weapons through the player's weapon controller; they wait for a core weapon contract.",
        [
            "src/Sorvik/combat/cheats/PlayerCheatController.cs",
            "src/Sorvik/combat/cheats/WeaponRouletteCheat.cs",
        ]),
        ("editor", "saves",
            "The spawner's link for the cheats hands out unit records (SaveAI) and takes control through them.",
        [
            "src/Sorvik/editor/PlayerPawnControlSource.cs",
        ]),
        // ---- The zombie life: infection, voices and writhing ----
        ("combat", "ai",
            "An infection reads the unit it sickens (its skin selection, voice, head bone, weapon and strength) " +
            "through the unit's AI; it waits for the core unit contract.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Life.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Voices.cs",
        ]),
        ("combat", "player",
            "An infection reads the player's pawn it sickens as it reads a unit; it waits for the core unit contract.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Life.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Voices.cs",
        ]),
        ("combat", "editor",
            "An infection reads the sick unit's loadout (its SkinSelector) for the skin its zombie wears; the loadout " +
            "record has to be split from the editor before it can move to core.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Life.cs",
        ]),
        ("combat", "weapons",
            "An infection keeps the victim's weapon for its zombie (Weapon, WeaponController) and a burning corpse " +
            "flails (FireDeathFlail); they wait for a core weapon contract.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Life.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.cs",
        ]),
        // ---- The zombie life: identity, spawner and staged rise ----
        ("combat", "ai",
            "A risen zombie is an ordinary unit: its identity, spawn and rise write the unit's AI, skeleton and " +
            "weapon; they wait for the core unit contract.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Identity.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationRise.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationSpawner.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationRise.Complete.cs",
        ]),
        ("combat", "player",
            "A zombie's identity and its restored punch are written to the player's pawn as to a unit; they wait for " +
            "the core unit contract.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Identity.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationSpawner.cs",
        ]),
        ("combat", "editor",
            "A zombie is spawned from the canonical unit template and dressed through its skin selection (ObjectList, " +
            "SkinSelector); the loadout record has to be split from the editor before it can move to core.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Identity.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationRise.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationSpawner.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationRise.Complete.cs",
        ]),
        ("combat", "weapons",
            "A zombie is armed with its victim's weapon or a zombie punch; it waits for a core weapon contract.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieInfection.Identity.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationSpawner.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationRise.cs",
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationRise.Complete.cs",
        ]),
        // ---- The zombie life: the victim's weapon ----
        ("combat", "ai",
            "The zombie's weapon reveal waits for the unit's AI to hold its weapon; it waits for the core unit contract.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationWeaponReveal.cs",
        ]),
        ("combat", "player",
            "A weapon with sights (the player's iron-sight rigs) is never kept for a zombie; it waits for a core weapon contract.",
        [
            "src/Sorvik/combat/bodies/zombies/ZombieReanimationWeaponReservation.cs",
        ]),
        // ---- Combat cheats: who dealt a hit ----
        ("combat", "ai",
            "A hit's cheat source is read from the attacking unit's controller AI (its health, TargetPoint team and " +
            "friend set) and a zivozu hit converts a unit through its AI, field by field as Health reads them; they " +
            "wait for the core unit contract.",
        [
            "src/Sorvik/combat/cheats/CombatCheatDamage.cs",
            "src/Sorvik/combat/cheats/CombatCheatDamageContext.cs",
        ]),
        ("combat", "player",
            "A hit's cheat source and the vampire's friendly-fire test read the player soldier (PlayerAI: its health, " +
            "target point and friends) as Health does; they wait for the core unit contract.",
        [
            "src/Sorvik/combat/cheats/CombatCheatDamage.cs",
            "src/Sorvik/combat/cheats/CombatCheatDamageContext.cs",
        ]),
        ("combat", "weapons",
            "A hit's cheat source is captured from the acting weapon through its controller's wielder (Weapon.wc); it " +
            "waits for the core weapon contract.",
        [
            "src/Sorvik/combat/cheats/CombatCheatDamageContext.cs",
        ]),
    ];

    /// <summary>
    /// The game assembly is read as a file next to the test assembly, so it must have been copied
    /// to the output folder. Each test reads it again and shares no result with the others.
    /// </summary>
    static readonly string assemblyPath = Path.Combine(AppContext.BaseDirectory, "Sorvik.dll");

    /// <summary>
    /// Gathers the findings of the whole assembly before it asserts, so one run names all offending
    /// files and not just the first. A reference passes in three ways: it touches something outside
    /// the game, it stays level or goes down, or Allowed lists it.
    /// </summary>
    [Fact]
    public void No_game_folder_uses_a_folder_above_it()
    {
        var references = TypeReferenceReader.Read(assemblyPath, out _);
        // One entry per use, so the same pair of types can appear several times for a file;
        // Describe folds the repeats.
        var upward = new List<(string File, string From, string To, string FromType, string ToType)>();
        // A namespace may be met in many references; the set keeps it once, and the ordinal order
        // makes the message the same on each machine.
        var unknown = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var r in references)
        {
            // A rank is the folder's index in Order, counted from 0 at the bottom. A reference
            // from Sorvik.combat.bodies to Sorvik.ai gives 8 and 11, because Rank looks at the
            // first folder name alone.
            int from = Rank(r.FromNamespace), to = Rank(r.ToNamespace);
            // References to or from something outside the game, such as System.Text, have no place
            // in the order. This test has to come before the two below: -2 is negative as well and
            // would otherwise be reported as an unknown game folder.
            if (from == -2 || to == -2) continue;
            // What is still negative here is -1, a game folder that Order lacks. It is recorded
            // instead of skipped, so a new folder cannot escape the check by being left out of the
            // table.
            if (from < 0) { unknown.Add(r.FromNamespace); continue; }
            // The same for the target. If both sides are unknown, the line above has already moved
            // on, so this reference reports its source alone.
            if (to < 0) { unknown.Add(r.ToNamespace); continue; }
            // An equal rank means the same top folder, so subfolders of one folder may use each
            // other freely in both directions. A lower target is the permitted direction: weapons
            // (10) may use combat (8), while combat using weapons goes on to the next step.
            if (to <= from) continue;
            // The path is brought into the form used in Allowed, starting at src/ and with forward
            // slashes, because the lookup compares it character by character.
            string file = Relative(r.File);
            // The target is passed as Order spells it and not as the namespace does. An entry in
            // Allowed therefore has to write ui, not UI, for its folder.
            if (IsAllowed(file, Order[to])) continue;
            // Both folder names are taken from Order, so namespaces that differ in case still end
            // up in one group of the report.
            upward.Add((file, Order[from], Order[to], r.FromType, r.ToType));
        }

        // Asserted first because references with an unknown side were never compared. The list of
        // upward uses is complete only when this set is empty.
        Assert.True(unknown.Count == 0, "Namespaces outside the layer table: " + string.Join(", ", unknown));
        // The message is an argument and is built even when the test passes, so Describe has to
        // cope with an empty list; it then returns just its heading line.
        Assert.True(upward.Count == 0, Describe(upward));
    }

    /// <summary>
    /// Tests the reader itself. If it stopped seeing one kind of use, the layering test would find
    /// fewer references and pass without notice. Each row names a known pair of types from the game
    /// that is joined by one kind of use, so renaming one of these types or removing the use means
    /// choosing another pair.
    /// </summary>
    [Theory]
    [InlineData("CoreConnections", "GameSettingsSubsystems")] // an object made in a method body
    [InlineData("GameSettings", "IGameSettingsSubsystems")] // a property's type
    [InlineData("GameSettingsSubsystems", "IGameSettingsSubsystems")] // an implemented interface
    [InlineData("PuppetConnection", "BodyGroup")] // a field's type
    [InlineData("GameSettingsSubsystems", "JoystickEasyInput")] // a generic method's type argument
    public void The_reader_sees_uses_in_bodies_signatures_fields_and_base_types(string from, string to)
    {
        var references = TypeReferenceReader.Read(assemblyPath, out _);
        // Types are matched by their simple names without a namespace, and one matching reference
        // is enough.
        Assert.Contains(references, r => r.FromType == from && r.ToType == to);
    }

    /// <summary>
    /// The counterpart of the layering test. That one fails when an upward use is not listed, this
    /// one when a listed use is gone, so Allowed can shrink as work proceeds but cannot keep dead
    /// entries. After removing the last use of a higher folder from a file, its path has to be
    /// taken out of the table too.
    /// </summary>
    [Fact]
    public void Every_allowed_upward_use_still_exists()
    {
        var references = TypeReferenceReader.Read(assemblyPath, out _);
        // Collects the upward uses that really occur as pairs of file and target folder. The first
        // condition drops sources outside the game or the table; since the target must rank above
        // a source of at least 0, its rank is a valid index into Order. Tuples compare by value,
        // which lets the set find a pair built elsewhere.
        var used = references
            .Where(r => Rank(r.FromNamespace) >= 0 && Rank(r.ToNamespace) > Rank(r.FromNamespace))
            .Select(r => (Relative(r.File), Order[Rank(r.ToNamespace)]))
            .ToHashSet();
        // Each entry is spread into one pair per file, and each pair has to be found by itself.
        // CinematicDirector.cs, for example, is listed once for player and once for editor; if its
        // last use of the editor went away, that pair alone would be reported. The entry's From
        // and Reason take no part in the comparison.
        var stale = Allowed
            .SelectMany(a => a.Files.Select(file => (File: file, a.To)))
            .Where(a => !used.Contains((a.File, a.To)))
            .Select(a => a.File + " -> " + a.To)
            .ToArray();
        // The message names each stale pair as path -> folder, which is enough to find the line to
        // delete under the matching entry.
        Assert.True(stale.Length == 0, "Allowed upward uses that no longer happen: " + string.Join(", ", stale));
    }

    /// <summary>
    /// The layering test ranks a use by namespace but looks up its exception by file path. This
    /// test ties the two together: without it, a file in combat could declare a namespace of ai and
    /// be judged by the wrong rank.
    /// </summary>
    [Fact]
    public void Every_game_namespace_matches_its_folder()
    {
        // Here the references are thrown away and the list of declared types is used, each with
        // its namespace, name and source files.
        TypeReferenceReader.Read(assemblyPath, out var types);
        // Mismatches are gathered as finished text, so a line that comes up twice is reported once
        // and the output is sorted by path.
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            // The prefix has no dot here, unlike in Rank, so types directly in the namespace
            // Sorvik are checked as well. Namespaces that begin differently, and types without
            // one, are passed over.
            if (!type.Namespace.StartsWith("Sorvik", StringComparison.Ordinal)) continue;
            // A partial type can be spread over several files, and each of them has to lie in the
            // folder that the namespace names.
            foreach (var path in type.Files)
            {
                string file = Relative(path);
                // Sources from outside the game's folder are left alone, and so is what the build
                // generates under obj, whose path says nothing about the layer.
                if (!file.StartsWith("src/Sorvik/", StringComparison.Ordinal) || file.Contains("/obj/")) continue;
                // GetDirectoryName can return backslashes on Windows, hence the second
                // replacement. For src/Sorvik/combat/bodies/Corpses.cs the result is
                // Sorvik/combat/bodies. The check above guarantees that there is a directory and
                // that it begins with src/, so the cut at four characters cannot fail.
                string folder = Path.GetDirectoryName(file)!.Replace('\\', '/')["src/".Length..];
                // Continuing the example, this gives Sorvik.combat.bodies. A file directly in
                // src/Sorvik gives plain Sorvik.
                string expected = folder.Replace('/', '.');
                // Case is ignored because folders and namespaces differ in it: the folder is
                // ui/hud, the namespace Sorvik.UI.Hud. Apart from that the whole path has to
                // agree, not just the top folder that Rank looks at.
                if (!string.Equals(type.Namespace, expected, StringComparison.OrdinalIgnoreCase))
                    wrong.Add($"{file}: {type.Namespace}.{type.Name} (expected {expected}, any case)");
            }
        }
        // One mismatch per line, with the path first and the expected namespace at the end.
        Assert.True(wrong.Count == 0, "Namespaces that do not match their folders:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// Several entries share a target folder, each with its own reason, so all of them are searched
    /// and one hit is enough. The exception holds for the file as a whole: once listed, it may use
    /// any type of that folder. The entry's From is not compared, because the path already contains
    /// the source folder. Both comparisons respect case.
    /// </summary>
    static bool IsAllowed(string file, string toFolder) =>
        Allowed.Any(a => a.To == toFolder && Array.IndexOf(a.Files, file) >= 0);

    /// <summary>The layer rank of a game namespace; -1 for a game namespace the table lacks, -2 for
    /// a namespace outside the game (compiler-generated helpers).</summary>
    static int Rank(string ns)
    {
        // The dot belongs to the test: it keeps out System.Text, a name such as SorvikTools and
        // also the bare namespace Sorvik, which names no folder. These get -2, which the callers
        // treat as outside the order.
        if (!ns.StartsWith("Sorvik.", StringComparison.Ordinal)) return -2;
        // The search starts after the prefix of seven characters, so it finds the dot that ends
        // the top folder. In Sorvik.combat.bodies that is index 13; Sorvik.ui has no further dot
        // and gives -1.
        int end = ns.IndexOf('.', "Sorvik.".Length);
        // With a second dot the name between the two is taken, combat in the example; without one,
        // all that follows the prefix is the folder.
        string top = end < 0 ? ns["Sorvik.".Length..] : ns["Sorvik.".Length..end];
        // Case is ignored so that the namespace Sorvik.UI.Hud finds the entry ui at index 5.
        // FindIndex returns -1 when nothing matches, and that is the value promised for an unknown
        // game folder.
        return Array.FindIndex(Order, f => string.Equals(f, top, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Makes paths independent of where the sources were built. D:\work\src\Sorvik\combat\Health.cs
    /// and /home/build/src/Sorvik/combat/Health.cs both become src/Sorvik/combat/Health.cs, the
    /// spelling used in Allowed.
    /// </summary>
    static string Relative(string path)
    {
        // This has to come first, because the search below knows forward slashes only.
        path = path.Replace('\\', '/');
        // The last match is taken so that a checkout which itself lies under a directory called
        // src is still cut at the inner one. For the same reason a further folder named src inside
        // the game would move the cut and break the match with Allowed.
        int at = path.LastIndexOf("/src/", StringComparison.Ordinal);
        // The leading slash is dropped, so the result begins with src/. A path without the marker,
        // for instance one that already starts with src/, comes back with its slashes changed and
        // nothing else.
        return at < 0 ? path : path[(at + 1)..];
    }

    /// <summary>
    /// Builds the failure text in three levels: a heading with the total, a line for each pair of
    /// folders, and under it an indented line per file with the types concerned. That is what a
    /// developer needs to decide whether to move the code or to add the file to Allowed.
    /// </summary>
    static string Describe(List<(string File, string From, string To, string FromType, string ToType)> upward)
    {
        var text = new StringBuilder();
        // The total counts each recorded use, before repeats are folded, so it can be higher than
        // the number of type pairs listed below.
        text.AppendLine($"{upward.Count} upward uses between game folders (folder -> folder above it):");
        // The pairs are sorted by folder name, not by their place in Order; this affects reading
        // and nothing else. The key is a tuple of both folders, so combat -> ai and combat ->
        // weapons form separate groups.
        foreach (var pair in upward.GroupBy(u => (u.From, u.To)).OrderBy(g => g.Key.From).ThenBy(g => g.Key.To))
        {
            text.AppendLine($"{pair.Key.From} -> {pair.Key.To}:");
            // Within a pair of folders the uses are gathered by file. Distinct then removes type
            // pairs that were recorded more than once, as when a class uses the same type in
            // several methods, and the sorting keeps the line stable from run to run.
            foreach (var file in pair.GroupBy(u => u.File).OrderBy(g => g.Key))
                text.AppendLine($"  {file.Key}: " + string.Join(", ", file.Select(u => $"{u.FromType} -> {u.ToType}").Distinct().Order()));
        }
        return text.ToString();
    }
}
