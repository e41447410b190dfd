using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The furniture of a cottage, each piece joined member by member so that it comes apart the way a joiner put it
/// together: a scrubbed kitchen table on four legs and an H of stretchers, a plain wooden chair, a chair with a
/// padded seat and back cushion, a chest of three drawers and an iron bedstead with wooden slats, a mattress and a
/// pillow. Tables, dressers and beds stand where they were put; chairs are free-standing and shoved about by hits.
/// Props face +Z: a chair's sitter and a dresser's drawers look that way, a bed's head is at −Z.
/// </summary>
internal static class FurnitureProps
{
    public const string KitchenTable = "table_kitchen", WoodChair = "chair_wood", Armchair = "chair_upholstered", Dresser = "dresser",
        Bed = "bed", Sofa = "sofa";

    /// <summary>Height of the kitchen table's top, and its half extents across X and Z.</summary>
    public const double TableTop = 0.76, TableHalfX = 0.63, TableHalfZ = 0.375;

    private static readonly DQuat Up = DQuat.AxisAngle(DVec3.UnitZ, 90), AlongZ = DQuat.AxisAngle(DVec3.UnitY, -90),
        Facing = DQuat.AxisAngle(DVec3.UnitX, 90);

    private static readonly string[][] tableColours =
    [
        PropPalette.Of(wood: "#b48f62", woodDark: "#6e5036"),
        PropPalette.Of(wood: "#8a603c", woodDark: "#4e3624"),
    ];

    private static readonly string[][] chairColours =
    [
        PropPalette.Of(wood: "#8a6a46", woodDark: "#5c4430", paint: "#7b3a32"),
        PropPalette.Of(wood: "#a07a4e", woodDark: "#6b4f33", paint: "#3f5670"),
        PropPalette.Of(wood: "#6f4d33", woodDark: "#46301f", paint: "#5d6b3f"),
    ];

    private static readonly string[][] dresserColours =
    [
        PropPalette.Of(wood: "#8f6a45", woodDark: "#5a4129", metal: "#b9a26a"),
        PropPalette.Of(wood: "#6f4d33", woodDark: "#46301f", metal: "#c8b584"),
    ];

    private static readonly string[][] bedColours =
    [
        PropPalette.Of(wood: "#a88a62", woodDark: "#6e5438", metal: "#2f3a36", trim: "#e4dcc8", paint: "#6b7f99", plaster: "#eee8da", stone: "#c9a957"),
        PropPalette.Of(wood: "#a88a62", woodDark: "#6e5438", metal: "#d8d2c2", trim: "#e8e0cc", paint: "#8c4a3a", plaster: "#f0ebdf", stone: "#b99a50"),
    ];

    public static IEnumerable<PropDef> Props()
    {
        yield return Table().Prop;
        yield return Chair(upholstered: false).Prop;
        yield return Chair(upholstered: true).Prop;
        yield return Chest().Prop;
        yield return Bedstead().Prop;
        yield return Settee().Prop;
    }

    public static IEnumerable<PatternDef> Patterns()
    {
        yield return Table().Pattern;
        yield return Chair(upholstered: false).Pattern;
        yield return Chair(upholstered: true).Pattern;
        yield return Chest().Pattern;
        yield return Bedstead().Pattern;
        yield return Settee().Pattern;
    }

    // ---- table_kitchen: four top boards on four legs, the legs braced by an end rail at each end and a middle stretcher.

