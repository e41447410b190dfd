using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// The goods yard's heavy freight: nailed cargo crates of three heights, low step crates set against the taller ones,
/// a broad garden wall and a loading platform for lorries. None of them breaks: the crates are of thick battens over
/// solid goods, the wall is mortared stone and the platform is concrete under a timber deck. A unit climbs no more
/// than a metre at a time, so every top is reached in rises of a metre or less: the low crate and the wall straight
/// from the ground, the taller crates and the platform from a step crate beside them. The crates and the wall are
/// broad enough that one standing in the middle of a top is out of a blade's reach from the ground, with room round
/// him for a climber to stand and strike. A crate or the wall collides as one box, so its top is no walking ground;
/// the platform collides as boxes no taller than a step, one on another, so its deck is walking ground of its own,
/// cut off from the ground round it by its sides.
/// </summary>
internal static class CargoYardProps
{
    public const string LowCrate = "cargo_crate_low", Crate = "cargo_crate", TallCrate = "cargo_crate_tall", StepCrate = "cargo_crate_step",
        Wall = "yard_wall", Platform = "loading_platform";

    /// <summary>Heights of the three crates and of the step crate, metres.</summary>
    public const double LowCrateHeight = 0.8, CrateHeight = 1.2, TallCrateHeight = 1.6, StepCrateHeight = 0.8;

    /// <summary>Widths of the crates (each as deep as it is wide), metres.</summary>
    public const double LowCrateWidth = 2.0, CrateWidth = 1.8, TallCrateWidth = 1.8;

    /// <summary>The step crate's width (along x) and depth (along z): as deep as the side of the crate it stands against.</summary>
    public const double StepCrateWidth = 1.0, StepCrateDepth = 1.8;

    /// <summary>The garden wall's height, length (along x) and depth (along z), metres.</summary>
    public const double WallHeight = 1.0, WallLength = 6.0, WallDepth = 1.4;

    /// <summary>The loading platform's deck height, width (along x) and depth (along z), metres.</summary>
    public const double PlatformHeight = 1.2, PlatformWidth = 4.4, PlatformDepth = 2.8;

    public static IEnumerable<PropDef> All()
    {
        yield return CargoCrate(LowCrate, LowCrateWidth, LowCrateHeight, LowCrateWidth, PropPalette.Of(wood: "#9c7b4f", woodDark: "#6b4f33"), PropPalette.Of(wood: "#8d8062", woodDark: "#5e5444"));
        yield return CargoCrate(Crate, CrateWidth, CrateHeight, CrateWidth, PropPalette.Of(wood: "#a3845a", woodDark: "#70543a"), PropPalette.Of(wood: "#8a7450", woodDark: "#5a4a34"));
        yield return CargoCrate(TallCrate, TallCrateWidth, TallCrateHeight, TallCrateWidth, PropPalette.Of(wood: "#967650", woodDark: "#634a31"), PropPalette.Of(wood: "#a08c68", woodDark: "#6a5c46"));
        yield return CargoCrate(StepCrate, StepCrateWidth, StepCrateHeight, StepCrateDepth, PropPalette.Of(wood: "#9a7f58", woodDark: "#67503a"), PropPalette.Of(wood: "#857659", woodDark: "#5a5040"));
        yield return GardenWall();
        yield return LoadingPlatform();
    }

    // ---- cargo crates: a slightly inset body inside a frame of edge boards, a brace across each side, kept whole
    // (no fracture receiver, no loose boards). w along x, h up, d along z.
    private static PropDef CargoCrate(string name, double w, double h, double d, params string[][] palettes)
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        double f = Math.Min(Math.Min(w, d), h) * 0.09;
        p.Detail(Wood, new DVec3(-w / 2 + f * 0.4, f * 0.4, -d / 2 + f * 0.4), new DVec3(w / 2 - f * 0.4, h - f * 0.4, d / 2 - f * 0.4));
        p.Blocker(new DVec3(-w / 2, 0, -d / 2), new DVec3(w / 2, h, d / 2));
        m.Paint(WoodDark);
        // Twelve edge boards: four posts, four rails along x and four along z.
        for (int a = -1; a <= 1; a += 2)
        {
            for (int b = -1; b <= 1; b += 2)
            {
                double x = a * (w / 2 - f / 2), z = b * (d / 2 - f / 2), y = b > 0 ? h - f / 2 : f / 2;
                Shapes.Box(m, new DVec3(x, h / 2, z), new DVec3(f, h, f));
                Shapes.Box(m, new DVec3(0, a > 0 ? h - f / 2 : f / 2, z), new DVec3(w - 2 * f, f, f));
                Shapes.Box(m, new DVec3(x, y, 0), new DVec3(f, f, d - 2 * f));
            }
        }
        // A diagonal brace corner to corner across each of the four sides.
        for (int side = 0; side < 4; side++)
        {
            double across = side % 2 == 0 ? w : d, half = side % 2 == 0 ? d / 2 : w / 2;
            double iw = across - 2 * f, ih = h - 2 * f, angle = Math.Atan2(ih, iw) * 180 / Math.PI;
            var yaw = DQuat.AxisAngle(DVec3.UnitY, 90 * side);
            using (m.Place(yaw.Rotate(new DVec3(0, h / 2, half - f * 0.3)), yaw * DQuat.AxisAngle(DVec3.UnitZ, side % 2 == 0 ? angle : -angle)))
            {
                Shapes.Box(m, DVec3.Zero, new DVec3(Math.Sqrt(iw * iw + ih * ih), f * 0.9, f * 0.6));
            }
        }
        return new PropDef(name, "crate", m, p.Colliders, palettes)
        {
            Footprint = Math.Max(w, d) * 0.8,
        };
    }

    // ---- yard_wall: a broad garden wall of coursed stone on a footing, under a flat coping of dressed slabs.
    private static PropDef GardenWall()
    {
        const double hl = WallLength / 2, hd = WallDepth / 2, top = WallHeight, coping = 0.08;
        var p = new PropBuilder();
        // The wall collides whole, one box from the ground to the coping's top.
        p.Blocker(new DVec3(-hl, 0, -hd), new DVec3(hl, top, hd));
        // The footing, a shade darker and a hand wider, then three courses, each set back a little from the one below.
        p.Detail(Stone, new DVec3(-hl, 0, -hd), new DVec3(hl, 0.12, hd), 0.01, 104);
        double[] courses = [0.12, 0.42, 0.68, top - coping];
        for (int i = 0; i + 1 < courses.Length; i++)
        {
            double inset = 0.02 + 0.006 * i;
            p.Detail(Stone, new DVec3(-hl + inset, courses[i], -hd + inset), new DVec3(hl - inset, courses[i + 1], hd - inset), 0.02, (byte)(116 + 8 * i));
        }
        // The coping: slabs across the top, each a shade apart, with narrow joints.
        const int slabs = 8;
        double pitch = WallLength / slabs;
        for (int i = 0; i < slabs; i++)
        {
            double x0 = -hl + i * pitch;
            p.Detail(Stone, new DVec3(x0 + 0.006, top - coping, -hd), new DVec3(x0 + pitch - 0.006, top, hd), 0.01, (byte)(132 + (i * 37 % 5) * 6));
        }
        return p.Build(Wall, "yard", PropPalette.Of(stone: "#9d978a"), PropPalette.Of(stone: "#a89f8c")) with
        {
            Material = "Stone",
            Footprint = 3.0,
            BaseRadius = 0.7,
        };
    }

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
