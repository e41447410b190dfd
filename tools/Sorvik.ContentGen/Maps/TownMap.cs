using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// "Old Town": a square grid of streets with cottages and shops facing them, a park with a monument, burnt
/// cars and barricades in the streets, and meadow and trees beyond the town limit. The main street runs
/// north from the open ground where the camera starts.
/// </summary>
internal static class TownMap
{
    private const ulong Seed = 0x70E4;

    /// <summary>The block kept as a park.</summary>
    private static readonly GroundRect Park = new(5, 5, 35, 35);

    public static MapDef Build(IReadOnlyList<PropDef> props)
    {
        var t = new TerrainCanvas(129, 256, -4, 32);
        t.Shape(Height);
        t.Freeze();
        t.Paint(Color);

        var place = new Placer(t, props, new DetRandom(Seed));
        place.KeepOut((x, z) => Math.Abs(x + 22) < 16 && z > -106 && z < -80);
        place.KeepOut((x, z) => Math.Abs(x - 6) < 12 && z <= -104);
        place.Put("streets_town", 0, 0, 0, 1, 0, y: 0);
        var buildings = new List<GroundRect>();
        foreach (var block in TownStreets.Blocks())
        {
            if (block == Park)
            {
                continue;
            }
            Buildings(place, block, buildings);
        }
        place.KeepOut((x, z) => buildings.Exists(b => b.Contains(x, z, 0.8)));
        place.KeepOut((x, z) => TownStreets.OnRoad(x, z, 3.2));
        ParkBlock(place);
        Market(place);
        StreetLife(place);
        Outskirts(place);
        CountryRoad(place);

        // Breakable structural scenery, placed last so the scatter above keeps its draws.
        TrunkRuns.Town(place);
        Monuments.Town(place);
        Sculptures.Town(place);
        TownFittings.Place(place);
        SoftScenery.Town(place);
        TownGlazing.Glaze(place);
        Refuse.Town(place);
        MapPropScenery.Town(place);
        CargoYard.Town(place);

        var lighting = new MapLighting(new DVec3(0.55, -0.62, 0.56).Normalized(), Rgb.Hex("#ffe3bd"), 1.0,
            Rgb.Hex("#8494ab"), Rgb.Hex("#4d4638"), Rgb.Hex("#c8c8c2"), 0.0027, Rgb.Hex("#5a7fae"), Rgb.Hex("#d6d2c6"), 0.8);
        return new MapDef("town", "Old Town", 6, "a0afe1b4-2f03-4b7c-af39-4d4a2cb46626", t, "Grass", "textures/dirt.tex", 4,
            lighting, [new MapAmbience("ambience_town", 0.5, false, 0), new MapAmbience("ambience_birds", 0.35, true, 140)],
            new DVec3(6, 7.5, -120), -4, 11,
            new DVec3(-22, 0, -92), 180,
            FieldMap.Horizon(new DetRandom(Seed + 1), 18, 55), Rgb.Hex("#74866a"), place.Placements);
    }

    private static double Height(double x, double z)
    {
        // Level inside the town and around the line-up ground; meadow swells outside, rising toward the edge.
        double town = Math.Max(Math.Abs(x), Math.Abs(z));
        double outside = ValueNoise.SmoothStep(TownStreets.Limit + 2, TownStreets.Limit + 22, town);
        if (Math.Abs(x) < 50 && z < -70)
        {
            outside *= ValueNoise.SmoothStep(40, 50, Math.Abs(x)) + (1 - ValueNoise.SmoothStep(-104, -96, z));
            outside = Math.Min(outside, 1);
            // The country road runs level all the way to the edge.
            outside *= ValueNoise.SmoothStep(7, 18, Math.Abs(x));
        }
        double swell = 5 * ValueNoise.Fbm(x / 45 + 2, z / 45 + 5, Seed, 3) + 8 * ValueNoise.SmoothStep(0.8, 1.0, town / 128);
        return outside * swell;
    }