    private static (PropDef Prop, PatternDef Pattern) Table()
    {
        var kit = new FurnitureKit(KitchenTable);
        const double board = 0.028, legTop = TableTop - board, leg = 0.055, legX = 0.5, legZ = 0.29, rail = 0.03, railY = 0.14;
        // The top: four boards along the table, alternating a little in shade as planks from different trees do.
        byte[] shades = [122, 136, 128, 142];
        for (int k = 0; k < 4; k++)
        {
            double z = -TableHalfZ + 2 * TableHalfZ * (k + 0.5) / 4;
            kit.Wood("Board", new DVec3(0, legTop + board / 2, z), new DVec3(2 * TableHalfX, board, 2 * TableHalfZ / 4 - 0.002), DQuat.Identity, Wood, shades[k],
                0.38 + 0.07 * k);
        }
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            kit.Wood("Solid", new DVec3(sx * legX, legTop / 2, sz * legZ), new DVec3(legTop, leg, leg), Up, WoodDark, 124, 0.3 + 0.05 * (sx + 1) + 0.03 * (sz + 1), 0.007);
        }
        // End rails between the two legs at each end, low down, and the stretcher joining their middles.
        double between = 2 * (legZ - leg / 2);
        foreach (int sx in new[] { -1, 1 })
        {
            kit.Wood("Solid", new DVec3(sx * legX, railY, 0), new DVec3(between, rail, rail), AlongZ, WoodDark, 116, 0.5);
        }
        kit.Wood("Solid", new DVec3(0, railY, 0), new DVec3(2 * (legX - rail / 2), rail, 0.035), DQuat.Identity, WoodDark, 120, 0.45);
        kit.Prop.Blocker(new DVec3(-TableHalfX + 0.03, 0, -TableHalfZ), new DVec3(TableHalfX - 0.03, TableTop, TableHalfZ));
        return kit.Build(tableColours, 0.75, movable: false);
    }

    // ---- chair_wood and chair_upholstered: front legs, back posts running up into the back, rails and stretchers.

    private const double SeatY = 0.45, ChairHalf = 0.21, BackZ = -0.19, ChairTop = 0.92;

    private static (PropDef Prop, PatternDef Pattern) Chair(bool upholstered)
    {
        var kit = new FurnitureKit(upholstered ? Armchair : WoodChair);
        const double leg = 0.035, seatBoard = 0.025, legX = ChairHalf - leg / 2, frontZ = ChairHalf - leg / 2;
        double railTop = upholstered ? SeatY - 0.02 : SeatY - seatBoard;
        foreach (int sx in new[] { -1, 1 })
        {
            kit.Wood("Solid", new DVec3(sx * legX, railTop / 2, frontZ), new DVec3(railTop, leg, leg), Up, WoodDark, 124, 0.55, 0.005);
            kit.Wood("Solid", new DVec3(sx * legX, ChairTop / 2, BackZ), new DVec3(ChairTop, leg, 0.04), Up, WoodDark, 118, 0.42, 0.006);
        }
        double postFront = BackZ + 0.02, legBack = frontZ - leg / 2;
        // Seat rails along each side from the back post to the front leg, and a low stretcher below each.
        foreach (int sx in new[] { -1, 1 })
        {
            kit.Wood("Solid", new DVec3(sx * legX, railTop - 0.03, (postFront + legBack) / 2), new DVec3(legBack - postFront, 0.06, 0.022), AlongZ, Wood, 112, 0.5);
            kit.Wood("Solid", new DVec3(sx * legX, 0.16, (postFront + legBack) / 2), new DVec3(legBack - postFront, 0.022, 0.022), AlongZ, WoodDark, 120, 0.45);
        }
        double inner = 2 * (legX - leg / 2);
        // The back: a broad top rail between the posts, and a lower one on the plain chair.
        kit.Wood("Board", new DVec3(0, ChairTop - 0.06, BackZ), new DVec3(inner, 0.022, 0.08), Facing, Wood, 132, 0.5);
        if (upholstered)
        {
            // Front and back seat rails close the frame under the pad.
            kit.Wood("Solid", new DVec3(0, railTop - 0.03, frontZ), new DVec3(inner, 0.022, 0.06), Facing, Wood, 112, 0.5);
            kit.Wood("Solid", new DVec3(0, railTop - 0.03, BackZ), new DVec3(inner, 0.022, 0.06), Facing, Wood, 112, 0.5);
            var pad = Pad(new DVec3(0, railTop + 0.035, 0.01), new DVec3(2 * ChairHalf + 0.008, 0.07, 2 * ChairHalf - 0.01), 0.025, Paint, 126);
            kit.Whole("Upholstery", pad, Scraps(Armchair, 0, Paint, 0.14));
            double cushionTop = ChairTop - 0.1;
            var cushion = Pad(new DVec3(0, (cushionTop + SeatY + 0.12) / 2, postFront + 0.035), new DVec3(inner - 0.01, cushionTop - SeatY - 0.12, 0.07), 0.028,
                Paint, 136);
            kit.Whole("Cushion", cushion, Scraps(Armchair, 1, Paint, 0.12));
            kit.Prop.Blocker(new DVec3(-ChairHalf, 0, -ChairHalf), new DVec3(ChairHalf, railTop + 0.07, ChairHalf));
        }
        else
        {
            kit.Wood("Board", new DVec3(0, 0.64, BackZ), new DVec3(inner, 0.02, 0.05), Facing, Wood, 124, 0.55);
            // Three seat boards from the posts to the front edge, resting on the side rails and the front legs.
            double z0 = postFront, z1 = ChairHalf, w = (z1 - z0) / 3;
            byte[] shades = [130, 122, 136];
            for (int k = 0; k < 3; k++)
            {
                kit.Wood("Board", new DVec3(0, SeatY - seatBoard / 2, z0 + w * (k + 0.5)), new DVec3(2 * ChairHalf, seatBoard, w - 0.003), DQuat.Identity, Wood,
                    shades[k], 0.4 + 0.1 * k);
            }
            kit.Prop.Blocker(new DVec3(-ChairHalf, 0, -ChairHalf), new DVec3(ChairHalf, SeatY, ChairHalf));
        }
        kit.Prop.Blocker(new DVec3(-ChairHalf, upholstered ? railTop + 0.07 : SeatY, BackZ - 0.02), new DVec3(ChairHalf, ChairTop, BackZ + 0.02));
        return kit.Build(chairColours, 0.35, movable: true);
    }

    // ---- dresser: a carcass of sides, top, bottom and back on a kick board; three drawers with brass knobs.

    public const double DresserHalfX = 0.52, DresserBack = -0.225, DresserFront = 0.245, DresserTop = 0.925;

    private static (PropDef Prop, PatternDef Pattern) Chest()
    {
        var kit = new FurnitureKit(Dresser);
        const double side = 0.022, sideX = 0.5 - side / 2, depth = 0.44, bottom = 0.08, carcassTop = 0.9;
        double innerX = 2 * (sideX - side / 2);
        double midZ = DresserBack + depth / 2;
        foreach (int sx in new[] { -1, 1 })
        {
            kit.Wood("Board", new DVec3(sx * sideX, carcassTop / 2, midZ), new DVec3(carcassTop, side, depth), Up, Wood, (byte)(sx < 0 ? 124 : 130), 0.55);
        }
        kit.Wood("Board", new DVec3(0, carcassTop + 0.0125, (DresserBack + DresserFront) / 2), new DVec3(2 * DresserHalfX, 0.025, DresserFront - DresserBack),
            DQuat.Identity, Wood, 138, 0.45, 0.006);
        kit.Wood("Board", new DVec3(0, bottom + 0.01, midZ), new DVec3(innerX, 0.02, depth - 0.02), DQuat.Identity, WoodDark, 110, 0.5);
        kit.Wood("Board", new DVec3(0, (bottom + carcassTop) / 2, DresserBack + 0.006), new DVec3(innerX, 0.012, carcassTop - bottom), Facing, WoodDark, 104, 0.4);
        kit.Wood("Solid", new DVec3(0, bottom / 2, DresserBack + depth - 0.03), new DVec3(innerX, 0.02, bottom), Facing, WoodDark, 116, 0.5);
        // Drawer fronts flush with the sides, a hair apart; two knobs each.
        const double gap = 0.004, front = 0.022;
        double rise = (carcassTop - bottom - 0.02) / 3, faceZ = DresserBack + depth - front / 2;
        for (int k = 0; k < 3; k++)
        {
            double y = bottom + 0.02 + rise * (k + 0.5);
            var at = new DVec3(0, y, faceZ);
            void Knobs(MeshBuilder m)
            {
                foreach (int sx in new[] { -1, 1 })
                {
                    m.Paint(Metal, 136);
                    Shapes.Cylinder(m, at + new DVec3(sx * 0.24, 0, front / 2), at + new DVec3(sx * 0.24, 0, front / 2 + 0.022), 0.013, 0.016, 8);
                }
            }
            kit.Wood("Board", at, new DVec3(innerX - gap, front, rise - gap), Facing, Wood, (byte)(126 + k * 6), 0.35 + 0.15 * k, 0.005, Knobs);
        }
        kit.Prop.Blocker(new DVec3(-DresserHalfX, 0, DresserBack), new DVec3(DresserHalfX, DresserTop, DresserFront));
        return kit.Build(dresserColours, 0.6, movable: false);
    }

    // ---- bed: iron head and foot ends and side rails, wooden slats across the rails, a mattress with a blanket, a pillow.

    public const double BedHalfX = 0.5, BedHalfZ = 1.02;

    private static (PropDef Prop, PatternDef Pattern) Bedstead()
    {
        var kit = new FurnitureKit(Bed);
        const double post = 0.04, postX = 0.475, endZ = 1.0, railY = 0.28, rail = 0.035, slatTop = railY + rail + 0.02;
        kit.Whole("Frame", BedEnd(-endZ, 1.0, 0.5));
        kit.Whole("Frame", BedEnd(endZ, 0.78, 0.42));
        foreach (int sx in new[] { -1, 1 })
        {
            var iron = new MeshBuilder().Paint(Metal, 120);
            Shapes.BoxFromTo(iron, new DVec3(sx * postX - rail / 2, railY, -endZ + post / 2), new DVec3(sx * postX + rail / 2, railY + rail, endZ - post / 2), 0.004);
            kit.Whole("Frame", iron);
        }
        for (int k = 0; k < 7; k++)
        {
            double z = -0.88 + 1.76 * k / 6;
            kit.Wood("Board", new DVec3(0, slatTop - 0.01, z), new DVec3(2 * postX + rail - 0.01, 0.02, 0.09), DQuat.Identity, Wood, (byte)(118 + k * 5 % 22),
                0.35 + 0.05 * (k % 5), 0.003);
        }
        // The mattress, a blanket over its lower part tucked in at the sides.
        const double mattress = 0.18;
        double top = slatTop + mattress;
        var bedding = Pad(new DVec3(0, slatTop + mattress / 2, 0.01), new DVec3(0.92, mattress, 1.92), 0.05, Trim, 128);
        bedding.Paint(Paint, 126);
        Shapes.Box(bedding, new DVec3(0, top - 0.05, 0.3), new DVec3(0.95, 0.11, 1.3), 0.03);
        bedding.Paint(Paint, 112);
        Shapes.Box(bedding, new DVec3(0, top + 0.012, -0.33), new DVec3(0.94, 0.03, 0.08), 0.012);
        kit.Whole("Upholstery", bedding, Scraps(Bed, 0, Trim, 0.2));
        kit.Whole("Cushion", Pad(new DVec3(0, top + 0.05, -0.74), new DVec3(0.62, 0.1, 0.36), 0.045, Plaster, 130), Scraps(Bed, 1, Plaster, 0.14));
        kit.Prop.Blocker(new DVec3(-BedHalfX, 0, -BedHalfZ), new DVec3(BedHalfX, top + 0.06, BedHalfZ));
        kit.Prop.Blocker(new DVec3(-BedHalfX, top + 0.06, -BedHalfZ), new DVec3(BedHalfX, 1.0, -endZ + post / 2));
        kit.Prop.Blocker(new DVec3(-BedHalfX, top + 0.06, endZ - post / 2), new DVec3(BedHalfX, 0.78, BedHalfZ));
        return kit.Build(bedColours, 1.1, movable: false);
    }

    // ---- sofa: a wooden base on four turned feet, the upholstered body (deck, back and rolled arms) and three
    // loose seat cushions on the deck.

    public const double SofaHalfX = 0.86, SofaBack = -0.4, SofaFront = 0.4;

    private static readonly string[][] sofaColours =
    [
        PropPalette.Of(wood: "#6f4d33", woodDark: "#46301f", paint: "#6d3b36"),
        PropPalette.Of(wood: "#8a6a46", woodDark: "#5c4430", paint: "#4a5a6e"),
        PropPalette.Of(wood: "#5e4330", woodDark: "#3c2a1d", paint: "#7a6a48"),
    ];

    private static (PropDef Prop, PatternDef Pattern) Settee()
    {
        var kit = new FurnitureKit(Sofa);
        const double foot = 0.06, footH = 0.09, baseH = 0.12, deckTop = 0.34, arm = 0.16, armTop = 0.6, backTop = 0.86, backDepth = 0.2;
        double footX = SofaHalfX - 0.08, footZ = SofaFront - 0.07;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            kit.Wood("Solid", new DVec3(sx * footX, footH / 2, sz * footZ), new DVec3(footH, foot, foot), Up, WoodDark, 122, 0.5, 0.008);
        }
        // The base rails the body sits on: front and back along the sofa, one at each end.
        kit.Wood("Solid", new DVec3(0, footH + baseH / 2, SofaFront - 0.03), new DVec3(2 * SofaHalfX, baseH, 0.05), DQuat.Identity, Wood, 118, 0.42, 0.006);
        kit.Wood("Solid", new DVec3(0, footH + baseH / 2, SofaBack + 0.03), new DVec3(2 * SofaHalfX, baseH, 0.05), DQuat.Identity, WoodDark, 112, 0.57, 0.006);
        foreach (int sx in new[] { -1, 1 })
        {
            kit.Wood("Solid", new DVec3(sx * (SofaHalfX - 0.025), footH + baseH / 2, 0), new DVec3(SofaFront - SofaBack - 0.12, baseH, 0.05), AlongZ, WoodDark, 116, 0.5,
                0.006);
        }
        // The upholstered body: the deck over the base, the back and the two rolled arms, one cover.
        double bodyY = footH + baseH;
        var body = Pad(new DVec3(0, (bodyY + deckTop) / 2, 0.02), new DVec3(2 * (SofaHalfX - arm), deckTop - bodyY, SofaFront - SofaBack - 0.04), 0.02, Paint, 120);
        body.Paint(Paint, 128);
        Shapes.Box(body, new DVec3(0, (bodyY + backTop) / 2, SofaBack + backDepth / 2), new DVec3(2 * SofaHalfX - 0.02, backTop - bodyY, backDepth), 0.06);
        foreach (int sx in new[] { -1, 1 })
        {
            body.Paint(Paint, 124);
            Shapes.Box(body, new DVec3(sx * (SofaHalfX - arm / 2), (bodyY + armTop) / 2, 0.01), new DVec3(arm, armTop - bodyY, SofaFront - SofaBack - 0.02), 0.05);
        }
        kit.Whole("Upholstery", body, Scraps(Sofa, 0, Paint, 0.16));
        // Three seat cushions side by side on the deck, from the back up to the front edge.
        double inner = 2 * (SofaHalfX - arm), width = inner / 3, cushionZ0 = SofaBack + backDepth, cushionZ1 = SofaFront + 0.01;
        byte[] shades = [132, 138, 128];
        for (int k = 0; k < 3; k++)
        {
            double x = -inner / 2 + width * (k + 0.5);
            var cushion = Pad(new DVec3(x, deckTop + 0.06, (cushionZ0 + cushionZ1) / 2), new DVec3(width - 0.012, 0.12, cushionZ1 - cushionZ0), 0.035, Paint, shades[k]);
            kit.Whole("Cushion", cushion, Scraps(Sofa, 1 + k, Paint, 0.13));
        }
        kit.Prop.Blocker(new DVec3(-SofaHalfX, 0, SofaBack), new DVec3(SofaHalfX, deckTop + 0.12, SofaFront));
        kit.Prop.Blocker(new DVec3(-SofaHalfX, deckTop + 0.12, SofaBack), new DVec3(SofaHalfX, backTop, SofaBack + backDepth));
        return kit.Build(sofaColours, 0.95, movable: false);
    }

    // One iron end of the bed at z: two posts with brass knobs, a top and a lower bar, spindles between them.
    private static MeshBuilder BedEnd(double z, double height, double lower)
    {
        const double post = 0.04, postX = 0.475, bar = 0.026, spindle = 0.016;
        var m = new MeshBuilder();
        m.Paint(Metal, 124);
        foreach (int sx in new[] { -1, 1 })
        {
            Shapes.BoxFromTo(m, new DVec3(sx * postX - post / 2, 0, z - post / 2), new DVec3(sx * postX + post / 2, height, z + post / 2), 0.01);
        }
        double x0 = -postX + post / 2, x1 = postX - post / 2;
        Shapes.BoxFromTo(m, new DVec3(x0, height - 0.07, z - bar / 2), new DVec3(x1, height - 0.07 + bar, z + bar / 2), 0.006);
        Shapes.BoxFromTo(m, new DVec3(x0, lower, z - bar / 2), new DVec3(x1, lower + bar, z + bar / 2), 0.006);
        for (int k = 1; k <= 6; k++)
        {
            double x = x0 + (x1 - x0) * k / 7;
            Shapes.BoxFromTo(m, new DVec3(x - spindle / 2, lower + bar, z - spindle / 2), new DVec3(x + spindle / 2, height - 0.07, z + spindle / 2), 0.003);
        }
        m.Paint(Stone, 140);
        foreach (int sx in new[] { -1, 1 })
        {
            Shapes.Ellipsoid(m, new DVec3(sx * postX, height + 0.022, z), new DVec3(0.03, 0.028, 0.03), 8, 4);
        }
        return m;
    }

    // A padded block: a box with well rounded edges in a cloth colour.
    private static MeshBuilder Pad(DVec3 center, DVec3 size, double round, byte slot, byte shade)
    {
        var m = new MeshBuilder().Paint(slot, shade);
        Shapes.Box(m, center, size, round);
        return m;
    }

    // Three scraps of a textile part's cloth, each a thin ragged patch about `size` across.
    private static IReadOnlyList<MeshBuilder> Scraps(string prop, int part, byte slot, double size)
    {
        var r = new DetRandom(SmallProps.BoardSeed(prop) + 31 * (ulong)part);
        var list = new List<MeshBuilder>();
        for (int k = 0; k < 3; k++)
        {
            var m = new MeshBuilder().Paint(slot, (byte)(118 + r.Below(20)));
            using (m.Place(DVec3.Zero, DQuat.AxisAngle(DVec3.UnitY, r.Range(0, 180))))
            {
                Shapes.Box(m, DVec3.Zero, new DVec3(size * r.Range(0.7, 1.1), 0.006, size * r.Range(0.45, 0.75)));
                Shapes.Box(m, new DVec3(size * 0.35, 0, size * 0.2), new DVec3(size * r.Range(0.25, 0.4), 0.006, size * r.Range(0.2, 0.35)));
            }
            list.Add(m);
        }
        return list;
    }
}
