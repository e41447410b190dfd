using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud;

/// <summary>
/// The mod browser panel: finds published maps ("LEVEL") and language packs ("LANGUAGE") by type, age and order,
/// and shows them page by page as tiles (<see cref="ModSmall"/>) in a fixed grid of slots. Its three filter
/// groups are toggles whose object names are their values; a change of type or time starts a new search on the
/// document store, a change of order only sorts the results again. Its controls are locked while a search runs
/// and while the account guard holds the panel for a sign-in. At most one search runs at a time; one asked for
/// meanwhile runs once after it. A search stays current only while <see cref="searchGeneration"/> keeps its value.
/// Main thread only; an idle frame allocates nothing.
/// </summary>
public sealed partial class FireBaseModSearch : Component
{
    /// <summary>The status text shown while a search runs.</summary>
    public const string QueryingText = "$$getting_mods: $$query_db...";

    /// <summary>The type filter value of maps.</summary>
    public const string LevelType = "LEVEL";

    /// <summary>The type filter value of language packs.</summary>
    public const string LanguageType = "LANGUAGE";

    /// <summary>The browser of the menu now loaded (the last one enabled), or null.</summary>
    public static FireBaseModSearch? Active { get; private set; }

    /// <summary>The type toggles; a toggle's object name is its type ("LEVEL", "LANGUAGE").</summary>
    public readonly List<Toggle> type_toggles = new();

    /// <summary>The time toggles; "DAY", "WEEK", "MONTH", "YEAR", any other name for no bound.</summary>
    public readonly List<Toggle> time_toggles = new();

    /// <summary>The order toggles; "RELEVENCY", "NEWEST", "OLDEST", "HIGHEST", "LOWEST".</summary>
    public readonly List<Toggle> order_toggles = new();

    /// <summary>The type toggle last switched on.</summary>
    public Toggle? requested_type;

    /// <summary>The time toggle last switched on.</summary>
    public Toggle? requested_time;

    /// <summary>The order toggle last switched on.</summary>
    public Toggle? requested_order;

    /// <summary>The current type filter.</summary>
    public string mod_type = LevelType;

    /// <summary>The current time filter, upper case; empty for none.</summary>
    public string n_ts = "";

    /// <summary>The lower publish-date bound of <see cref="n_ts"/> ("yyyy-MM-ddTHH:mm:ssZ"); empty for none.</summary>
    public string time_stamp = "";

    /// <summary>The current ordering; empty shows nothing.</summary>
    public string order_sort = "";

    /// <summary>The type filter of the last search started.</summary>
    public string prev_type = "";

    /// <summary>The time filter of the last search started.</summary>
    public string prev_ts = "";

    /// <summary>Moves on with every search, enabling and disabling; a search whose value is gone applies nothing.</summary>
    public int searchGeneration;

    /// <summary>True while the panel is locked: a search runs or the guard holds it.</summary>
    public bool searching;

    /// <summary>A search was asked for while the panel was locked.</summary>
    public bool searchAgain;

    /// <summary>The authored controls locked during a search.</summary>
    public readonly List<Selectable> selectables = new();

    /// <summary>Author profiles by uid, kept for the panel's life.</summary>
    public readonly Dictionary<string, Dictionary<string, object?>> author_uuid_to_dict = new(StringComparer.Ordinal);

    /// <summary>Ratings of the last applied search by mod uuid.</summary>
    public Dictionary<string, ModRating> uuid_to_rating = new(StringComparer.Ordinal);

    /// <summary>Mod records of the last applied search by mod uuid.</summary>
    public Dictionary<string, Dictionary<string, object?>> mod_uuid_to_dict = new(StringComparer.Ordinal);

    /// <summary>Ratings of the last applied search, in answer order.</summary>
    public List<ModRating> mr_search_results = new();

    /// <summary>The ordered (for relevance also filtered) results the pages show.</summary>
    public readonly List<ModRating> mr_curated_results = new();

    /// <summary>The tag field whose terms drive the relevance order; none orders relevance by hot score.</summary>
    public TagEditor? te;

    /// <summary>The tile every tile of a page is copied from; its parent holds the tiles.</summary>
    public SceneObject? small_mod_template;

    /// <summary>The tile slots of a page; their count is the page size.</summary>
    public readonly List<UIRect> positions = new();

    /// <summary>The tiles of the page shown.</summary>
    public readonly List<ModSmall> existing_small_mods = new();

    /// <summary>The page shown, from 0.</summary>
    public int page;

    /// <summary>The page-number object, shown while there is a page.</summary>
    public SceneObject? pageNumOBJ;

    /// <summary>The page-number label.</summary>
    public Label? page_num;

