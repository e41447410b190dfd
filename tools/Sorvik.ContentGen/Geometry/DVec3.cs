/*
 * Supplies the immutable arithmetic on which the rotation and mesh code is built; record equality
 * compares components, which lets the mesh builder test a normal against Zero.
 */
namespace Sorvik.ContentGen.Geometry;

/// <summary>Double-precision vector of the generator (x right, y up, z forward).</summary>
internal readonly record struct DVec3(double X, double Y, double Z)
{
    public static readonly DVec3 Zero = new(0, 0, 0);
    public static readonly DVec3 UnitX = new(1, 0, 0);
    public static readonly DVec3 UnitY = new(0, 1, 0);
    public static readonly DVec3 UnitZ = new(0, 0, 1);

    public static DVec3 operator +(DVec3 a, DVec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static DVec3 operator -(DVec3 a, DVec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static DVec3 operator -(DVec3 a) => new(-a.X, -a.Y, -a.Z);

    public static DVec3 operator *(DVec3 a, double s) => new(a.X * s, a.Y * s, a.Z * s);

    public static DVec3 operator *(double s, DVec3 a) => new(a.X * s, a.Y * s, a.Z * s);

    public static DVec3 operator /(DVec3 a, double s) => new(a.X / s, a.Y / s, a.Z / s);

    /// <summary>Component-wise product.</summary>
    public DVec3 Scale(DVec3 s) => new(X * s.X, Y * s.Y, Z * s.Z);

    public static double Dot(DVec3 a, DVec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order decides the sign: UnitX cross UnitY is UnitZ, and swapping them gives its negative.
    /// </summary>
    public static DVec3 Cross(DVec3 a, DVec3 b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

    /// <summary>
    /// Lengths under 1e-12 give Zero instead of dividing, so degenerate triangles can be recognised
    /// and dropped.
    /// </summary>
    public DVec3 Normalized()
    {
        double l = Length;
        return l < 1e-12 ? Zero : this / l;
    }

    /// <summary>
    /// Not clamped: t = 2 lands as far beyond b as b is from a.
    /// </summary>
    public static DVec3 Lerp(DVec3 a, DVec3 b, double t) => a + (b - a) * t;

    /// <summary>
    /// Mirroring reverses winding, so MirroredX also swaps two corners.
    /// </summary>
    public DVec3 MirrorX() => new(-X, Y, Z);
}
