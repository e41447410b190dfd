namespace Sorvik.ContentGen.Geometry;

/// <summary>A 2D point of an outline.</summary>
internal readonly record struct P2(double U, double V)
{
    public static P2 operator +(P2 a, P2 b) => new(a.U + b.U, a.V + b.V);

    public static P2 operator -(P2 a, P2 b) => new(a.U - b.U, a.V - b.V);

    public static P2 operator *(P2 a, double s) => new(a.U * s, a.V * s);

    public double Length => Math.Sqrt(U * U + V * V);
}

/// <summary>
/// Extrusion of flat outlines (concave allowed): gun stocks, blades seen from the side, shields, axe heads.
/// The outline lies in the plane of two axes and is pushed along a third, with an optional chamfer on both
/// faces so every edge catches the light.
/// </summary>
internal static class Profiles
{
    /// <summary>
    /// Extrudes <paramref name="outline"/> (u along <paramref name="uAxis"/>, v along <paramref name="vAxis"/>)
    /// from <paramref name="w0"/> to <paramref name="w1"/> along <paramref name="wAxis"/>.
    /// </summary>
    public static void Extrude(MeshBuilder b, IReadOnlyList<P2> outline, DVec3 uAxis, DVec3 vAxis, DVec3 wAxis,
        double w0, double w1, double bevel = 0, DVec3 origin = default)
    {
        var pts = Ccw(outline);
        double thickness = w1 - w0;
        double bv = Math.Min(bevel, thickness * 0.45);
        var inset = bv > 1e-6 ? Inset(pts, bv) : pts;
        DVec3 At(P2 p, double w) => origin + uAxis * p.U + vAxis * p.V + wAxis * w;

        var layers = new List<(P2[] Outline, double W)>();
        if (bv > 1e-6)
        {
            layers.Add((inset, w0));
            layers.Add((pts, w0 + bv));
            layers.Add((pts, w1 - bv));
            layers.Add((inset, w1));
        }
        else
        {
            layers.Add((pts, w0));
            layers.Add((pts, w1));
        }
        double wMid = (w0 + w1) * 0.5;
        for (int l = 0; l + 1 < layers.Count; l++)
        {
            var (oa, wa) = layers[l];
            var (ob, wb) = layers[l + 1];
            for (int i = 0; i < pts.Length; i++)
            {
                int n = (i + 1) % pts.Length;
                var edge = pts[n] - pts[i];
                var outward2 = new P2(edge.V, -edge.U);
                double wBias = (wa + wb) * 0.5 - wMid;
                var outward = uAxis * outward2.U + vAxis * outward2.V + wAxis * (Math.Abs(wBias) > 1e-9 && l != 1 ? wBias * 4 : 0);
                b.Quad(At(oa[i], wa), At(oa[n], wa), At(ob[n], wb), At(ob[i], wb), outward);
            }
        }
        var cap = layers[0].Outline;
        foreach (var (i0, i1, i2) in Triangulate(cap))
        {
            b.Tri(At(cap[i0], w0), At(cap[i1], w0), At(cap[i2], w0), -wAxis);
        }
        cap = layers[^1].Outline;
        foreach (var (i0, i1, i2) in Triangulate(cap))
        {
            b.Tri(At(cap[i0], w1), At(cap[i1], w1), At(cap[i2], w1), wAxis);
        }
    }

    /// <summary>Side profile (z forward, y up) extruded across X, centred on x = 0: the usual way guns are drawn.</summary>
    public static void SideProfile(MeshBuilder b, IReadOnlyList<P2> zy, double width, double bevel = 0, double x = 0) =>
        Extrude(b, zy, DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, x - width * 0.5, x + width * 0.5, bevel);

    /// <summary>Front outline (x right, y up) extruded along Z, centred on <paramref name="z"/>: shields, plates.</summary>
    public static void FrontProfile(MeshBuilder b, IReadOnlyList<P2> xy, double depth, double bevel = 0, double z = 0) =>
        Extrude(b, xy, DVec3.UnitX, DVec3.UnitY, DVec3.UnitZ, z - depth * 0.5, z + depth * 0.5, bevel);

    /// <summary>The outline in counter-clockwise order.</summary>
    public static P2[] Ccw(IReadOnlyList<P2> outline)
    {
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0)
        {
            Array.Reverse(pts);
        }
        return pts;
    }

    public static double SignedArea(P2[] p)
    {
        double a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += p[i].U * q.V - q.U * p[i].V;
        }
        return a * 0.5;
    }

    /// <summary>Moves every point of a counter-clockwise outline inward by <paramref name="d"/> (mitred, clamped at spikes).</summary>
    public static P2[] Inset(P2[] p, double d)
    {
        var result = new P2[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var prev = p[(i + p.Length - 1) % p.Length];
            var next = p[(i + 1) % p.Length];
            var n0 = InwardNormal(p[i] - prev);
            var n1 = InwardNormal(next - p[i]);
            var bis = n0 + n1;
            double len = bis.Length;
            if (len < 1e-9)
            {
                result[i] = p[i] + n0 * d;
                continue;
            }
            bis *= 1.0 / len;
            double cos = bis.U * n0.U + bis.V * n0.V;
            double k = Math.Min(d / Math.Max(cos, 0.35), d * 2.5);
            result[i] = p[i] + bis * k;
        }
        return result;
    }

    private static P2 InwardNormal(P2 edge)
    {
        double l = edge.Length;
        return l < 1e-12 ? new P2(0, 0) : new P2(-edge.V / l, edge.U / l);
    }

    /// <summary>Ear-clipping triangulation of a counter-clockwise simple polygon.</summary>
    public static List<(int, int, int)> Triangulate(P2[] p)
    {
        var tris = new List<(int, int, int)>();
        var idx = new List<int>();
        for (int i = 0; i < p.Length; i++)
        {
            idx.Add(i);
        }
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                if (Cross(p[a], p[b], p[c]) <= 1e-12)
                {
                    continue;
                }
                bool inside = false;
                foreach (int o in idx)
                {
                    if (o != a && o != b && o != c && InTriangle(p[o], p[a], p[b], p[c]))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                tris.Add((a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Degenerate outline: fan the rest so the cap is still closed.
                for (int i = 1; i + 1 < idx.Count; i++)
                {
                    tris.Add((idx[0], idx[i], idx[i + 1]));
                }
                return tris;
            }
        }
        if (idx.Count == 3)
        {
            tris.Add((idx[0], idx[1], idx[2]));
        }
        return tris;
    }

    private static double Cross(P2 a, P2 b, P2 c) => (b.U - a.U) * (c.V - a.V) - (b.V - a.V) * (c.U - a.U);

    private static bool InTriangle(P2 p, P2 a, P2 b, P2 c) =>
        Cross(a, b, p) >= 0 && Cross(b, c, p) >= 0 && Cross(c, a, p) >= 0;

    /// <summary>Points of a circular arc (degrees, counter-clockwise from +U), for rounded outline corners.</summary>
    public static IEnumerable<P2> Arc(P2 center, double radius, double fromDeg, double toDeg, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            double a = DetMath.Lerp(fromDeg, toDeg, (double)i / steps);
            yield return new P2(center.U + DetMath.CosDeg(a) * radius, center.V + DetMath.SinDeg(a) * radius);
        }
    }
}
