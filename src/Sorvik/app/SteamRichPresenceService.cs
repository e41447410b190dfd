using System.Globalization;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Graphics;
using Sorvik.Player;
using Sorvik.Saves;

namespace Sorvik.App;

/// <summary>
/// Publishes the desktop store's rich presence: a display token for what the player is doing, the map's slug
/// and the unit count, at most every <see cref="RefreshInterval"/> seconds of unscaled time. One persistent
/// instance, made once the store client runs (<see cref="steamInitialized"/>); a build without a store client
/// never makes one, so presence costs nothing per frame there. A battle's unit count and map are those at the
/// moment edit mode was left. Main thread only.
/// </summary>
public sealed partial class SteamRichPresenceService : Component
{
    /// <summary>Least unscaled seconds between two publications.</summary>
    public const float RefreshInterval = 0.75f;

    /// <summary>Registered units from which a battle counts as large.</summary>
    public const int LargeBattleUnits = 500;

    /// <summary>Slug of a map that is none of the built-in ones.</summary>
    public const string CustomSlug = "custom_battlefield";

    /// <summary>First and last build index of the battlefield scenes.</summary>
    public const int FirstBattlefield = 5, LastBattlefield = 13;

    static SteamRichPresenceService()
    {
        EngineRuntime.RegisterReset(ResetStaticState);
    }

    /// <summary>The live service, or none.</summary>
    public static SteamRichPresenceService? instance { get; private set; }

    /// <summary>Set by the store integration while the store client runs; presence is published only then.</summary>
    public static bool steamInitialized { get; set; }

    /// <summary>Where unit counts come from. Default: the unit registry.</summary>
    public static IPresenceCensus Census { get; set; } = RegistryCensus.Instance;

    /// <summary>Unscaled time of the next publication.</summary>
    public float nextRefreshTime { get; private set; }

    /// <summary>The edit flag at the last look. Initially true.</summary>
    public bool lastObservedEditing { get; private set; } = true;

    /// <summary>A battle snapshot is held.</summary>
    public bool battleSnapshotCaptured { get; private set; }

    /// <summary>Registered units when the battle started.</summary>
    public int battleStartUnitCount { get; private set; }

    /// <summary>Map slug when the battle started. Initially <see cref="CustomSlug"/>.</summary>
    public string battleMapSlug { get; private set; } = CustomSlug;

    /// <summary>The battle started with exactly four populated teams.</summary>
    public bool battleHasFourTeams { get; private set; }

    /// <summary>The battle started with units of a historical and of the modern era band.</summary>
    public bool battleSpansEras { get; private set; }

    private bool cinematicControlsResolved;
    private KeyboardMouseActive? activeControls;
    private KeyboardMouseEditor? editorControls;
    private int formattedUnitCount = int.MinValue;
    private string formattedUnitCountValue = "";
    private bool subscribed;

    /// <summary>Returns the service: an existing one (also inactive), else a new persistent object "Steam Rich Presence" with it.</summary>
    public static SteamRichPresenceService EnsureInstance()
    {
        if (instance != null)
        {
            return instance;
        }
        var host = new SceneObject("Steam Rich Presence");
        DontDestroyOnLoad(host);
        return host.AddComponent<SteamRichPresenceService>();
    }

    /// <summary>Forgets the instance and clears <see cref="steamInitialized"/>.</summary>
    public static void ResetStaticState()
    {
        instance = null;
        steamInitialized = false;
        Census = RegistryCensus.Instance;
    }

    /// <summary>Whether the registered units span a historical and the modern era band.</summary>
    public static bool CurrentBattleSpansHistoricalAndModernEras() => SpansEras(Census.RegisteredEraBands);

    /// <summary>Hands one presence key to the store client.</summary>
    public static void PublishKey(string key, string value) => SteamProgress.Client.SetPresence(key, value);

