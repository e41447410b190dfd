using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Water;

/// <summary>
/// A water volume as a map file holds it (its "waters" array; a map without one has none): the trigger box's pose
/// and size, the settings keyed by the water's own field names, the surface state the generator's grid build wrote,
/// and the drawn surface (vertices in the box's space, triangles, a colour per vertex).
/// </summary>
public sealed record MapWater(string Name, Vector3 Center, Quaternion Rotation, Vector3 Size)
{
    public IReadOnlyDictionary<string, float> Settings { get; init; } = new Dictionary<string, float>();
    public Vector3 Flow { get; init; }
    public bool Complex { get; init; }
    public int GridResolutionX { get; init; } = 50;
    public int GridResolutionZ { get; init; } = 50;
    public float GridMinX { get; init; }
    public float GridMaxX { get; init; }
    public float GridMinZ { get; init; }
    public float GridMaxZ { get; init; }
    public bool GridComputed { get; init; }
    /// <summary>The grid's heights, point (i, k) at i + k × <see cref="GridResolutionX"/>; minus infinity where no water lies.</summary>
    public float[]? GridHeights { get; init; }
    public Vector3[] Vertices { get; init; } = Array.Empty<Vector3>();
    public int[] Triangles { get; init; } = Array.Empty<int>();
    public Color[] Colors { get; init; } = Array.Empty<Color>();

    /// <summary>Names of the settings a map may give, as the water's fields are named.</summary>
    public static readonly string[] SettingNames =
    [
        "waterDensity", "waterDragMultiplier", "springConstant", "dampingConstant", "maximumBuoyancyAcceleration",
        "rotationalSpringConstant", "rotationalDampingCoefficient", "maximumRotationalAcceleration",
    ];

    /// <summary>Name of the object every map water is placed under.</summary>
    public const string WatersObject = "Waters";

    private static Material? surfaceMaterial;

