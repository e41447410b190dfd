/*
 * Drives the handheld overlay once a frame. Update either puts the overlay away, when not on a
 * Steam Deck, or passes the frame number, focus and shoulder states to StepHandheld, which runs
 * its steps in a fixed order: player tracking, availability, open menu, prompt bar, shoulders,
 * return from the picker. The order matters, as availability reads the player that tracking has
 * just cached. Fields hold what the last frame saw (focus, picker, player, status text), so that
 * changes are noticed and unchanged UI is left alone. LateUpdate can still hide the bar after
 * Update has shown it.
 */
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

// The overlay's frame: availability of the tools, the status line, the prompt bar, the shoulder buttons and the
// picker's return. Allocates nothing while the status line stays the same.
public sealed partial class DeckGameplayUI
{
    /// <summary>Glyph numbers of the sprint and hold-to-delete buttons, shown in the tools menu's second row.</summary>
    public const int GlyphSprint = 8, GlyphHoldDelete = 9;

    private const string StatusSeparator = "   |   ";

    /// <summary>
    /// NaN differs from every number, so the first SetStatus call formats the time text whatever
    /// the scale is.
    /// </summary>
    private float shownTimeScale = float.NaN;
    private string shownTimeText = "";
    private bool focusedLastFrame = true;

    protected override void Update()
    {
        if (!GameSettings.isSteamDeck)
        {
            StepOffHandheld();
            return;
        }
        if (!CheckReferences())
        {
            return;
        }
        // Buttons 4 and 5 are the previous and next shoulder buttons; StepShoulders uses the same
        // numbers to look up assigned actions.
        StepHandheld(Time.FrameCount, Application.IsFocused, ShoulderHeld(4), ShoulderHeld(5));
    }

