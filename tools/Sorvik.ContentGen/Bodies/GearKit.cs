using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies;

/// <summary>
/// Shapes worn over the body: helmet domes and brims, shells that follow the torso, straps, pouches and
/// plates. Everything is in unit space, so gear lines up with the plain body of <see cref="BodyKit"/>.
/// </summary>
internal static class GearKit
{
    // Torso cross-sections (y, half width, half depth, centre z) of the plain body.
    private static readonly (double Y, double Rx, double Rz, double Cz)[] torso =
    [
        (0.855, 0.12, 0.092, 0), (0.92, 0.163, 0.108, 0), (1.0, 0.168, 0.114, 0), (1.085, 0.155, 0.106, 0),
        (1.145, 0.151, 0.108, 0.004), (1.215, 0.152, 0.106, 0.005), (1.345, 0.171, 0.119, 0.012),
        (1.42, 0.186, 0.123, 0.006), (1.485, 0.172, 0.107, -0.004), (1.53, 0.085, 0.07, -0.004),
    ];

    private static readonly (string Bone, double From, double To)[] torsoBones =
    [
        ("Hips", 0.0, 1.078), ("Spine_01", 1.078, 1.207), ("Spine_02", 1.207, 1.337), ("Spine_03", 1.337, 9.0),
    ];

    /// <summary>Half width, half depth and centre z of the body at height <paramref name="y"/>.</summary>
    public static (double Rx, double Rz, double Cz) TorsoAt(double y)
    {
        if (y <= torso[0].Y)
        {
            return (torso[0].Rx, torso[0].Rz, torso[0].Cz);
        }
        for (int i = 0; i + 1 < torso.Length; i++)
        {
            if (y <= torso[i + 1].Y)
            {
                double t = (y - torso[i].Y) / (torso[i + 1].Y - torso[i].Y);
                return (DetMath.Lerp(torso[i].Rx, torso[i + 1].Rx, t), DetMath.Lerp(torso[i].Rz, torso[i + 1].Rz, t), DetMath.Lerp(torso[i].Cz, torso[i + 1].Cz, t));
            }
        }
        var last = torso[^1];
        return (last.Rx, last.Rz, last.Cz);
    }

    /// <summary>
    /// A layer over the torso from <paramref name="y0"/> to <paramref name="y1"/>, <paramref name="grow"/> metres
    /// proud of the body, split onto the spine bones it crosses.
    /// </summary>
    public static void Shell(BodyParts p, double y0, double y1, double grow, byte slot, byte shade = 128, double widthScale = 1.0, double flare = 0)
    {
        foreach (var (bone, from, to) in torsoBones)
        {
            double a = Math.Max(y0, from);
            double b = Math.Min(y1, to);
            if (b - a < 0.004)
            {
                continue;
            }
            var rings = new List<DVec3[]>();
            int steps = Math.Max(1, (int)Math.Ceiling((b - a) / 0.07));
            for (int i = 0; i <= steps; i++)
            {
                double y = DetMath.Lerp(a, b, (double)i / steps);
                var (rx, rz, cz) = TorsoAt(y);
                double f = flare * (y1 - y) / Math.Max(y1 - y0, 1e-6);
                rings.Add(BodyKit.R(y, (rx + grow + f) * widthScale, rz + grow + f, cz));
            }
            Loft(p[bone].Paint(slot, shade), rings);
        }
    }

    /// <summary>Which spine bone carries geometry at height <paramref name="y"/>.</summary>
    public static string TorsoBone(double y)
    {
        foreach (var (bone, from, to) in torsoBones)
        {
            if (y >= from && y < to)
            {
                return bone;
            }
        }
        return "Spine_03";
    }

    /// <summary>Point on the torso surface at height y: front (side +1) or back (-1), pushed out by <paramref name="proud"/>.</summary>
    public static DVec3 Surface(double y, int side, double x = 0, double proud = 0)
    {
        var (_, rz, cz) = TorsoAt(y);
        return new DVec3(x, y, cz + side * (rz * 0.924 + proud));
    }

    /// <summary>Helmet dome: rings from the rim at <paramref name="y0"/> up to the crown.</summary>
    public static void Dome(MeshBuilder b, double y0, double rx, double rz, double height, double cz = 0, int sides = 10, int bands = 4, double rimFlare = 0, double squash = 1)
    {
        var rings = new List<DVec3[]>();
        if (rimFlare > 0)
        {
            rings.Add(RingY(y0 - 0.012, rx + rimFlare, rz + rimFlare, sides, cz, 0, 180.0 / sides));
        }
        for (int k = 0; k < bands; k++)
        {
            double th = 90.0 * k / bands;
            double c = DetMath.CosDeg(th * squash);
            rings.Add(RingY(y0 + height * DetMath.SinDeg(th), rx * c, rz * c, sides, cz, 0, 180.0 / sides));
        }
        rings.Add(RingY(y0 + height, rx * 0.16, rz * 0.16, sides, cz, 0, 180.0 / sides));
        Loft(b, rings);
    }

