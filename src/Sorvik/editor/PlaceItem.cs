using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// The editor's placement component, one per map scene. It holds the current placement choice (a template
/// chosen in a picker with its options text and whether it is a unit, or the player's own soldier), keeps the
/// placement target under the cursor or the screen centre with one of three markers on it, and commits
/// placements: a single object or unit at once, the player's soldier through the pawn spawner, or a line or grid
/// formation of units captured as poses and queued as a placement batch. Queued batches are process-wide and
/// spawn a few units per frame within a time budget.
/// </summary>
/// <remarks>
/// Templates are held as their inert prototypes (<see cref="ObjectTemplate.Prototype"/>); a destroyed
/// prototype counts as a destroyed template. Main thread only.
/// </remarks>
public sealed partial class PlaceItem : Component
{
    /// <summary>Options text of a choice without options.</summary>
    public const string EmptyOptions = "{}";

    /// <summary>Transform of the editor camera: its forward direction, or on desktops the ray through the mouse, aims the placement.</summary>
    public Transform? flyingCamera;

    /// <summary>The unit marker (faces the camera).</summary>
    public Transform? aiPlacementMarker;

    /// <summary>The object marker (never rotated: objects are placed unrotated).</summary>
    public Transform? objPlacementMarker;

    /// <summary>The player marker (faces away from the camera).</summary>
    public Transform? playerPlacementMarker;

    /// <summary>The editor input component that drives line and grid gestures; may be absent.</summary>
    public KeyboardMouseEditor? placementGestureController;

    /// <summary>Template (prototype transform) of the current choice, or null.</summary>
    public Transform? itemToSpawn;

    /// <summary>Options text of the current choice. Default "{}".</summary>
    public string itemToSpawnJSON = EmptyOptions;

    /// <summary>Options text saved while the player's soldier is chosen. Default "{}".</summary>
    public string prevItemToSpawnJSON = EmptyOptions;

    /// <summary>The current choice is a unit.</summary>
    public bool isAi;

    /// <summary>The current choice is the player's own soldier.</summary>
    public bool isPlayer;

    /// <summary>A valid placement target exists.</summary>
    public bool hasValidSpawn;

    /// <summary>Edge detector of the scene-population block.</summary>
    public bool populationBlockWasActive;

    /// <summary>Edge detector of the player-control block.</summary>
    public bool playerControlBlockWasActive;

    /// <summary>Poses captured from formation previews and not yet queued.</summary>
    public readonly List<PlacementPose> pendingPlacementPoses = new();

    /// <summary>A captured formation waits to be committed.</summary>
    public bool pendingPlacementBatch;

    /// <summary>Template captured with the pending poses.</summary>
    public Transform? pendingItemToSpawn;

    /// <summary>Options text captured with the pending poses.</summary>
    public string? pendingItemToSpawnJson;

    /// <summary>Unit flag captured with the pending poses.</summary>
    public bool pendingIsAi;

    /// <summary>Ground footprint captured with the pending poses of a grid of units; null otherwise.</summary>
    public GridSpawnFootprint? pendingGridFootprint;

    /// <summary>Raised by one whenever the choice changes or uncommitted placements are cancelled; gestures compare it to notice a stale context.</summary>
    public int PlacementSelectionRevision;

    /// <summary>The last valid placement point (world). Starts at the origin.</summary>
    public Vector3 lastValidLocation;

    /// <summary>Picker menu objects the placement component closes.</summary>
    public SceneObject?[] spawnMenus = Array.Empty<SceneObject?>();

    /// <summary>Unit flag of the choice saved while the player's soldier is chosen.</summary>
    public bool prevIsAi;

    /// <summary>Template of the choice saved while the player's soldier is chosen.</summary>
    public Transform? prevItem;

    /// <summary>A choice is saved in <see cref="prevItem"/>, <see cref="prevIsAi"/> and <see cref="prevItemToSpawnJSON"/>.</summary>
    public bool playerSpawnSnapshotValid;

    /// <summary>The player pawn spawner.</summary>
    public PlayerPawnSpawner? pps;

    /// <summary>While set, the unit marker keeps the rotation it had when the lock began (a grid gesture sets it).</summary>
    public bool LockRotation;

    /// <summary>A rotation is locked in <see cref="lockedRot"/>.</summary>
    public bool lockedRotation;

    /// <summary>The unit marker's world rotation kept while <see cref="LockRotation"/> is set. Identity at first.</summary>
    public Quaternion lockedRot = Quaternion.Identity;

