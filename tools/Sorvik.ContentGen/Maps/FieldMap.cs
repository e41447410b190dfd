using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// "Green Hills": rolling farmland with two big hills, a dirt track winding across, a farmstead behind stone
/// walls, woods of pine and oak, hay bales and boulders. The south end is open ground facing the camera.
/// </summary>
internal static class FieldMap
{
    private const ulong Seed = 0xF1E1D;

    /// <summary>Where the editor camera starts (x, z) and its heading, degrees.</summary>
    private const double CameraX = -12, CameraZ = -92, CameraYaw = 18;

    public static MapDef Build(IReadOnlyList<PropDef> props)
    {
        var t = new TerrainCanvas(129, 256, -6, 48);
        t.Shape(Height);
        // The farmstead yard and the line-up ground are levelled.
        t.Flatten(38, 12, 17, 13, 1, 0, t.Sample(38, 12) + 0.3, 10);
        t.Flatten(0, -62, 34, 7, 1, 0, t.Sample(0, -62), 12);
        t.Freeze();
        t.Paint(Color);

        var place = new Placer(t, props, new DetRandom(Seed));
        place.KeepOut((x, z) => Track(x, z) < 4.5);
        // The line-up ground and the camera's view of it stay open.
        place.KeepOut((x, z) => Math.Abs(x) < 16 && z > -78 && z < -52);
        place.KeepOut((x, z) => Math.Abs(x + 12) < 10 && z < -78);
        Farmstead(place);
        Woods(place);
        Foreground(place);
        place.Scatter("haybale", 14, (x, z) => x > 5 && x < 90 && z > -45 && z < 50 && t.Slope(x, z) < 0.15);
        place.Scatter("rock_large", 16, (x, z) => t.Slope(x, z) > 0.12, 0.7, 1.4, 0.35);
        place.Scatter("rock_small", 30, (_, _) => true, 0.7, 1.3, 0.12);
        place.Scatter("rock_flat", 8, (_, _) => true, 0.8, 1.2, 0.2);
        place.Scatter("bush", 60, (x, z) => Track(x, z) > 6, 0.7, 1.3, 0.1);
        // Cover near the line-up, so a battle started there has something to fight over.
        place.Put("sandbags", -22, -38, 8);
        place.Put("sandbags", -19.6, -37.5, -6);
        place.Put("sandbags", 18, -36, 175);
        place.Put("crate_wood", 26, -40, 20);
        place.Put("crate_small", 27.2, -39.2, 50);
        place.Put("barrel_wood", 24.6, -41, 0);
        place.Put("car_wreck", -46, -8, 63);
        // Placed after the scatter and with their colours given, so nothing above moves for them.
        Yard(place);

        // Breakable structural scenery, placed last so the scatter above keeps its draws.
        TrunkRuns.Field(place);
        Monuments.Field(place);
        Sculptures.Field(place);
        SoftScenery.Field(place);
        MapPropScenery.Field(place);
        // Dug last, after every placement draw: the props its ground moves are taken out.
        var waters = Millpond.Build(place, Color);

        var lighting = new MapLighting(new DVec3(-0.42, -0.78, 0.46).Normalized(), Rgb.Hex("#fff1d6"), 1.05,
            Rgb.Hex("#7f93ad"), Rgb.Hex("#4b4634"), Rgb.Hex("#b9c8d6"), 0.0024, Rgb.Hex("#4a78b0"), Rgb.Hex("#c2d3e2"), 0.85);
        return new MapDef("field", "Green Hills", 5, "b630a9a3-1e48-4b1f-9bde-9c23610d4a0c", t, "Grass", "textures/grass.tex", 5,
            lighting, [new MapAmbience("ambience_meadow", 0.6, false, 0), new MapAmbience("ambience_wind_soft", 0.4, true, 180)],
            new DVec3(CameraX, t.Sample(CameraX, CameraZ) + 7.5, CameraZ), CameraYaw, 9,
            new DVec3(0, t.Sample(0, -62), -62), 180,
            Horizon(new DetRandom(Seed + 1), 22, 70), Rgb.Hex("#6f8a62"), place.Placements) { Waters = waters };
    }

    private static double Height(double x, double z)
    {
        double h = 7 * ValueNoise.Fbm(x / 70 + 3.1, z / 70 + 1.7, Seed, 4) - 3;
        h += Hill(x, z, 62, 70, 46, 15) + Hill(x, z, -72, 52, 40, 11) + Hill(x, z, -95, -70, 34, 7) + Hill(x, z, 90, -60, 30, 6);
        // The ground rises toward the map's edge so the end of the field is never seen as a cliff.
        double edge = Math.Max(Math.Abs(x), Math.Abs(z)) / 128;
        h += 9 * ValueNoise.SmoothStep(0.78, 1.0, edge);
        // The track is sunk a little into the ground, like a lane worn by carts.
        double track = Track(x, z);
        h -= 0.35 * (1 - ValueNoise.SmoothStep(2, 6, track));
        return h;
    }

