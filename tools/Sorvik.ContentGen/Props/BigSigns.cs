using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// The town's big signs: the three-panel "OLD TOWN" board between two posts at the country road, a billboard of
/// six boards on two legs, and a glazed light box. Each is modelled whole (front +Z, base at y = 0) and also as
/// loose boards the game hangs, wears and throws one by one; a sign's posts come first, then its panels.
/// </summary>
internal static class BigSigns
{
    /// <summary>Panel size of the three-panel sign, metres: width, height, thickness.</summary>
    public const double PanelWidth = 1.0, PanelHeight = 0.5, PanelThickness = 0.05;

    /// <summary>Centre-to-centre spacing of the three panels: 2 cm apart, so they turn free of one another.</summary>
    public const double PanelSpacing = 1.02;

    /// <summary>Height of the panels' centres and how far in front of the posts' centre line they stand, metres.</summary>
    public const double PanelY = 2.3, PanelZ = 0.11;

    /// <summary>Where the posts stand (± x) and the bolt that holds the board to each post (height), metres.</summary>
    public const double PostX = 1.15, BoltY = PanelY + PanelHeight / 2 - 0.09;

    private const double PostHalf = 0.06, PostHeight = 2.85;

    /// <summary>Board size of the billboard, metres, and the board grid: three across, two high.</summary>
    public const double BillboardBoardWidth = 1.3, BillboardBoardHeight = 0.9, BillboardBoardThickness = 0.04;

    private const double Sunk = 0.25, BillboardGap = 0.01, BillboardBottom = 2.3, BillboardLegX = 1.1, BillboardBoardZ = 0.16;

    /// <summary>Health of a board per squared metre of its bounds' diagonal, as the billboard receiver's default.</summary>
    public const double BillboardMultiplier = 5;

    public static IEnumerable<PropDef> All()
    {
        yield return OldTown();
        yield return Billboard();
        yield return LightBox();
    }

    // ---- The three-panel sign ----

    /// <summary>
    /// Two square posts with capped tops and a board of three painted panels bolted to their fronts, lettered
    /// "OLD TOWN" across the seams. Loose boards: left post, right post (each around its bolt, where the board
    /// hangs from it), then the left, middle and right panels (each around its own centre).
    /// </summary>
    private static PropDef OldTown()
    {
        var p = new PropBuilder();
        var boards = new List<PropBoardDef>();
        foreach (double side in new[] { -1.0, 1.0 })
        {
            var bolt = new DVec3(side * PostX, BoltY, PanelZ);
            boards.Add(new PropBoardDef(bolt, Post(bolt)));
            p.Blocker(new DVec3(side * PostX - PostHalf, 0, -PostHalf), new DVec3(side * PostX + PostHalf, PostHeight, PostHalf));
        }
        var letters = Lettering.Runs("OLD TOWN", 0.052, 0, PanelY);
        for (int i = 0; i < 3; i++)
        {
            var center = new DVec3((i - 1) * PanelSpacing, PanelY, PanelZ);
            boards.Add(new PropBoardDef(center, Panel(i, center, letters)));
        }
        foreach (var b in boards)
        {
            using (p.Mesh.Place(b.Center))
            {
                p.Mesh.Append(b.Mesh);
            }
        }
        return new PropDef("sign_old_town", "sign", p.Mesh, p.Colliders,
        [
            PropPalette.Of(paint: "#2d4a36", trim: "#e9e0c4", woodDark: "#4a3626", wood: "#8d6d48", dark: "#262320"),
        ])
        {
            Receiver = new PropReceiverDef("threepiece", null),
            Footprint = 1.9,
            BaseRadius = 0.1,
            Boards = boards,
        };
    }

    // A post around the bolt point: a bevelled shaft from the ground with a cap and a peaked top.
    private static MeshBuilder Post(DVec3 bolt)
    {
        var m = new MeshBuilder();
        using (m.Place(new DVec3(0, -bolt.Y, -bolt.Z)))
        {
            m.Paint(WoodDark, 122);
            Shapes.BoxFromTo(m, new DVec3(-PostHalf, 0, -PostHalf), new DVec3(PostHalf, PostHeight, PostHalf), 0.01);
            m.Paint(WoodDark, 100);
            Shapes.BoxFromTo(m, new DVec3(-0.08, PostHeight, -0.08), new DVec3(0.08, PostHeight + 0.04, 0.08), 0.008);
            m.Paint(WoodDark, 112);
            Shapes.BoxFromTo(m, new DVec3(-0.05, PostHeight + 0.04, -0.05), new DVec3(0.05, PostHeight + 0.08, 0.05), 0.012);
            // A darker collar where the post went into the ground.
            m.Paint(Dark, 120);
            Shapes.BoxFromTo(m, new DVec3(-PostHalf - 0.004, 0, -PostHalf - 0.004), new DVec3(PostHalf + 0.004, 0.12, PostHalf + 0.004));
        }
        return m;
    }

