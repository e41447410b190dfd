using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Props that spill what they hold: a pallet of tied grain sacks, a rain barrel with its water showing under the
/// open top, and a wine cask lying on its cradle; with the sack and barrel blocks that say which triangles are
/// cloth and what is filled, and the checks those blocks must pass before the content is written.
/// </summary>
internal static class SoftProps
{
    public const string GrainSacks = "grain_sacks", RainBarrel = "barrel_rain", WineBarrel = "barrel_wine";

    public static IEnumerable<PropDef> All()
    {
        yield return Sacks();
        yield return Rain().Prop;
        yield return Wine().Prop;
    }

    /// <summary>The fragment patterns of the two barrels, each made for its prop.</summary>
    public static IEnumerable<PatternDef> Patterns()
    {
        yield return Rain().Pattern;
        yield return Wine().Pattern;
    }

    /// <summary>
    /// A sack block: <paramref name="contents"/>, the cloth as triangle spans of the finished mesh and the filled
    /// parts as boxes (min, max) in the prop's space.
    /// </summary>
    public static PropReceiverDef Sack(string contents, IEnumerable<(int From, int To)> cloth, IEnumerable<(DVec3 Min, DVec3 Max)> filled) =>
        new("sack", null)
        {
            Contents = contents,
            ClothRanges = cloth.SelectMany(c => new[] { c.From, c.To }).ToList(),
            // Half a millimetre of growth keeps a hit on a collider face that meets the cloth inside its region once
            // the numbers are written out.
            FilledRegions = filled.Select(b => ((b.Min + b.Max) * 0.5, (b.Max - b.Min) * 0.5 + new DVec3(Grow, Grow, Grow))).ToList(),
        };

    private const double Grow = 0.0005;

