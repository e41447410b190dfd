using System.Numerics;

namespace Sorvik.Engine.Pathfinding;

/// <summary>A graph-space position in integer millimetres (metres × <see cref="Precision"/>).</summary>
public readonly record struct Int3(int x, int y, int z)
{
    public const int Precision = 1000;

    /// <summary>Quantises metres: × 1000, rounded to the nearest integer with halves to even.</summary>
    public static Int3 FromMetres(Vector3 v) => new(Quantise(v.X), Quantise(v.Y), Quantise(v.Z));

    public static int Quantise(float metres)
    {
        // Scaled in single precision, as positions are stored, then rounded.
        double r = Math.Round(metres * (float)Precision, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    public Vector3 ToMetres() => new(x / (float)Precision, y / (float)Precision, z / (float)Precision);

    public static Int3 operator +(Int3 a, Int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Int3 operator -(Int3 a, Int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <summary>Length in integer units, rounded.</summary>
    public int costMagnitude => (int)Math.Round(Math.Sqrt((double)x * x + (double)y * y + (double)z * z));

    /// <summary>Orders by x, then y, then z, as signed integers.</summary>
    public static int Compare(Int3 a, Int3 b) => a.x != b.x ? a.x.CompareTo(b.x) : a.y != b.y ? a.y.CompareTo(b.y) : a.z.CompareTo(b.z);

    /// <summary>True when a, b, c turn clockwise seen from above (x right, z up); collinear is not clockwise.</summary>
    public static bool IsClockwiseXZ(Int3 a, Int3 b, Int3 c) =>
        (long)(b.x - a.x) * (c.z - a.z) - (long)(c.x - a.x) * (b.z - a.z) < 0;
}
