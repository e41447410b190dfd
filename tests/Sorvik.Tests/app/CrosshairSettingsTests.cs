/*
 * Checks how crosshair, hit marker and ammunition counter settings travel between GameSettings,
 * the controls that edit them and the texts and highlights that show them. Most tests wire a few
 * components by hand through the Slider, Page and Preset helpers, while one builds the full
 * settings menu. Values are written either through a control or straight into GameSettings, then
 * read back on the other side. Highlights and some readouts are refreshed by the frame loop, so
 * rig.Frame() has to run between such a change and its check.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Tests.Player;

namespace Sorvik.Tests.App;

public sealed class CrosshairSettingsTests : IDisposable
{
    private readonly InputRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_slider_with_an_off_position_stores_it_at_the_bottom_and_its_range_above_and_keeps_it_over_a_restart()
    {
        var (slider, control) = Slider("ammo_number_scale", new Vector3(0.5f, 3f, 1f), autoMinimum: true);

        // The lowest 0.05 of the travel is the off position and the rest spans 0.5 to 3. So 0.02
        // stores 0, 0.05 stores 0.5, and 0.525 is halfway through the remaining 0.95, which gives
        // 0.5 + 0.5 * 2.5 = 1.75.
        foreach (var (position, stored) in new[] { (0f, 0f), (0.05f, 0.5f), (1f, 3f), (0.02f, 0f), (0.525f, 1.75f) })
        {
            control.Value = position;
            Assert.Equal(stored, GameSettings.GetValue("ammo_number_scale"), 4);
        }
        // The loop ends on 1.75, so the slider goes back to off first; otherwise the restart would
        // not test a stored 0.
        control.Value = 0f;

        rig.Restart();
        Assert.Equal(0f, GameSettings.GetValue("ammo_number_scale"));
        // A stored 0 (below the range) shows the slider in its off position.
        var (_, shown) = Slider("ammo_number_scale", new Vector3(0.5f, 3f, 1f), autoMinimum: true);
        Assert.Equal(0f, shown.Value);
        Assert.Equal(0f, AmmoCounterSettings.Scale);
        Assert.Equal("ammo_number_scale", slider.setting);
    }

    [Fact]
    public void A_slider_without_an_off_position_maps_straight_and_toggles_between_zero_and_its_default()
    {
        // The value is stored before the slider exists, so the slider must adopt it on waking: 2.5
        // out of 5 is position 0.5, and the setting itself must come through unchanged.
        GameSettings.SetValue("crosshair_outline", 2.5f);
        var (slider, control) = Slider("crosshair_outline", new Vector3(0f, 5f, 1f), autoMinimum: false);
        Assert.Equal(0.5f, control.Value, 4);
        Assert.Equal(2.5f, GameSettings.GetValue("crosshair_outline"), 4);
        // Minimum and maximum are equal here, so there is no width to divide by; the conversion
        // has to answer 0 instead of NaN or infinity.
        Assert.Equal(0f, new SensitivitySlider { minMaxDefault = new Vector3(2f, 2f, 2f) }.ValueToSlider(7f));

        // Any non-zero value toggles to zero first, and the control moves along with the setting.
        slider.ToggleMinMax();
        Assert.Equal(0f, GameSettings.GetValue("crosshair_outline"));
        Assert.Equal(0f, control.Value);
        // A stored zero goes back to the registered default, not the slider's own.
        slider.ToggleMinMax();
        Assert.Equal(1f, GameSettings.GetValue("crosshair_outline"));
        // A value of 1 in the range 0 to 5 puts the control at 0.2.
        Assert.Equal(0.2f, control.Value, 4);

        // Moving the control to the top stores 5, which gives ResetDefault something to undo.
        control.Value = 1f;
        slider.ResetDefault();
        Assert.Equal(1f, GameSettings.GetValue("crosshair_outline"));
        Assert.Equal(0.2f, control.Value, 4);
    }

    [Fact]
    public void A_colour_preset_stores_its_parts_rounded_to_even_keeps_alpha_and_highlights_itself()
    {
        // Alpha gets an unusual value up front, so the check after Choose can show that only red,
        // green and blue were written.
        GameSettings.SetValue("crosshair_a", 90f);
        var page = Page();
        var orange = Preset(page, new Color(1f, 0.5f, 0f));
        var white = Preset(page, Color.White);
        rig.Frame();
        Assert.True(white.selected!.ActiveSelf);

        orange.Choose();
        rig.Frame();
        // Green is 0.5 * 255 = 127.5, which lies exactly between two whole numbers; rounding to
        // even gives 128.
        Assert.Equal((255f, 128f, 0f, 90f), (GameSettings.GetValue("crosshair_r"), GameSettings.GetValue("crosshair_g"),
            GameSettings.GetValue("crosshair_b"), GameSettings.GetValue("crosshair_a")));
        Assert.True(orange.selected!.ActiveSelf);
        Assert.False(white.selected!.ActiveSelf);
        // The highlight allows 0.6 either side of the preset's 127.5.
        GameSettings.SetValue("crosshair_g", 127f);
        rig.Frame();
        Assert.True(orange.selected!.ActiveSelf);
        // 127 is 0.5 away from 127.5 and still counts as a match; 126.8 is 0.7 away and does not.
        // The highlight thus compares with the unrounded colour, and the tolerance must cover the
        // rounding that Choose applies.
        GameSettings.SetValue("crosshair_g", 126.8f);
        rig.Frame();
        Assert.False(orange.selected!.ActiveSelf);
    }

    /// <summary>
    /// Rounding comes before the choice of mode: 0.5 goes to the even 0 (On), 1.5 to the even 2
    /// (Off) and 1.4 to 1 (Hipfire). Values beyond the ends stick to the nearest mode, so 7 is Off
    /// and -3 is On, and NaN falls back to On.
    /// </summary>
    [Theory]
    [InlineData(0f, HitMarkerSettings.Mode.On)]
    [InlineData(1f, HitMarkerSettings.Mode.Hipfire)]
    [InlineData(2f, HitMarkerSettings.Mode.Off)]
    [InlineData(7f, HitMarkerSettings.Mode.Off)]
    [InlineData(-3f, HitMarkerSettings.Mode.On)]
    [InlineData(0.5f, HitMarkerSettings.Mode.On)]
    [InlineData(1.5f, HitMarkerSettings.Mode.Off)]
    [InlineData(1.4f, HitMarkerSettings.Mode.Hipfire)]
    [InlineData(float.NaN, HitMarkerSettings.Mode.On)]
    public void A_stored_hit_marker_mode_is_rounded_to_even_and_clamped(float stored, HitMarkerSettings.Mode mode)
    {
        GameSettings.SetValue(HitMarkerSettings.SettingKey, stored);
        Assert.Equal(mode, HitMarkerSettings.CurrentMode);
        // Only On shows the marker while aiming; without aiming, Hipfire shows it too.
        Assert.Equal(mode == HitMarkerSettings.Mode.On, HitMarkerSettings.ShouldShow(isAiming: true));
        Assert.Equal(mode != HitMarkerSettings.Mode.Off, HitMarkerSettings.ShouldShow(isAiming: false));
    }

    [Fact]
    public void The_hit_marker_button_cycles_on_hipfire_off_and_the_page_highlights_the_mode()
    {
        // Starting at 7 makes the button begin from the clamped mode: the label reads off, and the
        // first Cycle wraps to on instead of counting up from 7.
        GameSettings.SetValue(HitMarkerSettings.SettingKey, 7f);
        var host = new SceneObject("HitMarkers");
        // The host stays inactive until settingText is assigned, because the component writes its
        // label when it wakes.
        host.SetActive(false);
        var label = UIBuilder.Label(host.Transform, "");
        var button = host.AddComponent<HitMarkerSettings>();
        button.settingText = label;
        host.SetActive(true);
        // No Localizer is created in this test, so the label keeps the raw $$ keys.
        Assert.Equal("$$hit_markers: $$off", label.Text);
        var labels = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            button.Cycle();
            labels.Add(label.Text);
        }
        Assert.Equal(new[] { "$$hit_markers: $$on", "$$hit_markers: $$hipfire", "$$hit_markers: $$off" }, labels);

        var page = Page();
        // A highlight's position in hitMarkerSelection is the number of the mode it stands for, so
        // the objects must be added in mode order.
        for (int i = 0; i < 3; i++)
        {
            var highlight = new SceneObject("Mode" + i);
            highlight.Transform.SetParent(page.Transform);
            page.hitMarkerSelection.Add(highlight);
        }
        // An argument past the last mode is clamped before it is stored: 9 becomes 2, and the
        // third highlight lights up.
        page.SetHitMarkers(9);
        rig.Frame();
        Assert.Equal(2f, GameSettings.GetValue(HitMarkerSettings.SettingKey));
        Assert.Equal(new[] { false, false, true }, page.hitMarkerSelection.Select(h => h!.ActiveSelf));
        page.SetHitMarkers(1);
        rig.Frame();
        Assert.Equal(new[] { false, true, false }, page.hitMarkerSelection.Select(h => h!.ActiveSelf));
    }

    [Fact]
    public void Shapes_wrap_both_ways_and_the_shape_and_scale_texts_follow()
    {
        var page = Page();
        page.crosshair_int = UIBuilder.Label(page.Transform, "");
        page.text_scale = UIBuilder.Label(page.Transform, "");
        // The container has to be built before the count is read, since both the wrapping and the
        // "x/n" text depend on the number of shapes.
        Sorvik.Player.CrossHairContainer.Build(new SceneObject("CrossHairContainer"));
        int n = Sorvik.Player.CrossHairContainer.Count();
        Assert.True(n >= 5);
        // The stored shape counts from zero and the text from one, so n - 1 is shown as "n/n" and
        // 0 as "1/n".
        GameSettings.SetValue("crosshair", n - 1);
        // A negative scale is shown as "0.00x", never with a minus sign.
        GameSettings.SetValue("crosshair_scale", -2f);
        rig.Frame();
        Assert.Equal($"{n}/{n}", page.crosshair_int.Text);
        Assert.Equal("0.00x", page.text_scale.Text);

        // Next from the last shape wraps to 0, and Prev from 0 wraps back to n - 1. The text is
        // checked without a frame in between, so NextCH must refresh it itself.
        page.NextCH();
        Assert.Equal(0f, GameSettings.GetValue("crosshair"));
        Assert.Equal($"1/{n}", page.crosshair_int.Text);
        page.PrevCH();
        Assert.Equal(n - 1, GameSettings.GetValue("crosshair"));
        GameSettings.SetValue("crosshair_scale", 1.5f);
        rig.Frame();
        Assert.Equal("1.50x", page.text_scale.Text);
    }

    /// <summary>
    /// Values that are not finite become 1, and the others are limited to 0 to 2. The same result
    /// is expected from Normalize directly and from Scale after a trip through the settings.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(3f, 2f)]
    [InlineData(1.25f, 1.25f)]
    public void The_ammunition_counter_scale_is_made_safe(float stored, float scale)
    {
        Assert.Equal(scale, AmmoCounterSettings.Normalize(stored));
        GameSettings.SetValue(AmmoCounterSettings.SettingKey, stored);
        Assert.Equal(scale, AmmoCounterSettings.Scale);
    }

    [Fact]
    public void The_menu_has_a_crosshair_page_whose_reset_restores_every_slider_and_whose_ammo_readout_says_off()
    {
        new SceneObject("Localizer").AddComponent<Localizer>().UseBuiltInTables();
        var menu = SettingsSetup.Build(new SceneObject("CanvasSettings"));
        rig.Frame();
        SettingsSetup.StaticOpen();
        var pageObject = menu.options.Select(o => o.go!).Single(go => go.Name == "crosshair");
        menu.OpenMenu(pageObject);
        var page = pageObject.GetComponent<CrosshairSettings>()!;
        var sliders = pageObject.GetComponentsInChildren<SensitivitySlider>(true);
        Assert.Contains(sliders, s => s.setting == "crosshair_r");
        var ammo = sliders.Single(s => s.setting == AmmoCounterSettings.SettingKey);

        // Position 0 is the off position of this slider, so the readout gives a word instead of a
        // number and the preview object is hidden.
        ammo.sliderValue!.Value = 0f;
        rig.Frame();
        Assert.Equal("Off", page.readouts.Single(r => r.control == ammo).text!.Text);
        Assert.False(page.ammoPreview!.SceneObject.ActiveSelf);
        GameSettings.SetValue("crosshair_r", 10f);
        GameSettings.SetValue("crosshair", 3f);
        GameSettings.SetValue(HitMarkerSettings.SettingKey, 2f);

        var orange = pageObject.GetComponentsInChildren<CrosshairColorPreset>(true).Single(p => p.color == new Color(1f, 0.5f, 0f));
        orange.GetComponent<Button>()!.Click();
        // The preset stores green as 128, and the slider spans 0 to 255, so it must stand at 128 /
        // 255, about 0.502. No frame runs after the click, so the sliders have to follow the
        // preset at once.
        Assert.Equal(128f / 255f, sliders.Single(s => s.setting == "crosshair_g").sliderValue!.Value, 4);
        Assert.Equal(0f, sliders.Single(s => s.setting == "crosshair_b").sliderValue!.Value);

        page.ResetAll();
        rig.Frame();
        // ResetAll must also cover settings that have no slider: the shape and the hit marker mode
        // both go back to 0, next to 255 for red and 1 for the counter.
        Assert.Equal((255f, 1f, 0f, 0f), (GameSettings.GetValue("crosshair_r"), GameSettings.GetValue(AmmoCounterSettings.SettingKey),
            GameSettings.GetValue("crosshair"), GameSettings.GetValue(HitMarkerSettings.SettingKey)));
        Assert.Equal("1.00", page.readouts.Single(r => r.control == ammo).text!.Text);
        Assert.True(page.ammoPreview.SceneObject.ActiveSelf);
        // At the default scale of 1 the preview has exactly its base size; this also shows that
        // hiding it earlier left no altered scale behind.
        Assert.Equal(page.ammoPreviewBaseScale, page.ammoPreview.Transform.LocalScale);
    }

    /// <summary>
    /// Builds a slider with its setting attached. The vector holds minimum, maximum and default, in
    /// that order. The object is inactive while the fields are filled in, so the component wakes
    /// with its key and range known; woken earlier, it could not read the right setting. Without an
    /// off position the automatic minimum is passed as -1.
    /// </summary>
    private static (SensitivitySlider slider, Slider control) Slider(string key, Vector3 minMaxDefault, bool autoMinimum)
    {
        var canvas = UIBuilder.Canvas("Page");
        var control = UIBuilder.Slider(canvas.Transform, 0f, 1f, 0f, null);
        control.SceneObject.SetActive(false);
        var slider = control.SceneObject.AddComponent<SensitivitySlider>();
        slider.setting = key;
        slider.sliderValue = control;
        slider.minMaxDefault = minMaxDefault;
        slider.useAutoMinimum = autoMinimum;
        slider.autoMinimumValue = autoMinimum ? 0f : -1f;
        control.SceneObject.SetActive(true);
        return (slider, control);
    }

    private static CrosshairSettings Page() => UIBuilder.Canvas("CrosshairPage").SceneObject.AddComponent<CrosshairSettings>();

    /// <summary>
    /// The preset is added to a live object and wired afterwards, so a test has to run a frame
    /// before it reads the highlight.
    /// </summary>
    private static CrosshairColorPreset Preset(CrosshairSettings page, Color color)
    {
        var host = new SceneObject("Preset");
        host.Transform.SetParent(page.Transform);
        var preset = host.AddComponent<CrosshairColorPreset>();
        preset.settings = page;
        preset.color = color;
        preset.selected = new SceneObject("Selected");
        preset.selected.Transform.SetParent(host.Transform);
        return preset;
    }
}
