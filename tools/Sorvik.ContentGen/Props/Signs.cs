using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Street signs that hang on one bolt once hit: the board under a shop's bracket arm and the fingerpost at the
/// crossroads. A shop board is modelled wide along X and thin along Z, base at y = 0; the fingerpost's post and
/// fingers are also its loose boards, so the game can split it into a post and fingers that each swing alone.
/// </summary>
internal static class Signs
{
    /// <summary>How far a bracket arm reaches out from the wall, and the height of its top, metres.</summary>
    public const double BracketReach = 0.95, BracketHeight = 3.1;

    /// <summary>Board size of a shop sign, metres: width, height, thickness.</summary>
    public const double BoardWidth = 0.78, BoardHeight = 0.52, BoardThickness = 0.04;

    /// <summary>Height of a shop board's rings above its top edge: the board's base hangs this far plus its height below the arm.</summary>
    public const double RingDrop = 0.07;

    /// <summary>Category of a board that hangs from a bracket, clear of the ground.</summary>
    public const string HangingSign = "hanging sign";

    public static IEnumerable<PropDef> All()
    {
        yield return ShopBoard();
        yield return Fingerpost();
    }

    /// <summary>
    /// An iron bracket on a house wall: a plate at <paramref name="wallPoint"/> (on the wall face, +Z out of it), an
    /// arm out along +Z with a curled stay under it.
    /// </summary>
    public static void Bracket(PropBuilder p, DVec3 wallPoint, double reach)
    {
        double x = wallPoint.X, z = wallPoint.Z, y = BracketHeight;
        p.Detail(Dark, new DVec3(x - 0.05, y - 0.42, z), new DVec3(x + 0.05, y + 0.04, z + 0.02), 0.005);
        p.Detail(Dark, new DVec3(x - 0.016, y - 0.035, z + 0.02), new DVec3(x + 0.016, y, z + reach), 0.004);
        p.Detail(Dark, new DVec3(x - 0.024, y - 0.05, z + reach - 0.03), new DVec3(x + 0.024, y + 0.012, z + reach + 0.01), 0.006);
        // The stay rises from the plate's foot to two thirds out along the arm.
        double run = reach * 0.66, rise = 0.36;
        double length = Math.Sqrt(run * run + rise * rise);
        double tilt = Math.Atan2(rise, run) * 180 / Math.PI;
        p.Mesh.Paint(Dark);
        using (p.Mesh.Place(new DVec3(x, y - 0.035 - rise / 2, z + 0.02 + run / 2), DQuat.AxisAngle(DVec3.UnitX, -tilt)))
        {
            Shapes.Box(p.Mesh, DVec3.Zero, new DVec3(0.022, 0.022, length), 0.004);
        }
        // Two hooks where the board's rings hang.
        foreach (double dz in new[] { -BoardWidth / 2 + 0.08, BoardWidth / 2 - 0.08 })
        {
            double hz = HookZ(z) + dz;
            p.Detail(Dark, new DVec3(x - 0.008, y - 0.07, hz - 0.008), new DVec3(x + 0.008, y - 0.035, hz + 0.008));
        }
    }

    /// <summary>Where along the arm (z, the arm's space) a shop board's centre hangs, for an arm starting at wall z <paramref name="wallZ"/>.</summary>
    public static double HookZ(double wallZ) => wallZ + 0.16 + BoardWidth / 2;

    /// <summary>
    /// A painted shop board in a dark frame, a pale emblem (a key) on both faces and two rings on its top edge.
    /// </summary>
    private static PropDef ShopBoard()
    {
        const double w = BoardWidth / 2, h = BoardHeight, t = BoardThickness / 2, rim = 0.045;
        var p = new PropBuilder();
        p.Detail(WoodDark, new DVec3(-w, 0, -t), new DVec3(w, h, t), 0.008);
        foreach (double side in new[] { 1.0, -1.0 })
        {
            double z0 = side * t, z1 = side * (t + 0.006);
            var lo = Math.Min(z0, z1);
            var hi = Math.Max(z0, z1);
            p.Detail(Paint, new DVec3(-w + rim, rim, lo), new DVec3(w - rim, h - rim, hi), 0, 136);
            double ez0 = side * (t + 0.006), ez1 = side * (t + 0.011);
            lo = Math.Min(ez0, ez1);
            hi = Math.Max(ez0, ez1);
            // A key: a ring of four bars for the bow, a shank and two bits.
            double cx = -0.17, cy = h / 2;
            p.Detail(Trim, new DVec3(cx - 0.07, cy + 0.045, lo), new DVec3(cx + 0.07, cy + 0.075, hi));
            p.Detail(Trim, new DVec3(cx - 0.07, cy - 0.075, lo), new DVec3(cx + 0.07, cy - 0.045, hi));
            p.Detail(Trim, new DVec3(cx - 0.075, cy - 0.075, lo), new DVec3(cx - 0.045, cy + 0.075, hi));
            p.Detail(Trim, new DVec3(cx + 0.045, cy - 0.075, lo), new DVec3(cx + 0.075, cy + 0.075, hi));
            p.Detail(Trim, new DVec3(cx + 0.075, cy - 0.018, lo), new DVec3(0.26, cy + 0.018, hi));
            p.Detail(Trim, new DVec3(0.16, cy - 0.09, lo), new DVec3(0.19, cy - 0.018, hi));
            p.Detail(Trim, new DVec3(0.22, cy - 0.07, lo), new DVec3(0.25, cy - 0.018, hi));
        }
        foreach (double x in new[] { -w + 0.08, w - 0.08 })
        {
            p.Detail(Dark, new DVec3(x - 0.02, h, -0.006), new DVec3(x + 0.02, h + 0.012, 0.006));
            p.Detail(Dark, new DVec3(x - 0.006, h + 0.012, -0.006), new DVec3(x + 0.006, h + RingDrop, 0.006));
        }
        p.Blocker(new DVec3(-w, 0, -t), new DVec3(w, h, t));
        return new PropDef("sign_shop", HangingSign, p.Mesh, p.Colliders,
        [
            PropPalette.Of(paint: "#7c2f2a", trim: "#e8d9a8", woodDark: "#3a2b20"),
            PropPalette.Of(paint: "#2f5560", trim: "#efe4c0", woodDark: "#3a2b20"),
            PropPalette.Of(paint: "#3d5a34", trim: "#e8d9a8", woodDark: "#3a2b20"),
        ])
        {
            Receiver = new PropReceiverDef("sign", null),
            Footprint = 0,
            BaseRadius = 0,
        };
    }

