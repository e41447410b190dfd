namespace Sorvik.ContentGen.Geometry;

/// <summary>
/// Solid building blocks: boxes (plain or chamfered), lofts through rings of points, cylinders, spheres and
/// wedges. All are closed, flat-shaded and added to a <see cref="MeshBuilder"/> in its current placement.
/// </summary>
internal static class Shapes
{
    /// <summary>Axis-aligned box of full size <paramref name="size"/> around <paramref name="center"/>; with a bevel the edges are chamfered.</summary>
    public static void Box(MeshBuilder b, DVec3 center, DVec3 size, double bevel = 0)
    {
        var h = size * 0.5;
        double r = Math.Min(bevel, Math.Min(h.X, Math.Min(h.Y, h.Z)) * 0.9);
        if (r <= 1e-6)
        {
            PlainBox(b, center, h);
            return;
        }
        double[] he = [h.X, h.Y, h.Z];
        // Main faces.
        for (int axis = 0; axis < 3; axis++)
        {
            int j = (axis + 1) % 3, k = (axis + 2) % 3;
            for (int s = -1; s <= 1; s += 2)
            {
                var pts = new DVec3[4];
                int n = 0;
                foreach (var (sj, sk) in Corners)
                {
                    var c = new double[3];
                    c[axis] = s * he[axis];
                    c[j] = sj * (he[j] - r);
                    c[k] = sk * (he[k] - r);
                    pts[n++] = center + new DVec3(c[0], c[1], c[2]);
                }
                var o = new double[3];
                o[axis] = s;
                b.Face(pts, new DVec3(o[0], o[1], o[2]));
            }
        }
        // Edge bevels.
        for (int i = 0; i < 3; i++)
        {
            for (int j = i + 1; j < 3; j++)
            {
                int k = 3 - i - j;
                for (int si = -1; si <= 1; si += 2)
                {
                    for (int sj = -1; sj <= 1; sj += 2)
                    {
                        var pts = new DVec3[4];
                        int n = 0;
                        foreach (var (onI, sk) in EdgeOrder)
                        {
                            var c = new double[3];
                            c[i] = si * (onI ? he[i] : he[i] - r);
                            c[j] = sj * (onI ? he[j] - r : he[j]);
                            c[k] = sk * (he[k] - r);
                            pts[n++] = center + new DVec3(c[0], c[1], c[2]);
                        }
                        var o = new double[3];
                        o[i] = si;
                        o[j] = sj;
                        b.Face(pts, new DVec3(o[0], o[1], o[2]));
                    }
                }
            }
        }
        // Corner triangles.
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var a = center + new DVec3(sx * h.X, sy * (h.Y - r), sz * (h.Z - r));
                    var bb = center + new DVec3(sx * (h.X - r), sy * h.Y, sz * (h.Z - r));
                    var c = center + new DVec3(sx * (h.X - r), sy * (h.Y - r), sz * h.Z);
                    b.Tri(a, bb, c, new DVec3(sx, sy, sz));
                }
            }
        }
    }

    private static readonly (int, int)[] Corners = [(-1, -1), (-1, 1), (1, 1), (1, -1)];

    private static readonly (bool, int)[] EdgeOrder = [(true, -1), (true, 1), (false, 1), (false, -1)];

    private static void PlainBox(MeshBuilder b, DVec3 c, DVec3 h)
    {
        DVec3 P(int x, int y, int z) => c + new DVec3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), DVec3.UnitX);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -DVec3.UnitX);
        b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), DVec3.UnitY);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -DVec3.UnitY);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), DVec3.UnitZ);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -DVec3.UnitZ);
    }

    /// <summary>Box between two points on each axis (min and max corners).</summary>
    public static void BoxFromTo(MeshBuilder b, DVec3 min, DVec3 max, double bevel = 0) =>
        Box(b, (min + max) * 0.5, new DVec3(Math.Abs(max.X - min.X), Math.Abs(max.Y - min.Y), Math.Abs(max.Z - min.Z)), bevel);

    /// <summary>
    /// Joins consecutive rings (each a closed loop with the same number of points, or a single apex point) with
    /// flat quads, and caps open ends with a flat polygon when asked.
    /// </summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<DVec3[]> rings, bool capStart = true, bool capEnd = true)
    {
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var a = rings[r];
            var c = rings[r + 1];
            var mid = (Centroid(a) + Centroid(c)) * 0.5;
            if (a.Length == 1 || c.Length == 1)
            {
                var ring = a.Length == 1 ? c : a;
                var apex = a.Length == 1 ? a[0] : c[0];
                for (int i = 0; i < ring.Length; i++)
                {
                    var p0 = ring[i];
                    var p1 = ring[(i + 1) % ring.Length];
                    b.Tri(p0, p1, apex, (p0 + p1 + apex) / 3.0 - mid);
                }
                continue;
            }
            for (int i = 0; i < a.Length; i++)
            {
                int n = (i + 1) % a.Length;
                var q0 = a[i];
                var q1 = a[n];
                var q2 = c[n];
                var q3 = c[i];
                b.Quad(q0, q1, q2, q3, (q0 + q1 + q2 + q3) * 0.25 - mid);
            }
        }
        if (capStart && rings[0].Length > 2)
        {
            var away = Centroid(rings[0]) - Centroid(rings[1]);
            b.Face(rings[0], away);
        }
        if (capEnd && rings[^1].Length > 2)
        {
            var away = Centroid(rings[^1]) - Centroid(rings[^2]);
            b.Face(rings[^1], away);
        }
    }

    /// <summary>
    /// Ring of <paramref name="sides"/> points around <paramref name="center"/> in the plane spanned by
    /// <paramref name="u"/> (radius <paramref name="ru"/>) and <paramref name="v"/> (radius <paramref name="rv"/>).
    /// A phase of half a step puts a flat side across <paramref name="u"/>'s ends.
    /// </summary>
    public static DVec3[] Ring(DVec3 center, DVec3 u, DVec3 v, double ru, double rv, int sides, double phaseDeg = 0)
    {
        var pts = new DVec3[sides];
        for (int i = 0; i < sides; i++)
        {
            double a = DetMath.Rad(phaseDeg + 360.0 * i / sides);
            pts[i] = center + u * (DetMath.Cos(a) * ru) + v * (DetMath.Sin(a) * rv);
        }
        return pts;
    }

    /// <summary>Horizontal ring (in XZ) at a height: <paramref name="rx"/> across, <paramref name="rz"/> front to back.</summary>
    public static DVec3[] RingY(double y, double rx, double rz, int sides, double cz = 0, double cx = 0, double phaseDeg = 0) =>
        Ring(new DVec3(cx, y, cz), DVec3.UnitX, DVec3.UnitZ, rx, rz, sides, phaseDeg);

    /// <summary>Ring across the X axis (in YZ) at <paramref name="x"/>, for arms.</summary>
    public static DVec3[] RingX(double x, double ry, double rz, int sides, double cy = 0, double cz = 0, double phaseDeg = 0) =>
        Ring(new DVec3(x, cy, cz), DVec3.UnitY, DVec3.UnitZ, ry, rz, sides, phaseDeg);

    /// <summary>Ring across the Z axis (in XY) at <paramref name="z"/>, for barrels and feet.</summary>
    public static DVec3[] RingZ(double z, double rx, double ry, int sides, double cx = 0, double cy = 0, double phaseDeg = 0) =>
        Ring(new DVec3(cx, cy, z), DVec3.UnitX, DVec3.UnitY, rx, ry, sides, phaseDeg);

    /// <summary>Closed faceted cylinder (or cone frustum) from <paramref name="p0"/> to <paramref name="p1"/>.</summary>
    public static void Cylinder(MeshBuilder b, DVec3 p0, DVec3 p1, double r0, double r1, int sides, double phaseDeg = 0)
    {
        var axis = (p1 - p0).Normalized();
        var (u, v) = Perpendiculars(axis);
        var rings = new List<DVec3[]>
        {
            r0 <= 1e-9 ? [p0] : Ring(p0, u, v, r0, r0, sides, phaseDeg),
            r1 <= 1e-9 ? [p1] : Ring(p1, u, v, r1, r1, sides, phaseDeg),
        };
        Loft(b, rings);
    }

    /// <summary>Low-poly ellipsoid with radii <paramref name="radii"/>.</summary>
    public static void Ellipsoid(MeshBuilder b, DVec3 center, DVec3 radii, int sides = 8, int bands = 4)
    {
        var rings = new List<DVec3[]> { new[] { center + new DVec3(0, -radii.Y, 0) } };
        for (int i = 1; i < bands; i++)
        {
            double lat = -90 + 180.0 * i / bands;
            double c = DetMath.CosDeg(lat);
            double y = DetMath.SinDeg(lat) * radii.Y;
            rings.Add(Ring(center + new DVec3(0, y, 0), DVec3.UnitX, DVec3.UnitZ, radii.X * c, radii.Z * c, sides, 180.0 / sides));
        }
        rings.Add([center + new DVec3(0, radii.Y, 0)]);
        Loft(b, rings);
    }

    /// <summary>Two unit vectors perpendicular to <paramref name="axis"/> and to each other, chosen deterministically.</summary>
    public static (DVec3 U, DVec3 V) Perpendiculars(DVec3 axis)
    {
        var reference = Math.Abs(axis.Y) < 0.9 ? DVec3.UnitY : DVec3.UnitX;
        var u = DVec3.Cross(reference, axis).Normalized();
        var v = DVec3.Cross(axis, u).Normalized();
        return (u, v);
    }

    public static DVec3 Centroid(DVec3[] pts)
    {
        var s = DVec3.Zero;
        foreach (var p in pts)
        {
            s += p;
        }
        return s / pts.Length;
    }
}
