/*
 * Builds the mod browser's interface in code and wires it to one FireBaseModSearch. BuildContent
 * makes the filter rows, the tile slots and the page row, and stores what it makes in that
 * object's lists and fields, which the rest of the class then works with. A toggle click goes
 * through the callback set in AddToggle to the matching switch_filter method, the page buttons
 * call PrevPage and NextPage, and the end of a tag edit calls Resort. The lists are appended to
 * and not cleared first, so building twice for the same object would leave duplicate toggles,
 * slots and selectables.
 */
using System.Numerics;
using Sorvik.Cloud.Mods;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.Cloud;

public sealed partial class FireBaseModSearch
{
    /// <summary>The size the download panel takes to hold the browser.</summary>
    public static readonly Vector2 PanelSize = new(980f, 620f);

    /// <summary>The tile slots of a page: four columns, two rows.</summary>
    public const int Columns = 4;

    /// <summary>The rows of tile slots of a page.</summary>
    public const int Rows = 2;

    /// <summary>The size of one tile.</summary>
    public static readonly Vector2 TileSize = new(220f, 160f);

    /// <summary>
    /// Used both across and down, in the grid's size and in the slot offsets; the two formulas must
    /// keep using the same gap or the slots drift off the grid's centre.
    /// </summary>
    private const float TileGap = 10f;
    private const float FilterRowHeight = 34f;
    private const float FilterLabelWidth = 120f;
    /// <summary>
    /// Bounded by the longest rows, which hold five toggles: 120 for the heading, 5 * 158 for the
    /// toggles and 4 * 4 for the gaps make 926 of the 940 units of ContentSize.X. A wider toggle or
    /// a sixth one would run past the content's edge.
    /// </summary>
    private const float FilterToggleWidth = 158f;
    private static readonly Vector2 ContentSize = new(940f, 480f);
    private static readonly Color UpColor = new(0.42f, 0.82f, 0.45f, 1f);
    private static readonly Color DownColor = new(0.90f, 0.38f, 0.33f, 1f);

    /// <summary>
    /// The toggle of any filter group whose name is <paramref name="name"/> (ordinal); null when there is none.
    /// Switching it on is what the player's click does.
    /// </summary>
    public Toggle? FindToggle(string name)
    {
        // The groups are searched in the order type, time, order, so if two groups held the same
        // name the earlier one would win.
        return Find(type_toggles, name) ?? Find(time_toggles, name) ?? Find(order_toggles, name);

        static Toggle? Find(List<Toggle> group, string name)
        {
            for (int i = 0; i < group.Count; i++)
            {
                // Null entries are skipped, and the comparison is case-sensitive: "day" does not
                // find "DAY".
                if (group[i] != null && string.Equals(group[i].SceneObject.Name, name, StringComparison.Ordinal))
                {
                    return group[i];
                }
            }
            return null;
        }
    }

