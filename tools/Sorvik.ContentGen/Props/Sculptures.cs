using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Statues and carvings that come apart section by section: a marble orator on a granite plinth and a bear carved
/// from a log. Each is modelled as its sections in the prop's space; the prop draws them all as one mesh and the
/// fragment pattern keeps them apart, so the opened sculpture looks exactly like the whole one. Sections that bear
/// on each other overlap a little, which is how the game finds what holds what.
/// </summary>
internal static class Sculptures
{
    public const string Statue = "statue", Bear = "bear_carved";

    /// <summary>Mass of the stone statue with its plinth, and of the wooden bear, kilograms.</summary>
    public const double StatueMass = 420, BearMass = 60;

    // Height of the plinth's top, where the figure stands.
    private const double PlinthTop = 0.92;

    public static IEnumerable<PropDef> All() => [StatueProp(), BearProp()];

    /// <summary>One section of a sculpture as modelled in the prop's space.</summary>
    public sealed record Section(string Name, MeshBuilder Mesh);

    /// <summary>The statue's sections: plinth, the two legs, torso, head and the two arms, in that order.</summary>
    public static IReadOnlyList<Section> StatueSections()
    {
        const double y0 = PlinthTop;
        var plinth = new MeshBuilder();
        plinth.Paint(Stone, 112);
        Shapes.BoxFromTo(plinth, new DVec3(-0.6, 0, -0.6), new DVec3(0.6, 0.18, 0.6), 0.025);
        plinth.Paint(Stone, 134);
        Shapes.BoxFromTo(plinth, new DVec3(-0.45, 0.18, -0.45), new DVec3(0.45, 0.8, 0.45), 0.015);
        plinth.Paint(Stone, 122);
        Shapes.BoxFromTo(plinth, new DVec3(-0.53, 0.8, -0.53), new DVec3(0.53, y0, 0.53), 0.025);
        // A bronze plaque on the front face.
        plinth.Paint(Metal, 118);
        Shapes.BoxFromTo(plinth, new DVec3(-0.24, 0.38, 0.45), new DVec3(0.24, 0.6, 0.47), 0.005);

        MeshBuilder Leg(double x, double bend)
        {
            var m = new MeshBuilder();
            m.Paint(Trim, 140);
            // The foot stands on the plinth, the top of the thigh reaches up under the tunic.
            Shapes.BoxFromTo(m, new DVec3(x - 0.055, y0, -0.07), new DVec3(x + 0.055, y0 + 0.075, 0.16), 0.015);
            Limb(m, 8, (new DVec3(x, y0 + 0.05, -0.02), 0.05), (new DVec3(x, y0 + 0.12, -0.01), 0.046), (new DVec3(x, y0 + 0.3, -0.02 + bend * 0.3), 0.062),
                (new DVec3(x, y0 + 0.48, bend), 0.056), (new DVec3(x * 0.95, y0 + 0.68, bend * 0.4), 0.078), (new DVec3(x * 0.85, y0 + 0.88, 0), 0.085));
            return m;
        }

        var torso = new MeshBuilder();
        torso.Paint(Trim, 146);
        var body = new List<DVec3[]>
        {
            Shapes.RingY(y0 + 0.6, 0.215, 0.16, 12, 0.01, 0, 15),
            Shapes.RingY(y0 + 0.75, 0.2, 0.14, 12, 0.005, 0, 15),
            Shapes.RingY(y0 + 0.9, 0.18, 0.125, 12, 0, 0, 15),
            Shapes.RingY(y0 + 1.0, 0.158, 0.11, 12, 0, 0, 15),
        };
        Shapes.Loft(torso, body, capStart: true, capEnd: false);
        // A belt, then the chest and shoulders.
        torso.Paint(Trim, 112);
        Shapes.Loft(torso, [Shapes.RingY(y0 + 1.0, 0.158, 0.11, 12, 0, 0, 15), Shapes.RingY(y0 + 1.0, 0.168, 0.12, 12, 0, 0, 15),
            Shapes.RingY(y0 + 1.05, 0.168, 0.12, 12, 0, 0, 15), Shapes.RingY(y0 + 1.05, 0.158, 0.11, 12, 0, 0, 15)], false, false);
        torso.Paint(Trim, 146);
        Shapes.Loft(torso, [Shapes.RingY(y0 + 1.05, 0.158, 0.11, 12, 0, 0, 15), Shapes.RingY(y0 + 1.2, 0.18, 0.125, 12, 0.012, 0, 15),
            Shapes.RingY(y0 + 1.34, 0.2, 0.115, 12, 0.005, 0, 15), Shapes.RingY(y0 + 1.43, 0.185, 0.095, 12, 0, 0, 15),
            Shapes.RingY(y0 + 1.48, 0.075, 0.065, 12, 0, 0, 15)], false, true);
        // A cloak falls from the left shoulder down the back.
        torso.Paint(Trim, 124);
        Shapes.Loft(torso, [
            [new DVec3(-0.2, y0 + 1.42, -0.05), new DVec3(0.05, y0 + 1.46, -0.1), new DVec3(-0.05, y0 + 1.4, -0.12)],
            [new DVec3(-0.21, y0 + 1.0, -0.09), new DVec3(0.12, y0 + 1.05, -0.13), new DVec3(-0.06, y0 + 1.02, -0.17)],
            [new DVec3(-0.22, y0 + 0.64, -0.12), new DVec3(0.16, y0 + 0.66, -0.16), new DVec3(-0.04, y0 + 0.62, -0.2)],
        ]);

        var head = new MeshBuilder();
        head.Paint(Trim, 150);
        Shapes.Cylinder(head, new DVec3(0, y0 + 1.44, 0), new DVec3(0, y0 + 1.58, 0.01), 0.052, 0.047, 8);
        Shapes.Ellipsoid(head, new DVec3(0, y0 + 1.68, 0.012), new DVec3(0.092, 0.118, 0.107), 10, 6);
        // Curled hair over the crown and the back of the head, a nose, a short beard.
        head.Paint(Trim, 118);
        Shapes.Ellipsoid(head, new DVec3(0, y0 + 1.725, -0.012), new DVec3(0.1, 0.09, 0.108), 10, 5);
        head.Paint(Trim, 138);
        Shapes.Loft(head, [[new DVec3(-0.016, y0 + 1.66, 0.104), new DVec3(0.016, y0 + 1.66, 0.104), new DVec3(0, y0 + 1.71, 0.108)],
            [new DVec3(0, y0 + 1.665, 0.135)]]);
        head.Paint(Trim, 120);
        Shapes.Ellipsoid(head, new DVec3(0, y0 + 1.6, 0.06), new DVec3(0.07, 0.05, 0.06), 8, 4);

        var leftArm = new MeshBuilder();
        leftArm.Paint(Trim, 142);
        Shapes.Ellipsoid(leftArm, new DVec3(-0.19, y0 + 1.39, 0), new DVec3(0.068, 0.06, 0.062), 8, 4);
        Limb(leftArm, 8, (new DVec3(-0.19, y0 + 1.39, 0), 0.058), (new DVec3(-0.235, y0 + 1.12, -0.01), 0.046),
            (new DVec3(-0.25, y0 + 0.9, 0.04), 0.036));
        Shapes.Ellipsoid(leftArm, new DVec3(-0.252, y0 + 0.84, 0.045), new DVec3(0.028, 0.06, 0.042), 8, 4);
        // A scroll in the hanging hand.
        leftArm.Paint(Trim, 160);
        Shapes.Cylinder(leftArm, new DVec3(-0.25, y0 + 0.84, -0.04), new DVec3(-0.25, y0 + 0.84, 0.14), 0.026, 0.026, 8);

        var rightArm = new MeshBuilder();
        rightArm.Paint(Trim, 142);
        Shapes.Ellipsoid(rightArm, new DVec3(0.19, y0 + 1.39, 0), new DVec3(0.068, 0.06, 0.062), 8, 4);
        Limb(rightArm, 8, (new DVec3(0.19, y0 + 1.39, 0), 0.058), (new DVec3(0.265, y0 + 1.44, 0.23), 0.046),
            (new DVec3(0.3, y0 + 1.55, 0.44), 0.036));
        Shapes.Ellipsoid(rightArm, new DVec3(0.305, y0 + 1.565, 0.5), new DVec3(0.034, 0.03, 0.06), 8, 4);
        // The pointing finger.
        Shapes.Cylinder(rightArm, new DVec3(0.305, y0 + 1.57, 0.53), new DVec3(0.31, y0 + 1.585, 0.62), 0.011, 0.008, 6);

        return
        [
            new("plinth", plinth),
            new("left leg", Leg(-0.1, 0.05)),
            new("right leg", Leg(0.1, 0)),
            new("torso", torso),
            new("head", head),
            new("left arm", leftArm),
            new("right arm", rightArm),
        ];
    }

