using Sorvik.Core;
using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Graphics.Quality;

// The names the settings page shows for the catalogue and the stored selection.
public sealed partial class PostProcessSettings
{
    private const string NoneKey = "$$none", OffKey = "$$off";

    /// <summary>The localised "$$none" for index 0 or without a catalogue; else the name of look <paramref name="index"/>.</summary>
    public static string GetEffectName(int index)
    {
        if (instance == null || index <= 0)
        {
            return Localizer.Localize(NoneKey);
        }
        var looks = instance!.effects;
        // A stored selection past the catalogue shows as none, as it selects none.
        return index - 1 < looks.Length && looks[index - 1] is { } look ? look.effect_name : Localizer.Localize(NoneKey);
    }

    /// <summary>The selected look's name; the localised "$$none" without a catalogue or a selection.</summary>
    public static string GetEffectName() => GetEffectName(instance == null ? 0 : Stored("postProcessEffect"));

    /// <summary>
    /// The selected variant's name; the key "$$off" itself (the page localises the whole text around it) without a
    /// catalogue, without a look, at quality 4, or when the stored selection names no variant.
    /// </summary>
    public static string GetQualityName()
    {
        if (instance == null)
        {
            return OffKey;
        }
        int e = Stored("postProcessEffect") - 1, q = Stored("postProcessQuality");
        var looks = instance!.effects;
        if (e < 0 || q < 0 || q >= SelectableQualities || e >= looks.Length || looks[e]?.qualities is not { } variants
            || q >= variants.Length || variants[q] is not { } variant)
        {
            return OffKey;
        }
        return variant.quality_name;
    }

    /// <summary>
    /// Authoring command: every variant whose profile has ambient occlusion gets it overridden to darken ambient
    /// light only. Not used while the game runs.
    /// </summary>
    public void hm()
    {
        foreach (var look in effects)
        {
            if (look?.qualities is null)
            {
                continue;
            }
            foreach (var variant in look.qualities)
            {
                if (variant?.ppp is { } profile && profile.TryGetSettings<AmbientOcclusion>(out var ao) && ao != null)
                {
                    ao.ambientOnly.Override(true);
                }
            }
        }
    }

    private static int Stored(string key) =>
        GameSettings.IsInitialized && GameSettings.TryGetValue(key, out float v) ? Truncate(v) : 0;
}
