using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// What the undertaker's holds: the coffin (its shell drawn here; the lid and the boards come from its two
/// patterns), the skeleton a closed coffin shows once it is broken open, and the trestles a coffin rests on.
/// </summary>
internal static class Coffins
{
    public const string Coffin = CoffinPatterns.Prop, Skeleton = "coffin_skeleton", Trestle = "coffin_trestles";

    /// <summary>Colour variants of the coffin whose copies stand open, the lid leaning against the shell (bit per variant).</summary>
    public const int OpenVariants = 1 << 1;

    /// <summary>Height of the trestles' rails: a coffin on them stands this high.</summary>
    public const double TrestleTop = 0.52;

    /// <summary>How far either side of the middle the two sawhorses of the trestles stand, along X.</summary>
    public const double TrestleSpread = 0.6;

    public static IEnumerable<PropDef> All()
    {
        yield return CoffinProp();
        yield return SkeletonProp();
        yield return TrestleProp();
    }

    /// <summary>
    /// The coffin: its mesh is the intact shell; a placed copy gets its hull, its lid and its boards from the
    /// receiver ("coffin_shell", "coffin_lid"). It has no boxes: the hulls block and take the hits. Variant 0
    /// (walnut) stands closed over a skeleton, variant 1 (pine) open.
    /// </summary>
    private static PropDef CoffinProp() =>
        new PropDef(Coffin, "coffin", CoffinPatterns.Union(CoffinPatterns.ShellBoards()), [], CoffinPatterns.Palettes)
        {
            Material = "Wood",
            Footprint = 1.0,
            BaseRadius = 0.3,
            Receiver = new PropReceiverDef("coffin", CoffinPatterns.Shell)
            {
                Health = 70,
                LidPattern = CoffinPatterns.Lid,
                Skeleton = Skeleton,
                OpenVariants = OpenVariants,
            },
        };

    /// <summary>
    /// A skeleton lying on its back along +X (skull at the head end), its lowest bone on y = 0 and its middle at
    /// x = 0, to fit the coffin's inside. Four boxes give it a shape to tumble with; it has no body of its own.
    /// </summary>
    private static PropDef SkeletonProp()
    {
        var m = new MeshBuilder();
        Skull(m, new DVec3(0.715, 0, 0));
        Torso(m);
        Pelvis(m, 0.07);
        for (int side = -1; side <= 1; side += 2)
        {
            Arm(m, side);
            Leg(m, side);
        }
        PropBox[] colliders =
        [
            new(new DVec3(0.72, 0.08, 0), new DVec3(0.2, 0.16, 0.15)),
            new(new DVec3(0.37, 0.065, 0), new DVec3(0.42, 0.13, 0.4)),
            new(new DVec3(0.06, 0.045, 0), new DVec3(0.2, 0.09, 0.26)),
            new(new DVec3(-0.44, 0.03, 0), new DVec3(0.78, 0.06, 0.22)),
        ];
        var palette = PropPalette.Of(trim: "#e7dec6", dark: "#3b342b", stone: "#cfc4a6");
        return new PropDef(Skeleton, "coffin", m, colliders, [palette]) { Material = "Stone", Footprint = 0.9, BaseRadius = 0.2 };
    }

