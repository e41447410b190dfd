using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

/// <summary>
/// The handheld overlay of a map scene: the tools menu of large buttons, the prompt bar that shows what each
/// controller button does, and the flow around the spawn picker (opened from the world or from the tools menu,
/// placing the player's own soldier, returning where the player came from). The controller arbiter and the tools
/// menu's buttons call its operations; each frame it keeps the buttons' availability in step with the game and
/// handles the shoulder buttons. Off the handheld it stays hidden and hands back anything it borrowed.
/// </summary>
public sealed partial class DeckGameplayUI : Component, IControllerInitialFocus
{
    /// <summary>Alpha of a tool's group while its button is unavailable.</summary>
    public const float UnavailableAlpha = 0.28f;

    static DeckGameplayUI()
    {
        EngineRuntime.RegisterReset(static () => Instance = null);
    }

    /// <summary>The overlay of the loaded scene, or null.</summary>
    public static DeckGameplayUI? Instance { get; private set; }

    /// <summary>The tools menu; open while active.</summary>
    public SceneObject? tools;

    /// <summary>The prompt bar.</summary>
    public SceneObject? hint;

    /// <summary>The tools menu's status line.</summary>
    public Label? contextText;

    /// <summary>The bar's prompt group for the world, and the one for menus.</summary>
    public SceneObject? worldHints, menuHints;

    /// <summary>The prompt lists of the bar and the tools menu.</summary>
    public readonly List<DeckControllerPrompt> worldPrompts = new(), menuPrompts = new(), toolPrompts = new(), extraPrompts = new();

    /// <summary>The single prompts of the bar; <see cref="cataloguePlacePrompt"/> is optional.</summary>
    public DeckControllerPrompt? contextPrompt, secondaryPrompt, leftPrompt, rightPrompt, cataloguePlacePrompt;

    /// <summary>Button sprites by glyph number.</summary>
    public readonly List<Sprite?> glyphs = new();

    /// <summary>The spawn catalogue's canvas (optional) and the objects hidden while the overlay shows it.</summary>
    public SceneObject? spawnCanvas;

    /// <inheritdoc cref="spawnCanvas"/>
    public readonly List<SceneObject?> spawnCanvasSiblings = new();

    /// <summary>One group per tool button, dimmed while its button is unavailable.</summary>
    public readonly List<CanvasGroup?> toolStates = new();

    /// <summary>The tool buttons.</summary>
    public Button? spawnButton, styleButton, barrageButton, cinemaButton, visibilityButton, deleteButton, perspectiveButton, releaseButton;

    /// <summary>The tools menu's time-scale slider.</summary>
    public Slider? timeSlider;

    /// <summary>The spawn picker, the editor, the Play button (required), the spawn style and the artillery tool (optional).</summary>
    public Component? picker, editorController, play, placementStyle, barrage;

    /// <summary>The HUD visibility toggle (optional; the enabled one is used when not set).</summary>
    public VisibilityToggle? visibility;

    /// <summary>The tools menu's navigation root.</summary>
    public ControllerUINav? panel;

    /// <summary>Last focused control inside the tools menu.</summary>
    public Selectable? remembered;

    /// <summary>Where the picker returns to when it closes.</summary>
    public bool returnToTools, returnToPlay;

    /// <summary>The picker was open at the end of the previous frame.</summary>
    public bool pickerWasOpen;

    /// <summary>The chosen player soldier is being placed in the world.</summary>
    public bool placingPlayer;

    /// <summary>Press gates of the shoulder buttons 4 (previous) and 5 (next).</summary>
    public readonly UiPressGate previousCategory = new(), nextCategory = new();

    /// <summary>The button found on each <see cref="toolStates"/> object.</summary>
    public readonly List<Selectable?> stateButtons = new();

    /// <summary>The grab tool's target when the tools menu was opened.</summary>
    public Component? targetAtOpen;

    /// <summary>The player's weapon controller seen last frame, its soldier's death and release handler.</summary>
    public Component? lastPlayer, controlledPlayer;

