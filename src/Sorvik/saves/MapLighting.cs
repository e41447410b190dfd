using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.Saves;

/// <summary>
/// A map's sky, fog and ambient light: applied to the scene's render settings while the component is enabled,
/// and the previous settings put back when it goes (so the menus keep their own look after a battle).
/// </summary>
public sealed class MapLighting : Component
{
    private Snapshot? previous;

    /// <summary>The map's light; set before the object wakes.</summary>
    public MapLightingDescription? Settings { get; set; }

    /// <summary>The map's sun; becomes the render settings' sun while enabled.</summary>
    public Light? Sun { get; set; }

    protected override void OnEnable()
    {
        var s = Settings;
        if (s is null)
        {
            return;
        }
        previous = Snapshot.Take();
        RenderSettings.Sun = Sun;
        RenderSettings.SunDirection = s.SunDirection;
        RenderSettings.SunColor = s.SunColor;
        RenderSettings.SkyAmbient = s.SkyAmbient;
        RenderSettings.GroundAmbient = s.GroundAmbient;
        RenderSettings.FogEnabled = true;
        RenderSettings.FogMode = FogMode.Exponential;
        RenderSettings.FogColor = s.FogColor;
        RenderSettings.FogDensity = s.FogDensity;
        RenderSettings.SkyTop = s.SkyTop;
        RenderSettings.SkyHorizon = s.SkyHorizon;
        RenderSettings.SkyBottom = s.FogColor;
        RenderSettings.ShadowStrength = s.ShadowStrength;
    }

    protected override void OnDisable()
    {
        previous?.Restore();
        previous = null;
    }

    private sealed record Snapshot(Light? Sun, System.Numerics.Vector3 SunDirection, Color SunColor, Color SkyAmbient, Color GroundAmbient,
        bool FogEnabled, FogMode FogMode, Color FogColor, float FogDensity, Color SkyTop, Color SkyHorizon, Color SkyBottom, float ShadowStrength)
    {
        public static Snapshot Take() => new(RenderSettings.Sun, RenderSettings.SunDirection, RenderSettings.SunColor, RenderSettings.SkyAmbient,
            RenderSettings.GroundAmbient, RenderSettings.FogEnabled, RenderSettings.FogMode, RenderSettings.FogColor, RenderSettings.FogDensity,
            RenderSettings.SkyTop, RenderSettings.SkyHorizon, RenderSettings.SkyBottom, RenderSettings.ShadowStrength);

        public void Restore()
        {
            RenderSettings.Sun = Sun;
            RenderSettings.SunDirection = SunDirection;
            RenderSettings.SunColor = SunColor;
            RenderSettings.SkyAmbient = SkyAmbient;
            RenderSettings.GroundAmbient = GroundAmbient;
            RenderSettings.FogEnabled = FogEnabled;
            RenderSettings.FogMode = FogMode;
            RenderSettings.FogColor = FogColor;
            RenderSettings.FogDensity = FogDensity;
            RenderSettings.SkyTop = SkyTop;
            RenderSettings.SkyHorizon = SkyHorizon;
            RenderSettings.SkyBottom = SkyBottom;
            RenderSettings.ShadowStrength = ShadowStrength;
        }
    }
}
