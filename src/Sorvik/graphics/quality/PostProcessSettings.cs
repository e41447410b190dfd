using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// The catalogue of post-processing looks (on the "StartupSettings/PostProcess" singleton) and the selection made
/// from the settings "postProcessEffect" (0 none, n the n-th look) and "postProcessQuality" (0..3, 4 off). On a
/// resource-constrained device the authored profile is never handed out: a private reduced copy is built and
/// cached. Also holds the process-wide memory-pressure mode of native mobile runtimes. Main thread only.
/// </summary>
public sealed partial class PostProcessSettings : Component
{
    /// <summary>Largest bloom diffusion of the reduced copy on the weakest phones.</summary>
    public const float SevereBloomDiffusion = 3.0f;

    /// <summary>Largest bloom diffusion of the reduced copy on every other reduced tier.</summary>
    public const float ReducedBloomDiffusion = 4.0f;

    /// <summary>Largest anamorphic stretch (either sign) of bloom in the reduced copy.</summary>
    public const float ReducedMaximumBloomAnamorphism = 0.25f;

    /// <summary>Number of quality variants a setting can select (4 means off).</summary>
    public const int SelectableQualities = 4;

    /// <summary>The looks, in setting order ("postProcessEffect" n selects entry n − 1).</summary>
    public PostProcessContainer[] effects = [];

    private static PostProcessSettings? instance;
    private static readonly Action<Scene> sceneUnloaded = static _ => CameraPostProcessEnabler.RefreshAll();
    private static MobilePostProcessPressureMode mobilePressureMode;

    static PostProcessSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live catalogue, or null.</summary>
    public static PostProcessSettings? Instance => instance;

    /// <summary>The current memory-pressure mode (Normal at start).</summary>
    public static MobilePostProcessPressureMode MobilePressureMode => mobilePressureMode;

    /// <summary>Native mobile runtimes protect their post-processing layers against NaN pixels.</summary>
    public static bool RequiresPostProcessNaNProtection => RuntimePerformanceProfile.IsNativeMobileRuntime;

    /// <summary>Camera layers (and the cavity effect) are off: a native mobile runtime under the Disabled mode.</summary>
    public static bool ShouldDisablePostProcessLayer =>
        RuntimePerformanceProfile.IsNativeMobileRuntime && mobilePressureMode == MobilePostProcessPressureMode.Disabled;

    /// <summary>Fast point lights pause: a native mobile runtime under any pressure mode but Normal.</summary>
    public static bool ShouldSuspendFastLights =>
        RuntimePerformanceProfile.IsNativeMobileRuntime && mobilePressureMode != MobilePostProcessPressureMode.Normal;

    /// <summary>Number of looks; 0 without a catalogue.</summary>
    public static int length() => instance != null ? instance!.effects.Length : 0;

    /// <summary>
    /// The profile every game camera should use now, or null for none: no catalogue, no stored selection, look 0,
    /// quality 4, a look or variant that names nothing, or the layers disabled by memory pressure.
    /// </summary>
    public static PostProcessProfile? GetEffect()
    {
        if (instance == null || !GameSettings.IsInitialized
            || !GameSettings.TryGetValue("postProcessQuality", out float quality)
            || !GameSettings.TryGetValue("postProcessEffect", out float effect))
        {
            return null;
        }
        var authored = Selected(instance!, Truncate(effect) - 1, Truncate(quality));
        if (authored is not null && !RuntimePerformanceProfile.UseReducedPostProcessProfile)
        {
            ReleaseRuntimeReducedProfile();
            return authored;
        }
        if (authored is not null && !ShouldDisablePostProcessLayer)
        {
            return GetOrCreateRuntimeReducedProfile(authored, Truncate(quality));
        }
        ReleaseRuntimeReducedProfile();
        return null;
    }

    /// <summary>Re-applies the selection to every camera; nothing without a catalogue.</summary>
    public static void UpdateVisuals()
    {
        if (instance != null)
        {
            CameraPostProcessEnabler.RefreshAll();
        }
    }

    /// <summary>
    /// Sets the memory-pressure mode. A change releases the cached reduced profile and re-applies every camera;
    /// the same mode again does nothing.
    /// </summary>
    public static void SetMobileMemoryPressure(MobilePostProcessPressureMode mode)
    {
        if (mode == mobilePressureMode)
        {
            return;
        }
        mobilePressureMode = mode;
        ReleaseRuntimeReducedProfile();
        UpdateVisuals();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        // After a scene goes, the cameras that stay are re-applied (settings may have changed meanwhile).
        SceneManager.SceneUnloaded += sceneUnloaded;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            SceneManager.SceneUnloaded -= sceneUnloaded;
            ReleaseRuntimeReducedProfile();
        }
    }

    // The authored profile of look e (0-based) at quality q, or null when the pair names nothing.
    private static PostProcessProfile? Selected(PostProcessSettings settings, int e, int q)
    {
        var looks = settings.effects;
        if (e < 0 || q < 0 || q >= SelectableQualities || looks is null || e >= looks.Length)
        {
            return null;
        }
        var variants = looks[e]?.qualities;
        if (variants is null || q >= variants.Length)
        {
            return null;
        }
        var profile = variants[q]?.ppp;
        return profile != null ? profile : null;
    }

    // Settings are floats; a value that is not finite selects nothing.
    private static int Truncate(float value) => float.IsFinite(value) ? (int)Math.Clamp(value, int.MinValue / 2f, int.MaxValue / 2f) : -1;

    private static void ResetState()
    {
        SceneManager.SceneUnloaded -= sceneUnloaded;
        instance = null;
        mobilePressureMode = MobilePostProcessPressureMode.Normal;
        ForgetRuntimeReducedProfile();
    }
}