    /// <summary>
    /// Panel <paramref name="index"/> around its centre: a dark core, a painted face of three planks with thin
    /// seams, top and bottom rails (and an end rail on the outer panels), the lettering runs that fall on it,
    /// bolt heads where a post holds it, and a back of bare boards. Its bounds are the panel size exactly.
    /// </summary>
    private static MeshBuilder Panel(int index, DVec3 center, IReadOnlyList<Rect> letters)
    {
        const double w = PanelWidth / 2, h = PanelHeight / 2, t = PanelThickness / 2, core = 0.021, face = 0.023, rail = 0.035;
        var m = new MeshBuilder();
        m.Paint(WoodDark, 118);
        Shapes.BoxFromTo(m, new DVec3(-w, -h, -core), new DVec3(w, h, core), 0.004);
        // Three planks across the face, each a shade of its own, with a seam of the core between them.
        double plank = (2 * h - 2 * rail) / 3;
        byte[] shades = [132, 124, 128];
        for (int k = 0; k < 3; k++)
        {
            double y0 = -h + rail + k * plank + (k == 0 ? 0 : 0.003), y1 = -h + rail + (k + 1) * plank - (k == 2 ? 0 : 0.003);
            m.Paint(Trim, shades[(k + index) % 3]);
            Shapes.BoxFromTo(m, new DVec3(-w + 0.004, y0, core), new DVec3(w - 0.004, y1, face));
            m.Paint(Wood, shades[(k + index + 1) % 3]);
            Shapes.BoxFromTo(m, new DVec3(-w + 0.01, y0, -t), new DVec3(w - 0.01, y1, -core));
        }
        m.Paint(Paint, 110);
        Shapes.BoxFromTo(m, new DVec3(-w, h - rail, core), new DVec3(w, h, t), 0.003);
        Shapes.BoxFromTo(m, new DVec3(-w, -h, core), new DVec3(w, -h + rail, t), 0.003);
        if (index != 1)
        {
            double x = index == 0 ? -w : w - rail;
            Shapes.BoxFromTo(m, new DVec3(x, -h + rail, core), new DVec3(x + rail, h - rail, t), 0.003);
        }
        m.Paint(Paint, 128);
        foreach (var r in letters)
        {
            double x0 = Math.Max(r.X0 - center.X, -w + 0.004), x1 = Math.Min(r.X1 - center.X, w - 0.004);
            if (x1 - x0 > 0.002)
            {
                Shapes.BoxFromTo(m, new DVec3(x0, r.Y0 - center.Y, face), new DVec3(x1, r.Y1 - center.Y, t));
            }
        }
        if (index != 1)
        {
            double bx = (index == 0 ? -PostX : PostX) - center.X;
            m.Paint(Dark, 110);
            foreach (double by in new[] { BoltY - center.Y, -(BoltY - center.Y) })
            {
                Shapes.BoxFromTo(m, new DVec3(bx - 0.014, by - 0.014, face), new DVec3(bx + 0.014, by + 0.014, t), 0.004);
            }
        }
        return m;
    }

    // ---- The billboard ----

