using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.Graphics.Sky;

/// <summary>
/// Gives every map its dynamic sky. The one live controller (a start-up singleton) spawns the weather object for
/// the active level when the player has the dynamic sky on, writes the weather settings onto it, tints its
/// atmosphere with the level's stored style and hands its clouds to the cloud aids. While the weather runs it
/// replaces the scene's lighting, so the scene's render settings and directional lights are saved once per level
/// identity and put back when the weather goes. Main thread only.
/// </summary>
public sealed partial class SkyWeatherController : Component
{
    /// <summary>Marks <see cref="lastSavedUUID"/> as holding no level's render settings; no identity can equal it.</summary>
    public const string UnsavedLevelId = "unsavedSkyWeatherRenderSettingsMarker0000000000000000000";

    public const float DefaultCloudShadowDarkness = 0.65f;
    public const float DefaultCloudShadowCookieSize = 600f;

    /// <summary>The live controller, or none.</summary>
    public static SkyWeatherController? instance;

    /// <summary>The weather profiles in order of intensity: "dynamic_weather" indexes this list.</summary>
    public List<WeatherProfile> profilesByIntensity = [];

    public float cloudShadowDarkness = DefaultCloudShadowDarkness;
    public float cloudShadowCookieSize = DefaultCloudShadowCookieSize;

    /// <summary>The sky object made per level.</summary>
    public ObjectTemplate? skyWeatherTemplate;

    private SceneObject? skyWeatherLevelInstance;
    private SkyWeather? weatherComponent;
    private string cachedLEVEL_ID = "";
    private Action<Scene, LoadSceneMode>? sceneLoaded;

    static SkyWeatherController()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The spawned weather object, or none.</summary>
    public SceneObject? SkyWeatherLevelInstance => skyWeatherLevelInstance;

    /// <summary>The identity of the last spawn request; empty when none.</summary>
    public string CachedLevelId => cachedLEVEL_ID;

    /// <summary>The running weather component, or none without a controller or a weather object.</summary>
    public static SkyWeather? skyWeatherInstance
    {
        get
        {
            var c = instance;
            if (c is null || c.skyWeatherLevelInstance is null || c.skyWeatherLevelInstance.IsDestroyed)
            {
                return null;
            }
            return c.weatherComponent ??= c.skyWeatherLevelInstance.GetComponent<SkyWeather>();
        }
    }

    /// <summary>Cloud shadow darkness 0..1.</summary>
    public static float CloudShadowDarkness => instance is { } c ? Math.Clamp(c.cloudShadowDarkness, 0f, 1f) : DefaultCloudShadowDarkness;

    /// <summary>World size of one cloud shadow cookie tile, 100..3000.</summary>
    public static float CloudShadowCookieSize => instance is { } c ? Math.Clamp(c.cloudShadowCookieSize, 100f, 3000f) : DefaultCloudShadowCookieSize;

    /// <summary>The cloud layer has a noise cache (answered by the cloud aids).</summary>
    public static bool CloudCacheInstalled { get; private set; }

    /// <summary>The sun and moon carry cloud shadow cookies (answered by the cloud aids).</summary>
    public static bool CloudShadowsInstalled { get; private set; }

