using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Sky.Weather;

/// <summary>The sky and cloud styles of the weather: none, the light mobile one or the full desktop one.</summary>
public enum SkyStyle
{
    None,
    Mobile,
    Desktop,
}

/// <summary>
/// The running sky and weather: time of day, the sun's path, the atmosphere profile and the current weather. Each
/// frame it writes the scene's render settings (sky backdrop, sun, ambient, fog) and its sun and moon lights, and
/// steers the cloud layer. The sun rises in the east at 6:00 and sets at 18:00 on a path tilted from the zenith by
/// the pitch override and turned about the vertical by the heading override.
/// </summary>
public sealed class SkyWeather : Component
{
    private WeatherProfile? weatherProfile;

    /// <summary>Minutes since midnight, 0..1439.</summary>
    public float timeOfDay = 720f;

    /// <summary>Heading of the sun's path, degrees.</summary>
    public float sunDirectionOverride;

    /// <summary>Tilt of the sun's path from the zenith, degrees (the noon sun stands at 90° minus this).</summary>
    public float sunPitchOverride = 15f;

    /// <summary>Factor on the sun and moon light.</summary>
    public float lightIntensityMultiplier = 1f;

    /// <summary>Factor on the fog density.</summary>
    public float fogDensitySettingMultiplier = 1f;

    public SkyStyle skyQuality = SkyStyle.Desktop;
    public SkyStyle cloudQuality = SkyStyle.Desktop;

    /// <summary>The atmosphere in use (the package's own, or a tinted copy given by its owner).</summary>
    public AtmosphereProfile? atmosphereProfile;

    public Light? sunLight;
    public Light? moonLight;
    public CloudLayer? cloudRenderer;

    /// <summary>
    /// The weather shown. Setting another one stops the effects of the old weather and starts those of the new one.
    /// </summary>
    public WeatherProfile? currentWeatherProfile
    {
        get => weatherProfile;
        set
        {
            if (ReferenceEquals(value, weatherProfile))
            {
                return;
            }
            StopEffects(weatherProfile);
            weatherProfile = value;
            if (value is not null)
            {
                foreach (var e in value.effects)
                {
                    e?.StartEffect();
                }
            }
            cloudRenderer?.SetCoverage(value);
        }
    }

    /// <summary>The day fraction 0..1 of <see cref="timeOfDay"/>.</summary>
    public float DayFraction => Math.Clamp(timeOfDay, 0f, 1439f) / 1440f;

