/*
 * Builds seven household props in code, returning for each a pair: a PropDef and the
 * StockPatternDef that tells how it comes apart. A builder method opens a StockBuilder, adds fixed
 * parts with Frame and separately breakable ones with Item, lists coarse collision boxes, then
 * hands the same builder and palette to Prop and Pattern. Both calls must come after the last part
 * is added. Item numbers follow the order of the Item calls, and some pattern settings refer to
 * them, so that order is part of the data. Where shapes vary, one seeded DetRandom is drawn from
 * in sequence, so an added or removed draw changes what follows it.
 */
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

// Household stock: a glazed cabinet, two televisions, a fruit bowl, a laundry bin, a clothes pile and a timber pile.
internal static partial class StockProps
{
    private static readonly string[] cabinetColours = PropPalette.Of(wood: "#7a5434", woodDark: "#4e3422", stone: "#b9cfd6", metal: "#b89a5a",
        roof: "#8a3b2e", paint: "#3d5f7a", plaster: "#ece6d8", dark: "#2a2420", trim: "#d8c9a6", foliage: "#5a7d4a");
    /// <summary>
    /// Shared by both televisions, so a colour changed here shows on the two of them. Slots are
    /// used for their colour and not their name: the wall set's screen highlight is Foliage, and
    /// the standing set's tube face and speaker bars are Stone.
    /// </summary>
    private static readonly string[] setColours = PropPalette.Of(wood: "#6d4a2e", woodDark: "#3f2a1a", stone: "#4b5657", metal: "#8c9094",
        roof: "#9a3a2c", paint: "#2b2d30", plaster: "#cfc7b5", dark: "#1b1d1f", trim: "#b8ad93", foliage: "#33463f");
    /// <summary>
    /// Several slots serve as fruit here: Roof and Foliage skin the apples, Paint the oranges, Trim
    /// the pear, and Plaster is the flesh inside the burst chunks.
    /// </summary>
    private static readonly string[] bowlColours = PropPalette.Of(wood: "#9b6b3f", woodDark: "#6a4526", stone: "#c9b07a", metal: "#7a6a55",
        roof: "#b8322a", paint: "#e08a2a", plaster: "#f1e3b8", dark: "#4a3a22", trim: "#d9c25a", foliage: "#7ea33c");
    private static readonly string[] binColours = PropPalette.Of(wood: "#a88a5e", woodDark: "#6e5638", stone: "#b59a6a", metal: "#777b7e",
        paint: "#4f6f8f", plaster: "#e8e0cf", dark: "#3a3128", trim: "#c9b48a", foliage: "#6b8a5a");
    private static readonly string[] clothColours = PropPalette.Of(wood: "#8a6a46", woodDark: "#5c4430", stone: "#8f8a80", metal: "#6e747a",
        roof: "#9c3b34", paint: "#3e5e86", plaster: "#ddd5c2", dark: "#34363a", trim: "#c7a24a", foliage: "#5d7b4a");
    /// <summary>
    /// Names just four slots. Log also paints its cut ends with Sapwood and RawWood, which are not
    /// set here.
    /// </summary>
    private static readonly string[] timberColours = PropPalette.Of(wood: "#a5814f", woodDark: "#5b4630", stone: "#8c8274", dark: "#3b3127");

    // ---- glass_cabinet: a cupboard below, two glazed doors above, china on two shelves behind the glass.

