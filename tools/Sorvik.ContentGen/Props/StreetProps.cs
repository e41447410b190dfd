using Sorvik.ContentGen.Geometry;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Props;

/// <summary>Street furniture and paving: road and pavement slabs, lamp posts, benches and a burnt-out car.</summary>
internal static class StreetProps
{
    /// <summary>Side of a square road slab, metres.</summary>
    public const double RoadTile = 10.0;

    /// <summary>Width of a pavement strip, metres (its length is <see cref="RoadTile"/>).</summary>
    public const double PavementWidth = 3.0;

    public static IEnumerable<PropDef> All()
    {
        yield return Road(false);
        yield return Road(true);
        yield return Pavement();
        yield return LampPost();
        yield return Bench();
        yield return CarWreck("car_wreck");
        yield return CarWreck("car_wreck_burnt", Vehicles.BurntOut());
    }

    /// <summary>A 10 × 10 m asphalt slab 0.1 m proud of the ground; the straight one carries a dashed centre line along Z.</summary>
    private static PropDef Road(bool crossing)
    {
        var p = new PropBuilder();
        double h = RoadTile / 2;
        p.Solid(Dark, new DVec3(-h, -0.4, -h), new DVec3(h, 0.1, h), 0, 136);
        if (!crossing)
        {
            for (int i = 0; i < 3; i++)
            {
                double z = -h + 1.0 + i * 3.33;
                p.Detail(Trim, new DVec3(-0.08, 0.1, z), new DVec3(0.08, 0.125, z + 1.6));
            }
        }
        else
        {
            for (int i = 0; i < 6; i++)
            {
                double x = -h + 1.4 + i * 1.45;
                p.Detail(Trim, new DVec3(x, 0.1, h - 2.0), new DVec3(x + 0.7, 0.125, h - 0.6));
            }
        }
        return p.Build(crossing ? "road_crossing" : "road", "paving", PropPalette.Of(dark: "#3c3d40", trim: "#d8d4c4")) with
        { Material = "Stone", Footprint = 0 };
    }

