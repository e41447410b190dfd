using System.Numerics;
using Sorvik.ContentGen.Geometry;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Scenery.Water;

namespace Sorvik.ContentGen.Maps;

/// <summary>
/// The field's millpond north of the track: a basin of about 20 × 14 m dug 1.5 m into levelled ground with
/// sloping, uneven banks, and a brook leaving it westward in two tiles that meet at a seam, the lower one sloping
/// down 0.6 m. Dug after everything is placed (so no placement draw changes); props the digging would leave
/// hanging or buried are taken out.
/// </summary>
internal static class Millpond
{
    private const double PondX = -20, PondZ = 22, HalfX = 10, HalfZ = 7;
    private const double Dig = 1.5, Freeboard = 0.3, BankWidth = 3.5, LevelBlend = 6;
    private const double BrookZ = 22, BrookHalfWidth = 1.5, BrookDepth = 0.8, BrookDrop = 0.6;
    private const double UpperEnd = -38, LowerEnd = -48;
    private const ulong Salt = 0x9A1D;

    /// <summary>Water settings of the field's waters, the same for all three so their seams join.</summary>
    private static readonly Dictionary<string, double> Settings = new()
    {
        ["waterDensity"] = 1000, ["waterDragMultiplier"] = 1.7, ["springConstant"] = 115, ["dampingConstant"] = 2,
        ["maximumBuoyancyAcceleration"] = 30, ["rotationalSpringConstant"] = 0.1, ["rotationalDampingCoefficient"] = 0.5,
        ["maximumRotationalAcceleration"] = 20,
    };

    /// <summary>
    /// Digs the pond and brook into <paramref name="t"/>, drops the placements whose ground moved, repaints the
    /// ground with <paramref name="color"/> (muddy under the water) and answers the three waters.
    /// </summary>
    public static IReadOnlyList<MapWaterDef> Build(Placer place, Func<double, double, double, double, Rgb> color)
    {
        var t = place.Terrain;
        var placements = place.Placements;
        double rim = t.Sample(PondX, PondZ);
        double water = rim - Freeboard;
        var before = new Dictionary<Placement, double>();
        foreach (var p in placements)
        {
            before[p] = t.Sample(p.Position.X, p.Position.Z);
        }
        t.Carve((x, z, h) => Ground(x, z, h, rim));
        placements.RemoveAll(p => Math.Abs(t.Sample(p.Position.X, p.Position.Z) - before[p]) > 0.02 || Outline(p.Position.X, p.Position.Z) < 2);
        t.Paint((x, z, h, slope) => Paint(color(x, z, h, slope), x, z, h, water));
        // Crates left on the south bank and in the shallows by the mill, their colours given so no draw is made.
        place.Put("crate_wood", -23.5, 15.2, 20, 1, 0, 0.05);
        place.Put("crate_small", -22.4, 14.6, 65, 1, 0, 0.03);
        place.Put("crate_wood", -16.5, 16.3, 140, 1, 1, 0.05);
        place.Put("crate_small", -13.2, 17.4, 10, 1, 1, 0.03);

        double pondBottom = rim - Dig - 0.4;
        var pond = Box("Millpond", new DVec3(PondX, (water + pondBottom) / 2, PondZ), DQuat.Identity,
            new DVec3(2 * HalfX, water - pondBottom, 2 * HalfZ));
        var upper = Box("Brook upper", new DVec3((PondX - HalfX + UpperEnd) / 2, water - BrookDepth / 2 - 0.1, BrookZ), DQuat.Identity,
            new DVec3(PondX - HalfX - UpperEnd, BrookDepth + 0.2, 2 * BrookHalfWidth));
        // The lower tile is a box tilted about Z to the brook's fall, moved so its world bounds end where the upper
        // tile's begin: the two meet at a seam.
        double length = UpperEnd - LowerEnd, height = BrookDepth + 0.2;
        double angle = Math.Atan(BrookDrop / length);
        double cos = Math.Cos(angle), sin = Math.Sin(angle);
        double cx = UpperEnd - (length / 2 * cos + height / 2 * sin);
        double topMidY = water - BrookDrop / 2;
        double cy = topMidY - height / 2 * cos;
        var lower = Box("Brook lower", new DVec3(cx, cy, BrookZ), new DQuat(0, 0, Math.Sin(angle / 2), Math.Cos(angle / 2)),
            new DVec3(length, height, 2 * BrookHalfWidth));

        return
        [
            Surface(pond, t, PondX - HalfX, PondX + HalfX, PondZ - HalfZ, PondZ + HalfZ, 21, 15, (_, _) => water, 0, 0),
            Surface(upper, t, UpperEnd, PondX - HalfX, BrookZ - BrookHalfWidth, BrookZ + BrookHalfWidth, 9, 4, (_, _) => water, 0, 0),
            Surface(lower, t, LowerEnd, UpperEnd, BrookZ - BrookHalfWidth, BrookZ + BrookHalfWidth, 11, 4,
                (x, _) => water - BrookDrop * (UpperEnd - x) / length, 41, 13),
        ];
    }

