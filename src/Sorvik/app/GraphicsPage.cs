using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;
using Sorvik.UI.Controller;

namespace Sorvik.App;

/// <summary>
/// Builds the settings menu's graphics page: the fifteen option rows in two columns, the resolution fields with their
/// apply button, the render-scale slider with its multiplier, and the post-processing looks below, in a scrolled list.
/// The page's <see cref="GraphicsSettings"/> component runs it; its <see cref="ControllerUINav"/> links the rows and
/// the look buttons for the controller.
/// </summary>
public static class GraphicsPage
{
    /// <summary>Name of the page's object in the settings menu.</summary>
    public const string PageName = "GraphicsSettings";

    /// <summary>Name of the object that holds the post-processing look buttons.</summary>
    public const string EffectsName = "Effects";

    /// <summary>Height of an option row, canvas units.</summary>
    public const float RowHeight = 36f;

    private const float rowPitch = RowHeight + 5f;
    private const float columnGap = UITheme.Spacing;
    private const float top = 8f;
    private const float inset = 12f;
    // Room kept free at the right for the list's scroll bar.
    private const float scrollBarRoom = 18f;
    private const float stepWidth = 44f;
    private const float lineHeight = UITheme.FieldHeight;
    private const float effectsHeight = 236f;

    private static readonly string[] qualityNames = { "$$gfx_very_low", "$$low", "$$med", "$$high", "$$gfx_very_high", "$$gfx_ultra", "$$gfx_custom" };
    private static readonly string[] screenModes = { "$$gfx_exclusive", "$$gfx_fullscreen_window", "$$gfx_maximized", "$$gfx_windowed" };
    private static readonly string[] textureSizes = { "$$gfx_full", "$$gfx_half", "$$gfx_quarter", "$$gfx_eighth" };
    private static readonly string[] anisotropy = { "$$off", "$$gfx_per_texture", "$$gfx_forced" };
    private static readonly string[] antiAliasing = { "$$off", "", "2x", "", "4x", "", "", "", "8x" };
    private static readonly string[] onOff = { "$$off", "$$on" };
    private static readonly string[] shadows = { "$$off", "$$gfx_hard_only", "$$gfx_all" };
    private static readonly string[] shadowSizes = { "$$low", "$$med", "$$high", "$$gfx_very_high" };
    private static readonly string[] cascades = { "$$gfx_single", "$$gfx_single", "2", "", "4" };
    private static readonly string[] vsync = { "$$off", "$$gfx_every_frame", "$$gfx_every_second_frame" };
    private static readonly string[] effectLevels = { "$$off", "$$low", "$$med", "$$high", "$$gfx_very_high" };

    /// <summary>Skin weight labels by bone count: 1, 2 and 4, and 255 for unlimited.</summary>
    private static readonly string[] skinWeights = SkinWeightLabels();

    /// <summary>
    /// Fills <paramref name="page"/> (inactive while the menu is built, so the page component checks its rows when it
    /// first wakes) and answers the page component.
    /// </summary>
    public static GraphicsSettings Build(Transform page)
    {
        // Menu furniture: its ids never shift those a battle makes later.
        using (EngineObject.PresentationIds())
        {
            return BuildPage(page);
        }
    }

