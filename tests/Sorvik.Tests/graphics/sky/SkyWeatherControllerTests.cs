/*
 * Drives the sky controller through its static spawn, refresh and despawn calls and checks what
 * reaches the weather object and the global RenderSettings. The constructor switches the sky on,
 * creates the controller and gives it 25 profiles and a template, which has to happen before any
 * spawn. Tests store settings first and spawn afterwards, then run a frame where the effect shows
 * only once the weather has updated. The last tests call the palette and day-scaling helpers
 * directly, without a weather object.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Graphics;
using Sorvik.Graphics.Sky;
using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.Tests.Graphics.Sky;

/// <summary>The sky and weather controller: settings onto the weather, the weather object's life, saved lighting, the palette.</summary>
public sealed class SkyWeatherControllerTests : IDisposable
{
    private const string Level = "level:sky-test";
    private readonly TempDataFolder folder = new("sorvik-sky-controller-");
    private readonly SkyWeatherController controller;
    /// <summary>
    /// Total time handed to the frame loop; Frame advances it by one step before each run.
    /// </summary>
    private float clock;

    public SkyWeatherControllerTests()
    {
        GameSettings.Initialize(false);
        GameSettings.SetValue("dynamic_sky", 1f);
        GameSettings.SetValue("dynamic_sky_quality", 2f);
        GameSettings.SetValue("dynamic_cloud_quality", 2f);
        controller = new SceneObject("Sky Controller").AddComponent<SkyWeatherController>();
        // Names w0 to w24 make 25 entries, so the highest valid index is 24.
        controller.profilesByIntensity = [.. Enumerable.Range(0, 25).Select(static i => new WeatherProfile { Name = "w" + i })];
        controller.skyWeatherTemplate = SkyWeatherController.CreateSkyTemplate();
    }

    public void Dispose() => folder.Dispose();

    private void Frame() => FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);

    /// <summary>
    /// Spawns through the static entry point and throws if no weather resulted. Tests that expect
    /// no weather call the entry point themselves.
    /// </summary>
    private static SkyWeather Spawn(string id = Level)
    {
        SkyWeatherController.SPAWN_SKY_WEATHER_INSTANCE(id);
        return SkyWeatherController.skyWeatherInstance ?? throw new InvalidOperationException("no weather spawned");
    }

    /// <summary>
    /// Must run before the spawn, because the controller takes the light found in
    /// RenderSettings.Sun as the level's own, remembers it and switches it off.
    /// </summary>
    private static Light SceneSun()
    {
        var light = new SceneObject("Map Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        RenderSettings.Sun = light;
        return light;
    }

    /// <summary>
    /// Minutes are held within 0 to 1439. Sun intensity is doubled and stops at 2, so 0.75 gives
    /// 1.5 and 1.2 gives 2, not 2.4. Fog is held within 0 to 2. Direction is a share of a full
    /// turn, so 0.5 becomes 180 degrees, and a pitch of 2 ends at 90.
    /// </summary>
    [Theory]
    [InlineData("dynamic_time", 1500f, "minute", 1439f)]
    [InlineData("dynamic_time", -20f, "minute", 0f)]
    [InlineData("sun_intensity", 0.75f, "light", 1.5f)]
    [InlineData("sun_intensity", 1.2f, "light", 2f)]
    [InlineData("fog_density", 4f, "fog", 2f)]
    [InlineData("fog_density", -1f, "fog", 0f)]
    [InlineData("sun_direction", 0.5f, "heading", 180f)]
    [InlineData("sun_pitch", 2f, "pitch", 90f)]
    public void ASettingReachesTheWeatherInRange(string key, float stored, string what, float expected)
    {
        GameSettings.SetValue(key, stored);
        var weather = Spawn();
        float actual = what switch
        {
            "minute" => weather.timeOfDay,
            "light" => weather.lightIntensityMultiplier,
            "fog" => weather.fogDensitySettingMultiplier,
            "heading" => weather.sunDirectionOverride,
            _ => weather.sunPitchOverride,
        };
        Assert.Equal(expected, actual, 4);
        if (what == "light")
        {
            // No frame has run yet, so the spawn itself must have carried the multiplier on to the
            // light.
            Assert.Equal(expected, weather.sunLight!.Intensity, 4);
        }
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 1.7 gives Mobile, where rounding would give Desktop.
    /// Values beyond either end take the nearest style.
    /// </summary>
    [Theory]
    [InlineData(1.7f, SkyStyle.Mobile)]
    [InlineData(5f, SkyStyle.Desktop)]
    [InlineData(-1f, SkyStyle.None)]
    public void TheStoredSkyQualityPicksTheStyle(float stored, SkyStyle style)
    {
        GameSettings.SetValue("dynamic_sky_quality", stored);
        GameSettings.SetValue("dynamic_cloud_quality", stored);
        var weather = Spawn();
        Assert.Equal(style, weather.skyQuality);
        Assert.Equal(style, weather.cloudQuality);
        // The renderer is read after a frame, while the weather's own quality fields are already
        // right after the spawn.
        Frame();
        Assert.Equal(style, weather.cloudRenderer!.Style);
        Assert.Equal(style != SkyStyle.None, weather.cloudRenderer.DomeRenderer!.Enabled);
    }

    /// <summary>
    /// With 25 profiles, 30 falls back to index 24 and -3 to 0, while 7.9 loses its fraction and
    /// picks 7.
    /// </summary>
    [Theory]
    [InlineData(30f, 24)]
    [InlineData(-3f, 0)]
    [InlineData(7.9f, 7)]
    public void TheStoredWeatherIsClampedIntoTheList(float stored, int index)
    {
        GameSettings.SetValue("dynamic_weather", stored);
        var weather = Spawn();
        Assert.Same(controller.profilesByIntensity[index], SkyWeatherController.GetCurrentWeather());
        Assert.Same(controller.profilesByIntensity[index], weather.currentWeatherProfile);
    }

    /// <summary>
    /// The identity decides whether a spawn keeps or replaces the weather. The lighting saved for
    /// the first level must survive the swap, so the second spawn may not mistake the first
    /// weather's sun for the map's.
    /// </summary>
    [Fact]
    public void OneIdentityTwiceKeepsTheObjectAndAnotherReplacesItAfterSavingItsSettings()
    {
        var mapSun = SceneSun();
        var first = Spawn("level:a");
        Assert.False(mapSun.Enabled);
        // Only the light goes dark: what else its object carries keeps running.
        Assert.True(mapSun.SceneObject.ActiveInHierarchy);
        Assert.Equal("level:a", SkyWeatherController.lastSavedUUID);
        Assert.Same(mapSun, SkyWeatherController.sunSource);
        // The weather puts its own sun into RenderSettings during a frame, so the check has to
        // wait for one.
        Frame();
        Assert.Same(first.sunLight, RenderSettings.Sun);

        Assert.Same(first, Spawn("level:a"));

        var second = Spawn("level:b");
        Assert.NotSame(first, second);
        // The replaced object is expected to be gone after the next frame; the reference to it
        // stays usable for asking IsDestroyed.
        Frame();
        Assert.True(first.IsDestroyed);
        Assert.Equal("level:b", SkyWeatherController.lastSavedUUID);
        // The old weather's own sun is never taken for the scene's.
        Assert.False(SkyWeatherController.sunSource is { } saved && saved.Transform.IsChildOf(first.Transform));
    }

    [Fact]
    public void WithTheSkyOffNothingSpawnsAndTheDespawnRestoresTheLevelsLighting()
    {
        var mapSun = SceneSun();
        // Unusual values, so that getting them back later can only come from the saved lighting
        // and not from a default.
        RenderSettings.FogDensity = 0.011f;
        RenderSettings.SkyTop = new Color(0.1f, 0.2f, 0.3f);
        Spawn("level:c");
        Frame();
        // Proves that the weather really overwrote the lighting; without this the restore below
        // could pass with nothing to restore.
        Assert.NotEqual(0.011f, RenderSettings.FogDensity);
        Assert.NotSame(mapSun, RenderSettings.Sun);

        GameSettings.SetValue("dynamic_sky", 0f);
        // Restoring is the work of this call, not of the setting changed above, and it is complete
        // on return without a frame.
        SkyWeatherController.DESPAWN_SKY_WEATHER_INSTANCE();
        Assert.Null(SkyWeatherController.skyWeatherInstance);
        Assert.Equal(0.011f, RenderSettings.FogDensity);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), RenderSettings.SkyTop);
        Assert.Same(mapSun, RenderSettings.Sun);
        Assert.True(mapSun.Enabled);

        SkyWeatherController.SPAWN_SKY_WEATHER_INSTANCE("level:d");
        Assert.Null(SkyWeatherController.skyWeatherInstance);
        // The identity is remembered although nothing spawned.
        Assert.Equal("level:d", controller.CachedLevelId);
        Assert.True(mapSun.Enabled);
    }

    [Fact]
    public void AnEmptyIdentityReusesTheCachedOneAndWithoutOneNothingHappens()
    {
        // Blanks count as empty. No identity has been cached yet, so the call has nothing to fall
        // back on and creates no weather.
        SkyWeatherController.SPAWN_SKY_WEATHER_INSTANCE("  ");
        Assert.Null(SkyWeatherController.skyWeatherInstance);
        var weather = Spawn("level:e");
        // Here the empty identity resolves to the cached "level:e", which is already showing, so
        // the same object comes back.
        Assert.Same(weather, Spawn(""));
        Assert.Equal("level:e", controller.CachedLevelId);
    }

    [Fact]
    public void ALevelStyleTintsACopyAndAnUntintedOneGivesThePackagesProfileBack()
    {
        // This level has a style with a tint. The controller applies it to a copy, so the
        // package's profile keeps its own colours for other levels.
        DynamicLevelSettings.BindBuiltInLevel("b630a9a3-1e48-4b1f-9bde-9c23610d4a0c");
        var weather = Spawn(DynamicLevelSettings.CurrentLevelIdentity);
        var copy = weather.atmosphereProfile!;
        Assert.Same(copy, controller.RuntimeAtmosphereProfile);
        Assert.True(copy.DontSave);
        Assert.EndsWith(" (Runtime Level Palette)", copy.Name);
        // Refreshing with the same style makes no new copy.
        SkyWeatherController.RefreshSkyWeather();
        Assert.Same(copy, weather.atmosphereProfile);

        // An identity without a style of its own: ambient scale 1 and no tint, so no copy is
        // needed and the earlier one is destroyed within the spawn.
        string other = DynamicLevelSettings.BindBuiltInLevel("00000000-1111-2222-3333-444444444444");
        Assert.Equal(1f, DynamicLevelSettings.CurrentAmbientLightScale);
        SkyWeatherController.SPAWN_SKY_WEATHER_INSTANCE(other);
        var own = SkyWeatherController.skyWeatherInstance!.atmosphereProfile!;
        Assert.Equal("Default Day", own.Name);
        Assert.Null(controller.RuntimeAtmosphereProfile);
        Assert.True(copy.IsDestroyed);
    }

    /// <summary>
    /// The share says how much of the tint applies at that time of day: full at 0.5, none at 0.1
    /// and 0.9, half at 0.26. Red keeps its 0.5, while green and blue fall from 0.5 towards 0,
    /// reaching 0.25 at half share.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.1f, 0f)]
    [InlineData(0.9f, 0f)]
    [InlineData(0.26f, 0.5f)]
    public void AGradientKeyIsTintedByItsDaylight(float time, float share)
    {
        var property = ColorProperty.OverDay(new GradientColorKey(new Color(0.5f, 0.5f, 0.5f), time));
        SkyWeatherController.TintProperty(property, new Color(1f, 0f, 0f, 1f));
        var tinted = property.gradientValue!.colorKeys[0];
        Assert.Equal(time, tinted.time);
        Assert.Equal(0.5f, tinted.color.R, 4);
        Assert.Equal(0.5f - 0.5f * share, tinted.color.G, 4);
        Assert.Equal(0.5f - 0.5f * share, tinted.color.B, 4);
    }

    [Fact]
    public void ABlackTintLeavesColoursAloneAndAColourTintKeepsBrightness()
    {
        var source = new Color(0.3f, 0.6f, 0.2f, 0.7f);
        // A green of 0.00005 is small enough to count as black, so the threshold lies above exact
        // zero.
        Assert.Equal(source, SkyWeatherController.ApplyPaletteTint(source, new Color(0f, 0.00005f, 0f, 1f)));
        var constant = ColorProperty.Constant(source);
        SkyWeatherController.TintProperty(constant, new Color(0f, 0f, 0f, 1f));
        Assert.Equal(source, constant.colorValue);

        var warm = SkyWeatherController.ApplyPaletteTint(source, new Color(1f, 0.5f, 0f, 1f));
        // The tint is scaled by the source's largest channel, 0.6: 1, 0.5 and 0 become 0.6, 0.3
        // and 0. The alpha of 0.7 comes from the source, not from the tint.
        Assert.Equal(new Color(0.6f, 0.3f, 0f, 0.7f), warm);
    }

    [Fact]
    public void TheAmbientScaleAppliesByDayOnly()
    {
        var property = FloatProperty.Constant(2f);
        // The factor 5 is limited to 2, so the value is 4 at midday. Near both ends of the day it
        // stays at 2, and since a constant cannot vary, the property changes to interpolated mode.
        SkyWeatherController.ScaleFloatPropertyForDay(property, 5f);
        Assert.Equal(PropertyMode.Interpolated, property.mode);
        Assert.Equal(2f, property.Evaluate(0.05f), 4);
        Assert.Equal(4f, property.Evaluate(0.5f), 4);
        Assert.Equal(2f, property.Evaluate(0.95f), 4);
    }
}