    /// <summary>The scene's player-soldier input handler while a soldier's weapon controller is seen.</summary>
    public Component? controlledInput;

    /// <summary>A spawn canvas the overlay switched on, and the situation when it did.</summary>
    public bool borrowedSpawnCanvas, borrowedForPlayer, borrowedForCinema;

    /// <summary>The siblings' active states before the borrowed canvas was shown.</summary>
    public readonly List<bool> borrowedSiblingStates = new();

    /// <summary>A placement tool the overlay switched on, its previous states and the HUD state at that moment.</summary>
    public Component? borrowedPlacement;

    /// <inheritdoc cref="borrowedPlacement"/>
    public bool borrowedPlacementActive, borrowedPlacementEnabled;

    /// <inheritdoc cref="borrowedPlacement"/>
    public int borrowedPlacementVisibility;

    /// <summary>Last status text set.</summary>
    public string? contextSource;

    /// <summary>False once a required reference was found missing (logged once); the overlay then stays hidden.</summary>
    public bool Usable { get; private set; } = true;

    private bool checkedReferences;
    private DeckPromptBar? promptBar;

    /// <summary>The bar's prompts and glyphs as the fill steps take them, made over this overlay's lists.</summary>
    public DeckPromptBar PromptBar => promptBar ??= new DeckPromptBar
    {
        glyphs = glyphs,
        worldPrompts = worldPrompts,
        menuPrompts = menuPrompts,
        toolPrompts = toolPrompts,
        extraPrompts = extraPrompts,
        contextPrompt = contextPrompt,
        secondaryPrompt = secondaryPrompt,
        leftPrompt = leftPrompt,
        rightPrompt = rightPrompt,
        cataloguePlacePrompt = cataloguePlacePrompt,
    };

    private static IControllerUiWorld World => ControllerUiServices.World;

    /// <summary>The visibility toggle in use: the authored one, else the enabled one.</summary>
    public VisibilityToggle? Visibility => visibility != null ? visibility : VisibilityToggle.Instance;

    // Queries.

    /// <summary>The tools menu is open.</summary>
    public bool IsOpen => tools != null && tools!.ActiveSelf;

    /// <summary>The picker and its selection root exist and the root is active in the hierarchy.</summary>
    public bool PickerOpen => picker != null && World.AiSpawnControllerSelectionRoot is { } root && root.ActiveInHierarchy;

    /// <summary>No player control, no level loading, and the scene's population does not block unit interaction.</summary>
    public bool CanSpawn => !GameState.HasActivePlayerControl && !World.LoadLevelLoadingLevel && !GameState.ScenePopulationBlocksUnitInteraction;

    /// <summary>Placing the player soldier, in edit mode, without player control.</summary>
    public bool IsPlacingPlayer => placingPlayer && GameState.isEditing && !GameState.HasActivePlayerControl;

    /// <summary>On the handheld, nothing controlled or blocking, no director, and the grab tool has a controller delete selection.</summary>
    public bool CanDeleteSelection => GameSettings.isSteamDeck && !GameState.HasActivePlayerControl && !GameState.ScenePopulationBlocksUnitInteraction
        && !World.CinematicDirectorIsActive && World.KeyboardMouseEditorGi != null && World.GrabItemHasControllerDeleteSelection;

    /// <summary>The world catalogue owns the controller and the grab tool has a live catalogue unit selected.</summary>
    public bool CanDeleteCatalogueSelection => SteamDeckTextInput.WorldCatalogueActive && !World.AiSpawnControllerIsPlayerSelection
        && !World.CinematicDirectorIsActive && !World.EasyInputBlockInput && AssignedAction(3) == null
        && World.KeyboardMouseEditorGi != null && World.GrabItemHasCatalogueDeleteSelection;

    /// <summary>On the handheld, the placement style may be cycled and button 2 then cycles it instead of possessing.</summary>
    public bool CanCycleFormationWithX => GameSettings.isSteamDeck && CanCycleFormation && XUsesInteraction;

