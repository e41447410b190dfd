using System.Numerics;
using System.Text;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.Graphics;
using Sorvik.Graphics.Quality;

namespace Sorvik.Saves;

/// <summary>
/// Keeps the battle that is to be rebuilt. Play takes an in-memory snapshot of everything placed on the map;
/// Stop reloads the level, after which the snapshot's records are spawned again one per frame, so the map comes
/// back as it was when Play was pressed. Loading a save slot and clearing the map go the same way with a stored
/// or an empty text. While it rebuilds, the scene counts as being populated (the battle cannot start) and a
/// status panel shows the progress; it also restores the graphics quality a level transition lowered. Nearly all
/// state is process-wide; the running restore lives on the start-up singleton "StartupSettings/SaveState".
/// Main thread only.
/// </summary>
public sealed partial class SaveState : Component
{
    /// <summary>Status text while the restore waits for the scene to be ready (a localisation key).</summary>
    public const string PreparingBattlefieldLabel = "$$preparing_battlefield";

    /// <summary>Prefix of the progress text while records are restored (a localisation key).</summary>
    public const string RestoringLabel = "$$restoring";

    /// <summary>Sorting order of the status panel's canvas: above the map interface, below the loading canvas.</summary>
    public const int StatusCanvasSortingOrder = 880;

    private static readonly ProfilerMarker captureItemsMarker = new("Sorvik.Save.CaptureItems");
    private static readonly ProfilerMarker findComponentsMarker = new("Sorvik.Save.FindComponents");
    private static readonly ProfilerMarker serializeComponentsMarker = new("Sorvik.Save.SerializeComponents");
    private static readonly List<Save> saveComponents = new();
    private static bool listening;

    static SaveState()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Build index of the level the pending snapshot belongs to; −1 for none.</summary>
    public static int level { get; private set; }

    /// <summary>Editor camera position to put back (world space).</summary>
    public static Vector3 camPos { get; private set; }

    /// <summary>Editor camera yaw to put back, degrees.</summary>
    public static float camRotX { get; private set; }

    /// <summary>Editor camera pitch to put back, degrees.</summary>
    public static float camRotY { get; private set; }

    /// <summary>True when <see cref="camPos"/>, <see cref="camRotX"/> and <see cref="camRotY"/> hold a pose to restore.</summary>
    public static bool savedCameraPoseValid { get; private set; }

    /// <summary>The snapshot was taken in the map shell scene on an installed map.</summary>
    public static bool savedBattleWasMod { get; private set; }

    /// <summary>Manifest path of the installed map the snapshot was taken on, or null.</summary>
    public static string? savedMapManifestPath { get; private set; }

    /// <summary>A snapshot waits for its level to load.</summary>
    public static bool restorePending { get; private set; }

    /// <summary>The stored graphics quality is to come back once the scene is ready and populated.</summary>
    public static bool qualityRestorePending { get; private set; }

    /// <summary>What is on the map came from a downloaded, shared save.</summary>
    public static bool currentSetupWasCommunity { get; private set; }

    /// <summary>The pending snapshot, one battle save record per entry (units' records kept as values until restored).</summary>
    public static List<SnapshotRecord> saved_items { get; } = new();

    /// <summary>The live save state, or null.</summary>
    public static SaveState? instance { get; private set; }

    /// <summary>True when no restore is running or starting. True at start.</summary>
    public static bool item_loading_done { get; private set; }

    /// <summary>Same as <see cref="restorePending"/>.</summary>
    public static bool HasPendingRestore => restorePending;

    /// <summary>Same as <see cref="currentSetupWasCommunity"/>.</summary>
    public static bool CurrentSetupWasCommunity => currentSetupWasCommunity;

    /// <summary>
    /// True when a battle may start: the scene's prerequisites are ready, no restore is pending, every saved item
    /// is loaded and no restore runs.
    /// </summary>
    public static bool CanStartBattle =>
        Sorvik.Core.GameState.ScenePrerequisitesReady && !restorePending && item_loading_done
        && (instance == null || !instance!.restoreInProgress);

