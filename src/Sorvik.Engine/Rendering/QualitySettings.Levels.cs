namespace Sorvik.Engine.Rendering;

public static partial class QualitySettings
{
    private static IReadOnlyList<QualityLevel> levels = Array.Empty<QualityLevel>();

    /// <summary>The values in force before any level is selected: everything allowed, one 2048-texel cascade out to 80 m.</summary>
    public static readonly QualityLevel EngineDefaults = new() { Name = "Default" };

    /// <summary>
    /// The levels 0 to 5 the engine knows without a table from the game: from shadows off, plain filtering
    /// and halved textures at 0 to soft shadows in four cascades, 4096 texels and 4 × multisampling at 5.
    /// </summary>
    public static readonly IReadOnlyList<QualityLevel> BuiltInLevels =
    [
        new() { Name = "Very Low", PixelLightCount = 0, GlobalTextureMipmapLimit = 1, AnisotropicFiltering = AnisotropicFiltering.Disable,
            AntiAliasing = 0, RealtimeReflectionProbes = false, Shadows = ShadowQuality.Disable, ShadowResolutionLevel = ShadowResolutionLevel.Low,
            ShadowDistance = 15f, ShadowCascades = 1, SkinWeights = SkinWeights.OneBone, VSyncCount = 0, TextureStreamingBudget = 256 },
        new() { Name = "Low", PixelLightCount = 0, GlobalTextureMipmapLimit = 0, AnisotropicFiltering = AnisotropicFiltering.Disable,
            AntiAliasing = 0, RealtimeReflectionProbes = false, Shadows = ShadowQuality.HardOnly, ShadowResolutionLevel = ShadowResolutionLevel.Low,
            ShadowDistance = 30f, ShadowCascades = 1, SkinWeights = SkinWeights.TwoBones, VSyncCount = 0, TextureStreamingBudget = 384 },
        new() { Name = "Medium", PixelLightCount = 1, GlobalTextureMipmapLimit = 0, AnisotropicFiltering = AnisotropicFiltering.Enable,
            AntiAliasing = 0, RealtimeReflectionProbes = false, Shadows = ShadowQuality.HardOnly, ShadowResolutionLevel = ShadowResolutionLevel.Medium,
            ShadowDistance = 50f, ShadowCascades = 1, SkinWeights = SkinWeights.TwoBones, VSyncCount = 1, TextureStreamingBudget = 512 },
        new() { Name = "High", PixelLightCount = 2, GlobalTextureMipmapLimit = 0, AnisotropicFiltering = AnisotropicFiltering.Enable,
            AntiAliasing = 2, RealtimeReflectionProbes = true, Shadows = ShadowQuality.All, ShadowResolutionLevel = ShadowResolutionLevel.Medium,
            ShadowDistance = 80f, ShadowCascades = 2, SkinWeights = SkinWeights.FourBones, VSyncCount = 1, TextureStreamingBudget = 768 },
        new() { Name = "Very High", PixelLightCount = 3, GlobalTextureMipmapLimit = 0, AnisotropicFiltering = AnisotropicFiltering.Enable,
            AntiAliasing = 4, RealtimeReflectionProbes = true, Shadows = ShadowQuality.All, ShadowResolutionLevel = ShadowResolutionLevel.High,
            ShadowDistance = 110f, ShadowCascades = 2, SkinWeights = SkinWeights.FourBones, VSyncCount = 1, TextureStreamingBudget = 1024 },
        new() { Name = "Ultra", PixelLightCount = 4, GlobalTextureMipmapLimit = 0, AnisotropicFiltering = AnisotropicFiltering.ForceEnable,
            AntiAliasing = 4, RealtimeReflectionProbes = true, Shadows = ShadowQuality.All, ShadowResolutionLevel = ShadowResolutionLevel.VeryHigh,
            ShadowDistance = 150f, ShadowCascades = 4, SkinWeights = SkinWeights.Unlimited, VSyncCount = 1, TextureStreamingBudget = 1536 },
    ];

