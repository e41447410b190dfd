using System.Diagnostics;
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;

namespace Sorvik.Bench;

/// <summary>
/// A map package of 20,000 objects made in memory as a map's scene would bring them: buildings of walls, roofs and
/// trims under one root each, harbour props with one to three materials whose textures and materials are named the
/// ways map makers name them, loose crates and barrels with bodies, lamps with sounds, a few ponds and a sea with
/// readable meshes, kill pits and the odd authored tag. Measured: the time to make the objects (the load stand-in),
/// the loader's single post-load frame (collecting the scene's objects parent first and the initial adaptation
/// pass), the bytes allocated per adapted object in it, and the bytes of the tag choice alone, per untagged object.
/// </summary>
internal static class MapPackageBench
{
    private const int Objects = 20_000;

    // TODO: the load figure times objects built in memory; the package bundle load replaces it once the loader reads
    // real bundles.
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
        var random = new Random(124);
        var palette = Palette();
        var box = Primitives.CreateBox(Vector3.One);
        var plane = Primitives.CreatePlane(30f, 30f, 1);

        // A small map first, so the measured frame is not the first run of its code.
        PostLoadFrame(Build(2_000, random, palette, box, plane), out _, out _);
        int volumesBefore = Sorvik.Scenery.SceneryBroken.waterVolumes;

        var loadTimer = Stopwatch.StartNew();
        var scene = Build(Objects, random, palette, box, plane);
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
        report.Add("load (objects built in memory)", loadMs, "ms");
        report.Add("post-load frame", postLoadMs, "ms");
        report.Add("post-load bytes per adapted object", postLoadBytes / (double)adapted, "B");
        report.Add("tag choices", untagged.Count, "count");
        report.Add("tag choice per object", tagMs * 1000.0 / Math.Max(1, untagged.Count), "us");
        report.Add("tag choice bytes per object", tagBytes / (double)Math.Max(1, untagged.Count), "B");
        report.Add("water volumes", Sorvik.Scenery.SceneryBroken.waterVolumes - volumesBefore, "count");
        if (postLoadMs >= 250.0 || tagBytes > 0)
        {
            Report.Fail();
        }
    }

    private static bool IsGuessedTag(string tag) => tag is "Default" or "Dirt" or "Stone" or "Wood" or "Metal" or "Glass" or "Water" or "Flesh";

    // One post-load frame's work on the map's objects: collect them parent first, then adapt them.
    private static double PostLoadFrame(List<SceneObject> scene, out long bytes, out int count)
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

    private static void Collect(List<SceneObject> roots, List<SceneObject> into)
    {
        foreach (var root in roots)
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

    private static Material[] Palette()
    {
        var palette = new Material[textureNames.Length * 2];
        for (int i = 0; i < palette.Length; i++)
        {
            var material = new Material(name: materialNames[i % materialNames.Length]);
            if (i % 5 != 4)
            {
                material.MainTexture = new Texture2D(1, 1, textureNames[i % textureNames.Length]);
            }
            palette[i] = material;
        }
        return palette;
    }

    // Buildings of 12 parts, props, loose bodies, lamps with sounds, waters and kill pits, until `count` objects.
    private static List<SceneObject> Build(int count, Random random, Material[] palette, Mesh box, Mesh plane)
    {
        var roots = new List<SceneObject>();
        int made = 0;
        int serial = 0;
        while (made < count)
        {
            int kind = random.Next(100);
            var at = new Vector3(random.Next(-400, 400), 0f, random.Next(-400, 400));
            if (kind < 40)
            {
                var building = new SceneObject($"Building ({serial++})");
                building.Transform.Position = at;
                roots.Add(building);
                made++;
                for (int p = 0; p < 11 && made < count; p++, made++)
                {
                    var names = (p % 3) switch { 0 => stoneNames, 1 => woodNames, _ => plainNames };
                    var part = Rendered($"{names[random.Next(names.Length)]} ({p})", random, palette, box);
                    part.Transform.SetParent(building.Transform, false);
                    part.Transform.LocalPosition = new Vector3(p, 0f, 0f);
                    part.AddComponent<BoxCollider>();
                }
            }
            else if (kind < 80)
            {
                var names = (kind % 4) switch { 0 => stoneNames, 1 => woodNames, 2 => metalNames, _ => plainNames };
                var prop = Rendered($"{names[random.Next(names.Length)]}_{serial++}", random, palette, box);
                prop.Transform.Position = at;
                roots.Add(prop);
                prop.AddComponent<BoxCollider>();
                if (kind % 10 == 0)
                {
                    prop.Tag = "Metal";
                }
                made++;
            }
            else if (kind < 93)
            {
                var crate = Rendered(kind % 2 == 0 ? "Crate" : "barrel", random, palette, box);
                crate.Transform.Position = at + Vector3.UnitY;
                roots.Add(crate);
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().Mass = 40f;
                made++;
            }
            else if (kind < 98)
            {
                var lamp = Rendered("Lamp Post", random, palette, box);
                lamp.Transform.Position = at;
                roots.Add(lamp);
                made++;
                if (made < count)
                {
                    var hum = new SceneObject("Lamp hum");
                    hum.Transform.SetParent(lamp.Transform, false);
                    var source = hum.AddComponent<AudioSource>();
                    source.Loop = true;
                    made++;
                }
            }
            else if (kind < 99)
            {
                bool sea = serial++ % 7 == 0;
                var pond = new SceneObject(sea ? "Sea" : "Pond") { Tag = sea ? LegacyAssetMapLoader.UntaggedTag : LegacyAssetMapLoader.WaterTag };
                pond.Transform.Position = at;
                roots.Add(pond);
                var renderer = pond.AddComponent<MeshRenderer>();
                renderer.Mesh = plane;
                renderer.SharedMaterials = [palette[random.Next(palette.Length)]];
                made++;
            }
            else
            {
                var pit = new SceneObject("Pit") { Tag = LegacyAssetMapLoader.KillZoneTag };
                pit.Transform.Position = at - 5f * Vector3.UnitY;
                pit.AddComponent<BoxCollider>().IsTrigger = true;
                roots.Add(pit);
                made++;
            }
        }
        return roots;
    }

    private static SceneObject Rendered(string name, Random random, Material[] palette, Mesh mesh)
    {
        var o = new SceneObject(name);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        int materials = 1 + random.Next(3);
        var set = new Material?[materials];
        for (int i = 0; i < materials; i++)
        {
            set[i] = palette[random.Next(palette.Length)];
        }
        renderer.SharedMaterials = set;
        return o;
    }
}