    private static Rgb Color(double x, double z, double h, double slope)
    {
        var grass = Rgb.Lerp(Rgb.Hex("#5e8040"), Rgb.Hex("#7d9150"), ValueNoise.Fbm(x / 16, z / 16, Seed + 3, 3));
        var worn = Rgb.Lerp(Rgb.Hex("#7e6c52"), Rgb.Hex("#8f7c5f"), ValueNoise.At(x / 3, z / 3, Seed + 4));
        double inTown = 1 - ValueNoise.SmoothStep(TownStreets.Limit - 2, TownStreets.Limit + 8, Math.Max(Math.Abs(x), Math.Abs(z)));
        // Yards are trodden: patchy earth between the houses, grass in the park.
        double patches = ValueNoise.SmoothStep(0.45, 0.7, ValueNoise.Fbm(x / 9, z / 9, Seed + 5, 2));
        double trodden = Park.Contains(x, z) ? 0.15 : inTown * (0.35 + 0.5 * patches);
        return Rgb.Lerp(grass, worn, trodden);
    }

    /// <summary>Cottages and shops along a block's road sides, fronts to the street, never overlapping one another.</summary>
    private static void Buildings(Placer place, GroundRect block, List<GroundRect> built)
    {
        var r = place.Random;
        var inner = TownStreets.Inner(block);
        const double setback = 1.2;
        for (int side = 0; side < 4; side++)
        {
            if (!TownStreets.SideHasRoad(block, side))
            {
                continue;
            }
            bool alongX = side < 2;
            double from = alongX ? inner.X0 : inner.Z0, to = alongX ? inner.X1 : inner.Z1;
            double s = from + r.Range(0.8, 2.5);
            while (true)
            {
                bool shop = r.Next() < 0.45;
                double w = shop ? 9 : 7, d = shop ? 7 : 6;
                if (s + w > to - 0.5)
                {
                    break;
                }
                double c = s + w / 2;
                GroundRect rect;
                double x, z, yaw;
                switch (side)
                {
                    case 0: z = inner.Z0 + setback + d / 2; x = c; yaw = 180; rect = new(c - w / 2, z - d / 2, c + w / 2, z + d / 2); break;
                    case 1: z = inner.Z1 - setback - d / 2; x = c; yaw = 0; rect = new(c - w / 2, z - d / 2, c + w / 2, z + d / 2); break;
                    case 2: x = inner.X0 + setback + d / 2; z = c; yaw = 270; rect = new(x - d / 2, c - w / 2, x + d / 2, c + w / 2); break;
                    default: x = inner.X1 - setback - d / 2; z = c; yaw = 90; rect = new(x - d / 2, c - w / 2, x + d / 2, c + w / 2); break;
                }
                bool fits = inner.Contains(rect.X0, rect.Z0, 0.01) && inner.Contains(rect.X1, rect.Z1, 0.01)
                    && !built.Exists(b => b.Overlaps(rect, 1.2));
                if (fits && r.Next() > 0.12)
                {
                    var house = place.Put(shop ? "house_shop" : "house_cottage", x, z, yaw, 1, -1, y: 0);
                    Fittings(place, house);
                    built.Add(rect);
                }
                s += w + r.Range(1.5, 4.0);
            }
        }
    }

    /// <summary>
    /// What hangs on and stands by a house: a swing door in each doorway (hinge on the wall's middle line, same
    /// paint as the house), the shop's sign under its bracket, and a dustbin beside the street door.
    /// </summary>
    private static void Fittings(Placer place, Placement house)
    {
        var turn = DQuat.AxisAngle(DVec3.UnitY, house.Yaw);
        DVec3 World(DVec3 local) => house.Position + turn.Rotate(local);
        foreach (var door in Houses.Doors(house.Prop))
        {
            var at = World(door.Hinge);
            if (Made(place, door.Leaf))
            {
                place.Put(door.Leaf, at.X, at.Z, house.Yaw, 1, house.Variant, y: at.Y);
            }
            if (door.Front && Made(place, "dustbin"))
            {
                var bin = World(door.Hinge + new DVec3(-0.62, 0, 0.55));
                place.Put("dustbin", bin.X, bin.Z, house.Yaw + 15, 1, house.Variant);
            }
        }
        if (house.Prop == "house_shop" && Made(place, "sign_shop"))
        {
            var at = World(Houses.ShopSignAt);
            place.Put("sign_shop", at.X, at.Z, house.Yaw + 90, 1, house.Variant, y: at.Y);
        }
        if (house.Prop == "house_cottage")
        {
            Interiors.Cottage(place, house);
        }
        else if (Undertaker.Is(house))
        {
            Undertaker.Fit(place, house);
        }
        else
        {
            ShopInteriors.Shop(place, house);
        }
    }

