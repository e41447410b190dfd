using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>Crates, drums, barrels, sandbags and bales: the small cover that fills a battlefield.</summary>
internal static class SmallProps
{
    public static IEnumerable<PropDef> All()
    {
        yield return Crate("crate_wood", 1.0, PropPalette.Of(), PropPalette.Of(wood: "#9a7a52", woodDark: "#6a4e34"));
        yield return Crate("crate_small", 0.6, PropPalette.Of(wood: "#a08058", woodDark: "#6e5236"));
        yield return AmmoCrate();
        yield return OilDrum();
        yield return WoodBarrel();
        yield return Sandbags();
        yield return HayBale();
        foreach (var prop in Patterns.MarketProps.Props())
        {
            yield return prop;
        }
    }

    /// <summary>A plank crate: a slightly inset body inside a frame of edge boards, with a brace across each side.</summary>
    internal static PropDef Crate(string name, double s, params string[][] palettes)
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        double f = s * 0.09;
        p.Detail(Wood, new DVec3(-s / 2 + f * 0.4, f * 0.4, -s / 2 + f * 0.4), new DVec3(s / 2 - f * 0.4, s - f * 0.4, s / 2 - f * 0.4));
        p.Blocker(new DVec3(-s / 2, 0, -s / 2), new DVec3(s / 2, s, s / 2));
        m.Paint(WoodDark);
        // Twelve edge boards.
        for (int a = -1; a <= 1; a += 2)
        {
            for (int b = -1; b <= 1; b += 2)
            {
                double x = a * (s / 2 - f / 2), z = b * (s / 2 - f / 2), y = b > 0 ? s - f / 2 : f / 2;
                Shapes.Box(m, new DVec3(x, s / 2, z), new DVec3(f, s, f));
                Shapes.Box(m, new DVec3(0, a > 0 ? s - f / 2 : f / 2, z), new DVec3(s - 2 * f, f, f));
                Shapes.Box(m, new DVec3(x, y, 0), new DVec3(f, f, s - 2 * f));
            }
        }
        // A diagonal brace on each of the four sides.
        double diag = Math.Sqrt(2) * (s - 2 * f);
        for (int side = 0; side < 4; side++)
        {
            var yaw = DQuat.AxisAngle(DVec3.UnitY, 90 * side);
            using (m.Place(yaw.Rotate(new DVec3(0, s / 2, s / 2 - f * 0.3)), yaw * DQuat.AxisAngle(DVec3.UnitZ, side % 2 == 0 ? 45 : -45)))
            {
                Shapes.Box(m, DVec3.Zero, new DVec3(diag, f * 0.9, f * 0.6));
            }
        }
        return new PropDef(name, "crate", m, p.Colliders, palettes)
        {
            Footprint = s * 0.8,
            Boards = CrateBoards(name, s),
            // The crate collides as boxes, which would stay standing round the grounded boards as an invisible
            // crate: every board flies and the boxes go with the crate.
            Receiver = PropReceiverDef.Fracturable(name) with { SupportPieces = 0 },
        };
    }

    /// <summary>
    /// The crate of <see cref="Crate"/> as loose boards that meet without sharing space: the twelve edge boards
    /// as modelled; on each side a brace within the frame's opening, as thick as it stands proud of the body; and
    /// the body as six sides of three planks each, set into the frame's openings behind the braces, their faces
    /// where the whole crate's inset body has its own.
    /// </summary>
    internal static List<PropBoardDef> CrateBoards(string name, double s, BoardEnds ends = BoardEnds.Sawn)
    {
        var boards = new List<PropBoardDef>();
        ulong seed = BoardSeed(name);
        void Add(DVec3 min, DVec3 max, byte slot) => boards.Add(PropBoards.Between(min, max, slot, ends, seed + (ulong)boards.Count));
        double f = s * 0.09;
        for (int a = -1; a <= 1; a += 2)
        {
            for (int b = -1; b <= 1; b += 2)
            {
                double x = a * (s / 2 - f / 2), z = b * (s / 2 - f / 2), y = b > 0 ? s - f / 2 : f / 2;
                Add(new DVec3(x - f / 2, 0, z - f / 2), new DVec3(x + f / 2, s, z + f / 2), WoodDark);
                var across = new DVec3(0, a > 0 ? s - f / 2 : f / 2, z);
                Add(across - new DVec3(s / 2 - f, f / 2, f / 2), across + new DVec3(s / 2 - f, f / 2, f / 2), WoodDark);
                var along = new DVec3(x, y, 0);
                Add(along - new DVec3(f / 2, f / 2, s / 2 - f), along + new DVec3(f / 2, f / 2, s / 2 - f), WoodDark);
            }
        }
        // The whole crate's brace runs corner to corner of the opening and sinks into the frame and the body.
        // Loose, it is shortened by its width, so that its corners stop at the frame, and it keeps only the
        // part in front of the body.
        double inset = f * 0.4, opening = s - 2 * f, width = f * 0.9;
        double diag = Math.Sqrt(2) * opening - width;
        for (int side = 0; side < 4; side++)
        {
            var yaw = DQuat.AxisAngle(DVec3.UnitY, 90 * side);
            var turn = yaw * DQuat.AxisAngle(DVec3.UnitZ, side % 2 == 0 ? 45 : -45);
            boards.Add(PropBoards.Board(yaw.Rotate(new DVec3(0, s / 2, s / 2 - inset / 2)), new DVec3(diag, width, inset), turn, WoodDark,
                BoardEnds.Splintered, seed + (ulong)boards.Count));
        }
        // Planks fill the openings, from the body's face back to the frame's inner face: each side's planks
        // stop at the next side's, and the frame covers the seams.
        double lo = -s / 2 + f, hi = s / 2 - f, face = s / 2 - inset, back = s / 2 - f;
        for (int k = 0; k < 3; k++)
        {
            double c0 = lo + opening * k / 3, c1 = lo + opening * (k + 1) / 3;
            double y0 = f + opening * k / 3, y1 = f + opening * (k + 1) / 3;
            // Bottom and top, along Z; front and back, and the two ends, lying along the crate.
            Add(new DVec3(c0, inset, lo), new DVec3(c1, f, hi), Wood);
            Add(new DVec3(c0, s - f, lo), new DVec3(c1, s - inset, hi), Wood);
            Add(new DVec3(lo, y0, -face), new DVec3(hi, y1, -back), Wood);
            Add(new DVec3(lo, y0, back), new DVec3(hi, y1, face), Wood);
            Add(new DVec3(-face, y0, lo), new DVec3(-back, y1, hi), Wood);
            Add(new DVec3(back, y0, lo), new DVec3(face, y1, hi), Wood);
        }
        return boards;
    }

    /// <summary>A splinter seed of its own for each prop, fixed by its name.</summary>
    internal static ulong BoardSeed(string name)
    {
        ulong h = 1469598103934665603UL;
        foreach (char c in name)
        {
            h = (h ^ c) * 1099511628211UL;
        }
        return h;
    }

    /// <summary>A long olive ammunition box with rope handles and a stencilled band.</summary>
    private static PropDef AmmoCrate()
    {
        var p = new PropBuilder();
        p.Solid(Paint, new DVec3(-0.6, 0, -0.3), new DVec3(0.6, 0.5, 0.3), 0.03);
        p.Detail(Paint, new DVec3(-0.62, 0.5, -0.32), new DVec3(0.62, 0.6, 0.32), 0.03, 112);
        p.Detail(Trim, new DVec3(-0.15, 0.2, 0.3), new DVec3(0.15, 0.36, 0.305));
        p.Detail(Metal, new DVec3(-0.5, 0.44, -0.32), new DVec3(-0.42, 0.62, 0.32));
        p.Detail(Metal, new DVec3(0.42, 0.44, -0.32), new DVec3(0.5, 0.62, 0.32));
        for (int s = -1; s <= 1; s += 2)
        {
            p.Detail(WoodDark, new DVec3(s * 0.6, 0.3, -0.1) + new DVec3(s * 0.005, 0, 0), new DVec3(s * 0.66, 0.36, 0.1));
        }
        return p.Build("crate_ammo", "crate",
            PropPalette.Of(paint: "#5a6440", trim: "#d9d2b0"), PropPalette.Of(paint: "#6b6a48", trim: "#e0d8b8")) with
        { Footprint = 0.8 };
    }

    /// <summary>A steel drum with two rolling hoops and a rim.</summary>
    private static PropDef OilDrum()
    {
        var p = new PropBuilder();
        const double r = Patterns.BarrelPatterns.DrumRadius, h = Patterns.BarrelPatterns.DrumHeight;
        p.Mesh.Append(Patterns.BarrelPatterns.DrumMesh());
        p.Blocker(new DVec3(-r, 0, -r), new DVec3(r, h + 0.02, r));
        return p.Build("barrel_oil", "barrel",
            PropPalette.Of(paint: "#7a2e22", metal: "#5c5f62"),
            PropPalette.Of(paint: "#2f5479", metal: "#5c5f62"),
            PropPalette.Of(paint: "#5b6b3a", metal: "#5c5f62")) with
        {
            Material = "Metal",
            Footprint = 0.45,
            // Fuel: the drum bursts into its sheets and explodes.
            Receiver = PropReceiverDef.Fracturable("barrel_oil") with { ExplosionScale = 1, SupportPieces = 0 },
        };
    }

    /// <summary>A bulging wooden barrel with three iron hoops.</summary>
    private static PropDef WoodBarrel()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        const double h = 1.0;
        m.Paint(Wood);
        var rings = new List<DVec3[]>();
        double[] ys = [0, 0.2, 0.5, 0.8, h];
        double[] rs = [0.3, 0.35, 0.38, 0.35, 0.3];
        for (int i = 0; i < ys.Length; i++)
        {
            rings.Add(Shapes.RingY(ys[i], rs[i], rs[i], 14));
        }
        Shapes.Loft(m, rings);
        m.Paint(Metal);
        foreach (var (y, rr) in new[] { (0.12, 0.335), (0.5, 0.385), (0.88, 0.335) })
        {
            Shapes.Cylinder(m, new DVec3(0, y - 0.025, 0), new DVec3(0, y + 0.025, 0), rr, rr, 14);
        }
        m.Paint(WoodDark);
        Shapes.Cylinder(m, new DVec3(0, h - 0.02, 0), new DVec3(0, h + 0.005, 0), 0.28, 0.28, 14);
        p.Blocker(new DVec3(-0.36, 0, -0.36), new DVec3(0.36, h, 0.36));
        return p.Build("barrel_wood", "barrel", PropPalette.Of(wood: "#8e6b44", metal: "#4b4d4f")) with
        {
            Footprint = 0.5,
            Receiver = PropReceiverDef.Fracturable("barrel_wood") with { SupportPieces = 0 },
        };
    }

    /// <summary>Two courses of sandbags, 2.4 m long and waist high, staggered like a laid wall.</summary>
    private static PropDef Sandbags()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        // Every bag is cloth full of sand: each course fills the box round its bags, front to back as deep as the wall.
        var courses = new List<(DVec3 Min, DVec3 Max)>();
        for (int row = 0; row < 3; row++)
        {
            int first = m.TriangleCount;
            int count = row % 2 == 0 ? 4 : 3;
            double y = 0.13 + row * 0.22;
            for (int i = 0; i < count; i++)
            {
                double x = (i - (count - 1) / 2.0) * 0.6;
                m.Paint(Plaster, (byte)(118 + (row * 3 + i) % 4 * 6));
                using (m.Place(new DVec3(x, y, 0), DQuat.AxisAngle(DVec3.UnitY, (i + row) % 2 == 0 ? 3 : -4)))
                {
                    Shapes.Ellipsoid(m, DVec3.Zero, new DVec3(0.31, 0.13, 0.22), 8, 4);
                }
            }
            courses.Add(SoftProps.BoundsOf(m, first, m.TriangleCount));
        }
        // The box is the bags' outline, so a shot striking it meets the cloth of a course.
        var (lo, hi) = SoftProps.BoundsOf(m, 0, m.TriangleCount);
        p.Blocker(new DVec3(lo.X, 0, lo.Z), hi);
        return p.Build("sandbags", "cover", PropPalette.Of(plaster: "#a8976e"), PropPalette.Of(plaster: "#8b8460")) with
        {
            Material = "Dirt",
            Footprint = 1.3,
            Receiver = SoftProps.Sack("sand", [(0, m.TriangleCount)],
                courses.Select(c => (new DVec3(c.Min.X, c.Min.Y, lo.Z), new DVec3(c.Max.X, c.Max.Y, hi.Z)))),
        };
    }

    /// <summary>A round hay bale lying on its side.</summary>
    private static PropDef HayBale()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Trim);
        Shapes.Cylinder(m, new DVec3(-0.6, 0.7, 0), new DVec3(0.6, 0.7, 0), 0.7, 0.7, 14);
        m.Paint(Trim, 110);
        Shapes.Cylinder(m, new DVec3(-0.62, 0.7, 0), new DVec3(-0.58, 0.7, 0), 0.45, 0.45, 12);
        Shapes.Cylinder(m, new DVec3(0.58, 0.7, 0), new DVec3(0.62, 0.7, 0), 0.45, 0.45, 12);
        p.Blocker(new DVec3(-0.6, 0, -0.62), new DVec3(0.6, 1.35, 0.62));
        return p.Build("haybale", "cover", PropPalette.Of(trim: "#c8ad62")) with { Material = "Foliage", Footprint = 1.0 };
    }
}