    /// <summary>The result area (filters, tiles and pages), shown by the guard once somebody is signed in.</summary>
    public SceneObject? search_content;

    /// <summary>The number of mods the last applied search listed.</summary>
    public int ResultCount => mod_uuid_to_dict.Count;

    /// <summary>Searches that ended while current (applied or failed), for headless aids that wait on one.</summary>
    public int CompletedSearches { get; private set; }

    /// <summary>The tiles of the page shown, in slot order.</summary>
    public IReadOnlyList<ModSmall> Tiles => existing_small_mods;

    static FireBaseModSearch()
    {
        EngineRuntime.RegisterReset(static () => Active = null);
    }

    /// <summary>Makes <paramref name="toggle"/> the requested type when it is on.</summary>
    public void switch_filter_type(Toggle? toggle)
    {
        if (toggle != null && toggle.IsOn)
        {
            requested_type = toggle;
        }
    }

    /// <summary>Makes <paramref name="toggle"/> the requested time filter when it is on.</summary>
    public void switch_filter_time(Toggle? toggle)
    {
        if (toggle != null && toggle.IsOn)
        {
            requested_time = toggle;
        }
    }

    /// <summary>Makes <paramref name="toggle"/> the requested order when it is on.</summary>
    public void switch_filter_order(Toggle? toggle)
    {
        if (toggle != null && toggle.IsOn)
        {
            requested_order = toggle;
        }
    }

    /// <summary>Locks (true) or unlocks the panel: every control takes input and is enabled exactly when not locked.</summary>
    public void Lock(bool b)
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            var control = selectables[i];
            if (control == null)
            {
                continue;
            }
            control.Interactable = !b;
            control.Enabled = !b;
        }
        searching = b;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // The first toggle of each group is the default when it starts on.
        if (type_toggles.Count > 0)
        {
            switch_filter_type(type_toggles[0]);
        }
        if (time_toggles.Count > 0)
        {
            switch_filter_time(time_toggles[0]);
        }
        if (order_toggles.Count > 0)
        {
            switch_filter_order(order_toggles[0]);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Active = this;
        searchGeneration++;
        prev_type = "";
        prev_ts = "";
        n_ts = "";
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        searchAgain = false;
        searchGeneration++;
        if (searching)
        {
            Lock(false);
            CloseQueryingStatus();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ClearTiles();
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
    }

    /// <inheritdoc />
    protected override void Update() => StepFilters();

    /// <summary>
    /// The filters' frame step: shows the requested toggle of each group as the only one on, takes over the type,
    /// time and order, sorts again on a new order and searches again on a new type or time.
    /// </summary>
    internal void StepFilters()
    {
        if (requested_type != null)
        {
            ShowOnlyOn(type_toggles, requested_type);
            mod_type = requested_type.SceneObject.Name;
        }
        if (requested_time != null)
        {
            ShowOnlyOn(time_toggles, requested_time);
            string name = requested_time.SceneObject.Name;
            if (!IsUpperInvariantOf(name, n_ts))
            {
                n_ts = name.ToUpperInvariant();
                time_stamp = GetTimeStampForFilter(n_ts);
            }
        }
        if (requested_order != null)
        {
            ShowOnlyOn(order_toggles, requested_order);
            string name = requested_order.SceneObject.Name;
            if (!string.Equals(name, order_sort, StringComparison.Ordinal))
            {
                order_sort = name;
                Resort();
            }
        }
        if (!string.Equals(mod_type, prev_type, StringComparison.Ordinal) || !string.Equals(n_ts, prev_ts, StringComparison.Ordinal))
        {
            prev_type = mod_type;
            prev_ts = n_ts;
            ReSearchDB();
        }
        else if (searchAgain && !searching)
        {
            // A search asked for while the account guard held the panel locked runs once it lets go.
            searchAgain = false;
            ReSearchDB();
        }
    }

    private static void ShowOnlyOn(List<Toggle> group, Toggle chosen)
    {
        for (int i = 0; i < group.Count; i++)
        {
            var toggle = group[i];
            if (toggle != null)
            {
                toggle.IsOn = ReferenceEquals(toggle, chosen);
            }
        }
    }

    // Whether upper is source in upper case (invariant), compared without making the upper-case copy.
    private static bool IsUpperInvariantOf(string source, string upper)
    {
        if (source.Length != upper.Length)
        {
            return false;
        }
        for (int i = 0; i < source.Length; i++)
        {
            if (char.ToUpperInvariant(source[i]) != upper[i])
            {
                return false;
            }
        }
        return true;
    }

    private static void CloseQueryingStatus()
    {
        PlayerNotices.Windows?.CloseStatusIfDisplaying(QueryingText);
    }
}