    /// <summary>
    /// Market stalls along the main street and round the central crossroads, with their crates, sacks and
    /// barrels; a fingerpost on the crossroads' corner. Props not yet in the catalogue are left out with a note.
    /// </summary>
    private static void Market(Placer place)
    {
        const double road = TownStreets.RoadTop, walk = TownStreets.PavementTop;
        double east = TownStreets.RoadHalf + 1.7, west = -east;
        foreach (double z in new[] { -32.0, -19.5, -13.0 })
        {
            PutIfMade(place, "market_stall", east, z, 270, walk);
        }
        foreach (double z in new[] { -29.0, -16.5 })
        {
            PutIfMade(place, "market_stall", west, z, 90, walk);
        }
        PutIfMade(place, "market_stall", 6.6, 6.6, 225, walk);
        PutIfMade(place, "market_stall", -6.6, 6.6, 135, walk);
        PutIfMade(place, "market_stall", -6.6, -6.6, 45, walk);
        PutIfMade(place, "crate_stack", 7.3, -23.2, 10, walk);
        PutIfMade(place, "crate_stack", -7.2, 10.4, 200, walk);
        PutIfMade(place, "crate_stack", 3.6, -3.8, 35, road);
        PutIfMade(place, "sack_pile", -7.1, -22.6, 80, walk);
        PutIfMade(place, "sack_pile", 7.4, 10.2, 260, walk);
        PutIfMade(place, "plank_crate", -6.9, -35.5, 5, walk);
        PutIfMade(place, "plank_crate", 3.9, 9.2, 60, road);
        PutIfMade(place, "plank_crate", -3.4, -10.5, 20, road);
        PutIfMade(place, "barrel_oil", 4.3, -8.6, 0, road);
        PutIfMade(place, "fingerpost", 5.9, -5.9, 225, walk);
    }

    // Variants go by the turn, not the placer's random stream, so the market leaves the outskirts' scatter as it was.
    private static void PutIfMade(Placer place, string name, double x, double z, double yaw, double y)
    {
        if (Made(place, name))
        {
            place.Put(name, x, z, yaw, 1, (int)(yaw / 10), y: y);
        }
    }

    private static readonly HashSet<string> NotedMissing = new(StringComparer.Ordinal);

    /// <summary>True when the catalogue holds that prop; otherwise notes once on the console that the town goes without it.</summary>
    private static bool Made(Placer place, string name)
    {
        if (place.Has(name))
        {
            return true;
        }
        if (NotedMissing.Add(name))
        {
            Console.WriteLine($"town: no prop '{name}' in the catalogue yet; its placements are skipped");
        }
        return false;
    }

    /// <summary>Oaks, benches and a monument column in the park block.</summary>
    private static void ParkBlock(Placer place)
    {
        var inner = TownStreets.Inner(Park);
        double cx = (inner.X0 + inner.X1) / 2, cz = (inner.Z0 + inner.Z1) / 2;
        place.Put("column", cx, cz, 0, 1, 0, sink: 0);
        foreach (var (dx, dz, yaw) in new[] { (0.0, -4.5, 0.0), (0.0, 4.5, 180.0), (-4.5, 0.0, 90.0), (4.5, 0.0, 270.0) })
        {
            place.Put("bench", cx + dx, cz + dz, yaw, 1, 0, sink: 0);
        }
        foreach (var (dx, dz) in new[] { (-8.5, -8.5), (8.5, -8.5), (-8.5, 8.5), (8.5, 8.5), (0.0, -10.0), (-10.0, 1.5) })
        {
            place.Put("tree_oak", cx + dx, cz + dz, place.Random.Range(0, 360), place.Random.Range(0.8, 1.0));
        }
        place.Scatter("bush", 8, (x, z) => inner.Contains(x, z, -1.5), 0.7, 1.1, 0.1);
    }

