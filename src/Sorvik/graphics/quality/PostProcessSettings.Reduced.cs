using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Graphics.Quality;

// The reduced copy handed out on resource-constrained devices: expensive effects off, bloom tamed, and under the
// Reduced pressure mode of a native mobile runtime bloom, chromatic aberration and grain off as well. One copy is
// cached per (source, quality, tier); every pressure change releases it instead of keying it.
public sealed partial class PostProcessSettings
{
    private const string ReducedSuffix = " (Reduced Runtime)";

    private static PostProcessProfile? runtimeReducedProfile;
    private static PostProcessProfile? runtimeReducedSource;
    private static int runtimeReducedQuality = -1;
    private static RuntimePerformanceTier runtimeReducedTier;

    /// <summary>The cached reduced copy, or null (for checks and reports).</summary>
    public static PostProcessProfile? RuntimeReducedProfile => runtimeReducedProfile;

    /// <summary>Destroys the cached reduced copy with its effect copies, if any.</summary>
    public static void ReleaseRuntimeReducedProfile()
    {
        var old = runtimeReducedProfile;
        ForgetRuntimeReducedProfile();
        DestroyProfile(old);
    }

    /// <summary>Switches an effect off: its own switch and its enabled parameter (overridden to false).</summary>
    public static void DisableEffect(PostProcessEffectSettings settings)
    {
        settings.active = false;
        settings.enabled.Override(false);
    }

    /// <summary>Switches off the profile's effect of kind <typeparamref name="T"/>, when it has one.</summary>
    public static void DisableEffect<T>(PostProcessProfile profile) where T : PostProcessEffectSettings
    {
        if (profile.TryGetSettings<T>(out var settings) && settings != null)
        {
            DisableEffect(settings);
        }
    }

    /// <summary>
    /// The largest bloom diffusion the reduced copy keeps at quality <paramref name="quality"/> (0..3): from the
    /// tier's cap at quality 0 down to 2.5 at quality 3.
    /// </summary>
    public static float ReducedDiffusionCap(int quality, RuntimePerformanceTier tier)
    {
        float max = tier == RuntimePerformanceTier.MobileLow ? SevereBloomDiffusion : ReducedBloomDiffusion;
        return MathF.Min(max, 2.5f + (max - 2.5f) * Math.Clamp(1f - quality / 3f, 0f, 1f));
    }

    /// <summary>
    /// The cached reduced copy of <paramref name="source"/> at <paramref name="quality"/> for the current tier,
    /// built (and the previous one destroyed) when the cache holds another.
    /// </summary>
    public static PostProcessProfile GetOrCreateRuntimeReducedProfile(PostProcessProfile source, int quality)
    {
        var tier = RuntimePerformanceProfile.Tier;
        if (runtimeReducedProfile != null && ReferenceEquals(runtimeReducedSource, source)
            && runtimeReducedQuality == quality && runtimeReducedTier == tier)
        {
            return runtimeReducedProfile!;
        }
        PostProcessProfile copy;
        // Runtime copies are presentation: they must not take the numbers of battle objects.
        using (EngineObject.PresentationIds())
        {
            copy = new PostProcessProfile { Name = source.Name + ReducedSuffix, Hidden = true };
            var settings = source.Settings;
            for (int i = 0; i < settings.Count; i++)
            {
                var s = settings[i];
                if (s == null)
                {
                    continue;
                }
                var c = s.Clone();
                c.Name = s.Name;
                c.Hidden = true;
                copy.AddSettings(c);
            }
        }
        ConfigureRuntimeReducedProfile(copy, quality, tier);
        var previous = runtimeReducedProfile;
        runtimeReducedProfile = copy;
        runtimeReducedSource = source;
        runtimeReducedQuality = quality;
        runtimeReducedTier = tier;
        DestroyProfile(previous);
        return copy;
    }

    /// <summary>Cuts a fresh copy down for quality <paramref name="quality"/> on <paramref name="tier"/>.</summary>
    public static void ConfigureRuntimeReducedProfile(PostProcessProfile profile, int quality, RuntimePerformanceTier tier)
    {
        DisableEffect<AmbientOcclusion>(profile);
        DisableEffect<MotionBlur>(profile);
        DisableEffect<DepthOfField>(profile);
        DisableEffect<AutoExposure>(profile);
        // The stack has no screen-space reflections, so there is none to switch off.
        bool keepBloom = !(RuntimePerformanceProfile.IsNativeMobileRuntime && mobilePressureMode == MobilePostProcessPressureMode.Reduced);
        if (profile.TryGetSettings<Bloom>(out var bloom) && bloom != null)
        {
            if (keepBloom)
            {
                bloom.fastMode.Override(true);
                bloom.diffusion.Override(MathF.Min(bloom.diffusion.value, ReducedDiffusionCap(quality, tier)));
                bloom.anamorphicRatio.Override(Math.Clamp(bloom.anamorphicRatio.value, -ReducedMaximumBloomAnamorphism, ReducedMaximumBloomAnamorphism));
                bloom.dirtIntensity.Override(0f);
            }
            else
            {
                DisableEffect(bloom);
            }
        }
        if (profile.TryGetSettings<ChromaticAberration>(out var aberration) && aberration != null)
        {
            aberration.fastMode.Override(true);
        }
        if (!keepBloom)
        {
            DisableEffect<ChromaticAberration>(profile);
            DisableEffect<Grain>(profile);
        }
    }

    private static void ForgetRuntimeReducedProfile()
    {
        runtimeReducedProfile = null;
        runtimeReducedSource = null;
        runtimeReducedQuality = -1;
    }

    // The copy owns its effect settings: they go with it.
    private static void DestroyProfile(PostProcessProfile? profile)
    {
        if (profile == null)
        {
            return;
        }
        var settings = profile!.Settings;
        for (int i = 0; i < settings.Count; i++)
        {
            EngineObject.Destroy(settings[i]);
        }
        EngineObject.Destroy(profile);
    }
}