    /// <summary>
    /// A poster of six boards (three across, two high) on two square legs with rails behind the boards, a cap
    /// along the top and raking struts behind. Loose boards: the stand first, then the six boards, bottom row
    /// left to right, then the top row; each board's health is authored by <see cref="BillboardAuthoring"/>.
    /// </summary>
    private static PropDef Billboard()
    {
        var p = new PropBuilder();
        double cell = BillboardBoardWidth + BillboardGap, row = BillboardBoardHeight + BillboardGap;
        double top = BillboardBottom + 2 * row;
        var stand = new MeshBuilder();
        double legTop = top + 0.1;
        foreach (double side in new[] { -1.0, 1.0 })
        {
            double x = side * BillboardLegX;
            stand.Paint(WoodDark, 120);
            // Legs and feet reach a hand's breadth into the ground: the billboard may stand at a pavement's edge.
            Shapes.BoxFromTo(stand, new DVec3(x - 0.08, -Sunk, -0.08), new DVec3(x + 0.08, legTop, 0.08), 0.012);
            p.Blocker(new DVec3(x - 0.08, 0, -0.08), new DVec3(x + 0.08, legTop, 0.08));
            // A strut from two metres up the leg down to a foot block a metre behind it.
            var from = new DVec3(x, 2.0, -0.06);
            var to = new DVec3(x, 0.05, -1.1);
            var mid = (from + to) * 0.5;
            double length = (from - to).Length;
            double tilt = Math.Atan2(from.Y - to.Y, from.Z - to.Z) * 180 / Math.PI;
            stand.Paint(WoodDark, 108);
            using (stand.Place(mid, DQuat.AxisAngle(DVec3.UnitX, -tilt)))
            {
                Shapes.Box(stand, DVec3.Zero, new DVec3(0.08, 0.08, length), 0.008);
            }
            stand.Paint(Stone, 120);
            Shapes.BoxFromTo(stand, new DVec3(x - 0.12, -Sunk, -1.22), new DVec3(x + 0.12, 0.12, -0.98), 0.02);
            p.Blocker(new DVec3(x - 0.12, 0, -1.22), new DVec3(x + 0.12, 0.3, -0.98));
        }
        double half = 1.5 * cell;
        stand.Paint(WoodDark, 132);
        foreach (double y in new[] { BillboardBottom + 0.25, BillboardBottom + row, top - 0.25 })
        {
            Shapes.BoxFromTo(stand, new DVec3(-half + 0.05, y - 0.05, 0.08), new DVec3(half - 0.05, y + 0.05, BillboardBoardZ - BillboardBoardThickness / 2));
        }
        stand.Paint(Dark, 116);
        Shapes.BoxFromTo(stand, new DVec3(-half - 0.05, top + 0.01, 0.04), new DVec3(half + 0.05, top + 0.07, BillboardBoardZ + 0.06), 0.01);
        // Three lamps on arms over the poster.
        foreach (double x in new[] { -cell, 0, cell })
        {
            stand.Paint(Metal, 110);
            Shapes.BoxFromTo(stand, new DVec3(x - 0.012, top + 0.07, BillboardBoardZ), new DVec3(x + 0.012, top + 0.1, BillboardBoardZ + 0.42));
            stand.Paint(Metal, 96);
            Shapes.BoxFromTo(stand, new DVec3(x - 0.09, top + 0.02, BillboardBoardZ + 0.36), new DVec3(x + 0.09, top + 0.1, BillboardBoardZ + 0.48), 0.015);
        }
        var boards = new List<PropBoardDef> { new(DVec3.Zero, stand) };
        var poster = Poster(half, BillboardBottom, top);
        for (int r = 0; r < 2; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                var center = new DVec3((c - 1) * cell, BillboardBottom + (r + 0.5) * row, BillboardBoardZ);
                boards.Add(new PropBoardDef(center, PosterBoard(center, poster)));
            }
        }
        foreach (var b in boards)
        {
            using (p.Mesh.Place(b.Center))
            {
                p.Mesh.Append(b.Mesh);
            }
        }
        return new PropDef("billboard", "sign", p.Mesh, p.Colliders,
        [
            PropPalette.Of(paint: "#2f6d8c", trim: "#f2ead2", plaster: "#fbfbf4", roof: "#c23b2a", dark: "#1f2a33", woodDark: "#4c3a2a"),
            PropPalette.Of(paint: "#c7852c", trim: "#fff4dc", plaster: "#fbfbf4", roof: "#2d5e9a", dark: "#3a2416", woodDark: "#4c3a2a"),
        ])
        {
            Receiver = new PropReceiverDef("billboard", null) { PieceHealth = BillboardAuthoring.PieceHealths(boards.Skip(1), BillboardMultiplier) },
            Footprint = 2.2,
            BaseRadius = 0.2,
            Boards = boards,
        };
    }

    /// <summary>One coloured rectangle of a poster, in prop space (x, y), drawn at layer <see cref="Layer"/> over the board face.</summary>
    private readonly record struct PosterPart(Rect Area, byte Slot, byte Shade, int Layer);

    // A milk advert: a sky ground with a band of grass, a tall bottle on the left (+X, seen from the front) and
    // "FRESH MILK" in two lines.
    private static List<PosterPart> Poster(double half, double bottom, double top)
    {
        var parts = new List<PosterPart>
        {
            new(new Rect(-half, bottom, half, top), Paint, 128, 0),
            new(new Rect(-half, bottom, half, bottom + 0.38), Foliage, 120, 1),
            new(new Rect(-half, bottom + 0.38, half, bottom + 0.44), Trim, 120, 1),
        };
        // The bottle: a white body, a shoulder, a neck and a red cap, with a red label band.
        double bx = half - 0.75;
        parts.Add(new(new Rect(bx - 0.3, bottom + 0.22, bx + 0.3, bottom + 1.2), Plaster, 140, 2));
        parts.Add(new(new Rect(bx - 0.22, bottom + 1.2, bx + 0.22, bottom + 1.32), Plaster, 140, 2));
        parts.Add(new(new Rect(bx - 0.12, bottom + 1.32, bx + 0.12, bottom + 1.52), Plaster, 140, 2));
        parts.Add(new(new Rect(bx - 0.14, bottom + 1.52, bx + 0.14, bottom + 1.62), Roof, 128, 3));
        parts.Add(new(new Rect(bx - 0.3, bottom + 0.55, bx + 0.3, bottom + 0.85), Roof, 128, 3));
        parts.Add(new(new Rect(bx - 0.2, bottom + 0.62, bx + 0.2, bottom + 0.78), Trim, 136, 4));
        // The words, light on the sky, with a dark shadow one pixel down and right.
        const double px = 0.062;
        foreach (var (text, y) in new[] { ("FRESH", bottom + 1.2), ("MILK", bottom + 0.62) })
        {
            foreach (var r in Lettering.Runs(text, px, -0.62, y))
            {
                parts.Add(new(new Rect(r.X0 - px * 0.4, r.Y0 - px * 0.4, r.X1 - px * 0.4, r.Y1 - px * 0.4), Dark, 128, 2));
                parts.Add(new(r, Trim, 140, 3));
            }
        }
        return parts;
    }

    // A poster board around its centre: a wooden core, the poster parts that fall on it (each layer a little
    // prouder), and a back of bare boards.
    private static MeshBuilder PosterBoard(DVec3 center, List<PosterPart> poster)
    {
        const double w = BillboardBoardWidth / 2, h = BillboardBoardHeight / 2, t = BillboardBoardThickness / 2, core = t - 0.006;
        var m = new MeshBuilder();
        m.Paint(Wood, 120);
        Shapes.BoxFromTo(m, new DVec3(-w, -h, -core), new DVec3(w, h, core), 0.004);
        for (int k = 0; k < 4; k++)
        {
            double y0 = -h + k * h / 2 + 0.004, y1 = -h + (k + 1) * h / 2 - 0.004;
            m.Paint(Wood, (byte)(116 + 6 * ((k * 3 + (int)(center.X * 7)) % 4)));
            Shapes.BoxFromTo(m, new DVec3(-w + 0.006, y0, -t), new DVec3(w - 0.006, y1, -core));
        }
        foreach (var part in poster)
        {
            double x0 = Math.Max(part.Area.X0 - center.X, -w), x1 = Math.Min(part.Area.X1 - center.X, w);
            double y0 = Math.Max(part.Area.Y0 - center.Y, -h), y1 = Math.Min(part.Area.Y1 - center.Y, h);
            if (x1 - x0 < 0.002 || y1 - y0 < 0.002)
            {
                continue;
            }
            double z0 = core + part.Layer * 0.0012, z1 = core + (part.Layer + 1) * 0.0012;
            m.Paint(part.Slot, part.Shade);
            Shapes.BoxFromTo(m, new DVec3(x0, y0, z0), new DVec3(x1, y1, z1));
        }
        return m;
    }

    // ---- The light box ----

    /// <summary>Outer size of the light box's case, metres, and the height of its bottom on the post.</summary>
    public const double LightBoxWidth = 1.5, LightBoxHeight = 0.9, LightBoxDepth = 0.24, LightBoxBottom = 1.7;

    /// <summary>
    /// A metal case on a round post with a concrete foot, lit tubes inside a white back, and a glass front that
    /// reads "HOTEL". Loose boards: the case and post, then the glass front (the one piece that breaks, a glass piece).
    /// </summary>
    private static PropDef LightBox()
    {
        const double w = LightBoxWidth / 2, h = LightBoxHeight, d = LightBoxDepth / 2, rim = 0.06;
        double y0 = LightBoxBottom, y1 = y0 + h;
        var p = new PropBuilder();
        var frame = new MeshBuilder();
        frame.Paint(Metal, 116);
        Shapes.Cylinder(frame, new DVec3(0, 0, 0), new DVec3(0, y0, 0), 0.06, 0.055, 10);
        frame.Paint(Stone, 122);
        Shapes.BoxFromTo(frame, new DVec3(-0.2, 0, -0.2), new DVec3(0.2, 0.16, 0.2), 0.02);
        p.Blocker(new DVec3(-0.2, 0, -0.2), new DVec3(0.2, 0.16, 0.2));
        p.Blocker(new DVec3(-0.065, 0, -0.065), new DVec3(0.065, y0, 0.065));
        frame.Paint(Dark, 122);
        // The case: back, top, bottom and sides, bevelled; a rim round the front holds the glass.
        Shapes.BoxFromTo(frame, new DVec3(-w, y0, -d), new DVec3(w, y1, -d + 0.03), 0.01);
        Shapes.BoxFromTo(frame, new DVec3(-w, y1 - 0.04, -d), new DVec3(w, y1, d), 0.01);
        Shapes.BoxFromTo(frame, new DVec3(-w, y0, -d), new DVec3(w, y0 + 0.04, d), 0.01);
        Shapes.BoxFromTo(frame, new DVec3(-w, y0, -d), new DVec3(-w + 0.04, y1, d), 0.01);
        Shapes.BoxFromTo(frame, new DVec3(w - 0.04, y0, -d), new DVec3(w, y1, d), 0.01);
        frame.Paint(Metal, 140);
        Shapes.BoxFromTo(frame, new DVec3(-w, y1 - rim, d - 0.02), new DVec3(w, y1, d), 0.006);
        Shapes.BoxFromTo(frame, new DVec3(-w, y0, d - 0.02), new DVec3(w, y0 + rim, d), 0.006);
        Shapes.BoxFromTo(frame, new DVec3(-w, y0 + rim, d - 0.02), new DVec3(-w + rim, y1 - rim, d), 0.006);
        Shapes.BoxFromTo(frame, new DVec3(w - rim, y0 + rim, d - 0.02), new DVec3(w, y1 - rim, d), 0.006);
        // Inside: a white back and three lit tubes across it.
        frame.Paint(Plaster, 190);
        Shapes.BoxFromTo(frame, new DVec3(-w + 0.04, y0 + 0.04, -d + 0.03), new DVec3(w - 0.04, y1 - 0.04, -d + 0.035));
        foreach (double ty in new[] { 0.22, 0.45, 0.68 })
        {
            frame.Paint(Trim, 230);
            Shapes.Cylinder(frame, new DVec3(-w + 0.08, y0 + ty, -d + 0.07), new DVec3(w - 0.08, y0 + ty, -d + 0.07), 0.016, 0.016, 6);
        }
        // The case collides behind the glass with room to spare, so a loosened glass front falls free of it.
        p.Blocker(new DVec3(-w, y0, -d), new DVec3(w, y1, d - 0.05));
        var glassCenter = new DVec3(0, y0 + h / 2, d - 0.03);
        var glass = new MeshBuilder();
        const double gw = w - rim + 0.02, gh = h / 2 - rim + 0.02;
        glass.Paint(Trim, 200);
        Shapes.BoxFromTo(glass, new DVec3(-gw, -gh, -0.004), new DVec3(gw, gh, 0.004));
        glass.Paint(Roof, 150);
        foreach (var r in Lettering.Runs("HOTEL", 0.042, 0, 0))
        {
            Shapes.BoxFromTo(glass, new DVec3(r.X0, r.Y0, 0.004), new DVec3(r.X1, r.Y1, 0.007));
        }
        var boards = new List<PropBoardDef> { new(DVec3.Zero, frame), new(glassCenter, glass) };
        foreach (var b in boards)
        {
            using (p.Mesh.Place(b.Center))
            {
                p.Mesh.Append(b.Mesh);
            }
        }
        return new PropDef("light_box", "sign", p.Mesh, p.Colliders,
        [
            PropPalette.Of(trim: "#fbf6e6", roof: "#b8322a", metal: "#8a9096", dark: "#2b2f33", plaster: "#ffffff"),
            PropPalette.Of(trim: "#f4fbff", roof: "#1f4f8a", metal: "#8a9096", dark: "#2b2f33", plaster: "#ffffff"),
        ])
        {
            Material = "Metal",
            Receiver = new PropReceiverDef("billboard", null)
            {
                PieceHealth = BillboardAuthoring.PieceHealths(boards.Skip(1), BillboardMultiplier),
                GlassPieces = 1,
            },
            Footprint = 0.9,
            BaseRadius = 0.2,
            Boards = boards,
        };
    }
}

