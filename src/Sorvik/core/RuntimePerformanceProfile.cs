using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Sorts the device into a <see cref="RuntimePerformanceTier"/> once per settings initialisation and answers,
/// from that tier and the platform, how much work the device can take: severe limits, fast-light allowance,
/// the settings defaults seeded for a new player, and the engine budgets applied with the quality settings.
/// Only the tier is stored; every getter computes from it and is cheap enough to call every frame.
/// Main thread only.
/// </summary>
public static partial class RuntimePerformanceProfile
{
    /// <summary>Render-scale slider position used on a handheld PC (renders at about 0.79 of the resolution).</summary>
    public const float HandheldResolutionScale = 0.6043158f;

    // Rows are indexed by the tier number; an index past the end takes the row's fallback.
    private static readonly float[] defaultQualityByTier = { 1f, 2f, 3f, 1f, 3f, 4f, 2f };
    private static readonly float[] defaultResolutionScaleByTier = { 0.3f, 0.3f, 0.85f, 0.65f, 1f, 1f, 0.75f };
    private static readonly float[] defaultBloodByTier = { 0f, 0f, 4f, 1f, 4f, 4f, 1f };
    private static readonly float[] physicsCleanupDelayByTier = { 6f, 8f, 10f, 6f, 12f, 12f, 10f };
    private static readonly float[] defaultFpsLimitByTier = { 30f, 30f, 60f, 30f, 60f, 60f, 30f };

    // Six entries: Constrained lies past the end and gets no fast lights.
    private static readonly int[] fastLightLimitByTier = { 4, 8, 256, 0, 256, 256 };

    static RuntimePerformanceProfile()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The device tier. <see cref="RuntimePerformanceTier.Desktop"/> until <see cref="Detect"/> runs.</summary>
    public static RuntimePerformanceTier Tier { get; set; } = RuntimePerformanceTier.Desktop;

    /// <summary>
    /// Classifies the device from the platform flags and the reported hardware (values of 0 mean "not reported"
    /// and never count as weak). A repeated call detects afresh from the same inputs.
    /// </summary>
    public static void Detect(bool isMobile, bool isDesktop, bool isSteamDeck)
    {
        if (isSteamDeck)
        {
            Tier = RuntimePerformanceTier.WeakConsole;
        }
        else if (isMobile)
        {
            bool weak = Reported(Application.SystemMemoryMB, 3999)
                || Reported(Application.GraphicsMemoryMB, 1499)
                || Reported(Application.ProcessorCount, 4);
            Tier = weak ? RuntimePerformanceTier.MobileLow : RuntimePerformanceTier.Mobile;
        }
        else if (isDesktop)
        {
            Tier = HasConstrainedDesktopHardware ? RuntimePerformanceTier.Constrained : RuntimePerformanceTier.Desktop;
        }
        else
        {
            Tier = RuntimePerformanceTier.Constrained;
        }
    }

    /// <summary>True when the reported memory is below 7500 MB, graphics memory below 2500 MB or cores below 5.</summary>
    public static bool HasConstrainedDesktopHardware =>
        Reported(Application.SystemMemoryMB, 7499)
        || Reported(Application.GraphicsMemoryMB, 2499)
        || Reported(Application.ProcessorCount, 4);

    /// <summary>Tiers MobileLow, Mobile, WebGL and Constrained: budgets shrink and heavy effects default off.</summary>
    public static bool UsesSeverePerformanceLimits => Tier is RuntimePerformanceTier.MobileLow or RuntimePerformanceTier.Mobile
        or RuntimePerformanceTier.WebGL or RuntimePerformanceTier.Constrained;

    /// <summary>Severe limits, a handheld PC (tier or flag), a mobile platform or the web player.</summary>
    public static bool IsResourceConstrainedDevice => UsesSeverePerformanceLimits
        || Tier == RuntimePerformanceTier.WeakConsole
        || Application.IsMobilePlatform
        || Application.Platform == RuntimePlatform.WebGLPlayer
        || GameSettings.isSteamDeck;

    /// <summary>Fast point lights are allowed on every tier except WebGL and Constrained.</summary>
    public static bool AllowFastLights => Tier is RuntimePerformanceTier.MobileLow or RuntimePerformanceTier.Mobile
        or RuntimePerformanceTier.WeakConsole or RuntimePerformanceTier.Console or RuntimePerformanceTier.Desktop;

