using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.UI.Hud;

/// <summary>
/// What the handheld prompt bar shows depends on: the controlled soldier and its weapon, the director, the
/// editor's grab and placement tools, the spawn picker and the overlay's own state. Read once per frame by
/// <see cref="Read"/>; a plain value.
/// </summary>
public struct DeckPromptContext
{
    /// <summary>A soldier is controlled.</summary>
    public bool soldier;

    /// <summary>The cinematic director is active.</summary>
    public bool director;

    /// <summary>The map is in edit mode.</summary>
    public bool editing;

    /// <summary>The chosen player soldier is being placed in the world.</summary>
    public bool placingPlayer;

    /// <summary>Button 2 cycles the placement style instead of possessing.</summary>
    public bool formation;

    /// <summary>The grab tool has a selection that the controller may delete.</summary>
    public bool canDeleteSelection;

    /// <summary>Units may be spawned now.</summary>
    public bool canSpawn;

    /// <summary>The controlled soldier's release hold is showing.</summary>
    public bool viewRelease;

    /// <summary>The release hold's progress, 0 to 1.</summary>
    public float releaseProgress;

    /// <summary>The grab tool has a target that can be grabbed.</summary>
    public bool grabbable;

    /// <summary>The grab tool is grabbing.</summary>
    public bool grabbing;

    /// <summary>The grabbable target is a unit that may be possessed now.</summary>
    public bool possessable;

    /// <summary>The placement tool has something to place.</summary>
    public bool placementChoice;

    /// <summary>The soldier holds a weapon.</summary>
    public bool weapon;

    /// <summary>The weapon has a secondary action.</summary>
    public bool weaponSecondary;

    /// <summary>The weapon's secondary action is a shield block.</summary>
    public bool weaponShieldBlock;

    /// <summary>The weapon is ranged.</summary>
    public bool weaponRanged;

    /// <summary>The weapon may be reloaded by hand.</summary>
    public bool weaponManualReload;

    /// <summary>The spawn picker is open.</summary>
    public bool pickerOpen;

    /// <summary>The world catalogue owns the controller.</summary>
    public bool catalogueActive;

    /// <summary>The picker is choosing the player's soldier.</summary>
    public bool playerSelection;

    /// <summary>The catalogue's selected units may be deleted.</summary>
    public bool canDeleteCatalogueSelection;

    /// <summary>In the world catalogue, the grab tool's target is a unit that may be possessed.</summary>
    public bool cataloguePossess;

    /// <summary>The selected control is a text field the player can edit.</summary>
    public bool textSelected;

    /// <summary>
    /// Reads the situation of this frame from the overlay <paramref name="ui"/> (its answers are false without
    /// one), the game state and the connected world services.
    /// </summary>
    public static DeckPromptContext Read(DeckGameplayUI? ui)
    {
        var world = ControllerUiServices.World;
        bool hasUi = ui is not null && ui;
        var c = new DeckPromptContext
        {
            soldier = GameState.activePlayer,
            director = world.CinematicDirectorIsActive,
            editing = GameState.isEditing,
            placingPlayer = hasUi && ui!.IsPlacingPlayer,
            formation = hasUi && ui!.CanCycleFormationWithX,
            canDeleteSelection = hasUi && ui!.CanDeleteSelection,
            canSpawn = hasUi && ui!.CanSpawn,
            pickerOpen = hasUi && ui!.PickerOpen,
            canDeleteCatalogueSelection = hasUi && ui!.CanDeleteCatalogueSelection,
            catalogueActive = SteamDeckTextInput.WorldCatalogueActive,
            playerSelection = world.AiSpawnControllerIsPlayerSelection,
            grabbing = world.GrabItemIsGrabbing,
            placementChoice = world.PlaceItemHasPlacementChoice,
            textSelected = SelectedTextEditable(),
        };
        c.viewRelease = c.soldier && world.KeyboardMouseActiveShowingViewRelease;
        c.releaseProgress = world.KeyboardMouseActiveViewReleaseProgress;
        var target = world.GrabItemTarget;
        c.grabbable = target is not null && world.GrabCanGrab(target);
        bool unitTarget = c.grabbable && world.GrabItemTargetIsGrabAI;
        bool running = TimeSettings.GetCurrentTime() > 0f;
        c.possessable = unitTarget && running && !c.director;
        c.cataloguePossess = c.catalogueActive && !c.playerSelection && unitTarget && !world.GrabItemHasGroupSelection
            && running && !c.director;
        var weapon = world.WeaponControllerGetWeapon(world.WeaponControllerActivePlayerController);
        if (weapon is not null)
        {
            c.weapon = true;
            c.weaponSecondary = world.WeaponHasSecondary(weapon);
            c.weaponShieldBlock = world.WeaponHasShieldBlockSecondary(weapon);
            c.weaponRanged = world.WeaponRange(weapon);
            c.weaponManualReload = world.WeaponSupportsManualReload(weapon);
        }
        return c;
    }

    private static bool SelectedTextEditable()
    {
        var selected = EventSystem.Current?.SelectedObject;
        return selected is not null && SteamDeckTextInput.CanEditText(selected.GetComponent<InputField>());
    }
}
