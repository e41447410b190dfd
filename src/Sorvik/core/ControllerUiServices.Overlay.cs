using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Core;

// What the handheld overlay and the controller interface ask of the sandbox editor, the spawn picker, the play
// button, the artillery tool, the player's death and release handler and the level loader. Each member acts on
// the loaded map scene's editor objects; without a map every answer is the one of an empty scene.
public partial interface IControllerUiWorld
{
    /// <summary>The editor's grab tool, or null.</summary>
    Component? KeyboardMouseEditorGi => null;

    /// <summary>The editor's placement tool, or null.</summary>
    Component? KeyboardMouseEditorPi => null;

    /// <summary>On the handheld cancels the grab tool's pending selection gesture; always clears the late spawn-preview tracking.</summary>
    void KeyboardMouseEditorCancelPlacementGesture()
    {
    }

    /// <summary>The grab tool's current target (a grab component), or null.</summary>
    Component? GrabItemTarget => null;

    /// <summary>Whether <paramref name="grab"/> is a grab target that may be grabbed now.</summary>
    bool GrabCanGrab(Component? grab) => false;

    /// <summary>The grab tool's current target is the kind of grab target that is a unit.</summary>
    bool GrabItemTargetIsGrabAI => false;

    /// <summary>The grab tool holds one target or a group.</summary>
    bool GrabItemIsGrabbing => false;

    /// <summary>Units are selected.</summary>
    bool GrabItemHasGroupSelection => false;

    /// <summary>A desktop selection gesture or group drag is pending.</summary>
    bool GrabItemHasDesktopSelectionGesture => false;

    /// <summary>A phone marquee selection is in progress.</summary>
    bool GrabItemMobileMarquee => false;

    /// <summary>A grabbed target that can be grabbed, or a grabbed group, exists for deletion.</summary>
    bool GrabItemHasControllerDeleteSelection => false;

    /// <summary>A selected unit is a live catalogue unit and deleting is possible now.</summary>
    bool GrabItemHasCatalogueDeleteSelection => false;

    /// <summary>Deletes the group selection, or releases and destroys the current target.</summary>
    void GrabItemDelete()
    {
    }

    /// <summary>Removes the selected live catalogue units.</summary>
    void GrabItemDeleteCatalogueSelection()
    {
    }

    /// <summary>On the handheld, without player control or a group selection, targets and deletes <paramref name="intended"/>.</summary>
    void GrabItemDeleteControllerTarget(Component? intended)
    {
    }

    /// <summary>On phones shows or hides the phone editor's action buttons by the HUD state.</summary>
    void GrabItemRefreshMobileEditorModeUi()
    {
    }

    /// <summary>The unit placement marker of the placement tool, or null.</summary>
    SceneObject? PlaceItemAiPlacementMarker => null;

    /// <summary>Placing the player, or a template to spawn is chosen.</summary>
    bool PlaceItemHasPlacementChoice => false;

    /// <summary>The picker's selection object (open while active in the hierarchy), or null.</summary>
    SceneObject? AiSpawnControllerSelectionRoot => null;

    /// <summary>The picker is in player selection mode.</summary>
    bool AiSpawnControllerIsPlayerSelection => false;

    /// <summary>Without player control, leaves player mode and opens or refreshes the unit selection.</summary>
    void AiSpawnControllerOpenNpcSelection()
    {
    }

    /// <summary>Without player control, switches to player mode and opens or refreshes the selection.</summary>
    void AiSpawnControllerOpenPlayerSelection()
    {
    }

    /// <summary>In player mode with a valid choice and no player control, hides the selection and answers true.</summary>
    bool AiSpawnControllerBeginPlayerPlacement() => false;

    /// <summary>Without player control, reopens the player selection.</summary>
    void AiSpawnControllerResumePlayerSelection()
    {
    }

    /// <summary>Clears the player spawn in player mode, hides the selection and returns to unit mode.</summary>
    void AiSpawnControllerCloseSelection()
    {
    }

    /// <summary>Not in edit mode, no soldier controlled, no level loading.</summary>
    bool ArtilleryBarrageControllerIsAvailable => false;

    /// <summary>When available cycles the targeting mode (off, first, second, off); else ends targeting.</summary>
    void ArtilleryBarrageControllerToggle()
    {
    }

    /// <summary>Ends targeting.</summary>
    void ArtilleryBarrageControllerCancelMode()
    {
    }

    /// <summary>Shows or hides the barrage HUD.</summary>
    void ArtilleryBarrageControllerSetHudVisible(bool visible)
    {
    }

    /// <summary>The spawn style: 0 single, 1 line, 2 grid.</summary>
    int SpawnStyleSpawnStyle => 0;

    /// <summary>Advances to the next spawn style, wrapping to single after grid.</summary>
    void SpawnStyleCycleStyle()
    {
    }

    /// <summary>The play button's HUD visibility button, or null.</summary>
    Button? PlayButtonVisibilityToggleButton => null;

    /// <summary>The play menu object, or null.</summary>
    SceneObject? PlayButtonPlayOptions => null;

    /// <summary>The battle runs.</summary>
    bool PlayButtonIsPlaying => false;

    /// <summary>Stops a running battle or shows the play menu (unless starting is blocked), or hides a shown play menu.</summary>
    void PlayButtonToggleControllerMenuOrStop()
    {
    }

    /// <summary>The death and release handler of the soldier that <paramref name="controller"/> (a weapon controller) belongs to, or null.</summary>
    Component? PlayerDeathScriptOf(Component? controller) => null;

    /// <summary>The controlled soldier may be released now (alive, no release running, time running).</summary>
    bool PlayerDeathScriptCanReleaseControl => false;

    /// <summary>Tries to end the player's control of the soldier; whether the release started.</summary>
    bool PlayerDeathScriptTryReleaseControl() => false;

    /// <summary>Kills the controlled soldier unless invincibility covers it or it is dead.</summary>
    void PlayerDeathScriptForceDie()
    {
    }

    /// <summary>Stops decal prewarming and destroys every pooled decal.</summary>
    void DecalPoolPurgeForLowMemory()
    {
    }

    /// <summary>The scene's player-soldier input handler, or null.</summary>
    Component? KeyboardMouseActiveInScene => null;

    /// <summary>A level switch is in progress.</summary>
    bool LoadLevelLoadingLevel => false;

    /// <summary>The scene is ready, no battle restore is pending or running and item loading has finished.</summary>
    bool SaveStateCanStartBattle => false;
}

// The settings window, as the handheld overlay opens it.
public partial interface IControllerUiWorld
{
    /// <summary>Opens the settings window when it exists.</summary>
    void SettingsSetupStaticOpen()
    {
    }

    /// <summary>The settings window's level page button object, or null.</summary>
    SceneObject? SettingsSetupLevelButton => null;

    /// <summary>The object holding the settings window's save and load action controls, or null.</summary>
    SceneObject? SettingsSetupSaveLoadActions => null;
}
