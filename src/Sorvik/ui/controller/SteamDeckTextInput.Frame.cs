/*
 * Turns one frame's controller and keyboard state into at most a few actions, in a fixed order of
 * priority. FramePass reads the held states, turns them into presses, offers those to the overlay,
 * the HUD and the play menu in turn, and then decides whether focus navigation is on;
 * DriveFocusEngine passes what is left to the navigation tick or to the text field being edited.
 * An action that takes a press marks the frame consumed, which shuts out the later steps. The
 * release latches carry over between frames, so a button or direction still held after a change of
 * owner does not act twice.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.UI.Controller;

// The per-frame arbitration: one ordered pass that decides who owns the controller and where each press goes.
public partial class SteamDeckTextInput
{
    /// <summary>Scenes with a build index from this one on are map scenes with the HUD rules.</summary>
    public const int FirstMapScene = 3;

    /// <summary>
    /// Compared with squared lengths, so it stands for a push of 0.5: a vector of (0.3, 0.4) has a
    /// squared length of 0.25 and just counts.
    /// </summary>
    private const float PushSquared = 0.25f;

    protected override void Update() => FramePass();

    protected override void LateUpdate() => UpdateTextFocus();

    /// <summary>One frame of arbitration. Runs from <see cref="Update"/>; allocates nothing.</summary>
    public void FramePass()
    {
        // Scene change: the navigation state belongs to one scene.
        var scene = SceneManager.ActiveScene;
        if (scene.Handle != navigationScene)
        {
            navigationScene = scene.Handle;
            // Both flags are cleared before anything below reads them, so a menu left open in the
            // old scene cannot keep navigation on in the new one.
            catalogueNavigation = false;
            hudNavigation = false;
            NavResetInput();
        }
        int buildIndex = scene.BuildIndex;
        bool mapScene = buildIndex >= FirstMapScene;

        // Snapshot.
        bool steamDeck = GameSettings.isSteamDeck;
        bool desktop = GameSettings.isDesktop;
        var events = EventSystem.Current;
        var modalRoot = NavModalRoot();
        bool modal = modalRoot is not null;
        bool driving = steamDeck && events is not null;
        if (WorldCatalogueActive)
        {
            catalogueNavigation = true;
        }
        // Runs before DriveFocusEngine, which records an event system and its setting only while
        // ownedEvents is null; a replaced event system has to be given up here first.
        if (!driving || !ReferenceEquals(events, ownedEvents))
        {
            RestoreNavigation();
        }

        // Raw signals of this frame.
        var frame = FrameCurrent();
        bool submitHeld = EngineInput.GetKey(KeyCodes.Return) || EngineInput.GetKey(KeyCodes.KeypadEnter) || frame.Held(0);
        bool cancelHeld = frame.Held(1) || EngineInput.GetKey(KeyCodes.Backspace);
        // On the handheld a view binding that equals KeyV does not count as held; any other
        // binding does, and off the handheld every binding does.
        bool viewHeld = ConfiguredKeyHeld("view") && !(steamDeck && BoundKeyCode("view") == KeyV);
        bool hudHeld = frame.Held(6);
        bool spawnHeld = frame.Held(3);
        bool editHeld = frame.primary > 0.25f;
        bool interactionHeld = ConfiguredKeyHeld("interact") || (frame.Held(2) && FrameXUsesInteraction());

        // Presses.
        bool submit = submitPress.Press(submitHeld);
        bool edit = editPress.Press(editHeld);
        bool cancel = cancelPress.Press(cancelHeld);
        bool hud = hudPress.Press(hudHeld);
        bool spawn = spawnPress.Press(spawnHeld);
        bool formation = formationPress.Press(interactionHeld);
        bool view = viewPress.Press(viewHeld);
        if (!interactionHeld)
        {
            formationOwnsInteraction = false;
        }
        if (FrameConsumed)
        {
            // The edit, formation and spawn-menu presses are not cleared here because the places
            // that use them test FrameConsumed themselves.
            hud = cancel = view = submit = spawn = false;
        }
        bool focused = Application.IsFocused;
        if (!focused)
        {
            RequireReleaseAll();
        }

        // Directions: the pad (bindings first, then the controller's pad) and the stick (or the walk keys).
        var dpad = new Vector2(Axis("dpad_rht", "dpad_lft"), Axis("dpad_up", "dpad_dwn"));
        // Bindings win over the controller's own pad. Opposite bindings held together cancel to 0,
        // which counts as no push and lets the pad be read instead.
        if (dpad.LengthSquared() < PushSquared)
        {
            dpad = FrameDpad(frame);
        }
        var stick = FrameMove(frame);
        var walk = new Vector2(Axis("walk_rht", "walk_lft"), Axis("walk_fwd", "walk_bwd"));
        // The walk keys replace the stick only when they push further; on a tie the stick stays.
        // Two walk keys give a squared length of 2, more than a full stick push of 1.
        if (walk.LengthSquared() > stick.LengthSquared())
        {
            stick = walk;
        }
        bool padPushed = dpad.LengthSquared() >= PushSquared;
        // Only a nearly straight push counts as up, because up opens the spawn picker while other
        // pad pushes open the tools. (0, 1) is up; (1, 1) is not, since its X reaches 0.5.
        bool up = dpad.Y > 0.5f && MathF.Abs(dpad.X) < 0.5f;
        bool spawnMenu = spawnMenuPress.Press(up);
        bool anyDirection = padPushed || (!CatalogueFlightAllowed && stick.LengthSquared() >= PushSquared);

        // Gameplay inputs are released once the whole controller is neutral.
        if (!anyDirection && !submitHeld && !cancelHeld && !viewHeld && !hudHeld && !AnyBoundKeyHeld()
            && !(CatalogueFlightAllowed ? FrameAnyActionHeld(frame) : FrameAnyHeld(frame)))
        {
            // The latch is set when a menu or action takes over the controller. Clearing it on the
            // first neutral frame keeps the button that closed a menu from also acting in the
            // world.
            releaseGameplayInputs = false;
        }

        // Taking or leaving a soldier swallows the frame.
        bool wasControlled = playerControlled;
        // Updated even when the handheld is not driving, so a change made meanwhile is not taken
        // for a new one once driving starts.
        playerControlled = GameState.activePlayer;
        if (wasControlled != playerControlled && driving)
        {
            hudNavigation = false;
            NavClearSelection();
            LockHudPress();
            submitPress.RequireRelease();
            cancelPress.RequireRelease();
            spawnPress.RequireRelease();
            viewPress.RequireRelease();
            spawnMenuPress.RequireRelease();
            formationPress.RequireRelease();
            MarkConsumed();
            submit = edit = cancel = hud = spawn = formation = view = spawnMenu = false;
        }

        bool textBusy = FocusedField() is not null || keyboardVisible || pendingTextField is not null;
        var overlay = DeckGameplayUI.Instance;
        if (overlay is not null && !modal && !overlay.IsOpen && !overlay.PickerOpen && !PlayOptionsActive())
        {
            // With no modal and no overlay, picker or play menu open there is nothing left to
            // navigate. This comes before the actions below, which may open one of them and set
            // the flag again.
            hudNavigation = false;
        }

        // Formation: the interaction button cycles the placement style.
        if ((driving || desktop) && formation && Free(overlay, mapScene, focused, textBusy) && overlay!.CanCycleFormation)
        {
            overlay.CyclePlacement();
            // Stays set until the interaction button is let go, when the press section above
            // clears it, so the whole hold belongs to the formation change.
            formationOwnsInteraction = true;
            releaseGameplayInputs = true;
            MarkConsumed();
            FrameRequireNeutral();
            cancel = submit = false;
        }

        if (driving)
        {
            // Spawn menu: pad up opens the picker.
            if (spawnMenu && !modal && !hudNavigation && Free(overlay, mapScene, focused, textBusy) && overlay!.CanSpawn)
            {
                overlay.OpenSpawn();
                // Read again because the call above may have changed which modal is open; the
                // later steps and the hand-over must see the new state, not the snapshot from the
                // start of the frame.
                modal = NavModalRoot() is not null;
                hudNavigation = overlay.PickerOpen;
                MarkConsumed();
                LockHudPress();
                cancel = submit = false;
            }

            // Cancel the player's placement.
            if (cancel && !modal && Free(overlay, mapScene, focused, textBusy) && overlay!.IsPlacingPlayer)
            {
                overlay.CancelPlayerPlacement();
                modal = NavModalRoot() is not null;
                hudNavigation = true;
                MarkConsumed();
                LockHudPress();
                cancel = submit = false;
            }

            // Delete the catalogue selection.
            if (spawn && Free(overlay, mapScene, focused, textBusy) && overlay!.CanDeleteCatalogueSelection)
            {
                // The spawn button has several jobs, tried in order: delete the catalogue
                // selection, close the picker, delete the selection, toggle the HUD. Consuming the
                // frame here stops the same press from reaching the next job.
                overlay.DeleteCatalogueSelection();
                MarkConsumed();
                LockHudPress();
                FrameRequireNeutral();
                cancel = submit = false;
            }

            // Close the picker with the spawn button, when that button keeps its default meaning.
            if (spawn && Free(overlay, mapScene, focused, textBusy) && overlay!.PickerOpen && FrameAssignedAction(3) is null)
            {
                var root = NavModalRoot();
                // The press may close the picker when no modal is open or when the modal is the
                // picker or the tools; under any other modal the picker stays as it is.
                if (!modal || IsPickerRoot(overlay, root) || IsToolsRoot(overlay, root))
                {
                    overlay.ToggleSpawn();
                    modal = NavModalRoot() is not null;
                    hudNavigation = overlay.PickerOpen || overlay.IsOpen;
                    MarkConsumed();
                    LockHudPress();
                    cancel = submit = false;
                }
                else
                {
                    modal = true;
                }
            }

            // Delete the selection with the spawn button.
            if (spawn && !modal && !hudNavigation && Free(overlay, mapScene, focused, textBusy) && overlay!.CanDeleteSelection
                && FrameAssignedAction(3) is null)
            {
                overlay.DeleteSelection();
                MarkConsumed();
                LockHudPress();
                FrameRequireNeutral();
            }
        }

        // HUD visibility: the view key, or on the handheld the spawn button, while the battle runs.
        if (mapScene && (driving || desktop) && (!modal || (!steamDeck && IsPickerRoot(overlay, NavModalRoot())))
            && !GameState.isEditing && !GameState.HasActivePlayerControl && focused && !FrameConsumed && !textBusy
            && !SettingsWindowOpen && !UIBlocker.isActive
            && (view || (steamDeck && spawn && FrameAssignedAction(3) is null)))
        {
            var button = ControllerUiServices.World.PlayButtonVisibilityToggleButton;
            if (button is not null && !button.IsDestroyed)
            {
                // Goes through the button's click event, so its listeners run as they do for a
                // click. If the button is missing or destroyed, the frame stays unconsumed.
                button.OnClick.Invoke();
                MarkConsumed();
                LockHudPress();
                NavClearSelection();
            }
        }

        // Play menu and tools.
        if (driving && focused && !FrameConsumed && !textBusy && mapScene)
        {
            var root = NavModalRoot();
            bool playMenuModal = root is not null && IsPlayOptionsRoot(root);
            bool fromCatalogue = hud && WorldCatalogueActive;
            if (!modal || playMenuModal || fromCatalogue)
            {
                if (hud)
                {
                    if (overlay?.play is not null || ControllerUiServices.World.PlayButtonPlayOptions is not null)
                    {
                        MarkConsumed();
                        LockHudPress();
                        NavClearSelection();
                        if (fromCatalogue)
                        {
                            // The catalogue's spawn view is closed before the play menu is
                            // toggled.
                            overlay?.CloseSpawnForPlayMenu();
                        }
                        ControllerUiServices.World.PlayButtonToggleControllerMenuOrStop();
                        modal = NavModalRoot() is not null;
                        // The toggle can also stop the battle, so navigation goes on only if the
                        // game is now in editing and the play menu really shows.
                        hudNavigation = GameState.isEditing && PlayOptionsActive();
                        if (hudNavigation && NavPlayMenuDefault() is { } first)
                        {
                            NavFocusWhenAvailable(first);
                        }
                    }
                }
                else if (!hudNavigation && padPushed && !up && !releaseGameplayInputs && overlay is not null)
                {
                    // The frame is not consumed here. If navigation was off, the hand-over below
                    // sets directionNeedsRelease, so the push that opened the tools does not also
                    // move the focus.
                    overlay.OpenTools();
                    modal = NavModalRoot() is not null;
                    hudNavigation = true;
                    cancel = submit = false;
                }
                else if (ControllerUiServices.World.CinematicDirectorIsActive)
                {
                    hudNavigation = false;
                }
            }
        }

        // Ownership and hand-over.
        bool active = driving && (!mapScene || modal || hudNavigation);
        if (active != navigationActive)
        {
            navigationActive = active;
            // Applies both when navigation starts and when it ends: the direction must return to
            // neutral, and this frame's submit and cancel are dropped so they do not act on the
            // new owner.
            directionNeedsRelease = true;
            NavResetInput();
            if (active)
            {
                NavRestoreInitialFocus();
            }
            cancel = submit = false;
            releaseGameplayInputs = true;
        }

        if (driving)
        {
            DriveFocusEngine(events!, frame, dpad, stick, anyDirection, submit, cancel, edit, focused, textBusy, mapScene, modal);
        }
        else
        {
            releaseGameplayInputs = false;
            navigationActive = false;
            hudNavigation = false;
        }

        if (WorldCatalogueActive)
        {
            catalogueNavigation = true;
        }
        else if (!navigationActive && !releaseGameplayInputs)
        {
            // The flag outlives the catalogue until navigation is off and the gameplay inputs have
            // been released, so the buttons that closed it still count as its own.
            catalogueNavigation = false;
        }
        UpdateTextFocus();
    }

    // Takes the event system over and ticks the focus engine, or routes the buttons into a text field.
    private void DriveFocusEngine(EventSystem events, DeckControllerInput.Frame frame, Vector2 dpad, Vector2 stick,
        bool anyDirection, bool submit, bool cancel, bool edit, bool focused, bool textBusy, bool mapScene, bool modal)
    {
        if (ownedEvents is null)
        {
            // Saved only once per event system. The line after this block turns the setting off,
            // so saving it again on a later frame would store false and lose the original value.
            ownedEvents = events;
            originalNavigation = events.SendNavigationEvents;
        }
        // Done even while navigation is inactive, so the toolkit's own navigation does not move
        // the selection beside NavTick.
        events.SendNavigationEvents = false;
        if (!navigationActive || !focused)
        {
            return;
        }
        if (!anyDirection)
        {
            directionNeedsRelease = false;
        }
        // When text editing begins, the tick is skipped so that the same press does not also
        // submit the control. For a control that takes no text, the press goes on to NavTick.
        if (!textBusy && !FrameConsumed && (submit || edit) && BeginTextEdit(SelectedControl(events)))
        {
            return;
        }
        if (!textBusy)
        {
            // A direction held since the hand-over is passed as zero, but the tick still runs with
            // submit and cancel. It takes unscaled time, so menus keep working while the game's
            // time is stopped.
            bool live = !FrameConsumed && !directionNeedsRelease;
            NavTick(events, live ? dpad : Vector2.Zero, submit, cancel, Time.UnscaledTime,
                live && !WorldCatalogueActive ? stick : Vector2.Zero);
            if (cancel && !NavCancelHandled() && mapScene && !modal)
            {
                // Nothing left to cancel in a map scene: the controller goes back to the world.
                navigationActive = false;
                hudNavigation = false;
                // Set here because navigationActive is already false: if nothing reopens
                // navigation, the next frame sees no change, and its hand-over would not set the
                // latch.
                releaseGameplayInputs = true;
                NavClearSelection();
            }
            return;
        }
        if (!FrameUsesKeyboardEmulation())
        {
            // The cancel and submit presses also come from Backspace and Return, which a text
            // field needs for typing. Testing the pad button as well lets only the controller end
            // the entry.
            if (cancel && frame.Held(1))
            {
                FinishText(true);
            }
            else if (submit && frame.Held(0))
            {
                FinishText(false);
            }
        }
    }

    // O exists, a map scene, the application has focus, the frame is not consumed and no text entry is busy.
    private static bool Free(DeckGameplayUI? overlay, bool mapScene, bool focused, bool textBusy) =>
        overlay is not null && mapScene && focused && !FrameConsumed && !textBusy;

    private void LockHudPress()
    {
        // Marks the button as already held as well as requiring a release, so a HUD button that is
        // down during the action cannot count as a new press.
        hudPress.heldPreviously = true;
        hudPress.RequireRelease();
    }

    // 1, -1 or 0 from a pair of bindings.
    private static float Axis(string positive, string negative) =>
        (ConfiguredKeyHeld(positive) ? 1f : 0f) - (ConfiguredKeyHeld(negative) ? 1f : 0f);

    private static bool AnyBoundKeyHeld() =>
        ConfiguredKeyHeld("esc") || ConfiguredKeyHeld("interact") || ConfiguredKeyHeld("reload")
        || ConfiguredKeyHeld("cinema") || ConfiguredKeyHeld("pause") || ConfiguredKeyHeld("del");

    /// <summary>
    /// Null when nothing is selected or when the selected object has no Selectable.
    /// </summary>
    private static Selectable? SelectedControl(EventSystem events) =>
        events.SelectedObject is { } selected ? selected.GetComponent<Selectable>() : null;

    // The play menu object is active in the hierarchy.
    private static bool PlayOptionsActive() => ControllerUiServices.World.PlayButtonPlayOptions is { ActiveInHierarchy: true };

    private static bool IsPlayOptionsRoot(Transform root) =>
        ControllerUiServices.World.PlayButtonPlayOptions is { } options && ReferenceEquals(options.Transform, root);

    private static bool IsPickerRoot(DeckGameplayUI? overlay, Transform? root)
    {
        if (overlay is null || root is null)
        {
            return false;
        }
        // Either of two roots counts as the picker: the overlay's own picker or the world's spawn
        // selection root. Without an overlay neither does.
        if (overlay.picker is { } picker && ReferenceEquals(picker.Transform, root))
        {
            return true;
        }
        return ControllerUiServices.World.AiSpawnControllerSelectionRoot is { } selection && ReferenceEquals(selection.Transform, root);
    }

    private static bool IsToolsRoot(DeckGameplayUI? overlay, Transform? root) =>
        overlay?.tools is { } tools && root is not null && ReferenceEquals(tools.Transform, root);
}
