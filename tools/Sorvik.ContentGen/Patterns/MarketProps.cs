using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Patterns;

/// <summary>
/// The breakable clutter of a market street, each prop modelled part by part so that it comes apart the way it
/// was put together: a stack of crates three high, a pile of grain sacks, a pallet of fuel drums, a market stall
/// whose baskets hold fruit under a striped awning, and a slatted plank crate. The intact prop is the union of its
/// parts; the parts' planks break into halves with saw-tooth ends of bare wood.
/// </summary>
internal static class MarketProps
{
    public const string CrateStack = "crate_stack", SackPile = "sack_pile", FuelPallet = "fuel_pallet", MarketStall = "market_stall",
        PlankCrate = "plank_crate";

    private static readonly string[] crateColours = PropPalette.Of(wood: "#9c7b50", woodDark: "#6b4f33");
    private static readonly string[] sackColours = PropPalette.Of(plaster: "#b59f74", dark: "#5a4a36", trim: "#c9aa62");
    private static readonly string[] drumColours = PropPalette.Of(wood: "#8f7352", woodDark: "#5d4631", paint: "#3b5e7a", metal: "#60656a");
    private static readonly string[] stallColours = PropPalette.Of(wood: "#8a6a46", woodDark: "#5a422c", paint: "#a8392c", trim: "#eadfc4",
        roof: "#d77a2a", foliage: "#7ea33c", stone: "#b88a4a", dark: "#6e1f1b");
    private static readonly string[] plankColours = PropPalette.Of(wood: "#b08e62", woodDark: "#7c6040");

    public static IEnumerable<PropDef> Props()
    {
        yield return Stack().Prop;
        yield return Sacks().Prop;
        yield return Pallet().Prop;
        yield return Stall().Prop;
        yield return Slatted().Prop;
    }

    public static IEnumerable<PatternDef> Patterns()
    {
        yield return Stack().Pattern;
        yield return Sacks().Pattern;
        yield return Pallet().Pattern;
        yield return Stall().Pattern;
        yield return Slatted().Pattern;
    }

    private static PropDef Prop(string name, string category, PropBuilder p, string[] palette, string material, double footprint,
        PropReceiverDef receiver) =>
        p.Build(name, category, palette) with { Material = material, Footprint = footprint, Receiver = receiver };

    // ---- crate_stack: three crates, two on them, one on top, each a little turned.

    private const double StackCrate = 0.7;

    private static (PropDef Prop, PatternDef Pattern) Stack()
    {
        var crate = SmallProps.Crate(CrateStack, StackCrate, crateColours);
        var boards = SmallProps.CrateBoards(CrateStack, StackCrate, BoardEnds.Splintered);
        (double X, double Level, double Yaw)[] places = [(-0.75, 0, 2.5), (0, 0, -1.5), (0.75, 0, 3), (-0.38, 1, -2.5), (0.38, 1, 1.5), (-0.02, 2, -3.5)];
        var p = new PropBuilder();
        var parts = new List<PatternPartDef>();
        foreach (var (x, level, yaw) in places)
        {
            var at = new DVec3(x, level * (StackCrate + 0.002), 0.02 * level);
            var turn = DQuat.AxisAngle(DVec3.UnitY, yaw);
            var shape = PatternParts.Placed(crate.Mesh, at, turn);
            p.Mesh.Append(shape);
            p.Colliders.Add(new PropBox(at + new DVec3(0, StackCrate / 2, 0), new DVec3(StackCrate, StackCrate, StackCrate), turn));
            parts.Add(PatternParts.Part("Crate", shape, boards.Select(b => PatternParts.Placed(PieceShapes.Piece(b), at, turn))));
        }
        var prop = Prop(CrateStack, "crate", p, crateColours, "Wood", 1.4, PropReceiverDef.Fracturable(CrateStack));
        return (prop, new PatternDef(CrateStack, CrateStack, crateColours) { SourceMesh = prop.Mesh, Assembly = parts });
    }

    // ---- sack_pile: grain sacks three, two and one high, tied at one end; a burst sack leaves scraps of its cloth
    // and lumps of the grain that ran out of it.

