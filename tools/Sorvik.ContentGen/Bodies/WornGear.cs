/*
 * Adds clothing, armour and kit to a body that has already been built. Each method looks up one or
 * more parts by name, sets a paint slot and often a shade, and adds shapes that take that paint;
 * nothing is returned, as the parts themselves are changed. Positions are in body coordinates: y
 * is height, positive z is the front and negative x the left side. Paint stays on a part after a
 * method ends, so code that draws on the same part later must set its own. Sizes are fixed to the
 * body's proportions, apart from the few exposed as parameters.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Bodies.GearKit;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies;

/// <summary>Clothing and armour pieces worn on the torso and limbs, shared by the styles.</summary>
internal static class WornGear
{
    /// <summary>Team-coloured band around the left upper arm.</summary>
    public static void Armband(BodyParts p, double grow = 0.006)
    {
        // The grow value is added to both radii to hold the band clear of the sleeve: 0.057
        // becomes 0.063 by default. The 22.5 degrees are half the 45 degree step of an eight-sided
        // ring, which turns flat sides, not corners, to the front and top.
        Loft(p["Shoulder_L"].Paint(Slots.Accent), [RingX(-0.3, 0.057 + grow, 0.058 + grow, 8, 1.46, 0, 22.5), RingX(-0.36, 0.054 + grow, 0.055 + grow, 8, 1.46, 0, 22.5)]);
    }

    /// <summary>Team-coloured square patch on the left shoulder.</summary>
    public static void ShoulderPatch(BodyParts p)
    {
        Box(p["Shoulder_L"].Paint(Slots.Accent), new DVec3(-0.26, 1.47, 0), new DVec3(0.06, 0.05, 0.125), 0.004);
    }

    /// <summary>Sleeveless surcoat: over the chest and hanging front and back to the knees.</summary>
    public static void Tabard(BodyParts p, byte slot, double bottom = 0.62)
    {
        Shell(p, 1.06, 1.49, 0.02, slot, 128, 0.9);
        foreach (int s in new[] { -1, 1 })
        {
            var top = Surface(1.08, s, 0, 0.03);
            var hip = p["Hips"].Paint(slot, 122);
            // Each panel is a flat trapezoid, 0.3 wide at the top and 0.34 at the hem, hung at the
            // depth of the body surface at 1.08. The bottom must stay below 1.08, or the outline
            // turns inside out.
            Profiles.FrontProfile(hip, [new(-0.15, 1.08), new(0.15, 1.08), new(0.17, bottom), new(-0.17, bottom)], 0.012, 0.003, top.Z);
        }
        // The belt covers the join where the chest shell ends at 1.06 and the panels begin at
        // 1.08.
        Band(p["Hips"].Paint(Slots.Leather, 110), 1.05, 1.09, 0.185, 0.142, 0, 0, 8);
    }

    /// <summary>Layered shoulder armour: a dome over the shoulder and two lames below it.</summary>
    public static void Pauldrons(BodyParts p, byte slot, double scale = 1)
    {
        p.Both("Clavicle_R", b =>
        {
            b.Paint(slot);
            // Scale changes the radii but not the centres, so larger pauldrons grow around the
            // same point on the shoulder. At 1.1 the dome's 0.095 becomes 0.1045.
            Ellipsoid(b, new DVec3(0.19, 1.47, 0), new DVec3(0.095 * scale, 0.075 * scale, 0.095 * scale), 10, 4);
            b.Paint(slot, 112);
            Loft(b, [RingX(0.2, 0.088 * scale, 0.098 * scale, 10, 1.43, 0, 18), RingX(0.27, 0.084 * scale, 0.094 * scale, 10, 1.425, 0, 18)]);
        });
    }

    /// <summary>Plate over the forearms and knees: bracers, elbow and knee cops.</summary>
    public static void LimbPlates(BodyParts p, byte slot)
    {
        p.Both("Elbow_R", b =>
        {
            b.Paint(slot, 120);
            Loft(b, [RingX(0.53, 0.052, 0.055, 8, 1.46, 0, 22.5), RingX(0.71, 0.04, 0.047, 8, 1.46, 0, 22.5)]);
            b.Paint(slot);
            // The elbow cop is shifted back to z -0.03 and the knee cop below forward to 0.06, so
            // each sits on the outside of its bend.
            Ellipsoid(b, new DVec3(0.47, 1.46, -0.03), new DVec3(0.045, 0.05, 0.04), 8, 4);
        });
        p.Both("LowerLeg_R", b =>
        {
            b.Paint(slot);
            Ellipsoid(b, new DVec3(0.1, 0.51, 0.06), new DVec3(0.055, 0.05, 0.04), 8, 4);
        });
    }

    /// <summary>Knee pads for modern troops.</summary>
    public static void KneePads(BodyParts p, byte slot)
    {
        p.Both("LowerLeg_R", b =>
        {
            b.Paint(slot);
            Box(b, new DVec3(0.1, 0.5, 0.058), new DVec3(0.09, 0.1, 0.04), 0.012);
        });
    }

    /// <summary>Large rectangular lacquered shoulder guards hanging from the shoulders, laced in rows.</summary>
    public static void Sode(BodyParts p, byte slot)
    {
        p.Both("Clavicle_R", b =>
        {
            // The 14 degree turn swings the lower edge away from the arm. Everything in the block
            // is drawn in this tilted frame, so the rows need just a local height.
            using (b.Place(new DVec3(0.235, 1.39, 0.0), DQuat.AxisAngle(DVec3.UnitZ, 14)))
            {
                for (int i = 0; i < 4; i++)
                {
                    b.Paint(slot, (byte)(i % 2 == 0 ? 128 : 112));
                    // Rows are 0.045 apart and 0.046 tall, so they overlap slightly and leave no
                    // gap; the alternating shade is what tells them apart.
                    Box(b, new DVec3(0, 0.06 - i * 0.045, 0), new DVec3(0.018, 0.046, 0.17), 0.004);
                }
                b.Paint(Slots.Trim, 120);
                Box(b, new DVec3(0.004, 0.09, 0), new DVec3(0.02, 0.012, 0.172), 0.003);
            }
        });
    }

    /// <summary>Hanging tassets around the hips: <paramref name="count"/> plates in rows.</summary>
    public static void Tassets(BodyParts p, byte slot, int count = 7, double bottom = 0.78, bool laced = true)
    {
        var hips = p["Hips"];
        for (int i = 0; i < count; i++)
        {
            // Angles start at 90, the front, so a plate is centred there whatever the count: four
            // plates fall at 90, 180, 270 and 360. Writing 360.0 keeps the division from being cut
            // to whole degrees. A count of zero draws nothing.
            double a = 90 + 360.0 * i / count;
            double c = DetMath.CosDeg(a), s = DetMath.SinDeg(a);
            var at = new DVec3(c * 0.2, (1.04 + bottom) * 0.5, s * 0.15);
            // The first turn faces the plate outward; the -10 degrees lean its lower edge away
            // from the leg.
            var rot = DQuat.AxisAngle(DVec3.UnitY, 90 - a) * DQuat.AxisAngle(DVec3.UnitX, -10);
            using (hips.Place(at, rot))
            {
                double h = 1.04 - bottom;
                int rows = laced ? 3 : 1;
                for (int r = 0; r < rows; r++)
                {
                    hips.Paint(slot, (byte)(r % 2 == 0 ? 128 : 112));
                    // Rows divide the height evenly around the plate's centre, less a 0.004 gap.
                    // With a bottom of 0.78 the height is 0.26, giving three rows about 0.083 tall
                    // centred at 0.087, 0 and -0.087.
                    Box(hips, new DVec3(0, h * 0.5 - (r + 0.5) * h / rows, 0), new DVec3(0.15, h / rows - 0.004, 0.016), 0.004);
                }
            }
        }
    }

    /// <summary>Back banner on a pole: the flag carries the team colour.</summary>
    public static void BackBanner(BodyParts p, double height = 2.2, double width = 0.26)
    {
        var b = p["Spine_03"];
        b.Paint(Slots.Leather, 140);
        Cylinder(b, new DVec3(0, 1.2, -0.15), new DVec3(0, height + 0.03, -0.19), 0.011, 0.01, 6);
        Cylinder(b, new DVec3(-width * 0.5, height, -0.188), new DVec3(width * 0.5, height, -0.188), 0.008, 0.008, 6);
        b.Paint(Slots.Accent);
        // The flag hangs from the crossbar and keeps a height of 0.46 whatever the pole: at 2.2 it
        // spans 1.73 to 2.19, at 1.95 it spans 1.48 to 1.94.
        Box(b, new DVec3(0, height - 0.24, -0.19), new DVec3(width, 0.46, 0.008), 0.002);
        b.Paint(Slots.Light);
        // The disc's depth radius of 0.008 is twice the flag's half thickness, so the emblem shows
        // on both faces.
        Ellipsoid(b, new DVec3(0, height - 0.22, -0.19), new DVec3(0.065, 0.065, 0.008), 8, 2);
    }

    /// <summary>Arrow quiver slung across the back.</summary>
    public static void Quiver(BodyParts p)
    {
        var b = p["Spine_03"];
        b.Paint(Slots.Leather);
        Cylinder(b, new DVec3(0.1, 1.1, -0.15), new DVec3(-0.08, 1.58, -0.16), 0.045, 0.05, 8);
        b.Paint(Slots.Light);
        for (int i = 0; i < 4; i++)
        {
            // Remainder and whole-number division by 2 lay the four arrows out in a two by two
            // grid, 0.01 either side of the centre.
            double dx = (i % 2) * 0.02 - 0.01, dz = (i / 2) * 0.02 - 0.01;
            Box(b, new DVec3(-0.09 + dx, 1.64, -0.16 + dz), new DVec3(0.01, 0.08, 0.016));
        }
        // Strap over the left shoulder and across the chest to the right hip, front and back.
        b.Paint(Slots.Leather, 112);
        foreach (int side in new[] { 1, -1 })
        {
            var top = new DVec3(-0.1, 1.535, side * 0.03);
            // The strap is split between two body parts, and both halves use this point so that
            // they stay joined.
            var mid = Surface(1.42, side, -0.07, 0.006);
            Strap(b, top, mid, 0.035, 0.01, new DVec3(0, 0, side));
            Strap(p["Spine_02"].Paint(Slots.Leather, 112), mid, Surface(1.22, side, 0.11, 0.006), 0.035, 0.01, new DVec3(0, 0, side));
        }
    }

    /// <summary>Field pack on the upper back with a rolled blanket on top.</summary>
    public static void Backpack(BodyParts p, byte slot, double width = 0.28, double height = 0.3, bool roll = true)
    {
        var b = p["Spine_03"];
        b.Paint(slot);
        Box(b, new DVec3(0, 1.33, -0.17), new DVec3(width, height, 0.11), 0.02);
        b.Paint(slot, 112);
        Box(b, new DVec3(0, 1.4, -0.23), new DVec3(width * 0.8, 0.1, 0.02), 0.006);
        if (roll)
        {
            b.Paint(Slots.Bottom, 110);
            // The blanket reaches 0.55 of the width to each side, a little past the pack. Its
            // height is fixed at 1.5 and does not follow the height parameter.
            Cylinder(b, new DVec3(-width * 0.55, 1.5, -0.16), new DVec3(width * 0.55, 1.5, -0.16), 0.045, 0.045, 8);
        }
    }

    /// <summary>Ammunition pouches on the front of the belt and a canteen at the hip.</summary>
    public static void BeltKit(BodyParts p, byte slot, int pouches = 2)
    {
        var hips = p["Hips"];
        hips.Paint(slot);
        for (int i = 0; i < pouches; i++)
        {
            // Pouches are 0.055 apart and 0.05 wide, mirrored about the middle, so the count
            // applies to each side.
            double x = 0.06 + i * 0.055;
            foreach (int s in new[] { -1, 1 })
            {
                Pouch(hips, Surface(1.04, 1, s * x, 0.022) with { Y = 1.04 }, new DVec3(0.05, 0.065, 0.04));
            }
        }
        // The hips stay on this metal paint afterwards, so a caller that adds more to them must
        // paint again.
        hips.Paint(Slots.Metal, 110);
        Cylinder(hips, new DVec3(0.16, 0.93, -0.06), new DVec3(0.16, 1.04, -0.06), 0.042, 0.042, 8);
    }

    /// <summary>Plate carrier: front and back plates, magazine pouches, cummerbund and shoulder straps.</summary>
    public static void PlateCarrier(BodyParts p, byte slot, byte pouchSlot)
    {
        foreach (int s in new[] { -1, 1 })
        {
            var c = Surface(1.31, s, 0, 0.03);
            // The box is 0.06 thick and centred 0.03 off the body, so its inner face meets the
            // surface and its outer face stands 0.06 out. The pouches use larger offsets to clear
            // it.
            Box(p["Spine_03"].Paint(slot), c, new DVec3(0.3, 0.3, 0.06), 0.014);
            Box(p["Spine_03"].Paint(slot, 116), new DVec3(0.15 * 0, 1.5, s * 0.07), new DVec3(0.3, 0.04, 0.05), 0.01);
        }
        Shell(p, 1.15, 1.3, 0.028, slot, 116, 1.0);
        var chest = p["Spine_02"];
        for (int i = -1; i <= 1; i++)
        {
            // This has to be inside the loop: each pass ends with dark paint for the magazine, and
            // the next pouch would inherit it.
            chest.Paint(pouchSlot);
            Pouch(chest, Surface(1.24, 1, i * 0.085, 0.075) with { Y = 1.24 }, new DVec3(0.07, 0.1, 0.04));
            chest.Paint(Slots.Dark);
            Box(chest, Surface(1.3, 1, i * 0.085, 0.08) with { Y = 1.3 }, new DVec3(0.05, 0.03, 0.02), 0.004);
        }
        Box(p["Spine_03"].Paint(Slots.Accent), Surface(1.42, 1, 0.09, 0.062) with { Y = 1.42 }, new DVec3(0.07, 0.045, 0.01), 0.003);
    }

    /// <summary>Hood lying on the back of the neck.</summary>
    public static void HoodDown(BodyParts p, byte slot)
    {
        var b = p["Spine_03"];
        b.Paint(slot, 112);
        // The rings shrink and shift back as they rise, from z -0.04 to -0.06, so the cloth
        // gathers behind the neck.
        Loft(b, [RingY(1.48, 0.14, 0.1, 8, -0.04, 0, 22.5), RingY(1.55, 0.12, 0.085, 8, -0.05, 0, 22.5), RingY(1.58, 0.08, 0.06, 8, -0.06, 0, 22.5)]);
    }

    /// <summary>Cloth over the lower face up to the nose.</summary>
    public static void FaceScarf(BodyParts p, byte slot)
    {
        var h = p["Head"];
        h.Paint(slot);
        Loft(h, [RingY(1.57, 0.06, 0.06, 8, 0.05, 0, 22.5), HeadKit.Tilted(1.62, 0.086, 0.096, 0.03, 0.0), HeadKit.Tilted(1.665, 0.096, 0.108, 0.012, 0.03)]);
        h.Paint(slot, 112);
        // Lofting a triangle to a single point closes the hanging corner of the scarf in a tip at
        // 1.53.
        Loft(h, [[new DVec3(-0.05, 1.6, 0.1), new DVec3(0.05, 1.6, 0.1), new DVec3(0, 1.6, 0.125)], [new DVec3(0, 1.53, 0.11)]]);
    }

    /// <summary>Dark glasses across the eyes.</summary>
    public static void Sunglasses(BodyParts p)
    {
        var h = p["Head"];
        h.Paint(Slots.Dark, 60);
        Box(h, new DVec3(0, 1.688, 0.108), new DVec3(0.105, 0.026, 0.012), 0.004);
        foreach (int s in new[] { -1, 1 })
        {
            // The arms run from z -0.005 to 0.105 and so just reach into the lens bar, whose back
            // is at 0.102.
            Box(h, new DVec3(s * 0.095, 1.69, 0.05), new DVec3(0.008, 0.008, 0.11));
        }
    }

    /// <summary>Long coat skirts flaring below the belt.</summary>
    public static void CoatTails(BodyParts p, byte slot, double bottom = 0.7)
    {
        var hips = p["Hips"];
        hips.Paint(slot);
        // The top ring is left uncapped, with the belt band drawn over its edge. The rings run
        // downwards, so the bottom should stay below 0.9.
        Loft(hips, [BodyKit.R(1.08, 0.168, 0.118), BodyKit.R(0.9, 0.2, 0.15), BodyKit.R(bottom, 0.23, 0.18)], capStart: false);
        hips.Paint(Slots.Leather, 110);
        Band(hips, 1.04, 1.085, 0.175, 0.125, 0, 0, 8);
    }

    /// <summary>Wounds and blood for the undead: dark patches and bared ribs.</summary>
    public static void Wounds(BodyParts p, int variant)
    {
        var chest = p["Spine_03"];
        chest.Paint(Slots.Trim);
        // The variant slides the chest wound from x -0.06 to 0 as it goes from 0 to 2, and the
        // belly wound from 0.05 to 0.01, so the skins do not match.
        Box(chest, Surface(1.38, 1, -0.06 + variant * 0.03, 0.002) with { Y = 1.38 }, new DVec3(0.1, 0.08, 0.012), 0.004);
        chest.Paint(Slots.Light, 140);
        for (int i = 0; i < 3; i++)
        {
            // The ribs use the same x as the patch and stay within its height of 1.34 to 1.42.
            // Their offset of 0.008 against 0.002 makes them stand out in front of it.
            Box(chest, Surface(1.35 + i * 0.025, 1, -0.06 + variant * 0.03, 0.008) with { Y = 1.35 + i * 0.025 }, new DVec3(0.07, 0.008, 0.01));
        }
        var belly = p["Spine_01"];
        belly.Paint(Slots.Trim, 110);
        Box(belly, Surface(1.14, 1, 0.05 - variant * 0.02, 0.004) with { Y = 1.14 }, new DVec3(0.07, 0.05, 0.01), 0.003);
        p.Both("Elbow_R", b =>
        {
            b.Paint(Slots.Trim, 120);
            Loft(b, [RingX(0.55, 0.046, 0.05, 8, 1.46, 0, 22.5), RingX(0.58, 0.046, 0.05, 8, 1.46, 0, 22.5)]);
        });
    }
}
