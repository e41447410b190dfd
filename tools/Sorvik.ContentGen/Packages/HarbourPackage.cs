/*
 * Builds a complete sample map in memory and writes it to disk: WriteTo asks BuildFiles for a
 * table of paths and bytes and saves each entry. BuildFiles gets one bundle from AssetsBundle,
 * which packs meshes, textures and a synthesised sound under an index, and another from
 * ScenesBundle, which packs one JSON scene. The two are tied together only by name strings: a
 * mesh, texture or clip named in WriteObjects has to exist in the asset tables, and the code does
 * not check this. Scene objects pass through one SceneBuilder, which numbers them as they are
 * written, so a parent has to be written before its children.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Sorvik.ContentGen.Audio;
using Sorvik.ContentGen.Geometry;
using Sorvik.Engine.Bundles;

namespace Sorvik.ContentGen.Packages;

/// <summary>
/// The sample map package "Harbour": a quay of dressed stone with bollards, two wooden piers, crates and barrels, a
/// crane and stacks of steel containers, a brick warehouse, a basin of water between two breakwaters, a pit under the
/// basin that kills, a crate that can be pushed, the sound of the harbour, a watch post that joins a team and a cart
/// that drives along the quay. Objects carry no surface tags: their names and materials say what they are made of.
/// Written with a broken twin (an unreadable scene bundle) and the battle file of eight riflemen a side on the quay.
/// </summary>
public static class HarbourPackage
{
    /// <summary>
    /// These are relative to the repository and use forward slashes on every platform; WriteTo
    /// swaps in the local separator only when it touches the disk.
    /// </summary>
    public const string Folder = "tests/smoke/mods/Harbour", BrokenFolder = "tests/smoke/mods-broken/Harbour";
    public const string BattleFile = "tests/smoke/battle-harbour.txt";
    public const string ScenePath = "Assets/Maps/Harbour/Harbour.scene";

    /// <summary>Height of the quay's top and of the land behind it.</summary>
    public const float QuayTop = 1.5f;

    /// <summary>Every file of the package, its twin and the battle file: repository path to bytes.</summary>
    public static SortedDictionary<string, byte[]> BuildFiles()
    {
        // Each bundle is built once and the same array is stored under several keys, so changing
        // the bytes of one entry in place would change its siblings too.
        var scenes = ScenesBundle();
        var assets = AssetsBundle();
        var manifest = Encoding.UTF8.GetBytes(Manifest());
        // Ordinal comparison keeps the order of the files, and so the list WriteTo returns,
        // independent of the machine's culture.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [Folder + "/Harbour.info"] = manifest,
            [Folder + "/Linux/harbour.scenes"] = scenes,
            [Folder + "/Linux/harbour.assets"] = assets,
            [Folder + "/Windows/harbour.scenes"] = scenes,
            [Folder + "/Windows/harbour.assets"] = assets,
            [BrokenFolder + "/Harbour.info"] = manifest,
            [BrokenFolder + "/Linux/harbour.scenes"] = Encoding.UTF8.GetBytes("This scene bundle was cut short in the download.\n"),
            [BrokenFolder + "/Linux/harbour.assets"] = assets,
            [BattleFile] = Encoding.UTF8.GetBytes(Battle()),
        };
        // The twin shares the manifest and assets of the good package and differs in its scene
        // bundle, which is plain text, so a failure to load it comes from the scene alone.
        return files;
    }

    /// <summary>Writes the files under the repository folder <paramref name="repository"/>; returns their paths.</summary>
    public static IReadOnlyList<string> WriteTo(string repository)
    {
        var written = new List<string>();
        // Files go out one by one in key order: existing ones are overwritten, files no longer in
        // the table are not deleted, and an exception midway leaves the earlier ones written.
        foreach (var (path, bytes) in BuildFiles())
        {
            var full = Path.Combine(repository, path.Replace('/', Path.DirectorySeparatorChar));
            // Creating a folder that already exists does nothing, so repeated runs work. The path
            // always has a parent folder because every key contains one.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            // The returned path is the key as it stands, relative and with forward slashes, not
            // the full path on disk.
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// A raw string takes its line breaks from the source file, so the Replace keeps the bytes the
    /// same when the source is checked out with CRLF. The blank line before the closing quotes
    /// gives the text its one trailing newline.
    /// </summary>
    private static string Manifest() => """
        {
          "_name": "Harbour",
          "_author": "Sorvik",
          "_description": "A stone quay with wooden piers, a crane and stacks of containers, around a sheltered basin.",
          "_version": "1.0",
          "_platforms": 3,
          "_content": 3
        }

        """.Replace("\r\n", "\n", StringComparison.Ordinal);

    /// <summary>Eight riflemen of each side on the quay, in two lines facing each other across its middle.</summary>
    private static string Battle()
    {
        var sb = new StringBuilder();
        // Read as w;x;y;z these are turns of +90 and -90 degrees about Y, which swing a figure
        // facing +Z round to +X or -X. Team 1 stands at x = -22 and gets the first, team 2 at x =
        // 22 the second, so the lines face each other.
        const string turnEast = "0.7071068;0;0.7071068;0", turnWest = "0.7071068;0;-0.7071068;0";
        for (int team = 1; team <= 2; team++)
        {
            for (int i = 0; i < 8; i++)
            {
                float x = team == 1 ? -22f : 22f;
                // Eight places 2 m apart: i = 0 gives z = 14 and i = 7 gives z = 28.
                float z = 14f + i * 2f;
                // One record per soldier, fields split by semicolons and closed by a bar, the last
                // one included; all 16 records share a single line.
                sb.Append("0;").Append(F(x)).Append(';').Append(F(QuayTop)).Append(';').Append(F(z)).Append(';')
                    .Append(team == 1 ? turnEast : turnWest).Append(";4;0;1;").Append(team).Append(";1;0;0;0|");
            }
        }
        sb.Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal sign a point, whatever the machine's settings. At
    /// most three decimals are written and trailing zeros dropped, so 1.5 gives "1.5" and 14 gives
    /// "14".
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // ---- assets ----

    private static readonly (string name, PackageMesh mesh, bool readable)[] Meshes = MakeMeshes();

    /// <summary>
    /// Each row is a name, a shape and the readable flag that AssetsBundle hands to ToBytes. The
    /// name becomes both the index name and the entry path, and scene objects refer to it, so
    /// renaming a row means renaming its uses in WriteObjects. Box sizes are repeated there as
    /// collider sizes and have to be changed together.
    /// </summary>
    private static (string, PackageMesh, bool)[] MakeMeshes() => new (string, PackageMesh, bool)[]
    {
        ("shore_ground", PackageMesh.Grid(0, 260, 0, 162, 52, (x, z) => LandHeight(x + LandOrigin.X, z + LandOrigin.Z), 4f), false),
        ("harbour_bed", PackageMesh.Grid(-140, 140, 20, 170, 14, (x, z) => -7f - 0.02f * (z - 20f), 6f), false),
        ("basin_water", PackageMesh.Grid(-140, 140, 32, 170, 8, (_, _) => 0f, 8f), true),
        ("quay_block", PackageMesh.Box(new Vector3(124, 7.45f, 12), 3f), false),
        ("quay_paving", PackageMesh.Box(new Vector3(124, 0.1f, 12), 3f), false),
        ("breakwater", PackageMesh.Box(new Vector3(5, 9, 80), 3f), false),
        ("bollard", PackageMesh.Cylinder(0.3f, 0.8f, 12, 1f), false),
        ("pier_deck", PackageMesh.Box(new Vector3(5, 0.3f, 30), 2f), false),
        ("pier_post", PackageMesh.Cylinder(0.22f, 8.6f, 8, 1f), false),
        ("crate", PackageMesh.Box(new Vector3(1.2f, 1.2f, 1.2f), 1.2f), false),
        ("barrel", PackageMesh.Cylinder(0.35f, 1f, 14, 1f), false),
        ("container", PackageMesh.Box(new Vector3(6.1f, 2.6f, 2.45f), 2.6f), false),
        ("crane_leg", PackageMesh.Box(new Vector3(0.7f, 15, 0.7f), 2f), false),
        ("crane_beam", PackageMesh.Box(new Vector3(10, 1, 1), 2f), false),
        ("crane_boom", PackageMesh.Box(new Vector3(1, 1, 28), 2f), false),
        ("crane_cab", PackageMesh.Box(new Vector3(3, 2.5f, 3), 2f), false),
        ("railing", PackageMesh.Box(new Vector3(0.08f, 1f, 30), 1f), false),
        ("warehouse", PackageMesh.Box(new Vector3(34, 8, 14), 2f), false),
        ("warehouse_roof", PackageMesh.Box(new Vector3(35, 0.4f, 15), 2.6f), false),
        ("cart", PackageMesh.Box(new Vector3(1.6f, 1f, 2.6f), 1f), false),
        ("watch_post", PackageMesh.Box(new Vector3(2.2f, 4f, 2.2f), 2f), false),
    };

    /// <summary>The land's corner: its height field runs from here towards +X and +Z.</summary>
    private static readonly Vector3 LandOrigin = new(-130, 0, -130);

    /// <summary>Land behind the quay and under it: level at the quay's height near it, rising to low dunes inland.</summary>
    private static float LandHeight(float x, float z)
    {
        // Runs from 0 at z = -30 to 1 at z = -120 and is squared below, so the dunes start without
        // a kink: at z = -75 it is 0.5, which adds 0.25 × 7 = 1.75 m.
        float inland = Math.Clamp((-z - 30f) / 90f, 0f, 1f);
        // The roll lies within ±1.5, so it moves the height by at most about 0.53 m. Its weight is
        // full at z = -20 and zero from z = 10 on, which leaves the height at exactly QuayTop for
        // the quay's own z range of 20 to 32.
        double roll = DetMath.Sin(x * 0.045) * DetMath.Cos(z * 0.05) + 0.5 * DetMath.Sin(x * 0.11 + z * 0.07);
        return QuayTop + inland * inland * 7f + (float)(roll * 0.35 * Math.Clamp((10f - z) / 30f, 0f, 1f));
    }

    private static byte[] AssetsBundle()
    {
        var w = new ContentBundleWriter();
        using var index = new MemoryStream();
        // The JSON writer buffers its output, so it has to be disposed, and thereby flushed,
        // before index.ToArray() is called below; that is why it has its own block.
        using (var j = new Utf8JsonWriter(index, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("format", ContentBundleReader.Format);
            j.WriteNumber("version", 1);
            j.WriteString("kind", "assets");
            j.WriteStartArray("meshes");
            // The index and the entries come from two passes over the same table. The path is put
            // together separately in each, so a change to the folder or extension has to be made
            // in both.
            foreach (var (name, _, _) in Meshes)
            {
                Entry(j, name, "meshes/" + name + ".mesh");
            }
            j.WriteEndArray();
            j.WriteStartArray("textures");
            foreach (var (name, _) in Textures)
            {
                Entry(j, name, "textures/" + name + ".tex");
            }
            j.WriteEndArray();
            j.WriteStartArray("sounds");
            Entry(j, "harbour_ambience", "sounds/harbour_ambience.wav");
            j.WriteEndArray();
            j.WriteEndObject();
        }
        w.Add(ContentBundleReader.IndexEntry, index.ToArray());
        foreach (var (name, mesh, readable) in Meshes)
        {
            w.Add("meshes/" + name + ".mesh", mesh.ToBytes(readable));
        }
        foreach (var (name, bytes) in Textures)
        {
            w.Add("textures/" + name + ".tex", bytes);
        }
        // The entry path must match the one given in the index above, and the index name is what
        // the scene's audio component uses as its clip.
        w.Add("sounds/harbour_ambience.wav", WavWriter.Write(HarbourAmbience.Make(), 0.5));
        return w.ToBytes();
    }

    private static readonly (string name, byte[] bytes)[] Textures =
    {
        ("stone_blocks", PackageTextures.StoneBlocks()),
        ("wood_planks", PackageTextures.WoodPlanks()),
        ("metal_ribs", PackageTextures.MetalRibs()),
        ("sand_shore", PackageTextures.Sand()),
        ("mud_bed", PackageTextures.Mud()),
        ("brick_wall", PackageTextures.Bricks()),
        ("water_ripples", PackageTextures.Ripples()),
    };

    /// <summary>
    /// Adds one name-to-path pair to the array that is open in the writer; calling it outside an
    /// array would make the writer throw.
    /// </summary>
    private static void Entry(Utf8JsonWriter j, string name, string entry)
    {
        j.WriteStartObject();
        j.WriteString("name", name);
        j.WriteString("entry", entry);
        j.WriteEndObject();
    }

    // ---- the scene ----

    private static byte[] ScenesBundle()
    {
        var w = new ContentBundleWriter();
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay literal. The entry path given here must equal the one used in the Add call
        // below.
        w.Add(ContentBundleReader.IndexEntry, $$"""
            {
              "format": "{{ContentBundleReader.Format}}",
              "version": 1,
              "kind": "scenes",
              "scenes": [ { "path": "{{ScenePath}}", "entry": "scenes/harbour.json" } ]
            }

            """.Replace("\r\n", "\n", StringComparison.Ordinal));
        w.Add("scenes/harbour.json", SceneJson());
        return w.ToBytes();
    }

    private sealed class SceneBuilder
    {
        private readonly Utf8JsonWriter j;
        /// <summary>
        /// Position in the scene's objects array of the next object to be written. It stays right
        /// only while every object goes through Object and the builder starts together with an
        /// empty array.
        /// </summary>
        private int next;

        /// <summary>
        /// The writer is borrowed, not owned: the caller opens and closes the objects array around
        /// the builder and disposes the writer.
        /// </summary>
        public SceneBuilder(Utf8JsonWriter writer) => j = writer;

        /// <summary>Writes one object and returns its index; <paramref name="components"/> writes its components.</summary>
        public int Object(string name, Vector3 position, Vector3? euler = null, int parent = -1, string? tag = null,
            string? layer = "ENV", Action<Utf8JsonWriter>? components = null, bool active = true)
        {
            j.WriteStartObject();
            j.WriteString("name", name);
            if (tag is not null)
            {
                j.WriteString("tag", tag);
            }
            // Passing null leaves the key out altogether, whereas not passing a layer gives "ENV".
            if (layer is not null)
            {
                j.WriteString("layer", layer);
            }
            if (!active)
            {
                j.WriteBoolean("active", false);
            }
            // A parent is the index returned by an earlier call; -1, the default, means a root
            // object and writes nothing. Positions of child objects are given relative to that
            // parent.
            if (parent >= 0)
            {
                j.WriteNumber("parent", parent);
            }
            Vec("position", position);
            // A missing or zero rotation is left out of the file.
            if (euler is { } e && e != Vector3.Zero)
            {
                Vec("rotation", e);
            }
            if (components is not null)
            {
                // The callback runs while the array is open, so it must write whole component
                // objects and close all it opens.
                j.WriteStartArray("components");
                components(j);
                j.WriteEndArray();
            }
            j.WriteEndObject();
            // Returns this object's own index and then moves on: the first object gets 0, the
            // second 1.
            return next++;
        }

        private void Vec(string key, Vector3 v)
        {
            // Rounding removes the noise of widening a float to a double: 1.47f would otherwise
            // come out as 1.4700000286 or so.
            j.WriteStartArray(key);
            j.WriteNumberValue(Math.Round(v.X, 4));
            j.WriteNumberValue(Math.Round(v.Y, 4));
            j.WriteNumberValue(Math.Round(v.Z, 4));
            j.WriteEndArray();
        }
    }

    /// <summary>
    /// Only builds a callback; nothing is written until Object runs it inside an open components
    /// array. The box is passed apart from the mesh name, so the drawn and the solid shape agree
    /// only if the caller gives matching sizes.
    /// </summary>
    private static Action<Utf8JsonWriter> Solid(string mesh, string material, string texture, string color, Vector3 box, float tile = 0f) => j =>
    {
        Renderer(j, mesh, material, texture, color, tile);
        j.WriteStartObject();
        j.WriteString("type", "box");
        WriteVec(j, "size", box);
        j.WriteEndObject();
    };

    private static void Renderer(Utf8JsonWriter j, string mesh, string material, string texture, string color, float tile = 0f)
    {
        j.WriteStartObject();
        j.WriteString("type", "renderer");
        j.WriteString("mesh", mesh);
        j.WriteStartArray("materials");
        j.WriteStartObject();
        j.WriteString("name", material);
        j.WriteString("color", color);
        j.WriteString("texture", texture);
        // Zero, the default, or less leaves the key out instead of writing a tile of 0.
        if (tile > 0f)
        {
            j.WriteNumber("tile", tile);
        }
        j.WriteEndObject();
        j.WriteEndArray();
        j.WriteEndObject();
    }

    private static void MeshCollider(Utf8JsonWriter j, string mesh)
    {
        j.WriteStartObject();
        j.WriteString("type", "meshCollider");
        j.WriteString("mesh", mesh);
        j.WriteEndObject();
    }

    private static void WriteVec(Utf8JsonWriter j, string key, Vector3 v)
    {
        j.WriteStartArray(key);
        j.WriteNumberValue(Math.Round(v.X, 4));
        j.WriteNumberValue(Math.Round(v.Y, 4));
        j.WriteNumberValue(Math.Round(v.Z, 4));
        j.WriteEndArray();
    }

    /// <summary>
    /// The argument text goes into the file unparsed, so a mistake in it does not show up when the
    /// package is built.
    /// </summary>
    private static Action<Utf8JsonWriter> Sender(string message, string arguments) => j =>
    {
        j.WriteStartObject();
        j.WriteString("type", "messageSender");
        j.WriteString("message", message);
        j.WriteString("arguments", arguments);
        j.WriteEndObject();
    };

    private static byte[] SceneJson()
    {
        using var ms = new MemoryStream();
        // Disposing the writer at the end of this block flushes it, which has to happen before the
        // stream is read.
        using (var j = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            j.WriteStartObject();
            j.WriteString("format", ContentBundleReader.SceneFormat);
            j.WriteNumber("version", 1);
            j.WriteString("name", "Harbour");
            WriteMap(j);
            j.WriteStartArray("objects");
            // One builder serves the whole array, since parent numbers count from the array's
            // first element.
            WriteObjects(new SceneBuilder(j));
            j.WriteEndArray();
            j.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteMap(Utf8JsonWriter j)
    {
        j.WriteStartObject("map");
        j.WriteStartObject("lighting");
        // The vector's length is about 0.997, close enough to one to act as a unit direction; keep
        // it so when turning the sun.
        WriteVec(j, "sunDirection", new Vector3(-0.45f, -0.7f, 0.55f));
        j.WriteString("sunColor", "#FFF1DC");
        j.WriteNumber("sunIntensity", 1.15);
        j.WriteNumber("shadowStrength", 0.75);
        j.WriteString("skyAmbient", "#9DB4CC");
        j.WriteString("groundAmbient", "#6E6656");
        j.WriteString("fogColor", "#B9CAD6");
        j.WriteNumber("fogDensity", 0.0035);
        j.WriteString("skyTop", "#5C8FC7");
        j.WriteString("skyHorizon", "#C9D9E4");
        j.WriteEndObject();
        j.WriteEndObject();
    }

    private static void WriteObjects(SceneBuilder s)
    {
        const string stone = "#C9C3B8", wood = "#B08A62", darkWood = "#7E5C3E";
        // Ground and water.
        s.Object("Sand Shore Ground", LandOrigin, components: j =>
        {
            Renderer(j, "shore_ground", "sand", "sand_shore", "#E8DCC0");
            j.WriteStartObject();
            j.WriteString("type", "terrain");
            j.WriteString("mesh", "shore_ground");
            j.WriteEndObject();
        });
        s.Object("Mud Harbour Bed", Vector3.Zero, components: j =>
        {
            Renderer(j, "harbour_bed", "mud", "mud_bed", "#FFFFFF");
            MeshCollider(j, "harbour_bed");
        });
        // Drawn only, with no collider, so bodies drop through the surface at y = 0 towards the
        // kill box and the bed.
        s.Object("Basin Water", Vector3.Zero, layer: null, components: j => Renderer(j, "basin_water", "water", "water_ripples", "#6FA8B8"));
        // The trigger spans y from -8 to -5 and z from 35 to 165. The bed slopes from -7 at z = 20
        // to -10 at z = 170, so within that range it lies below the trigger's top and a sinking
        // body meets the trigger first.
        s.Object("KillZone Pit", new Vector3(0, -6.5f, 100), tag: "KillZone", layer: null, components: j =>
        {
            j.WriteStartObject();
            j.WriteString("type", "box");
            WriteVec(j, "size", new Vector3(270, 3, 130));
            j.WriteBoolean("trigger", true);
            j.WriteEndObject();
        });

        // The quay, its bollards and the breakwaters that close the basin.
        // The land runs out over the quay at its height, so soldiers walk on it; the stone block stands just below,
        // and the paving is drawn a hair above the ground.
        s.Object("Stone Quay", new Vector3(0, QuayTop - 0.05f - 3.725f, 26), components: Solid("quay_block", "stone", "stone_blocks", stone, new Vector3(124, 7.45f, 12)));
        // The paving's top is at 1.47 + 0.05 = 1.52 and the block's at 1.45, either side of the
        // ground height of 1.5, so no two of these surfaces flicker against each other. The paving
        // has no collider.
        s.Object("Stone Quay Paving", new Vector3(0, QuayTop - 0.03f, 26), components: j => Renderer(j, "quay_paving", "stone", "stone_blocks", "#D6D0C4"));
        for (int side = -1; side <= 1; side += 2)
        {
            // The arms' inner faces lie at x = ±62, exactly the ends of the 124 m quay, and they
            // start at z = 32, its seaward face, so the corners close without a gap.
            s.Object("Stone Harbour Arm", new Vector3(side * 64.5f, -2.5f, 72), components: Solid("breakwater", "stone", "stone_blocks", "#B8B2A6", new Vector3(5, 9, 80)));
        }
        for (int i = 0; i < 12; i++)
        {
            // Twelve bollards from x = -55 to 55, their centres 0.7 m back from the quay's edge at
            // z = 32.
            float x = -55f + i * 10f;
            s.Object("Stone Bollard", new Vector3(x, QuayTop + 0.4f, 31.3f), components: j =>
            {
                Renderer(j, "bollard", "stone", "stone_blocks", "#8E8A84");
                j.WriteStartObject();
                j.WriteString("type", "box");
                WriteVec(j, "size", new Vector3(0.6f, 0.8f, 0.6f));
                j.WriteEndObject();
            });
        }

        // Two wooden piers on posts, with steel railings.
        foreach (float px in new[] { -38f, 34f })
        {
            int pier = s.Object("Wood Pier", new Vector3(px, QuayTop - 0.15f, 47), components: Solid("pier_deck", "wood", "wood_planks", wood, new Vector3(5, 0.3f, 30)));
            // Posts are placed relative to the deck: six pairs from 13 m before its middle to 13 m
            // past it. Their centre is half their 8.6 m length below the deck's centre, so their
            // tops end inside the deck.
            for (int k = 0; k < 6; k++)
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    s.Object("Wood Pier Post", new Vector3(side * 2.1f, -4.3f, -13f + k * 5.2f), parent: pier, components: j =>
                        Renderer(j, "pier_post", "wood", "wood_planks", darkWood));
                }
            }
            for (int side = -1; side <= 1; side += 2)
            {
                // The rail's centre is 0.65 above the deck's: 0.15 for half the deck and 0.5 for
                // half the rail, so it stands on the planks.
                s.Object("Metal Railing", new Vector3(side * 2.45f, 0.65f, 0), parent: pier, components: Solid("railing", "metal", "metal_ribs", "#5F6B73", new Vector3(0.08f, 1f, 30)));
            }
        }

        // Cargo: crates, barrels and stacks of containers.
        var crates = new (float x, float z, float yaw)[] { (-8, 24, 10), (-6.6f, 24.4f, 0), (-7.3f, 22.8f, 35), (9, 27, 5), (10.3f, 27.2f, 20), (-2, 18, 15), (14, 17, 0), (-15, 29, 8) };
        foreach (var (x, z, yaw) in crates)
        {
            s.Object("Wood Crate", new Vector3(x, QuayTop + 0.6f, z), new Vector3(0, yaw, 0), components: Solid("crate", "wood", "wood_planks", "#C29B6A", new Vector3(1.2f, 1.2f, 1.2f)));
        }
        // Raised by one and a half crate heights, 1.8 m, so it rests on the pile of three near x =
        // -7.
        s.Object("Wood Crate", new Vector3(-7.4f, QuayTop + 1.8f, 24.1f), new Vector3(0, 22, 0), components: Solid("crate", "wood", "wood_planks", "#C29B6A", new Vector3(1.2f, 1.2f, 1.2f)));
        s.Object("Loose Wood Crate", new Vector3(3, QuayTop + 0.62f, 23), new Vector3(0, 12, 0), components: j =>
        {
            // Solid returns a callback, so it is run here at once and the rigid body is then added
            // to the same component array. The crate starts 2 cm above the ground so that it
            // settles instead of beginning in contact.
            Solid("crate", "wood", "wood_planks", "#D1AE7C", new Vector3(1.2f, 1.2f, 1.2f))(j);
            j.WriteStartObject();
            j.WriteString("type", "rigidbody");
            j.WriteNumber("mass", 45);
            j.WriteEndObject();
        });
        var barrels = new (float x, float z)[] { (5, 29.5f), (5.8f, 30.1f), (5.2f, 30.8f), (-12, 16), (-12.7f, 16.6f), (17, 25), (17.6f, 25.8f), (-18, 21) };
        foreach (var (x, z) in barrels)
        {
            // The box is as wide as the barrel's diameter, 0.7 m, so the collider has square
            // corners that the round mesh does not fill.
            s.Object("Wood Barrel", new Vector3(x, QuayTop + 0.5f, z), components: Solid("barrel", "wood", "wood_planks", "#8B5A34", new Vector3(0.7f, 1f, 0.7f)));
        }
        var containerColors = new[] { "#B8453A", "#2F6690", "#3F7D4F", "#D08A2E", "#7A7F86", "#8C3B62" };
        int c = 0;
        foreach (var (x0, z0) in new[] { (-52f, 2f), (40f, 2f), (-52f, 10f), (44f, 11f) })
        {
            for (int k = 0; k < 2; k++)
            {
                // The first column is two high and its neighbour one, three containers to a group.
                // The four groups make 12, which takes the six colours round exactly twice; the
                // 6.4 m step leaves 0.3 m between the 6.1 m boxes.
                for (int level = 0; level < (k == 0 ? 2 : 1); level++)
                {
                    string color = containerColors[c++ % containerColors.Length];
                    s.Object("Metal Container", new Vector3(x0 + k * 6.4f, QuayTop + 1.3f + level * 2.6f, z0), components:
                        Solid("container", "metal", "metal_ribs", color, new Vector3(6.1f, 2.6f, 2.45f)));
                }
            }
        }

        // A portal crane at the quay's edge, its boom over the basin.
        int crane = s.Object("Metal Crane", new Vector3(-30, QuayTop, 26), layer: null);
        // Heights stack up from the crane's foot: legs 0 to 15, beams 15 to 16, boom 16 to 17.
        // Changing the leg length means moving the beams, boom and cab as well.
        foreach (var (lx, lz) in new[] { (-4.5f, -4f), (4.5f, -4f), (-4.5f, 4f), (4.5f, 4f) })
        {
            s.Object("Metal Crane Leg", new Vector3(lx, 7.5f, lz), parent: crane, components: Solid("crane_leg", "metal", "metal_ribs", "#D9A441", new Vector3(0.7f, 15, 0.7f)));
        }
        foreach (float bz in new[] { -4f, 4f })
        {
            s.Object("Metal Crane Beam", new Vector3(0, 15.5f, bz), parent: crane, components: Solid("crane_beam", "metal", "metal_ribs", "#D9A441", new Vector3(10, 1, 1)));
        }
        // Set 12 m forward of the crane's middle, the 28 m boom reaches from z = 24 to 52 in the
        // world, 20 m beyond the quay's edge.
        s.Object("Metal Crane Boom", new Vector3(0, 16.5f, 12), parent: crane, components: Solid("crane_boom", "metal", "metal_ribs", "#C8932F", new Vector3(1, 1, 28)));
        s.Object("Metal Crane Cab", new Vector3(0, 17.8f, 0), parent: crane, components: Solid("crane_cab", "metal", "metal_ribs", "#3E4A52", new Vector3(3, 2.5f, 3)));

        // The warehouse behind the quay.
        s.Object("Brick Warehouse", new Vector3(0, QuayTop + 4f, -16), components: Solid("warehouse", "brick", "brick_wall", "#FFFFFF", new Vector3(34, 8, 14)));
        // The walls end 8 m above QuayTop and the roof is 0.4 m thick, so 8.2 lays it right on
        // them, with an overhang of half a metre all round.
        s.Object("Metal Warehouse Roof", new Vector3(0, QuayTop + 8.2f, -16), components: Solid("warehouse_roof", "metal", "metal_ribs", "#6D7B82", new Vector3(35, 0.4f, 15)));

        // A watch post at the far pier's end that joins a side, and a cart that drives behind the lines.
        int post = s.Object("Metal Watch Post", new Vector3(34, QuayTop + 2f, 60), components: Solid("watch_post", "metal", "metal_ribs", "#55606A", new Vector3(2.2f, 4f, 2.2f)));
        // The post is 4 m high about its own centre, so 2.6 puts the sentry 0.6 m above its top.
        s.Object("Sentry", new Vector3(0, 2.6f, 0), parent: post, layer: null, components: Sender("CreateAI", "obj:|tr:|s:Axis|s:Ally|b:true"));
        s.Object("Wood Cart", new Vector3(-45, QuayTop + 0.5f, -4), components: j =>
        {
            Renderer(j, "cart", "wood", "wood_planks", "#9C7048");
            // The target repeats QuayTop and the cart's z as text, so both need changing by hand
            // if the quay or the cart moves. The straight way from x = -45 to 45 at z = -4 passes
            // between the warehouse and the containers.
            Sender("PathToLocation", "obj:|v:45,1.5,-4|f:0.6|f:1.8|f:2.5|f:120")(j);
        });

        // The sound of the harbour, and the camera the map was made with (the loader removes it).
        s.Object("Harbour Ambience", new Vector3(0, 3, 40), layer: null, components: j =>
        {
            j.WriteStartObject();
            j.WriteString("type", "audio");
            j.WriteString("clip", "harbour_ambience");
            j.WriteNumber("volume", 0.55);
            j.WriteBoolean("loop", true);
            j.WriteBoolean("playOnAwake", true);
            j.WriteNumber("spatialBlend", 0);
            j.WriteEndObject();
        });
        s.Object("Map Preview Camera", new Vector3(0, 30, -40), new Vector3(35, 0, 0), layer: null, components: j =>
        {
            j.WriteStartObject();
            j.WriteString("type", "camera");
            j.WriteEndObject();
        });

        // The main controller and its data children: level id, camera start, gravity and three placeholders.
        int controller = s.Object("ModLevelMainController", Vector3.Zero, tag: "ModLevelMainController", layer: null);
        // The level id, and the gravity below, are carried by the objects' names, so editing such
        // a name edits the data. The camera start uses its position and rotation instead.
        s.Object("6c1e9b52-4f7a-4d2b-9e35-1a8c0d7f2b64", Vector3.Zero, parent: controller, layer: null);
        s.Object("Cam Start Position", new Vector3(0, 14, -12), new Vector3(24, 0, 0), parent: controller, layer: null);
        s.Object("0,-7,0", Vector3.Zero, parent: controller, layer: null);
        for (int i = 1; i <= 3; i++)
        {
            s.Object("PlaceHolder (" + i + ")", Vector3.Zero, parent: controller, layer: null);
        }
    }
}

/// <summary>The harbour's ambience loop: slow swell on the quay wall, water lapping at the posts, distant gulls and a creaking mooring.</summary>
internal static class HarbourAmbience
{
    public const double Length = 8.0;

    /// <summary>
    /// Adds four layers into one buffer: swell, laps, gulls and creaks. They all draw from the same
    /// Dsp instance in turn, so adding, removing or reordering a draw changes every random choice
    /// after it.
    /// </summary>
    public static double[] Make()
    {
        var r = new Dsp(0x4A7B0C1Du);
        int n = Dsp.Samples(Length);
        var o = new double[n];
        var low = new OnePole(260);
        var band = new BandPass(700, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Dsp.Rate;
            // Two swells per loop so the clip repeats without a seam.
            double swell = 0.55 + 0.45 * Dsp.Sin(2 * Math.PI * t / (Length / 2)) * Dsp.Sin(2 * Math.PI * t / Length + 0.4);
            // The swell stays between 0.1 and 1. Squaring it makes the low rumble rise and fall
            // more sharply than the hiss on the next line, which never drops below about half its
            // gain.
            o[i] += low.Low(r.Noise()) * 2.2 * (0.35 + 0.65 * swell * swell);
            o[i] += band.Run(r.Noise()) * 0.25 * (0.5 + 0.5 * swell);
        }
        for (int k = 0; k < 22; k++)
        {
            // Laps: short bright splashes against the posts.
            int start = Dsp.Samples(r.Range(0, Length - 0.3));
            var bp = new BandPass(r.Range(900, 1600), 1.2);
            int len = Dsp.Samples(r.Range(0.08, 0.2));
            double amp = r.Range(0.08, 0.2);
            for (int i = 0; i < len; i++)
            {
                // A half sine rises from zero and falls back to it, so the splash starts and stops
                // without a click.
                double env = Dsp.Sin(Math.PI * i / len);
                o[start + i] += bp.Run(r.Noise()) * env * amp;
            }
        }
        for (int g = 0; g < 4; g++)
        {
            // Gulls: falling, wavering cries far off.
            double at = r.Range(0.3, Length - 1.2);
            double hz = r.Range(1400, 1900);
            // Gives 2, 3 or 4 notes for a draw from 0 up to but not including 1.
            int notes = 2 + (int)(r.Next() * 3);
            for (int k = 0; k < notes; k++)
            {
                // The spacing is drawn afresh for each note and multiplied by k, so the notes are
                // not evenly spaced and may overlap, in which case they add up.
                int start = Dsp.Samples(at + k * r.Range(0.22, 0.32));
                int len = Dsp.Samples(r.Range(0.16, 0.26));
                double phase = 0;
                // The bound matters here: a fourth note can start at 6.8 + 3 × 0.32 = 7.76 s and
                // last 0.26 s, which would run past the buffer's 8 s.
                for (int i = 0; i < len && start + i < n; i++)
                {
                    double u = i / (double)len;
                    // The pitch slides from 1.15 to 0.8 times hz, so 1500 Hz falls from 1725 to
                    // 1200, with a 3 percent waver of 23 cycles per note, however long the note
                    // is.
                    double f = hz * (1.15 - 0.35 * u) * (1 + 0.03 * Dsp.Sin(2 * Math.PI * 23 * u));
                    // The phase is summed sample by sample because the pitch keeps changing;
                    // working it out from the time and the current pitch would bend the tone
                    // wrongly.
                    phase += 2 * Math.PI * f / Dsp.Rate;
                    double env = Dsp.Sin(Math.PI * u) * (1 - 0.5 * u);
                    o[start + i] += (Dsp.Sin(phase) + 0.3 * Dsp.Sin(2 * phase)) * env * 0.05;
                }
            }
        }
        for (int c = 0; c < 2; c++)
        {
            // A mooring rope creaking as the swell lifts a boat.
            int start = Dsp.Samples(c * Length / 2 + r.Range(0.5, 1.5));
            int len = Dsp.Samples(0.5);
            var bp = new BandPass(r.Range(320, 420), 4);
            for (int i = 0; i < len && start + i < n; i++)
            {
                double u = i / (double)len;
                // One click every 12 ms, about 83 a second, sets the narrow filter ringing; that
                // ringing, with a little noise mixed in, is the creak.
                double pulse = (i % Dsp.Samples(0.012)) == 0 ? 1.0 : 0.0;
                o[start + i] += bp.Run(pulse + r.Noise() * 0.05) * Dsp.Sin(Math.PI * u) * 0.6;
            }
        }
        return o;
    }
}