    /// <summary>Whether the placement style may be cycled now.</summary>
    public bool CanCycleFormation
    {
        get
        {
            if (!GameSettings.isSteamDeck && !GameSettings.isDesktop)
            {
                return false;
            }
            var world = World;
            if (!CanSpawn || world.CinematicDirectorIsActive || placementStyle == null || editorController == null || IsPlacingPlayer
                || (PickerOpen && world.AiSpawnControllerIsPlayerSelection) || world.EasyInputBlockInput || world.SettingsSetupActive()
                || UIBlocker.isActive || SteamDeckTextInput.KeyboardVisible || SteamDeckTextInput.TextEntryPending
                || world.DesktopInputFocusHasTextFocus)
            {
                return false;
            }
            var modal = ModalRoot();
            bool pickerModal = modal != null && PickerOpen && world.AiSpawnControllerSelectionRoot is { } root && ReferenceEquals(modal, root.Transform);
            bool toolsModal = modal != null && IsOpen && ReferenceEquals(modal, tools!.Transform);
            if (modal != null && !pickerModal && !toolsModal)
            {
                return false;
            }
            bool styleAvailable = placementStyle!.IsActiveAndEnabled;
            if (toolsModal && !styleAvailable)
            {
                styleAvailable = styleButton != null && styleButton!.SceneObject.ActiveInHierarchy && styleButton.IsInteractable();
            }
            bool markerShown = world.PlaceItemAiPlacementMarker is { } marker && marker.ActiveInHierarchy;
            if (!markerShown && !pickerModal && !styleAvailable)
            {
                return false;
            }
            if (world.KeyboardMouseEditorGi == null)
            {
                return true;
            }
            var target = world.GrabItemTarget;
            return !world.GrabItemHasGroupSelection && !world.GrabItemIsGrabbing && !world.GrabItemHasDesktopSelectionGesture
                && !world.GrabItemMobileMarquee && (target == null || !world.GrabCanGrab(target));
        }
    }

    /// <summary>The last focused tool when still usable, else the spawn button, else the panel's default.</summary>
    public Selectable? InitialFocus
    {
        get
        {
            if (remembered != null && remembered!.SceneObject.ActiveInHierarchy && remembered.IsInteractable())
            {
                return remembered;
            }
            if (spawnButton != null && spawnButton!.IsInteractable())
            {
                return spawnButton;
            }
            return panel != null ? panel!.defaultComponent : null;
        }
    }

    // Operations.

    /// <summary>Opens the tools menu (handheld only, no level loading), remembering the grab target of this moment.</summary>
    public void OpenTools()
    {
        if (!GameSettings.isSteamDeck || World.LoadLevelLoadingLevel || !Usable || tools == null)
        {
            return;
        }
        if (!IsOpen)
        {
            targetAtOpen = World.GrabItemTarget;
        }
        CancelPlacementGesture();
        tools!.SetActive(true);
        SetControllerUiActive(true);
        RequireNeutral();
    }

    /// <summary>Closes the tools menu.</summary>
    public void Close()
    {
        if (tools != null)
        {
            tools!.SetActive(false);
        }
        SetControllerUiActive(false);
        RequireNeutral();
    }

    /// <summary>Opens the picker's unit selection, returning to the tools menu afterwards when it was open.</summary>
    public void OpenSpawn()
    {
        if (!CanSpawn || !Usable)
        {
            return;
        }
        var world = World;
        placingPlayer = false;
        returnToPlay = false;
        returnToTools = IsOpen;
        if (tools != null)
        {
            tools!.SetActive(false);
        }
        CancelPlacementGesture();
        world.ArtilleryBarrageControllerCancelMode();
        if (spawnCanvas != null && !spawnCanvas!.ActiveSelf)
        {
            borrowedSpawnCanvas = true;
            borrowedForPlayer = GameState.activePlayer;
            borrowedForCinema = world.CinematicDirectorIsActive;
            borrowedSiblingStates.Clear();
            for (int i = 0; i < spawnCanvasSiblings.Count; i++)
            {
                var sibling = spawnCanvasSiblings[i];
                borrowedSiblingStates.Add(sibling != null && sibling!.ActiveSelf);
                if (sibling != null)
                {
                    sibling!.SetActive(false);
                }
            }
            spawnCanvas.SetActive(true);
        }
        world.AiSpawnControllerOpenNpcSelection();
        var placement = world.KeyboardMouseEditorPi;
        if (GameSettings.isSteamDeck && borrowedPlacement == null && placement != null && !placement.IsActiveAndEnabled)
        {
            borrowedPlacement = placement;
            borrowedPlacementActive = placement.SceneObject.ActiveSelf;
            borrowedPlacementEnabled = placement.Enabled;
            var toggle = Visibility;
            borrowedPlacementVisibility = toggle != null ? toggle!.State : 0;
            placement.SceneObject.SetActive(true);
            placement.Enabled = true;
        }
        pickerWasOpen = true;
        SetControllerUiActive(true);
        RequireNeutral();
    }

