using System.Numerics;
using System.Runtime.InteropServices;

namespace Sorvik.Navigation;

// The value types of the core-body proof: body shapes, the validated root capsule, sweep bounds and float bits.
public sealed partial class PursuitTraversalCoreGeometry
{
    /// <summary>The kind of a body shape.</summary>
    public enum ShapeKind
    {
        Capsule = 0,
        Sphere = 1,
        Box = 2,
    }

    /// <summary>
    /// One body part in world space: a capsule (radius and half segment along its local y axis), a sphere
    /// (radius) or a box (half extents along its local axes).
    /// </summary>
    public struct Shape(ShapeKind kind, Vector3 center, Vector3 halfExtents, Quaternion rotation, float radius, float halfSegment)
    {
        public ShapeKind Kind = kind;
        public Vector3 Center = center;
        public Vector3 HalfExtents = halfExtents;
        public Quaternion Rotation = rotation;
        public float Radius = radius;
        public float HalfSegment = halfSegment;

        /// <summary>A capsule whose end-sphere centres lie <paramref name="halfSegment"/> either side of the centre along local y.</summary>
        public static Shape Capsule(Vector3 center, Quaternion rotation, float radius, float halfSegment)
            => new(ShapeKind.Capsule, center, Vector3.Zero, rotation, radius, halfSegment);

        /// <summary>A sphere; its rotation is the identity.</summary>
        public static Shape Sphere(Vector3 center, float radius)
            => new(ShapeKind.Sphere, center, Vector3.Zero, Quaternion.Identity, radius, 0f);

        /// <summary>A box of the given half extents along its local axes.</summary>
        public static Shape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
            => new(ShapeKind.Box, center, halfExtents, rotation, 0f, 0f);
    }

    /// <summary>
    /// The unit's own capsule at a root, and whether the motor has already proven it clear. Without the proof the
    /// capsule grants no containment skips and the fallback rules change.
    /// </summary>
    public readonly struct RootCapsule(Vector3 bottom, Vector3 top, float radius, bool hasClearanceProof)
    {
        /// <summary>A capsule the motor has proven clear.</summary>
        public RootCapsule(Vector3 bottom, Vector3 top, float radius) : this(bottom, top, radius, true)
        {
        }

        public Vector3 Bottom { get; } = bottom;
        public Vector3 Top { get; } = top;
        public float Radius { get; } = radius;
        public bool HasClearanceProof { get; } = hasClearanceProof;

        /// <summary>The same capsule, not proven clear.</summary>
        public RootCapsule WithoutClearanceProof() => new(Bottom, Top, Radius, false);
    }

    /// <summary>An axis-aligned range of points, in double precision.</summary>
    public struct SweepBounds
    {
        public double MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

        /// <summary>Empties the range: minima +infinity, maxima −infinity.</summary>
        public void Initialize()
        {
            MinX = MinY = MinZ = double.PositiveInfinity;
            MaxX = MaxY = MaxZ = double.NegativeInfinity;
        }

        /// <summary>Widens the range to hold the point.</summary>
        public void Include(double x, double y, double z)
        {
            MinX = Math.Min(MinX, x);
            MinY = Math.Min(MinY, y);
            MinZ = Math.Min(MinZ, z);
            MaxX = Math.Max(MaxX, x);
            MaxY = Math.Max(MaxY, y);
            MaxZ = Math.Max(MaxZ, z);
        }
    }

    /// <summary>A float and its bit pattern in the same storage.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct FloatBits
    {
        [FieldOffset(0)] public float Value;
        [FieldOffset(0)] public int Bits;
    }
}
