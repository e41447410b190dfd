using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Storage;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// Turns the stored graphics settings into engine state and runs the graphics page of the settings menu. The static
/// side applies the quality level (0 to 5, or 6: the custom level whose single settings the player picks), the render
/// resolution, render scale and full-screen mode, and answers the two effect levels (surface definition and light
/// atmosphere, 0 off to 4 very high). The instance side is the page component (see GraphicsSettings.Page.cs).
/// Every value lives in the settings store; nothing is cached here. Main thread only.
/// </summary>
public sealed partial class GraphicsSettings : Component
{
    /// <summary>Settings key of the surface definition level at custom quality.</summary>
    public const string SurfaceDefinitionSettingName = "customSurfaceDefinition";

    /// <summary>Settings key of the light atmosphere level at custom quality.</summary>
    public const string LightAtmosphereSettingName = "customLightAtmosphere";

    public const int SurfaceDefinitionOff = 0;
    public const int SurfaceDefinitionVeryHigh = 4;
    public const int LightAtmosphereOff = 0;
    public const int LightAtmosphereVeryHigh = 4;

    /// <summary>Seconds a keyed or stepped render-scale change waits before it is applied.</summary>
    public const float ScaleCommitDelay = 0.5f;

    /// <summary>The custom quality level, whose single settings come from the "custom…" keys.</summary>
    public const int CustomQuality = 6;

    private const int SafetyFrames = 5;
    private const int MinResolutionWidth = 320;
    private const int MinResolutionHeight = 240;

    // The safety check runs once per process, on the first initialisation.
    private static bool initialized;
    private static bool resolutionSceneHooked;
    private static int graphicsSafetyFrames;

    static GraphicsSettings()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The live graphics page, or null while the page is not loaded.</summary>
    public static GraphicsSettings? instance { get; private set; }

    /// <summary>
    /// The quality level applied for the moment without being stored, 0 to 6; −1 when the stored quality is in
    /// force. Set while a level switch shows its transition, ended by the next <see cref="UpdateQuality"/>.
    /// </summary>
    public static int temporaryQualityLevel { get; private set; } = -1;

    /// <summary>Frames left before the safety flag of a quality raise is cleared; 0 when none is pending.</summary>
    public static int graphics_safety_frames => graphicsSafetyFrames;

