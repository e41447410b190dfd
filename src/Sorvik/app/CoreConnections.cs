/*
 * Fills the static hooks that lower layers declare with implementations from the layers above, so
 * calls go down through references and come back up through these hooks. Most lines store a new
 * object or a delegate for later use; a few call a Connect or Listen method that does its own
 * registration at once. A hook left out here keeps whatever default its owner gives it, so a new
 * hook needs a line in Connect.
 */
using System.Runtime.CompilerServices;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Saves;
using Sorvik.Weapons;

namespace Sorvik.App;

/// <summary>
/// Connects the interfaces through which <c>core</c> reaches the subsystems above it to their implementations,
/// once, when the game assembly loads: every host and test then runs with the same connections, and no lower
/// subsystem looks a higher one up by name.
/// </summary>
internal static class CoreConnections
{
#pragma warning disable CA2255 // The game wires its own layers here; hosts and tests load it without a start-up call.
    /// <summary>
    /// The runtime calls this before the first use of a static field or method of this module, so
    /// it must stay static, without parameters and accessible. An exception thrown here would
    /// surface at that first use and not at a start-up call.
    /// </summary>
    [ModuleInitializer]
    internal static void Connect()
    {
        GameSettings.Subsystems = new GameSettingsSubsystems();
        GameSettings.Page = new SettingsPage();
        RuntimePerformanceProfile.AudioOutput = new AudioOutputListener();
        Localizer.LanguageList = new LanguageButtonsList();
        GameState.Subsystems = new GameStateSubsystems();
        MaterialBase.MaterialSource = new BallisticMaterialSource();
        SceneryHitServices.Source = new SceneryHitServiceSource();
        MapPropServices.Source = new MapPropServiceSource();
        GlassWalkableSupport.Services = new Sorvik.Scenery.Glass.GlassFootingServices();
        SceneryExplosions.Spawner = new SceneryExplosionSource();
        TimeSettings.Subsystems = new TimeSubsystems();
        PlayerNotices.Windows = new MessageWindows();
        BattleFailure.Stop = new PlayButtonStop();
        LoadLevel.SessionTimer = new SessionRaterTimer();
        TeamCounterHooks.Sources = new TeamCounterSources();
        CinematicCombatHooks.Source = new Sorvik.Cinema.CinematicCombatSource();
        CinematicPlayerHud.Services = new CinematicHudServices();
        // This one instance serves the controller interface, and the component cached by
        // ActiveControls lives in it.
        ControllerUiServices.Connect(new ControllerUiWorld());
        SpawnedEffectScaling.Scaler = new Sorvik.Combat.Cheats.SpawnedEffectScaler();
        BloodTrackerGrid.Grid = new Sorvik.Ai.BloodTrackerCells();
        PlayerAim.Source = new Sorvik.Player.PlayerAimSource();
        ZivozuCoalitions.Source = new ZivozuCoalitionRecords();
        PlayerViewCentre.Source = new Sorvik.Player.PlayerViewCentreSource();
        PlayerPawnControl.Source = new PlayerPawnControlSource();
        PursuitPlayerTemplate.Source = new PursuitPlayerTemplateSource();
        ToyAiSoundSources.Sources = new Sorvik.Ai.ToyAiSoundAnswers();
        Sorvik.CrowdAnimation.StockPistolIdleRotationResidual.ResourceLoader = Sorvik.CrowdAnimation.Library.CrowdPoseLibrary.LoadPistolIdleResidual;
        Sorvik.CrowdAnimation.Controllers.StockRangedGameplayStartup.ResourceLoader = CrowdStartupResources.Startup;
        Sorvik.CrowdAnimation.Gameplay.StockAnimationAdmissionProofRegistry.ResourceLoader = CrowdStartupResources.Registry;
        Sorvik.Combat.UnitPush.Connect();
        Sorvik.Scenery.Glass.GlassSceneBindings.Listen();
        LoadLevelContent.ExportHandler = Sorvik.Cloud.Saves.FireBaseSaveSearch.ExportEntry;
        // The lambda puts off the call to Attach until the menus exist and are passed in.
        BattleSaveMenus.Attached = static menus => Sorvik.Cloud.Saves.FireBaseSaveSearch.Attach(menus);
        // Shared is read at each call, not now, so a library that appears later is still used;
        // while there is none, the effect name is dropped without an error.
        Sorvik.Scenery.PropReceivers.VehicleEffects = static name => Sorvik.Weapons.EffectLibrary.Shared?.Fire(name);
    }
#pragma warning restore CA2255
}
