using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The process-wide record of the sandbox's mode and of who drives the action: edit mode or battle mode,
/// whether the player controls a unit, and whether a hand-over of control to the player is under way. The state
/// is static; the component (on the start-up singleton "StartupSettings/GameState", alive for the whole
/// process) carries the per-frame drain of placement batches and the scene-loaded hook.
/// </summary>
/// <remarks>
/// The only notion of time is the frame number: the fresh-placement block and the once-per-frame guard of the
/// batch drain compare frame numbers. The first component created is the <see cref="instance"/>; later ones
/// remove themselves. Main thread only.
/// </remarks>
public sealed class GameState : Component
{
    /// <summary>True in edit mode (placing and moving), false in battle mode. Starts true.</summary>
    public static bool isEditing { get; private set; }

    /// <summary>
    /// True while a player-controlled unit exists: set by the player's unit when it comes to life, cleared by
    /// <see cref="ClearActivePlayer"/>. Starts false.
    /// </summary>
    public static bool activePlayer;

    static GameState()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The last control-transition token issued; 0 after a reset. Tests set it to reach the wrap.</summary>
    public static uint nextPlayerControlTransitionToken { get; internal set; }

    /// <summary>The token of the control transition under way; 0 when none runs.</summary>
    public static uint activePlayerControlTransitionToken { get; private set; }

    /// <summary>Frame number in which the last control transition began (fresh placement is refused for that whole frame); −1 for none.</summary>
    public static int blockedFreshEditorPlacementFrame { get; private set; }

    /// <summary>The component that carries the per-frame step and the scene-loaded hook, or null.</summary>
    public static GameState? instance { get; private set; }

    /// <summary>The subsystems that act on a change of mode or control. Connected when the game assembly loads.</summary>
    public static IGameStateSubsystems Subsystems { get; set; } = null!;

    /// <summary>A control transition is under way.</summary>
    public static bool IsPlayerControlTransitionInProgress => activePlayerControlTransitionToken != 0;

    /// <summary>
    /// True when a transition is under way, a player-controlled unit exists, the cheat registry holds a bound
    /// player, or a player weapon controller exists (tested in that order).
    /// </summary>
    public static bool HasActivePlayerControl =>
        IsPlayerControlTransitionInProgress
        || activePlayer
        || Subsystems.HasBoundPlayer;

    /// <summary>Fresh editor placement is refused: the player controls a unit, or a control transition began in this frame.</summary>
    public static bool BlocksFreshEditorPlacement => HasActivePlayerControl || Time.FrameCount == blockedFreshEditorPlacementFrame;

    /// <summary>
    /// False while a level load runs or a navigation-mesh import is initialising or has failed; otherwise whether
    /// the map loader reports the level ready for battle.
    /// </summary>
    public static bool ScenePrerequisitesReady => Subsystems.ScenePrerequisitesReady;

    /// <summary>Unit interaction is refused: the scene prerequisites are not ready, or saved items are still being restored.</summary>
    public static bool ScenePopulationBlocksUnitInteraction => !ScenePrerequisitesReady || Subsystems.IsPopulatingScene;

    /// <summary>
    /// Begins a hand-over of control to the player. Refused (false, token 0, nothing changed) while paused, while
    /// the player already controls a unit or another transition runs, and when a transition already began in this
    /// frame. The first token after a reset is 1; tokens are never 0.
    /// </summary>
    public static bool TryBeginPlayerControlTransition(out uint token)
    {
        token = 0;
        if (!(Time.TimeScale > 0f) || HasActivePlayerControl || Time.FrameCount == blockedFreshEditorPlacementFrame)
        {
            return false;
        }
        unchecked
        {
            nextPlayerControlTransitionToken++;
        }
        if (nextPlayerControlTransitionToken == 0)
        {
            nextPlayerControlTransitionToken = 1;
        }
        activePlayerControlTransitionToken = nextPlayerControlTransitionToken;
        blockedFreshEditorPlacementFrame = Time.FrameCount;
        token = activePlayerControlTransitionToken;
        return true;
    }

    /// <summary>
    /// Ends the transition when <paramref name="token"/> is the active one; 0 or a stale token does nothing, so
    /// a late or repeated end cannot cancel a newer transition. The fresh-placement block of the frame stays.
    /// </summary>
    public static void EndPlayerControlTransition(uint token)
    {
        if (token != 0 && token == activePlayerControlTransitionToken)
        {
            activePlayerControlTransitionToken = 0;
        }
    }

    /// <summary>Forgets every token and the blocked frame. Runs at process start, before the first scene loads.</summary>
    public static void ResetPlayerControlTransitionState()
    {
        nextPlayerControlTransitionToken = 0;
        activePlayerControlTransitionToken = 0;
        blockedFreshEditorPlacementFrame = -1;
    }

    /// <summary>
    /// Ends the player's control presentation: cancels the player weapon's actions (a reload too), clears
    /// <see cref="activePlayer"/>, puts the cinema HUD and the HUD visibility back to state 0 and resets the
    /// crosshair's transient presentation.
    /// </summary>
    public static void ClearActivePlayer()
    {
        Subsystems.CancelPlayerWeaponActions();
        activePlayer = false;
        var cinemaHud = CinematicPlayerHud.Active;
        if (cinemaHud != null)
        {
            cinemaHud.SetHudState(0);
        }
        Subsystems.ResetPlayerPresentation();
    }

    /// <summary>Enters edit mode: pending artillery is dropped, the time-scale controls hide, the player's control is cleared and the editor's actions show again.</summary>
    public static void EnableEditingMode()
    {
        Subsystems.LeavingBattleMode();
        ClearActivePlayer();
        Subsystems.EnteringEditMode();
        isEditing = true;
    }

    /// <summary>Enters battle mode: the time-scale controls show.</summary>
    public static void DisableEditingMode()
    {
        Subsystems.EnteringBattleMode();
        isEditing = false;
        Subsystems.BattleModeEntered();
    }

    /// <summary>
    /// The scene-loaded hook. A single-mode load drops every queued placement batch, clears the shared-save marker
    /// unless a save restore waits for this scene, and enters edit mode; an additive load changes nothing.
    /// </summary>
    public static void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Additive)
        {
            return;
        }
        Subsystems.SceneReplaced();
        EnableEditingMode();
    }

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            return;
        }
        Destroy(this);
    }

    protected override void OnEnable()
    {
        if (ReferenceEquals(instance, this))
        {
            SceneManager.SceneLoaded += HandleSceneLoaded;
        }
    }

    protected override void OnDisable()
    {
        // The hook is one static method: only the instance that added it may take it off again.
        if (ReferenceEquals(instance, this))
        {
            SceneManager.SceneLoaded -= HandleSceneLoaded;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        // The placement component drains too; the drain's frame guard keeps it to one pass per frame.
        Subsystems.ProcessPlacementBatches();
    }

    private static void ResetState()
    {
        isEditing = true;
        activePlayer = false;
        instance = null;
        ResetPlayerControlTransitionState();
    }
}
