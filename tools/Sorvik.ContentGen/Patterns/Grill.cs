using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// A charcoal kettle grill: an enamelled bowl on three splayed legs with an ash tray between them, a grate with
/// charcoal on it, and a domed lid with a vent and a wooden handle. The lid is a loose board of its own (drawn
/// by itself, not by the body), so it can fly off when the grill goes up; the body bursts into torn bowl
/// sheets, its rim band, vent, handles, grate, legs, tray and the charcoal.
/// </summary>
internal static class Grill
{
    public const string Name = "grill";

    /// <summary>Index of the lid among the prop's loose boards.</summary>
    public const int LidBoard = 0;

    private const double Radius = 0.29, RimY = 0.74, Wall = 0.008, LegFoot = 0.3, LegTop = 0.2, LegTopY = 0.52, TrayY = 0.2;
    private const int Sides = 16, Sheets = 6;

    /// <summary>Black enamel and red enamel; steel fittings, a dark wooden handle.</summary>
    public static readonly string[][] Palettes =
    [
        PropPalette.Of(paint: "#262726", metal: "#8a8f94", dark: "#171615", woodDark: "#5a3f2a", stone: "#3a3734"),
        PropPalette.Of(paint: "#8c2a1f", metal: "#8a8f94", dark: "#171615", woodDark: "#5a3f2a", stone: "#3a3734"),
    ];

    // The bowl's outer face from the vent up to the rim: a sphere's lower cap, (height, radius) rows.
    private static List<(double Y, double R)> BowlProfile()
    {
        var rows = new List<(double Y, double R)>();
        foreach (double phi in new[] { 76.0, 64, 50, 36, 22, 10, 0 })
        {
            rows.Add((RimY - Radius * DetMath.SinDeg(phi), Radius * DetMath.CosDeg(phi)));
        }
        return rows;
    }

    private static readonly double[] legAngles = [90, 210, 330];

    private static DVec3 Around(double angleDeg, double radius, double y) =>
        new(radius * DetMath.CosDeg(angleDeg), y, radius * DetMath.SinDeg(angleDeg));

    /// <summary>The lid as placed on the bowl, in the prop's space: the dome, its lip, the vent and the handle.</summary>
    public static MeshBuilder LidMesh()
    {
        var m = new MeshBuilder();
        double r = Radius + 0.006, y0 = RimY + 0.004;
        var dome = new List<DVec3[]>();
        foreach (double phi in new[] { 0.0, 15, 30, 45, 60, 75 })
        {
            dome.Add(Shapes.RingY(y0 + 0.026 + r * 0.8 * DetMath.SinDeg(phi), r * DetMath.CosDeg(phi), r * DetMath.CosDeg(phi), Sides));
        }
        double top = y0 + 0.026 + r * 0.8;
        dome.Add([new DVec3(0, top, 0)]);
        // The lip that sits over the bowl's rim, then the painted dome.
        m.Paint(Metal, 112);
        Shapes.Loft(m, [Shapes.RingY(y0, r + 0.004, r + 0.004, Sides), Shapes.RingY(y0 + 0.026, r + 0.004, r + 0.004, Sides)], capStart: true, capEnd: false);
        m.Paint(Paint);
        Shapes.Loft(m, dome, capStart: false, capEnd: false);
        // The vent: a round cover on three rivets, off centre toward the back.
        m.Paint(Metal, 140);
        Shapes.Cylinder(m, new DVec3(-0.04, top - 0.012, -0.05), new DVec3(-0.04, top + 0.008, -0.05), 0.045, 0.045, 10);
        m.Paint(Metal, 96);
        Shapes.BoxFromTo(m, new DVec3(0.0, top + 0.004, -0.057), new DVec3(0.03, top + 0.014, -0.043));
        // The handle: a wooden grip across two steel brackets near the front.
        double hy = top - 0.04;
        m.Paint(Metal);
        foreach (double sx in new[] { -1.0, 1.0 })
        {
            Shapes.BoxFromTo(m, new DVec3(sx * 0.075 - 0.008, hy - 0.01, 0.1), new DVec3(sx * 0.075 + 0.008, hy + 0.05, 0.12));
        }
        m.Paint(WoodDark);
        Shapes.Cylinder(m, new DVec3(-0.1, hy + 0.055, 0.11), new DVec3(0.1, hy + 0.055, 0.11), 0.016, 0.016, 8);
        return m;
    }

