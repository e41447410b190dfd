/*
 * Models shop stock as a fixed frame plus separate items, and yields each prop together with the
 * stock pattern that describes the same items. A maker feeds one StockBuilder through Frame and
 * Item calls, then takes both the prop's template and the pattern from that builder, so the two
 * describe the same pieces. All and Patterns are two views of the pairs that Made yields. The
 * shelf, the cartons and the newspapers draw their variation from a DetRandom seeded by the prop's
 * name, so the order of the draws is part of the layout.
 */
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// Stock fixtures: props drawn as one mesh whose items leave one by one when shot. Each is modelled item by item
/// into a <see cref="StockBuilder"/>, so the prop's mesh, the pattern's template and its triangle table are one
/// piece of modelling. Shop stock here; the household ones in StockProps.Home.cs.
/// </summary>
internal static partial class StockProps
{
    /// <summary>
    /// In the makers below, a name serves as the builder's name, the prop's name and the input to
    /// BoardSeed, so changing one can rearrange the goods as well as rename the prop. The receiver
    /// and the pattern are named by strings of their own inside each maker.
    /// </summary>
    public const string ShelfGoods = "shelf_goods", CartonStack = "carton_stack", NewspaperStand = "newspaper_stand",
        GlassCabinet = "glass_cabinet", TvWall = "tv_wall", TvStanding = "tv_standing", FruitBowl = "fruit_bowl",
        LaundryBin = "laundry_bin", ClothesPile = "clothes_pile", TimberPile = "timber_pile";

    /// <summary>Stock pattern names of the two televisions; a set hangs on the wall when its pattern's name holds "_Wall_".</summary>
    public const string WallSetPattern = "TV_Wall_Flat", StandingSetPattern = "TV_Standing_Cabinet";

    /// <summary>
    /// A maker hands the same palette to its prop and to its pattern, so an item has the same
    /// colours in both. Before painting with another slot, check that the palette names it: the
    /// carton palette, for instance, sets no roof, paint or foliage.
    /// </summary>
    private static readonly string[] shopColours = PropPalette.Of(wood: "#8b6a45", woodDark: "#5e4630", stone: "#a8b5a2", metal: "#a3a8ab",
        roof: "#b0452f", paint: "#3f6d8c", plaster: "#e6d8b8", dark: "#2f2b28", trim: "#d6ac45", foliage: "#5f8a3c");
    private static readonly string[] cartonColours = PropPalette.Of(wood: "#9a7a52", woodDark: "#6a5036", stone: "#b78e5c", metal: "#7d7f80",
        plaster: "#d9c7a0", dark: "#3a3029", trim: "#c9b58a");
    private static readonly string[] paperColours = PropPalette.Of(wood: "#6f5a44", woodDark: "#3f3a35", metal: "#55606a", roof: "#a3322a",
        paint: "#2f4f6a", plaster: "#e9e4d6", dark: "#23211f", trim: "#cfc8b6");

    /// <summary>Every stock prop, in a fixed order.</summary>
    public static IEnumerable<PropDef> All() => Made().Select(m => m.Prop);

    /// <summary>Every stock pattern, in the same order.</summary>
    public static IEnumerable<StockPatternDef> Patterns() => Made().Select(m => m.Pattern);

    /// <summary>
    /// One call makes both halves of a pair, so a prop and its pattern come from the same builder.
    /// This is an iterator: nothing is modelled until it is enumerated, and walking All and then
    /// Patterns models everything twice.
    /// </summary>
    private static IEnumerable<(PropDef Prop, StockPatternDef Pattern)> Made()
    {
        yield return Shelf();
        yield return Cartons();
        yield return Newspapers();
        yield return Cabinet();
        yield return WallSet();
        yield return StandingSet();
        yield return Bowl();
        yield return Bin();
        yield return Clothes();
        yield return Timber();
    }

    /// <summary>
    /// The pattern name given here must be the one the maker also passes to StockBuilder.Pattern;
    /// the makers below write the same string in both places.
    /// </summary>
    private static PropReceiverDef Stock(string pattern) => new("stock", pattern);

    /// <summary>
    /// Reads the builder's template at the moment of the call, so call it after the last Frame and
    /// Item. The prop gets a single palette, hence one colour variant.
    /// </summary>
    private static PropDef Prop(string name, string category, StockBuilder b, List<PropBox> colliders, string[] palette, string material,
        double footprint, PropReceiverDef receiver) =>
        new PropDef(name, category, b.Template, colliders, [palette]) { Material = material, Footprint = footprint, Receiver = receiver };

