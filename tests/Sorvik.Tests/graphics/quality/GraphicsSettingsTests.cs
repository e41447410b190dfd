/*
 * Drives the graphics settings page and its static quality logic through the settings store, the
 * engine's quality values and simulated frames, then checks what was stored, applied and shown.
 * The constructor gives each test a private data folder and a freshly initialized store, and
 * Dispose resets the engine and removes the folder. Tests that need the UI build an inactive page
 * with NewPage and usually bring it to life with StartPage. Time moves only through NextFrame and
 * Frames, so waits are counted in frames of 1/60 second. The store, device flags, tier and engine
 * quality values are static and must be set before the code that reads them runs.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Storage;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;
using Sorvik.UI.Controller;
using Tier = Sorvik.Core.RuntimePerformanceTier;
using EngineQuality = Sorvik.Engine.Rendering.QualitySettings;

namespace Sorvik.Tests.Graphics.Quality;

public sealed class GraphicsSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each test its own
    /// folder and stored preferences can't carry over from one to the next.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "sorvik-gfx-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Total simulated seconds, starting at zero for each test. It keeps growing when a test resets
    /// the engine halfway to imitate a restart.
    /// </summary>
    private float clock;

    public GraphicsSettingsTests()
    {
        // The path is set before the store is initialized, so that the store starts from this
        // test's folder and not from a real user's data.
        DataFolder.Path = folder;
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        GameSettings.Initialize(false);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        // Directory.Delete throws when the directory is missing, which can happen if a test wrote
        // nothing to disk.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public enum Device { Desktop, Phone, Handheld, WebGL }

    private static void UseDevice(Device device)
    {
        // WebGL counts as a desktop here and differs only by its tier, while Handheld sets neither
        // flag and is known only by the WeakConsole tier. Phone alone sets isMobile.
        GameSettings.isDesktop = device is Device.Desktop or Device.WebGL;
        GameSettings.isMobile = device == Device.Phone;
        RuntimePerformanceProfile.Tier = device switch
        {
            Device.Phone => Tier.Mobile,
            Device.Handheld => Tier.WeakConsole,
            Device.WebGL => Tier.WebGL,
            _ => Tier.Desktop,
        };
    }

    /// <summary>
    /// Applying a quality can change the shadow mode too, so tests that call UpdateQuality or
    /// RestoreQuality call this afterwards, when the light atmosphere level must not depend on what
    /// that quality chose.
    /// </summary>
    private static void Shadows(bool on) => Sorvik.Engine.Rendering.QualitySettings.Shadows = on ? ShadowQuality.All : ShadowQuality.Disable;

    /// <summary>
    /// Below 6 the preset and the device decide: quality 1 gives 1 on a desktop but 0 on a phone,
    /// and quality 5 gives 3 on a desktop but 2 on the handheld. A fraction such as 4.5 behaves
    /// like 4. Quality 6 is the custom level, where the stored keys decide: the surface is the
    /// stored 3, and the atmosphere turns 2.5 into 2, -1 into 0 and 7 into 4.
    /// </summary>
    [Theory]
    // device, stored quality, custom light atmosphere, surface definition, light atmosphere (shadows on)
    [InlineData(Device.Desktop, 0f, 3f, 0, 0)]
    [InlineData(Device.Desktop, 1f, 3f, 1, 1)]
    [InlineData(Device.Phone, 1f, 3f, 0, 0)]
    [InlineData(Device.Desktop, 2f, 3f, 1, 1)]
    [InlineData(Device.Phone, 2f, 3f, 1, 1)]
    [InlineData(Device.Desktop, 4f, 3f, 2, 2)]
    [InlineData(Device.Desktop, 5f, 3f, 3, 3)]
    [InlineData(Device.Handheld, 5f, 3f, 2, 2)]
    [InlineData(Device.Desktop, 4.5f, 3f, 2, 2)]
    [InlineData(Device.Desktop, 6f, 2.5f, 3, 2)]
    [InlineData(Device.Desktop, 6f, -1f, 3, 0)]
    [InlineData(Device.Desktop, 6f, 7f, 3, 4)]
    public void Effect_levels_follow_the_quality_and_the_device(Device device, float quality, float customAtmosphere, int surface, int atmosphere)
    {
        UseDevice(device);
        Shadows(true);
        GameSettings.SetValue("quality", quality);
        // Stored for all cases but expected to count only at quality 6; at desktop quality 0 the
        // surface level is still 0.
        GameSettings.SetValue(GraphicsSettings.SurfaceDefinitionSettingName, 3f);
        GameSettings.SetValue(GraphicsSettings.LightAtmosphereSettingName, customAtmosphere);

        Assert.Equal((surface, atmosphere), (GraphicsSettings.GetSurfaceDefinitionLevel(), GraphicsSettings.GetLightAtmosphereLevel()));
    }

    [Theory]
    [InlineData(Device.WebGL, true)]
    [InlineData(Device.Desktop, false)]
    public void Without_shadows_or_fast_lights_the_light_atmosphere_is_off_at_every_quality_and_its_row_disabled(Device device, bool shadows)
    {
        UseDevice(device);
        var page = NewPage(out var rows);
        for (int q = 0; q <= 6; q++)
        {
            GameSettings.SetValue("quality", q);
            Shadows(shadows);
            Assert.Equal(0, GraphicsSettings.GetLightAtmosphereLevel());
        }

        // The loop has left the quality at 6, where custom rows are normally usable. The disabled
        // light row therefore comes from the device or the missing shadows, and the surface row,
        // which stays usable, confirms it.
        page.UpdateTextInstance();

        Assert.False(rows[GraphicsSettings.LightAtmosphereSettingName].buttons[0].Interactable);
        Assert.True(rows[GraphicsSettings.SurfaceDefinitionSettingName].buttons[0].Interactable);
        Assert.Equal("Light: 0", rows[GraphicsSettings.LightAtmosphereSettingName].display!.Text);
    }

    [Fact]
    public void Rows_below_the_first_are_usable_only_at_custom_quality_and_show_the_live_value_otherwise()
    {
        UseDevice(Device.Desktop);
        var page = StartPage(NewPage(out var rows));
        // Stored first as a value that must not be shown yet: at preset 3 the row shows the
        // engine's live pixel light count, and the stored 1 appears only once the quality reaches
        // 6.
        GameSettings.SetValue("customPLC", 1f);
        GameSettings.SetValue("quality", 3f);
        GraphicsSettings.UpdateQuality(true);

        Assert.True(rows["quality"].buttons[0].Interactable);
        Assert.False(rows["customPLC"].buttons[0].Interactable);
        // The display mode doesn't belong to the custom quality values, so its row stays usable at
        // a preset.
        Assert.True(rows["fullscreen"].buttons[0].Interactable);
        Assert.Equal("PLC: " + EngineQuality.PixelLightCount, rows["customPLC"].display!.Text);

        // Three steps take the quality from 3 through 4 and 5 to 6. No separate UpdateQuality call
        // follows, so cycling itself must apply the stored light count and refresh the rows.
        page.CycleQuality();
        page.CycleQuality();
        page.CycleQuality();

        Assert.Equal(6f, GameSettings.GetValue("quality"));
        Assert.True(rows["customPLC"].buttons[0].Interactable);
        Assert.Equal("PLC: 1", rows["customPLC"].display!.Text);
        Assert.Equal(1, EngineQuality.PixelLightCount);
    }

    /// <summary>
    /// The stored value is first brought to a valid step and then advanced. For the effect rows 2.6
    /// rounds to 3 and becomes 4, 2.5 rounds to the even 2 and becomes 3, -3 is raised to 0 and
    /// becomes 1, and 4 wraps to 0. Skin weights go from 4 to 255 and then to 1, and an unlisted 3
    /// also gives 1. Antialiasing and cascades fall back to 0 from an unlisted value. Shadow
    /// distance stops at 300 instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("customSurfaceDefinition", 4f, 0f)]
    [InlineData("customSurfaceDefinition", 2.6f, 4f)]
    [InlineData("customSurfaceDefinition", -3f, 1f)]
    [InlineData("customLightAtmosphere", 2.5f, 3f)]
    [InlineData("customSW", 255f, 1f)]
    [InlineData("customSW", 4f, 255f)]
    [InlineData("customSW", 3f, 1f)]
    [InlineData("customAA", 3f, 0f)]
    [InlineData("customAA", 8f, 0f)]
    [InlineData("customAA", 4f, 8f)]
    [InlineData("customSC", 2f, 4f)]
    [InlineData("customSC", 1f, 0f)]
    [InlineData("customRRP", 0.5f, 0f)]
    [InlineData("customPLC", 4f, 0f)]
    [InlineData("customTQ", 3f, 0f)]
    [InlineData("customSD", 300f, 300f)]
    [InlineData("quality", 6f, 0f)]
    public void Cycling_a_row_stores_its_next_value(string key, float from, float expected)
    {
        // The page is never activated: the cycle methods must work on the store without a started
        // page or a frame.
        var page = NewPage(out _);
        GameSettings.SetValue(key, from);

        Cycle(page, key);

        Assert.Equal(expected, GameSettings.GetValue(key));
    }

    [Fact]
    public void A_raise_at_the_top_still_arms_the_flag_and_a_restart_within_five_frames_starts_one_level_lower()
    {
        var page = StartPage(NewPage(out _));
        GameSettings.SetValue("quality", 6f);

        page.QualityUP();

        // The quality can't go above 6, yet the raise still stores the flag as 1 and sets the
        // countdown to five frames.
        Assert.Equal((6f, 1f, 5), (GameSettings.GetValue("quality"), GameSettings.GetValue("graphics_safety"), GraphicsSettings.graphics_safety_frames));
        // Four of the five frames pass, which leaves the flag one frame short of being cleared.
        for (int i = 0; i < 4; i++)
        {
            NextFrame();
        }
        Assert.Equal(1f, GameSettings.GetValue("graphics_safety"));

        // The process dies here: the next start takes the raise back.
        EngineRuntime.Reset();
        // Initialize finds the flag still stored as 1, lowers the quality from 6 to 5 and clears
        // the flag.
        GameSettings.Initialize(false);

        Assert.Equal((5f, 0f), (GameSettings.GetValue("quality"), GameSettings.GetValue("graphics_safety")));
        // The cleared flag must reach the preferences as well, or another start would lower the
        // quality again.
        Assert.Equal(0f, Preferences.GetFloat("graphics_safety"));
    }

    [Fact]
    public void The_fifth_frame_after_a_raise_clears_the_flag_so_a_restart_keeps_the_quality()
    {
        var page = StartPage(NewPage(out _));
        GameSettings.SetValue("quality", 2f);
        // The quality goes 2, 3, 2, 3 with no frame in between, so the countdown that follows
        // belongs to several changes made at once and must still end after five frames.
        page.QualityUP();
        page.QualityDOWN();
        page.QualityUP();

        for (int i = 0; i < 5; i++)
        {
            NextFrame();
        }

        Assert.Equal((3f, 0f), (GameSettings.GetValue("quality"), GameSettings.GetValue("graphics_safety")));
        EngineRuntime.Reset();
        GameSettings.Initialize(false);
        Assert.Equal(3f, GameSettings.GetValue("quality"));
    }

    [Fact]
    public void A_stored_quality_above_six_is_stored_as_six()
    {
        GameSettings.SetValue("quality", 9f);

        GraphicsSettings.UpdateQuality(true);

        // The limit has to show in the store, in the preferences and in the engine's current
        // level; if only the engine were limited, 9 would come back with the next start.
        Assert.Equal(6f, GameSettings.GetValue("quality"));
        Assert.Equal(6f, Preferences.GetFloat("quality"));
        Assert.Equal(6, EngineQuality.CurrentLevel);
    }

    [Fact]
    public void The_custom_level_applies_every_custom_key()
    {
        // The values go in first and are applied by a single update after the loop. Some are plain
        // numbers, such as the shadow distance, which keeps its fraction at 72.5. Others select a
        // mode: customSHDW 1 means hard shadows only, customSR 3 very high resolution, customSW
        // 255 unlimited weights and customAT 1 plain anisotropic filtering.
        foreach (var (key, value) in new[] { ("customPLC", 2f), ("customTQ", 2f), ("customAT", 1f), ("customAA", 8f), ("customRRP", 0f), ("customSHDW", 1f), ("customSR", 3f), ("customSD", 72.5f), ("customSC", 2f), ("customSW", 255f), ("customVS", 2f), ("quality", 6f) })
        {
            GameSettings.SetValue(key, value);
        }

        GraphicsSettings.UpdateQuality(true);

        Assert.Equal(2, EngineQuality.PixelLightCount);
        Assert.Equal(2, EngineQuality.GlobalTextureMipmapLimit);
        Assert.Equal(AnisotropicFiltering.Enable, EngineQuality.AnisotropicFiltering);
        Assert.Equal(8, EngineQuality.AntiAliasing);
        Assert.False(EngineQuality.RealtimeReflectionProbes);
        Assert.Equal(ShadowQuality.HardOnly, Sorvik.Engine.Rendering.QualitySettings.Shadows);
        Assert.Equal(ShadowResolutionLevel.VeryHigh, EngineQuality.ShadowResolutionLevel);
        Assert.Equal(72.5f, EngineQuality.ShadowDistance);
        Assert.Equal(2, EngineQuality.ShadowCascades);
        Assert.Equal(SkinWeights.Unlimited, EngineQuality.SkinWeights);
        Assert.Equal(2, EngineQuality.VSyncCount);
    }

    [Fact]
    public void During_a_transition_both_levels_are_zero_until_the_quality_is_restored()
    {
        UseDevice(Device.Desktop);
        GameSettings.SetValue("quality", 5f);
        GraphicsSettings.UpdateQuality(true);
        Shadows(true);

        GraphicsSettings.UpdateQualityTemporary(0);

        // The temporary level overrides the stored quality only while it is set. The stored 5
        // stays untouched, which is what lets RestoreQuality return to it.
        Assert.Equal((0, 0, 0), (GraphicsSettings.temporaryQualityLevel, GraphicsSettings.GetSurfaceDefinitionLevel(), GraphicsSettings.GetLightAtmosphereLevel()));
        Assert.Equal(5f, GameSettings.GetValue("quality"));

        GraphicsSettings.RestoreQuality();
        Shadows(true);

        // A temporary level of -1 means that no transition is running, so the stored 5 decides
        // again and gives level 3 for both effects.
        Assert.Equal((-1, 3, 3), (GraphicsSettings.temporaryQualityLevel, GraphicsSettings.GetSurfaceDefinitionLevel(), GraphicsSettings.GetLightAtmosphereLevel()));
    }

    /// <summary>
    /// Text that doesn't parse keeps the stored size: "wide" leaves the width at 1600, and "2e3"
    /// leaves the height at 900 because exponents aren't accepted. A width of 200 is too small and
    /// brings the whole size to 320 by 240, even though the height of 1000 would have been valid.
    /// </summary>
    [Theory]
    [InlineData("200", "1000", 320f, 240f)]
    [InlineData("2560", "1440", 2560f, 1440f)]
    [InlineData("wide", "1000", 1600f, 1000f)]
    [InlineData("", "", 1600f, 900f)]
    [InlineData("1024", "2e3", 1024f, 900f)]
    public void Applying_the_resolution_fields_stores_what_parses_at_no_less_than_320_by_240(string x, string y, float width, float height)
    {
        var page = StartPage(NewPage(out _));
        GameSettings.SetValue("resolution_x", 1600f);
        GameSettings.SetValue("resolution_y", 900f);
        page.resx!.SetTextWithoutNotify(x);
        page.resy!.SetTextWithoutNotify(y);

        page.UpdateRes();

        Assert.Equal((width, height), (GameSettings.GetValue("resolution_x"), GameSettings.GetValue("resolution_y")));
        // Applying empties the input, and the stored width then appears as the placeholder, also
        // when the typed text was rejected.
        Assert.Equal("", page.resx.Text);
        Assert.Equal(((int)width).ToString(), ((Label)page.resx.Placeholder!).Text);
    }

    [Fact]
    public void A_keyed_scale_change_commits_half_a_second_after_the_last_change()
    {
        var page = StartPage(NewPage(out _));
        GameSettings.SetValue("resolution_scale", 1f);

        page.UpdateScale(0.5f);
        Frames(0.3f);
        page.UpdateScale(0.6043158f);
        // The label follows at once while the store still holds 1. It shows the render multiplier,
        // not the slider position: the root of 0.05 + 0.95 × 0.6043158 is 0.79.
        Assert.Equal("0.79x", page.scaleValueText!.Text);
        // 27 frames after the second change, but 45 after the first. Nothing is stored yet, so the
        // second change must have restarted the half second of 30 frames; the six frames that
        // follow pass it.
        Frames(0.45f);
        Assert.Equal(1f, GameSettings.GetValue("resolution_scale"));
        Frames(0.1f);

        Assert.Equal(0.6043158f, GameSettings.GetValue("resolution_scale"));
        Assert.False(page.HasPendingScale);
    }

    [Fact]
    public void A_dragged_scale_commits_in_the_frame_after_the_pointer_lets_go_and_never_during_the_drag()
    {
        var page = StartPage(NewPage(out _));
        GameSettings.SetValue("resolution_scale", 1f);

        page.BeginScaleAdjustment();
        // Sixty frames make a full second, twice the delay of a keyed change, so only the open
        // drag holds the commit back. The last step, with i at 59, leaves the slider at 0.41.
        for (int i = 0; i < 60; i++)
        {
            page.UpdateScale(1f - i / 100f);
            NextFrame();
        }
        Assert.Equal(1f, GameSettings.GetValue("resolution_scale"));
        page.EndScaleAdjustment();
        // Letting go doesn't store anything by itself; the next frame does.
        Assert.Equal(1f, GameSettings.GetValue("resolution_scale"));

        NextFrame();

        Assert.Equal(0.41f, GameSettings.GetValue("resolution_scale"), 5);
    }

    [Fact]
    public void A_page_without_an_effect_row_logs_one_error_naming_it()
    {
        var errors = new List<string>();
        Action<LogLevel, string> collect = (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails; otherwise it would go on collecting messages from other tests.
        Log.MessageLogged += collect;
        try
        {
            var root = new SceneObject("Page");
            root.SetActive(false);
            var page = root.AddComponent<GraphicsSettings>();
            // The light atmosphere row is left out on purpose. The rows are assigned while the
            // page is inactive, because activating it is what triggers the check.
            page.gso = new[] { Row(root, "quality", Array.Empty<string>()), Row(root, GraphicsSettings.SurfaceDefinitionSettingName, Array.Empty<string>()) };

            root.SetActive(true);

            var error = Assert.Single(errors);
            Assert.Contains("\"customLightAtmosphere\"", error);
        }
        finally
        {
            Log.MessageLogged -= collect;
        }
    }

    [Fact]
    public void Enabling_the_page_links_its_first_and_last_rows_to_the_edges_of_its_navigation_once()
    {
        var page = NewPage(out var rows);
        var top = UIBuilder.Button(page.Transform, "Top", null);
        var bottom = UIBuilder.Button(page.Transform, "Bottom", null);
        var nav = page.SceneObject.AddComponent<ControllerUINav>();
        nav.defaultTopMost = top;
        nav.defaultBottomMost = bottom;
        var links = page.SceneObject.AddComponent<Sorvik.App.GraphicsPageNavigation>();
        links.page = page;
        links.settingsUI = nav;

        // The second activation is the point of the test: if each enabling added its links again,
        // the Single assertions below would find more than one.
        page.SceneObject.SetActive(true);
        page.SceneObject.SetActive(false);
        page.SceneObject.SetActive(true);

        var topLink = Assert.Single(nav.nav_list, l => ReferenceEquals(l.component, top));
        var bottomLink = Assert.Single(nav.nav_list, l => ReferenceEquals(l.component, bottom));
        Assert.Same(rows["quality"].buttons[0], Assert.Single(topLink.down));
        Assert.Same(rows[GraphicsSettings.LightAtmosphereSettingName].buttons[0], Assert.Single(bottomLink.up));
    }

    /// <summary>
    /// Mode 0 is exclusive full screen and takes the display's 1280 by 720; modes 1 and 2 keep the
    /// stored 1600 by 900. Both the last mode, 3, and an unknown 7 lead to 0.
    /// </summary>
    [Theory]
    // stored mode, next mode, resolution stored afterwards
    [InlineData(3f, 0f, 1280f, 720f)]
    [InlineData(0f, 1f, 1600f, 900f)]
    [InlineData(1f, 2f, 1600f, 900f)]
    [InlineData(7f, 0f, 1280f, 720f)]
    public void Cycling_the_display_mode_takes_the_native_size_only_for_exclusive_full_screen(float from, float next, float width, float height)
    {
        Application.DisplayWidth = 1280;
        Application.DisplayHeight = 720;
        var page = StartPage(NewPage(out var rows));
        GameSettings.SetValue("resolution_x", 1600f);
        GameSettings.SetValue("resolution_y", 900f);
        GameSettings.SetValue("fullscreen", from);

        page.CycleFS();

        Assert.Equal((next, width, height), (GameSettings.GetValue("fullscreen"), GameSettings.GetValue("resolution_x"), GameSettings.GetValue("resolution_y")));
        Assert.Equal("fullscreen: " + next, rows["fullscreen"].display!.Text);
    }

    [Fact]
    public void A_second_page_started_while_the_first_lives_removes_itself()
    {
        var first = StartPage(NewPage(out _));
        var second = NewPage(out _);

        second.SceneObject.SetActive(true);
        // A frame runs between activation and the checks, so the second page's removal doesn't
        // have to be immediate.
        NextFrame();

        Assert.Same(first, GraphicsSettings.instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The expected numbers follow the root of 0.05 + 0.95 × slider, with the slider held between 0
    /// and 1. At 0 that is the root of 0.05, about 0.2236, so the multiplier never reaches zero; -2
    /// behaves like 0 and 3 like 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2236068f)]
    [InlineData(0.6043158f, 0.79f)]
    [InlineData(1f, 1f)]
    [InlineData(-2f, 0.2236068f)]
    [InlineData(3f, 1f)]
    public void The_render_multiplier_is_the_root_of_the_slider_position_share(float slider, float multiplier)
    {
        Assert.Equal(multiplier, GraphicsSettings.GetResolutionMultiplier(slider), 3);
    }

    [Fact]
    public void Option_values_show_their_label_or_the_number()
    {
        var labelled = new GraphicsSettingsOptions { enums = new[] { "off", "on" } };
        var plain = new GraphicsSettingsOptions();

        // The label index is cut, not rounded: 1.9 gives index 1, while rounding would give 2,
        // past the end of the two labels. Without labels the number itself is shown, negative
        // values included.
        Assert.Equal(("on", "on", "72.5", "-1"), (labelled.GetValue(1f), labelled.GetValue(1.9f), plain.GetValue(72.5f), plain.GetValue(-1f)));
    }

    /// <summary>
    /// Callers must have filled the page's fields already, since activation and the first frame run
    /// its start-up. The assertion fails if another page is still the live instance.
    /// </summary>
    private GraphicsSettings StartPage(GraphicsSettings page)
    {
        page.SceneObject.SetActive(true);
        NextFrame();
        Assert.Same(page, GraphicsSettings.instance);
        return page;
    }

    /// <summary>
    /// The clock is advanced while the arguments are evaluated, so the frame receives the time at
    /// its end: the first one runs at 1/60, not at 0.
    /// </summary>
    private void NextFrame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    private void Frames(float seconds)
    {
        // Rounding keeps a float product that lands just under a whole number from losing a frame;
        // 0.3 seconds gives 18 frames and 0.45 gives 27.
        int count = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < count; i++)
        {
            NextFrame();
        }
    }

    private static void Cycle(GraphicsSettings page, string key)
    {
        // A new key in the cycling theory needs an entry here, because an unknown key throws
        // instead of passing unnoticed. The shadow distance has no cycle method and is stepped up
        // with SD_INC.
        Action cycle = key switch
        {
            "customSurfaceDefinition" => page.CycleSurfaceDefinition,
            "customLightAtmosphere" => page.CycleLightAtmosphere,
            "customSW" => page.CycleSW,
            "customAA" => page.CycleAA,
            "customSC" => page.CycleSC,
            "customRRP" => page.CycleRRP,
            "customPLC" => page.CyclePixelLightCount,
            "customTQ" => page.CycleTextureQuality,
            "customSD" => page.SD_INC,
            "quality" => page.CycleQuality,
            _ => throw new ArgumentException(key),
        };
        cycle();
    }

    // An inactive page with every row, resolution fields and a scale slider; activate it to start it.
    private static GraphicsSettings NewPage(out Dictionary<string, GraphicsSettingsOptions> rows)
    {
        var root = new SceneObject("Page");
        // Deactivated before the component is added, so the page can't start until its rows and
        // fields are in place.
        root.SetActive(false);
        var page = root.AddComponent<GraphicsSettings>();
        rows = new Dictionary<string, GraphicsSettingsOptions>();
        var list = new List<GraphicsSettingsOptions>();
        // The order matters: the navigation test expects the quality row first and the light
        // atmosphere row last.
        foreach (var key in new[] { "quality", "fullscreen", "customPLC", "customTQ", "customAT", "customAA", "customRRP", "customSHDW", "customSR", "customSD", "customSC", "customSW", "customVS", GraphicsSettings.SurfaceDefinitionSettingName, GraphicsSettings.LightAtmosphereSettingName })
        {
            var row = Row(root, key, Array.Empty<string>());
            rows[key] = row;
            list.Add(row);
        }
        page.gso = list.ToArray();
        page.resx = UIBuilder.InputField(root.Transform, "", "", 100f, "X");
        page.resy = UIBuilder.InputField(root.Transform, "", "", 100f, "Y");
        page.scaleSlider = Scrollbar.Create(root.Transform, ScrollbarDirection.LeftToRight);
        page.scaleValueText = UIBuilder.Label(root.Transform, "", size: new Vector2(80f, 30f));
        return page;
    }

    private static GraphicsSettingsOptions Row(SceneObject root, string key, string[] labels)
    {
        var button = UIBuilder.Button(root.Transform, key, null);
        string prefix = key switch
        {
            "customPLC" => "PLC",
            GraphicsSettings.LightAtmosphereSettingName => "Light",
            _ => key,
        };
        // The button's own label doubles as the display text, so tests read a row's state from it
        // as prefix, colon and value, such as "PLC: 1". With no labels given, the value appears as
        // a number.
        return new GraphicsSettingsOptions { buttons = new[] { button }, display = button.Label, prefix = prefix, optionName = key, enums = labels };
    }
}