    // A leg: a steel tube from under the bowl splayed out to the ground, with a dark rubber foot.
    private static MeshBuilder Leg(double angle)
    {
        var m = new MeshBuilder();
        var top = Around(angle, LegTop, LegTopY);
        var foot = Around(angle, LegFoot, 0.03);
        m.Paint(Metal, 120);
        Shapes.Cylinder(m, foot, top, 0.013, 0.013, 7);
        m.Paint(Dark);
        Shapes.Cylinder(m, Around(angle, LegFoot, 0), Around(angle, LegFoot, 0.035), 0.022, 0.018, 7);
        return m;
    }

    private static double LegRadiusAt(double y) => LegFoot + (LegTop - LegFoot) * (y - 0.03) / (LegTopY - 0.03);

    // The ash tray: a shallow steel dish hung between the legs on three struts.
    private static MeshBuilder Tray()
    {
        var m = new MeshBuilder();
        m.Paint(Metal, 104);
        Shapes.Loft(m, [Shapes.RingY(TrayY, 0.15, 0.15, Sides), Shapes.RingY(TrayY + 0.03, 0.18, 0.18, Sides)], capStart: true, capEnd: false);
        m.Paint(Metal, 132);
        double legR = LegRadiusAt(TrayY + 0.015);
        foreach (double a in legAngles)
        {
            var from = Around(a, 0.17, TrayY + 0.015);
            var to = Around(a, legR, TrayY + 0.015);
            Shapes.Cylinder(m, from, to, 0.006, 0.006, 5);
        }
        return m;
    }

    // The cooking grate: a steel ring with bars across it, resting inside the bowl.
    private static MeshBuilder Grate()
    {
        var m = new MeshBuilder();
        const double y = RimY - 0.06, r = 0.255;
        m.Paint(Metal, 150);
        Shapes.Loft(m, [Shapes.RingY(y - 0.005, r, r, Sides), Shapes.RingY(y + 0.005, r, r, Sides),
            Shapes.RingY(y + 0.005, r - 0.01, r - 0.01, Sides), Shapes.RingY(y - 0.005, r - 0.01, r - 0.01, Sides)], capStart: false, capEnd: false);
        for (int k = -5; k <= 5; k++)
        {
            double x = k * 0.042;
            double half = Math.Sqrt(Math.Max(r * r - x * x, 0)) - 0.005;
            Shapes.BoxFromTo(m, new DVec3(x - 0.003, y - 0.004, -half), new DVec3(x + 0.003, y + 0.004, half));
        }
        return m;
    }

    // A bowl handle: a wooden grip on a steel bracket just under the rim, at ±X.
    private static MeshBuilder Handle(double side)
    {
        var m = new MeshBuilder();
        double x = side * (Radius + 0.005);
        m.Paint(Metal);
        Shapes.BoxFromTo(m, new DVec3(Math.Min(x, x + side * 0.04), RimY - 0.05, -0.012), new DVec3(Math.Max(x, x + side * 0.04), RimY - 0.035, 0.012));
        m.Paint(WoodDark);
        Shapes.Cylinder(m, new DVec3(x + side * 0.05, RimY - 0.045, -0.07), new DVec3(x + side * 0.05, RimY - 0.045, 0.07), 0.015, 0.015, 8);
        return m;
    }

    // A lump of charcoal on the grate.
    private static MeshBuilder Lump(DetRandom r, int k)
    {
        var m = new MeshBuilder();
        double a = k * 95 + r.Range(0, 40), d = r.Range(0.03, 0.14);
        m.Paint(Stone, (byte)(110 + r.Below(30)));
        Shapes.Ellipsoid(m, Around(a, d, RimY - 0.035), new DVec3(r.Range(0.025, 0.035), r.Range(0.018, 0.025), r.Range(0.022, 0.032)), 6, 3);
        return m;
    }

    /// <summary>The grill's body as drawn (everything but the lid), in the prop's space.</summary>
    public static MeshBuilder BodyMesh()
    {
        var m = new MeshBuilder();
        var profile = BowlProfile();
        // The bowl: enamel outside, soot inside, closed at the bottom by the ash vent.
        var outer = profile.Select(p => Shapes.RingY(p.Y, p.R, p.R, Sides)).ToList();
        var inner = profile.AsEnumerable().Reverse().Select(p => Shapes.RingY(p.Y, p.R - Wall, p.R - Wall, Sides)).ToList();
        m.Paint(Paint);
        Shapes.Loft(m, outer, capStart: true, capEnd: false);
        m.Paint(Dark);
        Shapes.Loft(m, inner, capStart: false, capEnd: true);
        m.Append(Rim());
        m.Append(Vent());
        m.Append(Grate());
        var r = new DetRandom(SmallProps.BoardSeed(Name));
        for (int k = 0; k < 4; k++)
        {
            m.Append(Lump(r, k));
        }
        m.Append(Handle(-1));
        m.Append(Handle(1));
        foreach (double a in legAngles)
        {
            m.Append(Leg(a));
        }
        m.Append(Tray());
        return m;
    }

