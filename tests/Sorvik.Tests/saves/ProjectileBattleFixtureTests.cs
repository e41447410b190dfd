using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The projectile smoke battles, written by the formation writer; each test checks the committed file is exactly
/// that. tests/smoke/battle-explosives.txt: six RPG-7 and six grenade launchers against twelve riflemen, the
/// ranks 50 m apart on the field map. tests/smoke/battle-archers.txt: bows, kunai and shuriken (four each)
/// against twelve swordsmen 30 m off. Run with SORVIK_WRITE_FIXTURES=1 to rewrite them.
/// </summary>
public sealed class ProjectileBattleFixtureTests
{
    public ProjectileBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    public static TheoryData<string, string> Battles => new()
    {
        { "battle-explosives.txt", "explosives" },
        { "battle-archers.txt", "archers" },
    };

    private static string Text(string name) => name == "explosives"
        ? BattleFormation.Write("field", BattleFormation.Explosives, BattleFormation.Rifles, 12, gap: 50f, centreX: 0f, centreZ: -46f, columns: 12, spacing: 3f)
        : BattleFormation.Write("field", BattleFormation.Missiles, BattleFormation.Swordsmen, 12, gap: 30f, centreX: 0f, centreZ: -46f, columns: 12, spacing: 3f);

    [Theory]
    [MemberData(nameof(Battles))]
    public void TheCommittedBattleIsWhatTheFormationWriterWrites(string file, string name)
    {
        string text = Text(name);
        string path = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke", file);
        if (Environment.GetEnvironmentVariable("SORVIK_WRITE_FIXTURES") == "1")
        {
            File.WriteAllText(path, text);
        }
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void EachTeamCarriesItsOwnLoadoutsInTurn()
    {
        var units = BattleSaveText.SplitRecords(Text("explosives")).Select(SaveAI.ReadUnitRecord).ToList();
        var attackers = units.Where(u => u.Team == 1).ToList();
        var riflemen = units.Where(u => u.Team == 2).ToList();
        Assert.Equal(12, attackers.Count);
        Assert.Equal(12, riflemen.Count);
        int rpg = BattleFormation.WeaponCode(BattleFormation.Explosives[0]), m79 = BattleFormation.WeaponCode(BattleFormation.Explosives[1]);
        Assert.Equal(6, attackers.Count(u => (u.Collection, u.Skin, u.Weapon) == (5, 2, rpg)));
        Assert.Equal(6, attackers.Count(u => (u.Collection, u.Skin, u.Weapon) == (5, 0, m79)));
        Assert.All(riflemen, u => Assert.Equal((4, 0), (u.Collection, u.Skin)));
        // The front ranks stand 50 m apart.
        Assert.Equal(50f, riflemen.Min(u => u.Position.Z) - attackers.Max(u => u.Position.Z), 3);
    }
}
