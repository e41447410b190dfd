/*
 * Builds the shared-save screens of the battle save menus in code and wires them together. Attach
 * is the entry point: it creates the detail panel first, then the search panel that keeps a
 * reference to it, then the upload form with its paste exporter, and finally publishes the form as
 * the active uploader. Rows come from BuildRow, which also makes the hidden template the search
 * panel keeps. ExportEntry is the other way in: a load-menu entry calls it, and it reaches the
 * form through SaveUploader.Active, so Attach has to run before an export can open anything.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using UINavigation = Sorvik.Engine.UI.Navigation;
using Sorvik.UI;

namespace Sorvik.Cloud.Saves;

public sealed partial class FireBaseSaveSearch
{
    /// <summary>Height of a row, canvas units.</summary>
    public const float RowHeight = 64f;

    /// <summary>
    /// Panel sizes in canvas units. BuildPanel derives its list height from this one, so the list
    /// takes up a change of height by itself.
    /// </summary>
    private static readonly Vector2 panelSize = new(760f, 520f);
    /// <summary>
    /// The contents are stacked from the top while the lower buttons hang from the bottom, so the
    /// height must cover 2 paddings, 4 spacings, 3 button heights and 210 units of heading, author
    /// and description (48 + 32 + 130).
    /// </summary>
    private static readonly Vector2 detailSize = new(700f, 460f);
    /// <summary>
    /// Stacked the same way as the detail panel but without a vote row: 2 paddings, 3 spacings, 2
    /// button heights and the same 210 units have to fit.
    /// </summary>
    private static readonly Vector2 uploadSize = new(700f, 480f);
    /// <summary>
    /// Shared by the rows and the detail panel. Widening it narrows each row's title by twice the
    /// increase.
    /// </summary>
    private const float countWidth = 110f;

    // The vote colourers' base and accent colours.
    private static readonly Color voteBase = UITheme.Control;
    /// <summary>
    /// VoteButton adds the base colour first and this one second, so the accent sits at index 1 of
    /// the colourer's list.
    /// </summary>
    private static readonly Color voteAccent = UITheme.Accent;

    /// <summary>
    /// Builds a row under <paramref name="parent"/>: the title button that opens the details, then the up and down
    /// count buttons that vote, anchored to the top of the parent and hidden until <see cref="SaveDetails.Init"/>.
    /// </summary>
    public static SaveDetails BuildRow(Transform parent, float width, string name = "SharedSave")
    {
        var rowRect = UIBuilder.Rect(parent, name);
        rowRect.Place(new Vector2(0.5f, 1f), new Vector2(width, RowHeight), Vector2.Zero);
        rowRect.SceneObject.SetActive(false);
        // The component is added before the buttons because their click handlers are bound to this
        // instance.
        var row = rowRect.SceneObject.AddComponent<SaveDetails>();

        // Buttons are 64 - 8 = 56 units high, which leaves 4 units above and below when centred in
        // the row. The title takes what remains after two count buttons and one spacing for each.
        var countSize = new Vector2(countWidth, RowHeight - 8f);
        float titleWidth = width - 2f * (countWidth + UITheme.Spacing);
        var open = UIBuilder.Button(rowRect.Transform, "", row.OpenDetails, size: new Vector2(titleWidth, RowHeight - 8f), name: "Open");
        open.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(titleWidth, RowHeight - 8f), Vector2.Zero, new Vector2(0f, 0.5f));
        if (open.Label is { } label)
        {
            label.Alignment = TextAnchor.MiddleLeft;
            label.FontStyle = FontStyle.Normal;
            // Titles are other players' text: shown literally.
            label.RichText = false;
        }
        // VoteButton anchors to the right edge, so Up moves left by one count width plus a
        // spacing, and Down stays flush with the edge.
        var up = VoteButton(rowRect.Transform, row.RatingUp, countSize, new Vector2(-(countWidth + UITheme.Spacing), 0f), "Up", out var upColour);
        var down = VoteButton(rowRect.Transform, row.RatingDown, countSize, Vector2.Zero, "Down", out var downColour);
        // The arguments run up, down, left, right. Only the sideways chain title, Up, Down is set
        // here; the vertical links stay null because a row does not know its neighbours.
        open.Navigation = UINavigation.Explicit(null, null, null, up);
        up.Navigation = UINavigation.Explicit(null, null, open, down);
        down.Navigation = UINavigation.Explicit(null, null, up, null);

        row.title = open.Label;
        row.button = open;
        row.up_t = up.Label;
        row.dn_t = down.Label;
        // These two fields take the colour components, not the buttons themselves.
        row.up_button1 = upColour;
        row.down_button1 = downColour;
        return row;
    }

    /// <summary>
    /// Builds the map's shared-save views into the battle save menus of the scene being built: the shared-save
    /// panel (opened from the load dialog), its detail panel and the upload form with the paste export. Their
    /// objects take presentation ids, so the battle's ids stay as they were.
    /// </summary>
    public static FireBaseSaveSearch Attach(BattleSaveMenus menus)
    {
        ArgumentNullException.ThrowIfNull(menus);
        // The scope lasts until the method returns, so it must open before the first object is
        // created; the button added to the load dialog is covered too.
        using var presentation = EngineObject.PresentationIds();
        var root = menus.SceneObject.Transform;
        var holder = UIBuilder.Rect(root, "SharedSaves");
        holder.Stretch();

        // The detail panel must exist before the search panel, which stores it as its detail view.
        var detail = BuildDetail(holder.Transform);
        var search = BuildPanel(holder.Transform, detail);
        var uploader = BuildUploader(holder.Transform, out var paste);

        // The load dialog gets the button that opens the panel, next to its close button.
        var loadPanel = menus.loadDialog != null ? menus.loadDialog.loadButtonUI?.Transform.Find("LoadPanel") : null;
        // The panel is looked up by its object name. Without a load dialog, its button UI or a
        // child called LoadPanel, the views are still built but get no opening button.
        if (loadPanel != null)
        {
            var size = new Vector2(220f, UITheme.ButtonHeight);
            var open = UIBuilder.Button(loadPanel, "$$shared_saves", () => Open(search), size: size, name: "SharedSaves");
            open.UIRect.Place(new Vector2(0f, 0f), size, new Vector2(UITheme.Padding, UITheme.Padding), new Vector2(0f, 0f));
            Localize(open.Label);
        }
        // ExportEntry finds the form only through SaveUploader.Active, so this call is what
        // connects the load menu's export buttons to it.
        SaveUploader.MakeActive(uploader);
        holder.SceneObject.AddComponent<SharedSaveViews>().uploader = uploader;
        search.uploader = uploader;
        // ExportEntry asks the active search for this exporter before it looks on the form itself.
        search.paste = paste;
        return search;
    }

    /// <summary>The upload form of this map (export buttons of the load menu open it).</summary>
    public SaveUploader? uploader;

    /// <summary>The paste exporter of the upload form.</summary>
    public SaveExportPastebin? paste;

    /// <summary>
    /// The export button of load-menu entry <paramref name="row"/>: the entry's export handler, found or added on
    /// its button, pressed with this map's upload form.
    /// </summary>
    public static void ExportEntry(LoadLevelContent row)
    {
        ArgumentNullException.ThrowIfNull(row);
        // The handler lives on the export button, or on the entry itself when it has no button.
        // The same choice on each press lets the lookup below find the handler added earlier
        // instead of adding a second one.
        var holder = row.exportSaveButton != null ? row.exportSaveButton.SceneObject : row.SceneObject;
        var click = holder.GetComponent<ExportSaveButtonClick>();
        if (click is null)
        {
            // This scope covers only the creation of the handler and ends with the branch.
            using var presentation = EngineObject.PresentationIds();
            click = holder.AddComponent<ExportSaveButtonClick>();
        }
        // All three targets are set again on each press, because a reused handler could otherwise
        // still point at an earlier form.
        click.llc = row;
        click.su = SaveUploader.Active;
        // Falls back to the exporter on the form's own object, which works because BuildUploader
        // adds both components to the same panel. With neither found it is null, and Click then
        // leaves the paste control alone.
        click.paste = Active?.paste ?? (SaveUploader.Active != null ? SaveUploader.Active.GetComponent<SaveExportPastebin>() : null);
        // Click checks the client and the sign-in first, so those errors are queued even when
        // there is no form; a missing form then ends the click without opening anything.
        click.Click();
    }

    /// <summary>
    /// Shows the search panel and gives it the selection for keyboard or pad use. An already open
    /// panel is left alone, so the player's current selection is not moved.
    /// </summary>
    private static void Open(FireBaseSaveSearch search)
    {
        var panel = search.SceneObject;
        if (panel.ActiveSelf)
        {
            return;
        }
        panel.SetActive(true);
        // Prefers the first listed save's title button; with an empty list it takes the top
        // control, which BuildPanel sets to the vote ordering button.
        var target = search.spawned_saves.Count > 0 ? search.spawned_saves[0].button : search.defaultTopMost;
        if (target != null)
        {
            EventSystem.Current?.SetSelected(target.SceneObject);
        }
    }

    /// <summary>
    /// Builds the search panel: ordering buttons on top, the scrolling list in the middle, and a
    /// strip one button high at the bottom. The search component is created first because the
    /// ordering buttons' handlers capture it.
    /// </summary>
    private static FireBaseSaveSearch BuildPanel(Transform parent, SaveDownloader detail)
    {
        var panel = AccountView.PopupPanel(parent, panelSize, "SharedSavePanel", "$$shared_saves", out var close);
        var search = panel.SceneObject.AddComponent<FireBaseSaveSearch>();
        float inner = panelSize.X - 2f * UITheme.Padding;

        // The three ordering buttons under the heading.
        var sortSize = new Vector2((inner - 2f * UITheme.Spacing) / 3f, UITheme.ButtonHeight);
        var byVotes = SortButton(panel.Transform, "$$sort_votes", () => search.SetSearch(0), sortSize, 0, "SortVotes");
        var byDate = SortButton(panel.Transform, "$$sort_date", () => search.SetSearch(2), sortSize, 1, "SortDate");
        var byName = SortButton(panel.Transform, "$$sort_name", () => search.SetSearch(4), sortSize, 2, "SortName");

        // What is left of the panel height after both paddings, the 48 unit heading, the ordering
        // row, the bottom strip and the three spacings between these bands.
        float listHeight = panelSize.Y - 2f * UITheme.Padding - 48f - 2f * UITheme.ButtonHeight - 3f * UITheme.Spacing;
        var listSize = new Vector2(inner, listHeight);
        var scroll = UIBuilder.ScrollView(panel.Transform, listSize, out var content, "SharedSaveList");
        scroll.UIRect.Place(new Vector2(0.5f, 0f), listSize, new Vector2(0f, UITheme.Padding + UITheme.ButtonHeight + UITheme.Spacing), new Vector2(0.5f, 0f));
        // The panel places its rows itself, 75 units apart.
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        // Both layout components are destroyed at once, not deferred, so neither is still there to
        // move the template added next.
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());
        var template = BuildRow(content.Transform, inner - 24f, "Template");
        // With rows 75 apart and 64 high this gives -(11 * 0.5) - 4 = -9.5: half the gap between
        // rows plus a 4 unit margin below the top of the content.
        template.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0f, -(RowSpacing - RowHeight) * 0.5f - 4f);

        byVotes.Navigation = UINavigation.Explicit(null, close, null, byDate);
        byDate.Navigation = UINavigation.Explicit(null, close, byVotes, byName);
        byName.Navigation = UINavigation.Explicit(null, close, byDate, null);
        // Down from any ordering button leads to close, but up from close can name only one
        // target, so it returns to the vote ordering.
        close.Navigation = UINavigation.Explicit(byVotes, null, null, null);
        search.template = template;
        search.content = content;
        search.detail = detail;
        search.defaultTopMost = byVotes;
        search.defaultBottomMost = close;
        // Registers each control with its upward and downward neighbours. These lists repeat the
        // vertical links set above, so change both together.
        search.saveDlNav.Add(byVotes, System.Array.Empty<Selectable?>(), new Selectable?[] { close });
        search.saveDlNav.Add(byDate, System.Array.Empty<Selectable?>(), new Selectable?[] { close });
        search.saveDlNav.Add(byName, System.Array.Empty<Selectable?>(), new Selectable?[] { close });
        search.saveDlNav.Add(close, new Selectable?[] { byVotes }, System.Array.Empty<Selectable?>());
        // Closing only hides the panel, so Open can show the same instance again.
        close.OnClick.Set(() => panel.SceneObject.SetActive(false));
        return search;
    }

    /// <summary>
    /// Builds the detail panel from the top down, with the store and delete buttons fixed to the
    /// bottom edge, and hands its controls to the SaveDownloader.
    /// </summary>
    private static SaveDownloader BuildDetail(Transform parent)
    {
        var panel = AccountView.PopupPanel(parent, detailSize, "SharedSaveDetail", "$$shared_save", out var close);
        var detail = panel.SceneObject.AddComponent<SaveDownloader>();
        float inner = detailSize.X - 2f * UITheme.Padding;
        // Running offset from the panel's top edge, negative downwards. It starts below the 48
        // unit heading, and each block then subtracts its own height plus a spacing.
        float y = -(UITheme.Padding + 48f + UITheme.Spacing);

        var author = UIBuilder.Label(panel.Transform, "", UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(inner, 32f), "Author");
        author.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(inner, 32f), new Vector2(0f, y), new Vector2(0.5f, 1f));
        author.RichText = false;
        author.Color = UITheme.TextMuted;
        y -= 32f + UITheme.Spacing;
        var title = ReadOnlyField(panel.Transform, inner, new Vector2(0f, y), "Title");
        y -= UITheme.ButtonHeight + UITheme.Spacing;
        var desc = ReadOnlyField(panel.Transform, inner, new Vector2(0f, y), "Description");
        // ReadOnlyField makes fields one button high, so the description is enlarged afterwards.
        // The subtraction below must use the same 130, or the vote buttons would overlap it or
        // leave a gap.
        desc.UIRect.SizeDelta = new Vector2(inner, 130f);
        y -= 130f + UITheme.Spacing;

        var countSize = new Vector2(countWidth, UITheme.ButtonHeight);
        var up = VoteButton(panel.Transform, detail.VoteUp, countSize, Vector2.Zero, "Up", out var upColour);
        // Replaces the right-edge placement VoteButton gave, since here the counts start at the
        // left under the description.
        up.UIRect.Place(new Vector2(0f, 1f), countSize, new Vector2(UITheme.Padding, y), new Vector2(0f, 1f));
        var down = VoteButton(panel.Transform, detail.VoteDown, countSize, Vector2.Zero, "Down", out var downColour);
        down.UIRect.Place(new Vector2(0f, 1f), countSize, new Vector2(UITheme.Padding + countWidth + UITheme.Spacing, y), new Vector2(0f, 1f));

        var buttonSize = new Vector2(200f, UITheme.ButtonHeight);
        var store = UIBuilder.Button(panel.Transform, "$$store_save", detail.SaveToLocal, primary: true, size: buttonSize, name: "Store");
        store.UIRect.Place(new Vector2(0f, 0f), buttonSize, new Vector2(UITheme.Padding, UITheme.Padding), new Vector2(0f, 0f));
        Localize(store.Label);
        var delete = UIBuilder.Button(panel.Transform, "$$delete", detail.Delete, size: buttonSize, name: "Delete");
        delete.UIRect.Place(new Vector2(0.5f, 0f), buttonSize, new Vector2(0f, UITheme.Padding), new Vector2(0.5f, 0f));
        Localize(delete.Label);
        if (delete.Label is { } deleteLabel)
        {
            deleteLabel.Color = UITheme.Danger;
        }
        // Starts hidden; the downloader receives the button as del_button.
        delete.SceneObject.SetActive(false);
        close.OnClick.Set(() => panel.SceneObject.SetActive(false));

        detail.Author = author;
        detail.Title = title;
        detail.Desc = desc;
        detail.b = store;
        detail.del_button = delete;
        detail.upCount = up.Label;
        detail.downCount = down.Label;
        detail.upColour = upColour;
        detail.downColour = downColour;
        return detail;
    }

    /// <summary>
    /// Builds the upload form and, on the same panel object, the paste exporter. Sharing the object
    /// matters, because ExportEntry can look the exporter up from the uploader.
    /// </summary>
    private static SaveUploader BuildUploader(Transform parent, out SaveExportPastebin paste)
    {
        var panel = AccountView.PopupPanel(parent, uploadSize, "SaveUpload", "$$share_save", out var close);
        var uploader = panel.SceneObject.AddComponent<SaveUploader>();
        uploader.form = panel.SceneObject;
        float inner = uploadSize.X - 2f * UITheme.Padding;
        float y = -(UITheme.Padding + 48f + UITheme.Spacing);

        var author = UIBuilder.Label(panel.Transform, "", UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(inner, 32f), "Author");
        author.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(inner, 32f), new Vector2(0f, y), new Vector2(0.5f, 1f));
        author.RichText = false;
        author.Color = UITheme.TextMuted;
        y -= 32f + UITheme.Spacing;
        var title = UIBuilder.InputField(panel.Transform, "$$save_title", "", inner, "Title");
        title.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(inner, UITheme.ButtonHeight), new Vector2(0f, y), new Vector2(0.5f, 1f));
        title.CharacterLimit = 64;
        // The cast gives null when the placeholder is not a Label, and Localize ignores null.
        Localize(title.Placeholder as Label);
        // Runs on each change of the text, so the title is checked while the player types and not
        // only on upload.
        title.OnValueChanged.AddListener(_ => uploader.FixInputTitle());
        y -= UITheme.ButtonHeight + UITheme.Spacing;
        var desc = UIBuilder.InputField(panel.Transform, "$$save_description", "", inner, "Description");
        desc.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(inner, 130f), new Vector2(0f, y), new Vector2(0.5f, 1f));
        desc.CharacterLimit = 512;
        Localize(desc.Placeholder as Label);
        desc.OnValueChanged.AddListener(_ => uploader.FixInputDesc());

        var buttonSize = new Vector2(200f, UITheme.ButtonHeight);
        var upload = UIBuilder.Button(panel.Transform, "$$save_upload", uploader.Upload, primary: true, size: buttonSize, name: "Upload");
        upload.UIRect.Place(new Vector2(0f, 0f), buttonSize, new Vector2(UITheme.Padding, UITheme.Padding), new Vector2(0f, 0f));
        Localize(upload.Label);
        // Starts disabled, and nothing in this method enables it; the uploader gets the button as
        // b.
        upload.Interactable = false;

        // The paste export and its status frame (frame → panel → label), hidden until an export runs.
        paste = panel.SceneObject.AddComponent<SaveExportPastebin>();
        var exporter = paste;
        var toPaste = UIBuilder.Button(panel.Transform, "$$export_paste", exporter.UploadToPB, size: buttonSize, name: "ExportPaste");
        toPaste.UIRect.Place(new Vector2(0.5f, 0f), buttonSize, new Vector2(0f, UITheme.Padding), new Vector2(0.5f, 0f));
        Localize(toPaste.Label);
        var frame = UIBuilder.Rect(panel.Transform, "PasteStatus");
        frame.Stretch();
        var statusPanel = UIBuilder.Panel(frame.Transform, new Vector2(inner, 260f), "StatusPanel");
        statusPanel.Color = UITheme.PanelRaised;
        var status = UIBuilder.Label(statusPanel.Transform, "", UITheme.BodySize, TextAnchor.UpperLeft, new Vector2(inner - 2f * UITheme.Padding, 220f), "Status");
        status.RichText = false;
        status.Wrap = true;
        frame.SceneObject.SetActive(false);
        // The exporter is given only the label and no reference to the frame, so keep the nesting
        // of frame, panel and label intact.
        exporter.saveUploaderStatus = status;

        close.OnClick.Set(() => panel.SceneObject.SetActive(false));
        uploader.author = author;
        uploader.title_input = title;
        uploader.desc_input = desc;
        uploader.b = upload;
        return uploader;
    }

    /// <summary>
    /// Builds a count button with its colourer. It is anchored to the middle of the parent's right
    /// edge, so a negative x offset moves it left; callers wanting another spot place it again.
    /// </summary>
    private static Button VoteButton(Transform parent, Action onClick, Vector2 size, Vector2 offset, string name, out vote_button_color_swap colour)
    {
        var button = UIBuilder.Button(parent, "", onClick, size: size, name: name);
        button.UIRect.Place(new Vector2(1f, 0.5f), size, offset, new Vector2(1f, 0.5f));
        colour = button.SceneObject.AddComponent<vote_button_color_swap>();
        // Order matters: the base colour becomes index 0 and the accent index 1.
        colour.colors.Add(voteBase);
        colour.colors.Add(voteAccent);
        colour.b = button;
        colour.t = button.Label;
        return button;
    }

    /// <summary>
    /// Builds one button of the ordering row, with columns counted from 0 at the left.
    /// </summary>
    private static Button SortButton(Transform parent, string text, Action onClick, Vector2 size, int column, string name)
    {
        var button = UIBuilder.Button(parent, text, onClick, size: size, name: name);
        // Each column moves right by one button and one spacing. Column 2 ends at the padding plus
        // three widths and two spacings, which is exactly the panel's right padding edge.
        float x = UITheme.Padding + column * (size.X + UITheme.Spacing);
        button.UIRect.Place(new Vector2(0f, 1f), size, new Vector2(x, -(UITheme.Padding + 48f + UITheme.Spacing)), new Vector2(0f, 1f));
        Localize(button.Label);
        return button;
    }

    /// <summary>
    /// Makes a one-button-high field, centred under the parent's top edge, that displays text
    /// without letting the player edit it.
    /// </summary>
    private static InputField ReadOnlyField(Transform parent, float width, Vector2 offset, string name)
    {
        var field = UIBuilder.InputField(parent, "", "", width, name);
        field.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(width, UITheme.ButtonHeight), offset, new Vector2(0.5f, 1f));
        field.Interactable = false;
        return field;
    }

    /// <summary>
    /// Adds the translation component to a label whose text is a "$$" key; a null label is skipped.
    /// Counts, authors and save titles are not passed here, since they are not keys.
    /// </summary>
    private static void Localize(Label? label) => label?.SceneObject.AddComponent<DynamicTranslation>();
}