    /// <summary>The spawn button of the world: places the chosen player soldier, resumes its selection, closes or opens the picker.</summary>
    public void ToggleSpawn()
    {
        var world = World;
        if (PickerOpen)
        {
            if (returnToPlay && world.AiSpawnControllerBeginPlayerPlacement())
            {
                returnToPlay = false;
                placingPlayer = true;
                SetControllerUiActive(false);
                RequireNeutral();
            }
            else
            {
                world.AiSpawnControllerCloseSelection();
            }
            return;
        }
        if (IsPlacingPlayer)
        {
            placingPlayer = false;
            returnToPlay = true;
            world.AiSpawnControllerResumePlayerSelection();
            pickerWasOpen = true;
            SetControllerUiActive(true);
            RequireNeutral();
            return;
        }
        if (CanSpawn)
        {
            OpenSpawn();
        }
    }

    /// <summary>The play menu's "play as a soldier": opens the picker's player selection, returning to the play menu.</summary>
    public void OpenPlayerSelection()
    {
        if (!CanSpawn || !Usable)
        {
            return;
        }
        returnToTools = false;
        returnToPlay = true;
        World.AiSpawnControllerOpenPlayerSelection();
        pickerWasOpen = true;
        SetControllerUiActive(true);
        RequireNeutral();
    }

    /// <summary>Stops placing the player soldier and goes back to the play menu.</summary>
    public void CancelPlayerPlacement()
    {
        if (!IsPlacingPlayer)
        {
            return;
        }
        placingPlayer = false;
        World.AiSpawnControllerCloseSelection();
        ShowPlayMenu();
        SetControllerUiActive(true);
        RequireNeutral();
    }

    /// <summary>Closes the picker for the play menu, with nothing to return to.</summary>
    public void CloseSpawnForPlayMenu()
    {
        placingPlayer = false;
        returnToTools = false;
        returnToPlay = false;
        CancelPlacementGesture();
        World.AiSpawnControllerCloseSelection();
        RestoreSpawnCanvas();
        pickerWasOpen = false;
        RequireNeutral();
    }

    /// <summary>Advances the placement style (single, line, grid, single).</summary>
    public void CyclePlacement()
    {
        if (!CanSpawn || placementStyle == null)
        {
            return;
        }
        CancelPlacementGesture();
        World.SpawnStyleCycleStyle();
    }

    /// <summary>The barrage tool: closes the menu and cycles the targeting mode.</summary>
    public void ToggleBarrage()
    {
        if (!Interactable(barrageButton))
        {
            return;
        }
        Close();
        World.ArtilleryBarrageControllerToggle();
    }

    /// <summary>The cinema tool: closes the menu and steps the cinema HUD, else the director's mode (off, auto, partial).</summary>
    public void CycleCinema()
    {
        if (!Interactable(cinemaButton))
        {
            return;
        }
        Close();
        var hud = CinematicPlayerHud.Active;
        if (hud != null)
        {
            hud!.CycleHud();
            return;
        }
        // Without a director in the scene the mode change does nothing.
        var world = World;
        world.CinematicDirectorSetMode((world.CinematicDirectorCurrentMode + 1) % 3);
    }