    /// <summary>
    /// Builds the browser's content into the download panel <paramref name="panel"/> (which it enlarges to
    /// <see cref="PanelSize"/>): the type, time and order toggles with the tag field, eight tile slots with the
    /// hidden tile template, and the page row. Returns the content's object (the result area the guard shows).
    /// </summary>
    public static SceneObject BuildContent(FireBaseModSearch search, UIRect panel)
    {
        ArgumentNullException.ThrowIfNull(search);
        ArgumentNullException.ThrowIfNull(panel);
        // The scope stays open until the method returns, so it covers every object built below.
        using var presentation = EngineObject.PresentationIds();
        panel.SizeDelta = PanelSize;
        var content = UIBuilder.Rect(panel.Transform, "SearchContent");
        content.Place(new Vector2(0.5f, 0.5f), ContentSize, new Vector2(0f, -2f));

        // Row positions are row centres measured from the content's centre, with y growing
        // upwards. The first is 240 - 17 = 223, which puts the row's upper edge on the content's;
        // the next two sit 38 lower each, at 185 and 147.
        float top = ContentSize.Y * 0.5f - FilterRowHeight * 0.5f;
        var typeRow = FilterRow(content.Transform, "TypeFilters", "$$browse_type", top);
        AddToggle(search, typeRow, search.type_toggles, LevelType, "$$browse_maps", 0, static (s, t) => s.switch_filter_type(t));
        AddToggle(search, typeRow, search.type_toggles, LanguageType, "$$browse_languages", 1, static (s, t) => s.switch_filter_type(t));
        var tags = UIBuilder.InputField(typeRow, "$$browse_tags", "", 300f, "Tags");
        tags.UIRect.Place(new Vector2(1f, 0.5f), new Vector2(300f, FilterRowHeight), Vector2.Zero, new Vector2(1f, 0.5f));
        tags.CharacterLimit = 200;
        // The cast gives null when the placeholder is not a Label, and Localize then does nothing.
        Localize(tags.Placeholder as Label);
        search.selectables.Add(tags);
        var editor = tags.SceneObject.AddComponent<TagEditor>();
        editor.TagInput = tags;
        search.te = editor;
        // Fix runs first so that Resort works with the text as Fix leaves it. No new search is
        // started, since BuildModQuery has no tag condition and the same answer would come back.
        tags.OnEndEdit.AddListener(_ =>
        {
            editor.Fix();
            search.Resort();
        });

        var timeRow = FilterRow(content.Transform, "TimeFilters", "$$browse_time", top - (FilterRowHeight + 4f));
        // DAY, WEEK, MONTH and YEAR are the exact texts GetTimeStampForFilter knows. ALL is not
        // among them, so as a filter it yields an empty time stamp and the query gets no lower
        // date bound.
        AddToggle(search, timeRow, search.time_toggles, "ALL", "$$browse_any_time", 0, static (s, t) => s.switch_filter_time(t));
        AddToggle(search, timeRow, search.time_toggles, "DAY", "$$browse_day", 1, static (s, t) => s.switch_filter_time(t));
        AddToggle(search, timeRow, search.time_toggles, "WEEK", "$$browse_week", 2, static (s, t) => s.switch_filter_time(t));
        AddToggle(search, timeRow, search.time_toggles, "MONTH", "$$browse_month", 3, static (s, t) => s.switch_filter_time(t));
        AddToggle(search, timeRow, search.time_toggles, "YEAR", "$$browse_year", 4, static (s, t) => s.switch_filter_time(t));

        var orderRow = FilterRow(content.Transform, "OrderFilters", "$$browse_order", top - 2f * (FilterRowHeight + 4f));
        AddToggle(search, orderRow, search.order_toggles, RelevanceOrder, "$$browse_relevance", 0, static (s, t) => s.switch_filter_order(t));
        AddToggle(search, orderRow, search.order_toggles, NewestOrder, "$$browse_newest", 1, static (s, t) => s.switch_filter_order(t));
        AddToggle(search, orderRow, search.order_toggles, OldestOrder, "$$browse_oldest", 2, static (s, t) => s.switch_filter_order(t));
        AddToggle(search, orderRow, search.order_toggles, HighestOrder, "$$browse_highest", 3, static (s, t) => s.switch_filter_order(t));
        AddToggle(search, orderRow, search.order_toggles, LowestOrder, "$$browse_lowest", 4, static (s, t) => s.switch_filter_order(t));

        var grid = UIBuilder.Rect(content.Transform, "Tiles");
        // Gaps lie only between tiles, hence one fewer than the tiles: 4 * 220 + 3 * 10 = 910 wide
        // and 2 * 160 + 10 = 330 high.
        var gridSize = new Vector2(Columns * TileSize.X + (Columns - 1) * TileGap, Rows * TileSize.Y + (Rows - 1) * TileGap);
        grid.Place(new Vector2(0.5f, 0.5f), gridSize, new Vector2(0f, -45f));
        // Slots are added row by row from the top left, so an index in positions equals row *
        // Columns + column, the number in the slot's name. Swapping the loops would break that
        // match.
        for (int row = 0; row < Rows; row++)
        {
            for (int column = 0; column < Columns; column++)
            {
                var slot = UIBuilder.Rect(grid.Transform, "Slot" + (row * Columns + column));
                // Offsets run from the grid's centre to the slot's centre. Slot 5 is row 1, column
                // 1: x = (1 - 1.5) * 230 = -115 and y = (0.5 - 1) * 170 = -85.
                var at = new Vector2((column - (Columns - 1) * 0.5f) * (TileSize.X + TileGap), ((Rows - 1) * 0.5f - row) * (TileSize.Y + TileGap));
                slot.Place(new Vector2(0.5f, 0.5f), TileSize, at);
                search.positions.Add(slot);
            }
        }
        // The template lives under the grid beside the slots but is not in positions, so it does
        // not count as a slot.
        search.small_mod_template = BuildTile(grid.Transform).SceneObject;

        var pages = UIBuilder.Rect(content.Transform, "Pages");
        pages.Place(new Vector2(0.5f, 0f), new Vector2(360f, 30f), new Vector2(0f, 2f), new Vector2(0.5f, 0f));
        var previous = UIBuilder.Button(pages.Transform, "<", search.PrevPage, size: new Vector2(64f, 30f), name: "PrevPage");
        previous.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(64f, 30f), Vector2.Zero, new Vector2(0f, 0.5f));
        var next = UIBuilder.Button(pages.Transform, ">", search.NextPage, size: new Vector2(64f, 30f), name: "NextPage");
        next.UIRect.Place(new Vector2(1f, 0.5f), new Vector2(64f, 30f), Vector2.Zero, new Vector2(1f, 0.5f));
        var number = UIBuilder.Label(pages.Transform, "0", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(200f, 30f), "PageNumber");
        number.FontStyle = FontStyle.Bold;
        search.selectables.Add(previous);
        search.selectables.Add(next);
        search.pageNumOBJ = number.SceneObject;
        search.page_num = number;
        // The number starts hidden. Its object and its label are kept in separate fields, so
        // visibility and text can be changed independently.
        number.SceneObject.SetActive(false);

