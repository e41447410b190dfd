namespace Sorvik.Core;

/// <summary>
/// What <see cref="GameState"/> needs of the subsystems above it: who else binds a player, whether the scene is
/// ready for battle, and the work each change of mode or control starts or stops. The game connects its one
/// implementation to <see cref="GameState.Subsystems"/> when its assembly loads. Main thread only.
/// </summary>
public interface IGameStateSubsystems
{
    /// <summary>The cheat registry holds a bound player, or a player weapon controller exists.</summary>
    bool HasBoundPlayer { get; }

    /// <summary>No level load runs, no navigation-mesh import is initialising or has failed, and the map loader reports the level ready.</summary>
    bool ScenePrerequisitesReady { get; }

    /// <summary>Saved items are still being restored into the scene.</summary>
    bool IsPopulatingScene { get; }

    /// <summary>Cancels the player weapon's actions, a reload too.</summary>
    void CancelPlayerWeaponActions();

    /// <summary>Puts the HUD visibility back to state 0 and resets the crosshair's transient presentation.</summary>
    void ResetPlayerPresentation();

    /// <summary>First step of entering edit mode, before the player's control is cleared: pending artillery is dropped, the time-scale controls hide.</summary>
    void LeavingBattleMode();

    /// <summary>Last step of entering edit mode: the editor's actions show again and the battle's pool fills stop.</summary>
    void EnteringEditMode();

    /// <summary>Entering battle mode, before the flag changes: the time-scale controls show and the battle's pools begin to fill.</summary>
    void EnteringBattleMode();

    /// <summary>Battle mode has begun: sleeping placement poses wake.</summary>
    void BattleModeEntered();

    /// <summary>A single-mode scene load replaced the scene: queued placement batches drop, and the shared-save marker clears unless a restore waits.</summary>
    void SceneReplaced();

    /// <summary>The per-frame drain of accepted placement batches.</summary>
    void ProcessPlacementBatches();
}
