/*
 * Builds the overlay's whole object tree in code and stores the parts the rest of the class
 * drives. Build makes the inactive root, loads the glyphs, then calls BuildTools for the menu and
 * BuildBar for the prompt bar; both create their prompts through PromptWidget, which reads those
 * glyphs. Tiles go through TileGroup, which places them and records their groups in creation
 * order, the order in which availability is later applied. The four icons at the end are painted
 * from distance functions on first use and kept in static fields, so later overlays share them.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;
using static Sorvik.UI.IconShapes;

namespace Sorvik.UI.Hud;

// Builds the overlay in the HUD's style: a centred tools menu of ten large tiles (icon over label, dimmed while
// unavailable) under its status line, with a footer of button prompts, and a prompt bar along the bottom edge.
// Everything is built switched off and with presentation ids.
public sealed partial class DeckGameplayUI
{
    /// <summary>Sorting order of the overlay's canvas: above the battle HUD and the editor's canvases, under popups.</summary>
    public const int CanvasSortingOrder = 40;

    /// <summary>Size of one tool tile and the gap between tiles, canvas units.</summary>
    public static readonly Vector2 TileSize = new(150f, 124f);

    /// <inheritdoc cref="TileSize"/>
    public const float TileGap = 14f;

    /// <summary>
    /// Used in fractions throughout the menu: 0.6 of it (13.2) above the status line and below the
    /// footer, half of it (11) round the close button.
    /// </summary>
    private const float MenuPadding = 22f;
    private const float StatusHeight = 40f;
    private const float FooterHeight = 40f;
    private const float PromptHeight = 34f;
    private const float BarHeight = 46f;
    private const float GlyphSize = 30f;
    /// <summary>
    /// The icon functions below use literal coordinates for a square of 96 with its middle at 48,
    /// so changing this alone would not rescale the drawings.
    /// </summary>
    private const int ArtSize = 96;

    private static readonly Color tileFace = new(0.12f, 0.13f, 0.15f, 0.9f);
    private static readonly Color iconTint = new(0.96f, 0.94f, 0.90f, 1f);

    /// <summary>
    /// Each is filled by its property on first read and then reused by every overlay built.
    /// </summary>
    private static Sprite? eye, perspective, clock, gear;

    /// <summary>
    /// Builds the overlay under <paramref name="canvasParent"/> (a canvas of its own when null) and returns it;
    /// the scene wires the picker, editor, Play button and the other collaborators afterwards and switches
    /// the returned root on.
    /// </summary>
    public static DeckGameplayUI Build(Transform? canvasParent = null)
    {
        // The scope must cover all creation, including what the two builders make, so that every
        // object gets a presentation id.
        using (EngineObject.PresentationIds())
        {
            Transform parent;
            if (canvasParent is null)
            {
                // The overlay's own canvas takes the handheld's reference resolution, and follows a layout change.
                var canvas = UIBuilder.Canvas("DeckOverlay", CanvasSortingOrder);
                canvas.SceneObject.AddComponent<PlatformCanvasScalerSingle>().checkForSDUpdate = true;
                parent = canvas.Transform;
            }
            else
            {
                parent = canvasParent;
            }
            var root = UIBuilder.Rect(parent, "DeckGameplayUI");
            root.Stretch();
            // Wakes once wired, so its references are complete when it first checks them.
            root.SceneObject.SetActive(false);
            var overlay = root.SceneObject.AddComponent<DeckGameplayUI>();
            // Has to run before the builders: PromptWidget looks its glyph up once, at creation,
            // and would leave the image without a sprite if the list were still empty.
            for (int i = 0; i < DeckGlyphArt.Count; i++)
            {
                overlay.glyphs.Add(DeckGlyphArt.Get(i));
            }
            BuildTools(overlay, root.Transform);
            BuildBar(overlay, root.Transform);
            return overlay;
        }
    }

    /// <summary>
    /// Creates the tools menu from the top down: status line, close button, tile grid, footer
    /// prompts, and last the navigation, which needs the buttons to exist.
    /// </summary>
    private static void BuildTools(DeckGameplayUI overlay, Transform parent)
    {
        int columns = 5;
        // Five tiles of 150 with four gaps of 14 make 806 wide; two rows of 124 with one gap make
        // 262 high.
        var gridSize = new Vector2(columns * TileSize.X + (columns - 1) * TileGap, 2 * TileSize.Y + TileGap);
        // Padding adds 44 to the width, giving 850. The height is 262 + 40 + 40 plus 66 of spacing
        // (4 × 22 × 0.75), giving 408.
        var size = new Vector2(gridSize.X + 2f * MenuPadding, gridSize.Y + StatusHeight + FooterHeight + 4f * MenuPadding * 0.75f);
        var menu = UIBuilder.Panel(parent, size, "Tools");
        menu.UIRect.Place(new Vector2(0.5f, 0.5f), size, new Vector2(0f, 30f));
        menu.CornerRadius = UITheme.PanelRadius;
        // Takes the theme's panel colour but sets its own opacity.
        menu.Color = new Color(UITheme.Panel.R, UITheme.Panel.G, UITheme.Panel.B, 0.95f);
        menu.BorderWidth = UITheme.BorderWidth;
        menu.BorderColor = UITheme.PanelBorder;
        menu.ShadowSize = UITheme.ShadowSize;
        var tools = menu.SceneObject;
        tools.SetActive(false);
        overlay.tools = tools;

        // Starts empty and gets no translation component, unlike the tile labels, because
        // SetStatus sets and localises its text itself.
        var status = UIBuilder.Label(tools.Transform, "", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(gridSize.X, StatusHeight), "Status");
        status.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(gridSize.X, StatusHeight), new Vector2(0f, -MenuPadding * 0.6f));
        status.Color = UITheme.TextMuted;
        status.FontStyle = FontStyle.Bold;
        status.RaycastTarget = false;
        status.Wrap = false;
        overlay.contextText = status;

        // The back button in the menu's corner: button 1 presses it through the focus engine, and it closes the
        // menu back to the world.
        var close = UIBuilder.Button(tools.Transform, "\u00d7", overlay.Close, size: new Vector2(StatusHeight, StatusHeight), name: "Close");
        close.UIRect.Place(new Vector2(1f, 1f), new Vector2(StatusHeight, StatusHeight), new Vector2(-MenuPadding * 0.5f, -MenuPadding * 0.5f), new Vector2(1f, 1f));

        var grid = UIBuilder.Rect(tools.Transform, "Grid");
        // Placed 59.2 below the menu's top edge: the status line's offset of 13.2, its height of
        // 40 and a gap of 6.
        grid.Place(new Vector2(0.5f, 1f), gridSize, new Vector2(0f, -(MenuPadding * 0.6f + StatusHeight + 6f)));
        // The number passed is the tile's cell, and tiles are created in that same order. The
        // order of these calls also fixes the order of toolStates, which RefreshAvailability pairs
        // with stateButtons by position, so a tile moved or inserted here needs the same change
        // there.
        overlay.spawnButton = Tile(overlay, grid.Transform, 0, "Spawn", EditorIconArt.SpawnMode, "$$deck_spawn", overlay.OpenSpawn);
        overlay.styleButton = Tile(overlay, grid.Transform, 1, "Style", EditorIconArt.StyleGrid, "$$deck_placement", overlay.CyclePlacement);
        overlay.barrageButton = Tile(overlay, grid.Transform, 2, "Barrage", BarrageIconArt.Precision, "$$deck_barrage", overlay.ToggleBarrage);
        overlay.cinemaButton = Tile(overlay, grid.Transform, 3, "Cinema", CinemaControls.CameraGlyph, "$$deck_camera", overlay.CycleCinema);
        overlay.visibilityButton = Tile(overlay, grid.Transform, 4, "Visibility", Eye, "$$deck_hud", overlay.CycleVisibility);
        overlay.deleteButton = Tile(overlay, grid.Transform, 5, "Delete", EditorIconArt.Delete, "$$deck_delete", overlay.DeleteTarget);
        overlay.perspectiveButton = Tile(overlay, grid.Transform, 6, "Perspective", Perspective, "$$deck_view", overlay.SwitchPerspective);
        overlay.releaseButton = Tile(overlay, grid.Transform, 7, "Release", EditorIconArt.ReleaseIcon, "$$deck_release", overlay.ReleaseControl);
        // Returns the slider rather than a button, but its group still takes position 8 in
        // toolStates.
        overlay.timeSlider = TimeTile(overlay, grid.Transform, 8);
        // The button is not stored, as RefreshAvailability has no rule that switches settings on
        // or off.
        Tile(overlay, grid.Transform, 9, "Settings", Gear, "$$deck_settings", overlay.OpenSettings);

        var footer = UIBuilder.Rect(tools.Transform, "Prompts");
        footer.Place(new Vector2(0.5f, 0f), new Vector2(gridSize.X, FooterHeight), new Vector2(0f, MenuPadding * 0.6f));
        PromptRow(footer, 22f);
        string[] toolLabels = ["$$deck_select", "$$deck_back", "$$deck_navigate", "$$deck_adjust", "$$deck_previous", "$$deck_next"];
        // Runs parallel to the labels: entry i is the glyph for label i, so "$$deck_previous" gets
        // glyph 4 and "$$deck_next" glyph 5, the two shoulder buttons.
        int[] toolGlyphs = [0, 1, 10, 11, 4, 5];
        for (int i = 0; i < toolLabels.Length; i++)
        {
            // The first four prompts start visible; the previous and next prompts start hidden.
            overlay.toolPrompts.Add(PromptWidget(overlay, footer.Transform, "Tool" + i, toolGlyphs[i], toolLabels[i], i < 4));
        }
        string[] extraLabels = ["$$dpad_up", "$$dpad_dwn", "$$deck_faster", "$$deck_hold_delete"];
        int[] extraGlyphs = [0, 1, GlyphSprint, GlyphHoldDelete];
        for (int i = 0; i < extraLabels.Length; i++)
        {
            // The reverse of the row above: the two d-pad prompts start hidden, and the sprint and
            // hold-to-delete prompts start visible.
            overlay.extraPrompts.Add(PromptWidget(overlay, footer.Transform, "Extra" + i, extraGlyphs[i], extraLabels[i], i >= 2));
        }

        var nav = tools.AddComponent<ControllerUINav>();
        nav.modal = true;
        // The defaults follow the grid: spawn is the first tile, visibility ends the top row and
        // delete begins the second row. Moving a tile means choosing these again.
        nav.defaultComponent = overlay.spawnButton;
        nav.defaultTopMost = overlay.spawnButton;
        nav.defaultLeftMost = overlay.spawnButton;
        nav.defaultRightMost = overlay.visibilityButton;
        nav.defaultBottomMost = overlay.deleteButton;
        nav.backButton = close;
        overlay.panel = nav;
    }

    // A large tile in the grid: a group (dimmed while unavailable) holding a button with its icon over its label.
    private static Button Tile(DeckGameplayUI overlay, Transform grid, int index, string name, Sprite icon, string label, Action onClick)
    {
        // The button sits inside the group, so lowering the group's alpha dims face, icon and
        // label together.
        var group = TileGroup(overlay, grid, index, name);
        var button = UIBuilder.Button(group.Transform, label, onClick, size: TileSize, name: "Button");
        button.UIRect.Stretch();
        // Relies on UIBuilder.Button giving the button an Image as its target graphic; any other
        // graphic would make the cast throw.
        var face = (Image)button.TargetGraphic!;
        face.Color = tileFace;
        face.CornerRadius = UITheme.ControlRadius + 4f;
        face.BorderColor = new Color(1f, 1f, 1f, 0.12f);
        var text = button.Label!;
        text.FontSize = UITheme.SmallSize + 1f;
        text.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(TileSize.X - 12f, 30f), new Vector2(0f, 10f));
        text.SceneObject.AddComponent<DynamicTranslation>();
        var image = UIBuilder.Rect(button.Transform, "Icon").SceneObject.AddComponent<Image>();
        image.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(60f, 60f), new Vector2(0f, -14f));
        image.Sprite = icon;
        image.Color = iconTint;
        // Lets pointer hits pass through the icon to the button beneath it.
        image.RaycastTarget = false;
        return button;
    }

    // The time-scale tile: a clock over a slider that sets the battle's time scale.
    private static Slider TimeTile(DeckGameplayUI overlay, Transform grid, int index)
    {
        // Uses the same group and face style as Tile, but over a plain image, so the slider is the
        // tile's only control.
        var group = TileGroup(overlay, grid, index, "Time");
        var plate = UIBuilder.Rect(group.Transform, "Plate").SceneObject.AddComponent<Image>();
        plate.UIRect.Stretch();
        plate.Color = tileFace;
        plate.CornerRadius = UITheme.ControlRadius + 4f;
        plate.BorderWidth = UITheme.BorderWidth;
        plate.BorderColor = new Color(1f, 1f, 1f, 0.12f);
        plate.ShadowSize = UITheme.ControlShadowSize;
        plate.RaycastTarget = false;
        var image = UIBuilder.Rect(group.Transform, "Icon").SceneObject.AddComponent<Image>();
        image.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(44f, 44f), new Vector2(0f, -10f));
        image.Sprite = Clock;
        image.Color = iconTint;
        image.RaycastTarget = false;
        var label = UIBuilder.Label(group.Transform, "$$deck_time", UITheme.SmallSize + 1f, TextAnchor.MiddleCenter, new Vector2(TileSize.X - 12f, 24f), "Text");
        label.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(TileSize.X - 12f, 24f), new Vector2(0f, 40f));
        label.FontStyle = FontStyle.Bold;
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<DynamicTranslation>();
        // Runs from 0 (paused) to 4 times speed and starts at 1. Moving it calls SetTime, while
        // RefreshOpenMenu writes the current scale back without notifying. The width of 126 leaves
        // 12 on either side of the tile.
        var slider = UIBuilder.Slider(group.Transform, 0f, 4f, 1f, overlay.SetTime, width: TileSize.X - 24f, name: "Slider");
        slider.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(TileSize.X - 24f, UITheme.SliderHeight), new Vector2(0f, 10f));
        return slider;
    }

    private static UIRect TileGroup(DeckGameplayUI overlay, Transform grid, int index, string name)
    {
        // Must match the column count in BuildTools. Index 7, for example, gives column 2 and row
        // 1, so the tile is placed at x = 2 × 164 = 328 and y = -138.
        int column = index % 5;
        int row = index / 5;
        var rect = UIBuilder.Rect(grid, name);
        rect.Place(new Vector2(0f, 1f), TileSize, new Vector2(column * (TileSize.X + TileGap), -row * (TileSize.Y + TileGap)));
        // Appended, not stored by index, so calls have to come in index order for the list to line
        // up with the grid.
        overlay.toolStates.Add(rect.SceneObject.AddComponent<CanvasGroup>());
        return rect;
    }

    /// <summary>
    /// Creates the bar with a world row and a menu row, of which one shows at a time, and after
    /// them five single prompts that belong to neither row.
    /// </summary>
    private static void BuildBar(DeckGameplayUI overlay, Transform parent)
    {
        // The bar fits its visible prompts, centred on the bottom edge.
        var bar = UIBuilder.Panel(parent, new Vector2(600f, BarHeight), "PromptBar");
        bar.UIRect.Place(new Vector2(0.5f, 0f), new Vector2(600f, BarHeight), new Vector2(0f, 10f));
        bar.CornerRadius = BarHeight * 0.5f;
        bar.Color = new Color(0.07f, 0.08f, 0.10f, 0.78f);
        bar.BorderWidth = UITheme.BorderWidth;
        bar.BorderColor = UITheme.PanelBorder;
        bar.RaycastTarget = false;
        var row = PromptRow(bar.UIRect, 22f);
        // Replaces the zero padding that PromptRow sets, so the prompts stay clear of the rounded
        // ends, whose radius is 23.
        row.Padding = new RectOffset(22f, 22f, 6f, 6f);
        bar.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        // Stays hidden until RefreshBar finds that the bar should show.
        bar.SceneObject.SetActive(false);
        overlay.hint = bar.SceneObject;

        var world = UIBuilder.Rect(bar.Transform, "WorldHints");
        // The width of 0 is only a start, since the bar's row controls the width of its children;
        // the height is kept as given.
        world.SizeDelta = new Vector2(0f, PromptHeight);
        PromptRow(world, 22f);
        var menu = UIBuilder.Rect(bar.Transform, "MenuHints");
        menu.SizeDelta = new Vector2(0f, PromptHeight);
        PromptRow(menu, 22f);
        overlay.worldHints = world.SceneObject;
        overlay.menuHints = menu.SceneObject;
        string[] worldLabels = ["$$dpad_up", "$$dpad_dwn", "$$deck_possess", "$$deck_hud"];
        string[] menuLabels = ["$$deck_select", "$$deck_back", "$$deck_formation", "$$deck_done"];
        // Both rows share glyphs 0 to 3, so one button can have a label in each: glyph 0 reads
        // "$$dpad_up" in the world and "$$deck_select" in a menu. The count must match the length
        // of both label arrays.
        for (int i = 0; i < 4; i++)
        {
            overlay.worldPrompts.Add(PromptWidget(overlay, world.Transform, "World" + i, i, worldLabels[i], true));
            // Only select and back start visible; formation and done start hidden.
            overlay.menuPrompts.Add(PromptWidget(overlay, menu.Transform, "Menu" + i, i, menuLabels[i], i < 2));
        }
        // Matches the world state the bar starts in; RefreshBar swaps the two rows from then on.
        menu.SceneObject.SetActive(false);
        // These are children of the bar itself, so switching between the world and menu rows does
        // not hide them; each needs its own visibility set.
        overlay.contextPrompt = PromptWidget(overlay, bar.Transform, "Context", 18, "$$deck_spawn", true);
        overlay.secondaryPrompt = PromptWidget(overlay, bar.Transform, "Secondary", 19, "$$deck_more", true);
        overlay.leftPrompt = PromptWidget(overlay, bar.Transform, "Left", 13, "$$deck_aim", false);
        overlay.rightPrompt = PromptWidget(overlay, bar.Transform, "Right", 14, "$$deck_place", true);
        // Has the same glyph and label as the right prompt but starts hidden, and StepOffHandheld
        // switches it off separately from the bar.
        overlay.cataloguePlacePrompt = PromptWidget(overlay, bar.Transform, "CataloguePlace", 14, "$$deck_place", false);
    }

    /// <summary>
    /// Lays prompts out in a centred row that sets their widths but leaves their heights alone. The
    /// group is returned so that a caller can change it further, as the bar does with its padding.
    /// </summary>
    private static HorizontalLayoutGroup PromptRow(UIRect rect, float spacing)
    {
        var row = UIBuilder.Row(rect, spacing, 0f, TextAnchor.MiddleCenter);
        row.ControlChildWidth = true;
        row.ControlChildHeight = false;
        return row;
    }

    // One prompt: the button's glyph, its label, a ring for holds, and a group whose alpha emphasises it. Its
    // width follows the label.
    private static DeckControllerPrompt PromptWidget(DeckGameplayUI overlay, Transform parent, string name, int glyph, string label, bool visible)
    {
        var rect = UIBuilder.Rect(parent, name);
        // The width of 120 is provisional, because the surrounding row sets it from the content;
        // the height stays at 34.
        rect.SizeDelta = new Vector2(120f, PromptHeight);
        var row = UIBuilder.Row(rect, 8f, 0f, TextAnchor.MiddleLeft);
        row.ControlChildWidth = true;
        row.ControlChildHeight = false;
        var group = rect.SceneObject.AddComponent<CanvasGroup>();
        // The resting opacity; the group is handed to the prompt below as its presentation, so
        // emphasis can be changed later.
        group.Alpha = 0.72f;
        group.BlocksRaycasts = false;
        var icon = UIBuilder.Rect(rect.Transform, "Glyph").SceneObject.AddComponent<Image>();
        icon.UIRect.SizeDelta = new Vector2(GlyphSize, GlyphSize);
        var size = icon.SceneObject.AddComponent<LayoutElement>();
        // The row controls child widths, so the glyph states its preferred size to stay 30 by 30
        // whatever the sprite's own size.
        size.PreferredWidth = GlyphSize;
        size.PreferredHeight = GlyphSize;
        // A glyph number past the end of the list leaves the image without a sprite instead of
        // throwing.
        icon.Sprite = glyph < overlay.glyphs.Count ? overlay.glyphs[glyph] : null;
        icon.RaycastTarget = false;
        var ring = UIBuilder.Rect(icon.Transform, "Hold").SceneObject.AddComponent<Image>();
        // Grows the ring 3 beyond the glyph on each side, to 36 across; the corner radius of 15 +
        // 3 = 18 then makes it a full circle.
        ring.UIRect.Stretch(-3f, -3f, -3f, -3f);
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        // Starts empty and, below, inactive; the prompt receives it as holdProgress, to be filled
        // radially during a hold.
        ring.FillAmount = 0f;
        ring.CornerRadius = GlyphSize * 0.5f + 3f;
        ring.Color = new Color(UITheme.Accent.R, UITheme.Accent.G, UITheme.Accent.B, 0.8f);
        ring.RaycastTarget = false;
        ring.SceneObject.SetActive(false);
        var text = UIBuilder.Label(rect.Transform, label, UITheme.SmallSize, TextAnchor.MiddleLeft, new Vector2(80f, PromptHeight), "Label");
        text.Color = UITheme.Text;
        text.Outline = TextOutline.HudOutline;
        text.Wrap = false;
        text.RaycastTarget = false;
        // Translates the label once now; the untranslated key is kept in labelSource below.
        Localizer.Localize(text, false);
        var prompt = rect.SceneObject.AddComponent<DeckControllerPrompt>();
        prompt.glyph = icon;
        prompt.label = text;
        prompt.holdProgress = ring;
        prompt.presentation = group;
        prompt.labelSource = label;
        // Set last, once the prompt component has all its references.
        rect.SceneObject.SetActive(visible);
        return prompt;
    }

    // The eye of the HUD visibility tool.
    private static Sprite Eye => eye ??= Paint("Deck tools eye icon", ArtSize, static p =>
    {
        // Distances are negative inside a shape, so Max keeps the overlap of two shapes and Min
        // joins them.
        var c = new Vector2(48f, 48f);
        float upper = Circle(p, new Vector2(48f, 78f), 46f);
        float lower = Circle(p, new Vector2(48f, 18f), 46f);
        // The two circles overlap in a lens from y 32 to 64, about 70 wide. Taking the absolute
        // distance less 4 turns the filled lens into an outline 8 thick.
        float lid = MathF.Abs(MathF.Max(upper, lower)) - 4f;
        float pupil = Circle(p, c, 11f);
        return MathF.Min(lid, pupil);
    });

    // The perspective tool: a figure seen from behind a camera frame's corners.
    private static Sprite Perspective => perspective ??= Paint("Deck tools perspective icon", ArtSize, static p =>
    {
        float figure = Figure(p, new Vector2(48f, 54f), 0.8f);
        float d = figure;
        Vector2[] corners = [new(16f, 16f), new(80f, 16f), new(16f, 80f), new(80f, 80f)];
        foreach (var corner in corners)
        {
            // Points from each corner towards the middle. The corner at (80, 16) gets (-14, 14),
            // so its arms end at (66, 16) and (80, 30).
            var inward = new Vector2(corner.X < 48f ? 14f : -14f, corner.Y < 48f ? 14f : -14f);
            d = MathF.Min(d, Segment(p, corner, corner + new Vector2(inward.X, 0f), 3.5f));
            d = MathF.Min(d, Segment(p, corner, corner + new Vector2(0f, inward.Y), 3.5f));
        }
        return d;
    });

    // The time tile's clock.
    private static Sprite Clock => clock ??= Paint("Deck tools clock icon", ArtSize, static p =>
    {
        var c = new Vector2(48f, 50f);
        float face = Ring(p, c, 32f, 4.5f);
        float hour = Segment(p, c, new Vector2(48f, 30f), 4f);
        float minute = Segment(p, c, new Vector2(64f, 58f), 4f);
        float crown = Box(p, new Vector2(48f, 12f), new Vector2(8f, 3f), 2f);
        // Min joins the four shapes, so a point inside any one of them is painted.
        return MathF.Min(MathF.Min(face, crown), MathF.Min(hour, minute));
    });

    // The settings gear: a toothed ring round a hole.
    private static Sprite Gear => gear ??= Paint("Deck tools gear icon", ArtSize, static p =>
    {
        var c = new Vector2(48f, 48f);
        var q = p - c;
        float angle = MathF.Atan2(q.Y, q.X);
        // Swings between 0 and 1 eight times round the circle, which gives eight teeth.
        float teeth = 0.5f + 0.5f * MathF.Cos(angle * 8f);
        // The edge lies at radius 26 between teeth and 35 on them. Scaling by 1.8 and capping at 1
        // flattens the tips: any teeth value above about 0.56 already reaches the full 35.
        float outer = q.Length() - (26f + 9f * MathF.Min(1f, teeth * 1.8f));
        // Positive within 10 of the centre, so the Max below cuts the hole out of the toothed
        // disc.
        float hole = 10f - q.Length();
        return MathF.Max(outer, hole);
    });
}
