/*
 * Gives the controller interface its access to the map scene's tools. Many members go through
 * private properties such as Editor or Play, which call Scene: it prefers the overlay's reference,
 * then a cached find, then a search of the loaded scenes. The caches are static and a reset
 * handler clears them. When an object is missing, questions about it answer null, false or 0 and
 * commands on it do nothing. BuildOverlay is the other half: it creates the overlay and fills the
 * references that Scene reads first.
 */
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.Saves;
using Sorvik.UI.Hud;
using Sorvik.Weapons;

namespace Sorvik.App;

// The editor, the spawn picker, the play button, the artillery tool, the player's release and the level loader,
// for the controller interface. The map scene's objects are the handheld overlay's references when it has them,
// else the first found in the loaded scenes (looked up again only once the one found is gone).
internal sealed partial class ControllerUiWorld
{
    /// <summary>
    /// Results of earlier searches, one per kind and shared by the whole process. An entry can
    /// outlive its object, so read it through Scene, which tests it before handing it out.
    /// </summary>
    private static KeyboardMouseEditor? foundEditor;
    private static AiSpawnController? foundPicker;
    private static PlayButton? foundPlay;
    private static SpawnStyle? foundStyle;
    private static KeyboardMouseActive? foundInput;
    /// <summary>
    /// Frame of the last search for each kind, kept apart so that a miss for one does not hold back
    /// the search for another. -1 means not searched yet.
    /// </summary>
    private static int editorLookup = -1, pickerLookup = -1, playLookup = -1, styleLookup = -1, inputLookup = -1;
    /// <summary>
    /// The value itself carries no information; the field exists so that its initialiser registers
    /// the reset handler once per process.
    /// </summary>
    private static readonly bool lookupResetRegistered = RegisterLookupReset();