    /// <summary>
    /// Reads the map's optional "waters" array. A value out of place is an error naming the file; grid data that does
    /// not hold together is kept as it is, and the water floats bodies on its flat surface.
    /// </summary>
    internal static IReadOnlyList<MapWater> ParseAll(ContentJson j, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("waters", out _))
        {
            return Array.Empty<MapWater>();
        }
        var list = new List<MapWater>();
        foreach (var w in j.Arr(root, "waters"))
        {
            list.Add(Parse(j, w));
        }
        return list;
    }

    private static MapWater Parse(ContentJson j, JsonElement w)
    {
        string name = j.Str(w, "name");
        var size = j.Vec3(w, "size");
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f))
        {
            throw j.Error($"water '{name}' has a box of no size.");
        }
        var settings = new Dictionary<string, float>(StringComparer.Ordinal);
        var flow = Vector3.Zero;
        if (w.TryGetProperty("settings", out var s))
        {
            foreach (var p in s.EnumerateObject())
            {
                if (p.Name == "waterFlow")
                {
                    flow = j.Vec3(s, "waterFlow");
                }
                else if (Array.IndexOf(SettingNames, p.Name) >= 0)
                {
                    settings[p.Name] = j.Num(s, p.Name);
                }
                else
                {
                    throw j.Error($"water '{name}' has the setting '{p.Name}', which waters do not have.");
                }
            }
        }
        var surface = j.Get(w, "surface");
        bool complex = j.Bool(surface, "complex");
        float[]? heights = null;
        int resX = 50, resZ = 50;
        float minX = 0f, maxX = 0f, minZ = 0f, maxZ = 0f;
        bool computed = false;
        if (complex)
        {
            resX = j.Int(surface, "gridResolutionX");
            resZ = j.Int(surface, "gridResolutionZ");
            minX = j.Num(surface, "gridMinX");
            maxX = j.Num(surface, "gridMaxX");
            minZ = j.Num(surface, "gridMinZ");
            maxZ = j.Num(surface, "gridMaxZ");
            computed = j.Bool(surface, "gridComputed");
            if (surface.TryGetProperty("surfaceGrid", out var grid) && grid.ValueKind == JsonValueKind.Array)
            {
                heights = new float[grid.GetArrayLength()];
                int i = 0;
                foreach (var h in grid.EnumerateArray())
                {
                    // A point no water covers is written as null; anything else that is not a number counts as one too.
                    heights[i++] = h.ValueKind == JsonValueKind.Number && h.TryGetSingle(out var f) ? f : float.NegativeInfinity;
                }
            }
        }
        var mesh = j.Get(w, "mesh");
        var flat = Floats(j, mesh, "vertices", name);
        var colors = Floats(j, mesh, "colors", name);
        var triangles = new List<int>();
        foreach (var t in j.Arr(mesh, "triangles"))
        {
            triangles.Add(t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int v) ? v : throw j.Error($"water '{name}' has a triangle index that is not a whole number."));
        }
        if (flat.Count % 3 != 0 || colors.Count != flat.Count / 3 * 4 || triangles.Count % 3 != 0)
        {
            throw j.Error($"water '{name}' has a surface mesh whose vertices, colours or triangles do not add up.");
        }
        var vertices = new Vector3[flat.Count / 3];
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new Vector3(flat[3 * i], flat[3 * i + 1], flat[3 * i + 2]);
        }
        foreach (int t in triangles)
        {
            if ((uint)t >= vertices.Length)
            {
                throw j.Error($"water '{name}' has a triangle index past its vertices.");
            }
        }
        var rgba = new Color[vertices.Length];
        for (int i = 0; i < rgba.Length; i++)
        {
            rgba[i] = new Color(colors[4 * i], colors[4 * i + 1], colors[4 * i + 2], colors[4 * i + 3]);
        }
        return new MapWater(name, j.Vec3(w, "center"), j.Quat(w, "rotation"), size)
        {
            Settings = settings,
            Flow = flow,
            Complex = complex,
            GridResolutionX = resX,
            GridResolutionZ = resZ,
            GridMinX = minX,
            GridMaxX = maxX,
            GridMinZ = minZ,
            GridMaxZ = maxZ,
            GridComputed = computed,
            GridHeights = heights,
            Vertices = vertices,
            Triangles = [.. triangles],
            Colors = rgba,
        };
    }

    private static List<float> Floats(ContentJson j, JsonElement e, string field, string name)
    {
        var list = new List<float>();
        foreach (var v in j.Arr(e, field))
        {
            list.Add(v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
                ? f : throw j.Error($"water '{name}' has a '{field}' entry that is not a number."));
        }
        return list;
    }

    /// <summary>Places every water of a map under one "Waters" object; nothing when the map has none.</summary>
    public static SceneObject? BuildAll(IReadOnlyList<MapWater> waters)
    {
        if (waters.Count == 0)
        {
            return null;
        }
        var root = new SceneObject(WatersObject) { Layer = Layers.Env };
        foreach (var w in waters)
        {
            w.Build(root.Transform);
        }
        return root;
    }

    /// <summary>Makes this water's object: a trigger box with the water volume, its surface kind and its drawn surface.</summary>
    public WaterFloat Build(Transform? parent)
    {
        var o = new SceneObject(Name) { Layer = Layers.Env };
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        o.Transform.SetPositionAndRotation(Center, Rotation);
        var box = o.AddComponent<BoxCollider>();
        box.Size = Size;
        box.IsTrigger = true;
        o.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Water;
        var water = o.AddComponent<WaterFloat>();
        water.waterCollider = box;
        Apply(water);
        if (Vertices.Length > 0 && Triangles.Length > 0)
        {
            var mesh = new Mesh(Name + " surface") { Vertices = Vertices, Triangles = Triangles };
            mesh.Normals = Normals(Vertices, Triangles);
            mesh.Colors = Colors;
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = surfaceMaterial ??= new Material(Shader.LitTransparent, "Water surface") { Color = Color.White };
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
        }
        return water;
    }

    /// <summary>Copies the settings and stored surface state onto <paramref name="water"/>.</summary>
    public void Apply(WaterFloat water)
    {
        foreach (var (key, value) in Settings)
        {
            switch (key)
            {
                case "waterDensity": water.waterDensity = value; break;
                case "waterDragMultiplier": water.waterDragMultiplier = value; break;
                case "springConstant": water.springConstant = value; break;
                case "dampingConstant": water.dampingConstant = value; break;
                case "maximumBuoyancyAcceleration": water.maximumBuoyancyAcceleration = MathF.Max(0f, value); break;
                case "rotationalSpringConstant": water.rotationalSpringConstant = value; break;
                case "rotationalDampingCoefficient": water.rotationalDampingCoefficient = value; break;
                case "maximumRotationalAcceleration": water.maximumRotationalAcceleration = MathF.Max(0f, value); break;
            }
        }
        water.waterFlow = Flow;
        water.complex = Complex;
        water.gridResolutionX = GridResolutionX;
        water.gridResolutionZ = GridResolutionZ;
        water.gridMinX = GridMinX;
        water.gridMaxX = GridMaxX;
        water.gridMinZ = GridMinZ;
        water.gridMaxZ = GridMaxZ;
        water.surfaceGrid = GridPoints();
        water.gridComputed = GridComputed && water.surfaceGrid is not null;
        water.surfaceGridValidationCached = false;
    }

    // The stored heights as grid points; null when the counts do not match the resolutions (the grid is then unusable).
    private Vector3[]? GridPoints()
    {
        if (GridHeights is null || GridResolutionX < 2 || GridResolutionZ < 2
            || (long)GridResolutionX * GridResolutionZ != GridHeights.Length)
        {
            return null;
        }
        var points = new Vector3[GridHeights.Length];
        for (int k = 0; k < GridResolutionZ; k++)
        {
            float z = GridMinZ + k / (float)(GridResolutionZ - 1) * (GridMaxZ - GridMinZ);
            for (int i = 0; i < GridResolutionX; i++)
            {
                float x = GridMinX + i / (float)(GridResolutionX - 1) * (GridMaxX - GridMinX);
                points[i + k * GridResolutionX] = new Vector3(x, GridHeights[i + k * GridResolutionX], z);
            }
        }
        return points;
    }

    private static Vector3[] Normals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.Y < 0f)
            {
                face = -face;
            }
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        return n;
    }
}
