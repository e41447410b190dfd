namespace Sorvik.ContentGen.Geometry;

/// <summary>Double-precision rotation (x, y, z, w), composed like System.Numerics: a * b applies b first.</summary>
internal readonly record struct DQuat(double X, double Y, double Z, double W)
{
    public static readonly DQuat Identity = new(0, 0, 0, 1);

    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/> (right-hand rule).</summary>
    public static DQuat AxisAngle(DVec3 axis, double degrees)
    {
        var n = axis.Normalized();
        double half = DetMath.Rad(degrees) * 0.5;
        double s = DetMath.Sin(half);
        return new DQuat(n.X * s, n.Y * s, n.Z * s, DetMath.Cos(half));
    }

    public static DQuat Euler(double xDeg, double yDeg, double zDeg) =>
        AxisAngle(DVec3.UnitY, yDeg) * AxisAngle(DVec3.UnitX, xDeg) * AxisAngle(DVec3.UnitZ, zDeg);

    public static DQuat operator *(DQuat a, DQuat b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    public DVec3 Rotate(DVec3 v)
    {
        var q = new DVec3(X, Y, Z);
        var t = 2.0 * DVec3.Cross(q, v);
        return v + W * t + DVec3.Cross(q, t);
    }

    public DQuat Normalized()
    {
        double l = Math.Sqrt(X * X + Y * Y + Z * Z + W * W);
        return new DQuat(X / l, Y / l, Z / l, W / l);
    }

    /// <summary>The rotation whose local X, Y and Z axes land on the given orthonormal world axes.</summary>
    public static DQuat FromAxes(DVec3 x, DVec3 y, DVec3 z)
    {
        double m00 = x.X, m11 = y.Y, m22 = z.Z;
        double trace = m00 + m11 + m22;
        DQuat q;
        if (trace > 0)
        {
            double s = Math.Sqrt(trace + 1.0) * 2;
            q = new DQuat((y.Z - z.Y) / s, (z.X - x.Z) / s, (x.Y - y.X) / s, 0.25 * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            double s = Math.Sqrt(1.0 + m00 - m11 - m22) * 2;
            q = new DQuat(0.25 * s, (y.X + x.Y) / s, (z.X + x.Z) / s, (y.Z - z.Y) / s);
        }
        else if (m11 > m22)
        {
            double s = Math.Sqrt(1.0 + m11 - m00 - m22) * 2;
            q = new DQuat((y.X + x.Y) / s, 0.25 * s, (z.Y + y.Z) / s, (z.X - x.Z) / s);
        }
        else
        {
            double s = Math.Sqrt(1.0 + m22 - m00 - m11) * 2;
            q = new DQuat((z.X + x.Z) / s, (z.Y + y.Z) / s, 0.25 * s, (x.Y - y.X) / s);
        }
        // Keep w non-negative so equal rotations always serialise the same way.
        return q.W < 0 ? new DQuat(-q.X, -q.Y, -q.Z, -q.W).Normalized() : q.Normalized();
    }
}
