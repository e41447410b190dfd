using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Sorvik.Audio;
using Sorvik.Engine.Bundles;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// A map package of 20,000 objects written to a temporary folder as a map maker's package brings them (an assets
/// bundle of meshes, textures and a sound, and a scenes bundle of one scene): buildings of walls, roofs and trims
/// under one root each, harbour props with one to three materials whose textures and materials are named the ways map
/// makers name them, loose crates and barrels with bodies, lamps with sounds, a few ponds and a sea with readable
/// meshes, kill pits and the odd authored tag. Measured: the load as the map loader does it (both bundles read on the
/// worker while frames run, then the additive load of the first scene until it is built), the loader's single
/// post-load frame on the loaded scene (collecting its objects parent first and the initial adaptation pass), the
/// bytes allocated per adapted object in it, and the bytes of the tag choice alone, per untagged object.
/// </summary>
internal static class MapPackageBench
{
    private const int Objects = 20_000;
    private const float Step = 1f / 60f;

    /// <summary>Real seconds a bundle or scene load may take before the run fails.</summary>
    private const double LoadTimeoutSeconds = 120.0;

    private static float clock;

    public static void Run(Report report) => CleanState.Run(() => Measure(report));

    private static readonly string[] stoneNames = ["Sandstone Wall", "Quay_Stones", "brick chimney", "Cliff face", "Granite Step", "concrete_pier"];
    private static readonly string[] woodNames = ["Dock Planks", "oak_beam", "Fence Post", "Boardwalk", "Pine Tree", "barrel"];
    private static readonly string[] metalNames = ["Iron Railing", "steel_bollard", "Copper Roof", "Tank Hull", "Cannon", "chain_link"];
    private static readonly string[] plainNames = ["Crate", "Lamp", "Bench", "Window Frame", "Rope Coil", "Sign", "Door", "Cart", "Awning", "Trim"];
    private static readonly string[] textureNames =
    [
        "T_Brick_Albedo", "wood_planks_diff", "rusty_metal_02", "harbour_atlas", "stone_wall_4k", "T_Roof_Tiles", "Painted_Wood_D",
        "cobble_mossy", "dirt_path", "glass_window", "fabric_awning", "T_Generic_01",
    ];
    private static readonly string[] materialNames =
    [
        "M_Concrete", "Planks", "Metal_Painted", "Atlas", "M_Stone_Wall", "Roof", "M_Wood_Painted", "Cobble", "Ground", "Glass", "Cloth",
        "Material.003", "lambert1", "Default-Material",
    ];

