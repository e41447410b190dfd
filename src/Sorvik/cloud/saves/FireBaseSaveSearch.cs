using System.Collections;
using System.Globalization;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using UINavigation = Sorvik.Engine.UI.Navigation;

namespace Sorvik.Cloud.Saves;

/// <summary>
/// The shared-save panel of the loaded map: when enabled it queries the visible "SAVE" documents of the map's level
/// id once per map, looks each author up once for the panel's life, keeps the results as <see cref="SaveStruct"/>
/// records in one of seven orders and shows one <see cref="SaveDetails"/> row per save, 75 units apart, linked for
/// controller navigation. Main thread only.
/// </summary>
public sealed partial class FireBaseSaveSearch : Component
{
    /// <summary>Vertical distance between rows, canvas units.</summary>
    public const float RowSpacing = 75f;

    /// <summary>Height the list adds to its rows.</summary>
    public const float ListPadding = 30f;

    /// <summary>The status text shown while a search runs.</summary>
    public const string QueryStatus = "$$query_db...";

    /// <summary>The live panel enabled last, or null (cloud scripts find the rows through it).</summary>
    public static FireBaseSaveSearch? Active { get; private set; }

    /// <summary>Level id whose search last completed.</summary>
    public string searched_uuid = "";

    /// <summary>Level id whose search is in flight; empty when none.</summary>
    public string searching = "";

    /// <summary>The results, in the current order.</summary>
    public List<SaveStruct> saves = new();

    /// <summary>The rows now shown, in the order of <see cref="saves"/>.</summary>
    public readonly List<SaveDetails> spawned_saves = new();

    /// <summary>The ordering: 0 most up votes, 1 most down votes, 2 newest, 3 oldest, 4 name ascending, 5 descending.</summary>
    public int search_order;

    /// <summary>Author profiles already looked up (a stand-by profile for an author without one).</summary>
    public readonly Dictionary<string, Dictionary<string, object?>> author_uuid_to_dict = new(StringComparer.Ordinal);

    /// <summary>The hidden row every row copies; its position is the first row's.</summary>
    public SaveDetails? template;

    /// <summary>The list container the rows go under.</summary>
    public UIRect? content;

    /// <summary>The panel's navigation list.</summary>
    public readonly SaveNavigationList saveDlNav = new();

    /// <summary>The panel's top-most control above the list.</summary>
    public Selectable? defaultTopMost;

    /// <summary>The panel's bottom-most control below the list.</summary>
    public Selectable? defaultBottomMost;

    /// <summary>The detail panel the rows open.</summary>
    public SaveDownloader? detail;

    /// <summary>The search started last (nobody needs to wait for it; tests and scripts may).</summary>
    public Task LastSearch { get; private set; } = Task.CompletedTask;

