using System.Numerics;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Saves;
using Sorvik.Scenery;
using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The smoke battle tests/smoke/battle-zombies.txt: eight zombies of the three zombie skins with their punches (team
/// override 2) against eleven civilians with daggers and a rifleman with the M1 Garand (team override 1), in two lines 15 m apart
/// on the field map, standing on the ground. The battle save writer writes it; the test checks the committed file is
/// exactly that. Run with SORVIK_WRITE_FIXTURES=1 to rewrite it.
/// </summary>
public sealed class ZombieBattleFixtureTests
{
    private const int Ww2 = 4, American = 0, Civilians = 6, Zombies = 8;
    private const float Spacing = 2.5f, HumansZ = -46f, Gap = 15f;

    public ZombieBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void TheCommittedZombieBattleIsWhatTheWriterWrites()
    {
        string text = Write();
        SmokeBattleFiles.AssertCommitted("tests/smoke/battle-zombies.txt", text);
        var units = BattleSaveText.SplitRecords(text).Select(SaveAI.ReadUnitRecord).ToList();
        Assert.Equal(8, units.Count(u => u.Team == 2 && u.Collection == Zombies));
        Assert.Equal(12, units.Count(u => u.Team == 1));
        Assert.Equal(1, units.Count(u => u.Team == 1 && u.Collection == Ww2));
    }

    /// <summary>
    /// tests/smoke/battle-zombie-saved.txt: one risen zombie as a save writes it (zombie flag 1, punch 3, its combat
    /// profile and health) 4 m from a civilian with a dagger of team override 1.
    /// </summary>
    [Fact]
    public void TheCommittedSavedZombieBattleIsWhatTheWriterWrites()
    {
        BuiltInMaps.Register();
        Assert.True(BuiltInMaps.TryFind("field", out var map));
        var ground = TerrainFiles.ReadHeights(ContentFolder.ReadFile(map.HeightsFile), map.HeightsFile);
        const float z = -40f;
        var zombie = new SavedUnitRecord
        {
            ItemIndex = 0,
            Position = new Vector3(0f, ground.HeightAt(0f, z), z),
            Rotation = Quaternion.Identity,
            Collection = Zombies,
            Skin = 1,
            Weapon = 9999,
            Team = 0,
            Walk = SavedUnitRecord.DefaultWalkBehaviour,
            HasZombieFlag = true,
            ZombieFlag = 1,
            PunchNumber = 3,
            MeleeStrengthScale = 1.2f,
            DismembermentOddsMultiplier = 1f,
            DismembermentOddsAddition = 0.2f,
            MaxHealth = 300f,
            CurrentHealth = 300f,
        };
        var civilian = new SavedUnitRecord
        {
            ItemIndex = 0,
            Position = new Vector3(0f, ground.HeightAt(0f, z + 4f), z + 4f),
            Rotation = new Quaternion(0f, 1f, 0f, 0f),
            Collection = Civilians,
            Skin = 0,
            Weapon = Code(Civilians, 0, "$$dagger"),
            Team = 1,
            Walk = SavedUnitRecord.DefaultWalkBehaviour,
        };
        string text = BattleSaveText.Join([SaveAI.FormatUnitRecord(zombie), SaveAI.FormatUnitRecord(civilian)]);
        SmokeBattleFiles.AssertCommitted("tests/smoke/battle-zombie-saved.txt", text);
        var read = SaveAI.ReadUnitRecord(BattleSaveText.SplitRecords(text).First());
        Assert.True(read.IsReanimatedZombie && read.PunchNumber == 3 && read.HasSavedHealth && read.HasZombieProfile);
    }

    // The named weapon's code, or the first a skin offers (a zombie skin's first punch).
    private static int Code(int collection, int skin, string? weapon)
    {
        if (weapon is not null)
        {
            return RifleBattleFixtureTests.WeaponCode(collection, skin, weapon);
        }
        var selector = new SceneObject("Loadout").AddComponent<SkinSelector>();
        selector.UIModel = false;
        selector.sc = SkinCollectionLibrary.Collections;
        selector.collectionNum = collection;
        selector.skinID = skin;
        var names = new List<string>();
        var codes = new List<int>();
        selector.FillOrderedWeaponOptions(names, codes);
        Assert.NotEmpty(codes);
        return codes[0];
    }

    private static string Write()
    {
        BuiltInMaps.Register();
        Assert.True(BuiltInMaps.TryFind("field", out var map));
        var ground = TerrainFiles.ReadHeights(ContentFolder.ReadFile(map.HeightsFile), map.HeightsFile);
        // The zombie collection lists its random skin first: the three concrete skins follow it.
        const int zombieSkin = 1;
        var humans = new List<(int Collection, int Skin, int Weapon)>();
        // Civilians with daggers, a rifleman among them.
        for (int i = 0; i < 12; i++)
        {
            int skin = i % 2 == 0 ? 0 : 2;
            humans.Add(i == 5 ? (Ww2, American, Code(Ww2, American, "$$m1_garand")) : (Civilians, skin, Code(Civilians, skin, "$$dagger")));
        }
        var zombies = Enumerable.Range(0, 8).Select(i => (Zombies, zombieSkin + i % 3, Code(Zombies, zombieSkin + i % 3, null))).ToList();
        var records = new List<string>();
        void Line(List<(int Collection, int Skin, int Weapon)> units, int team, float z, Quaternion facing)
        {
            for (int i = 0; i < units.Count; i++)
            {
                float x = (i - (units.Count - 1) * 0.5f) * Spacing;
                records.Add(SaveAI.FormatUnitRecord(new SavedUnitRecord
                {
                    ItemIndex = 0,
                    Position = new Vector3(x, ground.HeightAt(x, z), z),
                    Rotation = facing,
                    Collection = units[i].Collection,
                    Skin = units[i].Skin,
                    Weapon = units[i].Weapon,
                    Team = team,
                    Walk = SavedUnitRecord.DefaultWalkBehaviour,
                }));
            }
        }
        Line(humans, 1, HumansZ, Quaternion.Identity);
        Line(zombies, 2, HumansZ + Gap, new Quaternion(0f, 1f, 0f, 0f));
        return BattleSaveText.Join(records);
    }
}
