using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// "Dust Ruins": dunes between rocky mesas, the ruins of a village with fallen columns, a sand track with a
/// burnt car, cacti, dead trees and a sandbagged outpost.
/// </summary>
internal static class DesertMap
{
    private const ulong Seed = 0xDE5E27;

    /// <summary>The rocks' warm sandstone colour variant.</summary>
    private const int SandstoneRock = 1;

    /// <summary>Where the editor camera starts (x, z) and its heading, degrees.</summary>
    private const double CameraX = 10, CameraZ = -90, CameraYaw = -8;

    public static MapDef Build(IReadOnlyList<PropDef> props)
    {
        var t = new TerrainCanvas(129, 256, -6, 60);
        t.Shape(Height);
        t.Flatten(0, -62, 34, 8, 1, 0, t.Sample(0, -62), 12);
        var ruins = new (double X, double Z, double Yaw)[] { (-8, -14, 10), (12, -2, 190), (-26, 8, 95), (22, -26, 275), (-4, 20, 180), (30, 14, 80) };
        foreach (var (x, z, yaw) in ruins)
        {
            double c = DetMath.CosDeg(yaw), s = DetMath.SinDeg(yaw);
            t.Flatten(x, z, 4.6, 3.6, c, s, t.Sample(x, z), 4);
        }
        t.Freeze();
        t.Paint(Color);

        var place = new Placer(t, props, new DetRandom(Seed));
        place.KeepOut((x, z) => Math.Abs(x) < 16 && z > -78 && z < -52);
        place.KeepOut((x, z) => Math.Abs(x - 10) < 10 && z < -78);
        place.KeepOut((x, z) => Track(x, z) < 4);
        foreach (var (x, z, yaw) in ruins)
        {
            place.Put("house_ruin", x, z, yaw, 1, -1, y: t.Sample(x, z));
        }
        place.Put("column", -16, -8, 0, 1.1, 0, 0.1);
        place.Put("column", -16, -2, 0, 1.0, 0, 0.1);
        place.Put("column", -16, 4, 0, 1.05, 0, 0.1);
        place.Put("column", -10, -2, 0, 0.95, 0, 0.1);
        place.Put("column_fallen", -12, -26, 35, 1, 0, 0.1);
        place.Put("column_fallen", 4, 10, 120, 1, 0, 0.1);
        place.Put("wall_ruin", 4, -16, 90);
        place.Put("wall_ruin", -18, -24, 15);
        place.Put("wall_ruin", 30, -6, 60);
        place.Put("wall_ruin", -30, -10, 170);
        // An outpost of sandbags and supplies west of the ruins.
        place.Put("sandbags", -34, -36, 0);
        place.Put("sandbags", -31.6, -36, 0);
        place.Put("sandbags", -29.5, -35.2, 28);
        place.Put("crate_wood", -33, -34.3, 10);
        place.Put("barrel_oil", -27, -32, 0);
        place.Put("barrel_oil", -26.3, -32.6, 0);
        place.Put("car_wreck_burnt", 38, -40, 250);
        place.Put("car_wreck_burnt", -48, 46, 130, 1, 2);
        // Near the camera: an outcrop, cacti, a dead tree, a half-buried drum and a broken wall.
        (double X, double Z) At(double distance, double side) => Placer.Ahead(CameraX, CameraZ, CameraYaw, distance, side);
        void Near(string prop, (double X, double Z) at, double yaw, double scale, double sink = 0.05) =>
            place.Put(prop, at.X, at.Z, yaw, scale, prop.StartsWith("rock", StringComparison.Ordinal) ? SandstoneRock : -1, sink);
        Near("rock_large", At(24, -20), 40, 1.6, 0.5);
        Near("rock_flat", At(26, -15.5), 75, 1.3, 0.2);
        Near("rock_small", At(21, -14), 10, 1.2, 0.12);
        Near("cactus", At(34, -24), 20, 1.2);
        Near("cactus", At(20, 19), 140, 1.0);
        Near("cactus", At(40, 24), 60, 1.3);
        Near("tree_dead", At(30, 14), 200, 1.1);
        Near("barrel_oil", At(18, 11), 0, 1, 0.25);
        Near("wall_ruin", At(48, 27), 110, 1);
        // Rocks wear their sandstone variant here.
        place.Scatter("rock_large", 40, (x, z) => t.Slope(x, z) is > 0.25 and < 1.2, 0.8, 1.8, 0.4, variant: SandstoneRock);
        place.Scatter("rock_flat", 18, (x, z) => t.Slope(x, z) > 0.1, 0.8, 1.4, 0.2, variant: SandstoneRock);
        place.Scatter("rock_small", 40, (_, _) => true, 0.7, 1.4, 0.12, variant: SandstoneRock);
        place.Scatter("cactus", 36, (x, z) => t.Slope(x, z) < 0.2, 0.75, 1.3);
        place.Scatter("tree_dead", 14, (x, z) => t.Slope(x, z) < 0.2, 0.8, 1.2);
        place.Scatter("bush", 26, (_, _) => true, 0.5, 0.9, 0.12);
        // The outpost's stores, after the scatter and with their colours given so nothing above moves for them.
        place.Put("crate_small", -34.25, -33.65, -20, 1, 0);
        place.Put("crate_small", -32.1, -33.35, 28, 1, 0);
        place.Put("fuel_pallet", -25.2, -33.9, 12, 1, 0);

        // Breakable structural scenery, placed last so the scatter above keeps its draws.
        TrunkRuns.Desert(place);
        Monuments.Desert(place);
        Sculptures.Desert(place);
        MapPropScenery.Desert(place);

        var lighting = new MapLighting(new DVec3(0.5, -0.72, 0.48).Normalized(), Rgb.Hex("#fff0d2"), 1.15,
            Rgb.Hex("#93a0b0"), Rgb.Hex("#6a5640"), Rgb.Hex("#dfd0b6"), 0.0021, Rgb.Hex("#5f8bc0"), Rgb.Hex("#e6d9c2"), 0.9);
        return new MapDef("desert", "Dust Ruins", 7, "8c1d9289-d721-4d5c-a4d2-2f0f756d8a9c", t, "Sand", "textures/sand.tex", 5,
            lighting, [new MapAmbience("ambience_desert_wind", 0.7, false, 0)],
            new DVec3(CameraX, t.Sample(CameraX, CameraZ) + 7.5, CameraZ), CameraYaw, 9,
            new DVec3(0, t.Sample(0, -62), -62), 180,
            FieldMap.Horizon(new DetRandom(Seed + 1), 30, 95), Rgb.Hex("#b49a78"), place.Placements);
    }

