using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Editor;

// The line and grid formation gestures ("late spawn"): copies of the unit marker stand in as previews while
// the player drags (or, on touch devices, between two taps of the place button), and the commit hands them to
// the placement component, which captures their poses and queues the units as one batch.
public sealed partial class KeyboardMouseEditor
{
    /// <summary>How far above and below a grid cell that follows the floor its ground may lie (metres).</summary>
    private const float GridFloorReach = 0.35f;

    /// <summary>Largest squared distance at which a grid cell's target counts as unchanged.</summary>
    private const float GridTargetEpsilonSq = 0.000001f;

    /// <summary>Preview transforms: the line in the order laid, or at a grid commit the grid in row-major order.</summary>
    public readonly List<Transform> spawn_clones = new();

    /// <summary>Spacing of neighbouring units at world scale 1, metres. Default 2 (the scene may author another).</summary>
    public float spawnRadius = 2f;

    /// <summary>Greatest distance of the target from the last line preview since that preview was laid, metres.</summary>
    public float maxDistanceAway;

    /// <summary>The last line preview was taken back.</summary>
    public bool destroyed_prev;

    /// <summary>Where the taken-back preview stood.</summary>
    public Vector3 destroyed_prev_pos;

    /// <summary>A formation gesture is in progress.</summary>
    public bool late_spawn;

    /// <summary>Style of the gesture in progress: 1 line, 2 grid, -1 none.</summary>
    public int activeLateSpawnStyle = -1;

    /// <summary>The unit template chosen when the gesture began.</summary>
    public Transform? activeLateSpawnItem;

    /// <summary>The placement component's selection revision when the gesture began; -1 none.</summary>
    public int activePlacementSelectionRevision = -1;

    /// <summary>World effect scale when the gesture began (at least 0.0001); 1 when none.</summary>
    public float activePlacementWorldScale = 1f;

    /// <summary>Unit marker position when the grid began.</summary>
    public Vector3 gridAnchorPosition;

    /// <summary>The ground footprint of the unit template the grid places, taken when the grid began.</summary>
    public GridSpawnFootprint gridBody;

    /// <summary>Unit vectors of the grid's axes: rows run along <see cref="gridRight"/>, columns along <see cref="gridForward"/>.</summary>
    public Vector3 gridRight, gridForward;

    /// <summary>The unit marker's rotation when the grid began; every grid preview uses it.</summary>
    public Quaternion gridPreviewRotation = Quaternion.Identity;

    /// <summary>Grid size laid out last.</summary>
    public int gridRowCount, gridColumnCount;

    /// <summary>Segment counts and height step of the last layout; int.MinValue segments before any.</summary>
    public int lastGridRightSegments = int.MinValue, lastGridForwardSegments = int.MinValue, lastGridHeightStep;

    private readonly Dictionary<(int Row, int Column), Transform> gridPreviews = new();
    private readonly Dictionary<(int Row, int Column), Vector3> gridPreviewTargets = new();
    private readonly Stack<Transform> gridPreviewPool = new();
    private readonly List<(int Row, int Column)> gridKeysToRemove = new();
    private readonly HashSet<Transform> previewCleanupSet = new();

    private static float WorldEffectScale => BattleScaleCheats.WorldEffectScale;

    /// <summary>True only while the gesture may go on: same choice, style, scale and revision, and nothing blocks placement.</summary>
    public bool LateSpawnContextIsCurrent()
    {
        if (!late_spawn || !PlacementGestureDriverIsActive || GameState.BlocksFreshEditorPlacement || pi == null || !pi!.CanAcceptPlacementInput)
        {
            return false;
        }
        if (spawn_style == null || spawn_style!.spawn_style != activeLateSpawnStyle || activeLateSpawnStyle is not (SpawnStyle.Line or SpawnStyle.Grid))
        {
            return false;
        }
        if (!pi.SupportsAiBatchPlacement || pi.itemToSpawn != activeLateSpawnItem)
        {
            return false;
        }
        float scale = WorldEffectScale;
        float tolerance = MathF.Max(0.000001f * MathF.Max(MathF.Abs(scale), MathF.Abs(activePlacementWorldScale)), 8f * float.Epsilon);
        return MathF.Abs(scale - activePlacementWorldScale) < tolerance && pi.PlacementSelectionRevision == activePlacementSelectionRevision;
    }

    /// <summary>Begins a line (1) or grid (2) gesture at the unit marker; false when no unit formation can begin.</summary>
    public bool BeginLateSpawnGesture(int style)
    {
        ClearLateSpawnPreviewTracking(destroyPreviews: true);
        if (style is not (SpawnStyle.Line or SpawnStyle.Grid) || pi == null || GameState.BlocksFreshEditorPlacement
            || !PlacementGestureDriverIsActive || !pi!.CanBeginAiBatchPlacement || pi.aiPlacementMarker == null)
        {
            return false;
        }
        activeLateSpawnStyle = style;
        activeLateSpawnItem = pi.itemToSpawn;
        activePlacementSelectionRevision = pi.PlacementSelectionRevision;
        late_spawn = true;
        activePlacementWorldScale = MathF.Max(WorldEffectScale, 0.0001f);
        destroyed_prev = false;
        destroyed_prev_pos = Vector3.Zero;
        var marker = pi.aiPlacementMarker!;
        if (style == SpawnStyle.Line)
        {
            maxDistanceAway = 0f;
            spawn_clones.Add(MakePreview(marker.Position, marker.Rotation));
        }
        else
        {
            pi.LockRotation = true;
            BeginGridPreviewGesture(marker);
        }
        PublishPlacementPreviewCount();
        return true;
    }

