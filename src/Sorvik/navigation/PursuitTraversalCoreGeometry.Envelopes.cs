using System.Numerics;

namespace Sorvik.Navigation;

// Swept envelopes: one shape per body part and path segment that holds every pose the part takes while the root
// carries it along the segment and turns, and while the part changes from its start pose to its end pose. Bounds
// are worked in double precision and every float result is rounded up, so an envelope never comes out smaller
// than the exact one.
public sealed partial class PursuitTraversalCoreGeometry
{
    private const double PiSquared = 9.86960440108936;
    private const double TwoPi = 6.283185307179588;
    private const double ParallelDot = 0.9999995;

    /// <summary>
    /// The envelope of <paramref name="previous"/> → <paramref name="proposed"/> over <paramref name="segment"/>
    /// of <paramref name="path"/>, and for a single straight segment a second shape the proof may try when the
    /// first touches the world. With <paramref name="boxAlternates"/> a tighter oriented box becomes the
    /// alternate of a box part instead of replacing its envelope. Spheres have no envelope.
    /// </summary>
    public static bool TryPathSweptEnvelopes(in Shape previous, in Shape proposed, in PursuitTraversalCorePath path,
        Quaternion rootRotationBefore, Quaternion rootRotationAfter, int segment, out Shape swept, out Shape alternate, bool boxAlternates)
    {
        swept = default;
        alternate = default;
        if (!SameDimensions(previous, proposed) || proposed.Kind == ShapeKind.Sphere
            || !ValidRotation(rootRotationBefore) || !ValidRotation(rootRotationAfter))
        {
            return false;
        }
        if (!TryPathFraction(path, segment, out double f1))
        {
            return false;
        }
        double f0 = 0.0;
        var start = previous;
        if (segment > 0
            && (!TryPathFraction(path, segment - 1, out f0)
                || !TryPathShape(previous, proposed, path, rootRotationBefore, rootRotationAfter, segment - 1, out start)))
        {
            return false;
        }
        if (!TryPathShape(previous, proposed, path, rootRotationBefore, rootRotationAfter, segment, out var end))
        {
            return false;
        }

        var a = Normalize(rootRotationBefore);
        var b = Normalize(rootRotationAfter);
        var lastEnd = path.GetEnd(path.SegmentCount - 1);
        var first = Vector3.Transform(previous.Center - path.Start, InverseUnit(a));
        var last = Vector3.Transform(proposed.Center - lastEnd, InverseUnit(b));
        double rootAngle = RotationAngle(a, b);
        double partAngle = RotationAngle(Normalize(InverseUnit(a) * previous.Rotation), Normalize(InverseUnit(b) * proposed.Rotation));
        double extent = proposed.Kind == ShapeKind.Box ? Length(proposed.HalfExtents) : proposed.HalfSegment;
        double offsetExtent = Math.Max(Length(first), Length(last));
        double drift = Length(first - last);
        double curvature = RootCarriedCenterCurvature(a, b, first, last, rootAngle, offsetExtent, drift);
        double span = f1 - f0;
        double turn = rootAngle + partAngle;
        float deviation = path.GetRootDeviation(segment);
        double error = span * span * (turn * turn * extent + curvature) / 8.0 + deviation;
        if (!Finite(error) || !Finite(offsetExtent))
        {
            return false;
        }

        if (partAngle == 0.0 && rootAngle == 0.0 && SamePose(start, end) && deviation == 0f)
        {
            swept = end;
            return true;
        }

        double rho = 0.0;
        bool boxOnly = true;
        Shape capsuleEnvelope = default;
        if (proposed.Kind == ShapeKind.Capsule)
        {
            if (!TryRootCarriedCapsuleSweep(start, end, path, error, offsetExtent, extent, out capsuleEnvelope))
            {
                return false;
            }
            bool fallback = AllowsSingleSegmentCapsuleFallback(path, false);
            var segmentStart = segment == 0 ? path.Start : path.GetEnd(segment - 1);
            var segmentEnd = path.GetEnd(segment);
            bool level = segmentStart.Y == segmentEnd.Y && start.Center.Y == end.Center.Y;
            if (!fallback && !level)
            {
                swept = capsuleEnvelope;
                return true;
            }
            rho = proposed.Radius;
            boxOnly = !fallback;
        }

        var bounds = default(SweepBounds);
        bounds.Initialize();
        IncludePoseEndpoints(start, ref bounds);
        IncludePoseEndpoints(end, ref bounds);
        double scale = rho + extent + offsetExtent
            + Math.Max(Math.Max(MaxAbs(path.Start), MaxAbs(lastEnd)), Math.Max(MaxAbs(start.Center), MaxAbs(end.Center)));
        double k = proposed.Kind == ShapeKind.Capsule ? Pow2(-15) : Pow2(-16);
        double pad = error + rho + k * scale;
        if (!Finite(pad))
        {
            return false;
        }
        var box = WorldBox(bounds, pad);
        bool isCapsule = proposed.Kind == ShapeKind.Capsule;
        if (!ValidShape(box))
        {
            if (!isCapsule)
            {
                return false;
            }
            swept = capsuleEnvelope;
            return true;
        }
        if (!isCapsule)
        {
            swept = box;
            if (TryOrientedBoxSweep(start, end, error, scale, out var oriented) && BoxSweepVolume(oriented) < BoxSweepVolume(swept))
            {
                if (boxAlternates)
                {
                    alternate = oriented;
                }
                else
                {
                    swept = oriented;
                }
            }
            return true;
        }
        if (boxOnly)
        {
            CapsuleEnds(capsuleEnvelope, out var e1, out var e2);
            double radius = capsuleEnvelope.Radius;
            double low = Math.Min(e1.Y, e2.Y) - radius;
            double high = Math.Max(e1.Y, e2.Y) + radius;
            double boxLow = (double)box.Center.Y - box.HalfExtents.Y;
            double boxHigh = (double)box.Center.Y + box.HalfExtents.Y;
            bool within = boxLow >= low && boxHigh <= high;
            bool tighter = boxLow > low || boxHigh < high;
            swept = within && tighter ? box : capsuleEnvelope;
            return true;
        }
        alternate = box;
        swept = capsuleEnvelope;
        return true;
    }