    /// <summary>The bear's sections: the stump it is carved on, its hind legs, body, head and front legs.</summary>
    public static IReadOnlyList<Section> BearSections()
    {
        var chips = new DetRandom(0xBEA2);
        // Each ring a little uneven, as a chainsaw leaves it.
        DVec3[] Rough(double y, double rx, double rz, double cz, int sides = 10)
        {
            var ring = Shapes.RingY(y, rx, rz, sides, cz);
            var centre = new DVec3(0, y, cz);
            for (int i = 0; i < ring.Length; i++)
            {
                var out_ = ring[i] - centre;
                ring[i] = centre + new DVec3(out_.X, 0, out_.Z) * (1 + chips.Range(-0.07, 0.07));
            }
            return ring;
        }

        var stump = new MeshBuilder();
        stump.Paint(WoodDark, 120);
        var bark = new List<DVec3[]> { Rough(0, 0.37, 0.37, 0, 12), Rough(0.16, 0.35, 0.35, 0, 12), Rough(0.32, 0.34, 0.34, 0, 12) };
        Shapes.Loft(stump, bark, capStart: true, capEnd: false);
        stump.Paint(RawWood, 128);
        stump.Face(bark[^1], DVec3.UnitY);

        MeshBuilder HindLeg(double x)
        {
            var m = new MeshBuilder();
            m.Paint(Wood, 122);
            Shapes.Ellipsoid(m, new DVec3(x, 0.365, 0.07), new DVec3(0.085, 0.05, 0.125), 8, 4);
            Limb(m, 8, (new DVec3(x, 0.36, 0), 0.085), (new DVec3(x * 1.05, 0.52, -0.015), 0.092), (new DVec3(x * 1.05, 0.7, 0), 0.105));
            // Claws, burnt dark into the wood.
            m.Paint(Dark, 128);
            for (int c = -1; c <= 1; c++)
            {
                Shapes.BoxFromTo(m, new DVec3(x + c * 0.035 - 0.01, 0.325, 0.18), new DVec3(x + c * 0.035 + 0.01, 0.345, 0.205));
            }
            return m;
        }

        var body = new MeshBuilder();
        body.Paint(Wood, 132);
        Shapes.Loft(body, [Rough(0.58, 0.2, 0.18, 0), Rough(0.72, 0.26, 0.23, 0.02), Rough(0.92, 0.26, 0.235, 0.04),
            Rough(1.08, 0.22, 0.2, 0.03), Rough(1.2, 0.15, 0.14, 0.03)]);
        // A paler belly and a stub of a tail.
        body.Paint(Wood, 156);
        Shapes.Ellipsoid(body, new DVec3(0, 0.86, 0.18), new DVec3(0.17, 0.22, 0.09), 8, 4);
        body.Paint(Wood, 118);
        Shapes.Ellipsoid(body, new DVec3(0, 0.66, -0.2), new DVec3(0.05, 0.05, 0.04), 6, 3);

        var head = new MeshBuilder();
        head.Paint(Wood, 130);
        Shapes.Ellipsoid(head, new DVec3(0, 1.3, 0.04), new DVec3(0.14, 0.13, 0.14), 10, 6);
        head.Paint(Wood, 150);
        Shapes.Cylinder(head, new DVec3(0, 1.27, 0.14), new DVec3(0, 1.25, 0.28), 0.075, 0.048, 8);
        head.Paint(Wood, 118);
        foreach (double x in new[] { -0.1, 0.1 })
        {
            Shapes.Ellipsoid(head, new DVec3(x, 1.415, 0.01), new DVec3(0.048, 0.048, 0.026), 8, 4);
        }
        head.Paint(Dark, 128);
        Shapes.Ellipsoid(head, new DVec3(0, 1.257, 0.285), new DVec3(0.026, 0.02, 0.018), 6, 3);
        foreach (double x in new[] { -0.055, 0.055 })
        {
            Shapes.BoxFromTo(head, new DVec3(x - 0.014, 1.325, 0.155), new DVec3(x + 0.014, 1.345, 0.172));
        }

        MeshBuilder FrontLeg(double side, bool waving)
        {
            var m = new MeshBuilder();
            m.Paint(Wood, 126);
            var shoulder = new DVec3(side * 0.19, 1.08, 0.03);
            var (elbow, paw) = waving
                ? (new DVec3(side * 0.34, 1.17, 0.06), new DVec3(side * 0.37, 1.37, 0.07))
                : (new DVec3(side * 0.25, 0.92, 0.15), new DVec3(side * 0.16, 0.86, 0.27));
            Shapes.Ellipsoid(m, shoulder, new DVec3(0.09, 0.09, 0.085), 8, 4);
            Limb(m, 8, (shoulder, 0.08), (elbow, 0.068), (paw, 0.058));
            m.Paint(Wood, 146);
            Shapes.Ellipsoid(m, paw, new DVec3(0.066, 0.07, 0.06), 8, 4);
            m.Paint(Dark, 128);
            var tip = waving ? new DVec3(0, 0.07, 0.02) : new DVec3(0, -0.01, 0.06);
            for (int c = -1; c <= 1; c++)
            {
                var at = paw + tip + new DVec3(c * 0.028, 0, 0);
                Shapes.BoxFromTo(m, at - new DVec3(0.008, 0.008, 0.008), at + new DVec3(0.008, 0.008, 0.008));
            }
            return m;
        }

        return
        [
            new("stump", stump),
            new("left hind leg", HindLeg(-0.13)),
            new("right hind leg", HindLeg(0.13)),
            new("body", body),
            new("head", head),
            new("left front leg", FrontLeg(-1, false)),
            new("right front leg", FrontLeg(1, true)),
        ];
    }

