/*
 * Tests the weather component without its controller, then the generated profile list. A weather
 * object is instantiated from the sky template, given a time or profile, and updated by calling
 * Apply directly instead of running frames. Results are read from the global RenderSettings, the
 * sun and moon lights and the cloud texture. Each comparison takes a noon or clear-sky reading
 * first and measures the later state against it, so the order of the Apply calls matters.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Graphics.Sky;
using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.Tests.Graphics.Sky;

/// <summary>The weather package: the time of day drives the sun and the sky; the generated weather profiles.</summary>
public sealed class SkyWeatherTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-sky-weather-");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The weights add up to 1, so a grey gives back its own channel value.
    /// </summary>
    private static float Luminance(Color c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;

    [Fact]
    public void TheTimeOfDayMovesTheSunAndChangesTheSky()
    {
        var weather = SkyWeatherController.CreateSkyTemplate().Instantiate().GetComponent<SkyWeather>()!;
        // Fixed so that the expected elevation can be worked out: at noon the sun stands at 90 -
        // 15 = 75 degrees.
        weather.sunPitchOverride = 15f;
        weather.sunDirectionOverride = 0f;

        // Time counts in minutes from midnight: 720 is 12:00, 1005 further down is 16:45.
        weather.timeOfDay = 720f;
        weather.Apply(0f);
        var noonSky = RenderSettings.SkyTop;
        Assert.Equal(75f, weather.SunElevation, 1);
        Assert.Same(weather.sunLight, RenderSettings.Sun);
        // The direction is the way the light travels, so a high sun points almost straight down;
        // at 75 degrees the dot product is about 0.97.
        Assert.True(Vector3.Dot(RenderSettings.EffectiveSunDirection, -Vector3.UnitY) > 0.9f);

        weather.timeOfDay = 1005f;
        weather.Apply(0f);
        Assert.InRange(weather.SunElevation, 5f, 30f);
        Assert.NotEqual(noonSky, RenderSettings.SkyTop);
        // Late in the day the sun sets in the west (−x) and its light is warmer than at noon.
        Assert.True(RenderSettings.EffectiveSunDirection.X > 0.5f);
        var evening = weather.sunLight!.Color;
        Assert.True(evening.B / evening.R < 0.7f);

        weather.timeOfDay = 0f;
        weather.Apply(0f);
        Assert.True(weather.SunElevation < -60f);
        // At night the moon takes the place of the sun in RenderSettings, and the sun's own light
        // goes off so that the two do not add up.
        Assert.Same(weather.moonLight, RenderSettings.Sun);
        Assert.False(weather.sunLight.Enabled);
        Assert.True(Luminance(RenderSettings.SkyTop) < 0.25f * Luminance(noonSky));
    }

    [Fact]
    public void CloudierWeatherGreysTheSkyDimsTheSunAndCoversTheLayer()
    {
        var weather = SkyWeatherController.CreateSkyTemplate().Instantiate().GetComponent<SkyWeather>()!;
        weather.timeOfDay = 720f;
        weather.ResetQuality();
        // The clear profile supplies the baseline; its readings are copied into locals because the
        // storm's Apply overwrites the shared state.
        weather.currentWeatherProfile = new WeatherProfile { Name = "clear" };
        weather.Apply(0f);
        var clearSky = RenderSettings.SkyTop;
        float clearSun = weather.sunLight!.Intensity;
        float clearCover = Coverage(weather.cloudRenderer!);

        var rain = new WeatherEffectProfile { kind = WeatherEffectKind.Rain, strength = 1f };
        weather.currentWeatherProfile = new WeatherProfile
        {
            Name = "storm", cumulusCoverage = 1f, stratusCoverage = 1f, nimbusCoverage = 1f, sunlight = 0.2f, effects = [rain],
        };
        // Checked before Apply, because assigning the profile is what starts its effects.
        // Assigning null at the end stops them again.
        Assert.True(rain.IsPlaying);
        weather.Apply(0f);
        // Blue minus red serves as a measure of how blue the sky is; a grey sky brings it near 0.
        float saturationClear = clearSky.B - clearSky.R;
        Assert.True(RenderSettings.SkyTop.B - RenderSettings.SkyTop.R < 0.5f * saturationClear);
        Assert.True(weather.sunLight.Intensity < 0.3f * clearSun);
        Assert.True(Coverage(weather.cloudRenderer!) > clearCover + 0.5f);

        weather.currentWeatherProfile = null;
        Assert.False(rain.IsPlaying);
    }

    /// <summary>
    /// Mean of every fourth byte, starting at index 3, scaled to 0 to 1. Two pixels with 255 and 0
    /// there give 255 / 2 / 255 = 0.5.
    /// </summary>
    private static float Coverage(CloudLayer layer)
    {
        var data = layer.CloudTexture!.GetRawData();
        double sum = 0;
        for (int i = 3; i < data.Length; i += 4)
        {
            sum += data[i];
        }
        return (float)(sum / (data.Length / 4) / 255.0);
    }

    [Fact]
    public void TheGeneratedProfilesRunFromClearToStormAndAllHaveTexts()
    {
        var profiles = SkyWeatherController.ParseProfiles(Sorvik.Content.ContentFolder.ReadFile(SkyWeatherController.ContentFileName), "weather.json");
        Assert.Equal(25, profiles.Count);
        Assert.Empty(profiles[0].effects);
        // The list must run from clear to overcast, since a stored weather setting is an index
        // into it.
        Assert.True(profiles[0].Overcast < 0.1f);
        Assert.True(profiles[^1].Overcast > 0.95f);
        Assert.Contains(profiles[^1].effects, static e => e!.kind == WeatherEffectKind.Rain);
        foreach (string language in new[] { "English", "Russian" })
        {
            using var stream = typeof(SkyWeatherController).Assembly.GetManifestResourceStream("Sorvik.Languages." + language + ".csv")!;
            using var reader = new StreamReader(stream);
            // The key is the text before a line's first comma. The set compares exactly, so a
            // profile name has to match its key in letter case too.
            var keys = reader.ReadToEnd().Split('\n').Select(static l => l.Split(',')[0]).ToHashSet();
            Assert.All(profiles, p => Assert.Contains("$$" + p.Name, keys));
        }
    }
}
