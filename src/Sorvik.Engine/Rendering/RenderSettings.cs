using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>Lighting and sky of the scene being drawn: one sun, sky and ground ambient, distance fog.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Direction the sunlight travels (world space, normalised on use).</summary>
    public static Vector3 SunDirection { get; set; }

    public static Color SunColor { get; set; }

    /// <summary>Ambient light from above.</summary>
    public static Color SkyAmbient { get; set; }

    /// <summary>Ambient light from below.</summary>
    public static Color GroundAmbient { get; set; }

    public static Color FogColor { get; set; }

    /// <summary>Exponential fog density per metre.</summary>
    public static float FogDensity { get; set; }

    /// <summary>Backdrop colour at the top of the screen.</summary>
    public static Color SkyTop { get; set; }

    /// <summary>Backdrop colour at the horizon.</summary>
    public static Color SkyHorizon { get; set; }

    private static void ResetState()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        SunColor = new Color(1.0f, 0.95f, 0.85f);
        SkyAmbient = new Color(0.42f, 0.5f, 0.62f);
        GroundAmbient = new Color(0.22f, 0.2f, 0.17f);
        FogColor = new Color(0.7f, 0.76f, 0.82f);
        FogDensity = 0.006f;
        SkyTop = new Color(0.25f, 0.42f, 0.66f);
        SkyHorizon = new Color(0.74f, 0.8f, 0.86f);
    }
}