    /// <summary>The defined levels 0 .. n−1 (the custom level is not among them).</summary>
    public static IReadOnlyList<QualityLevel> Levels => levels;

    /// <summary>
    /// The level last selected: 0 .. n−1, <see cref="CustomLevel"/>, or −1 while none has been selected since
    /// start (the engine defaults are in force).
    /// </summary>
    public static int CurrentLevel { get; private set; }

    /// <summary>Name of <see cref="CurrentLevel"/>: the level's, "Custom", or "Default" before any selection.</summary>
    public static string CurrentLevelName => CurrentLevel == CustomLevel ? "Custom"
        : CurrentLevel >= 0 && CurrentLevel < levels.Count ? levels[CurrentLevel].Name : EngineDefaults.Name;

    /// <summary>
    /// Replaces the level table (levels 0 .. n−1, at least one). The values in force are not touched: the next
    /// <see cref="SetQualityLevel"/> loads from the new table.
    /// </summary>
    /// <exception cref="ArgumentException">No levels, or a null entry.</exception>
    public static void DefineLevels(IReadOnlyList<QualityLevel> defined)
    {
        ArgumentNullException.ThrowIfNull(defined);
        if (defined.Count == 0)
        {
            throw new ArgumentException("A quality table needs at least one level.", nameof(defined));
        }
        var copy = new QualityLevel[defined.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = defined[i] ?? throw new ArgumentException($"Quality level {i} is missing.", nameof(defined));
        }
        levels = copy;
        if (CurrentLevel >= levels.Count && CurrentLevel != CustomLevel)
        {
            CurrentLevel = levels.Count - 1;
        }
    }

    /// <summary>
    /// Loads the values of level <paramref name="level"/>: below 0 gives level 0; <see cref="CustomLevel"/> and
    /// above give the custom level, which starts from the highest defined level's values (level 5 of the usual
    /// table) for the game to override one by one.
    /// </summary>
    public static void SetQualityLevel(int level)
    {
        int top = levels.Count - 1;
        if (level >= CustomLevel)
        {
            CurrentLevel = CustomLevel;
            Load(levels[top]);
            return;
        }
        int index = Math.Clamp(level, 0, top);
        CurrentLevel = index;
        Load(levels[index]);
    }

    /// <summary>The values in force now, as a level (named by <see cref="CurrentLevelName"/>).</summary>
    public static QualityLevel Snapshot() => new()
    {
        Name = CurrentLevelName,
        PixelLightCount = PixelLightCount,
        GlobalTextureMipmapLimit = GlobalTextureMipmapLimit,
        AnisotropicFiltering = AnisotropicFiltering,
        AntiAliasing = AntiAliasing,
        RealtimeReflectionProbes = RealtimeReflectionProbes,
        Shadows = Shadows,
        ShadowResolutionLevel = ShadowResolutionLevel,
        ShadowDistance = ShadowDistance,
        ShadowCascades = ShadowCascades,
        SkinWeights = SkinWeights,
        VSyncCount = VSyncCount,
        TextureStreamingBudget = TextureStreamingBudget,
    };

    private static void Load(QualityLevel l)
    {
        PixelLightCount = l.PixelLightCount;
        GlobalTextureMipmapLimit = l.GlobalTextureMipmapLimit;
        AnisotropicFiltering = l.AnisotropicFiltering;
        AntiAliasing = l.AntiAliasing;
        RealtimeReflectionProbes = l.RealtimeReflectionProbes;
        Shadows = l.Shadows;
        ShadowResolutionLevel = l.ShadowResolutionLevel;
        ShadowDistance = l.ShadowDistance;
        ShadowCascades = l.ShadowCascades;
        SkinWeights = l.SkinWeights;
        VSyncCount = l.VSyncCount;
        TextureStreamingBudget = l.TextureStreamingBudget;
    }
}
