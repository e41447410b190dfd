/*
 * Holds a table of melee weapons with their source path, range and style count, and checks it
 * against the loaded catalogue and against the prototypes built from it. Each source GUID is
 * recomputed here from the path instead of being read from the data, so a wrong value in the
 * content can't confirm itself. Further tests check that no other weapon claims a source and that
 * three families have the expected number of distinct weapons. The rest edit weapons.json in
 * memory and check that a bad or repeated source identity is refused by the loader.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Weapons;

namespace Sorvik.Tests.Content;

/// <summary>
/// The crowd families' exact weapons: each family's candidates as the shipped content gives them (source path,
/// source GUID, root object name, attack range, attack styles and calibration), read back from the loaded
/// catalogue and the built templates; and how a bad source identity in weapons.json is refused.
/// </summary>
public sealed class WeaponSourceContentTests
{
    /// <summary>
    /// Used only for the edited documents; the other tests take their weapons from ContentLibrary.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, PieceMesh> meshes =
        MeshPack.Read(ContentFolder.ReadFile("weapons.mesh"), "weapons.mesh");

    private static JsonObject Document() => JsonNode.Parse(ContentFolder.ReadFile("weapons.json"))!.AsObject();

    /// <summary>
    /// Returns the live node, so an edit to it is part of what Refusal serialises and loads.
    /// </summary>
    private static JsonObject Weapon(JsonObject doc, string key) =>
        doc["weapons"]!.AsArray().Select(w => w!.AsObject()).Single(w => (string?)w["key"] == key);

    /// <summary>
    /// Returns the message so that callers can check the weapon's key and the reason separately.
    /// </summary>
    private static string Refusal(JsonObject doc) =>
        Assert.Throws<InvalidDataException>(() => WeaponCatalog.Load(Encoding.UTF8.GetBytes(doc.ToJsonString()), meshes)).Message;

    // The GUID of a source path, computed here on its own: SHA-256 over the prefixed path, 32 lower-case digits.
    private static string Guid(string path) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("sorvik.weapon-source/" + path))).ToLowerInvariant()[..32];

    /// <summary>One candidate row: family, source path, the root object's name where it is checked, attack range and styles (rnd_attack).</summary>
    public sealed record Row(StockRangedRecipeKind Family, string Path, string? ObjectName, float Range, int Styles);

    /// <summary>
    /// Ranges are written out as 2.1699998f and the like because they are compared bit by bit;
    /// rounding one to 2.17f would fail. A null object name means that the table doesn't fix the
    /// name, and the catalogue's own is used instead. Adding a row needs a matching weapon in the
    /// content, and the reverse holds as well.
    /// </summary>
    private static readonly Row[] rows =
    [
        new(StockRangedRecipeKind.Katana, "Assets/Weapons/Gangster/SM_Wep_Sword_02.prefab", "SM_Wep_Sword_02", 2.1699998f, 5),
        new(StockRangedRecipeKind.Katana, "Assets/Weapons/Gangster/SM_Wep_Sword_01.prefab", "SM_Wep_Sword_01", 2.385f, 5),
        new(StockRangedRecipeKind.Katana, "Assets/Weapons/Samurai/SM_Wep_Ninjato_01.prefab", "SM_Wep_Ninjato_01", 2.2949998f, 5),
        new(StockRangedRecipeKind.Katana, "Assets/Weapons/Samurai/SM_Wep_Odachi.prefab", "SM_Wep_Odachi", 2.425f, 5),
        new(StockRangedRecipeKind.Dagger, "Assets/Weapons/Gangster/SM_Wep_Knife_01.prefab", null, 1.485f, 0),
        new(StockRangedRecipeKind.Dagger, "Assets/Weapons/Samurai/SM_Wep_NinjaDagger.prefab", null, 1.4699999f, 0),
        new(StockRangedRecipeKind.LongSword, "Assets/Weapons/Knight/SM_Wep_Zweihander_01.prefab", null, 2.47f, 7),
        new(StockRangedRecipeKind.LongSword, "Assets/Weapons/Naval/SM_Wep_Axe_01.prefab", null, 2.21f, 7),
        new(StockRangedRecipeKind.LongSword, "Assets/Weapons/Samurai/SM_Wep_SM_Wep_Naginata_01.prefab", null, 3.29f, 7),
        new(StockRangedRecipeKind.LongSword, "Assets/Weapons/Knight/SM_Wep_Halberd_01.prefab", null, 2.695f, 7),
        new(StockRangedRecipeKind.LongSword, "Assets/Weapons/Viking/SM_Wep_HammerLarge_01.prefab", null, 2.0449998f, 6),
        new(StockRangedRecipeKind.LongSword, "Assets/Weapons/Viking/SM_Wep_LargeAxe_01.prefab", null, 2.34f, 6),
        new(StockRangedRecipeKind.LongSword, "Assets/Weapons/Knight/SM_Prop_Imperium Variant.prefab", null, -1000f, 0),
        new(StockRangedRecipeKind.SingleHandSlow, "Assets/Weapons/Gangster/SM_Wep_Crowbar_01.prefab", null, 1.905f, 3),
        new(StockRangedRecipeKind.SingleHandSlow, "Assets/Weapons/Gangster/SM_Wep_Pipe_01.prefab", null, 1.9449999f, 3),
        new(StockRangedRecipeKind.SingleHandSlow, "Assets/Weapons/Viking/SM_Wep_Hammer_01.prefab", null, 1.9649999f, 3),
        new(StockRangedRecipeKind.SingleHandSlow, "Assets/Weapons/Viking/SM_Wep_Hammer_02.prefab", null, 1.8299999f, 3),
        new(StockRangedRecipeKind.SingleHandSlow, "Assets/Weapons/Viking/SM_Wep_Axe_01.prefab", null, 1.8499999f, 3),
        new(StockRangedRecipeKind.SingleHandSlow, "Assets/Weapons/Viking/SM_Wep_CLUB.prefab", null, 2.065f, 3),
    ];

    /// <summary>
    /// Hands out indices instead of rows, so the theory gets a plain integer and looks the row up
    /// itself.
    /// </summary>
    public static TheoryData<int> RowIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < rows.Length; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RowIndices))]
    public void EachCandidateRowIsOneWeaponWithItsSourceRangeStylesAndCalibration(int index)
    {
        var row = rows[index];
        // Single fails on no match and on two, so a path belongs to exactly one weapon.
        var d = Assert.Single(ContentLibrary.Weapons.All, w => w.SourcePath == row.Path);
        Assert.Equal(row.Family, d.Family);
        // Guid here is this class's own method, not System.Guid: it keeps the first 32 of the 64
        // hexadecimal digits of the hash.
        Assert.Equal(Guid(row.Path), d.SourceGuid);
        Assert.False(d.Ranged);
        // Exact single-precision equality: the next float up or down is a different row.
        Assert.Equal(BitConverter.SingleToInt32Bits(row.Range), BitConverter.SingleToInt32Bits(d.Stats.attackRange));
        Assert.Equal(row.Styles, d.Stats.rnd_attack);

        // The prototype is built on a freshly reset engine, and the engine is reset again once the
        // checks are done.
        EngineRuntime.Reset();
        var prototype = WeaponTemplates.Prototype(d.Key)!;
        // For rows without a name this compares with the catalogue's name, as the next line does;
        // only rows with a name pin it to the table.
        Assert.Equal(row.ObjectName ?? d.ObjectName, prototype.Name);
        Assert.Equal(d.ObjectName, prototype.Name);
        var weapon = prototype.GetComponent<Weapon>()!;
        Assert.Equal(row.Range, weapon.attackRange);
        Assert.Equal(row.Styles, weapon.rnd_attack);
        // Null when the weapon has no melee styles component; the branches below decide whether
        // that is allowed.
        var reach = weapon.MeleeStyles()?.ai_melee_attack_style_reach;
        // The row's range picks the branch: one that is never in range must have no reach data,
        // while all others must be calibrated.
        if (row.Range == WeaponStatistics.NeverInRange)
        {
            // The banner: carried, uncalibrated, planted where its bearer falls, harmless when struck.
            Assert.Equal(0, weapon.ai_melee_reach_calibration_version);
            Assert.True(reach is null || reach.Count == 0);
            Assert.NotNull(prototype.GetComponent<FlagStickHelper>());
            Assert.NotNull(prototype.GetComponent<NoWepDamage>());
        }
        else
        {
            Assert.Equal(2, weapon.ai_melee_reach_calibration_version);
            // The styles must be listed in order from 0: a row with 5 expects 0 to 4, and a dagger
            // with 0 expects just style 0.
            Assert.NotNull(reach);
            // A weapon that rolls no style strikes with style 0 alone.
            Assert.Equal(Enumerable.Range(0, Math.Max(row.Styles, 1)), reach!.Select(s => s.style));
        }
        EngineRuntime.Reset();
    }

    [Fact]
    public void OnlyTheCandidatesCarryASourceEachItsOwnAndTheUntabledFamiliesHaveTheirCounts()
    {
        var sourced = ContentLibrary.Weapons.All.Where(w => w.SourcePath is not null).ToList();
        // Both lists are sorted and compared in full, so an extra source, a missing one or a
        // repeated one fails.
        Assert.Equal(rows.Select(r => r.Path).Order(StringComparer.Ordinal), sourced.Select(w => w.SourcePath!).Order(StringComparer.Ordinal));
        // The number of distinct GUIDs equals the number of weapons only when no two share one.
        Assert.Equal(sourced.Count, sourced.Select(w => w.SourceGuid).Distinct().Count());
        // Path and GUID go together: a weapon without a path must not have a GUID either.
        Assert.All(ContentLibrary.Weapons.All.Where(w => w.SourcePath is null), w => Assert.Null(w.SourceGuid));

        // Families whose tables check presence and distinctness only: enough distinct weapons, each its own model.
        foreach (var (family, count) in new[] { (StockRangedRecipeKind.Shotgun, 4), (StockRangedRecipeKind.RifleSingleReload, 3), (StockRangedRecipeKind.ShieldSword2, 10) })
        {
            var weapons = ContentLibrary.Weapons.All.Where(w => w.Family == family).ToList();
            // The count is exact, so adding a weapon to one of these families means changing the
            // number here.
            Assert.True(weapons.Count == count, $"{family}: {weapons.Count} weapons, not {count}");
            Assert.Equal(count, weapons.Select(w => w.ObjectName).Distinct().Count());
            // A weapon's model is judged by its mesh together with its first part's mesh, so two
            // weapons may share a blade if their shields differ. A weapon without parts counts as
            // null there.
            Assert.Equal(count, weapons.Select(w => (w.Mesh, w.Parts.Count == 0 ? null : w.Parts[0].Mesh)).Distinct().Count());
        }
        foreach (var shielded in ContentLibrary.Weapons.All.Where(w => w.Family == StockRangedRecipeKind.ShieldSword2))
        {
            Assert.NotNull(shielded.ShieldBlock);
            Assert.Contains(shielded.Parts, p => p.Name == "Shield" && p.Grip is not null);
        }
    }

    /// <summary>
    /// The GUID rows are upper-case digits, 31 digits, a well-formed value that doesn't match the
    /// path, a JSON null and a number. The path rows have a leading space, and a different path
    /// that no longer fits the GUID left in place. A C# null leaves that field as it is, unlike the
    /// text "null", which writes a JSON null.
    /// </summary>
    [Theory]
    [InlineData("\"CFB7D5EA6A84FD82F5DA29029B5B7251\"", null, "is not 32 lower-case hexadecimal digits")]
    [InlineData("\"cfb7d5ea6a84fd82f5da29029b5b725\"", null, "is not 32 lower-case hexadecimal digits")]
    [InlineData("\"00000000000000000000000000000000\"", null, "is not the one of its source path")]
    [InlineData("null", null, "must be given together")]
    [InlineData("7", null, "sourceGuid")]
    [InlineData(null, "\" Assets/Weapons/Gangster/SM_Wep_Sword_02.prefab\"", "is empty or padded")]
    [InlineData(null, "\"Assets/Weapons/Gangster/SM_Wep_Sword_03.prefab\"", "is not the one of its source path")]
    public void ABadSourceIdentityIsRefusedWithTheWeaponsKey(string? guidJson, string? pathJson, string expected)
    {
        var doc = Document();
        var katana = Weapon(doc, "katana");
        if (guidJson is not null)
        {
            // The row holds raw JSON, so its quotes decide the type: "7" without inner quotes
            // becomes a number, not a string.
            katana["sourceGuid"] = JsonNode.Parse(guidJson);
        }
        if (pathJson is not null)
        {
            katana["sourcePath"] = JsonNode.Parse(pathJson);
        }
        var message = Refusal(doc);
        // The key and the reason are checked apart, so the wording between them is free to change.
        Assert.Contains("weapon 'katana'", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void TwoWeaponsWithOneSourceAreRefused()
    {
        var doc = Document();
        var katana = Weapon(doc, "katana");
        var odachi = Weapon(doc, "odachi");
        // The cast reads the string and makes a new node from it, since a JsonNode can have only
        // one parent and can't be placed in a second object.
        odachi["sourcePath"] = (string?)katana["sourcePath"];
        // The GUID is copied along with the path so that the pair still matches; otherwise the
        // refusal would be about the mismatch and not the shared source.
        odachi["sourceGuid"] = (string?)katana["sourceGuid"];
        Assert.Contains("weapon 'odachi': its source 'Assets/Weapons/Gangster/SM_Wep_Sword_02.prefab' is already another weapon's", Refusal(doc));
    }
}