    private static GraphicsSettings BuildPage(Transform page)
    {
        var content = ScrolledList(page, out var scroll);
        var list = content.Transform;

        var settings = page.SceneObject.AddComponent<GraphicsSettings>();
        var navigation = page.SceneObject.AddComponent<ControllerUINav>();

        var rows = new List<GraphicsSettingsOptions>(15);
        // Left column: the level and the picture; right column: shadows and the effects.
        int left = 0, right = 0;
        rows.Add(StepRow(list, "quality", "$$gfx_quality", qualityNames, 0, ref left, scroll, settings.QualityDOWN, settings.QualityUP));
        rows.Add(CycleRow(list, "fullscreen", "$$gfx_fullscreen", screenModes, 0, ref left, scroll, settings.CycleFS));
        rows.Add(CycleRow(list, "customPLC", "$$gfx_pixel_lights", Array.Empty<string>(), 0, ref left, scroll, settings.CyclePixelLightCount));
        rows.Add(CycleRow(list, "customTQ", "$$gfx_texture_quality", textureSizes, 0, ref left, scroll, settings.CycleTextureQuality));
        rows.Add(CycleRow(list, "customAT", "$$gfx_anisotropy", anisotropy, 0, ref left, scroll, settings.CycleAT));
        rows.Add(CycleRow(list, "customAA", "$$gfx_anti_aliasing", antiAliasing, 0, ref left, scroll, settings.CycleAA));
        rows.Add(CycleRow(list, "customRRP", "$$gfx_reflection_probes", onOff, 0, ref left, scroll, settings.CycleRRP));
        rows.Add(CycleRow(list, "customSHDW", "$$gfx_shadows", shadows, 0, ref left, scroll, settings.CycleSHDW));
        rows.Add(CycleRow(list, "customSR", "$$gfx_shadow_resolution", shadowSizes, 1, ref right, scroll, settings.CycleSR));
        rows.Add(StepRow(list, "customSD", "$$gfx_shadow_distance", Array.Empty<string>(), 1, ref right, scroll, settings.SD_DEC, settings.SD_INC));
        rows.Add(CycleRow(list, "customSC", "$$gfx_cascades", cascades, 1, ref right, scroll, settings.CycleSC));
        rows.Add(CycleRow(list, "customSW", "$$gfx_skin_weights", skinWeights, 1, ref right, scroll, settings.CycleSW));
        rows.Add(CycleRow(list, "customVS", "$$gfx_vsync", vsync, 1, ref right, scroll, settings.CycleVS));
        rows.Add(CycleRow(list, GraphicsSettings.SurfaceDefinitionSettingName, "$$gfx_surface_definition", effectLevels, 1, ref right, scroll, settings.CycleSurfaceDefinition));
        rows.Add(CycleRow(list, GraphicsSettings.LightAtmosphereSettingName, "$$gfx_light_atmosphere", effectLevels, 1, ref right, scroll, settings.CycleLightAtmosphere));
        settings.gso = rows.ToArray();

        float y = top + Math.Max(left, right) * rowPitch + 4f;
        BuildResolutionLine(list, settings, scroll, ref y);
        BuildScaleLine(list, settings, scroll, ref y);
        BuildEffects(list, ref y);
        content.SetSizeWithCurrentAnchors(1, y + top);

        navigation.defaultComponent = rows[0].buttons[^1];
        // The edge below the rows: the render-scale slider leads up to the last row.
        navigation.defaultBottomMost = settings.scaleSlider;
        var links = page.SceneObject.AddComponent<GraphicsPageNavigation>();
        links.page = settings;
        links.settingsUI = navigation;
        ControllerFocusIndicator.AttachAll(page);
        return settings;
    }

    // A list filling the page that scrolls vertically; its rows are placed by hand, inset from the sides.
    internal static UIRect ScrolledList(Transform page, out ScrollView scroll)
    {
        scroll = UIBuilder.ScrollView(page, new Vector2(600f, 400f), out var content, "List");
        scroll.UIRect.Stretch();
        EngineObject.DestroyImmediate(content.GetComponent<VerticalLayoutGroup>());
        EngineObject.DestroyImmediate(content.GetComponent<ContentSizeFitter>());
        content.OffsetMin = new Vector2(inset, content.OffsetMin.Y);
        content.OffsetMax = new Vector2(-inset, content.OffsetMax.Y);
        return content;
    }

    // The width of one column of rows.
    private static float ColumnWidth(Transform list) => (PageWidth(list) - columnGap) * 0.5f;

    // The list's width before layout runs: the settings menu's page area less the list's insets.
    private static float PageWidth(Transform list)
    {
        _ = list;
        return SettingsSetup.PageAreaWidth - inset * 2f - scrollBarRoom;
    }