    private static void Measure(Report report)
    {
        Application.IsPlaying = true;
        Sound.Build(new SceneObject("SoundPlayer"));
        clock = 0f;
        var folder = Directory.CreateTempSubdirectory("sorvik-map-package-");
        try
        {
            var random = new Random(124);
            ContentBundles.SceneReader = MapPackageSceneReader.Instance;
            Frame();

            // A small package first, so the measured load and frame are not the first run of their code. Its
            // bundles and scene go again before the measured load, so that one finds none of its assets made.
            var warm = WritePackage(folder.FullName, "warmup", 2_000, random);
            var (warmScene, warmBundles, _) = Load(warm);
            PostLoadFrame(warmScene, out _, out _);
            foreach (var b in warmBundles)
            {
                b.Unload(false);
            }
            SceneManager.UnloadSceneAsync(warmScene);
            Frame();
            int volumesBefore = Sorvik.Scenery.SceneryBroken.waterVolumes;

            var package = WritePackage(folder.FullName, "harbour-town", Objects, random);
            long packageBytes = new FileInfo(package.Assets).Length + new FileInfo(package.Scenes).Length;

            var loadTimer = Stopwatch.StartNew();
            var (scene, _, bundlesMs) = Load(package);
            double loadMs = loadTimer.Elapsed.TotalMilliseconds;

            double postLoadMs = PostLoadFrame(scene, out long postLoadBytes, out int adapted);

            // The tag choice alone over every object with a surface tag (cleared to untagged again first).
            var all = new List<SceneObject>(Objects);
            Collect(scene, all);
            var untagged = all.Where(o => !o.Name.EndsWith(" WATER", StringComparison.Ordinal) && IsGuessedTag(o.Tag)).ToList();
            foreach (var o in untagged)
            {
                o.Tag = LegacyAssetMapLoader.UntaggedTag;
            }
            long tagStart = GC.GetAllocatedBytesForCurrentThread();
            var tagTimer = Stopwatch.StartNew();
            foreach (var o in untagged)
            {
                LegacyAssetMapLoader.AssignTagBasedOnAnalysis(o);
            }
            double tagMs = tagTimer.Elapsed.TotalMilliseconds;
            long tagBytes = GC.GetAllocatedBytesForCurrentThread() - tagStart;

            report.Add("objects", adapted, "count");
            report.Add("package size", packageBytes / 1024.0, "KiB");
            report.Add("load", loadMs, "ms");
            report.Add("load: bundles read", bundlesMs, "ms");
            report.Add("load: scene built", loadMs - bundlesMs, "ms");
            report.Add("post-load frame", postLoadMs, "ms");
            report.Add("post-load bytes per adapted object", postLoadBytes / (double)adapted, "B");
            report.Add("tag choices", untagged.Count, "count");
            report.Add("tag choice per object", tagMs * 1000.0 / Math.Max(1, untagged.Count), "us");
            report.Add("tag choice bytes per object", tagBytes / (double)Math.Max(1, untagged.Count), "B");
            report.Add("water volumes", Sorvik.Scenery.SceneryBroken.waterVolumes - volumesBefore, "count");
            if (adapted != Objects || postLoadMs >= 250.0 || tagBytes > 0)
            {
                Report.Fail();
            }
        }
        finally
        {
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Frame()
    {
        clock += Step;
        FrameLoop.RunFrame(Step, clock);
    }

    private sealed record PackageFiles(string Assets, string Scenes);

    /// <summary>
    /// Loads a package the way the map loader does: the assets bundle, then the scenes bundle, each read on the
    /// bundle worker while frames run until the request is done and its bundle is among the loaded ones; then the
    /// additive load of the bundle's first scene, frames running until it is done, and that scene made active.
    /// </summary>
    private static (Scene scene, ContentBundle[] bundles, double bundlesMs) Load(PackageFiles files)
    {
        var deadline = Stopwatch.StartNew();
        var assets = LoadBundle(files.Assets, deadline);
        var scenes = LoadBundle(files.Scenes, deadline);
        double bundlesMs = deadline.Elapsed.TotalMilliseconds;
        var paths = scenes.GetAllScenePaths();
        if (paths.Length == 0)
        {
            throw new InvalidDataException("The benchmark's scenes bundle holds no scene.");
        }
        var operation = ContentBundles.LoadSceneAsync(paths[0], LoadSceneMode.Additive)
            ?? throw new InvalidOperationException($"No loaded bundle holds the scene '{paths[0]}'.");
        while (!operation.IsDone)
        {
            Within(deadline, "the scene load");
            Frame();
        }
        var scene = SceneManager.GetSceneByPath(paths[0]);
        if (scene is not { IsValid: true, IsLoaded: true })
        {
            throw new InvalidOperationException($"The scene '{paths[0]}' did not load: {operation.Error}");
        }
        SceneManager.SetActiveScene(scene);
        return (scene, [assets, scenes], bundlesMs);
    }

    private static ContentBundle LoadBundle(string path, Stopwatch deadline)
    {
        var request = ContentBundles.LoadFromFileAsync(path);
        while (!request.IsDone || (request.Bundle is { } b && !ContentBundles.Loaded.Contains(b)))
        {
            Within(deadline, "the bundle load");
            Frame();
        }
        return request.Bundle ?? throw new InvalidDataException($"The bundle '{Path.GetFileName(path)}' did not load: {request.Error}");
    }

    private static void Within(Stopwatch deadline, string what)
    {
        if (deadline.Elapsed.TotalSeconds > LoadTimeoutSeconds)
        {
            throw new TimeoutException($"{what} took more than {LoadTimeoutSeconds} s.");
        }
    }

    private static bool IsGuessedTag(string tag) => tag is "Default" or "Dirt" or "Stone" or "Wood" or "Metal" or "Glass" or "Water" or "Flesh";

    // One post-load frame's work on the loaded scene's objects: collect them parent first, then adapt them.
    private static double PostLoadFrame(Scene scene, out long bytes, out int count)
    {
        var loader = new LegacyAssetMapLoader();
        long start = GC.GetAllocatedBytesForCurrentThread();
        var timer = Stopwatch.StartNew();
        var objects = new List<SceneObject>(Objects);
        Collect(scene, objects);
        loader.AdaptLoadedObjects(objects);
        double ms = timer.Elapsed.TotalMilliseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        count = objects.Count;
        return ms;
    }

    private static void Collect(Scene scene, List<SceneObject> into)
    {
        foreach (var root in scene.GetRootObjects())
        {
            Walk(root.Transform, into);
        }
    }

    private static void Walk(Transform t, List<SceneObject> into)
    {
        into.Add(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), into);
        }
    }