    /// <summary>The HUD visibility tool: closes the menu and steps the HUD state.</summary>
    public void CycleVisibility()
    {
        if (!Interactable(visibilityButton))
        {
            return;
        }
        Close();
        var toggle = Visibility;
        if (toggle != null)
        {
            ToggleVisibility(toggle!);
        }
    }

    /// <summary>Pauses or resumes.</summary>
    public void TogglePause() => TimeSettings.Subsystems?.TogglePause();

    /// <summary>Sets the time-scale controls' slider, raising its change event.</summary>
    public void SetTime(float value)
    {
        var slider = TimeSettings.Subsystems?.TimeScaleSlider;
        if (slider != null)
        {
            slider!.Value = value;
        }
    }

    /// <summary>Opens the settings window.</summary>
    public void OpenSettings() => World.SettingsSetupStaticOpen();

    /// <summary>Opens the settings window on its level page and shows the save and load actions to the controller.</summary>
    public void OpenLevelSettings()
    {
        var world = World;
        world.SettingsSetupStaticOpen();
        var level = world.SettingsSetupLevelButton;
        if (level == null || !level!.ActiveInHierarchy)
        {
            return;
        }
        level.GetComponent<Button>()?.OnClick.Invoke();
        RevealControls(world.SettingsSetupSaveLoadActions);
    }

    /// <summary>The delete tool: deletes what the grab tool pointed at when the menu opened.</summary>
    public void DeleteTarget()
    {
        if (!Interactable(deleteButton))
        {
            return;
        }
        var target = targetAtOpen;
        Close();
        World.GrabItemDeleteControllerTarget(target);
    }

    /// <summary>The perspective tool: switches the third-person camera's view.</summary>
    public void SwitchPerspective()
    {
        if (Interactable(perspectiveButton))
        {
            World.TPSControllerSwitchState();
        }
    }

    /// <summary>The release tool: closes the menu and ends control of the soldier.</summary>
    public void ReleaseControl()
    {
        if (!Interactable(releaseButton))
        {
            return;
        }
        var player = controlledPlayer;
        Close();
        if (player != null)
        {
            World.PlayerDeathScriptTryReleaseControl();
        }
    }

    /// <summary>Deletes the grab tool's selection when possible.</summary>
    public void DeleteSelection()
    {
        if (CanDeleteSelection)
        {
            World.GrabItemDelete();
        }
    }

    /// <summary>Deletes the selected catalogue units when possible.</summary>
    public void DeleteCatalogueSelection()
    {
        if (CanDeleteCatalogueSelection)
        {
            World.GrabItemDeleteCatalogueSelection();
            CancelPlacementGesture();
        }
    }

    /// <summary>
    /// Hands back a borrowed placement tool (its states only while the HUD state is still the recorded one) and a
    /// borrowed spawn canvas (hidden again only while soldier control and the director are as they were; the
    /// siblings always get their states back).
    /// </summary>
    public void RestoreSpawnCanvas()
    {
        var placement = borrowedPlacement;
        if (placement is not null)
        {
            borrowedPlacement = null;
            var toggle = Visibility;
            if (placement != null && (toggle == null || toggle!.State == borrowedPlacementVisibility))
            {
                placement.Enabled = borrowedPlacementEnabled;
                placement.SceneObject.SetActive(borrowedPlacementActive);
            }
        }
        if (!borrowedSpawnCanvas)
        {
            return;
        }
        borrowedSpawnCanvas = false;
        if (spawnCanvas != null && borrowedForPlayer == GameState.activePlayer && borrowedForCinema == World.CinematicDirectorIsActive)
        {
            spawnCanvas!.SetActive(false);
        }
        for (int i = 0; i < spawnCanvasSiblings.Count && i < borrowedSiblingStates.Count; i++)
        {
            var sibling = spawnCanvasSiblings[i];
            if (sibling != null)
            {
                sibling!.SetActive(borrowedSiblingStates[i]);
            }
        }
        borrowedSiblingStates.Clear();
    }

    // Lifecycle.

