/*
 * Carries out the subsystem work that goes with the game state's transitions and answers its
 * questions about player and scene. Entering battle turns on the battle GC mode, resets statistics
 * and starts the pool fills; entering edit mode leaves that mode and stops those fills, so a fill
 * added to one method needs its stop in the other. BattleModeEntered is the later step that wakes
 * the units' poses. Apart from profiler markers the class keeps no state and works on static
 * members or on current instances, which it checks for null.
 */
using Sorvik.Ai;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Diagnostics;
using Sorvik.Navigation;
using Sorvik.Player;
using Sorvik.Saves;
using Sorvik.UI;
using Sorvik.Weapons;
using Sorvik.UI.Hud;

namespace Sorvik.App;

/// <summary>The game state's view of the subsystems above it (see <see cref="IGameStateSubsystems"/>).</summary>
internal sealed class GameStateSubsystems : IGameStateSubsystems
{
    private static readonly ProfilerMarker prewarmMarker = new("Sorvik.Play.Prewarm");
    private static readonly ProfilerMarker ragdollFillMarker = new("Sorvik.Play.RagdollFill");
    private static readonly ProfilerMarker wakeMarker = new("Sorvik.Play.Wake");

    /// <summary>
    /// Either source is enough: an AI bound through the cheat settings counts even when no weapon
    /// controller is active for the player.
    /// </summary>
    public bool HasBoundPlayer =>
        CheatSettings.BoundPlayerAI != null
        || WeaponController.ActivePlayerController != null;

    /// <summary>
    /// All four conditions must hold. A failed navigation import blocks readiness just as a running
    /// one does, so the end of initialization alone does not make this true.
    /// </summary>
    public bool ScenePrerequisitesReady =>
        !LoadLevel.loadingLevel
        && !NavMeshGraphImporter.IsAnyInitializationInProgress
        && !NavMeshGraphImporter.HasAnyInitializationFailure
        && LegacyAssetMapLoader.IsReadyForBattle;

    public bool IsPopulatingScene => SaveState.IsPopulatingScene;

    public void CancelPlayerWeaponActions()
    {
        var playerWeapons = WeaponController.ActivePlayerController;
        if (playerWeapons != null)
        {
            playerWeapons.CancelPlayerActions(true);
        }
    }

    public void ResetPlayerPresentation()
    {
        // The toggle may be absent, and then its state is left alone; the crosshair reset below
        // runs either way.
        var visibility = VisibilityToggle.Instance;
        if (visibility != null)
        {
            visibility.SetState(0);
        }
        CrosshairUpdater.ResetTransientPlayerPresentation();
    }

    public void LeavingBattleMode()
    {
        ArtilleryBarrageController.CancelForReload();
        TimeSettings.HideUI();
    }

    public void EnteringEditMode()
    {
        VisibilityToggle.ResetMobileEditorActionsVisibility();
        BattleGcMode.Leave();
        RagdollPool.StopFilling();
        Combat.Bodies.DecalPool.StopBattleFill();
        ImpactEffects.StopPrewarm();
        Combat.Bodies.Gore.BloodMarkTrackerPool.StopFilling();
        BulletTracer.StopProjectileTracerFill();
        SpatialGrid.StopAttackSoundPrewarm();
        Sound.StopBattleWorldSoundFill();
        MessagePrewarm.Stop();
    }

    public void EnteringBattleMode()
    {
        TimeSettings.ShowUI();
        BattleGcMode.Enter();
        ProjectileStats.Reset();
        FireStats.Reset();
        HeadgearStats.Reset();
        Combat.Bodies.Gore.GoreStats.Reset();
        Combat.Bodies.Zombies.ZombieStats.Reset();
        using (prewarmMarker.Auto())
        {
            // Each pool fills over the frames after this one, bounded per frame; what a battle needs before its
            // fill reaches it is made on demand.
            ImpactEffects.OnPlay();
            Combat.Bodies.Gore.BloodMarkTrackerPool.BeginFill(AI.CountLoaded(1000));
            BulletTracer.BeginProjectileTracerFill();
            SpatialGrid.PrepareForBattle();
            Sound.BeginBattleWorldSoundFill();
            Combat.Bodies.DecalPool.BeginBattleFill();
        }
        // Measured under its own marker, so the ragdoll fill's starting cost shows apart from the
        // other pools.
        using (ragdollFillMarker.Auto())
        {
            RagdollPool.BeginFill();
        }
    }

    public void BattleModeEntered()
    {
        // Sleeping poses wake here, not at each unit's next step, so none misses this frame's animation step.
        using (wakeMarker.Auto())
        {
            AI.RestoreAllPlacementPoses();
        }
        // Reset in this later step, not with the statistics in EnteringBattleMode, so explosions
        // counted between the two calls are dropped.
        ExplosionStats.Reset();
        SceneryReport.BattleStarted();
    }

    public void SceneReplaced()
    {
        PlaceItem.CancelAcceptedPlacementBatchesForSceneChange();
        // A pending restore still needs the setup source after the scene change, so it is cleared
        // only when none is pending. Accepted placement batches are cancelled in both cases.
        if (!SaveState.restorePending)
        {
            SaveState.ClearCommunitySetupSource();
        }
    }

    public void ProcessPlacementBatches() => PlaceItem.ProcessAcceptedPlacementBatches();
}