    /// <summary>The world-axis box between the bounds padded by <paramref name="pad"/>, measured from its stored float centre.</summary>
    private static Shape WorldBox(in SweepBounds bounds, double pad)
    {
        double lowX = bounds.MinX - pad, lowY = bounds.MinY - pad, lowZ = bounds.MinZ - pad;
        double highX = bounds.MaxX + pad, highY = bounds.MaxY + pad, highZ = bounds.MaxZ + pad;
        var centre = new Vector3((float)(lowX / 2 + highX / 2), (float)(lowY / 2 + highY / 2), (float)(lowZ / 2 + highZ / 2));
        var half = new Vector3(
            RoundUp(Math.Max(centre.X - lowX, highX - centre.X)),
            RoundUp(Math.Max(centre.Y - lowY, highY - centre.Y)),
            RoundUp(Math.Max(centre.Z - lowZ, highZ - centre.Z)));
        return Shape.Box(centre, Quaternion.Identity, half);
    }

    /// <summary>
    /// The pose of the part at the end of <paramref name="segment"/>: the root turns by the shortest arc and the
    /// part's own rotation and centre offset are interpolated by the path fraction. The last segment ends at
    /// <paramref name="proposed"/> itself.
    /// </summary>
    public static bool TryPathShape(in Shape previous, in Shape proposed, in PursuitTraversalCorePath path,
        Quaternion rootRotationBefore, Quaternion rootRotationAfter, int segment, out Shape result)
    {
        result = default;
        if (!SameDimensions(previous, proposed) || !ValidRotation(rootRotationBefore) || !ValidRotation(rootRotationAfter)
            || !TryPathFraction(path, segment, out double f))
        {
            return false;
        }
        if (segment == path.SegmentCount - 1)
        {
            result = proposed;
            return true;
        }
        var a = Normalize(rootRotationBefore);
        var b = Normalize(rootRotationAfter);
        var first = Vector3.Transform(previous.Center - path.Start, InverseUnit(a));
        var last = Vector3.Transform(proposed.Center - path.GetEnd(path.SegmentCount - 1), InverseUnit(b));
        var r = SlerpShortest(a, b, f);
        var p = Normalize(InverseUnit(a) * previous.Rotation);
        var q = Normalize(InverseUnit(b) * proposed.Rotation);
        var m = SlerpShortest(p, q, f);
        var offset = new Vector3(
            (float)((1.0 - f) * first.X + f * last.X),
            (float)((1.0 - f) * first.Y + f * last.Y),
            (float)((1.0 - f) * first.Z + f * last.Z));
        var centre = path.GetEnd(segment) + Vector3.Transform(offset, r);
        result = new Shape(proposed.Kind, centre, proposed.HalfExtents, Normalize(r * m), proposed.Radius, proposed.HalfSegment);
        return ValidShape(result);
    }

