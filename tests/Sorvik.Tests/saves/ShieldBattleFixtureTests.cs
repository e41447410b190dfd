using Sorvik.Engine.Core;
using Sorvik.Saves;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The smoke battle tests/smoke/battle-shields.txt: six sergeants-at-arms with sword and shield (team override 1)
/// against six men-at-arms with war axes (team override 2), in two lines 10 m apart on the field map, standing on
/// the ground. The battle save writer writes it; the test checks the committed file is exactly that. Run with
/// SORVIK_WRITE_FIXTURES=1 to rewrite it.
/// </summary>
public sealed class ShieldBattleFixtureTests
{
    private const int Knights = 1, Mail = 1, ManAtArms = 2, PerTeam = 6;
    private const float LineSpacing = 2.5f, FirstLineZ = -46f, LineGap = 10f;

    public ShieldBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheCommittedShieldBattleIsWhatTheWriterWrites()
    {
        string text = Write();
        SmokeBattleFiles.AssertCommitted("tests/smoke/battle-shields.txt", text);
        var units = BattleSaveText.SplitRecords(text).Select(SaveAI.ReadUnitRecord).ToList();
        Assert.Equal(PerTeam, units.Count(u => u.Team == 1 && u.Skin == Mail));
        Assert.Equal(PerTeam, units.Count(u => u.Team == 2 && u.Skin == ManAtArms));
    }

    private static string Write() =>
        MeleeBattleFixtureTests.TwoLines([(1, Knights, Mail, "$$sword_and_shield"), (2, Knights, ManAtArms, "$$war_axe")], PerTeam, LineSpacing, FirstLineZ, LineGap);
}
