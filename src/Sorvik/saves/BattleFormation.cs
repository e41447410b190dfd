using System.Numerics;
using Sorvik.Content;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Scenery;

namespace Sorvik.Saves;

/// <summary>
/// Writes battle save texts of two armies facing each other in ranks on a built-in map, each unit given by a
/// loadout (collection, skin and weapon key, turned into the weapon code the editor's unit picker saves), for
/// the benchmark and the smoke battles. Team 1 stands on the −Z side facing +Z, team 2 on the +Z side turned
/// about; the front ranks are <c>gap</c> metres apart and every unit stands on the map's ground.
/// </summary>
public static class BattleFormation
{
    /// <summary>A unit's loadout: collection index, skin index in it and the weapon's key (without "$$").</summary>
    public readonly record struct Loadout(int Collection, int Skin, string Weapon);

    /// <summary>
    /// The battle text: <paramref name="perTeam"/> units a side, the loadouts taken in turn along each rank,
    /// ranks of at most <paramref name="columns"/> units <paramref name="spacing"/> metres apart, centred on
    /// (<paramref name="centreX"/>, <paramref name="centreZ"/>) of the map <paramref name="mapName"/>.
    /// </summary>
    public static string Write(string mapName, IReadOnlyList<Loadout> loadouts, int perTeam, float gap, float centreX, float centreZ,
        int columns = 120, float spacing = 1.2f) =>
        Write(mapName, loadouts, loadouts, perTeam, gap, centreX, centreZ, columns, spacing);

    /// <summary>The same with each team's own loadouts: team 1 takes <paramref name="first"/>, team 2 <paramref name="second"/>.</summary>
    public static string Write(string mapName, IReadOnlyList<Loadout> first, IReadOnlyList<Loadout> second, int perTeam, float gap,
        float centreX, float centreZ, int columns = 120, float spacing = 1.2f)
    {
        if (first.Count == 0 || second.Count == 0 || perTeam <= 0)
        {
            throw new ArgumentException("A battle needs units and loadouts.");
        }
        BuiltInMaps.Register();
        if (!BuiltInMaps.TryFind(mapName, out var map))
        {
            throw new ArgumentException($"There is no built-in map '{mapName}'.", nameof(mapName));
        }
        var ground = TerrainFiles.ReadHeights(ContentFolder.ReadFile(map.HeightsFile), map.HeightsFile);
        int[] Codes(IReadOnlyList<Loadout> loadouts)
        {
            var codes = new int[loadouts.Count];
            for (int i = 0; i < codes.Length; i++)
            {
                codes[i] = WeaponCode(loadouts[i]);
            }
            return codes;
        }
        var firstCodes = Codes(first);
        var secondCodes = ReferenceEquals(first, second) ? firstCodes : Codes(second);
        int perRank = Math.Min(columns, perTeam);
        var records = new List<string>(perTeam * 2);
        for (int team = 1; team <= 2; team++)
        {
            float side = team == 1 ? -1f : 1f;
            var facing = team == 1 ? Quaternion.Identity : new Quaternion(0f, 1f, 0f, 0f);
            var loadouts = team == 1 ? first : second;
            var codes = team == 1 ? firstCodes : secondCodes;
            for (int i = 0; i < perTeam; i++)
            {
                int rank = i / perRank, file = i % perRank;
                int inRank = Math.Min(perRank, perTeam - rank * perRank);
                float x = centreX + (file - (inRank - 1) * 0.5f) * spacing;
                float z = centreZ + side * (gap * 0.5f + rank * spacing);
                var loadout = loadouts[i % loadouts.Count];
                var unit = new SavedUnitRecord
                {
                    ItemIndex = 0,
                    Position = new Vector3(x, ground.HeightAt(x, z), z),
                    Rotation = facing,
                    Collection = loadout.Collection,
                    Skin = loadout.Skin,
                    Weapon = codes[i % loadouts.Count],
                    Team = team,
                    Walk = SavedUnitRecord.DefaultWalkBehaviour,
                };
                records.Add(SaveAI.FormatUnitRecord(unit));
            }
        }
        return BattleSaveText.Join(records);
    }

    /// <summary>The weapon code the unit picker saves for a loadout; throws when the skin does not offer the weapon.</summary>
    public static int WeaponCode(Loadout loadout)
    {
        var owner = new SceneObject("Loadout");
        try
        {
            var selector = owner.AddComponent<SkinSelector>();
            selector.UIModel = false;
            selector.sc = SkinCollectionLibrary.Collections;
            selector.collectionNum = loadout.Collection;
            selector.skinID = loadout.Skin;
            var names = new List<string>();
            var codes = new List<int>();
            selector.FillOrderedWeaponOptions(names, codes);
            int index = names.IndexOf("$$" + loadout.Weapon);
            if (index < 0)
            {
                throw new ArgumentException($"Skin {loadout.Skin} of collection {loadout.Collection} does not offer the weapon '{loadout.Weapon}' (it offers {string.Join(", ", names)}).");
            }
            return codes[index];
        }
        finally
        {
            SceneObject.DestroyImmediate(owner);
        }
    }

    /// <summary>Riflemen of the Second World War: American with the M1 Garand.</summary>
    public static readonly Loadout[] Rifles = [new(4, 0, "m1_garand")];

    /// <summary>Their German foes with the Kar98k; both skins wear steel helmets that cover the head.</summary>
    public static readonly Loadout[] GermanRifles = [new(4, 1, "mauser_kar98k")];

    /// <summary>Explosive weapons in turn: the woodland scout's RPG-7 and the assaulter's grenade launcher.</summary>
    public static readonly Loadout[] Explosives = [new(5, 2, "rpg_7"), new(5, 0, "m79_grenade_launcher")];

    /// <summary>Missile weapons of old in turn: the archer's bow and the ronin's kunai and shuriken.</summary>
    public static readonly Loadout[] Missiles = [new(0, 2, "bow"), new(2, 2, "kunai"), new(2, 2, "shuriken")];

    /// <summary>Knights with the long sword.</summary>
    public static readonly Loadout[] Swordsmen = [new(1, 0, "long_sword")];

    /// <summary>
    /// One of every family a mixed battle shows: bolt and magazine rifles, a submachine gun, a pistol, a
    /// revolver, a shotgun, katana, long sword, sword and shield, machete and axe (twelve, two bolt rifles).
    /// </summary>
    public static readonly Loadout[] Mixed =
    [
        new(4, 1, "mauser_kar98k"), new(3, 0, "lee_enfield"), new(4, 0, "m1_garand"), new(4, 1, "mp40"),
        new(5, 0, "m9_pistol"), new(3, 0, "webley_revolver"), new(5, 1, "rem_870"), new(2, 0, "katana"),
        new(1, 0, "long_sword"), new(1, 1, "sword_and_shield"), new(7, 1, "machete"), new(1, 2, "war_axe"),
    ];
}
