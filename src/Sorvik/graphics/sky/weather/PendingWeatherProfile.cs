// PENDING(weather): a stand-in for the weather profile, deleted when the real one is merged.
namespace Sorvik.Graphics.Sky.Weather;

/// <summary>Stand-in of a weather profile: only its name.</summary>
public sealed class WeatherProfile
{
    /// <summary>The profile's name; the settings page shows it as a text key.</summary>
    public string Name = "";
}