    /// <summary>
    /// Runs after Update, so it overrides RefreshBar's decision: the bar goes when the director is
    /// active or the cinematic HUD's state is above 0. While a modal is open it leaves the bar
    /// alone, which keeps the menu prompts on screen.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!Usable || hint == null || !hint!.ActiveSelf || ModalRoot() != null)
        {
            return;
        }
        var hud = CinematicPlayerHud.Active;
        if (World.CinematicDirectorIsActive || (hud != null && hud!.CurrentHudState > 0))
        {
            hint.SetActive(false);
        }
    }

    /// <summary>Off the handheld: nothing borrowed, the tools menu closed, the bar hidden.</summary>
    public void StepOffHandheld()
    {
        if (cataloguePlacePrompt != null && cataloguePlacePrompt!.SceneObject.ActiveSelf)
        {
            cataloguePlacePrompt.SceneObject.SetActive(false);
        }
        // This runs every frame off the handheld, so RestoreSpawnCanvas must cope with nothing
        // being borrowed.
        RestoreSpawnCanvas();
        if (IsOpen)
        {
            Close();
        }
        SetActiveIfChanged(hint, false);
    }

    /// <summary>
    /// One handheld frame: <paramref name="frame"/> is the frame number, <paramref name="focused"/> whether the
    /// application has focus, and the two shoulder buttons' held states.
    /// </summary>
    public void StepHandheld(int frame, bool focused, bool previousHeld, bool nextHeld)
    {
        var world = World;
        if (GameState.activePlayer || !GameState.isEditing)
        {
            placingPlayer = false;
        }
        // Must come before RefreshAvailability, which needs an up-to-date controlledPlayer for the
        // release tool.
        TrackPlayer(world);
        bool soldier = GameState.activePlayer;
        bool director = world.CinematicDirectorIsActive;
        RefreshAvailability(world, soldier, director);
        if (IsOpen)
        {
            RefreshOpenMenu(world, soldier, director);
        }
        RefreshBar(world, director);
        StepShoulders(world, frame, focused, previousHeld, nextHeld, director);
        bool pickerOpen = PickerOpen;
        // Acts on the closing edge only: open at the end of the last frame and closed now, however
        // it was closed.
        if (pickerWasOpen && !pickerOpen)
        {
            ReturnFromPicker();
        }
        // Read again rather than taken from the local, because ReturnFromPicker may have run in
        // between.
        pickerWasOpen = PickerOpen;
    }

    /// <summary>
    /// Caches the death script and input of the controlled player, looking them up again only when
    /// the controller changes. The early return needs the same reference as last time and either a
    /// live controller or a truly null one.
    /// </summary>
    private void TrackPlayer(IControllerUiWorld world)
    {
        var current = world.WeaponControllerActivePlayerController;
        if (ReferenceEquals(current, lastPlayer) && (current != null || lastPlayer is null))
        {
            return;
        }
        // A spawn canvas borrowed for a player who is no longer active is given back here; the
        // selection is closed first, while the canvas is still borrowed.
        if (borrowedSpawnCanvas && borrowedForPlayer && !GameState.activePlayer)
        {
            world.AiSpawnControllerCloseSelection();
            RestoreSpawnCanvas();
        }
        lastPlayer = current;
        controlledPlayer = current != null ? world.PlayerDeathScriptOf(current) : null;
        controlledInput = current != null ? world.KeyboardMouseActiveInScene : null;
    }

    /// <summary>
    /// Switches each tool on or off from this frame's state, then dims the tiles to match. The
    /// buttons must be set first, as the loop reads their Interactable back.
    /// </summary>
    private void RefreshAvailability(IControllerUiWorld world, bool soldier, bool director)
    {
        bool canSpawn = CanSpawn;
        bool editing = GameState.isEditing;
        bool loading = world.LoadLevelLoadingLevel;
        // Delete tests the target recorded when the menu opened, not whatever is aimed at now.
        var target = targetAtOpen;
        SetInteractable(spawnButton, canSpawn);
        SetInteractable(styleButton, !soldier && canSpawn && !director);
        SetInteractable(barrageButton, !soldier && world.ArtilleryBarrageControllerIsAvailable && !director);
        SetInteractable(cinemaButton, !editing && !loading);
        SetInteractable(visibilityButton, !editing && !director);
        SetInteractable(deleteButton, !soldier && target != null && world.GrabCanGrab(target) && !director && !GameState.ScenePopulationBlocksUnitInteraction);
        SetInteractable(perspectiveButton, soldier && world.TPSControllerInstance != null && !director);
        // Release also needs a running clock: at time scale 0 the tool stays off.
        SetInteractable(releaseButton, soldier && controlledPlayer != null && world.PlayerDeathScriptCanReleaseControl
            && TimeSettings.GetCurrentTime() > 0f && !director);
        // Tiles and buttons are paired by position, so both lists must keep the same order. The
        // loop stops at the shorter list, and a tile whose button is null is dimmed.
        for (int i = 0; i < toolStates.Count && i < stateButtons.Count; i++)
        {
            var group = toolStates[i];
            if (group != null)
            {
                var button = stateButtons[i];
                group!.Alpha = button != null && button!.Interactable ? 1f : UnavailableAlpha;
            }
        }
    }

    private void RefreshOpenMenu(IControllerUiWorld world, bool soldier, bool director)
    {
        float scale = TimeSettings.GetCurrentTime();
        if (timeSlider != null)
        {
            // Set without notifying, otherwise following the time scale would call SetTime back
            // through the slider.
            timeSlider!.SetValueWithoutNotify(scale);
        }
        // The first match wins: controlling a soldier outranks editing, which outranks the
        // cinematic director.
        string mode = soldier ? "$$deck_controlling"
            : GameState.isEditing ? "$$deck_setup"
            : director ? "$$deck_cinematic_spectator"
            : "$$deck_spectating";
        int style = placementStyle != null ? world.SpawnStyleSpawnStyle : 0;
        SetStatus(mode, scale, style);
        var selected = EventSystem.Current?.SelectedObject;
        // Only a selection inside the tools menu is remembered, so focus elsewhere does not
        // overwrite it.
        if (selected != null && tools != null && selected!.Transform.IsChildOf(tools!.Transform))
        {
            var control = selected.GetComponent<Selectable>();
            if (control != null)
            {
                remembered = control;
            }
        }
    }

    /// <summary>The status line of the tools menu for a mode key, a time scale and a spawn style; the label is set and localised only when it changed.</summary>
    public void SetStatus(string mode, float scale, int style)
    {
        if (scale != shownTimeScale)
        {
            shownTimeScale = scale;
            shownTimeText = scale.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        }
        string styleKey = style == 1 ? "$$deck_line" : style == 2 ? "$$deck_grid" : "$$deck_single";
        // The comparison uses the unlocalised source, since the label's own text is localised
        // after it is set.
        if (contextSource != null && StatusMatches(contextSource, mode, shownTimeText, styleKey))
        {
            return;
        }
        // For example, "$$deck_setup" at scale 0.5 with style 2 gives "$$deck_setup   |   0.50x
        // |   $$deck_placement: $$deck_grid".
        contextSource = string.Concat(mode, StatusSeparator, shownTimeText, "x   |   $$deck_placement: ", styleKey);
        if (contextText != null)
        {
            contextText!.Text = contextSource;
            Localizer.Localize(contextText, false);
        }
    }

    // Compares without building the text: mode, separator, time, "x   |   $$deck_placement: ", style.
    private static bool StatusMatches(string shown, string mode, string time, string style)
    {
        // Must equal the literal joined in SetStatus; if they differ, nothing matches and the
        // label is rebuilt every frame the menu is open.
        const string middle = "x   |   $$deck_placement: ";
        int length = mode.Length + StatusSeparator.Length + time.Length + middle.Length + style.Length;
        // Equal total length also keeps every Slice in Part within the text.
        if (shown.Length != length)
        {
            return false;
        }
        var span = shown.AsSpan();
        int at = 0;
        return Part(span, ref at, mode) && Part(span, ref at, StatusSeparator) && Part(span, ref at, time) && Part(span, ref at, middle) && Part(span, ref at, style);
    }

    /// <summary>
    /// Moves the position on only after a match; the caller's &amp;&amp; chain stops at the first
    /// mismatch.
    /// </summary>
    private static bool Part(ReadOnlySpan<char> text, ref int at, string part)
    {
        if (!text.Slice(at, part.Length).SequenceEqual(part))
        {
            return false;
        }
        at += part.Length;
        return true;
    }

    /// <summary>
    /// Decides whether the bar shows and which of its two prompt rows, then fills in the prompts. A
    /// modal or the visible play options select the menu row.
    /// </summary>
    private void RefreshBar(IControllerUiWorld world, bool director)
    {
        var options = world.PlayButtonPlayOptions;
        bool menu = ModalRoot() != null || (options != null && options!.ActiveInHierarchy);
        var hud = CinematicPlayerHud.Active;
        var toggle = Visibility;
        // With a cinematic HUD only state 0 counts as shown; without one, the visibility toggle's
        // states below 2 do, as does a missing toggle.
        bool hudShown = hud != null ? hud!.CurrentHudState == 0 : toggle == null || toggle!.State < 2;
        bool free = !world.SettingsSetupActive() && !UIBlocker.isActive && !world.LoadLevelLoadingLevel;
        // In a menu the HUD state and the director are ignored, so its prompts stay even with the
        // HUD hidden.
        bool visible = menu ? free : !director && free && (hudShown || CanCycleFormationWithX);
        SetActiveIfChanged(hint, visible);
        SetActiveIfChanged(worldHints, !menu);
        SetActiveIfChanged(menuHints, menu);
        if (!visible)
        {
            return;
        }
        var bar = PromptBar;
        var context = DeckPromptContext.Read(this);
        if (menu)
        {
            DeckPrompts.ShowDiamondMenu(bar, in context);
        }
        else
        {
            DeckPrompts.ShowWorldPrompts(bar, in context);
        }
        if (IsOpen)
        {
            DeckPrompts.ShowMenuPrompts(bar, toolPrompts);
            DeckPrompts.ShowToolExtras(bar, in context);
        }
    }

    private void StepShoulders(IControllerUiWorld world, int frame, bool focused, bool previousHeld, bool nextHeld, bool director)
    {
        // On losing focus both buttons must be released before they count again, so one held
        // across the switch does not fire on return.
        if (!focused && focusedLastFrame)
        {
            UiPressGate.RequireRelease(previousCategory);
            UiPressGate.RequireRelease(nextCategory);
        }
        focusedLastFrame = focused;
        bool pickerOpen = PickerOpen;
        // The gate is fed every frame, before any early return, so it keeps following the button
        // while presses are ignored. Outside the picker, a button with an assigned action is left
        // to that action.
        bool previous = UiPressGate.Press(previousCategory, previousHeld) && (pickerOpen || AssignedAction(4) == null);
        bool next = UiPressGate.Press(nextCategory, nextHeld) && (pickerOpen || AssignedAction(5) == null);
        if (!(previous || next) || !focused || world.DesktopInputFocusHasTextFocus || SteamDeckTextInput.KeyboardVisible
            || world.SettingsSetupActive() || UIBlocker.isActive || AdaptiveControllerNavigation.ConsumedFrame == frame)
        {
            return;
        }
        var modal = ModalRoot();
        // The picker takes the shoulders only while its own root is the top modal, not when
        // another dialog covers it.
        bool pickerModal = pickerOpen && modal != null && world.AiSpawnControllerSelectionRoot is { } root && ReferenceEquals(modal, root.Transform);
        bool acts = pickerModal || (director && !world.DesktopInputFocusBlocksWorldInput);
        if (!acts)
        {
            return;
        }
        // Marks the press as used even when both buttons are down and no step follows, so other
        // handlers that check this frame number skip it.
        AdaptiveControllerNavigation.ConsumedFrame = frame;
        RequireNeutral();
        if (previous && next)
        {
            return;
        }
        int direction = next ? 1 : -1;
        if (pickerOpen)
        {
            var selected = EventSystem.Current?.SelectedObject;
            ControllerValueSelector.Step(selected != null ? selected!.GetComponent<Selectable>() : null, direction);
        }
        else
        {
            world.CinematicDirectorCycleControllerSubject(direction);
        }
    }

    /// <summary>
    /// Goes back to where the picker was opened from: the play menu first, then the tools menu.
    /// With neither, controller UI is switched off unless the play options or the tools menu are
    /// showing.
    /// </summary>
    private void ReturnFromPicker()
    {
        RestoreSpawnCanvas();
        var options = World.PlayButtonPlayOptions;
        if (returnToPlay)
        {
            // Cleared before the check, so a return that no longer applies is dropped instead of
            // firing after a later picker.
            returnToPlay = false;
            if (GameState.isEditing && !GameState.HasActivePlayerControl)
            {
                ShowPlayMenu();
                SetControllerUiActive(true);
                RequireNeutral();
            }
        }
        else if (returnToTools)
        {
            returnToTools = false;
            OpenTools();
        }
        else if ((options == null || !options!.ActiveInHierarchy) && !IsOpen)
        {
            SetControllerUiActive(false);
        }
    }

    /// <summary>
    /// Writes only on a difference, as it is called for every tool each frame; a missing control is
    /// ignored.
    /// </summary>
    private static void SetInteractable(Selectable? control, bool interactable)
    {
        if (control != null && control!.Interactable != interactable)
        {
            control.Interactable = interactable;
        }
    }

    private static void SetActiveIfChanged(SceneObject? target, bool active)
    {
        if (target != null && target!.ActiveSelf != active)
        {
            target.SetActive(active);
        }
    }
}
