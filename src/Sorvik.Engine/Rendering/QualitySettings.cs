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

/// <summary>How textures are filtered at grazing angles.</summary>
public enum AnisotropicFiltering
{
    /// <summary>Never.</summary>
    Disable,
    /// <summary>Textures that ask for it (<see cref="Texture.AnisoLevel"/> above 1).</summary>
    Enable,
    /// <summary>Every mip-mapped texture, at least 9 ×.</summary>
    ForceEnable,
}

/// <summary>Size class of the sun's shadow map (see <see cref="QualitySettings.ShadowResolution"/> for texels).</summary>
public enum ShadowResolutionLevel
{
    Low,
    Medium,
    High,
    VeryHigh,
}

/// <summary>Most bones that may move one vertex of a skinned mesh.</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
    Unlimited = 255,
}

/// <summary>
/// One quality level: every value <see cref="QualitySettings.SetQualityLevel"/> loads. Values out of range are
/// brought into range when the level is loaded, never refused.
/// </summary>
public sealed record QualityLevel
{
    /// <summary>Name shown to the player.</summary>
    public string Name { get; init; } = "";

    /// <summary>Point lights lit per pixel, 0 to <see cref="QualitySettings.MaxPixelLights"/>.</summary>
    public int PixelLightCount { get; init; } = 4;

    /// <summary>Mip levels every mip-mapped texture skips, 0 (full resolution) to 3.</summary>
    public int GlobalTextureMipmapLimit { get; init; }

    public AnisotropicFiltering AnisotropicFiltering { get; init; } = AnisotropicFiltering.Enable;

    /// <summary>Multisample count: 0, 2, 4 or 8.</summary>
    public int AntiAliasing { get; init; } = 4;

    public bool RealtimeReflectionProbes { get; init; } = true;

    public ShadowQuality Shadows { get; init; } = ShadowQuality.All;

    public ShadowResolutionLevel ShadowResolutionLevel { get; init; } = ShadowResolutionLevel.High;

    /// <summary>Metres from the camera the sun's shadows reach.</summary>
    public float ShadowDistance { get; init; } = 80f;

    /// <summary>Shadow cascades: 1, 2 or 4.</summary>
    public int ShadowCascades { get; init; } = 1;

    public SkinWeights SkinWeights { get; init; } = SkinWeights.FourBones;

    /// <summary>Vertical blanks per frame: 0 (no sync) to 2.</summary>
    public int VSyncCount { get; init; } = 1;

    /// <summary>Texture streaming budget in MB (kept for the game's budgets; this engine does not stream).</summary>
    public long TextureStreamingBudget { get; init; } = Core.EngineBudgets.DefaultTextureStreamingBudgetMB;
}

/// <summary>
/// The engine's graphics quality: a table of quality levels (<see cref="DefineLevels"/>), the level in force and
/// each of its values, which the game may also set one by one (the custom level). Every value is clamped to its
/// range on the way in. The desktop renderer reads them each frame: shadows, their resolution, distance and
/// cascades, per-pixel point lights, the texture mip limit and anisotropy, multisampling and vertical sync.
/// Reflection probes and skin weights are kept for their readers (the renderer has no probes). There is no
/// texture streaming (<see cref="TextureStreamingSupported"/> is false), so <see cref="TextureStreamingBudget"/>
/// only records the figure. Reset by <see cref="Core.EngineRuntime.Reset"/> to the built-in table with no level
/// selected (<see cref="CurrentLevel"/> −1) and the engine defaults in force. Main thread only.
/// </summary>
public static partial class QualitySettings
{
    /// <summary>The custom level: level 5's values (or the last defined level's) unless the game overrides them.</summary>
    public const int CustomLevel = 6;

    /// <summary>Most point lights lit per pixel.</summary>
    public const int MaxPixelLights = 4;

    /// <summary>Highest global mip limit.</summary>
    public const int MaxMipmapLimit = 3;

    private static int pixelLightCount;
    private static int mipmapLimit;
    private static int antiAliasing;
    private static float shadowDistance;
    private static int shadowCascades;
    private static int vSyncCount;

