using System.Numerics;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The smoke battle tests/smoke/battle-melee.txt: six ronin with the katana (team override 1) against six knights in
/// plate with the long sword (team override 2), in two lines 12 m apart on the field map, standing on the ground.
/// The battle save writer writes it; the test checks the committed file is exactly that. Run with
/// SORVIK_WRITE_FIXTURES=1 to rewrite it.
/// </summary>
public sealed class MeleeBattleFixtureTests
{
    private const int Knights = 1, Samurai = 2, KnightPlate = 0, Ronin = 2, PerTeam = 6;
    private const float LineSpacing = 2.5f, FirstLineZ = -46f, LineGap = 12f;

    public MeleeBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheCommittedMeleeBattleIsWhatTheWriterWrites()
    {
        string text = Write();
        SmokeBattleFiles.AssertCommitted("tests/smoke/battle-melee.txt", text);
        var units = BattleSaveText.SplitRecords(text).Select(SaveAI.ReadUnitRecord).ToList();
        Assert.Equal(PerTeam, units.Count(u => u.Team == 1 && u.Collection == Samurai));
        Assert.Equal(PerTeam, units.Count(u => u.Team == 2 && u.Collection == Knights));
    }

    private static string Write() =>
        TwoLines([(1, Samurai, Ronin, "$$katana"), (2, Knights, KnightPlate, "$$long_sword")], PerTeam, LineSpacing, FirstLineZ, LineGap);

    /// <summary>
    /// Two facing lines on the field map's ground, one per side (team override, unit collection, skin, weapon name),
    /// <paramref name="perTeam"/> units each, <paramref name="spacing"/> apart; team 1 at <paramref name="firstLineZ"/>
    /// facing +Z, team 2 <paramref name="lineGap"/> behind it facing −Z.
    /// </summary>
    internal static string TwoLines((int Team, int Collection, int Skin, string Weapon)[] sides, int perTeam, float spacing, float firstLineZ, float lineGap)
    {
        BuiltInMaps.Register();
        Assert.True(BuiltInMaps.TryFind("field", out var map));
        var ground = TerrainFiles.ReadHeights(ContentFolder.ReadFile(map.HeightsFile), map.HeightsFile);
        var records = new List<string>();
        foreach (var (team, collection, skin, weapon) in sides)
        {
            int code = RifleBattleFixtureTests.WeaponCode(collection, skin, weapon);
            float z = firstLineZ + (team - 1) * lineGap;
            var facing = team == 1 ? Quaternion.Identity : new Quaternion(0f, 1f, 0f, 0f);
            for (int i = 0; i < perTeam; i++)
            {
                float x = (i - (perTeam - 1) * 0.5f) * spacing;
                records.Add(SaveAI.FormatUnitRecord(new SavedUnitRecord
                {
                    ItemIndex = 0,
                    Position = new Vector3(x, ground.HeightAt(x, z), z),
                    Rotation = facing,
                    Collection = collection,
                    Skin = skin,
                    Weapon = code,
                    Team = team,
                    Walk = SavedUnitRecord.DefaultWalkBehaviour,
                }));
            }
        }
        return BattleSaveText.Join(records);
    }
}
