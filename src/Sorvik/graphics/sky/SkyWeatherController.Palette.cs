/*
 * Recolours the weather's atmosphere to suit the current level style without touching the profile
 * it was given. ApplyLevelAtmosphereStyle reads the tints and ambient scale, returns early when
 * nothing changed, and otherwise copies the untinted profile, tints the copy and hands it to the
 * weather. ReleaseRuntimeAtmosphereProfile undoes this and also runs before each rebuild. The
 * source, the copy and the applied values describe one state and must change together. Gradients
 * and curves are weighted by time of day through DaylightWeight.
 */
using Sorvik.Engine.Core;
using Sorvik.Graphics.Sky.Weather;

namespace Sorvik.Graphics.Sky;

// The level palette: the level style's fog, ambient, sky and sunlight tints and ambient scale applied to a private
// copy of the weather's atmosphere profile, by day only (nights keep their colours).
public sealed partial class SkyWeatherController
{
    /// <summary>
    /// Serves as the cut-off for a tint's alpha or brightness counting as zero, and as the
    /// tolerance when comparing colours and scales.
    /// </summary>
    private const float Epsilon = 0.0001f;

    /// <summary>
    /// The untinted profile the copy was made from. It is only borrowed: it goes back to the
    /// weather on release and is not destroyed here, unlike the copy.
    /// </summary>
    private AtmosphereProfile? sourceAtmosphereProfile;
    private AtmosphereProfile? runtimeAtmosphereProfile;
    /// <summary>
    /// The applied values record what is baked into the current copy, so a later call can tell
    /// whether a rebuild is needed.
    /// </summary>
    private Color appliedFogColorTint;
    private Color appliedAmbientColorTint;
    private Color appliedSkyColorTint;
    private Color appliedSunlightColorTint;
    private float appliedAmbientLightScale = 1f;

    /// <summary>The tinted copy in use, or none.</summary>
    public AtmosphereProfile? RuntimeAtmosphereProfile => runtimeAtmosphereProfile;

    /// <summary>Tints a copy of the weather's atmosphere with the current level style (only when the style changed).</summary>
    public void ApplyLevelAtmosphereStyle(SkyWeather? weather)
    {
        if (weather is null)
        {
            return;
        }
        var f = DynamicLevelSettings.CurrentFogColorTint;
        var a = DynamicLevelSettings.CurrentAmbientColorTint;
        var s = DynamicLevelSettings.CurrentSkyColorTint;
        var l = DynamicLevelSettings.CurrentSunlightColorTint;
        float k = DynamicLevelSettings.CurrentAmbientLightScale;
        // A neutral style has four tints with no strength and a scale of 1, so the weather gets
        // its own profile back rather than an identical copy.
        if (f.A <= Epsilon && a.A <= Epsilon && s.A <= Epsilon && l.A <= Epsilon && MathF.Abs(k - 1f) <= Epsilon)
        {
            ReleaseRuntimeAtmosphereProfile(weather);
            return;
        }
        // False when there is no copy yet or the weather has since been given another profile. In
        // the latter case that other profile becomes the new base.
        bool usesRuntime = runtimeAtmosphereProfile is not null && ReferenceEquals(weather.atmosphereProfile, runtimeAtmosphereProfile);
        // Starting from the source rather than the copy keeps a second style from being tinted on
        // top of the first.
        var baseProfile = usesRuntime ? sourceAtmosphereProfile : weather.atmosphereProfile;
        if (baseProfile is null)
        {
            ReleaseRuntimeAtmosphereProfile(weather);
            return;
        }
        if (usesRuntime && ReferenceEquals(baseProfile, sourceAtmosphereProfile)
            && ColorsApproximatelyEqual(f, appliedFogColorTint) && ColorsApproximatelyEqual(a, appliedAmbientColorTint)
            && ColorsApproximatelyEqual(s, appliedSkyColorTint) && ColorsApproximatelyEqual(l, appliedSunlightColorTint)
            && MathF.Abs(appliedAmbientLightScale - k) <= Epsilon)
        {
            return;
        }
        // Must run before the source is stored, because it clears that field. The local
        // baseProfile carries the reference across.
        ReleaseRuntimeAtmosphereProfile(weather);
        sourceAtmosphereProfile = baseProfile;
        var copy = baseProfile.Copy(baseProfile.Name + " (Runtime Level Palette)");
        copy.DontSave = true;
        TintAtmosphereProfile(copy, f, a, s, l, k);
        runtimeAtmosphereProfile = copy;
        appliedFogColorTint = f;
        appliedAmbientColorTint = a;
        appliedSkyColorTint = s;
        appliedSunlightColorTint = l;
        appliedAmbientLightScale = k;
        weather.atmosphereProfile = copy;
    }

