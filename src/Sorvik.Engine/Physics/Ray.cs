using System.Numerics;

namespace Sorvik.Engine.Physics;

/// <summary>A half-line in world space: an origin and a unit direction (normalised on creation; a zero direction stays zero and hits nothing).</summary>
public readonly struct Ray
{
    /// <summary>Makes a ray; <paramref name="direction"/> is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        float lengthSquared = direction.LengthSquared();
        Direction = lengthSquared > 1e-20f && float.IsFinite(lengthSquared) ? direction / MathF.Sqrt(lengthSquared) : Vector3.Zero;
    }

    /// <summary>Start point, world space (metres).</summary>
    public Vector3 Origin { get; }

    /// <summary>Unit direction, world space (zero when made from a zero vector).</summary>
    public Vector3 Direction { get; }

    /// <summary>The point <paramref name="distance"/> metres along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin}, {Direction})";
}
