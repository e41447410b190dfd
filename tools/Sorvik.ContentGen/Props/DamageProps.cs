using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>
/// The small props that answer hits by swapping, coming loose, being pushed or putting their lamp out: the street
/// lamp's bulb and glass, framed pictures and their backing, the cottage stove, the shelf of plates and its broken
/// plates, the till's broken version with its money, and the buckets and bottles that lie loose about the houses.
/// </summary>
internal static class DamageProps
{
    public const string LampBulb = "lamp_bulb", LampGlass = "lamp_glass", Picture = "picture_frame", PictureBacking = "picture_backing",
        Stove = "stove", PlateShelf = "plate_shelf", Plate = "plate", PlateBroken = "plate_broken", TillBroken = "SM_Prop_till_broken",
        Banknotes = "SM_Prop_banknotes", Coins = "SM_Prop_coins", Bucket = "SM_Prop_Bucket", Bottle = "SM_Prop_Bottle";

    /// <summary>Height of the lamp's glass and bulb under the shade, in the lamp post's space; the arm reaches 0.95 m out along +Z.</summary>
    public const double LampHeadY = 4.3, LampHeadZ = 0.95;

    /// <summary>The props a wall carries: they hang above the floor.</summary>
    public static readonly string[] WallHung = [Picture, PlateShelf];

    /// <summary>The shelf's plates: their places along the two shelves, in the shelf's space.</summary>
    public static readonly (double X, double Y)[] PlateSpots =
        [(-0.36, 0.02), (-0.12, 0.02), (0.12, 0.02), (0.36, 0.02), (-0.24, 0.3), (0.0, 0.3), (0.24, 0.3)];

    public static IEnumerable<PropDef> All()
    {
        yield return Bulb();
        yield return Glass();
        yield return PictureFrame();
        yield return Backing();
        yield return StoveProp();
        yield return Shelf();
        yield return PlateProp();
        yield return BrokenPlate();
        yield return BrokenTill();
        yield return Notes();
        yield return CoinStack();
        yield return BucketProp();
        yield return BottleProp();
    }

    /// <summary>
    /// Health from a prop's size and surface: s is the length of the diagonal of the box round its colliders, and
    /// the health is (s + s²) / 2 times the surface's multiplier.
    /// </summary>
    public static double Calc(PropDef prop)
    {
        if (prop.Colliders.Count == 0)
        {
            throw new InvalidOperationException($"Prop '{prop.Name}' needs a collider for its health.");
        }
        DVec3 min = new(double.MaxValue, double.MaxValue, double.MaxValue), max = new(double.MinValue, double.MinValue, double.MinValue);
        foreach (var box in prop.Colliders)
        {
            var half = box.Size * 0.5;
            min = new DVec3(Math.Min(min.X, box.Center.X - half.X), Math.Min(min.Y, box.Center.Y - half.Y), Math.Min(min.Z, box.Center.Z - half.Z));
            max = new DVec3(Math.Max(max.X, box.Center.X + half.X), Math.Max(max.Y, box.Center.Y + half.Y), Math.Max(max.Z, box.Center.Z + half.Z));
        }
        var d = max - min;
        double s = Math.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return (s + s * s) / 2 * Multiplier(prop.Material);
    }

    /// <summary>The surface multipliers of the health rule, by surface name.</summary>
    public static double Multiplier(string surface) => surface switch
    {
        "Invisible" or "BulletWhiz" => 0,
        "Flesh" or "Flesh_Yellow" or "Flesh_Green" => 3.5,
        "Dirt" => 5,
        "Metal" => 60,
        "Water" => 0.5,
        "Wood" or "Plastic" => 8,
        "Glass" => 3,
        "Fabric" => 1,
        _ => 28,
    };