    /// <summary>Corners (min, max) of the vertices of triangles <paramref name="from"/> to <paramref name="to"/> (end excluded).</summary>
    public static (DVec3 Min, DVec3 Max) BoundsOf(MeshBuilder m, int from, int to)
    {
        var min = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = new DVec3(double.MinValue, double.MinValue, double.MinValue);
        for (int i = 3 * from; i < 3 * to; i++)
        {
            var p = m.Vertices[m.Indices[i]].Position;
            min = new DVec3(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y), Math.Min(min.Z, p.Z));
            max = new DVec3(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y), Math.Max(max.Z, p.Z));
        }
        return (min, max);
    }

    // ---- grain_sacks: four tall sacks standing on a pallet, a printed band round each, necks gathered and tied.

    private const double PalletTop = 0.13, SackFill = 0.5;

    private static PropDef Sacks()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        Pallet(m, 0.55, 0.45);
        var cloth = new List<(int, int)>();
        // The grain fills the four bodies up to their shoulders: one box over them all (the cloth test finds the sack).
        var lo = new DVec3(double.MaxValue, double.MaxValue, double.MaxValue);
        var hi = new DVec3(double.MinValue, double.MinValue, double.MinValue);
        (double X, double Z, double Lean, double Yaw, double Size)[] sacks =
            [(-0.25, -0.215, 2.5, 10, 1.0), (0.255, -0.21, -2, -25, 0.96), (-0.255, 0.215, -3, 40, 0.98), (0.25, 0.22, 3, 75, 1.03)];
        for (int i = 0; i < sacks.Length; i++)
        {
            var (x, z, lean, yaw, size) = sacks[i];
            var turn = DQuat.AxisAngle(DVec3.UnitY, yaw) * DQuat.AxisAngle(DVec3.UnitX, lean);
            using (m.Place(new DVec3(x, PalletTop, z), turn, new DVec3(size, size, size)))
            {
                int start = m.TriangleCount;
                int body = SackBody(m, (byte)(112 + i * 9 % 28));
                int neck = m.TriangleCount;
                var box = BoundsOf(m, start, body);
                cloth.Add((start, neck));
                lo = new DVec3(Math.Min(lo.X, box.Min.X), Math.Min(lo.Y, box.Min.Y), Math.Min(lo.Z, box.Min.Z));
                hi = new DVec3(Math.Max(hi.X, box.Max.X), Math.Max(hi.Y, PalletTop + SackFill * size), Math.Max(hi.Z, box.Max.Z));
                // The cord round the neck is no cloth: a shot through it lets nothing out.
                m.Paint(Dark, 110);
                Shapes.Cylinder(m, new DVec3(0, 0.635, 0), new DVec3(0, 0.665, 0), 0.058, 0.056, 9);
                int cord = m.TriangleCount;
                Tuft(m, (byte)(104 + i * 5 % 16));
                cloth.Add((cord, m.TriangleCount));
            }
        }
        p.Blocker(new DVec3(-0.55, 0, -0.45), new DVec3(0.55, PalletTop, 0.45));
        // The sacks' box is their bodies' outline, so a shot striking it meets the cloth.
        p.Blocker(new DVec3(lo.X, PalletTop, lo.Z), new DVec3(hi.X, 0.8, hi.Z));
        return p.Build(GrainSacks, "cover",
            PropPalette.Of(wood: "#9b7f57", woodDark: "#6d5638", plaster: "#a98d5f", paint: "#8a3326", dark: "#3b3024"),
            PropPalette.Of(wood: "#8f7450", woodDark: "#5f4a32", plaster: "#b7a077", paint: "#2f5275", dark: "#3b3024")) with
        {
            Material = "Fabric",
            Footprint = 0.8,
            Receiver = Sack("grain", cloth, [(lo, hi)]),
        };
    }

    // A sack's body from its flat foot to the gathered neck, with a printed band round its belly; the number of the
    // first triangle above the filled part's widest ring (the body's end for the filled box).
    private static int SackBody(MeshBuilder m, byte shade)
    {
        (double Y, double R, double D)[] rows =
            [(0, 0.165, 0.14), (0.05, 0.205, 0.178), (0.18, 0.222, 0.19), (0.3, 0.222, 0.19), (0.36, 0.22, 0.188), (0.46, 0.205, 0.175),
                (0.54, 0.16, 0.14), (0.6, 0.085, 0.075), (0.64, 0.05, 0.046)];
        DVec3[] Row(int i) => Shapes.RingY(rows[i].Y, rows[i].R, rows[i].D, 12);
        m.Paint(Plaster, shade);
        Shapes.Loft(m, [Row(0), Row(1), Row(2), Row(3)], capStart: true, capEnd: false);
        m.Paint(Paint, 120);
        Shapes.Loft(m, [Row(3), Row(4)], capStart: false, capEnd: false);
        m.Paint(Plaster, shade);
        Shapes.Loft(m, [Row(4), Row(5)], capStart: false, capEnd: false);
        int body = m.TriangleCount;
        Shapes.Loft(m, [Row(5), Row(6), Row(7), Row(8)], capStart: false, capEnd: false);
        return body;
    }

    // The cloth above the cord, flared into a frayed tuft.
    private static void Tuft(MeshBuilder m, byte shade)
    {
        m.Paint(Plaster, shade);
        Shapes.Loft(m, [Shapes.RingY(0.665, 0.05, 0.046, 9), Shapes.RingY(0.705, 0.078, 0.07, 9, 0, 0, 12), Shapes.RingY(0.735, 0.09, 0.08, 9, 0, 0, 20)],
            capStart: false, capEnd: true);
    }

    // A pallet: three runners front to back under five slats across.
    private static void Pallet(MeshBuilder m, double hx, double hz)
    {
        m.Paint(WoodDark);
        foreach (double x in new[] { -hx + 0.05, 0, hx - 0.05 })
        {
            Shapes.BoxFromTo(m, new DVec3(x - 0.045, 0, -hz), new DVec3(x + 0.045, PalletTop - 0.03, hz));
        }
        m.Paint(Wood);
        for (int i = 0; i < 5; i++)
        {
            double z = -hz + 0.06 + i * (2 * hz - 0.12) / 4;
            Shapes.BoxFromTo(m, new DVec3(-hx, PalletTop - 0.03, z - 0.055), new DVec3(hx, PalletTop, z + 0.055), 0.005);
        }
    }

    // ---- barrel_rain: an open water butt of staves and two hoops on a pair of bricks, a tap near its foot.

    private const double RainFoot = 0.1, RainHeight = 0.9, RainWater = 0.82, RainStaves = 16;

    private static (PropDef Prop, PatternDef Pattern) Rain()
    {
        var profile = new List<(double Y, double R)>();
        for (int k = 0; k <= 6; k++)
        {
            double t = k / 6.0;
            profile.Add((RainFoot + t * RainHeight, 0.29 + 0.035 * Math.Sin(Math.PI * t)));
        }
        var pieces = new List<PatternPieceDef>();
        // The two bricks it stands on.
        foreach (double x in new[] { -0.14, 0.14 })
        {
            var brick = new MeshBuilder();
            brick.Paint(Stone, 112);
            Shapes.BoxFromTo(brick, new DVec3(x - 0.11, 0, -0.2), new DVec3(x + 0.11, RainFoot, 0.2), 0.01);
            pieces.Add(PieceShapes.Centered(brick));
        }
        for (int i = 0; i < RainStaves; i++)
        {
            var stave = new MeshBuilder();
            double a0 = 360.0 * i / RainStaves + 0.3, a1 = 360.0 * (i + 1) / RainStaves - 0.3;
            PieceShapes.CurvedSheet(stave, profile, a0, a1, 0.025, 2, 0, 0, Wood, WoodDark, RawWood, (byte)(114 + i * 7 % 26));
            pieces.Add(PieceShapes.Centered(stave));
        }
        foreach (double t in new[] { 0.14, 0.86 })
        {
            double r = 0.29 + 0.035 * Math.Sin(Math.PI * t) + 0.006;
            var hoop = new MeshBuilder();
            PieceShapes.CurvedSheet(hoop, [(RainFoot + t * RainHeight - 0.022, r), (RainFoot + t * RainHeight + 0.022, r)], 0, 359, 0.008, 24, 0, 0,
                Metal, Dark, Metal);
            pieces.Add(PieceShapes.Centered(hoop));
        }
        var foot = new MeshBuilder();
        PieceShapes.Disc(foot, RainFoot, RainFoot + 0.03, 0.27, 16, WoodDark);
        pieces.Add(PieceShapes.Centered(foot));
        var tap = new MeshBuilder();
        tap.Paint(Metal, 140);
        Shapes.Cylinder(tap, new DVec3(0, RainFoot + 0.12, 0.3), new DVec3(0, RainFoot + 0.12, 0.38), 0.018, 0.018, 8);
        Shapes.Cylinder(tap, new DVec3(0, RainFoot + 0.12, 0.37), new DVec3(0, RainFoot + 0.07, 0.37), 0.014, 0.01, 8);
        Shapes.Box(tap, new DVec3(0, RainFoot + 0.15, 0.355), new DVec3(0.05, 0.012, 0.012));
        pieces.Add(PieceShapes.Centered(tap));

        var p = new PropBuilder();
        foreach (var piece in pieces)
        {
            p.Mesh.Append(piece.Mesh.Translated(piece.Center));
        }
        // The water stands a little below the rim; it goes with the barrel when it bursts.
        p.Mesh.Paint(Paint, 118);
        double water = 0.29 + 0.035 * Math.Sin(Math.PI * (RainWater - RainFoot) / RainHeight) - 0.025;
        Shapes.Cylinder(p.Mesh, new DVec3(0, RainWater - 0.01, 0), new DVec3(0, RainWater, 0), water, water, 16);
        p.Blocker(new DVec3(-0.33, 0, -0.33), new DVec3(0.33, RainFoot + RainHeight, 0.33));
        string[][] palettes =
        [
            PropPalette.Of(wood: "#7d6444", woodDark: "#55422c", metal: "#4a4c4e", stone: "#9c5b45", paint: "#3e5a5e"),
            PropPalette.Of(wood: "#6f6a5c", woodDark: "#4c4a40", metal: "#55585b", stone: "#8f877a", paint: "#3b5560"),
        ];
        var prop = p.Build(RainBarrel, "barrel", palettes) with
        {
            Footprint = 0.5,
            Receiver = new PropReceiverDef("barrel", RainBarrel)
            {
                Health = 70,
                SupportPieces = 0,
                Contents = "water",
                FilledRegions = [(new DVec3(0, (RainFoot + 0.03 + RainWater) / 2, 0), new DVec3(0.26, (RainWater - RainFoot - 0.03) / 2, 0.26))],
            },
        };
        return (prop, new PatternDef(RainBarrel, RainBarrel, palettes[0]) { SourceMesh = prop.Mesh, Pieces = pieces });
    }

    // ---- barrel_wine: an oak cask lying on a cradle of two saddles and two rails, a tap in its front head.

    private const double CaskAxis = 0.47, CaskHalf = 0.44, WineStaves = 16;

    private static double CaskRadius(double t) => 0.26 + 0.05 * Math.Sin(Math.PI * t);

    private static (PropDef Prop, PatternDef Pattern) Wine()
    {
        var pieces = new List<PatternPieceDef>();
        // The cradle.
        var cradle = new MeshBuilder();
        cradle.Paint(WoodDark);
        foreach (double z in new[] { -0.22, 0.22 })
        {
            Shapes.BoxFromTo(cradle, new DVec3(-0.42, 0, z - 0.04), new DVec3(0.42, 0.07, z + 0.04), 0.005);
        }
        foreach (double x in new[] { -0.26, 0.26 })
        {
            double rr = CaskRadius((x + CaskHalf) / (2 * CaskHalf));
            foreach (double side in new[] { -1.0, 1.0 })
            {
                // A chock each side of the cask's belly, its inner face sloped to cradle the curve.
                double zin = side * rr * 0.55, zout = side * 0.3;
                double yin = CaskAxis - rr * Math.Sqrt(1 - 0.55 * 0.55);
                var chock = new[] { new DVec3(0, 0.07, zin), new DVec3(0, 0.07, zout), new DVec3(0, yin + 0.03, zout), new DVec3(0, yin, zin) };
                for (int k = 0; k < 2; k++)
                {
                    double dx = k == 0 ? -0.05 : 0.05;
                    var face = chock.Select(q => new DVec3(x + dx, q.Y, q.Z)).ToArray();
                    cradle.Face(face, new DVec3(dx, 0, 0));
                }
                for (int e = 0; e < 4; e++)
                {
                    var q0 = chock[e];
                    var q1 = chock[(e + 1) % 4];
                    var mid = (q0 + q1) * 0.5;
                    var centre = (chock[0] + chock[2]) * 0.5;
                    cradle.Quad(new DVec3(x - 0.05, q0.Y, q0.Z), new DVec3(x + 0.05, q0.Y, q0.Z), new DVec3(x + 0.05, q1.Y, q1.Z),
                        new DVec3(x - 0.05, q1.Y, q1.Z), new DVec3(0, mid.Y - centre.Y, mid.Z - centre.Z));
                }
            }
        }
        pieces.Add(PieceShapes.Centered(cradle));
        // The cask is modelled standing on its head and laid over onto the cradle, its length along x.
        var lay = DQuat.AxisAngle(DVec3.UnitZ, -90);
        var at = new DVec3(0, CaskAxis, 0);
        var profile = new List<(double Y, double R)>();
        for (int k = 0; k <= 8; k++)
        {
            double t = k / 8.0;
            profile.Add((-CaskHalf + 2 * CaskHalf * t, CaskRadius(t)));
        }
        for (int i = 0; i < WineStaves; i++)
        {
            var stave = new MeshBuilder();
            using (stave.Place(at, lay))
            {
                double a0 = 360.0 * i / WineStaves + 0.3, a1 = 360.0 * (i + 1) / WineStaves - 0.3;
                PieceShapes.CurvedSheet(stave, profile, a0, a1, 0.024, 2, 0, 0, Wood, WoodDark, RawWood, (byte)(112 + i * 5 % 24));
            }
            pieces.Add(PieceShapes.Centered(stave));
        }
        foreach (double t in new[] { 0.07, 0.2, 0.8, 0.93 })
        {
            double r = CaskRadius(t) + 0.005, y = -CaskHalf + 2 * CaskHalf * t;
            var hoop = new MeshBuilder();
            using (hoop.Place(at, lay))
            {
                PieceShapes.CurvedSheet(hoop, [(y - 0.02, r), (y + 0.02, r)], 0, 359, 0.008, 24, 0, 0, Metal, Dark, Metal);
            }
            pieces.Add(PieceShapes.Centered(hoop));
        }
        foreach (double side in new[] { -1.0, 1.0 })
        {
            var head = new MeshBuilder();
            using (head.Place(at, lay))
            {
                double y = side * (CaskHalf - 0.03);
                PieceShapes.Disc(head, y - 0.012, y + 0.012, CaskRadius(0) - 0.02, 16, WoodDark);
                if (side > 0)
                {
                    // A brass tap low in the front head, and the wine stain under it.
                    head.Paint(Metal, 150);
                    Shapes.Cylinder(head, new DVec3(0.17, y, 0), new DVec3(0.17, y + 0.09, 0), 0.018, 0.016, 8);
                    Shapes.Cylinder(head, new DVec3(0.17, y + 0.08, 0), new DVec3(0.23, y + 0.08, 0), 0.012, 0.01, 8);
                    head.Paint(Paint, 110);
                    Shapes.Cylinder(head, new DVec3(0.12, y + 0.012, 0), new DVec3(0.12, y + 0.016, 0), 0.07, 0.07, 10);
                }
            }
            pieces.Add(PieceShapes.Centered(head));
        }
        var p = new PropBuilder();
        foreach (var piece in pieces)
        {
            p.Mesh.Append(piece.Mesh.Translated(piece.Center));
        }
        double top = CaskAxis + CaskRadius(0.5) + 0.01;
        p.Blocker(new DVec3(-0.47, 0, -0.33), new DVec3(0.47, top, 0.33));
        string[][] palettes =
        [
            PropPalette.Of(wood: "#7a5534", woodDark: "#4f3620", metal: "#3f4042", paint: "#5a1a26"),
            PropPalette.Of(wood: "#8a6540", woodDark: "#5a4028", metal: "#46474a", paint: "#5a1a26"),
        ];
        double inner = CaskRadius(0.5) - 0.03;
        var prop = p.Build(WineBarrel, "barrel", palettes) with
        {
            Footprint = 0.55,
            Receiver = new PropReceiverDef("barrel", WineBarrel)
            {
                Health = 70,
                SupportPieces = 0,
                Contents = "wine",
                FilledRegions = [(new DVec3(0, CaskAxis, 0), new DVec3(CaskHalf - 0.04, inner, inner))],
            },
        };
        return (prop, new PatternDef(WineBarrel, WineBarrel, palettes[0]) { SourceMesh = prop.Mesh, Pieces = pieces });
    }

    // ---- checks

    /// <summary>
    /// Throws naming the prop and the field unless every sack and barrel block holds together: a sack holds "sand"
    /// or "grain" and its cloth ranges are whole pairs within its mesh's triangles; a barrel holds "water" or "wine"
    /// and names a pattern made for it; every filled region of either lies inside its prop's mesh.
    /// </summary>
    public static void Check(IReadOnlyList<PropDef> props, IReadOnlyList<PatternDef> patterns)
    {
        foreach (var prop in props)
        {
            if (prop.Receiver is not { Kind: "sack" or "barrel" } r)
            {
                continue;
            }
            string? fault = r.Kind == "sack" ? SackFault(prop, r) : BarrelFault(prop, r, patterns);
            fault ??= RegionsFault(prop, r);
            if (fault is not null)
            {
                throw new InvalidOperationException($"Prop '{prop.Name}' has a bad receiver block ({fault}).");
            }
        }
    }

    private static string? SackFault(PropDef prop, PropReceiverDef r)
    {
        if (r.Contents is not ("sand" or "grain"))
        {
            return $"contents: '{r.Contents}' is not sand or grain";
        }
        if (r.ClothRanges is not { Count: >= 2 } cloth || cloth.Count % 2 != 0)
        {
            return "clothRanges: not whole pairs of triangle numbers";
        }
        int triangles = prop.Mesh.TriangleCount;
        for (int i = 0; i < cloth.Count; i += 2)
        {
            if (cloth[i] < 0 || cloth[i] >= cloth[i + 1] || cloth[i + 1] > triangles)
            {
                return $"clothRanges: range {cloth[i]} to {cloth[i + 1]} lies outside the sack's {triangles} triangles";
            }
        }
        return null;
    }

    private static string? BarrelFault(PropDef prop, PropReceiverDef r, IReadOnlyList<PatternDef> patterns)
    {
        if (r.Contents is not ("water" or "wine"))
        {
            return $"contents: '{r.Contents}' is not water or wine";
        }
        if (r.Pattern is { } name && patterns.FirstOrDefault(p => p.Name == name)?.Prop != prop.Name)
        {
            return $"pattern: no pattern '{name}' made for it";
        }
        return null;
    }

    private static string? RegionsFault(PropDef prop, PropReceiverDef r)
    {
        if (r.FilledRegions is not { Count: > 0 } regions)
        {
            return "filledRegions: nothing is filled";
        }
        var (lo, hi) = BoundsOf(prop.Mesh, 0, prop.Mesh.TriangleCount);
        const double slack = 0.001;
        for (int i = 0; i < regions.Count; i++)
        {
            var (c, e) = regions[i];
            if (!(e.X >= 0 && e.Y > 0 && e.Z >= 0))
            {
                return $"filledRegions: region {i} is not a box of some height";
            }
            var min = c - e;
            var max = c + e;
            if (min.X < lo.X - slack || min.Y < lo.Y - slack || min.Z < lo.Z - slack || max.X > hi.X + slack || max.Y > hi.Y + slack
                || max.Z > hi.Z + slack)
            {
                return $"filledRegions: region {i} reaches outside the {r.Kind}";
            }
        }
        return null;
    }
}
