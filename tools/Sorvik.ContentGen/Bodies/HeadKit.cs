/*
 * Builds the head of a unit body into the "Head" piece of a BodyParts, with the eyes in the pieces
 * "Eye_L" and "Eye_R". Head drives the rest: it lofts the skull, then calls Eyes and Hair, and
 * Hair ends in Beard on both of its paths. A FaceCover in the Outfit recolours skull and ears and
 * drops nose, mouth, brows, hair and beard, but the eyes are still drawn. A shape takes the colour
 * of the last Paint call on its builder, so the order of calls matters.
 */
using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Geometry.Shapes;

namespace Sorvik.ContentGen.Bodies;

/// <summary>The head: a carved octagonal skull with jaw, nose, brows and ears, the hair styles, and the eyes on their own bones.</summary>
internal static class HeadKit
{
    private const int Sides = 8;
    /// <summary>
    /// Half of the 45 degree step between eight corners, which turns a flat side rather than a
    /// corner to the front.
    /// </summary>
    private const double Phase = 22.5;

    public static void Head(BodyParts p, Outfit o)
    {
        var h = p["Head"];
        byte face = o.FaceCover ?? Slots.Skin;
        h.Paint(face);
        // The centre z shifts from 0.045 at the chin to -0.008 at the crown. From y 1.607 to 1.705
        // the front (cz + rz) stays near 0.113 while the back moves from -0.056 to -0.098, which
        // shapes the jaw.
        Loft(h, [
            RingY(1.584, 0.048, 0.045, Sides, 0.045, 0, Phase),
            RingY(1.607, 0.074, 0.084, Sides, 0.028, 0, Phase),
            RingY(1.652, 0.088, 0.1, Sides, 0.013, 0, Phase),
            RingY(1.705, 0.094, 0.106, Sides, 0.008, 0, Phase),
            RingY(1.76, 0.09, 0.102, Sides, 0.0, 0, Phase),
            RingY(1.805, 0.068, 0.08, Sides, -0.006, 0, Phase),
            RingY(1.828, 0.03, 0.036, Sides, -0.008, 0, Phase),
        ]);
        if (o.FaceCover is null)
        {
            // Nose, brow ridge and mouth give the face a readable front at any distance.
            h.Paint(Slots.Skin, 116);
            Loft(h, [
                [new DVec3(-0.014, 1.648, 0.108), new DVec3(0.014, 1.648, 0.108), new DVec3(0, 1.642, 0.132)],
                [new DVec3(-0.008, 1.69, 0.11), new DVec3(0.008, 1.69, 0.11), new DVec3(0, 1.69, 0.118)],
            ]);
            h.Paint(Slots.Skin, 104);
            Box(h, new DVec3(0, 1.618, 0.1), new DVec3(0.036, 0.008, 0.012));
            // Brows use the hair slot, so they follow the hair colour and a bald head has them
            // too.
            h.Paint(Slots.Hair, 118);
            Box(h, new DVec3(-0.037, 1.706, 0.106), new DVec3(0.038, 0.01, 0.014), 0.003);
            Box(h, new DVec3(0.037, 1.706, 0.106), new DVec3(0.038, 0.01, 0.014), 0.003);
        }
        h.Paint(face, 120);
        Box(h, new DVec3(-0.094, 1.675, 0.0), new DVec3(0.02, 0.052, 0.034), 0.006);
        Box(h, new DVec3(0.094, 1.675, 0.0), new DVec3(0.02, 0.052, 0.034), 0.006);
        Eyes(p, o);
        Hair(h, o);
    }

    private static void Eyes(BodyParts p, Outfit o)
    {
        foreach (var (bone, x) in new[] { ("Eye_L", -0.036), ("Eye_R", 0.036) })
        {
            var e = p[bone];
            e.Paint(Slots.Light, 150);
            Box(e, new DVec3(x, 1.685, 0.099), new DVec3(0.026, 0.014, 0.01), 0.002);
            e.Paint(Slots.Dark, 70);
            // The white's front face is at z 0.104 (0.099 + 0.005). The pupil reaches 0.107, so it
            // stands 0.003 proud instead of sharing that plane.
            Box(e, new DVec3(x, 1.685, 0.104), new DVec3(0.012, 0.012, 0.006));
        }
    }