    /// <summary>Elevation of the sun above the horizon, degrees (negative at night).</summary>
    public float SunElevation => MathF.Asin(Math.Clamp(-SunDirection(timeOfDay, sunDirectionOverride, sunPitchOverride).Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Rebuilds the clouds for the current cloud style.</summary>
    public void ResetQuality()
    {
        cloudRenderer?.Configure(cloudQuality);
        cloudRenderer?.SetCoverage(weatherProfile);
    }

    /// <summary>Finds the package's modules on the object again and brings them to the current settings.</summary>
    public void ResetModules()
    {
        cloudRenderer ??= SceneObject.GetComponentInChildren<CloudLayer>(includeInactive: true);
        ResetQuality();
        Apply(0f);
    }

    /// <summary>
    /// Direction sunlight travels at a minute of the day, for a path heading and tilt in degrees. At night the
    /// vector points up (the sun is below the horizon).
    /// </summary>
    public static Vector3 SunDirection(float minute, float headingDegrees, float pitchDegrees)
    {
        float hour = Math.Clamp(minute, 0f, 1439f) / 1440f * MathF.Tau - MathF.PI;
        float tilt = Math.Clamp(pitchDegrees, 0f, 90f) * MathF.PI / 180f;
        var toSun = new Vector3(-MathF.Sin(hour), MathF.Cos(hour) * MathF.Cos(tilt), MathF.Cos(hour) * MathF.Sin(tilt));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f);
        return Vector3.Normalize(-Vector3.Transform(toSun, turn));
    }

    protected override void Awake()
    {
        atmosphereProfile ??= AtmosphereProfile.CreateDefault();
        cloudRenderer ??= SceneObject.GetComponentInChildren<CloudLayer>(includeInactive: true);
    }

    protected override void Start() => ResetQuality();

    protected override void LateUpdate() => Apply(Time.DeltaTime);

    protected override void OnDestroy() => StopEffects(weatherProfile);

    /// <summary>Writes the scene's sky, sun, ambient and fog for the current time and weather.</summary>
    public void Apply(float deltaTime)
    {
        var profile = atmosphereProfile;
        if (profile is null)
        {
            return;
        }
        float p = DayFraction;
        var weather = weatherProfile;
        float overcast = weather?.Overcast ?? 0f;
        float effects = 0f;
        if (weather is not null)
        {
            foreach (var e in weather.effects)
            {
                if (e is { IsPlaying: true })
                {
                    effects = MathF.Max(effects, Math.Clamp(e.strength, 0f, 1f));
                }
            }
        }

        var toLight = SunDirection(timeOfDay, sunDirectionOverride, sunPitchOverride);
        float elevation = MathF.Asin(Math.Clamp(-toLight.Y, -1f, 1f)) * 180f / MathF.PI;
        float day = Smooth(-4f, 6f, elevation);
        float night = 1f - Smooth(-10f, 0f, elevation);
        float sunReach = (weather?.sunlight ?? 1f) * (1f - 0.2f * effects);
        var rotation = LookRotation(toLight);
        if (sunLight is not null)
        {
            sunLight.Transform.Rotation = rotation;
            sunLight.Color = profile.sunlightColor.Evaluate(p);
            sunLight.Intensity = lightIntensityMultiplier * sunReach * day;
            sunLight.Enabled = day > 0.001f;
        }
        if (moonLight is not null)
        {
            moonLight.Transform.Rotation = LookRotation(-toLight with { Y = MathF.Min(toLight.Y, -0.35f) });
            moonLight.Color = profile.moonlightColor.Evaluate(p);
            moonLight.Intensity = 0.3f * lightIntensityMultiplier * night * (1f - 0.6f * overcast);
            moonLight.Enabled = day <= 0.001f && night > 0.001f;
        }
        RenderSettings.Sun = day > 0.001f ? sunLight : moonLight;
        RenderSettings.SunDirection = toLight;
        RenderSettings.SunColor = profile.sunColor.Evaluate(p);

        // Clouds grey the sky toward a flat overcast of the same brightness.
        float grey = overcast * 0.8f;
        var zenith = Overcast(profile.skyZenithColor.Evaluate(p), grey, 0.75f);
        var horizon = Overcast(profile.skyHorizonColor.Evaluate(p), grey, 0.9f);
        var fog = Overcast(profile.fogColor1.Evaluate(p), grey, 0.9f);
        if (skyQuality == SkyStyle.None)
        {
            zenith = horizon = fog;
        }
        RenderSettings.SkyTop = zenith;
        RenderSettings.SkyHorizon = horizon;
        RenderSettings.SkyBottom = Color.Lerp(fog, profile.fogColor5.Evaluate(p), 0.5f);
        RenderSettings.SunGlow = skyQuality == SkyStyle.None ? 0f : 0.65f * (1f - overcast) * (skyQuality == SkyStyle.Desktop ? 1f : 0.7f);
        RenderSettings.SunDiscSize = overcast > 0.85f || skyQuality == SkyStyle.None ? 0f : 1.5f;

        float ambient = MathF.Max(0f, profile.ambientLightMultiplier.Evaluate(p)) * (1f - 0.25f * overcast);
        RenderSettings.SkyAmbient = Scale(Overcast(profile.ambientLightZenithColor.Evaluate(p), grey, 1f), ambient);
        RenderSettings.GroundAmbient = Scale(profile.ambientLightHorizonColor.Evaluate(p), ambient);

        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = fog;
        RenderSettings.FogDensity = MathF.Max(0f, profile.fogDensity.Evaluate(p)) * (weather?.fogDensity ?? 1f)
            * (1f + 1.5f * effects) * MathF.Max(0f, fogDensitySettingMultiplier);

        var cloud = cloudRenderer;
        if (cloud is not null && cloud.Style != SkyStyle.None)
        {
            var camera = Camera.Main;
            var cameraPosition = camera is not null ? camera.Transform.Position : Transform.Position;
            float windSpeed = weather?.windSpeed ?? 2f;
            // The wind blows along the sun's heading, turned a quarter so the drift reads across the view.
            float heading = (sunDirectionOverride + 90f) * MathF.PI / 180f;
            var wind = new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * windSpeed;
            var lit = Color.Lerp(profile.cloudShadowColor.Evaluate(p), profile.cloudHighlightColor.Evaluate(p), 1f - 0.6f * overcast);
            cloud.Step(cameraPosition, wind, deltaTime, weather?.cloudScale ?? 1f, lit);
        }
    }

    private static void StopEffects(WeatherProfile? weather)
    {
        if (weather is null)
        {
            return;
        }
        foreach (var e in weather.effects)
        {
            e?.StopEffect();
        }
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(forward.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, forward.X, forward.Y, forward.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Color Overcast(Color c, float amount, float brightness)
    {
        float l = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * brightness;
        return Color.Lerp(c, new Color(l, l, l * 1.04f, c.A), Math.Clamp(amount, 0f, 1f));
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
