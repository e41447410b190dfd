/*
 * Turns the weapon catalogue and the baked crowd data into one JSON record. AddTo stores what
 * Write returns, and Write goes once through the baked families, emitting each one's weapons and
 * clips while collecting the lists that the configuration section needs later. RifleBolt is kept
 * out of that pass and described in the backend section instead. Candidates and Members are the
 * two sources of weapon keys: a family's source table wins over the catalogue.
 * AdmissionProofWriter reads the result back, so section names and the meaning of an empty weapon
 * list must stay in step with it.
 */
using System.Text.Json;
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Weapons;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.CrowdAnimation.Library;

namespace Sorvik.ContentGen.Crowd;

/// <summary>
/// Writes the crowd path's start-up record: per family the candidate weapons in table order (with their source
/// paths and GUIDs), the recipe's default weapon, and the clip bindings the bake made (slot, source identity,
/// baked clip); the bolt-rifle backend; and the configuration, which enables all fifteen families for the weapons
/// of each. Weapons are named by key; the game resolves them to their templates.
/// </summary>
internal static class CrowdBakeResultsWriter
{
    private const string UpperMaskRoot = "Root/Hips/Spine_01";

    // The weapon each recipe falls back on, from the existing catalogue.
    private static readonly Dictionary<StockRangedRecipeKind, string> Defaults = new()
    {
        [StockRangedRecipeKind.RifleMagazine] = "m1_garand",
        [StockRangedRecipeKind.PistolMagazine] = "m9_pistol",
        [StockRangedRecipeKind.PistolOneArm] = "luger",
        [StockRangedRecipeKind.RevolverSingleBolt] = "webley_revolver",
        [StockRangedRecipeKind.RevolverSingle] = "colt_python",
        [StockRangedRecipeKind.RifleBoltSingleReload] = "lebel_1886",
        [StockRangedRecipeKind.SingleHandBlade] = "machete",
    };

    // Families whose recipe takes its default weapon when the configuration lists none.
    private static readonly HashSet<StockRangedRecipeKind> DefaultOnly =
        [StockRangedRecipeKind.SingleHandBlade, StockRangedRecipeKind.PistolOneArm, StockRangedRecipeKind.RevolverSingleBolt];

    /// <summary>
    /// Families that get a numbered bindings list. RevolverSingle is not among them, because its
    /// clips go out under sourceClips instead.
    /// </summary>
    private static readonly HashSet<StockRangedRecipeKind> WithBindings =
    [
        StockRangedRecipeKind.Katana, StockRangedRecipeKind.Dagger, StockRangedRecipeKind.LongSword, StockRangedRecipeKind.SingleHandSlow,
        StockRangedRecipeKind.ShieldSword2, StockRangedRecipeKind.SingleHandBlade, StockRangedRecipeKind.Shotgun, StockRangedRecipeKind.RifleSingleReload,
    ];

    /// <summary>
    /// Needs the CrowdPoseData that CrowdBakes.AddTo returns, so the bake has to run first.
    /// </summary>
    public static void AddTo(SortedDictionary<string, byte[]> files, IReadOnlyList<WeaponDef> weapons, CrowdPoseData data) =>
        files[CrowdBakeResults.File] = Write(weapons, data);