    /// <summary>
    /// Turns two opposite corners into a centre and full side lengths, not half ones. Math.Abs
    /// keeps the sizes positive if the corners are swapped: x from 0.6 to -0.6 still gives centre 0
    /// and width 1.2.
    /// </summary>
    private static PropBox BoxOf(DVec3 min, DVec3 max) =>
        new((min + max) * 0.5, new DVec3(Math.Abs(max.X - min.X), Math.Abs(max.Y - min.Y), Math.Abs(max.Z - min.Z)));

    /// <summary>
    /// Paint comes before the box because it sets the slot and shade for what is added after it.
    /// The mesh is returned open, so callers can paint again and add labels or tape to the same
    /// item.
    /// </summary>
    private static MeshBuilder Slab(byte slot, DVec3 min, DVec3 max, double bevel = 0.004, byte shade = 128)
    {
        var m = new MeshBuilder().Paint(slot, shade);
        Shapes.BoxFromTo(m, min, max, bevel);
        return m;
    }

    // A box item split in two halves across X, the halves' centres in prop space.
    private static List<PatternPieceDef> Halves(DVec3 min, DVec3 max, byte slot, byte shade)
    {
        // Each half stops 2 mm short of the middle, leaving a 4 mm gap: a box 0.55 wide gives two
        // halves of 0.273. The box must therefore be wider than 4 mm in X.
        double mx = (min.X + max.X) * 0.5;
        return
        [
            PieceShapes.Centered(Slab(slot, min, new DVec3(mx - 0.002, max.Y, max.Z), 0.002, shade)),
            PieceShapes.Centered(Slab(slot, new DVec3(mx + 0.002, min.Y, min.Z), max, 0.002, shade)),
        ];
    }

    // ---- shelf_goods: a shop shelf of four levels, each a row of tins, jars or packets.

    private const double ShelfWidth = 1.2, ShelfDepth = 0.42, ShelfHeight = 1.9;
    /// <summary>
    /// Heights of the boards' upper faces, on which the goods stand. They are 0.44 apart and a
    /// board is 0.025 thick, which leaves 0.415 clear, enough for the tallest packet at 0.34.
    /// </summary>
    private static readonly double[] shelfTops = [0.12, 0.56, 1.0, 1.44];

    private static (PropDef, StockPatternDef) Shelf()
    {
        var b = new StockBuilder(ShelfGoods);
        double w = ShelfWidth / 2, d = ShelfDepth / 2;
        // The carcass: sides, back, plinth, the four shelf boards and a top with a lip.
        b.Frame(Slab(WoodDark, new DVec3(-w, 0, -d), new DVec3(-w + 0.025, ShelfHeight, d)));
        b.Frame(Slab(WoodDark, new DVec3(w - 0.025, 0, -d), new DVec3(w, ShelfHeight, d)));
        // The back fits between the two sides, and its front face at -d + 0.014 is where the shelf
        // boards begin, so the panels meet without running through each other.
        b.Frame(Slab(Wood, new DVec3(-w + 0.025, 0, -d), new DVec3(w - 0.025, ShelfHeight - 0.02, -d + 0.014), 0.002, 112));
        b.Frame(Slab(WoodDark, new DVec3(-w + 0.025, 0, d - 0.03), new DVec3(w - 0.025, 0.09, d - 0.01), 0.003, 110));
        foreach (double top in shelfTops)
        {
            b.Frame(Slab(Wood, new DVec3(-w + 0.025, top - 0.025, -d + 0.014), new DVec3(w - 0.025, top, d), 0.004, 136));
            // A price strip along the front edge.
            b.Frame(Slab(Trim, new DVec3(-w + 0.03, top - 0.045, d), new DVec3(w - 0.03, top - 0.005, d + 0.006), 0.001, 120));
        }
        b.Frame(Slab(WoodDark, new DVec3(-w - 0.01, ShelfHeight - 0.03, -d - 0.005), new DVec3(w + 0.01, ShelfHeight, d + 0.02), 0.006));

        // One generator serves all four rows in turn, so an extra draw in a lower row changes
        // every row filled after it.
        var r = new DetRandom(SmallProps.BoardSeed(ShelfGoods));
        Packets(b, shelfTops[0], r, big: true);
        Tins(b, shelfTops[1], r, 0.042, 0.12, [Roof, Paint, Foliage]);
        Jars(b, shelfTops[2], r);
        Packets(b, shelfTops[3], r, big: false);

        // A single box covers the carcass and the goods together, out to the front lip of the top
        // board.
        var colliders = new List<PropBox> { BoxOf(new DVec3(-w, 0, -d), new DVec3(w, ShelfHeight, d + 0.02)) };
        var prop = Prop(ShelfGoods, "shop", b, colliders, shopColours, "Wood", 0.8, Stock("shelf_goods"));
        return (prop, b.Pattern("shelf_goods", shopColours) with { HasShelf = true, LooseMaterial = "Metal" });
    }

