using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The undertaker's coffin, modelled board by board: a tapered six-sided shell (a floor slab and six walls of two
/// strakes each, mitred at the corners, lined inside, a dark rim round the top and brass grips on the long sides)
/// under a lid of three panelled boards. The shell and the lid are each the union of their boards, so the boards
/// that replace them at the first hit sit exactly where the intact coffin showed them. Long axis X, head at +X,
/// base at y = 0; the lid is modelled lying on the shell, in the coffin's own space.
/// </summary>
internal static class CoffinPatterns
{
    public const string Prop = "coffin", Shell = "coffin_shell", Lid = "coffin_lid";

    /// <summary>Height of the floor slab; the walls stand on it.</summary>
    public const double FloorTop = 0.03;

    /// <summary>Height of the shell's top (the rim); the lid lies on it.</summary>
    public const double ShellTop = 0.445;

    private const double WallThickness = 0.022, StrakeJoin = 0.235, RimProud = 0.012, RimDepth = 0.02;
    private const double LidOverhang = 0.015, LidThickness = 0.035, LidJoint = 0.1, PanelInset = 0.035, PanelRaise = 0.009;

    /// <summary>Dark stained walnut (variant 0) and plain pine (variant 1), both with an ivory lining and brass grips.</summary>
    public static readonly string[][] Palettes =
    [
        PropPalette.Of(wood: "#6a4630", woodDark: "#3f2a1d", metal: "#a8884e", plaster: "#e4dccb"),
        PropPalette.Of(wood: "#b58d5f", woodDark: "#7e5f3e", metal: "#9c8a5c", plaster: "#e8e1cf"),
    ];

    /// <summary>
    /// The outer outline seen from above, going round once: narrow at the head (+X), widest at the shoulders,
    /// narrowest at the foot.
    /// </summary>
    public static readonly (double X, double Z)[] Outline =
    [
        (0.93, -0.21), (0.93, 0.21), (0.47, 0.31), (-0.93, 0.17), (-0.93, -0.17), (0.47, -0.31),
    ];