    /// <summary>Gives the weather its own profile back and destroys the tinted copy.</summary>
    public void ReleaseRuntimeAtmosphereProfile(SkyWeather? weather)
    {
        if (runtimeAtmosphereProfile is not null)
        {
            // The profile is handed back only if the weather still uses the copy, so one assigned
            // in the meantime is kept. This happens before the copy is destroyed, and a null
            // weather still lets the copy be destroyed.
            if (weather is not null && ReferenceEquals(weather.atmosphereProfile, runtimeAtmosphereProfile))
            {
                weather.atmosphereProfile = sourceAtmosphereProfile;
            }
            runtimeAtmosphereProfile.Destroy();
        }
        runtimeAtmosphereProfile = null;
        sourceAtmosphereProfile = null;
        appliedFogColorTint = appliedAmbientColorTint = appliedSkyColorTint = appliedSunlightColorTint = default;
        appliedAmbientLightScale = 1f;
    }

    /// <summary>Applies the four tints and the ambient scale to a profile's properties.</summary>
    public static void TintAtmosphereProfile(AtmosphereProfile profile, Color fogTint, Color ambientTint, Color skyTint, Color sunlightTint,
        float ambientLightScale)
    {
        // The profile is changed in place, so a second call on the same one compounds: an ambient
        // scale of 1.5 applied twice gives 2.25 at midday.
        TintProperty(profile.fogColor1, fogTint);
        TintProperty(profile.fogColor2, fogTint);
        TintProperty(profile.fogColor3, fogTint);
        TintProperty(profile.fogColor4, fogTint);
        TintProperty(profile.fogColor5, fogTint);
        TintProperty(profile.fogFlareColor, fogTint);
        TintProperty(profile.ambientLightHorizonColor, ambientTint);
        TintProperty(profile.ambientLightZenithColor, ambientTint);
        ScaleFloatPropertyForDay(profile.ambientLightMultiplier, ambientLightScale);
        TintProperty(profile.skyHorizonColor, skyTint);
        TintProperty(profile.skyZenithColor, skyTint);
        TintProperty(profile.lightScatteringColor, skyTint);
        TintProperty(profile.sunlightColor, sunlightTint);
        TintProperty(profile.sunColor, sunlightTint);
        TintProperty(profile.sunFlareColor, sunlightTint);
        TintProperty(profile.cloudHighlightColor, sunlightTint);
    }

    /// <summary>Tints a constant colour, or every key of a gradient by its daylight weight.</summary>
    public static void TintProperty(ColorProperty? property, Color tint)
    {
        if (property is null || tint.A <= Epsilon)
        {
            return;
        }
        if (property.mode == PropertyMode.Constant)
        {
            // A constant has no time keys, so the tint applies at its full alpha whatever the
            // hour.
            property.colorValue = ApplyPaletteTint(property.colorValue, tint);
            return;
        }
        if (property.gradientValue is not { } gradient)
        {
            return;
        }
        var keys = new GradientColorKey[gradient.colorKeys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var key = gradient.colorKeys[i];
            // The tint's alpha is scaled by the key's time. An alpha of 0.5 stays 0.5 at time 0.5,
            // becomes 0.25 at 0.26 and 0 at 0.1, where the key keeps its colour.
            keys[i] = new GradientColorKey(ApplyPaletteTint(key.color, tint with { A = tint.A * DaylightWeight(key.time) }), key.time);
        }
        property.gradientValue = new ColorGradient(keys, gradient.alphaKeys, gradient.blend);
    }

