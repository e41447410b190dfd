using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Buildings a unit can walk into: a cottage with a gable roof and a two-storey corner shop. Both stand on a
/// stone plinth that reaches below ground, so they sit on gentle slopes without gaps; the floor is 0.2 m up.
/// </summary>
internal static class Houses
{
    /// <summary>Height of a building's floor above its origin, metres.</summary>
    public const double FloorY = 0.2;

    /// <summary>Thickness of a house's walls, metres.</summary>
    internal const double T = 0.25;

    /// <summary>Swing-door leaves hang 1 cm above the floor, hinged 4 cm inside the opening's start.</summary>
    private const double LeafLift = 0.01, LeafInset = 0.04, LeafThickness = 0.05;

    /// <summary>How far a house door may open either way, degrees (the jamb stops it a little past square).</summary>
    public const double DoorSwingLimit = 95;

    private static readonly Opening CottageFront = new(-1.3, 1.2, FloorY, 2.4), CottageBack = new(1.3, 1.2, FloorY, 2.4);
    private static readonly Opening ShopFront = new(-2.4, 1.3, FloorY, 2.6), ShopBack = new(2.6, 1.2, FloorY, 2.4);
    internal const double CottageHalfDepth = 3.0, ShopHalfDepth = 3.5, CottageHalfWidth = 3.5, ShopHalfWidth = 4.5;

    /// <summary>The window holes: the cottage's front and back windows and the one in each gable wall, the shop's display
    /// window, back window and the one in each side wall (along the wall, from the house's own axes).</summary>
    internal static readonly Opening CottageFrontWindow = new(1.5, 1.3, 1.1, 2.3), CottageBackWindow = new(-1.5, 1.3, 1.1, 2.3),
        CottageSideWindow = new(0, 1.2, 1.1, 2.3), ShopDisplayWindow = new(1.1, 3.4, 1.0, 2.9), ShopBackWindow = new(-1.6, 1.3, 1.2, 2.4),
        ShopSideWindow = new(0.4, 1.3, 1.2, 2.4);

    public static IEnumerable<PropDef> All()
    {
        yield return Cottage();
        yield return Shop();
        yield return DoorLeaf("door_cottage", CottageFront, CottagePaints);
        yield return DoorLeaf("door_shop", ShopFront, ShopPaints);
        yield return DoorLeaf("door_back", ShopBack, ShopPaints);
        foreach (var sign in Signs.All())
        {
            yield return sign;
        }
    }

    /// <summary>A house's door leaf: its prop, hinge point in the house's space (on the wall's middle plane) and whether it is the street door.</summary>
    internal readonly record struct DoorSpot(string Leaf, DVec3 Hinge, bool Front);

    /// <summary>The doors of a house prop, front first; empty for a prop that is not a house.</summary>
    public static IReadOnlyList<DoorSpot> Doors(string house) => house switch
    {
        "house_cottage" => [Spot("door_cottage", CottageFront, CottageHalfDepth, true), Spot("door_cottage", CottageBack, -CottageHalfDepth, false)],
        "house_shop" => [Spot("door_shop", ShopFront, ShopHalfDepth, true), Spot("door_back", ShopBack, -ShopHalfDepth, false)],
        _ => [],
    };

    /// <summary>Foot of the bracket arm on the shop's front wall, beside the street door, in the shop's space.</summary>
    private static DVec3 ShopBracketAt => new(ShopFront.Start - 0.45, Signs.BracketHeight, ShopHalfDepth);

    /// <summary>
    /// Where the shop's sign board stands in the shop's space (its base centre, hanging from the bracket's hooks);
    /// the board is placed turned a quarter left of the shop so that it runs out from the wall.
    /// </summary>
    public static DVec3 ShopSignAt => new(ShopBracketAt.X, Signs.BracketHeight - 0.065 - Signs.RingDrop - Signs.BoardHeight, Signs.HookZ(ShopHalfDepth));

