using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;
using static Sorvik.ContentGen.Props.PropSlots;

namespace Sorvik.ContentGen.Maps;

/// <summary>An axis-aligned rectangle on the ground, world metres.</summary>
internal readonly record struct GroundRect(double X0, double Z0, double X1, double Z1)
{
    public bool Overlaps(GroundRect o, double margin) =>
        X0 - margin < o.X1 && o.X0 - margin < X1 && Z0 - margin < o.Z1 && o.Z0 - margin < Z1;

    public bool Contains(double x, double z, double margin = 0) =>
        x > X0 - margin && x < X1 + margin && z > Z0 - margin && z < Z1 + margin;
}

/// <summary>
/// The town's paving as one map-made prop: asphalt roads on a square grid and a kerbed pavement around each
/// block's road sides. Pieces never overlap, so no two surfaces share a plane.
/// </summary>
internal static class TownStreets
{
    /// <summary>Half the width of a road, metres.</summary>
    public const double RoadHalf = 5;

    /// <summary>Width of a pavement, metres.</summary>
    public const double Pavement = 3;

    /// <summary>Top of the asphalt and of the pavements above the level ground, metres.</summary>
    public const double RoadTop = 0.1, PavementTop = 0.22;

    /// <summary>Where the road centre lines run (both along X and along Z).</summary>
    public static readonly double[] Lines = [-40, 0, 40];

    /// <summary>Half the side of the paved town square, metres.</summary>
    public const double Limit = 75;

    /// <summary>Where the country road into town starts at the south edge (z, metres); it runs along x = 0.</summary>
    public const double CountryRoadStart = -127;

    /// <summary>The 16 blocks between the roads (inside the town limit), row by row.</summary>
    public static IReadOnlyList<GroundRect> Blocks()
    {
        var edges = new List<(double, double)> { (-Limit, Lines[0] - RoadHalf) };
        for (int i = 0; i + 1 < Lines.Length; i++)
        {
            edges.Add((Lines[i] + RoadHalf, Lines[i + 1] - RoadHalf));
        }
        edges.Add((Lines[^1] + RoadHalf, Limit));
        var blocks = new List<GroundRect>();
        foreach (var (z0, z1) in edges)
        {
            foreach (var (x0, x1) in edges)
            {
                blocks.Add(new GroundRect(x0, z0, x1, z1));
            }
        }
        return blocks;
    }

    /// <summary>True when that block side (0 south, 1 north, 2 west, 3 east) faces a road rather than the town limit.</summary>
    public static bool SideHasRoad(GroundRect b, int side) => side switch
    {
        0 => b.Z0 > -Limit + 1,
        1 => b.Z1 < Limit - 1,
        2 => b.X0 > -Limit + 1,
        _ => b.X1 < Limit - 1,
    };

    /// <summary>The part of a block inside its pavements.</summary>
    public static GroundRect Inner(GroundRect b) => new(
        b.X0 + (SideHasRoad(b, 2) ? Pavement : 0), b.Z0 + (SideHasRoad(b, 0) ? Pavement : 0),
        b.X1 - (SideHasRoad(b, 3) ? Pavement : 0), b.Z1 - (SideHasRoad(b, 1) ? Pavement : 0));

    /// <summary>True on asphalt (with a margin in metres).</summary>
    public static bool OnRoad(double x, double z, double margin = 0)
    {
        if (z < -Limit && z > CountryRoadStart - margin && Math.Abs(x) < RoadHalf + margin)
        {
            return true;
        }
        if (Math.Abs(x) > Limit + margin || Math.Abs(z) > Limit + margin)
        {
            return false;
        }
        foreach (double line in Lines)
        {
            if (Math.Abs(x - line) < RoadHalf + margin || Math.Abs(z - line) < RoadHalf + margin)
            {
                return true;
            }
        }
        return false;
    }

    public static PropDef Build()
    {
        var p = new PropBuilder();
        foreach (double x in Lines)
        {
            p.Solid(Dark, new DVec3(x - RoadHalf, -0.4, -Limit), new DVec3(x + RoadHalf, RoadTop, Limit), 0, 134);
        }
        var gaps = new List<(double, double)> { (-Limit, Lines[0] - RoadHalf) };
        for (int i = 0; i + 1 < Lines.Length; i++)
        {
            gaps.Add((Lines[i] + RoadHalf, Lines[i + 1] - RoadHalf));
        }
        gaps.Add((Lines[^1] + RoadHalf, Limit));
        foreach (double z in Lines)
        {
            foreach (var (x0, x1) in gaps)
            {
                p.Solid(Dark, new DVec3(x0, -0.4, z - RoadHalf), new DVec3(x1, RoadTop, z + RoadHalf), 0, 134);
                Dashes(p, x0, x1, z, alongX: true);
            }
        }
        foreach (double x in Lines)
        {
            foreach (var (z0, z1) in gaps)
            {
                Dashes(p, z0, z1, x, alongX: false);
            }
        }
        // The country road that leads into town from the south edge of the map.
        p.Solid(Dark, new DVec3(-RoadHalf, -0.4, CountryRoadStart), new DVec3(RoadHalf, RoadTop, -Limit), 0, 128);
        Dashes(p, CountryRoadStart, -Limit, 0, alongX: false);
        int k = 0;
        foreach (var b in Blocks())
        {
            var inner = Inner(b);
            byte shade = (byte)(120 + k++ % 4 * 4);
            // Full-width strips on the south and north sides, the west and east strips between them.
            if (SideHasRoad(b, 0))
            {
                Kerbed(p, new GroundRect(b.X0, b.Z0, b.X1, inner.Z0), shade);
            }
            if (SideHasRoad(b, 1))
            {
                Kerbed(p, new GroundRect(b.X0, inner.Z1, b.X1, b.Z1), shade);
            }
            if (SideHasRoad(b, 2))
            {
                Kerbed(p, new GroundRect(b.X0, inner.Z0, inner.X0, inner.Z1), shade);
            }
            if (SideHasRoad(b, 3))
            {
                Kerbed(p, new GroundRect(inner.X1, inner.Z0, b.X1, inner.Z1), shade);
            }
        }
        return new PropDef("streets_town", "paving", p.Mesh, p.Colliders, [PropPalette.Of(dark: "#3d3e41", stone: "#a7a59c", trim: "#d9d5c6")])
        {
            Material = "Stone",
            Footprint = 0,
        };
    }

    private static void Kerbed(PropBuilder p, GroundRect r, byte shade)
    {
        if (r.X1 - r.X0 < 0.05 || r.Z1 - r.Z0 < 0.05)
        {
            return;
        }
        p.Solid(Stone, new DVec3(r.X0, -0.4, r.Z0), new DVec3(r.X1, PavementTop, r.Z1), 0.025, shade);
    }

    private static void Dashes(PropBuilder p, double from, double to, double across, bool alongX)
    {
        for (double s = from + 1.5; s + 2 < to - 1; s += 5)
        {
            if (alongX)
            {
                p.Detail(Trim, new DVec3(s, RoadTop, across - 0.08), new DVec3(s + 2, RoadTop + 0.025, across + 0.08));
            }
            else
            {
                p.Detail(Trim, new DVec3(across - 0.08, RoadTop, s), new DVec3(across + 0.08, RoadTop + 0.025, s + 2));
            }
        }
    }
}