    // The rolled steel band round the bowl's rim.
    private static MeshBuilder Rim()
    {
        var m = new MeshBuilder();
        PieceShapes.CurvedSheet(m, [(RimY - 0.012, Radius + 0.006), (RimY + 0.004, Radius + 0.006)], 0, 359, 0.014, 24, 0, 0, Metal, Metal, Metal, 120);
        return m;
    }

    // The ash vent under the bowl.
    private static MeshBuilder Vent()
    {
        var m = new MeshBuilder();
        double y = RimY - Radius * DetMath.SinDeg(76);
        PieceShapes.Disc(m, y - 0.012, y + 0.004, Radius * DetMath.CosDeg(76) + 0.012, 10, Metal, 110);
        return m;
    }

    /// <summary>
    /// What the body bursts into: six torn bowl sheets, the rim band, the vent, the grate, four lumps of charcoal,
    /// the two handles, the three legs and the tray. The lid is not among them: it flies whole.
    /// </summary>
    public static List<PatternPieceDef> Pieces()
    {
        var pieces = new List<PatternPieceDef>();
        var profile = BowlProfile();
        ulong seed = SmallProps.BoardSeed(Name);
        for (int i = 0; i < Sheets; i++)
        {
            var m = new MeshBuilder();
            double a0 = 360.0 * i / Sheets + 7, a1 = 360.0 * (i + 1) / Sheets + 7;
            PieceShapes.CurvedSheet(m, profile, a0, a1, Wall, 3, 5, seed + (ulong)i, Paint, Dark, Metal, (byte)(120 + i % 3 * 5));
            pieces.Add(PieceShapes.Centered(m));
        }
        pieces.Add(PieceShapes.Centered(Rim()));
        pieces.Add(PieceShapes.Centered(Vent()));
        pieces.Add(PieceShapes.Centered(Grate()));
        var r = new DetRandom(seed);
        for (int k = 0; k < 4; k++)
        {
            pieces.Add(PieceShapes.Centered(Lump(r, k)));
        }
        pieces.Add(PieceShapes.Centered(Handle(-1)));
        pieces.Add(PieceShapes.Centered(Handle(1)));
        foreach (double a in legAngles)
        {
            pieces.Add(PieceShapes.Centered(Leg(a)));
        }
        pieces.Add(PieceShapes.Centered(Tray()));
        return pieces;
    }

    /// <summary>
    /// The grill as a placeable prop: the body draws, the lid is its one loose board; one box blocks the bowl and
    /// lid, one the legs. Hit hard enough it bursts and goes up at half a drum's blast, throwing the lid.
    /// </summary>
    public static PropDef Prop()
    {
        var p = new PropBuilder();
        p.Mesh.Append(BodyMesh());
        var lid = PieceShapes.Centered(LidMesh());
        double top = RimY + 0.03 + (Radius + 0.006) * 0.8 + 0.02;
        p.Blocker(new DVec3(-Radius - 0.06, LegTopY - 0.08, -Radius - 0.01), new DVec3(Radius + 0.06, top, Radius + 0.01));
        p.Blocker(new DVec3(-LegFoot + 0.02, 0, -LegFoot + 0.02), new DVec3(LegFoot - 0.02, LegTopY - 0.08, LegFoot - 0.02));
        var receiver = PropReceiverDef.Fracturable(Name) with { ExplosionScale = 0.5, SupportPieces = 0, LidBoard = LidBoard };
        return p.Build(Name, "grill", Palettes) with
        {
            Material = "Metal",
            Footprint = 0.5,
            Boards = [new PropBoardDef(lid.Center, lid.Mesh)],
            Receiver = receiver,
        };
    }

    /// <summary>The grill's pieces pattern; its source is the body as drawn, the lid being a board of its own.</summary>
    public static PatternDef Pattern(PropDef prop) =>
        new(Name, Name, prop.Palettes[0]) { SourceMesh = prop.Mesh, Pieces = Pieces() };
}
