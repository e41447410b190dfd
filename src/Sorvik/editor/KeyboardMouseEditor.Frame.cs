/*
 * Polls one player's input each frame and turns it into calls on the selection controller `gi`,
 * the placement controller `pi`, the cinema director and the time-scale slider. Update works out
 * two facts once, whether the pointer is over the interface and whether the selection context is
 * blocked, and passes them down so the handlers judge the same state. A handler that returns true
 * has used up the frame, so its place in the chain decides which meaning a press gets.
 */
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Player;

namespace Sorvik.Editor;

// The per-frame routing of the editor's inputs, in its fixed order: cinema, the director, a running selection
// gesture, delete, take-over, the primary press, a formation gesture, the time-scale wheel, pause and (on a
// handheld PC) the d-pad. Each handler that acts ends the frame's routing.
public sealed partial class KeyboardMouseEditor
{
    /// <inheritdoc />
    protected override void Update()
    {
        if (!GameSettings.IsInitialized)
        {
            return;
        }
        var input = EasyInput.Player(easy_input_player);
        bool overUi = GameSettings.OverUI();
        cinematic_mode = CinematicDirector.CurrentMode;
        if (GameSettings.Page.IsOpen)
        {
            SetCinematicMode(0);
        }
        if (!GameState.isEditing && input.GetInputDown(KeyInputNames.Cinema))
        {
            // Steps 0, 1, 2 and back to 0: from mode 2, (2 + 1) % 3 gives 0.
            SetCinematicMode((cinematic_mode + 1) % 3);
            return;
        }
        if (CinematicDirector.IsActive)
        {
            // Pause is read here because the return skips the read at the end of the method.
            TogglePauseIfPressed(input);
            return;
        }
        bool cancel = DesktopSelectionContextIsBlocked();
        if (gi != null && gi!.HasDesktopSelectionGesture)
        {
            TogglePauseIfPressed(input);
            gi.UpdateDesktopSelectionGesture(cancel, clickActionAllowed: !overUi);
            return;
        }
        if ((GameSettings.isDesktop || GameSettings.isSteamDeck) && gi != null && gi!.isGrabbing() && cancel)
        {
            // Passing false drops the grab but keeps the group selection. Routing goes on, with
            // `cancel` still true for the handlers below.
            gi.CancelDesktopSelectionInteraction(false);
        }
        // Short-circuiting makes delete win over take-over and take-over over the press. A true
        // result also skips the wheel and the pause key this frame.
        if (HandleDelete(input, overUi, cancel) || HandleNpcTakeover(overUi) || HandlePrimaryPress(input, overUi, cancel))
        {
            return;
        }
        AdvanceFormationGesture(input);
        if (!overUi)
        {
            float step = GameSettings.isSteamDeck ? HandheldScrollStep : DesktopScrollStep;
            // Up and down pressed equally give 0, which leaves the slider alone.
            float scroll = input.GetInputStrength(KeyInputNames.ScrollUp) - input.GetInputStrength(KeyInputNames.ScrollDn);
            if (scroll != 0f && TimeSlider() is { } slider)
            {
                slider.Value += step * scroll;
            }
        }
        TogglePauseIfPressed(input);
        if (GameSettings.isSteamDeck)
        {
            HandleDpad(input);
        }
    }


    /// <summary>
    /// Returns true when the key was consumed. A group selection takes precedence over a held or
    /// targeted single item.
    /// </summary>
    private bool HandleDelete(InputManager input, bool overUi, bool cancel)
    {
        if (overUi || DesktopInputFocus.BlocksWorldInput || gi == null || !input.GetInputDown(KeyInputNames.Del))
        {
            return false;
        }
        if (gi!.HasGroupSelection)
        {
            // A blocked context swallows the key rather than deleting a group the player cannot see acted on.
            if (!cancel)
            {
                gi.DeleteGroupSelection();
            }
            return true;
        }
        if (gi.isGrabbing() || gi.target != null)
        {
            gi.Delete();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Tries the meanings of a press from most to least specific: artillery, release, selection,
    /// grab, then placement. Each refusal falls through to the next.
    /// </summary>
    private bool HandlePrimaryPress(InputManager input, bool overUi, bool cancel)
    {
        if (overUi || GameState.ScenePopulationBlocksUnitInteraction || GameState.BlocksFreshEditorPlacement
            || !input.GetInputDown(KeyInputNames.Mouse0))
        {
            return false;
        }
        if (ArtilleryBarrageController.TryHandlePrimaryAction(pi != null ? pi!.flyingCamera : null))
        {
            return true;
        }
        if (gi != null && (!GameSettings.isSteamDeck || gi!.ControllerSelectionAvailable))
        {
            if (gi!.isGrabbing())
            {
                gi.Release();
                return true;
            }
            int style = spawn_style != null ? spawn_style!.spawn_style : SpawnStyle.Single;
            if (pi != null && pi!.HasPlacementChoice)
            {
                // A line or grid that can start a batch passes false, pi, false; a single style
                // passes true, pi, true. If the call declines and there is no target, the press
                // reaches the formation gesture below.
                bool formation = pi.CanBeginAiBatchPlacement && (style is SpawnStyle.Line or SpawnStyle.Grid);
                if (!cancel && gi.TryBeginDesktopPrimaryPress(!formation, pi, !formation))
                {
                    return true;
                }
            }
            else if (!cancel && gi.TryBeginDesktopPrimaryPress(true, null, false))
            {
                return true;
            }
            if (gi.target != null)
            {
                gi.Grab();
                return true;
            }
        }
        if (pi != null && !GameSettings.UsesTouchControls)
        {
            int style = spawn_style != null ? spawn_style!.spawn_style : SpawnStyle.Single;
            // When the gesture does not begin, even a line or grid style falls through to a plain
            // spawn.
            if ((style is SpawnStyle.Line or SpawnStyle.Grid) && BeginLateSpawnGesture(style))
            {
                return true;
            }
            ClearLateSpawnPreviewTracking(destroyPreviews: true);
            pi!.Spawn();
            return true;
        }
        return false;
    }

    private void HandleDpad(InputManager input)
    {
        if (TimeSlider() is not { } slider)
        {
            return;
        }
        bool up = input.GetInputDown(KeyInputNames.DpadUp);
        bool down = input.GetInputDown(KeyInputNames.DpadDwn);
        bool right = input.GetInputDown(KeyInputNames.DpadRht);
        bool left = input.GetInputDown(KeyInputNames.DpadLft);
        // Without a new press the slider is not written, so its value stays as other controls left
        // it.
        if (up || down || right || left)
        {
            slider.Value = TimeSettings.DpadTimeScale(slider.Value, up, down, right, left);
        }
    }

    private static Sorvik.Engine.UI.Slider? TimeSlider()
    {
        return TimeSettings.Subsystems.TimeScaleSlider;
    }

    /// <summary>
    /// Update calls this on three paths, but the first two return at once, so one press toggles
    /// pause only once per frame.
    /// </summary>
    private static void TogglePauseIfPressed(InputManager input)
    {
        if (input.GetInputDown(KeyInputNames.Pause))
        {
            TimeSettings.Subsystems.TogglePause();
        }
    }
}
