using System.Numerics;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Saves;
using Sorvik.Scenery;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The smoke battles tests/smoke/battle-rifles.txt and battle-close.txt: 2 × 6 American riflemen with the M1 Garand,
/// team override 1 against team override 2, in two lines 60 m (respectively 10 m) apart on the field map, standing on
/// the ground. The battle save writer writes them; the test checks the committed files are exactly that. Run with
/// SORVIK_WRITE_FIXTURES=1 to rewrite them.
/// </summary>
public sealed class RifleBattleFixtureTests
{
    private const int SecondWorldWar = 4, American = 0, PerTeam = 6;
    private const float LineSpacing = 3f;

    public RifleBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    [Theory]
    [InlineData("tests/smoke/battle-rifles.txt", -76f, 60f)]
    [InlineData("tests/smoke/battle-close.txt", -51f, 10f)]
    public void TheCommittedRifleBattleIsWhatTheWriterWrites(string fixturePath, float firstLineZ, float lineGap)
    {
        string text = Write(firstLineZ, lineGap);
        string path = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, fixturePath);
        if (Environment.GetEnvironmentVariable("SORVIK_WRITE_FIXTURES") == "1")
        {
            File.WriteAllText(path, text);
        }
        Assert.Equal(text, File.ReadAllText(path));

        var records = BattleSaveText.SplitRecords(text);
        Assert.Equal(2 * PerTeam, records.Count);
        var units = records.Select(SaveAI.ReadUnitRecord).ToList();
        Assert.Equal(PerTeam, units.Count(u => u.Team == 1));
        Assert.Equal(PerTeam, units.Count(u => u.Team == 2));
        float gap = units.Where(u => u.Team == 2).Average(u => u.Position.Z) - units.Where(u => u.Team == 1).Average(u => u.Position.Z);
        Assert.Equal(lineGap, gap, 3);
    }

    /// <summary>The battle text, from the shipped skins and the field map's ground.</summary>
    private static string Write(float firstLineZ, float lineGap)
    {
        BuiltInMaps.Register();
        Assert.True(BuiltInMaps.TryFind("field", out var map));
        var ground = TerrainFiles.ReadHeights(ContentFolder.ReadFile(map.HeightsFile), map.HeightsFile);
        int garand = BattleFormation.WeaponCode(new(SecondWorldWar, American, "m1_garand"));
        var records = new List<string>();
        for (int team = 1; team <= 2; team++)
        {
            float z = firstLineZ + (team - 1) * lineGap;
            // Team 1 faces +Z towards team 2; team 2 is turned about to face back.
            var facing = team == 1 ? Quaternion.Identity : new Quaternion(0f, 1f, 0f, 0f);
            for (int i = 0; i < PerTeam; i++)
            {
                float x = (i - (PerTeam - 1) * 0.5f) * LineSpacing;
                var unit = new SavedUnitRecord
                {
                    ItemIndex = 0,
                    Position = new Vector3(x, ground.HeightAt(x, z), z),
                    Rotation = facing,
                    Collection = SecondWorldWar,
                    Skin = American,
                    Weapon = garand,
                    Team = team,
                    Walk = SavedUnitRecord.DefaultWalkBehaviour,
                };
                records.Add(SaveAI.FormatUnitRecord(unit));
            }
        }
        return BattleSaveText.Join(records);
    }

    /// <summary>The weapon code a skin offers for the weapon named <paramref name="weapon"/>.</summary>
    internal static int WeaponCode(int collection, int skin, string weapon)
    {
        var selector = new SceneObject("Loadout").AddComponent<SkinSelector>();
        selector.UIModel = false;
        selector.sc = SkinCollectionLibrary.Collections;
        selector.collectionNum = collection;
        selector.skinID = skin;
        var names = new List<string>();
        var codes = new List<int>();
        selector.FillOrderedWeaponOptions(names, codes);
        int index = names.IndexOf(weapon);
        Assert.True(index >= 0, weapon + " is not offered: " + string.Join(", ", names));
        return codes[index];
    }
}