    private static DoorSpot Spot(string leaf, Opening door, double wallFace, bool front) =>
        new(leaf, new DVec3(door.Start + LeafInset, door.Bottom + LeafLift, wallFace - Math.Sign(wallFace) * T / 2), front);

    /// <summary>A 7 × 6 m cottage: front and back doors, a window on every side, gable roof, chimney.</summary>
    private static PropDef Cottage()
    {
        const double hw = CottageHalfWidth, hd = CottageHalfDepth, wallTop = 3.1, ridge = 5.0;
        var p = new PropBuilder();
        Plinth(p, hw, hd);
        var front = new[] { CottageFront, CottageFrontWindow };
        var back = new[] { CottageBack, CottageBackWindow };
        var side = new[] { CottageSideWindow };
        WallKit.Wall(p, true, hd - T / 2, -hw, hw, T, FloorY, _ => wallTop, front);
        WallKit.Wall(p, true, -hd + T / 2, -hw, hw, T, FloorY, _ => wallTop, back);
        WallKit.Wall(p, false, -hw + T / 2, -hd + T, hd - T, T, FloorY, _ => wallTop, side);
        WallKit.Wall(p, false, hw - T / 2, -hd + T, hd - T, T, FloorY, _ => wallTop, side);
        foreach (var o in front)
        {
            WallKit.Frame(p, true, hd - T / 2, T, o, FloorY);
        }
        foreach (var o in back)
        {
            WallKit.Frame(p, true, -hd + T / 2, T, o, FloorY);
        }
        WallKit.Frame(p, false, -hw + T / 2, T, side[0], FloorY);
        WallKit.Frame(p, false, hw - T / 2, T, side[0], FloorY);
        Shutters(p, front[1], hd);
        GableRoof(p, hw, hd, wallTop, ridge, 0.45);
        p.Solid(Stone, new DVec3(1.9, 3.6, -1.6), new DVec3(2.5, 5.7, -1.0), 0.03);
        p.Detail(Dark, new DVec3(1.95, 5.7, -1.55), new DVec3(2.45, 5.72, -1.05));
        // Tie beams under the roof.
        foreach (double x in new[] { -1.6, 1.6 })
        {
            p.Detail(WoodDark, new DVec3(x - 0.08, 2.9, -hd + T), new DVec3(x + 0.08, 3.08, hd - T));
        }
        return new PropDef("house_cottage", "building", p.Mesh, p.Colliders,
        [
            PropPalette.Of(plaster: "#d8ccb0", roof: "#8a3e2e", paint: CottagePaints[0], trim: "#ece6d4"),
            PropPalette.Of(plaster: "#c9b08a", roof: "#5a5e66", paint: CottagePaints[1], trim: "#e6dcc6"),
            PropPalette.Of(plaster: "#e2dccd", roof: "#7a4a32", paint: CottagePaints[2], trim: "#f2eee2"),
        ])
        { Material = "Stone", Footprint = 5.2, Enterable = true };
    }