    /// <summary>Ring tilted front to back: the front edge sits <paramref name="rise"/> higher than the back.</summary>
    public static DVec3[] Tilted(double y, double rx, double rz, double cz, double rise, int sides = Sides)
    {
        var ring = RingY(y, rx, rz, sides, cz, 0, Phase);
        for (int i = 0; i < ring.Length; i++)
        {
            // t is 1 at z = cz + rz and -1 at cz - rz, so rz must not be zero. With y 1.705 and
            // rise 0.07 the limits are 1.74 in front and 1.67 behind; a negative rise lowers the
            // front.
            double t = (ring[i].Z - cz) / rz;
            ring[i] = ring[i] with { Y = ring[i].Y + t * rise * 0.5 };
        }
        return ring;
    }

    private static void Hair(MeshBuilder h, Outfit o)
    {
        // A bald head can still have a beard; with a face cover, Beard returns at once and nothing
        // is added.
        if (o.Hair == HairStyle.Bald || o.FaceCover is not null)
        {
            Beard(h, o);
            return;
        }
        h.Paint(Slots.Hair);
        // Added to every half width of the cap: at y 1.705 the skull is 0.094 wide, buzzed hair
        // 0.099 and other styles 0.106.
        double lift = o.Hair == HairStyle.Buzz ? 0.004 : 0.011;
        var cap = new List<DVec3[]>
        {
            Tilted(1.705, 0.095 + lift, 0.107 + lift, 0.004, 0.07),
            RingY(1.765, 0.092 + lift, 0.104 + lift, Sides, -0.001, 0, Phase),
            RingY(1.81, 0.071 + lift, 0.083 + lift, Sides, -0.007, 0, Phase),
            RingY(1.834 + lift * 0.5, 0.032 + lift, 0.038 + lift, Sides, -0.009, 0, Phase),
        };
        Loft(h, cap, capStart: false);
        switch (o.Hair)
        {
            case HairStyle.Long:
                Loft(h, [RingY(1.70, 0.1, 0.05, Sides, -0.07, 0, Phase), RingY(1.52, 0.11, 0.05, Sides, -0.085, 0, Phase)]);
                // The side locks reach x 0.107, just past the ears at 0.104.
                Box(h, new DVec3(-0.092, 1.63, -0.02), new DVec3(0.03, 0.14, 0.1), 0.01);
                Box(h, new DVec3(0.092, 1.63, -0.02), new DVec3(0.03, 0.14, 0.1), 0.01);
                break;
            case HairStyle.TopKnot:
                // Starts below the cap's top at about 1.84, so no gap shows at its root.
                Cylinder(h, new DVec3(0, 1.825, -0.03), new DVec3(0, 1.87, -0.045), 0.022, 0.018, 6);
                break;
            case HairStyle.Ponytail:
                Cylinder(h, new DVec3(0, 1.74, -0.1), new DVec3(0, 1.56, -0.14), 0.03, 0.018, 6);
                break;
            case HairStyle.Bun:
                Ellipsoid(h, new DVec3(0, 1.75, -0.12), new DVec3(0.045, 0.045, 0.04), 6, 4);
                break;
            case HairStyle.Mohawk:
                h.Paint(Slots.Accent);
                Box(h, new DVec3(0, 1.83, -0.01), new DVec3(0.03, 0.06, 0.2), 0.008);
                h.Paint(Slots.Hair);
                break;
        }
        Beard(h, o);
    }

    private static void Beard(MeshBuilder h, Outfit o)
    {
        if (o.FaceCover is not null)
        {
            return;
        }
        h.Paint(Slots.Hair, 116);
        if (o.Beard)
        {
            Loft(h, [
                RingY(1.575, 0.05, 0.05, Sides, 0.05, 0, Phase),
                RingY(1.615, 0.082, 0.09, Sides, 0.03, 0, Phase),
                Tilted(1.655, 0.092, 0.1, 0.015, -0.06),
            ], capEnd: false);
        }
        // A beard brings the moustache with it, just above the mouth box, whose top is at 1.622.
        if (o.Moustache || o.Beard)
        {
            Box(h, new DVec3(0, 1.629, 0.104), new DVec3(0.06, 0.013, 0.016), 0.004);
        }
    }
}
