/*
 * Assembles the content set in memory as one dictionary from relative path to bytes, then puts it
 * on disk. BuildFiles makes the rig, skins, weapons, clips and controllers first and passes the
 * same dictionary on to later writers, some of which read entries that earlier steps stored, so
 * the order of its calls matters. Generate writes nothing itself until BuildFiles has returned,
 * then saves each entry and finishes with the manifest that BuildManifest derives from the same
 * bytes.
 */
using System.Security.Cryptography;
using System.Text;
using Sorvik.ContentGen.Bodies;
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Rig;
using Sorvik.ContentGen.Weapons;

namespace Sorvik.ContentGen;

/// <summary>
/// Builds every generated content file in memory and writes them, with a manifest of SHA-256 checksums,
/// into one folder. The output depends on nothing but this code: running it twice gives the same bytes.
/// </summary>
public static class ContentGenerator
{
    /// <summary>Name of the checksum list written next to the data files.</summary>
    public const string ManifestName = "manifest.json";

    /// <summary>Builds all files: relative path (with '/') to bytes, manifest excluded, in path order.</summary>
    public static SortedDictionary<string, byte[]> BuildFiles()
    {
        var rig = CanonicalRigBuilder.Build();
        // Bind positions looked up by exact, case-sensitive bone name; if two bones shared a name,
        // the later one would win.
        var bind = new Dictionary<string, Geometry.DVec3>(StringComparer.Ordinal);
        foreach (var bone in rig)
        {
            bind[bone.Name] = bone.BindPosition;
        }
        var collections = StyleCatalog.All();
        var weapons = WeaponCatalog.All();
        // Both packs are handed to the JSON writers in the initializer below and serialised only
        // afterwards, so the ToBytes calls must stay after it.
        var unitPack = new MeshPackWriter();
        var weaponPack = new MeshPackWriter();
        // Ordinal order does not depend on the machine's culture, which keeps the manifest's order
        // stable: README.md sorts before clips.anim because upper-case letters come first.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["rig.json"] = RigJson.Write(rig, CanonicalRigBuilder.HitVolumes()),
            ["ragdoll.json"] = RagdollJson.Write(),
            ["skins.json"] = SkinJson.Write(collections, bind, unitPack),
            ["weapons.json"] = WeaponJson.Write(weapons, weaponPack),
        };
        files["units.mesh"] = unitPack.ToBytes();
        files["weapons.mesh"] = weaponPack.ToBytes();
        files["README.md"] = Encoding.UTF8.GetBytes(ContentReadme.Text);
        files["clips.anim"] = Animation.ClipPackWriter.Write(rig, Animation.ClipLibrary.All());
        files["controllers.json"] = Animation.ControllerTables.Write();
        files["melee.json"] = Weapons.BladeCalibration.Write(weapons);
        // Reads clips.anim, rig.json and controllers.json back out of the dictionary, so those
        // three must already be stored; a missing one throws KeyNotFoundException.
        var crowd = Crowd.CrowdBakes.AddTo(files, Crowd.CrowdHumanoid.Source);
        Crowd.CrowdBakeResultsWriter.AddTo(files, weapons, crowd.Data);
        // Needs skins.json, units.mesh, the crowd poses and the crowd bake results, so it has to
        // follow both crowd steps above.
        Crowd.AdmissionProofWriter.AddTo(files);
        Maps.SceneryContent.AddTo(files);
        Patterns.PatternContent.AddTo(files);
        Patterns.StockContent.AddTo(files);
        Patterns.CargoContent.AddTo(files);
        Patterns.TrunkContent.AddTo(files);
        Patterns.MonumentContent.AddTo(files);
        Patterns.MasonryContent.AddTo(files);
        StumpMesh.AddTo(files);
        Audio.SoundContent.AddTo(files);
        Audio.MusicTracks.AddTo(files);
        Ballistics.BallisticsContent.AddTo(files);
        Post.PostLookContent.AddTo(files);
        Decals.DecalTextures.AddTo(files);
        Decals.DecalSetContent.AddTo(files);
        Quality.QualityContent.AddTo(files);
        Sky.WeatherContent.AddTo(files);
        files["effects.json"] = Effects.EffectContent.Write(weapons.Select(w => (w.Key, w.Family, w.Ranged, w.Muzzle is not null)));
        return files;
    }

    /// <summary>The manifest text for a set of files.</summary>
    public static byte[] BuildManifest(SortedDictionary<string, byte[]> files)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.content");
        w.WriteNumber("version", 1);
        w.WriteStartArray("files");
        foreach (var (path, bytes) in files)
        {
            w.WriteStartObject();
            w.WriteString("path", path);
            w.WriteNumber("bytes", bytes.Length);
            w.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(bytes)));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }

    /// <summary>Writes every file and the manifest into <paramref name="folder"/>; returns the paths written.</summary>
    public static IReadOnlyList<string> Generate(string folder)
    {
        var files = BuildFiles();
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (var (path, bytes) in files)
        {
            // Keys use '/' on all platforms; crowd/poses.bin becomes poses.bin in a crowd
            // subfolder, which the next line creates. An existing file is overwritten.
            var full = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            written.Add(path);
        }
        // The manifest is never added to the dictionary, so it has no entry for itself.
        File.WriteAllBytes(Path.Combine(folder, ManifestName), BuildManifest(files));
        written.Add(ManifestName);
        return written;
    }
}
