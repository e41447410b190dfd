using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Props;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// Puts props on a finished terrain: each sits on the ground at its spot (sunk a little so it never floats),
/// and claims a disc that later scattering keeps clear of. Also keeps clear areas that must stay open (roads,
/// the camera's view of the line-up).
/// </summary>
internal sealed class Placer(TerrainCanvas terrain, IReadOnlyList<PropDef> props, DetRandom random)
{
    private readonly List<(double X, double Z, double R)> taken = new();
    private readonly List<Func<double, double, bool>> keepOut = new();

    public List<Placement> Placements { get; } = new();

    public DetRandom Random => random;

    public TerrainCanvas Terrain => terrain;

    /// <summary>True when the catalogue holds a prop of that name.</summary>
    public bool Has(string name)
    {
        foreach (var p in props)
        {
            if (p.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Marks an area nothing may be scattered into.</summary>
    public void KeepOut(Func<double, double, bool> area) => keepOut.Add(area);

    /// <summary>True when a disc of radius <paramref name="r"/> at (x, z) is inside the map, clear of props and of kept-out areas.</summary>
    public bool Free(double x, double z, double r)
    {
        double edge = terrain.Size / 2 - 3;
        if (Math.Abs(x) > edge - r || Math.Abs(z) > edge - r)
        {
            return false;
        }
        foreach (var area in keepOut)
        {
            if (area(x, z))
            {
                return false;
            }
        }
        foreach (var (tx, tz, tr) in taken)
        {
            double dx = x - tx, dz = z - tz, min = r + tr;
            if (dx * dx + dz * dz < min * min)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Places a prop with its origin on the ground at (x, z): on the lowest point under its footprint, less
    /// <paramref name="sink"/> metres. Returns the placement.
    /// </summary>
    public Placement Put(string name, double x, double z, double yaw, double scale = 1, int variant = -1, double sink = 0.05, double? y = null)
    {
        var prop = PropCatalog.Get(props, name);
        int v = variant >= 0 ? variant % prop.Palettes.Count : random.Below(prop.Palettes.Count);
        double ground = y ?? terrain.MinUnder(x, z, Math.Min(prop.ContactRadius * scale, 3)) - sink;
        if (y is null)
        {
            // However steep the spot, the top of the prop stays well clear of the ground at its centre.
            ground = Math.Max(ground, terrain.Sample(x, z) + 0.2 - Top(prop) * scale);
        }
        var placement = new Placement(name, v, new DVec3(x, ground, z), Normalize(yaw), scale);
        Placements.Add(placement);
        taken.Add((x, z, prop.Footprint * scale));
        return placement;
    }

    /// <summary>
    /// Scatters up to <paramref name="count"/> copies where <paramref name="where"/> allows, trying a fixed number of
    /// random spots per copy; sizes vary within [<paramref name="minScale"/>, <paramref name="maxScale"/>].
    /// </summary>
    public int Scatter(string name, int count, Func<double, double, bool> where, double minScale = 0.85, double maxScale = 1.15, double sink = 0.05,
        double spacing = 0, int variant = -1)
    {
        var prop = PropCatalog.Get(props, name);
        double half = terrain.Size / 2;
        int placed = 0;
        for (int i = 0; i < count; i++)
        {
            for (int attempt = 0; attempt < 24; attempt++)
            {
                double x = random.Range(-half, half), z = random.Range(-half, half);
                double scale = random.Range(minScale, maxScale);
                double yaw = random.Range(0, 360);
                if (!where(x, z) || !Free(x, z, prop.Footprint * scale + spacing))
                {
                    continue;
                }
                Put(name, x, z, yaw, scale, variant, sink * scale);
                placed++;
                break;
            }
        }
        return placed;
    }

    /// <summary>A clump of copies around (cx, cz) within <paramref name="radius"/>.</summary>
    public void Clump(string name, double cx, double cz, double radius, int count, double minScale = 0.85, double maxScale = 1.2)
    {
        Scatter(name, count, (x, z) => (x - cx) * (x - cx) + (z - cz) * (z - cz) < radius * radius, minScale, maxScale);
    }

    /// <summary>A chain of segments of length <paramref name="segment"/> from (x0, z0) to (x1, z1), each laid on the ground.</summary>
    public void Line(string name, double x0, double z0, double x1, double z1, double segment, int variant = 0, double sink = 0.06)
    {
        double dx = x1 - x0, dz = z1 - z0;
        double length = Math.Sqrt(dx * dx + dz * dz);
        int n = Math.Max(1, (int)Math.Round(length / segment));
        double yaw = Yaw(dx, dz) - 90;
        for (int i = 0; i < n; i++)
        {
            double t = (i + 0.5) / n;
            Put(name, x0 + dx * t, z0 + dz * t, yaw, 1, variant, sink);
        }
    }

    /// <summary>
    /// The ground point <paramref name="distance"/> metres ahead of a viewer at (x, z) facing <paramref name="yaw"/> degrees,
    /// and <paramref name="side"/> metres to its right (negative: left). Used to dress what the camera first sees.
    /// </summary>
    public static (double X, double Z) Ahead(double x, double z, double yaw, double distance, double side)
    {
        double s = Geometry.DetMath.SinDeg(yaw), c = Geometry.DetMath.CosDeg(yaw);
        return (x + s * distance + c * side, z + c * distance - s * side);
    }

    /// <summary>Heading in degrees of a direction on the ground: 0 along +Z, 90 along +X.</summary>
    public static double Yaw(double dx, double dz)
    {
        // Eight-way table plus a rational approximation keeps this free of library arc tangents.
        double ax = Math.Abs(dx), az = Math.Abs(dz);
        if (ax < 1e-12 && az < 1e-12)
        {
            return 0;
        }
        double t = Math.Min(ax, az) / Math.Max(ax, az);
        double a = t * (45.0 + 15.6 * (1 - t));
        double angle = ax > az ? 90 - a : a;
        if (dz < 0)
        {
            angle = 180 - angle;
        }
        return dx < 0 ? -angle : angle;
    }

    private static double Top(PropDef prop)
    {
        double top = 0;
        foreach (var v in prop.Mesh.Vertices)
        {
            top = Math.Max(top, v.Position.Y);
        }
        return top;
    }

    private static double Normalize(double yaw)
    {
        yaw %= 360;
        return yaw < 0 ? yaw + 360 : yaw;
    }
}