    static QualitySettings()
    {
        Core.EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Grows when a value the window host applies changes (shadows, their resolution, multisampling, vertical sync).</summary>
    public static int Revision { get; private set; }

    /// <summary>The shadows allowed. Default <see cref="ShadowQuality.All"/>.</summary>
    public static ShadowQuality Shadows
    {
        get => shadows;
        set { shadows = Enum.IsDefined(value) ? value : ShadowQuality.All; Revision++; }
    }
    private static ShadowQuality shadows;

    /// <summary>Size class of the sun's shadow map. Setting it sets <see cref="ShadowResolution"/>.</summary>
    public static ShadowResolutionLevel ShadowResolutionLevel
    {
        get => shadowResolutionLevel;
        set
        {
            shadowResolutionLevel = value < ShadowResolutionLevel.Low ? ShadowResolutionLevel.Low
                : value > ShadowResolutionLevel.VeryHigh ? ShadowResolutionLevel.VeryHigh : value;
            ShadowResolution = TexelsOf(shadowResolutionLevel);
        }
    }
    private static ShadowResolutionLevel shadowResolutionLevel;

    /// <summary>Largest shadow map side in texels a light may ask for: 512, 1024, 2048 or 4096 by <see cref="ShadowResolutionLevel"/>. Default 2048.</summary>
    public static int ShadowResolution
    {
        get => shadowResolution;
        set { shadowResolution = Math.Clamp(value, 16, 8192); Revision++; }
    }
    private static int shadowResolution;

    /// <summary>Point lights lit per pixel by the lit shaders, 0 to 4 (the nearest to the camera win).</summary>
    public static int PixelLightCount
    {
        get => pixelLightCount;
        set => pixelLightCount = Math.Clamp(value, 0, MaxPixelLights);
    }

    /// <summary>
    /// Mip levels every mip-mapped texture skips, 0 (full resolution) to 3 (an eighth); textures with
    /// <see cref="Texture.IgnoreMipmapLimit"/> keep full resolution. Takes effect when a texture next reaches the card.
    /// </summary>
    public static int GlobalTextureMipmapLimit
    {
        get => mipmapLimit;
        set
        {
            int v = Math.Clamp(value, 0, MaxMipmapLimit);
            if (v != mipmapLimit)
            {
                mipmapLimit = v;
                MipmapLimitRevision++;
            }
        }
    }

    /// <summary>Grows whenever <see cref="GlobalTextureMipmapLimit"/> changes; card copies compare it to re-pick their base level.</summary>
    public static int MipmapLimitRevision { get; private set; }

    /// <summary>
    /// Anisotropic filtering. The desktop renderer sets the driver's anisotropy on mip-mapped textures when the
    /// driver has the extension; without it the value is only kept.
    /// </summary>
    public static AnisotropicFiltering AnisotropicFiltering
    {
        get => anisotropicFiltering;
        set
        {
            var v = Enum.IsDefined(value) ? value : AnisotropicFiltering.Enable;
            if (v != anisotropicFiltering)
            {
                anisotropicFiltering = v;
                MipmapLimitRevision++;
            }
        }
    }
    private static AnisotropicFiltering anisotropicFiltering;

    /// <summary>
    /// Multisample count, 0, 2, 4 or 8 (anything else goes to the nearest of them). The window is made with
    /// multisampling or without it at start, from the value in force when the last run ended; at run time 0
    /// switches multisampling off and any other count switches the window's samples back on. A window made
    /// without samples gets them at the next start.
    /// </summary>
    public static int AntiAliasing
    {
        get => antiAliasing;
        set { antiAliasing = value <= 0 ? 0 : value <= 2 ? 2 : value <= 5 ? 4 : 8; Revision++; }
    }

    /// <summary>Real-time reflection probes allowed. Kept only: the renderer has no reflection probes.</summary>
    public static bool RealtimeReflectionProbes { get; set; }

    /// <summary>Metres from the camera the sun's shadows reach, 0 to 1000 (0: no sun shadows). Default 80.</summary>
    public static float ShadowDistance
    {
        get => shadowDistance;
        set => shadowDistance = float.IsFinite(value) ? Math.Clamp(value, 0f, 1000f) : 80f;
    }

    /// <summary>Shadow cascades of the sun: 1, 2 or 4 (0 and 1 give one; 3 gives 2; above 4 gives 4).</summary>
    public static int ShadowCascades
    {
        get => shadowCascades;
        set => shadowCascades = value <= 1 ? 1 : value < 4 ? 2 : 4;
    }

    /// <summary>
    /// Most bones per skinned vertex. Kept for the skinning code: the engine's skinning reads every weight a
    /// mesh has, so the value does not change drawing.
    /// </summary>
    public static SkinWeights SkinWeights
    {
        get => skinWeights;
        set => skinWeights = value switch
        {
            <= SkinWeights.OneBone => SkinWeights.OneBone,
            SkinWeights.TwoBones or (SkinWeights)3 => SkinWeights.TwoBones,
            SkinWeights.Unlimited or > SkinWeights.Unlimited => SkinWeights.Unlimited,
            _ => SkinWeights.FourBones,
        };
    }
    private static SkinWeights skinWeights;

    /// <summary>Vertical blanks per frame, 0 (no sync) to 2. The desktop host syncs to the display when above 0 and halves the rate at 2.</summary>
    public static int VSyncCount
    {
        get => vSyncCount;
        set { vSyncCount = Math.Clamp(value, 0, 2); Revision++; }
    }

    /// <summary>
    /// Texture streaming budget in MB; the same figure as <see cref="Core.EngineBudgets.TextureStreamingBudgetMB"/>.
    /// Kept only: this engine loads every texture whole (<see cref="TextureStreamingSupported"/>).
    /// </summary>
    public static long TextureStreamingBudget
    {
        get => Core.EngineBudgets.TextureStreamingBudgetMB;
        set => Core.EngineBudgets.TextureStreamingBudgetMB = (int)Math.Clamp(value, 0L, int.MaxValue);
    }

    /// <summary>False: textures are never streamed by mip level, so streaming budgets and unused-mip discarding do nothing.</summary>
    public static bool TextureStreamingSupported => false;

    /// <summary><paramref name="wanted"/> as the allowed shadows permit: soft becomes hard under hard-only, anything none when shadows are off.</summary>
    public static LightShadows Limit(LightShadows wanted) => Shadows switch
    {
        ShadowQuality.Disable => LightShadows.None,
        ShadowQuality.HardOnly when wanted == LightShadows.Soft => LightShadows.Hard,
        _ => wanted,
    };

    /// <summary>Shadow map texels of a resolution level: 512, 1024, 2048, 4096.</summary>
    public static int TexelsOf(ShadowResolutionLevel level) => 512 << Math.Clamp((int)level, 0, 3);

    private static void ResetState()
    {
        levels = BuiltInLevels;
        CurrentLevel = -1;
        Load(EngineDefaults);
    }
}
