using Sorvik.ContentGen.Formats;

namespace Sorvik.ContentGen.Sky;

/// <summary>
/// "weather.json": the sky controller's weather profiles in order of intensity, from a clear sky to a storm.
/// "dynamic_weather" n selects profile n. Each profile gives the five cloud coverages (0..1), the cloud scale and
/// wind, the fog and sun factors and its effects (rain, snow, blowing dust with a strength 0..1).
/// </summary>
internal static class WeatherContent
{
    public const string FileName = "weather.json";

    private sealed record Profile(string Key, double Cumulus, double Stratus, double Cirrus, double Altocumulus, double Nimbus,
        double Scale, double Wind, double Fog, double Sun, string? Effect = null, double EffectStrength = 0);

    // Cumulus: fair-weather heaps; stratus: a flat grey sheet; cirrus: high wisps; altocumulus: a mid-level
    // fleece; nimbus: the dark rain base. Fog multiplies the sky's own fog density, sun the light reaching the ground.
    private static readonly Profile[] profiles =
    [
        new("clear_sky", 0, 0, 0.05, 0, 0, 1, 1.5, 0.8, 1),
        new("fair", 0.25, 0, 0.2, 0.05, 0, 1, 2, 0.9, 1),
        new("few_clouds", 0.35, 0, 0.3, 0.1, 0, 1, 2.5, 1, 0.98),
        new("high_wisps", 0.1, 0, 0.7, 0.05, 0, 1.2, 3, 1, 0.95),
        new("scattered_clouds", 0.5, 0.05, 0.25, 0.2, 0, 1, 3, 1, 0.93),
        new("fleecy_sky", 0.3, 0.05, 0.3, 0.6, 0, 0.9, 3.5, 1.05, 0.9),
        new("broken_clouds", 0.65, 0.15, 0.2, 0.3, 0.05, 1, 4, 1.1, 0.82),
        new("hazy", 0.2, 0.25, 0.4, 0.1, 0, 1.1, 1.5, 1.9, 0.8),
        new("humid_afternoon", 0.7, 0.1, 0.3, 0.35, 0.1, 1.1, 2.5, 1.4, 0.8),
        new("mostly_cloudy", 0.75, 0.35, 0.15, 0.4, 0.1, 1, 4.5, 1.2, 0.68),
        new("morning_mist", 0.2, 0.4, 0.1, 0.1, 0, 1, 0.8, 3, 0.7),
        new("overcast", 0.55, 0.8, 0.05, 0.3, 0.2, 1, 4, 1.4, 0.5),
        new("drizzle", 0.5, 0.85, 0, 0.25, 0.35, 1, 4.5, 1.6, 0.45, "rain", 0.25),
        new("light_rain", 0.6, 0.8, 0, 0.3, 0.5, 1, 5, 1.7, 0.42, "rain", 0.45),
        new("dust_haze", 0.15, 0.3, 0.3, 0.05, 0, 1.2, 7, 2.6, 0.72, "blowing_dust", 0.5),
        new("dust_storm", 0.25, 0.6, 0.1, 0.1, 0.1, 1.3, 11, 4.5, 0.45, "blowing_dust", 1),
        new("light_snow", 0.45, 0.8, 0.05, 0.3, 0.3, 1, 2.5, 1.9, 0.55, "snow", 0.35),
        new("snow", 0.5, 0.9, 0, 0.35, 0.45, 1, 3.5, 2.3, 0.45, "snow", 0.7),
        new("blizzard", 0.6, 1, 0, 0.3, 0.7, 1.1, 9, 4, 0.3, "snow", 1),
        new("fog_bank", 0.1, 0.6, 0, 0.1, 0.05, 1, 0.5, 4.5, 0.5),
        new("rain", 0.7, 0.85, 0, 0.35, 0.7, 1, 6, 1.9, 0.35, "rain", 0.7),
        new("heavy_rain", 0.75, 0.9, 0, 0.3, 0.85, 1, 7, 2.3, 0.28, "rain", 0.9),
        new("thunder_clouds", 0.95, 0.6, 0, 0.4, 0.8, 1.2, 8, 1.8, 0.3),
        new("thunderstorm", 0.9, 0.9, 0, 0.3, 0.95, 1.2, 9, 2.4, 0.22, "rain", 1),
        new("storm", 1, 1, 0, 0.4, 1, 1.3, 12, 2.8, 0.15, "rain", 1),
    ];

    /// <summary>How many profiles the file holds.</summary>
    public static int Count => profiles.Length;

    public static void AddTo(SortedDictionary<string, byte[]> files) => files[FileName] = Write();

    private static byte[] Write()
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.weather");
        w.WriteNumber("version", 1);
        w.WriteStartArray("profiles");
        foreach (var p in profiles)
        {
            w.WriteStartObject();
            w.WriteString("name", "weather_" + p.Key);
            json.Num("cumulus", p.Cumulus);
            json.Num("stratus", p.Stratus);
            json.Num("cirrus", p.Cirrus);
            json.Num("altocumulus", p.Altocumulus);
            json.Num("nimbus", p.Nimbus);
            json.Num("cloudScale", p.Scale);
            json.Num("windSpeed", p.Wind);
            json.Num("fogDensity", p.Fog);
            json.Num("sunlight", p.Sun);
            w.WriteStartArray("effects");
            if (p.Effect is not null)
            {
                w.WriteStartObject();
                w.WriteString("kind", p.Effect);
                json.Num("strength", p.EffectStrength);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }
}