    /// <summary>The street lamp's receiver: its bulb and glass go out together once it has taken a shot or two.</summary>
    public static PropReceiverDef LampReceiver() => new("toggle", null)
    {
        Health = 30,
        Settings = new Dictionary<string, object>
        {
            ["itemsToAlternate"] = new object[]
            {
                Entry(LampBulb, 0, LampHeadY, LampHeadZ),
                Entry(LampGlass, 0, LampHeadY, LampHeadZ),
            },
        },
    };

    /// <summary>The till's receiver: it swaps for its broken version, whose drawer bursts its notes out.</summary>
    public static PropReceiverDef TillReceiver(PropDef till)
    {
        var notes = new List<object>();
        for (int i = 0; i < 6; i++)
        {
            var e = Entry(Banknotes, -0.1 + (i % 3) * 0.1, 0.06 + (i / 3) * 0.02, 0.26 + (i / 3) * 0.03);
            e["yaw"] = (i * 37) % 20 - 10;
            e["mass"] = 0.05;
            notes.Add(e);
        }
        return new PropReceiverDef("swap", null)
        {
            Health = Math.Round(Calc(till), 2),
            Settings = new Dictionary<string, object>
            {
                ["swap"] = TillBroken,
                ["audioclip"] = "metalImpact",
                ["moneyBodies"] = notes,
                ["spawnTemplate"] = Coins,
                ["force"] = 0.12,
                ["spinForce"] = 0.0006,
            },
        };
    }

    private static Dictionary<string, object> Entry(string prop, double x, double y, double z) => new()
    {
        ["prop"] = prop,
        ["at"] = new[] { x, y, z },
    };

    // The lamp's bulb and glass collide through the lamp post's head box.
    private static PropDef Bulb()
    {
        var p = new PropBuilder();
        p.Mesh.Paint(Trim, 150);
        Shapes.Ellipsoid(p.Mesh, new DVec3(0, 0.0, 0), new DVec3(0.055, 0.07, 0.055), 10, 5);
        p.Mesh.Paint(Metal, 110);
        Shapes.Cylinder(p.Mesh, new DVec3(0, 0.05, 0), new DVec3(0, 0.11, 0), 0.03, 0.03, 8);
        return p.Build(LampBulb, "street", PropPalette.Of(trim: "#fff4b8", metal: "#8a8070")) with { Material = "Glass", Footprint = 0.1 };
    }

    private static PropDef Glass()
    {
        var p = new PropBuilder();
        p.Mesh.Paint(Plaster, 160);
        // A frosted bowl under the shade, widest at the shade's rim.
        Shapes.Cylinder(p.Mesh, new DVec3(0, 0.0, 0), new DVec3(0, -0.1, 0), 0.2, 0.15, 12);
        Shapes.Cylinder(p.Mesh, new DVec3(0, -0.1, 0), new DVec3(0, -0.14, 0), 0.15, 0.06, 12);
        p.Mesh.Paint(Metal, 96);
        Shapes.Cylinder(p.Mesh, new DVec3(0, 0.01, 0), new DVec3(0, -0.015, 0), 0.215, 0.215, 12);
        return p.Build(LampGlass, "street", PropPalette.Of(plaster: "#f4ecd0", metal: "#3e4448")) with { Material = "Glass", Footprint = 0.2 };
    }