    /// <summary>Hides the unit marker while grid previews stand in for it.</summary>
    public bool SuppressAiPlacementMarkerVisual { get; set; }

    /// <summary>Set by the selection code: the markers hide during a marquee.</summary>
    public bool desktopMarqueePlacementPreviewHidden { get; private set; }

    /// <summary>Set by the selection code: the markers hide while a group is selected.</summary>
    public bool desktopGroupSelectionPreviewHidden { get; private set; }

    /// <summary>On touch devices the editor is in selection mode and places nothing.</summary>
    public bool mobileSelectionModeActive { get; private set; }

    /// <summary>The player's soldier is chosen, or a template is.</summary>
    public bool HasPlacementChoice => isPlayer || itemToSpawn != null;

    /// <summary>A unit (not the player's soldier) is chosen and the unit marker exists: formations are possible.</summary>
    public bool SupportsAiBatchPlacement => isAi && !isPlayer && itemToSpawn != null && aiPlacementMarker != null;

    /// <summary>
    /// The component is active and enabled in an active hierarchy, touch selection mode is off, and neither the
    /// scene population nor a player-control block refuses placement.
    /// </summary>
    public bool CanAcceptPlacementInput =>
        IsActiveAndEnabled && SceneObject.ActiveInHierarchy && !mobileSelectionModeActive
        && !GameState.ScenePopulationBlocksUnitInteraction && !GameState.BlocksFreshEditorPlacement;

    /// <summary>Placement is possible, a unit formation is supported and a valid target exists.</summary>
    public bool CanBeginAiBatchPlacement => CanAcceptPlacementInput && SupportsAiBatchPlacement && EnsureValidPlacementTarget();

    /// <summary>A captured formation waits, pending poses exist, or batches are queued.</summary>
    public bool HasPendingPlacementBatches => pendingPlacementBatch || pendingPlacementPoses.Count > 0 || HasAcceptedPlacementBatches;

    /// <summary>
    /// Makes <paramref name="template"/> the current choice: targeting, the gesture and the pending formation are
    /// cancelled, the revision rises and the saved player choice is forgotten.
    /// </summary>
    public void setSpawn(Transform? template, bool isUnit, string options)
    {
        ArtilleryBarrageController.CancelActiveMode();
        CancelActivePlacementGesture();
        PlacementSelectionRevision++;
        CancelPendingPlacementBatch();
        isPlayer = false;
        hasValidSpawn = false;
        playerSpawnSnapshotValid = false;
        itemToSpawn = template;
        itemToSpawnJSON = options ?? EmptyOptions;
        isAi = isUnit;
    }

    /// <summary>The same as <see cref="setSpawn(Transform?, bool, string)"/> with the object's transform.</summary>
    public void setSpawn(SceneObject? template, bool isUnit, string options) =>
        setSpawn(template != null ? template!.Transform : null, isUnit, options);

    /// <summary>
    /// Makes the player's soldier the current choice, saving the previous choice unless the soldier is already
    /// chosen with a saved choice. The pending formation stays.
    /// </summary>
    public void setPlayerSpawn()
    {
        ArtilleryBarrageController.CancelActiveMode();
        CancelActivePlacementGesture();
        PlacementSelectionRevision++;
        if (!(isPlayer && playerSpawnSnapshotValid))
        {
            prevIsAi = isAi;
            prevItem = itemToSpawn;
            prevItemToSpawnJSON = itemToSpawnJSON;
            playerSpawnSnapshotValid = true;
        }
        isPlayer = true;
        hasValidSpawn = false;
        itemToSpawn = null;
        isAi = false;
        itemToSpawnJSON = EmptyOptions;
    }

    /// <summary>Restores the choice saved by <see cref="setPlayerSpawn"/>; nothing unless the soldier is chosen with a saved choice.</summary>
    public void unsetPlayerSpawn()
    {
        if (!isPlayer || !playerSpawnSnapshotValid)
        {
            return;
        }
        CancelActivePlacementGesture();
        isPlayer = false;
        hasValidSpawn = false;
        PlacementSelectionRevision++;
        itemToSpawn = prevItem;
        itemToSpawnJSON = prevItemToSpawnJSON;
        isAi = prevIsAi;
        prevItem = null;
        prevIsAi = false;
        prevItemToSpawnJSON = EmptyOptions;
        playerSpawnSnapshotValid = false;
    }
}
