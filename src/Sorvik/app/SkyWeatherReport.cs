using Sorvik.Engine.Hosting;
using Sorvik.Graphics;
using Sorvik.Graphics.Sky;
using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.App;

/// <summary>
/// The sky's field of the run report: "skyWeather" {identity (the bound level identity), minute (the weather's time
/// of day), profile (the index of its weather in the controller's list, −1 without one), sky and clouds (their
/// styles "none", "mobile", "desktop"), cloudCache and cloudShadows (the cloud aids are installed)}, or null
/// while no weather runs.
/// </summary>
public static class SkyWeatherReport
{
    public static void Register() => HostReport.Register("skyWeather", static () => Snapshot());

    private static Dictionary<string, object?>? Snapshot()
    {
        var weather = SkyWeatherController.skyWeatherInstance;
        if (weather is null)
        {
            return null;
        }
        var profiles = SkyWeatherController.instance?.profilesByIntensity;
        int profile = weather.currentWeatherProfile is { } current && profiles is not null ? profiles.IndexOf(current) : -1;
        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["identity"] = DynamicLevelSettings.CurrentLevelIdentity,
            ["minute"] = (int)MathF.Round(weather.timeOfDay),
            ["profile"] = profile,
            ["sky"] = Name(weather.skyQuality),
            ["clouds"] = Name(weather.cloudQuality),
            ["cloudCache"] = SkyWeatherController.CloudCacheInstalled,
            ["cloudShadows"] = SkyWeatherController.CloudShadowsInstalled,
        };
    }

    private static string Name(SkyStyle style) => style switch
    {
        SkyStyle.Desktop => "desktop",
        SkyStyle.Mobile => "mobile",
        _ => "none",
    };
}