        search.search_content = content.SceneObject;
        return content.SceneObject;
    }

    /// <summary>Shrinks a tile label's font so a long text stays inside the tile.</summary>
    private static void FitToTile(Label label)
    {
        // TileLabel turns wrapping off, so a long text cannot continue on a second line and has to
        // shrink instead; MinimumScale sets the floor at 55 percent.
        var fit = label.SceneObject.AddComponent<Sorvik.UI.LabelFit>();
        fit.label = label;
        fit.Margin = 0f;
        fit.MinimumScale = 0.55f;
    }

    /// <summary>
    /// Builds the inactive tile template under <paramref name="parent"/>: a rounded button face with the key image
    /// on top, the title and author below it and the votes along the bottom.
    /// </summary>
    public static ModSmall BuildTile(Transform parent)
    {
        using var presentation = EngineObject.PresentationIds();
        // The face is given no click action here, and it has the same size as a slot, so a tile
        // centred in a slot covers it exactly.
        var face = UIBuilder.Button(parent, "", null, size: TileSize, name: "ModTile");
        face.UIRect.Place(new Vector2(0.5f, 0.5f), TileSize, Vector2.Zero);
        // The button's own caption is not used: the tile has its labels.
        face.Label?.SceneObject.SetActive(false);
        var tile = face.SceneObject.AddComponent<ModSmall>();
        tile.rt = face.UIRect;

        var image = UIBuilder.Rect(face.Transform, "KeyImage").SceneObject.AddComponent<RawImage>();
        image.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(TileSize.X - 12f, 96f), new Vector2(0f, -6f), new Vector2(0.5f, 1f));
        // The image takes no pointer hits, so a click on it still reaches the button face behind
        // it.
        image.RaycastTarget = false;
        tile.img = image;

        // Distances are from the tile's top edge: the image spans 6 to 102, the title 104 to 126,
        // and the author starts at 126. Changing the image's height means moving both labels.
        tile.title = TileLabel(face.Transform, "Title", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(TileSize.X - 12f, 22f), new Vector2(0f, -104f), new Vector2(0.5f, 1f));
        tile.title.FontStyle = FontStyle.Bold;
        tile.author = TileLabel(face.Transform, "Author", UITheme.SmallSize, TextAnchor.MiddleCenter, new Vector2(0.5f, 1f), new Vector2(TileSize.X - 12f, 18f), new Vector2(0f, -126f), new Vector2(0.5f, 1f));
        tile.author.Color = UITheme.TextMuted;
        // Long titles and author names (a user id without a profile) shrink to the tile's width.
        FitToTile(tile.title);
        FitToTile(tile.author);
        tile.up = TileLabel(face.Transform, "Up", UITheme.SmallSize, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(64f, 18f), new Vector2(8f, 5f), Vector2.Zero);
        tile.up.Color = UpColor;
        tile.ratio = TileLabel(face.Transform, "Ratio", UITheme.SmallSize, TextAnchor.MiddleCenter, new Vector2(0.5f, 0f), new Vector2(90f, 18f), new Vector2(0f, 5f), new Vector2(0.5f, 0f));
        tile.down = TileLabel(face.Transform, "Down", UITheme.SmallSize, TextAnchor.MiddleRight, new Vector2(1f, 0f), new Vector2(64f, 18f), new Vector2(-8f, 5f), new Vector2(1f, 0f));
        tile.down.Color = DownColor;
        tile.midColor = UITheme.Text;
        // Deactivated only after all parts are attached; a copy of the template has to be
        // activated before it shows.
        face.SceneObject.SetActive(false);
        return tile;
    }

    /// <summary>
    /// Returns the row's transform as the parent for its controls. The heading fills the first
    /// FilterLabelWidth units from the left, and AddToggle starts its toggles right after it.
    /// </summary>
    private static Transform FilterRow(Transform parent, string name, string heading, float y)
    {
        var row = UIBuilder.Rect(parent, name);
        row.Place(new Vector2(0.5f, 0.5f), new Vector2(ContentSize.X, FilterRowHeight), new Vector2(0f, y));
        var label = UIBuilder.Label(row.Transform, heading, UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(FilterLabelWidth, FilterRowHeight), "Heading");
        label.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(FilterLabelWidth, FilterRowHeight), Vector2.Zero, new Vector2(0f, 0.5f));
        label.FontStyle = FontStyle.Bold;
        Localize(label);
        return row.Transform;
    }

    /// <summary>
    /// The value becomes the toggle's object name, which FindToggle looks up. The index sets both
    /// place and starting state: index 0 starts on, so each group needs exactly one toggle with it.
    /// Left edges are 120 + index * 162, so index 2 starts at 444.
    /// </summary>
    private static void AddToggle(FireBaseModSearch search, Transform row, List<Toggle> group, string value, string text, int index,
        Action<FireBaseModSearch, Toggle> choose)
    {
        // Declared before the call because the callback captures the variable, which stays null
        // until UIBuilder.Toggle returns; the callback must not run earlier. It passes on the
        // toggle itself and drops its own argument.
        Toggle? toggle = null;
        toggle = UIBuilder.Toggle(row, text, index == 0, _ => choose(search, toggle!), FilterToggleWidth, value);
        toggle.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(FilterToggleWidth, FilterRowHeight),
            new Vector2(FilterLabelWidth + index * (FilterToggleWidth + 4f), 0f), new Vector2(0f, 0.5f));
        // Inactive objects are included so that the caption is found even while it is hidden.
        Localize(toggle.GetComponentInChildren<Label>(includeInactive: true));
        group.Add(toggle);
        search.selectables.Add(toggle);
    }

    /// <summary>
    /// Callers pass the same point as anchor and pivot, so the offset is the distance from that
    /// edge of the tile: the down votes at (-8, 5) end 8 units inside the right edge and 5 above
    /// the bottom.
    /// </summary>
    private static Label TileLabel(Transform parent, string name, float size, TextAnchor alignment, Vector2 anchor, Vector2 box, Vector2 at, Vector2 pivot)
    {
        var label = UIBuilder.Label(parent, "", size, alignment, box, name);
        label.UIRect.Place(anchor, box, at, pivot);
        label.RaycastTarget = false;
        label.Wrap = false;
        // Names and authors are other players' texts: shown as typed.
        label.RichText = false;
        return label;
    }

    /// <summary>
    /// Accepts null so that callers can pass the result of a cast or a component lookup unchecked.
    /// </summary>
    private static void Localize(Label? label) => label?.SceneObject.AddComponent<DynamicTranslation>();
}