    /// <summary>Publishes on the next frame.</summary>
    public void ForceRefresh() => nextRefreshTime = 0f;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (!subscribed && ReferenceEquals(instance, this))
        {
            SceneManager.SceneLoaded += OnSceneLoaded;
            subscribed = true;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (subscribed)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            subscribed = false;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!steamInitialized || Time.UnscaledTime < nextRefreshTime)
        {
            return;
        }
        nextRefreshTime = Time.UnscaledTime + RefreshInterval;
        int index = SceneManager.ActiveScene.BuildIndex;
        bool editing = GameState.isEditing;
        if (IsBattlefield(index))
        {
            if (!editing && lastObservedEditing && !battleSnapshotCaptured)
            {
                CaptureBattleSnapshot(index);
            }
            else if (editing && !lastObservedEditing)
            {
                ClearBattleSnapshot();
            }
        }
        else if (battleSnapshotCaptured)
        {
            ClearBattleSnapshot();
        }
        lastObservedEditing = editing;
        Publish(BuildSnapshot(index, editing));
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        cinematicControlsResolved = false;
        activeControls = null;
        editorControls = null;
        int index = mode == LoadSceneMode.Single ? scene.BuildIndex : SceneManager.ActiveScene.BuildIndex;
        if (!IsBattlefield(index))
        {
            ClearBattleSnapshot();
        }
        ForceRefresh();
        lastObservedEditing = GameState.isEditing;
    }

    private void CaptureBattleSnapshot(int index)
    {
        var census = Census;
        battleSnapshotCaptured = true;
        battleStartUnitCount = census.RegisteredActorCount;
        battleMapSlug = MapSlug(DynamicLevelSettings.currentIdentity, index);
        battleHasFourTeams = census.PopulatedTeamCount == 4;
        battleSpansEras = SpansEras(census.RegisteredEraBands);
        ForceRefresh();
    }

    private void ClearBattleSnapshot()
    {
        battleSnapshotCaptured = false;
        battleStartUnitCount = 0;
        battleMapSlug = CustomSlug;
        battleHasFourTeams = false;
        battleSpansEras = false;
    }

    private void Publish(in PresenceSnapshot snapshot)
    {
        PublishKey("steam_display", snapshot.display);
        PublishKey("map", snapshot.map);
        PublishKey("units", UnitText(snapshot.unitCount));
    }

    // PERF: the count's text is made again only when the count changes.
    private string UnitText(int count)
    {
        if (count < 0)
        {
            return "";
        }
        if (count != formattedUnitCount)
        {
            formattedUnitCount = count;
            formattedUnitCountValue = count.ToString(CultureInfo.InvariantCulture);
        }
        return formattedUnitCountValue;
    }

    private static bool IsBattlefield(int index) => index is >= FirstBattlefield and <= LastBattlefield;

    private static bool SpansEras(SorvikEraBands bands) =>
        (bands & SorvikEraBands.Modern) != 0
        && (bands & (SorvikEraBands.Ancient | SorvikEraBands.Feudal | SorvikEraBands.Gunpowder | SorvikEraBands.WorldWars)) != 0;

    private int CinematicMode()
    {
        if (!cinematicControlsResolved)
        {
            cinematicControlsResolved = true;
            var roots = SceneManager.ActiveScene.GetRootObjects();
            foreach (var root in roots)
            {
                activeControls ??= root.GetComponentInChildren<KeyboardMouseActive>(includeInactive: true);
                editorControls ??= root.GetComponentInChildren<KeyboardMouseEditor>(includeInactive: true);
            }
        }
        int active = activeControls != null ? activeControls.cinematic_mode : 0;
        return active != 0 ? active : editorControls != null ? editorControls.cinematic_mode : 0;
    }

    /// <summary>The snapshot for the active scene of build index <paramref name="index"/>.</summary>
    private PresenceSnapshot BuildSnapshot(int index, bool editing)
    {
        if (LoadLevel.loadingLevel)
        {
            return new PresenceSnapshot("#Sorvik_RP_Loading", -1, "");
        }
        switch (index)
        {
            case 1:
                return new PresenceSnapshot("#Sorvik_RP_MainMenu", -1, "");
            case 2:
                return new PresenceSnapshot("#Sorvik_RP_Community", -1, "");
            case 0 or 3 or 4:
                return new PresenceSnapshot("#Sorvik_RP_Loading", -1, "");
        }
        if (!IsBattlefield(index))
        {
            return new PresenceSnapshot("#Sorvik_RP_Fallback", -1, "");
        }
        var census = Census;
        bool cinematic = CinematicMode() != 0;
        if (editing)
        {
            string slug = MapSlug(DynamicLevelSettings.currentIdentity, index);
            int units = census.RegisteredActorCount;
            if (cinematic)
            {
                return new PresenceSnapshot("#Sorvik_RP_Cinematic", units, slug);
            }
            return units <= 0
                ? new PresenceSnapshot("#Sorvik_RP_EmptyEditor", -1, slug)
                : new PresenceSnapshot("#Sorvik_RP_Editor", units, slug);
        }
        int battleUnits;
        string battleSlug;
        bool fourTeams, spansEras;
        if (battleSnapshotCaptured)
        {
            battleUnits = battleStartUnitCount;
            battleSlug = battleMapSlug;
            fourTeams = battleHasFourTeams;
            spansEras = battleSpansEras;
        }
        else
        {
            battleUnits = census.RegisteredActorCount;
            battleSlug = MapSlug(DynamicLevelSettings.currentIdentity, index);
            fourTeams = census.PopulatedTeamCount == 4;
            spansEras = SpansEras(census.RegisteredEraBands);
        }
        string token =
            ArtilleryBarrageController.IsTargeting ? "#Sorvik_RP_Artillery"
            : GameState.activePlayer ? "#Sorvik_RP_Control"
            : cinematic ? "#Sorvik_RP_Cinematic"
            : spansEras ? "#Sorvik_RP_CrossEra"
            : fourTeams ? "#Sorvik_RP_FourWay"
            : battleUnits >= LargeBattleUnits ? "#Sorvik_RP_LargeBattle"
            : "#Sorvik_RP_Battle";
        return new PresenceSnapshot(token, battleUnits, battleSlug);
    }

    /// <summary>What presence shows: a display token, a unit count (-1 for none) and a map slug (empty for none).</summary>
    public readonly record struct PresenceSnapshot(string display, int unitCount, string map);
}
