/*
 * Constructs the two-tab map menu in code and hands its parts to the presenter. Build creates the
 * presenter first, lays out the tab bar, then stacks two panels in the same body area: the
 * official cards and the installed list with its details card. The builders store their controls
 * in presenter fields, which LoadSelectedPreview, PresentPreview and ReleasePreview later use to
 * swap the picture and its placeholder. The initial state must agree across the builders: official
 * tab marked, official panel active, installed panel hidden.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.App;

public sealed partial class PlainMapMenuPresenter
{
    /// <summary>
    /// Canvas units. Several values are used in two places that must agree: bandHeight sizes the
    /// details band and lifts the placeholder above it, and launchWidth sizes the button and
    /// reserves its room beside the text.
    /// </summary>
    private const float tabWidth = 230f, tabHeight = 40f, listWidth = 430f, bandHeight = 132f, launchWidth = 140f, rowHeight = 44f;

    private static readonly ColorBlock tabColors = new(Color.Clear, UITheme.ControlHover, UITheme.AccentPressed, UITheme.ControlHover,
        UITheme.ControlDisabled, Color.Clear, UITheme.Accent);

    /// <summary>The built-in maps' list, filled from the registered maps.</summary>
    public OfficialMapList? officialList { get; private set; }

    /// <summary>The built-in maps' scroll view (named "MapList").</summary>
    public ScrollView? officialScroll { get; private set; }

    /// <summary>
    /// Builds the two tabs into <paramref name="panel"/> (a panel of <paramref name="panelSize"/> canvas units):
    /// the tab bar along its top, the built-in maps' cards and the installed maps' list with its details card
    /// below, and the presenter on the panel. The built-in maps are listed at once.
    /// </summary>
    public static PlainMapMenuPresenter Build(Transform panel, Vector2 panelSize, string officialListName)
    {
        // Must come before the tabs and the launch button, because their click handlers are bound
        // to this instance. Its control fields are filled step by step below, so it is complete
        // only when Build returns.
        var presenter = panel.SceneObject.AddComponent<PlainMapMenuPresenter>();
        using (EngineObject.PresentationIds())
        {
            panel.SceneObject.AddComponent<ControllerUINav>();
        }
        float pad = UITheme.Padding;
        presenter.officialTab = BuildTab(panel, "$$maps", 0, presenter.ShowOfficial, out var officialMark);
        presenter.modsTab = BuildTab(panel, "$$installed_maps", 1, presenter.ShowMods, out var modsMark);
        presenter.officialTabIndicator = officialMark;
        presenter.modsTabIndicator = modsMark;

        var body = UIBuilder.Rect(panel, "Body");
        // The top inset leaves room for the tab bar and a gap; bodySize below repeats the same
        // insets as numbers for the builders, so change both together.
        body.Stretch(pad, pad, pad, pad + tabHeight + UITheme.Spacing);
        var bodySize = new Vector2(panelSize.X - 2f * pad, panelSize.Y - 2f * pad - tabHeight - UITheme.Spacing);
        BuildOfficial(presenter, body.Transform, bodySize, officialListName);
        BuildInstalled(presenter, body.Transform, bodySize);
        // Only registers the recipe; BuildRow runs when the template creates a row, not here.
        presenter.rowTemplate = new ObjectTemplate("InstalledMapRow", BuildRow);
        return presenter;
    }

    private static Button BuildTab(Transform panel, string text, int index, Action onClick, out SceneObject mark)
    {
        var tab = UIBuilder.Button(panel, text, onClick, size: new Vector2(tabWidth, tabHeight), name: index == 0 ? "OfficialTab" : "InstalledTab");
        // Tabs hang from the panel's top-left corner, the second one tabWidth plus the small
        // spacing further right. The 4 unit lift puts a tab's lower edge at Padding + 36 from the
        // top, while the body starts at Padding + 40 + Spacing.
        tab.UIRect.Place(new Vector2(0f, 1f), new Vector2(tabWidth, tabHeight),
            new Vector2(UITheme.Padding - 12f + index * (tabWidth + UITheme.SpacingSmall), -UITheme.Padding + 4f), new Vector2(0f, 1f));
        tab.Colors = tabColors;
        if (tab.TargetGraphic is Image face)
        {
            face.ShadowSize = 0f;
        }
        // Applies the colours just assigned; the button was built with its default ones.
        tab.RefreshState();
        var label = tab.Label!;
        label.FontSize = 26f;
        label.SceneObject.AddComponent<DynamicTranslation>();
        var bar = UIBuilder.Rect(tab.Transform, "Indicator").SceneObject.AddComponent<Image>();
        bar.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(120f, 3f), new Vector2(0f, 1f), new Vector2(0.5f, 0f));
        bar.Color = UITheme.Accent;
        bar.CornerRadius = 1.5f;
        // Lets clicks on the bar reach the tab beneath it.
        bar.RaycastTarget = false;
        mark = bar.SceneObject;
        // Marks the first tab as selected, matching the panel that starts active.
        mark.SetActive(index == 0);
        return tab;
    }

    private static void BuildOfficial(PlainMapMenuPresenter presenter, Transform body, Vector2 size, string listName)
    {
        var panel = UIBuilder.Rect(body, "OfficialLevels");
        panel.Stretch();
        var list = UIBuilder.ScrollView(panel.Transform, size, out var content, listName);
        list.UIRect.Stretch();
        content.SceneObject.Name = listName + "Content";

        // Parented to the scroll view rather than its content, so it stays out of the column of
        // card rows. Populate shows it only when there are no maps.
        var placeholder = UIBuilder.Label(list.Transform, "$$map_list_placeholder", UITheme.BodySize, TextAnchor.MiddleCenter, size, listName + "Placeholder");
        placeholder.UIRect.Stretch(UITheme.Padding, UITheme.Padding, UITheme.Padding, UITheme.Padding);
        placeholder.Color = UITheme.TextMuted;
        placeholder.RaycastTarget = false;
        placeholder.SceneObject.AddComponent<DynamicTranslation>();

        var maps = panel.SceneObject.AddComponent<OfficialMapList>();
        maps.content = content;
        maps.placeholder = placeholder;
        // The cards share the row: the viewport's inner width less the column's padding and the gaps.
        float inner = size.X - 8f - 22f;
        // Rounding down keeps a full row within the inner width. For example, a body 930 wide
        // leaves 900; with a spacing of 12, three cards get (900 - 24) / 3 = 292 each.
        float cardWidth = MathF.Floor((inner - (OfficialMapList.Columns - 1) * UITheme.Spacing) / OfficialMapList.Columns);
        // Cards are at most 284 high and shrink when the body is lower than 308: a body of 300
        // gives 276.
        maps.cardSize = new Vector2(cardWidth, MathF.Min(284f, size.Y - 24f));
        // Must follow the three assignments above: Populate returns at once without content, and
        // it reads cardSize while building the cards.
        maps.Populate();

        presenter.officialLevels = panel.SceneObject;
        presenter.officialList = maps;
        presenter.officialScroll = list;
    }

    private static void BuildInstalled(PlainMapMenuPresenter presenter, Transform body, Vector2 size)
    {
        var panel = UIBuilder.Rect(body, "InstalledMaps");
        panel.Stretch();

        var list = UIBuilder.ScrollView(panel.Transform, new Vector2(listWidth, size.Y), out var content, "InstalledMapList");
        list.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(listWidth, size.Y), Vector2.Zero, new Vector2(0f, 0.5f));
        var count = UIBuilder.Label(list.Transform, "", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(listWidth, 80f), "MapCount");
        count.UIRect.Stretch(UITheme.Padding, UITheme.Padding, UITheme.Padding, UITheme.Padding);
        count.Color = UITheme.TextMuted;
        count.RichText = false;
        count.RaycastTarget = false;

        // The list is anchored left and this card right, so what is subtracted here becomes the
        // gap between them: Spacing + 4. A body 930 wide with a spacing of 12 leaves 484.
        float detailsWidth = size.X - listWidth - UITheme.Spacing - 4f;
        var card = UIBuilder.Rect(panel.Transform, "Details").SceneObject.AddComponent<Image>();
        card.UIRect.Place(new Vector2(1f, 0.5f), new Vector2(detailsWidth, size.Y), Vector2.Zero, new Vector2(1f, 0.5f));
        card.Color = UITheme.Well with { A = 0.6f };
        card.CornerRadius = UITheme.ControlRadius;
        card.RaycastTarget = false;

        var placeholder = UIBuilder.Rect(card.Transform, "PreviewPlaceholder");
        // Raised by the band's height so the text is centred in the visible area above the band.
        placeholder.Stretch(0f, bandHeight, 0f, 0f);
        var noPreview = UIBuilder.Label(placeholder.Transform, "$$no_preview", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(detailsWidth, 40f), "Text");
        noPreview.UIRect.Stretch();
        noPreview.Color = UITheme.TextMuted with { A = 0.8f };
        noPreview.RaycastTarget = false;
        noPreview.SceneObject.AddComponent<DynamicTranslation>();

        var preview = UIBuilder.Rect(card.Transform, "Preview").SceneObject.AddComponent<Image>();
        // Fills the whole card, so the lowest 132 units of the picture lie behind the nearly
        // opaque band.
        preview.UIRect.Stretch();
        preview.RaycastTarget = false;
        // Picture and placeholder take turns: PresentPreview activates this one and hides the
        // placeholder, ReleasePreview does the reverse.
        preview.SceneObject.SetActive(false);

        var band = UIBuilder.Rect(card.Transform, "DetailsBand").SceneObject.AddComponent<Image>();
        // Both anchors lie on the card's bottom edge, so the width follows the card (SizeDelta.X
        // of 0 adds nothing) and the band rises bandHeight from there.
        band.UIRect.AnchorMin = Vector2.Zero;
        band.UIRect.AnchorMax = new Vector2(1f, 0f);
        band.UIRect.Pivot = new Vector2(0.5f, 0f);
        band.UIRect.SizeDelta = new Vector2(0f, bandHeight);
        band.UIRect.AnchoredPosition = Vector2.Zero;
        band.Color = UITheme.Panel with { A = 0.9f };
        band.CornerRadius = UITheme.ControlRadius;

        float pad = 14f;
        var clip = UIBuilder.Rect(band.Transform, "DetailsClip");
        // The right inset is 140 + 2 * 14 = 168: the launch button with a margin on both sides.
        // The mask cuts off longer text before it runs under the button.
        clip.Stretch(pad, pad, launchWidth + 2f * pad, pad);
        clip.SceneObject.AddComponent<RectMask>();
        var details = UIBuilder.Label(clip.Transform, "", UITheme.SmallSize + 1f, TextAnchor.UpperLeft, null, "DetailsText");
        details.UIRect.Stretch();
        // Details are shown literally, so markup characters in a map's text do not change its
        // look.
        details.RichText = false;
        details.RaycastTarget = false;

        var launch = UIBuilder.Button(band.Transform, "$$play", presenter.LaunchSelectedMap, primary: true, size: new Vector2(launchWidth, rowHeight), name: "Launch");
        launch.UIRect.Place(new Vector2(1f, 0f), new Vector2(launchWidth, rowHeight), new Vector2(-pad, pad), new Vector2(1f, 0f));
        launch.Label?.SceneObject.AddComponent<DynamicTranslation>();
        launch.SceneObject.SetActive(false);

        // Both panels fill the same body, so this one starts hidden while the official maps show.
        panel.SceneObject.SetActive(false);
        presenter.modsPanel = panel.SceneObject;
        presenter.listScroll = list;
        presenter.listContent = content;
        presenter.countText = count;
        presenter.detailsText = details;
        presenter.launchButton = launch;
        presenter.previewImage = preview;
        presenter.previewPlaceholder = placeholder.SceneObject;
    }

    // The recipe of one package row: a button face with a selection bar at its left and the name beside it.
    private static void BuildRow(SceneObject root)
    {
        var rect = root.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(listWidth - 40f, rowHeight);
        var face = root.AddComponent<Image>();
        face.Color = Color.White;
        face.CornerRadius = UITheme.ControlRadius;
        face.BorderWidth = UITheme.BorderWidth;
        var button = root.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = UITheme.ControlColors;
        root.AddComponent<LayoutElement>().PreferredHeight = rowHeight;

        var mark = UIBuilder.Rect(root.Transform, "Selected").SceneObject.AddComponent<Image>();
        // The bar spans 8 to 12 units from the left edge; the label's left inset of 22 keeps the
        // name clear of it whether or not the bar is shown.
        mark.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(4f, rowHeight - 16f), new Vector2(8f, 0f), new Vector2(0f, 0.5f));
        mark.Color = UITheme.Accent;
        mark.CornerRadius = 2f;
        mark.RaycastTarget = false;
        mark.SceneObject.SetActive(false);

        var label = UIBuilder.Label(root.Transform, "", UITheme.BodySize, TextAnchor.MiddleLeft, null, "Text");
        label.UIRect.Stretch(22f, 0f, 12f, 0f);
        label.Wrap = false;
        label.RichText = false;
        label.RaycastTarget = false;

        // Gives code that fills a row direct access to its label and selection bar, without
        // searching the children by name.
        var view = root.AddComponent<PlainMapMenuRowView>();
        view.label = label;
        view.selectionIndicator = mark.SceneObject;
        button.RefreshState();
    }
}
