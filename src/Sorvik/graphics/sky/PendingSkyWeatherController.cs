// PENDING(weather): a stand-in for the sky and weather controller, deleted when the real one is merged.
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.Graphics.Sky;

/// <summary>
/// Stand-in of the sky and weather controller: it keeps the profile list and, while "dynamic_sky" is on, one copy of
/// its weather template per spawned level identity; nothing is drawn.
/// </summary>
public sealed partial class SkyWeatherController : Component
{
    static SkyWeatherController()
    {
        EngineRuntime.RegisterReset(static () => instance = null);
    }

    /// <summary>The live controller, or null.</summary>
    public static SkyWeatherController? instance;

    /// <summary>Weather profiles from clear to storm; "dynamic_weather" indexes it.</summary>
    public List<WeatherProfile> profilesByIntensity = new();

    /// <summary>The weather object made for a level.</summary>
    public ObjectTemplate? skyWeatherTemplate;

    private SceneObject? skyWeatherLevelInstance;

    private string cachedLevelId = "";

    /// <summary>The spawned weather object, or null.</summary>
    public SceneObject? SkyWeatherLevelInstance => skyWeatherLevelInstance;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Makes the weather match the level identity (the cached one when empty).</summary>
    public static void SPAWN_SKY_WEATHER_INSTANCE(string level_uuid)
    {
        var controller = instance;
        if (controller == null)
        {
            return;
        }
        string id = string.IsNullOrEmpty(level_uuid) ? controller.cachedLevelId : level_uuid;
        if (string.IsNullOrWhiteSpace(id))
        {
            return;
        }
        DynamicLevelSettings.ApplyForLevelActivation(id);
        bool keep = id == controller.cachedLevelId && controller.skyWeatherLevelInstance != null;
        if (!keep)
        {
            controller.Release();
            if (GameSettings.GetValue("dynamic_sky") > 0f && controller.skyWeatherTemplate is not null)
            {
                controller.skyWeatherLevelInstance = controller.skyWeatherTemplate.Instantiate();
                DontDestroyOnLoad(controller.skyWeatherLevelInstance);
            }
        }
        controller.cachedLevelId = id;
    }

    /// <summary>Removes the weather object.</summary>
    public static void DESPAWN_SKY_WEATHER_INSTANCE() => instance?.Release();

    /// <summary>Writes the current settings onto the running weather (nothing runs here).</summary>
    public static void RefreshSkyWeather()
    {
    }

    /// <summary>The profile "dynamic_weather" selects, or null.</summary>
    public static WeatherProfile? GetCurrentWeather()
    {
        var controller = instance;
        if (controller == null || controller.profilesByIntensity.Count == 0)
        {
            return null;
        }
        int index = Math.Clamp((int)GameSettings.GetValue("dynamic_weather"), 0, controller.profilesByIntensity.Count - 1);
        return controller.profilesByIntensity[index];
    }

    private void Release()
    {
        if (skyWeatherLevelInstance != null)
        {
            Destroy(skyWeatherLevelInstance);
            skyWeatherLevelInstance = null;
        }
    }
}
