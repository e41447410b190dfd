using System.Numerics;
using System.Runtime.CompilerServices;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>
/// One setting of an effect. A volume's value takes part in blending only while <see cref="overrideState"/> is
/// set; the others keep what lower volumes (or the defaults) gave.
/// </summary>
public abstract class PostParameter
{
    /// <summary>True when this value overrides the blend of lower-priority volumes.</summary>
    public bool overrideState;

    /// <summary>Moves this parameter's value a fraction <paramref name="t"/> of the way to <paramref name="to"/>'s.</summary>
    internal abstract void BlendTowards(PostParameter to, float t);

    /// <summary>Copies value and override flag from a parameter of the same kind.</summary>
    internal abstract void CopyFrom(PostParameter other);
}

/// <summary>
/// A typed setting. Floats, vectors and colours blend linearly by volume weight; switches, counts and choices
/// take the overriding volume's value as soon as its weight is above zero.
/// </summary>
public sealed class PostParameter<T> : PostParameter
{
    /// <summary>The value.</summary>
    public T value;

    /// <summary>A parameter with <paramref name="defaultValue"/>, not overriding.</summary>
    public PostParameter(T defaultValue = default!)
    {
        value = defaultValue;
    }

    /// <summary>Sets the value and the override flag together, so the value wins over lower volumes.</summary>
    public void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    /// <summary>The value.</summary>
    public static implicit operator T(PostParameter<T> p) => p.value;

    internal override void BlendTowards(PostParameter to, float t)
    {
        var other = ((PostParameter<T>)to).value;
        value = Interpolate(value, other, t);
    }

    internal override void CopyFrom(PostParameter other)
    {
        var o = (PostParameter<T>)other;
        value = o.value;
        overrideState = o.overrideState;
    }

    /// <summary>The blend of two values (t = 0 gives <paramref name="a"/>, t = 1 gives <paramref name="b"/>).</summary>
    public static T Interpolate(T a, T b, float t)
    {
        // The type tests fold away per instantiation: no boxing, no allocation.
        if (typeof(T) == typeof(float))
        {
            float x = Unsafe.As<T, float>(ref a), y = Unsafe.As<T, float>(ref b);
            float r = x + (y - x) * t;
            return Unsafe.As<float, T>(ref r);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var r = Vector2.Lerp(Unsafe.As<T, Vector2>(ref a), Unsafe.As<T, Vector2>(ref b), t);
            return Unsafe.As<Vector2, T>(ref r);
        }
        if (typeof(T) == typeof(Vector4))
        {
            var r = Vector4.Lerp(Unsafe.As<T, Vector4>(ref a), Unsafe.As<T, Vector4>(ref b), t);
            return Unsafe.As<Vector4, T>(ref r);
        }
        if (typeof(T) == typeof(EngineColor))
        {
            var r = EngineColor.Lerp(Unsafe.As<T, EngineColor>(ref a), Unsafe.As<T, EngineColor>(ref b), t);
            return Unsafe.As<EngineColor, T>(ref r);
        }
        return t > 0f ? b : a;
    }
}
