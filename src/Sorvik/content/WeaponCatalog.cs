using System.Text.Json;
using Sorvik.Core;

namespace Sorvik.Content;

/// <summary>The weapon descriptors of weapons.json, linked to the weapon meshes.</summary>
public sealed class WeaponCatalog
{
    private readonly Dictionary<string, WeaponDescriptor> byKey;

    private WeaponCatalog(List<WeaponDescriptor> all, List<string> statisticProblems)
    {
        StatisticProblems = statisticProblems;
        All = all;
        byKey = new Dictionary<string, WeaponDescriptor>(StringComparer.Ordinal);
        foreach (var w in all)
        {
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

    /// <summary>The weapon with this key (exact, lower case), or null.</summary>
    public WeaponDescriptor? Find(string key) => byKey.TryGetValue(key, out var w) ? w : null;

    /// <summary>Reads weapons.json, resolving meshes, roles and families; throws <see cref="InvalidDataException"/> on the first bad entry.</summary>
    public static WeaponCatalog Load(byte[] json, IReadOnlyDictionary<string, PieceMesh> meshes, string file = "weapons.json")
    {
        var r = new ContentJson(file);
        using var doc = ContentJson.Parse(json, file);
        var all = new List<WeaponDescriptor>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var w in r.Arr(doc.RootElement, "weapons"))
        {
            var key = r.Str(w, "key");
            if (key.Length == 0 || key != key.ToLowerInvariant() || !keys.Add(key))
            {
                throw r.Error($"weapon key '{key}' is empty, not lower case or repeated.");
            }
            PieceMesh Mesh(JsonElement e) =>
                meshes.TryGetValue(r.Str(e, "mesh"), out var m) ? m : throw r.Error($"weapon '{key}' uses mesh '{r.Str(e, "mesh")}', which the weapon pack lacks.");
            var family = r.OptStr(w, "family");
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
                var grip = r.Get(p, "grip").ValueKind == JsonValueKind.Null ? null : Point(r, r.Get(p, "grip"));
                parts.Add(new WeaponPartDefinition(r.Str(p, "name"), Mesh(p), r.Vec3(p, "position"), r.Quat(p, "rotation"), grip, r.OptStr(p, "wornOn")));
            }
            d.Stats = WeaponStatistics.Read(w, key, d.Ranged, d.Role, problems);
            d.Points = points;
            d.Parts = parts;
            all.Add(d);
        }
        return new WeaponCatalog(all, problems);
    }

    private static WeaponPointDefinition Point(ContentJson r, JsonElement p) => new(r.Str(p, "name"), r.Vec3(p, "position"), r.Quat(p, "rotation"));
}