    /// <summary>Flat disc (brims, lids) of thickness <paramref name="t"/> at height <paramref name="y"/>.</summary>
    public static void Disc(MeshBuilder b, double y, double rx, double rz, double t, double cz = 0, int sides = 12, double tiltRise = 0)
    {
        var lower = HeadKit.Tilted(y, rx, rz, cz, tiltRise, sides);
        var upper = HeadKit.Tilted(y + t, rx, rz, cz, tiltRise, sides);
        Loft(b, [lower, upper]);
    }

    /// <summary>A band (hat band, belt, cuff) around a vertical axis.</summary>
    public static void Band(MeshBuilder b, double y0, double y1, double rx, double rz, double cz = 0, double cx = 0, int sides = 8) =>
        Loft(b, [RingY(y0, rx, rz, sides, cz, cx, 180.0 / sides), RingY(y1, rx, rz, sides, cz, cx, 180.0 / sides)]);

    /// <summary>A flat strap of width <paramref name="w"/> and thickness <paramref name="t"/> from one point to another.</summary>
    public static void Strap(MeshBuilder b, DVec3 from, DVec3 to, double w, double t, DVec3? faceNormal = null)
    {
        var axis = to - from;
        double len = axis.Length;
        var y = axis / len;
        var n = faceNormal ?? DVec3.UnitZ;
        var x = DVec3.Cross(y, n).Normalized();
        if (x.Length < 0.5)
        {
            x = Perpendiculars(y).U;
        }
        var z = DVec3.Cross(x, y).Normalized();
        using (b.Place((from + to) * 0.5, DQuat.FromAxes(x, y, z)))
        {
            Box(b, DVec3.Zero, new DVec3(w, len, t));
        }
    }

    /// <summary>A bevelled pouch box.</summary>
    public static void Pouch(MeshBuilder b, DVec3 center, DVec3 size) => Box(b, center, size, Math.Min(size.X, Math.Min(size.Y, size.Z)) * 0.2);

    /// <summary>Cross straps over both shoulders down to the belt (webbing, braces).</summary>
    public static void Braces(BodyParts p, byte slot, double width = 0.035, bool crossBack = false)
    {
        foreach (int s in new[] { -1, 1 })
        {
            var top = new DVec3(s * 0.1, 1.5, 0.0);
            var front = Surface(1.3, 1, s * 0.085, 0.004);
            var belt = Surface(1.1, 1, s * 0.075, 0.008);
            var back = Surface(1.3, -1, s * (crossBack ? 0.02 : 0.085), 0.004);
            var beltBack = Surface(1.1, -1, s * (crossBack ? 0.0 : 0.075), 0.008);
            Strap(p["Spine_03"].Paint(slot), top with { Z = 0.06 }, front, width, 0.012, DVec3.UnitZ);
            Strap(p["Spine_02"].Paint(slot), front, belt, width, 0.012, DVec3.UnitZ);
            Strap(p["Spine_03"].Paint(slot), top with { Z = -0.06 }, back, width, 0.012, -DVec3.UnitZ);
            Strap(p["Spine_02"].Paint(slot), back, beltBack, width, 0.012, -DVec3.UnitZ);
            Box(p["Spine_03"].Paint(slot), new DVec3(s * 0.1, 1.515, 0), new DVec3(width * 1.2, 0.012, 0.13));
        }
    }

    /// <summary>A closed tube bent around an ellipse (a rolled coat, a hoop), placed by a rotation about its centre.</summary>
    public static void Hoop(MeshBuilder b, DVec3 center, DQuat rotation, double rx, double rz, double tube, int segments = 14)
    {
        using (b.Place(center, rotation))
        {
            for (int i = 0; i < segments; i++)
            {
                double a0 = 360.0 * i / segments, a1 = 360.0 * (i + 1) / segments;
                var p0 = new DVec3(rx * DetMath.CosDeg(a0), 0, rz * DetMath.SinDeg(a0));
                var p1 = new DVec3(rx * DetMath.CosDeg(a1), 0, rz * DetMath.SinDeg(a1));
                var dir = (p1 - p0).Normalized();
                var p0x = p0 - dir * tube * 0.35;
                var p1x = p1 + dir * tube * 0.35;
                Cylinder(b, p0x, p1x, tube, tube, 6, 30);
            }
        }
    }
}
