using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.Graphics.Sky;

/// <summary>
/// Where the sky hands its cloud layer to the cloud noise cache and the sun and moon to the cloud shadow cookies.
/// Neither is built yet: every call does nothing and answers false, so the clouds draw procedurally and the lights
/// take no cookie.
/// </summary>
public static class CloudHookups
{
    /// <summary>Puts a noise cache on the cloud layer; false: no cache was installed.</summary>
    public static bool TryInstallCache(CloudLayer clouds, bool warmImmediately) => false;

    /// <summary>The cloud layer's noise cache exists.</summary>
    public static bool HasCache(CloudLayer clouds) => false;

    /// <summary>Allows or forbids the layer's cache; false: there is none.</summary>
    public static bool SetCachingAllowed(CloudLayer clouds, bool allowed, bool warmImmediately) => false;

    /// <summary>Tells the layer's cache the cloud style changed; false: there is none.</summary>
    public static bool NotifyQualityChanged(CloudLayer clouds, bool warmImmediately) => false;

    /// <summary>Gives the weather's sun and moon their cloud shadow cookies; false: none were installed.</summary>
    public static bool TryInstallShadowCookies(SkyWeather weather) => false;
}