    /// <summary>The process runs on Android or iPhone.</summary>
    public static bool IsNativeMobileRuntime => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Post-processing uses its reduced profile; equal to <see cref="IsResourceConstrainedDevice"/>.</summary>
    public static bool UseReducedPostProcessProfile => IsResourceConstrainedDevice;

    /// <summary>Fast lights use the mobile shader: on the mobile tiers, elsewhere on native mobile runtimes.</summary>
    public static bool UseMobileFastLightShader => Tier is RuntimePerformanceTier.MobileLow or RuntimePerformanceTier.Mobile || IsNativeMobileRuntime;

    /// <summary>Fast point lights allowed at once (4, 8 or 256; 0 on WebGL and Constrained).</summary>
    public static int FastLightLimit => Row(fastLightLimitByTier, 0);

    /// <summary>Highest quality level the player may select: 6, the custom level.</summary>
    public static int MaxSelectableQuality => 6;

    /// <summary>Seconds a coming-to-rest body waits before its sleep or settle check (6 to 12).</summary>
    public static float PhysicsCleanupDelay => Row(physicsCleanupDelayByTier, 12f);

    /// <summary>Default of "quality" (quality level 1 to 4).</summary>
    public static float DefaultQuality => Row(defaultQualityByTier, 4f);

    /// <summary>Default of "resolution_scale" (a slider position, not a multiplier): 0.6043158 on a handheld PC.</summary>
    public static float DefaultResolutionScale => SteamDeckInputMode.HardwareDetected || GameSettings.isSteamDeck
        ? HandheldResolutionScale
        : Row(defaultResolutionScaleByTier, 1f);

    /// <summary>Default of "fpsLimit" in frames per second: 60 on WeakConsole, Console and Desktop, else 30.</summary>
    public static float DefaultFpsLimit => Row(defaultFpsLimitByTier, 30f);

    /// <summary>Default of "blood" (level 0 to 6).</summary>
    public static float DefaultBlood => Row(defaultBloodByTier, 4f);

    /// <summary>Default of "active_ragdoll": 0 under severe limits, else 1.</summary>
    public static float DefaultActiveRagdoll => UsesSeverePerformanceLimits ? 0f : 1f;

    /// <summary>Default of "postProcessEffect": 0 (none) under severe limits, else 23.</summary>
    public static float DefaultPostProcessEffect => UsesSeverePerformanceLimits ? 0f : 23f;

    /// <summary>Default of "postProcessQuality": 4 (off) under severe limits, else 2.</summary>
    public static float DefaultPostProcessQuality => UsesSeverePerformanceLimits ? 4f : 2f;

    /// <summary>Default of "dynamic_sky": 0 under severe limits, else 1.</summary>
    public static float DefaultDynamicSky => UsesSeverePerformanceLimits ? 0f : 1f;

    /// <summary>Default of "dynamic_sky_quality" and "dynamic_cloud_quality": 1 on a resource-constrained device, else 2.</summary>
    public static float DefaultDynamicSkyQuality => IsResourceConstrainedDevice ? 1f : 2f;

    /// <summary>Default of "ballistics": 0 under severe limits, else 1.</summary>
    public static float DefaultBallistics => UsesSeverePerformanceLimits ? 0f : 1f;

    /// <summary>Default of "aiAvoidance": 0 under severe limits, else 1.</summary>
    public static float DefaultAiAvoidance => UsesSeverePerformanceLimits ? 0f : 1f;

    /// <summary>Default of "dismemberment": 0 under severe limits, else 2.</summary>
    public static float DefaultDismemberment => UsesSeverePerformanceLimits ? 0f : 2f;

    /// <summary>Default of "wound_decal" (active wound decals): 0 under severe limits, else 100.</summary>
    public static float DefaultWoundDecals => UsesSeverePerformanceLimits ? 0f : 100f;

    // A reported value of 0 or less is "unknown" and never marks the device as weak.
    private static bool Reported(int value, int weakAtMost) => value >= 1 && value <= weakAtMost;

    private static T Row<T>(T[] row, T fallback)
    {
        uint index = (uint)(int)Tier;
        return index < (uint)row.Length ? row[index] : fallback;
    }

    private static void ResetState() => Tier = RuntimePerformanceTier.Desktop;
}