    protected override void Awake()
    {
        Instance = this;
        stateButtons.Clear();
        for (int i = 0; i < toolStates.Count; i++)
        {
            var group = toolStates[i];
            stateButtons.Add(group != null ? group!.GetComponentInChildren<Selectable>(true) : null);
        }
    }

    protected override void OnDestroy()
    {
        RestoreSpawnCanvas();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Checks the required references once: a missing one logs one error naming it, and the overlay stays hidden.
    /// </summary>
    public bool CheckReferences()
    {
        if (checkedReferences)
        {
            return Usable;
        }
        checkedReferences = true;
        string? missing = tools == null ? nameof(tools)
            : hint == null ? nameof(hint)
            : worldHints == null ? nameof(worldHints)
            : menuHints == null ? nameof(menuHints)
            : worldPrompts.Count < 4 ? nameof(worldPrompts)
            : menuPrompts.Count < 4 ? nameof(menuPrompts)
            : toolPrompts.Count < 4 ? nameof(toolPrompts)
            : extraPrompts.Count < 4 ? nameof(extraPrompts)
            : contextPrompt == null ? nameof(contextPrompt)
            : secondaryPrompt == null ? nameof(secondaryPrompt)
            : leftPrompt == null ? nameof(leftPrompt)
            : rightPrompt == null ? nameof(rightPrompt)
            : spawnButton == null ? nameof(spawnButton)
            : styleButton == null ? nameof(styleButton)
            : barrageButton == null ? nameof(barrageButton)
            : cinemaButton == null ? nameof(cinemaButton)
            : visibilityButton == null ? nameof(visibilityButton)
            : deleteButton == null ? nameof(deleteButton)
            : perspectiveButton == null ? nameof(perspectiveButton)
            : releaseButton == null ? nameof(releaseButton)
            : picker == null ? nameof(picker)
            : editorController == null ? nameof(editorController)
            : play == null ? nameof(play)
            : null;
        if (missing != null)
        {
            Usable = false;
            Log.Error($"The handheld overlay '{SceneObject.Name}' has no {missing}; it stays hidden.");
            HideAll();
        }
        return Usable;
    }

    private void HideAll()
    {
        if (tools != null && tools!.ActiveSelf)
        {
            tools.SetActive(false);
        }
        if (hint != null && hint!.ActiveSelf)
        {
            hint.SetActive(false);
        }
    }

    /// <summary>
    /// Appends the labels (their keys) of the prompts now shown, in the order they read: the bar's groups, its
    /// single prompts, then the tools menu's two rows.
    /// </summary>
    public void VisiblePromptLabels(List<string> labels)
    {
        if (hint != null && hint!.ActiveInHierarchy)
        {
            AddShown(labels, worldPrompts);
            AddShown(labels, menuPrompts);
            AddShown(labels, contextPrompt);
            AddShown(labels, secondaryPrompt);
            AddShown(labels, leftPrompt);
            AddShown(labels, rightPrompt);
            AddShown(labels, cataloguePlacePrompt);
        }
        if (IsOpen)
        {
            AddShown(labels, toolPrompts);
            AddShown(labels, extraPrompts);
        }
    }

    private static void AddShown(List<string> labels, List<DeckControllerPrompt> prompts)
    {
        for (int i = 0; i < prompts.Count; i++)
        {
            AddShown(labels, prompts[i]);
        }
    }

    private static void AddShown(List<string> labels, DeckControllerPrompt? prompt)
    {
        if (prompt != null && prompt!.SceneObject.ActiveInHierarchy && !string.IsNullOrEmpty(prompt.labelSource))
        {
            labels.Add(prompt.labelSource!);
        }
    }

    private static bool Interactable(Selectable? button) => button != null && button!.IsInteractable();

    private void CancelPlacementGesture()
    {
        if (editorController != null)
        {
            World.KeyboardMouseEditorCancelPlacementGesture();
        }
    }

    private void ShowPlayMenu()
    {
        var options = World.PlayButtonPlayOptions;
        if (options != null && !options!.ActiveSelf)
        {
            options.SetActive(true);
        }
    }
}