    // ---- the package ----

    private const string BoxMesh = "box", PlaneMesh = "pond_plane", HumSound = "lamp_hum";
    private const int TextureSide = 128;

    /// <summary>Writes "NAME.assets" and "NAME.scenes" of a map of <paramref name="count"/> objects under <paramref name="folder"/>.</summary>
    private static PackageFiles WritePackage(string folder, string name, int count, Random random)
    {
        var files = new PackageFiles(Path.Combine(folder, name + ".assets"), Path.Combine(folder, name + ".scenes"));
        File.WriteAllBytes(files.Assets, AssetsBundle());
        File.WriteAllBytes(files.Scenes, ScenesBundle(name, count, random));
        return files;
    }

    private static byte[] AssetsBundle()
    {
        var w = new ContentBundleWriter();
        using var index = new MemoryStream();
        using (var j = new Utf8JsonWriter(index))
        {
            StartIndex(j, "assets");
            j.WriteStartArray("meshes");
            Entry(j, BoxMesh, "meshes/" + BoxMesh + ".mesh");
            Entry(j, PlaneMesh, "meshes/" + PlaneMesh + ".mesh");
            j.WriteEndArray();
            j.WriteStartArray("textures");
            foreach (var t in textureNames)
            {
                Entry(j, t, "textures/" + t + ".tex");
            }
            j.WriteEndArray();
            j.WriteStartArray("sounds");
            Entry(j, HumSound, "sounds/" + HumSound + ".wav");
            j.WriteEndArray();
            j.WriteEndObject();
        }
        w.Add(ContentBundleReader.IndexEntry, index.ToArray());
        w.Add("meshes/" + BoxMesh + ".mesh", MeshBytes(Primitives.CreateBox(Vector3.One), readable: false));
        // Water surfaces stay readable: the water volumes are made from their geometry.
        w.Add("meshes/" + PlaneMesh + ".mesh", MeshBytes(Primitives.CreatePlane(30f, 30f, 1), readable: true));
        for (int i = 0; i < textureNames.Length; i++)
        {
            w.Add("textures/" + textureNames[i] + ".tex", ContentBundleWriter.TextureBytes(TextureSide, TextureSide, TexturePixels(i)));
        }
        w.Add("sounds/" + HumSound + ".wav", HumWav());
        return w.ToBytes();
    }

    private static byte[] MeshBytes(Mesh mesh, bool readable) =>
        ContentBundleWriter.MeshBytes(mesh.Vertices, mesh.Normals, mesh.Uv, null, mesh.Triangles, readable);