    private static (PropDef, StockPatternDef) Cabinet()
    {
        // The origin is the middle of the footprint at floor level, with x across, y up and +z
        // towards the doors. Here w and d are half-extents, so the carcass is 0.9 wide, while
        // baseTop and top are heights above the floor.
        var b = new StockBuilder(GlassCabinet);
        const double w = 0.45, d = 0.2, baseTop = 0.78, top = 1.8;
        b.Frame(Slab(WoodDark, new DVec3(-w, 0, -d + 0.02), new DVec3(w, 0.08, d - 0.01), 0.006));
        b.Frame(Slab(Wood, new DVec3(-w + 0.01, 0.08, -d + 0.02), new DVec3(w - 0.01, baseTop, d - 0.02), 0.004));
        b.Frame(Slab(WoodDark, new DVec3(-w - 0.015, baseTop, -d), new DVec3(w + 0.015, baseTop + 0.03, d + 0.01), 0.005));
        // The cupboard's two panelled doors, their knobs.
        foreach (double sx in new[] { -1.0, 1.0 })
        {
            // Left door runs from -0.42 to -0.01 and the right from 0.01 to 0.42, which leaves a
            // 0.02 gap where they meet.
            double x0 = sx < 0 ? -w + 0.03 : 0.01, x1 = sx < 0 ? -0.01 : w - 0.03;
            b.Frame(Slab(Wood, new DVec3(x0, 0.11, d - 0.02), new DVec3(x1, baseTop - 0.03, d), 0.004, 138));
            b.Frame(Slab(WoodDark, new DVec3(x0 + 0.05, 0.17, d), new DVec3(x1 - 0.05, baseTop - 0.09, d + 0.006), 0.003, 120));
            var knob = new MeshBuilder().Paint(Metal);
            Shapes.Cylinder(knob, new DVec3(-sx * 0.03, baseTop - 0.2, d), new DVec3(-sx * 0.03, baseTop - 0.2, d + 0.03), 0.012, 0.015, 8);
            b.Frame(knob);
        }
        // The upper case: sides, back, two shelves and the cornice.
        b.Frame(Slab(Wood, new DVec3(-w, baseTop + 0.03, -d), new DVec3(-w + 0.025, top, d - 0.02)));
        b.Frame(Slab(Wood, new DVec3(w - 0.025, baseTop + 0.03, -d), new DVec3(w, top, d - 0.02)));
        b.Frame(Slab(Trim, new DVec3(-w + 0.025, baseTop + 0.03, -d), new DVec3(w - 0.025, top, -d + 0.012), 0.001, 124));
        // These are the heights china stands on. The first, 0.81, is the top of the slab already
        // laid over the cupboard, so boards are made for the other two only, while the china loop
        // further down uses all three.
        double[] shelves = [baseTop + 0.03, 1.18, 1.5];
        foreach (double y in shelves.Skip(1))
        {
            // The board hangs below y, so its upper face is exactly at the height where cups are
            // placed. It stops at d - 0.04, which keeps 0.02 clear behind the doors.
            b.Frame(Slab(Wood, new DVec3(-w + 0.025, y - 0.02, -d + 0.012), new DVec3(w - 0.025, y, d - 0.04), 0.003, 134));
        }
        b.Frame(Slab(WoodDark, new DVec3(-w - 0.02, top, -d - 0.01), new DVec3(w + 0.02, top + 0.06, d + 0.02), 0.008));

        // The glazed doors: each a frame of four bars holding its pane; a door that comes off bursts its glass.
        var glass = new List<int>();
        var mounts = new List<int>();
        foreach (double sx in new[] { -1.0, 1.0 })
        {
            double x0 = sx < 0 ? -w + 0.025 : 0.003, x1 = sx < 0 ? -0.003 : w - 0.025;
            double y0 = baseTop + 0.035, y1 = top - 0.005, z0 = d - 0.02, z1 = d;
            var door = new MeshBuilder().Paint(Wood, 140);
            Shapes.BoxFromTo(door, new DVec3(x0, y0, z0), new DVec3(x0 + 0.04, y1, z1), 0.003);
            Shapes.BoxFromTo(door, new DVec3(x1 - 0.04, y0, z0), new DVec3(x1, y1, z1), 0.003);
            // The top and bottom bars start and end at the inner edges of the 0.04 wide uprights,
            // so the four bars meet without sharing volume.
            Shapes.BoxFromTo(door, new DVec3(x0 + 0.04, y0, z0), new DVec3(x1 - 0.04, y0 + 0.05, z1), 0.003);
            Shapes.BoxFromTo(door, new DVec3(x0 + 0.04, y1 - 0.05, z0), new DVec3(x1 - 0.04, y1, z1), 0.003);
            // A glazing bar across the middle and a small brass pull.
            Shapes.BoxFromTo(door, new DVec3(x0 + 0.04, (y0 + y1) / 2 - 0.012, z0 + 0.004), new DVec3(x1 - 0.04, (y0 + y1) / 2 + 0.012, z1 - 0.004), 0.002);
            door.Paint(Metal, 140);
            // Centres the pull on the upright beside the gap between the doors: x is -0.023 on the
            // left door and 0.023 on the right.
            double pull = sx < 0 ? x1 - 0.02 : x0 + 0.02;
            Shapes.BoxFromTo(door, new DVec3(pull - 0.006, (y0 + y1) / 2 - 0.05, z1), new DVec3(pull + 0.006, (y0 + y1) / 2 + 0.05, z1 + 0.012), 0.002);
            // The break pieces come from the door's outer box, not from its separate bars, so they
            // need no change when a bar is moved within that box.
            int frame = b.Item("Board", door, Halves(new DVec3(x0, y0, z0), new DVec3(x1, y1, z1), Wood, 140));
            // The opening begins 0.04 in from the sides and 0.05 from top and bottom; the pane
            // begins at 0.038 and 0.048. That 0.002 tucked into the frame hides the edge of the
            // glass.
            var pane = Slab(Stone, new DVec3(x0 + 0.038, y0 + 0.048, z0 + 0.008), new DVec3(x1 - 0.038, y1 - 0.048, z0 + 0.012), 0, 150);
            glass.Add(b.Item("Solid", pane));
            mounts.Add(frame);
        }

        // China behind the glass: plates standing against the back, cups and a jug in front of them.
        var r = new DetRandom(SmallProps.BoardSeed(GlassCabinet));
        foreach (double y in shelves)
        {
            // Steps through x = -0.36, -0.23, -0.10, 0.03, 0.16 and 0.29, giving six plates a
            // shelf.
            for (double x = -w + 0.09; x < w - 0.08; x += 0.13)
            {
                var plate = new MeshBuilder().Paint(Plaster, (byte)(128 + r.Below(10)));
                var lean = DQuat.AxisAngle(DVec3.UnitX, -12);
                // The plate is modelled about its own centre and the placement tips its top
                // towards the back. The centre is 0.1 above the shelf against a radius of 0.095,
                // so the rim stays just clear of the board.
                using (plate.Place(new DVec3(x, y + 0.1, -d + 0.05), lean))
                {
                    Shapes.Cylinder(plate, new DVec3(0, 0, -0.007), new DVec3(0, 0, 0.007), 0.095, 0.095, 10);
                    plate.Paint(Paint, 124);
                    // Each disc starts at the depth where the last one ends and is smaller, so no
                    // two faces lie in the same plane. What shows of this one is a painted ring
                    // from radius 0.065 to 0.08.
                    Shapes.Cylinder(plate, new DVec3(0, 0, 0.007), new DVec3(0, 0, 0.009), 0.08, 0.08, 10);
                    plate.Paint(Plaster, 138);
                    Shapes.Cylinder(plate, new DVec3(0, 0, 0.009), new DVec3(0, 0, 0.0105), 0.065, 0.065, 10);
                }
                b.Item("Solid", plate, Halves(new DVec3(x - 0.095, y + 0.005, -d + 0.03), new DVec3(x + 0.095, y + 0.195, -d + 0.07), Plaster, 130));
            }
            for (double x = -w + 0.1; x < w - 0.08; x += 0.2)
            {
                var cup = new MeshBuilder().Paint(Plaster, 134);
                // Four places a shelf, from -0.35 to 0.25, moved by up to 0.02. Even a jug at the
                // far left reaches only -0.415, inside the side panel's inner face at -0.425.
                var at = new DVec3(x + r.Range(-0.02, 0.02), y, 0.05);
                bool jug = r.Below(3) == 0;
                double h = jug ? 0.16 : 0.07, rad = jug ? 0.045 : 0.035;
                Shapes.Cylinder(cup, at, at + new DVec3(0, h, 0), rad * 0.8, rad, 10);
                cup.Paint(Paint, 120);
                // The body widens from 0.8 of rad at the foot to rad at the lip, so across this
                // band it measures 0.94 to 0.96 of rad. At 0.97 to 0.99 the painted band stands
                // slightly proud and is not buried in the wall.
                Shapes.Cylinder(cup, at + new DVec3(0, h * 0.7, 0), at + new DVec3(0, h * 0.8, 0), rad * 0.97, rad * 0.99, 10);
                cup.Paint(Plaster, 134);
                Shapes.BoxFromTo(cup, at + new DVec3(rad, h * 0.25, -0.006), at + new DVec3(rad + 0.02, h * 0.75, 0.006));
                b.Item("Solid", cup);
            }
        }
        var colliders = new List<PropBox> { BoxOf(new DVec3(-w - 0.02, 0, -d - 0.01), new DVec3(w + 0.02, top + 0.06, d + 0.02)) };
        var prop = Prop(GlassCabinet, "home", b, colliders, cabinetColours, "Wood", 0.6, Stock("glass_cabinet"));
        return (prop, b.Pattern("glass_cabinet", cabinetColours) with { GlassItems = glass, GlassMounts = mounts, LooseMaterial = "Wood" });
    }