    private static double Hill(double x, double z, double cx, double cz, double radius, double height)
    {
        double d2 = ((x - cx) * (x - cx) + (z - cz) * (z - cz)) / (radius * radius);
        return d2 >= 1 ? 0 : height * (1 - d2) * (1 - d2);
    }

    /// <summary>Distance in metres from (x, z) to the track's centre line, which swings west to east across the map.</summary>
    public static double Track(double x, double z)
    {
        double best = double.MaxValue;
        DVec3 prev = TrackPoint(0);
        for (int i = 1; i <= 24; i++)
        {
            var next = TrackPoint(i / 24.0);
            best = Math.Min(best, SegmentDistance(x, z, prev, next));
            prev = next;
        }
        return best;
    }

    private static DVec3 TrackPoint(double s)
    {
        double x = -140 + 280 * s;
        double z = -12 + 26 * DetMath.Sin(s * 5.2 + 0.4) + 10 * s;
        return new DVec3(x, 0, z);
    }

    internal static double SegmentDistance(double x, double z, DVec3 a, DVec3 b)
    {
        double vx = b.X - a.X, vz = b.Z - a.Z;
        double t = Math.Clamp(((x - a.X) * vx + (z - a.Z) * vz) / (vx * vx + vz * vz), 0, 1);
        double dx = x - (a.X + vx * t), dz = z - (a.Z + vz * t);
        return Math.Sqrt(dx * dx + dz * dz);
    }

    private static Rgb Color(double x, double z, double h, double slope)
    {
        // Lush and dry grass in broad drifts, with mown strips of lighter green and a few bare patches.
        var grass = Rgb.Lerp(Rgb.Hex("#4a7530"), Rgb.Hex("#7e9a44"), ValueNoise.SmoothStep(0.3, 0.7, ValueNoise.Fbm(x / 26, z / 26, Seed + 11, 3)));
        grass = Rgb.Lerp(grass, Rgb.Hex("#a39d58"), 0.85 * ValueNoise.SmoothStep(0.6, 0.78, ValueNoise.Fbm(x / 45 + 9, z / 45, Seed + 12, 2)));
        grass = Rgb.Lerp(grass, Rgb.Hex("#6f8f3c"), 0.35 * ValueNoise.SmoothStep(0.4, 0.6, ValueNoise.At(x / 7, z / 7, Seed + 15)));
        grass = Rgb.Lerp(grass, Rgb.Hex("#80806a"), ValueNoise.SmoothStep(0.25, 0.55, slope));
        double track = Track(x, z);
        var dirt = Rgb.Lerp(Rgb.Hex("#7d6647"), Rgb.Hex("#94795a"), ValueNoise.At(x / 3, z / 3, Seed + 13));
        var c = Rgb.Lerp(dirt, grass, ValueNoise.SmoothStep(2.2, 4.8, track));
        if (x > 20 && x < 56 && z > -2 && z < 26)
        {
            c = Rgb.Lerp(c, Rgb.Hex("#86704e"), 0.45 * ValueNoise.At(x / 4, z / 4, Seed + 14));
        }
        return c;
    }

    /// <summary>A cottage and a shop turned barn in a walled yard, with fences down to the track.</summary>
    private static void Farmstead(Placer place)
    {
        double y = place.Terrain.Sample(38, 12);
        Interiors.Cottage(place, place.Put("house_cottage", 30, 18, 180, 1, 0, y: y));
        place.Put("house_shop", 46, 16, 180, 1, 2, y: y);
        place.Line("wall_stone", 20, 0, 20, 28, FencesAndWalls.StoneWallLength, 0);
        place.Line("wall_stone", 20, 28, 56, 28, FencesAndWalls.StoneWallLength, 0);
        place.Line("wall_stone", 56, 28, 56, 0, FencesAndWalls.StoneWallLength, 0);
        place.Line("fence_wood", 20, 0, 32, 0, FencesAndWalls.RailFenceLength, 0);
        place.Line("fence_wood", 44, 0, 56, 0, FencesAndWalls.RailFenceLength, 0);
        place.Put("crate_wood", 24, 4, 12);
        place.Put("crate_wood", 25.1, 4.2, 40);
        place.Put("crate_small", 24.5, 4.1, 5, y: place.Terrain.Sample(24.5, 4.1) + 0.95);
        place.Put("barrel_wood", 52, 4, 0);
        place.Put("barrel_wood", 52.8, 4.6, 30);
        place.Put("tree_oak", 38, 24.5, 40, 1.1);
        place.Line("fence_wood", 58, -8, 100, -20, FencesAndWalls.RailFenceLength, 1);
        place.Line("fence_wood", 100, -20, 104, 40, FencesAndWalls.RailFenceLength, 1);
    }

