/*
 * Builds the meshes of swords, knives, an axe and a bat from lofted rings, boxes, cylinders and
 * extruded outlines. Each weapon method fills its own MeshBuilder, alternating Paint with shapes;
 * a Paint applies to the shapes added after it, so the order of calls matters. Blade and
 * EdgedBlade turn a list of Sections into rings for Loft, and Grip adds the wrap. Parts meet only
 * because their y values match, so moving a guard means moving the grip's end and the blade's
 * first section too. Katana, LongSword and Tachi also give out a "SupportGrip" point below the
 * origin.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;
using static Sorvik.ContentGen.Weapons.WeaponSlots;

namespace Sorvik.ContentGen.Weapons;

/// <summary>
/// Swords, knives and clubs. The hand holds the grip at the origin; the blade rises along +Y with its edge
/// toward +Z and its flat facing the sides (x).
/// </summary>
internal static class Blades
{
    /// <summary>A blade section: height, half width (edge to spine, along z), half thickness (x), centre z.</summary>
    internal readonly record struct Section(double Y, double HalfWidth, double HalfThickness, double Cz = 0);

    /// <summary>Double-edged blade with a central ridge (diamond cross-section).</summary>
    public static void Blade(MeshBuilder b, IReadOnlyList<Section> sections, double tipY, double tipZ = 0)
    {
        var rings = new List<DVec3[]>();
        foreach (var s in sections)
        {
            // Corners run edge, +x ridge, back edge, -x ridge in every ring, so they line up from
            // section to section. Both edges sit at x = 0 and are therefore sharp; a HalfWidth of
            // 0.025 gives a blade 0.05 m wide.
            rings.Add([new DVec3(0, s.Y, s.Cz + s.HalfWidth), new DVec3(s.HalfThickness, s.Y, s.Cz), new DVec3(0, s.Y, s.Cz - s.HalfWidth), new DVec3(-s.HalfThickness, s.Y, s.Cz)]);
        }
        // A ring of one point closes the blade. The tip has its own z, so a curved blade must pass
        // one that carries on from its last section's Cz.
        rings.Add([new DVec3(0, tipY, tipZ)]);
        Loft(b, rings);
    }

    /// <summary>Single-edged blade: flat spine toward -z, bevelled edge toward +z.</summary>
    public static void EdgedBlade(MeshBuilder b, IReadOnlyList<Section> sections, double tipY, double tipZ)
    {
        var rings = new List<DVec3[]>();
        foreach (var s in sections)
        {
            // The bevel takes up the front third or so of the width. With HalfWidth 0.02 and Cz 0
            // the spine lies at z = -0.02, the shoulder at 0.007 and the edge at 0.02.
            double spine = s.Cz - s.HalfWidth;
            double edge = s.Cz + s.HalfWidth;
            double shoulder = s.Cz + s.HalfWidth * 0.35;
            // Five corners, going round the same way as in Blade: one at x = 0 for the edge, then
            // a pair at the shoulder and a pair at the spine, which keeps its full thickness.
            rings.Add([new DVec3(0, s.Y, edge), new DVec3(s.HalfThickness, s.Y, shoulder), new DVec3(s.HalfThickness, s.Y, spine), new DVec3(-s.HalfThickness, s.Y, spine), new DVec3(-s.HalfThickness, s.Y, shoulder)]);
        }
        rings.Add([new DVec3(0, tipY, tipZ)]);
        Loft(b, rings);
    }

    /// <summary>Wrapped grip: alternating bands suggest a cord or leather wrap.</summary>
    public static void Grip(MeshBuilder b, double y0, double y1, double rx, double rz, byte slot, int bands = 5)
    {
        // Each band is a loft of its own that swells by 8% at its middle and returns to rx and rz
        // at its ends, so neighbours meet. From -0.07 to 0.06 with 4 bands, each is 0.0325 m long.
        for (int i = 0; i < bands; i++)
        {
            double a = DetMath.Lerp(y0, y1, (double)i / bands);
            double c = DetMath.Lerp(y0, y1, (double)(i + 1) / bands);
            // This leaves the wrap's slot and the last band's shade set on the builder, so callers
            // paint again before their next shape.
            b.Paint(slot, (byte)(i % 2 == 0 ? 128 : 108));
            Loft(b, [RingY(a, rx, rz, 8, 0, 0, 22.5), RingY((a + c) * 0.5, rx * 1.08, rz * 1.08, 8, 0, 0, 22.5), RingY(c, rx, rz, 8, 0, 0, 22.5)]);
        }
    }

    /// <summary>
    /// Close to a Tachi with default values, but with its own numbers: the last section is at y
    /// 0.76 instead of 0.775 and the support point at -0.15 instead of about -0.136. Changing one
    /// does not change the other.
    /// </summary>
    public static MeshBuilder Katana(out WeaponPoint support)
    {
        var b = new MeshBuilder();
        Grip(b, -0.22, 0.04, 0.014, 0.019, Misc, 7);
        b.Paint(Brass);
        Ellipsoid(b, new DVec3(0, -0.225, 0), new DVec3(0.016, 0.01, 0.021), 8, 3);
        b.Paint(Blued);
        Loft(b, [RingY(0.04, 0.04, 0.045, 10, 0, 0, 18), RingY(0.05, 0.04, 0.045, 10, 0, 0, 18)]);
        b.Paint(Brass);
        Loft(b, [RingY(0.05, 0.009, 0.018, 6), RingY(0.075, 0.008, 0.017, 6)]);
        b.Paint(Bright);
        var sections = new List<Section>();
        for (int i = 0; i <= 8; i++)
        {
            double t = i / 8.0;
            double y = DetMath.Lerp(0.075, 0.76, t);
            // Squaring t lets the blade leave the collar straight and bend more toward the point:
            // halfway up it is only 0.011 m back, at the last section 0.045 m. The tip at z =
            // -0.05 continues the curve.
            sections.Add(new Section(y, DetMath.Lerp(0.016, 0.013, t), 0.0045, -0.045 * t * t));
        }
        EdgedBlade(b, sections, 0.8, -0.05);
        support = new WeaponPoint("SupportGrip", new DVec3(0, -0.15, 0), DQuat.Identity);
        return b;
    }

    public static MeshBuilder LongSword(out WeaponPoint support)
    {
        var b = new MeshBuilder();
        Grip(b, -0.2, 0.05, 0.015, 0.017, Leather, 5);
        b.Paint(Steel);
        Ellipsoid(b, new DVec3(0, -0.225, 0), new DVec3(0.024, 0.028, 0.03), 8, 4);
        // Points are (z, y), so the guard lies in the plane of the blade and its ends rise toward
        // the point. Its underside at 0.05 meets the grip, its top at 0.068 the blade.
        Profiles.SideProfile(b, [new(-0.12, 0.07), new(-0.1, 0.05), new(0.1, 0.05), new(0.12, 0.07), new(0.125, 0.075), new(0.1, 0.068), new(-0.1, 0.068), new(-0.125, 0.075)], 0.022, 0.004);
        b.Paint(Bright);
        Blade(b, [new(0.068, 0.025, 0.006), new(0.5, 0.021, 0.005), new(0.9, 0.013, 0.004)], 1.0);
        support = new WeaponPoint("SupportGrip", new DVec3(0, -0.13, 0), DQuat.Identity);
        return b;
    }

    /// <summary>One-handed sword: crossguard, disc pommel, tapering blade.</summary>
    public static MeshBuilder ArmingSword()
    {
        var b = new MeshBuilder();
        Grip(b, -0.07, 0.06, 0.014, 0.016, Leather, 4);
        b.Paint(Brass);
        // The axis runs along x, so the disc's flat faces look sideways. Its rim reaches up to y =
        // -0.062, overlapping the grip's end at -0.07.
        Cylinder(b, new DVec3(-0.012, -0.09, 0), new DVec3(0.012, -0.09, 0), 0.028, 0.028, 8);
        Profiles.SideProfile(b, [new(-0.1, 0.06), new(0.1, 0.06), new(0.1, 0.078), new(-0.1, 0.078)], 0.02, 0.005);
        b.Paint(Bright);
        Blade(b, [new(0.078, 0.024, 0.005), new(0.45, 0.02, 0.0045), new(0.7, 0.014, 0.004)], 0.8);
        return b;
    }

    /// <summary>Short broad sword with a ball pommel and a waisted, long-pointed blade.</summary>
    public static MeshBuilder Gladius()
    {
        var b = new MeshBuilder();
        Grip(b, -0.055, 0.045, 0.016, 0.018, Bright, 4);
        b.Paint(Wood);
        Ellipsoid(b, new DVec3(0, -0.08, 0), new DVec3(0.03, 0.028, 0.032), 8, 4);
        // Centred at 0.06 and 0.03 high, the guard exactly fills the space from the grip's end at
        // 0.045 to the blade's start at 0.075.
        Box(b, new DVec3(0, 0.06, 0), new DVec3(0.04, 0.03, 0.075), 0.01);
        b.Paint(Bright);
        // The half width goes 0.028, 0.024, 0.027: the waist is at y = 0.25, and the point takes
        // the last 0.16 m.
        Blade(b, [new(0.075, 0.028, 0.006), new(0.25, 0.024, 0.0055), new(0.44, 0.027, 0.005)], 0.6);
        return b;
    }

    public static MeshBuilder Dagger()
    {
        var b = new MeshBuilder();
        Grip(b, -0.05, 0.05, 0.013, 0.015, Wood, 4);
        b.Paint(Steel);
        Ellipsoid(b, new DVec3(0, -0.062, 0), new DVec3(0.018, 0.014, 0.018), 6, 3);
        Profiles.SideProfile(b, [new(-0.04, 0.05), new(0.04, 0.05), new(0.045, 0.064), new(-0.045, 0.064)], 0.016, 0.004);
        b.Paint(Bright);
        Blade(b, [new(0.064, 0.016, 0.004), new(0.14, 0.012, 0.0035)], 0.2);
        return b;
    }

    public static MeshBuilder Machete()
    {
        var b = new MeshBuilder();
        b.Paint(WoodDark);
        Loft(b, [RingY(-0.07, 0.014, 0.018, 8, -0.002, 0, 22.5), RingY(0.0, 0.013, 0.016, 8, 0, 0, 22.5), RingY(0.07, 0.014, 0.018, 8, 0, 0, 22.5)]);
        b.Paint(Brass);
        for (int i = 0; i < 3; i++)
        {
            // The rivets are 0.032 m long, wider than the handle, so their heads stand out on both
            // sides.
            Cylinder(b, new DVec3(-0.016, -0.05 + i * 0.05, 0), new DVec3(0.016, -0.05 + i * 0.05, 0), 0.004, 0.004, 6);
        }
        b.Paint(Bright);
        // Cz grows along with HalfWidth, which holds the spine near z = -0.02 while the edge moves
        // out from 0.016 to 0.032 and 0.042. Changing one without the other bends the back of the
        // blade.
        EdgedBlade(b, [new(0.07, 0.018, 0.0025, -0.002), new(0.3, 0.026, 0.0022, 0.006), new(0.46, 0.032, 0.002, 0.01)], 0.54, 0.025);
        return b;
    }

    public static MeshBuilder WarAxe()
    {
        var b = new MeshBuilder();
        b.Paint(Wood);
        Loft(b, [RingY(-0.2, 0.016, 0.018, 8, 0, 0, 22.5), RingY(0.3, 0.015, 0.017, 8, 0, 0, 22.5), RingY(0.6, 0.014, 0.016, 8, 0, 0, 22.5)]);
        // The wrap goes over the shaft and must stay thicker than it, or the wood would cover it.
        Grip(b, -0.16, 0.08, 0.017, 0.019, Leather, 5);
        b.Paint(Steel);
        Ellipsoid(b, new DVec3(0, -0.21, 0), new DVec3(0.02, 0.016, 0.022), 8, 3);
        // Points are (z, y) and the last axis, x, gives the thickness. The bit reaches z = 0.17
        // and the back -0.11, with the shaft running through and ending just above the head.
        Profiles.Extrude(b, [new(-0.05, 0.47), new(0.03, 0.5), new(0.15, 0.43), new(0.17, 0.5), new(0.16, 0.62), new(0.03, 0.56), new(-0.05, 0.58), new(-0.11, 0.54), new(-0.11, 0.5)],
            DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.012, 0.012, 0.005);
        b.Paint(Bright, 140);
        Profiles.Extrude(b, [new(0.14, 0.44), new(0.17, 0.5), new(0.16, 0.61), new(0.13, 0.58), new(0.14, 0.5)],
            DVec3.UnitZ, DVec3.UnitY, DVec3.UnitX, -0.006, 0.006, 0.002);
        return b;
    }

    public static MeshBuilder Bat()
    {
        var b = new MeshBuilder();
        b.Paint(Wood);
        Loft(b, [RingY(-0.12, 0.017, 0.017, 10, 0, 0, 18), RingY(0.2, 0.018, 0.018, 10, 0, 0, 18), RingY(0.45, 0.03, 0.03, 10, 0, 0, 18), RingY(0.7, 0.034, 0.034, 10, 0, 0, 18), RingY(0.74, 0.028, 0.028, 10, 0, 0, 18)]);
        Grip(b, -0.1, 0.1, 0.0185, 0.0185, Misc, 6);
        b.Paint(WoodDark);
        // The knob's narrow end meets the handle's lower end at y = -0.12.
        Cylinder(b, new DVec3(0, -0.14, 0), new DVec3(0, -0.12, 0), 0.026, 0.02, 10);
        return b;
    }
    /// <summary>
    /// Shape of one curved or straight Japanese-style sword: the wrapped grip's length below the guard, the
    /// blade's length and curvature (how far the tip sweeps back toward the spine), its width at the collar and
    /// at the point, and a round or square guard.
    /// </summary>
    internal sealed record TachiShape
    {
        public double GripLength { get; init; } = 0.26;
        /// <summary>
        /// Measured from the collar's top at y = 0.075 to the last section; the point adds another
        /// 0.04 m, or 0.05 m with ChiselPoint.
        /// </summary>
        public double BladeLength { get; init; } = 0.7;
        public double Sweep { get; init; } = 0.045;
        /// <summary>
        /// Used as a half width, like PointWidth: 0.016 makes a blade 0.032 m wide.
        /// </summary>
        public double BaseWidth { get; init; } = 0.016;
        public double PointWidth { get; init; } = 0.013;
        public bool SquareGuard { get; init; }
        public int WrapBands { get; init; } = 7;
        /// <summary>The point is cut straight across to an angled tip rather than swept.</summary>
        public bool ChiselPoint { get; init; }
    }

    /// <summary>A sword of <paramref name="s"/>: cord-wrapped grip with a cap, guard, brass collar and a single-edged blade.</summary>
    public static MeshBuilder Tachi(TachiShape s, out WeaponPoint support)
    {
        var b = new MeshBuilder();
        // The grip's top is fixed at y = 0.04 under the guard, so a longer grip grows downward
        // only: a length of 0.26 ends at -0.22.
        double gripEnd = -s.GripLength + 0.04;
        Grip(b, gripEnd, 0.04, 0.014, 0.019, Misc, s.WrapBands);
        b.Paint(Brass);
        Ellipsoid(b, new DVec3(0, gripEnd - 0.005, 0), new DVec3(0.016, 0.01, 0.021), 8, 3);
        b.Paint(Blued);
        if (s.SquareGuard)
        {
            Box(b, new DVec3(0, 0.045, 0), new DVec3(0.07, 0.01, 0.075), 0.004);
        }
        else
        {
            Loft(b, [RingY(0.04, 0.04, 0.045, 10, 0, 0, 18), RingY(0.05, 0.04, 0.045, 10, 0, 0, 18)]);
        }
        b.Paint(Brass);
        Loft(b, [RingY(0.05, 0.009, 0.018, 6), RingY(0.075, 0.008, 0.017, 6)]);
        b.Paint(Bright);
        var sections = new List<Section>();
        double top = 0.075 + s.BladeLength;
        for (int i = 0; i <= 8; i++)
        {
            double t = i / 8.0;
            double y = DetMath.Lerp(0.075, top, t);
            sections.Add(new Section(y, DetMath.Lerp(s.BaseWidth, s.PointWidth, t), 0.0045, -s.Sweep * t * t));
        }
        if (s.ChiselPoint)
        {
            // With default values this tip lies at z = -0.055, almost above the spine at -0.058,
            // so the edge slants back across the whole width. The other branch puts it at -0.05,
            // nearer the blade's centre line.
            EdgedBlade(b, sections, top + 0.05, -s.Sweep - s.PointWidth * 0.8);
        }
        else
        {
            EdgedBlade(b, sections, top + 0.04, -s.Sweep - 0.005);
        }
        // Scales with the grip, so the second hand stays on it at any length: an end at -0.22 puts
        // it at about -0.136.
        support = new WeaponPoint("SupportGrip", new DVec3(0, gripEnd * 0.62, 0), DQuat.Identity);
        return b;
    }

    /// <summary>Short straight knife with a cord-wrapped grip, a ring pommel and a small square guard.</summary>
    public static MeshBuilder NinjaDagger()
    {
        var b = new MeshBuilder();
        Grip(b, -0.06, 0.04, 0.012, 0.015, Misc, 4);
        b.Paint(Steel);
        Cylinder(b, new DVec3(-0.004, -0.08, 0), new DVec3(0.004, -0.08, 0), 0.019, 0.019, 10);
        b.Paint(Blued);
        Box(b, new DVec3(0, 0.045, 0), new DVec3(0.036, 0.008, 0.042), 0.003);
        b.Paint(Bright);
        // Without a Cz the sections stay centred on z = 0, so edge and spine narrow equally.
        EdgedBlade(b, [new(0.05, 0.014, 0.0035), new(0.1, 0.013, 0.0032), new(0.14, 0.011, 0.003)], 0.165, -0.006);
        return b;
    }

    /// <summary>Long cavalry-style one-handed sword: mushroom pommel, short straight guard, long parallel blade.</summary>
    public static MeshBuilder Spatha()
    {
        var b = new MeshBuilder();
        Grip(b, -0.08, 0.06, 0.014, 0.016, Leather, 5);
        b.Paint(Brass);
        Ellipsoid(b, new DVec3(0, -0.1, 0), new DVec3(0.028, 0.02, 0.03), 8, 3);
        // Fills y 0.06 to 0.076, between grip and blade, with its long side along z, in line with
        // the edges.
        Box(b, new DVec3(0, 0.068, 0), new DVec3(0.024, 0.016, 0.09), 0.005);
        b.Paint(Bright);
        Blade(b, [new(0.076, 0.022, 0.005), new(0.6, 0.02, 0.0045), new(0.82, 0.016, 0.004)], 0.9);
        return b;
    }

    /// <summary>Broad single-edged falchion: the blade widens toward a clipped point; a plain bar guard and a wheel pommel.</summary>
    public static MeshBuilder Falchion()
    {
        var b = new MeshBuilder();
        Grip(b, -0.07, 0.055, 0.015, 0.017, Leather, 4);
        b.Paint(Steel);
        Cylinder(b, new DVec3(-0.012, -0.09, 0), new DVec3(0.012, -0.09, 0), 0.026, 0.026, 10);
        Profiles.SideProfile(b, [new(-0.08, 0.055), new(0.08, 0.055), new(0.09, 0.07), new(-0.09, 0.07)], 0.018, 0.004);
        b.Paint(Bright);
        // Cz offsets the growing half width exactly, keeping the spine straight at z = -0.02 while
        // the edge goes from 0.02 to 0.052. The tip at -0.01 then draws the edge back toward the
        // spine, which forms the clipped point.
        EdgedBlade(b, [new(0.07, 0.02, 0.004, 0.0), new(0.35, 0.028, 0.0038, 0.008), new(0.56, 0.036, 0.0034, 0.016)], 0.68, -0.01);
        return b;
    }
}