    /// <summary>
    /// A capsule envelope of two capsule poses: along the chord between their centres, or along the part's own
    /// axis when that is smaller, inflated by the end centres' distance from its axis, the error and a rounding slack.
    /// </summary>
    public static bool TryRootCarriedCapsuleSweep(in Shape from, in Shape to, in PursuitTraversalCorePath path,
        double error, double offsetExtent, double extent, out Shape swept)
    {
        swept = default;
        double length = Distance(from.Center, to.Center);
        if (!Finite(length))
        {
            return false;
        }
        var mid = Mid(from.Center, to.Center);
        var axisRotation = Quaternion.Identity;
        if (length > 0.0)
        {
            var d = to.Center - from.Center;
            axisRotation = FromUp(new Vector3((float)(d.X / length), (float)(d.Y / length), (float)(d.Z / length)));
        }
        float half = RoundUp(length / 2.0);
        var chord = Shape.Capsule(mid, axisRotation, to.Radius, half);
        if (!ValidShape(chord))
        {
            return false;
        }
        CapsuleEnds(chord, out var ca, out var cb);
        CapsuleEnds(from, out var f0, out var f1);
        CapsuleEnds(to, out var t0, out var t1);
        if (!Finite(ca) || !Finite(cb) || !Finite(f0) || !Finite(f1) || !Finite(t0) || !Finite(t1))
        {
            return false;
        }
        double d2 = Math.Max(Math.Max(PointSegmentSquared(f0, ca, cb), PointSegmentSquared(f1, ca, cb)),
            Math.Max(PointSegmentSquared(t0, ca, cb), PointSegmentSquared(t1, ca, cb)));
        double reach = Math.Sqrt(d2);
        if (!Finite(reach))
        {
            return false;
        }
        double scale = Math.Max(Math.Max(MaxAbs(path.Start), MaxAbs(path.GetEnd(Math.Clamp(path.SegmentCount - 1, 0, 3)))),
            Math.Max(MaxAbs(from.Center), MaxAbs(to.Center))) + offsetExtent + extent + to.Radius;
        double sum = reach + to.Radius + error + scale * Pow2(-15);
        if (!Finite(sum))
        {
            return false;
        }
        var envelope = Shape.Capsule(mid, axisRotation, RoundUp(sum), half);
        if (!ValidShape(envelope))
        {
            return false;
        }
        if (TryPrimitiveAxisCapsuleSweep(from, to, out var axial, mid, f0, f1, t0, t1, error, scale)
            && CapsuleSweepVolume(axial) < CapsuleSweepVolume(envelope))
        {
            envelope = axial;
        }
        swept = envelope;
        return true;
    }