    // Signed distance-like measure to the pond's uneven outline, metres: negative inside.
    private static double Outline(double x, double z)
    {
        double dx = (x - PondX) / HalfX, dz = (z - PondZ) / HalfZ;
        // A rounded rectangle between an ellipse and a box, its rim wandering a little.
        double r = Math.Pow(Math.Pow(Math.Abs(dx), 3) + Math.Pow(Math.Abs(dz), 3), 1.0 / 3);
        double wobble = 0.08 * (ValueNoise.Fbm(x / 6 + 2.3, z / 6 - 1.1, Salt, 2) - 0.5);
        return (r - 1 - wobble) * HalfZ;
    }

    // Distance outside the brook's channel, metres: negative inside.
    private static double Channel(double x, double z) =>
        x > PondX - HalfX + 1 || x < LowerEnd - 0.5 ? double.MaxValue : Math.Abs(z - BrookZ) - BrookHalfWidth;

    private static double Ground(double x, double z, double h, double rim)
    {
        double pond = Outline(x, z), brook = Channel(x, z);
        double near = Math.Min(pond, brook == double.MaxValue ? double.MaxValue : Math.Max(brook, LowerEnd - x));
        // Level ground around the water, easing back into the field.
        double level = rim + (h - rim) * ValueNoise.SmoothStep(0, LevelBlend, Math.Max(near, 0));
        double dug = 0;
        if (pond < 0.5)
        {
            dug = Dig * (1 - ValueNoise.SmoothStep(-BankWidth, 0.5, pond));
        }
        if (brook < 1.2)
        {
            double fall = x < UpperEnd ? BrookDrop * (UpperEnd - x) / (UpperEnd - LowerEnd) : 0;
            double end = ValueNoise.SmoothStep(-0.5, 1.5, LowerEnd - x);
            double channel = (Freeboard + BrookDepth + Math.Min(fall, BrookDrop)) * (1 - ValueNoise.SmoothStep(-1.2, 1.2, brook)) * (1 - end);
            dug = Math.Max(dug, channel);
        }
        return level - dug;
    }

    private static Rgb Paint(Rgb ground, double x, double z, double h, double water)
    {
        double below = water - h;
        // Wet mud at the water's edge, silt and dark weed on the bed.
        var mud = Rgb.Lerp(Rgb.Hex("#6b5a3e"), Rgb.Hex("#4a4330"), ValueNoise.At(x / 2.5, z / 2.5, Salt + 1));
        var bed = Rgb.Lerp(Rgb.Hex("#3d3a2a"), Rgb.Hex("#2f3a26"), ValueNoise.At(x / 4, z / 4, Salt + 2));
        var c = Rgb.Lerp(ground, mud, ValueNoise.SmoothStep(-0.35, 0.05, below));
        return Rgb.Lerp(c, bed, ValueNoise.SmoothStep(0.1, 0.8, below));
    }

    private sealed record BoxDef(string Name, DVec3 Center, DQuat Rotation, DVec3 Size);

    private static BoxDef Box(string name, DVec3 center, DQuat rotation, DVec3 size) => new(name, center, rotation, size);

