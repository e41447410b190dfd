/*
 * Derives sealed approval entries from four generated files: the crowd bake results, the skins,
 * the unit meshes and the baked poses. AddTo takes these from the shared dictionary and Write
 * walks family, weapon, collection and skin, keeping the combinations where Carries finds the
 * weapon on the skin. FamilyWeapons decides which weapons a family stands for, and Evidence hashes
 * the inputs behind each entry, with AppendMesh and AppendVector feeding in the geometry. The
 * order of the loops and of the hashed bytes is part of the output, so reordering either changes
 * the file.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Sorvik.ContentGen.Formats;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Library;

namespace Sorvik.ContentGen.Crowd;

/// <summary>
/// Writes the crowd admission proofs: one entry per (family weapon template, content skin that carries that
/// weapon, humanoid rig), in family order, then weapon order, collection order and skin order. A family's
/// weapons are the ones its configuration lists, or its default weapon when it lists none; the bolt rifle's
/// are the backend's. Each entry's evidence is the SHA-256 of the family's bake (its tag and the pose file) and
/// the skin's meshes (every piece and attachment, in the skin's order), so a changed bake or body mesh changes
/// the seal. Works from the files already built, so it seals exactly what ships.
/// </summary>
internal static class AdmissionProofWriter
{
    /// <summary>
    /// The four lookups throw KeyNotFoundException when an entry is absent, so this runs only after
    /// the skins, the unit meshes and both crowd outputs are stored.
    /// </summary>
    public static void AddTo(SortedDictionary<string, byte[]> files) =>
        files[AdmissionProofs.File] = Write(files[CrowdBakeResults.File], files["skins.json"], files["units.mesh"], files[CrowdBakes.PosesFile]);

    public static byte[] Write(byte[] bakeResults, byte[] skinsJson, byte[] unitMeshes, byte[] poses)
    {
        var weaponsByFamily = FamilyWeapons(bakeResults);
        var meshes = MeshPack.Read(unitMeshes, "units.mesh");
        // Hashed once here and reused, so each entry's evidence takes in the 32-byte digest and
        // not the whole pose file again.
        byte[] posesDigest = SHA256.HashData(poses);
        using var skins = JsonDocument.Parse(skinsJson);
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", AdmissionProofs.Format);
        w.WriteNumber("version", AdmissionProofs.Version);
        w.WriteStartArray("approved");
        // The key leaves out the family: a weapon listed under two families gets its entry for a
        // given skin only under the family visited first.
        var seen = new HashSet<(string, string, string)>();
        // Enum.GetValues returns the kinds sorted by numeric value, so the entries follow the enum
        // and not the order of families in the bake results.
        foreach (var kind in Enum.GetValues<StockRangedRecipeKind>())
        {
            // A family that is neither enabled nor supplied by the backend has no key here and
            // yields no entries.
            if (!weaponsByFamily.TryGetValue(kind, out var weapons))
            {
                continue;
            }
            foreach (string weapon in weapons)
            {
                foreach (var collection in skins.RootElement.GetProperty("collections").EnumerateArray())
                {
                    string collectionId = collection.GetProperty("id").GetString()!;
                    foreach (var skin in collection.GetProperty("skins").EnumerateArray())
                    {
                        string skinId = skin.GetProperty("id").GetString()!;
                        // Carries is tested first, so a skin without the weapon is never recorded
                        // in the set.
                        if (!Carries(skin, weapon) || !seen.Add((weapon, collectionId, skinId)))
                        {
                            continue;
                        }
                        w.WriteStartObject();
                        w.WriteString("family", kind.ToString());
                        w.WriteString("weapon", weapon);
                        w.WriteString("collection", collectionId);
                        w.WriteString("skin", skinId);
                        w.WriteString("avatar", AdmissionProofs.CanonicalAvatar);
                        w.WriteString("evidence", Evidence(kind, weapon, collectionId, skinId, posesDigest, skin, meshes));
                        w.WriteEndObject();
                    }
                }
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }

    /// <summary>
    /// Matches the weapon key exactly, case included; a skin with no weapons list carries nothing.
    /// </summary>
    private static bool Carries(JsonElement skin, string weapon)
    {
        if (!skin.TryGetProperty("weapons", out var list))
        {
            return false;
        }
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.GetProperty("key").GetString() == weapon)
            {
                return true;
            }
        }
        return false;
    }

    // Per family, the weapons its recipe selects: the configuration's list, else the family's default weapon.
    private static Dictionary<StockRangedRecipeKind, string[]> FamilyWeapons(byte[] bakeResults)
    {
        // The strings are copied out into arrays before the document is disposed on return, so the
        // result does not depend on it.
        using var doc = JsonDocument.Parse(bakeResults);
        var root = doc.RootElement;
        var result = new Dictionary<StockRangedRecipeKind, string[]>();
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var family in root.GetProperty("families").EnumerateArray())
        {
            // A family may have no default, and then it is simply left out of the lookup.
            if (family.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.String)
            {
                defaults[family.GetProperty("family").GetString()!] = d.GetString()!;
            }
        }
        var configuration = root.GetProperty("configuration");
        var sources = configuration.GetProperty("sources");
        foreach (var enabled in configuration.GetProperty("enabled").EnumerateArray())
        {
            string name = enabled.GetString()!;
            // A missing list and an empty list are treated alike. PistolOneArm is written with an
            // empty list and the default luger, so it ends up as one weapon, luger; with no
            // default the list stays empty and the family gets no entries.
            var listed = sources.TryGetProperty(name, out var l) ? l.EnumerateArray().Select(e => e.GetString()!).ToArray() : [];
            if (listed.Length == 0 && defaults.TryGetValue(name, out string? fallback))
            {
                listed = [fallback];
            }
            // Names must match the enum's spelling exactly; Enum.Parse throws ArgumentException
            // for an unknown one.
            result[Enum.Parse<StockRangedRecipeKind>(name)] = listed;
        }
        // The bolt rifle is not among the enabled families, so its weapons come from the backend
        // section; a value already stored for it would be replaced.
        if (root.TryGetProperty("backend", out var backend) && backend.ValueKind == JsonValueKind.Object)
        {
            result[StockRangedRecipeKind.RifleBolt] = backend.GetProperty("weaponSources").EnumerateArray().Select(e => e.GetString()!).ToArray();
        }
        return result;
    }

    /// <summary>
    /// Feeds the hash in a fixed order: a text header with the identifiers and the family's bake
    /// version, the pose digest, then the skin's pieces followed by its attachments. Changing the
    /// order or the header changes all the seals.
    /// </summary>
    private static string Evidence(StockRangedRecipeKind kind, string weapon, string collection, string skin, byte[] posesDigest,
        JsonElement skinJson, IReadOnlyDictionary<string, PieceMesh> meshes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(
            $"{AdmissionProofs.Format}\n{kind}\n{CrowdFamilies.BakeVersion(kind)}\n{weapon}\n{collection}/{skin}\n{AdmissionProofs.CanonicalAvatar}\n"));
        hash.AppendData(posesDigest);
        foreach (string list in (string[])["pieces", "attachments"])
        {
            if (!skinJson.TryGetProperty(list, out var parts))
            {
                continue;
            }
            foreach (var part in parts.EnumerateArray())
            {
                string name = part.GetProperty("mesh").GetString()!;
                // The name goes in whether or not the pack has the mesh, so renaming or reordering
                // parts changes the seal even when the geometry stays the same.
                hash.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
                if (meshes.TryGetValue(name, out var mesh))
                {
                    AppendMesh(hash, mesh);
                }
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Takes positions, normals, slots, shades and indices in that order. Numbers are written as
    /// little-endian bytes so the hash does not depend on the machine's byte order, and one
    /// four-byte buffer is reused because AppendData consumes it before returning.
    /// </summary>
    private static void AppendMesh(IncrementalHash hash, PieceMesh mesh)
    {
        Span<byte> four = stackalloc byte[4];
        foreach (var v in mesh.Positions)
        {
            AppendVector(hash, v, four);
        }
        foreach (var v in mesh.Normals)
        {
            AppendVector(hash, v, four);
        }
        hash.AppendData(mesh.Slots);
        hash.AppendData(mesh.Shades);
        foreach (int i in mesh.Indices)
        {
            BinaryPrimitives.WriteInt32LittleEndian(four, i);
            hash.AppendData(four);
        }
    }

    /// <summary>
    /// Adds twelve bytes, X then Y then Z. The raw float bits are hashed, so even 0 and -0 give
    /// different results.
    /// </summary>
    private static void AppendVector(IncrementalHash hash, System.Numerics.Vector3 v, Span<byte> four)
    {
        BinaryPrimitives.WriteSingleLittleEndian(four, v.X);
        hash.AppendData(four);
        BinaryPrimitives.WriteSingleLittleEndian(four, v.Y);
        hash.AppendData(four);
        BinaryPrimitives.WriteSingleLittleEndian(four, v.Z);
        hash.AppendData(four);
    }
}