    /// <summary>
    /// A capsule about <paramref name="centre"/> along the axis of <paramref name="from"/>, long enough for the four
    /// end centres' projections and wide enough for their distance from its axis.
    /// </summary>
    public static bool TryPrimitiveAxisCapsuleSweep(in Shape from, in Shape to, out Shape swept, Vector3 centre,
        Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, double error, double scale)
    {
        swept = default;
        var rotation = Normalize(from.Rotation);
        var axis = Vector3.Transform(Vector3.UnitY, rotation);
        double n = (double)axis.X * axis.X + (double)axis.Y * axis.Y + (double)axis.Z * axis.Z;
        if (!Finite(axis) || !Finite(n) || !(n > 0.0))
        {
            return false;
        }
        double projection = Math.Max(Math.Max(CapsuleAxisProjection(p0, centre, axis), CapsuleAxisProjection(p1, centre, axis)),
            Math.Max(CapsuleAxisProjection(p2, centre, axis), CapsuleAxisProjection(p3, centre, axis)));
        var capsule = Shape.Capsule(centre, rotation, to.Radius, RoundUp(projection / n));
        if (!ValidShape(capsule))
        {
            return false;
        }
        CapsuleEnds(capsule, out var a, out var b);
        if (!Finite(a) || !Finite(b))
        {
            return false;
        }
        double d2 = Math.Max(Math.Max(PointSegmentSquared(p0, a, b), PointSegmentSquared(p1, a, b)),
            Math.Max(PointSegmentSquared(p2, a, b), PointSegmentSquared(p3, a, b)));
        double reach = Math.Sqrt(d2);
        if (!Finite(reach))
        {
            return false;
        }
        float radius = RoundUp(scale * Pow2(-15) + reach + to.Radius + error);
        if (!Finite(radius))
        {
            return false;
        }
        capsule.Radius = radius;
        if (!ValidShape(capsule))
        {
            return false;
        }
        swept = capsule;
        return true;
    }

    /// <summary>A box in the frame halfway between the two box rotations that holds all sixteen corners, padded.</summary>
    public static bool TryOrientedBoxSweep(in Shape from, in Shape to, double error, double scale, out Shape swept)
    {
        swept = default;
        var frame = SlerpShortest(Normalize(from.Rotation), Normalize(to.Rotation), 0.5);
        var origin = Mid(from.Center, to.Center);
        if (!Finite(origin) || !ValidRotation(frame))
        {
            return false;
        }
        var bounds = default(SweepBounds);
        bounds.Initialize();
        IncludeBoxEndpointsInFrame(from, origin, frame, ref bounds);
        IncludeBoxEndpointsInFrame(to, origin, frame, ref bounds);
        double pad = scale * Pow2(-15) + error;
        if (!Finite(pad))
        {
            return false;
        }
        var half = new Vector3(
            RoundUp(Math.Max(-bounds.MinX, bounds.MaxX) + pad),
            RoundUp(Math.Max(-bounds.MinY, bounds.MaxY) + pad),
            RoundUp(Math.Max(-bounds.MinZ, bounds.MaxZ) + pad));
        var box = Shape.Box(origin, frame, half);
        if (!ValidShape(box))
        {
            return false;
        }
        swept = box;
        return true;
    }

    /// <summary>
    /// An upper bound of how far a root-carried centre offset strays from its chord while the root turns from
    /// <paramref name="rootBefore"/> to <paramref name="rootAfter"/> and the offset drifts from first to last.
    /// </summary>
    public static double RootCarriedCenterCurvature(Quaternion rootBefore, Quaternion rootAfter, Vector3 firstOffset, Vector3 lastOffset,
        double rootAngle, double offsetExtent, double offsetDrift)
    {
        double simple = rootAngle * rootAngle * offsetExtent + 2.0 * rootAngle * offsetDrift;
        var a = Normalize(rootBefore);
        var b = Normalize(rootAfter);
        double dot = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        if (Math.Abs(dot) >= ParallelDot)
        {
            return simple;
        }
        var relative = InverseUnit(a) * b;
        var v = new Vector3(relative.X, relative.Y, relative.Z);
        double m = Math.Max(RootCrossNormUpper(v, firstOffset, offsetExtent), RootCrossNormUpper(v, lastOffset, offsetExtent));
        double second = (offsetExtent + offsetDrift) * Pow2(-45) + m * PiSquared
            + RootCrossNormUpper(v, lastOffset - firstOffset, offsetDrift) * TwoPi;
        return Finite(second) ? Math.Min(simple, second) : simple;
    }