    /// <summary>
    /// Returns a value only so that it can serve as a field initialiser. The handler must clear the
    /// frame numbers along with the references: if the frame count starts again, a stale number
    /// could match a new frame and suppress its search.
    /// </summary>
    private static bool RegisterLookupReset()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            foundEditor = null;
            foundPicker = null;
            foundPlay = null;
            foundStyle = null;
            foundInput = null;
            editorLookup = pickerLookup = playLookup = styleLookup = inputLookup = -1;
        });
        return true;
    }

    /// <summary>
    /// Builds the handheld overlay (a canvas of its own) into a map scene and wires it to the scene's editor, picker, Play button,
    /// spawn style, artillery tool and spawn catalogue (build the editor and the Play button first).
    /// </summary>
    public static DeckGameplayUI BuildOverlay()
    {
        var overlay = DeckGameplayUI.Build();
        var editor = LoadedScenes.FindComponent<KeyboardMouseEditor>(includeInactive: true);
        // The catalogue is looked up first because its own picker and spawn style take precedence
        // over whichever ones a scene search would meet first. A scene without a catalogue falls
        // back to that search and leaves spawnCanvas null.
        var catalogue = LoadedScenes.FindComponent<CatalogueMenu>(includeInactive: true);
        overlay.editorController = editor;
        overlay.picker = catalogue?.picker ?? LoadedScenes.FindComponent<AiSpawnController>(includeInactive: true);
        overlay.play = LoadedScenes.FindComponent<PlayButton>(includeInactive: true);
        overlay.placementStyle = catalogue?.spawnStyle ?? LoadedScenes.FindComponent<SpawnStyle>(includeInactive: true);
        overlay.barrage = LoadedScenes.FindComponent<ArtilleryBarrageController>(includeInactive: true);
        overlay.spawnCanvas = catalogue != null ? catalogue.SceneObject : null;
        // Activation follows the wiring, so code that runs on activation finds the references
        // above already set.
        overlay.SceneObject.SetActive(true);
        return overlay;
    }

    /// <summary>
    /// Resolves one scene object. The caller passes the cache field and the frame field of the same
    /// kind by reference, and both are updated here; mixing the fields of two kinds would let one
    /// kind's miss block the other's search.
    /// </summary>
    private static T? Scene<T>(Component? authored, ref T? found, ref int lookupFrame) where T : Component
    {
        // Reading the field ensures that the reset handler is registered before a cache is filled.
        _ = lookupResetRegistered;
        // The type pattern already rejects null and other types; the second test is the engine's
        // own comparison, and a reference that fails it falls through to the cache.
        if (authored is T mine && mine != null)
        {
            return mine;
        }
        if (found != null)
        {
            return found;
        }
        // Without the object in the scene the search would run on every question; once a frame is enough.
        if (lookupFrame == Time.FrameCount && found is null)
        {
            // Only an empty result is remembered for the frame. After a miss in frame 50, later
            // questions in 50 end here and frame 51 searches again. A cached object that has gone
            // is still a non-null reference, so it skips this exit and is searched for anew even
            // within the same frame.
            return null;
        }
        lookupFrame = Time.FrameCount;
        found = LoadedScenes.FindComponent<T>(includeInactive: true);
        return found;
    }

    private static DeckGameplayUI? Overlay => DeckGameplayUI.Instance;

    private static KeyboardMouseEditor? Editor => Scene(Overlay?.editorController, ref foundEditor, ref editorLookup);

    private static AiSpawnController? Picker => Scene(Overlay?.picker, ref foundPicker, ref pickerLookup);

    private static PlayButton? Play => Scene(Overlay?.play, ref foundPlay, ref playLookup);

    private static SpawnStyle? Style => Scene(Overlay?.placementStyle, ref foundStyle, ref styleLookup);

    private static GrabItem? Grabber => Editor is { } editor ? editor.gi : null;

    /// <summary>
    /// Not cached: the overlay's reference is tested on each use, and ActiveController steps in
    /// when it is missing or fails the test.
    /// </summary>
    private static ArtilleryBarrageController? Barrage =>
        Overlay?.barrage is ArtilleryBarrageController authored && authored != null ? authored : ArtilleryBarrageController.ActiveController;

    /// <summary>
    /// Worked out afresh on each use, because the player can move to another soldier. It climbs
    /// from the active weapon controller through its parents, inactive ones included, and is null
    /// while there is no such controller.
    /// </summary>
    private static PlayerDeathScript? ControlledDeathScript =>
        WeaponController.ActivePlayerController is { } controller && controller != null ? controller.GetComponentInParent<PlayerDeathScript>(true) : null;

    Component? IControllerUiWorld.KeyboardMouseEditorGi => Grabber;

    Component? IControllerUiWorld.KeyboardMouseEditorPi => Editor is { } editor ? editor.pi : null;

    void IControllerUiWorld.KeyboardMouseEditorCancelPlacementGesture() => Editor?.CancelPlacementGesture();

    Component? IControllerUiWorld.GrabItemTarget => Grabber is { } grab ? grab.target : null;

    /// <summary>
    /// Judges the candidate the caller passes, not the grab tool's current target.
    /// </summary>
    bool IControllerUiWorld.GrabCanGrab(Component? grab) => grab is Grab target && target != null && target.canGrab();

    bool IControllerUiWorld.GrabItemTargetIsGrabAI => Grabber is { } grab && grab.target is GrabAI unit && unit != null;

    bool IControllerUiWorld.GrabItemIsGrabbing => Grabber is { } grab && grab.isGrabbing();

    bool IControllerUiWorld.GrabItemHasGroupSelection => Grabber is { } grab && grab.HasGroupSelection;

    bool IControllerUiWorld.GrabItemHasDesktopSelectionGesture => Grabber is { } grab && grab.HasDesktopSelectionGesture;

    bool IControllerUiWorld.GrabItemMobileMarquee => Grabber is { } grab && grab.mobileMarquee;

    bool IControllerUiWorld.GrabItemHasControllerDeleteSelection => Grabber is { } grab && grab.HasControllerDeleteSelection;

    bool IControllerUiWorld.GrabItemHasCatalogueDeleteSelection => Grabber is { } grab && grab.HasCatalogueDeleteSelection;

    void IControllerUiWorld.GrabItemDelete() => Grabber?.Delete();

    void IControllerUiWorld.GrabItemDeleteCatalogueSelection() => Grabber?.DeleteCatalogueSelection();

    /// <summary>
    /// A component that is not a Grab reaches the tool as null; the call is still made.
    /// </summary>
    void IControllerUiWorld.GrabItemDeleteControllerTarget(Component? intended) => Grabber?.DeleteControllerTarget(intended as Grab);

    void IControllerUiWorld.GrabItemRefreshMobileEditorModeUi() => Grabber?.RefreshMobileEditorModeUi();

    /// <summary>
    /// Each link is tested in turn, from editor to placement tool to marker, because any of them
    /// may be missing; the marker's scene object is given only when all are present.
    /// </summary>
    SceneObject? IControllerUiWorld.PlaceItemAiPlacementMarker => Editor?.pi is { } placement && placement != null ? (placement.aiPlacementMarker is { } marker && marker != null ? marker.SceneObject : null) : null;

    bool IControllerUiWorld.PlaceItemHasPlacementChoice => Editor?.pi is { } placement && placement != null && placement.HasPlacementChoice;

    SceneObject? IControllerUiWorld.AiSpawnControllerSelectionRoot => Picker is { } picker ? picker.selectionRoot : null;

    bool IControllerUiWorld.AiSpawnControllerIsPlayerSelection => Picker is { } picker && picker.IsPlayerSelection;

    void IControllerUiWorld.AiSpawnControllerOpenNpcSelection() => Picker?.OpenNpcSelection();

    void IControllerUiWorld.AiSpawnControllerOpenPlayerSelection() => Picker?.OpenPlayerSelection();

    bool IControllerUiWorld.AiSpawnControllerBeginPlayerPlacement() => Picker is { } picker && picker.BeginPlayerPlacement();

    void IControllerUiWorld.AiSpawnControllerResumePlayerSelection() => Picker?.ResumePlayerSelection();

    void IControllerUiWorld.AiSpawnControllerCloseSelection() => Picker?.CloseSelection();

    /// <summary>
    /// Asks the class itself, so the answer does not depend on which controller Barrage would
    /// choose.
    /// </summary>
    bool IControllerUiWorld.ArtilleryBarrageControllerIsAvailable => ArtilleryBarrageController.IsAvailable;

    void IControllerUiWorld.ArtilleryBarrageControllerToggle() => Barrage?.Toggle();

    void IControllerUiWorld.ArtilleryBarrageControllerCancelMode() => Barrage?.CancelMode();

    void IControllerUiWorld.ArtilleryBarrageControllerSetHudVisible(bool visible) => Barrage?.SetHudVisible(visible);

    /// <summary>
    /// 0 stands both for style 0 and for a scene without a spawn style.
    /// </summary>
    int IControllerUiWorld.SpawnStyleSpawnStyle => Style is { } style ? style.spawn_style : 0;

    void IControllerUiWorld.SpawnStyleCycleStyle() => Style?.CycleStyle();

    Button? IControllerUiWorld.PlayButtonVisibilityToggleButton => Play is { } play ? play.visibilityToggleButton : null;

    SceneObject? IControllerUiWorld.PlayButtonPlayOptions => Play is { } play ? play.playOptions : null;

    bool IControllerUiWorld.PlayButtonIsPlaying => Play is { } play && play.isPlaying;

    void IControllerUiWorld.PlayButtonToggleControllerMenuOrStop() => Play?.ToggleControllerMenuOrStop();

    /// <summary>
    /// Starts from the controller the caller names, unlike the release members below, which start
    /// from the active player controller.
    /// </summary>
    Component? IControllerUiWorld.PlayerDeathScriptOf(Component? controller) =>
        controller != null ? controller.GetComponentInParent<PlayerDeathScript>(true) : null;

    bool IControllerUiWorld.PlayerDeathScriptCanReleaseControl => ControlledDeathScript is { } death && death.CanReleaseControl;

    bool IControllerUiWorld.PlayerDeathScriptTryReleaseControl() => ControlledDeathScript is { } death && death.TryReleaseControl();

    void IControllerUiWorld.PlayerDeathScriptForceDie() => ControlledDeathScript?.forceDie();

    void IControllerUiWorld.DecalPoolPurgeForLowMemory() => DecalPool.PurgeForLowMemory();

    /// <summary>
    /// The overlay holds no reference for this kind, hence the null. The search covers the loaded
    /// scenes, while ActiveControls looks only in the active one and keeps its own cache.
    /// </summary>
    Component? IControllerUiWorld.KeyboardMouseActiveInScene => Scene(null, ref foundInput, ref inputLookup);

    bool IControllerUiWorld.LoadLevelLoadingLevel => LoadLevel.loadingLevel;

    bool IControllerUiWorld.SaveStateCanStartBattle => SaveState.CanStartBattle;

    void IControllerUiWorld.SettingsSetupStaticOpen() => SettingsSetup.StaticOpen();

    SceneObject? IControllerUiWorld.SettingsSetupLevelButton => SettingsSetup.instance is { } settings ? settings.levelButton : null;

    SceneObject? IControllerUiWorld.SettingsSetupSaveLoadActions => SettingsSetup.instance is { } settings ? settings.saveLoadActions : null;
}
