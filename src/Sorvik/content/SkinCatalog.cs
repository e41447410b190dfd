/*
 * Turns the bytes of skins.json into an in-memory catalogue that is searched by id or walked in
 * file order. Load is the only way in: it walks collections and their skins, hands each skin to
 * ReadSkin, and passes the finished list to the private constructor, which builds the flat list
 * and the id index. The rig, meshes and weapon catalogue must be loaded beforehand, because names
 * are resolved against them while reading. The first bad entry throws, so a partly read catalogue
 * is never returned.
 */
using System.Text.Json;
using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Content;

/// <summary>
/// The skin collections of skins.json, linked to the rig, the unit meshes and the weapon catalogue: a piece on
/// an unknown bone, a missing mesh or an unknown weapon key fails the load with the skin named.
/// </summary>
public sealed class SkinCatalog
{
    /// <summary>
    /// Ordinal keys make lookups case-sensitive: "knight_plate" and "Knight_Plate" are different
    /// ids.
    /// </summary>
    private readonly Dictionary<string, SkinDefinition> byId;

    /// <summary>
    /// Flattens the collections into one list, collection by collection, and indexes the same
    /// SkinDefinition objects by id. Load has already rejected repeated ids, so the indexer
    /// assignment below never replaces an earlier skin.
    /// </summary>
    private SkinCatalog(IReadOnlyList<SkinCollectionDefinition> collections)
    {
        Collections = collections;
        byId = new Dictionary<string, SkinDefinition>(StringComparer.Ordinal);
        var all = new List<SkinDefinition>();
        foreach (var c in collections)
        {
            foreach (var s in c.Skins)
            {
                byId[s.Id] = s;
                all.Add(s);
            }
        }
        All = all;
    }

    /// <summary>Collections in catalogue order.</summary>
    public IReadOnlyList<SkinCollectionDefinition> Collections { get; }

    /// <summary>Every skin in catalogue order.</summary>
    public IReadOnlyList<SkinDefinition> All { get; }

    /// <summary>The skin with this id, or null.</summary>
    public SkinDefinition? Find(string id) => byId.TryGetValue(id, out var s) ? s : null;