    private static PropDef StatueProp() => new(Statue, "monument", Whole(StatueSections()), [],
        [PropPalette.Of(stone: "#8c8880", metal: "#6d5a36", trim: "#dcd6c8")])
    {
        Material = "Stone",
        Footprint = 1.0,
        BaseRadius = 0.6,
        Receiver = new PropReceiverDef("sculpture", Statue) { Mass = StatueMass },
    };

    private static PropDef BearProp() => new(Bear, "monument", Whole(BearSections()), [],
        [PropPalette.Of(wood: "#96643c", woodDark: "#5a3a24", dark: "#1f1a16")])
    {
        Material = "Wood",
        Footprint = 0.7,
        BaseRadius = 0.37,
        Receiver = new PropReceiverDef("sculpture", Bear) { Mass = BearMass },
    };

    // Every section in one mesh.
    private static MeshBuilder Whole(IReadOnlyList<Section> sections)
    {
        var whole = new MeshBuilder();
        foreach (var s in sections)
        {
            whole.Append(s.Mesh);
        }
        return whole;
    }

    /// <summary>
    /// A faceted limb through (point, radius) stations: rings square to the limb, carried along without twisting,
    /// the ends capped.
    /// </summary>
    public static void Limb(MeshBuilder m, int sides, params (DVec3 At, double Radius)[] stations)
    {
        var rings = new List<DVec3[]>(stations.Length);
        DVec3 u = default;
        for (int i = 0; i < stations.Length; i++)
        {
            var from = stations[Math.Max(0, i - 1)].At;
            var to = stations[Math.Min(stations.Length - 1, i + 1)].At;
            var along = (to - from).Normalized();
            u = i == 0 ? Shapes.Perpendiculars(along).U : (u - along * DVec3.Dot(u, along)).Normalized();
            var v = DVec3.Cross(along, u).Normalized();
            rings.Add(Shapes.Ring(stations[i].At, u, v, stations[i].Radius, stations[i].Radius, sides));
        }
        Shapes.Loft(m, rings);
    }
}
