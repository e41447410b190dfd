using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>Trees, fences, counters and barbed wire that break section by section: what each map places of them, after its scatter so nothing else moves.</summary>
internal static class TrunkRuns
{
    /// <summary>How deep the lowest post of a long run stands in the ground; the others stand deeper where the ground rises.</summary>
    private const double RunSink = 0.05;

    /// <summary>
    /// The field: a paddock fence of 30 sections along the south side of the track where it runs straight west of
    /// the farm, and barbed wire across the south face of the east hill.
    /// </summary>
    public static void Field(Placer place)
    {
        var (px, pz, pyaw) = Flattest(place, TrunkFences.PaddockLength, -70, 9, 3, 0, 8,
            (x, z) => FieldMap.Track(x, z) is > 5.5 and < 10);
        Run(place, TrunkBodies.Paddock, TrunkFences.PaddockLength, TrunkFences.PaddockBays + 1, px, pz, pyaw, 0);
        var (x, z, yaw) = Flattest(place, TrunkFences.WireLength, 62, 44, 8, 0, 20);
        Run(place, TrunkBodies.Wire, TrunkFences.WireLength, TrunkFences.WireSpans + 1, x, z, yaw, 0);
    }

    /// <summary>
    /// The town: the garden fences closing its east and west sides become picket runs of 56 sections, two to each
    /// stretch between the road ends, with a plain picket segment filling each end.
    /// </summary>
    public static void Town(Placer place)
    {
        place.Placements.RemoveAll(p => p.Prop == "fence_picket" && Math.Abs(Math.Abs(p.Position.X) - 78) < 0.5);
        double run = TrunkFences.PicketRunLength, segment = FencesAndWalls.PicketFenceLength;
        foreach (double x in new[] { -78.0, 78.0 })
        {
            foreach (var (z0, z1) in new[] { (-75.0, -47.0), (-33.0, -7.0), (7.0, 33.0), (47.0, 75.0) })
            {
                double mid = (z0 + z1) / 2;
                // Along +Z the prop's X axis turns to the run's direction.
                const double yaw = -90;
                Run(place, TrunkBodies.PicketRun, run, TrunkFences.PicketBays + 1, x, mid - run / 2, yaw, 0);
                Run(place, TrunkBodies.PicketRun, run, TrunkFences.PicketBays + 1, x, mid + run / 2, yaw, 1);
                place.Put("fence_picket", x, mid - run - segment / 2, yaw, 1, 0, 0.06);
                place.Put("fence_picket", x, mid + run + segment / 2, yaw, 1, 0, 0.06);
            }
        }
    }

    /// <summary>The desert: barbed wire in front of the outpost, between its sandbags and the open ground to the south-east.</summary>
    public static void Desert(Placer place)
    {
        var (x, z, yaw) = Flattest(place, TrunkFences.WireLength, -27.5, -42, 4, 12, 16);
        Run(place, TrunkBodies.Wire, TrunkFences.WireLength, TrunkFences.WireSpans + 1, x, z, yaw, 0);
    }

    /// <summary>
    /// Lays a long straight prop with its middle at (<paramref name="x"/>, <paramref name="z"/>), its X axis turned
    /// by <paramref name="yaw"/>, at the height that puts its lowest post <see cref="RunSink"/> into the ground
    /// (posts are sampled at <paramref name="posts"/> even stations along its length). Scattered trees, bushes, rocks
    /// and bales in its way are taken out, so nothing grows through it.
    /// </summary>
    private static Placement Run(Placer place, string prop, double length, int posts, double x, double z, double yaw, int variant)
    {
        var t = place.Terrain;
        double ax = DetMath.CosDeg(yaw), az = -DetMath.SinDeg(yaw);
        double low = double.MaxValue;
        for (int k = 0; k < posts; k++)
        {
            double s = -length / 2 + length * k / (posts - 1);
            low = Math.Min(low, t.Sample(x + ax * s, z + az * s));
        }
        place.Placements.RemoveAll(p => InTheWay(p, x, z, ax, az, length));
        return place.Put(prop, x, z, yaw, 1, variant, y: low - RunSink);
    }

    /// <summary>
    /// The flattest lie for a straight run of <paramref name="length"/> near (<paramref name="x"/>, <paramref name="z"/>):
    /// middles within <paramref name="reach"/> metres on a 1 m grid, headings within <paramref name="turn"/> degrees
    /// of <paramref name="yaw"/> in steps of 4, every station where <paramref name="allowed"/> lets it be; the least rise of the ground along it wins (the first of equals).
    /// </summary>
    private static (double X, double Z, double Yaw) Flattest(Placer place, double length, double x, double z, int reach, double yaw, int turn,
        Func<double, double, bool>? allowed = null)
    {
        var best = (X: x, Z: z, Yaw: yaw);
        double least = double.MaxValue;
        for (int dx = -reach; dx <= reach; dx++)
        {
            for (int dz = -reach; dz <= reach; dz++)
            {
                for (int dy = -turn; dy <= turn; dy += 4)
                {
                    double rise = Rise(place.Terrain, length, x + dx, z + dz, yaw + dy, allowed);
                    if (rise < least)
                    {
                        least = rise;
                        best = (x + dx, z + dz, yaw + dy);
                    }
                }
            }
        }
        return best;
    }

    // Highest less lowest ground along the run, sampled every 0.5 m or so; infinite where a station is not allowed.
    private static double Rise(TerrainCanvas t, double length, double x, double z, double yaw, Func<double, double, bool>? allowed)
    {
        double ax = DetMath.CosDeg(yaw), az = -DetMath.SinDeg(yaw);
        double low = double.MaxValue, high = double.MinValue;
        const int stations = 32;
        for (int k = 0; k <= stations; k++)
        {
            double s = -length / 2 + length * k / stations;
            if (allowed is not null && !allowed(x + ax * s, z + az * s))
            {
                return double.MaxValue;
            }
            double h = t.Sample(x + ax * s, z + az * s);
            low = Math.Min(low, h);
            high = Math.Max(high, h);
        }
        return high - low;
    }

    private static readonly HashSet<string> Scattered = new(StringComparer.Ordinal)
    {
        "tree_oak", "tree_pine", "tree_dead", "bush", "cactus", "rock_small", "rock_large", "rock_flat", "haybale",
    };

    // A scattered prop whose trunk or body stands within 1.2 m of the run's line.
    private static bool InTheWay(Placement p, double x, double z, double ax, double az, double length)
    {
        if (!Scattered.Contains(p.Prop))
        {
            return false;
        }
        double dx = p.Position.X - x, dz = p.Position.Z - z;
        double along = dx * ax + dz * az, across = -dx * az + dz * ax;
        return Math.Abs(along) < length / 2 + 1.2 && Math.Abs(across) < 1.2 + 0.5 * p.Scale;
    }
}
