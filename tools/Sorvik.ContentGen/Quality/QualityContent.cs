using Sorvik.ContentGen.Formats;
using Sorvik.Engine.Rendering;

namespace Sorvik.ContentGen.Quality;

/// <summary>
/// "quality.json": the engine's graphics quality levels 0 to 5, from shadows off and halved textures at 0 to
/// soft shadows in four cascades at 5. The table is the engine's own built-in one, so the game and a run without
/// the file look the same; the file is what the game loads and what a maintainer tunes.
/// </summary>
internal static class QualityContent
{
    public const string FileName = "quality.json";

    public static void AddTo(SortedDictionary<string, byte[]> files) => files[FileName] = Write(QualitySettings.BuiltInLevels);

    public static byte[] Write(IReadOnlyList<QualityLevel> levels)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.quality");
        w.WriteNumber("version", 1);
        w.WriteStartArray("levels");
        foreach (var l in levels)
        {
            w.WriteStartObject();
            w.WriteString("name", l.Name);
            w.WriteNumber("pixelLightCount", l.PixelLightCount);
            w.WriteNumber("globalTextureMipmapLimit", l.GlobalTextureMipmapLimit);
            w.WriteString("anisotropicFiltering", l.AnisotropicFiltering.ToString());
            w.WriteNumber("antiAliasing", l.AntiAliasing);
            w.WriteBoolean("realtimeReflectionProbes", l.RealtimeReflectionProbes);
            w.WriteString("shadows", l.Shadows.ToString());
            w.WriteString("shadowResolution", l.ShadowResolutionLevel.ToString());
            json.Num("shadowDistance", l.ShadowDistance);
            w.WriteNumber("shadowCascades", l.ShadowCascades);
            w.WriteNumber("skinWeights", (int)l.SkinWeights);
            w.WriteNumber("vSyncCount", l.VSyncCount);
            w.WriteNumber("textureStreamingBudgetMB", l.TextureStreamingBudget);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }
}
