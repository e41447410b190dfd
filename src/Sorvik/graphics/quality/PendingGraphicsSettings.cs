// PENDING(qset): the two effect levels and the upscaling switch of the graphics settings; removed at merge.
using Sorvik.Core;

namespace Sorvik.Graphics.Quality;

public static class GraphicsSettings
{
    public static int GetSurfaceDefinitionLevel() => Level("customSurfaceDefinition");

    public static int GetLightAtmosphereLevel() =>
        Sorvik.Engine.Rendering.QualitySettings.Shadows == Sorvik.Engine.Rendering.ShadowQuality.Disable || !RuntimePerformanceProfile.AllowFastLights
            ? 0 : Level("customLightAtmosphere");

    public static bool UsesSurfaceDefinitionUpscaling() => !RuntimePerformanceProfile.IsResourceConstrainedDevice && GameSettings.isDesktop;

    private static int Level(string custom)
    {
        int q = GameSettings.TryGetValue("quality", out float v) ? Math.Clamp((int)MathF.Round(v, MidpointRounding.ToEven), 0, 6) : 0;
        if (q == 6)
        {
            return GameSettings.TryGetValue(custom, out float c) ? Math.Clamp((int)MathF.Round(c, MidpointRounding.ToEven), 0, 4) : 0;
        }
        return UsesSurfaceDefinitionUpscaling() ? q switch { 0 => 0, <= 2 => 1, <= 4 => 2, _ => 3 } : q switch { <= 1 => 0, <= 3 => 1, _ => 2 };
    }
}

// PENDING(qeng): the quality level's multisampling (QualitySettings.AntiAliasing); removed at merge.
public static class PendingQualityAntiAliasing
{
    public static int AntiAliasing => 1;
}