    // Packets standing side by side: cereal-sized boxes on the bottom shelf, small ones higher up.
    private static void Packets(StockBuilder b, double floor, DetRandom r, bool big)
    {
        // Both ends stay 0.045 in from the shelf's full width, which clears the 0.025 side panels
        // by 0.02.
        double x = -ShelfWidth / 2 + 0.045;
        double end = ShelfWidth / 2 - 0.045;
        byte[] colours = [Paint, Roof, Trim, Foliage, Plaster];
        int n = 0;
        while (true)
        {
            // The width is drawn before the test for room, so the packet that doesn't fit still
            // uses up one draw. At 0.16 to 0.2 wide with gaps of up to 0.02, the 1.11 run holds
            // five or six big packets.
            double width = big ? r.Range(0.16, 0.2) : r.Range(0.09, 0.12);
            if (x + width > end)
            {
                break;
            }
            double height = big ? r.Range(0.28, 0.34) : r.Range(0.15, 0.2);
            // This is half the depth, since z is the packet's middle. Both sizes end at the same
            // front line: 0.04 + 0.07 and 0.06 + 0.05 are both 0.11.
            double depth = big ? 0.07 : 0.05;
            double z = big ? 0.04 : 0.06;
            // Colours go round in order rather than at random, so neighbours differ. The small row
            // starts two places on, with Trim, then Foliage, Plaster, Paint and Roof, so that the
            // two packet rows don't repeat each other.
            byte slot = colours[(n + (big ? 0 : 2)) % colours.Length];
            byte shade = (byte)(118 + r.Below(20));
            var min = new DVec3(x, floor, z - depth);
            var max = new DVec3(x + width, floor + height, z + depth);
            var packet = Slab(slot, min, max, 0, shade);
            // A pale label panel on the front and a dark band at the top.
            packet.Paint(Plaster, 132);
            Shapes.BoxFromTo(packet, new DVec3(min.X + width * 0.18, floor + height * 0.3, max.Z), new DVec3(max.X - width * 0.18, floor + height * 0.62, max.Z + 0.003));
            packet.Paint(Dark, 140);
            Shapes.BoxFromTo(packet, new DVec3(min.X + 0.004, max.Y - height * 0.12, max.Z), new DVec3(max.X - 0.004, max.Y - height * 0.06, max.Z + 0.002));
            // The halves get the packet's colour and shade but not its label or band, which exist
            // only on the whole item.
            b.Item("Solid", packet, Halves(min, max, slot, shade), solid: true);
            x += width + r.Range(0.008, 0.02);
            n++;
        }
    }

    // Two rows of tins with coloured labels, the back row showing between the front ones.
    private static void Tins(StockBuilder b, double floor, DetRandom r, double radius, double height, byte[] labels)
    {
        foreach (double z in new[] { -0.07, 0.07 })
        {
            double step = radius * 2 + 0.012;
            // The back row shifts by half a step so its tins fall between the front ones. With
            // radius 0.042 the step is 0.096 and the shift 0.048, which gives eleven tins behind
            // and twelve in front.
            double offset = z < 0 ? step / 2 : 0;
            for (double x = -ShelfWidth / 2 + 0.07 + offset; x < ShelfWidth / 2 - 0.06; x += step)
            {
                var tin = new MeshBuilder().Paint(Metal, (byte)(124 + r.Below(14)));
                Shapes.Cylinder(tin, new DVec3(x, floor, z), new DVec3(x, floor + height, z), radius, radius, 8);
                tin.Paint(labels[r.Below(labels.Length)], (byte)(118 + r.Below(18)));
                // Label and stripe are wider cylinders around the tin, each about a millimetre
                // outside the last. At equal radii their surfaces would coincide and the order of
                // layers would be lost.
                Shapes.Cylinder(tin, new DVec3(x, floor + height * 0.18, z), new DVec3(x, floor + height * 0.82, z), radius + 0.0015, radius + 0.0015, 8);
                tin.Paint(Plaster, 128);
                Shapes.Cylinder(tin, new DVec3(x, floor + height * 0.4, z), new DVec3(x, floor + height * 0.6, z), radius + 0.0025, radius + 0.0025, 8);
                b.Item("Solid", tin);
            }
        }
    }