/// <summary>A rectangle in a plane, corners (X0, Y0) to (X1, Y1).</summary>
internal readonly record struct Rect(double X0, double Y0, double X1, double Y1);

/// <summary>
/// Block lettering from a 5 × 7 pixel font: a text becomes horizontal runs of pixels (one rectangle per run),
/// centred on a point, ready to be painted on a face. It reads from +X toward -X: seen from the front of a prop
/// (+Z), a viewer's right hand is -X.
/// </summary>
internal static class Lettering
{
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['O'] = [" ### ", "#   #", "#   #", "#   #", "#   #", "#   #", " ### "],
        ['L'] = ["#    ", "#    ", "#    ", "#    ", "#    ", "#    ", "#####"],
        ['D'] = ["#### ", "#   #", "#   #", "#   #", "#   #", "#   #", "#### "],
        ['T'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "  #  "],
        ['W'] = ["#   #", "#   #", "#   #", "# # #", "# # #", "## ##", "#   #"],
        ['N'] = ["#   #", "##  #", "##  #", "# # #", "#  ##", "#  ##", "#   #"],
        ['F'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#    "],
        ['R'] = ["#### ", "#   #", "#   #", "#### ", "# #  ", "#  # ", "#   #"],
        ['E'] = ["#####", "#    ", "#    ", "#### ", "#    ", "#    ", "#####"],
        ['S'] = [" ####", "#    ", "#    ", " ### ", "    #", "    #", "#### "],
        ['H'] = ["#   #", "#   #", "#   #", "#####", "#   #", "#   #", "#   #"],
        ['M'] = ["#   #", "## ##", "# # #", "# # #", "#   #", "#   #", "#   #"],
        ['I'] = ["#####", "  #  ", "  #  ", "  #  ", "  #  ", "  #  ", "#####"],
        ['K'] = ["#   #", "#  # ", "# #  ", "##   ", "# #  ", "#  # ", "#   #"],
    };