    // Checks of two shades per texture, so no two textures compress alike.
    private static byte[] TexturePixels(int seed)
    {
        var rgba = new byte[TextureSide * TextureSide * 4];
        for (int y = 0; y < TextureSide; y++)
        {
            for (int x = 0; x < TextureSide; x++)
            {
                int i = (y * TextureSide + x) * 4;
                bool check = ((x >> (2 + seed % 3)) + (y >> 3)) % 2 == 0;
                byte shade = (byte)((check ? 150 : 90) + (x * 7 + y * 13 + seed * 31) % 40);
                rgba[i] = shade;
                rgba[i + 1] = (byte)(shade * (seed % 4 + 5) / 9);
                rgba[i + 2] = (byte)(shade * (seed % 5 + 3) / 9);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    // One second of a 100 Hz mains hum, 16-bit mono PCM at 22,050 Hz.
    private static byte[] HumWav()
    {
        const int rate = 22_050, samples = rate;
        var bytes = new byte[44 + samples * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples * 2);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples * 2);
        for (int i = 0; i < samples; i++)
        {
            double t = i / (double)rate;
            double v = 0.2 * Math.Sin(2 * Math.PI * 100 * t) + 0.05 * Math.Sin(2 * Math.PI * 300 * t);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(v * short.MaxValue));
        }
        return bytes;
    }

    /// <summary>Opens a bundle index object and writes its format, version and kind.</summary>
    private static void StartIndex(Utf8JsonWriter j, string kind)
    {
        j.WriteStartObject();
        j.WriteString("format", ContentBundleReader.Format);
        j.WriteNumber("version", 1);
        j.WriteString("kind", kind);
    }

    private static void Entry(Utf8JsonWriter j, string name, string entry)
    {
        j.WriteStartObject();
        j.WriteString("name", name);
        j.WriteString("entry", entry);
        j.WriteEndObject();
    }

    private static byte[] ScenesBundle(string name, int count, Random random)
    {
        string scenePath = "Assets/Maps/" + name + "/" + name + ".scene";
        var w = new ContentBundleWriter();
        using var index = new MemoryStream();
        using (var j = new Utf8JsonWriter(index))
        {
            StartIndex(j, "scenes");
            j.WriteStartArray("scenes");
            j.WriteStartObject();
            j.WriteString("path", scenePath);
            j.WriteString("entry", "scenes/" + name + ".json");
            j.WriteEndObject();
            j.WriteEndArray();
            j.WriteEndObject();
        }
        w.Add(ContentBundleReader.IndexEntry, index.ToArray());
        w.Add("scenes/" + name + ".json", SceneJson(name, count, random));
        return w.ToBytes();
    }

    private static byte[] SceneJson(string name, int count, Random random)
    {
        using var ms = new MemoryStream();
        using (var j = new Utf8JsonWriter(ms))
        {
            j.WriteStartObject();
            j.WriteString("format", ContentBundleReader.SceneFormat);
            j.WriteNumber("version", 1);
            j.WriteString("name", name);
            j.WriteStartArray("objects");
            WriteObjects(j, count, random);
            j.WriteEndArray();
            j.WriteEndObject();
        }
        return ms.ToArray();
    }

    // Buildings of 12 parts, props, loose bodies, lamps with sounds, waters and kill pits, until `count` objects;
    // an object's index in the list is the count made before it.
    private static void WriteObjects(Utf8JsonWriter j, int count, Random random)
    {
        int made = 0;
        int serial = 0;
        while (made < count)
        {
            int kind = random.Next(100);
            var at = new Vector3(random.Next(-400, 400), 0f, random.Next(-400, 400));
            if (kind < 40)
            {
                int building = made;
                Begin(j, $"Building ({serial++})", at);
                j.WriteEndObject();
                made++;
                for (int p = 0; p < 11 && made < count; p++, made++)
                {
                    var names = (p % 3) switch { 0 => stoneNames, 1 => woodNames, _ => plainNames };
                    Begin(j, $"{names[random.Next(names.Length)]} ({p})", new Vector3(p, 0f, 0f), parent: building);
                    Components(j, random, BoxMesh);
                    Box(j);
                    End(j);
                }
            }
            else if (kind < 80)
            {
                var names = (kind % 4) switch { 0 => stoneNames, 1 => woodNames, 2 => metalNames, _ => plainNames };
                Begin(j, $"{names[random.Next(names.Length)]}_{serial++}", at, tag: kind % 10 == 0 ? "Metal" : null);
                Components(j, random, BoxMesh);
                Box(j);
                End(j);
                made++;
            }
            else if (kind < 93)
            {
                Begin(j, kind % 2 == 0 ? "Crate" : "barrel", at + Vector3.UnitY);
                Components(j, random, BoxMesh);
                Box(j);
                j.WriteStartObject();
                j.WriteString("type", "rigidbody");
                j.WriteNumber("mass", 40);
                j.WriteEndObject();
                End(j);
                made++;
            }
            else if (kind < 98)
            {
                int lamp = made;
                Begin(j, "Lamp Post", at);
                Components(j, random, BoxMesh);
                End(j);
                made++;
                if (made < count)
                {
                    Begin(j, "Lamp hum", Vector3.Zero, parent: lamp);
                    j.WriteStartArray("components");
                    j.WriteStartObject();
                    j.WriteString("type", "audio");
                    j.WriteString("clip", HumSound);
                    j.WriteBoolean("loop", true);
                    j.WriteEndObject();
                    End(j);
                    made++;
                }
            }
            else if (kind < 99)
            {
                bool sea = serial++ % 7 == 0;
                Begin(j, sea ? "Sea" : "Pond", at, tag: sea ? null : LegacyAssetMapLoader.WaterTag);
                j.WriteStartArray("components");
                Renderer(j, PlaneMesh, random.Next(PaletteSize), 1, random);
                End(j);
                made++;
            }
            else
            {
                Begin(j, "Pit", at - 5f * Vector3.UnitY, tag: LegacyAssetMapLoader.KillZoneTag);
                j.WriteStartArray("components");
                j.WriteStartObject();
                j.WriteString("type", "box");
                j.WriteBoolean("trigger", true);
                j.WriteEndObject();
                End(j);
                made++;
            }
        }
    }

    private static void Begin(Utf8JsonWriter j, string name, Vector3 position, int parent = -1, string? tag = null)
    {
        j.WriteStartObject();
        j.WriteString("name", name);
        if (tag is not null)
        {
            j.WriteString("tag", tag);
        }
        if (parent >= 0)
        {
            j.WriteNumber("parent", parent);
        }
        j.WriteStartArray("position");
        j.WriteNumberValue(position.X);
        j.WriteNumberValue(position.Y);
        j.WriteNumberValue(position.Z);
        j.WriteEndArray();
    }

    // Closes the component list and the object.
    private static void End(Utf8JsonWriter j)
    {
        j.WriteEndArray();
        j.WriteEndObject();
    }

    // Opens the component list with a renderer of one to three materials from the palette.
    private static void Components(Utf8JsonWriter j, Random random, string mesh)
    {
        j.WriteStartArray("components");
        int materials = 1 + random.Next(3);
        Renderer(j, mesh, -1, materials, random);
    }

    private static void Box(Utf8JsonWriter j)
    {
        j.WriteStartObject();
        j.WriteString("type", "box");
        j.WriteEndObject();
    }

    // The palette: every texture twice, each with a material name; one in five has no texture.
    private static readonly int PaletteSize = textureNames.Length * 2;

    private static void Renderer(Utf8JsonWriter j, string mesh, int first, int materials, Random random)
    {
        j.WriteStartObject();
        j.WriteString("type", "renderer");
        j.WriteString("mesh", mesh);
        j.WriteStartArray("materials");
        for (int m = 0; m < materials; m++)
        {
            int i = m == 0 && first >= 0 ? first : random.Next(PaletteSize);
            j.WriteStartObject();
            j.WriteString("name", materialNames[i % materialNames.Length]);
            if (i % 5 != 4)
            {
                j.WriteString("texture", textureNames[i % textureNames.Length]);
            }
            j.WriteEndObject();
        }
        j.WriteEndArray();
        j.WriteEndObject();
    }
}