    /// <summary>
    /// The water's drawn surface over the rectangle (a grid of nx × nz points at <paramref name="surface"/>'s
    /// heights), tinted darker and less clear where it is deeper; with a grid resolution the grid build runs on it.
    /// </summary>
    private static MapWaterDef Surface(BoxDef box, TerrainCanvas t, double x0, double x1, double z0, double z1, int nx, int nz,
        Func<double, double, double> surface, int gridX, int gridZ)
    {
        var world = new Vector3[nx * nz];
        var colors = new double[nx * nz * 4];
        var shallow = Rgb.Hex("#5f8a7c");
        var deep = Rgb.Hex("#1b3940");
        for (int k = 0; k < nz; k++)
        {
            for (int i = 0; i < nx; i++)
            {
                double x = x0 + (x1 - x0) * i / (nx - 1), z = z0 + (z1 - z0) * k / (nz - 1);
                double y = surface(x, z);
                int v = i + k * nx;
                world[v] = new Vector3((float)x, (float)y, (float)z);
                double depth = ValueNoise.SmoothStep(0, 1.4, y - t.Sample(x, z));
                var c = Rgb.Lerp(shallow, deep, depth);
                colors[4 * v] = c.R;
                colors[4 * v + 1] = c.G;
                colors[4 * v + 2] = c.B;
                colors[4 * v + 3] = 0.55 + 0.33 * depth;
            }
        }
        var triangles = new List<int>();
        for (int k = 0; k + 1 < nz; k++)
        {
            for (int i = 0; i + 1 < nx; i++)
            {
                int a = i + k * nx, b = a + 1, c = a + nx, d = c + 1;
                // Quads wholly under the banks are never seen.
                if (new[] { a, b, c, d }.All(q => t.Sample(world[q].X, world[q].Z) > world[q].Y + 0.4))
                {
                    continue;
                }
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }
        var center = new Vector3((float)box.Center.X, (float)box.Center.Y, (float)box.Center.Z);
        var rotation = new Quaternion((float)box.Rotation.X, (float)box.Rotation.Y, (float)box.Rotation.Z, (float)box.Rotation.W);
        var toLocal = Quaternion.Inverse(rotation);
        var local = world.Select(w => Vector3.Transform(w - center, toLocal)).ToArray();
        var def = new MapWaterDef(box.Name, box.Center, box.Rotation, box.Size, Settings, local, [.. triangles], colors);
        return gridX > 0 ? def with { Grid = BuildGrid(def, gridX, gridZ) } : def;
    }

    /// <summary>
    /// Runs the water's grid build ("Precompute Complexity") on a copy of the water made for it; a build that fails
    /// fails the content build, naming the map and the water.
    /// </summary>
    internal static MapWaterGrid BuildGrid(MapWaterDef def, int gridX, int gridZ, string map = "field")
    {
        var o = new SceneObject(def.Name);
        try
        {
            o.Transform.SetPositionAndRotation(
                new Vector3((float)def.Center.X, (float)def.Center.Y, (float)def.Center.Z),
                new Quaternion((float)def.Rotation.X, (float)def.Rotation.Y, (float)def.Rotation.Z, (float)def.Rotation.W));
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3((float)def.Size.X, (float)def.Size.Y, (float)def.Size.Z);
            box.IsTrigger = true;
            if (def.Vertices.Length > 0)
            {
                o.AddComponent<MeshRenderer>().Mesh = new Mesh(def.Name + " surface") { Vertices = def.Vertices, Triangles = def.Triangles };
            }
            var water = o.AddComponent<WaterFloat>();
            water.waterCollider = box;
            water.gridResolutionX = gridX;
            water.gridResolutionZ = gridZ;
            string? fault = water.precomp();
            if (fault is not null)
            {
                throw new InvalidDataException($"Map '{map}': water '{def.Name}': {fault}");
            }
            return new MapWaterGrid(water.complex, water.gridResolutionX, water.gridResolutionZ, water.gridMinX, water.gridMaxX,
                water.gridMinZ, water.gridMaxZ, water.gridComputed, water.surfaceGrid?.Select(p => p.Y).ToArray());
        }
        finally
        {
            EngineObject.DestroyImmediate(o);
        }
    }
}

/// <summary>The surface state the grid build wrote for one water.</summary>
internal sealed record MapWaterGrid(bool Complex, int ResolutionX, int ResolutionZ, float MinX, float MaxX, float MinZ, float MaxZ,
    bool Computed, float[]? Heights);

/// <summary>One water of a map: its trigger box, settings, drawn surface (in the box's space) and stored grid.</summary>
internal sealed record MapWaterDef(string Name, DVec3 Center, DQuat Rotation, DVec3 Size, IReadOnlyDictionary<string, double> Settings,
    Vector3[] Vertices, int[] Triangles, double[] Colors)
{
    public MapWaterGrid? Grid { get; init; }
}
