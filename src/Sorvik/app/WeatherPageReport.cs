using Sorvik.Engine.Hosting;
using Sorvik.Graphics.Sky;

namespace Sorvik.App;

/// <summary>
/// The run report's "levelStyleKey" field: the preference key under which the weather page last stored the bound
/// map's style, or null while the page stored none.
/// </summary>
public static class WeatherPageReport
{
    /// <summary>Registers the field. Called at boot.</summary>
    public static void Register() => HostReport.Register("levelStyleKey", static () => WeatherQuality.LastStoredStyleKey);
}