    /// <summary>A 9 × 7 m two-storey shop: shop window and door in front, back door, awning, flat roof with parapet.</summary>
    private static PropDef Shop()
    {
        const double hw = ShopHalfWidth, hd = ShopHalfDepth, groundTop = 3.6, top = 6.6;
        var p = new PropBuilder();
        Plinth(p, hw, hd);
        var front = new[] { ShopFront, ShopDisplayWindow };
        var back = new[] { ShopBack, ShopBackWindow };
        var side = new[] { ShopSideWindow };
        WallKit.Wall(p, true, hd - T / 2, -hw, hw, T, FloorY, _ => groundTop, front);
        WallKit.Wall(p, true, -hd + T / 2, -hw, hw, T, FloorY, _ => groundTop, back);
        WallKit.Wall(p, false, -hw + T / 2, -hd + T, hd - T, T, FloorY, _ => groundTop, side);
        WallKit.Wall(p, false, hw - T / 2, -hd + T, hd - T, T, FloorY, _ => groundTop, side);
        foreach (var o in front)
        {
            WallKit.Frame(p, true, hd - T / 2, T, o, FloorY, Paint);
        }
        foreach (var o in back)
        {
            WallKit.Frame(p, true, -hd + T / 2, T, o, FloorY);
        }
        WallKit.Frame(p, false, -hw + T / 2, T, side[0], FloorY);
        WallKit.Frame(p, false, hw - T / 2, T, side[0], FloorY);
        Signs.Bracket(p, ShopBracketAt, Signs.BracketReach);
        // Upper storey: a closed box above the shop's ceiling, with blind windows standing proud of the wall.
        p.Solid(Plaster, new DVec3(-hw, groundTop, -hd), new DVec3(hw, top, hd), 0, 120);
        foreach (double x in new[] { -3.0, -1.0, 1.0, 3.0 })
        {
            BlindWindow(p, new DVec3(x, 4.4, hd), true);
            BlindWindow(p, new DVec3(x, 4.4, -hd), true);
        }
        foreach (double z in new[] { -1.5, 1.5 })
        {
            BlindWindow(p, new DVec3(-hw, 4.4, z), false);
            BlindWindow(p, new DVec3(hw, 4.4, z), false);
        }
        // Cornice, roofing and a parapet round the roof's edge: a man standing up there shows his head above it,
        // but not his chest to anyone below close by.
        p.Detail(Trim, new DVec3(-hw - 0.12, groundTop - 0.1, -hd - 0.12), new DVec3(hw + 0.12, groundTop + 0.12, hd + 0.12));
        p.Detail(Roof, new DVec3(-hw + ParapetInset, top, -hd + ParapetInset), new DVec3(hw - ParapetInset, top + 0.02, hd - ParapetInset));
        Parapet(p, hw, hd, top, ParapetHeight);
        Awning(p, front[1], hd);
        Table(p, new DVec3(-0.5, FloorY, -1.2));
        Table(p, new DVec3(2.2, FloorY, -1.8));
        return new PropDef("house_shop", "building", p.Mesh, p.Colliders,
        [
            PropPalette.Of(plaster: "#c9a27c", paint: ShopPaints[0], trim: "#e8e0cc", roof: "#4a4a4a"),
            PropPalette.Of(plaster: "#b8b6a4", paint: ShopPaints[1], trim: "#eee8d8", roof: "#4a4a4a"),
            PropPalette.Of(plaster: "#d6c18e", paint: ShopPaints[2], trim: "#f0ead8", roof: "#4a4a4a"),
        ])
        { Material = "Stone", Footprint = 6.2, Enterable = true };
    }

    /// <summary>Height of the shop's parapet above its flat roof, metres.</summary>
    public const double ParapetHeight = 1.0;

    private const double ParapetThickness = 0.3, ParapetProud = 0.15, ParapetInset = ParapetThickness - ParapetProud;

    // Four low walls on the roof's edge, standing 0.15 m proud of the storey below, with a coping along their tops.
    private static void Parapet(PropBuilder p, double hw, double hd, double roof, double height)
    {
        const double proud = ParapetProud, t = ParapetThickness;
        double x0 = -hw - proud, x1 = hw + proud, z0 = -hd - proud, z1 = hd + proud, y1 = roof + height;
        p.Solid(Trim, new DVec3(x0, roof, z1 - t), new DVec3(x1, y1, z1), 0.03);
        p.Solid(Trim, new DVec3(x0, roof, z0), new DVec3(x1, y1, z0 + t), 0.03);
        p.Solid(Trim, new DVec3(x0, roof, z0 + t), new DVec3(x0 + t, y1, z1 - t), 0.03);
        p.Solid(Trim, new DVec3(x1 - t, roof, z0 + t), new DVec3(x1, y1, z1 - t), 0.03);
        const double c = 0.03, cy = 0.05;
        p.Detail(Stone, new DVec3(x0 - c, y1, z1 - t - c), new DVec3(x1 + c, y1 + cy, z1 + c));
        p.Detail(Stone, new DVec3(x0 - c, y1, z0 - c), new DVec3(x1 + c, y1 + cy, z0 + t + c));
        p.Detail(Stone, new DVec3(x0 - c, y1, z0 + t + c), new DVec3(x0 + t + c, y1 + cy, z1 - t - c));
        p.Detail(Stone, new DVec3(x1 - t - c, y1, z0 + t + c), new DVec3(x1 + c, y1 + cy, z1 - t - c));
    }