    static FireBaseSaveSearch()
    {
        EngineRuntime.RegisterReset(static () => Active = null);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Active = this;
        BeginSearch();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Active, this))
        {
            Active = null;
        }
    }

    /// <summary>
    /// The enable step: the loaded level's id, unless it is already listed or being searched, starts a new search
    /// with the vote lists refilled from the own profile (empty when none is loaded; the query needs no sign-in).
    /// </summary>
    public void BeginSearch()
    {
        string? levelId = SaveSlots.FindLevelId();
        if (levelId is null || levelId == searched_uuid || levelId == searching)
        {
            return;
        }
        searching = levelId;
        saves.Clear();
        SaveDetails.upvoted.Clear();
        SaveDetails.downvoted.Clear();
        if (FireBaseInitializer.profile is { } own)
        {
            CopyTexts(own, "UPVOTE", SaveDetails.upvoted);
            CopyTexts(own, "DOWNVOTE", SaveDetails.downvoted);
        }
        DestroyRows();
        LastSearch = DBSearch(levelId);
    }

    /// <summary>The ordering buttons: 4 toggles name order, 2 date order, 0 up and down votes; then <see cref="ReOrder"/>.</summary>
    public void SetSearch(int i)
    {
        search_order = i switch
        {
            4 => search_order == 4 ? 5 : 4,
            2 => search_order == 2 ? 3 : 2,
            0 => search_order == 0 ? 1 : 0,
            _ => search_order,
        };
        ReOrder();
    }

    /// <summary>Sorts <see cref="saves"/> by <see cref="search_order"/> (stable) and rebuilds the rows.</summary>
    public void ReOrder()
    {
        // The rows are menu objects: their ids must not shift those of the battle made after them.
        using var presentation = EngineObject.PresentationIds();
        DestroyRows();
        saves = Sorted(saves, search_order);
        var templateRect = template != null ? template.GetComponent<UIRect>() : null;
        var start = templateRect != null ? templateRect.AnchoredPosition : Vector2.Zero;
        float width = templateRect != null ? templateRect.SizeDelta.X : 600f;
        var buttons = new List<Selectable>(saves.Count);
        if (content != null && !content.IsDestroyed)
        {
            for (int k = 0; k < saves.Count; k++)
            {
                var row = BuildRow(content.Transform, width, "Shared " + k.ToString(CultureInfo.InvariantCulture));
                var rect = row.GetComponent<UIRect>()!;
                if (templateRect != null)
                {
                    rect.AnchorMin = templateRect.AnchorMin;
                    rect.AnchorMax = templateRect.AnchorMax;
                    rect.Pivot = templateRect.Pivot;
                    rect.SizeDelta = templateRect.SizeDelta;
                }
                rect.AnchoredPosition = start - new Vector2(0f, RowSpacing * k);
                row.fbss = this;
                row.sd = detail;
                if (detail != null)
                {
                    row.up_t2 = detail.upCount;
                    row.dn_t2 = detail.downCount;
                    row.up_button2 = detail.upColour;
                    row.down_button2 = detail.downColour;
                }
                spawned_saves.Add(row);
                row.Init(saves[k]);
                if (row.button != null)
                {
                    buttons.Add(row.button);
                }
            }
            content.SetSizeWithCurrentAnchors(1, RowSpacing * spawned_saves.Count + ListPadding);
        }
        LinkNavigation(buttons);
    }

    /// <summary>Drops the first record of <paramref name="row"/>'s save after a deletion and lists the rest again, closing the gap.</summary>
    internal void Forget(SaveDetails row)
    {
        for (int i = 0; i < saves.Count; i++)
        {
            if (saves[i].save_uuid == row.s.save_uuid)
            {
                saves.RemoveAt(i);
                break;
            }
        }
        ReOrder();
    }

    /// <summary>
    /// The search of level <paramref name="lvl_save_uuid"/>: the query, then one record per matching document in
    /// answer order, each listed as soon as its author is known. A failed request queues the interpreted error and
    /// "none found"; an unreadable answer queues "$$fail $$saves" with the error and the answer and keeps what was
    /// read. A newer search (another map) makes an older one stop quietly.
    /// </summary>
    public async Task DBSearch(string lvl_save_uuid)
    {
        ArgumentNullException.ThrowIfNull(lvl_save_uuid);
        var windows = PlayerNotices.Windows;
        string query = SaveDocuments.LevelQuery(lvl_save_uuid);
        windows.DisplayUntil(QueryStatus, null);
        string? answer;
        try
        {
            answer = await FireBaseInitializer.DBSearch(query);
        }
        catch (Exception e)
        {
            windows.CloseStatusIfDisplaying(QueryStatus);
            Log.Error("Shared save search failed: " + e);
            FireBaseInitializer.errors.Add(windows.FormatDiagnostic("$$fail $$saves", e));
            EndSearch(lvl_save_uuid);
            return;
        }
        windows.CloseStatusIfDisplaying(QueryStatus);
        if (!IsCurrent(lvl_save_uuid))
        {
            return;
        }
        if (answer is null)
        {
            FireBaseInitializer.errors.Add("$$fail: " + Localizer.Format("$$found_saves", 0));
            EndSearch(lvl_save_uuid);
            return;
        }
        try
        {
            if (!FirebaseHelper.TryParseJson(answer, out object? parsed) || parsed is not IList elements)
            {
                throw new FormatException("The save search answer is not a JSON array.");
            }
            foreach (object? element in elements)
            {
                var document = FirebaseHelper.FlattenFirebaseResponse(element);
                if (!document.ContainsKey("LEVEL_UUID"))
                {
                    continue;
                }
                var record = new SaveStruct { author_uuid = Required(document, "AUTHOR") as string ?? "" };
                if (!author_uuid_to_dict.TryGetValue(record.author_uuid, out var author))
                {
                    author = await FireBaseInitializer.GetProfileOther(record.author_uuid) ?? StandBy(record.author_uuid);
                    if (!IsCurrent(lvl_save_uuid))
                    {
                        return;
                    }
                    author_uuid_to_dict[record.author_uuid] = author;
                }
                document["AUTHOR"] = author;
                if (!author.TryGetValue("NAME", out object? authorName))
                {
                    throw new FormatException("The profile of author " + record.author_uuid + " has no NAME.");
                }
                record.author_name = authorName as string ?? Convert.ToString(authorName, CultureInfo.InvariantCulture) ?? "";
                record.save_uuid = Required(document, "SAVE_UUID") as string ?? "";
                record.lvl_uuid = document["LEVEL_UUID"] as string ?? "";
                record.lvl_content = Required(document, "SAVE_CONTENT") as string ?? "";
                record.desc = Required(document, "DESC") as string ?? "";
                record.save_name = Required(document, "NAME") as string ?? "";
                if (Required(document, "PUBLISH_DATE") is not DateTime published)
                {
                    throw new FormatException("The shared save " + record.save_uuid + " has no PUBLISH_DATE date.");
                }
                record.publish_timestamp = new DateTimeOffset(DateTime.SpecifyKind(published, DateTimeKind.Utc)).ToUnixTimeSeconds();
                record.up = int.Parse(TextOf(Required(document, "RATING_UP")), NumberStyles.Integer, CultureInfo.InvariantCulture);
                record.down = int.Parse(TextOf(Required(document, "RATING_DOWN")), NumberStyles.Integer, CultureInfo.InvariantCulture);
                record.Recount();
                saves.Add(record);
                ReOrder();
            }
            searched_uuid = lvl_save_uuid;
            ReOrder();
            searching = "";
        }
        catch (Exception e) when (e is FormatException or OverflowException or KeyNotFoundException or InvalidCastException)
        {
            Log.Error("Shared save search answer unreadable: " + e);
            FireBaseInitializer.errors.Add(windows.FormatDiagnostic("$$fail $$saves", e + "\n\nSave search response:\n" + answer));
            Log.Warning("Save search response could not be parsed: " + windows.SanitizeDiagnostic(answer));
            EndSearch(lvl_save_uuid);
        }
    }

    /// <summary>The records in order <paramref name="order"/>; equal keys keep their order.</summary>
    public static List<SaveStruct> Sorted(List<SaveStruct> records, int order)
    {
        var indexed = new (SaveStruct Save, int Index)[records.Count];
        for (int i = 0; i < indexed.Length; i++)
        {
            indexed[i] = (records[i], i);
        }
        var culture = CultureInfo.CurrentCulture.CompareInfo;
        Array.Sort(indexed, (a, b) =>
        {
            int c = order switch
            {
                1 => b.Save.down.CompareTo(a.Save.down),
                2 => b.Save.publish_timestamp.CompareTo(a.Save.publish_timestamp),
                3 => a.Save.publish_timestamp.CompareTo(b.Save.publish_timestamp),
                4 => culture.Compare(a.Save.save_name, b.Save.save_name, CompareOptions.None),
                5 => culture.Compare(b.Save.save_name, a.Save.save_name, CompareOptions.None),
                _ => b.Save.up.CompareTo(a.Save.up),
            };
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        var sorted = new List<SaveStruct>(indexed.Length);
        for (int i = 0; i < indexed.Length; i++)
        {
            sorted.Add(indexed[i].Save);
        }
        return sorted;
    }

    // The profile listed for an author who has none.
    private static Dictionary<string, object?> StandBy(string authorId) => new()
    {
        ["DESCRIPTION"] = "UNKOWN " + authorId,
        ["IMAGE"] = "",
        ["JOIN_TIME"] = 0L,
        ["NAME"] = authorId,
        ["SUBSCRIPTIONS"] = new List<object?>(),
        ["UPLOADS"] = new List<object?>(),
    };

    private bool IsCurrent(string levelId) => !IsDestroyed && searching == levelId;

    private void EndSearch(string levelId)
    {
        if (searching == levelId)
        {
            searching = "";
        }
    }

    private static object? Required(Dictionary<string, object?> document, string name) =>
        document.TryGetValue(name, out object? value)
            ? value
            : throw new FormatException("The shared save document has no " + name + " field.");

    private static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    private static void CopyTexts(Dictionary<string, object?> profile, string name, List<string> into)
    {
        if (profile.TryGetValue(name, out object? value) && value is IList entries)
        {
            foreach (object? entry in entries)
            {
                into.Add(TextOf(entry));
            }
        }
    }

    private void DestroyRows()
    {
        for (int i = 0; i < spawned_saves.Count; i++)
        {
            var row = spawned_saves[i];
            if (row != null && !row.IsDestroyed)
            {
                DestroyImmediate(row.SceneObject);
            }
        }
        spawned_saves.Clear();
        saveDlNav.RemoveDestroyed();
    }

    // Up and down between the rows, to the panel's top-most and bottom-most controls at the ends; the controls
    // that led up to the top-most one lead up to the last row first, the top-most one leads down to the first row.
    private void LinkNavigation(List<Selectable> buttons)
    {
        for (int k = 0; k < buttons.Count; k++)
        {
            saveDlNav.Add(buttons[k],
                new[] { k > 0 ? buttons[k - 1] : defaultTopMost },
                new[] { k < buttons.Count - 1 ? buttons[k + 1] : defaultBottomMost });
        }
        if (buttons.Count > 0 && defaultTopMost != null)
        {
            var fresh = new HashSet<Selectable>(buttons);
            foreach (var entry in saveDlNav.entries)
            {
                if (entry.up.Contains(defaultTopMost) && !fresh.Contains(entry.control))
                {
                    entry.up.Clear();
                    entry.up.Add(buttons[^1]);
                    entry.up.Add(defaultTopMost);
                }
                if (ReferenceEquals(entry.control, defaultTopMost))
                {
                    entry.down.Clear();
                    entry.down.Add(buttons[0]);
                    entry.down.Add(defaultBottomMost);
                }
            }
        }
        saveDlNav.Apply();
    }
}

/// <summary>
/// A panel's controller navigation: per control its up and down neighbours in order of preference; the first that
/// still exists, is active and can be used is the one a move goes to. Left and right keep what the control had.
/// </summary>
public sealed class SaveNavigationList
{
    /// <summary>One control with its neighbour lists.</summary>
    public sealed class Entry
    {
        public Selectable control = null!;
        public readonly List<Selectable?> up = new();
        public readonly List<Selectable?> down = new();
    }

    /// <summary>The entries, oldest first.</summary>
    public readonly List<Entry> entries = new();

    /// <summary>Adds (or replaces) the entry of <paramref name="control"/>.</summary>
    public Entry Add(Selectable control, IEnumerable<Selectable?> up, IEnumerable<Selectable?> down)
    {
        entries.RemoveAll(e => ReferenceEquals(e.control, control));
        var entry = new Entry { control = control };
        entry.up.AddRange(up);
        entry.down.AddRange(down);
        entries.Add(entry);
        return entry;
    }

    /// <summary>The entry of <paramref name="control"/>, or null.</summary>
    public Entry? Find(Selectable? control) => entries.Find(e => ReferenceEquals(e.control, control));

    /// <summary>Forgets the entries of destroyed controls.</summary>
    public void RemoveDestroyed() => entries.RemoveAll(e => e.control is null || e.control.IsDestroyed);

    /// <summary>Writes each entry's first usable neighbours into its control's navigation.</summary>
    public void Apply()
    {
        foreach (var entry in entries)
        {
            if (entry.control is null || entry.control.IsDestroyed)
            {
                continue;
            }
            var old = entry.control.Navigation;
            entry.control.Navigation = UINavigation.Explicit(FirstUsable(entry.up), FirstUsable(entry.down), old.SelectOnLeft, old.SelectOnRight);
        }
    }

    private static Selectable? FirstUsable(List<Selectable?> candidates)
    {
        foreach (var c in candidates)
        {
            if (c is not null && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }
}