    private static (PropDef Prop, PatternDef Pattern) Sacks()
    {
        (double X, double Y, double Z, double Yaw)[] places =
            [(-0.62, 0.13, 0.02, 4), (0, 0.13, -0.03, -3), (0.62, 0.13, 0.03, 2), (-0.31, 0.37, 0, -5), (0.31, 0.37, 0.02, 6), (0.02, 0.6, 0, -2)];
        var p = new PropBuilder();
        var parts = new List<PatternPartDef>();
        for (int i = 0; i < places.Length; i++)
        {
            var (x, y, z, yaw) = places[i];
            var sack = new MeshBuilder();
            using (sack.Place(new DVec3(x, y, z), DQuat.AxisAngle(DVec3.UnitY, yaw)))
            {
                sack.Paint(Plaster, (byte)(116 + i * 7 % 20));
                Shapes.Ellipsoid(sack, DVec3.Zero, new DVec3(0.3, 0.125, 0.21), 10, 5);
                // The gathered neck and its cord.
                sack.Paint(Plaster, 104);
                Shapes.Cylinder(sack, new DVec3(0.26, 0.01, 0), new DVec3(0.34, 0.02, 0), 0.07, 0.03, 7);
                sack.Paint(Dark);
                Shapes.Cylinder(sack, new DVec3(0.3, 0.014, 0), new DVec3(0.315, 0.016, 0), 0.052, 0.05, 7);
                sack.Paint(Plaster, 124);
                Shapes.Ellipsoid(sack, new DVec3(0.37, 0.025, 0), new DVec3(0.04, 0.035, 0.05), 6, 3);
            }
            p.Mesh.Append(sack);
            parts.Add(PatternParts.Part("Sack", sack, SackFragments(new DVec3(x, y, z), yaw, i)));
        }
        p.Blocker(new DVec3(-0.95, 0, -0.25), new DVec3(0.95, 0.26, 0.25));
        p.Blocker(new DVec3(-0.65, 0.26, -0.23), new DVec3(0.69, 0.49, 0.23));
        p.Blocker(new DVec3(-0.3, 0.49, -0.22), new DVec3(0.4, 0.72, 0.22));
        var prop = Prop(SackPile, "cover", p, sackColours, "Fabric", 1.0, PropReceiverDef.Fracturable(SackPile));
        return (prop, new PatternDef(SackPile, SackPile, sackColours) { SourceMesh = prop.Mesh, Assembly = parts });
    }

    // What sack `index` lying at `at`, turned `yaw`, bursts into: four scraps of sacking over its top, sides and
    // neck end, and three low heaps of grain where it lay.
    private static List<PatternPieceDef> SackFragments(DVec3 at, double yaw, int index)
    {
        var r = new DetRandom(SmallProps.BoardSeed(SackPile) + (ulong)index);
        var fragments = new List<PatternPieceDef>();
        var turn = DQuat.AxisAngle(DVec3.UnitY, yaw);
        // Scraps: (x, y, z) on the sack, tilt about X (degrees), half size.
        (double X, double Y, double Z, double Tilt, double U, double V)[] scraps =
            [(-0.12, 0.1, 0, 0, 0.15, 0.12), (0.12, 0.09, 0.04, 8, 0.13, 0.11), (0, 0.0, 0.19, 80, 0.16, 0.09), (0.02, 0.0, -0.19, -80, 0.15, 0.08)];
        foreach (var (sx, sy, sz, tilt, u, v) in scraps)
        {
            var m = new MeshBuilder();
            var place = turn * DQuat.AxisAngle(DVec3.UnitX, tilt) * DQuat.AxisAngle(DVec3.UnitY, r.Range(0, 360));
            using (m.Place(at + turn.Rotate(new DVec3(sx, sy, sz)), place))
            {
                Scrap(m, u, v, r);
            }
            fragments.Add(PieceShapes.Centered(m));
        }
        for (int k = 0; k < 3; k++)
        {
            var m = new MeshBuilder();
            var spot = at + turn.Rotate(new DVec3(-0.16 + 0.16 * k + r.Range(-0.03, 0.03), -0.1, r.Range(-0.06, 0.06)));
            m.Paint(Trim, (byte)(116 + r.Below(24)));
            Shapes.Ellipsoid(m, spot, new DVec3(r.Range(0.06, 0.085), r.Range(0.025, 0.035), r.Range(0.05, 0.075)), 8, 3);
            fragments.Add(PieceShapes.Centered(m));
        }
        return fragments;
    }

