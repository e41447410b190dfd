/*
 * Turns the parsed description of a downloaded map scene into scene objects, choosing each
 * component by its kind name and filling it from JSON fields. Build makes the objects in list
 * order, hands each component to AddComponent, and makes the sun last from the lighting block. The
 * small field readers at the end (Str, Opt, Bool, Num, Vec, Hex) check the values; those that
 * refuse one throw InvalidDataException, which Build catches and turns into a warning. Meshes,
 * textures and sounds are looked up by name in ContentBundles, so the assets must be loaded before
 * Build runs.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Bundles;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Saves;

/// <summary>
/// Makes the objects of a map package's scene. A package is downloaded content and carries no code, so only a
/// fixed set of component kinds is made, each from its data fields: "renderer" (mesh, materials with colour and
/// texture from the assets bundles), "box", "sphere" and "meshCollider", "terrain" (a height field read from a grid mesh), "rigidbody", "audio", "light", "camera"
/// and "messageSender" (<see cref="MapMessageSender"/>). A component of any other kind, or one whose
/// fields are wrong, is left out with a warning naming the object; the rest of the scene is still made. The scene's
/// "map" block gives its sun, sky and fog.
/// </summary>
public sealed class MapPackageSceneReader : IBundleSceneReader
{
    /// <summary>
    /// One shared instance is enough: the class has no instance fields, and the warning count and
    /// object table are locals of Build.
    /// </summary>
    public static readonly MapPackageSceneReader Instance = new();

    /// <summary>Warnings given for one scene at most; the rest are counted in one last line.</summary>
    private const int MaxWarnings = 20;

    /// <summary>
    /// Parents must come before their children in the object list, because a child looks its parent
    /// up among the objects already made. Only InvalidDataException is handled here; any other
    /// exception ends the build and reaches the caller.
    /// </summary>
    public void Build(Scene scene, BundleScene data)
    {
        // Indexed like the description's object list, so a Parent number can be used directly as
        // an index here.
        var made = new SceneObject[data.Objects.Count];
        int warnings = 0;
        for (int i = 0; i < data.Objects.Count; i++)
        {
            var d = data.Objects[i];
            var o = new SceneObject(d.Name) { Tag = d.Tag };
            if (!d.Active)
            {
                o.SetActive(false);
            }
            if (d.Layer is { } layerName)
            {
                // A negative result means that no layer has this name.
                int layer = LayerMask.NameToLayer(layerName);
                if (layer >= 0)
                {
                    o.Layer = layer;
                }
                else
                {
                    Warn(ref warnings, $"Map object '{d.Name}' names the unknown layer '{layerName}'; it keeps the default layer.");
                }
            }
            // A negative parent index marks a root object.
            if (d.Parent >= 0)
            {
                // The position, rotation and scale set next are local values, so the old world
                // pose need not be kept.
                o.Transform.SetParent(made[d.Parent].Transform, worldPositionStays: false);
            }
            // The function takes radians in the order yaw (Y), pitch (X), roll (Z), hence the
            // swapped arguments. For example, Euler degrees (0, 90, 0) give a yaw of π/2, which
            // turns +Z to +X.
            var rotation = Quaternion.CreateFromYawPitchRoll(d.EulerDegrees.Y * Deg, d.EulerDegrees.X * Deg, d.EulerDegrees.Z * Deg);
            o.Transform.SetLocalPositionAndRotation(d.Position, rotation);
            o.Transform.LocalScale = d.Scale;
            foreach (var c in d.Components)
            {
                // The try block surrounds a single component, so a bad field in one does not stop
                // the object's other components or the objects after it.
                try
                {
                    if (!AddComponent(o, c))
                    {
                        Warn(ref warnings, $"Map object '{d.Name}' has a component of the kind '{c.Type}', which maps cannot use; it is left out.");
                    }
                }
                catch (InvalidDataException e)
                {
                    Warn(ref warnings, $"A '{c.Type}' component of map object '{d.Name}' is left out: {e.Message}");
                }
            }
            made[i] = o;
        }
        // The counter also runs on for warnings that were not logged: with 23 in all, 20 appear
        // and this line reports 3 more.
        if (warnings > MaxWarnings)
        {
            Log.Warning($"The map scene '{data.Name}' gave {warnings - MaxWarnings} more warnings.");
        }
        if (data.Map is { } map && map.TryGetProperty("lighting", out var lighting))
        {
            try
            {
                // ReadLighting finishes before BuildSun starts, so a bad lighting field throws
                // before any sun object exists.
                BuildSun(ReadLighting(lighting));
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"The map scene '{data.Name}' keeps the default light: {e.Message}");
            }
        }
    }

    private static void Warn(ref int count, string text)
    {
        // Counts first and then compares, so the total stays right for the closing line even when
        // the text is dropped.
        if (++count <= MaxWarnings)
        {
            Log.Warning(text);
        }
    }

    /// <summary>
    /// Two kinds of failure are kept apart: false means the kind is not supported, while an
    /// InvalidDataException means the kind is known but a field or asset is wrong. Build words its
    /// warning accordingly.
    /// </summary>
    private static bool AddComponent(SceneObject o, BundleComponent c)
    {
        var f = c.Fields;
        switch (c.Type)
        {
            case "renderer":
            {
                string meshName = Str(f, "mesh");
                if (!ContentBundles.TryGetMesh(meshName, out var mesh, out _))
                {
                    throw new InvalidDataException($"the assets hold no mesh '{meshName}'.");
                }
                // Materials are read before the renderer is added, so a bad colour or missing
                // texture leaves the object without a renderer.
                var materials = new List<Material?>();
                if (f.TryGetProperty("materials", out var ms) && ms.ValueKind == JsonValueKind.Array)
                {
                    foreach (var m in ms.EnumerateArray())
                    {
                        materials.Add(ReadMaterial(m));
                    }
                }
                // The renderer gets at least one material: a missing, non-array or empty
                // "materials" falls back to a lit one named after the mesh.
                if (materials.Count == 0)
                {
                    materials.Add(new Material(Shader.Lit, meshName));
                }
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterials = materials.ToArray();
                // Only a literal false switches shadows off; a missing field or any other value
                // leaves the renderer's own setting.
                if (f.TryGetProperty("castShadows", out var cast) && cast.ValueKind == JsonValueKind.False)
                {
                    r.ShadowCastingMode = ShadowCastingMode.Off;
                }
                return true;
            }
            case "box":
            {
                var b = o.AddComponent<BoxCollider>();
                b.Size = Vec(f, "size", Vector3.One);
                b.Center = Vec(f, "center", Vector3.Zero);
                b.IsTrigger = Bool(f, "trigger");
                return true;
            }
            case "sphere":
            {
                var s = o.AddComponent<SphereCollider>();
                s.Radius = Num(f, "radius", 0.5f, 0f, 1e5f);
                s.Center = Vec(f, "center", Vector3.Zero);
                s.IsTrigger = Bool(f, "trigger");
                return true;
            }
            case "meshCollider":
            {
                string meshName = Str(f, "mesh");
                // The collider needs the raw vertices and indices, so the drawable mesh is
                // discarded here, the reverse of the "renderer" case.
                if (!ContentBundles.TryGetMesh(meshName, out _, out var data))
                {
                    throw new InvalidDataException($"the assets hold no mesh '{meshName}'.");
                }
                var mc = o.AddComponent<MeshCollider>();
                mc.Mesh = new PhysicsMesh(data.Vertices, data.Indices, meshName);
                mc.Convex = Bool(f, "convex");
                mc.IsTrigger = Bool(f, "trigger");
                return true;
            }
            case "terrain":
            {
                string meshName = Str(f, "mesh");
                if (!ContentBundles.TryGetMesh(meshName, out _, out var data))
                {
                    throw new InvalidDataException($"the assets hold no mesh '{meshName}'.");
                }
                var tc = o.AddComponent<TerrainCollider>();
                tc.TerrainData = HeightField(data);
                return true;
            }
            case "rigidbody":
            {
                var rb = o.AddComponent<Rigidbody>();
                // The lower limit refuses a zero or negative mass.
                rb.Mass = Num(f, "mass", 1f, 0.001f, 1e6f);
                rb.IsKinematic = Bool(f, "kinematic");
                return true;
            }
            case "audio":
            {
                string clipName = Str(f, "clip");
                if (!ContentBundles.TryGetSound(clipName, out var clip))
                {
                    throw new InvalidDataException($"the assets hold no sound '{clipName}'.");
                }
                var a = o.AddComponent<AudioSource>();
                a.Clip = clip;
                a.Volume = Num(f, "volume", 1f, 0f, 1f);
                a.Loop = Bool(f, "loop");
                a.PlayOnAwake = Bool(f, "playOnAwake");
                a.SpatialBlend = Num(f, "spatialBlend", 1f, 0f, 1f);
                a.MinDistance = Num(f, "minDistance", 1f, 0.01f, 1e5f);
                a.MaxDistance = Num(f, "maxDistance", 500f, 0.01f, 1e6f);
                return true;
            }
            case "light":
            {
                var l = o.AddComponent<Light>();
                // Any kind other than "point", including a missing one, gives a directional light.
                l.Type = Opt(f, "kind") == "point" ? LightType.Point : LightType.Directional;
                if (Opt(f, "color") is { } color)
                {
                    l.Color = Hex(color);
                }
                l.Intensity = Num(f, "intensity", 1f, 0f, 100f);
                l.Range = Num(f, "range", 10f, 0f, 1e5f);
                return true;
            }
            case "camera":
                o.AddComponent<Camera>();
                return true;
            case "messageSender":
            {
                var m = o.AddComponent<MapMessageSender>();
                // The message is required; without arguments the sender gets an empty text rather
                // than null.
                m.message = Str(f, "message");
                m.arguments = Opt(f, "arguments") ?? "";
                m.delay = Num(f, "delay", 0f, 0f, 3600f);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// The height field of a grid mesh: n × n vertices row by row (z rows of x samples), the first at the local
    /// origin, evenly spaced along x and z, every height at or above 0.
    /// </summary>
    internal static TerrainData HeightField(BundleMeshData data)
    {
        var v = data.Vertices;
        // Rounding only proposes a side length, and n * n must then match exactly: 1089 vertices
        // give 33 and pass, while 1000 give 32 and fail, since 32 × 32 is 1024. At least 2 samples
        // a side are needed because the spacing divides by n - 1.
        int n = (int)MathF.Round(MathF.Sqrt(v.Length));
        if (n < 2 || n > 4097 || n * n != v.Length)
        {
            throw new InvalidDataException($"the terrain mesh '{data.Name}' is not a square grid of samples.");
        }
        // The extents come from the last vertex of the first row and the first vertex of the last
        // row; the loop then holds every vertex to them.
        float sizeX = v[n - 1].X, sizeZ = v[(n - 1) * n].Z, top = 0f;
        const float slack = 1e-3f;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                var p = v[z * n + x];
                // With 5 samples over 100 units, sample 1 must lie at 25. The tolerance is a
                // thousandth of the extent but at least 0.001, so 0.1 units here. Sample 0 is
                // expected at 0, which ties the grid to its origin.
                if (MathF.Abs(p.X - sizeX * x / (n - 1)) > slack * MathF.Max(1f, sizeX)
                    || MathF.Abs(p.Z - sizeZ * z / (n - 1)) > slack * MathF.Max(1f, sizeZ) || p.Y < 0f)
                {
                    throw new InvalidDataException($"the terrain mesh '{data.Name}' is not an even grid from its origin.");
                }
                top = MathF.Max(top, p.Y);
            }
        }
        // A mesh whose vertices all share one x or z passes the even-spacing test, so a zero
        // extent has to be refused separately.
        if (sizeX <= 0f || sizeZ <= 0f)
        {
            throw new InvalidDataException($"the terrain mesh '{data.Name}' has no extent.");
        }
        // The height is kept above 0 so that the division below also works for flat ground.
        var field = new TerrainData(n, new Vector3(sizeX, MathF.Max(top, 0.001f), sizeZ));
        var heights = new float[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // Heights are stored as fractions of the field's height: with a top of 40, a vertex at
            // 10 becomes 0.25.
            heights[i] = v[i].Y / field.Size.Y;
        }
        field.SetHeights(heights);
        return field;
    }

    private static Material ReadMaterial(JsonElement m)
    {
        var material = new Material(Shader.Lit, Opt(m, "name") ?? "Material");
        if (Opt(m, "color") is { } color)
        {
            material.Color = Hex(color);
        }
        if (Opt(m, "texture") is { } textureName)
        {
            // A named texture that is not found throws, which costs the object its whole renderer,
            // not just this material.
            if (!ContentBundles.TryGetTexture(textureName, out var texture))
            {
                throw new InvalidDataException($"the assets hold no texture '{textureName}'.");
            }
            material.MainTexture = texture;
            // An unusable "tile" is ignored and leaves the texture scale alone, unlike the fields
            // read through Num, which throw.
            if (m.TryGetProperty("tile", out var tile) && tile.ValueKind == JsonValueKind.Number && tile.TryGetSingle(out float t)
                && float.IsFinite(t) && t > 0f)
            {
                material.MainTextureScale = new Vector2(t, t);
            }
        }
        return material;
    }

    private static void BuildSun(MapLightingDescription lighting)
    {
        // Uses the same object name as a built-in map's sun, so a lookup by that name works for
        // both kinds of map.
        var sun = new SceneObject(MapSceneBuilder.SunObject);
        sun.Transform.Rotation = MapSceneBuilder.LookRotation(lighting.SunDirection);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;
        light.Color = lighting.SunColor;
        light.Intensity = lighting.SunIntensity;
        light.ShadowStrength = lighting.ShadowStrength;
        var mapLighting = sun.AddComponent<MapLighting>();
        mapLighting.Settings = lighting;
        mapLighting.Sun = light;
    }

    /// <summary>The lighting block, with the fields of a built-in map's lighting.</summary>
    internal static MapLightingDescription ReadLighting(JsonElement l)
    {
        // A direction no longer than about 0.001 is replaced by straight down, because normalizing
        // a zero vector would give NaN.
        var dir = Vec(l, "sunDirection", -Vector3.UnitY);
        // The six colours are required and the numbers have defaults, so one missing colour
        // rejects the whole block.
        return new MapLightingDescription(dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : -Vector3.UnitY,
            Hex(Str(l, "sunColor")), Num(l, "sunIntensity", 1f, 0f, 10f), Num(l, "shadowStrength", 0.8f, 0f, 1f),
            Hex(Str(l, "skyAmbient")), Hex(Str(l, "groundAmbient")), Hex(Str(l, "fogColor")), Num(l, "fogDensity", 0.002f, 0f, 1f),
            Hex(Str(l, "skyTop")), Hex(Str(l, "skyHorizon")));
    }

    private const float Deg = MathF.PI / 180f;

    private static string Str(JsonElement e, string key) =>
        Opt(e, key) ?? throw new InvalidDataException($"'{key}' is missing or not a text.");

    /// <summary>
    /// The object check comes first because TryGetProperty throws on other JSON kinds. A value that
    /// is not a string counts as missing.
    /// </summary>
    private static string? Opt(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a JSON true counts; the text "true" or the number 1 reads as false.
    /// </summary>
    private static bool Bool(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A missing field gives the fallback, but a present one that is wrong or outside min to max
    /// (both allowed) throws and is not clamped: a volume of 1.5 is refused, not lowered to 1.
    /// </summary>
    private static float Num(JsonElement e, string key, float fallback, float min, float max)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            return fallback;
        }
        // The kind is tested first because TryGetSingle throws on anything but a number.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < min || f > max)
        {
            throw new InvalidDataException($"'{key}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
        }
        return f;
    }

    private static Vector3 Vec(JsonElement e, string key, Vector3 fallback) =>
        e.TryGetProperty(key, out var v) ? ContentBundleReader.ReadVector(v, key) : fallback;

    private static Color Hex(string text)
    {
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException)
        {
            // Changes the exception to the type Build catches; a FormatException would otherwise
            // end the whole scene build over one bad colour.
            throw new InvalidDataException($"'{text}' is not a colour.");
        }
    }
}
