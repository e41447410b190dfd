/*
 * Builds the body as separate meshes, one per bone, from an Outfit that sets proportions, garments
 * and colour slots. Build creates the BodyParts and hands it to one method per region, each of
 * which fetches a bone's mesh by name, calls Paint to choose the slot and then adds shapes in that
 * colour. Because Paint applies to what follows it, the order of Paint and shape calls matters.
 * Neighbouring pieces overlap by some millimetres so that joints and garment edges show no gap.
 * Arms and legs are described once, at positive x under the _R names, and go through Both.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies;

/// <summary>
/// The plain human body every style dresses: faceted octagonal lofts for torso and limbs, a carved head,
/// mitten hands and shoes, each on its bone. Sizes are metres in unit space (feet at y = 0, facing +Z).
/// </summary>
internal static class BodyKit
{
    public const int Sides = 8;
    /// <summary>
    /// Half of the 45 degree step between eight corners, which turns flats instead of corners to
    /// the front; it has to change along with Sides.
    /// </summary>
    private const double Phase = 22.5;

    public static BodyParts Build(Outfit o)
    {
        var p = new BodyParts();
        Torso(p, o);
        Neck(p, o);
        HeadKit.Head(p, o);
        Arms(p, o);
        Legs(p, o);
        return p;
    }

    /// <summary>Horizontal octagon ring, flat at front, back and sides.</summary>
    public static DVec3[] R(double y, double rx, double rz, double cz = 0, double cx = 0) => RingY(y, rx, rz, Sides, cz, cx, Phase);

    /// <summary>
    /// Build multiplies only the x radii, so it widens the torso without deepening it, while Belly
    /// is added in metres to both radii. Its weight grows from 0 at the hip base to 1.1 at y =
    /// 1.145 and is back to 0 at the chest. With Build 1 and Belly 0.1, the fullest ring measures
    /// 0.261 by 0.218.
    /// </summary>
    private static void Torso(BodyParts p, Outfit o)
    {
        double w = o.Build;
        double belly = o.Belly;
        var hips = p["Hips"].Paint(o.BottomSlot);
        Loft(hips, [R(0.855, 0.12 * w, 0.092), R(0.92, 0.163 * w, 0.108), R(1.00, (0.168 + belly * 0.5) * w, 0.114 + belly * 0.5), R(1.085, (0.155 + belly) * w, 0.106 + belly)]);
        var abdomen = p["Spine_01"].Paint(o.TopSlot);
        Loft(abdomen, [R(1.07, (0.154 + belly) * w, 0.105 + belly), R(1.145, (0.151 + belly * 1.1) * w, 0.108 + belly * 1.1, 0.004), R(1.215, (0.152 + belly * 0.6) * w, 0.106 + belly * 0.6, 0.005)]);
        var chest = p["Spine_02"].Paint(o.TopSlot);
        // The first ring repeats the radii of the abdomen's last one but lies 15 mm lower, so the
        // two bones' meshes overlap without a step.
        Loft(chest, [R(1.20, (0.152 + belly * 0.6) * w, 0.106 + belly * 0.6, 0.005), R(1.345, 0.171 * w, 0.119, 0.012)]);
        var upper = p["Spine_03"].Paint(o.TopSlot);
        Loft(upper, [R(1.33, 0.171 * w, 0.119, 0.012), R(1.42, 0.186 * w, 0.123, 0.006), R(1.485, 0.172 * w, 0.107, -0.004), R(1.53, 0.085 * w, 0.07, -0.004)]);
        if (o.Belt)
        {
            hips.Paint(Slots.Leather, 120);
            // The belt's radii are slightly larger than the hips' at the same height, 6 mm wider
            // at the top edge for Build 1, so it lies over the cloth; belly is added in full to
            // stay outside it.
            Loft(hips, [R(1.035, (0.164 + belly) * w, 0.113 + belly), R(1.085, (0.161 + belly) * w, 0.111 + belly)]);
            hips.Paint(Slots.Trim, 140);
            Box(hips, new DVec3(0, 1.06, 0.113 + belly + 0.004), new DVec3(0.05, 0.04, 0.012), 0.004);
        }
        if (o.Legwear == Legwear.Skirt || o.Legwear == Legwear.Robe)
        {
            hips.Paint(o.BottomSlot);
            // Height of the hem above the ground: a skirt ends above the knee joint, a robe near
            // the ankles.
            double bottom = o.Legwear == Legwear.Skirt ? 0.55 : 0.2;
            Loft(hips, [R(1.00, 0.172 * w, 0.118), R(0.86, 0.215 * w, 0.155), R(bottom, 0.26 * w, 0.2)]);
        }
    }

    private static void Neck(BodyParts p, Outfit o)
    {
        // A face cover also colours the neck; without one the neck is skin.
        var neck = p["Neck"].Paint(o.FaceCover ?? Slots.Skin);
        Loft(neck, [R(1.495, 0.05, 0.05, -0.005), R(1.625, 0.046, 0.048, 0.0)]);
    }

    private static void Arms(BodyParts p, Outfit o)
    {
        double w = o.Build;
        // Short sleeves colour the upper arm as cloth and leave the forearm skin, long ones cover
        // both and none bares both.
        byte upperSlot = o.Sleeves == Sleeves.None ? Slots.Skin : o.TopSlot;
        byte lowerSlot = o.Sleeves == Sleeves.Long ? o.TopSlot : Slots.Skin;
        byte handSlot = o.Gloves ?? Slots.Skin;
        p.Both("Clavicle_R", b =>
        {
            b.Paint(upperSlot);
            Ellipsoid(b, new DVec3(0.165 * w, 1.452, 0), new DVec3(0.072, 0.066, 0.07), Sides, 4);
        });
        p.Both("Shoulder_R", b =>
        {
            b.Paint(upperSlot);
            if (o.Sleeves == Sleeves.Short)
            {
                // The sleeve runs 1 cm past the start of the skin piece and is wider there, 0.058
                // against 0.054, so its edge stands out from the arm.
                Loft(b, [RingX(0.17, 0.064, 0.064, Sides, 1.46, 0, Phase), RingX(0.33, 0.058, 0.059, Sides, 1.46, 0, Phase)]);
                b.Paint(Slots.Skin);
                Loft(b, [RingX(0.32, 0.054, 0.055, Sides, 1.46, 0, Phase), RingX(0.475, 0.046, 0.048, Sides, 1.46, 0, Phase)]);
            }
            else
            {
                Loft(b, [RingX(0.17, 0.063, 0.063, Sides, 1.46, 0, Phase), RingX(0.32, 0.056, 0.057, Sides, 1.46, 0, Phase), RingX(0.48, 0.047, 0.049, Sides, 1.46, 0, Phase)]);
            }
        });
        p.Both("Elbow_R", b =>
        {
            b.Paint(lowerSlot);
            // Starts inside the upper arm, which ends at 0.475 or 0.48, to keep the elbow closed.
            Loft(b, [RingX(0.462, 0.047, 0.049, Sides, 1.46, 0, Phase), RingX(0.6, 0.043, 0.047, Sides, 1.46, 0, Phase), RingX(0.725, 0.032, 0.04, Sides, 1.46, 0, Phase)]);
            if (o.Sleeves == Sleeves.Long)
            {
                b.Paint(lowerSlot, 112);
                Loft(b, [RingX(0.68, 0.037, 0.045, Sides, 1.46, 0, Phase), RingX(0.715, 0.036, 0.044, Sides, 1.46, 0, Phase)]);
            }
        });
        p.Both("Hand_R", b =>
        {
            b.Paint(handSlot);
            Box(b, new DVec3(0.765, 1.458, 0.0), new DVec3(0.09, 0.034, 0.084), 0.009);
            b.Paint(handSlot, 122);
            Box(b, new DVec3(0.84, 1.454, -0.002), new DVec3(0.078, 0.026, 0.078), 0.007);
        });
        p.Both("Thumb_01_R", b =>
        {
            b.Paint(handSlot, 122);
            Cylinder(b, new DVec3(0.74, 1.45, 0.03), new DVec3(0.8, 1.444, 0.076), 0.015, 0.012, 6);
        });
    }

    private static void Legs(BodyParts p, Outfit o)
    {
        // A robe is left out on purpose of the test's effect: its calves take the bottom colour
        // like trousers.
        bool bareCalf = o.Legwear is Legwear.Shorts or Legwear.Skirt;
        p.Both("UpperLeg_R", b =>
        {
            // Under a skirt the thigh takes the skirt's colour, so a stride never shows through it.
            b.Paint(o.BottomSlot);
            if (o.Legwear == Legwear.Shorts)
            {
                Loft(b, [R(0.95, 0.09, 0.096, 0.004, 0.1), R(0.72, 0.081, 0.085, 0.008, 0.1)]);
                b.Paint(Slots.Skin);
                Loft(b, [R(0.73, 0.074, 0.078, 0.008, 0.1), R(0.52, 0.06, 0.065, 0.012, 0.1)]);
            }
            else
            {
                Loft(b, [R(0.95, 0.088, 0.095, 0.004, 0.1), R(0.74, 0.078, 0.082, 0.008, 0.1), R(0.52, 0.06, 0.065, 0.012, 0.1)]);
            }
        });
        p.Both("LowerLeg_R", b =>
        {
            byte calfSlot = bareCalf ? Slots.Skin : o.BottomSlot;
            bool boots = o.Footwear is Footwear.Boots or Footwear.Sabatons;
            bool wrapped = o.Legwear == Legwear.Wrapped;
            b.Paint(calfSlot);
            // The calf stops higher under boots or wraps, at 0.3, because their shaft starts at
            // 0.34 and covers the end; otherwise the lower piece takes over from 0.26.
            Loft(b, [R(0.535, 0.06, 0.066, 0.012, 0.1), R(0.42, 0.058, 0.068, -0.004, 0.1), R(boots || wrapped ? 0.3 : 0.25, 0.05, 0.058, -0.002, 0.1)]);
            if (boots || wrapped)
            {
                // Wraps win over boots on the shin, but the foot itself still follows Footwear.
                b.Paint(wrapped ? o.WrapSlot : o.FootSlot, wrapped ? (byte)122 : (byte)128);
                Loft(b, [R(0.34, 0.056, 0.064, -0.002, 0.1), R(0.2, 0.05, 0.057, -0.003, 0.1), R(0.09, 0.046, 0.052, -0.005, 0.1)]);
                if (wrapped)
                {
                    // Two bands 15 mm high, about a millimetre proud of the wrapping so that they
                    // show.
                    b.Paint(o.WrapSlot, 108);
                    Loft(b, [R(0.26, 0.054, 0.061, -0.003, 0.1), R(0.245, 0.054, 0.061, -0.003, 0.1)]);
                    Loft(b, [R(0.17, 0.05, 0.057, -0.004, 0.1), R(0.155, 0.05, 0.057, -0.004, 0.1)]);
                }
            }
            else
            {
                b.Paint(calfSlot);
                Loft(b, [R(0.26, 0.047, 0.053, -0.002, 0.1), R(0.09, 0.04, 0.045, -0.005, 0.1)]);
            }
        });
        // The foot is split between two bones so the toe part can move on its own; the heel box
        // ends at z = 0.125 and the toe box starts at 0.115.
        p.Both("Ankle_R", b => Foot(b, o, heel: true));
        p.Both("Ball_R", b => Foot(b, o, heel: false));
    }

    private static void Foot(MeshBuilder b, Outfit o, bool heel)
    {
        // Sandals show a bare foot; their sole and ankle strap are added as separate shapes.
        byte slot = o.Footwear is Footwear.Bare or Footwear.Sandals ? Slots.Skin : o.FootSlot;
        double width = o.Footwear == Footwear.Sneakers ? 0.1 : 0.092;
        if (heel)
        {
            b.Paint(slot);
            // Centre height is half the box height, which puts the underside at y = 0; keep that
            // relation when resizing.
            Box(b, new DVec3(0.1, 0.055, 0.03), new DVec3(width, 0.11, 0.19), 0.02);
            // Bare feet and sabatons get no sole, and sandals get a thinner one below, 16 mm
            // instead of 24.
            if (o.Footwear is Footwear.Sneakers or Footwear.Shoes or Footwear.Boots)
            {
                b.Paint(o.Footwear == Footwear.Sneakers ? Slots.Light : Slots.Dark, o.Footwear == Footwear.Sneakers ? (byte)128 : (byte)96);
                Box(b, new DVec3(0.1, 0.012, 0.03), new DVec3(width + 0.008, 0.024, 0.2), 0.006);
            }
            if (o.Footwear == Footwear.Sandals)
            {
                b.Paint(Slots.Leather);
                Box(b, new DVec3(0.1, 0.008, 0.03), new DVec3(width + 0.006, 0.016, 0.2), 0.004);
                Loft(b, [R(0.07, 0.05, 0.06, -0.005, 0.1), R(0.09, 0.05, 0.06, -0.005, 0.1)]);
            }
            return;
        }
        b.Paint(slot, 124);
        Box(b, new DVec3(0.1, 0.036, 0.165), new DVec3(width - 0.004, 0.072, 0.1), 0.018);
        if (o.Footwear is Footwear.Sneakers or Footwear.Shoes or Footwear.Boots or Footwear.Sandals)
        {
            b.Paint(o.Footwear == Footwear.Sneakers ? Slots.Light : (o.Footwear == Footwear.Sandals ? Slots.Leather : Slots.Dark), o.Footwear == Footwear.Sneakers ? (byte)128 : (byte)96);
            Box(b, new DVec3(0.1, 0.011, 0.165), new DVec3(width + 0.004, 0.022, 0.105), 0.006);
        }
    }
}