    /// <summary>Moves a colour toward the tint's hue at the colour's own brightness, by the tint's strength.</summary>
    public static Color ApplyPaletteTint(Color source, Color tint)
    {
        float tMax = MathF.Max(tint.R, MathF.Max(tint.G, tint.B));
        // A black tint has no hue to move toward, and dividing by its largest channel would fail.
        if (tMax <= Epsilon)
        {
            return source;
        }
        float sMax = MathF.Max(source.R, MathF.Max(source.G, source.B));
        // Brightness means the largest channel. For source (0.2, 0.4, 0.6) and tint (1, 0.5, 0)
        // with alpha 0.5, k is 0.6, the target is (0.6, 0.3, 0) and the result is (0.4, 0.35,
        // 0.3). A black source stays black, and the source's alpha is kept.
        float k = sMax / tMax;
        float w = Math.Clamp(tint.A, 0f, 1f);
        return new Color(source.R + w * (tint.R * k - source.R), source.G + w * (tint.G * k - source.G),
            source.B + w * (tint.B * k - source.B), source.A);
    }

    /// <summary>How much of a day tint applies at a day fraction: none at night, all by day, smooth at dawn and dusk.</summary>
    public static float DaylightWeight(float dayPercentage)
    {
        float p = dayPercentage;
        // The weight rises from 0.2 to 0.32, holds at 1 until 0.68 and falls to 0 at 0.8. For
        // example, 0.23 gives about 0.16 and 0.74 gives 0.5.
        if (p <= 0.2f || p >= 0.8f)
        {
            return 0f;
        }
        if (p < 0.32f)
        {
            return SmoothStep((p - 0.2f) / 0.12f);
        }
        if (p <= 0.68f)
        {
            return 1f;
        }
        return 1f - SmoothStep((p - 0.68f) / 0.12f);
    }

    /// <summary>Scales a number by day (s clamped to 0.25..2), leaving the night's value.</summary>
    public static void ScaleFloatPropertyForDay(FloatProperty? property, float daylightScale)
    {
        if (property is null || MathF.Abs(daylightScale - 1f) <= Epsilon)
        {
            return;
        }
        // A scale of 0 therefore acts as 0.25, and 3 acts as 2.
        float s = Math.Clamp(daylightScale, 0.25f, 2f);
        if (property.mode == PropertyMode.Constant)
        {
            float v = property.floatValue;
            // A constant cannot differ between day and night, so it becomes a curve whose keys sit
            // on DaylightWeight's breakpoints; change both together. With v = 1 and s = 1.5 it is
            // 1 up to 0.2, 1.5 from 0.32 to 0.68, and 1 again from 0.8.
            property.mode = PropertyMode.Interpolated;
            property.curveValue = new FloatCurve([new(0f, v), new(0.2f, v), new(0.32f, s * v), new(0.68f, s * v), new(0.8f, v), new(1f, v)]);
            return;
        }
        if (property.curveValue is not { } curve)
        {
            return;
        }
        var keys = new CurveKey[curve.keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var key = curve.keys[i];
            // With s = 0.5, a key at 0.26 has weight 0.5 and factor 0.75. The tangents take the
            // same factor so the slopes stay in proportion to the value. Only existing keys are
            // scaled; none are added at dawn or dusk.
            float factor = 1f + (s - 1f) * Math.Clamp(DaylightWeight(key.time), 0f, 1f);
            keys[i] = new CurveKey(key.time, key.value * factor, key.inTangent * factor, key.outTangent * factor);
        }
        property.curveValue = new FloatCurve(keys, curve.preWrap, curve.postWrap);
    }

    /// <summary>True when every component differs by at most 0.0001.</summary>
    public static bool ColorsApproximatelyEqual(Color left, Color right) =>
        MathF.Abs(left.R - right.R) <= Epsilon && MathF.Abs(left.G - right.G) <= Epsilon
        && MathF.Abs(left.B - right.B) <= Epsilon && MathF.Abs(left.A - right.A) <= Epsilon;

    /// <summary>
    /// Eases from 0 to 1 with no slope at either end, so the tint sets in and fades without a
    /// visible kink; 0.25 gives about 0.16.
    /// </summary>
    private static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}