    // Preserving jars: pale glass with the fruit showing through, a lid and a paper label.
    private static void Jars(StockBuilder b, double floor, DetRandom r)
    {
        byte[] fillings = [Roof, Trim, Foliage];
        const double radius = 0.05, height = 0.16;
        // Centres run from -0.52 in steps of 0.115 while below 0.53, so the row holds ten jars,
        // the last at 0.515.
        for (double x = -ShelfWidth / 2 + 0.08; x < ShelfWidth / 2 - 0.07; x += 0.115)
        {
            double z = 0.03 + r.Range(-0.02, 0.02);
            var jar = new MeshBuilder().Paint(Stone, 140);
            Shapes.Cylinder(jar, new DVec3(x, floor, z), new DVec3(x, floor + height * 0.85, z), radius, radius, 8);
            jar.Paint(fillings[r.Below(fillings.Length)], (byte)(100 + r.Below(20)));
            // The filling is drawn a millimetre outside the glass, not within it, so it covers the
            // jar from 0.01 to 0.112 above the shelf and leaves the pale glass bare above that.
            Shapes.Cylinder(jar, new DVec3(x, floor + 0.01, z), new DVec3(x, floor + height * 0.7, z), radius + 0.001, radius + 0.001, 8);
            jar.Paint(Stone, 150);
            Shapes.Cylinder(jar, new DVec3(x, floor + height * 0.85, z), new DVec3(x, floor + height * 0.9, z), radius, radius * 0.8, 8);
            jar.Paint(Metal, 120);
            Shapes.Cylinder(jar, new DVec3(x, floor + height * 0.9, z), new DVec3(x, floor + height, z), radius * 0.85, radius * 0.85, 8);
            jar.Paint(Plaster, 134);
            Shapes.BoxFromTo(jar, new DVec3(x - radius * 0.6, floor + height * 0.3, z + radius), new DVec3(x + radius * 0.6, floor + height * 0.55, z + radius + 0.004));
            b.Item("Solid", jar);
        }
    }

    // ---- carton_stack: taped cardboard cartons stacked three high on a pallet.

    private static (PropDef, StockPatternDef) Cartons()
    {
        var b = new StockBuilder(CartonStack);
        const double deck = 0.12;
        // The pallet: three runners and a deck of slats.
        foreach (double x in new[] { -0.5, 0, 0.5 })
        {
            b.Frame(Slab(WoodDark, new DVec3(x - 0.045, 0, -0.4), new DVec3(x + 0.045, deck - 0.022, 0.4), 0.004, 120));
        }
        for (int k = 0; k < 6; k++)
        {
            // Six slats need five gaps, so dividing by 5 puts the first centre at -0.4 and the
            // last at 0.4. The shades cycle through 124, 127, 130 and 133, then start again.
            double z = -0.4 + 0.8 * k / 5;
            b.Frame(Slab(Wood, new DVec3(-0.6, deck - 0.022, z - 0.05), new DVec3(0.6, deck, z + 0.05), 0.003, (byte)(124 + k * 3 % 12)));
        }
        var r = new DetRandom(SmallProps.BoardSeed(CartonStack));
        (double X, double Z, double W, double D, double H)[] bottom = [(-0.3, -0.2, 0.56, 0.38, 0.4), (0.3, -0.2, 0.56, 0.38, 0.4), (-0.3, 0.2, 0.56, 0.38, 0.4), (0.3, 0.2, 0.56, 0.38, 0.4)];
        // Foot height of the current level: 0.12, then 0.52, then 0.88. The steps added at the end
        // of the loop must equal the carton heights of the level just laid, or the next one floats
        // or sinks.
        double y = deck;
        foreach (var level in new[] { 0, 1, 2 })
        {
            int count = level == 2 ? 2 : 4;
            for (int i = 0; i < count; i++)
            {
                // These are copies, so the height set for level 1 and the jitter below leave the
                // layout table unchanged for the next level.
                var (x, z, cw, cd, ch) = bottom[i];
                if (level == 1)
                {
                    ch = 0.36;
                }
                // The top level ignores the table and sets two odd-sized cartons by hand, which is
                // why count is 2 there.
                if (level == 2)
                {
                    (x, z, cw, cd, ch) = i == 0 ? (-0.22, 0.02, 0.46, 0.5, 0.32) : (0.3, -0.05, 0.4, 0.34, 0.26);
                }
                // The jitter is kept within the gaps of the lower levels. In Z the boxes are 0.37
                // deep on centres 0.4 apart, so two that move 0.015 towards each other just touch.
                x += r.Range(-0.015, 0.015);
                z += r.Range(-0.015, 0.015);
                // Arguments are evaluated left to right, so Carton has filled fragments before it
                // is passed on as the next argument.
                b.Item("Solid", Carton(new DVec3(x, y, z), cw - 0.01, ch, cd - 0.01, r, out var fragments), fragments, solid: true);
            }
            y += level == 0 ? 0.4 : 0.36;
        }
        // One box for the pallet with two full levels, up to 0.88, and a smaller one for the top
        // pair, up to 1.2. Both follow from the carton heights above and must change with them.
        var colliders = new List<PropBox> { BoxOf(new DVec3(-0.6, 0, -0.4), new DVec3(0.6, deck + 0.76, 0.4)), BoxOf(new DVec3(-0.46, deck + 0.76, -0.24), new DVec3(0.5, deck + 1.08, 0.27)) };
        var prop = Prop(CartonStack, "crate", b, colliders, cartonColours, "Wood", 0.9, Stock("carton_stack"));
        return (prop, b.Pattern("carton_stack", cartonColours) with { Carton = true, LooseMaterial = "Wood" });
    }