    /// <summary>The shell's boards in prop space: floor first, then each wall's lower and upper strake.</summary>
    public static IReadOnlyList<MeshBuilder> ShellBoards()
    {
        var boards = new List<MeshBuilder>();
        var outer = Outline;
        var inner = Inset(outer, WallThickness);
        var rimOuter = Inset(outer, -RimProud);

        var floor = new MeshBuilder();
        Extrude(floor, outer, 0, FloorTop, top: Plaster, bottom: RawWood, side: _ => WoodDark, topShade: 150);
        boards.Add(floor);

        int n = outer.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            (double X, double Z)[] strake = [outer[i], outer[j], inner[j], inner[i]];
            // Sides of the strake's footprint in order: outer face, mitre, lining, mitre.
            byte Side(int e) => e switch { 0 => Wood, 2 => Plaster, _ => RawWood };
            var lower = new MeshBuilder();
            Extrude(lower, strake, FloorTop, StrakeJoin, top: RawWood, bottom: RawWood, side: Side);
            boards.Add(lower);

            var upper = new MeshBuilder();
            Extrude(upper, strake, StrakeJoin, ShellTop - RimDepth, top: RawWood, bottom: RawWood, side: Side);
            // The rim: a dark moulding proud of the wall, mitred like the strakes.
            Extrude(upper, [rimOuter[i], rimOuter[j], inner[j], inner[i]], ShellTop - RimDepth, ShellTop,
                top: WoodDark, bottom: WoodDark, side: e => e == 2 ? Plaster : WoodDark, topShade: 150);
            if (IsLongSide(outer[i], outer[j]))
            {
                Grips(upper, outer[i], outer[j]);
            }
            boards.Add(upper);
        }
        return boards;
    }

    /// <summary>The lid's three boards in prop space, side by side across the coffin, each with a raised panel.</summary>
    public static IReadOnlyList<MeshBuilder> LidBoards()
    {
        var outline = Inset(Outline, -LidOverhang);
        double y0 = ShellTop, y1 = ShellTop + LidThickness;
        var boards = new List<MeshBuilder>();
        (double Low, double High)[] strips = [(-1, -LidJoint), (-LidJoint, LidJoint), (LidJoint, 1)];
        foreach (var (low, high) in strips)
        {
            var strip = ClipZ(ClipZ(outline, low, keepAbove: true), high, keepAbove: false);
            var m = new MeshBuilder();
            Extrude(m, strip, y0, y1, top: Wood, bottom: WoodDark, side: _ => RawWood, topShade: 136);
            Extrude(m, Inset(strip, PanelInset), y1, y1 + PanelRaise, top: Wood, bottom: Wood, side: _ => WoodDark, topShade: 122);
            boards.Add(m);
        }
        return boards;
    }

    /// <summary>The shell's boards as the pattern "coffin_shell" (the intact shell is their union).</summary>
    public static PatternDef ShellPattern() => Pattern(Shell, ShellBoards());

    /// <summary>The lid's boards as the pattern "coffin_lid" (the intact lid is their union, lying on the shell).</summary>
    public static PatternDef LidPattern() => Pattern(Lid, LidBoards());

    /// <summary>Both patterns of the coffin.</summary>
    public static IEnumerable<PatternDef> Patterns()
    {
        yield return ShellPattern();
        yield return LidPattern();
    }

    /// <summary>The union of <paramref name="boards"/>, in prop space.</summary>
    public static MeshBuilder Union(IEnumerable<MeshBuilder> boards)
    {
        var m = new MeshBuilder();
        foreach (var b in boards)
        {
            m.Append(b);
        }
        return m;
    }

    private static PatternDef Pattern(string name, IReadOnlyList<MeshBuilder> boards) => new(name, Prop, Palettes[0])
    {
        SourceMesh = Union(boards),
        Pieces = boards.Select(PieceShapes.Centered).ToList(),
    };

    // The two long sides run from the shoulders to the foot.
    private static bool IsLongSide((double X, double Z) a, (double X, double Z) b) => Math.Abs(a.X - b.X) > 1.0;

    // Two brass grips on a long side: a bar on two brackets, standing off the outer face at mid-height.
    private static void Grips(MeshBuilder m, (double X, double Z) a, (double X, double Z) b)
    {
        // Measured from the shoulder, so both sides carry their grips at the same places.
        if (a.X < b.X)
        {
            (a, b) = (b, a);
        }
        double dx = b.X - a.X, dz = b.Z - a.Z, length = Math.Sqrt(dx * dx + dz * dz);
        var along = new DVec3(dx / length, 0, dz / length);
        // Outward: away from the coffin's long axis.
        var outward = new DVec3(-along.Z, 0, along.X);
        var mid = new DVec3((a.X + b.X) / 2, 0, (a.Z + b.Z) / 2);
        if (DVec3.Dot(outward, new DVec3(0, 0, mid.Z)) < 0)
        {
            outward = -outward;
        }
        // The grips' frame: x along the wall, y up, z out of the wall (a right-handed turn).
        if (DVec3.Dot(DVec3.Cross(along, DVec3.UnitY), outward) < 0)
        {
            along = -along;
        }
        var turn = DQuat.FromAxes(along, DVec3.UnitY, outward);
        const double y = 0.3;
        foreach (double t in new[] { 0.3, 0.68 })
        {
            var at = new DVec3(a.X + dx * t, y, a.Z + dz * t);
            using (m.Place(at, turn))
            {
                m.Paint(Metal, 140);
                Shapes.BoxFromTo(m, new DVec3(-0.1, -0.012, 0.0), new DVec3(-0.08, 0.012, 0.035), 0.003);
                Shapes.BoxFromTo(m, new DVec3(0.08, -0.012, 0.0), new DVec3(0.1, 0.012, 0.035), 0.003);
                m.Paint(Metal, 160);
                Shapes.BoxFromTo(m, new DVec3(-0.11, -0.009, 0.032), new DVec3(0.11, 0.009, 0.048), 0.004);
            }
        }
    }

    /// <summary>
    /// A prism over the convex outline (x, z) from <paramref name="y0"/> to <paramref name="y1"/>: top and bottom
    /// caps, and one quad per outline edge painted by <paramref name="side"/> (edge i runs from point i to i + 1).
    /// </summary>
    public static void Extrude(MeshBuilder m, IReadOnlyList<(double X, double Z)> outline, double y0, double y1, byte top, byte bottom,
        Func<int, byte> side, byte topShade = 128)
    {
        int n = outline.Count;
        double cx = 0, cz = 0;
        foreach (var (x, z) in outline)
        {
            cx += x;
            cz += z;
        }
        cx /= n;
        cz /= n;
        var low = new DVec3[n];
        var high = new DVec3[n];
        for (int i = 0; i < n; i++)
        {
            low[i] = new DVec3(outline[i].X, y0, outline[i].Z);
            high[i] = new DVec3(outline[i].X, y1, outline[i].Z);
        }
        m.Paint(top, topShade);
        m.Face(high, DVec3.UnitY);
        m.Paint(bottom);
        m.Face(low, -DVec3.UnitY);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var mid = (low[i] + low[j]) * 0.5;
            m.Paint(side(i));
            m.Quad(low[i], low[j], high[j], high[i], new DVec3(mid.X - cx, 0, mid.Z - cz));
        }
    }

    /// <summary>
    /// The convex outline moved in by <paramref name="d"/> metres on every edge (out for a negative d), corners
    /// mitred: each corner where the two moved edges meet.
    /// </summary>
    public static (double X, double Z)[] Inset(IReadOnlyList<(double X, double Z)> outline, double d)
    {
        int n = outline.Count;
        double cx = outline.Average(p => p.X), cz = outline.Average(p => p.Z);
        var lines = new (double Px, double Pz, double Dx, double Dz)[n];
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            double dx = b.X - a.X, dz = b.Z - a.Z, len = Math.Sqrt(dx * dx + dz * dz);
            dx /= len;
            dz /= len;
            // The edge's normal that points inwards.
            double nx = -dz, nz = dx;
            if ((cx - a.X) * nx + (cz - a.Z) * nz < 0)
            {
                nx = -nx;
                nz = -nz;
            }
            lines[i] = (a.X + nx * d, a.Z + nz * d, dx, dz);
        }
        var result = new (double X, double Z)[n];
        for (int i = 0; i < n; i++)
        {
            var p = lines[(i + n - 1) % n];
            var q = lines[i];
            double cross = p.Dx * q.Dz - p.Dz * q.Dx;
            double t = ((q.Px - p.Px) * q.Dz - (q.Pz - p.Pz) * q.Dx) / cross;
            result[i] = (p.Px + p.Dx * t, p.Pz + p.Dz * t);
        }
        return result;
    }

    /// <summary>The part of a convex outline on one side of the line z = <paramref name="z"/>.</summary>
    public static (double X, double Z)[] ClipZ(IReadOnlyList<(double X, double Z)> outline, double z, bool keepAbove)
    {
        var kept = new List<(double X, double Z)>();
        int n = outline.Count;
        bool Inside((double X, double Z) p) => keepAbove ? p.Z >= z : p.Z <= z;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            if (Inside(a))
            {
                kept.Add(a);
            }
            if (Inside(a) != Inside(b))
            {
                double t = (z - a.Z) / (b.Z - a.Z);
                kept.Add((a.X + (b.X - a.X) * t, z));
            }
        }
        return kept.ToArray();
    }
}