    /// <summary>
    /// A pair of sawhorses <see cref="TrestleSpread"/> either side of the middle along X, each a beam across (along
    /// Z) on four splayed legs with a brace, joined by two rails along the top that a coffin rests on. The rails'
    /// box runs the whole length, so whatever stands on them stands on something under its middle too.
    /// </summary>
    private static PropDef TrestleProp()
    {
        var p = new PropBuilder();
        const double beam = 0.06, halfLength = 0.34, legX = 0.19, rail = 0.035;
        double top = TrestleTop, beamTop = top - rail;
        foreach (int end in new[] { -1, 1 })
        {
            double cx = end * TrestleSpread;
            p.Solid(Wood, new DVec3(cx - 0.045, beamTop - beam, -halfLength), new DVec3(cx + 0.045, beamTop, halfLength), 0.008);
            // Each leg leans out in x from under the beam to the floor, a little out in z as well.
            foreach (int sx in new[] { -1, 1 })
            {
                foreach (int sz in new[] { -1, 1 })
                {
                    var foot = new DVec3(cx + sx * legX, 0, sz * (halfLength - 0.02));
                    var head = new DVec3(cx + sx * 0.03, beamTop - beam, sz * (halfLength - 0.06));
                    var axis = head - foot;
                    double length = axis.Length;
                    var up = axis / length;
                    var across = DVec3.Cross(up, DVec3.UnitZ).Normalized();
                    var front = DVec3.Cross(across, up);
                    p.Mesh.Paint(WoodDark);
                    using (p.Mesh.Place((foot + head) * 0.5, DQuat.FromAxes(across, up, front)))
                    {
                        Shapes.Box(p.Mesh, DVec3.Zero, new DVec3(0.045, length, 0.035), 0.006);
                    }
                }
                // The brace between a pair of legs, a third of the way down.
                double y = (beamTop - beam) * 0.65;
                double x = cx + sx * (0.03 + (legX - 0.03) * 0.35);
                p.Detail(WoodDark, new DVec3(x - 0.012, y - 0.03, -halfLength + 0.05), new DVec3(x + 0.012, y + 0.03, halfLength - 0.05), 0.005);
            }
            p.Blocker(new DVec3(cx - legX - 0.02, 0, -halfLength), new DVec3(cx + legX + 0.02, beamTop - beam, halfLength));
        }
        // The rails the coffin lies on, from one sawhorse to the other and a hand past each.
        double reach = TrestleSpread + 0.12;
        foreach (int sz in new[] { -1, 1 })
        {
            p.Detail(Wood, new DVec3(-reach, beamTop, sz * 0.2 - 0.03), new DVec3(reach, top, sz * 0.2 + 0.03), 0.006, 140);
        }
        p.Blocker(new DVec3(-reach, beamTop, -0.23), new DVec3(reach, top, 0.23));
        var palette = PropPalette.Of(wood: "#7d5f40", woodDark: "#5f4630");
        return p.Build(Trestle, "furniture", palette) with { Material = "Wood", Footprint = 0.9 };
    }

