/*
 * Serialises skin collections to bytes and, as a side effect, fills the mesh pack that goes with
 * them. The public entry point walks the collections and hands each skin to a helper that writes
 * into the same open writer. Body pieces and attachments arrive in bind space and are shifted by
 * their bone's bind position before being packed, so the JSON holds only the names the pack
 * returns. The pack therefore holds the full set of meshes only once the call has returned.
 */
using Sorvik.ContentGen.Bodies;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Formats;

/// <summary>Writes skins.json and puts every body piece, moved into its bone's space, into the unit mesh pack.</summary>
internal static class SkinJson
{
    public static byte[] Write(IReadOnlyList<CollectionDef> collections, IReadOnlyDictionary<string, DVec3> bind, MeshPackWriter pack)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", "sorvik.skins");
        w.WriteNumber("version", 1);
        w.WriteStartArray("slots");
        foreach (var s in Slots.Names)
        {
            w.WriteStringValue(s);
        }
        w.WriteEndArray();
        w.WriteStartArray("collections");
        foreach (var c in collections)
        {
            w.WriteStartObject();
            w.WriteString("id", c.Id);
            // The dollar signs are literal text, not interpolation: id "x" gives "$$collection_x".
            w.WriteString("name", "$$collection_" + c.Id);
            w.WriteString("englishName", c.EnglishName);
            w.WriteBoolean("zombifiesVictims", c.ZombifiesVictims);
            w.WriteBoolean("randomSkinFirst", c.RandomSkinFirst);
            w.WriteStartArray("skins");
            foreach (var s in c.Skins)
            {
                WriteSkin(json, s, bind, pack);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return json.ToBytes();
    }

    private static void WriteNames(JsonText json, string name, IReadOnlyList<string> names)
    {
        // One line per list: a skin's enemies are most of the teams, and a name per line would swamp the file.
        json.Writer.WritePropertyName(name);
        // Names go between the quotes exactly as they are, so they must need no JSON escaping.
        // Names a and b give ["a", "b"], and an empty list gives [].
        json.Writer.WriteRawValue("[" + string.Join(", ", names.Select(n => "\"" + n + "\"")) + "]");
    }

    private static void WriteSkin(JsonText json, SkinDef s, IReadOnlyDictionary<string, DVec3> bind, MeshPackWriter pack)
    {
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("id", s.Id);
        w.WriteString("name", "$$skin_" + s.Id);
        w.WriteString("englishName", s.EnglishName);
        w.WriteString("description", s.Description);
        w.WriteString("headgear", s.Headgear);
        w.WriteString("torsoGear", s.TorsoGear);
        w.WriteString("material", s.Material);
        w.WriteString("deathSound", s.DeathSound);
        json.Num("hp", s.Hp);
        w.WriteBoolean("allowFists", s.AllowFists);
        // Team, friends, hates, behaviour, scales and decal tint are looked up by skin id here;
        // they are not fields read from the SkinDef.
        var side = SkinAllegiances.For(s.Id);
        w.WriteString("team", side.Team);
        WriteNames(json, "friends", side.Friends);
        WriteNames(json, "hates", side.Hates);
        w.WriteString("attackBehaviour", side.AttackBehaviour);
        json.Num("walkSpeedScale", side.WalkSpeedScale);
        json.Num("meleeStrengthScale", side.MeleeStrengthScale);
        w.WriteString("decalTint", side.DecalTint);
        w.WriteStartArray("palette");
        // Order matters, because mesh vertices carry a palette slot number instead of a colour.
        foreach (var colour in s.Palette.ToArray())
        {
            w.WriteStringValue(colour);
        }
        w.WriteEndArray();
        w.WriteStartArray("pieces");
        foreach (var (bone, mesh) in s.Parts.NonEmpty())
        {
            // Checked by hand so that the error names both the skin and the bone.
            if (!bind.TryGetValue(bone, out var origin))
            {
                throw new InvalidOperationException($"Skin '{s.Id}' has a piece on unknown bone '{bone}'.");
            }
            // Subtracting the bone's bind position makes the bone the mesh's origin: with the bone
            // at (0, 1, 0), a vertex at (0, 1.2, 0) becomes (0, 0.2, 0). Translated returns a
            // copy, so the skin's own mesh stays in bind space.
            var name = pack.Add(s.Id + "/" + bone, mesh.Translated(-origin));
            w.WriteStartObject();
            w.WriteString("bone", bone);
            w.WriteString("mesh", name);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("attachments");
        foreach (var (name, bone, mesh) in s.Parts.Attachments)
        {
            // Here the indexer does the lookup, so an unknown bone throws KeyNotFoundException.
            // The pack name uses the attachment's own name, even when a policy supplies another
            // one for the JSON below.
            var meshName = pack.Add(s.Id + "/" + name, mesh.Translated(-bind[bone]));
            // Only an attachment named exactly "Headgear" asks for a policy. Without one, the name
            // is kept and the policy property is left out instead of being written as null.
            var policy = name == "Headgear" ? HeadgearPolicies.For(s) : null;
            w.WriteStartObject();
            w.WriteString("name", policy?.Name ?? name);
            w.WriteString("bone", bone);
            w.WriteString("mesh", meshName);
            if (policy is not null)
            {
                w.WriteStartObject("policy");
                w.WriteString("role", policy.Role);
                w.WriteString("zone", bone);
                w.WriteBoolean("protectsWholeZone", policy.ProtectsWholeZone);
                w.WriteNumber("multiplier", policy.Multiplier);
                w.WriteBoolean("detachable", policy.Detachable);
                w.WriteString("material", policy.Material);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("weapons");
        foreach (var wep in s.Weapons)
        {
            w.WriteStartObject();
            w.WriteString("key", wep.Key);
            w.WriteNumber("weight", wep.Weight);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
