namespace Sorvik.Engine.Core;

/// <summary>Smooth approaches of a value to a target, for cameras and interface motion.</summary>
public static partial class Damping
{
    /// <summary>
    /// Critically damped approach of <paramref name="current"/> to <paramref name="target"/> over about
    /// <paramref name="smoothTime"/> seconds, never passing it and with no speed limit; <paramref name="velocity"/>
    /// carries the motion from call to call. A step of 0 or less leaves the value as it is.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
}