    /// <summary>Burnt cars, barricades and lamp posts.</summary>
    private static void StreetLife(Placer place)
    {
        const double road = TownStreets.RoadTop;
        place.Put("car_saloon", 2.2, 22, 12, 1, 0, y: road);
        place.Put("car_saloon", -37.5, -18, 170, 1, 1, y: road);
        place.Put("car_saloon", 24, 41.8, 95, 1, 2, y: road);
        place.Put("car_saloon", 41.5, -57, 4, 1, 3, y: road);
        // Abandoned in the main street's east lane at the crossroads, facing north across it.
        place.Put("car_saloon", 2.6, -5, 4, 1, 2, y: road);
        // A barricade across the main street, with a gap to run through.
        place.Put("sandbags", -3.2, 52, 0, 1, 0, y: road);
        place.Put("sandbags", -0.8, 52, 0, 1, 0, y: road);
        place.Put("sandbags", 3.4, 52.5, 8, 1, 1, y: road);
        place.Put("crate_ammo", 1.6, 53.4, 80, 1, 0, y: road);
        // A lorry with a strapped load pulled up behind the barricade.
        place.Put("lorry", 2.6, 58.2, 180, 1, 0, y: road);
        // The drums by the west barricade stand on a fuel pallet.
        if (Made(place, "fuel_pallet"))
        {
            place.Put("fuel_pallet", -15.6, 2.2, 0, 1, 0, y: road);
        }
        else
        {
            place.Put("barrel_oil", -16, 1.8, 0, 1, 0, y: road);
            place.Put("barrel_oil", -15.3, 2.6, 0, 1, 1, y: road);
        }
        place.Put("crate_wood", 18, -38, 25, 1, 0, y: road);
        place.Put("crate_wood", 19.1, -38.4, 70, 1, 1, y: road);
        // Lamps stand at the kerb, every 20 m along each road.
        foreach (double line in TownStreets.Lines)
        {
            for (double s = -65; s <= 65; s += 20)
            {
                if (Array.Exists(TownStreets.Lines, l => Math.Abs(s - l) < 8))
                {
                    continue;
                }
                double kerb = TownStreets.RoadHalf + 0.5;
                place.Put("lamp_post", line + kerb, s, 270, 1, 0, y: TownStreets.PavementTop);
                place.Put("lamp_post", s + 5, line - kerb, 0, 1, 0, y: TownStreets.PavementTop);
            }
        }
    }

    /// <summary>Fences, trees and an abandoned car along the road into town.</summary>
    private static void CountryRoad(Placer place)
    {
        const double road = TownStreets.RoadTop;
        place.Line("fence_wood", 9, -126, 9, -108, FencesAndWalls.RailFenceLength, 0);
        place.Line("fence_wood", 9, -100, 9, -80, FencesAndWalls.RailFenceLength, 0);
        place.Line("fence_wood", -9, -126, -9, -112, FencesAndWalls.RailFenceLength, 1);
        place.Put("car_saloon", -2.6, -98, 188, 1, 1, y: road);
        place.Put("tree_oak", 16, -94, 20, 1.1);
        place.Put("tree_oak", 22, -112, 250, 0.95);
        place.Put("tree_oak", -14, -120, 120, 1.05);
        place.Put("crate_wood", 11.5, -86, 15);
        place.Put("barrel_wood", 12.6, -85, 0);
        place.Clump("bush", 18, -102, 7, 5, 0.8, 1.2);
        place.Clump("bush", -44, -110, 10, 6, 0.8, 1.2);
        TownSigns.Roadside(place);
    }

    private static void Outskirts(Placer place)
    {
        var t = place.Terrain;
        bool Outside(double x, double z) => Math.Max(Math.Abs(x), Math.Abs(z)) > TownStreets.Limit + 6;
        place.Scatter("tree_oak", 26, Outside, 0.9, 1.3);
        place.Scatter("tree_pine", 30, (x, z) => Outside(x, z) && Math.Max(Math.Abs(x), Math.Abs(z)) > 100, 0.9, 1.3);
        place.Scatter("bush", 40, Outside, 0.7, 1.2, 0.1);
        place.Scatter("rock_small", 16, Outside, 0.7, 1.2, 0.12);
        // Garden fences close the town's east and west sides between the road ends.
        foreach (double x in new[] { -78.0, 78.0 })
        {
            foreach (var (z0, z1) in new[] { (-75.0, -47.0), (-33.0, -7.0), (7.0, 33.0), (47.0, 75.0) })
            {
                place.Line("fence_picket", x, z0, x, z1, FencesAndWalls.PicketFenceLength, 0);
            }
        }
        place.Line("fence_wood", 82, -40, 120, -40, FencesAndWalls.RailFenceLength, 0);
        place.Scatter("haybale", 6, (x, z) => x > 85 && z < -45 && z > -100 && t.Slope(x, z) < 0.15);
    }
}