    /// <summary>
    /// Hooks the scene loads once, runs the crash-safety check on the first call in the process (a set
    /// "graphics_safety" flag lowers "quality" by one, not below 0, and clears the flag), applies the stored quality
    /// and, with <paramref name="applyDeviceReconfiguration"/>, the resolution and full-screen mode.
    /// </summary>
    public static void Initialize(bool applyDeviceReconfiguration)
    {
        if (!resolutionSceneHooked)
        {
            resolutionSceneHooked = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
        if (!initialized)
        {
            initialized = true;
            if (GameSettings.GetValue("graphics_safety") > 0.1f)
            {
                GameSettings.SetValue("quality", MathF.Max(0f, GameSettings.GetValue("quality") - 1f));
                GameSettings.SetValue("graphics_safety", 0f);
            }
        }
        UpdateQuality(applyDeviceReconfiguration);
        if (applyDeviceReconfiguration)
        {
            SetRes();
        }
    }

    /// <summary>
    /// Applies the stored quality: the engine level (with the custom keys over it at level 6), the interface texture
    /// guard, the tier budgets with the frame-rate limit, the memory-pressure cap and every camera's effects; then
    /// refreshes the page. Ends a temporary level.
    /// </summary>
    public static void UpdateQuality(bool applyAudioReconfiguration)
    {
        temporaryQualityLevel = -1;
        if (!GameSettings.TryGetValue("quality", out float stored))
        {
            // The settings store is not filled yet: nothing stored to apply, but the dependants still refresh.
            RefreshDependants();
            return;
        }
        if (stored > RuntimePerformanceProfile.MaxSelectableQuality)
        {
            stored = RuntimePerformanceProfile.MaxSelectableQuality;
            GameSettings.SetValue("quality", stored);
        }
        int level = (int)stored;
        QualitySettings.SetQualityLevel(level);
        if (level == CustomQuality)
        {
            ApplyCustomKeys();
        }
        UiTextureMipmapGuard.RefreshNow();
        RuntimePerformanceProfile.ApplyRuntimeBudgets(GameSettings.TryGetValue("fpsLimit", out float fps) ? fps : 0f, applyAudioReconfiguration);
        LowMemory.ReapplyTexturePressureAfterQualityChange();
        CameraPostProcessEnabler.RefreshAll();
        UpdateText();
        UpdateResText();
    }

    /// <summary>
    /// Applies quality level <paramref name="level"/> (clamped to 0 .. 6) for the moment, without storing it: no
    /// custom keys, no budgets, no page refresh. Both effect levels follow it until the next <see cref="UpdateQuality"/>.
    /// </summary>
    public static void UpdateQualityTemporary(int level)
    {
        temporaryQualityLevel = Math.Clamp(level, 0, CustomQuality);
        QualitySettings.SetQualityLevel(temporaryQualityLevel);
        RefreshDependants();
    }

    // What follows any level change: the interface texture guard, the memory-pressure cap and the camera effects.
    private static void RefreshDependants()
    {
        UiTextureMipmapGuard.RefreshNow();
        LowMemory.ReapplyTexturePressureAfterQualityChange();
        CameraPostProcessEnabler.RefreshAll();
    }

    /// <summary>Re-applies the stored quality settings, ending a temporary quality level.</summary>
    public static void RestoreQuality() => UpdateQuality(true);

    /// <summary>The surface definition (cavity effect) level, 0 off to 4 very high.</summary>
    public static int GetSurfaceDefinitionLevel() => EffectLevel(ReadQualityForEffects(), SurfaceDefinitionSettingName);

    /// <summary>
    /// The light atmosphere (light rays) level, 0 off to 4 very high; 0 while shadows are off or the device tier
    /// allows no fast lights.
    /// </summary>
    public static int GetLightAtmosphereLevel()
    {
        if (QualitySettings.Shadows == ShadowQuality.Disable)
        {
            return LightAtmosphereOff;
        }
        int q = ReadQualityForEffects();
        if (!RuntimePerformanceProfile.AllowFastLights)
        {
            return LightAtmosphereOff;
        }
        return EffectLevel(q, LightAtmosphereSettingName);
    }

    /// <summary>
    /// True when the effect levels of the preset qualities lean high (the cavity effect renders at reduced size and
    /// is upscaled): never on a resource-constrained device; otherwise on a desktop or a console tier.
    /// </summary>
    public static bool UsesSurfaceDefinitionUpscaling()
    {
        if (RuntimePerformanceProfile.IsResourceConstrainedDevice)
        {
            return false;
        }
        return GameSettings.isDesktop || RuntimePerformanceProfile.Tier == RuntimePerformanceTier.Console;
    }

    /// <summary>The render multiplier of a render-scale slider position: √(0.05 + 0.95 × position clamped to 0..1).</summary>
    public static float GetResolutionMultiplier(float sliderValue) => MathF.Sqrt(0.05f + 0.95f * Math.Clamp(sliderValue, 0f, 1f));

    /// <summary>Applies the stored resolution, render scale and full-screen mode to the active scene's screen.</summary>
    public static void SetRes() => SetResForScene(SceneManager.ActiveScene, false);

    /// <summary>
    /// Sets the screen to the stored resolution times the render multiplier (each side at least 1) in the stored
    /// full-screen mode (an unknown mode is the full-screen window); only when something differs, or with
    /// <paramref name="force"/>.
    /// </summary>
    public static void SetResForScene(Scene? scene, bool force)
    {
        _ = scene;
        float m = GetResolutionMultiplier(GameSettings.GetValue("resolution_scale"));
        var mode = GameSettings.IntToScreenMode((int)GameSettings.GetValue("fullscreen"));
        int width = Math.Max(1, (int)(m * GameSettings.GetValue("resolution_x")));
        int height = Math.Max(1, (int)(m * GameSettings.GetValue("resolution_y")));
        if (force || width != Screen.Width || height != Screen.Height || mode != Screen.FullScreenMode)
        {
            Screen.SetResolution(width, height, mode);
        }
    }

    /// <summary>Refreshes the page's rows when a page exists, then its resolution texts.</summary>
    public static void UpdateText()
    {
        if (instance != null)
        {
            instance!.UpdateTextInstance();
        }
        UpdateResText();
    }

    /// <summary>
    /// When a page exists: shows the stored resolution as whole numbers in the empty fields' placeholders and
    /// refreshes the render-scale control.
    /// </summary>
    public static void UpdateResText()
    {
        if (instance != null)
        {
            instance!.UpdateResTextInstance();
        }
    }

    // Level 6 takes the custom keys over the engine level: each key as the engine understands it.
    private static void ApplyCustomKeys()
    {
        QualitySettings.PixelLightCount = (int)GameSettings.GetValue("customPLC");
        QualitySettings.GlobalTextureMipmapLimit = (int)GameSettings.GetValue("customTQ");
        QualitySettings.AnisotropicFiltering = (AnisotropicFiltering)(int)GameSettings.GetValue("customAT");
        QualitySettings.AntiAliasing = (int)GameSettings.GetValue("customAA");
        QualitySettings.RealtimeReflectionProbes = (int)GameSettings.GetValue("customRRP") == 1;
        QualitySettings.Shadows = (ShadowQuality)(int)GameSettings.GetValue("customSHDW");
        QualitySettings.ShadowResolutionLevel = (ShadowResolutionLevel)(int)GameSettings.GetValue("customSR");
        QualitySettings.ShadowDistance = GameSettings.GetValue("customSD");
        QualitySettings.ShadowCascades = (int)GameSettings.GetValue("customSC");
        QualitySettings.SkinWeights = (SkinWeights)(int)GameSettings.GetValue("customSW");
        QualitySettings.VSyncCount = (int)GameSettings.GetValue("customVS");
    }

    // The quality the effect levels follow: the temporary level while one is set, else the stored one (0 before
    // the store is filled), rounded half to even and clamped to 0..6.
    private static int ReadQualityForEffects()
    {
        float q = temporaryQualityLevel >= 0
            ? temporaryQualityLevel
            : GameSettings.TryGetValue("quality", out float stored) ? stored : 0f;
        return RoundLevel(q, 0, CustomQuality);
    }

    private static int EffectLevel(int q, string customKey)
    {
        if (q == CustomQuality)
        {
            return GameSettings.TryGetValue(customKey, out float custom) ? RoundLevel(custom, 0, 4) : 0;
        }
        if (UsesSurfaceDefinitionUpscaling())
        {
            // 0 → 0, 1–2 → 1, 3–4 → 2, 5 → 3.
            return (q + 1) / 2;
        }
        // 0–1 → 0, 2–3 → 1, 4–5 → 2.
        return q / 2;
    }

    /// <summary><paramref name="value"/> rounded to the nearest whole number (halves to even) and clamped to min..max; NaN gives min.</summary>
    internal static int RoundLevel(float value, int min, int max)
    {
        if (float.IsNaN(value))
        {
            return min;
        }
        return (int)Math.Clamp(MathF.Round(value, MidpointRounding.ToEven), min, max);
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && GameSettings.isMobile)
        {
            SetResForScene(scene, false);
        }
    }

    // The countdown of a quality raise: the step that reaches 0 clears the stored safety flag.
    private static void StepSafetyCountdown()
    {
        if (graphicsSafetyFrames < 1)
        {
            return;
        }
        graphicsSafetyFrames--;
        if (graphicsSafetyFrames == 0)
        {
            GameSettings.SetValue("graphics_safety", 0f);
        }
    }

    private static void ArmSafety()
    {
        GameSettings.SetValue("graphics_safety", 1f);
        graphicsSafetyFrames = SafetyFrames;
    }

    private static void SaveExclusiveResolution()
    {
        GameSettings.SetValue("resolution_x", Screen.NativeWidth);
        GameSettings.SetValue("resolution_y", Screen.NativeHeight);
        Preferences.Save();
    }

    private static void ResetState()
    {
        if (resolutionSceneHooked)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
        }
        instance = null;
        initialized = false;
        resolutionSceneHooked = false;
        temporaryQualityLevel = -1;
        graphicsSafetyFrames = 0;
    }
}