    // ---- televisions: item 0 the housing, item 1 the screen; the housing's convex pieces collide once it opens.

    private static (PropDef, StockPatternDef) WallSet()
    {
        // The wall is the plane z = 0 and the set grows out from it along +z; heights are measured
        // from the floor, so the set hangs with its lower edge at 1.35.
        var b = new StockBuilder(TvWall);
        const double w = 0.36, bottom = 1.35, top = 1.77, back = 0.02, front = 0.1;
        var housing = new MeshBuilder();
        var pieces = new List<PatternPieceDef>();
        void Piece(byte slot, DVec3 min, DVec3 max, double bevel, byte shade = 128)
        {
            // Makes the same box twice: a bevelled one that joins the visible housing, and a plain
            // one without bevel for the list of collision pieces. Going through this helper keeps
            // the two lists of shapes in agreement.
            var m = Slab(slot, min, max, bevel, shade);
            housing.Append(m);
            pieces.Add(PieceShapes.Centered(Slab(slot, min, max, 0, shade)));
        }
        // The wall plate and arm it hangs by, the body, then the bezel round the screen.
        Piece(Metal, new DVec3(-0.1, bottom + 0.1, 0), new DVec3(0.1, top - 0.1, back), 0.003, 110);
        Piece(Paint, new DVec3(-w + 0.04, bottom + 0.03, back), new DVec3(w - 0.04, top - 0.03, front - 0.025), 0.01, 120);
        // The bezel is four bars because a ring with a hole is not convex. The side bars fit
        // between the lower and upper ones.
        Piece(Paint, new DVec3(-w, bottom, front - 0.025), new DVec3(w, bottom + 0.04, front), 0.006, 136);
        Piece(Paint, new DVec3(-w, top - 0.025, front - 0.025), new DVec3(w, top, front), 0.006, 136);
        Piece(Paint, new DVec3(-w, bottom + 0.04, front - 0.025), new DVec3(-w + 0.025, top - 0.025, front), 0.004, 136);
        Piece(Paint, new DVec3(w - 0.025, bottom + 0.04, front - 0.025), new DVec3(w, top - 0.025, front), 0.004, 136);
        // A power light and a maker's badge on the lower bezel.
        housing.Paint(Roof, 150);
        Shapes.BoxFromTo(housing, new DVec3(w - 0.05, bottom + 0.015, front), new DVec3(w - 0.04, bottom + 0.022, front + 0.002));
        housing.Paint(Metal, 150);
        Shapes.BoxFromTo(housing, new DVec3(-0.03, bottom + 0.013, front), new DVec3(0.03, bottom + 0.025, front + 0.002));
        // The housing has to be added before the screen, as the two are told apart by being items
        // 0 and 1.
        b.Item("Solid", housing);
        // Fills the bezel opening exactly and lies 0.004 behind the bezel's front. The highlight
        // patch added next is raised 0.0005 from the glass so that the two surfaces do not
        // coincide.
        var screen = Slab(Dark, new DVec3(-w + 0.025, bottom + 0.04, front - 0.012), new DVec3(w - 0.025, top - 0.025, front - 0.004), 0, 110);
        screen.Paint(Foliage, 80);
        Shapes.BoxFromTo(screen, new DVec3(-w + 0.04, bottom + 0.15, front - 0.004), new DVec3(-w + 0.2, top - 0.06, front - 0.0035));
        b.Item("Solid", screen);
        var colliders = new List<PropBox> { BoxOf(new DVec3(-w, bottom, 0), new DVec3(w, top, front)) };
        var prop = Prop(TvWall, "home", b, colliders, setColours, "Plastic", 0.4, Stock(WallSetPattern));
        return (prop, b.Pattern(WallSetPattern, setColours) with { Television = true, TelevisionHousing = pieces, LooseMaterial = "Plastic" });
    }