    private static double Height(double x, double z)
    {
        // Dunes: long crests across the wind (from the west), broken up by noise.
        double warp = 18 * ValueNoise.Fbm(x / 60, z / 60, Seed + 1, 2);
        double crest = DetMath.Sin((x * 0.35 + z + warp) / 11.0);
        double dunes = 2.2 * crest * crest + 3 * ValueNoise.Fbm(x / 35, z / 35, Seed + 2, 3);
        // Mesas: flat-topped rock masses near the edges, steep sided.
        double mesa = 0;
        foreach (var (cx, cz, r, h) in new[] { (-95.0, 70.0, 30.0, 22.0), (90.0, 85.0, 26.0, 18.0), (100.0, -40.0, 22.0, 14.0), (-100.0, -55.0, 18.0, 12.0) })
        {
            double d = Math.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) / r;
            d += 0.25 * (ValueNoise.Fbm(x / 14, z / 14, Seed + 3, 2) - 0.5);
            mesa = Math.Max(mesa, h * (1 - ValueNoise.SmoothStep(0.75, 1.05, d)));
        }
        double edge = Math.Max(Math.Abs(x), Math.Abs(z)) / 128;
        double rim = 10 * ValueNoise.SmoothStep(0.8, 1.0, edge);
        double track = Track(x, z);
        double trackCut = 0.25 * (1 - ValueNoise.SmoothStep(3, 8, track));
        return Math.Max(dunes * (1 - 0.45 * (1 - ValueNoise.SmoothStep(4, 14, track))) + rim - trackCut, mesa);
    }

    /// <summary>Distance in metres to the sand track running from the south-east toward the ruins and on north.</summary>
    private static double Track(double x, double z)
    {
        var a = new DVec3(110, 0, -120);
        var b = new DVec3(30, 0, -30);
        var c = new DVec3(-30, 0, 60);
        var d = new DVec3(-60, 0, 130);
        return Math.Min(FieldMap.SegmentDistance(x, z, a, b), Math.Min(FieldMap.SegmentDistance(x, z, b, c), FieldMap.SegmentDistance(x, z, c, d)));
    }

    private static Rgb Color(double x, double z, double h, double slope)
    {
        var sand = Rgb.Lerp(Rgb.Hex("#c59f68"), Rgb.Hex("#d9bb86"), ValueNoise.Fbm(x / 20, z / 20, Seed + 5, 3));
        sand = Rgb.Lerp(sand, Rgb.Hex("#b98f5e"), 0.5 * ValueNoise.SmoothStep(0.55, 0.75, ValueNoise.Fbm(x / 50, z / 50, Seed + 6, 2)));
        // Rock faces show strata: bands every few metres of height, a little wavy.
        double band = h / 2.6 + 0.6 * ValueNoise.At(x / 9, z / 9, Seed + 8);
        double strata = Math.Abs(band - Math.Floor(band) - 0.5) * 2;
        var rock = Rgb.Lerp(Rgb.Hex("#8a5a3c"), Rgb.Hex("#b07a52"), 0.55 * strata + 0.45 * ValueNoise.At(x / 4, z / 4, Seed + 7));
        var c = Rgb.Lerp(sand, rock, ValueNoise.SmoothStep(0.3, 0.6, slope));
        c = Rgb.Lerp(c, Rgb.Hex("#a88a64"), 0.6 * (1 - ValueNoise.SmoothStep(2, 4.5, Track(x, z))));
        return c;
    }
}
