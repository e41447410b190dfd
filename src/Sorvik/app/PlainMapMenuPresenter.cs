using System.Numerics;
using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.App;

/// <summary>
/// The main menu's choice of where to play, in two tabs: the built-in maps (the official panel, filled by
/// <see cref="OfficialMapList"/>) and the installed map packages. For the installed tab it scans the Mods
/// folders, builds one row per package from <see cref="rowTemplate"/>, keeps one package selected with its
/// details and a preview picture read from beside its manifest, links the rows for keyboard and controller
/// navigation, and launches the selection into the map shell level. A click on an unselected row selects it;
/// a click on the selected row launches it. Main thread only.
/// </summary>
/// <remarks>
/// Packages that declare code are never listed; packages that cannot load are listed with a "$$bkm" prefix,
/// show their problem and cannot be launched. Preview problems never block the list: the placeholder stays.
/// </remarks>
public sealed partial class PlainMapMenuPresenter : Component
{
    /// <summary>Largest preview file read, bytes (8 MiB).</summary>
    public const int MaxPreviewBytes = 8_388_608;

    /// <summary>Most characters of a name shown before it is shortened.</summary>
    public const int MaxDisplayedNameCharacters = 160;

    /// <summary>Most characters of a description or problem shown before it is shortened.</summary>
    public const int MaxDisplayedDetailsCharacters = 600;

    /// <summary>Largest preview width or height, pixels.</summary>
    public const int MaxPreviewDimension = 2048;

    /// <summary>Largest preview area, pixels.</summary>
    public const int MaxPreviewPixels = 4_194_304;

    /// <summary>Error logged when the menu lacks its list container or row template.</summary>
    public const string NotWiredError = "The MainMenu Mods list is not wired to its authored content and row template.";

    // Set up with the menu.
    /// <summary>The built-in maps' panel.</summary>
    public SceneObject? officialLevels;
    /// <summary>The installed packages' panel.</summary>
    public SceneObject? modsPanel;
    /// <summary>Tab button of the built-in maps.</summary>
    public Button? officialTab;
    /// <summary>Tab button of the installed packages.</summary>
    public Button? modsTab;
    /// <summary>Button that opens the mod browser; none until the browser exists.</summary>
    public Button? getModsButton;
    /// <summary>The column that holds the package rows.</summary>
    public UIRect? listContent;
    /// <summary>The recipe of one package row (a button with a <see cref="PlainMapMenuRowView"/>).</summary>
    public ObjectTemplate? rowTemplate;
    /// <summary>Shown over the list when it failed or has no rows.</summary>
    public Label? countText;
    /// <summary>Name, author, description and problem of the selection.</summary>
    public Label? detailsText;
    /// <summary>Launches the selection.</summary>
    public Button? launchButton;
    /// <summary>The picture element that shows the selection's preview.</summary>
    public Image? previewImage;
    /// <summary>The scroll view around the package rows.</summary>
    public ScrollView? listScroll;
    /// <summary>Mark of the built-in tab while it is open.</summary>
    public SceneObject? officialTabIndicator;
    /// <summary>Mark of the installed tab while it is open.</summary>
    public SceneObject? modsTabIndicator;
    /// <summary>Shown while there is no preview picture.</summary>
    public SceneObject? previewPlaceholder;

    // Runtime state.
    /// <summary>True when the current selection was made by the list itself, not by a click.</summary>
    public bool selectionWasAutomatic { get; private set; }
    private readonly List<LegacyAssetMapCatalog.Map> displayedMaps = new();
    private readonly List<Button> generatedRows = new();
    private LegacyAssetMapCatalog.Map? selectedMap;
    private Texture2D? ownedPreviewTexture;
    private Sprite? previewSurface;
    private Vector2 previewCropSize;
    private int mapCount;
    private bool listFailed;
    private bool subscribed;

    /// <summary>The records shown, in row order.</summary>
    public IReadOnlyList<LegacyAssetMapCatalog.Map> DisplayedMaps => displayedMaps;

    /// <summary>The row buttons, parallel to <see cref="DisplayedMaps"/>.</summary>
    public IReadOnlyList<Button> GeneratedRows => generatedRows;

    /// <summary>The selected record, or null.</summary>
    public LegacyAssetMapCatalog.Map? SelectedMap => selectedMap;