    /// <summary>The stone base: from 0.5 m below ground up to the floor, a little wider than the walls.</summary>
    public static void Plinth(PropBuilder p, double hw, double hd)
    {
        p.Solid(Stone, new DVec3(-hw - 0.08, -0.5, -hd - 0.08), new DVec3(hw + 0.08, FloorY, hd + 0.08), 0.03);
        p.Detail(Wood, new DVec3(-hw + T, FloorY, -hd + T), new DVec3(hw - T, FloorY + 0.02, hd - T));
    }

    private static void GableRoof(PropBuilder p, double hw, double hd, double wallTop, double ridge, double overhang)
    {
        const double thick = 0.16;
        // The roof line clears the wall's outer top edge, so no wall pokes through the tiles.
        double atWall = wallTop + thick + 0.05;
        double slope = (ridge - atWall) / hd;
        double eaveZ = hd + overhang;
        double eaveY = atWall - slope * overhang;
        WallKit.RoofPlane(p, eaveZ, eaveY, ridge, 2 * hw + 2 * overhang * 0.8, thick);
        WallKit.RoofPlane(p, -eaveZ, eaveY, ridge, 2 * hw + 2 * overhang * 0.8, thick);
        double gableTop = ridge - thick * 1.6;
        WallKit.Gable(p, -hw + T / 2, T, hd, wallTop, gableTop);
        WallKit.Gable(p, hw - T / 2, T, hd, wallTop, gableTop);
        p.Detail(WoodDark, new DVec3(-hw - overhang * 0.8, ridge - 0.04, -0.1), new DVec3(hw + overhang * 0.8, ridge + 0.1, 0.1));
    }

    private static void Shutters(PropBuilder p, Opening window, double hd)
    {
        double z0 = hd + 0.01, z1 = hd + 0.06;
        double w = window.Width / 2;
        p.Detail(Paint, new DVec3(window.Start - 0.1 - w, window.Bottom, z0), new DVec3(window.Start - 0.1, window.Top, z1));
        p.Detail(Paint, new DVec3(window.End + 0.1, window.Bottom, z0), new DVec3(window.End + 0.1 + w, window.Top, z1));
    }

    /// <summary>Door paint of the cottage and shop variants; a door leaf of variant i matches its house's variant i.</summary>
    internal static readonly string[] CottagePaints = ["#3f6276", "#6a3b2e", "#4e6a3e"], ShopPaints = ["#7c2f2a", "#2f5560", "#3d5a34"];

