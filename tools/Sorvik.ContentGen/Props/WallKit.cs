using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>A hole in a wall: centre along the wall, width, and the heights of its bottom and top (metres).</summary>
internal readonly record struct Opening(double Center, double Width, double Bottom, double Top)
{
    public double Start => Center - Width / 2;

    public double End => Center + Width / 2;
}

/// <summary>
/// Builds straight walls with door and window holes as solid boxes, so the holes are real: a unit walks
/// through a door and a bullet flies through a window. Walls run along X or Z between two coordinates.
/// </summary>
internal static class WallKit
{
    /// <summary>
    /// Adds a wall from <paramref name="from"/> to <paramref name="to"/> along X (at z = <paramref name="across"/>) or
    /// along Z (at x = <paramref name="across"/>), <paramref name="thickness"/> thick, from <paramref name="bottom"/>
    /// up to <paramref name="top"/>(position along the wall). A top that varies is sampled every
    /// <paramref name="slice"/> metres (ragged ruins); a constant top gives one box per stretch.
    /// </summary>
    public static void Wall(PropBuilder p, bool alongX, double across, double from, double to, double thickness,
        double bottom, Func<double, double> top, IReadOnlyList<Opening> openings, byte slot = Plaster, double slice = 0,
        DetRandom? shadeJitter = null)
    {
        var cuts = new List<double> { from, to };
        foreach (var o in openings)
        {
            cuts.Add(Math.Clamp(o.Start, from, to));
            cuts.Add(Math.Clamp(o.End, from, to));
        }
        if (slice > 0)
        {
            for (double s = from + slice; s < to - 1e-6; s += slice)
            {
                cuts.Add(s);
            }
        }
        cuts.Sort();
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            double a = cuts[i], b = cuts[i + 1];
            if (b - a < 1e-4)
            {
                continue;
            }
            double mid = (a + b) / 2;
            double wallTop = top(mid);
            Opening? hole = null;
            foreach (var o in openings)
            {
                if (mid > o.Start && mid < o.End)
                {
                    hole = o;
                }
            }
            byte shade = shadeJitter is null ? (byte)128 : (byte)shadeJitter.Range(112, 140);
            if (hole is null)
            {
                Piece(p, alongX, across, a, b, thickness, bottom, wallTop, slot, shade);
                continue;
            }
            var h = hole.Value;
            if (h.Bottom > bottom + 1e-4)
            {
                Piece(p, alongX, across, a, b, thickness, bottom, Math.Min(h.Bottom, wallTop), slot, shade);
            }
            if (wallTop > h.Top + 1e-4)
            {
                Piece(p, alongX, across, a, b, thickness, h.Top, wallTop, slot, shade);
            }
        }
    }

    /// <summary>Trim boards around an opening on the outer face of a wall (the face away from the building's centre).</summary>
    public static void Frame(PropBuilder p, bool alongX, double across, double thickness, Opening o, double wallBottom, byte slot = Trim)
    {
        const double w = 0.09, proud = 0.03;
        foreach (int side in new[] { across >= 0 ? 1 : -1 })
        {
            double f0 = across + side * thickness / 2, f1 = f0 + side * proud;
            Board(p, alongX, o.Start - w, o.Start, o.Bottom, o.Top + w, f0, f1, slot);
            Board(p, alongX, o.End, o.End + w, o.Bottom, o.Top + w, f0, f1, slot);
            Board(p, alongX, o.Start - w, o.End + w, o.Top, o.Top + w, f0, f1, slot);
            if (o.Bottom > wallBottom + 0.05)
            {
                Board(p, alongX, o.Start - w, o.End + w, o.Bottom - w * 0.6, o.Bottom, f0, f1 + side * 0.03, slot);
            }
        }
    }

    private static void Board(PropBuilder p, bool alongX, double a0, double a1, double y0, double y1, double f0, double f1, byte slot)
    {
        double lo = Math.Min(f0, f1), hi = Math.Max(f0, f1);
        if (alongX)
        {
            p.Detail(slot, new DVec3(a0, y0, lo), new DVec3(a1, y1, hi));
        }
        else
        {
            p.Detail(slot, new DVec3(lo, y0, a0), new DVec3(hi, y1, a1));
        }
    }

    private static void Piece(PropBuilder p, bool alongX, double across, double a, double b, double thickness,
        double y0, double y1, byte slot, byte shade)
    {
        if (y1 - y0 < 1e-3)
        {
            return;
        }
        double t = thickness / 2;
        if (alongX)
        {
            p.Solid(slot, new DVec3(a, y0, across - t), new DVec3(b, y1, across + t), 0, shade);
        }
        else
        {
            p.Solid(slot, new DVec3(across - t, y0, a), new DVec3(across + t, y1, b), 0, shade);
        }
    }

    /// <summary>
    /// A pitched roof plane as one tilted slab: from the eave line (height <paramref name="eaveY"/> at z = <paramref name="eaveZ"/>)
    /// up to the ridge (height <paramref name="ridgeY"/> at z = 0), <paramref name="length"/> along X.
    /// </summary>
    public static void RoofPlane(PropBuilder p, double eaveZ, double eaveY, double ridgeY, double length, double thickness, byte slot = Roof)
    {
        var down = new DVec3(0, eaveY - ridgeY, eaveZ);
        double l = down.Length;
        var zAxis = down / l;
        var yAxis = DVec3.Cross(zAxis, DVec3.UnitX);
        if (yAxis.Y < 0)
        {
            yAxis = -yAxis;
        }
        var xAxis = DVec3.Cross(yAxis, zAxis);
        var rotation = DQuat.FromAxes(xAxis, yAxis, zAxis);
        var center = new DVec3(0, (eaveY + ridgeY) / 2, eaveZ / 2) - yAxis * (thickness / 2);
        p.SolidTurned(slot, center, new DVec3(length, thickness, l), rotation, thickness * 0.3);
    }

    /// <summary>Triangular gable wall at x = <paramref name="x"/> closing a roof from the wall top up to the ridge.</summary>
    public static void Gable(PropBuilder p, double x, double thickness, double halfDepth, double wallTop, double ridgeY, byte slot = Plaster)
    {
        p.Mesh.Paint(slot);
        var outline = new List<P2> { new(-halfDepth, wallTop), new(halfDepth, wallTop), new(0, ridgeY) };
        Profiles.Extrude(p.Mesh, outline, DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, x - thickness / 2, x + thickness / 2);
        // The lower half of the triangle blocks shots; the tip is left to the roof slabs.
        double midY = (wallTop + ridgeY) / 2;
        p.Blocker(new DVec3(x - thickness / 2, wallTop, -halfDepth / 2), new DVec3(x + thickness / 2, midY, halfDepth / 2));
    }
}
