using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// The goods yard's heavy freight: nailed cargo crates of three heights and a loading platform for lorries.
/// They are too high to step onto, so a unit gets up only by climbing. None of them breaks: the crates are of
/// thick battens over solid goods and the platform is concrete under a timber deck. A crate collides as one box,
/// so its top is no walking ground; the platform collides as boxes no taller than a step, one on another, so its
/// deck is walking ground of its own, cut off from the ground round it by its sides.
/// </summary>
internal static class CargoYardProps
{
    public const string LowCrate = "cargo_crate_low", Crate = "cargo_crate", TallCrate = "cargo_crate_tall", Platform = "loading_platform";

    /// <summary>Heights of the three crates (each as wide and deep as it is high), metres.</summary>
    public const double LowCrateHeight = 0.8, CrateHeight = 1.2, TallCrateHeight = 1.6;

    /// <summary>The loading platform's deck height, width (along x) and depth (along z), metres.</summary>
    public const double PlatformHeight = 1.2, PlatformWidth = 4.4, PlatformDepth = 2.8;

    public static IEnumerable<PropDef> All()
    {
        yield return CargoCrate(LowCrate, LowCrateHeight, PropPalette.Of(wood: "#9c7b4f", woodDark: "#6b4f33"), PropPalette.Of(wood: "#8d8062", woodDark: "#5e5444"));
        yield return CargoCrate(Crate, CrateHeight, PropPalette.Of(wood: "#a3845a", woodDark: "#70543a"), PropPalette.Of(wood: "#8a7450", woodDark: "#5a4a34"));
        yield return CargoCrate(TallCrate, TallCrateHeight, PropPalette.Of(wood: "#967650", woodDark: "#634a31"), PropPalette.Of(wood: "#a08c68", woodDark: "#6a5c46"));
        yield return LoadingPlatform();
    }

    // The plank crate's frame, boards and braces at the crate's size, kept whole: no fracture receiver and no loose boards.
    private static PropDef CargoCrate(string name, double size, params string[][] palettes) =>
        SmallProps.Crate(name, size, palettes) with { Receiver = null, Boards = [] };

    // ---- loading_platform: a concrete dock under a timber deck, a steel nosing on the lorry side with two rubber
    // bumpers, timber kerbs along the other three sides and steel angle guards on the corners.
    private static PropDef LoadingPlatform()
    {
        const double hw = PlatformWidth / 2, hd = PlatformDepth / 2, top = PlatformHeight, deck = 0.12, concrete = top - deck;
        var p = new PropBuilder();
        var m = p.Mesh;
        // The concrete body, cast in three lifts whose joints show, the footing a shade darker; each lift collides
        // as a box of its own, so the deck is walking ground for one who stands on it, though no slope leads there.
        double[] lifts = [0, 0.4, 0.8, concrete];
        for (int i = 0; i + 1 < lifts.Length; i++)
        {
            double inset = i == 0 ? 0 : 0.012;
            p.Solid(Stone, new DVec3(-hw + inset, lifts[i], -hd + inset), new DVec3(hw - inset, lifts[i + 1], hd - inset), 0.01, (byte)(112 + 10 * i));
        }
        // Deck planks across the platform, with narrow gaps, each a little different in shade; the deck collides whole.
        const int planks = 14;
        double pitch = PlatformDepth / planks;
        for (int i = 0; i < planks; i++)
        {
            double z0 = -hd + i * pitch;
            m.Paint(Wood, (byte)(118 + (i * 37 % 5) * 5));
            Shapes.BoxFromTo(m, new DVec3(-hw + 0.02, concrete, z0 + 0.008), new DVec3(hw - 0.02, top, z0 + pitch - 0.008), 0.006);
        }
        p.Blocker(new DVec3(-hw, concrete, -hd), new DVec3(hw, top, hd));
        // Steel nosing along the lorry edge (+Z): a plate over the deck's front and down the face.
        p.Detail(Metal, new DVec3(-hw, top - 0.005, hd - 0.06), new DVec3(hw, top + 0.008, hd + 0.006), 0.002, 120);
        p.Detail(Metal, new DVec3(-hw, concrete - 0.14, hd), new DVec3(hw, top, hd + 0.012), 0.002, 110);
        // Rubber bumpers on the lorry face.
        foreach (double x in new[] { -hw + 0.7, hw - 0.7 })
        {
            p.Solid(Dark, new DVec3(x - 0.14, concrete - 0.42, hd + 0.012), new DVec3(x + 0.14, concrete - 0.08, hd + 0.11), 0.015);
        }
        // Timber kerbs along the back and the two ends, standing a hand's width over the deck.
        p.Solid(WoodDark, new DVec3(-hw, top, -hd), new DVec3(hw, top + 0.1, -hd + 0.14), 0.01);
        foreach (double s in new[] { -1.0, 1.0 })
        {
            double x0 = s < 0 ? -hw : hw - 0.14, x1 = s < 0 ? -hw + 0.14 : hw;
            p.Solid(WoodDark, new DVec3(x0, top, -hd + 0.14), new DVec3(x1, top + 0.1, hd - 0.06), 0.01);
        }
        // Steel angle guards up the four corners: a plate on each face that meets there.
        foreach (double sx in new[] { -1.0, 1.0 })
        {
            foreach (double sz in new[] { -1.0, 1.0 })
            {
                Plate(p, new DVec3(sx * (hw - 0.09), 0.02, sz * hd), new DVec3(sx * hw, concrete, sz * (hd + 0.008)));
                Plate(p, new DVec3(sx * hw, 0.02, sz * (hd - 0.09)), new DVec3(sx * (hw + 0.008), concrete, sz * hd));
            }
        }
        // The navigation bake raises a cell's floor box by box in the reverse of the listed order and takes a box
        // that starts within a step of the floor but rises beyond it for a wall: listed from the top down, the
        // footing raises the floor first, each lift then stands a step above it, and the deck is walking ground.
        p.Colliders.Reverse();
        return p.Build(Platform, "yard", PropPalette.Of(stone: "#a7a59e", wood: "#8a6c48", woodDark: "#5a4431", metal: "#5d6266", dark: "#252322"),
            PropPalette.Of(stone: "#b3aa98", wood: "#7c6a52", woodDark: "#4f4334", metal: "#6a6258", dark: "#2a2624")) with
        {
            Material = "Stone",
            Footprint = 2.6,
            BaseRadius = 1.2,
        };
    }

    // A steel plate between two opposite corners given in any order.
    private static void Plate(PropBuilder p, DVec3 a, DVec3 b) =>
        p.Detail(Metal, new DVec3(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Min(a.Z, b.Z)),
            new DVec3(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y), Math.Max(a.Z, b.Z)), 0.002, 100);
}