    private static Vector2 RowPosition(Transform list, int column, int row) =>
        new(column * (ColumnWidth(list) + columnGap), -(top + row * rowPitch + RowHeight * 0.5f));

    // A row that is one wide button: the button cycles the value and carries the row's label. A full-width row spans
    // both columns (place it at column 0 and step both columns' rows past it).
    internal static GraphicsSettingsOptions CycleRow(Transform list, string key, string prefix, string[] labels, int column, ref int row, ScrollView scroll, Action onClick, bool fullWidth = false)
    {
        float width = fullWidth ? PageWidth(list) : ColumnWidth(list);
        var button = UIBuilder.Button(list, prefix, onClick, size: new Vector2(width, RowHeight), name: key);
        button.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, RowHeight), RowPosition(list, column, row), new Vector2(0f, 0.5f));
        var label = button.Label!;
        label.FontSize = UITheme.BodySize;
        label.SceneObject.AddComponent<DynamicTranslation>();
        AddScroll(button, scroll);
        row++;
        return new GraphicsSettingsOptions { buttons = new[] { button }, display = label, prefix = prefix, optionName = key, enums = labels };
    }

    // A row with a lower and a raise button around its label.
    internal static GraphicsSettingsOptions StepRow(Transform list, string key, string prefix, string[] labels, int column, ref int row, ScrollView scroll, Action lower, Action raise, bool fullWidth = false)
    {
        float width = fullWidth ? PageWidth(list) : ColumnWidth(list);
        var holder = UIBuilder.Rect(list, key);
        holder.Place(new Vector2(0f, 1f), new Vector2(width, RowHeight), RowPosition(list, column, row), new Vector2(0f, 0.5f));
        var face = holder.SceneObject.AddComponent<Image>();
        face.Color = UITheme.Well;
        face.CornerRadius = UITheme.ControlRadius;
        face.BorderWidth = UITheme.BorderWidth;
        face.BorderColor = UITheme.PanelBorder;
        face.RaycastTarget = false;
        var down = UIBuilder.Button(holder.Transform, "-", lower, size: new Vector2(stepWidth, RowHeight), name: "Lower");
        down.UIRect.Place(new Vector2(0f, 0.5f), new Vector2(stepWidth, RowHeight), Vector2.Zero, new Vector2(0f, 0.5f));
        var up = UIBuilder.Button(holder.Transform, "+", raise, size: new Vector2(stepWidth, RowHeight), name: "Raise");
        up.UIRect.Place(new Vector2(1f, 0.5f), new Vector2(stepWidth, RowHeight), Vector2.Zero, new Vector2(1f, 0.5f));
        var label = UIBuilder.Label(holder.Transform, prefix, UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(width - stepWidth * 2f, RowHeight), "Value");
        label.UIRect.Place(new Vector2(0.5f, 0.5f), new Vector2(width - stepWidth * 2f - 8f, RowHeight), Vector2.Zero);
        label.RaycastTarget = false;
        label.SceneObject.AddComponent<DynamicTranslation>();
        AddScroll(down, scroll);
        AddScroll(up, scroll);
        var selector = holder.SceneObject.AddComponent<ControllerValueSelector>();
        selector.previous.Set(lower);
        selector.next.Set(raise);
        row++;
        return new GraphicsSettingsOptions { buttons = new[] { down, up }, display = label, prefix = prefix, optionName = key, enums = labels };
    }

    private static void BuildResolutionLine(Transform list, GraphicsSettings settings, ScrollView scroll, ref float y)
    {
        float centre = y + lineHeight * 0.5f;
        var caption = Caption(list, "$$gfx_resolution", centre);
        float x = caption;
        var width = UIBuilder.InputField(list, "", "", 120f, "ResolutionX");
        width.UIRect.Place(new Vector2(0f, 1f), new Vector2(120f, lineHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        x += 120f;
        var times = UIBuilder.Label(list, "×", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(32f, lineHeight), "By");
        times.UIRect.Place(new Vector2(0f, 1f), new Vector2(32f, lineHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        x += 32f;
        var height = UIBuilder.InputField(list, "", "", 120f, "ResolutionY");
        height.UIRect.Place(new Vector2(0f, 1f), new Vector2(120f, lineHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        x += 120f + UITheme.Spacing;
        var apply = UIBuilder.Button(list, "$$apply", settings.UpdateRes, primary: true, new Vector2(150f, lineHeight), "ApplyResolution");
        apply.UIRect.Place(new Vector2(0f, 1f), new Vector2(150f, lineHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        apply.Label?.SceneObject.AddComponent<DynamicTranslation>();
        width.CharacterLimit = 5;
        height.CharacterLimit = 5;
        AddScroll(width, scroll);
        AddScroll(height, scroll);
        AddScroll(apply, scroll);
        settings.resx = width;
        settings.resy = height;
        y += lineHeight + UITheme.SpacingSmall;
    }

    private static void BuildScaleLine(Transform list, GraphicsSettings settings, ScrollView scroll, ref float y)
    {
        float centre = y + lineHeight * 0.5f;
        float x = Caption(list, "$$gfx_render_scale", centre);
        const float sliderWidth = 320f;
        var track = UIBuilder.Rect(list, "RenderScale");
        track.Place(new Vector2(0f, 1f), new Vector2(sliderWidth, UITheme.SliderHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        var slider = Scrollbar.Create(track.Transform, ScrollbarDirection.LeftToRight, UITheme.SliderHeight, "Slider");
        slider.UIRect.Stretch();
        slider.Size = 0.08f;
        slider.OnValueChanged.Set(settings.UpdateScale);
        slider.SceneObject.AddComponent<GraphicsScaleSliderPointer>().page = settings;
        AddScroll(slider, scroll);
        x += sliderWidth + UITheme.Spacing;
        var value = UIBuilder.Label(list, GraphicsSettings.ScaleLabel(1f), UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(90f, lineHeight), "RenderScaleValue");
        value.UIRect.Place(new Vector2(0f, 1f), new Vector2(90f, lineHeight), new Vector2(x, -centre), new Vector2(0f, 0.5f));
        value.FontStyle = FontStyle.Bold;
        value.Color = UITheme.Accent;
        settings.scaleSlider = slider;
        settings.scaleValueText = value;
        y += lineHeight + UITheme.Spacing;
    }

    // The looks: a titled area whose buttons the look list fills when it wakes.
    private static void BuildEffects(Transform list, ref float y)
    {
        SectionTitle(list, "$$gfx_post_look", "EffectsTitle", ref y);
        var effects = UIBuilder.Rect(list, EffectsName);
        effects.Place(new Vector2(0f, 1f), new Vector2(PageWidth(list), effectsHeight), new Vector2(0f, -y), new Vector2(0f, 1f));
        effects.SceneObject.AddComponent<EffectPopulater>();
        y += effectsHeight;
    }

    // A bold accent title over a part of the page.
    internal static void SectionTitle(Transform list, string key, string name, ref float y)
    {
        var title = UIBuilder.Label(list, key, UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(400f, 28f), name);
        title.UIRect.Place(new Vector2(0f, 1f), new Vector2(400f, 28f), new Vector2(4f, -(y + 14f)), new Vector2(0f, 0.5f));
        title.FontStyle = FontStyle.Bold;
        title.Color = UITheme.Accent;
        title.RaycastTarget = false;
        title.SceneObject.AddComponent<DynamicTranslation>();
        y += 28f + UITheme.SpacingSmall;
    }

    // A caption at the left of a line; answers where the line's controls start.
    internal static float Caption(Transform list, string key, float centre)
    {
        const float width = 190f;
        var caption = UIBuilder.Label(list, key, UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(width, lineHeight), "Caption");
        caption.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, lineHeight), new Vector2(4f, -centre), new Vector2(0f, 0.5f));
        caption.RaycastTarget = false;
        caption.SceneObject.AddComponent<DynamicTranslation>();
        return width;
    }

    internal static void AddScroll(Selectable control, ScrollView scroll)
    {
        var reaction = control.SceneObject.AddComponent<OnNavScroll>();
        reaction.Grab();
        reaction.scrollRect = scroll;
    }

    private static string[] SkinWeightLabels()
    {
        var labels = new string[256];
        Array.Fill(labels, "");
        labels[1] = "1";
        labels[2] = "2";
        labels[4] = "4";
        labels[255] = "$$gfx_unlimited";
        return labels;
    }
}

/// <summary>
/// The graphics page's controller navigation: when the page is enabled its first row joins the navigation root's
/// top-most control (below it) and its last row the bottom-most control (above it); the post-processing look buttons,
/// once the look list has made them, lead left and right along the list and the first one up to the render-scale
/// slider.
/// </summary>
public sealed class GraphicsPageNavigation : Component
{
    /// <summary>The page whose rows are linked.</summary>
    public GraphicsSettings? page;

    /// <summary>The page's navigation root.</summary>
    public ControllerUINav? settingsUI;

    protected override void Start() => LinkLooks();

    protected override void OnEnable()
    {
        LinkRows();
        LinkLooks();
    }

    // Links made by an earlier enable are not added twice.
    private void LinkRows()
    {
        if (settingsUI == null || page == null || page!.gso.Length == 0)
        {
            return;
        }
        var first = FirstButton(page.gso[0]);
        var last = FirstButton(page.gso[^1]);
        if (settingsUI!.defaultTopMost != null && first != null)
        {
            var entry = EntryOf(settingsUI, settingsUI.defaultTopMost!);
            entry.down = Append(entry.down, first);
        }
        if (settingsUI.defaultBottomMost != null && last != null)
        {
            var entry = EntryOf(settingsUI, settingsUI.defaultBottomMost!);
            entry.up = Append(entry.up, last);
        }
    }

    private void LinkLooks()
    {
        var effects = SceneObject.GetComponentInChildren<EffectPopulater>(includeInactive: true);
        if (settingsUI == null || page == null || effects == null)
        {
            return;
        }
        var buttons = effects!.Buttons;
        var slider = page!.scaleSlider;
        for (int i = 0; i < buttons.Count; i++)
        {
            var button = buttons[i];
            if (button == null)
            {
                continue;
            }
            Selectable? before = i > 0 ? buttons[i - 1] : null;
            Selectable? after = i + 1 < buttons.Count ? buttons[i + 1] : null;
            // The rest of the grid is found by position.
            settingsUI!.Link(button, i == 0 ? slider : null, before, after, null);
            ControllerFocusIndicator.Attach(button);
        }
        if (buttons.Count > 0 && buttons[0] != null && slider != null)
        {
            // The slider keeps its own links (its left and right move the value) and gains the first look below it.
            EntryOf(settingsUI!, slider!).down = new Selectable[] { buttons[0] };
        }
    }

    private static Button? FirstButton(GraphicsSettingsOptions? row) =>
        row is not null && row.buttons.Length > 0 ? row.buttons[0] : null;

    private static Component_NAV EntryOf(ControllerUINav root, Selectable control)
    {
        var links = root.nav_list;
        for (int i = 0; i < links.Count; i++)
        {
            if (links[i] is not null && ReferenceEquals(links[i].component, control))
            {
                return links[i];
            }
        }
        var entry = new Component_NAV { component = control };
        links.Add(entry);
        return entry;
    }

    private static Selectable[] Append(Selectable[] targets, Selectable target)
    {
        if (Array.IndexOf(targets, target) >= 0)
        {
            return targets;
        }
        var grown = new Selectable[targets.Length + 1];
        targets.CopyTo(grown, 0);
        grown[^1] = target;
        return grown;
    }
}