    // One carton standing at `foot`: the box, its flaps' seam taped across the top and down the sides, a printed mark.
    private static MeshBuilder Carton(DVec3 foot, double w, double h, double d, DetRandom r, out List<PatternPieceDef> fragments)
    {
        byte shade = (byte)(116 + r.Below(22));
        var min = foot + new DVec3(-w / 2, 0, -d / 2);
        var max = foot + new DVec3(w / 2, h, d / 2);
        var m = Slab(Stone, min, max, 0.006, shade);
        m.Paint(Trim, 122);
        // The tape lies 2 mm proud of the card: one strip along X over the top, then a 0.09 drop
        // down each end.
        Shapes.BoxFromTo(m, new DVec3(min.X + 0.01, max.Y, foot.Z - 0.03), new DVec3(max.X - 0.01, max.Y + 0.002, foot.Z + 0.03));
        Shapes.BoxFromTo(m, new DVec3(min.X - 0.002, max.Y - 0.09, foot.Z - 0.03), new DVec3(min.X, max.Y, foot.Z + 0.03));
        Shapes.BoxFromTo(m, new DVec3(max.X, max.Y - 0.09, foot.Z - 0.03), new DVec3(max.X + 0.002, max.Y, foot.Z + 0.03));
        m.Paint(Dark, 150);
        Shapes.BoxFromTo(m, new DVec3(foot.X - 0.08, foot.Y + h * 0.35, max.Z), new DVec3(foot.X + 0.08, foot.Y + h * 0.6, max.Z + 0.002));
        fragments = Halves(min, max, Stone, shade);
        return m;
    }

    // ---- newspaper_stand: a slanted three-tier rack of folded papers under a headline board.

