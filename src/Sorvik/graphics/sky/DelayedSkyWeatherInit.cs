using System.Collections;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.Graphics.Sky;

/// <summary>
/// Resets the weather's modules on the two frames after the weather object starts, once the scene's cameras and
/// the weather settings written at the spawn are in place.
/// </summary>
public sealed class DelayedSkyWeatherInit : Component
{
    /// <summary>The weather reset; defaults to the one on this object.</summary>
    public SkyWeather? weather;

    protected override void Start()
    {
        weather ??= SceneObject.GetComponent<SkyWeather>();
        using (EngineObject.PresentationIds())
        {
            StartRoutine(ResetTwice());
        }
    }

    private IEnumerator ResetTwice()
    {
        yield return null;
        weather?.ResetModules();
        yield return null;
        weather?.ResetModules();
    }
}
