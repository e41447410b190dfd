namespace Sorvik.Engine.Rendering;

/// <summary>Which shadows the quality settings allow.</summary>
public enum ShadowQuality
{
    /// <summary>No light casts shadows.</summary>
    Disable,
    /// <summary>Hard shadows only: soft ones are drawn hard.</summary>
    HardOnly,
    /// <summary>Hard and soft shadows (the default).</summary>
    All,
}

/// <summary>
/// The quality limits lights are held to: the shadows allowed and the largest shadow map resolution. Reset to
/// everything allowed by <see cref="Core.EngineRuntime.Reset"/>. Main thread only.
/// </summary>
public static class QualitySettings
{
    static QualitySettings()
    {
        Core.EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The shadows allowed. Default <see cref="ShadowQuality.All"/>.</summary>
    public static ShadowQuality Shadows { get; set; }

    /// <summary>Largest shadow map side in texels a light may ask for. Default 2048.</summary>
    public static int ShadowResolution { get; set; }

    /// <summary><paramref name="wanted"/> as the allowed shadows permit: soft becomes hard under hard-only, anything none when shadows are off.</summary>
    public static LightShadows Limit(LightShadows wanted) => Shadows switch
    {
        ShadowQuality.Disable => LightShadows.None,
        ShadowQuality.HardOnly when wanted == LightShadows.Soft => LightShadows.Hard,
        _ => wanted,
    };

    private static void ResetState()
    {
        Shadows = ShadowQuality.All;
        ShadowResolution = 2048;
    }
}