    /// <summary>
    /// The farmyard's breakable clutter, clear of the gate, of the paths from it to the two front doors and of the
    /// doors' swing: a stack of crates and a pile of grain sacks by the west wall, a charcoal grill out in front of
    /// the cottage, an old saloon parked before the barn and a pile of timber beside the barn.
    /// </summary>
    private static void Yard(Placer place)
    {
        place.Put("crate_stack", 23.4, 9.5, 95, 1, 0, 0.02);
        place.Put("sack_pile", 24.2, 13.4, 72, 1, 0, 0.03);
        place.Put("grill", 34.6, 12.2, 200, 1, 0, 0.01);
        place.Put(OldCar.Name, 42.6, 10.0, 80, 1, 0, 0.02);
        if (place.Has("timber_pile"))
        {
            place.Put("timber_pile", 53.4, 10.5, 90, 1, 0, 0.02);
        }
    }

    /// <summary>What the camera looks across first: an old wall with oaks, a fence line, bushes and stones.</summary>
    private static void Foreground(Placer place)
    {
        (double X, double Z) At(double distance, double side) => Placer.Ahead(CameraX, CameraZ, CameraYaw, distance, side);
        var (w0x, w0z) = At(16, -17);
        var (w1x, w1z) = At(46, -24);
        place.Line("wall_stone", w0x, w0z, w1x, w1z, FencesAndWalls.StoneWallLength, 1);
        Put(place, "tree_oak", At(30, -20), 30, 1.15);
        Put(place, "tree_oak", At(58, -30), 140, 0.95);
        var (bx, bz) = At(24, -11);
        place.Clump("bush", bx, bz, 5, 4, 0.8, 1.2);
        var (f0x, f0z) = At(18, 16);
        var (f1x, f1z) = At(48, 26);
        place.Line("fence_wood", f0x, f0z, f1x, f1z, FencesAndWalls.RailFenceLength, 1);
        Put(place, "tree_oak", At(36, 21), 200, 1.05);
        var (rx, rz) = At(30, 10);
        place.Clump("rock_small", rx, rz, 5, 4, 0.8, 1.3);
        Put(place, "rock_large", At(44, 14), 20, 1.2, 0.45);
        place.Put("haybale", 12, -42, 30);
        place.Put("haybale", 14.6, -42.4, 80);
        place.Clump("bush", 22, -46, 6, 3, 0.7, 1.0);
    }

    private static void Put(Placer place, string prop, (double X, double Z) at, double yaw, double scale, double sink = 0.05) =>
        place.Put(prop, at.X, at.Z, yaw, scale, -1, sink);

    private static void Woods(Placer place)
    {
        var t = place.Terrain;
        place.Clump("tree_pine", -70, 60, 34, 40, 0.9, 1.35);
        place.Clump("tree_oak", -70, 60, 38, 10, 0.9, 1.2);
        place.Clump("tree_pine", 80, 90, 26, 22, 0.9, 1.3);
        place.Clump("tree_oak", -20, 95, 22, 12, 0.85, 1.2);
        place.Clump("tree_pine", -100, -20, 20, 14, 0.9, 1.3);
        place.Clump("tree_oak", 75, -80, 20, 8);
        // Lone trees along the track.
        place.Scatter("tree_oak", 10, (x, z) => FieldMap.Track(x, z) is > 6 and < 14 && t.Slope(x, z) < 0.2, 0.9, 1.25);
    }

    /// <summary>
    /// The far hills: one height per 1/64 turn around the map, between <paramref name="low"/> and
    /// <paramref name="high"/> metres, made of whole-turn waves so the ring closes without a seam.
    /// </summary>
    internal static double[] Horizon(DetRandom random, double low, double high)
    {
        var h = new double[64];
        double p1 = random.Range(0, 6.28), p2 = random.Range(0, 6.28), p3 = random.Range(0, 6.28);
        for (int i = 0; i < h.Length; i++)
        {
            double a = 2 * DetMath.Pi * i / h.Length;
            double n = 0.5 + 0.25 * DetMath.Sin(2 * a + p1) + 0.15 * DetMath.Sin(5 * a + p2) + 0.1 * DetMath.Sin(11 * a + p3);
            h[i] = low + (high - low) * n;
        }
        return h;
    }
}
