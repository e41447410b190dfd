/*
 * Loads weapons.json through the real catalogue loader and checks what the shipped data says, then
 * breaks one field at a time and checks the refusal. Most broken documents are made by editing the
 * parsed JSON tree; numbers too large for that are spliced into the serialised text. The mesh pack
 * is read once and shared by all tests here, while the JSON is parsed anew for each document. A
 * few tests also compare the weapons with the audio table and the skins' weapon lists.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Content;

namespace Sorvik.Tests.Content;

/// <summary>
/// weapons.json's attack components and projectile templates: what the generated file says, and how a weapon
/// whose attack is unknown, or whose projectile template is missing or has a non-finite value, is refused at
/// load with its key and field.
/// </summary>
public sealed class WeaponAttackContentTests
{
    /// <summary>
    /// Read once for the class and only passed on to the loader; the tests change the JSON, not the
    /// meshes.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, PieceMesh> meshes =
        MeshPack.Read(ContentFolder.ReadFile("weapons.mesh"), "weapons.mesh");

    /// <summary>
    /// Each call parses a fresh tree, so a test may edit its document freely, and one that needs
    /// two broken documents calls this twice.
    /// </summary>
    private static JsonObject Document() => JsonNode.Parse(ContentFolder.ReadFile("weapons.json"))!.AsObject();

    /// <summary>
    /// Returns the node inside the document, so edits through it show up when the document is
    /// serialised. A missing or repeated key throws here, before the loader is reached.
    /// </summary>
    private static JsonObject Weapon(JsonObject doc, string key) =>
        doc["weapons"]!.AsArray().Select(w => w!.AsObject()).Single(w => (string?)w["key"] == key);

    private static JsonObject Projectile(JsonObject doc, string key) =>
        doc["projectiles"]!.AsArray().Select(p => p!.AsObject()).Single(p => (string?)p["key"] == key);

    private static WeaponCatalog Load(JsonObject doc) => WeaponCatalog.Load(Encoding.UTF8.GetBytes(doc.ToJsonString()), meshes);

    /// <summary>
    /// Assert.Throws accepts exactly this exception type; a derived type, or a load that succeeds,
    /// fails the test.
    /// </summary>
    private static string Refusal(JsonObject doc) => Assert.Throws<InvalidDataException>(() => Load(doc)).Message;

    [Fact]
    public void TheGeneratedWeaponsNameTheirAttackAndProjectile()
    {
        var catalog = WeaponCatalog.Load(ContentFolder.ReadFile("weapons.json"), meshes);
        // One or more weapons for each attack under test; a null projectile means that the weapon
        // must have none.
        var expected = new (string Key, WeaponAttack Attack, string? Projectile)[]
        {
            ("m4_carbine", WeaponAttack.RaycastWeapon, null),
            ("rpg_7", WeaponAttack.RPGHelper, "rpg_rocket"),
            ("m79_grenade_launcher", WeaponAttack.ProjectileGunWeapon, "grenade_40mm"),
            ("bow", WeaponAttack.BowHelper, "arrow"),
            ("kunai", WeaponAttack.NinjaThrowHelper, "kunai"),
            ("shuriken", WeaponAttack.NinjaThrowHelper, "shuriken"),
            ("katana", WeaponAttack.MeleeWeapon, null),
        };
        foreach (var (key, attack, projectile) in expected)
        {
            var d = catalog.Find(key)!;
            Assert.Equal(attack, d.Attack);
            Assert.Equal(projectile, d.Projectile?.Key);
        }
        // The grenade launcher is a gun, yet it fights as an explosive weapon.
        Assert.Equal(Sorvik.Core.AiWeaponRole.Explosive, catalog.Find("m79_grenade_launcher")!.Role);
        Assert.Equal("launcher", catalog.Find("rpg_7")!.OnAttackSpawn!.Value.Effect);
        // Goes over the whole catalogue, so a new projectile weapon without a template fails even
        // if it isn't in the table above.
        Assert.All(catalog.All.Where(d => d.Attack.FiresProjectiles()), d => Assert.NotNull(d.Projectile));
    }

    [Fact]
    public void EveryProjectileSoundIsInTheAudioTable()
    {
        using var sounds = System.Text.Json.JsonDocument.Parse(ContentFolder.ReadFile("audio/sounds.json"));
        // The names go into a set, so each sound below is one lookup.
        var ids = sounds.RootElement.GetProperty("sounds").EnumerateArray().Select(s => s.GetProperty("name").GetString()!).ToHashSet();
        foreach (var p in WeaponCatalog.Load(ContentFolder.ReadFile("weapons.json"), meshes).Projectiles)
        {
            // A projectile without flight data, or without hit sounds, gives an empty list and
            // passes.
            Assert.All(p.Flight?.HitSfx ?? [], id => Assert.Contains(id, ids));
            // An empty loop sound means there is none to look up.
            if (p.LoopSfx.Length > 0)
            {
                Assert.Contains(p.LoopSfx, ids);
            }
        }
    }

    [Fact]
    public void NewWeaponsComeAtTheEndOfTheirSkinsListsSoSavedCodesStay()
    {
        var skins = ContentLibrary.Skins;
        var assault = skins.Find("sf_assault")!;
        // Equal compares the sequence, so order counts: the grenade launcher has to stay at index
        // 3, and putting a weapon in before it would fail.
        Assert.Equal(["m4_carbine", "m249", "m9_pistol", "m79_grenade_launcher"], assault.Weapons.Select(w => w.Key));
        var ronin = skins.Find("ronin")!;
        Assert.Equal(["katana", "kunai", "shuriken", "ninjato", "ninja_dagger"], ronin.Weapons.Select(w => w.Key));
        // The knights' banner keeps its place after the weapons before it; the weapons added since follow it.
        Assert.Equal(["long_sword", "sword_and_shield", "war_banner", "halberd", "falchion_and_heater_shield"], skins.Find("knight_plate")!.Weapons.Select(w => w.Key));
    }

    /// <summary>
    /// The cases are an unknown name, an empty string and a number in string form. The last guards
    /// against enum parsing that would take "1" as a value.
    /// </summary>
    [Theory]
    [InlineData("Catapult", "weapon 'm4_carbine': field 'attack' is 'Catapult'")]
    [InlineData("", "weapon 'm4_carbine': field 'attack' is ''")]
    [InlineData("1", "weapon 'm4_carbine': field 'attack' is '1'")]
    public void AnUnknownAttackIsRefusedWithItsKeyAndField(string value, string expected)
    {
        var doc = Document();
        Weapon(doc, "m4_carbine")["attack"] = value;
        Assert.Contains(expected, Refusal(doc));
    }

    [Fact]
    public void AMissingAttackIsRefusedWithItsKeyAndField()
    {
        var doc = Document();
        // Removing the property gives "is missing", a different case from a property that is
        // present with a bad value.
        Weapon(doc, "katana").Remove("attack");
        Assert.Contains("weapon 'katana': field 'attack' is missing", Refusal(doc));
    }

    [Fact]
    public void AMissingProjectileTemplateIsRefusedWithItsKeyAndField()
    {
        var doc = Document();
        // The name is well formed but no template has it, so the refusal must come from the
        // lookup.
        Weapon(doc, "bow")["projectile"] = "flaming_arrow";
        Assert.Contains("weapon 'bow': field 'projectile' names 'flaming_arrow'", Refusal(doc));

        doc = Document();
        // Assigning null keeps the property and writes a JSON null, which must be reported as null
        // and not as missing.
        Weapon(doc, "rpg_7")["projectile"] = null;
        Assert.Contains("weapon 'rpg_7': field 'projectile' is null", Refusal(doc));
    }

    /// <summary>
    /// The rows cover different refusals: 1e999 is beyond even a double, 1e40 fits a double but
    /// exceeds the float limit of about 3.4e38, "heavy" is not a number, -1 is finite but still
    /// refused for impactScale, and a null row removes the field.
    /// </summary>
    [Theory]
    [InlineData("rpg_rocket", "flight", "initialForwardForce", "1e999")]
    [InlineData("arrow", "flight", "gravity_force", "\"heavy\"")]
    [InlineData("grenade_40mm", "flight", "impactScale", "-1")]
    [InlineData("shuriken", "body", "lifeTimeConstant", "1e40")]
    [InlineData("shuriken", "body", "mass", null)]
    public void ANonFiniteOrMissingProjectileValueIsRefusedWithItsKeyAndField(string key, string block, string field, string? json)
    {
        var doc = Document();
        // The block is the nested object, flight or body, that holds the field.
        var values = Projectile(doc, key)[block]!.AsObject();
        if (json is null)
        {
            values.Remove(field);
        }
        else
        {
            // A number past the float range cannot be written through the node API; splice the raw text in.
            values[field] = 0;
        }
        // Serialised after the edit, so the text holds the zero that ReplaceValue looks for.
        string text = doc.ToJsonString();
        if (json is not null)
        {
            text = ReplaceValue(text, key, field, json);
        }
        var e = Assert.Throws<InvalidDataException>(() => WeaponCatalog.Load(Encoding.UTF8.GetBytes(text), meshes));
        Assert.Contains($"projectile '{key}': field '{field}'", e.Message);
    }

    [Fact]
    public void AVectorWithANonFiniteComponentIsRefusedWithItsKeyAndField()
    {
        var doc = Document();
        // The vector is set to a known value first, so its exact text can be found and replaced
        // below.
        Projectile(doc, "shuriken")["body"]!["startForce"] = new JsonArray(0, 0, 0);
        string text = doc.ToJsonString();
        int at = text.IndexOf("\"startForce\":[0,0,0]", StringComparison.Ordinal);
        // Keeps the text before the match and after it, and changes only the middle component. If
        // the match were missing, the index of -1 would make the slice throw.
        text = text[..at] + "\"startForce\":[0,1e999,0]" + text[(at + "\"startForce\":[0,0,0]".Length)..];
        var e = Assert.Throws<InvalidDataException>(() => WeaponCatalog.Load(Encoding.UTF8.GetBytes(text), meshes));
        Assert.Contains("projectile 'shuriken': field 'startForce' is not a finite number", e.Message);
    }

    // Replaces the zero just written for FIELD inside projectile KEY's entry with raw JSON text.
    private static string ReplaceValue(string text, string key, string field, string json)
    {
        // The key alone is not enough, as kunai and shuriken are keys of weapons too; the mesh
        // property right after it picks out the projectile entry. This relies on that property
        // order and on JSON written without spaces.
        int entry = text.IndexOf($"\"key\":\"{key}\",\"mesh\"", StringComparison.Ordinal);
        Assert.True(entry >= 0);
        string needle = $"\"{field}\":0";
        // The search starts at the entry, so the same field in an earlier projectile is passed
        // over.
        int at = text.IndexOf(needle, entry, StringComparison.Ordinal);
        Assert.True(at >= 0);
        // For arrow, "gravity_force":0 becomes "gravity_force":"heavy"; the json argument carries
        // its own quotes when a string is wanted.
        return text[..at] + $"\"{field}\":{json}" + text[(at + needle.Length)..];
    }
}