    private static (PropDef, StockPatternDef) Newspapers()
    {
        var b = new StockBuilder(NewspaperStand);
        const double w = 0.32;
        // Two side frames of square tube and the headline board between their tops.
        foreach (double x in new[] { -w, w })
        {
            b.Frame(Slab(Metal, new DVec3(x - 0.015, 0, -0.2), new DVec3(x + 0.015, 1.25, -0.17), 0.003));
            b.Frame(Slab(Metal, new DVec3(x - 0.015, 0, 0.17), new DVec3(x + 0.015, 0.08, 0.2), 0.003));
            b.Frame(Slab(Metal, new DVec3(x - 0.015, 0.02, -0.2), new DVec3(x + 0.015, 0.05, 0.2), 0.003));
        }
        b.Frame(Slab(Paint, new DVec3(-w - 0.02, 1.02, -0.21), new DVec3(w + 0.02, 1.3, -0.18), 0.004));
        // Each layer starts at the front face of the one behind it: board to -0.18, sheet to
        // -0.176, print to -0.173. Moving one means moving those in front.
        b.Frame(Slab(Plaster, new DVec3(-w + 0.02, 1.07, -0.18), new DVec3(w - 0.02, 1.25, -0.176), 0.001, 136));
        b.Frame(Slab(Dark, new DVec3(-w + 0.06, 1.15, -0.176), new DVec3(w - 0.06, 1.2, -0.173), 0.0, 140));
        b.Frame(Slab(Dark, new DVec3(-w + 0.06, 1.1, -0.176), new DVec3(w - 0.14, 1.125, -0.173), 0.0, 150));

        // For each paper, the index of the one lying on it, or -1 if it is on top. A paper's index
        // is also its position here, so each Item call must be matched by one Add.
        var above = new List<int>();
        var r = new DetRandom(SmallProps.BoardSeed(NewspaperStand));
        // Tiers from the top back to the bottom front, each a tray tilted towards the buyer with a stack on it.
        (double Y, double Z)[] tiers = [(0.82, -0.08), (0.52, 0.0), (0.22, 0.08)];
        var tilt = DQuat.AxisAngle(DVec3.UnitX, 18);
        foreach (var (ty, tz) in tiers)
        {
            var tray = new MeshBuilder();
            using (tray.Place(new DVec3(0, ty, tz), tilt))
            {
                tray.Paint(Metal, 112);
                Shapes.BoxFromTo(tray, new DVec3(-w, -0.012, -0.12), new DVec3(w, 0, 0.14), 0.002);
                Shapes.BoxFromTo(tray, new DVec3(-w, 0, 0.13), new DVec3(w, 0.04, 0.14), 0.002);
            }
            b.Frame(tray);
            // Two stacks side by side, each a chain of papers from the bottom up.
            foreach (double sx in new[] { -0.15, 0.15 })
            {
                int papers = 3 + r.Below(2);
                // Starts afresh for each stack, so the bottom paper of one is never linked to the
                // top paper of the one before.
                int below = -1;
                for (int k = 0; k < papers; k++)
                {
                    var paper = new MeshBuilder();
                    // Papers share the tray's origin and tilt, so height 0 is the tray's upper
                    // face. The small turn is combined with the tilt so that a paper twists while
                    // lying flat on the tray.
                    using (paper.Place(new DVec3(sx + r.Range(-0.01, 0.01), ty, tz), tilt * DQuat.AxisAngle(DVec3.UnitY, r.Range(-3, 3))))
                    {
                        // Papers are 0.011 thick and spaced 0.012 apart; the print rises to
                        // 0.0115, so it fits in the gap under the next paper.
                        double y0 = k * 0.012;
                        paper.Paint(Plaster, (byte)(120 + r.Below(14)));
                        Shapes.BoxFromTo(paper, new DVec3(-0.14, y0, -0.11), new DVec3(0.14, y0 + 0.011, 0.12), 0.002);
                        // Masthead and a column of print on the top face.
                        paper.Paint(k % 2 == 0 ? Roof : Paint, 130);
                        Shapes.BoxFromTo(paper, new DVec3(-0.12, y0 + 0.011, 0.07), new DVec3(0.12, y0 + 0.0115, 0.105));
                        paper.Paint(Dark, 170);
                        Shapes.BoxFromTo(paper, new DVec3(-0.12, y0 + 0.011, -0.09), new DVec3(-0.01, y0 + 0.0115, 0.05));
                        Shapes.BoxFromTo(paper, new DVec3(0.01, y0 + 0.011, -0.09), new DVec3(0.12, y0 + 0.0115, 0.0));
                    }
                    int index = b.Item("Newspaper", paper);
                    above.Add(-1);
                    // The paper above isn't known until it is made, so the link is filled in one
                    // step late. A first stack of three gives 1, 2, -1.
                    if (below >= 0)
                    {
                        above[below] = index;
                    }
                    below = index;
                }
            }
        }
        var colliders = new List<PropBox> { BoxOf(new DVec3(-w - 0.02, 0, -0.21), new DVec3(w + 0.02, 1.3, 0.22)) };
        var prop = Prop(NewspaperStand, "shop", b, colliders, paperColours, "Metal", 0.5, Stock("newspaper_stand"));
        return (prop, b.Pattern("newspaper_stand", paperColours) with { PaperAbove = above, LooseMaterial = "Wood" });
    }
}