    /// <summary>
    /// Same scheme as the wall set, with the housing as item 0 and the screen as item 1, but
    /// standing on the floor at y = 0. Its collision list has five pieces, the cabinet and four
    /// legs; the panel, dials, speaker bars and mask are only added to the visible housing.
    /// </summary>
    private static (PropDef, StockPatternDef) StandingSet()
    {
        var b = new StockBuilder(TvStanding);
        const double w = 0.34, d = 0.24, y0 = 0.32, y1 = 0.84;
        var housing = new MeshBuilder();
        var pieces = new List<PatternPieceDef>();
        // The veneered cabinet, then four splayed legs.
        var cabinet = Slab(Wood, new DVec3(-w, y0, -d), new DVec3(w, y1, d), 0.02, 132);
        housing.Append(cabinet);
        // The cabinet is built again without its bevel, so the collision piece is a plain box. The
        // legs below are passed on as drawn.
        pieces.Add(PieceShapes.Centered(Slab(Wood, new DVec3(-w, y0, -d), new DVec3(w, y1, d), 0, 132)));
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            // Feet stand at x = 0.32 and z = 0.21 either way, hips at 0.27 and 0.17. The splay
            // stays within the cabinet's footprint, so a single collider as wide as the cabinet
            // also takes in the legs.
            var foot = new DVec3(sx * (w - 0.02), 0, sz * (d - 0.03));
            var hip = new DVec3(sx * (w - 0.07), y0, sz * (d - 0.07));
            var leg = new MeshBuilder().Paint(WoodDark, 120);
            Shapes.Cylinder(leg, hip, foot, 0.018, 0.011, 6);
            leg.Paint(Metal, 130);
            Shapes.Cylinder(leg, foot + new DVec3(0, 0.03, 0), foot, 0.013, 0.012, 6);
            housing.Append(leg);
            pieces.Add(PieceShapes.Centered(leg));
        }
        // Knob panel on the right with two dials, a speaker cloth below them.
        housing.Paint(Trim, 120);
        Shapes.BoxFromTo(housing, new DVec3(w - 0.15, y0 + 0.03, d), new DVec3(w - 0.03, y1 - 0.03, d + 0.004), 0.002);
        housing.Paint(Dark, 128);
        foreach (double ky in new[] { y1 - 0.1, y1 - 0.2 })
        {
            Shapes.Cylinder(housing, new DVec3(w - 0.09, ky, d + 0.004), new DVec3(w - 0.09, ky, d + 0.026), 0.024, 0.02, 10);
        }
        housing.Paint(Stone, 100);
        for (int k = 0; k < 6; k++)
        {
            // Six bars 0.012 high at a pitch of 0.028 run from 0.37 to 0.522, which ends below the
            // lower dial, whose bottom edge is at 0.616.
            double gy = y0 + 0.05 + k * 0.028;
            Shapes.BoxFromTo(housing, new DVec3(w - 0.14, gy, d + 0.004), new DVec3(w - 0.04, gy + 0.012, d + 0.007));
        }
        // The screen's mask.
        housing.Paint(WoodDark, 110);
        // The mask is a solid plate with no opening. The screen below starts inside the cabinet
        // and passes through it, standing 0.014 further out with a 0.025 border of mask around it.
        Shapes.BoxFromTo(housing, new DVec3(-w + 0.03, y0 + 0.03, d), new DVec3(w - 0.17, y1 - 0.03, d + 0.006), 0.004);
        b.Item("Solid", housing);
        var screen = new MeshBuilder().Paint(Stone, 96);
        // A bulging tube face: a shallow box with a chamfer so it catches the light.
        Shapes.BoxFromTo(screen, new DVec3(-w + 0.055, y0 + 0.055, d - 0.01), new DVec3(w - 0.195, y1 - 0.055, d + 0.02), 0.012);
        b.Item("Solid", screen);
        // The extra 0.03 in front takes in the dials, which reach furthest at d + 0.026.
        var colliders = new List<PropBox> { BoxOf(new DVec3(-w, 0, -d), new DVec3(w, y1, d + 0.03)) };
        var prop = Prop(TvStanding, "home", b, colliders, setColours, "Wood", 0.5, Stock(StandingSetPattern));
        return (prop, b.Pattern(StandingSetPattern, setColours) with { Television = true, TelevisionHousing = pieces, LooseMaterial = "Plastic" });
    }

    // ---- fruit_bowl: a turned wooden bowl (the spill support, item 0) heaped with apples, oranges and pears.

    private static (PropDef, StockPatternDef) Bowl()
    {
        var b = new StockBuilder(FruitBowl);
        (double Y, double R)[] profile = [(0.012, 0.07), (0.02, 0.095), (0.045, 0.13), (0.085, 0.16)];
        // The shards use seed, seed + 1 and seed + 2, and the fruit a generator from seed + 7, so
        // changing the fruit leaves the bowl's broken edges as they are.
        ulong seed = SmallProps.BoardSeed(FruitBowl);
        var bowl = new MeshBuilder();
        var shards = new List<PatternPieceDef>();
        // Three sheets of 120 degrees close the full circle. The whole bowl is assembled from the
        // very shards it breaks into, so the intact and broken shapes match.
        for (int k = 0; k < 3; k++)
        {
            var shard = new MeshBuilder();
            PieceShapes.CurvedSheet(shard, profile, k * 120, (k + 1) * 120, 0.01, 8, 0, seed + (ulong)k, Wood, Wood, RawWood, (byte)(126 + k * 4));
            bowl.Append(shard);
            shards.Add(PieceShapes.Centered(shard));
        }
        var foot = new MeshBuilder().Paint(WoodDark, 124);
        Shapes.Cylinder(foot, DVec3.Zero, new DVec3(0, 0.014, 0), 0.075, 0.075, 16);
        bowl.Append(foot);
        shards.Add(PieceShapes.Centered(foot));
        // Must stay the first Item call, because SpillSupport = 0 below names the bowl by its
        // number. The seven fruits follow as items 1 to 7.
        b.Item("Solid", bowl, shards);

        // Each row gives an angle in degrees, a distance from the middle, the height of the
        // fruit's centre, a skin and whether it is a pear. Four fruits lie a quarter turn apart
        // low in the bowl, the pear stands in the middle, and two more rest higher up on opposite
        // sides.
        var r = new DetRandom(seed + 7);
        (double A, double Rad, double Y, byte Skin, bool Pear)[] fruit =
        [
            (20, 0.075, 0.05, Roof, false), (110, 0.075, 0.05, Paint, false), (200, 0.075, 0.05, Foliage, false), (290, 0.075, 0.05, Roof, false),
            (0, 0.0, 0.055, Trim, true), (65, 0.045, 0.11, Paint, false), (245, 0.045, 0.11, Roof, false),
        ];
        foreach (var (a, rad, y, skin, pear) in fruit)
        {
            var at = new DVec3(rad * Math.Cos(a * Math.PI / 180), y, rad * Math.Sin(a * Math.PI / 180));
            // Paint marks an orange, made slightly larger. Fruit fills chunks through its out
            // parameter before the last argument is read, so the order of these arguments matters.
            b.Item("Fruit", Fruit(at, skin == Paint ? 0.04 : 0.037, skin, pear, r, out var chunks), chunks);
        }
        var colliders = new List<PropBox> { BoxOf(new DVec3(-0.16, 0, -0.16), new DVec3(0.16, 0.15, 0.16)) };
        var prop = Prop(FruitBowl, "home", b, colliders, bowlColours, "Wood", 0.25, Stock("fruit_bowl"));
        return (prop, b.Pattern("fruit_bowl", bowlColours) with { FruitBowl = true, SpillSupport = 0, LooseMaterial = "Wood" });
    }

    // One fruit with its stalk; it bursts into three chunks of flesh with a little of the skin.
    private static MeshBuilder Fruit(DVec3 at, double radius, byte skin, bool pear, DetRandom r, out List<PatternPieceDef> chunks)
    {
        // The caller shares one generator among its fruits and each takes seven draws: one for
        // this shade, then an angle and a shade for each of three chunks.
        var whole = new MeshBuilder().Paint(skin, (byte)(118 + r.Below(20)));
        if (pear)
        {
            Shapes.Ellipsoid(whole, at, new DVec3(radius, radius * 0.9, radius), 9, 5);
            Shapes.Ellipsoid(whole, at + new DVec3(0, radius * 1.1, 0), new DVec3(radius * 0.62, radius * 0.75, radius * 0.62), 8, 4);
        }
        else
        {
            Shapes.Ellipsoid(whole, at, new DVec3(radius, radius * 0.9, radius), 9, 5);
        }
        whole.Paint(WoodDark, 120);
        // Sets the foot of the stalk 0.05 of the radius below the top of the fruit so that no gap
        // shows. A pear's neck tops out at 1.1 + 0.75 = 1.85 radii, hence 1.8; a round fruit at
        // 0.9, hence 0.85.
        double crown = pear ? radius * 1.8 : radius * 0.85;
        Shapes.Cylinder(whole, at + new DVec3(0, crown, 0), at + new DVec3(0.004, crown + 0.022, 0.002), 0.0035, 0.0025, 4);
        chunks = [];
        for (int k = 0; k < 3; k++)
        {
            // Chunks are a third of a turn apart, give or take 15 degrees each, so two neighbours
            // stay at least 90 degrees apart.
            double a = k * 120 + r.Range(-15, 15);
            var c = at + new DVec3(Math.Cos(a * Math.PI / 180), 0, Math.Sin(a * Math.PI / 180)) * (radius * 0.45);
            var chunk = new MeshBuilder().Paint(Plaster, (byte)(120 + r.Below(16)));
            Shapes.Ellipsoid(chunk, c, new DVec3(radius * 0.55, radius * 0.5, radius * 0.45), 6, 3);
            chunk.Paint(skin, 124);
            Shapes.Ellipsoid(chunk, c + new DVec3(0, radius * 0.2, 0), new DVec3(radius * 0.5, radius * 0.2, radius * 0.4), 6, 2);
            chunks.Add(PieceShapes.Centered(chunk));
        }
        return whole;
    }

    // ---- laundry_bin: a woven bin with its lid askew and a sleeve over the rim; shots go through the wicker.

    private static (PropDef, StockPatternDef) Bin()
    {
        // The wicker, sleeve and lid are all added with Frame, so this prop has no separate items;
        // the LaundryBin flag on the pattern marks how it is to be treated.
        var b = new StockBuilder(LaundryBin);
        const double radius = 0.21, height = 0.58;
        var wicker = new MeshBuilder();
        for (int k = 0; k < 8; k++)
        {
            double y0 = height * k / 8, y1 = height * (k + 1) / 8;
            // The wall widens from 0.189 at the floor to 0.21 at the rim. One band's upper radius
            // equals the next one's lower radius, so the eight bands join without a step.
            double r0 = radius * (0.9 + 0.1 * k / 8), r1 = radius * (0.9 + 0.1 * (k + 1) / 8);
            wicker.Paint(Stone, (byte)(k % 2 == 0 ? 118 : 138));
            // Alternate bands are turned by 12.9 degrees, about half of one of the 14 facets (360
            // / 14 is 25.7). With the alternating shade this gives the woven look.
            Shapes.Cylinder(wicker, new DVec3(0, y0, 0), new DVec3(0, y1, 0), r0, r1, 14, k % 2 * 12.9);
        }
        wicker.Paint(WoodDark, 118);
        Shapes.Cylinder(wicker, new DVec3(0, height - 0.02, 0), new DVec3(0, height + 0.005, 0), radius + 0.008, radius + 0.008, 14);
        b.Frame(wicker);
        // A shirt sleeve hanging out under the lid.
        var sleeve = new MeshBuilder().Paint(Paint, 124);
        using (sleeve.Place(new DVec3(0.05, height - 0.06, radius + 0.01), DQuat.AxisAngle(DVec3.UnitZ, 8)))
        {
            Shapes.Box(sleeve, DVec3.Zero, new DVec3(0.09, 0.16, 0.018), 0.006);
        }
        b.Frame(sleeve);
        var lid = new MeshBuilder().Paint(Stone, 128);
        using (lid.Place(new DVec3(-0.02, height + 0.03, -0.02), DQuat.AxisAngle(DVec3.UnitX, -7) * DQuat.AxisAngle(DVec3.UnitY, 20)))
        {
            Shapes.Cylinder(lid, new DVec3(0, -0.015, 0), new DVec3(0, 0.015, 0), radius + 0.015, radius + 0.005, 14);
            lid.Paint(WoodDark, 120);
            Shapes.Cylinder(lid, new DVec3(0, 0.015, 0), new DVec3(0, 0.045, 0), 0.02, 0.03, 8);
        }
        b.Frame(lid);
        // The box follows the wicker wall, so the lid's overhang and the hanging sleeve stick out
        // of it a little.
        var colliders = new List<PropBox> { BoxOf(new DVec3(-radius, 0, -radius), new DVec3(radius, height + 0.06, radius)) };
        var prop = Prop(LaundryBin, "home", b, colliders, binColours, "Wood", 0.3, Stock("laundry_bin"));
        return (prop, b.Pattern("laundry_bin", binColours) with { LaundryBin = true, LooseMaterial = "Fabric" });
    }

    // ---- clothes_pile: garments dropped in a heap, peeled off from the top one a hit.

    private static (PropDef, StockPatternDef) Clothes()
    {
        // Garments are listed from the floor up, widest first, and become items in that order. A
        // new one belongs at its place in the heap, since the last item is the one on top.
        var b = new StockBuilder(ClothesPile);
        var r = new DetRandom(SmallProps.BoardSeed(ClothesPile));
        (byte Slot, double W, double D, double H, double Yaw, bool Sleeves)[] garments =
        [
            (Dark, 0.62, 0.44, 0.05, 8, false), (Paint, 0.5, 0.4, 0.045, -20, true), (Stone, 0.46, 0.34, 0.05, 35, false),
            (Roof, 0.42, 0.36, 0.04, -5, true), (Plaster, 0.36, 0.3, 0.04, 60, true), (Trim, 0.26, 0.22, 0.035, -40, false),
        ];
        double y = 0;
        foreach (var (slot, gw, gd, gh, yaw, sleeves) in garments)
        {
            var at = new DVec3(r.Range(-0.04, 0.04), y + gh * 0.5, r.Range(-0.03, 0.03));
            var garment = new MeshBuilder().Paint(slot, (byte)(118 + r.Below(16)));
            // The garment is shaped around its own centre, then turned and shifted as one, so the
            // fold and sleeves follow the yaw of the body.
            using (garment.Place(at, DQuat.AxisAngle(DVec3.UnitY, yaw)))
            {
                // A slumped body of cloth with a fold on it, and sleeves flung out to the sides.
                Shapes.Ellipsoid(garment, DVec3.Zero, new DVec3(gw * 0.5, gh * 0.6, gd * 0.5), 10, 3);
                garment.Paint(slot, 106);
                Shapes.Ellipsoid(garment, new DVec3(gw * 0.1, gh * 0.3, -gd * 0.1), new DVec3(gw * 0.3, gh * 0.45, gd * 0.12), 8, 3);
                if (sleeves)
                {
                    garment.Paint(slot, 124);
                    foreach (double sx in new[] { -1.0, 1.0 })
                    {
                        // Sleeves start inside the body at 0.35 of its width and end at 0.62, past
                        // its edge at 0.5. On the 0.5 wide garment that is from 0.175 to 0.31.
                        Shapes.Cylinder(garment, new DVec3(sx * gw * 0.35, 0, gd * 0.15), new DVec3(sx * gw * 0.62, -gh * 0.1, gd * 0.35), 0.035, 0.03, 6);
                    }
                }
            }
            var scraps = new List<MeshBuilder>();
            for (int s = 0; s < 2; s++)
            {
                var scrap = new MeshBuilder().Paint(slot, 120);
                // Scraps are modelled at the origin, not where the garment lies: two thin pieces,
                // 0.12 and 0.16 wide, in the garment's colour.
                Shapes.Box(scrap, DVec3.Zero, new DVec3(0.12 + 0.04 * s, 0.004, 0.09), 0);
                scraps.Add(scrap);
            }
            b.Item("Clothing", garment, fabricScraps: scraps);
            // Rises by three quarters of the height, so each garment sinks into the one beneath.
            // The first, 0.05 high, puts the base of the second at 0.0375. After the loop y is
            // 0.195, which the collider uses for its top.
            y += gh * 0.75;
        }
        var colliders = new List<PropBox> { BoxOf(new DVec3(-0.34, 0, -0.26), new DVec3(0.34, y + 0.03, 0.26)) };
        var prop = Prop(ClothesPile, "home", b, colliders, clothColours, "Fabric", 0.4, Stock("clothes_pile"));
        return (prop, b.Pattern("clothes_pile", clothColours) with { LayeredClothes = true, LooseMaterial = "Fabric" });
    }

    // ---- timber_pile: sawn logs stacked five, four, three and two high across two bearers.

    private const double LogLength = 2.2;

    /// <summary>
    /// Fourteen logs, each its own item, on two fixed bearers. Radius, shift along z, shade, length
    /// and twist are drawn in that order for one log before the next, so a change to the count or
    /// the draws alters the logs after it.
    /// </summary>
    private static (PropDef, StockPatternDef) Timber()
    {
        var b = new StockBuilder(TimberPile);
        const double bearer = 0.09;
        foreach (double z in new[] { -0.75, 0.75 })
        {
            b.Frame(Slab(WoodDark, new DVec3(-0.62, 0, z - 0.05), new DVec3(0.62, bearer, z + 0.05), 0.006, 110));
        }
        var r = new DetRandom(SmallProps.BoardSeed(TimberPile));
        const double radius = 0.1, spacing = 2 * radius + 0.012;
        var colliders = new List<PropBox>();
        for (int row = 0; row < 4; row++)
        {
            int count = 5 - row;
            // Rows rise by radius times the square root of 3, about 0.173, the height at which
            // round logs nest in the hollows below. Centres are at 0.19, 0.363, 0.536 and 0.710.
            // Since spacing is 0.212 and not 0.2, logs in neighbouring rows are about 0.203 apart
            // and do not cut into each other.
            double y = bearer + radius + row * radius * Math.Sqrt(3);
            for (int i = 0; i < count; i++)
            {
                // Centres the row on x = 0. Five logs run from -0.424 to 0.424 and four from
                // -0.318 to 0.318, half a spacing over, which puts them above the gaps.
                double x = (i - (count - 1) / 2.0) * spacing;
                double rad = radius * r.Range(0.9, 1.0);
                // A thinner log is lowered by what it lacks in radius, so its underside stays
                // level with the rest of its row and it does not float.
                b.Item("Solid", Log(new DVec3(x, y - (radius - rad), r.Range(-0.06, 0.06)), rad, r));
            }
            double half = count * spacing / 2;
            // One box a row gives the pile stepped sides. A box ends 0.075 above its row's centre
            // and the next begins about 0.073 above it, so they overlap slightly and leave no slit
            // between rows.
            colliders.Add(BoxOf(new DVec3(-half, y - radius, -LogLength / 2), new DVec3(half, y + radius * 0.75, LogLength / 2)));
        }
        // Unlike the other props this one is filed under "cover", and its TimberPile flag is set
        // on the Stock value and not on the pattern.
        var prop = Prop(TimberPile, "cover", b, colliders, timberColours, "Wood", 1.3, Stock("timber_pile") with { TimberPile = true });
        return (prop, b.Pattern("timber_pile", timberColours) with { LooseMaterial = "Wood" });
    }

    // A log along Z: barked, its sawn ends showing pale heartwood inside a ring of sapwood.
    private static MeshBuilder Log(DVec3 at, double radius, DetRandom r)
    {
        var log = new MeshBuilder().Paint(WoodDark, (byte)(112 + r.Below(20)));
        double h = LogLength / 2 + r.Range(-0.05, 0.05);
        // The log tapers to 0.96 of its radius at the +z end. The twist of up to 40 degrees spans
        // one of the nine facets, so neighbours do not show the same edges.
        Shapes.Cylinder(log, at + new DVec3(0, 0, -h), at + new DVec3(0, 0, h), radius, radius * 0.96, 9, r.Range(0, 40));
        foreach (double s in new[] { -1.0, 1.0 })
        {
            // Picks the radius the taper has at this end, so the cut faces fit both. For a radius
            // of 0.1 the -z end has bark to 0.1, sapwood to 0.092 and heartwood to 0.062.
            double rim = s < 0 ? radius : radius * 0.96;
            log.Paint(Sapwood, 128);
            Shapes.Cylinder(log, at + new DVec3(0, 0, s * h), at + new DVec3(0, 0, s * (h + 0.003)), rim * 0.92, rim * 0.92, 9);
            log.Paint(RawWood, 118);
            // The heartwood disc sits 0.002 further out than the sapwood, so it is not hidden by
            // it; multiplying by s makes both layers grow outwards at either end.
            Shapes.Cylinder(log, at + new DVec3(0, 0, s * (h + 0.003)), at + new DVec3(0, 0, s * (h + 0.005)), rim * 0.62, rim * 0.62, 9);
        }
        return log;
    }
}
