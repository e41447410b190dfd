using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Sky.Weather;

/// <summary>How a gradient's colour keys blend between them.</summary>
public enum GradientBlend
{
    /// <summary>Linear between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key's colour holds until the next key.</summary>
    Fixed,
}

/// <summary>A colour key of a <see cref="ColorGradient"/>: a colour at a fraction 0..1.</summary>
public readonly record struct GradientColorKey(Color color, float time);

/// <summary>An alpha key of a <see cref="ColorGradient"/>: an alpha at a fraction 0..1.</summary>
public readonly record struct GradientAlphaKey(float alpha, float time);

/// <summary>A colour over the fraction 0..1 from colour keys and alpha keys, each sorted by time.</summary>
public sealed class ColorGradient
{
    public ColorGradient(GradientColorKey[] colorKeys, GradientAlphaKey[]? alphaKeys = null, GradientBlend blend = GradientBlend.Blend)
    {
        this.colorKeys = [.. colorKeys.OrderBy(static k => k.time)];
        this.alphaKeys = alphaKeys is null || alphaKeys.Length == 0 ? [new(1f, 0f)] : [.. alphaKeys.OrderBy(static k => k.time)];
        this.blend = blend;
    }

    public GradientColorKey[] colorKeys { get; }
    public GradientAlphaKey[] alphaKeys { get; }
    public GradientBlend blend { get; }

    /// <summary>The colour at fraction t (clamped to the first and last keys).</summary>
    public Color Evaluate(float t)
    {
        var keys = colorKeys;
        Color c;
        if (keys.Length == 0)
        {
            c = Color.White;
        }
        else if (t <= keys[0].time)
        {
            c = keys[0].color;
        }
        else if (t >= keys[^1].time)
        {
            c = keys[^1].color;
        }
        else
        {
            int i = 1;
            while (keys[i].time < t)
            {
                i++;
            }
            var a = keys[i - 1];
            var b = keys[i];
            float f = blend == GradientBlend.Fixed ? 0f : (t - a.time) / MathF.Max(b.time - a.time, 1e-6f);
            c = Color.Lerp(a.color, b.color, f);
        }
        return c with { A = EvaluateAlpha(t) };
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (t <= keys[0].time)
        {
            return keys[0].alpha;
        }
        if (t >= keys[^1].time)
        {
            return keys[^1].alpha;
        }
        int i = 1;
        while (keys[i].time < t)
        {
            i++;
        }
        var a = keys[i - 1];
        var b = keys[i];
        if (blend == GradientBlend.Fixed)
        {
            return a.alpha;
        }
        float f = (t - a.time) / MathF.Max(b.time - a.time, 1e-6f);
        return a.alpha + (b.alpha - a.alpha) * f;
    }
}

/// <summary>What a <see cref="FloatCurve"/> answers outside its keys.</summary>
public enum CurveWrap
{
    /// <summary>The end key's value.</summary>
    Clamp,
    /// <summary>The curve repeats.</summary>
    Loop,
}

/// <summary>A key of a <see cref="FloatCurve"/> with its in and out tangents (slope per unit of time).</summary>
public readonly record struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>A number over time from Hermite keys sorted by time.</summary>
public sealed class FloatCurve
{
    public FloatCurve(CurveKey[] keys, CurveWrap preWrap = CurveWrap.Clamp, CurveWrap postWrap = CurveWrap.Clamp)
    {
        this.keys = [.. keys.OrderBy(static k => k.time)];
        this.preWrap = preWrap;
        this.postWrap = postWrap;
    }

    public CurveKey[] keys { get; }
    public CurveWrap preWrap { get; }
    public CurveWrap postWrap { get; }

    /// <summary>The value at time t.</summary>
    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return 0f;
        }
        if (k.Length == 1)
        {
            return k[0].value;
        }
        float start = k[0].time, end = k[^1].time, span = end - start;
        if (t < start)
        {
            if (preWrap == CurveWrap.Clamp || span <= 0f)
            {
                return k[0].value;
            }
            t = end - (start - t) % span;
        }
        else if (t > end)
        {
            if (postWrap == CurveWrap.Clamp || span <= 0f)
            {
                return k[^1].value;
            }
            t = start + (t - start) % span;
        }
        int i = 1;
        while (i < k.Length - 1 && k[i].time < t)
        {
            i++;
        }
        var a = k[i - 1];
        var b = k[i];
        float dt = b.time - a.time;
        if (dt <= 0f)
        {
            return b.value;
        }
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * dt * a.outTangent
            + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * dt * b.inTangent;
    }
}

/// <summary>Whether a profile property is one value or follows the day.</summary>
public enum PropertyMode
{
    Constant,
    Interpolated,
}

/// <summary>A colour of an atmosphere profile: constant, or a gradient over the day fraction 0..1.</summary>
public sealed class ColorProperty
{
    public PropertyMode mode;
    public Color colorValue = Color.White;
    public ColorGradient? gradientValue;

    public static ColorProperty Constant(Color c) => new() { mode = PropertyMode.Constant, colorValue = c };

    public static ColorProperty OverDay(params GradientColorKey[] keys) =>
        new() { mode = PropertyMode.Interpolated, gradientValue = new ColorGradient(keys) };

    /// <summary>The colour at day fraction p.</summary>
    public Color Evaluate(float p) => mode == PropertyMode.Interpolated ? gradientValue?.Evaluate(p) ?? colorValue : colorValue;

    public ColorProperty Copy() => new() { mode = mode, colorValue = colorValue, gradientValue = gradientValue };
}

/// <summary>A number of an atmosphere profile: constant, or a curve over the day fraction 0..1.</summary>
public sealed class FloatProperty
{
    public PropertyMode mode;
    public float floatValue;
    public FloatCurve? curveValue;

    public static FloatProperty Constant(float v) => new() { mode = PropertyMode.Constant, floatValue = v };

    public static FloatProperty OverDay(params CurveKey[] keys) =>
        new() { mode = PropertyMode.Interpolated, curveValue = new FloatCurve(keys) };

    /// <summary>The value at day fraction p.</summary>
    public float Evaluate(float p) => mode == PropertyMode.Interpolated ? curveValue?.Evaluate(p) ?? floatValue : floatValue;

    public FloatProperty Copy() => new() { mode = mode, floatValue = floatValue, curveValue = curveValue };
}