    // A ragged scrap of sacking about the origin in the XZ plane, half size u by v, a few millimetres thick and bowed.
    private static void Scrap(MeshBuilder m, double u, double v, DetRandom r)
    {
        const int sides = 9;
        var ring = new DVec3[sides];
        for (int i = 0; i < sides; i++)
        {
            double a = 360.0 * i / sides + r.Range(-12, 12);
            double reach = r.Range(0.7, 1.0);
            double x = u * reach * DetMath.CosDeg(a), z = v * reach * DetMath.SinDeg(a);
            ring[i] = new DVec3(x, -0.02 * (x * x / (u * u) + z * z / (v * v)), z);
        }
        // Star-shaped round its centre, so each face fans from a point above or below it and never folds over.
        m.Paint(Plaster, (byte)(112 + r.Below(24)));
        Shapes.Loft(m, [[new DVec3(0, 0.004, 0)], ring, [new DVec3(0, -0.004, 0)]], capStart: false, capEnd: false);
    }

    // ---- fuel_pallet: four steel drums standing on a slatted pallet.

    private const double PalletSize = 1.24, DeckTop = 0.144;

    /// <summary>Parts 0 to 3 of the fuel pallet are its drums.</summary>
    public const int PalletDrums = 0b1111;

    private static (PropDef Prop, PatternDef Pattern) Pallet()
    {
        var p = new PropBuilder();
        var parts = new List<PatternPartDef>();
        var sheets = BarrelPatterns.DrumPieces(FuelPallet);
        double d = BarrelPatterns.DrumRadius + 0.02;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var at = new DVec3(sx * d, DeckTop, sz * d);
            var turn = DQuat.AxisAngle(DVec3.UnitY, 17 * (sx + 2 * sz));
            var drum = PatternParts.Placed(BarrelPatterns.DrumMesh(), at, turn);
            p.Mesh.Append(drum);
            var splinters = sheets.Select(s => PatternParts.Placed(s, at, turn)).ToList();
            var part = PatternParts.Part("Solid", drum, splinters);
            parts.Add(part with { FuelSplinters = part.Fragments });
        }
        ulong seed = SmallProps.BoardSeed(FuelPallet);
        void Board(DVec3 min, DVec3 max, byte slot, double breakAt)
        {
            var size = max - min;
            var center = (min + max) * 0.5;
            p.Mesh.Paint(slot, (byte)(118 + parts.Count * 5 % 20));
            Shapes.BoxFromTo(p.Mesh, min, max);
            // Planks lie along X, stringers along Z.
            bool alongX = size.X >= size.Z;
            var turn = alongX ? DQuat.Identity : DQuat.AxisAngle(DVec3.UnitY, -90);
            var local = alongX ? new DVec3(size.X, size.Y, size.Z) : new DVec3(size.Z, size.Y, size.X);
            var shape = new MeshBuilder().Paint(slot);
            Shapes.BoxFromTo(shape, min, max);
            var (a, b) = BrokenPlank.Halves(center, local, turn, slot, breakAt, seed + (ulong)parts.Count);
            parts.Add(PatternParts.Part("Board", shape, [a, b]));
        }
        double h = PalletSize / 2;
        foreach (double x in new[] { -h + 0.05, 0, h - 0.05 })
        {
            Board(new DVec3(x - 0.045, 0.022, -h), new DVec3(x + 0.045, 0.122, h), WoodDark, 0.42);
        }
        for (int k = 0; k < 7; k++)
        {
            double z = -h + 0.05 + (PalletSize - 0.1) * k / 6;
            Board(new DVec3(-h, 0.122, z - 0.045), new DVec3(h, DeckTop, z + 0.045), Wood, 0.35 + 0.05 * (k % 4));
        }
        foreach (double z in new[] { -h + 0.05, 0, h - 0.05 })
        {
            Board(new DVec3(-h, 0, z - 0.045), new DVec3(h, 0.022, z + 0.045), Wood, 0.6);
        }
        p.Blocker(new DVec3(-h, 0, -h), new DVec3(h, DeckTop + BarrelPatterns.DrumHeight + 0.03, h));
        var receiver = PropReceiverDef.Fracturable(FuelPallet) with { ContainerBlastScale = 1, FuelInEveryFinish = PalletDrums };
        var prop = Prop(FuelPallet, "barrel", p, drumColours, "Metal", 0.9, receiver);
        return (prop, new PatternDef(FuelPallet, FuelPallet, drumColours) { SourceMesh = prop.Mesh, Assembly = parts });
    }

    // ---- market_stall: a fixed frame with a counter; three wicker baskets of fruit; an awning of striped boards.

    private const double StallWidth = 2.0, StallDepth = 0.9, CounterTop = 0.92;

    private static (PropDef Prop, PatternDef Pattern) Stall()
    {
        var p = new PropBuilder();
        var parts = new List<PatternPartDef>();
        double w = StallWidth / 2, dz = StallDepth / 2;

        // The frame: four posts, the counter and its front boards, a shelf below; drawn only once opened.
        var frame = new MeshBuilder();
        void Frame(byte slot, DVec3 min, DVec3 max, byte shade = 128)
        {
            frame.Paint(slot, shade);
            Shapes.BoxFromTo(frame, min, max, 0.004);
        }
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            double top = sz > 0 ? 2.22 : 2.45;
            Frame(WoodDark, new DVec3(sx * w - 0.04 - sx * 0.04, 0, sz * dz - 0.04), new DVec3(sx * w + 0.04 - sx * 0.04, top, sz * dz + 0.04));
        }
        Frame(Wood, new DVec3(-w, CounterTop - 0.05, -dz + 0.1), new DVec3(w, CounterTop, dz + 0.04), 134);
        for (int k = 0; k < 4; k++)
        {
            double y0 = 0.08 + k * 0.2;
            Frame(k % 2 == 0 ? Paint : Trim, new DVec3(-w + 0.08, y0, dz + 0.01), new DVec3(w - 0.08, y0 + 0.19, dz + 0.03));
        }
        Frame(Wood, new DVec3(-w + 0.08, 0.28, -dz + 0.12), new DVec3(w - 0.08, 0.31, dz - 0.04), 112);
        p.Mesh.Append(frame);
        parts.Add(new PatternPartDef("FixedStructure", PieceShapes.Centered(frame)));

        // Baskets on the counter, each with fruit heaped in it.
        (double X, byte Fruit, double R)[] baskets = [(-0.62, Roof, 0.045), (0, Foliage, 0.042), (0.62, Paint, 0.04)];
        var fruitParts = new List<PatternPartDef>();
        ulong seed = SmallProps.BoardSeed(MarketStall);
        var r = new DetRandom(seed);
        foreach (var (bx, fruit, fr) in baskets)
        {
            var (basket, walls) = Basket(new DVec3(bx, CounterTop, 0.08), 0.48, 0.15, 0.36);
            p.Mesh.Append(basket);
            parts.Add(PatternParts.Part("Basket", basket, walls) with { SupportMask = [0] });
            for (int i = 0; i < 8; i++)
            {
                // Four on the floor, three on them, one on top.
                double u = i < 4 ? (i - 1.5) * 0.1 : i < 7 ? (i - 5) * 0.1 : 0;
                double v = i < 4 ? (i % 2 == 0 ? -0.06 : 0.06) : i < 7 ? 0.02 : -0.01;
                double y = CounterTop + (i < 4 ? 0.065 : i < 7 ? 0.125 : 0.18);
                var at = new DVec3(bx + u + r.Range(-0.012, 0.012), y, 0.08 + v + r.Range(-0.015, 0.015));
                var (whole, pieces) = Fruit(at, fr * r.Range(0.92, 1.08), fruit, r);
                p.Mesh.Append(whole);
                fruitParts.Add(PatternParts.Part("Fruit", whole, pieces));
            }
        }
        parts.AddRange(fruitParts);

        // The awning: striped boards sloping from the back posts to the front ones, overhanging the counter.
        for (int k = 0; k < 6; k++)
        {
            double x0 = -w - 0.06 + (StallWidth + 0.12) * k / 6, x1 = -w - 0.06 + (StallWidth + 0.12) * (k + 1) / 6 - 0.006;
            var back = new DVec3((x0 + x1) / 2, 2.47, -dz - 0.05);
            var front = new DVec3((x0 + x1) / 2, 2.2, dz + 0.3);
            var center = (back + front) * 0.5;
            double length = (back - front).Length;
            double pitch = Math.Atan2(back.Y - front.Y, front.Z - back.Z) * 180 / Math.PI;
            // Length along local X, turned onto the slope from the front up to the back.
            var turn = DQuat.AxisAngle(DVec3.UnitX, pitch) * DQuat.AxisAngle(DVec3.UnitY, 90);
            byte slot = k % 2 == 0 ? Paint : Trim;
            var shape = new MeshBuilder().Paint(slot);
            using (shape.Place(center, turn))
            {
                Shapes.Box(shape, DVec3.Zero, new DVec3(length, 0.022, x1 - x0));
            }
            p.Mesh.Append(shape);
            var (a, b) = BrokenPlank.Halves(center, new DVec3(length, 0.022, x1 - x0), turn, slot, 0.4 + 0.04 * k, seed + 100 + (ulong)k);
            parts.Add(PatternParts.Part("Board", shape, [a, b]));
        }

        // It blocks at its posts and counter, and at the baskets on it; the awning overhead does not.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            p.Blocker(new DVec3(sx * w - 0.04 - sx * 0.04, 0, sz * dz - 0.04), new DVec3(sx * w + 0.04 - sx * 0.04, sz > 0 ? 2.22 : 2.45, sz * dz + 0.04));
        }
        p.Blocker(new DVec3(-w, 0, -dz + 0.1), new DVec3(w, CounterTop, dz + 0.04));
        p.Blocker(new DVec3(-0.88, CounterTop, -0.11), new DVec3(0.88, CounterTop + 0.27, 0.27));
        // The frame stands: its hull stays as the support of the baskets, which break where they sit.
        var prop = Prop(MarketStall, "stall", p, stallColours, "Wood", 1.4, PropReceiverDef.Fracturable(MarketStall) with { SupportPieces = 1 });
        return (prop, new PatternDef(MarketStall, MarketStall, stallColours) { SourceMesh = prop.Mesh, Assembly = parts });
    }

    // A woven basket standing at `foot`: floor, four walls and a rim; the walls and floor are what it breaks into.
    private static (MeshBuilder Whole, List<PatternPieceDef> Pieces) Basket(DVec3 foot, double sx, double sy, double sz)
    {
        var pieces = new List<PatternPieceDef>();
        var whole = new MeshBuilder();
        const double t = 0.018;
        void Piece(DVec3 min, DVec3 max, byte shade)
        {
            var m = new MeshBuilder();
            // Weave: alternating bands of two shades across the piece.
            bool tall = max.Y - min.Y > 0.05;
            int bands = tall ? 4 : 1;
            for (int b = 0; b < bands; b++)
            {
                double y0 = min.Y + (max.Y - min.Y) * b / bands, y1 = min.Y + (max.Y - min.Y) * (b + 1) / bands;
                m.Paint(Stone, (byte)(shade + (b % 2 == 0 ? 0 : 16)));
                Shapes.BoxFromTo(m, new DVec3(min.X, y0, min.Z), new DVec3(max.X, y1, max.Z));
            }
            whole.Append(m);
            pieces.Add(PieceShapes.Centered(m));
        }
        double x = sx / 2, z = sz / 2;
        Piece(foot + new DVec3(-x, 0, -z), foot + new DVec3(x, t, z), 100);
        Piece(foot + new DVec3(-x, t, -z), foot + new DVec3(x, sy, -z + t), 120);
        Piece(foot + new DVec3(-x, t, z - t), foot + new DVec3(x, sy, z), 120);
        Piece(foot + new DVec3(-x, t, -z + t), foot + new DVec3(-x + t, sy, z - t), 112);
        Piece(foot + new DVec3(x - t, t, -z + t), foot + new DVec3(x, sy, z - t), 112);
        return (whole, pieces);
    }

    // One fruit: a round body with a stalk; it scatters as three chunks of its flesh.
    private static (MeshBuilder Whole, List<PatternPieceDef> Pieces) Fruit(DVec3 at, double radius, byte skin, DetRandom r)
    {
        var whole = new MeshBuilder();
        whole.Paint(skin, (byte)(118 + r.Below(20)));
        Shapes.Ellipsoid(whole, at, new DVec3(radius, radius * 0.92, radius), 8, 5);
        whole.Paint(WoodDark);
        Shapes.Cylinder(whole, at + new DVec3(0, radius * 0.85, 0), at + new DVec3(0.004, radius * 1.2, 0), 0.004, 0.003, 4);
        var pieces = new List<PatternPieceDef>();
        for (int k = 0; k < 3; k++)
        {
            double a = k * 2.1 + r.Range(0, 0.5);
            var m = new MeshBuilder();
            m.Paint(k == 0 ? skin : Trim, 124);
            var c = at + new DVec3(Math.Cos(a) * radius * 0.45, 0, Math.Sin(a) * radius * 0.45);
            Shapes.Ellipsoid(m, c, new DVec3(radius * 0.55, radius * 0.5, radius * 0.45), 6, 3);
            pieces.Add(PieceShapes.Centered(m));
        }
        return (whole, pieces);
    }

    // ---- plank_crate: an open slatted crate on four corner posts; it shatters into its broken slats.

    private static (PropDef Prop, PatternDef Pattern) Slatted()
    {
        const double sx = 0.8, sy = 0.5, sz = 0.56, post = 0.05, slat = 0.02;
        var p = new PropBuilder();
        var pieces = new List<PatternPieceDef>();
        ulong seed = SmallProps.BoardSeed(PlankCrate);
        double x = sx / 2, z = sz / 2;
        void Plank(DVec3 center, DVec3 size, DQuat turn, byte slot)
        {
            p.Mesh.Paint(slot, (byte)(116 + pieces.Count * 3 % 24));
            using (p.Mesh.Place(center, turn))
            {
                Shapes.Box(p.Mesh, DVec3.Zero, size);
            }
            var (a, b) = BrokenPlank.Halves(center, size, turn, slot, 0.3 + 0.4 * new DetRandom(seed + (ulong)pieces.Count).Next(), seed + (ulong)pieces.Count);
            pieces.Add(a);
            pieces.Add(b);
        }
        var up = DQuat.AxisAngle(DVec3.UnitZ, 90);
        var acrossZ = DQuat.AxisAngle(DVec3.UnitY, -90);
        foreach (var (cx, cz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            Plank(new DVec3(cx * (x - post / 2), sy / 2, cz * (z - post / 2)), new DVec3(sy, post, post), up, WoodDark);
        }
        for (int k = 0; k < 3; k++)
        {
            double y = 0.07 + k * 0.16;
            foreach (int s in new[] { -1, 1 })
            {
                // Long sides outside the posts, ends between them.
                Plank(new DVec3(0, y, s * (z + slat / 2)), new DVec3(sx, slat, 0.1), DQuat.AxisAngle(DVec3.UnitX, 90), Wood);
                Plank(new DVec3(s * (x - post / 2), y, 0), new DVec3(sz - 2 * post, slat, 0.1), acrossZ * DQuat.AxisAngle(DVec3.UnitX, 90), Wood);
            }
        }
        for (int k = 0; k < 4; k++)
        {
            double cz = -z + post + (sz - 2 * post) * (k + 0.5) / 4;
            Plank(new DVec3(0, 0.02 + slat / 2, cz), new DVec3(sx - 2 * post, slat, 0.1), DQuat.Identity, Wood);
        }
        p.Blocker(new DVec3(-x, 0, -z - slat), new DVec3(x, sy, z + slat));
        var prop = Prop(PlankCrate, "crate", p, plankColours, "Wood", 0.6, PropReceiverDef.Fracturable(PlankCrate) with { SupportPieces = 0 });
        return (prop, new PatternDef(PlankCrate, PlankCrate, plankColours) { SourceMesh = prop.Mesh, Pieces = pieces });
    }
}
