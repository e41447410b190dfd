using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// One-handed striking weapons and tools: crowbar, pipe, hammers and a club. The hand holds the shaft at the
/// origin, the head rises along +Y with its striking face toward +Z.
/// </summary>
internal static class Bludgeons
{
    /// <summary>Hexagonal steel bar, a flattened claw bent forward at the top and a chisel foot below the hand.</summary>
    public static MeshBuilder Crowbar()
    {
        var b = new MeshBuilder();
        b.Paint(Accent, 120);
        Cylinder(b, new DVec3(0, -0.12, 0), new DVec3(0, 0.46, 0), 0.011, 0.011, 6, 30);
        b.Paint(Steel, 110);
        Cylinder(b, new DVec3(0, -0.12, 0), new DVec3(0, -0.17, 0.006), 0.011, 0.004, 6, 30);
        // The gooseneck: short straight segments curving over toward +z, then the split claw.
        var pts = new List<DVec3>();
        for (int i = 0; i <= 5; i++)
        {
            double a = i / 5.0 * 150;
            pts.Add(new DVec3(0, 0.46 + DetMath.SinDeg(a) * 0.05, 0.05 - DetMath.CosDeg(a) * 0.05));
        }
        b.Paint(Accent, 120);
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            Cylinder(b, pts[i], pts[i + 1], 0.011, 0.0105, 6, 30);
        }
        b.Paint(Steel, 120);
        foreach (int side in new[] { -1, 1 })
        {
            Cylinder(b, pts[^1] + new DVec3(side * 0.004, 0, 0), pts[^1] + new DVec3(side * 0.007, -0.035, 0.022), 0.006, 0.002, 6);
        }
        return b;
    }

    /// <summary>Length of threaded iron pipe with a cast elbow at the top and tape wound round the grip.</summary>
    public static MeshBuilder Pipe()
    {
        var b = new MeshBuilder();
        b.Paint(Steel, 90);
        Cylinder(b, new DVec3(0, -0.14, 0), new DVec3(0, 0.52, 0), 0.017, 0.017, 10, 18);
        b.Paint(Steel, 110);
        Cylinder(b, new DVec3(0, 0.5, 0), new DVec3(0, 0.56, 0), 0.024, 0.024, 8, 22.5);
        Cylinder(b, new DVec3(0, 0.56, 0), new DVec3(0, 0.59, 0.03), 0.024, 0.024, 8, 22.5);
        Cylinder(b, new DVec3(0, 0.585, 0.02), new DVec3(0, 0.585, 0.07), 0.024, 0.022, 8, 22.5);
        Cylinder(b, new DVec3(0, -0.15, 0), new DVec3(0, -0.13, 0), 0.02, 0.02, 8, 22.5);
        Blades.Grip(b, -0.11, 0.09, 0.019, 0.019, Misc, 6);
        return b;
    }

    /// <summary>
    /// Shape of a smith's or war hammer: haft length above the hand, head size, and whether it has a back spike
    /// (a war hammer) or a flat peen.
    /// </summary>
    internal sealed record HammerShape(double HeadY, double HeadLength, double HeadSize, bool Spike);

    public static MeshBuilder Hammer(HammerShape s)
    {
        var b = new MeshBuilder();
        b.Paint(Wood);
        Loft(b, [RingY(-0.16, 0.016, 0.019, 8, 0, 0, 22.5), RingY(0.1, 0.014, 0.017, 8, 0, 0, 22.5), RingY(s.HeadY + 0.05, 0.015, 0.018, 8, 0, 0, 22.5)]);
        Blades.Grip(b, -0.13, 0.07, 0.017, 0.02, Leather, 5);
        b.Paint(Steel, 105);
        Box(b, new DVec3(0, s.HeadY, s.HeadLength * 0.15), new DVec3(s.HeadSize * 0.8, s.HeadSize, s.HeadLength * 0.7), 0.008);
        Cylinder(b, new DVec3(0, s.HeadY, s.HeadLength * 0.4), new DVec3(0, s.HeadY, s.HeadLength * 0.55), s.HeadSize * 0.62, s.HeadSize * 0.66, 8, 22.5);
        if (s.Spike)
        {
            Cylinder(b, new DVec3(0, s.HeadY, -s.HeadLength * 0.2), new DVec3(0, s.HeadY - 0.03, -s.HeadLength * 0.6), s.HeadSize * 0.3, 0.003, 6);
        }
        else
        {
            Profiles.Extrude(b, [new(-s.HeadLength * 0.2, s.HeadY - s.HeadSize * 0.4), new(-s.HeadLength * 0.45, s.HeadY - s.HeadSize * 0.15),
                new(-s.HeadLength * 0.45, s.HeadY + s.HeadSize * 0.15), new(-s.HeadLength * 0.2, s.HeadY + s.HeadSize * 0.4)],
                DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -s.HeadSize * 0.3, s.HeadSize * 0.3, 0.003);
        }
        b.Paint(Brass);
        Cylinder(b, new DVec3(0, s.HeadY - s.HeadSize * 0.5 - 0.012, 0), new DVec3(0, s.HeadY - s.HeadSize * 0.5, 0), 0.02, 0.02, 8, 22.5);
        return b;
    }

    /// <summary>Knotted hardwood club swelling to a heavy iron-studded head.</summary>
    public static MeshBuilder Club()
    {
        var b = new MeshBuilder();
        b.Paint(Wood);
        Loft(b, [RingY(-0.14, 0.018, 0.018, 9, 0, 0, 20), RingY(0.1, 0.02, 0.021, 9, 0, 0, 20), RingY(0.36, 0.034, 0.036, 9, 0.004, 0, 20),
            RingY(0.52, 0.046, 0.046, 9, 0.006, 0, 20), RingY(0.6, 0.04, 0.04, 9, 0.004, 0, 20), RingY(0.63, 0.022, 0.022, 9, 0, 0, 20)]);
        b.Paint(WoodDark);
        foreach (var (y, a) in new[] { (0.2, 30.0), (0.3, 160.0), (0.42, 250.0) })
        {
            double r = y < 0.3 ? 0.024 : 0.034;
            Ellipsoid(b, new DVec3(DetMath.CosDeg(a) * r, y, DetMath.SinDeg(a) * r), new DVec3(0.012, 0.016, 0.012), 6, 3);
        }
        b.Paint(Steel, 110);
        for (int i = 0; i < 8; i++)
        {
            double a = i * 45 + (i % 2) * 22.5, y = 0.46 + (i % 2) * 0.08, r = y < 0.5 ? 0.043 : 0.045;
            Cylinder(b, new DVec3(DetMath.CosDeg(a) * r, y, DetMath.SinDeg(a) * r), new DVec3(DetMath.CosDeg(a) * (r + 0.018), y, DetMath.SinDeg(a) * (r + 0.018)), 0.007, 0.0015, 5);
        }
        Blades.Grip(b, -0.12, 0.08, 0.0195, 0.0195, Leather, 5);
        return b;
    }
}
