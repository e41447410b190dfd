using System.Numerics;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>
/// What a colour grade and eye adaptation do to a picture, in the terms the final pass receives: the desktop
/// stack sets its uniforms from <see cref="For"/>, and <see cref="Apply"/> and <see cref="SettledExposure"/>
/// follow its shaders step by step, so a look can be judged on the CPU (a grade that turns daylight black is
/// caught without a window).
/// </summary>
public static class GradeCurve
{
    /// <summary>The grade's constants as the final pass reads them.</summary>
    public readonly record struct Terms(Vector3 Balance, float Contrast, Vector3 Lift, float Saturation, Vector3 GammaExponent, Vector3 Gain, float Exposure, Tonemapper Tonemapper);

    /// <summary>
    /// Lift, gamma and gain take a colour (neutral white) and an offset (w, neutral 0): gain multiplies by
    /// colour × (1 + w), gamma raises to 1 / (colour × (1 + w)), lift adds a quarter of colour × (1 + w) − 1 in
    /// the shadows.
    /// </summary>
    public static Terms For(ColorGrading grading)
    {
        ArgumentNullException.ThrowIfNull(grading);
        var balance = WhiteBalance(grading.temperature.value, grading.tint.value) * Linear(grading.colorFilter.value);
        var lift = grading.lift.value;
        var gamma = grading.gamma.value;
        var gain = grading.gain.value;
        var liftAdd = (new Vector3(lift.X, lift.Y, lift.Z) * (1f + lift.W) - Vector3.One) * 0.25f;
        var g = Vector3.Max(new Vector3(gamma.X, gamma.Y, gamma.Z) * (1f + gamma.W), new Vector3(0.05f));
        return new Terms(
            balance,
            Math.Clamp(1f + grading.contrast.value / 100f, 0f, 2f),
            liftAdd,
            Math.Clamp(1f + grading.saturation.value / 100f, 0f, 2f),
            Vector3.One / g,
            new Vector3(gain.X, gain.Y, gain.Z) * (1f + gain.W),
            MathF.Pow(2f, Math.Clamp(grading.postExposure.value, -10f, 10f)),
            grading.tonemapper.value);
    }

    /// <summary>
    /// The final pass's grade on one colour: <paramref name="linear"/> (linear light, after exposure) through
    /// white balance, contrast, the tone curve, gain and lift, gamma and saturation; the result in linear light 0..1.
    /// </summary>
    public static Vector3 Apply(ColorGrading grading, Vector3 linear)
    {
        var t = For(grading);
        var c = linear * t.Exposure * t.Balance;
        c = 0.18f * Pow(Vector3.Max(c, Vector3.Zero) / 0.18f, new Vector3(t.Contrast));
        c = t.Tonemapper switch { Tonemapper.ACES => Filmic(c), Tonemapper.Neutral => Neutral(c), _ => c };
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One);
        c = c * t.Gain + t.Lift * (Vector3.One - c);
        c = Pow(Vector3.Clamp(c, Vector3.Zero, Vector3.One), t.GammaExponent);
        float l = Luma(c);
        return Vector3.Clamp(new Vector3(l) + (c - new Vector3(l)) * t.Saturation, Vector3.Zero, Vector3.One);
    }

    /// <summary>
    /// The exposure eye adaptation settles on for a picture whose log-average linear luminance is
    /// <paramref name="averageLuminance"/>: the key's middle grey over the average, the average held to the
    /// settings' range (in EV).
    /// </summary>
    public static float SettledExposure(AutoExposure settings, float averageLuminance)
    {
        ArgumentNullException.ThrowIfNull(settings);
        float lo = Math.Min(settings.minLuminance.value, settings.maxLuminance.value);
        float hi = Math.Max(settings.minLuminance.value, settings.maxLuminance.value);
        float ev = Math.Clamp(MathF.Log2(MathF.Max(averageLuminance, 1e-6f)), lo, hi);
        return Math.Max(0f, settings.keyValue.value) * 0.18f / MathF.Max(MathF.Pow(2f, ev), 1e-4f);
    }

    // Warmer or cooler, greener or pinker, at about the same brightness.
    internal static Vector3 WhiteBalance(float temperature, float tint)
    {
        float t = Math.Clamp(temperature, -100f, 100f) / 100f, g = Math.Clamp(tint, -100f, 100f) / 100f;
        var m = new Vector3(1f + 0.3f * t + 0.1f * g, 1f - 0.2f * g, 1f - 0.3f * t + 0.1f * g);
        float l = 0.2126f * m.X + 0.7152f * m.Y + 0.0722f * m.Z;
        return m / Math.Max(l, 1e-3f);
    }

    internal static Vector3 Linear(EngineColor c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    private static float Luma(Vector3 c) => Vector3.Dot(c, new Vector3(0.2126f, 0.7152f, 0.0722f));

    private static Vector3 Pow(Vector3 v, Vector3 e) => new(MathF.Pow(v.X, e.X), MathF.Pow(v.Y, e.Y), MathF.Pow(v.Z, e.Z));

    private static Vector3 Filmic(Vector3 c)
    {
        c *= 0.8f;
        var t = c * (2.2f * c + new Vector3(0.02f)) / (c * (2.1f * c + new Vector3(0.62f)) + new Vector3(0.16f));
        float l = Luma(t);
        return Vector3.Lerp(t, new Vector3(l), Math.Clamp(l - 0.8f, 0f, 0.2f));
    }

    private static Vector3 Neutral(Vector3 c)
    {
        float m = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
        if (m <= 1e-5f) return c;
        float t = m * (1f + m / 20f) / (1f + m);
        return c * (t / m);
    }
}
