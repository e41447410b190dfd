/*
 * Builds the controls of the crosshair settings page and wires them to one CrosshairSettings
 * component on the page object, whose methods answer the clicks apart from those on the colour
 * swatches. BuildCrosshairPage walks down the page with a height y that grows downwards; the row
 * helpers negate it, because their positions are measured from the top left corner with up as
 * positive. Labels, sliders and highlight frames are handed to the component, and nothing is kept
 * here after the build. Fields are filled in after AddComponent, so the page has to be built while
 * its root is inactive, as Build arranges.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

// The crosshair page: shape, colour swatches with the custom red, green, blue and alpha sliders, outline, scale,
// the ammunition counter's scale with its preview, the hit-marker mode and a reset of the page.
public sealed partial class SettingsSetup
{
    /// <summary>
    /// Step from the top of one row to the next; groups of rows add UITheme.SpacingSmall to it. The
    /// custom colour button and panel derive their height from it too.
    /// </summary>
    private const float crossRowHeight = 52f;
    /// <summary>
    /// Left edge of the controls in a row. A slider covers 150 to 330, its readout starts
    /// UITheme.Spacing after that, and the reset button follows the 60 wide readout after another
    /// UITheme.Spacing.
    /// </summary>
    private const float crossLabelWidth = 150f;
    private const float crossSliderWidth = 180f;
    private const float crossReadoutWidth = 60f;
    private const float crossSwatchSize = 38f;
    private const float customRowHeight = 36f;

    // Swatch colours, parts 0 to 1: white, red, green, cyan, yellow, orange, magenta.
    private static readonly Color[] crossPresetColors =
    {
        new(1f, 1f, 1f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 1f, 1f), new(1f, 1f, 0f), new(1f, 0.5f, 0f), new(1f, 0f, 1f),
    };

    /// <summary>
    /// Fills the empty page object that AddPage hands over. The custom colour panel and the
    /// ammunition preview hang from the page's right edge, outside the running y. A row inserted
    /// above the colour row would part the custom button from its swatches, because
    /// BuildCustomColor works out that height again for itself.
    /// </summary>
    private static void BuildCrosshairPage(Transform page)
    {
        var settings = page.SceneObject.AddComponent<CrosshairSettings>();
        float y = 0f;

        RowLabel(page, "$$crosshair_shape", y);
        float x = crossLabelWidth;
        var previous = SmallButton(page, "<", x, y, 50f, "PreviousShape");
        previous.OnClick.Set(settings.PrevCH);
        var shapeText = UIBuilder.Label(page, "", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(90f, UITheme.ButtonHeight), "ShapeText");
        shapeText.UIRect.Place(new Vector2(0f, 1f), new Vector2(90f, UITheme.ButtonHeight), new Vector2(x + 50f, -y), new Vector2(0f, 1f));
        settings.crosshair_int = shapeText;
        var next = SmallButton(page, ">", x + 140f, y, 50f, "NextShape");
        next.OnClick.Set(settings.NextCH);
        // From x = 150 the back button covers 150 to 200, the shape text 200 to 290 and the
        // forward button 290 to 340; a gap of 10 puts the preview tile at 350.
        BuildCrosshairPreview(page, x + 200f, y);
        y += crossRowHeight + UITheme.SpacingSmall;

        RowLabel(page, "$$crosshair_color", y);
        x = crossLabelWidth;
        for (int i = 0; i < crossPresetColors.Length; i++)
        {
            // A swatch is 38 high in a row laid out for UITheme.ButtonHeight, so half the
            // difference centres it against the label.
            BuildColorPreset(page, settings, crossPresetColors[i], x, y + (UITheme.ButtonHeight - crossSwatchSize) * 0.5f, i);
            x += crossSwatchSize + UITheme.SpacingSmall;
        }
        y += crossRowHeight + UITheme.SpacingSmall;

        // The vector holds minimum, maximum and default in that order: the outline goes from 0 to
        // 3 with a default of 1.
        SliderRow(page, settings, "$$crosshair_outline", "crosshair_outline", new Vector3(0f, 3f, 1f), y, "0.0");
        y += crossRowHeight;
        // The null format keeps this readout out of settings.readouts. Its label goes to
        // text_scale instead, so the component holds it in a field of its own.
        var scale = SliderRow(page, settings, "$$crosshair_scale", "crosshair_scale", new Vector3(0.25f, 3f, 1f), y, null);
        settings.text_scale = scale;
        y += crossRowHeight;
        SliderRow(page, settings, "$$ammo_counter", AmmoCounterSettings.SettingKey, new Vector3(0.5f, AmmoCounterSettings.MaxScale, 1f), y, "0.00", autoMinimum: true);
        y += crossRowHeight + UITheme.SpacingSmall;

        RowLabel(page, "$$hit_markers", y);
        x = crossLabelWidth;
        string[] modes = { "$$on", "$$hipfire", "$$off" };
        float[] widths = { 100f, 170f, 100f };
        for (int i = 0; i < modes.Length; i++)
        {
            // The handler needs its own copy: a for loop has a single i, which is 3 by the time a
            // button can be clicked, so capturing it would make the three buttons send 3.
            int mode = i;
            var button = SmallButton(page, modes[i], x, y, widths[i], "HitMarkers" + i);
            button.Label?.SceneObject.AddComponent<DynamicTranslation>();
            button.OnClick.Set(() => settings.SetHitMarkers(mode));
            // Added in mode order, so entry 0 frames "$$on", 1 "$$hipfire" and 2 "$$off", the same
            // numbers SetHitMarkers is given. Reordering the modes changes what the buttons send.
            settings.hitMarkerSelection.Add(Highlight(button.Transform));
            x += widths[i] + UITheme.SpacingSmall;
        }

        var reset = UIBuilder.Button(page, "$$reset_crosshair", settings.ResetAll, size: new Vector2(280f, UITheme.ButtonHeight), name: "ResetAll");
        reset.UIRect.Place(new Vector2(0f, 0f), new Vector2(280f, UITheme.ButtonHeight), Vector2.Zero, new Vector2(0f, 0f));
        reset.Label?.SceneObject.AddComponent<DynamicTranslation>();

        BuildCustomColor(page, settings);
        BuildAmmoPreview(page, settings);
    }

    // A dark tile beside the shape buttons that shows the crosshair as the settings make it.
    private static void BuildCrosshairPreview(Transform page, float x, float y)
    {
        // 64 by 52: as high as a row step, and a little wider than it is high.
        var size = new Vector2(crossRowHeight + 12f, crossRowHeight);
        var tile = UIBuilder.Panel(page, size, "CrosshairPreviewTile");
        tile.Color = new Color(0.16f, 0.17f, 0.19f, 1f);
        tile.RaycastTarget = false;
        tile.UIRect.Place(new Vector2(0f, 1f), size, new Vector2(x, -y), new Vector2(0f, 1f));
        Sorvik.Player.CrosshairUpdater.BuildPreview(tile.Transform);
    }

    private static void BuildCustomColor(Transform page, CrosshairSettings settings)
    {
        float y = crossRowHeight + UITheme.SpacingSmall;
        // Starts where the swatch loop stopped: 150 plus seven steps of 38 + UITheme.SpacingSmall.
        // Adding a preset colour therefore pushes this button to the right.
        var toggle = SmallButton(page, "$$crosshair_custom", crossLabelWidth + crossPresetColors.Length * (crossSwatchSize + UITheme.SpacingSmall), y, 120f, "CustomColor");
        toggle.Label?.SceneObject.AddComponent<DynamicTranslation>();
        toggle.OnClick.Set(settings.ToggleCustomColor);
        var expanded = Highlight(toggle.Transform);
        expanded.SetActive(false);

        // The height is four slider rows of 36 plus UITheme.Spacing above and below, so a fifth
        // entry in keys needs the 4 changed as well.
        var panel = UIBuilder.Panel(page, new Vector2(250f, 4f * customRowHeight + UITheme.Spacing * 2f), "CustomColorControls");
        panel.Color = UITheme.PanelRaised;
        // Hung from the page's right edge, one row step below the top of the colour row.
        panel.UIRect.Place(new Vector2(1f, 1f), panel.UIRect.SizeDelta, new Vector2(0f, -(y + crossRowHeight)), new Vector2(1f, 1f));
        string[] keys = { "crosshair_r", "crosshair_g", "crosshair_b", "crosshair_a" };
        string[] names = { "$$color_red", "$$color_green", "$$color_blue", "$$color_alpha" };
        for (int i = 0; i < keys.Length; i++)
        {
            float rowY = UITheme.Spacing + i * customRowHeight;
            var name = UIBuilder.Label(panel.Transform, names[i], UITheme.SmallSize, TextAnchor.MiddleLeft, new Vector2(30f, customRowHeight), "Name");
            name.UIRect.Place(new Vector2(0f, 1f), new Vector2(30f, customRowHeight), new Vector2(UITheme.Spacing, -rowY), new Vector2(0f, 1f));
            name.SceneObject.AddComponent<DynamicTranslation>();
            // Colour parts are set from 0 to 255 here with 255 as default, while the preset
            // colours use 0 to 1. The slider follows the 30 wide name and ends at UITheme.Spacing
            // + 180, which leaves 6 before the readout.
            var slider = AddSensitivitySlider(panel.Transform, keys[i], new Vector3(0f, 255f, 255f), false, 150f, new Vector2(UITheme.Spacing + 30f, -rowY - (customRowHeight - UITheme.SliderHeight) * 0.5f));
            // Centres the label on the row even if a button is taller than 36: the offset then
            // turns negative and the label starts above the row's top.
            var readout = Readout(panel.Transform, new Vector2(UITheme.Spacing + 186f, -rowY - (customRowHeight - UITheme.ButtonHeight) * 0.5f), 50f);
            settings.readouts.Add(new CrosshairSettings.ValueReadout { control = slider, text = readout, format = "0" });
        }
        settings.customColorControls = panel.SceneObject;
        settings.customColorExpanded = expanded;
        // The panel starts hidden, in step with the frame on its button; the component holds both
        // objects.
        panel.SceneObject.SetActive(false);
    }

    private static void BuildAmmoPreview(Transform page, CrosshairSettings settings)
    {
        // Spans 225 to 25 from the right edge, so its centre is at 125, the same line the preview
        // below is centred on.
        var caption = UIBuilder.Label(page, "$$ammo_counter", UITheme.SmallSize, TextAnchor.MiddleCenter, new Vector2(200f, 28f), "AmmoPreviewCaption");
        caption.UIRect.Place(new Vector2(1f, 0f), new Vector2(200f, 28f), new Vector2(-25f, 80f), new Vector2(1f, 0f));
        caption.Color = UITheme.TextMuted;
        caption.SceneObject.AddComponent<DynamicTranslation>();
        // Scaled about its centre, as the counter beside the crosshair is.
        var preview = UIBuilder.Label(page, "30 | 90", UITheme.BodySize, TextAnchor.MiddleCenter, new Vector2(140f, 40f), "AmmoPreview");
        // The pivot is the middle, so a change of scale grows the text evenly around this point.
        // At scale 1 it reaches from 20 to 60 above the page's bottom edge, 20 short of the
        // caption.
        preview.UIRect.Place(new Vector2(1f, 0f), new Vector2(140f, 40f), new Vector2(-125f, 40f), new Vector2(0.5f, 0.5f));
        preview.FontStyle = FontStyle.Bold;
        settings.ammoPreview = preview;
    }

    /// <summary>
    /// Makes a row of title, slider, readout and reset button, and returns the readout. With a
    /// format the readout is also registered in settings.readouts; without one the caller has to
    /// pass the label on, or nothing is linked to it.
    /// </summary>
    private static Label? SliderRow(Transform page, CrosshairSettings settings, string title, string key, Vector3 minMaxDefault, float y, string? format, bool autoMinimum = false)
    {
        RowLabel(page, title, y);
        var slider = AddSensitivitySlider(page, key, minMaxDefault, autoMinimum, crossSliderWidth, new Vector2(crossLabelWidth, -y - (UITheme.ButtonHeight - UITheme.SliderHeight) * 0.5f));
        var readout = Readout(page, new Vector2(crossLabelWidth + crossSliderWidth + UITheme.Spacing, -y), crossReadoutWidth);
        var resetOne = SmallButton(page, "×", crossLabelWidth + crossSliderWidth + crossReadoutWidth + UITheme.Spacing * 2f, y, 44f, "Reset");
        // The handler holds this row's slider, so the button resets one setting, unlike the
        // ResetAll button at the bottom of the page.
        resetOne.OnClick.Set(() => settings.ResetCrossSetting(slider));
        if (format != null)
        {
            settings.readouts.Add(new CrosshairSettings.ValueReadout { control = slider, text = readout, format = format });
        }
        return readout;
    }

    /// <summary>
    /// Joins a plain slider to a stored setting. The key serves both as the object's name and as
    /// the setting the component works on, so it must match the setting's key exactly.
    /// </summary>
    private static SensitivitySlider AddSensitivitySlider(Transform parent, string key, Vector3 minMaxDefault, bool autoMinimum, float width, Vector2 topLeft)
    {
        // Made with a neutral range of 0 to 1 and no change handler; the real range is given to
        // the SensitivitySlider in minMaxDefault.
        var control = UIBuilder.Slider(parent, 0f, 1f, 0f, null, width: width, name: key);
        control.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, UITheme.SliderHeight), topLeft, new Vector2(0f, 1f));
        var slider = control.SceneObject.AddComponent<SensitivitySlider>();
        slider.setting = key;
        slider.sliderValue = control;
        slider.minMaxDefault = minMaxDefault;
        slider.useAutoMinimum = autoMinimum;
        if (autoMinimum)
        {
            // Set just for sliders that use the automatic minimum; the others keep the component's
            // own initial value.
            slider.autoMinimumValue = 0f;
        }
        return slider;
    }

    private static void BuildColorPreset(Transform page, CrosshairSettings settings, Color color, float x, float y, int index)
    {
        var button = UIBuilder.Button(page, "", null, size: new Vector2(crossSwatchSize, crossSwatchSize), name: "Preset" + index);
        button.UIRect.Place(new Vector2(0f, 1f), new Vector2(crossSwatchSize, crossSwatchSize), new Vector2(x, -y), new Vector2(0f, 1f));
        var swatch = UIBuilder.Rect(button.Transform, "Swatch").SceneObject.AddComponent<Image>();
        // An inset of 6 on each side leaves a 26 by 26 colour field inside the 38 wide button.
        swatch.UIRect.Stretch(6f, 6f, 6f, 6f);
        swatch.Color = color;
        swatch.CornerRadius = 4f;
        // Lets the pointer through to the button underneath, which has the click handler.
        swatch.RaycastTarget = false;
        var preset = button.SceneObject.AddComponent<CrosshairColorPreset>();
        preset.settings = settings;
        preset.color = color;
        preset.selected = Highlight(button.Transform);
        button.OnClick.Set(preset.Choose);
    }

    /// <summary>An accent frame over a control, shown while the control is the chosen one.</summary>
    private static SceneObject Highlight(Transform control)
    {
        var frame = UIBuilder.Rect(control, "Selected").SceneObject.AddComponent<Image>();
        // Negative insets push the frame 3 units out on each side: around a 38 wide swatch it
        // measures 44. The clear fill leaves the control visible, and the frame takes no pointer
        // input, so the control stays clickable.
        frame.UIRect.Stretch(-3f, -3f, -3f, -3f);
        frame.Color = Color.Clear;
        frame.BorderWidth = UITheme.FocusBorderWidth;
        frame.BorderColor = UITheme.Accent;
        frame.CornerRadius = UITheme.ControlRadius + 2f;
        frame.RaycastTarget = false;
        frame.SceneObject.SetActive(false);
        return frame.SceneObject;
    }

    /// <summary>
    /// The label ends UITheme.Spacing before the controls' left edge at 150. The key is shown
    /// through DynamicTranslation.
    /// </summary>
    private static void RowLabel(Transform page, string key, float y)
    {
        var label = UIBuilder.Label(page, key, UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(crossLabelWidth - UITheme.Spacing, UITheme.ButtonHeight), "Title");
        label.UIRect.Place(new Vector2(0f, 1f), new Vector2(crossLabelWidth - UITheme.Spacing, UITheme.ButtonHeight), new Vector2(0f, -y), new Vector2(0f, 1f));
        label.SceneObject.AddComponent<DynamicTranslation>();
    }

    /// <summary>
    /// Starts empty and right-aligned, so the last digits stay in one column while the value
    /// changes. The caller has to link the label to a value.
    /// </summary>
    private static Label Readout(Transform parent, Vector2 topLeft, float width)
    {
        var label = UIBuilder.Label(parent, "", UITheme.BodySize, TextAnchor.MiddleRight, new Vector2(width, UITheme.ButtonHeight), "Readout");
        label.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, UITheme.ButtonHeight), topLeft, new Vector2(0f, 1f));
        label.Color = UITheme.TextMuted;
        return label;
    }

    /// <summary>
    /// Made without a click handler or translation: callers set OnClick themselves and add
    /// DynamicTranslation where the text is a "$$" key, which signs such as "&lt;" don't need.
    /// </summary>
    private static Button SmallButton(Transform page, string text, float x, float y, float width, string name)
    {
        var button = UIBuilder.Button(page, text, null, size: new Vector2(width, UITheme.ButtonHeight), name: name);
        button.UIRect.Place(new Vector2(0f, 1f), new Vector2(width, UITheme.ButtonHeight), new Vector2(x, -y), new Vector2(0f, 1f));
        return button;
    }
}
