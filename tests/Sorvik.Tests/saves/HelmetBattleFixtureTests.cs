using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The smoke battle tests/smoke/battle-helmets.txt: twelve American riflemen with the M1 Garand (team override 1)
/// against twelve German riflemen with the Kar98k (team override 2), each side in two ranks of six 3 m apart, the
/// front ranks 40 m apart on the field map. Both skins wear steel helmets. A rear rank meets bullets slowed by the
/// bodies in front, which a helmet stops more often than a full-speed one. The formation writer writes it; the
/// test checks the committed file is exactly that. Run with SORVIK_WRITE_FIXTURES=1 to rewrite it.
/// </summary>
public sealed class HelmetBattleFixtureTests
{
    private const int PerTeam = 12, PerRank = 6;
    private const float Gap = 40f;

    public HelmetBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    private static string Text() =>
        BattleFormation.Write("field", BattleFormation.Rifles, BattleFormation.GermanRifles, PerTeam, gap: Gap, centreX: 0f, centreZ: -46f, columns: PerRank, spacing: 3f);

    [Fact]
    public void TheCommittedHelmetBattleIsWhatTheFormationWriterWritesAndEveryUnitsSkinWearsASteelHelmet()
    {
        string text = Text();
        SmokeBattleFiles.AssertCommitted("tests/smoke/battle-helmets.txt", text);

        var units = BattleSaveText.SplitRecords(text).Select(SaveAI.ReadUnitRecord).ToList();
        int garand = BattleFormation.WeaponCode(BattleFormation.Rifles[0]), kar98k = BattleFormation.WeaponCode(BattleFormation.GermanRifles[0]);
        Assert.Equal(PerTeam, units.Count(u => u.Team == 1 && (u.Collection, u.Skin, u.Weapon) == (4, 0, garand)));
        Assert.Equal(PerTeam, units.Count(u => u.Team == 2 && (u.Collection, u.Skin, u.Weapon) == (4, 1, kar98k)));
        Assert.Equal(Gap, units.Where(u => u.Team == 2).Min(u => u.Position.Z) - units.Where(u => u.Team == 1).Max(u => u.Position.Z), 3);
        foreach (var (collection, skinIndex) in units.Select(u => (u.Collection, u.Skin)).Distinct())
        {
            var skin = ContentLibrary.Skins.Collections[collection].Skins[skinIndex];
            var helmet = Assert.Single(skin.Attachments);
            Assert.Equal("Headgear_Helmet", helmet.Name);
            Assert.Equal((CharacterAttachmentHitRole.Protective, "Head", true, true, MaterialBase.MaterialName.Metal),
                (helmet.Policy!.Role, helmet.Policy.Zone, helmet.Policy.ProtectsWholeZone, helmet.Policy.Detachable, helmet.Policy.Material));
        }
    }
}
