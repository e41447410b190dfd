namespace Sorvik.App;

// The weather page's entry in the settings menu: made the first time the menu opens, as menu furniture, with its side
// button right below the Graphics one.
public sealed partial class SettingsSetup
{
    /// <summary>Name of the weather page's side button.</summary>
    public const string WeatherButtonName = "Weather";

    /// <summary>Makes the weather page and its side button once, below the Graphics button (at the end without one).</summary>
    public void EnsureWeatherPage() => EnsureLatePage(WeatherPage.PageName, "$$weather", WeatherButtonName, GraphicsButtonName, static page => WeatherPage.Build(page));
}