    /// <summary>The collection with this id, or null.</summary>
    public SkinCollectionDefinition? FindCollection(string id)
    {
        // A linear scan in file order; the comparison is case-sensitive and the first match wins.
        foreach (var c in Collections)
        {
            if (c.Id == id)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Reads skins.json, resolving bones, meshes and weapon keys; throws <see cref="InvalidDataException"/> on the first bad reference.</summary>
    public static SkinCatalog Load(byte[] json, CanonicalRig rig, IReadOnlyDictionary<string, PieceMesh> meshes, WeaponCatalog weapons, string file = "skins.json")
    {
        var r = new ContentJson(file);
        // The document is disposed when Load returns, so skins must hold values read out of it and
        // never a JsonElement.
        using var doc = ContentJson.Parse(json, file);
        var collections = new List<SkinCollectionDefinition>();
        // Declared outside the collection loop, so a skin id must be unique across the whole file
        // and not just within its collection.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in r.Arr(doc.RootElement, "collections"))
        {
            var cid = r.Str(c, "id");
            var skins = new List<SkinDefinition>();
            foreach (var s in r.Arr(c, "skins"))
            {
                var skin = ReadSkin(r, cid, s, rig, meshes, weapons);
                if (!ids.Add(skin.Id))
                {
                    throw r.Error($"skin id '{skin.Id}' appears twice.");
                }
                skins.Add(skin);
            }
            // The property is optional: when it is absent the flag is false, and r.Bool is only
            // called once the property is known to exist.
            bool randomFirst = c.TryGetProperty("randomSkinFirst", out _) && r.Bool(c, "randomSkinFirst");
            collections.Add(new SkinCollectionDefinition(cid, r.Str(c, "name"), r.Str(c, "englishName"), r.Bool(c, "zombifiesVictims"), skins, randomFirst));
        }
        return new SkinCatalog(collections);
    }

    /// <summary>
    /// Reads an array of team names into distinct teams, keeping the order of first appearance; a
    /// repeated name is dropped without an error.
    /// </summary>
    private static AiEnums.Team[] Teams(ContentJson r, JsonElement s, string name)
    {
        var list = new List<AiEnums.Team>();
        foreach (var t in r.Arr(s, name))
        {
            var text = t.ValueKind == JsonValueKind.String ? t.GetString()! : t.ToString();
            // Enum.TryParse also accepts numeric text, so a JSON number 2 becomes "2" and would
            // parse; the int.TryParse test rejects it, leaving names as the accepted form.
            // IsDefined turns away values that match no member.
            if (!Enum.TryParse<AiEnums.Team>(text, false, out var team) || !Enum.IsDefined(team) || int.TryParse(text, out _))
            {
                throw r.Error($"skin '{r.Str(s, "id")}' lists '{text}' in '{name}', which is not a team.");
            }
            if (!list.Contains(team))
            {
                list.Add(team);
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// Converts the FormatException of a malformed colour into a content error that names the skin
    /// and the property.
    /// </summary>
    private static Color Tint(ContentJson r, JsonElement s, string name)
    {
        var text = r.Str(s, name);
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException)
        {
            throw r.Error($"skin '{r.Str(s, "id")}' has '{name}' '{text}', which is not a colour.");
        }
    }

    private static float Positive(ContentJson r, JsonElement s, string name)
    {
        float v = r.Num(s, name);
        // Written as v > 0 so that NaN, which fails every comparison, is rejected along with zero
        // and negative numbers.
        return v > 0 ? v : throw r.Error($"skin '{r.Str(s, "id")}' has '{name}' {v}; a factor must be above 0.");
    }

    /// <summary>
    /// Fills the plain properties first, then resolves pieces, attachments and weapons through
    /// local functions that capture the skin so their errors can name it. The material and
    /// deathSound properties are each read twice, as text and as an enum, which keeps the two forms
    /// in step.
    /// </summary>
    private static SkinDefinition ReadSkin(ContentJson r, string collection, JsonElement s, CanonicalRig rig, IReadOnlyDictionary<string, PieceMesh> meshes, WeaponCatalog weapons)
    {
        var skin = new SkinDefinition(collection, r.Str(s, "id"))
        {
            Name = r.Str(s, "name"),
            EnglishName = r.Str(s, "englishName"),
            Description = r.Str(s, "description"),
            Headgear = r.Str(s, "headgear"),
            TorsoGear = r.Str(s, "torsoGear"),
            Material = r.Str(s, "material"),
            DeathSound = r.Str(s, "deathSound"),
            Hp = r.Num(s, "hp"),
            AllowFists = r.Bool(s, "allowFists"),
            Palette = r.Palette(s, "palette", SkinPalette.SlotCount),
            SurfaceKind = r.Enum<MaterialBase.MaterialName>(s, "material"),
            DeathVoice = r.Enum<Death_Sound_Type>(s, "deathSound"),
            Team = r.Enum<AiEnums.Team>(s, "team"),
            Friends = Teams(r, s, "friends"),
            Hates = Teams(r, s, "hates"),
            AttackBehaviour = r.Enum<AiEnums.AttackBehaviour>(s, "attackBehaviour"),
            WalkSpeedScale = Positive(r, s, "walkSpeedScale"),
            MeleeStrengthScale = Positive(r, s, "meleeStrengthScale"),
            DecalTint = Tint(r, s, "decalTint"),
        };
        // Skins that name the same mesh get the same PieceMesh from the dictionary, and
        // TorsoBand.For caches its fitted bands by that key.
        PieceMesh Mesh(JsonElement e) =>
            meshes.TryGetValue(r.Str(e, "mesh"), out var m) ? m : throw r.Error($"skin '{skin.Id}' uses mesh '{r.Str(e, "mesh")}', which the unit pack lacks.");
        // The test is > 0, so the bone at index 0 is refused as well as names the rig does not
        // know.
        string Bone(JsonElement e) =>
            rig.IndexOf(r.Str(e, "bone")) > 0 ? r.Str(e, "bone") : throw r.Error($"skin '{skin.Id}' puts a piece on unknown bone '{r.Str(e, "bone")}'.");
        var pieces = new List<SkinPiece>();
        foreach (var p in r.Arr(s, "pieces"))
        {
            pieces.Add(new SkinPiece(Bone(p), Mesh(p)));
        }
        var attachments = new List<SkinAttachment>();
        foreach (var a in r.Arr(s, "attachments"))
        {
            attachments.Add(new SkinAttachment(r.Str(a, "name"), Bone(a), Mesh(a), AttachmentPolicy(a)));
        }
        SkinAttachmentPolicy? AttachmentPolicy(JsonElement a)
        {
            // Without a "policy" property the attachment gets a null policy; once it is present,
            // its fields are all read and checked.
            if (!a.TryGetProperty("policy", out var p))
            {
                return null;
            }
            string piece = r.Str(a, "name");
            string roleText = r.Str(p, "role");
            if (!Enum.TryParse<CharacterAttachmentHitRole>(roleText, ignoreCase: false, out var role) || !Enum.IsDefined(role))
            {
                throw r.Error($"skin '{skin.Id}' gives its piece '{piece}' the hit role '{roleText}', which is not Cosmetic, Protective or Independent.");
            }
            string zone = r.Str(p, "zone");
            // Follows the same rule as Bone: index 0 is not accepted as a zone.
            if (rig.IndexOf(zone) <= 0)
            {
                throw r.Error($"skin '{skin.Id}' gives its piece '{piece}' the zone '{zone}', which is not a bone of the body.");
            }
            float multiplier = r.Num(p, "multiplier");
            // The negated comparison catches NaN as well as negative values, and IsFinite catches
            // infinity; 0 is allowed.
            if (!(multiplier >= 0f) || !float.IsFinite(multiplier))
            {
                throw r.Error($"skin '{skin.Id}' gives its piece '{piece}' the damage multiplier {multiplier}; it must be 0 or more.");
            }
            string materialText = r.Str(p, "material");
            if (!Enum.TryParse<MaterialBase.MaterialName>(materialText, ignoreCase: false, out var material) || !Enum.IsDefined(material))
            {
                throw r.Error($"skin '{skin.Id}' gives its piece '{piece}' the surface '{materialText}', which is not a surface kind.");
            }
            return new SkinAttachmentPolicy(role, zone, r.Bool(p, "protectsWholeZone"), multiplier, r.Bool(p, "detachable"), material);
        }
        var list = new List<WeightedWeaponKey>();
        foreach (var w in r.Arr(s, "weapons"))
        {
            var key = r.Str(w, "key");
            // Only the key is stored, but checking it here means a later lookup in this same
            // weapon catalogue finds it. File order is kept, and Showcase.Build relies on it by
            // showing the first entry.
            if (weapons.Find(key) is null)
            {
                throw r.Error($"skin '{skin.Id}' carries unknown weapon '{key}'.");
            }
            list.Add(new WeightedWeaponKey(key, r.Int(w, "weight")));
        }
        // Assigned only after each list has been read in full, so a failure above leaves no skin
        // with half its parts in the catalogue.
        skin.Pieces = pieces;
        skin.Attachments = attachments;
        skin.Weapons = list;
        return skin;
    }
}