    /// <summary>Number of rows shown.</summary>
    public int MapCount => mapCount;

    /// <summary>True when the last refresh could not list the packages.</summary>
    public bool ListFailed => listFailed;

    /// <summary>The decoded preview of the selection, owned by the presenter; null while the placeholder shows.</summary>
    public Texture2D? PreviewTexture => ownedPreviewTexture;

    /// <summary>Opens the built-in maps' tab.</summary>
    public void ShowOfficial()
    {
        SetActive(officialTabIndicator, true);
        SetActive(modsTabIndicator, false);
        ReleasePreview();
        SetActive(modsPanel, false);
        SetActive(officialLevels, true);
    }

    /// <summary>Opens the installed packages' tab and lists them afresh.</summary>
    public void ShowMods()
    {
        SetActive(officialTabIndicator, false);
        SetActive(modsTabIndicator, true);
        SetActive(officialLevels, false);
        SetActive(modsPanel, true);
        RefreshInstalledMaps();
    }

    /// <summary>
    /// A row's click: launches <paramref name="map"/> when it is already the selection, can load and was chosen
    /// by a click; otherwise selects it.
    /// </summary>
    public void SelectMap(LegacyAssetMapCatalog.Map? map)
    {
        if (map is not null && ReferenceEquals(map, selectedMap) && map.CanLoad && !selectionWasAutomatic)
        {
            LaunchSelectedMap();
            return;
        }
        selectionWasAutomatic = false;
        selectedMap = map;
        LoadSelectedPreview(map);
        SetSelectionPresentation();
    }

    /// <summary>Launches the selection into the map shell level; nothing without a loadable selection or during a level switch.</summary>
    public void LaunchSelectedMap()
    {
        if (selectedMap is null || !selectedMap.CanLoad || LoadLevel.loadingLevel)
        {
            return;
        }
        if (LegacyAssetMapLoader.SelectMap(selectedMap))
        {
            LegacyAssetMapLoader.LaunchSelectedMap();
        }
    }

    /// <summary>Lists the installed packages again when their tab is open (after an install or removal).</summary>
    public void OnInstalledMapsChanged() => RefreshIfOpen();

    /// <summary>Lists the installed packages again when their tab is open, so prefixes and counts follow the language.</summary>
    public void OnLanguageChanged() => RefreshIfOpen();

    /// <summary>Scans both Mods folders and rebuilds the rows, keeping the selection and scroll position when the package is still there.</summary>
    internal void RefreshInstalledMaps()
    {
        string? previousManifest = selectedMap?.ManifestPath;
        float previousScroll = listScroll ? listScroll!.VerticalNormalizedPosition : 1f;
        ClearRows();
        selectedMap = null;
        mapCount = 0;
        listFailed = false;
        SetSelectionPresentation();
        if (!listContent || rowTemplate is null)
        {
            Log.Error(NotWiredError);
        }
        else
        {
            IReadOnlyList<LegacyAssetMapCatalog.Map>? maps = null;
            try
            {
                maps = LegacyAssetMapCatalog.Scan();
            }
            catch (Exception e)
            {
                // Anything the catalogue does not turn into a problem text must still leave a usable menu.
                Log.Error("Could not inspect installed maps: " + e);
            }
            if (maps is not null)
            {
                PopulateRows(maps, previousManifest, previousScroll);
                return;
            }
        }
        listFailed = true;
        UpdateCountText();
        UpdateRowNavigation();
    }

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            Localizer.LanguageChanged += OnLanguageChanged;
            SubScribedMods.InstalledMapsChanged += OnInstalledMapsChanged;
            subscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            Localizer.LanguageChanged -= OnLanguageChanged;
            SubScribedMods.InstalledMapsChanged -= OnInstalledMapsChanged;
            subscribed = false;
        }
        ReleasePreview();
    }

    protected override void Start() => ShowOfficial();

    // Before the canvases are drawn: the picture follows a resized element.
    protected override void LateUpdate() => RefreshPreviewCrop();

    private void RefreshIfOpen()
    {
        if (modsPanel && modsPanel!.ActiveInHierarchy)
        {
            RefreshInstalledMaps();
        }
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o)
        {
            o!.SetActive(active);
        }
    }
}
