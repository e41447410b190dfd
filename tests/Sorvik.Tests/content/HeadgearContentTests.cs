/*
 * Loads the skin catalogue from skins.json, either as it stands or with one headgear rule changed
 * in memory, and checks the rules read or the error raised. Each load parses the JSON afresh, so a
 * change made by one case can't reach the next. The edited document is turned back into bytes and
 * goes through the real loader, along with the shared rig, unit meshes and weapons.
 */
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Content;
using Sorvik.Core;
using Xunit;

namespace Sorvik.Tests.Content;

/// <summary>The authored hit rules of the skins' headgear, and the refusal of rules the game does not know.</summary>
public sealed class HeadgearContentTests
{
    /// <summary>
    /// The change is applied to the first attachment policy of ww2_american only; with no change
    /// the document is merely parsed and written out again.
    /// </summary>
    private static SkinCatalog Load(Action<JsonObject>? change = null)
    {
        var root = JsonNode.Parse(ContentFolder.ReadFile("skins.json"))!.AsObject();
        if (change is not null)
        {
            change(FirstPolicy(root, "ww2_american"));
        }
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString());
        return SkinCatalog.Load(bytes, ContentLibrary.Rig, ContentLibrary.UnitMeshes, ContentLibrary.Weapons);
    }

    /// <summary>
    /// Returns the live node inside the document, not a copy, so setting a field on it alters what
    /// Load serialises. An unknown skin id throws instead of letting a test run on unchanged data.
    /// </summary>
    private static JsonObject FirstPolicy(JsonObject root, string skinId)
    {
        foreach (var c in root["collections"]!.AsArray())
        {
            foreach (var s in c!["skins"]!.AsArray())
            {
                if ((string?)s!["id"] == skinId)
                {
                    return s["attachments"]![0]!["policy"]!.AsObject();
                }
            }
        }
        throw new InvalidOperationException(skinId);
    }

    /// <summary>
    /// Both Single calls are checks too: a skin id found twice, or a skin with no attachment or
    /// more than one, throws here.
    /// </summary>
    private static SkinAttachment Headgear(SkinCatalog catalog, string skinId) =>
        catalog.Collections.SelectMany(c => c.Skins).Single(s => s.Id == skinId).Attachments.Single();

    [Theory]
    [InlineData("ww2_american", "Headgear_Helmet", CharacterAttachmentHitRole.Protective, 0.5f, true, MaterialBase.MaterialName.Metal)]
    [InlineData("knight_plate", "Headgear_Helmet", CharacterAttachmentHitRole.Protective, 0.4f, true, MaterialBase.MaterialName.Metal)]
    [InlineData("civilian_casual", "Headgear_Cap", CharacterAttachmentHitRole.Cosmetic, 0.5f, false, MaterialBase.MaterialName.Fabric)]
    [InlineData("gang_hoodie", "Headgear_Beanie", CharacterAttachmentHitRole.Cosmetic, 0.5f, false, MaterialBase.MaterialName.Fabric)]
    [InlineData("gang_biker", "Headgear_Head_wrap", CharacterAttachmentHitRole.Cosmetic, 0.5f, false, MaterialBase.MaterialName.Fabric)]
    public void HeadgearIsNamedByKindAndCarriesItsRules(string skin, string name, CharacterAttachmentHitRole role, float multiplier, bool wholeZone,
        MaterialBase.MaterialName material)
    {
        var worn = Headgear(Load(), skin);
        Assert.Equal(name, worn.Name);
        Assert.Equal((role, "Head", wholeZone, multiplier, material), (worn.Policy!.Role, worn.Policy.Zone, worn.Policy.ProtectsWholeZone, worn.Policy.Multiplier, worn.Policy.Material));
        // The head wrap is the one row expected to stay on; the other four must be detachable.
        Assert.Equal(name != "Headgear_Head_wrap", worn.Policy.Detachable);
    }

    [Fact]
    public void AncientAndMedievalHelmsProtectBetweenFourAndSixTenths()
    {
        var catalog = Load();
        foreach (var id in new[] { "legionary", "hoplite", "knight_plate", "knight_mail", "man_at_arms", "samurai_armoured" })
        {
            // Both ends are included, so the 0.4 of knight_plate passes.
            Assert.InRange(Headgear(catalog, id).Policy!.Multiplier, 0.4f, 0.6f);
        }
    }

    [Theory]
    [InlineData("role", "Shiny", "hit role 'Shiny'")]
    [InlineData("zone", "Hat", "zone 'Hat'")]
    [InlineData("multiplier", -0.5, "multiplier -0.5")]
    [InlineData("material", "Cheese", "surface 'Cheese'")]
    public void UnknownRulesAreRefusedNamingTheSkinAndPiece(string field, object value, string expected)
    {
        // The attribute boxes -0.5 as a double and the cast unboxes exactly that type, so a new
        // numeric row must be written as a double: -1 would fail the cast, -1.0 would not.
        var e = Assert.Throws<InvalidDataException>(() => Load(p => p[field] = value is string s ? JsonValue.Create(s) : JsonValue.Create((double)value)));
        Assert.Contains("skin 'ww2_american'", e.Message);
        Assert.Contains("piece 'Headgear_Helmet'", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
