/*
 * Turns the weapon file's JSON into linked, read-only descriptors that are looked up by key. Load
 * is the way in: it reads the projectile list first, then each weapon, whose meshes and projectile
 * are resolved to objects while the private helpers check one optional or linked field group
 * apiece. Sets shared across the whole loop keep keys, object names and source GUIDs unique
 * between weapons. A broken link or malformed field throws and no catalogue results, whereas
 * statistics problems are gathered in a list and the load goes on. The private constructor then
 * indexes the finished list for Find.
 */
using System.Text.Json;
using Sorvik.Core;

namespace Sorvik.Content;

/// <summary>The weapon descriptors of weapons.json, linked to the weapon meshes.</summary>
public sealed class WeaponCatalog
{
    /// <summary>
    /// Index over the same descriptor objects as All, compared ordinally, so a lookup with
    /// different casing finds nothing.
    /// </summary>
    private readonly Dictionary<string, WeaponDescriptor> byKey;

    private WeaponCatalog(List<WeaponDescriptor> all, List<ProjectileDescriptor> projectiles, List<string> statisticProblems)
    {
        StatisticProblems = statisticProblems;
        All = all;
        Projectiles = projectiles;
        byKey = new Dictionary<string, WeaponDescriptor>(StringComparer.Ordinal);
        foreach (var w in all)
        {
            // Load has already refused repeated keys, so this assignment never replaces an earlier
            // weapon.
            byKey[w.Key] = w;
        }
    }

    /// <summary>
    /// Statistics that were missing or out of range at load, one line each naming the weapon and the field; those
    /// took their defaults. Empty for the generated content.
    /// </summary>
    public IReadOnlyList<string> StatisticProblems { get; }

    /// <summary>Every weapon in catalogue order.</summary>
    public IReadOnlyList<WeaponDescriptor> All { get; }

    /// <summary>Every projectile template of the file's "projectiles" list, in file order.</summary>
    public IReadOnlyList<ProjectileDescriptor> Projectiles { get; }

    /// <summary>The weapon with this key (exact, lower case), or null.</summary>
    public WeaponDescriptor? Find(string key) => byKey.TryGetValue(key, out var w) ? w : null;

