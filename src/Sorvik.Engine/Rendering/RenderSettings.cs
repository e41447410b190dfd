using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>How fog grows with distance.</summary>
public enum FogMode
{
    /// <summary>From none at <see cref="RenderSettings.FogStartDistance"/> to full at <see cref="RenderSettings.FogEndDistance"/>.</summary>
    Linear,
    /// <summary>1 − e^(−density × distance) (the default).</summary>
    Exponential,
    /// <summary>1 − e^(−(density × distance)²).</summary>
    ExponentialSquared,
}

/// <summary>
/// Lighting and sky of the scene being drawn: one sun, sky and ground ambient, distance fog, the sky backdrop
/// and shadow settings. Colours are display values (as picked in a colour chooser); the shaders light in linear
/// space. Reset to a clear midday by <see cref="EngineRuntime.Reset"/>.
/// </summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The light used as the sun; null (the default) uses the brightest enabled directional <see cref="Light"/>.</summary>
    public static Light? Sun { get; set; }

    /// <summary>Direction the sunlight travels when no sun light exists (world space, normalised on use).</summary>
    public static Vector3 SunDirection { get; set; }

    /// <summary>Sun colour when no sun light exists.</summary>
    public static Color SunColor { get; set; }

    /// <summary>Ambient light from above.</summary>
    public static Color SkyAmbient { get; set; }

    /// <summary>Ambient light from below.</summary>
    public static Color GroundAmbient { get; set; }

    /// <summary>Multiplier of both ambient colours. Default 1.</summary>
    public static float AmbientIntensity { get; set; }

    /// <summary>Draws distance fog. Default true.</summary>
    public static bool FogEnabled { get; set; }

    public static FogMode FogMode { get; set; }

    public static Color FogColor { get; set; }

    /// <summary>Fog density per metre for the exponential modes.</summary>
    public static float FogDensity { get; set; }

    /// <summary>Start of linear fog in metres. Default 30.</summary>
    public static float FogStartDistance { get; set; }

    /// <summary>End of linear fog in metres. Default 300.</summary>
    public static float FogEndDistance { get; set; }

    /// <summary>Backdrop colour straight up.</summary>
    public static Color SkyTop { get; set; }

    /// <summary>Backdrop colour at the horizon.</summary>
    public static Color SkyHorizon { get; set; }

    /// <summary>Backdrop colour below the horizon (seen from high up or past the map's edge).</summary>
    public static Color SkyBottom { get; set; }

    /// <summary>Glow of the sun on the backdrop, 0 (none) to 1. Default 0.6.</summary>
    public static float SunGlow { get; set; }

    /// <summary>Size of the sun disc on the backdrop in degrees; 0 hides it. Default 1.5.</summary>
    public static float SunDiscSize { get; set; }

    /// <summary>Distance from the camera the sun's shadows reach, metres. Default 80.</summary>
    public static float ShadowDistance { get; set; }

    /// <summary>Shadow darkness when no sun light exists, 0–1. Default 0.85.</summary>
    public static float ShadowStrength { get; set; }

    /// <summary>The sun in effect: <see cref="Sun"/> when enabled, else the brightest directional light, else null.</summary>
    public static Light? ActiveSun => Sun is { IsActiveAndEnabled: true } s ? s : Light.BrightestDirectional();

    /// <summary>Unit direction the sunlight travels now.</summary>
    public static Vector3 EffectiveSunDirection
    {
        get
        {
            var d = ActiveSun?.Direction ?? SunDirection;
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        }
    }

    /// <summary>Sun colour times intensity now.</summary>
    public static Color EffectiveSunColor
    {
        get
        {
            var sun = ActiveSun;
            if (sun is null)
            {
                return SunColor;
            }
            var c = sun.Color;
            float k = MathF.Max(0f, sun.Intensity);
            return new Color(c.R * k, c.G * k, c.B * k);
        }
    }

    /// <summary>Shadow darkness now (0 when the sun casts none).</summary>
    public static float EffectiveShadowStrength
    {
        get
        {
            var sun = ActiveSun;
            if (sun is null)
            {
                return ShadowStrength;
            }
            return sun.Shadows == LightShadows.None ? 0f : sun.ShadowStrength;
        }
    }

    /// <summary>True when the sun's shadows are filtered soft.</summary>
    public static bool SoftShadows => ActiveSun?.Shadows != LightShadows.Hard;

    private static void ResetState()
    {
        Sun = null;
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        SunColor = new Color(1.0f, 0.95f, 0.85f);
        SkyAmbient = new Color(0.42f, 0.5f, 0.62f);
        GroundAmbient = new Color(0.22f, 0.2f, 0.17f);
        AmbientIntensity = 1f;
        FogEnabled = true;
        FogMode = FogMode.Exponential;
        FogColor = new Color(0.7f, 0.76f, 0.82f);
        FogDensity = 0.006f;
        FogStartDistance = 30f;
        FogEndDistance = 300f;
        SkyTop = new Color(0.25f, 0.42f, 0.66f);
        SkyHorizon = new Color(0.74f, 0.8f, 0.86f);
        SkyBottom = new Color(0.6f, 0.64f, 0.66f);
        SunGlow = 0.6f;
        SunDiscSize = 1.5f;
        ShadowDistance = 80f;
        ShadowStrength = 0.85f;
    }
}
