using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Editor;

/// <summary>
/// The editor's per-frame input driver on desktops and handheld PCs, one per map scene. Each frame it decides
/// what the player's virtual inputs mean: the primary press (place, select, grab, release or aim the artillery
/// tool), "del", the take-over key, "cinema" in battle, "pause", and the time-scale wheel and d-pad. It reads
/// the named inputs of one input player and never the devices. It also owns the line and grid formation
/// gestures (the "late spawn", in the partial file), which touch devices drive through the place button.
/// </summary>
/// <remarks>
/// Selection, grab and delete go through <see cref="gi"/>, whose targets do not exist yet, so those inputs do
/// nothing visible for now; take-over asks the player pawn spawner. Main thread only.
/// </remarks>
public sealed partial class KeyboardMouseEditor : Component
{
    /// <summary>Time-scale slider step per unit of wheel movement with a mouse.</summary>
    public const float DesktopScrollStep = 0.1f;

    /// <summary>Time-scale slider step per unit of wheel movement on a handheld PC.</summary>
    public const float HandheldScrollStep = 0.5f;

    /// <summary>Index of the virtual-input player whose inputs are read. Default 0.</summary>
    public int easy_input_player;

    /// <summary>The placement component of the scene.</summary>
    public PlaceItem? pi;

    /// <summary>The selection and grab component of the scene.</summary>
    public GrabItem? gi;

    /// <summary>The cinematic director's current mode, read each frame; 0 when off or without a director.</summary>
    public int cinematic_mode;

    /// <summary>The spawn-style selector: 0 single, 1 line, 2 grid.</summary>
    public SpawnStyle? spawn_style;

    /// <summary>The device uses touch controls; the place button then drives the formation gestures.</summary>
    public static bool UsesMobileTwoTapPlacement => GameSettings.UsesTouchControls;

    /// <summary>
    /// The component is enabled and its object is active itself, and either touch controls are used or its
    /// object is active in the hierarchy.
    /// </summary>
    public bool PlacementGestureDriverIsActive =>
        Enabled && SceneObject.ActiveSelf && (GameSettings.UsesTouchControls || SceneObject.ActiveInHierarchy);

    /// <summary>Most formation previews: 256 on a resource-constrained device, else 1024.</summary>
    public static int MaximumPlacementPreviewCount => RuntimePerformanceProfile.IsResourceConstrainedDevice ? 256 : 1024;

    /// <summary>
    /// Hands <paramref name="mode"/> to the cinematic director when there is one (0 off, 1 or 2 on), then reads
    /// back <see cref="cinematic_mode"/> (0 without a director).
    /// </summary>
    public void SetCinematicMode(int mode)
    {
        var director = CinematicDirector.Instance;
        if (director != null)
        {
            director!.SetMode(mode);
        }
        cinematic_mode = CinematicDirector.CurrentMode;
    }

    /// <summary>Called by the cinematic director as it turns on: drops the selection gesture (keeping the selection) and the formation gesture.</summary>
    public void CancelCinematicEntryGestures()
    {
        if (gi != null)
        {
            gi!.CancelDesktopSelectionInteraction(false);
        }
        CancelPlacementGesture();
    }

    /// <summary>"interact" went down this frame, or on a handheld PC "reload".</summary>
    public bool NpcInteractionInputDown()
    {
        var input = EasyInput.Player(easy_input_player);
        return input.GetInputDown(KeyInputNames.Interact) || (GameSettings.isSteamDeck && input.GetInputDown(KeyInputNames.Reload));
    }

    /// <summary>
    /// Takes control of the selected unit when the take-over input went down and nothing blocks it. True once
    /// the hand-over was asked for, whatever its answer: the input is consumed either way.
    /// </summary>
    public bool HandleNpcTakeover(bool overUi)
    {
        if (overUi || Time.TimeScale <= 0f || GameState.ScenePopulationBlocksUnitInteraction || WorldInputIsBlocked()
            || cinematic_mode != 0 || GameState.HasActivePlayerControl)
        {
            return false;
        }
        if (gi != null && (gi!.HasDesktopSelectionGesture || gi.HasGroupSelection))
        {
            return false;
        }
        if (!NpcInteractionInputDown())
        {
            return false;
        }
        var candidate = gi != null ? gi!.target : null;
        if (candidate == null || !candidate!.canGrab())
        {
            return false;
        }
        PlayerPawnSpawner.TryTakeControl(candidate);
        return true;
    }

    /// <summary>True when the desktop selection may not act this frame (wrong device, blocking state, menus, cinema, a control transition or the artillery tool).</summary>
    public bool DesktopSelectionContextIsBlocked()
    {
        if (!GameSettings.isDesktop && !GameSettings.isSteamDeck)
        {
            return true;
        }
        if (GameSettings.isSteamDeck && (gi == null || !gi!.ControllerSelectionAvailable))
        {
            return true;
        }
        return GameState.ScenePopulationBlocksUnitInteraction || WorldInputIsBlocked() || cinematic_mode != 0
            || GameState.BlocksFreshEditorPlacement || ArtilleryBarrageController.IsTargeting;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Screen-centre devices place at the crosshair; a mouse places at the pointer.
        CrosshairUpdater.actuallyShowCrossHair = GameSettings.isMobile || GameSettings.isSteamDeck;
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnApplicationPaused;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnApplicationPaused;
        ArtilleryBarrageController.CancelActiveMode();
        CancelInteractions();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (gi != null)
        {
            gi!.CancelDesktopSelectionInteractionForTeardown(true);
        }
        ClearLateSpawnPreviewTracking(destroyPreviews: true, deactivatePreviews: false);
        cinematic_mode = 0;
    }

    private static bool WorldInputIsBlocked() => UIBlocker.isActive || EasyInput.BlockInput || GameSettings.Page.IsOpen;

    private void CancelInteractions()
    {
        if (gi != null)
        {
            gi!.CancelDesktopSelectionInteraction(true);
        }
        ClearLateSpawnPreviewTracking(destroyPreviews: true);
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            CancelInteractions();
        }
    }

    private void OnApplicationPaused(bool paused)
    {
        if (paused)
        {
            CancelInteractions();
        }
    }
}