    /// <summary>The scene's reflection intensity as the weather set it.</summary>
    public static float ReflectionIntensity { get; private set; } = 1f;

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this) && !instance.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        DynamicLevelSettings.WeatherProfileCount = static () => instance?.profilesByIntensity.Count ?? 0;
        sceneLoaded ??= OnSceneLoaded;
        SceneManager.SceneLoaded += sceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        if (sceneLoaded is not null)
        {
            SceneManager.SceneLoaded -= sceneLoaded;
        }
        ReleaseSkyWeatherInstance(true);
        ResetSavedSceneReferences();
        DynamicLevelSettings.ClearCurrentLevel();
        DynamicLevelSettings.WeatherProfileCount = null;
        instance = null;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Additive || !ReferenceEquals(instance, this))
        {
            return;
        }
        if (skyWeatherLevelInstance is { IsDestroyed: false } weatherObject)
        {
            SaveRenderSettings(UnsavedLevelId, weatherObject.Transform);
            ReleaseSkyWeatherInstance(true);
            RestoreRenderSettings();
        }
        else
        {
            ReleaseSkyWeatherInstance(true);
        }
        cachedLEVEL_ID = "";
        ResetSavedSceneReferences();
        DynamicLevelSettings.ClearCurrentLevel();
        WeatherQuality.RefreshLevelSettingsUI();
    }

    /// <summary>Makes the weather match a level identity (empty: the cached one).</summary>
    public static void SPAWN_SKY_WEATHER_INSTANCE(string level_uuid)
    {
        var c = instance;
        if (c is null)
        {
            return;
        }
        string id = string.IsNullOrEmpty(level_uuid) ? c.cachedLEVEL_ID : level_uuid;
        if (string.IsNullOrWhiteSpace(id))
        {
            return;
        }
        DynamicLevelSettings.ApplyForLevelActivation(id);
        bool keep = id == c.cachedLEVEL_ID && c.skyWeatherLevelInstance is { IsDestroyed: false };
        if (lastSavedUUID != id)
        {
            SaveRenderSettings(id, c.skyWeatherLevelInstance is { IsDestroyed: false } o ? o.Transform : null);
        }
        if (!keep)
        {
            ReleaseSkyWeatherInstance(true);
            if (On("dynamic_sky") && c.skyWeatherTemplate is not null)
            {
                // The sky is scenery of the presentation: it must not take numbers from the battle's objects.
                using (EngineObject.PresentationIds())
                {
                    var spawned = c.skyWeatherTemplate.Instantiate();
                    spawned.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                    EngineObject.DontDestroyOnLoad(spawned);
                    c.skyWeatherLevelInstance = spawned;
                }
                c.weatherComponent = null;
            }
        }
        if (c.skyWeatherLevelInstance is { IsDestroyed: false })
        {
            // The weather writes the sky backdrop itself every frame; the scene's one comes back with the restore.
            AdjustSavedLight(false);
        }
        c.cachedLEVEL_ID = id;
        RefreshSkyWeather();
    }

    /// <summary>Removes the weather object and gives the cached level its render settings back.</summary>
    public static void DESPAWN_SKY_WEATHER_INSTANCE()
    {
        var c = instance;
        if (c is null)
        {
            return;
        }
        ReleaseSkyWeatherInstance(true);
        if (lastSavedUUID == c.cachedLEVEL_ID)
        {
            RestoreRenderSettings();
        }
    }

    /// <summary>Removes the weather object, stopping its weather's effects when asked.</summary>
    public static void ReleaseSkyWeatherInstance(bool stopEffects)
    {
        var c = instance;
        if (c is null)
        {
            return;
        }
        var weatherObject = c.skyWeatherLevelInstance;
        var weather = c.weatherComponent ?? (weatherObject is { IsDestroyed: false } ? weatherObject.GetComponent<SkyWeather>() : null);
        c.ReleaseRuntimeAtmosphereProfile(weather);
        c.skyWeatherLevelInstance = null;
        c.weatherComponent = null;
        CloudCacheInstalled = false;
        CloudShadowsInstalled = false;
        if (stopEffects && weather?.currentWeatherProfile is { } profile)
        {
            foreach (var effect in profile.effects)
            {
                try
                {
                    effect?.StopEffect();
                }
                catch (Exception)
                {
                    // One failing effect must not keep the others running.
                }
            }
        }
        if (weatherObject is { IsDestroyed: false })
        {
            weatherObject.SetActive(false);
            Destroy(weatherObject);
        }
    }

    /// <summary>Writes the current weather settings onto the running weather component.</summary>
    public static void RefreshSkyWeather()
    {
        var c = instance;
        if (!On("dynamic_sky") || c is null || c.skyWeatherLevelInstance is not { IsDestroyed: false })
        {
            return;
        }
        var weather = skyWeatherInstance;
        if (weather is null)
        {
            return;
        }
        var sky = Style(Setting("dynamic_sky_quality"));
        var clouds = Style(Setting("dynamic_cloud_quality"));
        bool qualityChanged = sky != weather.skyQuality || clouds != weather.cloudQuality;
        weather.timeOfDay = Math.Clamp(Setting("dynamic_time"), 0f, 1439f);
        weather.sunDirectionOverride = Math.Clamp(Setting("sun_direction") * 360f, 0f, 360f);
        weather.sunPitchOverride = Math.Clamp(Setting("sun_pitch") * 90f, 0f, 90f);
        float m = Math.Clamp(2f * Setting("sun_intensity"), 0f, 2f);
        if (weather.sunLight is { } sun)
        {
            sun.Intensity = m;
            sun.ShadowStrength = Math.Clamp(Setting("sun_shadow"), 0f, 1f);
        }
        weather.lightIntensityMultiplier = m;
        ReflectionIntensity = m * savedReflectionIntensity;
        weather.fogDensitySettingMultiplier = MathF.Sqrt(MathF.Max(Setting("fog_density"), 0f));
        if (GetCurrentWeather() is { } profile)
        {
            weather.currentWeatherProfile = profile;
        }
        if (qualityChanged)
        {
            weather.skyQuality = sky;
            weather.cloudQuality = clouds;
            weather.ResetQuality();
        }
        RefreshCloudNoiseCache(weather, qualityChanged);
        CloudShadowsInstalled = CloudHookups.TryInstallShadowCookies(weather);
        c.ApplyLevelAtmosphereStyle(weather);
    }

    /// <summary>The weather profile "dynamic_weather" selects, or none.</summary>
    public static WeatherProfile? GetCurrentWeather()
    {
        var c = instance;
        if (c is null || c.profilesByIntensity.Count == 0)
        {
            return null;
        }
        int index = (int)Math.Clamp(MathF.Truncate(Setting("dynamic_weather")), 0f, c.profilesByIntensity.Count - 1);
        return c.profilesByIntensity[index];
    }

    /// <summary>Installs, allows or forbids the cloud layer's noise cache for the cloud style in force.</summary>
    public static void RefreshCloudNoiseCache(SkyWeather weather, bool qualityChanged)
    {
        if (!Application.IsPlaying || weather.cloudRenderer is not { } clouds)
        {
            return;
        }
        bool hasCache = CloudHookups.HasCache(clouds);
        if (weather.cloudQuality is SkyStyle.Desktop or SkyStyle.Mobile)
        {
            if (!hasCache)
            {
                CloudCacheInstalled = CloudHookups.TryInstallCache(clouds, warmImmediately: false);
            }
            else
            {
                CloudHookups.SetCachingAllowed(clouds, allowed: true, warmImmediately: false);
                if (qualityChanged)
                {
                    CloudHookups.NotifyQualityChanged(clouds, warmImmediately: false);
                }
            }
        }
        else if (hasCache)
        {
            CloudHookups.SetCachingAllowed(clouds, allowed: false, warmImmediately: false);
        }
    }

    /// <summary>The sky or cloud style a stored quality selects: 2 desktop, 1 mobile, anything else none.</summary>
    public static SkyStyle Style(float stored) => (int)Math.Clamp(stored, 0f, 2f) switch
    {
        2 => SkyStyle.Desktop,
        1 => SkyStyle.Mobile,
        _ => SkyStyle.None,
    };

    private static bool On(string key) => Setting(key) > 0f;

    private static float Setting(string key) => GameSettings.TryGetValue(key, out float v) ? v : 0f;

    private static void ResetState()
    {
        instance = null;
        CloudCacheInstalled = false;
        CloudShadowsInstalled = false;
        ReflectionIntensity = 1f;
        ResetSavedSceneReferencesCore();
    }
}