    private static void Skull(MeshBuilder m, DVec3 at)
    {
        m.Paint(Trim, 136);
        Shapes.Ellipsoid(m, at + new DVec3(0.02, 0.085, 0), new DVec3(0.1, 0.075, 0.072), 10, 6);
        // Face and jaw toward the head end's top: the skull lies face up.
        m.Paint(Trim, 122);
        Shapes.BoxFromTo(m, at + new DVec3(-0.075, 0.03, -0.045), at + new DVec3(-0.02, 0.09, 0.045), 0.012);
        m.Paint(Dark);
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.BoxFromTo(m, at + new DVec3(-0.02, 0.14, side * 0.035 - 0.016), at + new DVec3(0.015, 0.156, side * 0.035 + 0.016), 0.004);
        }
        Shapes.BoxFromTo(m, at + new DVec3(-0.045, 0.13, -0.01), at + new DVec3(-0.022, 0.15, 0.01));
        m.Paint(Trim, 150);
        Shapes.BoxFromTo(m, at + new DVec3(-0.07, 0.098, -0.04), at + new DVec3(-0.055, 0.112, 0.04), 0.003);
    }

    private static void Torso(MeshBuilder m)
    {
        // The spine: a row of vertebrae from the neck to the pelvis.
        m.Paint(Trim, 118);
        for (double x = 0.6; x > 0.1; x -= 0.043)
        {
            Shapes.BoxFromTo(m, new DVec3(x - 0.016, 0.0, -0.022), new DVec3(x + 0.016, 0.035, 0.022), 0.006);
        }
        // Ribs: arches over the spine, shorter towards the waist.
        m.Paint(Trim, 134);
        for (int i = 0; i < 6; i++)
        {
            double x = 0.53 - i * 0.055;
            double swell = DetMath.SinDeg(180.0 * (i + 1) / 7.0);
            double half = 0.12 + 0.05 * swell;
            double rise = 0.1 + 0.02 * swell;
            DVec3? last = null;
            for (int k = 0; k <= 8; k++)
            {
                double a = 180.0 * k / 8.0;
                var p = new DVec3(x - 0.025 * DetMath.SinDeg(a), 0.02 + rise * DetMath.SinDeg(a), -half * DetMath.CosDeg(a));
                if (last is { } q)
                {
                    Shapes.Cylinder(m, q, p, 0.009, 0.009, 5);
                }
                last = p;
            }
        }
        // Breastbone, collarbones.
        m.Paint(Trim, 146);
        Shapes.BoxFromTo(m, new DVec3(0.3, 0.115, -0.018), new DVec3(0.55, 0.132, 0.018), 0.006);
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.Cylinder(m, new DVec3(0.57, 0.1, side * 0.02), new DVec3(0.55, 0.085, side * 0.17), 0.01, 0.009, 5);
        }
    }

    private static void Pelvis(MeshBuilder m, double x)
    {
        m.Paint(Trim, 128);
        foreach (int side in new[] { -1, 1 })
        {
            Shapes.Ellipsoid(m, new DVec3(x + 0.02, 0.045, side * 0.075), new DVec3(0.07, 0.04, 0.06), 8, 4);
        }
        Shapes.BoxFromTo(m, new DVec3(x - 0.05, 0.01, -0.03), new DVec3(x + 0.06, 0.06, 0.03), 0.01);
    }

    private static void Arm(MeshBuilder m, int side)
    {
        m.Paint(Trim, 130);
        var shoulder = new DVec3(0.54, 0.06, side * 0.18);
        var elbow = new DVec3(0.25, 0.04, side * 0.2);
        var wrist = new DVec3(0.04, 0.04, side * 0.13);
        Bone(m, shoulder, elbow, 0.016);
        Bone(m, elbow, wrist, 0.012);
        // The hand, folded towards the pelvis.
        m.Paint(Trim, 120);
        Shapes.BoxFromTo(m, wrist + new DVec3(-0.08, -0.012, -0.03), wrist + new DVec3(0.0, 0.012, 0.03), 0.006);
    }

    private static void Leg(MeshBuilder m, int side)
    {
        m.Paint(Trim, 132);
        var hip = new DVec3(0.02, 0.04, side * 0.085);
        var knee = new DVec3(-0.41, 0.035, side * 0.075);
        var ankle = new DVec3(-0.78, 0.03, side * 0.07);
        Bone(m, hip, knee, 0.02);
        Bone(m, knee, ankle, 0.016);
        m.Paint(Trim, 150);
        Shapes.Ellipsoid(m, knee + new DVec3(0.01, 0.012, 0), new DVec3(0.025, 0.02, 0.022), 6, 3);
        // The foot, toes pointing up as it lies.
        m.Paint(Trim, 120);
        Shapes.BoxFromTo(m, ankle + new DVec3(-0.07, -0.03, -0.035), ankle + new DVec3(-0.02, 0.08, 0.035), 0.01);
    }

    // A long bone: a shaft with a knob at each end.
    private static void Bone(MeshBuilder m, DVec3 a, DVec3 b, double r)
    {
        Shapes.Cylinder(m, a, b, r, r * 0.85, 6);
        Shapes.Ellipsoid(m, a, new DVec3(r * 1.6, r * 1.4, r * 1.6), 6, 3);
        Shapes.Ellipsoid(m, b, new DVec3(r * 1.5, r * 1.3, r * 1.5), 6, 3);
    }
}