    // A framed landscape hanging on a wall: its back on the wall at z = 0, its face toward +Z, its centre at the origin.
    private static PropDef PictureFrame()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        const double w = 0.27, h = 0.21, bar = 0.045, depth = 0.035;
        m.Paint(Trim, 120);
        Shapes.BoxFromTo(m, new DVec3(-w, h - bar, 0), new DVec3(w, h, depth), 0.006);
        Shapes.BoxFromTo(m, new DVec3(-w, -h, 0), new DVec3(w, -h + bar, depth), 0.006);
        Shapes.BoxFromTo(m, new DVec3(-w, -h + bar, 0), new DVec3(-w + bar, h - bar, depth), 0.006);
        Shapes.BoxFromTo(m, new DVec3(w - bar, -h + bar, 0), new DVec3(w, h - bar, depth), 0.006);
        double x0 = -w + bar, x1 = w - bar, y0 = -h + bar, y1 = h - bar, z = 0.012;
        // Sky, far hills, a field and a red-roofed house by a tree.
        m.Paint(Paint, 150);
        Shapes.BoxFromTo(m, new DVec3(x0, 0.0, 0.004), new DVec3(x1, y1, z));
        m.Paint(Stone, 120);
        Shapes.BoxFromTo(m, new DVec3(x0, -0.02, 0.004), new DVec3(x1, 0.035, z + 0.001));
        Shapes.BoxFromTo(m, new DVec3(x0 + 0.05, 0.03, 0.004), new DVec3(x0 + 0.2, 0.06, z + 0.001));
        m.Paint(Foliage, 130);
        Shapes.BoxFromTo(m, new DVec3(x0, y0, 0.004), new DVec3(x1, -0.01, z + 0.002));
        m.Paint(Plaster, 150);
        Shapes.BoxFromTo(m, new DVec3(0.03, -0.04, z), new DVec3(0.11, 0.02, z + 0.004));
        m.Paint(Roof, 130);
        Shapes.BoxFromTo(m, new DVec3(0.02, 0.02, z), new DVec3(0.12, 0.045, z + 0.005));
        m.Paint(Foliage, 90);
        Shapes.Ellipsoid(m, new DVec3(-0.09, 0.03, z + 0.002), new DVec3(0.035, 0.05, 0.004), 8, 3);
        m.Paint(WoodDark, 110);
        Shapes.BoxFromTo(m, new DVec3(-0.095, -0.04, z), new DVec3(-0.085, -0.01, z + 0.003));
        p.Blocker(new DVec3(-w, -h, 0), new DVec3(w, h, depth));
        return p.Build(Picture, "wall decor",
            PropPalette.Of(trim: "#b08a3a", paint: "#9cc2dc", stone: "#8aa0a8", foliage: "#6a9a48", plaster: "#e8e0cc", roof: "#a04632", woodDark: "#4a3a2a"),
            PropPalette.Of(trim: "#5a3e28", paint: "#e0a070", stone: "#7a6a78", foliage: "#4e6a34", plaster: "#e4d4b4", roof: "#7a3428", woodDark: "#3a2e24"),
            PropPalette.Of(trim: "#2e2a27", paint: "#c8d8e0", stone: "#5a7a92", foliage: "#3c6a8a", plaster: "#f0ece0", roof: "#b05a3a", woodDark: "#3a3430")) with
        {
            Footprint = 0.3, BaseRadius = 0.05,
            Receiver = new PropReceiverDef("addphysics", null)
            {
                Health = 8,
                Settings = new Dictionary<string, object> { ["wallMounted"] = true, ["backingMesh"] = PictureBacking },
            },
        };
    }

    // The back board a loose frame shows behind its picture.
    private static PropDef Backing()
    {
        var p = new PropBuilder();
        p.Mesh.Paint(WoodDark, 100);
        Shapes.BoxFromTo(p.Mesh, new DVec3(-0.25, -0.19, -0.004), new DVec3(0.25, 0.19, 0.002));
        p.Blocker(new DVec3(-0.25, -0.19, -0.004), new DVec3(0.25, 0.19, 0.002));
        return p.Build(PictureBacking, "decor", PropPalette.Of(woodDark: "#5a4834")) with { Footprint = 0.3, BaseRadius = 0.05 };
    }

    // A cast-iron kitchen range on short legs: oven and firebox doors on its front (+Z), two hob plates and a pipe stub.
    private static PropDef StoveProp()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Dark, 120);
        foreach (var (x, z) in new[] { (-0.26, -0.23), (0.26, -0.23), (-0.26, 0.23), (0.26, 0.23) })
        {
            Shapes.Cylinder(m, new DVec3(x, 0, z), new DVec3(x, 0.1, z), 0.025, 0.035, 6);
        }
        Shapes.BoxFromTo(m, new DVec3(-0.3, 0.1, -0.27), new DVec3(0.3, 0.78, 0.27), 0.02);
        m.Paint(Metal, 100);
        Shapes.BoxFromTo(m, new DVec3(-0.32, 0.78, -0.29), new DVec3(0.32, 0.81, 0.29), 0.01);
        m.Paint(Metal, 70);
        Shapes.Cylinder(m, new DVec3(-0.14, 0.81, 0.05), new DVec3(-0.14, 0.825, 0.05), 0.1, 0.1, 14);
        Shapes.Cylinder(m, new DVec3(0.14, 0.81, 0.05), new DVec3(0.14, 0.825, 0.05), 0.085, 0.085, 14);
        Shapes.Cylinder(m, new DVec3(0, 0.81, -0.2), new DVec3(0, 1.05, -0.2), 0.065, 0.065, 10);
        // Oven door below, firebox door above on the left, an ash tray under it.
        m.Paint(Metal, 140);
        Shapes.BoxFromTo(m, new DVec3(-0.26, 0.16, 0.27), new DVec3(0.26, 0.46, 0.29), 0.008);
        Shapes.BoxFromTo(m, new DVec3(-0.26, 0.52, 0.27), new DVec3(-0.02, 0.72, 0.29), 0.008);
        Shapes.BoxFromTo(m, new DVec3(0.03, 0.52, 0.27), new DVec3(0.26, 0.72, 0.285), 0.008);
        m.Paint(Dark, 70);
        for (int i = 0; i < 4; i++)
        {
            Shapes.BoxFromTo(m, new DVec3(-0.22 + i * 0.05, 0.57, 0.29), new DVec3(-0.2 + i * 0.05, 0.67, 0.295));
        }
        m.Paint(Trim, 140);
        Shapes.Cylinder(m, new DVec3(-0.2, 0.42, 0.31), new DVec3(0.2, 0.42, 0.31), 0.009, 0.009, 6);
        Shapes.Cylinder(m, new DVec3(-0.29, 0.76, 0.31), new DVec3(0.29, 0.76, 0.31), 0.008, 0.008, 6);
        Shapes.BoxFromTo(m, new DVec3(0.18, 0.6, 0.285), new DVec3(0.22, 0.63, 0.305));
        p.Blocker(new DVec3(-0.32, 0, -0.29), new DVec3(0.32, 0.81, 0.29));
        var prop = p.Build(Stove, "furniture", PropPalette.Of(dark: "#26282a", metal: "#3a3c3e", trim: "#b89a5a"),
            PropPalette.Of(dark: "#2a2622", metal: "#4a4038", trim: "#c8c0b0")) with { Material = "Metal", Footprint = 0.45, BaseRadius = 0.3 };
        return prop with
        {
            Receiver = new PropReceiverDef("addphysics", null)
            {
                Health = Math.Round(Calc(prop), 2),
                Settings = new Dictionary<string, object> { ["applianceMass"] = 60.0 },
            },
        };
    }

    // A plate rack hung on a wall: its back on the wall at z = 0, two shelves with rails facing +Z, a plate at each spot.
    private static PropDef Shelf()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(WoodDark, 120);
        Shapes.BoxFromTo(m, new DVec3(-0.52, -0.04, 0), new DVec3(0.52, 0.56, 0.015), 0.004);
        m.Paint(Wood, 130);
        foreach (double y in new[] { 0.0, 0.28 })
        {
            Shapes.BoxFromTo(m, new DVec3(-0.52, y - 0.02, 0.015), new DVec3(0.52, y + 0.0, 0.16), 0.004);
            Shapes.BoxFromTo(m, new DVec3(-0.5, y + 0.05, 0.135), new DVec3(0.5, y + 0.07, 0.15), 0.003);
        }
        Shapes.BoxFromTo(m, new DVec3(-0.54, -0.06, 0.015), new DVec3(-0.52, 0.58, 0.16), 0.004);
        Shapes.BoxFromTo(m, new DVec3(0.52, -0.06, 0.015), new DVec3(0.54, 0.58, 0.16), 0.004);
        Shapes.BoxFromTo(m, new DVec3(-0.54, 0.56, 0.0), new DVec3(0.54, 0.59, 0.17), 0.006);
        p.Blocker(new DVec3(-0.54, -0.06, 0), new DVec3(0.54, 0.59, 0.17));
        var pieces = new List<object>();
        foreach (var (x, y) in PlateSpots)
        {
            var e = new Dictionary<string, object> { ["piece"] = Plate, ["at"] = new[] { x, y, 0.075 }, ["health"] = 4.0 };
            e["swap"] = PlateBroken;
            e["audioclip"] = "impact_glass_1";
            pieces.Add(e);
        }
        return p.Build(PlateShelf, "wall decor", PropPalette.Of(wood: "#9a7a56", woodDark: "#6a5238"), PropPalette.Of(wood: "#6e8a7a", woodDark: "#4e6456")) with
        {
            Footprint = 0.5, BaseRadius = 0.1,
            Receiver = new PropReceiverDef("swapmulti", null) { Settings = new Dictionary<string, object> { ["pieces"] = pieces } },
        };
    }

    // A china plate standing on its rim, leaning back against the rack: a white disc with a blue band.
    private static PropDef PlateProp()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        using (m.Place(new DVec3(0, 0.1, -0.02), DQuat.AxisAngle(DVec3.UnitX, -78)))
        {
            m.Paint(Plaster, 170);
            Shapes.Cylinder(m, new DVec3(0, -0.006, 0), new DVec3(0, 0.004, 0), 0.1, 0.1, 18);
            m.Paint(Paint, 140);
            Shapes.Cylinder(m, new DVec3(0, 0.004, 0), new DVec3(0, 0.006, 0), 0.085, 0.085, 18);
            m.Paint(Plaster, 175);
            Shapes.Cylinder(m, new DVec3(0, 0.006, 0), new DVec3(0, 0.008, 0), 0.07, 0.07, 18);
        }
        p.Blocker(new DVec3(-0.1, 0, -0.05), new DVec3(0.1, 0.2, 0.03));
        return p.Build(Plate, "decor", PropPalette.Of(plaster: "#f2f0ea", paint: "#3a5a9a")) with { Material = "Glass", Footprint = 0.1, BaseRadius = 0.05 };
    }

    // What is left of a plate on its shelf: three shards lying flat.
    private static PropDef BrokenPlate()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        var shards = new[] { (-0.05, 0.02, 15.0, 0.07, 0.05), (0.04, -0.01, -30.0, 0.06, 0.045), (0.0, 0.035, 70.0, 0.045, 0.03) };
        foreach (var (x, z, yaw, a, b) in shards)
        {
            using (m.Place(new DVec3(x, 0.004, z), DQuat.AxisAngle(DVec3.UnitY, yaw)))
            {
                m.Paint(Plaster, 170);
                Shapes.Box(m, DVec3.Zero, new DVec3(a, 0.008, b));
                m.Paint(Paint, 140);
                Shapes.Box(m, new DVec3(0, 0.0045, b * 0.3), new DVec3(a * 0.9, 0.001, b * 0.25));
            }
        }
        p.Blocker(new DVec3(-0.09, 0, -0.03), new DVec3(0.08, 0.01, 0.06));
        return p.Build(PlateBroken, "decor", PropPalette.Of(plaster: "#f2f0ea", paint: "#3a5a9a")) with { Material = "Glass", Footprint = 0.1, BaseRadius = 0.05 };
    }

    // The till once shot: its cash drawer sprung out (+Z), the key panel knocked askew with keys gone.
    private static PropDef BrokenTill()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Metal, 110);
        Shapes.BoxFromTo(m, new DVec3(-0.17, 0, -0.15), new DVec3(0.17, 0.09, 0.15), 0.008);
        // The drawer, out by 0.2 m: a tray with its front and three compartments.
        m.Paint(Dark, 120);
        Shapes.BoxFromTo(m, new DVec3(-0.15, 0.015, 0.12), new DVec3(0.15, 0.022, 0.34));
        Shapes.BoxFromTo(m, new DVec3(-0.15, 0.015, 0.34), new DVec3(0.15, 0.075, 0.355), 0.004);
        foreach (double x in new[] { -0.15, -0.05, 0.05, 0.145 })
        {
            Shapes.BoxFromTo(m, new DVec3(x, 0.022, 0.15), new DVec3(x + 0.005, 0.06, 0.34));
        }
        m.Paint(Metal, 124);
        using (m.Place(new DVec3(0.01, 0.125, 0.02), DQuat.AxisAngle(DVec3.UnitZ, 9) * DQuat.AxisAngle(DVec3.UnitX, 26)))
        {
            Shapes.Box(m, DVec3.Zero, new DVec3(0.32, 0.06, 0.22), 0.01);
        }
        m.Paint(Trim, 100);
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 5; col++)
            {
                if ((row * 5 + col) % 4 == 1)
                {
                    continue;
                }
                using (m.Place(new DVec3(-0.09 + col * 0.05, 0.17 - row * 0.02 + col * 0.008, 0.08 - row * 0.055), DQuat.AxisAngle(DVec3.UnitZ, 9) * DQuat.AxisAngle(DVec3.UnitX, 26)))
                {
                    Shapes.Box(m, DVec3.Zero, new DVec3(0.03, 0.012, 0.03));
                }
            }
        }
        m.Paint(Dark, 90);
        Shapes.BoxFromTo(m, new DVec3(-0.08, 0.15, -0.13), new DVec3(0.08, 0.27, -0.1), 0.005);
        p.Blocker(new DVec3(-0.17, 0, -0.15), new DVec3(0.17, 0.27, 0.16));
        return p.Build(TillBroken, "prop", PropPalette.Of(metal: "#5e6266", dark: "#25272a", trim: "#d8d2c0")) with
        { Material = "Metal", Footprint = 0.17, BaseRadius = 0.05 };
    }

    // A bundle of notes held by a paper band.
    private static PropDef Notes()
    {
        var p = new PropBuilder();
        p.Mesh.Paint(Foliage, 150);
        Shapes.BoxFromTo(p.Mesh, new DVec3(-0.07, 0, -0.032), new DVec3(0.07, 0.016, 0.032), 0.002);
        p.Mesh.Paint(Plaster, 160);
        Shapes.BoxFromTo(p.Mesh, new DVec3(-0.012, -0.001, -0.033), new DVec3(0.012, 0.017, 0.033));
        p.Blocker(new DVec3(-0.07, 0, -0.032), new DVec3(0.07, 0.016, 0.032));
        return p.Build(Banknotes, "prop", PropPalette.Of(foliage: "#7a9a6a", plaster: "#e8dcb8"), PropPalette.Of(foliage: "#a08a6a", plaster: "#e8dcb8")) with
        { Material = "Fabric", Footprint = 0.07, BaseRadius = 0.03 };
    }

    // A few coins spilt in a stack and two lying by it.
    private static PropDef CoinStack()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Trim, 140);
        Shapes.Cylinder(m, new DVec3(0, 0, 0), new DVec3(0, 0.012, 0), 0.012, 0.012, 10);
        m.Paint(Metal, 150);
        Shapes.Cylinder(m, new DVec3(0.03, 0, 0.01), new DVec3(0.03, 0.003, 0.01), 0.011, 0.011, 10);
        Shapes.Cylinder(m, new DVec3(-0.02, 0, 0.025), new DVec3(-0.02, 0.003, 0.025), 0.013, 0.013, 10);
        p.Blocker(new DVec3(-0.035, 0, -0.015), new DVec3(0.045, 0.012, 0.04));
        return p.Build(Coins, "prop", PropPalette.Of(trim: "#c8a040", metal: "#b0b0a8")) with { Material = "Metal", Footprint = 0.04, BaseRadius = 0.02 };
    }

    // A galvanised bucket with a rolled rim and a wire handle.
    private static PropDef BucketProp()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Metal, 130);
        Shapes.Cylinder(m, new DVec3(0, 0, 0), new DVec3(0, 0.3, 0), 0.11, 0.145, 14);
        m.Paint(Metal, 150);
        Shapes.Cylinder(m, new DVec3(0, 0.29, 0), new DVec3(0, 0.31, 0), 0.152, 0.152, 14);
        Shapes.Cylinder(m, new DVec3(0, 0.1, 0), new DVec3(0, 0.115, 0), 0.126, 0.126, 14);
        m.Paint(Dark, 110);
        Shapes.Cylinder(m, new DVec3(0, 0.3, 0), new DVec3(0, 0.302, 0), 0.14, 0.14, 14);
        m.Paint(Metal, 90);
        var last = new DVec3(-0.15, 0.28, 0);
        for (int i = 1; i <= 6; i++)
        {
            double a = Math.PI * i / 6;
            var next = new DVec3(-0.15 * Math.Cos(a), 0.28 + 0.14 * Math.Sin(a), 0);
            Shapes.Cylinder(m, last, next, 0.004, 0.004, 4);
            last = next;
        }
        p.Blocker(new DVec3(-0.145, 0, -0.145), new DVec3(0.145, 0.31, 0.145));
        return p.Build(Bucket, "prop", PropPalette.Of(metal: "#9aa0a4", dark: "#3a3e42"), PropPalette.Of(metal: "#7a8a70", dark: "#2e3430")) with
        {
            Material = "Metal", Footprint = 0.16, BaseRadius = 0.1,
            Receiver = new PropReceiverDef("pushphysics", null)
            {
                Settings = new Dictionary<string, object> { ["mass"] = 1.2, ["SFX"] = "impact_metal_0", ["velocityRange"] = new[] { 0.8, 5.0 } },
            },
        };
    }

    // A wine bottle: body, shoulder, neck and a dark cap.
    private static PropDef BottleProp()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Paint, 120);
        Shapes.Cylinder(m, new DVec3(0, 0, 0), new DVec3(0, 0.19, 0), 0.037, 0.037, 12);
        Shapes.Cylinder(m, new DVec3(0, 0.19, 0), new DVec3(0, 0.23, 0), 0.037, 0.014, 12);
        Shapes.Cylinder(m, new DVec3(0, 0.23, 0), new DVec3(0, 0.29, 0), 0.014, 0.013, 10);
        m.Paint(Plaster, 160);
        Shapes.Cylinder(m, new DVec3(0, 0.07, 0), new DVec3(0, 0.14, 0), 0.0385, 0.0385, 12);
        m.Paint(Dark, 100);
        Shapes.Cylinder(m, new DVec3(0, 0.285, 0), new DVec3(0, 0.3, 0), 0.015, 0.015, 10);
        p.Blocker(new DVec3(-0.037, 0, -0.037), new DVec3(0.037, 0.3, 0.037));
        return p.Build(Bottle, "prop", PropPalette.Of(paint: "#2e5a34", plaster: "#e8dcc0", dark: "#6a2a2a"),
            PropPalette.Of(paint: "#6a4a22", plaster: "#e0d8c8", dark: "#2a2a2a")) with
        {
            Material = "Glass", Footprint = 0.05, BaseRadius = 0.03,
            Receiver = new PropReceiverDef("pushphysics", null)
            {
                Settings = new Dictionary<string, object> { ["mass"] = 0.6, ["SFX"] = "impact_glass_0", ["velocityRange"] = new[] { 0.6, 4.0 } },
            },
        };
    }
}
