using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering.Decals;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// The decal sets of the content ("decals/collections.json"): wounds, cuts, bruises, holes and scorches, each a
/// <see cref="DecalCollection"/> whose templates are the decal renderer's generated looks. Read on first use (the
/// decal pool asks at start-up). A set with a bad field, or naming a look that does not exist, is logged with its
/// name and kept without templates, so it yields no decal; a file that cannot be read is logged once and leaves
/// no sets. Main thread only.
/// </summary>
public static class DecalSets
{
    /// <summary>The content file read.</summary>
    public const string FileName = "decals/collections.json";

    /// <summary>Wounds of bullets on bodies.</summary>
    public const string BulletWounds = "bullet_wounds";

    /// <summary>Gashes of blades on bodies.</summary>
    public const string BladeCuts = "blade_cuts";

    /// <summary>Bruises of blunt blows on bodies.</summary>
    public const string BluntBruises = "blunt_bruises";

    /// <summary>Holes of arrows, bolts and thrown blades: wounds on bodies and holes in the environment.</summary>
    public const string ProjectileHoles = "projectile_holes";

    /// <summary>The burn mark under a blast.</summary>
    public const string BlastScorch = "blast_scorch";

    /// <summary>The scorch a flame stream leaves.</summary>
    public const string FlameScorch = "flame_scorch";

    private static List<DecalCollection>? loaded;
    private static Dictionary<string, DecalCollection>? byName;

    static DecalSets()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            loaded = null;
            byName = null;
        });
    }

    /// <summary>Every loaded set, in file order (read on first use).</summary>
    public static IReadOnlyList<DecalCollection> Loaded
    {
        get
        {
            EnsureLoaded();
            return loaded!;
        }
    }

    /// <summary>The set named <paramref name="name"/>, or none when the content has no such set.</summary>
    public static DecalCollection? Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        EnsureLoaded();
        return byName!.TryGetValue(name, out var set) ? set : null;
    }

    private static void EnsureLoaded()
    {
        if (loaded is not null)
        {
            return;
        }
        loaded = new List<DecalCollection>();
        byName = new Dictionary<string, DecalCollection>(StringComparer.Ordinal);
        try
        {
            foreach (var set in Parse(ContentFolder.ReadFile(FileName), FileName, DecalTemplates.Create))
            {
                Add(set);
            }
        }
        catch (Exception e) when (ContentLibrary.IsContentError(e) || e is DirectoryNotFoundException)
        {
            Log.Error($"Wound, hole and scorch decals are off: {e.Message}");
        }
    }

    private static void Add(DecalCollection set)
    {
        loaded!.Add(set);
        byName![set.Name] = set;
        set.OnLoaded();
    }

    /// <summary>
    /// Reads decal sets from <paramref name="json"/>, making each look with <paramref name="makeTemplate"/>. A bad set
    /// is logged by name and comes back without templates; a file that is not a list of sets throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<DecalCollection> Parse(byte[] json, string file, Func<string, ObjectTemplate?> makeTemplate)
    {
        var r = new ContentJson(file);
        using var doc = ContentJson.Parse(json, file);
        var sets = new List<DecalCollection>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in r.Arr(doc.RootElement, "sets"))
        {
            string name = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? n.GetString()! : "";
            if (name.Length == 0 || !seen.Add(name))
            {
                Log.Error($"Content file '{file}': a decal set without a name, or with a name used before ('{name}'), is left out.");
                continue;
            }
            var set = new DecalCollection { Name = name };
            try
            {
                Fill(r, e, set, makeTemplate);
            }
            catch (Exception error) when (error is InvalidDataException or IOException or ArgumentException or KeyNotFoundException or InvalidOperationException)
            {
                set.templates.Clear();
                Log.Error($"Decal set '{name}' yields no decal: {error.Message}");
                sets.Add(set);
                continue;
            }
            if (set.templates.Count == 0)
            {
                Log.Warning($"Decal set '{name}' has no templates and yields no decal.");
            }
            sets.Add(set);
        }
        return sets;
    }

    private static void Fill(ContentJson r, JsonElement e, DecalCollection set, Func<string, ObjectTemplate?> makeTemplate)
    {
        set.collectionName = r.Str(e, "label");
        var axis = r.Vec3(e, "rotationAxis");
        set.rotation_axis = ((int)axis.X, (int)axis.Y, (int)axis.Z);
        set.max_magnitude = r.Num(e, "maxMagnitude");
        set.size_divider = r.Num(e, "sizeDivider");
        if (!(set.max_magnitude > 0f) || !(set.size_divider > 0f))
        {
            throw r.Error($"decal set '{set.Name}' needs 'maxMagnitude' and 'sizeDivider' above 0.");
        }
        set.tintable = r.Bool(e, "tintable");
        set.affectsEnvironment = r.Bool(e, "affectsEnvironment");
        var templates = new List<ObjectTemplate?>();
        foreach (var key in r.Arr(e, "textures"))
        {
            string? k = key.ValueKind == JsonValueKind.String ? key.GetString() : null;
            var template = string.IsNullOrEmpty(k) ? null : makeTemplate(k);
            if (template is null)
            {
                throw r.Error($"decal set '{set.Name}' names a decal look '{k}' that does not exist.");
            }
            templates.Add(template);
        }
        set.templates = templates;
    }
}