    /// <summary>Columns a text takes: five per letter, one between letters, three more for a space.</summary>
    public static int Columns(string text)
    {
        int columns = 0;
        for (int i = 0; i < text.Length; i++)
        {
            columns += text[i] == ' ' ? 3 : 5;
            if (i + 1 < text.Length)
            {
                columns++;
            }
        }
        return columns;
    }

    /// <summary>The runs of <paramref name="text"/> in pixels of <paramref name="pixel"/> metres, centred on (<paramref name="centerX"/>, <paramref name="centerY"/>).</summary>
    public static List<Rect> Runs(string text, double pixel, double centerX, double centerY)
    {
        var runs = new List<Rect>();
        double x = centerX + Columns(text) * pixel / 2, top = centerY + 3.5 * pixel;
        foreach (char c in text)
        {
            if (c == ' ')
            {
                x -= 4 * pixel;
                continue;
            }
            if (!Glyphs.TryGetValue(c, out var rows))
            {
                throw new InvalidOperationException($"No glyph for '{c}'.");
            }
            for (int row = 0; row < 7; row++)
            {
                int col = 0;
                while (col < 5)
                {
                    if (rows[row][col] != '#')
                    {
                        col++;
                        continue;
                    }
                    int end = col;
                    while (end < 5 && rows[row][end] == '#')
                    {
                        end++;
                    }
                    runs.Add(new Rect(x - end * pixel, top - (row + 1) * pixel, x - col * pixel, top - row * pixel));
                    col = end;
                }
            }
            x -= 6 * pixel;
        }
        return runs;
    }
}