    /// <summary>Reads weapons.json, resolving meshes, roles and families; throws <see cref="InvalidDataException"/> on the first bad entry.</summary>
    public static WeaponCatalog Load(byte[] json, IReadOnlyDictionary<string, PieceMesh> meshes, string file = "weapons.json")
    {
        var r = new ContentJson(file);
        // The document is disposed when Load returns, and a JsonElement can't be read after that,
        // so descriptors must hold values read out here and never the elements themselves.
        using var doc = ContentJson.Parse(json, file);
        var all = new List<WeaponDescriptor>();
        // These sets live outside the weapon loop because uniqueness holds across the file, not
        // within one entry.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var objectNames = new HashSet<string>(StringComparer.Ordinal);
        var sourceGuids = new HashSet<string>(StringComparer.Ordinal);
        var problems = new List<string>();
        var projectiles = new List<ProjectileDescriptor>();
        var projectileByKey = new Dictionary<string, ProjectileDescriptor>(StringComparer.Ordinal);
        // Projectiles come before weapons because a weapon names its projectile by key, and that
        // key must already be in projectileByKey when the weapon is read.
        foreach (var p in r.Arr(doc.RootElement, "projectiles"))
        {
            var projectile = ProjectileDescriptor.Read(r, p, meshes);
            if (!projectileByKey.TryAdd(projectile.Key, projectile))
            {
                throw r.Error($"projectile key '{projectile.Key}' is repeated.");
            }
            projectiles.Add(projectile);
        }
        foreach (var w in r.Arr(doc.RootElement, "weapons"))
        {
            var key = r.Str(w, "key");
            // The order matters: keys.Add runs last, so it registers the key only once the text
            // has passed. "Bow" is refused because lowering it gives "bow"; digits and punctuation
            // pass unchanged.
            if (key.Length == 0 || key != key.ToLowerInvariant() || !keys.Add(key))
            {
                throw r.Error($"weapon key '{key}' is empty, not lower case or repeated.");
            }
            // Serves both the weapon and its parts; it captures key, so a part's missing mesh is
            // reported under the weapon that owns it.
            PieceMesh Mesh(JsonElement e) =>
                meshes.TryGetValue(r.Str(e, "mesh"), out var m) ? m : throw r.Error($"weapon '{key}' uses mesh '{r.Str(e, "mesh")}', which the weapon pack lacks.");
            var family = r.OptStr(w, "family");
            // Role and Ranged must be set in this initializer because the statistics are read from
            // them further down. A null family stays null, while unknown text throws; IsDefined is
            // there because TryParse also accepts numeric text that matches no member.
            var d = new WeaponDescriptor(key)
            {
                Name = r.Str(w, "name"),
                EnglishName = r.Str(w, "englishName"),
                Role = r.Enum<AiWeaponRole>(w, "role"),
                Family = family is null ? null : Enum.TryParse<StockRangedRecipeKind>(family, false, out var f) && Enum.IsDefined(f) ? f : throw r.Error($"weapon '{key}' has unknown family '{family}'."),
                Ranged = r.Bool(w, "ranged"),
                RightHand = r.Bool(w, "rightHand"),
                Era = r.Num(w, "era"),
                Material = r.Str(w, "material"),
                Mesh = Mesh(w),
                Palette = r.Palette(w, "palette", SkinPalette.SlotCount),
                Grip = Point(r, r.Get(w, "grip")),
                Muzzle = r.Get(w, "muzzle").ValueKind == JsonValueKind.Null ? null : Point(r, r.Get(w, "muzzle")),
            };
            var points = new List<WeaponPointDefinition>();
            foreach (var p in r.Arr(w, "points"))
            {
                points.Add(Point(r, p));
            }
            var parts = new List<WeaponPartDefinition>();
            foreach (var p in r.Arr(w, "parts"))
            {
                // A null grip is legal for a part in general, but the shield block check below
                // insists on one for the part named "Shield".
                var grip = r.Get(p, "grip").ValueKind == JsonValueKind.Null ? null : Point(r, r.Get(p, "grip"));
                parts.Add(new WeaponPartDefinition(r.Str(p, "name"), Mesh(p), r.Vec3(p, "position"), r.Quat(p, "rotation"), grip, r.OptStr(p, "wornOn")));
            }
            // Attack has to be resolved before Projectile, which decides from it whether a missing
            // projectile is an error.
            d.Attack = Attack(r, w, key);
            d.Projectile = Projectile(r, w, key, d.Attack, projectileByKey);
            var spawn = r.Get(w, "onAttackSpawn");
            d.OnAttackSpawn = spawn.ValueKind == JsonValueKind.Null ? null : (r.Str(spawn, "effect"), Point(r, r.Get(spawn, "point")));
            // Takes the shared problems list, which ends up as StatisticProblems once all weapons
            // are read.
            d.Stats = WeaponStatistics.Read(w, key, d.Ranged, d.Role, problems);
            d.Points = points;
            d.Parts = parts;
            // The TryGetProperty guard lets the field be left out altogether, with the same null
            // result as for an optional text that is null.
            d.FlagPole = w.TryGetProperty("flagPole", out _) ? r.OptStr(w, "flagPole") : null;
            d.Decals = w.TryGetProperty("decals", out _) ? r.OptStr(w, "decals") : null;
            if (d.FlagPole is not null && !parts.Exists(p => p.Name == d.FlagPole))
            {
                throw r.Error($"weapon '{key}': field 'flagPole' names the part '{d.FlagPole}', which the weapon lacks.");
            }
            d.NoWepDamage = w.TryGetProperty("noWepDamage", out _) && r.Bool(w, "noWepDamage");
            d.ShieldBlock = ShieldBlock(r, w, key, parts);
            d.FlameLights = FlameLights(r, w, key);
            // The default key and explicit names share one set, so a weapon "axe" without an
            // object name clashes with another whose object name is "axe". The comparison is
            // ordinal, so "Axe" would not clash.
            d.ObjectName = w.TryGetProperty("objectName", out _) ? r.Str(w, "objectName") : key;
            if (d.ObjectName.Trim().Length == 0 || d.ObjectName != d.ObjectName.Trim() || !objectNames.Add(d.ObjectName))
            {
                throw r.Error($"weapon '{key}': its object name '{d.ObjectName}' is empty, padded or repeated.");
            }
            (d.SourcePath, d.SourceGuid) = Source(r, w, key, sourceGuids);
            d.Controller = w.TryGetProperty("controller", out _) ? r.OptStr(w, "controller") : null;
            d.Unarmed = w.TryGetProperty("unarmed", out _) && r.Bool(w, "unarmed");
            all.Add(d);
        }
        return new WeaponCatalog(all, projectiles, problems);
    }