    /// <summary>True while saved items are not all restored yet or a restore runs.</summary>
    public static bool IsPopulatingScene => !item_loading_done || (instance != null && instance!.restoreInProgress);

    /// <summary>The records being restored.</summary>
    public readonly List<SnapshotRecord> saved_items_local = new();

    /// <summary>Position in <see cref="saved_items_local"/> of the next record.</summary>
    public int currentItem;

    /// <summary>How many records the running restore had.</summary>
    public int restoreItemCount;

    /// <summary>A restore runs.</summary>
    public bool restoreInProgress;

    /// <summary>The running restore's preparation has finished: records are spawned, one per frame.</summary>
    public bool restoreReady;

    /// <summary>The running preparation routine, or null.</summary>
    public Routine? prepareRestoreRoutine;

    /// <summary>The localised prefix of the progress text.</summary>
    public string restoreProgressLabelPrefix = RestoringLabel;

    /// <summary>The reused buffer the progress text is built in.</summary>
    public readonly StringBuilder itemAmountBuilder = new(32);

    /// <summary>The status panel; optional.</summary>
    public SceneObject? canvas_ui;

    /// <summary>The status panel's text; optional.</summary>
    public Label? item_amount;

    /// <summary>
    /// Builds the save state onto the start-up singleton <paramref name="root"/>: the component and its status
    /// panel (a small bar at the top of the screen, hidden until a restore runs).
    /// </summary>
    public static SaveState Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var canvas = UIBuilder.Canvas("RestoreStatusCanvas", StatusCanvasSortingOrder).SceneObject;
        canvas.Transform.SetParent(root.Transform, worldPositionStays: false);
        var panel = UIBuilder.Panel(canvas.Transform, new Vector2(420f, 52f), "RestoreStatus");
        panel.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(420f, 52f), new Vector2(0f, -20f), new Vector2(0.5f, 1f));
        var text = UIBuilder.Label(panel.Transform, PreparingBattlefieldLabel, UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(400f, 40f), "Text");
        text.SceneObject.AddComponent<DynamicTranslation>();
        panel.SceneObject.SetActive(false);
        var state = root.AddComponent<SaveState>();
        state.canvas_ui = panel.SceneObject;
        state.item_amount = text;
        return state;
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        Localizer.LanguageChanged += OnLanguageChanged;
        EnsureListening();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        Localizer.LanguageChanged -= OnLanguageChanged;
        instance = null;
        item_loading_done = true;
    }

    protected override void Update()
    {
        TryRestoreQualityWhenReady();
        if (LowMemory.CleanupInProgress || !Sorvik.Core.GameState.ScenePrerequisitesReady || item_loading_done
            || !restoreInProgress || !restoreReady)
        {
            return;
        }
        RestoreNextItem();
    }

    private void SetStatusText(string text)
    {
        if (item_amount != null)
        {
            item_amount!.Text = text;
        }
    }

    private void ShowStatus(bool shown)
    {
        if (canvas_ui != null)
        {
            canvas_ui!.SetActive(shown);
        }
    }

    private void OnLanguageChanged()
    {
        if (!restoreInProgress || !restoreReady)
        {
            return;
        }
        restoreProgressLabelPrefix = Localizer.Localize(RestoringLabel);
        ShowProgress();
    }

    private static void EnsureListening()
    {
        if (!listening)
        {
            listening = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    private static void ResetState()
    {
        ClearPendingFields();
        qualityRestorePending = false;
        currentSetupWasCommunity = false;
        instance = null;
        item_loading_done = true;
        saveComponents.Clear();
        // A battle's snapshot (megabytes at tens of thousands of units) is not kept past the run.
        saved_items.TrimExcess();
        saveComponents.TrimExcess();
        // The scene manager drops its listeners on reset too.
        listening = false;
    }
}