    /// <summary>
    /// A ledged door leaf that fills <paramref name="door"/> when closed, hinged on its origin: it runs from the
    /// hinge along +X, from its foot up, centred on z = 0. Four vertical boards, two ledges and a brace on the
    /// inside (-Z), a latch ring on both faces at the free edge.
    /// </summary>
    private static PropDef DoorLeaf(string name, Opening door, string[] paints)
    {
        double w = door.Width - LeafInset - 0.03, h = door.Top - door.Bottom - LeafLift - 0.02, t = LeafThickness / 2;
        var p = new PropBuilder();
        const int boards = 4;
        for (int i = 0; i < boards; i++)
        {
            double a = w * i / boards, b = w * (i + 1) / boards - 0.004;
            p.Detail(Paint, new DVec3(a, 0, -t + 0.012), new DVec3(b, h, t), 0.004, (byte)(122 + i % 2 * 10));
        }
        foreach (double y in new[] { 0.22, h - 0.3 })
        {
            p.Detail(Paint, new DVec3(0.03, y, -t - 0.012), new DVec3(w - 0.03, y + 0.14, -t + 0.012), 0.006, 104);
        }
        double braceLength = Math.Sqrt((w - 0.1) * (w - 0.1) + (h - 0.8) * (h - 0.8));
        double braceTilt = Math.Atan2(h - 0.8, w - 0.1) * 180 / Math.PI;
        p.Mesh.Paint(Paint, 104);
        using (p.Mesh.Place(new DVec3(w / 2, h / 2, -t - 0.006), DQuat.AxisAngle(DVec3.UnitZ, braceTilt)))
        {
            Shapes.Box(p.Mesh, DVec3.Zero, new DVec3(braceLength, 0.11, 0.02), 0.005);
        }
        foreach (double z in new[] { t + 0.008, -t - 0.02 })
        {
            p.Detail(Metal, new DVec3(w - 0.14, 1.0, z - 0.008), new DVec3(w - 0.1, 1.06, z + 0.008), 0.004);
            p.Detail(Metal, new DVec3(w - 0.2, 1.02, z - 0.006), new DVec3(w - 0.1, 1.04, z + 0.006));
        }
        foreach (double y in new[] { 0.29, h - 0.23 })
        {
            p.Detail(Dark, new DVec3(-0.02, y - 0.03, t), new DVec3(0.26, y + 0.03, t + 0.006));
        }
        p.Blocker(new DVec3(0, 0, -t), new DVec3(w, h, t));
        return new PropDef(name, "door", p.Mesh, p.Colliders, [.. paints.Select(c => PropPalette.Of(paint: c))])
        {
            Receiver = new PropReceiverDef("door", null) { SwingLimit = DoorSwingLimit },
            Footprint = 0,
            BaseRadius = 0,
        };
    }

    private static void BlindWindow(PropBuilder p, DVec3 at, bool onFrontOrBack)
    {
        double sign = onFrontOrBack ? Math.Sign(at.Z) : Math.Sign(at.X);
        var outer = onFrontOrBack ? new DVec3(0.55, 0.8, 0.05) : new DVec3(0.05, 0.8, 0.55);
        var inner = onFrontOrBack ? new DVec3(0.42, 0.68, 0.08) : new DVec3(0.08, 0.68, 0.42);
        var push = onFrontOrBack ? new DVec3(0, 0, sign * 0.025) : new DVec3(sign * 0.025, 0, 0);
        p.Detail(Trim, at + push - outer, at + push + outer);
        var push2 = push * 2;
        p.Detail(Dark, at + push2 - inner, at + push2 + inner);
    }

    private static void Awning(PropBuilder p, Opening window, double hd)
    {
        var m = p.Mesh;
        double x0 = window.Start - 0.6, x1 = window.End + 0.6;
        const int stripes = 8;
        for (int i = 0; i < stripes; i++)
        {
            double a = x0 + (x1 - x0) * i / stripes, b = x0 + (x1 - x0) * (i + 1) / stripes;
            m.Paint(i % 2 == 0 ? Paint : Trim);
            var q = new[] { new DVec3(a, 3.2, hd + 0.05), new DVec3(b, 3.2, hd + 0.05), new DVec3(b, 2.75, hd + 1.3), new DVec3(a, 2.75, hd + 1.3) };
            m.Face(q, new DVec3(0, 1, 0.4));
            m.Face(q, new DVec3(0, -1, -0.4));
        }
    }

    private static void Table(PropBuilder p, DVec3 at)
    {
        p.Solid(Wood, at + new DVec3(-0.7, 0.72, -0.45), at + new DVec3(0.7, 0.78, 0.45), 0.01);
        foreach (var (x, z) in new[] { (-0.62, -0.37), (0.62, -0.37), (-0.62, 0.37), (0.62, 0.37) })
        {
            p.Detail(WoodDark, at + new DVec3(x - 0.04, 0, z - 0.04), at + new DVec3(x + 0.04, 0.72, z + 0.04));
        }
    }
}
