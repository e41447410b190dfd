/*
 * Builds helmets and hats as separate meshes worn on the "Head" bone. A caller gets a builder from
 * Wear and passes it to one of the style methods, which paints and adds shapes in unit space,
 * mostly with Dome, Disc, Band and Strap from GearKit. Paint colours what is added after it, so
 * each style alternates Paint and shape calls. ChinStrap and BackBand are parts shared with or
 * used by the styles. Nothing here changes the head or hair underneath, so the shapes have to fit
 * around them.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies;

/// <summary>
/// Helmets and hats, each built into the skin's "Headgear" attachment on the head so it can be knocked off
/// as one object. All sit over the plain head of <see cref="HeadKit"/> (crown at y 1.83, ears at x ±0.094).
/// </summary>
internal static class Headgear
{
    /// <summary>
    /// Each call adds another "Headgear" entry to the attachments, with no check for an earlier
    /// one, so call it once per hat and keep the builder.
    /// </summary>
    public static MeshBuilder Wear(BodyParts p) => p.Attach("Headgear", "Head");

    /// <summary>Flat steel dish with a wide brim.</summary>
    public static void Brodie(MeshBuilder b, byte slot)
    {
        b.Paint(slot);
        // Dome rings follow a quarter circle. With four bands, the one at 45 degrees sits at 1.745
        // + 0.09 * 0.707 = 1.809 with half width 0.079, and the crown ring at 1.835 keeps 16
        // percent of the rim, 0.018. The fullest hair cap is 0.106 by 0.118, so the rim has to be
        // larger than that to enclose it.
        Dome(b, 1.745, 0.112, 0.122, 0.09, 0, 12, 4);
        b.Paint(slot, 118);
        // The brim spans y 1.738 to 1.746 and so overlaps the dome's rim at 1.745, leaving no slit
        // between them.
        Disc(b, 1.738, 0.178, 0.188, 0.008, 0, 14);
        ChinStrap(b, 1.745);
    }

    /// <summary>Round steel pot with a rolled rim.</summary>
    public static void Pot(MeshBuilder b, byte slot, double flare = 0.008)
    {
        b.Paint(slot);
        // A positive flare adds a ring 0.012 below the rim, here at y 1.663 with half width 0.132
        // by default. With zero or less that ring is left out and the dome starts at 1.675.
        Dome(b, 1.675, 0.124, 0.134, 0.165, 0.0, 12, 4, flare);
        ChinStrap(b, 1.68);
    }

    /// <summary>Coal-scuttle helmet: deep dome, flared skirt low at the back and sides, short visor.</summary>
    public static void Coalscuttle(MeshBuilder b, byte slot)
    {
        b.Paint(slot);
        Dome(b, 1.7, 0.12, 0.13, 0.145, 0, 12, 4);
        b.Paint(slot, 116);
        // Both rings are tilted with the front high. The lower edge runs from about 1.69 in front
        // to 1.62 at the back, which bares the face and covers the neck. The upper end is left
        // uncapped because it meets the dome.
        Loft(b, [HeadKit.Tilted(1.7, 0.12, 0.13, 0, 0.04, 12), HeadKit.Tilted(1.655, 0.138, 0.15, -0.006, 0.07, 12)], capStart: false);
        b.Paint(slot, 100);
        foreach (int s in new[] { -1, 1 })
        {
            Cylinder(b, new DVec3(s * 0.118, 1.745, 0.0), new DVec3(s * 0.128, 1.745, 0.0), 0.012, 0.01, 6);
        }
        ChinStrap(b, 1.69);
    }

    /// <summary>Crested helmet with front and back peaks and a badge.</summary>
    public static void Crested(MeshBuilder b, byte slot)
    {
        b.Paint(slot);
        Dome(b, 1.73, 0.113, 0.123, 0.12, 0, 12, 4);
        b.Paint(slot, 118);
        // One disc makes both peaks: it passes the dome by 0.067 at front and back but only by
        // 0.027 at the sides.
        Disc(b, 1.725, 0.14, 0.19, 0.008, 0, 14);
        Profiles.SideProfile(b, [new(-0.1, 1.8), new(0.1, 1.8), new(0.06, 1.875), new(-0.06, 1.875)], 0.016, 0.004);
        b.Paint(Slots.Trim);
        Box(b, new DVec3(0, 1.77, 0.118), new DVec3(0.035, 0.035, 0.01), 0.003);
    }

    /// <summary>Spiked leather helmet with brass front plate and visors.</summary>
    public static void Spiked(MeshBuilder b)
    {
        b.Paint(Slots.Dark, 120);
        Dome(b, 1.715, 0.108, 0.12, 0.13, 0, 12, 4);
        // At half width 0.1 the disc stays inside the dome's 0.108 at the sides. Centred at z 0.02
        // with half depth 0.17, it shows only as a front visor reaching 0.19 and a back one
        // reaching -0.15.
        Disc(b, 1.71, 0.1, 0.17, 0.008, 0.02, 12, 0.03);
        b.Paint(Slots.Trim);
        // The base starts under the dome's crown at 1.845, so it is rooted in the helmet. The
        // spike above it tapers to radius zero.
        Cylinder(b, new DVec3(0, 1.83, 0), new DVec3(0, 1.86, 0), 0.02, 0.016, 8);
        Cylinder(b, new DVec3(0, 1.86, 0), new DVec3(0, 1.95, 0), 0.012, 0.0, 8);
        Box(b, new DVec3(0, 1.765, 0.11), new DVec3(0.06, 0.06, 0.012), 0.006);
        ChinStrap(b, 1.72, Slots.Trim);
    }

    /// <summary>Modern high-cut helmet: ear cups, side rails, night-vision mount and goggles flipped up.</summary>
    public static void HighCut(MeshBuilder b, byte slot)
    {
        b.Paint(slot);
        Dome(b, 1.72, 0.119, 0.129, 0.128, 0, 12, 4);
        b.Paint(slot, 110);
        foreach (int s in new[] { -1, 1 })
        {
            Box(b, new DVec3(s * 0.118, 1.745, 0.0), new DVec3(0.014, 0.026, 0.13), 0.004);
            b.Paint(Slots.Dark);
            // The cup is centred on the ear at y 1.675. Its radius of 0.038 or more exceeds the
            // ear's half height of 0.026, and it reaches x 0.125 where the ear ends at 0.104.
            Cylinder(b, new DVec3(s * 0.092, 1.675, 0), new DVec3(s * 0.125, 1.675, 0), 0.042, 0.038, 10);
            Cylinder(b, new DVec3(s * 0.11, 1.7, 0), new DVec3(s * 0.118, 1.74, 0), 0.008, 0.008, 6);
            // Restores the shell colour for the next side's rail, which would otherwise come out
            // dark.
            b.Paint(slot, 110);
        }
        b.Paint(Slots.Dark);
        Box(b, new DVec3(0, 1.8, 0.118), new DVec3(0.05, 0.04, 0.03), 0.006);
        foreach (int s in new[] { -1, 1 })
        {
            Cylinder(b, new DVec3(s * 0.024, 1.83, 0.13), new DVec3(s * 0.024, 1.88, 0.17), 0.018, 0.018, 8);
        }
        b.Paint(Slots.Accent);
        Box(b, new DVec3(0, 1.815, -0.115), new DVec3(0.05, 0.03, 0.01), 0.003);
    }

    /// <summary>Soft wide-brimmed field hat.</summary>
    public static void Boonie(MeshBuilder b, byte slot)
    {
        b.Paint(slot);
        Dome(b, 1.735, 0.11, 0.12, 0.09, 0, 10, 3);
        b.Paint(slot, 116);
        // The rings go out along the underside, up the 0.01 edge at half width 0.19 and back in
        // along the top, so a single loft gives the brim its thickness. Changing the ring order
        // would fold the surface.
        Loft(b, [RingY(1.75, 0.112, 0.122, 12, 0, 0, 15), RingY(1.735, 0.18, 0.19, 12, 0, 0, 15), RingY(1.715, 0.19, 0.2, 12, 0, 0, 15), RingY(1.725, 0.19, 0.2, 12, 0, 0, 15), RingY(1.752, 0.112, 0.122, 12, 0, 0, 15)]);
        b.Paint(Slots.Accent);
        // Slightly wider than the brim's inner rings (0.113 against 0.112), so it covers the seam
        // at y 1.75.
        Band(b, 1.745, 1.765, 0.113, 0.123, 0, 0, 10);
    }

    /// <summary>Legionary helmet: bowl, neck guard, cheek pieces, brow band and a transverse crest.</summary>
    public static void Legionary(MeshBuilder b)
    {
        b.Paint(Slots.Metal);
        Dome(b, 1.7, 0.113, 0.123, 0.145, 0, 12, 4);
        // The tilt applies only inside this block; the cheek pieces below are placed in plain unit
        // space again.
        using (b.Place(new DVec3(0, 1.69, -0.12), DQuat.AxisAngle(DVec3.UnitX, -25)))
        {
            Box(b, DVec3.Zero, new DVec3(0.22, 0.012, 0.09), 0.004);
        }
        foreach (int s in new[] { -1, 1 })
        {
            Box(b, new DVec3(s * 0.103, 1.63, 0.045), new DVec3(0.012, 0.1, 0.075), 0.004);
        }
        b.Paint(Slots.Trim);
        Band(b, 1.705, 1.725, 0.118, 0.128, 0, 0, 12);
        // The crest starts at 1.86 but the bowl ends at 1.845. This holder spans 1.84 to 1.88 and
        // joins the two.
        Box(b, new DVec3(0, 1.86, 0), new DVec3(0.02, 0.04, 0.05), 0.004);
        b.Paint(Slots.Accent);
        // The outline's first axis is X, so the crest runs from ear to ear, and its thickness of
        // 0.036 lies along Z.
        Profiles.Extrude(b, [new(-0.13, 1.86), new(0.13, 1.86), new(0.12, 1.93), new(0.0, 1.965), new(-0.12, 1.93)], DVec3.UnitX, DVec3.UnitY, DVec3.UnitZ, -0.018, 0.018, 0.006);
    }

    /// <summary>Closed bronze helmet with eye slots, nose guard and a tall front-to-back crest.</summary>
    public static void Corinthian(MeshBuilder b)
    {
        b.Paint(Slots.Trim);
        Loft(b, [RingY(1.575, 0.088, 0.1, 10, 0.03, 0, 18), RingY(1.64, 0.107, 0.12, 10, 0.012, 0, 18), RingY(1.72, 0.112, 0.122, 10, 0.006, 0, 18),
            RingY(1.79, 0.094, 0.104, 10, 0, 0, 18), RingY(1.845, 0.045, 0.05, 10, -0.004, 0, 18)]);
        b.Paint(Slots.Dark, 60);
        foreach (int s in new[] { -1, 1 })
        {
            // The eye slots are dark boxes set into the front of the shell. No opening is cut, so
            // the loft stays closed.
            Box(b, new DVec3(s * 0.035, 1.69, 0.118), new DVec3(0.042, 0.02, 0.016));
        }
        Box(b, new DVec3(0, 1.605, 0.116), new DVec3(0.026, 0.06, 0.016));
        b.Paint(Slots.Trim, 110);
        Box(b, new DVec3(0, 1.87, -0.03), new DVec3(0.02, 0.05, 0.04), 0.004);
        b.Paint(Slots.Accent);
        Profiles.SideProfile(b, [new(0.1, 1.88), new(0.12, 1.95), new(0.05, 2.03), new(-0.1, 2.03), new(-0.22, 1.95), new(-0.24, 1.8), new(-0.16, 1.85), new(-0.06, 1.88)], 0.03, 0.008);
    }

    /// <summary>Flat-topped great helm with eye slit, breaths, reinforcing cross and a crest fan.</summary>
    public static void GreatHelm(MeshBuilder b)
    {
        b.Paint(Slots.Metal);
        Loft(b, [RingY(1.565, 0.112, 0.12, 10, 0.012, 0, 18), RingY(1.7, 0.12, 0.13, 10, 0.006, 0, 18), RingY(1.845, 0.115, 0.125, 10, 0, 0, 18), RingY(1.875, 0.07, 0.078, 10, 0, 0, 18)]);
        b.Paint(Slots.Dark, 50);
        Box(b, new DVec3(0, 1.71, 0.128), new DVec3(0.17, 0.016, 0.02));
        for (int i = 0; i < 3; i++)
        {
            Box(b, new DVec3(0.04 + i * 0.02, 1.63, 0.126), new DVec3(0.008, 0.008, 0.012));
        }
        b.Paint(Slots.Trim);
        // The upright ends at y 1.69 and the crossbar starts at 1.728, which leaves the slit
        // (1.702 to 1.718) clear between them.
        Box(b, new DVec3(0, 1.64, 0.129), new DVec3(0.02, 0.1, 0.012), 0.003);
        Box(b, new DVec3(0, 1.736, 0.131), new DVec3(0.18, 0.016, 0.01), 0.003);
        b.Paint(Slots.Accent);
        Profiles.SideProfile(b, [new(-0.08, 1.875), new(0.08, 1.875), new(0.1, 1.95), new(0.04, 2.0), new(-0.04, 2.0), new(-0.1, 1.95)], 0.018, 0.005);
    }

    /// <summary>Pointed helmet with a snouted visor and a mail skirt over the shoulders.</summary>
    public static void Bascinet(MeshBuilder b)
    {
        b.Paint(Slots.Metal);
        // The last ring is a single point, so the loft closes in a tip, set back at z -0.05.
        Loft(b, [RingY(1.63, 0.115, 0.125, 10, 0, 0, 18), RingY(1.74, 0.115, 0.125, 10, 0, 0, 18), RingY(1.83, 0.085, 0.095, 10, -0.02, 0, 18), [new DVec3(0, 1.93, -0.05)]]);
        Cylinder(b, new DVec3(0, 1.67, 0.07), new DVec3(0, 1.64, 0.215), 0.082, 0.018, 6, 30);
        b.Paint(Slots.Dark, 50);
        foreach (int s in new[] { -1, 1 })
        {
            Box(b, new DVec3(s * 0.035, 1.7, 0.13), new DVec3(0.04, 0.012, 0.03));
        }
        b.Paint(Slots.Metal, 96);
        // Open at both ends for the head and shoulders. The top ring is 0.001 wider than the bowl
        // and starts 0.01 above its lower edge, so the mail overlaps it from outside.
        Loft(b, [RingY(1.64, 0.116, 0.126, 10, 0, 0, 18), RingY(1.54, 0.16, 0.15, 10, -0.01, 0, 18), RingY(1.47, 0.205, 0.16, 10, -0.01, 0, 18)], capStart: false, capEnd: false);
    }

    /// <summary>Steel hat with a sloping brim.</summary>
    public static void Kettle(MeshBuilder b)
    {
        b.Paint(Slots.Metal);
        Dome(b, 1.735, 0.112, 0.122, 0.11, 0, 12, 4);
        b.Paint(Slots.Metal, 116);
        Loft(b, [RingY(1.75, 0.112, 0.122, 12, 0, 0, 15), RingY(1.7, 0.2, 0.2, 12, 0, 0, 15), RingY(1.71, 0.2, 0.2, 12, 0, 0, 15), RingY(1.762, 0.112, 0.122, 12, 0, 0, 15)]);
        b.Paint(Slots.Trim);
        Box(b, new DVec3(0, 1.85, 0), new DVec3(0.02, 0.02, 0.18), 0.004);
    }

    /// <summary>Lacquered helmet: bowl, stepped neck guard, turned-back wings and a gilded crest.</summary>
    public static void Kabuto(MeshBuilder b)
    {
        b.Paint(Slots.Metal);
        Dome(b, 1.725, 0.118, 0.128, 0.12, 0, 12, 4);
        for (int i = 0; i < 3; i++)
        {
            // Each plate is 0.05 tall but steps down only 0.04, so neighbours overlap by 0.01. The
            // second starts at radius 0.15, just outside the first one's lower edge at 0.148. Keep
            // the step below the height and the radius growth above 0.026, or gaps or crossings
            // appear.
            double y0 = 1.725 - i * 0.04;
            b.Paint(Slots.Metal, (byte)(124 - i * 8));
            BackBand(b, y0, 0.122 + i * 0.028, y0 - 0.05, 0.148 + i * 0.028, 0.012);
            b.Paint(Slots.Trim, 100);
            // The trim reaches 0.002 below the plate's lower edge and is slightly wider there, so
            // it shows as a border.
            BackBand(b, y0 - 0.046, 0.147 + i * 0.028, y0 - 0.052, 0.15 + i * 0.028, 0.014);
        }
        b.Paint(Slots.Metal, 118);
        foreach (int s in new[] { -1, 1 })
        {
            // The sign of s flips the yaw as well as the position, so the two wings mirror each
            // other.
            using (b.Place(new DVec3(s * 0.13, 1.71, 0.07), DQuat.AxisAngle(DVec3.UnitY, s * 35)))
            {
                Box(b, DVec3.Zero, new DVec3(0.012, 0.06, 0.06), 0.004);
            }
        }
        b.Paint(Slots.Trim, 150);
        Profiles.FrontProfile(b, [new(-0.02, 1.76), new(0.02, 1.76), new(0.1, 1.84), new(0.12, 1.92), new(0.08, 1.86), new(0.0, 1.8), new(-0.08, 1.86), new(-0.12, 1.92), new(-0.1, 1.84)], 0.008, 0.002, 0.13);
    }

    /// <summary>Flat conical foot-soldier hat.</summary>
    public static void Jingasa(MeshBuilder b)
    {
        b.Paint(Slots.Metal);
        Cylinder(b, new DVec3(0, 1.735, 0), new DVec3(0, 1.84, 0), 0.21, 0.02, 12, 15);
        b.Paint(Slots.Trim);
        // The rim ring ends at y 1.735, where the cone begins, and is 0.002 wider so that it shows
        // as an edge.
        Cylinder(b, new DVec3(0, 1.725, 0), new DVec3(0, 1.735, 0), 0.212, 0.212, 12, 15);
        b.Paint(Slots.Accent);
        Box(b, new DVec3(0, 1.79, 0.1), new DVec3(0.05, 0.05, 0.01), 0.004);
    }

    /// <summary>Knit cap with a folded band.</summary>
    public static void Beanie(MeshBuilder b, byte slot)
    {
        b.Paint(slot);
        Dome(b, 1.7, 0.11, 0.12, 0.14, 0, 10, 4);
        b.Paint(slot, 112);
        // Starts 0.005 below the dome's rim and stands 0.006 outside it, which hides the rim. It
        // has ten sides like the dome, so their facets line up.
        Band(b, 1.695, 1.735, 0.116, 0.126, 0, 0, 10);
    }

    /// <summary>Peaked cap, worn forward or backward.</summary>
    public static void Cap(MeshBuilder b, byte slot, bool backward)
    {
        b.Paint(slot);
        Dome(b, 1.725, 0.112, 0.123, 0.108, 0, 10, 3);
        b.Paint(slot, 108);
        // The peak covers z 0.075 to 0.205, mirrored when worn backward. Its inner part lies
        // within the dome's half depth of 0.123, so it joins without a gap.
        Disc(b, 1.73, 0.08, 0.065, 0.012, backward ? -0.14 : 0.14, 10);
    }

    /// <summary>Cloth tied over the head, knot tails at the back.</summary>
    public static void HeadWrap(MeshBuilder b, byte slot)
    {
        b.Paint(slot);
        Dome(b, 1.715, 0.108, 0.119, 0.122, 0, 10, 4);
        b.Paint(slot, 112);
        Box(b, new DVec3(0.02, 1.7, -0.13), new DVec3(0.03, 0.08, 0.015), 0.004);
        Box(b, new DVec3(-0.02, 1.69, -0.128), new DVec3(0.03, 0.09, 0.015), 0.004);
    }

    /// <summary>
    /// Hangs a strap from each side at height y, near the helmet's rim, and joins them under the
    /// chin, whose lowest ring is at 1.584. It leaves its own colour set on the builder, so the
    /// styles call it last.
    /// </summary>
    private static void ChinStrap(MeshBuilder b, double y, byte slot = Slots.Leather)
    {
        b.Paint(slot, 110);
        foreach (int s in new[] { -1, 1 })
        {
            Strap(b, new DVec3(s * 0.1, y, 0.02), new DVec3(s * 0.06, 1.585, 0.06), 0.012, 0.006, new DVec3(s, 0, 0));
        }
        // The UnitY normal lays the strap flat, with its width running front to back. Its ends
        // pass the side straps by 0.002 to close the corners.
        Strap(b, new DVec3(-0.062, 1.58, 0.06), new DVec3(0.062, 1.58, 0.06), 0.012, 0.006, DVec3.UnitY);
    }

    /// <summary>A thin flared strip around the back and sides of the head (open at the front), both faces drawn.</summary>
    public static void BackBand(MeshBuilder b, double yTop, double rTop, double yBottom, double rBottom, double thickness, double fromDeg = 40, double toDeg = 320, int segments = 10)
    {
        for (int i = 0; i < segments; i++)
        {
            // Adding 90 puts the opening at the front: 40 to 320 becomes 130 to 410, centred on
            // 270, which is the back (-Z). The 80 degrees left out are centred on +Z. Ten segments
            // take 28 degrees each.
            double a0 = DetMath.Lerp(fromDeg, toDeg, (double)i / segments) + 90;
            double a1 = DetMath.Lerp(fromDeg, toDeg, (double)(i + 1) / segments) + 90;
            DVec3 At(double a, double r, double y, double grow) => new((r + grow) * DetMath.CosDeg(a), y, (r + grow) * 1.06 * DetMath.SinDeg(a));
            var q = new[] { At(a0, rTop, yTop, 0), At(a1, rTop, yTop, 0), At(a1, rBottom, yBottom, 0), At(a0, rBottom, yBottom, 0) };
            var mid = (q[0] + q[1] + q[2] + q[3]) * 0.25;
            // The midpoint with its height dropped points away from the vertical axis through the
            // origin, which gives the side the outer face must show. The inner face uses the
            // opposite direction.
            var outward = new DVec3(mid.X, 0, mid.Z);
            b.Face(q, outward);
            var inner = new[] { At(a0, rTop, yTop, -thickness), At(a1, rTop, yTop, -thickness), At(a1, rBottom, yBottom, -thickness), At(a0, rBottom, yBottom, -thickness) };
            b.Face(inner, -outward);
            // Closes the lower edge between the two faces; the upper edge and the two front ends
            // get no face.
            b.Face([q[2], q[3], inner[3], inner[2]], new DVec3(0, -1, 0));
        }
    }
}
