using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The smoke battle tests/smoke/battle-mixed.txt: two teams of a dozen, one unit of every mixed family each
/// (bolt and magazine rifles, submachine gun, pistol, revolver, shotgun, katana, long sword, sword and shield,
/// machete, axe), in two ranks 30 m apart on the field map. The formation writer writes it; the test checks the
/// committed file is exactly that. Run with SORVIK_WRITE_FIXTURES=1 to rewrite it.
/// </summary>
public sealed class MixedBattleFixtureTests
{
    public MixedBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheCommittedMixedBattleIsWhatTheFormationWriterWrites()
    {
        string text = BattleFormation.Write("field", BattleFormation.Mixed, 12, gap: 30f, centreX: 0f, centreZ: -46f, columns: 12, spacing: 3f);
        string path = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke/battle-mixed.txt");
        if (Environment.GetEnvironmentVariable("SORVIK_WRITE_FIXTURES") == "1")
        {
            File.WriteAllText(path, text);
        }
        Assert.Equal(text, File.ReadAllText(path));

        var units = BattleSaveText.SplitRecords(text).Select(SaveAI.ReadUnitRecord).ToList();
        Assert.Equal(12, units.Count(u => u.Team == 1));
        Assert.Equal(12, units.Count(u => u.Team == 2));
        // Every team holds the twelve loadouts, each a distinct weapon code of its skin.
        foreach (int team in new[] { 1, 2 })
        {
            Assert.Equal(12, units.Where(u => u.Team == team).Select(u => (u.Collection, u.Skin, u.Weapon)).Distinct().Count());
        }
    }

    [Fact]
    public void ASkinThatDoesNotOfferTheWeaponIsRefusedByName()
    {
        var e = Assert.Throws<ArgumentException>(() => BattleFormation.WeaponCode(new(4, 0, "katana")));
        Assert.Contains("does not offer the weapon 'katana'", e.Message);
    }
}