    /// <summary>
    /// Fingers of the crossroads post: height of the finger's centre and the way it points (yaw, degrees). Each points
    /// down one of the four roads, so its board runs along X or Z and swings in its own plane.
    /// </summary>
    private static readonly (double Height, double Yaw)[] FingerSpots = [(2.48, 0), (2.24, 90), (2.0, 180), (1.76, 270)];

    private const double PostHalf = 0.06, PostHeight = 2.9, FingerLength = 0.92, FingerHeight = 0.17, FingerThickness = 0.034;

    /// <summary>
    /// A square post with a pyramid cap and four pointed fingers at different heights. The post and each finger
    /// are also loose boards (post first), each mesh around its own centre.
    /// </summary>
    private static PropDef Fingerpost()
    {
        var p = new PropBuilder();
        var boards = new List<PropBoardDef>();
        var post = new MeshBuilder();
        post.Paint(WoodDark, 128);
        Shapes.Box(post, DVec3.Zero, new DVec3(2 * PostHalf, PostHeight, 2 * PostHalf), 0.01);
        post.Paint(WoodDark, 100);
        Shapes.Box(post, new DVec3(0, PostHeight / 2 + 0.025, 0), new DVec3(2 * PostHalf + 0.04, 0.05, 2 * PostHalf + 0.04), 0.01);
        post.Paint(Dark);
        Shapes.Box(post, new DVec3(0, PostHeight / 2 + 0.08, 0), new DVec3(0.06, 0.06, 0.06), 0.02);
        var postCenter = new DVec3(0, PostHeight / 2, 0);
        boards.Add(new PropBoardDef(postCenter, post));
        p.Blocker(new DVec3(-PostHalf, 0, -PostHalf), new DVec3(PostHalf, PostHeight, PostHalf));
        foreach (var (height, yaw) in FingerSpots)
        {
            var turn = DQuat.AxisAngle(DVec3.UnitY, yaw);
            var finger = new MeshBuilder();
            using (finger.Place(DVec3.Zero, turn))
            {
                Finger(finger);
            }
            var center = turn.Rotate(new DVec3(PostHalf + 0.01 + FingerLength / 2, 0, 0)) + new DVec3(0, height, 0);
            boards.Add(new PropBoardDef(center, finger));
        }
        foreach (var b in boards)
        {
            using (p.Mesh.Place(b.Center))
            {
                p.Mesh.Append(b.Mesh);
            }
        }
        return new PropDef("fingerpost", "sign", p.Mesh, p.Colliders,
        [
            PropPalette.Of(paint: "#ece6d4", dark: "#26221f", woodDark: "#4a3a2c"),
        ])
        {
            Receiver = new PropReceiverDef("sign", null),
            Footprint = 0.6,
            BaseRadius = 0.1,
            Boards = boards,
        };
    }

    /// <summary>One finger around its centre, pointing along +X: a white board with a dark arrow tip and two lettering bars.</summary>
    private static void Finger(MeshBuilder m)
    {
        double l = FingerLength / 2, h = FingerHeight / 2, t = FingerThickness / 2, tip = 0.12;
        m.Paint(Paint, 132);
        Shapes.Box(m, new DVec3(-tip / 2, 0, 0), new DVec3(FingerLength - tip, FingerHeight, FingerThickness), 0.006);
        // The point: three stepped blocks narrowing toward the tip.
        for (int i = 0; i < 3; i++)
        {
            double x0 = l - tip + i * tip / 3, hh = h * (1 - (i + 0.5) / 3.4);
            Shapes.BoxFromTo(m, new DVec3(x0, -hh, -t), new DVec3(x0 + tip / 3, hh, t), 0.004);
        }
        m.Paint(Dark);
        foreach (double z in new[] { t, -t - 0.004 })
        {
            Shapes.BoxFromTo(m, new DVec3(-l + 0.08, 0.015, z), new DVec3(l - tip - 0.08, 0.04, z + 0.004));
            Shapes.BoxFromTo(m, new DVec3(-l + 0.08, -0.04, z), new DVec3(l - tip - 0.26, -0.015, z + 0.004));
        }
    }
}
