/*
 * Fills the controller with its content at start-up. Build puts the component on the given object,
 * turns the profile file into profilesByIntensity and stores the sky template, which
 * SPAWN_SKY_WEATHER_INSTANCE later instantiates for a level. ParseProfiles and CreateSkyTemplate
 * keep no state of their own, so both can be called without a controller.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.Graphics.Sky;

// The controller's template: the weather profiles of the generated "weather.json" and the sky object (weather
// component, sun, moon and cloud layer).
public sealed partial class SkyWeatherController
{
    /// <summary>The content file of the weather profiles.</summary>
    public const string ContentFileName = "weather.json";

    /// <summary>Builds the "StartupSettings/SkyWeatherController" singleton.</summary>
    public static void Build(SceneObject root)
    {
        using (EngineObject.PresentationIds())
        {
            var controller = root.AddComponent<SkyWeatherController>();
            // File order becomes list order, and GetCurrentWeather uses "dynamic_weather" as an
            // index into it, so reordering the file changes which weather a setting selects. With
            // three profiles, a setting of 5 is clamped to index 2.
            controller.profilesByIntensity = ParseProfiles(ContentFolder.ReadFile(ContentFileName), ContentFileName);
            controller.skyWeatherTemplate = CreateSkyTemplate();
        }
    }

    /// <summary>Reads a weather profiles file.</summary>
    /// <exception cref="InvalidDataException">Bad JSON, a missing value or an unknown effect kind (named in the message).</exception>
    public static List<WeatherProfile> ParseProfiles(byte[] bytes, string file)
    {
        var c = new ContentJson(file);
        // The document is disposed on return, so the profiles take only strings and numbers out of
        // it and keep no elements.
        using var doc = ContentJson.Parse(bytes, file);
        var profiles = new List<WeatherProfile>();
        foreach (var p in c.Arr(doc.RootElement, "profiles"))
        {
            var profile = new WeatherProfile
            {
                Name = c.Str(p, "name"),
                cumulusCoverage = c.Num(p, "cumulus"),
                stratusCoverage = c.Num(p, "stratus"),
                cirrusCoverage = c.Num(p, "cirrus"),
                altocumulusCoverage = c.Num(p, "altocumulus"),
                nimbusCoverage = c.Num(p, "nimbus"),
                cloudScale = c.Num(p, "cloudScale"),
                windSpeed = c.Num(p, "windSpeed"),
                fogDensity = c.Num(p, "fogDensity"),
                sunlight = c.Num(p, "sunlight"),
            };
            foreach (var e in c.Arr(p, "effects"))
            {
                string kind = c.Str(e, "kind");
                // Kinds match exactly, including case: "Rain" throws. The exception ends the whole
                // parse, so no partial list is returned. The profile is built before its effects
                // so that the message can name it.
                var parsed = kind switch
                {
                    "rain" => WeatherEffectKind.Rain,
                    "snow" => WeatherEffectKind.Snow,
                    "blowing_dust" => WeatherEffectKind.BlowingDust,
                    _ => throw c.Error($"'{profile.Name}' uses the unknown effect '{kind}'."),
                };
                profile.effects.Add(new WeatherEffectProfile { kind = parsed, strength = c.Num(e, "strength") });
            }
            profiles.Add(profile);
        }
        return profiles;
    }

    /// <summary>The sky object: the weather component with its sun and moon lights and its cloud layer.</summary>
    public static ObjectTemplate CreateSkyTemplate() => new("Sky and Weather", static root =>
    {
        var weather = root.AddComponent<SkyWeather>();
        // Assigning the weather here means the component's Start keeps this reference instead of
        // searching its object for one.
        root.AddComponent<DelayedSkyWeatherInit>().weather = weather;
        var sunObject = new SceneObject("Sun");
        sunObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Soft;
        var moonObject = new SceneObject("Moon");
        moonObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        var moon = moonObject.AddComponent<Light>();
        moon.Type = LightType.Directional;
        moon.Shadows = LightShadows.Soft;
        // The moon light starts switched off, leaving the sun as the only enabled light of the
        // two.
        moon.Enabled = false;
        var cloudObject = new SceneObject("Clouds");
        cloudObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        cloudObject.Transform.LocalPosition = Vector3.Zero;
        // The weather component was added first, so its light and cloud references are filled in
        // only now that those objects exist.
        weather.sunLight = sun;
        weather.moonLight = moon;
        weather.cloudRenderer = cloudObject.AddComponent<CloudLayer>();
    });
}