    /// <summary>The quaternion divided by its length, both in double, stored as floats.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        double length = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        return new Quaternion((float)(q.X / length), (float)(q.Y / length), (float)(q.Z / length), (float)(q.W / length));
    }

    /// <summary>The inverse of a unit quaternion.</summary>
    public static Quaternion InverseUnit(Quaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

    /// <summary>Shortest-arc spherical interpolation from <paramref name="a"/> to <paramref name="b"/>, normalised.</summary>
    public static Quaternion SlerpShortest(Quaternion a, Quaternion b, double t)
    {
        var p = Normalize(a);
        var q = Normalize(b);
        double d = (double)p.X * q.X + (double)p.Y * q.Y + (double)p.Z * q.Z + (double)p.W * q.W;
        if (d < 0.0)
        {
            q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        }
        double c = Math.Min(1.0, Math.Abs(d));
        double wa, wb;
        if (c < ParallelDot)
        {
            double theta = Math.Acos(c);
            double s = Math.Sin(theta);
            wa = Math.Sin((1.0 - t) * theta) / s;
            wb = Math.Sin(t * theta) / s;
        }
        else
        {
            wa = 1.0 - t;
            wb = t;
        }
        return Normalize(new Quaternion(
            (float)(wa * p.X + wb * q.X), (float)(wa * p.Y + wb * q.Y), (float)(wa * p.Z + wb * q.Z), (float)(wa * p.W + wb * q.W)));
    }

    /// <summary>The angle of the rotation from <paramref name="a"/> to <paramref name="b"/> in radians, 0 to π, the same for q and −q.</summary>
    public static double RotationAngle(Quaternion a, Quaternion b)
    {
        var p = Normalize(a);
        var q = Normalize(b);
        double minus = Square((double)p.X - q.X) + Square((double)p.Y - q.Y) + Square((double)p.Z - q.Z) + Square((double)p.W - q.W);
        double plus = Square((double)p.X + q.X) + Square((double)p.Y + q.Y) + Square((double)p.Z + q.Z) + Square((double)p.W + q.W);
        return 4.0 * Math.Asin(Math.Min(1.0, 0.5 * Math.Sqrt(Math.Min(minus, plus))));
    }

    /// <summary>The rotation that turns the up axis onto <paramref name="direction"/>.</summary>
    public static Quaternion FromUp(Vector3 direction)
    {
        double length = Math.Sqrt((double)direction.X * direction.X + (double)direction.Y * direction.Y + (double)direction.Z * direction.Z);
        double x = direction.X / length, y = direction.Y / length, z = direction.Z / length;
        if (y < -0.99999999)
        {
            return new Quaternion(1f, 0f, 0f, 0f);
        }
        return Normalize(new Quaternion((float)z, 0f, (float)-x, (float)(y + 1.0)));
    }

    /// <summary>The two end-sphere centres of a capsule: centre ∓ its local y axis × half segment.</summary>
    public static void CapsuleEnds(in Shape capsule, out Vector3 first, out Vector3 second)
    {
        var axis = Vector3.Transform(Vector3.UnitY, Normalize(capsule.Rotation));
        first = capsule.Center - axis * capsule.HalfSegment;
        second = capsule.Center + axis * capsule.HalfSegment;
    }

    /// <summary>|axis · (point − centre)|.</summary>
    public static double CapsuleAxisProjection(Vector3 point, Vector3 centre, Vector3 axis)
        => Math.Abs((double)axis.X * ((double)point.X - centre.X) + (double)axis.Y * ((double)point.Y - centre.Y)
            + (double)axis.Z * ((double)point.Z - centre.Z));

    /// <summary>The squared distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static double PointSegmentSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        double abx = (double)b.X - a.X, aby = (double)b.Y - a.Y, abz = (double)b.Z - a.Z;
        double apx = (double)p.X - a.X, apy = (double)p.Y - a.Y, apz = (double)p.Z - a.Z;
        double ll = abx * abx + aby * aby + abz * abz;
        double t = ll == 0.0 ? 0.0 : Math.Clamp((apx * abx + apy * aby + apz * abz) / ll, 0.0, 1.0);
        double dx = apx - t * abx, dy = apy - t * aby, dz = apz - t * abz;
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>The distance between two points, in double precision.</summary>
    public static double Distance(Vector3 a, Vector3 b) => Math.Sqrt(PointSegmentSquared(a, b, b));

    /// <summary>An upper bound of |v × p| with rounding slack for a vector of norm at most <paramref name="normBound"/>.</summary>
    public static double RootCrossNormUpper(Vector3 v, Vector3 p, double normBound)
    {
        double x = (double)v.Y * p.Z - (double)v.Z * p.Y;
        double y = (double)v.Z * p.X - (double)v.X * p.Z;
        double z = (double)v.X * p.Y - (double)v.Y * p.X;
        return (Math.Sqrt(x * x + y * y + z * z) + normBound * Pow2(-45)) / 0.9998;
    }

    /// <summary>Widens <paramref name="bounds"/> by a shape's end points: box corners, capsule end centres, or a sphere's centre.</summary>
    public static void IncludePoseEndpoints(in Shape shape, ref SweepBounds bounds)
    {
        RotationMatrix(shape.Rotation, out var m);
        double cx = shape.Center.X, cy = shape.Center.Y, cz = shape.Center.Z;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                for (int k = 0; k < 8; k++)
                {
                    Corner(shape.HalfExtents, k, out double lx, out double ly, out double lz);
                    bounds.Include(cx + m.Xx * lx + m.Xy * ly + m.Xz * lz, cy + m.Yx * lx + m.Yy * ly + m.Yz * lz,
                        cz + m.Zx * lx + m.Zy * ly + m.Zz * lz);
                }
                break;
            case ShapeKind.Capsule:
                for (int k = 0; k < 2; k++)
                {
                    double ly = k == 0 ? -shape.HalfSegment : shape.HalfSegment;
                    bounds.Include(cx + m.Xy * ly, cy + m.Yy * ly, cz + m.Zy * ly);
                }
                break;
            default:
                for (int k = 0; k < 8; k++)
                {
                    bounds.Include(cx, cy, cz);
                }
                break;
        }
    }

    /// <summary>Widens <paramref name="bounds"/> by a box's eight corners expressed in the frame at <paramref name="origin"/>.</summary>
    public static void IncludeBoxEndpointsInFrame(in Shape box, Vector3 origin, Quaternion frame, ref SweepBounds bounds)
    {
        RotationMatrix(box.Rotation, out var m);
        RotationMatrix(frame, out var f);
        double ox = (double)box.Center.X - origin.X, oy = (double)box.Center.Y - origin.Y, oz = (double)box.Center.Z - origin.Z;
        for (int k = 0; k < 8; k++)
        {
            Corner(box.HalfExtents, k, out double lx, out double ly, out double lz);
            double wx = m.Xx * lx + m.Xy * ly + m.Xz * lz + ox;
            double wy = m.Yx * lx + m.Yy * ly + m.Yz * lz + oy;
            double wz = m.Zx * lx + m.Zy * ly + m.Zz * lz + oz;
            bounds.Include(f.Xx * wx + f.Yx * wy + f.Zx * wz, f.Xy * wx + f.Yy * wy + f.Zy * wz, f.Xz * wx + f.Yz * wy + f.Zz * wz);
        }
    }

    /// <summary>hx × hy × hz, for comparing boxes.</summary>
    public static double BoxSweepVolume(in Shape box) => (double)box.HalfExtents.X * box.HalfExtents.Y * box.HalfExtents.Z;

    /// <summary>r² × (2/3 × r + half segment), for comparing capsules.</summary>
    public static double CapsuleSweepVolume(in Shape capsule)
        => (double)capsule.Radius * capsule.Radius * (2.0 / 3.0 * capsule.Radius + capsule.HalfSegment);

    /// <summary>The largest absolute component.</summary>
    public static double MaxAbs(Vector3 v) => MaxAbs(v.X, v.Y, v.Z);

    /// <summary>The largest of |x|, |y|, |z|.</summary>
    public static double MaxAbs(double x, double y, double z) => Math.Max(Math.Abs(x), Math.Max(Math.Abs(y), Math.Abs(z)));

    public static double Square(double x) => x * x;

    /// <summary>
    /// The smallest float not below <paramref name="value"/>; +infinity for a value that is negative, not finite or
    /// above the largest float.
    /// </summary>
    public static float RoundUp(double value)
    {
        if (!Finite(value) || value < 0.0 || value > float.MaxValue)
        {
            return float.PositiveInfinity;
        }
        var bits = new FloatBits { Value = (float)value };
        if (bits.Value < value)
        {
            bits.Bits++;
        }
        return bits.Value;
    }

    /// <summary>The exponent bits are not all ones.</summary>
    public static bool Finite(float value) => float.IsFinite(value);

    /// <summary>The exponent bits are not all ones.</summary>
    public static bool Finite(double value) => double.IsFinite(value);

    public static bool Finite(Vector3 v) => Finite(v.X) && Finite(v.Y) && Finite(v.Z);

    /// <summary>Finite and above zero.</summary>
    public static bool Positive(float value) => Finite(value) && value > 0f;

    public static bool Positive(double value) => Finite(value) && value > 0.0;

    private static double Pow2(int exponent) => Math.ScaleB(1.0, exponent);

    private static double Length(Vector3 v) => Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);

    private static Vector3 Mid(Vector3 a, Vector3 b)
        => new((float)(((double)a.X + b.X) / 2.0), (float)(((double)a.Y + b.Y) / 2.0), (float)(((double)a.Z + b.Z) / 2.0));

    private static void Corner(Vector3 half, int k, out double x, out double y, out double z)
    {
        x = (k & 1) != 0 ? half.X : -half.X;
        y = (k & 2) != 0 ? half.Y : -half.Y;
        z = (k & 4) != 0 ? half.Z : -half.Z;
    }

    /// <summary>The eight corners of a box in world space (float arithmetic, rotation normalised in double).</summary>
    private static void BoxCorners(in Shape box, Span<Vector3> corners)
    {
        RotationMatrix(box.Rotation, out var m);
        for (int k = 0; k < 8; k++)
        {
            Corner(box.HalfExtents, k, out double lx, out double ly, out double lz);
            corners[k] = new Vector3(
                (float)(box.Center.X + m.Xx * lx + m.Xy * ly + m.Xz * lz),
                (float)(box.Center.Y + m.Yx * lx + m.Yy * ly + m.Yz * lz),
                (float)(box.Center.Z + m.Zx * lx + m.Zy * ly + m.Zz * lz));
        }
    }

    // A rotation matrix in double precision; row r, column c is named by the world axis r and the local axis c.
    private struct Matrix3
    {
        public double Xx, Xy, Xz, Yx, Yy, Yz, Zx, Zy, Zz;
    }

    private static void RotationMatrix(Quaternion rotation, out Matrix3 m)
    {
        double length = Math.Sqrt((double)rotation.X * rotation.X + (double)rotation.Y * rotation.Y
            + (double)rotation.Z * rotation.Z + (double)rotation.W * rotation.W);
        double x = rotation.X / length, y = rotation.Y / length, z = rotation.Z / length, w = rotation.W / length;
        m.Xx = 1 - 2 * (y * y + z * z);
        m.Xy = 2 * (x * y - z * w);
        m.Xz = 2 * (x * z + y * w);
        m.Yx = 2 * (x * y + z * w);
        m.Yy = 1 - 2 * (x * x + z * z);
        m.Yz = 2 * (y * z - x * w);
        m.Zx = 2 * (x * z - y * w);
        m.Zy = 2 * (y * z + x * w);
        m.Zz = 1 - 2 * (x * x + y * y);
    }
}
