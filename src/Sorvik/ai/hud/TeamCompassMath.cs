using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Ai.Hud;

/// <summary>
/// Screen geometry of the team compasses: the flat direction from a view to a point (0° the screen's right,
/// 90° straight ahead), its angle, and the point of a rounded-rectangle (superellipse) rim in a direction.
/// Pure functions, no allocation.
/// </summary>
public static class TeamCompassMath
{
    private const float MinimumSquaredLength = 0.0001f;
    private const float MinimumLength = 0.00001f;

    /// <summary>True when no component is infinite or not a number.</summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>True when no component is infinite or not a number.</summary>
    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    /// <summary>True when the value is neither infinite nor not a number.</summary>
    public static bool IsFinite(float v) => float.IsFinite(v);

    /// <summary>
    /// The direction to <paramref name="targetPosition"/> seen from <paramref name="view"/> on the ground plane,
    /// as a unit vector in screen terms: x toward the view's right, y toward its flat forward. A view looking
    /// straight down takes its up vector as forward. Fails (direction zero) without a view, for non-finite
    /// positions, or when the target stands (almost) on the view's vertical.
    /// </summary>
    public static bool TryGetPlanarDirection(Transform? view, Vector3 targetPosition, out Vector2 direction)
    {
        direction = Vector2.Zero;
        if (view == null)
        {
            return false;
        }
        var position = view!.Position;
        if (!IsFinite(position) || !IsFinite(targetPosition))
        {
            return false;
        }
        var delta = new Vector2(targetPosition.X - position.X, targetPosition.Z - position.Z);
        if (!IsFinite(delta) || delta.LengthSquared() <= MinimumSquaredLength)
        {
            return false;
        }
        var rotation = view.Rotation;
        var forward3 = Vector3.Transform(Vector3.UnitZ, rotation);
        var forward = new Vector2(forward3.X, forward3.Z);
        if (!IsFinite(forward) || forward.LengthSquared() <= MinimumSquaredLength)
        {
            var up3 = Vector3.Transform(Vector3.UnitY, rotation);
            forward = new Vector2(up3.X, up3.Z);
            if (!IsFinite(forward) || forward.LengthSquared() <= MinimumSquaredLength)
            {
                return false;
            }
        }
        forward = Normalized(forward);
        // Right = world up × flat forward, on x and z.
        var right = new Vector2(forward.Y, -forward.X);
        var result = new Vector2(Vector2.Dot(delta, right), Vector2.Dot(delta, forward));
        if (!IsFinite(result) || result.LengthSquared() <= MinimumSquaredLength)
        {
            return false;
        }
        direction = Normalized(result);
        return true;
    }

    /// <summary>The angle of <paramref name="direction"/> in degrees, atan2(y, x); 0 for a non-finite or near-zero direction.</summary>
    public static float GetDirectionAngleDegrees(Vector2 direction)
    {
        if (!IsFinite(direction) || direction.LengthSquared() <= MinimumSquaredLength)
        {
            return 0f;
        }
        return MathF.Atan2(direction.Y, direction.X) * 57.29578f;
    }

    /// <summary>
    /// The point of the superellipse |x / hx|^p + |y / hy|^p = 1 in <paramref name="direction"/>, with the half
    /// extents at least 0.001 and the exponent clamped to 2–16 (4 gives a rounded rectangle). Zero for a
    /// non-finite or near-zero direction or a degenerate sum.
    /// </summary>
    public static Vector2 GetSuperellipsePerimeterPoint(Vector2 direction, Vector2 halfExtents, float exponent)
    {
        if (!IsFinite(direction) || direction.LengthSquared() <= MinimumSquaredLength)
        {
            return Vector2.Zero;
        }
        var n = Normalized(direction);
        float p = float.IsNaN(exponent) ? 2f : Math.Clamp(exponent, 2f, 16f);
        float hx = MathF.Max(MathF.Abs(halfExtents.X), 0.001f);
        float hy = MathF.Max(MathF.Abs(halfExtents.Y), 0.001f);
        float sum = MathF.Pow(MathF.Abs(n.X) / hx, p) + MathF.Pow(MathF.Abs(n.Y) / hy, p);
        if (!(sum > 0f) || !float.IsFinite(sum))
        {
            return Vector2.Zero;
        }
        float m = MathF.Pow(sum, -1f / p);
        if (!float.IsFinite(m))
        {
            return Vector2.Zero;
        }
        return new Vector2(m * n.X, m * n.Y);
    }

    private static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        return length <= MinimumLength ? Vector2.Zero : v / length;
    }
}