    /// <summary>The source GUID of a weapon source path: the first 32 hexadecimal digits (lower case) of SHA-256 over "sorvik.weapon-source/" + path.</summary>
    public static string SourceGuidOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The hash is 64 hexadecimal digits long, so the slice always has its 32. Changing the
        // prefix, the encoding or the casing would make Source refuse the GUIDs already stored in
        // weapon files.
        return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("sorvik.weapon-source/" + path)))[..32];
    }

    // The source identity: both fields absent or null, or a path and the GUID derived from it, the GUID naming no other weapon.
    private static (string? Path, string? Guid) Source(ContentJson r, JsonElement w, string key, HashSet<string> guids)
    {
        // Treats an absent field and a JSON null alike, which lets the pair check below work on
        // plain nulls.
        string? Text(string field) => !w.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null ? null
            : v.ValueKind == JsonValueKind.String ? v.GetString()
            : throw r.Error($"weapon '{key}': field '{field}' is neither a text nor null.");
        string? path = Text("sourcePath");
        string? guid = Text("sourceGuid");
        if (path is null && guid is null)
        {
            return (null, null);
        }
        if (path is null || guid is null)
        {
            throw r.Error($"weapon '{key}': fields 'sourcePath' and 'sourceGuid' must be given together.");
        }
        if (path.Trim().Length == 0 || path != path.Trim())
        {
            throw r.Error($"weapon '{key}': its source path '{path}' is empty or padded.");
        }
        // Upper-case digits are refused too, since the derived GUID is lower case and the
        // comparison that follows is exact.
        if (guid.Length != 32 || !guid.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
        {
            throw r.Error($"weapon '{key}': its source GUID '{guid}' is not 32 lower-case hexadecimal digits.");
        }
        if (guid != SourceGuidOf(path))
        {
            throw r.Error($"weapon '{key}': its source GUID '{guid}' is not the one of its source path '{path}' ({SourceGuidOf(path)}).");
        }
        // Reached only when the GUID matches its path, so a repeat means the same source was given
        // twice, and the message can name the path.
        if (!guids.Add(guid))
        {
            throw r.Error($"weapon '{key}': its source '{path}' is already another weapon's.");
        }
        return (path, guid);
    }

    /// <summary>
    /// Returns null when the field is absent or null. It needs the finished part list, so Load
    /// calls it after reading the parts.
    /// </summary>
    private static ShieldBlockDefinition? ShieldBlock(ContentJson r, JsonElement w, string key, List<WeaponPartDefinition> parts)
    {
        if (!w.TryGetProperty("shieldBlock", out var b) || b.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (!parts.Exists(p => p.Name == "Shield" && p.Grip is not null))
        {
            throw r.Error($"weapon '{key}': field 'shieldBlock' is set, but the weapon has no 'Shield' part with a grip.");
        }
        var block = new ShieldBlockDefinition(r.Num(b, "raiseSeconds"), r.Num(b, "lowerSeconds"), r.Bool(b, "fixedHandLocalPose"),
            r.Vec3(b, "localPosition"), r.Vec3(b, "localEuler"));
        // Written as a negated comparison so that NaN is refused along with negatives; zero
        // passes.
        if (!(block.RaiseSeconds >= 0f) || !(block.LowerSeconds >= 0f))
        {
            throw r.Error($"weapon '{key}': the shield's raise and lower times must not be negative.");
        }
        return block;
    }

    /// <summary>
    /// Unlike the optional fields, a missing attack throws, and so does a JSON null, whose text is
    /// empty and parses to no member.
    /// </summary>
    private static WeaponAttack Attack(ContentJson r, JsonElement w, string key)
    {
        if (!w.TryGetProperty("attack", out var v))
        {
            throw r.Error($"weapon '{key}': field 'attack' is missing.");
        }
        var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : v.ToString();
        // The int.TryParse test keeps numbers out: 3, or "3", would otherwise parse to BowHelper
        // and pass IsDefined, tying the file to the order of the enum's members.
        return Enum.TryParse<WeaponAttack>(text, false, out var a) && Enum.IsDefined(a) && !int.TryParse(text, out _)
            ? a
            : throw r.Error($"weapon '{key}': field 'attack' is '{text}', not one of {string.Join(", ", Enum.GetNames<WeaponAttack>())}.");
    }

    /// <summary>
    /// A null name is accepted only for attacks that fire no projectile. A given name is resolved
    /// whatever the attack is, and weapons naming the same key share one descriptor object.
    /// </summary>
    private static ProjectileDescriptor? Projectile(ContentJson r, JsonElement w, string key, WeaponAttack attack, Dictionary<string, ProjectileDescriptor> byKey)
    {
        var name = r.OptStr(w, "projectile");
        if (name is null)
        {
            return attack.FiresProjectiles() ? throw r.Error($"weapon '{key}': field 'projectile' is null, but its attack {attack} fires one.") : null;
        }
        return byKey.TryGetValue(name, out var p) ? p : throw r.Error($"weapon '{key}': field 'projectile' names '{name}', which the projectile list lacks.");
    }

    // A flamethrower's stream lights: both lists hold one entry per level of detail, or the weapon is refused.
    private static FlameLightLevels? FlameLights(ContentJson r, JsonElement w, string key)
    {
        if (!w.TryGetProperty("flame", out var flame) || flame.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        List<FlameLightLevel> Levels(string field)
        {
            var list = new List<FlameLightLevel>();
            foreach (var e in r.Arr(flame, field))
            {
                float ratio = r.Num(e, "ratio");
                int count = r.Int(e, "count"), resolution = r.Int(e, "resolution");
                // Both ends of the ratio range are allowed, as are zero counts and resolutions;
                // the negated form also refuses NaN.
                if (!(ratio >= 0f && ratio <= 1f) || count < 0 || resolution < 0)
                {
                    throw r.Error($"weapon '{key}': a level of '{field}' has a ratio outside 0..1 or a negative count or resolution.");
                }
                list.Add(new FlameLightLevel(ratio, count, r.Enum<Sorvik.Engine.Rendering.LightShadows>(e, "shadows"), resolution));
            }
            // Checked after the loop so the message can state how many levels were found; a
            // level's place in the list is its level number.
            if (list.Count != FlameLightLevels.LevelCount)
            {
                throw r.Error($"weapon '{key}': field '{field}' holds {list.Count} flame light levels, not {FlameLightLevels.LevelCount} (levels 0 to 4).");
            }
            return list;
        }
        return new FlameLightLevels(Levels("desktopLights"), Levels("mobileLights"));
    }

    /// <summary>
    /// Shared reader for grips, muzzles, spawn points and the named points, so a change to the
    /// point format here affects all of them.
    /// </summary>
    private static WeaponPointDefinition Point(ContentJson r, JsonElement p) => new(r.Str(p, "name"), r.Vec3(p, "position"), r.Quat(p, "rotation"));
}