    /// <summary>A 10 × 3 m pavement, its kerb along +Z, paved in slabs of two greys.</summary>
    private static PropDef Pavement()
    {
        var p = new PropBuilder();
        double h = RoadTile / 2, w = PavementWidth / 2;
        p.Blocker(new DVec3(-h, -0.4, -w), new DVec3(h, 0.22, w));
        for (int i = 0; i < 10; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                p.Detail(Stone, new DVec3(-h + i + 0.01, -0.4, -w + j * 0.9 + 0.01), new DVec3(-h + i + 0.99, 0.22, -w + j * 0.9 + 0.89), 0, (byte)(118 + (i * 7 + j * 3) % 5 * 5));
            }
        }
        p.Detail(Stone, new DVec3(-h, -0.4, w - 0.3), new DVec3(h, 0.2, w), 0.03, 100);
        return p.Build("pavement", "paving", PropPalette.Of(stone: "#a4a29a")) with { Material = "Stone", Footprint = 0 };
    }

    private static PropDef LampPost()
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        m.Paint(Dark);
        Shapes.Cylinder(m, new DVec3(0, 0, 0), new DVec3(0, 0.5, 0), 0.16, 0.12, 8);
        Shapes.Cylinder(m, new DVec3(0, 0.5, 0), new DVec3(0, 4.6, 0), 0.07, 0.05, 8);
        Shapes.Cylinder(m, new DVec3(0, 4.5, 0), new DVec3(0, 4.6, 0.9), 0.04, 0.04, 6);
        // The shade; its bulb and glass are parts of their own, put out when the lamp is shot.
        m.Paint(Metal);
        Shapes.Cylinder(m, new DVec3(0, 4.55, 0.95), new DVec3(0, 4.3, 0.95), 0.1, 0.22, 8);
        p.Blocker(new DVec3(-0.12, 0, -0.12), new DVec3(0.12, 4.6, 0.12));
        p.Blocker(new DVec3(-0.22, 4.16, 0.73), new DVec3(0.22, 4.56, 1.17));
        return p.Build("lamp_post", "street", PropPalette.Of(dark: "#2c3034", metal: "#3e4448", trim: "#f2e6c0")) with
        { Material = "Metal", Footprint = 0.4, BaseRadius = 0.16, Receiver = DamageProps.LampReceiver() };
    }

    private static PropDef Bench()
    {
        var p = new PropBuilder();
        for (int i = 0; i < 3; i++)
        {
            p.Detail(Wood, new DVec3(-0.9, 0.42, -0.2 + i * 0.14), new DVec3(0.9, 0.46, -0.09 + i * 0.14), 0.01);
        }
        for (int i = 0; i < 2; i++)
        {
            p.Detail(Wood, new DVec3(-0.9, 0.6 + i * 0.16, -0.28), new DVec3(0.9, 0.72 + i * 0.16, -0.25), 0.01);
        }
        foreach (double x in new[] { -0.75, 0.75 })
        {
            p.Detail(Dark, new DVec3(x - 0.04, 0, -0.25), new DVec3(x + 0.04, 0.42, 0.2));
            p.Detail(Dark, new DVec3(x - 0.04, 0.42, -0.3), new DVec3(x + 0.04, 0.92, -0.24));
        }
        p.Blocker(new DVec3(-0.9, 0, -0.3), new DVec3(0.9, 0.5, 0.2));
        return p.Build("bench", "street", PropPalette.Of(wood: "#7a5a3a", dark: "#2f3236")) with { Footprint = 1.0 };
    }

    /// <summary>
    /// A burnt-out saloon car on its rims: body, cabin with empty window frames, and three of four wheels; with
    /// <paramref name="receiver"/> a wreck that still takes fire and scorch.
    /// </summary>
    private static PropDef CarWreck(string name, PropReceiverDef? receiver = null)
    {
        var p = new PropBuilder();
        var m = p.Mesh;
        // Body: lofted stations from the rear (z = −2.1) to the front (z = 2.1), x half-width, bottom and top.
        var stations = new (double Z, double W, double Y0, double Y1)[]
        {
            (-2.15, 0.8, 0.35, 0.85), (-1.9, 0.88, 0.28, 0.95), (-0.9, 0.9, 0.25, 0.98),
            (0.9, 0.9, 0.25, 0.95), (1.8, 0.88, 0.28, 0.82), (2.15, 0.8, 0.35, 0.7),
        };
        var rings = new List<DVec3[]>();
        foreach (var s in stations)
        {
            rings.Add([new DVec3(-s.W, s.Y0, s.Z), new DVec3(s.W, s.Y0, s.Z), new DVec3(s.W + 0.02, s.Y1 - 0.1, s.Z), new DVec3(s.W - 0.08, s.Y1, s.Z),
                new DVec3(-s.W + 0.08, s.Y1, s.Z), new DVec3(-s.W - 0.02, s.Y1 - 0.1, s.Z)]);
        }
        m.Paint(Paint);
        Shapes.Loft(m, rings);
        // Cabin: four corner pillars and a roof, windows left open.
        m.Paint(Paint, 112);
        var pillars = new[] { (-1.1, 0.95, -0.8), (-1.1, 0.95, 0.8), (0.6, 0.95, -0.8), (0.6, 0.95, 0.8) };
        foreach (var (z, y, x) in pillars)
        {
            double lean = z > 0 ? -0.35 : 0.25;
            Shapes.Cylinder(m, new DVec3(x, y, z), new DVec3(x * 0.92, 1.5, z + lean), 0.05, 0.05, 4, 45);
        }
        Shapes.BoxFromTo(m, new DVec3(-0.76, 1.48, -0.9), new DVec3(0.76, 1.56, 0.3), 0.03);
        m.Paint(Dark);
        Shapes.BoxFromTo(m, new DVec3(-0.7, 0.9, -1.0), new DVec3(0.7, 1.0, 0.5));
        m.Paint(Metal, 100);
        Shapes.BoxFromTo(m, new DVec3(-0.85, 0.3, 2.12), new DVec3(0.85, 0.5, 2.22), 0.02);
        Shapes.BoxFromTo(m, new DVec3(-0.85, 0.32, -2.24), new DVec3(0.85, 0.5, -2.12), 0.02);
        m.Paint(Dark);
        foreach (var (x, z, y) in new[] { (-0.82, 1.35, 0.33), (0.82, 1.35, 0.33), (-0.82, -1.35, 0.33), (0.82, -1.35, 0.12) })
        {
            bool missing = y < 0.2;
            double r = missing ? 0.2 : 0.33;
            Shapes.Cylinder(m, new DVec3(x - 0.11, missing ? 0.2 : y, z), new DVec3(x + 0.11, missing ? 0.2 : y, z), r, r, 10);
        }
        p.Blocker(new DVec3(-0.92, 0, -2.2), new DVec3(0.92, 0.98, 2.2));
        p.Blocker(new DVec3(-0.78, 0.98, -1.0), new DVec3(0.78, 1.56, 0.5));
        return p.Build(name, "vehicle",
            PropPalette.Of(paint: "#5a3a2a", metal: "#4a4440", dark: "#1f1c1a"),
            PropPalette.Of(paint: "#3f4a52", metal: "#4a4440", dark: "#1f1c1a"),
            PropPalette.Of(paint: "#6b5a3a", metal: "#4a4440", dark: "#1f1c1a")) with
        { Material = "Metal", Footprint = 2.6, Receiver = receiver };
    }
}