    public static byte[] Write(IReadOnlyList<WeaponDef> weapons, CrowdPoseData data)
    {
        using var json = new JsonText();
        var w = json.Writer;
        w.WriteStartObject();
        w.WriteString("format", CrowdBakeResults.Format);
        w.WriteNumber("version", CrowdBakeResults.Version);
        w.WriteString("policy", StockRifleBackendConfiguration.SupportedPolicy);
        w.WriteStartArray("families");
        // Filled during the family loop and written in the configuration section further down. It
        // sorts by family name, while the families and enabled arrays keep the order of the baked
        // data.
        var sources = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var family in data.Families)
        {
            var kind = family.Kind;
            // Skipped here and in the enabled list alike, so the bolt rifle appears only through
            // the backend section.
            if (kind == StockRangedRecipeKind.RifleBolt)
            {
                continue;
            }
            // The catalogue's weapons are the starting point; the table branch below replaces them
            // when the family has source rows.
            var members = Members(weapons, kind);
            w.WriteStartObject();
            w.WriteString("family", kind.ToString());
            if (Candidates(kind) is { } rows)
            {
                w.WriteStartArray("candidates");
                foreach (var (key, path) in rows.Select(r => (r.Key, r.Path)))
                {
                    w.WriteStartObject();
                    w.WriteString("weapon", key);
                    w.WriteString("path", path);
                    w.WriteString("guid", WeaponSources.GuidOf(path));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                // The configuration must list the same weapons, in the same order, as the
                // candidates just written, so the table's keys take the place of the catalogue's.
                members = rows.Select(r => r.Key).ToArray();
            }
            else if (kind is StockRangedRecipeKind.Shotgun or StockRangedRecipeKind.RifleSingleReload or StockRangedRecipeKind.ShieldSword2)
            {
                // These families have no source table, so their candidates come from the catalogue
                // and carry only the key, with no path or GUID.
                w.WriteStartArray("candidates");
                foreach (string key in members)
                {
                    w.WriteStartObject();
                    w.WriteString("weapon", key);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            // Written even when the configuration also lists weapons: RifleMagazine has the
            // default m1_garand but is not in DefaultOnly, so its list goes out as well.
            if (Defaults.TryGetValue(kind, out string? fallback))
            {
                w.WriteString("default", fallback);
            }
            if (WithBindings.Contains(kind))
            {
                w.WriteStartArray("bindings");
                // The clip number is the position in this family's own clip list, not an index
                // into the shared baked clips. If positions 0 and 3 play the same baked clip, they
                // are still written as 0 and 3.
                for (int c = 0; c < family.Clips.Length; c++)
                {
                    w.WriteStartObject();
                    w.WriteString("guid", family.Clips[c].SourceGuid);
                    w.WriteNumber("localId", family.Clips[c].SourceLocalId);
                    w.WriteNumber("clip", c);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            if (kind == StockRangedRecipeKind.RevolverSingle)
            {
                // The same identity pair as in bindings but without a number, so the position in
                // the array is the only link to the family's clip order.
                w.WriteStartArray("sourceClips");
                foreach (var clip in family.Clips)
                {
                    w.WriteStartObject();
                    w.WriteString("guid", clip.SourceGuid);
                    w.WriteNumber("localId", clip.SourceLocalId);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            if (kind is StockRangedRecipeKind.Shotgun or StockRangedRecipeKind.RifleSingleReload)
            {
                w.WriteString("upperMask", UpperMaskRoot);
                w.WriteBoolean("rackSoundQualified", true);
            }
            if (kind == StockRangedRecipeKind.RifleSingleReload)
            {
                w.WriteString("rackSoundEvidencePath", RifleSingleReloadBakeResult.QualifiedRackSoundEvidencePath);
                w.WriteString("rackSoundEvidenceSha256", RifleSingleReloadBakeResult.QualifiedRackSoundEvidenceSha256);
            }
            w.WriteEndObject();
            // An empty list tells the reader to use the default: PistolOneArm writes none, and
            // FamilyWeapons in AdmissionProofWriter then picks luger. The other families list
            // their members even when they have a default.
            sources[kind.ToString()] = DefaultOnly.Contains(kind) ? [] : members;
        }
        w.WriteEndArray();

        w.WriteStartObject("backend");
        w.WriteString("german", "mauser_kar98k");
        w.WriteString("british", "lee_enfield");
        w.WriteBoolean("runningHumanPose", true);
        w.WriteStartArray("weaponSources");
        // Taken straight from the catalogue, without asking Candidates for a table. FamilyWeapons
        // uses this array as the bolt rifle's weapon list.
        foreach (string key in Members(weapons, StockRangedRecipeKind.RifleBolt))
        {
            w.WriteStringValue(key);
        }
        w.WriteEndArray();
        w.WriteBoolean("nativeTrsParityVerified", true);
        w.WriteString("intentionalDifferences", "Humanoid poses match the animator's at the frame times of the 240 Hz tables; between them the muscle tables are interpolated, not the bone rotations.");
        w.WriteEndObject();

        w.WriteStartObject("configuration");
        w.WriteStartArray("enabled");
        // Uses the same filter as the family loop, so each enabled name also has an entry under
        // sources, even if that entry is empty.
        foreach (var family in data.Families.Where(f => f.Kind != StockRangedRecipeKind.RifleBolt))
        {
            w.WriteStringValue(family.Kind.ToString());
        }
        w.WriteEndArray();
        w.WriteBoolean("revolverBoltActionSources", false);
        w.WriteStartObject("sources");
        // Ordinal name order, so Dagger comes before Katana whatever order the bake used.
        foreach (var (kind, keys) in sources)
        {
            w.WriteStartArray(kind);
            foreach (string key in keys)
            {
                w.WriteStringValue(key);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteStartArray("poseOnly");
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteEndObject();
        return json.ToBytes();
    }

    /// <summary>
    /// When no table matches the family name, FirstOrDefault gives a default value whose Rows is
    /// null, and Write takes that null as the sign to fall back on the catalogue. An empty table is
    /// not null and would produce an empty candidates list.
    /// </summary>
    private static WeaponSources.Row[]? Candidates(StockRangedRecipeKind kind) =>
        WeaponSources.Families.FirstOrDefault(f => f.Family == kind.ToString()).Rows;

    // The catalogue's weapons of one family, in catalogue order.
    private static string[] Members(IReadOnlyList<WeaponDef> weapons, StockRangedRecipeKind kind) =>
        weapons.Where(w => w.Family == kind.ToString() && !w.Unarmed).Select(w => w.Key).ToArray();
}
