// PENDING(page)
using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Sky;

/// <summary>The weather settings page; refreshing its per-map controls does nothing until the page exists.</summary>
public sealed class WeatherQuality : Component
{
    public static void RefreshLevelSettingsUI()
    {
    }
}