    /// <summary>Advances the gesture; clears it and returns false when its context is no longer current.</summary>
    public bool UpdateLateSpawnGesture()
    {
        if (!LateSpawnContextIsCurrent())
        {
            ClearLateSpawnPreviewTracking(destroyPreviews: true);
            return false;
        }
        if (activeLateSpawnStyle == SpawnStyle.Line)
        {
            UpdateLinePreviewGesture();
        }
        else
        {
            UpdateGridPreviewGesture();
        }
        return true;
    }

    /// <summary>Hands the previews to the placement component as one formation and ends the gesture.</summary>
    public void CommitLateSpawnGesture()
    {
        if (!LateSpawnContextIsCurrent())
        {
            ClearLateSpawnPreviewTracking(destroyPreviews: true);
            return;
        }
        bool grid = activeLateSpawnStyle == SpawnStyle.Grid;
        if (grid)
        {
            spawn_clones.Clear();
            for (int i = 0; i < gridRowCount; i++)
            {
                for (int j = 0; j < gridColumnCount; j++)
                {
                    if (gridPreviews.TryGetValue((i, j), out var preview) && preview != null)
                    {
                        spawn_clones.Add(preview);
                    }
                }
            }
        }
        try
        {
            if (spawn_clones.Count > 0)
            {
                // From here the placement component owns the previews and destroys them.
                pi!.SpawnFormation(spawn_clones, grid);
            }
        }
        finally
        {
            ClearLateSpawnPreviewTracking(destroyPreviews: false);
        }
    }

    /// <summary>Ends any formation gesture, destroying its previews (on a handheld PC a selection gesture is dropped first).</summary>
    public void CancelPlacementGesture()
    {
        if (GameSettings.isSteamDeck && gi != null && gi!.HasDesktopSelectionGesture)
        {
            gi.CancelDesktopSelectionInteraction(false);
        }
        ClearLateSpawnPreviewTracking(destroyPreviews: true);
    }

    /// <summary>Ends the gesture, destroying (and first deactivating) its previews when asked; pooled previews always go.</summary>
    public void ClearLateSpawnPreviewTracking(bool destroyPreviews) => ClearLateSpawnPreviewTracking(destroyPreviews, true);

    /// <summary>
    /// Ends the gesture: withdraws the preview count, destroys the line and grid previews when
    /// <paramref name="destroyPreviews"/> and every pooled one, resets the gesture state and gives the placement
    /// component its marker rotation and visibility back.
    /// </summary>
    public void ClearLateSpawnPreviewTracking(bool destroyPreviews, bool deactivatePreviews)
    {
        CrosshairUpdater.ClearPlacementPreviewCount(this);
        previewCleanupSet.Clear();
        if (destroyPreviews)
        {
            for (int i = 0; i < spawn_clones.Count; i++)
            {
                previewCleanupSet.Add(spawn_clones[i]);
            }
            foreach (var preview in gridPreviews.Values)
            {
                previewCleanupSet.Add(preview);
            }
        }
        foreach (var preview in gridPreviewPool)
        {
            previewCleanupSet.Add(preview);
        }
        foreach (var preview in previewCleanupSet)
        {
            if (preview != null)
            {
                if (deactivatePreviews)
                {
                    preview.SceneObject.SetActive(false);
                }
                Destroy(preview.SceneObject);
            }
        }
        previewCleanupSet.Clear();
        spawn_clones.Clear();
        gridPreviews.Clear();
        gridPreviewTargets.Clear();
        gridPreviewPool.Clear();
        gridKeysToRemove.Clear();
        activeLateSpawnItem = null;
        gridRowCount = gridColumnCount = 0;
        lastGridRightSegments = lastGridForwardSegments = int.MinValue;
        late_spawn = false;
        activeLateSpawnStyle = -1;
        destroyed_prev = false;
        activePlacementSelectionRevision = -1;
        activePlacementWorldScale = 1f;
        maxDistanceAway = 0f;
        destroyed_prev_pos = Vector3.Zero;
        if (pi != null)
        {
            pi!.LockRotation = false;
            pi.SuppressAiPlacementMarkerVisual = false;
        }
    }

    /// <summary>Publishes the number of live previews beside the cursor.</summary>
    public void PublishPlacementPreviewCount()
    {
        int count = 0;
        if (activeLateSpawnStyle == SpawnStyle.Grid)
        {
            foreach (var preview in gridPreviews.Values)
            {
                count += preview != null ? 1 : 0;
            }
        }
        else if (activeLateSpawnStyle == SpawnStyle.Line)
        {
            for (int i = 0; i < spawn_clones.Count; i++)
            {
                count += spawn_clones[i] != null ? 1 : 0;
            }
        }
        CrosshairUpdater.SetPlacementPreviewCount(this, count);
    }

    // Step 12 of the frame: a desktop formation follows the held primary button and commits on its release.
    private void AdvanceFormationGesture(InputManager input)
    {
        if (!late_spawn)
        {
            return;
        }
        if (!LateSpawnContextIsCurrent() || GameState.ScenePopulationBlocksUnitInteraction || GameSettings.Page.IsOpen || ArtilleryBarrageController.IsTargeting)
        {
            ClearLateSpawnPreviewTracking(destroyPreviews: true);
            return;
        }
        if (GameSettings.UsesTouchControls)
        {
            return;
        }
        if (input.GetInput(KeyInputNames.Mouse0) && !input.GetInputUp(KeyInputNames.Mouse0))
        {
            UpdateLateSpawnGesture();
        }
        else
        {
            CommitLateSpawnGesture();
        }
    }
}
